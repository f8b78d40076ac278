using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Blockyard.Engine;
using Raylib_cs;

namespace Blockyard.Engine.Raylib;

/// <summary>
/// What one instance gives the GPU: the three rows of its model matrix in Raylib space (a model matrix only turns,
/// scales and moves, so its last row is always 0, 0, 0, 1 and is left out) and its tint. The vertex stage reads
/// them for every vertex of every instance: 64 bytes, not the 80 of a whole matrix.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct InstanceData
{
    public Vector4 X, Y, Z;
    public Vector4 Tint;

    public InstanceData(in Matrix4x4 model, Vector4 tint)
    {
        // System.Numerics keeps row vectors: a point's x is M11 x + M21 y + M31 z + M41.
        X = new Vector4(model.M11, model.M21, model.M31, model.M41);
        Y = new Vector4(model.M12, model.M22, model.M32, model.M42);
        Z = new Vector4(model.M13, model.M23, model.M33, model.M43);
        Tint = tint;
    }
}

/// <summary>
/// The six sides of a unit cube in its own (Raylib) space, one bit each: +X, -X, +Y, -Y, +Z, -Z. Every triangle of
/// a cube's shape carries the sides it can only be seen through; an instance knows the sides its neighbours cover,
/// and draws only the triangles that can still be seen (<see cref="SideClass"/>). Triangles of other shapes need
/// <see cref="Never"/>, which no neighbour covers.
/// </summary>
internal static class CubeSides
{
    public const int All = 63, Never = 64;

    public static int Of(int axis, float sign) => 1 << (axis * 2 + (sign < 0f ? 1 : 0));
}

/// <summary>
/// What decides whether a triangle of a cube shape is drawn for an instance, packed in an int: the sides it can
/// only be seen through (<see cref="CubeSides"/>), and for a flat triangle square to one of the cube's axes the
/// side its front faces and whether it lies on or beyond that side's plane (outward). An instance hides the
/// triangles all of whose sides its neighbours cover, and the flat ones whose front is turned away from the
/// view: then the GPU would cull them anyway, after their vertices were worked out.
/// </summary>
internal static class SideClass
{
    /// <summary>A triangle seen through these sides, facing no side.</summary>
    public static int Of(int sides) => sides;

    /// <summary>A flat triangle seen through these sides, its front towards side <paramref name="facing"/> (a bit index).</summary>
    public static int Of(int sides, int facing, bool outward) => sides | (facing + 1) << 7 | (outward ? 1 << 10 : 0);

    /// <summary>
    /// Whether a triangle of this class shows on an instance with these sides covered and these turned away from
    /// the view. The camera's view sees the back of a side's plane from every point behind it, so only a triangle on
    /// or beyond that plane is surely turned away; the sun's view looks one way, so every triangle facing the side is.
    /// </summary>
    public static bool Shows(int c, int covered, int away, bool fromSun)
    {
        if ((c & 127 & ~covered) == 0) return false;
        int facing = (c >> 7 & 7) - 1;
        if (facing < 0 || (!fromSun && (c & 1 << 10) == 0)) return true;
        return (away >> facing & 1) == 0;
    }
}

/// <summary>
/// The 27 cells of a metre grid around a cell (itself among them), one bit each, bit (x + 1) * 9 + (y + 1) * 3 +
/// (z + 1) for the cell x, y, z steps along the axes. A frame's triangle carries the cells it reaches, an
/// instance the cells opaque cubes fill; a triangle wholly inside filled cells cannot be seen.
/// </summary>
internal static class CubeCells
{
    /// <summary>A triangle reaching out of the 27 cells, shown whatever fills them.</summary>
    public const int Beyond = 1 << 27;

    public static int Of(int x, int y, int z) => 1 << ((x + 1) * 9 + (y + 1) * 3 + z + 1);

    /// <summary>The cells a box from <paramref name="min"/> to <paramref name="max"/> (from the middle cell's centre) reaches, a face on a boundary both cells'.</summary>
    public static int Reached(Vector3 min, Vector3 max)
    {
        const float edge = 1e-4f;
        if (min.X < -1.5f || min.Y < -1.5f || min.Z < -1.5f || max.X > 1.5f || max.Y > 1.5f || max.Z > 1.5f) return Beyond;
        int cells = 0;
        for (int x = -1; x <= 1; x++)
            for (int y = -1; y <= 1; y++)
                for (int z = -1; z <= 1; z++)
                {
                    var lo = new Vector3(x, y, z) - new Vector3(0.5f + edge);
                    var hi = new Vector3(x, y, z) + new Vector3(0.5f + edge);
                    if (max.X >= lo.X && min.X <= hi.X && max.Y >= lo.Y && min.Y <= hi.Y && max.Z >= lo.Z && min.Z <= hi.Z) cells |= Of(x, y, z);
                }
        return cells;
    }
}

/// <summary>The vertex and instance attributes the shaders read (their locations are fixed in the shaders).</summary>
internal static class InstanceLayout
{
    /// <summary>The model matrix's three rows are at <see cref="Model"/> and the two after it.</summary>
    public const uint Position = 0, Normal = 2, Color = 3, Model = 6, Tint = 9;
    public const int VertexStride = 28; // position and normal as floats, colour as four bytes
    public static readonly int InstanceStride = Marshal.SizeOf<InstanceData>();
    public const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
}

/// <summary>What a pass's draws of the shapes came to: draw calls and triangles.</summary>
internal struct DrawTally
{
    public int Calls;
    public long Triangles;
}


/// <summary>The six planes of a view, against which both passes test the sphere around each instance.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    /// <summary>The planes of a view-projection in System.Numerics layout (row vectors), OpenGL's clip space.</summary>
    public Frustum(Matrix4x4 m)
    {
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Normalise(c3 + c0);
        _right = Normalise(c3 - c0);
        _bottom = Normalise(c3 + c1);
        _top = Normalise(c3 - c1);
        _near = Normalise(c3 + c2);
        _far = Normalise(c3 - c2);
    }

    /// <summary>The frustum of a view and projection as Rlgl keeps them (Raylib's layout).</summary>
    public static Frustum FromRaylib(Matrix4x4 view, Matrix4x4 projection) =>
        new(Matrix4x4.Transpose(view) * Matrix4x4.Transpose(projection));

    private static Vector4 Normalise(Vector4 p)
    {
        float length = new Vector3(p.X, p.Y, p.Z).Length();
        return length > 0f ? p / length : p;
    }

    public bool Touches(Vector3 centre, float radius)
    {
        var c = new Vector4(centre, 1f);
        return Vector4.Dot(_left, c) >= -radius && Vector4.Dot(_right, c) >= -radius
            && Vector4.Dot(_bottom, c) >= -radius && Vector4.Dot(_top, c) >= -radius
            && Vector4.Dot(_near, c) >= -radius && Vector4.Dot(_far, c) >= -radius;
    }
}

/// <summary>
/// One baked shape: the parts of a mesh renderer as one mesh with their colours in its vertices, in pieces of at
/// most 65,535 vertices, in Raylib space; every renderer with the same parts is an instance of it. Each pass
/// gathers its instances, sends them in one buffer and draws each piece once. The shadow pass draws the shape
/// without its tiniest parts (rivets a few centimetres across cast shadows smaller than a texel of the map). The
/// lit pass draws an instance far from the camera without them too (beyond <see cref="FarDistance"/>), and its
/// round parts with half their segments once the corners that takes off are under half a pixel on the screen
/// (<see cref="IsFar"/>): a wheel 1.2 m across at the far end of a 2,000-block raft.
/// A cube shape's instances are drawn by <see cref="Pattern"/>: those that show the same triangles (their covered
/// sides and the sides turned away from the view alike) share a draw of just those triangles, so no vertex of a
/// hidden side is worked out.
/// </summary>
internal sealed class Shape : IDisposable
{
    /// <summary>Parts smaller than this on every axis (metres) cast no shadow and are left out far from the camera.</summary>
    public const float TinyPart = 0.1f;

    /// <summary>Metres from the camera beyond which a shape is drawn without its tiny parts (they are under 2 pixels there).</summary>
    public const float FarDistance = 25f;

    /// <summary>
    /// A pattern with fewer instances than this in a pass is drawn with a pattern that shows more: a draw call
    /// costs the driver about as much as working out the vertices of a few cubes.
    /// </summary>
    public const int FewInstances = 8;

    /// <summary>Pixels the polygon of a round part drawn from afar may fall inside its circle, at most.</summary>
    public const float FarGapPixels = 0.5f;

    private readonly List<Piece> _pieces = new();
    private readonly List<Piece> _shadowPieces;
    /// <summary>The shape seen from afar: without its tiny parts, its round parts with half their segments.</summary>
    private readonly List<Piece> _farPieces;

    /// <summary>
    /// How far (metres) the coarser polygons of the round parts fall inside their circles at most, 0 for a shape
    /// without round parts to make coarser.
    /// </summary>
    public float RoundGap { get; }

    /// <summary>The triangle classes (<see cref="SideClass"/>) of the shape, each piece's triangles numbering into them.</summary>
    private readonly List<int> _classes = new();

    /// <summary>The patterns made so far; the first shows every triangle (every instance of a shape that is not a cube).</summary>
    private readonly List<Pattern> _patterns = new() { new Pattern(0, ~0UL, -1) };

    /// <summary>
    /// The pattern an instance of a cube takes in the camera's view and in the sun's, by its covered sides and the
    /// sides turned away from the view (away &lt;&lt; 6 | covered), or -1 for one not looked up yet; -2 for nothing to draw.
    /// </summary>
    private short[]? _viewPatterns, _sunPatterns;

    /// <summary>For a frame (<see cref="IsFrame"/>): the pattern by the cells around it that cubes fill.</summary>
    private Dictionary<int, short>? _framePatterns;

    public Shape(MeshPart[] parts, int hash, PrimitiveMeshes primitives)
    {
        Parts = parts;
        Hash = hash;
        _body = Array.FindIndex(parts, IsUnitCube);
        if (_body >= 0) CubeCentre = RaylibConvert.ToRaylib(parts[_body].Offset);
        else _frame = FrameCentre(primitives);
        Bake(primitives, _pieces, shadow: false);
        bool anyTiny = false;
        foreach (var part in parts) anyTiny |= IsTiny(part);
        _shadowPieces = anyTiny ? new List<Piece>() : _pieces;
        if (anyTiny) Bake(primitives, _shadowPieces, shadow: true);
        RoundGap = GapOfCoarse(parts);
        _farPieces = _shadowPieces;
        if (RoundGap > 0f)
        {
            _farPieces = new List<Piece>();
            Bake(primitives, _farPieces, shadow: true, coarse: true);
        }
        // Patterns tell triangle classes apart by the bits of a mask; a shape with more classes draws whole.
        if (_body >= 0 && _classes.Count <= 64)
        {
            _viewPatterns = new short[1 << 12];
            _sunPatterns = new short[1 << 12];
            Array.Fill(_viewPatterns, (short)-1);
            Array.Fill(_sunPatterns, (short)-1);
        }
        if (_frame != null && _classes.Count <= 64) _framePatterns = new Dictionary<int, short>();
    }

    /// <summary>
    /// The middle of a small shape that is no cube (a highlight frame around a block), whose triangles are then
    /// classed by the cells of a metre grid around it that they reach (<see cref="CubeCells"/>); null for a shape
    /// reaching out of those cells.
    /// </summary>
    private Vector3? FrameCentre(PrimitiveMeshes primitives)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var part in Parts)
        {
            var g = primitives.Get(part.Kind, part.Size, out var scale);
            var local = LocalMatrix(part, scale);
            foreach (var p in g.Positions)
            {
                var at = RaylibConvert.ToRaylib(Vector3.Transform(p, local));
                min = Vector3.Min(min, at);
                max = Vector3.Max(max, at);
            }
        }
        if (min.X > max.X) return null;
        var size = max - min;
        return MathF.Max(size.X, MathF.Max(size.Y, size.Z)) <= 1.5f ? (min + max) * 0.5f : null;
    }

    private readonly Vector3? _frame;

    /// <summary>
    /// Whether the shape is a frame: small, no cube, drawn around where a cube may stand. An instance standing on
    /// a cube leaves out the triangles that lie wholly inside the cube and the cubes around it.
    /// </summary>
    public bool IsFrame => _framePatterns != null;

    /// <summary>The middle of a frame in its own (Raylib) space, the centre of the cell it stands in.</summary>
    public Vector3 FrameMiddle => _frame ?? default;

    /// <summary>The pattern of a frame's instance among cubes filling these cells (<see cref="CubeCells"/>), or null when it shows nothing.</summary>
    public Pattern? PatternAmong(int filled)
    {
        if (_framePatterns == null) return _patterns[0];
        if (!_framePatterns.TryGetValue(filled, out short id))
        {
            ulong shows = 0, every = 0;
            for (int c = 0; c < _classes.Count; c++)
            {
                every |= 1UL << c;
                if ((_classes[c] & ~filled) != 0) shows |= 1UL << c;
            }
            id = (short)(shows == 0 ? -2 : shows == every ? 0 : FindOrAdd(shows, 0));
            _framePatterns[filled] = id;
        }
        return id < 0 ? null : _patterns[id];
    }

    private static bool IsTiny(in MeshPart part) => MathF.Max(part.Size.X, MathF.Max(part.Size.Y, part.Size.Z)) < TinyPart;

    /// <summary>
    /// How far inside its circle the polygon of a round part falls when it is made with half its segments, the
    /// most of any part the far shape keeps (a polygon of n sides falls short by r (1 - cos(pi / n))); 0 when no
    /// part would change.
    /// </summary>
    private static float GapOfCoarse(MeshPart[] parts)
    {
        float gap = 0f;
        foreach (var part in parts)
        {
            if (IsTiny(part) || part.Kind == PrimitiveKind.Capsule) continue;
            int slices = PrimitiveMeshes.SlicesOf(part.Kind, part.Size), coarse = PrimitiveMeshes.SlicesOf(part.Kind, part.Size, coarse: true);
            if (coarse >= slices) continue;
            // The round way is across X and Z of a cylinder or cone; a sphere is round every way.
            float radius = 0.5f * (part.Kind == PrimitiveKind.Sphere ? MathF.Max(part.Size.X, MathF.Max(part.Size.Y, part.Size.Z)) : MathF.Max(part.Size.X, part.Size.Z));
            gap = MathF.Max(gap, radius * (1f - MathF.Cos(MathF.PI / coarse)));
        }
        return gap;
    }

    /// <summary>
    /// Whether an instance is drawn as seen from afar: beyond <see cref="FarDistance"/> when the shape has tiny
    /// parts, and where its coarser round parts fall under <see cref="FarGapPixels"/> inside their circles.
    /// </summary>
    /// <param name="distance">From the eye to the instance's centre, metres.</param>
    /// <param name="radius">The instance's bounding radius: its nearest point may be that much closer.</param>
    /// <param name="pixelsPerMetre">Pixels a metre covers on the screen 1 m from the eye.</param>
    public bool IsFar(float distance, float radius, float pixelsPerMetre)
    {
        if (_farPieces == _pieces) return false;
        if (HasTinyParts && distance <= FarDistance) return false;
        if (RoundGap <= 0f) return true;
        float scale = Radius > 0f ? radius / Radius : 1f;
        float nearest = distance - radius;
        return nearest > 0f && RoundGap * scale * pixelsPerMetre <= FarGapPixels * nearest;
    }

    /// <summary>
    /// An unturned box a metre on every side: the body of a cube block, whose sides neighbours can cover. (A part
    /// read from a file without a rotation has all four numbers 0, which turns nothing, as does the identity.)
    /// </summary>
    private static bool IsUnitCube(MeshPart part) =>
        part.Kind == PrimitiveKind.Box && MathF.Abs(part.Size.X - 1f) < 0.005f && MathF.Abs(part.Size.Y - 1f) < 0.005f
        && MathF.Abs(part.Size.Z - 1f) < 0.005f && new Vector3(part.Rotation.X, part.Rotation.Y, part.Rotation.Z).LengthSquared() < 1e-10f;

    /// <summary>The part that is the shape's unit cube, or -1 when it has none.</summary>
    private readonly int _body;

    /// <summary>Whether the shape is built on a unit cube (<see cref="CubeCentre"/>), whose sides neighbours may cover.</summary>
    public bool IsCube => _body >= 0;

    /// <summary>The centre of the shape's unit cube in its own (Raylib) space.</summary>
    public Vector3 CubeCentre { get; }

    /// <summary>Parts this close to a side of the cube (metres) are seen through it.</summary>
    private const float SideReach = 0.02f;

    /// <summary>The parts it was baked from (its key in the cache).</summary>
    public MeshPart[] Parts { get; }
    public int Hash { get; }
    /// <summary>The centre and radius of a sphere around the mesh, in its own (Raylib) space.</summary>
    public Vector3 Centre { get; private set; }
    public float Radius { get; private set; }
    public bool Disposed { get; private set; }
    /// <summary>The last gathering that found a renderer of this shape.</summary>
    public long LastUsed;

    /// <summary>This frame's instances that show every triangle: for the shadow pass, and for the lit pass near the camera and far from it.</summary>
    public InstanceBatch Shadow => _patterns[0].Shadow;
    /// <summary>The pattern that shows every triangle.</summary>
    public Pattern Whole => _patterns[0];
    public InstanceBatch Near => _patterns[0].Near;
    public InstanceBatch Far => _patterns[0].Far;

    /// <summary>Whether the shape has parts too small to see from afar (drawn without them there).</summary>
    public bool HasTinyParts => _shadowPieces != _pieces;

    /// <summary>Whether the shape looks different from afar (<see cref="IsFar"/>).</summary>
    public bool HasFarForm => _farPieces != _pieces;

    /// <summary>Patterns made so far (for tests).</summary>
    internal int PatternCount => _patterns.Count;

    /// <summary>
    /// The triangles some of a cube shape's instances show, a bit for each triangle class of the shape, with their
    /// instances of this frame. One with triangles turned away from the view falls back, when it has few
    /// instances, on <see cref="Wider"/>: the same covered sides, nothing turned away.
    /// </summary>
    internal sealed class Pattern(int id, ulong classes, int wider)
    {
        public readonly int Id = id;
        public readonly ulong Classes = classes;
        public readonly int Wider = wider;
        public readonly InstanceBatch Shadow = new(), Near = new(), Far = new();
    }

    /// <summary>
    /// The pattern of an instance of this cube with these sides covered and these turned away from the view (the
    /// camera's, or the sun's), or null when it shows nothing.
    /// </summary>
    public Pattern? PatternOf(int covered, int away, bool fromSun)
    {
        if (_viewPatterns == null) return _patterns[0];
        int id = IdOf(covered, away, fromSun);
        return id < 0 ? null : _patterns[id];
    }

    private int IdOf(int covered, int away, bool fromSun)
    {
        var table = (fromSun ? _sunPatterns : _viewPatterns)!;
        int key = away << 6 | covered;
        if (table[key] == -1) table[key] = (short)MakePattern(covered, away, fromSun);
        return table[key];
    }

    private int MakePattern(int covered, int away, bool fromSun)
    {
        ulong shows = 0, every = 0;
        for (int c = 0; c < _classes.Count; c++)
        {
            every |= 1UL << c;
            if (SideClass.Shows(_classes[c], covered, away, fromSun)) shows |= 1UL << c;
        }
        if (shows == 0) return -2;
        if (shows == every) return 0;
        int wider = away == 0 ? 0 : Math.Max(0, IdOf(covered, 0, fromSun));
        return FindOrAdd(shows, wider);
    }

    private int FindOrAdd(ulong shows, int wider)
    {
        foreach (var p in _patterns)
        {
            if (p.Classes == shows) return p.Id;
        }
        _patterns.Add(new Pattern(_patterns.Count, shows, wider));
        return _patterns.Count - 1;
    }

    public void ClearInstances()
    {
        foreach (var p in _patterns)
        {
            p.Shadow.Count = 0;
            p.Near.Count = 0;
            p.Far.Count = 0;
        }
    }

    /// <summary>
    /// Moves the instances of patterns too few to be worth their own draw to a wider pattern: first those with
    /// sides turned away to the pattern of their covered sides alone, then what is still too few to every triangle.
    /// </summary>
    public void FoldFew(bool shadowPass, int few)
    {
        if (_patterns.Count == 1) return;
        for (int round = 0; round < 2; round++)
        {
            for (int i = _patterns.Count - 1; i > 0; i--)
            {
                var p = _patterns[i];
                var to = _patterns[round == 0 ? Math.Max(0, p.Wider) : 0];
                if (round == 0 && p.Wider <= 0) continue;
                if (shadowPass) FoldFew(p.Shadow, to.Shadow, few);
                else
                {
                    FoldFew(p.Near, to.Near, few);
                    FoldFew(p.Far, to.Far, few);
                }
            }
        }
    }

    private static void FoldFew(InstanceBatch from, InstanceBatch to, int few)
    {
        if (from.Count == 0 || from.Count >= few) return;
        for (int i = 0; i < from.Count; i++) to.Add(from.Items[i]);
        from.Count = 0;
    }

    /// <summary>Whether every batch of a pass holds what it did when last compared (see <see cref="InstanceBatch.SameAsKept"/>).</summary>
    public bool SameAsKept(bool shadowPass)
    {
        bool same = true;
        foreach (var p in _patterns)
        {
            if (shadowPass) same &= p.Shadow.SameAsKept();
            else same &= p.Near.SameAsKept() & p.Far.SameAsKept();
        }
        return same;
    }

    /// <summary>Draws a pass's instances (0 the shadow pass, 1 the lit pass); the caller has the shader on.</summary>
    public void Draw(int pass, ref DrawTally tally)
    {
        if (Disposed) return;
        foreach (var p in _patterns)
        {
            if (pass == 0) p.Shadow.Draw(_shadowPieces, p, ref tally);
            else
            {
                p.Near.Draw(_pieces, p, ref tally);
                p.Far.Draw(_farPieces, p, ref tally);
            }
        }
    }

    /// <summary>
    /// A piece of the baked mesh: its vertices, and its triangles in an element buffer that holds them all, then
    /// the triangles of each pattern drawn so far, each made the first time a pattern is drawn.
    /// </summary>
    internal sealed class Piece(uint vao, uint vertices, uint indices, ushort[] triangles, byte[] classes)
    {
        public readonly uint Vao = vao, Vertices = vertices;
        public uint Indices = indices;
        /// <summary>The triangles as baked, three indices each, and the class number of each.</summary>
        private readonly ushort[] _triangles = triangles;
        private readonly byte[] _classes = classes;
        private readonly List<ushort> _elements = new(triangles);
        /// <summary>Where each pattern's indices start in the element buffer and how many there are; -1 for not made yet.</summary>
        private (int Offset, int Count)[] _ranges = [(0, triangles.Length)];

        public int IndexCount => _triangles.Length;

        /// <summary>The range of the element buffer with a pattern's triangles; binds the piece's vertex array.</summary>
        public unsafe (int Offset, int Count) RangeOf(Pattern pattern)
        {
            if (pattern.Id < _ranges.Length && _ranges[pattern.Id].Count >= 0) return _ranges[pattern.Id];
            if (pattern.Id >= _ranges.Length)
            {
                int old = _ranges.Length;
                Array.Resize(ref _ranges, pattern.Id + 8);
                for (int i = old; i < _ranges.Length; i++) _ranges[i] = (0, -1);
            }
            int offset = _elements.Count;
            for (int t = 0; t < _classes.Length; t++)
            {
                if ((pattern.Classes >> _classes[t] & 1) == 0) continue;
                _elements.Add(_triangles[t * 3]);
                _elements.Add(_triangles[t * 3 + 1]);
                _elements.Add(_triangles[t * 3 + 2]);
            }
            _ranges[pattern.Id] = (offset, _elements.Count - offset);
            // The vertex array keeps the element buffer bound to it: the longer one takes the old one's place.
            var all = _elements.ToArray();
            Rlgl.EnableVertexArray(Vao);
            uint before = Indices;
            fixed (ushort* data = all) Indices = Rlgl.LoadVertexBufferElement(data, all.Length * sizeof(ushort), false);
            Rlgl.UnloadVertexBuffer(before);
            return _ranges[pattern.Id];
        }
    }

    /// <summary>Instances gathered for one draw, and the GPU buffer they go to (one a batch, so no draw waits on another's).</summary>
    public sealed class InstanceBatch
    {
        /// <summary>Bytes of instances sent in one upload call (64 instances), well under what the driver thread queues.</summary>
        private const int UploadPiece = 4096;
        public InstanceData[] Items = new InstanceData[4];
        public int Count;
        private uint _buffer;
        private int _capacity;
        private InstanceData[] _kept = Array.Empty<InstanceData>();
        private int _keptCount = -1;

        /// <summary>
        /// Whether this pass's instances are those <see cref="Keep"/> last kept, the same in every byte; if not,
        /// keeps these.
        /// </summary>
        public bool SameAsKept()
        {
            var now = Items.AsSpan(0, Count);
            if (_keptCount == Count && MemoryMarshal.AsBytes(now).SequenceEqual(MemoryMarshal.AsBytes(_kept.AsSpan(0, Count)))) return true;
            if (_kept.Length < Count) _kept = new InstanceData[Items.Length];
            now.CopyTo(_kept);
            _keptCount = Count;
            return false;
        }

        public void Add(in Matrix4x4 model, Vector4 tint) => Add(new InstanceData(model, tint));

        public void Add(in InstanceData instance)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
            Items[Count++] = instance;
        }

        /// <summary>Draws these instances of every piece with a pattern's triangles.</summary>
        internal unsafe void Draw(List<Piece> pieces, Pattern pattern, ref DrawTally tally)
        {
            if (Count == 0 || pieces.Count == 0) return;
            int stride = InstanceLayout.InstanceStride;
            fixed (InstanceData* data = Items)
            {
                if (_capacity < Count)
                {
                    if (_buffer != 0) Rlgl.UnloadVertexBuffer(_buffer);
                    _buffer = Rlgl.LoadVertexBuffer(data, Items.Length * stride, true);
                    _capacity = Items.Length;
                }
                else
                {
                    Rlgl.EnableVertexBuffer(_buffer);
                    // In pieces: Mesa's driver thread queues a small upload with the draws, but waits for all the
                    // work queued before a large one and then makes it on our thread.
                    int bytes = Count * stride;
                    for (int at = 0; at < bytes; at += UploadPiece) Rlgl.UpdateVertexBuffer(_buffer, (byte*)data + at, Math.Min(UploadPiece, bytes - at), at);
                }
            }
            foreach (var piece in pieces)
            {
                var (offset, count) = piece.RangeOf(pattern);
                if (count == 0) continue;
                Rlgl.EnableVertexArray(piece.Vao);
                Rlgl.EnableVertexBuffer(_buffer);
                for (uint row = 0; row < 3; row++)
                {
                    Rlgl.SetVertexAttribute(InstanceLayout.Model + row, 4, InstanceLayout.GlFloat, false, stride, (int)row * 16);
                }
                Rlgl.SetVertexAttribute(InstanceLayout.Tint, 4, InstanceLayout.GlFloat, false, stride, 48);
                Rlgl.DrawVertexArrayElementsInstanced(offset, count, null, Count);
                tally.Triangles += count / 3 * (long)Count;
                tally.Calls++;
            }
        }

        internal void Release()
        {
            if (_buffer != 0) Rlgl.UnloadVertexBuffer(_buffer);
            _buffer = 0;
            _capacity = 0;
        }
    }

    private sealed class Builder
    {
        public readonly List<float> Floats = new();
        public readonly List<uint> Colours = new();
        public readonly List<ushort> Indices = new();
        public readonly List<byte> Classes = new();
        public int Vertices => Colours.Count;
    }

    /// <param name="shadow">Leave the tiny parts out.</param>
    /// <param name="coarse">Round parts with half their segments.</param>
    private void Bake(PrimitiveMeshes primitives, List<Piece> pieces, bool shadow, bool coarse = false)
    {
        var b = new Builder();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var points = new List<Vector3>();
        var faces = _body >= 0 ? null : BoxFaces(Parts, shadow);
        var slot = new int[0];
        var sidesOf = new int[0];
        for (int index = 0; index < Parts.Length; index++)
        {
            var part = Parts[index];
            if (shadow && IsTiny(part)) continue;
            var g = primitives.Get(part.Kind, part.Size, out var scale, coarse);
            if (b.Vertices + g.Positions.Count > ushort.MaxValue)
            {
                Upload(b, pieces);
                b = new Builder();
            }
            var local = LocalMatrix(part, scale);
            // Normals follow the inverse transpose, so a stretched part keeps its faces' normals square to them.
            var normals = Matrix4x4.Invert(local, out var inverse) ? Matrix4x4.Transpose(inverse) : local;
            uint colour = ColourOf(part);
            int hidden = faces == null ? 0 : HiddenFaces(faces, index);
            int first = b.Vertices;
            points.Clear();
            var partMin = new Vector3(float.MaxValue);
            var partMax = new Vector3(float.MinValue);
            for (int v = 0; v < g.Positions.Count; v++)
            {
                var p = RaylibConvert.ToRaylib(Vector3.Transform(g.Positions[v], local));
                points.Add(p);
                partMin = Vector3.Min(partMin, p);
                partMax = Vector3.Max(partMax, p);
            }
            int partSides = index == _body ? 0 : SidesReached(partMin, partMax);
            // A box's faces are quads of four vertices in order; those hidden under another face are left out.
            if (slot.Length < g.Positions.Count)
            {
                slot = new int[g.Positions.Count];
                sidesOf = new int[g.Positions.Count];
            }
            for (int v = 0, kept = 0; v < g.Positions.Count; v++) slot[v] = (hidden >> (v / 4) & 1) != 0 ? -1 : first + kept++;
            for (int v = 0; v < g.Positions.Count; v++)
            {
                if (slot[v] < 0) continue;
                var p = points[v];
                var n = Vector3.TransformNormal(g.Normals[v], normals);
                n = RaylibConvert.ToRaylib(n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY);
                // The cube's own faces are seen only through their side, a box part's through the sides each reaches.
                sidesOf[v] = index == _body ? SideFacing(n) : part.Kind == PrimitiveKind.Box ? FaceSides(points, v / 4 * 4) : partSides;
                b.Floats.AddRange([p.X, p.Y, p.Z, n.X, n.Y, n.Z]);
                b.Colours.Add(colour);
            }
            min = Vector3.Min(min, partMin);
            max = Vector3.Max(max, partMax);
            for (int t = 0; t + 2 < g.Indices.Count; t += 3)
            {
                int i0 = g.Indices[t], i1 = g.Indices[t + 1], i2 = g.Indices[t + 2];
                if (slot[i0] < 0) continue;
                var face = Vector3.Cross(points[i1] - points[i0], points[i2] - points[i0]);
                var want = RaylibConvert.ToRaylib(Vector3.TransformNormal(g.Normals[i0] + g.Normals[i1] + g.Normals[i2], normals));
                // OpenGL's front faces wind counter-clockwise: a face turned inwards swaps two corners.
                if (Vector3.Dot(face, want) < 0)
                {
                    (i1, i2) = (i2, i1);
                    face = -face;
                }
                b.Indices.Add((ushort)slot[i0]);
                b.Indices.Add((ushort)slot[i1]);
                b.Indices.Add((ushort)slot[i2]);
                b.Classes.Add(ClassNumber(ClassOf(sidesOf[i0], face, points[i0], points[i1], points[i2])));
            }
        }
        if (b.Vertices > 0) Upload(b, pieces);
        if (shadow) return;
        if (min.X > max.X) min = max = Vector3.Zero;
        Centre = (min + max) * 0.5f;
        Radius = (max - min).Length() * 0.5f;
    }

    /// <summary>
    /// A triangle's class (<see cref="SideClass"/>): the sides it is seen through and, for a cube shape's flat
    /// triangle square to an axis, the side it faces and whether it lies on or beyond that side's plane.
    /// </summary>
    private int ClassOf(int sides, Vector3 face, Vector3 a, Vector3 b, Vector3 c)
    {
        if (_frame is Vector3 middle) return CubeCells.Reached(Vector3.Min(a, Vector3.Min(b, c)) - middle, Vector3.Max(a, Vector3.Max(b, c)) - middle);
        if (_body < 0) return SideClass.Of(CubeSides.Never);
        float length = face.Length();
        if (!(length > 0f)) return SideClass.Of(sides);
        var n = face / length;
        var abs = Vector3.Abs(n);
        int axis = abs.X >= abs.Y && abs.X >= abs.Z ? 0 : abs.Y >= abs.Z ? 1 : 2;
        if (abs[axis] < 0.9999f) return SideClass.Of(sides);
        float sign = n[axis] < 0f ? -1f : 1f;
        float nearest = MathF.Min((a[axis] - CubeCentre[axis]) * sign, MathF.Min((b[axis] - CubeCentre[axis]) * sign, (c[axis] - CubeCentre[axis]) * sign));
        int facing = System.Numerics.BitOperations.TrailingZeroCount(CubeSides.Of(axis, sign));
        return SideClass.Of(sides, facing, nearest >= 0.5f - 1e-4f);
    }

    /// <summary>The number of a triangle class among the shape's (up to 255; past 64 the shape is drawn whole).</summary>
    private byte ClassNumber(int c)
    {
        int at = _classes.IndexOf(c);
        if (at < 0)
        {
            at = _classes.Count;
            _classes.Add(c);
        }
        return (byte)Math.Min(at, 255);
    }


    private static Matrix4x4 LocalMatrix(in MeshPart part, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(part.Rotation) * Matrix4x4.CreateTranslation(part.Offset);

    private static uint ColourOf(in MeshPart part) => (uint)(part.Color.R8 | part.Color.G8 << 8 | part.Color.B8 << 16 | part.Color.A8 << 24);

    /// <summary>One side of a box part in the shape's own (game) space: its centre, half-edges, outward normal and colour.</summary>
    internal readonly record struct BoxFace(int Part, Vector3 Centre, Vector3 U, Vector3 V, Vector3 Normal, uint Colour);

    /// <summary>How far apart (metres) two faces may be and still count as one plane.</summary>
    private const float FaceTolerance = 1e-4f;

    /// <summary>
    /// The faces of the box parts a bake takes, in the order a box's geometry lays them out (-X, +X, -Y, +Y, -Z,
    /// +Z); null with a single box. (A shape with a cube body leaves its faces to the neighbours instead.)
    /// </summary>
    internal static List<BoxFace>? BoxFaces(MeshPart[] parts, bool shadow)
    {
        var faces = new List<BoxFace>();
        for (int index = 0; index < parts.Length; index++)
        {
            var part = parts[index];
            if (part.Kind != PrimitiveKind.Box || (shadow && IsTiny(part))) continue;
            var local = LocalMatrix(part, part.Size);
            for (int axis = 0; axis < 3; axis++)
            {
                for (int sign = -1; sign <= 1; sign += 2)
                {
                    var n = Vector3.Zero; n[axis] = sign * 0.5f;
                    var u = Vector3.Zero; u[(axis + 1) % 3] = 0.5f;
                    var v = Vector3.Zero; v[(axis + 2) % 3] = 0.5f;
                    var centre = Vector3.Transform(n, local);
                    var uu = Vector3.TransformNormal(u, local);
                    var vv = Vector3.TransformNormal(v, local);
                    // Parts are turned but not sheared, so the normal is square to both half-edges.
                    var normal = Vector3.Cross(uu, vv);
                    if (Vector3.Dot(normal, centre - Vector3.Transform(Vector3.Zero, local)) < 0f) normal = -normal;
                    if (normal.LengthSquared() < 1e-12f) return null;
                    faces.Add(new BoxFace(index, centre, uu, vv, Vector3.Normalize(normal), ColourOf(part)));
                }
            }
        }
        return faces.Count > 6 ? faces : null;
    }

    /// <summary>
    /// The faces of a box part (bit i the i-th face of its geometry) lying wholly on a face of another box part of
    /// the same colour facing the same way: that face draws the same pixels, so these need not be drawn. Of two
    /// faces that are one and the same, the first part's is kept.
    /// </summary>
    internal static int HiddenFaces(List<BoxFace> faces, int part)
    {
        int hidden = 0, at = faces.FindIndex(f => f.Part == part);
        if (at < 0) return 0;
        for (int i = 0; i < 6; i++)
        {
            var face = faces[at + i];
            foreach (var other in faces)
            {
                if (other.Part == part || other.Colour != face.Colour || !Within(face, other)) continue;
                if (other.Part > part && Within(other, face)) continue;
                hidden |= 1 << i;
                break;
            }
        }
        return hidden;
    }

    /// <summary>Whether face <paramref name="a"/> lies wholly on face <paramref name="b"/>, facing the same way.</summary>
    private static bool Within(in BoxFace a, in BoxFace b)
    {
        if (Vector3.Dot(a.Normal, b.Normal) < 0.9999f) return false;
        for (int corner = 0; corner < 4; corner++)
        {
            var p = a.Centre + ((corner & 1) == 0 ? -a.U : a.U) + ((corner & 2) == 0 ? -a.V : a.V) - b.Centre;
            if (MathF.Abs(Vector3.Dot(p, b.Normal)) > FaceTolerance) return false;
            if (MathF.Abs(Vector3.Dot(p, b.U)) > b.U.LengthSquared() + FaceTolerance * b.U.Length()) return false;
            if (MathF.Abs(Vector3.Dot(p, b.V)) > b.V.LengthSquared() + FaceTolerance * b.V.Length()) return false;
        }
        return true;
    }

    /// <summary>The sides of the cube a part reaches (seen only through them), all six when it is inside; never for other shapes.</summary>
    private int SidesReached(Vector3 min, Vector3 max)
    {
        if (_body < 0) return CubeSides.Never;
        int sides = 0;
        float edge = 0.5f - SideReach;
        for (int axis = 0; axis < 3; axis++)
        {
            if (max[axis] - CubeCentre[axis] >= edge) sides |= CubeSides.Of(axis, 1f);
            if (min[axis] - CubeCentre[axis] <= -edge) sides |= CubeSides.Of(axis, -1f);
        }
        return sides == 0 ? CubeSides.All : sides;
    }

    /// <summary>
    /// The sides of the cube that the face of a box part starting at vertex <paramref name="first"/> (four in a
    /// row) reaches: every point of it outside the cube lies beyond only those sides, as a part's points do beyond
    /// the sides the part reaches.
    /// </summary>
    private int FaceSides(List<Vector3> points, int first)
    {
        var min = Vector3.Min(Vector3.Min(points[first], points[first + 1]), Vector3.Min(points[first + 2], points[first + 3]));
        var max = Vector3.Max(Vector3.Max(points[first], points[first + 1]), Vector3.Max(points[first + 2], points[first + 3]));
        return SidesReached(min, max);
    }

    private static int SideFacing(Vector3 n)
    {
        var a = Vector3.Abs(n);
        int axis = a.X >= a.Y && a.X >= a.Z ? 0 : a.Y >= a.Z ? 1 : 2;
        return CubeSides.Of(axis, n[axis]);
    }

    private static unsafe void Upload(Builder b, List<Piece> pieces)
    {
        int n = b.Vertices;
        var bytes = new byte[n * InstanceLayout.VertexStride];
        for (int v = 0; v < n; v++)
        {
            var at = bytes.AsSpan(v * InstanceLayout.VertexStride);
            for (int f = 0; f < 6; f++) BitConverter.TryWriteBytes(at[(f * 4)..], b.Floats[v * 6 + f]);
            BitConverter.TryWriteBytes(at[24..], b.Colours[v]);
        }
        var indices = b.Indices.ToArray();
        uint vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        uint vbo, ibo;
        fixed (byte* data = bytes) vbo = Rlgl.LoadVertexBuffer(data, bytes.Length, false);
        int stride = InstanceLayout.VertexStride;
        Rlgl.SetVertexAttribute(InstanceLayout.Position, 3, InstanceLayout.GlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(InstanceLayout.Position);
        Rlgl.SetVertexAttribute(InstanceLayout.Normal, 3, InstanceLayout.GlFloat, false, stride, 12);
        Rlgl.EnableVertexAttribute(InstanceLayout.Normal);
        Rlgl.SetVertexAttribute(InstanceLayout.Color, 4, InstanceLayout.GlUnsignedByte, true, stride, 24);
        Rlgl.EnableVertexAttribute(InstanceLayout.Color);
        fixed (ushort* data = indices) ibo = Rlgl.LoadVertexBufferElement(data, indices.Length * sizeof(ushort), false);
        for (uint a = InstanceLayout.Model; a <= InstanceLayout.Tint; a++)
        {
            Rlgl.EnableVertexAttribute(a);
            Rlgl.SetVertexAttributeDivisor(a, 1);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        pieces.Add(new Piece(vao, vbo, ibo, indices, b.Classes.ToArray()));
    }

    private static void Unload(List<Piece> pieces)
    {
        foreach (var p in pieces)
        {
            Rlgl.UnloadVertexArray(p.Vao);
            Rlgl.UnloadVertexBuffer(p.Vertices);
            Rlgl.UnloadVertexBuffer(p.Indices);
        }
    }

    public void Dispose()
    {
        if (Disposed) return;
        Disposed = true;
        Unload(_pieces);
        if (_shadowPieces != _pieces) Unload(_shadowPieces);
        if (_farPieces != _shadowPieces) Unload(_farPieces);
        _pieces.Clear();
        _shadowPieces.Clear();
        _farPieces.Clear();
        foreach (var p in _patterns)
        {
            p.Shadow.Release();
            p.Near.Release();
            p.Far.Release();
        }
    }
}

/// <summary>
/// The mesh renderers of a view, drawn by shape. <see cref="Gather"/> walks the renderers once for a view and
/// keeps each one's shape, model matrix, tint and bounding sphere; each pass then keeps what its own view
/// (the camera's frustum, or the sun's shadow box) touches and draws each shape with one instanced draw.
/// A renderer's parts are baked into a shape the first time they are seen and again only when they change;
/// shapes no renderer has used for a while are let go.
/// </summary>
internal sealed class ShapeBatches : IDisposable
{
    /// <summary>Gatherings a shape may go unused before its GPU mesh is let go.</summary>
    private const int KeepUnused = 1200;

    private struct Item
    {
        public Shape Shape;
        public Matrix4x4 Model;
        public Vector4 Tint;
        public Vector3 Centre;
        public float Radius;
        public bool CastsShadow;
        /// <summary>For a cube: where its cube's centre is, and the sides of it neighbouring cubes cover.</summary>
        public Vector3 CubeCentre;
        public int Covered;
        /// <summary>An opaque cube at its own size: its covered sides and those turned away from a view are left out.</summary>
        public bool FaceCube;
        /// <summary>A frame standing on such a cube, and the cells around it that such cubes fill (<see cref="CubeCells"/>).</summary>
        public bool Framed;
        public int Filled;
        public MeshRenderer Renderer;
    }

    private sealed class RendererState
    {
        public ShapeBatches Owner = null!;
        public MeshPart[] Parts = Array.Empty<MeshPart>();
        public Shape Shape = null!;
        /// <summary>The renderer's list of parts and its count of changes when it last matched <see cref="Parts"/>.</summary>
        public List<MeshPart>? Seen;
        public int SeenVersion;
        /// <summary>
        /// The renderer's model matrix (Raylib space) and its shape's bounding sphere in the world, worked out at
        /// <see cref="PlacedAt"/> (its transform's version) for <see cref="PlacedShape"/>: a block that has not
        /// moved keeps them.
        /// </summary>
        public long PlacedAt = -1;
        public Shape? PlacedShape;
        public Matrix4x4 Model;
        public Vector3 Centre;
        public float Radius;
    }

    private readonly record struct ShapeKey(MeshPart[] Parts, int Hash)
    {
        public bool Equals(ShapeKey other) => Hash == other.Hash && Same(Parts, other.Parts);
        public override int GetHashCode() => Hash;
    }

    private readonly PrimitiveMeshes _primitives = new();
    private readonly Dictionary<ShapeKey, Shape> _cache = new();
    private readonly List<Shape> _shapes = new();
    private Item[] _items = new Item[64];
    private int _itemCount;
    private long _gathering;
    private Shape? _particle;
    private static readonly MeshPart[] s_particleParts = [new MeshPart(PrimitiveKind.Box, Vector3.One, Color.White)];

    /// <summary>A pattern with fewer instances in a pass is drawn with a wider one (<see cref="Shape.FewInstances"/>; tests draw every pattern).</summary>
    internal int FewInstances { get; set; } = Shape.FewInstances;

    /// <summary>Shapes baked and kept (for tests and the log).</summary>
    public int ShapeCount => _shapes.Count;

    /// <summary>Counts every change to the set of shapes; the count each pass last compared against.</summary>
    private long _shapesVersion, _shadowShapesVersion = -1, _litShapesVersion = -1;

    /// <summary>
    /// Whether a pass gathered exactly what the one before it did: the same shapes with the same instances. Either
    /// way this pass is what the next one is compared with.
    /// </summary>
    public bool SameAsLast(bool shadowPass)
    {
        ref long version = ref shadowPass ? ref _shadowShapesVersion : ref _litShapesVersion;
        bool same = version == _shapesVersion;
        version = _shapesVersion;
        // Every batch keeps its own instances, so no comparison stops early.
        for (int i = 0; i < _shapes.Count; i++)
        {
            var shape = _shapes[i];
            same &= shape.SameAsKept(shadowPass);
        }
        return same;
    }

    private static bool Same(ReadOnlySpan<MeshPart> a, ReadOnlySpan<MeshPart> b) =>
        MemoryMarshal.AsBytes(a).SequenceEqual(MemoryMarshal.AsBytes(b));

    private static int HashOf(ReadOnlySpan<MeshPart> parts)
    {
        var h = new HashCode();
        h.AddBytes(MemoryMarshal.AsBytes(parts));
        return h.ToHashCode();
    }

    /// <summary>Walks the renderers a camera with this culling mask draws.</summary>
    public void Gather(RenderWorld world, int mask)
    {
        _gathering++;
        // Renderers gathered last time and not now (a scene left) are not kept alive by the list.
        for (int i = world.Renderers.Count; i < _itemCount; i++) _items[i].Renderer = null!;
        _itemCount = 0;
        for (int i = 0; i < world.Renderers.Count; i++)
        {
            var r = world.Renderers[i];
            var parts = r.Parts;
            if (!r.Visible || parts == null || parts.Count == 0 || (mask & (1 << r.Object.Layer)) == 0 || !r.IsActiveAndEnabled) continue;
            var span = CollectionsMarshal.AsSpan(parts);
            var state = r.BackendState as RendererState;
            if (state == null || state.Owner != this || state.Shape.Disposed || !StillSame(state, parts, span))
            {
                state = Bind(r, span);
                BindHiddenUnder(r.Object, mask);
            }
            var shape = state.Shape;
            shape.LastUsed = _gathering;

            if (_itemCount == _items.Length) Array.Resize(ref _items, _itemCount * 2);
            ref var item = ref _items[_itemCount++];
            item.Renderer = r;
            item.Shape = shape;
            long placedAt = r.Transform.Version;
            if (state.PlacedAt != placedAt || !ReferenceEquals(state.PlacedShape, shape)) Place(state, r, shape, placedAt);
            item.Model = state.Model;
            item.Centre = state.Centre;
            item.Radius = state.Radius;
            var tint = r.Tint;
            item.Tint = new Vector4(tint.R, tint.G, tint.B, tint.A);
            item.CastsShadow = r.CastShadows;
        }
        CoverSides();
        if (_gathering % 64 == 0)
        {
            KeepHiddenShapes();
            LetGoUnused();
        }
    }

    /// <summary>
    /// Renderers hidden under a newly bound one's object (a block's highlight box, its play-only parts), bound now
    /// with their shapes, which are kept while they wait: a play start shows them all in one frame, which then
    /// finds them ready.
    /// </summary>
    private readonly List<MeshRenderer> _hidden = new();

    private void BindHiddenUnder(SceneObject o, int mask)
    {
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].Object;
            if (child.ActiveSelf)
            {
                BindHiddenUnder(child, mask);
                continue;
            }
            var r = child.Get<MeshRenderer>();
            var parts = r?.Parts;
            if (r == null || !r.Visible || parts == null || parts.Count == 0 || (mask & (1 << child.Layer)) == 0 || r.BackendState is RendererState { Owner: var owner } && owner == this) continue;
            Bind(r, CollectionsMarshal.AsSpan(parts));
            _hidden.Add(r);
        }
    }

    /// <summary>Keeps the shapes of the hidden renderers bound ahead that are still there and still ours.</summary>
    private void KeepHiddenShapes()
    {
        int kept = 0;
        for (int i = 0; i < _hidden.Count; i++)
        {
            var r = _hidden[i];
            if (!r.IsAlive() || r.BackendState is not RendererState state || state.Owner != this || state.Shape.Disposed) continue;
            state.Shape.LastUsed = _gathering;
            _hidden[kept++] = r;
        }
        _hidden.RemoveRange(kept, _hidden.Count - kept);
    }

    /// <summary>Works out a renderer's model matrix and bounding sphere for where its transform now stands.</summary>
    private static void Place(RendererState state, MeshRenderer r, Shape shape, long placedAt)
    {
        var m = Mirror(r.WorldMatrix);
        float scale = MathF.Sqrt(MathF.Max(MathF.Max(
            m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
            m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23),
            m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33));
        state.Model = m;
        state.Centre = Vector3.Transform(shape.Centre, m);
        state.Radius = shape.Radius * scale;
        state.PlacedAt = placedAt;
        state.PlacedShape = shape;
    }

    // Cube centres by the point of a 1/8 m grid nearest them, for finding neighbours: open addressing, a cell
    // belongs to this gathering when its stamp is this gathering's.
    private long[] _cellKeys = new long[256];
    private int[] _cellItems = new int[256], _cellStamps = new int[256];
    private int _stamp;

    /// <summary>
    /// Finds the sides of every gathered opaque cube that another opaque cube, turned the same way, covers face to
    /// face. A neighbour whose centre falls near a cell boundary may be missed; its faces are then drawn, which
    /// costs triangles but never shows a hole. A still scene (the same items in the same places) takes the last
    /// search's sides.
    /// </summary>
    private void CoverSides()
    {
        if (SameCubesAsLast()) return;
        FindCoveredSides();
        for (int i = 0; i < _itemCount; i++)
        {
            ref var item = ref _items[i];
            _lastCovered[i] = item.Covered | (item.FaceCube ? FaceCubeBit : 0) | (item.Framed ? FramedBit : 0);
            _lastFilled[i] = item.Filled;
        }
    }

    // What the last search was made for, in gathering order: each item's shape, matrix and opacity, and what it found.
    private Shape[] _lastShapes = Array.Empty<Shape>();
    private Matrix4x4[] _lastModels = Array.Empty<Matrix4x4>();
    private float[] _lastAlphas = Array.Empty<float>();
    private int[] _lastCovered = Array.Empty<int>(), _lastFilled = Array.Empty<int>();
    private const int FaceCubeBit = 1 << 8, FramedBit = 1 << 9;
    private int _lastCount = -1;

    /// <summary>
    /// Whether the gathered items are the very ones of the last search, with the same opacity, and every cube
    /// among them stands where it stood then or all of them have moved together by one rigid motion (a vehicle
    /// driving in one piece): then no cube has moved against another and they take its sides again. Otherwise
    /// these items are kept for the next comparison.
    /// </summary>
    private bool SameCubesAsLast()
    {
        bool same = _lastCount == _itemCount, moved = false, found = false;
        var motion = Matrix4x4.Identity;
        for (int i = 0; same && i < _itemCount; i++)
        {
            ref var item = ref _items[i];
            if (!ReferenceEquals(_lastShapes[i], item.Shape) || _lastAlphas[i] != item.Tint.W)
            {
                same = false;
                break;
            }
            // Only cubes cover each other and the frames standing on them; other shapes (turning wheels) may move
            // as they will, and a frame standing on no cube is drawn whole wherever it goes.
            bool framed = (_lastCovered[i] & FramedBit) != 0;
            if (!item.Shape.IsCube && !framed) continue;
            ref var last = ref _lastModels[i];
            if (!framed && (_lastCovered[i] & FaceCubeBit) == 0)
            {
                // One that was no face cube (stretched, say) may have become one.
                same = last == item.Model;
                continue;
            }
            if (!found)
            {
                found = true;
                if (last != item.Model)
                {
                    if (!Matrix4x4.Invert(last, out var back))
                    {
                        same = false;
                        break;
                    }
                    motion = back * item.Model;
                }
            }
            if (last == item.Model && motion.IsIdentity) continue;
            same = Moved(last * motion, item.Model);
            moved = true;
        }
        if (!same)
        {
            if (_lastShapes.Length < _itemCount)
            {
                int size = _items.Length;
                Array.Resize(ref _lastShapes, size);
                Array.Resize(ref _lastModels, size);
                Array.Resize(ref _lastAlphas, size);
                Array.Resize(ref _lastCovered, size);
                Array.Resize(ref _lastFilled, size);
            }
            for (int i = 0; i < _itemCount; i++)
            {
                ref var item = ref _items[i];
                _lastShapes[i] = item.Shape;
                _lastModels[i] = item.Model;
                _lastAlphas[i] = item.Tint.W;
            }
            // Shapes of renderers now gone are not kept alive by the list.
            for (int i = _itemCount; i < _lastCount; i++) _lastShapes[i] = null!;
            _lastCount = _itemCount;
            return false;
        }
        for (int i = 0; i < _itemCount; i++)
        {
            ref var item = ref _items[i];
            item.Covered = _lastCovered[i] & CubeSides.All;
            item.FaceCube = (_lastCovered[i] & FaceCubeBit) != 0;
            item.Framed = (_lastCovered[i] & FramedBit) != 0;
            item.Filled = _lastFilled[i];
            if (moved && item.FaceCube) item.CubeCentre = Vector3.Transform(item.Shape.CubeCentre, item.Model);
        }
        return true;
    }

    /// <summary>
    /// Whether a cube's matrix is where one rigid motion takes it, but for rounding (a millimetre a metre turned,
    /// two millimetres moved): far less than neighbours may stand apart and still cover each other.
    /// </summary>
    private static bool Moved(in Matrix4x4 expected, in Matrix4x4 actual)
    {
        var d = expected - actual;
        float turn = MathF.Max(MathF.Max(MathF.Max(MathF.Abs(d.M11), MathF.Abs(d.M12)), MathF.Max(MathF.Abs(d.M13), MathF.Abs(d.M21))),
            MathF.Max(MathF.Max(MathF.Abs(d.M22), MathF.Abs(d.M23)), MathF.Max(MathF.Max(MathF.Abs(d.M31), MathF.Abs(d.M32)), MathF.Abs(d.M33))));
        float shift = MathF.Max(MathF.Abs(d.M41), MathF.Max(MathF.Abs(d.M42), MathF.Abs(d.M43)));
        return turn < 1e-3f && shift < 2e-3f;
    }

    private void FindCoveredSides()
    {
        int cubes = 0;
        for (int i = 0; i < _itemCount; i++)
        {
            ref var item = ref _items[i];
            item.Covered = 0;
            item.Framed = false;
            item.Filled = 0;
            item.FaceCube = IsFaceCube(item);
            if (!item.FaceCube) continue;
            item.CubeCentre = Vector3.Transform(item.Shape.CubeCentre, item.Model);
            cubes++;
        }
        if (cubes == 0) return;
        if (_cellKeys.Length < cubes * 4)
        {
            int size = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(cubes * 4));
            _cellKeys = new long[size];
            _cellItems = new int[size];
            _cellStamps = new int[size];
            _stamp = 0;
        }
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_cellStamps);
            _stamp = 1;
        }
        for (int i = 0; i < _itemCount; i++)
        {
            if (_items[i].FaceCube) Insert(CellOf(_items[i].CubeCentre), i);
        }
        for (int i = 0; i < _itemCount; i++)
        {
            ref var item = ref _items[i];
            if (!item.FaceCube) continue;
            var m = item.Model;
            for (int axis = 0; axis < 3; axis++)
            {
                var along = axis == 0 ? new Vector3(m.M11, m.M12, m.M13) : axis == 1 ? new Vector3(m.M21, m.M22, m.M23) : new Vector3(m.M31, m.M32, m.M33);
                for (int sign = -1; sign <= 1; sign += 2)
                {
                    var there = item.CubeCentre + along * sign;
                    int j = Find(CellOf(there));
                    if (j < 0 || j == i || Vector3.DistanceSquared(_items[j].CubeCentre, there) > 0.03f * 0.03f || !Aligned(m, _items[j].Model)) continue;
                    item.Covered |= CubeSides.Of(axis, sign);
                }
            }
        }
        for (int i = 0; i < _itemCount; i++)
        {
            if (_items[i].Shape.IsFrame) FindFilledCells(ref _items[i]);
        }
    }

    /// <summary>
    /// Finds whether a frame stands on an opaque cube turned its way and at its own size, and then which of the
    /// cells around it such cubes fill.
    /// </summary>
    private void FindFilledCells(ref Item item)
    {
        var m = item.Model;
        if (!IsUnitSize(m)) return;
        var middle = Vector3.Transform(item.Shape.FrameMiddle, m);
        int own = Find(CellOf(middle));
        if (own < 0 || Vector3.DistanceSquared(_items[own].CubeCentre, middle) > 0.03f * 0.03f || !Aligned(m, _items[own].Model)) return;
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        int filled = 0;
        for (int dx = -1; dx <= 1; dx++)
            for (int dy = -1; dy <= 1; dy++)
                for (int dz = -1; dz <= 1; dz++)
                {
                    var there = middle + x * dx + y * dy + z * dz;
                    int j = Find(CellOf(there));
                    if (j < 0 || Vector3.DistanceSquared(_items[j].CubeCentre, there) > 0.03f * 0.03f) continue;
                    // The cubes around are mostly turned as this one (a vehicle of one piece): no need to try each axis.
                    if (!SameTurn(m, _items[j].Model) && !Aligned(m, _items[j].Model)) continue;
                    filled |= CubeCells.Of(dx, dy, dz);
                }
        item.Framed = true;
        item.Filled = filled;
    }

    /// <summary>The sides of a gathered renderer's cube that neighbours cover (<see cref="CubeSides"/>); -1 when it was not gathered.</summary>
    internal int CoveredSidesOf(MeshRenderer r)
    {
        for (int i = 0; i < _itemCount; i++)
        {
            if (_items[i].Renderer == r) return _items[i].Covered;
        }
        return -1;
    }

    /// <summary>An opaque instance of a cube shape at its own size (only such cubes cover each other's sides).</summary>
    private static bool IsFaceCube(in Item item) => item.Shape.IsCube && item.Tint.W >= 0.999f && IsUnitSize(item.Model);

    /// <summary>Whether a matrix turns and moves but keeps sizes.</summary>
    private static bool IsUnitSize(in Matrix4x4 m) =>
        MathF.Abs(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13 - 1f) < 0.01f
        && MathF.Abs(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23 - 1f) < 0.01f
        && MathF.Abs(m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33 - 1f) < 0.01f;

    /// <summary>Whether two matrices turn the same way, but for rounding.</summary>
    private static bool SameTurn(in Matrix4x4 a, in Matrix4x4 b) =>
        MathF.Abs(a.M11 - b.M11) + MathF.Abs(a.M12 - b.M12) + MathF.Abs(a.M13 - b.M13)
        + MathF.Abs(a.M21 - b.M21) + MathF.Abs(a.M22 - b.M22) + MathF.Abs(a.M23 - b.M23)
        + MathF.Abs(a.M31 - b.M31) + MathF.Abs(a.M32 - b.M32) + MathF.Abs(a.M33 - b.M33) < 1e-3f;

    /// <summary>Whether every axis of one turned cube lies along an axis of the other (so their faces meet whole).</summary>
    private static bool Aligned(in Matrix4x4 a, in Matrix4x4 b)
    {
        for (int i = 0; i < 3; i++)
        {
            var u = i == 0 ? new Vector3(a.M11, a.M12, a.M13) : i == 1 ? new Vector3(a.M21, a.M22, a.M23) : new Vector3(a.M31, a.M32, a.M33);
            float best = MathF.Max(MathF.Abs(Vector3.Dot(u, new Vector3(b.M11, b.M12, b.M13))),
                MathF.Max(MathF.Abs(Vector3.Dot(u, new Vector3(b.M21, b.M22, b.M23))), MathF.Abs(Vector3.Dot(u, new Vector3(b.M31, b.M32, b.M33)))));
            if (best < 0.999f) return false;
        }
        return true;
    }

    private static long CellOf(Vector3 p)
    {
        long x = (long)MathF.Round(p.X * 8f) & 0x1FFFFF, y = (long)MathF.Round(p.Y * 8f) & 0x1FFFFF, z = (long)MathF.Round(p.Z * 8f) & 0x1FFFFF;
        return x << 42 | y << 21 | z;
    }

    private int Slot(long key) => (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15)) >> 40) & (_cellKeys.Length - 1);

    private void Insert(long key, int item)
    {
        for (int s = Slot(key); ; s = (s + 1) & (_cellKeys.Length - 1))
        {
            if (_cellStamps[s] == _stamp)
            {
                if (_cellKeys[s] == key) return; // two cubes in one place: the first is kept
                continue;
            }
            _cellStamps[s] = _stamp;
            _cellKeys[s] = key;
            _cellItems[s] = item;
            return;
        }
    }

    private int Find(long key)
    {
        for (int s = Slot(key); _cellStamps[s] == _stamp; s = (s + 1) & (_cellKeys.Length - 1))
        {
            if (_cellKeys[s] == key) return _cellItems[s];
        }
        return -1;
    }

    /// <summary>A game-space world matrix (System.Numerics layout) in Raylib space, which is also OpenGL's layout.</summary>
    private static Matrix4x4 Mirror(Matrix4x4 m)
    {
        m.M13 = -m.M13; m.M23 = -m.M23; m.M43 = -m.M43;
        m.M31 = -m.M31; m.M32 = -m.M32; m.M34 = -m.M34;
        return m;
    }

    private RendererState Bind(MeshRenderer r, ReadOnlySpan<MeshPart> parts)
    {
        var state = r.BackendState as RendererState;
        if (state == null || state.Owner != this)
        {
            state = new RendererState { Owner = this };
            r.BackendState = state;
        }
        state.Parts = parts.ToArray();
        state.Shape = ShapeFor(state.Parts);
        Seen(state, r.Parts);
        return state;
    }

    /// <summary>
    /// Whether a renderer's parts are still those its shape was baked from. Every write to a list counts in the
    /// list's own count of changes, so a list that is the one last seen, with the count it had then, holds the same
    /// parts: the parts themselves (a few hundred bytes a block, spread over memory) are compared only after a
    /// change, and a write of the same values is then found to change nothing.
    /// </summary>
    private static bool StillSame(RendererState state, List<MeshPart> parts, ReadOnlySpan<MeshPart> span)
    {
        if (ReferenceEquals(state.Seen, parts) && s_listVersions && ListVersion(parts) == state.SeenVersion) return true;
        if (!Same(span, state.Parts)) return false;
        Seen(state, parts);
        return true;
    }

    private static void Seen(RendererState state, List<MeshPart> parts)
    {
        state.Seen = null;
        if (!s_listVersions) return;
        try
        {
            state.SeenVersion = ListVersion(parts);
            state.Seen = parts;
        }
        catch (MissingFieldException)
        {
            // A runtime whose lists count their changes otherwise: the parts are compared every time.
            s_listVersions = false;
        }
    }

    private static bool s_listVersions = true;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
    private static extern ref int ListVersionField(List<MeshPart> list);

    private static int ListVersion(List<MeshPart> list) => ListVersionField(list);

    private Shape ShapeFor(MeshPart[] parts)
    {
        var key = new ShapeKey(parts, HashOf(parts));
        if (_cache.TryGetValue(key, out var shape)) return shape;
        shape = new Shape(parts, key.Hash, _primitives) { LastUsed = _gathering };
        _cache[key] = shape;
        // Smaller shapes first: what stands on the ground hides it before it is drawn, so the depth test spares
        // the ground's pixels under the vehicle (the software renderer's costliest work is its pixels).
        int at = _shapes.Count;
        while (at > 0 && _shapes[at - 1].Radius > shape.Radius) at--;
        _shapes.Insert(at, shape);
        _shapesVersion++;
        return shape;
    }

    private void LetGoUnused()
    {
        for (int i = _shapes.Count - 1; i >= 0; i--)
        {
            var shape = _shapes[i];
            if (_gathering - shape.LastUsed < KeepUnused) continue;
            _cache.Remove(new ShapeKey(shape.Parts, shape.Hash));
            _shapes.RemoveAt(i);
            _shapesVersion++;
            shape.Dispose();
        }
    }

    /// <summary>Starts a pass: no shape has instances yet.</summary>
    public void BeginPass()
    {
        for (int i = 0; i < _shapes.Count; i++) _shapes[i].ClearInstances();
    }

    /// <summary>
    /// Adds the gathered renderers this view touches; the shadow pass takes only those that cast shadows. The lit
    /// pass sorts them by their distance from the eye (Raylib space) into near and far. A cube goes to the pattern
    /// of the triangles it shows: <paramref name="from"/> is the eye for the lit pass, and the way the sun's light
    /// travels for the shadow pass.
    /// </summary>
    /// <param name="pixelsPerMetre">For the lit pass: the pixels a metre covers on the screen 1 m from the eye.</param>
    public void AddGathered(in Frustum view, bool shadowPass, Vector3 from = default, float pixelsPerMetre = 0f)
    {
        for (int i = 0; i < _itemCount; i++)
        {
            ref readonly var item = ref _items[i];
            if (shadowPass && !item.CastsShadow) continue;
            // A cube closed in on every side has nothing to show or to cast.
            if (item.Covered == CubeSides.All) continue;
            if (!view.Touches(item.Centre, item.Radius)) continue;
            var shape = item.Shape;
            var pattern = item.FaceCube ? shape.PatternOf(item.Covered, TurnedAway(item, from, shadowPass), shadowPass)
                : item.Framed ? shape.PatternAmong(item.Filled) : shape.Whole;
            if (pattern == null) continue;
            if (shadowPass) pattern.Shadow.Add(item.Model, item.Tint);
            else if (shape.HasFarForm && shape.IsFar(Vector3.Distance(item.Centre, from), item.Radius, pixelsPerMetre)) pattern.Far.Add(item.Model, item.Tint);
            else pattern.Near.Add(item.Model, item.Tint);
        }
        for (int i = 0; i < _shapes.Count; i++) _shapes[i].FoldFew(shadowPass, FewInstances);
    }

    /// <summary>How close (in a cube's own metres) the eye may come to a side's plane and still be taken for behind it.</summary>
    private const float AwayMargin = 0.02f;

    /// <summary>
    /// The sides of a cube whose planes a view sees from behind (<see cref="CubeSides"/>): for the camera, the
    /// sides whose plane the eye is behind; for the sun, the sides its light falls on from behind.
    /// </summary>
    private static int TurnedAway(in Item item, Vector3 from, bool fromSun)
    {
        var m = item.Model;
        var to = fromSun ? from : from - item.CubeCentre;
        int away = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            var along = axis == 0 ? new Vector3(m.M11, m.M12, m.M13) : axis == 1 ? new Vector3(m.M21, m.M22, m.M23) : new Vector3(m.M31, m.M32, m.M33);
            float d = Vector3.Dot(to, along);
            if (fromSun)
            {
                if (d > 1e-3f) away |= CubeSides.Of(axis, 1f);
                else if (d < -1e-3f) away |= CubeSides.Of(axis, -1f);
            }
            else
            {
                if (d < 0.5f - AwayMargin) away |= CubeSides.Of(axis, 1f);
                if (d > AwayMargin - 0.5f) away |= CubeSides.Of(axis, -1f);
            }
        }
        return away;
    }

    /// <summary>Adds a particle: a unit cube at a game-space matrix in a colour.</summary>
    public void AddParticle(Matrix4x4 gameModel, Color colour)
    {
        if (_particle == null || _particle.Disposed) _particle = ShapeFor(s_particleParts);
        _particle.LastUsed = _gathering;
        _particle.Near.Add(Mirror(gameModel), new Vector4(colour.R, colour.G, colour.B, colour.A));
    }

    /// <summary>Draws every shape with instances in this pass (0 the shadow pass, 1 the lit pass), counting the draws.</summary>
    public void Draw(int pass, ref DrawTally tally)
    {
        for (int i = 0; i < _shapes.Count; i++) _shapes[i].Draw(pass, ref tally);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    public void Dispose()
    {
        foreach (var s in _shapes) s.Dispose();
        _shapes.Clear();
        _shapesVersion++;
        _cache.Clear();
        _hidden.Clear();
        _particle = null;
    }
}
