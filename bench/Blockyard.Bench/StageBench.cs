/*
 * Compares the cost of a physics step in two scenes built from one layout. Run steps both untimed
 * to warm up, then times them alternately, so a slow spell on the machine tends to hit both alike.
 * After each pair of steps Add sums the solver's stage times by index, and Describe turns the sums
 * into means per step.
 */
using System.Diagnostics;
using System.Globalization;
using Blockyard.Engine;
using Jitter2;

namespace Blockyard.Bench;

/// <summary>
/// Where a step's time goes: our layer and the compound-body scene stepped side by side, a step each in turn, with
/// the solver's own stage times summed over every step and our layer's stages (BLOCKYARD_BENCH_STAGES=1).
/// </summary>
internal static class StageBench
{
    public static int Run(string[] args)
    {
        int n = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2000;
        // Only the exact word "all" turns threading on; any other second argument means one
        // thread.
        bool multi = args.Length > 1 && args[1] == "all";
        int steps = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 500;
        var layout = new FrameLayout(n);
        using var ours = new OurScene(layout, multi);
        using var dummy = new OurScene(new FrameLayout(1), multi);
        // Declared after dummy, whose physics it takes, so it is disposed before it.
        using var compound = new RawCompoundScene(layout, multi, dummy.Physics);
        for (int i = 0; i < 300; i++) { ours.Step(); compound.Step(); }
        int names = Enum.GetNames(typeof(World.Timings)).Length;
        var oursT = new double[names];
        var compT = new double[names];
        double oursMs = 0, compMs = 0;
        PhysicsWorld.TakeStages();
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            ours.Step();
            long t1 = Stopwatch.GetTimestamp();
            compound.Step();
            long t2 = Stopwatch.GetTimestamp();
            oursMs += (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            compMs += (t2 - t1) * 1000.0 / Stopwatch.Frequency;
            // Read after t2, so the summing is charged to neither scene.
            Add(oursT, ours.Physics.Solver.DebugTimings);
            Add(compT, compound.Solver.DebugTimings);
        }
        // The ratio uses totals: 600 ms against 500 ms over 500 steps prints 1.200, 1.000 and
        // ratio 1.200.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"N={layout.Blocks.Count} threads={(multi ? "all" : "1")} ours={oursMs / steps:F3} compound={compMs / steps:F3} ratio={oursMs / compMs:F3} broken={ours.BrokenWelds}"));
        Console.WriteLine("  ours:     " + PhysicsWorld.TakeStages());
        Console.WriteLine("  solver ours:     " + Describe(oursT, steps));
        Console.WriteLine("  solver compound: " + Describe(compT, steps));
        return 0;
    }

    private static void Add(double[] sum, ReadOnlySpan<double> step)
    {
        // Stops at the shorter of the two, so a length mismatch cannot overrun either.
        for (int i = 0; i < Math.Min(sum.Length, step.Length); i++) sum[i] += step[i];
    }

    private static string Describe(double[] sum, int steps)
    {
        var names = Enum.GetNames(typeof(World.Timings));
        // Names come in order of enum value, so name i matches sum[i] only while the values run
        // from 0 without gaps.
        return string.Join(" ", names.Select((name, i) => string.Create(CultureInfo.InvariantCulture, $"{name}={sum[i] / steps:F3}")));
    }
}
