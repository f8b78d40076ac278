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

    /// <summary>
    /// Five seconds of play after the half-second start (the glider ten, its run and its climb): how far the cabin
    /// rose, and for the glider how far it went along the ground.
    /// </summary>
    [Theory]
    [InlineData("quad", "use1", 360, 5f, 1000f, 0f)]
    [InlineData("quad", "", 360, -0.2f, 0.2f, 0f)]
    [InlineData("balloons", "", 360, 3f, 1000f, 0f)]
    [InlineData("glider", "", 660, 3f, 1000f, 40f)]
    public void A_flying_machine_rises_as_its_held_buttons_say(string vehicle, string hold, int frames, float least, float most, float ahead)
    {
        using var data = new TempFolder();
        var args = new List<string> { "--headless", "--mode", "sandbox", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--vehicle", Fixture(vehicle), "--play-at", "0.5", "--report", "-", "--data-dir", data.Path };
        if (hold != "") args.AddRange(["--hold", hold]);
        var stdout = new StringWriter();
        Assert.Equal(Program.ExitOk, Program.Run(args, stdout, new StringWriter()));
        using var doc = JsonDocument.Parse(stdout.ToString());
        var r = doc.RootElement;
        float Moved(string axis) => r.GetProperty("coreEnd").GetProperty(axis).GetSingle() - r.GetProperty("coreStart").GetProperty(axis).GetSingle();
        Assert.InRange(Moved("y"), least, most);
        float across = MathF.Sqrt(Moved("x") * Moved("x") + Moved("z") * Moved("z"));
        Assert.True(across >= ahead, $"went {across} along the ground, rose {Moved("y")}");
        Assert.Equal(0, r.GetProperty("jointsBroken").GetInt32());
    }
}
