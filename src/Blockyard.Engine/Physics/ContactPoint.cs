using System.Numerics;

namespace Blockyard.Engine;

/// <summary>One point of a contact, in world space; the normal points toward the body that receives the report.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);
