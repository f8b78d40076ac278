using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>A wheel: turns its block about the hinge that joins it to the vehicle, following forward and back.</summary>
public sealed class WheelControl : Component, IReversibleBehaviour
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
