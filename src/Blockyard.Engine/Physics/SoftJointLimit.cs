namespace Blockyard.Engine;

/// <summary>Linear limit of a <see cref="ConfigurableJoint"/>: limited axes stay within ±<see cref="Limit"/> of the built pose.</summary>
public struct SoftJointLimit
{
    public float Limit;
    /// <summary>Kept for the game's settings; the limit stops without bounce.</summary>
    public float Bounciness;
    /// <summary>Kept for the game's settings; the solver needs no contact distance.</summary>
    public float ContactDistance;

    public SoftJointLimit(float limit, float bounciness = 0f, float contactDistance = 0f)
    {
        Limit = limit;
        Bounciness = bounciness;
        ContactDistance = contactDistance;
    }
}
