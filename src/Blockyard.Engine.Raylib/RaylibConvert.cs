using System.Numerics;
using Blockyard.Engine;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;

namespace Blockyard.Engine.Raylib;

/// <summary>
/// Every conversion between the game's types and Raylib's, in one place.
///
/// Space: the game is left-handed (+X right, +Y up, +Z forward); OpenGL is right-handed and looks down -Z.
/// Mirroring Z (x, y, z) → (x, y, -z) maps one onto the other so that a camera looking down the game's +Z sees
/// +X on the right. A matrix M in game space becomes S·M·S with S = diag(1, 1, -1), which keeps its determinant,
/// so meshes built in Raylib space keep their winding.
///
/// Matrices: System.Numerics uses row vectors (translation in M41..M43); Raylib-cs passes its matrices with the
/// translation in M14..M34, the transpose.
///
/// Screen: the game's pixels have 0 at the bottom of the window; Raylib's at the top.
/// </summary>
public static class RaylibConvert
{
    private static readonly Matrix4x4 s_mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>A game-space point or direction in Raylib space.</summary>
    public static Vector3 ToRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A Raylib-space point or direction in game space (the mirror is its own inverse).</summary>
    public static Vector3 FromRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A game-space world matrix (System.Numerics layout) as Raylib's model matrix.</summary>
    public static Matrix4x4 ToRaylibMatrix(Matrix4x4 gameWorld) => Matrix4x4.Transpose(s_mirror * gameWorld * s_mirror);

    public static RlColor ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public static Color FromRaylib(RlColor c) => Color.FromBytes(c.R, c.G, c.B, c.A);

    /// <summary>A rectangle in the game's screen space (origin bottom-left) in Raylib's (origin top-left).</summary>
    public static RlRectangle ToRaylibScreen(Rect r, float screenHeight) => new(r.X, screenHeight - r.Y - r.Height, r.Width, r.Height);

    /// <summary>A pointer position from Raylib (0 at the top) in the game's screen space (0 at the bottom).</summary>
    public static Vector2 PointerFromRaylib(Vector2 p, float screenHeight) => new(p.X, screenHeight - p.Y);

    /// <summary>A source rectangle of a texture (pixels, origin bottom-left) in Raylib's texture space (origin top-left).</summary>
    public static RlRectangle ToRaylibTexture(Rect source, int textureHeight) => new(source.X, textureHeight - source.Y - source.Height, source.Width, source.Height);
}
