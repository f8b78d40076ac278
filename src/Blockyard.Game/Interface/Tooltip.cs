using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// Shows a short text over its widget while the pointer rests on it (the block's name over a palette cell, what a
/// button does). The text is given as is, or by a key of the text table.
/// </summary>
public sealed class Tooltip : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler
{
    /// <summary>The text shown; when empty, the text of <see cref="key"/>.</summary>
    public string text = "";
    public string key = "";

    public string Text => text.Length > 0 ? text : key.Length > 0 ? LocalizationText.GetText(key) : "";

    public void OnPointerEnter(PointerEventData e)
    {
        // A block carried back over the palette to be put away is no moment for the cells' names.
        if (Input.GetMouseButton(0)) return;
        var ui = UIgame.scr;
        var rect = Object.Get<RectTransform>();
        if (ui.IsAlive() && rect != null) ui.ShowTooltip(Text, rect);
    }

    public void OnPointerExit(PointerEventData e) => UIgame.scr?.HideTooltip();

    // A press (picking up a block) puts the tooltip away.
    public void OnPointerDown(PointerEventData e) => UIgame.scr?.HideTooltip();

    protected override void OnDisable()
    {
        if (UIgame.scr.IsAlive()) UIgame.scr.HideTooltip();
    }
}

/// <summary>A label whose text is the text table's text for <see cref="key"/> in the current language.</summary>
public sealed class LocalizedText : Component
{
    public string key = "";
    /// <summary>Put after the text (a key hint, a number).</summary>
    public string suffix = "";

    protected override void Start() => Refresh();

    public void Refresh()
    {
        var label = Object.Get<Text>();
        if (label != null && key.Length > 0) label.Value = LocalizationText.GetText(key) + suffix;
    }
}
