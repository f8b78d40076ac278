using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>What every functional block behaviour offers: switching on for play, and its settings.</summary>
public interface IBlockBehaviour
{
    /// <summary>True starts the behaviour when play starts (after the block's joints exist); false stops it.</summary>
    bool SetWork { set; }

    /// <summary>Hands the block's settings to the settings panel.</summary>
    void GetSettingBlock();

    /// <summary>Takes over the values of a settings record (captions, limits and flags are ignored).</summary>
    void SetSettingBlock(UIgame.NumParametersInput parameters);

    /// <summary>The values to store in a vehicle file.</summary>
    UIgame.SaveLoadBlockSetting GetSaveBlock();
}

/// <summary>A behaviour with a mirrored-direction flag stored beside its settings.</summary>
public interface IReversibleBehaviour : IBlockBehaviour
{
    bool GetReverse { get; }
    bool SetReverse { set; }
}

/// <summary>Finds a block's behaviour in the fixed order every caller uses.</summary>
public static class BlockBehaviours
{
    /// <summary>
    /// The first behaviour present, looked up in the order wheel, steering hinge, flight, mechanical, weapon;
    /// null for a block without one.
    /// </summary>
    public static IBlockBehaviour? Find(SceneObject block)
    {
        foreach (var type in Order)
        {
            if (block.Get(type) is IBlockBehaviour b) return b;
        }
        return null;
    }

    /// <summary>The lookup order; behaviours added with later blocks take their place here.</summary>
    public static readonly List<Type> Order = new() { typeof(WheelControl), typeof(SteeringHinge), typeof(FlyingControl), typeof(MechanicalControl), typeof(WeaponryControl) };
}
