using System.Numerics;

namespace Blockyard.Engine;

/// <summary>
/// The load model of a welded group's welds: from how the group moved in a step and what acted on each of its blocks
/// from outside, the force and turning each weld carried. It knows the group only as its blocks (mass, place, own
/// inertia, the impulses that reached them) and its welds.
/// </summary>
internal sealed class WeldLoads
{
    private Vector3[] _need = Array.Empty<Vector3>();
    /// <summary>Per member: the turning it needs from the welds, about the group's centre of mass.</summary>
    private Vector3[] _turn = Array.Empty<Vector3>();
    /// <summary>Members in breadth-first order from the one nearest the centre of mass.</summary>
    private int[] _order = Array.Empty<int>();
    private int[] _parent = Array.Empty<int>();
    /// <summary>Per weld: the child end's index when the weld joins a child to its parent in the tree, else -1.</summary>
    private int[] _child = Array.Empty<int>();
    /// <summary>Per weld: the share of its pair's load it carries (1 / the number of welds between the pair).</summary>
    private float[] _share = Array.Empty<float>();

    /// <summary>Fixes the tree the load is carried along after the members or welds changed (members already indexed).</summary>
    public void Index(WeldCluster group)
    {
        var Members = group.Members;
        var Welds = group.Welds;
        int n = Members.Count;
        _need = new Vector3[n];
        _turn = new Vector3[n];
        _order = new int[n];
        _parent = new int[n];
        _child = new int[Welds.Count];
        _share = new float[Welds.Count];
        if (n == 0) return;
        var adjacency = new List<int>[n];
        for (int e = 0; e < Welds.Count; e++)
        {
            int a = Welds[e].BuiltBody!.ClusterIndex, c = Welds[e].BuiltConnected!.ClusterIndex;
            (adjacency[a] ??= new()).Add(e);
            (adjacency[c] ??= new()).Add(e);
        }
        int root = 0;
        float best = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            float d = Members[i].LocalPosition.LengthSquared();
            if (d < best) { best = d; root = i; }
        }
        Array.Fill(_parent, -2);
        _parent[root] = -1;
        _order[0] = root;
        int count = 1;
        for (int k = 0; k < count; k++)
        {
            int x = _order[k];
            if (adjacency[x] == null) continue;
            foreach (int e in adjacency[x])
            {
                int a = Welds[e].BuiltBody!.ClusterIndex, c = Welds[e].BuiltConnected!.ClusterIndex;
                int y = a == x ? c : a;
                if (_parent[y] != -2) continue;
                _parent[y] = x;
                _order[count++] = y;
            }
        }
        // Members the welds do not reach (the group is made again before that matters) hang from the root.
        for (int i = 0; i < n && count < n; i++)
        {
            if (_parent[i] != -2) continue;
            _parent[i] = root;
            _order[count++] = i;
        }
        var pairs = new Dictionary<(int, int), int>();
        for (int e = 0; e < Welds.Count; e++)
        {
            int a = Welds[e].BuiltBody!.ClusterIndex, c = Welds[e].BuiltConnected!.ClusterIndex;
            int child = _parent[a] == c ? a : _parent[c] == a ? c : -1;
            _child[e] = child;
            if (child >= 0) pairs[(child, _parent[child])] = pairs.GetValueOrDefault((child, _parent[child])) + 1;
        }
        for (int e = 0; e < Welds.Count; e++)
        {
            int child = _child[e];
            _share[e] = child >= 0 ? 1f / pairs[(child, _parent[child])] : 0f;
        }
    }

    /// <summary>
    /// Estimates the impulse each weld carried over the last step. The group moved as one body: each block needed
    /// the impulse of its share of that motion, less what acted on it from outside (gravity, forces, contacts,
    /// joints to other bodies). The welds deliver the difference, carried along a breadth-first tree of the
    /// welds from the block nearest the centre of mass: the welds that join a block to its parent in the tree
    /// carry what the blocks beyond it need, shared equally when a pair of blocks has several welds. The other
    /// welds carry nothing until a tree weld breaks. The turning works the same way: each block needs the turning
    /// of its share of the group's motion about the centre of mass, less the turning of what acted on it; a tree
    /// weld carries what the blocks beyond need, taken about the weld's anchor. Sets <see cref="FixedJoint.Load"/>
    /// and <see cref="FixedJoint.LoadTurn"/> on every weld.
    /// </summary>
    public void Estimate(WeldCluster group, float dt, Vector3 gravity)
    {
        var Members = group.Members;
        var Welds = group.Welds;
        var Host = group.Host;
        var EndVelocity = group.EndVelocity;
        var EndAngular = group.EndAngular;
        var Mass = group.Mass;
        int n = Members.Count;
        if (n < 2 || Welds.Count == 0 || _need.Length != n) return;
        var host = Host;
        var q = host.Orientation.ToNumerics();
        var v1 = host.Velocity.ToNumerics();
        var w1 = host.AngularVelocity.ToNumerics();
        var dv = v1 - EndVelocity;
        var dw = w1 - EndAngular;
        Vector3 sum = Vector3.Zero, turnSum = Vector3.Zero;
        bool gravityOn = host.AffectedByGravity;
        var dwLocal = Vector3.Transform(dw, Quaternion.Conjugate(q));
        for (int i = 0; i < n; i++)
        {
            var m = Members[i];
            var r = Vector3.Transform(m.LocalPosition, q);
            var need = m.Mass * (dv + Vector3.Cross(dw, r) + Vector3.Cross(w1, Vector3.Cross(w1, r)) * dt);
            var outside = m.LoadImpulse;
            if (gravityOn) outside += m.Mass * gravity * dt;
            var b = need - outside;
            _need[i] = b;
            sum += b;
            // Turning: of the block's own spin change, and of its pushes about the centre of mass.
            var ownTurn = Vector3.Transform(PhysicsWorld.GroupInertiaTimes(m, dwLocal), q);
            var t = Vector3.Cross(r, need) + ownTurn - m.LoadMoment;
            if (gravityOn) t -= Vector3.Cross(r, m.Mass * gravity * dt);
            _turn[i] = t;
            turnSum += t;
        }
        // What no block explains (drag, the spin limit, rounding) is shared by mass, as the group's own motion.
        float invMass = 1f / Mass;
        for (int i = 0; i < n; i++)
        {
            float share = Members[i].Mass * invMass;
            _need[i] -= sum * share;
            _turn[i] -= turnSum * share + Vector3.Cross(Vector3.Transform(Members[i].LocalPosition, q), sum * share);
        }
        // Leaves first: each block's need becomes its whole subtree's.
        for (int k = n - 1; k > 0; k--)
        {
            int x = _order[k];
            _need[_parent[x]] += _need[x];
            _turn[_parent[x]] += _turn[x];
        }
        for (int e = 0; e < Welds.Count; e++)
        {
            var weld = Welds[e];
            int child = _child[e];
            if (child < 0) { weld.Load = weld.LoadTurn = Vector3.Zero; continue; }
            // The impulse into the child's subtree, given to the weld's owner (the child, or the parent), and its
            // turning about the weld's anchor.
            var load = _need[child] * _share[e];
            var anchor = weld.HasReference
                ? Vector3.Transform(weld.BuiltBody!.LocalPosition + Vector3.Transform(weld.RefAnchor, weld.BuiltBody.LocalRotation), q)
                : Vector3.Transform(weld.BuiltBody!.LocalPosition, q);
            var turn = (_turn[child] - Vector3.Cross(anchor, _need[child])) * _share[e];
            bool owner = weld.BuiltBody!.ClusterIndex == child;
            weld.Load = owner ? load : -load;
            weld.LoadTurn = owner ? turn : -turn;
        }
    }
}
