using System.Globalization;

namespace Blockyard;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public string? DataDir { get; init; }
    public string Scene { get; init; } = "Menu";
    public bool SceneGiven { get; init; }
    public string? Mode { get; init; }
    public int? Level { get; init; }
    public string? Vehicle { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public float? PlayAt { get; init; }
    public IReadOnlyList<string> Hold { get; init; } = Array.Empty<string>();
    public string? Screenshot { get; init; }
    public string? Report { get; init; }
    public int? Seed { get; init; }
    public bool Help { get; init; }

    /// <summary>Options given that later parts of the game will act on; for now they are only checked.</summary>
    public IEnumerable<string> NotYetAvailable()
    {
        if (Mode != null) yield return "--mode";
        if (Level != null) yield return "--level";
        if (Vehicle != null) yield return "--vehicle";
        if (PlayAt != null) yield return "--play-at";
        if (Hold.Count > 0) yield return "--hold";
    }
}

/// <summary>Reads the app's command line. A wrong option or value is an error with a message, never a guess.</summary>
public static class CommandLine
{
    public static readonly string[] SceneNames = ["Menu", "Map", "Widgets"];
    public static readonly string[] ModeNames = ["campaign", "sandbox"];
    public static readonly string[] HoldNames = ["forward", "back", "left", "right", "use1", "use2", "use3", "use4"];

    public const string Usage = """
        Usage: Blockyard [options]

          --data-dir DIR        keep saved vehicles, pictures and settings in DIR
                                (default $XDG_DATA_HOME/Blockyard, or the BLOCKYARD_DATA variable)
          --scene Menu|Map|Widgets
                                scene to open (default Menu)
          --mode campaign|sandbox
                                game mode to play in
          --level N             campaign level to play (1 or more)
          --vehicle NAME|FILE   saved vehicle (by name, or a vehicle file) to load
          --headless            run without a window or sound, at 60 frames per simulated second
          --frames N            run N frames, then exit
          --play-at SECONDS     press play after SECONDS of game time
          --hold BUTTONS        hold on-screen buttons from the play press on: a comma list of
                                forward, back, left, right, use1, use2, use3, use4
          --screenshot FILE     save the last frame as a PNG picture (window only)
          --report FILE|-       write a JSON report at exit to FILE, or to standard output with -
          --seed N              seed of the game's random numbers
          --help                show this help
        """;

    /// <summary>The options, or the reason the command line is wrong.</summary>
    public static (LaunchOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            string? error = null;
            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 < args.Count && !(args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2)) return args[++i];
                error = $"{name} needs a value.";
                return "";
            }

            bool flag = name is "--headless" or "--help" or "-h";
            if (flag && inline != null) return (null, $"{name} takes no value.");
            switch (name)
            {
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--headless": o = o with { Headless = true }; break;
                case "--data-dir":
                {
                    var v = Value();
                    if (error == null && string.IsNullOrWhiteSpace(v)) error = "--data-dir needs a folder.";
                    o = o with { DataDir = v };
                    break;
                }
                case "--scene":
                {
                    var v = Value();
                    var match = SceneNames.FirstOrDefault(s => string.Equals(s, v, StringComparison.OrdinalIgnoreCase));
                    if (error == null && match == null) error = $"--scene must be one of {string.Join(", ", SceneNames)}, not '{v}'.";
                    o = o with { Scene = match ?? "", SceneGiven = true };
                    break;
                }
                case "--mode":
                {
                    var v = Value();
                    var match = ModeNames.FirstOrDefault(s => string.Equals(s, v, StringComparison.OrdinalIgnoreCase));
                    if (error == null && match == null) error = $"--mode must be campaign or sandbox, not '{v}'.";
                    o = o with { Mode = match };
                    break;
                }
                case "--level":
                {
                    var v = Value();
                    if (error != null) break;
                    if (!TryInt(v, out int n) || n < 1) error = $"--level must be a whole number of 1 or more, not '{v}'.";
                    else o = o with { Level = n };
                    break;
                }
                case "--vehicle":
                {
                    var v = Value();
                    if (error == null && string.IsNullOrWhiteSpace(v)) error = "--vehicle needs a vehicle name or file.";
                    o = o with { Vehicle = v };
                    break;
                }
                case "--frames":
                {
                    var v = Value();
                    if (error != null) break;
                    if (!TryInt(v, out int n) || n < 1) error = $"--frames must be a whole number of 1 or more, not '{v}'.";
                    else o = o with { Frames = n };
                    break;
                }
                case "--play-at":
                {
                    var v = Value();
                    if (error != null) break;
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s) || s < 0f)
                        error = $"--play-at must be a number of seconds, 0 or more, not '{v}'.";
                    else o = o with { PlayAt = s };
                    break;
                }
                case "--hold":
                {
                    var v = Value();
                    if (error != null) break;
                    var buttons = v.Split(',', StringSplitOptions.TrimEntries);
                    var bad = buttons.FirstOrDefault(b => !HoldNames.Contains(b, StringComparer.OrdinalIgnoreCase));
                    if (bad != null) error = $"--hold takes a comma list of {string.Join(", ", HoldNames)}; '{bad}' is not one.";
                    else o = o with { Hold = buttons.Select(b => b.ToLowerInvariant()).Distinct().ToArray() };
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (error == null && string.IsNullOrWhiteSpace(v)) error = "--screenshot needs a file name.";
                    o = o with { Screenshot = v };
                    break;
                }
                case "--report":
                {
                    var v = Value();
                    if (error == null && string.IsNullOrWhiteSpace(v)) error = "--report needs a file name, or - for standard output.";
                    o = o with { Report = v };
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    if (error != null) break;
                    if (!TryInt(v, out int n)) error = $"--seed must be a whole number, not '{v}'.";
                    else o = o with { Seed = n };
                    break;
                }
                default:
                    return (null, $"Unknown option '{arg}'.");
            }
            if (error != null) return (null, error);
        }
        if (o.Headless && o.Frames == null && !o.Help) return (null, "--headless needs --frames N: without a window nothing else ends the run.");
        return (o, null);
    }

    private static bool TryInt(string s, out int n) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n);
}
