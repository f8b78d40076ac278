/*
 * Builds the map scene in a MapFixture and checks where its panels and buttons land on screen and
 * which object takes the pointer. The tests set panels or the window size directly, and where
 * layout or scripted input matters they run Frames before reading a ScreenRect or raycasting
 * through EventSystem.Current. The first raycast hit counts as the topmost object. Screen
 * coordinates are pixels with Y growing upwards, so YMax is a panel's upper edge.
 */
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game.Tests.Interface;

public class ScreenWidgetsTests
{
    [Fact]
    public void Resting_the_pointer_on_a_palette_cell_shows_the_block_name_and_leaving_hides_it()
    {
        using var map = new MapFixture();
        var ui = map.UI;
        map.Frames(1);
        // Only the cells of the shown category are active, and a hidden cell could not be pointed
        // at.
        var cell = ui.buttonBlocks.First(c => c.Object.ActiveSelf);
        var centre = cell.Object.Get<RectTransform>()!.ScreenRect.Center;
        // Both moves are scheduled from the current frame count, so each Frames(1) below plays one
        // of them: first onto the cell, then away to the scene.
        long now = map.Runtime.FrameCount;
        map.Platform.Script.PointerMove(now, centre).PointerMove(now + 1, MapFixture.SceneCentre);
        map.Frames(1);
        Assert.True(ui.tooltip!.ActiveSelf);
        Assert.Equal(BlockIcons.DisplayName(cell.nameBlock), ui.tooltipText!.Value);
        map.Frames(1);
        Assert.False(ui.tooltip.ActiveSelf);
    }

    [Fact]
    public void Edit_pointer_buttons_follow_the_block_on_screen_where_the_layer_11_lookup_finds_them()
    {
        using var map = new MapFixture();
        var pointer = map.UI.rotationPointer!;
        pointer.Object.SetActive(true);
        pointer.Transform.Position = new Vector3(0f, 0f, 0f);
        // One kind of button is shown at a time, as the mode buttons choose.
        foreach (bool move in new[] { true, false })
        {
            // In the move pass every rotation group is off, and the other way round, so buttons of
            // the two kinds cannot cover each other.
            foreach (var g in pointer.buttonMoveXYZ) g.Object.SetActive(move);
            foreach (var g in pointer.buttonRotXYZ) g.Object.SetActive(!move);
            map.Frames(2);
            foreach (var group in move ? pointer.buttonMoveXYZ : pointer.buttonRotXYZ)
            {
                foreach (var button in group.Object.GetAllInChildren<BtnInputEditBlock>())
                {
                    Assert.Equal(!move, button.rotation);
                    var rect = button.Object.Get<RectTransform>()!.ScreenRect;
                    Assert.True(rect.XMin > 0 && rect.YMin > 0 && rect.XMax < 1280 && rect.YMax < 720, $"{button.Name} at {rect}");
                    // Hits on other layers are skipped, so something else may lie over the button;
                    // what must not happen is that another edit button covers its centre. With no
                    // hit on that layer, First throws and the test fails.
                    var first = EventSystem.Current.RaycastAll(rect.Center).First(h => h.Object.Layer == MapScene.EditButtonLayer);
                    Assert.Same(button.Object, first.Object);
                }
            }
        }
    }
}

public class PanelOrderTests
{
    public static TheoryData<string> Dialogs => new() { "save", "pause", "exit", "block settings", "level complete" };

    /// <summary>
    /// Turns a name from Dialogs into its panel. The last arm takes any name not listed above it,
    /// so a new entry in Dialogs needs its own arm or it silently tests the level complete panel.
    /// </summary>
    private static SceneObject Dialog(UIgame ui, string name) => name switch
    {
        "save" => ui.saveLoadBlocks.panelSaveLoad!,
        "pause" => ui.panelPaused!,
        "exit" => ui.panelExitConfirm!,
        "block settings" => ui.PanelBlockSetting!,
        _ => ui.PanelCompleteLevel!,
    };

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void A_panel_the_player_opens_lies_over_the_open_tutorial_and_takes_the_pointer(string name)
    {
        using var map = new MapFixture();
        var ui = map.UI;
        ui.ButtonTutorial(0);
        var dialog = Dialog(ui, name);
        // Switches on the ancestors too, because an active object under an inactive parent is
        // still not shown.
        for (var t = dialog.Transform; t != null; t = t.Parent) t.Object.SetActive(true);
        map.Frames(1);
        // The point is 20 pixels in from the dialog's lower left corner, but never below (640,
        // 360): a dialog starting at X 400 is probed at 640, one starting at 700 at 720.
        var rect = dialog.Get<RectTransform>()!.ScreenRect;
        // A point of the dialog inside the tutorial card.
        var inside = new Vector2(MathF.Max(rect.XMin + 20, 640), MathF.Max(rect.YMin + 20, 360));
        var top = EventSystem.Current.RaycastAll(inside).First();
        Assert.True(top.Object.Transform.IsChildOf(dialog.Transform), $"{top.Object.Name} is on top of the {name} panel");
    }
}

public class TutorialTabTests
{
    [Fact]
    public void The_tab_of_the_tutorial_page_shown_is_marked_and_only_that_one()
    {
        using var map = new MapFixture();
        var ui = map.UI;
        // Child 0 of the panel holds the tabs; the pages are children 2 to 4, hence the 2 + i
        // below.
        var tabs = ui.PanelTraining!.Transform.GetChild(0);
        // Going 0, 2, 1 moves both forwards and back, so a page or mark left on by the previous
        // choice is caught.
        foreach (int page in new[] { 0, 2, 1 })
        {
            ui.ButtonTutorial(page);
            for (int i = 0; i < 3; i++)
            {
                Assert.True(ui.PanelTraining.Transform.GetChild(2 + i).Object.ActiveSelf == (i == page));
                Assert.True((tabs.GetChild(i).Object.Get<Image>()!.Color == UIgame.ChosenTutorialTab) == (i == page), $"tab {i} with page {page} shown");
            }
        }
    }
}

public class DesignerPanelOrderTests
{
    [Fact]
    public void The_designer_panel_lies_under_the_tutorial_and_the_pause_panel()
    {
        // The flag is static. It is set before the fixture exists so that the scene has the
        // designer panel, and finally clears it even when an assertion fails, so other tests do
        // not inherit it.
        MapScene.Designer = true;
        try
        {
            using var map = new MapFixture();
            var ui = map.UI;
            var designer = ui.GameControll!.Transform.Children.First(c => c.Object.Name == "Designer Panel");
            ui.ButtonTutorial(0);
            map.Frames(1);
            // Order can only be judged where the two panels overlap, so the centre of their
            // intersection is probed. The tutorial stays open for the second check, so the pause
            // panel must win at the same point.
            var both = designer.Object.Get<RectTransform>()!.ScreenRect.Intersect(ui.PanelTraining!.Get<RectTransform>()!.ScreenRect);
            Assert.True(EventSystem.Current.RaycastAll(both.Center).First().Object.Transform.IsChildOf(ui.PanelTraining.Transform), "the designer panel covers the tutorial");
            ui.panelPaused!.SetActive(true);
            map.Frames(1);
            Assert.True(EventSystem.Current.RaycastAll(both.Center).First().Object.Transform.IsChildOf(ui.panelPaused.Transform), "the designer panel covers the pause panel");
        }
        finally { MapScene.Designer = false; }
    }
}

public class WindowSizeTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(640, 360)]
    [InlineData(800, 600)]
    [InlineData(1280, 480)]
    [InlineData(1920, 700)]
    public void Every_panel_stays_inside_the_window_and_the_block_settings_clear_of_the_edit_strip(int width, int height)
    {
        using var map = new MapFixture();
        var ui = map.UI;
        // The window changes after the scene is built, so the panels have to adapt to the new size
        // and not merely start with it.
        map.Platform.ScreenSize = new Vector2(width, height);
        ui.ButtonTutorial(0);
        foreach (var o in new[] { ui.saveLoadBlocks.panelSaveLoad!, ui.PanelBlockSetting!, ui.PanelEditBlock!, ui.PanelCompleteLevel!, ui.panelPaused! }) o.SetActive(true);
        map.Frames(1);
        var screen = new Rect(0, 0, width, height);
        var cards = new[]
        {
            ("save", ui.saveLoadBlocks.panelSaveLoad!.Transform.GetChild(0).Object), ("block settings", ui.PanelBlockSetting!),
            ("tutorial", ui.PanelTraining!), ("level complete", ui.PanelCompleteLevel!.Transform.GetChild(0).Object),
            ("pause", ui.panelPaused!.Transform.GetChild(0).Object), ("edit strip", ui.PanelEditBlock!),
        };
        foreach (var (name, card) in cards)
        {
            var r = card.Get<RectTransform>()!.ScreenRect;
            // Half a pixel of slack absorbs rounding from scaling the layout.
            Assert.True(r.XMin >= -0.5f && r.YMin >= -0.5f && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f, $"the {name} card at {r} leaves the {width}x{height} window");
        }
        var settings = ui.PanelBlockSetting!.Get<RectTransform>()!.ScreenRect;
        var strip = ui.PanelEditBlock!.Get<RectTransform>()!.ScreenRect;
        // The settings must lie wholly above or wholly below the strip; standing beside it at the
        // same height does not count.
        Assert.True(settings.YMin >= strip.YMax - 0.5f || settings.YMax <= strip.YMin + 0.5f, $"block settings {settings} over the edit strip {strip}");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(1000, 1600)]
    public void The_scene_takes_the_pointer_right_above_the_palette_strip_as_drawn(int width, int height)
    {
        using var map = new MapFixture();
        map.Platform.ScreenSize = new Vector2(width, height);
        map.Frames(1);
        float top = map.UI.PanelBlocks!.Get<RectTransform>()!.ScreenRect.YMax;
        // One pixel either side of the upper edge: above it CheckResolution must be true, below it
        // false. This ties the check to the strip as drawn at each window size.
        foreach (var (y, free) in new[] { (top + 1f, true), (top - 1f, false) })
        {
            map.Platform.Script.At(map.Runtime.FrameCount, s => s.SetPointer(new Vector2(width / 2f, y)));
            map.Frames(1);
            Assert.True(free == Building.scr!.CheckResolution(), $"pointer at {y}, strip top {top}, {width}x{height}");
        }
    }
}
