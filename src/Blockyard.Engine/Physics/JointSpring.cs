namespace Blockyard.Engine;

/// <summary>Spring of a hinge toward <see cref="TargetPosition"/> degrees; <see cref="Spring"/> in N·m per degree, <see cref="Damper"/> in N·m per degree per second.</summary>
public struct JointSpring
{
    public float Spring;
    public float Damper;
    public float TargetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }
}
