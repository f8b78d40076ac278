using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Blockyard.Engine;

/// <summary>A cylinder along the object's own y axis, or the axis <see cref="AxialCollider.Direction"/> names (a wheel: x).</summary>
public sealed class CylinderCollider : AxialCollider
{
    public CylinderCollider() : base(1f) { }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var (along, across) = AxisScale(scale);
        return new CylinderShape(Positive(Height * along), Positive(Radius * across));
    }
}
