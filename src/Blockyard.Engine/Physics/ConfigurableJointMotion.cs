namespace Blockyard.Engine;

/// <summary>Freedom of one axis of a <see cref="ConfigurableJoint"/>.</summary>
public enum ConfigurableJointMotion
{
    Locked,
    Limited,
    Free,
}
