using System.Globalization;
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// The player's options for the whole run: writes the first-start defaults, applies sound, music, graphics
/// quality and physics after every scene load, wires the menu's settings widgets and shows the frame rate in the
/// game scene. One instance lives from the first scene to the end of the run.
/// </summary>
public sealed class OptionsGame : Component
{
    public const string KeyFirstStart = "firstStart";
    public const string KeyCoins = "plCoins";
    public const string KeyQuality = "valueQuality";
    public const string KeyVolumeAudio = "volumeAudio";
    public const string KeyVolumeMusic = "volumeMusic";

    /// <summary>Coins a new player starts with.</summary>
    public const int StartCoins = 500;

    /// <summary>The solver iterations the game's vehicles are tuned for.</summary>
    public const int SolverIterations = 50;

    /// <summary>The shadow map's texels a side at the highest quality (twice as fine as the others).</summary>
    public const int FineShadowResolution = 4096;

    /// <summary>The resolution quality 0 renders at.</summary>
    public static readonly Vector2 LowResolution = new(1280, 720);

    public static OptionsGame? optionsGame;

    public bool map;
    public float deltaTime;
    public int screenX;
    public int screenY;
    public Light? dirLight;
    public SceneObject? PPVMobile;
    public AudioSource? musicFon;
    public Slider? SliderVolumeAudio;
    public Slider? SliderVolumeMusic;
    public Dropdown? DropdownQuality;
    public Text? TextLanguageName;
    public Text? textFPS;

    /// <summary>What the last applied quality asks of the drawing: resolution, shadows, antialiasing.</summary>
    public static QualityPreset Applied { get; private set; } = QualityPreset.For(1, new Vector2(1280, 720));

    private Action<SceneInfo>? _onLoaded;
    private int _shownRate = -1;

    /// <summary>Creates the run's options unless they exist; every scene calls this first.</summary>
    public static OptionsGame Ensure()
    {
        if (optionsGame.IsAlive()) return optionsGame;
        var obj = new SceneObject("OptionsGame") { SurvivesSceneLoad = true };
        var options = obj.Add<OptionsGame>();
        // Once a start: the reports and the on-screen log live as long as the options.
        obj.Add<RegDownloadGame>();
        if (!ShowDebug.scr.IsAlive()) ShowDebug.Build();
        return options;
    }

    /// <summary>The first-start defaults: 500 coins and medium quality, written once for the install.</summary>
    public static void FirstStartDefaults()
    {
        if (Prefs.GetInt(KeyFirstStart, 0) != 0) return;
        Prefs.Batch(() =>
        {
            PlayerPrefsSafe.SetInt(KeyCoins, StartCoins);
            Prefs.SetInt(KeyQuality, 1);
            Prefs.SetInt(KeyFirstStart, 1);
        });
        Log.Info($"First start: {StartCoins} coins, quality 1, full volumes.");
    }

    protected override void Awake()
    {
        FirstStartDefaults();
        if (SingleInstance.Claim(ref optionsGame, this))
        {
            var size = Object.Runtime.ScreenSize;
            screenX = (int)size.X;
            screenY = (int)size.Y;
            _onLoaded = s => SceneLoaded(s.Index);
            Scenes.Loaded += _onLoaded;
        }
        Physics.SolverIterations = SolverIterations;
    }

    protected override void OnDestroy()
    {
        if (_onLoaded != null) Scenes.Loaded -= _onLoaded;
        _onLoaded = null;
        if (ReferenceEquals(optionsGame, this)) optionsGame = null;
    }

    /// <summary>After a scene has loaded: the new scene's widgets, then the stored settings applied to them.</summary>
    public void SceneLoaded(int scene)
    {
        if (scene == 1)
        {
            map = true;
            var ui = UIgame.scr;
            textFPS = ui.IsAlive() ? ui.textFPS : null;
            PPVMobile = ui.IsAlive() ? ui.PPVMobile : null;
            dirLight = ui.IsAlive() ? ui.dirLight : null;
            musicFon = ui.IsAlive() ? ui.musicFon : null;
            SliderVolumeAudio = SliderVolumeMusic = null;
            DropdownQuality = null;
            TextLanguageName = null;
        }
        else if (scene == 0)
        {
            map = false;
            textFPS = null;
            var menu = Menu.scr;
            if (menu.IsAlive())
            {
                musicFon = menu.musicFon;
                SliderVolumeAudio = menu.SliderVolumeAudio;
                SliderVolumeMusic = menu.SliderVolumeMusic;
                DropdownQuality = menu.DropdownQuality;
                TextLanguageName = menu.TextLanguageName;
                if (TextLanguageName.IsAlive()) TextLanguageName.Value = LanguageName();
                menu.changeLang?.OnClick.AddListener(ChangeLanguage);
                DropdownQuality?.OnValueChanged.AddListener(DropQuality);
                SliderVolumeAudio?.OnValueChanged.AddListener(SliderAudio);
                SliderVolumeMusic?.OnValueChanged.AddListener(SliderSound);
            }
        }
        else map = false;
        SayIfCoinsTampered();
        LoadSettindMap();
        LoadSetting();
        Music.Start(musicFon, map ? Music.Game : Music.Menu);
    }

    /// <summary>A coin balance changed outside the game reads as none; the player is told once a run.</summary>
    public static void SayIfCoinsTampered()
    {
        if (Prefs.HasKey(KeyCoins) && !PlayerPrefsSafe.HasKey(KeyCoins))
            PlayerNotice.Say("text_notice_coins", "Your coin balance was changed outside the game and is not valid: it counts as no coins.");
    }

    private static string LanguageName()
    {
        var loc = Localization.localization;
        return loc.IsAlive() ? loc.GetNameLang() : LocalizationText.Language;
    }

    protected override void Update() => ShowFPS();

    /// <summary>The game scene's frame-rate label, from a smoothed frame time.</summary>
    public void ShowFPS()
    {
        if (!map) return;
        float frame = Time.UnscaledDelta;
        if (!(frame > 0f)) return;
        deltaTime += (frame - deltaTime) * 0.1f;
        if (!textFPS.IsAlive()) return;
        // A new text only when the shown number changes, and each number's text is made once: a window's frame
        // rate wanders from frame to frame, and the label costs no garbage for it.
        int rate = deltaTime > 0f ? (int)MathF.Round(1f / deltaTime) : 0;
        if (rate != _shownRate || textFPS.Value.Length == 0)
        {
            _shownRate = rate;
            textFPS.Value = (uint)rate < (uint)s_fpsTexts.Length ? s_fpsTexts[rate] ??= FormatFps(deltaTime) : FormatFps(deltaTime);
        }
        // The label shows with the on-screen log (F3).
        bool shown = ShowDebug.scr.IsAlive() && ShowDebug.scr.isDebug;
        if (textFPS.Object.ActiveSelf != shown) textFPS.Object.SetActive(shown);
    }

    private static readonly string?[] s_fpsTexts = new string?[1000];

    public static string FormatFps(float frameTime) => string.Format(CultureInfo.InvariantCulture, "{0:0.} fps", 1f / frameTime);

    /// <summary>Volumes, and in the game scene the graphics quality.</summary>
    public void LoadSettindMap()
    {
        AudioListener.Volume = 1f - Prefs.GetFloat(KeyVolumeAudio, 0f);
        if (musicFon.IsAlive()) musicFon.Volume = (1f - Prefs.GetFloat(KeyVolumeMusic, 0f)) * Music.Level;
        if (!map) return;
        int q = Prefs.GetInt(KeyQuality, 0);
        if (q is < 0 or > 2)
        {
            Log.Once("OptionsGame.Quality", LogLevel.Warning, $"Options: graphics quality {q} is not 0, 1 or 2; the graphics stay as they are.");
            return;
        }
        var preset = QualityPreset.For(q, new Vector2(screenX, screenY));
        if (PPVMobile.IsAlive()) PPVMobile.SetActive(preset.PostProcessing);
        if (dirLight.IsAlive()) dirLight.Shadows = preset.Shadows;
        RenderSettings.MaxViewResolution = preset.Quality == 0 ? preset.Resolution : null;
        RenderSettings.ShadowResolution = preset.FineShadows ? FineShadowResolution : RenderSettings.DefaultShadowResolution;
        Applied = preset;
    }

    /// <summary>The stored values into the menu's widgets (nothing in the game scene, which has none).</summary>
    public void LoadSetting()
    {
        if (!SliderVolumeAudio.IsAlive()) return;
        SliderVolumeAudio.Value = Prefs.GetFloat(KeyVolumeAudio, 0f);
        if (SliderVolumeMusic.IsAlive()) SliderVolumeMusic.Value = Prefs.GetFloat(KeyVolumeMusic, 0f);
        if (DropdownQuality.IsAlive()) DropdownQuality.SetValueWithoutNotify(Math.Clamp(Prefs.GetInt(KeyQuality, 0), 0, 2));
    }

    /// <summary>The sound slider: its value is how much quieter every sound is.</summary>
    public void SliderAudio(Slider slider)
    {
        Prefs.SetFloat(KeyVolumeAudio, slider.Value);
        AudioListener.Volume = 1f - slider.Value;
    }

    /// <summary>The music slider: its value is how much quieter the music is.</summary>
    public void SliderSound(Slider slider)
    {
        Prefs.SetFloat(KeyVolumeMusic, slider.Value);
        if (musicFon.IsAlive()) musicFon.Volume = (1f - slider.Value) * Music.Level;
    }

    /// <summary>The quality drop-down: stored now, used from the next load of the game scene.</summary>
    public void DropQuality(Dropdown dropdown)
    {
        var menu = Menu.scr;
        if (menu.IsAlive() && menu.myAudio.IsAlive() && menu.sndClick != null) menu.myAudio.PlayOneShot(menu.sndClick);
        Prefs.SetInt(KeyQuality, dropdown.Value);
    }

    /// <summary>The language button: the next language, shown at once in the whole menu.</summary>
    public void ChangeLanguage()
    {
        var loc = Localization.localization;
        if (loc.IsAlive()) loc.ChangeLang();
        if (TextLanguageName.IsAlive()) TextLanguageName.Value = LanguageName();
        var menu = Menu.scr;
        if (!menu.IsAlive()) return;
        if (menu.myAudio.IsAlive() && menu.sndClick != null) menu.myAudio.PlayOneShot(menu.sndClick);
        menu.ChangeLang();
    }
}

/// <summary>What a graphics quality asks of the drawing.</summary>
public readonly record struct QualityPreset(int Quality, Vector2 Resolution, bool Shadows, bool PostProcessing, bool FineShadows)
{
    /// <summary>0: 1280 × 720 (never more than the screen) without shadows; 1: the screen's size with shadows; 2: also finer shadows.</summary>
    public static QualityPreset For(int quality, Vector2 screen) => quality switch
    {
        0 => new QualityPreset(0, Vector2.Min(OptionsGame.LowResolution, screen), false, false, false),
        1 => new QualityPreset(1, screen, true, false, false),
        _ => new QualityPreset(2, screen, true, true, true),
    };
}
