/*
 * Plays mouse and key input into the game scene through MapDriver and checks what the camera, the
 * interface and the text fields make of it. Every test works on a driver of its own: it feeds
 * input in single frames, lets more frames run where something has to settle, then reads the
 * scene's state. Screen positions are pixels in a 1280 by 720 window, with Y counted from the
 * bottom. RaftFile supplies the vehicle for the two framing tests, and TopPanelsBottom the upper
 * edge of their free area. MapScene.Designer is static and outlives a driver, so it is set before
 * the driver is made and cleared in a finally.
 */
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game.Tests.GameScene;

/// <summary>The building camera with a desktop mouse and keys, in the real game scene.</summary>
public sealed class DesktopCameraTests
{
    [Fact]
    public void The_right_button_turns_the_camera_and_the_middle_button_or_shift_with_the_right_moves_it()
    {
        using var d = new MapDriver(modeGame: 1);
        var o = d.Orbit;
        var target = o.pointTarget!;
        float yaw = o.camAngleX, pitch = o.camAngleZ;
        // Both angles follow the drag in proportion: 100 pixels to the right add 100 times
        // DragDegreesPerPixel to the yaw, and 50 pixels down add 50 times that to the pitch, since
        // a negative Y raises it.
        d.TurnCamera(new Vector2(100f, -50f));
        Assert.Equal(yaw + 100f * CameraOrbit.DragDegreesPerPixel, o.camAngleX, 2);
        Assert.Equal(pitch + 50f * CameraOrbit.DragDegreesPerPixel, o.camAngleZ, 2);

        // Both ways of moving the camera get the same 200 pixel drag to the left, and the start
        // position is read anew for each, because the first drag has already shifted the target.
        foreach (var (button, held) in new[] { (MouseButton.Middle, Array.Empty<Key>()), (MouseButton.Right, new[] { Key.LeftShift }) })
        {
            var before = target.Position;
            yaw = o.camAngleX;
            d.TurnCamera(new Vector2(-200f, 0f), button, held);
            // Compared without a tolerance: a moving drag may not leak even a little into the yaw.
            Assert.Equal(yaw, o.camAngleX);
            var moved = target.Position - before;
            Assert.True(new Vector2(moved.X, moved.Z).Length() > 1f, $"{button} moved the target by {moved}");
            Assert.Equal(before.Y, target.Position.Y, 3);
        }
    }

    [Fact]
    public void The_camera_looks_from_just_above_the_ground_to_almost_straight_down_and_never_goes_below()
    {
        using var d = new MapDriver(modeGame: 1);
        var o = d.Orbit;
        var camera = Camera.Main!.Transform;
        // Far more pixels than the pitch range needs, so the angle has to stop exactly at its
        // limit.
        d.TurnCamera(new Vector2(0f, -2000f));
        Assert.Equal(o.LimitRotTopZ, o.camAngleZ);
        // Guards the limit itself; the check above would pass with a limit of 40 degrees too,
        // which is nowhere near straight down.
        Assert.True(o.LimitRotTopZ >= 85f);
        // Zoomed right out and turned up as far as it goes: still above the ground.
        d.Frame(s => s.AddWheel(-40f));
        d.TurnCamera(new Vector2(0f, 2000f));
        d.Frames(120);
        Assert.True(o.camAngleZ <= 5f, $"pitch {o.camAngleZ}");
        Assert.True(camera.Position.Y >= MapScene.GroundTop + CameraOrbit.GroundClearance - 0.05f, $"camera at {camera.Position}");
    }

    [Fact]
    public void In_play_the_camera_keeps_up_with_a_vehicle_climbing_fast()
    {
        using var d = new MapDriver(modeGame: 1);
        var o = d.Orbit;
        var target = o.pointTarget!;
        d.Frames(30);
        // Play is not started here. The flag is cleared by hand, so the loop below alone decides
        // how the target climbs.
        o.cameraMove = false;
        // The target climbs 30 m/s, as a machine on full rotors does: the rig stays on it, not a speed's worth behind.
        for (int i = 0; i < 120; i++)
        {
            var p = target.Position;
            target.Position = p + new Vector3(0f, 0.5f, 0f);
            d.Frames(1);
        }
        // The target has risen 60 units by now (120 frames of 0.5). The allowed gap is one frame's
        // climb, so a rig that trails by a few frames fails.
        Assert.True(Vector3.Distance(o.Transform.Position, target.Position) < 0.5f, $"rig at {o.Transform.Position}, target at {target.Position}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // with the level designer's panel at the left
    public void F_frames_a_thirty_block_vehicle_whole_in_the_part_of_the_window_the_panels_leave_free(bool designer)
    {
        MapScene.Designer = designer;
        try
        {
            using var d = new MapDriver(modeGame: 1);
            Assert.True(d.Saves.LoadNameOrFile(RaftFile()));
            // The load goes on over several frames, so the blocks can be counted only after some
            // have run.
            d.Frames(60);
            Assert.Equal(30, d.B.listBlocks.Count);
            // Zooming in first makes the F key do the work: from a distance that already showed
            // the whole raft, the test could pass without any framing.
            d.Frame(s => s.AddWheel(10f));
            d.Frames(60);
            d.Key(Key.F);
            d.Frames(120);
            var camera = Camera.Main!;
            float paletteTop = d.UI.PanelBlocks!.Get<RectTransform>()!.ScreenRect.YMax;
            float top = TopPanelsBottom(d);
            var panel = d.UI.GameControll!.Transform.Find("Designer Panel");
            Assert.Equal(designer, panel != null);
            float left = panel != null ? panel.Object.Get<RectTransform>()!.ScreenRect.XMax : 0f;
            // Makes sure the measured edges are plausible. With a panel missing or misplaced the
            // free part could be nearly the whole window, and the checks below would prove little.
            Assert.True(paletteTop > 100f && top < 700f && left < 640f, $"free part {left}..1280 by {paletteTop}..{top}");
            float low = float.MaxValue, high = float.MinValue;
            foreach (var block in d.B.listBlocks)
            {
                var b = block.Get<Collider>()!.Bounds;
                // Four of the box's eight corners: two pairs, each diagonally opposite, which
                // between them reach both ends of all three axes.
                foreach (var corner in new[] { b.Min, b.Max, new Vector3(b.Min.X, b.Max.Y, b.Max.Z), new Vector3(b.Max.X, b.Min.Y, b.Min.Z) })
                {
                    var p = camera.WorldToScreenPoint(corner);
                    Assert.True(p.X >= left && p.X <= 1280 && p.Y >= paletteTop && p.Y <= top && p.Z > 0, $"{corner} shows at {p}");
                    (low, high) = (Math.Min(low, p.Y), Math.Max(high, p.Y));
                }
            }
            // Not squeezed into a corner of the free part either: about as much room above as below.
            Assert.True(Math.Abs((high - top) + (low - paletteTop)) < 120f, $"vehicle from {low} to {high}, free part {paletteTop} to {top}");
        }
        finally { MapScene.Designer = false; }
    }

    [Fact]
    public void F_frames_an_edited_block_with_its_buttons_between_the_edit_strip_and_the_panels_at_the_top()
    {
        using var d = new MapDriver(modeGame: 1);
        Assert.True(d.Saves.LoadNameOrFile(RaftFile()));
        d.Frames(60);
        d.OpenEdit(d.B.listBlocks[^1]);
        Assert.True(d.B.editingBlock);
        d.Key(Key.F);
        d.Frames(120);
        float low = d.UI.PanelEditBlock!.Get<RectTransform>()!.ScreenRect.YMax;
        float high = TopPanelsBottom(d);
        Assert.True(high > low + 200f, $"free part {low} to {high}");
        // Hidden buttons are left out, as their rectangles say nothing about what the player sees.
        // The check for a non-empty list keeps the loop from passing with nothing to look at.
        var buttons = d.UI.rotationPointer!.Object.GetAllInChildren<BtnInputEditBlock>().Where(b => b.Object.ActiveInHierarchy).ToList();
        Assert.NotEmpty(buttons);
        foreach (var b in buttons)
        {
            var r = b.Get<RectTransform>()!.ScreenRect;
            Assert.True(r.YMin >= low && r.YMax <= high && r.XMin >= 0 && r.XMax <= 1280, $"{b.Object.Name} at {r}, free part {low} to {high}");
        }
    }

    [Fact]
    public void The_keys_move_the_camera_as_fast_at_thirty_frames_a_second_as_at_sixty()
    {
        // Holds W for one second of game time at the given frame length and returns how far the
        // camera's target went.
        float Travel(float frameTime)
        {
            using var d = new MapDriver(modeGame: 1, frameTime);
            var target = d.Orbit.pointTarget!;
            d.Move(MapDriver.SceneCentre);
            var start = target.Position;
            d.Frame(s => s.SetKey(Key.W, true));
            // The frame that pressed the key counts as the first, hence the minus one: 59 more at
            // sixty a second, 29 at thirty. Rounding matters because the division may give
            // slightly under 60, which the cast would cut to 59.
            d.Frames((int)MathF.Round(1f / frameTime) - 1);
            d.Frame(s => s.SetKey(Key.W, false));
            return Vector3.Distance(start, target.Position);
        }
        float at60 = Travel(1f / 60f), at30 = Travel(1f / 30f);
        Assert.True(at60 > 5f, $"{at60}");
        // The last argument is a tolerance in units. A speed applied per frame instead of per
        // second would halve the distance at thirty frames, a gap of over 2.5 given the check
        // above.
        Assert.Equal(at60, at30, 0.5f);
    }

    /// <summary>
    /// Letters typed into the save panel's name field are the name: the A and W in it neither move the building
    /// camera nor, with the panel opened in play, drive the vehicle.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Keys_typed_into_a_text_field_neither_move_the_camera_nor_drive(bool inPlay)
    {
        using var d = new MapDriver(modeGame: 1);
        var target = d.Orbit.pointTarget!;
        if (inPlay)
        {
            d.B.StartPlay();
            d.Frames(40);
        }
        var panel = d.UI.saveLoadBlocks;
        panel.panelSaveLoad!.SetActive(true);
        d.Frames(1);
        d.Click(d.Centre(panel.InputNameSave!.Object));
        var start = target.Position;
        var forward = ButtonControl.scr!.ButtonUse[0];
        int driven = 0;
        foreach (var (key, letter) in new[] { (Key.A, 'a'), (Key.W, 'w') })
        {
            // A key press and a typed letter are separate inputs. Both go in on the same frame, as
            // from a real keyboard, so the field gets its text while the game could also see the
            // key held.
            d.Frame(s => { s.SetKey(key, true); s.AddTyped(letter); });
            for (int i = 0; i < 30; i++)
            {
                d.Frames(1);
                // Read after each frame, so that even a press lasting a single frame is counted.
                driven += forward.input;
            }
            d.Frame(s => s.SetKey(key, false));
        }
        // Shows that the field really had the focus; without it the other checks could pass
        // because the keys went nowhere.
        Assert.Equal("aw", panel.InputNameSave.Text);
        // In play the target rides on the cabin, which settles on its wheels meanwhile.
        if (!inPlay) Assert.True(Vector3.Distance(start, target.Position) < 0.01f, $"the camera's target moved from {start} to {target.Position}");
        Assert.Equal(0, driven);
    }

    /// <summary>Escape in the level designer's name field leaves the field; only the next one pauses.</summary>
    [Fact]
    public void Escape_in_the_designers_name_field_leaves_the_field_and_opens_no_pause()
    {
        MapScene.Designer = true;
        try
        {
            using var d = new MapDriver();
            var field = d.UI.mission!.nameLevel!;
            d.Click(d.Centre(field.Object));
            Assert.True(field.IsFocused);
            d.Key(Key.Escape);
            Assert.False(field.IsFocused);
            Assert.False(d.UI.panelPaused!.ActiveInHierarchy);
            d.Key(Key.Escape);
            Assert.True(d.UI.panelPaused.ActiveInHierarchy);
        }
        finally
        {
            MapScene.Designer = false;
        }
    }

    /// <summary>The lowest bottom edge (pixels from the window's bottom) of the panels shown at the top centre.</summary>
    private static float TopPanelsBottom(MapDriver d)
    {
        var panels = new[] { d.UI.TextTimeLevel!.Transform.Parent!.Object, d.UI.blockSetting.ButtonControllCreateBlock! };
        // Hidden panels don't narrow the view. With bottom edges at 660 and 600 the result is 600;
        // with neither panel shown it is 720, the window's full height.
        return panels.Where(p => p.ActiveInHierarchy).Select(p => p.Get<RectTransform>()!.ScreenRect.YMin).DefaultIfEmpty(720f).Min();
    }

    /// <summary>A raft of 29 cubes around the cabin, six by five.</summary>
    private static string RaftFile()
    {
        var record = new SaveArrVehicle();
        record.AddBlock("Cabin", Building.CoreStart, Quaternion.Identity);
        for (int i = -2; i <= 3; i++)
        {
            for (int j = -2; j <= 2; j++)
            {
                // Leaves out the place next to the cabin's own position. Six by five gives 30
                // places, so 29 cubes remain, and with the cabin the vehicle has the 30 blocks the
                // framing test counts.
                if (i == 0 && j == 0) continue;
                record.AddBlock("Cube", Building.CoreStart + new Vector3(i + 0.5f, 0f, j), Quaternion.Identity);
            }
        }
        string path = Path.Combine(DataFolder.Path, "raft.json");
        File.WriteAllText(path, VehicleJson.Write(record, out _));
        return path;
    }
}
