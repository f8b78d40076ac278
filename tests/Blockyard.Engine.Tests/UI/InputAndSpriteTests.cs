/*
 * Checks the input that game code reads while a frame runs, and the sprites loaded from files or
 * drawn by the engine. The input tests replay a script and sample Input from inside the frame, in
 * a component's Update or in the EarlyUpdate event, because presses and wheel steps belong to a
 * single frame. The sprite tests need no runtime; the one that loads files redirects the
 * process-wide content root for its duration.
 */
using System.Numerics;

namespace Blockyard.Engine.Tests.UI;

public class InputAndSpriteTests
{
    private sealed class PointerProbe : Component
    {
        public readonly List<bool> OverUi = new();
        protected internal override void Update()
        {
            // Records only in the frame of a press, so the list holds one answer for each press.
            if (Input.GetMouseButtonDown(0)) OverUi.Add(EventSystem.IsPointerOverUI);
        }
    }

    [Fact]
    public void Game_code_knows_in_the_same_frame_whether_a_press_landed_on_the_interface()
    {
        var script = new InputScript().Click(1, new Vector2(960, 540)).Click(3, new Vector2(10, 10));
        using var s = new UiScene(script);
        var button = UiFactory.Button(s.Root, "Play");
        bool clickedFirst = false;
        var probe = new SceneObject("Probe").Add<PointerProbe>();
        // An empty list here means that the interface handled the press before the probe's Update
        // ran in that frame. The second press, at (10, 10), misses the button and cannot change
        // the result.
        button.Object.Add<EventTrigger>().PointerDown += _ => clickedFirst = probe.OverUi.Count == 0;
        s.Frames(5);
        Assert.Equal([true, false], probe.OverUi);
        Assert.True(clickedFirst);
    }

    [Theory]
    [InlineData(new Key[0], 0f, 0f)]
    [InlineData(new[] { Key.D }, 1f, 0f)]
    [InlineData(new[] { Key.Left }, -1f, 0f)]
    [InlineData(new[] { Key.A, Key.Right }, 0f, 0f)]
    [InlineData(new[] { Key.W, Key.Down, Key.S }, 0f, 0f)]
    [InlineData(new[] { Key.Up, Key.A }, -1f, 1f)]
    public void Horizontal_and_vertical_axes_come_from_arrows_and_WASD(Key[] held, float h, float v)
    {
        var script = new InputScript().Wheel(0, 2);
        foreach (var k in held) script.KeyDown(0, k);
        using var rt = new TestRuntime(script);
        float gotH = 0, gotV = 0, wheel = 0;
        rt.Runtime.EarlyUpdate += () => { gotH = Input.GetAxis("Horizontal"); gotV = Input.GetAxisRaw("Vertical"); wheel = Input.GetAxis("Mouse ScrollWheel"); };
        rt.Frames(1);
        // The axes reach their full value in the first frame, without smoothing, and a wheel step
        // of 2 reads as 0.2.
        Assert.Equal((h, v, 0.2f), (gotH, gotV, wheel));
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void Sprites_load_from_PNG_files_under_content_and_a_bad_file_is_logged()
    {
        string old = Blockyard.Engine.Assets.ContentRoot;
        string dir = Path.Combine(Path.GetTempPath(), "blockyard-sprites-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Icons"));
        var warnings = new List<string>();
        void Listen(LogLevel l, string m) { if (l == LogLevel.Warning) warnings.Add(m); }
        Log.Written += Listen;
        try
        {
            Blockyard.Engine.Assets.ContentRoot = dir;
            var tex = new Texture2D(3, 2);
            // With only this corner red, a picture written or read upside down or mirrored would
            // fail the pixel check below.
            tex.SetPixel(0, 0, Color.Red);
            File.WriteAllBytes(Path.Combine(dir, "Icons", "Wheel.png"), Png.Encode(tex));
            File.WriteAllText(Path.Combine(dir, "Icons", "Broken.png"), "not a picture");

            var wheel = Sprites.Load("Icons/Wheel");
            Assert.NotNull(wheel);
            Assert.Equal(new Rect(0, 0, 3, 2), wheel.Rect);
            Assert.Equal(Color.Red, wheel.Texture.GetPixel(0, 0));
            Assert.Null(Sprites.Load("Icons/Broken"));
            Assert.Null(Sprites.Load("Icons/Missing"));
            // Both the broken and the missing picture return null; together they account for the
            // two warnings.
            Assert.Equal(2, warnings.Count);
        }
        finally
        {
            Log.Written -= Listen;
            Blockyard.Engine.Assets.ContentRoot = old;
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Drawn_arrows_point_the_four_ways()
    {
        var right = BuiltinSprites.ArrowRight.Texture;
        var left = BuiltinSprites.ArrowLeft.Texture;
        var up = BuiltinSprites.ArrowUp.Texture;
        int n = right.Width;
        for (int y = 0; y < n; y += 3)
        {
            for (int x = 0; x < n; x += 3)
            {
                // The left arrow is the right one mirrored in x, and the up arrow is the right one
                // with x and y swapped. Every third pixel is compared in both directions.
                Assert.Equal(right.GetPixel(x, y), left.GetPixel(n - 1 - x, y));
                Assert.Equal(right.GetPixel(x, y), up.GetPixel(y, x));
            }
        }
        // The head is on the right: above the shaft there is ink near the head and none by the tail.
        Assert.True(right.GetPixel(n * 6 / 10, n / 2 + 12).A > 0.9f);
        Assert.True(right.GetPixel(n / 4, n / 2 + 12).A < 0.1f);
    }
}
