/*
 * Feeds the physics bad input (velocities and forces that are not finite, joints that cannot be
 * made, values too large or too small) and checks that it is refused or its bodies frozen while
 * the step goes on. A typical test hooks the log through Capture, builds a scene in a TestRuntime,
 * gives the bad value, runs frames, then looks at positions and log lines. Several scenes also
 * hold a healthy box named Good, whose fall shows that the rest of the world still runs. Log lines
 * are picked out by object name and a piece of the message.
 */
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Engine.Tests.Physics.Robustness;

public class FaultTests
{
    /// <summary>
    /// Returns a list that goes on filling as messages are written, whatever their level. The tests
    /// call it before they build the runtime, so lines written during setup are in it too. The
    /// handler adds under a lock on the list itself.
    /// </summary>
    private static List<string> Capture()
    {
        var lines = new List<string>();
        Log.Written += (_, m) => { lock (lines) lines.Add(m); };
        return lines;
    }

    [Fact]
    public void NanVelocityFreezesTheBodyLogsOnceAndTheNextStepRuns()
    {
        var lines = Capture();
        using var rt = new TestRuntime();
        var bad = PhysicsScene.Box("Bad", new Vector3(0f, 5f, 0f));
        var good = PhysicsScene.Box("Good", new Vector3(4f, 5f, 0f));
        rt.Frames(5);
        var before = bad.Position;
        // Only X is NaN, yet the body must stop on all three axes: the falling box stays at the
        // position read just before.
        bad.Velocity = new Vector3(float.NaN, 0f, 0f);
        rt.Frames(30);

        Assert.Equal(before, bad.Position);
        Assert.True(float.IsFinite(bad.Transform.Position.X));
        Assert.True(good.Position.Y < 4f, "the rest of the world keeps running");
        // Thirty frames follow the bad velocity, so a single matching line shows that the freeze
        // is reported once and not at each step.
        Assert.Single(lines, l => l.Contains("'Bad'") && l.Contains("frozen"));
        // A body already frozen is given an infinite force as well, which must not move it or
        // bring it back to life.
        bad.AddForce(new Vector3(float.PositiveInfinity, 0f, 0f));
        rt.Frames(5);
        Assert.Equal(before, bad.Position);
    }

    [Fact]
    public void NanVelocityOnAWeldedBlockFreezesItsWholeGroupWhereItWas()
    {
        var lines = Capture();
        using var rt = new TestRuntime();
        var a = PhysicsScene.Box("BadA", new Vector3(0f, 5f, 0f));
        var b = PhysicsScene.Box("BadB", new Vector3(1f, 5f, 0f));
        PhysicsScene.Weld(b, a);
        var good = PhysicsScene.Box("Good", new Vector3(4f, 5f, 0f));
        rt.Frames(5);
        Assert.Equal(1, rt.Runtime.Physics.GroupCount);
        var beforeA = a.Position;
        var beforeB = b.Position;
        b.Velocity = new Vector3(float.NaN, 0f, 0f);
        rt.Frames(30);

        // The frozen pair no longer counts as a group, though the weld between the blocks was not
        // destroyed.
        Assert.Equal(0, rt.Runtime.Physics.GroupCount);
        Assert.True(Vector3.Distance(beforeA, a.Position) < 1e-4f && Vector3.Distance(beforeB, b.Position) < 1e-4f);
        Assert.True(float.IsFinite(a.Transform.Position.X) && float.IsFinite(b.Transform.Position.X));
        Assert.True(good.Position.Y < 4f, "the rest of the world keeps running");
        // One line stands for the whole group. It may name either block, so the test does not
        // depend on which of them the group reports.
        Assert.Single(lines, l => l.Contains("frozen") && (l.Contains("'BadA'") || l.Contains("'BadB'")));
    }

    [Fact]
    public void NonFiniteForceIsRefusedWithALogLine()
    {
        var lines = Capture();
        using var rt = new TestRuntime();
        var rb = PhysicsScene.Box("Block", new Vector3(0f, 5f, 0f));
        // Without gravity the force is the only thing that could give the block a velocity, so
        // exactly zero afterwards means the whole vector was refused, its finite Y of 1 included.
        rb.UseGravity = false;
        rt.Frames(1);
        rb.AddForce(new Vector3(float.NaN, 1f, 0f), ForceMode.Impulse);
        rt.Frames(2);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Contains(lines, l => l.Contains("'Block'") && l.Contains("not a number"));
    }

    /// <summary>
    /// The ways a joint can be impossible: both ends on one body, a connected body that is
    /// destroyed, or an owner without a rigid body.
    /// </summary>
    public enum Partner { Itself, Destroyed, NoBodyOnOwner }

    [Theory]
    [InlineData(Partner.Itself, "own body")]
    [InlineData(Partner.Destroyed, "missing")]
    [InlineData(Partner.NoBodyOnOwner, "needs a rigid body")]
    public void JointsThatCannotBeMadeAreRefusedWithALogLine(Partner partner, string says)
    {
        var lines = Capture();
        using var rt = new TestRuntime();
        var anchor = PhysicsScene.Box("Anchor", new Vector3(0f, 5f, 0f), kinematic: true);
        var block = PhysicsScene.Box("Block", new Vector3(1f, 5f, 0f));
        Joint joint;
        switch (partner)
        {
            case Partner.Itself:
                joint = PhysicsScene.Weld(block, block);
                break;
            case Partner.Destroyed:
                SceneObject.Destroy(anchor.Object);
                // The frame lets the destruction run its course before the weld names the anchor,
                // so the joint is made to a body already gone.
                rt.Frames(1);
                joint = PhysicsScene.Weld(block, anchor);
                break;
            default:
                // The connected body is a good one here; what is missing is a rigid body on the
                // object that carries the hinge.
                var bare = new SceneObject("Bare");
                joint = bare.Add<HingeJoint>();
                joint.ConnectedBody = anchor;
                break;
        }
        rt.Frames(PhysicsScene.Frames(0.5f));
        Assert.Contains(lines, l => l.Contains(joint.GetType().Name) && l.Contains(says) && l.Contains("left out"));
        // The block starts at 5 m and must have dropped more than half a metre, which a working
        // weld would prevent. It has no part in the hinge case, so it is not checked there.
        if (partner != Partner.NoBodyOnOwner) Assert.True(block.Position.Y < 4.5f, "the refused joint holds nothing");
    }

    [Fact]
    public void DestroyingABodyOrColliderTakesItOutOfTheWorldAtOnce()
    {
        using var rt = new TestRuntime();
        var anchor = PhysicsScene.Box("Anchor", new Vector3(0f, 5f, 0f), kinematic: true);
        var block = PhysicsScene.Box("Block", new Vector3(1f, 5f, 0f));
        PhysicsScene.Weld(block, anchor);
        var wall = PhysicsScene.Box("Wall", new Vector3(5f, 5f, 0f), kinematic: true);
        rt.Frames(3);
        SceneObject.Destroy(anchor.Object);
        Blockyard.Engine.SceneObject.Destroy(wall.Object.Get<BoxCollider>());
        // No frame runs between the destruction and the two rays, so queries must see the change
        // at once. This ray starts at x = 3, past the block, and has only the wall ahead; the next
        // one drops through the anchor's place and passes beside the block.
        Assert.False(Blockyard.Engine.Physics.Raycast(new Vector3(3f, 5f, 0f), Vector3.UnitX, out _));
        Assert.False(Blockyard.Engine.Physics.Raycast(new Vector3(0f, 8f, 0f), -Vector3.UnitY, out _, 10f));
        // One step is enough to tell: a free block gains gravity × 0.02 s, so any gravity above 5
        // m/s² takes it past -0.1 m/s, while a held one would stay at rest.
        rt.Runtime.Physics.Step(0.02f);
        Assert.True(block.Velocity.Y < -0.1f, "the weld went with the anchor");
    }

    [Fact]
    public void BadSettingsAreRefusedAndKeepTheOldValue()
    {
        var lines = Capture();
        using var rt = new TestRuntime();
        var rb = PhysicsScene.Box("Block", Vector3.Zero);
        // No frame is run in this test: the setters themselves refuse the value, and the property
        // still reads as it did before, 1 for the mass and 0 for the drag.
        rb.Mass = -3f;
        Assert.Equal(1f, rb.Mass);
        rb.Drag = float.NaN;
        Assert.Equal(0f, rb.Drag);
        Assert.Contains(lines, l => l.Contains("Mass -3"));
        Blockyard.Engine.Physics.IgnoreLayerCollision(40, 1);
        Assert.Contains(lines, l => l.Contains("0 to 31"));
    }

    /// <summary>
    /// Values the solver cannot take are refused where they are given, or the bodies concerned are frozen, each with
    /// a line naming the object; the step goes on for everything else.
    /// </summary>
    [Theory]
    [InlineData("mass 1e-45", "Mass 1E-45 of 'Bad'")]
    [InlineData("mass 3.4e38", "Mass 3.4E+38 of 'Bad'")]
    [InlineData("radius 1e30", "SphereCollider on 'Bad' is 2E+30 m across")]
    [InlineData("scale 1e30", "BoxCollider on 'Bad' is 1E+30 m across")]
    [InlineData("centre 1e30", "BoxCollider on 'Bad' sits 1E+30 m from its body")]
    [InlineData("moved far", "'Bad' and the 1 blocks welded to it are beyond what the physics can take")]
    [InlineData("far 1e19", "'Bad' and 1 more bodies are farther from the origin")]
    [InlineData("far 1e12", "'Bad' and 1 more bodies are farther from the origin")]
    public void ValuesTheSolverCannotTakeAreRefusedOrFrozenWithALogLine(string what, string says)
    {
        var lines = Capture();
        using var rt = new TestRuntime();
        PhysicsScene.Ground();
        var good = PhysicsScene.Box("Good", new Vector3(4f, 3f, 0f));
        var start = new Vector3(0f, 3f, 0f);
        // The single-number constructor puts the distance on all three axes. "moved far" does not
        // begin with "far", so that case starts near the origin and is moved later.
        if (what.StartsWith("far")) start = new Vector3(what.EndsWith("19") ? 1e19f : 1e12f);
        var bad = PhysicsScene.Box("Bad", start);
        switch (what)
        {
            case "mass 1e-45": bad.Mass = 1e-45f; break;
            case "mass 3.4e38": bad.Mass = 3.4e38f; break;
            case "radius 1e30":
                // The box goes first so that the sphere is the body's only collider. The message
                // gives the diameter, hence 2E+30 for a radius of 1e30.
                SceneObject.Destroy(bad.Object.Get<BoxCollider>());
                bad.Object.Add<SphereCollider>().Radius = 1e30f;
                break;
            case "scale 1e30": bad.Transform.LocalScale = new Vector3(1e30f); break;
            case "centre 1e30": bad.Object.Get<BoxCollider>()!.Center = new Vector3(1e30f, 0f, 0f); break;
            case "moved far":
            {
                // A group game code moves far out as a whole: its blocks land on one point, beyond the solver.
                var heavy = PhysicsScene.Box("Other", start + Vector3.UnitX, mass: 1.3f);
                PhysicsScene.Weld(bad, heavy);
                rt.Frames(5);
                // Makes sure the two blocks really are one group before they are moved, since the
                // expected message speaks of the blocks welded to 'Bad'.
                Assert.Equal(1, rt.Runtime.Physics.GroupCount);
                bad.Transform.Position = new Vector3(1e19f, 1e19f, 1e19f);
                // Neighbouring floats near 1e19 are about 1e12 apart, so adding 1 changes nothing
                // and both blocks get the same X.
                heavy.Transform.Position = new Vector3(1e19f + 1f, 1e19f, 1e19f);
                break;
            }
            default:
                // The metre is lost here too: even at 1e12 floats are 65536 apart, so both boxes
                // start on one point. They are welded in both directions, yet the message must
                // count only 1 more body.
                var other = PhysicsScene.Box("Other", start + Vector3.UnitX);
                PhysicsScene.Weld(bad, other);
                PhysicsScene.Weld(other, bad);
                break;
        }
        rt.Frames(60);
        Assert.True(good.Position.Y < 1f, $"the rest of the world keeps running: {good.Position}");
        // Exactly one line over 60 frames, so a refusal or freeze is not repeated at each step. On
        // failure the whole log is shown.
        Assert.True(lines.Count(l => l.Contains(says)) == 1, string.Join("\n", lines));
        // The position only has to be finite, not near the origin: a body frozen far out may stay
        // there.
        Assert.True(JitterConvert.IsFinite(bad.Position), $"at {bad.Position}");
    }
}
