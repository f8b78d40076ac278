/*
 * Pins down the JSON text of a saved vehicle, both as VehicleJson.Read understands it and as
 * VehicleJson.Write produces it. The reference is a golden car of nine blocks, which must survive
 * a read and a write unchanged. Damaged variants are made by replacing pieces of that text, and
 * each states how many leading blocks can still be rebuilt and why reading stopped. Other tests
 * cover number formatting, refused values and the step from a stored setting to a panel record.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Blockyard.Game;

namespace Blockyard.Game.Tests.Persistence;

public class VehicleFileFormatTests
{
    /// <summary>
    /// The compiler fills in the path of this source file, so the golden car is read from the
    /// source tree, which must be present when the tests run.
    /// </summary>
    private static string GoldenPath([CallerFilePath] string here = "")
        => Path.Combine(Path.GetDirectoryName(here)!, "Golden", "car.json");

    private static string Golden() => File.ReadAllText(GoldenPath());

    private static readonly HashSet<string> s_templates = ["Cabin", "Cube", "WheelSmall", "WheelLarge", "SteeringHinge"];
    private static bool Exists(string name) => s_templates.Contains(name);
    /// <summary>
    /// Functional blocks alone have entries in reverse and blockSetting, so those lists are shorter
    /// and use their own index. In the golden car blocks 3 to 8 are functional 0 to 5.
    /// </summary>
    private static bool Functional(string name) => name is "WheelSmall" or "WheelLarge" or "SteeringHinge";

    private static VehicleReadResult ReadGoldenish(string text) => VehicleJson.Read(text, Exists, Functional);

    private static void AssertSameText(string expected, string? actual)
    {
        // On a mismatch, show both files and where they part.
        if (expected == actual) return;
        // Stays 0 when the actual text is null, and ends at the shorter length when one text is
        // the beginning of the other.
        int at = 0;
        while (actual != null && at < Math.Min(expected.Length, actual.Length) && expected[at] == actual[at]) at++;
        Assert.Fail($"Files differ at character {at}.\nexpected: {expected}\nactual:   {actual}");
    }

    [Fact]
    public void Golden_car_reads_whole_and_writes_back_byte_for_byte()
    {
        var result = ReadGoldenish(Golden());

        Assert.True(result.Whole, result.Error);
        var v = result.Vehicle!;
        Assert.Equal(9, result.Entries);
        Assert.Equal(["Cabin", "Cube", "Cube", "SteeringHinge", "SteeringHinge", "WheelSmall", "WheelSmall", "WheelLarge", "WheelLarge"], v.nameBlock);
        Assert.Equal(new Vector3(-1.75f, 0.55f, 1f), v.pos[5]);
        // The rotation is put together from the four separate lists rotX, rotY, rotZ and rotW at
        // index 4.
        Assert.Equal(new Quaternion(0, 0, -0.71f, 0.71f), v.Rotation(4));
        // Six flags for nine blocks, one per functional block.
        Assert.Equal([false, true, true, false, true, false], v.reverse);
        // The second steering hinge: left and right bound, auto-return on, turn limits 35 and 30.
        Assert.Equal(new UIgame.SaveLoadBlockSetting
        {
            ButtonIdCell = IdControl._1, ButtonInput_1 = TypeControl.btnLeft, ButtonInput_2 = TypeControl.btnRight,
            ButtonBool_1 = true, slider_1_value = 1, slider_2_value = 35, slider_3_value = 30,
        }, v.blockSetting[1]);
        // Functional index 4 is block 7, the first large wheel.
        Assert.Equal(1.5f, v.blockSetting[4].slider_1_value);

        // Writing back to identical text shows that reading lost nothing and that the member order
        // and number format hold.
        AssertSameText(Golden(), VehicleJson.Write(v, out _));
    }

    [Fact]
    public void A_record_is_written_compact_in_member_order_with_vectors_enums_and_booleans_as_the_file_keeps_them()
    {
        var v = new SaveArrVehicle();
        v.AddBlock("Cabin", new Vector3(0.1f, -2f, 1e-3f), Quaternion.Identity);
        // Position and rotation are treated differently: 1.23456 is written in full, while 0.125
        // becomes 0.12 and -0.7071068 becomes -0.71.
        v.AddBlock("WheelSmall", new Vector3(1.23456f, 0, 0), new Quaternion(0.125f, 0.375f, -0.7071068f, 0.7071068f));
        // Called once for two blocks, since only the wheel is functional; the cabin gets no flag
        // and no setting.
        v.AddSettings(true, new UIgame.SaveLoadBlockSetting
        {
            ButtonIdCell = IdControl._3, ButtonInput_1 = TypeControl.btnUse_4, ButtonBool_3 = true, slider_2_value = 0.25f,
        });

        string? json = VehicleJson.Write(v, out string? error);

        Assert.Null(error);
        AssertSameText(
            "{\"totalBlock\":2,\"nameBlock\":[\"Cabin\",\"WheelSmall\"],"
            + "\"pos\":[{\"x\":0.1,\"y\":-2,\"z\":0.001},{\"x\":1.23456,\"y\":0,\"z\":0}],"
            + "\"rotX\":[0,0.12],\"rotY\":[0,0.38],\"rotZ\":[0,-0.71],\"rotW\":[1,0.71],\"reverse\":[true],"
            + "\"blockSetting\":[{\"ButtonIdCell\":2,\"ButtonInput_1\":8,\"ButtonInput_2\":0,\"ButtonBool_1\":false,"
            + "\"ButtonBool_2\":false,\"ButtonBool_3\":true,\"slider_1_value\":0,\"slider_2_value\":0.25,\"slider_3_value\":0}]}",
            json);
    }

    /// <summary>
    /// The eighths are exact in binary, so they are true halves: 12.5 hundredths go to 12, 37.5 to
    /// 38 and 62.5 to 62. Rounding halves away from zero would give 0.13 and 0.63 and change the
    /// saved files.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 0.12f)]
    [InlineData(0.375f, 0.38f)]
    [InlineData(-0.125f, -0.12f)]
    [InlineData(0.625f, 0.62f)]
    [InlineData(0.7071068f, 0.71f)]
    [InlineData(0.004f, 0f)]
    [InlineData(1f, 1f)]
    public void Rotation_components_round_to_two_places_with_halves_to_even(float value, float stored)
    {
        Assert.Equal(stored, VehicleJson.RoundRotation(value));
    }

    /// <summary>
    /// Rounding -0.001 gives negative zero, which .NET would print as -0.
    /// </summary>
    [Fact]
    public void A_tiny_negative_rotation_component_is_written_as_0_not_minus_0()
    {
        var v = new SaveArrVehicle();
        v.AddBlock("Cabin", Vector3.Zero, new Quaternion(-0.001f, 0, 0, 1));
        Assert.Contains("\"rotX\":[0]", VehicleJson.Write(v, out _));
    }

    /// <summary>
    /// JSON has no way to write NaN, so Write returns null for the whole record and names the
    /// offending part in its error.
    /// </summary>
    [Fact]
    public void A_record_holding_a_number_that_is_not_finite_is_refused_not_written_broken()
    {
        var v = new SaveArrVehicle();
        v.AddBlock("Cabin", new Vector3(float.NaN, 0, 0), Quaternion.Identity);

        Assert.Null(VehicleJson.Write(v, out string? error));
        Assert.Contains("position", error);
    }

    /// <summary>The golden car with one piece of its text replaced.</summary>
    private static string Damaged(string from, string to)
    {
        string text = Golden();
        // Without this check a piece that is not in the golden text would leave it unchanged, and
        // the case would test an undamaged file. Replace changes every occurrence, not just the
        // first.
        Assert.Contains(from, text);
        return text.Replace(from, to);
    }

    /// <summary>
    /// The expected count is the index of the first block that lacks something, as all blocks
    /// before it can be rebuilt. With rotW one short, block 8 has no value and 8 blocks remain. A
    /// fault in a functional list is turned back into a block index: blockSetting[2] belongs to
    /// block 5, so 5 remain. A missing list or unreadable JSON leaves 0.
    /// </summary>
    public static TheoryData<string, string, int, string> DamagedFiles()
    {
        // Used directly for the cuts, and to find the blockSetting member. That member comes last,
        // so the range up to the closing brace replaces it and leaves valid JSON.
        string golden = Golden();
        return new()
        {
            // What was done to the file, its text, the entries that can still be rebuilt, a word of the reason.
            { "empty", "", 0, "empty" },
            { "cut in half", golden[..(golden.Length / 2)], 0, "JSON" },
            { "cut before its closing brace", golden[..^1], 0, "JSON" },
            { "a list instead of an object", "[1,2,3]", 0, "not an object" },
            { "no block count", Damaged("\"totalBlock\":9,", ""), 0, "totalBlock" },
            { "a block count that is text", Damaged("\"totalBlock\":9", "\"totalBlock\":\"nine\""), 0, "totalBlock" },
            { "a negative block count", Damaged("\"totalBlock\":9", "\"totalBlock\":-1"), 0, "totalBlock" },
            { "no block entries", Damaged("\"totalBlock\":9", "\"totalBlock\":0"), 0, "no block entries" },
            { "a count larger than the lists", Damaged("\"totalBlock\":9", "\"totalBlock\":12"), 9, "9 of its 12" },
            { "rotW one short", Damaged("0.71,0.71,0.71]", "0.71,0.71]"), 8, "8 of its 9" },
            { "a position that is text", Damaged("{\"x\":1,\"y\":0.55,\"z\":1}", "\"here\""), 4, "pos[4]" },
            { "a position without z", Damaged("{\"x\":1,\"y\":0.55,\"z\":1}", "{\"x\":1,\"y\":0.55}"), 4, "pos[4]" },
            { "a name that is a number", Damaged("\"WheelSmall\",\"WheelLarge\"", "7,\"WheelLarge\""), 6, "nameBlock[6]" },
            { "no rotZ at all", Damaged("\"rotZ\":[0,0,0,0.71,-0.71,0.71,-0.71,0.71,-0.71],", ""), 0, "rotZ" },
            { "a rotation of all zeros", Damaged("\"rotW\":[1,1,1,", "\"rotW\":[1,1,0,"), 2, "rotation of length 0" },
            { "an unknown template", Damaged("\"Cube\",\"SteeringHinge\"", "\"Cube\",\"Teapot\""), 3, "Teapot" },
            { "one reverse flag short", Damaged("\"reverse\":[false,true,true,false,true,false]", "\"reverse\":[false,true,true,false,true]"), 8, "functional block 5" },
            { "no settings", Damaged(golden[golden.IndexOf("\"blockSetting\"")..^1], "\"blockSetting\":[]"), 3, "functional block 0" },
            { "a control set out of range", Damaged("{\"ButtonIdCell\":0,\"ButtonInput_1\":1", "{\"ButtonIdCell\":9,\"ButtonInput_1\":1"), 5, "blockSetting[2]" },
            { "a switch that is a number", Damaged("\"ButtonBool_1\":true,\"ButtonBool_2\":false,\"ButtonBool_3\":false,\"slider_1_value\":1,\"slider_2_value\":35",
                "\"ButtonBool_1\":1,\"ButtonBool_2\":false,\"ButtonBool_3\":false,\"slider_1_value\":1,\"slider_2_value\":35"), 3, "blockSetting[0]" },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_rebuilds_up_to_its_first_missing_entry_or_not_at_all(string what, string text, int entries, string reason)
    {
        var result = ReadGoldenish(text);

        // The description of the damage serves as the failure message, to tell the cases apart.
        Assert.False(result.Whole, what);
        Assert.Equal(entries, result.Entries);
        // A partial vehicle is usable as soon as one block can be rebuilt.
        Assert.Equal(entries > 0, result.Usable);
        Assert.Contains(reason, result.Error);
    }

    [Fact]
    public void Extra_members_comments_and_a_byte_order_mark_do_not_stop_a_hand_written_file()
    {
        // The line break ends the comment; without it the whole object would be part of the
        // comment.
        string text = "\uFEFF// my car\n" + Golden().Replace("{\"totalBlock\":9,", "{\"totalBlock\":9,\"author\":\"me\",");

        var result = ReadGoldenish(text);

        Assert.True(result.Whole, result.Error);
        // The writer emits only the members it knows, so the extra author, the comment and the
        // mark are gone and the golden text returns.
        AssertSameText(Golden(), VehicleJson.Write(result.Vehicle!, out _));
    }

    [Fact]
    public void A_stored_setting_restores_through_a_panel_record_of_values_only()
    {
        // ButtonBool_2 is left out on purpose of the comparison below: it must arrive as false
        // between two switches that are true, which would reveal a mix-up.
        var saved = new UIgame.SaveLoadBlockSetting
        {
            ButtonIdCell = IdControl._2, ButtonInput_1 = TypeControl.btnLeft, ButtonInput_2 = TypeControl.btnRight,
            ButtonBool_1 = true, ButtonBool_3 = true, slider_1_value = 1.5f, slider_2_value = 34.9f, slider_3_value = 180,
        };

        var p = UIgame.NumParametersInput.FromSaved(saved);

        Assert.Equal((IdControl._2, TypeControl.btnLeft, TypeControl.btnRight), (p.ButtonIdCell, p.ButtonInput_1, p.ButtonInput_2));
        Assert.Equal((true, false, true), (p.ButtonBool_1, p.ButtonBool_2, p.ButtonBool_3));
        Assert.Equal((1.5f, 34.9f, 180f), (p.slider_1_value, p.slider_2_value, p.slider_3_value));
        // Labels are not part of a stored setting, so they stay null after the restore.
        Assert.All(new[] { p.nameButtonInput_1, p.nameButtonInput_2, p.nameButtonBool_1, p.nameButtonBool_2, p.nameButtonBool_3,
            p.slider_1_name, p.slider_2_name, p.slider_3_name }, Assert.Null);
        // The limits are arrays of two zeros rather than null, so both ends can be indexed
        // although no range is known yet.
        Assert.All(new[] { p.slider_1_limits, p.slider_2_limits, p.slider_3_limits }, l => Assert.Equal([0f, 0f], l));
        Assert.False(p.slider_1_HoleNumbers || p.slider_2_HoleNumbers || p.slider_3_HoleNumbers);
    }
}
