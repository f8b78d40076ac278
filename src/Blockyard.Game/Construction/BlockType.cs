namespace Blockyard.Game;

/// <summary>The category of a block: the palette tab it is listed under.</summary>
public enum BlockType
{
    Blocks = 0,
    Locomotion = 1,
    Mechanical = 2,
    Weaponry = 3,
    Flight = 4,
    Armour = 5,
    Core = 6,
}
