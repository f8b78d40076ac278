/*
 * Keeps a flight block's adjustable values and carries them between the block's fields, the
 * settings panel and a saved block setting. The value of typeFlying picks which fields take part,
 * and the switches in BuildSettings, SetSettingBlock and GetSaveBlock must agree on it, because a
 * shared slot such as slider_1_value holds a different quantity for each type. GetSettingBlock
 * sends the panel what BuildSettings made, and SetSettingBlock copies edited values back into the
 * fields. Propeller and Wing have no case in these switches, so they offer, accept and store no
 * settings here.
 */
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>The kind of flight block a <see cref="FlyingControl"/> drives.</summary>
public enum TypeFlying
{
    Flying = 0,
    Propeller = 1,
    Wing = 2,
    Balast = 3,
    Balloon = 4,
}

/// <summary>
/// A flight block (rotor, propeller, wing, ballast or balloon): its settings, what each type offers in the
/// settings panel and what a vehicle file stores.
/// </summary>
public sealed partial class FlyingControl : Component, IReversibleBehaviour
{
    /// <summary>
    /// Each range is lower bound, then upper bound. The panel receives this same array, so writing
    /// to an element would change the limits for every block; readonly guards only the reference.
    /// </summary>
    public static readonly float[] RotorRange = [0f, 1.25f];
    public static readonly float[] MassRange = [0.2f, 2f];
    public static readonly float[] ClimbRange = [0.2f, 1.5f];
    public static readonly float[] RopeRange = [0f, 6f];

    public TypeFlying typeFlying;
    private bool isWork;
    public IdControl idControl = IdControl._1;
    public TypeControl takeOff = TypeControl.None;
    /// <summary>
    /// Rotor speed, ballast mass or balloon climb, depending on typeFlying. The starting 1 lies
    /// inside all three ranges (0 to 1.25, 0.2 to 2, 0.2 to 1.5), so a new block of any type begins
    /// within its limits.
    /// </summary>
    public float factor = 1f;
    public float ropeLength;
    public bool autoRotation;
    public bool revers;
    public bool modeOn;

    public bool IsWorking => isWork;

    public bool GetReverse => revers;

    public bool SetReverse
    {
        set => revers = value;
    }

    public void GetSettingBlock() => DrivingBlock.ShowSettings(BuildSettings(), Object);

    /// <summary>The block's settings with their captions, as the settings panel shows them.</summary>
    public UIgame.NumParametersInput BuildSettings()
    {
        var p = new UIgame.NumParametersInput();
        switch (typeFlying)
        {
            case TypeFlying.Flying:
                p.ButtonIdCell = idControl;
                p.ButtonInput_1 = takeOff;
                // Caption numbers index the settings texts and also the fallback keys, so a new
                // number needs an entry in both.
                p.nameButtonInput_1 = SettingText.Caption(24);
                (p.ButtonBool_1, p.nameButtonBool_1) = (autoRotation, SettingText.Caption(3));
                (p.ButtonBool_2, p.nameButtonBool_2) = (revers, SettingText.Caption(6));
                (p.ButtonBool_3, p.nameButtonBool_3) = (modeOn, SettingText.Caption(4));
                (p.slider_1_name, p.slider_1_limits, p.slider_1_value) = (SettingText.Caption(25), RotorRange, factor);
                break;
            case TypeFlying.Balast:
                (p.slider_1_name, p.slider_1_limits, p.slider_1_value) = (SettingText.Caption(26), MassRange, factor);
                break;
            case TypeFlying.Balloon:
                (p.slider_1_name, p.slider_1_limits, p.slider_1_value) = (SettingText.Caption(27), ClimbRange, factor);
                (p.slider_2_name, p.slider_2_limits, p.slider_2_value) = (SettingText.Caption(28), RopeRange, ropeLength);
                break;
        }
        return p;
    }

    public void SetSettingBlock(UIgame.NumParametersInput parameters)
    {
        // Null leaves the current settings untouched.
        if (parameters == null) return;
        switch (typeFlying)
        {
            case TypeFlying.Flying:
                idControl = parameters.ButtonIdCell;
                takeOff = parameters.ButtonInput_1;
                autoRotation = parameters.ButtonBool_1;
                revers = parameters.ButtonBool_2;
                modeOn = parameters.ButtonBool_3;
                // Sliders pass through InLimits with the range the panel was given; buttons and
                // switches are copied as they are.
                factor = UIgame.NumParametersInput.InLimits(parameters.slider_1_value, RotorRange, "rotor speed (slider_1_value)");
                break;
            case TypeFlying.Balast:
                factor = UIgame.NumParametersInput.InLimits(parameters.slider_1_value, MassRange, "ballast mass (slider_1_value)");
                break;
            case TypeFlying.Balloon:
                factor = UIgame.NumParametersInput.InLimits(parameters.slider_1_value, ClimbRange, "balloon climb (slider_1_value)");
                ropeLength = UIgame.NumParametersInput.InLimits(parameters.slider_2_value, RopeRange, "balloon rope length (slider_2_value)");
                break;
        }
    }

    /// <summary>
    /// Fills the same slots as BuildSettings, without captions or limits; slots a type doesn't use
    /// keep their defaults.
    /// </summary>
    public UIgame.SaveLoadBlockSetting GetSaveBlock() => typeFlying switch
    {
        TypeFlying.Flying => new()
        {
            ButtonIdCell = idControl,
            ButtonInput_1 = takeOff,
            ButtonBool_1 = autoRotation,
            ButtonBool_2 = revers,
            ButtonBool_3 = modeOn,
            slider_1_value = factor,
        },
        TypeFlying.Balast => new() { slider_1_value = factor },
        TypeFlying.Balloon => new() { slider_1_value = factor, slider_2_value = ropeLength },
        _ => default,
    };
}
