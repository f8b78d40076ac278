/*
 * Checks how a window close request and the game's CloseVeto callback together decide whether the
 * runtime quits. A request made on the headless platform is handled by the next RunFrame, which
 * asks the callback if one is set. Returning true keeps the window, while false, an exception or
 * no callback lets the runtime quit.
 */
using Blockyard.Engine;

namespace Blockyard.Engine.Tests.Core;

public class CloseRequestTests
{
    [Theory]
    [InlineData("none", true)]
    [InlineData("keep", false)]
    [InlineData("let go", true)]
    [InlineData("fails", true)]
    public void A_close_request_quits_unless_the_game_keeps_the_window(string veto, bool quits)
    {
        Log.ConsoleEnabled = false;
        var platform = new HeadlessPlatform();
        // A failing question must not trap the player, whether or not callback errors are rethrown elsewhere.
        using var runtime = new Runtime(platform, new RuntimeOptions { ThrowOnCallbackError = false });
        // Counts calls to the callback, raised before the return or throw so a failing one is
        // counted too.
        int asked = 0;
        runtime.CloseVeto = veto switch
        {
            "keep" => () => { asked++; return true; },
            "let go" => () => { asked++; return false; },
            "fails" => () => { asked++; throw new InvalidOperationException("broken question"); },
            _ => null,
        };

        // Frames without a request must neither ask nor quit.
        runtime.RunFrames(3);
        Assert.False(runtime.QuitRequested);
        Assert.Equal(0, asked);

        platform.RequestClose();
        runtime.RunFrame();
        Assert.Equal(quits, runtime.QuitRequested);
        Assert.Equal(veto == "none" ? 0 : 1, asked);

        // A request is told once: the frames after a kept one neither ask again nor close.
        runtime.RunFrames(3);
        Assert.Equal(quits, runtime.QuitRequested);
        Assert.Equal(veto == "none" ? 0 : 1, asked);
    }

    [Fact]
    public void A_second_request_asks_again_and_the_answer_holds()
    {
        Log.ConsoleEnabled = false;
        var platform = new HeadlessPlatform();
        using var runtime = new Runtime(platform);
        int asked = 0;
        // True only on the first call, so the first request is turned down and the second, asked
        // afresh, closes the game.
        runtime.CloseVeto = () => ++asked == 1;
        platform.RequestClose();
        runtime.RunFrame();
        Assert.False(runtime.QuitRequested);
        platform.RequestClose();
        runtime.RunFrame();
        Assert.True(runtime.QuitRequested);
        Assert.Equal(2, asked);
    }
}
