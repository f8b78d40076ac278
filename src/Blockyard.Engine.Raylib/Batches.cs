using System.Numerics;
using System.Runtime.InteropServices;
using Blockyard.Engine;
using Raylib_cs;

namespace Blockyard.Engine.Raylib;

/// <summary>
/// What one instance gives the GPU: its model matrix in Raylib space, laid out as OpenGL reads it, its tint, and
/// the sides of its cube that a neighbouring cube covers (<see cref="CubeSides"/>).
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct InstanceData
{
    public Matrix4x4 Model;
    public Vector4 Tint;
    public float Covered;
}

/// <summary>
/// The six sides of a unit cube in its own (Raylib) space, one bit each: +X, -X, +Y, -Y, +Z, -Z. Every vertex of
/// a cube's shape carries the sides it can only be seen through; an instance carries the sides its neighbours
/// cover; the shaders drop a vertex, and so its triangles, when every side it needs is covered. Vertices of other
/// shapes need <see cref="Never"/>, which no neighbour covers.
/// </summary>
internal static class CubeSides
{
    public const int All = 63, Never = 64;

    public static int Of(int axis, float sign) => 1 << (axis * 2 + (sign < 0f ? 1 : 0));
}

/// <summary>The vertex and instance attributes the shaders read (their locations are fixed in the shaders).</summary>
internal static class InstanceLayout
{
    public const uint Position = 0, Normal = 2, Color = 3, Sides = 5, Model = 6, Tint = 10, Covered = 11;
    public const int VertexStride = 32; // position and normal as floats, colour as four bytes, the sides it needs as a float
    public static readonly int InstanceStride = Marshal.SizeOf<InstanceData>();
    public const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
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
/// without its tiniest parts (rivets a few centimetres across cast shadows smaller than a texel of the map), and
/// so does the lit pass for instances beyond <see cref="FarDistance"/>.
/// </summary>
internal sealed class Shape : IDisposable
{
    internal readonly record struct Piece(uint Vao, uint Vertices, uint Indices, int IndexCount);

    /// <summary>Parts smaller than this on every axis (metres) cast no shadow and are left out far from the camera.</summary>
    public const float TinyPart = 0.1f;

    /// <summary>Metres from the camera beyond which a shape is drawn without its tiny parts (they are under 2 pixels there).</summary>
    public const float FarDistance = 25f;

    private readonly List<Piece> _pieces = new();
    private readonly List<Piece> _shadowPieces;

    public Shape(MeshPart[] parts, int hash, PrimitiveMeshes primitives)
    {
        Parts = parts;
        Hash = hash;
        _body = Array.FindIndex(parts, IsUnitCube);
        if (_body >= 0) CubeCentre = RaylibConvert.ToRaylib(parts[_body].Offset);
        Bake(primitives, _pieces, shadow: false);
        bool anyTiny = false;
        foreach (var part in parts) anyTiny |= IsTiny(part);
        _shadowPieces = anyTiny ? new List<Piece>() : _pieces;
        if (anyTiny) Bake(primitives, _shadowPieces, shadow: true);
    }

    private static bool IsTiny(in MeshPart part) => MathF.Max(part.Size.X, MathF.Max(part.Size.Y, part.Size.Z)) < TinyPart;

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

    /// <summary>This frame's instances: for the shadow pass, and for the lit pass near the camera and far from it.</summary>
    public readonly InstanceBatch Shadow = new(), Near = new(), Far = new();

    /// <summary>Whether the shape has parts too small to see from afar (drawn without them there).</summary>
    public bool HasTinyParts => _shadowPieces != _pieces;

    public void ClearInstances()
    {
        Shadow.Count = 0;
        Near.Count = 0;
        Far.Count = 0;
    }

    /// <summary>Draws a pass's instances (0 the shadow pass, 1 the lit pass); the caller has the shader on. Returns the draw calls.</summary>
    public int Draw(int pass, ref long triangles)
    {
        if (Disposed) return 0;
        if (pass == 0) return Shadow.Draw(_shadowPieces, ref triangles);
        return Near.Draw(_pieces, ref triangles) + Far.Draw(_shadowPieces, ref triangles);
    }

    /// <summary>Instances gathered for one draw, and the GPU buffer they go to (one a batch, so no draw waits on another's).</summary>
    public sealed class InstanceBatch
    {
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

        public void Add(in Matrix4x4 model, Vector4 tint, int covered = 0)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
            ref var i = ref Items[Count++];
            i.Model = model;
            i.Tint = tint;
            i.Covered = covered;
        }

        internal unsafe int Draw(List<Piece> pieces, ref long triangles)
        {
            if (Count == 0 || pieces.Count == 0) return 0;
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
                    Rlgl.UpdateVertexBuffer(_buffer, data, Count * stride, 0);
                }
            }
            foreach (var piece in pieces)
            {
                Rlgl.EnableVertexArray(piece.Vao);
                Rlgl.EnableVertexBuffer(_buffer);
                for (uint column = 0; column < 4; column++)
                {
                    Rlgl.SetVertexAttribute(InstanceLayout.Model + column, 4, InstanceLayout.GlFloat, false, stride, (int)column * 16);
                }
                Rlgl.SetVertexAttribute(InstanceLayout.Tint, 4, InstanceLayout.GlFloat, false, stride, 64);
                Rlgl.SetVertexAttribute(InstanceLayout.Covered, 1, InstanceLayout.GlFloat, false, stride, 80);
                Rlgl.DrawVertexArrayElementsInstanced(0, piece.IndexCount, null, Count);
                triangles += piece.IndexCount / 3 * (long)Count;
            }
            return pieces.Count;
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
        public int Vertices => Colours.Count;
    }

    private void Bake(PrimitiveMeshes primitives, List<Piece> pieces, bool shadow)
    {
        var b = new Builder();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var points = new List<Vector3>();
        var faces = _body >= 0 ? null : BoxFaces(Parts, shadow);
        var slot = new int[0];
        for (int index = 0; index < Parts.Length; index++)
        {
            var part = Parts[index];
            if (shadow && IsTiny(part)) continue;
            var g = primitives.Get(part.Kind, part.Size, out var scale);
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
            if (slot.Length < g.Positions.Count) slot = new int[g.Positions.Count];
            for (int v = 0, kept = 0; v < g.Positions.Count; v++) slot[v] = (hidden >> (v / 4) & 1) != 0 ? -1 : first + kept++;
            for (int v = 0; v < g.Positions.Count; v++)
            {
                if (slot[v] < 0) continue;
                var p = points[v];
                var n = Vector3.TransformNormal(g.Normals[v], normals);
                n = RaylibConvert.ToRaylib(n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY);
                // The cube's own faces are seen only through their side.
                int sides = index == _body ? SideFacing(n) : partSides;
                b.Floats.AddRange([p.X, p.Y, p.Z, n.X, n.Y, n.Z, sides]);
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
                if (Vector3.Dot(face, want) < 0) (i1, i2) = (i2, i1);
                b.Indices.Add((ushort)slot[i0]);
                b.Indices.Add((ushort)slot[i1]);
                b.Indices.Add((ushort)slot[i2]);
            }
        }
        if (b.Vertices > 0) Upload(b, pieces);
        if (shadow) return;
        if (min.X > max.X) min = max = Vector3.Zero;
        Centre = (min + max) * 0.5f;
        Radius = (max - min).Length() * 0.5f;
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
            for (int f = 0; f < 6; f++) BitConverter.TryWriteBytes(at[(f * 4)..], b.Floats[v * 7 + f]);
            BitConverter.TryWriteBytes(at[24..], b.Colours[v]);
            BitConverter.TryWriteBytes(at[28..], b.Floats[v * 7 + 6]);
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
        Rlgl.SetVertexAttribute(InstanceLayout.Sides, 1, InstanceLayout.GlFloat, false, stride, 28);
        Rlgl.EnableVertexAttribute(InstanceLayout.Sides);
        fixed (ushort* data = indices) ibo = Rlgl.LoadVertexBufferElement(data, indices.Length * sizeof(ushort), false);
        for (uint a = InstanceLayout.Model; a <= InstanceLayout.Covered; a++)
        {
            Rlgl.EnableVertexAttribute(a);
            Rlgl.SetVertexAttributeDivisor(a, 1);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        pieces.Add(new Piece(vao, vbo, ibo, indices.Length));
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
        _pieces.Clear();
        _shadowPieces.Clear();
        Shadow.Release();
        Near.Release();
        Far.Release();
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
        public MeshRenderer Renderer;
    }

    private sealed class RendererState
    {
        public ShapeBatches Owner = null!;
        public MeshPart[] Parts = Array.Empty<MeshPart>();
        public Shape Shape = null!;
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
            if (shadowPass) same &= shape.Shadow.SameAsKept();
            else same &= shape.Near.SameAsKept() & shape.Far.SameAsKept();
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
            if (state == null || state.Owner != this || state.Shape.Disposed || !Same(span, state.Parts)) state = Bind(r, span);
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
        if (_gathering % 64 == 0) LetGoUnused();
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
        for (int i = 0; i < _itemCount; i++) _lastCovered[i] = _items[i].Covered;
    }

    // What the last search was made for, in gathering order: each item's shape, matrix and opacity, and what it found.
    private Shape[] _lastShapes = Array.Empty<Shape>();
    private Matrix4x4[] _lastModels = Array.Empty<Matrix4x4>();
    private float[] _lastAlphas = Array.Empty<float>();
    private int[] _lastCovered = Array.Empty<int>();
    private int _lastCount = -1;

    /// <summary>
    /// Whether the gathered items are the very ones of the last search, in the same places (a still scene): then
    /// they take its sides again. Otherwise these items are kept for the next comparison.
    /// </summary>
    private bool SameCubesAsLast()
    {
        bool same = _lastCount == _itemCount;
        if (_lastShapes.Length < _itemCount)
        {
            int size = _items.Length;
            Array.Resize(ref _lastShapes, size);
            Array.Resize(ref _lastModels, size);
            Array.Resize(ref _lastAlphas, size);
            Array.Resize(ref _lastCovered, size);
        }
        for (int i = 0; i < _itemCount; i++)
        {
            ref var item = ref _items[i];
            if (same && ReferenceEquals(_lastShapes[i], item.Shape) && _lastModels[i] == item.Model && _lastAlphas[i] == item.Tint.W) continue;
            same = false;
            _lastShapes[i] = item.Shape;
            _lastModels[i] = item.Model;
            _lastAlphas[i] = item.Tint.W;
        }
        // Shapes of renderers now gone are not kept alive by the list.
        for (int i = _itemCount; i < _lastCount; i++) _lastShapes[i] = null!;
        _lastCount = _itemCount;
        if (!same) return false;
        for (int i = 0; i < _itemCount; i++) _items[i].Covered = _lastCovered[i];
        return true;
    }

    private void FindCoveredSides()
    {
        int cubes = 0;
        for (int i = 0; i < _itemCount; i++)
        {
            ref var item = ref _items[i];
            item.Covered = 0;
            if (!IsFaceCube(item)) continue;
            item.CubeCentre = Vector3.Transform(item.Shape.CubeCentre, item.Model);
            cubes++;
        }
        if (cubes < 2) return;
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
            if (IsFaceCube(_items[i])) Insert(CellOf(_items[i].CubeCentre), i);
        }
        for (int i = 0; i < _itemCount; i++)
        {
            ref var item = ref _items[i];
            if (!IsFaceCube(item)) continue;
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
    private static bool IsFaceCube(in Item item)
    {
        if (!item.Shape.IsCube || item.Tint.W < 0.999f) return false;
        var m = item.Model;
        return MathF.Abs(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13 - 1f) < 0.01f
            && MathF.Abs(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23 - 1f) < 0.01f
            && MathF.Abs(m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33 - 1f) < 0.01f;
    }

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
        return state;
    }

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
    /// pass sorts them by their distance from the eye (Raylib space) into near and far.
    /// </summary>
    public void AddGathered(in Frustum view, bool shadowPass, Vector3 eye = default)
    {
        const float far2 = Shape.FarDistance * Shape.FarDistance;
        for (int i = 0; i < _itemCount; i++)
        {
            ref readonly var item = ref _items[i];
            if (shadowPass && !item.CastsShadow) continue;
            // A cube closed in on every side has nothing to show or to cast.
            if (item.Covered == CubeSides.All) continue;
            if (!view.Touches(item.Centre, item.Radius)) continue;
            var shape = item.Shape;
            if (shadowPass) shape.Shadow.Add(item.Model, item.Tint, item.Covered);
            else if (shape.HasTinyParts && Vector3.DistanceSquared(item.Centre, eye) > far2) shape.Far.Add(item.Model, item.Tint, item.Covered);
            else shape.Near.Add(item.Model, item.Tint, item.Covered);
        }
    }

    /// <summary>Adds a particle: a unit cube at a game-space matrix in a colour.</summary>
    public void AddParticle(Matrix4x4 gameModel, Color colour)
    {
        if (_particle == null || _particle.Disposed) _particle = ShapeFor(s_particleParts);
        _particle.LastUsed = _gathering;
        _particle.Near.Add(Mirror(gameModel), new Vector4(colour.R, colour.G, colour.B, colour.A));
    }

    /// <summary>Draws every shape with instances in this pass (0 the shadow pass, 1 the lit pass); returns the draw calls.</summary>
    public int Draw(int pass, ref long triangles)
    {
        int calls = 0;
        for (int i = 0; i < _shapes.Count; i++) calls += _shapes[i].Draw(pass, ref triangles);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        return calls;
    }

    public void Dispose()
    {
        foreach (var s in _shapes) s.Dispose();
        _shapes.Clear();
        _shapesVersion++;
        _cache.Clear();
        _particle = null;
    }
}
