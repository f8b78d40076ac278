using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// Finds the neighbours a block joins when play starts. A block joins another where one of its connection points
/// lies on one of the other's (a point link), or where its own origin lies on one of the other's points (a body
/// link, at most one per block). A block makes at most one point link to each other block, however many of their
/// points meet: blocks built into each other (a pile placed at one spot) would otherwise be joined once for every
/// pair of their points, hundreds of thousands of joints for a few hundred blocks. The plain search compares every
/// point of the block with every point of every other block; the indexed search, made over the whole vehicle at
/// each play start, looks only at points in nearby cells and makes exactly the same joints in exactly the same
/// order. One index serves every play start: its tables are emptied and filled again, not made anew.
/// </summary>
internal sealed class JointSearch
{
    private const float CellSize = 0.25f;

    private List<ConnectionPoints>? _list;
    private int _count;
    private ConnectionPoints?[] _blocks = Array.Empty<ConnectionPoints?>();
    private Rigidbody?[] _bodies = Array.Empty<Rigidbody?>();
    /// <summary>Every connection point of the vehicle in list order, block by block, and the block it is on.</summary>
    private readonly List<Vector3> _points = new();
    private readonly List<int> _pointBlock = new();
    private readonly Dictionary<long, List<int>> _cells = new();
    /// <summary>Cell lists of earlier play starts, kept for the next.</summary>
    private readonly Stack<List<int>> _spareCells = new();
    private readonly List<int> _found = new();
    /// <summary>The bodies the block being joined has a point link to already.</summary>
    private readonly HashSet<Rigidbody> _linked = new();
    /// <summary>The same for the plain search (called on the main thread only).</summary>
    [ThreadStatic] private static HashSet<Rigidbody>? s_plainLinked;

    /// <summary>Indexes every connection point of the vehicle as it stands now.</summary>
    public JointSearch Index(List<ConnectionPoints> list)
    {
        Release();
        _list = list;
        _count = list.Count;
        if (_blocks.Length < _count)
        {
            _blocks = new ConnectionPoints?[_count];
            _bodies = new Rigidbody?[_count];
        }
        for (int b = 0; b < _count; b++)
        {
            var block = list[b];
            if (!block.IsAlive()) continue;
            _blocks[b] = block;
            _bodies[b] = block.Get<Rigidbody>();
            int n = block.PointCount;
            for (int q = 0; q < n; q++)
            {
                var p = block.PointPosition(q);
                int index = _points.Count;
                _points.Add(p);
                _pointBlock.Add(b);
                long key = Key(p);
                if (!_cells.TryGetValue(key, out var cell))
                    _cells[key] = cell = _spareCells.Count > 0 ? _spareCells.Pop() : new List<int>(2);
                cell.Add(index);
            }
        }
        return this;
    }

    /// <summary>Lets go of the vehicle indexed last; the tables stay for the next play start.</summary>
    public void Release()
    {
        foreach (var cell in _cells.Values)
        {
            cell.Clear();
            _spareCells.Push(cell);
        }
        _cells.Clear();
        _points.Clear();
        _pointBlock.Clear();
        Array.Clear(_blocks);
        Array.Clear(_bodies);
        _found.Clear();
        _linked.Clear();
        _list = null;
        _count = 0;
    }

    /// <summary>The index was made over this list and the list has not grown or shrunk since.</summary>
    public bool Covers(List<ConnectionPoints> list) => _list != null && ReferenceEquals(list, _list) && list.Count == _count;

    /// <summary>Makes the joints of one block to its neighbours, through the index.</summary>
    public void Connect(ConnectionPoints s)
    {
        var self = s.Transform;
        Vector3 origin = self.Position;
        int n = s.PointCount;
        Span<Vector3> own = n <= 64 ? stackalloc Vector3[n] : new Vector3[n];
        for (int i = 0; i < n; i++) own[i] = s.PointPosition(i);
        bool centre = HasCentrePoint(own, origin);
        _linked.Clear();

        for (int i = 0; i < Math.Max(n, 1); i++)
        {
            // Only points near this point or near the block's origin can make a joint; taken in list order.
            _found.Clear();
            if (n > 0 && !s.onlyPointBlock) Near(own[i]);
            if (!s.lockCreateLinkBody && !centre) Near(origin);
            if (_found.Count == 0) continue;
            _found.Sort();
            int last = -1;
            foreach (int q in _found)
            {
                if (q == last) continue;
                last = q;
                int b = _pointBlock[q];
                var other = _blocks[b]!;
                if (ReferenceEquals(other.Transform, self)) continue;
                var body = _bodies[b];
                if (body == null) continue;
                Test(s, n, i < n ? own[i] : default, origin, _points[q], body, ref centre, _linked);
            }
        }
        _linked.Clear();
    }

    /// <summary>The plain search: every point of the block against every point of every other block in the list.</summary>
    public static void ConnectAllPairs(ConnectionPoints s, List<ConnectionPoints> list)
    {
        var self = s.Transform;
        Vector3 origin = self.Position;
        int n = s.PointCount;
        Span<Vector3> own = n <= 64 ? stackalloc Vector3[n] : new Vector3[n];
        for (int i = 0; i < n; i++) own[i] = s.PointPosition(i);
        bool centre = HasCentrePoint(own, origin);
        var linked = s_plainLinked ??= new HashSet<Rigidbody>();
        linked.Clear();

        for (int i = 0; i < Math.Max(n, 1); i++)
        {
            for (int b = 0; b < list.Count; b++)
            {
                var other = list[b];
                if (!other.IsAlive() || ReferenceEquals(other.Transform, self)) continue;
                int m = other.PointCount;
                if (m == 0) continue;
                var body = other.Get<Rigidbody>();
                if (body == null) continue;
                for (int q = 0; q < m; q++)
                    Test(s, n, i < n ? own[i] : default, origin, other.PointPosition(q), body, ref centre, linked);
            }
        }
        linked.Clear();
    }

    /// <summary>
    /// One point of the block against one point of a neighbour: a point link (unless the block has one to that
    /// neighbour already), else perhaps the body link.
    /// </summary>
    private static void Test(ConnectionPoints s, int n, Vector3 point, Vector3 origin, Vector3 q, Rigidbody body, ref bool centre, HashSet<Rigidbody> linked)
    {
        if (!s.onlyPointBlock && n > 0 && Vector3.DistanceSquared(point, q) <= ConnectionPoints.ConnectDistanceSq)
        {
            if (linked.Add(body)) s.CreateJoint(body, false);
        }
        else if (!s.lockCreateLinkBody && !centre && Vector3.DistanceSquared(origin, q) <= ConnectionPoints.ConnectDistanceSq)
        {
            s.CreateJoint(body, true);
            centre = true;
        }
    }

    private static bool HasCentrePoint(ReadOnlySpan<Vector3> own, Vector3 origin)
    {
        foreach (var p in own)
            if (Vector3.DistanceSquared(p, origin) <= ConnectionPoints.ConnectDistanceSq) return true;
        return false;
    }

    private void Near(Vector3 p)
    {
        // Only the cells the reach of a point overlaps: one or two a side (the reach is under half a cell), not the
        // 27 around its own cell. A little more than the reach, so no rounding at a cell's edge leaves a point out.
        const float reach = ConnectionPoints.ConnectDistance + 1e-3f;
        int x0 = Cell(p.X - reach), x1 = Cell(p.X + reach);
        int y0 = Cell(p.Y - reach), y1 = Cell(p.Y + reach);
        int z0 = Cell(p.Z - reach), z1 = Cell(p.Z + reach);
        for (int x = x0; x <= x1; x++)
        for (int y = y0; y <= y1; y++)
        for (int z = z0; z <= z1; z++)
        {
            if (!_cells.TryGetValue(Pack(x, y, z), out var cell)) continue;
            foreach (int q in cell)
                if (Vector3.DistanceSquared(_points[q], p) <= ConnectionPoints.ConnectDistanceSq) _found.Add(q);
        }
    }

    private static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v, -1e6f, 1e6f) / CellSize);

    private static long Key(Vector3 p) => Pack(Cell(p.X), Cell(p.Y), Cell(p.Z));

    private static long Pack(int x, int y, int z)
        => ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);
}
