/*
 * Runs the map scene without a window and plays a player's mouse and keys into it: dragging
 * blocks, using the save panel, and starting play. The constructor prepares a data folder and a
 * runtime, but the scene exists only once a test has called Open, which the other helpers rely on.
 * Input passes through Frame, which scripts it for the coming frame and runs that frame, so each
 * Down, Move or Up costs one frame. Building and UIgame are reached through their static scr
 * fields, and the tests read the outcome from them and from the saved files.
 */
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game.Tests.GameScene;

/// <summary>
/// The real game scene with the shipped blocks: the player drags a cube out of the palette onto the cabin with the
/// mouse, one scripted frame at a time.
/// </summary>
public sealed class MapBuildingTests : IDisposable
{
    /// <summary>
    /// A folder of its own for each test, since xUnit makes a new instance of the class per test;
    /// saved vehicles can't carry over from one to the next.
    /// </summary>
    private readonly string _data;
    private readonly HeadlessPlatform _platform;
    private readonly Runtime _runtime;

    public MapBuildingTests()
    {
        _data = Path.Combine(Path.GetTempPath(), "blockyard-mapbuild-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        // The statics are pointed at the new folder before the runtime is made and any scene is
        // loaded, so nothing of an earlier test is picked up.
        GameStatics.Reset(_data);
        _platform = new HeadlessPlatform(1f / 60f, screenSize: new Vector2(1280, 720));
        // An exception in a game callback surfaces in the test that caused it.
        _runtime = new Runtime(_platform, new RuntimeOptions { ThrowOnCallbackError = true });
    }

    public void Dispose()
    {
        // The runtime goes first, then its folder. A file still held open only leaves the folder
        // behind and doesn't fail the test.
        _runtime.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Looked up on each use, so it gives the building of the scene now loaded; before Open there
    /// is none to rely on.
    /// </summary>
    private Building B => Building.scr!;

    private void Open(int modeGame)
    {
        // The mode has to be stored before the scene loads.
        PlayerPrefsSafe.SetInt("modeGame", modeGame);
        Scenes.LoadNow(GameScenes.Map);
        // Let the orbit camera settle on its target before aiming at the scene.
        _runtime.RunFrames(180);
    }

    private void Frame(Action<InputState>? input = null)
    {
        // The input is booked under the current frame number, so it must be scripted before
        // RunFrame, which then consumes it.
        if (input != null) _platform.Script.At(_runtime.FrameCount, input);
        _runtime.RunFrame();
    }

    private void Down(Vector2 p) => Frame(s => { s.SetPointer(p); s.SetButton(MouseButton.Left, true); });
    private void Move(Vector2 p) => Frame(s => s.SetPointer(p));
    private void Up(Vector2 p) => Frame(s => { s.SetPointer(p); s.SetButton(MouseButton.Left, false); });

    private static Vector2 Screen(Vector3 world)
    {
        // Valid only for the camera as it stands now: after the camera moves, the same world point
        // has to be projected again. The depth is dropped.
        var s = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    private Vector2 PaletteCell(string name)
    {
        // Single throws if the palette has no such cell or more than one, so a changed palette
        // fails here and not later in a drag.
        var cell = UIgame.scr!.buttonBlocks.Single(c => c.nameBlock == name);
        return cell.Object.Get<RectTransform>()!.ScreenRect.Center;
    }

    /// <summary>Presses the cube's palette cell, lifts the pointer into the scene and brings it onto a world point.</summary>
    private void DragCubeOnto(Vector3 world)
    {
        // The button stays down at the end, leaving the cube in hand; the caller decides where to
        // go next and when to call Up.
        var cell = PaletteCell("Cube");
        Down(cell);
        Move(cell + new Vector2(0, 300));
        Move(cell + new Vector2(0, 310));
        Move(Screen(world));
        // One more frame with the pointer a pixel further on, so the drag ends on a small movement
        // and not on the long jump into the scene.
        Move(Screen(world) + new Vector2(1, 1));
    }

    [Fact]
    public void A_cube_from_the_palette_snaps_to_the_cabin_turns_red_against_a_wall_and_installs_on_release()
    {
        Open(modeGame: 0);
        var cabin = B.listBlocks[0];
        var c = cabin.Transform.Position;
        // A wall just off the cabin's right face: a cube put there would stand in it.
        var wall = new SceneObject("Wall");
        wall.Transform.Position = c + new Vector3(1.5f, 0f, 0f);
        // Centred 1.5 from the cabin and 0.6 wide, the wall reaches from 1.2 to 1.8 along X.
        wall.Add<BoxCollider>().Size = new Vector3(0.6f, 3f, 3f);
        _runtime.RunFrames(2);

        // Aimed 0.05 off the middle of the face on purpose: the cube must end up at exactly 0.5
        // along X, which shows that it snapped and didn't just follow the pointer.
        DragCubeOnto(c + new Vector3(0.5f, 0.05f, -0.05f));
        var cube = B.cpScript!;
        Assert.NotNull(cube);
        Assert.Equal("Cube", cube.Object.Name);
        Assert.True(Vector3.Distance(c + new Vector3(0.5f, 0f, 0f), cube.Transform.Position) < 1e-3f, $"cube at {cube.Transform.Position}");
        Assert.True(B.intersection);
        Assert.Equal(ConnectionPoints.Red, cube.boxRed!.Object.Get<MeshRenderer>()!.Tint);

        // Over the top face it fits; letting go installs it there.
        Move(Screen(c + new Vector3(0.05f, 0.5f, 0.05f)));
        Move(Screen(c + new Vector3(0.05f, 0.5f, 0.05f)) + new Vector2(1, 1));
        Assert.False(B.intersection);
        Assert.True(Vector3.Distance(c + new Vector3(0f, 0.5f, 0f), cube.Transform.Position) < 1e-3f, $"cube at {cube.Transform.Position}");
        // Released on the very point of the last move, so letting go can't shift the cube from the
        // place just checked.
        Up(Screen(c + new Vector3(0.05f, 0.5f, 0.05f)) + new Vector2(1, 1));

        Assert.Equal(2, B.listBlocks.Count);
        // The dragged object itself becomes part of the vehicle, right after the cabin, and no
        // copy of it is made.
        Assert.Same(cube, B.listBlocks[1]);
        Assert.Null(B.createBlock);
        Assert.True(cube.Object.Get<Collider>()!.Enabled);
    }

    [Fact]
    public void In_the_sandbox_a_cube_dragged_back_onto_the_palette_strip_is_cancelled()
    {
        Open(modeGame: 1);
        var c = B.listBlocks[0].Transform.Position;
        DragCubeOnto(c + new Vector3(0.05f, 0.5f, 0.05f));
        var cube = B.cpScript!;
        Assert.NotNull(cube);

        var strip = PaletteCell("Cube");
        Move(strip);
        // The block carried over the palette shows no cell's name.
        Assert.False(UIgame.scr!.tooltip!.ActiveInHierarchy);
        Up(strip);
        _runtime.RunFrames(1);
        // The variable still refers to the cube after it is destroyed, so a null check would tell
        // nothing; IsAlive does.
        Assert.False(cube.IsAlive());
        Assert.Single(B.listBlocks);
        Assert.Equal("", B.createNameBlock);
        // A pointer brought onto a cell with no block in hand does.
        Move(new Vector2(640f, 420f));
        Move(PaletteCell("Cube"));
        Assert.True(UIgame.scr!.tooltip!.ActiveInHierarchy);
    }

    [Fact]
    public void The_camera_follows_the_cabin_when_the_vehicle_moves_away_in_play()
    {
        Open(modeGame: 1);
        var cabin = B.listBlocks[0];
        var rig = UIgame.scr!.Object.Transform;
        Move(new Vector2(640f, 420f));
        B.Play();
        _runtime.RunFrames(60);
        Assert.True(B.checkBlocksConnect);
        // As if the vehicle had driven off: the camera's rig comes after it.
        cabin.Transform.Position += new Vector3(15f, 0f, 10f);
        // The jump is about 18 units along the ground, so a rig that stayed behind would miss the
        // limit of 0.5 by far. Only X and Z are compared, leaving the rig's height free.
        _runtime.RunFrames(240);
        var gap = rig.Position - cabin.Transform.Position;
        Assert.True(new Vector2(gap.X, gap.Z).Length() < 0.5f, $"rig at {rig.Position}, cabin at {cabin.Transform.Position}");
    }

    private void ClickButton(string name)
    {
        // Searches the save panel only, hidden children included or not as GetAllInChildren
        // decides; the answer buttons of the question are looked up in their own panel.
        var button = UIgame.scr!.saveLoadBlocks.panelSaveLoad!.GetAllInChildren<Button>().Single(b => b.Object.Name == name);
        var p = button.RectTransform.ScreenRect.Center;
        Down(p);
        Up(p);
    }

    [Fact]
    public void The_save_panel_saves_asks_before_overwriting_and_loads_the_vehicle_back()
    {
        Open(modeGame: 1);
        var ui = UIgame.scr!;
        var c = B.listBlocks[0].Transform.Position;
        DragCubeOnto(c + new Vector3(0.05f, 0.5f, 0.05f));
        Up(Screen(c + new Vector3(0.05f, 0.5f, 0.05f)) + new Vector2(1, 1));
        Assert.Equal(2, B.listBlocks.Count);

        var panel = ui.saveLoadBlocks;
        panel.panelSaveLoad!.SetActive(true);
        panel.InputNameSave!.Text = "Tower";
        ClickButton("Button Save");
        var file = VehicleStore.GetFilepath("Tower");
        Assert.True(File.Exists(file));
        // Kept to compare with the file after the confirmed overwrite: the vehicle hasn't changed,
        // so the text must come out the same.
        string first = File.ReadAllText(file);

        // Saving under the same name again asks first; yes writes it (over what the file held meanwhile).
        File.WriteAllText(file, "an older vehicle");
        panel.InputNameSave.Text = "Tower";
        ClickButton("Button Save");
        Assert.True(panel.ConfirmationPanel!.ActiveSelf);
        Assert.EndsWith(" Tower?", panel.TextConfirmationInfo!.Value);
        // While the question is open the file must be untouched; the marker text would be gone if
        // the save had been written before the answer.
        Assert.Equal("an older vehicle", File.ReadAllText(file));
        var yes = panel.ConfirmationPanel.GetAllInChildren<Button>().Single(b => b.Object.Name == "Button btn_yes");
        Down(yes.RectTransform.ScreenRect.Center);
        Up(yes.RectTransform.ScreenRect.Center);
        Assert.False(panel.ConfirmationPanel.ActiveSelf);
        Assert.Equal(first, File.ReadAllText(file));

        // Clear the vehicle and load it back from the panel.
        B.DeleteAllBlocks();
        _runtime.RunFrames(2);
        // Clearing leaves one block, the cabin, so the cube found after loading can only have come
        // from the file.
        Assert.Single(B.listBlocks);
        panel.InputNameSave.Text = "Tower";
        ClickButton("Button Load");
        _runtime.RunFrames(30);
        Assert.Equal(2, B.listBlocks.Count(b => b.IsAlive()));
        Assert.Equal("Cube", B.listBlocks[1].Object.Name);
    }

    [Fact]
    public void A_question_closed_without_an_answer_never_lets_a_later_save_overwrite()
    {
        Open(modeGame: 1);
        var c = B.listBlocks[0].Transform.Position;
        DragCubeOnto(c + new Vector3(0.05f, 0.5f, 0.05f));
        Up(Screen(c + new Vector3(0.05f, 0.5f, 0.05f)) + new Vector2(1, 1));
        var panel = UIgame.scr!.saveLoadBlocks;
        // Nothing has been saved in this test yet, so the directory may not exist and is made
        // before writing into it.
        Directory.CreateDirectory(VehicleStore.GetDirectory());
        File.WriteAllText(VehicleStore.GetFilepath("Keep"), "the player's own file");

        panel.panelSaveLoad!.SetActive(true);
        panel.InputNameSave!.Text = "Keep";
        ClickButton("Button Save");
        Assert.True(panel.ConfirmationPanel!.ActiveSelf);
        // Escape closes the question: that is a no.
        Frame(s => s.SetKey(Key.Escape, true));
        // The key is released as well, so Escape isn't still held during the second save.
        Frame(s => s.SetKey(Key.Escape, false));
        Assert.False(panel.ConfirmationPanel.ActiveSelf);

        panel.InputNameSave.Text = "Keep";
        ClickButton("Button Save");
        // The second save has to ask again. Had the first, unanswered question left a consent
        // behind, this save would go straight through and replace the player's text.
        Assert.True(panel.ConfirmationPanel.ActiveSelf);
        Assert.Equal("the player's own file", File.ReadAllText(VehicleStore.GetFilepath("Keep")));
    }

    private ConnectionPoints BuildCubeOnTop()
    {
        var c = B.listBlocks[0].Transform.Position;
        DragCubeOnto(c + new Vector3(0.05f, 0.5f, 0.05f));
        Up(Screen(c + new Vector3(0.05f, 0.5f, 0.05f)) + new Vector2(1, 1));
        Assert.Equal(2, B.listBlocks.Count);
        // Index 0 is the cabin, so the new cube is at 1.
        return B.listBlocks[1];
    }

    [Fact]
    public void Play_waits_while_a_new_block_is_in_hand_or_a_vehicle_is_being_rebuilt()
    {
        Open(modeGame: 1);
        var saves = UIgame.scr!.Object.Get<SaveLoadData>()!;
        var c = B.listBlocks[0].Transform.Position;
        DragCubeOnto(c + new Vector3(0.05f, 0.5f, 0.05f));
        B.Play();
        // The left button is still down with the cube in hand, so the request to play has no
        // effect.
        Assert.False(B.GetPlayGame);
        Up(Screen(c + new Vector3(0.05f, 0.5f, 0.05f)) + new Vector2(1, 1));
        Assert.Equal(2, B.listBlocks.Count);
        Assert.Equal(SaveStep.Write, saves.SaveVehicle("Tower"));

        // Returns true as soon as the load is accepted. The rebuilding takes further frames, and
        // the single frame run by Move isn't enough to end it, so the Play after it is refused
        // too.
        Assert.True(saves.LoadNameOrFile("Tower"));
        Move(new Vector2(640f, 420f));
        B.Play();
        Assert.False(B.GetPlayGame);
        _runtime.RunFrames(30);
        Assert.False(saves.IsRebuilding);
        B.Play();
        Assert.True(B.GetPlayGame);
    }

    [Fact]
    public void In_play_a_save_keeps_the_built_vehicle_and_a_load_returns_to_building_first()
    {
        Open(modeGame: 1);
        var saves = UIgame.scr!.Object.Get<SaveLoadData>()!;
        var cube = BuildCubeOnTop();
        // Taken before play starts, as the reference for both the save made in play and the load
        // at the end.
        var built = cube.Transform.Position;
        Assert.Equal(SaveStep.Write, saves.SaveVehicle("Tower"));
        string tower = File.ReadAllText(VehicleStore.GetFilepath("Tower"));

        Move(new Vector2(640f, 420f));
        B.Play();
        _runtime.RunFrames(60);
        Assert.True(B.checkBlocksConnect);
        // The cube is knocked far away; the saved vehicle is still the one that was built.
        cube.Transform.Position = built + new Vector3(6f, 0f, 3f);
        // The cube now lies about 6.7 units from where it was built, so a save that took the live
        // positions would fail the comparison below by a wide margin.
        Assert.Equal(SaveStep.Write, saves.SaveVehicle("Wreck"));
        var a = VehicleJson.Read(tower).Vehicle!;
        var b = VehicleJson.Read(File.ReadAllText(VehicleStore.GetFilepath("Wreck"))).Vehicle!;
        Assert.Equal(a.nameBlock, b.nameBlock);
        // Blocks are compared index by index, which works because the name lists were just found
        // equal in order as well as in content.
        for (int i = 0; i < a.totalBlock; i++)
        {
            Assert.True(Vector3.Distance(a.pos[i], b.pos[i]) < 1e-3f, $"block {i} saved at {b.pos[i]}, built at {a.pos[i]}");
            Assert.True(Mathf.Angle(a.Rotation(i), b.Rotation(i)) < 1f, $"block {i} saved turned otherwise");
        }

        Assert.True(saves.LoadNameOrFile("Tower"));
        // Checked before another frame runs: the load itself ends play, and the rebuilding follows
        // in the frames after it.
        Assert.False(B.GetPlayGame);
        _runtime.RunFrames(30);
        Assert.Equal(2, B.listBlocks.Count(b => b.IsAlive()));
        Assert.True(Vector3.Distance(built, B.listBlocks[1].Transform.Position) < 1e-3f, $"cube at {B.listBlocks[1].Transform.Position}");
    }
}
