using System.Numerics;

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
}
