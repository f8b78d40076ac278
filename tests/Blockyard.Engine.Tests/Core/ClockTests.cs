using Blockyard.Engine;

namespace Blockyard.Engine.Tests.Core;

public class ClockTests
{
    /// <summary>The steps one frame of <paramref name="frame"/> seconds runs.</summary>
    private static int StepsIn(TestRuntime t, float frame, int frames = 1)
    {
        double before = t.Runtime.Clock.FixedTime;
        t.Platform.FrameTime = frame;
        t.Frames(frames);
        return (int)Math.Round((t.Runtime.Clock.FixedTime - before) / 0.02);
    }

    private static TestRuntime AtStepPace()
    {
        var t = new TestRuntime(frameTime: 0.02f);
        t.Runtime.Clock.FixedDelta = 0.02f;
        t.Frames(10);
        return t;
    }

    [Theory]
    // A slow frame makes up its steps and the game keeps real time.
    [InlineData(0.02f, 1)]
    [InlineData(0.08f, 4)]
    [InlineData(0.1f, 5)]
    // A hitch makes up only a couple: a burst of catch-up steps after it would make the next frames as long again.
    [InlineData(0.3f, 2)]
    [InlineData(2f, 2)]
    public void A_frame_runs_the_steps_its_length_holds_but_a_hitch_only_a_couple(float frame, int steps)
    {
        using var t = AtStepPace();
        Assert.Equal(steps, StepsIn(t, frame));
        // Back at the step's pace, the frames after it run a step each: nothing is left to make up.
        Assert.Equal(3, StepsIn(t, 0.02f, frames: 3));
    }

    [Theory]
    // A frame that did a one-off piece of work lets its time go: the next runs one step whatever it holds.
    [InlineData(0.09f, 1)]
    [InlineData(0.3f, 1)]
    // Frames at the step's pace run as they would have.
    [InlineData(0.02f, 1)]
    [InlineData(0.035f, 1)]
    public void A_frame_after_one_that_lets_its_backlog_go_runs_one_step(float frame, int steps)
    {
        using var t = AtStepPace();
        t.Runtime.Clock.LetBacklogGo();
        Assert.Equal(steps, StepsIn(t, frame));
        // Asked once, it holds for one frame: a long frame after it makes up its steps again.
        Assert.Equal(4, StepsIn(t, 0.08f));
    }
}
