/*
 * Checks the rotation conventions and how poses pass between parents and children. Expected
 * positions are worked out by hand with forward as +Z, right as +X and up as +Y, and compared
 * within a small tolerance. The hierarchy tests also check Version, which must change when a
 * transform's world pose does.
 */
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance because rotations leave small floating point errors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Euler_yaw_90_turns_forward_into_right()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Mathf.Euler(0, 90, 0)));
        // Pitch 90 turns forward down, roll 90 turns right up (Z, then X, then Y).
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Mathf.Euler(90, 0, 0)));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Mathf.Euler(0, 0, 90)));
    }

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(-30, -45, -60)]
    [InlineData(0, 360, 0)]
    [InlineData(0, 270, 180)]
    [InlineData(45, 405, 0)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        var q = Mathf.Euler(x, y, z);
        var e = Mathf.ToEuler(q);
        // The bound lies just under 360, so a full turn has to read back as 0 and not 360.
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.9999f);
        // Compares rotations, not angles, since different angles can mean the same turn: a yaw of
        // 405 is the same as 45.
        Assert.True(Mathf.Angle(q, Mathf.Euler(e)) < 0.01f, $"{e} does not give the same rotation as ({x}, {y}, {z})");
    }

    [Fact]
    public void Children_follow_their_parent_and_keep_world_pose_when_reparented()
    {
        using var t = new TestRuntime();
        var p = new SceneObject("p");
        var c = new SceneObject("c");
        c.Transform.SetParent(p.Transform);
        c.Transform.LocalPosition = new Vector3(0, 0, 2);
        p.Transform.Position = new Vector3(1, 0, 0);
        p.Transform.Rotation = Mathf.Euler(0, 90, 0);
        // The parent's yaw turns the child's local offset (0, 0, 2) into (2, 0, 0), and adding the
        // parent's (1, 0, 0) gives (3, 0, 0).
        Near(new Vector3(3, 0, 0), c.Transform.Position);
        Near(Vector3.UnitX, c.Transform.Forward);
        Near(new Vector3(0, 0, 2), p.Transform.InverseTransformPoint(c.Transform.Position));

        c.Transform.SetParent(null);
        Near(new Vector3(3, 0, 0), c.Transform.Position);
        // The child is detached by now, so moving its former parent must leave it in place.
        p.Transform.Position = Vector3.Zero;
        Near(new Vector3(3, 0, 0), c.Transform.Position);
    }

    [Fact]
    public void A_grandchild_read_before_its_grandparent_moves_follows_it_and_changes_version()
    {
        using var t = new TestRuntime();
        var g = new SceneObject("g");
        var p = new SceneObject("p");
        var c = new SceneObject("c");
        p.Transform.SetParent(g.Transform);
        c.Transform.SetParent(p.Transform);
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Reading the pose before the move matters: a world pose kept from this read would be out
        // of date if the grandparent's change did not reach the child.
        Near(new Vector3(0, 0, 1), c.Transform.Position);
        long seen = c.Transform.Version, parentSeen = p.Transform.Version;

        g.Transform.Position = new Vector3(5, 0, 0);
        Assert.NotEqual(seen, c.Transform.Version);
        Near(new Vector3(5, 0, 1), c.Transform.Position);
        seen = c.Transform.Version;
        parentSeen = p.Transform.Version;

        // A child's own change is not its parent's.
        c.Transform.LocalPosition = new Vector3(0, 0, 2);
        Assert.NotEqual(seen, c.Transform.Version);
        Assert.Equal(parentSeen, p.Transform.Version);
        Near(new Vector3(5, 0, 2), c.Transform.Position);
    }

    [Fact]
    public void Rotate_around_and_look_at()
    {
        using var t = new TestRuntime();
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(0, 0, 5);
        o.Transform.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        Near(new Vector3(5, 0, 0), o.Transform.Position);
        // From (5, 0, 0) the origin lies towards -X, so that becomes forward.
        o.Transform.LookAt(Vector3.Zero);
        Near(-Vector3.UnitX, o.Transform.Forward);
    }
}
