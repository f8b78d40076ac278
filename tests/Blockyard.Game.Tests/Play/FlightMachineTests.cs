using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game.Tests.Play;

/// <summary>Flying machines from vehicle files: a four-rotor machine, a glider and a cabin on three balloons.</summary>
public sealed class FlightMachineTests : IDisposable
{
    private readonly PlayFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Play", name + ".json");

    [Fact]
    public void Four_rotors_lift_the_machine_while_take_off_is_held_and_it_comes_down_when_let_go()
    {
        _f.LoadFile(Fixture("quad"));
        var core = _f.Building.listBlocks[0].Transform;
        float start = core.Position.Y;
        _f.StartPlay();
        _f.Hold(TypeControl.btnUse_1);
        _f.Frames(30 + 300);
        float risen = core.Position.Y - start;
        Assert.True(risen >= 5f, $"rose {risen}");
        Assert.True(core.Up.Y > 0.9f, $"up {core.Up}");
        Assert.Equal(0, _f.Building.jointsBroken);
        _f.Hold(TypeControl.btnUse_1, false);
        // It falls back to the ground: within a few seconds it is down where it started.
        _f.Frames(600);
        Assert.True(core.Position.Y - start < 0.5f, $"released at {risen}, still at {core.Position.Y - start}");
    }

    [Fact]
    public void A_cabin_on_three_balloons_rises()
    {
        _f.LoadFile(Fixture("balloons"));
        var core = _f.Building.listBlocks[0].Transform;
        float start = core.Position.Y;
        _f.StartPlay();
        _f.Frames(30 + 300);
        Assert.True(core.Position.Y - start > 3f, $"rose {core.Position.Y - start}");
        Assert.Equal(0, _f.Building.jointsBroken);
    }

    /// <summary>
    /// The glider (cabin, two large wings a side set at 20 degrees, a propeller on a spinner at speed 1.2, ballast at
    /// the back to bring its centre of mass under the wings) takes a run on the ground by its propeller, lifts off
    /// and flies: how far it goes in the air within 15 s. Without the wings' push it never leaves the ground.
    /// </summary>
    [Theory]
    [InlineData(true, 20f, 1000f)]
    [InlineData(false, 0f, 0f)]
    public void A_glider_takes_off_from_a_run_and_keeps_flying(bool wings, float least, float most)
    {
        _f.LoadFile(Fixture("glider"));
        var blocks = _f.Building.listBlocks;
        var core = blocks[0].Transform;
        float ground = core.Position.Y;
        if (!wings)
            foreach (var b in blocks)
                if (b.Get<FlyingControl>() is { typeFlying: TypeFlying.Wing } w) w.Enabled = false;
        _f.StartPlay();
        // Airborne: the cabin more than 0.3 above where it stood; the distance from lift-off to coming down again.
        float? liftOff = null;
        float flown = 0f, top = ground;
        for (int frame = 0; frame < 930; frame++)
        {
            _f.Frames(1);
            float height = core.Position.Y - ground;
            top = MathF.Max(top, core.Position.Y);
            if (liftOff == null && height > 0.3f) liftOff = core.Position.Z;
            if (liftOff != null && height <= 0.3f) break;
            if (liftOff != null) flown = core.Position.Z - liftOff.Value;
        }
        Assert.InRange(flown, least, most);
        if (wings)
        {
            Assert.True(top > ground + 2f, $"climbed only to {top - ground}");
            Assert.Equal(0, _f.Building.jointsBroken);
        }
    }
}
