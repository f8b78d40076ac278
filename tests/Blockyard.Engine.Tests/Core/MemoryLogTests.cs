/*
 * Checks that MemoryLog.Attach accepts only a positive number of seconds and then logs memory and
 * scene counts at that interval of game time. Each case listens to the shared log, builds a small
 * scene, attaches and runs 61 frames before counting the matching lines.
 */
using Blockyard.Engine;

namespace Blockyard.Engine.Tests.Core;

public class MemoryLogTests
{
    [Theory]
    [InlineData("0.5", true)]
    [InlineData(null, false)]
    [InlineData("0", false)]
    [InlineData("-3", false)]
    [InlineData("NaN", false)]
    [InlineData("every minute", false)]
    public void The_log_says_what_the_process_holds_every_so_many_seconds_of_game_time(string? value, bool on)
    {
        var lines = new List<string>();
        Action<LogLevel, string> listen = (_, line) =>
        {
            // A null value joins as nothing, so in that case any line with the variable's name and
            // an equals sign is caught too.
            if (line.StartsWith("Memory at", StringComparison.Ordinal) || line.Contains(MemoryLog.Variable + "=" + value, StringComparison.Ordinal))
                lock (lines) lines.Add(line);
        };
        Log.Written += listen;
        try
        {
            using var t = new TestRuntime();
            new SceneObject("a");
            new SceneObject("b").Add<BoxCollider>().Object.Add<Rigidbody>();
            Assert.Equal(on, MemoryLog.Attach(t.Runtime, value));
            // The frames must add up to at least 1.0 s but less than 1.5 s for exactly two lines.
            t.Frames(61);
            lock (lines)
            {
                if (!on)
                {
                    // A bad value is said once and nothing else is logged; no value is silent.
                    Assert.Equal(value == null ? 0 : 1, lines.Count);
                    // Returning from here still runs the finally block, so the listener is
                    // removed.
                    return;
                }
                // Game seconds 0.5 and 1.0: two lines with the scene's counts.
                Assert.Equal(2, lines.Count);
                Assert.StartsWith("Memory at 0.5 s: rss ", lines[0]);
                Assert.Contains("objects 2, ", lines[1]);
                Assert.Contains("bodies 1, ", lines[1]);
            }
        }
        finally
        {
            Log.Written -= listen;
        }
    }
}
