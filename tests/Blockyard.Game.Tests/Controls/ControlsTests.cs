/*
 * Covers the three ways the player steers the map scene: the orbiting camera, the on-screen
 * joysticks and the buttons. MapFixture builds the scene and Frames advances it; an InputScript
 * lists pointer, wheel and key events by the frame they happen in, so the frame counts in a test
 * must match its script. Joystick and button tests mostly skip the script and call the pointer
 * handlers directly. Time-based expectations assume 60 frames per second.
 */
using System.Numerics;
using Blockyard.Engine;
using Blockyard.Game.Tests.Interface;

namespace Blockyard.Game.Tests.Controls;

public class CameraOrbitTests
{
    [Fact]
    public void First_frame_clamps_the_pitch_and_the_distance_to_their_limits()
    {
        using var map = new MapFixture();
        var orbit = map.Orbit;
        // No further frame is run before these checks, so the values are those the fixture leaves
        // behind.
        Assert.Equal(30f, orbit.camAngleZ);
        Assert.Equal(10f, orbit.currentDistance);
        Assert.Equal(-45f, orbit.camAngleX);
        Assert.True(orbit.cameraMove);
        // The angles live in the orbit's fields; its own transform is still unturned here.
        Assert.Equal(Quaternion.Identity, orbit.Transform.Rotation);
    }

    [Fact]
    public void Each_wheel_notch_zooms_by_the_same_share_from_two_up_to_sixty()
    {
        // One event per frame: a notch in, 40 in, 2 out, 80 out. The big ones overshoot on purpose
        // to reach both limits.
        var script = new InputScript().PointerMove(1, MapFixture.SceneCentre).Wheel(2, 1).Wheel(3, 40).Wheel(4, -2).Wheel(5, -80);
        using var map = new MapFixture(script);
        map.Frames(2);
        Assert.Equal(10f / CameraOrbit.ZoomPerNotch, map.Orbit.currentDistance, 3);
        map.Frames(1);
        Assert.Equal(2f, map.Orbit.currentDistance);
        map.Frames(1);
        // Starts from 2, the clamped value: the overshoot of the 40 notches is not remembered, so
        // two notches out take effect at once.
        Assert.Equal(2f * CameraOrbit.ZoomPerNotch * CameraOrbit.ZoomPerNotch, map.Orbit.currentDistance, 3);
        map.Frames(1);
        Assert.Equal(60f, map.Orbit.currentDistance);
    }

    [Fact]
    public void Wheel_over_the_palette_scrolls_the_palette_and_leaves_the_camera()
    {
        // The point (640, 40) lies on the palette at the bottom of the screen. Ten notches would
        // clearly change the distance if they reached the camera.
        var script = new InputScript().PointerMove(1, new Vector2(640, 40)).Wheel(2, 10);
        using var map = new MapFixture(script);
        map.Frames(2);
        Assert.Equal(10f, map.Orbit.currentDistance);
    }

    [Fact]
    public void Keyboard_pan_stops_short_of_twenty_from_the_anchor()
    {
        using var map = new MapFixture(new InputScript().PointerMove(1, MapFixture.SceneCentre).KeyDown(2, Key.W));
        // Long enough for the target to reach its limit and be held there with W still down.
        map.Frames(200);
        var target = map.Orbit.pointTarget!;
        float distance = Vector3.Distance(target.Parent!.Position, target.Position);
        // The range has a lower bound too, so a target that barely moves fails as surely as one
        // that passes 20.
        Assert.InRange(distance, 19.5f, 20f);
        Assert.Equal(target.Position, map.Orbit.lastPointTargetPos);
    }

    [Fact]
    public void Auto_look_turns_along_the_shorter_arc()
    {
        using var map = new MapFixture();
        var orbit = map.Orbit;
        orbit.AutoLook = true;
        orbit.camAngleX = 170f;
        // -170 is the same heading as 190, so the short way from 170 is +20. Plain subtraction
        // would give -340 and turn the camera backwards.
        orbit.pointTarget!.EulerAngles = new Vector3(0, -170f, 0);
        map.Frames(1);
        // A twelfth of the 20 degrees through 180 in one frame at 60 frames per second.
        Assert.Equal(170f + 20f / 12f, orbit.camAngleX, 2);
    }

    [Fact]
    public void Dragging_the_empty_scene_turns_the_camera_and_dragging_from_the_palette_does_not()
    {
        var start = MapFixture.SceneCentre;
        using (var map = new MapFixture(new InputScript().Drag(2, start, start + new Vector2(120, 0), 6)))
        {
            // Runs past the end of the scripted drag, so the whole movement has been handled.
            map.Frames(10);
            Assert.True(map.Orbit.camAngleX > -45f + 5f, $"yaw {map.Orbit.camAngleX}");
        }
        var palette = new Vector2(640, 60);
        using (var map = new MapFixture(new InputScript().Drag(2, palette, palette + new Vector2(0, 300), 6)))
        {
            map.Frames(10);
            Assert.Equal(-45f, map.Orbit.camAngleX);
        }
    }
}

public class VirtualJoystickTests
{
    /// <summary>A joystick base of 200 units with its pivot at the lower-left corner.</summary>
    private static VirtualJoystick Joystick(out RectTransform baseRect)
    {
        var canvas = Canvas.Create();
        var img = UiFactory.Picture(canvas.RectTransform, BuiltinSprites.Circle, Color.White, "Base");
        img.RectTransform.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200), Vector2.Zero);
        var knob = UiFactory.Picture(img.RectTransform, BuiltinSprites.Circle, Color.White, "Knob");
        knob.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80));
        var j = img.Object.Add<VirtualJoystick>();
        j.ImageRadiusMovePoint = img;
        j.ImageMovePoint = knob;
        baseRect = img.RectTransform;
        return j;
    }

    /// <summary>
    /// The upper-right corner is 100 off the centre on both axes; the direction is held to length
    /// 1, hence 0.7071 on each. Screen height becomes Z, and Y stays 0.
    /// </summary>
    [Theory]
    [InlineData(200f, 200f, 0.70710677f, 0.70710677f)]
    [InlineData(100f, 100f, 0f, 0f)]
    [InlineData(0f, 100f, -1f, 0f)]
    public void Movement_joystick_press_gives_the_direction_from_the_base_centre(float lx, float ly, float x, float z)
    {
        using var map = new MapFixture();
        var j = Joystick(out var baseRect);
        map.Frames(1);
        j.PointerDown(baseRect.LocalToScreen(new Vector2(lx, ly)));
        Assert.Equal(x, j.InputDirection.X, 3);
        Assert.Equal(0f, j.InputDirection.Y);
        Assert.Equal(z, j.InputDirection.Z, 3);
        var knob = j.ImageMovePoint!.RectTransform.AnchoredPosition;
        // The knob travels the direction times the width over 2.5: 80 units at full deflection,
        // about 56.6 on each axis for the corner press.
        Assert.Equal(x * 200f / 2.5f, knob.X, 2);
        Assert.Equal(z * 200f / 2.5f, knob.Y, 2);
        j.PointerUp();
        Assert.Equal(Vector3.Zero, j.InputDirection);
        Assert.Equal(Vector2.Zero, j.ImageMovePoint.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void Corner_press_puts_the_knob_at_about_0_2828_of_the_width()
    {
        using var map = new MapFixture();
        var j = Joystick(out var baseRect);
        map.Frames(1);
        j.PointerDown(baseRect.LocalToScreen(new Vector2(200, 200)));
        Assert.Equal(0.2828f * 200f, j.ImageMovePoint!.RectTransform.AnchoredPosition.X, 0);
    }

    [Fact]
    public void Swipe_of_40_pixels_gives_2_which_fades_to_0_within_two_seconds()
    {
        using var map = new MapFixture();
        var j = map.Controls.RotationJoystick!;
        j.PointerDown(new Vector2(600, 400));
        j.Drag(new Vector2(640, 400));
        // The swipe joystick reports distance moved, not an offset from a centre: 40 pixels give
        // 2, or 20 pixels to a unit.
        Assert.Equal(new Vector3(2f, 0f, 0f), j.InputDirection);
        map.Frames(60);
        // The value falls by about 1 a second, so roughly 1 is left after 60 frames. The next 61
        // take it just past two seconds, where it must be exactly zero and not swing negative.
        Assert.InRange(j.InputDirection.X, 0.9f, 1.1f);
        map.Frames(61);
        Assert.Equal(Vector3.Zero, j.InputDirection);
    }

    [Fact]
    public void Keyboard_moves_the_movement_joystick_when_no_finger_is_on_it()
    {
        // A letter and an arrow key are mixed to show that both sets feed the same direction;
        // right and forward together are brought to length 1.
        using var map = new MapFixture(new InputScript().KeyDown(1, Key.D).KeyDown(1, Key.Up));
        map.Frames(1);
        var dir = map.Controls.MoveJoystick!.InputDirection;
        Assert.Equal(0.7071f, dir.X, 3);
        Assert.Equal(0.7071f, dir.Z, 3);
    }
}

public class ButtonControlTests
{
    [Fact]
    public void A_block_of_set_3_bound_to_use_2_reads_the_sixth_button_only_while_set_3_is_active()
    {
        using var map = new MapFixture();
        var controls = map.Controls;
        map.UI.ControlButtons!.SetActive(true);
        // Use 2 is at index 5 of ButtonUse. It stays pressed to the end of the test, so the later
        // zeros come from the binding and the active set, not from a release.
        controls.ButtonUse[5].OnPointerDown(new PointerEventData());
        controls.idControl = IdControl._3;
        Assert.Equal(1f, controls.ReadInput(IdControl._3, TypeControl.btnUse_2));
        Assert.Equal(0f, controls.ReadInput(IdControl._3, TypeControl.None));
        controls.idControl = IdControl._1;
        Assert.Equal(0f, controls.ReadInput(IdControl._3, TypeControl.btnUse_2));
    }

    [Fact]
    public void A_held_button_grows_and_hiding_the_buttons_lets_it_go()
    {
        using var map = new MapFixture();
        map.UI.ControlButtons!.SetActive(true);
        var button = map.Controls.ButtonUse[0];
        var rect = button.Object.Get<RectTransform>()!;
        // Measured before the press, as the reference for both the growth and the return to size.
        var before = rect.ScreenRect;
        button.OnPointerDown(new PointerEventData());
        Assert.Equal(1, button.GetInput);
        Assert.Equal(new Vector3(1.15f, 1.15f, 0f), button.Transform.LocalScale);
        // It grows evenly about its middle, not out of the screen corner it is placed from over its neighbours.
        var held = rect.ScreenRect;
        Assert.Equal(before.Center.X, held.Center.X, 3);
        Assert.Equal(before.Center.Y, held.Center.Y, 3);
        Assert.True(held.Width > before.Width);
        button.OnPointerUp(new PointerEventData());
        Assert.Equal(before.XMin, rect.ScreenRect.XMin, 3);
        Assert.Equal(before.YMax, rect.ScreenRect.YMax, 3);
        map.UI.ControlButtons.SetActive(false);
        Assert.Equal(0, button.GetInput);
    }

    [Fact]
    public void In_play_the_keys_hold_the_driving_and_use_buttons()
    {
        // Both keys go down in frame 2 and only Up is released, in frame 4. The first two frames
        // therefore show both buttons held, the next two only the one for digit 3.
        using var map = new MapFixture(new InputScript().KeyDown(2, Key.Up).KeyDown(2, Key.Alpha3).KeyUp(4, Key.Up));
        map.UI.ControlButtons!.SetActive(true);
        map.Frames(2);
        var use = map.Controls.ButtonUse;
        // Up holds index 0 and digit 3 holds index 6; the full list also proves that no other
        // button reacts.
        Assert.Equal([1, 0, 0, 0, 0, 0, 1, 0], use.Select(b => b.GetInput));
        map.Frames(2);
        Assert.Equal(0, use[0].GetInput);
        Assert.Equal(1, use[6].GetInput);
    }
}
