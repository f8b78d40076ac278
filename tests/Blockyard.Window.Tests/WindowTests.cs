/*
 * Tests the window backend from outside and from inside. One test starts the game as a separate
 * process and examines its screenshot; the others build a RaylibPlatform and a Runtime in the test
 * process, then either read a camera's render texture back or count the bytes allocated on the
 * current thread. The allocation tests first run some frames to get one-time work out of the way,
 * and only then take the starting count. Render settings and the data folder are static, so a test
 * sets those it relies on before it draws.
 */
using System.Diagnostics;
using System.Numerics;
using Blockyard.Engine;
using Blockyard.Engine.Raylib;
using EngineTexture = Blockyard.Engine.Texture2D;

namespace Blockyard.Window.Tests;

/// <summary>The real window backend under a (virtual) screen, judged by the pixels it draws.</summary>
public class WindowTests
{
    /// <summary>
    /// Compares channel by channel and leaves alpha out, so the tolerance limits the largest single
    /// difference, not the sum.
    /// </summary>
    private static bool Near(Color a, Color b, float tolerance = 0.12f) =>
        MathF.Abs(a.R - b.R) <= tolerance && MathF.Abs(a.G - b.G) <= tolerance && MathF.Abs(a.B - b.B) <= tolerance;

    [DisplayFact]
    public void Map_screenshot_shows_sky_ground_cabin_and_label()
    {
        using var data = new TempFolder();
        var shot = data.File("map.png");
        var app = Path.Combine(AppContext.BaseDirectory, "Blockyard.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { app, "--scene", "Map", "--mode", "sandbox", "--frames", "60", "--screenshot", shot, "--data-dir", data.Path },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        using var process = Process.Start(start)!;
        // Both streams are redirected, so stderr is read in the background while stdout is
        // drained. Reading them one after the other could leave the child blocked on a full pipe.
        var stderr = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(60_000), "the game did not end after its frames");
        Assert.True(process.ExitCode == 0, stderr.Result);

        var picture = Png.Decode(File.ReadAllBytes(shot));
        Assert.Equal((RaylibPlatform.DefaultWidth, RaylibPlatform.DefaultHeight), (picture.Width, picture.Height));
        var first = picture.GetPixel(0, 0);
        bool varied = false;
        // Sampling one pixel in 7 each way is enough to tell a drawn scene from a blank one, and
        // both loops stop at the first difference.
        for (int y = 0; y < picture.Height && !varied; y += 7)
            for (int x = 0; x < picture.Width && !varied; x += 7)
                varied = picture.GetPixel(x, y) != first;
        Assert.True(varied, "the screenshot is a single colour");

        // Pixel rows count from the bottom: sky above the horizon, ground below, the cabin in the middle.
        var sky = picture.GetPixel(picture.Width - 20, picture.Height - 20);
        // Above the palette strip, left of the help line (the sandbox has no tinted build floor).
        var ground = picture.GetPixel(200, 200);
        var cabin = picture.GetPixel(picture.Width / 2 - 20, picture.Height / 2);
        Assert.True(sky.B > sky.R && sky.B > 0.7f, $"sky pixel {sky}");
        Assert.True(ground.G > ground.R && ground.G > ground.B, $"ground pixel {ground}");
        Assert.True(cabin.R > cabin.B + 0.3f, $"cabin pixel {cabin}");
        // With rows counted from the bottom, this area runs from 80 to 16 pixels below the top
        // edge, at the left side.
        Assert.True(CountBright(picture, new Rect(16, picture.Height - 80, 400, 64)) > 200, "the label's text is not drawn");
    }

    /// <summary>
    /// Counts near-white pixels, with all three channels above 0.9. The far edges are exclusive, so
    /// a 400 by 64 area covers 25,600 pixels.
    /// </summary>
    private static int CountBright(EngineTexture t, Rect area)
    {
        int n = 0;
        for (int y = (int)area.Y; y < area.YMax; y++)
            for (int x = (int)area.X; x < area.XMax; x++)
            {
                var c = t.GetPixel(x, y);
                if (c.R > 0.9f && c.G > 0.9f && c.B > 0.9f) n++;
            }
        return n;
    }

    [DisplayFact]
    public void View_matches_the_game_conventions_and_render_textures_read_back_top_row_first()
    {
        Log.ConsoleEnabled = false;
        var platform = new RaylibPlatform(320, 180, audio: false);
        using var runtime = new Runtime(platform, new RuntimeOptions { ThrowOnCallbackError = true });
        // A black sky and full white ambient light keep the boxes close to their pure colours,
        // which Find depends on.
        RenderSettings.SkyColor = Color.Black;
        RenderSettings.AmbientColor = Color.White;
        Box(new Vector3(2f, 0f, 6f), Color.Red);      // right of a camera looking down +Z
        Box(new Vector3(-2f, 0f, 6f), Color.Blue);    // left of it
        Box(new Vector3(0f, 2f, 6f), Color.Yellow);   // above
        Box(new Vector3(6f, 0f, 0f), Color.Green);    // straight ahead after a yaw of +90

        var eye = new SceneObject("Eye");
        var camera = eye.Add<Camera>();
        // Shoot reads this texture back, so the picture is 160 by 90 whatever the window's size.
        camera.TargetTexture = new RenderTexture(160, 90);
        runtime.RunFrames(2);

        var view = Shoot(runtime, camera);
        var (red, blue, yellow) = (Find(view, Color.Red), Find(view, Color.Blue), Find(view, Color.Yellow));
        Assert.True(red.X > view.Width / 2 && blue.X < view.Width / 2, $"red at {red}, blue at {blue}: +X must be on the right");
        // Rows of the read-back picture run top first, so the yellow box above is in a low row index.
        Assert.True(yellow.Y < view.Height / 2, $"yellow at {yellow}");

        // The same camera is turned, not moved, so the green box on the +X axis must come to the
        // middle, within 10 pixels each way.
        eye.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        var turned = Shoot(runtime, camera);
        var green = Find(turned, Color.Green);
        Assert.True(MathF.Abs(green.X - turned.Width / 2f) < 10 && MathF.Abs(green.Y - turned.Height / 2f) < 10, $"green at {green}: yaw +90 must look down +X");

        // Cyrillic text is measured while the window is open. At size 24 the five letters together
        // must be wider than 24, and the line at least 20 high.
        var painted = TextMetrics.Current.MeasureText("Карта", 24f);
        Assert.True(painted.X > 24f && painted.Y >= 20f, $"font metrics {painted}");
        RenderSettings.Reset();
    }

    private static void Box(Vector3 at, Color color)
    {
        var o = new SceneObject("Box " + color);
        o.Transform.Position = at;
        o.Add<MeshRenderer>().AddPart(PrimitiveKind.Box, Vector3.One, color);
    }

    /// <summary>The camera's picture as rows top first, the way Raylib hands them back.</summary>
    private static (int Width, int Height, byte[] Rgba) Shoot(Runtime runtime, Camera camera)
    {
        // Render must report success first; otherwise the pixels read next could be those of an
        // earlier picture.
        Assert.True(camera.Render());
        var t = runtime.Platform.ReadPixels(camera.TargetTexture!)!;
        return (t.Width, t.Height, t.Pixels);
    }

    /// <summary>The centre of the pixels near a colour, in (column, row from the top).</summary>
    private static Vector2 Find((int Width, int Height, byte[] Rgba) view, Color color)
    {
        // Averages the positions of the matching pixels, so an evenly visible box gives its
        // middle, and stray matches elsewhere would pull the result away.
        var sum = Vector2.Zero;
        int n = 0;
        for (int y = 0; y < view.Height; y++)
            for (int x = 0; x < view.Width; x++)
            {
                // Four bytes a pixel, row after row: in a picture 160 wide, column 3 of row 2
                // starts at (2 * 160 + 3) * 4 = 1292.
                int i = (y * view.Width + x) * 4;
                var c = Color.FromBytes(view.Rgba[i], view.Rgba[i + 1], view.Rgba[i + 2]);
                if (Near(c, color, 0.25f)) { sum += new Vector2(x, y); n++; }
            }
        // Besides naming the missing colour, this keeps the division below from running with a
        // count of zero.
        Assert.True(n > 0, $"no {color} pixels in the picture");
        return sum / n;
    }

    [DisplayFact]
    public void Drawing_two_thousand_blocks_allocates_nothing_per_frame()
    {
        Log.ConsoleEnabled = false;
        var platform = new RaylibPlatform(320, 180, audio: false);
        using var runtime = new Runtime(platform, new RuntimeOptions { ThrowOnCallbackError = true });
        for (int i = 0; i < 2000; i++)
        {
            var block = new SceneObject("Block") { Layer = 9 };
            // Fills layers of 50 by 10 blocks, four deep. Block 1234 has x = 34 - 25 = 9, y = 24 %
            // 10 = 4 and z = 10 + 2 = 12.
            block.Transform.Position = new Vector3(i % 50 - 25, i / 50 % 10, 10 + i / 500);
            block.Add<MeshRenderer>()
                .AddPart(PrimitiveKind.Box, Vector3.One, Color.Grey)
                .AddPart(PrimitiveKind.Capsule, new Vector3(0.3f, 0.9f, 0.3f), Color.Red, new Vector3(0f, 0.5f, 0f));
        }
        new SceneObject("Eye").Add<Camera>();
        // Work done once, such as filling caches on the first draw, should fall in these frames
        // and not in the measured ones.
        runtime.RunFrames(3);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++)
        {
            // Calling the platform directly leaves the runtime's own frame step out, so the count
            // is of drawing alone.
            platform.Render(runtime);
            platform.EndFrame();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 1024, $"drawing allocated {allocated} bytes in 5 frames");
    }
}

/// <summary>
/// The game scene in the window: its steady frames allocate (almost) nothing on the building screen and with
/// panels open, and drawing the driving screen allocates nothing (the physics steps have their own test, headless).
/// </summary>
public class WindowFrameAllocationTests
{
    /// <summary>
    /// Goes through building, open panels, name editing and driving in one session. Each stage runs
    /// frames to settle before it is measured, so the cost of opening a panel or starting play is
    /// not charged to the steady frames.
    /// </summary>
    [DisplayFact]
    public void The_game_scene_allocates_under_a_kilobyte_a_frame_building_and_nothing_drawing_the_drive()
    {
        using var data = new TempFolder();
        Log.ConsoleEnabled = false;
        DataFolder.Path = data.Path;
        var platform = new RaylibPlatform(640, 360, audio: false);
        using var runtime = new Runtime(platform, new RuntimeOptions { ThrowOnCallbackError = true });
        Blockyard.Game.GameScenes.RegisterAll();
        Scenes.LoadNow(Blockyard.Game.GameScenes.Map);
        runtime.RunFrames(2);
        var files = Blockyard.Game.Building.scr!.Get<Blockyard.Game.SaveLoadData>()!;
        Assert.True(files.LoadNameOrFile(PlayRunTests.CarFile()));
        // Rebuilding the loaded car is spread over frames. The loop ends as soon as it is done and
        // gives up after 600 frames, so a stuck load cannot hang the test.
        for (int i = 0; i < 600 && files.IsRebuilding; i++) runtime.RunFrame();
        runtime.RunFrames(20);
        long building = PerFrame(runtime, 60);
        Assert.True(building <= 1024, $"building: {building} bytes a frame");

        var ui = Blockyard.Game.UIgame.scr!;
        ui.saveLoadBlocks.panelSaveLoad!.SetActive(true);
        ui.ButtonsMenu(0);
        runtime.RunFrames(20);
        long panels = PerFrame(runtime, 60);
        Assert.True(panels <= 1024, $"panels open: {panels} bytes a frame");
        ui.ButtonsMenu(1);
        // Editing a name: the caret blinks and the text stays in sight, from measures kept while the text stands.
        var field = ui.saveLoadBlocks.InputNameSave!;
        field.Text = "Blue_buggy_2_with_a_long_name_that_scrolls";
        field.FocusAndSelectAll();
        field.CaretPosition = 20;
        runtime.RunFrames(20);
        // Without focus the measurement would be of an idle field and would say nothing about the
        // caret or the scrolling.
        Assert.True(field.IsFocused);
        long editing = PerFrame(runtime, 60);
        Assert.True(editing <= 1024, $"editing a name: {editing} bytes a frame");
        ui.CloseSavePanel();

        Blockyard.Game.Building.scr!.StartPlay();
        // The forward input is set again before each of the 60 frames, so the drive is under way
        // when drawing is measured.
        for (int i = 0; i < 60; i++) { Hold(); runtime.RunFrame(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++)
        {
            // No RunFrame here: the scene stands still and the same driving view is drawn 30
            // times, apart from the physics steps.
            platform.Render(runtime);
            platform.EndFrame();
        }
        // Whole-number division drops the remainder, so a total below 30 bytes over the 30 frames
        // reads as 0.
        long drawing = (GC.GetAllocatedBytesForCurrentThread() - before) / 30;
        Assert.True(drawing == 0, $"drawing the driving screen: {drawing} bytes a frame");
    }

    /// <summary>
    /// Averages over the run, so one costly frame can hide among cheap ones: at 60 frames the 1024
    /// limit allows about 61,000 bytes in total. Only the calling thread's allocations are counted.
    /// </summary>
    private static long PerFrame(Runtime runtime, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) runtime.RunFrame();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
    }

    private static void Hold()
    {
        var controls = Blockyard.Game.ButtonControl.scr;
        // The array is indexed from 0 by the enum value less one. When the control is not alive,
        // no input is set.
        if (controls.IsAlive()) controls.ButtonUse[(int)Blockyard.Game.TypeControl.btnForward - 1].input = 1;
    }
}
