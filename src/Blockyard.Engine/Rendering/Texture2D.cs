namespace Blockyard.Engine;

/// <summary>
/// A picture in memory: RGBA, 8 bits a channel, rows stored top row first (as in a PNG file).
/// Backends upload it when <see cref="Version"/> changes.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} is empty.");
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public string Name { get; set; } = "";

    /// <summary>Bumped by <see cref="Apply"/>, so a backend knows to upload again.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>What the drawing backend keeps for this texture.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Pixel at (x, y) with y = 0 the bottom row.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Sets the pixel at (x, y) with y = 0 the bottom row; call <see cref="Apply"/> when done.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        int i = Index(x, y);
        Pixels[i] = c.R8;
        Pixels[i + 1] = c.G8;
        Pixels[i + 2] = c.B8;
        Pixels[i + 3] = c.A8;
    }

    public void Fill(Color c)
    {
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = c.R8;
            Pixels[i + 1] = c.G8;
            Pixels[i + 2] = c.B8;
            Pixels[i + 3] = c.A8;
        }
    }

    public void Apply() => Version++;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside {Width}x{Height}.");
        return (((Height - 1 - y) * Width) + x) * 4;
    }
}

/// <summary>A picture that a camera renders into; its pixels are read back through the platform.</summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    public object? BackendHandle { get; set; }
}

/// <summary>A part of a texture used as an interface picture.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect? rect = null, string name = "")
    {
        Texture = texture;
        Rect = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        Name = name;
    }

    public Texture2D Texture { get; }
    /// <summary>Area of the texture in pixels, origin at its bottom-left.</summary>
    public Rect Rect { get; }
    public string Name { get; }
    /// <summary>
    /// How far in from its edges (in its pixels) the picture has corners that must not be stretched, such as the
    /// round corners of a panel; 0 when it has none of its own.
    /// </summary>
    public float Border { get; init; }
}
