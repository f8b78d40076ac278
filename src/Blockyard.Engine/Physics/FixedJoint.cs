using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Blockyard.Engine;

/// <summary>Holds the two bodies in the relative pose they have when the joint is made (a weld).</summary>
public sealed class FixedJoint : Joint
{
    internal static bool MidAnchor = true;
    private BallSocket? _linear;
    private FixedAngle? _angular;

    internal override void Build(World world, JBody b1, JBody b2, Vector3 anchorWorld, Vector3 connectedAnchorWorld)
    {
        // The weld holds the whole pose, so where its ball socket sits does not change what it holds; halfway
        // between the two bodies the solver shares the load evenly and a long chain converges much faster.
        var socket = b1 == world.NullBody ? b2.Position : (b1.Position + b2.Position) * 0.5f;
        var weld = new WeldJoint(world, b1, b2, MidAnchor ? socket : anchorWorld.ToJitter());
        _linear = weld.BallSocket;
        _angular = weld.FixedAngle;
        World!.SoftenWeld(_angular, b1, b2, _linear);
        Track(_linear);
        Track(_angular);
    }

    internal override Vector3 LinearImpulse() => Linear(_linear);

    internal override Vector3 AngularImpulse() => Angular(_angular);
}
