using System.Globalization;
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard;

/// <summary>
/// A scripted input file for headless runs: one action a line, "SECONDS BUTTON down|up", where BUTTON is
/// "click:X,Y" (the pointer's left button at a point of the 1920×1080 reference layout, 0,0 at the top-left)
/// or "key:NAME" (a keyboard key such as Enter, Escape, Left, Q). Blank lines and lines starting with # are
/// skipped; a wrong line is logged with its number and left out.
/// </summary>
public static class InputFile
{
    public static readonly Vector2 Reference = new(1920, 1080);

    public static InputScript Read(string path, Vector2 screen, float frameTime)
    {
        var script = new InputScript();
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Input file {path} cannot be read: {e.Message}; the run goes on without it.");
            return script;
        }
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (Parse(line, screen, frameTime, script) is { } error)
                Log.Warn($"Input file {path}, line {n + 1}: {error}; the line is left out.");
        }
        return script;
    }

    /// <summary>Adds one line's action to the script; the reason when the line is wrong.</summary>
    public static string? Parse(string line, Vector2 screen, float frameTime, InputScript script)
    {
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 3) return "a line is SECONDS BUTTON down|up";
        if (!float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds) || !float.IsFinite(seconds) || seconds < 0f)
            return $"'{parts[0]}' is not a number of seconds, 0 or more";
        bool down;
        if (parts[2].Equals("down", StringComparison.OrdinalIgnoreCase)) down = true;
        else if (parts[2].Equals("up", StringComparison.OrdinalIgnoreCase)) down = false;
        else return $"'{parts[2]}' is neither down nor up";
        long frame = (long)MathF.Round(seconds / frameTime);
        string button = parts[1];
        if (button.StartsWith("click:", StringComparison.OrdinalIgnoreCase))
        {
            var xy = button[6..].Split(',');
            if (xy.Length != 2
                || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
                || !float.IsFinite(x) || !float.IsFinite(y))
                return $"'{button}' is not click:X,Y";
            var at = new Vector2(x * screen.X / Reference.X, (Reference.Y - y) * screen.Y / Reference.Y);
            if (down) script.PointerDown(frame, at);
            else script.PointerUp(frame, at);
            return null;
        }
        if (button.StartsWith("key:", StringComparison.OrdinalIgnoreCase))
        {
            if (!Enum.TryParse<Key>(button[4..], ignoreCase: true, out var key) || !Enum.IsDefined(key) || int.TryParse(button[4..], out _))
                return $"'{button[4..]}' is not a key name";
            if (down) script.KeyDown(frame, key);
            else script.KeyUp(frame, key);
            return null;
        }
        return $"'{button}' is neither click:X,Y nor key:NAME";
    }
}
