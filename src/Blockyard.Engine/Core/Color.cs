/*
 * An immutable colour value with blending, tinting and conversion to and from bytes. Components
 * are stored unclamped, so arithmetic may leave the 0 to 1 range; only the byte properties bring
 * them back.
 */
using System.Numerics;

namespace Blockyard.Engine;

/// <summary>A colour as four floats from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Blue = new(0, 0, 1, 1);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Without the clamp, a t outside 0 to 1 would run past a or b.
        t = Mathf.Clamp01(t);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is scaled too, so dimming this way also changes opacity; follow with WithAlpha to set
    /// it separately.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    public Color WithAlpha(float a) => this with { A = a };
    public Vector4 ToVector4() => new(R, G, B, A);
    /// <summary>
    /// Clamped before the cast so that values above 1 stay at 255; 0.5 gives 127.5, which rounds to
    /// 128.
    /// </summary>
    public byte R8 => (byte)MathF.Round(Mathf.Clamp01(R) * 255f);
    public byte G8 => (byte)MathF.Round(Mathf.Clamp01(G) * 255f);
    public byte B8 => (byte)MathF.Round(Mathf.Clamp01(B) * 255f);
    public byte A8 => (byte)MathF.Round(Mathf.Clamp01(A) * 255f);
}
