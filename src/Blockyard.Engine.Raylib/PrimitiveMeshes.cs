using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Engine.Raylib;

/// <summary>
/// The unit primitives' triangles, made once. Box, sphere, cylinder, cone and wedge are unit shapes scaled by the
/// part's size; a capsule's ends must stay round, so capsules are kept per proportion. Round parts smaller than
/// <see cref="SmallPart"/> (axles, lamps) get half the segments, and those under <see cref="Shape.TinyPart"/>
/// (rivets a few pixels across) a quarter: no one sees it, and it spares most of the vertices of a big vehicle.
/// </summary>
internal sealed class PrimitiveMeshes
{
    /// <summary>Largest extent, in metres, under which a round part is made with fewer segments.</summary>
    public const float SmallPart = 0.3f;

    /// <summary>Segments around a part under <see cref="Shape.TinyPart"/>: a hexagon a few pixels across reads as round.</summary>
    public const int TinySlices = 6;

    private readonly Geometry?[] _unit = new Geometry?[6];
    private readonly Geometry?[] _small = new Geometry?[6];
    private readonly Geometry?[] _tiny = new Geometry?[6];
    private readonly Dictionary<int, Geometry> _capsules = new();

    /// <summary>The segments around a round part of this kind and size (0 for a box or a wedge).</summary>
    public static int SlicesOf(PrimitiveKind kind, Vector3 size, bool coarse = false)
    {
        if (kind is PrimitiveKind.Box or PrimitiveKind.Wedge) return 0;
        if (kind == PrimitiveKind.Capsule) return 24;
        float extent = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        int slices = extent < Shape.TinyPart ? TinySlices : extent < SmallPart ? 12 : 24;
        return coarse ? Math.Max(TinySlices, slices / 2) : slices;
    }

    /// <summary>
    /// The triangles of a part and the scale to place them with; <paramref name="coarse"/> gives a round part half
    /// its segments (never under <see cref="TinySlices"/>), for parts seen from afar.
    /// </summary>
    public Geometry Get(PrimitiveKind kind, Vector3 size, out Vector3 scale, bool coarse = false)
    {
        if (kind == PrimitiveKind.Capsule)
        {
            float diameter = MathF.Max(1e-4f, MathF.Max(size.X, size.Z));
            // Height in units of the diameter, in steps of 1/16, keeps the cache small.
            int key = Math.Clamp((int)MathF.Round(size.Y / diameter * 16f), 16, 16 * 64);
            if (!_capsules.TryGetValue(key, out var capsule))
            {
                capsule = Geometry.Capsule(key / 16f);
                _capsules[key] = capsule;
            }
            scale = new Vector3(size.X, diameter, size.Z);
            return capsule;
        }
        int i = (int)kind;
        if ((uint)i >= (uint)_unit.Length) i = (int)PrimitiveKind.Box;
        scale = size;
        int slices = SlicesOf((PrimitiveKind)i, size, coarse);
        ref var cached = ref (slices == TinySlices ? _tiny : slices == 12 ? _small : _unit)[i];
        return cached ??= (PrimitiveKind)i switch
        {
            PrimitiveKind.Sphere => Geometry.Sphere(slices, slices * 2 / 3),
            PrimitiveKind.Cylinder => Geometry.Cylinder(slices, 0.5f),
            PrimitiveKind.Cone => Geometry.Cylinder(slices, 0f),
            PrimitiveKind.Wedge => Geometry.Wedge(),
            _ => Geometry.Box(),
        };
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
            // Without a straight part the two halves share the equator: one ring, no band without area.
            if (straight <= 0f && i == half + 1) continue;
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

    /// <summary>
    /// Two triangles for every cell between rings of a round shape whose first and last rings are its poles (every
    /// point of a pole ring is one point): there a cell is one triangle, the other has no area.
    /// </summary>
    private void Grid(int first, int rows, int slices)
    {
        for (int i = 0; i < rows; i++)
        {
            for (int j = 0; j < slices; j++)
            {
                int a = first + i * (slices + 1) + j;
                int b = a + slices + 1;
                if (i > 0) Indices.AddRange([a, b, a + 1]);
                if (i < rows - 1) Indices.AddRange([a + 1, b, b + 1]);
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
