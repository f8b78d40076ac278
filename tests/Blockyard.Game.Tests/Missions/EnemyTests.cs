/*
 * Runs the enemies of the levels against a small vehicle in a headless runtime and checks how they
 * find targets, move, shoot, take damage, burn and come back. A test places blocks in building
 * mode, creates an enemy from its template, and runs one frame so that the enemy can set itself
 * up. It then switches play on and runs simulated seconds. Going back takes two steps, play off
 * and then Default on the enemy, after which it must be whole again. Collisions are mostly handed
 * in directly, so that their impulse is exact.
 */
using System.Numerics;
using Blockyard.Engine;
using Blockyard.Game.Tests.Play;

namespace Blockyard.Game.Tests.Missions;

/// <summary>Soldiers, towers and birds from their shipped templates, beside a small vehicle of frame cubes.</summary>
public sealed class EnemyTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of this class for each test case, so each gets its
    /// own runtime and building, and Dispose ends them.
    /// </summary>
    private readonly PlayFixture _f = new();

    public void Dispose() => _f.Dispose();

    private const float Ground = MapScene.GroundTop;

    /// <summary>Three cubes in a row from the origin along +X, their first the core.</summary>
    private List<ConnectionPoints> Vehicle(float z = 0f)
    {
        var blocks = new List<ConnectionPoints>();
        // The order of the list matters to the tests: index 0 is the core at the origin, and index
        // 2 is the end at x = 2.
        for (int i = 0; i < 3; i++) blocks.Add(_f.Place("Cube", new Vector3(i, 0f, z)));
        return blocks;
    }

    private T Enemy<T>(string template, Vector3 at, float yaw = 0f) where T : Component
    {
        // The yaw is in degrees. An enemy on the +Z side faces the vehicle at 180, so other values
        // make it turn first.
        var obj = Assets.Load<Template>("MapObjects/" + template)!.Instantiate(at, Mathf.Euler(0f, yaw, 0f));
        obj.Name = template;
        return obj.Get<T>()!;
    }

    private void Play(bool on = true) => _f.Building.GetPlayGame = on;

    /// <summary>
    /// Turns seconds into frames at 60 a second, so 3.2 becomes 192. It holds just while the
    /// platform runs at that frame time, which is why the pace test counts its own frames after
    /// changing it.
    /// </summary>
    private void Seconds(float s) => _f.Runtime.RunFrames((int)MathF.Round(s * 60f));

    private static Collision Touch(Component self, float impulse, int layer = 0)
    {
        var other = new SceneObject("Stone") { Layer = layer };
        var c = other.Add<BoxCollider>();
        // The impulse points straight up and there are no contact points, so what the handler has
        // to go on is the size of the impulse and the other object, with its layer.
        return new Collision(c, new Vector3(0f, impulse, 0f), Vector3.Zero, Array.Empty<ContactPoint>());
    }

    /// <summary>
    /// Counts active objects alone, so a shot that has been switched off does not count as flying.
    /// </summary>
    private static int ShotsFlying(string name) => Runtime.Current.Objects.Count(o => o.Name == name && o.ActiveSelf);

    [Fact]
    public void A_soldier_hunts_the_nearest_living_block_only_within_its_follow_distance()
    {
        var blocks = Vehicle();
        var soldier = Enemy<InfantryAI>("Soldier_Sword", new Vector3(0f, Ground, 60f), 180f);
        soldier.dontBalance = true;
        _f.Runtime.RunFrames(1);
        Play();
        // Four seconds is longer than a soldier in range needs to pick its target, which the pace
        // test has after 3.1. A null target here therefore means too far, not too early.
        Seconds(4f);
        Assert.Null(soldier.target);
        Assert.True(Vector3.Distance(soldier.Transform.Position, new Vector3(0f, Ground, 60f)) < 0.2f, "no target: it stays");

        soldier.Transform.Position = new Vector3(4f, Ground, 10f);
        // From x = 4 the block at x = 2 is the nearest, but without health it must be passed over.
        // The next one, at x = 1, is the expected target.
        blocks[2].Health = 0;
        Seconds(3.2f);
        Assert.Same(blocks[1].Transform, soldier.target);
        Assert.True(soldier.Transform.Position.Z < 10f, "it walks towards the vehicle");
    }

    [Fact]
    public void A_soldier_that_must_not_move_turns_and_shoots_from_any_distance()
    {
        Vehicle();
        // It starts at yaw 90 and has to end near 180, so the facing check below cannot pass
        // unless it has turned.
        var soldier = Enemy<InfantryAI>("Soldier_Crossbow", new Vector3(0f, Ground, 35f), 90f);
        soldier.NoMove = true;
        var at = soldier.Transform.Position;
        _f.Runtime.RunFrames(1);
        Play();
        Seconds(6f);
        Assert.NotNull(soldier.target);
        Assert.True(soldier.distToTarget > 3f * soldier.distAttack);
        Assert.True(soldier.fire);
        // Height is left out of the comparison, because settling on the ground is not walking.
        Assert.True(Vector3.Distance(new Vector3(at.X, 0f, at.Z), new Vector3(soldier.Transform.Position.X, 0f, soldier.Transform.Position.Z)) < 0.05f);
        // The difference is taken as an angle, so a heading that wraps around the full circle
        // still compares correctly.
        Assert.True(Mathf.DeltaAngle(soldier.Transform.EulerAngles.Y, 180f) is > -5f and < 5f, $"faces the vehicle: {soldier.Transform.EulerAngles.Y}");
        Assert.True(ShotsFlying("crossbowBolt") >= 1, "a bolt is in the air");
    }

    [Fact]
    public void Impacts_below_one_do_nothing_stronger_ones_count_once_a_second_and_fractions_carry_over()
    {
        Vehicle();
        var soldier = Enemy<InfantryAI>("Soldier_Sword", new Vector3(0f, Ground, 60f));
        soldier.strength = 10;
        _f.Runtime.RunFrames(1);
        Play();
        _f.Runtime.RunFrames(1);
        // The strength set above is copied into the running value for play, and hits are taken
        // from that copy.
        Assert.Equal(10, soldier.strengthTemp);
        Component c = soldier;
        c.OnCollisionEnter(Touch(soldier, 0.9f));
        _f.Runtime.RunFrames(1);
        Assert.Equal((10, 0f), (soldier.strengthTemp, soldier.damageTaken));

        // The first hit of 2.5 takes 2 whole points, 10 to 8, and keeps 0.5. The hit of 4 falls
        // within the same second and is ignored, with nothing of it carried over.
        c.OnCollisionEnter(Touch(soldier, 2.5f));
        c.OnCollisionEnter(Touch(soldier, 4f));
        _f.Runtime.RunFrames(1);
        Assert.Equal(8, soldier.strengthTemp);
        Assert.Equal(0.5f, soldier.damageTaken, 3);

        // A freed sword never hurts.
        Seconds(1.1f);
        // More than a second has passed, so a hit counts again. The harmless one must neither hurt
        // nor use up that second: the 1.7 right after it joins the kept 0.5 to make 2.2, which
        // takes 2 points, 8 to 6, and leaves 0.2.
        c.OnCollisionEnter(Touch(soldier, 50f, InfantryAI.HarmlessLayer));
        c.OnCollisionEnter(Touch(soldier, 1.7f));
        _f.Runtime.RunFrames(1);
        Assert.Equal(6, soldier.strengthTemp);
        Assert.Equal(0.2f, soldier.damageTaken, 3);
    }

    [Fact]
    public void A_tipped_soldier_stops_and_after_five_seconds_rights_itself_four_degrees_a_frame()
    {
        Vehicle();
        // Held in the air, clear of the ground, so that only its own righting turns it.
        var soldier = Enemy<InfantryAI>("Soldier_Sword", new Vector3(0f, Ground + 2f, 8f), 180f);
        soldier.Get<Rigidbody>()!.UseGravity = false;
        _f.Runtime.RunFrames(1);
        Play();
        Seconds(3.5f);
        // It must have a target first. A soldier with nothing to attack would stand still anyway,
        // and the check that a fallen one does not walk would mean nothing.
        Assert.NotNull(soldier.target);
        var at = soldier.Transform.Position;
        float attack = soldier.fireRateTemp;
        // Pinned on its side for five seconds: it neither walks nor swings, and righting is slow until then.
        for (int i = 0; i < 300; i++)
        {
            // Setting the rotation again each frame undoes the righting done in the last one, so
            // the soldier stays fallen for all 300 frames, which are five seconds.
            soldier.Transform.Rotation = Mathf.Euler(80f, 180f, 0f);
            _f.Runtime.RunFrames(1);
            Assert.True(soldier.CheckFall());
            // At frame 100, well short of five seconds, the righting power is still 1. It must
            // reach 4 by the end of the loop.
            if (i == 100) Assert.Equal(1f, soldier.powerRot);
        }
        Assert.True(Vector3.Distance(at, soldier.Transform.Position) < 0.05f, "a fallen soldier does not walk");
        Assert.True(soldier.fireRateTemp >= attack, "nor does it swing");
        Assert.Equal(4f, soldier.powerRot);
        float tilt = Tilt(soldier);
        _f.Runtime.RunFrames(1);
        // Nothing pins the soldier now, so one frame takes exactly the righting power off the
        // tilt, 4 degrees.
        Assert.Equal(4f, tilt - Tilt(soldier), 1);
        // Thirty frames at 4 degrees would cover 120, more than the 80 it was tipped by, so it is
        // upright by then and the power has dropped back to 1.
        Seconds(0.5f);
        Assert.False(soldier.CheckFall());
        Assert.Equal(1f, soldier.powerRot);

        // Measures the lean alone, by comparing the rotation with an upright one of the same
        // heading.
        static float Tilt(InfantryAI s) => Mathf.Angle(s.Transform.Rotation, Mathf.Euler(0f, s.Transform.EulerAngles.Y, 0f));
    }

    /// <summary>
    /// At a distance equal to the attack distance the impulse is a little above it: 10 gives 10.4
    /// and 8 gives 8.5. The result stays between 1 and 500, and both a nearly zero distance and a
    /// very long one end at the upper limit.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f, 10.4f)]
    [InlineData(8f, 8f, 8.5f)]
    [InlineData(0.5f, 0.05f, 1f)]
    [InlineData(0.001f, 10f, 500f)]
    [InlineData(1000f, 10f, 500f)]
    [InlineData(4f, 10f, 6.05f)]
    public void The_bolt_impulse_follows_the_distance_and_is_clamped(float dist, float attack, float impulse)
        => Assert.Equal(impulse, InfantryAI.BoltImpulse(dist, attack), 3);

    /// <summary>
    /// A flame thrower on a cube held on the ground, its fire box standing on the enemy or the wooden scenery: the
    /// flame lights it, its fire shows, and when the fire ends the soldier loses 2, the bird comes down and the
    /// tower or the fence collapses.
    /// </summary>
    [Theory]
    [InlineData("Soldier_Sword")]
    [InlineData("Soldier_Crossbow")]
    [InlineData("Soldier_Bomber")]
    [InlineData("Soldier_Cannon")]
    [InlineData("AI_bird")]
    [InlineData("Tower_Crossbow")]
    [InlineData("Wall_Wood")]
    [InlineData("Beam")]
    public void The_flame_thrower_sets_enemies_and_wooden_scenery_on_fire_and_the_fire_does_its_damage(string template)
    {
        var cube = _f.Place("ArmourCube", new Vector3(0f, 0f, 0f));
        var flame = _f.Attach("FlameThrower", cube, "Back").Get<WeaponryControl>()!;
        // The enemy is placed from the flame's own box, so the test still meets the flame if the
        // weapon's reach changes.
        var (centre, _, _) = flame.FireBox;
        // The fence and the log barrier stand across the flame; the bird hovers in it.
        var at = new Vector3(centre.X - (template == "Tower_Crossbow" ? 1f : 0f), template == "AI_bird" ? centre.Y : Ground, centre.Z);
        var obj = Assets.Load<Template>("MapObjects/" + template)!.Instantiate(at, Mathf.Euler(0f, template is "Wall_Wood" or "Beam" ? 90f : 0f, 0f));
        if (obj.Get<InfantryAI>() is { } s) s.dontBalance = true;
        _f.Runtime.RunFrames(1);
        _f.StartPlay();
        _f.Frames(32);
        // The cube is fixed once play is running, so it cannot drift or be pushed and take the
        // flame off its mark.
        cube.Get<Rigidbody>()!.IsKinematic = true;
        _f.Hold(TypeControl.btnUse_1);
        _f.Frames(3);
        // The button is let go after three frames. From here the fire has to burn by itself for
        // its full time.
        _f.Hold(TypeControl.btnUse_1, false);

        var burning = obj.Get<Burning>();
        Assert.NotNull(burning);
        Assert.True(burning.IsBurning);
        Assert.NotEmpty(burning.ParticleFire);
        Seconds(1f);
        Assert.All(burning.ParticleFire, e => Assert.True(e.Object.ActiveInHierarchy && e.Count > 0, e.Name));
        // One second has already gone by, so this wait ends a second after the fire should be out.
        Seconds(Burning.FireTime);
        Assert.False(burning.IsBurning);
        // (A bomber this near the vehicle has set its bomb off as well.)
        if (obj.Get<InfantryAI>() is { } soldier) Assert.True(soldier.strengthTemp <= soldier.strength - 2, $"{soldier.strengthTemp} of {soldier.strength}");
        else if (obj.Get<AI_bird>() is { } bird) Assert.True(bird.shotDown);
        else Assert.True(obj.Get<Beam>()!.destroy);
    }

    [Fact]
    public void A_bomber_that_sets_its_bomb_off_beside_the_vehicle_shows_the_blast_until_play_stops()
    {
        var blocks = Vehicle();
        var bomber = Enemy<InfantryAI>("Soldier_Bomber", new Vector3(1f, Ground, 8f), 180f);
        bomber.dontBalance = true;
        var blast = bomber.blastEffect!;
        _f.Runtime.RunFrames(1);
        Assert.False(blast.ActiveSelf);
        Play();
        // Gives the bomber up to 20 seconds to arrive, but stops at the very frame the bomb goes
        // off, while the particles checked below are still alive.
        for (int i = 0; i < 20 * 60 && !bomber.dest; i++) _f.Runtime.RunFrames(1);
        Assert.True(bomber.dest, "the bomber reached the vehicle and set its bomb off");
        Assert.True(blast.ActiveInHierarchy);
        var effect = blast.Get<ExplosionEffect>()!;
        Assert.All(effect.bursts, e => Assert.True(e.Count > 0, e.Name));
        Assert.True(Vector3.Distance(blast.Transform.Position, blocks[0].Transform.Position) < 3f, $"the blast is beside the vehicle: {blast.Transform.Position}");

        Play(false);
        // Default has to follow the end of play. It puts the enemy back to its building state, and
        // the blast must be hidden with it.
        bomber.Default();
        Assert.False(blast.ActiveSelf);
    }

    /// <summary>A soldier walks and turns as far in half a second at 30 or 144 frames a second as at 60; a tower's crossbow turns as far.</summary>
    [Theory]
    [InlineData(30f)]
    [InlineData(144f)]
    public void Soldiers_and_towers_keep_their_pace_at_any_frame_rate(float fps)
    {
        Vehicle();
        var soldier = Enemy<InfantryAI>("Soldier_Sword", new Vector3(-10f, Ground, 30f), 90f);
        soldier.dontBalance = true;
        var tower = Enemy<TowerDefense>("Tower_Crossbow", new Vector3(25f, Ground, 0f));
        _f.Runtime.RunFrames(1);
        Play();
        Seconds(3.1f); // it has found its target

        // Half a second, both turned 150 degrees away from the vehicle first: neither comes round in that time.
        (Vector3 Walk, float Turn, float Aim) HalfSecond(float frameTime)
        {
            ((HeadlessPlatform)_f.Runtime.Platform).FrameTime = frameTime;
            // The heading is worked out from where the soldier now stands, since the first run has
            // moved it. At 150 degrees off, the turn is not cut short by reaching its goal, so the
            // two runs can be compared.
            soldier.rotYGunRotate = Mathf.Wrap360(EnemyParts.Yaw(soldier.Transform.Position, soldier.target!.Position) + 150f);
            // The stored heading and the visible rotation are set together, so that the soldier
            // does not start from two different angles.
            soldier.Transform.EulerAngles = new Vector3(0f, soldier.rotYGunRotate, 0f);
            tower.rotYGunRotate = Mathf.Wrap360(EnemyParts.Yaw(tower.rotObject!.Position, Vector3.Zero) + 150f);
            var (at, heading, aim) = (soldier.Transform.Position, soldier.Transform.EulerAngles.Y, tower.rotYGunRotate);
            // Half a second is 15 frames at 30 a second, 30 at 60 and 72 at 144.
            _f.Runtime.RunFrames((int)MathF.Round(0.5f / frameTime));
            return (soldier.Transform.Position - at, Mathf.DeltaAngle(heading, soldier.Transform.EulerAngles.Y), Mathf.DeltaAngle(aim, tower.rotObject.EulerAngles.Y));
        }
        var atSixty = HalfSecond(1f / 60f);
        var atOther = HalfSecond(1f / fps);
        // A real walk and a real turn are required at 60 frames first. Otherwise two runs without
        // any movement would agree and pass.
        Assert.True(atSixty.Walk.Length() > 0.5f, $"it walks: {atSixty.Walk}");
        Assert.InRange(atOther.Walk.Length(), atSixty.Walk.Length() * 0.9f, atSixty.Walk.Length() * 1.1f);
        Assert.True(MathF.Abs(atSixty.Turn) > 40f && MathF.Abs(atSixty.Aim) > 40f, $"they turn: {atSixty}");
        Assert.InRange(MathF.Abs(atOther.Turn), MathF.Abs(atSixty.Turn) * 0.8f, MathF.Abs(atSixty.Turn) * 1.2f);
        Assert.InRange(MathF.Abs(atOther.Aim), MathF.Abs(atSixty.Aim) * 0.8f, MathF.Abs(atSixty.Aim) * 1.2f);
    }

    /// <summary>Bolts and cannonballs go where they are aimed: at the block picked, from the distances the levels place them.</summary>
    [Theory]
    [InlineData("Soldier_Crossbow", 14f)]
    [InlineData("Soldier_Crossbow", 6f)]
    [InlineData("Tower_Crossbow", 17f)]
    [InlineData("Soldier_Cannon", 20f)]
    public void Shots_strike_the_vehicle_they_are_fired_at(string template, float distance)
    {
        var blocks = Vehicle();
        var obj = Assets.Load<Template>("MapObjects/" + template)!.Instantiate(new Vector3(1f, Ground, distance), Mathf.Euler(0f, 180f, 0f));
        // Standing still keeps the soldier at the distance under test. A tower has no InfantryAI
        // and skips this.
        if (obj.Get<InfantryAI>() is { } s) { s.NoMove = true; s.dontBalance = true; }
        _f.Runtime.RunFrames(1);
        Play();
        Seconds(14f);
        // HealthTemp less Health is what a block has lost, added up over all three, so a hit on
        // any of them counts.
        int lost = blocks.Sum(b => b.HealthTemp - b.Health);
        // Shots that fly over or through the vehicle take nothing; how many of a few strike varies from run to run
        // (the cannon's ball from 20 m struck once or twice), so one is the mark.
        Assert.True(lost >= 1, $"{template} from {distance} m: the vehicle lost {lost} health");
    }

    [Fact]
    public void Stopping_play_revives_a_dead_soldier_with_its_pieces_in_place()
    {
        Vehicle();
        var soldier = Enemy<InfantryAI>("Soldier_Crossbow", new Vector3(0f, Ground, 20f));
        _f.Runtime.RunFrames(1);
        var pieces = soldier.objFragments!;
        // The places are stored by child index, and the later checks look them up by sibling
        // index, so the order of the pieces must not change on death or revival.
        var starts = pieces.Children.Select(p => p.LocalPosition).ToArray();
        Play();
        Seconds(0.5f);
        // 99 is meant to be more than the soldier has, so one call kills it.
        soldier.DamageBlock(99);
        Assert.True(soldier.dest);
        Seconds(1f);
        Assert.All(pieces.Children, p => Assert.NotNull(p.Object.Get<Rigidbody>()));
        // It is enough that one piece has flown more than 0.2 from its place, since some may fall
        // almost where they were.
        Assert.Contains(pieces.Children, p => Vector3.Distance(p.LocalPosition, starts[p.GetSiblingIndex()]) > 0.2f);
        Seconds(15f);
        Assert.False(soldier.Object.ActiveSelf, "the dead vanish");

        Play(false);
        soldier.Default();
        _f.Runtime.RunFrames(2);
        Assert.True(soldier.Object.ActiveSelf);
        Assert.Equal((soldier.strength, false), (soldier.strengthTemp, soldier.dest));
        // In building mode the soldier must not be moved by physics, so its body is kinematic
        // again, and the pieces have lost the bodies they got on death.
        Assert.True(soldier.Get<Rigidbody>()!.IsKinematic);
        Assert.All(pieces.Children, p =>
        {
            Assert.Null(p.Object.Get<Rigidbody>());
            Assert.True(Vector3.Distance(p.LocalPosition, starts[p.GetSiblingIndex()]) < 1e-4f);
        });
        // Whole again, it can die again.
        Play();
        Seconds(0.2f);
        soldier.DamageBlock(99);
        Assert.True(soldier.dest);
    }

    [Fact]
    public void A_bird_without_a_radius_only_bobs_and_with_one_circles_at_15_to_29_degrees_a_second()
    {
        Vehicle();
        var still = Enemy<AI_bird>("AI_bird", new Vector3(-10f, 3f, 10f));
        var flyer = Enemy<AI_bird>("AI_bird", new Vector3(10f, 3f, 10f));
        // The radius is set before the first frame, because the bird works out its centre of
        // flight when it starts.
        flyer.radius = 5f;
        // The speed is drawn at random, so forty more birds make a value outside 15 to 29 likely
        // to show.
        var flock = Enumerable.Range(0, 40).Select(i => Enemy<AI_bird>("AI_bird", new Vector3(i, 40f, 60f))).ToList();
        _f.Runtime.RunFrames(1);
        Assert.All(flock, b => Assert.InRange(b.speedFly, 15f, 29f));
        Assert.Equal(5f, Vector3.Distance(flyer.Transform.Position, flyer.pointRot), 3);
        Assert.InRange(flyer.speedFly, 15f, 29f);
        // A speed equal to its rounded self is a whole number of degrees a second.
        Assert.Equal(flyer.speedFly, MathF.Round(flyer.speedFly));
        Play();
        var heights = new List<float>();
        float bearing = Bearing(flyer);
        for (int i = 0; i < 120; i++)
        {
            _f.Runtime.RunFrames(1);
            heights.Add(still.Transform.Position.Y);
            Assert.Equal(-10f, still.Transform.Position.X, 4);
            Assert.Equal(10f, still.Transform.Position.Z, 4);
        }
        Assert.True(heights.Max() - heights.Min() > 0.05f, "it bobs");
        Assert.InRange(still.swingInHeight, 0.5f, 1f);
        Assert.InRange(flyer.swingInHeight, 1f, 3f);
        float turned = MathF.Abs(Mathf.DeltaAngle(bearing, Bearing(flyer)));
        // 120 frames are two seconds, so 15 degrees a second gives 30 and 29 gives 58. Both are
        // far below 180, where the shorter way round would start to mislead.
        Assert.Equal(flyer.speedFly * 2f, turned, 0);

        static float Bearing(AI_bird b) => EnemyParts.Yaw(b.pointRot, b.Transform.Position);
    }

    [Fact]
    public void Any_touch_in_play_brings_a_bird_down_and_none_in_building()
    {
        Vehicle();
        var bird = Enemy<AI_bird>("AI_bird", new Vector3(0f, 3f, 10f));
        _f.Runtime.RunFrames(1);
        var pieces = bird.objFragments!;
        // One piece is hidden beforehand to show that the fall gives bodies to visible pieces and
        // leaves hidden ones alone.
        pieces.GetChild(3).Object.SetActive(false);
        Component c = bird;
        c.OnCollisionEnter(Touch(bird, 0.01f));
        Assert.False(bird.shotDown);

        Play();
        // The same slight touch of 0.01 as before, far below the 1 a soldier shrugs off. Only the
        // switch to play makes the difference.
        c.OnCollisionEnter(Touch(bird, 0.01f));
        Assert.True(bird.shotDown);
        Assert.False(bird.objOff!.ActiveSelf);
        Assert.NotNull(pieces.GetChild(0).Object.Get<Rigidbody>());
        Assert.Null(pieces.GetChild(3).Object.Get<Rigidbody>());

        Play(false);
        bird.Default();
        _f.Runtime.RunFrames(2);
        Assert.False(bird.shotDown);
        Assert.True(bird.objOff.ActiveSelf);
        Assert.Null(pieces.GetChild(0).Object.Get<Rigidbody>());
    }

    [Fact]
    public void A_tower_holds_fire_at_thirty_and_shoots_at_twenty_with_impulse_twenty_one()
    {
        Vehicle();
        // Tower and core at one height: the distances are exact.
        var far = Enemy<TowerDefense>("Tower_Crossbow", new Vector3(0f, 0f, 30f));
        var near = Enemy<TowerDefense>("Tower_Crossbow", new Vector3(0f, 0f, -20f));
        // With the other two blocks off the list the core at the origin is the sole candidate, so
        // the distances are exactly 30 and 20.
        _f.Building.listBlocks.RemoveRange(1, 2);
        _f.Runtime.RunFrames(1);
        Play();
        Seconds(8.2f);
        Assert.Null(far.target);
        Assert.Same(_f.Building.listBlocks[0].Transform, near.target);
        Assert.Equal(21f, TowerDefense.BoltImpulse(Vector3.Distance(near.Transform.Position, near.target!.Position)), 2);
        // The bolt resting on the far tower is still showing, which means it was never shot. The
        // two bolts counted below therefore both belong to the near tower.
        Assert.True(far.pointSpawnBullet!.ActiveSelf);
        Assert.Equal(2, ShotsFlying("crossbowBolt")); // the near one's two, at 5 s and 7.5 s
    }
}
