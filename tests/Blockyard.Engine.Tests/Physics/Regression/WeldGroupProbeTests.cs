using System.Numerics;
using Blockyard.Engine;
using Xunit.Abstractions;

namespace Blockyard.Engine.Tests.Physics.Regression;

/// <summary>
/// Welded blocks solved as one group should behave as the same blocks solved one by one
/// (<see cref="PhysicsWorld.MergeWelds"/> off) where a player or a behaviour can tell.
/// </summary>
public class WeldGroupProbeTests
{
    private readonly ITestOutputHelper _out;

    public WeldGroupProbeTests(ITestOutputHelper output) => _out = output;

    /// <summary>A sleeping group moved by game code wakes and falls (it used to be made again asleep and hang where it was put).</summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void ASleepingRowMovedByGameCodeWakesUp(bool merge, bool wholeRow)
    {
        using var rt = new TestRuntime();
        rt.Runtime.Physics.MergeWelds = merge;
        PhysicsScene.Ground();
        var row = PhysicsScene.Row(new Vector3(0f, 0.5f, 0f), 3);
        rt.Frames(PhysicsScene.Frames(4f));
        Assert.All(row, rb => Assert.True(rb.IsSleeping, $"{rb.Name} rests"));
        if (wholeRow)
        {
            foreach (var rb in row) rb.Transform.Position += new Vector3(0f, 5f, 0f);
            rt.Frames(PhysicsScene.Frames(1.5f));
            _out.WriteLine(string.Join(", ", row.Select(rb => $"{rb.Name} {rb.Position}")));
            Assert.All(row, rb => Assert.True(rb.Position.Y < 1f, $"{rb.Name} lifted 5 m falls back: {rb.Position}"));
        }
        else
        {
            // The end cube lifted alone: its weld puts it back beside its neighbour.
            row[2].Transform.Position += new Vector3(0f, 0.5f, 0f);
            rt.Frames(PhysicsScene.Frames(1.5f));
            float gap = Vector3.Distance(row[2].Position, row[1].Position);
            _out.WriteLine($"end cube {row[2].Position}, gap {gap}");
            Assert.InRange(gap, 0.95f, 1.05f);
        }
    }

    /// <summary>A resting group made again gets new contacts with the ground; a block that never moved is not told it hit it.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RestingBlocksReportNoNewCollisionWhenABlockOfTheirsIsTakenAway(bool merge)
    {
        using var rt = new TestRuntime();
        rt.Runtime.Physics.MergeWelds = merge;
        PhysicsScene.Ground();
        var row = PhysicsScene.Row(new Vector3(0f, 0.5f, 0f), 3);
        var top = PhysicsScene.Box("Top", new Vector3(1f, 1.5f, 0f));
        PhysicsScene.Weld(top, row[1]);
        var logs = row.Select(rb => rb.Object.Add<Recorder>()).ToList();
        rt.Frames(PhysicsScene.Frames(1f));
        foreach (var log in logs) log.Collisions.Clear();
        SceneObject.Destroy(top.Object);
        rt.Frames(PhysicsScene.Frames(0.5f));
        for (int i = 0; i < row.Count; i++)
            Assert.True(logs[i].Collisions.Count == 0, $"{row[i].Name} kept resting but was told of {logs[i].Collisions.Count} new collisions");
    }

    /// <summary>Acceleration and velocity-change torques on a grouped block turned the whole group by the full amount.</summary>
    [Theory]
    [InlineData(ForceMode.Force, 10f, 0.24f)]
    [InlineData(ForceMode.Acceleration, 10f, 0.04f)]
    [InlineData(ForceMode.Impulse, 1f, 1.2f)]
    [InlineData(ForceMode.VelocityChange, 1f, 0.2f)]
    public void ATorqueOnOneOfTwoWeldedCubesTurnsThePairByItsShare(ForceMode mode, float torque, float spin)
    {
        // Two 1 kg cubes side by side: I = 1/6 each about its centre, 5/6 for the pair about theirs. A torque for
        // one step (or an impulse) on one cube turns the pair by what it gives that cube, shared with the other.
        using var rt = new TestRuntime();
        var row = PhysicsScene.Row(new Vector3(0f, 5f, 0f), 2, gravity: false);
        rt.Frames(2);
        row[0].AddTorque(new Vector3(0f, 0f, torque), mode);
        rt.Frames(PhysicsScene.Frames(0.3f));
        _out.WriteLine($"{mode}: {row[1].AngularVelocity.Z} rad/s, expected {spin}");
        Assert.InRange(row[1].AngularVelocity.Z, 0.9f * spin, 1.1f * spin);
    }

    /// <summary>A spin limit raised after the blocks were grouped reaches their group (it used to keep the limit it was made with).</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RaisingTheSpinLimitOfWeldedCubesLetsThemSpinFaster(bool beforeTheyAreWelded)
    {
        using var rt = new TestRuntime();
        var row = PhysicsScene.Row(new Vector3(0f, 5f, 0f), 2, gravity: false);
        if (beforeTheyAreWelded) foreach (var rb in row) rb.MaxAngularVelocity = 50f;
        rt.Frames(2);
        if (!beforeTheyAreWelded) foreach (var rb in row) rb.MaxAngularVelocity = 50f;
        row[0].AngularVelocity = new Vector3(0f, 20f, 0f);
        rt.Frames(3);
        Assert.InRange(row[1].AngularVelocity.Y, 19f, 20.5f);
    }

    /// <summary>A grouped block's collision reported the velocity of the group's centre, not its own.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheTipOfASpinningBeamHitsTheGroundAtItsOwnSpeed(bool merge)
    {
        // A beam of five cubes spins about its centre, 1.5 m up, with its centre at rest: its tip strikes the
        // ground at about 8 m/s.
        using var rt = new TestRuntime();
        rt.Runtime.Physics.MergeWelds = merge;
        PhysicsScene.Ground();
        var row = PhysicsScene.Row(new Vector3(-2f, 1.5f, 0f), 5, gravity: false);
        var tipLog = row[4].Object.Add<Recorder>();
        rt.Frames(2);
        var w = new Vector3(0f, 0f, -4f);
        var centre = row[2].Position;
        foreach (var rb in row) rb.AngularVelocity = w;
        foreach (var rb in row) rb.Velocity = Vector3.Cross(w, rb.Position - centre);
        rt.Frames(PhysicsScene.Frames(0.5f));
        var hit = Assert.Single(tipLog.Collisions, c => c.Rigidbody == null);
        _out.WriteLine($"relative velocity {hit.RelativeVelocity}");
        Assert.True(hit.RelativeVelocity.Length() > 5f, $"the tip met the ground at {hit.RelativeVelocity.Length()} m/s");
    }

    /// <summary>A weld to a block switched off for a step holds it again when it comes back (it used to be dropped for good).</summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 1)]
    [InlineData(true, 0)]
    public void ABlockSwitchedOffAndOnIsHeldByItsNeighboursWeldAgain(bool merge, int framesOff)
    {
        using var rt = new TestRuntime();
        rt.Runtime.Physics.MergeWelds = merge;
        var row = PhysicsScene.Beam(new Vector3(0f, 5f, 0f), count: 2);
        rt.Frames(3);
        row[1].Object.SetActive(false);
        rt.Frames(framesOff);
        row[1].Object.SetActive(true);
        rt.Frames(PhysicsScene.Frames(1f));
        _out.WriteLine(string.Join(", ", row.Select(rb => $"{rb.Name} {rb.Position}")));
        Assert.True(row[2].Position.Y > 4.5f, $"the tip cube, welded to the cube switched back on, fell to {row[2].Position}");
    }

    public enum Before { Moved, Welded }

    /// <summary>Setting a grouped block's velocity, or pushing it, while a regroup is pending threw: the group's old solver body was used after the look made a new one.</summary>
    [Theory]
    [InlineData(false, Before.Moved, false)]
    [InlineData(true, Before.Moved, false)]
    [InlineData(false, Before.Moved, true)]
    [InlineData(true, Before.Moved, true)]
    [InlineData(true, Before.Welded, false)]
    public void FallingBlocksStoppedJustAfterAChangeStop(bool merge, Before change, bool byImpulse)
    {
        // A falling row is stopped block by block, each just after it is put back up (a respawn), or just after
        // a block is welded on.
        using var rt = new TestRuntime();
        rt.Runtime.Physics.MergeWelds = merge;
        var row = PhysicsScene.Row(new Vector3(0f, 10f, 0f), 3);
        rt.Frames(PhysicsScene.Frames(0.5f));
        float falling = row[0].Velocity.Y;
        Assert.True(falling < -4f);
        if (change == Before.Welded)
        {
            var extra = PhysicsScene.Box("Extra", row[2].Position + Vector3.UnitX);
            PhysicsScene.Weld(extra, row[2]);
        }
        foreach (var rb in row)
        {
            if (change == Before.Moved) rb.Transform.Position += new Vector3(0f, 5f, 0f);
            if (byImpulse) rb.AddForce(new Vector3(0f, -falling * rb.Mass, 0f), ForceMode.Impulse);
            else rb.Velocity = Vector3.Zero;
        }
        foreach (var rb in row) Assert.True(MathF.Abs(rb.Velocity.Y) < 0.3f, $"{rb.Name} still moves at {rb.Velocity}");
    }

    [Fact]
    public void QueriesAndContactsNameTheGroupedBlockTheyReach()
    {
        using var rt = new TestRuntime();
        var ground = PhysicsScene.Ground();
        // An L: two cubes in a row and one under the second, dropped: the lower cube meets the ground first.
        var a = PhysicsScene.Box("A", new Vector3(0f, 3f, 0f));
        var b = PhysicsScene.Box("B", new Vector3(1f, 3f, 0f));
        var c = PhysicsScene.Box("C", new Vector3(1f, 2f, 0f));
        PhysicsScene.Weld(b, a);
        PhysicsScene.Weld(c, b);
        var logs = new[] { a, b, c }.Select(rb => rb.Object.Add<Recorder>()).ToArray();
        rt.Frames(2);
        Assert.Equal(1, rt.Runtime.Physics.GroupCount);
        foreach (var rb in new[] { a, b, c })
        {
            var p = rb.Position;
            Assert.True(Blockyard.Engine.Physics.Raycast(p + new Vector3(0f, 0f, 5f), -Vector3.UnitZ, out var hit, 10f));
            Assert.Same(rb.Object.Get<BoxCollider>(), hit.Collider);
            Assert.Same(rb, hit.Rigidbody);
            Assert.Contains(rb.Object.Get<BoxCollider>(), Blockyard.Engine.Physics.OverlapSphere(p, 0.1f));
        }
        for (int i = 0; i < 120 && logs[2].Collisions.Count == 0; i++) rt.Frames(1);
        Assert.Same(ground, Assert.Single(logs[2].Collisions).Collider);
        Assert.Empty(logs[0].Collisions);
        Assert.Empty(logs[1].Collisions);
    }

    public enum Change { ColliderOff, ColliderOn, ColliderAdded, WeldAndBlockDestroyed, BodyDestroyed, MergeOffAndOn, Reparented }

    [Theory]
    [InlineData(Change.ColliderOff)]
    [InlineData(Change.ColliderOn)]
    [InlineData(Change.ColliderAdded)]
    [InlineData(Change.WeldAndBlockDestroyed)]
    [InlineData(Change.BodyDestroyed)]
    [InlineData(Change.MergeOffAndOn)]
    [InlineData(Change.Reparented)]
    public void AHangingBeamKeepsHangingThroughChangesToItsBlocks(Change change)
    {
        using var rt = new TestRuntime();
        var row = PhysicsScene.Beam(new Vector3(0f, 10f, 0f), count: 4);
        rt.Frames(PhysicsScene.Frames(0.5f));
        Assert.Equal(1, rt.Runtime.Physics.GroupCount);
        var mid = row[2];
        var at = mid.Position;
        bool Hit() => Blockyard.Engine.Physics.Raycast(at + new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var h, 10f) && h.Rigidbody == mid;
        switch (change)
        {
            case Change.ColliderOff:
                mid.Object.Get<BoxCollider>()!.Enabled = false;
                Assert.False(Hit());
                break;
            case Change.ColliderOn:
                mid.Object.Get<BoxCollider>()!.Enabled = false;
                rt.Frames(3);
                mid.Object.Get<BoxCollider>()!.Enabled = true;
                Assert.True(Hit());
                break;
            case Change.ColliderAdded:
                var knob = new SceneObject("Knob");
                knob.Transform.SetParent(mid.Transform, false);
                knob.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
                knob.Add<SphereCollider>().Radius = 0.3f;
                Assert.True(Blockyard.Engine.Physics.Raycast(at + new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var kh, 10f));
                Assert.Same(knob.Get<SphereCollider>(), kh.Collider);
                Assert.Same(mid, kh.Rigidbody);
                break;
            case Change.WeldAndBlockDestroyed:
                SceneObject.Destroy(row[4].Get<FixedJoint>());
                SceneObject.Destroy(row[4].Object);
                break;
            case Change.BodyDestroyed:
                SceneObject.Destroy(row[4].Object.Get<Rigidbody>());
                break;
            case Change.MergeOffAndOn:
                rt.Runtime.Physics.MergeWelds = false;
                rt.Frames(3);
                Assert.Equal(0, rt.Runtime.Physics.GroupCount);
                rt.Runtime.Physics.MergeWelds = true;
                break;
            case Change.Reparented:
                var holder = new SceneObject("Holder");
                holder.Transform.Position = new Vector3(3f, 0f, 0f);
                mid.Transform.SetParent(holder.Transform);
                break;
        }
        rt.Frames(PhysicsScene.Frames(1f));
        for (int i = 1; i < row.Count; i++)
        {
            if (!row[i].IsAlive()) continue;
            Assert.True(Vector3.Distance(row[i].Position, new Vector3(i, 10f, 0f)) < 0.05f, $"{row[i].Name} at {row[i].Position}");
        }
        Assert.Equal(1, rt.Runtime.Physics.GroupCount);
        Assert.Equal(change != Change.ColliderOff, Hit());
    }

    [Fact]
    public void AHingeInsideAGroupKeepsItsLimitsWhenTheGroupSplits()
    {
        using var rt = new TestRuntime();
        var row = PhysicsScene.Row(new Vector3(0f, 5f, 0f), 2, gravity: false);
        var weld = row[1].Get<FixedJoint>()!;
        var hinge = row[1].Object.Add<HingeJoint>();
        hinge.ConnectedBody = row[0];
        hinge.Anchor = new Vector3(-0.5f, 0f, 0f);
        hinge.Axis = Vector3.UnitY;
        hinge.UseLimits = true;
        hinge.Limits = new JointLimits(-10f, 10f);
        rt.Frames(3);
        Assert.Equal(1, rt.Runtime.Physics.GroupCount);
        SceneObject.Destroy(weld);
        rt.Frames(2);
        Assert.Equal(0, rt.Runtime.Physics.GroupCount);
        row[0].IsKinematic = true;
        row[1].Object.Add<Pusher>().Force = new Vector3(0f, 0f, 5f);
        rt.Frames(PhysicsScene.Frames(1f));
        var turn = Quaternion.Conjugate(row[0].Rotation) * row[1].Rotation;
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(turn.W), 0f, 1f)) * 180f / MathF.PI;
        _out.WriteLine($"hinge {hinge.Angle}, measured {angle}");
        Assert.InRange(MathF.Abs(angle), 8f, 12f);
        Assert.InRange(MathF.Abs(hinge.Angle), 8f, 12f);
    }

    /// <summary>A sleeping group reads as still until the next step, so each block's new velocity was added to the last: three blocks went three times as fast.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryBlockOfASleepingRowSetMovingMovesAtTheSpeedItWasGiven(bool merge)
    {
        using var rt = new TestRuntime();
        rt.Runtime.Physics.MergeWelds = merge;
        PhysicsScene.Ground();
        var row = PhysicsScene.Row(new Vector3(0f, 0.5f, 0f), 3);
        rt.Frames(PhysicsScene.Frames(4f));
        Assert.True(row[0].IsSleeping);
        var v = new Vector3(0f, 3f, 0f);
        foreach (var rb in row) rb.Velocity = v;
        rt.Runtime.Physics.Step(PhysicsScene.Step);
        var expected = v + rt.Runtime.Physics.Gravity * PhysicsScene.Step;
        foreach (var rb in row) Assert.True(Vector3.Distance(rb.Velocity, expected) < 1e-3f, $"{rb.Name} {rb.Velocity}");
    }

    [Fact]
    public void AForceAtAPointOfAGroupedBlockPushesAndTurnsThePair()
    {
        using var rt = new TestRuntime();
        var row = PhysicsScene.Row(new Vector3(0f, 5f, 0f), 2, gravity: false);
        rt.Frames(2);
        // 1 N·s up at the far face of the first cube, 1 m from the pair's centre: 0.5 m/s and 1.2 rad/s.
        row[0].AddForceAtPosition(new Vector3(0f, 1f, 0f), row[0].Position - new Vector3(0.5f, 0f, 0f), ForceMode.Impulse);
        rt.Frames(2);
        Assert.InRange(row[0].AngularVelocity.Z, -1.3f, -1.1f);
        var centreVelocity = 0.5f * (row[0].Velocity + row[1].Velocity);
        Assert.InRange(centreVelocity.Y, 0.45f, 0.55f);
    }
}
