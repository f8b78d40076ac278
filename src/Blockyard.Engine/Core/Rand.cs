namespace Blockyard.Engine;

/// <summary>The game's random numbers: seedable, so that a headless run repeats exactly.</summary>
public static class Rand
{
    private static Random s_random = new(12345);

    public static void Seed(int seed) => s_random = new Random(seed);

    /// <summary>An integer in [min, max); max when max &lt;= min.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : s_random.Next(min, maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float maxInclusive)
    {
        if (maxInclusive <= min) return min;
        // NextDouble never returns 1, so widen by one ulp's worth and clamp to reach the top.
        double u = s_random.NextDouble() * (1.0 + 1e-7);
        return (float)Math.Min(maxInclusive, min + (maxInclusive - min) * u);
    }

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);
}
