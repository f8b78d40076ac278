using System.Numerics;
using System.Runtime.CompilerServices;

namespace Blockyard.Engine;

/// <summary>
/// The load model of a welded group's welds: from how the group moved in a step and what acted on each of its blocks
/// from outside, the force and turning each weld carried. It knows the group only as its blocks (mass, place, own
/// inertia, the impulses that reached them) and its welds.
/// <para>
/// The group moved as one body: each block needed the impulse of its share of that motion, less what acted on it from
/// outside. The welds deliver the difference, shared over every path through the frame the way an elastic frame of
/// equal welds shares it: the welds are springs, each block is moved by its need, and each weld carries what its
/// stretch gives (a weighted graph solve, warm-started from the last step). The turning is shared the same way after
/// the forces' own turning at each weld is taken out.
/// </para>
/// <para>
/// What holds a rigid group up is not its own to share out: the solver spreads a resting group's contact impulses
/// (and the pull of the joints it hangs on) over the points however its iterations fall, and a rigid body cannot tell
/// the difference. So the impulses of each set of supports (the contacts with one other body; the group's rigid joints
/// to other bodies) are taken as a whole, their force and turning kept, and shared over the set's blocks as an even
/// bed would share them: the same force at each plus a part that grows linearly across the bed for the turning. Static geometry counts as
/// one body, whatever colliders it is made of.
/// </para>
/// </summary>
internal sealed class WeldLoads
{
    /// <summary>Graph solve iterations a step at most; the solve starts from the last step's answer.</summary>
    internal const int MaxIterations = 60;

    /// <summary>The solve stops once no block lacks more than this share of the largest need.</summary>
    private const float Tolerance = 2e-3f;

    /// <summary>Nor more than this share of the weakest weld's break force (or torque) over the step: the loads are then known well enough to tell whether a weld holds.</summary>
    private const float BreakTolerance = 1e-3f;

    /// <summary>The weakest weld's finite break force and torque (infinite when none can break).</summary>
    private float _weakestForce = float.PositiveInfinity, _weakestTorque = float.PositiveInfinity;

    /// <summary>The welds' break limits as of this count of changes (<see cref="Joint.BreakLimits"/>).</summary>
    private int _limitsSeen = -1;

    /// <summary>Per pair: one over the lowest break force of its breakable welds (0 when none can break by force).</summary>
    private float[] _pairInvBreak = Array.Empty<float>();

    /// <summary>The welds as indexed, and each pair's welds (those of pair k from <c>_pairWeldStart[k]</c>).</summary>
    private FixedJoint[] _weldsAt = Array.Empty<FixedJoint>();
    private int[] _pairWeldStart = Array.Empty<int>(), _pairWelds = Array.Empty<int>(), _fill = Array.Empty<int>();
    /// <summary>The welds and pairs as indexed (the arrays may be longer, kept from a larger index).</summary>
    private int _weldCount, _pairCount;
    /// <summary>While indexing: per member the last pair it is the lower end of, and per pair the one before (-1: none); a member has few pairs.</summary>
    private int[] _lastPairOf = Array.Empty<int>(), _pairBefore = Array.Empty<int>();
    /// <summary>Per weld: its own body is its pair's end A.</summary>
    private bool[] _ownerIsA = Array.Empty<bool>();

    /// <summary>Welds over their break force or torque in the last estimate, their loads written.</summary>
    private readonly List<FixedJoint> _over = new();

    /// <summary>The pairs' forces are of an earlier step's needs (the step was shown not to need them).</summary>
    private bool _forcesStale;
    /// <summary>The needs of the last step are not worked out yet (only what the skip looks at).</summary>
    private bool _needsStale;
    /// <summary>What the last estimate read of its group: the group, its frame and its motion in that frame.</summary>
    private WeldCluster? _group;
    private Quaternion _inv = Quaternion.Identity;
    private Vector3 _dvL, _dwL, _wL, _g;
    /// <summary>Per support set of the last step: its members' count, even and linear parts, centre and turning.</summary>
    private int[] _setCount = new int[4];
    private Vector3[] _setLambda = new Vector3[4], _setMu = new Vector3[4], _setCentre = new Vector3[4], _setMoment = new Vector3[4];
    /// <summary>The joint bed's pull is taken at the bed fields' places, the hair between in the rest.</summary>
    private bool _bedHair;
    /// <summary>The welds' loads are not written for the pairs' forces as they stand.</summary>
    private bool _loadsPending;

    // What a step can skip. A block's need is the sum of parts of known shape (its share of the group's turning,
    // the even bed of the group's joints to other bodies) and the rest (forces on blocks, contacts). The largest
    // pair force a unit of each shaped part gives is worked out once (a "field"); the rest is bounded by its sum
    // (a frame carries no more than everything pushed into it). Against the last solve, the change of each part
    // then bounds how far any pair's force moved.
    /// <summary>Room left at the last solve before the first weld breaks (as its pair's impulse, less the solve's own error); negative = unknown.</summary>
    private float _slack = -1f;
    /// <summary>The turning part of the needs (columns of the matrix that gives m·A·r), now and at the last solve.</summary>
    private Vector3 _ax, _ay, _az, _axSolved, _aySolved, _azSolved;
    /// <summary>The joint bed's even force and linear part, now and at the last solve.</summary>
    private Vector3 _bedLambda, _bedMu, _bedLambdaSolved, _bedMuSolved;
    private bool _hasBed, _hasBedSolved;
    /// <summary>Per member: the rest of its need (forces, contacts), now and at the last solve.</summary>
    private Vector3[] _rest = Array.Empty<Vector3>(), _restSolved = Array.Empty<Vector3>();
    /// <summary>Per member: the turning impulse that reached it from outside in the last step (world frame).</summary>
    private Vector3[] _moment = Array.Empty<Vector3>();
    /// <summary>The joint bed this step: its members and their offsets from its centre.</summary>
    private int[] _bedMembers = Array.Empty<int>();
    private Vector3[] _bedOffsets = Array.Empty<Vector3>();
    private int _bedCount;
    /// <summary>The fields: the turning's (m·r per axis), the joint bed's linear part (d per axis) and its even part.</summary>
    private readonly Field _turnField = new(), _bedLinearField = new(), _bedEvenField = new();
    /// <summary>The joint bed the bed fields were worked out for.</summary>
    private int[] _fieldBedMembers = Array.Empty<int>();
    private Vector3[] _fieldBedOffsets = Array.Empty<Vector3>();
    private Vector3[] _fieldRhs = Array.Empty<Vector3>();

    /// <summary>The pair forces a unit of one shaped part of the needs gives (per axis), as potentials and as their largest pair force.</summary>
    private sealed class Field
    {
        public Vector3[] Potential = Array.Empty<Vector3>();
        /// <summary>The largest pair force per axis, with the solve's error bound added.</summary>
        public Vector3 Most;
        /// <summary>Most is a bound; Done: and a tight one.</summary>
        public bool Ready, Done;

        /// <summary>Not known for the welds as they are; <paramref name="keep"/>: its potentials stay as the next solve's start.</summary>
        public void Reset(int n, bool keep = false)
        {
            if (Potential.Length < n) Potential = new Vector3[n];
            else if (!keep) Array.Clear(Potential);
            Ready = Done = false;
        }
    }

    /// <summary>The key of the set of a group's rigid joints to other bodies.</summary>
    public static readonly object JointSet = new();

    /// <summary>The key of the set of a group's contacts with static geometry.</summary>
    public static readonly object StaticSet = new();

    private int _n;
    private Vector3[] _turnWork = Array.Empty<Vector3>();
    /// <summary>The welds' turnings of the last step are not worked out yet (<see cref="SettleTurning"/>).</summary>
    private bool _turnPending;
    private Quaternion _turnFrame = Quaternion.Identity;
    private float _dt = 0.02f;
    private Vector3[] _need = Array.Empty<Vector3>();
    /// <summary>Per member this step: its centre of mass in the group's frame.</summary>
    private Vector3[] _centre = Array.Empty<Vector3>();
    private Vector3[] _turn = Array.Empty<Vector3>();
    /// <summary>Per member: the potentials of the force and turning solves (kept between steps as the next start).</summary>
    private Vector3[] _u = Array.Empty<Vector3>(), _phi = Array.Empty<Vector3>();
    private Vector3[] _r = Array.Empty<Vector3>(), _p = Array.Empty<Vector3>(), _q = Array.Empty<Vector3>();
    /// <summary>Per member: the summed weight of its pairs (the diagonal of the solve).</summary>
    private float[] _degree = Array.Empty<float>(), _invDegree = Array.Empty<float>();
    /// <summary>The pairs not cut, packed for the solve.</summary>
    private Edge[] _edges = Array.Empty<Edge>();
    private int _edgeCount;
    /// <summary>Per member: its need and turning before any weld of the step gave way, and its piece after.</summary>
    private Vector3[] _need0 = Array.Empty<Vector3>(), _turn0 = Array.Empty<Vector3>();
    private int[] _piece = Array.Empty<int>();
    private Vector3[] _pieceNeed = Array.Empty<Vector3>(), _pieceTurn = Array.Empty<Vector3>();
    private float[] _pieceMass = Array.Empty<float>();

    /// <summary>Most pairs of welds that give way in one group in one step, one after the other.</summary>
    internal const int MaxCuts = 2;

    /// <summary>Pairs of welded members: the two ends, the number of welds between them and the pair's anchor.</summary>
    private int[] _pairA = Array.Empty<int>(), _pairB = Array.Empty<int>();
    private float[] _pairWeight = Array.Empty<float>();
    /// <summary>Per pair, in the group's frame: where its force acts (the first weld's anchor).</summary>
    private Vector3[] _pairAnchor = Array.Empty<Vector3>();
    /// <summary>Per pair, this step: the force and turning delivered to end A.</summary>
    private Vector3[] _pairForce = Array.Empty<Vector3>(), _pairTurn = Array.Empty<Vector3>();
    /// <summary>Per weld: its pair, and its anchor in the group's frame.</summary>
    private int[] _weldPair = Array.Empty<int>();
    /// <summary>Per pair: it gave way this step (and carries no more of it).</summary>
    private bool[] _cut = Array.Empty<bool>();
    private Vector3[] _weldAnchor = Array.Empty<Vector3>();

    // Supports of this step: per (member, set) the impulse, its turning about the centre of mass, and where it acted.
    private readonly Dictionary<(int member, object set), int> _supportIndex = new();
    private List<object> _sets = new();
    private Support[] _supports = new Support[16];
    private int _supportCount;
    /// <summary>The supports of the last estimate, kept while its needs are not worked out and a new step has begun.</summary>
    private List<object> _keptSets = new();
    private Support[] _keptSupports = new Support[16];
    private int _keptCount;
    private bool _kept;

    private struct Support
    {
        public int Member;
        public int Set;
        public Vector3 Impulse, Moment, WeightedArm;
        public float Weight;
    }

    /// <summary>
    /// Fixes the pairs of welded members after the members or welds changed (members already indexed). With
    /// <paramref name="sameMembers"/> (only welds went: a loop of the frame still holds it) the solves start from
    /// the last answers, each block's, which a few welds fewer change little: a 2,000-block group solved from
    /// nothing after every weld that went took 60 iterations and more a solve.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Index(WeldCluster group, bool sameMembers = false)
    {
        // The loads of the welds as they were, before the pairs are made again (the members may have changed, so a
        // step not worked out keeps its last solve's).
        _needsStale = false;
        Settle();
        var members = group.Members;
        var welds = group.Welds;
        bool warm = sameMembers && members.Count == _n && _group == group;
        int n = _n = members.Count;
        // The arrays of the last index are used again where they are large enough: a group that loses a few blocks
        // to each of many welds breaking is indexed again each time, and new arrays for all its members and welds
        // each time were most of what a torn vehicle's steps allocated.
        _need = Zeroed(_need, n);
        _centre = Zeroed(_centre, n);
        _turn = Zeroed(_turn, n);
        if (!warm)
        {
            _u = Zeroed(_u, n);
            _phi = Zeroed(_phi, n);
        }
        _r = Zeroed(_r, n);
        _p = Zeroed(_p, n);
        _q = Zeroed(_q, n);
        _degree = Zeroed(_degree, n);
        _invDegree = Zeroed(_invDegree, n);
        _turnWork = Zeroed(_turnWork, n);
        _turnPending = false;
        _need0 = Zeroed(_need0, n);
        _turn0 = Zeroed(_turn0, n);
        _piece = Zeroed(_piece, n);
        _pieceNeed = Zeroed(_pieceNeed, n);
        _pieceTurn = Zeroed(_pieceTurn, n);
        _pieceMass = Zeroed(_pieceMass, n);
        _rest = Zeroed(_rest, n);
        _restSolved = Zeroed(_restSolved, n);
        _moment = Zeroed(_moment, n);
        _kept = false;
        _fieldRhs = Zeroed(_fieldRhs, n);
        _turnField.Reset(n, warm);
        _bedLinearField.Reset(n, warm);
        _bedEvenField.Reset(n, warm);
        _slack = -1f;
        _forcesStale = _loadsPending = false;
        _over.Clear();
        _limitsSeen = -1;
        int count = _weldCount = welds.Count;
        _weldsAt = Zeroed(_weldsAt, count);
        _weldPair = Zeroed(_weldPair, count);
        _ownerIsA = Zeroed(_ownerIsA, count);
        _weldAnchor = Zeroed(_weldAnchor, count);
        // No more pairs than welds.
        _pairA = Zeroed(_pairA, count);
        _pairB = Zeroed(_pairB, count);
        _pairWeight = Zeroed(_pairWeight, count);
        _pairAnchor = Zeroed(_pairAnchor, count);
        _lastPairOf = Zeroed(_lastPairOf, n);
        Array.Fill(_lastPairOf, -1);
        _pairBefore = Zeroed(_pairBefore, count);
        int pairs = 0;
        for (int e = 0; e < count; e++)
        {
            var weld = _weldsAt[e] = welds[e];
            int x = weld.BuiltBody!.ClusterIndex, y = weld.BuiltConnected!.ClusterIndex;
            var at = weld.HasReference
                ? weld.BuiltBody.LocalPosition + Vector3.Transform(weld.RefAnchor, weld.BuiltBody.LocalRotation)
                : weld.BuiltBody.LocalPosition;
            _weldAnchor[e] = at;
            _ownerIsA[e] = x < y;
            int lo = Math.Min(x, y), hi = Math.Max(x, y);
            int pair = _lastPairOf[lo];
            while (pair >= 0 && _pairB[pair] != hi) pair = _pairBefore[pair];
            if (pair < 0)
            {
                pair = pairs++;
                _pairA[pair] = lo;
                _pairB[pair] = hi;
                _pairAnchor[pair] = at;
                _pairBefore[pair] = _lastPairOf[lo];
                _lastPairOf[lo] = pair;
            }
            _pairWeight[pair] += 1f;
            _weldPair[e] = pair;
        }
        _pairCount = pairs;
        _pairForce = Zeroed(_pairForce, pairs);
        _pairTurn = Zeroed(_pairTurn, pairs);
        _cut = Zeroed(_cut, pairs);
        _pairInvBreak = Zeroed(_pairInvBreak, pairs);
        PairWelds();
        Degrees();
        BeginStep();
    }

    /// <summary>
    /// After welds went and nothing else changed (the same members, every weld left indexed): the welds that went
    /// leave the index, and the pairs they were the last of, instead of the group being indexed again. The solves
    /// start from the last answers as <see cref="Index"/> with the same members has them. A cut across a
    /// 2,000-block group loses a few welds a step, and indexing its 10,000 again each time was a third of the step's
    /// load work. Returns false (nothing changed) when the group is not the one indexed as it was.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool DropGone(WeldCluster group)
    {
        var members = group.Members;
        var welds = group.Welds;
        if (_group != group || members.Count != _n || welds.Count >= _weldCount) return false;
        // Every weld of the group must be one indexed: each still there sits at its slot of the group's list.
        int still = 0;
        for (int e = 0; e < _weldCount; e++)
        {
            if (Holds(welds, _weldsAt[e])) still++;
        }
        if (still != welds.Count) return false;
        // The loads of the welds as they were, before the pairs change.
        _needsStale = false;
        Settle();
        // The welds that stay, in their order; the pairs they leave, with the first weld left as a pair's anchor.
        Array.Fill(_fill, -1, 0, _pairCount);
        int kept = 0;
        for (int e = 0; e < _weldCount; e++)
        {
            var weld = _weldsAt[e];
            int k = _weldPair[e];
            if (!Holds(welds, weld))
            {
                _pairWeight[k] -= 1f;
                continue;
            }
            if (_fill[k] < 0)
            {
                _fill[k] = e;
                _pairAnchor[k] = _weldAnchor[e];
            }
            _weldsAt[kept] = weld;
            _weldPair[kept] = k;
            _ownerIsA[kept] = _ownerIsA[e];
            _weldAnchor[kept] = _weldAnchor[e];
            kept++;
        }
        Array.Clear(_weldsAt, kept, _weldCount - kept);
        _weldCount = kept;
        // The pairs left, in their order (a pair whose last weld went is gone).
        int pairs = 0;
        for (int k = 0; k < _pairCount; k++)
        {
            if (_pairWeight[k] <= 0f) { _fill[k] = -1; continue; }
            _fill[k] = pairs;
            _pairA[pairs] = _pairA[k];
            _pairB[pairs] = _pairB[k];
            _pairWeight[pairs] = _pairWeight[k];
            _pairAnchor[pairs] = _pairAnchor[k];
            pairs++;
        }
        for (int e = 0; e < kept; e++) _weldPair[e] = _fill[_weldPair[e]];
        _pairCount = pairs;
        Array.Clear(_pairForce);
        Array.Clear(_pairTurn);
        Array.Clear(_cut);
        Array.Clear(_pairInvBreak);
        PairWelds();
        // What a new index with the same members leaves: the answers and the fields' potentials, nothing else.
        _turnPending = false;
        _kept = false;
        _turnField.Reset(_n, keep: true);
        _bedLinearField.Reset(_n, keep: true);
        _bedEvenField.Reset(_n, keep: true);
        _slack = -1f;
        _forcesStale = _loadsPending = false;
        _over.Clear();
        _limitsSeen = -1;
        Degrees();
        BeginStep();
        return true;
    }

    /// <summary>Whether a weld is still one of the group's (it sits at its slot of the group's list).</summary>
    private static bool Holds(List<FixedJoint> welds, FixedJoint weld)
    {
        int slot = weld.WeldSlot;
        return slot >= 0 && slot < welds.Count && welds[slot] == weld;
    }

    /// <summary>Each pair's welds, in weld order (those of pair k from <c>_pairWeldStart[k]</c>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PairWelds()
    {
        int pairs = _pairCount, count = _weldCount;
        _pairWeldStart = Zeroed(_pairWeldStart, pairs + 1);
        for (int e = 0; e < count; e++) _pairWeldStart[_weldPair[e] + 1]++;
        for (int k = 0; k < pairs; k++) _pairWeldStart[k + 1] += _pairWeldStart[k];
        _pairWelds = Zeroed(_pairWelds, count);
        _fill = Zeroed(_fill, pairs + 1);
        Array.Copy(_pairWeldStart, _fill, pairs + 1);
        for (int e = 0; e < count; e++) _pairWelds[_fill[_weldPair[e]]++] = e;
    }

    /// <summary><paramref name="kept"/> cleared when it holds <paramref name="n"/> items, else a new array of n.</summary>
    private static T[] Zeroed<T>(T[] kept, int n)
    {
        if (kept.Length < n) return new T[n];
        Array.Clear(kept);
        return kept;
    }

    /// <summary>
    /// The welds' break limits, read again when any joint's changed. The room the last solve left stands unless
    /// this group's own limits changed: a weld weakened in one group does not have every group solved again.
    /// </summary>
    private void ReadLimits()
    {
        _limitsSeen = Joint.BreakLimits;
        float oldForce = _weakestForce, oldTorque = _weakestTorque;
        (_pairInvBreak, _pairInvBreakWas) = (Zeroed(_pairInvBreakWas, _pairInvBreak.Length), _pairInvBreak);
        _weakestForce = _weakestTorque = float.PositiveInfinity;
        for (int e = 0; e < _weldCount; e++)
        {
            var weld = _weldsAt[e];
            _weakestForce = MathF.Min(_weakestForce, weld.BreakForce);
            _weakestTorque = MathF.Min(_weakestTorque, weld.BreakTorque);
            ref float inv = ref _pairInvBreak[_weldPair[e]];
            if (weld.Breakable) inv = MathF.Max(inv, 1f / weld.BreakForce);
        }
        if (oldForce != _weakestForce || oldTorque != _weakestTorque
            || !_pairInvBreak.AsSpan(0, _pairCount).SequenceEqual(_pairInvBreakWas.AsSpan(0, _pairCount)))
            _slack = -1f;
    }

    /// <summary>The pairs' limits before they were last read (to tell whether they changed).</summary>
    private float[] _pairInvBreakWas = Array.Empty<float>();

    /// <summary>Forgets the supports of the last step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void BeginStep()
    {
        // The supports of a step whose needs are not worked out yet are kept for them until the next estimate (a
        // group gone to sleep keeps the loads of its last step).
        if (_needsStale && !_kept)
        {
            (_supports, _keptSupports) = (_keptSupports, _supports);
            (_sets, _keptSets) = (_keptSets, _sets);
            _keptCount = _supportCount;
            _kept = true;
        }
        _supportIndex.Clear();
        _sets.Clear();
        _supportCount = 0;
    }

    /// <summary>
    /// An impulse from a support on a member: <paramref name="moment"/> its turning about the group's centre of mass,
    /// <paramref name="weightedArm"/> over <paramref name="weight"/> where it acts, from the centre of mass (the sum of
    /// its points' arms over their number); <paramref name="set"/> names the support set (the other body of a contact,
    /// <see cref="StaticSet"/> or <see cref="JointSet"/>). A member touching with no impulse still counts: it is
    /// part of the bed.
    /// </summary>
    public void AddSupport(int member, object set, Vector3 impulse, Vector3 moment, Vector3 weightedArm, float weight)
    {
        if (!_supportIndex.TryGetValue((member, set), out int k))
        {
            int s = _sets.IndexOf(set);
            if (s < 0) { s = _sets.Count; _sets.Add(set); }
            if (_supportCount == _supports.Length) Array.Resize(ref _supports, _supportCount * 2);
            k = _supportCount++;
            _supports[k] = new Support { Member = member, Set = s };
            _supportIndex[(member, set)] = k;
        }
        ref var sp = ref _supports[k];
        sp.Impulse += impulse;
        sp.Moment += moment;
        sp.WeightedArm += weightedArm;
        sp.Weight += weight;
    }

    /// <summary>
    /// Estimates the impulse and turning each weld carried over the last step. The welds' <see cref="FixedJoint.Load"/>
    /// and <see cref="FixedJoint.LoadTurn"/> (what the weld gives its own body) are written when first read; the welds
    /// over their limits are in <see cref="Over"/> with theirs written. A step whose needs are shown to be too close to
    /// those of the last solve for any weld to reach its limit is not solved until a load is read.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Estimate(WeldCluster group, float dt, Vector3 gravity)
    {
        _over.Clear();
        var members = group.Members;
        var welds = group.Welds;
        int n = members.Count;
        if (n < 2 || welds.Count == 0 || _n != n || _weldCount != welds.Count) return;
        if (_limitsSeen != Joint.BreakLimits) ReadLimits();
        _kept = false;
        var host = group.Host;
        var q = host.Orientation.ToNumerics();
        var inv = _inv = Quaternion.Conjugate(q);
        var v1 = host.Velocity.ToNumerics();
        var w1 = host.AngularVelocity.ToNumerics();
        // In the group's frame throughout: the pairs' anchors and the members' places are fixed there.
        _dwL = Vector3.Transform(w1 - group.EndAngular, inv);
        _g = host.AffectedByGravity ? Vector3.Transform(gravity * dt, inv) : Vector3.Zero;
        _dvL = Vector3.Transform(v1 - group.EndVelocity, inv);
        _wL = Vector3.Transform(w1, inv);
        // The turning part of a block's need is m·A·r: A's columns.
        _ax = Vector3.Cross(_dwL, Vector3.UnitX) + Vector3.Cross(_wL, Vector3.Cross(_wL, Vector3.UnitX)) * dt;
        _ay = Vector3.Cross(_dwL, Vector3.UnitY) + Vector3.Cross(_wL, Vector3.Cross(_wL, Vector3.UnitY)) * dt;
        _az = Vector3.Cross(_dwL, Vector3.UnitZ) + Vector3.Cross(_wL, Vector3.Cross(_wL, Vector3.UnitZ)) * dt;
        _group = group;
        _dt = dt;
        _turnFrame = q;
        if (Array.IndexOf(_cut, true) >= 0)
        {
            Array.Clear(_cut);
            Degrees();
        }
        // The rest of each block's need: what reached it from outside besides the joint bed.
        for (int i = 0; i < n; i++)
        {
            var m = members[i];
            var load = m.LoadImpulse;
            _rest[i] = load == Vector3.Zero ? Vector3.Zero : -Vector3.Transform(load, inv);
            _moment[i] = m.LoadMoment;
        }
        ReadSupports(inv);
        if (CanSkip())
        {
            _needsStale = _forcesStale = _loadsPending = true;
            return;
        }
        Needs();
        Array.Copy(_need, _need0, n);
        Array.Copy(_turn, _turn0, n);
        SolvePairs();
        _forcesStale = false;
        Solved();

        // Welds that give way give way one pair at a time, the worst first, a few pairs a step: what a pair carried
        // goes round it if the frame holds together, else each piece's welds carry only what the piece needs (a crack
        // runs; a frame cut through stops carrying across the cut). What breaks next is for the next step to tell.
        float invDt = 1f / dt;
        bool cut = false;
        for (int cuts = 0; cuts < MaxCuts; cuts++)
        {
            int worst = WorstOverload(invDt);
            if (worst < 0) break;
            for (int w = _pairWeldStart[worst]; w < _pairWeldStart[worst + 1]; w++)
            {
                int e = _pairWelds[w];
                SetLoad(e);
                _over.Add(_weldsAt[e]);
            }
            _cut[worst] = true;
            cut = true;
            Degrees();
            Pieces(members);
            SolvePairs();
        }
        if (cut) _slack = -1f;
        // What is still over its limit after the cuts.
        if (float.IsFinite(_weakestTorque))
        {
            for (int e = 0; e < _weldCount; e++)
            {
                if (Ratio(e, invDt) > 0.999f) _over.Add(_weldsAt[e]);
            }
        }
        else
        {
            for (int k = 0; k < _pairCount; k++)
            {
                if (PairRatio(k, invDt) <= 0.999f) continue;
                for (int w = _pairWeldStart[k]; w < _pairWeldStart[k + 1]; w++) _over.Add(_weldsAt[_pairWelds[w]]);
            }
        }
        _loadsPending = true;
        if (_over.Count > 0) Settle();
        // The fields serve steps to come with the welds as they are; welds that give way now change them (the group
        // is indexed again), so they wait for a step that breaks nothing.
        if (_over.Count == 0) AdvanceFields(members, group.Mass);
    }

    /// <summary>The needs of the last step, per member, in the group's frame (from what <see cref="Estimate"/> read).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Needs()
    {
        _needsStale = false;
        var members = _group!.Members;
        int n = _n;
        var dvL = _dvL;
        var dwL = _dwL;
        var wL = _wL;
        var g = _g;
        var inv = _inv;
        float dt = _dt;
        Vector3 sum = Vector3.Zero, turnSum = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            var m = members[i];
            var r = _centre[i] = m.LocalCentre;
            var need = m.Mass * (dvL + Vector3.Cross(dwL, r) + Vector3.Cross(wL, Vector3.Cross(wL, r)) * dt);
            var b = need + _rest[i] - m.Mass * g;
            _need[i] = b;
            sum += b;
            var t = Vector3.Cross(r, need) + PhysicsWorld.GroupInertiaTimes(m, dwL)
                    - Vector3.Transform(_moment[i], inv) - Vector3.Cross(r, m.Mass * g);
            _turn[i] = t;
        }
        SpreadSupports(ref sum);
        for (int i = 0; i < n; i++) turnSum += _turn[i];
        // What no block explains (drag, the spin limit, rounding) is shared by mass, as the group's own motion.
        float invMass = 1f / _group.Mass;
        for (int i = 0; i < n; i++)
        {
            float share = members[i].Mass * invMass;
            _need[i] -= sum * share;
            _turn[i] -= turnSum * share + Vector3.Cross(_centre[i], sum * share);
        }
    }

    /// <summary>Welds over their break force or torque in the last estimate, with their loads written.</summary>
    public List<FixedJoint> Over => _over;

    /// <summary>Skipping is for groups whose welds break by force only, with the fields of their needs' shapes known.</summary>
    private bool Skippable => !float.IsFinite(_weakestTorque) && _turnField.Ready && (_bedCount == 0 || BedFieldsHold());

    /// <summary>Whether the needs of this step are so close to those of the last solve that no weld can have reached its limit.</summary>
    private bool CanSkip()
    {
        if (!(_slack > 0f) || !Skippable || _hasBed != _hasBedSolved) return false;
        // The turning part: each column of A moves the pairs by at most its change times its field's largest.
        var most = _turnField.Most;
        float bound = (_ax - _axSolved).Length() * most.X + (_ay - _aySolved).Length() * most.Y + (_az - _azSolved).Length() * most.Z;
        if (_hasBed)
        {
            var dl = _bedLambda - _bedLambdaSolved;
            var dm = _bedMu - _bedMuSolved;
            var lin = _bedLinearField.Most;
            bound += dl.Length() * _bedEvenField.Most.X
                     + Vector3.Cross(dm, Vector3.UnitX).Length() * lin.X
                     + Vector3.Cross(dm, Vector3.UnitY).Length() * lin.Y
                     + Vector3.Cross(dm, Vector3.UnitZ).Length() * lin.Z;
        }
        if (bound >= _slack) return false;
        // The rest: a frame carries across any pair at most everything pushed into it (shared back by mass, twice that over two).
        var sum = Vector3.Zero;
        for (int i = 0; i < _n; i++) sum += Vector3.Abs(_rest[i] - _restSolved[i]);
        bound += sum.Length();
        return bound < _slack;
    }

    /// <summary>After a solve: what it was solved for, and the room it leaves before the first weld breaks.</summary>
    private void Solved()
    {
        _axSolved = _ax;
        _aySolved = _ay;
        _azSolved = _az;
        _bedLambdaSolved = _bedLambda;
        _bedMuSolved = _bedMu;
        _hasBedSolved = _hasBed;
        Array.Copy(_rest, _restSolved, _n);
        float room = float.PositiveInfinity;
        for (int k = 0; k < _pairCount; k++)
        {
            if (_pairInvBreak[k] > 0f) room = MathF.Min(room, _pairWeight[k] * _dt / _pairInvBreak[k] - _pairForce[k].Length());
        }
        _slack = room;
    }

    /// <summary>The pairs' forces for the members' needs as they stand (and their turnings, where a weld can break by turning).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SolvePairs()
    {
        // Forces: the welds as equal springs, each block moved by its need.
        Solve(_need, _u, _weakestForce * _dt * BreakTolerance, Tolerance, float.PositiveInfinity);
        int pairs = _pairCount;
        for (int k = 0; k < pairs; k++)
        {
            if (!_cut[k]) _pairForce[k] = _pairWeight[k] * (_u[_pairA[k]] - _u[_pairB[k]]);
        }
        _turnPending = true;
        if (float.IsFinite(_weakestTorque)) SolveTurning();
    }

    /// <summary>The welds' loads for the last step's needs, solved and written if they are not yet.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Settle()
    {
        if (_needsStale) Needs();
        if (_forcesStale)
        {
            _forcesStale = false;
            SolvePairs();
        }
        if (!_loadsPending) return;
        _loadsPending = false;
        for (int e = 0; e < _weldCount; e++)
        {
            if (!_cut[_weldPair[e]]) SetLoad(e);
        }
    }

    /// <summary>The pairs' turnings, once the forces are known.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SolveTurning()
    {
        _turnPending = false;
        Array.Copy(_turn, _turnWork, _n);
        int pairs = _pairCount;
        for (int k = 0; k < pairs; k++)
        {
            if (_cut[k]) continue;
            // The force's own turning at each end, about the centre of mass, is not the welds' turning to carry.
            var arm = Vector3.Cross(_pairAnchor[k], _pairForce[k]);
            _turnWork[_pairA[k]] -= arm;
            _turnWork[_pairB[k]] += arm;
        }
        Solve(_turnWork, _phi, (float.IsFinite(_weakestTorque) ? _weakestTorque : _weakestForce) * _dt * BreakTolerance, Tolerance, float.PositiveInfinity);
        for (int k = 0; k < pairs; k++)
        {
            if (!_cut[k]) _pairTurn[k] = _pairWeight[k] * (_phi[_pairA[k]] - _phi[_pairB[k]]);
        }
    }

    /// <summary>
    /// The welds' turnings of the last step, worked out when first asked for: nothing in a step needs them unless a
    /// weld of the group can break by turning, so a step does not pay for them.
    /// </summary>
    public void SettleTurning()
    {
        Settle();
        if (!_turnPending) return;
        SolveTurning();
        for (int e = 0; e < _weldCount; e++)
        {
            if (!_cut[_weldPair[e]]) SetLoad(e, turning: true);
        }
    }

    /// <summary>A weld's share of its pair's load, about its own anchor, as what it gives its own body (world frame).</summary>
    private void SetLoad(int e, bool turning = false)
    {
        var weld = _weldsAt[e];
        int k = _weldPair[e];
        float share = 1f / _pairWeight[k];
        var f = _pairForce[k] * share;
        bool ownerIsA = _ownerIsA[e];
        if (!turning) weld.SetLoad(Vector3.Transform(ownerIsA ? f : -f, _turnFrame));
        if (_turnPending) return;
        // About the weld's own anchor: the pair's force acts at the pair's anchor.
        var t = (_pairTurn[k] + Vector3.Cross(_pairAnchor[k] - _weldAnchor[e], _pairForce[k])) * share;
        weld.SetLoadTurn(Vector3.Transform(ownerIsA ? t : -t, _turnFrame));
    }

    /// <summary>
    /// The pair whose welds are furthest over their break force or torque this step, or -1. Of pairs loaded alike
    /// (a span under a load carries the same shear all along) the one bent most gives way first.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int WorstOverload(float invDt)
    {
        // Welds that break by force only: a pair is as far over as its weakest weld.
        bool byWeld = float.IsFinite(_weakestTorque);
        int count = byWeld ? _weldCount : _pairCount;
        float most = 1f;
        for (int i = 0; i < count; i++) most = MathF.Max(most, byWeld ? Ratio(i, invDt) : PairRatio(i, invDt));
        if (most <= 1f) return -1;
        // One pair alone that far over needs no turnings to pick it (a solve over the whole group).
        int candidates = 0, only = -1;
        for (int i = 0; i < count && candidates < 2; i++)
        {
            if ((byWeld ? Ratio(i, invDt) : PairRatio(i, invDt)) < 0.99f * most) continue;
            int k = byWeld ? _weldPair[i] : i;
            if (k == only) continue;
            candidates++;
            only = k;
        }
        if (candidates == 1) return only;
        if (_turnPending) SolveTurning();
        int worst = -1;
        float bent = -1f;
        for (int i = 0; i < count; i++)
        {
            if ((byWeld ? Ratio(i, invDt) : PairRatio(i, invDt)) < 0.99f * most) continue;
            int k = byWeld ? _weldPair[i] : i;
            float turn = _pairTurn[k].LengthSquared();
            if (turn > bent) { bent = turn; worst = k; }
        }
        return worst;
    }

    /// <summary>How far a pair's weakest weld is over its break force (1 = at it; 0 = cannot break).</summary>
    private float PairRatio(int k, float invDt)
        => _cut[k] ? 0f : _pairForce[k].Length() * invDt / _pairWeight[k] * _pairInvBreak[k];

    /// <summary>How far a weld's share of its pair's load is over its break force or torque (1 = at it; 0 = cannot break).</summary>
    private float Ratio(int e, float invDt)
    {
        int k = _weldPair[e];
        var weld = _weldsAt[e];
        if (_cut[k] || !weld.Breakable) return 0f;
        float share = invDt / _pairWeight[k];
        float force = _pairForce[k].Length() * share / weld.BreakForce;
        if (!float.IsFinite(weld.BreakTorque)) return force;
        if (_turnPending) SolveTurning();
        float torque = (_pairTurn[k] + Vector3.Cross(_pairAnchor[k] - _weldAnchor[e], _pairForce[k])).Length() * share / weld.BreakTorque;
        return MathF.Max(force, torque);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Degrees()
    {
        Array.Clear(_degree);
        if (_edges.Length < _pairCount) _edges = new Edge[_pairCount];
        _edgeCount = 0;
        for (int k = 0; k < _pairCount; k++)
        {
            if (_cut[k]) continue;
            _degree[_pairA[k]] += _pairWeight[k];
            _degree[_pairB[k]] += _pairWeight[k];
            _edges[_edgeCount++] = new Edge { A = _pairA[k], B = _pairB[k], Weight = _pairWeight[k] };
        }
        // A member no weld reaches (the group is made again before that matters) still has a diagonal.
        for (int i = 0; i < _n; i++)
        {
            _degree[i] = MathF.Max(_degree[i], 1e-3f);
            _invDegree[i] = 1f / _degree[i];
        }
    }

    /// <summary>
    /// After a cut: the pieces the remaining welds hold together. Each piece's welds deliver only what the piece
    /// needs as a whole; what it needed from the cut welds it goes without.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Pieces(List<Rigidbody> members)
    {
        int n = _n;
        for (int i = 0; i < n; i++) _piece[i] = i;
        for (int k = 0; k < _pairCount; k++)
        {
            if (_cut[k]) continue;
            int a = Root(_pairA[k]), c = Root(_pairB[k]);
            if (a != c) _piece[Math.Max(a, c)] = Math.Min(a, c);
        }
        Array.Clear(_pieceNeed);
        Array.Clear(_pieceTurn);
        Array.Clear(_pieceMass);
        for (int i = 0; i < n; i++)
        {
            int p = _piece[i] = Root(i);
            _pieceNeed[p] += _need0[i];
            _pieceTurn[p] += _turn0[i];
            _pieceMass[p] += members[i].Mass;
        }
        for (int i = 0; i < n; i++)
        {
            int p = _piece[i];
            float share = members[i].Mass / _pieceMass[p];
            var lack = _pieceNeed[p] * share;
            _need[i] = _need0[i] - lack;
            _turn[i] = _turn0[i] - _pieceTurn[p] * share - Vector3.Cross(_centre[i], lack);
        }
    }

    private int Root(int i)
    {
        while (_piece[i] != i) i = _piece[i] = _piece[_piece[i]];
        return i;
    }

    /// <summary>
    /// Each support set's impulses, as an even bed shares them: the set's force and turning kept, spread over its
    /// members as a force the same at each plus one growing linearly across the set (what turns it). Reads each set's
    /// parts (in the group's frame) and the joint bed's members; the other sets' pushes go to the rest of the needs.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ReadSupports(Quaternion inv)
    {
        _hasBed = _bedHair = false;
        _bedCount = 0;
        _bedLambda = _bedMu = Vector3.Zero;
        int sets = _sets.Count;
        if (_setCount.Length < sets)
        {
            int size = Math.Max(sets, 2 * _setCount.Length);
            Array.Resize(ref _setCount, size);
            Array.Resize(ref _setLambda, size);
            Array.Resize(ref _setMu, size);
            Array.Resize(ref _setCentre, size);
            Array.Resize(ref _setMoment, size);
        }
        for (int s = 0; s < sets; s++)
        {
            int count = 0;
            Vector3 force = Vector3.Zero, moment = Vector3.Zero, centre = Vector3.Zero;
            for (int k = 0; k < _supportCount; k++)
            {
                ref var sp = ref _supports[k];
                if (sp.Set != s) continue;
                var arm = sp.Weight > 1e-12f ? sp.WeightedArm / sp.Weight : Vector3.Zero;
                sp.WeightedArm = Vector3.Transform(arm, inv); // from here on: where it acted, in the group's frame
                force += Vector3.Transform(sp.Impulse, inv);
                moment += Vector3.Transform(sp.Moment, inv);
                centre += sp.WeightedArm;
                count++;
            }
            _setCount[s] = count;
            if (count == 0) continue;
            centre /= count;
            // The bed's turning stiffness: Σ (|d|² E − d dᵀ) over the members' offsets d from the centre.
            float xx = 0, yy = 0, zz = 0, xy = 0, xz = 0, yz = 0;
            for (int k = 0; k < _supportCount; k++)
            {
                ref var sp = ref _supports[k];
                if (sp.Set != s) continue;
                var d = sp.WeightedArm - centre;
                xx += d.Y * d.Y + d.Z * d.Z;
                yy += d.X * d.X + d.Z * d.Z;
                zz += d.X * d.X + d.Y * d.Y;
                xy -= d.X * d.Y;
                xz -= d.X * d.Z;
                yz -= d.Y * d.Z;
            }
            float eps = 1e-4f * (xx + yy + zz) + 1e-6f;
            var bed = new Matrix4x4(xx + eps, xy, xz, 0f, xy, yy + eps, yz, 0f, xz, yz, zz + eps, 0f, 0f, 0f, 0f, 1f);
            var lambda = force / count;
            var aboutCentre = moment - Vector3.Cross(centre, force);
            var mu = Matrix4x4.Invert(bed, out var bedInv) ? Times(bedInv, aboutCentre) : Vector3.Zero;
            if (!float.IsFinite(mu.X + mu.Y + mu.Z)) mu = Vector3.Zero;
            _setLambda[s] = lambda;
            _setMu[s] = mu;
            _setCentre[s] = centre;
            _setMoment[s] = moment;
            // The group's joints to other bodies hold it the same way step after step: their bed is of known shape.
            if (_sets[s] == JointSet)
            {
                _hasBed = true;
                _bedLambda = lambda;
                _bedMu = mu;
                if (_bedMembers.Length < count)
                {
                    _bedMembers = new int[count];
                    _bedOffsets = new Vector3[count];
                }
                for (int k = 0; k < _supportCount; k++)
                {
                    ref var sp = ref _supports[k];
                    if (sp.Set != s) continue;
                    _bedMembers[_bedCount] = sp.Member;
                    _bedOffsets[_bedCount++] = sp.WeightedArm - centre;
                }
                // Where the bed fields know the joints a hair's breadth from here, that hair is the rest's.
                _bedHair = BedMatches();
                if (_bedHair)
                {
                    for (int j = 0; j < _bedCount; j++) _rest[_bedMembers[j]] -= Vector3.Cross(mu, _bedOffsets[j] - _fieldBedOffsets[j]);
                }
                continue;
            }
            for (int k = 0; k < _supportCount; k++)
            {
                ref var sp = ref _supports[k];
                if (sp.Set == s) _rest[sp.Member] -= lambda + Vector3.Cross(mu, sp.WeightedArm - centre);
            }
        }
    }

    /// <summary>
    /// Adds the supports to the members' needs and turnings (the pushes of the sets other than the joint bed are in
    /// the rest already); any turning the members' places cannot give as forces is shared as turning.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SpreadSupports(ref Vector3 sum)
    {
        int bedIndex = 0;
        var supports = _kept ? _keptSupports : _supports;
        var sets = _kept ? _keptSets : _sets;
        int supportCount = _kept ? _keptCount : _supportCount;
        for (int s = 0; s < sets.Count; s++)
        {
            int count = _setCount[s];
            if (count == 0) continue;
            var lambda = _setLambda[s];
            var mu = _setMu[s];
            var centre = _setCentre[s];
            bool joints = sets[s] == JointSet;
            var given = Vector3.Zero;
            for (int k = 0; k < supportCount; k++)
            {
                ref var sp = ref supports[k];
                if (sp.Set != s) continue;
                var f = lambda + Vector3.Cross(mu, sp.WeightedArm - centre);
                if (joints)
                {
                    var held = _bedHair ? lambda + Vector3.Cross(mu, _fieldBedOffsets[bedIndex++]) : f;
                    _need[sp.Member] -= held;
                    sum -= held;
                }
                var t = Vector3.Cross(sp.WeightedArm, f);
                _turn[sp.Member] -= t;
                given += t;
            }
            var rest = (_setMoment[s] - given) / count;
            for (int k = 0; k < supportCount; k++)
            {
                if (supports[k].Set == s) _turn[supports[k].Member] -= rest;
            }
        }
    }

    private static Vector3 Times(Matrix4x4 m, Vector3 v)
        => new(m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
               m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z,
               m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z);

    /// <summary>
    /// Solves L x = b for the weighted graph Laplacian L of the welded pairs, by conjugate gradients with the diagonal
    /// as preconditioner, per component, starting from x as it is (the last step's answer): until no member lacks more
    /// than <paramref name="relative"/> of the largest need (or <paramref name="enough"/>) and the summed lack is below
    /// <paramref name="room"/>, at most <see cref="MaxIterations"/> iterations. Returns the summed lack per component,
    /// which bounds how far any pair's force is off: a frame carries across a pair at most what is pushed into it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Vector3 Solve(Vector3[] b, Vector3[] x, float enough, float relative, float room)
    {
        int n = _n;
        float scale = 0f;
        for (int i = 0; i < n; i++) scale = MathF.Max(scale, MaxAbs(b[i]));
        if (scale == 0f)
        {
            Array.Clear(x, 0, n);
            return Vector3.Zero;
        }
        float tol = float.IsFinite(enough) ? MathF.Max(relative * scale, enough) : relative * scale;
        var r = _r.AsSpan(0, n);
        var p = _p.AsSpan(0, n);
        var q = _q.AsSpan(0, n);
        var inv = _invDegree.AsSpan(0, n);
        for (int i = 0; i < n; i++) q[i] = Regulariser * x[i];
        Apply(x, q);
        var rz = Vector3.Zero;
        var lack = Vector3.Zero;
        float worst = 0f;
        for (int i = 0; i < n; i++)
        {
            var ri = r[i] = b[i] - q[i];
            worst = MathF.Max(worst, MaxAbs(ri));
            lack += Vector3.Abs(ri);
            var zi = ri * inv[i];
            p[i] = zi;
            rz += ri * zi;
            q[i] = Regulariser * zi;
        }
        for (int it = 0; it < MaxIterations && (worst > tol || lack.Length() > room); it++)
        {
            Apply(p, q);
            var pq = Vector3.Zero;
            for (int i = 0; i < n; i++) pq += p[i] * q[i];
            var alpha = Divide(rz, pq);
            var rzNew = Vector3.Zero;
            worst = 0f;
            lack = Vector3.Zero;
            for (int i = 0; i < n; i++)
            {
                x[i] += alpha * p[i];
                var ri = r[i] -= alpha * q[i];
                worst = MathF.Max(worst, MaxAbs(ri));
                lack += Vector3.Abs(ri);
                rzNew += ri * ri * inv[i];
            }
            var beta = Divide(rzNew, rz);
            rz = rzNew;
            // The next direction, and the start of its product (the regularising diagonal).
            for (int i = 0; i < n; i++)
            {
                var pi = p[i] = r[i] * inv[i] + beta * p[i];
                q[i] = Regulariser * pi;
            }
        }
        if (!float.IsFinite(x[0].X + x[0].Y + x[0].Z))
        {
            Array.Clear(x, 0, n);
            return new Vector3(float.PositiveInfinity);
        }
        // The lack is kept by updates, which drift a little from the true one.
        return lack * 1.1f;
    }

    /// <summary>
    /// Works a field on one step further: the pair forces of a unit of one shaped part of the needs (per axis), and
    /// the largest of them with the error bound of the solve added. One solve a step; done once the bound is tight.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Refine(Field field)
    {
        var lack = Solve(_fieldRhs, field.Potential, 0f, 1e-5f, float.PositiveInfinity);
        var most = Vector3.Zero;
        var u = field.Potential;
        for (int k = 0; k < _pairCount; k++) most = Vector3.Max(most, Vector3.Abs(_pairWeight[k] * (u[_pairA[k]] - u[_pairB[k]])));
        field.Most = most + lack;
        field.Ready = float.IsFinite(field.Most.X + field.Most.Y + field.Most.Z);
        field.Done = !field.Ready || (lack.X <= 0.05f * most.X && lack.Y <= 0.05f * most.Y && lack.Z <= 0.05f * most.Z);
    }

    /// <summary>After a solve: one more step of the fields a later step needs to be skipped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AdvanceFields(List<Rigidbody> members, float mass)
    {
        if (float.IsFinite(_weakestTorque)) return;
        int n = _n;
        if (!_turnField.Done)
        {
            // A block's turning need is m·A·r: the field of m·r per axis (what is left of it shared back by mass).
            var total = Vector3.Zero;
            for (int i = 0; i < n; i++) total += members[i].Mass * _centre[i];
            for (int i = 0; i < n; i++) _fieldRhs[i] = members[i].Mass * (_centre[i] - total / mass);
            Refine(_turnField);
            return;
        }
        if (_bedCount == 0) return;
        if (!BedMatches())
        {
            _fieldBedMembers = _bedMembers.AsSpan(0, _bedCount).ToArray();
            _fieldBedOffsets = _bedOffsets.AsSpan(0, _bedCount).ToArray();
            _bedEvenField.Reset(n);
            _bedLinearField.Reset(n);
            _slack = -1f; // the last solve's rest was read against the bed as it was
        }
        Array.Clear(_fieldRhs, 0, n);
        if (!_bedEvenField.Done)
        {
            // The bed's even part: the same at each of its members, shared back by mass.
            float share = _bedCount / mass;
            for (int i = 0; i < n; i++) _fieldRhs[i].X = -members[i].Mass * share;
            for (int j = 0; j < _bedCount; j++) _fieldRhs[_bedMembers[j]].X += 1f;
            Refine(_bedEvenField);
            return;
        }
        if (!_bedLinearField.Done)
        {
            // The bed's linear part: the member's offset from the bed's centre, per axis (it adds up to nothing).
            for (int j = 0; j < _bedCount; j++) _fieldRhs[_bedMembers[j]] = _bedOffsets[j];
            Refine(_bedLinearField);
        }
    }

    /// <summary>How far (m) a joint of the bed may be from where the bed fields had it (the rest of its pull is counted with the rest).</summary>
    private const float BedSlack = 1e-3f;

    /// <summary>Whether this step's joint bed is the one the bed fields were worked out for.</summary>
    private bool BedMatches()
    {
        if (_fieldBedMembers.Length != _bedCount) return false;
        for (int j = 0; j < _bedCount; j++)
        {
            if (_fieldBedMembers[j] != _bedMembers[j] || Vector3.DistanceSquared(_fieldBedOffsets[j], _bedOffsets[j]) > BedSlack * BedSlack) return false;
        }
        return true;
    }

    /// <summary>The bed fields are known for this step's joint bed.</summary>
    private bool BedFieldsHold() => _bedEvenField.Ready && _bedLinearField.Ready && BedMatches();

    /// <summary>The small diagonal that keeps L invertible (a group's potentials are only fixed up to a constant).</summary>
    private const float Regulariser = 1e-6f;

    /// <summary>y += L x, without its regularising diagonal (y holds it already).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Apply(ReadOnlySpan<Vector3> x, Span<Vector3> y)
    {
        var edges = _edges.AsSpan(0, _edgeCount);
        for (int k = 0; k < edges.Length; k++)
        {
            ref readonly var e = ref edges[k];
            var d = e.Weight * (x[e.A] - x[e.B]);
            y[e.A] += d;
            y[e.B] -= d;
        }
    }

    /// <summary>A pair that carries load in the solve: its two members and its weight.</summary>
    private struct Edge
    {
        public int A, B;
        public float Weight;
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    private static Vector3 Divide(Vector3 a, Vector3 b)
        => new(b.X != 0f ? a.X / b.X : 0f, b.Y != 0f ? a.Y / b.Y : 0f, b.Z != 0f ? a.Z / b.Z : 0f);
}
