/*
 * Spoils the cabin's template and the preferences before the scene loads, then follows the notice
 * strip: both messages on one strip, gone in time and not repeated by a second load.
 */
using System.Diagnostics;
using Blockyard.Engine;

namespace Blockyard.Game.Tests.Interface;

public sealed class PlayerNoticeTests
{
    [Fact]
    public void A_damaged_cabin_and_unreadable_preferences_are_said_once_on_screen_and_the_cabin_stands_in()
    {
        using var f = new MapFixture(beforeScene: _ =>
        {
            File.WriteAllText(Path.Combine(Assets.ContentRoot, "Blocks", "Cabin.json"), """{ "components": [ { "ty""");
            // A named pipe stands where the preferences file belongs, so the path exists but is no
            // regular file. This needs a system with mkfifo.
            Process.Start("mkfifo", Path.Combine(DataFolder.Path, Prefs.FileName))!.WaitForExit();
            // The fixture has already loaded the preferences once, so they are loaded again to
            // meet the pipe.
            Prefs.Load();
        });
        f.Frames(1);
        var strip = f.UI.Object.Runtime.Objects.Single(o => o.Name == "Notice Strip");
        Assert.True(strip.ActiveInHierarchy);
        string text = strip.GetInChildren<Text>()!.Value;
        Assert.Contains(LocalizationText.GetText("text_notice_cabin"), text);
        Assert.Contains(LocalizationText.GetText("text_notice_prefs"), text);
        // The plain cabin is the core to build on.
        var core = Building.scr!.listBlocks[0];
        Assert.Equal("Cabin", core.Object.Name);
        Assert.Equal(6, core.pointsConnect!.ChildCount);

        // Said once: the next scene does not say it again, and the banner goes after a few seconds.
        f.Frames((int)(PlayerNotice.ShowSeconds * 60) + 2);
        // The fixture's frames last 1/60 s, so ShowSeconds * 60 frames cover the showing time,
        // with two to spare.
        Assert.False(strip.ActiveInHierarchy);
        Scenes.LoadNow(GameScenes.Map);
        f.Frames(2);
        Assert.False(f.UI.Object.Runtime.Objects.Single(o => o.Name == "Notice Strip").ActiveInHierarchy);
    }
}
