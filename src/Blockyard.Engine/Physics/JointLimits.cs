namespace Blockyard.Engine;

/// <summary>Angle range of a hinge in degrees, within -180..180.</summary>
public struct JointLimits
{
    public float Min;
    public float Max;

    public JointLimits(float min, float max)
    {
        Min = min;
        Max = max;
    }
}
