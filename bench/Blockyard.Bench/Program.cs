/*
 * Picks one benchmark by the first command-line argument and runs it, handing back that
 * benchmark's result as the process exit code. Adding a row to the table makes a case both
 * runnable and listed in the usage text.
 */
namespace Blockyard.Bench;

/// <summary>Benchmarks of the engine, one named case per first argument ("physics", ...).</summary>
public static class Program
{
    /// <summary>
    /// Keys compare without regard to case, so "Physics" finds "physics".
    /// </summary>
    private static readonly Dictionary<string, (string about, Func<string[], int> run)> Cases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["physics"] = ("welded frames on motor wheels, our layer against the bare solver", PhysicsBench.Run),
        ["physics-tune"] = ("solver stage times for a few substep and iteration choices", PhysicsBench.Tune),
        ["physics-stages"] = ("where a step's time goes, our layer and the compound body side by side: [N] [1|all] [steps]", StageBench.Run),
        ["text"] = ("laying out labels of one long word: the halving cut kept per text against the letter-by-letter cut", TextBench.Run),
        ["play"] = ("joint assembly of generated vehicles and a driving car through the game loop", PlayBench.Run),
        ["wall"] = ("a stone wall of 40 fragments breaking, frame by frame through the game loop", WallBench.Run),
        ["savelist"] = ("the save list with N (500) saved vehicles and their pictures: fill, refill, open frame", SaveListBench.Run),
        ["window"] = ("the game scene in the window with generated vehicles, building and driving (run under xvfb-run)", WindowBench.Run),
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !Cases.TryGetValue(args[0], out var c))
        {
            Console.Error.WriteLine("usage: Blockyard.Bench <case> [options]");
            foreach (var (name, (about, _)) in Cases) Console.Error.WriteLine($"  {name,-10} {about}");
            // Asking for nothing just prints the usage and exits with 0; an unknown case name
            // exits with 2.
            return args.Length == 0 ? 0 : 2;
        }
        // The case name is cut off: "physics-stages 20 all" passes on "20" and "all", and a lone
        // name passes an empty array.
        return c.run(args[1..]);
    }
}
