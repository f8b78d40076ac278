using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Blockyard.Engine;

/// <summary>
/// A spring between <see cref="Joint.Anchor"/> on this body and <see cref="Joint.ConnectedAnchor"/> on the connected
/// one: slack while their distance is within [<see cref="MinDistance"/>, <see cref="MaxDistance"/>], pulling back
/// with <see cref="Spring"/> N/m and <see cref="Damper"/> N·s/m outside it. A maximum below the minimum holds the
/// distance at the minimum.
/// </summary>
public sealed class SpringJoint : Joint
{
    private float _spring = 10f;
    private float _damper = 0.2f;
    private float _minDistance;
    private float _maxDistance;
    private DistanceLimit? _limit;

    public float Spring
    {
        get => _spring;
        set { _spring = Finite(value); if (Built) { ApplySettings(); WakeBodies(); } }
    }

    public float Damper
    {
        get => _damper;
        set { _damper = Finite(value); if (Built) { ApplySettings(); WakeBodies(); } }
    }

    public float MinDistance
    {
        get => _minDistance;
        set { _minDistance = MathF.Max(0f, Finite(value)); Rebuild(); }
    }

    public float MaxDistance
    {
        get => _maxDistance;
        set { _maxDistance = MathF.Max(0f, Finite(value)); Rebuild(); }
    }

    /// <summary>Current distance between the two anchors.</summary>
    public float Distance
    {
        get
        {
            World?.Sync();
            if (_limit != null && _limit.IsValid) return _limit.Distance;
            return HeldPose() is { } held ? Vector3.Distance(held.anchor, held.connectedAnchor) : 0f;
        }
    }

    internal override void Build(World world, JBody b1, JBody b2, Vector3 anchorWorld, Vector3 connectedAnchorWorld)
    {
        float min = _minDistance, max = MathF.Max(_maxDistance, _minDistance);
        float mid = 0.5f * (min + max);
        _limit = world.CreateConstraint<DistanceLimit>(b1, b2);
        _limit.Initialize(connectedAnchorWorld.ToJitter(), anchorWorld.ToJitter(),
            new Jitter2.Dynamics.Constraints.LinearLimit(min - mid, max - mid));
        _limit.TargetDistance = mid;
        Track(_limit);
        ApplySettings();
    }

    internal override void ApplySettings()
    {
        if (_limit == null || !_limit.IsValid) return;
        float k = MathF.Max(0f, _spring), c = MathF.Max(0f, _damper);
        _limit.IsEnabled = k > 0f || c > 0f;
        if (_limit.IsEnabled) (_limit.Softness, _limit.Bias) = SpringTerms(k, c);
    }

    internal override void OnUnbuilt()
    {
        _limit = null;
    }

    internal override Vector3 LinearImpulse()
    {
        if (_limit == null || !_limit.IsValid) return Vector3.Zero;
        // Along the spring, from the connected anchor to this body's (not between the solver bodies' centres,
        // which for a welded block is its group's).
        var d = (_limit.Anchor2 - _limit.Anchor1).ToNumerics();
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) * _limit.Impulse : Vector3.Zero;
    }

    internal override Vector3 AngularImpulse() => Vector3.Zero;
}
