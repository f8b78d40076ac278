/*
 * Draws the game's interface through Raylib and keeps the fonts and textures it draws with. The
 * painter works between Begin, which sets the height that screen positions are flipped against,
 * and End, which drops clips still open. Text goes through the font set, which picks a loaded size
 * for both measuring and drawing, so the two agree. Pictures go through a GPU copy held in the
 * engine texture's BackendHandle and refreshed on use when the version numbers differ.
 */
using System.Numerics;
using Blockyard.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineTexture = Blockyard.Engine.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Blockyard.Engine.Raylib;

/// <summary>
/// DejaVu Sans from content/Fonts, loaded with the Latin and Cyrillic letters at a few sizes; text is drawn with
/// the nearest size at or above the one asked for. Its metrics replace the headless estimate.
/// </summary>
internal sealed class FontSet : ITextMetrics, IDisposable
{
    /// <summary>
    /// Must stay in ascending order: For takes the first size that is large enough and falls back
    /// to the last.
    /// </summary>
    private static readonly int[] s_sizes = [16, 24, 32, 48, 72];
    private readonly Font[] _fonts = new Font[s_sizes.Length];
    private readonly bool _own;

    public FontSet(string? file)
    {
        var codepoints = Codepoints();
        // Also decides ownership: Dispose unloads only fonts loaded from the file, since Raylib's
        // default font belongs to Raylib.
        _own = file != null && File.Exists(file);
        if (!_own) Log.Warn($"Font {file ?? "(none)"} is missing: text falls back to Raylib's built-in font, without Cyrillic.");
        for (int i = 0; i < s_sizes.Length; i++)
        {
            if (_own)
            {
                _fonts[i] = LoadFontEx(file!, s_sizes[i], codepoints, codepoints.Length);
                SetTextureFilter(_fonts[i].Texture, TextureFilter.Bilinear);
            }
            else
            {
                _fonts[i] = GetFontDefault();
            }
        }
    }

    /// <summary>Printable ASCII, Latin-1, Cyrillic and the typographic marks the game's texts use.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        for (int c = 0x400; c <= 0x4FF; c++)
        {
            // Not the historic letters and combining marks (0x460..0x48F): nothing the game writes uses them, and
            // some of them do not fit the font's cell at small sizes.
            if (c is < 0x460 or > 0x48F) list.Add(c);
        }
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2116, 0x20BD, 0x2190, 0x2191, 0x2192, 0x2193]);
        return list.ToArray();
    }

    /// <summary>
    /// Size 20 gives the 24 font, drawn smaller; size 100 is above them all and gives the 72 font,
    /// drawn larger.
    /// </summary>
    public Font For(float size)
    {
        for (int i = 0; i < s_sizes.Length; i++)
        {
            if (s_sizes[i] >= size) return _fonts[i];
        }
        return _fonts[^1];
    }

    /// <summary>
    /// Uses the same font and spacing as DrawText, or centred text would drift. Empty text has no
    /// width but keeps the line's height; a negative size counts as 0.
    /// </summary>
    public Vector2 MeasureText(string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f) return new Vector2(0f, MathF.Max(0f, size));
        return MeasureTextEx(For(size), text, size, Spacing(size));
    }

    /// <summary>
    /// Letter spacing grows with the text: 1 pixel at size 24, 2 at size 48.
    /// </summary>
    public static float Spacing(float size) => size / 24f;

    public void Dispose()
    {
        if (!_own) return;
        foreach (var f in _fonts) UnloadFont(f);
    }
}

/// <summary>Paints the interface with Raylib: the game's bottom-left pixels flipped to Raylib's top-left.</summary>
internal sealed class RaylibPainter : IUiPainter
{
    private readonly FontSet _fonts;
    private readonly Stack<Rect> _clips = new();
    private float _height;

    public RaylibPainter(FontSet fonts) => _fonts = fonts;

    public Vector2 ScreenSize { get; private set; }

    /// <summary>Sets the size of what is painted (window or render texture) before a frame's overlay.</summary>
    public void Begin(Vector2 size)
    {
        ScreenSize = size;
        _height = size.Y;
        _clips.Clear();
    }

    public void End()
    {
        // A clip left on the stack means scissoring is still on, and it would cut whatever is
        // drawn next.
        if (_clips.Count > 0) EndScissorMode();
        _clips.Clear();
    }

    public void FillRect(Rect rect, Color color)
    {
        if (color.A <= 0f) return;
        DrawRectangleRec(RaylibConvert.ToRaylibScreen(rect, _height), RaylibConvert.ToRaylib(color));
    }

    public void DrawRectOutline(Rect rect, float thickness, Color color)
    {
        if (color.A <= 0f) return;
        DrawRectangleLinesEx(RaylibConvert.ToRaylibScreen(rect, _height), thickness, RaylibConvert.ToRaylib(color));
    }

    public void DrawTexture(EngineTexture texture, Rect source, Rect dest, Color tint)
    {
        var gpu = GpuTexture.Of(texture);
        // Each flip needs its own height: the source is measured within the texture, the
        // destination within the screen.
        DrawTexturePro(gpu, RaylibConvert.ToRaylibTexture(source, texture.Height), RaylibConvert.ToRaylibScreen(dest, _height),
            Vector2.Zero, 0f, RaylibConvert.ToRaylib(tint));
    }

    public void DrawText(string text, Vector2 topLeft, float size, Color color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f || color.A <= 0f) return;
        // The point is already the text's top edge, so only Y is flipped and no height is
        // subtracted: on a 720 high screen, Y 700 becomes 20.
        DrawTextEx(_fonts.For(size), text, new Vector2(topLeft.X, _height - topLeft.Y), size, FontSet.Spacing(size), RaylibConvert.ToRaylib(color));
    }

    public Vector2 MeasureText(string text, float size) => _fonts.MeasureText(text, size);

    public void PushClip(Rect rect)
    {
        // The top of the stack already holds the overlap of the clips below it, so one
        // intersection keeps a nested clip inside them all.
        var r = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        _clips.Push(r);
        Scissor(r);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        EndScissorMode();
        // Raylib keeps no stack of scissors: ending one turns clipping off, so the outer clip has
        // to be set again.
        if (_clips.Count > 0) Scissor(_clips.Peek());
    }

    private void Scissor(Rect r)
    {
        var s = RaylibConvert.ToRaylibScreen(r, _height);
        BeginScissorMode((int)MathF.Floor(s.X), (int)MathF.Floor(s.Y), (int)MathF.Ceiling(s.Width), (int)MathF.Ceiling(s.Height));
    }
}

/// <summary>The GPU copy of an engine texture, uploaded again when the texture's version changes.</summary>
internal sealed class GpuTexture
{
    private RlTexture _texture;
    /// <summary>
    /// Stays 0 until the first upload, which tells Upload there is no earlier texture to unload.
    /// </summary>
    private int _version;

    public static RlTexture Of(EngineTexture texture)
    {
        if (texture.BackendHandle is not GpuTexture gpu)
        {
            gpu = new GpuTexture();
            texture.BackendHandle = gpu;
        }
        if (gpu._version != texture.Version)
        {
            gpu.Upload(texture);
        }
        return gpu._texture;
    }

    private unsafe void Upload(EngineTexture texture)
    {
        // A GPU texture's size is fixed once created, so a new size needs a new texture; at the
        // same size the pixels are replaced in place.
        if (_version == 0 || _texture.Width != texture.Width || _texture.Height != texture.Height)
        {
            if (_version != 0) UnloadTexture(_texture);
            fixed (byte* p = texture.Pixels)
            {
                var image = new Raylib_cs.Image
                {
                    Data = p,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                _texture = LoadTextureFromImage(image);
            }
            SetTextureFilter(_texture, TextureFilter.Bilinear);
        }
        else
        {
            UpdateTexture(_texture, texture.Pixels);
        }
        // Set last, because the checks above still need the old value.
        _version = texture.Version;
    }
}
