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
        var cell = ui.buttonBlocks.First(c => c.Object.ActiveSelf);
        var centre = cell.Object.Get<RectTransform>()!.ScreenRect.Center;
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
        for (var t = dialog.Transform; t != null; t = t.Parent) t.Object.SetActive(true);
        map.Frames(1);
        var rect = dialog.Get<RectTransform>()!.ScreenRect;
        // A point of the dialog inside the tutorial card.
        var inside = new Vector2(MathF.Max(rect.XMin + 20, 640), MathF.Max(rect.YMin + 20, 360));
        var top = EventSystem.Current.RaycastAll(inside).First();
        Assert.True(top.Object.Transform.IsChildOf(dialog.Transform), $"{top.Object.Name} is on top of the {name} panel");
    }
}
