using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>The block settings panel, the binding indicator and the control-set cells of the play screen.</summary>
public sealed partial class UIgame
{
    /// <summary>Shows a block's settings in the settings panel (or the binding indicator while placing).</summary>
    public void GetParameters(NumParametersInput parameters, SceneObject block)
    {
    }

    /// <summary>Empties the settings panel.</summary>
    public void OffEditPanel()
    {
    }

    /// <summary>Selects the control set of the play screen (0 to 3).</summary>
    public void SetIdCell(int idButton)
    {
    }
}
