/*
 * Checks how a Rigidbody answers forces, drag, spin limits, explosions, parenting and
 * interpolation, by running small scenes and comparing the outcome with figures worked out by
 * hand. Each test opens a TestRuntime before it makes any scene object. Time then passes either in
 * whole frames through rt.Frames, or through Physics.Sync followed by Physics.Step where exactly
 * one step is wanted. Tests of a single effect take their body from Floating, so that gravity and
 * angular drag do not blur the figure.
 */
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Engine.Tests.Physics.Behavior;

public class BodyTests
{
    /// <summary>
    /// Linear drag keeps its default here, so the test that needs it sets Drag itself.
    /// </summary>
    private static Rigidbody Floating(Vector3 at, float mass = 1f)
    {
        var rb = PhysicsScene.Box("Body", at, mass);
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        return rb;
    }

    /// <summary>
    /// A body whose collider sits off its origin (a block's body beside its attaching face) has its centre of mass
    /// at the collider's centre: it spins about that point, its origin going round it, and a push there does not turn it.
    /// </summary>
    [Fact]
    public void TheCentreOfMassIsTheCentreOfTheColliders()
    {
        // With the frame as long as the physics step, one frame is one step, and 50 frames make
        // exactly a second.
        using var rt = new TestRuntime(frameTime: PhysicsScene.Step);
        var rb = Floating(new Vector3(0f, 5f, 0f));
        rb.Object.Get<BoxCollider>()!.Center = new Vector3(-0.5f, 0f, 0f);
        // The collider was shifted after the body was made, so a frame runs before the centre of
        // mass is read.
        rt.Frames(1);
        Assert.Equal(new Vector3(-0.5f, 0f, 0f), rb.CenterOfMass);
        var centre = rb.WorldCenterOfMass;
        Assert.Equal(new Vector3(-0.5f, 5f, 0f), centre);
        // At π/2 rad/s the body turns 90° in a second. Its origin starts 0.5 m on the +x side of
        // the centre, and a quarter turn about +y takes +x to -z, so it ends at (-0.5, 5, -0.5).
        rb.AngularVelocity = new Vector3(0f, MathF.PI / 2f, 0f);
        rt.Frames(50); // a second: a quarter turn
        Assert.True(Vector3.Distance(centre, rb.WorldCenterOfMass) < 1e-3f, $"centre went to {rb.WorldCenterOfMass}");
        Assert.True(Vector3.Distance(new Vector3(-0.5f, 5f, -0.5f), rb.Position) < 0.01f, $"origin at {rb.Position}");
        rb.AngularVelocity = Vector3.Zero;
        // The spin was zeroed just before, so any spin found now comes from this push. Through the
        // centre of mass it has no lever arm: 10 N·s on 1 kg gives 10 m/s along z and no turning.
        rb.AddForceAtPosition(new Vector3(0f, 0f, 10f), rb.WorldCenterOfMass, ForceMode.Impulse);
        Assert.True(rb.AngularVelocity.Length() < 1e-4f, $"spins at {rb.AngularVelocity}");
        Assert.Equal(10f, rb.Velocity.Z, 3);
    }

    [Fact]
    public void DragShrinksVelocityByOneOverOnePlusStepTimesDragEachStep()
    {
        using var rt = new TestRuntime(frameTime: PhysicsScene.Step);
        var rb = Floating(Vector3.Zero);
        rb.Drag = 1f;
        // This frame passes before the velocity is set, so exactly the 35 steps that follow slow
        // the body.
        rt.Frames(1);
        rb.Velocity = new Vector3(10f, 0f, 0f);
        rt.Frames(35); // 1.02^35 ≈ 2: about half
        // The divisor is 1 + 0.02 · 1 = 1.02 a step, which leaves 5.000 m/s. The margin is tight
        // enough to tell this rule from exponential decay, which would leave 10 · e^-0.7 ≈ 4.966;
        // the wider range below would accept both.
        Assert.InRange(rb.Velocity.X, 10f / MathF.Pow(1.02f, 35) - 0.02f, 10f / MathF.Pow(1.02f, 35) + 0.02f);
        Assert.InRange(rb.Velocity.X, 4.9f, 5.1f);
    }

    [Theory]
    [InlineData(7f)]
    [InlineData(25f)]
    public void MaximumAngularVelocityClampsASpin(float max)
    {
        using var rt = new TestRuntime();
        var rb = Floating(Vector3.Zero);
        // The case of 7 leaves the property alone, so it shows that the default limit clamps
        // without being set.
        if (max != 7f) rb.MaxAngularVelocity = max;
        Assert.Equal(7f, new Rigidbody().MaxAngularVelocity);
        rt.Frames(1);
        // 100 rad/s is far above both limits, and Floating removed angular drag, so the spin
        // should stay at the limit and not sink below it.
        rb.AngularVelocity = new Vector3(0f, 100f, 0f);
        rt.Frames(3);
        Assert.InRange(rb.AngularVelocity.Length(), max - 0.01f, max + 0.01f);
    }

    /// <summary>
    /// For 10 units on 2 kg over 0.02 s: Force gives 10 · 0.02 / 2 = 0.1 m/s, Acceleration leaves
    /// out the mass for 0.2, Impulse leaves out the time for 5, and VelocityChange leaves out both
    /// for 10.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void ForceModesChangeVelocityByTheirOwnRule(ForceMode mode, float expected)
    {
        using var rt = new TestRuntime();
        var rb = Floating(Vector3.Zero, mass: 2f);
        // Sync brings the new body into the physics world without advancing time, so the Step
        // below is the only one the force acts in.
        rt.Runtime.Physics.Sync();
        rb.AddForce(new Vector3(10f, 0f, 0f), mode); // 10 N or its mode's unit, for one 0.02 s step on 2 kg
        rt.Runtime.Physics.Step(0.02f);
        Assert.InRange(rb.Velocity.X, expected * 0.999f, expected * 1.001f);
    }

    [Fact]
    public void RelativeForceAndTorqueFollowTheBodysAxes()
    {
        using var rt = new TestRuntime();
        var rb = Floating(Vector3.Zero);
        rb.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); // own +x is world -z
        rt.Runtime.Physics.Sync();
        // VelocityChange takes neither mass nor time into account, and the velocities are read
        // without a step, so both changes must show at once.
        rb.AddRelativeForce(new Vector3(1f, 0f, 0f), ForceMode.VelocityChange);
        rb.AddRelativeTorque(new Vector3(2f, 0f, 0f), ForceMode.VelocityChange);
        Assert.InRange(Vector3.Distance(rb.Velocity, new Vector3(0f, 0f, -1f)), 0f, 1e-4f);
        Assert.InRange(Vector3.Distance(rb.AngularVelocity, new Vector3(0f, 0f, -2f)), 0f, 1e-4f);
    }

    [Fact]
    public void ExplosionPushesABodyInsideItsRadiusAndNotOneOutside()
    {
        using var rt = new TestRuntime();
        var near = Floating(new Vector3(2f, 0f, 0f));
        var far = Floating(new Vector3(-6f, 0f, 0f));
        rt.Runtime.Physics.Sync();
        near.AddExplosionForce(10f, Vector3.Zero, 5f, 0f, ForceMode.Impulse);
        // This body's nearest face is 5.5 m from the centre of the blast, so no part of it lies
        // within the radius of 5.
        far.AddExplosionForce(10f, Vector3.Zero, 5f, 0f, ForceMode.Impulse);
        // Linear fall-off: 10 · (1 − 2/5) = 6 N·s on 1 kg, straight away from the centre.
        Assert.InRange(Vector3.Distance(near.Velocity, new Vector3(6f, 0f, 0f)), 0f, 1e-4f);
        Assert.Equal(Vector3.Zero, far.Velocity);
    }

    [Fact]
    public void ExplosionUpwardModifierLiftsWhatItHits()
    {
        using var rt = new TestRuntime();
        var rb = Floating(new Vector3(2f, 0f, 0f));
        rt.Runtime.Physics.Sync();
        rb.AddExplosionForce(10f, Vector3.Zero, 5f, 2f, ForceMode.Impulse);
        // With a modifier of 0 this same push runs purely along +x, so any upward speed here comes
        // from the modifier of 2.
        Assert.True(rb.Velocity.Y > 0f && rb.Velocity.X > 0f);
    }

    [Fact]
    public void KinematicBodyFollowsItsTransformAndSleepWakeWork()
    {
        using var rt = new TestRuntime();
        PhysicsScene.Ground();
        var rb = PhysicsScene.Box("Block", new Vector3(0f, 3f, 0f), kinematic: true);
        rt.Frames(30);
        // Gravity is on, yet half a second later a kinematic body must still be at the height it
        // was given.
        Assert.InRange(rb.Position.Y, 2.999f, 3.001f);
        rb.Transform.Position = new Vector3(4f, 3f, 0f);
        rt.Frames(1);
        Assert.Equal(new Vector3(4f, 3f, 0f), rb.Position);
        // From here the solver moves the body. It falls to the ground, whose top is at y = 0, so a
        // unit cube comes to rest with its centre at 0.5.
        rb.IsKinematic = false;
        rt.Frames(PhysicsScene.Frames(3f));
        Assert.InRange(rb.Position.Y, 0.45f, 0.55f);
        Assert.True(rb.IsSleeping, "a resting body falls asleep");
        rb.WakeUp();
        rt.Frames(1);
        // Sleep is asked for outright this time, straight after a waking frame, and the two frames
        // that follow must not undo it.
        rb.Sleep();
        rt.Frames(2);
        Assert.True(rb.IsSleeping);
    }

    [Fact]
    public void CollidersOnChildrenBelongToTheNearestBody()
    {
        using var rt = new TestRuntime();
        PhysicsScene.Ground();
        var root = new SceneObject("Vehicle");
        root.Transform.Position = new Vector3(0f, 3f, 0f);
        // The root has no collider of its own, so only the child's box can stop the fall, and it
        // must count as part of this body.
        var rb = root.Add<Rigidbody>();
        var child = new SceneObject("Part");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
        var box = child.Add<BoxCollider>();
        rt.Frames(PhysicsScene.Frames(2f));
        Assert.Same(rb, box.AttachedRigidbody);
        Assert.InRange(child.Transform.Position.Y, 0.45f, 0.55f); // the child's box rests on the ground
    }

    [Fact]
    public void ABodyOnAChildFallsAsItsParentDoes()
    {
        // The child is made before its parent, so the step writes the child first: writing the parent then carries
        // the child along, which is the step's own doing, not a move by game code.
        using var rt = new TestRuntime();
        var child = new SceneObject("Lid");
        var root = new SceneObject("Crate");
        root.Transform.Position = new Vector3(0f, 20f, 0f);
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        child.Add<BoxCollider>();
        var lid = child.Add<Rigidbody>();
        root.Add<BoxCollider>();
        var crate = root.Add<Rigidbody>();
        // Something else in the scene moves every frame (a camera), so the world looks at every transform again.
        var camera = new SceneObject("Camera");
        for (int frame = 0; frame < PhysicsScene.Frames(1f); frame++)
        {
            camera.Transform.Position = new Vector3(frame, 0f, 0f);
            rt.Frames(1);
        }
        // A second of free fall covers about 4.9 m, from 20 to about 15.1. Were the parent's
        // motion added to the lid's own fall, the lid would end about 5 m below the crate.
        Assert.InRange(crate.Position.Y, 14f, 16f);
        Assert.InRange(lid.Position.Y, crate.Position.Y - 0.01f, crate.Position.Y + 0.01f);
    }

    [Fact]
    public void InterpolationDrawsBetweenTheLastTwoSteps()
    {
        // A frame is half a physics step, so every other frame runs no step. Without interpolation
        // x would repeat on those frames and the strict growth checked below would fail.
        using var rt = new TestRuntime(frameTime: 0.01f);
        var rb = Floating(Vector3.Zero);
        rb.Interpolate = true;
        rt.Frames(2);
        rb.Velocity = new Vector3(1f, 0f, 0f);
        var xs = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            rt.Frames(1);
            xs.Add(rb.Transform.Position.X);
        }
        // Once moving (drawing lags one step), every frame moves forward, the frames between two steps included.
        for (int i = 3; i < xs.Count; i++) Assert.True(xs[i] > xs[i - 1] + 1e-4f, string.Join(" ", xs));
    }
}
