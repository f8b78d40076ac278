using System.Diagnostics;
using System.Globalization;
using Blockyard.Engine;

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
                // Warm every path once so the first measurement carries no JIT cost.
                foreach (var scene in Scenes) Measure(layout, multi, scene, steps: 20);
                double ours = double.MaxValue, raw = double.MaxValue, compound = double.MaxValue;
                int broken = 0, rawBroken = 0;
                // Best of several rounds, the scenes taking turns, so a busy machine hurts them alike.
                int rounds = layout.Blocks.Count <= 1000 ? 7 : 3;
                for (int round = 0; round < rounds; round++)
                {
                    double s;
                    (s, broken) = Measure(layout, multi, Scene.Ours, Steps);
                    ours = Math.Min(ours, s);
                    (s, rawBroken) = Measure(layout, multi, Scene.Raw, Steps);
                    raw = Math.Min(raw, s);
                    compound = Math.Min(compound, Measure(layout, multi, Scene.Compound, Steps).seconds);
                }
                double oursMs = ours * 1000.0 / Steps, rawMs = raw * 1000.0 / Steps, compoundMs = compound * 1000.0 / Steps;
                double realtime = Steps * Dt / ours;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"physics N={layout.Blocks.Count} threads={(multi ? "all" : "1")} ours_ms={oursMs:F3} raw_ms={rawMs:F3} ratio={oursMs / rawMs:F3} raw_compound_ms={compoundMs:F3} ratio_compound={oursMs / compoundMs:F3} realtime={realtime:F1} broken={broken} raw_broken={rawBroken}"));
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

    /// <summary>The three ways the bench builds its scene.</summary>
    private enum Scene
    {
        /// <summary>Through the engine, as the game builds vehicles.</summary>
        Ours,
        /// <summary>On the bare solver, a body per cube and a solver weld per face pair (our layer with its groups off).</summary>
        Raw,
        /// <summary>On the bare solver, the frame as one compound body.</summary>
        Compound,
    }

    private static readonly Scene[] Scenes = { Scene.Ours, Scene.Raw, Scene.Compound };

    /// <summary>
    /// Wall seconds for <paramref name="steps"/> steps of a freshly built scene, and the welds it broke. Each scene
    /// takes its first step before the clock starts: our layer makes its welded group then, as the compound scene
    /// makes its compound body when it is built.
    /// </summary>
    private static (double seconds, int broken) Measure(FrameLayout layout, bool multi, Scene which, int steps)
    {
        if (which == Scene.Ours)
        {
            using var scene = new OurScene(layout, multi);
            scene.Step();
            var sw = Stopwatch.StartNew();
            PhysicsWorld.TakeStages();
            for (int i = 0; i < steps; i++) scene.Step();
            double seconds = sw.Elapsed.TotalSeconds;
            if (steps == Steps && Environment.GetEnvironmentVariable("BLOCKYARD_BENCH_STAGES") == "1")
                Console.Error.WriteLine($"  N={layout.Blocks.Count} threads={(multi ? "all" : "1")} ours: {PhysicsWorld.TakeStages()}");
            return (seconds, scene.BrokenWelds);
        }
        using var dummy = new OurScene(new FrameLayout(1), multi); // same settings, taken from the engine's world
        if (which == Scene.Compound)
        {
            using var compound = new RawCompoundScene(layout, multi, dummy.Physics);
            compound.Step();
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < steps; i++) compound.Step();
            return (clock.Elapsed.TotalSeconds, 0);
        }
        using var raw = new RawScene(layout, multi, dummy.Physics);
        raw.Step();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) raw.Step();
        return (watch.Elapsed.TotalSeconds, raw.BrokenWelds);
    }
}
