using Blockyard.Engine;

namespace Blockyard.Engine.Tests;

/// <summary>A fresh headless runtime for one test, torn down at the end.</summary>
public sealed class TestRuntime : IDisposable
{
    public TestRuntime(InputScript? script = null, float frameTime = 1f / 60f)
    {
        Log.ConsoleEnabled = false;
        Platform = new HeadlessPlatform(frameTime, script);
        Runtime = new Runtime(Platform, new RuntimeOptions { ThrowOnCallbackError = true });
    }

    public HeadlessPlatform Platform { get; }
    public Runtime Runtime { get; }

    public void Frames(int n) => Runtime.RunFrames(n);

    public void Dispose() => Runtime.Dispose();
}
