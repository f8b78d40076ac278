using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>The mechanical block's settings: what each type offers in the settings panel and what it stores.</summary>
public sealed partial class MechanicalControl
{
    /// <summary>The slider range of <see cref="factor"/> per type; types without the slider have none.</summary>
    public static float[]? FactorRange(TypeMechanical type) => type switch
    {
        TypeMechanical.Spinning => [0f, 2f],
        TypeMechanical.Suspension => [0.5f, 3f],
        TypeMechanical.Piston => [0.1f, 2f],
        TypeMechanical.Spring => [0.3f, 10f],
        _ => null,
    };

    public void GetSettingBlock() => DrivingBlock.ShowSettings(BuildSettings(), Object);

    /// <summary>The block's settings with their captions, as the settings panel shows them.</summary>
    public UIgame.NumParametersInput BuildSettings()
    {
        if (typeMechanical == TypeMechanical.Spring) FollowFirstEnd();
        var p = new UIgame.NumParametersInput();
        (int input, int toggle, int slider) = typeMechanical switch
        {
            TypeMechanical.Spinning => (-1, 6, 5),
            TypeMechanical.Suspension => (-1, -1, 7),
            TypeMechanical.Piston => (8, 4, 5),
            TypeMechanical.Decoupler => (9, -1, -1),
            TypeMechanical.Grabber => (10, 11, -1),
            TypeMechanical.Spring => (12, 4, 13),
            _ => (-1, -1, -1),
        };
        if (input >= 0)
        {
            p.ButtonIdCell = idControl;
            p.ButtonInput_1 = btnUse_1;
            p.nameButtonInput_1 = SettingText.Caption(input);
        }
        if (toggle >= 0)
        {
            p.ButtonBool_1 = typeMechanical switch
            {
                TypeMechanical.Spinning => reverse,
                TypeMechanical.Grabber => autoGrabber,
                _ => modeOnOff,
            };
            p.nameButtonBool_1 = SettingText.Caption(toggle);
        }
        if (slider >= 0)
        {
            p.slider_1_name = SettingText.Caption(slider);
            p.slider_1_limits = FactorRange(typeMechanical)!;
            p.slider_1_value = factor;
        }
        return p;
    }

    public void SetSettingBlock(UIgame.NumParametersInput parameters)
    {
        if (parameters == null) return;
        var range = FactorRange(typeMechanical);
        float value = range != null ? UIgame.NumParametersInput.InLimits(parameters.slider_1_value, range, $"{typeMechanical} factor (slider_1_value)") : factor;
        switch (typeMechanical)
        {
            case TypeMechanical.Spinning:
                reverse = parameters.ButtonBool_1;
                factor = value;
                break;
            case TypeMechanical.Suspension:
                factor = value;
                break;
            case TypeMechanical.Piston:
            case TypeMechanical.Spring:
                TakeInput(parameters);
                modeOnOff = parameters.ButtonBool_1;
                factor = value;
                break;
            case TypeMechanical.Decoupler:
                TakeInput(parameters);
                break;
            case TypeMechanical.Grabber:
                TakeInput(parameters);
                autoGrabber = parameters.ButtonBool_1;
                break;
        }
        if (typeMechanical == TypeMechanical.Spring) LeadFirstEnd();
    }

    private void TakeInput(UIgame.NumParametersInput parameters)
    {
        idControl = parameters.ButtonIdCell;
        btnUse_1 = parameters.ButtonInput_1;
    }

    public UIgame.SaveLoadBlockSetting GetSaveBlock()
    {
        // The second end of a spring stores what it acts with, the first end's settings: restoring it writes them
        // back to the first end, so a file must not carry settings the second end was never shown.
        if (typeMechanical == TypeMechanical.Spring) FollowFirstEnd();
        return SaveRecord();
    }

    private UIgame.SaveLoadBlockSetting SaveRecord() => new()
    {
        ButtonIdCell = idControl,
        ButtonInput_1 = btnUse_1,
        ButtonInput_2 = btnUse_2,
        ButtonBool_1 = typeMechanical switch
        {
            TypeMechanical.Grabber => autoGrabber,
            TypeMechanical.Spinning => reverse,
            _ => modeOnOff,
        },
        slider_1_value = factor,
    };

    /// <summary>The second end of a spring shows the first end's settings.</summary>
    private void FollowFirstEnd()
    {
        var partner = SpringPartner();
        if (partner != null) CopySpringSettings(partner, this);
    }

    /// <summary>Settings written to the second end of a spring go to the first end too, which is the one that acts.</summary>
    private void LeadFirstEnd()
    {
        var partner = SpringPartner();
        if (partner != null) CopySpringSettings(this, partner);
    }

    /// <summary>The first end's behaviour, when this block is the second end of a paired spring.</summary>
    private MechanicalControl? SpringPartner()
    {
        spring = Get<Spring>();
        if (spring == null || spring.GetFirtsPoint) return null;
        var other = spring.GetAttachmentPoint;
        return other.IsAlive() ? other.Object.Get<MechanicalControl>() : null;
    }

    private static void CopySpringSettings(MechanicalControl from, MechanicalControl to)
    {
        to.idControl = from.idControl;
        to.btnUse_1 = from.btnUse_1;
        to.modeOnOff = from.modeOnOff;
        to.factor = from.factor;
    }
}
