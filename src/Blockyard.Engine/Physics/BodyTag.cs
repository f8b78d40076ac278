using Jitter2.Collision.Shapes;

namespace Blockyard.Engine;

/// <summary>
/// What a solver body stands for: the game's rigid body, a welded group of them, or a static collider; and its
/// colliders by shape.
/// </summary>
internal sealed class BodyTag
{
    private Collider[] _colliders = Array.Empty<Collider>();
    private ulong[] _shapeIds = Array.Empty<ulong>();
    private Dictionary<ulong, Collider>? _byId;

    public BodyTag(Rigidbody? body, Collider? staticCollider, WeldCluster? cluster = null)
    {
        Body = body;
        StaticCollider = staticCollider;
        Cluster = cluster;
    }

    /// <summary>The game body when the solver body is one block's own; null for a welded group and for static geometry.</summary>
    public Rigidbody? Body { get; }
    public Collider? StaticCollider { get; }
    public WeldCluster? Cluster { get; }

    public void SetShapes(List<(RigidBodyShape shape, Collider collider)> shapes)
    {
        _colliders = new Collider[shapes.Count];
        _shapeIds = new ulong[shapes.Count];
        for (int i = 0; i < shapes.Count; i++)
        {
            _colliders[i] = shapes[i].collider;
            _shapeIds[i] = shapes[i].shape.ShapeId;
        }
        // A welded group has a shape per block: the pair filter asks for them all the time. A group that loses a
        // few blocks keeps its table, filled again.
        if (shapes.Count > 8)
        {
            if (_byId == null) _byId = new Dictionary<ulong, Collider>(shapes.Count);
            else _byId.Clear();
            for (int i = 0; i < shapes.Count; i++) _byId[_shapeIds[i]] = _colliders[i];
        }
        else _byId = null;
    }

    public Collider? ColliderOf(ulong shapeId)
    {
        var c = _colliders;
        if (c.Length == 1) return c[0];
        if (_byId != null) return _byId.GetValueOrDefault(shapeId);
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
        if (_byId != null) return _byId.GetValueOrDefault(id1) ?? _byId.GetValueOrDefault(id2);
        var ids = _shapeIds;
        for (int i = 0; i < ids.Length; i++)
        {
            if (ids[i] == id1 || ids[i] == id2) return c[i];
        }
        return null;
    }

    public static Collider? Of(RigidBodyShape s) => (s.RigidBody.Tag as BodyTag)?.ColliderOf(s.ShapeId);
}
