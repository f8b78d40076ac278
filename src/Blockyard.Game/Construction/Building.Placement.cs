using System.Collections;
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>Placing new blocks: the block in hand follows the pointer and snaps to free connection points.</summary>
public sealed partial class Building
{
    /// <summary>Reach of the pointer's ray into the scene.</summary>
    public const float PointerRayLength = 50f;

    /// <summary>A connection point whose outward ray meets a block this close is taken.</summary>
    public const float FreePointReach = 0.15f;

    /// <summary>Distance from the camera at which a block in hand floats over empty space.</summary>
    public const float FloatDistance = 5f;

    /// <summary>
    /// The block in hand stands at a real connection point (the last snap). A block floating over empty space or
    /// over a block with no free point is never installed where it floats.
    /// </summary>
    private bool _atPoint;

    public void ChangeNameBlock(string _nameBlock)
    {
        if (createBlock == null && !string.IsNullOrEmpty(_nameBlock)) createNameBlock = _nameBlock;
    }

    public void CreateBlock()
    {
        if (createBlock != null || createNameBlock == "" || GetPlayGame) return;
        var template = Assets.TryLoad<Template>("Blocks/" + createNameBlock);
        if (template == null)
        {
            Log.Once("Building:missing:" + createNameBlock, LogLevel.Warning, $"No usable block template \"Blocks/{createNameBlock}\".");
            return;
        }
        var copy = template.Instantiate(Vector3.Zero, Quaternion.Identity);
        ColliderEnabled(copy.Get<Collider>(), false);
        copy.Name = createNameBlock;
        createBlock = copy.Transform;
        cpScript = copy.Get<ConnectionPoints>();
        _atPoint = false;
        intersection = false;
        instanceId = 0;
        posPointConnect = Vector3.Zero;
        trPoint.Clear();
        // Until the pointer leaves the strip the block waits where the pointer's ray would put it.
        var camera = Camera.Main;
        if (camera != null) copy.Transform.Position = camera.ScreenPointToRay(Input.PointerPosition).GetPoint(FloatDistance);
        CheckSettickBclok();
    }

    public void SearchPointForBlock()
    {
        if (!CheckResolution())
        {
            if (editingBlock || createBlock == null) return;
            if (intersection) HideRefusal();
            SceneObject.Destroy(createBlock.Object);
            createBlock = null;
            cpScript = null;
            createNameBlock = "";
            return;
        }
        if (editingBlock) return;

        var camera = Camera.Main;
        if (camera == null || !createBlock.IsAlive()) return;
        var pointer = Input.PointerPosition;
        var pointer3 = new Vector3(pointer, 0f);
        var ray = camera.ScreenPointToRay(pointer);
        bool released = Input.GetMouseButtonUp(0);

        if (Physics.Raycast(ray.Origin, ray.Direction, out var hit, PointerRayLength, ConnectionPoints.BlockMask))
        {
            var t = hit.Transform;
            var block = BlockOf(t);
            if (block != null)
            {
                int id = hit.Collider.Object.Id;
                if (id == instanceId)
                {
                    if (Differs(pointer3, lastPosMouse))
                    {
                        lastPosMouse = pointer3;
                        if (trPoint.Count == 0) Float(ray);
                        else SnapNearest(hit.Point);
                    }
                }
                else
                {
                    trPoint.Clear();
                    instanceId = id;
                    if (block.pointsConnect.IsAlive()) CollectFreePoints(block.pointsConnect);
                    // A block that offers no free point leaves nothing to snap to: the block in hand floats along
                    // the ray, and a release there throws it away like one over empty space.
                    if (trPoint.Count == 0) Float(ray);
                }
            }

            if (!released) return;
            if (intersection || !_atPoint)
            {
                // A red block thrown away says why for a moment longer.
                if (intersection) ShowRefusal(_handFit, RefusalLinger);
                HideBindingIndicator();
                Discard();
                return;
            }
            Install();
            return;
        }

        instanceId = 0;
        posPointConnect = Vector3.Zero;
        Float(ray);
        if (released)
        {
            Discard();
            HideBindingIndicator();
        }
    }

    /// <summary>The block a hit collider's object belongs to: its own, or that of its parent's parent.</summary>
    private static ConnectionPoints? BlockOf(Transform t)
    {
        var own = t.Object.Get<ConnectionPoints>();
        if (own != null) return own;
        var grand = t.Parent?.Parent;
        return grand?.Object.Get<ConnectionPoints>();
    }

    /// <summary>Appends every connection point whose outward ray meets no block within reach.</summary>
    private void CollectFreePoints(Transform points)
    {
        foreach (var p in points.Children)
        {
            var outward = p.TransformDirection(-Vector3.UnitX);
            if (!Physics.Raycast(p.Position, outward, out _, FreePointReach, ConnectionPoints.BlockMask)) trPoint.Add(p);
        }
    }

    /// <summary>Moves the block in hand to the free point nearest the hit point (the first of equals) and tests it.</summary>
    internal void SnapNearest(Vector3 hitPoint)
    {
        float best = 99f;
        foreach (var p in trPoint)
        {
            if (!p.IsAlive()) continue;
            float d = Vector3.Distance(hitPoint, p.Position);
            if (d < best)
            {
                best = d;
                posPointConnect = p.Position;
                rotPointConnect = p.Rotation;
            }
        }
        var hand = createBlock!;
        if (_atPoint && !Differs(hand.Position, posPointConnect)) return;
        hand.SetPositionAndRotation(posPointConnect, rotPointConnect);
        _atPoint = true;
        if (uIgame?.audioAction == null || !uIgame.audioAction.IsPlaying) uIgame?.SndPlay(TypeSnd.ChangePoint);
        if (cpScript == null) return;
        _handFit = cpScript.FitCheck();
        intersection = _handFit != BlockFit.Fits;
        if (intersection)
        {
            cpScript.ChangeMaterial(ConnectionPoints.Red);
            ShowRefusal(_handFit);
        }
        else
        {
            cpScript.DefaultMaterial();
            HideRefusal();
        }
    }

    /// <summary>Why the block in hand does not fit at its snap point.</summary>
    private BlockFit _handFit;

    /// <summary>Seconds the reason stays by the pointer after a red block was let go.</summary>
    public const float RefusalLinger = 2f;

    /// <summary>The block in hand floats along the pointer's ray, keeping its rotation.</summary>
    private void Float(Ray ray)
    {
        createBlock!.Position = ray.GetPoint(FloatDistance);
        if (intersection) HideRefusal();
        _atPoint = false;
        intersection = false;
        cpScript?.DefaultMaterial();
    }

    private void Install()
    {
        var hand = createBlock!;
        PairEnds(hand);
        uIgame?.SndPlay(TypeSnd.InstallBlock);
        if (cpScript != null) listBlocks.Add(cpScript);
        ColliderEnabled(hand.Object.Get<Collider>(), true);
        createBlock = null;
        createNameBlock = "";
        cpScript?.DefaultMaterial();
        cpScript = null;
        _atPoint = false;
        instanceId = 0;
        HideBindingIndicator();
        RecordStep();
    }

    /// <summary>Spring and brace ends pair with the end placed before them; the end after a pair starts a new one.</summary>
    private void PairEnds(Transform hand)
    {
        if (hand.Object.Get<Spring>() is { } spring) LinkEnd.Pair(spring, ref contractPointSpring);
        else if (hand.Object.Get<Brace>() is { } brace) LinkEnd.Pair(brace, ref contractPointBrace);
    }

    private void Discard()
    {
        if (createBlock.IsAlive()) SceneObject.Destroy(createBlock.Object);
        createBlock = null;
        cpScript = null;
        createNameBlock = "";
        _atPoint = false;
        intersection = false;
        instanceId = 0;
    }

    private void HideBindingIndicator() => Show(uIgame?.blockSetting.ButtonControllCreateBlock, false);

    /// <summary>Vectors closer than this (squared length of the difference) count as equal.</summary>
    private const float SameSquared = 1e-10f;

    internal static bool Differs(Vector3 a, Vector3 b) => (a - b).LengthSquared() >= SameSquared;

    public void ColliderEnabled(Collider? _col, bool _enabled)
    {
        if (_col.IsAlive()) _col.Enabled = _enabled;
    }

    public IEnumerator CheckCollisionBlock(Transform _checkBlock, int _num)
    {
        yield return Wait.Seconds(0.1f);
        if (!_checkBlock.IsAlive()) yield break;
        var block = _checkBlock.Object.Get<ConnectionPoints>();
        if (block == null) yield break;
        var collider = _checkBlock.Object.Get<Collider>();
        ColliderEnabled(collider, false);
        intersectionBlock = block.CollisionCheck();
        if (intersectionBlock) block.ChangeMaterial(ConnectionPoints.Red);
        else if (_num != 0) block.DefaultMaterial();
        else block.ChangeMaterial(ConnectionPoints.Green);
        ColliderEnabled(collider, true);
    }
}
