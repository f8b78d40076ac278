/*
 * Checks that collision handlers which throw or destroy their own object do not upset the physics
 * step that calls them. Each test drops a box carrying such a handler onto the ground, runs two
 * seconds of frames, and uses a second falling box to show that the world still works.
 */
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Engine.Tests.Physics.Robustness;

public class HandlerTests
{
    private sealed class Throws : Component
    {
        public int Calls;
        protected internal override void OnCollisionEnter(Collision collision)
        {
            // Counted before the throw, so the test can tell how often the handler was entered.
            Calls++;
            throw new InvalidOperationException("boom");
        }
    }

    private sealed class Vanishes : Component
    {
        protected internal override void OnCollisionEnter(Collision collision) => SceneObject.Destroy(Object);
    }

    [Fact]
    public void AThrowingContactHandlerIsLoggedAndTheWorldGoesOn()
    {
        var errors = new List<string>();
        Log.ConsoleEnabled = false;
        Log.Written += (level, m) => { if (level == LogLevel.Error) lock (errors) errors.Add(m); };
        // Built directly to turn ThrowOnCallbackError off: the handler's exception then ends up in
        // the log as an error and does not stop the run.
        using var rt = new Runtime(new HeadlessPlatform(1f / 60f, null), new RuntimeOptions { ThrowOnCallbackError = false });
        PhysicsScene.Ground();
        var box = PhysicsScene.Box("Box", new Vector3(0f, 2f, 0f));
        var thrower = box.Object.Add<Throws>();
        var other = PhysicsScene.Box("Other", new Vector3(3f, 4f, 0f));
        rt.RunFrames(PhysicsScene.Frames(2f));
        Assert.Equal(1, thrower.Calls);
        Assert.Contains(errors, e => e.Contains("OnCollisionEnter") && e.Contains("boom"));
        Assert.InRange(other.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void ABodyThatDestroysItselfOnImpactIsGoneFromTheWorldAtOnce()
    {
        using var rt = new TestRuntime();
        PhysicsScene.Ground();
        // The shot is 0.2 m high and lies under the rock: had it stayed, the rock would rest at
        // about 0.7 m, outside the range checked below.
        var shot = PhysicsScene.Box("Shot", new Vector3(0f, 2f, 0f), size: new Vector3(0.2f));
        shot.Object.Add<Vanishes>();
        var rock = PhysicsScene.Box("Rock", new Vector3(0f, 5f, 0f));
        rt.Frames(PhysicsScene.Frames(2f));
        Assert.False(shot.Object.IsAlive());
        Assert.InRange(rock.Position.Y, 0.45f, 0.55f); // falls onto the ground, not onto the vanished shot
        Assert.Equal(1, rt.Runtime.Physics.BodyCount);
    }
}
