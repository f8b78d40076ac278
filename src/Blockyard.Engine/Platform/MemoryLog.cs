using System.Globalization;
using System.Runtime;

namespace Blockyard.Engine;

/// <summary>
/// A line in the log every so many seconds of game time with what the process holds: resident memory, the managed
/// heap, what was allocated since start, the collections, the methods the JIT compiled, and the scene's objects,
/// bodies, joints, contacts and particles. For soak runs (set BLOCKYARD_MEMORY_LOG to the seconds between
/// lines); off otherwise, and it costs nothing between its lines.
/// </summary>
public sealed class MemoryLog
{
    /// <summary>The variable that turns the log on: the seconds of game time between its lines.</summary>
    public const string Variable = "BLOCKYARD_MEMORY_LOG";

    private readonly Runtime _runtime;
    private readonly double _every;
    private readonly Action _onFrame;
    private double _next;

    private MemoryLog(Runtime runtime, double every)
    {
        _runtime = runtime;
        _every = every;
        _next = every;
        _onFrame = OnFrame;
    }

    /// <summary>Starts the log on <paramref name="runtime"/> when the variable asks for it; false when it does not.</summary>
    public static bool AttachFromEnvironment(Runtime runtime) => Attach(runtime, Environment.GetEnvironmentVariable(Variable));

    /// <summary>Starts the log every <paramref name="value"/> seconds of game time; false (with a warning for a bad value) when it does not.</summary>
    internal static bool Attach(Runtime runtime, string? value)
    {
        if (string.IsNullOrEmpty(value)) return false;
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double every) || !double.IsFinite(every) || every <= 0)
        {
            Log.Warn($"{Variable}={value} is not a number of seconds above 0; there is no memory log.");
            return false;
        }
        var log = new MemoryLog(runtime, every);
        runtime.EarlyUpdate += log._onFrame;
        Log.Info($"Memory log every {every.ToString(CultureInfo.InvariantCulture)} s of game time.");
        return true;
    }

    private void OnFrame()
    {
        double now = _runtime.Clock.Time;
        if (now < _next) return;
        _next += _every * Math.Max(1, Math.Floor((now - _next) / _every) + 1);
        Log.Info(Line(_runtime, now));
    }

    /// <summary>One line of the log at game time <paramref name="now"/>.</summary>
    internal static string Line(Runtime runtime, double now)
    {
        var gc = GC.GetGCMemoryInfo(GCKind.Any);
        int objects = 0;
        foreach (var _ in runtime.Objects) objects++;
        var render = RenderWorld.For(runtime);
        int particles = 0;
        for (int i = 0; i < render.Emitters.Count; i++) particles += render.Emitters[i].Count;
        var physics = runtime.Physics;
        var rss = Resident();
        var solver = physics.Solver.RawData;
        var c = CultureInfo.InvariantCulture;
        return string.Create(c,
            $"Memory at {now:0.#} s: rss {Mb(rss.All)} MB (anonymous {Mb(rss.Anon)}, files {Mb(rss.File)}), heap {Mb(GC.GetTotalMemory(false))} MB " +
            $"(committed {Mb(gc.TotalCommittedBytes)}, fragmented {Mb(gc.FragmentedBytes)}, gen2 after last {Mb(gc.GenerationInfo[2].SizeAfterBytes)}, " +
            $"loh {Mb(gc.GenerationInfo[3].SizeAfterBytes)}), allocated {Mb(GC.GetTotalAllocatedBytes())} MB, " +
            $"collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, " +
            $"jit {System.Runtime.JitInfo.GetCompiledMethodCount()} methods {Mb(System.Runtime.JitInfo.GetCompiledILBytes())} MB IL, " +
            $"objects {objects}, renderers {render.Renderers.Count}, particles {particles}, bodies {physics.BodyCount}, joints {physics.JointCount}, " +
            $"contacts {physics.ContactCount}; solver: bodies {solver.RigidBodies.Length}, constraints {solver.Constraints.Length}, " +
            $"contacts {solver.Contacts.Length}, native {Mb(solver.TotalBytesAllocated)} MB.");
    }

    private static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>Resident memory of the process in bytes, all, anonymous and file-backed (Linux; elsewhere the working set and -1s).</summary>
    private static (long All, long Anon, long File) Resident()
    {
        long all = -1, anon = -1, file = -1;
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) all = Kilobytes(line);
                else if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = Kilobytes(line);
                else if (line.StartsWith("RssFile:", StringComparison.Ordinal)) file = Kilobytes(line);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return (all >= 0 ? all : Environment.WorkingSet, anon, file);
    }

    private static long Kilobytes(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && long.TryParse(parts[1], out long kb) ? kb * 1024 : -1;
    }
}
