using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>The control panel: the eight driving buttons, the two camera joysticks and the active control set.</summary>
public sealed class ButtonControl : Component
{
    public IdControl idControl = IdControl._1;
    public static ButtonControl? scr;
    public VirtualJoystick? RotationJoystick;
    public VirtualJoystick? MoveJoystick;
    public ButtonInput[] ButtonUse = Array.Empty<ButtonInput>();

    protected override void Awake()
    {
        SingleInstance.Claim(ref scr, this);
    }

    /// <summary>
    /// The value a block reads for one binding: 0 for <see cref="TypeControl.None"/>, a block of another
    /// control set, or a missing button; otherwise the button's input (0 or 1).
    /// </summary>
    public float ReadInput(IdControl blockSet, TypeControl binding)
    {
        if (blockSet != idControl || binding == TypeControl.None) return 0f;
        int i = (int)binding - 1;
        return i < ButtonUse.Length && ButtonUse[i].IsAlive() ? ButtonUse[i].GetInput : 0f;
    }
}
