/*
 * Checks the conversions between the engine's conventions and Raylib's for points, matrices,
 * colours, rectangles and the pointer. The matrix tests carry points through ToRaylib and
 * ApplyRaylib and compare where they land, not the matrix elements. The tests share no state and
 * need no window platform.
 */
using System.Numerics;
using Blockyard.Engine;
using Blockyard.Engine.Raylib;

namespace Blockyard.Window.Tests;

public class RaylibConvertTests
{
    /// <summary>Applies a Raylib-layout matrix (column vectors, translation in M14..M34) to a point.</summary>
    private static Vector3 ApplyRaylib(Matrix4x4 m, Vector3 p) => new(
        m.M11 * p.X + m.M12 * p.Y + m.M13 * p.Z + m.M14,
        m.M21 * p.X + m.M22 * p.Y + m.M23 * p.Z + m.M24,
        m.M31 * p.X + m.M32 * p.Y + m.M33 * p.Z + m.M34);

    [Fact]
    public void Model_matrix_moves_a_mirrored_point_to_the_mirror_of_where_the_game_puts_it()
    {
        var world = Matrix4x4.CreateScale(1.5f, 2f, 0.5f)
            * Matrix4x4.CreateFromQuaternion(Mathf.Euler(20f, 75f, -30f))
            * Matrix4x4.CreateTranslation(3f, -1f, 7f);
        var m = RaylibConvert.ToRaylibMatrix(world);
        foreach (var p in new[] { Vector3.Zero, Vector3.UnitX, new Vector3(0.3f, -0.4f, 0.5f), new Vector3(-2f, 1f, 4f) })
        {
            // One route moves the point in engine space and then mirrors it; the other mirrors
            // first and applies the converted matrix. They meet only if the conversion mirrors on
            // both sides of the transform.
            var expected = RaylibConvert.ToRaylib(Vector3.Transform(p, world));
            var actual = ApplyRaylib(m, RaylibConvert.ToRaylib(p));
            Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{p}: expected {expected}, got {actual}");
        }
        // Two mirrors cancel, so the determinant stays that of the scale, 1.5 * 2 * 0.5 = 1.5. A
        // single mirror would make it negative and reverse the triangles' winding.
        Assert.True(m.GetDeterminant() > 0f, "the mirror must not turn the mesh inside out");
    }

    [Fact]
    public void Game_forward_becomes_minus_z_and_a_quarter_yaw_points_at_plus_x()
    {
        Assert.Equal(new Vector3(1f, 2f, -3f), RaylibConvert.ToRaylib(new Vector3(1f, 2f, 3f)));
        var yaw = Matrix4x4.CreateFromQuaternion(Mathf.Euler(0f, 90f, 0f));
        var forward = ApplyRaylib(RaylibConvert.ToRaylibMatrix(yaw), RaylibConvert.ToRaylib(Vector3.UnitZ));
        Assert.True(Vector3.Distance(forward, Vector3.UnitX) < 1e-5f, $"got {forward}");
    }

    /// <summary>
    /// Channels scale by 255 and round, so 0.5 gives 127.5 and then 128, while 2 and -1 clamp to
    /// 255 and 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0, 0, 0, 0)]
    [InlineData(1f, 0.5f, 0f, 1f, 255, 128, 0, 255)]
    [InlineData(2f, -1f, 0.2f, 0.5f, 255, 0, 51, 128)]
    public void Colours_become_bytes_clamped(float r, float g, float b, float a, byte br, byte bg, byte bb, byte ba)
    {
        var c = RaylibConvert.ToRaylib(new Color(r, g, b, a));
        Assert.Equal((br, bg, bb, ba), (c.R, c.G, c.B, c.A));
    }

    [Fact]
    public void Screen_space_flips_between_bottom_left_and_top_left()
    {
        // A rectangle also loses its own height in the flip, 720 - 20 - 30 = 670, where a point
        // gives 720 - 20 = 700.
        var r = RaylibConvert.ToRaylibScreen(new Rect(10, 20, 100, 30), 720);
        Assert.Equal((10f, 670f, 100f, 30f), (r.X, r.Y, r.Width, r.Height));
        Assert.Equal(new Vector2(5f, 700f), RaylibConvert.PointerFromRaylib(new Vector2(5f, 20f), 720));
        var s = RaylibConvert.ToRaylibTexture(new Rect(0, 0, 16, 8), 64);
        Assert.Equal((0f, 56f, 16f, 8f), (s.X, s.Y, s.Width, s.Height));
    }
}
