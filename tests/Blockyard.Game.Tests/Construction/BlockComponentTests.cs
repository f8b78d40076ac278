/*
 * Checks what one placed block does by itself: its collision test, its return to the building
 * state, its play-only parts and its highlight box. Each test builds its own ConstructionFixture,
 * which stores the game mode before the scene is made; mode 0 is the campaign and mode 1 the
 * sandbox. The tests spawn or place a block, let frames run, then call the block's methods
 * directly and read its state.
 */
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game.Tests.Construction;

public sealed class BlockComponentTests
{
    /// <summary>
    /// The limits are inclusive: 8 along X or Z and 4.5 in height still pass, while a hundredth
    /// more fails. In mode 1 only the floor at -4.5 is tried as a limit, and (30, 10, 30) passes.
    /// </summary>
    [Theory]
    [InlineData(0, 8f, 0f, 0f, false)]
    [InlineData(0, 8.01f, 0f, 0f, true)]
    [InlineData(0, -8.01f, 0f, 0f, true)]
    [InlineData(0, 0f, 0f, 8f, false)]
    [InlineData(0, 0f, 0f, -8.01f, true)]
    [InlineData(0, 0f, 4.5f, 5f, false)]
    [InlineData(0, 0f, 4.51f, 5f, true)]
    [InlineData(1, 0f, -4.5f, 0f, false)]
    [InlineData(1, 0f, -4.51f, 0f, true)]
    [InlineData(1, 30f, 10f, 30f, false)]   // the sandbox has no build volume
    public void The_collision_test_holds_at_the_build_volume_and_the_sandbox_floor(int mode, float x, float y, float z, bool fails)
    {
        using var f = new ConstructionFixture(mode);
        // Far from the cabin; the cube's body hangs off its origin towards -X, so at +x it stays clear of nothing.
        var cube = ConstructionFixture.Spawn("Cube", new Vector3(x, y, z));
        f.Frames(1);
        // The cube's own collider is switched off so that the test cannot find the cube itself as
        // an overlap.
        cube.Object.Get<Collider>()!.Enabled = false;
        Assert.Equal(fails, cube.CollisionCheck());
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void An_overlap_fails_in_the_campaign_only(int mode, bool fails)
    {
        using var f = new ConstructionFixture(mode);
        var cube = ConstructionFixture.Spawn("Cube", new Vector3(0.5f, 0f, 0f)); // half inside the cabin
        f.Frames(1);
        cube.Object.Get<Collider>()!.Enabled = false;
        Assert.Equal(fails, cube.CollisionCheck());
    }

    [Fact]
    public void Back_to_building_resets_health_joints_parts_and_makes_the_body_kinematic()
    {
        using var f = new ConstructionFixture();
        var cube = f.PlaceCubeOnTop();
        Assert.Equal(9, cube.Object.Layer);
        Assert.Equal(100, cube.HealthTemp);
        var body = cube.Object.Get<Rigidbody>() ?? cube.Object.Add<Rigidbody>();
        // Body, health, part and joint are all put into a play-like state first, so that each
        // later assertion sees a real change.
        body.IsKinematic = false;
        cube.Health = -20;
        var part = new SceneObject("Flame");
        part.Transform.SetParent(cube.Transform);
        cube.objectsList = [part];
        cube.ActiveObjectList(true);
        Assert.True(part.ActiveSelf);
        var joint = cube.Object.Add<FixedJoint>();
        cube.listFixedJoints.Add(joint);

        cube.DefaultParameters();
        // The frame lets the removal of the joint take effect before IsAlive is read.
        f.Frames(1);
        Assert.True(body.IsKinematic);
        Assert.Equal(100, cube.Health);
        Assert.False(part.ActiveSelf);
        Assert.Empty(cube.listFixedJoints);
        Assert.False(joint.IsAlive());
    }

    [Fact]
    public void Play_only_parts_invert_with_disableObj()
    {
        using var f = new ConstructionFixture();
        var part = new SceneObject("Part");
        f.Core.objectsList = [part];
        // With disableObj set the argument is reversed: true hides the part and false shows it.
        f.Core.disableObj = true;
        f.Core.ActiveObjectList(true);
        Assert.False(part.ActiveSelf);
        f.Core.ActiveObjectList(false);
        Assert.True(part.ActiveSelf);
    }

    [Fact]
    public void The_highlight_shows_tinted_and_hides_after_its_time()
    {
        using var f = new ConstructionFixture();
        var box = f.Core.boxRed!.Object;
        Assert.False(box.ActiveSelf);
        f.Core.ChangeMaterial(ConnectionPoints.Grey);
        Assert.True(box.ActiveSelf);
        Assert.Equal(ConnectionPoints.Grey, box.Get<MeshRenderer>()!.Tint);
        f.Core.StartRoutine(f.Core.DefMaterial(1f));
        // One second must run out between 30 and 70 frames after the routine starts, so the exact
        // frame does not matter.
        f.Frames(30);
        Assert.True(box.ActiveSelf);
        f.Frames(40);
        Assert.False(box.ActiveSelf);
    }
}
