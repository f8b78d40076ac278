using System.Numerics;

namespace Blockyard.Engine;

/// <summary>
/// Input for the headless backend: actions that take effect at the start of given frames (frame 0 is the first).
/// </summary>
public sealed class InputScript
{
    private readonly SortedDictionary<long, List<Action<InputState>>> _at = new();

    public InputScript At(long frame, Action<InputState> action)
    {
        if (!_at.TryGetValue(frame, out var list)) _at[frame] = list = new();
        list.Add(action);
        return this;
    }

    public InputScript PointerMove(long frame, Vector2 position) => At(frame, s => s.SetPointer(position));
    public InputScript PointerDown(long frame, Vector2 position) => At(frame, s => { s.SetPointer(position); s.SetButton(MouseButton.Left, true); });
    public InputScript PointerUp(long frame, Vector2 position) => At(frame, s => { s.SetPointer(position); s.SetButton(MouseButton.Left, false); });
    /// <summary>Presses the pointer at a position in one frame and lets go in the next.</summary>
    public InputScript Click(long frame, Vector2 position) => PointerDown(frame, position).PointerUp(frame + 1, position);

    /// <summary>Presses a key in one frame and lets go in the next.</summary>
    public InputScript KeyPress(long frame, Key key) => KeyDown(frame, key).KeyUp(frame + 1, key);

    public InputScript KeyDown(long frame, Key key) => At(frame, s => s.SetKey(key, true));
    public InputScript KeyUp(long frame, Key key) => At(frame, s => s.SetKey(key, false));
    public InputScript Wheel(long frame, float notches) => At(frame, s => s.AddWheel(notches));
    public InputScript Type(long frame, string text) => At(frame, s => { foreach (var c in text) s.AddTyped(c); });

    /// <summary>Presses the pointer at <paramref name="from"/>, moves it in <paramref name="steps"/> frames to <paramref name="to"/> and lets go.</summary>
    public InputScript Drag(long frame, Vector2 from, Vector2 to, int steps)
    {
        PointerDown(frame, from);
        for (int i = 1; i <= steps; i++)
        {
            PointerMove(frame + i, Vector2.Lerp(from, to, i / (float)steps));
        }
        return PointerUp(frame + steps + 1, to);
    }

    internal void Apply(long frame, InputState state)
    {
        if (_at.TryGetValue(frame, out var list))
        {
            foreach (var a in list) a(state);
        }
    }
}
