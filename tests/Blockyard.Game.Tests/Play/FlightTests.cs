using System.Numerics;
using Blockyard.Engine;
using Blockyard.Game.Tests.Interface;

namespace Blockyard.Game.Tests.Play;

/// <summary>Each flight block's own physics, measured on a lone block in play.</summary>
public sealed class FlightTests : IDisposable
{
    private readonly RecordingAudio _audio = new();
    private readonly PlayFixture _f;

    public FlightTests() => _f = new PlayFixture(_audio);

    public void Dispose() => _f.Dispose();

    /// <summary>A lone flight block high above the ground, in play, without gravity so only its own forces act.</summary>
    private (FlyingControl Flight, Rigidbody Body) Alone(string name, Quaternion? rotation = null, Action<FlyingControl>? setup = null)
    {
        Physics.Gravity = Vector3.Zero;
        _f.Place("Cabin", new Vector3(0f, 0.12f, -20f));
        var block = _f.Place(name, new Vector3(0f, 10f, 0f), rotation);
        var flight = block.Get<FlyingControl>()!;
        setup?.Invoke(flight);
        _f.StartPlay();
        _f.Frames(40);
        var body = block.Get<Rigidbody>()!;
        Assert.False(body.IsKinematic);
        Assert.True(flight.IsWorking);
        return (flight, body);
    }

    private void Steps(int n) => _f.Frames(n);

    /// <summary>Records a body's velocity and spin before every physics step.</summary>
    private sealed class StepProbe : Component
    {
        public Rigidbody? Body;
        public readonly List<(Vector3 V, Vector3 W)> Seen = new();

        protected internal override void FixedUpdate()
        {
            if (Body != null) Seen.Add((Body.Velocity, Body.AngularVelocity));
        }

        /// <summary>The velocity change of the last step.</summary>
        public Vector3 LastChange => Seen[^1].V - Seen[^2].V;
    }

    private StepProbe Probe(Rigidbody body)
    {
        var probe = body.Object.Add<StepProbe>();
        probe.Body = body;
        return probe;
    }

    private static float Dt => Time.FixedDelta;

    [Theory]
    [InlineData(1f, false)]
    [InlineData(0.5f, false)]
    [InlineData(1.25f, true)]
    public void A_held_rotor_pulls_73_times_its_factor_along_its_axis_whatever_its_mass(float factor, bool revers)
    {
        var (flight, body) = Alone("Rotor", setup: r =>
        {
            r.factor = factor;
            r.revers = revers;
            r.takeOff = TypeControl.btnUse_1;
        });
        body.Mass = 3f;
        var probe = Probe(body);
        _f.Hold(TypeControl.btnUse_1);
        Steps(5);
        var perStep = probe.LastChange / Dt;
        // The rotor's own x axis points along world x here; without revers it pulls toward -x.
        Assert.Equal(revers ? 73f * factor : -73f * factor, perStep.X, 0.01f * 73f * factor);
        Assert.True(MathF.Abs(perStep.Y) + MathF.Abs(perStep.Z) < 0.01f, $"pull {perStep}");
        Assert.True(flight.InputRot == 1f);
        // It spins about that axis too, the same way round as it pulls.
        Assert.True(MathF.Sign(body.AngularVelocity.X) == (revers ? 1 : -1), $"spin {body.AngularVelocity}");
    }

    [Fact]
    public void A_released_rotor_stops_pulling_at_once_spins_on_as_it_runs_down_then_is_braked()
    {
        var (flight, body) = Alone("Rotor", setup: r => r.takeOff = TypeControl.btnUse_1);
        _f.Hold(TypeControl.btnUse_1);
        Steps(90);
        Assert.True(flight.CurRate > 0.99f);
        float spinning = body.AngularVelocity.Length();
        Assert.InRange(spinning, 14f, 15.01f);
        var probe = Probe(body);
        _f.Hold(TypeControl.btnUse_1, false);
        // The input is read once a frame; the step after that frame no longer pulls.
        Steps(5);
        Assert.True(probe.LastChange.Length() < 1e-3f, $"no pull once the input is let go: {probe.LastChange}");
        // Still running down: the spin torque goes on, nothing brakes it.
        Assert.True(flight.CurRate > 0.1f);
        Assert.Equal(0f, body.AngularDrag);
        while (flight.CurRate > 0.1f) Steps(1);
        Steps(2);
        Assert.Equal(5f, body.AngularDrag);
        for (int i = 0; i < 600 && body.AngularVelocity.Length() > 0.1f; i++) Steps(1);
        Assert.True(body.AngularVelocity.Length() <= 0.1f, $"still spinning {body.AngularVelocity}");
        Steps(2);
        Assert.Equal(0.1f, body.AngularDrag);
    }

    [Fact]
    public void An_automatic_rotor_runs_up_with_no_input_and_in_another_control_set()
    {
        var (flight, body) = Alone("Rotor", setup: r =>
        {
            r.autoRotation = true;
            r.idControl = IdControl._2;
        });
        Steps(60);
        Assert.True(flight.CurRate > 0.99f);
        var v = body.Velocity;
        Steps(5);
        Assert.True(body.Velocity.X < v.X - 1f, $"pulls without input: {v} then {body.Velocity}");
    }

    [Theory]
    [InlineData(IdControl._2, TypeControl.btnUse_1)]
    [InlineData(IdControl._1, TypeControl.None)]
    public void A_rotor_of_another_control_set_or_without_a_binding_stays_idle(IdControl set, TypeControl binding)
    {
        var (flight, body) = Alone("Rotor", setup: r =>
        {
            r.idControl = set;
            r.takeOff = binding;
        });
        _f.Hold(TypeControl.btnUse_1);
        Steps(30);
        Assert.Equal(0f, flight.InputRot);
        Assert.Equal(0f, flight.CurRate);
        Assert.True(body.Velocity.Length() < 1e-3f, $"moved {body.Velocity}");
    }

    [Fact]
    public void A_rotor_in_on_off_mode_latches_on_one_press_and_off_the_next()
    {
        var (flight, _) = Alone("Rotor", setup: r =>
        {
            r.modeOn = true;
            r.takeOff = TypeControl.btnUse_1;
        });
        _f.Hold(TypeControl.btnUse_1);
        Steps(2);
        _f.Hold(TypeControl.btnUse_1, false);
        Steps(30);
        Assert.Equal(1f, flight.InputRot);
        _f.Hold(TypeControl.btnUse_1);
        Steps(2);
        _f.Hold(TypeControl.btnUse_1, false);
        Steps(2);
        Assert.Equal(0f, flight.InputRot);
    }

    /// <summary>The wing lies with its z axis along world y (turned 90 degrees about x).</summary>
    [Theory]
    // local direction of motion at speed 2, the force expected along the wing's own z
    [InlineData(0f, 0f, 2f, -1f)]
    [InlineData(0f, 0f, -2f, 1f)]
    [InlineData(2f, 0f, 0f, 0f)]
    [InlineData(0f, 2f, 0f, 0f)]
    public void A_wing_pushes_back_only_against_motion_along_its_own_z(float x, float y, float z, float expected)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        var (_, body) = Alone("WingSmall", turn);
        var v = Vector3.Transform(new Vector3(x, y, z), turn);
        body.Velocity = v;
        body.AngularVelocity = Vector3.Zero;
        var probe = Probe(body);
        Steps(3);
        var force = Vector3.Transform(probe.LastChange, Quaternion.Inverse(body.Rotation)) * body.Mass / Dt;
        Assert.Equal(0f, force.X, 1e-3f);
        Assert.Equal(0f, force.Y, 1e-3f);
        // The push slows the wing a little each step; at speed 2 it is 1 within that.
        Assert.Equal(expected, force.Z, 0.02f);
    }

    [Fact]
    public void A_balloon_with_factor_1_5_is_pushed_up_by_15_every_step()
    {
        var (_, body) = Alone("Balloon", setup: b => b.factor = 1.5f);
        Assert.Equal(1f, body.Drag);
        var probe = Probe(body);
        Steps(4);
        var (v0, v1) = (probe.Seen[^2].V, probe.Seen[^1].V);
        // Drag 1 takes v / (1 + step) off each step: what is left is the lift.
        float lift = (v1.Y * (1f + Dt) - v0.Y) * body.Mass / Dt;
        Assert.Equal(15f, lift, 0.3f);
        Assert.Equal(0f, v1.X, 1e-4f);
        Assert.Equal(0f, v1.Z, 1e-4f);
    }

    [Fact]
    public void A_balloon_rises_on_its_rope_to_the_block_it_sits_on_and_the_rope_is_drawn_to_there()
    {
        Physics.Gravity = new Vector3(0f, -9.81f, 0f);
        var cabin = _f.Place("Cabin", new Vector3(0f, 0.12f, 0f));
        var balloon = _f.Attach("Balloon", cabin, "Top").Get<FlyingControl>()!;
        balloon.ropeLength = 2f;
        _f.StartPlay();
        _f.Frames(40);
        Assert.NotNull(balloon.Rope);
        Assert.Same(cabin.Transform, balloon.AttachmentPoint);
        _f.Frames(180);
        var tie = cabin.Transform.TransformPoint(new Vector3(0f, 0.5f, 0f));
        var rope = balloon.balloonRope!;
        Assert.True(rope.Object.ActiveInHierarchy);
        float length = Vector3.Distance(rope.Position, tie);
        Assert.InRange(length, 1.9f, 2.6f);
        Assert.Equal(length, rope.LocalScale.Z, 1e-3f);
        Assert.True(Vector3.Distance(rope.TransformPoint(new Vector3(0f, 0f, 1f)), tie) < 0.05f, "the rope ends where it is tied");
        Assert.True(rope.Position.Y > tie.Y + 1.8f, $"the balloon floats above: {rope.Position}");

        _f.Building.ReturnToBuilding();
        _f.Frames(2);
        Assert.False(rope.Object.ActiveSelf);
        Assert.Null(balloon.AttachmentPoint);
    }

    [Fact]
    public void A_balloon_without_a_rope_still_rises_with_drag_1()
    {
        var (flight, body) = Alone("Balloon");
        Assert.Null(flight.Rope);
        Assert.False(flight.balloonRope!.Object.ActiveSelf);
        Steps(10);
        Assert.True(body.Velocity.Y > 0.5f);
        Assert.Equal(1f, body.Drag);
    }

    [Fact]
    public void Damaging_a_working_balloon_bursts_it_with_its_sound_and_while_building_it_is_ignored()
    {
        _f.Ui.audioAction = new SceneObject("Sounds").Add<AudioSource>();
        var block = _f.Place("Balloon", new Vector3(0f, 10f, 0f));
        var balloon = block.Get<FlyingControl>()!;
        _f.Frames(2);
        balloon.ExplosionBurst();
        Assert.True(block.Object.ActiveSelf);
        Assert.Empty(_audio.Played);

        _f.StartPlay();
        _f.Frames(40);
        balloon.ExplosionBurst();
        Assert.False(block.Object.ActiveSelf);
        Assert.False(balloon.IsWorking);
        Assert.Same(block.sndWorkBlock[0], Assert.Single(_audio.Played));
        balloon.ExplosionBurst();
        Assert.Single(_audio.Played);

        // Back to building, the balloon is part of the vehicle again, where it was built, and flies next time.
        _f.Building.ReturnToBuilding();
        _f.Frames(2);
        Assert.True(block.Object.ActiveSelf);
        Assert.True(Vector3.Distance(block.Transform.Position, new Vector3(0f, 10f, 0f)) < 1e-3f);
        _f.StartPlay();
        _f.Frames(40);
        Assert.True(balloon.IsWorking);
    }

    [Theory]
    [InlineData("WingSmall")]
    [InlineData("Rotor")]
    [InlineData("Ballast")]
    public void Other_flight_blocks_take_no_notice_of_a_burst(string name)
    {
        var (_, body) = Alone(name);
        body.Object.Get<FlyingControl>()!.ExplosionBurst();
        Assert.True(body.Object.ActiveSelf);
        Assert.True(body.Object.Get<FlyingControl>()!.IsWorking);
    }

    [Fact]
    public void Ballast_with_factor_0_2_weighs_0_2_in_play()
    {
        var (_, body) = Alone("Ballast", setup: b => b.factor = 0.2f);
        Assert.Equal(0.2f, body.Mass);
        Physics.Gravity = new Vector3(0f, -9.81f, 0f);
        var probe = Probe(body);
        Steps(4);
        Assert.Equal(-9.81f * Dt, probe.LastChange.Y, 1e-3f);
    }

    /// <summary>The sign of a propeller's thrust comes from the way it faces, not from where the vehicle stands.</summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, -3f)]
    [InlineData(5f, 6f)]
    public void A_propellers_thrust_sign_does_not_depend_on_where_it_is_built(float x, float z)
    {
        var block = _f.Place("Propeller", new Vector3(x, 1f, z), Quaternion.CreateFromYawPitchRoll(MathF.PI / 2f, 0f, 0f));
        var prop = block.Get<FlyingControl>()!;
        _f.Frames(2);
        Assert.Equal(prop.factor, prop.FactorTemp);
    }

    [Fact]
    public void A_spinning_propeller_pushes_along_its_spin_by_its_factor()
    {
        var (flight, body) = Alone("Propeller");
        body.AngularVelocity = new Vector3(4f, 0f, 0f);
        var probe = Probe(body);
        Steps(4);
        var force = probe.LastChange * body.Mass / Dt;
        Assert.Equal(4f * flight.factor, force.X, 0.02f * MathF.Abs(4f * flight.factor));
    }
}

/// <summary>A wing welded into a frame, with the frame's welds merged into one body and block by block.</summary>
public sealed class WeldedWingTests
{
    /// <summary>
    /// A wing welded at the far end of a beam on the cabin's right, the whole frame rising at 2: the wing's push
    /// acts at its own place, so it turns the frame (clockwise seen from the front), as much with the welds merged
    /// into one body as block by block.
    /// </summary>
    [Fact]
    public void A_wing_welded_off_the_centre_turns_its_frame_as_block_by_block()
    {
        float Spin(bool merged)
        {
            using var f = new PlayFixture();
            Physics.Gravity = Vector3.Zero;
            f.Runtime.Physics.MergeWelds = merged;
            var cabin = f.Place("Cabin", new Vector3(0f, 10f, 0f));
            var beam = f.Attach("Beam2", cabin, "Right");
            var back = beam.pointsConnect!.Find("Back")!;
            var wing = f.Place("WingSmall", back.Position, back.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f));
            Assert.True(MathF.Abs(wing.Transform.Forward.Y) > 0.99f, "the wing lies flat");
            f.StartPlay();
            f.Frames(40);
            foreach (var b in f.Building.listBlocks) b.Get<Rigidbody>()!.Velocity = new Vector3(0f, 2f, 0f);
            f.Frames(30);
            return cabin.Get<Rigidbody>()!.AngularVelocity.Z;
        }

        float grouped = Spin(true), apart = Spin(false);
        Assert.True(apart < -0.05f, $"block by block it turns {apart}");
        Assert.InRange(grouped, apart * 1.15f, apart * 0.85f);
    }
}
