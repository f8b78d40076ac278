using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>What the wheel and the steering block share: the preview test, the control panel and the settings panel.</summary>
internal static class DrivingBlock
{
    /// <summary>
    /// One frame of orientation tracking: true when the block is still a preview that moved since the last
    /// check (its new position is then kept). A block whose collider is on has been placed: tracking ends for good.
    /// </summary>
    public static bool PreviewMoved(SceneObject block, Transform t, ref bool installed, ref Vector3 lastPos)
    {
        if (installed) return false;
        var pos = t.Position;
        if (pos == lastPos) return false;
        if (IsEnabled(block))
        {
            installed = true;
            return false;
        }
        lastPos = pos;
        return true;
    }

    /// <summary>The control panel when the block may read it now (playing, and its control set is the selected one), else null.</summary>
    public static ButtonControl? Controls(ref ButtonControl? cached, bool isWork, IdControl set)
    {
        var controls = cached.IsAlive() ? cached : cached = ButtonControl.scr;
        return isWork && controls.IsAlive() && set == controls.idControl ? controls : null;
    }

    /// <summary>Hands a block's settings to the settings panel.</summary>
    public static void ShowSettings(UIgame.NumParametersInput parameters, SceneObject block)
    {
        var ui = UIgame.scr;
        if (ui.IsAlive()) ui.GetParameters(parameters, block);
    }

    /// <summary>
    /// The block's own collider is on: the block has been placed for good. The root's collider counts; a block
    /// whose shape is made of children only is judged by its first collider.
    /// </summary>
    public static bool IsEnabled(SceneObject block)
    {
        var c = block.Get<Collider>() ?? block.GetInChildren<Collider>();
        return c != null && c.Enabled;
    }
}

/// <summary>Captions of block settings, from the current language's list of settings texts.</summary>
internal static class SettingText
{
    public static string Caption(int index)
    {
        var texts = Localization.localization.IsAlive() ? Localization.localization.text_edit_block : null;
        if (texts != null && index < texts.Length && !string.IsNullOrEmpty(texts[index])) return texts[index];
        // Without the table the key stands in, so an offered item never loses its caption.
        return Localization.KeysEditBlock[index];
    }
}
