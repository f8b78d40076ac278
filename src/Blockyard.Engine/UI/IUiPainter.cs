using System.Numerics;

namespace Blockyard.Engine;

/// <summary>
/// How the interface draws itself over the 3D view. Every rectangle and point is in window pixels with the
/// origin at the bottom-left and y growing upwards (the same space as the pointer position); the backend flips
/// to its own. Calls come in drawing order: later calls paint over earlier ones.
/// </summary>
public interface IUiPainter
{
    Vector2 ScreenSize { get; }
    void FillRect(Rect rect, Color color);
    void DrawRectOutline(Rect rect, float thickness, Color color);
    /// <summary>Draws <paramref name="source"/> (texture pixels, origin bottom-left) of a texture stretched onto <paramref name="dest"/>.</summary>
    void DrawTexture(Texture2D texture, Rect source, Rect dest, Color tint);
    /// <summary>Draws one line of text whose top-left corner is at <paramref name="topLeft"/>; size is the line height in pixels.</summary>
    void DrawText(string text, Vector2 topLeft, float size, Color color);
    Vector2 MeasureText(string text, float size);
    /// <summary>Limits drawing to a rectangle until the matching <see cref="PopClip"/>; clips nest by intersection.</summary>
    void PushClip(Rect rect);
    void PopClip();
}

/// <summary>Text size without a window: the backend replaces it with its font's real metrics.</summary>
public interface ITextMetrics
{
    Vector2 MeasureText(string text, float size);
}

public static class TextMetrics
{
    /// <summary>An estimate for DejaVu Sans (average advance about 0.6 of the size), used headless.</summary>
    private sealed class Approximate : ITextMetrics
    {
        public Vector2 MeasureText(string text, float size)
        {
            int lines = 1, longest = 0, current = 0;
            foreach (var ch in text)
            {
                if (ch == '\n') { lines++; current = 0; continue; }
                current++;
                if (current > longest) longest = current;
            }
            return new Vector2(longest * size * 0.6f, lines * size);
        }
    }

    public static ITextMetrics Current { get; set; } = new Approximate();
}
