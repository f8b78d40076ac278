using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Blockyard.Engine;
using Blockyard.Game;

namespace Blockyard.Bench;

/// <summary>
/// "fight": a raft of about 200 frame cubes with four crossbows and a flame thrower firing, and twenty bomb
/// blocks standing round it that the bolts and the flame set off in a chain; the blasts light the raft, so the
/// fire, smoke and explosion particles run too. Headless, one thread, one physics step a frame: milliseconds a
/// step and the most particles alive at once (drawing not counted). With "--write FILE" the same vehicle is saved as a vehicle file
/// (for the window's drawing figure: --vehicle FILE --play-at 1 --hold use1 --frames N --report).
/// </summary>
internal static class FightBench
{
    private const float Step = 0.02f;

    /// <summary>Runs the case; the play bench has set up the log, the data folder and the templates.</summary>
    public static int Run(string[] args)
    {
        int write = Array.IndexOf(args, "--write");
        if (write >= 0 && write + 1 < args.Length) return Write(args[write + 1]);
        int steps = args.Contains("--quick") ? 150 : 400;
        Fight(steps); // unmeasured: the code's compilation tiers
        var (ms, blocks, peak, exploded) = Fight(steps);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"fight N={blocks} threads=1 ms_per_step={ms:F3} realtime={Step * 1000.0 / ms:F1} particles_peak={peak} bombs_exploded={exploded}"));
        return 0;
    }

    /// <summary>
    /// The raft: 12 by 16 frame cubes resting on the ground with the cabin and two more cubes on top, a crossbow at each corner and a
    /// flame thrower at the front, all on use button 1; the bombs in a ring 9 from the raft's middle.
    /// </summary>
    private static void Build(Building building, float floor)
    {
        // Everything rests on the ground: a drop at play start would set the bombs off.
        float y = floor + 0.5f;
        const int cols = 12, rows = 16;
        var grid = new ConnectionPoints[cols, rows];
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        PlayBench.Place(building, "Cabin", new Vector3(cols / 2 - 0.5f, y + 1f, rows / 2), Quaternion.Identity);
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                grid[c, r] = PlayBench.Place(building, "Cube", new Vector3(c, y, r), Quaternion.Identity);
        // Two more beside the cabin: 200 blocks with the weapons.
        PlayBench.Place(building, "Cube", new Vector3(cols / 2 + 1f, y + 1f, rows / 2), Quaternion.Identity);
        PlayBench.Place(building, "Cube", new Vector3(cols / 2 - 1f, y + 1f, rows / 2), Quaternion.Identity);
        // Crossbows on the corner cubes' tops, shooting out over the corners.
        foreach (var (c, r, yaw) in new[] { (0, 0, 135f), (cols - 1, 0, 45f), (0, rows - 1, -135f), (cols - 1, rows - 1, -45f) })
            Weapon(building, "Crossbow", grid[c, r].Transform.Position + new Vector3(0f, 0.5f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Mathf.Deg2Rad), w => w.fireRate = 2f);
        // The flame thrower on the front row, throwing its flame forward.
        var flame = Weapon(building, "FlameThrower", grid[cols / 2, rows - 1].Transform.Position + new Vector3(-0.5f, 0.5f, 0.5f), turn, null, top: true);
        var middle = new Vector3(cols / 2f - 1f, y, rows / 2f - 0.5f);
        // The first bomb stands in the flame, which sets it off; the others go off in a chain round the raft.
        var (fire, _, _) = flame.FireBox;
        PlayBench.Place(building, "BombBlock", new Vector3(fire.X + 0.5f, y, fire.Z), Quaternion.Identity);
        for (int i = 1; i < 20; i++)
        {
            float a = MathF.PI / 2f + i * MathF.PI * 2f / 20f;
            var at = middle + new Vector3(MathF.Cos(a) * 11f + 0.5f, 0f, MathF.Sin(a) * 11f);
            PlayBench.Place(building, "BombBlock", at, Quaternion.Identity);
        }
    }

    private static WeaponryControl Weapon(Building building, string name, Vector3 at, Quaternion rotation, Action<WeaponryControl>? setup, bool top = false)
    {
        // Sitting on a deck cube's top face: the block's attaching face down.
        var down = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
        var w = PlayBench.Place(building, name, at, top ? rotation : rotation * down).Get<WeaponryControl>()!;
        w.btnUse_1 = TypeControl.btnUse_1;
        setup?.Invoke(w);
        return w;
    }

    private static int Write(string path)
    {
        var (runtime, building, _) = PlayBench.Scene(files: true);
        using (runtime)
        {
            Build(building, MapScene.GroundTop);
            runtime.RunFrames(1);
            var text = VehicleJson.Write(building.Get<SaveLoadData>()!.BuildRecord(), out var error);
            if (text == null)
            {
                Console.Error.WriteLine($"fight --write: {error}");
                return 1;
            }
            File.WriteAllText(path, text);
            Console.WriteLine($"fight vehicle of {building.listBlocks.Count} blocks written to {path}");
            return 0;
        }
    }

    private static (double Ms, int Blocks, int Peak, int Exploded) Fight(int steps)
    {
        var (runtime, building, controls) = PlayBench.Scene();
        using (runtime)
        {
            runtime.Physics.MultiThreaded = false;
            Build(building, 0f);
            int blocks = building.listBlocks.Count(b => b.Get<Bomb>() == null);
            runtime.RunFrames(1);
            building.GetPlayGame = true;
            building.StartRoutine(building.MechanismStart());
            runtime.RunFrames(40);
            controls.ButtonUse[4].input = 1;
            var emitters = RenderWorld.For(runtime).Emitters;
            int peak = 0;
            var clock = new Stopwatch();
            for (int i = 0; i < steps; i++)
            {
                clock.Start();
                runtime.RunFrames(1);
                clock.Stop();
                int live = 0;
                for (int e = 0; e < emitters.Count; e++) live += emitters[e].Count;
                peak = Math.Max(peak, live);
            }
            int exploded = building.listBlocks.Count(b => b.Get<Bomb>() is { HasExploded: true });
            return (clock.Elapsed.TotalMilliseconds / steps, blocks, peak, exploded);
        }
    }
}
