/*
 * Builds the game screen in code and hands its parts to the UIgame controller. BuildInterface
 * creates the canvas and calls one builder after another; the order of those calls is also the
 * stacking order of the panels. Each builder stores what must be reached later in ui itself or in
 * its blockSetting, saveLoadBlocks and lang objects, so these have to exist beforehand. Some parts
 * are found later by child index or array position, which makes the order of creation inside a
 * builder part of the contract. Many click handlers look up UIgame.scr or Building.scr at the
 * moment of the press and do nothing when there is none. The small builders at the end supply the
 * labels, cards and dim layers that the panels share.
 */
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// The game screen, laid out in the canvas's 1920×1080 reference (a 16:9 window shows it exactly): the palette
/// strip along the bottom, an eighth of the width high, with its category tabs; the edit panel that takes its
/// place while a block is edited; the play, pause, camera and clear buttons along the top; the level's time and
/// goals; the driving controls of play; and the panels that open over the scene (pause, settings, save list,
/// level complete, tutorial).
/// </summary>
public static partial class MapScene
{
    /// <summary>Height of the palette strip: 0.125 of the reference width.</summary>
    public const float StripHeight = 240f;

    /// <summary>
    /// Side of a square palette tile. The palette's content height of 132 is this plus 6 above and
    /// 6 below, so change the two together.
    /// </summary>
    public const float CellSize = 120f;
    /// <summary>
    /// A float because it is multiplied into widths. It must equal the length of TabKeys: the tab
    /// loop indexes that array up to this count, and a larger value would run past its end.
    /// </summary>
    public const float TabCount = 6;

    /// <summary>
    /// Shared by the palette strip and the edit panel, which take turns in the same place and so
    /// look like one strip with changing contents.
    /// </summary>
    private static readonly Color StripColor = new(0.11f, 0.13f, 0.17f, 0.88f);
    // Opaque: a card that lets the scene through shows a ghost of the vehicle behind its text.
    private static readonly Color CardColor = new(0.96f, 0.97f, 0.98f, 1f);
    /// <summary>
    /// Half-transparent black: the scene behind a question or panel stays visible at about half its
    /// brightness.
    /// </summary>
    private static readonly Color DimColor = new(0f, 0f, 0f, 0.5f);
    private static readonly Color ButtonColor = new(0.93f, 0.94f, 0.96f, 1f);
    private static readonly Color DarkText = new(0.1f, 0.1f, 0.12f, 1f);
    private static readonly Color LightText = new(0.95f, 0.96f, 0.98f, 1f);
    /// <summary>
    /// Marks the chosen palette tab, the play button and the suggested answer of a panel, such as
    /// Resume in the pause card or Next after a win.
    /// </summary>
    private static readonly Color Accent = new(0.98f, 0.6f, 0.16f, 1f);
    /// <summary>
    /// Red, green and blue for X, Y and Z. The index is the axis number that BuildRotationPointer
    /// uses for its markers and buttons as well.
    /// </summary>
    private static readonly Color[] AxisColors = [new(0.92f, 0.26f, 0.24f), new(0.3f, 0.8f, 0.3f), new(0.25f, 0.5f, 0.95f)];

    /// <summary>
    /// Position is meaning here: entry i labels the tab whose colour comes from (BlockType)i and
    /// whose press calls SelectedTypeBlocks(i). Reordering the keys alone would put the wrong
    /// caption on a category.
    /// </summary>
    private static readonly string[] TabKeys =
        ["text_type_blocks", "text_type_locomotion", "text_type_mechanical", "text_type_weaponry", "text_type_flight", "text_type_armour"];

    /// <summary>
    /// Called near the end of Build, once the localization exists (labels fetch their text while
    /// they are built) and once ui has its scene references. The builders only create and store;
    /// the panels that open on demand are left inactive.
    /// </summary>
    private static void BuildInterface(UIgame ui)
    {
        var canvas = Canvas.Create("Game Canvas");
        // A short, wide window keeps every panel on screen (and clear of the palette) instead of cutting them off.
        canvas.FitInside = true;
        var root = canvas.RectTransform;
        // Build looks at this object afterwards: while it is alive, the designer panel is hung
        // under it.
        ui.GameControll = root.Object;
        // Anchored at the middle with a size of zero: it draws nothing and covers nothing, and
        // gives just a position at the centre of the canvas.
        ui.PointCameraScreen = Element(root, "Point Camera Screen", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).Object;

        // Siblings made later lie over earlier ones, so this list runs from the bottom layer to
        // the top. The driving controls come first and must not cover any panel; moving a call
        // changes what hides what.
        BuildControls(ui, root);
        BuildPalette(ui, root);
        BuildEditPanel(ui, root);
        BuildRotationPointer(ui, root);
        BuildTopBar(ui, root);
        BuildLevelInfo(ui, root);
        BuildBindingIndicator(ui, root);
        // The tutorial is a card the player reads beside the build; every panel the player opens lies over it.
        BuildTrainingPanel(ui, root);
        BuildSettingsPanel(ui, root);
        BuildSavePanel(ui, root);
        BuildCompletePanel(ui, root);
        // After the save panel, so the pause card would cover it if both were open. OpenSavePanel
        // therefore closes the pause panel before it opens the other.
        BuildPausePanel(ui, root);
        BuildQuitQuestion(ui, root);
        // After the dimming panels, because buttons inside them have tooltips too, such as the
        // delete cross of a saved vehicle; built earlier, the tip would lie behind the card.
        BuildTooltip(ui, root);
        BuildRefusalNote(ui, root);
        // Last, so that a notice can be read over whatever panel is open.
        PlayerNotice.Build(root);
    }

    // ---- the palette -------------------------------------------------------------------------------------------

    private static void BuildPalette(UIgame ui, RectTransform root)
    {
        var strip = UiFactory.Element("PanelBlocks", root);
        var srt = strip.Rect();
        // Anchors at x 0 and x 1 tie the strip to both sides of the canvas, so a SizeDelta X of 0
        // means exactly its full width. With the pivot on the lower edge, the height grows upwards
        // from the bottom of the screen.
        srt.AnchorMin = new Vector2(0, 0);
        srt.AnchorMax = new Vector2(1, 0);
        srt.Pivot = new Vector2(0.5f, 0);
        srt.SizeDelta = new Vector2(0, StripHeight);
        srt.AnchoredPosition = Vector2.Zero;
        var bg = strip.Add<Image>();
        bg.Color = StripColor;
        ui.PanelBlocks = strip;

        // Category tabs along the strip's top; child i is the tab of category i, its child 0 the chosen-tab mark.
        var tabs = UiFactory.Element("TypeBlocksContent", srt).Rect();
        // Tabs stand 206 apart and are 198 wide, which leaves gaps of 8. The row lies 8 below the
        // strip's top and is 52 high, so it ends 60 down, at height 180 of 240, just where the
        // scroll view below begins.
        tabs.Place(new Vector2(0, 1), new Vector2(16, -8), new Vector2(TabCount * 206f, 52f));
        ui.TypeBlocksContent = tabs.Object;
        for (int i = 0; i < TabCount; i++)
        {
            // A for loop has one variable for all its rounds. Without this copy every tab's
            // handler would read the final value, 6, instead of its own category.
            int id = i;
            var tab = UiFactory.Panel(tabs, new Color(1f, 1f, 1f, 0.14f), "Tab " + TabKeys[i]);
            tab.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(i * 206f, 0), new Vector2(198f, 52f));
            // Created before the ring, the dot and the label, which makes it child 0 and also
            // keeps it beneath them when it is switched on.
            var marker = UiFactory.Panel(tab.RectTransform, Accent, "Marker");
            marker.RectTransform.Stretch();
            // Decorations on a button are taken out of pointer hits, so that the pointer finds the
            // tab's own panel, which carries the Button. The same is done for icons and captions
            // further down.
            marker.RaycastTarget = false;
            marker.Object.SetActive(false);
            // A dark ring keeps the category's colour dot visible on the chosen tab's accent (the frame blocks' dot
            // is nearly the accent's colour).
            var ring = UiFactory.Picture(tab.RectTransform, BuiltinSprites.Circle, new Color(0.11f, 0.13f, 0.17f, 0.9f), "Swatch Ring");
            // Ring and dot share a centre: 9 + 26/2 = 22 and 12 + 20/2 = 22. That leaves a rim 3
            // wide around the dot; move or resize them as a pair.
            ring.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(9, 0), new Vector2(26, 26), new Vector2(0, 0.5f));
            ring.RaycastTarget = false;
            var swatch = UiFactory.Picture(tab.RectTransform, BuiltinSprites.Circle, BlockIcons.CategoryColor((BlockType)i), "Swatch");
            swatch.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(20, 20), new Vector2(0, 0.5f));
            swatch.RaycastTarget = false;
            var label = Label(tab.RectTransform, TabKeys[i], 24, LightText, TextAnchor.MiddleLeft);
            label.RectTransform.Stretch();
            // Starts the caption at 40, clear of the ring, which ends at 9 + 26 = 35.
            label.RectTransform.OffsetMin = new Vector2(40, 0);
            var button = tab.Object.Add<Button>();
            // The controller is looked up when the tab is pressed, not when it is built; with none
            // present the press does nothing.
            button.OnClick.AddListener(() => { UIgame.scr?.SndPlay(TypeSnd.ChangePoint); UIgame.scr?.SelectedTypeBlocks(id); });
        }

        var scroll = UiFactory.ScrollView(srt, horizontal: true, vertical: false, new Vector2(100, 176), "Palette Scroll");
        var vrt = scroll.RectTransform;
        vrt.AnchorMin = new Vector2(0, 0);
        vrt.AnchorMax = new Vector2(1, 0);
        vrt.Pivot = new Vector2(0.5f, 0);
        // The anchors span the strip, so -32 makes the view 32 narrower than it, 16 at each side.
        // Its 176 height from 4 above the bottom reaches 180, the lower edge of the tabs; a taller
        // view would run under them.
        vrt.SizeDelta = new Vector2(-32, 176);
        vrt.AnchoredPosition = new Vector2(0, 4);
        scroll.Object.Get<Image>()!.Color = new Color(1f, 1f, 1f, 0.06f);
        scroll.Vertical = false;
        var content = scroll.Content!;
        // Keeps the width the scroll view gave the content and sets just the height: 120 for a
        // tile and 6 above and below it.
        content.SizeDelta = new Vector2(content.SizeDelta.X, 132);
        var row = content.Object.Add<HorizontalLayoutGroup>();
        row.Spacing = 12;
        row.Padding = new Padding(8, 24, 6, 6);
        row.CenterVertically = true;
        ui.BlocksContent = content.Object;
        ui.ScrollbarBlockContent = scroll.HorizontalScrollbar;

        // The cell template: a light tile (the button), a tint behind the icon (child 0) and the icon (child 1).
        var cell = UiFactory.Panel(content, new Color(0.96f, 0.97f, 0.99f, 0.95f), "Cell");
        cell.RectTransform.SizeDelta = new Vector2(CellSize, CellSize);
        cell.Object.Add<ButtonBlock>();
        // The first child, so it gets index 0 and the icon index 1. The inset of 6 leaves a light
        // rim: the tile is 120 square, this backing 108, and the icon 96.
        var glow = UiFactory.Panel(cell.RectTransform, new Color(0.86f, 0.89f, 0.94f, 1f), "Back");
        glow.RectTransform.Stretch(6);
        glow.RaycastTarget = false;
        // The question mark is what a cell shows until it is given a picture of its own.
        var icon = UiFactory.Picture(cell.RectTransform, BuiltinSprites.Question, Color.White, "Icon");
        icon.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96));
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        // No key is set on the template, so a tip's text has to be given to the cell later.
        cell.Object.Add<Tooltip>();

        // A line of help above the strip's right end.
        var hint = UiFactory.Panel(srt, new Color(0f, 0f, 0f, 0.4f), "Hint");
        hint.RaycastTarget = false;
        // Anchored at the strip's top right corner but with the pivot at the panel's own lower
        // right, so the hint stands 10 above the strip instead of inside it. Its height of 76 is
        // two lines of 32 with 6 at the top and the bottom.
        hint.RectTransform.Place(new Vector2(1, 1), new Vector2(-16, 10), new Vector2(1240, 76), new Vector2(1, 0));
        var line1 = Label(hint.RectTransform, "text_hint_build", 22, LightText, TextAnchor.MiddleRight);
        line1.RectTransform.Place(new Vector2(1, 1), new Vector2(-16, -6), new Vector2(1210, 32), new Vector2(1, 1));
        // One line must stay one line: a wrapped text would run into the other hint, which begins
        // directly beneath.
        line1.Wrap = false;
        var line2 = Label(hint.RectTransform, "text_hint_keys", 22, new Color(1f, 0.85f, 0.55f, 1f), TextAnchor.MiddleRight);
        line2.RectTransform.Place(new Vector2(1, 0), new Vector2(-16, 6), new Vector2(1210, 32), new Vector2(1, 0));
        line2.Wrap = false;
    }

    // ---- block editing -----------------------------------------------------------------------------------------

    private static void BuildEditPanel(UIgame ui, RectTransform root)
    {
        var panel = UiFactory.Element("PanelEditBlock", root);
        var prt = panel.Rect();
        prt.AnchorMin = new Vector2(0, 0);
        prt.AnchorMax = new Vector2(1, 0);
        prt.Pivot = new Vector2(0.5f, 0);
        // The same height and anchors as the palette strip, so that swapping the two does not
        // shift the lower edge of the view.
        prt.SizeDelta = new Vector2(0, StripHeight);
        panel.Add<Image>().Color = StripColor;
        ui.PanelEditBlock = panel;

        var row = UiFactory.Element("Buttons", prt).Rect();
        // Six places of 220: ToolButton puts a 200 wide button in the middle of each, 10 in from
        // its left. A seventh button needs the 6 raised, or it would stand outside the row and
        // spoil its centring.
        row.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(6 * 220f, 170f));
        // The argument picks the editing mode: 1 moves the block, 0 turns it.
        var move = ToolButton(row, 0, BuiltinSprites.ArrowRight, "btn_move", "text_tip_move", () => UIgame.scr?.ChangeMoveRotationBlock(1));
        var rotate = ToolButton(row, 1, BuiltinSprites.Circle, "btn_rotate", "text_tip_rotate", () => UIgame.scr?.ChangeMoveRotationBlock(0));
        // These are the backgrounds of the two mode buttons, not their icons, which are children
        // with an Image of their own.
        ui.imgButtonMove = move.Object.Get<Image>();
        ui.imgButtonRotation = rotate.Object.Get<Image>();
        var undo = ToolButton(row, 2, BuiltinSprites.ArrowLeft, "btn_undo_rotation", "", () => Building.scr?.RotationBlock(3));
        ui.ButtonReturnRotation = undo.Object;
        // EditBlock takes a code for the action: 1 opens the block's settings, 2 deletes the block
        // and 0 ends the edit. The codes do not follow the order of the buttons.
        ToolButton(row, 3, BuiltinSprites.Question, "btn_block_settings", "text_tip_settings", () => Building.scr?.EditBlock(1));
        ToolButton(row, 4, BuiltinSprites.Cross, "btn_delete_block", "text_tip_delete", () => Building.scr?.EditBlock(2), new Color(0.85f, 0.25f, 0.2f, 1f));
        ToolButton(row, 5, BuiltinSprites.Tick, "btn_done", "", () => Building.scr?.EditBlock(0), new Color(0.2f, 0.65f, 0.3f, 1f));
        // Starts hidden, since it covers the same part of the screen as the palette.
        panel.SetActive(false);
    }

    /// <summary>A square tool button in a row: an icon over a caption.</summary>
    private static Button ToolButton(RectTransform row, int index, Sprite icon, string captionKey, string tipKey, Action onClick, Color? iconColor = null)
    {
        var img = UiFactory.Panel(row, Color.White, "Button " + captionKey);
        // Button 0 starts at 10 and button 5 at 5 × 220 + 10 = 1110, ending at 1310 in the row of
        // 1320.
        img.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(index * 220f + 10f, 0), new Vector2(200f, 160f), new Vector2(0, 0.5f));
        var button = img.Object.Add<Button>();
        button.OnClick.AddListener(onClick);
        var pic = UiFactory.Picture(img.RectTransform, icon, iconColor ?? DarkText, "Icon");
        pic.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(72, 72), new Vector2(0.5f, 1));
        pic.RaycastTarget = false;
        var caption = Label(img.RectTransform, captionKey, 24, DarkText, TextAnchor.MiddleCenter);
        caption.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(192, 40), new Vector2(0.5f, 0));
        // An empty key means no tooltip at all; the component is not added, so no empty tip can
        // appear. IconButton follows the same rule.
        if (tipKey.Length > 0) img.Object.Add<Tooltip>().key = tipKey;
        return button;
    }

    /// <summary>
    /// The editor's move/rotate pointer. Its object stands at the edited block (the controller puts it there); the
    /// axis markers are arrows in the world, and the buttons are interface elements on the block-editor layer that
    /// follow the arrows' tips on the screen, where the controller's look-up of the elements under the pointer
    /// finds them.
    /// </summary>
    private static void BuildRotationPointer(UIgame ui, RectTransform root)
    {
        var pointerObject = UiFactory.Element("RotationPointer", root);
        pointerObject.Rect().Stretch();
        var pointer = pointerObject.Add<RotationPointer>();
        // The three arrays run in step, 0 for X, 1 for Y and 2 for Z, and are given to the pointer
        // in that order below.
        var markers = new Transform[3];
        var moves = new Transform[3];
        var rotates = new Transform[3];
        // These must agree with the turns given to the markers: -90° about Z brings +Y onto +X,
        // 90° about X brings it onto +Z, and Y needs no turn. If they disagreed, buttons would
        // float away from their arrows.
        Vector3[] axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        string[] names = ["X", "Y", "Z"];
        for (int i = 0; i < 3; i++)
        {
            // A plain scene object rather than an interface element. As a child of the pointer it
            // moves with it to the edited block.
            var marker = new SceneObject("Axis " + names[i]);
            marker.Transform.SetParent(pointerObject.Transform, worldPositionStays: false);
            // The arrows are modelled along +Y and turned onto their axis.
            marker.Transform.LocalRotation = i switch
            {
                0 => Mathf.Euler(0, 0, -90),
                2 => Mathf.Euler(90, 0, 0),
                _ => Quaternion.Identity,
            };
            var mesh = marker.Add<MeshRenderer>();
            mesh.CastShadows = false;
            // The pieces join end to end along Y: the shaft is 1.1 long around 0.55 and covers 0
            // to 1.1, the cone is 0.28 high around 1.24 and covers 1.1 to 1.38, and the darker
            // tail covers -0.5 to 0. A changed length needs its centre changed too.
            mesh.AddPart(PrimitiveKind.Cylinder, new Vector3(0.06f, 1.1f, 0.06f), AxisColors[i], new Vector3(0, 0.55f, 0));
            mesh.AddPart(PrimitiveKind.Cone, new Vector3(0.2f, 0.28f, 0.2f), AxisColors[i], new Vector3(0, 1.24f, 0));
            mesh.AddPart(PrimitiveKind.Cylinder, new Vector3(0.06f, 0.5f, 0.06f), AxisColors[i] * 0.7f, new Vector3(0, -0.25f, 0));
            markers[i] = marker.Transform;

            // One group for each axis, holding both directions, so that an axis can be switched on
            // or off as a whole.
            var moveGroup = UiFactory.Element("Move " + names[i], pointerObject.Rect());
            moveGroup.Rect().Stretch();
            // The offsets lie just beyond the arrow: 1.7 is past the tip at 1.38, and -0.9 is past
            // the tail at -0.5. Ids count two to an axis, plus first: X has 0 and 1, Y has 2 and
            // 3, Z has 4 and 5.
            EditButton(moveGroup.Rect(), pointerObject.Transform, axes[i] * 1.7f, "+" + names[i], BuiltinSprites.ArrowUp, AxisColors[i], 2 * i, rotation: false);
            EditButton(moveGroup.Rect(), pointerObject.Transform, axes[i] * -0.9f, "-" + names[i], BuiltinSprites.ArrowDown, AxisColors[i], 2 * i + 1, rotation: false);
            moves[i] = moveGroup.Transform;

            var rotateGroup = UiFactory.Element("Rotate " + names[i], pointerObject.Rect());
            rotateGroup.Rect().Stretch();
            // One button per axis, with the axis number as its id. It uses the same offset as the
            // plus button of the move group, so the two groups would cover each other if shown
            // together.
            EditButton(rotateGroup.Rect(), pointerObject.Transform, axes[i] * 1.7f, names[i] + " 45°", BuiltinSprites.Circle, AxisColors[i], i, rotation: true);
            rotates[i] = rotateGroup.Transform;
        }
        pointer.pointXYZ = markers;
        pointer.buttonMoveXYZ = moves;
        pointer.buttonRotXYZ = rotates;
        ui.rotationPointer = pointer;
        // Hidden until a block is edited; the markers are its children and disappear with it.
        pointerObject.SetActive(false);
    }

    /// <summary>
    /// Makes one round button that keeps to a point in the world, offset from the anchor. The id
    /// has to be read together with the rotation flag: id 1 is "-X" among the move buttons but the
    /// Y axis among the rotate buttons.
    /// </summary>
    private static void EditButton(RectTransform group, Transform anchor, Vector3 offset, string caption, Sprite icon, Color color, int id, bool rotation)
    {
        var b = UiFactory.Panel(group, color, "Button " + caption);
        b.Sprite = BuiltinSprites.Circle;
        b.Type = ImageType.Simple;
        // The editing camera made in Build has a culling mask of this one layer, so a button on
        // any other layer would be left out of its view.
        b.Object.Layer = EditButtonLayer;
        // Far off the screen until ScreenFollow gives it a real position; otherwise a fresh button
        // could show for a moment in the canvas's lower left corner.
        b.RectTransform.Place(Vector2.Zero, new Vector2(-100000, -100000), new Vector2(64, 64), new Vector2(0.5f, 0.5f));
        var edit = b.Object.Add<BtnInputEditBlock>();
        edit.IdButton = id;
        edit.rotation = rotation;
        var follow = b.Object.Add<ScreenFollow>();
        follow.target = anchor;
        follow.offset = offset;
        // Rotate captions such as "X 45°" are longer than "+X" and need the smaller type to fit
        // the 64 wide disc.
        var text = UiFactory.Label(b.RectTransform, caption, rotation ? 18 : 24, Color.White, TextAnchor.MiddleCenter, "Caption");
        text.RectTransform.Stretch();
        text.RaycastTarget = false;
    }

    // ---- the top of the screen ---------------------------------------------------------------------------------

    private static void BuildTopBar(UIgame ui, RectTransform root)
    {
        // ButtonsMenu takes a code: 0 from this button, 1 from Resume and 2 from the answer that
        // leaves for the main menu. The Stop sprite passed here is never seen, because pauseBars
        // hides it and draws two bars in its place.
        IconButton(root, "Pause", new Vector2(0, 1), new Vector2(24, -24), 96, BuiltinSprites.Stop, DarkText, "text_tip_pause", () => UIgame.scr?.ButtonsMenu(0), pauseBars: true);

        var saveDel = UiFactory.Element("buttonsSaveDel", root).Rect();
        // Starts at 136, which is the pause button's 24 + 96 and a gap of 16. Its width of 440
        // ends exactly with the last button, 344 + 96. The four sit in one object, which is handed
        // over so that they can be shown or hidden together.
        saveDel.Place(new Vector2(0, 1), new Vector2(136, -24), new Vector2(440, 96));
        ui.buttonsSaveDel = saveDel.Object;
        IconButton(saveDel, "Save", new Vector2(0, 1), Vector2.Zero, 96, BuiltinSprites.ArrowDown, DarkText, "text_tip_save", OpenSavePanel);
        IconButton(saveDel, "Clear", new Vector2(0, 1), new Vector2(112, 0), 96, BuiltinSprites.Cross, new Color(0.85f, 0.25f, 0.2f, 1f), "text_tip_clear", () => Building.scr?.DeleteAllBlocks());
        // At 232 rather than 224: the gap of 24 after Clear, against 16 elsewhere, sets undo and
        // redo apart as a pair.
        IconButton(saveDel, "Undo", new Vector2(0, 1), new Vector2(232, 0), 96, BuiltinSprites.ArrowLeft, DarkText, "text_tip_undo", () => Building.scr?.Undo());
        IconButton(saveDel, "Redo", new Vector2(0, 1), new Vector2(344, 0), 96, BuiltinSprites.ArrowRight, DarkText, "text_tip_redo", () => Building.scr?.Redo());

        // The play button: a large round button whose picture is play while building and stop in play.
        ui.spriteButtonPlay = [BuiltinSprites.Play, BuiltinSprites.Stop];
        var play = UiFactory.Panel(root, Accent, "Button Play");
        play.Sprite = BuiltinSprites.Circle;
        play.Type = ImageType.Simple;
        play.RectTransform.Place(new Vector2(1, 1), new Vector2(-24, -20), new Vector2(136, 136));
        // The handler is the same while building and in play, so Building.Play has to tell which
        // of the two a press means.
        play.Object.Add<Button>().OnClick.AddListener(() => Building.scr?.Play());
        play.Object.Add<Tooltip>().key = "text_tip_play";
        var playIcon = UiFactory.Picture(play.RectTransform, BuiltinSprites.Play, Color.White, "buttonPlay");
        playIcon.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64));
        playIcon.RaycastTarget = false;
        // The picture alone is handed over, not the round face, so exchanging its sprite leaves
        // the accent disc as it is. In spriteButtonPlay index 0 is play and index 1 is stop.
        ui.buttonPlay = playIcon;

        // Stands 20 to the left of the play button, which takes the first 24 + 136 = 160 from the
        // right. Both have their middle 88 below the top: 40 + 96/2 and 20 + 136/2.
        var look = IconButton(root, "Camera Look", new Vector2(1, 1), new Vector2(-180, -40), 96, BuiltinSprites.Circle, DarkText, "text_tip_camera_look", () => UIgame.scr?.ButtonCameraLook());
        // The face of the button is kept, not its icon; the pupil is added afterwards as a
        // separate child above both.
        ui.buttonCameraLook = look.Object.Get<Image>();
        // An eye: a ring with a pupil.
        var pupil = UiFactory.Picture(look.RectTransform, BuiltinSprites.Circle, Color.White, "Pupil");
        pupil.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(26, 26));
        pupil.RaycastTarget = false;

        var fps = Caption(root, "textFPS", 22, LightText, TextAnchor.MiddleRight, new Vector2(1, 1), new Vector2(-24, -164), new Vector2(200, 30));
        fps.RaycastTarget = false;
        // The frame-rate text stays off until something switches it on; its place is just below
        // the play button, which ends 156 from the top.
        fps.Object.SetActive(false);
        ui.textFPS = fps;
    }

    /// <summary>
    /// Shared by the button in the top bar and the entry in the pause card. The pause panel is
    /// closed first because it lies above the save panel and would keep it covered; from the top
    /// bar that step changes nothing, as the panel is already hidden.
    /// </summary>
    private static void OpenSavePanel()
    {
        var ui = UIgame.scr;
        if (ui == null) return;
        ui.SndPlay(TypeSnd.ChangePoint);
        ui.panelPaused?.SetActive(false);
        ui.saveLoadBlocks.panelSaveLoad?.SetActive(true);
    }

    /// <summary>A square light button with a symbol (child 0).</summary>
    private static Button IconButton(RectTransform parent, string name, Vector2 anchor, Vector2 position, float size, Sprite icon, Color iconColor,
        string tipKey, Action onClick, bool pauseBars = false)
    {
        var b = UiFactory.IconButton(parent, icon, iconColor, onClick, "Button " + name);
        b.RectTransform.Place(anchor, position, new Vector2(size, size));
        // Relies on UiFactory.IconButton making the icon its first child. If that order changed,
        // the "!" would hide a null here and the bars below would fail.
        var iconImage = b.Object.Transform.GetChild(0).Object.Get<Image>()!;
        if (pauseBars)
        {
            // Two upright bars instead of the square.
            iconImage.Object.SetActive(false);
            // Bars 16 wide centred at -14 and 14 cover -22 to -6 and 6 to 22, which leaves a gap
            // of 12 in the middle of the button.
            foreach (float x in new[] { -14f, 14f })
            {
                var bar = UiFactory.Panel(b.RectTransform, iconColor, "Bar");
                bar.SliceBorder = 4;
                bar.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(16, 48));
                bar.RaycastTarget = false;
            }
        }
        if (tipKey.Length > 0) b.Object.Add<Tooltip>().key = tipKey;
        return b;
    }

    /// <summary>The level's time, goals and progress at the top centre.</summary>
    private static void BuildLevelInfo(UIgame ui, RectTransform root)
    {
        var info = UiFactory.Panel(root, new Color(0.11f, 0.13f, 0.17f, 0.75f), "Level Info");
        info.RaycastTarget = false;
        info.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(420, 112));
        // The text seen before the first level time is written; "0/0" does the same for the goals
        // below.
        var time = UiFactory.Label(info.RectTransform, "00:00", 44, LightText, TextAnchor.MiddleCenter, "TextTimeLevel");
        time.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(400, 56));
        time.RaycastTarget = false;
        ui.TextTimeLevel = time;
        var goals = Label(info.RectTransform, "text_objectives", 22, new Color(0.8f, 0.83f, 0.88f, 1f), TextAnchor.MiddleLeft);
        goals.RectTransform.Place(new Vector2(0, 0), new Vector2(20, 10), new Vector2(200, 36), new Vector2(0, 0));
        var tasks = UiFactory.Label(info.RectTransform, "0/0", 24, LightText, TextAnchor.MiddleRight, "TextNumTask");
        tasks.RectTransform.Place(new Vector2(1, 0), new Vector2(-20, 10), new Vector2(160, 36), new Vector2(1, 0));
        tasks.RaycastTarget = false;
        ui.TextNumTask = tasks;

        // The progress bar: shown in play (its parent is what the controller shows and hides).
        var bar = UiFactory.Panel(root, new Color(0.11f, 0.13f, 0.17f, 0.75f), "Progress Level");
        bar.RaycastTarget = false;
        bar.SliceBorder = 10;
        // Starts 8 below the level panel, which ends 20 + 112 = 132 from the top.
        bar.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(420, 22));
        var fill = UiFactory.Panel(bar.RectTransform, new Color(0.35f, 0.8f, 0.4f, 1f), "ProgresLevelFill");
        // An inset of 3 leaves the fill 22 - 6 = 16 high, which is exactly the two slice borders
        // of 8 set next, so its ends come out fully rounded.
        fill.RectTransform.Stretch(3);
        fill.SliceBorder = 8;
        // A filled image shows just the fraction given by FillAmount, from 0 for empty to 1 for
        // full, so progress needs one number and no resizing.
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        ui.ProgresLevelFill = fill;
        bar.Object.SetActive(false);
    }

    // ---- driving controls --------------------------------------------------------------------------------------

    private static void BuildControls(UIgame ui, RectTransform root)
    {
        // The root holds the joysticks and the control buttons. The buttons have an object of
        // their own below it, so they can be hidden while the swipe area goes on turning the
        // camera.
        var controlsRoot = UiFactory.Element("Controls", root);
        controlsRoot.Rect().Stretch();
        var control = controlsRoot.Add<ButtonControl>();

        // The swipe area is the 3D view itself: no widget of its own.
        var swipe = UiFactory.Element("Swipe Area", controlsRoot.Rect());
        // Rotation marks this joystick as the one for looking around. It gets no images, unlike
        // the movement joystick below, which is given a base and a knob.
        var rotationJoystick = swipe.Add<VirtualJoystick>();
        rotationJoystick.Rotation = true;
        control.RotationJoystick = rotationJoystick;

        // The movement joystick over the palette's left end; its base's pivot is its lower-left corner.
        var stick = UiFactory.Picture(controlsRoot.Rect(), BuiltinSprites.Circle, new Color(1f, 1f, 1f, 0.3f), "Move Joystick");
        // Measured from the bottom of the screen: 240 for the palette strip and 110 above it, so
        // resizing the strip moves the joystick along.
        stick.RectTransform.Place(new Vector2(0, 0), new Vector2(36, StripHeight + 110), new Vector2(190, 190), new Vector2(0, 0));
        var knob = UiFactory.Picture(stick.RectTransform, BuiltinSprites.Circle, new Color(1f, 1f, 1f, 0.85f), "Knob");
        knob.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 84));
        knob.RaycastTarget = false;
        var moveJoystick = stick.Object.Add<VirtualJoystick>();
        moveJoystick.ImageRadiusMovePoint = stick;
        moveJoystick.ImageMovePoint = knob;
        control.MoveJoystick = moveJoystick;

        var buttons = UiFactory.Element("ControlButtons", controlsRoot.Rect());
        buttons.Rect().Stretch();
        ui.ControlButtons = buttons;
        var brt = buttons.Rect();
        (string Key, Sprite Icon, Vector2 Anchor, Vector2 Pos, Key[] Keys, string KeyName)[] layout =
        [
            ("btn_forward", BuiltinSprites.ArrowUp, new(1, 0), new(-40, 250), [Key.W, Key.Up], "W"),
            ("btn_backward", BuiltinSprites.ArrowDown, new(1, 0), new(-40, 50), [Key.S, Key.Down], "S"),
            ("btn_left", BuiltinSprites.ArrowLeft, new(0, 0), new(40, 50), [Key.A, Key.Left], "A"),
            ("btn_right", BuiltinSprites.ArrowRight, new(0, 0), new(240, 50), [Key.D, Key.Right], "D"),
            ("btn_use", BuiltinSprites.Circle, new(1, 0), new(-440, 250), [Key.Alpha1], "1"),
            ("btn_use", BuiltinSprites.Circle, new(1, 0), new(-240, 250), [Key.Alpha2], "2"),
            ("btn_use", BuiltinSprites.Circle, new(1, 0), new(-440, 50), [Key.Alpha3], "3"),
            ("btn_use", BuiltinSprites.Circle, new(1, 0), new(-240, 50), [Key.Alpha4], "4"),
        ];
        // Filled in the order of the layout rows, which is the numbering of the driving inputs:
        // forward, backward, left, right, then the four use buttons. Insert a row in the middle
        // and the later inputs change their number.
        var use = new ButtonInput[layout.Length];
        for (int i = 0; i < layout.Length; i++)
        {
            var (key, icon, anchor, pos, keys, keyName) = layout[i];
            // Rows from index 4 on share the key "btn_use", so a number from 1 to 4 is added to
            // the name to tell them apart: row 4 becomes "_1" and row 7 "_4". The caption gets the
            // same number as its suffix.
            var img = UiFactory.Panel(brt, new Color(1f, 1f, 1f, 0.8f), "Button " + key + (i >= 4 ? "_" + (i - 3) : ""));
            img.RectTransform.Place(anchor, pos, new Vector2(180, 180));
            var pic = UiFactory.Picture(img.RectTransform, icon, DarkText, "Icon");
            // The use buttons have smaller icons than the four driving arrows, 52 against 80.
            pic.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 14), new Vector2(i >= 4 ? 52 : 80, i >= 4 ? 52 : 80));
            pic.RaycastTarget = false;
            var caption = Label(img.RectTransform, key, 22, DarkText, TextAnchor.MiddleCenter, i >= 4 ? " " + (i - 3) : "");
            caption.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(176, 34), new Vector2(0.5f, 0));
            var keyLabel = UiFactory.Label(img.RectTransform, keyName, 20, new Color(0.35f, 0.38f, 0.45f, 1f), TextAnchor.MiddleCenter, "Key");
            keyLabel.RectTransform.Place(new Vector2(0, 1), new Vector2(10, -8), new Vector2(34, 30), new Vector2(0, 1));
            keyLabel.RaycastTarget = false;
            var input = img.Object.Add<ButtonInput>();
            // The first four buttons have two keys, a letter and an arrow key; the use buttons
            // have one digit key. The small label names the first of them.
            input.keys = keys;
            use[i] = input;
        }
        control.ButtonUse = use;

        // The four control-set cells of play.
        var cells = UiFactory.Element("ButtonIdCell", brt).Rect();
        // Four places of 84 for cells of 76. The 120 in height is the title's 32 at the top and
        // the cells' 76 at the bottom, with 12 between them.
        cells.Place(new Vector2(0, 1), new Vector2(24, -140), new Vector2(4 * 84f, 120f));
        ui.ButtonIdCell = cells.Object;
        var title = Label(cells, "text_control_set", 22, LightText, TextAnchor.MiddleLeft);
        title.RectTransform.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(336, 32), new Vector2(0, 1));
        for (int i = 0; i < 4; i++)
        {
            // A copy for the handler, which would otherwise see the loop's last value. SetIdCell
            // counts from 0 while the player sees 1 to 4, so the cell marked "3" sends 2.
            int id = i;
            var cell = UiFactory.Button(cells, (i + 1).ToString(), () => UIgame.scr?.SetIdCell(id), 32, "Cell " + (i + 1));
            cell.RectTransform.Place(new Vector2(0, 0), new Vector2(i * 84f, 0), new Vector2(76, 76), new Vector2(0, 0));
            // The cells turn black, and the chosen one yellow: a mid grey number reads on both.
            if (cell.Object.GetInChildren<Text>() is { } number) number.Color = new Color(0.55f, 0.55f, 0.58f, 1f);
        }
        // Starts hidden: the lower row of buttons covers heights 50 to 230, inside the palette
        // strip's 240, and would compete with it for the same presses while building.
        buttons.SetActive(false);
    }

    // ---- the panels over the scene -----------------------------------------------------------------------------

    /// <summary>The indicator of a block's bindings shown while it is placed.</summary>
    private static void BuildBindingIndicator(UIgame ui, RectTransform root)
    {
        var s = ui.blockSetting;
        var panel = UiFactory.Panel(root, new Color(0.11f, 0.13f, 0.17f, 0.8f), "ButtonControllCreateBlock");
        panel.RaycastTarget = false;
        panel.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(300, 84));
        s.ButtonControllCreateBlock = panel.Object;
        // This size replaces the one given to Place. Across the 560 the parts fit with gaps of 8:
        // the left entry covers 12 to 182, the control set 190 to 370 and the right entry 378 to
        // 548.
        panel.RectTransform.SizeDelta = new Vector2(560, 110);
        s.btnUse_1 = IndicatorEntry(panel.RectTransform, "btnUse_1", 0);
        // The control set: a caption, and the number in a box (child 0 of child 1).
        var id = UiFactory.Element("btn_id", panel.RectTransform).Rect();
        id.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 100));
        var idCaption = Label(id, "text_control_set", 16, LightText, TextAnchor.MiddleCenter);
        idCaption.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(180, 30), new Vector2(0.5f, 1));
        var idBox = UiFactory.Panel(id, new Color(1f, 0.92f, 0.02f, 0.9f), "Box");
        idBox.RaycastTarget = false;
        idBox.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(56, 56), new Vector2(0.5f, 0));
        // The box shows "1" at first, the number the player sees for the first control set.
        var idNumber = UiFactory.Label(idBox.RectTransform, "1", 32, DarkText, TextAnchor.MiddleCenter, "Number");
        idNumber.RectTransform.Stretch();
        s.btn_id = id.Object;
        s.btnUse_2 = IndicatorEntry(panel.RectTransform, "btnUse_2", 1);
        panel.Object.SetActive(false);
    }

    /// <summary>An entry of the binding indicator: the input's caption (child 0) over its icon (child 1).</summary>
    private static SceneObject IndicatorEntry(RectTransform parent, string name, int side)
    {
        var entry = UiFactory.Element(name, parent).Rect();
        // The side number, 0 for left and 1 for right, is used directly as the x of both anchor
        // and pivot. The entry thus hangs from its own edge of the panel, and the 12 below, with
        // its sign reversed on the right, always points inwards.
        var anchor = new Vector2(side, 0.5f);
        entry.Place(anchor, new Vector2(side == 0 ? 12 : -12, 0), new Vector2(170, 100), anchor);
        var caption = UiFactory.Label(entry, "", 20, LightText, TextAnchor.MiddleCenter, "Caption");
        caption.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(170, 30), new Vector2(0.5f, 1));
        caption.RaycastTarget = false;
        var icon = UiFactory.Picture(entry, BuiltinSprites.Cross, LightText, "Icon");
        icon.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(56, 56), new Vector2(0.5f, 0));
        icon.RaycastTarget = false;
        return entry.Object;
    }

    /// <summary>
    /// One card serves all blocks. It holds four groups (a plain text, the bindings, the switches
    /// and the sliders), each created inactive, so opening the card for a block means switching on
    /// the groups that block needs.
    /// </summary>
    private static void BuildSettingsPanel(UIgame ui, RectTransform root)
    {
        var s = ui.blockSetting;
        var panel = Card(root, "PanelBlockSetting", new Vector2(1, 0.5f), new Vector2(-24, 30), new Vector2(660, 660));
        ui.PanelBlockSetting = panel.Object;
        var title = Caption(panel, "TextSettingBlockName", 36, DarkText, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(28, -20), new Vector2(520, 56), new Vector2(0, 1));
        ui.TextSettingBlockName = title;
        CloseButton(panel, () => ui.CloseBlockSettings());

        var other = UiFactory.Element("SetOther", panel).Rect();
        // In the middle of the card, where it shares space with the sliders and part of the
        // switches; it suits a block that has an explanation and no settings.
        other.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 200));
        ui.SetOther = other.Object;
        var info = UiFactory.Label(other, "", 28, DarkText, TextAnchor.MiddleCenter, "text_set_block_info");
        info.RectTransform.Stretch();
        // Stored with the language's texts and created empty, so its wording has to come from
        // there.
        ui.lang.text_set_block_info = info;
        other.Object.SetActive(false);

        // The two bindings and the control set of the block.
        var inputs = UiFactory.Element("InputButton", panel).Rect();
        inputs.Place(new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(600, 120), new Vector2(0.5f, 1));
        s.InputButton = inputs.Object;
        (s.TextInput_1, s.iconInput_1) = BindingButton(inputs, 0);
        (s.TextInput_2, s.iconInput_2) = BindingButton(inputs, 1);
        // ButtonInput takes one number for all the buttons of this card: 0 is the control set, 1
        // and 2 are the bindings and 3 to 5 the switches.
        var idCell = UiFactory.Button(inputs, "1", () => UIgame.scr?.ButtonInput(0), 32, "ButtonIdCell");
        idCell.RectTransform.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(96, 96), new Vector2(1, 0.5f));
        // Keeps the number label inside the button (its first child), because that is the part
        // that changes with the chosen set.
        s.ButtonIdCell = idCell.Object.Transform.GetChild(0).Object.Get<Text>();
        inputs.Object.SetActive(false);

        var bools = UiFactory.Element("ButtonBool", panel).Rect();
        bools.Place(new Vector2(0.5f, 1), new Vector2(0, -240), new Vector2(600, 80), new Vector2(0.5f, 1));
        s.ButtonBool = bools.Object;
        var toggles = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            // Continues the ButtonInput numbering after the bindings: the switches send 3, 4 and
            // 5. Being declared inside the loop, it is also a separate copy for each handler.
            int id = 3 + i;
            var b = UiFactory.Button(bools, "", () => UIgame.scr?.ButtonInput(id), 24, "ButtonBool_" + (i + 1));
            b.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(i * 204f, 0), new Vector2(192, 72), new Vector2(0, 0.5f));
            toggles[i] = b.Object;
        }
        (s.ButtonBool_1, s.ButtonBool_2, s.ButtonBool_3) = (toggles[0], toggles[1], toggles[2]);
        bools.Object.SetActive(false);

        var sliders = UiFactory.Element("Sliders", panel).Rect();
        // Below the switches, so that a block with all three groups shows them one under the other.
        sliders.Place(new Vector2(0.5f, 1), new Vector2(0, -340), new Vector2(600, 330), new Vector2(0.5f, 1));
        s.Sliders = sliders.Object;
        // Collects the three rows as tuples so that the loop can build them alike; they are
        // unpacked into the numbered fields after it.
        var made = new (Slider, Text, Text)[3];
        for (int i = 0; i < 3; i++)
        {
            // Rows are 110 apart: the captions take the first 40, the slider begins 46 down and is
            // 48 high, which leaves 16 before the next row. The third slider ends 340 + 220 + 46 +
            // 48 = 654 down the card of 660, so there is no room for a fourth.
            float y = -i * 110f;
            var name = UiFactory.Label(sliders, "", 26, DarkText, TextAnchor.MiddleLeft, "TextSlider_" + (i + 1));
            name.RectTransform.Place(new Vector2(0, 1), new Vector2(0, y), new Vector2(440, 40), new Vector2(0, 1));
            var value = UiFactory.Label(sliders, "", 26, DarkText, TextAnchor.MiddleRight, "TextValueSlider_" + (i + 1));
            value.RectTransform.Place(new Vector2(1, 1), new Vector2(0, y), new Vector2(150, 40), new Vector2(1, 1));
            var slider = UiFactory.Slider(sliders, 0, 1, 0, name: "Slider_" + (i + 1));
            slider.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, y - 46), new Vector2(600, 48), new Vector2(0.5f, 1));
            made[i] = (slider, name, value);
            // A copy for the handler, which picks the controller's method by row; with the loop
            // variable itself every slider would act as the third.
            int row = i;
            slider.OnValueChanged.AddListener(v =>
            {
                // Read once, so the test and the calls concern the same controller. A change that
                // arrives while there is none is dropped.
                var scr = UIgame.scr;
                if (scr == null) return;
                if (row == 0) scr.Slider_1(v);
                else if (row == 1) scr.Slider_2(v);
                else scr.Slider_3(v);
            });
        }
        (s.Slider_1, s.TextSlider_1, s.TextValueSlider_1) = made[0];
        (s.Slider_2, s.TextSlider_2, s.TextValueSlider_2) = made[1];
        (s.Slider_3, s.TextSlider_3, s.TextValueSlider_3) = made[2];
        sliders.Object.SetActive(false);

        // A cross, then the icons of the eight driving buttons in the order of the layout in
        // BuildControls, so button n there has icon n + 1 here: forward, 0, is the up arrow at 1.
        // Keep the two lists in step.
        ui.iconBtnControl =
        [
            BuiltinSprites.Cross, BuiltinSprites.ArrowUp, BuiltinSprites.ArrowDown, BuiltinSprites.ArrowLeft, BuiltinSprites.ArrowRight,
            BuiltinSprites.Circle, BuiltinSprites.Circle, BuiltinSprites.Circle, BuiltinSprites.Circle,
        ];
        panel.Object.SetActive(false);
    }

    /// <summary>
    /// Makes the button for binding 1 or 2 and returns its two changing parts. The button sends
    /// index + 1, because 0 belongs to the control set. Two buttons of 236, 250 apart, end at 486
    /// and leave 114 of the 600 for the control-set button of 96.
    /// </summary>
    private static (Text, Image) BindingButton(RectTransform parent, int index)
    {
        var b = UiFactory.Panel(parent, ButtonColor, "InputButton_" + (index + 1));
        b.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(index * 250f, 0), new Vector2(236, 96), new Vector2(0, 0.5f));
        // The parameter belongs to this one call, so the handler can use it without the copy that
        // the loops need.
        b.Object.Add<Button>().OnClick.AddListener(() => UIgame.scr?.ButtonInput(index + 1));
        var icon = UiFactory.Picture(b.RectTransform, BuiltinSprites.Cross, DarkText, "iconInput_" + (index + 1));
        icon.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(56, 56), new Vector2(0, 0.5f));
        icon.RaycastTarget = false;
        var text = UiFactory.Label(b.RectTransform, "", 24, DarkText, TextAnchor.MiddleLeft, "TextInput_" + (index + 1));
        text.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(150, 80), new Vector2(0, 0.5f));
        text.RaycastTarget = false;
        return (text, icon);
    }

    private static void BuildSavePanel(UIgame ui, RectTransform root)
    {
        var s = ui.saveLoadBlocks;
        var dim = Dim(root, "panelSaveLoad");
        // The dim layer is what gets shown and hidden, not the card, so the darkening, the blocked
        // scene and the card come and go together.
        s.panelSaveLoad = dim.Object;
        var card = Card(dim.RectTransform, "Save Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100, 820));
        // The order is fixed for the language code that fills it: 0 is the title, 1 to 3 are Save,
        // Load and Cancel, 4 is "Delete" and 5 is "Overwrite".
        var labels = new Text[6];
        labels[0] = Caption(card, "Title", 40, DarkText, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(32, -22), new Vector2(800, 60), new Vector2(0, 1));
        CloseButton(card, () => UIgame.scr?.CloseSavePanel());

        var list = UiFactory.ScrollView(card, horizontal: false, vertical: true, new Vector2(1036, 520), "Saves");
        list.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(1036, 520), new Vector2(0.5f, 1));
        var content = list.Content!;
        var grid = content.Object.Add<GridLayoutGroup>();
        // Five cells to a row; the list's height follows the rows (SaveLoadData.RecalculateRectTransform).
        grid.CellSize = new Vector2(184, 228);
        grid.Spacing = new Vector2(14, 14);
        grid.ConstraintCount = SaveLoadData.ListColumns;
        grid.Padding = new Padding(6, 6, 10, 10);
        s.CellsSaveContent = content.Object;
        BuildSaveCell(content);
        // An empty list says so (the save list shows it once the folder is read and holds no vehicle).
        var none = Label(card, "text_no_saves", 32, new Color(0.45f, 0.47f, 0.52f, 1f), TextAnchor.MiddleCenter);
        none.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(1036, 520), new Vector2(0.5f, 1));
        none.Object.SetActive(false);
        s.textNoSaves = none;

        var field = UiFactory.InputField(card, LocalizationText.GetText("text_vehicle_name"), 30, "InputNameSave");
        field.RectTransform.Place(new Vector2(0, 0), new Vector2(32, 40), new Vector2(420, 80), new Vector2(0, 0));
        s.InputNameSave = field;
        // The same 64 that VehicleStore's name pattern allows, so typing stops where the filter
        // would begin to refuse.
        field.CharacterLimit = VehicleStore.MaxNameLength;
        // The name field keeps only names a vehicle file may have; the save panel's buttons act on that name.
        field.OnValueChanged.AddListener(_ => Saves()?.CheckNameLat());
        // Matched by position with buttonNames and with labels 1 to 3. The save component is
        // looked up at the press, so a press without a live controller does nothing.
        Action?[] actions = [() => Saves()?.SaveData(), () => Saves()?.LoadData(), () => UIgame.scr?.CloseSavePanel()];
        string[] buttonNames = ["Save", "Load", "Cancel"];
        for (int i = 0; i < 3; i++)
        {
            // The buttons start at 476, 676 and 876, to the right of the name field, which ends at
            // 452. The last ends at 1060 in the card of 1100.
            labels[i + 1] = PlacedButton(UiFactory.Button(card, "", actions[i], 30, "Button " + buttonNames[i]), new Vector2(0, 0), new Vector2(476 + i * 200f, 40), new Vector2(184, 80), new Vector2(0, 0));
        }

        // The question covers the save panel, so nothing under it can be pressed until it is answered.
        var confirmDim = Dim(dim.RectTransform, "ConfirmationPanel");
        // A child of the save panel's dim layer, so closing the save panel takes an open question
        // off the screen with it.
        s.ConfirmationPanel = confirmDim.Object;
        var confirm = Card(confirmDim.RectTransform, "Confirmation Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 320));
        var question = Caption(confirm, "TextConfirmationInfo", 30, DarkText, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(580, 140), new Vector2(0.5f, 1));
        s.TextConfirmationInfo = question;
        // Yes carries out the pending overwrite or delete, no drops it.
        string[] answerKeys = ["btn_yes", "btn_no"];
        for (int i = 0; i < 2; i++)
        {
            // A copy for the handler: 0 stands for yes and 1 for no, in the order of answerKeys.
            int answer = i;
            var caption = PlacedButton(UiFactory.Button(confirm, LocalizationText.GetText(answerKeys[i]), () => Saves()?.DeleteAndResaveCell(answer), 28, "Button " + answerKeys[i]), new Vector2(0.5f, 0), new Vector2(i == 0 ? -150 : 150, 30), new Vector2(260, 80), new Vector2(0.5f, 0));
            caption.Object.Add<LocalizedText>().key = answerKeys[i];
        }
        // The question's two wordings ("Delete", "Overwrite") are the last two texts of the save panel's list;
        // the confirmation panel puts them in front of the name when it opens.
        labels[4] = HiddenLabel(confirm, "text_delete");
        labels[5] = HiddenLabel(confirm, "text_rewrite");
        confirmDim.Object.SetActive(false);
        // Handed over when all six places are filled; an unfilled one would be a null among the
        // texts.
        ui.lang.text_save_load = labels;
        dim.Object.SetActive(false);
    }

    /// <summary>
    /// The save list's cell template: child 0 holds the name label, child 1 is the picture (stretched over the
    /// cell above the name), child 2 the delete cross in the top corner.
    /// </summary>
    private static void BuildSaveCell(RectTransform content)
    {
        var cell = UiFactory.Panel(content, Color.White, "Save Cell");
        // The same 184 × 228 as the grid's CellSize in BuildSavePanel; the caption and picture
        // offsets below are worked out for it.
        cell.RectTransform.SizeDelta = new Vector2(184, 228);
        cell.SliceBorder = 10;
        cell.Object.Add<Button>();
        var caption = Element(cell.RectTransform, "Caption", new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(176, 40));
        // Moves the pivot to the lower edge after Element has placed the rectangle. The anchored
        // position is that of the pivot, so it is set again below to keep the caption 4 above the
        // cell's bottom.
        caption.Pivot = new Vector2(0.5f, 0);
        caption.AnchoredPosition = new Vector2(0, 4);
        var cellName = Caption(caption, "Name", 22, DarkText, TextAnchor.MiddleCenter, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        cellName.RectTransform.Stretch();
        // Keeps the name on one line; a second line would not fit the 40 high caption.
        cellName.Wrap = false;
        var thumb = UiFactory.Picture(cell.RectTransform, null, Color.White, "Picture");
        thumb.RectTransform.Stretch();
        // Leaves 46 free at the bottom, where the caption reaches from 4 to 44, and 8 at the other
        // sides.
        thumb.RectTransform.OffsetMin = new Vector2(8, 46);
        thumb.RectTransform.OffsetMax = new Vector2(-8, -8);
        thumb.PreserveAspect = true;
        thumb.RaycastTarget = false;
        // Made without a click action: the template belongs to no vehicle yet, so the button is
        // passed to SaveCellButton below, which can tie it to the vehicle of its cell.
        var delete = UiFactory.IconButton(cell.RectTransform, BuiltinSprites.Cross, new Color(0.85f, 0.25f, 0.2f, 1f), null, "Button Delete");
        delete.RectTransform.Place(new Vector2(1, 1), new Vector2(-4, -4), new Vector2(44, 44), new Vector2(1, 1));
        if (delete.Object.Get<Image>() is { } back) back.Color = new Color(1f, 1f, 1f, 0.85f);
        delete.Object.Add<Tooltip>().key = "text_delete";
        var button = cell.Object.Add<SaveCellButton>();
        button.deleteButton = delete;
        // The template itself stays hidden, so that the list shows no nameless cell.
        cell.Object.SetActive(false);
    }

    /// <summary>
    /// The level-complete panel over a dim layer: child 0 the card, children 1 to 4 the level, the reward, this
    /// attempt's time and the best time (filled by the win), then the doubled reward's badge, the title and the
    /// next and replay buttons.
    /// </summary>
    private static void BuildCompletePanel(UIgame ui, RectTransform root)
    {
        var dim = Dim(root, "PanelCompleteLevel");
        ui.PanelCompleteLevel = dim.Object;
        var panel = dim.RectTransform;
        // Made first so that it is child 0 and lies behind the captions. Those are its siblings,
        // not its children, which is why they are positioned from the centre of the screen.
        Card(panel, "Complete Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 600));
        // This caption and the next three are found by child index, 1 to 4. Add new parts after
        // "Best Time", or the win would write its results into the wrong texts.
        Caption(panel, "Level", 34, DarkText, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(640, 50));
        var reward = Caption(panel, "Reward", 56, Accent, TextAnchor.MiddleLeft, new Vector2(0.5f, 0.5f), new Vector2(30, 70), new Vector2(200, 70));
        var coin = UiFactory.Picture(reward.RectTransform, BuiltinSprites.Circle, new Color(1f, 0.8f, 0.2f, 1f), "Coin");
        coin.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(-70, 0), new Vector2(52, 52));
        coin.RaycastTarget = false;
        Caption(panel, "Time", 34, DarkText, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(640, 50));
        Caption(panel, "Best Time", 28, new Color(0.35f, 0.37f, 0.42f, 1f), TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, -62), new Vector2(640, 44));
        // The doubled reward is a note beside the reward, not a control: plain text on the card with its coin, no
        // button face, so nothing invites a click.
        var badge = UiFactory.Element("Double Reward", panel).Rect();
        badge.Place(new Vector2(0.5f, 0.5f), new Vector2(240, 70), new Vector2(160, 56));
        var noteColor = new Color(0.55f, 0.45f, 0.2f, 1f);
        var twice = Caption(badge, "Times Two", 26, noteColor, TextAnchor.MiddleRight, new Vector2(1, 0.5f), new Vector2(-72, 0), new Vector2(80, 56), new Vector2(1, 0.5f));
        // The one caption here with a fixed text: it has no words to translate, so it is not in
        // the labels list either.
        twice.Value = "×2 =";
        twice.Wrap = false;
        var coins = Caption(badge, "text2XCoins", 30, noteColor, TextAnchor.MiddleRight, new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(40, 56), new Vector2(1, 0.5f));
        coins.Wrap = false;
        ui.text2XCoins = coins;
        var smallCoin = UiFactory.Picture(badge, BuiltinSprites.Circle, new Color(1f, 0.8f, 0.2f, 0.8f), "Coin");
        smallCoin.RectTransform.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(22, 22), new Vector2(1, 0.5f));
        smallCoin.RaycastTarget = false;
        // Hidden at first, so an ordinary reward shows no doubled amount beside it.
        badge.Object.SetActive(false);
        // The places are 0 for the title, 1 for Next, 2 for Replay, 3 for the level caption and 4
        // for the best-time caption; the language code fills them by this order.
        var labels = new Text[5];
        labels[0] = Caption(panel, "Title", 52, new Color(0.2f, 0.6f, 0.25f, 1f), TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, 240), new Vector2(660, 80));
        (string Name, Action Click, float X)[] buttons =
        [
            ("Button Next", () => UIgame.scr?.NextLevel(), 160),
            ("Button Replay", () => { UIgame.scr?.SndPlay(TypeSnd.ChangePoint); Building.scr?.ReturnToBuilding(); }, -160),
        ];
        for (int i = 0; i < 2; i++)
        {
            labels[1 + i] = PlacedButton(UiFactory.Button(panel, "", buttons[i].Click, 32, buttons[i].Name), new Vector2(0.5f, 0.5f), new Vector2(buttons[i].X, -200), new Vector2(280, 90));
            // PlacedButton returns just the caption, so the way to the button's face leads back up
            // through the caption's parent.
            if (i == 0) labels[1].Object.Transform.Parent!.Object.Get<Image>()!.Color = Accent;
        }
        // The level and best-time captions are read from the language by the win; these two keep them on the screen's list.
        labels[3] = HiddenLabel(panel, "text_level_mission");
        labels[4] = HiddenLabel(panel, "text_best_time");
        ui.lang.text_level_completed = labels;
        dim.Object.SetActive(false);
    }

    /// <summary>The tutorial: child 0 the page tabs, child 1 the close button, children 2 to 4 the three pages.</summary>
    private static void BuildTrainingPanel(UIgame ui, RectTransform root)
    {
        var card = Card(root, "PanelTraining", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(960, 600));
        ui.PanelTraining = card.Object;
        // The three tabs share one parent so that they count as a single child. The close button
        // is then child 1 and page n, from 0, is child n + 2. The parent fills the card but has no
        // image of its own.
        var tabs = UiFactory.Element("Tabs", card).Rect();
        tabs.Stretch();
        var labels = new Text[3];
        for (int i = 0; i < 3; i++)
        {
            // A copy for the handler; the loop variable would be 3 by the time a tab is pressed,
            // and there is no such page.
            int page = i;
            labels[i] = PlacedButton(UiFactory.Button(tabs, "", () => { UIgame.scr?.SndPlay(TypeSnd.ChangePoint); UIgame.scr?.ButtonTutorial(page); }, 28, "Tab " + (i + 1)),
                new Vector2(0, 1), new Vector2(32 + i * 250f, -28), new Vector2(236, 72), new Vector2(0, 1));
        }
        CloseButton(card, () => ui.PanelTraining?.SetActive(false));
        string[] infoKeys = ["text_basics_info", "text_control_info", "text_flight_info"];
        Sprite[] pictures = [BuiltinSprites.Tick, BuiltinSprites.ArrowUp, BuiltinSprites.Circle];
        for (int i = 0; i < 3; i++)
        {
            var page = UiFactory.Element("Page " + (i + 1), card).Rect();
            page.Stretch();
            var picture = UiFactory.Picture(page, pictures[i], Accent, "Picture");
            picture.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(60, -40), new Vector2(160, 160), new Vector2(0, 0.5f));
            picture.RaycastTarget = false;
            // The text stands level with the picture beside it, whatever its length.
            var info = Label(page, infoKeys[i], 30, DarkText, TextAnchor.MiddleLeft);
            // Begins 40 to the right of the picture (60 + 160 + 40 = 260) and ends at 900, the
            // same 60 from the card's edge. Both are shifted down by 40 to clear the tabs.
            info.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(260, -40), new Vector2(640, 380), new Vector2(0, 0.5f));
            // The first page is on from the start, so the card is not empty when it is opened
            // before any tab has been pressed.
            page.Object.SetActive(i == 0);
        }
        ui.lang.text_traning = labels;
        card.Object.SetActive(false);
    }

    private static void BuildPausePanel(UIgame ui, RectTransform root)
    {
        var dim = Dim(root, "panelPaused");
        ui.panelPaused = dim.Object;
        var card = Card(dim.RectTransform, "Pause Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 520));
        var title = Label(card, "text_pause", 48, DarkText, TextAnchor.MiddleCenter);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(500, 70), new Vector2(0.5f, 1));
        (string Key, Action Click)[] buttons =
        [
            ("btn_resume", () => UIgame.scr?.ButtonsMenu(1)),
            ("text_save_load", OpenSavePanel),
            ("btn_main_menu", () => { UIgame.scr?.SndPlay(TypeSnd.ChangePoint); UIgame.scr?.panelExitConfirm?.SetActive(true); }),
        ];
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = UiFactory.Button(card, "", buttons[i].Click, 32, "Button " + buttons[i].Key);
            // The buttons start 130, 242 and 354 below the card's top and the last ends at 446 of
            // 520; a fourth at 466 would run past the bottom, so the card would have to grow.
            b.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -130 - i * 112f), new Vector2(440, 92), new Vector2(0.5f, 1));
            // The button is made without a text; the key on its caption is what supplies one.
            b.Object.Transform.GetChild(0).Object.Add<LocalizedText>().key = buttons[i].Key;
            if (i == 0) b.Object.Get<Image>()!.Color = Accent;
        }

        // Leaving for the menu asks first: unsaved changes are lost. The question dims the pause card behind it.
        (ui.panelExitConfirm, ui.lang.text_exit) = Question(dim.RectTransform, "Exit Confirm", () => UIgame.scr?.ButtonsMenu(2),
            () => UIgame.scr?.panelExitConfirm?.SetActive(false));
        dim.Object.SetActive(false);
    }

    /// <summary>
    /// Closing the window with unsaved changes to the vehicle asks first, over everything else on the screen.
    /// </summary>
    private static void BuildQuitQuestion(UIgame ui, RectTransform root)
    {
        (ui.panelQuitConfirm, var labels) = Question(root, "Quit Confirm", () => UIgame.scr?.AnswerQuitQuestion(true), () => UIgame.scr?.AnswerQuitQuestion(false));
        // In the order in which Question returns its labels: title, explanation, go-ahead, cancel.
        // The loop below pairs them by index.
        string[] keys = ["text_quit_app", "text_quit_app_info", "text_quit_app_btn_quit", "set_text_quit_btn_cancel"];
        for (int i = 0; i < labels.Length; i++)
        {
            // The text is set at once and the key is attached as well. The exit question takes the
            // other way: its labels are handed to ui.lang, which fills them.
            labels[i].Value = LocalizationText.GetText(keys[i]);
            labels[i].Object.Add<LocalizedText>().key = keys[i];
        }
    }

    /// <summary>
    /// A hidden question on a dimmed screen: a title, a line of explanation, the red button that goes ahead and the
    /// button that cancels. Hands back the dim layer (shown to ask) and the four labels: title, explanation,
    /// go-ahead, cancel.
    /// </summary>
    private static (SceneObject Panel, Text[] Labels) Question(RectTransform parent, string name, Action ahead, Action cancel)
    {
        var dim = Dim(parent, name);
        // The question stands midway between the title and the buttons.
        var card = Card(dim.RectTransform, name + " Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(680, 360));
        var labels = new Text[4];
        labels[0] = Caption(card, "Title", 40, DarkText, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -26), new Vector2(620, 60), new Vector2(0.5f, 1));
        labels[1] = Caption(card, "Info", 28, DarkText, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(600, 130), new Vector2(0.5f, 1));
        var go = UiFactory.Button(card, "", ahead, 30, "Button Exit");
        // The go-ahead button is to the right of the centre and the cancel button to the left, 150
        // each way. At 260 wide they leave a gap of 40 between them.
        go.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(150, 32), new Vector2(260, 84), new Vector2(0.5f, 0));
        go.Object.Get<Image>()!.Color = new Color(0.95f, 0.55f, 0.5f, 1f);
        labels[2] = go.Object.Transform.GetChild(0).Object.Get<Text>()!;
        labels[3] = PlacedButton(UiFactory.Button(card, "", cancel, 30, "Button Cancel"), new Vector2(0.5f, 0), new Vector2(-150, 32), new Vector2(260, 84), new Vector2(0.5f, 0));
        // Created hidden; a caller asks by activating the returned layer, and the two actions are
        // responsible for hiding it again or leaving the scene.
        dim.Object.SetActive(false);
        return (dim.Object, labels);
    }

    private static void BuildTooltip(UIgame ui, RectTransform root)
    {
        // Given neither place nor size here: both depend on the text and on what is pointed at, so
        // they have to be set when a tip is shown.
        var tip = UiFactory.Panel(root, new Color(0.08f, 0.09f, 0.12f, 0.92f), "Tooltip");
        // A tip appears near the pointer. If it could be hit, it would come between the pointer
        // and the button, end the hover that opened it and start to flicker.
        tip.RaycastTarget = false;
        tip.SliceBorder = 10;
        var text = UiFactory.Label(tip.RectTransform, "", 24, LightText, TextAnchor.MiddleCenter, "Text");
        text.RectTransform.Stretch();
        text.Wrap = false;
        text.RaycastTarget = false;
        ui.tooltip = tip.Object;
        ui.tooltipText = text;
        tip.Object.SetActive(false);
    }

    private static void BuildRefusalNote(UIgame ui, RectTransform root)
    {
        var panel = UiFactory.Panel(root, new Color(0.55f, 0.08f, 0.06f, 0.92f), "Refusal Note");
        panel.RaycastTarget = false;
        panel.SliceBorder = 10;
        // Sets a size but no position, which is left to whatever shows the note.
        panel.RectTransform.SizeDelta = new Vector2(320, 48);
        var text = UiFactory.Label(panel.RectTransform, "", 24, LightText, TextAnchor.MiddleCenter, "Text");
        text.RectTransform.Stretch();
        text.Wrap = false;
        text.RaycastTarget = false;
        var note = panel.Object.Add<RefusalNote>();
        note.label = text;
        // Keeps the component rather than the object, since the component holds the label that the
        // message goes into.
        ui.refusalNote = note;
        panel.Object.SetActive(false);
    }

    // ---- small builders ----------------------------------------------------------------------------------------

    private static RectTransform Element(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // For bare elements without an image. Place is called without a pivot, so a caller that
        // needs a different one, like the save cell's caption, sets it afterwards.
        var rt = UiFactory.Element(name, parent).Rect();
        rt.Place(anchor, position, size);
        return rt;
    }

    /// <summary>A label without a text of its own yet (the language fills it), placed with its pivot at its anchor.</summary>
    private static Text Caption(RectTransform parent, string name, float size, Color color, TextAnchor alignment, Vector2 anchor, Vector2 position,
        Vector2 extent, Vector2? pivot = null)
    {
        var t = UiFactory.Label(parent, "", size, color, alignment, name);
        t.RectTransform.Place(anchor, position, extent, pivot);
        // Captions often lie on top of buttons or cells; left open to hits they would catch the
        // press meant for what is beneath.
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>Places a button and hands back its caption.</summary>
    private static Text PlacedButton(Button button, Vector2 anchor, Vector2 position, Vector2 extent, Vector2? pivot = null)
    {
        button.RectTransform.Place(anchor, position, extent, pivot);
        // Works for buttons whose first child is their text, as UiFactory.Button makes them. On an
        // icon button the first child is a picture, and the "!" would pass on a null.
        return button.Object.Transform.GetChild(0).Object.Get<Text>()!;
    }

    /// <summary>
    /// Finds the save component on the controller's own object, where Build adds both. IsAlive also
    /// rules out a controller that has been destroyed, not just a missing one; callers get null
    /// then and skip the action with "?.".
    /// </summary>
    private static SaveLoadData? Saves() => UIgame.scr.IsAlive() ? UIgame.scr.Object.Get<SaveLoadData>() : null;

    /// <summary>
    /// A text that is never shown and serves as a store for a translated word in a label list. The
    /// name is just the object's name: no LocalizedText is attached, so the wording comes from the
    /// list the label is put into.
    /// </summary>
    private static Text HiddenLabel(RectTransform parent, string name)
    {
        var t = Caption(parent, name, 10, DarkText, TextAnchor.MiddleCenter, Vector2.Zero, Vector2.Zero, Vector2.One);
        t.Object.SetActive(false);
        return t;
    }

    /// <summary>A label showing the text table's text for a key (and a suffix).</summary>
    private static Text Label(RectTransform parent, string key, float size, Color color, TextAnchor alignment, string suffix = "")
    {
        var t = UiFactory.Label(parent, LocalizationText.GetText(key) + suffix, size, color, alignment, key);
        t.RaycastTarget = false;
        // Keeps the key and the suffix beside the finished text, so the label can be written again
        // in another language. The suffix stays outside the table, which lets four buttons share
        // "btn_use" and still read 1 to 4.
        var loc = t.Object.Add<LocalizedText>();
        loc.key = key;
        loc.suffix = suffix;
        return t;
    }

    /// <summary>A screen-filling dark layer that keeps the pointer and the keys off the scene, for a panel over it.</summary>
    private static Image Dim(RectTransform root, string name)
    {
        var dim = UiFactory.Element(name, root).Add<Image>();
        // This component is what makes the layer modal. The card is added as a child afterwards
        // and so lies above the layer, where it can still be used.
        dim.Object.Add<ModalLayer>();
        dim.Color = DimColor;
        dim.RectTransform.Stretch();
        return dim;
    }

    /// <summary>
    /// Returns the rectangle because callers hang the contents on it. A card is created visible;
    /// hiding it, or the dim layer around it, is up to the caller.
    /// </summary>
    private static RectTransform Card(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var card = UiFactory.Panel(parent, CardColor, name);
        card.RectTransform.Place(anchor, position, size);
        return card.RectTransform;
    }

    /// <summary>
    /// Placed 18 in from the card's top right corner. What closing means differs between the
    /// panels, so the caller passes the action; the button itself hides nothing.
    /// </summary>
    private static void CloseButton(RectTransform card, Action onClick)
    {
        var b = UiFactory.IconButton(card, BuiltinSprites.Cross, DarkText, onClick, "Button Close");
        b.RectTransform.Place(new Vector2(1, 1), new Vector2(-18, -18), new Vector2(64, 64));
        b.Object.Add<Tooltip>().key = "btn_close";
    }
}
