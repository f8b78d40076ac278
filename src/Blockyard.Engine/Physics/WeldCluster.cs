using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Blockyard.Engine;

/// <summary>
/// Dynamic bodies welded to each other, solved as one rigid solver body (the host) with every block's shapes. The
/// blocks stay the game's bodies: each keeps its pose in the host's frame, and each weld keeps its break force,
/// checked against an estimate of the load it carries (<see cref="WeldLoads"/>).
/// </summary>
internal sealed class WeldCluster
{
    public JBody Host = null!;
    public readonly List<Rigidbody> Members = new();
    /// <summary>Welds with both ends in the group (a pair of blocks may have several).</summary>
    public readonly List<FixedJoint> Welds = new();
    /// <summary>Joints from a block of the group to a body outside it; their pull is part of the load.</summary>
    public readonly List<Joint> Outside = new();
    public float Mass;
    public float MaxAngularVelocity = float.PositiveInfinity;
    public float DampingDt = -1f;
    /// <summary>Members, welds or shapes changed: the group is made again at the next look.</summary>
    public bool Dirty;
    public bool Removed;
    /// <summary>Welds gone since the last look at the groups that were seen to tear the group (or went after one that did).</summary>
    public int TornWelds;
    public Vector3 StepForce, StepTorque;
    public bool Forced;
    /// <summary>Game code set a member's velocity or pose since the last step: the host is looked at before the solve.</summary>
    public bool Suspect;
    /// <summary>The host's velocity at the end of the last step (or when the group was made).</summary>
    public Vector3 EndVelocity, EndAngular;
    /// <summary>The host's last pose known to be a number.</summary>
    public Vector3 GoodPosition;
    public Quaternion GoodRotation = Quaternion.Identity;

    /// <summary>The load model of the group's welds.</summary>
    public readonly WeldLoads Loads = new();

    /// <summary>A group spins no faster than its lowest body's limit.</summary>
    public void RefreshSpinLimit()
    {
        float max = float.PositiveInfinity;
        foreach (var m in Members) max = MathF.Min(max, m.MaxAngularVelocity);
        MaxAngularVelocity = max;
    }

    /// <summary>Fixes the member indices and the load model's view of the welds after the members or welds changed.</summary>
    public void Index()
    {
        for (int i = 0; i < Members.Count; i++) Members[i].ClusterIndex = i;
        Loads.Index(this);
    }
}
