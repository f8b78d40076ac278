using System.Globalization;
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// The main menu: the choice of campaign or sandbox, the campaign's level list with thumbnails, best times and
/// locks, the settings, the coins panel with its free-coin button, and the shop of ready-made machines. Coins
/// are spent here on unlocking levels and buying machines; starting a game stores the mode and level and opens
/// the game scene.
/// </summary>
public sealed class Menu : Component
{
    /// <summary>Seconds between two free-coin gifts.</summary>
    public const float FreeCoinsCooldown = 120f;

    /// <summary>Coins the free-coin button gives once its cool-down has passed.</summary>
    public const int FreeCoinsAmount = 50;

    /// <summary>The stored best time of a level bought rather than won: it opens the next level but counts as not won.</summary>
    public const float BoughtLevelTime = 3599f;

    /// <summary>Prices of the shop's machines by index; a machine past the end of the list costs the last price.</summary>
    public static readonly int[] MechanismPrices = [100, 100, 150, 100, 100, 50, 50];

    public static Menu? scr;

    // Panels.
    public SceneObject? PanelGameMode;
    public SceneObject? PanelChangeLevel;
    public SceneObject? PanelSetting;
    public SceneObject? PanelShop;
    public SceneObject? PanelShopMechanism;

    // Buttons.
    public SceneObject? ButtonPlay;
    public SceneObject? ButtonBuy;
    public SceneObject? buttonFreeCoins;
    public SceneObject? buttonTimerFreeCoins;
    public SceneObject? ButtonPurchaseMec;
    /// <summary>The back button, shown on every panel but the first.</summary>
    public SceneObject? ButtonBackObject;
    /// <summary>The first page's Quit button, shown where Back stands on the other pages.</summary>
    public SceneObject? ButtonQuitObject;
    /// <summary>The machine cells' name labels, in shop order.</summary>
    public List<Text> MachineTitles = [];

    public float scrollChangeLevel, scrollModeGame, scrollShop, scrollShopMec;
    public float curCoins;
    public float timerFreeCoins;
    public float[] listScrollPosModeGame = [], listScrollPosChangeLevel = [], listScrollPosShop = [], listScrollPosShopMec = [];
    public int tempIdChange;
    public int changeMode, changeLevel, changeShop, changeShopMech;
    public int curLevel;
    public int tempCoins;
    public int tempTimerFreeCoins;

    // Lists and labels.
    public ScrollRect? scrollModeView, scrollLevelView, scrollShopView, scrollShopMecView;
    /// <summary>Makes one empty level cell under the list's content (the scene's cell template).</summary>
    public Func<RectTransform, SceneObject>? levelCell;
    public Text? textCoins;
    public Animator? coinsAnimator;
    public Text? textTimerFreeCoins;
    public Text? textVersionGame;

    // Sprites.
    public Sprite? spriteQuestion, spriteLock, spriteLockIconGrey, spriteNotConquered;

    // Sound.
    public AudioSource? musicFon;
    public AudioSource? myAudio;
    public AudioClip? sndClick, sndNoMoney, sndAddMoney, sndBuy;

    // Settings widgets, wired by the options.
    public Slider? SliderVolumeAudio;
    public Slider? SliderVolumeMusic;
    public Dropdown? DropdownQuality;
    public List<string> listQuality = [];
    public Button? changeLang;
    public Text? TextLanguageName;

    public int[] priceMech = MechanismPrices;
    public Lang lang = new();

    /// <summary>The menu's localized labels.</summary>
    public sealed class Lang
    {
        public Text? textBtnPlay;
        public Text[] info_pnl_game = [];
        public Text[] setting_text = [];
        public Text[] shop_text = [];
        /// <summary>Captions with a text key of their own (buttons, panel titles), refreshed with the rest.</summary>
        public List<(Text Label, string Key)> keyed = [];
    }

    /// <summary>Pictures of the level list read at its first fill, by level; kept for refills.</summary>
    private readonly Dictionary<int, Sprite> _thumbnails = new();
    private bool _filled;
    private readonly ListScroller[] _lists = new ListScroller[4];

    protected override void Awake()
    {
        SingleInstance.Claim(ref scr, this);
        priceMech = MechanismPrices;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(scr, this)) scr = null;
    }

    protected override void Start()
    {
        if (textVersionGame.IsAlive()) textVersionGame.Value = "v. " + VersionString() + ".0";
        SetScroll();
        ChangeLang();
        tempCoins = GetCoin;
        curCoins = tempCoins;
        ShowCoins();
        if (buttonTimerFreeCoins.IsAlive() && buttonTimerFreeCoins.Transform.ChildCount > 0)
            textTimerFreeCoins = buttonTimerFreeCoins.Transform.GetChild(0).Object.Get<Text>();
        CheckBuyUnlockLevel();
    }

    private static string VersionString()
    {
        var v = typeof(Menu).Assembly.GetName().Version;
        return v == null ? "1.0" : v.Major.ToString(CultureInfo.InvariantCulture) + "." + v.Minor.ToString(CultureInfo.InvariantCulture);
    }

    // ---- Coins ----

    public SafeInt GetCoin => PlayerPrefsSafe.GetInt("plCoins", 0);

    public SafeInt SetCoin
    {
        set
        {
            PlayerPrefsSafe.SetInt("plCoins", value);
            tempCoins = GetCoin;
        }
    }

    public float GetTimerFreeCoins => timerFreeCoins;
    public int GetChangeShop => changeShop;
    public SafeInt GetPriceLevel => PriceLevel(changeLevel);

    /// <summary>The unlock price of a level: 100 for the second level, 10 more for each later one.</summary>
    public static int PriceLevel(int level) => level * 10 + 90;

    /// <summary>The price of a shop machine.</summary>
    public int PriceMechanism(int index) => priceMech.Length == 0 ? 0 : priceMech[Math.Clamp(index, 0, priceMech.Length - 1)];

    private static string TimeKey(int level) => "timeLvel" + level.ToString(CultureInfo.InvariantCulture);

    public static string MechanismKey(int index) => "buyMech_" + index.ToString(CultureInfo.InvariantCulture);

    private static float GetTimeLevel(int level) => Prefs.GetFloat(TimeKey(level), 0f);

    private static void SetTimeLevel(int level) => Prefs.SetFloat(TimeKey(level), BoughtLevelTime);

    /// <summary>
    /// Whether a level can be started: the first always, any other once the one before it was won or bought past,
    /// and any level that has a time of its own (won, or opened by buying the next), even where an earlier one was
    /// never won (a level opened from the command line): the list shows and plays what the saved times say.
    /// </summary>
    public static bool LevelOpen(int level) => level <= 0 || GetTimeLevel(level - 1) != 0f || GetTimeLevel(level) != 0f;

    /// <summary>A time in seconds as minutes and seconds, "01:15" for 75.</summary>
    public static string FormatTime(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
        var t = TimeSpan.FromSeconds(Math.Min(seconds, 359999f));
        return t.ToString("mm':'ss", CultureInfo.InvariantCulture);
    }

    private void ShowCoins()
    {
        if (textCoins.IsAlive()) textCoins.Value = ((int)curCoins).ToString(CultureInfo.InvariantCulture);
    }

    private void Play(AudioClip? clip)
    {
        if (myAudio.IsAlive() && clip != null) myAudio.PlayOneShot(clip);
    }

    private void NoMoney()
    {
        Play(sndNoMoney);
        if (coinsAnimator.IsAlive()) coinsAnimator.Play(Animator.NoMoney);
        // The sound and the shaking counter, and the words under the counter for a player with the sound off.
        if (noMoneyNote.IsAlive())
        {
            noMoneyNote.Value = MenuTexts.Get("text_not_enough_coins");
            noMoneyNote.Object.SetActive(true);
            _noMoneyNoteUntil = Time.UnscaledElapsed + NoMoneyNoteSeconds;
        }
    }

    /// <summary>How long the "not enough coins" line stays under the coin counter.</summary>
    public const float NoMoneyNoteSeconds = 2.5f;

    /// <summary>The line under the coin counter that says a price is more than the balance.</summary>
    public Text? noMoneyNote;
    private double _noMoneyNoteUntil = -1;

    private void HideNoMoneyNote()
    {
        if (_noMoneyNoteUntil < 0 || Time.UnscaledElapsed < _noMoneyNoteUntil) return;
        _noMoneyNoteUntil = -1;
        if (noMoneyNote.IsAlive()) noMoneyNote.Object.SetActive(false);
    }

    // ---- Every frame ----

    protected override void Update()
    {
        RunLists();
        if (curCoins != tempCoins)
        {
            curCoins = Mathf.Lerp(curCoins, tempCoins, 0.05f);
            if (MathF.Abs(curCoins - tempCoins) < 1f) curCoins = tempCoins;
            ShowCoins();
        }
        TimerFreeCoins();
        HideNoMoneyNote();
        if (Input.GetKeyDown(Key.Q))
        {
            SetCoin = GetCoin + 100;
            Play(sndAddMoney);
        }
        MenuKeys();
        SetShown(ButtonBackObject, !Shown(PanelGameMode));
        SetShown(ButtonQuitObject, Shown(PanelGameMode));
    }

    /// <summary>Enter starts from the mode or level list; Escape goes back; the arrows and the wheel step through the open list.</summary>
    private void MenuKeys()
    {
        if (ConsentOpen()) return;
        if (Input.GetKeyDown(Key.Enter) && (Shown(PanelGameMode) || Shown(PanelChangeLevel))) StartGame();
        else if (Input.GetKeyDown(Key.Escape) && !Shown(PanelGameMode)) ButtonBack();
        int step = 0;
        if (Input.GetKeyDown(Key.Right)) step++;
        if (Input.GetKeyDown(Key.Left)) step--;
        float wheel = Input.WheelDelta;
        if (wheel < 0f) step++;
        else if (wheel > 0f) step--;
        if (step != 0 && OpenList() is { } list) list.Step(step);
    }

    private static bool ConsentOpen() => GDPRPolicy.scr.IsAlive() && Shown(GDPRPolicy.scr.PanelPrivacyPolicy);

    private ListScroller? OpenList()
    {
        for (int i = 0; i < _lists.Length; i++)
        {
            if (_lists[i] != null && Shown(_lists[i].Panel)) return _lists[i];
        }
        return null;
    }

    internal static bool Shown(SceneObject? o) => o.IsAlive() && o.ActiveSelf;

    private static void SetShown(SceneObject? o, bool shown)
    {
        if (o.IsAlive() && o.ActiveSelf != shown) o.SetActive(shown);
    }

    private void TimerFreeCoins()
    {
        if (timerFreeCoins <= 0f) return;
        timerFreeCoins -= Time.Delta;
        int whole = (int)timerFreeCoins;
        if (whole == tempTimerFreeCoins && timerFreeCoins > 0f) return;
        if (whole <= 0 || timerFreeCoins <= 0f)
        {
            timerFreeCoins = 0f;
            whole = 0;
            SetShown(buttonFreeCoins, true);
            SetShown(buttonTimerFreeCoins, false);
        }
        tempTimerFreeCoins = whole;
        if (textTimerFreeCoins.IsAlive()) textTimerFreeCoins.Value = FormatTime(whole);
    }

    // ---- Buttons ----

    /// <summary>Gives the free coins and starts the cool-down; while it runs the button shows the time left instead.</summary>
    public void AddFreeCoins()
    {
        if (timerFreeCoins > 0f) return;
        SetCoin = GetCoin + FreeCoinsAmount;
        Play(sndAddMoney);
        Log.Info($"Menu: {FreeCoinsAmount} free coins given; the next in {FreeCoinsCooldown:0} s.");
        SetShown(buttonFreeCoins, false);
        SetShown(buttonTimerFreeCoins, true);
        timerFreeCoins = FreeCoinsCooldown;
        tempTimerFreeCoins = (int)FreeCoinsCooldown;
        if (textTimerFreeCoins.IsAlive()) textTimerFreeCoins.Value = FormatTime(FreeCoinsCooldown);
    }

    public void StartGame()
    {
        if (Shown(PanelGameMode))
        {
            Play(sndClick);
            PlayerPrefsSafe.SetInt("modeGame", changeMode);
            if (changeMode != 1)
            {
                SetShown(PanelChangeLevel, true);
                SetShown(PanelGameMode, false);
                var levels = _lists[1];
                levels?.ComputeSnaps();
                if (levels != null && curLevel - 1 > 0) levels.Remembered = levels.Snap(curLevel);
                else if (levels != null) levels.Remembered = levels.Snap(changeLevel);
                CheckBuyUnlockLevel();
                return;
            }
            Scenes.Load(GameScenes.Map);
            return;
        }
        if (!Shown(PanelChangeLevel)) return;
        if (!LevelOpen(changeLevel)) return;
        Play(sndClick);
        PlayerPrefsSafe.SetInt("mission", changeLevel);
        Log.Info($"Menu: campaign level {changeLevel + 1} starts.");
        Scenes.Load(GameScenes.Map);
    }

    public void OpenClosePanel(int _idButton)
    {
        Play(sndClick);
        if (_idButton is < 0 or > 2) return;
        if (_idButton == 2) SetPriceMechanism();
        SetShown(PanelSetting, _idButton == 0);
        SetShown(PanelShop, _idButton == 1);
        SetShown(PanelShopMechanism, _idButton == 2);
        SetShown(PanelGameMode, false);
        SetShown(PanelChangeLevel, false);
        SetShown(ButtonPlay, false);
        SetShown(ButtonBuy, false);
        // The machine's buy button belongs to the machine shop alone.
        SetPriceMechanism();
    }

    /// <summary>Closes the game from the first page of the menu, as closing its window does.</summary>
    public void ButtonQuit()
    {
        Play(sndClick);
        Object.Runtime.Quit();
    }

    public void ButtonBack()
    {
        Play(sndClick);
        SetShown(PanelGameMode, true);
        SetShown(ButtonPlay, true);
        SetShown(PanelChangeLevel, false);
        SetShown(PanelSetting, false);
        SetShown(PanelShop, false);
        SetShown(PanelShopMechanism, false);
        SetShown(ButtonBuy, false);
        SetShown(ButtonPurchaseMec, false);
    }

    public void UnlockLevel()
    {
        int price = PriceLevel(changeLevel);
        if (changeLevel <= 0 || GetCoin < price)
        {
            NoMoney();
            return;
        }
        Play(sndBuy);
        SetCoin = GetCoin - price;
        SetTimeLevel(changeLevel - 1);
        Log.Info($"Menu: level {changeLevel + 1} unlocked for {price} coins.");
        LoadMissionCell();
        CheckBuyUnlockLevel();
    }

    public void ButtonBuyMechanism()
    {
        int price = PriceMechanism(changeShopMech);
        if (PlayerPrefsSafe.GetInt(MechanismKey(changeShopMech), 0) != 0) return;
        if (GetCoin < price)
        {
            NoMoney();
            return;
        }
        Play(sndBuy);
        SetCoin = GetCoin - price;
        PlayerPrefsSafe.SetInt(MechanismKey(changeShopMech), 1);
        Log.Info($"Menu: ready-made machine {changeShopMech + 1} bought for {price} coins.");
        SetPriceMechanism();
        RefreshMechanismCells();
    }

    // ---- Level list ----

    /// <summary>Fills the level list (first time) or refreshes its cells: thumbnail, icon, title and status per level.</summary>
    public void LoadMissionCell()
    {
        if (!scrollLevelView.IsAlive() || scrollLevelView.Content == null) return;
        var content = scrollLevelView.Content;
        var texts = MenuTexts.Mission;
        bool first = !_filled;
        if (first)
        {
            int count = Mission.ShippedLevelCount();
            if (levelCell != null)
            {
                for (int i = 0; i < count; i++)
                {
                    var cell = levelCell(content);
                    cell.Name = "Level " + (i + 1).ToString(CultureInfo.InvariantCulture);
                    cell.SetActive(true);
                    int index = i;
                    if (cell.Get<Button>() is { } b) b.OnClick.AddListener(() => _lists[1]?.Select(index));
                }
            }
            _filled = true;
        }
        int n = 0;
        foreach (var child in content.Transform.Children)
        {
            if (!child.Object.ActiveSelf) continue;
            int i = n++;
            float t = GetTimeLevel(i);
            bool blocked = !LevelOpen(i);
            var thumb = CellPart<Image>(child, 0);
            var icon = CellPart<Image>(child, 1);
            var title = CellPart<Text>(child, 3);
            var status = child.ChildCount > 4 && child.GetChild(4).ChildCount > 0 ? child.GetChild(4).GetChild(0).Object.Get<Text>() : null;
            if ((t == 0f || t == BoughtLevelTime) && !blocked)
            {
                SetPicture(thumb, spriteNotConquered, white: false);
                if (status != null) status.Value = texts[3];
                ShowIcon(icon, spriteQuestion);
            }
            else if (t > 0f && !blocked)
            {
                if (status != null) status.Value = texts[2] + ": " + FormatTime(t);
                if (icon.IsAlive()) icon.Object.SetActive(false);
                if (first && ReadThumbnail(i) is { } pic) _thumbnails[i] = pic;
                if (_thumbnails.TryGetValue(i, out var kept)) SetPicture(thumb, kept, white: true);
                else SetPicture(thumb, spriteNotConquered, white: false);
            }
            if (blocked)
            {
                SetPicture(thumb, spriteLockIconGrey, white: false);
                if (thumb.IsAlive()) thumb.Color = new Color(0.62f, 0.65f, 0.7f, 1f);
                if (status != null) status.Value = texts[4];
                ShowIcon(icon, spriteLock);
            }
            if (title != null) title.Value = texts[1] + " " + (i + 1).ToString(CultureInfo.InvariantCulture);
            if (t == 0f && curLevel == 0) curLevel = i;
        }
        if (first)
        {
            RecalculateRectTransform(content);
            _lists[1]?.ComputeSnaps();
        }
    }

    /// <summary>The number of level cells in the list.</summary>
    public int LevelCellCount => _lists[1]?.Count ?? 0;

    private static T? CellPart<T>(Transform cell, int index) where T : Component
        => cell.ChildCount > index ? cell.GetChild(index).Object.Get<T>() : null;

    private static void SetPicture(Image? image, Sprite? sprite, bool white)
    {
        if (!image.IsAlive()) return;
        image.Sprite = sprite;
        image.Color = white ? Color.White : new Color(0.86f, 0.88f, 0.92f, 1f);
    }

    private static void ShowIcon(Image? icon, Sprite? sprite)
    {
        if (!icon.IsAlive()) return;
        icon.Object.SetActive(true);
        icon.Sprite = sprite;
        icon.SetNativeSize();
        // The drawn symbols are small; they show at least at a size that reads across the room.
        var size = icon.RectTransform.SizeDelta;
        if (size.X < 120f && size.X > 0f) icon.RectTransform.SizeDelta = size * (120f / size.X);
    }

    /// <summary>The picture the game took of a level once it was played, or null when there is none or it cannot be read.</summary>
    private static Sprite? ReadThumbnail(int level)
    {
        string path;
        try
        {
            path = DataFolder.Combine(LevelScreen.FolderName, level.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (!File.Exists(path)) return null;
        try
        {
            var bytes = SafeFile.TryReadBytes(path, SafeFile.MaxDataFile, out string? why) ?? throw new IOException(why);
            var texture = Png.Decode(bytes);
            texture.Name = "Level picture " + level.ToString(CultureInfo.InvariantCulture);
            return new Sprite(texture, null, texture.Name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warn($"Level picture {path} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The content's width from its active cells and the layout's spacing.</summary>
    private static void RecalculateRectTransform(RectTransform rect)
    {
        var row = rect.Object.Get<HorizontalLayoutGroup>();
        if (row == null) return;
        var viewport = rect.Transform.Parent?.Object.Get<RectTransform>();
        rect.SizeDelta = new Vector2(row.PreferredWidth, viewport != null ? viewport.Rect.Height : rect.SizeDelta.Y);
        row.SetLayout();
    }

    /// <summary>Shows the play button for a playable level, the unlock button for the one level that can be bought next.</summary>
    public void CheckBuyUnlockLevel()
    {
        if (!Shown(PanelChangeLevel)) return;
        if (LevelOpen(changeLevel))
        {
            SetShown(ButtonPlay, true);
            SetShown(ButtonBuy, false);
            return;
        }
        SetShown(ButtonPlay, false);
        // Only the level right after the last one open can be bought.
        bool buyable = LevelOpen(changeLevel - 1);
        SetShown(ButtonBuy, buyable);
        if (buyable && ButtonBuy.IsAlive() && ButtonBuy.Transform.ChildCount > 0 && ButtonBuy.Transform.GetChild(0).Object.Get<Text>() is { } label)
            label.Value = MenuTexts.Get("btn_unlock") + "  " + PriceLevel(changeLevel).ToString(CultureInfo.InvariantCulture);
    }

    // ---- Machine shop ----

    /// <summary>Shows the buy button with the price while the selected machine is not owned.</summary>
    public void SetPriceMechanism()
    {
        bool owned = PlayerPrefsSafe.GetInt(MechanismKey(changeShopMech), 0) != 0;
        SetShown(ButtonPurchaseMec, !owned && Shown(PanelShopMechanism));
        if (!owned && ButtonPurchaseMec.IsAlive() && ButtonPurchaseMec.Transform.ChildCount > 0 && ButtonPurchaseMec.Transform.GetChild(0).Object.Get<Text>() is { } label)
            label.Value = MenuTexts.Get("btn_buy") + "  " + PriceMechanism(changeShopMech).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Each machine cell's price line: its price, or a tick once it is owned.</summary>
    public void RefreshMechanismCells()
    {
        if (!scrollShopMecView.IsAlive() || scrollShopMecView.Content == null) return;
        int i = 0;
        string ownedText = MenuTexts.Get("text_owned");
        foreach (var cell in scrollShopMecView.Content.Transform.Children)
        {
            bool owned = PlayerPrefsSafe.GetInt(MechanismKey(i), 0) != 0;
            if (CellPart<Text>(cell, 2) is { } price) price.Value = owned ? ownedText : PriceMechanism(i).ToString(CultureInfo.InvariantCulture);
            if (CellPart<Image>(cell, 3) is { } coin) coin.Object.SetActive(!owned);
            i++;
        }
    }

    // ---- Language ----

    /// <summary>Rewrites every label of the menu in the current language.</summary>
    public void ChangeLang()
    {
        var mission = MenuTexts.Mission;
        if (lang.textBtnPlay.IsAlive()) lang.textBtnPlay.Value = mission[0];
        var info = MenuTexts.InfoPnlGame;
        for (int i = 0; i < lang.info_pnl_game.Length && i < info.Length; i++)
            if (lang.info_pnl_game[i].IsAlive()) lang.info_pnl_game[i].Value = info[i];
        var shop = MenuTexts.Shop;
        for (int i = 0; i < lang.shop_text.Length && i < shop.Length; i++)
            if (lang.shop_text[i].IsAlive()) lang.shop_text[i].Value = shop[i];
        var setting = MenuTexts.Setting;
        for (int i = 0; i < lang.setting_text.Length; i++)
        {
            int k = i <= 4 ? i : i + 3;
            if (k < setting.Length && lang.setting_text[i].IsAlive()) lang.setting_text[i].Value = setting[k];
        }
        foreach (var (label, key) in lang.keyed)
            if (label.IsAlive()) label.Value = MenuTexts.Get(key);
        string machine = MenuTexts.Get("text_machine");
        for (int i = 0; i < MachineTitles.Count; i++)
            if (MachineTitles[i].IsAlive()) MachineTitles[i].Value = machine + " " + (i + 1).ToString(CultureInfo.InvariantCulture);
        if (setting.Length > 7)
        {
            listQuality = [setting[7], setting[6], setting[5]];
            if (DropdownQuality.IsAlive())
            {
                int value = DropdownQuality.Value;
                DropdownQuality.SetOptions(listQuality);
                DropdownQuality.SetValueWithoutNotify(value);
                DropdownQuality.RefreshShownValue();
            }
        }
        LoadMissionCell();
        CheckBuyUnlockLevel();
        SetPriceMechanism();
        RefreshMechanismCells();
    }

    // ---- Lists ----

    private void SetScroll()
    {
        _lists[0] = new ListScroller(this, PanelGameMode, scrollModeView, ButtonPlay, 1f, 0.8f, v => changeMode = v, () => changeMode, null);
        _lists[1] = new ListScroller(this, PanelChangeLevel, scrollLevelView, ButtonPlay, 1f, 0.8f, v => changeLevel = v, () => changeLevel, CheckBuyUnlockLevel);
        _lists[2] = new ListScroller(this, PanelShop, scrollShopView, null, 0.9f, 0.8f, v => changeShop = v, () => changeShop, null);
        _lists[3] = new ListScroller(this, PanelShopMechanism, scrollShopMecView, ButtonPurchaseMec, 1f, 0.8f, v => changeShopMech = v, () => changeShopMech, SetPriceMechanism);
        // The level list is filled later (ChangeLang); its snaps are computed when it opens.
        foreach (var l in _lists) l.ComputeSnaps();
        listScrollPosModeGame = _lists[0].Snaps;
        listScrollPosShop = _lists[2].Snaps;
        listScrollPosShopMec = _lists[3].Snaps;
    }

    private void RunLists()
    {
        for (int i = 0; i < _lists.Length; i++)
        {
            if (_lists[i] != null && Shown(_lists[i].Panel)) _lists[i].Run();
        }
        listScrollPosChangeLevel = _lists[1]?.Snaps ?? [];
        scrollModeGame = _lists[0]?.Remembered ?? 0f;
        scrollChangeLevel = _lists[1]?.Remembered ?? 0f;
        scrollShop = _lists[2]?.Remembered ?? 0f;
        scrollShopMec = _lists[3]?.Remembered ?? 0f;
    }

    /// <summary>Selects a cell of the list on the open panel as if the player had scrolled to it (tests, scripts).</summary>
    public void SelectInOpenList(int index) => OpenList()?.Select(index);

    /// <summary>
    /// One snapping list: while it is dragged the cell under the scroll position becomes the selection; when let go
    /// it glides to the nearest cell. Cells and its button grow and shrink with the state.
    /// </summary>
    private sealed class ListScroller
    {
        private readonly Menu _menu;
        private readonly ScrollRect? _view;
        private readonly SceneObject? _button;
        private readonly float _selectedScale, _otherScale;
        private readonly Action<int> _set;
        private readonly Func<int> _get;
        private readonly Action? _changed;

        public ListScroller(Menu menu, SceneObject? panel, ScrollRect? view, SceneObject? button, float selected, float other,
            Action<int> set, Func<int> get, Action? changed)
        {
            _menu = menu;
            Panel = panel;
            _view = view;
            _button = button;
            _selectedScale = selected;
            _otherScale = other;
            _set = set;
            _get = get;
            _changed = changed;
            if (_view.IsAlive()) _view.ScrollSensitivity = 0f;
        }

        public SceneObject? Panel { get; }
        public float[] Snaps { get; private set; } = [];
        public float Remembered { get; set; }
        public int Count => Snaps.Length;

        public void ComputeSnaps()
        {
            int n = 0;
            if (_view.IsAlive() && _view.Content != null)
                foreach (var c in _view.Content.Transform.Children) if (c.Object.ActiveSelf) n++;
            var s = new float[n];
            for (int i = 0; i < n; i++) s[i] = n > 1 ? i / (float)(n - 1) : 0f;
            Snaps = s;
        }

        public float Snap(int i) => Snaps.Length == 0 ? 0f : Snaps[Math.Clamp(i, 0, Snaps.Length - 1)];

        private float Half => Snaps.Length > 1 ? 0.5f / (Snaps.Length - 1) : 1f;

        private int CellAt(float value)
        {
            float h = Half;
            for (int i = 0; i < Snaps.Length; i++)
            {
                if (Snaps[i] - h < value && value < Snaps[i] + h) return i;
            }
            return value <= 0f ? 0 : Snaps.Length - 1;
        }

        public void Step(int by) => Select(_get() + by);

        /// <summary>Moves the selection to a cell; the list glides there.</summary>
        public void Select(int index)
        {
            if (Snaps.Length == 0) ComputeSnaps();
            if (Snaps.Length == 0) return;
            index = Math.Clamp(index, 0, Snaps.Length - 1);
            Remembered = Snap(index);
            Choose(index);
        }

        private void Choose(int index)
        {
            _set(index);
            if (index == _menu.tempIdChange) return;
            _menu.tempIdChange = index;
            _menu.Play(_menu.sndClick);
            _changed?.Invoke();
        }

        public void Run()
        {
            if (!_view.IsAlive()) return;
            if (Snaps.Length == 0) ComputeSnaps();
            if (Snaps.Length == 0) return;
            bool dragged = _view.IsDragging || MathF.Abs(_view.Velocity.X) > 250f;
            float value = _view.HorizontalNormalizedPosition;
            if (dragged)
            {
                Remembered = value;
                Choose(CellAt(value));
            }
            else
            {
                int i = CellAt(Remembered);
                float target = Snap(i);
                // Within a hair of the cell the list rests: no move, so no change event, in a steady frame.
                float gap = MathF.Abs(value - target);
                if (gap > 0.002f) _view.HorizontalNormalizedPosition = Mathf.Lerp(value, target, 0.1f);
                else if (gap > 0.00001f) _view.HorizontalNormalizedPosition = target;
                _set(i);
            }
            if (_button.IsAlive()) Scale(_button.Transform, dragged ? 0.8f : 1f);
            if (_view.Content == null) return;
            int selected = _get(), k = 0;
            var cells = _view.Content.Transform;
            for (int i = 0; i < cells.ChildCount; i++)
            {
                var c = cells.GetChild(i);
                if (!c.Object.ActiveSelf) continue;
                Scale(c, k++ == selected ? _selectedScale : _otherScale);
            }
        }

        /// <summary>A tenth of the way towards the target scale each frame, resting once there.</summary>
        private static void Scale(Transform t, float target)
        {
            var s = t.LocalScale;
            if (MathF.Abs(s.X - target) < 0.0005f && MathF.Abs(s.Y - target) < 0.0005f)
            {
                if (s.X != target || s.Y != target) t.LocalScale = new Vector3(target, target, 1f);
                return;
            }
            t.LocalScale = new Vector3(Mathf.Lerp(s.X, target, 0.1f), Mathf.Lerp(s.Y, target, 0.1f), 1f);
        }
    }
}

/// <summary>The menu's texts in the current language, from the scene's localization (or the text table itself).</summary>
internal static class MenuTexts
{
    private static Localization? Loc => Localization.localization.IsAlive() && Localization.localization.menu ? Localization.localization : null;

    public static string[] Mission => Pick(Loc?.text_mission, Localization.KeysMission);
    public static string[] InfoPnlGame => Pick(Loc?.text_info_pnl_game, Localization.KeysInfoPnlGame);
    public static string[] Setting => Pick(Loc?.text_setting, Localization.KeysSetting);
    public static string[] Shop => Pick(Loc?.text_shop, Localization.KeysShop);

    public static string Get(string key) => LocalizationText.GetText(key);

    private static string[] Pick(string[]? texts, string[] keys)
        => texts != null && texts.Length == keys.Length ? texts : Array.ConvertAll(keys, LocalizationText.GetText);
}
