using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game.Tests.Play;

/// <summary>The mechanical blocks in play, on the game scene's physics: each built on a base cube held in the air.</summary>
public sealed class MechanicalTests : IDisposable
{
    private readonly PlayFixture _f = new();

    public void Dispose() => _f.Dispose();

    private ConnectionPoints? _base;

    /// <summary>A base cube high in the air with a block on its back face (pointing along -X).</summary>
    private MechanicalControl OnBase(string name, Action<MechanicalControl>? setup = null)
    {
        _base = _f.Place("Cube", new Vector3(0f, 6f, 0f));
        var block = _f.Attach(name, _base, "Back");
        var m = block.Get<MechanicalControl>()!;
        setup?.Invoke(m);
        return m;
    }

    /// <summary>Presses play and, once the vehicle is released, holds the base still.</summary>
    private void Play()
    {
        _f.StartPlay();
        _f.Frames(32);
        _base!.Get<Rigidbody>()!.IsKinematic = true;
    }

    private void Seconds(float s) => _f.Frames((int)MathF.Round(s * 60f));

    [Theory]
    [InlineData(1f, 0.1f)]
    [InlineData(2f, 0.2f)]
    public void A_held_piston_extends_to_its_full_length_and_retracts_when_released(float factor, float firstFrame)
    {
        var piston = OnBase("Piston", m => m.factor = factor);
        Play();
        var joint = piston.Slide!;
        Assert.Equal(0f, piston.PistonPos);
        _f.Hold(TypeControl.btnUse_1);
        _f.Frames(1);
        // One frame moves the target by frame time × factor × 6 of the way: twice as far at factor 2.
        Assert.Equal(firstFrame, piston.PistonPos, 3);
        Seconds(2f);
        Assert.Equal(1f, piston.PistonPos);
        Assert.InRange(joint.Position, 0.95f, 1.02f);
        // Pushed out along its own -X axis, away from the base.
        Assert.InRange(piston.Transform.Position.X, -2.05f, -1.95f);
        _f.Hold(TypeControl.btnUse_1, false);
        Seconds(2f);
        Assert.Equal(0f, piston.PistonPos);
        Assert.InRange(joint.Position, -0.02f, 0.05f);
    }

    [Fact]
    public void An_on_off_piston_extends_on_one_press_and_retracts_on_the_next()
    {
        var piston = OnBase("Piston", m => m.modeOnOff = true);
        Play();
        _f.Hold(TypeControl.btnUse_1);
        Seconds(1.5f); // held: toggled once only
        Assert.True(piston.IsOn);
        Assert.Equal(1f, piston.PistonPos);
        _f.Hold(TypeControl.btnUse_1, false);
        Seconds(1f);
        Assert.Equal(1f, piston.PistonPos);
        _f.Hold(TypeControl.btnUse_1);
        _f.Frames(2);
        _f.Hold(TypeControl.btnUse_1, false);
        Seconds(1.5f);
        Assert.False(piston.IsOn);
        Assert.Equal(0f, piston.PistonPos);
        Assert.InRange(piston.Slide!.Position, -0.02f, 0.05f);
    }

    [Theory]
    [InlineData(1f, false, 250f)]
    [InlineData(0.5f, true, -125f)]
    [InlineData(2f, false, 500f)]
    public void A_spinner_turns_at_its_set_speed_without_input(float factor, bool reverse, float degreesPerSecond)
    {
        var spinner = OnBase("Spinner", m =>
        {
            m.factor = factor;
            m.SetReverse = reverse;
        });
        Play();
        Seconds(1f);
        Assert.Equal(degreesPerSecond, spinner.Hinge!.Motor.TargetVelocity);
        Assert.InRange(spinner.Hinge.Velocity, degreesPerSecond - 0.05f * MathF.Abs(degreesPerSecond), degreesPerSecond + 0.05f * MathF.Abs(degreesPerSecond));
    }

    [Fact]
    public void A_spinner_arm_turns_a_full_turn_in_the_expected_time()
    {
        var spinner = OnBase("Spinner");
        _f.Attach("Beam2", spinner.Get<ConnectionPoints>()!, "Far");
        Play();
        Seconds(0.5f); // up to speed
        float turned = MachineTests.Turned(_f, spinner.Hinge!, (int)MathF.Round(360f / 250f * 60f));
        Assert.InRange(MathF.Abs(turned), 340f, 380f);
    }

    [Fact]
    public void A_decoupler_fires_once_and_pushes_itself_away_along_its_negative_x()
    {
        var decoupler = OnBase("Decoupler");
        var payload = _f.Attach("Cube", decoupler.Get<ConnectionPoints>()!, "Far");
        Play();
        var own = decoupler.Get<ConnectionPoints>()!;
        Assert.Equal(2, own.listFixedJoints.Count(j => j.IsAlive()));
        Assert.Equal(_base!.Get<Rigidbody>(), decoupler.Get<FixedJoint>()!.ConnectedBody);
        _f.Hold(TypeControl.btnUse_2);
        _f.Frames(1);
        // The joint to the base is gone; the one holding the payload stays.
        Assert.Single(own.listFixedJoints, j => j.IsAlive());
        Assert.Equal(payload.Get<Rigidbody>(), decoupler.Get<FixedJoint>()!.ConnectedBody);
        Assert.False(decoupler.Enabled);
        Seconds(0.3f);
        Assert.True(decoupler.Get<Rigidbody>()!.Velocity.X < -0.5f);
        // Another press does nothing until play restarts.
        _f.Hold(TypeControl.btnUse_2, false);
        _f.Frames(2);
        _f.Hold(TypeControl.btnUse_2);
        _f.Frames(2);
        Assert.Single(own.listFixedJoints, j => j.IsAlive());
        Assert.Equal(0, _f.Building.jointsBroken);

        _f.Building.ReturnToBuilding();
        _f.Frames(2);
        Assert.True(decoupler.Enabled);
        Assert.False(decoupler.IsWorking);
    }

    /// <summary>A free body on a layer the grabber takes, floating where its claws reach.</summary>
    private Rigidbody Loose(int layer, float x = -2.25f)
    {
        var obj = new SceneObject("Loose") { Layer = layer };
        obj.Transform.Position = new Vector3(x, 6f, 0f);
        obj.Add<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        var body = obj.Add<Rigidbody>();
        body.Mass = 0.5f;
        body.UseGravity = false;
        return body;
    }

    [Fact]
    public void A_grabber_takes_hold_while_held_lets_go_on_the_next_press_and_waits_a_second()
    {
        var grabber = OnBase("Grabber");
        Play();
        // Nothing within reach: a held press grabs nothing...
        _f.Hold(TypeControl.btnUse_3);
        _f.Frames(10);
        Assert.Null(grabber.Hold);
        // ...until a body comes within reach while it is still held.
        var loose = Loose(14);
        _f.Frames(3);
        Assert.Equal(loose, grabber.Hold!.ConnectedBody);
        _f.Hold(TypeControl.btnUse_3, false);
        Seconds(1.2f);
        Assert.NotNull(grabber.Hold);
        // The next press releases.
        _f.Hold(TypeControl.btnUse_3);
        _f.Frames(2);
        Assert.Null(grabber.Hold);
        _f.Hold(TypeControl.btnUse_3, false);
        _f.Frames(2);
        // A new press within a second of the release grabs nothing, a press after it does.
        _f.Hold(TypeControl.btnUse_3);
        Seconds(0.5f);
        Assert.Null(grabber.Hold);
        _f.Hold(TypeControl.btnUse_3, false);
        _f.Frames(2);
        Seconds(0.6f);
        _f.Hold(TypeControl.btnUse_3);
        _f.Frames(3);
        Assert.NotNull(grabber.Hold);
    }

    [Theory]
    [InlineData(9, true)]
    [InlineData(14, true)]
    [InlineData(0, false)]
    [InlineData(4, false)]
    public void A_grabber_takes_only_blocks_and_loose_objects(int layer, bool grabbed)
    {
        var grabber = OnBase("Grabber", m => m.autoGrabber = true);
        Play();
        Loose(layer);
        _f.Frames(3);
        Assert.Equal(grabbed, grabber.Hold != null);
    }

    [Fact]
    public void A_grabber_lets_go_of_a_body_whose_collider_is_switched_off_once_its_lock_has_passed()
    {
        var grabber = OnBase("Grabber", m => m.autoGrabber = true);
        Play();
        var loose = Loose(9);
        _f.Frames(3);
        Assert.NotNull(grabber.Hold);
        loose.Get<Collider>()!.Enabled = false;
        Seconds(0.5f);
        Assert.NotNull(grabber.Hold);
        Seconds(0.7f);
        Assert.Null(grabber.Hold);
    }

    /// <summary>Two cubes one above the other, 1 apart, with a spring (or brace) end on each facing face, paired.</summary>
    private (T First, T Second, ConnectionPoints Lower) Link<T>(string end) where T : LinkEnd
    {
        _base = _f.Place("Cube", new Vector3(0f, 6f, 0f));
        var lower = _f.Place("Cube", new Vector3(0f, 4f, 0f));
        var first = _f.Attach(end, _base, "Bottom").Get<T>()!;
        var second = _f.Attach(end, lower, "Top").Get<T>()!;
        Transform? waiting = null;
        LinkEnd.Pair(first, ref waiting);
        LinkEnd.Pair(second, ref waiting);
        Assert.Null(waiting);
        return (first, second, lower);
    }

    [Fact]
    public void A_spring_link_holds_at_its_drawn_length_pulls_tight_on_its_input_and_lets_back()
    {
        var (first, second, lower) = Link<Spring>("SpringEnd");
        first.Get<MechanicalControl>()!.factor = 2f;
        _f.Frames(1);
        Assert.True(first.spring!.Object.ActiveSelf);
        Assert.Equal(1f, first.dist, 3);
        Play();
        Seconds(0.5f);
        var joint = first.sJoint!;
        Assert.Equal(20f, joint.Spring);
        Assert.Equal(1f, joint.MinDistance, 3);
        Assert.Equal(_base!.Get<Rigidbody>(), joint.Get<Rigidbody>());
        Assert.Equal(lower.Get<Rigidbody>(), joint.ConnectedBody);

        _f.Hold(TypeControl.btnUse_4);
        _f.Frames(2);
        Assert.Equal(101f, joint.Spring);
        Assert.Equal(0.1f, joint.MinDistance, 4);
        // Drawn up toward the base (it swings on the spring, so its highest point counts).
        float top = float.MinValue;
        for (int i = 0; i < 120; i++)
        {
            _f.Frames(1);
            top = MathF.Max(top, lower.Transform.Position.Y);
        }
        Assert.True(top > 4.5f, $"lower cube rose to {top}");

        _f.Hold(TypeControl.btnUse_4, false);
        _f.Frames(2);
        Assert.Equal(20f, joint.Spring);
        Assert.Equal(1f, joint.MinDistance, 3);

        _f.Building.ReturnToBuilding();
        _f.Frames(2);
        Assert.False(joint.IsAlive());
        Assert.Null(second.fixedJoint);
    }

    [Fact]
    public void A_brace_holds_the_two_blocks_together_and_goes_when_play_stops()
    {
        var (first, _, lower) = Link<Brace>("BraceEnd");
        _f.Frames(1);
        Assert.True(first.line!.Object.ActiveSelf);
        // From the tip of one mount to the tip of the other: 1 between the faces, less the two 0.2 mounts.
        Assert.Equal(0.6f, first.line.LocalScale.Z, 3);
        Play();
        Seconds(2f);
        Assert.NotNull(first.fJoint);
        // Without the brace the lower cube would have fallen about 20 m by now.
        Assert.InRange(lower.Transform.Position.Y, 3.9f, 4.1f);
        _f.Building.ReturnToBuilding();
        _f.Frames(2);
        Assert.Null(first.fJoint);
    }

    [Theory]
    [InlineData("SpringEnd", true)]
    [InlineData("SpringEnd", false)]
    [InlineData("BraceEnd", true)]
    [InlineData("BraceEnd", false)]
    public void Deleting_either_end_of_a_link_deletes_the_other(string end, bool deleteFirst)
    {
        var (first, second, _) = end == "SpringEnd" ? Ends(Link<Spring>(end)) : Ends(Link<Brace>(end));
        SceneObject.Destroy((deleteFirst ? first : second).Object);
        _f.Frames(2);
        Assert.False(first.IsAlive());
        Assert.False(second.IsAlive());
    }

    private static (LinkEnd, LinkEnd, ConnectionPoints) Ends<T>((T, T, ConnectionPoints) link) where T : LinkEnd => link;

    [Theory]
    [InlineData("SpringEnd")]
    [InlineData("BraceEnd")]
    public void An_unpaired_end_drops_out_when_play_starts(string end)
    {
        _base = _f.Place("Cube", new Vector3(0f, 6f, 0f));
        var lone = _f.Attach(end, _base, "Bottom");
        lone.Get<LinkEnd>()!.SetFirtsPoint = true;
        Play();
        Assert.False(lone.IsAlive());
    }
}
