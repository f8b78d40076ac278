using System.Numerics;

namespace Blockyard.Engine;

/// <summary>
/// What a backend gives the runtime: the frame clock, input, drawing and sound. The window backend lives in
/// Blockyard.Engine.Raylib; <see cref="HeadlessPlatform"/> is the twin without a window.
/// </summary>
public interface IPlatform : IDisposable
{
    bool IsHeadless { get; }

    /// <summary>Window size in pixels (the headless backend pretends one).</summary>
    Vector2 ScreenSize { get; }

    /// <summary>
    /// True in a frame in which the player asked the window to close (its close button, the desktop's shortcut).
    /// Each request is told once; <see cref="Runtime.CloseVeto"/> may keep the window open after one.
    /// </summary>
    bool CloseRequested { get; }

    IAudioBackend Audio { get; }

    /// <summary>Starts a frame: fills <paramref name="input"/> with this frame's state, returns the frame's length in seconds.</summary>
    float BeginFrame(InputState input);

    /// <summary>Draws every camera and the interface.</summary>
    void Render(Runtime runtime);

    /// <summary>Ends the frame (presents it).</summary>
    void EndFrame();

    /// <summary>Renders one camera into its target texture now, if it can draw (the window backend).</summary>
    bool RenderCameraToTexture(Camera camera);

    /// <summary>Reads the pixels of a render texture; null when nothing can be drawn (headless).</summary>
    Texture2D? ReadPixels(RenderTexture texture);

    /// <summary>Saves the last drawn frame as a PNG; false when there is nothing drawn.</summary>
    bool SaveScreenshot(string path);

    /// <summary>The desktop's clipboard as text; empty when it holds none (or no text).</summary>
    string GetClipboardText();

    /// <summary>Puts text on the desktop's clipboard.</summary>
    void SetClipboardText(string text);

    /// <summary>The mouse pointer's look over the window (the interface asks for a text cursor over a text field).</summary>
    void SetPointerShape(PointerShape shape);
}

/// <summary>How the mouse pointer looks.</summary>
public enum PointerShape { Arrow, Text }

/// <summary>Sound output. <see cref="NullAudio"/> is silent.</summary>
public interface IAudioBackend : IDisposable
{
    bool Available { get; }
    float MasterVolume { get; set; }
    /// <summary>Starts a clip; returns a voice that can be stopped or adjusted, or null when silent.</summary>
    IVoice? Play(AudioClip clip, float volume, bool loop, float pitch = 1f);
    void Update();
}

public interface IVoice
{
    bool IsPlaying { get; }
    float Volume { set; }
    void Stop();
}

public sealed class NullAudio : IAudioBackend
{
    public bool Available => false;
    public float MasterVolume { get; set; } = 1f;
    public IVoice? Play(AudioClip clip, float volume, bool loop, float pitch = 1f) => null;
    public void Update() { }
    public void Dispose() { }
}
