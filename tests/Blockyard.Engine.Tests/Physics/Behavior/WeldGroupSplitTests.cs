using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Engine.Tests.Physics.Behavior;

/// <summary>
/// A weld of a group goes: the group stays one body while its other welds hold it together, and falls in two only
/// where it came loose, each piece weighing what its blocks weigh and moving on as it moved.
/// </summary>
public class WeldGroupSplitTests
{
    /// <summary>Cubes of the given masses at the given places, floating (no gravity).</summary>
    private static List<Rigidbody> Blocks(Vector3[] at, float[] mass)
    {
        var blocks = new List<Rigidbody>();
        for (int i = 0; i < at.Length; i++)
        {
            var rb = PhysicsScene.Box($"C{i}", at[i], mass[i]);
            rb.UseGravity = false;
            blocks.Add(rb);
        }
        return blocks;
    }

    /// <summary>Six cubes in a row along x, four of 1 kg and two of 3 kg, each welded to the one before, made one group.</summary>
    private static (List<Rigidbody> Chain, List<FixedJoint> Welds, float[] Mass) Chain(TestRuntime rt)
    {
        var at = Enumerable.Range(0, 6).Select(i => new Vector3(i, 5f, 0f)).ToArray();
        var mass = new float[] { 1, 1, 1, 1, 3, 3 };
        var chain = Blocks(at, mass);
        var welds = new List<FixedJoint>();
        for (int i = 1; i < chain.Count; i++) welds.Add(PhysicsScene.Weld(chain[i], chain[i - 1]));
        rt.Frames(2);
        return (chain, welds, mass);
    }

    [Fact]
    public void AWeldBreakingInALoopKeepsTheGroupAndItsSolverBody()
    {
        using var rt = new TestRuntime();
        // A ring of six cubes, two rows of three.
        var at = new[] { new Vector3(0, 5, 0), new Vector3(1, 5, 0), new Vector3(2, 5, 0), new Vector3(2, 6, 0), new Vector3(1, 6, 0), new Vector3(0, 6, 0) };
        var ring = Blocks(at, new float[] { 1, 1, 1, 1, 1, 1 });
        var welds = new List<FixedJoint>();
        for (int i = 0; i < ring.Count; i++) welds.Add(PhysicsScene.Weld(ring[(i + 1) % ring.Count], ring[i]));
        rt.Frames(2);
        Assert.Equal(1, rt.Runtime.Physics.GroupCount);
        ring[0].Velocity = new Vector3(1f, 0f, 0f);
        rt.Frames(2);
        var body = ring[0].Body;
        SceneObject.Destroy(welds[1]);
        rt.Frames(PhysicsScene.Frames(0.5f));
        Assert.Equal(1, rt.Runtime.Physics.GroupCount);
        // The weld that went is not counted, though the list of joints is swept only once many have gone.
        Assert.Equal(ring.Count - 1, rt.Runtime.Physics.JointCount);
        Assert.Same(body, ring[0].Body);
        Assert.All(ring, rb => Assert.Same(body, rb.Body));
        Assert.All(ring, rb => Assert.InRange(rb.Velocity.X, 0.99f, 1.01f));
        for (int i = 0; i < ring.Count; i++)
            Assert.InRange(Vector3.Distance(ring[i].Position - ring[0].Position, at[i] - at[0]), 0f, 1e-3f);
    }

    [Fact]
    public void AWeldBreakingInAChainMakesTwoPiecesOfTheirOwnMassMovingAsTheyMoved()
    {
        using var rt = new TestRuntime();
        var (chain, welds, mass) = Chain(rt);
        Assert.Equal(1, rt.Runtime.Physics.GroupCount);
        chain[0].AngularVelocity = new Vector3(0f, 0.5f, 0f);
        chain[0].Velocity = new Vector3(0f, 0f, 1f);
        rt.Frames(2);
        Vector3 Momentum() => chain.Select((rb, i) => mass[i] * rb.Velocity).Aggregate(Vector3.Zero, (s, p) => s + p);
        var spin = chain[0].AngularVelocity;
        var before = Momentum();
        var body = chain[0].Body;

        // Between the fourth and the fifth cube: four cubes of 1 kg and two of 3 kg.
        SceneObject.Destroy(welds[3]);
        rt.Frames(1);
        Assert.Equal(2, rt.Runtime.Physics.GroupCount);
        var small = chain.Take(4).ToList();
        var large = chain.Skip(4).ToList();
        Assert.All(small, rb => Assert.Same(chain[0].Body, rb.Body));
        Assert.All(large, rb => Assert.Same(chain[4].Body, rb.Body));
        Assert.NotSame(chain[0].Body, chain[4].Body);
        Assert.Same(body, chain[0].Body);
        Assert.Equal(4f, chain[0].Body!.Mass, 3);
        Assert.Equal(6f, chain[4].Body!.Mass, 3);
        Assert.InRange(Vector3.Distance(Momentum(), before), 0f, 0.01f * before.Length() + 1e-3f);
        Assert.InRange(Vector3.Distance(chain[0].AngularVelocity, spin), 0f, 1e-3f);
        Assert.InRange(Vector3.Distance(chain[5].AngularVelocity, spin), 0f, 1e-3f);

        // Free of everything, each piece's centre of mass goes straight on and the piece turns about it.
        Vector3 Centre(List<Rigidbody> piece) => piece.Aggregate(Vector3.Zero, (s, rb) => s + rb.Mass * rb.WorldCenterOfMass) / piece.Sum(rb => rb.Mass);
        Vector3 Drift(List<Rigidbody> piece) => piece.Aggregate(Vector3.Zero, (s, rb) => s + rb.Mass * rb.Velocity) / piece.Sum(rb => rb.Mass);
        var (c0, v0) = (Centre(small), Drift(small));
        var (c1, v1) = (Centre(large), Drift(large));
        rt.Frames(PhysicsScene.Frames(1f));
        float t = PhysicsScene.Frames(1f) / 60f;
        Assert.InRange(Vector3.Distance(Centre(small), c0 + v0 * t), 0f, 0.02f);
        Assert.InRange(Vector3.Distance(Centre(large), c1 + v1 * t), 0f, 0.02f);
        Assert.InRange(Vector3.Distance(chain[0].Position, chain[3].Position), 2.99f, 3.01f);
    }

    /// <summary>
    /// Several welds of a chain going in one step tear it in several pieces: the longest keeps its solver body and
    /// each block past the first weld that went leaves as a body of its own. (The first weld's search took one block
    /// alone, leaving the others in the group with nothing holding them there; the group was then made again whole.)
    /// </summary>
    [Theory]
    [InlineData(3, 4)]
    [InlineData(2, 3, 4)]
    public void WeldsGoingInOneStepTearOnlyWhatCameLoose(params int[] gone)
    {
        using var rt = new TestRuntime();
        var (chain, welds, mass) = Chain(rt);
        chain[0].Velocity = new Vector3(0f, 0f, 1f);
        rt.Frames(2);
        var body = chain[0].Body;

        foreach (int i in gone) SceneObject.Destroy(welds[i]);
        rt.Frames(1);
        // Weld i holds block i + 1 to block i.
        int kept = gone[0] + 1;
        Assert.Equal(1, rt.Runtime.Physics.GroupCount);
        Assert.All(chain.Take(kept), rb => Assert.Same(body, rb.Body));
        Assert.Equal(mass.Take(kept).Sum(), body!.Mass, 3);
        var loose = chain.Skip(kept).Select(rb => rb.Body).ToList();
        Assert.DoesNotContain(body, loose);
        Assert.Equal(loose.Count, loose.Distinct().Count());
        Assert.All(chain, rb => Assert.InRange(rb.Velocity.Z, 0.99f, 1.01f));

        // What is left is a group like any other: the next weld to go tears off only its end.
        SceneObject.Destroy(welds[0]);
        rt.Frames(1);
        Assert.All(chain.Skip(1).Take(kept - 1), rb => Assert.Same(body, rb.Body));
        Assert.NotSame(body, chain[0].Body);
    }

    /// <summary>
    /// A floating chain turning about its length carries a small wheel hinged beside its last cube; the weld between
    /// the second and third cube goes. The piece with the wheel keeps the solver body, whose centre moves by a
    /// metre: the hinge is made again there and holds the wheel where it was beside its cube.
    /// </summary>
    [Fact]
    public void AHingeOnThePieceThatKeepsTheSolverBodyHoldsItsWheelInPlace()
    {
        using var rt = new TestRuntime();
        var (chain, welds, _) = Chain(rt);
        var wheel = PhysicsScene.Box("Wheel", new Vector3(5f, 5f, 1f), mass: 0.2f, size: new Vector3(0.4f, 0.4f, 0.4f));
        wheel.UseGravity = false;
        var hinge = wheel.Object.Add<HingeJoint>();
        hinge.ConnectedBody = chain[5];
        hinge.Axis = Vector3.UnitZ;
        rt.Frames(2);
        foreach (var rb in chain) rb.AngularVelocity = new Vector3(0.5f, 0f, 0f);
        rt.Frames(2);
        var body = chain[5].Body;
        var offset = Vector3.Transform(wheel.Position - chain[5].Position, Quaternion.Conjugate(chain[5].Rotation));

        SceneObject.Destroy(welds[1]);
        rt.Frames(PhysicsScene.Frames(0.5f));
        Assert.Same(body, chain[5].Body);
        Assert.NotSame(body, chain[0].Body);
        var now = Vector3.Transform(wheel.Position - chain[5].Position, Quaternion.Conjugate(chain[5].Rotation));
        Assert.True(Vector3.Distance(now, offset) < 0.01f, $"the wheel beside its cube at {now}, hinged at {offset}");
    }

    /// <summary>
    /// A floating ladder of cubes two wide and seven long, welded to its face neighbours from both sides as the game
    /// welds blocks, but across the cut between columns 1 and 2 by one weld a pair that holds 20 N. The end column
    /// is pulled outward and up by a force that grows until the cut gives way, and stops then. Returns each block's
    /// place and velocity half a second later and the steps in which the cut's welds broke.
    /// </summary>
    private static (Vector3[] At, Vector3[] Velocity, List<int> BreakSteps, Rigidbody[,] Ladder, object? Body) TornLadder(TestRuntime rt, bool merge)
    {
        rt.Runtime.Physics.MergeWelds = merge;
        var ladder = new Rigidbody[7, 2];
        for (int x = 0; x < 7; x++)
            for (int z = 0; z < 2; z++)
            {
                var rb = PhysicsScene.Box($"C{x}{z}", new Vector3(x, 5f, z));
                rb.UseGravity = false;
                ladder[x, z] = rb;
            }
        var cut = new List<FixedJoint>();
        void WeldPair(Rigidbody p, Rigidbody q, bool weak)
        {
            if (weak) cut.Add(PhysicsScene.Weld(p, q, 20f));
            else foreach (var (owner, to) in new[] { (p, q), (q, p) }) PhysicsScene.Weld(owner, to);
        }
        for (int x = 0; x < 7; x++)
            for (int z = 0; z < 2; z++)
            {
                if (x > 0) WeldPair(ladder[x, z], ladder[x - 1, z], weak: x == 2);
                if (z > 0) WeldPair(ladder[x, z], ladder[x, z - 1], weak: false);
            }
        rt.Frames(3);
        var body = ladder[0, 0].Body;
        var pull = new[] { ladder[0, 0].Object.Add<Pusher>(), ladder[0, 1].Object.Add<Pusher>() };
        var steps = new List<int>();
        for (int i = 0; steps.Count < cut.Count && i < 200; i++)
        {
            // 2 N more each step, the corner block pulled up as well as out: the ladder turns as it goes.
            if (steps.Count == 0)
            {
                foreach (var p in pull) p.Force = 2f * i * new Vector3(-1f, 0.5f, 0f);
            }
            int before = cut.Count(w => w.IsAlive());
            rt.Frames(1);
            for (int k = cut.Count(w => w.IsAlive()); k < before; k++) steps.Add(i);
            if (steps.Count > 0) foreach (var p in pull) p.Force = Vector3.Zero;
        }
        rt.Frames(PhysicsScene.Frames(0.5f) * 6 / 5);
        int n = ladder.Length;
        var at = new Vector3[n];
        var velocity = new Vector3[n];
        for (int x = 0, k = 0; x < 7; x++)
            for (int z = 0; z < 2; z++, k++)
                (at[k], velocity[k]) = (ladder[x, z].Position, ladder[x, z].Velocity);
        return (at, velocity, steps, ladder, body);
    }

    [Fact]
    public void ACutOfSeveralWeldsTornInOneStepLeavesThePiecesAndMotionOfTheBlocksSolvedOneByOne()
    {
        using var own = new TestRuntime(frameTime: PhysicsScene.Step);
        var reference = TornLadder(own, merge: false);
        using var grouped = new TestRuntime(frameTime: PhysicsScene.Step);
        var (at, velocity, steps, ladder, body) = TornLadder(grouped, merge: true);

        // The whole cut in one step, as one by one.
        Assert.Equal(2, steps.Count);
        Assert.Equal(steps, reference.BreakSteps);
        // Two pieces: the end two columns, and the rest on the solver body the ladder had.
        Assert.Equal(2, grouped.Runtime.Physics.GroupCount);
        var small = ladder[0, 0].Body;
        var large = ladder[6, 0].Body;
        Assert.NotSame(small, large);
        Assert.Same(body, large);
        for (int x = 0; x < 7; x++)
            for (int z = 0; z < 2; z++)
                Assert.Same(x < 2 ? small : large, ladder[x, z].Body);
        Assert.Equal(4f, small!.Mass, 3);
        Assert.Equal(10f, large!.Mass, 3);
        for (int k = 0; k < at.Length; k++)
        {
            var v = reference.Velocity[k];
            Assert.True(Vector3.Distance(velocity[k], v) < 0.1f * v.Length() + 0.02f, $"block {k}: {velocity[k]} against {v} one by one");
            // Within the same share of the way it went from where it was built.
            float way = Vector3.Distance(reference.At[k], new Vector3(k / 2, 5f, k % 2));
            Assert.True(Vector3.Distance(at[k], reference.At[k]) < 0.1f * way + 0.02f, $"block {k}: at {at[k]} against {reference.At[k]} one by one");
        }
    }

    /// <summary>
    /// A vehicle's blocks are welded while they stand where they were built: those welds wait without solver parts
    /// and become solver welds (to a block still held) or the group's once the blocks are let go.
    /// </summary>
    [Fact]
    public void WeldsBetweenBlocksThatStandStillWaitAndHoldOnceLetGo()
    {
        using var rt = new TestRuntime();
        var a = PhysicsScene.Box("A", new Vector3(0f, 5f, 0f), kinematic: true);
        var b = PhysicsScene.Box("B", new Vector3(1f, 5f, 0f), kinematic: true);
        var c = PhysicsScene.Box("C", new Vector3(2f, 5f, 0f), kinematic: true);
        var ab = PhysicsScene.Weld(b, a);
        var bc = PhysicsScene.Weld(c, b);
        rt.Frames(3);
        Assert.Empty(ab.Parts);
        Assert.Empty(bc.Parts);
        // C let go alone hangs from B by a solver weld; B let go too, the two hang from A as one group.
        c.IsKinematic = false;
        rt.Frames(PhysicsScene.Frames(1f));
        Assert.NotEmpty(bc.Parts);
        Assert.InRange(c.Position.Y, 4.9f, 5.1f);
        b.IsKinematic = false;
        rt.Frames(PhysicsScene.Frames(1f));
        Assert.Equal(1, rt.Runtime.Physics.GroupCount);
        Assert.NotEmpty(ab.Parts);
        Assert.InRange(c.Position.Y, 4.9f, 5.1f);
        a.IsKinematic = false;
        rt.Frames(PhysicsScene.Frames(0.5f));
        Assert.True(c.Position.Y < 4f, "let go, the three fall as one");
        Assert.InRange(Vector3.Distance(a.Position, c.Position), 1.99f, 2.01f);
    }
}
