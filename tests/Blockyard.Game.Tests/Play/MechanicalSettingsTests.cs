/*
 * Checks how MechanicalControl exchanges settings with the UI and with vehicle files. Tests place
 * blocks through the shared PlayFixture, write values with SetSettingBlock, then read them back
 * from the control's fields or from BuildSettings. Spring ends must first be joined by
 * LinkEnd.Pair, after which the second end reads and writes the first end's settings. The last
 * test takes a row of configured blocks through save, load and rebuild, and compares the records
 * from before and after.
 */
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game.Tests.Play;

/// <summary>The mechanical blocks' settings: what each type offers, what it takes over and what a vehicle file keeps.</summary>
public sealed class MechanicalSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every InlineData row starts
    /// with its own fixture and no blocks from another row.
    /// </summary>
    private readonly PlayFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Per template: the captions offered (input, switch, slider: null when absent) and the slider range.</summary>
    [Theory]
    [InlineData("Spinner", null, "text_reverse", "text_speed", 0f, 2f)]
    [InlineData("Suspension", null, null, "text_spring", 0.5f, 3f)]
    [InlineData("Slider", null, null, null, 0f, 0f)]
    [InlineData("Piston", "text_to_uncover", "text_on_off", "text_speed", 0.1f, 2f)]
    [InlineData("Decoupler", "text_disconnect", null, null, 0f, 0f)]
    [InlineData("Grabber", "text_let_go", "text_automatic_capture", null, 0f, 0f)]
    [InlineData("SpringEnd", "text_shrink", "text_on_off", "text_compression", 0.3f, 10f)]
    public void Each_type_offers_its_own_items_and_nothing_else(string template, string? input, string? toggle, string? slider, float min, float max)
    {
        var m = _f.Place(template, new Vector3(0f, 5f, 0f)).Get<MechanicalControl>()!;
        // Set to something other than _1, so that a type passing on its own control set (_3) can
        // be told from one without inputs, which reports _1.
        m.idControl = IdControl._3;
        var p = m.BuildSettings();
        Assert.Equal(input, p.nameButtonInput_1);
        Assert.Equal(toggle, p.nameButtonBool_1);
        Assert.Equal(slider, p.slider_1_name);
        Assert.Null(p.nameButtonInput_2);
        Assert.Null(p.nameButtonBool_2);
        Assert.Null(p.nameButtonBool_3);
        Assert.Null(p.slider_2_name);
        Assert.Null(p.slider_3_name);
        // A type without inputs offers no control set either.
        Assert.Equal(input != null ? IdControl._3 : IdControl._1, p.ButtonIdCell);
        // The limits are compared only for types with a slider; the 0, 0 in the other rows just
        // fills the parameters.
        if (slider != null) Assert.Equal([min, max], p.slider_1_limits);
    }

    [Fact]
    public void A_type_without_inputs_leaves_its_control_set_and_binding_alone()
    {
        var m = _f.Place("Spinner", new Vector3(0f, 5f, 0f)).Get<MechanicalControl>()!;
        m.idControl = IdControl._2;
        m.btnUse_1 = TypeControl.btnUse_4;
        // The control set and binding given here differ from those set above, so taking either
        // over would show. The 1.5 lies inside the spinner's 0 to 2 and arrives unclamped.
        m.SetSettingBlock(new UIgame.NumParametersInput { ButtonIdCell = IdControl._4, ButtonInput_1 = TypeControl.btnBack, ButtonBool_1 = true, slider_1_value = 1.5f });
        Assert.Equal(IdControl._2, m.idControl);
        Assert.Equal(TypeControl.btnUse_4, m.btnUse_1);
        Assert.True(m.GetReverse);
        Assert.Equal(1.5f, m.factor);
    }

    [Theory]
    [InlineData("Piston", 5f, 2f)]
    [InlineData("Piston", -1f, 0.1f)]
    [InlineData("Suspension", 0f, 0.5f)]
    [InlineData("SpringEnd", 12f, 10f)]
    [InlineData("Spinner", float.NaN, 0f)]
    public void A_value_from_outside_its_range_is_brought_into_it(string template, float given, float kept)
    {
        var m = _f.Place(template, new Vector3(0f, 5f, 0f)).Get<MechanicalControl>()!;
        // Piston allows 0.1 to 2, so 5 becomes 2 and -1 becomes 0.1. NaN compares false with both
        // limits and would slip through plain comparisons; it has to end at the spinner's lower
        // limit, 0.
        m.SetSettingBlock(new UIgame.NumParametersInput { slider_1_value = given });
        Assert.Equal(kept, m.factor);
    }

    [Fact]
    public void The_second_end_of_a_spring_shows_and_edits_the_first_ends_settings()
    {
        var first = _f.Place("SpringEnd", new Vector3(0f, 5f, 0f));
        var second = _f.Place("SpringEnd", new Vector3(0f, 3f, 0f));
        // Carries the unpaired end from one call to the next: the first call leaves its end here,
        // the second joins its own end to it. The call order decides which is the first end.
        Transform? waiting = null;
        LinkEnd.Pair(first.Get<Spring>()!, ref waiting);
        LinkEnd.Pair(second.Get<Spring>()!, ref waiting);
        var a = first.Get<MechanicalControl>()!;
        var b = second.Get<MechanicalControl>()!;
        a.factor = 4f;
        a.modeOnOff = true;
        Assert.Equal(4f, b.BuildSettings().slider_1_value);
        Assert.True(b.BuildSettings().ButtonBool_1);
        // ButtonBool_1 is left out and so is false, which must switch off the modeOnOff set on the
        // first end above.
        b.SetSettingBlock(new UIgame.NumParametersInput { ButtonIdCell = IdControl._2, ButtonInput_1 = TypeControl.btnLeft, slider_1_value = 7f });
        Assert.Equal((IdControl._2, TypeControl.btnLeft, false, 7f), (a.idControl, a.btnUse_1, a.modeOnOff, a.factor));
        // The first end's own edits stay its own.
        a.SetSettingBlock(new UIgame.NumParametersInput { slider_1_value = 2f });
        // The edit through the second end also stored 7 in its own factor, and the first end's
        // change to 2 does not reach it.
        Assert.Equal(7f, b.factor);
    }

    [Fact]
    public void Every_mechanical_setting_and_both_link_kinds_survive_a_vehicle_file()
    {
        var cabin = _f.Place("Cabin", new Vector3(0f, 0.12f, 0f));
        var set = new (string Template, UIgame.NumParametersInput Values)[]
        {
            ("Spinner", new() { ButtonBool_1 = true, slider_1_value = 1.25f }),
            ("Suspension", new() { slider_1_value = 2.5f }),
            ("Slider", new()),
            ("Piston", new() { ButtonIdCell = IdControl._2, ButtonInput_1 = TypeControl.btnForward, ButtonBool_1 = true, slider_1_value = 0.35f }),
            ("Decoupler", new() { ButtonIdCell = IdControl._4, ButtonInput_1 = TypeControl.btnUse_3 }),
            ("Grabber", new() { ButtonIdCell = IdControl._3, ButtonInput_1 = TypeControl.btnRight, ButtonBool_1 = true }),
            ("SpringEnd", new() { ButtonIdCell = IdControl._2, ButtonInput_1 = TypeControl.btnUse_2, ButtonBool_1 = true, slider_1_value = 6.5f }),
            ("SpringEnd", new()),
        };
        // One waiting end for each link kind, so a spring end is never offered to a brace end.
        Transform? springWaiting = null, braceWaiting = null;
        for (int i = 0; i < set.Length; i++)
        {
            var block = _f.Place(set[i].Template, new Vector3(3f * i + 3f, 0.12f, 0f));
            // Settings go in before pairing. Once paired, the second spring end's empty values
            // would be written through to the first end and replace its 6.5.
            block.Get<MechanicalControl>()!.SetSettingBlock(set[i].Values);
            if (block.Get<Spring>() is { } s) LinkEnd.Pair(s, ref springWaiting);
        }
        foreach (var x in new[] { -3f, -6f, -9f })
        {
            var brace = _f.Place("BraceEnd", new Vector3(x, 0.12f, 0f));
            LinkEnd.Pair(brace.Get<Brace>()!, ref braceWaiting);
        }
        // The third brace end has no partner: it is not saved.
        var before = _f.Files.BuildRecord();
        Assert.Equal(2, before.nameBlock.Count(n => n == "BraceEnd"));
        Assert.Equal(SaveStep.Write, _f.Files.SaveVehicle("machine"));

        Assert.True(_f.Files.LoadNameOrFile("machine"));
        // Loading rebuilds the vehicle over several frames; the limit of 60 keeps a stuck rebuild
        // from hanging the test.
        for (int i = 0; i < 60 && _f.Files.IsRebuilding; i++) _f.Frames(1);
        var after = _f.Files.BuildRecord();
        Assert.Equal(before.nameBlock, after.nameBlock);
        Assert.Equal(before.reverse, after.reverse);
        Assert.Equal(before.blockSetting, after.blockSetting);
        var loaded = _f.Building.listBlocks;
        // Read from the blocks themselves, since a setting missing from both records would still
        // compare equal. The cabin is block 0, so entry i of the set is block i + 1: the spinner
        // is 1, the grabber 6.
        Assert.Equal(1.25f, loaded[1].Get<MechanicalControl>()!.factor);
        Assert.True(loaded[1].Get<MechanicalControl>()!.GetReverse);
        Assert.Equal(TypeControl.btnRight, loaded[6].Get<MechanicalControl>()!.btnUse_1);
        // The links pair again in the order they were loaded.
        var springs = loaded.Select(b => b.Get<Spring>()).Where(s => s != null).ToList();
        Assert.Equal(2, springs.Count);
        Assert.True(springs[0]!.GetFirtsPoint);
        Assert.Same(springs[1]!.Transform, springs[0]!.GetAttachmentPoint);
        Assert.Same(springs[0]!.Transform, springs[1]!.GetAttachmentPoint);
        var braces = loaded.Select(b => b.Get<Brace>()).Where(s => s != null).ToList();
        Assert.Equal(2, braces.Count);
        Assert.Same(braces[1]!.Transform, braces[0]!.GetAttachmentPoint);
    }
}
