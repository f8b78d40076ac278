using System.Numerics;

namespace Blockyard.Engine.Tests.UI;

/// <summary>A painter that writes down what the interface draws.</summary>
public sealed class RecordingPainter : IUiPainter
{
    public RecordingPainter(Vector2 size) => ScreenSize = size;

    public Vector2 ScreenSize { get; }
    public List<(string Kind, Rect Rect, string Text)> Calls { get; } = new();

    public void FillRect(Rect rect, Color color) => Calls.Add(("fill", rect, ""));
    public void DrawRectOutline(Rect rect, float thickness, Color color) => Calls.Add(("outline", rect, ""));
    public void DrawTexture(Texture2D texture, Rect source, Rect dest, Color tint)
    {
        Calls.Add(("texture", dest, texture.Name));
        Sources.Add(source);
    }
    /// <summary>The texture area of every texture drawn, in order.</summary>
    public List<Rect> Sources { get; } = new();
    public void DrawText(string text, Vector2 topLeft, float size, Color color) => Calls.Add(("text", new Rect(topLeft.X, topLeft.Y, 0, size), text));
    /// <summary>How often text was measured.</summary>
    public int Measures { get; private set; }

    public Vector2 MeasureText(string text, float size)
    {
        Measures++;
        return TextMetrics.Current.MeasureText(text, size);
    }
    public void PushClip(Rect rect) => Calls.Add(("clip", rect, ""));
    public void PopClip() => Calls.Add(("unclip", default, ""));
}

/// <summary>A headless runtime with one canvas, at a window size (1920×1080 unless told).</summary>
public sealed class UiScene : IDisposable
{
    private readonly TestRuntime _rt;

    public UiScene(InputScript? script = null, float width = 1920, float height = 1080)
    {
        _rt = new TestRuntime(script);
        _rt.Platform.ScreenSize = new Vector2(width, height);
        Canvas = Engine.Canvas.Create();
    }

    public Canvas Canvas { get; }
    public RectTransform Root => Canvas.RectTransform;
    public Runtime Runtime => _rt.Runtime;
    public void Frames(int n) => _rt.Frames(n);

    public RecordingPainter Paint()
    {
        var p = new RecordingPainter(Runtime.ScreenSize);
        Runtime.PaintOverlay(p);
        return p;
    }

    /// <summary>An element with a plain image at a place in the parent (anchored and pivoted at its centre).</summary>
    public Image Box(string name, RectTransform parent, Vector2 centre, Vector2 size)
    {
        var img = UiFactory.Element(name, parent).Add<Image>();
        img.RectTransform.Place(new Vector2(0.5f, 0.5f), centre, size);
        return img;
    }

    public void Dispose() => _rt.Dispose();
}
