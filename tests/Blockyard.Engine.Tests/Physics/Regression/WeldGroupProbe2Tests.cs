using System.Numerics;
using Blockyard.Engine;
using Xunit.Abstractions;

namespace Blockyard.Engine.Tests.Physics.Regression;

/// <summary>
/// Joints, triggers, sleep and interpolation on welded groups: what a player or a behaviour sees should not depend
/// on whether the welds are merged (<see cref="PhysicsWorld.MergeWelds"/>).
/// </summary>
public class WeldGroupProbe2Tests
{
    private readonly ITestOutputHelper _out;

    public WeldGroupProbe2Tests(ITestOutputHelper output) => _out = output;

    private sealed class Mover : Component
    {
        public Vector3 PerFrame;

        protected internal override void Update() => Transform.Position += PerFrame;
    }

    /// <summary>
    /// A slider's drive pushes a light block into a heavy one welded to it: the weld carries nearly the whole
    /// drive force (about 1,000 N against a break force of 100 N).
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASliderDrivePushingAWeldedPairBreaksTheirWeld(bool merge)
    {
        using var rt = new TestRuntime();
        rt.Runtime.Physics.MergeWelds = merge;
        var anchor = PhysicsScene.Box("Anchor", new Vector3(0f, 5f, 0f), kinematic: true);
        var light = PhysicsScene.Box("Light", new Vector3(1f, 5f, 0f));
        var heavy = PhysicsScene.Box("Heavy", new Vector3(2f, 5f, 0f), mass: 100f);
        light.UseGravity = heavy.UseGravity = false;
        PhysicsScene.Weld(light, heavy, breakForce: 100f);
        var log = light.Object.Add<Recorder>();
        var slider = light.Object.Add<ConfigurableJoint>();
        slider.ConnectedBody = anchor;
        slider.Axis = Vector3.UnitX;
        slider.XMotion = ConfigurableJointMotion.Free;
        rt.Frames(3);
        Assert.Equal(merge ? 1 : 0, rt.Runtime.Physics.GroupCount);
        slider.XDrive = new JointDrive(5000f, 100f, 1000f);
        slider.TargetPosition = new Vector3(2f, 0f, 0f);
        rt.Frames(PhysicsScene.Frames(1f));
        _out.WriteLine($"slider at {slider.Position}, breaks {log.Breaks.Count}, light {light.Position}, heavy {heavy.Position}");
        Assert.Single(log.Breaks);
    }

    /// <summary>A spring from a block at the end of a welded row to a point straight above it pulls straight up.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASpringOnTheEndOfAWeldedRowReadsItsForceAlongTheSpring(bool merge)
    {
        using var rt = new TestRuntime();
        rt.Runtime.Physics.MergeWelds = merge;
        var row = PhysicsScene.Row(new Vector3(0f, 5f, 0f), 5, gravity: false, mass: 50f);
        var hook = PhysicsScene.Box("Hook", new Vector3(4f, 8f, 0f), kinematic: true);
        var spring = row[4].Object.Add<SpringJoint>();
        spring.ConnectedBody = hook;
        spring.AutoConfigureConnectedAnchor = false;
        spring.ConnectedAnchor = Vector3.Zero;
        spring.Spring = 100f;
        spring.Damper = 0f;
        rt.Frames(6);
        Assert.Equal(merge ? 1 : 0, rt.Runtime.Physics.GroupCount);
        var f = spring.CurrentForce;
        _out.WriteLine($"spring force {f}, distance {spring.Distance}");
        Assert.True(f.Length() > 100f, $"the spring, stretched 3 m, pulls with {f}");
        float offVertical = MathF.Acos(MathF.Min(1f, MathF.Abs(f.Y) / f.Length())) * Mathf.Rad2Deg;
        Assert.True(offVertical < 3f, $"the spring's force {f} is {offVertical}° off the spring");
    }

    /// <summary>A row resting on a table with its end block out over the edge; the end's weld is taken away while the row sleeps.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnOverhangingBlockWhoseWeldIsRemovedWhileAsleepFalls(bool merge)
    {
        using var rt = new TestRuntime();
        rt.Runtime.Physics.MergeWelds = merge;
        var table = new SceneObject("Table");
        table.Transform.Position = new Vector3(1f, 0.5f, 0f);
        table.Add<BoxCollider>().Size = new Vector3(3f, 1f, 3f);
        var row = PhysicsScene.Row(new Vector3(0f, 1.5f, 0f), 4);
        rt.Frames(PhysicsScene.Frames(4f));
        Assert.All(row, rb => Assert.True(rb.IsSleeping, $"{rb.Name} rests"));
        SceneObject.Destroy(row[3].Get<FixedJoint>()!);
        rt.Frames(PhysicsScene.Frames(1f));
        _out.WriteLine(string.Join(", ", row.Select(rb => $"{rb.Name} {rb.Position} sleeping {rb.IsSleeping}")));
        Assert.True(row[3].Position.Y < 1f, $"the end block let go over the edge stays at {row[3].Position}");
        Assert.True(row[2].Position.Y > 1.4f, $"the rest of the row stays on the table: {row[2].Position}");
    }

    /// <summary>
    /// A hinge turned 20° by its spring, then locked by a bar welded across both its ends, then unlocked again: its
    /// angle reads 20° all along, and its spring still counts from where the hinge was made.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHingeLockedByABarWeldedAcrossItReadsItsAngleAndTurnsAgainWhenTheBarGoes(bool merge)
    {
        using var rt = new TestRuntime();
        rt.Runtime.Physics.MergeWelds = merge;
        var a = PhysicsScene.Box("A", new Vector3(0f, 5f, 0f), mass: 20f);
        var b = PhysicsScene.Box("B", new Vector3(1f, 5f, 0f));
        a.UseGravity = b.UseGravity = false;
        var hinge = b.Object.Add<HingeJoint>();
        hinge.ConnectedBody = a;
        hinge.Anchor = new Vector3(-0.5f, 0f, 0f);
        hinge.Axis = Vector3.UnitY;
        hinge.UseSpring = true;
        hinge.Spring = new JointSpring(5f, 1f, 20f);
        rt.Frames(PhysicsScene.Frames(2f));
        _out.WriteLine($"turned: {hinge.Angle}");
        Assert.InRange(hinge.Angle, 18f, 22f);
        foreach (var rb in new[] { a, b }) { rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; }

        var bar = PhysicsScene.Box("Bar", new Vector3(0.5f, 6f, 0f), size: new Vector3(2f, 1f, 1f));
        bar.UseGravity = false;
        PhysicsScene.Weld(bar, a);
        var lockB = PhysicsScene.Weld(bar, b);
        rt.Frames(5);
        Assert.Equal(merge ? 1 : 0, rt.Runtime.Physics.GroupCount);
        float locked = hinge.Angle, lockedSpeed = hinge.Velocity;
        _out.WriteLine($"locked: {locked}, {lockedSpeed} deg/s");

        SceneObject.Destroy(lockB);
        hinge.Spring = new JointSpring(5f, 1f, -20f);
        rt.Frames(PhysicsScene.Frames(3f));
        _out.WriteLine($"unlocked: {hinge.Angle}");
        Assert.InRange(hinge.Angle, -22f, -18f);
        Assert.InRange(lockedSpeed, -1f, 1f);
        Assert.InRange(locked, 18f, 22f);
    }

    /// <summary>A trigger on a block of a welded row sweeps through a gate; the row falls in two while the trigger is inside.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATriggerOnAGroupedBlockEntersAGateOnce(bool merge)
    {
        using var rt = new TestRuntime();
        rt.Runtime.Physics.MergeWelds = merge;
        var row = PhysicsScene.Row(new Vector3(0f, 5f, 0f), 3, gravity: false);
        var sensorObject = new SceneObject("Sensor");
        sensorObject.Transform.SetParent(row[2].Transform, false);
        sensorObject.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        var sensor = sensorObject.Add<SphereCollider>();
        sensor.Radius = 0.4f;
        sensor.IsTrigger = true;
        var gate = new SceneObject("Gate");
        gate.Transform.Position = new Vector3(2f, 7f, 3f);
        var gateBox = gate.Add<BoxCollider>();
        gateBox.Size = new Vector3(2f, 1f, 2f);
        var blockLog = row[2].Object.Add<Recorder>();
        var gateLog = gate.Add<Recorder>();
        rt.Frames(3);
        foreach (var rb in row) rb.Velocity = new Vector3(0f, 0f, 3f);
        for (int i = 0; i < 120 && blockLog.Triggers.Count == 0; i++) rt.Frames(1);
        Assert.Single(blockLog.Triggers);
        SceneObject.Destroy(row[1].Get<FixedJoint>()!);
        rt.Frames(PhysicsScene.Frames(0.3f));
        _out.WriteLine($"block told {blockLog.Triggers.Count}, gate told {gateLog.Triggers.Count}; sensor at {sensorObject.Transform.Position}");
        Assert.Same(gateBox, Assert.Single(blockLog.Triggers));
        Assert.Same(sensor, Assert.Single(gateLog.Triggers));
        Assert.Empty(blockLog.Collisions);
    }

    /// <summary>A crane hook moved by game code every frame carries a welded row on a weld.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWeldedRowFollowsAKinematicHookMovedEveryFrame(bool merge)
    {
        using var rt = new TestRuntime();
        rt.Runtime.Physics.MergeWelds = merge;
        var hook = PhysicsScene.Box("Hook", new Vector3(0f, 5f, 0f), kinematic: true);
        var row = PhysicsScene.Row(new Vector3(1f, 5f, 0f), 3);
        PhysicsScene.Weld(row[0], hook);
        rt.Frames(3);
        Assert.Equal(merge ? 1 : 0, rt.Runtime.Physics.GroupCount);
        hook.Object.Add<Mover>().PerFrame = new Vector3(0.02f, 0f, 0f);
        rt.Frames(PhysicsScene.Frames(1.5f));
        var h = hook.Position;
        _out.WriteLine($"hook {h}; " + string.Join(", ", row.Select(rb => $"{rb.Name} {rb.Position}")));
        for (int i = 0; i < row.Count; i++)
            Assert.True(Vector3.Distance(row[i].Position, h + new Vector3(i + 1, 0f, 0f)) < 0.2f, $"{row[i].Name} at {row[i].Position}, hook at {h}");
    }

    /// <summary>Drawn between steps, a falling grouped block moves smoothly, also across the step at which its row falls in two.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnInterpolatedGroupedBlockMovesSmoothlyThroughARegroup(bool merge)
    {
        using var rt = new TestRuntime();
        rt.Runtime.Physics.MergeWelds = merge;
        var row = PhysicsScene.Row(new Vector3(0f, 20f, 0f), 3);
        foreach (var rb in row) rb.Interpolate = true;
        rt.Frames(PhysicsScene.Frames(0.5f));
        var last = row[2].Transform.Position;
        float worst = 0f;
        for (int i = 0; i < 60; i++)
        {
            if (i == 20) SceneObject.Destroy(row[1].Get<FixedJoint>()!);
            rt.Frames(1);
            var now = row[2].Transform.Position;
            // Falling at v, a frame moves it v / 60; allow the frame's share of a whole step.
            float v = MathF.Abs(row[2].Velocity.Y);
            float move = Vector3.Distance(now, last);
            worst = MathF.Max(worst, move / (v * PhysicsScene.Step * 1.01f + 1e-4f));
            Assert.True(now.Y <= last.Y + 1e-4f, $"frame {i}: the falling block went up from {last} to {now}");
            last = now;
        }
        _out.WriteLine($"worst frame move {worst} of a step's fall");
        Assert.True(worst <= 1f, $"a frame moved the block {worst} times a step's fall");
    }

    /// <summary>Welded blocks of very different mass: a 1,000 kg block hangs from a hook by a 1 kg one.</summary>
    /// <remarks>Solved one by one (MergeWelds off) the solver cannot hold a mass ratio of 1,000 and the weld breaks; as a group it holds.</remarks>
    [Fact]
    public void AHeavyBlockHangingByALightOneKeepsItsWeldAndItsPlace()
    {
        using var rt = new TestRuntime();
        var hook = PhysicsScene.Box("Hook", new Vector3(0f, 10f, 0f), kinematic: true);
        var light = PhysicsScene.Box("Light", new Vector3(0f, 9f, 0f), mass: 1f);
        var heavy = PhysicsScene.Box("Heavy", new Vector3(0f, 8f, 0f), mass: 1000f);
        PhysicsScene.Weld(light, hook);
        var weld = PhysicsScene.Weld(heavy, light, breakForce: 15000f);
        var log = heavy.Object.Add<Recorder>();
        rt.Frames(PhysicsScene.Frames(2f));
        _out.WriteLine($"breaks {log.Breaks.Count}, weld reads {weld.CurrentForce}, light {light.Position}, heavy {heavy.Position}");
        Assert.Empty(log.Breaks);
        Assert.InRange(weld.CurrentForce.Y, 0.9f * 9810f, 1.1f * 9810f);
        Assert.True(Vector3.Distance(heavy.Position, new Vector3(0f, 8f, 0f)) < 0.05f, $"heavy at {heavy.Position}");
    }

    /// <summary>A blast beside one end of a welded row pushes and turns it as it does the same blocks welded one by one.</summary>
    [Fact]
    public void ABlastMovesAWeldedRowAsItMovesTheSameBlocksSolvedOneByOne()
    {
        (Vector3 v, Vector3 w) Blast(bool merge)
        {
            using var rt = new TestRuntime();
            rt.Runtime.Physics.MergeWelds = merge;
            var row = PhysicsScene.Row(new Vector3(0f, 5f, 0f), 3, gravity: false);
            rt.Frames(3);
            var centre = new Vector3(-1f, 4f, 0f);
            foreach (var rb in row) rb.AddExplosionForce(200f, centre, 10f, 0f, ForceMode.Impulse);
            rt.Frames(PhysicsScene.Frames(0.2f));
            return (row[1].Velocity, row[1].AngularVelocity);
        }
        var own = Blast(false);
        var grouped = Blast(true);
        _out.WriteLine($"one by one {own}, grouped {grouped}");
        Assert.True(Vector3.Distance(own.v, grouped.v) < 0.1f * own.v.Length());
        Assert.True(Vector3.Distance(own.w, grouped.w) < 0.15f * own.w.Length() + 0.05f);
    }

    /// <summary>A block on layer 8 of a row resting on the ground: the ground stops holding it, then holds it again.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void IgnoringALayerLetsASleepingWeldedRowFallThroughTheGround(bool merge)
    {
        using var rt = new TestRuntime();
        rt.Runtime.Physics.MergeWelds = merge;
        PhysicsScene.Ground();
        var row = new List<Rigidbody>();
        for (int i = 0; i < 3; i++)
        {
            var cube = PhysicsScene.Box($"C{i}", new Vector3(i, 0.5f, 0f), layer: 8);
            if (i > 0) PhysicsScene.Weld(cube, row[^1]);
            row.Add(cube);
        }
        rt.Frames(PhysicsScene.Frames(4f));
        Assert.True(row[0].IsSleeping);
        Blockyard.Engine.Physics.IgnoreLayerCollision(8, 0);
        try
        {
            rt.Frames(PhysicsScene.Frames(0.5f));
            Assert.All(row, rb => Assert.True(rb.Position.Y < -0.2f, $"{rb.Name} at {rb.Position}"));
            Blockyard.Engine.Physics.IgnoreLayerCollision(8, 0, false);
            // Back up on the ground, put there whole by game code: it rests there again.
            foreach (var rb in row) { rb.Transform.Position += new Vector3(0f, 3f, 0f); rb.Velocity = Vector3.Zero; }
            rt.Frames(PhysicsScene.Frames(2f));
            Assert.All(row, rb => Assert.InRange(rb.Position.Y, 0.4f, 0.6f));
        }
        finally
        {
            Blockyard.Engine.Physics.IgnoreLayerCollision(8, 0, false);
        }
    }

    /// <summary>A weld with a torque limit of 5 N·m holds two cubes out from a wall; the outer cube's weight turns it with about 9.8 N·m.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWeldWithATorqueLimitBreaksUnderTheTurningLoadOfWhatItHolds(bool merge)
    {
        using var rt = new TestRuntime();
        rt.Runtime.Physics.MergeWelds = merge;
        var row = PhysicsScene.Beam(new Vector3(0f, 5f, 0f), count: 3);
        // The weld on the second cube: its anchor is that cube's centre, the third cube's weight 1 m out.
        var weld = row[2].Get<FixedJoint>()!;
        weld.BreakTorque = 5f;
        var log = row[2].Object.Add<Recorder>();
        rt.Frames(PhysicsScene.Frames(1f));
        _out.WriteLine($"breaks {log.Breaks.Count}, torque read {weld.CurrentTorque}");
        Assert.Single(log.Breaks);
    }
}
