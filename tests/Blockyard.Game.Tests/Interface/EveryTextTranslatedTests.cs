/*
 * Opens panels of the menu and of the game scene under gameLang 0 and 1, then searches the
 * runtime's Text components for the phrases a text table gives in place of a missing or duplicated
 * entry. The language is set in beforeScene, so it is in force when the scene builds its labels.
 */
using Blockyard.Engine;
using Blockyard.Game.Tests.MainMenu;

namespace Blockyard.Game.Tests.Interface;

/// <summary>In either language, no label of the menu or of the game screen shows a text table's fall-back.</summary>
public class EveryTextTranslatedTests
{
    private static void AssertNoFallbacks(Runtime runtime, string where)
    {
        // Distinct lists a message shared by several labels once in the failure text.
        var bad = runtime.Objects.SelectMany(o => o.Components.OfType<Text>())
            .Select(t => t.Value)
            .Where(v => v.Contains("No Text defined") || v.Contains("No Text for ") || v.Contains("found multiple times"))
            .Distinct().ToList();
        Assert.True(bad.Count == 0, $"{where}: {string.Join("; ", bad)}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_menu_with_every_panel_opened(int language)
    {
        using var f = new MenuFixture(beforeScene: () => Prefs.SetInt("gameLang", language));
        for (int panel = 0; panel < 3; panel++)
        {
            f.Menu.OpenClosePanel(panel);
            f.Frames(2);
        }
        f.Menu.ButtonBack();
        f.OpenLevels();
        f.SelectLevel(1);
        f.Frames(2);
        AssertNoFallbacks(f.Runtime, $"menu, language {language}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_game_screen_and_the_designer_with_their_panels_opened(int language)
    {
        // Must be set before the fixture loads the scene. It is static, so the finally block
        // clears it even when an assertion fails, or later tests would start in the designer.
        MapScene.Designer = true;
        try
        {
            using var map = new MapFixture(beforeScene: _ => Prefs.SetInt("gameLang", language));
            var ui = map.UI;
            ui.ButtonTutorial(0);
            foreach (var o in new[] { ui.saveLoadBlocks.panelSaveLoad!, ui.PanelBlockSetting!, ui.panelPaused!, ui.panelExitConfirm!, ui.panelQuitConfirm! })
                o.SetActive(true);
            map.Frames(2);
            ui.mission?.InfoForSaveLevel();
            map.Frames(30);
            AssertNoFallbacks(map.Runtime, $"game screen, language {language}");
        }
        finally { MapScene.Designer = false; }
    }
}
