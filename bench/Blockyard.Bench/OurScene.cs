/*
 * Turns a FrameLayout into a live physics world and steps it for the timings in PhysicsBench. The
 * constructor makes the ground, then the cubes, then the collision exceptions, welds and wheels,
 * which find their cubes by the layout's block index. Callers then call Step repeatedly, read
 * BrokenWelds at the end and dispose the scene; some build one only to hand its Physics settings
 * to the bare-solver scenes.
 */
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Bench;

/// <summary>The benchmark scene made of engine scene objects and components, as the game makes vehicles.</summary>
internal sealed class OurScene : IDisposable
{
    private readonly Runtime _runtime;

    public OurScene(FrameLayout layout, bool multiThread)
    {
        Log.ConsoleEnabled = false;
        _runtime = new Runtime(new HeadlessPlatform(1f / 60f, null));
        Engine.Physics.SolverIterations = 50;
        _runtime.Physics.MultiThreaded = multiThread;

        var ground = new SceneObject("Ground");
        // Half the box's height down, so its top is at y = 0, where wheels of radius 1 centred at
        // y = 1 just touch it.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.Add<BoxCollider>().Size = new Vector3(400f, 1f, 400f);

        // Kept in the order of layout.Blocks, since the pairs below are indices into it.
        var blocks = new List<Rigidbody>();
        foreach (var p in layout.Blocks)
        {
            var o = new SceneObject("Block") { Layer = 9 };
            o.Transform.Position = p;
            o.Add<BoxCollider>();
            var rb = o.Add<Rigidbody>();
            rb.Mass = 1f;
            rb.Drag = 0.1f;
            rb.AngularDrag = 0.1f;
            rb.Interpolate = true;
            blocks.Add(rb);
        }
        foreach (var (a, b) in layout.Touching) Engine.Physics.IgnoreCollision(blocks[a], blocks[b]);
        foreach (var (owner, connected) in layout.Welds)
        {
            var j = blocks[owner].Object.Add<FixedJoint>();
            _welds.Add(j);
            j.ConnectedBody = blocks[connected];
            j.BreakForce = FrameLayout.BreakForce;
        }
        foreach (var (center, block) in layout.Wheels)
        {
            var o = new SceneObject("Wheel") { Layer = 9 };
            o.Transform.SetPositionAndRotation(center, FrameLayout.WheelRotation);
            var cyl = o.Add<CylinderCollider>();
            cyl.Radius = FrameLayout.WheelRadius;
            cyl.Height = FrameLayout.WheelWidth;
            var rb = o.Add<Rigidbody>();
            rb.Mass = 1f;
            var h = o.Add<HingeJoint>();
            h.ConnectedBody = blocks[block];
            // In the wheel's own space: WheelRotation lays local y along world z, so the wheel
            // spins about its cylinder axis.
            h.Axis = Vector3.UnitY;
            h.UseMotor = true;
            h.Motor = new JointMotor(FrameLayout.WheelMotorDegPerSec, FrameLayout.WheelMotorForce);
        }
        _runtime.Physics.Sync();
    }

    private readonly List<FixedJoint> _welds = new();

    public PhysicsWorld Physics => _runtime.Physics;

    /// <summary>Welds broken so far.</summary>
    public int BrokenWelds => _welds.Count(j => j.Broken);

    /// <summary>
    /// Steps the physics alone by 0.02 s; the platform's 1/60 s frame plays no part.
    /// </summary>
    public void Step() => _runtime.Physics.Step(PhysicsBench.Dt);

    public void Dispose() => _runtime.Dispose();
}
