/*
 * Checks what is reported when shapes meet, and which pairs pass through each other. Recorder
 * components on the objects log collisions and triggers while the scene runs for a set time; the
 * tests then read those logs along with the final positions. Logs on both partners are compared
 * where each side must hear of the same event. Pairs are kept apart in three ways here: by a
 * joint, by naming two colliders, and by layer.
 */
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Engine.Tests.Physics.Behavior;

public class ContactTests
{
    [Fact]
    public void BoxDroppedFromFiveMetresReportsOneEnterWithImpulseOfMassTimesImpactSpeed()
    {
        using var rt = new TestRuntime();
        var ground = PhysicsScene.Ground();
        var groundLog = ground.Object.Add<Recorder>();
        // The centre starts at 5.5, so the underside of the unit cube falls exactly 5 m to the
        // ground at y = 0.
        var box = PhysicsScene.Box("Box", new Vector3(0f, 5.5f, 0f), mass: 2f);
        var log = box.Object.Add<Recorder>();
        rt.Frames(PhysicsScene.Frames(2f));

        // This is √98.1 ≈ 9.9 m/s, so stopping 2 kg takes about 19.8 N·s; the checks allow 10%
        // either way.
        float impactSpeed = MathF.Sqrt(2f * 9.81f * 5f);
        // Single also fails when a bounce or a resting contact is reported as a second enter.
        var hit = Assert.Single(log.Collisions);
        Assert.Same(ground, hit.Collider);
        Assert.Null(hit.Rigidbody);
        Assert.InRange(hit.Impulse.Length(), 0.9f * 2f * impactSpeed, 1.1f * 2f * impactSpeed);
        Assert.True(hit.Impulse.Y > 0f, "the ground pushes the box up");
        Assert.InRange(hit.RelativeVelocity.Length(), 0.9f * impactSpeed, 1.1f * impactSpeed);
        Assert.NotEmpty(hit.Contacts);
        Assert.All(hit.Contacts, c => Assert.InRange(c.Point.Y, -0.1f, 0.1f));
        var other = Assert.Single(groundLog.Collisions);
        Assert.Same(box, other.Rigidbody);
        // Both sides see the same contact, so the impulse on the ground must be the exact opposite
        // of the one on the box.
        Assert.InRange(Vector3.Distance(other.Impulse, -hit.Impulse), 0f, 1e-3f);
    }

    [Fact]
    public void FallingThroughATriggerReportsOneEnterToEachSide()
    {
        using var rt = new TestRuntime();
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(0f, 2f, 0f);
        var trigger = zone.Add<BoxCollider>();
        trigger.Size = new Vector3(2f, 2f, 2f);
        trigger.IsTrigger = true;
        var zoneLog = zone.Add<Recorder>();
        // The zone spans y from 1 to 3 and there is no ground. In 1.5 s the box falls about 11 m,
        // so it enters the zone, leaves it and ends well below zero.
        var box = PhysicsScene.Box("Box", new Vector3(0f, 5f, 0f), size: new Vector3(0.5f));
        var log = box.Object.Add<Recorder>();
        rt.Frames(PhysicsScene.Frames(1.5f));

        Assert.True(box.Position.Y < 0f, "a trigger does not stop a body");
        Assert.Same(trigger, Assert.Single(log.Triggers));
        Assert.Same(box.Object, Assert.Single(zoneLog.Triggers).Object);
        Assert.Empty(log.Collisions);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void JoinedBodiesOnlyCollideWhenTheJointAsks(bool enableCollision)
    {
        using var rt = new TestRuntime();
        var a = PhysicsScene.Box("A", new Vector3(0f, 5f, 0f), kinematic: true);
        // Half a metre apart, the two unit cubes overlap from the start, so they touch at once
        // unless the joint keeps them from colliding.
        var b = PhysicsScene.Box("B", new Vector3(0.5f, 5f, 0f));
        // Without gravity nothing but a contact could push B away, which is why the case without
        // collision can demand that it stays put.
        b.UseGravity = false;
        var hinge = b.Object.Add<HingeJoint>();
        hinge.ConnectedBody = a;
        hinge.Axis = Vector3.UnitZ;
        hinge.EnableCollision = enableCollision;
        var log = b.Object.Add<Recorder>();
        rt.Frames(PhysicsScene.Frames(0.5f));

        if (enableCollision) Assert.NotEmpty(log.Collisions);
        else
        {
            Assert.Empty(log.Collisions);
            Assert.InRange(Vector3.Distance(b.Position, new Vector3(0.5f, 5f, 0f)), 0f, 1e-3f);
        }
    }

    [Fact]
    public void IgnoredPairsAndLayersDoNotCollide()
    {
        using var rt = new TestRuntime();
        var ground = PhysicsScene.Ground();
        var ignored = PhysicsScene.Box("Ignored", new Vector3(-3f, 1f, 0f));
        var onLayer5 = PhysicsScene.Box("Layer5", new Vector3(3f, 1f, 0f), layer: 5);
        // This box is the control: it shows the ground still stops whatever was not told to pass
        // through.
        var normal = PhysicsScene.Box("Normal", new Vector3(0f, 1f, 0f));
        // Within this namespace the bare name Physics means the tests' own namespace, so the class
        // is written out in full.
        Blockyard.Engine.Physics.IgnoreCollision(ignored.Object.Get<BoxCollider>()!, ground);
        Blockyard.Engine.Physics.IgnoreLayerCollision(5, 0);
        // The pair was set as (5, 0) and is asked for as (0, 5): the order of the layers must not
        // matter.
        Assert.True(Blockyard.Engine.Physics.GetIgnoreLayerCollision(0, 5));
        rt.Frames(PhysicsScene.Frames(1f));

        Assert.True(ignored.Position.Y < -1f);
        Assert.True(onLayer5.Position.Y < -1f);
        Assert.InRange(normal.Position.Y, 0.45f, 0.55f);
    }
}
