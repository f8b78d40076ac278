/*
 * Checks that rotations and vectors keep their meaning when converted between System.Numerics and
 * Jitter2 types, both as quaternions and as matrices.
 */
using System.Numerics;
using Blockyard.Engine;
using Jitter2.LinearMath;

namespace Blockyard.Engine.Tests.Physics.Behavior;

public class ConversionTests
{
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(90f, 0f, 0f)]
    [InlineData(10f, 120f, -35f)]
    [InlineData(-170f, 45f, 179f)]
    public void RotationsSurviveTheTripThroughSolverTypes(float x, float y, float z)
    {
        var q = Mathf.Euler(new Vector3(x, y, z));
        var back = q.ToJitter().ToNumerics();
        // A quaternion and its negative are the same rotation, so the absolute value of the dot
        // product is compared with 1.
        Assert.InRange(MathF.Abs(Quaternion.Dot(q, back)), 0.99999f, 1.00001f);
        var viaMatrix = q.ToJMatrix().ToQuaternion();
        Assert.InRange(MathF.Abs(Quaternion.Dot(q, viaMatrix)), 0.9999f, 1.0001f);
        // The matrix turns vectors as the quaternion does.
        var v = new Vector3(0.3f, -1.2f, 2f);
        // A round trip alone would miss a transposed matrix that is transposed back, so a vector
        // is turned on the solver's side and compared too.
        var turned = JVector.Transform(v.ToJitter(), q.ToJMatrix()).ToNumerics();
        Assert.InRange(Vector3.Distance(turned, Vector3.Transform(v, q)), 0f, 1e-4f);
        Assert.InRange(Vector3.Distance(JVector.Transform(v.ToJitter(), q.ToJitter()).ToNumerics(), Vector3.Transform(v, q)), 0f, 1e-4f);
    }
}
