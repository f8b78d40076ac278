/*
 * Checks how held buttons become wheel input, motor speed and steering angle, and how wheel and
 * steering blocks handle reversing and their settings. WorkingWheel switches on a lone wheel
 * without starting play, for tests that read only its input; PlayingHinge starts play with a
 * steering block on a pinned cube, for tests that need a real hinge. Those tests then hold
 * buttons, step frames and read the block's state. The preview and settings tests work on placed
 * blocks directly, without buttons. Angles are in degrees with left negative, and the expected
 * values count on 60 frames and 50 degrees a second.
 */
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game.Tests.Play;

public sealed class WheelSteeringTests : IDisposable
{
    private readonly PlayFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The setup runs before SetWork and the first frame, so the wheel never works a frame with its
    /// default switches.
    /// </summary>
    private WheelControl WorkingWheel(Action<WheelControl>? setup = null)
    {
        var w = _f.Place("WheelSmall", new Vector3(0f, 3f, 0f)).Get<WheelControl>()!;
        setup?.Invoke(w);
        w.SetWork = true;
        _f.Frames(1);
        return w;
    }

    /// <summary>What the wheel reads with buttons held, for its switches and control set.</summary>
    [Theory]
    [InlineData("forward", false, false, false, IdControl._1, 1f)]
    [InlineData("back", false, false, false, IdControl._1, -1f)]
    [InlineData("forward,back", false, false, false, IdControl._1, 0f)]
    [InlineData("forward", true, false, false, IdControl._1, -1f)]
    [InlineData("", false, true, false, IdControl._1, 1f)]
    [InlineData("", true, true, false, IdControl._1, -1f)]
    [InlineData("forward", false, false, false, IdControl._2, 0f)]
    [InlineData("", false, true, false, IdControl._2, 0f)]
    // On/off mode together with automatic mode drives by itself, as automatic mode alone does.
    [InlineData("", false, true, true, IdControl._1, 1f)]
    public void Wheel_input(string held, bool reverse, bool auto, bool onOff, IdControl set, float expected)
    {
        var w = WorkingWheel(w =>
        {
            w.SetReverse = reverse;
            w.autoRotation = auto;
            w.modeOn = onOff;
            w.idControl = set;
        });
        // Removing empty entries makes a row that names no button hold nothing; an empty name
        // would otherwise fall through to btnBack.
        foreach (var b in held.Split(',', StringSplitOptions.RemoveEmptyEntries))
            _f.Hold(b == "forward" ? TypeControl.btnForward : TypeControl.btnBack);
        _f.Frames(2);
        Assert.Equal(expected, w.InputMove);
    }

    [Fact]
    public void On_off_mode_latches_on_a_press_and_releases_on_the_next()
    {
        var w = WorkingWheel(w => w.modeOn = true);
        // Sets both buttons on each call, so passing null releases both and passing one releases
        // the other. Passing the same button twice keeps it down without a new press, which is
        // what tells holding from toggling.
        float After(TypeControl? held)
        {
            _f.Hold(TypeControl.btnForward, held == TypeControl.btnForward);
            _f.Hold(TypeControl.btnBack, held == TypeControl.btnBack);
            _f.Frames(3);
            return w.InputMove;
        }
        Assert.Equal(1f, After(TypeControl.btnForward)); // first press latches forward
        Assert.Equal(1f, After(TypeControl.btnForward)); // holding does not toggle again
        Assert.Equal(1f, After(null));                    // released: still latched
        Assert.Equal(0f, After(TypeControl.btnForward)); // second press releases it
        Assert.Equal(0f, After(null));
        Assert.Equal(1f, After(TypeControl.btnForward));
        Assert.Equal(1f, After(null));
        Assert.Equal(-1f, After(TypeControl.btnBack));   // back clears forward and latches back
        Assert.Equal(-1f, After(null));
    }

    [Theory]
    [InlineData(1f, 450f)]
    [InlineData(0f, 0f)]
    public void The_wheel_motor_runs_up_to_the_speed_factor(float factor, float target)
    {
        var frame = _f.Place("Cube", new Vector3(0f, 3f, 0f));
        var wheel = _f.Attach("WheelLarge", frame, "Front").Get<WheelControl>()!;
        wheel.factorRatation = factor;
        _f.StartPlay();
        _f.Frames(32);
        // Pinned only once play is running, so the frame can't fall or be pushed about while the
        // wheel spins up in the air.
        frame.Get<Rigidbody>()!.IsKinematic = true;
        _f.Hold(TypeControl.btnForward);
        _f.Frames(120);
        Assert.Equal(target, wheel.Hinge!.Motor.TargetVelocity, 0.5f);
        Assert.Equal(250f, wheel.Hinge.Motor.Force);
        // The tolerance is 5% of the target plus 1, so 23.5 at 450, and still 1 when the target is
        // 0.
        Assert.Equal(target, wheel.Hinge.Velocity, target * 0.05f + 1f);
    }

    /// <summary>A steering block on a pinned frame, with its hinge made by play start.</summary>
    private SteeringHinge PlayingHinge(Action<SteeringHinge> setup)
    {
        var frame = _f.Place("Cube", new Vector3(0f, 3f, 0f));
        var s = _f.Attach("SteeringHinge", frame, "Rear").Get<SteeringHinge>()!;
        // Limits and switches are set before play starts, so they are in place when the hinge is
        // made.
        setup(s);
        _f.StartPlay();
        _f.Frames(32);
        frame.Get<Rigidbody>()!.IsKinematic = true;
        Assert.NotNull(s.Hinge);
        return s;
    }

    [Theory]
    [InlineData(35, 35, false, TypeControl.btnLeft, -35f)]
    [InlineData(35, 35, false, TypeControl.btnRight, 35f)]
    [InlineData(0, 0, false, TypeControl.btnLeft, 0f)]
    [InlineData(10, 60, false, TypeControl.btnRight, 60f)]
    // Without limits the same hold goes on past them: 3 s at 50 degrees a second.
    [InlineData(35, 35, true, TypeControl.btnLeft, -150f)]
    [InlineData(0, 0, true, TypeControl.btnRight, 150f)]
    public void The_steering_angle_stops_at_its_limits(int min, int max, bool noLimit, TypeControl held, float expected)
    {
        // rotMin is a positive number of degrees applied to the left, so 35 stops at -35. The row
        // with 10 and 60 shows that each side has its own limit: turning right reaches 60 after
        // 1.2 s, well within the 3 s held.
        var s = PlayingHinge(s => { s.rotMin = min; s.rotMax = max; s.noLimit = noLimit; });
        _f.Hold(held);
        _f.Frames(180);
        // At a limit the angle is exact; past them it is wherever the last step left it.
        Assert.Equal(expected, s.CurAngle, noLimit ? 2f : 0.01f);
        Assert.Equal(expected, s.Hinge!.Angle, 2f);
    }

    [Fact]
    public void Without_limits_the_angle_wraps_at_half_a_turn()
    {
        var s = PlayingHinge(s => s.noLimit = true);
        _f.Hold(TypeControl.btnLeft);
        float last = 0f;
        bool wrapped = false;
        for (int i = 0; i < 300 && !wrapped; i++)
        {
            _f.Frames(1);
            // A step is about 0.83 degrees, so only a wrap can go from below -170 to above 0 in
            // one frame; passing through zero does not count. Half a turn takes 3.6 s, or 216
            // frames, which the 300 allowed cover.
            wrapped = s.CurAngle > 0f && last < -170f;
            last = s.CurAngle;
        }
        Assert.True(wrapped, $"angle {s.CurAngle}");
    }

    [Theory]
    // auto-return, frames after the release, angle then
    [InlineData(true, 12, -10f)]
    [InlineData(true, 30, 0f)]
    [InlineData(false, 30, -20f)]
    public void Auto_return_brings_the_angle_back_at_the_turn_rate(bool autoReturn, int frames, float expected)
    {
        var s = PlayingHinge(s => s.autoLeveling = autoReturn);
        _f.Hold(TypeControl.btnLeft);
        while (s.CurAngle > -20f) _f.Frames(1);
        _f.Hold(TypeControl.btnLeft, false);
        // 20 degrees at 50 degrees a second: half way after a fifth of a second, back at 0 after 0.4 s.
        _f.Frames(frames);
        // After 30 frames the return could have covered 25 degrees, so an angle that did not stop
        // at 0 would stand near +5, outside the tolerance. The 2.5 also absorbs the part of a step
        // by which the hold may pass -20.
        Assert.Equal(expected, s.CurAngle, 2.5f);
    }

    [Theory]
    [InlineData(false, TypeControl.btnLeft, -1f)]
    [InlineData(true, TypeControl.btnLeft, 1f)]
    [InlineData(true, TypeControl.btnRight, -1f)]
    public void A_mirrored_steering_block_turns_the_other_way(bool reverse, TypeControl held, float sign)
    {
        var s = PlayingHinge(s => s.SetReverse = reverse);
        _f.Hold(held);
        // Half a second gives about 25 degrees, so the check for more than 10 leaves room while
        // still ruling out mere jitter.
        _f.Frames(30);
        Assert.Equal(sign, MathF.Sign(s.CurAngle));
        Assert.True(MathF.Abs(s.CurAngle) > 10f, $"angle {s.CurAngle}");
    }

    [Fact]
    public void Steering_hinges_on_both_sides_of_the_car_turn_the_same_way()
    {
        _f.LoadCar();
        var hinges = _f.Building.listBlocks.Select(b => b.Get<SteeringHinge>()).OfType<SteeringHinge>().ToList();
        Assert.Equal(2, hinges.Count);
        _f.StartPlay();
        _f.Frames(32);
        var start = hinges.Select(h => h.Transform.Rotation).ToList();
        _f.Hold(TypeControl.btnLeft);
        _f.Frames(20);
        for (int i = 0; i < 2; i++)
        {
            Assert.True(hinges[i].CurAngle < -5f, $"angle {hinges[i].CurAngle}");
            // Both turned toward the left: a negative turn about the vertical.
            var turn = hinges[i].Transform.Rotation * Quaternion.Inverse(start[i]);
            // Y * W is half the sine of the angle for a turn about the vertical, and keeps its
            // sign when the quaternion is negated, unlike Y alone. 20 frames turn about 16.7
            // degrees, giving roughly -0.14; the bound of -0.02 is passed at about 2.3 degrees.
            Assert.True(turn.Y * turn.W < -0.02f, $"hinge {i} turned by {turn}");
        }
    }

    [Theory]
    [InlineData("WheelSmall")]
    [InlineData("SteeringHinge")]
    public void A_preview_turned_half_round_flips_reverse_until_it_is_placed(string name)
    {
        var block = _f.Place(name, new Vector3(0f, 3f, 0f));
        var behaviour = (IReversibleBehaviour)BlockBehaviours.Find(block.Object)!;
        var collider = block.Get<Collider>()!;
        // The disabled collider is what makes the block count as a preview here. Once it is
        // enabled again below, the same half turn must leave reverse alone.
        collider.Enabled = false;
        _f.Frames(1);
        // A wheel tells by its own right, a steering block by its upright axis.
        var turn = name == "WheelSmall" ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        block.Transform.SetPositionAndRotation(new Vector3(1f, 3f, 0f), turn);
        _f.Frames(1);
        Assert.True(behaviour.GetReverse);
        block.Transform.SetPositionAndRotation(new Vector3(2f, 3f, 0f), Quaternion.Identity);
        _f.Frames(1);
        Assert.False(behaviour.GetReverse);
        collider.Enabled = true;
        block.Transform.SetPositionAndRotation(new Vector3(3f, 3f, 0f), turn);
        _f.Frames(1);
        block.Transform.SetPositionAndRotation(new Vector3(4f, 3f, 0f), turn);
        _f.Frames(1);
        Assert.False(behaviour.GetReverse);
    }

    [Fact]
    public void Settings_records_carry_captions_ranges_and_whole_degrees()
    {
        var s = _f.Place("SteeringHinge", new Vector3(0f, 3f, 0f)).Get<SteeringHinge>()!;
        var p = s.BuildSettings();
        Assert.Equal("text_to_left", p.nameButtonInput_1);
        Assert.Equal("text_turn_max", p.slider_3_name);
        Assert.True(p.slider_2_HoleNumbers);
        Assert.Equal(new[] { 0f, 180f }, p.slider_2_limits);
        Assert.Null(p.nameButtonBool_2);
        // The fraction is cut off, not rounded: 34.9 becomes 34. The 180 sits on the upper limit
        // and is kept.
        p.slider_2_value = 34.9f;
        p.slider_3_value = 180f;
        s.SetSettingBlock(p);
        Assert.Equal((34, 180), (s.rotMin, s.rotMax));
        s.noLimit = true;
        Assert.Null(s.BuildSettings().slider_2_name);

        var w = _f.Place("WheelLarge", new Vector3(0f, 3f, 3f)).Get<WheelControl>()!;
        var wp = w.BuildSettings();
        Assert.Equal(("text_forward", "text_on_off", "text_speed"), (wp.nameButtonInput_1, wp.nameButtonBool_3, wp.slider_1_name));
        Assert.Equal(TypeControl.btnForward, wp.ButtonInput_1);
        Assert.Null(wp.slider_2_name);
    }

    /// <summary>
    /// A number beyond a limit goes to the nearest one, so -36 becomes 0 and 1e30 becomes 2 on the
    /// wheel, while NaN becomes 0. Cutting 90.5 to 90 is only the step to whole degrees and must
    /// not be reported.
    /// </summary>
    [Theory]
    // block, slider, value taken over, value kept, reported as out of range
    [InlineData("SteeringHinge", 2, -36f, 0f, true)]
    [InlineData("SteeringHinge", 3, 1e9f, 180f, true)]
    [InlineData("SteeringHinge", 1, float.NaN, 0f, true)]
    [InlineData("SteeringHinge", 2, 90.5f, 90f, false)]
    [InlineData("WheelSmall", 1, 1e30f, 2f, true)]
    [InlineData("WheelSmall", 1, -5f, 0f, true)]
    [InlineData("WheelSmall", 1, 1.5f, 1.5f, false)]
    public void Settings_taken_over_are_kept_in_the_ranges_the_panel_offers(string name, int slider, float value, float kept, bool reported)
    {
        var block = _f.Place(name, new Vector3(0f, 3f, 0f));
        var behaviour = BlockBehaviours.Find(block.Object)!;
        // The other sliders start with values inside their ranges, so a report can come only from
        // the one under test.
        var p = new UIgame.NumParametersInput { slider_1_value = 1f, slider_2_value = 35f, slider_3_value = 35f };
        if (slider == 1) p.slider_1_value = value;
        else if (slider == 2) p.slider_2_value = value;
        else p.slider_3_value = value;
        var lines = new List<string>();
        void OnLog(LogLevel level, string line) => lines.Add(line);
        // Log.Written is static, so the handler is taken off in a finally; otherwise a throwing
        // SetSettingBlock would leave it listening during later tests.
        Log.Written += OnLog;
        try { behaviour.SetSettingBlock(p); }
        finally { Log.Written -= OnLog; }

        // Reading back through GetSaveBlock lets one check serve both kinds of block, and shows
        // the value that would be saved.
        var saved = behaviour.GetSaveBlock();
        float got = slider == 1 ? saved.slider_1_value : slider == 2 ? saved.slider_2_value : saved.slider_3_value;
        Assert.Equal(kept, got);
        // Only a value out of range is reported, and then with its field.
        Assert.Equal(reported, lines.Any(l => l.Contains($"slider_{slider}_value")));
    }

    [Fact]
    public void Steering_limits_set_out_of_order_hold_the_hinge_instead_of_failing_each_step()
    {
        var s = _f.Place("SteeringHinge", new Vector3(0f, 3f, 0f)).Get<SteeringHinge>()!;
        // Written straight to the field, since SetSettingBlock would raise it to 0. As a left
        // limit, -50 means +50, which lies above the right limit of 35; Math.Clamp throws on
        // bounds in that order.
        s.rotMin = -50;
        s.rotMax = 35;
        // Play is not started in this test, so the joint and the working state are supplied by
        // hand before the step is called directly.
        s.Object.Add<HingeJoint>();
        s.SetWork = true;
        s.SteeringControl(0.02f);
        // One step of 0.02 s turns only 1 degree at the normal rate, so reaching 35 shows the
        // angle is put on the right limit at once.
        Assert.Equal(35f, s.CurAngle);
    }
}
