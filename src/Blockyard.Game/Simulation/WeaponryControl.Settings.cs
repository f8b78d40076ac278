/*
 * Holds a weapon block's settings and carries them between the component's fields, the settings
 * panel and the saved record. Layout is the table both panel directions share: BuildSettings fills
 * the panel by it and SetSettingBlock reads the panel back by it, so a slot means the same field
 * each way. Value turns a slider's Field into the field itself. GetSaveBlock has its own switch
 * instead, whose slot order matches the table by hand, so a change to one needs the same change in
 * the other.
 */
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>The kind of weapon a <see cref="WeaponryControl"/> drives.</summary>
public enum TypeWeaponry
{
    Circular = 0,
    Drill = 1,
    Cannon = 2,
    Crossbow = 3,
    Flame = 4,
    Rocket = 5,
    Grenade = 6,
}

/// <summary>
/// A weapon block (saw, drill, cannon, crossbow, flame thrower, rocket or grenade): its settings, what each type
/// offers in the settings panel and what a vehicle file stores.
/// </summary>
public sealed partial class WeaponryControl : Component, IBlockBehaviour
{
    public TypeWeaponry typeWeaponry;
    public IdControl idControl = IdControl._1;
    public TypeControl btnUse_1 = TypeControl.None;
    public TypeControl btnUse_2 = TypeControl.None;
    /// <summary>
    /// Makes the combined input a constant 1, which also bypasses the on/off latch of modeOnOff.
    /// </summary>
    public bool automatically;
    public bool autoBrake;
    public bool modeOnOff;
    /// <summary>
    /// Motor force of the saw and drill; times factor it is the shot's impulse, so a cannon at 250
    /// and factor 0.5 fires with 125. A rocket's thrust is ten times this value.
    /// </summary>
    public float force = 250f;
    /// <summary>
    /// Crossbow shots per second: 4 leaves 0.25 s between bolts.
    /// </summary>
    public float fireRate = 1f;
    /// <summary>
    /// Seconds of flame or rocket burn, copied into a countdown when work starts, so a later change
    /// waits for the next start.
    /// </summary>
    public float timeAction = 10f;
    /// <summary>
    /// Scales motor speed, shot impulse or blast push by type; for the flame thrower it is the
    /// particles' lifetime.
    /// </summary>
    public float factor = 1f;

    /// <summary>One slider of a weapon's record: its caption, its range and the field it edits.</summary>
    private enum Field { Factor, FireRate, TimeAction, Force }

    private readonly record struct SliderItem(int Caption, float Min, float Max, Field Field);

    /// <summary>Per type: the caption of the trigger (or -1), of the second input and the three switches, and the sliders.</summary>
    private static (int Input1, int Input2, int Bool1, int Bool2, int Bool3, SliderItem[] Sliders) Layout(TypeWeaponry type) => type switch
    {
        TypeWeaponry.Circular => (-1, -1, -1, -1, -1, [new(5, 0f, 2f, Field.Factor)]),
        TypeWeaponry.Drill => (0, 1, 3, 4, 2, [new(5, 0f, 2f, Field.Factor)]),
        TypeWeaponry.Cannon => (14, -1, -1, -1, -1, [new(15, 0.1f, 2f, Field.Factor)]),
        TypeWeaponry.Crossbow => (14, -1, -1, -1, -1, [new(16, 0.25f, 4f, Field.FireRate), new(15, 0.25f, 2f, Field.Factor)]),
        TypeWeaponry.Flame => (17, -1, 4, -1, -1, [new(18, 0.2f, 1.25f, Field.Factor)]),
        TypeWeaponry.Rocket => (19, -1, -1, -1, -1,
            [new(20, 0.5f, 10f, Field.TimeAction), new(21, 0.5f, 1.5f, Field.Force), new(22, 0f, 1.5f, Field.Factor)]),
        TypeWeaponry.Grenade => (23, -1, -1, -1, -1, []),
        _ => (-1, -1, -1, -1, -1, []),
    };

    /// <summary>
    /// Returns a reference, so one mapping serves both reading in BuildSettings and writing in
    /// SetSettingBlock. Factor has no case of its own and falls to the default.
    /// </summary>
    private ref float Value(Field f)
    {
        switch (f)
        {
            case Field.FireRate: return ref fireRate;
            case Field.TimeAction: return ref timeAction;
            case Field.Force: return ref force;
            default: return ref factor;
        }
    }

    public void GetSettingBlock() => DrivingBlock.ShowSettings(BuildSettings(), Object);

    /// <summary>The block's settings with their captions, as the settings panel shows them.</summary>
    public UIgame.NumParametersInput BuildSettings()
    {
        var (in1, in2, b1, b2, b3, sliders) = Layout(typeWeaponry);
        var p = new UIgame.NumParametersInput();
        // The test is >= 0 because 0 is a real caption, the drill's trigger, and only -1 means the
        // slot is absent.
        if (in1 >= 0)
        {
            p.ButtonIdCell = idControl;
            (p.ButtonInput_1, p.nameButtonInput_1) = (btnUse_1, SettingText.Caption(in1));
        }
        if (in2 >= 0) (p.ButtonInput_2, p.nameButtonInput_2) = (btnUse_2, SettingText.Caption(in2));
        // Only the drill offers more than one switch: automatic, on/off and automatic brake, in that order.
        if (b1 >= 0) (p.ButtonBool_1, p.nameButtonBool_1) = (typeWeaponry == TypeWeaponry.Drill ? automatically : modeOnOff, SettingText.Caption(b1));
        if (b2 >= 0) (p.ButtonBool_2, p.nameButtonBool_2) = (modeOnOff, SettingText.Caption(b2));
        if (b3 >= 0) (p.ButtonBool_3, p.nameButtonBool_3) = (autoBrake, SettingText.Caption(b3));
        // A slider's place in the table picks its slot: the crossbow's fire rate goes to slot 1
        // and its factor to slot 2.
        for (int i = 0; i < sliders.Length; i++)
        {
            var s = sliders[i];
            string name = SettingText.Caption(s.Caption);
            float[] limits = [s.Min, s.Max];
            float v = Value(s.Field);
            if (i == 0) (p.slider_1_name, p.slider_1_limits, p.slider_1_value) = (name, limits, v);
            else if (i == 1) (p.slider_2_name, p.slider_2_limits, p.slider_2_value) = (name, limits, v);
            else (p.slider_3_name, p.slider_3_limits, p.slider_3_value) = (name, limits, v);
        }
        return p;
    }

    public void SetSettingBlock(UIgame.NumParametersInput parameters)
    {
        // Null leaves the current settings untouched.
        if (parameters == null) return;
        var (in1, in2, b1, b2, b3, sliders) = Layout(typeWeaponry);
        // A saw has no trigger, so its idControl and btnUse_1 keep their values whatever the panel
        // holds.
        if (in1 >= 0)
        {
            idControl = parameters.ButtonIdCell;
            btnUse_1 = parameters.ButtonInput_1;
        }
        if (in2 >= 0) btnUse_2 = parameters.ButtonInput_2;
        // Must mirror the switch order in BuildSettings: the drill's first switch is
        // automatically, while the flame thrower's first is modeOnOff.
        if (typeWeaponry == TypeWeaponry.Drill)
        {
            automatically = parameters.ButtonBool_1;
            modeOnOff = parameters.ButtonBool_2;
            autoBrake = parameters.ButtonBool_3;
        }
        else if (b1 >= 0)
        {
            modeOnOff = parameters.ButtonBool_1;
        }
        // Three slots are enough, as no type in the table has more than three sliders.
        float[] given = [parameters.slider_1_value, parameters.slider_2_value, parameters.slider_3_value];
        for (int i = 0; i < sliders.Length; i++)
        {
            var s = sliders[i];
            // Assigns through the reference, with the range of this type's own slider; the label
            // reads, for example, "Rocket TimeAction (slider_1_value)".
            Value(s.Field) = UIgame.NumParametersInput.InLimits(given[i], [s.Min, s.Max], $"{typeWeaponry} {s.Field} (slider_{i + 1}_value)");
        }
    }

    public UIgame.SaveLoadBlockSetting GetSaveBlock()
    {
        // Controls are stored for every type, even those that show no trigger. A grenade has no
        // case below, so they are all it sets.
        var saved = new UIgame.SaveLoadBlockSetting { ButtonIdCell = idControl, ButtonInput_1 = btnUse_1, ButtonInput_2 = btnUse_2 };
        switch (typeWeaponry)
        {
            case TypeWeaponry.Drill:
                (saved.ButtonBool_1, saved.ButtonBool_2, saved.ButtonBool_3, saved.slider_1_value) = (automatically, modeOnOff, autoBrake, factor);
                break;
            case TypeWeaponry.Crossbow:
                (saved.slider_1_value, saved.slider_2_value) = (fireRate, factor);
                break;
            case TypeWeaponry.Flame:
                (saved.ButtonBool_1, saved.slider_1_value) = (modeOnOff, factor);
                break;
            case TypeWeaponry.Rocket:
                (saved.slider_1_value, saved.slider_2_value, saved.slider_3_value) = (timeAction, force, factor);
                break;
            case TypeWeaponry.Circular:
            case TypeWeaponry.Cannon:
                saved.slider_1_value = factor;
                break;
        }
        return saved;
    }
}
