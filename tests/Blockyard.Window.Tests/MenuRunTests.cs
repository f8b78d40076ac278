using System.Numerics;
using System.Text.Json;
using Blockyard.Engine;

namespace Blockyard.Window.Tests;

public class MenuRunTests
{
    public MenuRunTests() => Log.ConsoleEnabled = false;

    private static JsonElement Report(params string[] args)
    {
        var stdout = new StringWriter();
        Assert.Equal(Program.ExitOk, Program.Run(args, stdout, new StringWriter()));
        return JsonDocument.Parse(stdout.ToString()).RootElement;
    }

    [Fact]
    public void The_game_opens_in_the_menu()
    {
        using var data = new TempFolder();
        var report = Report("--headless", "--scene", "Menu", "--frames", "120", "--report", "-", "--data-dir", data.Path);
        Assert.Equal("Menu", report.GetProperty("scene").GetString());
        Assert.Equal(500, report.GetProperty("coins").GetInt32());
        Assert.Equal("Menu", Report("--headless", "--frames", "1", "--report", "-", "--data-dir", data.Path).GetProperty("scene").GetString());
    }

    [Fact]
    public void A_scripted_run_answers_the_consent_buys_a_machine_and_starts_level_1_with_it_among_the_saved_vehicles()
    {
        using var data = new TempFolder();
        string script = data.File("menu.txt");
        File.WriteAllLines(script,
        [
            "# consent: agree, accept",
            "0.5 click:740,730 down", "0.55 click:740,730 up",
            "1.0 click:1180,730 down", "1.05 click:1180,730 up",
            "# machines, buy the first, back",
            "1.5 click:1390,85 down", "1.55 click:1390,85 up",
            "2.5 click:960,970 down", "2.55 click:960,970 up",
            "3.0 key:Escape down", "3.05 key:Escape up",
            "# campaign, level 1",
            "3.5 click:960,970 down", "3.55 click:960,970 up",
            "4.5 key:Enter down", "4.55 key:Enter up",
        ]);
        var report = Report("--headless", "--frames", "400", "--input", script, "--report", "-", "--data-dir", data.Path);
        Assert.Equal("Map", report.GetProperty("scene").GetString());
        Assert.Equal(1, report.GetProperty("level").GetInt32());
        Assert.Equal(400, report.GetProperty("coins").GetInt32());
        Assert.Contains("M_1", report.GetProperty("savedVehicles").EnumerateArray().Select(e => e.GetString()));
    }

    [Theory]
    [InlineData("1 click:960,540 down", null)]
    [InlineData("0.25 key:enter up", null)]
    [InlineData("1 click:960 down", "not click:X,Y")]
    [InlineData("-1 key:Q down", "not a number of seconds")]
    [InlineData("1 key:Nope down", "not a key name")]
    [InlineData("1 key:7 down", "not a key name")]
    [InlineData("1 key:Q sideways", "neither down nor up")]
    [InlineData("1 wheel:1 down", "neither click")]
    [InlineData("1 key:Q", "SECONDS BUTTON down|up")]
    public void Input_lines_are_read_or_refused_with_a_reason(string line, string? reason)
    {
        string? why = InputFile.Parse(line, new Vector2(1280, 720), 1f / 60f, new InputScript());
        if (reason == null) Assert.Null(why);
        else Assert.Contains(reason, why);
    }
}
