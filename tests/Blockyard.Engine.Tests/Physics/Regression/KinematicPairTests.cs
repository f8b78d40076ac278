using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Engine.Tests.Physics.Regression;

public class KinematicPairTests
{
    /// <summary>
    /// A box rests on a kinematic platform and is made kinematic; the platform is let go (dynamic) for a step or
    /// more, so that a fresh contact with the box begins, and is made kinematic again: the world steps on.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 3)]
    [InlineData(0, 3)]
    public void A_fresh_contact_whose_two_bodies_both_turn_kinematic_steps_on(int framesAfterBox, int framesLetGo)
    {
        using var rt = new TestRuntime();
        var platform = PhysicsScene.Box("Platform", Vector3.Zero, size: new Vector3(4f, 0.5f, 4f), kinematic: true);
        var box = PhysicsScene.Box("Box", new Vector3(0f, 0.76f, 0f));
        rt.Frames(60);
        box.IsKinematic = true;
        rt.Frames(framesAfterBox);
        platform.IsKinematic = false;
        rt.Frames(framesLetGo);
        platform.IsKinematic = true;
        rt.Frames(5);
        // The kinematic box stays where it came to rest.
        Assert.InRange(box.Position.Y, 0.7f, 0.8f);
    }
}
