using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>A palette cell: pressing it chooses the block template it creates.</summary>
public sealed class ButtonBlock : Component, IPointerDownHandler
{
    public BlockType typeBlock = BlockType.Blocks;
    public string nameBlock = "";

    public void OnPointerDown(PointerEventData e)
    {
        if (nameBlock == "") return;
        var camera = Camera.Main;
        if (camera == null) return;
        camera.Transform.Root.Object.Get<Building>()?.ChangeNameBlock(nameBlock);
    }
}
