/*
 * Runs the game headless on damaged, oversized, blocking or extreme files and on odd output
 * targets, then checks the exit code, the log and the player's files. Each test makes its own
 * temporary data folder, and the game writes there the log that the assertions read back. The
 * tests call Program.Run in this process with string writers for its output, except the one for
 * damaged content, which starts a copied game as a child process. Helpers prepare the inputs
 * first, since the files must be in place before a run starts.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Blockyard.Engine;

namespace Blockyard.Window.Tests;

/// <summary>
/// Files and command-line targets a careless or hostile player can hand the game, each through a whole headless
/// run: the game plays on to the end, the log names the file, and nothing the player saved is changed.
/// </summary>
public sealed class HostileInputTests
{
    /// <summary>
    /// Climbs from the folder of the test binaries until a folder holds Blockyard.slnx and throws
    /// once it is past the root, so the tests that need the car must run from inside the source
    /// tree.
    /// </summary>
    private static string Repo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Blockyard.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("Blockyard.slnx");
    }

    private static string Car() => File.ReadAllText(Path.Combine(Repo(), "tests", "Blockyard.Game.Tests", "Play", "car.json"));

    /// <summary>
    /// A plain open for reading waits on a pipe that nobody writes to, so a game that just opened
    /// it would hang. Waiting for mkfifo to exit makes sure the pipe is there before its path is
    /// used.
    /// </summary>
    private static void MakeFifo(string path) => Process.Start("mkfifo", path)!.WaitForExit();

    /// <summary>A vehicle of a cabin and 199 cubes all at one point.</summary>
    private static string Heap()
    {
        var v = new Blockyard.Game.SaveArrVehicle();
        v.AddBlock("Cabin", new System.Numerics.Vector3(0f, 0.12f, 0f), System.Numerics.Quaternion.Identity);
        for (int i = 0; i < 199; i++) v.AddBlock("Cube", new System.Numerics.Vector3(0f, 1.12f, 0f), System.Numerics.Quaternion.Identity);
        return Blockyard.Game.VehicleJson.Write(v, out _)!;
    }

    /// <summary>What each case puts where: the vehicle given with --vehicle, in the data folder, in the content.</summary>
    public static TheoryData<string> Cases() =>
    [
        "vehicle far away", "vehicle steering -36", "vehicle lone surrogate", "vehicle 200 at one point", "vehicle /dev/zero",
        "vehicle pipe", "vehicle too large", "vehicle folder", "prefs pipe", "prefs garbage", "prefs too large",
        "report /dev/null", "report pipe", "report folder", "report link", "screenshot /dev/null",
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_plays_on_names_the_file_and_changes_nothing_the_player_saved(string name)
    {
        using var data = new TempFolder();
        using var extra = new TempFolder();
        string car = Car();
        // The player's own files, which no case may touch.
        string saved = Path.Combine(data.Path, "SavedMashines");
        Directory.CreateDirectory(saved);
        File.WriteAllText(Path.Combine(saved, "mine.json"), car);
        string outside = extra.File("outside.txt");
        File.WriteAllText(outside, "not the game's");

        var args = new List<string> { "--headless", "--frames", "300", "--data-dir", data.Path, "--scene", "Map" };
        string vehicle = extra.File("hostile.json");
        // The path the log must mention. It starts as the vehicle file; the cases about prefs,
        // reports and screenshots point it at their own target instead.
        string named = vehicle;
        int exit = Program.ExitOk;
        switch (name)
        {
            // The Replace cases look for exact text in car.json, spacing included. Replace returns
            // the text unchanged when nothing matches, so a change to those values in the car has
            // to be made here too.
            case "vehicle far away": File.WriteAllText(vehicle, car.Replace("{\"x\":0,\"y\":0.12,\"z\":-0.5}", "{\"x\":0,\"y\":0.12,\"z\":1e30}")); break;
            case "vehicle steering -36": File.WriteAllText(vehicle, car.Replace("\"slider_2_value\":35", "\"slider_2_value\":-36")); break;
            case "vehicle lone surrogate": File.WriteAllText(vehicle, car.Replace("\"SteeringHinge\",\"SteeringHinge\"", "\"SteeringHinge\",\"\\ud800\"")); break;
            case "vehicle 200 at one point": File.WriteAllText(vehicle, Heap()); break;
            // This device never reaches an end, so reading the whole file would not finish.
            case "vehicle /dev/zero": named = vehicle = "/dev/zero"; break;
            case "vehicle pipe": MakeFifo(vehicle); break;
            case "vehicle too large":
                // SetLength gives the file its size, 17 * 1024 * 1024 = 17,825,792 bytes, without
                // writing any content; the using closes it before the game opens it.
                using (var fs = File.Create(vehicle)) fs.SetLength(17L * 1024 * 1024);
                break;
            case "vehicle folder": Directory.CreateDirectory(vehicle); break;
            case "prefs pipe": MakeFifo(named = Path.Combine(data.Path, Prefs.FileName)); break;
            case "prefs garbage": File.WriteAllBytes(named = Path.Combine(data.Path, Prefs.FileName), [0xFF, 0x00, 0x7B, 0xC3]); break;
            case "prefs too large":
                // One byte over Prefs.MaxFileBytes, the smallest size beyond the limit.
                using (var fs = File.Create(named = Path.Combine(data.Path, Prefs.FileName))) fs.SetLength(Prefs.MaxFileBytes + 1);
                break;
            // A report that cannot be written to its target is a failed run, so the report cases
            // expect ExitFailed, while the screenshot case below keeps ExitOk.
            case "report /dev/null": args.AddRange(["--report", named = "/dev/null"]); exit = Program.ExitFailed; break;
            case "report pipe": MakeFifo(named = extra.File("pipe")); args.AddRange(["--report", named]); exit = Program.ExitFailed; break;
            case "report folder": args.AddRange(["--report", named = extra.Path]); exit = Program.ExitFailed; break;
            case "report link":
                // The link leads to outside.txt, which is part of the snapshot: a report written
                // through the link would change that text and fail the comparison.
                File.CreateSymbolicLink(named = extra.File("link.json"), outside);
                args.AddRange(["--report", named]);
                exit = Program.ExitFailed;
                break;
            case "screenshot /dev/null": args.AddRange(["--screenshot", named = "/dev/null"]); break;
            default: throw new ArgumentException(name);
        }
        if (name.StartsWith("vehicle", StringComparison.Ordinal)) args.AddRange(["--vehicle", vehicle, "--play-at", "0.5"]);
        // Taken after the case has set up its files and before the run, so that only the game's
        // own changes can show. The log and the prefs are not in it, as the game may write those.
        var before = Snapshot(data.Path, saved, outside);

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr);

        string log = File.ReadAllText(Path.Combine(data.Path, Program.LogFileName));
        Assert.True(code == exit, $"exit {code}\n{stderr}\n{log}");
        Assert.Contains(named, log);
        // A .NET stack trace starts its lines with "   at ", so this finds a trace printed to the
        // player.
        Assert.DoesNotContain("   at ", stdout.ToString());
        Assert.DoesNotContain("unexpected error", log);
        Assert.True(new FileInfo(Path.Combine(data.Path, Program.LogFileName)).Length < 512 * 1024);
        Assert.Equal(before, Snapshot(data.Path, saved, outside));
        // Looks at what the output target is after the run. /dev/null and the pipe must still be
        // FileKind.Other, so a game that replaced them with a regular file fails here; for the
        // folder and the link both sides must be false. Links are not followed, so the link itself
        // is judged and not outside.txt.
        if (name == "screenshot /dev/null" || exit != Program.ExitOk) Assert.Equal(FileKind.Other == SafeFile.KindOf(named, followLinks: false), !name.EndsWith("folder") && !name.EndsWith("link"));
    }

    /// <summary>The player's files: every file of the vehicle folder and the file outside the game, with their bytes.</summary>
    private static string Snapshot(string data, string saved, string outside)
    {
        // GetFiles promises no order, so the names are sorted to make two snapshots comparable as
        // text; Base64 makes a change of a single byte show.
        var sb = new StringBuilder();
        foreach (var f in Directory.GetFiles(saved).Order(StringComparer.Ordinal)) sb.Append(f).Append('=').Append(Convert.ToBase64String(File.ReadAllBytes(f))).Append('\n');
        sb.Append(File.ReadAllText(outside));
        return sb.ToString();
    }

    /// <summary>A copy of the game (its program files and content) to damage.</summary>
    private static string CopyGame(string to)
    {
        string from = AppContext.BaseDirectory;
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(from, file);
            string top = rel.Split(Path.DirectorySeparatorChar)[0];
            // Keeps everything under content and runtimes, and from the top folder what does not
            // belong to the tests: content/Blocks/Cube.json and Blockyard.dll are copied,
            // Blockyard.Window.Tests.dll is not.
            bool game = top is "content" or "runtimes" || (!rel.Contains(Path.DirectorySeparatorChar) && !rel.Contains("Tests") && !rel.Contains("SaveLoop") && !rel.StartsWith("Microsoft.") && !rel.StartsWith("xunit"));
            if (!game) continue;
            string target = Path.Combine(to, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return to;
    }

    /// <summary>
    /// The damage is done to a copy, so the build output that other tests read stays whole.
    /// </summary>
    [Theory]
    [InlineData("Blocks/Cabin.json", "cut")]
    [InlineData("Blocks/Extra.json", "bad")]
    [InlineData("Blocks/Cube.json", "pipe")]
    [InlineData("Language/LocalizationText.xml", "cut")]
    [InlineData("Language/LocalizationText.xml", "pipe")]
    public void A_copy_of_the_game_with_a_damaged_content_file_builds_the_game_screen_and_names_the_file(string file, string damage)
    {
        using var copy = new TempFolder();
        using var data = new TempFolder();
        string game = CopyGame(copy.File("game"));
        string target = Path.Combine(game, "content", file);
        // Counted before the damage, so a block file that is cut or turned into a pipe is still in
        // the number, and one the case adds is not.
        int shipped = Directory.GetFiles(Path.Combine(game, "content", "Blocks"), "*.json").Length;
        // Also asked before the damage: true for a block file that was already there, which should
        // cost the palette one entry; a newly added bad file should cost it nothing.
        bool blockLost = File.Exists(target) && file.StartsWith("Blocks/", StringComparison.Ordinal);
        switch (damage)
        {
            // Keeps the first 300 characters, so the JSON or XML breaks off midway. The range
            // throws if the file is shorter than that.
            case "cut": File.WriteAllText(target, File.ReadAllText(target)[..300]); break;
            case "bad": File.WriteAllText(target, """{"components":[{"type":"Nope"}]}"""); break;
            default:
                // mkfifo refuses a path that exists, so the shipped file has to go first.
                File.Delete(target);
                MakeFifo(target);
                break;
        }
        var start = new ProcessStartInfo("dotnet", [Path.Combine(game, "Blockyard.dll"), "--headless", "--frames", "60", "--scene", "Map", "--report", "-", "--data-dir", data.Path])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(start)!;
        // Read in the background while stdout is read to its end; otherwise a child that filled
        // the stderr pipe would wait on this test while the test waited on it.
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        string log = File.ReadAllText(Path.Combine(data.Path, Program.LogFileName));
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{stderr.Result}\n{log}");
        Assert.Contains("content/" + file, log);
        if (file == "Blocks/Cabin.json") Assert.Contains("the built-in plain cabin stands in", log);
        using var report = JsonDocument.Parse(stdout);
        Assert.Equal("Map", report.RootElement.GetProperty("scene").GetString());
        // The cabin is there to build on, and every other block is in the palette.
        Assert.True(report.RootElement.GetProperty("blocks").GetInt32() >= 1);
        int palette = report.RootElement.GetProperty("palette").GetInt32();
        // A damaged Cabin.json lowers the palette by one as well, even though the built-in cabin
        // stands in for building.
        Assert.Equal(blockLost ? shipped - 1 : shipped, palette);
    }

    [Fact]
    public void A_hostile_vehicle_played_for_five_seconds_leaves_its_steering_within_its_limits()
    {
        using var data = new TempFolder();
        string file = data.File("steer.json");
        // The same out-of-range steering value as in the case above, but here the left button is
        // held, so the hinge is driven during play.
        File.WriteAllText(file, Car().Replace("\"slider_2_value\":35", "\"slider_2_value\":-36"));
        var stdout = new StringWriter();
        Assert.Equal(Program.ExitOk, Program.Run(["--headless", "--frames", "300", "--vehicle", file, "--play-at", "0.5", "--hold", "forward,left", "--report", "-", "--data-dir", data.Path], stdout, new StringWriter()));
        using var doc = JsonDocument.Parse(stdout.ToString());
        string log = File.ReadAllText(Path.Combine(data.Path, Program.LogFileName));
        Assert.Contains("(slider_2_value) -36 is outside 0 to 180", log);
        Assert.DoesNotContain("failed", log);
        Assert.Equal(0, doc.RootElement.GetProperty("jointsBroken").GetInt32());
    }

    [Fact]
    public void An_error_nothing_handled_ends_the_game_with_exit_1_one_line_naming_the_log_and_the_trace_in_it()
    {
        using var data = new TempFolder();
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Program.AfterStart = () => throw new InvalidOperationException("a fault for the test");
        int code;
        // AfterStart is static and would make later runs in this process throw too, so it is
        // cleared even when Run itself throws.
        try { code = Program.Run(["--headless", "--frames", "5", "--data-dir", data.Path], stdout, stderr); }
        finally { Program.AfterStart = null; }
        string logFile = Path.Combine(data.Path, Program.LogFileName);
        Assert.Equal(Program.ExitFailed, code);
        // Dropping empty entries removes the piece after the final newline, so the last element is
        // the last line printed.
        var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        string last = lines[^1];
        Assert.Contains(logFile, last);
        Assert.DoesNotContain(lines, l => l.Contains("   at "));
        string log = File.ReadAllText(logFile);
        Assert.Contains("a fault for the test", log);
        Assert.Contains("   at ", log);
    }
}
