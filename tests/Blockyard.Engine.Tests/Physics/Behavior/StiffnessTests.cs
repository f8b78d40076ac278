/*
 * Measures how far welded structures bend under their own weight and whether they come to rest.
 * One test watches the free end of a beam frame by frame; the other lets a wheeled frame stand on
 * the ground and compares its blocks with the shape they were built in. Both write their figures
 * to the test output before checking them, so the numbers are there for a failing run too.
 */
using System.Numerics;
using Blockyard.Engine;
using Xunit.Abstractions;

namespace Blockyard.Engine.Tests.Physics.Behavior;

/// <summary>Welded blocks must hold their shape: the game's vehicles are nothing but welded blocks.</summary>
public class StiffnessTests
{
    private readonly ITestOutputHelper _out;

    public StiffnessTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void TenCubeBeamSagsLittleAndComesToRest()
    {
        using var rt = new TestRuntime();
        var row = PhysicsScene.Beam(new Vector3(0f, 10f, 0f));
        var tip = row[^1];
        // NaN stands for not at rest. The value is set when the tip first slows below 0.01 m/s and
        // cleared whenever it speeds up again, so at the end it marks the start of the last
        // unbroken still stretch.
        float settledAt = float.NaN;
        float maxSag = 0f;
        for (int frame = 0; frame < PhysicsScene.Frames(3f); frame++)
        {
            rt.Frames(1);
            float sag = 10f - tip.Position.Y;
            maxSag = MathF.Max(maxSag, sag);
            if (tip.Velocity.Length() < 0.01f) { if (float.IsNaN(settledAt)) settledAt = frame / 60f; }
            else settledAt = float.NaN;
        }
        float finalSag = 10f - tip.Position.Y;
        _out.WriteLine($"beam: final sag {finalSag:F4} m, largest sag {maxSag:F4} m, tip speed {tip.Velocity.Length():F5} m/s, at rest from {settledAt:F2} s");
        Assert.True(finalSag <= 0.15f, $"tip sags {finalSag:F3} m");
        Assert.False(float.IsNaN(settledAt), $"tip still moves at {tip.Velocity.Length():F4} m/s after 3 s");
    }

    [Fact]
    public void TwentyBlockFrameOnFourWheelsKeepsItsShapeAtRest()
    {
        using var rt = new TestRuntime();
        PhysicsScene.Ground();
        var (blocks, built, _) = PhysicsScene.Frame();
        rt.Frames(PhysicsScene.Frames(3f));
        float deviation = PhysicsScene.ShapeDeviation(blocks, built);
        _out.WriteLine($"frame: largest deviation {deviation:F4} m, height of block 0 {blocks[0].Position.Y:F3}");
        Assert.True(deviation <= 0.03f, $"frame deviates {deviation:F4} m from its built shape");
        // Keeping its shape is not enough, since a frame lying flat on the ground could pass that
        // check.
        Assert.True(blocks[0].Position.Y > 0.9f, "the frame stands on its wheels");
    }
}
