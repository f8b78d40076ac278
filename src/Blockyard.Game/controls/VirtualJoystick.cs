using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>The movement joystick (panning while building) or the swipe area that turns the camera.</summary>
public sealed class VirtualJoystick : Component
{
    public Image? ImageRadiusMovePoint;
    public Image? ImageMovePoint;
    public bool Rotation;
    public float RadiusMovePoint;
    public Vector3 InputDirection;
    public Vector2 DirectionRatation;
    public Vector2 PositionTouch;
    public int touchNumber;
    public bool blockRot;
}
