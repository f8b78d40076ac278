using Blockyard.Engine;

namespace Blockyard.Engine.Tests.Core;

public class ClockTests
{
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
        using var t = new TestRuntime(frameTime: 0.02f);
        t.Runtime.Clock.FixedDelta = 0.02f;
        t.Frames(10);
        double before = t.Runtime.Clock.FixedTime;
        t.Platform.FrameTime = frame;
        t.Frames(1);
        Assert.Equal(steps, (int)Math.Round((t.Runtime.Clock.FixedTime - before) / 0.02));
        // Back at the step's pace, the frames after it run a step each: nothing is left to make up.
        t.Platform.FrameTime = 0.02f;
        before = t.Runtime.Clock.FixedTime;
        t.Frames(3);
        Assert.Equal(3, (int)Math.Round((t.Runtime.Clock.FixedTime - before) / 0.02));
    }
}
