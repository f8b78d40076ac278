using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// A short message to the player along the top of the screen, for what the player should know about this run
/// (a damaged block file replaced, preferences that are not saved). Each message is said once a run, on the first
/// screen that is up after it comes, and shown for a few seconds; the log has the details.
/// </summary>
public sealed class PlayerNotice : Component
{
    public const float ShowSeconds = 8f;

    private static readonly object s_lock = new();
    private static readonly List<(string Key, string English, object[] Args)> s_pending = new();
    private static readonly HashSet<string> s_said = new(StringComparer.Ordinal);

    public SceneObject? panel;
    public Text? label;
    private double _hideAt = -1;

    /// <summary>The messages said so far this run, by text table key (for tests and the report).</summary>
    public static IReadOnlyCollection<string> Said
    {
        get { lock (s_lock) return s_said.ToArray(); }
    }

    /// <summary>Says a message once a run: its text table key, and the English words when the table lacks it.</summary>
    public static void Say(string key, string english) => Add(key, english, once: true, []);

    /// <summary>
    /// Says a message now, however often it was said before (an answer to what the player just did), with its blanks
    /// ({0}, {1}, ...) filled in from <paramref name="args"/> in the language shown when it is said.
    /// </summary>
    public static void Tell(string key, string english, params object[] args) => Add(key, english, once: false, args);

    private static void Add(string key, string english, bool once, object[] args)
    {
        lock (s_lock)
        {
            if (s_said.Add(key) || !once) s_pending.Add((key, english, args));
        }
    }

    /// <summary>Forgets what was said (tests start a new run).</summary>
    internal static void Reset()
    {
        lock (s_lock)
        {
            s_said.Clear();
            s_pending.Clear();
        }
    }

    protected override void Update()
    {
        if (_hideAt >= 0 && Time.UnscaledElapsed >= _hideAt)
        {
            _hideAt = -1;
            if (panel.IsAlive()) panel.SetActive(false);
        }
        string? text = null;
        lock (s_lock)
        {
            if (s_pending.Count == 0) return;
            foreach (var (key, english, args) in s_pending)
            {
                string line = LocalizationText.GetContent().TryGetValue(key, out var t) && !string.IsNullOrEmpty(t) ? t : english;
                if (args.Length > 0) line = Fill(line, english, args);
                text = text == null ? line : text + "\n" + line;
            }
            s_pending.Clear();
        }
        if (!label.IsAlive() || !panel.IsAlive()) return;
        label.Value = text!;
        panel.SetActive(true);
        _hideAt = Time.UnscaledElapsed + ShowSeconds;
    }

    /// <summary>A text with its blanks filled; a translation with broken blanks falls back to the English.</summary>
    private static string Fill(string line, string english, object[] args)
    {
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, line, args);
        }
        catch (FormatException)
        {
            Log.Warn($"Notice text \"{line}\" has blanks that do not fit; the English is shown.");
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, english, args);
        }
    }

    /// <summary>The banner: a dark strip at the top centre of the screen with a light text, hidden until there is something to say.</summary>
    public static PlayerNotice Build(RectTransform root)
    {
        var holder = UiFactory.Element("Player Notice", root).Rect();
        holder.Place(new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(1200, 110), new Vector2(0.5f, 1));
        var strip = UiFactory.Panel(holder, new Color(0.1f, 0.1f, 0.12f, 0.85f), "Notice Strip");
        strip.RectTransform.Stretch();
        strip.RaycastTarget = false;
        var text = UiFactory.Label(strip.RectTransform, "", 30, new Color(1f, 0.93f, 0.7f, 1f), TextAnchor.MiddleCenter, "Notice Text");
        text.RectTransform.Stretch(16f);
        text.RaycastTarget = false;
        strip.Object.SetActive(false);
        var notice = holder.Object.Add<PlayerNotice>();
        notice.panel = strip.Object;
        notice.label = text;
        return notice;
    }
}
