using System.Globalization;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>The records through which a block's settings travel between its behaviour, the settings panel and the vehicle file.</summary>
public partial class UIgame : Component
{
    /// <summary>
    /// A block's settings as the settings panel shows them: values with their captions, slider ranges and
    /// whole-number flags. A null caption means the item is not offered; its other fields are zero or false.
    /// </summary>
    public sealed class NumParametersInput
    {
        public IdControl ButtonIdCell;
        public TypeControl ButtonInput_1;
        public TypeControl ButtonInput_2;
        public string? nameButtonInput_1;
        public string? nameButtonInput_2;
        public bool ButtonBool_1;
        public bool ButtonBool_2;
        public bool ButtonBool_3;
        public string? nameButtonBool_1;
        public string? nameButtonBool_2;
        public string? nameButtonBool_3;
        public string? slider_1_name;
        public bool slider_1_HoleNumbers;
        /// <summary>[minimum, maximum].</summary>
        public float[] slider_1_limits = new float[2];
        public float slider_1_value;
        public string? slider_2_name;
        public bool slider_2_HoleNumbers;
        public float[] slider_2_limits = new float[2];
        public float slider_2_value;
        public string? slider_3_name;
        public bool slider_3_HoleNumbers;
        public float[] slider_3_limits = new float[2];
        public float slider_3_value;

        /// <summary>
        /// A slider value brought into its range [minimum, maximum], as every behaviour's <c>SetSettingBlock</c> takes
        /// it over: the same limits its panel record offers, so a value from a vehicle file, a shop machine or the
        /// panel ends up where the slider could have put it. A value outside is set to the nearer end and logged
        /// with its field; one that is not a number takes the minimum.
        /// </summary>
        public static float InLimits(float value, float[] limits, string field)
        {
            float min = limits[0], max = limits[1];
            if (value >= min && value <= max) return value;
            float kept = float.IsNaN(value) ? min : Math.Clamp(value, min, max);
            Log.Warn(string.Create(CultureInfo.InvariantCulture, $"Block setting {field} {value} is outside {min} to {max}; {kept} is used."));
            return kept;
        }

        /// <summary>
        /// The record a stored block setting is restored through: the control set, both inputs, the three
        /// switches and the three slider values are copied; captions stay absent, limits zero and no slider
        /// takes whole numbers only. A behaviour's <c>SetSettingBlock</c> reads only the values, so this is enough.
        /// </summary>
        public static NumParametersInput FromSaved(SaveLoadBlockSetting saved) => new()
        {
            ButtonIdCell = saved.ButtonIdCell,
            ButtonInput_1 = saved.ButtonInput_1,
            ButtonInput_2 = saved.ButtonInput_2,
            ButtonBool_1 = saved.ButtonBool_1,
            ButtonBool_2 = saved.ButtonBool_2,
            ButtonBool_3 = saved.ButtonBool_3,
            slider_1_value = saved.slider_1_value,
            slider_2_value = saved.slider_2_value,
            slider_3_value = saved.slider_3_value,
        };
    }

    /// <summary>
    /// A block's settings as the vehicle file stores them: values only, in this member order. The default is
    /// the record of zeros and false that a block without settings gives.
    /// </summary>
    public struct SaveLoadBlockSetting : IEquatable<SaveLoadBlockSetting>
    {
        public IdControl ButtonIdCell;
        public TypeControl ButtonInput_1;
        public TypeControl ButtonInput_2;
        public bool ButtonBool_1;
        public bool ButtonBool_2;
        public bool ButtonBool_3;
        public float slider_1_value;
        public float slider_2_value;
        public float slider_3_value;

        public readonly bool Equals(SaveLoadBlockSetting o)
            => ButtonIdCell == o.ButtonIdCell && ButtonInput_1 == o.ButtonInput_1 && ButtonInput_2 == o.ButtonInput_2
               && ButtonBool_1 == o.ButtonBool_1 && ButtonBool_2 == o.ButtonBool_2 && ButtonBool_3 == o.ButtonBool_3
               && slider_1_value.Equals(o.slider_1_value) && slider_2_value.Equals(o.slider_2_value)
               && slider_3_value.Equals(o.slider_3_value);

        public override readonly bool Equals(object? obj) => obj is SaveLoadBlockSetting o && Equals(o);

        public override readonly int GetHashCode()
            => HashCode.Combine(ButtonIdCell, ButtonInput_1, ButtonInput_2,
                HashCode.Combine(ButtonBool_1, ButtonBool_2, ButtonBool_3), slider_1_value, slider_2_value, slider_3_value);

        public static bool operator ==(SaveLoadBlockSetting a, SaveLoadBlockSetting b) => a.Equals(b);
        public static bool operator !=(SaveLoadBlockSetting a, SaveLoadBlockSetting b) => !a.Equals(b);
    }
}
