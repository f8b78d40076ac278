using System.Numerics;

namespace Blockyard.Engine;

/// <summary>
/// The interface's simple symbols, drawn in code in white on clear so that an image's colour tints them:
/// arrows, play, stop, lock, question mark, tick, cross, a disc and a rounded panel for nine-slice backgrounds.
/// </summary>
public static class BuiltinSprites
{
    private const int Size = 64;
    private const int Samples = 4;

    /// <summary>Corner size of <see cref="RoundedPanel"/> in its pixels, for <see cref="Image.SliceBorder"/>.</summary>
    public const float RoundedPanelBorder = 16f;

    private static readonly Lazy<Sprite> s_white = new(() => Make("White", 4, (_, _) => true));
    private static readonly Lazy<Sprite> s_arrowRight = new(() => Make("ArrowRight", Size, Arrow));
    private static readonly Lazy<Sprite> s_arrowLeft = new(() => Make("ArrowLeft", Size, (x, y) => Arrow(1 - x, y)));
    private static readonly Lazy<Sprite> s_arrowUp = new(() => Make("ArrowUp", Size, (x, y) => Arrow(y, x)));
    private static readonly Lazy<Sprite> s_arrowDown = new(() => Make("ArrowDown", Size, (x, y) => Arrow(1 - y, x)));
    private static readonly Lazy<Sprite> s_play = new(() => Make("Play", Size, (x, y) => InTriangle(new(x, y), new(0.28f, 0.16f), new(0.28f, 0.84f), new(0.84f, 0.5f))));
    private static readonly Lazy<Sprite> s_stop = new(() => Make("Stop", Size, (x, y) => InRoundedBox(x, y, 0.22f, 0.22f, 0.78f, 0.78f, 0.05f)));
    private static readonly Lazy<Sprite> s_lock = new(() => Make("Lock", Size, LockShape));
    private static readonly Lazy<Sprite> s_question = new(() => Make("Question", Size, QuestionShape));
    private static readonly Lazy<Sprite> s_tick = new(() => Make("Tick", Size, (x, y) =>
        SegmentDistance(new(x, y), new(0.16f, 0.52f), new(0.4f, 0.26f)) < 0.07f ||
        SegmentDistance(new(x, y), new(0.4f, 0.26f), new(0.86f, 0.76f)) < 0.07f));
    private static readonly Lazy<Sprite> s_cross = new(() => Make("Cross", Size, (x, y) =>
        SegmentDistance(new(x, y), new(0.22f, 0.22f), new(0.78f, 0.78f)) < 0.07f ||
        SegmentDistance(new(x, y), new(0.22f, 0.78f), new(0.78f, 0.22f)) < 0.07f));
    private static readonly Lazy<Sprite> s_circle = new(() => Make("Circle", Size, (x, y) => Vector2.Distance(new(x, y), new(0.5f, 0.5f)) < 0.48f));
    private static readonly Lazy<Sprite> s_panel = new(() => Make("RoundedPanel", Size, (x, y) => InRoundedBox(x, y, 0, 0, 1, 1, RoundedPanelBorder / Size), RoundedPanelBorder));

    /// <summary>A plain white square (a solid block of colour with an image's tint).</summary>
    public static Sprite White => s_white.Value;
    public static Sprite ArrowRight => s_arrowRight.Value;
    public static Sprite ArrowLeft => s_arrowLeft.Value;
    public static Sprite ArrowUp => s_arrowUp.Value;
    public static Sprite ArrowDown => s_arrowDown.Value;
    public static Sprite Play => s_play.Value;
    public static Sprite Stop => s_stop.Value;
    public static Sprite Lock => s_lock.Value;
    public static Sprite Question => s_question.Value;
    public static Sprite Tick => s_tick.Value;
    public static Sprite Cross => s_cross.Value;
    public static Sprite Circle => s_circle.Value;
    /// <summary>A white rectangle with rounded corners; draw it sliced with <see cref="RoundedPanelBorder"/>.</summary>
    public static Sprite RoundedPanel => s_panel.Value;

    /// <summary>Every symbol by name, for galleries and lookups.</summary>
    public static IReadOnlyList<Sprite> All =>
        [White, ArrowLeft, ArrowRight, ArrowUp, ArrowDown, Play, Stop, Lock, Question, Tick, Cross, Circle, RoundedPanel];

    /// <summary>Paints a shape given as an inside test over [0, 1]² (y up), smoothing its edges by supersampling.</summary>
    private static Sprite Make(string name, int size, Func<float, float, bool> inside, float border = 0f)
    {
        var tex = new Texture2D(size, size) { Name = name };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        float u = (x + (sx + 0.5f) / Samples) / size;
                        float v = (y + (sy + 0.5f) / Samples) / size;
                        if (inside(u, v)) hits++;
                    }
                }
                tex.SetPixel(x, y, new Color(1, 1, 1, hits / (float)(Samples * Samples)));
            }
        }
        tex.Apply();
        return new Sprite(tex, name: name) { Border = border };
    }

    private static bool Arrow(float x, float y)
        => (x >= 0.14f && x <= 0.56f && y >= 0.41f && y <= 0.59f)
        || InTriangle(new(x, y), new(0.5f, 0.18f), new(0.5f, 0.82f), new(0.88f, 0.5f));

    private static bool LockShape(float x, float y)
    {
        var p = new Vector2(x, y);
        if (Vector2.Distance(p, new(0.5f, 0.37f)) < 0.065f) return false;
        if (x > 0.475f && x < 0.525f && y > 0.2f && y < 0.37f) return false;
        if (InRoundedBox(x, y, 0.18f, 0.1f, 0.82f, 0.56f, 0.06f)) return true;
        // The shackle: a half ring over the body with short legs into it.
        float d = Vector2.Distance(p, new(0.5f, 0.66f));
        if (y >= 0.66f) return d < 0.24f && d > 0.15f;
        return y > 0.5f && ((x > 0.26f && x < 0.35f) || (x > 0.65f && x < 0.74f));
    }

    private static bool QuestionShape(float x, float y)
    {
        var p = new Vector2(x, y);
        if (Vector2.Distance(p, new(0.5f, 0.15f)) < 0.075f) return true;
        if (x > 0.44f && x < 0.56f && y > 0.29f && y < 0.48f) return true;
        var c = new Vector2(0.5f, 0.64f);
        float d = Vector2.Distance(p, c);
        if (d > 0.22f || d < 0.11f) return false;
        // The hook: all of the ring but its lower-left quarter, and the lower-right quarter only down to the stem.
        if (x < c.X && y < c.Y) return false;
        if (x >= c.X && y < c.Y) return x < 0.62f || y > 0.56f;
        return true;
    }

    private static bool InRoundedBox(float x, float y, float x0, float y0, float x1, float y1, float r)
    {
        if (x < x0 || x > x1 || y < y0 || y > y1) return false;
        float cx = Math.Clamp(x, x0 + r, x1 - r), cy = Math.Clamp(y, y0 + r, y1 - r);
        float dx = x - cx, dy = y - cy;
        return dx * dx + dy * dy <= r * r;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 o, Vector2 u, Vector2 v) => (u.X - o.X) * (v.Y - o.Y) - (u.Y - o.Y) * (v.X - o.X);
        float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}

/// <summary>Interface pictures shipped as PNG files under content/ ("Icons/Wheel" finds content/Icons/Wheel.png).</summary>
public static class Sprites
{
    private static readonly Dictionary<string, Sprite?> s_cache = new();
    private static readonly string[] s_extensions = [".png", ""];

    /// <summary>The sprite of a whole PNG file, or null (and a line in the log) when it is missing or unreadable.</summary>
    public static Sprite? Load(string path)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(path, out var cached)) return cached;
        }
        Sprite? sprite = null;
        var file = Assets.FindFile(path, s_extensions);
        if (file == null)
        {
            Log.Warn($"Picture \"{path}\" is not in the content folder.");
        }
        else
        {
            try
            {
                var tex = Png.Decode(SafeFile.TryReadBytes(file, Assets.MaxContentFile, out string? why) ?? throw new IOException(why));
                tex.Name = path;
                sprite = new Sprite(tex, name: Path.GetFileName(path));
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                Log.Warn($"Picture \"{path}\" cannot be read: {e.Message}");
            }
        }
        lock (s_cache) s_cache[path] = sprite;
        return sprite;
    }
}
