/*
 * Builds a static showcase screen on a canvas of its own: a title, three cards with text, button
 * and list widgets, and a scrolling strip of block cells along the bottom. Build makes the canvas
 * and passes its root down; Column makes each empty card, and the matching Build...Card method
 * fills it, using Line for single-line captions. Positions are fixed numbers measured from a
 * corner or edge, so moving one widget means checking its neighbours by hand. After building, the
 * screen changes through widget callbacks, which hold their state in captured locals, and through
 * ProgressSweep, which animates the progress bar on every update.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// A gallery of every interface widget, for looking at them (--scene Widgets). Laid out in the 1920×1080
/// reference, so it keeps its proportions at any 16:9 window size. Every caption is in English and Russian.
/// </summary>
public static class WidgetsScene
{
    private static readonly Color Backdrop = new(0.16f, 0.19f, 0.24f, 1f);
    private static readonly Color Card = new(0.95f, 0.96f, 0.98f, 1f);
    /// <summary>
    /// For text directly on the dark backdrop; captions on the pale cards default to
    /// UiFactory.TextColor instead.
    /// </summary>
    private static readonly Color Light = new(0.93f, 0.95f, 0.98f, 1f);

    /// <summary>
    /// Keeps no reference to what it builds, so each call creates another complete canvas with its
    /// own counters and handlers.
    /// </summary>
    public static void Build()
    {
        var canvas = Canvas.Create("Widgets Canvas");
        var root = canvas.RectTransform;
        var bg = UiFactory.Element("Backdrop", root).Add<Image>();
        bg.Color = Backdrop;
        bg.RectTransform.Stretch();

        var title = UiFactory.Label(root, "Widgets · Виджеты", 56, Light, TextAnchor.MiddleLeft, "Title");
        title.RectTransform.Place(new Vector2(0, 1), new Vector2(60, -30), new Vector2(1200, 80));

        // The x and width pairs tile the 1920 reference: 60 to 620, 660 to 1220 and 1260 to 1860,
        // which leaves gaps of 40 and outer margins of 60. Widening one card means shifting those
        // to its right.
        BuildTextCard(Column(root, "Text · Текст", 60, 560));
        BuildButtonCard(Column(root, "Buttons · Кнопки", 660, 560));
        BuildListCard(Column(root, "Lists · Списки", 1260, 600));
        BuildPalette(root);
    }

    /// <summary>A card in the upper part of the screen, from 130 below the top down to the palette strip.</summary>
    private static RectTransform Column(RectTransform root, string caption, float x, float width)
    {
        var card = UiFactory.Panel(root, Card, caption);
        // Both anchors sit on one point, the top left corner, so SizeDelta is the card's real
        // size. Line and the progress track read their width from it, so it has to be set before
        // the card is filled.
        card.RectTransform.AnchorMin = card.RectTransform.AnchorMax = new Vector2(0, 1);
        card.RectTransform.Pivot = new Vector2(0, 1);
        card.RectTransform.SizeDelta = new Vector2(width, 680);
        // With a height of 680 the card spans 120 to 800 below the top. The palette strip starts
        // at 1080 - 20 - 240 = 820, so only 20 units separate them.
        card.RectTransform.AnchoredPosition = new Vector2(x, -120);
        var head = UiFactory.Label(card.RectTransform, caption, 38, UiFactory.TextColor, TextAnchor.MiddleLeft, "Caption");
        head.RectTransform.Place(new Vector2(0, 1), new Vector2(28, -16), new Vector2(width - 56, 56));
        return card.RectTransform;
    }

    /// <summary>
    /// Adds one unwrapped line of text to a card. The y is measured from the card's top edge and is
    /// negative going down; the width leaves a margin of 28 on both sides, and the height follows
    /// the font, so size 30 gives a box 39 high.
    /// </summary>
    private static Text Line(RectTransform card, string text, float y, float size = 30, TextAnchor align = TextAnchor.MiddleLeft, Color? color = null)
    {
        var t = UiFactory.Label(card, text, size, color ?? UiFactory.TextColor, align);
        t.Wrap = false;
        t.RectTransform.Place(new Vector2(0, 1), new Vector2(28, y), new Vector2(card.SizeDelta.X - 56, size * 1.3f));
        return t;
    }

    private static void BuildTextCard(RectTransform card)
    {
        Line(card, "Left · Слева", -90);
        Line(card, "Centre · По центру", -135, align: TextAnchor.MiddleCenter);
        Line(card, "Right · Справа", -180, align: TextAnchor.MiddleRight);
        Line(card, "Small 22 · Мелкий 22", -225, 22, color: new Color(0.35f, 0.38f, 0.45f, 1f));
        Line(card, "Large · Крупный", -270, 44, color: new Color(0.75f, 0.2f, 0.15f, 1f));
        var wrap = Line(card, "", -330, 28);
        // Line gives a box for one unwrapped row, about 36 high at size 28. The height, alignment
        // and wrapping are therefore replaced here, while the width from Line is kept as the edge
        // to wrap at.
        wrap.Value = "Long text wraps at word breaks. Длинный текст переносится по словам, не вылезая за край.";
        wrap.RectTransform.SizeDelta = new Vector2(wrap.RectTransform.SizeDelta.X, 130);
        wrap.Alignment = TextAnchor.UpperLeft;
        wrap.Wrap = true;

        Line(card, "Progress · Прогресс", -475);
        var track = UiFactory.Panel(card, new Color(0.82f, 0.84f, 0.88f, 1f), "Progress Track");
        track.RectTransform.Place(new Vector2(0, 1), new Vector2(28, -520), new Vector2(card.SizeDelta.X - 56, 36), pivot: new Vector2(0, 1));
        track.SliceBorder = 10;
        var fill = UiFactory.Panel(track.RectTransform, new Color(0.3f, 0.75f, 0.35f, 1f), "Progress Fill");
        fill.RectTransform.Stretch();
        fill.Type = ImageType.Filled;
        // This and the "65%" label are starting values that agree with the midpoint of
        // ProgressSweep, which overwrites both once it updates.
        fill.FillAmount = 0.65f;
        var percent = UiFactory.Label(track.RectTransform, "65%", 26, UiFactory.TextColor, TextAnchor.MiddleCenter);
        percent.RectTransform.Stretch();
        card.Object.Add<ProgressSweep>().Set(fill, percent);

        Line(card, "Native size · Родной размер", -590, 26);
        var native = UiFactory.Picture(card, BuiltinSprites.Question, new Color(0.25f, 0.55f, 0.95f, 1f), "Native");
        // Level with its caption's middle, clear of the progress bar above.
        native.RectTransform.Place(new Vector2(1, 1), new Vector2(-28, -590 - 13f), Vector2.Zero, pivot: new Vector2(1, 0.5f));
        // Must follow Place, which was given a zero size. The pivot on the middle of the right
        // edge keeps the picture 28 from the card's right side whatever size the sprite has.
        native.SetNativeSize();
    }

    private static void BuildButtonCard(RectTransform card)
    {
        // Captured by the Play handler and by every icon handler below, so all of them advance one
        // shared count: Play, then an icon, shows 1 and then 2.
        int clicks = 0;
        var counter = Line(card, "Clicks · Нажатия: 0", -330, 28);
        var play = UiFactory.Button(card, "Play · Играть", () => counter.Value = $"Clicks · Нажатия: {++clicks}");
        play.RectTransform.Place(new Vector2(0, 1), new Vector2(28, -90), new Vector2(244, 80), pivot: new Vector2(0, 1));
        // Relies on the button's caption being its first child; if UiFactory.Button put something
        // else there, Get would find no Text and this would fail.
        play.Object.Transform.GetChild(0).Object.Get<Text>()!.FontSize = 28;
        var locked = UiFactory.Button(card, "Locked · Закрыто");
        locked.RectTransform.Place(new Vector2(0, 1), new Vector2(288, -90), new Vector2(244, 80), pivot: new Vector2(0, 1));
        locked.Object.Transform.GetChild(0).Object.Get<Text>()!.FontSize = 24;
        locked.Interactable = false;

        // Every symbol drawn in code, as icon buttons in a grid.
        var icons = UiFactory.Element("Icons", card).Rect();
        icons.Place(new Vector2(0, 1), new Vector2(28, -190), new Vector2(504, 110), pivot: new Vector2(0, 1));
        var grid = icons.Object.Add<GridLayoutGroup>();
        grid.CellSize = new Vector2(64, 64);
        grid.Spacing = new Vector2(8, 8);
        // Seven cells need 7 × 64 + 6 × 8 = 496 of the 504 available. The 11 symbols make two
        // rows, 136 high, which end at about -326, just above the counter line at -330; a third
        // row would run into it.
        grid.ConstraintCount = 7;
        Sprite[] symbols = [BuiltinSprites.ArrowLeft, BuiltinSprites.ArrowRight, BuiltinSprites.ArrowUp, BuiltinSprites.ArrowDown,
            BuiltinSprites.Play, BuiltinSprites.Stop, BuiltinSprites.Lock, BuiltinSprites.Question, BuiltinSprites.Tick,
            BuiltinSprites.Cross, BuiltinSprites.Circle];
        foreach (var sprite in symbols)
        {
            // The loop variable is new on each pass, so each handler shows the name of its own
            // sprite.
            UiFactory.IconButton(icons, sprite, UiFactory.TextColor, () => counter.Value = $"{sprite.Name} · {++clicks}");
        }

        // The caption spells out the slider's starting value, because the listener is attached
        // only after the slider has been created with it. Change 0.50 here and 0.5f below
        // together; the power slider's 5 works the same way.
        var volumeText = Line(card, "Volume · Громкость: 0.50", -390, 28);
        var volume = UiFactory.Slider(card, 0, 1, 0.5f);
        volume.RectTransform.Place(new Vector2(0, 1), new Vector2(28, -420), new Vector2(504, 48), pivot: new Vector2(0, 1));
        volume.OnValueChanged.AddListener(s => volumeText.Value = $"Volume · Громкость: {s.Value:0.00}");

        var powerText = Line(card, "Power · Мощность, 1..10: 5", -490, 28);
        var power = UiFactory.Slider(card, 1, 10, 5, wholeNumbers: true);
        power.RectTransform.Place(new Vector2(0, 1), new Vector2(28, -520), new Vector2(504, 48), pivot: new Vector2(0, 1));
        power.OnValueChanged.AddListener(s => powerText.Value = $"Power · Мощность, 1..10: {s.Value}");

        var quality = UiFactory.Dropdown(card, ["Low · Низкое", "Medium · Среднее", "High · Высокое"], 28);
        quality.RectTransform.Place(new Vector2(0, 1), new Vector2(28, -590), new Vector2(504, 68), pivot: new Vector2(0, 1));
        quality.Value = 1;
    }

    private static void BuildListCard(RectTransform card)
    {
        Line(card, "Name · Имя (A-z, 0-9, _)", -90, 28);
        var field = UiFactory.InputField(card, "Type here · Пишите здесь", 30);
        field.RectTransform.Place(new Vector2(0, 1), new Vector2(28, -135), new Vector2(544, 72), pivot: new Vector2(0, 1));
        // The last text that passed the check. A refused edit restores it whole, so pasting "-2"
        // after "Car" gives "Car" again, not "Car2". The restored text always passes the check
        // itself, so the handler cannot keep undoing its own change if setting Text raises the
        // event again. Empty text is let through separately, since the pattern needs at least one
        // character and the field could not be cleared otherwise.
        string accepted = "";
        field.OnValueChanged.AddListener(text =>
        {
            // The save panel's rule: a character outside Latin letters, digits and "_" is refused.
            if (text.Length == 0 || Regex.IsMatch(text, "^[a-zA-Z_0-9][a-zA-Z\\d_]*$")) accepted = text;
            else field.Text = accepted;
        });
        var free = UiFactory.InputField(card, "Any text · Любой текст", 30, "Free Text");
        free.RectTransform.Place(new Vector2(0, 1), new Vector2(28, -210), new Vector2(544, 72), pivot: new Vector2(0, 1));
        free.Text = "Привет, Blockyard!";

        var saves = UiFactory.ScrollView(card, horizontal: false, vertical: true, new Vector2(544, 370), "Saves");
        saves.RectTransform.Place(new Vector2(0, 1), new Vector2(28, -296), new Vector2(544, 370), pivot: new Vector2(0, 1));
        var content = saves.Content!;
        var grid = content.Object.Add<GridLayoutGroup>();
        grid.CellSize = new Vector2(150, 110);
        grid.Spacing = new Vector2(12, 12);
        grid.ConstraintCount = 3;
        grid.Padding = new Padding(8, 8, 8, 8);
        string[] names = ["Buggy", "Танк", "Plane", "Ракета", "Crane", "Грузовик", "Boat", "Робот", "Drill", "Пушка", "Glider", "Катапульта"];
        foreach (var (name, i) in names.Select((n, i) => (n, i)))
        {
            // No click handler is given. The caption carries its own line break between name and
            // number, so wrapping is switched off below to keep it at two lines.
            var cell = UiFactory.Button(content, $"{name}\n№{i + 1}", null, 26, $"Save {i + 1}");
            cell.Object.Transform.GetChild(0).Object.Get<Text>()!.Wrap = false;
        }
        // Read after the loop, once all the cells exist. Twelve cells in three columns make four
        // rows, 4 × 110 + 3 × 12 = 476 before padding, which is taller than the 370 view and gives
        // it something to scroll.
        content.SizeDelta = new Vector2(content.SizeDelta.X, grid.PreferredHeight);
    }

    /// <summary>The palette strip along the bottom: an eighth of the width high, scrolling sideways.</summary>
    private static void BuildPalette(RectTransform root)
    {
        var strip = UiFactory.ScrollView(root, horizontal: true, vertical: false, new Vector2(1800, 240), "Palette");
        strip.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(1800, 240));
        var content = strip.Content!;
        var row = content.Object.Add<HorizontalLayoutGroup>();
        row.Spacing = 16;
        row.Padding = new Padding(12, 40, 12, 0);
        (Sprite Icon, string Name)[] blocks =
        [
            (BuiltinSprites.Stop, "Frame · Рама"), (BuiltinSprites.Circle, "Wheel · Колесо"), (BuiltinSprites.ArrowUp, "Rocket · Ракета"),
            (BuiltinSprites.Cross, "Saw · Пила"), (BuiltinSprites.Lock, "Armour · Броня"), (BuiltinSprites.Question, "Mystery · Тайна"),
            (BuiltinSprites.Play, "Motor · Мотор"), (BuiltinSprites.Tick, "Spring · Пружина"), (BuiltinSprites.ArrowRight, "Piston · Поршень"),
            (BuiltinSprites.ArrowDown, "Ballast · Балласт"), (BuiltinSprites.ArrowLeft, "Hinge · Шарнир"),
        ];
        foreach (var (icon, name) in blocks)
        {
            var cell = UiFactory.Panel(content, new Color(1, 1, 1, 0.95f), name);
            cell.RectTransform.SizeDelta = new Vector2(210, 160);
            // Added without a handler, so a click triggers no action here. The picture and label
            // on top stop being raycast targets, so the pointer reaches this cell instead of them.
            cell.Object.Add<Button>();
            var pic = UiFactory.Picture(cell.RectTransform, icon, new Color(0.25f, 0.55f, 0.95f, 1f), "Icon");
            pic.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(96, 96));
            pic.RaycastTarget = false;
            var label = UiFactory.Label(cell.RectTransform, name, 22, UiFactory.TextColor, TextAnchor.MiddleCenter);
            label.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(206, 40));
            label.RaycastTarget = false;
        }
        // The sideways counterpart of the saves list, again measured after the cells are added: 11
        // × 210 + 10 × 16 = 2470 before padding, against a view 1800 wide.
        content.SizeDelta = new Vector2(row.PreferredWidth, content.SizeDelta.Y);
    }

    /// <summary>Sweeps the gallery's progress bar so the fill can be seen moving.</summary>
    private sealed class ProgressSweep : Component
    {
        private Image? _fill;
        private Text? _label;

        /// <summary>
        /// Supplies the image and label to drive; until it has been called, Update does nothing.
        /// </summary>
        public void Set(Image fill, Text label)
        {
            _fill = fill;
            _label = label;
        }

        protected override void Update()
        {
            if (_fill == null || _label == null) return;
            // Swings between 0.30 and 1.00 around 0.65, so the fill stays within its valid range
            // and never empties. One full swing takes 2π / 0.8, about 7.9 units of Time.Elapsed.
            float t = 0.65f + 0.35f * MathF.Sin(Time.Elapsed * 0.8f);
            _fill.FillAmount = t;
            _label.Value = $"{MathF.Round(t * 100)}%";
        }
    }
}
