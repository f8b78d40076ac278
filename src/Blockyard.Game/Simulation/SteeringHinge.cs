using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>A steering block: turns its hinge to a target angle that moves while left or right is held.</summary>
public sealed class SteeringHinge : Component, IReversibleBehaviour
{
    public SceneObject? directionRotation;
    private HingeJoint? hJoint;
    private bool isWork;
    private bool installed;
    private bool reverse;
    private Vector3 lastPos;
    public IdControl idControl = IdControl._1;
    public TypeControl rotLeft = TypeControl.None;
    public TypeControl rotRight = TypeControl.None;
    public int rotMin = 35;
    public int rotMax = 35;
    public float factorRatation = 1f;
    public int spring = 5000;
    public int turnRate = 50;
    private float inputRot;
    private float curAngle;
    public bool autoLeveling;
    public bool noLimit;
    private Transform? myTransform;
    private ButtonControl? btnCtrl;

    /// <summary>The ranges of the turning speed and of the two turn limits, as the panel offers them and as every value taken over is kept in.</summary>
    private static readonly float[] SpeedLimits = [0f, 2f], TurnLimits = [0f, 180f];

    /// <summary>The target angle the hinge is pulled to, degrees.</summary>
    public float CurAngle => curAngle;

    /// <summary>The steering input of this frame: -1, 0 or 1.</summary>
    public float InputRot => inputRot;

    public HingeJoint? Hinge => hJoint.IsAlive() ? hJoint : null;

    public bool IsWorking => isWork;

    public bool SetWork
    {
        set
        {
            isWork = value;
            if (directionRotation.IsAlive()) directionRotation.SetActive(!value);
            if (!value) return;
            hJoint = Get<HingeJoint>();
            if (hJoint != null) hJoint.UseSpring = true;
        }
    }

    public bool GetReverse => reverse;

    public bool SetReverse
    {
        set => reverse = value;
    }

    protected override void Start()
    {
        myTransform = Transform;
        btnCtrl = ButtonControl.scr;
    }

    protected override void Update()
    {
        CheckEnterBlock();
        var controls = DrivingBlock.Controls(ref btnCtrl, isWork, idControl);
        if (controls == null)
        {
            inputRot = 0f;
            return;
        }
        inputRot = controls.ReadInput(idControl, rotLeft) - controls.ReadInput(idControl, rotRight);
        if (reverse) inputRot = -inputRot;
    }

    protected override void FixedUpdate() => SteeringControl(Time.FixedDelta);

    /// <summary>While the block is still a preview, the steering sense follows which way the block faces.</summary>
    private void CheckEnterBlock()
    {
        var t = myTransform ?? Transform;
        if (!DrivingBlock.PreviewMoved(Object, t, ref installed, ref lastPos)) return;
        reverse = IsMirrored(t);
        if (!directionRotation.IsAlive()) return;
        var arrow = directionRotation.Transform;
        var l = arrow.LocalEulerAngles;
        arrow.LocalEulerAngles = new Vector3(reverse ? 180f : 0f, l.Y, l.Z);
    }

    /// <summary>
    /// The steering sense is mirrored when the block's hinge axis points down. A steering block turns about an
    /// upright axis, so what tells a mirrored mount is the axis, not the block's own right: the same block put on
    /// the left and on the right side of a frame (turned half round about the vertical) then steers the same way
    /// on both sides, and only a block mounted upside down turns the other way.
    /// </summary>
    internal bool IsMirrored(Transform t)
    {
        var cp = Get<ConnectionPoints>();
        var axis = cp != null && cp.hingleAxis.LengthSquared() > 0f ? cp.hingleAxis : Vector3.UnitY;
        return Vector3.Dot(t.InverseTransformDirection(Vector3.UnitY), axis) < 0f;
    }

    /// <summary>Moves the target angle by one physics step and pulls the hinge there.</summary>
    internal void SteeringControl(float dt)
    {
        if (!isWork || !hJoint.IsAlive())
        {
            curAngle = 0f;
            return;
        }
        float step = factorRatation * turnRate * dt;
        curAngle -= step * inputRot;
        // Min then max rather than a clamp, so limits set out of order (a template's rotMin below -rotMax) hold at rotMax, not throw.
        if (!noLimit) curAngle = MathF.Min(MathF.Max(curAngle, -rotMin), rotMax);
        else if (curAngle >= 180f) curAngle = -180f;
        else if (curAngle <= -180f) curAngle = 180f;
        if (autoLeveling && inputRot == 0f && curAngle != 0f)
            curAngle = MathF.Abs(curAngle) <= step ? 0f : curAngle - MathF.Sign(curAngle) * step;
        hJoint.Spring = new JointSpring(spring, 0f, curAngle);
    }

    public void GetSettingBlock() => DrivingBlock.ShowSettings(BuildSettings(), Object);

    /// <summary>The steering block's settings with their captions, as the settings panel shows them.</summary>
    public UIgame.NumParametersInput BuildSettings()
    {
        var p = new UIgame.NumParametersInput
        {
            ButtonIdCell = idControl,
            ButtonInput_1 = rotLeft,
            nameButtonInput_1 = SettingText.Caption(29),
            ButtonInput_2 = rotRight,
            nameButtonInput_2 = SettingText.Caption(30),
            ButtonBool_1 = autoLeveling,
            nameButtonBool_1 = SettingText.Caption(31),
            slider_1_name = SettingText.Caption(32),
            slider_1_limits = [.. SpeedLimits],
            slider_1_value = factorRatation,
        };
        if (!noLimit)
        {
            p.slider_2_name = SettingText.Caption(33);
            p.slider_2_HoleNumbers = true;
            p.slider_2_limits = [.. TurnLimits];
            p.slider_2_value = rotMin;
            p.slider_3_name = SettingText.Caption(34);
            p.slider_3_HoleNumbers = true;
            p.slider_3_limits = [.. TurnLimits];
            p.slider_3_value = rotMax;
        }
        return p;
    }

    public void SetSettingBlock(UIgame.NumParametersInput parameters)
    {
        if (parameters == null) return;
        idControl = parameters.ButtonIdCell;
        rotLeft = parameters.ButtonInput_1;
        rotRight = parameters.ButtonInput_2;
        autoLeveling = parameters.ButtonBool_1;
        factorRatation = UIgame.NumParametersInput.InLimits(parameters.slider_1_value, SpeedLimits, "steering speed (slider_1_value)");
        // Kept in range also when noLimit hides these sliders, so a limit never reaches the hinge reversed.
        rotMin = ToAngle(UIgame.NumParametersInput.InLimits(parameters.slider_2_value, TurnLimits, "steering turn min (slider_2_value)"));
        rotMax = ToAngle(UIgame.NumParametersInput.InLimits(parameters.slider_3_value, TurnLimits, "steering turn max (slider_3_value)"));
    }

    /// <summary>A slider value as whole degrees, the fraction dropped (34.9 gives 34).</summary>
    private static int ToAngle(float v) => (int)MathF.Truncate(v);

    public UIgame.SaveLoadBlockSetting GetSaveBlock() => new()
    {
        ButtonIdCell = idControl,
        ButtonInput_1 = rotLeft,
        ButtonInput_2 = rotRight,
        ButtonBool_1 = autoLeveling,
        slider_1_value = factorRatation,
        slider_2_value = rotMin,
        slider_3_value = rotMax,
    };
}
