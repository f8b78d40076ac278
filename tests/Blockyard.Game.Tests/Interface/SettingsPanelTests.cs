using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game.Tests.Interface;

/// <summary>The block settings panel of the game scene, driven through its own buttons and sliders.</summary>
public sealed class SettingsPanelTests : IDisposable
{
    private readonly MapFixture _f = new();

    public void Dispose() => _f.Dispose();

    private UIgame.BlockSetting S => _f.UI.blockSetting;

    /// <summary>A mechanical block of a type, opened in the panel as the block editor opens it.</summary>
    private MechanicalControl Open(TypeMechanical type, bool panelShown = true, Action<MechanicalControl>? setup = null)
    {
        var obj = new SceneObject("Block");
        var m = obj.Add<MechanicalControl>();
        m.typeMechanical = type;
        setup?.Invoke(m);
        _f.UI.OffEditPanel();
        _f.UI.PanelBlockSetting!.SetActive(panelShown);
        m.GetSettingBlock();
        return m;
    }

    private static bool Shown(SceneObject? o) => o.IsAlive() && o.ActiveInHierarchy;

    [Fact]
    public void A_block_with_nothing_to_set_shows_the_other_view_and_none_of_the_groups()
    {
        Open(TypeMechanical.Slider);
        Assert.True(Shown(_f.UI.SetOther));
        Assert.False(Shown(S.InputButton));
        Assert.False(Shown(S.ButtonBool));
        Assert.False(Shown(S.Sliders));

        // The next opening of a block that offers something hides it again.
        Open(TypeMechanical.Piston);
        Assert.False(Shown(_f.UI.SetOther));
        Assert.True(Shown(S.InputButton));
        Assert.True(Shown(S.ButtonBool));
        Assert.True(Shown(S.Sliders));
    }

    [Fact]
    public void A_piston_shows_its_input_switch_and_slider_and_each_press_goes_to_the_block_at_once()
    {
        var piston = Open(TypeMechanical.Piston, setup: m => m.btnUse_1 = TypeControl.btnUse_1);
        Assert.Equal("1", S.ButtonIdCell!.Value);
        Assert.StartsWith(LocalizationText.GetText("text_to_uncover"), S.TextInput_1!.Value);
        Assert.Contains("[1]", S.TextInput_1.Value);
        Assert.Same(_f.UI.iconBtnControl[(int)TypeControl.btnUse_1], S.iconInput_1!.Sprite);
        Assert.False(Shown(S.TextInput_2!.Transform.Parent!.Object));
        Assert.True(Shown(S.ButtonBool_1));
        Assert.False(Shown(S.ButtonBool_2));
        Assert.Equal(UIgame.SwitchOff, S.ButtonBool_1!.Get<Image>()!.Color);
        Assert.Equal(0.1f, S.Slider_1!.Min);
        Assert.Equal(2f, S.Slider_1.Max);
        Assert.Equal("1", S.TextValueSlider_1!.Value);

        // The control set wraps after the fourth.
        var shown = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            _f.UI.ButtonInput(0);
            shown.Add(S.ButtonIdCell.Value);
        }
        Assert.Equal(["2", "3", "4", "1"], shown);
        _f.UI.ButtonInput(0);
        Assert.Equal(IdControl._2, piston.idControl);

        // The input moves to the next button, and after the fourth use button to none.
        piston.btnUse_1 = TypeControl.btnUse_4;
        piston.GetSettingBlock();
        _f.UI.ButtonInput(1);
        Assert.Equal(TypeControl.None, piston.btnUse_1);
        Assert.Same(_f.UI.iconBtnControl[0], S.iconInput_1.Sprite);

        _f.UI.ButtonInput(3);
        Assert.True(piston.modeOnOff);
        Assert.Equal(UIgame.SwitchOn, S.ButtonBool_1.Get<Image>()!.Color);
        _f.UI.ButtonInput(3);
        Assert.False(piston.modeOnOff);
        Assert.Equal(UIgame.SwitchOff, S.ButtonBool_1.Get<Image>()!.Color);
    }

    [Theory]
    [InlineData(0.125f, 0.12f)]
    [InlineData(0.375f, 0.38f)]
    [InlineData(1.4567f, 1.46f)]
    public void A_fractional_slider_keeps_two_decimals_and_sends_the_value(float moved, float kept)
    {
        var piston = Open(TypeMechanical.Piston);
        S.Slider_1!.Value = moved;
        Assert.Equal(kept, S.Slider_1.Value);
        Assert.Equal(kept, piston.factor);
        Assert.Equal(UIgame.Format(kept), S.TextValueSlider_1!.Value);
    }

    [Fact]
    public void Opening_a_block_writes_its_sliders_without_changing_the_block()
    {
        // A suspension's slider at 3, then a piston whose range ends at 2: the slider pulled into the new range
        // is not the player's move, so neither block changes.
        var suspension = Open(TypeMechanical.Suspension, setup: m => m.factor = 3f);
        Assert.Equal(3f, S.Slider_1!.Value);
        var piston = Open(TypeMechanical.Piston, setup: m => m.factor = 1.5f);
        Assert.Equal(1.5f, S.Slider_1.Value);
        Assert.Equal(1.5f, piston.factor);
        Assert.Equal(3f, suspension.factor);
        Assert.False(Shown(S.Slider_2!.Object));
    }

    [Fact]
    public void While_a_block_is_placed_only_the_indicator_and_the_inputs_are_filled()
    {
        Open(TypeMechanical.Grabber, panelShown: false, setup: m => m.btnUse_1 = TypeControl.btnUse_3);
        Assert.True(Shown(S.ButtonControllCreateBlock));
        Assert.Equal(LocalizationText.GetText("text_let_go"), S.btnUse_1!.Transform.GetChild(0).Object.Get<Text>()!.Value);
        Assert.Same(_f.UI.iconBtnControl[(int)TypeControl.btnUse_3], S.btnUse_1.Transform.GetChild(1).Object.Get<Image>()!.Sprite);
        Assert.Equal("1", S.btn_id!.Transform.GetChild(1).GetChild(0).Object.Get<Text>()!.Value);
        Assert.False(Shown(S.btnUse_2));
        // The switch was not written: it still has no caption.
        Assert.Equal("", S.ButtonBool_1!.Transform.GetChild(0).Object.Get<Text>()!.Value);
    }

    /// <summary>
    /// The indicator over a block sits evenly round its entries, one input or two, and clear of the settings panel
    /// when that is open beside it.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(2, true)]
    public void The_binding_indicator_is_centred_on_its_shown_entries(int inputs, bool panelShown)
    {
        var p = new UIgame.NumParametersInput { nameButtonInput_1 = "one", nameButtonInput_2 = inputs == 2 ? "two" : null };
        _f.UI.OffEditPanel();
        _f.UI.PanelBlockSetting!.SetActive(panelShown);
        _f.UI.GetParameters(p, new SceneObject("Block"));
        _f.Frames(1);
        var panel = S.ButtonControllCreateBlock!.Get<RectTransform>()!.ScreenRect;
        var shown = S.ButtonControllCreateBlock.Transform.Children.Where(c => c.Object.ActiveSelf).Select(c => c.Object.Get<RectTransform>()!.ScreenRect).ToList();
        Assert.Equal(inputs + 1, shown.Count);
        float left = shown.Min(r => r.XMin) - panel.XMin, right = panel.XMax - shown.Max(r => r.XMax);
        Assert.True(left > 0 && MathF.Abs(left - right) < 1f, $"margins {left} and {right}");
        // Side by side, none over another.
        var byX = shown.OrderBy(r => r.XMin).ToList();
        for (int i = 1; i < byX.Count; i++) Assert.True(byX[i].XMin >= byX[i - 1].XMax - 0.5f, $"entry {i} overlaps the one before");
        var settings = _f.UI.PanelBlockSetting.Get<RectTransform>()!.ScreenRect;
        if (panelShown) Assert.True(panel.XMax < settings.XMin, $"indicator to {panel.XMax}, settings from {settings.XMin}");
        else Assert.True(MathF.Abs(panel.Center.X - _f.Platform.ScreenSize.X / 2) < 1f, $"indicator centre {panel.Center.X}");
        if (!panelShown) return;
        // Closing the panel puts the indicator back in the middle.
        _f.UI.PanelBlockSetting.Transform.Find("Button Close")!.Object.Get<Button>()!.OnClick.Invoke();
        var back = S.ButtonControllCreateBlock.Get<RectTransform>()!.ScreenRect;
        Assert.True(MathF.Abs(back.Center.X - _f.Platform.ScreenSize.X / 2) < 1f, $"indicator centre {back.Center.X} after closing");
    }

    [Fact]
    public void A_driving_key_binds_the_input_button_pressed_last()
    {
        var piston = Open(TypeMechanical.Piston);
        _f.UI.ButtonInput(1);
        Assert.Equal(TypeControl.btnForward, piston.btnUse_1);
        _f.UI.BindSelected(TypeControl.btnUse_3);
        Assert.Equal(TypeControl.btnUse_3, piston.btnUse_1);
        Assert.Contains("[3]", S.TextInput_1!.Value);
        // A block without a second input ignores a binding for it.
        _f.UI.selectedInput = 2;
        _f.UI.BindSelected(TypeControl.btnLeft);
        Assert.Equal(TypeControl.None, piston.btnUse_2);
    }

    [Fact]
    public void With_no_block_in_the_panel_its_buttons_do_nothing()
    {
        var piston = Open(TypeMechanical.Piston);
        _f.UI.OffEditPanel();
        _f.UI.ButtonInput(0);
        _f.UI.ButtonInput(3);
        Assert.Equal(IdControl._1, piston.idControl);
        Assert.False(piston.modeOnOff);
    }
}

/// <summary>Binding an input of the settings panel from the keyboard.</summary>
public sealed class SettingsPanelKeyTests
{
    [Fact]
    public void The_key_of_a_driving_button_binds_the_selected_input_while_the_panel_is_open()
    {
        using var f = new MapFixture(new InputScript().KeyPress(4, Key.Alpha3).KeyPress(8, Key.Left));
        var m = new SceneObject("Block").Add<MechanicalControl>();
        m.typeMechanical = TypeMechanical.Piston;
        f.UI.OffEditPanel();
        f.UI.PanelBlockSetting!.SetActive(true);
        m.GetSettingBlock();
        Assert.Equal(0, f.UI.selectedInput);
        f.UI.ButtonInput(1);
        f.Frames(5);
        Assert.Equal(TypeControl.btnUse_3, m.btnUse_1);
        // With the panel closed a driving key drives; it binds nothing.
        f.UI.PanelBlockSetting.SetActive(false);
        f.Frames(5);
        Assert.Equal(TypeControl.btnUse_3, m.btnUse_1);
    }

    [Fact]
    public void A_binding_key_does_not_move_the_camera_too()
    {
        using var f = new MapFixture(new InputScript().KeyDown(3, Key.Up).KeyUp(8, Key.Up).KeyDown(10, Key.Up));
        var m = new SceneObject("Block").Add<MechanicalControl>();
        m.typeMechanical = TypeMechanical.Piston;
        f.UI.OffEditPanel();
        f.UI.PanelBlockSetting!.SetActive(true);
        m.GetSettingBlock();
        f.UI.ButtonInput(1);
        var stick = ButtonControl.scr!.MoveJoystick!;
        f.Frames(5);
        Assert.Equal(TypeControl.btnForward, m.btnUse_1);
        Assert.Equal(Vector3.Zero, stick.InputDirection);
        // Once the panel is closed the same key moves the camera again.
        f.UI.PanelBlockSetting.SetActive(false);
        f.Frames(6);
        Assert.NotEqual(Vector3.Zero, stick.InputDirection);
    }
}
