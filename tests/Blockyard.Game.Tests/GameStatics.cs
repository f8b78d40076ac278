using Blockyard.Engine;

namespace Blockyard.Game.Tests;

/// <summary>A clean start for a test of the game scene: a fresh data folder and no single instance left from another test.</summary>
public static class GameStatics
{
    public static void Reset(string dataFolder)
    {
        Log.ConsoleEnabled = false;
        DataFolder.Path = dataFolder;
        Prefs.Load();
        LocalizationText.Reset();
        Blockyard.Game.Localization.localization = null;
        UIgame.scr = null;
        Building.scr = null;
        ButtonControl.scr = null;
        PlayerNotice.Reset();
        GameScenes.RegisterAll();
    }
}
