using System.Numerics;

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

    /// <summary>The key of the set of a group's rigid joints to other bodies.</summary>
    public static readonly object JointSet = new();

    /// <summary>The key of the set of a group's contacts with static geometry.</summary>
    public static readonly object StaticSet = new();

    private int _n;
    private Vector3[] _turnWork = Array.Empty<Vector3>();
    /// <summary>The welds' turnings of the last step are not worked out yet (<see cref="SettleTurning"/>).</summary>
    private bool _turnPending;
    private List<FixedJoint>? _welds;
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
    private readonly List<object> _sets = new();
    private Support[] _supports = new Support[16];
    private int _supportCount;

    private struct Support
    {
        public int Member;
        public int Set;
        public Vector3 Impulse, Moment, WeightedArm;
        public float Weight;
    }

    /// <summary>Fixes the pairs of welded members after the members or welds changed (members already indexed).</summary>
    public void Index(WeldCluster group)
    {
        var members = group.Members;
        var welds = group.Welds;
        int n = _n = members.Count;
        _need = new Vector3[n];
        _centre = new Vector3[n];
        _turn = new Vector3[n];
        _u = new Vector3[n];
        _phi = new Vector3[n];
        _r = new Vector3[n];
        _p = new Vector3[n];
        _q = new Vector3[n];
        _degree = new float[n];
        _invDegree = new float[n];
        _turnWork = new Vector3[n];
        _turnPending = false;
        _welds = null;
        _need0 = new Vector3[n];
        _turn0 = new Vector3[n];
        _piece = new int[n];
        _pieceNeed = new Vector3[n];
        _pieceTurn = new Vector3[n];
        _pieceMass = new float[n];
        _weldPair = new int[welds.Count];
        _weldAnchor = new Vector3[welds.Count];
        var pairOf = new Dictionary<(int, int), int>();
        var a = new List<int>();
        var b = new List<int>();
        var weight = new List<float>();
        var anchor = new List<Vector3>();
        _weakestForce = _weakestTorque = float.PositiveInfinity;
        for (int e = 0; e < welds.Count; e++)
        {
            var weld = welds[e];
            _weakestForce = MathF.Min(_weakestForce, weld.BreakForce);
            _weakestTorque = MathF.Min(_weakestTorque, weld.BreakTorque);
            int x = weld.BuiltBody!.ClusterIndex, y = weld.BuiltConnected!.ClusterIndex;
            var at = weld.HasReference
                ? weld.BuiltBody.LocalPosition + Vector3.Transform(weld.RefAnchor, weld.BuiltBody.LocalRotation)
                : weld.BuiltBody.LocalPosition;
            _weldAnchor[e] = at;
            var key = x < y ? (x, y) : (y, x);
            if (!pairOf.TryGetValue(key, out int pair))
            {
                pair = a.Count;
                pairOf[key] = pair;
                a.Add(key.Item1);
                b.Add(key.Item2);
                weight.Add(0f);
                anchor.Add(at);
            }
            weight[pair] += 1f;
            _weldPair[e] = pair;
        }
        _pairA = a.ToArray();
        _pairB = b.ToArray();
        _pairWeight = weight.ToArray();
        _pairAnchor = anchor.ToArray();
        _pairForce = new Vector3[_pairA.Length];
        _pairTurn = new Vector3[_pairA.Length];
        _cut = new bool[_pairA.Length];
        Degrees();
        BeginStep();
    }

    /// <summary>Forgets the supports of the last step.</summary>
    public void BeginStep()
    {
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
    /// Estimates the impulse and turning each weld carried over the last step and sets <see cref="FixedJoint.Load"/>
    /// and <see cref="FixedJoint.LoadTurn"/> on every weld of the group (what the weld gives its own body).
    /// </summary>
    public void Estimate(WeldCluster group, float dt, Vector3 gravity)
    {
        var members = group.Members;
        var welds = group.Welds;
        int n = members.Count;
        if (n < 2 || welds.Count == 0 || _n != n || _weldPair.Length != welds.Count) return;
        var host = group.Host;
        var q = host.Orientation.ToNumerics();
        var inv = Quaternion.Conjugate(q);
        var v1 = host.Velocity.ToNumerics();
        var w1 = host.AngularVelocity.ToNumerics();
        var dv = v1 - group.EndVelocity;
        var dw = w1 - group.EndAngular;
        bool gravityOn = host.AffectedByGravity;
        var dwLocal = Vector3.Transform(dw, inv);
        // In the group's frame throughout: the pairs' anchors and the members' places are fixed there.
        var g = gravityOn ? Vector3.Transform(gravity * dt, inv) : Vector3.Zero;
        var dvL = Vector3.Transform(dv, inv);
        var wL = Vector3.Transform(w1, inv);
        Vector3 sum = Vector3.Zero, turnSum = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            var m = members[i];
            var r = _centre[i] = m.LocalCentre;
            var need = m.Mass * (dvL + Vector3.Cross(dwLocal, r) + Vector3.Cross(wL, Vector3.Cross(wL, r)) * dt);
            var b = need - Vector3.Transform(m.LoadImpulse, inv) - m.Mass * g;
            _need[i] = b;
            sum += b;
            var t = Vector3.Cross(r, need) + PhysicsWorld.GroupInertiaTimes(m, dwLocal)
                    - Vector3.Transform(m.LoadMoment, inv) - Vector3.Cross(r, m.Mass * g);
            _turn[i] = t;
        }
        SpreadSupports(inv, ref sum);
        for (int i = 0; i < n; i++) turnSum += _turn[i];
        // What no block explains (drag, the spin limit, rounding) is shared by mass, as the group's own motion.
        float invMass = 1f / group.Mass;
        for (int i = 0; i < n; i++)
        {
            float share = members[i].Mass * invMass;
            _need[i] -= sum * share;
            _turn[i] -= turnSum * share + Vector3.Cross(_centre[i], sum * share);
        }

        _dt = dt;
        Array.Copy(_need, _need0, n);
        Array.Copy(_turn, _turn0, n);
        if (Array.IndexOf(_cut, true) >= 0)
        {
            Array.Clear(_cut);
            Degrees();
        }
        SolvePairs();

        // Welds that give way give way one pair at a time, the worst first, a few pairs a step: what a pair carried
        // goes round it if the frame holds together, else each piece's welds carry only what the piece needs (a crack
        // runs; a frame cut through stops carrying across the cut). What breaks next is for the next step to tell.
        float invDt = 1f / dt;
        for (int cuts = 0; cuts < MaxCuts; cuts++)
        {
            int worst = WorstOverload(welds, invDt);
            if (worst < 0) break;
            for (int e = 0; e < welds.Count; e++)
            {
                if (_weldPair[e] == worst) SetLoad(welds[e], e, q);
            }
            _cut[worst] = true;
            Degrees();
            Pieces(members);
            SolvePairs();
        }
        _welds = welds;
        _turnFrame = q;
        for (int e = 0; e < welds.Count; e++)
        {
            if (!_cut[_weldPair[e]]) SetLoad(welds[e], e, q);
        }
        BeginStep();
    }

    /// <summary>The pairs' forces for the members' needs as they stand (and their turnings, where a weld can break by turning).</summary>
    private void SolvePairs()
    {
        // Forces: the welds as equal springs, each block moved by its need.
        Solve(_need, _u, _weakestForce * _dt * BreakTolerance);
        int pairs = _pairA.Length;
        for (int k = 0; k < pairs; k++)
        {
            if (!_cut[k]) _pairForce[k] = _pairWeight[k] * (_u[_pairA[k]] - _u[_pairB[k]]);
        }
        _turnPending = true;
        if (float.IsFinite(_weakestTorque)) SolveTurning();
    }

    /// <summary>The pairs' turnings, once the forces are known.</summary>
    private void SolveTurning()
    {
        _turnPending = false;
        Array.Copy(_turn, _turnWork, _n);
        int pairs = _pairA.Length;
        for (int k = 0; k < pairs; k++)
        {
            if (_cut[k]) continue;
            // The force's own turning at each end, about the centre of mass, is not the welds' turning to carry.
            var arm = Vector3.Cross(_pairAnchor[k], _pairForce[k]);
            _turnWork[_pairA[k]] -= arm;
            _turnWork[_pairB[k]] += arm;
        }
        Solve(_turnWork, _phi, (float.IsFinite(_weakestTorque) ? _weakestTorque : _weakestForce) * _dt * BreakTolerance);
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
        if (!_turnPending || _welds == null) return;
        SolveTurning();
        for (int e = 0; e < _welds.Count; e++)
        {
            if (!_cut[_weldPair[e]]) SetLoad(_welds[e], e, _turnFrame, turning: true);
        }
    }

    /// <summary>A weld's share of its pair's load, about its own anchor, as what it gives its own body (world frame).</summary>
    private void SetLoad(FixedJoint weld, int e, Quaternion q, bool turning = false)
    {
        int k = _weldPair[e];
        float share = 1f / _pairWeight[k];
        var f = _pairForce[k] * share;
        bool ownerIsA = weld.BuiltBody!.ClusterIndex == _pairA[k];
        if (!turning) weld.Load = Vector3.Transform(ownerIsA ? f : -f, q);
        if (_turnPending) return;
        // About the weld's own anchor: the pair's force acts at the pair's anchor.
        var t = (_pairTurn[k] + Vector3.Cross(_pairAnchor[k] - _weldAnchor[e], _pairForce[k])) * share;
        weld.SetLoadTurn(Vector3.Transform(ownerIsA ? t : -t, q));
    }

    /// <summary>
    /// The pair whose welds are furthest over their break force or torque this step, or -1. Of pairs loaded alike
    /// (a span under a load carries the same shear all along) the one bent most gives way first.
    /// </summary>
    private int WorstOverload(List<FixedJoint> welds, float invDt)
    {
        float most = 1f;
        for (int e = 0; e < welds.Count; e++) most = MathF.Max(most, Ratio(welds, e, invDt));
        if (most <= 1f) return -1;
        if (_turnPending) SolveTurning();
        int worst = -1;
        float bent = -1f;
        for (int e = 0; e < welds.Count; e++)
        {
            if (Ratio(welds, e, invDt) < 0.99f * most) continue;
            int k = _weldPair[e];
            float turn = _pairTurn[k].LengthSquared();
            if (turn > bent) { bent = turn; worst = k; }
        }
        return worst;
    }

    /// <summary>How far a weld's share of its pair's load is over its break force or torque (1 = at it; 0 = cannot break).</summary>
    private float Ratio(List<FixedJoint> welds, int e, float invDt)
    {
        int k = _weldPair[e];
        var weld = welds[e];
        if (_cut[k] || !weld.Breakable) return 0f;
        float share = invDt / _pairWeight[k];
        float force = _pairForce[k].Length() * share / weld.BreakForce;
        if (!float.IsFinite(weld.BreakTorque)) return force;
        float torque = (_pairTurn[k] + Vector3.Cross(_pairAnchor[k] - _weldAnchor[e], _pairForce[k])).Length() * share / weld.BreakTorque;
        return MathF.Max(force, torque);
    }

    private void Degrees()
    {
        Array.Clear(_degree);
        if (_edges.Length < _pairA.Length) _edges = new Edge[_pairA.Length];
        _edgeCount = 0;
        for (int k = 0; k < _pairA.Length; k++)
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
    private void Pieces(List<Rigidbody> members)
    {
        int n = _n;
        for (int i = 0; i < n; i++) _piece[i] = i;
        for (int k = 0; k < _pairA.Length; k++)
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
    /// members as a force the same at each plus one growing linearly across the set (what turns it); any turning the
    /// members' places cannot give as forces is shared as turning. Adds them to the members' needs (in the group's frame).
    /// </summary>
    private void SpreadSupports(Quaternion inv, ref Vector3 sum)
    {
        for (int s = 0; s < _sets.Count; s++)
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
            var given = Vector3.Zero;
            for (int k = 0; k < _supportCount; k++)
            {
                ref var sp = ref _supports[k];
                if (sp.Set != s) continue;
                var f = lambda + Vector3.Cross(mu, sp.WeightedArm - centre);
                _need[sp.Member] -= f;
                sum -= f;
                var t = Vector3.Cross(sp.WeightedArm, f);
                _turn[sp.Member] -= t;
                given += t;
            }
            var rest = (moment - given) / count;
            for (int k = 0; k < _supportCount; k++)
            {
                if (_supports[k].Set == s) _turn[_supports[k].Member] -= rest;
            }
        }
    }

    private static Vector3 Times(Matrix4x4 m, Vector3 v)
        => new(m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
               m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z,
               m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z);

    /// <summary>
    /// Solves L x = b for the weighted graph Laplacian L of the welded pairs, by conjugate gradients with the diagonal
    /// as preconditioner, per component, starting from x as it is (the last step's answer).
    /// </summary>
    private void Solve(Vector3[] b, Vector3[] x, float enough)
    {
        int n = _n;
        float scale = 0f;
        for (int i = 0; i < n; i++) scale = MathF.Max(scale, MaxAbs(b[i]));
        if (scale == 0f)
        {
            Array.Clear(x, 0, n);
            return;
        }
        float tol = float.IsFinite(enough) ? MathF.Max(Tolerance * scale, enough) : Tolerance * scale;
        var r = _r.AsSpan(0, n);
        var p = _p.AsSpan(0, n);
        var q = _q.AsSpan(0, n);
        var inv = _invDegree.AsSpan(0, n);
        for (int i = 0; i < n; i++) q[i] = Regulariser * x[i];
        Apply(x, q);
        var rz = Vector3.Zero;
        float worst = 0f;
        for (int i = 0; i < n; i++)
        {
            var ri = r[i] = b[i] - q[i];
            worst = MathF.Max(worst, MaxAbs(ri));
            var zi = ri * inv[i];
            p[i] = zi;
            rz += ri * zi;
            q[i] = Regulariser * zi;
        }
        for (int it = 0; it < MaxIterations && worst > tol; it++)
        {
            Apply(p, q);
            var pq = Vector3.Zero;
            for (int i = 0; i < n; i++) pq += p[i] * q[i];
            var alpha = Divide(rz, pq);
            var rzNew = Vector3.Zero;
            worst = 0f;
            for (int i = 0; i < n; i++)
            {
                x[i] += alpha * p[i];
                var ri = r[i] -= alpha * q[i];
                worst = MathF.Max(worst, MaxAbs(ri));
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
        if (!float.IsFinite(x[0].X + x[0].Y + x[0].Z)) Array.Clear(x, 0, n);
    }

    /// <summary>The small diagonal that keeps L invertible (a group's potentials are only fixed up to a constant).</summary>
    private const float Regulariser = 1e-6f;

    /// <summary>y += L x, without its regularising diagonal (y holds it already).</summary>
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
