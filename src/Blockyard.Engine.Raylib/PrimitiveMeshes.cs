using System.Numerics;
using Blockyard.Engine;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Blockyard.Engine.Raylib;

/// <summary>
/// The GPU meshes of the primitives, built once. Box, sphere, cylinder, cone and wedge are unit shapes scaled by
/// the part's size at draw time; a capsule's ends must stay round, so capsules are cached per proportion.
/// Geometry is made in game space and mirrored into Raylib space on upload, with each triangle turned to face
/// outwards.
/// </summary>
internal sealed class PrimitiveMeshes : IDisposable
{
    private readonly RlMesh[] _unit = new RlMesh[6];
    private readonly bool[] _made = new bool[6];
    private readonly Dictionary<int, RlMesh> _capsules = new();

    /// <summary>The mesh of a part and the scale to draw it with.</summary>
    public RlMesh Get(PrimitiveKind kind, Vector3 size, out Vector3 scale)
    {
        if (kind == PrimitiveKind.Capsule)
        {
            float diameter = MathF.Max(1e-4f, MathF.Max(size.X, size.Z));
            // Height in units of the diameter, in steps of 1/16, keeps the cache small.
            int key = Math.Clamp((int)MathF.Round(size.Y / diameter * 16f), 16, 16 * 64);
            if (!_capsules.TryGetValue(key, out var mesh))
            {
                mesh = Upload(Geometry.Capsule(key / 16f));
                _capsules[key] = mesh;
            }
            scale = new Vector3(size.X, diameter, size.Z);
            return mesh;
        }
        int i = (int)kind;
        if (!_made[i])
        {
            _unit[i] = Upload(kind switch
            {
                PrimitiveKind.Box => Geometry.Box(),
                PrimitiveKind.Sphere => Geometry.Sphere(24, 16),
                PrimitiveKind.Cylinder => Geometry.Cylinder(24, 0.5f),
                PrimitiveKind.Cone => Geometry.Cylinder(24, 0f),
                PrimitiveKind.Wedge => Geometry.Wedge(),
                _ => Geometry.Box(),
            });
            _made[i] = true;
        }
        scale = size;
        return _unit[i];
    }

    private static unsafe RlMesh Upload(Geometry g)
    {
        int vertices = g.Positions.Count;
        if (vertices > ushort.MaxValue) throw new InvalidOperationException("Primitive mesh has too many vertices.");
        var mesh = new RlMesh { VertexCount = vertices, TriangleCount = g.Indices.Count / 3 };
        mesh.Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib_cs.Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib_cs.Raylib.MemAlloc((uint)(vertices * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(g.Indices.Count * sizeof(ushort)));
        for (int v = 0; v < vertices; v++)
        {
            var p = RaylibConvert.ToRaylib(g.Positions[v]);
            var n = RaylibConvert.ToRaylib(g.Normals[v]);
            mesh.Vertices[v * 3] = p.X; mesh.Vertices[v * 3 + 1] = p.Y; mesh.Vertices[v * 3 + 2] = p.Z;
            mesh.Normals[v * 3] = n.X; mesh.Normals[v * 3 + 1] = n.Y; mesh.Normals[v * 3 + 2] = n.Z;
            mesh.TexCoords[v * 2] = 0f; mesh.TexCoords[v * 2 + 1] = 0f;
        }
        for (int t = 0; t < g.Indices.Count; t += 3)
        {
            int a = g.Indices[t], b = g.Indices[t + 1], c = g.Indices[t + 2];
            var pa = RaylibConvert.ToRaylib(g.Positions[a]);
            var pb = RaylibConvert.ToRaylib(g.Positions[b]);
            var pc = RaylibConvert.ToRaylib(g.Positions[c]);
            var face = Vector3.Cross(pb - pa, pc - pa);
            var want = RaylibConvert.ToRaylib(g.Normals[a] + g.Normals[b] + g.Normals[c]);
            // OpenGL's front faces wind counter-clockwise: a face turned inwards swaps two corners.
            if (Vector3.Dot(face, want) < 0) (b, c) = (c, b);
            mesh.Indices[t] = (ushort)a; mesh.Indices[t + 1] = (ushort)b; mesh.Indices[t + 2] = (ushort)c;
        }
        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        for (int i = 0; i < _unit.Length; i++)
        {
            if (_made[i]) Raylib_cs.Raylib.UnloadMesh(_unit[i]);
            _made[i] = false;
        }
        foreach (var m in _capsules.Values) Raylib_cs.Raylib.UnloadMesh(m);
        _capsules.Clear();
    }
}

/// <summary>Triangles of a unit primitive in game space, with outward normals.</summary>
internal sealed class Geometry
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<int> Indices = new();

    private int Vertex(Vector3 p, Vector3 n)
    {
        Positions.Add(p);
        Normals.Add(Vector3.Normalize(n));
        return Positions.Count - 1;
    }

    /// <summary>A flat quad a-b-c-d with one normal.</summary>
    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
    {
        int i = Vertex(a, n), j = Vertex(b, n), k = Vertex(c, n), l = Vertex(d, n);
        Indices.AddRange([i, j, k, i, k, l]);
    }

    private void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 n)
    {
        int i = Vertex(a, n), j = Vertex(b, n), k = Vertex(c, n);
        Indices.AddRange([i, j, k]);
    }

    public static Geometry Box()
    {
        var g = new Geometry();
        const float h = 0.5f;
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var n = Vector3.Zero;
                n[axis] = sign;
                var u = Vector3.Zero; u[(axis + 1) % 3] = h;
                var v = Vector3.Zero; v[(axis + 2) % 3] = h;
                var c = n * h;
                g.Quad(c - u - v, c + u - v, c + u + v, c - u + v, n);
            }
        }
        return g;
    }

    /// <summary>A ramp: the back face (-Z) full height, the top edge at the back, sloping to the front bottom edge.</summary>
    public static Geometry Wedge()
    {
        var g = new Geometry();
        const float h = 0.5f;
        var lbb = new Vector3(-h, -h, -h); var rbb = new Vector3(h, -h, -h);
        var lbf = new Vector3(-h, -h, h); var rbf = new Vector3(h, -h, h);
        var ltb = new Vector3(-h, h, -h); var rtb = new Vector3(h, h, -h);
        g.Quad(lbb, rbb, rbf, lbf, -Vector3.UnitY);
        g.Quad(lbb, rbb, rtb, ltb, -Vector3.UnitZ);
        g.Quad(ltb, rtb, rbf, lbf, Vector3.Normalize(new Vector3(0, 1, 1)));
        g.Triangle(lbb, lbf, ltb, -Vector3.UnitX);
        g.Triangle(rbb, rbf, rtb, Vector3.UnitX);
        return g;
    }

    public static Geometry Sphere(int slices, int stacks)
    {
        var g = new Geometry();
        for (int i = 0; i <= stacks; i++)
        {
            float phi = MathF.PI * i / stacks;
            for (int j = 0; j <= slices; j++)
            {
                float theta = 2f * MathF.PI * j / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                g.Vertex(n * 0.5f, n);
            }
        }
        g.Grid(0, stacks, slices);
        return g;
    }

    /// <summary>A cylinder of height 1 along Y with bottom radius 0.5 and top radius <paramref name="topRadius"/> (0 is a cone).</summary>
    public static Geometry Cylinder(int slices, float topRadius)
    {
        var g = new Geometry();
        const float bottom = 0.5f;
        float slope = bottom - topRadius; // the side normal leans up by the radius lost over the height of 1
        int start = g.Positions.Count;
        for (int j = 0; j <= slices; j++)
        {
            float theta = 2f * MathF.PI * j / slices;
            var dir = new Vector3(MathF.Cos(theta), 0f, MathF.Sin(theta));
            var n = dir + new Vector3(0, slope, 0);
            g.Vertex(dir * topRadius + new Vector3(0, 0.5f, 0), n);
            g.Vertex(dir * bottom - new Vector3(0, 0.5f, 0), n);
        }
        for (int j = 0; j < slices; j++)
        {
            int a = start + j * 2;
            g.Indices.AddRange([a, a + 1, a + 3, a, a + 3, a + 2]);
        }
        g.Disc(-0.5f, bottom, slices, -Vector3.UnitY);
        if (topRadius > 0f) g.Disc(0.5f, topRadius, slices, Vector3.UnitY);
        return g;
    }

    /// <summary>A capsule of diameter 1 and total height <paramref name="height"/> (at least 1) along Y.</summary>
    public static Geometry Capsule(float height)
    {
        var g = new Geometry();
        const int slices = 24, half = 8;
        float straight = MathF.Max(0f, height - 1f) * 0.5f;
        // Rings from the top pole down: the top half-sphere raised, the bottom one lowered.
        int rings = 0;
        for (int i = 0; i <= half * 2 + 1; i++)
        {
            bool top = i <= half;
            float phi = MathF.PI * 0.5f * (top ? i : i - 1) / half;
            float lift = top ? straight : -straight;
            for (int j = 0; j <= slices; j++)
            {
                float theta = 2f * MathF.PI * j / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                g.Vertex(n * 0.5f + new Vector3(0, lift, 0), n);
            }
            rings++;
        }
        g.Grid(0, rings - 1, slices);
        return g;
    }

    private void Grid(int first, int rows, int slices)
    {
        for (int i = 0; i < rows; i++)
        {
            for (int j = 0; j < slices; j++)
            {
                int a = first + i * (slices + 1) + j;
                int b = a + slices + 1;
                Indices.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        }
    }

    private void Disc(float y, float radius, int slices, Vector3 n)
    {
        int centre = Vertex(new Vector3(0, y, 0), n);
        int ring = Positions.Count;
        for (int j = 0; j <= slices; j++)
        {
            float theta = 2f * MathF.PI * j / slices;
            Vertex(new Vector3(MathF.Cos(theta) * radius, y, MathF.Sin(theta) * radius), n);
        }
        for (int j = 0; j < slices; j++) Indices.AddRange([centre, ring + j, ring + j + 1]);
    }
}
