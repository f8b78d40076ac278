/*
 * Keeps the building scene's shared state in public fields, with the current instance held in the
 * static scr that Awake claims. Timer, play state and mission result are also exposed through
 * small properties.
 */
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
    /// <summary>
    /// Read through GetTimeLevel, which returns this field directly.
    /// </summary>
    public float timeMission;
    public bool editingBlock;
    public bool checkBlocksConnect;
    public bool intersection;
    public bool missionComplete;
    public Vector3 lastPosMouse;
    public Vector3 posPointConnect;
    public Vector3 lastPointConnect;
    /// <summary>
    /// All four components are zero, which is not the identity rotation (0, 0, 0, 1), so this start
    /// value does not describe a turn.
    /// </summary>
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
    /// <summary>
    /// Write-only; reading goes through the missionComplete field.
    /// </summary>
    public bool SetMissionComplete { set => missionComplete = value; }
    public float GetTimeLevel => timeMission;

    protected override void Awake()
    {
        // Passed by reference so that Claim can work on the static field itself.
        SingleInstance.Claim(ref scr, this);
    }

    protected override void Start()
    {
    }

    protected override void Update()
    {
    }

    public void Play()
    {
    }

    public bool CheckResolution() => true;

    public void ActivePanels(bool _boxLimiter, bool _panelBlocks, bool _panelEditBlock)
    {
    }

    public IEnumerator CheckNull()
    {
        // Makes the method an iterator that finishes on its first step, with no frame waited.
        yield break;
    }

    /// <summary>
    /// Lets ordinary code start the check, since calling CheckNull alone only creates the iterator
    /// and runs none of its body.
    /// </summary>
    public void CheckNullBlock() => StartRoutine(CheckNull());

    public void CheckBlockConnectWithCabina()
    {
    }

    public void CheckSettickBclok()
    {
    }
}
