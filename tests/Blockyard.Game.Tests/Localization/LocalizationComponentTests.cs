/*
 * Checks the localization component for the menu and the game scene: which text arrays it fills,
 * which language it picks and which instance holds the static reference. Each test opens a
 * LocalizationFixture, serves a table and only then calls Loc.Create, because creation reads the
 * stored language and fills the arrays at once. Each text in that table is a language code, a
 * colon and its own key, so a wrong order or language shows in the text itself. The number under
 * "gameLang" in Prefs carries the language choice from one instance to the next.
 */
using Blockyard.Engine;
using Loc = Blockyard.Game.Localization;

namespace Blockyard.Game.Tests.Localization;

public class LocalizationComponentTests
{
    [Fact]
    public void The_menu_variant_fills_its_four_arrays_in_key_order()
    {
        using var f = new LocalizationFixture();
        f.UseTable(LocalizationFixture.TableOfArrayKeys());
        var loc = Loc.Create(menu: true);

        AssertArray(loc.text_info_pnl_game, 4, "EN:campaing_info", "EN:btn_sandbox");
        AssertArray(loc.text_mission, 5, "EN:mis_bnt_play", "EN:mis_info_blocked");
        AssertArray(loc.text_setting, 11, "EN:set_text_audio", "EN:set_text_change");
        AssertArray(loc.text_shop, 2, "EN:shop_button_choose", "EN:shop_free");
        // AssertArray looks at the length and the two ends, so an inner entry is checked here to
        // catch a shift in the middle.
        Assert.Equal("EN:set_text_low", loc.text_setting[7]);
        // Arrays that belong to the other variant are empty, not null.
        Assert.Empty(loc.text_edit_block);
        Assert.Empty(loc.text_exit);
    }

    [Fact]
    public void The_game_variant_fills_its_arrays_and_the_block_info_in_key_order()
    {
        using var f = new LocalizationFixture();
        f.UseTable(LocalizationFixture.TableOfArrayKeys());
        var loc = Loc.Create(menu: false);

        AssertArray(loc.text_exit, 4, "EN:set_text_quit_game", "EN:set_text_quit_btn_cancel");
        AssertArray(loc.text_save_load, 6, "EN:text_save_load", "EN:text_rewrite");
        // This key also ends text_exit. Keys shared between arrays are why the fixture removes
        // duplicates before building the table; a doubled entry would yield the "multiple times"
        // message instead.
        Assert.Equal("EN:set_text_quit_btn_cancel", loc.text_save_load[3]);
        AssertArray(loc.text_training, 3, "EN:text_basics", "EN:text_flight");
        AssertArray(loc.text_edit_block, 35, "EN:text_forward", "EN:text_turn_max");
        Assert.Equal("EN:text_autobracke", loc.text_edit_block[2]);
        Assert.Equal("EN:text_rotate", loc.text_edit_block[24]);
        AssertArray(loc.text_task, 7, "EN:text_destroy", "EN:text_task_pull");
        AssertArray(loc.text_level_completed, 5, "EN:text_level_completed", "EN:text_best_time");
        Assert.Equal("EN:text_set_block_info", loc.text_set_block_info);
        Assert.Empty(loc.text_setting);
    }

    [Fact]
    public void The_stored_language_is_used_when_the_scene_starts()
    {
        using var f = new LocalizationFixture();
        f.UseTable(LocalizationFixture.TableOfArrayKeys());
        // Has to be stored before Create. Number 1 stands for RU, the second language.
        Prefs.SetInt("gameLang", 1);
        var loc = Loc.Create(menu: false);
        Assert.Equal("RU", LocalizationText.Language);
        Assert.Equal("RU", loc.GetNameLang());
        Assert.Equal("RU:text_forward", loc.text_edit_block[0]);
    }

    [Fact]
    public void Changing_the_language_cycles_stores_and_refills_and_the_last_returns_to_english()
    {
        using var f = new LocalizationFixture();
        f.UseTable(LocalizationFixture.TableOfArrayKeys());
        var loc = Loc.Create(menu: true);
        Assert.Equal(0, loc.GetIDLang());

        loc.ChangeLang();
        // The default of -1 tells a number that was never stored from a stored 0, which matters
        // for English below.
        Assert.Equal(1, Prefs.GetInt("gameLang", -1));
        Assert.Equal("RU", LocalizationText.Language);
        Assert.Equal("RU:mis_bnt_play", loc.text_mission[0]);

        loc.ChangeLang();
        Assert.Equal(0, Prefs.GetInt("gameLang", -1));
        Assert.Equal("EN", loc.GetNameLang());
        Assert.Equal("EN:mis_bnt_play", loc.text_mission[0]);
    }

    /// <summary>
    /// With two languages the valid numbers are 0 and 1, so 2 is the first one past the end and -1
    /// the first one below.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_stored_language_out_of_range_falls_back_to_english(int stored)
    {
        using var f = new LocalizationFixture();
        f.UseTable(LocalizationFixture.TableOfArrayKeys());
        Prefs.SetInt("gameLang", stored);
        var loc = Loc.Create(menu: true);
        Assert.Equal("EN", LocalizationText.Language);
        Assert.Equal("EN:btn_campaing", loc.text_info_pnl_game[2]);
        // Creation also writes the corrected number back, so the bad one does not outlast it.
        Assert.Equal(0, Prefs.GetInt("gameLang", -1));
        Assert.Contains(f.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains($"language number {stored}"));

        // A bad number stored after creation must still lead to RU. For -1, plainly adding one
        // would give 0 and English, so the step has to start from English.
        Prefs.SetInt("gameLang", stored);
        loc.ChangeLang();
        Assert.Equal("RU", LocalizationText.Language);
        Assert.Equal(1, Prefs.GetInt("gameLang", -1));
    }

    [Fact]
    public void A_second_instance_gives_up_its_object_but_still_fills_its_arrays()
    {
        using var f = new LocalizationFixture();
        f.UseTable(LocalizationFixture.TableOfArrayKeys());
        var first = Loc.Create(menu: false);
        Assert.Same(first, Loc.localization);

        Prefs.SetInt("gameLang", 1);
        var second = Loc.Create(menu: true, name: "Second");
        Assert.Same(first, Loc.localization);
        Assert.Equal("RU:btn_sandbox", second.text_info_pnl_game[3]); // its steps ran to the end
        Assert.Equal("RU", LocalizationText.Language);

        // The second instance is checked for being gone only after a frame has run; its arrays
        // were read before that.
        f.Runtime.RunFrame();
        Assert.False(second.IsAlive());
        Assert.True(first.IsAlive());
    }

    [Fact]
    public void The_next_scene_instance_takes_over_once_the_old_one_is_gone()
    {
        using var f = new LocalizationFixture();
        f.UseTable(LocalizationFixture.TableOfArrayKeys());
        var menuLoc = Loc.Create(menu: true);
        // The frame lets the destruction go through before the next instance is created, so this
        // covers a handover and not two instances side by side.
        SceneObject.Destroy(menuLoc.Object);
        f.Runtime.RunFrame();

        var gameLoc = Loc.Create(menu: false);
        Assert.Same(gameLoc, Loc.localization);
        // One more frame shows that the new instance is kept, unlike the surplus one in the test
        // above.
        f.Runtime.RunFrame();
        Assert.True(gameLoc.IsAlive());
    }

    /// <summary>
    /// Compares the length first, so an unfilled array fails on its size and not with an index
    /// error.
    /// </summary>
    private static void AssertArray(string[] texts, int size, string first, string last)
    {
        Assert.Equal(size, texts.Length);
        Assert.Equal(first, texts[0]);
        Assert.Equal(last, texts[^1]);
    }
}
