/*
 * Checks the UIgame of a complete map scene: palette and category tabs, pause menu, mode buttons,
 * sounds, texts and block icons, and that its fields are filled in. Tests call the interface's
 * methods directly or script key presses, then read the scene objects and the sounds recorded by
 * the fixture. Frames is run before results that take shape over a frame, such as layout or a
 * scene change. Each test builds its own MapFixture, so changes to the interface state stay within
 * it.
 */
using System.Collections;
using System.Reflection;
using Blockyard.Engine;

namespace Blockyard.Game.Tests.Interface;

public class UIgameTests
{
    /// <summary>
    /// The mark is the first child of a tab, and tabs are indexed by the same number that
    /// SelectedTypeBlocks takes.
    /// </summary>
    private static SceneObject Marker(UIgame ui, int tab) => ui.TypeBlocksContent!.Transform.GetChild(tab).GetChild(0).Object;

    [Fact]
    public void Palette_offers_every_block_template_in_load_order_with_its_category_and_an_icon()
    {
        using var map = new MapFixture();
        var ui = map.UI;
        // Compares the sequences pair by pair, so a missing, extra or reordered cell fails as well
        // as a wrong category.
        Assert.Equal(MapFixture.Blocks.Select(b => (b.Name, b.Type)), ui.buttonBlocks.Select(c => (c.nameBlock, c.typeBlock)));
        var content = ui.BlocksContent!.Transform;
        Assert.All(ui.buttonBlocks, c => Assert.Same(content, c.Transform.Parent));
        // The cell template is gone; each cell's icon (child 1) shows a picture at its native size.
        map.Frames(1);
        // A child left over beside the cells would make this count too high.
        Assert.Equal(ui.buttonBlocks.Count, content.ChildCount);
        foreach (var cell in ui.buttonBlocks)
        {
            var icon = cell.Transform.GetChild(1).Object.Get<Image>()!;
            Assert.NotNull(icon.Sprite);
            Assert.Equal(BlockIcons.Size, icon.RectTransform.SizeDelta.X);
        }
        // The first category is shown: its cells only, its tab marked.
        Assert.Equal(0, ui.lastButtonId);
        // Comparing the two booleans checks both directions: cells of the category are on and the
        // others are off.
        Assert.All(ui.buttonBlocks, c => Assert.Equal(c.typeBlock == BlockType.Blocks, c.Object.ActiveSelf));
        Assert.True(Marker(ui, 0).ActiveSelf);
    }

    [Fact]
    public void First_choice_of_a_category_hides_every_cell_then_shows_its_own_and_moves_the_mark_from_tab_0()
    {
        using var map = new MapFixture();
        var ui = map.UI;
        // Sets up a first choice by hand, with 99 as the last button, every cell on and a stray
        // mark on tab 3. Choosing 5 then clears the mark of tab 0 only, which is why tab 3 is
        // expected to stay marked.
        ui.lastButtonId = 99;
        foreach (var c in ui.buttonBlocks) c.Object.SetActive(true);
        Marker(ui, 3).SetActive(true);
        ui.SelectedTypeBlocks(5);
        Assert.All(ui.buttonBlocks, c => Assert.Equal(c.typeBlock == BlockType.Armour, c.Object.ActiveSelf));
        Assert.False(Marker(ui, 0).ActiveSelf);
        Assert.True(Marker(ui, 3).ActiveSelf);
        Assert.True(Marker(ui, 5).ActiveSelf);
        Assert.Equal(5, ui.lastButtonId);
    }

    [Fact]
    public void Choosing_the_shown_category_again_keeps_its_cells_and_its_mark()
    {
        using var map = new MapFixture();
        var ui = map.UI;
        ui.SelectedTypeBlocks(3);
        // The old and the new tab are now the same one, so clearing the old mark after setting the
        // new would leave no tab marked.
        ui.SelectedTypeBlocks(3);
        Assert.All(ui.buttonBlocks, c => Assert.Equal(c.typeBlock == BlockType.Weaponry, c.Object.ActiveSelf));
        Assert.True(Marker(ui, 3).ActiveSelf);
        Assert.False(Marker(ui, 0).ActiveSelf);
    }

    [Fact]
    public void Palette_content_width_follows_the_shown_cells_and_the_scroll_bar_returns_to_the_start()
    {
        using var map = new MapFixture();
        var ui = map.UI;
        var layout = ui.BlocksContent!.Get<HorizontalLayoutGroup>()!;
        // Moves the bar off the start so that the 0 expected at the end is a real change.
        ui.ScrollbarBlockContent!.Value = 0.7f;
        ui.SelectedTypeBlocks(0);
        map.Frames(15);
        int shown = ui.buttonBlocks.Count(c => c.typeBlock == BlockType.Blocks);
        // Each cell brings one spacing, the last included, and only the right padding is added.
        // Ten cells of 100 with spacing 5 and padding 20 would give 10 * 105 + 20 = 1070.
        float expected = shown * (MapScene.CellSize + layout.Spacing) + layout.Padding.Right;
        Assert.Equal(expected, ui.BlocksContent.Get<RectTransform>()!.SizeDelta.X, 3);
        Assert.Equal(0f, ui.ScrollbarBlockContent.Value);
    }

    [Fact]
    public void Pause_menu_button_2_leaves_for_the_menu_and_an_unknown_button_only_plays_the_sound()
    {
        using var map = new MapFixture();
        var ui = map.UI;
        // Drops whatever was played while the scene started, so the list compared below holds only
        // the sound of this press.
        map.Audio.Played.Clear();
        ui.ButtonsMenu(5);
        map.Frames(1);
        Assert.Equal([ui.sndGame[(int)TypeSnd.ChangePoint]], map.Audio.Played);
        Assert.False(ui.panelPaused!.ActiveSelf);
        Assert.Equal(GameScenes.Map, map.Runtime.ActiveScene!.Name);

        // Button 0 opens the pause panel, 1 closes it and 2 leaves; the new scene is looked up
        // after a further frame.
        ui.ButtonsMenu(0);
        Assert.True(ui.panelPaused.ActiveSelf);
        ui.ButtonsMenu(1);
        Assert.False(ui.panelPaused.ActiveSelf);
        ui.ButtonsMenu(2);
        map.Frames(1);
        Assert.Equal(GameScenes.Menu, map.Runtime.ActiveScene!.Name);
    }

    [Fact]
    public void Camera_look_button_turns_green_with_auto_look_and_white_again_on_the_second_press()
    {
        using var map = new MapFixture();
        var ui = map.UI;
        // An alpha other than 1 shows that the button changes only the colour and keeps its
        // transparency.
        ui.buttonCameraLook!.Color = new Color(1, 1, 1, 0.8f);
        ui.ButtonCameraLook();
        Assert.True(map.Orbit.AutoLook);
        Assert.Equal(new Color(0, 1, 0, 0.8f), ui.buttonCameraLook.Color);
        ui.ButtonCameraLook();
        Assert.False(map.Orbit.AutoLook);
        Assert.Equal(new Color(1, 1, 1, 0.8f), ui.buttonCameraLook.Color);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Move_and_rotate_buttons_mark_the_chosen_mode_yellow(int button, bool move)
    {
        using var map = new MapFixture();
        var ui = map.UI;
        ui.ChangeMoveRotationBlock(button);
        Assert.Equal(move ? UIgame.SelectedYellow : Color.White, ui.imgButtonMove!.Color);
        Assert.Equal(move ? Color.White : UIgame.SelectedYellow, ui.imgButtonRotation!.Color);
        // 7 is neither move (1) nor rotate (0), so the mark must stay where it was.
        ui.ChangeMoveRotationBlock(7);
        Assert.Equal(move ? UIgame.SelectedYellow : Color.White, ui.imgButtonMove.Color);
    }

    [Fact]
    public void Interface_sounds_are_the_four_clips_in_their_order_played_once_each()
    {
        using var map = new MapFixture();
        var ui = map.UI;
        // Clip names must match the enum names in order, because sndGame is indexed by the enum
        // value; LevelPassed, for one, is expected at index 3.
        Assert.Equal(Enum.GetNames<TypeSnd>(), ui.sndGame.Select(c => c.Name));
        Assert.All(ui.sndGame, c => Assert.InRange(c.Length, 0.03f, 1.5f));
        map.Audio.Played.Clear();
        ui.SndPlay(TypeSnd.LevelPassed);
        ui.SndActionPlay(ui.sndGame[0]);
        Assert.Equal([ui.sndGame[3], ui.sndGame[0]], map.Audio.Played);
    }

    [Fact]
    public void Escape_closes_the_innermost_open_panel_and_with_nothing_open_pauses()
    {
        // The presses are two frames apart, so each Frames call below plays one: the first closes
        // the settings panel without pausing, the second pauses, the third closes the pause panel.
        using var map = new MapFixture(new InputScript().KeyPress(3, Key.Escape).KeyPress(5, Key.Escape).KeyPress(7, Key.Escape));
        var ui = map.UI;
        ui.PanelBlockSetting!.SetActive(true);
        map.Frames(3);
        Assert.False(ui.PanelBlockSetting.ActiveSelf);
        Assert.False(ui.panelPaused!.ActiveSelf);
        map.Frames(2);
        Assert.True(ui.panelPaused.ActiveSelf);
        map.Frames(2);
        Assert.False(ui.panelPaused.ActiveSelf);
    }

    [Fact]
    public void Game_screen_texts_come_from_the_text_table()
    {
        using var map = new MapFixture();
        var ui = map.UI;
        var table = Game.Localization.localization!;
        // Sequences are compared, so label i must show entry i of its table row and the lengths
        // must agree.
        Assert.Equal(table.text_exit, ui.lang.text_exit.Select(t => t.Value));
        Assert.Equal(table.text_save_load, ui.lang.text_save_load.Select(t => t.Value));
        Assert.Equal(table.text_training, ui.lang.text_traning.Select(t => t.Value));
        Assert.Equal(table.text_level_completed, ui.lang.text_level_completed.Select(t => t.Value));
        Assert.Equal(table.text_set_block_info, ui.lang.text_set_block_info!.Value);
        // No label of the screen shows a key that the table lacks.
        var labels = map.Runtime.Objects.SelectMany(o => o.GetAll<Text>()).Select(t => t.Value);
        Assert.DoesNotContain(labels, v => v.Contains("No Text"));
    }

    /// <summary>
    /// The first name has an entry in the table; the second has none, so its underscores become
    /// spaces.
    /// </summary>
    [Theory]
    [InlineData("WheelSmall", "Small wheel")]
    [InlineData("My_Odd_Block", "My Odd Block")]
    public void Block_names_for_the_player_come_from_the_table_or_the_template_name(string template, string shown)
    {
        using var map = new MapFixture();
        Assert.Equal(shown, BlockIcons.DisplayName(template));
    }

    [Fact]
    public void Headless_icons_are_drawn_tiles_with_the_block_on_them_made_once_per_template()
    {
        using var map = new MapFixture();
        var template = Assets.Load<Template>("Blocks/Cube")!;
        var icon = BlockIcons.For(template, BlockType.Blocks);
        // The same instance must come back, not an equal picture drawn again.
        Assert.Same(icon, BlockIcons.For(template, BlockType.Blocks));
        var tex = icon.Texture;
        Assert.Equal((BlockIcons.Size, BlockIcons.Size), (tex.Width, tex.Height));
        // The corner is transparent while the centre is opaque and differs from the category
        // colour, which shows that something was drawn over the tile.
        Assert.Equal(0f, tex.GetPixel(0, 0).A);
        var tile = BlockIcons.CategoryColor(BlockType.Blocks);
        var centre = tex.GetPixel(BlockIcons.Size / 2, BlockIcons.Size / 2);
        Assert.Equal(1f, centre.A);
        Assert.NotEqual(tile, centre with { A = 1f });
    }

    [Fact]
    public void Map_scene_assigns_every_member_of_the_interface()
    {
        using var map = new MapFixture();
        var missing = new List<string>();
        Walk(map.UI, "UIgame", missing);
        Assert.Empty(missing);
    }

    /// <summary>
    /// Reads the public instance fields of owner by reflection and adds the path of each unfilled
    /// one to missing, for example UIgame.blockSetting.Slider_1. Objects whose class is nested in
    /// UIgame are walked in turn, so their fields are covered too. Value types and strings are
    /// skipped: the former cannot be null, and a text may rightly be unset. A new public reference
    /// field is therefore checked without touching this test.
    /// </summary>
    private static void Walk(object owner, string path, List<string> missing)
    {
        foreach (var f in owner.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.FieldType.IsValueType || f.FieldType == typeof(string)) continue;
            // The block in the settings panel: empty until the player opens one.
            if (f.Name == nameof(UIgame.BlockSetting.curEditBlock)) continue;
            var value = f.GetValue(owner);
            string name = path + "." + f.Name;
            if (value == null) { missing.Add(name); continue; }
            // A destroyed object is still a non-null reference, so being alive is tested
            // separately.
            if (value is SceneObject o && !o.IsAlive()) missing.Add(name);
            else if (value is Component c && !c.IsAlive()) missing.Add(name);
            else if (value is IList list)
            {
                // An empty list counts as unfilled, and each null element is reported with its
                // index. Elements are checked for null only, not for being alive.
                if (list.Count == 0) missing.Add(name + " (empty)");
                for (int i = 0; i < list.Count; i++) if (list[i] == null) missing.Add($"{name}[{i}]");
            }
            else if (value.GetType().IsNested && value.GetType().DeclaringType == typeof(UIgame)) Walk(value, name, missing);
        }
    }
}
