/*
 * Checks how an element's anchors, pivot, size and scale become window pixels, with the origin at
 * the lower left and y growing upwards. Each test opens its own headless UiScene, places elements
 * under the canvas root and reads the rectangles back without running a frame. Sizes and positions
 * are set in canvas units for a 1920×1080 layout, while the expected rectangles are in window
 * pixels. The tested windows scale the canvas by the smaller of the two ratios: 1280×720 gives
 * 2/3, and 1024×768 gives 1024/1920, not 768/1080.
 */
using System.Numerics;

namespace Blockyard.Engine.Tests.UI;

public class RectTransformTests
{
    // Window size, anchors, pivot, size and position of an element directly under the canvas → its window rectangle.
    [Theory]
    [InlineData(1920, 1080, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 300, 150, 0, 0, 810, 465, 300, 150)]
    [InlineData(1280, 720, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 300, 150, 0, 0, 540, 310, 200, 100)]
    [InlineData(1280, 720, 0f, 0f, 0f, 0f, 0f, 0f, 300, 150, 30, 60, 20, 40, 200, 100)]
    [InlineData(1280, 720, 1f, 1f, 1f, 1f, 1f, 1f, 300, 150, -30, -60, 1060, 580, 200, 100)]
    [InlineData(1280, 720, 0f, 0f, 1f, 0f, 0.5f, 0f, -60, 240, 0, 0, 20, 0, 1240, 160)]
    [InlineData(1920, 1200, 0f, 1f, 0f, 1f, 0f, 1f, 300, 150, 0, 0, 0, 1050, 300, 150)]
    [InlineData(1024, 768, 0.5f, 0f, 0.5f, 0f, 0.5f, 0f, 960, 240, 0, 0, 256, 0, 512, 128)]
    public void Rectangle_follows_anchors_pivot_size_and_canvas_scale(float sw, float sh,
        float aminX, float aminY, float amaxX, float amaxY, float px, float py, float w, float h, float x, float y,
        float ex, float ey, float ew, float eh)
    {
        using var s = new UiScene(width: sw, height: sh);
        var rt = UiFactory.Element("E", s.Root).Rect();
        rt.AnchorMin = new Vector2(aminX, aminY);
        rt.AnchorMax = new Vector2(amaxX, amaxY);
        rt.Pivot = new Vector2(px, py);
        // The size adds to the span between the anchors: with anchors 0 and 1 across, a width of
        // -60 leaves 1920 - 60 = 1860 units, or 1240 pixels at 2/3.
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);

        var r = rt.ScreenRect;
        Assert.Equal(ex, r.X, 3);
        Assert.Equal(ey, r.Y, 3);
        Assert.Equal(ew, r.Width, 3);
        Assert.Equal(eh, r.Height, 3);
        // Corner 0 is the lower left and corner 2 the upper right.
        var corners = rt.GetWorldCorners();
        Assert.Equal(new Vector2(ex, ey), corners[0]);
        Assert.Equal(new Vector2(ex + ew, ey + eh), corners[2]);
    }

    [Fact]
    public void Children_nest_and_scale_about_the_pivot()
    {
        using var s = new UiScene(width: 1280, height: 720);
        var parent = UiFactory.Element("P", s.Root).Rect();
        parent.Place(Vector2.Zero, new Vector2(300, 150), new Vector2(600, 300));
        var child = UiFactory.Element("C", parent).Rect();
        // An inset of 30 units is 20 pixels here, so the 400×200 parent leaves the child 360×160.
        child.Stretch(inset: 30);
        Assert.Equal(new Rect(220, 120, 360, 160), child.ScreenRect);

        parent.Transform.LocalScale = new Vector3(1.5f, 1.5f, 0f);
        // The parent grows about its lower-left pivot at (200, 100) and takes the child with it.
        Assert.Equal(new Rect(200, 100, 600, 300), parent.ScreenRect);
        Assert.Equal(new Rect(230, 130, 540, 240), child.ScreenRect);
    }

    [Fact]
    public void Screen_point_to_local_point_of_a_lower_left_pivot_runs_from_zero_to_the_width()
    {
        using var s = new UiScene(width: 1280, height: 720);
        var joystickBase = UiFactory.Element("Base", s.Root).Rect();
        // At 2/3 the base covers pixels 100 to 300, and those 200 pixels divided by 2/3 give back
        // 300 local units.
        joystickBase.Place(Vector2.Zero, new Vector2(150, 150), new Vector2(300, 300), pivot: Vector2.Zero);

        Assert.True(RectTransform.ScreenPointToLocalPoint(joystickBase, new Vector2(100, 100), out var lowerLeft));
        Assert.Equal(Vector2.Zero, lowerLeft);
        Assert.True(RectTransform.ScreenPointToLocalPoint(joystickBase, new Vector2(300, 300), out var upperRight));
        Assert.Equal(300f, upperRight.X, 3);
        Assert.Equal(300f, upperRight.Y, 3);
        Assert.Equal(300f, joystickBase.Rect.Width, 3);

        // A zero scale squeezes all local points into one, so there is no way back from the screen
        // and the call returns false.
        joystickBase.Transform.LocalScale = Vector3.Zero;
        Assert.False(RectTransform.ScreenPointToLocalPoint(joystickBase, new Vector2(300, 300), out _));
    }

    [Fact]
    public void Offsets_move_the_corners_against_stretched_anchors()
    {
        using var s = new UiScene();
        var rt = UiFactory.Element("E", s.Root).Rect();
        rt.Stretch();
        // The minimum lifts the bottom edge by 25 and the maximum lowers the top edge by 60,
        // leaving 1080 - 25 - 60 = 995.
        rt.OffsetMin = new Vector2(0, 25);
        rt.OffsetMax = new Vector2(0, -60);
        Assert.Equal(new Rect(0, 25, 1920, 995), rt.ScreenRect);
    }
}
