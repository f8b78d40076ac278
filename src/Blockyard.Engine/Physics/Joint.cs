using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Blockyard.Engine;

/// <summary>
/// A joint from the rigid body on this object to <see cref="ConnectedBody"/> (the world when null). It is made,
/// holding the pose the two bodies have then, at the next physics step or query after it is set up. Anchor and
/// axis are in this object's frame. A joint whose reaction exceeds <see cref="BreakForce"/> or
/// <see cref="BreakTorque"/> in a step is destroyed and its object told through OnJointBreak. The two bodies do not
/// collide with each other unless <see cref="EnableCollision"/> is set.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitX;
    private Vector3 _connectedAnchor;
    private bool _autoConfigureConnectedAnchor = true;
    private bool _enableCollision;
    private float _breakForce = float.PositiveInfinity;
    private float _breakTorque = float.PositiveInfinity;

    internal readonly List<Constraint> Parts = new();
    internal PhysicsWorld? World { get; set; }
    internal bool Built { get; set; }
    /// <summary>In the world's list of joints whose load is read each substep.</summary>
    internal bool Listed { get; set; }
    /// <summary>The mark of the last look at the groups that gathered this joint (so it is gathered once).</summary>
    internal long GatheredMark;
    internal bool Queued { get; set; }
    internal bool Broken { get; set; }
    internal Rigidbody? BuiltBody { get; set; }
    internal Rigidbody? BuiltConnected { get; set; }
    /// <summary>The solver bodies while built: the connected one (or the world) and this object's.</summary>
    internal JBody? Body1 { get; set; }
    internal JBody? Body2 { get; set; }
    internal bool PairIgnored { get; set; }
    /// <summary>Sums of the substep impulses over the current step, world space.</summary>
    internal Vector3 StepLinear, StepAngular;
    /// <summary>Both ends are in one welded group: the group holds them, the joint has no solver parts.</summary>
    internal bool Inside { get; set; }
    /// <summary>Read every substep: breakable, or pulling on a welded group (its share of the welds' load).</summary>
    internal bool Sampled { get; set; }
    /// <summary>The rotation of this object's body when the solver parts were made (the frame of the axis).</summary>
    internal Quaternion BuildRotation { get; set; } = Quaternion.Identity;
    /// <summary>
    /// The pose the joint holds, kept from when it was first made: this body's pose in the connected body's frame
    /// (the world's without one), and the two anchors in their bodies' frames. A joint the world makes again
    /// because its bodies changed solver bodies is made at this pose, so hinge angles and limits keep their zero.
    /// </summary>
    internal bool HasReference { get; set; }
    internal Vector3 RefPosition, RefAnchor, RefConnectedAnchor;
    internal Quaternion RefRotation = Quaternion.Identity;

    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set { _connectedBody = value; Rebuild(); }
    }

    public Vector3 Anchor
    {
        get => _anchor;
        set { _anchor = value; Rebuild(); }
    }

    public Vector3 Axis
    {
        get => _axis;
        set { _axis = value; Rebuild(); }
    }

    /// <summary>The anchor in the connected body's frame (world frame without one); placed automatically unless told otherwise.</summary>
    public Vector3 ConnectedAnchor
    {
        get => _connectedAnchor;
        set { _connectedAnchor = value; Rebuild(); }
    }

    public bool AutoConfigureConnectedAnchor
    {
        get => _autoConfigureConnectedAnchor;
        set { _autoConfigureConnectedAnchor = value; Rebuild(); }
    }

    public bool EnableCollision
    {
        get => _enableCollision;
        set { _enableCollision = value; Rebuild(); }
    }

    /// <summary>Reaction force in N above which the joint breaks (never by default).</summary>
    public float BreakForce
    {
        get => _breakForce;
        set { _breakForce = float.IsNaN(value) ? float.PositiveInfinity : value; Breakable = float.IsFinite(_breakForce) || float.IsFinite(_breakTorque); Interlocked.Increment(ref BreakLimits); }
    }

    /// <summary>Reaction torque in N·m above which the joint breaks (never by default).</summary>
    public float BreakTorque
    {
        get => _breakTorque;
        set { _breakTorque = float.IsNaN(value) ? float.PositiveInfinity : value; Breakable = float.IsFinite(_breakForce) || float.IsFinite(_breakTorque); Interlocked.Increment(ref BreakLimits); }
    }

    internal bool Breakable { get; private set; }

    /// <summary>Counts changes of any joint's break force or torque (the load model keeps its welds' limits until it changes).</summary>
    internal static int BreakLimits;

    /// <summary>Adds the last substep's impulses to the step's sums (breakable joints only).</summary>
    internal virtual void Sample()
    {
        StepLinear += LinearImpulse();
        StepAngular += AngularImpulse();
    }

    /// <summary>Force the joint applied to hold this body in the last substep, world space (N); a weld inside a
    /// welded group reads its estimated load over the last step.</summary>
    public Vector3 CurrentForce => Built && World != null ? LinearImpulse() * World.InverseSubstepDt : Vector3.Zero;

    /// <summary>Torque the joint applied to this body in the last substep, world space (N·m).</summary>
    public Vector3 CurrentTorque => Built && World != null ? AngularImpulse() * World.InverseSubstepDt : Vector3.Zero;

    /// <summary>Wakes both bodies (a changed drive does not wake them by itself).</summary>
    protected void WakeBodies()
    {
        Body1?.SetActivationState(true);
        Body2?.SetActivationState(true);
    }

    protected static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    /// <summary>Marks the joint to be made again from the current poses.</summary>
    protected void Rebuild()
    {
        if (World == null) return;
        World.QueueJoint(this);
    }

    /// <summary>Pushes live settings (motors, springs, targets) into the solver.</summary>
    internal virtual void ApplySettings() { }

    /// <summary>Makes the solver parts between <paramref name="b1"/> (connected, or the world) and <paramref name="b2"/> (this body).</summary>
    internal abstract void Build(World world, JBody b1, JBody b2, Vector3 anchorWorld, Vector3 connectedAnchorWorld);

    /// <summary>The solver parts are gone (joint removed or one of its bodies left the world).</summary>
    internal virtual void OnUnbuilt() { }

    internal abstract Vector3 LinearImpulse();

    internal abstract Vector3 AngularImpulse();

    /// <summary>World point of the connected anchor, fixing it in the connected frame the first time.</summary>
    internal Vector3 ResolveConnectedAnchor(Vector3 anchorWorld)
    {
        var c = _connectedBody;
        if (_autoConfigureConnectedAnchor)
        {
            _connectedAnchor = c != null ? c.Transform.InverseTransformPoint(anchorWorld) : anchorWorld;
            return anchorWorld;
        }
        return c != null ? c.Transform.TransformPoint(_connectedAnchor) : _connectedAnchor;
    }

    internal void Track(Constraint c) => Parts.Add(c);

    /// <summary>
    /// For a joint whose two ends are held by one welded group (no solver parts): this body's turn from the pose
    /// the joint was made at (world frame), and both anchors now. Null when the joint is not held so.
    /// </summary>
    internal (Quaternion turn, Vector3 anchor, Vector3 connectedAnchor)? HeldPose()
    {
        if (!Built || !Inside || !HasReference || BuiltBody == null || World == null) return null;
        var (op, oq) = PhysicsWorld.PoseOf(BuiltBody);
        var (cp, cq) = BuiltConnected != null ? PhysicsWorld.PoseOf(BuiltConnected) : (Vector3.Zero, Quaternion.Identity);
        var turn = Quaternion.Normalize(oq * Quaternion.Conjugate(Quaternion.Normalize(cq * RefRotation)));
        return (turn, op + Vector3.Transform(RefAnchor, oq), cp + Vector3.Transform(RefConnectedAnchor, cq));
    }

    /// <summary>World-space impulse of a ball socket or linear constraint in the last substep.</summary>
    protected static Vector3 Linear(BallSocket? b) => b != null && b.IsValid ? b.Impulse.ToNumerics() : Vector3.Zero;

    // The solver's angular parts keep the impulse on the connected body; the joint reports what it gives this one,
    // as its force does.
    protected static Vector3 Angular(FixedAngle? fa)
        => fa != null && fa.IsValid ? -JVector.TransposedTransform(fa.Data.AccumulatedImpulse, fa.Data.Jacobian).ToNumerics() : Vector3.Zero;

    protected static Vector3 Angular(HingeAngle? ha)
        => ha != null && ha.IsValid ? -JVector.Transform(ha.Data.AccumulatedImpulse, ha.Data.Jacobian).ToNumerics() : Vector3.Zero;

    /// <summary>Soft-constraint terms that make a spring of stiffness k and damper c (Catto's form, per substep).</summary>
    internal (float softness, float bias) SpringTerms(float k, float c)
    {
        float h = World!.SubstepDt, t = World.StepDt;
        float denom = c + h * k;
        if (!(denom > 0f)) return (1e6f, 0f);
        float softness = 1f / denom;
        return (softness, t * k * softness);
    }

    protected internal override void OnEnable() => Object.Runtime.Physics.QueueJoint(this);

    protected internal override void OnDisable() => Object.Runtime.Physics.RemoveJoint(this);

    protected internal override void OnDestroyRequested() => Object.Runtime.Physics.RemoveJoint(this);
}
