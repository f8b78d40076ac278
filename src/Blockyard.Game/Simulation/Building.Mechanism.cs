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
        if (JoinDuringWait) _joinAhead = StartRoutine(JoinAhead());

        yield return Wait.Seconds(PlayStartDelay);

        // Stopped during the wait: the vehicle stays as it was built, nothing is joined or released.
        if (!GetPlayGame)
        {
            StopJoiningAhead();
            yield break;
        }

        blocksPos.Clear();
        blocksRot.Clear();
        foreach (var block in listBlocks)
        {
            if (!block.IsAlive()) continue;
            blocksPos.Add(block.Transform.Position);
            blocksRot.Add(block.Transform.EulerAngles);
        }
        AssembleVehicle();
        // The joining's time and the release's, which makes the welded groups in its first step, are not made up
        // in steps afterwards: a big vehicle would otherwise run four or five steps in each of the frames after,
        // at the cost of a step each. The vehicle starts moving that much later by the clock on the wall.
        Time.LetBacklogGo();

        yield return Wait.EndOfFrame;

        if (!checkBlocksConnect) yield break;
        foreach (var block in listBlocks)
        {
            if (!block.IsAlive()) continue;
            var body = block.Get<Rigidbody>();
            if (body != null) body.IsKinematic = false;
        }
        _memoryHold = StartRoutine(ReleaseMemoryLater());

        yield return null;
        Time.LetBacklogGo();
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
        // What the wait made stands only for the vehicle as it still stands.
        StopRoutine(_joinAhead);
        _joinAhead = null;
        if (!StandsAsJoinedAhead())
        {
            GiveUpJoinedAhead();
            jointsMade = 0;
            jointsBroken = 0;
        }
        var core = listBlocks.Count > 0 && listBlocks[0].IsAlive() ? listBlocks[0] : null;
        coreStartPos = core?.Transform.Position;
        foreach (var block in listBlocks)
            if (block.IsAlive() && block.Get<Rigidbody>() == null) block.CreateRigidbody();

        bool touchedAhead = _touchedAhead && _joinedAhead == listBlocks.Count;
        ConnectVehicle();
        _joinedAhead = 0;
        _aheadPoses.Clear();
        _touchedAhead = false;
        // The pairs found during the wait stand while no collider changed since (the blocks stand where they stood).
        if (!touchedAhead || Physics.ColliderChanges != _touchedAheadAt) IgnoreTouchingBlocks();
    }

    /// <summary>Every block of the vehicle makes its joints, in list order, through the point index when it is used.</summary>
    internal void ConnectVehicle()
    {
        assemblySearch = !UseSpatialIndex ? null : _indexedAhead && _search.Covers(listBlocks) ? _search : _search.Index(listBlocks);
        _indexedAhead = false;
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

    /// <summary>Whether the wait makes the vehicle's joints ahead of the joining (false: all of them at the joining).</summary>
    public static bool JoinDuringWait = true;

    /// <summary>
    /// The most milliseconds of a frame the wait spends making joints ahead (half making them, half building them
    /// into the physics); the frames of the wait are light.
    /// </summary>
    internal static double JoinAheadMilliseconds = 30;

    /// <summary>The routine making joints during the wait, while it runs.</summary>
    private Routine? _joinAhead;

    /// <summary>Blocks, from the start of the list, whose joints the wait has made.</summary>
    private int _joinedAhead;

    /// <summary>The point index was made during the wait (over the vehicle as it stood then).</summary>
    private bool _indexedAhead;

    /// <summary>The vehicle as it stood when the wait began making its joints: each block, its body and its pose.</summary>
    private readonly List<(ConnectionPoints Block, Rigidbody? Body, Vector3 Position, Quaternion Rotation)> _aheadPoses = new();

    /// <summary>
    /// Makes the vehicle's joints during the half second before the joining, a slice a frame, in list order, so
    /// that the joining frame only has to start the blocks. The blocks are all held still (kinematic) until the
    /// release, so a joint made now holds nothing yet: welds wait for the groups, the solver leaves other joints
    /// between two held bodies alone. The joining makes whatever is left, in the same order; a vehicle
    /// changed meanwhile has these joints taken away and is joined whole then.
    /// </summary>
    private IEnumerator JoinAhead()
    {
        double joinAt = Time.ElapsedDouble + PlayStartDelay;
        // Blocks placed in the frame of the press have their own start (their bodies) first, and the frame after the
        // press, which releases the level's objects, is left alone.
        yield return null;
        yield return null;
        // Destroyed blocks still listed are cleared out a moment after the press (CheckNull): joined after that.
        while (GetPlayGame && listBlocks.Exists(s_gone)) yield return null;
        jointsMade = 0;
        jointsBroken = 0;
        foreach (var block in listBlocks)
            if (block.IsAlive() && block.Get<Rigidbody>() == null) block.CreateRigidbody();
        _aheadPoses.Clear();
        foreach (var block in listBlocks)
        {
            bool alive = block.IsAlive();
            _aheadPoses.Add((block, alive ? block.Get<Rigidbody>() : null, alive ? block.Transform.Position : default, alive ? block.Transform.Rotation : default));
        }
        if (UseSpatialIndex)
        {
            _search.Index(listBlocks);
            _indexedAhead = true;
            yield return null;
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double spent = 0, slice = SliceMilliseconds(joinAt, listBlocks.Count, 0, 0);
        int done = 0;
        while (_joinedAhead < _aheadPoses.Count && GetPlayGame)
        {
            // The list changed meanwhile: nothing more is made, what was goes at the joining, which joins it whole.
            var block = _aheadPoses[_joinedAhead].Block;
            if (listBlocks.Count != _aheadPoses.Count || !ReferenceEquals(listBlocks[_joinedAhead], block)) yield break;
            if (block.IsAlive())
            {
                // A spring or brace end joins at the joining; so does every block after it, to keep the order.
                if (!block.JoinsAhead) yield break;
                assemblySearch = _indexedAhead ? _search : null;
                try { block.MakeJoints(); }
                finally { assemblySearch = null; }
            }
            _joinedAhead++;
            done++;
            if (clock.Elapsed.TotalMilliseconds >= slice / 2)
            {
                // The joints are built into the physics in this frame too, not all at the next step.
                Physics.SyncTransforms();
                spent += clock.Elapsed.TotalMilliseconds;
                yield return null;
                slice = SliceMilliseconds(joinAt, _aheadPoses.Count - _joinedAhead, done, spent);
                clock.Restart();
            }
        }
        if (!GetPlayGame) yield break;
        // The blocks that touch, found once every joint is in (as the joining would, after them).
        Physics.SyncTransforms();
        yield return null;
        Physics.IgnoreCollisions(_ignoredPairs, false);
        FindTouchingPairs();
        yield return null;
        Physics.IgnoreCollisions(_ignoredPairs);
        _touchedAhead = true;
        _touchedAheadAt = Physics.ColliderChanges;
        // What each block brings to the welded group it joins at the release (its inertia), worked out while it
        // stands still, so that the release has less to do.
        foreach (var block in listBlocks)
        {
            if (block.IsAlive() && block.Get<Rigidbody>() is { } body) Physics.PrepareToGroup(body);
        }
    }

    /// <summary>The wait has found the touching blocks and kept them from colliding; the collider count then.</summary>
    private bool _touchedAhead;
    private long _touchedAheadAt;

    /// <summary>
    /// The milliseconds of this frame's slice: what is left spread evenly over the frames left before the joining
    /// (at the pace of the last frame, two kept for the touching pairs and one to spare), at least a few and at most <see
    /// cref="JoinAheadMilliseconds"/>. A quick machine takes little from each of its many frames, a busy one more from
    /// its few.
    /// </summary>
    private static double SliceMilliseconds(double joinAt, int blocksLeft, int done, double spent)
    {
        const double MinSlice = 4, GuessPerBlock = 0.05;
        double perBlock = done > 0 ? spent / done : GuessPerBlock;
        double framesLeft = Math.Max(1.0, (joinAt - Time.ElapsedDouble) / Math.Max(Time.Delta, 1e-3) - 3.0);
        return Math.Min(JoinAheadMilliseconds, Math.Max(MinSlice, blocksLeft * perBlock / framesLeft));
    }

    private static readonly Predicate<ConnectionPoints> s_gone = b => !b.IsAlive();

    /// <summary>Every block is the one, with the body and the pose, that the wait made joints for.</summary>
    private bool StandsAsJoinedAhead()
    {
        if (_aheadPoses.Count != listBlocks.Count) return false;
        for (int i = 0; i < listBlocks.Count; i++)
        {
            var (block, body, position, rotation) = _aheadPoses[i];
            var now = listBlocks[i];
            if (!ReferenceEquals(block, now)) return false;
            // Gone since (the joints made to it would be left waiting on its neighbours), or gone then.
            if (!now.IsAlive())
            {
                if (body != null) return false;
                continue;
            }
            if (!ReferenceEquals(body, now.Get<Rigidbody>()) || now.Transform.Position != position || now.Transform.Rotation != rotation) return false;
        }
        return true;
    }

    /// <summary>Takes away what the wait made (a play start given up or begun again, a vehicle changed meanwhile).</summary>
    private void GiveUpJoinedAhead()
    {
        for (int i = 0; i < _joinedAhead && i < _aheadPoses.Count; i++)
        {
            var block = _aheadPoses[i].Block;
            if (block.IsAlive()) block.DestroyPlayJoints();
        }
        _joinedAhead = 0;
        _aheadPoses.Clear();
        _touchedAhead = false;
        if (_indexedAhead) _search.Release();
        _indexedAhead = false;
    }

    /// <summary>Stops making joints ahead and takes away those it made.</summary>
    private void StopJoiningAhead()
    {
        StopRoutine(_joinAhead);
        _joinAhead = null;
        GiveUpJoinedAhead();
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
        FindTouchingPairs();
        Physics.IgnoreCollisions(_ignoredPairs);
    }

    /// <summary>The pairs of blocks that touch, into <see cref="_ignoredPairs"/>.</summary>
    private void FindTouchingPairs()
    {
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
        boxes.Clear();
        _colliderScratch.Clear();
    }

    private readonly List<Collider> _colliderScratch = new();

    private static readonly Comparison<(float Key, Vector3 Min, Vector3 Max, Rigidbody Body)> s_byKey = (p, q) => p.Key.CompareTo(q.Key);
}
