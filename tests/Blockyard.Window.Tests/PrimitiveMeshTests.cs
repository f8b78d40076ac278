using System.Numerics;
using Blockyard.Engine.Raylib;

namespace Blockyard.Window.Tests;

/// <summary>The round primitives' triangles: closed surfaces, with no triangle that has no area.</summary>
public class PrimitiveMeshTests
{
    public static TheoryData<string> Shapes => new() { "sphere 24", "sphere 12", "sphere 6", "capsule 1", "capsule 2.5" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_edge_joins_two_triangles_and_every_triangle_has_an_area(string shape)
    {
        var words = shape.Split(' ');
        float n = float.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture);
        var g = words[0] == "sphere" ? Geometry.Sphere((int)n, (int)n * 2 / 3) : Geometry.Capsule(n);
        // Corners by where they are: a ring's seam and a pole repeat one point under several indices.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (int t = 0; t < g.Indices.Count; t += 3)
        {
            var p = new[] { Round(g.Positions[g.Indices[t]]), Round(g.Positions[g.Indices[t + 1]]), Round(g.Positions[g.Indices[t + 2]]) };
            float area = Vector3.Cross(p[1] - p[0], p[2] - p[0]).Length();
            Assert.True(area > 1e-6f, $"triangle {t / 3} has no area");
            for (int e = 0; e < 3; e++)
            {
                var (a, b) = (p[e], p[(e + 1) % 3]);
                var key = a.X < b.X || (a.X == b.X && (a.Y < b.Y || (a.Y == b.Y && a.Z < b.Z))) ? (a, b) : (b, a);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        var open = edges.Where(e => e.Value != 2).ToList();
        Assert.True(open.Count == 0, $"{open.Count} edges not shared by exactly two triangles, the first at {open.FirstOrDefault().Key}");
    }

    // Adding 0 makes -0 into 0, which hash alike.
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4) + 0f, MathF.Round(v.Y, 4) + 0f, MathF.Round(v.Z, 4) + 0f);
}
