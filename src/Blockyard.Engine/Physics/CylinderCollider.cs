using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Blockyard.Engine;

/// <summary>A cylinder along the object's own Y axis (wheels lie it on its side with their rotation).</summary>
public sealed class CylinderCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 1f;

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
        => new CylinderShape(Positive(_height * MathF.Abs(scale.Y)), Positive(_radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z))));
}
