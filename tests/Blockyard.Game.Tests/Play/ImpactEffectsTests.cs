using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game.Tests.Play;

/// <summary>Sparks and dust of strikes and torn joints: shown where they happen, from one bounded pool per world.</summary>
public class ImpactEffectsTests
{
    [Fact]
    public void Strikes_show_at_their_point_and_a_hail_of_them_stays_within_one_fixed_pool()
    {
        using var runtime = new Runtime(new HeadlessPlatform(1f / 60f), new RuntimeOptions { ThrowOnCallbackError = true });
        runtime.RunFrames(1);

        var at = new Vector3(3f, 1f, -2f);
        ImpactEffects.Strike(at, 1f, sparks: true);
        var sparks = ImpactEffects.Sparks!;
        var dust = ImpactEffects.Dust!;
        Assert.True(sparks.Count > 0 && dust.Count > 0, $"{sparks.Count} sparks, {dust.Count} dust");
        foreach (var p in sparks.Particles) Assert.Equal(at, p.Position);

        // Dust only where nothing built was struck.
        int before = sparks.Count;
        ImpactEffects.Strike(Vector3.Zero, 1f, sparks: false);
        Assert.Equal(before, sparks.Count);

        for (int i = 0; i < 500; i++)
        {
            ImpactEffects.Strike(new Vector3(i, 0f, 0f), 3f, sparks: true);
            if (i % 10 == 0) runtime.RunFrames(1);
        }
        Assert.Same(sparks, ImpactEffects.Sparks);
        Assert.InRange(sparks.Count, 1, ImpactEffects.MaxSparks);
        Assert.InRange(dust.Count, 1, ImpactEffects.MaxDust);

        // They die away when the strikes stop.
        runtime.RunFrames(120);
        Assert.Equal(0, sparks.Count);
        Assert.Equal(0, dust.Count);
    }
}
