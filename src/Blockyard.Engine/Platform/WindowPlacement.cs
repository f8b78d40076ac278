using System.Globalization;

namespace Blockyard.Engine;

/// <summary>A rectangle on the desktop in screen pixels: a monitor, or a window's drawing area.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public long Overlap(ScreenRect other)
    {
        long w = Math.Min((long)X + Width, (long)other.X + other.Width) - Math.Max(X, other.X);
        long h = Math.Min((long)Y + Height, (long)other.Y + other.Height) - Math.Max(Y, other.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }

    public bool Contains(ScreenRect inner) =>
        inner.X >= X && inner.Y >= Y && (long)inner.X + inner.Width <= (long)X + Width && (long)inner.Y + inner.Height <= (long)Y + Height;

    public override string ToString() => $"{Width} × {Height} at ({X}, {Y})";
}

/// <summary>
/// Where the window was on the desktop when it last closed: its size and place as a plain window (also while it
/// was maximised or in full screen, so that leaving either returns there), and whether it was maximised or in full
/// screen. Kept with the preferences; <see cref="Fit"/> brings a remembered place back onto the monitors present.
/// </summary>
public sealed record WindowPlacement(ScreenRect Bounds, bool Maximized, bool FullScreen)
{
    /// <summary>The smallest window the interface still works in.</summary>
    public const int MinWidth = 640, MinHeight = 360;

    /// <summary>Larger than any desktop: a remembered size beyond it is nonsense, not a big monitor.</summary>
    public const int MaxSide = 32768;

    /// <summary>How much of a window must lie on a monitor for it to count as on that screen.</summary>
    public const int MinVisibleWidth = 160, MinVisibleHeight = 90;

    public const string KeyX = "engine.window.x";
    public const string KeyY = "engine.window.y";
    public const string KeyWidth = "engine.window.width";
    public const string KeyHeight = "engine.window.height";
    public const string KeyMaximized = "engine.window.maximized";
    public const string KeyFullScreen = "engine.window.fullscreen";

    private static readonly string[] s_keys = [KeyX, KeyY, KeyWidth, KeyHeight, KeyMaximized, KeyFullScreen];

    /// <summary>
    /// The remembered placement, or null when there is none (a first run). Keys of the wrong kind or missing read
    /// as nonsense values, which <see cref="Fit"/> then brings back to the default.
    /// </summary>
    public static WindowPlacement? Load()
    {
        if (!s_keys.Any(Prefs.HasKey)) return null;
        return new WindowPlacement(
            new ScreenRect(Read(KeyX, int.MinValue), Read(KeyY, int.MinValue), Read(KeyWidth, 0), Read(KeyHeight, 0)),
            Flag(KeyMaximized), Flag(KeyFullScreen));
    }

    private static int Read(string key, int missing) => Prefs.HasKey(key) ? Prefs.GetInt(key, missing) : missing;

    private static bool Flag(string key)
    {
        int v = Prefs.GetInt(key, 0);
        if (v is 0 or 1) return v == 1;
        Log.Warn($"Window: the remembered {key} is {v.ToString(CultureInfo.InvariantCulture)}, not 0 or 1; it is taken as off.");
        return false;
    }

    /// <summary>Writes the placement in one write of the preferences, unless it is what they hold already.</summary>
    public void Save()
    {
        if (Load() == this) return;
        Prefs.Batch(() =>
        {
            Prefs.SetInt(KeyX, Bounds.X);
            Prefs.SetInt(KeyY, Bounds.Y);
            Prefs.SetInt(KeyWidth, Bounds.Width);
            Prefs.SetInt(KeyHeight, Bounds.Height);
            Prefs.SetInt(KeyMaximized, Maximized ? 1 : 0);
            Prefs.SetInt(KeyFullScreen, FullScreen ? 1 : 0);
        });
    }

    /// <summary>
    /// What a remembered placement becomes on the monitors present (the primary first), and why it changed (null
    /// when it stands). A size that is nonsense opens at the default size centred on the primary monitor; a size
    /// below the minimum is raised to it; a window with too little of it on any monitor is centred on the primary;
    /// otherwise it is kept whole on the monitor it is mostly on, no larger than that monitor. Full screen and
    /// maximised come back on the monitor the window is placed on.
    /// </summary>
    public static (WindowPlacement Placement, string? Why) Fit(WindowPlacement remembered, IReadOnlyList<ScreenRect> monitors,
        int defaultWidth, int defaultHeight)
    {
        var b = remembered.Bounds;
        if (monitors.Count == 0) throw new ArgumentException("at least the primary monitor is needed", nameof(monitors));
        var primary = monitors[0];
        var whys = new List<string>(2);

        if (b.Width <= 0 || b.Height <= 0 || b.Width > MaxSide || b.Height > MaxSide || b.X == int.MinValue || b.Y == int.MinValue)
        {
            return (remembered with { Bounds = Centred(primary, defaultWidth, defaultHeight) },
                $"the remembered size and place ({Describe(b)}) make no sense; it opens at the default size on the primary monitor");
        }
        if (b.Width < MinWidth || b.Height < MinHeight)
        {
            b = b with { Width = Math.Max(b.Width, MinWidth), Height = Math.Max(b.Height, MinHeight) };
            whys.Add($"it was smaller than {MinWidth} × {MinHeight}");
        }

        int best = -1;
        long bestOverlap = 0;
        for (int i = 0; i < monitors.Count; i++)
        {
            long o = monitors[i].Overlap(b);
            if (o > bestOverlap) (best, bestOverlap) = (i, o);
        }
        var visible = best < 0 ? default : Intersect(monitors[best], b);
        if (best < 0 || visible.Width < Math.Min(MinVisibleWidth, b.Width) || visible.Height < Math.Min(MinVisibleHeight, b.Height))
        {
            var size = Centred(primary, Math.Min(b.Width, primary.Width), Math.Min(b.Height, primary.Height));
            whys.Add("it was off every screen; it is centred on the primary monitor");
            return (remembered with { Bounds = size }, Join(remembered.Bounds, size, whys));
        }

        var monitor = monitors[best];
        if (!monitor.Contains(b))
        {
            int w = Math.Min(b.Width, monitor.Width), h = Math.Min(b.Height, monitor.Height);
            int x = (int)Math.Clamp((long)b.X, monitor.X, (long)monitor.X + monitor.Width - w);
            int y = (int)Math.Clamp((long)b.Y, monitor.Y, (long)monitor.Y + monitor.Height - h);
            whys.Add(w < b.Width || h < b.Height ? "it was larger than its monitor" : "part of it was off its monitor");
            b = new ScreenRect(x, y, w, h);
        }
        return (remembered with { Bounds = b }, whys.Count == 0 ? null : Join(remembered.Bounds, b, whys));
    }

    /// <summary>A remembered rectangle as the player's file has it; a place that is missing or not a whole number shows as "?".</summary>
    private static string Describe(ScreenRect b) =>
        $"{b.Width} × {b.Height} at ({(b.X == int.MinValue ? "?" : b.X)}, {(b.Y == int.MinValue ? "?" : b.Y)})";

    private static string Join(ScreenRect from, ScreenRect to, List<string> whys) =>
        $"the remembered {from} becomes {to}: {string.Join("; ", whys)}";

    /// <summary>A window of the given size (no larger than the monitor) in the middle of the monitor.</summary>
    public static ScreenRect Centred(ScreenRect monitor, int width, int height)
    {
        int w = Math.Min(width, monitor.Width), h = Math.Min(height, monitor.Height);
        return new ScreenRect(monitor.X + (monitor.Width - w) / 2, monitor.Y + (monitor.Height - h) / 2, w, h);
    }

    private static ScreenRect Intersect(ScreenRect a, ScreenRect b)
    {
        int x = Math.Max(a.X, b.X), y = Math.Max(a.Y, b.Y);
        long r = Math.Min((long)a.X + a.Width, (long)b.X + b.Width), t = Math.Min((long)a.Y + a.Height, (long)b.Y + b.Height);
        return new ScreenRect(x, y, (int)Math.Max(0, r - x), (int)Math.Max(0, t - y));
    }
}
