/*
 * Round-trips a Cyrillic string through the platform's clipboard in a live window, running a frame
 * before the write and another before the read.
 */
using Blockyard.Engine;
using Blockyard.Engine.Raylib;

namespace Blockyard.Window.Tests;

/// <summary>The window's clipboard carries text, Cyrillic included, to the desktop and back.</summary>
public class ClipboardTests
{
    [DisplayFact]
    public void Text_put_on_the_clipboard_is_read_back_whole()
    {
        Log.ConsoleEnabled = false;
        var platform = new RaylibPlatform(320, 180, audio: false);
        using var runtime = new Runtime(platform, new RuntimeOptions { ThrowOnCallbackError = true });
        runtime.RunFrames(1);
        // Mixes Cyrillic, a digit, an underscore and spaces, so text cut short or wrongly encoded
        // fails the comparison.
        platform.SetClipboardText("Ёжик_2 в тумане");
        runtime.RunFrames(1);
        Assert.Equal("Ёжик_2 в тумане", platform.GetClipboardText());
    }
}
