/*
 * Creates the menu's object tree in code and wires it to one Menu component, which takes over once
 * its object is activated. Build is the entry point: it holds that component inactive, runs the
 * panel builders, which store what they make in Menu's fields, and activates it as the last step.
 * Many captions are created empty, and their Text is registered with a key in menu.lang.keyed or
 * put in a numbered slot of one of lang's arrays, so slot order matters. Clicks go back to Menu's
 * methods, and list cells report their position through SelectInOpenList. BuildConsent wires
 * GDPRPolicy in the same inactive-then-active way, and MenuSounds supplies the effect clips.
 */
using System.Globalization;
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// Builds the menu scene "Menu" in the 1920×1080 reference: the top bar with the coins and the panel buttons,
/// one panel at a time in the middle (game mode, level, settings, coins, machines) with the play or buy button
/// under it, and the consent panel over everything until it is answered.
/// </summary>
public static class MenuScene
{
    public static readonly Color Backdrop = new(0.13f, 0.2f, 0.27f, 1f);
    public static readonly Color Light = new(0.95f, 0.96f, 0.98f, 1f);
    public static readonly Color Gold = new(1f, 0.78f, 0.2f, 1f);
    public static readonly Color Accent = new(0.3f, 0.72f, 0.38f, 1f);
    public static readonly Color CardColor = new(0.95f, 0.96f, 0.98f, 1f);

    /// <summary>A list's cell size and the gap between cells.</summary>
    public static readonly Vector2 CellSize = new(560, 500);
    /// <summary>
    /// With a 560 wide cell this gives a step of 600 from one cell's middle to the next.
    /// </summary>
    public const float CellGap = 40f;
    public static readonly Vector2 ListSize = new(1800, 600);

    /// <summary>
    /// Order matters here: the Menu component exists before any builder runs, since the builders
    /// write into it, and it wakes after the last of them. A builder added later has to go before
    /// the final SetActive(true) if Menu needs its fields on waking.
    /// </summary>
    public static void Build()
    {
        OptionsGame.Ensure();
        RenderSettings.SkyColor = Backdrop;
        Localization.Create(menu: true);
        if (Prefs.NotWrittenReason != null)
            PlayerNotice.Say("text_notice_prefs", "Your settings file cannot be read: this run uses the defaults and saves no settings. The log tells more.");

        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Add<Camera>();

        var canvas = Canvas.Create("Menu Canvas");
        // A short, wide window keeps the panels' titles and lists clear of the top bar instead of under it.
        canvas.FitInside = true;
        var root = canvas.RectTransform;
        // Added to the root first, with the decor after it, so that the title, buttons and panels,
        // being later siblings, are drawn over both.
        var bg = UiFactory.Element("Backdrop", root).Add<Image>();
        bg.Color = Backdrop;
        bg.RectTransform.Stretch();
        Decor(root);

        // The menu component starts inactive so that every field is set before it wakes.
        var menuObject = cameraObject;
        // The menu shares its object with the camera, so this switches the camera off as well;
        // both come back together at the end of Build.
        menuObject.SetActive(false);
        var menu = menuObject.Add<Menu>();
        // Read while the menu is still inactive, so lang has to exist from the component's
        // construction and not from its waking. The builders below fill it with labels and keys.
        var lang = menu.lang;

        // The title is a literal with no key registered, so it isn't among the captions that lang
        // fills in.
        var title = UiFactory.Label(root, "BLOCKYARD", 72, Light, TextAnchor.MiddleLeft, "Title");
        title.RectTransform.Place(new Vector2(0, 1), new Vector2(60, -36), new Vector2(500, 100), new Vector2(0, 1));
        var version = UiFactory.Label(root, "", 22, new Color(0.7f, 0.75f, 0.82f, 1f), TextAnchor.LowerLeft, "Version");
        version.RectTransform.Place(new Vector2(0, 0), new Vector2(24, 16), new Vector2(300, 30), new Vector2(0, 0));
        menu.textVersionGame = version;

        // Each of the top bar's items on the right is placed by its right edge. The coin box
        // covers 40 to 320 from the right, Machines 340 to 720, Coins 740 to 1020 and Settings
        // 1040 to 1330, which leaves gaps of 20. Widening one means moving those to its left; in
        // the 1920 wide reference the last ends at 590, and the title's box ends at 560.
        BuildCoins(root, menu);
        var back = TextButton(root, lang, "btn_back", menu.ButtonBack, new Vector2(0, 1), new Vector2(60, -160), new Vector2(260, 84), "Button Back");
        menu.ButtonBackObject = back.Object;
        // Where Back stands on the first page, which has nothing to go back to: a desktop game quits from its menu.
        var quit = TextButton(root, lang, "text_quit_app_btn_quit", menu.ButtonQuit, new Vector2(0, 1), new Vector2(60, -160), new Vector2(260, 84), "Button Quit");
        menu.ButtonQuitObject = quit.Object;
        // The number passed to OpenClosePanel picks the panel: 0 settings, 1 coins, 2 machines. It
        // has to agree with the numbering Menu uses.
        TextButton(root, lang, "btn_settings", () => menu.OpenClosePanel(0), new Vector2(1, 1), new Vector2(-1040, -40), new Vector2(290, 90), "Button Settings");
        TextButton(root, lang, "btn_shop", () => menu.OpenClosePanel(1), new Vector2(1, 1), new Vector2(-740, -40), new Vector2(280, 90), "Button Coins");
        TextButton(root, lang, "text_shop_mechanisms", () => menu.OpenClosePanel(2), new Vector2(1, 1), new Vector2(-340, -40), new Vector2(380, 90), "Button Machines");

        // The mode panel comes back active and the other four come back inactive, so the menu
        // opens on the choice of game mode.
        menu.PanelGameMode = BuildModePanel(root, menu);
        menu.PanelChangeLevel = BuildLevelPanel(root, menu);
        menu.PanelSetting = BuildSettingsPanel(root, menu);
        menu.PanelShop = BuildCoinsPanel(root, menu);
        menu.PanelShopMechanism = BuildMachinesPanel(root, menu);

        // Play, Buy and Purchase are built in one and the same place, so no more than one of them
        // should be active at a time. Play starts visible and the other two are switched off
        // below.
        var play = BigButton(root, "", menu.StartGame, Accent, "Button Play");
        menu.ButtonPlay = play.Object;
        // A button's caption is its first child. The label goes to lang by its own field instead
        // of the keyed list, and is empty until it is written there.
        lang.textBtnPlay = play.Object.Transform.GetChild(0).Object.Get<Text>();
        menu.ButtonBuy = BigButton(root, "", menu.UnlockLevel, Gold, "Button Buy", UiFactory.TextColor).Object;
        menu.ButtonPurchaseMec = BigButton(root, "", menu.ButtonBuyMechanism, Gold, "Button Purchase", UiFactory.TextColor).Object;
        menu.ButtonBuy.SetActive(false);
        menu.ButtonPurchaseMec.SetActive(false);

        menu.spriteQuestion = BuiltinSprites.Question;
        menu.spriteLock = BuiltinSprites.Lock;
        menu.spriteLockIconGrey = BuiltinSprites.White;
        menu.spriteNotConquered = BuiltinSprites.White;

        // Effects and music get separate sources, because Loop is set for the music and must not
        // apply to a click or a coin sound.
        var sounds = new SceneObject("Menu Sounds");
        menu.myAudio = sounds.Add<AudioSource>();
        var music = new SceneObject("Menu Music");
        menu.musicFon = music.Add<AudioSource>();
        menu.musicFon.Loop = true;
        // The enum value is used as an index, so InterfaceSounds.All has to keep the order of
        // TypeSnd.
        menu.sndClick = InterfaceSounds.All[(int)TypeSnd.ChangePoint];
        // Reading these three properties makes the clips now, during the build, so the first
        // purchase doesn't have to wait for them.
        menu.sndNoMoney = MenuSounds.NoMoney;
        menu.sndAddMoney = MenuSounds.AddMoney;
        menu.sndBuy = MenuSounds.Buy;

        // Built after everything else on this root, so a notice is drawn over the panels and
        // buttons. The consent panel still covers it, having a canvas of its own with a higher
        // sort order.
        PlayerNotice.Build(root);
        BuildConsent(menu);
        // Wakes Menu with its fields filled in. GDPRPolicy was already activated at the end of
        // BuildConsent, so it wakes before Menu does.
        menuObject.SetActive(true);
    }

    /// <summary>A few large soft shapes behind the panels.</summary>
    private static void Decor(RectTransform root)
    {
        (Vector2 Pos, float Size, float Alpha)[] shapes = [(new(-560, -260), 900, 0.05f), (new(700, 300), 700, 0.04f), (new(120, -520), 600, 0.035f)];
        // Positions are offsets from the middle of the screen, and the larger shapes run past its
        // edges: the first is 900 wide and centred 560 to the left, so it reaches 1010 left of the
        // middle, where the reference ends at 960.
        foreach (var (pos, size, alpha) in shapes)
        {
            var c = UiFactory.Picture(root, BuiltinSprites.Circle, new Color(1f, 1f, 1f, alpha), "Decor");
            c.RectTransform.Place(new Vector2(0.5f, 0.5f), pos, new Vector2(size, size));
            // Keeps the shape from catching clicks; it is there to be seen only.
            c.RaycastTarget = false;
        }
    }

    /// <summary>
    /// Makes the coin counter in the top right corner and the note under it, and gives Menu the
    /// text, the animator and the note to drive. The box ends 130 below the top edge and the note
    /// starts at 136.
    /// </summary>
    private static void BuildCoins(RectTransform root, Menu menu)
    {
        var box = UiFactory.Panel(root, new Color(0f, 0f, 0f, 0.35f), "Coins");
        box.RectTransform.Place(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(280, 90), new Vector2(1, 1));
        var coin = UiFactory.Picture(box.RectTransform, BuiltinSprites.Circle, Gold, "Coin Icon");
        coin.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(56, 56), new Vector2(0, 0.5f));
        coin.RaycastTarget = false;
        var text = UiFactory.Label(box.RectTransform, "0", 48, Gold, TextAnchor.MiddleRight, "Coins Text");
        text.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(190, 70), new Vector2(1, 0.5f));
        menu.textCoins = text;
        menu.coinsAnimator = box.Object.Add<Animator>();
        var note = UiFactory.Label(root, "", 28, new Color(1f, 0.55f, 0.5f, 1f), TextAnchor.MiddleRight, "Not Enough Coins");
        note.RectTransform.Place(new Vector2(1, 1), new Vector2(-48, -136), new Vector2(480, 44), new Vector2(1, 1));
        note.RaycastTarget = false;
        // Without wrapping the message stays on one line, even where a translation is longer than
        // the label's 480.
        note.Wrap = false;
        // Hidden from the start; Menu holds the note through noMoneyNote and can show it when
        // needed.
        note.Object.SetActive(false);
        menu.noMoneyNote = note;
    }

    /// <summary>A panel filling the middle band, with a caption at its top.</summary>
    private static RectTransform PanelArea(RectTransform root, string name, Menu menu, string? captionKey)
    {
        // The area is 760 tall and the lists stand on its bottom edge. A list 600 tall leaves 160
        // free above it, of which the caption takes the top 70.
        var area = UiFactory.Element(name, root).Rect();
        area.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(1800, 760));
        // A null key means no caption at all, as for the mode and level panels. Otherwise the
        // label is created empty and gets its text through the key.
        if (captionKey != null)
        {
            var caption = UiFactory.Label(area, "", 44, Light, TextAnchor.MiddleCenter, "Caption");
            caption.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(1200, 70), new Vector2(0.5f, 1));
            menu.lang.keyed.Add((caption, captionKey));
        }
        return area;
    }

    /// <summary>A horizontal snapping list: cells side by side, padded so the first and the last can stand in the middle.</summary>
    private static ScrollRect List(RectTransform area, string name)
    {
        // Makes an empty list; the caller adds the cells. Where the number of cells is known
        // during the build, the caller then runs FitContent.
        var view = UiFactory.ScrollView(area, horizontal: true, vertical: false, ListSize, name);
        view.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 0), ListSize, new Vector2(0.5f, 0));
        view.Object.Get<Image>()!.Color = new Color(1f, 1f, 1f, 0.08f);
        var content = view.Content!;
        var row = content.Object.Add<HorizontalLayoutGroup>();
        row.Spacing = CellGap;
        row.CenterVertically = true;
        // The side padding is (1800 - 16 - 560) / 2 = 612. The first cell's middle is then at 612
        // + 280 = 892, half of the 1784 counted as visible, so an end cell can be scrolled to the
        // centre. It is derived from ListSize and CellSize and follows changes to either.
        float side = (ListSize.X - 16f - CellSize.X) / 2f;
        row.Padding = new Padding(side, side, 0, 0);
        return view;
    }

    /// <summary>
    /// Sets the content as wide as its row needs, so it has to run after the last cell is added.
    /// Two cells need 612 + 560 + 40 + 560 + 612 = 2384. The level panel doesn't call it, because
    /// its cells are made later, through menu.levelCell.
    /// </summary>
    private static void FitContent(ScrollRect view)
    {
        var content = view.Content!;
        var row = content.Object.Get<HorizontalLayoutGroup>()!;
        content.SizeDelta = new Vector2(row.PreferredWidth, view.Viewport!.Rect.Height);
    }

    /// <summary>
    /// Makes a clickable card for a list. The whole card is the button, which is why pictures and
    /// labels laid on it switch RaycastTarget off: otherwise they would take the click meant for
    /// the card.
    /// </summary>
    private static Image Cell(RectTransform content, string name, Action onClick)
    {
        var cell = UiFactory.Panel(content, CardColor, name);
        cell.RectTransform.SizeDelta = CellSize;
        cell.Object.Add<Button>().OnClick.AddListener(onClick);
        return cell;
    }

    /// <summary>
    /// Adds a centred label 520 wide, 20 in from each side of the cell. y is the label's top edge
    /// measured from the cell's top, so it is negative: y = -290 with height 64 covers 290 to 354
    /// below the top. A null color stands for the usual text colour, since a Color can't be a
    /// constant default value.
    /// </summary>
    private static Text CellLabel(RectTransform cell, string text, float size, float y, float height, string name, Color? color = null)
    {
        var t = UiFactory.Label(cell, text, size, color ?? UiFactory.TextColor, TextAnchor.MiddleCenter, name);
        t.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(CellSize.X - 40, height), new Vector2(0.5f, 1));
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>
    /// Builds the two mode cells, Campaign at index 0 and Sandbox at index 1. This panel is
    /// returned active, unlike the others, as it is the menu's first page.
    /// </summary>
    private static SceneObject BuildModePanel(RectTransform root, Menu menu)
    {
        var area = PanelArea(root, "PanelGameMode", menu, null);
        var view = List(area, "Scroll Mode");
        menu.scrollModeView = view;
        // Slots 0 and 1 hold the descriptions, slots 2 and 3 the titles. For Sandbox, i = 1, the
        // description goes to 1 and the title to 3. Lang receives the array in this order.
        var info = new Text[4];
        (Sprite Icon, Color Color)[] looks = [(BuiltinSprites.Play, new Color(0.3f, 0.55f, 0.95f, 1f)), (BuiltinSprites.Stop, new Color(0.95f, 0.6f, 0.2f, 1f))];
        for (int i = 0; i < 2; i++)
        {
            // A copy for the click handler. The loop variable itself is shared by the handlers and
            // would be 2 by the time anyone clicks.
            int index = i;
            var cell = Cell(view.Content!, i == 0 ? "Campaign" : "Sandbox", () => menu.SelectInOpenList(index));
            var badge = UiFactory.Panel(cell.RectTransform, looks[i].Color, "Picture");
            badge.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(CellSize.X - 48, 250), new Vector2(0.5f, 1));
            badge.RaycastTarget = false;
            var icon = UiFactory.Picture(badge.RectTransform, looks[i].Icon, Light, "Icon");
            icon.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 150));
            icon.RaycastTarget = false;
            info[2 + i] = CellLabel(cell.RectTransform, "", 44, -290, 64, "Title");
            var text = CellLabel(cell.RectTransform, "", 28, -360, 120, "Info", new Color(0.3f, 0.32f, 0.38f, 1f));
            text.Wrap = true;
            info[i] = text;
        }
        menu.lang.info_pnl_game = info;
        FitContent(view);
        return area.Object;
    }

    /// <summary>
    /// Builds the level list without any cells. Menu gets a function that makes one cell at a time,
    /// so the number of levels needn't be known here.
    /// </summary>
    private static SceneObject BuildLevelPanel(RectTransform root, Menu menu)
    {
        var area = PanelArea(root, "PanelChangeLevel", menu, null);
        var view = List(area, "Scroll Level");
        menu.scrollLevelView = view;
        menu.levelCell = content =>
        {
            // Taken before the new cell is added, so it equals the cell's own position: with three
            // cells present the next gets 3. This holds as long as cells are appended and none is
            // removed or reordered, since the handler keeps the number it was given.
            int index = content.Transform.ChildCount;
            var cell = Cell(content, "Level", () => menu.SelectInOpenList(index));
            // 0 thumbnail, 1 icon, 2 frame, 3 title, 4 status with its label.
            var thumb = UiFactory.Picture(cell.RectTransform, BuiltinSprites.White, Light, "Thumbnail");
            thumb.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(CellSize.X - 48, 330), new Vector2(0.5f, 1));
            thumb.RaycastTarget = false;
            var icon = UiFactory.Picture(cell.RectTransform, BuiltinSprites.Question, new Color(0.35f, 0.4f, 0.5f, 1f), "Icon");
            // The icon is placed by its centre, at the middle of the thumbnail: 24 + 330 / 2 = 189
            // below the cell's top.
            icon.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -189), new Vector2(120, 120), new Vector2(0.5f, 0.5f));
            icon.RaycastTarget = false;
            // A bare element with no picture of its own. It still has to be created here, as it
            // holds child position 2 and keeps the title at 3 and the status at 4.
            var frame = UiFactory.Element("Frame", cell.RectTransform).Rect();
            frame.Stretch();
            CellLabel(cell.RectTransform, "", 40, -364, 56, "Title");
            var status = UiFactory.Panel(cell.RectTransform, new Color(0.88f, 0.9f, 0.94f, 1f), "Status");
            status.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(CellSize.X - 80, 60), new Vector2(0.5f, 0));
            status.RaycastTarget = false;
            var label = UiFactory.Label(status.RectTransform, "", 30, new Color(0.25f, 0.28f, 0.34f, 1f), TextAnchor.MiddleCenter, "Status Text");
            label.RectTransform.Stretch();
            label.RaycastTarget = false;
            return cell.Object;
        };
        area.Object.SetActive(false);
        return area.Object;
    }

    /// <summary>
    /// Lays out the settings card in rows, with labels on the left and controls from x = 480, and
    /// hands the controls to Menu. No values are loaded here: the sliders start at 0.
    /// </summary>
    private static SceneObject BuildSettingsPanel(RectTransform root, Menu menu)
    {
        var area = PanelArea(root, "PanelSetting", menu, "btn_settings");
        var card = UiFactory.Panel(area, CardColor, "Settings Card");
        card.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(1200, 660), new Vector2(0.5f, 0));
        var c = card.RectTransform;
        // Slots 0 to 6 are the rows below, numbered from the top, and slot 7 is the caption of the
        // language button. Lang receives them as setting_text, so inserting a row means
        // renumbering there too.
        var labels = new Text[8];
        // Adds a row's label and stores it in slot i. Headings (0, 3 and 5) are blue and start at
        // 50; ordinary rows are indented to 80.
        Text Row(int i, float y, float size, bool head)
        {
            var t = UiFactory.Label(c, "", size, head ? new Color(0.2f, 0.4f, 0.75f, 1f) : UiFactory.TextColor, TextAnchor.MiddleLeft, "Label " + i);
            t.RectTransform.Place(new Vector2(0, 1), new Vector2(head ? 50 : 80, y), new Vector2(400, 60), new Vector2(0, 1));
            labels[i] = t;
            return t;
        }
        Row(0, -30, 38, true);
        Row(1, -100, 32, false);
        Row(2, -180, 32, false);
        Row(3, -270, 38, true);
        Row(4, -340, 32, false);
        Row(5, -440, 38, true);
        Row(6, -510, 32, false);
        // The stored value is how much quieter a sound is; the slider runs from 1 on the left to 0 on the right, so
        // it reads as a volume: full on the right.
        menu.SliderVolumeAudio = UiFactory.Slider(c, 1, 0, 0, name: "Slider Sound");
        // Each control is centred on its row's label. Row 1 runs from -100 for 60, so its middle
        // is at -130, and a slider 48 tall therefore starts at -106. The taller dropdown, 72,
        // starts at -334 to meet row 4's middle at -370.
        menu.SliderVolumeAudio.RectTransform.Place(new Vector2(0, 1), new Vector2(480, -106), new Vector2(620, 48), new Vector2(0, 1));
        menu.SliderVolumeMusic = UiFactory.Slider(c, 1, 0, 0, name: "Slider Music");
        menu.SliderVolumeMusic.RectTransform.Place(new Vector2(0, 1), new Vector2(480, -186), new Vector2(620, 48), new Vector2(0, 1));
        // The options run from low to high, so the selected index rises with quality from 0 to 2.
        menu.DropdownQuality = UiFactory.Dropdown(c, ["Low", "Medium", "High"], 30, "Dropdown Quality");
        menu.DropdownQuality.RectTransform.Place(new Vector2(0, 1), new Vector2(480, -334), new Vector2(400, 72), new Vector2(0, 1));
        var name = UiFactory.Label(c, "EN", 36, UiFactory.TextColor, TextAnchor.MiddleCenter, "Language Name");
        name.RectTransform.Place(new Vector2(0, 1), new Vector2(480, -506), new Vector2(120, 68), new Vector2(0, 1));
        menu.TextLanguageName = name;
        // Created without a click handler; the button itself is passed to Menu through changeLang.
        var change = UiFactory.Button(c, "", null, 30, "Button Change Language");
        change.RectTransform.Place(new Vector2(0, 1), new Vector2(620, -504), new Vector2(250, 72), new Vector2(0, 1));
        menu.changeLang = change;
        labels[7] = change.Object.Transform.GetChild(0).Object.Get<Text>()!;
        // GDPRPolicy.scr is looked up at the time of the click, because the policy object is made
        // later in Build, by BuildConsent. If there is none, the click does nothing.
        var privacy = UiFactory.Button(c, "", () => GDPRPolicy.scr?.EnablePanel(), 30, "Button Privacy");
        // The language name, the change button and this one share a line with gaps of 20: 480 to
        // 600, 620 to 870, 890 to 1180. That leaves 20 to the card's edge at 1200, so a wider
        // button won't fit without moving the others.
        privacy.RectTransform.Place(new Vector2(0, 1), new Vector2(890, -504), new Vector2(290, 72), new Vector2(0, 1));
        menu.lang.keyed.Add((privacy.Object.Transform.GetChild(0).Object.Get<Text>()!, "btn_privacy"));
        menu.lang.setting_text = labels;
        area.Object.SetActive(false);
        return area.Object;
    }

    /// <summary>
    /// Builds the coins panel with two cells: free coins, which have a button and a timer in one
    /// place, and the coins for winning levels, which are information only.
    /// </summary>
    private static SceneObject BuildCoinsPanel(RectTransform root, Menu menu)
    {
        var area = PanelArea(root, "PanelShop", menu, "btn_shop");
        var view = List(area, "Scroll Shop");
        // This list is 20 shorter than the standard one, which gives the caption more room above;
        // cells 500 tall still fit in its 580.
        view.RectTransform.SizeDelta = new Vector2(ListSize.X, ListSize.Y - 20);
        menu.scrollShopView = view;
        // Slot 0 is the caption of the free coins button and slot 1 the title of its cell, the
        // order in which lang receives shop_text.
        var shopText = new Text[2];

        var free = Cell(view.Content!, "Free Coins", () => menu.SelectInOpenList(0));
        shopText[1] = CellLabel(free.RectTransform, "", 44, -30, 64, "Title");
        CoinAmount(free.RectTransform, "+" + Menu.FreeCoinsAmount.ToString(CultureInfo.InvariantCulture));
        var get = UiFactory.Button(free.RectTransform, "", menu.AddFreeCoins, 34, "Button Free Coins");
        get.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(340, 96), new Vector2(0.5f, 0));
        get.Object.Get<Image>()!.Color = Accent;
        shopText[0] = get.Object.Transform.GetChild(0).Object.Get<Text>()!;
        shopText[0].Color = Light;
        menu.buttonFreeCoins = get.Object;
        // Takes exactly the place of the free coins button. Menu holds both objects and has to
        // show one or the other; the timer starts hidden.
        var wait = UiFactory.Panel(free.RectTransform, new Color(0.85f, 0.87f, 0.9f, 1f), "Button Timer Free Coins");
        wait.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(340, 96), new Vector2(0.5f, 0));
        var time = UiFactory.Label(wait.RectTransform, "02:00", 40, UiFactory.TextColor, TextAnchor.MiddleCenter, "Timer Text");
        time.RectTransform.Stretch();
        var waitCaption = UiFactory.Label(wait.RectTransform, "", 24, new Color(0.35f, 0.38f, 0.45f, 1f), TextAnchor.MiddleCenter, "Wait Caption");
        // Anchored to the timer's top edge by its own bottom edge, so it stands 40 above the box.
        // Being a child of the box, it appears and disappears with it.
        waitCaption.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, 40), new Vector2(500, 36), new Vector2(0.5f, 0));
        menu.lang.keyed.Add((waitCaption, "text_free_coins_wait"));
        wait.Object.SetActive(false);
        menu.buttonTimerFreeCoins = wait.Object;

        var levels = Cell(view.Content!, "Win Levels", () => menu.SelectInOpenList(1));
        menu.lang.keyed.Add((CellLabel(levels.RectTransform, "", 44, -30, 64, "Title"), "text_coins_levels"));
        // A literal, unlike the free amount, which is taken from Menu.FreeCoinsAmount: a change to
        // the reward elsewhere does not reach this caption.
        CoinAmount(levels.RectTransform, "+10");
        var info = CellLabel(levels.RectTransform, "", 30, -330, 120, "Info", new Color(0.3f, 0.32f, 0.38f, 1f));
        info.Wrap = true;
        menu.lang.keyed.Add((info, "text_coins_levels_info"));
        menu.lang.shop_text = shopText;
        FitContent(view);
        area.Object.SetActive(false);
        return area.Object;
    }

    /// <summary>
    /// Draws a coin with an amount beside it, both centred 190 below the cell's top. The coin is
    /// 140 wide around x = -90, so it ends at -20, and the text starts at 0 and grows to the right.
    /// </summary>
    private static void CoinAmount(RectTransform cell, string amount)
    {
        var coin = UiFactory.Picture(cell, BuiltinSprites.Circle, Gold, "Coin");
        coin.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(-90, -190), new Vector2(140, 140), new Vector2(0.5f, 0.5f));
        coin.RaycastTarget = false;
        var text = UiFactory.Label(cell, amount, 64, new Color(0.75f, 0.5f, 0.05f, 1f), TextAnchor.MiddleLeft, "Amount");
        text.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(220, 90), new Vector2(0f, 0.5f));
        text.RaycastTarget = false;
    }

    /// <summary>
    /// Makes one cell for each entry of SaveLoadData.ShopMechanisms(), in that order, so a cell's
    /// index is also the entry's index in the list. Names and prices are left empty here.
    /// </summary>
    private static SceneObject BuildMachinesPanel(RectTransform root, Menu menu)
    {
        var area = PanelArea(root, "PanelShopMechanism", menu, "text_shop_mechanisms");
        var view = List(area, "Scroll Machines");
        view.RectTransform.SizeDelta = new Vector2(ListSize.X, ListSize.Y - 20);
        menu.scrollShopMecView = view;
        var shop = SaveLoadData.ShopMechanisms();
        for (int i = 0; i < shop.Count; i++)
        {
            // Copied for the same reason as in the mode panel: the click handler must keep this
            // cell's number, not the loop's final one.
            int index = i;
            var cell = Cell(view.Content!, "Machine " + shop[i].Name, () => menu.SelectInOpenList(index));
            // 0 icon, 1 name, 2 price, 3 coin.
            var pic = UiFactory.Picture(cell.RectTransform, Assets.TryLoad<Sprite>("ShopMechanism/saveIcon/" + shop[i].Name), Color.White, "Icon");
            pic.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(CellSize.X - 60, 320), new Vector2(0.5f, 1));
            pic.PreserveAspect = true;
            pic.RaycastTarget = false;
            var title = CellLabel(cell.RectTransform, "", 38, -350, 56, "Name");
            // Titles are added in shop order, so title i belongs to entry i. They are kept apart
            // from lang's keyed captions.
            menu.MachineTitles.Add(title);
            var price = UiFactory.Label(cell.RectTransform, "", 40, new Color(0.75f, 0.5f, 0.05f, 1f), TextAnchor.MiddleCenter, "Price");
            price.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(CellSize.X - 40, 60), new Vector2(0.5f, 0));
            price.RaycastTarget = false;
            var coin = UiFactory.Picture(cell.RectTransform, BuiltinSprites.Circle, Gold, "Coin");
            // Placed by its right edge, 50 left of the middle, so it stands before the centred
            // price; a price wider than 100 would run into it. Its middle is at 36 + 24 = 60 from
            // the bottom, the same as the price's, 30 + 30.
            coin.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(-50, 36), new Vector2(48, 48), new Vector2(1, 0));
            coin.RaycastTarget = false;
        }
        FitContent(view);
        area.Object.SetActive(false);
        return area.Object;
    }

    /// <summary>
    /// Makes a button whose caption comes from a key. The anchor doubles as the pivot, so position
    /// is the distance between the same corner of the button and of the screen: with (1, 1), x =
    /// -40 puts the right edge 40 from the right side.
    /// </summary>
    private static Button TextButton(RectTransform root, Menu.Lang lang, string key, Action onClick, Vector2 anchor, Vector2 position, Vector2 size, string name)
    {
        // 30 leaves the longest caption ("Ready-made machines") a margin inside its button.
        var b = UiFactory.Button(root, "", onClick, 30, name);
        b.RectTransform.Place(anchor, position, size, anchor);
        lang.keyed.Add((b.Object.Transform.GetChild(0).Object.Get<Text>()!, key));
        return b;
    }

    /// <summary>
    /// Makes a large button at the bottom centre. The place is fixed, so two of these overlap if
    /// both are active. Text is light unless the caller gives another colour, as the gold buttons
    /// do.
    /// </summary>
    private static Button BigButton(RectTransform root, string caption, Action onClick, Color color, string name, Color? textColor = null)
    {
        var b = UiFactory.Button(root, caption, onClick, 46, name);
        b.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(480, 120), new Vector2(0.5f, 0));
        b.Object.Get<Image>()!.Color = color;
        b.Object.Transform.GetChild(0).Object.Get<Text>()!.Color = textColor ?? Light;
        return b;
    }

    /// <summary>The room of the consent card's text (three lines) and the card around it.</summary>
    internal const float ConsentInfoHeight = 130f, ConsentCardHeight = 120f + ConsentInfoHeight + 20f + 100f + 40f;

    /// <summary>The consent panel on its own canvas over the menu: the advertising form, then the privacy form.</summary>
    private static void BuildConsent(Menu menu)
    {
        // The higher sort order puts this canvas over the menu's, whatever order the menu's own
        // elements are built in.
        var canvas = Canvas.Create("Consent Canvas", sortOrder: 10);
        canvas.FitInside = true;
        var root = canvas.RectTransform;
        var dim = UiFactory.Element("PanelPrivacyPolicy", root).Add<Image>();
        dim.Color = new Color(0f, 0f, 0f, 0.6f);
        dim.RectTransform.Stretch();
        var panel = dim.Object;
        // The visible panel and the policy component are on separate objects, so the component can
        // be awake while its panel stays hidden.
        panel.SetActive(false);
        var holder = new SceneObject("GDPR Policy");
        // Inactive until the end of this method, so that GDPRPolicy wakes with its panel, forms
        // and Back button already set.
        holder.SetActive(false);
        var policy = holder.Add<GDPRPolicy>();
        policy.PanelPrivacyPolicy = panel;
        var texts = new List<(Text, string)>();

        // Makes one card with its title and text and queues both labels with their keys. Both
        // forms are centred in the same place, so they are meant to be shown one at a time.
        RectTransform Form(string name, string titleKey, string infoKey)
        {
            var card = UiFactory.Panel(dim.RectTransform, CardColor, name);
            // Title, up to three lines of text centred in the room between it and the buttons, the buttons: the
            // same margin above and below the text whatever its length, in either language.
            card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100, ConsentCardHeight));
            var title = UiFactory.Label(card.RectTransform, "", 48, UiFactory.TextColor, TextAnchor.MiddleCenter, "Title");
            title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(1000, 70), new Vector2(0.5f, 1));
            var info = UiFactory.Label(card.RectTransform, "", 32, new Color(0.3f, 0.32f, 0.38f, 1f), TextAnchor.MiddleCenter, "Info");
            // Downwards the card adds up as follows: the title ends at 100, the text runs from 120
            // to 250, the buttons from 270 to 370, and 40 remain below, 410 in all.
            // ConsentCardHeight is derived from ConsentInfoHeight, so changing the latter keeps
            // the gaps of 20.
            info.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(960, ConsentInfoHeight), new Vector2(0.5f, 1));
            info.Wrap = true;
            texts.Add((title, titleKey));
            texts.Add((info, infoKey));
            return card.RectTransform;
        }
        // Adds a button to a form's bottom row, with x as the offset of its centre. At -220 and
        // 220, with a width of 400, the two buttons leave 40 between them.
        Button FormButton(RectTransform form, string key, Action onClick, float x, Color color)
        {
            var b = UiFactory.Button(form, "", onClick, 34, "Button " + key);
            b.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(x, 40), new Vector2(400, 100), new Vector2(0.5f, 0));
            b.Object.Get<Image>()!.Color = color;
            texts.Add((b.Object.Transform.GetChild(0).Object.Get<Text>()!, key));
            return b;
        }

        // The advertising form stays active and the privacy form is switched off below, so the
        // first is what shows when the panel opens. The handlers pass 1 for agreeing or accepting,
        // and 0 for declining or going back.
        var ads = Form("FormAds", "text_ads_consent_title", "text_ads_consent_info");
        FormButton(ads, "btn_ads_agree", () => policy.GDPRAds(1), -220, new Color(0.78f, 0.92f, 0.8f, 1f));
        FormButton(ads, "btn_ads_disagree", () => policy.GDPRAds(0), 220, UiFactory.ControlColor);
        var gdpr = Form("FormGDPR", "text_privacy_title", "text_privacy_info");
        FormButton(gdpr, "btn_privacy_accept", () => policy.ButtonGDPR(1), 220, new Color(0.78f, 0.92f, 0.8f, 1f));
        var backButton = FormButton(gdpr, "btn_back", () => policy.ButtonGDPR(0), -220, UiFactory.ControlColor);
        gdpr.Object.SetActive(false);
        policy.FormAds = ads.Object;
        policy.FormGDPR = gdpr.Object;
        policy.ButtonBack = backButton.Object;
        // The queued labels join the menu's keyed captions before either component wakes, so the
        // forms get their texts by the same route as the rest of the menu.
        menu.lang.keyed.AddRange(texts);
        holder.SetActive(true);
    }
}

/// <summary>The menu's own sound effects, made in code.</summary>
internal static class MenuSounds
{
    /// <summary>
    /// Falls from 220 to 165, where the other two effects rise. Lazy builds the clip on the first
    /// read and keeps it, so building the menu again reuses the same one.
    /// </summary>
    private static readonly Lazy<AudioClip> s_noMoney = new(() => Synth.Sequence("snd_no_money",
        Synth.Tone("no1", 220f, 0.12f, 0.45f, Synth.Wave.Square), Synth.Tone("no2", 165f, 0.22f, 0.45f, Synth.Wave.Square)));
    private static readonly Lazy<AudioClip> s_addMoney = new(() => Synth.Sequence("snd_add_money",
        Synth.Tone("c1", 1318f, 0.07f, 0.35f), Synth.Tone("c2", 1760f, 0.07f, 0.35f), Synth.Tone("c3", 2637f, 0.16f, 0.35f)));
    private static readonly Lazy<AudioClip> s_buy = new(() => Synth.Sequence("snd_buy",
        Synth.Tone("b1", 784f, 0.08f, 0.4f, Synth.Wave.Triangle), Synth.Tone("b2", 988f, 0.08f, 0.4f, Synth.Wave.Triangle),
        Synth.Tone("b3", 1175f, 0.08f, 0.4f, Synth.Wave.Triangle), Synth.Tone("b4", 1568f, 0.25f, 0.4f, Synth.Wave.Triangle)));

    public static AudioClip NoMoney => s_noMoney.Value;
    public static AudioClip AddMoney => s_addMoney.Value;
    public static AudioClip Buy => s_buy.Value;
}
