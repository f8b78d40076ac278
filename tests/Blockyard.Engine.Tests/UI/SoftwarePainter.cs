/*
 * Blends rectangles, pictures and letter boxes into a texture in memory, which Save writes out as
 * a PNG. All drawing ends in Cover, which cuts an area to the current clip and asks a callback for
 * the colour at each pixel centre. The clip stack is shared by all drawing, so PushClip and
 * PopClip must come in pairs around what they limit.
 */
using System.Numerics;

namespace Blockyard.Engine.Tests.UI;

/// <summary>
/// A tiny painter into memory for looking at layouts without a window: rectangles and pictures are blended
/// properly, text is drawn as one box per letter.
/// </summary>
public sealed class SoftwarePainter : IUiPainter
{
    private readonly Texture2D _target;
    private readonly Stack<Rect> _clips = new();

    public SoftwarePainter(int width, int height)
    {
        _target = new Texture2D(width, height);
        _target.Fill(Color.Black);
        ScreenSize = new Vector2(width, height);
    }

    public Vector2 ScreenSize { get; }
    public Texture2D Target => _target;

    private Rect Clip => _clips.Count > 0 ? _clips.Peek() : new Rect(0, 0, ScreenSize.X, ScreenSize.Y);

    private void Cover(Rect r, Func<float, float, Color?> colorAt)
    {
        var c = r.Intersect(Clip);
        int x0 = (int)MathF.Floor(c.X), x1 = (int)MathF.Ceiling(c.XMax), y0 = (int)MathF.Floor(c.Y), y1 = (int)MathF.Ceiling(c.YMax);
        for (int y = Math.Max(0, y0); y < Math.Min(_target.Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(_target.Width, x1); x++)
            {
                float cx = x + 0.5f, cy = y + 0.5f;
                // A pixel counts when its centre is inside: an area from x 10.3 to 12.3 tries
                // pixels 10, 11 and 12 but drops 12, whose centre is 12.5.
                if (!c.Contains(new Vector2(cx, cy))) continue;
                var src = colorAt(cx, cy);
                if (src is not { } s || s.A <= 0) continue;
                var d = _target.GetPixel(x, y);
                // The colour is mixed in by its alpha and the target stays opaque: white at 0.25
                // over black gives 0.25 in each channel.
                _target.SetPixel(x, y, new Color(d.R + (s.R - d.R) * s.A, d.G + (s.G - d.G) * s.A, d.B + (s.B - d.B) * s.A, 1));
            }
        }
    }

    public void FillRect(Rect rect, Color color) => Cover(rect, (_, _) => color);

    public void DrawRectOutline(Rect rect, float thickness, Color color)
    {
        FillRect(rect with { Height = thickness }, color);
        FillRect(rect with { Y = rect.YMax - thickness, Height = thickness }, color);
        FillRect(rect with { Width = thickness }, color);
        FillRect(rect with { X = rect.XMax - thickness, Width = thickness }, color);
    }

    public void DrawTexture(Texture2D texture, Rect source, Rect dest, Color tint)
    {
        // An empty destination would divide by zero below.
        if (dest.Width <= 0 || dest.Height <= 0) return;
        Cover(dest, (x, y) =>
        {
            // The position within the whole destination picks the texel, so a clip cuts the
            // picture instead of squeezing it. With 64 texels over 32 pixels, the first centre
            // gives 0.5 / 32 * 64 = 1.
            int sx = Math.Clamp((int)(source.X + (x - dest.X) / dest.Width * source.Width), 0, texture.Width - 1);
            int sy = Math.Clamp((int)(source.Y + (y - dest.Y) / dest.Height * source.Height), 0, texture.Height - 1);
            return texture.GetPixel(sx, sy) * tint;
        });
    }

    public void DrawText(string text, Vector2 topLeft, float size, Color color)
    {
        float advance = TextMetrics.Current.MeasureText("x", size).X;
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsWhiteSpace(text[i])) continue;
            bool capital = char.IsUpper(text[i]) || char.IsDigit(text[i]);
            float h = size * (capital ? 0.7f : 0.5f);
            // The box stands 0.85 of the size below the top: at size 20 that is 17 down, with
            // capitals and digits 14 high and other letters 10.
            FillRect(new Rect(topLeft.X + i * advance + advance * 0.1f, topLeft.Y - size * 0.85f, advance * 0.8f, h), color);
        }
    }

    public Vector2 MeasureText(string text, float size) => TextMetrics.Current.MeasureText(text, size);
    /// <summary>
    /// Intersecting with the clip in force lets a nested clip only narrow it; popping brings the
    /// outer one back.
    /// </summary>
    public void PushClip(Rect rect) => _clips.Push(rect.Intersect(Clip));
    public void PopClip() => _clips.Pop();

    public void Save(string path) => File.WriteAllBytes(path, Png.Encode(_target));
}
