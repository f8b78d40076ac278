using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// One on-screen control button: 1 while held, 0 otherwise. Pressed with the pointer on its own widget, or with
/// its keyboard keys on the desktop; it grows a little while held, and letting go of it (or hiding it) releases it.
/// </summary>
public sealed class ButtonInput : Component, IPointerDownHandler, IPointerUpHandler
{
    public int input;

    /// <summary>Keys that hold the button as the pointer does (W or the up arrow for forward).</summary>
    public Key[] keys = Array.Empty<Key>();

    private static readonly Vector3 HeldScale = new(1.15f, 1.15f, 0f);
    private static readonly Vector3 FreeScale = new(1f, 1f, 0f);

    private bool _pointerHeld;
    private bool _keyHeld;

    public int GetInput => input;

    public void OnPointerDown(PointerEventData e)
    {
        _pointerHeld = true;
        Press();
    }

    public void OnPointerUp(PointerEventData e)
    {
        _pointerHeld = false;
        if (!_keyHeld) Release();
    }

    protected override void Update()
    {
        bool held = false;
        // Keys typed into a text field (a vehicle's name in the save panel) are letters, not driving; nor do they
        // drive while a question covers the screen.
        if (!EventSystem.Current.KeyboardTaken) foreach (var k in keys) held |= Input.GetKey(k);
        if (held == _keyHeld) return;
        _keyHeld = held;
        if (held) Press();
        else if (!_pointerHeld) Release();
    }

    protected override void OnDisable()
    {
        // A hidden button lets go, so nothing keeps driving after the controls are switched off.
        input = 0;
        _pointerHeld = false;
        _keyHeld = false;
    }

    private void Press()
    {
        input = 1;
        GrowFromCentre();
        Transform.LocalScale = HeldScale;
    }

    /// <summary>
    /// Buttons are placed from a corner of the screen; grown about that corner a held one would reach over its
    /// neighbour. The pivot moves to the middle with the rectangle left where it was, so it grows evenly all round.
    /// </summary>
    private void GrowFromCentre()
    {
        var rect = Object.Get<RectTransform>();
        var centre = new Vector2(0.5f, 0.5f);
        if (rect == null || rect.Pivot == centre || Transform.LocalScale == HeldScale) return;
        // The corner the rectangle starts from depends on the pivot only through the size it adds to the anchors.
        rect.AnchoredPosition += (centre - rect.Pivot) * rect.SizeDelta;
        rect.Pivot = centre;
    }

    private void Release()
    {
        input = 0;
        Transform.LocalScale = FreeScale;
    }
}
