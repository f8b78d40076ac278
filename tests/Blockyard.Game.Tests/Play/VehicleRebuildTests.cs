/*
 * Checks that a vehicle survives the trip from blocks to JSON file and back, and what a load does
 * with a bad file. A load only starts the rebuild, which then proceeds over the following frames,
 * so the tests run frames before they look at the blocks. The core, block 0, stays and is moved
 * into place while the other blocks are replaced. Each test gets its own fixture and data folder,
 * so saved names do not clash between tests.
 */
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game.Tests.Play;

public sealed class VehicleRebuildTests : IDisposable
{
    private readonly PlayFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static string CarText => File.ReadAllText(PlayFixture.CarFile);

    /// <summary>
    /// Works only for a name not yet saved: a second save under the same name returns Confirm
    /// instead of Write and fails the assertion.
    /// </summary>
    private string SaveAndRead(string name)
    {
        Assert.Equal(SaveStep.Write, _f.Files.SaveVehicle(name));
        return File.ReadAllText(VehicleStore.GetFilepath(name));
    }

    [Fact]
    public void A_loaded_car_saves_back_to_the_same_file()
    {
        _f.LoadCar();
        Assert.Equal(9, _f.Building.listBlocks.Count);
        // Compares the whole text, so the order of entries and the number format must also come
        // back unchanged.
        Assert.Equal(CarText, SaveAndRead("car"));
    }

    [Fact]
    public void Changed_settings_survive_a_save_and_a_load_block_for_block()
    {
        _f.LoadCar();
        var wheel = _f.Building.listBlocks[7].Get<WheelControl>()!;
        wheel.SetSettingBlock(new UIgame.NumParametersInput
        {
            ButtonIdCell = IdControl._3, ButtonInput_1 = TypeControl.btnUse_2, ButtonInput_2 = TypeControl.None,
            ButtonBool_1 = false, ButtonBool_2 = true, ButtonBool_3 = true, slider_1_value = 1.75f,
        });
        var steer = _f.Building.listBlocks[4].Get<SteeringHinge>()!;
        steer.SetSettingBlock(new UIgame.NumParametersInput { ButtonInput_1 = TypeControl.btnRight, slider_1_value = 0.5f, slider_2_value = 12f, slider_3_value = 170f });
        string saved = SaveAndRead("tuned");
        var before = _f.Files.BuildRecord();

        // Load it over a different vehicle: everything but the core goes, the saved blocks come back.
        _f.Attach("Cube", _f.Building.listBlocks[0], "Top");
        _f.Runtime.RunFrames(1);
        Assert.True(_f.Files.LoadNameOrFile("tuned"));
        // The nine blocks need 13 frames, so 60 is only a limit that keeps a stuck rebuild from
        // hanging the test.
        for (int i = 0; i < 60 && _f.Files.IsRebuilding; i++) _f.Frames(1);
        var after = _f.Files.BuildRecord();
        Assert.Equal(before.nameBlock, after.nameBlock);
        Assert.Equal(before.reverse, after.reverse);
        Assert.Equal(before.blockSetting, after.blockSetting);
        // Writing the reloaded record must give the saved text again, which also covers the fields
        // not compared above.
        Assert.Equal(saved, VehicleJson.Write(after, out _));
        Assert.Equal(IdControl._3, _f.Building.listBlocks[7].Get<WheelControl>()!.idControl);
    }

    [Fact]
    public void The_rebuild_makes_one_block_per_frame_after_a_tenth_of_a_second()
    {
        // Placed at height 2 so that the last assertion can tell that the load moved the core to
        // the file's 0.12.
        _f.Place("Cabin", new Vector3(0f, 2f, 0f));
        Assert.True(_f.Files.LoadNameOrFile(PlayFixture.CarFile));
        var counts = new List<int>();
        for (int i = 0; i < 16; i++)
        {
            _f.Frames(1);
            // Destroyed blocks may still be in the list, so only living ones are counted.
            counts.Add(_f.Building.listBlocks.Count(b => b.IsAlive()));
        }
        // 0.1 s is six frames at 60 a second; then one block a frame until all nine are there.
        Assert.Equal(new[] { 1, 1, 1, 1, 1, 2, 3, 4, 5, 6, 7, 8, 9, 9, 9, 9 }, counts);
        Assert.Equal(new Vector3(0f, 0.12f, 0f), _f.Building.listBlocks[0].Transform.Position);
    }

    [Fact]
    public void A_big_vehicle_is_rebuilt_block_by_block_within_two_seconds()
    {
        // 2,000 blocks: a cabin under a raft of frame cubes, saved and loaded back over the cabin alone.
        var core = _f.Place("Cabin", new Vector3(0f, 0.12f, 0f));
        // Fills layers of 20 by 20, one apart: i = 399 lands at x 9, z 9 in the first layer, and i
        // = 400 starts the next at x -10, z -10, one higher.
        for (int i = 0; _f.Building.listBlocks.Count < 2000; i++)
            _f.Place("Cube", new Vector3(i % 20 - 10, 1.12f + i / 400, i / 20 % 20 - 10));
        Assert.Equal(SaveStep.Write, _f.Files.SaveVehicle("big"));
        foreach (var b in _f.Building.listBlocks.Skip(1)) SceneObject.Destroy(b.Object);
        _f.Building.listBlocks.RemoveRange(1, _f.Building.listBlocks.Count - 1);
        _f.Frames(1);

        Assert.True(_f.Files.LoadNameOrFile("big"));
        var counts = new List<int>();
        // Two seconds at 60 frames a second. One block a frame would need about 2,000 frames, so a
        // big vehicle has to get about 17 a frame on average to pass.
        for (int i = 0; i < 120 && _f.Files.IsRebuilding; i++)
        {
            _f.Frames(1);
            counts.Add(_f.Building.listBlocks.Count(b => b.IsAlive()));
        }
        Assert.False(_f.Files.IsRebuilding, "not rebuilt within two seconds");
        Assert.Equal(2000, counts[^1]);
        // Still a build-up: it grows over more than a second of frames, never all at once.
        Assert.True(counts.Count(c => c > 1 && c < 2000) > 60, string.Join(",", counts));
        // Pairs each count with the next one, so no single frame may add 100 blocks or more.
        Assert.True(counts.Zip(counts.Skip(1)).All(p => p.Second - p.First < 100), string.Join(",", counts));
        Assert.True(core.IsAlive());
    }

    /// <summary>
    /// Each row is a file's text and the number of living blocks expected afterwards, core
    /// included; -1 means the load is refused. The "reverse" list has six entries for nine blocks,
    /// so cutting it to three still gives six blocks, not three.
    /// </summary>
    public static TheoryData<string, int> DamagedFiles()
    {
        string car = File.ReadAllText(PlayFixture.CarFile);
        var data = new TheoryData<string, int>
        {
            // Not JSON, or nothing usable: the vehicle on screen stays as it is.
            { "", -1 },
            { "{\"totalBlock\":", -1 },
            { car[..(car.Length / 2)], -1 },
            { "[1,2,3]", -1 },
            { car.Replace("\"totalBlock\":9", "\"totalBlock\":\"nine\""), -1 },
            // Short lists: rebuilt up to the first missing entry.
            { car.Replace("{\"x\":0.5,\"y\":0.12,\"z\":-1},{\"x\":-0.5,\"y\":0.12,\"z\":-1}]", "]"), 7 },
            { car.Replace("\"Cube\",\"Cube\"", "\"Cube\",\"NoSuchBlock\""), 2 },
            { car.Replace("\"reverse\":[false,false,true,false,true,false]", "\"reverse\":[false,false,true]"), 6 },
            { car.Replace("\"rotW\":[1,0.71", "\"rotW\":[1,\"x\""), 1 },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_rebuilds_up_to_its_first_missing_entry_or_not_at_all(string text, int blocks)
    {
        var core = _f.Place("Cabin", new Vector3(0f, 2f, 0f));
        var old = _f.Attach("Cube", core, "Top");
        Directory.CreateDirectory(VehicleStore.GetDirectory());
        File.WriteAllText(VehicleStore.GetFilepath("damaged"), text);
        bool loaded = _f.Files.LoadNameOrFile("damaged");
        // More than the 13 frames a full car takes, so a rebuild that went past the damage would
        // show in the count.
        _f.Frames(30);
        Assert.Equal(blocks >= 0, loaded);
        if (blocks < 0)
        {
            Assert.True(old.IsAlive());
            Assert.Equal(2, _f.Building.listBlocks.Count);
            Assert.Equal(new Vector3(0f, 2f, 0f), core.Transform.Position);
        }
        else
        {
            Assert.False(old.IsAlive());
            Assert.Equal(blocks, _f.Building.listBlocks.Count(b => b.IsAlive()));
        }
        // Refused or partly rebuilt, the load must name the file in the log and leave its text
        // untouched.
        Assert.Contains(_f.Lines, l => l.Contains("damaged.json"));
        Assert.Equal(text, File.ReadAllText(VehicleStore.GetFilepath("damaged")));
    }

    /// <summary>
    /// Entries count from zero. In the first row, turning x from -0.8 to 0.8 puts wheel 6 exactly
    /// on wheel 5; the other two rows move one entry out of range.
    /// </summary>
    [Theory]
    // what the file says in place of the shipped car, the log line, blocks built
    [InlineData("{\"x\":-0.8,\"y\":0.12,\"z\":1}", "{\"x\":0.8,\"y\":0.12,\"z\":1}", "entry 6 (\"WheelLarge\") stands where entry 5", 8)]
    [InlineData("{\"x\":0,\"y\":0.12,\"z\":-0.5}", "{\"x\":0,\"y\":0.12,\"z\":1e30}", "pos[2]", 8)]
    [InlineData("{\"x\":0.8,\"y\":0.12,\"z\":1}", "{\"x\":0.8,\"y\":-2000,\"z\":1}", "pos[5]", 8)]
    public void An_entry_far_away_or_where_the_same_block_stands_is_left_out_and_the_others_keep_their_settings(string from, string to, string logged, int blocks)
    {
        _f.Place("Cabin", new Vector3(0f, 2f, 0f));
        string car = File.ReadAllText(PlayFixture.CarFile);
        // The last wheel's speed tells whether the settings still go to the right blocks.
        int last = car.LastIndexOf("\"slider_1_value\":1", StringComparison.Ordinal);
        car = car[..last] + "\"slider_1_value\":0.5" + car[(last + "\"slider_1_value\":1".Length)..];
        // Replace returns the text unchanged when it finds nothing, so a changed car file would
        // otherwise load undamaged here.
        Assert.Contains(from, car);
        Directory.CreateDirectory(_f.DataDir);
        string path = Path.Combine(_f.DataDir, "odd.json");
        File.WriteAllText(path, car.Replace(from, to));
        Assert.True(_f.Files.LoadNameOrFile(path));
        _f.Frames(30);
        var built = _f.Building.listBlocks.Where(b => b.IsAlive()).ToList();
        Assert.Equal(blocks, built.Count);
        Assert.Contains(_f.Lines, l => l.Contains(logged) && l.Contains("left out"));
        // One entry is missing, so settings handed out by count of built blocks would slip by one
        // and the last wheel would not get its 0.5.
        Assert.Equal(0.5f, built[^1].Get<WheelControl>()!.factorRatation);
    }

    [Fact]
    public void Saving_over_an_existing_name_asks_first_and_a_reserved_name_saves_nothing()
    {
        _f.LoadCar();
        SaveAndRead("mine");
        // The second save only records the name and raises the question; resaveCell stays true
        // until it is answered.
        Assert.Equal(SaveStep.Confirm, _f.Files.SaveVehicle("mine"));
        Assert.Equal(("mine", true), (_f.Files.nameCell, _f.Files.resaveCell));
        _f.Files.DeleteAndResaveCell(0);
        Assert.False(_f.Files.resaveCell);
        // M_7 is the name of a shipped shop machine. M_21 is accepted, so the prefix alone does
        // not reserve a name.
        Assert.Equal(SaveStep.ClearName, _f.Files.SaveVehicle("M_7"));
        Assert.False(VehicleStore.FileExists("M_7"));
        Assert.Equal(SaveStep.Write, _f.Files.SaveVehicle("M_21"));
    }
}
