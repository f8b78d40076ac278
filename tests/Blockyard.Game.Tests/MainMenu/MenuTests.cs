/*
 * Drives the real menu scene without a window and checks what a player would see, hear and have
 * saved. A test builds a MenuFixture, which resets the statics, runs an optional callback that
 * seeds saved values, loads the scene and runs one frame. It then calls the menu's own button
 * handlers, runs frames so that the scene can react, and reads back cells, panels, sounds and
 * preferences. Level, machine and mode numbers count from 0 here, while the test names count
 * levels from 1. Two smaller classes measure memory use per frame and the layout in windows of
 * different shapes.
 */
using Blockyard.Engine;

namespace Blockyard.Game.Tests.MainMenu;

public class MenuTests
{
    /// <summary>
    /// Level is the zero-based index, so Time(0) reads level 1. A missing key gives 0, which stands
    /// for a level neither won nor bought past.
    /// </summary>
    private static float Time(int level) => Prefs.GetFloat("timeLvel" + level, 0f);

    [Fact]
    public void A_new_player_has_level_1_open_the_rest_locked_and_only_level_2_for_sale_at_100()
    {
        using var f = new MenuFixture();
        f.OpenLevels();
        var menu = f.Menu;
        int count = Mission.ShippedLevelCount();
        // Three levels are the least that show the three states: index 0 open, index 1 for sale,
        // index 2 locked without a price button.
        Assert.True(count >= 3);
        Assert.Equal(count, menu.LevelCellCount);
        var first = f.Cell(0);
        Assert.Equal("Not completed", first.Status);
        Assert.Same(BuiltinSprites.Question, first.Icon);
        for (int i = 1; i < count; i++)
        {
            Assert.Equal("Locked", f.Cell(i).Status);
            Assert.Same(BuiltinSprites.Lock, f.Cell(i).Icon);
        }
        for (int i = 0; i < count; i++)
        {
            f.SelectLevel(i);
            // Play and buy are checked for each index: index 0 gives play alone, index 1 gives buy
            // alone, and from index 2 on neither shows, because a level is sold only when the one
            // before it is open.
            Assert.Equal(i == 0, menu.ButtonPlay!.ActiveSelf);
            Assert.Equal(i == 1, menu.ButtonBuy!.ActiveSelf);
        }
        f.SelectLevel(1);
        Assert.Equal(100, (int)menu.GetPriceLevel);
        Assert.EndsWith("100", menu.ButtonBuy!.Transform.GetChild(0).Object.Get<Text>()!.Value);
        // A locked level does not start.
        menu.StartGame();
        // This frame gives a scene change time to happen. The tests that do start a level find the
        // Map scene after the same single frame, so still being in the menu here means the start
        // was refused.
        f.Frames(1);
        Assert.Equal(GameScenes.Menu, f.Runtime.ActiveScene!.Name);
    }

    [Theory]
    [InlineData(500, true)]
    [InlineData(100, true)]
    [InlineData(99, false)]
    public void Unlocking_level_2_pays_its_price_and_stores_3599_for_level_1_or_changes_nothing_when_short(int coins, bool unlocks)
    {
        using var f = new MenuFixture();
        // The balance is set after the fixture has loaded the scene, because the first start in a
        // new data folder hands out its own coins and would replace a value written earlier.
        PlayerPrefsSafe.SetInt("plCoins", coins);
        f.OpenLevels();
        f.SelectLevel(1);
        // Opening the list and selecting a cell may have played sounds of their own. Emptying the
        // record lets the checks below demand exactly one sound for the purchase.
        f.Audio.Played.Clear();
        f.Menu.UnlockLevel();
        f.Frames(1);
        var menu = f.Menu;
        if (unlocks)
        {
            // Buying level 2 writes a time for level 1, because a level is open when the one
            // before it has a time. With 500 coins 400 remain, with exactly 100 the balance ends
            // at 0, and 99 is one short. The value 3599 would print as 59:59, yet the cell must go
            // on saying Not completed.
            Assert.Equal(3599f, Time(0));
            Assert.Equal(coins - 100, (int)menu.GetCoin);
            Assert.Equal([MenuSounds.Buy], f.Audio.Played);
            Assert.True(menu.ButtonPlay!.ActiveSelf);
            Assert.False(menu.ButtonBuy!.ActiveSelf);
            // The bought level still counts as not won; the level bought is open, the next one for sale.
            Assert.Equal("Not completed", f.Cell(0).Status);
            Assert.Equal("Not completed", f.Cell(1).Status);
            Assert.Equal("Locked", f.Cell(2).Status);
            f.SelectLevel(2);
            Assert.True(menu.ButtonBuy.ActiveSelf);
            // The price rises with the level: index 1 costs 100 and index 2 costs 110. The
            // button's caption ends with the number, so only its ending is compared.
            Assert.EndsWith("110", menu.ButtonBuy.Transform.GetChild(0).Object.Get<Text>()!.Value);
        }
        else
        {
            Assert.Equal(0f, Time(0));
            Assert.Equal(coins, (int)menu.GetCoin);
            Assert.Equal([MenuSounds.NoMoney], f.Audio.Played);
            Assert.Equal(Animator.NoMoney, menu.coinsAnimator!.State);
            // And in words under the counter, for a few seconds.
            Assert.True(menu.noMoneyNote!.Object.ActiveInHierarchy);
            Assert.Equal("Not enough coins", menu.noMoneyNote.Value);
            // The fixture runs 60 frames to a second, so this is the note's whole display time
            // plus two frames to spare for it to switch off.
            f.Frames((int)(Blockyard.Game.Menu.NoMoneyNoteSeconds * 60) + 2);
            Assert.False(menu.noMoneyNote.Object.ActiveInHierarchy);
            Assert.True(menu.ButtonBuy!.ActiveSelf);
        }
    }

    [Fact]
    public void A_level_won_in_75_seconds_shows_its_best_time_as_01_15_and_opens_the_next()
    {
        // The time has to be saved before the scene loads, so that the menu starts with level 1
        // already won. 75 seconds is 1 minute 15, shown as 01:15.
        using var f = new MenuFixture(beforeScene: () => Prefs.SetFloat("timeLvel0", 75f));
        f.OpenLevels();
        var cell = f.Cell(0);
        Assert.Equal("Best time: 01:15", cell.Status);
        Assert.False(cell.IconShown);
        Assert.Equal("Not completed", f.Cell(1).Status);
        f.SelectLevel(1);
        Assert.True(f.Menu.ButtonPlay!.ActiveSelf);
        // The level list opens at the first level not won.
        Assert.Equal(1, f.Menu.curLevel);
    }

    /// <summary>
    /// Level 2 won without level 1 (opened from the command line): the list shows what the saved times say, and
    /// what it shows as open is what starts.
    /// </summary>
    [Fact]
    public void A_level_won_out_of_order_shows_won_and_open_and_opens_the_one_after()
    {
        using var f = new MenuFixture(beforeScene: () => Prefs.SetFloat("timeLvel1", 75f));
        f.OpenLevels();
        var menu = f.Menu;
        // With a time saved for index 1 alone, index 0 is open as the first level, 1 is won, and 2
        // is open because 1 has a time. Index 3 follows an open level without a time, so it is for
        // sale, and 4 is locked with nothing to buy. The shipped content must hold at least five
        // levels for this.
        string[] status = ["Not completed", "Best time: 01:15", "Not completed", "Locked", "Locked"];
        bool[] plays = [true, true, true, false, false];
        bool[] sells = [false, false, false, true, false];
        for (int i = 0; i < status.Length; i++)
        {
            Assert.Equal(status[i], f.Cell(i).Status);
            f.SelectLevel(i);
            Assert.Equal(plays[i], menu.ButtonPlay!.ActiveSelf);
            Assert.Equal(sells[i], menu.ButtonBuy!.ActiveSelf);
        }
        // The loop leaves index 4 selected, a locked level that would not start. The won level is
        // selected again, and its zero-based index is what lands in the mission preference.
        f.SelectLevel(1);
        menu.StartGame();
        f.Frames(1);
        Assert.Equal(GameScenes.Map, f.Runtime.ActiveScene!.Name);
        Assert.Equal(1, (int)PlayerPrefsSafe.GetInt("mission"));
    }

    [Fact]
    public void A_won_level_shows_its_picture_which_a_refill_keeps_and_an_unreadable_picture_leaves_the_plain_card()
    {
        using var f = new MenuFixture(beforeScene: () =>
        {
            // Both levels are saved as won, so the only difference between their cards is the
            // picture file. The files are named by the zero-based level index and have no
            // extension.
            Prefs.SetFloat("timeLvel0", 75f);
            Prefs.SetFloat("timeLvel1", 80f);
            var folder = DataFolder.Combine(LevelScreen.FolderName);
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, "0"), Png.Encode(new Texture2D(6, 4)));
            File.WriteAllText(Path.Combine(folder, "1"), "not a picture");
        });
        f.OpenLevels();
        // The picture is child 0 of a cell. The lambda looks the cell up again at each call, so it
        // reads what the cell shows after the refill and not an image kept from before.
        Image Thumb(int i) => f.Menu.scrollLevelView!.Content!.Transform.GetChild(i).GetChild(0).Object.Get<Image>()!;
        var picture = Thumb(0).Sprite;
        // The encoded texture is 6 by 4, so a width of 6 shows that the sprite came from the file.
        Assert.Equal(6, picture!.Texture.Width);
        Assert.Same(BuiltinSprites.White, Thumb(1).Sprite);
        // The file is deleted before the language button makes the list refill. A refill that read
        // the disk again would find nothing, so getting the same sprite object back shows that the
        // loaded picture was kept.
        File.Delete(DataFolder.Combine(LevelScreen.FolderName, "0"));
        f.Menu.changeLang!.OnClick.Invoke();
        Assert.Same(picture, Thumb(0).Sprite);
    }

    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(75f, "01:15")]
    [InlineData(3599f, "59:59")]
    public void Times_show_as_minutes_and_seconds(float seconds, string shown) => Assert.Equal(shown, Blockyard.Game.Menu.FormatTime(seconds));

    [Fact]
    public void Buying_a_machine_stores_buyMech_0_and_hides_its_buy_button_a_short_balance_changes_nothing()
    {
        using var f = new MenuFixture();
        var menu = f.Menu;
        // 149 coins are too few for machine 2 but enough for machine 0, which costs 100 and leaves
        // 49. The refused purchase must therefore take nothing, or the second one would end on
        // another balance.
        PlayerPrefsSafe.SetInt("plCoins", 149);
        menu.OpenClosePanel(2);
        f.Frames(1);
        Assert.True(menu.ButtonPurchaseMec!.ActiveSelf);
        menu.SelectInOpenList(2);
        f.Frames(1);
        f.Audio.Played.Clear();
        menu.ButtonBuyMechanism();
        Assert.Equal(149, (int)menu.GetCoin);
        Assert.Equal(0, (int)PlayerPrefsSafe.GetInt("buyMech_2"));
        Assert.Equal([MenuSounds.NoMoney], f.Audio.Played);

        menu.SelectInOpenList(0);
        f.Frames(1);
        menu.ButtonBuyMechanism();
        f.Frames(1);
        Assert.Equal(1, (int)PlayerPrefsSafe.GetInt("buyMech_0"));
        Assert.Equal(49, (int)menu.GetCoin);
        Assert.False(menu.ButtonPurchaseMec.ActiveSelf);
        // Moving to an unowned machine and back shows that the buy button follows the selected
        // machine's saved purchase, and is not just switched off by the last click.
        menu.SelectInOpenList(1);
        f.Frames(1);
        Assert.True(menu.ButtonPurchaseMec.ActiveSelf);
        menu.SelectInOpenList(0);
        f.Frames(1);
        Assert.False(menu.ButtonPurchaseMec.ActiveSelf);
    }

    [Theory]
    [InlineData("back")]
    [InlineData("settings")]
    [InlineData("shop")]
    public void Leaving_the_machine_shop_takes_its_buy_button_away(string way)
    {
        using var f = new MenuFixture();
        var menu = f.Menu;
        // Panel 2 is the machine shop, 0 the settings and 1 the coin shop. Opening another panel
        // directly is a second way out beside the back button, and both must clear the purchase
        // button.
        menu.OpenClosePanel(2);
        f.Frames(1);
        Assert.True(menu.ButtonPurchaseMec!.ActiveSelf);
        if (way == "back") menu.ButtonBack();
        else menu.OpenClosePanel(way == "settings" ? 0 : 1);
        f.Frames(1);
        // ActiveInHierarchy accepts either way of hiding the button: switched off itself, or gone
        // together with a parent.
        Assert.False(menu.ButtonPurchaseMec.ActiveInHierarchy, $"the machine's buy button stays after {way}");
    }

    [Fact]
    public void The_free_coin_button_gives_50_coins_then_waits_two_minutes()
    {
        using var f = new MenuFixture();
        var menu = f.Menu;
        int before = menu.GetCoin;
        menu.OpenClosePanel(1);
        menu.AddFreeCoins();
        // The second call comes while the wait is already running and must add nothing, which is
        // why the balance below grows by one amount and not two.
        menu.AddFreeCoins();
        Assert.Equal(before + Blockyard.Game.Menu.FreeCoinsAmount, (int)menu.GetCoin);
        Assert.False(menu.buttonFreeCoins!.ActiveSelf);
        Assert.True(menu.buttonTimerFreeCoins!.ActiveSelf);
        // Half a second of a two-minute wait leaves 119.5 seconds. The label drops the fraction
        // and shows 01:59.
        f.Frames(30);
        Assert.Equal("01:59", menu.textTimerFreeCoins!.Value);
        // These 7180 frames and the 30 before them make 7210, ten more than the 7200 in two
        // minutes, so the wait is just over.
        f.Frames(119 * 60 + 40);
        Assert.True(menu.buttonFreeCoins.ActiveSelf);
        Assert.False(menu.buttonTimerFreeCoins.ActiveSelf);
        menu.AddFreeCoins();
        Assert.Equal(before + 2 * Blockyard.Game.Menu.FreeCoinsAmount, (int)menu.GetCoin);
    }

    [Fact]
    public void Starting_a_level_stores_mode_and_level_and_opens_the_game_scene_escape_goes_back()
    {
        // The saved time for level 1 opens level 2, which is the level started at the end. Without
        // it StartGame would leave the menu in place.
        using var f = new MenuFixture(beforeScene: () => Prefs.SetFloat("timeLvel0", 40f));
        f.OpenLevels();
        Assert.True(f.Menu.PanelChangeLevel!.ActiveSelf);
        // Scripted keys are bound to a frame number. Using the current FrameCount makes the press
        // due in the frames run next.
        f.Platform.Script.KeyPress(f.Runtime.FrameCount, Key.Escape);
        f.Frames(2);
        Assert.True(f.Menu.PanelGameMode!.ActiveSelf);
        Assert.False(f.Menu.PanelChangeLevel.ActiveSelf);
        f.OpenLevels();
        f.Platform.Script.KeyPress(f.Runtime.FrameCount, Key.Right);
        f.Frames(2);
        Assert.Equal(1, f.Menu.changeLevel);
        f.Menu.StartGame();
        f.Frames(1);
        Assert.Equal(GameScenes.Map, f.Runtime.ActiveScene!.Name);
        // Mode 0 is the campaign and mode 1 the sandbox. The game scene gets its choice through
        // these two preferences, so both must be written before it loads.
        Assert.Equal(0, (int)PlayerPrefsSafe.GetInt("modeGame"));
        Assert.Equal(1, (int)PlayerPrefsSafe.GetInt("mission"));
    }

    [Fact]
    public void The_mode_list_follows_a_drag_and_the_wheel_and_snaps_to_the_chosen_cell()
    {
        using var f = new MenuFixture();
        var view = f.Menu.scrollModeView!;
        long at = f.Runtime.FrameCount;
        // The pointer moves 600 pixels to the left, which pulls the next cell into view and
        // selects mode 1. The choice is checked soon after the drag, the resting position only
        // after two more seconds, when the snap has finished.
        f.Platform.Script.Drag(at, new System.Numerics.Vector2(900, 313), new System.Numerics.Vector2(300, 313), 20);
        f.Frames(25);
        Assert.Equal(1, f.Menu.changeMode);
        f.Frames(120);
        // With two modes, position 0 is the first cell and 1 the second. The comparison to two
        // decimals leaves room for a snap that eases towards its end.
        Assert.Equal(1f, view.HorizontalNormalizedPosition, 2);
        f.Platform.Script.Wheel(f.Runtime.FrameCount, 1f);
        f.Frames(120);
        Assert.Equal(0, f.Menu.changeMode);
        Assert.Equal(0f, view.HorizontalNormalizedPosition, 2);
    }

    [Fact]
    public void The_sandbox_opens_the_game_scene_at_once_and_the_pause_menu_comes_back_to_the_menu()
    {
        using var f = new MenuFixture();
        // SelectInOpenList acts on whichever list is showing. Here that is the mode list, where
        // index 1 is the sandbox, so no level list comes between this and the game scene.
        f.Menu.SelectInOpenList(1);
        f.Menu.StartGame();
        f.Frames(1);
        Assert.Equal(GameScenes.Map, f.Runtime.ActiveScene!.Name);
        Assert.Equal(1, (int)PlayerPrefsSafe.GetInt("modeGame"));
        UIgame.scr!.ButtonsMenu(2);
        f.Frames(1);
        Assert.Equal(GameScenes.Menu, f.Runtime.ActiveScene!.Name);
        // The static reference must lead to a living menu after the round trip. One left over from
        // the first menu scene would be set but no longer alive.
        Assert.True(Blockyard.Game.Menu.scr.IsAlive());
    }

    [Fact]
    public void A_language_change_rewrites_the_menu_in_russian()
    {
        using var f = new MenuFixture();
        f.OpenLevels();
        // The level list is already filled when the language changes, so its existing cells must
        // be rewritten too: the status in child 4 and the title in child 3.
        f.Menu.changeLang!.OnClick.Invoke();
        f.Frames(1);
        Assert.Equal("RU", f.Menu.TextLanguageName!.Value);
        Assert.Equal(1, Prefs.GetInt("gameLang"));
        Assert.Equal("Закрыт", f.Cell(1).Status);
        Assert.Equal("Уровень 1", f.Menu.scrollLevelView!.Content!.Transform.GetChild(0).GetChild(3).Object.Get<Text>()!.Value);
    }
}

public class MenuFrameTests
{
    /// <summary>
    /// Panel -1 leaves the first page as it is, 0 to 2 go through OpenClosePanel, and 3 is the
    /// level list, which is opened by starting the campaign mode.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_steady_menu_frame_makes_no_garbage(int panel)
    {
        using var f = new MenuFixture();
        if (panel == 3) f.OpenLevels();
        else if (panel >= 0) f.Menu.OpenClosePanel(panel);
        // Two seconds of frames let the work of opening the panel finish before the first reading,
        // so that it does not count as steady cost.
        f.Frames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Frames(300);
        // The counter belongs to the current thread, which also runs the frames. Averaging over
        // 300 frames makes a single stray allocation small: 3000 bytes once counts as 10 a frame.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 300;
        // A few bytes are the engine's own; a preference read or a new text each frame is far more.
        Assert.True(perFrame <= 64, $"{perFrame} bytes a frame");
    }
}

public class MenuWindowShapeTests
{
    [Fact]
    public void The_first_page_quits_the_game_where_the_other_pages_go_back()
    {
        using var f = new MenuFixture();
        f.Frames(2);
        var quit = f.Menu.ButtonQuitObject!;
        Assert.True(quit.ActiveInHierarchy);
        Assert.False(f.Menu.ButtonBackObject!.ActiveInHierarchy);
        Assert.Equal("Quit", quit.Transform.GetChild(0).Object.Get<Text>()!.Value);
        f.OpenLevels();
        f.Frames(2);
        Assert.False(quit.ActiveInHierarchy);
        Assert.True(f.Menu.ButtonBackObject!.ActiveInHierarchy);
        f.Menu.ButtonBack();
        f.Frames(2);
        Assert.True(quit.ActiveInHierarchy);
        // The way back from the level list must not have asked to quit. That is checked before
        // ButtonQuit, which sets the request at once, without a frame.
        Assert.False(f.Runtime.QuitRequested);
        f.Menu.ButtonQuit();
        Assert.True(f.Runtime.QuitRequested);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(1280, 600)]
    [InlineData(1000, 1600)]
    public void Every_panel_keeps_its_caption_and_list_inside_the_window_and_clear_of_the_top_buttons(int width, int height)
    {
        using var f = new MenuFixture();
        // The window takes its new size after the menu has been built for the default one, so the
        // layout has to follow a resize and not just a first start.
        f.Platform.ScreenSize = new System.Numerics.Vector2(width, height);
        var canvas = f.Menu.PanelGameMode!.Transform.Parent!;
        Rect RectOf(Transform t) => t.Object.Get<RectTransform>()!.ScreenRect;
        var top = new[] { "Button Settings", "Button Coins", "Button Machines", "Button Back", "Button Quit", "Coins" }
            .Select(n => (n, RectOf(canvas.Find(n)!))).ToArray();
        // Two rectangles overlap only when they cross on both axes by more than half a pixel. An
        // edge at 100 against one starting at 99.6 passes as touching, while one starting at 99
        // counts as an overlap.
        static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax - 0.5f && b.XMin < a.XMax - 0.5f && a.YMin < b.YMax - 0.5f && b.YMin < a.YMax - 0.5f;
        for (int panel = -1; panel <= 3; panel++)
        {
            if (panel == 3) f.OpenLevels();
            else if (panel >= 0) f.Menu.OpenClosePanel(panel);
            f.Frames(2);
            // Single throws unless exactly one of the five panels is showing. Since one menu goes
            // through them all in turn, this also checks that opening a panel closes the one
            // before.
            var area = new[] { f.Menu.PanelGameMode!, f.Menu.PanelSetting!, f.Menu.PanelShop!, f.Menu.PanelShopMechanism!, f.Menu.PanelChangeLevel! }
                .Single(p => p.ActiveInHierarchy).Transform;
            // The caption and the list (or the settings card): what the panel shows.
            foreach (Transform part in area.Children)
            {
                var r = RectOf(part);
                Assert.True(r.XMin >= -0.5f && r.YMin >= -0.5f && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f, $"{area.Object.Name}/{part.Object.Name} at {r} leaves the {width}x{height} window");
                foreach (var (name, button) in top)
                {
                    // Quit and Back take turns, and a hidden button covers nothing, so just the
                    // buttons now showing are compared.
                    if (canvas.Find(name)!.Object.ActiveInHierarchy)
                        Assert.False(Overlap(r, button), $"{area.Object.Name}/{part.Object.Name} at {r} runs under {name} at {button} in a {width}x{height} window");
                }
            }
        }
    }
}
