using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Blockyard.Engine;

/// <summary>
/// Makes its object a rigid body moved by the physics step. Colliders on the object and on children without a
/// body of their own make up its shape; its centre of mass is the centre of their volume (<see cref="CenterOfMass"/>).
/// </summary>
public sealed class Rigidbody : Component
{
    private static int s_nextKey = 1;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _maxAngularVelocity = 7f;

    /// <summary>Stable number of this body for pair rules (joints, exempted pairs).</summary>
    internal int PairKey { get; } = s_nextKey++;
    internal JBody? Body { get; set; }
    internal PhysicsWorld? World { get; set; }
    internal List<Collider> Colliders { get; } = new();
    internal bool ShapesDirty
    {
        get => _shapesDirty;
        set { _shapesDirty = value; if (value) OwnInertiaKnown = false; }
    }
    private bool _shapesDirty;
    /// <summary>
    /// This body's inertia about its centre of mass in its own frame, from its solid colliders, as last worked out
    /// (for the mass and scale kept beside it); forgotten when its colliders change.
    /// </summary>
    internal Matrix4x4 OwnInertia;
    internal bool OwnInertiaKnown;
    internal float OwnInertiaMass;
    internal Vector3 OwnInertiaScale, OwnInertiaCentre;
    internal long SeenVersion { get; set; } = -1;
    internal bool Frozen { get; set; }
    /// <summary>Made dynamic since the world last looked whether it is within reach.</summary>
    internal bool ReachQueued { get; set; }
    /// <summary>Game code handed the solver a state this step; it is checked before the next solve.</summary>
    internal bool Suspect { get; set; }
    internal Vector3 PendingForce;
    internal Vector3 PendingTorque;
    internal bool HasPending;
    /// <summary>The force and torque being applied through the substeps of the current step.</summary>
    internal Vector3 StepForce, StepTorque;
    internal Vector3 PrevPosition, CurPosition;
    internal Quaternion PrevRotation = Quaternion.Identity, CurRotation = Quaternion.Identity;
    internal float DampingDt = -1f;

    /// <summary>The welded group this body is solved in (its <see cref="Body"/> is then the group's), or null.</summary>
    internal WeldCluster? Cluster;
    /// <summary>Index in the group's member list.</summary>
    internal int ClusterIndex;
    /// <summary>The mark of the last search through its group's welds that reached it.</summary>
    internal int SearchMark;
    /// <summary>
    /// This body's pose (its object's origin) in the frame of its solver body. The solver body sits at the centre of
    /// mass, so for a body of its own this is minus <see cref="CentreOffset"/> without a turn; in a group, the
    /// block's place in the group's frame.
    /// </summary>
    internal Vector3 LocalPosition;
    internal Quaternion LocalRotation = Quaternion.Identity;
    /// <summary>A pose game code gave a grouped body; it is taken when the group is made again.</summary>
    internal (Vector3 position, Quaternion rotation)? PoseOverride;
    /// <summary>Impulses given by game code since the last step (their share of the welds' load).</summary>
    internal Vector3 FrameImpulse, FrameMoment;
    /// <summary>What acted on this body from outside its group during the step (the welds' load estimate).</summary>
    internal Vector3 LoadImpulse;
    /// <summary>The turning those outside impulses gave, about the group's centre of mass (N·m·s).</summary>
    internal Vector3 LoadMoment;
    /// <summary>This body's own inertia about its origin, turned into the frame of its group's solver body (fixed while the group lasts).</summary>
    internal Matrix4x4 GroupInertia;
    /// <summary>The centre of mass from the origin, along the body's own axes (object scale included).</summary>
    internal Vector3 CentreOffset;
    /// <summary>The centre of mass in the frame of its solver body (zero for a body of its own).</summary>
    internal Vector3 LocalCentre => LocalPosition + Vector3.Transform(CentreOffset, LocalRotation);
    /// <summary>Built joints with this body at either end.</summary>
    internal readonly List<Joint> Joints = new();

    /// <summary>Mass in kg, from <see cref="PhysicsWorld.MinMass"/> to <see cref="PhysicsWorld.MaxMass"/>.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value >= PhysicsWorld.MinMass && value <= PhysicsWorld.MaxMass))
            {
                Log.Warn($"Mass {value} of '{Name}' is not a mass the physics can take ({PhysicsWorld.MinMass} to {PhysicsWorld.MaxMass} kg); kept {_mass}.");
                return;
            }
            _mass = value;
            World?.ApplyMass(this);
        }
    }

    /// <summary>Linear drag: each step the velocity is scaled by 1 / (1 + step · drag).</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; DampingDt = -1f; }
    }

    /// <summary>Angular drag, applied to the spin as <see cref="Drag"/> is to the velocity.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; DampingDt = -1f; }
    }

    /// <summary>A kinematic body ignores forces and follows its transform; dynamic bodies push against it.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value && !Frozen) return;
            _isKinematic = value;
            Frozen = false;
            World?.ApplyMotionType(this);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { if (_useGravity == value) return; _useGravity = value; World?.ApplyGravity(this); }
    }

    /// <summary>Draw the body between its last two steps instead of at the last one.</summary>
    public bool Interpolate { get; set; }

    /// <summary>Spin limit in rad/s (7 unless raised).</summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set
        {
            _maxAngularVelocity = float.IsFinite(value) ? MathF.Max(0f, value) : float.PositiveInfinity;
            Cluster?.RefreshSpinLimit();
        }
    }

    /// <summary>True while the body is dynamic and moved by the step (not kinematic, not frozen after a fault).</summary>
    internal bool IsDynamic => !_isKinematic && !Frozen;

    /// <summary>Velocity of the centre of mass in m/s; zero while the body sleeps.</summary>
    public Vector3 Velocity
    {
        get
        {
            World?.Sync();
            return Body == null || !Body.IsActive ? Vector3.Zero : PhysicsWorld.VelocityOf(this).linear;
        }
        set
        {
            // Up to date first: a pending change of groups would leave the solver body read here behind.
            World?.Sync();
            if (Body == null || !IsDynamic) return;
            // A welded block carries its group: the group's velocity changes so that this block moves as asked
            // (from the velocity it has in the solver, also while it sleeps).
            Body.Velocity += (value - PhysicsWorld.VelocityOf(this).linear).ToJitter();
            Suspect = true;
            if (value != Vector3.Zero) Body.SetActivationState(true);
        }
    }

    /// <summary>Spin in rad/s, world space; zero while the body sleeps.</summary>
    public Vector3 AngularVelocity
    {
        get { World?.Sync(); return Body == null || !Body.IsActive ? Vector3.Zero : Body.AngularVelocity.ToNumerics(); }
        set
        {
            World?.Sync();
            if (Body == null || !IsDynamic) return;
            Body.AngularVelocity = value.ToJitter();
            Suspect = true;
            if (value != Vector3.Zero) Body.SetActivationState(true);
        }
    }

    /// <summary>Where the body is in the simulation (the transform may show an interpolated pose).</summary>
    public Vector3 Position
    {
        get
        {
            World?.Sync();
            return PhysicsWorld.PoseOf(this).position;
        }
    }

    public Quaternion Rotation
    {
        get
        {
            World?.Sync();
            return PhysicsWorld.PoseOf(this).rotation;
        }
    }

    /// <summary>
    /// The centre of mass in the object's own frame: the centre of the volume of its solid (non-trigger) colliders,
    /// the origin when it has none. Forces act there and the body turns about it.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get
        {
            World?.Sync();
            var s = Transform.LossyScale;
            return new Vector3(Unscale(CentreOffset.X, s.X), Unscale(CentreOffset.Y, s.Y), Unscale(CentreOffset.Z, s.Z));
        }
    }

    private static float Unscale(float v, float s) => s != 0f && float.IsFinite(s) ? v / s : 0f;

    /// <summary>Where the centre of mass is in the simulation, world space.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            World?.Sync();
            return PhysicsWorld.CentreOf(this);
        }
    }

    public bool IsSleeping => Body == null || !Body.IsActive;

    public void Sleep() { World?.Sync(); Body?.SetActivationState(false); }

    public void WakeUp() { World?.Sync(); Body?.SetActivationState(true); }

    /// <summary>Velocity of the body at a world point, spin included.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
        => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Accepts(force, "force")) return;
        var body = Body!;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; HasPending = true; break;
            case ForceMode.Acceleration: PendingForce += force * _mass; HasPending = true; break;
            case ForceMode.Impulse: Push(body, force); break;
            case ForceMode.VelocityChange: Push(body, force * _mass); break;
        }
        body.SetActivationState(true);
    }

    private void Push(JBody body, Vector3 impulse)
    {
        if (Cluster == null) { body.ApplyImpulse(impulse.ToJitter()); return; }
        // At this block's centre of mass in its group, so that it also turns the group.
        var at = PhysicsWorld.CentreOf(this);
        body.ApplyImpulse(impulse.ToJitter(), at.ToJitter());
        FrameImpulse += impulse;
        FrameMoment += Vector3.Cross(at - body.Position.ToNumerics(), impulse);
    }

    /// <summary>A force along the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force)
        => AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>A torque in N·m (or the mode's unit) about world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Accepts(torque, "torque")) return;
        var body = Body!;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; HasPending = true; break;
            case ForceMode.Acceleration: PendingTorque += InertiaTimes(torque); HasPending = true; break;
            case ForceMode.Impulse: body.AngularVelocity += InverseInertiaTimes(torque).ToJitter(); break;
            case ForceMode.VelocityChange:
                // This block's own inertia turned by the change: a welded block turns its group by its share.
                body.AngularVelocity += (Cluster != null ? InverseInertiaTimes(InertiaTimes(torque)) : torque).ToJitter();
                break;
        }
        body.SetActivationState(true);
    }

    /// <summary>A torque about the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
        => AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>A force at a world point: it pushes and, off the centre, turns.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!JitterConvert.IsFinite(position)) return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>
    /// A blast at <paramref name="center"/>: a body within <paramref name="radius"/> is pushed away from the centre
    /// (lowered by <paramref name="upwardsModifier"/> for the direction, to lift what it hits) with
    /// <paramref name="force"/> falling linearly to 0 at the radius. Bodies outside the radius feel nothing.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || !IsDynamic || !float.IsFinite(force) || !JitterConvert.IsFinite(center)) return;
        Vector3 p = WorldCenterOfMass;
        float distance = Vector3.Distance(p, center);
        if (radius > 0f && distance > radius) return;
        float scale = radius > 0f ? 1f - distance / radius : 1f;
        Vector3 from = center - new Vector3(0f, upwardsModifier, 0f);
        Vector3 dir = p - from;
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitY;
        AddForce(dir * (force * scale), mode);
    }

    private bool Accepts(Vector3 v, string what)
    {
        World?.Sync();
        if (Body == null || !IsDynamic) return false;
        if (JitterConvert.IsFinite(v)) return true;
        Log.Once($"physics-bad-{what}-{Object.Id}", LogLevel.Warning, $"A {what} that is not a number was given to '{Name}' and ignored.");
        return false;
    }

    internal Vector3 InverseInertiaTimes(Vector3 v) => Body == null ? Vector3.Zero : PhysicsWorld.InverseInertiaTimes(Body, v);

    private Vector3 InertiaTimes(Vector3 v)
    {
        // Acceleration mode ignores the inertia: I · α, so that I⁻¹ · (I · α) = α. A welded block's own
        // inertia, so that it turns its group by its share.
        if (Cluster != null) return PhysicsWorld.OwnInertiaTimes(this, v);
        if (Body == null) return Vector3.Zero;
        var q = Body.Orientation.ToNumerics();
        var local = Vector3.Transform(v, Quaternion.Conjugate(q)).ToJitter();
        JSymmetricMatrix.Inverse(Body.InverseInertia, out var inertia);
        var r = JVector.Transform(local, inertia);
        return Vector3.Transform(r.ToNumerics(), q);
    }

    protected internal override void OnEnable() => Object.Runtime.Physics.AddBody(this);

    protected internal override void OnDisable() => Object.Runtime.Physics.RemoveBody(this);

    protected internal override void OnDestroyRequested() => Object.Runtime.Physics.RemoveBody(this);
}
