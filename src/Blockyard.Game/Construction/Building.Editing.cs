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

    public void ChangeBlockForEditing()
    {
        if (checkBlocksConnect || Input.TouchCount > 1 || !Input.GetMouseButtonDown(0) || !CheckResolution()) return;
        // A click on an interface button (play, pause, clear...) is not a tap on the block behind it.
        if (EventSystem.IsPointerOverUI) return;
        var camera = Camera.Main;
        if (camera == null) return;
        var ray = camera.ScreenPointToRay(Input.PointerPosition);
        if (!Physics.Raycast(ray.Origin, ray.Direction, out var hit, PointerRayLength, ConnectionPoints.BlockMask)) return;

        ActivePanels(true, false, true);
        var t = hit.Transform;
        var target = CameraTarget();
        if (target != null) target.Position = t.Position;

        var block = t.Object.Get<ConnectionPoints>();
        if (block == null) return;
        cpScript = block;
        createBlock = t;
        createNameBlock = t.Object.Name;
        lastRotBlock = t.EulerAngles;
        lastPosBlock = t.Position;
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
            for (int i = 0; i < listBlocks.Count; i++)
            {
                var b = listBlocks[i];
                if (!b.IsAlive()) continue;
                b.Transform.Position += offset;
                StartRoutine(CheckCollisionBlock(b.Transform, i));
            }
        }
        else
        {
            createBlock.Position += offset;
            StartRoutine(CheckCollisionBlock(createBlock, 0));
        }
        FollowEditedBlock();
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
        }
        StartRoutine(CheckCollisionBlock(createBlock, 0));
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
                    SceneObject.Destroy(createBlock.Object);
                    if (contractPointSpring == createBlock) contractPointSpring = null;
                    if (contractPointBrace == createBlock) contractPointBrace = null;
                    ClearHand();
                    StartRoutine(CheckNull());
                }
                else if (!intersectionBlock)
                {
                    // The cabin is never deleted: delete only closes its edit.
                    CloseEdit(cameraEnabled: true);
                    cpScript.DefaultMaterial();
                    ClearHand();
                }
                HideBindingIndicator();
                break;
            case 1:
                uIgame?.OffEditPanel();
                Show(uIgame?.PanelBlockSetting, true);
                if (uIgame?.TextSettingBlockName != null && createBlock != null)
                    uIgame.TextSettingBlockName.Value = createBlock.Object.Name.Replace('_', ' ');
                CheckSettickBclok();
                break;
            case 0:
                if (intersectionBlock) return;
                editingBlock = false;
                if (cpScript != null)
                {
                    cpScript.DefaultMaterial();
                    cpScript = null;
                    createBlock = null;
                    createNameBlock = "";
                }
                CloseEdit(cameraEnabled: false);
                HideBindingIndicator();
                break;
        }
    }

    public void DeleteAllBlocks()
    {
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
        core.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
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
