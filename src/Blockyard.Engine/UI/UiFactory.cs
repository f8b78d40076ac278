/*
 * Builds trees of scene objects with their components wired together, and hands back the main
 * component for the caller to place and listen to. Element makes the bare node, and Panel, Picture
 * and Label add one graphic to it. The larger builders nest these, then add the behaviour
 * component and give it references to the parts. Sizes and offsets are worked out to fit one
 * another, so a changed number usually has partners in the same method. Nothing is kept between
 * calls except the shared colours.
 */
using System.Numerics;

namespace Blockyard.Engine;

/// <summary>
/// Ready-made widgets built from elements, in the game's look: rounded panels, dark text on light controls.
/// Each is placed at the centre of its parent; set its <see cref="RectTransform"/> afterwards.
/// </summary>
public static class UiFactory
{
    /// <summary>
    /// Base colour of the buttons and the dropdown. Hover and press do not overwrite it: Selectable
    /// writes its state colour to Tint.
    /// </summary>
    public static readonly Color ControlColor = new(0.93f, 0.94f, 0.96f, 1f);
    public static readonly Color AccentColor = new(0.25f, 0.55f, 0.95f, 1f);
    /// <summary>
    /// Shared by the slider's track and the scroll bar's handle, so a change here shows in both.
    /// </summary>
    public static readonly Color TrackColor = new(0.55f, 0.58f, 0.64f, 1f);
    public static readonly Color TextColor = new(0.1f, 0.1f, 0.12f, 1f);

    /// <summary>An empty element under a parent, as the parent's last child.</summary>
    public static SceneObject Element(string name, RectTransform? parent)
    {
        var o = new SceneObject(name);
        o.Add<RectTransform>();
        // The local placement is kept, so the element lies relative to its new parent instead of
        // holding its old world position. With a null parent it stays unparented.
        if (parent != null) o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return o;
    }

    /// <summary>
    /// Adds the RectTransform when the object has none, so callers need no null check.
    /// </summary>
    public static RectTransform Rect(this SceneObject o) => o.Get<RectTransform>() ?? o.Add<RectTransform>();

    public static Image Panel(RectTransform parent, Color color, string name = "Panel")
    {
        var img = Element(name, parent).Add<Image>();
        img.Sprite = BuiltinSprites.RoundedPanel;
        // Slicing keeps the corners at the border's size while the middle stretches. Callers
        // making thin bars lower SliceBorder afterwards.
        img.Type = ImageType.Sliced;
        img.SliceBorder = BuiltinSprites.RoundedPanelBorder;
        img.Color = color;
        return img;
    }

    public static Image Picture(RectTransform parent, Sprite? sprite, Color? color = null, string name = "Image")
    {
        var img = Element(name, parent).Add<Image>();
        img.Sprite = sprite;
        img.Color = color ?? Color.White;
        // Without a sprite there is no native size to take, so the element keeps its default size
        // until the caller sets one.
        if (sprite != null) img.SetNativeSize();
        return img;
    }

    public static Text Label(RectTransform parent, string text, float fontSize = 32f, Color? color = null, TextAnchor alignment = TextAnchor.MiddleLeft, string name = "Text")
    {
        var t = Element(name, parent).Add<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        // A colour such as TextColor cannot be a default parameter value in C#, so null stands for
        // it.
        t.Color = color ?? TextColor;
        t.Alignment = alignment;
        // Measured after the text and font size are set, since the preferred width depends on
        // both. Short texts still get 160 units of width; a font size of 32 gives a height of
        // 44.8.
        t.RectTransform.SizeDelta = new Vector2(MathF.Max(160, t.PreferredSize.X + 8), fontSize * 1.4f);
        return t;
    }

    /// <summary>A button with a centred caption (child 0) on a rounded panel.</summary>
    public static Button Button(RectTransform parent, string caption, Action? onClick = null, float fontSize = 32f, string name = "Button")
    {
        var img = Panel(parent, ControlColor, name);
        img.RectTransform.SizeDelta = new Vector2(300, 80);
        // Added after the panel's image because Selectable.Awake looks for a Graphic on the same
        // object to tint. As a type argument the name means the Button class, not this method.
        var b = img.Object.Add<Button>();
        if (onClick != null) b.OnClick.AddListener(onClick);
        var label = Label(img.RectTransform, caption, fontSize, TextColor, TextAnchor.MiddleCenter);
        label.RectTransform.Stretch();
        return b;
    }

    /// <summary>A button showing a symbol (child 0) instead of a caption.</summary>
    public static Button IconButton(RectTransform parent, Sprite icon, Color iconColor, Action? onClick = null, string name = "Icon Button")
    {
        var img = Panel(parent, ControlColor, name);
        img.RectTransform.SizeDelta = new Vector2(96, 96);
        var b = img.Object.Add<Button>();
        if (onClick != null) b.OnClick.AddListener(onClick);
        var iconImage = Picture(img.RectTransform, icon, iconColor, "Icon");
        iconImage.RectTransform.Stretch(14);
        iconImage.PreserveAspect = true;
        // The icon covers much of the button, so it is left out of pointer hits and the panel
        // behind receives them.
        iconImage.RaycastTarget = false;
        return b;
    }

    /// <summary>A slider: a track (child 0), a fill (child 1 of the slide area) and a round handle.</summary>
    public static Slider Slider(RectTransform parent, float min = 0f, float max = 1f, float value = 0f, bool wholeNumbers = false, string name = "Slider")
    {
        var root = Element(name, parent);
        root.Rect().SizeDelta = new Vector2(480, 48);
        var track = Panel(root.Rect(), TrackColor, "Background");
        track.RectTransform.Stretch();
        // With stretched anchors the size is relative to the parent: 48 - 28 leaves a bar 20 high,
        // matching the fill area's inset of 14 above and below. The slice border of 10 is half
        // that height.
        track.RectTransform.SizeDelta = new Vector2(0, -28);
        track.SliceBorder = 10;

        var fillArea = Element("Fill Area", root.Rect()).Rect();
        fillArea.Stretch();
        // The fill runs from the track's left end to the handle's centre (the handle's travel is inset by its
        // half-width at each end), so at either end it neither falls short of the track nor runs past it.
        fillArea.OffsetMin = new Vector2(0, 14);
        fillArea.OffsetMax = new Vector2(-48, -14);
        var fill = Panel(fillArea, AccentColor, "Fill");
        fill.SliceBorder = 10;
        // The extra 24 is half the handle's width. At the default width of 480 the fill area is
        // 432 wide, so the fill measures 24 at value share 0 and 456 at share 1, which is where
        // the handle's centre stands.
        fill.RectTransform.SizeDelta = new Vector2(24, 0);
        fill.RectTransform.AnchoredPosition = new Vector2(0, 0);
        fill.RaycastTarget = false;

        var slideArea = Element("Handle Slide Area", root.Rect()).Rect();
        slideArea.Stretch();
        // Slider.FollowPointer maps the pointer over this rectangle, the handle's parent, so its
        // width sets both the handle's travel and the drag scale.
        slideArea.SizeDelta = new Vector2(-48, 0);
        var handle = Picture(slideArea, BuiltinSprites.Circle, Color.White, "Handle");
        // Slider drives the anchors to one x and the full height, so 48 is the width and 0 adds
        // nothing to the height. In the default 48-high root the handle is therefore round.
        handle.RectTransform.SizeDelta = new Vector2(48, 0);
        handle.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // A dark rim so the white handle stands out on light panels.
        var rim = Picture(handle.RectTransform, BuiltinSprites.Circle, AccentColor, "Rim");
        rim.RectTransform.Stretch(10);
        rim.RaycastTarget = false;

        var s = root.Add<Slider>();
        // The root has no graphic of its own, so the handle is named as the one to tint.
        s.TargetGraphic = handle;
        s.FillRect = fill.RectTransform;
        s.HandleRect = handle.RectTransform;
        // Fill grows from the left edge of the fill area to the handle's centre.
        fill.RectTransform.Pivot = new Vector2(0, 0.5f);
        // The range comes before the value, because each setter clamps to the range known so far.
        // With 2 to 10 and a value of 5, setting the value first would clamp it to the default
        // maximum of 1.
        s.Min = min;
        s.Max = max;
        s.WholeNumbers = wholeNumbers;
        // Also moves the fill and handle when the value is unchanged, as Slider updates its
        // visuals before comparing.
        s.SetValueWithoutNotify(value);
        return s;
    }

    public static Scrollbar Scrollbar(RectTransform parent, ScrollbarDirection direction, string name = "Scrollbar")
    {
        var bg = Panel(parent, new Color(0.8f, 0.82f, 0.86f, 1f), name);
        bg.SliceBorder = 8;
        bg.RectTransform.SizeDelta = direction == ScrollbarDirection.LeftToRight ? new Vector2(400, 24) : new Vector2(24, 400);
        var area = Element("Sliding Area", bg.RectTransform).Rect();
        area.Stretch(2);
        var handle = Panel(area, TrackColor, "Handle");
        handle.SliceBorder = 8;
        // Zero adds nothing to the anchors' span, so the handle is exactly as large as its anchors
        // make it.
        handle.RectTransform.SizeDelta = Vector2.Zero;
        var bar = bg.Object.Add<Scrollbar>();
        bar.Direction = direction;
        bar.HandleRect = handle.RectTransform;
        bar.TargetGraphic = handle;
        bar.SetValueWithoutNotify(0f);
        return bar;
    }

    /// <summary>
    /// A scroll view: a clipping viewport (child 0) holding the content, and a scroll bar along each scrolling axis.
    /// The content is anchored at the viewport's top-left; give it its size.
    /// </summary>
    public static ScrollRect ScrollView(RectTransform parent, bool horizontal, bool vertical, Vector2 size, string name = "Scroll View")
    {
        var bg = Panel(parent, new Color(1, 1, 1, 0.6f), name);
        bg.RectTransform.SizeDelta = size;
        var viewport = Element("Viewport", bg.RectTransform);
        var vrt = viewport.Rect();
        vrt.Stretch();
        // A side with a bar gives up 36: a margin of 8, the bar's 24 and a gap of 4.
        vrt.OffsetMin = new Vector2(8, horizontal ? 36 : 8);
        vrt.OffsetMax = new Vector2(vertical ? -36 : -8, -8);
        viewport.Add<RectMask>();
        var vimg = viewport.Add<Image>();
        vimg.Color = Color.Clear;
        var content = Element("Content", vrt).Rect();
        // With the pivot at the top-left too, a larger size grows the content right and down.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        // Read after the offsets are set, so the content starts exactly as large as the viewport.
        content.SizeDelta = vrt.Rect.Size;
        content.AnchoredPosition = Vector2.Zero;

        var sr = bg.Object.Add<ScrollRect>();
        sr.Viewport = vrt;
        sr.Content = content;
        sr.Horizontal = horizontal;
        sr.Vertical = vertical;
        if (horizontal)
        {
            var hb = Scrollbar(bg.RectTransform, ScrollbarDirection.LeftToRight, "Scrollbar Horizontal");
            hb.RectTransform.AnchorMin = new Vector2(0, 0);
            hb.RectTransform.AnchorMax = new Vector2(1, 0);
            hb.RectTransform.Pivot = new Vector2(0.5f, 0);
            // Lines the bar up with the viewport. In a view 500 wide with both bars it is 456 wide
            // and shifted left by 14, running from 8 to 464, clear of the vertical bar.
            hb.RectTransform.SizeDelta = new Vector2(vertical ? -44 : -16, 24);
            hb.RectTransform.AnchoredPosition = new Vector2(vertical ? -14 : 0, 8);
            sr.HorizontalScrollbar = hb;
        }
        if (vertical)
        {
            var vb = Scrollbar(bg.RectTransform, ScrollbarDirection.BottomToTop, "Scrollbar Vertical");
            vb.RectTransform.AnchorMin = new Vector2(1, 0);
            vb.RectTransform.AnchorMax = new Vector2(1, 1);
            vb.RectTransform.Pivot = new Vector2(1, 0.5f);
            // The same sum upright: with both bars it runs from 36 above the bottom to 8 below the
            // top.
            vb.RectTransform.SizeDelta = new Vector2(24, horizontal ? -44 : -16);
            vb.RectTransform.AnchoredPosition = new Vector2(-8, horizontal ? 14 : 0);
            sr.VerticalScrollbar = vb;
        }
        return sr;
    }

    public static Dropdown Dropdown(RectTransform parent, IEnumerable<string> options, float fontSize = 32f, string name = "Dropdown")
    {
        var img = Panel(parent, ControlColor, name);
        img.RectTransform.SizeDelta = new Vector2(360, 72);
        var label = Label(img.RectTransform, "", fontSize, TextColor, TextAnchor.MiddleLeft, "Label");
        label.RectTransform.Stretch();
        label.RectTransform.OffsetMin = new Vector2(20, 0);
        // The wider inset on the right keeps the caption clear of the arrow.
        label.RectTransform.OffsetMax = new Vector2(-64, 0);
        var arrow = Picture(img.RectTransform, BuiltinSprites.ArrowDown, TextColor, "Arrow");
        arrow.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(40, 40));
        arrow.RaycastTarget = false;
        var d = img.Object.Add<Dropdown>();
        d.CaptionText = label;
        d.FontSize = fontSize;
        d.AddOptions(options);
        return d;
    }

    public static InputField InputField(RectTransform parent, string placeholder, float fontSize = 32f, string name = "InputField")
    {
        var img = Panel(parent, Color.White, name);
        img.RectTransform.SizeDelta = new Vector2(480, 72);
        // The text sits in an area that clips it (a long text scrolls inside) and draws the selection under it.
        var area = Element("Text Area", img.RectTransform).Rect();
        area.Stretch();
        area.OffsetMin = new Vector2(20, 0);
        area.OffsetMax = new Vector2(-20, 0);
        area.Object.Add<RectMask>();
        var selection = area.Object.Add<SelectionGraphic>();
        var hint = Label(area, placeholder, fontSize, new Color(0.5f, 0.5f, 0.55f, 1f), TextAnchor.MiddleLeft, "Placeholder");
        hint.RectTransform.Stretch();
        hint.RaycastTarget = false;
        var text = Label(area, "", fontSize, TextColor, TextAnchor.MiddleLeft, "Text");
        text.RectTransform.Stretch();
        // Keeps the text on one line, so a long entry runs sideways under the mask.
        text.Wrap = false;
        text.RaycastTarget = false;
        var field = img.Object.Add<InputField>();
        field.TextComponent = text;
        field.Placeholder = hint;
        // The selection was added before the field existed, so the link is made here.
        selection.Field = field;
        text.Object.Add<CaretGraphic>().Field = field;
        return field;
    }
}
