namespace Blockyard.Game;

/// <summary>A gallery of every interface widget, for looking at them (--scene Widgets).</summary>
public static class WidgetsScene
{
    public static void Build()
    {
    }
}
