using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game.Tests.Play;

/// <summary>The weapon blocks in play, on the game scene's physics: each on a base cube high in the air.</summary>
public sealed class WeaponTests : IDisposable
{
    private readonly PlayFixture _f = new();

    public void Dispose() => _f.Dispose();

    private ConnectionPoints? _base;

    /// <summary>A base cube in the air with a weapon on its back face (pointing along -X).</summary>
    private WeaponryControl OnBase(string name, Action<WeaponryControl>? setup = null, float height = 6f)
    {
        _base = _f.Place("ArmourCube", new Vector3(0f, height, 0f));
        var w = _f.Attach(name, _base, "Back").Get<WeaponryControl>()!;
        setup?.Invoke(w);
        return w;
    }

    /// <summary>Presses play and waits until the vehicle is released; with <paramref name="hold"/> the base is then held still.</summary>
    private void Play(bool hold = true)
    {
        _f.StartPlay();
        _f.Frames(32);
        if (hold) _base!.Get<Rigidbody>()!.IsKinematic = true;
    }

    private void Seconds(float s) => _f.Frames((int)MathF.Round(s * 60f));

    private IEnumerable<SceneObject> Named(string name) => _f.Runtime.Objects.Where(o => o.Name == name && o.ActiveSelf && !o.Destroyed);

    [Fact]
    public void A_cannon_with_one_shot_fires_once_per_play_with_recoil()
    {
        var cannon = OnBase("Cannon");
        Play(hold: false);
        var body = cannon.Get<Rigidbody>()!;
        float before = body.Velocity.X;
        _f.Hold(TypeControl.btnUse_1);
        _f.Frames(2);
        Assert.Equal(0, cannon.ShotsLeft);
        var ball = Assert.Single(Named("shell"));
        // The ball leaves along the muzzle (-X); the vehicle is kicked back the other way.
        Assert.True(ball.Get<Rigidbody>()!.Velocity.X < -10f, $"ball {ball.Get<Rigidbody>()!.Velocity}");
        // Impulse 4 on the cannon and its base, 4.5 kg together: about 0.9 m/s back.
        Assert.True(body.Velocity.X > before + 0.6f, $"recoil {before} -> {body.Velocity.X}");
        // The shot shows at the muzzle: a flash of fire and a puff of smoke.
        var muzzle = cannon.pointSpawnBullet!.Object.GetAllInChildren<ParticleEmitter>();
        Assert.Equal(["Flash", "Puff"], muzzle.Where(e => e.Count > 0).Select(e => e.Object.Name).Order());
        Seconds(1f);
        Assert.Single(Named("shell"));
        // Play again: one more shot.
        _f.Hold(TypeControl.btnUse_1, false);
        _f.Building.ReturnToBuilding();
        Play(hold: false);
        Assert.Equal(1, cannon.ShotsLeft);
        _f.Hold(TypeControl.btnUse_1);
        _f.Frames(2);
        Assert.Equal(0, cannon.ShotsLeft);
        Assert.Equal(2, Named("shell").Count());
    }

    [Fact]
    public void A_crossbow_at_fire_rate_4_fires_at_most_every_quarter_second_until_its_shots_are_used()
    {
        var bow = OnBase("Crossbow", w => { w.fireRate = 4f; w.shots = 5; });
        Play();
        var loaded = bow.pointSpawnBullet!.Object;
        _f.Hold(TypeControl.btnUse_1);
        var times = new List<float>();
        int last = 5;
        for (int i = 0; i < 180; i++)
        {
            _f.Frames(1);
            if (bow.ShotsLeft == last) continue;
            last = bow.ShotsLeft;
            times.Add(Time.Elapsed);
            Assert.False(loaded.ActiveSelf); // hidden at each shot
        }
        Assert.Equal(5, times.Count);
        Assert.Equal(0, bow.ShotsLeft);
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 0.249f, 0.25f + 0.021f);
        Assert.Equal(5, Named("bolt").Count());
    }

    [Fact]
    public void A_flame_burns_its_time_at_most_and_lights_every_burnable_body_in_its_box()
    {
        var flame = OnBase("FlameThrower", w => w.timeAction = 2f);
        Play();
        var (centre, half, _) = flame.FireBox;
        // Two wooden cubes and a steel one standing loose inside the box, one wooden cube well outside it.
        var inside = new[] { Loose("Cube", centre + new Vector3(-half.X * 0.5f, 0f, 0f)), Loose("Cube", centre + new Vector3(half.X * 0.5f, 0f, 0f)) };
        var steel = Loose("ArmourCube", centre + new Vector3(0f, 0f, 1.2f));
        var outside = Loose("Cube", centre + new Vector3(0f, 0f, 4f));
        _f.Hold(TypeControl.btnUse_1);
        _f.Frames(3);
        Assert.All(inside, c => Assert.True(c.Get<Burning>()!.IsBurning));
        Assert.Null(steel.Get<Burning>());
        Assert.False(outside.Get<Burning>()!.IsBurning);
        Assert.Equal(WeaponryControl.FlameEmission, flame.fire[0].Rate);
        Seconds(2.2f);
        Assert.True(flame.TimeLeft <= 0f);
        Assert.Equal(0f, flame.fire[0].Rate);
        // Out of burning time: a fresh burnable body in the box stays cold.
        var late = Loose("Cube", centre);
        _f.Frames(3);
        Assert.False(late.Get<Burning>()!.IsBurning);
    }

    [Fact]
    public void A_bomb_in_the_flame_goes_off_although_the_flame_sets_it_off_again_every_step()
    {
        var flame = OnBase("FlameThrower");
        Play();
        var bomb = Assets.Load<Template>("MapObjects/Bomb")!.Instantiate(flame.FireBox.Centre - new Vector3(0f, 0.5f, 0f), Quaternion.Identity).Get<Bomb>()!;
        _f.Hold(TypeControl.btnUse_1);
        _f.Frames(4);
        Assert.True(bomb.HasExploded);
    }

    [Fact]
    public void An_on_off_drill_latches_forward_on_one_press_lets_go_on_the_next_and_runs_while_held()
    {
        var drill = OnBase("Drill", w => w.modeOnOff = true);
        Play();
        Assert.NotNull(drill.Hinge);
        _f.Hold(TypeControl.btnUse_1);
        _f.Frames(2);
        _f.Hold(TypeControl.btnUse_1, false);
        _f.Frames(2);
        Assert.Equal(1f, drill.InputResult);
        _f.Hold(TypeControl.btnUse_1);
        _f.Frames(2);
        _f.Hold(TypeControl.btnUse_1, false);
        _f.Frames(2);
        Assert.Equal(0f, drill.InputResult);
        // Nothing latched: a held back button still turns it back.
        _f.Hold(TypeControl.btnUse_2);
        _f.Frames(2);
        Assert.Equal(-1f, drill.InputResult);
        Assert.Equal(-drill.force * drill.factor, drill.Hinge!.Motor.TargetVelocity, 3);
    }

    [Fact]
    public void A_spent_rocket_is_whole_and_ready_again_after_play_stops()
    {
        var rocket = OnBase("Rocket", w => w.timeAction = 0.3f);
        Play();
        _f.Hold(TypeControl.btnUse_1);
        Seconds(0.6f);
        Assert.True(rocket.Exploded);
        Assert.False(rocket.Get<MeshRenderer>()!.Enabled);
        _f.Hold(TypeControl.btnUse_1, false);
        _f.Building.ReturnToBuilding();
        Assert.False(rocket.Exploded);
        Assert.True(rocket.Get<MeshRenderer>()!.Enabled);
        Assert.True(rocket.Get<Collider>()!.Enabled);
        Play();
        Assert.False(rocket.Launched);
        Assert.Equal(0.3f, rocket.TimeLeft);
    }

    /// <summary>A block from its template standing loose (not part of the vehicle), held in place.</summary>
    private SceneObject Loose(string name, Vector3 at)
    {
        var obj = Assets.Load<Template>("Blocks/" + name)!.Instantiate(at, Quaternion.Identity);
        obj.Name = "Loose" + name;
        _f.Frames(1);
        var body = obj.Get<Rigidbody>() ?? obj.Add<Rigidbody>();
        body.IsKinematic = true;
        return obj;
    }

    [Fact]
    public void A_rocket_pressed_once_flies_its_flight_time_under_ten_times_its_force_and_then_explodes()
    {
        var rocket = OnBase("Rocket", w => { w.timeAction = 1f; w.force = 1f; });
        Play();
        var body = rocket.Get<Rigidbody>()!;
        var start = rocket.Transform.Position;
        _f.Hold(TypeControl.btnUse_1);
        _f.Frames(2);
        _f.Hold(TypeControl.btnUse_1, false);
        Assert.True(rocket.Launched);
        Seconds(0.5f);
        // Thrust force × 10 = 10 along its +Z axis on a body of mass 0.5: 20 m/s² along Z.
        float expected = 10f / body.Mass * (1f - rocket.TimeLeft);
        Assert.InRange(body.Velocity.Z, expected * 0.85f, expected * 1.1f);
        Assert.False(rocket.Exploded);
        Seconds(0.6f);
        Assert.True(rocket.Exploded);
        Assert.True(body.IsKinematic);
        Assert.True(rocket.Transform.Position.Z - start.Z > 5f, $"flew {rocket.Transform.Position.Z - start.Z}");
    }

    [Theory]
    [InlineData("Rocket", 2f, true)]
    [InlineData("Rocket", 3.5f, false)]
    [InlineData("Grenade", 2f, true)]
    public void A_blast_pushes_loose_bodies_within_3(string name, float distance, bool pushed)
    {
        var weapon = OnBase(name);
        Play();
        var at = weapon.Transform.Position + new Vector3(0f, 0f, distance);
        var ball = Assets.Load<Template>(WeaponryControl.CannonballPath)!.Instantiate(at, Quaternion.Identity);
        var body = ball.Get<Rigidbody>()!;
        body.UseGravity = false;
        _f.Frames(1);
        // Damage sets a rocket or grenade off where it stands.
        weapon.Get<ConnectionPoints>()!.DamageBlock(1);
        Assert.True(weapon.Exploded);
        _f.Frames(2);
        if (pushed) Assert.True(body.Velocity.Z > 0.3f, $"{body.Velocity}");
        else Assert.Equal(0f, body.Velocity.Length(), 3);
    }

    [Fact]
    public void A_bolt_sticks_in_the_block_it_strikes_and_costs_it_one_health_and_a_bolt_sets_a_bomb_off()
    {
        var bow = OnBase("Crossbow");
        var bowAt = bow.pointSpawnBullet!.Position;
        // A wooden target cube 5 ahead of the muzzle, and a bomb 5 ahead of a second crossbow below.
        var target = _f.Place("Cube", bowAt + new Vector3(-5f, -0.13f, 0f) + new Vector3(0.5f, 0f, 0f));
        var bomb = Assets.Load<Template>("MapObjects/Bomb")!.Instantiate(new Vector3(bowAt.X - 5f, MapScene.GroundTop, 6f), Quaternion.Identity).Get<Bomb>()!;
        var low = _f.Place("ArmourCube", new Vector3(0f, MapScene.GroundTop + 0.5f, 6f));
        var bow2 = _f.Attach("Crossbow", low, "Back").Get<WeaponryControl>()!;
        Play();
        target.Get<Rigidbody>()!.IsKinematic = true;
        low.Get<Rigidbody>()!.IsKinematic = true;
        _f.Hold(TypeControl.btnUse_1);
        _f.Frames(2);
        _f.Hold(TypeControl.btnUse_1, false);
        Seconds(1f);
        var bolts = _f.Runtime.Objects.Where(o => o.Name == "bolt" && !o.Destroyed).Select(o => o.Get<Arrow>()!).ToList();
        Assert.Equal(2, bolts.Count);
        var stuck = Assert.Single(bolts, b => b.Object.ActiveSelf);
        Assert.True(stuck.shot);
        Assert.Same(target.Transform, stuck.Transform.Parent);
        Assert.Equal(target.HealthTemp - 1, target.Health);
        Assert.True(bomb.HasExploded);
        Assert.Same(bomb.Object, bolts.Single(b => !b.Object.ActiveSelf).StruckObject);
        Assert.Equal((bow.shots - 1, bow2.shots - 1), (bow.ShotsLeft, bow2.ShotsLeft));
    }
}
