/*
 * Keeps the camera's zoom limits, angles, speeds, touch positions and targets in public fields
 * that other code reads and sets directly.
 */
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>The orbiting camera: turns by swipe, zooms by wheel, pans the target while building, follows in play.</summary>
public sealed class CameraOrbit : Component
{
    public float minDistance = 2f;
    public float maxDistance = 10f;
    public float mouseSensitivity = 150f;
    public float LimitRotTopZ = 30f;
    public float LimitRotDownZ = -30f;
    public float speedRotationCam = 5f;
    public float speedMoveCam = 5f;
    public bool AutoLook;
    public float currentDistance = 15f;
    public float mouseX;
    public float mouseY;
    public float touchesPrevPosDifference;
    public float touchesCurPosDifference;
    public float deltaTime;
    public bool stopRotation;
    public bool cameraMove;
    public Vector2 firstTouchPrevPos;
    public Vector2 secondTouchPrevPos;
    /// <summary>
    /// Starts as two null slots although the element type is not nullable, so both must be filled
    /// before a pivot is used.
    /// </summary>
    public Transform[] camPivot = new Transform[2];
    public Vector3 moveDirection;
    public Vector3 lastPointTargetPos;
    public float camAngleX = -45f;
    public float camAngleZ = 35f;
    public Transform? cam;
    public Transform? myTransform;
    public VirtualJoystick? RotationJoystick;
    public VirtualJoystick? MoveJoystick;
    public Transform? pointTarget;

    /// <summary>
    /// Write-only: it forwards to cameraMove, so code that needs the current state reads that
    /// field.
    /// </summary>
    public bool SetCameraMove { set => cameraMove = value; }
}
