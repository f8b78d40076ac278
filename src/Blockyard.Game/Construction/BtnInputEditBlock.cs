using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>A move or rotate button of the editor's pointer (its object is on layer 11).</summary>
public sealed class BtnInputEditBlock : Component
{
    public int IdButton;
    public bool rotation;

    public void PressButton()
    {
        var building = Building.scr;
        if (!building.IsAlive()) return;
        if (rotation) building.RotationBlock(IdButton);
        else building.MoveBlock(IdButton);
    }
}
