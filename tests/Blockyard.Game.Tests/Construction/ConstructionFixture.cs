using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game.Tests.Construction;

/// <summary>
/// A headless building scene for one test: a camera rig whose root carries Building, CameraOrbit and UIgame, the
/// widgets the building code shows and hides as plain objects, the cabin from its template as the first block,
/// and a ground collider whose top is at y = -0.5 (the cabin's underside). The pointer is scripted frame by frame.
/// </summary>
public sealed class ConstructionFixture : IDisposable
{
    private readonly string _dataDir;
    private readonly HeadlessPlatform _platform;

    public ConstructionFixture(int modeGame = 0)
    {
        Log.ConsoleEnabled = false;
        _dataDir = Path.Combine(Path.GetTempPath(), "blockyard-build-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDir);
        DataFolder.Path = _dataDir;
        Prefs.Load();
        Building.scr = null;
        UIgame.scr = null;
        ButtonControl.scr = null;
        Assets.RegisterComponentAssembly(typeof(Building).Assembly);
        _platform = new HeadlessPlatform(screenSize: new Vector2(1280, 720));
        Runtime = new Runtime(_platform, new RuntimeOptions { ThrowOnCallbackError = true });
        PlayerPrefsSafe.SetInt("modeGame", modeGame);

        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -1f, 0f);
        ground.Add<BoxCollider>().Size = new Vector3(40f, 1f, 40f);

        Rig = new SceneObject("CameraRig");
        Ui = Rig.Add<UIgame>();
        Orbit = Rig.Add<CameraOrbit>();
        // The camera holds still, so that a screen point worked out in one frame still means the same place in the next.
        Orbit.stopRotation = true;
        Building = Rig.Add<Building>();
        Orbit.pointTarget = new SceneObject("PointTarget").Transform;
        Orbit.pointTarget.SetParent(Rig.Transform);
        var camObj = new SceneObject("Main Camera");
        camObj.Transform.SetParent(Rig.Transform);
        camObj.Transform.Position = new Vector3(0f, 4f, 6f);
        camObj.Transform.LookAt(Vector3.Zero);
        Camera = camObj.Add<Camera>();

        Ui.PanelBlocks = Widget("PanelBlocks");
        Ui.PanelEditBlock = Widget("PanelEditBlock", false);
        Ui.BoxLimiter = Widget("BoxLimiter");
        Ui.pointer = Widget("Pointer");
        Ui.buttonsSaveDel = Widget("ButtonsSaveDel");
        Ui.PanelCompleteLevel = Widget("PanelCompleteLevel", false);
        Ui.ButtonReturnRotation = Widget("ButtonReturnRotation", false);
        Ui.PanelBlockSetting = Widget("PanelBlockSetting", false);
        Ui.SetOther = Widget("SetOther", false);
        Ui.ControlButtons = Widget("ControlButtons", false);
        Ui.blockSetting.ButtonControllCreateBlock = Widget("ButtonControllCreateBlock", false);
        Ui.saveLoadBlocks.panelSaveLoad = Widget("PanelSaveLoad", false);
        Ui.TextTimeLevel = Widget("TextTimeLevel").Add<Text>();
        var editCam = Widget("CameraPointEditBlock").Add<Camera>();
        editCam.Depth = 5f;
        editCam.Enabled = false;
        Ui.CameraPointEditBlock = editCam;
        Ui.rotationPointer = Widget("RotationPointer", false).Add<RotationPointer>();

        Core = Spawn("Cabin", Vector3.Zero);
        Building.listBlocks.Add(Core);
        Frames(1);
    }

    public Runtime Runtime { get; }
    public SceneObject Rig { get; }
    public Building Building { get; }
    public UIgame Ui { get; }
    public CameraOrbit Orbit { get; }
    public Camera Camera { get; }
    public ConnectionPoints Core { get; }

    /// <summary>A point of the palette strip at the bottom of the screen.</summary>
    public static readonly Vector2 Strip = new(640f, 80f);

    /// <summary>A point just above the strip, over empty sky.</summary>
    public static readonly Vector2 AboveStrip = new(640f, 700f);

    private static SceneObject Widget(string name, bool active = true)
    {
        var o = new SceneObject(name);
        o.SetActive(active);
        return o;
    }

    /// <summary>A block from its template, named like one placed by the player.</summary>
    public static ConnectionPoints Spawn(string name, Vector3 position, Quaternion? rotation = null)
    {
        var o = Assets.Load<Template>("Blocks/" + name)!.Instantiate(position, rotation ?? Quaternion.Identity);
        o.Name = name;
        return o.Get<ConnectionPoints>()!;
    }

    public void Frames(int n) => Runtime.RunFrames(n);

    /// <summary>A cube installed on the cabin's top point, as the player would leave it.</summary>
    public ConnectionPoints PlaceCubeOnTop()
    {
        var cube = Spawn("Cube", new Vector3(0f, 0.5f, 0f), Mathf.Euler(0f, 0f, -90f));
        Building.listBlocks.Add(cube);
        Frames(1);
        return cube;
    }

    /// <summary>A tap on the cube placed by <see cref="PlaceCubeOnTop"/>.</summary>
    public void TapCubeOnTop() => Click(ScreenOf(new Vector3(0.2f, 1.5f, 0.2f)));

    /// <summary>Runs one frame with the given input applied at its start.</summary>
    public void Frame(Action<InputState>? input = null)
    {
        if (input != null) _platform.Script.At(Runtime.FrameCount, input);
        Runtime.RunFrame();
    }

    public void Down(Vector2 p) => Frame(s => { s.SetPointer(p); s.SetButton(MouseButton.Left, true); });
    public void Move(Vector2 p) => Frame(s => s.SetPointer(p));
    public void Up(Vector2 p) => Frame(s => { s.SetPointer(p); s.SetButton(MouseButton.Left, false); });
    public void Click(Vector2 p) { Down(p); Up(p); }

    /// <summary>Where a world point appears on the screen.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Presses the palette cell of a block (as the cell does), holds the pointer above the strip so the block is
    /// created, then brings it over a world point: one frame onto the block there and one small move to snap.
    /// </summary>
    public void DragFromPalette(string name, Vector3 over)
    {
        Building.ChangeNameBlock(name);
        Down(Strip);
        Move(AboveStrip);
        var p = ScreenOf(over);
        Move(p);
        Move(p + new Vector2(1f, 0f));
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Building.scr = null;
        UIgame.scr = null;
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}
