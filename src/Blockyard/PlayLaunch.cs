using System.Numerics;
using Blockyard.Engine;
using Blockyard.Game;

namespace Blockyard;

/// <summary>
/// What the command line asks of the game scene: load a vehicle (--vehicle), press play at a given time
/// (--play-at), hold on-screen buttons from the play press on (--hold), and tell the report how the run went.
/// </summary>
public sealed class PlayLaunch : Component
{
    public string? Vehicle;
    public float? PlayAt;
    public string[] Hold = Array.Empty<string>();

    private bool _loadAsked;
    private bool _pressed;
    private bool _waitNoted;
    private Action? _early;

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

    protected override void OnEnable()
    {
        _early ??= EarlyFrame;
        Object.Runtime.EarlyUpdate += _early;
    }

    protected override void OnDisable()
    {
        if (_early != null) Object.Runtime.EarlyUpdate -= _early;
    }

    private void EarlyFrame()
    {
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

    private static void PressPlay()
    {
        var building = PlayRig.GetBuilding();
        if (building == null) return;
        building.Play();
        if (building.GetPlayGame) return;
        // The play button's own checks refuse a press that no pointer made (the pointer of a run without a
        // window rests on the palette strip); the command line starts play the way the button does.
        building.GetPlayGame = true;
        building.timeMission = 0f;
        building.StartRoutine(building.CheckNull());
        building.StartRoutine(building.MechanismStart());
    }

    private void HoldButtons()
    {
        if (Hold.Length == 0) return;
        var controls = ButtonControl.scr;
        if (!controls.IsAlive()) return;
        foreach (var name in Hold)
        {
            int i = ButtonIndex(name);
            if (i >= 0 && i < controls.ButtonUse.Length && controls.ButtonUse[i].IsAlive()) controls.ButtonUse[i].input = 1;
            else Log.Once("hold-" + name, LogLevel.Warning, $"--hold {name}: the control panel has no such button.");
        }
    }

    /// <summary>The report's play members: the core's pose at play start and at the end, and the joints.</summary>
    public static void Report(IDictionary<string, object?> members)
    {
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

/// <summary>
/// The pieces of the game scene that play needs: the building controller with its vehicle file component,
/// the control panel with its eight buttons, and the core block. A scene that already has them keeps its own;
/// what is missing is made here, so a vehicle can be loaded and played in any game scene.
/// </summary>
public static class PlayRig
{
    public static Building? GetBuilding()
    {
        if (Game.Building.scr.IsAlive()) return Game.Building.scr;
        var controller = new SceneObject("Game Controller");
        var building = controller.Add<Building>();
        controller.Add<SaveLoadData>();
        EnsureCore(building);
        EnsureControls();
        EnsureGround();
        return building;
    }

    /// <summary>The scene's ground must stop what falls on it: a drawn ground without a collider gets one of its drawn size.</summary>
    private static void EnsureGround()
    {
        foreach (var o in Runtime.Current.Roots.ToList())
        {
            if (o.Name is not ("Groung" or "Ground") || o.Get<Collider>() != null) continue;
            var mesh = o.Get<MeshRenderer>();
            if (mesh == null || mesh.Parts.Count == 0) continue;
            var part = mesh.Parts[0];
            var box = o.Add<BoxCollider>();
            box.Size = part.Size;
            box.Center = part.Offset;
        }
    }

    public static SaveLoadData? GetFiles()
    {
        var building = GetBuilding();
        if (building == null) return null;
        EnsureCore(building);
        EnsureControls();
        return building.Get<SaveLoadData>() ?? building.Object.Add<SaveLoadData>();
    }

    private static void EnsureControls()
    {
        if (ButtonControl.scr.IsAlive()) return;
        var panel = new SceneObject("Control Buttons");
        var controls = panel.Add<ButtonControl>();
        controls.ButtonUse = new ButtonInput[CommandLine.HoldNames.Length];
        for (int i = 0; i < controls.ButtonUse.Length; i++)
        {
            var b = new SceneObject(CommandLine.HoldNames[i]);
            b.Transform.SetParent(panel.Transform);
            controls.ButtonUse[i] = b.Add<ButtonInput>();
        }
    }

    /// <summary>The first block of the vehicle is the core; a scene that has none gets the cabin from its template.</summary>
    private static void EnsureCore(Building building)
    {
        if (building.listBlocks.Count > 0 && building.listBlocks[0].IsAlive()) return;
        var template = Assets.Load<Template>("Blocks/Cabin");
        if (template == null)
        {
            Log.Warn("The scene has no core block and there is no cabin template (Blocks/Cabin) to make one.");
            return;
        }
        var at = new Vector3(0f, 0.5f, 0f);
        var rot = Quaternion.Identity;
        // A drawn cabin without a block component stands where the core belongs; the real one takes its place.
        foreach (var o in Runtime.Current.Roots.ToList())
        {
            if (o.Name != "Cabin" || o.Get<ConnectionPoints>() != null) continue;
            at = o.Transform.Position;
            rot = o.Transform.Rotation;
            SceneObject.Destroy(o);
        }
        var core = template.Instantiate(at, rot);
        core.Name = "Cabin";
        var block = core.Get<ConnectionPoints>();
        if (block != null) building.listBlocks.Insert(0, block);
    }
}
