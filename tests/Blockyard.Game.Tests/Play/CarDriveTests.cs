/*
 * Runs the shipped car through the physics with control buttons held, then checks how far it went,
 * that it stayed upright and that its joints held. Simple cases go through Drive, which loads the
 * car and leaves play and buttons to the fixture. The last two tests make those calls themselves,
 * because they change wheels before play or release buttons and stop midway. Forward is +z and
 * left is -x.
 */
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game.Tests.Play;

/// <summary>The shipped car, driven for ten seconds with buttons held from the play press on.</summary>
public sealed class CarDriveTests : IDisposable
{
    private readonly PlayFixture _f = new();

    public void Dispose() => _f.Dispose();

    private (Vector3 Start, Vector3 End, Vector3 Up) Drive(params TypeControl[] held)
    {
        _f.LoadCar();
        return _f.Drive(held);
    }

    [Fact]
    public void Forward_drives_well_ahead_and_upright()
    {
        var (start, end, up) = Drive(TypeControl.btnForward);
        Assert.True(end.Z - start.Z > 5f, $"moved {end - start}");
        Assert.True(MathF.Abs(end.X - start.X) < 1.5f, $"moved {end - start}");
        // Up.Y is the cosine of the tilt, so 0.9 allows about 25 degrees.
        Assert.True(up.Y > 0.9f, $"up {up}");
        Assert.Equal(10, _f.Building.jointsMade);
        Assert.Equal(0, _f.Building.jointsBroken);
    }

    [Fact]
    public void Forward_and_left_ends_left_of_the_straight_path()
    {
        var (start, end, up) = Drive(TypeControl.btnForward, TypeControl.btnLeft);
        Assert.True(end.X - start.X < -1f, $"moved {end - start}");
        Assert.True(up.Y > 0.9f, $"up {up}");
    }

    [Fact]
    public void Forward_climbs_a_15_degree_slope()
    {
        // A ramp 60 m long rising along +z from 3 m ahead of the car.
        const float length = 60f;
        // A negative turn about +x lifts the far +z end.
        var pitch = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -15f * MathF.PI / 180f);
        var foot = new Vector3(0f, MapScene.GroundTop, 3f);
        var ramp = new SceneObject("Ramp");
        // The rotated offset leads from the box's centre to the low edge of its top face.
        // Subtracting it from foot puts that edge level with the ground, so the car meets no step.
        ramp.Transform.SetPositionAndRotation(foot - Vector3.Transform(new Vector3(0f, 0.5f, -length / 2f), pitch), pitch);
        ramp.Add<BoxCollider>().Size = new Vector3(20f, 1f, length);
        var (start, end, up) = Drive(TypeControl.btnForward);
        // At 15 degrees a rise of 4 m takes about 15 m of slope.
        Assert.True(end.Y - start.Y > 4f, $"moved {end - start}");
        Assert.True(MathF.Abs(end.X - start.X) < 1.5f, $"moved {end - start}");
        Assert.True(up.Y > 0.9f, $"up {up}");
        Assert.Equal(0, _f.Building.jointsBroken);
    }

    [Fact]
    public void Back_drives_behind()
    {
        var (start, end, _) = Drive(TypeControl.btnBack);
        Assert.True(end.Z - start.Z < -3f, $"moved {end - start}");
    }

    [Theory]
    // auto-brake, the most and the least roll-out after forward is let go, metres
    [InlineData(true, 0f, 4f)]
    [InlineData(false, 6f, 100f)]
    public void Letting_go_at_speed_the_brakes_stop_the_car_and_without_them_it_rolls_on(bool autoBrake, float least, float most)
    {
        _f.LoadCar();
        // OfType drops the nulls from blocks that have no WheelControl.
        foreach (var wheel in _f.Building.listBlocks.Select(b => b.Get<WheelControl>()).OfType<WheelControl>()) wheel.autoBrake = autoBrake;
        var core = _f.Building.listBlocks[0].Transform;
        _f.StartPlay();
        _f.Hold(TypeControl.btnForward);
        _f.Frames(150);
        _f.Hold(TypeControl.btnForward, false);
        var released = core.Position;
        // Without this a car that never moved would pass the braking case, whose range starts at
        // 0.
        Assert.True(released.Z > 3f, $"got going: {released}");
        _f.Frames(300);
        // Measured in the ground plane only, so bobbing up or down does not count as roll-out.
        float rollOut = Vector2.Distance(new Vector2(released.X, released.Z), new Vector2(core.Position.X, core.Position.Z));
        Assert.InRange(rollOut, least, most);
        Assert.True(core.Up.Y > 0.9f, $"up {core.Up}");
    }

    [Fact]
    public void Stopping_puts_every_block_back_and_the_car_drives_again()
    {
        _f.LoadCar();
        var blocks = _f.Building.listBlocks;
        // ToList takes the positions now; a lazy Select would read them after the drive and
        // compare the blocks with themselves.
        var built = blocks.Select(b => b.Transform.Position).ToList();
        _f.StartPlay();
        _f.Hold(TypeControl.btnForward);
        _f.Frames(300);
        Assert.True(blocks[0].Transform.Position.Z - built[0].Z > 3f, "the first drive goes ahead");
        // Released before stopping, so the second drive begins from a fresh press.
        _f.Hold(TypeControl.btnForward, false);
        _f.Building.ReturnToBuilding();
        _f.Frames(5);
        for (int i = 0; i < blocks.Count; i++)
            Assert.True(Vector3.Distance(blocks[i].Transform.Position, built[i]) < 1e-3f, $"block {i} at {blocks[i].Transform.Position}, built at {built[i]}");
        _f.StartPlay();
        _f.Hold(TypeControl.btnForward);
        _f.Frames(300);
        Assert.True(blocks[0].Transform.Position.Z - built[0].Z > 3f, "the second drive goes ahead");
        Assert.True(blocks[0].Transform.Up.Y > 0.9f);
        // Still 10 and not 20, so the count starts again with each play.
        Assert.Equal(10, _f.Building.jointsMade);
        Assert.Equal(0, _f.Building.jointsBroken);
    }
}
