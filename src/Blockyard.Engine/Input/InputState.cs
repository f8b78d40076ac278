/*
 * Turns key, button, pointer, wheel and text events into the held, pressed and released state that
 * Input reads. BeginFrame has to run before a frame's events are fed in, because it wipes the
 * edges and sums that the setters build up. A key pressed and let go within one frame reports both
 * edges, though it is no longer held.
 */
using System.Numerics;

namespace Blockyard.Engine;

/// <summary>
/// The input of one frame, filled by the backend in <see cref="IPlatform.BeginFrame"/>. Pointer positions are in
/// pixels with 0 at the bottom-left of the window.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();
    private readonly bool[] _buttonHeld = new bool[3];
    private readonly bool[] _buttonPressed = new bool[3];
    private readonly bool[] _buttonReleased = new bool[3];
    private readonly List<char> _typed = new();

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public float Wheel { get; private set; }
    /// <summary>
    /// The live list, emptied by the next BeginFrame: copy it to keep the characters.
    /// </summary>
    public IReadOnlyList<char> Typed => _typed;

    /// <summary>Clears what lasts one frame; the held state carries over.</summary>
    public void BeginFrame()
    {
        _pressed.Clear();
        _released.Clear();
        Array.Clear(_buttonPressed);
        Array.Clear(_buttonReleased);
        _typed.Clear();
        Wheel = 0f;
        PointerDelta = Vector2.Zero;
    }

    public void SetKey(Key key, bool down)
    {
        if (down)
        {
            // Add returns false for a key already held, so a repeated down makes no second press.
            if (_held.Add(key)) _pressed.Add(key);
        }
        else if (_held.Remove(key))
        {
            _released.Add(key);
        }
    }

    public void SetButton(MouseButton button, bool down)
    {
        int i = (int)button;
        // Both edge tests need the old held value, so it is overwritten last.
        if (down && !_buttonHeld[i]) _buttonPressed[i] = true;
        if (!down && _buttonHeld[i]) _buttonReleased[i] = true;
        _buttonHeld[i] = down;
    }

    public void SetPointer(Vector2 position)
    {
        // Moves add up: from x = 10 to 15 to 12 in one frame gives a delta of 2.
        PointerDelta += position - PointerPosition;
        PointerPosition = position;
    }

    public void AddWheel(float amount) => Wheel += amount;
    public void AddTyped(char c) => _typed.Add(c);

    /// <summary>Lets go of everything held (the window lost focus).</summary>
    public void ReleaseAll()
    {
        // Loops over a copy because SetKey removes from the set; going through it also records the
        // releases.
        foreach (var k in _held.ToArray()) SetKey(k, false);
        for (int i = 0; i < 3; i++) SetButton((MouseButton)i, false);
    }

    public bool AnyKeyPressed => _pressed.Count > 0;
    public bool KeyHeld(Key k) => _held.Contains(k);
    public bool KeyPressed(Key k) => _pressed.Contains(k);
    public bool KeyReleased(Key k) => _released.Contains(k);
    public bool ButtonHeld(MouseButton b) => _buttonHeld[(int)b];
    public bool ButtonPressed(MouseButton b) => _buttonPressed[(int)b];
    public bool ButtonReleased(MouseButton b) => _buttonReleased[(int)b];
}
