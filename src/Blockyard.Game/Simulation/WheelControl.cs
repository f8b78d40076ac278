using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>A wheel: turns its block about the hinge that joins it to the vehicle, following forward and back.</summary>
public sealed class WheelControl : Component, IReversibleBehaviour
{
    /// <summary>Motor speed at full input and speed factor 1, degrees per second.</summary>
    public const float TopSpeed = 450f;

    /// <summary>Spin limit of a driven wheel's body, radians per second.</summary>
    public const float MaxSpin = 25f;

    /// <summary>The speed factor's range, as the panel offers it and as every value taken over is kept in.</summary>
    private static readonly float[] SpeedLimits = [0f, 2f];

    private bool isWork;
    public SceneObject? directionRotation;
    private HingeJoint? hJoint;
    private Vector3 lastPos;
    private bool installed;
    private bool reverse;
    public IdControl idControl = IdControl._1;
    public TypeControl moveForward = TypeControl.None;
    public TypeControl moveBack = TypeControl.None;
    public int force = 250;
    public bool autoBrake = true;
    public bool autoRotation;
    public bool modeOn;
    public float factorRatation = 1f;
    private float inputMove;
    private float velocityTemp;
    private bool wheelForward, wheelBack;
    private bool wheelOnTemp;
    private bool reverseTemp;
    private Transform? myTransform;
    private ButtonControl? btnCtrl;

    /// <summary>The drive input of this frame: -1, 0 or 1.</summary>
    public float InputMove => inputMove;

    /// <summary>The smoothed motor target, degrees per second.</summary>
    public float VelocityTemp => velocityTemp;

    /// <summary>The hinge the wheel drives in play, if it has one.</summary>
    public HingeJoint? Hinge => hJoint.IsAlive() ? hJoint : null;

    public bool IsWorking => isWork;

    public bool Installed => installed;

    public bool SetWork
    {
        set
        {
            isWork = value;
            if (directionRotation.IsAlive()) directionRotation.SetActive(!value);
            if (!value) return;
            hJoint = Get<HingeJoint>();
            if (hJoint != null) hJoint.UseMotor = true;
            wheelOnTemp = wheelForward = wheelBack = false;
            velocityTemp = 0.1f;
            var body = Get<Rigidbody>();
            if (body != null) body.MaxAngularVelocity = MaxSpin;
        }
    }

    public bool GetReverse => reverse;

    public bool SetReverse
    {
        set
        {
            reverse = value;
            if (directionRotation.IsAlive())
            {
                var arrow = directionRotation.Transform;
                var e = arrow.EulerAngles;
                arrow.EulerAngles = new Vector3(e.X, e.Y, 180f);
                ShowReverse(arrow);
            }
            reverseTemp = value;
            installed = true;
        }
    }

    protected override void Start()
    {
        myTransform = Transform;
        btnCtrl = ButtonControl.scr;
    }

    protected override void Update()
    {
        TrackOrientation();
        ReadInput();
    }

    protected override void FixedUpdate()
    {
        if (!isWork || !hJoint.IsAlive()) return;
        float target = factorRatation * TopSpeed * inputMove;
        if (velocityTemp == target) return;
        float weight = Math.Clamp(Time.FixedDelta * 10f, 0f, 1f);
        velocityTemp += (target - velocityTemp) * weight;
        // Close enough to count as there, so the motor is left alone once the wheel is at speed.
        if (MathF.Abs(target - velocityTemp) < 1e-3f) velocityTemp = target;
        float motorForce = autoBrake ? force : MathF.Abs(inputMove) * force;
        hJoint.Motor = new JointMotor(velocityTemp, motorForce, freeSpin: false);
    }

    /// <summary>While the block is still a preview, the drive direction follows which way the block faces.</summary>
    private void TrackOrientation()
    {
        var t = myTransform ?? Transform;
        if (!DrivingBlock.PreviewMoved(Object, t, ref installed, ref lastPos)) return;
        reverse = t.InverseTransformDirection(Vector3.UnitX).X < 0f;
        if (!directionRotation.IsAlive()) return;
        var arrow = directionRotation.Transform;
        var e = arrow.EulerAngles;
        arrow.EulerAngles = new Vector3(e.X, e.Y, 180f);
        if (reverse != reverseTemp)
        {
            reverseTemp = reverse;
            ShowReverse(arrow);
        }
    }

    private void ShowReverse(Transform arrow)
    {
        var l = arrow.LocalEulerAngles;
        arrow.LocalEulerAngles = new Vector3(reverse ? 180f : 0f, l.Y, l.Z);
    }

    private void ReadInput()
    {
        var controls = DrivingBlock.Controls(ref btnCtrl, isWork, idControl);
        if (controls == null)
        {
            inputMove = 0f;
            return;
        }
        float d = autoRotation ? 1f : controls.ReadInput(idControl, moveForward) - controls.ReadInput(idControl, moveBack);
        if (reverse) d = -d;
        if (modeOn && !autoRotation)
        {
            if (d > 0f && !wheelOnTemp)
            {
                wheelBack = false;
                wheelOnTemp = true;
                wheelForward = !wheelForward;
            }
            else if (d < 0f && !wheelOnTemp)
            {
                wheelOnTemp = true;
                wheelForward = false;
                wheelBack = !wheelBack;
            }
            else if (d == 0f)
            {
                wheelOnTemp = false;
            }
            d = wheelForward ? 1f : wheelBack ? -1f : 0f;
        }
        // With on/off mode and automatic mode both set, the wheel drives by itself as in automatic mode alone.
        inputMove = d;
    }

    public void GetSettingBlock() => DrivingBlock.ShowSettings(BuildSettings(), Object);

    /// <summary>The wheel's settings with their captions, as the settings panel shows them.</summary>
    public UIgame.NumParametersInput BuildSettings() => new()
    {
        ButtonIdCell = idControl,
        ButtonInput_1 = moveForward,
        nameButtonInput_1 = SettingText.Caption(0),
        ButtonInput_2 = moveBack,
        nameButtonInput_2 = SettingText.Caption(1),
        ButtonBool_1 = autoBrake,
        nameButtonBool_1 = SettingText.Caption(2),
        ButtonBool_2 = autoRotation,
        nameButtonBool_2 = SettingText.Caption(3),
        ButtonBool_3 = modeOn,
        nameButtonBool_3 = SettingText.Caption(4),
        slider_1_name = SettingText.Caption(5),
        slider_1_limits = [.. SpeedLimits],
        slider_1_value = factorRatation,
    };

    public void SetSettingBlock(UIgame.NumParametersInput parameters)
    {
        if (parameters == null) return;
        idControl = parameters.ButtonIdCell;
        moveForward = parameters.ButtonInput_1;
        moveBack = parameters.ButtonInput_2;
        autoBrake = parameters.ButtonBool_1;
        autoRotation = parameters.ButtonBool_2;
        modeOn = parameters.ButtonBool_3;
        factorRatation = UIgame.NumParametersInput.InLimits(parameters.slider_1_value, SpeedLimits, "wheel speed (slider_1_value)");
    }

    public UIgame.SaveLoadBlockSetting GetSaveBlock() => new()
    {
        ButtonIdCell = idControl,
        ButtonInput_1 = moveForward,
        ButtonInput_2 = moveBack,
        ButtonBool_1 = autoBrake,
        ButtonBool_2 = autoRotation,
        ButtonBool_3 = modeOn,
        slider_1_value = factorRatation,
    };
}
