using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Blockyard.Engine;

/// <summary>A cylinder along the object's own Y axis (wheels lie it on its side with their rotation).</summary>
public sealed class CylinderCollider : AxialCollider
{
    public CylinderCollider() : base(1f) { }

    internal override RigidBodyShape CreateShape(Vector3 scale)
        => new CylinderShape(Positive(Height * MathF.Abs(scale.Y)), Positive(Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z))));
}
