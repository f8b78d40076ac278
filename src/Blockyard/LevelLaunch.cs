using Blockyard.Engine;
using Blockyard.Game;

namespace Blockyard;

/// <summary>What the command line asks of the campaign (--level, --designer) and what the report tells of the level.</summary>
public static class LevelLaunch
{
    /// <summary>Stores the level to open (0-based in the preferences) and the campaign mode, as the main menu would.</summary>
    public static void Apply(LaunchOptions options, TextWriter stderr)
    {
        MapScene.Designer = options.Designer;
        if (options.Level is not int level) return;
        if (options.Mode == "sandbox")
        {
            stderr.WriteLine($"Blockyard: --level {level} opens a campaign level; the sandbox has none, so it is not used.");
            return;
        }
        PlayerPrefsSafe.SetInt("modeGame", 0);
        PlayerPrefsSafe.SetInt("mission", level - 1);
        if (Mission.ShippedLevelCount() < level) Log.Warn($"--level {level}: the game has {Mission.ShippedLevelCount()} levels; the game scene opens without one.");
    }

    /// <summary>The report's level members: the level shown (1-based), objectives done in the last attempt, and whether it was won.</summary>
    public static void Report(IDictionary<string, object?> members)
    {
        var ui = UIgame.scr;
        if (!ui.IsAlive() || !ui.mission.IsAlive() || ui.mission.LoadedIndex is not int index) return;
        members["level"] = index + 1;
        members["objectives"] = ui.mission.LastAttemptObjectives;
        members["won"] = ui.mission.LastAttemptWon;
    }
}
