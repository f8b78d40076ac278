using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Blockyard.Engine;

/// <summary>A box of <see cref="Size"/> (full edge lengths, scaled by the object's scale).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { _size = value; Changed(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
        => new BoxShape(Positive(_size.X * scale.X), Positive(_size.Y * scale.Y), Positive(_size.Z * scale.Z));
}
