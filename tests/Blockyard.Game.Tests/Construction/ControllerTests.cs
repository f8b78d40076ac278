/*
 * Drives the building controller as a player does, through pointer, keys and interface buttons,
 * and checks what it allows and what it restores. The fixture feeds input at the start of a frame,
 * so every Move, Down or Up also runs that frame and its result can be read straight after.
 * Covered are where the pointer counts as free, starting and stopping play, the sandbox's missing
 * build volume, and the buttons that pass their choice on to Building. The timer format is a
 * static function and needs no scene.
 */
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game.Tests.Construction;

public sealed class ControllerTests
{
    /// <summary>
    /// Pointer y is measured from the bottom of the screen. The strip follows the width: an eighth
    /// of the 720 height would be 90, and 159 would then be free.
    /// </summary>
    [Theory]
    [InlineData(160f, true)]   // 0.125 × 1280
    [InlineData(159f, false)]
    public void The_palette_strip_is_an_eighth_of_the_screen_width_high(float y, bool free)
    {
        using var f = new ConstructionFixture();
        f.Move(new Vector2(640f, y));
        Assert.Equal(free, f.Building.CheckResolution());
    }

    [Fact]
    public void The_save_panel_and_an_open_edit_keep_the_pointer_off_the_scene()
    {
        using var f = new ConstructionFixture();
        f.Move(ConstructionFixture.AboveStrip);
        f.Ui.saveLoadBlocks.panelSaveLoad!.SetActive(true);
        Assert.False(f.Building.CheckResolution());
        // The panel is closed before the edit flag is set, so the second refusal can come only
        // from the edit.
        f.Ui.saveLoadBlocks.panelSaveLoad.SetActive(false);
        f.Building.editingBlock = true;
        Assert.False(f.Building.CheckResolution());
    }

    /// <summary>
    /// Seconds are cut, not rounded, so 59.9 stays at 59. Hours are dropped: 3725 s is 1 h 2 min 5
    /// s and shows as 02:05.
    /// </summary>
    [Theory]
    [InlineData(3725f, "02:05")]
    [InlineData(59.9f, "00:59")]
    [InlineData(0f, "00:00")]
    public void The_level_timer_shows_minutes_and_seconds(float seconds, string text)
        => Assert.Equal(text, Building.FormatLevelTime(seconds));

    [Fact]
    public void Space_starts_play_the_timer_runs_and_stopping_restores_every_pose()
    {
        using var f = new ConstructionFixture();
        var b = f.Building;
        var cube = f.PlaceCubeOnTop();
        f.Move(ConstructionFixture.AboveStrip);
        f.Frame(s => s.SetKey(Key.Space, true));
        // Releasing the key in a frame of its own makes this one press; Play switches both ways,
        // as the direct call further down shows.
        f.Frame(s => s.SetKey(Key.Space, false));
        Assert.True(b.GetPlayGame);
        f.Frames(30);
        Assert.Equal(Building.FormatLevelTime(b.timeMission), f.Ui.TextTimeLevel!.Value);
        Assert.True(b.timeMission > 0.4f);

        // The play start recorded the poses and joined the blocks by itself; then the vehicle tumbles.
        f.Frames(10);
        // One pose for each block in listBlocks: the cabin and the cube.
        Assert.Equal(2, b.blocksPos.Count);
        Assert.True(b.checkBlocksConnect);
        // Taken before the blocks are thrown about, since the restored rotation is compared with
        // it.
        var pose = cube.Transform.Rotation;
        f.Core.Transform.Position = new Vector3(3f, 1f, 0f);
        cube.Transform.SetPositionAndRotation(new Vector3(4f, 0f, 2f), Mathf.Euler(30f, 10f, 0f));
        cube.Health = 1;

        b.Play();
        Assert.False(b.GetPlayGame);
        Assert.False(b.checkBlocksConnect);
        Assert.Equal(Vector3.Zero, f.Core.Transform.Position);
        Assert.True(Vector3.Distance(new Vector3(0f, 0.5f, 0f), cube.Transform.Position) < 1e-5f);
        Assert.True(MathF.Abs(Quaternion.Dot(pose, cube.Transform.Rotation)) > 0.99999f);
        Assert.Equal(cube.HealthTemp, cube.Health);
        // The recorded poses are used up by the stop, which leaves the list empty for the next
        // start.
        Assert.Empty(b.blocksPos);
        Assert.True(f.Ui.PanelBlocks!.ActiveSelf);
        Assert.True(f.Orbit.cameraMove);
    }

    [Fact]
    public void Play_starts_with_the_pointer_over_the_strip_and_waits_for_the_save_panel()
    {
        using var f = new ConstructionFixture();
        // A new object is active, unlike the hidden panel it replaces, so the save panel counts as
        // open and the first Play is refused.
        f.Ui.saveLoadBlocks.panelSaveLoad = new SceneObject("Save Panel");
        f.Building.Play();
        Assert.False(f.Building.GetPlayGame);
        f.Ui.saveLoadBlocks.panelSaveLoad.SetActive(false);
        f.Move(ConstructionFixture.Strip);
        f.Building.Play();
        Assert.True(f.Building.GetPlayGame);
    }

    [Fact]
    public void Sandbox_mode_hides_the_build_volume_and_leaves_it_alone()
    {
        using var f = new ConstructionFixture(modeGame: 1);
        Assert.Equal(1, f.Building.GetModeGame);
        Assert.False(f.Ui.BoxLimiter!.ActiveSelf);
        // Asking for the panels again must not bring the volume back in mode 1.
        f.Building.ActivePanels(true, true, false);
        Assert.False(f.Ui.BoxLimiter.ActiveSelf);
    }

    [Fact]
    public void A_press_on_the_first_edit_button_under_the_pointer_steps_the_block()
    {
        using var f = new ConstructionFixture();
        var cube = f.PlaceCubeOnTop();
        f.TapCubeOnTop();
        Assert.True(f.Building.editingBlock);

        var canvas = new SceneObject("Canvas").Add<Canvas>();
        // Both buttons are 300 units square and share the screen's centre, where the click lands.
        // They carry the same component and differ in layer: 11 marks an edit button. Id 2 steps
        // up by 0.5, whereas id 0 would have moved the block along X.
        void Button(string name, int layer, int id)
        {
            var img = UiFactory.Picture(canvas.RectTransform, null, name: name);
            img.Object.Layer = layer;
            img.RectTransform.SizeDelta = new Vector2(300f, 300f);
            var btn = img.Object.Add<BtnInputEditBlock>();
            btn.IdButton = id;
        }
        Button("Up", 11, 2);
        Button("Cover", 5, 0);      // drawn on top, but not an edit button
        var start = cube.Transform.Position;
        f.Click(new Vector2(640f, 360f));
        Assert.Equal(start + new Vector3(0f, 0.5f, 0f), cube.Transform.Position);
    }

    [Fact]
    public void A_palette_cell_chooses_its_block_through_the_camera_rig()
    {
        using var f = new ConstructionFixture();
        var canvas = new SceneObject("Canvas").Add<Canvas>();
        var cell = UiFactory.Picture(canvas.RectTransform, null, name: "Cell");
        // Anchored to the middle of the bottom edge and raised by 60, the cell lies under (640,
        // 60), inside the strip.
        cell.RectTransform.AnchorMin = cell.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        cell.RectTransform.AnchoredPosition = new Vector2(0f, 60f);
        var button = cell.Object.Add<ButtonBlock>();
        f.Down(new Vector2(640f, 60f));
        Assert.Equal("", f.Building.createNameBlock);   // a cell without a block does nothing
        // The release makes the next Down a fresh press, now that the cell has a name.
        f.Up(new Vector2(640f, 60f));
        button.nameBlock = "Cube";
        f.Down(new Vector2(640f, 60f));
        Assert.Equal("Cube", f.Building.createNameBlock);
        // Choosing only stores the name; the block is created once the held pointer leaves the
        // strip.
        f.Move(ConstructionFixture.AboveStrip);
        Assert.Equal("Cube", f.Building.createBlock?.Object.Name);
    }
}
