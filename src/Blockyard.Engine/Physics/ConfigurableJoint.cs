/*
 * Turns the per-axis motion settings into at most three solver constraints: one for position, one
 * for rotation and a servo that carries the x drive. Changing a motion, the limit or the secondary
 * axis queues the whole joint to be made again once it has a world, while drive and target changes
 * go to the live servo through ApplySettings. Build picks the constraints by counting the unlocked
 * axes and finishes with ApplySettings. OnUnbuilt drops the references, so code that reads a
 * constraint must allow for null or an invalid handle. When a welded group holds both ends,
 * Position is worked out from the held pose instead.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Blockyard.Engine;

/// <summary>
/// A joint whose freedom is chosen per axis. The joint frame's x is <see cref="Joint.Axis"/> and its y is
/// <see cref="SecondaryAxis"/>, both in this object's frame. Supported: all linear axes locked, or one free or
/// limited (a slider, within ±<see cref="LinearLimit"/>), or two or three free; angular axes all locked, one free,
/// or all free. The x drive is a spring toward <see cref="TargetPosition"/>.x along the joint's x axis; positive
/// moves this body along +x relative to the connected one.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    private ConfigurableJointMotion _x, _y, _z, _ax, _ay, _az;
    private SoftJointLimit _linearLimit = new(0f);
    private JointDrive _xDrive;
    private Vector3 _targetPosition;
    private Vector3 _secondaryAxis = Vector3.UnitY;

    /// <summary>
    /// Stays null when all three linear axes are unlocked, since nothing then restricts position.
    /// </summary>
    private Constraint? _linear;
    /// <summary>
    /// Stays null when two or three angular axes are unlocked.
    /// </summary>
    private Constraint? _angular;
    private LinearAxisServo? _servo;

    public ConfigurableJointMotion XMotion { get => _x; set { _x = value; Rebuild(); } }
    public ConfigurableJointMotion YMotion { get => _y; set { _y = value; Rebuild(); } }
    public ConfigurableJointMotion ZMotion { get => _z; set { _z = value; Rebuild(); } }
    public ConfigurableJointMotion AngularXMotion { get => _ax; set { _ax = value; Rebuild(); } }
    public ConfigurableJointMotion AngularYMotion { get => _ay; set { _ay = value; Rebuild(); } }
    public ConfigurableJointMotion AngularZMotion { get => _az; set { _az = value; Rebuild(); } }

    public Vector3 SecondaryAxis { get => _secondaryAxis; set { _secondaryAxis = value; Rebuild(); } }

    public SoftJointLimit LinearLimit { get => _linearLimit; set { _linearLimit = value; Rebuild(); } }

    public JointDrive XDrive
    {
        get => _xDrive;
        // Before the joint is built the value is only stored; Build ends with ApplySettings, which
        // picks it up.
        set { _xDrive = value; if (Built) { ApplySettings(); WakeBodies(); } }
    }

    /// <summary>Target offset of this body from the built pose, in the joint frame; the x drive pulls toward x.</summary>
    public Vector3 TargetPosition
    {
        get => _targetPosition;
        set
        {
            // An unchanged target returns early, so code that sets it every frame does not keep
            // waking the bodies.
            if (_targetPosition == value) return;
            _targetPosition = value;
            if (Built) { ApplySettings(); WakeBodies(); }
        }
    }

    /// <summary>Offset of this body from the built pose along the joint's x axis.</summary>
    public float Position
    {
        get
        {
            World?.Sync();
            if (_servo != null && _servo.IsValid) return _servo.Position;
            if (_linear is PointOnLine pl && pl.IsValid) return pl.Distance;
            // Held by a welded group: where along the x axis it was locked.
            if (HeldPose() is not { } held || BuiltBody == null) return 0f;
            var x = Vector3.Normalize(Vector3.Transform(HingeJoint.SafeAxis(Axis), PhysicsWorld.PoseOf(BuiltBody).rotation));
            // The gap between the two anchors, projected on x: an anchor 0.3 further along x than
            // the connected one gives 0.3, and any sideways gap drops out.
            return Vector3.Dot(held.anchor - held.connectedAnchor, x);
        }
    }

    internal override void Build(World world, JBody b1, JBody b2, Vector3 anchorWorld, Vector3 connectedAnchorWorld)
    {
        var rot = BuildRotation;
        var xAxis = Vector3.Normalize(Vector3.Transform(HingeJoint.SafeAxis(Axis), rot));
        var yRaw = Vector3.Transform(HingeJoint.SafeAxis(_secondaryAxis), rot);
        // Takes out the part of y that lies along x, so the frame is square even if the given axes
        // are not: with x (1,0,0) and y (0.6,0.8,0), this leaves (0,0.8,0), normalized to (0,1,0).
        // Parallel axes leave almost nothing, and normalizing that would give NaN, hence the
        // fallback.
        var yAxis = yRaw - Vector3.Dot(yRaw, xAxis) * xAxis;
        yAxis = yAxis.LengthSquared() > 1e-8f ? Vector3.Normalize(yAxis) : Perpendicular(xAxis);
        var zAxis = Vector3.Cross(xAxis, yAxis);
        // The three arrays share the order x, y, z, so an index found among the motions also picks
        // the matching axis.
        var axes = new[] { xAxis, yAxis, zAxis };
        var linear = new[] { _x, _y, _z };
        var angular = new[] { _ax, _ay, _az };
        var a = anchorWorld.ToJitter();
        var ca = connectedAnchorWorld.ToJitter();

        int freeLinear = linear.Count(m => m != ConfigurableJointMotion.Locked);
        if (freeLinear == 0)
        {
            var bs = world.CreateConstraint<BallSocket>(b1, b2);
            bs.Initialize(a);
            _linear = bs;
        }
        else if (freeLinear == 1)
        {
            int i = Array.FindIndex(linear, m => m != ConfigurableJointMotion.Locked);
            // The sign of the limit is ignored, so -0.5 means ±0.5; a non-finite limit becomes 0,
            // a range of no width.
            float l = MathF.Abs(float.IsFinite(_linearLimit.Limit) ? _linearLimit.Limit : 0f);
            var limit = linear[i] == ConfigurableJointMotion.Limited ? new Jitter2.Dynamics.Constraints.LinearLimit(-l, l)
                : Jitter2.Dynamics.Constraints.LinearLimit.Full;
            var pl = world.CreateConstraint<PointOnLine>(b1, b2);
            pl.Initialize(axes[i].ToJitter(), ca, a, limit);
            _linear = pl;
        }
        else if (freeLinear == 2)
        {
            // With two axes unlocked exactly one is locked, so the search cannot fail. That axis
            // is the plane's normal, and the 0 to 0 range keeps the anchor in the plane.
            int locked = Array.FindIndex(linear, m => m == ConfigurableJointMotion.Locked);
            var pp = world.CreateConstraint<PointOnPlane>(b1, b2);
            pp.Initialize(axes[locked].ToJitter(), ca, a, new Jitter2.Dynamics.Constraints.LinearLimit(0f, 0f));
            _linear = pp;
            if (linear.Any(m => m == ConfigurableJointMotion.Limited))
                Log.Once($"cfg-limit2-{Object.Id}", LogLevel.Warning, $"Configurable joint on '{Name}': limits on two linear axes at once are not kept; they move freely.");
        }
        if (_linear != null) Track(_linear);

        int freeAngular = angular.Count(m => m != ConfigurableJointMotion.Locked);
        if (freeAngular == 0)
        {
            var fa = world.CreateConstraint<FixedAngle>(b1, b2);
            fa.Initialize();
            World!.SoftenWeld(fa, b1, b2);
            _angular = fa;
        }
        else if (freeAngular == 1)
        {
            int i = Array.FindIndex(angular, m => m != ConfigurableJointMotion.Locked);
            var ha = world.CreateConstraint<HingeAngle>(b1, b2);
            ha.Initialize(axes[i].ToJitter(), AngularLimit.Full);
            _angular = ha;
        }
        else if (freeAngular == 2)
        {
            Log.Once($"cfg-ang2-{Object.Id}", LogLevel.Warning, $"Configurable joint on '{Name}': two free angular axes are not supported; all three turn freely.");
        }
        if (_angular != null) Track(_angular);

        // Made even when the drive is off, because Position reads the servo and a drive set later
        // reaches it without a rebuild.
        if (_x != ConfigurableJointMotion.Locked)
        {
            _servo = world.CreateConstraint<LinearAxisServo>(b1, b2);
            _servo.Initialize(xAxis.ToJitter(), ca, a, 0f);
            Track(_servo);
        }
        // Must come after the servo is made, or the stored drive and target would not reach it.
        ApplySettings();
    }

    private static Vector3 Perpendicular(Vector3 v)
    {
        var c = Vector3.Cross(v, Vector3.UnitY);
        // A v along y makes the first cross product vanish; (0,1,0) then crosses with z to give
        // (1,0,0).
        if (c.LengthSquared() < 1e-6f) c = Vector3.Cross(v, Vector3.UnitZ);
        return Vector3.Normalize(c);
    }

    internal override void ApplySettings()
    {
        if (_servo == null || !_servo.IsValid) return;
        float k = Finite(_xDrive.PositionSpring), c = Finite(_xDrive.PositionDamper);
        float f = Finite(_xDrive.MaximumForce);
        // Off when spring and damper are both non-positive, or when the force is. A damper alone
        // keeps the servo on: k = 0 makes the bias 0, so there is no pull toward the target. Zero
        // force silences the servo but leaves it in place for Position.
        if (k <= 0f && c <= 0f || f <= 0f)
        {
            _servo.MaximumForce = 0f;
            return;
        }
        (_servo.Softness, _servo.Bias) = SpringTerms(MathF.Max(0f, k), MathF.Max(0f, c));
        _servo.MaximumForce = f;
        float target = Finite(_targetPosition.X);
        if (_x == ConfigurableJointMotion.Limited)
        {
            float l = MathF.Abs(Finite(_linearLimit.Limit));
            // Keeps the spring from pulling toward a point beyond the stop: a target of 2 with a
            // limit of 0.5 becomes 0.5.
            target = Math.Clamp(target, -l, l);
        }
        _servo.TargetPosition = target;
    }

    internal override void OnUnbuilt()
    {
        _linear = _angular = null;
        _servo = null;
    }

    /// <summary>
    /// Must return one substep's impulse in world space: Sample sums it over the step and
    /// CurrentForce scales it by the inverse substep time.
    /// </summary>
    internal override Vector3 LinearImpulse()
    {
        var sum = _linear is BallSocket { IsValid: true } bs ? bs.Impulse.ToNumerics() : Vector3.Zero;
        // The x drive pushes along its axis (signed, on this body).
        if (_servo is { IsValid: true } servo && servo.Impulse != 0f)
            sum += Vector3.Normalize(servo.Axis.ToNumerics()) * servo.Impulse;
        return sum;
    }

    /// <summary>
    /// A null constraint matches neither type and gives zero.
    /// </summary>
    internal override Vector3 AngularImpulse() => _angular switch
    {
        FixedAngle fa => Angular(fa),
        HingeAngle ha => Angular(ha),
        _ => Vector3.Zero,
    };
}
