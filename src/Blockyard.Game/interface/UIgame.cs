/*
 * Gathers the widgets, sounds and sprites of the play screen on one component, so that other code
 * can reach them through the static scr. Awake hands scr to SingleInstance.Claim together with
 * this instance. The widgets of the settings panel, the save panel and the translated labels sit
 * in three nested holder objects that are created with the component, while the widgets inside
 * them are assigned separately. The coin balance has no field here: GetCoin and SetCoin go
 * straight to the stored preferences under one shared key.
 */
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
    /// <summary>
    /// Nullable because it holds nothing until an instance has claimed it in Awake; code that may
    /// run earlier has to check it.
    /// </summary>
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
    /// <summary>
    /// The holder exists from construction, so blockSetting itself needs no null check, but its
    /// widgets do until they are assigned.
    /// </summary>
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
        /// <summary>
        /// The label arrays start empty rather than null, so a loop over an unassigned group simply
        /// does nothing; the single label text_set_block_info can be null.
        /// </summary>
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
        /// <summary>
        /// A Text, unlike the outer class's ButtonIdCell, which is a SceneObject; inside this class
        /// the short name means the Text.
        /// </summary>
        public Text? ButtonIdCell;
        public SceneObject? ButtonBool_1;
        public SceneObject? ButtonBool_2;
        public SceneObject? ButtonBool_3;
        /// <summary>
        /// A slider is spread over three fields with the same number: Slider_1 goes with
        /// TextSlider_1 and TextValueSlider_1. The numbers have to stay in step when a widget is
        /// assigned or added.
        /// </summary>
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
    }

    protected override void Awake()
    {
        // Passed by ref so that Claim can write the static field itself.
        SingleInstance.Claim(ref scr, this);
    }

    protected override void Start()
    {
    }

    public void LoadBlockCell()
    {
    }

    public void SelectedTypeBlocks(int idButton)
    {
    }

    public IEnumerator CalcRectTransform()
    {
        yield break;
    }

    public void RecalculateRectTransform(SceneObject content)
    {
    }

    public void ChangeMoveRotationBlock(int idButton)
    {
    }

    public void ButtonCameraLook()
    {
    }

    public void ButtonsMenu(int idButton)
    {
    }

    public void SndPlay(TypeSnd typeSnd)
    {
    }

    public void SndActionPlay(AudioClip? clip)
    {
    }

    public void ChangeLang()
    {
    }

    /// <summary>
    /// Reads the store on each call instead of caching, with 0 as the fallback balance. The key
    /// must stay the same as in SetCoin, or the two would work on different balances.
    /// </summary>
    public SafeInt GetCoin => PlayerPrefsSafe.GetInt("plCoins", 0);

    public SafeInt SetCoin
    {
        // Replaces the whole balance and does not add to it. To award 50 coins on a balance of
        // 120, the caller reads 120 from GetCoin and assigns 170; assigning 50 would leave 50.
        set => PlayerPrefsSafe.SetInt("plCoins", value);
    }
}
