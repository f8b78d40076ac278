using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Blockyard.Engine;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Blockyard.Bench;

/// <summary>
/// The benchmark scene as a user of the bare solver would write it: the welded frame, which never comes apart
/// here, is one compound body of all its cubes' boxes, on the same four motor wheels, with the same substeps,
/// iterations, friction, damping, pair filter and spin clamp as the engine layer.
/// </summary>
internal sealed class RawCompoundScene : IDisposable
{
    private readonly World _world = new();
    private readonly List<RigidBody> _bodies = new();
    private readonly List<JHinge> _hinges = new();
    private readonly bool _multi;

    public RawCompoundScene(FrameLayout layout, bool multiThread, PhysicsWorld settings)
    {
        _multi = multiThread;
        _world.SubstepCount = settings.Substeps;
        _world.SolverIterations = settings.Solver.SolverIterations;
        _world.SolveMode = settings.Solver.SolveMode;
        var filter = new RawScene.PairFilter { Inner = _world.NarrowPhaseFilter };
        _world.BroadPhaseFilter = filter;
        _world.NarrowPhaseFilter = filter;
        float dt = PhysicsBench.Dt;

        var ground = _world.CreateRigidBody();
        ground.AddShape(new BoxShape(400f, 1f, 400f));
        ground.Position = new JVector(0f, -0.5f, 0f);
        ground.MotionType = MotionType.Static;
        ground.Friction = 0.6f;
        ground.Tag = new RawScene.Tag();

        var centre = JVector.Zero;
        foreach (var p in layout.Blocks) centre += p.ToJitter();
        centre *= 1f / layout.Blocks.Count;
        var frame = _world.CreateRigidBody();
        frame.Position = centre;
        frame.AddShapes(layout.Blocks.Select(p => (RigidBodyShape)new TransformedShape(new BoxShape(1f), p.ToJitter() - centre)), MassInertiaUpdateMode.Preserve);
        // 1 kg a cube, the inertia of the boxes about the frame's centre.
        frame.SetMassInertia(layout.Blocks.Count);
        frame.Friction = 0.6f;
        frame.Damping = (PhysicsWorld.DragFactor(0.1f, dt), PhysicsWorld.DragFactor(0.1f, dt));
        frame.DeactivationThreshold = (0.1f, 0.1f);
        frame.Tag = new RawScene.Tag { Layer = 9, Key = 1 };
        _bodies.Add(frame);

        int key = 2;
        foreach (var (center, _) in layout.Wheels)
        {
            var wheel = RawScene.Wheel(_world, center, key++);
            _bodies.Add(wheel);
            filter.Ignored.Add(RawScene.PairFilter.Key(((RawScene.Tag)wheel.Tag!).Key, 1));
            var axis = JVector.Transform(JVector.UnitY, wheel.Orientation);
            var hinge = new JHinge(_world, frame, wheel, wheel.Position, axis, AngularLimit.Full, Jitter2.Dynamics.Constraints.JointDrive.Motor);
            hinge.Motor!.TargetVelocity = FrameLayout.WheelMotorDegPerSec * MathF.PI / 180f;
            hinge.Motor.MaximumTorque = FrameLayout.WheelMotorForce;
            _hinges.Add(hinge);
        }
    }

    public World Solver => _world;

    public void Step() => RawScene.StepAndClamp(_world, _hinges, _bodies, _multi);

    public void Dispose() => _world.Dispose();
}
