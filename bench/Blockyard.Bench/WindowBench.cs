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
/// the drive's line also the slowest frame of its play start (from the press to ten frames and a second of
/// game time after the release: the first joints break then, and a frame that runs fewer steps must not leave them out).
/// </summary>
internal static class WindowBench
{
    private const double WarmSeconds = 1.5, MeasureSeconds = 3.0;

    public static int Run(string[] args)
    {
        Log.ConsoleEnabled = false;
        DataFolder.Path = Path.Combine(Path.GetTempPath(), "blockyard-bench-" + Environment.ProcessId);
        Assets.RegisterComponentAssembly(typeof(Building).Assembly);
        // Sizes are the bare numbers, not the values of options.
        string[] valued = ["--shots", "--size", "--shadow-map", "--view", "--gl-thread"];
        var sizes = args.Where((a, i) => int.TryParse(a, out _) && (i == 0 || !valued.Contains(args[i - 1]))).Select(int.Parse).ToArray();
        if (sizes.Length == 0) sizes = new[] { 200, 2000 };
        bool quick = args.Contains("--quick");
        // --shots DIR saves the last frame of every case as window-N-phase.png in DIR.
        string? shots = Option(args, "--shots");
        // Weighing what a frame costs: --profile splits it; the others change one factor at a time.
        bool profile = args.Contains("--profile");
        var size = Option(args, "--size") is string wh && TryPair(wh, out var pair) ? pair : new Vector2(RaylibPlatform.DefaultWidth, RaylibPlatform.DefaultHeight);
        RaylibPlatform platform;
        try
        {
            // --gl-thread on weighs Mesa's driver thread as the game's option does.
            platform = new RaylibPlatform((int)size.X, (int)size.Y, audio: false, vsync: false, glThread: Option(args, "--gl-thread") == "on");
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
            Override(runtime, args);
            var building = Building.scr!;
            int blocks = Generate(building, n);
            var orbit = building.Get<CameraOrbit>()!;
            orbit.maxDistance = orbit.currentDistance = MathF.Max(10f, MathF.Sqrt(blocks) * 0.9f);
            // --turning keeps the building camera turning by a hair, so every frame draws the whole view afresh
            // (the picture stays the same): the still scene's full cost, without the physics a drive brings.
            int turn = 0;
            Action still = args.Contains("--turning") ? () => orbit.camAngleZ += ++turn % 2 == 0 ? 0.002f : -0.002f : () => { };
            Measure(runtime, platform, blocks, "build", quick, profile, still);
            Shot(runtime, platform, shots, blocks, "build", () => { });

            var controls = ButtonControl.scr;
            Action drive = () =>
            {
                if (controls.IsAlive()) controls.ButtonUse[0].input = 1;
            };
            // The play start (the press, the half second, the joining, the release and the first steps) is timed on
            // its own; the press counts in the first frame, as a click on the play button does in the game.
            double start = 0;
            double released = double.NaN;
            for (int after = 0, frames = 0; (after < 10 || !(runtime.Clock.FixedTime >= released + 1.0)) && frames < 600 && !runtime.QuitRequested; frames++)
            {
                var pause = GC.GetTotalPauseDuration();
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                PhysicsWorld.TakeStages();
                double updateWall = platform.Stats.UpdateWallMilliseconds, drawWall = platform.Stats.DrawWallMilliseconds;
                var frame = Stopwatch.StartNew();
                if (frames == 0) building.StartPlay();
                drive();
                runtime.RunFrame();
                start = Math.Max(start, frame.Elapsed.TotalMilliseconds);
                if (Environment.GetEnvironmentVariable("BLOCKYARD_BENCH_STAGES") == "1")
                    Console.Error.WriteLine($"  start frame {frames}: {frame.Elapsed.TotalMilliseconds:F1} ms gc={(GC.GetTotalPauseDuration() - pause).TotalMilliseconds:F1} kb={(GC.GetAllocatedBytesForCurrentThread() - bytes) / 1024} {PhysicsWorld.TakeStages()} updateWall={platform.Stats.UpdateWallMilliseconds - updateWall:F1} drawWall={platform.Stats.DrawWallMilliseconds - drawWall:F1}");
                if (!building.checkBlocksConnect) continue;
                if (after++ == 0) released = runtime.Clock.FixedTime;
            }
            Measure(runtime, platform, blocks, "drive", quick, profile, drive, string.Create(CultureInfo.InvariantCulture, $" startSlowestFrameMs={start:F1}"));
            Shot(runtime, platform, shots, blocks, "drive", drive);
            // The next case loads the scene afresh.
        }
        return 0;
    }

    /// <summary>Warms up, then measures; <paramref name="extra"/> ends the line.</summary>
    private static void Measure(Runtime runtime, RaylibPlatform platform, int blocks, string phase, bool quick, bool profile, Action eachFrame, string extra = "")
    {
        Run(runtime, quick ? 0.5 : WarmSeconds, eachFrame);
        platform.Stats.Restart();
        double fixedStart = runtime.Clock.FixedTime;
        var cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        double rasterStart = ThreadTicks.Milliseconds("llvmpipe-");
        long allocatedStart = GC.GetAllocatedBytesForCurrentThread();
        Run(runtime, quick ? 1.0 : MeasureSeconds, eachFrame);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedStart;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuStart;
        double raster = ThreadTicks.Milliseconds("llvmpipe-") - rasterStart;
        var s = platform.Stats;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window N={blocks} phase={phase} fps={s.FramesPerSecond:F1} drawCalls={s.DrawCallsPerFrame:F0} drawMs={s.DrawMillisecondsPerFrame:F2} slowestFrameMs={s.SlowestFrameMilliseconds:F1}{extra}"));
        if (!profile || s.Frames == 0) return;
        double steps = (runtime.Clock.FixedTime - fixedStart) / runtime.Clock.FixedDelta / s.Frames;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  profile frameMs={1000.0 / s.FramesPerSecond:F1} updateMs={s.UpdateWallMilliseconds / s.Frames:F1} drawWallMs={s.DrawWallMilliseconds / s.Frames:F1} glMs={s.GlMillisecondsPerFrame:F2} presentMs={s.PresentWallMilliseconds / s.Frames:F1} stepsPerFrame={steps:F2} triangles={s.TrianglesPerFrame:F0} cpuMsPerFrame={cpu.TotalMilliseconds / s.Frames:F1} rasterMsPerFrame={raster / s.Frames:F1} bytesPerFrame={allocated / s.Frames}"));
    }

    private static string? Option(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    private static bool TryPair(string text, out Vector2 pair)
    {
        var p = text.Split('x');
        pair = default;
        if (p.Length != 2 || !int.TryParse(p[0], out int a) || !int.TryParse(p[1], out int b)) return false;
        pair = new Vector2(a, b);
        return true;
    }

    /// <summary>What the scene's graphics quality set, changed for one factor's weighing.</summary>
    private static void Override(Runtime runtime, string[] args)
    {
        if (args.Contains("--no-shadows"))
        {
            var lights = RenderWorld.For(runtime).Lights;
            for (int i = 0; i < lights.Count; i++) lights[i].Shadows = false;
        }
        if (Option(args, "--shadow-map") is string m && int.TryParse(m, out int texels)) RenderSettings.ShadowResolution = texels;
        if (Option(args, "--view") is string v && TryPair(v, out var view)) RenderSettings.MaxViewResolution = view;
    }

    /// <summary>Saves the next frame as the window shows it.</summary>
    private static void Shot(Runtime runtime, RaylibPlatform platform, string? dir, int blocks, string phase, Action eachFrame)
    {
        if (dir == null) return;
        Directory.CreateDirectory(dir);
        platform.CaptureNextFrame(Path.Combine(dir, $"window-{blocks}-{phase}.png"));
        eachFrame();
        runtime.RunFrame();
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
    internal static int Generate(Building building, int n, ConnectionPoints? cabin = null)
    {
        int cols = n <= 500 ? 6 : 16, rows = n <= 500 ? 6 : 25;
        const float y = 0.6f; // the large wheel's radius: the raft stands on its wheels
        cabin ??= building.listBlocks[0];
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
