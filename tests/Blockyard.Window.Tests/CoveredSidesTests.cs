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

    [DisplayFact]
    public void A_heap_of_cubes_with_a_pocket_looks_the_same_with_its_covered_sides_left_out()
    {
        // Tinted a shade short of opaque, no cube covers another: every face is drawn, the picture to match.
        var drawn = Heap(alpha: 0.998f);
        var covered = Heap(alpha: 1f);
        int off = 0;
        for (int y = 0; y < drawn.Height; y++)
            for (int x = 0; x < drawn.Width; x++)
            {
                Color a = drawn.GetPixel(x, y), b = covered.GetPixel(x, y);
                if (MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B))) > 0.02f) off++;
            }
        // A rim's few millimetres beyond its cube may differ in a pixel or two; a hole is a face's worth of pixels.
        Assert.True(off <= 4, $"{off} pixels differ: a covered side left out opened a hole");
    }

    /// <summary>A 4 × 3 × 3 heap of cubes turned on the ground with one cube out of its top front, seen from above at a slant.</summary>
    private Blockyard.Engine.Texture2D Heap(float alpha)
    {
        var window = _window;
        window.Empty();
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);
        sun.Add<Light>();
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 3; y++)
                for (int z = 0; z < 3; z++)
                {
                    if (x == 1 && y == 2 && z == 0) continue;
                    var r = Cube(Vector3.Transform(new Vector3(x, y, z), turn), turn, alpha);
                    r.Parts[0] = r.Parts[0] with { Color = new Color(0.3f + 0.2f * x, 0.3f + 0.2f * y, 0.3f + 0.2f * z) };
                }
        var eye = new SceneObject("Eye");
        eye.Transform.Position = new Vector3(1f, 6f, -6f);
        eye.Transform.EulerAngles = new Vector3(40f, 0f, 0f);
        var camera = eye.Add<Camera>();
        camera.TargetTexture = new RenderTexture(320, 180);
        window.Runtime.RunFrames(1);
        Assert.True(camera.Render());
        return window.Runtime.Platform.ReadPixels(camera.TargetTexture!)!;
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
