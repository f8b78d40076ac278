using System.Numerics;
using Blockyard.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Camera = Blockyard.Engine.Camera;
using EngineTexture = Blockyard.Engine.Texture2D;
using RenderTexture = Blockyard.Engine.RenderTexture;

namespace Blockyard.Engine.Raylib;

/// <summary>
/// The window backend: a resizable "Blockyard" window with vsync, the real clock, keyboard and mouse, 3D drawing of
/// the mesh renderers with one directional light, the interface on top, render textures and sound.
/// </summary>
public sealed class RaylibPlatform : IPlatform
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const string Title = "Blockyard";

    private static readonly (Key Key, KeyboardKey Raylib)[] s_keys = BuildKeyMap();
    private static readonly Dictionary<KeyboardKey, Key> s_keyOf = s_keys.ToDictionary(k => k.Raylib, k => k.Key);

    private readonly FontSet _fonts;
    private readonly RaylibPainter _painter;
    private readonly ShapeBatches _batches = new();
    /// <summary>The shapes this window draws (for tests).</summary>
    internal ShapeBatches Batches => _batches;
    private readonly ParticleBatch _particles = new();
    private readonly LitShader _shader;
    private readonly DepthShader _depth;
    private ShadowMap _shadowMap;
    /// <summary>The sun's view and the map's size the shadow map was last drawn with, and how often it was drawn.</summary>
    private (Matrix4x4 ViewProjection, int Size) _shadowHeld;
    private long _shadowsDrawn;

    /// <summary>What the 3D view's own target was last drawn from: a frame with the same finds its picture there.</summary>
    private readonly record struct ViewKey(Matrix4x4 ViewProjection, Vector3 Eye, Vector3 LightDirection, Vector3 LightColour,
        Color Ambient, Color Sky, float FogDistance, Shadows Shadows, long ShadowsDrawn, Vector2 Size);
    private ViewKey? _viewHeld;
    /// <summary>The 3D view's own target: the window's size, or smaller at a low graphics quality.</summary>
    private RenderTexture2D? _view;
    private readonly SmoothShader _smooth;
    private readonly RaylibAudio _audio;
    private readonly ITextMetrics _previousMetrics;
    private bool _disposed;

    /// <param name="width">Window width in pixels.</param>
    /// <param name="height">Window height in pixels.</param>
    /// <param name="audio">False keeps the game silent without touching the sound device (tests).</param>
    /// <param name="vsync">False draws as fast as it can (benchmarks).</param>
    /// <param name="glThread">Lets Mesa's driver work on a thread of its own (<see cref="DriverThread"/>) unless the environment says otherwise.</param>
    public RaylibPlatform(int width = DefaultWidth, int height = DefaultHeight, bool audio = true, bool vsync = true, bool glThread = false)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            throw new InvalidOperationException("No display to open a window on (DISPLAY is not set). Run with --headless, or under xvfb-run.");
        }
        PinGl();
        SetTraceLogLevel(TraceLogLevel.Warning);
        DriverThread.Prepare(glThread);
        OpenWindow(width, height, vsync);
        if (DriverThread.Describe() is { Length: > 0 } driver) Log.Info(driver);
        SetWindowMinSize(640, 360);
        SetExitKey(KeyboardKey.Null);
        ButtonEvents.TryInstall();

        _fonts = new FontSet(Path.Combine(Assets.ContentRoot, "Fonts", "DejaVuSans.ttf"));
        _painter = new RaylibPainter(_fonts);
        _previousMetrics = TextMetrics.Current;
        TextMetrics.Current = _fonts;
        _shader = new LitShader();
        _depth = new DepthShader();
        _smooth = new SmoothShader();
        _shadowMap = new ShadowMap(RenderSettings.ShadowResolution);
        if (!_shadowMap.Ready) Log.Warn("Shadows are off: this display cannot render into a depth texture.");
        Audio = audio ? new RaylibAudio() : new NullAudio();
        _audio = Audio as RaylibAudio ?? null!;
    }

    /// <summary>How many times the window is asked for before the game gives up: a display can refuse a moment.</summary>
    private const int OpenAttempts = 3;

    /// <summary>
    /// Opens the window, asking again after a short wait when the display refused it: an X server busy with other
    /// clients can turn a connection away for a moment. The window library carries on after a display it cannot
    /// reach and the first drawing call then crashes the process, so a display that does not answer is found first
    /// and said plainly.
    /// </summary>
    private static void OpenWindow(int width, int height, bool vsync)
    {
        for (int attempt = 1; ; attempt++)
        {
            string? refusal = null;
            if (DisplayProbe.Unreachable() is { } display)
            {
                refusal = $"The display {display} does not answer, so no window can be opened there. Run with --headless, or under xvfb-run.";
            }
            else
            {
                // No multisampling: the 3D view is drawn into its own target and smoothed from there (SmoothShader),
                // and the interface is all squares and pictures, whose edges need none.
                SetConfigFlags(ConfigFlags.ResizableWindow | (vsync ? ConfigFlags.VSyncHint : 0));
                InitWindow(width, height, Title);
                if (IsWindowReady()) return;
                refusal = "The window could not be opened (no OpenGL 3.3 display?).";
            }
            if (attempt == OpenAttempts) throw new InvalidOperationException(refusal);
            Log.Warn($"{refusal} Trying again ({attempt} of {OpenAttempts - 1}).");
            Thread.Sleep(250 * attempt);
        }
    }

    private static bool s_glPinned;

    /// <summary>
    /// Keeps the system's OpenGL library loaded for the life of the process. Closing a window unloads it, and the
    /// next window (tests open many, one after another) may find it at another address while the drawing library
    /// still calls through the old one: a crash in the new window's first draw call.
    /// </summary>
    private static void PinGl()
    {
        if (s_glPinned || !OperatingSystem.IsLinux()) return;
        s_glPinned = System.Runtime.InteropServices.NativeLibrary.TryLoad("libGL.so.1", out _);
    }

    public bool IsHeadless => false;
    public Vector2 ScreenSize => new(GetScreenWidth(), GetScreenHeight());
    public bool CloseRequested { get; private set; }
    public IAudioBackend Audio { get; }

    /// <summary>Frames, draw calls and draw time of this window (the run report's figures).</summary>
    public DrawStats Stats { get; } = new();

    public float BeginFrame(InputState input)
    {
        // The window library tells each close request once; the game may turn one down (Runtime.CloseVeto).
        CloseRequested = WindowShouldClose();
        if (IsKeyPressed(KeyboardKey.F11)) ToggleBorderlessWindowed();

        if (!IsWindowFocused())
        {
            // Keys let go while another window has the focus never reach us: drop everything held.
            input.ReleaseAll();
            ButtonEvents.Clear();
            while (GetKeyPressed() != 0) { }
        }
        else
        {
            // A key tapped within one frame is in raylib's queue of presses though it is up again: down, then up.
            for (int code = GetKeyPressed(); code != 0; code = GetKeyPressed())
            {
                if (s_keyOf.TryGetValue((KeyboardKey)code, out var tapped) && !IsKeyDown((KeyboardKey)code)) input.SetKey(tapped, true);
            }
            foreach (var (key, rl) in s_keys) input.SetKey(key, IsKeyDown(rl));
            // Every press and release of the frame in order, so a click within one frame is a click.
            ButtonEvents.Drain(input);
            ReadButton(input, MouseButton.Left, Raylib_cs.MouseButton.Left);
            ReadButton(input, MouseButton.Right, Raylib_cs.MouseButton.Right);
            ReadButton(input, MouseButton.Middle, Raylib_cs.MouseButton.Middle);
        }
        input.SetPointer(RaylibConvert.PointerFromRaylib(GetMousePosition(), GetScreenHeight()));
        float wheel = GetMouseWheelMove();
        if (wheel != 0f) input.AddWheel(wheel);
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            if (c < 32 || c == 127) continue;
            if (c <= 0xFFFF) input.AddTyped((char)c);
            else foreach (var ch in char.ConvertFromUtf32(c)) input.AddTyped(ch);
        }
        return GetFrameTime();
    }

    private static void ReadButton(InputState input, MouseButton button, Raylib_cs.MouseButton rl)
    {
        bool down = IsMouseButtonDown(rl);
        if (!down && IsMouseButtonPressed(rl)) input.SetButton(button, true);
        input.SetButton(button, down);
    }

    public void Render(Runtime runtime)
    {
        Stats.BeginDraw();
        BeginDrawing();
        var size = ScreenSize;
        var camera = Camera.Main;
        var shadows = Prepare(runtime, camera);
        DrawView(runtime, camera, size, shadows, DrawViewTarget(runtime, camera, size, shadows));
        PaintOverlay(runtime, size);
        Stats.EndDraw();
    }

    public void EndFrame()
    {
        if (_capture != null) SaveWindowPixels();
        Stats.BeginPresent();
        EndDrawing();
        Stats.EndFrame();
    }

    private void PaintOverlay(Runtime runtime, Vector2 size)
    {
        _painter.Begin(size);
        try
        {
            runtime.PaintOverlay(_painter);
        }
        finally
        {
            _painter.End();
        }
    }

    /// <summary>
    /// Draws the 3D view into its own target (outside any other target) and returns it: at the window's size, or
    /// smaller when the graphics quality caps the view's pixels.
    /// </summary>
    private RenderTexture2D? DrawViewTarget(Runtime runtime, Camera? camera, Vector2 size, Shadows shadows)
    {
        if (size.X <= 0 || size.Y <= 0) return null;
        float k = 1f;
        if (RenderSettings.MaxViewResolution is Vector2 max) k = MathF.Min(1f, MathF.Min(max.X / size.X, max.Y / size.Y));
        if (!(k > 0f)) return null;
        int w = Math.Max(1, (int)(size.X * k)), h = Math.Max(1, (int)(size.Y * k));
        if (_view is not RenderTexture2D rt || rt.Texture.Width != w || rt.Texture.Height != h)
        {
            if (_view is RenderTexture2D old) UnloadRenderTexture(old);
            rt = LoadRenderTexture(w, h);
            SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
            _view = rt;
            _viewHeld = null;
        }
        BeginTextureMode(rt);
        DrawWorld(runtime, camera, new Vector2(w, h), shadows, size, keep: true);
        EndTextureMode();
        return rt;
    }

    /// <summary>
    /// The 3D view into the current target: at the window's size with its edges smoothed, or the reduced picture
    /// stretched over it.
    /// </summary>
    private void DrawView(Runtime runtime, Camera? camera, Vector2 size, Shadows shadows, RenderTexture2D? view)
    {
        if (view is not RenderTexture2D rt)
        {
            DrawWorld(runtime, camera, size, shadows);
            return;
        }
        bool full = rt.Texture.Width == (int)size.X && rt.Texture.Height == (int)size.Y;
        if (full)
        {
            _smooth.SetTexture(rt.Texture.Width, rt.Texture.Height);
            BeginShaderMode(_smooth.Shader);
        }
        DrawTexturePro(rt.Texture, new Rectangle(0, 0, rt.Texture.Width, -rt.Texture.Height), new Rectangle(0, 0, size.X, size.Y),
            Vector2.Zero, 0f, Raylib_cs.Color.White);
        if (full) EndShaderMode();
        Stats.CountDrawCalls(1);
    }

    /// <summary>
    /// Clears to the sky and draws what a camera sees into the current target of the given size. The camera's screen
    /// points are in <paramref name="screen"/> pixels (the window's when the view is reduced), scaled to the target.
    /// </summary>
    /// <param name="keep">The target is the 3D view's own, which keeps its picture while nothing in it changes.</param>
    private void DrawWorld(Runtime runtime, Camera? camera, Vector2 size, Shadows shadows, Vector2? screen = null, bool keep = false)
    {
        var sky = camera?.Background ?? RenderSettings.SkyColor;
        if (camera == null)
        {
            ClearBackground(RaylibConvert.ToRaylib(sky.WithAlpha(1f)));
            if (keep) _viewHeld = null;
            return;
        }

        var world = RenderWorld.For(runtime);
        var t = camera.Transform;
        var eye = RaylibConvert.ToRaylib(t.Position);
        var view = new Camera3D
        {
            Position = eye,
            Target = RaylibConvert.ToRaylib(t.Position + t.Forward),
            Up = RaylibConvert.ToRaylib(t.Up),
            FovY = Math.Clamp(camera.FieldOfView, 1f, 179f),
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(MathF.Max(0.001f, camera.NearClip), MathF.Max(camera.NearClip + 0.01f, camera.FarClip));
        BeginMode3D(view);

        Vector3 lightDir = new(0.3f, -1f, 0.4f), lightColor = Vector3.Zero;
        var light = SunOf(world);
        if (light != null)
        {
            lightDir = RaylibConvert.ToRaylib(light.Transform.Forward);
            lightColor = new Vector3(light.Color.R, light.Color.G, light.Color.B) * MathF.Max(0f, light.Intensity);
        }
        var ambient = RenderSettings.AmbientColor;
        _shader.SetScene(lightDir, lightColor, new Vector3(ambient.R, ambient.G, ambient.B), eye,
            new Vector3(sky.R, sky.G, sky.B), camera.FarClip * 0.8f);
        _shader.SetShadows(shadows.On, shadows.LightViewProjection, _shadowMap.Target.Depth.Id, _shadowMap.Size);

        int mask = camera.CullingMask;
        var viewMatrix = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        var viewProjection = Raymath.MatrixMultiply(viewMatrix, projection);
        _shader.SetViewProjection(viewProjection);
        _batches.BeginPass();
        // Pixels a metre covers 1 m from the eye: round parts far away are drawn coarser where no one can tell.
        float pixelsPerMetre = size.Y / (2f * MathF.Tan(view.FovY * 0.5f * Mathf.Deg2Rad));
        _batches.AddGathered(Frustum.FromRaylib(viewMatrix, projection), shadowPass: false, eye, pixelsPerMetre);
        if (keep)
        {
            // A still scene under a still camera (building) is the picture the target already holds. Particles and
            // texts in the world are drawn afresh every frame, and so is the frame after them.
            var key = new ViewKey(viewProjection, eye, lightDir, lightColor, ambient, sky, camera.FarClip, shadows, _shadowsDrawn, size);
            bool same = _batches.SameAsLast(shadowPass: false) & _viewHeld == key;
            _viewHeld = HasMoving(world, mask) ? null : key;
            if (same && _viewHeld != null)
            {
                EndMode3D();
                return;
            }
        }
        ClearBackground(RaylibConvert.ToRaylib(sky.WithAlpha(1f)));
        DrawBatches(_shader.Shader, pass: 1);
        Stats.CountDrawCalls(_particles.Draw(world, mask, t.Right, t.Up));
        EndMode3D();

        // Text standing in the world: placed where its point falls on the screen, sized by its distance.
        float tanHalf = MathF.Tan(camera.FieldOfView * 0.5f * Mathf.Deg2Rad);
        float toTarget = screen is Vector2 full && full.Y > 0 ? size.Y / full.Y : 1f;
        for (int i = 0; i < world.Texts.Count; i++)
        {
            var text = world.Texts[i];
            if (string.IsNullOrEmpty(text.Text) || (mask & (1 << text.Object.Layer)) == 0 || !text.IsActiveAndEnabled) continue;
            var s = camera.WorldToScreenPoint(text.Transform.Position) * new Vector3(toTarget, toTarget, 1f);
            if (s.Z <= camera.NearClip) continue;
            float px = text.Size / (s.Z * tanHalf) * (size.Y * 0.5f);
            if (px < 4f || px > size.Y * 2f) continue;
            var extent = _fonts.MeasureText(text.Text, px);
            var at = new Vector2(s.X - extent.X * 0.5f, size.Y - s.Y - extent.Y * 0.5f);
            // A soft dark shadow under the letters keeps a caption readable on ground of its own colour.
            float drop = MathF.Max(1f, MathF.Round(px / 14f));
            DrawTextEx(_fonts.For(px), text.Text, at + new Vector2(drop, drop), px, FontSet.Spacing(px), new Raylib_cs.Color(0, 0, 0, (int)(150 * text.Color.A)));
            DrawTextEx(_fonts.For(px), text.Text, at, px, FontSet.Spacing(px), RaylibConvert.ToRaylib(text.Color));
        }
    }

    /// <summary>Whether a view shows particles or text standing in the world, which the view's target does not keep.</summary>
    private static bool HasMoving(RenderWorld world, int mask)
    {
        for (int i = 0; i < world.Emitters.Count; i++)
        {
            var e = world.Emitters[i];
            if (e.Count > 0 && (mask & (1 << e.Object.Layer)) != 0 && e.IsActiveAndEnabled) return true;
        }
        for (int i = 0; i < world.Texts.Count; i++)
        {
            var text = world.Texts[i];
            if (!string.IsNullOrEmpty(text.Text) && (mask & (1 << text.Object.Layer)) != 0 && text.IsActiveAndEnabled) return true;
        }
        return false;
    }

    private readonly record struct Shadows(bool On, Matrix4x4 LightViewProjection);

    /// <summary>How far ahead of the camera the shadowed area is centred, its width, and the sun's distance from it, in metres.</summary>
    private const float ShadowFocus = 10f, ShadowExtent = 40f, ShadowDistance = 80f;

    private static Light? SunOf(RenderWorld world)
    {
        for (int i = 0; i < world.Lights.Count; i++)
        {
            if (world.Lights[i].IsActiveAndEnabled) return world.Lights[i];
        }
        return null;
    }

    /// <summary>Gathers what a camera draws and renders the sun's shadows of it; call outside any other render target.</summary>
    private Shadows Prepare(Runtime runtime, Camera? camera)
    {
        var world = RenderWorld.For(runtime);
        if (camera != null) _batches.Gather(world, camera.CullingMask);
        return CastShadows(world, camera);
    }

    /// <summary>Renders the sun's depth view around what the camera looks at, of what was gathered for it.</summary>
    private Shadows CastShadows(RenderWorld world, Camera? camera)
    {
        var light = SunOf(world);
        if (camera == null || light == null || !light.Shadows || light.Intensity <= 0f) return default;
        if (_shadowMap.Size != RenderSettings.ShadowResolution && RenderSettings.ShadowResolution is >= 256 and <= 8192)
        {
            _shadowMap.Dispose();
            _shadowMap = new ShadowMap(RenderSettings.ShadowResolution);
            _shadowHeld = default;
        }
        if (!_shadowMap.Ready) return default;
        var dir = Vector3.Normalize(RaylibConvert.ToRaylib(light.Transform.Forward));
        var t = camera.Transform;
        var focus = RaylibConvert.ToRaylib(t.Position + t.Forward * ShadowFocus);
        var sun = new Camera3D
        {
            Position = focus - dir * ShadowDistance,
            Target = focus,
            Up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY,
            FovY = ShadowExtent,
            Projection = CameraProjection.Orthographic,
        };
        // The sun's view of the scene: what lies in its box is all that can cast a shadow into the picture.
        BeginTextureMode(_shadowMap.Target);
        Rlgl.SetClipPlanes(1.0, ShadowDistance * 2.0);
        BeginMode3D(sun);
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        var viewProjection = Raymath.MatrixMultiply(view, projection);
        _batches.BeginPass();
        _batches.AddGathered(Frustum.FromRaylib(view, projection), shadowPass: true, dir);
        // A still scene under a still camera (building) casts the shadows the map already holds.
        bool same = _batches.SameAsLast(shadowPass: true) & _shadowHeld == (viewProjection, _shadowMap.Size);
        if (!same)
        {
            ClearBackground(Raylib_cs.Color.White);
            _depth.SetViewProjection(viewProjection);
            DrawBatches(_depth.Shader, pass: 0);
            _shadowHeld = (viewProjection, _shadowMap.Size);
            _shadowsDrawn++;
        }
        EndMode3D();
        EndTextureMode();
        return new Shadows(true, viewProjection);
    }

    /// <summary>Draws the pass's instances of every shape with a shader, after what Raylib has queued so far.</summary>
    private void DrawBatches(Shader shader, int pass)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(shader.Id);
        var tally = new DrawTally();
        // Next to nothing but the driver's calls: the uploads of the instances and the draws.
        Stats.BeginGl();
        _batches.Draw(pass, ref tally);
        Stats.EndGl();
        Rlgl.DisableShader();
        Stats.CountDrawCalls(tally.Calls);
        Stats.CountTriangles(tally.Triangles);
    }

    public bool RenderCameraToTexture(Camera camera)
    {
        var target = camera.TargetTexture;
        if (target == null || _disposed) return false;
        var rt = TargetOf(target);
        var shadows = Prepare(camera.Object.Runtime, camera);
        BeginTextureMode(rt);
        DrawWorld(camera.Object.Runtime, camera, new Vector2(target.Width, target.Height), shadows);
        EndTextureMode();
        camera.RaiseRendered();
        return true;
    }

    public EngineTexture? ReadPixels(RenderTexture texture)
    {
        if (texture.BackendHandle is not RenderTexture2D rt) return null;
        return Download(rt);
    }

    private string? _capture;

    /// <summary>Saves the window's own pixels, as the player sees them, at the end of the next frame (a PNG; benchmarks).</summary>
    public void CaptureNextFrame(string path) => _capture = path;

    private void SaveWindowPixels()
    {
        string path = _capture!;
        _capture = null;
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            WritePicture(path, Opaque(ref image));
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>Writes a picture as a PNG in one piece; false, with the reason in the log, where it cannot be written.</summary>
    private static bool WritePicture(string path, EngineTexture picture)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, Png.Encode(picture));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot {path} could not be written: {e.Message}");
            return false;
        }
    }

    /// <summary>Draws the window's view once more into a picture of the window's size and saves it as a PNG.</summary>
    /// <summary>
    /// The desktop's clipboard. With no text there (an empty clipboard, a picture, no clipboard owner on a bare X
    /// server) the window library hands back nothing: that is an empty text.
    /// </summary>
    public unsafe string GetClipboardText()
    {
        if (_disposed) return "";
        sbyte* text = Raylib_cs.Raylib.GetClipboardText();
        return text == null ? "" : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)text) ?? "";
    }

    public void SetClipboardText(string text)
    {
        if (!_disposed) Raylib_cs.Raylib.SetClipboardText(text ?? "");
    }

    public void SetPointerShape(PointerShape shape)
    {
        if (!_disposed) SetMouseCursor(shape == PointerShape.Text ? MouseCursor.IBeam : MouseCursor.Default);
    }

    public bool SaveScreenshot(string path)
    {
        if (_disposed || !Runtime.HasCurrent) return false;
        var runtime = Runtime.Current;
        var size = ScreenSize;
        var rt = LoadRenderTexture((int)size.X, (int)size.Y);
        try
        {
            var camera = Camera.Main;
            var shadows = Prepare(runtime, camera);
            var reduced = DrawViewTarget(runtime, camera, size, shadows);
            BeginTextureMode(rt);
            DrawView(runtime, camera, size, shadows, reduced);
            PaintOverlay(runtime, size);
            EndTextureMode();
            return WritePicture(path, Download(rt));
        }
        finally
        {
            UnloadRenderTexture(rt);
        }
    }

    private static RenderTexture2D TargetOf(RenderTexture texture)
    {
        if (texture.BackendHandle is RenderTexture2D rt) return rt;
        rt = LoadRenderTexture(texture.Width, texture.Height);
        texture.BackendHandle = rt;
        return rt;
    }

    /// <summary>The pixels of a render texture, top row first (OpenGL keeps them bottom row first).</summary>
    private static EngineTexture Download(RenderTexture2D rt)
    {
        var image = LoadImageFromTexture(rt.Texture);
        try
        {
            ImageFlipVertical(ref image);
            return Opaque(ref image);
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>An image's pixels as RGBA, every one opaque: the sky is drawn opaque, so a saved picture never shows holes.</summary>
    private static unsafe EngineTexture Opaque(ref Raylib_cs.Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var pixels = new byte[image.Width * image.Height * 4];
        new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        return new EngineTexture(image.Width, image.Height, pixels);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Audio.Dispose();
        _shader.Dispose();
        _depth.Dispose();
        _shadowMap.Dispose();
        if (_view is RenderTexture2D view) UnloadRenderTexture(view);
        _smooth.Dispose();
        _batches.Dispose();
        _particles.Dispose();
        _fonts.Dispose();
        TextMetrics.Current = _previousMetrics;
        CloseWindow();
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        map.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
        ]);
        return map.ToArray();
    }
}
