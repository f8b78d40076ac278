using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Blockyard.Engine;

/// <summary>
/// The rigid-body world of a runtime. Every fixed step, after FixedUpdate: bodies follow transforms that game
/// code moved, forces are applied, the solver runs in <see cref="Substeps"/> substeps, transforms follow the
/// bodies, overloaded joints break, and contacts and triggers are reported. Queries bring the world up to date
/// first, so they see moves made earlier in the same frame.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>Substeps per step: ten with few iterations each keep long welded chains stiff (see docs/physics.md).</summary>
    public const int DefaultSubsteps = 10;

    /// <summary>
    /// Default weld softness factor α: a weld's angular softness is α · substep / I, with I the smaller principal inertia of
    /// its two bodies, so that stiffness scales with the blocks it holds.
    /// </summary>
    public const float DefaultWeldSoftness = 0.005f;

    /// <summary>Lightest and heaviest a body may be (kg): outside, the solver's inverse masses and inertias stop being numbers.</summary>
    public const float MinMass = 1e-6f, MaxMass = 1e9f;

    /// <summary>
    /// Farthest a moving body may be from the origin along any axis (m). Single precision keeps about a centimetre
    /// there; farther out, blocks a metre apart share a position and a welded group's inertia cannot be inverted. A
    /// body beyond it is frozen where it is.
    /// </summary>
    public const float MaxCoordinate = 1e5f;

    /// <summary>Largest a collider may be across, and farthest from its body (m); the solver's tree refuses larger.</summary>
    public const float MaxColliderExtent = 1e4f;

    /// <summary>Error correction of welds (share of the pose error removed per step).</summary>
    internal float WeldBias { get; set; } = 0.2f;

    /// <summary>The weld softness factor α in use (welds made later take it).</summary>
    internal float WeldSoftness { get; set; } = DefaultWeldSoftness;

    private readonly World _world;
    private readonly CollisionFilter _filter;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _staticColliders = new();
    private readonly List<Joint> _joints = new();
    private readonly List<Collider> _colliderQueue = new();
    private readonly List<Rigidbody> _shapeQueue = new();
    private readonly List<Joint> _jointQueue = new();
    private readonly Dictionary<Arbiter, ContactRecord> _contactIndex = new();
    private readonly List<ContactRecord> _contacts = new();
    private List<(Collider trigger, Collider other)> _entered = new(), _enteredNow = new();
    private List<(Joint joint, float force)> _broken = new(), _brokenNow = new();
    // Kept from step to step so that contacts and their reports cost no garbage: records of contacts that ended,
    // the reports of a step (filled again in the next) and the components a report goes to.
    private readonly Stack<ContactRecord> _freeContacts = new();
    private readonly List<(Collider self, Collision collision)> _reports = new();
    private readonly List<Component> _sendScratch = new();
    private readonly List<(RigidBodyShape, Collider)> _shapeScratch = new();
    private readonly List<Rigidbody> _forced = new();
    private readonly Action<Arbiter> _onBegin;
    private readonly Action<Arbiter> _onEnd;
    private long _seenGlobal = -1;
    private bool _syncing;
    private bool _jointsStale;
    private int _solverIterations = 6;
    private bool _disposed;

    internal PhysicsWorld(Runtime runtime)
    {
        Runtime = runtime;
        PrepareGroupCode();
        _world = new World();
        _world.Gravity = new JVector(0f, -9.81f, 0f);
        _world.SubstepCount = DefaultSubsteps;
        // The same solve every run, on one thread or many: a headless run with a seed repeats exactly (the regular
        // mode orders islands and contacts differently from process to process, and a test could pass or fail by luck).
        _world.SolveMode = SolveMode.Deterministic;
        _filter = new CollisionFilter(_world.NarrowPhaseFilter);
        _world.BroadPhaseFilter = _filter;
        _world.NarrowPhaseFilter = _filter;
        _world.PostSubStep += OnPostSubStep;
        _world.PreSubStep += OnPreSubStep;
        _onBegin = OnBeginCollide;
        _groups = new WeldGroups(this);
        _onEnd = OnEndCollide;
        SolverIterations = 6;
    }

    internal Runtime Runtime { get; }

    /// <summary>The solver world, for engine code that needs it (benchmarks, tools).</summary>
    internal World Solver => _world;

    internal CollisionFilter Filter => _filter;

    /// <summary>Step with the solver's worker threads (true) or on the calling thread alone.</summary>
    public bool MultiThreaded { get; set; } = true;

    public int Substeps
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = Math.Clamp(value, 1, 32);
    }

    public Vector3 Gravity
    {
        get => _world.Gravity.ToNumerics();
        set { if (JitterConvert.IsFinite(value)) _world.Gravity = value.ToJitter(); }
    }

    /// <summary>
    /// The game's solver iteration count. The game's figures were meant for a solver that iterates once per step;
    /// ours runs <see cref="Substeps"/> substeps, each with its own iterations on freshly updated constraints, which
    /// stiffens far more per unit of work. The count maps to per-substep iterations
    /// clamp(round(n / 16), 3, 8) with one relaxation pass: the game's 50 gives (3, 1), i.e. 30 solver and 10
    /// relaxation passes a step at 10 substeps, what the welded-beam stiffness needs at a cost the benchmark accepts.
    /// </summary>
    public int SolverIterations
    {
        get => _solverIterations;
        set
        {
            _solverIterations = Math.Max(1, value);
            _world.SolverIterations = MapIterations(_solverIterations, Substeps);
        }
    }

    internal static (int solver, int relaxation) MapIterations(int n, int substeps)
    {
        int per = Math.Clamp((int)MathF.Round(n / 16f), 3, 8);
        return (per, 1);
    }

    internal float StepDt { get; private set; } = 0.02f;
    internal float SubstepDt => StepDt / _world.SubstepCount;
    internal float InverseSubstepDt => _world.SubstepCount / StepDt;

    internal int BodyCount => _bodies.Count;
    internal int JointCount
    {
        get
        {
            if (_jointsStale) SweepJoints();
            return _joints.Count;
        }
    }
    internal int ContactCount => _contacts.Count;

    // ---------------------------------------------------------------- bodies

    internal void AddBody(Rigidbody rb)
    {
        if (rb.Body != null || _disposed) return;
        var t = rb.Transform;
        var jb = NewSolverBody(new BodyTag(rb, null), t.Position + Vector3.Transform(rb.CentreOffset, t.Rotation), t.Rotation, rb.UseGravity);
        rb.Body = jb;
        rb.Cluster = null;
        rb.LocalPosition = -rb.CentreOffset;
        rb.LocalRotation = Quaternion.Identity;
        rb.World = this;
        rb.SeenVersion = t.Version;
        rb.PrevPosition = rb.CurPosition = t.Position;
        rb.PrevRotation = rb.CurRotation = t.Rotation;
        rb.DampingDt = -1f;
        ApplyMass(rb);
        ApplyMotionType(rb);
        _bodies.Add(rb);
        foreach (var c in rb.Object.GetAllInChildren<Collider>(includeInactive: true)) QueueCollider(c);
        foreach (var j in JointsTouching(rb)) QueueJoint(j);
    }

    private IEnumerable<Joint> JointsTouching(Rigidbody rb)
    {
        foreach (var j in rb.Object.GetAll<Joint>()) yield return j;
        foreach (var j in _joints.ToArray())
        {
            if (j.ConnectedBody == rb) yield return j;
        }
        // Joints of other objects let go when this body left; they hold it again now that it is back.
        for (int i = _waiting.Count - 1; i >= 0; i--)
        {
            var j = _waiting[i];
            if (!j.IsAlive()) { _waiting.RemoveAt(i); continue; }
            if (j.ConnectedBody != rb) continue;
            _waiting.RemoveAt(i);
            yield return j;
        }
    }

    /// <summary>A body leaves: its joints let go; those of other objects wait for it to come back.</summary>
    private void LetGo(Rigidbody rb)
    {
        foreach (var j in rb.Joints.ToArray())
        {
            if (!j.Built) continue;
            if (j.BuiltConnected == rb && j.Object != rb.Object && !_waiting.Contains(j)) _waiting.Add(j);
            Unbuild(j);
        }
    }

    /// <summary>Joints on other objects whose connected body left the world while they stayed.</summary>
    private readonly List<Joint> _waiting = new();

    internal void RemoveBody(Rigidbody rb)
    {
        var jb = rb.Body;
        if (jb == null) return;
        LetGo(rb);
        if (rb.Cluster != null) { LeaveGroup(rb); return; }
        foreach (var c in rb.Colliders.ToArray())
        {
            c.Owner = null;
            c.Shape = null;
            _filter.ForgetTriggers(c);
            QueueCollider(c);
        }
        rb.Colliders.Clear();
        ForgetContacts(jb);
        jb.BeginCollide -= _onBegin;
        jb.EndCollide -= _onEnd;
        if (!_disposed) _world.Remove(jb);
        rb.Body = null;
        _bodies.Remove(rb);
    }

    /// <summary>A grouped body leaves the world: its shapes leave the group's solver body at once, the group is made again later.</summary>
    private void LeaveGroup(Rigidbody rb)
    {
        var host = rb.Body!;
        ForgetContacts(host);
        foreach (var c in rb.Colliders.ToArray())
        {
            if (c.Shape != null && !_disposed) host.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            c.Owner = null;
            c.Shape = null;
            _filter.ForgetTriggers(c);
            QueueCollider(c);
        }
        rb.Colliders.Clear();
        _groups.Leave(rb);
        _bodies.Remove(rb);
    }

    internal void ApplyMass(Rigidbody rb)
    {
        var jb = rb.Body;
        if (jb == null) return;
        if (rb.Cluster != null) { _groups.Regroup(rb, dirty: true); return; }
        var solid = jb.Shapes.Where(sh => (jb.Tag as BodyTag)?.ColliderOf(sh.ShapeId) is { IsTrigger: false });
        if (TrySetMassInertia(jb, InertiaFor(rb.Mass, solid), rb.Mass)) return;
        if (!rb.Frozen) Stop(rb, $"'{rb.Name}' has a mass of {rb.Mass} kg over a shape the physics cannot turn (its inertia cannot be inverted); its body is frozen.");
    }

    /// <summary>Gives a solver body its mass and inertia, or tells that the solver cannot take them (left as they were).</summary>
    internal static bool TrySetMassInertia(JBody jb, in JSymmetricMatrix inertia, float mass)
    {
        if (!(mass > 0f) || !float.IsFinite(mass)) return false;
        if (!float.IsFinite(inertia.M11 + inertia.M12 + inertia.M13 + inertia.M22 + inertia.M23 + inertia.M33)) return false;
        var before = jb.InverseInertia;
        float beforeMass = jb.Mass;
        try
        {
            jb.SetMassInertia(inertia, mass);
        }
        catch (ArgumentException)
        {
            return false;
        }
        var inv = jb.InverseInertia;
        if (float.IsFinite(inv.M11 + inv.M12 + inv.M13 + inv.M22 + inv.M23 + inv.M33)) return true;
        jb.SetMassInertia(before, beforeMass, setAsInverse: true);
        return false;
    }

    /// <summary>
    /// Stops a body the solver cannot move: frozen (kinematic) where it is, with one line in the log. It moves
    /// again when game code makes it dynamic once more and the fault is gone.
    /// </summary>
    private void Stop(Rigidbody rb, string? why)
    {
        if (why != null) Log.Once($"physics-stopped-{rb.Object.Id}", LogLevel.Warning, why);
        rb.Frozen = true;
        rb.PendingForce = rb.PendingTorque = Vector3.Zero;
        rb.HasPending = false;
        var jb = rb.Body;
        if (jb == null || rb.Cluster != null) return;
        jb.MotionType = MotionType.Kinematic;
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
    }

    /// <summary>Bodies made dynamic since the last look, and those of them found out of reach (told in one line).</summary>
    private readonly List<Rigidbody> _reachQueue = new(), _outOfReach = new();

    /// <summary>Bodies made dynamic out of reach (a whole vehicle loaded far out) are frozen there, in one line.</summary>
    private void CheckReach()
    {
        foreach (var rb in _reachQueue)
        {
            rb.ReachQueued = false;
            if (rb.Body == null || !rb.IsDynamic || rb.Cluster != null || WithinReach(PoseOf(rb).position)) continue;
            Stop(rb, null);
            _outOfReach.Add(rb);
        }
        _reachQueue.Clear();
        if (_outOfReach.Count == 0) return;
        var first = _outOfReach[0];
        string who = _outOfReach.Count == 1 ? $"'{first.Name}' is" : $"'{first.Name}' and {_outOfReach.Count - 1} more bodies are";
        Log.Once($"physics-far-{first.Object.Id}", LogLevel.Warning,
            $"{who} farther from the origin than the {MaxCoordinate} m the physics can take (at {PoseOf(first).position}); frozen there.");
        _outOfReach.Clear();
    }

    /// <summary>Whether a position is within the reach of the solver (<see cref="MaxCoordinate"/>; not a number is not).</summary>
    internal static bool WithinReach(Vector3 p)
        => MathF.Abs(p.X) <= MaxCoordinate && MathF.Abs(p.Y) <= MaxCoordinate && MathF.Abs(p.Z) <= MaxCoordinate;

    /// <summary>
    /// The centre of the volume of the solid (non-trigger) shapes, in the frame they were made in; zero without any.
    /// A body's centre of mass: its colliders are taken as of uniform density.
    /// </summary>
    private static Vector3 CentreOfVolume(List<(RigidBodyShape shape, Collider collider)> shapes)
    {
        Vector3 moment = Vector3.Zero;
        float volume = 0f;
        foreach (var (s, c) in shapes)
        {
            if (c.IsTrigger) continue;
            s.CalculateMassInertia(out _, out var centre, out float m);
            if (!(m > 0f) || !float.IsFinite(m) || !JitterConvert.IsFinite(centre)) continue;
            moment += m * centre.ToNumerics();
            volume += m;
        }
        var result = volume > 0f ? moment / volume : Vector3.Zero;
        return JitterConvert.IsFinite(result) ? result : Vector3.Zero;
    }

    /// <summary>Inertia about the body's origin of shapes of uniform density making up <paramref name="mass"/>.</summary>
    internal static JSymmetricMatrix InertiaFor(float mass, IEnumerable<RigidBodyShape> shapes)
    {
        var inertia = JSymmetricMatrix.Zero;
        float unitMass = 0f;
        foreach (var s in shapes)
        {
            s.CalculateMassInertia(out var i, out _, out float m);
            inertia = JSymmetricMatrix.Add(inertia, i);
            unitMass += m;
        }
        return unitMass > 1e-9f
            ? JSymmetricMatrix.Multiply(inertia, mass / unitMass)
            : JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, mass / 6f);
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        var jb = rb.Body;
        if (jb == null) return;
        // A welded body that stops or starts being dynamic leaves or joins its group at the next look.
        if (rb.Cluster != null) { _groups.Regroup(rb, dirty: true); return; }
        // Looked at before it moves (a body made dynamic and at once kinematic again is not).
        if (rb.IsDynamic && !rb.ReachQueued)
        {
            rb.ReachQueued = true;
            _reachQueue.Add(rb);
        }
        if (WeldGroups.HasWelds(rb)) _groups.Released(rb);
        var want = rb.IsDynamic ? MotionType.Dynamic : MotionType.Kinematic;
        if (jb.MotionType != want)
        {
            jb.MotionType = want;
            if (want == MotionType.Kinematic)
            {
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
            }
        }
        jb.SetActivationState(true);
    }

    internal void ApplyGravity(Rigidbody rb)
    {
        var jb = rb.Body;
        if (jb == null) return;
        if (rb.Cluster != null) { _groups.Regroup(rb, dirty: true); return; }
        jb.AffectedByGravity = rb.UseGravity;
        if (WeldGroups.HasWelds(rb)) _groups.Regroup(rb);
    }

    // ---------------------------------------------------------------- colliders

    /// <summary>Counts colliders added, enabled, changed, disabled or removed: a caller that kept what they were can tell.</summary>
    internal long ColliderChanges { get; private set; }

    internal void QueueCollider(Collider c)
    {
        ColliderChanges++;
        c.World = this;
        if (c.Queued) return;
        c.Queued = true;
        _colliderQueue.Add(c);
    }

    /// <summary>Takes a collider out of the solver at once (disabled or destroyed).</summary>
    internal void RemoveCollider(Collider c)
    {
        ColliderChanges++;
        c.World = this;
        var owner = c.Owner;
        Detach(c);
        if (owner?.Body != null) RebuildShapes(owner);
    }

    private void Detach(Collider c)
    {
        if (c.Owner != null)
        {
            // A grouped body's shape leaves the group's solver body at once; the group is made again later.
            if (c.Owner.Cluster is { } group && c.Shape != null && !_disposed)
            {
                ForgetContacts(group.Host);
                group.Host.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            }
            c.Owner.Colliders.Remove(c);
            c.Owner.ShapesDirty = true;
            if (!_shapeQueue.Contains(c.Owner)) _shapeQueue.Add(c.Owner);
            c.Owner = null;
        }
        if (c.StaticBody != null)
        {
            ForgetContacts(c.StaticBody);
            c.StaticBody.BeginCollide -= _onBegin;
            c.StaticBody.EndCollide -= _onEnd;
            if (!_disposed) _world.Remove(c.StaticBody);
            c.StaticBody = null;
            _staticColliders.Remove(c);
        }
        if (c.Shape != null) _filter.ForgetTriggers(c);
        c.Shape = null;
    }

    internal static bool Wanted(Component c) => c.Live && !c.DestroyQueued && !c.Object.DestroyQueued && !c.Object.Destroyed;

    private void Place(Collider c)
    {
        Detach(c);
        if (!Wanted(c)) return;
        Rigidbody? owner = null;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.Object.Get<Rigidbody>();
            if (rb != null && rb.Body != null && Wanted(rb)) { owner = rb; break; }
        }
        if (Unfit(c, owner) is { } why)
        {
            Log.Once($"physics-collider-{c.ColliderId}", LogLevel.Warning, $"{c.GetType().Name} on '{c.Name}' {why}; it is left out.");
            return;
        }
        if (owner != null)
        {
            c.Owner = owner;
            owner.Colliders.Add(c);
            owner.ShapesDirty = true;
            if (!_shapeQueue.Contains(owner)) _shapeQueue.Add(owner);
            return;
        }
        var ct = c.Transform;
        var sb = _world.CreateRigidBody();
        var tag = new BodyTag(null, c);
        sb.Tag = tag;
        var shape = MakeShape(c, ct.Position, ct.Rotation, Vector3.Zero, Quaternion.Identity);
        sb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        sb.Position = ct.Position.ToJitter();
        sb.Orientation = ct.Rotation.ToJitter();
        sb.MotionType = MotionType.Static;
        sb.Friction = 0.6f;
        sb.BeginCollide += _onBegin;
        sb.EndCollide += _onEnd;
        _shapeScratch.Clear();
        _shapeScratch.Add((shape, c));
        tag.SetShapes(_shapeScratch);
        c.StaticBody = sb;
        c.Shape = shape;
        c.SeenVersion = ct.Version;
        _staticColliders.Add(c);
    }

    /// <summary>Why the solver cannot take a collider (too large, or too far from its body), or null when it can.</summary>
    private static string? Unfit(Collider c, Rigidbody? owner)
    {
        var ct = c.Transform;
        var centre = ct.TransformPoint(c.Center);
        var from = owner?.Transform.Position ?? ct.Position;
        if (!JitterConvert.IsFinite(centre) || !JitterConvert.IsFinite(from))
            return "is at a place that is not a number";
        var d = Vector3.Abs(centre - from);
        float off = MathF.Max(d.X, MathF.Max(d.Y, d.Z));
        if (!(off <= MaxColliderExtent))
            return $"sits {off} m from its body, more than the {MaxColliderExtent} m the physics can take";
        var scale = ct.LossyScale;
        if (!JitterConvert.IsFinite(scale)) return "has a scale that is not a number";
        c.CreateShape(scale).CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
        var size = (box.Max - box.Min).ToNumerics();
        float across = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        if (!(across <= MaxColliderExtent))
            return $"is {across} m across, more than the {MaxColliderExtent} m the physics can take";
        return null;
    }

    /// <summary>
    /// The collider's shape in a solver body's frame: placed as it is relative to the frame at
    /// (<paramref name="framePos"/>, <paramref name="frameRot"/>), that frame sitting at (<paramref name="localPos"/>,
    /// <paramref name="localRot"/>) in the solver body (identity for a body's own; a block's place for a group).
    /// </summary>
    internal static RigidBodyShape MakeShape(Collider c, Vector3 framePos, Quaternion frameRot, Vector3 localPos, Quaternion localRot)
    {
        var ct = c.Transform;
        var shape = c.CreateShape(ct.LossyScale);
        var inv = Quaternion.Conjugate(frameRot);
        var relPos = localPos + Vector3.Transform(Vector3.Transform(ct.TransformPoint(c.Center) - framePos, inv), localRot);
        var relRot = Quaternion.Normalize(localRot * inv * ct.Rotation * c.ShapeRotation);
        bool moved = relPos.LengthSquared() > 1e-10f;
        bool turned = MathF.Abs(relRot.W) < 0.999999f;
        if (!moved && !turned) return shape;
        return turned
            ? new TransformedShape(shape, relPos.ToJitter(), relRot.ToJMatrix())
            : new TransformedShape(shape, relPos.ToJitter());
    }

    internal void RebuildShapes(Rigidbody rb)
    {
        rb.ShapesDirty = false;
        var jb = rb.Body;
        if (jb == null) return;
        var pos = rb.Transform.Position;
        var rot = rb.Transform.Rotation;
        _shapeScratch.Clear();
        foreach (var c in rb.Colliders) _shapeScratch.Add((MakeShape(c, pos, rot, Vector3.Zero, Quaternion.Identity), c));
        var centre = CentreOfVolume(_shapeScratch);
        if (rb.Cluster != null)
        {
            // The group is made again with the block's new centre.
            rb.CentreOffset = centre;
            _groups.Regroup(rb, dirty: true);
            return;
        }
        ForgetContacts(jb);
        jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        // The solver body sits at the centre of mass: the body moves to it, the shapes by it.
        var (origin, turn) = PoseOf(rb);
        rb.CentreOffset = centre;
        rb.LocalPosition = -centre;
        jb.Position = (origin + Vector3.Transform(centre, turn)).ToJitter();
        for (int i = 0; i < _shapeScratch.Count; i++)
        {
            var (s, c) = _shapeScratch[i];
            if (centre != Vector3.Zero)
            {
                if (s is TransformedShape ts) ts.Translation -= centre.ToJitter();
                else s = new TransformedShape(s, (-centre).ToJitter());
                _shapeScratch[i] = (s, c);
            }
            c.Shape = s;
        }
        var tag = (BodyTag)jb.Tag!;
        tag.SetShapes(_shapeScratch);
        if (_shapeScratch.Count > 0) jb.AddShapes(_shapeScratch.Select(p => p.Item1), MassInertiaUpdateMode.Preserve);
        ApplyMass(rb);
        jb.SetActivationState(true);
    }

    // ---------------------------------------------------------------- joints

    internal void QueueJoint(Joint j)
    {
        j.World = this;
        if (j.Queued) return;
        j.Queued = true;
        _jointQueue.Add(j);
    }

    internal void RemoveJoint(Joint j)
    {
        j.World = this;
        if (j.Built) Unbuild(j);
    }

    private void Unbuild(Joint j)
    {
        bool held = false;
        if (j is FixedJoint { Merged: true } weld && weld.BuiltBody?.Cluster is { } group)
        {
            // A weld its group holds has no solver parts: the lists of the joints that pull on groups stay as they are.
            held = j.Parts.Count == 0;
            _groups.WeldGone(weld, group);
        }
        DetachParts(j);
        j.BuiltBody?.Joints.Remove(j);
        j.BuiltConnected?.Joints.Remove(j);
        if (!held) _groups.JointsChanged();
        if (j.PairIgnored && j.BuiltBody != null && j.BuiltConnected != null)
            _filter.UnignoreBodies(j.BuiltBody.PairKey, j.BuiltConnected.PairKey);
        j.PairIgnored = false;
        j.BuiltBody?.Body?.SetActivationState(true);
        j.BuiltConnected?.Body?.SetActivationState(true);
        j.BuiltBody = j.BuiltConnected = null;
        j.Built = false;
        _jointsStale = true;
        _unbuiltJoints++;
    }

    private void BuildJoint(Joint j)
    {
        if (j.Built) Unbuild(j);
        if (!Wanted(j) || j.Broken) return;
        // Named only for a warning: a play start builds thousands of joints.
        string What() => $"{j.GetType().Name} on '{j.Name}'";
        var owner = j.Object.Get<Rigidbody>();
        if (owner == null || owner.Body == null || !Wanted(owner))
        {
            Log.Warn($"{What()} needs a rigid body on its object; the joint is left out.");
            return;
        }
        var connected = j.ConnectedBody;
        if (connected == owner)
        {
            Log.Warn($"{What()} is connected to its own body; the joint is left out.");
            return;
        }
        if (connected != null && (!connected.IsAlive() || connected.Body == null || !Wanted(connected)))
        {
            Log.Warn($"{What()} is connected to a body that is missing; the joint is left out.");
            return;
        }
        j.Built = true;
        j.BuiltBody = owner;
        j.BuiltConnected = connected;
        j.StepLinear = j.StepAngular = Vector3.Zero;
        j.HasReference = false;
        owner.Joints.Add(j);
        connected?.Joints.Add(j);
        _groups.JointsChanged();
        if (connected != null && !j.EnableCollision)
        {
            _filter.IgnoreBodies(owner.PairKey, connected.PairKey);
            j.PairIgnored = true;
            DropContacts(owner, connected);
        }
        if (connected != null && owner.Cluster != null && owner.Cluster == connected.Cluster)
        {
            // Both ends already move as one: the group holds them.
            var anchorWorld = owner.Transform.TransformPoint(j.Anchor);
            SetReference(j, owner, connected, anchorWorld, j.ResolveConnectedAnchor(anchorWorld));
            _groups.Attach(j);
            if (j is FixedJoint) owner.Cluster.Index();
        }
        else if (j is FixedJoint weld && connected != null && _groups.WillHold(weld))
        {
            // A weld its group will hold is never made as a solver weld: the step's look at the groups joins its
            // two bodies (and makes it one only if they do not join after all).
            var anchorWorld = owner.Transform.TransformPoint(j.Anchor);
            SetReference(j, owner, connected, anchorWorld, j.ResolveConnectedAnchor(anchorWorld));
            _groups.Defer(weld);
        }
        else
        {
            MakeParts(j, owner, connected, keepPose: false);
            // A weld between two dynamic bodies may merge them into one group.
            if (j is FixedJoint && connected != null && _groups.MergeWelds && owner.IsDynamic && connected.IsDynamic)
            {
                _groups.Mark(owner);
                _groups.Mark(connected);
            }
        }
        owner.Body.SetActivationState(true);
        connected?.Body?.SetActivationState(true);
        // A joint rebuilt after a change of its settings is still listed: list it once, or its load is read twice.
        if (!j.Listed)
        {
            j.Listed = true;
            _joints.Add(j);
        }
    }

    /// <summary>Keeps the pose a joint holds: this body's in the connected frame, and both anchors in their frames.</summary>
    private static void SetReference(Joint j, Rigidbody owner, Rigidbody? connected, Vector3 anchorWorld, Vector3? connectedAnchorWorld = null)
    {
        var (op, oq) = PoseOf(owner);
        var (cp, cq) = connected != null ? PoseOf(connected) : (Vector3.Zero, Quaternion.Identity);
        var invC = Quaternion.Conjugate(cq);
        j.RefPosition = Vector3.Transform(op - cp, invC);
        j.RefRotation = Quaternion.Normalize(invC * oq);
        j.RefAnchor = Vector3.Transform(anchorWorld - op, Quaternion.Conjugate(oq));
        j.RefConnectedAnchor = Vector3.Transform((connectedAnchorWorld ?? anchorWorld) - cp, invC);
        j.HasReference = true;
    }

    /// <summary>
    /// Makes a joint's solver parts between its bodies' solver bodies. A first making takes the bodies' poses now;
    /// a making again (<paramref name="keepPose"/>, after the bodies changed solver bodies) takes the pose the joint
    /// held, this object's solver body being put there only while the parts are made.
    /// </summary>
    internal void MakeParts(Joint j, Rigidbody owner, Rigidbody? connected, bool keepPose)
    {
        var b1 = connected?.Body ?? _world.NullBody;
        var b2 = owner.Body!;
        j.Body1 = b1;
        j.Body2 = b2;
        if (!keepPose || !j.HasReference)
        {
            var anchorWorld = owner.Transform.TransformPoint(j.Anchor);
            var connectedAnchorWorld = j.ResolveConnectedAnchor(anchorWorld);
            j.BuildRotation = PoseOf(owner).rotation;
            j.Build(_world, b1, b2, anchorWorld, connectedAnchorWorld);
            if (!j.HasReference) SetReference(j, owner, connected, anchorWorld, connectedAnchorWorld);
            return;
        }
        var (cp, cq) = connected != null ? PoseOf(connected) : (Vector3.Zero, Quaternion.Identity);
        var wantQ = Quaternion.Normalize(cq * j.RefRotation);
        var wantP = cp + Vector3.Transform(j.RefPosition, cq);
        var anchor = wantP + Vector3.Transform(j.RefAnchor, wantQ);
        var connectedAnchor = cp + Vector3.Transform(j.RefConnectedAnchor, cq);
        var hostQ = owner.Cluster != null ? Quaternion.Normalize(wantQ * Quaternion.Conjugate(owner.LocalRotation)) : wantQ;
        var hostP = wantP - Vector3.Transform(owner.LocalPosition, hostQ);
        ref var d = ref b2.Data;
        var savedP = d.Position;
        var savedQ = d.Orientation;
        d.Position = hostP.ToJitter();
        d.Orientation = hostQ.ToJitter();
        try
        {
            j.BuildRotation = wantQ;
            j.Build(_world, b1, b2, anchor, connectedAnchor);
        }
        finally
        {
            d.Position = savedP;
            d.Orientation = savedQ;
        }
    }

    /// <summary>Weld angular softness scaled by the inertia of the lighter of the two bodies (docs/physics.md).</summary>
    internal void SoftenWeld(Constraint angular, JBody b1, JBody b2, BallSocket? linear = null)
    {
        float inertia = float.PositiveInfinity;
        foreach (var b in new[] { b1, b2 })
        {
            var ii = b.InverseInertia;
            float maxInv = MathF.Max(ii.M11, MathF.Max(ii.M22, ii.M33));
            if (maxInv > 0f && float.IsFinite(maxInv)) inertia = MathF.Min(inertia, 1f / maxInv);
        }
        if (linear != null) linear.Bias = WeldBias;
        if (!float.IsFinite(inertia)) return;
        float softness = WeldSoftness * SubstepDt / inertia;
        switch (angular)
        {
            case FixedAngle fa: fa.Softness = softness; fa.Bias = WeldBias; break;
        }
    }

    // ---------------------------------------------------------------- pair rules

    internal void SetIgnored(Collider a, Collider b, bool ignore)
    {
        Sync();
        _filter.SetCollidersIgnored(a, b, ignore);
        if (ignore && a.Shape != null && b.Shape != null) DropContacts(a.Shape, b.Shape);
    }

    internal bool IsIgnored(Collider a, Collider b) => _filter.CollidersIgnored(a, b);

    /// <summary>Whether two bodies are kept from colliding, for a joint's sake or the game's.</summary>
    internal bool BodiesIgnored(Rigidbody a, Rigidbody b) => _filter.BodiesIgnored(a.PairKey, b.PairKey);

    internal void SetIgnored(Rigidbody a, Rigidbody b, bool ignore)
    {
        Sync();
        Wish(a, b, ignore);
    }

    internal void SetIgnored(IReadOnlyList<(Rigidbody A, Rigidbody B)> pairs, bool ignore)
    {
        Sync();
        if (ignore) _filter.EnsureWishes(pairs.Count);
        for (int i = 0; i < pairs.Count; i++)
        {
            var (a, b) = pairs[i];
            if (a.IsAlive() && b.IsAlive()) Wish(a, b, ignore);
        }
    }

    private void Wish(Rigidbody a, Rigidbody b, bool ignore)
    {
        if (a == b) return;
        if (_filter.SetWish(a.PairKey, b.PairKey, ignore) && ignore && a.Body != null && b.Body != null) DropContacts(a, b);
    }

    internal void SetLayerCollision(int a, int b, bool collide)
    {
        _filter.SetLayerCollision(a, b, collide);
        if (collide) return;
        foreach (var rb in _bodies) rb.Body?.SetActivationState(true);
        var drop = new List<Arbiter>();
        foreach (var rb in _bodies)
        {
            if (rb.Body == null) continue;
            foreach (var arb in rb.Body.Contacts)
            {
                var ca = (arb.Body1.Tag as BodyTag)?.ColliderOf(arb.Handle.Data.Key.Key1, arb.Handle.Data.Key.Key2);
                var cb = (arb.Body2.Tag as BodyTag)?.ColliderOf(arb.Handle.Data.Key.Key1, arb.Handle.Data.Key.Key2);
                if (ca != null && cb != null && !_filter.LayersCollide(ca.Object.Layer, cb.Object.Layer)) drop.Add(arb);
            }
        }
        foreach (var arb in drop.Distinct()) RemoveArbiter(arb);
    }

    private void DropContacts(Rigidbody a, Rigidbody b)
    {
        if (a.Body == null || a.Body == b.Body) return;
        foreach (var ca in a.Colliders)
        {
            if (ca.Shape == null) continue;
            foreach (var cb in b.Colliders)
            {
                if (cb.Shape != null) DropContacts(ca.Shape, cb.Shape);
            }
        }
    }

    private void DropContacts(RigidBodyShape a, RigidBodyShape b)
    {
        ulong lo = Math.Min(a.ShapeId, b.ShapeId), hi = Math.Max(a.ShapeId, b.ShapeId);
        if (_world.GetArbiter(lo, hi, out var arb)) RemoveArbiter(arb);
    }

    private void RemoveArbiter(Arbiter arb)
    {
        if (_contactIndex.Remove(arb, out var rec)) rec.Ended = true;
        _world.Remove(arb);
    }

    private void ForgetContacts(JBody body)
    {
        foreach (var arb in body.Contacts)
        {
            if (_contactIndex.Remove(arb, out var rec)) rec.Ended = true;
        }
    }

    // ---------------------------------------------------------------- sync

    /// <summary>Brings the solver up to date with the scene: colliders, moved transforms, shapes, joints.</summary>
    internal void Sync()
    {
        if (_syncing || _disposed) return;
        _syncing = true;
        try
        {
            if (_colliderQueue.Count > 0)
            {
                var queue = _colliderQueue.ToArray();
                _colliderQueue.Clear();
                foreach (var c in queue)
                {
                    c.Queued = false;
                    Place(c);
                }
            }
            // Bodies that stopped being dynamic get their own solver bodies before they follow their transforms.
            _groups.RegroupMarked();
            if (Transform.GlobalVersion != _seenGlobal) FollowTransforms();
            if (_shapeQueue.Count > 0)
            {
                var queue = _shapeQueue.ToArray();
                _shapeQueue.Clear();
                foreach (var rb in queue)
                {
                    if (rb.Body != null && rb.ShapesDirty) RebuildShapes(rb);
                }
            }
            if (_jointQueue.Count > 0)
            {
                var queue = _jointQueue.ToArray();
                _jointQueue.Clear();
                foreach (var j in queue)
                {
                    j.Queued = false;
                    BuildJoint(j);
                }
            }
            _groups.RetryWelds();
            if (_reachQueue.Count > 0) CheckReach();
            _groups.RegroupMarked();
        }
        finally
        {
            _syncing = false;
        }
    }

    /// <summary>Bodies whose transform game code set since the last look move there (kinematic follow, dynamic teleport).</summary>
    private void FollowTransforms()
    {
        bool regroup = false;
        foreach (var rb in _bodies)
        {
            var t = rb.Transform;
            if (t.Version == rb.SeenVersion) continue;
            rb.SeenVersion = t.Version;
            var jb = rb.Body!;
            var p = t.Position;
            var q = t.Rotation;
            if (!JitterConvert.IsFinite(p) || !float.IsFinite(q.X + q.Y + q.Z + q.W))
            {
                Log.Once($"physics-bad-pose-{rb.Object.Id}", LogLevel.Warning, $"'{rb.Name}' was moved to a position that is not a number; its body stays where it was.");
                continue;
            }
            if (rb.Cluster != null)
            {
                // A welded block moved by game code: its group is made again with it there (whole if the group
                // moved together, else the block keeps to its welds as a body of its own).
                rb.PoseOverride = (p, q);
                _groups.Regroup(rb, dirty: true);
                regroup = true;
                continue;
            }
            jb.Position = (p + Vector3.Transform(rb.CentreOffset, q)).ToJitter();
            jb.Orientation = q.ToJitter();
            rb.PrevPosition = rb.CurPosition = p;
            rb.PrevRotation = rb.CurRotation = q;
            if (rb.IsDynamic) jb.SetActivationState(true);
        }
        foreach (var c in _staticColliders)
        {
            var t = c.Transform;
            if (t.Version == c.SeenVersion) continue;
            c.SeenVersion = t.Version;
            var p = t.Position;
            if (!JitterConvert.IsFinite(p)) continue;
            c.StaticBody!.Position = p.ToJitter();
            c.StaticBody.Orientation = t.Rotation.ToJitter();
        }
        _seenGlobal = Transform.GlobalVersion;
        if (regroup) _groups.RegroupMarked();
    }

    // ---------------------------------------------------------------- step

    internal void Step(float dt)
    {
        if (_disposed || !(dt > 0f) || !float.IsFinite(dt)) return;
        StepDt = dt;
        long t0 = StageClock;
        Sync();
        _groups.RegroupForStep();
        if (_groups.TakeNewShapes())
        {
            // The solver finds new pairs at the end of a step: a group made again would otherwise fall through
            // one step before its contacts with what it rests on are made.
            _world.DynamicTree.Update(false, dt);
        }
        long t1 = StageClock;
        BeforeSolve(dt);
        long t2 = StageClock;
        _world.Step(dt, StepsThreaded);
        long t3 = StageClock;
        AfterSolve();
        long t4 = StageClock;
        WriteBack();
        long t5 = StageClock;
        Report();
        if (StagesOn)
        {
            long t6 = StageClock;
            Stages[0] += t1 - t0; Stages[1] += t2 - t1; Stages[2] += t3 - t2;
            Stages[3] += t4 - t3; Stages[4] += t5 - t4; Stages[5] += t6 - t5;
            Stages[6]++;
        }
    }

    /// <summary>Time spent per stage of the step (sync, before, solve, after, write-back, report; ticks) and the steps counted, for the benchmark's BLOCKYARD_BENCH_STAGES=1.</summary>
    internal static readonly long[] Stages = new long[7];

    private static readonly bool StagesOn = Environment.GetEnvironmentVariable("BLOCKYARD_BENCH_STAGES") == "1";

    private static long StageClock => StagesOn ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;

    /// <summary>The stage times per step in ms since the last call, as one line.</summary>
    internal static string TakeStages()
    {
        double n = Math.Max(1, Stages[6]), f = 1000.0 / System.Diagnostics.Stopwatch.Frequency / n;
        string line = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"steps={Stages[6]} sync={Stages[0] * f:F3} before={Stages[1] * f:F3} solve={Stages[2] * f:F3} after={Stages[3] * f:F3} writeback={Stages[4] * f:F3} report={Stages[5] * f:F3}");
        Array.Clear(Stages);
        return line;
    }

    private void BeforeSolve(float dt)
    {
        _groups.BeforeSolve();
        _movingSolverBodies = _groups.Count;
        _movingShapes = 0;
        foreach (var rb in _bodies)
        {
            if (rb.Cluster != null)
            {
                if (rb.IsDynamic) _movingShapes += rb.Colliders.Count;
                _groups.ForceOn(rb, dt);
                continue;
            }
            if (!rb.IsDynamic) continue;
            _movingShapes += rb.Colliders.Count;
            _movingSolverBodies++;
            var jb = rb.Body!;
            if (rb.Suspect)
            {
                // Game code set a velocity or a pose this step: look before the solver does.
                rb.Suspect = false;
                if (!Healthy(jb)) { Freeze(rb); continue; }
            }
            if (rb.DampingDt != dt)
            {
                rb.DampingDt = dt;
                jb.Damping = (DragFactor(rb.Drag, dt), DragFactor(rb.AngularDrag, dt));
            }
            if (rb.HasPending)
            {
                // Forces act in this step, spread over its substeps like gravity (the solver's own force
                // slot would only act in the next step).
                rb.StepForce = rb.PendingForce;
                rb.StepTorque = rb.PendingTorque;
                rb.PendingForce = rb.PendingTorque = Vector3.Zero;
                rb.HasPending = false;
                _forced.Add(rb);
            }
        }
        _groups.AfterForces(dt);
        // Joints taken apart leave the list in a pass over all of it once they are an eighth of it: a few welds of a
        // 2,000-block vehicle's 10,000 going each step of a cut had the pass run every step (0.4 to 0.9 ms).
        if (_jointsStale && _unbuiltJoints >= Math.Max(MinJointSweep, _joints.Count / 8)) SweepJoints();
        // Only joints the solver holds have settings and impulses; welds a group holds have neither.
        foreach (var j in _groups.LiveJoints)
        {
            j.StepLinear = j.StepAngular = Vector3.Zero;
            j.ApplySettings();
        }
    }

    /// <summary>Joints taken apart since the last sweep of the list (they stay in it, not built, until then).</summary>
    private int _unbuiltJoints;

    /// <summary>The fewest joints taken apart that are swept out of the list in a step.</summary>
    private const int MinJointSweep = 64;

    /// <summary>The joints taken apart leave the list of joints, the others keeping their order.</summary>
    private void SweepJoints()
    {
        _joints.RemoveAll(j =>
        {
            if (j.Built) return false;
            j.Listed = false;
            return true;
        });
        _jointsStale = false;
        _unbuiltJoints = 0;
    }

    private void OnPreSubStep(TimeStep ts)
    {
        float h = ts.SubstepDt;
        if (_groups.Count > 0) _groups.PreSubStep(h);
        foreach (var rb in _forced)
        {
            var jb = rb.Body;
            if (jb == null || !rb.IsDynamic || rb.Cluster != null) continue;
            if (rb.StepForce != Vector3.Zero) jb.ApplyImpulse((rb.StepForce * h).ToJitter());
            if (rb.StepTorque != Vector3.Zero) jb.AngularVelocity += rb.InverseInertiaTimes(rb.StepTorque * h).ToJitter();
        }
    }

    /// <summary>The per-step velocity factor of a drag: v ← v / (1 + dt · drag) written as v ← v · (1 − f).</summary>
    internal static float DragFactor(float drag, float dt) => Math.Clamp(dt * drag / (1f + dt * drag), 0f, 1f);

    internal static bool Healthy(JBody jb)
    {
        ref var d = ref jb.Data;
        return WithinReach(d.Position.ToNumerics()) && JitterConvert.IsFinite(d.Velocity)
            && JitterConvert.IsFinite(d.AngularVelocity) && JitterConvert.IsFinite(d.Orientation);
    }

    /// <summary>Stops a body whose state is no longer a number: back to its last good pose, at rest, kinematic.</summary>
    private void Freeze(Rigidbody rb)
    {
        var jb = rb.Body!;
        rb.Frozen = true;
        rb.PendingForce = rb.PendingTorque = Vector3.Zero;
        rb.HasPending = false;
        jb.MotionType = MotionType.Kinematic;
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        jb.Position = (rb.CurPosition + Vector3.Transform(rb.CentreOffset, rb.CurRotation)).ToJitter();
        jb.Orientation = rb.CurRotation.ToJitter();
        Log.Once($"physics-frozen-{rb.Object.Id}", LogLevel.Warning,
            $"'{rb.Name}' had a position or velocity that is not a number or out of reach (beyond {MaxCoordinate} m); its body is frozen where it last was.");
    }

    private void OnPostSubStep(TimeStep ts)
    {
        var joints = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_groups.LiveJoints);
        for (int i = 0; i < joints.Length; i++)
        {
            var j = joints[i];
            if (j.Built && (j.Breakable || j.Sampled) && j.Parts.Count > 0) j.Sample();
        }
        if (_groups.Count > 0) _groups.PostSubStep();
        foreach (var rec in _contacts)
        {
            if (rec.Ended) continue;
            if (rec.Arbiter.Handle.IsZero)
            {
                // The solver let the contact go without telling us (both bodies stopped being dynamic before it
                // carried any impulse): it ends here, and the pair may begin again.
                EndContact(rec);
                continue;
            }
            ref var cd = ref rec.Arbiter.Handle.Data;
            int used = (int)((cd.UsageMask | (cd.UsageMask >> 4)) & ContactData.MaskContactAll);
            if (used == 0) continue;
            Accumulate(rec, ref cd.Contact0, (used & ContactData.MaskContact0) != 0);
            Accumulate(rec, ref cd.Contact1, (used & ContactData.MaskContact1) != 0);
            Accumulate(rec, ref cd.Contact2, (used & ContactData.MaskContact2) != 0);
            Accumulate(rec, ref cd.Contact3, (used & ContactData.MaskContact3) != 0);
        }
    }

    private static void Accumulate(ContactRecord rec, ref ContactData.Contact c, bool used)
    {
        if (!used) return;
        var n = c.Normal.ToNumerics();
        rec.ImpulseOn2 += n * c.Impulse;
        if (c.Impulse != 0f) rec.Touched = true;
        if (rec.PointCount < 4)
        {
            rec.Points[rec.PointCount] = rec.Body1.Position.ToNumerics() + c.RelativePosition1.ToNumerics();
            rec.Normals[rec.PointCount] = n;
            rec.PointCount++;
        }
    }

    private void AfterSolve()
    {
        foreach (var rb in _bodies)
        {
            if (!rb.IsDynamic || rb.Cluster != null) continue;
            var jb = rb.Body!;
            if (!jb.IsActive) continue;
            if (!Healthy(jb)) { Freeze(rb); continue; }
            var w = jb.Data.AngularVelocity;
            float len2 = w.LengthSquared();
            float max = rb.MaxAngularVelocity;
            if (len2 > max * max) jb.AngularVelocity = w * (max / MathF.Sqrt(len2));
        }
        _forced.Clear();
        if (_groups.Count > 0) _groups.AfterSolve(StepDt);
        // The reaction of a step is its total impulse over the step time: a steady load reads as itself, a
        // blow of impulse J as J / step. A weld inside a group reads its estimated load and turning.
        float invDt = 1f / StepDt;
        foreach (var j in _groups.LiveJoints) Overloaded(j, j.StepLinear, invDt);
        foreach (var cl in _groups.Clusters)
        {
            foreach (var weld in cl.Loads.Over) Overloaded(weld, weld.Load, invDt);
        }
        foreach (var (j, _) in _broken)
        {
            if (j.Built) Unbuild(j);
        }
        // Groups whose welds broke fall apart here, moving on as they moved.
        _groups.RegroupForStep();
        _groups.EndStep();
    }

    /// <summary>Marks a joint that carried more than its break force or torque over the step.</summary>
    private void Overloaded(Joint j, Vector3 linear, float invDt)
    {
        if (!j.Built || !j.Breakable || j.Broken) return;
        bool merged = j is FixedJoint { Merged: true };
        if (j.Inside && !merged) return;
        float force = linear.Length() * invDt;
        // A merged weld's turning is only worked out when something can break by it.
        float torque = !float.IsFinite(j.BreakTorque) ? 0f : (merged ? ((FixedJoint)j).LoadTurn : j.StepAngular).Length() * invDt;
        if (force <= j.BreakForce && torque <= j.BreakTorque) return;
        _broken.Add((j, force));
        j.Broken = true;
    }

    private void WriteBack()
    {
        bool parents = false;
        foreach (var rb in _bodies)
        {
            var jb = rb.Body!;
            rb.PrevPosition = rb.CurPosition;
            rb.PrevRotation = rb.CurRotation;
            if (!rb.IsDynamic || !jb.IsActive) continue;
            (rb.CurPosition, rb.CurRotation) = PoseOf(rb);
            var t = rb.Transform;
            t.SetPositionAndRotation(rb.CurPosition, rb.CurRotation);
            rb.SeenVersion = t.Version;
            parents |= t.ChildCount > 0;
        }
        // Writing a parent moves its children too, which is not a move by game code: where a written transform has
        // children, a second pass takes every version as it now is (nothing else changes a version during the step).
        if (parents)
        {
            foreach (var rb in _bodies) rb.SeenVersion = rb.Transform.Version;
            foreach (var c in _staticColliders) c.SeenVersion = c.Transform.Version;
        }
        _seenGlobal = Transform.GlobalVersion;
    }

    internal void Interpolate(float alpha)
    {
        if (_disposed) return;
        bool any = false;
        foreach (var rb in _bodies)
        {
            if (!rb.Interpolate || !rb.IsDynamic || rb.Body == null) continue;
            if (rb.Transform.Version != rb.SeenVersion) continue; // moved by game code: that wins
            var p = Vector3.Lerp(rb.PrevPosition, rb.CurPosition, alpha);
            var q = Quaternion.Slerp(rb.PrevRotation, rb.CurRotation, alpha);
            rb.Transform.SetPositionAndRotation(p, q);
            any = true;
        }
        if (!any) return;
        foreach (var rb in _bodies)
        {
            if (rb.Interpolate && rb.IsDynamic) rb.SeenVersion = rb.Transform.Version;
        }
        if (Transform.GlobalVersion != _seenGlobal)
        {
            // Only our own writes happened if every body is still marked seen; keep the fast path then.
            bool foreign = false;
            foreach (var rb in _bodies)
            {
                if (rb.Transform.Version != rb.SeenVersion) { foreign = true; break; }
            }
            if (!foreign) _seenGlobal = Transform.GlobalVersion;
        }
    }

    // ---------------------------------------------------------------- contacts

    private sealed class ContactRecord
    {
        public Arbiter Arbiter = null!;
        public JBody Body1 = null!;
        public Collider A = null!, B = null!;
        public Vector3 RelativeVelocity; // body 2 relative to body 1
        public Vector3 ImpulseOn2;
        public readonly Vector3[] Points = new Vector3[4];
        public readonly Vector3[] Normals = new Vector3[4];
        public int PointCount;
        public bool Touched;
        public bool Ended;

        /// <summary>Back to a blank record for the next contact, holding nothing alive.</summary>
        public void Clear()
        {
            Arbiter = null!;
            Body1 = null!;
            A = B = null!;
            RelativeVelocity = ImpulseOn2 = Vector3.Zero;
            PointCount = 0;
            Touched = Ended = false;
        }
    }

    private void OnBeginCollide(Arbiter arb)
    {
        if (_contactIndex.ContainsKey(arb)) return;
        var key = arb.Handle.Data.Key;
        var ca = (arb.Body1.Tag as BodyTag)?.ColliderOf(key.Key1, key.Key2);
        var cb = (arb.Body2.Tag as BodyTag)?.ColliderOf(key.Key1, key.Key2);
        if (ca == null || cb == null) return;
        // Each side's own velocity: a welded block moves at its group's velocity at its place.
        var relative = SideVelocity(cb, arb.Body2) - SideVelocity(ca, arb.Body1);
        if (QuietTouch(arb.Body1, arb.Body2, relative)) return;
        var rec = _freeContacts.Count > 0 ? _freeContacts.Pop() : new ContactRecord();
        rec.Arbiter = arb;
        rec.Body1 = arb.Body1;
        rec.A = ca;
        rec.B = cb;
        rec.RelativeVelocity = relative;
        _contactIndex[arb] = rec;
        _contacts.Add(rec);
    }

    private static Vector3 SideVelocity(Collider c, JBody body)
        => c.Owner is { } rb && rb.Body == body ? VelocityOf(rb).linear : body.Velocity.ToNumerics();

    private void OnEndCollide(Arbiter arb)
    {
        if (_contactIndex.TryGetValue(arb, out var rec)) EndContact(rec);
    }

    private void EndContact(ContactRecord rec)
    {
        _contactIndex.Remove(rec.Arbiter);
        rec.Ended = true;
    }

    private void Report()
    {
        _steps++;
        _filter.FlushTriggers(_entered);
        int reports = 0;
        for (int i = 0; i < _contacts.Count; i++)
        {
            var rec = _contacts[i];
            bool done = rec.Ended || rec.Touched;
            if (!done) { rec.PointCount = 0; continue; }
            if (!rec.Ended) _contactIndex.Remove(rec.Arbiter);
            if (rec.Touched && rec.A.IsAlive() && rec.B.IsAlive())
            {
                // Only a side with a component that listens gets a report.
                if (Listens(rec.A, Heard.Collision)) FillReport(reports++, rec.A, rec.B, -rec.ImpulseOn2, rec.RelativeVelocity, rec, -1f);
                if (Listens(rec.B, Heard.Collision)) FillReport(reports++, rec.B, rec.A, rec.ImpulseOn2, -rec.RelativeVelocity, rec, 1f);
            }
            _contacts[i] = null!;
            rec.Clear();
            _freeContacts.Push(rec);
        }
        _contacts.RemoveAll(static r => r == null);

        if (_broken.Count > 0)
        {
            // Swapped out, so that breaks a handler causes wait for the next step as before.
            (_broken, _brokenNow) = (_brokenNow, _broken);
            foreach (var (j, force) in _brokenNow)
            {
                if (!j.IsAlive()) continue;
                Send(j.Object, Heard.JointBreak, new Said(force));
                SceneObject.Destroy(j);
            }
            _brokenNow.Clear();
        }
        for (int i = 0; i < reports; i++)
        {
            var (self, collision) = _reports[i];
            if (self.IsAlive() && collision.Collider.IsAlive()) Tell(self, Heard.Collision, new Said(collision));
            _reports[i] = (null!, collision);
            collision.Release();
        }
        if (_entered.Count > 0)
        {
            (_entered, _enteredNow) = (_enteredNow, _entered);
            foreach (var (trigger, other) in _enteredNow)
            {
                if (!trigger.IsAlive() || !other.IsAlive()) continue;
                Tell(trigger, Heard.Trigger, new Said(other));
                Tell(other, Heard.Trigger, new Said(trigger));
            }
            _enteredNow.Clear();
        }
    }

    /// <summary>Writes report number <paramref name="n"/> (to <paramref name="self"/>, about <paramref name="other"/>) into the kept reports.</summary>
    private void FillReport(int n, Collider self, Collider other, Vector3 impulse, Vector3 relative, ContactRecord rec, float normalSign)
    {
        if (n == _reports.Count) _reports.Add((null!, new Collision()));
        var collision = _reports[n].collision;
        collision.Set(other, impulse, relative);
        for (int k = 0; k < rec.PointCount; k++) collision.AddContact(new ContactPoint(rec.Points[k], normalSign * rec.Normals[k], 0f));
        _reports[n] = (self, collision);
    }

    /// <summary>The reports the physics step makes: a touch, a trigger entered, a joint broken.</summary>
    private enum Heard { Collision, Trigger, JointBreak }

    /// <summary>What a report carries: one of a touch, the other collider or the break force.</summary>
    private readonly record struct Said(Collision? Collision, Collider? Other, float Force)
    {
        public Said(Collision collision) : this(collision, null, 0f) { }
        public Said(Collider other) : this(null, other, 0f) { }
        public Said(float force) : this(null, null, force) { }
    }

    private static bool Listens(Component c, Heard heard) => heard switch
    {
        Heard.Collision => c.Info.HasCollisionEnter,
        Heard.Trigger => c.Info.HasTriggerEnter,
        _ => c.Info.HasJointBreak,
    };

    /// <summary>Whether anything on the collider's object, or its body's, hears this kind of report.</summary>
    private static bool Listens(Collider self, Heard heard)
    {
        if (Listens(self.Object, heard)) return true;
        var bodyObject = self.Owner?.Object;
        return bodyObject != null && bodyObject != self.Object && Listens(bodyObject, heard);
    }

    private static bool Listens(SceneObject obj, Heard heard)
    {
        foreach (var c in obj.Components)
        {
            if (Listens(c, heard)) return true;
        }
        return false;
    }

    /// <summary>Calls a contact handler on the collider's object and, if different, on its body's object.</summary>
    private void Tell(Collider self, Heard heard, Said said)
    {
        Send(self.Object, heard, said);
        var bodyObject = self.Owner?.Object;
        if (bodyObject != null && bodyObject != self.Object) Send(bodyObject, heard, said);
    }

    /// <summary>Tells every listening component of the object, as they were when the report began (a handler may add or remove some).</summary>
    private void Send(SceneObject obj, Heard heard, Said said)
    {
        var components = obj.Components;
        int from = _sendScratch.Count;
        for (int i = 0; i < components.Count; i++)
        {
            if (Listens(components[i], heard)) _sendScratch.Add(components[i]);
        }
        int to = _sendScratch.Count;
        try
        {
            for (int i = from; i < to; i++)
            {
                var c = _sendScratch[i];
                if (!c.IsActiveAndEnabled) continue;
                switch (heard)
                {
                    case Heard.Collision:
                        Runtime.Safely(c, "OnCollisionEnter", (c, said.Collision!), static s => s.c.OnCollisionEnter(s.Item2));
                        break;
                    case Heard.Trigger:
                        Runtime.Safely(c, "OnTriggerEnter", (c, said.Other!), static s => s.c.OnTriggerEnter(s.Item2));
                        break;
                    default:
                        Runtime.Safely(c, "OnJointBreak", (c, said.Force), static s => s.c.OnJointBreak(s.Item2));
                        break;
                }
            }
        }
        finally
        {
            _sendScratch.RemoveRange(from, _sendScratch.Count - from);
        }
    }

    // ---------------------------------------------------------------- queries

    internal bool Accepts(Jitter2.Collision.IDynamicTreeProxy proxy, int layerMask, bool hitTriggers)
    {
        if (proxy is not RigidBodyShape s) return false;
        var c = BodyTag.Of(s);
        if (c == null) return false;
        if (c.IsTrigger && !hitTriggers) return false;
        return (layerMask & (1 << c.Object.Layer)) != 0;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
    }
}
