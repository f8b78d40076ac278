/*
 * Checks that SetIdCell turns a zero-based cell index into a control set, 2 giving IdControl._3,
 * and recolours the Image children of ButtonIdCell to match. The caption has a Text but no Image
 * and comes first, so counting children instead of images would mark the wrong cell.
 */
using Blockyard.Engine;

namespace Blockyard.Game.Tests.Play;

public sealed class ControlSetCellTests : IDisposable
{
    private readonly PlayFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_cell_press_selects_its_control_set_and_marks_it_yellow_keeping_the_alpha()
    {
        var cells = new SceneObject("Cells");
        _f.Ui.ButtonIdCell = cells;
        // A caption in the group comes before the cells and is not one of them.
        var caption = new SceneObject("Caption");
        caption.Transform.SetParent(cells.Transform);
        caption.Add<Text>();
        var images = new List<Image>();
        for (int i = 0; i < 4; i++)
        {
            var c = new SceneObject("Cell" + i);
            c.Transform.SetParent(cells.Transform);
            var img = c.Add<Image>();
            img.Color = new Color(0.2f, 0.3f, 0.4f, 0.6f);
            images.Add(img);
        }
        _f.Ui.SetIdCell(2);
        Assert.Equal(IdControl._3, _f.Controls.idControl);
        // Yellow is 255, 235, 4 out of 255, with the cell's own alpha of 0.6.
        Assert.Equal(new Color(1f, 0.92156863f, 0.015686275f, 0.6f), images[2].Color);
        Assert.All(images.Where((_, i) => i != 2), img => Assert.Equal(new Color(0f, 0f, 0f, 0.6f), img.Color));
        _f.Ui.SetIdCell(0);
        Assert.Equal(IdControl._1, _f.Controls.idControl);
        // A deselected cell turns black and does not regain its first colour.
        Assert.Equal(new Color(0f, 0f, 0f, 0.6f), images[2].Color);
    }
}
