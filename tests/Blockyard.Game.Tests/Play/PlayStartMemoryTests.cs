/*
 * Reads the runtime's garbage collection mode around the half-second play start of a raft of
 * blocks. A big raft must hold collections off until play stops or a set time passes, a small one
 * never. The mode is process-wide, so each test must end with it released.
 */
using System.Numerics;
using System.Runtime;

namespace Blockyard.Game.Tests.Play;

/// <summary>A big vehicle's play start holds off collections, and every way out of it lets them run again.</summary>
public sealed class PlayStartMemoryTests : IDisposable
{
    private readonly PlayFixture _f = new();

    public void Dispose()
    {
        _f.Dispose();
        // A test that fails while collections are held off would otherwise leave the mode set for
        // the tests after it.
        PlayStartMemory.Release();
    }

    private static bool Held => GCSettings.LatencyMode == GCLatencyMode.NoGCRegion;

    /// <summary>A raft of cubes on the ground, one layer high.</summary>
    private void Raft(int blocks)
    {
        for (int i = 0; i < blocks; i++) _f.Place("Cube", new Vector3(i % 25, 0.5f, i / 25));
    }

    public enum Ending { Waits, StopsDuringTheHalfSecond, StopsAfterTheRelease }

    [Theory]
    [InlineData(Ending.Waits)]
    [InlineData(Ending.StopsDuringTheHalfSecond)]
    [InlineData(Ending.StopsAfterTheRelease)]
    public void A_big_vehicle_holds_off_collections_from_the_press_until_a_while_after_its_release(Ending ending)
    {
        Raft(PlayStartMemory.MinBlocks);
        _f.Building.StartPlay();
        _f.Frames(2);
        Assert.True(Held);
        if (ending == Ending.StopsDuringTheHalfSecond)
        {
            _f.Building.ReturnToBuilding();
            Assert.False(Held);
            return;
        }
        // With the two frames above this makes 35, just past the 30 of the half-second start.
        _f.Frames(33);
        Assert.True(_f.Building.checkBlocksConnect);
        Assert.True(Held);
        // Without a stop the hold must run out by itself: its length in frames, plus ten to spare.
        if (ending == Ending.StopsAfterTheRelease) _f.Building.ReturnToBuilding();
        else _f.Frames((int)(PlayStartMemory.HoldAfterRelease * 60) + 10);
        Assert.False(Held);
    }

    [Fact]
    public void A_small_vehicle_leaves_collections_alone()
    {
        Raft(20);
        _f.Building.StartPlay();
        _f.Frames(35);
        Assert.True(_f.Building.checkBlocksConnect);
        Assert.False(Held);
    }
}
