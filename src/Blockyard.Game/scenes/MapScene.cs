namespace Blockyard.Game;

/// <summary>Builds the game scene "Map".</summary>
public static class MapScene
{
    public static void Build()
    {
    }
}
