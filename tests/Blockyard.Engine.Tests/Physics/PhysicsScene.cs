using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Engine.Tests.Physics;

/// <summary>Small builders for physics scenes: ground, boxes, welded rows, a frame on wheels.</summary>
internal static class PhysicsScene
{
    public const float Step = 0.02f;

    /// <summary>Seconds of game time as frames of the test runtime (60 frames a second).</summary>
    public static int Frames(float seconds) => (int)MathF.Ceiling(seconds * 60f);

    public static BoxCollider Ground(float y = 0f)
    {
        var g = new SceneObject("Ground");
        g.Transform.Position = new Vector3(0f, y - 0.5f, 0f);
        var box = g.Add<BoxCollider>();
        box.Size = new Vector3(200f, 1f, 200f);
        return box;
    }

    public static Rigidbody Box(string name, Vector3 position, float mass = 1f, Vector3? size = null, bool kinematic = false, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var box = o.Add<BoxCollider>();
        box.Size = size ?? Vector3.One;
        var rb = o.Add<Rigidbody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        return rb;
    }

    public static FixedJoint Weld(Rigidbody owner, Rigidbody? to, float breakForce = float.PositiveInfinity)
    {
        var j = owner.Object.Add<FixedJoint>();
        j.ConnectedBody = to;
        j.BreakForce = breakForce;
        return j;
    }

    /// <summary>Free cubes in a row along +x from <paramref name="start"/>, each welded to the one before, named C0, C1, ...</summary>
    public static List<Rigidbody> Row(Vector3 start, int count, bool gravity = true, float mass = 1f)
    {
        var row = new List<Rigidbody>();
        for (int i = 0; i < count; i++)
        {
            var cube = Box($"C{i}", start + new Vector3(i, 0f, 0f), mass);
            cube.UseGravity = gravity;
            if (i > 0) Weld(cube, row[^1]);
            row.Add(cube);
        }
        return row;
    }

    /// <summary>Ten 1 kg cubes in a row along +x, welded end to end to a kinematic anchor cube at the origin.</summary>
    public static List<Rigidbody> Beam(Vector3 anchorAt, int count = 10)
    {
        var anchor = Box("Anchor", anchorAt, kinematic: true);
        var row = new List<Rigidbody> { anchor };
        for (int i = 1; i <= count; i++)
        {
            var cube = Box($"Cube{i}", anchorAt + new Vector3(i, 0f, 0f));
            Weld(cube, row[^1]);
            row.Add(cube);
        }
        return row;
    }

    /// <summary>
    /// A 5×2×2 frame of 1 kg cubes, each welded to its face neighbours from both sides (as the game joins blocks),
    /// on four braked motor wheels on hinges; blocks that touch ignore each other.
    /// </summary>
    public static (List<Rigidbody> blocks, List<Vector3> built, List<HingeJoint> wheels) Frame(float blockMass = 1f)
    {
        var blocks = new List<Rigidbody>();
        var built = new List<Vector3>();
        var at = new Dictionary<(int, int, int), Rigidbody>();
        for (int x = 0; x < 5; x++)
        for (int y = 0; y < 2; y++)
        for (int z = 0; z < 2; z++)
        {
            var p = new Vector3(x, 1.25f + y, z);
            var b = Box($"Block{x}{y}{z}", p, blockMass);
            blocks.Add(b);
            built.Add(p);
            at[(x, y, z)] = b;
        }
        foreach (var ((x, y, z), b) in at)
        {
            foreach (var (dx, dy, dz) in new[] { (1, 0, 0), (-1, 0, 0), (0, 1, 0), (0, -1, 0), (0, 0, 1), (0, 0, -1) })
            {
                if (at.TryGetValue((x + dx, y + dy, z + dz), out var n)) Weld(b, n, 1500f);
            }
        }
        foreach (var a in at)
        foreach (var b in at)
        {
            var (ax, ay, az) = a.Key;
            var (bx, by, bz) = b.Key;
            if (a.Value.PairKey < b.Value.PairKey && Math.Abs(ax - bx) <= 1 && Math.Abs(ay - by) <= 1 && Math.Abs(az - bz) <= 1)
                Blockyard.Engine.Physics.IgnoreCollision(a.Value, b.Value);
        }
        var wheels = new List<HingeJoint>();
        foreach (var (x, z, side) in new[] { (0, 0, -1f), (4, 0, -1f), (0, 1, 1f), (4, 1, 1f) })
        {
            var o = new SceneObject($"Wheel{x}{z}");
            o.Transform.Position = new Vector3(x, 0.75f, z + side * 0.85f);
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            var cyl = o.Add<CylinderCollider>();
            cyl.Radius = 0.75f;
            cyl.Height = 0.5f;
            var rb = o.Add<Rigidbody>();
            rb.Mass = 1f;
            var h = o.Add<HingeJoint>();
            h.ConnectedBody = at[(x, 0, z)];
            h.Axis = Vector3.UnitY;
            h.UseMotor = true;
            h.Motor = new JointMotor(0f, 250f);
            wheels.Add(h);
        }
        return (blocks, built, wheels);
    }

    /// <summary>Largest distance of a block from where the built shape puts it, in the first block's frame.</summary>
    public static float ShapeDeviation(List<Rigidbody> blocks, List<Vector3> built)
    {
        var refPos = blocks[0].Position;
        var inv = Quaternion.Conjugate(blocks[0].Rotation);
        float worst = 0f;
        for (int i = 1; i < blocks.Count; i++)
        {
            var now = Vector3.Transform(blocks[i].Position - refPos, inv);
            worst = MathF.Max(worst, Vector3.Distance(now, built[i] - built[0]));
        }
        return worst;
    }
}
