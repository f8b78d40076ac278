/*
 * Exercises VehicleStore against real files: saving, loading, listing and deleting vehicles as
 * JSON, and the name rules that guard those calls. The constructor points DataFolder.Path at a
 * folder of the test's own and collects log lines through Log.Written, and Dispose undoes the
 * subscription and removes the folder. xUnit builds a new instance for each case, so no case sees
 * files or log lines left by another. Both hooks are static state, so a test running at the same
 * time that changes them would disturb these.
 */
using System.Numerics;
using Blockyard.Engine;
using Blockyard.Game;

namespace Blockyard.Game.Tests.Persistence;

/// <summary>Each test gets its own temporary data folder and the lines it logged.</summary>
public sealed class VehicleFileStoreTests : IDisposable
{
    /// <summary>
    /// Only the path is made here. The folder does not exist until something is saved, so tests can
    /// also check that nothing was written.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "blockyard-vehfile-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = new();

    public VehicleFileStoreTests()
    {
        Log.ConsoleEnabled = false;
        DataFolder.Path = _dataDir;
        Log.Written += OnLog;
    }

    public void Dispose()
    {
        // The event is static: without this it would keep the finished test alive and go on
        // filling its list.
        Log.Written -= OnLog;
        // Cases that only check names never create the folder, and Directory.Delete throws when it
        // is missing.
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }

    private void OnLog(LogLevel level, string message) => _log.Add(message);

    /// <summary>
    /// The numbers test float precision: 1.0000001f is the next float above 1, so a writer that
    /// rounds to seven digits would turn it into 1 and fail the round trip. Two blocks get settings
    /// and two do not, so the file must cope with both.
    /// </summary>
    private static SaveArrVehicle Car()
    {
        var v = new SaveArrVehicle();
        v.AddBlock("Cabin", new Vector3(0, 0.5f, 0), Quaternion.Identity);
        v.AddBlock("Cube", new Vector3(0, 0.5f, 1.0000001f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f));
        v.AddBlock("WheelSmall", new Vector3(-1.3333333f, 0.5f, 1), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
        v.AddSettings(true, new UIgame.SaveLoadBlockSetting
        {
            ButtonInput_1 = TypeControl.btnForward, ButtonInput_2 = TypeControl.btnBack, ButtonBool_1 = true, slider_1_value = 1.1f,
        });
        v.AddBlock("SteeringHinge", new Vector3(-1, 0.5f, 1), Quaternion.Identity);
        v.AddSettings(false, new UIgame.SaveLoadBlockSetting
        {
            ButtonIdCell = IdControl._4, ButtonInput_1 = TypeControl.btnLeft, ButtonInput_2 = TypeControl.btnRight,
            slider_1_value = 2, slider_2_value = 35, slider_3_value = 180,
        });
        return v;
    }

    [Fact]
    public void A_vehicle_saved_and_loaded_back_gives_the_same_file_block_for_block_with_the_same_settings()
    {
        var car = Car();

        Assert.True(VehicleStore.SaveArrData(car, "myCar_2"));
        // Spelled out by hand instead of through GetFilepath, which pins the folder name and the
        // extension that existing saves depend on.
        string path = Path.Combine(_dataDir, "SavedMashines", "myCar_2.json");
        string written = File.ReadAllText(path);
        var loaded = VehicleStore.LoadArrData("myCar_2");

        Assert.True(loaded.Whole, loaded.Error);
        var v = loaded.Vehicle!;
        Assert.Equal(car.nameBlock, v.nameBlock);
        Assert.Equal(car.pos, v.pos);
        Assert.Equal(new[] { car.rotX, car.rotY, car.rotZ, car.rotW }, new[] { v.rotX, v.rotY, v.rotZ, v.rotW });
        Assert.Equal(car.reverse, v.reverse);
        Assert.Equal(car.blockSetting, v.blockSetting);

        // A second save under the same name goes through without a question, because asking is the
        // job of CheckSave. Equal text shows that loading lost nothing that the writer puts in the
        // file.
        Assert.True(VehicleStore.SaveArrData(v, "myCar_2"));
        Assert.Equal(written, File.ReadAllText(path));
        // Checked on the raw bytes, because File.ReadAllText drops a byte order mark and the text
        // comparison would not show it.
        Assert.False(File.ReadAllBytes(path).AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }), "UTF-8 without a byte order mark");
        Assert.Equal(["myCar_2"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileNameWithoutExtension));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_logged_with_its_name_and_the_reason_and_left_untouched()
    {
        string dir = Path.Combine(_dataDir, "SavedMashines");
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "broken.json");
        // The text stops inside the array after one of two promised names. It is plain ASCII, so
        // one byte per character is enough.
        byte[] bytes = "{\"totalBlock\":2,\"nameBlock\":[\"Cabin\",".Select(c => (byte)c).ToArray();
        File.WriteAllBytes(path, bytes);

        var result = VehicleStore.LoadArrData("broken");

        // Found with not Usable means a damaged file, while a missing one gives false for both.
        Assert.False(result.Usable);
        Assert.True(result.Found);
        Assert.Contains(_log, l => l.Contains("broken.json") && l.Contains("not valid JSON"));
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_missing_file_gives_nothing_and_says_nothing()
    {
        var result = VehicleStore.LoadArrData("nobody");

        Assert.False(result.Found);
        Assert.False(result.Usable);
        Assert.Empty(_log);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("/tmp/outside")]
    [InlineData("sub/inner")]
    [InlineData("..")]
    [InlineData("")]
    public void A_name_that_is_not_a_vehicle_name_never_reaches_a_file(string name)
    {
        Assert.False(VehicleStore.SaveArrData(Car(), name));
        Assert.False(VehicleStore.FileExists(name));
        Assert.False(VehicleStore.LoadArrData(name).Usable);
        Assert.False(VehicleStore.Delete(name));
        // The refused calls may never have created the folder, and enumerating a missing one
        // throws, so existence is tested first.
        Assert.False(Directory.Exists(_dataDir) && Directory.EnumerateFiles(_dataDir, "*", SearchOption.AllDirectories).Any());
    }

    [Theory]
    [InlineData("car", true)]
    [InlineData("_", true)]
    [InlineData("9lives", true)]
    [InlineData("Big_Truck_01", true)]
    [InlineData("M_21", true)]
    [InlineData("my car", false)]
    [InlineData(" car", false)]
    [InlineData("car\n", false)]
    [InlineData("car.json", false)]
    [InlineData("машина", false)]
    [InlineData("car-2", false)]
    [InlineData("", false)]
    [InlineData("a\u0663", false)]
    [InlineData("a\uff10", false)]
    [InlineData("\u0663", false)]
    public void The_name_filter_takes_latin_letters_digits_and_underscores_only(string name, bool valid)
    {
        Assert.Equal(valid, VehicleStore.IsValidName(name));
    }

    /// <summary>
    /// 64 is the longest accepted name and 65 the first refused. With ".json" the 240 case has 245
    /// characters, which many file systems still allow, so the refusal has to come from the name
    /// rule.
    /// </summary>
    [Theory]
    [InlineData(64, true)]
    [InlineData(65, false)]
    [InlineData(240, false)]
    public void The_name_check_and_the_save_agree_on_long_names(int length, bool valid)
    {
        string name = new('a', length);
        Assert.Equal(valid, VehicleStore.IsValidName(name));
        // Three blocks and an unused name leave the length as the only thing that can change the
        // answer.
        Assert.Equal(valid ? SaveStep.Write : SaveStep.Nothing, VehicleStore.CheckSave(name, 3, resaveCell: false));
        Assert.Equal(valid, VehicleStore.SaveArrData(Car(), name));
        Assert.Equal(valid, VehicleStore.LoadArrData(name).Usable);
    }

    /// <summary>
    /// Reserved are M_1 to M_20, matched exactly: a leading zero, a small m or a missing number
    /// makes the name an ordinary one.
    /// </summary>
    [Theory]
    [InlineData("M_1", true)]
    [InlineData("M_7", true)]
    [InlineData("M_20", true)]
    [InlineData("M_21", false)]
    [InlineData("M_0", false)]
    [InlineData("M_07", false)]
    [InlineData("m_7", false)]
    [InlineData("M_", false)]
    public void Names_of_ready_made_mechanisms_are_reserved(string name, bool reserved)
    {
        Assert.Equal(reserved, VehicleStore.IsReservedName(name));
    }

    [Theory]
    [InlineData("", "abc", "", "")]          // emptied field: nothing accepted
    [InlineData("abc1", "abc", "abc1", "abc1")]  // accepted
    [InlineData("abc ", "abc", "abc", "abc")]    // a blank is refused at once: the field returns to the last accepted text
    [InlineData("abcЖ", "abc", "abc", "abc")]
    public void The_name_field_keeps_only_what_the_filter_accepts(string typed, string before, string field, string nameCell)
    {
        // The cell holds the last accepted text and is updated by reference. Typing "abc " over
        // "abc" returns "abc" and leaves the cell alone, while an empty text is taken over into
        // both, although IsValidName refuses it.
        string cell = before;
        Assert.Equal(field, VehicleStore.CheckNameLat(typed, ref cell));
        Assert.Equal(nameCell, cell);
    }

    /// <summary>
    /// The order of the checks shows in the cases: M_7 with one block still gives ClearName, so the
    /// reserved name is judged before the block count. An existing file then gives Confirm unless
    /// resave is set.
    /// </summary>
    [Theory]
    [InlineData("M_7", 5, false, SaveStep.ClearName)]
    [InlineData("M_7", 1, false, SaveStep.ClearName)]
    [InlineData("car", 1, false, SaveStep.Nothing)]
    [InlineData("", 5, false, SaveStep.Nothing)]
    [InlineData("fresh", 5, false, SaveStep.Write)]
    [InlineData("m_7", 5, false, SaveStep.Write)]
    [InlineData("taken", 5, false, SaveStep.Confirm)]
    [InlineData("taken", 5, true, SaveStep.Write)]
    public void Saving_refuses_reserved_names_and_asks_before_overwriting(string name, int blocks, bool resave, SaveStep step)
    {
        Assert.True(VehicleStore.SaveArrData(Car(), "taken"));
        Assert.Equal(step, VehicleStore.CheckSave(name, blocks, resave));
    }

    [Fact]
    public void Overwriting_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        // Much shorter than Car() as JSON, so writing over the old file without cutting it would
        // leave a tail and fail the comparison.
        var small = new SaveArrVehicle();
        small.AddBlock("Cabin", Vector3.Zero, Quaternion.Identity);
        small.AddBlock("Cube", Vector3.UnitZ, Quaternion.Identity);
        Assert.True(VehicleStore.SaveArrData(Car(), "car"));

        Assert.True(VehicleStore.SaveArrData(small, "car"));

        Assert.Equal(VehicleJson.Write(small, out _), File.ReadAllText(VehicleStore.GetFilepath("car")));
        Assert.Single(Directory.GetFiles(VehicleStore.GetDirectory()));
    }

    [Fact]
    public void The_list_holds_the_loadable_vehicle_files_and_delete_removes_one_but_not_its_picture()
    {
        // M_3 is saved here although it is reserved: SaveArrData does not refuse such names, only
        // CheckSave does.
        foreach (var n in new[] { "alpha", "M_3" }) Assert.True(VehicleStore.SaveArrData(Car(), n));
        string dir = VehicleStore.GetDirectory();
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "not a vehicle");
        // Contains ".json" but ends in ".tmp", so a filter that merely searches the name would
        // list it. The beta.json below does the same for a search that enters subfolders.
        File.WriteAllText(Path.Combine(dir, ".alpha.json.0123abcd.tmp"), "{");
        Directory.CreateDirectory(Path.Combine(dir, "old"));
        File.WriteAllText(Path.Combine(dir, "old", "beta.json"), "{}");
        Directory.CreateDirectory(VehicleStore.GetDirScreen());
        File.WriteAllBytes(VehicleStore.GetFilepathScreen("alpha"), [1, 2, 3]);

        // Sorted so that the test does not depend on the order of the listing; ordinal order puts
        // capitals before small letters.
        Assert.Equal(["M_3", "alpha"], VehicleStore.ListSaved().Order(StringComparer.Ordinal));

        Assert.True(VehicleStore.Delete("alpha"));
        Assert.False(VehicleStore.Delete("alpha"));
        Assert.Equal(["M_3"], VehicleStore.ListSaved());
        Assert.True(File.Exists(VehicleStore.GetFilepathScreen("alpha")));
    }

    [Theory]
    [InlineData("M_3", 5, 2)]
    [InlineData("M_1", 5, 0)]
    [InlineData("M_5", 5, 4)]
    [InlineData("M_6", 5, -1)]
    [InlineData("car", 5, -1)]
    public void A_ready_made_mechanism_name_gives_its_shop_index(string name, int count, int index)
    {
        // The index is the number less one while the number is within count: M_3 of 5 gives 2, and
        // M_6 of 5 gives -1 even though the name is reserved.
        Assert.Equal(index, VehicleStore.MechanismIndex(name, count));
        if (index >= 0) Assert.Equal(name, VehicleStore.MechanismName(index));
    }
}
