using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// An on-screen log for looking into a run: F3 switches it on and off; it shows the last lines the game logged
/// and whatever is handed to <see cref="DebugLog"/>.
/// </summary>
public sealed class ShowDebug : Component
{
    public const int MaxLines = 18;

    public static ShowDebug? scr;

    public bool isDebug;
    public Text? textDebug;
    public SceneObject? panel;

    private readonly object _lock = new();
    private readonly Queue<string> _incoming = new();
    private readonly Queue<string> _lines = new();
    private Action<LogLevel, string>? _onLog;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref scr, this)) return;
        if (!isDebug && textDebug.IsAlive()) textDebug.Value = "";
        _onLog = (level, message) => Add((level == LogLevel.Info ? "" : level + ": ") + message);
        Log.Written += _onLog;
    }

    protected override void OnDestroy()
    {
        if (_onLog != null) Log.Written -= _onLog;
        if (ReferenceEquals(scr, this)) scr = null;
    }

    /// <summary>Adds a line to the on-screen log (shown while it is on).</summary>
    public void DebugLog(string _value)
    {
        if (!isDebug) return;
        Add(_value);
    }

    /// <summary>Any thread may log; the lines reach the label on the frame's thread.</summary>
    private void Add(string line)
    {
        lock (_lock)
        {
            _incoming.Enqueue(line);
            while (_incoming.Count > MaxLines) _incoming.Dequeue();
        }
    }

    protected override void Update()
    {
        bool changed = false;
        if (Input.GetKeyDown(Key.F3))
        {
            isDebug = !isDebug;
            changed = true;
            if (panel.IsAlive()) panel.SetActive(isDebug);
        }
        lock (_lock)
        {
            while (_incoming.Count > 0)
            {
                _lines.Enqueue(_incoming.Dequeue());
                changed = true;
            }
        }
        while (_lines.Count > MaxLines) _lines.Dequeue();
        if (changed && isDebug && textDebug.IsAlive()) textDebug.Value = string.Join("\n", _lines);
        else if (!isDebug && textDebug.IsAlive() && textDebug.Value.Length > 0) textDebug.Value = "";
    }

    /// <summary>The log's own canvas over every scene, kept for the whole run.</summary>
    public static ShowDebug Build()
    {
        var canvas = Canvas.Create("Debug Log", sortOrder: 100);
        canvas.Object.SurvivesSceneLoad = true;
        var strip = UiFactory.Panel(canvas.RectTransform, new Color(0f, 0f, 0f, 0.65f), "Debug Panel");
        strip.RectTransform.Place(new Vector2(0, 0), new Vector2(16, 16), new Vector2(1000, 420), new Vector2(0, 0));
        strip.RaycastTarget = false;
        var text = UiFactory.Label(strip.RectTransform, "", 20, new Color(0.85f, 1f, 0.85f, 1f), TextAnchor.LowerLeft, "Debug Text");
        text.RectTransform.Stretch(12f);
        text.RaycastTarget = false;
        strip.Object.SetActive(false);
        canvas.Object.SetActive(false);
        var debug = canvas.Object.Add<ShowDebug>();
        debug.textDebug = text;
        debug.panel = strip.Object;
        canvas.Object.SetActive(true);
        return debug;
    }
}
