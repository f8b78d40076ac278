/*
 * Tests single rules of levels in the running game scene: reading and writing level files,
 * counting objectives, paying for a win, the behaviour of scenery, and the designer's panel. File
 * tests write JSON into the designer folder inside the fixture's temporary data folder, put its
 * name in Mission.nameLevel and call LoadLevel. Rule tests skip the car: they set GetPlayGame,
 * since objectives count only in play, and often beamCountTotal, then act on one object or call
 * SetBeem. Panel tests create the fixture with designer set and press the buttons through OnClick.
 */
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game.Tests.Missions;

/// <summary>The level file's edge cases, the win's reward and times, and the scenery's rules, in the game scene.</summary>
public sealed class LevelRulesTests
{
    /// <summary>
    /// Path of a designer level in this fixture's own data folder; the name "Both" gives Both.json
    /// inside DesignerFolder.
    /// </summary>
    private static string Designer(LevelFixture f, string name) => Path.Combine(f.DataDir, Mission.DesignerFolder, name + ".json");

    /// <summary>
    /// Writes the JSON as a designer level and loads it through the name field, as the designer
    /// would. The typed text may differ from the file's name, to test how the name is read.
    /// </summary>
    private static void LoadText(LevelFixture f, string name, string json, string? typed = null)
    {
        // WriteAllText does not create folders, so the designer folder has to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(Designer(f, name))!);
        File.WriteAllText(Designer(f, name), json);
        // The fixture is made without the designer's panel here, so the name field is supplied by
        // hand.
        f.Mission.nameLevel = new SceneObject("name").Add<InputField>();
        f.Mission.nameLevel.Text = typed ?? name;
        // With index 99 the level is looked up by the text in nameLevel instead of by a shipped
        // number.
        f.Mission.LoadLevel(99);
        f.Frames(1);
    }

    /// <summary>The level box shows the goals in the campaign; the sandbox, which has none, keeps only the clock.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_goals_line_shows_in_the_campaign_only(int mode)
    {
        using var f = new LevelFixture(0, mode);
        f.Frames(1);
        var ui = UIgame.scr!;
        Assert.True(ui.TextTimeLevel!.Object.ActiveInHierarchy);
        Assert.Equal(mode == 0, ui.TextNumTask!.Object.ActiveInHierarchy);
        var box = ui.TextNumTask.Transform.Parent!;
        // In the sandbox at least one child of the box must be hidden, while the check above keeps
        // the clock visible.
        Assert.Equal(mode == 0, box.Children.All(c => c.Object.ActiveSelf));
    }

    [Fact]
    public void An_empty_level_loads_an_empty_world_and_reads_0_of_its_target()
    {
        using var f = new LevelFixture(0);
        // The target of 3 stands apart from the number of objects, so the goal line reads 0/3 even
        // with nothing in the world.
        LoadText(f, "Empty", """{"totalBlock":0,"targetMission":3,"nameObj":[],"pos":[],"rot":[],"scale":[],"useMission":[],"idMissionPointer":[],"AiMove":[],"dontDestroyWall":[],"idTask":[],"radiusFly":[]}""");
        Assert.Equal(0, f.Root.ChildCount);
        Assert.Equal("0/3", UIgame.scr!.TextNumTask!.Value);
        Assert.Equal("Empty", f.Mission.nameLevel!.Text);
    }

    [Fact]
    public void An_entry_with_a_checker_and_a_beam_takes_one_element_of_each_list_and_json_in_the_name_is_dropped()
    {
        using var f = new LevelFixture(0);
        // Wall_Wood carries both; the rock after it carries neither; the crank after that takes the second elements.
        LoadText(f, "Both", """
            {"totalBlock":3,"targetMission":2,"nameObj":["Wall_Wood","Rock_Small","Crank"],
             "pos":[{"x":0,"y":-0.5,"z":9},{"x":4,"y":-0.5,"z":9},{"x":8,"y":-0.5,"z":9}],"rot":[{"x":0,"y":90,"z":0},{"x":0,"y":0,"z":0},{"x":0,"y":0,"z":0}],
             "scale":[{"x":1,"y":1,"z":1},{"x":1,"y":1,"z":1},{"x":1,"y":1,"z":1}],
             "useMission":[false,true],"idMissionPointer":[1,3],"AiMove":[],"dontDestroyWall":[true,false],"idTask":[],"radiusFly":[]}
            """, typed: "Both.json");
        // The lists are read by their own counters, not by entry number: the wall takes element 0
        // of useMission and dontDestroyWall, the rock takes none, and the crank, though entry 2,
        // takes element 1. A counter moved on by the rock would run past the end of both lists.
        Assert.Equal(3, f.Root.ChildCount);
        var wall = f.Root.GetChild(0).Object;
        Assert.Equal("Wall_Wood", wall.Name);
        Assert.False(wall.Get<MissionChecker>()!.useMission);
        Assert.True(wall.Get<Beam>()!.dontDestroy);
        var crank = f.Root.GetChild(2).Object;
        Assert.True(crank.Get<MissionChecker>()!.useMission);
        Assert.Equal(TypePoint.Rotate, crank.Get<MissionChecker>()!.typePoint);
        Assert.False(crank.Get<Beam>()!.dontDestroy);
        Assert.True(Vector3.Distance(new Vector3(0, 90, 0), wall.Transform.EulerAngles) < 1e-3f);
        // Faults in a level file are logged with this prefix, so its absence means that each
        // element was found where it was looked for.
        Assert.DoesNotContain(f.Lines, l => l.StartsWith("Level: "));
    }

    [Fact]
    public void A_bomb_gone_off_and_a_crate_burnt_away_in_a_level_are_back_when_play_stops()
    {
        using var f = new LevelFixture(0);
        LoadText(f, "Blast", """
            {"totalBlock":2,"targetMission":1,"nameObj":["Bomb","Crate"],
             "pos":[{"x":10,"y":-0.5,"z":10},{"x":-10,"y":-0.5,"z":10}],"rot":[{"x":0,"y":0,"z":0},{"x":0,"y":0,"z":0}],
             "scale":[{"x":1,"y":1,"z":1},{"x":1,"y":1,"z":1}],
             "useMission":[],"idMissionPointer":[],"AiMove":[],"dontDestroyWall":[],"idTask":[],"radiusFly":[]}
            """);
        var bomb = f.Root.GetChild(0).Object.Get<Bomb>()!;
        var crate = f.Root.GetChild(1).Object;
        f.Building.Play();
        // Lets play get under way before the bomb and the fire are set off.
        f.Frames(40);
        bomb.SetExpl = true;
        crate.Get<Burning>()!.StartFire();
        // Six seconds, 360 frames, are enough for the crate to burn away completely and be
        // switched off.
        f.Frames(6 * 60);
        Assert.True(bomb.HasExploded);
        Assert.False(crate.ActiveSelf);
        f.Building.ReturnToBuilding();
        // No frame runs between the return and these checks, so the restoring must be done inside
        // ReturnToBuilding.
        Assert.False(bomb.HasExploded);
        Assert.True(bomb.Get<MeshRenderer>()!.Enabled);
        Assert.True(crate.ActiveSelf);
        Assert.False(crate.Get<Burning>()!.IsBurning);
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("too large")]
    public void A_level_file_that_is_a_pipe_or_too_large_is_refused_unread(string kind)
    {
        using var f = new LevelFixture(0);
        string file = Designer(f, "Odd");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Opening a pipe that has no writer blocks the reader, so a loader that tried to read it
        // would hang the test instead of failing it. Making one needs the mkfifo command.
        if (kind == "pipe") System.Diagnostics.Process.Start("mkfifo", file)!.WaitForExit();
        else using (var fs = File.Create(file)) fs.SetLength(LevelJson.MaxBytes + 1);
        f.Mission.nameLevel = new SceneObject("name").Add<InputField>();
        f.Mission.nameLevel.Text = "Odd";
        f.Mission.LoadLevel(99);
        f.Frames(1);
        Assert.Contains(f.Lines, l => l.StartsWith($"Level: {file} is not read"));
    }

    [Fact]
    public void A_damaged_level_loads_what_it_can_and_names_each_fault()
    {
        using var f = new LevelFixture(0);
        // Each entry carries a different fault: 0 lacks a rotation, 1 names an unknown object, 2
        // has a word for its position, and 3 is promised by totalBlock but has no name.
        LoadText(f, "Broken", """
            {"totalBlock":4,"targetMission":1,"nameObj":["Rock_Small","NoSuchThing","Wall_Wood"],
             "pos":[{"x":0,"y":-0.5,"z":9},{"x":1,"y":-0.5,"z":9},"here"],"rot":[],"scale":[],
             "useMission":[],"idMissionPointer":[],"AiMove":[],"dontDestroyWall":[],"idTask":[],"radiusFly":[]}
            """);
        // Only a missing name or template drops an entry; the wall with the unreadable position is
        // still built.
        Assert.Equal(["Rock_Small", "Wall_Wood"], f.Root.Children.Select(c => c.Object.Name));
        string file = Designer(f, "Broken");
        Assert.Contains(f.Lines, l => l.Contains(file) && l.Contains("pos[2]") && l.Contains("\"here\""));
        Assert.Contains(f.Lines, l => l.Contains("entry 1 (NoSuchThing)") && l.Contains("MapObjects/NoSuchThing"));
        // The element asked for is 0, not 2, because neither the rock nor the unknown object
        // before the wall used one up.
        Assert.Contains(f.Lines, l => l.Contains("entry 2 (Wall_Wood)") && l.Contains("useMission[0]: missing"));
        Assert.Contains(f.Lines, l => l.Contains("entry 2 (Wall_Wood)") && l.Contains("dontDestroyWall[0]: missing"));
        Assert.Contains(f.Lines, l => l.Contains("entry 3") && l.Contains("nameObj[3]: missing"));
        Assert.Contains(f.Lines, l => l.Contains("entry 0 (Rock_Small)") && l.Contains("rot[0]: missing"));
        // Not JSON at all: nothing changes.
        LoadText(f, "Garbage", "{ not json");
        // The two objects of the broken level remain, so a file that cannot be parsed must be
        // turned down before the old level is cleared.
        Assert.Equal(2, f.Root.ChildCount);
        Assert.Contains(f.Lines, l => l.Contains("Garbage") && l.Contains("bad JSON"));
    }

    [Theory]
    [InlineData(17, -50f)]
    [InlineData(3, 0f)]
    public void Level_17_lowers_the_ground(int mission, float y)
    {
        using var f = new LevelFixture(mission);
        // Level 0 is loaded in both rows, so the height follows the stored mission and not the
        // index passed in: with 17 stored the ground is at -50, with 3 it is at 0.
        f.Mission.LoadLevel(0);
        Assert.Equal(y, f.Mission.Groung!.Position.Y);
    }

    [Fact]
    public void Saving_and_loading_reproduces_the_level()
    {
        using var f = new LevelFixture(4);
        // Record builds the level data from the live objects, so this text describes the scene
        // itself and not the file it came from.
        var before = LevelJson.Write(Mission.Record(f.Root, f.Mission.GetBeamCount));
        f.Mission.nameLevel = new SceneObject("name").Add<InputField>();
        f.Mission.InputForExecution = new SceneObject("count").Add<InputField>();
        f.Mission.nameLevel.Text = "Copy";
        // The target is part of the saved data, so this number must equal level 4's own target for
        // the texts to match.
        f.Mission.InputForExecution.Text = "3";
        f.Mission.SaveLevel();
        Assert.True(File.Exists(Designer(f, "Copy")));
        Assert.Equal(before, File.ReadAllText(Designer(f, "Copy")));
        var names = f.Root.Children.Select(c => c.Object.Name).ToList();
        f.Mission.LoadLevel(99);
        f.Frames(1);
        // Closes the circle: the data read back from the copy, written out again, must give the
        // same text.
        Assert.Equal(before, LevelJson.Write(f.Mission.dataSaveObj));
        Assert.Equal(names, f.Root.Children.Select(c => c.Object.Name));
        // A count that is not a number and a name that is not a plain file name save nothing.
        f.Mission.InputForExecution.Text = "three";
        f.Mission.nameLevel.Text = "Other";
        f.Mission.SaveLevel();
        // The count is made valid again before the bad name is tried, so each refused save has
        // just one cause.
        f.Mission.InputForExecution.Text = "3";
        f.Mission.nameLevel.Text = "../escape";
        f.Mission.SaveLevel();
        Assert.Equal(["Copy.json"], Directory.GetFiles(Path.GetDirectoryName(Designer(f, "Copy"))!).Select(Path.GetFileName));
    }

    [Fact]
    public void Soldiers_take_their_standing_flags_and_birds_their_radii_and_give_them_back_on_saving()
    {
        using var f = new LevelFixture(9);
        var file = f.Mission.dataSaveObj;
        // These three checks guard the comparisons below: with flags all alike or radii all zero,
        // a loader that ignored the lists could still pass.
        Assert.Contains(true, file.AiMove);
        Assert.Contains(false, file.AiMove);
        Assert.Contains(file.radiusFly, r => r != 0f);
        var soldiers = f.Root.Children.Select(c => c.Object.Get<InfantryAI>()).OfType<InfantryAI>().ToList();
        var birds = f.Root.Children.Select(c => c.Object.Get<AI_bird>()).OfType<AI_bird>().ToList();
        // Soldiers take the flags in child order, the nth soldier the nth flag. A true AiMove
        // means NoMove is true, so the soldier stands still, whatever the list's name suggests.
        Assert.Equal(file.AiMove, soldiers.Select(s => s.NoMove));
        Assert.Equal(file.radiusFly, birds.Select(b => b.radius));
        var saved = Mission.Record(f.Root, file.targetMission);
        Assert.Equal(file.AiMove, saved.AiMove);
        Assert.Equal(file.radiusFly, saved.radiusFly);
    }

    /// <summary>
    /// The columns are earlier wins, best time so far, this time, coins paid, time shown and time
    /// stored. The panel shows the old best even when it is beaten: 20 against a new 15 shows 00:20
    /// and stores 15. A slower 25 leaves 20 stored, and a best of 0 counts as none and shows
    /// dashes.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 12f, 10, " --:--", 12f)]
    [InlineData(9, 20f, 25f, 1, " 00:20", 20f)]
    [InlineData(14, 20f, 15f, 1, " 00:20", 15f)]
    [InlineData(0, 3599f, 40f, 10, " 59:59", 40f)]
    public void A_win_pays_by_earlier_wins_and_keeps_the_best_time(int wins, float best, float time, int reward, string shown, float stored)
    {
        using var f = new LevelFixture(2);
        PlayerPrefsSafe.SetInt("lvlComplete2", wins);
        Prefs.SetFloat("timeLvel2", best);
        int coins = UIgame.scr!.GetCoin;
        // Puts the game in play without loading a car; the time set next is what the win will be
        // measured by.
        f.Building.GetPlayGame = true;
        f.Building.timeMission = time;
        // With a target of one, the single SetBeem that follows wins the level at once.
        f.Mission.beamCountTotal = 1;
        UIgame.scr.SetBeem();
        Assert.Equal(coins + reward, (int)UIgame.scr.GetCoin);
        Assert.Equal(wins + 1, (int)PlayerPrefsSafe.GetInt("lvlComplete2"));
        Assert.Equal(stored, Prefs.GetFloat("timeLvel2"));
        var panel = UIgame.scr.PanelCompleteLevel!.Transform;
        Assert.EndsWith(shown, panel.GetChild(4).Object.Get<Text>()!.Value);
        // The panel numbers levels from one, so index 2 reads as 3.
        Assert.EndsWith(" - 3", panel.GetChild(1).Object.Get<Text>()!.Value);
        Assert.Equal(reward.ToString(), panel.GetChild(2).Object.Get<Text>()!.Value);
        Assert.Equal((reward * 2).ToString(), UIgame.scr.text2XCoins!.Value);
        // The doubled reward is a note, not a control: shown, with no button face and nothing to press.
        var note = UIgame.scr.text2XCoins.Transform.Parent!.Object;
        Assert.True(note.ActiveInHierarchy);
        Assert.Null(note.Get<Image>());
        Assert.DoesNotContain(note.Transform.Children, c => c.Object.Get<Button>() != null);
        // More objectives in the same attempt count on but pay nothing more.
        UIgame.scr.SetBeem();
        Assert.Equal("2/1", UIgame.scr.TextNumTask!.Value);
        Assert.Equal(coins + reward, (int)UIgame.scr.GetCoin);
    }

    [Fact]
    public void Two_ore_pieces_count_twice_and_other_objects_nothing()
    {
        using var f = new LevelFixture(2);
        var bin = f.Root.Children.Select(c => c.Object.Get<MissionChecker>()).First(m => m is { typePoint: TypePoint.DischargePoint })!;
        // A target above the two pieces keeps the level from being won half way through the count.
        f.Mission.beamCountTotal = 5;
        f.Building.GetPlayGame = true;
        var ore = Assets.Load<Template>("MapObjects/Iron_ore")!;
        var binAt = bin.Transform.Position;
        for (int i = 0; i < 2; i++)
        {
            var piece = ore.Instantiate(binAt + new Vector3(i - 0.5f, 2f, 0f), Quaternion.Identity);
            // The bin goes by the object's name, so it is set here explicitly; the third piece
            // comes from the same template but is called Rock and must be ignored.
            piece.Name = "Iron_ore";
        }
        var stranger = ore.Instantiate(binAt + new Vector3(1f, 2f, 0f), Quaternion.Identity);
        stranger.Name = "Rock";
        // A second and a half gives the pieces time to fall the two units into the bin.
        f.Frames(90);
        Assert.Equal(2, f.Mission.GetBeamCountCur);
        Assert.True(stranger.ActiveSelf);
    }

    [Theory]
    [InlineData(10f, false)]
    [InlineData(10.01f, true)]
    public void An_impulse_above_the_strength_breaks_a_wall_and_one_equal_to_it_does_not(float impulse, bool breaks)
    {
        using var f = new LevelFixture(1);
        var wall = f.Root.Children.Select(c => c.Object.Get<Beam>()).First(b => b is { dontDestroy: false })!;
        // Sets a known strength so that both sides of the limit can be tried: 10 against 10 holds,
        // 10.01 breaks.
        wall.Strength = 10;
        f.Building.GetPlayGame = true;
        wall.Hit(impulse);
        f.Frames(2);
        Assert.Equal(breaks, !wall.Enabled);
        Assert.Equal(breaks ? 1 : 0, f.Mission.GetBeamCountCur);
    }

    [Fact]
    public void A_wall_broken_while_building_counts_nothing()
    {
        using var f = new LevelFixture(1);
        var wall = f.Root.Children.Select(c => c.Object.Get<Beam>()).First(b => b is { dontDestroy: false })!;
        // GetPlayGame is left false here, which is the whole difference from a wall broken in
        // play.
        wall.DestroyBeam();
        f.Frames(2);
        Assert.Equal((0, false), (f.Mission.GetBeamCountCur, f.Mission.LastAttemptWon));
    }

    [Fact]
    public void An_indestructible_wall_takes_any_hit_but_breaks_in_an_explosion()
    {
        using var f = new LevelFixture(1);
        var wall = f.Root.Children.Select(c => c.Object.Get<Beam>()).First(b => b is { dontDestroy: true })!;
        wall.Hit(1e6f);
        f.Frames(2);
        Assert.True(wall.Enabled);
        // DestroyBeam breaks the wall regardless of dontDestroy; only Hit respects that flag.
        wall.DestroyBeam();
        f.Frames(2);
        Assert.False(wall.Enabled);
        Assert.True(wall.fragments!.ActiveSelf);
    }

    [Fact]
    public void The_crank_counts_steps_at_13_26_39_and_52_degrees_and_reports_every_fourth()
    {
        using var f = new LevelFixture(3);
        var crank = f.Root.Children.Select(c => c.Object.Get<Beam>()).First(b => b is { specialObjects: Beam.SpecialObjects.Rotate })!;
        // A kinematic body is not turned by physics, so the crank has just the angle that the loop
        // gives it.
        crank.fragments!.Get<Rigidbody>()!.IsKinematic = true;
        // Two reports are expected, so a target of 9 keeps them from winning the level.
        f.Mission.beamCountTotal = 9;
        f.Building.GetPlayGame = true;
        var steps = new List<int>();
        var reports = new List<int>();
        for (int deg = 1; deg <= 110; deg++)
        {
            // One degree a frame is slow enough for every step to be seen. Steps fall 13 degrees
            // apart, and the fourth and eighth, at 4 * 13 = 52 and 8 * 13 = 104, each report an
            // objective; the next, at 117, lies beyond the loop.
            crank.fragments.Transform.LocalEulerAngles = new Vector3(0, deg, 0);
            int before = crank.lastAngle, count = f.Mission.GetBeamCountCur;
            f.Frames(1);
            if (crank.lastAngle != before) steps.Add(crank.lastAngle);
            if (f.Mission.GetBeamCountCur != count) reports.Add(deg);
        }
        Assert.Equal([13, 26, 39, 52, 65, 78, 91, 104], steps);
        Assert.Equal([52, 104], reports);
        // Turned fast it counts nothing; backwards it is held where it was.
        crank.fragments.Transform.LocalEulerAngles = new Vector3(0, 130, 0);
        f.Frames(1);
        // The jump from 110 to 130 in one frame passes 117, yet lastAngle stays at 104.
        Assert.Equal(104, crank.lastAngle);
        crank.fragments.Transform.LocalEulerAngles = new Vector3(0, 128, 0);
        f.Frames(1);
        // Turned back from 130 to 128, the crank is set to 130 again.
        Assert.Equal(130f, crank.fragments.Transform.LocalEulerAngles.Y, 2);
        crank.DefaultObject();
        Assert.Equal((0, 0), (crank.lastAngle, crank.rotStep));
        Assert.Equal(0f, crank.fragments.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void A_sword_pulled_16_up_in_its_stone_comes_free_and_the_reset_puts_it_back()
    {
        using var f = new LevelFixture(0);
        var stone = Assets.Load<Template>("MapObjects/SwordStone")!.Instantiate(new Vector3(5, -0.5f, 5), Quaternion.Identity);
        // The stone is made a child of the level root, like the objects a level file creates.
        stone.Transform.SetParent(f.Root);
        f.Frames(1);
        var beam = stone.Get<Beam>()!;
        var sword = beam.fragments!;
        f.Building.GetPlayGame = true;
        // Lifted by hand; in the frame's physics step it falls a hair before the check reads its height.
        sword.Transform.LocalPosition = new Vector3(0, 15.5f, 0);
        f.Frames(1);
        Assert.False(beam.destroy);
        // The 0.2 above the limit of 16 leaves room for that small fall, while 15.5 is below the
        // limit with or without it.
        sword.Transform.LocalPosition = new Vector3(0, 16.2f, 0);
        f.Frames(1);
        Assert.True(beam.destroy);
        Assert.Equal(Beam.FreedSwordLayer, sword.Layer);
        beam.DefaultObject();
        // The sword's layer must go back along with its position, or it would still count as freed
        // in the next attempt.
        Assert.Equal((false, Beam.StuckSwordLayer, Vector3.Zero), (beam.destroy, sword.Layer, sword.Transform.LocalPosition));
    }

    [Fact]
    public void The_designers_panel_adds_objects_on_the_ground_saves_them_and_loads_them_by_name()
    {
        using var f = new LevelFixture(0, designer: true);
        f.Frames(10);
        Assert.Equal("Level_0", f.Mission.nameLevel!.Text);
        Assert.Equal("1", f.Mission.InputForExecution!.Text);
        // The line shows the index of the last shipped level, one less than their number, since
        // levels count from 0.
        Assert.Equal((Mission.ShippedLevelCount() - 1).ToString(), f.Mission.TextTotalLevel!.Value);
        // Finds a panel button by its object name, which is the same in every language, unlike its
        // caption.
        SceneObject Button(string name) => f.Runtime.Objects.First(o => o.Name == "Button Level " + name);
        int before = f.Root.ChildCount;
        Button("Add").Get<Button>()!.OnClick.Invoke();
        f.Frames(10);
        Assert.Equal(before + 1, f.Root.ChildCount);
        var added = f.Root.GetChild(before);
        // Nothing was picked in the list, so Add uses its first name.
        Assert.Equal(MapScene.MapObjectNames()[0], added.Object.Name);
        // On the ground (a dynamic object may settle a few millimetres).
        Assert.InRange(added.Position.Y, MapScene.GroundTop - 0.02f, MapScene.GroundTop + 0.02f);
        Assert.Equal(LocalizationText.GetText("text_designer_objects") + ": " + (before + 1), f.Mission.TextTotalObject!.Value);
        f.Mission.nameLevel.Text = "Mine";
        Button("Save").Get<Button>()!.OnClick.Invoke();
        Assert.Contains(f.Lines, l => l.Contains("Mine: Сохранено " + (before + 1) + " объектов."));
        Button("Remove").Get<Button>()!.OnClick.Invoke();
        f.Frames(1);
        Assert.Equal(before, f.Root.ChildCount);
        Button("Load").Get<Button>()!.OnClick.Invoke();
        f.Frames(1);
        // The name field still says Mine, so Load reads the saved file; its extra object tells it
        // apart from the shipped level, which has one fewer.
        Assert.Equal(before + 1, f.Root.ChildCount);
    }

    /// <summary>
    /// Played from the designer, what was put in by hand goes back where it was put when play stops (also in the
    /// place of an object taken away), a caption put in hides in play, the win takes the count in the field, and
    /// the panel is put away while playing.
    /// </summary>
    [Fact]
    public void Objects_put_in_by_the_designer_go_back_where_they_were_put_and_play_counts_to_the_field()
    {
        using var f = new LevelFixture(0, designer: true);
        f.Frames(10);
        var names = MapScene.MapObjectNames();
        var pick = f.Runtime.Objects.First(o => o.Name == "Template").Get<Dropdown>()!;
        void Press(string name) => f.Runtime.Objects.First(o => o.Name == "Button Level " + name).Get<Button>()!.OnClick.Invoke();
        // Taking an object away first makes the new wall fill the freed child index, so a start
        // position remembered by index for the old object would show up as a wrong place.
        Press("Remove");
        f.Frames(1);
        // Counted after the removal and a frame, so it is the index that the next added object
        // will get.
        int at = f.Root.ChildCount;
        pick.Value = names.IndexOf("Wall_Wood");
        Press("Add");
        var wall = f.Root.GetChild(at);
        var placed = wall.Position;
        pick.Value = names.IndexOf("Task_Destroy");
        Press("Add");
        f.Frames(5);
        var caption = f.Root.GetChild(at + 1).Object;
        // The target for play comes from this field, not from the loaded level, so the goal line
        // must read 0/2.
        f.Mission.InputForExecution!.Text = "2";
        f.Building.Play();
        f.Frames(2);
        Assert.Equal("0/2", UIgame.scr!.TextNumTask!.Value);
        Assert.False(caption.ActiveSelf);
        // Put away in play, where it would cover the control set buttons.
        var panel = f.Runtime.Objects.Single(o => o.Name == "Designer Panel");
        Assert.False(panel.ActiveInHierarchy);
        // Moves the wall about 8.5 units away, far beyond the 0.05 allowed below, so only a real
        // reset can pass.
        wall.Position = placed + new Vector3(6f, 0f, 6f);
        f.Frames(2);
        f.Building.ReturnToBuilding();
        Assert.True(Vector3.Distance(placed, wall.Position) < 0.05f, $"{wall.Position} is not {placed}");
        Assert.True(caption.ActiveSelf);
        Assert.True(panel.ActiveInHierarchy);
    }

    /// <summary>The designer's lines are filled in the sandbox too, which builds no level of its own.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_designers_last_level_and_count_lines_read_in_either_mode(int mode)
    {
        using var f = new LevelFixture(0, mode, designer: true);
        f.Frames(10);
        // The last level's index is filled in whether or not the mode loads a level.
        Assert.Equal((Mission.ShippedLevelCount() - 1).ToString(), f.Mission.TextTotalLevel!.Value);
        Assert.Equal(LocalizationText.GetText("text_designer_objects") + ": " + f.Root.ChildCount, f.Mission.TextTotalObject!.Value);
    }

    /// <summary>What the designer's Save and Load did is shown on screen, in the player's language, and logged as before.</summary>
    [Theory]
    [InlineData("save", "", "1", "text_notice_level_no_name", "Название уровня не заполнено!")]
    [InlineData("save", "a/b", "1", "text_notice_level_name", "is not a level name")]
    [InlineData("save", "Mine", "one", "text_notice_level_goal_count", "is not a whole number")]
    [InlineData("save", "Folder", "1", "text_notice_level_not_saved", "could not be written")]
    [InlineData("save", "Mine", "1", "text_notice_level_saved", "Mine: Сохранено")]
    [InlineData("save", "Mine", "5", "text_notice_level_unwinnable", "cannot be won")]
    [InlineData("load", "", "", "text_notice_level_no_name", "Настройки уровня не найдены!")]
    [InlineData("load", "Nowhere", "", "text_notice_level_not_found", "Настройки уровня не найдены!")]
    [InlineData("load", "Folder", "", "text_notice_level_not_read", "is not read")]
    [InlineData("load", "Garbage", "", "text_notice_level_broken", "nothing is loaded")]
    [InlineData("load", "Faulty", "", "text_notice_level_faults", "fault(s)")]
    [InlineData("load", "Level_2", "", "text_notice_level_loaded", "")]
    public void The_designers_save_and_load_tell_the_player_what_happened(string action, string name, string count, string key, string logged)
    {
        // Each language gets a fresh fixture, and the using inside the loop disposes the first
        // before the second resets the shared statics.
        foreach (int language in new[] { 0, 1 })
        {
            using var f = new LevelFixture(0, designer: true, language: language);
            f.Frames(10);
            var folder = Path.Combine(f.DataDir, Mission.DesignerFolder);
            // A folder with a level file's name stands where the file should be, so saving to
            // "Folder" cannot write and loading it cannot read.
            Directory.CreateDirectory(Path.Combine(folder, "Folder.json"));
            File.WriteAllText(Path.Combine(folder, "Garbage.json"), "{ not json");
            // Valid JSON naming an unknown object, so it loads with faults instead of being
            // rejected as a whole.
            File.WriteAllText(Path.Combine(folder, "Faulty.json"), """{"totalBlock":1,"targetMission":0,"nameObj":["NoSuchThing"]}""");
            f.Mission.nameLevel!.Text = name;
            f.Mission.InputForExecution!.Text = count;
            // Drops what starting the scene logged, so only the button press can supply the
            // expected line.
            f.Lines.Clear();
            f.Runtime.Objects.First(o => o.Name == (action == "save" ? "Button Level Save" : "Button Level Load")).Get<Button>()!.OnClick.Invoke();
            f.Frames(1);
            Assert.Contains(key, PlayerNotice.Said);
            var strip = f.Runtime.Objects.Single(o => o.Name == "Notice Strip");
            Assert.True(strip.ActiveInHierarchy);
            string shown = strip.GetInChildren<Text>()!.Value;
            // The shown text has its placeholder filled in, so only the part before the first
            // brace can be compared with the raw translation. The checks after it make sure that
            // the name was put in and no brace was left.
            Assert.StartsWith(LocalizationText.GetText(key).Split('{')[0], shown);
            if (LocalizationText.GetText(key).Contains("{0}")) Assert.Contains(name, shown);
            Assert.DoesNotContain("{", shown);
            // An empty expected text means that the row makes no demand on the log.
            if (logged.Length > 0) Assert.Contains(f.Lines, l => l.Contains(logged));
        }
    }

    /// <summary>
    /// Every caption, hint and information line of the designer's panel is in the player's language (no English
    /// left in Russian, no Russian in English) and fits its place on one line; template and level names are names.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_designers_panel_speaks_the_players_language_and_its_texts_fit(int language)
    {
        using var f = new LevelFixture(0, designer: true, language: language);
        f.Frames(10);
        var panel = f.Runtime.Objects.Single(o => o.Name == "Designer Panel");
        // The names to leave out are gathered first: all texts under the dropdown, also the hidden
        // ones of its closed list, and then the content of every input field.
        var names = new HashSet<Text>(panel.GetInChildren<Dropdown>()!.Object.GetAllInChildren<Text>(includeInactive: true));
        foreach (var field in panel.GetAllInChildren<InputField>()) names.Add(field.TextComponent!);
        var texts = panel.GetAllInChildren<Text>().Where(t => !names.Contains(t) && t.Value.Length > 0).ToList();
        // Guards against an empty pass: if the panel were not found filled, the loop below would
        // have nothing to check.
        Assert.True(texts.Count >= 11, $"{texts.Count} texts");
        foreach (var t in texts)
        {
            bool latin = t.Value.Any(c => c is >= 'A' and <= 'Z' or >= 'a' and <= 'z');
            bool cyrillic = t.Value.Any(c => c is >= '\u0400' and <= '\u04FF');
            // Language 0 may hold no Cyrillic letter and language 1 no Latin one; digits and
            // punctuation are allowed in both.
            Assert.False(language == 0 ? cyrillic : latin, $"{t.Object.Name}: \"{t.Value}\"");
            // PreferredSize is the width the text asks for, so a longer translation that would
            // spill out of its place fails here.
            Assert.True(t.PreferredSize.X <= t.RectTransform.Width, $"{t.Object.Name}: \"{t.Value}\" is {t.PreferredSize.X} wide in {t.RectTransform.Width}");
        }
    }
}
