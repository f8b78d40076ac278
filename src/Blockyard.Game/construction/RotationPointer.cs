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

    public bool SetMoveBlock
    {
        set
        {
        }
    }

    public void PointerOffOn(bool _active)
    {
    }
}
