using System.Numerics;
using Blockyard.Engine;
using Xunit.Abstractions;

namespace Blockyard.Engine.Tests.Physics.Behavior;

/// <summary>Dynamic blocks welded to each other move as one solver body; their welds still carry and break.</summary>
public class WeldGroupTests
{
    private readonly ITestOutputHelper _out;

    public WeldGroupTests(ITestOutputHelper output) => _out = output;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WeldsOfAHangingBeamCarryTheWeightBeyondThemAndItsTurning(bool merge)
    {
        // The same readings whether the beam is one group or a solver body per cube.
        using var rt = new TestRuntime();
        rt.Runtime.Physics.MergeWelds = merge;
        var row = PhysicsScene.Beam(new Vector3(0f, 10f, 0f));
        rt.Frames(PhysicsScene.Frames(merge ? 1f : 3f));
        Assert.Equal(merge ? 1 : 0, rt.Runtime.Physics.GroupCount);
        // Cube k is welded to cube k-1; the weld on cube k holds the cubes from k to the tip.
        for (int k = 2; k <= 10; k++)
        {
            var weld = row[k].Get<FixedJoint>()!;
            float carried = (10 - k + 1) * 9.81f;
            // And the turning of that weight about the weld's anchor (the middle of cube k).
            float turning = 0f;
            for (int j = k; j <= 10; j++) turning += (j - k) * 9.81f;
            _out.WriteLine($"weld {k}: {weld.CurrentForce} (expected {carried:F1} N up), {weld.CurrentTorque} (expected {turning:F1} N·m)");
            // Within 3% (the solver bodies' beam bends a little and reads a little more).
            Assert.InRange(weld.CurrentForce.Y, 0.97f * carried - 0.5f, 1.03f * carried + 0.5f);
            // Lifting the beam's end: counter-clockwise about +z on the cubes it holds.
            Assert.InRange(weld.CurrentTorque.Z, 0.97f * turning - 0.5f, 1.03f * turning + 0.5f);
        }
    }

    [Theory]
    [InlineData(4000f, true)]
    [InlineData(2000f, false)]
    public void AWeldBetweenTwoFreeCubesBreaksAtItsShareOfAPull(float pull, bool breaks)
    {
        // Pulling one of two equal free cubes accelerates both: the weld carries half the pull.
        using var rt = new TestRuntime();
        var a = PhysicsScene.Box("A", new Vector3(0f, 5f, 0f));
        var b = PhysicsScene.Box("B", new Vector3(1f, 5f, 0f));
        a.UseGravity = b.UseGravity = false;
        var weld = PhysicsScene.Weld(b, a, 1500f);
        rt.Frames(2);
        Assert.Equal(1, rt.Runtime.Physics.GroupCount);
        var log = b.Object.Add<Recorder>();
        b.Object.Add<Pusher>().Force = new Vector3(pull, 0f, 0f);
        rt.Frames(PhysicsScene.Frames(0.5f));
        Assert.Equal(breaks, !weld.IsAlive());
        Assert.Equal(breaks ? 1 : 0, log.Breaks.Count);
        if (breaks)
        {
            Assert.Equal(0, rt.Runtime.Physics.GroupCount);
            Assert.True(b.Velocity.X > a.Velocity.X + 1f, "the pulled cube leaves the other behind");
        }
        else
        {
            Assert.InRange(a.Velocity.X, b.Velocity.X - 0.01f, b.Velocity.X + 0.01f);
            Assert.InRange(weld.CurrentForce.Length(), 0.45f * pull, 0.55f * pull);
        }
    }

    [Fact]
    public void AHingeOnAGroupKeepsItsAngleWhenTheGroupIsMadeAgain()
    {
        // Three welded cubes carry a wheel on a sprung hinge turned to 30 degrees; one weld is taken away, the
        // group is made anew, and the hinge keeps measuring from the pose it was made at.
        using var rt = new TestRuntime();
        PhysicsScene.Ground();
        var c0 = PhysicsScene.Box("C0", new Vector3(0f, 0.5f, 0f));
        var c1 = PhysicsScene.Box("C1", new Vector3(1f, 0.5f, 0f));
        var c2 = PhysicsScene.Box("C2", new Vector3(2f, 0.5f, 0f));
        PhysicsScene.Weld(c1, c0);
        var spare = PhysicsScene.Weld(c2, c1);
        PhysicsScene.Weld(c2, c1);
        var wheel = PhysicsScene.Box("Wheel", new Vector3(1f, 1.5f, 0f), mass: 0.2f, size: new Vector3(0.2f, 0.2f, 0.2f));
        wheel.UseGravity = false;
        var hinge = wheel.Object.Add<HingeJoint>();
        hinge.ConnectedBody = c1;
        hinge.Axis = Vector3.UnitY;
        hinge.UseSpring = true;
        hinge.Spring = new JointSpring(2f, 0.2f, 30f);
        rt.Frames(PhysicsScene.Frames(2f));
        Assert.Equal(1, rt.Runtime.Physics.GroupCount);
        float before = hinge.Angle;
        Assert.InRange(before, 27f, 33f);
        SceneObject.Destroy(spare);
        rt.Frames(1);
        Assert.InRange(hinge.Angle, before - 2f, before + 2f);
        rt.Frames(PhysicsScene.Frames(1f));
        Assert.InRange(hinge.Angle, 27f, 33f);
    }

    [Fact]
    public void AWholeGroupMovedByGameCodeStaysOneGroupWhereItWasPut()
    {
        using var rt = new TestRuntime();
        var row = PhysicsScene.Beam(new Vector3(0f, 10f, 0f), count: 3);
        var anchor = row[0];
        anchor.IsKinematic = false;
        foreach (var rb in row) rb.UseGravity = false;
        rt.Frames(2);
        Assert.Equal(1, rt.Runtime.Physics.GroupCount);
        foreach (var rb in row) rb.Transform.Position += new Vector3(0f, 0f, 5f);
        rt.Frames(2);
        Assert.Equal(1, rt.Runtime.Physics.GroupCount);
        for (int i = 0; i < row.Count; i++)
            Assert.InRange(Vector3.Distance(row[i].Position, new Vector3(i, 10f, 5f)), 0f, 0.01f);
    }

    [Fact]
    public void DestroyingTheMiddleBlockOfAGroupLeavesTwoBodiesThatFallApart()
    {
        using var rt = new TestRuntime();
        var row = PhysicsScene.Beam(new Vector3(0f, 10f, 0f), count: 3);
        rt.Frames(2);
        Assert.Equal(1, rt.Runtime.Physics.GroupCount);
        SceneObject.Destroy(row[2].Object);
        // Its shape leaves the group's solver body at once: a ray where it was finds nothing.
        Assert.False(Blockyard.Engine.Physics.Raycast(new Vector3(2f, 20f, 0f), -Vector3.UnitY, out _, 15f));
        rt.Frames(PhysicsScene.Frames(0.5f));
        Assert.Equal(0, rt.Runtime.Physics.GroupCount);
        Assert.InRange(row[1].Position.Y, 9.9f, 10.1f);
        Assert.True(row[3].Position.Y < 9f, "the tip block, welded to nothing now, falls");
    }

    [Theory]
    [InlineData(2f, false)]
    [InlineData(20f, true)]
    public void AFrameDrivenIntoAWallLosesWeldsOnlyWhenItHitsHard(float speed, bool loses)
    {
        using var rt = new TestRuntime();
        PhysicsScene.Ground();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(8f, 2f, 0.5f);
        wall.Add<BoxCollider>().Size = new Vector3(1f, 4f, 10f);
        var (blocks, _, wheels) = PhysicsScene.Frame();
        rt.Frames(30);
        int Welds() => blocks.Sum(b => b.Object.GetAll<FixedJoint>().Count());
        int before = Welds();
        foreach (var b in blocks) b.Velocity = new Vector3(speed, 0f, 0f);
        foreach (var w in wheels) w.Get<Rigidbody>()!.Velocity = new Vector3(speed, 0f, 0f);
        rt.Frames(PhysicsScene.Frames(2f));
        _out.WriteLine($"{speed} m/s: {Welds()} of {before} welds left");
        Assert.Equal(loses, Welds() < before);
    }

    [Fact]
    public void ABlockMadeKinematicLeavesItsGroupAndJoinsItAgainWhenReleased()
    {
        using var rt = new TestRuntime();
        var a = PhysicsScene.Box("A", new Vector3(0f, 5f, 0f));
        var b = PhysicsScene.Box("B", new Vector3(1f, 5f, 0f));
        var c = PhysicsScene.Box("C", new Vector3(2f, 5f, 0f));
        PhysicsScene.Weld(b, a);
        PhysicsScene.Weld(c, b);
        rt.Frames(2);
        Assert.Equal(1, rt.Runtime.Physics.GroupCount);
        b.IsKinematic = true;
        rt.Frames(PhysicsScene.Frames(1f));
        // Held by the kinematic middle block through solver welds: nothing falls.
        Assert.Equal(0, rt.Runtime.Physics.GroupCount);
        foreach (var (rb, x) in new[] { (a, 0f), (c, 2f) })
            Assert.True(Vector3.Distance(rb.Position, new Vector3(x, b.Position.Y, 0f)) < 0.05f, $"{rb.Name} at {rb.Position}");
        b.IsKinematic = false;
        rt.Frames(2);
        Assert.Equal(1, rt.Runtime.Physics.GroupCount);
        rt.Frames(PhysicsScene.Frames(0.5f));
        Assert.True(b.Position.Y < 4.5f, "released, the group falls as one");
        Assert.InRange(Vector3.Distance(a.Position, c.Position), 1.99f, 2.01f);
    }

    [Fact]
    public void AGroupWeighsWhatItsBlocksWeighAfterOneChangesMass()
    {
        using var rt = new TestRuntime();
        var a = PhysicsScene.Box("A", new Vector3(0f, 5f, 0f));
        var b = PhysicsScene.Box("B", new Vector3(1f, 5f, 0f));
        a.UseGravity = b.UseGravity = false;
        PhysicsScene.Weld(b, a);
        rt.Frames(2);
        b.Mass = 3f;
        b.Object.Add<Pusher>().Force = new Vector3(8f, 0f, 0f);
        rt.Frames(PhysicsScene.Frames(1f));
        // 8 N on 4 kg: 2 m/s after a second.
        Assert.InRange(a.Velocity.X, 1.9f, 2.1f);
        Assert.Equal(1, rt.Runtime.Physics.GroupCount);
    }

    [Fact]
    public void ARowLongerThanAGroupHoldsTogetherAcrossItsGroups()
    {
        // Sixty cubes welded in a row from a kinematic anchor, weightless, and pushed sideways at the tip: the row is
        // more than one group long, and the welds between its groups (never made before the groups are) hold.
        using var rt = new TestRuntime();
        var row = PhysicsScene.Beam(new Vector3(0f, 10f, 0f), count: 60);
        foreach (var rb in row) rb.UseGravity = false;
        rt.Frames(2);
        Assert.True(rt.Runtime.Physics.GroupCount >= 2, $"{rt.Runtime.Physics.GroupCount} groups");
        row[^1].Velocity = new Vector3(0f, 0f, 1f);
        rt.Frames(PhysicsScene.Frames(1f));
        Assert.InRange(Vector3.Distance(row[^1].Position, row[^2].Position), 0.98f, 1.02f);
        Assert.InRange(row[^1].Position.X, 55f, 61f);
        Assert.True(MathF.Abs(row[^1].Position.Z) < 5f, $"the tip flew off to {row[^1].Position}");
    }

    [Fact]
    public void AWeldWhoseBlockIsMovedAwayBeforeTheStepStillPullsItBack()
    {
        // The weld is made (a query brings the world up to date) and its block moved away by game code before any
        // step: the two do not merge there, and the weld holds them as a solver weld from its first step.
        using var rt = new TestRuntime();
        var a = PhysicsScene.Box("A", new Vector3(0f, 5f, 0f));
        var b = PhysicsScene.Box("B", new Vector3(1f, 5f, 0f));
        a.UseGravity = b.UseGravity = false;
        PhysicsScene.Weld(b, a);
        Blockyard.Engine.Physics.Raycast(new Vector3(0f, 20f, 0f), -Vector3.UnitY, out _, 30f);
        b.Transform.Position = new Vector3(1f, 5.3f, 0f);
        rt.Frames(PhysicsScene.Frames(2f));
        Assert.InRange(Vector3.Distance(b.Position, a.Position), 0.98f, 1.02f);
    }
}
