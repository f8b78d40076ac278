using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Blockyard.Engine.PhysicsWorld;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Blockyard.Engine;

/// <summary>
/// The welded groups of a world: dynamic bodies welded to each other are solved as one rigid solver body. A vehicle
/// of a few hundred welded blocks is then a handful of solver bodies (its frame, its wheels, its hinged parts) instead
/// of hundreds held together by thousands of constraints. The blocks remain the game's bodies; this type decides which
/// of them move as one, makes and takes apart the groups' solver bodies, and feeds each group's load model
/// (<see cref="WeldLoads"/>) what acted on its blocks in a step. It reaches the per-block world only through the
/// handful of members <see cref="PhysicsWorld"/> keeps for it (solver bodies, joint parts, poses).
/// </summary>
internal sealed partial class WeldGroups
{
    private readonly PhysicsWorld _physics;

    public WeldGroups(PhysicsWorld physics) => _physics = physics;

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

    /// <summary>Whether welded dynamic bodies are merged into groups (<see cref="PhysicsWorld.MergeWelds"/>).</summary>
    public bool MergeWelds
    {
        get => _mergeWelds;
        set
        {
            if (_mergeWelds == value) return;
            _mergeWelds = value;
            foreach (var rb in _physics.Bodies) _regroup.Add(rb);
        }
    }

    public int Count => _clusters.Count;

    /// <summary>
    /// Most joints on one solver body above which a step runs on one thread. The solver's threads share out the
    /// joints, and many joints on one body (a long vehicle's wheels on its welded frame) would have them all
    /// pushing the same body at once: slower than one thread, and pushes get lost (the welds' load estimate then
    /// reads loads that were never there).
    /// </summary>
    internal const int CrowdedBody = 8;

    private readonly Dictionary<JBody, int> _jointsOn = new();
    private bool _crowded;

    /// <summary>Whether a solver body has more joints on it than <see cref="CrowdedBody"/>: the step then runs on one thread.</summary>
    public bool Crowded => _crowded;

    /// <summary>Marks a body's group (or the body, for one of its own) to be looked at again at the next sync.</summary>
    public void Regroup(Rigidbody rb, bool dirty = false)
    {
        if (rb.Cluster != null && dirty) rb.Cluster.Dirty = true;
        _regroup.Add(rb);
    }

    /// <summary>
    /// A welded body of its own (in no group) starts or stops being dynamic. Made dynamic, it can only join a group,
    /// which waits for the step's look: it goes straight to the bodies that look joins, so the looks between steps
    /// (which only split groups) do not walk a whole vehicle's welds just released to find that nothing splits.
    /// </summary>
    public void Released(Rigidbody rb)
    {
        if (rb.IsDynamic && rb.Cluster == null && rb.PoseOverride == null) _mergeLater.Add(rb);
        else _regroup.Add(rb);
    }

    /// <summary>
    /// Works out a body's own inertia ahead of the group it will join (a vehicle's blocks, held still before play
    /// starts): the release then finds it known.
    /// </summary>
    public static void KnowOwnInertia(Rigidbody rb)
    {
        if (rb.Body != null && rb.World != null) OwnInertia(rb);
    }

    public static bool HasWelds(Rigidbody rb)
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
    public void RetryWelds()
    {
        if (_retry.Count == 0) return;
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

    internal readonly struct MemberState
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
    public void RegroupMarked()
    {
        if (_physics.Disposed) return;
        if (_splits.Count > 0 || _reindex.Count > 0) SplitTorn();
        if (_regroup.Count == 0) return;
        // In a fixed order (not the set's), so that the same scene makes the same groups, bodies and joints in the
        // same order every time: the solver's results depend on its order.
        var pending = new Stack<Rigidbody>();
        var expanded = new HashSet<WeldCluster>();
        foreach (var rb in _regroup.OrderByDescending(rb => rb.PairKey)) pending.Push(rb);
        _regroup.Clear();

        // Bodies reached carry this look's mark, and joints gathered below theirs, instead of going into sets: at a
        // play start the joints are new, and a set first working out each one's hash took 10 to 20 ms of the release.
        int visited = NewMark();
        long gathered = ++_gatherMark;
        var comps = new List<List<Rigidbody>>();
        var queue = new Queue<Rigidbody>();
        while (pending.Count > 0)
        {
            var seed = pending.Pop();
            if (seed.SearchMark == visited || seed.Body == null || seed.World != _physics) continue;
            var comp = new List<Rigidbody>();
            var lo = new Vector3(float.PositiveInfinity);
            var hi = new Vector3(float.NegativeInfinity);
            seed.SearchMark = visited;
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
                    x.SearchMark = 0;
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
                    if (y == null || y.SearchMark == visited) continue;
                    if (!PoseHolds(fj))
                    {
                        if (!_retry.Contains(fj)) _retry.Add(fj);
                        continue;
                    }
                    y.SearchMark = visited;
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
        var states = new Dictionary<Rigidbody, MemberState>();
        var oldGroups = new List<WeldCluster>();
        foreach (var comp in changed)
        {
            foreach (var rb in comp)
            {
                states[rb] = new MemberState(rb);
                foreach (var j in rb.Joints)
                {
                    if (j.GatheredMark == gathered) continue;
                    j.GatheredMark = gathered;
                    joints.Add(j);
                }
                if (rb.Cluster != null && !oldGroups.Contains(rb.Cluster)) oldGroups.Add(rb.Cluster);
            }
        }
        foreach (var j in joints) _physics.DetachParts(j);
        foreach (var comp in changed)
        {
            foreach (var rb in comp)
            {
                if (rb.Cluster == null && rb.Body != null) _physics.DropSolverBody(rb.Body);
            }
        }
        foreach (var cl in oldGroups) RemoveGroup(cl);

        foreach (var comp in changed)
        {
            if (comp.Count == 1) _physics.MakeOwnBody(comp[0], states[comp[0]]);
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

    /// <summary>Whether groups made since the last call need their pairs found before the step; clears it.</summary>
    public bool TakeNewShapes()
    {
        bool any = _newShapes;
        _newShapes = false;
        return any;
    }

    /// <summary>A joint was made or taken out: the lists of joints pulling on groups from outside are made again.</summary>
    public void JointsChanged() => _outsideStale = true;

    /// <summary>A weld held by a group goes: the group is looked at again (it may fall in two).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void WeldGone(FixedJoint weld, WeldCluster group)
    {
        // The last weld takes its place: a vehicle taken apart loses all of a group's welds one by one.
        var welds = group.Welds;
        int slot = weld.WeldSlot;
        if (slot < 0 || slot >= welds.Count || welds[slot] != weld) slot = welds.IndexOf(weld);
        if (slot >= 0)
        {
            var last = welds[^1];
            welds[slot] = last;
            last.WeldSlot = slot;
            welds.RemoveAt(welds.Count - 1);
        }
        var a = weld.BuiltBody;
        var b = weld.BuiltConnected;
        bool inside = a != null && b != null && a.Cluster == group && b.Cluster == group && !group.Dirty;
        if (inside && group.TornWelds > 0)
        {
            // The group is torn already by a weld gone before this one: what its welds still hold is looked at
            // once, for all of them (a cut across a frame loses a row of welds in one step).
            group.TornWelds++;
            _splits.Add((group, a!, b!));
            return;
        }
        if (inside && StillJoined(group, weld, a!, b!))
        {
            // Held together by its other welds (the pair's second weld, a loop of the frame): the same solver body
            // goes on, and only the load model loses the weld, at the next look at the groups (once for all the
            // welds a step breaks: hundreds of them at once took a whole index each, half a second at 2,000 blocks).
            Reindex(group);
            return;
        }
        if (inside)
        {
            // Torn in two: the piece that came loose leaves at the next look, the rest keeps its solver body.
            group.TornWelds++;
            _splits.Add((group, a!, b!));
            return;
        }
        group.Dirty = true;
        _regroup.Add(weld.BuiltBody!);
    }

    /// <summary>Groups torn in two by a weld that went, with the blocks at its two ends.</summary>
    private readonly List<(WeldCluster group, Rigidbody a, Rigidbody b)> _splits = new();

    /// <summary>
    /// Groups torn in two by a weld that went: the smaller piece leaves (a solver body of its own, moving as it
    /// moved), the larger keeps the group's solver body with its mass, centre and inertia worked out again from the
    /// blocks that stay. Joints of the piece that left are made again; of the rest only those on the solver body
    /// (its centre moved), while the welds and joints it holds go on as they are.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SplitTorn()
    {
        var splits = _splits.ToArray();
        _splits.Clear();
        foreach (var (torn, a, b) in splits)
        {
            if (torn.TornWelds > 1)
            {
                // Several welds of the group went since the last look and one of them tore it: the pieces its
                // welds still hold are found in one pass and leave in one split.
                if (!_apart.Contains(torn)) _apart.Add(torn);
                continue;
            }
            // A piece torn off by an earlier weld of the same step is a group of its own now.
            var cl = a.Cluster != null && a.Cluster == b.Cluster ? a.Cluster : torn;
            bool fit = !cl.Removed && !cl.Dirty && a.Cluster == cl && b.Cluster == cl && a.Body != null && b.Body != null;
            if (fit)
            {
                foreach (var m in cl.Members) fit &= m.PoseOverride == null;
            }
            if (!fit)
            {
                if (cl.Removed) continue;
                // Both ends went with pieces torn off by earlier welds of the step: nothing of the group is left to tear.
                if (a.Cluster != cl && b.Cluster != cl && a.Body != null && b.Body != null && a.Body != b.Body) continue;
                if (OneEndLeft(cl, a, b))
                {
                    // A piece torn off by an earlier weld of the same step took one end: a step that breaks several
                    // welds may have torn the rest in more than two, which the pieces its welds still hold show
                    // (looked at once the step's other welds are seen to).
                    if (!_apart.Contains(cl)) _apart.Add(cl);
                    continue;
                }
                cl.Dirty = true;
                _regroup.Add(a);
                _regroup.Add(b);
                continue;
            }
            if (StillJoined(cl, null, a, b)) { Reindex(cl); continue; }
            // The search that ran out first covered the smaller piece.
            var piece = new List<Rigidbody>(_searchA.Count == 0 ? _reachedA : _reachedB);
            piece.Sort(s_byClusterIndex);
            if (cl.Members.Count - piece.Count >= 2) { Split(cl, piece); continue; }
            // Two blocks apart: each a body of its own, made as any change of groups makes them.
            cl.Dirty = true;
            _regroup.Add(a);
            _regroup.Add(b);
        }
        foreach (var (torn, _, _) in splits) torn.TornWelds = 0;
        // A group's load model is indexed once for all the welds of the step, not once a weld (at 2,000 blocks an
        // index is worth a step's time).
        foreach (var cl in _apart)
        {
            if (!cl.Removed && !cl.Dirty) SplitApart(cl);
        }
        foreach (var cl in _reindex)
        {
            if (!cl.Removed && !cl.Dirty) if (!cl.Loads.DropGone(cl)) cl.Loads.Index(cl, sameMembers: true);
        }
        _apart.Clear();
        _reindex.Clear();
    }

    /// <summary>Groups of this pass of <see cref="SplitTorn"/> to split into what their welds hold, and to index again.</summary>
    private readonly List<WeldCluster> _apart = new(), _reindex = new();

    private void Reindex(WeldCluster cl)
    {
        if (!_reindex.Contains(cl)) _reindex.Add(cl);
    }

    /// <summary>Whether one end of a weld that went is still in the group, the other gone with a piece, and the group otherwise as it was.</summary>
    private static bool OneEndLeft(WeldCluster cl, Rigidbody a, Rigidbody b)
    {
        bool inA = a.Cluster == cl, inB = b.Cluster == cl;
        if (cl.Dirty || inA == inB || (inA ? a : b).Body == null) return false;
        foreach (var m in cl.Members)
        {
            if (m.PoseOverride != null) return false;
        }
        return true;
    }

    /// <summary>
    /// A group split into the pieces its welds still hold: the largest keeps the solver body and each other piece
    /// leaves as <see cref="Split"/> lets it (a group of its own, or a body of its own). With no piece of two blocks
    /// or more it is made again as any change of groups makes it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SplitApart(WeldCluster cl)
    {
        var pieces = new List<List<Rigidbody>>();
        int mark = NewMark();
        var queue = _searchA;
        foreach (var m in cl.Members)
        {
            if (m.SearchMark == mark) continue;
            var piece = new List<Rigidbody>();
            queue.Clear();
            Reach(m, mark, queue, piece);
            while (queue.Count > 0)
            {
                var x = queue.Dequeue();
                foreach (var j in x.Joints)
                {
                    if (HeldNeighbour(x, j, cl) is { } y && y.SearchMark != mark) Reach(y, mark, queue, piece);
                }
            }
            pieces.Add(piece);
        }
        if (pieces.Count == 1) { Reindex(cl); return; }
        int keep = 0;
        for (int i = 1; i < pieces.Count; i++)
        {
            if (pieces[i].Count > pieces[keep].Count) keep = i;
        }
        if (pieces[keep].Count < 2)
        {
            cl.Dirty = true;
            _regroup.Add(cl.Members[0]);
            return;
        }
        var leave = new List<List<Rigidbody>>(pieces.Count - 1);
        for (int i = 0; i < pieces.Count; i++)
        {
            if (i == keep) continue;
            pieces[i].Sort(s_byClusterIndex);
            leave.Add(pieces[i]);
        }
        Split(cl, leave);
    }

    private static readonly Comparison<Rigidbody> s_byClusterIndex = (p, q) => p.ClusterIndex.CompareTo(q.ClusterIndex);

    private void Split(WeldCluster cl, List<Rigidbody> piece) => Split(cl, new List<List<Rigidbody>> { piece });

    /// <summary>
    /// As above for several pieces leaving at once (a step that tore the group in more than two): the rest's
    /// mass, centre, inertia, shapes and load model are worked out once, not once a piece.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Split(WeldCluster cl, List<List<Rigidbody>> pieces)
    {
        var host = cl.Host;
        var leaving = new HashSet<Rigidbody>();
        foreach (var piece in pieces) leaving.UnionWith(piece);
        var states = new Dictionary<Rigidbody, MemberState>(leaving.Count);
        foreach (var piece in pieces)
            foreach (var rb in piece) states[rb] = new MemberState(rb);
        var q = host.Data.Orientation.ToNumerics();
        var oldCentre = host.Data.Position.ToNumerics();
        var v = host.Data.Velocity.ToNumerics();
        var w = host.Data.AngularVelocity.ToNumerics();

        // Joints to be made again: all of the leaving blocks', and those with solver parts on the blocks that stay
        // (the group's joints to outside it: a walk over every joint of every block that stays took 20,000 joints
        // at the window's raft to find a few).
        // Gathered by mark, not into a set (a tear of the window's raft gathers 5,000 of them).
        var joints = new List<Joint>();
        long seen = ++_gatherMark;
        foreach (var piece in pieces)
            foreach (var rb in piece)
                foreach (var j in rb.Joints)
                {
                    if (j.GatheredMark == seen) continue;
                    j.GatheredMark = seen;
                    joints.Add(j);
                }
        if (_outsideStale) RefreshOutside();
        foreach (var j in cl.Outside)
        {
            if (!j.Built || j.Inside || j.Parts.Count == 0 || j.GatheredMark == seen) continue;
            j.GatheredMark = seen;
            joints.Add(j);
        }
        foreach (var j in joints) _physics.DetachParts(j);

        // The rest of the group: its mass, centre and inertia in the solver body's frame from the blocks that stay.
        var stay = new List<Rigidbody>(cl.Members.Count - leaving.Count);
        float mass = 0f;
        var centre = Vector3.Zero;
        foreach (var m in cl.Members)
        {
            if (leaving.Contains(m)) continue;
            stay.Add(m);
            mass += m.Mass;
            centre += m.Mass * m.LocalCentre;
        }
        centre /= mass;
        var inertia = new Matrix4x4();
        foreach (var m in stay) inertia += m.GroupInertia + Offset(m.Mass, m.LocalCentre - centre);
        var ji = new JSymmetricMatrix(inertia.M11, inertia.M12, inertia.M13, inertia.M22, inertia.M23, inertia.M33);

        // The leaving blocks' shapes leave the solver body; the contacts of what stays start again.
        _physics.DropContacts(host);
        var gone = new List<RigidBodyShape>();
        foreach (var piece in pieces)
        {
            foreach (var rb in piece)
            {
                foreach (var c in rb.Colliders)
                {
                    if (c.Shape != null) gone.Add(c.Shape);
                    c.Shape = null;
                }
                rb.Cluster = null;
                rb.Body = null;
            }
        }
        if (gone.Count > 0) host.RemoveShapes(gone, MassInertiaUpdateMode.Preserve);

        // The solver body moves to the new centre; every block and shape that stays by as much the other way, so
        // no shape moves in the world. The pose is written as it stands, not through the body's position, which
        // would take every shape out of the broadphase and put it back (a 2,000-block group's every split paid
        // that); each shape's bounds are worked out again as its place in the body changes.
        var shift = centre.ToJitter();
        var worldShift = Vector3.Transform(centre, q);
        host.Data.Position = (oldCentre + worldShift).ToJitter();
        var shapes = new List<(RigidBodyShape, Collider)>();
        foreach (var m in stay)
        {
            m.LocalPosition -= centre;
            foreach (var c in m.Colliders)
            {
                if (c.Shape is TransformedShape ts) ts.Translation -= shift;
                else if (c.Shape != null)
                {
                    var moved = new TransformedShape(c.Shape, -shift);
                    host.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
                    host.AddShape(moved, MassInertiaUpdateMode.Preserve);
                    c.Shape = moved;
                }
                if (c.Shape != null) shapes.Add((c.Shape, c));
            }
        }
        ((BodyTag)host.Tag!).SetShapes(shapes);
        TrySetMassInertia(host, ji, mass);
        // Each piece goes on with the motion it had as part of the whole.
        var velocity = v + Vector3.Cross(w, worldShift);
        host.Velocity = velocity.ToJitter();
        host.SetActivationState(true);
        _physics.MarkFresh(host);
        cl.Members.Clear();
        cl.Members.AddRange(stay);
        cl.Mass = mass;
        cl.DampingDt = -1f;
        cl.RefreshSpinLimit();
        cl.EndVelocity = velocity;
        cl.EndAngular = w;
        cl.GoodPosition = host.Data.Position.ToNumerics();
        // The welds that left with the pieces go in one pass, the rest keeping their order (one removal at a time
        // moved the rest of the 10,000 welds of the window's raft for each, 11 ms a split).
        int kept = 0;
        for (int i = 0; i < cl.Welds.Count; i++)
        {
            var weld = cl.Welds[i];
            if (!weld.Merged) continue;
            weld.WeldSlot = kept;
            cl.Welds[kept++] = weld;
        }
        cl.Welds.RemoveRange(kept, cl.Welds.Count - kept);

        foreach (var piece in pieces)
        {
            if (piece.Count == 1) _physics.MakeOwnBody(piece[0], states[piece[0]]);
            else MakeGroup(piece, states);
        }
        _newShapes = true;
        foreach (var j in joints)
        {
            if (j.Built) Attach(j);
        }
        cl.Index();
        _reindex.Remove(cl);
        foreach (var piece in pieces)
        {
            if (piece.Count > 1) piece[0].Cluster?.Index();
        }
        _outsideStale = true;
    }

    private readonly Queue<Rigidbody> _searchA = new(), _searchB = new();
    /// <summary>The blocks each search reached, in the order it reached them.</summary>
    private readonly List<Rigidbody> _reachedA = new(), _reachedB = new();

    /// <summary>
    /// The mark of the latest search through a group: a block reached carries its search's mark (<see
    /// cref="Rigidbody.SearchMark"/>), so a search keeps no set of what it saw (a step that breaks hundreds of welds
    /// runs a search for each).
    /// </summary>
    private int _mark;

    /// <summary>The mark of the latest gathering of joints in <see cref="RegroupMarked"/> or <see cref="Split"/> (<see cref="Joint.GatheredMark"/>).</summary>
    private long _gatherMark;

    private int NewMark()
    {
        if (_mark == int.MaxValue)
        {
            // Two thousand million searches on: no mark of a block still in a group may be taken for a new one.
            foreach (var cl in _clusters)
                foreach (var m in cl.Members) m.SearchMark = 0;
            _mark = 0;
        }
        return ++_mark;
    }

    /// <summary>
    /// Whether the blocks at the two ends of a weld that goes are still joined through the group's other welds: a
    /// search from both ends at once, one block at a time from each, that stops when the two meet (joined) or when
    /// either runs out (the piece it covered came loose, in <see cref="_reachedA"/> or <see cref="_reachedB"/>). A
    /// group torn in two costs the smaller piece, a loop the way round it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool StillJoined(WeldCluster group, FixedJoint? gone, Rigidbody a, Rigidbody b)
    {
        int markA = NewMark(), markB = NewMark();
        _searchA.Clear(); _searchB.Clear(); _reachedA.Clear(); _reachedB.Clear();
        Reach(a, markA, _searchA, _reachedA);
        Reach(b, markB, _searchB, _reachedB);
        while (true)
        {
            switch (Expand(group, gone, _searchA, _reachedA, markA, markB))
            {
                case true: return true;
                case null: return false;
            }
            switch (Expand(group, gone, _searchB, _reachedB, markB, markA))
            {
                case true: return true;
                case null: return false;
            }
        }
    }

    private static void Reach(Rigidbody x, int mark, Queue<Rigidbody> queue, List<Rigidbody> reached)
    {
        x.SearchMark = mark;
        reached.Add(x);
        queue.Enqueue(x);
    }

    /// <summary>One block of a search: true once it reaches the other search, null when it has nowhere left to go.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool? Expand(WeldCluster group, FixedJoint? gone, Queue<Rigidbody> queue, List<Rigidbody> reached, int mark, int other)
    {
        if (queue.Count == 0) return null;
        var x = queue.Dequeue();
        foreach (var j in x.Joints)
        {
            if (j == gone || HeldNeighbour(x, j, group) is not { } y) continue;
            if (y.SearchMark == other) return true;
            if (y.SearchMark != mark) Reach(y, mark, queue, reached);
        }
        return queue.Count == 0 ? null : false;
    }

    /// <summary>The block a live merged weld of <paramref name="x"/> holds it to inside the group; null for any other joint.</summary>
    private static Rigidbody? HeldNeighbour(Rigidbody x, Joint j, WeldCluster group) =>
        j is FixedJoint { Merged: true, Broken: false } fj && Wanted(fj) && OtherEnd(fj, x) is { } y && y.Cluster == group ? y : null;

    /// <summary>Bodies to look at again at the next sync (a weld between two dynamic bodies may merge them).</summary>
    public void Mark(Rigidbody rb) => _regroup.Add(rb);

    /// <summary>The step's own look at the groups: joins what waited.</summary>
    public void RegroupForStep()
    {
        if (_mergeLater.Count > 0)
        {
            foreach (var rb in _mergeLater) _regroup.Add(rb);
            _mergeLater.Clear();
        }
        _mergeNow = true;
        try { RegroupMarked(); }
        finally { _mergeNow = false; }
        if (_deferred.Count > 0) MakeDeferred();
    }

    /// <summary>Welds made since the last step that their groups were to hold, not yet made as solver welds.</summary>
    private readonly List<FixedJoint> _deferred = new();

    /// <summary>
    /// Whether a weld being made joins two bodies that the next step will merge into one group, or two bodies
    /// neither of which moves by itself (a vehicle's blocks are welded while they still stand where they were
    /// built): a solver weld between them would hold nothing, and they are grouped once they are let go.
    /// </summary>
    public bool WillHold(FixedJoint j) => Mergeable(j, checkPose: false) || Idle(j);

    /// <summary>A weld of the groups between two bodies that are not dynamic: no solver parts until one of them is.</summary>
    private bool Idle(FixedJoint j)
        => _mergeWelds && j.Built && !j.Broken && j.BuiltBody is { Body: not null } a && j.BuiltConnected is { Body: not null } b
           && !a.IsDynamic && !b.IsDynamic;

    /// <summary>A weld left without solver parts until the step's look at the groups joins its bodies.</summary>
    public void Defer(FixedJoint j)
    {
        // Flagged on the weld rather than kept in a set: a play start defers ten thousand welds.
        if (!j.DeferQueued)
        {
            j.DeferQueued = true;
            _deferred.Add(j);
        }
        Mark(j.BuiltBody!);
        Mark(j.BuiltConnected!);
    }

    /// <summary>
    /// Deferred welds whose bodies did not join after all (a group's length, a body changed meanwhile) are made as
    /// solver welds; those between bodies that are still not dynamic wait on.
    /// </summary>
    private void MakeDeferred()
    {
        int kept = 0;
        for (int i = 0; i < _deferred.Count; i++)
        {
            var j = _deferred[i];
            if (!j.Built || j.Merged || j.Parts.Count > 0 || j.BuiltBody?.Body == null || j.BuiltConnected?.Body == null)
            {
                j.DeferQueued = false;
                continue;
            }
            if (Idle(j)) { _deferred[kept++] = j; continue; }
            j.DeferQueued = false;
            _physics.MakeParts(j, j.BuiltBody, j.BuiltConnected, keepPose: true);
            JointsChanged();
        }
        _deferred.RemoveRange(kept, _deferred.Count - kept);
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

    /// <summary>Gives a built joint its place again after its bodies changed solver bodies.</summary>
    public void Attach(Joint j)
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
        _physics.MakeParts(j, owner, connected, keepPose: true);
    }

    private void RemoveGroup(WeldCluster cl)
    {
        if (cl.Removed) return;
        cl.Removed = true;
        _physics.DropSolverBody(cl.Host);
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

    /// <summary>Inertia of a body about its centre of mass, in its own frame, from its colliders (as <see cref="PhysicsWorld.ApplyMass"/>).</summary>
    /// <remarks>
    /// Worked out once per set of colliders, mass and scale and kept on the body: groups are made again as blocks
    /// join, leave or change, and making every block's shapes again to weigh them was most of the cost of that.
    /// </remarks>
    private static Matrix4x4 OwnInertia(Rigidbody rb)
    {
        var t = rb.Transform;
        var scale = t.LossyScale;
        if (rb.OwnInertiaKnown && rb.OwnInertiaMass == rb.Mass && rb.OwnInertiaScale == scale && rb.OwnInertiaCentre == rb.CentreOffset) return rb.OwnInertia;
        var inertia = InertiaFor(rb.Mass, rb.Colliders.Where(c => !c.IsTrigger)
            .Select(c => MakeShape(c, t.Position, t.Rotation, -rb.CentreOffset, Quaternion.Identity)));
        rb.OwnInertia = new Matrix4x4(
            inertia.M11, inertia.M12, inertia.M13, 0f,
            inertia.M12, inertia.M22, inertia.M23, 0f,
            inertia.M13, inertia.M23, inertia.M33, 0f,
            0f, 0f, 0f, 1f);
        rb.OwnInertiaKnown = true;
        rb.OwnInertiaMass = rb.Mass;
        rb.OwnInertiaScale = scale;
        rb.OwnInertiaCentre = rb.CentreOffset;
        return rb.OwnInertia;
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

    internal static Vector3 Times(Matrix4x4 m, Vector3 v)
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
        var host = _physics.NewSolverBody(new BodyTag(null, null, cl), com, q0, comp[0].UseGravity);
        _physics.MarkFresh(host);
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
            _physics.DropSolverBody(host);
            foreach (var rb in comp)
            {
                rb.Cluster = null;
                rb.Body = null;
                rb.Frozen = true;
                _physics.MakeOwnBody(rb, states[rb]);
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

    /// <summary>
    /// A grouped body leaves the world (its shapes have already left the group's solver body): the group loses it
    /// and is made again at the next look.
    /// </summary>
    public void Leave(Rigidbody rb)
    {
        var cl = rb.Cluster!;
        cl.Members.Remove(rb);
        cl.Dirty = true;
        rb.Cluster = null;
        rb.Body = null;
        if (cl.Members.Count == 0) RemoveGroup(cl);
        else _regroup.Add(cl.Members[0]);
    }
}
