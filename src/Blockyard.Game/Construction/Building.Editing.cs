using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>Editing placed blocks: select, move, turn, reset, delete; clearing the vehicle.</summary>
public sealed partial class Building
{
    /// <summary>One move step of the editor, in world units.</summary>
    public const float MoveStep = 0.5f;

    /// <summary>One turn step of the editor, in degrees.</summary>
    public const float TurnStep = 45f;

    /// <summary>A press moved farther than this (pixels) before its release turned the camera: it opens no edit.</summary>
    public const float ClickSlop = 6f;

    /// <summary>Where the primary button went down on the scene, while it is held; null otherwise.</summary>
    private Vector2? _scenePress;

    /// <summary>The collider under the pointer when the button went down on the scene (the camera may move before the release).</summary>
    private Collider? _pressedCollider;

    /// <summary>The open edit moved the whole vehicle (the cabin was moved): every block's fit is judged.</summary>
    private bool _editMovedAll;

    /// <summary>The open edit turned or reset its block (a reset of the cabin moves it alone, away from the others).</summary>
    private bool _editTurned;

    /// <summary>What stands in the way of the open edit, when it does not fit.</summary>
    public BlockFit editFit;

    /// <summary>
    /// Opens an edit on the block clicked: pressed and let go on the scene without moving the pointer farther than
    /// <see cref="ClickSlop"/> (a drag that starts on a block turns the camera). Never in play.
    /// </summary>
    public void ChangeBlockForEditing()
    {
        if (GetPlayGame || Input.TouchCount > 1)
        {
            _scenePress = null;
            return;
        }
        if (Input.GetMouseButtonDown(0))
        {
            // A click on an interface button (play, pause, clear...) is not a tap on the block behind it.
            _scenePress = null;
            _pressedCollider = null;
            var camera = Camera.Main;
            if (camera != null && CheckResolution() && !EventSystem.IsPointerOverUI)
            {
                _scenePress = Input.PointerPosition;
                var ray = camera.ScreenPointToRay(Input.PointerPosition);
                if (Physics.Raycast(ray.Origin, ray.Direction, out var hit, PointerRayLength, ConnectionPoints.BlockMask)) _pressedCollider = hit.Collider;
            }
        }
        if (!Input.GetMouseButtonUp(0) || _scenePress is not { } pressed) return;
        _scenePress = null;
        var collider = _pressedCollider;
        _pressedCollider = null;
        if (Vector2.Distance(pressed, Input.PointerPosition) > ClickSlop || !CheckResolution() || !collider.IsAlive()) return;

        ActivePanels(true, false, true);
        var t = collider.Transform;
        var target = CameraTarget();
        if (target != null) target.Position = t.Position;

        var block = t.Object.Get<ConnectionPoints>();
        if (block == null) return;
        cpScript = block;
        createBlock = t;
        createNameBlock = t.Object.Name;
        lastRotBlock = t.EulerAngles;
        lastPosBlock = t.Position;
        // A new edit starts from a block that stands where it was confirmed: nothing of an earlier edit is left.
        intersectionBlock = false;
        editFit = BlockFit.Fits;
        _editMovedAll = false;
        _editTurned = false;
        HideRefusal();
        block.ChangeMaterial(ConnectionPoints.Green);

        var pointer = uIgame?.rotationPointer;
        if (pointer.IsAlive())
        {
            if (block.PointerRot.IsAlive()) pointer.Transform.Position = block.PointerRot.Position;
            pointer.PointerOffOn(true);
        }
        Show(uIgame?.ButtonReturnRotation, false);
        if (uIgame?.CameraPointEditBlock != null) uIgame.CameraPointEditBlock.Enabled = true;
        editingBlock = true;
        CheckSettickBclok();
    }

    public void MoveBlock(int _idButton)
    {
        if (createBlock == null || cpScript == null || Shown(uIgame?.PanelBlockSetting)) return;
        uIgame?.SndPlay(TypeSnd.ChangePoint);
        var offset = _idButton switch
        {
            0 => new Vector3(MoveStep, 0f, 0f),
            1 => new Vector3(-MoveStep, 0f, 0f),
            2 => new Vector3(0f, MoveStep, 0f),
            3 => new Vector3(0f, -MoveStep, 0f),
            4 => new Vector3(0f, 0f, MoveStep),
            5 => new Vector3(0f, 0f, -MoveStep),
            _ => Vector3.Zero,
        };
        Show(uIgame?.ButtonReturnRotation, true);

        if (cpScript.typeBlock == BlockType.Core)
        {
            // The cabin carries the whole vehicle.
            _editMovedAll = true;
            foreach (var b in listBlocks)
            {
                if (b.IsAlive()) b.Transform.Position += offset;
            }
        }
        else
        {
            createBlock.Position += offset;
        }
        FollowEditedBlock();
        CheckEditFit();
        RecordStep();
    }

    public void RotationBlock(int _idButton)
    {
        if (createBlock == null || cpScript == null || Shown(uIgame?.PanelBlockSetting)) return;
        uIgame?.SndPlay(TypeSnd.ChangePoint);
        var pointer = uIgame?.rotationPointer.IsAlive() == true ? uIgame.rotationPointer.Transform : null;
        var pivot = pointer?.Position ?? createBlock.Position;
        switch (_idButton)
        {
            case 0:
                createBlock.RotateAround(pivot, pointer?.Right ?? Vector3.UnitX, TurnStep);
                Show(uIgame?.ButtonReturnRotation, true);
                break;
            case 1:
                createBlock.RotateAround(pivot, pointer?.Up ?? Vector3.UnitY, TurnStep);
                Show(uIgame?.ButtonReturnRotation, true);
                break;
            case 2:
                createBlock.RotateAround(pivot, pointer?.Forward ?? Vector3.UnitZ, TurnStep);
                Show(uIgame?.ButtonReturnRotation, true);
                break;
            case 3:
                createBlock.EulerAngles = lastRotBlock;
                createBlock.Position = lastPosBlock;
                Show(uIgame?.ButtonReturnRotation, false);
                break;
            default:
                return;
        }
        _editTurned = true;
        CheckEditFit();
        RecordStep();
    }

    /// <summary>
    /// Judges the open edit at once over every block it moved (the whole vehicle once the cabin was moved): red
    /// where a block does not fit, the edited block green where it does. <see cref="intersectionBlock"/> is true
    /// when any of them does not fit, and the note by the pointer says why.
    /// </summary>
    public void CheckEditFit()
    {
        intersectionBlock = false;
        editFit = BlockFit.Fits;
        if (!cpScript.IsAlive()) return;
        if (_editMovedAll)
        {
            foreach (var b in listBlocks)
            {
                if (b.IsAlive()) JudgeEdited(b);
            }
        }
        else
        {
            JudgeEdited(cpScript);
        }
        if (intersectionBlock) ShowRefusal(editFit);
        else HideRefusal();
    }

    private void JudgeEdited(ConnectionPoints block)
    {
        var collider = block.Get<Collider>();
        ColliderEnabled(collider, false);
        // A vehicle moved as one keeps its blocks as they were to each other: only the world around is looked at.
        bool asOne = _editMovedAll && !_editTurned;
        var fit = block.FitCheck(withoutBlocks: asOne);
        ColliderEnabled(collider, true);
        if (fit != BlockFit.Fits)
        {
            if (!intersectionBlock) editFit = fit;
            intersectionBlock = true;
            block.ChangeMaterial(ConnectionPoints.Red);
        }
        else if (block == cpScript) block.ChangeMaterial(ConnectionPoints.Green);
        else block.DefaultMaterial();
    }

    public void EditBlock(int _idButton)
    {
        uIgame?.SndPlay(TypeSnd.ChangePoint);
        switch (_idButton)
        {
            case 2:
                if (createBlock == null) return;
                if (cpScript == null || cpScript.typeBlock != BlockType.Core)
                {
                    CloseEdit(cameraEnabled: true);
                    // Blocks the edit moved along (none but the cabin moves others) go back to plain colours.
                    if (_editMovedAll) ClearHighlights();
                    SceneObject.Destroy(createBlock.Object);
                    if (contractPointSpring == createBlock) contractPointSpring = null;
                    if (contractPointBrace == createBlock) contractPointBrace = null;
                    if (cpScript != null) listBlocks.Remove(cpScript);
                    ClearHand();
                    // What did not fit is gone with the block.
                    intersectionBlock = false;
                    HideRefusal();
                    StartRoutine(CheckNull());
                    RecordStep();
                }
                else
                {
                    // The cabin is never deleted: delete only closes its edit, as done does.
                    CheckEditFit();
                    if (intersectionBlock) break;
                    CloseEdit(cameraEnabled: true);
                    ClearHighlights();
                    ClearHand();
                }
                HideBindingIndicator();
                break;
            case 1:
                uIgame?.OffEditPanel();
                Show(uIgame?.PanelBlockSetting, true);
                if (uIgame?.TextSettingBlockName != null && createBlock != null)
                    uIgame.TextSettingBlockName.Value = BlockIcons.DisplayName(createBlock.Object.Name);
                CheckSettickBclok();
                break;
            case 0:
                if (!editingBlock) return;
                // Judged again now: Done never confirms a pose that was not checked.
                CheckEditFit();
                if (intersectionBlock) return;
                editingBlock = false;
                ClearHighlights();
                if (cpScript != null)
                {
                    cpScript = null;
                    createBlock = null;
                    createNameBlock = "";
                }
                CloseEdit(cameraEnabled: false);
                HideBindingIndicator();
                HideRefusal();
                // Settings changed during the edit are kept as a step of their own.
                RecordStep();
                break;
        }
    }

    public void DeleteAllBlocks()
    {
        if (GetPlayGame) return;
        // An edit or a block in hand goes with the blocks.
        if (editingBlock) AbandonEdit();
        else if (createBlock != null) Discard();
        uIgame?.SndPlay(TypeSnd.ChangePoint);
        // Blocks of a vehicle still being rebuilt would keep arriving after the clear.
        Get<SaveLoadData>()?.StopRebuild();
        if (listBlocks.Count == 0) return;
        var core = listBlocks[0];
        for (int i = 1; i < listBlocks.Count; i++)
        {
            if (listBlocks[i].IsAlive()) SceneObject.Destroy(listBlocks[i].Object);
        }
        listBlocks.Clear();
        contractPointSpring = null;
        contractPointBrace = null;
        if (!core.IsAlive()) return;
        listBlocks.Add(core);
        core.Transform.SetPositionAndRotation(CoreStart, Quaternion.Identity);
        RecordStep();
    }

    /// <summary>Hides the highlight of every block (the red and green of an edit).</summary>
    private void ClearHighlights()
    {
        foreach (var b in listBlocks)
        {
            if (b.IsAlive()) b.DefaultMaterial();
        }
    }

    /// <summary>Closes the open edit as it stands, without judging it (the vehicle is about to be replaced).</summary>
    private void AbandonEdit()
    {
        if (!editingBlock) return;
        CloseEdit(cameraEnabled: false);
        ClearHighlights();
        ClearHand();
        intersectionBlock = false;
        HideBindingIndicator();
        HideRefusal();
    }

    private void ClearHand()
    {
        createBlock = null;
        editingBlock = false;
        cpScript = null;
        createNameBlock = "";
    }

    private void CloseEdit(bool cameraEnabled)
    {
        ActivePanels(true, true, false);
        if (uIgame?.rotationPointer.IsAlive() == true) uIgame.rotationPointer.PointerOffOn(false);
        if (uIgame?.CameraPointEditBlock != null) uIgame.CameraPointEditBlock.Enabled = cameraEnabled;
        Show(uIgame?.PanelBlockSetting, false);
    }

    private void FollowEditedBlock()
    {
        if (createBlock == null) return;
        var pointer = uIgame?.rotationPointer;
        if (pointer.IsAlive() && cpScript?.PointerRot.IsAlive() == true) pointer.Transform.Position = cpScript.PointerRot.Position;
        var target = CameraTarget();
        if (target != null) target.Position = createBlock.Position;
    }

    private Transform? CameraTarget()
    {
        var orbit = Object.Get<CameraOrbit>();
        return orbit != null && orbit.pointTarget.IsAlive() ? orbit.pointTarget : null;
    }
}
