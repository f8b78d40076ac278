using System.Diagnostics;
using System.Globalization;

namespace Blockyard.Bench;

/// <summary>
/// Builds the same welded frame twice, through the engine and straight on the solver, and runs each for 10
/// simulated seconds at 0.02 s a step, on one thread and on all. Prints one line per size and thread mode.
/// </summary>
internal static class PhysicsBench
{
    public const float Dt = 0.02f;
    private const int Steps = 500;

    public static int Run(string[] args)
    {
        var sizes = args.Length > 0 ? args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : new[] { 200, 1000, 2000 };
        foreach (int n in sizes)
        {
            foreach (bool multi in new[] { false, true })
            {
                var layout = new FrameLayout(n);
                // Warm both paths once so the first measurement carries no JIT cost.
                Measure(layout, multi, ours: true, steps: 20);
                Measure(layout, multi, ours: false, steps: 20);
                double ours = double.MaxValue, raw = double.MaxValue;
                // Best of several rounds, ours and raw taking turns, so a busy machine hurts both alike.
                int rounds = layout.Blocks.Count <= 1000 ? 7 : 3;
                for (int round = 0; round < rounds; round++)
                {
                    ours = Math.Min(ours, Measure(layout, multi, ours: true, Steps));
                    raw = Math.Min(raw, Measure(layout, multi, ours: false, Steps));
                }
                double oursMs = ours * 1000.0 / Steps, rawMs = raw * 1000.0 / Steps;
                double realtime = Steps * Dt / ours;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"physics N={layout.Blocks.Count} threads={(multi ? "all" : "1")} ours_ms={oursMs:F3} raw_ms={rawMs:F3} ratio={oursMs / rawMs:F3} realtime={realtime:F1}"));
            }
        }
        return 0;
    }

    /// <summary>Per-stage solver times for a few substep and iteration choices (for tuning; not part of the report).</summary>
    public static int Tune(string[] args)
    {
        int n = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        var layout = new FrameLayout(n);
        using (var ours = new OurScene(layout, false))
        {
            // Our layer at its own settings: step time, solver stages and what the layer allocates per step.
            for (int i = 0; i < 150; i++) ours.Step(); // past tiered JIT
            long before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < 200; i++) ours.Step();
            long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 200;
            Console.WriteLine($"ours sub {ours.Physics.Substeps} {ours.Physics.Solver.SolverIterations}: {watch.Elapsed.TotalMilliseconds / 200:F3} ms/step  {bytes} B/step  {RawScene.Describe(ours.Physics.Solver)}");
        }
        foreach (var (sub, si, ri) in new[] { (4, 6, 4), (4, 12, 6), (10, 3, 1), (8, 3, 1), (8, 4, 1), (6, 4, 1), (10, 2, 1) })
        {
            using var dummy = new OurScene(new FrameLayout(1), false);
            dummy.Physics.Substeps = sub;
            dummy.Physics.Solver.SolverIterations = (si, ri);
            using var raw = new RawScene(layout, false, dummy.Physics);
            for (int i = 0; i < 50; i++) raw.Step();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < 200; i++) raw.Step();
            var t = raw.Timings;
            Console.WriteLine($"sub {sub} ({si},{ri}): {sw.Elapsed.TotalMilliseconds / 200:F3} ms/step  {t}");
        }
        return 0;
    }

    /// <summary>Wall seconds for <paramref name="steps"/> steps of a freshly built scene.</summary>
    private static double Measure(FrameLayout layout, bool multi, bool ours, int steps)
    {
        if (ours)
        {
            using var scene = new OurScene(layout, multi);
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < steps; i++) scene.Step();
            return sw.Elapsed.TotalSeconds;
        }
        using var dummy = new OurScene(new FrameLayout(1), multi); // same settings, taken from the engine's world
        using var raw = new RawScene(layout, multi, dummy.Physics);
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) raw.Step();
        return watch.Elapsed.TotalSeconds;
    }
}
