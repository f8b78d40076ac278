namespace Blockyard.Engine;

/// <summary>The desktop's clipboard, as text (the headless backend keeps one of its own).</summary>
public static class Clipboard
{
    public static string Text
    {
        get => Runtime.Current.Platform.GetClipboardText();
        set => Runtime.Current.Platform.SetClipboardText(value ?? "");
    }
}
