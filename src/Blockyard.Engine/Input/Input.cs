using System.Numerics;

namespace Blockyard.Engine;

/// <summary>A touch on a touch screen. A mouse makes none.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>The game's view of this frame's input.</summary>
public static class Input
{
    private static InputState S => Runtime.Current.InputState;

    public static Vector2 PointerPosition => S.PointerPosition;
    public static Vector2 PointerDelta => S.PointerDelta;

    public static bool GetMouseButtonDown(int button) => S.ButtonPressed((MouseButton)button);
    public static bool GetMouseButton(int button) => S.ButtonHeld((MouseButton)button);
    public static bool GetMouseButtonUp(int button) => S.ButtonReleased((MouseButton)button);

    public static bool GetKeyDown(Key key) => S.KeyPressed(key);
    public static bool GetKey(Key key) => S.KeyHeld(key);
    public static bool GetKeyUp(Key key) => S.KeyReleased(key);

    /// <summary>Characters typed this frame (text entry).</summary>
    public static IReadOnlyList<char> Typed => S.Typed;

    /// <summary>Touches of this frame: none on a desktop, where the mouse is the pointer.</summary>
    public static int TouchCount => 0;
    public static IReadOnlyList<Touch> Touches => Array.Empty<Touch>();

    /// <summary>
    /// "Horizontal" and "Vertical" from the arrow keys and WASD (-1, 0 or 1), "Mouse ScrollWheel" from the wheel
    /// (one notch is 0.1).
    /// </summary>
    public static float GetAxis(string name) => name switch
    {
        "Horizontal" => Axis(Key.Right, Key.D) - Axis(Key.Left, Key.A),
        "Vertical" => Axis(Key.Up, Key.W) - Axis(Key.Down, Key.S),
        "Mouse ScrollWheel" => S.Wheel * 0.1f,
        _ => throw new ArgumentException($"No input axis named '{name}'."),
    };

    /// <summary>The same axes without smoothing (the keyboard gives -1, 0 or 1 either way).</summary>
    public static float GetAxisRaw(string name) => GetAxis(name);

    /// <summary>Wheel notches turned this frame, positive away from the player.</summary>
    public static float WheelDelta => S.Wheel;

    /// <summary>True when any key went down this frame.</summary>
    public static bool AnyKeyDown => S.AnyKeyPressed;

    private static float Axis(Key a, Key b) => S.KeyHeld(a) || S.KeyHeld(b) ? 1f : 0f;
}
