using System.Numerics;

namespace Blockyard.Bench;

/// <summary>
/// The benchmark scene as plain data, built the same way through the engine and on the bare solver: a box of
/// 1-unit, 1 kg cubes (one weld per touching face pair, break force 1,500 N) standing on motor-driven wheels on
/// hinges (both sides of every fourth cube along it), on flat ground. Blocks that touch (faces, edges, corners) do not collide with each other.
/// </summary>
internal sealed class FrameLayout
{
    public const float WheelRadius = 1f;
    public const float WheelWidth = 0.5f;
    public const float WheelMotorDegPerSec = 450f;
    public const float WheelMotorForce = 250f;
    public const float BreakForce = 1500f;
    public const int WheelEvery = 4;

    public FrameLayout(int count)
    {
        (NX, NY, NZ) = count switch
        {
            <= 200 => (10, 4, 5),
            <= 1000 => (20, 5, 10),
            _ => (40, 5, 10),
        };
        for (int x = 0; x < NX; x++)
        for (int y = 0; y < NY; y++)
        for (int z = 0; z < NZ; z++)
            Blocks.Add(new Vector3(x, WheelRadius + 0.75f + y, z));
        for (int i = 0; i < Blocks.Count; i++)
        {
            var (x, y, z) = Cell(i);
            if (x + 1 < NX) Welds.Add((Index(x + 1, y, z), i));
            if (y + 1 < NY) Welds.Add((Index(x, y + 1, z), i));
            if (z + 1 < NZ) Welds.Add((Index(x, y, z + 1), i));
            for (int dx = -1; dx <= 1; dx++)
            for (int dy = -1; dy <= 1; dy++)
            for (int dz = -1; dz <= 1; dz++)
            {
                int ox = x + dx, oy = y + dy, oz = z + dz;
                if (ox < 0 || oy < 0 || oz < 0 || ox >= NX || oy >= NY || oz >= NZ) continue;
                int j = Index(ox, oy, oz);
                if (j > i) Touching.Add((i, j));
            }
        }
        // A wheel on both sides of every fourth cube along the frame and of the last: a wheel carries at most about
        // a tonne whatever the size, which the three welds of the cube it hangs on hold.
        for (int x = 0; x < NX; x++)
        {
            // The last cube's wheel only where it clears the one before (wheels are two units across).
            bool last = x == NX - 1 && x % WheelEvery >= 2;
            if (x % WheelEvery != 0 && !last) continue;
            foreach (var (z, side) in new[] { (0, -1f), (NZ - 1, 1f) })
                Wheels.Add((new Vector3(x, WheelRadius, z + side * (0.5f + 0.1f + WheelWidth / 2f)), Index(x, 0, z)));
        }
    }

    public int NX { get; }
    public int NY { get; }
    public int NZ { get; }
    public List<Vector3> Blocks { get; } = new();
    /// <summary>(owner, connected) block indices.</summary>
    public List<(int owner, int connected)> Welds { get; } = new();
    public List<(int a, int b)> Touching { get; } = new();
    /// <summary>Wheel centre and the block its hinge holds on to.</summary>
    public List<(Vector3 center, int block)> Wheels { get; } = new();

    /// <summary>Wheels lie on their side: their cylinder axis (local y) along world z.</summary>
    public static Quaternion WheelRotation => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    private int Index(int x, int y, int z) => (x * NY + y) * NZ + z;

    private (int x, int y, int z) Cell(int i) => (i / (NY * NZ), i / NZ % NY, i % NZ);
}
