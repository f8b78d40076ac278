using System.Diagnostics.Tracing;
using System.Numerics;
using Blockyard.Engine;
using Blockyard.Game.Tests.Play;

namespace Blockyard.Game.Tests.GameScene;

/// <summary>The game scene's steady state allocates (almost) nothing a frame: building, with panels open, and driving.</summary>
public sealed class FrameAllocationTests : IDisposable
{
    private readonly string _data;
    private readonly Runtime _runtime;

    public FrameAllocationTests()
    {
        _data = Path.Combine(Path.GetTempPath(), "blockyard-alloc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        GameStatics.Reset(_data);
        _runtime = new Runtime(new HeadlessPlatform(1f / 60f, screenSize: new Vector2(1280, 720)), new RuntimeOptions { ThrowOnCallbackError = true });
        Scenes.LoadNow(GameScenes.Map);
        _runtime.RunFrames(2);
        Assert.True(Building.scr!.Get<SaveLoadData>()!.LoadNameOrFile(PlayFixture.CarFile));
        for (int i = 0; i < 600 && Building.scr.Get<SaveLoadData>()!.IsRebuilding; i++) _runtime.RunFrame();
        _runtime.RunFrames(30);
    }

    public void Dispose()
    {
        _runtime.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    public enum Phase { Building, PanelsOpen, Driving }

    [Theory]
    [InlineData(Phase.Building)]
    [InlineData(Phase.PanelsOpen)]
    [InlineData(Phase.Driving)]
    public void Three_hundred_frames_allocate_under_a_kilobyte_a_frame(Phase phase)
    {
        var building = Building.scr!;
        bool driving = phase == Phase.Driving;
        if (phase == Phase.PanelsOpen)
        {
            UIgame.scr!.saveLoadBlocks.panelSaveLoad!.SetActive(true);
            UIgame.scr.ButtonsMenu(0);
        }
        if (driving)
        {
            building.StartPlay();
            Hold();
            // Play start makes the joints and the bodies; the vehicle settles and drives off.
            for (int i = 0; i < 120; i++) { Hold(); _runtime.RunFrame(); }
            Assert.True(building.GetPlayGame);
        }
        else
        {
            _runtime.RunFrames(120);
        }
        AssertUnderAKilobyteAFrame(() =>
        {
            if (driving) Hold();
            _runtime.RunFrame();
        });
    }

    /// <summary>Runs 300 frames and fails, naming the types allocated, if they allocate more than 1 KB a frame on this thread.</summary>
    internal static void AssertUnderAKilobyteAFrame(Action frame)
    {
        using var sampler = new AllocationSampler();
        // The listener's own start (the runtime's event metadata, made on the first events) is not the game's.
        for (int i = 0; i < 10; i++) frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) frame();
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 300;
        Assert.True(perFrame <= 1024, $"{perFrame} bytes a frame; allocated types: {sampler}");
    }

    private static void Hold()
    {
        var controls = ButtonControl.scr;
        if (controls.IsAlive()) controls.ButtonUse[(int)TypeControl.btnForward - 1].input = 1;
    }

    /// <summary>Names the types the runtime samples as allocated while it listens, so a failure says what allocated.</summary>
    private sealed class AllocationSampler : EventListener
    {
        private readonly Dictionary<string, int> _types = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName != "GCAllocationTick_V4" || e.Payload == null) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            if (i < 0) return;
            string name = e.Payload[i]?.ToString() ?? "?";
            lock (_types) _types[name] = _types.GetValueOrDefault(name) + 1;
        }

        public override string ToString()
        {
            lock (_types) return string.Join(", ", _types.OrderByDescending(t => t.Value).Select(t => $"{t.Key} x{t.Value}"));
        }
    }
}

/// <summary>
/// Enemies in numbers allocate nothing a frame once they are at it: a 200-block raft drives through 30 soldiers of
/// the four kinds, 5 towers and 10 birds, all hunting and shooting, once each shooter has made its few shots. Its
/// blocks touch the ground and the shots anew every step: the contacts' records and reports are kept, not made.
/// </summary>
public sealed class EnemyFrameAllocationTests
{
    [Fact]
    public void A_two_hundred_block_raft_driving_through_a_battle_allocates_under_a_kilobyte_a_frame()
    {
        using var f = new PlayFixture();
        Battle(f);
        Assert.True(f.Building.listBlocks.Count >= 200);
        f.StartPlay();
        f.Hold(TypeControl.btnForward);
        // The shots' pools fill during the first seconds (a shot rests ten seconds before it is fired again).
        f.Frames(960);
        Assert.True(f.Runtime.Objects.Count(o => o.Get<Shot>() is { Parked: false }) > 0, "nobody is shooting");
        FrameAllocationTests.AssertUnderAKilobyteAFrame(() => f.Frames(1));
    }

    /// <summary>A raft of cubes three wide on large wheels, with the enemies in rings round it.</summary>
    private static void Battle(PlayFixture f)
    {
        const float y = 0.1f;
        const int cols = 3, rows = 40;
        f.Place("Cabin", new Vector3(cols / 2 - 0.5f, y + 1f, rows / 2));
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++) f.Place("Cube", new Vector3(c, y, r));
            f.Place("WheelLarge", new Vector3(-1f, y, r));
            f.Place("WheelLarge", new Vector3(cols - 1, y, r), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI)).Get<WheelControl>()!.SetReverse = true;
        }
        Blockyard.Bench.BattleScene.PlaceEnemies();
    }
}
