using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game.Tests.Play;

/// <summary>
/// A fresh headless game scene for one test: a temporary data folder, the building controller with its vehicle
/// file component and interface, a control panel of eight buttons and flat ground.
/// </summary>
public sealed class PlayFixture : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "blockyard-play-" + Guid.NewGuid().ToString("N"));
    private readonly Action<LogLevel, string> _onLog;

    public PlayFixture(IAudioBackend? audio = null)
    {
        Log.ConsoleEnabled = false;
        DataFolder.Path = _dataDir;
        _onLog = (level, line) => { lock (Lines) Lines.Add(line); };
        Log.Written += _onLog;

        Runtime = new Runtime(new HeadlessPlatform() { Audio = audio ?? new NullAudio() }, new RuntimeOptions { ThrowOnCallbackError = true });
        Assets.RegisterComponentAssembly(typeof(Building).Assembly);

        var ground = new SceneObject("Ground");
        // As in the game scene: the ground's top is the core block's underside when it stands at the origin.
        ground.Transform.Position = new Vector3(0f, MapScene.GroundTop - 0.5f, 0f);
        ground.Add<BoxCollider>().Size = new Vector3(400f, 1f, 400f);

        var controller = new SceneObject("Controller");
        Building = controller.Add<Building>();
        Ui = controller.Add<UIgame>();
        Files = controller.Add<SaveLoadData>();

        var panel = new SceneObject("Controls");
        Controls = panel.Add<ButtonControl>();
        Controls.ButtonUse = new ButtonInput[8];
        for (int i = 0; i < 8; i++)
        {
            var b = new SceneObject("Button" + i);
            b.Transform.SetParent(panel.Transform);
            Controls.ButtonUse[i] = b.Add<ButtonInput>();
        }
    }

    public string DataDir => _dataDir;

    public Runtime Runtime { get; }
    public Building Building { get; }
    public UIgame Ui { get; }
    public SaveLoadData Files { get; }
    public ButtonControl Controls { get; }
    public List<string> Lines { get; } = new();

    public static string CarFile => Path.Combine(AppContext.BaseDirectory, "Play", "car.json");

    /// <summary>A block from its template, placed and added to the vehicle.</summary>
    public ConnectionPoints Place(string name, Vector3 position, Quaternion? rotation = null)
    {
        var obj = Assets.Load<Template>("Blocks/" + name)!.Instantiate(position, rotation ?? Quaternion.Identity);
        obj.Name = name;
        var block = obj.Get<ConnectionPoints>()!;
        Building.listBlocks.Add(block);
        return block;
    }

    /// <summary>A block attached at a named connection point of another, as the editor puts it there.</summary>
    public ConnectionPoints Attach(string name, ConnectionPoints on, string point)
    {
        var p = on.pointsConnect!.Find(point)!;
        return Place(name, p.Position, p.Rotation);
    }

    /// <summary>Presses play the way the play button does once the joints are made by the half-second start.</summary>
    public void StartPlay()
    {
        Building.GetPlayGame = true;
        Building.StartRoutine(Building.MechanismStart());
    }

    /// <summary>The button of an input held (true) or released.</summary>
    public void Hold(TypeControl button, bool held = true) => Controls.ButtonUse[(int)button - 1].input = held ? 1 : 0;

    public void Frames(int n) => Runtime.RunFrames(n);

    /// <summary>Loads the shipped car and waits until it is rebuilt.</summary>
    public void LoadCar() => LoadFile(CarFile);

    /// <summary>Loads a vehicle file and waits until it is rebuilt.</summary>
    public void LoadFile(string path)
    {
        if (Building.listBlocks.Count == 0) Place("Cabin", new Vector3(0f, 0.12f, 0f));
        Assert.True(Files.LoadNameOrFile(path));
        for (int i = 0; i < 120 && Files.IsRebuilding; i++) Frames(1);
        Assert.False(Files.IsRebuilding);
    }

    /// <summary>Presses play with buttons held and drives ten seconds: where the core started and ended, and its up.</summary>
    public (Vector3 Start, Vector3 End, Vector3 Up) Drive(params TypeControl[] held) => Drive(600, held);

    /// <summary>As <see cref="Drive(TypeControl[])"/>, for a number of frames.</summary>
    public (Vector3 Start, Vector3 End, Vector3 Up) Drive(int frames, params TypeControl[] held)
    {
        var core = Building.listBlocks[0].Transform;
        var start = core.Position;
        StartPlay();
        foreach (var b in held) Hold(b);
        Frames(frames);
        return (start, core.Position, core.Up);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Log.Written -= _onLog;
        Building.scr = null;
        ButtonControl.scr = null;
        UIgame.scr = null;
        try
        {
            if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
