using System.Text.Json;

namespace Blockyard.Window.Tests;

/// <summary>The flying test machines through the app, headless: loaded with --vehicle, played with --play-at and --hold.</summary>
public sealed class FlightRunTests
{
    private static string Fixture(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "tests", "Blockyard.Game.Tests", "Play", name + ".json");
            if (File.Exists(f)) return f;
        }
        throw new FileNotFoundException(name + ".json");
    }

    /// <summary>Five seconds of play after the half-second start: how far the cabin rose.</summary>
    [Theory]
    [InlineData("quad", "use1", 5f, 1000f)]
    [InlineData("quad", "", -0.2f, 0.2f)]
    [InlineData("balloons", "", 3f, 1000f)]
    public void A_flying_machine_rises_as_its_held_buttons_say(string vehicle, string hold, float least, float most)
    {
        using var data = new TempFolder();
        var args = new List<string> { "--headless", "--mode", "sandbox", "--frames", "360", "--vehicle", Fixture(vehicle), "--play-at", "0.5", "--report", "-", "--data-dir", data.Path };
        if (hold != "") args.AddRange(["--hold", hold]);
        var stdout = new StringWriter();
        Assert.Equal(Program.ExitOk, Program.Run(args, stdout, new StringWriter()));
        using var doc = JsonDocument.Parse(stdout.ToString());
        var r = doc.RootElement;
        float risen = r.GetProperty("coreEnd").GetProperty("y").GetSingle() - r.GetProperty("coreStart").GetProperty("y").GetSingle();
        Assert.InRange(risen, least, most);
        Assert.Equal(0, r.GetProperty("jointsBroken").GetInt32());
    }
}
