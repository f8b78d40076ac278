/*
 * Holds one hit, reading body and transform through its collider on each access.
 */
using System.Numerics;

namespace Blockyard.Engine;

/// <summary>What a ray or sweep struck.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    /// <summary>
    /// Needs a non-null Collider, which a default hit lacks.
    /// </summary>
    public readonly Transform Transform => Collider.Transform;
}
