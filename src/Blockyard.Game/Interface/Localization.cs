using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// The language of the scene's interface: keeps the chosen language in the preferences ("gameLang"), cycles
/// through the languages and fills the arrays of texts that the scene's interface reads by index. The menu scene
/// has one with <see cref="menu"/> set, the game scene one without.
/// </summary>
public class Localization : Component
{
    /// <summary>Preference key of the index of the current language in <see cref="langs"/>.</summary>
    public const string PrefLanguage = "gameLang";

    /// <summary>The instance that serves the scene.</summary>
    public static Localization? localization;

    /// <summary>Language codes in cycling order.</summary>
    public string[] langs = ["EN", "RU"];

    /// <summary>True for the menu scene's instance.</summary>
    public bool menu;

    // Menu scene.
    public string[] text_info_pnl_game = [];
    public string[] text_mission = [];
    public string[] text_setting = [];
    public string[] text_shop = [];

    // Game scene.
    public string[] text_exit = [];
    public string[] text_save_load = [];
    public string[] text_training = [];
    public string[] text_edit_block = [];
    public string[] text_task = [];
    public string[] text_level_completed = [];
    public string text_set_block_info = "";

    internal static readonly string[] KeysInfoPnlGame = ["campaing_info", "sandbox_info", "btn_campaing", "btn_sandbox"];
    internal static readonly string[] KeysMission = ["mis_bnt_play", "mis_info_mission", "mis_info_time", "mis_info_notconquered", "mis_info_blocked"];
    internal static readonly string[] KeysSetting =
    [
        "set_text_audio", "set_text_snd", "set_text_msc", "set_text_graphic", "set_text_quality", "set_text_high",
        "set_text_medium", "set_text_low", "set_text_other", "set_text_lang", "set_text_change",
    ];
    internal static readonly string[] KeysShop = ["shop_button_choose", "shop_free"];

    internal static readonly string[] KeysExit = ["set_text_quit_game", "set_text_quit_game_info", "set_text_quit_btn_exit", "set_text_quit_btn_cancel"];
    internal static readonly string[] KeysSaveLoad = ["text_save_load", "text_btn_save", "text_btn_load", "set_text_quit_btn_cancel", "text_delete", "text_rewrite"];
    internal static readonly string[] KeysTraining = ["text_basics", "text_control", "text_flight"];
    internal static readonly string[] KeysEditBlock =
    [
        "text_forward", "text_back", "text_autobracke", "text_automatically", "text_on_off", "text_speed",
        "text_reverse", "text_spring", "text_to_uncover", "text_disconnect", "text_let_go", "text_automatic_capture",
        "text_shrink", "text_compression", "text_shot", "text_power", "text_fire_rate", "text_set_fire", "text_range",
        "text_launch", "text_flight_time", "text_thrust", "text_explosion_power", "text_undermine", "text_rotate",
        "text_flight_speed", "text_mass", "text_climb", "text_rope_length", "text_to_left", "text_to_right",
        "text_auto_return", "text_rotational_speed", "text_turn_min", "text_turn_max",
    ];
    internal static readonly string[] KeysTask =
    [
        "text_destroy", "text_get_to_point", "text_deliver_ore", "text_blow_up", "text_drive_through",
        "text_task_rotate", "text_task_pull",
    ];
    internal static readonly string[] KeysLevelCompleted = ["text_level_completed", "text_btn_next", "text_btn_replay", "text_level_mission", "text_best_time"];
    internal const string KeySetBlockInfo = "text_set_block_info";

    /// <summary>
    /// A localization object for a scene. The flag is set before the component wakes, as the scene
    /// would have it.
    /// </summary>
    public static Localization Create(bool menu, string name = "Localization")
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        var loc = obj.Add<Localization>();
        loc.menu = menu;
        obj.SetActive(true);
        return loc;
    }

    protected override void Awake()
    {
        // A second instance gives its object up but still fills its own arrays.
        SingleInstance.Claim(ref localization, this);
        CreateArrays();
        LocalizationText.SetLanguage(langs[GetIDLang()]);
        SelectLang();
    }

    private void CreateArrays()
    {
        if (menu)
        {
            text_info_pnl_game = new string[KeysInfoPnlGame.Length];
            text_mission = new string[KeysMission.Length];
            text_setting = new string[KeysSetting.Length];
            text_shop = new string[KeysShop.Length];
        }
        else
        {
            text_exit = new string[KeysExit.Length];
            text_save_load = new string[KeysSaveLoad.Length];
            text_training = new string[KeysTraining.Length];
            text_edit_block = new string[KeysEditBlock.Length];
            text_task = new string[KeysTask.Length];
            text_level_completed = new string[KeysLevelCompleted.Length];
        }
    }

    /// <summary>Switches to the next language (after the last comes the first) and stores it.</summary>
    public void ChangeLang()
    {
        int next = GetIDLang() + 1;
        if (next >= langs.Length) next = 0;
        LocalizationText.SetLanguage(langs[next]);
        Prefs.SetInt(PrefLanguage, next);
        SelectLang();
    }

    /// <summary>The stored index of the current language; one outside <see cref="langs"/> is put back to 0.</summary>
    public int GetIDLang()
    {
        int id = Prefs.GetInt(PrefLanguage, 0);
        if (id >= 0 && id < langs.Length) return id;
        Log.Warn($"Localization: the stored language number {id} is not one of the {langs.Length} languages; {langs[0]} is used.");
        Prefs.SetInt(PrefLanguage, 0);
        return 0;
    }

    /// <summary>The code of the current language, as the settings show it.</summary>
    public string GetNameLang() => langs[GetIDLang()];

    /// <summary>Fills this scene's arrays with the texts of the current language.</summary>
    public void SelectLang()
    {
        if (menu)
        {
            Fill(text_info_pnl_game, KeysInfoPnlGame);
            Fill(text_mission, KeysMission);
            Fill(text_setting, KeysSetting);
            Fill(text_shop, KeysShop);
        }
        else
        {
            Fill(text_exit, KeysExit);
            Fill(text_save_load, KeysSaveLoad);
            Fill(text_training, KeysTraining);
            Fill(text_edit_block, KeysEditBlock);
            Fill(text_task, KeysTask);
            Fill(text_level_completed, KeysLevelCompleted);
            text_set_block_info = LocalizationText.GetText(KeySetBlockInfo);
        }
    }

    private static void Fill(string[] texts, string[] keys)
    {
        for (int i = 0; i < texts.Length && i < keys.Length; i++) texts[i] = LocalizationText.GetText(keys[i]);
    }
}
