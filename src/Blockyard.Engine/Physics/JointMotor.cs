namespace Blockyard.Engine;

/// <summary>Motor of a hinge: turns the owner about the axis at <see cref="TargetVelocity"/> degrees per second with at most <see cref="Force"/> N·m.</summary>
public struct JointMotor
{
    public float TargetVelocity;
    public float Force;
    /// <summary>The motor only drives, never brakes: a hinge turning faster than the target keeps its speed.</summary>
    public bool FreeSpin;

    public JointMotor(float targetVelocity, float force, bool freeSpin = false)
    {
        TargetVelocity = targetVelocity;
        Force = force;
        FreeSpin = freeSpin;
    }
}
