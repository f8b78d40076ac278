using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Blockyard.Engine;

/// <summary>A capsule along the object's own Y axis: <see cref="AxialCollider.Height"/> is the whole length, caps included.</summary>
public sealed class CapsuleCollider : AxialCollider
{
    public CapsuleCollider() : base(2f) { }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        float r = Positive(Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        float h = Positive(Height * MathF.Abs(scale.Y));
        return new CapsuleShape(r, MathF.Max(h - 2f * r, 1e-4f));
    }
}
