using System.Numerics;
using Blockyard.Engine;
using Xunit.Abstractions;

namespace Blockyard.Engine.Tests.Physics.Behavior;

/// <summary>Dynamic blocks welded to each other move as one solver body; their welds still carry and break.</summary>
public class WeldGroupTests
{
    private readonly ITestOutputHelper _out;

    public WeldGroupTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void WeldsOfAHangingBeamCarryTheWeightBeyondThem()
    {
        using var rt = new TestRuntime();
        var row = PhysicsScene.Beam(new Vector3(0f, 10f, 0f));
        rt.Frames(PhysicsScene.Frames(1f));
        Assert.Equal(1, rt.Runtime.Physics.GroupCount);
        // Cube k is welded to cube k-1; the weld on cube k holds the cubes from k to the tip.
        for (int k = 2; k <= 10; k++)
        {
            var weld = row[k].Get<FixedJoint>()!;
            float carried = (10 - k + 1) * 9.81f;
            _out.WriteLine($"weld {k}: {weld.CurrentForce} (expected {carried:F1} N up)");
            Assert.InRange(weld.CurrentForce.Y, carried - 1f, carried + 1f);
        }
    }
}
