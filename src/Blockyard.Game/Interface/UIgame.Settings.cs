using System.Globalization;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>The block settings panel, the binding indicator and the control-set cells of the play screen.</summary>
public sealed partial class UIgame
{
    /// <summary>Colour of the selected control-set cell (the others are black), each keeping the cells' alpha.</summary>
    public static readonly Color CellSelected = new(1f, 0.92156863f, 0.015686275f);

    /// <summary>A switch that is on shows red, one that is off grey.</summary>
    public static readonly Color SwitchOn = new(1f, 0f, 0f, 1f);
    public static readonly Color SwitchOff = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>The keys that press each driving button, by binding (W A S D or the arrows, 1 to 4).</summary>
    private static readonly (Key Key, TypeControl Binding)[] s_bindingKeys =
    [
        (Key.W, TypeControl.btnForward), (Key.Up, TypeControl.btnForward),
        (Key.S, TypeControl.btnBack), (Key.Down, TypeControl.btnBack),
        (Key.A, TypeControl.btnLeft), (Key.Left, TypeControl.btnLeft),
        (Key.D, TypeControl.btnRight), (Key.Right, TypeControl.btnRight),
        (Key.Alpha1, TypeControl.btnUse_1), (Key.Alpha2, TypeControl.btnUse_2),
        (Key.Alpha3, TypeControl.btnUse_3), (Key.Alpha4, TypeControl.btnUse_4),
    ];

    /// <summary>The key shown beside each binding, indexed by the binding.</summary>
    private static readonly string[] s_keyNames = ["", "W", "S", "A", "D", "1", "2", "3", "4"];

    /// <summary>The input button last pressed in the panel (1 or 2); a driving key then binds that input. 0: none.</summary>
    public int selectedInput;

    /// <summary>The key that presses a binding's driving button, for the panel's captions ("" for none).</summary>
    public static string KeyName(TypeControl binding) => (int)binding is >= 0 and < 9 ? s_keyNames[(int)binding] : "";

    /// <summary>Shows a block's settings in the settings panel (or the binding indicator while placing).</summary>
    public void GetParameters(NumParametersInput parameters, SceneObject block)
    {
        if (!block.IsAlive() || parameters == null) return;
        parametersBlock = parameters;
        blockSetting.curEditBlock = block;
        selectedInput = 0;
        ShowParameters();
        SndPlay(TypeSnd.ChangePoint);
    }

    /// <summary>Fills the widgets from the working record: only the items the record offers are shown.</summary>
    public void ShowParameters()
    {
        var p = parametersBlock;
        var s = blockSetting;
        bool inputs = p.nameButtonInput_1 != null || p.nameButtonInput_2 != null;
        bool bools = p.nameButtonBool_1 != null || p.nameButtonBool_2 != null || p.nameButtonBool_3 != null;
        bool sliders = p.slider_1_name != null || p.slider_2_name != null || p.slider_3_name != null;
        Building.Show(s.InputButton, inputs);
        Building.Show(s.ButtonBool, bools);
        Building.Show(s.Sliders, sliders);
        Building.Show(s.ButtonControllCreateBlock, inputs);
        if (!inputs && !bools && !sliders)
        {
            Building.Show(SetOther, true);
            return;
        }

        string set = ((int)p.ButtonIdCell + 1).ToString(CultureInfo.InvariantCulture);
        if (s.ButtonIdCell.IsAlive()) s.ButtonIdCell.Value = set;
        if (s.btn_id.IsAlive() && s.btn_id.Transform.ChildCount > 1 && s.btn_id.Transform.GetChild(1).ChildCount > 0
            && s.btn_id.Transform.GetChild(1).GetChild(0).Object.Get<Text>() is { } idLabel)
            idLabel.Value = set;
        ShowInput(p.nameButtonInput_1, p.ButtonInput_1, s.TextInput_1, s.iconInput_1, s.btnUse_1, selectedInput == 1);
        ShowInput(p.nameButtonInput_2, p.ButtonInput_2, s.TextInput_2, s.iconInput_2, s.btnUse_2, selectedInput == 2);
        if (inputs) LayOutIndicator(s.ButtonControllCreateBlock);

        // While a new block is being placed only the indicator and the inputs are filled.
        if (!Building.Shown(PanelBlockSetting)) return;
        ShowSwitch(p.nameButtonBool_1, p.ButtonBool_1, s.ButtonBool_1);
        ShowSwitch(p.nameButtonBool_2, p.ButtonBool_2, s.ButtonBool_2);
        ShowSwitch(p.nameButtonBool_3, p.ButtonBool_3, s.ButtonBool_3);
        ShowSlider(p.slider_1_name, p.slider_1_HoleNumbers, p.slider_1_limits, p.slider_1_value, s.Slider_1, s.TextSlider_1, s.TextValueSlider_1);
        ShowSlider(p.slider_2_name, p.slider_2_HoleNumbers, p.slider_2_limits, p.slider_2_value, s.Slider_2, s.TextSlider_2, s.TextValueSlider_2);
        ShowSlider(p.slider_3_name, p.slider_3_HoleNumbers, p.slider_3_limits, p.slider_3_value, s.Slider_3, s.TextSlider_3, s.TextValueSlider_3);
    }

    private void ShowInput(string? caption, TypeControl binding, Text? text, Image? icon, SceneObject? entry, bool selected)
    {
        var button = text.IsAlive() ? text.Transform.Parent?.Object : null;
        Building.Show(button, caption != null);
        Building.Show(entry, caption != null);
        if (caption == null) return;
        var sprite = (int)binding >= 0 && (int)binding < iconBtnControl.Length ? iconBtnControl[(int)binding] : null;
        string key = KeyName(binding);
        if (text.IsAlive()) text.Value = key.Length > 0 ? caption + "\n[" + key + "]" : caption;
        if (icon.IsAlive()) icon.Sprite = sprite;
        if (button?.Get<Image>() is { } back) back.Color = selected ? SelectedInputColor : InputColor;
        if (!entry.IsAlive()) return;
        var t = entry.Transform;
        if (t.ChildCount > 0 && t.GetChild(0).Object.Get<Text>() is { } label) label.Value = caption;
        if (t.ChildCount > 1 && t.GetChild(1).Object.Get<Image>() is { } picture) picture.Sprite = sprite;
    }

    /// <summary>Closes the block settings panel; the binding indicator it had moved aside goes back to the centre.</summary>
    public void CloseBlockSettings()
    {
        Building.Show(PanelBlockSetting, false);
        if (Building.Shown(blockSetting.ButtonControllCreateBlock)) LayOutIndicator(blockSetting.ButtonControllCreateBlock);
    }

    /// <summary>The margin at the sides of the binding indicator and between its entries.</summary>
    internal const float IndicatorMargin = 12f;

    /// <summary>
    /// Lines up the shown entries of the binding indicator (an input, the control set, an input) side by side and
    /// fits the indicator round them, so one input and the set sit as evenly as two inputs and the set do. It stands
    /// at the top centre, moved left only as far as it takes to stay clear of the settings panel when that is open.
    /// </summary>
    private void LayOutIndicator(SceneObject? indicator)
    {
        if (!indicator.IsAlive() || indicator.Get<RectTransform>() is not { } panel) return;
        var t = indicator.Transform;
        float width = IndicatorMargin;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i).Object is { ActiveSelf: true } o && o.Get<RectTransform>() is { } r) width += r.SizeDelta.X + IndicatorMargin;
        }
        panel.SizeDelta = new System.Numerics.Vector2(width, panel.SizeDelta.Y);
        float x = -width / 2 + IndicatorMargin;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i).Object is not { ActiveSelf: true } o || o.Get<RectTransform>() is not { } entry) continue;
            entry.AnchorMin = entry.AnchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
            entry.Pivot = new System.Numerics.Vector2(0f, 0.5f);
            entry.AnchoredPosition = new System.Numerics.Vector2(x, 0);
            x += entry.SizeDelta.X + IndicatorMargin;
        }
        panel.AnchoredPosition = new System.Numerics.Vector2(0f, panel.AnchoredPosition.Y);
        if (!Building.Shown(PanelBlockSetting) || PanelBlockSetting!.Get<RectTransform>() is not { } settings) return;
        var shown = panel.ScreenRect;
        float scale = width > 0f ? shown.Width / width : 1f;
        float overlap = shown.XMax + IndicatorMargin * scale - settings.ScreenRect.XMin;
        if (overlap > 0f && scale > 0f) panel.AnchoredPosition = new System.Numerics.Vector2(-overlap / scale, panel.AnchoredPosition.Y);
    }

    /// <summary>Colours of an input button, and of the one a driving key would bind now.</summary>
    public static readonly Color InputColor = new(0.93f, 0.94f, 0.96f, 1f);
    public static readonly Color SelectedInputColor = new(1f, 0.86f, 0.45f, 1f);

    private static void ShowSwitch(string? caption, bool on, SceneObject? widget)
    {
        Building.Show(widget, caption != null);
        if (caption == null || !widget.IsAlive()) return;
        if (widget.Transform.ChildCount > 0 && widget.Transform.GetChild(0).Object.Get<Text>() is { } label) label.Value = caption;
        if (widget.Get<Image>() is { } image) image.Color = on ? SwitchOn : SwitchOff;
    }

    private void ShowSlider(string? caption, bool whole, float[] limits, float value, Slider? slider, Text? name, Text? valueText)
    {
        var row = slider.IsAlive() ? slider.Transform.Parent?.Object : null;
        if (caption == null)
        {
            // The three sliders share one group: a row is the slider with its two captions.
            Building.Show(slider?.Object, false);
            Building.Show(name?.Object, false);
            Building.Show(valueText?.Object, false);
            return;
        }
        Building.Show(row, true);
        Building.Show(slider?.Object, true);
        Building.Show(name?.Object, true);
        Building.Show(valueText?.Object, true);
        setParameters = true;
        if (name.IsAlive()) name.Value = caption;
        if (slider.IsAlive())
        {
            slider.WholeNumbers = whole;
            if (limits is { Length: 2 })
            {
                slider.Min = limits[0];
                slider.Max = limits[1];
            }
            slider.SetValueWithoutNotify(value);
        }
        setParameters = false;
        if (valueText.IsAlive()) valueText.Value = Format(value);
    }

    /// <summary>A slider value in the general number format: 0.35, 12.</summary>
    public static string Format(float value) => value.ToString("G", CultureInfo.InvariantCulture);

    /// <summary>
    /// A press on one of the panel's buttons: 0 the control set, 1 and 2 the inputs (each press moves to the next
    /// binding, after the last back to none), 3 to 5 the switches. The change goes to the block at once.
    /// </summary>
    public void ButtonInput(int idButton)
    {
        if (!blockSetting.curEditBlock.IsAlive()) return;
        SndPlay(TypeSnd.ChangePoint);
        var p = parametersBlock;
        switch (idButton)
        {
            case 0: p.ButtonIdCell = Next(p.ButtonIdCell); break;
            case 1: p.ButtonInput_1 = Next(p.ButtonInput_1); break;
            case 2: p.ButtonInput_2 = Next(p.ButtonInput_2); break;
            case 3: p.ButtonBool_1 = !p.ButtonBool_1; break;
            case 4: p.ButtonBool_2 = !p.ButtonBool_2; break;
            case 5: p.ButtonBool_3 = !p.ButtonBool_3; break;
        }
        if (idButton is 1 or 2) selectedInput = idButton;
        ShowParameters();
        SendParameters();
    }

    private static T Next<T>(T value) where T : struct, Enum
    {
        int next = Convert.ToInt32(value) + 1;
        return next < Enum.GetValues<T>().Length ? (T)Enum.ToObject(typeof(T), next) : default;
    }

    /// <summary>
    /// The settings panel is open on an input button just pressed: the driving keys bind it and move nothing else.
    /// </summary>
    public bool AwaitsBindingKey =>
        selectedInput != 0 && blockSetting.curEditBlock.IsAlive() && Building.Shown(PanelBlockSetting) && !EventSystem.Current.KeyboardTaken;

    /// <summary>
    /// While the panel shows an input button that was last pressed, the key of a driving button (W A S D, the
    /// arrows, 1 to 4) binds that input to it.
    /// </summary>
    private void BindFromKeys()
    {
        if (!AwaitsBindingKey) return;
        foreach (var (key, binding) in s_bindingKeys)
        {
            if (!Input.GetKeyDown(key)) continue;
            BindSelected(binding);
            return;
        }
    }

    /// <summary>Binds the selected input button to a driving button.</summary>
    public void BindSelected(TypeControl binding)
    {
        if (selectedInput == 0 || !blockSetting.curEditBlock.IsAlive()) return;
        if (selectedInput == 1 && parametersBlock.nameButtonInput_1 != null) parametersBlock.ButtonInput_1 = binding;
        else if (selectedInput == 2 && parametersBlock.nameButtonInput_2 != null) parametersBlock.ButtonInput_2 = binding;
        else return;
        SndPlay(TypeSnd.ChangePoint);
        ShowParameters();
        SendParameters();
    }

    public void Slider_1(Slider slider) => SliderMoved(slider, ref parametersBlock.slider_1_value, parametersBlock.slider_1_HoleNumbers, blockSetting.TextValueSlider_1);

    public void Slider_2(Slider slider) => SliderMoved(slider, ref parametersBlock.slider_2_value, parametersBlock.slider_2_HoleNumbers, blockSetting.TextValueSlider_2);

    public void Slider_3(Slider slider) => SliderMoved(slider, ref parametersBlock.slider_3_value, parametersBlock.slider_3_HoleNumbers, blockSetting.TextValueSlider_3);

    private void SliderMoved(Slider slider, ref float value, bool whole, Text? valueText)
    {
        // A range or value the panel writes itself is not the player's move.
        if (setParameters) return;
        if (!whole) slider.SetValueWithoutNotify(MathF.Round(slider.Value * 100f, MidpointRounding.ToEven) / 100f);
        value = slider.Value;
        if (valueText.IsAlive()) valueText.Value = Format(value);
        SendParameters();
    }

    /// <summary>Hands the working record to the edited block's behaviour.</summary>
    public void SendParameters()
    {
        var block = blockSetting.curEditBlock;
        if (!block.IsAlive()) return;
        BlockBehaviours.Find(block)?.SetSettingBlock(parametersBlock);
    }

    /// <summary>Empties the settings panel.</summary>
    public void OffEditPanel()
    {
        blockSetting.curEditBlock = null;
        selectedInput = 0;
        Building.Show(SetOther, false);
        Building.Show(blockSetting.InputButton, false);
        Building.Show(blockSetting.ButtonBool, false);
        Building.Show(blockSetting.Sliders, false);
    }

    /// <summary>Selects the control set of the play screen (0 to 3).</summary>
    public void SetIdCell(int idButton)
    {
        SndPlay(TypeSnd.ChangePoint);
        if (idButton < 0 || idButton > 3) return;
        if (ButtonIdCell.IsAlive())
        {
            // The cells are the group's children that carry an image, in order; a caption beside them is not a cell.
            var cells = new List<Image>(4);
            foreach (var child in ButtonIdCell.Transform.Children)
                if (child.Object.Get<Image>() is { } image) cells.Add(image);
            float alpha = cells.Count > 0 ? cells[0].Color.A : 1f;
            for (int i = 0; i < cells.Count; i++)
            {
                var c = i == idButton ? CellSelected : Color.Black;
                cells[i].Color = new Color(c.R, c.G, c.B, alpha);
            }
        }
        var controls = ButtonControl.scr;
        if (controls.IsAlive()) controls.idControl = (IdControl)idButton;
    }
}
