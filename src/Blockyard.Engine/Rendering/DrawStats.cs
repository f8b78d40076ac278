using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Blockyard.Engine;

/// <summary>
/// What drawing costs, counted by a drawing backend: frames, draw calls and the CPU time of the draw submission.
/// The first second of a run (window, shaders, the first scene's icons) is left out of the figures. The draw
/// time is the drawing thread's own CPU time (on Linux; elsewhere its wall time), so a wait for the graphics
/// driver to finish earlier work is not counted as our submission.
/// </summary>
public sealed partial class DrawStats
{
    /// <summary>Seconds at the start of a run that the figures leave out.</summary>
    public const double WarmUpSeconds = 1.0;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _startSeconds = -1;
    private int _frameCalls;
    private long _frameTriangles;
    private double _frameGl, _glStart = -1;
    private double _frameStart, _frameStartWall, _presentStart = -1;

    /// <summary>Frames counted since the warm-up ended (or since <see cref="Restart"/>).</summary>
    public long Frames { get; private set; }
    public long DrawCalls { get; private set; }
    public double DrawMilliseconds { get; private set; }
    /// <summary>The longest frame counted, start to start, in milliseconds.</summary>
    public double SlowestFrameMilliseconds { get; private set; }
    private double _lastFrameEnd = -1;

    /// <summary>Wall milliseconds counted, split: before the draw submission (input, game logic, physics), in it, and presenting.</summary>
    public double UpdateWallMilliseconds { get; private set; }
    public double DrawWallMilliseconds { get; private set; }
    public double PresentWallMilliseconds { get; private set; }

    /// <summary>Draw calls of the frame being drawn so far.</summary>
    public int FrameDrawCalls => _frameCalls;

    /// <summary>Wall seconds counted, from the end of the warm-up to the last frame's end.</summary>
    public double Seconds => _startSeconds < 0 || _lastFrameEnd < 0 ? 0 : _lastFrameEnd - _startSeconds;

    public double FramesPerSecond => Seconds > 0 ? Frames / Seconds : 0;
    public double DrawCallsPerFrame => Frames > 0 ? DrawCalls / (double)Frames : 0;
    public double DrawMillisecondsPerFrame => Frames > 0 ? DrawMilliseconds / Frames : 0;

    /// <summary>Forgets the figures and counts from now on, with no warm-up (benchmarks, per case).</summary>
    public void Restart()
    {
        Frames = DrawCalls = Triangles = 0;
        DrawMilliseconds = SlowestFrameMilliseconds = GlMilliseconds = 0;
        UpdateWallMilliseconds = DrawWallMilliseconds = PresentWallMilliseconds = 0;
        _startSeconds = _clock.Elapsed.TotalSeconds;
        _lastFrameEnd = -1;
    }

    /// <summary>The draw submission of a frame starts.</summary>
    public void BeginDraw()
    {
        _frameCalls = 0;
        _frameTriangles = 0;
        _frameGl = 0;
        _frameStart = ThreadMilliseconds();
        _frameStartWall = _clock.Elapsed.TotalSeconds;
        if (_lastFrameEnd >= 0) UpdateWallMilliseconds += (_frameStartWall - _lastFrameEnd) * 1000.0;
    }

    public void CountDrawCalls(int calls) => _frameCalls += calls;

    /// <summary>Triangles the frame hands the driver, every pass together.</summary>
    public void CountTriangles(long triangles) => _frameTriangles += triangles;

    public long Triangles { get; private set; }
    /// <summary>Triangles of the frame being drawn so far.</summary>
    public long FrameTriangles => _frameTriangles;
    public double TrianglesPerFrame => Frames > 0 ? Triangles / (double)Frames : 0;

    /// <summary>
    /// The driver's draw and buffer-upload calls of the meshes start: with a software renderer the vertex work is
    /// done inside them, on the drawing thread, and so is part of the draw time. Counted like it, in CPU time.
    /// </summary>
    public void BeginGl() => _glStart = ThreadMilliseconds();

    public void EndGl()
    {
        if (_glStart < 0) return;
        _frameGl += ThreadMilliseconds() - _glStart;
        _glStart = -1;
    }

    /// <summary>Milliseconds counted inside the driver's draw and upload calls (<see cref="BeginGl"/>), a part of <see cref="DrawMilliseconds"/>.</summary>
    public double GlMilliseconds { get; private set; }
    public double GlMillisecondsPerFrame => Frames > 0 ? GlMilliseconds / Frames : 0;

    /// <summary>The draw submission of a frame is over (before the frame is presented).</summary>
    public void EndDraw()
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (_startSeconds < 0)
        {
            if (now < WarmUpSeconds) return;
            _startSeconds = now;
            return;
        }
        Frames++;
        DrawCalls += _frameCalls;
        Triangles += _frameTriangles;
        GlMilliseconds += _frameGl;
        DrawMilliseconds += ThreadMilliseconds() - _frameStart;
        DrawWallMilliseconds += (now - _frameStartWall) * 1000.0;
    }

    /// <summary>The frame is handed to the display (the wait for the driver to finish it).</summary>
    public void BeginPresent() => _presentStart = _clock.Elapsed.TotalSeconds;

    /// <summary>A frame has been presented: its length counts towards the slowest frame.</summary>
    public void EndFrame()
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (_startSeconds < 0) return;
        if (_presentStart >= 0 && _lastFrameEnd >= 0) PresentWallMilliseconds += (now - _presentStart) * 1000.0;
        _presentStart = -1;
        if (_lastFrameEnd >= 0) SlowestFrameMilliseconds = Math.Max(SlowestFrameMilliseconds, (now - _lastFrameEnd) * 1000.0);
        _lastFrameEnd = now;
    }

    /// <summary>The window run's report members: frames a second, draw calls and draw milliseconds a frame.</summary>
    public void AddTo(IDictionary<string, object?> members)
    {
        members["fps"] = Math.Round(FramesPerSecond, 1);
        members["drawCalls"] = Math.Round(DrawCallsPerFrame, 1);
        members["drawMsPerFrame"] = Math.Round(DrawMillisecondsPerFrame, 3);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    private static bool s_threadClock = OperatingSystem.IsLinux();

    /// <summary>The calling thread's CPU time in milliseconds where the system tells it, else the wall clock's.</summary>
    private static double ThreadMilliseconds()
    {
        if (s_threadClock)
        {
            try
            {
                if (ClockGetTime(ThreadCpuClock, out var t) == 0) return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
            }
            s_threadClock = false;
        }
        return Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
    }
}
