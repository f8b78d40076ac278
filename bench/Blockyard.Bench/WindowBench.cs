using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Blockyard.Engine;
using Blockyard.Engine.Raylib;
using Blockyard.Game;

namespace Blockyard.Bench;

/// <summary>
/// The game scene in the window, vsync off: a generated vehicle of about N blocks (a raft of frame cubes a few
/// layers high, a large wheel at each end of every bottom row, the cabin in the bottom layer), first on the
/// building screen, then driving forward. The camera stands back far enough to see the whole vehicle. Each case
/// prints frames a second, draw calls and CPU milliseconds of the draw submission a frame, and its slowest frame;
/// the drive's line also the slowest frame of its play start (from the press to ten frames after the release).
/// </summary>
internal static class WindowBench
{
    private const double WarmSeconds = 1.5, MeasureSeconds = 3.0;

    public static int Run(string[] args)
    {
        Log.ConsoleEnabled = false;
        DataFolder.Path = Path.Combine(Path.GetTempPath(), "blockyard-bench-" + Environment.ProcessId);
        Assets.RegisterComponentAssembly(typeof(Building).Assembly);
        var sizes = args.Where(a => int.TryParse(a, out _)).Select(int.Parse).ToArray();
        if (sizes.Length == 0) sizes = new[] { 200, 2000 };
        bool quick = args.Contains("--quick");
        // --shots DIR saves the last frame of every case as window-N-phase.png in DIR.
        int shotsAt = Array.IndexOf(args, "--shots");
        string? shots = shotsAt >= 0 && shotsAt + 1 < args.Length ? args[shotsAt + 1] : null;
        RaylibPlatform platform;
        try
        {
            platform = new RaylibPlatform(audio: false, vsync: false);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"window: {e.Message}");
            return 1;
        }
        using var runtime = new Runtime(platform, new RuntimeOptions { Seed = 1 });
        GameScenes.RegisterAll();
        // The sandbox has no build volume: a big vehicle is not marked as sticking out of it.
        PlayerPrefsSafe.SetInt("modeGame", 1);
        foreach (int n in sizes)
        {
            Scenes.LoadNow(GameScenes.Map);
            runtime.RunFrames(2);
            var building = Building.scr!;
            int blocks = Generate(building, n);
            var orbit = building.Get<CameraOrbit>()!;
            orbit.maxDistance = orbit.currentDistance = MathF.Max(10f, MathF.Sqrt(blocks) * 0.9f);
            Measure(runtime, platform, blocks, "build", quick, () => { });
            Shot(platform, shots, blocks, "build");

            building.StartPlay();
            var controls = ButtonControl.scr;
            Action forward = () =>
            {
                if (controls.IsAlive()) controls.ButtonUse[0].input = 1;
            };
            // The play start (the half second, the joining, the release and the first steps) is timed on its own.
            double start = 0;
            for (int after = 0, frames = 0; after < 10 && frames < 600 && !runtime.QuitRequested; frames++)
            {
                var pause = GC.GetTotalPauseDuration();
                PhysicsWorld.TakeStages();
                var frame = Stopwatch.StartNew();
                forward();
                runtime.RunFrame();
                start = Math.Max(start, frame.Elapsed.TotalMilliseconds);
                if (Environment.GetEnvironmentVariable("BLOCKYARD_BENCH_STAGES") == "1")
                    Console.Error.WriteLine($"  start frame {frames}: {frame.Elapsed.TotalMilliseconds:F1} ms gc={(GC.GetTotalPauseDuration() - pause).TotalMilliseconds:F1} {PhysicsWorld.TakeStages()} draw={platform.Stats.DrawMillisecondsPerFrame:F1}");
                if (building.checkBlocksConnect) after++;
            }
            Measure(runtime, platform, blocks, "drive", quick, forward, string.Create(CultureInfo.InvariantCulture, $" startSlowestFrameMs={start:F1}"));
            Shot(platform, shots, blocks, "drive");
            // The next case loads the scene afresh.
        }
        return 0;
    }

    /// <summary>Warms up, then measures; <paramref name="extra"/> ends the line.</summary>
    private static void Measure(Runtime runtime, RaylibPlatform platform, int blocks, string phase, bool quick, Action eachFrame, string extra = "")
    {
        Run(runtime, quick ? 0.5 : WarmSeconds, eachFrame);
        platform.Stats.Restart();
        Run(runtime, quick ? 1.0 : MeasureSeconds, eachFrame);
        var s = platform.Stats;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window N={blocks} phase={phase} fps={s.FramesPerSecond:F1} drawCalls={s.DrawCallsPerFrame:F0} drawMs={s.DrawMillisecondsPerFrame:F2} slowestFrameMs={s.SlowestFrameMilliseconds:F1}{extra}"));
    }

    private static void Shot(RaylibPlatform platform, string? dir, int blocks, string phase)
    {
        if (dir == null) return;
        Directory.CreateDirectory(dir);
        platform.SaveScreenshot(Path.Combine(dir, $"window-{blocks}-{phase}.png"));
    }

    private static void Run(Runtime runtime, double seconds, Action eachFrame)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds && !runtime.QuitRequested)
        {
            eachFrame();
            runtime.RunFrame();
        }
    }

    /// <summary>Fills the scene's vehicle up to n blocks; returns how many it has.</summary>
    private static int Generate(Building building, int n)
    {
        int cols = n <= 500 ? 6 : 16, rows = n <= 500 ? 6 : 25;
        const float y = 0.6f; // the large wheel's radius: the raft stands on its wheels
        var cabin = building.listBlocks[0];
        int cabinCol = cols / 2, cabinRow = rows / 2;
        cabin.Transform.Position = new Vector3(cabinCol, y, cabinRow);
        for (int r = 0; r < rows; r++)
        {
            PlayBench.Place(building, "WheelLarge", new Vector3(-1f, y, r), Quaternion.Identity);
            var right = PlayBench.Place(building, "WheelLarge", new Vector3(cols - 1, y, r), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
            right.Get<WheelControl>()!.SetReverse = true;
        }
        for (int i = 0; building.listBlocks.Count < n; i++)
        {
            int c = i % cols, r = i / cols % rows, layer = i / (cols * rows);
            if (layer == 0 && c == cabinCol && r == cabinRow) continue;
            PlayBench.Place(building, layer % 2 == 0 ? "Cube" : "ArmourCube", new Vector3(c, y + layer, r), Quaternion.Identity);
        }
        return building.listBlocks.Count;
    }
}
