using System.Diagnostics;
using System.Text.Encodings.Web;
using System.Text.Json;
using Blockyard.Engine;
using Blockyard.Engine.Raylib;
using Blockyard.Game;

namespace Blockyard;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs the game with a command line; what it prints goes to the given writers (tests pass their own).</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var (options, error) = CommandLine.Parse(args);
        if (options == null)
        {
            stderr.WriteLine($"Blockyard: {error}");
            stderr.WriteLine();
            stderr.WriteLine(CommandLine.Usage);
            return ExitUsage;
        }
        if (options.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return ExitOk;
        }
        if (!InputLaunch.Prepare(options, stderr)) return ExitUsage;
        foreach (var option in options.NotYetAvailable())
        {
            stderr.WriteLine($"Blockyard: {option} is not available yet; the run goes on without it.");
        }

        if (options.DataDir != null) DataFolder.Path = options.DataDir;
        string logFile;
        try
        {
            logFile = DataFolder.Combine(LogFileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"Blockyard: the data folder {DataFolder.Path} cannot be used: {e.Message}");
            return ExitFailed;
        }
        Log.OpenFile(logFile);
        // A fault outside the game loop's own handling (another thread's, say) still ends in the log and with exit 1.
        UnhandledExceptionEventHandler onUnhandled = (_, e) =>
        {
            Crashed(e.ExceptionObject, logFile, stderr);
            Environment.Exit(ExitFailed);
        };
        AppDomain.CurrentDomain.UnhandledException += onUnhandled;
        try
        {
            RemoveLeftovers();
            WarnTargets(options);
            return RunGame(options, stdout, stderr);
        }
        catch (Exception e)
        {
            Crashed(e, logFile, stderr);
            return ExitFailed;
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= onUnhandled;
            Log.CloseFile();
        }
    }

    /// <summary>An error nothing handled: its trace into the log, one line naming the log on standard error.</summary>
    private static void Crashed(object error, string logFile, TextWriter stderr)
    {
        Log.Crash(error.ToString() ?? "unknown error");
        stderr.WriteLine($"Blockyard: the game stopped on an unexpected error; its trace is in {logFile}");
        stderr.Flush();
    }

    /// <summary>Temporary files of saves cut short (the game killed between writing and renaming) go at start.</summary>
    private static void RemoveLeftovers()
    {
        AtomicFile.RemoveLeftovers(DataFolder.Path);
        foreach (var folder in new[] { VehicleStore.FolderName, VehicleStore.ScreenFolderName })
            AtomicFile.RemoveLeftovers(System.IO.Path.Combine(DataFolder.Path, folder));
    }

    /// <summary>A report or screenshot target that is a device, a pipe, a link or a folder is said at once; it is never replaced.</summary>
    private static void WarnTargets(LaunchOptions options)
    {
        foreach (var (what, target) in new[] { ("Report", options.Report), ("Screenshot", options.Screenshot) })
        {
            if (target == null || target == "-") continue;
            if (SafeFile.CheckReplaceable(target) is { } why) Log.Warn($"{what} {target} will not be written: {why}.");
        }
    }

    public const string LogFileName = "Blockyard.log";

    /// <summary>Test hook: runs once the first scene is loaded, before the frames (a test makes it fail).</summary>
    internal static Action? AfterStart { get; set; }

    private static int RunGame(LaunchOptions options, TextWriter stdout, TextWriter stderr)
    {
        IPlatform platform;
        try
        {
            platform = options.Headless ? new HeadlessPlatform(1f / 60f, InputLaunch.Script(1f / 60f, new System.Numerics.Vector2(1280, 720))) : new RaylibPlatform(glThread: options.GlThread, rememberPlace: options.RemembersWindow);
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            stderr.WriteLine($"Blockyard: {e.Message}");
            return ExitFailed;
        }

        var clock = Stopwatch.StartNew();
        using var runtime = new Runtime(platform, new RuntimeOptions { Seed = options.Seed ?? new RuntimeOptions().Seed, SettleHeapOnSceneLoad = true });
        Log.Info($"Blockyard starting: {(options.Headless ? "headless" : "window")}, scene \"{options.Scene}\", data folder {DataFolder.Path}.");
        GameScenes.RegisterAll();
        MemoryLog.AttachFromEnvironment(runtime);
        // A vehicle to load, a play press, a level or the designer belong to the game scene, unless another scene was asked for.
        bool plays = options.Vehicle != null || options.PlayAt != null;
        bool game = plays || options.Level != null || options.Designer;
        string scene = game && !options.SceneGiven ? GameScenes.Map : options.Scene;
        // The mode and level are what the main menu would store before it opens the game scene.
        if (options.Mode != null) PlayerPrefsSafe.SetInt("modeGame", options.Mode == "sandbox" ? 1 : 0);
        LevelLaunch.Apply(options, stderr);
        Scenes.LoadNow(scene);
        InputLaunch.Attach(options.Headless);
        AfterStart?.Invoke();
        if (plays || options.Hold.Count > 0) PlayLaunch.Attach(options);
        if (options.Hold.Count > 0 && options.PlayAt == null)
            Log.Warn("--hold holds the buttons from the play press on; without --play-at nothing presses play.");

        if (options.Frames is int frames) runtime.RunFrames(frames);
        else
        {
            // A window the player closes with unsaved work asks first; a run of a set number of frames never waits.
            runtime.CloseVeto = UIgame.AskBeforeClosing;
            while (!runtime.QuitRequested) runtime.RunFrame();
        }

        int code = ExitOk;
        if (options.Screenshot != null)
        {
            if (platform.IsHeadless) Log.Info($"Screenshot {options.Screenshot} not taken: a headless run draws nothing.");
            else if (platform.SaveScreenshot(options.Screenshot)) Log.Info($"Screenshot saved to {options.Screenshot}.");
            else code = ExitFailed;
        }

        if (options.Report != null)
        {
            Dictionary<string, object?> report;
            RunReport.Collect += PlayLaunch.Report;
            RunReport.Collect += LevelLaunch.Report;
            try
            {
                report = BuildReport(runtime, options, clock.Elapsed.TotalSeconds);
            }
            finally
            {
                RunReport.Collect -= PlayLaunch.Report;
                RunReport.Collect -= LevelLaunch.Report;
            }
            string json = JsonSerializer.Serialize(report, s_json);
            if (options.Report == "-") stdout.WriteLine(json);
            else
            {
                try
                {
                    AtomicFile.WriteAllText(options.Report, json + "\n");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    stderr.WriteLine($"Blockyard: report {options.Report} could not be written: {e.Message}");
                    code = ExitFailed;
                }
            }
        }
        return code;
    }

    private static readonly JsonSerializerOptions s_json = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The report's members: the app's own, then whatever the game adds through <see cref="RunReport.Collect"/>.</summary>
    internal static Dictionary<string, object?> BuildReport(Runtime runtime, LaunchOptions options, double wallSeconds)
    {
        var members = new Dictionary<string, object?>
        {
            ["frames"] = runtime.FrameCount,
            ["simulatedSeconds"] = Math.Round(runtime.Clock.Time, 4),
            ["wallSeconds"] = Math.Round(wallSeconds, 3),
            ["scene"] = runtime.ActiveScene?.Name,
            ["mode"] = PlayerPrefsSafe.GetInt("modeGame", 0) == 1 ? "sandbox" : "campaign",
            ["language"] = LocalizationText.Language == "RU" ? "Russian" : "English",
            ["blocks"] = CountBlocks(runtime),
            ["coins"] = PlayerPrefsSafe.GetInt("plCoins", 0).Value,
            ["quality"] = Prefs.GetInt("valueQuality", 0),
            ["savedVehicles"] = VehicleStore.ListSaved(),
        };
        if (runtime.Platform is RaylibPlatform window) window.Stats.AddTo(members);
        RunReport.RaiseCollect(members);
        return members;
    }

    /// <summary>Blocks in the world: objects on the blocks' layer whose parent is not on it (a block's own parts are not counted).</summary>
    internal static int CountBlocks(Runtime runtime)
    {
        int n = 0;
        foreach (var o in runtime.Objects)
        {
            if (o.Layer != ConnectionPoints.BlockLayer) continue;
            var parent = o.Transform.Parent;
            if (parent == null || parent.Object.Layer != ConnectionPoints.BlockLayer) n++;
        }
        return n;
    }
}
