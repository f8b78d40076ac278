/*
 * Checks hinges, welds, sliding drives and spring joints by hanging a free body from a kinematic
 * one and measuring where it goes or how fast it turns. The kinematic partner does not give way,
 * so what is measured belongs to the joint and the free body. Joints are set up before the first
 * frame, the scene runs long enough to settle, and the result is held to a narrow range. Where an
 * overshoot would matter, the distance is sampled after each frame and not only at the end.
 */
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Engine.Tests.Physics.Behavior;

public class JointTests
{
    /// <summary>A wheel on a hinge about world x through its centre, held by a kinematic axle block.</summary>
    private static (Rigidbody wheel, HingeJoint hinge) Wheel()
    {
        var axle = PhysicsScene.Box("Axle", new Vector3(0f, 5f, 0f), kinematic: true, size: new Vector3(0.2f));
        var o = new SceneObject("Wheel");
        // A quarter turn about z lays the cylinder's own y axis along world -x, so the wheel
        // stands upright beside the axle.
        o.Transform.SetPositionAndRotation(new Vector3(0.6f, 5f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
        var cyl = o.Add<CylinderCollider>();
        cyl.Radius = 0.5f;
        cyl.Height = 0.3f;
        var rb = o.Add<Rigidbody>();
        rb.AngularDrag = 0f;
        // The motor test asks for 450°/s, about 7.85 rad/s. That is above the default limit of 7,
        // which would hold the wheel short of its target.
        rb.MaxAngularVelocity = 25f;
        var hinge = o.Add<HingeJoint>();
        hinge.ConnectedBody = axle;
        hinge.Axis = Vector3.UnitY; // the cylinder's own axis
        return (rb, hinge);
    }

    [Fact]
    public void HingeMotorReachesItsTargetSpeedWithinASecond()
    {
        using var rt = new TestRuntime();
        var (_, hinge) = Wheel();
        hinge.UseMotor = true;
        hinge.Motor = new JointMotor(450f, 100f);
        rt.Frames(PhysicsScene.Frames(1f));
        // The hinge gives its speed in degrees per second, unlike the body's AngularVelocity,
        // which is in radians.
        Assert.InRange(hinge.Velocity, 440f, 460f);
    }

    [Fact]
    public void HingeMotorWithoutForceLetsTheWheelSpinFreely()
    {
        using var rt = new TestRuntime();
        var (wheel, hinge) = Wheel();
        hinge.UseMotor = true;
        // The motor is on with a target of zero but no force to reach it with, so it must not act
        // as a brake.
        hinge.Motor = new JointMotor(0f, 0f);
        rt.Frames(1);
        // The spin is 5 rad/s about the wheel's own axis, about 286°/s. The range below allows a
        // loss of 5% but a gain of only 1%.
        wheel.AngularVelocity = wheel.Transform.TransformDirection(Vector3.UnitY) * 5f;
        rt.Frames(PhysicsScene.Frames(1f));
        Assert.InRange(hinge.Velocity, 0.95f * 5f * Mathf.Rad2Deg, 1.01f * 5f * Mathf.Rad2Deg);
    }

    [Fact]
    public void HingeSpringHoldsItsTargetAngle()
    {
        using var rt = new TestRuntime();
        var anchor = PhysicsScene.Box("Anchor", new Vector3(0f, 5f, 0f), kinematic: true);
        var arm = PhysicsScene.Box("Arm", new Vector3(1.5f, 5f, 0f));
        var hinge = arm.Object.Add<HingeJoint>();
        hinge.ConnectedBody = anchor;
        // Measured from the arm's centre at x = 1.5, this puts the pivot at the centre of the
        // anchor block, so the arm swings round it.
        hinge.Anchor = new Vector3(-1.5f, 0f, 0f);
        hinge.Axis = Vector3.UnitY; // vertical: gravity does not turn it
        hinge.UseSpring = true;
        hinge.Spring = new JointSpring(50f, 5f, 30f);
        rt.Frames(PhysicsScene.Frames(3f));

        Assert.InRange(hinge.Angle, 28.5f, 31.5f);
        // +30° about +y takes the arm from +x toward -z.
        var dir = Vector3.Normalize(arm.Position - anchor.Position);
        // The angle is worked out again from where the arm really is, so a hinge that reports 30°
        // while turning the wrong way would fail.
        Assert.InRange(MathF.Atan2(-dir.Z, dir.X) * Mathf.Rad2Deg, 28.5f, 31.5f);
    }

    /// <summary>
    /// Left free, 200°/s would carry the wheel through about 400° in two seconds, so the limits
    /// have to stop it while the motor is still pushing. The sign of the speed picks which bound is
    /// met.
    /// </summary>
    [Theory]
    [InlineData(200f, 40f)]
    [InlineData(-200f, -20f)]
    public void HingeLimitsStopTheMotorAtTheirBounds(float motorSpeed, float bound)
    {
        using var rt = new TestRuntime();
        var (_, hinge) = Wheel();
        hinge.UseLimits = true;
        hinge.Limits = new JointLimits(-20f, 40f);
        hinge.UseMotor = true;
        hinge.Motor = new JointMotor(motorSpeed, 5f);
        rt.Frames(PhysicsScene.Frames(2f));
        Assert.InRange(hinge.Angle, bound - 3f, bound + 3f);
    }

    [Theory]
    [InlineData(2000f, true)]
    [InlineData(1000f, false)]
    public void WeldBreaksOnlyUnderAPullAboveItsBreakForce(float pull, bool breaks)
    {
        using var rt = new TestRuntime();
        var anchor = PhysicsScene.Box("Anchor", new Vector3(0f, 5f, 0f), kinematic: true);
        var block = PhysicsScene.Box("Block", new Vector3(1f, 5f, 0f));
        // Without weight the pull is the only load on the weld, so CurrentForce can be compared
        // with it directly.
        block.UseGravity = false;
        // The weld breaks at 1500 N, between the two pulls of the cases.
        var weld = PhysicsScene.Weld(block, anchor, 1500f);
        var log = block.Object.Add<Recorder>();
        block.Object.Add<Pusher>().Force = new Vector3(pull, 0f, 0f);
        rt.Frames(PhysicsScene.Frames(1f));

        Assert.Equal(breaks, !weld.IsAlive());
        // The break must be reported exactly once, and not at all when the weld holds.
        Assert.Equal(breaks ? 1 : 0, log.Breaks.Count);
        if (breaks) Assert.True(block.Position.X > 2f, "a broken weld lets go");
        else
        {
            Assert.InRange(block.Position.X, 0.99f, 1.01f);
            Assert.InRange(weld.CurrentForce.Length(), 0.95f * pull, 1.05f * pull);
        }
    }

    [Fact]
    public void ConfigurableDriveSettlesAtItsTargetAndNeverLeavesTheLinearLimit()
    {
        using var rt = new TestRuntime();
        var anchor = PhysicsScene.Box("Frame", new Vector3(0f, 5f, 0f), kinematic: true);
        var piston = PhysicsScene.Box("Piston", new Vector3(1f, 5f, 0f));
        var j = piston.Object.Add<ConfigurableJoint>();
        j.ConnectedBody = anchor;
        j.Axis = Vector3.UnitX;
        j.XMotion = ConfigurableJointMotion.Limited;
        j.LinearLimit = new SoftJointLimit(1f);
        j.XDrive = new JointDrive(1000f, 5f, 10000f);
        // The target counts from where the piston was built: 0.5 m beyond x = 1 is the 1.5
        // expected below. The height check shows that the directions left at their defaults hold
        // against gravity.
        j.TargetPosition = new Vector3(0.5f, 0f, 0f);
        rt.Frames(PhysicsScene.Frames(2f));
        Assert.InRange(j.Position, 0.47f, 0.53f);
        Assert.InRange(piston.Position.X, 1.47f, 1.53f);
        Assert.InRange(piston.Position.Y, 4.97f, 5.03f);

        // The drive now pulls toward a point 2 m past the limit of 1.
        j.TargetPosition = new Vector3(3f, 0f, 0f);
        float farthest = 0f;
        for (int i = 0; i < PhysicsScene.Frames(2f); i++)
        {
            rt.Frames(1);
            // The farthest point over all frames is kept, as a piston that shot past the limit and
            // came back would look right at the end. The lower bound of 0.95 shows that it did
            // reach the limit.
            farthest = MathF.Max(farthest, piston.Position.X - 1f);
        }
        Assert.InRange(farthest, 0.95f, 1.03f);
    }

    [Fact]
    public void SpringJointKeepsItsDistanceBetweenMinimumAndMaximum()
    {
        using var rt = new TestRuntime();
        var anchor = PhysicsScene.Box("Anchor", new Vector3(0f, 10f, 0f), kinematic: true, size: new Vector3(0.2f));
        var weight = PhysicsScene.Box("Weight", new Vector3(0f, 8f, 0f), size: new Vector3(0.2f));
        var j = weight.Object.Add<SpringJoint>();
        j.ConnectedBody = anchor;
        // With the connected anchor set by hand to the block's centre, the joint's length is the
        // distance between the two centres that is measured below.
        j.AutoConfigureConnectedAnchor = false;
        j.ConnectedAnchor = Vector3.Zero;
        j.MinDistance = 1.5f;
        j.MaxDistance = 2.5f;
        j.Spring = 5000f;
        j.Damper = 50f;
        float least = float.MaxValue, most = 0f;
        for (int i = 0; i < PhysicsScene.Frames(3f); i++)
        {
            // By now, a second in, the weight has dropped to the longest distance. Thrown up at 6
            // m/s it would rise about 1.8 m if free, well inside the minimum, so this tests the
            // other end of the range.
            if (i == 60) weight.Velocity = new Vector3(0f, 6f, 0f);
            rt.Frames(1);
            float d = Vector3.Distance(weight.Position, anchor.Position);
            least = MathF.Min(least, d);
            most = MathF.Max(most, d);
        }
        Assert.InRange(least, 1.45f, 1.6f);
        Assert.InRange(most, 2.45f, 2.55f);
    }

    [Fact]
    public void DestroyingAJointLetsGoAtOnce()
    {
        using var rt = new TestRuntime();
        var anchor = PhysicsScene.Box("Anchor", new Vector3(0f, 5f, 0f), kinematic: true);
        var block = PhysicsScene.Box("Block", new Vector3(1f, 5f, 0f));
        var weld = PhysicsScene.Weld(block, anchor);
        rt.Frames(10);
        Assert.InRange(block.Position.Y, 4.95f, 5.05f);
        SceneObject.Destroy(weld);
        // Stepping directly leaves out the rest of the frame, so the weld must stop holding as
        // soon as it is destroyed. One step of gravity gives about -0.2 m/s.
        rt.Runtime.Physics.Step(0.02f); // before the end of the frame
        Assert.True(block.Velocity.Y < -0.1f);
    }
}
