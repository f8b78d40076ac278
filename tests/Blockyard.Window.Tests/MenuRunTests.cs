/*
 * Drives the game's menu through headless runs and reads the outcome from the JSON report on
 * standard output. Report starts Program.Run, insists on a clean exit and hands back the parsed
 * root; its callers must pass "--report -" or there is no JSON to parse.
 */
using System.Text.Json;
using Blockyard.Engine;

namespace Blockyard.Window.Tests;

public class MenuRunTests
{
    public MenuRunTests() => Log.ConsoleEnabled = false;

    /// <summary>
    /// The document is deliberately left undisposed, since the returned element reads from its
    /// memory.
    /// </summary>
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
        // A second run on the same data folder without --scene shows that the menu is the default.
        Assert.Equal("Menu", Report("--headless", "--frames", "1", "--report", "-", "--data-dir", data.Path).GetProperty("scene").GetString());
    }

    [Fact]
    public void A_scripted_run_answers_the_consent_buys_a_machine_and_starts_level_1_with_it_among_the_saved_vehicles()
    {
        using var data = new TempFolder();
        string script = data.File("menu.txt");
        // Each press is let go 0.05 s later. The point 960,110 is clicked on two different
        // screens, so order and timing decide what it hits.
        File.WriteAllLines(script,
        [
            "# consent: agree, accept",
            "0.5 click:740,400 down", "0.55 click:740,400 up",
            "1.0 click:1180,400 down", "1.05 click:1180,400 up",
            "# machines, buy the first, back",
            "1.5 click:1390,995 down", "1.55 click:1390,995 up",
            "2.5 click:960,110 down", "2.55 click:960,110 up",
            "3.0 key:Escape down", "3.05 key:Escape up",
            "# campaign, level 1",
            "3.5 click:960,110 down", "3.55 click:960,110 up",
            "4.5 key:Enter down", "4.55 key:Enter up",
        ]);
        var report = Report("--headless", "--frames", "400", "--input", script, "--report", "-", "--data-dir", data.Path);
        Assert.Equal("Map", report.GetProperty("scene").GetString());
        Assert.Equal(1, report.GetProperty("level").GetInt32());
        // A fresh data folder starts with 500 coins, so 400 means 100 were spent.
        Assert.Equal(400, report.GetProperty("coins").GetInt32());
        Assert.Contains("M_1", report.GetProperty("savedVehicles").EnumerateArray().Select(e => e.GetString()));
    }
}
