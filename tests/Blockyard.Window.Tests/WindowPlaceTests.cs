/*
 * Checks both sides of remembering the window's place: a platform made with rememberPlace saves it
 * at Dispose and reopens there, while a run given a frame count keeps to the default size. The
 * link between the steps is the preferences file in a temporary data folder, so DataFolder.Path
 * has to be set before Prefs.Load.
 */
using System.Numerics;
using Blockyard.Engine;
using Blockyard.Engine.Raylib;
using Rl = Raylib_cs.Raylib;

namespace Blockyard.Window.Tests;

/// <summary>The window opens where the player left it; runs of set frames leave that alone.</summary>
public class WindowPlaceTests
{
    [DisplayFact]
    public void A_remembering_window_writes_its_place_at_close_and_opens_there_again()
    {
        Log.ConsoleEnabled = false;
        using var data = new TempFolder();
        DataFolder.Path = data.Path;
        // Loading from the empty folder drops preferences held from before, so the first window
        // has no remembered place to open at.
        Prefs.Load();
        var input = new InputState();

        var first = new RaylibPlatform(320, 180, audio: false, rememberPlace: true);
        Rl.SetWindowSize(700, 400);
        Rl.SetWindowPosition(150, 90);
        for (int i = 0; i < 3; i++) first.BeginFrame(input);
        first.Dispose();

        // Reading the file again makes the next check judge what was written at Dispose, not
        // values still held in memory.
        Prefs.Load();
        Assert.Equal(new WindowPlacement(new ScreenRect(150, 90, 700, 400), false, false), WindowPlacement.Load());

        var again = new RaylibPlatform(320, 180, audio: false, rememberPlace: true);
        try
        {
            again.BeginFrame(input);
            Assert.Equal(new Vector2(700, 400), again.ScreenSize);
            Assert.Equal(new Vector2(150, 90), Rl.GetWindowPosition());
        }
        finally
        {
            // The window is closed even when an assert throws, so it does not stay open into the
            // next test.
            again.Dispose();
        }
    }

    [DisplayFact]
    public void A_run_of_set_frames_neither_uses_nor_writes_the_remembered_place()
    {
        using var data = new TempFolder();
        string prefs = data.File(Prefs.FileName);
        string remembered = """
            {
              "engine.window.x": { "t": "i", "v": 40 },
              "engine.window.y": { "t": "i", "v": 30 },
              "engine.window.width": { "t": "i", "v": 900 },
              "engine.window.height": { "t": "i", "v": 500 },
              "engine.window.maximized": { "t": "i", "v": 0 },
              "engine.window.fullscreen": { "t": "i", "v": 0 }
            }
            """;
        File.WriteAllText(prefs, remembered);
        var shot = data.File("shot.png");
        WindowTests.RunGame("--scene", "Map", "--frames", "3", "--screenshot", shot, "--data-dir", data.Path);

        var picture = Png.Decode(File.ReadAllBytes(shot));
        // The remembered 900 by 500 differs from the default size, so a run that used it would
        // fail here.
        Assert.Equal((RaylibPlatform.DefaultWidth, RaylibPlatform.DefaultHeight), (picture.Width, picture.Height));
        var now = File.ReadAllText(prefs);
        // Single values are compared, not the whole text, so the run may reformat the file or add
        // other keys.
        foreach (var key in new[] { WindowPlacement.KeyX, WindowPlacement.KeyWidth })
            Assert.Equal(Value(remembered, key), Value(now, key));
    }

    /// <summary>
    /// Gives the "v" member as JSON text, such as 40 for the x key above; a missing key throws and
    /// so fails the test.
    /// </summary>
    private static string Value(string json, string key) =>
        System.Text.Json.Nodes.JsonNode.Parse(json)![key]!["v"]!.ToJsonString();
}
