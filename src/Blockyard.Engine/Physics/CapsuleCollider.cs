using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Blockyard.Engine;

/// <summary>A capsule along the object's own Y axis: <see cref="Height"/> is the whole length, caps included.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; Changed(); }
    }

    public float Height
    {
        get => _height;
        set { _height = value; Changed(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        float r = Positive(_radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        float h = Positive(_height * MathF.Abs(scale.Y));
        return new CapsuleShape(r, MathF.Max(h - 2f * r, 1e-4f));
    }
}
