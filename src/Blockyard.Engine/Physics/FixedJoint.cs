using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Blockyard.Engine;

/// <summary>Holds the two bodies in the relative pose they have when the joint is made (a weld).</summary>
public sealed class FixedJoint : Joint
{
    private BallSocket? _linear;
    private FixedAngle? _angular;

    /// <summary>The two bodies are one solver body of a welded group; the group estimates this weld's load.</summary>
    internal bool Merged { get; set; }
    /// <summary>Waiting in its world's list of welds the groups are to hold (<see cref="WeldGroups.Defer"/>).</summary>
    internal bool DeferQueued;
    /// <summary>Where this weld is in its group's weld list while merged (so that it leaves it at once).</summary>
    internal int WeldSlot;
    /// <summary>The estimated impulse this weld gave its body over the last step while merged, world space.</summary>
    internal Vector3 Load
    {
        get
        {
            // Written by the group when first asked for (a step that no weld can break by skips it).
            if (Merged) BuiltBody?.Cluster?.Loads.Settle();
            return _load;
        }
        set => _load = value;
    }

    private Vector3 _load;

    internal void SetLoad(Vector3 load) => _load = load;
    /// <summary>The estimated turning impulse this weld gave its body over the last step while merged (N·m·s).</summary>
    internal Vector3 LoadTurn
    {
        get
        {
            // Worked out by the group when first asked for (a step only needs it where a weld can break by turning).
            if (Merged) BuiltBody?.Cluster?.Loads.SettleTurning();
            return _loadTurn;
        }
    }

    private Vector3 _loadTurn;

    internal void SetLoadTurn(Vector3 turn) => _loadTurn = turn;

    internal override void Build(World world, JBody b1, JBody b2, Vector3 anchorWorld, Vector3 connectedAnchorWorld)
    {
        var weld = new WeldJoint(world, b1, b2, anchorWorld.ToJitter());
        _linear = weld.BallSocket;
        _angular = weld.FixedAngle;
        World!.SoftenWeld(_angular, b1, b2, _linear);
        Track(_linear);
        Track(_angular);
    }

    internal override void Sample()
    {
        // Hot path: every breakable weld, every substep.
        var fa = _angular!;
        StepLinear += _linear!.Impulse.ToNumerics();
        StepAngular -= JVector.TransposedTransform(fa.Data.AccumulatedImpulse, fa.Data.Jacobian).ToNumerics();
    }

    internal override Vector3 LinearImpulse() => Merged && World != null ? Load / World.Substeps : Linear(_linear);

    internal override Vector3 AngularImpulse() => Merged && World != null ? LoadTurn / World.Substeps : Angular(_angular);

    internal override void OnUnbuilt()
    {
        _linear = null;
        _angular = null;
    }
}
