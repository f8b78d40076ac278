/*
 * Builds a small scene with a red bar as the vehicle, asks for its picture during play, and checks
 * that the file appears only after play stops. The saved file is then decoded and judged by its
 * size, by counts of red and blue pixels and by its corner colour. Data folder, Building.scr and
 * runtime are set up afresh for each window size, because the first two are static.
 */
using System.Numerics;
using Blockyard.Engine;
using Blockyard.Engine.Raylib;
using Blockyard.Game;

namespace Blockyard.Window.Tests;

/// <summary>The picture a save takes of the vehicle, drawn by the real window backend.</summary>
public class VehiclePictureTests
{
    [DisplayFact]
    public void A_vehicle_picture_is_200_by_200_whatever_the_window_and_shows_the_whole_vehicle_on_a_plain_ground_once_play_stops()
    {
        Log.ConsoleEnabled = false;
        Assets.RegisterComponentAssembly(typeof(Building).Assembly);
        // The first window is lower than the 200-pixel picture and the second is larger both ways,
        // so a picture sized or cropped by the window would show up.
        foreach (var (width, height) in new[] { (320, 180), (900, 700) })
        {
            using var data = new TempFolder();
            DataFolder.Path = data.Path;
            Building.scr = null;
            var platform = new RaylibPlatform(width, height, audio: false);
            using var runtime = new Runtime(platform, new RuntimeOptions { ThrowOnCallbackError = true });
            var building = new SceneObject("Controller").Add<Building>();
            // A long red bar: framed from its bounds, both ends stay inside the picture.
            var bar = new SceneObject("Bar") { Layer = ScreenshotHelder.BlockLayer };
            bar.Add<MeshRenderer>().AddPart(PrimitiveKind.Box, new Vector3(6f, 1f, 1f), Color.Red);
            building.listBlocks.Add(bar.Add<ConnectionPoints>());
            // Scenery on another layer is left out.
            var wall = new SceneObject("Wall");
            wall.Transform.Position = new Vector3(0f, 0f, -30f);
            wall.Add<MeshRenderer>().AddPart(PrimitiveKind.Box, new Vector3(200f, 200f, 1f), Color.Blue);
            var shot = new SceneObject("Screenshot Camera");
            var camera = shot.Add<Camera>();
            camera.FieldOfView = 30f;
            // The camera starts disabled and without a target texture; the later asserts check
            // that taking the picture leaves it that way.
            camera.Enabled = false;
            var helper = shot.Add<ScreenshotHelder>();
            runtime.RunFrames(1);

            // Saved in play: the picture waits until play stops, when the vehicle stands as built again.
            building.GetPlayGame = true;
            // The request is made while GetPlayGame is true, so two frames must pass without a
            // file. Once the flag is cleared, two more frames must be enough to write it.
            helper.TakeScreenshotAsBuilt("Bar");
            runtime.RunFrames(2);
            var path = VehicleStore.GetFilepathScreen("Bar");
            Assert.False(File.Exists(path), "pictured in play");
            building.GetPlayGame = false;
            runtime.RunFrames(2);
            Assert.True(File.Exists(path), $"no picture at {width}x{height}");
            var picture = Png.Decode(File.ReadAllBytes(path));
            Assert.Equal((200, 200), (picture.Width, picture.Height));
            Assert.False(camera.Enabled);
            Assert.Null(camera.TargetTexture);

            int red = 0, blue = 0, edgeRed = 0;
            for (int y = 0; y < 200; y++)
                for (int x = 0; x < 200; x++)
                {
                    var c = picture.GetPixel(x, y);
                    // Red must lead the other channels by a margin instead of matching a fixed
                    // value, so shaded faces of the bar still count.
                    bool isRed = c.R > c.G + 0.2f && c.R > c.B + 0.2f;
                    if (isRed) red++;
                    if (c.B > c.R + 0.3f && c.B > c.G + 0.3f) blue++;
                    // A red pixel on the outermost rows or columns would mean that the bar is cut
                    // off by the frame.
                    if (isRed && (x == 0 || y == 0 || x == 199 || y == 199)) edgeRed++;
                }
            Assert.True(red > 2000, $"{red} pixels of the vehicle at {width}x{height}");
            Assert.Equal(0, edgeRed);
            Assert.Equal(0, blue);
            Assert.Equal(ScreenshotHelder.Background, picture.GetPixel(0, 0), (a, b) => MathF.Abs(a.R - b.R) < 0.02f && MathF.Abs(a.B - b.B) < 0.02f);
        }
    }
}
