/*
 * Turns the argument list into an immutable LaunchOptions record, or into one message that says
 * what is wrong. Parse goes through the arguments from left to right, splits off or fetches a
 * value, and folds it into the record with a "with" copy; small helpers check the value and report
 * through a shared ref error. The first error ends the parse and no options are returned with it.
 * Rules that span several options are checked after the loop, so the order of arguments does not
 * matter to them. The name tables serve both the checks and the error messages.
 */
using System.Globalization;

namespace Blockyard;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public string? DataDir { get; init; }
    public string Scene { get; init; } = "Menu";
    /// <summary>
    /// Tells an explicit "--scene Menu" from the default, which leaves the same text in Scene.
    /// </summary>
    public bool SceneGiven { get; init; }
    public string? Mode { get; init; }
    /// <summary>
    /// Null means the option was not given; a parsed level is 1 or more.
    /// </summary>
    public int? Level { get; init; }
    public string? Vehicle { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public float? PlayAt { get; init; }
    /// <summary>
    /// Parse stores the names in lower case and without repeats, so they can be compared directly
    /// with HoldNames.
    /// </summary>
    public IReadOnlyList<string> Hold { get; init; } = Array.Empty<string>();
    public string? Screenshot { get; init; }
    public string? Report { get; init; }
    public int? Seed { get; init; }
    public bool Designer { get; init; }
    public string? Input { get; init; }
    /// <summary>Whether Mesa's driver may work on a thread of its own (the environment's mesa_glthread wins).</summary>
    public bool GlThread { get; init; }
    public bool Help { get; init; }

    /// <summary>
    /// Whether the window opens where the player last left it and remembers its place when it closes: only a
    /// player's own run does. A run of set frames or for a screenshot (tests, benchmarks) keeps its fixed size.
    /// </summary>
    public bool RemembersWindow => !Headless && Frames == null && Screenshot == null;

    /// <summary>Options given that later parts of the game will act on; for now they are only checked.</summary>
    public IEnumerable<string> NotYetAvailable()
    {
        yield break;
    }
}

/// <summary>Reads the app's command line. A wrong option or value is an error with a message, never a guess.</summary>
public static class CommandLine
{
    /// <summary>
    /// OneOf returns the spelling used here whatever case the player typed: "map" becomes "Map".
    /// </summary>
    public static readonly string[] SceneNames = ["Menu", "Map", "Widgets"];
    public static readonly string[] ModeNames = ["campaign", "sandbox"];
    /// <summary>
    /// Entries must be lower case: InputLaunch.Read lower-cases a script's button name and then
    /// looks it up here with an exact comparison.
    /// </summary>
    public static readonly string[] HoldNames = ["forward", "back", "left", "right", "use1", "use2", "use3", "use4"];
    public static readonly string[] OnOff = ["on", "off"];

    /// <summary>
    /// The option and value names are written out by hand, so a change to the tables or to the
    /// switch in Parse has to be repeated here.
    /// </summary>
    public const string Usage = """
        Usage: Blockyard [options]

          --data-dir DIR        keep saved vehicles, pictures and settings in DIR
                                (default $XDG_DATA_HOME/Blockyard, or the BLOCKYARD_DATA variable)
          --scene Menu|Map|Widgets
                                scene to open (default Menu)
          --mode campaign|sandbox
                                game mode to play in
          --level N             open campaign level N (1 or more) in the game scene
          --designer            open the game scene with the level designer's panel
          --input FILE          a scripted player: one "SECONDS BUTTON down|up" a line, BUTTON a --hold
                                name, play, key:NAME or click:X,Y (canvas pixels; keys and clicks headless only)
          --vehicle NAME|FILE   saved vehicle (by name, or a vehicle file) to load
          --headless            run without a window or sound, at 60 frames per simulated second
          --frames N            run N frames, then exit
          --play-at SECONDS     press play after SECONDS of game time
          --hold BUTTONS        hold on-screen buttons from the play press on: a comma list of
                                forward, back, left, right, use1, use2, use3, use4
          --screenshot FILE     save the last frame as a PNG picture (window only)
          --report FILE|-       write a JSON report at exit to FILE, or to standard output with -
          --seed N              seed of the game's random numbers
          --gl-thread on|off    let Mesa's OpenGL driver work on a thread of its own (default off;
                                mesa_glthread set in the environment wins)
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
            // Only the first '=' splits, so "--vehicle=a=b" gives the value "a=b". The test eq > 2
            // demands at least one character between the dashes and the sign. "--seed=" gives an
            // empty value, not a missing one, and is left to the value checks.
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            if (name is "--headless" or "--help" or "-h" or "--designer")
            {
                // Flags are handled before a value is fetched, so they never swallow the argument
                // that follows them.
                if (inline != null) return (null, $"{name} takes no value.");
                o = name switch
                {
                    "--headless" => o with { Headless = true },
                    "--designer" => o with { Designer = true },
                    _ => o with { Help = true },
                };
                continue;
            }

            string? v = inline;
            // The increment consumes the next argument so that the loop does not read it as an
            // option. An argument that IsOption accepts is left alone: "--vehicle --frames 5"
            // reports a missing vehicle, and a value that itself starts with "--" has to be given
            // with '='.
            if (v == null && i + 1 < args.Count && !IsOption(args[i + 1])) v = args[++i];
            // IsKnown keeps a misspelled last option from being reported as one that merely lacks
            // a value.
            if (v == null) return (null, IsKnown(name) ? $"{name} needs a value." : $"Unknown option '{arg}'.");

            string? error = null;
            switch (name)
            {
                case "--data-dir": o = o with { DataDir = NotBlank(v, "--data-dir needs a folder.", ref error) }; break;
                case "--vehicle": o = o with { Vehicle = NotBlank(v, "--vehicle needs a vehicle name or file.", ref error) }; break;
                case "--screenshot": o = o with { Screenshot = NotBlank(v, "--screenshot needs a file name.", ref error) }; break;
                case "--input": o = o with { Input = NotBlank(v, "--input needs a script file.", ref error) }; break;
                case "--report": o = o with { Report = NotBlank(v, "--report needs a file name, or - for standard output.", ref error) }; break;
                // The empty string only satisfies the non-null Scene; when OneOf finds no match it
                // has also set error, so this record is dropped below.
                case "--scene": o = o with { Scene = OneOf(SceneNames, v, name, ref error) ?? "", SceneGiven = true }; break;
                case "--mode": o = o with { Mode = OneOf(ModeNames, v, name, ref error) }; break;
                case "--level": o = o with { Level = Whole(v, 1, name, ref error) }; break;
                case "--frames": o = o with { Frames = Whole(v, 1, name, ref error) }; break;
                // int.MinValue as the minimum lets negative seeds through; "--seed -5" works
                // because a single dash does not count as an option.
                case "--seed": o = o with { Seed = Whole(v, int.MinValue, name, ref error) }; break;
                case "--gl-thread": o = o with { GlThread = OneOf(OnOff, v, name, ref error) == "on" }; break;
                case "--play-at":
                    // The invariant culture makes the decimal sign a point on any system. Infinity
                    // and NaN are refused, and 0 is allowed.
                    if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && float.IsFinite(s) && s >= 0f) o = o with { PlayAt = s };
                    else error = $"--play-at must be a number of seconds, 0 or more, not '{v}'.";
                    break;
                case "--hold":
                    // Empty entries are kept, so "forward,,left" is refused with '' as the bad
                    // name, while "Left, use1,LEFT" becomes left, use1.
                    var buttons = v.Split(',', StringSplitOptions.TrimEntries);
                    var bad = buttons.FirstOrDefault(b => !HoldNames.Contains(b, StringComparer.OrdinalIgnoreCase));
                    if (bad != null) error = $"--hold takes a comma list of {string.Join(", ", HoldNames)}; '{bad}' is not one.";
                    else o = o with { Hold = buttons.Select(b => b.ToLowerInvariant()).Distinct().ToArray() };
                    break;
                default:
                    return (null, $"Unknown option '{arg}'.");
            }
            // Checked before the next argument, so a record built from a bad value never leaves
            // this method. When an option is repeated with good values, the last one wins.
            if (error != null) return (null, error);
        }
        // Waits until the loop is done because --frames may come after --headless; a request for
        // help is exempt.
        if (o.Headless && o.Frames == null && !o.Help) return (null, "--headless needs --frames N: without a window nothing else ends the run.");
        return (o, null);
    }

    /// <summary>
    /// Has to list the same options as the switch in Parse; one left out here would be called
    /// unknown when its value is missing.
    /// </summary>
    private static readonly string[] s_valued = ["--data-dir", "--scene", "--mode", "--level", "--vehicle", "--frames", "--play-at", "--hold", "--screenshot", "--report", "--seed", "--input", "--gl-thread"];

    private static bool IsKnown(string name) => s_valued.Contains(name);

    /// <summary>
    /// A lone "--" or "-" is not an option, which lets "--report -" take the dash as its value.
    /// </summary>
    private static bool IsOption(string arg) => arg.StartsWith("--", StringComparison.Ordinal) && arg.Length > 2;

    private static string NotBlank(string v, string message, ref string? error)
    {
        // Only tests the text; the value is returned as typed, surrounding spaces included.
        if (string.IsNullOrWhiteSpace(v)) error = message;
        return v;
    }

    private static string? OneOf(string[] names, string v, string option, ref string? error)
    {
        var match = names.FirstOrDefault(n => string.Equals(n, v, StringComparison.OrdinalIgnoreCase));
        if (match == null) error = $"{option} must be one of {string.Join(", ", names)}, not '{v}'.";
        return match;
    }

    private static int? Whole(string v, int min, string option, ref string? error)
    {
        // With min 1, "0" parses but fails the range test and gets the same message as "abc".
        if (TryInt(v, out int n) && n >= min) return n;
        error = min == int.MinValue ? $"{option} must be a whole number, not '{v}'." : $"{option} must be a whole number of {min} or more, not '{v}'.";
        return null;
    }

    /// <summary>
    /// Allows a sign and digits only: " 5", "1,000" and "2.0" fail, and so does 2147483648, which
    /// is too large for an int.
    /// </summary>
    private static bool TryInt(string s, out int n) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n);
}
