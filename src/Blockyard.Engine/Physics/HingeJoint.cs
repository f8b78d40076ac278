using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Blockyard.Engine;

/// <summary>
/// Lets this body turn about <see cref="Joint.Axis"/> through <see cref="Joint.Anchor"/> relative to the connected
/// body. Angles are in degrees, measured from the pose at which the joint was made; positive turns this body
/// about +axis (right-hand rule). A motor drives the turning speed, a spring pulls toward a target angle, limits
/// bound the angle.
/// </summary>
public sealed class HingeJoint : Joint
{
    private JointMotor _motor;
    private JointSpring _spring;
    private JointLimits _limits;
    private bool _useMotor, _useSpring, _useLimits;
    private JHinge? _hinge;
    private TwistServo? _servo;

    public bool UseMotor
    {
        get => _useMotor;
        set { if (_useMotor == value) return; _useMotor = value; Push(); }
    }

    public JointMotor Motor
    {
        get => _motor;
        set { _motor = value; Push(); }
    }

    public bool UseSpring
    {
        get => _useSpring;
        set { if (_useSpring == value) return; _useSpring = value; Push(); }
    }

    public JointSpring Spring
    {
        get => _spring;
        set { _spring = value; Push(); }
    }

    public bool UseLimits
    {
        get => _useLimits;
        set { if (_useLimits == value) return; _useLimits = value; Push(); }
    }

    public JointLimits Limits
    {
        get => _limits;
        set { _limits = value; Push(); }
    }

    /// <summary>Current angle in degrees, -180..180.</summary>
    public float Angle
    {
        get
        {
            World?.Sync();
            if (_hinge != null && _hinge.HingeAngle.IsValid) return (float)_hinge.HingeAngle.Angle.Degree;
            // Held by a welded group: the angle it was locked at, from the pose the hinge was made at.
            if (HeldPose() is not { } held || BuiltBody == null) return 0f;
            var axis = Vector3.Normalize(Vector3.Transform(SafeAxis(Axis), PhysicsWorld.PoseOf(BuiltBody).rotation));
            var t = held.turn;
            float angle = 2f * MathF.Atan2(Vector3.Dot(new Vector3(t.X, t.Y, t.Z), axis), t.W) * Mathf.Rad2Deg;
            return angle > 180f ? angle - 360f : angle < -180f ? angle + 360f : angle;
        }
    }

    /// <summary>Turning speed of this body relative to the connected one about the axis, degrees per second.</summary>
    public float Velocity
    {
        get
        {
            World?.Sync();
            if (Body1 == null || Body2 == null || !Built || BuiltBody == null) return 0f;
            var axis = Vector3.Normalize(Vector3.Transform(SafeAxis(Axis), PhysicsWorld.PoseOf(BuiltBody).rotation));
            var w = (Body2.AngularVelocity - Body1.AngularVelocity).ToNumerics();
            return Vector3.Dot(w, axis) * Mathf.Rad2Deg;
        }
    }

    internal static Vector3 SafeAxis(Vector3 axis)
        => axis.LengthSquared() > 1e-12f && JitterConvert.IsFinite(axis) ? Vector3.Normalize(axis) : Vector3.UnitX;

    internal override void Build(World world, JBody b1, JBody b2, Vector3 anchorWorld, Vector3 connectedAnchorWorld)
    {
        if (Axis.LengthSquared() < 1e-12f)
            Log.Warn($"Hinge on '{Name}' has no axis; it turns about its own x axis.");
        var axisWorld = Vector3.Normalize(Vector3.Transform(SafeAxis(Axis), BuildRotation));
        _hinge = new JHinge(world, b1, b2, anchorWorld.ToJitter(), axisWorld.ToJitter(), LimitNow(),
            Jitter2.Dynamics.Constraints.JointDrive.Motor);
        Track(_hinge.BallSocket);
        Track(_hinge.HingeAngle);
        Track(_hinge.Motor!);
        _servo = world.CreateConstraint<TwistServo>(b1, b2);
        _servo.Initialize(axisWorld.ToJitter(), JAngle.FromDegree(0f));
        Track(_servo);
        ApplySettings();
    }

    private AngularLimit LimitNow()
    {
        if (!_useLimits) return AngularLimit.Full;
        float min = Math.Clamp(_limits.Min, -180f, 180f), max = Math.Clamp(_limits.Max, -180f, 180f);
        if (!float.IsFinite(min) || !float.IsFinite(max)) return AngularLimit.Full;
        return AngularLimit.FromDegree(MathF.Min(min, max), MathF.Max(min, max));
    }

    private void Push()
    {
        if (!Built) return;
        ApplySettings();
        WakeBodies();
    }

    internal override void ApplySettings()
    {
        if (_hinge == null || !_hinge.HingeAngle.IsValid) return;
        var motor = _hinge.Motor!;
        float target = float.IsFinite(_motor.TargetVelocity) ? _motor.TargetVelocity * Mathf.Deg2Rad : 0f;
        float force = _useMotor && float.IsFinite(_motor.Force) ? MathF.Max(0f, _motor.Force) : 0f;
        if (_useMotor && _motor.FreeSpin && force > 0f && Body1 != null && Body2 != null)
        {
            // Free spin: the motor only drives toward the target speed, never holds a faster hinge back.
            float v = Velocity * Mathf.Deg2Rad;
            if (target >= 0f ? v >= target : v <= target) force = 0f;
        }
        motor.TargetVelocity = target;
        motor.MaximumTorque = force;
        // A motor or spring that does nothing is left out of the solve: a vehicle has many hinges.
        motor.IsEnabled = force > 0f;
        // A driven hinge keeps its bodies awake: the solver would not wake them for a new target.
        if (force > 0f && target != 0f) Body2?.SetActivationState(true);
        _hinge.HingeAngle.Limit = LimitNow();

        if (_servo != null && _servo.IsValid)
        {
            if (_useSpring)
            {
                // The game gives the spring per degree; the solver wants per radian.
                float k = MathF.Max(0f, Finite(_spring.Spring)) * Mathf.Rad2Deg;
                float c = MathF.Max(0f, Finite(_spring.Damper)) * Mathf.Rad2Deg;
                // Undamped, a stiff spring would correct its whole angle error in every substep, overshoot and
                // shake what it holds; a floor on the damper keeps the correction to one error per step.
                c = MathF.Max(c, k * World!.StepDt * (1f - World.SubstepDt / World.StepDt));
                (_servo.Softness, _servo.Bias) = SpringTerms(k, c);
                _servo.MaximumTorque = k > 0f || c > 0f ? float.PositiveInfinity : 0f;
                _servo.TargetAngle = JAngle.FromDegree(Math.Clamp(Finite(_spring.TargetPosition), -180f, 180f));
            }
            else if (_servo.MaximumTorque != 0f)
            {
                _servo.MaximumTorque = 0f;
            }
            _servo.IsEnabled = _useSpring && _servo.MaximumTorque > 0f;
        }
    }

    internal override Vector3 LinearImpulse() => _hinge != null ? Linear(_hinge.BallSocket) : Vector3.Zero;

    internal override Vector3 AngularImpulse() => _hinge != null ? Angular(_hinge.HingeAngle) : Vector3.Zero;

    internal override void OnUnbuilt()
    {
        _hinge = null;
        _servo = null;
    }
}
