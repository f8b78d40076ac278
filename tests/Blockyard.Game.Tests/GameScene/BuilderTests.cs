/*
 * Plays the real game scene as a user would: MapDriver moves the pointer, presses keys and clicks
 * panel buttons, and the tests read the outcome from Building, the refusal note and the vehicle
 * file. The vehicle starts as a lone cabin, at index 0 of listBlocks, and most tests add a cube on
 * top first. An edit is opened on a block, changed through the panel and closed by Done, Escape or
 * Space, which are refused while something does not fit. The undo tests compare whole vehicle
 * files, so any difference that is saved counts.
 */
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game.Tests.GameScene;

/// <summary>Editing, play and undo in the real game scene, through the mouse, the keys and the panels.</summary>
public sealed class BuilderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets a fresh scene,
    /// and Dispose takes it down afterwards.
    /// </summary>
    private readonly MapDriver _d = new();

    public void Dispose() => _d.Dispose();

    private Building B => _d.B;

    /// <summary>
    /// Drops a cube just off the middle of the cabin's top face and insists that it was installed,
    /// so callers can rely on a vehicle of two blocks.
    /// </summary>
    private ConnectionPoints CubeOnTop()
    {
        var c = _d.Cabin.Transform.Position;
        var cube = _d.PlaceFromPalette("Cube", c + new Vector3(0.05f, 0.5f, 0.05f));
        Assert.NotNull(cube);
        return cube!;
    }

    [Fact]
    public void A_block_in_hand_that_does_not_fit_says_why_by_the_pointer_and_a_moment_after_it_is_let_go()
    {
        var c = _d.Cabin.Transform.Position;
        // A rock just off the cabin's right face: a cube put there would stand in it.
        var rock = new SceneObject("Rock");
        // The rock reaches from 1.2 to 1.8 to the right of the cabin's centre, and a cube on that
        // face from about 0.51 to 1.49, so they overlap by nearly 0.3.
        rock.Transform.Position = c + new Vector3(1.5f, 0f, 0f);
        rock.Add<BoxCollider>().Size = new Vector3(0.6f, 3f, 3f);
        _d.Frames(2);
        var cell = _d.PaletteCell("Cube");
        _d.Down(cell);
        // The drag is spelled out because the test needs the block while it is still in hand. It
        // first leaves the strip upwards, then goes to the face.
        _d.Move(cell + new Vector2(0, 300));
        var face = MapDriver.Screen(c + new Vector3(0.5f, 0.05f, -0.05f));
        _d.Move(face);
        _d.Move(face + new Vector2(1, 1));
        var note = _d.UI.refusalNote!;
        // An obstacle that is not a block is reported as ground, even when it is a rock standing
        // beside the vehicle.
        Assert.Equal(BlockFit.TouchesGround, note.Shown);
        var at = note.Object.Get<RectTransform>()!.ScreenRect;
        Assert.True(Vector2.Distance(at.Min, face) < 80f, $"the note at {at}, the pointer at {face}");
        Assert.Equal(LocalizationText.GetText("text_refuse_ground"), note.label!.Value);
        _d.Up(face + new Vector2(1, 1));
        Assert.Single(B.listBlocks);
        // A second after the release the note still shows; once the linger time, turned into
        // frames at 60 a second, has passed as well, it must be gone.
        _d.Frames(60);
        Assert.Equal(BlockFit.TouchesGround, note.Shown);
        _d.Frames((int)(Building.RefusalLinger * 60));
        Assert.Equal(BlockFit.Fits, note.Shown);
    }

    [Fact]
    public void A_click_on_a_block_in_the_first_half_second_of_play_opens_no_edit()
    {
        var cube = CubeOnTop();
        _d.Move(MapDriver.SceneCentre);
        _d.Key(Key.Space);
        Assert.True(B.GetPlayGame);
        Assert.False(B.checkBlocksConnect);
        _d.OpenEdit(cube);
        Assert.False(B.editingBlock);
        // 40 frames are about 0.67 seconds, past the opening half second. Clicking a block must
        // open no edit after it either, as long as play lasts.
        _d.Frames(40);
        Assert.True(B.checkBlocksConnect);
        _d.OpenEdit(cube);
        Assert.False(B.editingBlock);
        Assert.False(_d.UI.PanelBlocks!.ActiveSelf);
        _d.Key(Key.Space);
        Assert.False(B.GetPlayGame);
    }

    [Fact]
    public void Deleting_a_block_that_did_not_fit_leaves_the_next_edit_free()
    {
        var cube = CubeOnTop();
        _d.OpenEdit(cube);
        _d.EditPanel("btn_move");
        // One step down pushes the cube into the cabin, which is a block, so the reason is
        // OverlapsBlock and not TouchesGround.
        _d.PointerButton("-Y");
        Assert.True(B.intersectionBlock);
        Assert.Equal(BlockFit.OverlapsBlock, _d.UI.refusalNote!.Shown);
        _d.EditPanel("btn_delete_block");
        _d.Frames(10);
        Assert.False(cube.IsAlive());
        Assert.Equal(BlockFit.Fits, _d.UI.refusalNote.Shown);

        // The deleted cube was the one that did not fit. If its refusal outlived it, Done on the
        // cabin would be turned down and play could not start.
        _d.OpenEdit(_d.Cabin);
        Assert.True(B.editingBlock);
        _d.EditPanel("btn_done");
        Assert.False(B.editingBlock);
        _d.Move(MapDriver.SceneCentre);
        _d.Key(Key.Space);
        Assert.True(B.GetPlayGame);
    }

    [Fact]
    public void A_turned_cabin_put_back_by_the_reset_closes_with_done_and_with_escape()
    {
        Assert.True(_d.Saves.LoadNameOrFile(Path.Combine(AppContext.BaseDirectory, "Play", "car.json")));
        _d.Frames(30);
        // Both ways of closing run on the same loaded car, so the second round also shows that the
        // first left nothing turned or marked.
        foreach (var close in new Action[] { () => _d.EditPanel("btn_done"), () => _d.Key(Key.Escape) })
        {
            _d.OpenEdit(_d.Cabin, _d.Cabin.Transform.Position + new Vector3(0f, 0.45f, 0f));
            Assert.True(B.editingBlock);
            _d.EditPanel("btn_rotate");
            _d.PointerButton("X 45°");
            Assert.True(B.intersectionBlock);
            _d.EditPanel("btn_undo_rotation");
            // The reset must clear the refusal itself, since closing follows straight after and is
            // refused while intersectionBlock is set.
            Assert.False(B.intersectionBlock);
            close();
            Assert.False(B.editingBlock);
            Assert.All(B.listBlocks, b => Assert.False(b.boxRed!.Object.ActiveSelf));
        }
    }

    [Fact]
    public void A_cabin_sunk_into_the_ground_is_refused_however_soon_done_is_pressed()
    {
        CubeOnTop();
        _d.OpenEdit(_d.Cabin);
        _d.EditPanel("btn_move");
        _d.PointerButton("-Y");
        // Done in the very next frame: the cabin touches the ground though the cube above it fits.
        _d.EditPanel("btn_done");
        Assert.True(B.editingBlock);
        Assert.True(B.intersectionBlock);
        Assert.Equal(BlockFit.TouchesGround, _d.UI.refusalNote!.Shown);
        Assert.True(_d.Cabin.boxRed!.Object.ActiveSelf);
        // Escape and Space must be refused just as Done is: the edit stays open, and Space does
        // not start play either.
        _d.Key(Key.Escape);
        Assert.True(B.editingBlock);
        _d.Key(Key.Space);
        Assert.True(B.editingBlock);
        Assert.False(B.GetPlayGame);

        // One step up undoes the one step down. The same Done now succeeds, so a refusal does not
        // lock the edit.
        _d.PointerButton("+Y");
        _d.EditPanel("btn_done");
        Assert.False(B.editingBlock);
        Assert.All(B.listBlocks, b => Assert.False(b.boxRed!.Object.ActiveSelf));
        Assert.Equal(BlockFit.Fits, _d.UI.refusalNote.Shown);
    }

    [Fact]
    public void A_cabin_move_is_judged_over_every_block_it_carries()
    {
        var top = CubeOnTop();
        var c = _d.Cabin.Transform.Position;
        Assert.NotNull(_d.PlaceFromPalette("WheelLarge", c + new Vector3(0.5f, 0.05f, -0.05f)));
        // The click goes to the lower part of a side face, away from the cube on top and the wheel
        // on the right. The next check makes sure that it picked the cabin and not a block it
        // carries.
        _d.OpenEdit(_d.Cabin, c + new Vector3(0.1f, -0.1f, -0.49f));
        Assert.Same(_d.Cabin, B.cpScript);
        _d.EditPanel("btn_move");
        // Eight steps up: the cabin and the wheel stay inside the build area, the cube on top leaves it.
        for (int i = 0; i < 8; i++) _d.PointerButton("+Y");
        // These two lines establish the case: the cabin is still within the height limit and only
        // the cube is above it. A check of the edited block alone would accept the move.
        Assert.True(_d.Cabin.Transform.Position.Y <= ConnectionPoints.BuildVolume.Y);
        Assert.True(top.Transform.Position.Y > ConnectionPoints.BuildVolume.Y);
        _d.EditPanel("btn_done");

        Assert.True(B.editingBlock);
        Assert.Equal(BlockFit.OutsideArea, _d.UI.refusalNote!.Shown);
        Assert.True(top.boxRed!.Object.ActiveSelf);
    }

    [Fact]
    public void A_block_moved_into_another_is_refused_by_done_pressed_in_the_next_frame()
    {
        var cube = CubeOnTop();
        _d.OpenEdit(cube);
        _d.EditPanel("btn_move");
        _d.PointerButton("-Y");
        _d.EditPanel("btn_done");
        Assert.True(B.editingBlock);
        Assert.True(cube.boxRed!.Object.ActiveSelf);
    }

    [Fact]
    public void Space_plays_from_over_the_palette_and_confirms_an_open_edit_first()
    {
        // The pointer rests on the palette so that the key is pressed while the interface, not the
        // scene, is under it.
        _d.Move(_d.PaletteCell("Cube"));
        _d.Key(Key.Space);
        Assert.True(B.GetPlayGame);
        _d.Frames(40);
        _d.Key(Key.Space);
        Assert.False(B.GetPlayGame);

        var cube = CubeOnTop();
        _d.OpenEdit(cube);
        _d.Move(_d.Centre(_d.UI.PanelEditBlock!));
        // One press does two things in order: it confirms the edit, then starts play.
        _d.Key(Key.Space);
        Assert.False(B.editingBlock);
        Assert.True(B.GetPlayGame);
        _d.Key(Key.Space);

    }

    [Fact]
    public void Keys_typed_into_a_text_field_neither_undo_nor_play()
    {
        CubeOnTop();
        var panel = _d.UI.saveLoadBlocks.panelSaveLoad!;
        panel.SetActive(true);
        _d.Frames(1);
        // The click gives the name field the focus, and from then on keys belong to the text.
        _d.Click(_d.Centre(_d.UI.saveLoadBlocks.InputNameSave!.Object));
        _d.Chord(Key.Z, Key.LeftControl);
        Assert.Equal(2, B.listBlocks.Count);
        // Hiding the panel ends the typing. The same chord now removes the cube, which shows that
        // there was a step to undo all along.
        panel.SetActive(false);
        _d.Frames(1);
        _d.Chord(Key.Z, Key.LeftControl);
        Assert.Single(B.listBlocks);
    }

    [Fact]
    public void A_left_drag_that_starts_on_a_block_turns_the_camera_and_opens_no_edit()
    {
        var cube = CubeOnTop();
        float yaw = _d.Orbit.camAngleX;
        var from = MapDriver.Screen(cube.correctPos!.Position);
        _d.Down(from);
        // Ten moves of 20 pixels make a drag of 200, far too long to be taken for a click on the
        // cube it starts on.
        for (int i = 1; i <= 10; i++) _d.Move(from + new Vector2(20f * i, 0f));
        _d.Up(from + new Vector2(200f, 0f));
        _d.Frames(5);
        Assert.False(B.editingBlock);
        Assert.NotEqual(yaw, _d.Orbit.camAngleX);
    }

    [Fact]
    public void A_chord_typed_within_one_frame_undoes()
    {
        CubeOnTop();
        // All four key changes arrive before the frame is handled, so by its end no key is down.
        // Undo must be recognised from the presses within the frame, not from which keys are held
        // afterwards.
        _d.Frame(s => { s.SetKey(Key.LeftControl, true); s.SetKey(Key.Z, true); s.SetKey(Key.Z, false); s.SetKey(Key.LeftControl, false); });
        Assert.Single(B.listBlocks);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_switches_the_palette_tab()
    {
        // Press and release share one frame here as well, so a tab that looked only at the
        // button's state at the end of the frame would miss the click.
        _d.QuickClick(_d.Tab(BlockType.Locomotion));
        Assert.Equal((int)BlockType.Locomotion, _d.UI.lastButtonId);
        _d.QuickClick(_d.Tab(BlockType.Armour));
        Assert.Equal((int)BlockType.Armour, _d.UI.lastButtonId);
    }

    [Fact]
    public void Undo_and_redo_over_ten_mixed_steps_give_back_the_vehicle_file_of_each_step()
    {
        // files[0] is the untouched vehicle and files[i] the vehicle after step i, so both walks
        // through the history below can compare by index.
        var files = new List<string> { _d.File() };
        void Step(Action edit)
        {
            edit();
            files.Add(_d.File());
            // A step that left the file unchanged would let a missing or doubled undo entry go
            // unnoticed.
            Assert.True(files[^2] != files[^1], $"step {files.Count - 1} changed nothing");
        }
        var c = _d.Cabin.Transform.Position;
        // Assigned inside the step lambdas and needed by later ones, hence declared out here with
        // a placeholder null.
        ConnectionPoints top = null!, front = null!;
        Step(() => top = CubeOnTop());
        Step(() => front = _d.PlaceFromPalette("Cube", c + new Vector3(0.5f, 0.05f, -0.05f))!);
        Step(() => _d.PlaceFromPalette("WheelLarge", front.correctPos!.Position + new Vector3(0.05f, 0.05f, -0.5f)));
        // The edit opened here stays open for the next three steps. Each press of a pointer button
        // or of the reset is an undo step of its own, while opening and closing the edit add none.
        Step(() =>
        {
            _d.OpenEdit(top);
            _d.EditPanel("btn_move");
            _d.PointerButton("+Y");
        });
        Step(() =>
        {
            _d.EditPanel("btn_rotate");
            _d.PointerButton("Y 45°");
        });
        Step(() => _d.EditPanel("btn_undo_rotation"));
        Step(() =>
        {
            _d.PointerButton("Z 45°");
            _d.EditPanel("btn_done");
        });
        Step(() =>
        {
            _d.OpenEdit(_d.Cabin, c + new Vector3(-0.2f, 0.45f, -0.2f));
            _d.EditPanel("btn_move");
            _d.PointerButton("+Y");
            _d.EditPanel("btn_done");
        });
        Step(() =>
        {
            // Its top: the wheel on its side stands between the camera and its middle.
            _d.OpenEdit(front, front.correctPos!.Position + new Vector3(0.1f, 0.45f, 0.2f));
            _d.EditPanel("btn_delete_block");
        });
        // Clear removes everything except the cabin and counts as a single step, however many
        // blocks go.
        Step(() => _d.Click(_d.Centre(_d.TopButton("Clear"))));
        Assert.Equal(11, files.Count);
        Assert.Single(B.listBlocks);

        // Goes back from step 9 to 0, by the keys for even steps and by the button for odd ones,
        // since both must work on the same history.
        for (int i = files.Count - 2; i >= 0; i--)
        {
            if (i % 2 == 0) _d.Chord(Key.Z, Key.LeftControl);
            else _d.Click(_d.Centre(_d.TopButton("Undo")));
            Assert.Equal(files[i], _d.File());
        }
        // One undo too many: with the history used up it must change nothing.
        _d.Chord(Key.Z, Key.LeftControl);
        Assert.Equal(files[0], _d.File());
        // Takes turns between the three ways to redo: step 1 uses Ctrl+Shift+Z, step 2 the button,
        // step 3 Ctrl+Y.
        for (int i = 1; i < files.Count; i++)
        {
            if (i % 3 == 0) _d.Chord(Key.Y, Key.LeftControl);
            else if (i % 3 == 1) _d.Chord(Key.Z, Key.LeftControl, Key.LeftShift);
            else _d.Click(_d.Centre(_d.TopButton("Redo")));
            Assert.Equal(files[i], _d.File());
        }
        // One undo brings the cleared vehicle back whole, and it still drives into play and back.
        _d.Chord(Key.Z, Key.LeftControl);
        Assert.Equal(files[^2], _d.File());
        // Two frames pass first, so a block that was still on its way out after the clear would
        // show up as dead.
        _d.Frames(2);
        Assert.All(B.listBlocks, b => Assert.True(b.IsAlive()));
        _d.Move(MapDriver.SceneCentre);
        _d.Key(Key.Space);
        _d.Frames(60);
        _d.Key(Key.Space);
        Assert.Equal(files[^2], _d.File());
        // Playing neither adds to the history nor empties it: the next undo goes on to the step
        // before the delete.
        _d.Chord(Key.Z, Key.LeftControl);
        Assert.Equal(files[^3], _d.File());
    }

    [Fact]
    public void Undo_keeps_the_settings_of_functional_blocks()
    {
        var c = _d.Cabin.Transform.Position;
        _d.PlaceFromPalette("WheelLarge", c + new Vector3(0.5f, 0.05f, -0.05f));
        _d.OpenEdit(B.listBlocks[1]);
        Assert.True(B.editingBlock);
        // The settings panel's reverse switch, flipped while the edit is open.
        bool Reversed() => _d.Saves.GetReverceBlock(B.listBlocks[1], false);
        bool placed = Reversed();
        _d.Saves.SetReverceBlock(B.listBlocks[1], !placed);
        _d.EditPanel("btn_done");
        CubeOnTop();
        // Takes back only the cube; the wheel must keep its flipped switch. The second undo then
        // reverts the switch, which shows that the flip was recorded as a step of its own.
        _d.Chord(Key.Z, Key.LeftControl);
        Assert.Equal(2, B.listBlocks.Count);
        Assert.Equal(!placed, Reversed());
        _d.Chord(Key.Z, Key.LeftControl);
        Assert.Equal(placed, Reversed());
        _d.Chord(Key.Y, Key.LeftControl);
        Assert.Equal(!placed, Reversed());
    }

    [Fact]
    public void Undo_of_a_block_moved_into_another_puts_it_back_where_it_fitted()
    {
        var cube = CubeOnTop();
        // Taken while the cube still fits. Undo must return to this file, not to the overlapping
        // position.
        string placed = _d.File();
        _d.OpenEdit(cube);
        _d.EditPanel("btn_move");
        _d.PointerButton("-Y");
        Assert.True(B.intersectionBlock);
        // Undo is pressed with the edit open and refused. It has to close the edit and clear the
        // refusal, the red boxes and the note together, or later edits would stay blocked.
        _d.Chord(Key.Z, Key.LeftControl);
        Assert.False(B.editingBlock);
        Assert.False(B.intersectionBlock);
        Assert.Equal(placed, _d.File());
        Assert.All(B.listBlocks, b => Assert.False(b.boxRed!.Object.ActiveSelf));
        Assert.Equal(BlockFit.Fits, _d.UI.refusalNote!.Shown);
        // The position that did not fit is not kept for redo, so this leaves the vehicle as it is.
        _d.Chord(Key.Y, Key.LeftControl);
        Assert.Equal(placed, _d.File());
    }

    [Fact]
    public void A_load_clears_the_history()
    {
        // Puts a step in the history first; otherwise the load would have nothing to clear.
        CubeOnTop();
        Assert.True(_d.Saves.LoadNameOrFile(Path.Combine(AppContext.BaseDirectory, "Play", "car.json")));
        _d.Frames(30);
        string loaded = _d.File();
        // If the old step had survived, this undo would replace the loaded car with the vehicle
        // from before it.
        _d.Chord(Key.Z, Key.LeftControl);
        Assert.Equal(loaded, _d.File());
        Assert.Equal(0, B.UndoCount);
    }
}
