using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>The editor's move/rotate pointer: axis markers and one button per axis and step.</summary>
public sealed class RotationPointer : Component
{
    public Transform[] pointXYZ = Array.Empty<Transform>();
    public Transform[] buttonRotXYZ = Array.Empty<Transform>();
    public Transform[] buttonMoveXYZ = Array.Empty<Transform>();
    public bool MoveBlock;

    public bool GetMoveBlock => MoveBlock;

    /// <summary>Move mode shows the move buttons, rotate mode the rotate buttons.</summary>
    public bool SetMoveBlock
    {
        set
        {
            MoveBlock = value;
            for (int i = 0; i < buttonMoveXYZ.Length; i++)
            {
                Set(buttonMoveXYZ[i], MoveBlock);
                if (i < buttonRotXYZ.Length) Set(buttonRotXYZ[i], !MoveBlock);
            }
        }
    }

    /// <summary>Shows or hides the axis markers and the buttons of the current mode.</summary>
    public void PointerOffOn(bool _active)
    {
        for (int i = 0; i < buttonRotXYZ.Length; i++)
        {
            if (i < pointXYZ.Length) Set(pointXYZ[i], _active);
            if (i < buttonMoveXYZ.Length) Set(buttonMoveXYZ[i], MoveBlock);
            Set(buttonRotXYZ[i], !MoveBlock);
            if (!_active)
            {
                Set(buttonRotXYZ[i], false);
                if (i < buttonMoveXYZ.Length) Set(buttonMoveXYZ[i], false);
            }
        }
    }

    private static void Set(Transform? t, bool shown)
    {
        if (t.IsAlive()) t.Object.SetActive(shown);
    }
}
