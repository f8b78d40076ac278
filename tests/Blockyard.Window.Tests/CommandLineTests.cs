/*
 * Checks the program's command line at three depths. Parsing tests call CommandLine.Parse alone;
 * most others go through the Run helper, which calls Program.Run inside the test process and
 * captures its exit code and both output streams; the dead-display test starts a separate process.
 * Tests that get as far as a run pass a temporary data folder, so logs and reports stay out of the
 * player's own. Because Run shares the process's static state, a handler added to RunReport has to
 * be taken off again.
 */
using System.Text.Json;
using Blockyard.Engine;

namespace Blockyard.Window.Tests;

public class CommandLineTests
{
    /// <summary>
    /// xUnit builds the class anew for each test case, so console logging is off before every one.
    /// </summary>
    public CommandLineTests() => Log.ConsoleEnabled = false;

    /// <summary>
    /// The writers stand in for the console, so a test can tell what went to stdout from what went
    /// to stderr.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Each case is one whole command line. An option's value may be missing at the end, as in
    /// --seed alone, or replaced by another option, as in --frames --headless, which must not be
    /// swallowed as the value. A lone --headless is refused too; the headless runs below all give
    /// --frames.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--scene", "Garage")]
    [InlineData("--scene")]
    [InlineData("--mode", "arcade")]
    [InlineData("--level", "0")]
    [InlineData("--level", "two")]
    [InlineData("--frames", "-5")]
    [InlineData("--frames", "--headless")]
    [InlineData("--seed")]
    [InlineData("--play-at", "--frames", "3")]
    [InlineData("--play-at", "NaN")]
    [InlineData("--hold", "forward,jump")]
    [InlineData("--seed", "1.5")]
    [InlineData("--headless=yes")]
    [InlineData("--headless")]
    [InlineData("--gl-thread", "maybe")]
    public void Wrong_command_line_exits_2_with_the_usage_on_stderr(params string[] args)
    {
        var (code, stdout, stderr) = Run(args);
        Assert.Equal(Program.ExitUsage, code);
        Assert.Contains("Usage: Blockyard", stderr);
        Assert.Equal("", stdout);
    }

    [Fact]
    public void A_display_that_does_not_answer_is_a_clear_failure_not_a_crash()
    {
        // Its own process: the window library used to carry on after the failed open and crash in its first drawing call.
        using var data = new TempFolder();
        var start = new System.Diagnostics.ProcessStartInfo("dotnet",
            [Path.Combine(AppContext.BaseDirectory, "Blockyard.dll"), "--frames", "5", "--data-dir", data.Path])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Set for the child only; with WAYLAND_DISPLAY removed as well, it cannot pick up the
        // desktop the tests run on.
        start.Environment["DISPLAY"] = ":987";
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var p = System.Diagnostics.Process.Start(start)!;
        // Read in the background while stderr is drained: reading one pipe to its end first could
        // leave the child blocked on the other once it fills.
        var stdout = p.StandardOutput.ReadToEndAsync();
        string stderr = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        Assert.True(p.ExitCode == Program.ExitFailed, $"exit {p.ExitCode}\n{stderr}\n{stdout.Result}");
        Assert.Contains("The display :987 does not answer", stderr);
    }

    [Fact]
    public void Every_option_parses()
    {
        // Mixes the accepted spellings: "map" comes back as "Map", --mode=sandbox joins name and
        // value, "forward, use4" loses its space, "ON" counts as on, and -7 is a value despite its
        // dash.
        var (o, error) = CommandLine.Parse([
            "--data-dir", "/tmp/x", "--scene", "map", "--mode=sandbox", "--level", "3", "--vehicle", "Tank",
            "--headless", "--frames", "10", "--play-at", "1.5", "--hold", "forward, use4", "--screenshot", "s.png",
            "--report", "-", "--seed", "-7", "--gl-thread", "ON",
        ]);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(("/tmp/x", "Map", "sandbox", 3, "Tank"), (o.DataDir, o.Scene, o.Mode, o.Level!.Value, o.Vehicle));
        Assert.Equal((true, 10, 1.5f, "s.png", "-", -7), (o.Headless, o.Frames!.Value, o.PlayAt!.Value, o.Screenshot, o.Report, o.Seed!.Value));
        Assert.Equal(["forward", "use4"], o.Hold);
        Assert.True(o.GlThread);
        // With no arguments parsing still yields options, and GlThread is off.
        Assert.False(CommandLine.Parse([]).Options!.GlThread);
    }

    [Fact]
    public void Headless_map_run_prints_the_report_as_json()
    {
        using var data = new TempFolder();
        var (code, stdout, stderr) = Run("--headless", "--scene", "Map", "--frames", "600", "--report", "-", "--data-dir", data.Path);
        Assert.True(code == Program.ExitOk, stderr);
        using var doc = JsonDocument.Parse(stdout);
        var r = doc.RootElement;
        Assert.Equal(600, r.GetProperty("frames").GetInt32());
        // Simulated time follows the frame count, not the clock: 600 frames at 60 a second make 10
        // seconds, compared to three decimals.
        Assert.Equal(10.0, r.GetProperty("simulatedSeconds").GetDouble(), 3);
        Assert.True(r.GetProperty("wallSeconds").GetDouble() >= 0);
        Assert.Equal("Map", r.GetProperty("scene").GetString());
        Assert.Equal("campaign", r.GetProperty("mode").GetString());
        Assert.Equal(1, r.GetProperty("blocks").GetInt32());
        Assert.False(r.TryGetProperty("joints", out _), "members that do not apply yet are left out");
        Assert.True(File.Exists(Path.Combine(data.Path, Program.LogFileName)), "the log goes to the data folder");
    }

    [Fact]
    public void The_mode_opens_the_game_in_it_and_options_of_later_features_say_so_once()
    {
        using var data = new TempFolder();
        var report = data.File("report.json");
        var (code, _, stderr) = Run("--headless", "--frames", "2", "--mode", "sandbox", "--level", "2", "--report", report, "--data-dir", data.Path);
        Assert.Equal(Program.ExitOk, code);
        Assert.DoesNotContain("--mode is not available yet", stderr);
        // Assert.Single fails on no match as well as on two, so the notice must appear on exactly
        // one line.
        Assert.Single(stderr.Split('\n'), l => l.Contains("--level 2 opens a campaign level; the sandbox has none"));
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal("sandbox", doc.RootElement.GetProperty("mode").GetString());
        Assert.Equal("Map", doc.RootElement.GetProperty("scene").GetString());
        // The game scene opened in the sandbox: its building controller took the mode the option stored.
        Assert.Equal(1, Blockyard.Game.Building.scr!.GetModeGame);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_a_clear_error()
    {
        using var data = new TempFolder();
        // An ordinary file takes the path, so no folder can be made there; its text is compared
        // afterwards to show the failed run left it alone.
        var file = data.File("not-a-folder");
        File.WriteAllText(file, "player's file");
        var (code, _, stderr) = Run("--headless", "--frames", "1", "--data-dir", file);
        Assert.Equal(Program.ExitFailed, code);
        Assert.Contains("data folder", stderr);
        Assert.Equal("player's file", File.ReadAllText(file));
    }

    [Fact]
    public void Game_code_can_add_report_members()
    {
        using var data = new TempFolder();
        void AddJoints(IDictionary<string, object?> m) => m["joints"] = 4;
        RunReport.Collect += AddJoints;
        try
        {
            var (code, stdout, _) = Run("--headless", "--frames", "1", "--report", "-", "--data-dir", data.Path);
            Assert.Equal(Program.ExitOk, code);
            using var doc = JsonDocument.Parse(stdout);
            Assert.Equal(4, doc.RootElement.GetProperty("joints").GetInt32());
        }
        finally
        {
            // Collect outlives the test: a handler left on would add joints to later reports and
            // break the headless map test, which expects none.
            RunReport.Collect -= AddJoints;
        }
    }

    /// <summary>
    /// The first value is the expected answer, the rest the command line. --frames, --screenshot or
    /// --headless each turn remembering off, while choosing a scene and vehicle leaves it on.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false, "--frames", "10")]
    [InlineData(false, "--screenshot", "x.png")]
    [InlineData(false, "--headless", "--frames", "10")]
    [InlineData(true, "--scene", "Map", "--vehicle", "car.json")]
    public void Only_a_players_own_window_run_remembers_the_window_place(bool remembers, params string[] args)
    {
        Assert.Equal(remembers, CommandLine.Parse(args).Options!.RemembersWindow);
    }
}
