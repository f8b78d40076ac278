using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>The kind of mechanical block a <see cref="MechanicalControl"/> drives.</summary>
public enum TypeMechanical
{
    Spinning = 0,
    Suspension = 1,
    Slider = 2,
    Piston = 3,
    Decoupler = 4,
    Grabber = 5,
    Spring = 6,
}

/// <summary>
/// A mechanical block: a motor-driven spinner, a sprung suspension, a slider with a weak return spring, a driven
/// piston, a decoupler that lets go of the block it sits on, a grabber that takes hold of what is in front of it,
/// or one end of a spring link. It configures the joint joint assembly gave the block and drives it.
/// </summary>
public sealed partial class MechanicalControl : Component, IReversibleBehaviour
{
    /// <summary>Push a fired decoupler gets along its own negative x axis.</summary>
    public const float DecouplerPush = 250f;

    /// <summary>How long after a grab or release no new grab (and no automatic release) happens, seconds.</summary>
    public const float GrabberLock = 1f;

    /// <summary>How far in front of the grabber's face its reach box starts, along the block's negative x axis.</summary>
    public const float GrabberReach = 1.2f;

    /// <summary>Layers a grabber takes hold of: blocks and loose level objects.</summary>
    public const int GrabberMask = (1 << 9) | (1 << 14);

    public TypeMechanical typeMechanical;
    private HingeJoint? hJoint;
    private ConfigurableJoint? cJoint;
    private FixedJoint? fJoint;
    private bool isWork;
    private bool reverse;
    public bool modeOnOff;
    private bool On;
    private bool OnTemp;
    private bool grabberTemp;
    public IdControl idControl = IdControl._1;
    public TypeControl btnUse_1 = TypeControl.None;
    public TypeControl btnUse_2 = TypeControl.None;
    private float inputUse_1, inputUse_2;
    public bool autoGrabber;
    public int force = 250;
    private float timerConnect;
    private float pistonPos;
    public float factor = 1f;
    private float timeTime;
    private Transform? myTransform;
    private ButtonControl? btnCtrl;
    private Spring? spring;
    private Rigidbody? _body;

    public bool IsWorking => isWork;

    /// <summary>The piston's target: 0 retracted, 1 extended.</summary>
    public float PistonPos => pistonPos;

    /// <summary>The main input of this frame (0 or 1).</summary>
    public float InputUse => inputUse_1;

    /// <summary>On/off mode's latched state.</summary>
    public bool IsOn => On;

    /// <summary>The grabber's hold on a captured body, while it holds one.</summary>
    public FixedJoint? Hold => fJoint.IsAlive() ? fJoint : null;

    public HingeJoint? Hinge => hJoint.IsAlive() ? hJoint : null;

    public ConfigurableJoint? Slide => cJoint.IsAlive() ? cJoint : null;

    public bool SetWork
    {
        set
        {
            isWork = value;
            if (!Enabled) Enabled = true;
            if (!value)
            {
                pistonPos = 0f;
                if (typeMechanical == TypeMechanical.Grabber) ReleaseHold();
                if (typeMechanical == TypeMechanical.Spring) (spring ??= Get<Spring>())?.DestSpringJoint();
                return;
            }
            grabberTemp = On = OnTemp = false;
            timerConnect = 0f;
            hJoint = Get<HingeJoint>();
            if (hJoint != null)
            {
                hJoint.UseMotor = true;
                // At the top of its speed range a spinner turns faster than a body's default spin limit allows.
                var body = Get<Rigidbody>();
                if (body != null && typeMechanical == TypeMechanical.Spinning) body.MaxAngularVelocity = WheelControl.MaxSpin;
                return;
            }
            var joint = Get<ConfigurableJoint>();
            if (joint != null)
            {
                ConfigureSlide(joint);
                return;
            }
            if (typeMechanical != TypeMechanical.Spring) return;
            spring = Get<Spring>();
            if (spring == null) return;
            // An end without its partner takes no part in play.
            if (!spring.GetAttachmentPoint.IsAlive())
            {
                SceneObject.Destroy(Object);
                return;
            }
            spring.CreateSpringJoint(factor * 10f);
        }
    }

    /// <summary>A configurable joint slides along its x axis within 1 of where it was made, every turn locked.</summary>
    private void ConfigureSlide(ConfigurableJoint joint)
    {
        joint.AngularXMotion = joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Locked;
        joint.XMotion = ConfigurableJointMotion.Limited;
        joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.LinearLimit = new SoftJointLimit(1f, 0f, 0f);
        switch (typeMechanical)
        {
            case TypeMechanical.Piston:
                cJoint = joint;
                joint.EnableCollision = true;
                joint.XDrive = new JointDrive(1000f, 5f, 10000f);
                break;
            case TypeMechanical.Slider:
                joint.EnableCollision = true;
                joint.XDrive = new JointDrive(5f, 1f, 300f);
                break;
            case TypeMechanical.Suspension:
                joint.XDrive = new JointDrive(factor * 300f, 15f, 300f);
                break;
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
        timeTime = Time.Elapsed;
        ReadInput(Time.Delta);
        if (!isWork) return;
        if (inputUse_1 > 0f)
        {
            switch (typeMechanical)
            {
                case TypeMechanical.Decoupler:
                    Decouple();
                    break;
                case TypeMechanical.Grabber:
                    if (!grabberTemp && fJoint.IsAlive()) Release();
                    break;
                case TypeMechanical.Spring:
                    if (!modeOnOff) spring?.CompressSpring(true);
                    break;
            }
        }
        else
        {
            switch (typeMechanical)
            {
                case TypeMechanical.Grabber:
                    if (!grabberTemp && timerConnect <= timeTime && fJoint.IsAlive() && HeldColliderOff()) Release();
                    break;
                case TypeMechanical.Spring:
                    if (!modeOnOff) spring?.CompressSpring(false);
                    break;
            }
        }
        if (typeMechanical == TypeMechanical.Spring && modeOnOff && timerConnect <= timeTime && spring != null)
            spring.CompressSpring(On);
    }

    /// <summary>Reads the bound inputs and moves the piston target and the on/off latch.</summary>
    private void ReadInput(float dt)
    {
        var controls = DrivingBlock.Controls(ref btnCtrl, isWork, idControl);
        if (controls == null)
        {
            inputUse_1 = inputUse_2 = 0f;
            return;
        }
        inputUse_1 = controls.ReadInput(idControl, btnUse_1);
        inputUse_2 = controls.ReadInput(idControl, btnUse_2);
        if (typeMechanical == TypeMechanical.Piston)
        {
            float weight = dt * factor * 6f;
            if (modeOnOff) pistonPos = Toward(pistonPos, On ? 1f : 0f, weight);
            else if (pistonPos != inputUse_1) pistonPos = Toward(pistonPos, inputUse_1, weight);
        }
        if (inputUse_1 == 0f) grabberTemp = false;
        if (modeOnOff)
        {
            if (inputUse_1 > 0f && !OnTemp)
            {
                OnTemp = true;
                On = !On;
            }
            else if (inputUse_1 <= 0f)
            {
                OnTemp = false;
            }
        }
    }

    /// <summary>One step of linear interpolation toward the target, kept within [0, 1].</summary>
    private static float Toward(float from, float to, float weight)
    {
        float v = from + (to - from) * Math.Clamp(weight, 0f, 1f);
        // The last sliver counts as there, so a held piston reaches its end instead of creeping toward it.
        if (MathF.Abs(to - v) < 1e-4f) v = to;
        return Math.Clamp(v, 0f, 1f);
    }

    protected override void FixedUpdate()
    {
        if (!isWork) return;
        switch (typeMechanical)
        {
            case TypeMechanical.Spinning:
                if (!hJoint.IsAlive()) return;
                float velocity = force * factor;
                hJoint.Motor = new JointMotor(reverse ? -velocity : velocity, force, freeSpin: false);
                break;
            case TypeMechanical.Piston:
                if (cJoint.IsAlive()) cJoint.TargetPosition = new Vector3(pistonPos, 0f, 0f);
                break;
            case TypeMechanical.Grabber:
                TryGrab();
                break;
        }
    }

    /// <summary>Fires once: lets go of the block it sits on and pushes itself away along its own negative x axis.</summary>
    private void Decouple()
    {
        var joint = Get<FixedJoint>();
        if (joint == null) return;
        SceneObject.Destroy(joint);
        Enabled = false;
        Get<Rigidbody>()?.AddRelativeForce(new Vector3(-DecouplerPush, 0f, 0f), ForceMode.Force);
    }

    /// <summary>Takes hold of the first body in reach on the grabber's layers, when the input (or automatic capture) asks.</summary>
    private void TryGrab()
    {
        if (!(autoGrabber || inputUse_1 != 0f) || grabberTemp) return;
        if (timerConnect > timeTime || fJoint.IsAlive()) return;
        // The reach is measured from where the physics has the block now: the drawn pose trails it by up to a
        // step, and on a fast piston the reach box would then catch the grabber's own claws.
        var t = myTransform ?? Transform;
        var own = _body.IsAlive() ? _body : _body = Get<Rigidbody>();
        var position = own != null ? own.Position : t.Position;
        var rotation = own != null ? own.Rotation : t.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var centre = position - right * GrabberReach;
        if (!Physics.BoxCast(centre, new Vector3(0.1f, 0.2f, 0.2f), -right, out var hit, rotation, 0.1f, GrabberMask)) return;
        var target = hit.Collider.Object;
        var body = hit.Rigidbody;
        if (target.Layer == 0 || !body.IsAlive()) return;
        fJoint = Object.Add<FixedJoint>();
        fJoint.ConnectedBody = body;
        grabberTemp = true;
        timerConnect = timeTime + GrabberLock;
    }

    private bool HeldColliderOff()
    {
        var body = fJoint!.ConnectedBody;
        var c = body.IsAlive() ? body.Get<Collider>() : null;
        return c == null || !c.Enabled;
    }

    private void Release()
    {
        ReleaseHold();
        grabberTemp = true;
        timerConnect = timeTime + GrabberLock;
    }

    private void ReleaseHold()
    {
        if (fJoint.IsAlive()) SceneObject.Destroy(fJoint);
        fJoint = null;
    }
}
