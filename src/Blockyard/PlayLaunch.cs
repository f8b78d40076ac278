using System.Numerics;
using Blockyard.Engine;
using Blockyard.Game;

namespace Blockyard;

/// <summary>
/// What the command line asks of the game scene: load a vehicle (--vehicle), press play at a given time
/// (--play-at), hold on-screen buttons from the play press on (--hold), and tell the report how the run went.
/// </summary>
public sealed class PlayLaunch : EarlyFrameComponent
{
    public string? Vehicle;
    public float? PlayAt;
    public string[] Hold = Array.Empty<string>();

    private bool _loadAsked;
    private bool _pressed;
    private bool _waitNoted;

    /// <summary>The on-screen button of a --hold name, in the control panel's order.</summary>
    public static int ButtonIndex(string name) => Array.IndexOf(CommandLine.HoldNames, name);

    /// <summary>Puts the launcher into the scene that was just loaded.</summary>
    public static PlayLaunch Attach(LaunchOptions options)
    {
        var launch = new SceneObject("Launch").Add<PlayLaunch>();
        launch.Vehicle = options.Vehicle;
        launch.PlayAt = options.PlayAt;
        launch.Hold = options.Hold.ToArray();
        return launch;
    }

    /// <summary>The most particles alive at once in this run (the report's "particlesPeak").</summary>
    private static int s_particlesPeak;

    protected override void EarlyFrame()
    {
        var emitters = RenderWorld.For(Object.Runtime).Emitters;
        int live = 0;
        for (int i = 0; i < emitters.Count; i++) live += emitters[i].Count;
        if (live > s_particlesPeak) s_particlesPeak = live;
        if (Vehicle != null && !_loadAsked)
        {
            _loadAsked = true;
            var files = PlayRig.GetFiles();
            if (files == null || !files.LoadNameOrFile(Vehicle)) Log.Warn($"--vehicle {Vehicle}: nothing was loaded; the scene's own vehicle stays.");
        }
        if (PlayAt is float at && !_pressed && Time.ElapsedDouble >= at)
        {
            var files = PlayRig.GetFiles();
            if (files != null && files.IsRebuilding)
            {
                if (!_waitNoted) Log.Info($"--play-at {at}: the vehicle is still being rebuilt; play is pressed as soon as it is whole.");
                _waitNoted = true;
            }
            else
            {
                _pressed = true;
                PressPlay();
            }
        }
        if (_pressed) HoldButtons();
    }

    /// <summary>Presses play as the play button does.</summary>
    internal static void PressPlay()
    {
        var building = PlayRig.GetBuilding();
        if (building == null) return;
        building.Play();
        if (building.GetPlayGame) return;
        // The play button's own checks refuse a press that no pointer made (the pointer of a run without a
        // window rests on the palette strip); the command line starts play the way the button does.
        building.StartPlay();
    }

    private void HoldButtons()
    {
        if (Hold.Length == 0) return;
        var controls = ButtonControl.scr;
        if (!controls.IsAlive()) return;
        foreach (var name in Hold)
        {
            int i = ButtonIndex(name);
            if (i >= 0 && i < controls.ButtonUse.Length && controls.ButtonUse[i].IsAlive()) HoldButton(controls.ButtonUse[i]);
            else Log.Once("hold-" + name, LogLevel.Warning, $"--hold {name}: the control panel has no such button.");
        }
    }

    /// <summary>
    /// Holds an on-screen button for this frame as a finger would: only while it is shown. The driving buttons are
    /// hidden at a win (and let go), so a scripted run stops driving there as a player does.
    /// </summary>
    internal static void HoldButton(ButtonInput button)
    {
        if (button.Object.ActiveInHierarchy) button.input = 1;
    }

    /// <summary>The report's play members: the core's pose at play start and at the end, and the joints.</summary>
    public static void Report(IDictionary<string, object?> members)
    {
        if (UIgame.scr.IsAlive()) members["palette"] = UIgame.scr.buttonBlocks.Count;
        if (s_particlesPeak > 0) members["particlesPeak"] = s_particlesPeak;
        var building = Building.scr;
        if (!building.IsAlive()) return;
        var core = building.listBlocks.Count > 0 && building.listBlocks[0].IsAlive() ? building.listBlocks[0].Transform : null;
        if (building.coreStartPos is Vector3 s) members["coreStart"] = Xyz(s);
        if (core != null)
        {
            members["coreEnd"] = Xyz(core.Position);
            members["coreUpEnd"] = Xyz(core.Up);
        }
        if (building.coreStartPos != null)
        {
            members["joints"] = building.jointsMade;
            members["jointsBroken"] = building.jointsBroken;
        }
    }

    private static Dictionary<string, float> Xyz(Vector3 v) => new()
    {
        ["x"] = MathF.Round(v.X, 4),
        ["y"] = MathF.Round(v.Y, 4),
        ["z"] = MathF.Round(v.Z, 4),
    };
}

/// <summary>The game scene's pieces that the command line drives: the building controller and its vehicle files.</summary>
public static class PlayRig
{
    public static Building? GetBuilding()
    {
        if (Game.Building.scr.IsAlive()) return Game.Building.scr;
        Log.Once("play-rig-missing", LogLevel.Warning, "This scene has no vehicle: --vehicle and --play-at act only in the game scene (--scene Map).");
        return null;
    }

    public static SaveLoadData? GetFiles() => GetBuilding()?.Get<SaveLoadData>();
}
