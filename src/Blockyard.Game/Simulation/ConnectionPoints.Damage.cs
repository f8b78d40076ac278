using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>Hits on a block: health goes down, and at zero the block is cut loose from all its neighbours.</summary>
public sealed partial class ConnectionPoints
{
    /// <summary>
    /// One hit. A rocket or grenade explodes and a balloon bursts on every hit; a block whose health reaches 0
    /// loses every joint to its neighbours, and theirs back to it. A block already cut loose ignores hits.
    /// </summary>
    public void DamageBlock(int damage)
    {
        if (Health <= 0) return;
        // Health stays at 0 once gone, whatever the hit.
        Health = Math.Max(0, Health - damage);
        UIgame.scr?.SndPlay(TypeSnd.DamageBlock);
        var weapon = Get<WeaponryControl>();
        if (weapon != null) weapon.Explosion();
        else Get<FlyingControl>()?.ExplosionBurst();
        if (Health <= 0) CutLoose();
    }

    /// <summary>Every joint between this block and its neighbours goes, in both directions; the block stays in the vehicle.</summary>
    public void CutLoose()
    {
        int id = Object.Id;
        CutJoints(listFixedJoints, id);
        CutJoints(listHingeJoints, id);
        CutJoints(listConfigurableJoint, id);
        CutJoints(listSpringJoint, id);
    }

    private static void CutJoints<T>(List<T> joints, int id) where T : Joint
    {
        foreach (var joint in joints)
        {
            if (!joint.IsAlive()) continue;
            var other = joint.ConnectedBody.IsAlive() ? joint.ConnectedBody.Get<ConnectionPoints>() : null;
            other?.DestWithObject(id);
            SceneObject.Destroy(joint);
        }
        joints.Clear();
    }

    /// <summary>Removes this block's joint (at most one of each kind) to the block whose transform has identity <paramref name="instanceId"/>.</summary>
    public void DestWithObject(int instanceId)
    {
        DestFirst(listFixedJoints, instanceId);
        DestFirst(listHingeJoints, instanceId);
        DestFirst(listConfigurableJoint, instanceId);
        DestFirst(listSpringJoint, instanceId);
    }

    private static void DestFirst<T>(List<T> joints, int instanceId) where T : Joint
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var joint = joints[i];
            if (!joint.IsAlive() || !joint.ConnectedBody.IsAlive() || joint.ConnectedBody.Object.Id != instanceId) continue;
            SceneObject.Destroy(joint);
            joints.RemoveAt(i);
            return;
        }
    }
}
