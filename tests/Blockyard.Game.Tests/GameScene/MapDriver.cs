using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game.Tests.GameScene;

/// <summary>
/// The real game scene with the shipped blocks, driven as a player drives it: the mouse and the keys, one scripted
/// frame at a time, in a 1280×720 headless window.
/// </summary>
public sealed class MapDriver : IDisposable
{
    private readonly string _data;
    private readonly HeadlessPlatform _platform;

    public MapDriver(int modeGame = 0, float frameTime = 1f / 60f)
    {
        _data = Path.Combine(Path.GetTempPath(), "blockyard-driver-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        GameStatics.Reset(_data);
        _platform = new HeadlessPlatform(frameTime, screenSize: new Vector2(1280, 720));
        Runtime = new Runtime(_platform, new RuntimeOptions { ThrowOnCallbackError = true });
        PlayerPrefsSafe.SetInt("modeGame", modeGame);
        Scenes.LoadNow(GameScenes.Map);
        // The orbit camera settles on its target before anything is aimed at the scene.
        Runtime.RunFrames((int)MathF.Ceiling(3f / frameTime));
        // The first level greets a newcomer with its lesson: read and put away with Escape.
        if (UI.PanelTraining is { } lesson && lesson.ActiveInHierarchy) Key(Engine.Key.Escape);
    }

    public Runtime Runtime { get; }
    public Building B => Building.scr!;
    public UIgame UI => UIgame.scr!;
    public CameraOrbit Orbit => UI.Object.Get<CameraOrbit>()!;
    public SaveLoadData Saves => UI.Object.Get<SaveLoadData>()!;
    public ConnectionPoints Cabin => B.listBlocks[0];

    public static readonly Vector2 SceneCentre = new(640f, 420f);

    public void Dispose()
    {
        Runtime.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    public void Frames(int n) => Runtime.RunFrames(n);

    /// <summary>The player closes the window: the next frame tells it.</summary>
    public void CloseWindow() => Frame(_ => _platform.RequestClose());

    public void Frame(Action<InputState>? input = null)
    {
        if (input != null) _platform.Script.At(Runtime.FrameCount, input);
        Runtime.RunFrame();
    }

    public void Down(Vector2 p) => Frame(s => { s.SetPointer(p); s.SetButton(MouseButton.Left, true); });
    public void Move(Vector2 p) => Frame(s => s.SetPointer(p));
    public void Up(Vector2 p) => Frame(s => { s.SetPointer(p); s.SetButton(MouseButton.Left, false); });

    /// <summary>A press and a release in two frames.</summary>
    public void Click(Vector2 p)
    {
        Down(p);
        Up(p);
    }

    /// <summary>A press and its release within one frame (a touchpad tap at a low frame rate).</summary>
    public void QuickClick(Vector2 p) => Frame(s => { s.SetPointer(p); s.SetButton(MouseButton.Left, true); s.SetButton(MouseButton.Left, false); });

    public void Key(Key key)
    {
        Frame(s => s.SetKey(key, true));
        Frame(s => s.SetKey(key, false));
    }

    /// <summary>A key chord: the modifiers held around one tap of the key.</summary>
    public void Chord(Key key, params Key[] modifiers)
    {
        Frame(s => { foreach (var m in modifiers) s.SetKey(m, true); s.SetKey(key, true); });
        Frame(s => { s.SetKey(key, false); foreach (var m in modifiers) s.SetKey(m, false); });
    }

    /// <summary>A right-drag from the middle of the scene by a number of pixels, in ten steps.</summary>
    public void TurnCamera(Vector2 by, MouseButton button = MouseButton.Right, params Key[] held)
    {
        var p = SceneCentre;
        Frame(s => { s.SetPointer(p); foreach (var k in held) s.SetKey(k, true); s.SetButton(button, true); });
        for (int i = 1; i <= 10; i++)
        {
            var q = p + by * (i / 10f);
            Frame(s => s.SetPointer(q));
        }
        Frame(s => { s.SetButton(button, false); foreach (var k in held) s.SetKey(k, false); s.SetPointer(p); });
        Frames(60);
    }

    /// <summary>Turns the camera with the right button until it looks along a heading (degrees about the vertical).</summary>
    public void LookTowards(float yaw)
    {
        float turn = Mathf.DeltaAngle(Orbit.camAngleX, yaw);
        TurnCamera(new Vector2(turn / CameraOrbit.DragDegreesPerPixel, 0f));
    }

    /// <summary>The heading from which the camera faces a side of the vehicle head on (the side's outward direction).</summary>
    public static float HeadingFacing(Vector3 outward) => MathF.Atan2(-outward.X, -outward.Z) * Mathf.Rad2Deg;

    public static Vector2 Screen(Vector3 world)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public Vector2 Centre(SceneObject o) => o.Get<RectTransform>()!.ScreenRect.Center;

    public Vector2 Tab(BlockType type) => Centre(UI.TypeBlocksContent!.Transform.GetChild((int)type).Object);

    public Vector2 PaletteCell(string name) => Centre(UI.buttonBlocks.Single(c => c.nameBlock == name).Object);

    public SceneObject TopButton(string name) => UI.buttonsSaveDel!.GetAllInChildren<Button>().Single(b => b.Object.Name == "Button " + name).Object;

    /// <summary>
    /// Drags a block out of the palette (its tab chosen first) onto a world point of a placed block's face and lets
    /// go there; the block placed, or null when it was thrown away.
    /// </summary>
    public ConnectionPoints? PlaceFromPalette(string name, Vector3 onFace)
    {
        int before = B.listBlocks.Count;
        var type = UI.buttonBlocks.Single(c => c.nameBlock == name).typeBlock;
        if (UI.lastButtonId != (int)type)
        {
            Click(Tab(type));
            Frames(15);
        }
        var cell = PaletteCell(name);
        Down(cell);
        Move(cell + new Vector2(0, 300));
        Move(cell + new Vector2(0, 310));
        var target = Screen(onFace);
        Move(target);
        Move(target + new Vector2(1, 1));
        Up(target + new Vector2(1, 1));
        Frames(1);
        return B.listBlocks.Count > before ? B.listBlocks[^1] : null;
    }

    /// <summary>Clicks a placed block to open its edit (with the pointer a little in from its middle).</summary>
    public void OpenEdit(ConnectionPoints block, Vector3? at = null)
    {
        var middle = block.correctPos != null ? block.correctPos.Position : block.Transform.Position;
        Click(Screen(at ?? middle));
        Frames(2);
    }

    /// <summary>A button of the edit panel by its caption key ("btn_done", "btn_move", "btn_undo_rotation"...).</summary>
    public void EditPanel(string captionKey) => Click(Centre(UI.PanelEditBlock!.GetAllInChildren<Button>().Single(b => b.Object.Name == "Button " + captionKey).Object));

    /// <summary>A move or rotate button of the editor's pointer by its caption ("+Y", "-X", "X 45°"...).</summary>
    public void PointerButton(string caption)
    {
        var button = UI.rotationPointer!.Object.GetAllInChildren<BtnInputEditBlock>().Single(b => b.Object.Name == "Button " + caption && b.Object.ActiveInHierarchy);
        Click(Centre(button.Object));
    }

    /// <summary>The vehicle as its file would hold it now.</summary>
    public string File() => VehicleJson.Write(Saves.BuildRecord(), out _)!;
}
