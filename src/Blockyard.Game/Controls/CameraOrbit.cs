using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// The orbiting camera: turns by swipe, zooms by pinch or wheel, pans the target while building, follows in play.
/// The rig: this object (follows the target, never turns) → yaw pivot (child 0) → pitch pivot (its child 0) → the
/// main camera, which sits <see cref="currentDistance"/> behind the pitch pivot. The target's parent is its anchor.
/// </summary>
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

    /// <summary>Farthest a panned target may go from its anchor.</summary>
    public const float PanLimit = 20f;

    public bool SetCameraMove { set => cameraMove = value; }

    protected override void Start()
    {
        var controls = ButtonControl.scr;
        if (controls.IsAlive())
        {
            RotationJoystick = controls.RotationJoystick;
            MoveJoystick = controls.MoveJoystick;
        }
        myTransform = Transform;
        myTransform.Rotation = Quaternion.Identity;
        if (Transform.ChildCount > 0)
        {
            camPivot[0] = Transform.GetChild(0);
            if (camPivot[0].ChildCount > 0) camPivot[1] = camPivot[0].GetChild(0);
        }
        var main = Camera.Main;
        cam = main.IsAlive() ? main.Transform : camPivot[1]?.ChildCount > 0 ? camPivot[1].GetChild(0) : null;
        currentDistance = 15f;
        camAngleX = -45f;
        camAngleZ = 35f;
        cameraMove = true;
        if (camPivot[0].IsAlive()) camPivot[0].LocalEulerAngles = new Vector3(0f, -45f, 0f);
        if (camPivot[1].IsAlive()) camPivot[1].LocalEulerAngles = new Vector3(35f, 0f, 0f);
        if (pointTarget.IsAlive()) lastPointTargetPos = pointTarget.Position;
    }

    protected override void Update()
    {
        deltaTime = Time.Delta;
        if (!pointTarget.IsAlive()) return;
        var swipe = RotationJoystick.IsAlive() ? RotationJoystick.InputDirection : Vector3.Zero;
        mouseX = swipe.X * mouseSensitivity * deltaTime;
        mouseY = swipe.Z * mouseSensitivity * deltaTime;
        Zoom();
        if (stopRotation) return;
        TurnPanFollow(swipe);
    }

    private void Zoom()
    {
        var touches = Input.Touches;
        if (Input.TouchCount == 2 && touches.Count == 2)
        {
            var first = touches[0];
            var second = touches[1];
            firstTouchPrevPos = first.Position - first.DeltaPosition;
            secondTouchPrevPos = second.Position - second.DeltaPosition;
            touchesPrevPosDifference = (firstTouchPrevPos - secondTouchPrevPos).Length();
            touchesCurPosDifference = (first.Position - second.Position).Length();
            float m = (first.DeltaPosition - second.DeltaPosition).Length();
            if (touchesCurPosDifference < touchesPrevPosDifference) currentDistance += m * 0.01f;
            else if (touchesPrevPosDifference < touchesCurPosDifference) currentDistance -= m * 0.01f;
        }
        else if (!EventSystem.IsPointerOverUI)
        {
            // Over an interface element the wheel scrolls that element (the palette), not the camera.
            currentDistance += Input.GetAxis("Mouse ScrollWheel") * -5f;
        }
        currentDistance = Mathf.Clamp(currentDistance, minDistance, maxDistance);
    }

    private void TurnPanFollow(Vector3 swipe)
    {
        var target = pointTarget!;
        if (swipe.Length() > 0f)
        {
            camAngleX += mouseX;
            camAngleZ -= mouseY;
            if (camPivot[0].IsAlive()) camPivot[0].LocalEulerAngles = new Vector3(0f, camAngleX, 0f);
            target.EulerAngles = new Vector3(0f, camAngleX, 0f);
        }
        else if (AutoLook)
        {
            camAngleX = LerpAngle(camAngleX, target.EulerAngles.Y, deltaTime * speedRotationCam);
            if (camPivot[0].IsAlive()) camPivot[0].LocalEulerAngles = new Vector3(0f, camAngleX, 0f);
        }

        if (cameraMove) Pan(target);

        camAngleZ = Mathf.Clamp(camAngleZ, LimitRotDownZ, LimitRotTopZ);
        if (camPivot[1].IsAlive()) camPivot[1].LocalEulerAngles = new Vector3(camAngleZ, 0f, 0f);

        if (cam.IsAlive()) cam.LocalPosition = Vector3.Lerp(cam.LocalPosition, new Vector3(0f, 0f, -currentDistance), Mathf.Clamp01(deltaTime * 5f));
        myTransform ??= Transform;
        myTransform.Position = Vector3.Lerp(myTransform.Position, target.Position, Mathf.Clamp01(deltaTime * speedMoveCam));
    }

    private void Pan(Transform target)
    {
        var stick = MoveJoystick.IsAlive() ? MoveJoystick.InputDirection : Vector3.Zero;
        moveDirection = (target.Forward * (stick.Z * 5f) + target.Right * (stick.X * 5f)) / 30f;
        var anchor = target.Parent != null ? target.Parent.Position : Vector3.Zero;
        var candidate = target.Position + moveDirection;
        candidate.Y = anchor.Y;
        if (Vector3.Distance(anchor, candidate) < PanLimit)
        {
            target.Position = candidate;
            lastPointTargetPos = candidate;
        }
        else
        {
            target.Position = lastPointTargetPos;
        }
    }

    /// <summary>Interpolates an angle in degrees along the shorter arc; a factor of 1 or more reaches the goal.</summary>
    public static float LerpAngle(float from, float to, float t) => from + Mathf.DeltaAngle(from, to) * Mathf.Clamp01(t);
}
