/*
 * Builds a vehicle of separate cube bodies joined by welds, with motor wheels on hinges, directly
 * on the solver. The constructor creates the bodies, the list of pairs that must not collide and
 * the joints, then hooks a callback that sums weld impulses after each substep. Each Step advances
 * the world through StepAndClamp, then breaks overloaded welds and resets the sums. The wheel
 * builder, pair filter and clamped step are static or nested so that the compound scene can share
 * them.
 */
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Blockyard.Engine;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Blockyard.Bench;

/// <summary>The benchmark scene written straight on the solver, with the same settings and duties as the engine layer.</summary>
internal sealed class RawScene : IDisposable
{
    // The bench has no triggers, but the filter asks as the engine's does, so both do the same work.
    internal sealed class Tag { public int Layer; public bool IsTrigger = false; public int Key; }

    /// <summary>
    /// One object serves both phases: the broad phase rejects pairs by layer and ignored key, the
    /// narrow phase drops trigger contacts and passes the rest to Inner.
    /// </summary>
    internal sealed class PairFilter : IBroadPhaseFilter, INarrowPhaseFilter
    {
        /// <summary>
        /// One mask per layer; bit n allows contact with layer n. With all bits set, layers 0 and 9
        /// both collide with everything.
        /// </summary>
        public readonly uint[] Collides = Enumerable.Repeat(uint.MaxValue, 32).ToArray();
        public readonly HashSet<long> Ignored = new(CollisionFilter.PairKeyComparer.Instance); // the engine's pair hash
        public INarrowPhaseFilter? Inner;

        /// <summary>
        /// The smaller key goes in the high half, so the order of the arguments doesn't matter:
        /// Key(5, 2) and Key(2, 5) both give 2 * 2^32 + 5 = 8589934597.
        /// </summary>
        public static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // Proxies that are not body shapes, and bodies without a Tag, skip the layer and pair
            // rules and go through.
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
            if (sa.RigidBody.Tag is not Tag ta || sb.RigidBody.Tag is not Tag tb) return true;
            if ((Collides[ta.Layer] & (1u << tb.Layer)) == 0) return false;
            return Ignored.Count == 0 || !Ignored.Contains(Key(ta.Key, tb.Key));
        }

        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pA, ref JVector pB, ref JVector n, ref float pen)
        {
            if ((a.RigidBody.Tag as Tag)?.IsTrigger == true || (b.RigidBody.Tag as Tag)?.IsTrigger == true) return false;
            return Inner?.Filter(a, b, ref pA, ref pB, ref n, ref pen) ?? true;
        }
    }

    private readonly World _world = new();
    private readonly List<RigidBody> _bodies = new();
    /// <summary>
    /// Each weld carries the impulses summed since the last Step; a removed weld leaves the list.
    /// </summary>
    private readonly List<(WeldJoint joint, JVector linear, JVector angular)> _welds = new();
    private readonly bool _multi;

    /// <summary>A wheel of the bench vehicle as a solver body of its own (1 kg, friction 0.6), tagged with its key.</summary>
    internal static RigidBody Wheel(World world, System.Numerics.Vector3 center, int key)
    {
        var wheel = world.CreateRigidBody();
        wheel.AddShape(new CylinderShape(FrameLayout.WheelWidth, FrameLayout.WheelRadius));
        // Set after the shape is added, since the inertia is worked out from the shapes and scaled
        // to this mass.
        wheel.SetMassInertia(1f);
        wheel.Position = center.ToJitter();
        wheel.Orientation = FrameLayout.WheelRotation.ToJitter();
        wheel.Friction = 0.6f;
        wheel.DeactivationThreshold = (0.1f, 0.1f);
        wheel.Tag = new Tag { Layer = 9, Key = key };
        return wheel;
    }

    public RawScene(FrameLayout layout, bool multiThread, PhysicsWorld settings)
    {
        _multi = multiThread;
        _world.SubstepCount = settings.Substeps;
        _world.SolverIterations = settings.Solver.SolverIterations;
        _world.SolveMode = settings.Solver.SolveMode;
        // The solver's own narrow filter is read before it is replaced below; read afterwards,
        // Inner would be this filter and call itself without end.
        var filter = new PairFilter { Inner = _world.NarrowPhaseFilter };
        _world.BroadPhaseFilter = filter;
        _world.NarrowPhaseFilter = filter;
        float dt = PhysicsBench.Dt;
        float h = dt / _world.SubstepCount;

        var ground = _world.CreateRigidBody();
        ground.AddShape(new BoxShape(400f, 1f, 400f));
        ground.Position = new JVector(0f, -0.5f, 0f);
        ground.MotionType = MotionType.Static;
        ground.Friction = 0.6f;
        ground.Tag = new Tag();

        // Keys follow list order from 1, so block i has key i + 1 and index i in _bodies; the
        // ground keeps key 0.
        int key = 1;
        foreach (var p in layout.Blocks)
        {
            var b = _world.CreateRigidBody();
            b.AddShape(new BoxShape(1f));
            b.SetMassInertia(1f);
            b.Position = p.ToJitter();
            b.Friction = 0.6f;
            b.Damping = (PhysicsWorld.DragFactor(0.1f, dt), PhysicsWorld.DragFactor(0.1f, dt));
            b.DeactivationThreshold = (0.1f, 0.1f);
            b.Tag = new Tag { Layer = 9, Key = key++ };
            _bodies.Add(b);
        }
        // Touching holds block indices, hence the + 1 to turn them into keys.
        foreach (var (a, c) in layout.Touching) filter.Ignored.Add(PairFilter.Key(a + 1, c + 1));
        foreach (var (owner, connected) in layout.Welds)
        {
            var b1 = _bodies[connected];
            var b2 = _bodies[owner];
            var w = new WeldJoint(_world, b1, b2, b2.Position);
            // For a cube, m * (1 + 1) / 12 = 1/6.
            float inertia = 1f / 6f; // unit cube of 1 kg
            w.FixedAngle.Softness = settings.WeldSoftness * h / inertia;
            w.FixedAngle.Bias = settings.WeldBias;
            w.BallSocket.Bias = settings.WeldBias;
            _welds.Add((w, JVector.Zero, JVector.Zero));
        }
        foreach (var (center, block) in layout.Wheels)
        {
            var wheel = Wheel(_world, center, key++);
            _bodies.Add(wheel);
            var chassis = _bodies[block];
            // A wheel ignores only the block it is mounted on.
            filter.Ignored.Add(PairFilter.Key(((Tag)wheel.Tag!).Key, ((Tag)chassis.Tag!).Key));
            // The cylinder's own axis is Y, so turning UnitY by the wheel's orientation gives the
            // axle.
            var axis = JVector.Transform(JVector.UnitY, wheel.Orientation);
            var hinge = new JHinge(_world, chassis, wheel, wheel.Position, axis, AngularLimit.Full, Jitter2.Dynamics.Constraints.JointDrive.Motor);
            hinge.Motor!.TargetVelocity = FrameLayout.WheelMotorDegPerSec * MathF.PI / 180f;
            hinge.Motor.MaximumTorque = FrameLayout.WheelMotorForce;
            _hinges.Add(hinge);
        }

        // Impulses are gathered after every substep, because reading them once after the step
        // would miss the earlier substeps.
        _world.PostSubStep += ts =>
        {
            for (int i = 0; i < _welds.Count; i++)
            {
                var (w, lin, ang) = _welds[i];
                if (!w.BallSocket.IsValid) continue;
                lin += w.BallSocket.Impulse;
                // The transposed Jacobian turns the constraint's impulse into an angular impulse
                // vector.
                ang += JVector.TransposedTransform(w.FixedAngle.Data.AccumulatedImpulse, w.FixedAngle.Data.Jacobian);
                // The tuple read above is a copy, so the new sums must be written back.
                _welds[i] = (w, lin, ang);
            }
        };
    }

    private readonly List<JHinge> _hinges = new();

    public void Step()
    {
        StepAndClamp(_world, _hinges, _bodies, _multi);
        float invDt = 1f / PhysicsBench.Dt;
        // Runs backwards so that RemoveAt doesn't shift entries still to be visited.
        for (int i = _welds.Count - 1; i >= 0; i--)
        {
            var (w, lin, _) = _welds[i];
            // Summed impulse divided by the step time is the mean force over the step. The sum is
            // of vectors, so opposite pulls in different substeps cancel out.
            if (lin.Length() * invDt > FrameLayout.BreakForce) { w.Remove(); _welds.RemoveAt(i); BrokenWelds++; }
            else _welds[i] = (w, JVector.Zero, JVector.Zero);
        }
    }

    /// <summary>A step as the engine layer takes it: the wheels kept awake, then every body's spin clamped to 7 rad/s.</summary>
    public static void StepAndClamp(World world, List<JHinge> hinges, List<RigidBody> bodies, bool multi)
    {
        // Body2 is the wheel, as the hinges are created with the chassis first.
        foreach (var h in hinges) h.Body2.SetActivationState(true);
        world.Step(PhysicsBench.Dt, multi);
        foreach (var b in bodies)
        {
            if (b.MotionType != MotionType.Dynamic || !b.IsActive) continue;
            var w = b.AngularVelocity;
            float len = w.Length();
            // Scales the length and keeps the axis: a spin of 14 rad/s is multiplied by 7 / 14 =
            // 0.5.
            if (len > 7f) b.AngularVelocity = w * (7f / len);
        }
    }

    public string Timings => Describe(_world);

    /// <summary>Welds broken so far.</summary>
    public int BrokenWelds { get; private set; }

    /// <summary>The solver's stage times of its last step (ms).</summary>
    public static string Describe(World world)
    {
        var names = Enum.GetNames(typeof(World.Timings));
        // Names past the end of the timings array are dropped, so the index stays in range.
        return string.Join(" ", names.Take(world.DebugTimings.Length).Select((name, i) => $"{name}={world.DebugTimings[i]:F2}"));
    }

    public void Dispose() => _world.Dispose();
}
