using System.Numerics;
using Blockyard.Engine;
using Blockyard.Game;

namespace Blockyard.Bench;

/// <summary>
/// The enemies of the battle round a vehicle (the play benchmark's "enemies" and the allocation test's battle):
/// 30 soldiers of the four kinds in a ring 12 to 26 m round (0, 20), 5 crossbow towers 20 m out and 10 birds, half
/// of them circling.
/// </summary>
internal static class BattleScene
{
    public static void PlaceEnemies()
    {
        string[] kinds = ["Soldier_Crossbow", "Soldier_Sword", "Soldier_Bomber", "Soldier_Cannon"];
        for (int i = 0; i < 30; i++)
        {
            float a = i * MathF.Tau / 30f, r = 12f + i % 5 * 3.5f;
            Enemy(kinds[i % 4], new Vector3(MathF.Sin(a) * r, -0.5f, 20f + MathF.Cos(a) * r), a * 180f / MathF.PI + 180f);
        }
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.Tau / 5f + 0.3f;
            Enemy("Tower_Crossbow", new Vector3(MathF.Sin(a) * 20f, -0.5f, 20f + MathF.Cos(a) * 20f), 0f);
        }
        for (int i = 0; i < 10; i++)
        {
            var bird = Enemy("AI_bird", new Vector3(-18f + i * 4f, 3f + i % 3, 30f), 0f).Get<AI_bird>()!;
            bird.radius = i % 2 == 0 ? 0f : 6f;
        }
    }

    private static SceneObject Enemy(string name, Vector3 at, float yaw)
    {
        var obj = Assets.Load<Template>("MapObjects/" + name)!.Instantiate(at, Mathf.Euler(0f, yaw, 0f));
        obj.Name = name;
        return obj;
    }
}
