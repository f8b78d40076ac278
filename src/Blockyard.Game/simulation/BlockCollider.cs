using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>Settings captions and the block collider test shared by the driving blocks.</summary>
internal static class BlockCollider
{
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
