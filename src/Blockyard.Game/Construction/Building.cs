using System.Collections;
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// The controller of the game scene: owns the vehicle (<see cref="listBlocks"/>, element 0 is the core block),
/// switches between building and play, runs the level timer and dispatches the player's building input.
/// </summary>
public sealed partial class Building : Component
{
    public static Building? scr;

    public Transform? createBlock;
    public ConnectionPoints? cpScript;
    public string createNameBlock = "";
    public Vector3 lastRotBlock;
    public Vector3 lastPosBlock;
    public bool intersectionBlock;
    public int instanceId;
    public float timeMission;
    public bool editingBlock;
    public bool checkBlocksConnect;
    public bool intersection;
    public bool missionComplete;
    public Vector3 lastPosMouse;
    public Vector3 posPointConnect;
    public Vector3 lastPointConnect;
    public Quaternion rotPointConnect = new(0, 0, 0, 0);
    public Quaternion lastRotPointConnect = new(0, 0, 0, 0);
    public List<Transform> trPoint = new();
    public List<ConnectionPoints> listBlocks = new();
    public List<Vector3> blocksPos = new();
    public List<Vector3> blocksRot = new();
    public Transform? contractPointSpring;
    public Transform? contractPointBrace;
    public UIgame? uIgame;
    public Mission? mission;

    public bool GetPlayGame { get; set; }
    public int GetModeGame { get; set; }
    public bool SetMissionComplete { set => missionComplete = value; }
    public float GetTimeLevel => timeMission;

    protected override void Awake()
    {
        SingleInstance.Claim(ref scr, this);
    }

    /// <summary>Layer of the editor pointer's move and rotate buttons.</summary>
    public const int EditButtonLayer = 11;

    /// <summary>
    /// Where the cabin stands when the game screen opens and after the vehicle is cleared: high enough that wheels
    /// of every size fit on its sides and on the sides of the blocks next to it, and the vehicle settles onto its
    /// wheels when play starts.
    /// </summary>
    public static readonly Vector3 CoreStart = new(0f, 0.25f, 0f);

    /// <summary>Height of the palette strip at the bottom of the screen, as a share of the screen width.</summary>
    public const float PaletteShare = 0.125f;

    protected override void Start()
    {
        uIgame = UIgame.scr;
        checkBlocksConnect = false;
        GetModeGame = PlayerPrefsSafe.GetInt("modeGame", 0);
        if (GetModeGame == 1) Show(uIgame?.BoxLimiter, false);
        ClearHistory();
    }

    protected override void Update()
    {
        // Keys typed into a text field, or pressed while a question covers the screen, are not commands.
        if (!EventSystem.Current.KeyboardTaken) BuildingKeys();

        if (GetPlayGame && !missionComplete)
        {
            timeMission += Time.Delta;
            if (uIgame?.TextTimeLevel != null) uIgame.TextTimeLevel.Value = LevelTimeText();
        }

        TakeHistoryBase();

        if (Input.GetMouseButtonDown(0) && editingBlock && !EventSystem.Current.ModalShown) PressEditButton(Input.PointerPosition);

        if (createBlock != null)
        {
            SearchPointForBlock();
            return;
        }

        if (createNameBlock != "" && Input.GetMouseButtonUp(0)) createNameBlock = "";
        if (createNameBlock != "" && Input.GetMouseButton(0) && CheckResolution()) CreateBlock();
        ChangeBlockForEditing();
    }

    /// <summary>Space plays and stops wherever the pointer is; Ctrl+Z undoes, Ctrl+Shift+Z and Ctrl+Y redo.</summary>
    private void BuildingKeys()
    {
        if (Input.GetKeyDown(Key.Space)) Play();
        // A chord typed fast may press and let go of its modifier within the same frame as its key.
        bool ctrl = Down(Key.LeftControl) || Down(Key.RightControl);
        if (!ctrl) return;
        bool shift = Down(Key.LeftShift) || Down(Key.RightShift);
        if (Input.GetKeyDown(Key.Z))
        {
            if (shift) Redo();
            else Undo();
        }
        else if (Input.GetKeyDown(Key.Y)) Redo();
    }

    private static bool Down(Key key) => Input.GetKey(key) || Input.GetKeyDown(key) || Input.GetKeyUp(key);

    /// <summary>A text field has the keyboard: keys are typing, not commands.</summary>
    internal static bool TextFieldFocused() => EventSystem.Current.TextFieldFocused;

    private int _timeShownSeconds = -1;
    private string _timeShown = "";

    /// <summary>The level timer's text now, made again only when the whole second changes (not every frame).</summary>
    private string LevelTimeText()
    {
        int whole = (int)Math.Max(0f, timeMission);
        if (whole != _timeShownSeconds)
        {
            _timeShownSeconds = whole;
            _timeShown = FormatLevelTime(whole);
        }
        return _timeShown;
    }

    /// <summary>The level timer's text: minutes and seconds, two digits each; hours are not shown.</summary>
    public static string FormatLevelTime(float seconds)
        => TimeSpan.FromSeconds(Math.Max(0f, seconds)).ToString("mm':'ss", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Presses the first editor button (layer 11) under the pointer, if any.</summary>
    private static void PressEditButton(Vector2 pointer)
    {
        foreach (var hit in EventSystem.Current.RaycastAll(pointer))
        {
            if (hit.Object.Layer != EditButtonLayer) continue;
            (hit.Object.Get<BtnInputEditBlock>() ?? hit.Object.GetInParent<BtnInputEditBlock>())?.PressButton();
            return;
        }
    }

    /// <summary>
    /// Plays or stops. An open edit is confirmed first, as Done would (one that does not fit stays open, and play
    /// waits); the save panel, a new block still in hand and a vehicle still being rebuilt hold play back.
    /// </summary>
    public void Play()
    {
        if (editingBlock)
        {
            EditBlock(0);
            if (editingBlock) return;
        }
        if (Shown(uIgame?.saveLoadBlocks.panelSaveLoad)) return;
        // A new block still in hand, or a vehicle still being rebuilt, would go into play half placed.
        if (createBlock != null) return;
        if (Get<SaveLoadData>() is { IsRebuilding: true }) return;
        uIgame?.SndPlay(TypeSnd.ChangePoint);
        if (!checkBlocksConnect)
        {
            StartPlay();
            return;
        }
        ReturnToBuilding();
    }

    /// <summary>Starts play: the vehicle is joined and released half a second later.</summary>
    public void StartPlay()
    {
        StartRoutine(CheckNull());
        // One play start at a time: one still waiting from a press before is given up, so it never records poses.
        StopRoutine(_playStart);
        StopJoiningAhead();
        _playStart = StartRoutine(MechanismStart());
        GetPlayGame = true;
        ShowPlaySprite(1);
        mission?.TaskOff();
        timeMission = 0f;
    }

    /// <summary>Stops play: every block back to its building state and to the pose it had when play started.</summary>
    public void ReturnToBuilding()
    {
        StopRoutine(_memoryHold);
        PlayStartMemory.Release();
        // Joints made during the wait go with the others below.
        StopJoiningAhead();
        GetPlayGame = false;
        checkBlocksConnect = false;
        ShowPlaySprite(0);
        mission?.DefaultObjects();
        missionComplete = false;
        for (int i = 0; i < listBlocks.Count; i++)
        {
            var block = listBlocks[i];
            if (!block.IsAlive()) continue;
            block.DefaultParameters();
            if (i < blocksPos.Count) block.Transform.Position = blocksPos[i];
            if (i < blocksRot.Count) block.Transform.EulerAngles = blocksRot[i];
        }
        blocksPos.Clear();
        blocksRot.Clear();
        ActivePanels(true, true, false);
        var orbit = Object.Get<CameraOrbit>();
        if (orbit != null)
        {
            if (orbit.pointTarget.IsAlive()) orbit.pointTarget.LocalPosition = Vector3.Zero;
            orbit.cameraMove = true;
        }
        var joystick = ButtonControl.scr.IsAlive() ? ButtonControl.scr.MoveJoystick : null;
        if (joystick.IsAlive()) joystick.Object.SetActive(true);
        Show(uIgame?.ControlButtons, false);
    }

    private void ShowPlaySprite(int index)
    {
        var image = uIgame?.buttonPlay;
        if (image == null || uIgame!.spriteButtonPlay.Length <= index) return;
        image.Sprite = uIgame.spriteButtonPlay[index];
        image.SetNativeSize();
    }

    /// <summary>False while the pointer is over the palette strip, an edit is open or the save panel is shown.</summary>
    public bool CheckResolution()
    {
        if (Input.PointerPosition.Y < PaletteTop()) return false;
        if (editingBlock) return false;
        return !Shown(uIgame?.saveLoadBlocks.panelSaveLoad);
    }

    /// <summary>
    /// The top of the palette strip in pixels from the bottom: an eighth of the screen width, or lower where the
    /// strip is drawn lower (a window wider than 16:9 keeps the interface's reference height, and the strip with it).
    /// </summary>
    private float PaletteTop()
    {
        float top = PaletteShare * Screen.Width;
        var strip = uIgame?.PanelBlocks;
        if (strip.IsAlive() && strip.Get<RectTransform>() is { } rect) top = Math.Min(top, rect.ScreenRect.YMax);
        return top;
    }

    public void ActivePanels(bool _boxLimiter, bool _panelBlocks, bool _panelEditBlock)
    {
        var ui = uIgame;
        if (ui == null) return;
        if (GetModeGame == 0)
        {
            Show(ui.BoxLimiter, _boxLimiter);
            Show(ui.pointer, _boxLimiter);
            var bar = ui.ProgresLevelFill.IsAlive() ? ui.ProgresLevelFill.Transform.Parent : null;
            if (bar != null) Show(bar.Object, !_boxLimiter);
        }
        Show(ui.PanelBlocks, _panelBlocks);
        Show(ui.buttonsSaveDel, _panelBlocks);
        Show(ui.PanelEditBlock, _panelEditBlock);
        if (ui.rotationPointer.IsAlive()) Show(ui.rotationPointer.Object, _panelEditBlock);
        Show(ui.PanelCompleteLevel, false);
    }

    /// <summary>Tells the player, by the pointer, why a block cannot stay where it is.</summary>
    internal void ShowRefusal(BlockFit fit, float seconds = 0f)
    {
        if (uIgame?.refusalNote is { } note && note.IsAlive()) note.Show(fit, seconds);
    }

    internal void HideRefusal()
    {
        if (uIgame?.refusalNote is { } note && note.IsAlive()) note.Hide();
    }

    public IEnumerator CheckNull()
    {
        yield return Wait.Seconds(0.1f);
        listBlocks.RemoveAll(b => !b.IsAlive());
    }

    public void CheckNullBlock() => StartRoutine(CheckNull());

    public void CheckBlockConnectWithCabina()
    {
        if (checkBlocksConnect) return;
        checkBlocksConnect = true;
        for (int i = 0; i < listBlocks.Count; i++)
        {
            if (listBlocks[i].IsAlive()) listBlocks[i].CheckConnect(jointsMade: i < _joinedAhead);
        }
    }

    public void CheckSettickBclok()
    {
        if (!cpScript.IsAlive()) return;
        var behaviour = BlockBehaviours.Find(cpScript.Object);
        if (behaviour != null) behaviour.GetSettingBlock();
        else Show(uIgame?.SetOther, true);
    }

    /// <summary>Whether an interface object is shown (present and active in its hierarchy).</summary>
    internal static bool Shown(SceneObject? obj) => obj.IsAlive() && obj.ActiveInHierarchy;

    internal static void Show(SceneObject? obj, bool shown)
    {
        if (obj.IsAlive()) obj.SetActive(shown);
    }
}
