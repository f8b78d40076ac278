using System.Runtime.InteropServices;
using Blockyard.Engine.Raylib;

namespace Blockyard.Window.Tests;

/// <summary>Mesa's driver thread: the game turns it on for its window when asked, off again, and never over the player's own setting.</summary>
public partial class DriverThreadTests
{
    [Fact]
    public void The_game_sets_the_driver_thread_itself_takes_it_away_when_told_and_leaves_the_players_own_value()
    {
        if (!OperatingSystem.IsLinux()) return;
        // What the test run's own environment holds is put back after (the game's own value is not the run's).
        string? before = DriverThread.SetByGame ? null : DriverThread.Read(DriverThread.Variable);
        try
        {
            UnsetEnv(DriverThread.Variable);
            DriverThread.Prepare(wanted: true);
            Assert.Equal("true", DriverThread.Read(DriverThread.Variable));
            Assert.StartsWith("on (--gl-thread on)", DriverThread.Choice);

            DriverThread.Prepare(wanted: false);
            Assert.Null(DriverThread.Read(DriverThread.Variable));
            Assert.StartsWith("off", DriverThread.Choice);

            // The player's own value stays, whatever the game would choose.
            foreach (var (given, wanted, said) in new[] { ("false", true, "off (mesa_glthread=false"), ("true", false, "on (mesa_glthread=true") })
            {
                SetEnv(DriverThread.Variable, given, 1);
                DriverThread.Prepare(wanted);
                Assert.Equal(given, DriverThread.Read(DriverThread.Variable));
                Assert.StartsWith(said, DriverThread.Choice);
            }
        }
        finally
        {
            UnsetEnv(DriverThread.Variable);
            DriverThread.Prepare(wanted: false);
            if (before != null) SetEnv(DriverThread.Variable, before, 1);
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);
}
