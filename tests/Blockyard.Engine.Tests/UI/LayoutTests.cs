/*
 * Checks where the row and grid layouts place their children, the sizes they ask for, and what a
 * frame of a large grid allocates. Each test builds a content element under a UiScene, adds a
 * layout group and cells, and runs a frame so that the layout takes effect. Positions are then
 * compared through FromTopLeft, which reads screen rectangles and so includes the scale of the
 * interface.
 */
using System.Numerics;

namespace Blockyard.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>Each child's rectangle against its parent's top-left corner, y growing downwards.</summary>
    private static (float X, float Y, float W, float H) FromTopLeft(RectTransform child)
    {
        var parent = child.Transform.Parent!.Object.Get<RectTransform>()!.ScreenRect;
        var r = child.ScreenRect;
        // Screen y grows upwards, so a rectangle's top edge is its YMax, and the distance down is
        // the parent's top minus the child's.
        return (r.X - parent.X, parent.YMax - r.YMax, r.Width, r.Height);
    }

    private static RectTransform Child(RectTransform parent, float w, float h, Vector2? pivot = null)
    {
        var c = UiFactory.Element("Cell", parent).Rect();
        c.SizeDelta = new Vector2(w, h);
        c.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return c;
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 100f, 150f)]
    [InlineData(10f, 5f, 7f, 3f, 5f, 3f, 115f, 175f)]
    [InlineData(25f, 0f, 40f, 0f, 0f, 0f, 125f, 200f)]
    public void Horizontal_layout_puts_shown_children_side_by_side_with_spacing_and_padding(
        float spacing, float left, float right, float top, float x0, float y0, float x1, float x2)
    {
        using var s = new UiScene();
        var content = UiFactory.Element("Content", s.Root).Rect();
        content.SizeDelta = new Vector2(1000, 200);
        var group = content.Object.Add<HorizontalLayoutGroup>();
        group.Spacing = spacing;
        group.Padding = new Padding(left, right, top, 0);
        var a = Child(content, 100, 80);
        // A corner pivot, unlike the others' centre, shows that placement goes by the child's
        // edges and not by its pivot.
        var b = Child(content, 50, 60, pivot: Vector2.Zero);
        // Were it counted, this 999 wide child would push the last one far to the right and widen
        // the preferred width.
        var hidden = Child(content, 999, 10);
        hidden.Object.SetActive(false);
        var c = Child(content, 80, 40);
        s.Frames(1);

        Assert.Equal((x0, y0, 100f, 80f), FromTopLeft(a));
        Assert.Equal((x1, top, 50f, 60f), FromTopLeft(b));
        Assert.Equal((x2, top, 80f, 40f), FromTopLeft(c));
        group.ChildControlHeight = true;
        // Applies the changed setting at once, without running another frame. The child then fills
        // the height of 200 less the top padding.
        group.SetLayout();
        Assert.Equal(200f - top, FromTopLeft(b).H, 3);

        // The palette's width rule: the shown children's widths, the spacing between them and both paddings.
        Assert.Equal(left + 230 + 2 * spacing + right, group.PreferredWidth, 3);
    }

    [Fact]
    public void Grid_fills_fixed_columns_row_by_row_with_cell_size_spacing_and_padding()
    {
        using var s = new UiScene(width: 1280, height: 720);
        var content = UiFactory.Element("Cells", s.Root).Rect();
        content.SizeDelta = new Vector2(1600, 900);
        var grid = content.Object.Add<GridLayoutGroup>();
        grid.CellSize = new Vector2(250, 215);
        grid.Spacing = new Vector2(20, 30);
        grid.ConstraintCount = 5;
        grid.Padding = new Padding(10, 0, 15, 5);
        var cells = Enumerable.Range(0, 7).Select(_ => Child(content, 40, 40)).ToList();
        s.Frames(1);

        // The interface is laid out for a height of 1080, so at 720 each length on screen is 2/3
        // of its layout value.
        float k = 720f / 1080f;
        (float, float, float, float) At(float x, float y) => (x * k, y * k, 250 * k, 215 * k);
        // Columns start every 250 + 20 = 270 from the left padding of 10. The sixth cell opens the
        // second row at 15 + 215 + 30 = 260.
        var expected = new[] { At(10, 15), At(280, 15), At(550, 15), At(820, 15), At(1090, 15), At(10, 260), At(280, 260) };
        for (int i = 0; i < cells.Count; i++)
        {
            var got = FromTopLeft(cells[i]);
            Assert.Equal(expected[i].Item1, got.X, 2);
            Assert.Equal(expected[i].Item2, got.Y, 2);
            Assert.Equal(expected[i].Item3, got.W, 2);
            Assert.Equal(expected[i].Item4, got.H, 2);
        }
        // Seven saves make two rows: two cell heights, one spacing, and the paddings.
        Assert.Equal(15 + 2 * 215 + 30 + 5, grid.PreferredHeight, 3);
    }
    /// <summary>Bytes allocated by a frame of the interface (pointer over it, layout) with <paramref name="cells"/> cells in a grid.</summary>
    private static long BytesPerFrame(int cells)
    {
        using var s = new UiScene();
        var content = UiFactory.Element("Cells", s.Root).Rect();
        content.SizeDelta = new Vector2(1600, 900);
        var grid = content.Object.Add<GridLayoutGroup>();
        grid.ConstraintCount = 5;
        for (int i = 0; i < cells; i++)
        {
            var cell = UiFactory.Panel(content, Color.White, "Cell");
            UiFactory.Label(cell.RectTransform, "name", 20f);
        }
        // These frames let the first layout and any buffers that grow finish before counting
        // starts.
        s.Frames(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Frames(60);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / 60;
    }

    [Fact]
    public void A_frame_of_the_interface_allocates_no_more_with_hundreds_of_cells_than_with_a_few()
    {
        // This result is thrown away: the call takes the one-time allocations of a first run,
        // which would otherwise inflate the small figure.
        BytesPerFrame(5);
        long few = BytesPerFrame(5), many = BytesPerFrame(500);
        // The slack of 64 bytes is less than one byte for each of the 495 extra cells, so any
        // allocation per cell fails.
        Assert.True(many <= few + 64, $"{few} bytes a frame with 5 cells, {many} with 500");
    }
}
