using System.Globalization;
using System.Numerics;
using Blockyard.Engine;
using Blockyard.Game;

namespace Blockyard;

/// <summary>One line of an input script: at a game time, a button, key or click goes down or up.</summary>
public sealed record InputEvent(double Seconds, string Target, bool Down, int Line);

/// <summary>
/// A scripted player (--input FILE): one event a line, "SECONDS BUTTON down|up", in game time. BUTTON is a --hold
/// name (the on-screen driving buttons), "play" (the play button; "down" presses it), "key:NAME" (a keyboard key)
/// or "click:X,Y" (the pointer at X, Y in 1920 × 1080 canvas pixels from the bottom left). Blank lines and lines
/// starting with '#' are skipped. Keys and clicks act in a headless run only.
/// </summary>
public sealed class InputLaunch : EarlyFrameComponent
{
    /// <summary>Script files larger than this are refused.</summary>
    public const long MaxBytes = 1024 * 1024;

    private static List<InputEvent>? s_events;
    private List<InputEvent> _events = new();
    private int _next;
    private readonly HashSet<int> _held = new();

    /// <summary>Reads --input's file; false (with the reason on <paramref name="stderr"/>) when it cannot be used.</summary>
    public static bool Prepare(LaunchOptions options, TextWriter stderr)
    {
        s_events = null;
        if (options.Input == null) return true;
        var (events, error) = Read(options.Input);
        if (error != null)
        {
            stderr.WriteLine($"Blockyard: --input {options.Input}: {error}");
            return false;
        }
        s_events = events;
        return true;
    }

    /// <summary>The events of a script file in time order, or the first fault with its line number.</summary>
    public static (List<InputEvent> Events, string? Error) Read(string path)
    {
        var events = new List<InputEvent>();
        string[] lines;
        try
        {
            if (new FileInfo(path).Length > MaxBytes) return (events, $"larger than {MaxBytes / 1024} KB.");
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (events, $"cannot be read: {e.Message}");
        }
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string where = $"line {i + 1} (\"{line}\")";
            if (parts.Length != 3) return (events, $"{where}: expected SECONDS BUTTON down|up.");
            if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double t) || !double.IsFinite(t) || t < 0)
                return (events, $"{where}: '{parts[0]}' is not a number of seconds, 0 or more.");
            string target = parts[1].ToLowerInvariant();
            bool known = CommandLine.HoldNames.Contains(target) || target == "play"
                         || (target.StartsWith("key:", StringComparison.Ordinal) && KeyOf(parts[1][4..]) != null)
                         || (target.StartsWith("click:", StringComparison.Ordinal) && ClickOf(target[6..]) != null);
            if (!known) return (events, $"{where}: '{parts[1]}' is not one of {string.Join(", ", CommandLine.HoldNames)}, play, key:NAME, click:X,Y.");
            if (parts[2] is not ("down" or "up")) return (events, $"{where}: '{parts[2]}' is neither down nor up.");
            events.Add(new InputEvent(t, target.StartsWith("key:", StringComparison.Ordinal) ? "key:" + parts[1][4..] : target, parts[2] == "down", i + 1));
        }
        return (events.OrderBy(e => e.Seconds).ToList(), null);
    }

    private static Key? KeyOf(string name) => Enum.TryParse<Key>(name, ignoreCase: true, out var k) && k != Key.None ? k : null;

    private static Vector2? ClickOf(string xy)
    {
        var p = xy.Split(',');
        return p.Length == 2 && float.TryParse(p[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
               && float.TryParse(p[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) && float.IsFinite(x) && float.IsFinite(y)
            ? new Vector2(x, y) : null;
    }

    /// <summary>The keys and clicks of the script for the headless backend, at the frames their times fall on.</summary>
    public static InputScript? Script(float frameTime, Vector2 screen)
    {
        if (s_events == null) return null;
        var script = new InputScript();
        float scale = screen.X / 1920f;
        foreach (var e in s_events)
        {
            long frame = (long)Math.Ceiling(e.Seconds / frameTime - 1e-6);
            if (e.Target.StartsWith("key:", StringComparison.Ordinal) && KeyOf(e.Target[4..]) is Key key)
            {
                if (e.Down) script.KeyDown(frame, key);
                else script.KeyUp(frame, key);
            }
            else if (e.Target.StartsWith("click:", StringComparison.Ordinal) && ClickOf(e.Target[6..]) is Vector2 at)
            {
                if (e.Down) script.PointerDown(frame, at * scale);
                else script.PointerUp(frame, at * scale);
            }
        }
        return script;
    }

    /// <summary>Puts the scripted player into the scene that was just loaded (when there is a script).</summary>
    public static void Attach(bool headless)
    {
        if (s_events == null) return;
        if (!headless && s_events.Any(e => e.Target.Contains(':')))
            Log.Warn("--input: key and click events act only in a headless run; the window takes them from the player.");
        new SceneObject("Input Script").Add<InputLaunch>()._events = s_events;
    }

    protected override void EarlyFrame()
    {
        var controls = ButtonControl.scr;
        while (_next < _events.Count && _events[_next].Seconds <= Time.ElapsedDouble + 1e-9)
        {
            var e = _events[_next];
            // A press of play waits until a vehicle being loaded is whole, as the play button does.
            if (e.Target == "play" && e.Down && PlayRig.GetFiles() is { IsRebuilding: true }) break;
            _next++;
            if (e.Target == "play")
            {
                if (e.Down) PlayLaunch.PressPlay();
                continue;
            }
            int i = PlayLaunch.ButtonIndex(e.Target);
            if (i < 0) continue;
            if (e.Down) _held.Add(i);
            else
            {
                _held.Remove(i);
                if (controls.IsAlive() && i < controls.ButtonUse.Length && controls.ButtonUse[i].IsAlive()) controls.ButtonUse[i].input = 0;
            }
        }
        if (!controls.IsAlive()) return;
        foreach (int i in _held)
        {
            if (i < controls.ButtonUse.Length && controls.ButtonUse[i].IsAlive()) PlayLaunch.HoldButton(controls.ButtonUse[i]);
        }
    }
}
