using System.Collections;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// The in-game interface of the game scene: every panel, button, label and sound of the game screen, the block
/// palette, the pause menu, the interface sounds and the localized texts.
/// </summary>
public sealed partial class UIgame : Component
{
    public Sprite[] iconBtnControl = Array.Empty<Sprite>();
    public static UIgame? scr;
    public Light? dirLight;
    public SceneObject? PPVMobile;
    public Text? textFPS;
    public AudioSource? musicFon;
    public int lastButtonId = 99;
    public SceneObject? TypeBlocksContent;
    public SceneObject? BlocksContent;
    public SceneObject? ButtonIdCell;
    public SceneObject? PointCameraScreen;
    public SceneObject? PanelCompleteLevel;
    public SceneObject? ControlButtons;
    public SceneObject? panelPaused;
    public SceneObject? buttonsSaveDel;
    public SceneObject? PanelTraining;
    public SceneObject? PanelEditBlock;
    public SceneObject? ButtonReturnRotation;
    public SceneObject? PanelBlockSetting;
    public SceneObject? SetOther;
    public Text? TextSettingBlockName;
    public Image? ProgresLevelFill;
    public Image? imgButtonMove;
    public Image? imgButtonRotation;
    public Image? buttonPlay;
    public Image? buttonCameraLook;
    public Text? TextTimeLevel;
    public Text? TextNumTask;
    public Text? text2XCoins;
    public Sprite[] spriteButtonPlay = Array.Empty<Sprite>();
    public Camera? CameraPointEditBlock;
    public SceneObject? GameControll;
    public SceneObject? PanelBlocks;
    public SceneObject? BoxLimiter;
    public SceneObject? pointer;
    public Scrollbar? ScrollbarBlockContent;
    public List<ButtonBlock> buttonBlocks = new();
    public RotationPointer? rotationPointer;
    public bool setParameters;
    public BlockSetting blockSetting = new();
    public NumParametersInput parametersBlock = new();
    public SaveLoadBlocks saveLoadBlocks = new();
    public Mission? mission;
    public AudioSource? audioAction;
    public AudioClip[] sndGame = Array.Empty<AudioClip>();
    public Lang lang = new();

    /// <summary>The game-screen labels that follow the language.</summary>
    public sealed class Lang
    {
        public Text[] text_exit = Array.Empty<Text>();
        public Text[] text_save_load = Array.Empty<Text>();
        public Text[] text_traning = Array.Empty<Text>();
        public Text[] text_level_completed = Array.Empty<Text>();
        public Text? text_set_block_info;
    }

    /// <summary>The widgets of the block settings panel and the binding indicator.</summary>
    public sealed class BlockSetting
    {
        public SceneObject? ButtonControllCreateBlock;
        public SceneObject? btnUse_1;
        public SceneObject? btn_id;
        public SceneObject? btnUse_2;
        public SceneObject? curEditBlock;
        public SceneObject? InputButton;
        public SceneObject? ButtonBool;
        public SceneObject? Sliders;
        public Text? TextInput_1;
        public Image? iconInput_1;
        public Text? TextInput_2;
        public Image? iconInput_2;
        public Text? ButtonIdCell;
        public SceneObject? ButtonBool_1;
        public SceneObject? ButtonBool_2;
        public SceneObject? ButtonBool_3;
        public Slider? Slider_1;
        public Slider? Slider_2;
        public Slider? Slider_3;
        public Text? TextSlider_1;
        public Text? TextSlider_2;
        public Text? TextSlider_3;
        public Text? TextValueSlider_1;
        public Text? TextValueSlider_2;
        public Text? TextValueSlider_3;
    }

    /// <summary>The widgets of the save panel.</summary>
    public sealed class SaveLoadBlocks
    {
        public SceneObject? panelSaveLoad;
        public SceneObject? CellsSaveContent;
        public SceneObject? ConfirmationPanel;
        public SceneObject? objCell;
        public Text? TextConfirmationInfo;
        public InputField? InputNameSave;
        /// <summary>The line over the empty list that says there are no saved vehicles yet.</summary>
        public Text? textNoSaves;
    }

    /// <summary>The colour of a chosen mode button.</summary>
    public static readonly Color SelectedYellow = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>The confirmation of the pause panel's return to the menu (shown by its main-menu button).</summary>
    public SceneObject? panelExitConfirm;

    /// <summary>The question shown when the window is closed with unsaved changes to the vehicle.</summary>
    public SceneObject? panelQuitConfirm;

    /// <summary>The shared tooltip: a small panel with a label that follows the hovered widget.</summary>
    public SceneObject? tooltip;
    public Text? tooltipText;

    /// <summary>The note by the pointer that says why a block does not fit.</summary>
    public RefusalNote? refusalNote;

    protected override void Awake()
    {
        SingleInstance.Claim(ref scr, this);
    }

    protected override void Start()
    {
        LoadBlockCell();
        ChangeMoveRotationBlock(0);
        SetIdCell(0);
        var cells = saveLoadBlocks.CellsSaveContent;
        if (cells.IsAlive() && cells.Transform.ChildCount > 0) saveLoadBlocks.objCell = cells.Transform.GetChild(0).Object;
        Object.Get<SaveLoadData>()?.StartLoadAllSave();
        if (buttonPlay.IsAlive() && spriteButtonPlay.Length > 0) buttonPlay.Sprite = spriteButtonPlay[0];
        ChangeLang();
        if (PlayerPrefsSafe.GetInt("modeGame", 0) == 1) HideGoals();
    }

    /// <summary>
    /// The sandbox has no objectives: the level box keeps the clock and drops its goals line ("Goals 0/0"), closing up
    /// round the clock.
    /// </summary>
    private void HideGoals()
    {
        if (!TextNumTask.IsAlive() || TextNumTask.Transform.Parent is not { } box) return;
        for (int i = 0; i < box.ChildCount; i++)
        {
            var line = box.GetChild(i).Object;
            if (line != TextTimeLevel?.Object) line.SetActive(false);
        }
        if (box.Object.Get<RectTransform>() is { } rect) rect.SizeDelta = new System.Numerics.Vector2(rect.SizeDelta.X, SandboxClockBoxHeight);
    }

    /// <summary>The height of the level box holding only the clock.</summary>
    internal const float SandboxClockBoxHeight = 68f;

    protected override void Update()
    {
        // An Escape that leaves a text field (the level designer's name) closes what is open, but opens no pause.
        // The interface runs before the scene's fields, so the field still has the keyboard here.
        if (Input.GetKeyDown(Key.Escape)) EscapePressed(fromTextField: Building.TextFieldFocused());
        BindFromKeys();
    }

    /// <summary>
    /// Escape closes what is open, the innermost first (the question before closing the window, settings, save panel, exit question, pause panel, an open
    /// block edit); with nothing open it pauses, unless it only left a text field.
    /// </summary>
    public void EscapePressed(bool fromTextField = false)
    {
        HideTooltip();
        if (Shown(panelQuitConfirm)) AnswerQuitQuestion(false);
        else if (Shown(PanelBlockSetting)) CloseBlockSettings();
        else if (Shown(saveLoadBlocks.ConfirmationPanel)) CloseConfirmation();
        else if (Shown(saveLoadBlocks.panelSaveLoad)) CloseSavePanel();
        else if (Shown(panelExitConfirm)) panelExitConfirm!.SetActive(false);
        else if (Shown(panelPaused)) ButtonsMenu(1);
        else if (Shown(PanelTraining)) PanelTraining!.SetActive(false);
        else if (Building.scr.IsAlive() && Building.scr.editingBlock) Building.scr.EditBlock(0);
        else if (!fromTextField) ButtonsMenu(0);
    }

    private static bool Shown(SceneObject? o) => o.IsAlive() && o.ActiveInHierarchy;

    public void LoadBlockCell()
    {
        if (!BlocksContent.IsAlive()) return;
        var templates = Assets.LoadAll<Template>("Blocks").Where(t => t.HasComponent<ConnectionPoints>()).ToList();
        var content = BlocksContent.Transform;
        if (content.ChildCount == 0)
        {
            Log.Warn("Interface: the palette has no cell template; no block can be chosen.");
            return;
        }
        var cell = content.GetChild(0).Object;
        foreach (var template in templates)
        {
            var info = template.Root.Find(typeof(ConnectionPoints))!;
            var type = info.TryGetValue(nameof(ConnectionPoints.typeBlock), out var t) && t is BlockType bt ? bt : BlockType.Blocks;
            var icon = info.TryGetValue(nameof(ConnectionPoints.IconBlock), out var i) ? i as Sprite : null;

            var copy = Assets.Instantiate(cell, content);
            copy.Name = template.Name;
            copy.Transform.LocalScale = cell.Transform.LocalScale;
            var button = copy.Get<ButtonBlock>() ?? copy.Add<ButtonBlock>();
            button.nameBlock = template.Name;
            button.typeBlock = type;
            buttonBlocks.Add(button);
            if (copy.Transform.ChildCount > 1 && copy.Transform.GetChild(1).Object.Get<Image>() is { } image)
            {
                image.Sprite = icon ?? BlockIcons.For(template, type);
                image.SetNativeSize();
            }
            if (copy.Get<Tooltip>() is { } tip) tip.text = BlockIcons.DisplayName(template.Name);
        }
        SceneObject.Destroy(cell);
        // The cell template goes at the end of the frame; until then it must not take part in the layout.
        cell.SetActive(false);
        SelectedTypeBlocks(0);
    }

    public void SelectedTypeBlocks(int idButton)
    {
        foreach (var cell in buttonBlocks)
        {
            if (!cell.IsAlive()) continue;
            if (lastButtonId == 99 || lastButtonId == (int)cell.typeBlock) cell.Object.SetActive(false);
            if ((int)cell.typeBlock == idButton) cell.Object.SetActive(true);
        }
        StartRoutine(CalcRectTransform());
        if (lastButtonId == 99) lastButtonId = 0;
        TabMarker(lastButtonId)?.SetActive(false);
        TabMarker(idButton)?.SetActive(true);
        lastButtonId = idButton;
    }

    /// <summary>The image that marks tab <paramref name="index"/> as chosen (the tab's first child).</summary>
    private SceneObject? TabMarker(int index)
    {
        if (!TypeBlocksContent.IsAlive() || index < 0 || index >= TypeBlocksContent.Transform.ChildCount) return null;
        var tab = TypeBlocksContent.Transform.GetChild(index);
        return tab.ChildCount > 0 ? tab.GetChild(0).Object : null;
    }

    public IEnumerator CalcRectTransform()
    {
        yield return Wait.Seconds(0.1f);
        if (BlocksContent.IsAlive()) RecalculateRectTransform(BlocksContent);
        yield return Wait.Seconds(0.1f);
        if (ScrollbarBlockContent.IsAlive()) ScrollbarBlockContent.Value = 0f;
    }

    public void RecalculateRectTransform(SceneObject content)
    {
        var layout = content.Get<HorizontalLayoutGroup>();
        var rect = content.Get<RectTransform>();
        if (layout == null || rect == null) return;
        float width = 0f;
        foreach (var child in content.Transform.Children)
        {
            if (!child.Object.ActiveSelf || !child.Object.IsAlive()) continue;
            var crt = child.Object.Get<RectTransform>();
            if (crt != null) width += crt.Width + layout.Spacing;
        }
        width += layout.Padding.Right;
        rect.SizeDelta = new System.Numerics.Vector2(width, rect.SizeDelta.Y);
    }

    public void ChangeMoveRotationBlock(int idButton)
    {
        if (idButton is not (0 or 1)) return;
        bool move = idButton == 1;
        if (rotationPointer.IsAlive()) rotationPointer.SetMoveBlock = move;
        if (imgButtonMove.IsAlive()) imgButtonMove.Color = move ? SelectedYellow : Color.White;
        if (imgButtonRotation.IsAlive()) imgButtonRotation.Color = move ? Color.White : SelectedYellow;
    }

    public void ButtonCameraLook()
    {
        var orbit = Object.Get<CameraOrbit>();
        if (orbit == null) return;
        orbit.AutoLook = !orbit.AutoLook;
        if (!buttonCameraLook.IsAlive()) return;
        float a = buttonCameraLook.Color.A;
        buttonCameraLook.Color = orbit.AutoLook ? new Color(0f, 1f, 0f, a) : new Color(1f, 1f, 1f, a);
    }

    public void ButtonsMenu(int idButton)
    {
        SndPlay(TypeSnd.ChangePoint);
        switch (idButton)
        {
            case 0:
                HideTooltip();
                panelPaused?.SetActive(true);
                break;
            case 1:
                panelPaused?.SetActive(false);
                panelExitConfirm?.SetActive(false);
                break;
            case 2:
                Scenes.Load(GameScenes.Menu);
                break;
        }
    }

    /// <summary>
    /// The game's answer to the player closing the window: true keeps it open and asks first, when the vehicle has
    /// unsaved changes. Closed again while the question is up, the window closes: a player who insists is let go.
    /// </summary>
    public static bool AskBeforeClosing()
    {
        var ui = scr;
        if (!ui.IsAlive() || !ui.panelQuitConfirm.IsAlive() || Shown(ui.panelQuitConfirm)) return false;
        if (!Building.scr.IsAlive() || !Building.scr.HasUnsavedChanges) return false;
        ui.HideTooltip();
        ui.SndPlay(TypeSnd.ChangePoint);
        ui.panelQuitConfirm.SetActive(true);
        return true;
    }

    /// <summary>The question before closing: quit closes the game, anything else keeps playing.</summary>
    public void AnswerQuitQuestion(bool quit)
    {
        SndPlay(TypeSnd.ChangePoint);
        if (quit) Object.Runtime.Quit();
        else panelQuitConfirm?.SetActive(false);
    }

    public void SndPlay(TypeSnd typeSnd)
    {
        int i = (int)typeSnd;
        if (i >= 0 && i < sndGame.Length) SndActionPlay(sndGame[i]);
    }

    public void SndActionPlay(AudioClip? clip)
    {
        if (audioAction.IsAlive() && clip != null) audioAction.PlayOneShot(clip);
    }

    public void ChangeLang()
    {
        var table = Localization.localization;
        if (!table.IsAlive()) return;
        Copy(lang.text_exit, table.text_exit, nameof(Lang.text_exit));
        Copy(lang.text_save_load, table.text_save_load, nameof(Lang.text_save_load));
        Copy(lang.text_traning, table.text_training, nameof(Lang.text_traning));
        Copy(lang.text_level_completed, table.text_level_completed, nameof(Lang.text_level_completed));
        if (lang.text_set_block_info.IsAlive()) lang.text_set_block_info.Value = table.text_set_block_info;
    }

    private static void Copy(Text[] labels, string[] texts, string what)
    {
        if (labels.Length > texts.Length) Log.Error($"Interface: {labels.Length} labels of {what} but only {texts.Length} texts; the rest keep their text.");
        for (int k = 0; k < labels.Length && k < texts.Length; k++)
        {
            if (labels[k].IsAlive()) labels[k].Value = texts[k];
        }
    }

    /// <summary>Shows the tooltip with a text next to a widget (above it, kept on the screen).</summary>
    public void ShowTooltip(string text, RectTransform over)
    {
        if (!tooltip.IsAlive() || !tooltipText.IsAlive() || string.IsNullOrEmpty(text)) return;
        tooltipText.Value = text;
        var rt = tooltip.Rect();
        var canvas = tooltip.GetInParent<Canvas>();
        float scale = canvas != null ? canvas.ScaleFactor : 1f;
        var screen = over.ScreenRect;
        var size = new System.Numerics.Vector2(tooltipText.PreferredSize.X + 36f, 52f);
        rt.SizeDelta = size;
        var canvasSize = Object.Runtime.ScreenSize / scale;
        float x = Math.Clamp(screen.Center.X / scale - size.X / 2f, 8f, Math.Max(8f, canvasSize.X - size.X - 8f));
        float y = screen.YMax / scale + 8f;
        if (y + size.Y > canvasSize.Y - 8f) y = screen.YMin / scale - size.Y - 8f;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = System.Numerics.Vector2.Zero;
        rt.AnchoredPosition = new System.Numerics.Vector2(x, y);
        tooltip.SetActive(true);
        tooltip.Transform.SetAsLastSibling();
    }

    public void HideTooltip()
    {
        if (tooltip.IsAlive()) tooltip.SetActive(false);
    }

    /// <summary>Answers "no" to an open overwrite or delete question: nothing pending is carried out later.</summary>
    public void CloseConfirmation()
    {
        var saves = Object.Get<SaveLoadData>();
        if (saves != null) saves.DeleteAndResaveCell(1);
        else if (saveLoadBlocks.ConfirmationPanel.IsAlive()) saveLoadBlocks.ConfirmationPanel.SetActive(false);
    }

    /// <summary>Closes the save panel and drops any question still open on it.</summary>
    public void CloseSavePanel()
    {
        if (Shown(saveLoadBlocks.ConfirmationPanel)) CloseConfirmation();
        if (saveLoadBlocks.panelSaveLoad.IsAlive()) saveLoadBlocks.panelSaveLoad.SetActive(false);
    }

    public SafeInt GetCoin => PlayerPrefsSafe.GetInt("plCoins", 0);

    public SafeInt SetCoin
    {
        set => PlayerPrefsSafe.SetInt("plCoins", value);
    }
}
