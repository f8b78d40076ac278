using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game.Tests.Play;

/// <summary>
/// The ready-made machines the shop sells, each loaded from its shipped file and driven for ten seconds as a
/// player would: they go where their name promises without a joint breaking.
/// </summary>
public sealed class ShopMechanismTests : IDisposable
{
    private readonly PlayFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static string FileOf(string name) => Path.Combine(Assets.ContentRoot, "ShopMechanism", "saveJson", name + ".json");

    private (Vector3 Start, Vector3 End, Vector3 Up) Drive(string name, int frames, params TypeControl[] held)
    {
        _f.LoadFile(FileOf(name));
        return _f.Drive(frames, held);
    }

    // The racer and the sprinter run on fast wheels; the others at the wheels' own speed.
    [Theory]
    [InlineData("M_1", 60f)] // racer
    [InlineData("M_2", 30f)] // truck with its load
    [InlineData("M_3", 45f)] // buggy
    [InlineData("M_4", 30f)] // armoured car
    [InlineData("M_5", 30f)] // six wheels, front and rear steering
    [InlineData("M_6", 30f)] // double-deck bus
    [InlineData("M_7", 60f)] // sprinter
    [InlineData("M_8", 40f)] // off-roader on suspension
    [InlineData("M_9", 25f)] // crane truck, slow
    public void Each_machine_drives_straight_ahead_upright_and_whole(string name, float metres)
    {
        var (start, end, up) = Drive(name, 600, TypeControl.btnForward);
        Assert.True(end.Z - start.Z > metres, $"{name} moved {end - start}");
        // Straight: less than a tenth of the way off to a side.
        Assert.True(MathF.Abs(end.X - start.X) < 0.1f * (end.Z - start.Z), $"{name} moved {end - start}");
        Assert.True(up.Y > 0.9f, $"{name} up {up}");
        Assert.True(_f.Building.jointsMade > 0);
        Assert.Equal(0, _f.Building.jointsBroken);
        Assert.Equal(_f.Building.listBlocks.Count, _f.Building.listBlocks.Count(b => b.IsAlive()));
    }

    [Theory]
    [InlineData("M_1")]
    [InlineData("M_2")]
    [InlineData("M_3")]
    [InlineData("M_4")]
    [InlineData("M_5")]
    [InlineData("M_6")]
    [InlineData("M_7")]
    [InlineData("M_8")]
    [InlineData("M_9")]
    public void Each_machine_steers_left_without_rolling_over(string name)
    {
        // Five seconds: long enough for the slowest to turn, short enough that none has come round in a circle.
        var (start, end, up) = Drive(name, 300, TypeControl.btnForward, TypeControl.btnLeft);
        Assert.True(end.X - start.X < -3f, $"{name} moved {end - start}");
        Assert.True(up.Y > 0.9f, $"{name} up {up}");
        Assert.Equal(0, _f.Building.jointsBroken);
    }
    [Fact]
    public void The_crane_truck_lifts_a_crate_with_its_piston_and_grabber_and_sets_it_down()
    {
        _f.LoadFile(FileOf("M_9"));
        var grabber = _f.Building.listBlocks.Single(b => b.Object.Name == "Grabber");
        var claws = grabber.Transform.Position;
        // A crate on the ground under the claws, in reach once the piston is out.
        var crate = new SceneObject("Crate") { Layer = 14 };
        crate.Transform.Position = new Vector3(claws.X, MapScene.GroundTop + 0.25f, claws.Z);
        crate.Add<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        crate.Add<Rigidbody>().Mass = 1f;
        _f.StartPlay();
        _f.Frames(90);
        float onGround = crate.Transform.Position.Y;

        _f.Hold(TypeControl.btnUse_1); // piston out, with the grabber's button held
        _f.Hold(TypeControl.btnUse_3);
        _f.Frames(120);
        var grab = grabber.Get<MechanicalControl>()!;
        Assert.NotNull(grab.Hold);
        _f.Hold(TypeControl.btnUse_3, false);
        _f.Hold(TypeControl.btnUse_1, false); // piston in: the crate comes up
        _f.Frames(150);
        Assert.True(crate.Transform.Position.Y > onGround + 0.5f, $"crate at {crate.Transform.Position.Y}, was {onGround}");

        _f.Hold(TypeControl.btnUse_3); // let go
        _f.Frames(2);
        _f.Hold(TypeControl.btnUse_3, false);
        _f.Frames(90);
        Assert.Null(grab.Hold);
        Assert.InRange(crate.Transform.Position.Y, onGround - 0.05f, onGround + 0.1f);
        Assert.True(_f.Building.listBlocks[0].Transform.Up.Y > 0.95f);
        Assert.Equal(0, _f.Building.jointsBroken);
    }
}
