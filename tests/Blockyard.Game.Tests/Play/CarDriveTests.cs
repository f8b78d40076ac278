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
        var core = _f.Building.listBlocks[0].Transform;
        var start = core.Position;
        _f.StartPlay();
        foreach (var b in held) _f.Hold(b);
        _f.Frames(600);
        return (start, core.Position, core.Up);
    }

    [Fact]
    public void Forward_drives_well_ahead_and_upright()
    {
        var (start, end, up) = Drive(TypeControl.btnForward);
        Assert.True(end.Z - start.Z > 5f, $"moved {end - start}");
        Assert.True(MathF.Abs(end.X - start.X) < 1.5f, $"moved {end - start}");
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
        var pitch = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -15f * MathF.PI / 180f);
        var foot = new Vector3(0f, MapScene.GroundTop, 3f);
        var ramp = new SceneObject("Ramp");
        ramp.Transform.SetPositionAndRotation(foot - Vector3.Transform(new Vector3(0f, 0.5f, -length / 2f), pitch), pitch);
        ramp.Add<BoxCollider>().Size = new Vector3(20f, 1f, length);
        var (start, end, up) = Drive(TypeControl.btnForward);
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

    [Fact]
    public void With_nothing_held_the_brakes_keep_it_in_place()
    {
        var (start, end, up) = Drive();
        Assert.True(Vector3.Distance(new Vector3(start.X, 0, start.Z), new Vector3(end.X, 0, end.Z)) < 0.3f, $"moved {end - start}");
        Assert.True(up.Y > 0.95f, $"up {up}");
    }

    [Fact]
    public void Stopping_puts_every_block_back_and_the_car_drives_again()
    {
        _f.LoadCar();
        var blocks = _f.Building.listBlocks;
        var built = blocks.Select(b => b.Transform.Position).ToList();
        _f.StartPlay();
        _f.Hold(TypeControl.btnForward);
        _f.Frames(300);
        Assert.True(blocks[0].Transform.Position.Z - built[0].Z > 3f, "the first drive goes ahead");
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
        Assert.Equal(10, _f.Building.jointsMade);
        Assert.Equal(0, _f.Building.jointsBroken);
    }
}
