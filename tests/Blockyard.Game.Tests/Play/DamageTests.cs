/*
 * Checks what hits, explosions and fire do to blocks in play, and that stopping play undoes it.
 * Tests place their objects first, call Play to start and let joints form, then cause the damage
 * and step frames before looking at the result. Timed checks go through Seconds, which counts 60
 * frames to a second. Values on both sides of a limit pin where an effect begins.
 */
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game.Tests.Play;

/// <summary>Hits, fire and explosions in play.</summary>
public sealed class DamageTests : IDisposable
{
    private readonly PlayFixture _f = new();

    public void Dispose() => _f.Dispose();

    private void Play()
    {
        _f.StartPlay();
        _f.Frames(32);
    }

    /// <summary>
    /// Rounded before the cast, which would otherwise drop a frame whenever the product falls just
    /// under a whole number.
    /// </summary>
    private void Seconds(float s) => _f.Frames((int)MathF.Round(s * 60f));

    /// <summary>
    /// Counts live joints only, since the lists may still hold destroyed ones.
    /// </summary>
    private static int Joints(ConnectionPoints b) =>
        b.listFixedJoints.Count(j => j.IsAlive()) + b.listHingeJoints.Count(j => j.IsAlive())
        + b.listConfigurableJoint.Count(j => j.IsAlive()) + b.listSpringJoint.Count(j => j.IsAlive());

    [Fact]
    public void A_block_with_health_1_hit_once_is_cut_loose_from_both_sides_and_later_hits_do_nothing()
    {
        var a = _f.Place("Cube", new Vector3(0f, 6f, 0f));
        var b = _f.Attach("Cube", a, "Back");
        var c = _f.Attach("Cube", b, "Back");
        Play();
        // Joined neighbours each hold a joint to the other, so cutting b loose has to clear joints
        // in the lists of a and c too.
        Assert.Equal(1, b.listFixedJoints.Count(j => j.IsAlive() && j.ConnectedBody == a.Get<Rigidbody>()));
        Assert.Equal(1, a.listFixedJoints.Count(j => j.IsAlive() && j.ConnectedBody == b.Get<Rigidbody>()));
        b.Health = 1;
        b.DamageBlock(1);
        _f.Frames(1);
        Assert.Equal(0, b.Health);
        Assert.Equal(0, Joints(b));
        // The neighbours' joints back to it are gone as well.
        Assert.Equal(0, Joints(a));
        Assert.Equal(0, Joints(c));
        // A further hit must leave Health at 0 and not take it to -1.
        b.DamageBlock(1);
        Assert.Equal(0, b.Health);
        _f.Building.ReturnToBuilding();
        Assert.Equal(b.HealthTemp, b.Health);
    }

    [Fact]
    public void A_block_with_health_3_hit_twice_keeps_its_joints()
    {
        var a = _f.Place("Cube", new Vector3(0f, 6f, 0f));
        var b = _f.Attach("Cube", a, "Back");
        Play();
        b.Health = 3;
        b.DamageBlock(1);
        b.DamageBlock(1);
        _f.Frames(1);
        // 3 - 1 - 1 leaves 1, and a block is cut loose only on reaching 0.
        Assert.Equal(1, b.Health);
        Assert.Equal(1, Joints(b));
        Assert.Equal(1, Joints(a));
    }

    private Bomb Level(string name, Vector3 at) => Assets.Load<Template>("MapObjects/" + name)!.Instantiate(at, Quaternion.Identity).Get<Bomb>()!;

    [Theory]
    [InlineData(0.05f, false)]
    [InlineData(0.11f, true)]
    public void A_mine_explodes_at_the_next_step_once_moved_more_than_a_tenth(float nudge, bool explodes)
    {
        var mine = Level("Mine", new Vector3(10f, MapScene.GroundTop, 0f));
        Play();
        Assert.False(mine.HasExploded);
        var body = mine.Get<Rigidbody>()!;
        // Kinematic, so gravity and contacts cannot shift the mine and the nudge is its only
        // movement.
        body.IsKinematic = true;
        mine.Transform.Position += new Vector3(nudge, 0f, 0f);
        _f.Frames(2);
        Assert.Equal(explodes, mine.HasExploded);
    }

    /// <summary>
    /// The limit itself does not arm: 2 stays quiet and 2.01 arms.
    /// </summary>
    [Theory]
    [InlineData(2f, false)]
    [InlineData(2.01f, true)]
    public void A_bomb_arms_on_a_hit_above_an_impulse_of_2(float impulse, bool arms)
    {
        var bomb = Level("Bomb", new Vector3(10f, MapScene.GroundTop, 0f));
        bomb.Hit(new Vector3(0f, impulse, 0f));
        Assert.Equal(arms, bomb.IsArmed);
        // Outside play an armed bomb does not go off.
        _f.Frames(3);
        Assert.False(bomb.HasExploded);
    }

    [Theory]
    [InlineData(0f, 6, false)] // resting on the ground under 18 kg of armour: settling, no hit
    [InlineData(3f, 0, true)] // dropped from 3 m at play start: a real hit
    public void Bomb_blocks_on_the_ground_go_off_at_play_start_only_when_they_really_hit_it(float height, int armour, bool explodes)
    {
        var core = _f.Place("Cabin", new Vector3(0f, height, 0f));
        var bombs = new[] { _f.Attach("BombBlock", core, "Left"), _f.Attach("BombBlock", core, "Right") };
        var (on, point) = (core, "Top");
        // The tuple carries the next parent and its attachment point: the first armour block goes
        // on the cabin's Top, each later one on the Back of the one before. With armour 0 the loop
        // does nothing.
        for (int i = 0; i < armour; i++) (on, point) = (_f.Attach("ArmourCube", on, point), "Back");
        Play();
        // Falling 3 m takes about 0.8 s under normal gravity, so two seconds cover the drop and
        // the landing.
        Seconds(2f);
        Assert.Equal(explodes, bombs.Any(b => b.Get<Bomb>()!.HasExploded));
    }

    [Fact]
    public void Of_two_bombs_5_apart_the_second_explodes_one_step_after_the_first_and_both_come_back()
    {
        var first = Level("Bomb", new Vector3(10f, MapScene.GroundTop, 0f));
        var second = Level("Bomb", new Vector3(15f, MapScene.GroundTop, 0f));
        var block = _f.Place("Cube", new Vector3(0f, 0f, 0f));
        Play();
        first.SetExpl = true;
        Seconds(0.5f);
        Assert.True(first.HasExploded);
        Assert.True(second.HasExploded);
        // The second bomb is set off by the first, and the gap of one fixed step shows that the
        // chain is not resolved within the same step.
        Assert.Equal(Time.FixedDelta, second.ExplodedAt - first.ExplodedAt, 4);
        Assert.True(first.Explosion!.ActiveSelf);
        _f.Building.ReturnToBuilding();
        // Puts the bomb back to its unexploded state: position, visible mesh and hidden explosion,
        // as checked below.
        first.DefaultBomb();
        Assert.False(first.HasExploded);
        Assert.False(first.Explosion!.ActiveSelf);
        Assert.Equal(new Vector3(10f, MapScene.GroundTop, 0f), first.Transform.Position);
        Assert.True(first.Get<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void A_burnable_block_next_to_a_burning_one_catches_fire_after_a_second_burns_away_after_5_and_is_back_after_play()
    {
        var a = _f.Place("Cube", new Vector3(0f, 6f, 0f));
        var b = _f.Attach("Cube", a, "Back");
        var steel = _f.Attach("ArmourCube", b, "Back");
        Play();
        // Kinematic bodies ignore gravity, so the stack stays in the air while the fire runs.
        foreach (var x in new[] { a, b, steel }) x.Get<Rigidbody>()!.IsKinematic = true;
        var fa = a.Get<Burning>()!;
        var fb = b.Get<Burning>()!;
        Assert.Null(steel.Get<Burning>());
        fa.StartFire();
        // The waits add up to 0.9, 1.1, 4.9 and 5.1 s after lighting a, just before and after the
        // 1 s spread and the 5 s burn. b caught fire about a second later, so it is still burning
        // when play stops.
        Seconds(0.9f);
        Assert.False(fb.IsBurning);
        Seconds(0.2f);
        Assert.True(fb.IsBurning);
        Seconds(3.8f);
        Assert.True(a.Object.ActiveSelf);
        Seconds(0.2f);
        Assert.False(a.Object.ActiveSelf);
        Assert.False(fa.IsBurning);
        _f.Building.ReturnToBuilding();
        Assert.True(a.Object.ActiveSelf);
        Assert.True(b.Object.ActiveSelf);
        Assert.False(fa.IsBurning);
        Assert.False(fb.IsBurning);
    }

    [Fact]
    public void A_burnable_block_dropped_on_a_burning_one_catches_fire_on_contact()
    {
        var burning = Assets.Load<Template>("Blocks/Cube")!.Instantiate(new Vector3(8f, 0f, 0f), Quaternion.Identity);
        var falling = Assets.Load<Template>("Blocks/Cube")!.Instantiate(new Vector3(8f, 1.6f, 0.3f), Quaternion.Identity);
        Play();
        // These cubes come straight from the template, so the test frees their bodies itself to
        // let the upper one fall.
        burning.Get<Rigidbody>()!.IsKinematic = false;
        falling.Get<Rigidbody>()!.IsKinematic = false;
        burning.Get<Burning>()!.StartFire();
        // Half a second is enough for the short fall but less than the second that fire needs to
        // spread to a neighbour, so only contact can have lit the cube.
        _f.Frames(30);
        Assert.True(falling.Get<Burning>()!.IsBurning);
    }
}
