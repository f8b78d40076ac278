using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>A steering block: turns its hinge to a target angle that moves while left or right is held.</summary>
public sealed class SteeringHinge : Component, IReversibleBehaviour
{
    public bool SetWork
    {
        set
        {
        }
    }

    public bool GetReverse => false;

    public bool SetReverse
    {
        set
        {
        }
    }

    public void GetSettingBlock()
    {
    }

    public void SetSettingBlock(UIgame.NumParametersInput parameters)
    {
    }

    public UIgame.SaveLoadBlockSetting GetSaveBlock() => default;
}
