using System.Text.Json;

namespace Blockyard.Window.Tests;

/// <summary>The shipped car through the app, headless: loaded with --vehicle, played with --play-at and --hold.</summary>
public sealed class PlayRunTests
{
    internal static string CarFile()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "tests", "Blockyard.Game.Tests", "Play", "car.json");
            if (File.Exists(f)) return f;
        }
        throw new FileNotFoundException("tests/Blockyard.Game.Tests/Play/car.json");
    }

    [Theory]
    [InlineData("forward", 0f, 5f)]
    [InlineData("forward,left", -1f, 0f)]
    [InlineData("back", 0f, -3f)]
    [InlineData("", 0f, 0f)]
    public void The_car_drives_where_the_held_buttons_say(string hold, float dx, float dz)
    {
        using var data = new TempFolder();
        var args = new List<string> { "--headless", "--frames", "600", "--vehicle", CarFile(), "--play-at", "0.5", "--report", "-", "--data-dir", data.Path };
        if (hold != "") args.AddRange(["--hold", hold]);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(Program.ExitOk, Program.Run(args, stdout, stderr));
        using var doc = JsonDocument.Parse(stdout.ToString());
        var r = doc.RootElement;
        float At(string member, string axis) => r.GetProperty(member).GetProperty(axis).GetSingle();
        float movedX = At("coreEnd", "x") - At("coreStart", "x");
        float movedZ = At("coreEnd", "z") - At("coreStart", "z");
        string moved = $"moved ({movedX}, {movedZ})";
        Assert.Equal(10, r.GetProperty("joints").GetInt32());
        Assert.Equal(0, r.GetProperty("jointsBroken").GetInt32());
        Assert.True(At("coreUpEnd", "y") > 0.9f, "not upright");
        if (dz > 0f) Assert.True(movedZ > dz, moved);
        if (dz < 0f) Assert.True(movedZ < dz, moved);
        if (dx < 0f) Assert.True(movedX < dx, moved);
        if (dx == 0f && dz == 0f) Assert.True(MathF.Abs(movedX) + MathF.Abs(movedZ) < 0.3f, moved);
    }
}
