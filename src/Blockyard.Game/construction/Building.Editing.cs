namespace Blockyard.Game;

/// <summary>Editing placed blocks: select, move, turn, reset, delete; clearing the vehicle.</summary>
public sealed partial class Building
{
    public void ChangeBlockForEditing()
    {
    }

    public void EditBlock(int _idButton)
    {
    }

    public void MoveBlock(int _idButton)
    {
    }

    public void RotationBlock(int _idButton)
    {
    }

    public void DeleteAllBlocks()
    {
    }
}
