namespace Blockyard.Bench;

/// <summary>
/// CPU time of this process's threads whose names start with a prefix, from Linux's /proc (0 elsewhere): the
/// software renderer's own threads ("llvmpipe-0", ...) shade the pixels, apart from the drawing thread.
/// </summary>
internal static class ThreadTicks
{
    /// <summary>Clock ticks a second of /proc's thread times (USER_HZ, 100 on Linux).</summary>
    private const double TicksPerSecond = 100.0;

    public static double Milliseconds(string prefix)
    {
        const string tasks = "/proc/self/task";
        if (!Directory.Exists(tasks)) return 0;
        long ticks = 0;
        foreach (var task in Directory.EnumerateDirectories(tasks))
        {
            try
            {
                if (!File.ReadAllText(Path.Combine(task, "comm")).StartsWith(prefix, StringComparison.Ordinal)) continue;
                // The fields after the name in brackets: state is the third, user and system time the 14th and 15th.
                string stat = File.ReadAllText(Path.Combine(task, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                ticks += long.Parse(fields[11]) + long.Parse(fields[12]);
            }
            catch (IOException)
            {
                // The thread ended while it was read.
            }
        }
        return ticks * 1000.0 / TicksPerSecond;
    }
}
