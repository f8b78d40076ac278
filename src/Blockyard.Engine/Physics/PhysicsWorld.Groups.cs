using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Blockyard.Engine;

/// <summary>
/// Welded groups: dynamic bodies welded to each other are solved as one rigid solver body. A vehicle of a few
/// hundred welded blocks is then a handful of solver bodies (its frame, its wheels, its hinged parts) instead of
/// hundreds held together by thousands of constraints. The blocks remain the game's bodies; every weld keeps its
/// break force against an estimate of its load; a weld that breaks splits the group (docs/physics.md).
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>How far apart (m, rad) two welded bodies may be from the weld's pose and still be merged.</summary>
    private const float MergeSlack = 0.02f;

    /// <summary>
    /// Longest a group may reach along any axis (m). A group is perfectly rigid, which a long structure is not: a
    /// train of a thousand welded blocks would take a landing on the first of its wheels to touch, and the solver
    /// shares the weight of a rigid body on many wheels unevenly. Longer welded pieces are made of several groups
    /// held by ordinary welds, which give a little as real ones do.
    /// </summary>
    internal const float MaxGroupExtent = 48f;

    private readonly List<WeldCluster> _clusters = new();
    private readonly HashSet<Rigidbody> _regroup = new();
    private readonly List<FixedJoint> _retry = new();
    private bool _mergeWelds = true;
    private bool _outsideStale;

    /// <summary>
    /// Solve dynamic bodies welded to each other as one rigid body (true, the default). Off, every weld is a
    /// solver constraint between two bodies, as stiff as the solver makes it.
    /// </summary>
    public bool MergeWelds
    {
        get => _mergeWelds;
        set
        {
            if (_mergeWelds == value) return;
            _mergeWelds = value;
            foreach (var rb in _bodies) _regroup.Add(rb);
        }
    }

    internal int GroupCount => _clusters.Count;

    /// <summary>
    /// Most joints on one solver body above which a step runs on one thread. The solver's threads share out the
    /// joints, and many joints on one body (a long vehicle's wheels on its welded frame) would have them all
    /// pushing the same body at once: slower than one thread, and pushes get lost (the welds' load estimate then
    /// reads loads that were never there).
    /// </summary>
    internal const int CrowdedBody = 8;

    private readonly Dictionary<JBody, int> _jointsOn = new();
    private bool _crowded;

    /// <summary>
    /// Fewest moving solver bodies, or moving shapes, for which a step uses the solver's threads: a vehicle of a
    /// few hundred blocks (a group or two and its wheels) steps faster on one thread than the threads take to hand
    /// over (0.15 against 0.4 ms a step at 200 blocks), while the collision stages over a few thousand shapes gain.
    /// </summary>
    internal const int ThreadedBodies = 32, ThreadedShapes = 512;

    private int _movingSolverBodies, _movingShapes;

    /// <summary>Whether the next step uses the solver's threads.</summary>
    internal bool StepsThreaded => MultiThreaded && !_crowded
        && (_movingSolverBodies >= ThreadedBodies || _movingShapes >= ThreadedShapes);

    /// <summary>A body's pose in the solver, without bringing the world up to date.</summary>
    internal static (Vector3 position, Quaternion rotation) PoseOf(Rigidbody rb)
    {
        var jb = rb.Body;
        if (jb == null) return (rb.Transform.Position, rb.Transform.Rotation);
        var p = jb.Data.Position.ToNumerics();
        var q = jb.Data.Orientation.ToNumerics();
        // The solver body sits at the centre of mass: a body of its own is only moved from it, not turned.
        if (rb.Cluster == null) return (rb.LocalPosition == Vector3.Zero ? p : p + Vector3.Transform(rb.LocalPosition, q), q);
        return (p + Vector3.Transform(rb.LocalPosition, q), Quaternion.Normalize(q * rb.LocalRotation));
    }

    /// <summary>A body's centre of mass in the solver, world space, without bringing the world up to date.</summary>
    internal static Vector3 CentreOf(Rigidbody rb)
    {
        var jb = rb.Body;
        if (jb == null) return rb.Transform.Position + Vector3.Transform(rb.CentreOffset, rb.Transform.Rotation);
        var p = jb.Data.Position.ToNumerics();
        return rb.Cluster == null ? p : p + Vector3.Transform(rb.LocalCentre, jb.Data.Orientation.ToNumerics());
    }

    private static (Vector3 position, Quaternion rotation) CurrentPose(Rigidbody rb) => rb.PoseOverride ?? PoseOf(rb);

    internal static (Vector3 linear, Vector3 angular) VelocityOf(Rigidbody rb)
    {
        var jb = rb.Body;
        if (jb == null) return (Vector3.Zero, Vector3.Zero);
        var v = jb.Data.Velocity.ToNumerics();
        var w = jb.Data.AngularVelocity.ToNumerics();
        if (rb.Cluster != null) v += Vector3.Cross(w, CentreOf(rb) - jb.Data.Position.ToNumerics());
        return (v, w);
    }

    /// <summary>A grouped body's own inertia times a world vector, in the world frame.</summary>
    internal static Vector3 OwnInertiaTimes(Rigidbody rb, Vector3 v)
    {
        var q = rb.Body!.Orientation.ToNumerics();
        return Vector3.Transform(GroupInertiaTimes(rb, Vector3.Transform(v, Quaternion.Conjugate(q))), q);
    }

    /// <summary>A grouped body's own inertia times a vector given in its group's frame, in that frame.</summary>
    internal static Vector3 GroupInertiaTimes(Rigidbody rb, Vector3 local) => Times(rb.GroupInertia, local);

    internal static Vector3 InverseInertiaTimes(JBody body, Vector3 v)
    {
        var q = body.Orientation.ToNumerics();
        var local = Vector3.Transform(v, Quaternion.Conjugate(q)).ToJitter();
        var r = JVector.Transform(local, body.InverseInertia);
        return Vector3.Transform(r.ToNumerics(), q);
    }

    /// <summary>Marks a body's group (or the body, for one of its own) to be looked at again at the next sync.</summary>
    private void Regroup(Rigidbody rb, bool dirty = false)
    {
        if (rb.Cluster != null && dirty) rb.Cluster.Dirty = true;
        _regroup.Add(rb);
    }

    private static bool HasWelds(Rigidbody rb)
    {
        foreach (var j in rb.Joints)
        {
            if (j is FixedJoint) return true;
        }
        return false;
    }

    private static Rigidbody? OtherEnd(Joint j, Rigidbody rb) => j.BuiltBody == rb ? j.BuiltConnected : j.BuiltBody;

    private static bool CanMerge(Rigidbody rb) => rb.Body != null && rb.IsDynamic;

    /// <summary>Whether a weld joins its two bodies into one group now: both dynamic, and where the weld holds them.</summary>
    private bool Mergeable(FixedJoint j, bool checkPose = true)
    {
        if (!_mergeWelds || !j.Built || j.Broken || !Wanted(j)) return false;
        var a = j.BuiltBody;
        var b = j.BuiltConnected;
        if (a == null || b == null || a.Body == null || b.Body == null) return false;
        if (!a.IsDynamic || !b.IsDynamic || a.UseGravity != b.UseGravity) return false;
        return !checkPose || PoseHolds(j);
    }

    private static bool PoseHolds(Joint j)
    {
        if (!j.HasReference || j.BuiltBody == null) return true;
        var (op, oq) = CurrentPose(j.BuiltBody);
        var (cp, cq) = j.BuiltConnected != null ? CurrentPose(j.BuiltConnected) : (Vector3.Zero, Quaternion.Identity);
        var wantP = cp + Vector3.Transform(j.RefPosition, cq);
        var wantQ = cq * j.RefRotation;
        if (Vector3.DistanceSquared(op, wantP) > MergeSlack * MergeSlack) return false;
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(oq), Quaternion.Normalize(wantQ))));
        return 2f * MathF.Acos(dot) <= MergeSlack;
    }

    /// <summary>Welds that could merge once their bodies are back where the weld holds them.</summary>
    private void RetryWelds()
    {
        for (int i = _retry.Count - 1; i >= 0; i--)
        {
            var j = _retry[i];
            if (!Mergeable(j, checkPose: false) || j.Merged) { _retry.RemoveAt(i); continue; }
            if (!PoseHolds(j)) continue;
            _retry.RemoveAt(i);
            _regroup.Add(j.BuiltBody!);
        }
    }

    // ---------------------------------------------------------------- making groups

    private readonly struct MemberState
    {
        public MemberState(Rigidbody rb)
        {
            (Position, Rotation) = CurrentPose(rb);
            (Velocity, Angular) = VelocityOf(rb);
        }

        public readonly Vector3 Position;
        public readonly Quaternion Rotation;

        /// <summary>The body's centre of mass at this pose.</summary>
        public Vector3 Centre(Rigidbody rb) => Position + Vector3.Transform(rb.CentreOffset, Rotation);
        public readonly Vector3 Velocity;
        public readonly Vector3 Angular;
    }

    /// <summary>
    /// Looks again at the grouping of the bodies marked since the last time: finds which of them (and the groups
    /// they are in) are welded into one rigid piece now, and makes new solver bodies only where that changed.
    /// Joints to changed bodies are made again at the pose they hold.
    /// </summary>
    private void RegroupMarked()
    {
        if (_regroup.Count == 0 || _disposed) return;
        // In a fixed order (not the set's), so that the same scene makes the same groups, bodies and joints in the
        // same order every time: the solver's results depend on its order.
        var pending = new Stack<Rigidbody>();
        var expanded = new HashSet<WeldCluster>();
        foreach (var rb in _regroup.OrderByDescending(rb => rb.PairKey)) pending.Push(rb);
        _regroup.Clear();

        var visited = new HashSet<Rigidbody>();
        var comps = new List<List<Rigidbody>>();
        var queue = new Queue<Rigidbody>();
        while (pending.Count > 0)
        {
            var seed = pending.Pop();
            if (visited.Contains(seed) || seed.Body == null || seed.World != this) continue;
            var comp = new List<Rigidbody>();
            var lo = new Vector3(float.PositiveInfinity);
            var hi = new Vector3(float.NegativeInfinity);
            visited.Add(seed);
            queue.Enqueue(seed);
            while (queue.Count > 0)
            {
                var x = queue.Dequeue();
                var at = CurrentPose(x).position;
                var newLo = Vector3.Min(lo, at);
                var newHi = Vector3.Max(hi, at);
                var reach = newHi - newLo;
                if (comp.Count > 0 && MathF.Max(reach.X, MathF.Max(reach.Y, reach.Z)) > MaxGroupExtent)
                {
                    // As long as a group may be: what is left of the piece starts groups of its own.
                    visited.Remove(x);
                    pending.Push(x);
                    continue;
                }
                lo = newLo;
                hi = newHi;
                comp.Add(x);
                // Every member of a group that is touched is placed again, in this or another piece.
                if (x.Cluster != null && expanded.Add(x.Cluster))
                {
                    for (int i = x.Cluster.Members.Count - 1; i >= 0; i--) pending.Push(x.Cluster.Members[i]);
                }
                if (!CanMerge(x)) continue;
                foreach (var j in x.Joints)
                {
                    if (j is not FixedJoint fj || !Mergeable(fj, checkPose: false)) continue;
                    var y = OtherEnd(j, x);
                    if (y == null || visited.Contains(y)) continue;
                    if (!PoseHolds(fj))
                    {
                        if (!_retry.Contains(fj)) _retry.Add(fj);
                        continue;
                    }
                    visited.Add(y);
                    queue.Enqueue(y);
                }
            }
            comps.Add(comp);
        }

        if (!_mergeNow) comps = SplitOnly(comps);
        var changed = new List<List<Rigidbody>>();
        foreach (var comp in comps)
        {
            if (!Unchanged(comp)) changed.Add(comp);
        }
        if (changed.Count == 0) return;

        // The joints of every changed body, and the state of every body, before any solver body goes.
        var joints = new List<Joint>();
        var seenJoints = new HashSet<Joint>();
        var states = new Dictionary<Rigidbody, MemberState>();
        var oldGroups = new List<WeldCluster>();
        foreach (var comp in changed)
        {
            foreach (var rb in comp)
            {
                states[rb] = new MemberState(rb);
                foreach (var j in rb.Joints)
                {
                    if (seenJoints.Add(j)) joints.Add(j);
                }
                if (rb.Cluster != null && !oldGroups.Contains(rb.Cluster)) oldGroups.Add(rb.Cluster);
            }
        }
        foreach (var j in joints) DetachParts(j);
        foreach (var comp in changed)
        {
            foreach (var rb in comp)
            {
                if (rb.Cluster == null && rb.Body != null) DropSolverBody(rb.Body);
            }
        }
        foreach (var cl in oldGroups) RemoveGroup(cl);

        foreach (var comp in changed)
        {
            if (comp.Count == 1) MakeOwnBody(comp[0], states[comp[0]]);
            else MakeGroup(comp, states);
        }
        _newShapes = true;
        foreach (var j in joints)
        {
            if (j.Built) Attach(j);
        }
        foreach (var comp in changed)
        {
            if (comp.Count > 1) comp[0].Cluster?.Index();
        }
        _outsideStale = true;
    }

    /// <summary>
    /// Between steps groups only fall apart: joining solver bodies waits for the next step, so that game code that
    /// sets block after block (moved back up and stopped, one at a time) does not have half its blocks merged
    /// with the momentum of the other half on the way.
    /// </summary>
    private List<List<Rigidbody>> SplitOnly(List<List<Rigidbody>> comps)
    {
        var result = new List<List<Rigidbody>>(comps.Count);
        foreach (var comp in comps)
        {
            var body = comp[0].Body;
            bool one = true;
            foreach (var rb in comp) one &= rb.Body == body;
            if (one) { result.Add(comp); continue; }
            foreach (var part in comp.GroupBy(rb => rb.Body)) result.Add(part.ToList());
            foreach (var rb in comp) _mergeLater.Add(rb);
        }
        return result;
    }

    /// <summary>Bodies to be joined into groups at the next step.</summary>
    private readonly HashSet<Rigidbody> _mergeLater = new();
    private bool _mergeNow;

    /// <summary>New solver bodies since the last step: their pairs are found before the step, not after it.</summary>
    private bool _newShapes;

    /// <summary>The step's own look at the groups: joins what waited.</summary>
    private void RegroupForStep()
    {
        if (_mergeLater.Count > 0)
        {
            foreach (var rb in _mergeLater) _regroup.Add(rb);
            _mergeLater.Clear();
        }
        _mergeNow = true;
        try { RegroupMarked(); }
        finally { _mergeNow = false; }
    }

    private static bool Unchanged(List<Rigidbody> comp)
    {
        if (comp.Count == 1)
        {
            var rb = comp[0];
            return rb.Cluster == null && rb.PoseOverride == null;
        }
        var cl = comp[0].Cluster;
        if (cl == null || cl.Dirty || cl.Members.Count != comp.Count) return false;
        foreach (var rb in comp)
        {
            if (rb.Cluster != cl || rb.PoseOverride != null) return false;
        }
        return true;
    }

    /// <summary>Takes a joint's solver parts out without changing what the game sees of it.</summary>
    private void DetachParts(Joint j)
    {
        foreach (var part in j.Parts)
        {
            if (part.IsValid && !_disposed) _world.Remove(part);
        }
        j.Parts.Clear();
        j.OnUnbuilt();
        j.Body1 = j.Body2 = null;
        j.Inside = false;
        if (j is FixedJoint fj) fj.Merged = false;
    }

    /// <summary>Gives a built joint its place again after its bodies changed solver bodies.</summary>
    private void Attach(Joint j)
    {
        var owner = j.BuiltBody!;
        var connected = j.BuiltConnected;
        if (owner.Body == null || (connected != null && connected.Body == null)) return;
        if (connected != null && owner.Cluster != null && owner.Cluster == connected.Cluster)
        {
            j.Inside = true;
            j.Body1 = connected.Body;
            j.Body2 = owner.Body;
            if (j is FixedJoint fj)
            {
                fj.Merged = true;
                fj.Load = Vector3.Zero;
                fj.WeldSlot = owner.Cluster.Welds.Count;
                owner.Cluster.Welds.Add(fj);
            }
            return;
        }
        MakeParts(j, owner, connected, keepPose: true);
    }

    /// <summary>
    /// Steps for which a solver body made again by a change of groups (always awake) is not heard of touching
    /// slowly: its contacts start without the old body's, and a resting group settles a millimetre or two onto
    /// what it rests on over the first steps. That is no collision.
    /// </summary>
    private const int FreshSteps = 50;

    /// <summary>Below this relative speed (m/s) a fresh body's new contact is its old one going on.</summary>
    private const float FreshTouchSpeed = 0.5f;

    /// <summary>Fresh solver bodies and the step their freshness ends at (cleared once all have ended).</summary>
    private readonly Dictionary<JBody, long> _fresh = new();
    private long _steps, _freshUntil;

    private void MarkFresh(JBody body)
    {
        _freshUntil = _steps + FreshSteps;
        _fresh[body] = _freshUntil;
    }

    private bool QuietTouch(JBody a, JBody b, Vector3 relativeVelocity)
    {
        if (_fresh.Count == 0) return false;
        if (_steps >= _freshUntil) { _fresh.Clear(); return false; }
        return (_fresh.GetValueOrDefault(a) > _steps || _fresh.GetValueOrDefault(b) > _steps)
               && relativeVelocity.LengthSquared() < FreshTouchSpeed * FreshTouchSpeed;
    }

    private void DropSolverBody(JBody jb)
    {
        ForgetContacts(jb);
        jb.BeginCollide -= _onBegin;
        jb.EndCollide -= _onEnd;
        _fresh.Remove(jb);
        if (!_disposed) _world.Remove(jb);
    }

    private void RemoveGroup(WeldCluster cl)
    {
        if (cl.Removed) return;
        cl.Removed = true;
        DropSolverBody(cl.Host);
        _clusters.Remove(cl);
        foreach (var m in cl.Members)
        {
            if (m.Cluster == cl)
            {
                m.Cluster = null;
                m.Body = null;
            }
        }
    }

    private JBody NewSolverBody(object tag, Vector3 position, Quaternion rotation, bool gravity)
    {
        var jb = _world.CreateRigidBody();
        jb.Tag = tag;
        jb.Position = position.ToJitter();
        jb.Orientation = rotation.ToJitter();
        jb.Friction = 0.6f;
        jb.AffectedByGravity = gravity;
        // Sleep below 0.1 m/s and 0.1 rad/s held for a second, about the kinetic energy at which the game's
        // design expects a body to rest (the solver's own default, 0.316, puts slow springs to sleep early).
        jb.DeactivationThreshold = (0.1f, 0.1f);
        jb.BeginCollide += _onBegin;
        jb.EndCollide += _onEnd;
        return jb;
    }

    /// <summary>A body leaves its group (or changes its own solver body) for one of its own, moving as it did.</summary>
    private void MakeOwnBody(Rigidbody rb, in MemberState s)
    {
        var jb = NewSolverBody(new BodyTag(rb, null), s.Position + Vector3.Transform(rb.CentreOffset, s.Rotation), s.Rotation, rb.UseGravity);
        MarkFresh(jb);
        rb.Body = jb;
        rb.Cluster = null;
        rb.LocalPosition = -rb.CentreOffset;
        rb.LocalRotation = Quaternion.Identity;
        rb.DampingDt = -1f;
        if (rb.PoseOverride != null)
        {
            rb.PrevPosition = rb.CurPosition = s.Position;
            rb.PrevRotation = rb.CurRotation = s.Rotation;
            rb.PoseOverride = null;
        }
        RebuildShapes(rb);
        var want = rb.IsDynamic ? MotionType.Dynamic : MotionType.Kinematic;
        jb.MotionType = want;
        if (want == MotionType.Dynamic)
        {
            jb.Velocity = s.Velocity.ToJitter();
            jb.AngularVelocity = s.Angular.ToJitter();
        }
        // Made again because something changed: awake, as a body of its own is after a change (a wake asked for
        // just before only shows in the solver at the next step).
        jb.SetActivationState(true);
    }

    /// <summary>Inertia of a body about its centre of mass, in its own frame, from its colliders (as <see cref="ApplyMass"/>).</summary>
    private static Matrix4x4 OwnInertia(Rigidbody rb)
    {
        var t = rb.Transform;
        var inertia = InertiaFor(rb.Mass, rb.Colliders.Where(c => !c.IsTrigger)
            .Select(c => MakeShape(c, t.Position, t.Rotation, -rb.CentreOffset, Quaternion.Identity)));
        return new Matrix4x4(
            inertia.M11, inertia.M12, inertia.M13, 0f,
            inertia.M12, inertia.M22, inertia.M23, 0f,
            inertia.M13, inertia.M23, inertia.M33, 0f,
            0f, 0f, 0f, 1f);
    }

    private static Matrix4x4 Rotate(Matrix4x4 inertia, Quaternion q)
    {
        var r = Matrix4x4.CreateFromQuaternion(q); // row-vector convention: v' = v · R
        return Matrix4x4.Transpose(r) * inertia * r;
    }

    private static Matrix4x4 Offset(float m, Vector3 r)
    {
        // Parallel axis: m (|r|² E − r rᵀ).
        float rr = r.LengthSquared();
        return new Matrix4x4(
            m * (rr - r.X * r.X), -m * r.X * r.Y, -m * r.X * r.Z, 0f,
            -m * r.Y * r.X, m * (rr - r.Y * r.Y), -m * r.Y * r.Z, 0f,
            -m * r.Z * r.X, -m * r.Z * r.Y, m * (rr - r.Z * r.Z), 0f,
            0f, 0f, 0f, 0f);
    }

    private static Vector3 Times(Matrix4x4 m, Vector3 v)
        => new(m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
               m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z,
               m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z);

    /// <summary>
    /// One solver body for bodies welded into one rigid piece: at their centre of mass, with their summed inertia
    /// and every collider's shape, moving with their summed momentum.
    /// </summary>
    private void MakeGroup(List<Rigidbody> comp, Dictionary<Rigidbody, MemberState> states)
    {
        var cl = new WeldCluster();
        float mass = 0f;
        Vector3 com = Vector3.Zero, momentum = Vector3.Zero;
        foreach (var rb in comp)
        {
            var s = states[rb];
            mass += rb.Mass;
            com += rb.Mass * s.Centre(rb);
            momentum += rb.Mass * s.Velocity;
        }
        com /= mass;
        var q0 = Quaternion.Normalize(states[comp[0]].Rotation);
        var inv0 = Quaternion.Conjugate(q0);
        var inertiaLocal = new Matrix4x4();
        var spinWorld = Vector3.Zero;
        var inertiaWorld = new Matrix4x4();
        foreach (var rb in comp)
        {
            var s = states[rb];
            var own = OwnInertia(rb);
            var localRot = Quaternion.Normalize(inv0 * s.Rotation);
            var localPos = Vector3.Transform(s.Position - com, inv0);
            var r = s.Centre(rb) - com;
            rb.GroupInertia = Rotate(own, localRot);
            inertiaLocal += rb.GroupInertia + Offset(rb.Mass, Vector3.Transform(r, inv0));
            var ownWorld = Rotate(own, s.Rotation);
            inertiaWorld += ownWorld + Offset(rb.Mass, r);
            spinWorld += rb.Mass * Vector3.Cross(r, s.Velocity) + Times(ownWorld, s.Angular);
            rb.LocalPosition = localPos;
            rb.LocalRotation = localRot;
        }
        var host = NewSolverBody(new BodyTag(null, null, cl), com, q0, comp[0].UseGravity);
        MarkFresh(host);
        cl.Host = host;
        cl.Mass = mass;
        var shapes = new List<(RigidBodyShape, Collider)>();
        foreach (var rb in comp)
        {
            rb.Body = host;
            rb.Cluster = cl;
            rb.DampingDt = -1f;
            if (rb.PoseOverride != null)
            {
                var s = states[rb];
                rb.PrevPosition = rb.CurPosition = s.Position;
                rb.PrevRotation = rb.CurRotation = s.Rotation;
                rb.PoseOverride = null;
            }
            rb.ShapesDirty = false;
            var t = rb.Transform;
            foreach (var c in rb.Colliders)
            {
                var shape = MakeShape(c, t.Position, t.Rotation, rb.LocalPosition, rb.LocalRotation);
                c.Shape = shape;
                shapes.Add((shape, c));
            }
            cl.Members.Add(rb);
        }
        ((BodyTag)host.Tag!).SetShapes(shapes);
        if (shapes.Count > 0) host.AddShapes(shapes.Select(p => p.Item1), MassInertiaUpdateMode.Preserve);
        var ji = new JSymmetricMatrix(inertiaLocal.M11, inertiaLocal.M12, inertiaLocal.M13, inertiaLocal.M22, inertiaLocal.M23, inertiaLocal.M33);
        if (!WithinReach(com) || !TrySetMassInertia(host, ji, mass))
        {
            // A piece out of the solver's reach (moved far out, where single precision puts its blocks on one
            // point and its inertia cannot be inverted): its blocks stop, each a body of its own.
            var first = comp[0];
            Log.Once($"physics-stopped-{first.Object.Id}", LogLevel.Warning,
                $"'{first.Name}' and the {comp.Count - 1} blocks welded to it are beyond what the physics can take (at {com}, or an inertia it cannot invert); they are frozen where they are.");
            DropSolverBody(host);
            foreach (var rb in comp)
            {
                rb.Cluster = null;
                rb.Body = null;
                rb.Frozen = true;
                MakeOwnBody(rb, states[rb]);
            }
            return;
        }
        var velocity = momentum / mass;
        var spin = Matrix4x4.Invert(inertiaWorld with { M44 = 1f }, out var invWorld) ? Times(invWorld, spinWorld) : Vector3.Zero;
        if (!JitterConvert.IsFinite(spin)) spin = Vector3.Zero;
        host.Velocity = velocity.ToJitter();
        host.AngularVelocity = spin.ToJitter();
        cl.RefreshSpinLimit();
        host.SetActivationState(true);
        cl.EndVelocity = velocity;
        cl.EndAngular = spin;
        cl.GoodPosition = com;
        cl.GoodRotation = q0;
        cl.Index();
        _clusters.Add(cl);
    }

    /// <summary>Lists for every group the joints that pull on it from outside; marks the joints read each substep.</summary>
    private void RefreshOutside()
    {
        _outsideStale = false;
        foreach (var cl in _clusters) cl.Outside.Clear();
        _jointsOn.Clear();
        int most = 0;
        foreach (var j in _joints)
        {
            j.Sampled = false;
            if (!j.Built || j.Inside || j.Parts.Count == 0) continue;
            foreach (var body in new[] { j.Body1, j.Body2 })
            {
                if (body == null || body == _world.NullBody) continue;
                int count = _jointsOn.GetValueOrDefault(body) + 1;
                _jointsOn[body] = count;
                most = Math.Max(most, count);
            }
            var a = j.BuiltBody?.Cluster;
            var b = j.BuiltConnected?.Cluster;
            if (a != null) a.Outside.Add(j);
            if (b != null && b != a) b.Outside.Add(j);
            j.Sampled = a != null || b != null;
        }
        _crowded = most > CrowdedBody;
    }

    // ---------------------------------------------------------------- stepping groups

    private void GroupsBeforeSolve()
    {
        if (_outsideStale) RefreshOutside();
        foreach (var cl in _clusters)
        {
            cl.StepForce = cl.StepTorque = Vector3.Zero;
            cl.Forced = false;
            foreach (var m in cl.Members)
            {
                m.LoadImpulse = m.FrameImpulse;
                m.LoadMoment = m.FrameMoment;
                m.FrameImpulse = m.FrameMoment = Vector3.Zero;
            }
        }
    }

    /// <summary>A grouped body's forces of this step act on its group, at its place.</summary>
    private void ForceOnGroup(Rigidbody rb, float dt)
    {
        var cl = rb.Cluster!;
        if (rb.DampingDt != dt)
        {
            rb.DampingDt = dt;
            cl.DampingDt = -1f;
        }
        if (!rb.HasPending) return;
        var f = rb.PendingForce;
        var arm = CentreOf(rb) - cl.Host.Data.Position.ToNumerics();
        cl.StepForce += f;
        cl.StepTorque += rb.PendingTorque + Vector3.Cross(arm, f);
        cl.Forced = true;
        rb.LoadImpulse += f * dt;
        rb.LoadMoment += (Vector3.Cross(arm, f) + rb.PendingTorque) * dt;
        rb.PendingForce = rb.PendingTorque = Vector3.Zero;
        rb.HasPending = false;
    }

    private void GroupsAfterForces(float dt)
    {
        List<WeldCluster>? broken = null;
        foreach (var cl in _clusters)
        {
            if (cl.DampingDt != dt)
            {
                cl.DampingDt = dt;
                float lin = 0f, ang = 0f;
                foreach (var m in cl.Members)
                {
                    lin += m.Mass * DragFactor(m.Drag, dt);
                    ang += m.Mass * DragFactor(m.AngularDrag, dt);
                }
                cl.Host.Damping = (lin / cl.Mass, ang / cl.Mass);
            }
            bool suspect = false;
            foreach (var m in cl.Members)
            {
                suspect |= m.Suspect;
                m.Suspect = false;
            }
            if (suspect && !Healthy(cl.Host)) (broken ??= new()).Add(cl);
        }
        // Frozen after the look: freezing makes the group's blocks bodies of their own.
        if (broken != null) foreach (var cl in broken) FreezeGroup(cl);
    }

    private void GroupsPreSubStep(float h)
    {
        foreach (var cl in _clusters)
        {
            if (!cl.Forced || cl.Removed) continue;
            var host = cl.Host;
            if (cl.StepForce != Vector3.Zero) host.ApplyImpulse((cl.StepForce * h).ToJitter());
            if (cl.StepTorque != Vector3.Zero) host.AngularVelocity += InverseInertiaTimes(host, cl.StepTorque * h).ToJitter();
        }
    }

    /// <summary>Adds the contact impulses of the last substep to the load of the grouped bodies they touched.</summary>
    private void GroupsPostSubStep()
    {
        foreach (var cl in _clusters)
        {
            var host = cl.Host;
            if (!host.IsActive) continue;
            var tag = (BodyTag)host.Tag!;
            foreach (var arb in host.Contacts)
            {
                ref var cd = ref arb.Handle.Data;
                int used = (int)((cd.UsageMask | (cd.UsageMask >> 4)) & ContactData.MaskContactAll);
                if (used == 0) continue;
                var member = tag.ColliderOf(cd.Key.Key1, cd.Key.Key2)?.Owner;
                if (member == null || member.Cluster != cl) continue;
                // A positive impulse pushes the pair's second body along the normal, the first against it.
                bool second = arb.Body2 == host;
                Vector3 sum = Vector3.Zero, moment = Vector3.Zero;
                if ((used & ContactData.MaskContact0) != 0) Pushed(ref cd.Contact0, second, ref sum, ref moment);
                if ((used & ContactData.MaskContact1) != 0) Pushed(ref cd.Contact1, second, ref sum, ref moment);
                if ((used & ContactData.MaskContact2) != 0) Pushed(ref cd.Contact2, second, ref sum, ref moment);
                if ((used & ContactData.MaskContact3) != 0) Pushed(ref cd.Contact3, second, ref sum, ref moment);
                member.LoadImpulse += sum;
                member.LoadMoment += moment;
            }
        }
    }

    /// <summary>A contact point's impulse on the group (normal and friction) and its turning about the group's centre.</summary>
    private static void Pushed(ref ContactData.Contact c, bool second, ref Vector3 sum, ref Vector3 moment)
    {
        var j = c.Normal.ToNumerics() * c.Impulse + c.Tangent1.ToNumerics() * c.TangentImpulse1 + c.Tangent2.ToNumerics() * c.TangentImpulse2;
        if (!second) j = -j;
        var arm = (second ? c.RelativePosition2 : c.RelativePosition1).ToNumerics();
        sum += j;
        moment += Vector3.Cross(arm, j);
    }

    /// <summary>After the solve: a group's spin limit and health; then the loads of its welds, and the welds that broke.</summary>
    private void GroupsAfterSolve(float dt)
    {
        foreach (var cl in _clusters.ToArray())
        {
            if (cl.Removed) continue;
            var host = cl.Host;
            if (!host.IsActive) continue;
            if (!Healthy(host)) { FreezeGroup(cl); continue; }
            var w = host.Data.AngularVelocity;
            float len2 = w.LengthSquared();
            float max = cl.MaxAngularVelocity;
            if (len2 > max * max) host.AngularVelocity = w * (max / MathF.Sqrt(len2));
            cl.GoodPosition = host.Data.Position.ToNumerics();
            cl.GoodRotation = host.Data.Orientation.ToNumerics();
        }
        // The outside joints' pull of the whole step, on each end that is in a group.
        foreach (var cl in _clusters)
        {
            if (cl.Removed || !cl.Host.IsActive) continue;
            foreach (var j in cl.Outside)
            {
                if (!j.Built || j.Parts.Count == 0) continue;
                // The pull acts at the joint's anchor; its torque (a hinge's motor, a weld's angular part) as is.
                var arm = JointAnchor(j) - cl.Host.Data.Position.ToNumerics();
                var moment = Vector3.Cross(arm, j.StepLinear) + j.StepAngular;
                if (j.BuiltBody?.Cluster == cl) { j.BuiltBody.LoadImpulse += j.StepLinear; j.BuiltBody.LoadMoment += moment; }
                if (j.BuiltConnected?.Cluster == cl) { j.BuiltConnected.LoadImpulse -= j.StepLinear; j.BuiltConnected.LoadMoment -= moment; }
            }
            cl.EstimateLoads(dt, Gravity);
        }
    }

    /// <summary>Where a joint holds its body now: its anchor in this body's frame, placed by the body's pose.</summary>
    private static Vector3 JointAnchor(Joint j)
    {
        var (p, q) = PoseOf(j.BuiltBody!);
        return j.HasReference ? p + Vector3.Transform(j.RefAnchor, q) : p;
    }

    private void GroupsEndStep()
    {
        foreach (var cl in _clusters)
        {
            cl.EndVelocity = cl.Host.Data.Velocity.ToNumerics();
            cl.EndAngular = cl.Host.Data.AngularVelocity.ToNumerics();
        }
    }

    /// <summary>A group whose state is no longer a number: back to its last good pose, and every block frozen there.</summary>
    private void FreezeGroup(WeldCluster cl)
    {
        var host = cl.Host;
        host.Velocity = JVector.Zero;
        host.AngularVelocity = JVector.Zero;
        host.Position = cl.GoodPosition.ToJitter();
        host.Orientation = cl.GoodRotation.ToJitter();
        var first = cl.Members[0];
        Log.Once($"physics-frozen-{first.Object.Id}", LogLevel.Warning,
            $"'{first.Name}' and the {cl.Members.Count - 1} blocks welded to it had a position or velocity that is not a number or out of reach (beyond {MaxCoordinate} m); they are frozen where they last were.");
        foreach (var m in cl.Members)
        {
            m.Frozen = true;
            m.PendingForce = m.PendingTorque = Vector3.Zero;
            m.HasPending = false;
            (m.CurPosition, m.CurRotation) = PoseOf(m);
            _regroup.Add(m);
        }
        cl.Dirty = true;
        RegroupMarked();
    }

    /// <summary>A grouped body leaves the world: its shapes leave the group's body at once, the group is made again later.</summary>
    private void RemoveMember(Rigidbody rb)
    {
        var cl = rb.Cluster!;
        LetGo(rb);
        ForgetContacts(cl.Host);
        foreach (var c in rb.Colliders.ToArray())
        {
            if (c.Shape != null && !_disposed) cl.Host.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            c.Owner = null;
            c.Shape = null;
            _filter.ForgetTriggers(c);
            QueueCollider(c);
        }
        rb.Colliders.Clear();
        cl.Members.Remove(rb);
        cl.Dirty = true;
        rb.Cluster = null;
        rb.Body = null;
        _bodies.Remove(rb);
        if (cl.Members.Count == 0) RemoveGroup(cl);
        else _regroup.Add(cl.Members[0]);
    }
}
