using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// How a flight block flies: a rotor spins on its hinge and pulls along its own x axis while its input is held, a
/// propeller turns its own spin into thrust, a wing pushes back against motion across its plane, ballast weighs
/// what its setting says, and a balloon rises on a rope tied to the block it sits on, and bursts when it is hit.
/// </summary>
public sealed partial class FlyingControl
{
    /// <summary>Rotor pull per unit of input and factor, in acceleration (so a heavier rotor pulls more).</summary>
    public int tractionForce = 73;

    /// <summary>The rotor's spin torque per unit of run-up, about its own x axis.</summary>
    public const float RotorTorque = 2f;

    /// <summary>The rotor's spin limit, radians per second.</summary>
    public const float RotorMaxSpin = 15f;

    /// <summary>Angular drag that brakes a rotor whose input has run down, until it turns slower than 0.1.</summary>
    public const float RotorBrakeDrag = 5f;

    /// <summary>How fast a rotor runs up toward its input and down again, per second.</summary>
    public const float RunUpRate = 5f;

    /// <summary>A wing's push per square unit of speed across its plane.</summary>
    public const float WingPush = 0.25f;

    /// <summary>A balloon's lift per unit of its factor.</summary>
    public const float BalloonLift = 10f;

    /// <summary>The rope's spring strength.</summary>
    public const float RopeSpring = 100f;

    /// <summary>The rope model of a balloon: a child at the balloon's tie point, its length along its own z.</summary>
    public Transform? balloonRope;

    private float factorTemp = 1f;
    private float inputRot;
    private float curRate;
    private bool flyingOn;
    private bool flyingOnTemp;
    private SpringJoint? sJoint;
    private Transform? attachmentPoint;
    /// <summary>Where the rope is tied, in the frame of the body it is tied to.</summary>
    private Vector3 tiePoint;
    private Transform? myTransform;
    private Rigidbody? myRigidbody;
    private ButtonControl? btnCtrl;
    private Vector3 lastRot;
    /// <summary>The balloon burst in this play run; it comes back when play stops.</summary>
    private bool burst;

    /// <summary>The rotor's run-up: 0 idle, 1 at full spin.</summary>
    public float CurRate => curRate;

    /// <summary>The rotor's input of this frame (0 or 1).</summary>
    public float InputRot => inputRot;

    /// <summary>The propeller's thrust factor with the sign its orientation gives it.</summary>
    public float FactorTemp => factorTemp;

    /// <summary>The balloon's rope joint in play, if it has one.</summary>
    public SpringJoint? Rope => sJoint.IsAlive() ? sJoint : null;

    /// <summary>The body a balloon is tied to in play.</summary>
    public Transform? AttachmentPoint => attachmentPoint.IsAlive() ? attachmentPoint : null;

    public bool SetWork
    {
        set
        {
            isWork = value;
            if (!value)
            {
                attachmentPoint = null;
                sJoint = null;
                ShowRope(false);
                // A balloon that burst in play is part of the vehicle again when building resumes.
                if (burst) Object.SetActive(true);
                burst = false;
                return;
            }
            myRigidbody = Get<Rigidbody>();
            flyingOn = flyingOnTemp = false;
            curRate = 0f;
            switch (typeFlying)
            {
                case TypeFlying.Flying:
                    if (myRigidbody != null) myRigidbody.MaxAngularVelocity = RotorMaxSpin;
                    break;
                case TypeFlying.Balloon:
                    TieRope();
                    if (myRigidbody != null) myRigidbody.Drag = 1f;
                    break;
                case TypeFlying.Balast:
                    if (myRigidbody != null) myRigidbody.Mass = factor;
                    break;
            }
        }
    }

    /// <summary>A balloon takes the spring joint play start gave it as its rope, tied where it sat.</summary>
    private void TieRope()
    {
        sJoint = Get<SpringJoint>();
        if (sJoint == null) return;
        sJoint.Spring = RopeSpring;
        sJoint.MaxDistance = ropeLength;
        var tied = sJoint.ConnectedBody;
        attachmentPoint = tied.IsAlive() ? tied.Transform : null;
        if (attachmentPoint != null) tiePoint = attachmentPoint.InverseTransformPoint((myTransform ?? Transform).Position);
        ShowRope(attachmentPoint != null);
    }

    private void ShowRope(bool shown)
    {
        if (!balloonRope.IsAlive()) return;
        balloonRope.Object.SetActive(shown);
        if (!shown) balloonRope.LocalScale = new Vector3(1f, 1f, 0f);
    }

    /// <summary>
    /// A hit on the block: a working balloon bursts, vanishes and pops with the block's first work sound. Any
    /// other block, and a balloon while building, takes no notice.
    /// </summary>
    public void ExplosionBurst()
    {
        if (!isWork || typeFlying != TypeFlying.Balloon) return;
        isWork = false;
        burst = true;
        Object.SetActive(false);
        var block = Get<ConnectionPoints>();
        var ui = UIgame.scr;
        if (block != null && block.sndWorkBlock.Length > 0 && ui.IsAlive()) ui.SndActionPlay(block.sndWorkBlock[0]);
    }

    protected override void Start()
    {
        myTransform = Transform;
        btnCtrl = ButtonControl.scr;
        factorTemp = factor;
    }

    protected override void Update()
    {
        ReadInput();
        float dt = Time.Delta;
        switch (typeFlying)
        {
            case TypeFlying.Flying when isWork:
                if (modeOn && flyingOn) inputRot = 1f;
                float target = autoRotation ? 1f : inputRot;
                curRate = Math.Clamp(curRate + (target - curRate) * Math.Clamp(dt * RunUpRate, 0f, 1f), 0f, 1f);
                break;
            case TypeFlying.Balloon when isWork:
                DrawRope();
                break;
            case TypeFlying.Propeller when !isWork:
                TrackOrientation();
                break;
        }
    }

    /// <summary>The rotor's input: its bound button while its control set is selected, latched in on/off mode.</summary>
    private void ReadInput()
    {
        var controls = DrivingBlock.Controls(ref btnCtrl, isWork, idControl);
        if (controls == null || autoRotation || typeFlying != TypeFlying.Flying)
        {
            inputRot = 0f;
            return;
        }
        inputRot = controls.ReadInput(idControl, takeOff);
        if (!modeOn) return;
        if (inputRot > 0f && !flyingOnTemp)
        {
            flyingOnTemp = true;
            flyingOn = !flyingOn;
        }
        else if (inputRot <= 0f)
        {
            flyingOnTemp = false;
        }
        if (flyingOn) inputRot = 1f;
    }

    /// <summary>Stretches the rope model from the balloon to where it is tied.</summary>
    private void DrawRope()
    {
        if (!balloonRope.IsAlive() || !attachmentPoint.IsAlive()) return;
        var tie = attachmentPoint.TransformPoint(tiePoint);
        float distance = Vector3.Distance(balloonRope.Position, tie);
        balloonRope.LocalScale = new Vector3(1f, 1f, distance);
        balloonRope.LookAt(tie);
    }

    /// <summary>
    /// While building, a propeller's thrust takes its sign from the way it faces: reversed when the world's forward
    /// reaches more than 1.5 along the block's own z axis, measured from the block itself, so the result does not
    /// depend on where on the build area the vehicle stands.
    /// </summary>
    private void TrackOrientation()
    {
        var t = myTransform ?? Transform;
        var e = t.LocalEulerAngles;
        if (e == lastRot) return;
        lastRot = e;
        factorTemp = factor;
        var local = t.InverseTransformPoint(t.Position + Vector3.UnitZ);
        if (MathF.Abs(local.Z) > 1.5f) factorTemp = -factorTemp;
    }

    protected override void FixedUpdate()
    {
        if (!isWork) return;
        var body = myRigidbody;
        if (!body.IsAlive() || body.IsKinematic) return;
        switch (typeFlying)
        {
            case TypeFlying.Flying:
                if (MathF.Abs(curRate) > 0.1f)
                {
                    float s = revers ? 1f : -1f;
                    float a = autoRotation ? 1f : inputRot;
                    body.AngularDrag = 0f;
                    body.AddRelativeTorque(new Vector3(RotorTorque * s * curRate, 0f, 0f), ForceMode.Force);
                    body.AddRelativeForce(new Vector3(s * a * tractionForce * factor, 0f, 0f), ForceMode.Acceleration);
                }
                else
                {
                    body.AngularDrag = body.AngularVelocity.Length() > 0.1f ? RotorBrakeDrag : 0.1f;
                }
                break;
            case TypeFlying.Propeller:
                body.AddForce(body.AngularVelocity * factorTemp, ForceMode.Force);
                break;
            case TypeFlying.Wing:
                var local = Vector3.Transform(-body.Velocity, Quaternion.Inverse(body.Rotation));
                float f = local.Z;
                body.AddRelativeForce(new Vector3(0f, 0f, f * MathF.Abs(f) * WingPush), ForceMode.Force);
                break;
            case TypeFlying.Balloon:
                body.AddForce(new Vector3(0f, BalloonLift * factor, 0f), ForceMode.Force);
                break;
        }
    }
}
