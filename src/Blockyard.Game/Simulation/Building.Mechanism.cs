using System.Collections;
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>Play start: record poses, join the blocks, release them to the physics engine.</summary>
public sealed partial class Building
{
    /// <summary>Seconds between the play press and the joining of the vehicle.</summary>
    public const float PlayStartDelay = 0.5f;

    /// <summary>How far block bounds are grown to find the blocks that touch each other when play starts.</summary>
    public const float TouchMargin = 0.05f;

    /// <summary>The point index of the play start being assembled; null outside the assembly.</summary>
    internal JointSearch? assemblySearch;

    /// <summary>The point index, kept from one play start to the next.</summary>
    private readonly JointSearch _search = new();

    /// <summary>The bounds of the blocks at play start, kept from one play start to the next.</summary>
    private readonly List<(float Key, Vector3 Min, Vector3 Max, Rigidbody Body)> _touchBoxes = new();

    /// <summary>Joints made at the last play start, and how many of them broke since.</summary>
    public int jointsMade;
    public int jointsBroken;

    /// <summary>Where the core block stood at the last play start.</summary>
    public Vector3? coreStartPos;

    /// <summary>Body pairs kept from colliding at the last play start (blocks that touched).</summary>
    private readonly List<(Rigidbody, Rigidbody)> _ignoredPairs = new();

    /// <summary>The body pairs kept from colliding at the last play start.</summary>
    public IReadOnlyList<(Rigidbody, Rigidbody)> IgnoredPairs => _ignoredPairs;

    /// <summary>The play start under way (the wait, the joining, the release), if any.</summary>
    private Routine? _playStart;

    internal void CountJointMade() => jointsMade++;

    internal void CountJointBroken() => jointsBroken++;

    public IEnumerator MechanismStart()
    {
        StopRoutine(_memoryHold);
        PlayStartMemory.Release();
        if (listBlocks.Count >= PlayStartMemory.MinBlocks)
        {
            PlayStartMemory.Hold();
            // A big vehicle steps on the solver's threads: they start at the press, a light frame.
            Physics.PrepareThreads();
        }
        ActivePanels(false, false, false);
        var cam = Get<CameraOrbit>();
        if (cam != null)
        {
            if (cam.pointTarget.IsAlive()) cam.pointTarget.LocalPosition = Vector3.Zero;
            cam.cameraMove = false;
        }
        var controls = ButtonControl.scr;
        if (controls.IsAlive() && controls.MoveJoystick.IsAlive()) controls.MoveJoystick.Object.SetActive(false);
        var ui = uIgame.IsAlive() ? uIgame : UIgame.scr;
        if (ui.IsAlive() && ui.ControlButtons.IsAlive()) ui.ControlButtons.SetActive(true);
        blocksPos.Clear();
        blocksRot.Clear();

        yield return Wait.Seconds(PlayStartDelay);

        // Stopped during the wait: the vehicle stays as it was built, nothing is joined or released.
        if (!GetPlayGame) yield break;

        blocksPos.Clear();
        blocksRot.Clear();
        foreach (var block in listBlocks)
        {
            if (!block.IsAlive()) continue;
            blocksPos.Add(block.Transform.Position);
            blocksRot.Add(block.Transform.EulerAngles);
        }
        AssembleVehicle();

        yield return Wait.EndOfFrame;

        if (!checkBlocksConnect) yield break;
        foreach (var block in listBlocks)
        {
            if (!block.IsAlive()) continue;
            var body = block.Get<Rigidbody>();
            if (body != null) body.IsKinematic = false;
        }
        _memoryHold = StartRoutine(ReleaseMemoryLater());
    }

    /// <summary>The routine that ends the play start's hold on collections.</summary>
    private Routine? _memoryHold;

    /// <summary>A scene left during a play start does not keep collections held off.</summary>
    protected override void OnDestroy() => PlayStartMemory.Release();

    private static IEnumerator ReleaseMemoryLater()
    {
        yield return Wait.Seconds(PlayStartMemory.HoldAfterRelease);
        PlayStartMemory.Release();
    }

    /// <summary>
    /// Joins the whole vehicle once: every block gets a kinematic body if it has none, the blocks make their
    /// joints in list order, and blocks that touch each other stop colliding with each other.
    /// </summary>
    internal void AssembleVehicle()
    {
        if (checkBlocksConnect) return;
        jointsMade = 0;
        jointsBroken = 0;
        var core = listBlocks.Count > 0 && listBlocks[0].IsAlive() ? listBlocks[0] : null;
        coreStartPos = core?.Transform.Position;
        foreach (var block in listBlocks)
            if (block.IsAlive() && block.Get<Rigidbody>() == null) block.CreateRigidbody();

        ConnectVehicle();
        IgnoreTouchingBlocks();
    }

    /// <summary>Every block of the vehicle makes its joints, in list order, through the point index when it is used.</summary>
    internal void ConnectVehicle()
    {
        assemblySearch = UseSpatialIndex ? _search.Index(listBlocks) : null;
        try
        {
            CheckBlockConnectWithCabina();
        }
        finally
        {
            _search.Release();
            assemblySearch = null;
        }
    }

    /// <summary>Joint search through a point index (true) or by comparing every pair of points (false).</summary>
    public static bool UseSpatialIndex = true;

    /// <summary>
    /// Blocks that touch when play starts (faces, edges or corners, found by their bounds grown by
    /// <see cref="TouchMargin"/>) do not collide with each other, so neighbours built flush against each other do
    /// not push apart; every other pair of blocks collides.
    /// </summary>
    internal void IgnoreTouchingBlocks()
    {
        Physics.IgnoreCollisions(_ignoredPairs, false);
        _ignoredPairs.Clear();

        var boxes = _touchBoxes;
        boxes.Clear();
        Vector3 low = new(float.MaxValue), high = new(float.MinValue);
        foreach (var block in listBlocks)
        {
            if (!block.IsAlive()) continue;
            var body = block.Get<Rigidbody>();
            if (body == null) continue;
            bool any = false;
            Vector3 min = default, max = default;
            block.Object.GetAllInChildren(_colliderScratch);
            foreach (var c in _colliderScratch)
            {
                if (!c.IsActiveAndEnabled || c.IsTrigger) continue;
                var bounds = c.Bounds;
                min = any ? Vector3.Min(min, bounds.Min) : bounds.Min;
                max = any ? Vector3.Max(max, bounds.Max) : bounds.Max;
                any = true;
            }
            if (!any) continue;
            var grow = new Vector3(TouchMargin);
            boxes.Add((0f, min - grow, max + grow, body));
            low = Vector3.Min(low, min);
            high = Vector3.Max(high, min);
        }
        // Sweep along the axis the vehicle is longest on: only boxes whose ranges on it overlap are compared (along
        // a narrow axis a long train of short rows would compare nearly every pair).
        var spread = high - low;
        int axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        for (int i = 0; i < boxes.Count; i++)
        {
            var box = boxes[i];
            boxes[i] = (box.Min[axis], box.Min, box.Max, box.Body);
        }
        boxes.Sort(s_byKey);
        for (int i = 0; i < boxes.Count; i++)
        {
            var a = boxes[i];
            float end = a.Max[axis];
            for (int j = i + 1; j < boxes.Count && boxes[j].Key <= end; j++)
            {
                var b = boxes[j];
                if (ReferenceEquals(a.Body, b.Body)) continue;
                if (a.Min.X > b.Max.X || b.Min.X > a.Max.X || a.Min.Y > b.Max.Y || b.Min.Y > a.Max.Y || a.Min.Z > b.Max.Z || b.Min.Z > a.Max.Z) continue;
                _ignoredPairs.Add((a.Body, b.Body));
            }
        }
        Physics.IgnoreCollisions(_ignoredPairs);
        boxes.Clear();
        _colliderScratch.Clear();
    }

    private readonly List<Collider> _colliderScratch = new();

    private static readonly Comparison<(float Key, Vector3 Min, Vector3 Max, Rigidbody Body)> s_byKey = (p, q) => p.Key.CompareTo(q.Key);
}
