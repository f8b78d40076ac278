using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Blockyard.Engine.Raylib;

/// <summary>
/// Draws the particle emitters as soft round sprites facing the camera, blended over the lit scene: smoke and
/// dust covering what is behind them, flames and sparks adding their light. Two batches (two draw calls) for all
/// emitters together, so a hundred burning blocks cost no more draw calls than one; depth tested against the
/// scene but not written, so flames and smoke do not cut holes in each other. Particles were already moved by
/// their emitters; nothing is allocated per frame.
/// </summary>
internal sealed class ParticleBatch : IDisposable
{
    /// <summary>Edge length of the sprite picture, pixels.</summary>
    private const int SpriteSize = 32;

    private Raylib_cs.Texture2D _sprite;
    private bool _ready;

    /// <summary>Live particles drawn in the last frame.</summary>
    public int LastCount { get; private set; }

    private void EnsureSprite()
    {
        if (_ready) return;
        // A white disc fading to clear at its rim; each particle tints it with its colour.
        var image = GenImageColor(SpriteSize, SpriteSize, new Raylib_cs.Color(255, 255, 255, 0));
        float c = (SpriteSize - 1) * 0.5f;
        for (int y = 0; y < SpriteSize; y++)
        {
            for (int x = 0; x < SpriteSize; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                // Nearly solid in the middle, soft towards the rim.
                float a = Math.Clamp(1f - d * d, 0f, 1f);
                ImageDrawPixel(ref image, x, y, new Raylib_cs.Color(255, 255, 255, (int)(a * 255f)));
            }
        }
        _sprite = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureFilter(_sprite, TextureFilter.Bilinear);
        _ready = true;
    }

    /// <summary>
    /// Draws every visible emitter; call inside the camera's 3D mode after the opaque scene. Smoke-like emitters
    /// go in one batch and glowing ones after them in another, however many emitters burn. Returns the draw calls.
    /// </summary>
    public int Draw(RenderWorld world, int cullingMask, Vector3 cameraRight, Vector3 cameraUp)
    {
        LastCount = 0;
        if (world.Emitters.Count == 0) return 0;
        EnsureSprite();
        // Game space is mirrored on Z against Raylib's.
        var right = RaylibConvert.ToRaylib(cameraRight) * 0.5f;
        var up = RaylibConvert.ToRaylib(cameraUp) * 0.5f;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        int calls = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1;
            int drawn = 0;
            for (int i = 0; i < world.Emitters.Count; i++)
            {
                var e = world.Emitters[i];
                if (e.Additive != additive || e.Count == 0 || (cullingMask & (1 << e.Object.Layer)) == 0 || !e.IsActiveAndEnabled) continue;
                if (drawn == 0)
                {
                    Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
                    Rlgl.SetTexture(_sprite.Id);
                    Rlgl.Begin(DrawMode.Quads);
                }
                drawn += Quads(e, right, up);
            }
            if (drawn == 0) continue;
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            LastCount += drawn;
            calls++;
        }
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        return calls;
    }

    /// <summary>One emitter's live particles as quads facing the camera; returns how many were drawn.</summary>
    private static int Quads(ParticleEmitter e, Vector3 right, Vector3 up)
    {
        int n = 0;
        foreach (ref readonly var p in e.Particles)
        {
            var colour = e.ColorOf(p);
            if (colour.A <= 0.004f) continue;
            float size = e.SizeOf(p);
            var centre = RaylibConvert.ToRaylib(p.Position);
            var r = right * size;
            var u = up * size;
            Rlgl.Color4f(colour.R, colour.G, colour.B, colour.A);
            Corner(centre - r - u, 0f, 1f);
            Corner(centre + r - u, 1f, 1f);
            Corner(centre + r + u, 1f, 0f);
            Corner(centre - r + u, 0f, 0f);
            n++;
        }
        return n;
    }

    private static void Corner(Vector3 v, float u, float t)
    {
        Rlgl.TexCoord2f(u, t);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    public void Dispose()
    {
        if (_ready) UnloadTexture(_sprite);
        _ready = false;
    }
}
