using System.Numerics;
using Jitter2.LinearMath;

namespace Blockyard.Engine;

/// <summary>Conversions between the engine's System.Numerics types and the physics library's own.</summary>
public static class JitterConvert
{
    public static JVector ToJitter(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJitter(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The rotation matrix of a quaternion (columns are the rotated unit axes).</summary>
    public static JMatrix ToJMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(Quaternion.Normalize(q).ToJitter());

    /// <summary>The rotation a pure rotation matrix stands for.</summary>
    public static Quaternion ToQuaternion(this JMatrix m)
        => Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(new Matrix4x4(
            // System.Numerics uses row vectors: row i holds the image of axis i, i.e. column i of the Jitter matrix.
            m.M11, m.M21, m.M31, 0f,
            m.M12, m.M22, m.M32, 0f,
            m.M13, m.M23, m.M33, 0f,
            0f, 0f, 0f, 1f)));

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(JQuaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
