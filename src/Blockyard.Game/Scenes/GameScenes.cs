using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>Every scene of the game, by name and number.</summary>
public static class GameScenes
{
    public const string Menu = "Menu";
    public const string Map = "Map";
    public const string Widgets = "Widgets";

    public static void RegisterAll()
    {
        // Templates name the game's own components too.
        Assets.RegisterComponentAssembly(typeof(GameScenes).Assembly);
        Scenes.Register(Menu, 0, MenuScene.Build);
        Scenes.Register(Map, 1, MapScene.Build);
        Scenes.Register(Widgets, 2, WidgetsScene.Build);
    }
}
