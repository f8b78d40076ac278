/*
 * Follows a block through its edit: opened by a tap, moved, turned, reset, confirmed or deleted
 * through Building's numbered commands. Most scenes start with a cube on the cabin's top, at y =
 * 0.5, and a tap that makes it the edited block. The overlap result and deletion need a few
 * frames, so tests wait between a command and what depends on it. The cabin is the special case
 * throughout: it carries the other blocks when moved and cannot be deleted. The last test covers
 * the pointer's button groups apart from any edit.
 */
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game.Tests.Construction;

public sealed class EditingTests
{
    /// <summary>A cube on the cabin's top, then a tap on it to open its edit.</summary>
    private static ConnectionPoints EditCubeOnTop(ConstructionFixture f)
    {
        var cube = f.PlaceCubeOnTop();
        f.TapCubeOnTop();
        // Makes sure the tap hit the cube and not the cabin, since the callers' later steps act on
        // cpScript.
        Assert.Same(cube, f.Building.cpScript);
        return cube;
    }

    /// <summary>
    /// Gives the edited block's overlap test time to update intersectionBlock, and a deletion time
    /// to finish.
    /// </summary>
    private static void WaitForTests(ConstructionFixture f) => f.Frames(8);

    [Fact]
    public void A_tap_on_a_block_opens_its_edit_green_with_the_pointer_at_it()
    {
        using var f = new ConstructionFixture();
        var cube = EditCubeOnTop(f);
        var b = f.Building;
        Assert.True(b.editingBlock);
        Assert.Equal("Cube", b.createNameBlock);
        Assert.Equal(ConnectionPoints.Green, cube.boxRed!.Object.Get<MeshRenderer>()!.Tint);
        Assert.True(cube.boxRed.Object.ActiveSelf);
        Assert.False(f.Ui.PanelBlocks!.ActiveSelf);
        Assert.True(f.Ui.PanelEditBlock!.ActiveSelf);
        Assert.Equal(cube.PointerRot!.Position, f.Ui.rotationPointer!.Transform.Position);
        Assert.Equal(cube.Transform.Position, f.Orbit.pointTarget!.Position);
        Assert.True(f.Ui.CameraPointEditBlock!.Enabled);
        Assert.False(b.CheckResolution());
    }

    [Fact]
    public void A_click_on_an_interface_button_in_front_of_a_block_opens_no_edit()
    {
        using var f = new ConstructionFixture();
        f.PlaceCubeOnTop();
        var canvas = Canvas.Create();
        var cover = UiFactory.Panel(canvas.Object.Rect(), Color.White, "Cover");
        // The panel covers the whole screen, so the tap's ray to the cube passes through it. Once
        // it is destroyed the same tap opens the edit, which shows that the panel alone had
        // stopped it.
        cover.Object.Rect().Stretch();
        f.TapCubeOnTop();
        Assert.False(f.Building.editingBlock);

        SceneObject.Destroy(cover.Object);
        f.Frames(1);
        f.TapCubeOnTop();
        Assert.True(f.Building.editingBlock);
    }

    [Fact]
    public void Moves_step_by_half_a_unit_and_reset_puts_the_block_back_exactly()
    {
        using var f = new ConstructionFixture();
        var cube = EditCubeOnTop(f);
        var b = f.Building;
        var start = cube.Transform.Position;
        var startRot = cube.Transform.Rotation;
        // Command 0 steps +0.5 along X and command 1 steps back, so two and one leave +0.5.
        b.MoveBlock(0);
        b.MoveBlock(0);
        b.MoveBlock(1);
        Assert.Equal(start + new Vector3(0.5f, 0f, 0f), cube.Transform.Position);
        Assert.True(f.Ui.ButtonReturnRotation!.ActiveSelf);
        b.RotationBlock(1);
        // Command 3 is the reset: it undoes moves as well as turns and hides the return button.
        b.RotationBlock(3);
        Assert.Equal(start, cube.Transform.Position);
        // Either sign of the dot means the same rotation.
        Assert.True(Quaternion.Dot(startRot, cube.Transform.Rotation) is > 0.99999f or < -0.99999f);
        Assert.False(f.Ui.ButtonReturnRotation.ActiveSelf);
        WaitForTests(f);
        Assert.False(b.intersectionBlock);
    }

    [Fact]
    public void Moving_the_cabin_carries_the_vehicle_and_reset_puts_back_only_the_cabin()
    {
        using var f = new ConstructionFixture();
        var cube = f.PlaceCubeOnTop();
        // The cabin's front face, below the cube.
        f.Click(f.ScreenOf(new Vector3(0.3f, -0.2f, 0.5f)));
        var b = f.Building;
        Assert.Same(f.Core, b.cpScript);
        // Command 2 steps up by 0.5, and both blocks rise together: the cabin from 0 to 0.5, the
        // cube from 0.5 to 1.
        b.MoveBlock(2);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), f.Core.Transform.Position);
        Assert.Equal(new Vector3(0f, 1f, 0f), cube.Transform.Position);
        b.RotationBlock(3);
        Assert.Equal(Vector3.Zero, f.Core.Transform.Position);
        // The cube stays at 1, because the reset returns the edited block without moving the rest.
        Assert.Equal(new Vector3(0f, 1f, 0f), cube.Transform.Position);
    }

    [Fact]
    public void A_block_that_does_not_fit_turns_red_and_cannot_be_confirmed()
    {
        using var f = new ConstructionFixture();
        var cube = EditCubeOnTop(f);
        var b = f.Building;
        b.MoveBlock(3); // down into the cabin
        WaitForTests(f);
        Assert.True(b.intersectionBlock);
        Assert.Equal(ConnectionPoints.Red, cube.boxRed!.Object.Get<MeshRenderer>()!.Tint);
        // Command 0 confirms. While the block overlaps it is refused and the edit stays open.
        b.EditBlock(0);
        Assert.True(b.editingBlock);
        b.MoveBlock(2);
        // The confirm goes by the overlap result, so the block must be tested at its new place
        // first.
        WaitForTests(f);
        b.EditBlock(0);
        Assert.False(b.editingBlock);
        Assert.Null(b.createBlock);
        Assert.False(cube.boxRed.Object.ActiveSelf);
        Assert.True(f.Ui.PanelBlocks!.ActiveSelf);
        Assert.False(f.Ui.CameraPointEditBlock!.Enabled);
    }

    [Fact]
    public void Delete_removes_a_block_but_never_the_cabin()
    {
        using var f = new ConstructionFixture();
        var cube = EditCubeOnTop(f);
        var b = f.Building;
        // Command 2 deletes the edited block, takes it off listBlocks and closes the edit.
        b.EditBlock(2);
        WaitForTests(f);
        Assert.False(cube.IsAlive());
        Assert.False(b.editingBlock);
        Assert.Equal([f.Core], b.listBlocks);

        // With the cube gone the cabin's top face at y = 0.5 is bare, so this tap reaches the
        // cabin.
        f.Click(f.ScreenOf(new Vector3(0.3f, 0.5f, 0.3f)));
        Assert.Same(f.Core, b.cpScript);
        b.EditBlock(2);
        WaitForTests(f);
        Assert.True(f.Core.IsAlive());
        Assert.Equal([f.Core], b.listBlocks);
        // The refused deletion still ends the edit and hides the highlight.
        Assert.False(b.editingBlock);
        Assert.False(f.Core.boxRed!.Object.ActiveSelf);
    }

    [Fact]
    public void Move_and_rotate_do_nothing_while_the_settings_panel_is_open()
    {
        using var f = new ConstructionFixture();
        var cube = EditCubeOnTop(f);
        var start = cube.Transform.Position;
        // Command 1 opens the settings panel, and while it is open steps and turns are ignored.
        f.Building.EditBlock(1);
        Assert.True(f.Ui.PanelBlockSetting!.ActiveSelf);
        f.Building.MoveBlock(0);
        f.Building.RotationBlock(0);
        Assert.Equal(start, cube.Transform.Position);
    }

    [Fact]
    public void Clearing_the_vehicle_keeps_only_the_cabin_at_its_start()
    {
        using var f = new ConstructionFixture();
        var cube = ConstructionFixture.Spawn("Cube", new Vector3(0f, 0.5f, 0f));
        // Spawn alone does not make the cube part of the vehicle; clearing works on listBlocks.
        f.Building.listBlocks.Add(cube);
        // The cabin is moved and turned first, so that its return to CoreStart can be seen.
        f.Core.Transform.SetPositionAndRotation(new Vector3(1f, 2f, 3f), Mathf.Euler(0f, 45f, 0f));
        f.Building.DeleteAllBlocks();
        f.Frames(1);
        Assert.False(cube.IsAlive());
        Assert.Equal([f.Core], f.Building.listBlocks);
        Assert.Equal(Building.CoreStart, f.Core.Transform.Position);
        Assert.Equal(Quaternion.Identity, f.Core.Transform.Rotation);
    }

    [Fact]
    public void The_pointers_buttons_follow_the_mode_and_hide_when_it_closes()
    {
        using var f = new ConstructionFixture();
        var rp = f.Ui.rotationPointer!;
        // Three objects per group, one for each axis.
        SceneObject[] Make(string n) => Enumerable.Range(0, 3).Select(i => new SceneObject(n + i)).ToArray();
        var marks = Make("Mark");
        var rot = Make("Rot");
        var move = Make("Move");
        rp.pointXYZ = marks.Select(o => o.Transform).ToArray();
        rp.buttonRotXYZ = rot.Select(o => o.Transform).ToArray();
        rp.buttonMoveXYZ = move.Select(o => o.Transform).ToArray();
        rp.SetMoveBlock = true;
        rp.PointerOffOn(true);
        Assert.All(marks.Concat(move), o => Assert.True(o.ActiveSelf));
        Assert.All(rot, o => Assert.False(o.ActiveSelf));
        // Setting the mode on an open pointer swaps the two button groups at once, without another
        // PointerOffOn.
        rp.SetMoveBlock = false;
        Assert.All(rot, o => Assert.True(o.ActiveSelf));
        Assert.All(move, o => Assert.False(o.ActiveSelf));
        rp.PointerOffOn(false);
        // Closing hides the marks and both groups, whichever mode was last set.
        Assert.All(marks.Concat(move).Concat(rot), o => Assert.False(o.ActiveSelf));
    }
}
