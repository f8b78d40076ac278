using System.Numerics;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Blockyard.Engine;

/// <summary>
/// Shape that takes part in collisions and queries. It belongs to the nearest <see cref="Rigidbody"/> on its object
/// or above it; with none it is static geometry. A disabled collider is gone from collisions and queries.
/// </summary>
public abstract class Collider : Component
{
    private static int s_nextId = 1;
    private Vector3 _center;
    private bool _isTrigger;

    internal int ColliderId { get; } = s_nextId++;

    /// <summary>Centre of the shape in the object's own frame.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; Changed(); }
    }

    /// <summary>Reports <see cref="Component.OnTriggerEnter"/> instead of colliding.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { _isTrigger = value; Changed(); }
    }

    /// <summary>The body this collider moves with; null for static geometry.</summary>
    public Rigidbody? AttachedRigidbody => Owner;

    /// <summary>World-space bounds of the shape.</summary>
    public Bounds Bounds
    {
        get
        {
            World?.Sync();
            if (Shape == null) return new Bounds(Transform.Position, Vector3.Zero);
            var b = Shape.WorldBoundingBox;
            return Bounds.FromMinMax(b.Min.ToNumerics(), b.Max.ToNumerics());
        }
    }

    internal PhysicsWorld? World { get; set; }
    internal Rigidbody? Owner { get; set; }
    /// <summary>The static body of a collider without a rigid body.</summary>
    internal JBody? StaticBody { get; set; }
    internal RigidBodyShape? Shape { get; set; }
    internal long SeenVersion { get; set; } = -1;
    internal bool Queued { get; set; }

    /// <summary>The shape at the object's origin, scaled by <paramref name="scale"/>, before the centre offset.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>How the shape is turned in the object's frame (a round collider lying along x or z).</summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    protected void Changed()
    {
        if (World != null) World.QueueCollider(this);
    }

    protected internal override void OnEnable() => Object.Runtime.Physics.QueueCollider(this);

    protected internal override void OnDisable() => Object.Runtime.Physics.RemoveCollider(this);

    protected internal override void OnDestroyRequested() => Object.Runtime.Physics.RemoveCollider(this);

    protected internal override void OnTransformParentChanged()
    {
        if (Live) Object.Runtime.Physics.QueueCollider(this);
    }

    protected static float Positive(float v, float min = 1e-4f) => float.IsFinite(v) ? MathF.Max(MathF.Abs(v), min) : min;
}
