/*
 * Checks the settings records of flight and weapon blocks without starting play, on lone
 * components added to bare scene objects. One pair of theories flattens what BuildSettings returns
 * into a single line of captions and compares it with the line expected for the type. The other
 * pair sends values from one block through GetSaveBlock, FromSaved and SetSettingBlock into a
 * second block, then compares the two saved records. A last test pins the order in which a block's
 * behaviour component is looked up.
 */
using Blockyard.Engine;

namespace Blockyard.Game.Tests.Play;

/// <summary>The settings records of the flight and weapon blocks: what each type offers and what it stores and restores.</summary>
public sealed class FlightWeaponSettingsTests : IDisposable
{
    /// <summary>
    /// No test reads this field; xUnit builds the class anew for each case, so each case runs
    /// between the fixture's construction and its disposal.
    /// </summary>
    private readonly PlayFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Joins eight captions in a fixed order, with a dash for a null one, so the expected strings
    /// check a caption's position as well as its presence.
    /// </summary>
    private static string Offered(UIgame.NumParametersInput p)
        => string.Join(",", new[] { p.nameButtonInput_1, p.nameButtonInput_2, p.nameButtonBool_1, p.nameButtonBool_2, p.nameButtonBool_3, p.slider_1_name, p.slider_2_name, p.slider_3_name }
            .Select(c => c ?? "-"));

    /// <summary>
    /// The setup runs after the component is added, so the type it sets is in place before the
    /// caller asks for settings or a record.
    /// </summary>
    private static T Block<T>(Action<T> setup) where T : Component, new()
    {
        var c = new SceneObject("Block").Add<T>();
        setup(c);
        return c;
    }

    /// <summary>The captions offered, in record order: input 1, input 2, switches 1 to 3, sliders 1 to 3.</summary>
    [Theory]
    [InlineData(TypeFlying.Flying, "text_rotate,-,text_automatically,text_reverse,text_on_off,text_flight_speed,-,-")]
    [InlineData(TypeFlying.Propeller, "-,-,-,-,-,-,-,-")]
    [InlineData(TypeFlying.Wing, "-,-,-,-,-,-,-,-")]
    [InlineData(TypeFlying.Balast, "-,-,-,-,-,text_mass,-,-")]
    [InlineData(TypeFlying.Balloon, "-,-,-,-,-,text_climb,text_rope_length,-")]
    public void Each_flight_type_offers_its_own_items(TypeFlying type, string offered)
        => Assert.Equal(offered, Offered(Block<FlyingControl>(b => b.typeFlying = type).BuildSettings()));

    /// <summary>
    /// Position matters here: text_power is the first slider of the cannon but the second of the
    /// crossbow, behind text_fire_rate.
    /// </summary>
    [Theory]
    [InlineData(TypeWeaponry.Circular, "-,-,-,-,-,text_speed,-,-")]
    [InlineData(TypeWeaponry.Drill, "text_forward,text_back,text_automatically,text_on_off,text_autobracke,text_speed,-,-")]
    [InlineData(TypeWeaponry.Cannon, "text_shot,-,-,-,-,text_power,-,-")]
    [InlineData(TypeWeaponry.Crossbow, "text_shot,-,-,-,-,text_fire_rate,text_power,-")]
    [InlineData(TypeWeaponry.Flame, "text_set_fire,-,text_on_off,-,-,text_range,-,-")]
    [InlineData(TypeWeaponry.Rocket, "text_launch,-,-,-,-,text_flight_time,text_thrust,text_explosion_power")]
    [InlineData(TypeWeaponry.Grenade, "text_undermine,-,-,-,-,-,-,-")]
    public void Each_weapon_type_offers_its_own_items(TypeWeaponry type, string offered)
        => Assert.Equal(offered, Offered(Block<WeaponryControl>(b => b.typeWeaponry = type).BuildSettings()));

    /// <summary>Values set on one block, stored, and restored on a fresh block of the same type: the stored records agree.</summary>
    [Theory]
    [InlineData(TypeFlying.Flying)]
    [InlineData(TypeFlying.Balast)]
    [InlineData(TypeFlying.Balloon)]
    [InlineData(TypeFlying.Wing)]
    public void A_flight_blocks_stored_settings_restore_on_a_fresh_block(TypeFlying type)
    {
        // Every value is set whatever the type offers, so a type's record also shows what it
        // leaves out.
        var a = Block<FlyingControl>(b =>
        {
            b.typeFlying = type;
            (b.idControl, b.takeOff, b.autoRotation, b.revers, b.modeOn, b.factor, b.ropeLength) = (IdControl._3, TypeControl.btnUse_2, true, true, true, 0.4f, 2.5f);
        });
        // Only the type is set here, so any other value b shares with a beyond the defaults has
        // come through the record.
        var b = Block<FlyingControl>(x => x.typeFlying = type);
        b.SetSettingBlock(UIgame.NumParametersInput.FromSaved(a.GetSaveBlock()));
        Assert.Equal(a.GetSaveBlock(), b.GetSaveBlock());
        // Equal records would also result if the rope length were never stored, so the field
        // itself is checked.
        if (type == TypeFlying.Balloon) Assert.Equal(2.5f, b.ropeLength);
        // A wing stores nothing: its record stays at the default although a was given a control
        // set, a key and a factor.
        if (type == TypeFlying.Wing) Assert.Equal(default, b.GetSaveBlock());
    }

    [Theory]
    [InlineData(TypeWeaponry.Circular)]
    [InlineData(TypeWeaponry.Drill)]
    [InlineData(TypeWeaponry.Cannon)]
    [InlineData(TypeWeaponry.Crossbow)]
    [InlineData(TypeWeaponry.Flame)]
    [InlineData(TypeWeaponry.Rocket)]
    [InlineData(TypeWeaponry.Grenade)]
    public void A_weapons_stored_settings_restore_on_a_fresh_block(TypeWeaponry type)
    {
        var a = Block<WeaponryControl>(b =>
        {
            // The four numbers all differ, so a value restored into the wrong field can be told
            // apart.
            b.typeWeaponry = type;
            (b.idControl, b.btnUse_1, b.btnUse_2) = (IdControl._2, TypeControl.btnUse_3, TypeControl.btnLeft);
            (b.automatically, b.modeOnOff, b.autoBrake) = (true, true, true);
            (b.factor, b.fireRate, b.timeAction, b.force) = (0.75f, 2f, 4f, 1.25f);
        });
        // The control set and both keys already match a's, so the comparison below is about the
        // switches and numbers.
        var b = Block<WeaponryControl>(x =>
        {
            x.typeWeaponry = type;
            (x.idControl, x.btnUse_1, x.btnUse_2) = (IdControl._2, TypeControl.btnUse_3, TypeControl.btnLeft);
        });
        b.SetSettingBlock(UIgame.NumParametersInput.FromSaved(a.GetSaveBlock()));
        Assert.Equal(a.GetSaveBlock(), b.GetSaveBlock());
        // A grenade keeps no slider value, whatever its factor.
        if (type == TypeWeaponry.Grenade) Assert.Equal(0f, a.GetSaveBlock().slider_1_value);
        // The rocket uses all three sliders, so each field is checked by its own number: 4, 1.25
        // and 0.75.
        if (type == TypeWeaponry.Rocket) Assert.Equal((4f, 1.25f, 0.75f), (b.timeAction, b.force, b.factor));
    }

    [Fact]
    public void Behaviours_are_looked_up_in_their_fixed_order()
    {
        Assert.Equal([typeof(WheelControl), typeof(SteeringHinge), typeof(FlyingControl), typeof(MechanicalControl), typeof(WeaponryControl)], BlockBehaviours.Order);
        // The weapon is added first but stands last in the order, so finding the flight component
        // shows that the table decides, not the order of adding.
        var obj = new SceneObject("Both");
        obj.Add<WeaponryControl>();
        var flying = obj.Add<FlyingControl>();
        Assert.Same(flying, BlockBehaviours.Find(obj));
    }
}
