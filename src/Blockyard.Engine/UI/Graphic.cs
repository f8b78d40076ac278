using System.Numerics;

namespace Blockyard.Engine;

/// <summary>
/// Something an interface element draws: a picture or a text. It fills its object's <see cref="RectTransform"/>
/// and, with <see cref="RaycastTarget"/>, is what the pointer hits.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    /// <summary>Whether the pointer can hit this element.</summary>
    public bool RaycastTarget = true;

    /// <summary>The state colour a button lays over <see cref="Color"/> (hover, pressed, disabled).</summary>
    public Color Tint { get; set; } = Color.White;

    private RectTransform? _rect;
    public RectTransform RectTransform => _rect.IsAlive() ? _rect : _rect = Object.Get<RectTransform>() ?? Object.Add<RectTransform>();

    protected internal override void Awake() => _ = RectTransform;

    /// <summary>The colour drawn: own colour times the state tint.</summary>
    public Color DrawColor => Color * Tint;

    /// <summary>Draws the element into its window rectangle; <paramref name="scale"/> is window pixels per unit.</summary>
    protected internal abstract void Paint(IUiPainter painter, Rect screenRect, float scale);
}

public enum ImageType { Simple, Sliced, Filled }

/// <summary>A picture from a sprite, or a plain coloured rectangle without one.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    /// <summary>Share of the picture shown from the left edge when <see cref="Type"/> is Filled (a progress bar).</summary>
    public float FillAmount = 1f;
    /// <summary>Keeps the sprite's shape inside the rectangle instead of stretching it.</summary>
    public bool PreserveAspect;
    /// <summary>
    /// Size of the corners drawn unstretched when <see cref="Type"/> is Sliced, in reference units. A sprite with
    /// corners of its own (<see cref="Sprite.Border"/>, a rounded panel's) has those corners scaled to this size, so a
    /// small border gives smaller round corners; other sprites give this many of their pixels to each corner.
    /// </summary>
    public float SliceBorder;

    /// <summary>Sizes the element to its sprite's pixels (one pixel per reference unit).</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(Sprite.Rect.Width, Sprite.Rect.Height);
    }

    protected internal override void Paint(IUiPainter painter, Rect r, float scale)
    {
        var color = DrawColor;
        if (color.A <= 0f || r.Width <= 0 || r.Height <= 0) return;
        if (Type == ImageType.Filled)
        {
            float fill = Mathf.Clamp01(FillAmount);
            if (fill <= 0f) return;
            if (Sprite == null)
            {
                painter.FillRect(r with { Width = r.Width * fill }, color);
                return;
            }
            // A sliced shape (a rounded bar) fills as a shorter bar of the same shape: its round end follows the fill.
            if (SliceBorder > 0f)
            {
                PaintSliced(painter, r with { Width = r.Width * fill }, scale, color);
                return;
            }
            var src = Sprite.Rect;
            var dest = PreserveAspect ? Fit(r, src.Size) : r;
            painter.DrawTexture(Sprite.Texture, src with { Width = src.Width * fill }, dest with { Width = dest.Width * fill }, color);
            return;
        }
        if (Sprite == null)
        {
            painter.FillRect(r, color);
            return;
        }
        if (Type == ImageType.Sliced && SliceBorder > 0f)
        {
            PaintSliced(painter, r, scale, color);
            return;
        }
        painter.DrawTexture(Sprite.Texture, Sprite.Rect, PreserveAspect ? Fit(r, Sprite.Rect.Size) : r, color);
    }

    private static Rect Fit(Rect r, Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0) return r;
        float k = MathF.Min(r.Width / size.X, r.Height / size.Y);
        var s = size * k;
        return new Rect(r.X + (r.Width - s.X) / 2, r.Y + (r.Height - s.Y) / 2, s.X, s.Y);
    }

    private void PaintSliced(IUiPainter painter, Rect r, float scale, Color color)
    {
        var src = Sprite!.Rect;
        // Cutting a sprite's own corners anywhere but at their edge would stretch part of their curve into points.
        float b = MathF.Min(Sprite.Border > 0f ? Sprite.Border : SliceBorder, MathF.Min(src.Width, src.Height) / 2f);
        // The corners keep their size in reference units, but never more than half the element.
        float d = MathF.Min(SliceBorder * scale, MathF.Min(r.Width, r.Height) / 2f);
        Span<float> sx = [src.X, src.X + b, src.XMax - b, src.XMax];
        Span<float> sy = [src.Y, src.Y + b, src.YMax - b, src.YMax];
        Span<float> dx = [r.X, r.X + d, r.XMax - d, r.XMax];
        Span<float> dy = [r.Y, r.Y + d, r.YMax - d, r.YMax];
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                if (dx[i + 1] - dx[i] <= 0 || dy[j + 1] - dy[j] <= 0) continue;
                painter.DrawTexture(Sprite.Texture,
                    new Rect(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]),
                    new Rect(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]), color);
            }
        }
    }
}

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label: one or more lines in a rectangle, wrapped at word breaks when asked.</summary>
public sealed class Text : Graphic
{
    private string _text = "";

    public string Value
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Line height in reference units.</summary>
    public float FontSize = 32f;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    /// <summary>Breaks lines at word boundaries to fit the rectangle's width.</summary>
    public bool Wrap = true;

    /// <summary>Width and height of the text at its font size, in reference units, without wrapping.</summary>
    public Vector2 PreferredSize => TextMetrics.Current.MeasureText(_text, FontSize);

    /// <summary>The lines as drawn into a width (reference units) with the given measure.</summary>
    public List<string> Layout(float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var para in _text.Split('\n'))
        {
            if (!Wrap || measure(para) <= width)
            {
                lines.Add(para);
                continue;
            }
            var line = "";
            foreach (var word in para.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measure(candidate) > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
                // A single word wider than the line is cut where it still fits, found by halving, not letter by letter.
                while (line.Length > 1 && measure(line) > width)
                {
                    int cut = FittingPrefix(line, width, measure);
                    lines.Add(line[..cut]);
                    line = line[cut..];
                }
            }
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>The length of the longest start of a line (at least one letter, never half a surrogate pair) that fits a width.</summary>
    private static int FittingPrefix(string line, float width, Func<string, float> measure)
    {
        int lo = 1, hi = line.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (measure(line[..mid]) <= width) lo = mid;
            else hi = mid - 1;
        }
        if (char.IsHighSurrogate(line[lo - 1])) lo = lo > 1 ? lo - 1 : 2;
        return lo;
    }

    // The last layout and what it was made for: a text is laid out again only when it, its size or its width changes.
    private List<string>? _lines;
    private float[] _lineWidths = [];
    private string? _laidText;
    private float _laidSize, _laidWidth;
    private bool _laidWrap;

    private void LayOut(IUiPainter painter, float width, float size)
    {
        if (_lines != null && string.Equals(_laidText, _text, StringComparison.Ordinal) && _laidSize == size && _laidWidth == width && _laidWrap == Wrap) return;
        LayOutAgain(painter, width, size);
    }

    // Apart from the check above: the measuring lambda's capture would otherwise cost an allocation on every paint.
    private void LayOutAgain(IUiPainter painter, float width, float size)
    {
        _lines = Layout(width, s => painter.MeasureText(s, size).X);
        if (_lineWidths.Length < _lines.Count) _lineWidths = new float[_lines.Count];
        for (int i = 0; i < _lines.Count; i++) _lineWidths[i] = painter.MeasureText(_lines[i], size).X;
        (_laidText, _laidSize, _laidWidth, _laidWrap) = (_text, size, width, Wrap);
    }

    protected internal override void Paint(IUiPainter painter, Rect r, float scale)
    {
        var color = DrawColor;
        if (_text.Length == 0 || color.A <= 0f) return;
        float size = FontSize * scale;
        if (size < 1f) return;
        LayOut(painter, r.Width, size);
        var lines = _lines!;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float total = lines.Count * size;
        float top = row switch
        {
            0 => r.YMax,
            1 => r.Y + (r.Height + total) / 2f,
            _ => r.Y + total,
        };
        for (int i = 0; i < lines.Count; i++)
        {
            float w = _lineWidths[i];
            float x = col switch { 0 => r.X, 1 => r.X + (r.Width - w) / 2f, _ => r.XMax - w };
            painter.DrawText(lines[i], new Vector2(MathF.Round(x), MathF.Round(top - i * size)), size, color);
        }
    }
}
