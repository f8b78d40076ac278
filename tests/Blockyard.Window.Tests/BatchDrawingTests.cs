using System.Numerics;
using Blockyard.Engine;
using Blockyard.Engine.Raylib;

namespace Blockyard.Window.Tests;

/// <summary>Renderers drawn by shape: one instanced draw for every renderer of the same parts, each with its own tint.</summary>
public class BatchDrawingTests
{
    [DisplayFact]
    public void Renderers_of_one_shape_share_a_draw_keep_their_tints_and_follow_changed_parts()
    {
        var (platform, runtime) = Open(Color.White);
        using var owned = runtime;
        var eye = new SceneObject("Eye");
        var camera = eye.Add<Camera>();
        camera.TargetTexture = new RenderTexture(160, 90);
        var first = Block(new Vector3(0f, 0f, 8f));
        runtime.RunFrames(1);
        int one = Draws(platform, runtime, camera, out _);

        var blocks = new List<MeshRenderer> { first };
        for (int i = 1; i < 30; i++) blocks.Add(Block(new Vector3(i % 6 - 3, i / 6 - 2, 8f)));
        blocks[7].Tint = Color.Red;
        blocks[20].Tint = Color.Green;
        runtime.RunFrames(1);
        int many = Draws(platform, runtime, camera, out var view);
        Assert.Equal(one, many);
        Assert.True(Count(view, new Color(0.8f, 0f, 0f)) > 20, "the red-tinted block is not red");
        Assert.True(Count(view, new Color(0f, 0.8f, 0f)) > 20, "the green-tinted block is not green");

        // A renderer whose parts change is drawn with its new parts (a shape of its own: one draw more).
        var parts = blocks[3].Parts;
        parts[0] = parts[0] with { Color = Color.Blue };
        int changed = Draws(platform, runtime, camera, out view);
        Assert.Equal(many + 1, changed);
        Assert.True(Count(view, new Color(0f, 0f, 0.8f)) > 20, "the block with blue parts is not blue");

        // A shape out of the camera's view is not drawn; turned towards it, it is, and the blocks now behind are not.
        var behind = new SceneObject("Behind");
        behind.Transform.Position = new Vector3(0f, 0f, -8f);
        behind.Add<MeshRenderer>().AddPart(PrimitiveKind.Sphere, Vector3.One * 2f, Color.Yellow);
        runtime.RunFrames(1);
        Assert.Equal(changed, Draws(platform, runtime, camera, out _));
        eye.Transform.EulerAngles = new Vector3(0f, 180f, 0f);
        Assert.Equal(1, Draws(platform, runtime, camera, out view));
        Assert.True(Count(view, new Color(0.8f, 0.8f, 0f)) > 20, "the sphere behind is not drawn once the camera turns to it");
        RenderSettings.Reset();
    }

    [DisplayFact]
    public void A_renderer_that_stands_still_while_its_parts_move_into_the_view_is_drawn_there()
    {
        var (platform, runtime) = Open(Color.White);
        using var owned = runtime;
        var camera = new SceneObject("Eye").Add<Camera>();
        camera.TargetTexture = new RenderTexture(160, 90);
        var behind = new SceneObject("Behind");
        behind.Transform.Position = new Vector3(0f, 0f, -8f);
        var renderer = behind.Add<MeshRenderer>().AddPart(PrimitiveKind.Box, Vector3.One, Color.Red);
        runtime.RunFrames(1);
        Draws(platform, runtime, camera, out var view);
        Assert.Equal(0, Count(view, new Color(0.8f, 0f, 0f)));

        // Its transform is as it was; only its shape now lies ahead of the camera, and is culled by where it now is.
        renderer.Parts[0] = renderer.Parts[0] with { Offset = new Vector3(0f, 0f, 16f) };
        Draws(platform, runtime, camera, out view);
        Assert.True(Count(view, new Color(0.8f, 0f, 0f)) > 20, "the moved part was culled where the old one was");
        RenderSettings.Reset();
    }

    [DisplayFact]
    public void A_block_out_of_the_view_but_in_the_suns_box_still_casts_its_shadow_into_the_view()
    {
        var (platform, runtime) = Open(new Color(0.3f, 0.3f, 0.3f));
        using var owned = runtime;
        var camera = GroundUnderSun(45f); // down and towards +Z
        // Above and behind what the camera sees; its shadow falls a height's length ahead, into the view.
        var caster = new SceneObject("Caster");
        caster.Transform.Position = new Vector3(0f, 5f, -6f);
        caster.Add<MeshRenderer>().AddPart(PrimitiveKind.Box, Vector3.One * 2f, Color.Red);
        runtime.RunFrames(1);

        Draws(platform, runtime, camera, out var view);
        Assert.Equal(0, CountWhere(view, c => c.R > c.G + 0.1f));
        int lit = CountWhere(view, c => c.R > 0.8f), shaded = CountWhere(view, c => c.R < 0.5f);
        Assert.True(lit > 1000, $"{lit} lit ground pixels");
        Assert.True(shaded > 100, $"{shaded} shaded ground pixels: no shadow from the block out of view");
        RenderSettings.Reset();
    }

    [DisplayFact]
    public void A_still_scene_keeps_its_shadow_map_and_a_moved_caster_draws_it_again_where_it_now_is()
    {
        var (platform, runtime) = Open(new Color(0.3f, 0.3f, 0.3f));
        using var owned = runtime;
        var camera = GroundUnderSun(60f); // a shadow lies beside its caster
        var caster = new SceneObject("Caster");
        caster.Transform.Position = new Vector3(-3f, 2f, 0f);
        caster.Add<MeshRenderer>().AddPart(PrimitiveKind.Box, new Vector3(2f, 0.2f, 2f), Color.Red);
        runtime.RunFrames(1);

        int first = Draws(platform, runtime, camera, out var view);
        bool left = Side(view, red: true) < 0;
        Assert.True(Side(view, red: false) < 0 == left, "the shadow is not on the caster's side");
        int still = Draws(platform, runtime, camera, out view);
        Assert.True(still < first, $"{still} draw calls for a still scene, {first} for the first: the shadow map was drawn again");
        Assert.True(Side(view, red: false) < 0 == left, "the kept shadow map lost the shadow");

        caster.Transform.Position = new Vector3(3f, 2f, 0f);
        runtime.RunFrames(1);
        Assert.Equal(first, Draws(platform, runtime, camera, out view));
        Assert.True(Side(view, red: true) < 0 != left, "the caster did not cross the view");
        Assert.True(Side(view, red: false) < 0 != left, "the shadow did not follow the caster across the view");
        RenderSettings.Reset();
    }

    [DisplayFact]
    public void A_still_view_keeps_its_picture_and_draws_again_when_a_shadow_from_outside_it_moves()
    {
        var (platform, runtime) = Open(new Color(0.3f, 0.3f, 0.3f));
        using var owned = runtime;
        var top = GroundUnderSun(45f); // down and towards +Z
        top.TargetTexture = null; // the window's own camera
        // Above and behind what the camera sees: only its shadow is in the view.
        var caster = new SceneObject("Caster");
        caster.Transform.Position = new Vector3(-2f, 5f, -6f);
        caster.Add<MeshRenderer>().AddPart(PrimitiveKind.Box, Vector3.One * 2f, Color.Red);
        runtime.RunFrames(1);
        int drawn = platform.Stats.FrameDrawCalls;
        var before = Window(platform);
        runtime.RunFrames(1);
        Assert.True(platform.Stats.FrameDrawCalls < drawn, $"{platform.Stats.FrameDrawCalls} draw calls for a still view, {drawn} for the one before");

        caster.Transform.Position = new Vector3(2f, 5f, -6f);
        runtime.RunFrames(1);
        Assert.Equal(drawn, platform.Stats.FrameDrawCalls);
        var after = Window(platform);
        Assert.True(Side(before, red: false) < 0 && Side(after, red: false) > 0, "the view kept the shadow where it was");
        RenderSettings.Reset();
    }

    /// <summary>The window's picture as the next frame draws it.</summary>
    private static Blockyard.Engine.Texture2D Window(RaylibPlatform platform)
    {
        string path = Path.Combine(Path.GetTempPath(), $"blockyard-view-{Environment.ProcessId}.png");
        try
        {
            Assert.True(platform.SaveScreenshot(path));
            return Png.Decode(File.ReadAllBytes(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Where the red caster's pixels, or the dark pixels of its shadow, lie across a view: their mean distance from
    /// the middle column (negative on the left); fails when there are next to none.
    /// </summary>
    private static float Side(Blockyard.Engine.Texture2D view, bool red)
    {
        long sum = 0;
        int n = 0;
        for (int y = 0; y < view.Height; y++)
            for (int x = 0; x < view.Width; x++)
            {
                var c = view.GetPixel(x, y);
                bool hit = red ? c.R > c.G + 0.2f : c.R < 0.5f && MathF.Abs(c.R - c.G) < 0.05f;
                if (!hit) continue;
                sum += x - view.Width / 2;
                n++;
            }
        Assert.True(n > 30, $"{n} {(red ? "caster" : "shadow")} pixels");
        return sum / (float)n;
    }

    [DisplayFact]
    public void The_window_smooths_the_edges_of_the_3D_view_and_leaves_flat_areas_as_they_are()
    {
        var (platform, runtime) = Open(Color.White);
        using var owned = runtime;
        var eye = new SceneObject("Eye");
        eye.Add<Camera>();
        // A white plate turned across the view: two long slanting edges on the black sky.
        var plate = new SceneObject("Plate");
        plate.Transform.Position = new Vector3(0f, 0f, 6f);
        plate.Transform.EulerAngles = new Vector3(0f, 0f, 20f);
        plate.Add<MeshRenderer>().AddPart(PrimitiveKind.Box, new Vector3(20f, 1.5f, 0.1f), Color.White);
        runtime.RunFrames(1);
        var view = Window(platform);
        var centre = view.GetPixel(view.Width / 2, view.Height / 2);
        int full = CountWhere(view, c => MathF.Abs(c.R - centre.R) < 0.01f);
        int between = CountWhere(view, c => c.R > 0.15f * centre.R && c.R < 0.85f * centre.R);
        Assert.True(centre.R > 0.3f, $"the plate's middle is {centre}");
        Assert.True(full > 2000, $"{full} pixels of the plate's own colour: its flat middle was blurred");
        // Two edges across a 320-pixel window: hard stair-steps have next to no pixels between plate and sky.
        Assert.True(between > 300, $"{between} pixels between the plate's colour and the sky's: the edges are not smoothed");
        RenderSettings.Reset();
    }

    /// <summary>
    /// A white ground that casts no shadow, under a sun pitched this far down and towards +Z; returns a camera
    /// 10 m above it looking straight down into a small texture.
    /// </summary>
    private static Camera GroundUnderSun(float pitch)
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.Add<MeshRenderer>().AddPart(PrimitiveKind.Box, new Vector3(100f, 1f, 100f), Color.White).CastShadows = false;
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(pitch, 0f, 0f);
        sun.Add<Light>();
        var eye = new SceneObject("Eye");
        eye.Transform.Position = new Vector3(0f, 10f, 0f);
        eye.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        var camera = eye.Add<Camera>();
        camera.TargetTexture = new RenderTexture(160, 90);
        return camera;
    }

    /// <summary>A small window on a black sky with the given ambient light and no other.</summary>
    private static (RaylibPlatform, Runtime) Open(Color ambient)
    {
        Log.ConsoleEnabled = false;
        var platform = new RaylibPlatform(320, 180, audio: false);
        var runtime = new Runtime(platform, new RuntimeOptions { ThrowOnCallbackError = true });
        RenderSettings.SkyColor = Color.Black;
        RenderSettings.AmbientColor = ambient;
        return (platform, runtime);
    }

    private static MeshRenderer Block(Vector3 at)
    {
        var o = new SceneObject("Block");
        o.Transform.Position = at;
        return o.Add<MeshRenderer>().AddPart(PrimitiveKind.Box, Vector3.One * 0.8f, Color.White)
            .AddPart(PrimitiveKind.Cylinder, new Vector3(0.3f, 0.2f, 0.3f), Color.Grey, new Vector3(0f, 0.5f, 0f));
    }

    /// <summary>Draws the camera's view; returns the draw calls it took and the picture.</summary>
    private static int Draws(RaylibPlatform platform, Runtime runtime, Camera camera, out Blockyard.Engine.Texture2D view)
    {
        int before = platform.Stats.FrameDrawCalls;
        Assert.True(camera.Render());
        int calls = platform.Stats.FrameDrawCalls - before;
        view = runtime.Platform.ReadPixels(camera.TargetTexture!)!;
        return calls;
    }

    private static int Count(Blockyard.Engine.Texture2D view, Color colour) => CountWhere(view, c =>
        MathF.Abs(c.R - colour.R) < 0.15f && MathF.Abs(c.G - colour.G) < 0.15f && MathF.Abs(c.B - colour.B) < 0.15f);

    private static int CountWhere(Blockyard.Engine.Texture2D view, Func<Color, bool> test)
    {
        int n = 0;
        for (int y = 0; y < view.Height; y++)
            for (int x = 0; x < view.Width; x++)
                if (test(view.GetPixel(x, y))) n++;
        return n;
    }

    [DisplayFact]
    public void Instances_past_the_first_upload_piece_are_drawn_where_they_stand_in_their_tint()
    {
        var (platform, runtime) = Open(Color.White);
        using var owned = runtime;
        var camera = new SceneObject("Eye").Add<Camera>();
        camera.TargetTexture = new RenderTexture(160, 90);
        // 150 boxes of one shape (the instances go up in pieces of 64); only the last is red.
        SceneObject last = null!;
        for (int i = 0; i < 150; i++)
        {
            last = new SceneObject("Box");
            last.Transform.Position = new Vector3(i % 15 - 7f, i / 15 - 4.5f, 30f);
            last.Add<MeshRenderer>().AddPart(PrimitiveKind.Box, Vector3.One * 0.5f, Color.White).Tint = i == 149 ? Color.Red : Color.White;
        }
        runtime.RunFrames(1);
        Draws(platform, runtime, camera, out _);
        // The next frame sends the instances into the buffer the first one made, the red one now in the middle.
        last.Transform.Position = new Vector3(0f, 0f, 8f);
        Draws(platform, runtime, camera, out var view);
        var middle = view.GetPixel(view.Width / 2, view.Height / 2);
        Assert.True(middle.R > 0.6f && middle.G < 0.2f, $"the last box is {middle} in the middle of the view, not red");
        RenderSettings.Reset();
    }

    [DisplayTheory]
    [InlineData(90, 2f, 96)]    // near: every segment
    [InlineData(90, 12f, 48)]   // a few pixels across: half the segments, under half a pixel off the circle
    [InlineData(900, 12f, 96)]  // as far, in a picture ten times the size: every segment again
    public void A_round_part_is_drawn_with_half_its_segments_only_where_the_screen_cannot_tell(int height, float distance, int triangles)
    {
        var (platform, runtime) = Open(Color.White);
        using var owned = runtime;
        var camera = new SceneObject("Eye").Add<Camera>();
        camera.TargetTexture = new RenderTexture(height * 16 / 9, height);
        // A wheel's tyre, 1.2 m across: 24 segments, 96 triangles.
        var wheel = new SceneObject("Wheel");
        wheel.Transform.Position = new Vector3(0f, 0f, distance);
        wheel.Add<MeshRenderer>().AddPart(PrimitiveKind.Cylinder, new Vector3(1.2f, 0.4f, 1.2f), Color.White, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
        runtime.RunFrames(1);
        long before = platform.Stats.FrameTriangles;
        Draws(platform, runtime, camera, out var view);
        Assert.Equal(triangles, platform.Stats.FrameTriangles - before);
        Assert.True(Count(view, Color.White) > 0, "the wheel is not drawn");
        RenderSettings.Reset();
    }

    public static TheoryData<Vector3, float, bool> Spheres => new()
    {
        { new Vector3(0f, 0f, -10f), 0.5f, true },     // straight ahead
        { new Vector3(0f, 0f, 10f), 0.5f, false },     // behind
        { new Vector3(30f, 0f, -10f), 0.5f, false },   // far to the right
        { new Vector3(-30f, 0f, -10f), 0.5f, false },  // far to the left
        { new Vector3(0f, 30f, -10f), 0.5f, false },   // far above
        { new Vector3(0f, -30f, -10f), 0.5f, false },  // far below
        { new Vector3(0f, 0f, -200f), 0.5f, false },   // beyond the far plane
        { new Vector3(0f, 0f, 2f), 3f, true },         // centre behind, but reaching into the view
        { new Vector3(12f, 0f, -10f), 4f, true },      // centre outside the right edge, its side inside
    };

    [Theory]
    [MemberData(nameof(Spheres))]
    public void The_view_frustum_keeps_spheres_that_reach_into_it(Vector3 centre, float radius, bool touches)
    {
        // OpenGL's camera at the origin looking down -Z, 90 degrees wide, 1 to 100 deep.
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 2f, 1f, 1f, 100f);
        var frustum = new Frustum(projection);
        Assert.Equal(touches, frustum.Touches(centre, radius));
    }
}
