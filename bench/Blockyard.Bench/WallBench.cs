using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Blockyard.Engine;
using Blockyard.Game;

namespace Blockyard.Bench;

/// <summary>
/// A stone wall of 40 fragments broken on the ground, through the whole headless game loop (60 frames a second):
/// the slowest frame around the break and the mean frame, over a few rounds.
/// </summary>
internal static class WallBench
{
    public static int Run(string[] args)
    {
        Log.ConsoleEnabled = false;
        DataFolder.Path = Path.Combine(Path.GetTempPath(), "blockyard-bench-" + Environment.ProcessId);
        Assets.RegisterComponentAssembly(typeof(Beam).Assembly);
        int rounds = args.Contains("--quick") ? 2 : 6;
        var worst = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            var (max, mean, pieces) = Once();
            // The first round pays for compiling the code paths; it is shown but not counted.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wall round={round} pieces={pieces} max_frame_ms={max:F2} mean_frame_ms={mean:F3}{(round == 0 ? " (warm-up)" : "")}"));
            if (round > 0) worst.Add(max);
        }
        worst.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wall max_frame_ms median={worst[worst.Count / 2]:F2} worst={worst[^1]:F2}"));
        return 0;
    }

    private static (double Max, double Mean, int Pieces) Once()
    {
        using var runtime = new Runtime(new HeadlessPlatform(1f / 60f), new RuntimeOptions { Seed = 1 });
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -1f, 0f);
        ground.Add<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        var wall = Assets.Load<Template>("MapObjects/Wall_Stone")!.Instantiate(new Vector3(0f, -0.5f, 0f), Quaternion.Identity);
        var beam = wall.Get<Beam>()!;
        runtime.RunFrames(30);
        var clock = new Stopwatch();
        double max = 0, total = 0;
        const int frames = 240;
        for (int i = 0; i < frames; i++)
        {
            if (i == 0) beam.DestroyBeam();
            clock.Restart();
            runtime.RunFrame();
            double ms = clock.Elapsed.TotalMilliseconds;
            max = Math.Max(max, ms);
            total += ms;
        }
        return (max, total / frames, beam.fragments!.Transform.ChildCount);
    }
}
