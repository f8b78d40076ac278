using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>Rigid body and joints of a block, made when play starts.</summary>
public sealed partial class ConnectionPoints
{
    /// <summary>Gives the block its rigid body and makes it kinematic.</summary>
    public void CreateRigidbody()
    {
    }

    /// <summary>Makes this block's joints to the neighbours it touches, starts its behaviour, shows its play-only parts.</summary>
    public void CheckConnect()
    {
    }

    /// <summary>Makes one joint from this block to the block that owns <paramref name="_rig"/>.</summary>
    public void CreateJoint(Rigidbody _rig, bool _bodyConnection)
    {
    }
}
