/*
 * Runs iterator methods as routines that pause at a yield and go on in later passes of the frame
 * loop. RoutineRunner.Start runs a body up to its first wait and lists it; Runtime then calls
 * Resume with a RoutineKind at set points of the frame. Resume picks the routines that are due,
 * and Advance moves them on and records the next wait in the Routine itself. IsRunning is the
 * shared signal: stopping, failing or finishing only clears it, and Compact drops the routine at
 * the end of a pass.
 */
using System.Collections;

namespace Blockyard.Engine;

/// <summary>What a routine may yield besides null (wait for the next frame) or another routine to run first.</summary>
public abstract class Wait
{
    private protected Wait() { }

    public static Wait Seconds(float seconds) => new WaitSeconds(seconds);
    public static readonly Wait EndOfFrame = new WaitEndOfFrame();
    public static readonly Wait FixedStep = new WaitFixedStep();

    internal sealed class WaitSeconds(float seconds) : Wait
    {
        public float Duration { get; } = seconds;
    }

    internal sealed class WaitEndOfFrame : Wait { }
    internal sealed class WaitFixedStep : Wait { }
}

/// <summary>A routine spread over frames, started by <see cref="Component.StartRoutine"/>.</summary>
public sealed class Routine
{
    /// <summary>
    /// The top is the body being run; those below wait for it to finish.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component Owner { get; }
    internal RoutineKind Waiting { get; set; }
    internal double WakeAt { get; set; }
    internal long ReadyFrame { get; set; }
    /// <summary>A routine this one waits for (yielded a Routine).</summary>
    internal Routine? WaitingFor { get; set; }

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public bool IsRunning { get; internal set; } = true;

    /// <summary>
    /// Only clears the flag, so a routine that stops itself still runs on to its next yield.
    /// </summary>
    public void Stop() => IsRunning = false;
}

internal enum RoutineKind { NextFrame, Seconds, EndOfFrame, FixedStep, Routine }

/// <summary>Runs the routines of one runtime at their points in the frame.</summary>
public sealed class RoutineRunner
{
    private readonly Runtime _runtime;
    private List<Routine> _active = new();
    private List<Routine> _spare = new();

    internal RoutineRunner(Runtime runtime) => _runtime = runtime;

    /// <summary>
    /// Stopped routines are counted until the next Compact.
    /// </summary>
    public int Count => _active.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        // A disabled component on an active object can still start routines, in line with Resume,
        // which looks only at the object.
        if (!owner.IsActiveAndEnabled && !owner.Object.ActiveInHierarchy)
        {
            Log.Warn($"Routine not started: '{owner.Object.Name}' is inactive.");
            r.IsRunning = false;
            return r;
        }
        // Like a plain call, a routine runs up to its first wait at once.
        Advance(r);
        if (r.IsRunning) _active.Add(r);
        return r;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _active)
        {
            if (r.Owner == owner) r.IsRunning = false;
        }
    }

    /// <summary>Resumes every routine waiting for <paramref name="kind"/> (frame routines: next-frame and seconds waits).</summary>
    internal void Resume(RoutineKind kind)
    {
        if (_active.Count == 0) return;
        long frame = _runtime.FrameCount;
        double now = Time.ElapsedDouble;
        // Routines started or resumed during this pass wait for the next one.
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _active[i];
            if (!r.IsRunning) continue;
            // An owner found destroyed or inactive in a pass of any kind loses the routine for
            // good; activating the object later does not bring it back.
            if (!r.Owner.IsAlive() || !r.Owner.Object.ActiveInHierarchy) { r.IsRunning = false; continue; }
            // A null yielded during Update of frame 10 sets ReadyFrame to 11, so the next-frame
            // pass later in frame 10 skips it. An awaited routine counts as done however it ended;
            // if it stands earlier in the list, its waiter goes on in the same pass.
            bool due = r.Waiting switch
            {
                RoutineKind.NextFrame => kind == RoutineKind.NextFrame && frame >= r.ReadyFrame,
                RoutineKind.Seconds => kind == RoutineKind.NextFrame && now >= r.WakeAt - 1e-9,
                RoutineKind.EndOfFrame => kind == RoutineKind.EndOfFrame,
                RoutineKind.FixedStep => kind == RoutineKind.FixedStep,
                RoutineKind.Routine => kind == RoutineKind.NextFrame && (r.WaitingFor == null || !r.WaitingFor.IsRunning),
                _ => false,
            };
            if (due) Advance(r);
        }
        Compact();
    }

    /// <summary>
    /// Swapping two lists keeps the routines in order without making a new list each pass.
    /// </summary>
    private void Compact()
    {
        _spare.Clear();
        foreach (var r in _active)
        {
            if (r.IsRunning) _spare.Add(r);
        }
        (_active, _spare) = (_spare, _active);
    }

    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            if (r.Stack.Count == 0) { r.IsRunning = false; return; }
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // A failure in a nested body ends the whole routine; the bodies below it are not
                // resumed.
                Log.Error($"Routine of {r.Owner} failed: {e}");
                r.IsRunning = false;
                return;
            }
            if (!moved)
            {
                // The body below goes on in this same call, so finishing a nested one costs no
                // frame.
                r.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.Waiting = RoutineKind.NextFrame;
                    r.ReadyFrame = _runtime.FrameCount + 1;
                    return;
                case Wait.WaitSeconds ws:
                    r.Waiting = RoutineKind.Seconds;
                    r.WakeAt = Time.ElapsedDouble + ws.Duration;
                    return;
                case Wait.WaitEndOfFrame:
                    r.Waiting = RoutineKind.EndOfFrame;
                    return;
                case Wait.WaitFixedStep:
                    r.Waiting = RoutineKind.FixedStep;
                    return;
                // A nested body starts at once on this stack and stops with it, while a yielded
                // Routine keeps its own stack and lifetime.
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case Routine other:
                    r.Waiting = RoutineKind.Routine;
                    r.WaitingFor = other;
                    return;
                // Any other value, such as a boxed number, waits one frame like null.
                default:
                    r.Waiting = RoutineKind.NextFrame;
                    r.ReadyFrame = _runtime.FrameCount + 1;
                    return;
            }
        }
    }
}
