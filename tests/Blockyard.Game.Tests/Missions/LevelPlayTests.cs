/*
 * Runs shipped levels from loading to their outcome in the headless game scene. Each test builds a
 * LevelFixture for one level, lets Drive load the test car and run a fixed number of frames, then
 * reads the result from Mission, UIgame and the stored preferences. The reset tests go on to stop
 * play and compare the level objects with what they were before the drive. The fixture works
 * through static state such as UIgame.scr, so one must be disposed before another is made. The
 * bridge test needs no play and only measures colliders.
 */
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game.Tests.Missions;

/// <summary>The shipped levels played headless through the game scene with the test car.</summary>
public sealed class LevelPlayTests
{
    /// <summary>
    /// The last-level branches run only for the row where level + 1 equals ShippedLevelCount, so
    /// shipping another level calls for another row here.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void Driving_forward_wins_the_level_pays_stores_the_time_and_the_next_level_opens(int level)
    {
        using var f = new LevelFixture(level);
        int total = f.Mission.GetBeamCount;
        Assert.True(total > 0);
        Assert.Equal($"0/{total}", UIgame.scr!.TextNumTask!.Value);
        // Read before the drive, because the win pays out while Drive is still running frames.
        int coins = UIgame.scr.GetCoin;
        // Drive turns 14 seconds into 14 * 60 = 840 frames, pressing the forward button again
        // before each of them.
        f.Drive(forward: true, seconds: 14f);

        Assert.True(f.Mission.LastAttemptWon, $"level {level}: {f.Mission.GetBeamCountCur}/{total}");
        // Points and walls count once each, however many of the car's blocks reach or hit them.
        if (level is 0 or 1 or 4) Assert.Equal(total, f.Mission.GetBeamCountCur);
        Assert.True(UIgame.scr.PanelCompleteLevel!.ActiveSelf);
        Assert.Equal(coins + UIgame.FirstWinReward, (int)UIgame.scr.GetCoin);
        Assert.Equal(1, (int)PlayerPrefsSafe.GetInt("lvlComplete" + level));
        float best = Prefs.GetFloat("timeLvel" + level);
        // The stored time has to lie inside the 14 seconds driven; zero would mean that no time
        // was kept.
        Assert.True(best > 0f && best < 14f, $"best {best}");
        // The panel shows the best time from before this win. A first win has none, so dashes
        // appear although the new time is already stored.
        Assert.EndsWith(" --:--", PanelText(4));

        UIgame.scr.NextLevel();
        f.Frames(2);
        Assert.False(f.Building.GetPlayGame);
        // The stored mission moves on even after the last level, while LoadedIndex stays: with ten
        // levels, winning level 9 stores 10 and keeps 9 loaded.
        Assert.Equal(level + 1, (int)PlayerPrefsSafe.GetInt("mission"));
        // Past the last level the finished one stays, and the log says the next was not found.
        bool last = level + 1 == Mission.ShippedLevelCount();
        Assert.Equal(last ? level : level + 1, f.Mission.LoadedIndex);
        Assert.Equal(f.Mission.dataSaveObj.totalBlock, f.Root.ChildCount);
        if (last) Assert.Contains(f.Lines, l => l.Contains("Настройки уровня не найдены!"));
        // The player is told that was the last level; after any other the next one simply opens.
        Assert.Equal(last, PlayerNotice.Said.Contains("text_notice_last_level"));
        f.Frames(1);
        var strip = f.Runtime.Objects.Single(o => o.Name == "Notice Strip");
        Assert.Equal(last, strip.ActiveInHierarchy);
        if (last) Assert.Equal(LocalizationText.GetText("text_notice_last_level"), strip.GetInChildren<Text>()!.Value);
        // The next level starts with no attempt made (nothing done, not won); a finished level that stays keeps its win.
        Assert.Equal(last, f.Mission.LastAttemptWon);
        if (!last) Assert.Equal(0, f.Mission.LastAttemptObjectives);
        // The next level's clock starts at nothing, not at the winning time of the one before.
        if (!last) Assert.Equal("00:00", UIgame.scr.TextTimeLevel!.Value);
    }

    /// <summary>
    /// Drive still loads the car and starts play here, so a level that rolls the car into its goal
    /// by itself would fail. The count must stay at zero too, not just the win flag.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void With_nothing_held_the_car_does_not_win(int level)
    {
        using var f = new LevelFixture(level);
        f.Drive(forward: false, seconds: 8f);
        Assert.False(f.Mission.LastAttemptWon);
        Assert.Equal(0, f.Mission.GetBeamCountCur);
    }

    /// <summary>The levels with enemies: standing still, the soldiers may fall on the car, but the level is not won.</summary>
    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void With_nothing_held_the_enemies_are_not_beaten(int level)
    {
        using var f = new LevelFixture(level);
        f.Drive(forward: false, seconds: 14f);
        Assert.False(f.Mission.LastAttemptWon, $"level {level}: {f.Mission.GetBeamCountCur}/{f.Mission.GetBeamCount}");
    }

    [Fact]
    public void Stopping_play_puts_every_level_object_back_and_the_broken_wall_whole()
    {
        using var f = new LevelFixture(1);
        var file = f.Mission.dataSaveObj;
        // Objects without a Beam give null and are passed over; the first wall that may be broken
        // is the one the car is expected to hit.
        var wall = f.Root.Children.Select(c => c.Object.Get<Beam>()).First(b => b != null && !b.dontDestroy)!;
        var piece = wall.fragments!.Transform.GetChild(0);
        var pieceStart = piece.LocalPosition;
        f.Drive(forward: true, seconds: 6f);
        Assert.False(wall.Enabled);
        Assert.True(wall.fragments!.ActiveSelf, "the wall broke into its pieces");
        Assert.True(Vector3.Distance(piece.LocalPosition, pieceStart) > 0.2f, $"a piece flew: {piece.LocalPosition} {piece.Position} {piece.Object.Get<Rigidbody>()!.Velocity} active {piece.Object.ActiveInHierarchy}");
        // Many pieces flew off, yet the wall counts as a single objective, which is also the
        // level's whole target.
        Assert.Equal(1, f.Mission.GetBeamCountCur);

        f.Building.ReturnToBuilding();
        Assert.Equal(0, f.Mission.GetBeamCountCur);
        Assert.Equal("0/1", UIgame.scr!.TextNumTask!.Value);
        Assert.Equal(file.totalBlock, f.Root.ChildCount);
        // Positions and rotations are compared before another frame runs, so ReturnToBuilding
        // itself must have put them back. Child i has to match entry i of the level file.
        for (int i = 0; i < file.totalBlock; i++)
        {
            var c = f.Root.GetChild(i);
            Assert.True(Vector3.Distance(c.Position, file.pos[i]) < 1e-3f, $"{c.Object.Name} at {c.Position}, placed at {file.pos[i]}");
            // A quaternion and its negative are the same rotation, hence the absolute value. A dot
            // product of 0.9999 allows about 1.6 degrees of difference.
            Assert.True(MathF.Abs(Quaternion.Dot(c.Rotation, Mathf.Euler(file.rot[i]))) > 0.9999f, c.Object.Name);
        }
        f.Frames(3);
        Assert.True(wall.Enabled && !wall.destroy && wall.Object.ActiveSelf);
        Assert.False(wall.fragments.ActiveSelf);
        Assert.True(wall.Get<MeshRenderer>()!.Enabled && wall.Get<Collider>()!.Enabled);
        // The wall holds one start position for its pieces, so every piece is compared with the
        // same local point.
        Assert.All(wall.fragments.Transform.Children, p => Assert.True(Vector3.Distance(p.LocalPosition, wall.statrPosFragments) < 1e-4f));
        Assert.All(f.Mission.listTaskText, t => Assert.True(t.ActiveSelf));

        // And the level can be won again.
        f.Drive(forward: true, seconds: 6f);
        // The second drive loads the car afresh and needs the wall to be breakable again, which
        // shows that the reset restored more than its looks.
        Assert.True(f.Mission.LastAttemptWon);
    }

    /// <summary>A new attempt, by the result panel's replay after a win or by the stop button part way, counts from nothing.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_new_attempt_counts_the_objectives_from_nothing(bool won)
    {
        using var f = new LevelFixture(9);
        int total = f.Mission.GetBeamCount;
        var ui = UIgame.scr!;
        if (won)
        {
            f.Drive(forward: true, seconds: 8f);
            Assert.True(f.Mission.LastAttemptWon);
            // The button is found by its object name under the panel and pressed through OnClick,
            // the way the player reaches a replay.
            ui.PanelCompleteLevel!.Transform.Find("Button Replay")!.Object.Get<Button>()!.OnClick.Invoke();
        }
        else
        {
            f.Drive(forward: false, seconds: 1f);
            // Counts one objective by hand, so the attempt has something to lose when it is
            // stopped part way.
            ui.SetBeem();
            Assert.Equal($"1/{total}", ui.TextNumTask!.Value);
            // Play works as a switch: called while playing, it goes back to building, as the
            // GetPlayGame check below confirms.
            f.Building.Play();
        }
        f.Frames(1);

        Assert.False(f.Building.GetPlayGame);
        Assert.False(ui.PanelCompleteLevel!.ActiveSelf);
        Assert.Equal(0, f.Mission.GetBeamCountCur);
        Assert.Equal($"0/{total}", ui.TextNumTask!.Value);
        Assert.Equal(0f, ui.ProgresLevelFill!.FillAmount);
        f.Building.StartPlay();
        // One objective in the new attempt must read 1; a count left over from the attempt before
        // would show here as a higher number.
        ui.SetBeem();
        Assert.Equal($"1/{total}", ui.TextNumTask.Value);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(7)]
    public void Stopping_play_brings_the_beaten_enemies_back_whole(int level)
    {
        using var f = new LevelFixture(level);
        f.Drive(forward: true, seconds: 8f);
        Assert.True(f.Mission.LastAttemptWon);
        // Get gives null for children of other kinds, and OfType drops those nulls.
        var soldiers = f.Root.Children.Select(c => c.Object.Get<InfantryAI>()).OfType<InfantryAI>().ToList();
        var birds = f.Root.Children.Select(c => c.Object.Get<AI_bird>()).OfType<AI_bird>().ToList();
        Assert.Contains(true, soldiers.Select(s => s.dest).Concat(birds.Select(b => b.shotDown)));
        // One of them still burning when play stops.
        var burning = soldiers.Select(s => s.Get<Burning>()!).Concat(birds.Select(b => b.Get<Burning>()!)).First(b => b.Object.ActiveSelf);
        burning.StartFire();

        f.Building.ReturnToBuilding();
        f.Frames(2);
        Assert.False(burning.IsBurning);
        Assert.All(burning.ParticleFire, e => Assert.False(e.Object.ActiveInHierarchy));
        Assert.All(soldiers, s =>
        {
            Assert.True(s.Object.ActiveSelf && !s.dest && s.strengthTemp == s.strength, s.Name);
            // The pieces must have no Rigidbody left; one that kept its body would go on falling
            // away from the restored enemy.
            Assert.All(s.objFragments!.Children, p => Assert.Null(p.Object.Get<Rigidbody>()));
        });
        Assert.All(birds, b =>
        {
            Assert.False(b.shotDown);
            Assert.All(b.objFragments!.Children, p => Assert.Null(p.Object.Get<Rigidbody>()));
        });
    }

    [Fact]
    public void Delivered_ore_comes_back_when_play_stops()
    {
        using var f = new LevelFixture(2);
        // For a stoneBox beam, fragments holds the crate to be delivered rather than broken
        // pieces.
        var box = f.Root.Children.Select(c => c.Object.Get<Beam>()).First(b => b is { specialObjects: Beam.SpecialObjects.stoneBox })!;
        var crate = box.fragments!;
        var at = crate.Transform.Position;
        f.Drive(forward: true, seconds: 10f);
        Assert.True(f.Mission.LastAttemptWon);
        Assert.False(crate.ActiveSelf, "the bin took the crate in");
        f.Building.ReturnToBuilding();
        f.Frames(3);
        Assert.True(crate.ActiveSelf);
        Assert.False(crate.Get<Rigidbody>()!.IsKinematic);
        Assert.True(crate.Get<Collider>()!.Enabled);
        // Measured after three more frames, so the crate must also stay put once it is a moving
        // body again, within a millimetre.
        Assert.True(Vector3.Distance(crate.Transform.Position, at) < 1e-3f, $"{crate.Transform.Position}");
    }

    /// <summary>The bridge's ramps run from the ground onto the deck without a step a wheel must climb.</summary>
    [Fact]
    public void The_bridge_ramps_meet_the_ground_and_the_deck_flush()
    {
        using var f = new LevelFixture(0);
        var bridge = f.Root.Children.Single(c => c.Object.Name == "Bridge");
        var deck = bridge.Object.Get<BoxCollider>()!;
        // The top face's centre is worked out in the collider's own space and then transformed, so
        // the bridge's scale and rotation are taken into account.
        float deckTop = bridge.TransformPoint(deck.Center + new Vector3(0f, deck.Size.Y / 2f, 0f)).Y;
        foreach (var name in new[] { "Ramp Near", "Ramp Far" })
        {
            var ramp = bridge.Find(name)!;
            var box = ramp.Object.Get<BoxCollider>()!;
            var top = box.Center + new Vector3(0f, box.Size.Y / 2f, 0f);
            // Heights of the two ends of the ramp's top face along its length. Taking the larger
            // for the deck and the smaller for the ground makes the check independent of which way
            // each ramp faces.
            var ends = new[] { ramp.TransformPoint(top + new Vector3(0f, 0f, box.Size.Z / 2f)).Y, ramp.TransformPoint(top - new Vector3(0f, 0f, box.Size.Z / 2f)).Y };
            Assert.InRange(ends.Max(), deckTop - 0.01f, deckTop + 0.01f);
            Assert.InRange(ends.Min(), MapScene.GroundTop - 0.01f, MapScene.GroundTop + 0.01f);
        }
    }

    /// <summary>
    /// Reads a text of the win panel by child position, so reordering the panel's children breaks
    /// the callers; child 4 holds the best-time line.
    /// </summary>
    private static string PanelText(int child) => UIgame.scr!.PanelCompleteLevel!.Transform.GetChild(child).Object.Get<Text>()!.Value;
}
