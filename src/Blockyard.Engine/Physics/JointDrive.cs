namespace Blockyard.Engine;

/// <summary>Spring drive of a <see cref="ConfigurableJoint"/> axis: N/m, N·s/m and a force cap in N.</summary>
public struct JointDrive
{
    public float PositionSpring;
    public float PositionDamper;
    public float MaximumForce;

    public JointDrive(float positionSpring, float positionDamper, float maximumForce)
    {
        PositionSpring = positionSpring;
        PositionDamper = positionDamper;
        MaximumForce = maximumForce;
    }
}
