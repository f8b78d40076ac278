/*
 * Plays saved vehicles armed with a cannon, a rocket or bombs, holds the fire button and checks
 * the damage done to the scene. Each test reads its baseline positions after loading and before
 * play starts, because the damage, and in two tests the restored state, is measured against them.
 * Control then runs through the fixture: start play, let 32 frames pass, hold the button, step
 * frames, compare. Two of the tests go on to ReturnToBuilding and check that the damage is undone.
 */
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game.Tests.Play;

/// <summary>Weapon vehicles from vehicle files, played headless in a scene with the sandbox's target range.</summary>
public sealed class WeaponVehicleTests : IDisposable
{
    private readonly PlayFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Play", name + ".json");

    /// <summary>
    /// Turns seconds into frames at 60 a second, so 2 s gives 120. The button is still held on
    /// return, so a test that goes on to leave play has to release it itself.
    /// </summary>
    private void PlayHolding(TypeControl button, float seconds)
    {
        _f.StartPlay();
        _f.Frames(32);
        _f.Hold(button);
        _f.Frames((int)(seconds * 60f));
    }

    [Fact]
    public void A_cannon_car_fires_at_the_target_ranges_wall_and_knocks_a_crate_out_of_it()
    {
        var range = TargetRange.Create()!;
        Assert.Equal(23, range.Pieces);
        _f.LoadFile(Fixture("cannon_car"));
        // ToList fixes the set of crates while they still stand at X = -28; a lazy query would run
        // again later and lose those the shell had moved. It also keeps the order that pairs each
        // crate with its entry in start.
        var wall = range.Object.Transform.Children.Select(t => t.Object).Where(o => o.Name == "Crate" && MathF.Abs(o.Transform.Position.X + 28f) < 0.01f).ToList();
        var start = wall.Select(o => o.Transform.Position).ToList();
        Assert.Equal(18, wall.Count);
        PlayHolding(TypeControl.btnUse_1, 2f);
        Assert.NotEmpty(range.Welds);
        float moved = wall.Select((o, i) => Vector3.Distance(o.Transform.Position, start[i])).Max();
        // The shell pushes crates out of the wall and breaks welds there.
        Assert.True(moved > 0.1f, $"the wall moved {moved}");
        Assert.Contains(range.Welds, w => !w.IsAlive());
        // Stopping play puts the range back whole.
        _f.Hold(TypeControl.btnUse_1, false);
        _f.Building.ReturnToBuilding();
        _f.Frames(2);
        Assert.Empty(range.Welds);
        Assert.All(wall.Select((o, i) => Vector3.Distance(o.Transform.Position, start[i])), d => Assert.True(d < 1e-3f));
    }

    [Fact]
    public void A_rocket_from_a_rack_flies_into_a_target_and_joints_break_there()
    {
        _f.LoadFile(Fixture("rocket_rack"));
        var rocket = _f.Building.listBlocks.Select(b => b.Get<WeaponryControl>()).Single(w => w != null)!;
        var start = rocket.Transform.Position;
        PlayHolding(TypeControl.btnUse_1, 2f);
        Assert.True(rocket.Launched);
        Assert.True(rocket.Exploded);
        Assert.True(Vector3.Distance(rocket.Transform.Position, start) > 2f);
        Assert.True(_f.Building.jointsBroken > 0, "no joint broke");
        Assert.All(_f.Building.listBlocks.Where(b => b.Get<Bomb>() != null), b => Assert.True(b.Get<Bomb>()!.HasExploded));
    }

    [Fact]
    public void Twenty_bomb_blocks_set_off_in_a_chain_end_play_whole_and_come_back()
    {
        _f.LoadFile(Fixture("bomb_chain"));
        var blocks = _f.Building.listBlocks.ToList();
        var bombs = blocks.Select(b => b.Get<Bomb>()).Where(b => b != null).ToList();
        Assert.Equal(20, bombs.Count);
        var built = blocks.Select(b => (b.Transform.Position, b.Transform.Rotation)).ToList();
        _f.StartPlay();
        _f.Frames(32);
        _f.Hold(TypeControl.btnUse_1);
        // Stepping one frame at a time catches a NaN or infinite position in the frame where it
        // appears and names the block; 180 frames are 3 s.
        for (int i = 0; i < 180; i++)
        {
            _f.Frames(1);
            foreach (var b in blocks)
            {
                var p = b.Transform.Position;
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{b.Object.Name} at {p}");
            }
        }
        Assert.All(bombs, b => Assert.True(b!.HasExploded));
        Assert.True(_f.Building.jointsBroken > 0);
        _f.Hold(TypeControl.btnUse_1, false);
        _f.Building.ReturnToBuilding();
        _f.Frames(1);
        for (int i = 0; i < blocks.Count; i++)
        {
            // Blocks are matched by index with the poses taken before play, so blocks and built
            // must keep the same order.
            Assert.True(blocks[i].Object.ActiveSelf);
            Assert.True(Vector3.Distance(built[i].Position, blocks[i].Transform.Position) < 1e-3f, $"{blocks[i].Object.Name} {i}");
            Assert.Equal(blocks[i].HealthTemp, blocks[i].Health);
        }
        Assert.All(bombs, b => Assert.False(b!.HasExploded));
        Assert.All(bombs, b => Assert.True(b!.Get<MeshRenderer>()!.Enabled));
    }
}
