using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Engine.Tests.Physics.Regression;

public class SleepingBodyTests
{
    /// <summary>A body put to sleep kept reporting the small speed it had when it fell asleep (0.012 m/s on the welded beam).</summary>
    [Fact]
    public void ASleepingBodyReportsNoVelocity()
    {
        using var rt = new TestRuntime();
        PhysicsScene.Ground();
        var rb = PhysicsScene.Box("Block", new Vector3(0f, 0.6f, 0f));
        rt.Frames(PhysicsScene.Frames(3f));
        Assert.True(rb.IsSleeping);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
    }

    /// <summary>A force given in one step went into the first substep alone, so a weld read ten times the load and broke under 1,000 N.</summary>
    [Fact]
    public void ASteadyForceReadsAsItselfAtTheWeld()
    {
        using var rt = new TestRuntime();
        var anchor = PhysicsScene.Box("Anchor", new Vector3(0f, 5f, 0f), kinematic: true);
        var block = PhysicsScene.Box("Block", new Vector3(1f, 5f, 0f));
        block.UseGravity = false;
        var weld = PhysicsScene.Weld(block, anchor, 1500f);
        block.Object.Add<Pusher>().Force = new Vector3(0f, 0f, 1200f);
        rt.Frames(30);
        Assert.True(weld.IsAlive());
    }
}

public class RebuiltJointTests
{
    /// <summary>A joint rebuilt after a change of its settings was listed twice, so its load read double and it broke at half its strength.</summary>
    [Fact]
    public void AJointWhoseSettingsChangeHoldsTheLoadItHeldBefore()
    {
        using var rt = new TestRuntime();
        var anchor = PhysicsScene.Box("Anchor", new Vector3(0f, 5f, 0f), kinematic: true);
        var hang = PhysicsScene.Box("Hang", new Vector3(0f, 4f, 0f), mass: 1f);
        // 9.81 N of weight against a break force of 15 N: it holds, however often the joint is set up again.
        var weld = PhysicsScene.Weld(hang, anchor, breakForce: 15f);
        rt.Frames(30);
        weld.Anchor = weld.Anchor;
        rt.Frames(2);
        weld.Anchor = weld.Anchor;
        rt.Frames(60);
        Assert.True(weld.IsAlive());
    }
}

public class IgnoreWishTests
{
    /// <summary>The game's wish to ignore a pair was counted with the joints' reasons: taking back a wish never made freed welded bodies to collide, and asking twice needed two takebacks.</summary>
    [Fact]
    public void IgnoringAPairIsASwitchThatLeavesTheJointsReasonsAlone()
    {
        using var rt = new TestRuntime();
        var a = PhysicsScene.Box("A", new Vector3(0f, 5f, 0f));
        var b = PhysicsScene.Box("B", new Vector3(1f, 5f, 0f));
        var c = PhysicsScene.Box("C", new Vector3(3f, 5f, 0f));
        PhysicsScene.Weld(a, b, 1500f);
        rt.Frames(1);
        var world = rt.Runtime.Physics;

        Engine.Physics.IgnoreCollision(a, b, false);
        Assert.True(world.BodiesIgnored(a, b));

        Engine.Physics.IgnoreCollision(a, c);
        Engine.Physics.IgnoreCollision(a, c);
        Engine.Physics.IgnoreCollision(a, c, false);
        Assert.False(world.BodiesIgnored(a, c));
    }

    /// <summary>Many pairs at once (a vehicle's touching blocks): each a switch as above, and a resting contact between them goes.</summary>
    [Fact]
    public void PairsIgnoredAtOnceActAsOneAtATime()
    {
        using var rt = new TestRuntime();
        PhysicsScene.Ground();
        var low = PhysicsScene.Box("Low", new Vector3(0f, 0.5f, 0f), kinematic: true);
        var top = PhysicsScene.Box("Top", new Vector3(0f, 1.5f, 0f));
        var other = PhysicsScene.Box("Other", new Vector3(3f, 0.5f, 0f));
        rt.Frames(PhysicsScene.Frames(0.5f));
        Assert.InRange(top.Position.Y, 1.45f, 1.55f);
        var world = rt.Runtime.Physics;

        var pairs = new List<(Rigidbody, Rigidbody)> { (top, low), (top, other), (top, other) };
        Engine.Physics.IgnoreCollisions(pairs);
        Assert.True(world.BodiesIgnored(top, low));
        rt.Frames(PhysicsScene.Frames(0.5f));
        Assert.True(top.Position.Y < 1.2f, $"the block still rests at {top.Position.Y}");

        Engine.Physics.IgnoreCollisions(new List<(Rigidbody, Rigidbody)> { (top, other) }, false);
        Assert.False(world.BodiesIgnored(top, other));
        Assert.True(world.BodiesIgnored(top, low));
    }
}
