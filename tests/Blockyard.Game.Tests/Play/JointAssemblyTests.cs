using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game.Tests.Play;

public sealed class JointAssemblyTests : IDisposable
{
    private readonly PlayFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Half a second of start, then one more frame for the release.</summary>
    private void Assemble()
    {
        _f.StartPlay();
        _f.Frames(33);
        Assert.True(_f.Building.checkBlocksConnect);
    }

    [Fact]
    public void Two_cubes_face_to_face_are_held_by_one_fixed_joint_from_each_side()
    {
        var a = _f.Place("Cube", new Vector3(0f, 3f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        var b = _f.Attach("Cube", a, "Front");
        Assemble();

        var ja = Assert.Single(a.listFixedJoints);
        var jb = Assert.Single(b.listFixedJoints);
        Assert.Same(b.Get<Rigidbody>(), ja.ConnectedBody);
        Assert.Same(a.Get<Rigidbody>(), jb.ConnectedBody);
        Assert.All(new[] { ja, jb }, j => Assert.Equal(1500f, j.BreakForce));
        Assert.Empty(a.listHingeJoints);
        Assert.Equal(2, _f.Building.jointsMade);
        Assert.False(a.Get<Rigidbody>()!.IsKinematic);
    }

    /// <summary>
    /// A block joins each neighbour by at most one point link, however many of their points meet: two beams side by
    /// side meet at two pairs of points, and a pile of cubes placed at one spot at all six of every pair's.
    /// </summary>
    [Theory]
    [InlineData("beams", 2, 2)]
    [InlineData("pile", 20, 20 * 19)]
    public void A_block_joins_each_neighbour_once(string layout, int blocks, int joints)
    {
        if (layout == "beams")
        {
            _f.Place("Beam2", new Vector3(0f, 3f, 0f));
            _f.Place("Beam2", new Vector3(0f, 3f, 1f));
        }
        else
        {
            for (int i = 0; i < blocks; i++) _f.Place("Cube", new Vector3(0f, 3f, 0f));
        }
        Assemble();
        Assert.Equal(joints, _f.Building.jointsMade);
        foreach (var b in _f.Building.listBlocks)
        {
            var linked = b.listFixedJoints.Select(j => j.ConnectedBody).ToList();
            Assert.Equal(blocks - 1, linked.Count);
            Assert.Equal(linked.Count, linked.Distinct().Count());
        }
        _f.Building.ReturnToBuilding();
        _f.Frames(2);
        Assert.All(_f.Building.listBlocks, b => Assert.Empty(b.Object.Components.OfType<Joint>()));
    }

    /// <summary>
    /// A cube hanging from a pinned one by the single joint play start made (the hanging cube takes no joint,
    /// so only its own holds it), loaded by a weight: the joint holds below its break force and breaks above.
    /// </summary>
    [Theory]
    [InlineData(1400f, false)]
    [InlineData(1600f, true)]
    public void A_fixed_joint_holds_below_1500_and_breaks_above(float load, bool breaks)
    {
        var pinned = _f.Place("Cube", new Vector3(0f, 5f, 0f));
        var hanging = _f.Attach("Cube", pinned, "Bottom");
        hanging.lockCreateLink = true;
        _f.StartPlay();
        _f.Frames(32);
        pinned.Get<Rigidbody>()!.IsKinematic = true;
        hanging.Get<Rigidbody>()!.Mass = load / 9.81f;
        _f.Frames(60);
        var joint = Assert.Single(hanging.listFixedJoints);
        Assert.Empty(pinned.listFixedJoints);
        Assert.Equal(!breaks, joint.IsAlive());
        Assert.Equal(breaks ? 1 : 0, _f.Building.jointsBroken);
    }

    [Fact]
    public void A_wheel_on_a_frame_gets_one_hinge_about_its_axis_and_the_frame_none_back()
    {
        var frame = _f.Place("Cube", new Vector3(0f, 0.12f, 0f));
        var wheel = _f.Attach("WheelLarge", frame, "Front");
        Assemble();

        var hinge = Assert.Single(wheel.listHingeJoints);
        Assert.Same(frame.Get<Rigidbody>(), hinge.ConnectedBody);
        Assert.Equal(wheel.hingleAxis, hinge.Axis);
        Assert.Equal(Vector3.Zero, hinge.Anchor);
        Assert.Equal(1500f, hinge.BreakForce);
        Assert.Empty(wheel.listFixedJoints);
        Assert.Empty(frame.listFixedJoints);
        Assert.Empty(frame.listHingeJoints);
    }

    /// <summary>Wherever the two points stand: <paramref name="at"/> moves the pair so that it lies across other places of the search's grid.</summary>
    [Theory]
    [InlineData(0f, true, 0f)]
    [InlineData(0.1f, true, 0f)]
    [InlineData(0.11f, false, 0f)]
    [InlineData(0.1f, true, -0.05f)]
    [InlineData(0.11f, false, -0.05f)]
    public void Points_join_within_a_tenth(float gap, bool joined, float at)
    {
        var a = _f.Place("Cube", new Vector3(0f, 3f, at));
        // b's attaching face (and its point) sits gap away from a's front face.
        var front = a.pointsConnect!.Find("Front")!;
        var b = _f.Place("Cube", front.Position + new Vector3(0f, 0f, gap), front.Rotation);
        Assemble();
        Assert.Equal(joined ? 1 : 0, a.listFixedJoints.Count);
        Assert.Equal(joined ? 1 : 0, b.listFixedJoints.Count);
    }

    [Fact]
    public void A_locked_block_takes_no_joint_but_still_makes_its_own()
    {
        var locked = _f.Place("Cube", new Vector3(0f, 3f, 0f));
        locked.lockCreateLink = true;
        var other = _f.Attach("Cube", locked, "Top");
        Assemble();
        Assert.Empty(other.listFixedJoints);
        var j = Assert.Single(locked.listFixedJoints);
        Assert.Same(other.Get<Rigidbody>(), j.ConnectedBody);
    }

    [Theory]
    [InlineData(3f, 0f, 0f)]
    [InlineData(0f, -3f, 0f)]
    [InlineData(0f, 0f, 3f)]
    public void Touching_blocks_ignore_each_other_and_others_still_collide(float x, float y, float z)
    {
        var a = _f.Place("Cube", new Vector3(0f, 3f, 0f));
        var b = _f.Attach("Cube", a, "Top");
        var apart = _f.Place("Cube", new Vector3(x, 3f + y, z));
        // Far along z: the vehicle is longest there, whichever way the block apart lies.
        var far = _f.Place("Cube", new Vector3(0f, 3f, 9f));
        Assemble();
        var pairs = _f.Building.IgnoredPairs;
        var ra = a.Get<Rigidbody>()!;
        var rb = b.Get<Rigidbody>()!;
        var rc = apart.Get<Rigidbody>()!;
        var rf = far.Get<Rigidbody>()!;
        Assert.Contains(pairs, p => (p.Item1 == ra && p.Item2 == rb) || (p.Item1 == rb && p.Item2 == ra));
        Assert.DoesNotContain(pairs, p => p.Item1 == rc || p.Item2 == rc || p.Item1 == rf || p.Item2 == rf);
    }

    [Fact]
    public void Stopping_within_the_half_second_joins_and_releases_nothing()
    {
        var a = _f.Place("Cube", new Vector3(0f, 3f, 0f));
        _f.Attach("Cube", a, "Top");
        _f.StartPlay();
        _f.Frames(10);
        _f.Building.GetPlayGame = false;
        _f.Frames(40);
        Assert.Empty(a.listFixedJoints);
        Assert.True(a.Get<Rigidbody>()?.IsKinematic ?? true);
        Assert.False(_f.Building.checkBlocksConnect);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Play_pressed_again_during_the_start_runs_one_start_from_the_second_press(bool stoppedBetween)
    {
        var a = _f.Place("Cube", new Vector3(0f, 3f, 0f));
        var top = _f.Attach("Cube", a, "Top");
        var b = _f.Building;
        b.StartPlay();
        _f.Frames(12);
        if (stoppedBetween) b.ReturnToBuilding();
        _f.Frames(6);
        b.StartPlay();
        var built = b.listBlocks.Select(x => x.Transform.Position).ToList();
        // The first start would have been due here: it is given up, so nothing is joined or released yet.
        _f.Frames(18);
        Assert.Empty(b.blocksPos);
        Assert.True(a.Get<Rigidbody>()?.IsKinematic ?? true);
        _f.Frames(14);
        Assert.Equal(b.listBlocks.Count, b.blocksPos.Count);
        Assert.False(a.Get<Rigidbody>()!.IsKinematic);
        Assert.Equal(built, b.blocksPos);
        // Driven somewhere else, a save still keeps the vehicle as it was built.
        a.Transform.Position += new Vector3(5f, 0f, 0f);
        top.Transform.Position += new Vector3(5f, 0f, 0f);
        Assert.Equal(built, _f.Files.BuildRecord().pos);
    }
}

/// <summary>The indexed joint search against the plain one, each in a scene of its own.</summary>
public sealed class JointSearchTests
{
    /// <summary>A raft of frames with hinged wheels, some blocks locked or point-only, in a shuffled list order.</summary>
    internal static void BuildMixedVehicle(PlayFixture f)
    {
        var rand = new Random(7);
        var cubes = new List<ConnectionPoints>();
        for (int x = 0; x < 5; x++)
        for (int z = 0; z < 4; z++)
        for (int y = 0; y < 2; y++)
            cubes.Add(f.Place("Cube", new Vector3(x, 3f + y, z)));
        foreach (var c in cubes.Where((_, i) => i % 7 == 3)) c.lockCreateLink = true;
        foreach (var c in cubes.Where((_, i) => i % 5 == 1)) c.onlyPointBlock = true;
        foreach (var c in cubes.Where((_, i) => i % 6 == 2)) c.lockCreateLinkBody = true;
        for (int i = 0; i < 8; i++)
        {
            var hinge = f.Attach("SteeringHinge", cubes[i], "Rear");
            f.Attach(i % 2 == 0 ? "WheelSmall" : "WheelLarge", hinge, "Far");
        }
        var list = f.Building.listBlocks;
        for (int i = list.Count - 1; i > 0; i--)
        {
            int k = rand.Next(i + 1);
            (list[i], list[k]) = (list[k], list[i]);
        }
    }

    internal static List<string> JointsInOrder(PlayFixture f)
    {
        var list = f.Building.listBlocks;
        string Owner(Rigidbody? r) => list.FindIndex(b => b.Get<Rigidbody>() == r).ToString();
        var joints = new List<string>();
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            foreach (var j in b.Object.Components.OfType<Joint>())
                joints.Add($"{i}:{j.GetType().Name}->{Owner(j.ConnectedBody)}");
        }
        return joints;
    }

    [Fact]
    public void The_point_index_makes_the_same_joints_in_the_same_order_as_the_plain_search()
    {
        var results = new List<List<string>>();
        foreach (bool indexed in new[] { false, true })
        {
            using var f = new PlayFixture();
            var saved = Building.UseSpatialIndex;
            Building.UseSpatialIndex = indexed;
            try
            {
                // Each run has its own scene; the same vehicle is built in it.
                BuildMixedVehicle(f);
                f.Building.AssembleVehicle();
                results.Add(JointsInOrder(f));
            }
            finally
            {
                Building.UseSpatialIndex = saved;
            }
        }
        Assert.True(results[0].Count > 100, $"only {results[0].Count} joints");
        Assert.Equal(results[0], results[1]);
    }
}

/// <summary>
/// The vehicle's joints made during the half second before the joining against all of them made at the joining,
/// each in a scene of its own: the same joints in the same order, and the same motion after the release.
/// </summary>
public sealed class JoinAheadTests
{
    private static (List<string> Joints, List<string> Touching, List<Vector3> Poses, int Made) Play(bool ahead, double msPerFrame, string change)
    {
        using var f = new PlayFixture();
        var (savedAhead, savedMs) = (Building.JoinDuringWait, Building.JoinAheadMilliseconds);
        Building.JoinDuringWait = ahead;
        Building.JoinAheadMilliseconds = msPerFrame;
        try
        {
            JointSearchTests.BuildMixedVehicle(f);
            var list = f.Building.listBlocks;
            if (change == "brace")
            {
                // A brace part way down the list: it and every block after it join at the joining.
                var upper = list.Where(b => b.Object.Name == "Cube" && b.Transform.Position.Y > 3.5f).ToList();
                var top = f.Attach("BraceEnd", upper[2], "Top").Get<Brace>()!;
                var side = f.Attach("BraceEnd", upper[9], "Top").Get<Brace>()!;
                Transform? waiting = null;
                LinkEnd.Pair(top, ref waiting);
                LinkEnd.Pair(side, ref waiting);
                (list[^1], list[list.Count / 2]) = (list[list.Count / 2], list[^1]);
            }
            // A block destroyed but still listed: the list is cleared of it a moment after the press, in the wait.
            if (change == "gone") SceneObject.Destroy(list[7].Object);
            f.StartPlay();
            // As the play button does.
            f.Building.CheckNullBlock();
            f.Frames(12);
            // Made ahead or not, nothing shows before the joining: the blocks flash when they are started.
            Assert.All(list.Where(b => b.IsAlive()), b => Assert.False(b.boxRed!.Object.ActiveSelf));
            // Changed late in the wait (as no player can, but a script may): the joining must see the change.
            if (change == "moved") list[5].Transform.Position += new Vector3(0.02f, 0f, 0f);
            if (change == "collider") list[5].Get<Collider>()!.Enabled = false;
            if (change == "removed") list.RemoveAt(9);
            if (change == "destroyed") SceneObject.Destroy(list[9].Object);
            f.Frames(21);
            Assert.True(f.Building.checkBlocksConnect);
            Assert.All(list.Where(b => b.IsAlive()), b => Assert.True(b.boxRed!.Object.ActiveSelf));
            Assert.Equal(change is "gone" or "removed" ? 55 : change == "brace" ? 58 : 56, list.Count);
            var joints = JointSearchTests.JointsInOrder(f);
            int Index(Rigidbody r) => list.FindIndex(b => b.Get<Rigidbody>() == r);
            var touching = f.Building.IgnoredPairs.Select(p => $"{Index(p.Item1)}-{Index(p.Item2)}").ToList();
            f.Frames(60);
            return (joints, touching, list.Select(b => b.Transform.Position).ToList(), f.Building.jointsMade);
        }
        finally
        {
            (Building.JoinDuringWait, Building.JoinAheadMilliseconds) = (savedAhead, savedMs);
        }
    }

    [Theory]
    [InlineData(24.0, "none")] // all of it ahead, in a few frames of the wait
    [InlineData(0.0, "none")] // a block a frame: part of the vehicle ahead, the rest at the joining
    [InlineData(24.0, "brace")] // a brace end joins at the joining, and every block after it
    [InlineData(24.0, "moved")] // a block moved after its joints were made: the vehicle is joined whole at the joining
    [InlineData(24.0, "collider")] // a collider switched off after the touching blocks were found: found again
    [InlineData(0.0, "gone")] // a destroyed block still listed: the wait joins once the list is cleared of it
    [InlineData(0.0, "removed")] // the list shrinks late in the wait: what was made goes, the vehicle is joined whole
    [InlineData(24.0, "destroyed")] // a block destroyed late in the wait, still listed: joined whole, without it
    public void Joints_made_during_the_wait_are_those_and_move_as_those_made_at_the_joining(double msPerFrame, string change)
    {
        var atJoining = Play(ahead: false, msPerFrame, change);
        var duringWait = Play(ahead: true, msPerFrame, change);
        Assert.True(atJoining.Joints.Count > 100, $"only {atJoining.Joints.Count} joints");
        Assert.Equal(atJoining.Joints, duringWait.Joints);
        Assert.Equal(atJoining.Made, duringWait.Made);
        Assert.True(atJoining.Touching.Count > 50, $"only {atJoining.Touching.Count} touching pairs");
        Assert.Equal(atJoining.Touching, duringWait.Touching);
        // What was made and taken away again (a vehicle changed late in the wait) leaves the solver's lists in
        // another order: the same joints and pairs, and motion the same but for rounding, which wheels on the
        // ground make grow. Otherwise the motion is the same to the last bit.
        if (change is "none" or "brace" or "gone") Assert.Equal(atJoining.Poses, duringWait.Poses);
    }
}
