using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Blockyard.Engine;

/// <summary>
/// A capsule along the object's own y axis (or the axis <see cref="AxialCollider.Direction"/> names):
/// <see cref="AxialCollider.Height"/> is the whole length, caps included.
/// </summary>
public sealed class CapsuleCollider : AxialCollider
{
    public CapsuleCollider() : base(2f) { }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var (along, across) = AxisScale(scale);
        float r = Positive(Radius * across);
        float h = Positive(Height * along);
        return new CapsuleShape(r, MathF.Max(h - 2f * r, 1e-4f));
    }
}
