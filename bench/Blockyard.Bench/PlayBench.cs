using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Blockyard.Engine;
using Blockyard.Game;

namespace Blockyard.Bench;

/// <summary>
/// Play start and driving. "assembly": the joint search of a generated vehicle (every block's CheckConnect in
/// list order, as play start runs it), with the point index the game uses and with the plain all-pairs search.
/// "drive": a generated car with forward held, through the whole headless game loop (behaviours, physics, no
/// drawing), one physics step a frame, on one thread and on all. "drive-mech": a 200-block car on eight
/// suspension wheels with two pistons out and two spinners turning, on one thread. "drive-flight": a 100-block deck
/// climbing in the air on eight rotors, with eight wings, on one thread. "fight": weapons firing and bombs going
/// off round a 200-block raft (see <see cref="FightBench"/>). "pile": blocks placed at one
/// spot, pressed to play and stopped again (a block joins each neighbour once, so 200 make 39,800 joints).
/// </summary>
internal static class PlayBench
{
    private const float Step = 0.02f;
    /// <summary>Bytes allocated a step by the last measured run.</summary>
    private static double s_bytesPerStep;

    /// <summary>The last measured run's slowest frame from the second after the joining on (its first driving and breaking), and the joints broken by the end of its timed steps.</summary>
    private static double s_afterRelease;
    private static int s_broken;

    public static int Run(string[] args)
    {
        Log.ConsoleEnabled = false;
        DataFolder.Path = Path.Combine(Path.GetTempPath(), "blockyard-bench-" + Environment.ProcessId);
        Assets.RegisterComponentAssembly(typeof(Building).Assembly);
        bool quick = args.Contains("--quick");
        // "drive" or "assembly" runs only that half; a number after "drive" picks one car size.
        // "drive-mech" runs only the car with mechanical blocks.
        // "drive-flight" runs only the flying machine, "enemies" only the battle.
        bool only = args.Contains("assembly") || args.Contains("drive") || args.Contains("pile") || args.Contains("drive-mech") || args.Contains("drive-raft") || args.Contains("drive-flight") || args.Contains("enemies") || args.Contains("fight");
        // "fight" (or --write FILE) runs only the weapons case.
        if (args.Contains("fight") || args.Contains("--write")) return FightBench.Run(args);
        bool drive = !only || args.Contains("drive"), assembly = !only || args.Contains("assembly"), pile = !only || args.Contains("pile");
        bool mech = !only || args.Contains("drive-mech");
        bool raft = !only || args.Contains("drive-raft");
        bool flight = !only || args.Contains("drive-flight");
        bool enemies = !only || args.Contains("enemies");
        var driveSizes = args.SkipWhile(a => a != "drive").Skip(1).Where(a => int.TryParse(a, out _)).Select(int.Parse).ToArray();
        if (driveSizes.Length == 0) driveSizes = new[] { 50, 200, 2000 };
        foreach (int n in assembly ? new[] { 100, 500, 2000 } : Array.Empty<int>())
        {
            foreach (bool indexed in new[] { true, false })
            {
                double best = double.MaxValue;
                int joints = 0;
                for (int round = 0; round < (quick ? 1 : 3); round++)
                {
                    var (ms, made) = Assembly(n, indexed);
                    best = Math.Min(best, ms);
                    joints = made;
                }
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{(indexed ? "assembly" : "assembly-plain")} N={n} ms={best:F2} joints={joints}"));
            }
        }
        if (pile)
        {
            Pile(20);
            var (start, slowest, teardown, joints) = Pile(200);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"pile N=200 joints={joints} start_ms={start:F1} slowest_frame_ms={slowest:F1} teardown_ms={teardown:F1}"));
        }
        // One drive unmeasured first: the first case would otherwise pay for the game code's compilation tiers.
        if (drive) Drive(50, false, quick ? 100 : 500);
        if (drive) WarmPlayStart(quick ? 1 : WarmRounds);
        foreach (int n in drive ? driveSizes : Array.Empty<int>())
        {
            foreach (bool multi in new[] { false, true })
            {
                var (ms, blocks) = Drive(n, multi, quick ? 100 : 500, out double start, out double broke);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"drive N={blocks} threads={(multi ? "all" : "1")} ms_per_step={ms:F3} realtime={Step * 1000.0 / ms:F1} start_slowest_frame_ms={start:F1} weld_break_frame_ms={broke:F1} weld_tear_frame_ms={s_tearSlowest:F1} weld_break_over_ms={s_breakOver:F1} weld_tear_over_ms={s_tearOver:F1}"));
            }
        }
        if (raft)
        {
            // The window bench's 2,000-block raft: it loses its wheels and some welds soon after the release.
            if (!drive) WarmPlayStart(quick ? 1 : WarmRounds);
            var (ms, blocks) = Measure(false, quick ? 100 : 300, building => WindowBench.Generate(building, 2000, Place(building, "Cabin", Vector3.Zero, Quaternion.Identity)), out double start, out double broke, warm: 150);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"drive-raft N={blocks} threads=1 ms_per_step={ms:F3} start_slowest_frame_ms={start:F1} after_release_slowest_frame_ms={s_afterRelease:F1} joints_broken={s_broken} weld_break_frame_ms={broke:F1} weld_tear_frame_ms={s_tearSlowest:F1} weld_break_over_ms={s_breakOver:F1} weld_tear_over_ms={s_tearOver:F1}"));
        }
        if (mech)
        {
            if (!drive) Measure(false, quick ? 100 : 500, building => MechRaft(building, 200));
            var (ms, blocks) = Measure(false, quick ? 100 : 500, building => MechRaft(building, 200));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"drive-mech N={blocks} threads=1 ms_per_step={ms:F3} realtime={Step * 1000.0 / ms:F1}"));
        }
        if (flight)
        {
            if (!drive && !mech) Measure(false, quick ? 100 : 500, building => FlyingDeck(building));

            float start = 0f, height = 0f, up = 0f;
            var (ms, blocks) = Measure(false, quick ? 100 : 500, building => start = FlyingDeck(building), building =>
            {
                var core = building.listBlocks[0].Transform;
                (height, up) = (core.Position.Y - start, core.Up.Y);
            });
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"drive-flight N={blocks} threads=1 ms_per_step={ms:F3} realtime={Step * 1000.0 / ms:F1} climbed={height:F1} up={up:F2}"));
        }
        if (enemies)
        {
            if (!drive && !mech && !flight) Measure(false, quick ? 100 : 500, building => Battle(building, 200));
            var (ms, blocks) = Measure(false, quick ? 100 : 1000, building => Battle(building, 200));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"enemies N={blocks} soldiers=30 towers=5 birds=10 threads=1 ms_per_step={ms:F3} realtime={Step * 1000.0 / ms:F1} bytes_per_step={s_bytesPerStep:F0}"));
            // Standing still, with and without them: what the enemies themselves allocate once each has fired a few shots.
            Measure(false, quick ? 200 : 1500, building => Raft(building, 200), hold: false, warm: 800);
            double alone = s_bytesPerStep;
            Measure(false, quick ? 200 : 1500, building => Battle(building, 200), hold: false, warm: 800);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"enemies-still N={blocks} bytes_per_step={s_bytesPerStep:F0} without_enemies={alone:F0}"));
        }
        if (!only) FightBench.Run(args);
        return 0;
    }

    /// <summary>A scene with the building controller (with its vehicle files when asked) and a control panel of eight buttons.</summary>
    internal static (Runtime Runtime, Building Building, ButtonControl Controls) Scene(bool files = false)
    {
        var runtime = new Runtime(new HeadlessPlatform(Step), new RuntimeOptions { Seed = 1 });
        Building.scr = null;
        ButtonControl.scr = null;
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.Add<BoxCollider>().Size = new Vector3(2000f, 1f, 2000f);
        var building = new SceneObject("Controller").Add<Building>();
        if (files) building.Object.Add<SaveLoadData>();
        var panel = new SceneObject("Controls");
        var controls = panel.Add<ButtonControl>();
        controls.ButtonUse = new ButtonInput[8];
        for (int i = 0; i < 8; i++)
        {
            var b = new SceneObject("Button" + i);
            b.Transform.SetParent(panel.Transform);
            controls.ButtonUse[i] = b.Add<ButtonInput>();
        }
        return (runtime, building, controls);
    }

    /// <summary>A block from its template, added to the vehicle.</summary>
    internal static ConnectionPoints Place(Building building, string name, Vector3 at, Quaternion rotation)
    {
        var obj = Assets.Load<Template>("Blocks/" + name)!.Instantiate(at, rotation);
        obj.Name = name;
        var block = obj.Get<ConnectionPoints>()!;
        building.listBlocks.Add(block);
        return block;
    }

    private static ConnectionPoints Attach(Building building, string name, ConnectionPoints on, string point)
    {
        var p = on.pointsConnect!.Find(point)!;
        return Place(building, name, p.Position, p.Rotation);
    }

    /// <summary>A block of frame cubes with the cabin on one side and a wheel on every tenth side face: n blocks in all.</summary>
    private static (double Ms, int Joints) Assembly(int n, bool indexed)
    {
        var (runtime, building, _) = Scene();
        using (runtime)
        {
            int side = (int)MathF.Ceiling(MathF.Pow(n, 1f / 3f));
            Place(building, "Cabin", new Vector3(-1.5f, 10f, 0f), Quaternion.Identity);
            var cubes = new List<ConnectionPoints>();
            for (int i = 0; building.listBlocks.Count < n; i++)
            {
                int x = i % side, y = i / side % side, z = i / (side * side);
                if (z < side) cubes.Add(Place(building, "Cube", new Vector3(x, 10f + y, z), Quaternion.Identity));
                else Attach(building, "WheelSmall", cubes[(i - side * side * side) % cubes.Count], "Rear");
            }
            runtime.RunFrames(1);
            var saved = Building.UseSpatialIndex;
            Building.UseSpatialIndex = indexed;
            var clock = Stopwatch.StartNew();
            building.ConnectVehicle();
            double ms = clock.Elapsed.TotalMilliseconds;
            Building.UseSpatialIndex = saved;
            return (ms, building.jointsMade);
        }
    }

    /// <summary>
    /// A raft of frame cubes, rows by columns, with a large wheel on each end of every row and the cabin on top,
    /// driving forward. About n blocks: the row count follows from the columns chosen for the size (the biggest
    /// is a long train of short rows, so that every row rests on its own wheels).
    /// </summary>
    private static (double Ms, int Blocks) Drive(int n, bool multi, int steps) => Drive(n, multi, steps, out _, out _);

    private static (double Ms, int Blocks) Drive(int n, bool multi, int steps, out double startSlowest, out double breakSlowest)
        => Measure(multi, steps, building => Raft(building, n), out startSlowest, out breakSlowest);

    private static void Raft(Building building, int n)
    {
        int cols = n <= 300 ? 3 : 4;
        int rows = Math.Max(1, (n - 1) / (cols + 2));
        // The large wheel's radius: the raft stands on its wheels when play starts (a drop of a train this
        // long would land on whichever wheels touch first, the whole train being one rigid welded piece).
        const float y = 0.6f;
        var grid = new ConnectionPoints[cols, rows];
        Place(building, "Cabin", new Vector3(cols / 2 - 0.5f, y + 1f, rows / 2), Quaternion.Identity);
        for (int r = 0; r < rows; r++)
        for (int c = 0; c < cols; c++)
            grid[c, r] = Place(building, "Cube", new Vector3(c, y, r), Quaternion.Identity);
        for (int r = 0; r < rows; r++)
        {
            // The left side of the raft is the back face of its first cube, the right the attaching face of the last.
            Place(building, "WheelLarge", new Vector3(-1f, y, r), Quaternion.Identity);
            // Turned half round, as the editor mirrors it while the wheel is placed.
            var right = Place(building, "WheelLarge", new Vector3(cols - 1, y, r), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
            right.Get<WheelControl>()!.SetReverse = true;
        }
    }

    /// <summary>
    /// The raft of <see cref="Raft"/> driving into a level of 30 soldiers of the four kinds in a ring 12 to 26 m
    /// round it, 5 crossbow towers 20 m out and 10 birds, half of them circling: all of them hunting and shooting.
    /// </summary>
    private static void Battle(Building building, int n)
    {
        Raft(building, n);
        BattleScene.PlaceEnemies();
    }

    /// <summary>
    /// A raft of frame cubes five wide and sixteen long on eight large wheels, each on a suspension block
    /// (stiffened for the load), with two pistons and two spinners on top and columns of plates stacked on the
    /// rest of the deck up to n blocks; forward and the pistons' button held.
    /// </summary>
    private static void MechRaft(Building building, int n)
    {
        const int cols = 5, rows = 16;
        // The large wheels, 0.15 below the frame on their suspensions, stand on the ground.
        const float y = 0.75f;
        var grid = new ConnectionPoints[cols, rows];
        Place(building, "Cabin", new Vector3(cols / 2 - 0.5f, y + 1f, rows / 2), Quaternion.Identity);
        for (int r = 0; r < rows; r++)
        for (int c = 0; c < cols; c++)
            grid[c, r] = Place(building, "Cube", new Vector3(c, y, r), Quaternion.Identity);
        var half = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        foreach (int r in new[] { 1, 5, 10, 14 })
        {
            foreach (var (at, turn, right) in new[] { (new Vector3(-1f, y, r), Quaternion.Identity, false), (new Vector3(cols - 1, y, r), half, true) })
            {
                var s = Place(building, "Suspension", at, turn);
                s.Get<MechanicalControl>()!.factor = 3f;
                var wheel = Place(building, "WheelLarge", s.pointsConnect!.Find("Far")!.Position, turn);
                wheel.Get<WheelControl>()!.SetReverse = right;
            }
        }
        var used = new HashSet<(int, int)> { (cols / 2, rows / 2) };
        foreach (var (c, r, name) in new[] { (1, 2, "Piston"), (3, 2, "Piston"), (1, 13, "Spinner"), (3, 13, "Spinner") })
        {
            Attach(building, name, grid[c, r], "Top");
            used.Add((c, r));
        }
        // Light plates, three high at most, on the free deck cubes.
        for (int level = 0; level < 3 && building.listBlocks.Count < n; level++)
            for (int r = 0; r < rows && building.listBlocks.Count < n; r++)
                for (int c = 0; c < cols && building.listBlocks.Count < n; c++)
                {
                    if (used.Contains((c, r))) continue;
                    var below = grid[c, r];
                    grid[c, r] = Attach(building, "Plate", below, level == 0 ? "Top" : "Back");
                }
    }

    /// <summary>How high the flying machine starts: it stays in the air through the whole measure.</summary>
    private const float FlightStart = 100f;

    /// <summary>
    /// A deck of ballast blocks nine by nine lying flat in the air, each set to its least mass, two more under its
    /// middle and the cabin on top, eight rotors at full speed round its edge (take-off on use button 1) and eight
    /// wings laid flat on its sides, n = 100 blocks: the rotors lift a little more than the machine weighs, so it
    /// climbs at the speed its wings allow. Returns the cabin's starting height.
    /// </summary>
    private static float FlyingDeck(Building building)
    {
        const int side = 9, middle = side / 2;
        var down = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var cabin = Place(building, "Cabin", new Vector3(middle, FlightStart + 0.5f, middle), Quaternion.Identity);
        var deck = new ConnectionPoints[side, side];
        for (int c = 0; c < side; c++)
            for (int r = 0; r < side; r++)
                (deck[c, r] = Place(building, "Ballast", new Vector3(c, FlightStart, r), down)).Get<FlyingControl>()!.factor = FlyingControl.MassRange[0];
        foreach (int c in new[] { middle - 1, middle + 1 })
            Facing(building, "Ballast", deck[c, middle], -Vector3.UnitY).Get<FlyingControl>()!.factor = FlyingControl.MassRange[0];
        foreach (var (c, r) in new[] { (0, 0), (side - 1, 0), (0, side - 1), (side - 1, side - 1), (middle, 0), (middle, side - 1), (0, middle), (side - 1, middle) })
            Facing(building, "Rotor", deck[c, r], Vector3.UnitY).Get<FlyingControl>()!.factor = FlyingControl.RotorRange[1];
        foreach (int k in new[] { 2, side - 3 })
            foreach (var (block, outward) in new[] { (deck[0, k], -Vector3.UnitX), (deck[side - 1, k], Vector3.UnitX), (deck[k, 0], -Vector3.UnitZ), (deck[k, side - 1], Vector3.UnitZ) })
            {
                // Turned about its own axis out of the face until its working axis is upright.
                var t = Facing(building, "WingSmall", block, outward).Transform;
                if (MathF.Abs(t.Forward.Y) < 0.99f) t.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            }
        return cabin.Transform.Position.Y;
    }

    /// <summary>A block attached at the point of another whose face looks along <paramref name="outward"/>.</summary>
    private static ConnectionPoints Facing(Building building, string name, ConnectionPoints on, Vector3 outward)
    {
        foreach (var p in on.pointsConnect!.Children)
            if (Vector3.Dot(p.TransformDirection(-Vector3.UnitX), outward) > 0.99f) return Place(building, name, p.Position, p.Rotation);
        throw new InvalidOperationException($"{on.Object.Name} has no point facing {outward}.");
    }

    /// <summary>Builds a vehicle, starts play with forward and use button 1 held and times the steps after the start.</summary>
    private static (double Ms, int Blocks) Measure(bool multi, int steps, Action<Building> build, Action<Building>? after = null, bool hold = true, int warm = 100)
        => Measure(multi, steps, build, out _, out _, after, hold, warm);

    /// <summary>
    /// As above; also the slowest frame of the play start (the press, the joints, the groups, the first steps) and
    /// the slowest of the frames after one weld in the middle of the vehicle is taken away. <paramref name="after"/>
    /// looks at the vehicle once the timed steps are over, before the weld goes. Without <paramref name="hold"/>
    /// nothing is pressed; <paramref name="warm"/> frames run before the clock does.
    /// </summary>
    private static (double Ms, int Blocks) Measure(bool multi, int steps, Action<Building> build, out double startSlowest, out double breakSlowest, Action<Building>? after = null, bool hold = true, int warm = 100)
    {
        var (runtime, building, controls) = Scene();
        using (runtime)
        {
            runtime.Physics.MultiThreaded = multi;
            build(building);
            int blocks = building.listBlocks.Count;
            runtime.RunFrames(1);
            if (hold)
            {
                controls.ButtonUse[0].input = 1;
                controls.ButtonUse[4].input = 1;
            }
            // Play start, release and a little driving before the clock runs.
            double slowest = 0;
            s_afterRelease = 0;
            for (int i = 0, joined = -1; i < warm; i++)
            {
                int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                var pause = GC.GetTotalPauseDuration();
                var frame = Stopwatch.StartNew();
                // The press counts in the first frame of the start, as a click on the play button does.
                if (i == 0)
                {
                    building.GetPlayGame = true;
                    building.StartRoutine(building.MechanismStart());
                }
                runtime.RunFrames(1);
                slowest = Math.Max(slowest, frame.Elapsed.TotalMilliseconds);
                if (joined < 0 && building.checkBlocksConnect) joined = i;
                else if (joined >= 0 && i >= joined + 2) s_afterRelease = Math.Max(s_afterRelease, frame.Elapsed.TotalMilliseconds);
                if (Environment.GetEnvironmentVariable("BLOCKYARD_BENCH_STAGES") == "1" && frame.Elapsed.TotalMilliseconds > 15)
                    Console.Error.WriteLine($"  frame {i}: {frame.Elapsed.TotalMilliseconds:F1} ms {PhysicsWorld.TakeStages()} gc={GC.CollectionCount(0) - gc0}/{GC.CollectionCount(1) - gc1}/{GC.CollectionCount(2) - gc2} pause={(GC.GetTotalPauseDuration() - pause).TotalMilliseconds:F1} kb={(GC.GetAllocatedBytesForCurrentThread() - allocated) / 1024}");
                else PhysicsWorld.TakeStages();
            }
            if (Environment.GetEnvironmentVariable("BLOCKYARD_BENCH_STAGES") == "1")
                Console.Error.WriteLine($"  slowest frame of the play start: {slowest:F1} ms");
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            PhysicsWorld.TakeStages();
            var clock = Stopwatch.StartNew();
            runtime.RunFrames(steps);
            double ms = clock.Elapsed.TotalMilliseconds / steps;
            s_bytesPerStep = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)steps;
            if (Environment.GetEnvironmentVariable("BLOCKYARD_BENCH_STAGES") == "1")
            {
                Console.Error.WriteLine($"  step: {PhysicsWorld.TakeStages()}");
                Console.Error.WriteLine($"  stages: {RawScene.Describe(runtime.Physics.Solver)} groups={runtime.Physics.GroupCount} bodies={runtime.Physics.Solver.RigidBodies.Count} contacts={runtime.Physics.Solver.RawData.ActiveContacts.Length} constraints={runtime.Physics.Solver.RawData.ActiveConstraints.Length}");
            }
            s_broken = building.jointsBroken;
            if (building.jointsBroken > 0) Console.Error.WriteLine($"drive N={blocks}: {building.jointsBroken} joints broke");
            after?.Invoke(building);
            startSlowest = slowest;
            breakSlowest = 0;
            if (TakeWeld(building, blocks))
            {
                var frames = new List<double>();
                for (int i = 0; i < 11; i++)
                {
                    var frame = Stopwatch.StartNew();
                    runtime.RunFrames(1);
                    frames.Add(frame.Elapsed.TotalMilliseconds);
                    if (i < 3) breakSlowest = Math.Max(breakSlowest, frame.Elapsed.TotalMilliseconds);
                    if (Environment.GetEnvironmentVariable("BLOCKYARD_BENCH_STAGES") == "1")
                        Console.Error.WriteLine($"  break frame {i}: {frame.Elapsed.TotalMilliseconds:F1} ms {PhysicsWorld.TakeStages()}");
                }
                s_breakOver = Over(frames, 0);
            }
            s_tearSlowest = Tear(runtime, building, blocks);
            return (ms, blocks);
        }
    }

    /// <summary>Takes away the first weld from the middle block of the vehicle on; false when there is none.</summary>
    private static bool TakeWeld(Building building, int blocks)
    {
        var weld = building.listBlocks.Skip(blocks / 2).Select(b => b.Object.Get<FixedJoint>()).FirstOrDefault(j => j != null && j.IsAlive());
        if (weld == null) return false;
        SceneObject.Destroy(weld);
        return true;
    }

    /// <summary>The slowest frame of the last measured run's tear (<see cref="Tear"/>); 0 when nothing tore.</summary>
    private static double s_tearSlowest;

    /// <summary>What the frame of the weld's going and of the tear took over the frames after them (ms).</summary>
    private static double s_breakOver, s_tearOver;

    /// <summary>A frame's time less the median of the (up to ten) frames after it: what the machine's load leaves of its own cost.</summary>
    private static double Over(List<double> frames, int at)
    {
        var after = frames.Skip(at + 1).Take(10).Order().ToList();
        return after.Count == 0 ? 0 : frames[at] - after[after.Count / 2];
    }

    /// <summary>
    /// A cut across the vehicle: every weld between the two middle rows of the welded group of the middle block is
    /// weakened to nothing, and the step's load model breaks them until the group tears in two (all of them in one
    /// step at 2,000 blocks). Returns the slowest of the frames from then until ten after the tear.
    /// </summary>
    private static double Tear(Runtime runtime, Building building, int blocks)
    {
        var middle = building.listBlocks[blocks / 2].Object.Get<Rigidbody>();
        if (middle?.Cluster is not { } group || group.Members.Count < 4) return 0;
        // The rows of the group along the vehicle's length (z), and the welds between its two middle ones.
        var rows = group.Members.Select(m => MathF.Round(m.Transform.Position.Z)).Distinct().Order().ToList();
        float cut = rows[rows.Count / 2];
        var cutWelds = new List<FixedJoint>();
        foreach (var m in group.Members)
            foreach (var j in m.Joints)
                if (j is FixedJoint { Merged: true } fj && fj.BuiltBody is { } a && fj.BuiltConnected is { } b
                    && MathF.Min(a.Position.Z, b.Position.Z) is var low && MathF.Abs(low - (cut - 1f)) < 0.5f && MathF.Abs(MathF.Max(a.Position.Z, b.Position.Z) - cut) < 0.5f
                    && !cutWelds.Contains(fj))
                    cutWelds.Add(fj);
        if (cutWelds.Count == 0) return 0;
        // Weakened to nothing: the next step's load model breaks them (only this group's is solved again for it).
        PhysicsWorld.TakeStages();
        foreach (var w in cutWelds) w.BreakForce = 1f;
        int groups = runtime.Physics.GroupCount, tore = -1;
        double slowest = 0;
        var frames = new List<double>();
        for (int i = 0, after = -1; i < 60 && after < 10; i++)
        {
            var frame = Stopwatch.StartNew();
            runtime.RunFrames(1);
            frames.Add(frame.Elapsed.TotalMilliseconds);
            slowest = Math.Max(slowest, frame.Elapsed.TotalMilliseconds);
            if (Environment.GetEnvironmentVariable("BLOCKYARD_BENCH_STAGES") == "1")
                Console.Error.WriteLine($"  tear frame {i}: {frame.Elapsed.TotalMilliseconds:F1} ms {PhysicsWorld.TakeStages()} groups={runtime.Physics.GroupCount}");
            if (after >= 0) after++;
            else if (runtime.Physics.GroupCount > groups) (after, tore) = (0, i);
        }
        if (tore < 0) Console.Error.WriteLine($"tear N={blocks}: the group did not tear ({cutWelds.Count} welds cut)");
        s_tearOver = tore < 0 ? 0 : Over(frames, tore);
        return slowest;
    }

    /// <summary>Rounds of small play starts before the clock runs (<see cref="WarmPlayStart"/>).</summary>
    private const int WarmRounds = 12;

    /// <summary>
    /// Play started and stopped again on a small car, in rounds with pauses between them, then on a 2,000-block one
    /// (each in a world of its own): the code of the play start (the joining, the groups, the release) runs once a
    /// play start, so one drive before would leave it in its first, slow compilation, which the shipped game
    /// (compiled ahead of time) never runs. The play start is then timed with the code as a player meets it. Each
    /// car also has a cut torn across it, for the same reason: the split of a group runs once a break, and in its
    /// first compilation its walks over a 2,000-block group took 20 to 30 ms. The tiers of the compilation move on
    /// only while nothing new is being compiled, so the rounds are many: with five, the splits' code was still in
    /// its first compilation when the 2,000-block tear was timed, and compiling its loops' optimised code in the
    /// middle of that tear was 40 ms of the 56 its frame took.
    /// </summary>
    private static void WarmPlayStart(int rounds)
    {
        for (int round = 0; round < rounds; round++)
        {
            PlayStarts(50, 15);
            // The optimised code is compiled on a thread of its own once the calls have been counted.
            Thread.Sleep(300);
        }
        PlayStarts(2000, 1);
        Thread.Sleep(300);
    }

    private static void PlayStarts(int n, int times)
    {
        var (runtime, building, _) = Scene();
        using (runtime)
        {
            Raft(building, n);
            runtime.RunFrames(1);
            for (int i = 0; i < times; i++)
            {
                building.GetPlayGame = true;
                building.StartRoutine(building.MechanismStart());
                runtime.RunFrames(30);
                // A weld taken away and a cut torn across it as well: the code of a group losing welds runs once a break.
                TakeWeld(building, building.listBlocks.Count);
                runtime.RunFrames(3);
                Tear(runtime, building, building.listBlocks.Count);
                building.ReturnToBuilding();
                runtime.RunFrames(2);
            }
        }
    }

    /// <summary>
    /// n cubes at one spot beside the cabin, pressed to play: the time from the play press until the bodies move
    /// (joints made, groups made, first steps), the slowest frame of it, and the stop that takes the joints apart.
    /// </summary>
    private static (double StartMs, double SlowestMs, double TeardownMs, int Joints) Pile(int n)
    {
        var (runtime, building, _) = Scene();
        using (runtime)
        {
            Place(building, "Cabin", new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
            for (int i = 0; i < n; i++) Place(building, "Cube", new Vector3(0f, 1.5f, 0f), Quaternion.Identity);
            runtime.RunFrames(1);
            building.GetPlayGame = true;
            building.StartRoutine(building.MechanismStart());
            // The half second of the play start waits; the frame that joins the vehicle and the four after it count.
            double slowest = 0, start = 0;
            for (int counted = 0; counted < 5;)
            {
                var frame = Stopwatch.StartNew();
                runtime.RunFrames(1);
                double ms = frame.Elapsed.TotalMilliseconds;
                if (!building.checkBlocksConnect) continue;
                slowest = Math.Max(slowest, ms);
                start += ms;
                counted++;
            }
            var clock = Stopwatch.StartNew();
            building.ReturnToBuilding();
            runtime.RunFrames(2);
            return (start, slowest, clock.Elapsed.TotalMilliseconds, building.jointsMade);
        }
    }
}
