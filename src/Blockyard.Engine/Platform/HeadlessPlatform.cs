using System.Numerics;

namespace Blockyard.Engine;

/// <summary>
/// The backend without a window: a fixed frame time, input from a script, no drawing and no sound.
/// Tests and the command line's --headless use it.
/// </summary>
public sealed class HeadlessPlatform : IPlatform
{
    private long _frame;

    public HeadlessPlatform(float frameTime = 1f / 60f, InputScript? script = null, Vector2? screenSize = null)
    {
        FrameTime = frameTime;
        Script = script ?? new InputScript();
        ScreenSize = screenSize ?? new Vector2(1280, 720);
    }

    /// <summary>The length of every frame from now on (a test may make one frame a stall).</summary>
    public float FrameTime
    {
        get => _frameTime;
        set => _frameTime = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    private float _frameTime;
    public InputScript Script { get; set; }
    public bool IsHeadless => true;
    public Vector2 ScreenSize { get; set; }
    public bool CloseRequested { get; private set; }
    private bool _closePending;

    /// <summary>The next frame tells a close request, as a window whose close button is clicked would (tests).</summary>
    public void RequestClose() => _closePending = true;
    /// <summary>Silent by default; tests of sounds put a recording backend here.</summary>
    public IAudioBackend Audio { get; init; } = new NullAudio();

    public float BeginFrame(InputState input)
    {
        Script.Apply(_frame, input);
        _frame++;
        CloseRequested = _closePending;
        _closePending = false;
        return FrameTime;
    }

    public void Render(Runtime runtime) { }
    public void EndFrame() { }
    public bool RenderCameraToTexture(Camera camera) => false;
    public Texture2D? ReadPixels(RenderTexture texture) => null;
    public bool SaveScreenshot(string path) => false;

    /// <summary>A clipboard of its own, standing in for the desktop's (tests put text there or read it back).</summary>
    public string Clipboard { get; set; } = "";
    public string GetClipboardText() => Clipboard;
    public void SetClipboardText(string text) => Clipboard = text ?? "";

    /// <summary>The pointer's look last asked for (tests read it).</summary>
    public PointerShape PointerShape { get; private set; }
    public void SetPointerShape(PointerShape shape) => PointerShape = shape;
    public void Dispose() { }
}
