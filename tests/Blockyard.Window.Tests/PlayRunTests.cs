using System.Text.Json;

namespace Blockyard.Window.Tests;

/// <summary>The shipped car through the app, headless: loaded with --vehicle, played with --play-at and --hold.</summary>
public sealed class PlayRunTests
{
    /// <summary>The report of a headless run of the test car, pressing play at 0.5 s and holding the buttons.</summary>
    internal static JsonElement Report(string hold, params string[] more)
    {
        using var data = new TempFolder();
        var args = new List<string> { "--headless", "--vehicle", CarFile(), "--play-at", "0.5", "--report", "-", "--data-dir", data.Path };
        args.AddRange(more);
        if (hold != "") args.AddRange(["--hold", hold]);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(Program.ExitOk, Program.Run(args, stdout, stderr));
        using var doc = JsonDocument.Parse(stdout.ToString());
        return doc.RootElement.Clone();
    }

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
        var r = Report(hold, "--mode", "sandbox", "--frames", "600");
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

    /// <summary>
    /// Vehicle files the physics could not take as they stand still run to the end, with lines in the log: the car
    /// with every block 1e19 m out, and 200 cubes placed at one spot.
    /// </summary>
    [Theory]
    [InlineData("far", 9)]
    [InlineData("pile", 201)]
    public void Vehicle_files_beyond_the_physics_run_to_the_end(string kind, int blocks)
    {
        using var data = new TempFolder();
        var file = data.File(kind + ".json");
        var car = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(CarFile()))!.AsObject();
        if (kind == "far")
        {
            foreach (var p in car["pos"]!.AsArray())
                foreach (var axis in new[] { "x", "y", "z" }) p![axis] = 1e19;
        }
        else
        {
            var names = new System.Text.Json.Nodes.JsonArray("Cabin");
            var pos = new System.Text.Json.Nodes.JsonArray(new System.Text.Json.Nodes.JsonObject { ["x"] = 0, ["y"] = 0.12, ["z"] = 0 });
            for (int i = 1; i < blocks; i++)
            {
                names.Add("Cube");
                pos.Add(new System.Text.Json.Nodes.JsonObject { ["x"] = 0, ["y"] = 1.12, ["z"] = 0 });
            }
            car["totalBlock"] = blocks;
            car["nameBlock"] = names;
            car["pos"] = pos;
            foreach (var (key, value) in new[] { ("rotX", 0), ("rotY", 0), ("rotZ", 0), ("rotW", 1) })
                car[key] = new System.Text.Json.Nodes.JsonArray(Enumerable.Repeat(value, blocks).Select(v => (System.Text.Json.Nodes.JsonNode?)v).ToArray());
            car["reverse"] = new System.Text.Json.Nodes.JsonArray();
            car["blockSetting"] = new System.Text.Json.Nodes.JsonArray();
        }
        File.WriteAllText(file, car.ToJsonString());
        var stdout = new StringWriter();
        int code = Program.Run(["--headless", "--frames", "300", "--vehicle", file, "--play-at", "0.5", "--report", "-", "--data-dir", data.Path], stdout, new StringWriter());
        Assert.Equal(Program.ExitOk, code);
        using var doc = JsonDocument.Parse(stdout.ToString());
        var r = doc.RootElement;
        Assert.True(r.TryGetProperty("joints", out _), "play started");
        Assert.True(float.IsFinite(r.GetProperty("coreEnd").GetProperty("y").GetSingle()));
        string log = File.ReadAllText(Path.Combine(data.Path, Program.LogFileName));
        Assert.Contains(log.Split('\n'), l => l.Contains("left out") || l.Contains("frozen"));
    }
}

/// <summary>A flat deck of frame cubes through the app, headless: it rests on the ground after play starts and keeps every weld.</summary>
public sealed class DeckPlayTests
{
    /// <summary>A vehicle file of the core on top of the middle of a deck of cubes, <paramref name="wide"/> by <paramref name="long"/>, 2 cm above the ground.</summary>
    private static string Deck(int wide, int @long)
    {
        var names = new List<string> { "\"Cabin\"" };
        // A cube's body lies behind its attaching point (its centre 0.5 along -x): the point half a cube right of a cell.
        var pos = new List<string> { $"{{\"x\":{wide / 2},\"y\":1.02,\"z\":{@long / 2}}}" };
        for (int x = 0; x < wide; x++)
        for (int z = 0; z < @long; z++)
        {
            names.Add("\"Cube\"");
            pos.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{{\"x\":{x + 0.5f},\"y\":0.02,\"z\":{z}}}"));
        }
        string Fill(string v) => "[" + string.Join(",", Enumerable.Repeat(v, names.Count)) + "]";
        return $"{{\"totalBlock\":{names.Count},\"nameBlock\":[{string.Join(",", names)}],\"pos\":[{string.Join(",", pos)}],"
               + $"\"rotX\":{Fill("0")},\"rotY\":{Fill("0")},\"rotZ\":{Fill("0")},\"rotW\":{Fill("1")},\"reverse\":[],\"blockSetting\":[]}}";
    }

    [Fact]
    public void A_deck_of_cubes_played_ten_seconds_keeps_every_weld()
    {
        using var data = new TempFolder();
        string file = Path.Combine(data.Path, "Deck.json");
        File.WriteAllText(file, Deck(10, 40));
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The vehicle is rebuilt a block a frame (401 frames) before play is pressed; then ten seconds of play, on the
        // open ground of the sandbox (a campaign level has its objects where the deck is put).
        var args = new List<string> { "--headless", "--mode", "sandbox", "--frames", "1010", "--vehicle", file, "--play-at", "0.5", "--report", "-", "--data-dir", data.Path };
        Assert.Equal(Program.ExitOk, Program.Run(args, stdout, stderr));
        using var doc = System.Text.Json.JsonDocument.Parse(stdout.ToString());
        var r = doc.RootElement;
        Assert.True(r.GetProperty("joints").GetInt32() >= 1500, stdout.ToString());
        Assert.Equal(0, r.GetProperty("jointsBroken").GetInt32());
    }
}

/// <summary>The campaign's levels from the command line: --level opens one, the report says how the attempt went.</summary>
public sealed class LevelRunTests
{
    [Theory]
    [InlineData(1, "forward", true)]
    [InlineData(5, "forward", true)]
    [InlineData(5, "", false)]
    public void A_level_run_reports_the_level_its_objectives_and_the_win(int level, string hold, bool won)
    {
        var r = PlayRunTests.Report(hold, "--frames", "900", "--level", level.ToString());
        Assert.Equal("Map", r.GetProperty("scene").GetString());
        Assert.Equal(level, r.GetProperty("level").GetInt32());
        Assert.Equal(won, r.GetProperty("won").GetBoolean());
        Assert.Equal(won, r.GetProperty("objectives").GetInt32() > 0);
    }

    /// <summary>
    /// A win hides the driving buttons and lets them go; a button held from the command line or a script is let go
    /// with them, so the car stops near the finish (22 m ahead) instead of driving on out of the level.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_held_button_is_let_go_at_the_win(bool script)
    {
        using var data = new TempFolder();
        var file = data.File("hold.txt");
        File.WriteAllText(file, "0.6 forward down\n");
        var r = script
            ? PlayRunTests.Report("", "--frames", "1500", "--level", "1", "--input", file)
            : PlayRunTests.Report("forward", "--frames", "1500", "--level", "1");
        Assert.True(r.GetProperty("won").GetBoolean());
        float z = r.GetProperty("coreEnd").GetProperty("z").GetSingle();
        Assert.InRange(z, 20f, 35f);
    }
}

/// <summary>The scripted player of --input.</summary>
public sealed class InputScriptTests
{
    [Fact]
    public void A_script_of_timed_presses_plays_a_level_through()
    {
        using var data = new TempFolder();
        var script = data.File("run.txt");
        File.WriteAllText(script, "# press play, drive, let go a moment, drive on\n0.2 play down\n0.3 forward down\n3 forward up\n3.2 forward down\n");
        var r = PlayRunTests.Report("", "--frames", "900", "--level", "5", "--input", script);
        Assert.True(r.GetProperty("won").GetBoolean());
        Assert.Equal(3, r.GetProperty("objectives").GetInt32());
    }

    [Theory]
    [InlineData("1 jump down", "line 1")]
    [InlineData("0.5 play\n", "line 1")]
    [InlineData("# fine\n0.5 forward down\nsoon forward up", "line 3")]
    [InlineData("0.5 forward sideways", "neither down nor up")]
    public void A_bad_script_is_a_usage_error_naming_its_line(string text, string expected)
    {
        using var data = new TempFolder();
        var script = data.File("bad.txt");
        File.WriteAllText(script, text);
        var stderr = new StringWriter();
        Assert.Equal(Program.ExitUsage, Program.Run(["--headless", "--frames", "2", "--input", script, "--data-dir", data.Path], new StringWriter(), stderr));
        Assert.Contains(expected, stderr.ToString());
    }
}
