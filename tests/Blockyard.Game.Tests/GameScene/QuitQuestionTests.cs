/*
 * Drives the whole game scene through MapDriver and checks when a vehicle counts as changed and
 * how a request to close the window is answered. The constructor gives the runtime
 * UIgame.AskBeforeClosing as its close veto, so a close either sets QuitRequested or brings up the
 * card. The tests act with keys, clicks and direct calls to the save code, then read
 * HasUnsavedChanges, QuitRequested and the card's active state. xUnit builds a new instance for
 * each test case, so no case sees another's vehicle or card.
 */
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game.Tests.GameScene;

/// <summary>Closing the window while the vehicle has changes not saved asks first.</summary>
public sealed class QuitQuestionTests : IDisposable
{
    private readonly MapDriver _d = new();

    public QuitQuestionTests() => _d.Runtime.CloseVeto = UIgame.AskBeforeClosing;

    public void Dispose() => _d.Dispose();

    private Building B => _d.B;
    private SceneObject Card => _d.UI.panelQuitConfirm!;

    private static string Car => Path.Combine(AppContext.BaseDirectory, "Play", "car.json");

    /// <summary>
    /// The target lies half a unit above the cabin's position and 0.05 off it in X and Z.
    /// PlaceFromPalette gives null when the block count did not grow, so a failed drop stops the
    /// test here.
    /// </summary>
    private void CubeOnTop() => Assert.NotNull(_d.PlaceFromPalette("Cube", _d.Cabin.Transform.Position + new Vector3(0.05f, 0.5f, 0.05f)));

    [Fact]
    public void Every_change_counts_and_a_save_or_a_load_clears_them()
    {
        Assert.False(B.HasUnsavedChanges);
        CubeOnTop();
        Assert.True(B.HasUnsavedChanges);
        // Undo brings back the starting vehicle and the flag falls with it: it tells whether the
        // vehicle differs, not whether edits were made.
        _d.Chord(Key.Z, Key.LeftControl);
        Assert.False(B.HasUnsavedChanges);
        _d.Chord(Key.Y, Key.LeftControl);
        Assert.True(B.HasUnsavedChanges);
        Assert.Equal(SaveStep.Write, _d.Saves.SaveVehicle("Tower"));
        Assert.False(B.HasUnsavedChanges);
        // The same undo now leads away from the saved vehicle, because the save made the one with
        // the cube the state to compare with.
        _d.Chord(Key.Z, Key.LeftControl);
        Assert.True(B.HasUnsavedChanges);

        Assert.True(_d.Saves.LoadNameOrFile(Car));
        Assert.False(B.HasUnsavedChanges);
        _d.Frames(30);
        Assert.False(B.HasUnsavedChanges);
        // Driving moves the blocks, not the vehicle as built.
        _d.Move(MapDriver.SceneCentre);
        Play(true);
        Assert.False(B.HasUnsavedChanges);
        Play(false);
        Assert.False(B.HasUnsavedChanges);

        // A block's setting is a change too; a save in play keeps the vehicle as built.
        var wheel = B.listBlocks.First(b => _d.Saves.GetReverceBlock(b, true));
        // Writing the opposite of the current value makes sure that the setting really changes.
        _d.Saves.SetReverceBlock(wheel, !_d.Saves.GetReverceBlock(wheel, false));
        Assert.True(B.HasUnsavedChanges);
        Play(true);
        Assert.True(B.HasUnsavedChanges);
        Assert.Equal(SaveStep.Write, _d.Saves.SaveVehicle("Car"));
        Assert.False(B.HasUnsavedChanges);
        Play(false);
        Assert.False(B.HasUnsavedChanges);
        _d.Click(_d.Centre(_d.TopButton("Clear")));
        Assert.True(B.HasUnsavedChanges);
    }

    /// <summary>
    /// Space toggles play, so the argument is only the state expected after the press, and calls
    /// must alternate. Starting gets 60 more frames, one second at the driver's default rate;
    /// stopping is checked right after the key's two frames.
    /// </summary>
    private void Play(bool on)
    {
        _d.Key(Key.Space);
        if (on) _d.Frames(60);
        Assert.Equal(on, B.GetPlayGame);
    }

    [Fact]
    public void With_nothing_to_lose_the_window_closes_at_once()
    {
        _d.CloseWindow();
        Assert.True(_d.Runtime.QuitRequested);
        Assert.False(Card.ActiveSelf);
    }

    [Theory]
    [InlineData("quit", true)]
    [InlineData("cancel", false)]
    [InlineData("escape", false)]
    [InlineData("close again", true)]
    public void Unsaved_changes_ask_before_the_window_closes(string answer, bool quits)
    {
        CubeOnTop();
        _d.CloseWindow();
        Assert.False(_d.Runtime.QuitRequested);
        Assert.True(Card.ActiveInHierarchy);
        // Left unanswered for five frames, the question must not turn into a quit by itself.
        _d.Frames(5);
        Assert.False(_d.Runtime.QuitRequested);

        Vector2 Button(string name) => _d.Centre(Card.GetAllInChildren<Button>().Single(b => b.Object.Name == name).Object);
        switch (answer)
        {
            case "quit": _d.Click(Button("Button Exit")); break;
            case "cancel": _d.Click(Button("Button Cancel")); break;
            case "escape": _d.Key(Key.Escape); break;
            // "close again" lands here: a second close while the card is up counts as a yes.
            default: _d.CloseWindow(); break;
        }
        Assert.Equal(quits, _d.Runtime.QuitRequested);
        if (quits) return;
        Assert.False(Card.ActiveSelf);
        // Back to building, nothing else opened by the answer; the next close asks again.
        Assert.False(_d.UI.panelPaused!.ActiveSelf);
        // The cabin and the cube: the answer must not have undone or removed anything.
        Assert.Equal(2, B.listBlocks.Count);
        _d.CloseWindow();
        Assert.False(_d.Runtime.QuitRequested);
        Assert.True(Card.ActiveSelf);
    }

    /// <summary>While the question is up, the builder and the game under it take no keys and no clicks.</summary>
    [Fact]
    public void Nothing_under_the_question_takes_keys_or_clicks()
    {
        CubeOnTop();
        var cube = B.listBlocks[^1];
        _d.OpenEdit(cube);
        Assert.True(B.editingBlock);
        _d.CloseWindow();
        Assert.True(Card.ActiveInHierarchy);
        float yaw = _d.Orbit.camAngleX;
        var at = cube.Transform.Position;
        var turn = cube.Transform.Rotation;

        _d.Key(Key.Space);
        _d.Chord(Key.Z, Key.LeftControl);
        _d.Key(Key.F);
        _d.TurnCamera(new Vector2(300, 0));
        foreach (var edit in _d.UI.PanelEditBlock!.GetAllInChildren<Button>()) _d.Click(_d.Centre(edit.Object));
        // ToList fixes the set of buttons before the first click, so a click that changed which
        // are active could not disturb the loop.
        foreach (var edit in _d.UI.rotationPointer!.Object.GetAllInChildren<BtnInputEditBlock>().Where(b => b.Object.ActiveInHierarchy).ToList())
            _d.Click(_d.Centre(edit.Object));
        Assert.True(Card.ActiveInHierarchy);
        Assert.False(B.GetPlayGame);
        Assert.Equal(2, B.listBlocks.Count);
        Assert.True(B.editingBlock);
        Assert.Equal(yaw, _d.Orbit.camAngleX, 3);
        Assert.Equal(at, cube.Transform.Position);
        Assert.Equal(turn, cube.Transform.Rotation);

        // Answered, the builder has its keys again.
        _d.Key(Key.Escape);
        Assert.False(Card.ActiveSelf);
        // The chord that did nothing under the card now undoes the cube, leaving the cabin alone.
        _d.Chord(Key.Z, Key.LeftControl);
        Assert.Single(B.listBlocks);
    }
}
