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
    public void Each_machine_steers_left_without_rolling_over(string name)
    {
        // Five seconds: long enough for the slowest to turn, short enough that none has come round in a circle.
        var (start, end, up) = Drive(name, 300, TypeControl.btnForward, TypeControl.btnLeft);
        Assert.True(end.X - start.X < -3f, $"{name} moved {end - start}");
        Assert.True(up.Y > 0.9f, $"{name} up {up}");
        Assert.Equal(0, _f.Building.jointsBroken);
    }
}
