namespace Blockyard.Engine;

/// <summary>Game time of the running runtime. Game code reads this, never the wall clock.</summary>
public static class Time
{
    private static Runtime R => Runtime.Current;

    /// <summary>Seconds of game time at the start of this frame (the fixed-step time inside a physics step).</summary>
    public static float Elapsed => (float)ElapsedDouble;
    public static double ElapsedDouble => R.Clock.InFixedStep ? R.Clock.FixedTime : R.Clock.Time;

    /// <summary>Length of this frame in seconds (the fixed step inside a physics step).</summary>
    public static float Delta => R.Clock.InFixedStep ? R.Clock.FixedDelta : R.Clock.Delta;

    /// <summary>Wall-clock independent frame length before the time scale.</summary>
    public static float UnscaledDelta => R.Clock.UnscaledDelta;
    public static double UnscaledElapsed => R.Clock.UnscaledTime;

    public static float FixedDelta
    {
        get => R.Clock.FixedDelta;
        set => R.Clock.FixedDelta = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Multiplies the flow of game time; 0 pauses frames and physics.</summary>
    public static float Scale
    {
        get => R.Clock.Scale;
        set => R.Clock.Scale = Math.Max(0f, value);
    }

    public static long FrameCount => R.FrameCount;
    public static bool InFixedStep => R.Clock.InFixedStep;

    /// <summary>Fraction of a physics step that has passed since the last one (for drawing between states).</summary>
    public static float InterpolationAlpha => R.Clock.Alpha;

    /// <summary>
    /// This frame's time is not made up (<see cref="GameClock.LetBacklogGo"/>): called by a frame that carries a
    /// one-off piece of work, such as a big vehicle joined at play start.
    /// </summary>
    public static void LetBacklogGo() => R.Clock.LetBacklogGo();
}

/// <summary>The runtime's clock state.</summary>
public sealed class GameClock
{
    public const int MaxStepsPerFrame = 5;
    /// <summary>
    /// The steps a hitch runs: a frame of more than <see cref="MaxStepsPerFrame"/> steps (a first compile, a
    /// collection, a big vehicle joined at play start). Making up its whole backlog would make the next frames as
    /// long again and the stall would feed itself, so the rest is dropped and the game goes on from there.
    /// </summary>
    public const int StepsAfterHitch = 2;
    public double Time { get; internal set; }
    public double FixedTime { get; internal set; }
    public float Delta { get; internal set; }
    public float UnscaledDelta { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public float FixedDelta { get; set; } = 0.02f;
    public float Scale { get; set; } = 1f;
    public bool InFixedStep { get; internal set; }
    public float Alpha { get; internal set; }
    /// <summary>A frame longer than this (a stall, a debugger) counts as this long.</summary>
    public float MaxDelta { get; set; } = 1f / 3f;
    internal double Accumulator;

    /// <summary>Whether the next frame runs at most one step (<see cref="LetBacklogGo"/>).</summary>
    internal bool BacklogLetGo { get; private set; }

    /// <summary>
    /// The next frame runs at most one step and keeps less than a step of its time to make up: the frame that asks
    /// did a one-off piece of work (a big vehicle joined at play start), and making up its time in steps would make
    /// the next frame as long again. The game's time falls behind the clock on the wall by what is dropped, as
    /// after a hitch; the step itself stays the same.
    /// </summary>
    public void LetBacklogGo() => BacklogLetGo = true;

    /// <summary>Takes the request of <see cref="LetBacklogGo"/> for this frame's steps.</summary>
    internal bool TakeBacklogLetGo()
    {
        bool asked = BacklogLetGo;
        BacklogLetGo = false;
        return asked;
    }
}
