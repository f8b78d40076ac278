using Jitter2.Collision.Shapes;

namespace Blockyard.Engine;

/// <summary>What a solver body stands for: the game's rigid body or a static collider, and its colliders by shape.</summary>
internal sealed class BodyTag
{
    private Collider[] _colliders = Array.Empty<Collider>();
    private ulong[] _shapeIds = Array.Empty<ulong>();

    public BodyTag(Rigidbody? body, Collider? staticCollider)
    {
        Body = body;
        StaticCollider = staticCollider;
    }

    public Rigidbody? Body { get; }
    public Collider? StaticCollider { get; }

    /// <summary>Stable key of the game body for pair rules (0 for static geometry).</summary>
    public int PairKey => Body?.PairKey ?? 0;

    public void SetShapes(List<(RigidBodyShape shape, Collider collider)> shapes)
    {
        _colliders = new Collider[shapes.Count];
        _shapeIds = new ulong[shapes.Count];
        for (int i = 0; i < shapes.Count; i++)
        {
            _colliders[i] = shapes[i].collider;
            _shapeIds[i] = shapes[i].shape.ShapeId;
        }
    }

    public Collider? ColliderOf(ulong shapeId)
    {
        var c = _colliders;
        if (c.Length == 1) return c[0];
        var ids = _shapeIds;
        for (int i = 0; i < ids.Length; i++)
        {
            if (ids[i] == shapeId) return c[i];
        }
        return null;
    }

    /// <summary>The collider of this body whose shape is one of the pair's two shape ids.</summary>
    public Collider? ColliderOf(ulong id1, ulong id2)
    {
        var c = _colliders;
        if (c.Length == 1) return c[0];
        var ids = _shapeIds;
        for (int i = 0; i < ids.Length; i++)
        {
            if (ids[i] == id1 || ids[i] == id2) return c[i];
        }
        return null;
    }

    public static Collider? Of(RigidBodyShape s) => (s.RigidBody.Tag as BodyTag)?.ColliderOf(s.ShapeId);
}
