using System.Numerics;
using Blockyard.Engine;
using Xunit.Abstractions;

namespace Blockyard.Engine.Tests.Physics.Behavior;

/// <summary>
/// The welds of a welded group carry what a frame of glued blocks would carry: what rests or lands gently keeps its
/// welds, what hits hard loses about as many as with a solver body per block (the reference).
/// </summary>
public class WeldLoadTests
{
    private readonly ITestOutputHelper _out;

    public WeldLoadTests(ITestOutputHelper output) => _out = output;

    public enum Case
    {
        Slab10x40Drop2cm, Slab10x40Drop50cm, Slab20x60Drop2cm, Slab20x60Drop50cm,
        Raft161OnWheelsDrop1m, Raft3x5IntoWallAt2, Raft3x5IntoWallAt20,
        BridgeUnder3kgDrop1m, BridgeUnder150kgSettling,
    }

    /// <summary>Broken welds (and all welds) of a case, grouped or a solver body per block.</summary>
    private static (int broken, int welds) Run(Case c, bool merge)
    {
        using var rt = new TestRuntime();
        rt.Runtime.Physics.MergeWelds = merge;
        PhysicsScene.Ground();
        List<Rigidbody> blocks;
        var wheels = new List<Rigidbody>();
        float seconds = 2f;
        switch (c)
        {
            case Case.Slab10x40Drop2cm: blocks = Lattice(10, 40, 0.52f); break;
            case Case.Slab10x40Drop50cm: blocks = Lattice(10, 40, 1f); break;
            case Case.Slab20x60Drop2cm: blocks = Lattice(20, 60, 0.52f); seconds = 1.5f; break;
            case Case.Slab20x60Drop50cm: blocks = Lattice(20, 60, 1f); seconds = 1.5f; break;
            case Case.Raft161OnWheelsDrop1m: blocks = Raft(3, 40, 1f, wheelEvery: 2, firstWheel: 0, wheels); break;
            case Case.Raft3x5IntoWallAt2 or Case.Raft3x5IntoWallAt20:
                // Wheels under the second and fourth rows: the raft's face meets the wall, not a wheel.
                blocks = Raft(3, 5, 0f, wheelEvery: 2, firstWheel: 1, wheels);
                var wall = new SceneObject("Wall");
                wall.Transform.Position = new Vector3(1f, 1.5f, 8f);
                wall.Add<BoxCollider>().Size = new Vector3(10f, 3f, 1f);
                rt.Frames(30);
                float speed = c == Case.Raft3x5IntoWallAt2 ? 2f : 20f;
                // The whole raft, wheels and all, at the speed.
                foreach (var rb in blocks.Concat(wheels)) rb.Velocity = new Vector3(0f, 0f, speed);
                break;
            default:
                blocks = Bridge(c == Case.BridgeUnder3kgDrop1m ? 3f : 150f, c == Case.BridgeUnder3kgDrop1m ? 1f : 0.02f);
                break;
        }
        int welds = Welds(blocks);
        rt.Frames(PhysicsScene.Frames(seconds));
        return (welds - Welds(blocks), welds);
    }

    private static int Welds(List<Rigidbody> blocks) => blocks.Sum(b => b.Object.GetAll<FixedJoint>().Count(j => j.IsAlive()));

    [Theory]
    [InlineData(Case.Slab10x40Drop2cm)]
    [InlineData(Case.Slab10x40Drop50cm)]
    [InlineData(Case.Slab20x60Drop2cm)]
    [InlineData(Case.Slab20x60Drop50cm)]
    [InlineData(Case.Raft161OnWheelsDrop1m)]
    [InlineData(Case.Raft3x5IntoWallAt2)]
    [InlineData(Case.BridgeUnder3kgDrop1m)]
    public void WhatRestsOrLandsGentlyKeepsEveryWeld(Case c)
    {
        var grouped = Run(c, merge: true);
        var single = Run(c, merge: false);
        _out.WriteLine($"{c}: grouped {grouped.broken} of {grouped.welds} broken, per block {single.broken}");
        Assert.Equal(0, grouped.broken);
    }

    [Theory]
    [InlineData(Case.Raft3x5IntoWallAt20)]
    [InlineData(Case.BridgeUnder150kgSettling)]
    public void WhatHitsHardBreaksAboutAsManyWeldsAsBlockByBlock(Case c)
    {
        var grouped = Run(c, merge: true);
        var single = Run(c, merge: false);
        _out.WriteLine($"{c}: grouped {grouped.broken} of {grouped.welds} broken, per block {single.broken}");
        Assert.True(single.broken > 0, "the reference breaks welds");
        Assert.InRange(grouped.broken, (single.broken + 1) / 2, 2 * single.broken);
    }

    [Fact]
    public void ABeamOnTwoSupportsReadsTheLoadsStaticsGives()
    {
        // Ten 1 kg cubes, each welded to its neighbours from both sides, resting on a support under each end cube:
        // each support holds 5 cubes' weight, the welds next to a support carry the shear of 4 of them, the middle
        // ones none but the bending of the half span. Block by block the solver's welds read near it (printed), the
        // group's read it.
        const float g = 9.81f;
        var single = BeamOnSupports(merge: false);
        var grouped = BeamOnSupports(merge: true);
        foreach (int k in new[] { 1, 5, 9 })
        {
            float shear = (10 - k) * g - 5f * g;
            // Bending about cube k's centre: of the right part's weights and its support.
            float bending = 0f;
            for (int j = k; j < 10; j++) bending += (j - k) * g;
            bending -= (9 - k) * 5f * g;
            var (force, torque) = grouped[k];
            _out.WriteLine($"welds {k - 1}-{k}: grouped {force} {torque}, per block {single[k].force} {single[k].torque}; statics {shear:F1} up, {bending:F1} about z");
            Assert.InRange(force.Y, Low(shear), High(shear));
            Assert.InRange(torque.Z, Low(bending), High(bending));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AWeldGoneFromAPairLeavesTheWholeLoadToTheOther(bool merge)
    {
        // The beam above with one of the two welds between cubes 0 and 1 taken away: the group goes on as one body
        // and the weld that is left carries the whole shear of 4 cubes, not the half it shared before.
        const float g = 9.81f;
        using var rt = new TestRuntime();
        var beam = Beam(rt, merge);
        rt.Frames(PhysicsScene.Frames(1.5f));
        SceneObject.Destroy(beam[1].Object.GetAll<FixedJoint>().Single(j => j.ConnectedBody == beam[0]));
        rt.Frames(PhysicsScene.Frames(0.5f));
        var left = beam[0].Object.GetAll<FixedJoint>().Single(j => j.ConnectedBody == beam[1]);
        float shear = 4f * g;
        _out.WriteLine($"merge {merge}: the weld left reads {-left.CurrentForce.Y:F1} N up (statics {shear:F1})");
        Assert.InRange(-left.CurrentForce.Y, Low(shear), High(shear));
    }

    /// <summary>Per cube k of the beam at rest: what the pair of welds between cube k-1 and cube k gives the cubes from k on, about cube k's centre.</summary>
    private static Dictionary<int, (Vector3 force, Vector3 torque)> BeamOnSupports(bool merge)
    {
        using var rt = new TestRuntime();
        var beam = Beam(rt, merge);
        rt.Frames(PhysicsScene.Frames(1.5f));
        var read = new Dictionary<int, (Vector3, Vector3)>();
        for (int k = 1; k < 10; k++)
        {
            // The weld on cube k gives it to cube k; the one on cube k-1 gives its opposite there, one cube to the left.
            var mine = beam[k].Object.GetAll<FixedJoint>().Single(j => j.ConnectedBody == beam[k - 1]);
            var theirs = beam[k - 1].Object.GetAll<FixedJoint>().Single(j => j.ConnectedBody == beam[k]);
            read[k] = (mine.CurrentForce - theirs.CurrentForce,
                mine.CurrentTorque - theirs.CurrentTorque + Vector3.Cross(-Vector3.UnitX, -theirs.CurrentForce));
        }
        return read;
    }

    /// <summary>Ten 1 kg cubes in a row along x, each welded to its neighbours from both sides, on a support under each end cube.</summary>
    private static List<Rigidbody> Beam(TestRuntime rt, bool merge)
    {
        rt.Runtime.Physics.MergeWelds = merge;
        foreach (float x in new[] { 0f, 9f })
        {
            var support = new SceneObject("Support");
            support.Transform.Position = new Vector3(x, 0.5f, 0f);
            // Narrower than a cube, so that only the end cubes rest on it (not the edge of the next).
            support.Add<BoxCollider>().Size = new Vector3(0.8f, 1f, 0.8f);
        }
        var beam = new List<Rigidbody>();
        for (int i = 0; i < 10; i++) beam.Add(PhysicsScene.Box($"C{i}", new Vector3(i, 1.5f, 0f)));
        for (int i = 1; i < 10; i++)
        {
            PhysicsScene.Weld(beam[i], beam[i - 1]);
            PhysicsScene.Weld(beam[i - 1], beam[i]);
        }
        return beam;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AChainLiftedEverHarderLosesItsTopWeldWhereStaticsSays(bool merge)
    {
        // Five 1 kg cubes hang welded in a column from a hinge on a weightless 1 kg lifter pushed up ever harder: the
        // top weld carries the four cubes below at g + a, a = (F - 5 g) / 6, so its 300 N go at F = 440 N. Nothing
        // pushes the cubes but the hinge, so a grouped step sees only its joints' bed grow.
        using var rt = new TestRuntime();
        rt.Runtime.Physics.MergeWelds = merge;
        var lifter = PhysicsScene.Box("Lifter", new Vector3(0f, 10f, 0f));
        lifter.UseGravity = false;
        var chain = new List<Rigidbody>();
        for (int i = 0; i < 5; i++) chain.Add(PhysicsScene.Box($"C{i}", new Vector3(0f, 9f - i, 0f)));
        var hinge = chain[0].Object.Add<HingeJoint>();
        hinge.ConnectedBody = lifter;
        hinge.Anchor = new Vector3(0f, 0.5f, 0f);
        var welds = new List<FixedJoint>();
        for (int i = 1; i < 5; i++) welds.Add(PhysicsScene.Weld(chain[i], chain[i - 1], 300f));
        var push = lifter.Object.Add<Pusher>();
        rt.Frames(PhysicsScene.Frames(0.5f));
        float brokeAt = float.NaN;
        for (int frame = 0; frame < PhysicsScene.Frames(3f) && float.IsNaN(brokeAt); frame++)
        {
            push.Force = new Vector3(0f, push.Force.Y + 300f / 60f, 0f);
            rt.Frames(1);
            if (welds.Any(w => !w.IsAlive())) brokeAt = push.Force.Y;
        }
        _out.WriteLine($"merge {merge}: broke at {brokeAt:F0} N (statics 440 N)");
        Assert.InRange(brokeAt, 0.85f * 440f, 1.15f * 440f);
        Assert.False(welds[0].IsAlive(), "the top weld goes first");
    }

    /// <summary>
    /// Two beams of ten cubes held out from kinematic anchors, come to rest (a resting group's steps keep its last
    /// solve); a weld of the second weakened below the five cubes' weight it carries goes at once, and the first
    /// beam, whose welds did not change, holds.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AWeldWeakenedWhileItsBeamRestsBreaksAndLeavesTheOtherBeam(bool merge)
    {
        using var rt = new TestRuntime();
        rt.Runtime.Physics.MergeWelds = merge;
        var kept = PhysicsScene.Beam(new Vector3(0f, 10f, 0f));
        var weakened = PhysicsScene.Beam(new Vector3(0f, 10f, 5f));
        rt.Frames(PhysicsScene.Frames(0.6f));
        var weld = weakened[6].Object.Get<FixedJoint>()!;
        weld.BreakForce = 20f;
        rt.Frames(PhysicsScene.Frames(0.1f));
        Assert.False(weld.IsAlive(), "the weakened weld holds 49 N over its 20");
        rt.Frames(PhysicsScene.Frames(0.4f));
        Assert.True(weakened[10].Position.Y < 9.3f, $"the beam's end falls: {weakened[10].Position}");
        Assert.True(kept[10].Position.Y > 9.7f, $"the other beam holds: {kept[10].Position}");
        Assert.True(weakened[5].Position.Y > 9.7f, $"the weakened beam's part on its anchor holds: {weakened[5].Position}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABarSpunEverFasterLosesAWeldAtItsHubWhereStaticsSays(bool merge)
    {
        // Seven weightless 1 kg cubes in a bar on a motor hinge at its middle one, driven ever faster: each weld at the
        // hub holds the three cubes beyond it on their circles, m ω² (1 + 2 + 3), so its 150 N go at ω = 5 rad/s.
        // Nothing pushes the bar but the hub, so a grouped step sees only its own spin grow.
        using var rt = new TestRuntime();
        rt.Runtime.Physics.MergeWelds = merge;
        var bar = new List<Rigidbody>();
        for (int i = -3; i <= 3; i++)
        {
            var cube = PhysicsScene.Box($"C{i}", new Vector3(i, 5f, 0f));
            cube.UseGravity = false;
            bar.Add(cube);
        }
        var welds = new List<FixedJoint>();
        for (int i = 1; i < 7; i++) welds.Add(PhysicsScene.Weld(bar[i], bar[i - 1], 150f));
        var hub = bar[3].Object.Add<HingeJoint>();
        hub.Axis = Vector3.UnitY;
        hub.UseMotor = true;
        float spin = 0f;
        float brokeAt = float.NaN;
        for (int frame = 0; frame < PhysicsScene.Frames(10f) && float.IsNaN(brokeAt); frame++)
        {
            // 0.6 rad/s more each second, with torque to spare.
            spin += 0.6f / 60f;
            hub.Motor = new JointMotor(spin * 180f / MathF.PI, 1000f);
            rt.Frames(1);
            if (welds.Any(w => !w.IsAlive())) brokeAt = bar[3].AngularVelocity.Length();
        }
        _out.WriteLine($"merge {merge}: broke at {brokeAt:F2} rad/s (statics 5)");
        Assert.InRange(brokeAt, 0.9f * 5f, 1.1f * 5f);
        Assert.True(!welds[2].IsAlive() || !welds[3].IsAlive(), "a weld at the hub goes first");
    }

    private static float Low(float statics) => statics == 0f ? -3f : MathF.Min(0.8f * statics, 1.2f * statics);

    private static float High(float statics) => statics == 0f ? 3f : MathF.Max(0.8f * statics, 1.2f * statics);

    /// <summary>
    /// A flat lattice of 1 kg cubes, nx across (x) by nz long (z), its underside at <paramref name="bottom"/> - 0.5,
    /// each cube welded to its face neighbours from both sides (as the game joins blocks), touching cubes ignoring
    /// each other.
    /// </summary>
    private static List<Rigidbody> Lattice(int nx, int nz, float y)
    {
        var at = new Rigidbody[nx, nz];
        var all = new List<Rigidbody>();
        for (int x = 0; x < nx; x++)
        for (int z = 0; z < nz; z++)
            all.Add(at[x, z] = PhysicsScene.Box($"B{x}_{z}", new Vector3(x, y, z), 1f));
        for (int x = 0; x < nx; x++)
        for (int z = 0; z < nz; z++)
        {
            foreach (var (dx, dz) in new[] { (1, 0), (0, 1), (1, 1), (1, -1) })
            {
                int ox = x + dx, oz = z + dz;
                if (ox >= nx || oz < 0 || oz >= nz) continue;
                Blockyard.Engine.Physics.IgnoreCollision(at[x, z], at[ox, oz]);
                if (dx + dz != 1 || dx * dz != 0) continue;
                PhysicsScene.Weld(at[x, z], at[ox, oz], 1500f);
                PhysicsScene.Weld(at[ox, oz], at[x, z], 1500f);
            }
        }
        return all;
    }

    /// <summary>
    /// A raft of cubes nx across by nz long at wheel height plus <paramref name="drop"/>, a cube on top of its middle,
    /// and a braked wheel on a hinge at both sides of every <paramref name="wheelEvery"/>th row from <paramref name="firstWheel"/> (added to <paramref name="wheels"/>).
    /// </summary>
    private static List<Rigidbody> Raft(int nx, int nz, float drop, int wheelEvery, int firstWheel, List<Rigidbody> wheels)
    {
        const float r = 0.6f;
        float y = r + drop;
        var all = Lattice(nx, nz, y);
        var middle = all[nx / 2 * nz + nz / 2];
        var top = PhysicsScene.Box("Top", middle.Position + Vector3.UnitY, 1f);
        PhysicsScene.Weld(top, middle, 1500f);
        PhysicsScene.Weld(middle, top, 1500f);
        Blockyard.Engine.Physics.IgnoreCollision(top, middle);
        all.Add(top);
        for (int z = 0; z < nz; z++)
        {
            if (z < firstWheel || (z - firstWheel) % wheelEvery != 0) continue;
            foreach (var (x, side) in new[] { (0, -1f), (nx - 1, 1f) })
            {
                var o = new SceneObject($"Wheel{x}_{z}");
                o.Transform.Position = new Vector3(x + side * 0.85f, y, z);
                o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
                var cyl = o.Add<CylinderCollider>();
                cyl.Radius = r;
                cyl.Height = 0.5f;
                var wheel = o.Add<Rigidbody>();
                wheel.Mass = 1f;
                wheels.Add(wheel);
                var h = o.Add<HingeJoint>();
                h.ConnectedBody = all[x * nz + z];
                h.Axis = Vector3.UnitY;
                h.UseMotor = true;
                h.Motor = new JointMotor(0f, 250f);
            }
        }
        return all;
    }

    /// <summary>
    /// Ten cubes between two fixed pillars, each welded to its neighbours from both sides (22 welds), and a block of
    /// <paramref name="load"/> kg above the middle of the span, <paramref name="gap"/> above it.
    /// </summary>
    private static List<Rigidbody> Bridge(float load, float gap)
    {
        var span = new List<Rigidbody> { PhysicsScene.Box("PillarL", new Vector3(0f, 3f, 0f), kinematic: true) };
        for (int i = 1; i <= 10; i++) span.Add(PhysicsScene.Box($"S{i}", new Vector3(i, 3f, 0f), 1f));
        span.Add(PhysicsScene.Box("PillarR", new Vector3(11f, 3f, 0f), kinematic: true));
        for (int i = 1; i < span.Count; i++)
        {
            PhysicsScene.Weld(span[i], span[i - 1], 1500f);
            PhysicsScene.Weld(span[i - 1], span[i], 1500f);
            Blockyard.Engine.Physics.IgnoreCollision(span[i], span[i - 1]);
        }
        PhysicsScene.Box("Load", new Vector3(5.5f, 4f + gap, 0f), load);
        return span;
    }
}
