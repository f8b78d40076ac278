using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>The block settings panel, the binding indicator and the control-set cells of the play screen.</summary>
public sealed partial class UIgame
{
    /// <summary>Colour of the selected control-set cell (the others are black), each keeping the cells' alpha.</summary>
    public static readonly Color CellSelected = new(1f, 0.92156863f, 0.015686275f);

    /// <summary>Shows a block's settings in the settings panel (or the binding indicator while placing).</summary>
    public void GetParameters(NumParametersInput parameters, SceneObject block)
    {
        if (!block.IsAlive() || parameters == null) return;
        parametersBlock = parameters;
        blockSetting.curEditBlock = block;
        SndPlay(TypeSnd.ChangePoint);
    }

    /// <summary>Empties the settings panel.</summary>
    public void OffEditPanel()
    {
        blockSetting.curEditBlock = null;
        if (SetOther.IsAlive()) SetOther.SetActive(false);
    }

    /// <summary>Selects the control set of the play screen (0 to 3).</summary>
    public void SetIdCell(int idButton)
    {
        SndPlay(TypeSnd.ChangePoint);
        if (idButton < 0 || idButton > 3) return;
        if (ButtonIdCell.IsAlive())
        {
            // The cells are the group's children that carry an image, in order; a caption beside them is not a cell.
            var cells = new List<Image>(4);
            foreach (var child in ButtonIdCell.Transform.Children)
                if (child.Object.Get<Image>() is { } image) cells.Add(image);
            float alpha = cells.Count > 0 ? cells[0].Color.A : 1f;
            for (int i = 0; i < cells.Count; i++)
            {
                var c = i == idButton ? CellSelected : Color.Black;
                cells[i].Color = new Color(c.R, c.G, c.B, alpha);
            }
        }
        var controls = ButtonControl.scr;
        if (controls.IsAlive()) controls.idControl = (IdControl)idButton;
    }
}
