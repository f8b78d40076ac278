using System.Numerics;
using Blockyard.Engine;
using Blockyard.Engine.Raylib;

namespace Blockyard.Window.Tests;

/// <summary>
/// The sides of a cube block that neighbouring cubes cover face to face are not drawn: found anew every frame from
/// where the cubes are, so they hold wherever the vehicle is and however it is turned, and never open a hole.
/// </summary>
public class CoveredSidesTests : IClassFixture<CoveredSidesTests.Window>
{
    private readonly Window _window;

    /// <summary>One window for the whole class, its scene emptied for every test: opening windows is slow.</summary>
    public CoveredSidesTests(Window window)
    {
        _window = window;
        window.Empty();
    }

    /// <summary>A cube block as the game's are made: its unit body beside its origin, with a rim that reaches its sides.</summary>
    private static MeshRenderer Cube(Vector3 at, Quaternion turn, float alpha = 1f, bool round = false)
    {
        var o = new SceneObject("Cube");
        o.Transform.Position = at;
        o.Transform.Rotation = turn;
        var r = o.Add<MeshRenderer>();
        if (round) r.AddPart(PrimitiveKind.Sphere, Vector3.One, Color.White, new Vector3(-0.5f, 0f, 0f));
        else r.AddPart(PrimitiveKind.Box, Vector3.One, Color.White, new Vector3(-0.5f, 0f, 0f));
        r.AddPart(PrimitiveKind.Box, new Vector3(1.01f, 0.08f, 0.08f), Color.Grey, new Vector3(-0.5f, 0.465f, 0.465f));
        r.Tint = new Color(1f, 1f, 1f, alpha);
        return r;
    }

    private static readonly Quaternion Quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

    // The first cube sits at the origin; the second is placed as each case says. Sides counted on the first.
    public static TheoryData<string, Vector3, Quaternion, float, bool, int> Pairs => new()
    {
        { "beside it", new Vector3(1f, 0f, 0f), Quaternion.Identity, 1f, false, 1 },
        { "on top", new Vector3(0f, 1f, 0f), Quaternion.Identity, 1f, false, 1 },
        { "a gap away", new Vector3(1.1f, 0f, 0f), Quaternion.Identity, 1f, false, 0 },
        { "turned a quarter about its centre", new Vector3(-0.5f, 1f, -0.5f), Quarter, 1f, false, 1 },
        { "turned an eighth about its centre", new Vector3(-0.14645f, 1f, -0.35355f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f), 1f, false, 0 },
        { "see-through", new Vector3(1f, 0f, 0f), Quaternion.Identity, 0.5f, false, 0 },
        { "round", new Vector3(1f, 0f, 0f), Quaternion.Identity, 1f, true, 0 },
    };

    [DisplayTheory]
    [MemberData(nameof(Pairs))]
    public void A_cube_is_covered_only_by_an_opaque_cube_face_to_face(string neighbour, Vector3 at, Quaternion turn, float alpha, bool round, int sides)
    {
        var window = _window;
        var first = Cube(Vector3.Zero, Quaternion.Identity);
        Cube(at, turn, alpha, round);
        var batches = window.Gather();
        Assert.True(System.Numerics.BitOperations.PopCount((uint)batches.CoveredSidesOf(first)) == sides, $"a cube {neighbour}");
    }

    [DisplayFact]
    public void A_cube_closed_in_on_every_side_stays_closed_in_however_the_cluster_is_turned_and_moved()
    {
        var window = _window;
        var turn = Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, -0.45f);
        var offset = new Vector3(13.37f, 2.2f, -7.9f);
        MeshRenderer middle = null!, above = null!;
        for (int x = -1; x <= 1; x++)
            for (int y = -1; y <= 1; y++)
                for (int z = -1; z <= 1; z++)
                {
                    var c = Cube(offset + Vector3.Transform(new Vector3(x, y, z), turn), turn);
                    if (x == 0 && y == 0 && z == 0) middle = c;
                    if (x == 0 && y == 1 && z == 0) above = c;
                }
        Assert.Equal(63, window.Gather().CoveredSidesOf(middle));
        Assert.Equal(63, window.Gather().CoveredSidesOf(middle));

        // The cube above lifted off (a weld broken): its side of the middle one is open again.
        above.Transform.Position += Vector3.UnitY * 3f;
        int sides = window.Gather().CoveredSidesOf(middle);
        Assert.Equal(5, System.Numerics.BitOperations.PopCount((uint)sides));
    }

    private static readonly Quaternion HeapTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);

    /// <summary>A point given from the centre of the heap's cube at (x, y, z), along the heap's own axes.</summary>
    private static Vector3 InHeap(int x, int y, int z, Vector3 offset) => Vector3.Transform(new Vector3(x - 0.5f, y, z) + offset, HeapTurn);

    [DisplayFact]
    public void A_highlight_frame_buried_in_cubes_all_round_costs_no_triangle_and_one_at_a_corner_does()
    {
        var window = _window;
        var cubes = new List<MeshRenderer>();
        var turn = Quaternion.CreateFromYawPitchRoll(0.5f, 0.2f, 0f);
        for (int x = -1; x <= 1; x++)
            for (int y = -1; y <= 1; y++)
                for (int z = -1; z <= 1; z++) cubes.Add(Cube(Vector3.Transform(new Vector3(x, y, z), turn), turn));
        var eye = new SceneObject("Eye");
        eye.Transform.Position = new Vector3(2f, 4f, -6f);
        eye.Transform.LookAt(Vector3.Zero);
        var camera = eye.Add<Camera>();
        camera.TargetTexture = new RenderTexture(160, 90);
        long bare = Triangles(camera);
        Highlight(cubes[13]);
        Assert.Equal(bare, Triangles(camera));
        Highlight(cubes[0]);
        Assert.True(Triangles(camera) > bare, "the highlight at a corner of the cluster is not drawn");
    }

    [DisplayFact]
    public void A_hidden_highlight_frame_is_made_with_its_block_and_kept_while_it_waits()
    {
        var window = _window;
        var frame = Highlight(Cube(Vector3.Zero, Quaternion.Identity));
        frame.SetActive(false);
        window.Runtime.RunFrames(1);
        using var batches = new ShapeBatches();
        var world = RenderWorld.For(window.Runtime);
        batches.Gather(world, ~0);
        Assert.Equal(2, batches.ShapeCount);
        // Long past the time an unused shape is let go: a play start shows every block's frame at once.
        for (int i = 0; i < 1300; i++) batches.Gather(world, ~0);
        Assert.Equal(2, batches.ShapeCount);
        frame.SetActive(true);
        window.Runtime.RunFrames(1);
        batches.Gather(world, ~0);
        Assert.Equal(2, batches.ShapeCount);
    }

    /// <summary>The triangles a camera's picture takes, both passes.</summary>
    private long Triangles(Camera camera)
    {
        _window.Runtime.RunFrames(1);
        var stats = ((RaylibPlatform)_window.Runtime.Platform).Stats;
        long before = stats.FrameTriangles;
        Assert.True(camera.Render());
        return stats.FrameTriangles - before;
    }

    /// <summary>What happens to the heap between two pictures, the second compared.</summary>
    public enum Change { None, LiftOne, CarryAll }

    // Where the eye stands and what it looks at (no eye looks at the heap from above at a slant), and what
    // happens to the heap between two pictures.
    public static TheoryData<string, Vector3?, Vector3, Change> Views => new()
    {
        { "from above at a slant", null, default, Change.None },
        { "from below", new Vector3(-4f, -3f, -3f), new Vector3(1f, 1f, 1.2f), Change.None },
        { "from the far side", new Vector3(6f, 2f, 8f), new Vector3(1f, 1f, 1.2f), Change.None },
        { "along its top", new Vector3(1.2f, 2.6f, -7f), new Vector3(1f, 1f, 1.2f), Change.None },
        { "from the side of its pocket", new Vector3(-6f, 2.2f, 0.5f), new Vector3(1f, 1f, 1.2f), Change.None },
        // Behind the plane of the cubes' -X sides, yet before the chimneys' -X sides: those face the eye.
        { "beside a row of chimneys", InHeap(2, 2, 1, new Vector3(-0.35f, 1.1f, -1.6f)), InHeap(2, 2, 1, Vector3.Zero), Change.None },
        { "from above at a slant, a cube lifted off its top", null, default, Change.LiftOne },
        { "from above at a slant, the heap carried and turned in one piece", null, default, Change.CarryAll },
        // Below the plane of the heap's top, then above it once the heap is carried down.
        { "from just above its top, the heap carried down under the eye", new Vector3(1.2f, 2.2f, -5f), new Vector3(1.5f, -0.5f, 1f), Change.CarryAll },
    };

    [DisplayTheory]
    [MemberData(nameof(Views))]
    public void A_heap_of_cubes_with_a_pocket_looks_the_same_with_its_covered_and_turned_away_sides_left_out(string view, Vector3? eye, Vector3 target, Change change)
    {
        // Tinted a shade short of opaque, no cube covers another: every face is drawn, the picture to match.
        var drawn = Heap(alpha: 0.998f, eye, target, change);
        var covered = Heap(alpha: 1f, eye, target, change);
        int off = 0;
        for (int y = 0; y < drawn.Height; y++)
            for (int x = 0; x < drawn.Width; x++)
            {
                Color a = drawn.GetPixel(x, y), b = covered.GetPixel(x, y);
                if (MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B))) > 0.02f) off++;
            }
        // A rim's few millimetres beyond its cube may differ in a pixel or two; a hole is a face's worth of pixels.
        Assert.True(off <= 4, $"{off} pixels differ {view}: a side left out opened a hole");
    }

    /// <summary>
    /// A 4 × 3 × 3 heap of cubes turned on the ground with one cube out of its top front, a chimney on each cube of
    /// its top and a highlight frame on every cube, seen from above at a slant or from an eye. Every way the cubes' sides are covered and turned away
    /// is drawn with its own draw.
    /// </summary>
    private Blockyard.Engine.Texture2D Heap(float alpha, Vector3? from, Vector3 target, Change change)
    {
        var window = _window;
        window.Empty();
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);
        sun.Add<Light>();
        var turn = HeapTurn;
        MeshRenderer middle = null!;
        var cubes = new List<MeshRenderer>();
        ((RaylibPlatform)window.Runtime.Platform).Batches.FewInstances = 1;
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 3; y++)
                for (int z = 0; z < 3; z++)
                {
                    if (x == 1 && y == 2 && z == 0) continue;
                    var r = Cube(Vector3.Transform(new Vector3(x, y, z), turn), turn, alpha);
                    Highlight(r);
                    if (x == 2 && y == 2 && z == 1) middle = r;
                    cubes.Add(r);
                    // Tinted, not coloured: the cubes are instances of two shapes, each drawn by many patterns.
                    r.Tint = new Color(0.3f + 0.2f * x, 0.3f + 0.2f * y, 0.3f + 0.2f * z, alpha);
                    if (y == 2) r.AddPart(PrimitiveKind.Box, new Vector3(0.4f, 0.3f, 0.4f), Color.Grey, new Vector3(-0.5f, 0.65f, 0f));
                }
        var eye = new SceneObject("Eye");
        eye.Transform.Position = from ?? new Vector3(1f, 6f, -6f);
        if (from == null) eye.Transform.EulerAngles = new Vector3(40f, 0f, 0f);
        else eye.Transform.LookAt(target);
        var camera = eye.Add<Camera>();
        camera.TargetTexture = new RenderTexture(320, 180);
        window.Runtime.RunFrames(1);
        Assert.True(camera.Render());
        if (change != Change.None)
        {
            // Lifted off, the cube leaves the sides it covered to be seen from the next frame on; carried in one
            // piece, the cubes keep their covered sides, and show the sides now turned to the eye.
            var carry = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.9f);
            foreach (var c in change == Change.LiftOne ? [middle] : cubes)
            {
                var t = c.Transform;
                if (change == Change.LiftOne) t.Position += Vector3.UnitY * 3f;
                else
                {
                    t.Position = Vector3.Transform(t.Position - new Vector3(1f, 0f, 1f), carry) + new Vector3(1.5f, -1.5f, 1f);
                    t.Rotation = carry * t.Rotation;
                }
            }
            window.Runtime.RunFrames(1);
            Assert.True(camera.Render());
        }
        return window.Runtime.Platform.ReadPixels(camera.TargetTexture!)!;
    }

    /// <summary>
    /// A highlight frame on a cube, as a block shows one: twelve bars along the edges of its cell, a few
    /// centimetres out of it, a renderer of its own. Those between cubes all round are buried in them.
    /// </summary>
    private static SceneObject Highlight(MeshRenderer cube)
    {
        var o = new SceneObject("Highlight");
        o.Transform.SetParent(cube.Transform, worldPositionStays: false);
        var r = o.Add<MeshRenderer>();
        r.CastShadows = false;
        for (int axis = 0; axis < 3; axis++)
            for (int a = -1; a <= 1; a += 2)
                for (int b = -1; b <= 1; b += 2)
                {
                    var size = new Vector3(0.05f);
                    size[axis] = 1.09f;
                    var at = Vector3.Zero;
                    at[(axis + 1) % 3] = a * 0.52f;
                    at[(axis + 2) % 3] = b * 0.52f;
                    r.AddPart(PrimitiveKind.Box, size, new Color(1f, 0.9f, 0.2f), at + new Vector3(-0.5f, 0f, 0f));
                }
        return o;
    }

    /// <summary>A small window with its runtime; <see cref="Gather"/> gathers its renderers as a frame does.</summary>
    public sealed class Window : IDisposable
    {
        private readonly ShapeBatches _batches = new();

        public Window()
        {
            Log.ConsoleEnabled = false;
            Runtime = new Runtime(new RaylibPlatform(320, 180, audio: false), new RuntimeOptions { ThrowOnCallbackError = true });
            RenderSettings.SkyColor = Color.Black;
        }

        public Runtime Runtime { get; }

        /// <summary>Takes every object out of the scene.</summary>
        public void Empty()
        {
            foreach (var root in Runtime.Roots.ToArray()) SceneObject.Destroy(root);
            Runtime.RunFrames(1);
            RenderSettings.Reset();
            RenderSettings.SkyColor = Color.Black;
        }

        internal ShapeBatches Gather()
        {
            Runtime.RunFrames(1);
            _batches.Gather(RenderWorld.For(Runtime), ~0);
            return _batches;
        }

        public void Dispose()
        {
            _batches.Dispose();
            Runtime.Dispose();
            RenderSettings.Reset();
        }
    }
}
