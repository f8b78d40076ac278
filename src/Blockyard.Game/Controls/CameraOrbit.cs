using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// The orbiting camera: turns by swipe or right-drag, zooms by pinch or wheel, pans the target while building
/// (keys, middle-drag, Shift+right-drag), frames the vehicle or the edited block on F, follows in play, and never
/// goes under the ground.
/// The rig: this object (follows the target, never turns) → yaw pivot (child 0) → pitch pivot (its child 0) → the
/// main camera, which sits <see cref="currentDistance"/> behind the pitch pivot. The target's parent is its anchor.
/// </summary>
public sealed class CameraOrbit : Component
{
    public float minDistance = 2f;
    public float maxDistance = 60f;
    public float mouseSensitivity = 150f;
    public float LimitRotTopZ = 88f;
    public float LimitRotDownZ = 2f;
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

    public const float StartDistance = 10f;
    public const float StartPitch = 30f;

    /// <summary>Degrees the camera turns per pixel of a right-drag.</summary>
    public const float DragDegreesPerPixel = 0.3f;

    /// <summary>The distance is multiplied by this for each wheel notch towards the player (divided away from).</summary>
    public const float ZoomPerNotch = 1.15f;

    /// <summary>Key panning speed in units per second, whatever the frame rate.</summary>
    public const float KeyPanSpeed = 10f;

    /// <summary>The camera stays at least this high above the ground.</summary>
    public const float GroundClearance = 0.3f;

    /// <summary>Height of the ground the camera keeps above.</summary>
    public float groundHeight = MapScene.GroundTop;

    /// <summary>A right-drag is under way (it started with the right button going down).</summary>
    private bool _rightDrag;
    /// <summary>A middle-drag is under way.</summary>
    private bool _middleDrag;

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
        // The opening view: the cabin from 10 units away, 30 degrees above, at a corner of the build area.
        currentDistance = StartDistance;
        camAngleX = -45f;
        camAngleZ = StartPitch;
        cameraMove = true;
        if (camPivot[0].IsAlive()) camPivot[0].LocalEulerAngles = new Vector3(0f, -45f, 0f);
        if (camPivot[1].IsAlive()) camPivot[1].LocalEulerAngles = new Vector3(StartPitch, 0f, 0f);
        if (pointTarget.IsAlive()) lastPointTargetPos = pointTarget.Position;
    }

    protected override void Update()
    {
        deltaTime = Time.Delta;
        if (!pointTarget.IsAlive()) return;
        var swipe = RotationJoystick.IsAlive() ? RotationJoystick.InputDirection : Vector3.Zero;
        mouseX = swipe.X * mouseSensitivity * deltaTime;
        mouseY = swipe.Z * mouseSensitivity * deltaTime;
        var drag = MouseDrag(out var pan);
        mouseX += drag.X;
        mouseY += drag.Y;
        if (!EventSystem.Current.KeyboardTaken && Input.GetKeyDown(Key.F)) Frame();
        Zoom();
        if (stopRotation) return;
        TurnPanFollow(swipe.Length() > 0f || drag != Vector2.Zero, pan);
    }

    /// <summary>
    /// The desktop mouse: a right-drag turns the camera (the yaw and pitch change it gives, in degrees); a
    /// middle-drag or a Shift+right-drag moves the target over the ground (<paramref name="pan"/>, in pixels).
    /// </summary>
    private Vector2 MouseDrag(out Vector2 pan)
    {
        pan = Vector2.Zero;
        // A question over the screen keeps the camera where it is.
        bool free = !EventSystem.Current.ModalShown;
        if (Input.GetMouseButtonDown(1) && free) _rightDrag = true;
        if (!Input.GetMouseButton(1) && !Input.GetMouseButtonDown(1)) _rightDrag = false;
        if (Input.GetMouseButtonDown(2) && free) _middleDrag = true;
        if (!Input.GetMouseButton(2) && !Input.GetMouseButtonDown(2)) _middleDrag = false;
        var delta = Input.PointerDelta;
        // The pointer's travel before the press in the frame the button went down is no part of the drag.
        if (delta == Vector2.Zero || Input.GetMouseButtonDown(1) || Input.GetMouseButtonDown(2)) return Vector2.Zero;
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        if (_middleDrag || (_rightDrag && shift))
        {
            pan = delta;
            return Vector2.Zero;
        }
        if (!_rightDrag) return Vector2.Zero;
        return new Vector2(delta.X * DragDegreesPerPixel, delta.Y * DragDegreesPerPixel);
    }

    /// <summary>
    /// Brings the whole vehicle into view (or, while a block is edited, that block), in the part of the window the
    /// block palette leaves free: the target goes to where the camera must look for the vehicle's middle to sit in
    /// the middle of that part, and the distance to one that shows all of it there.
    /// </summary>
    public void Frame()
    {
        var target = pointTarget;
        var building = Building.scr;
        if (!target.IsAlive() || !building.IsAlive()) return;
        Bounds? box = null;
        bool editing = building.editingBlock && building.cpScript.IsAlive();
        if (editing)
        {
            box = BlockBounds(building.cpScript!);
        }
        else
        {
            foreach (var block in building.listBlocks)
            {
                if (!block.IsAlive()) continue;
                var b = BlockBounds(block);
                box = box is { } sum ? Bounds.FromMinMax(Vector3.Min(sum.Min, b.Min), Vector3.Max(sum.Max, b.Max)) : b;
            }
        }
        if (box is not { } bounds) return;
        // An edited block is framed with the move and turn buttons around it.
        float radius = Math.Max(editing ? EditReach : 0.5f, bounds.Extents.Length());
        var camera = Camera.Main;
        float fov = camera.IsAlive() ? camera.FieldOfView : 60f;
        float aspect = camera.IsAlive() ? camera.Aspect : 16f / 9f;
        float tan = MathF.Tan(fov * 0.5f * Mathf.Deg2Rad);
        // The shares of the window's height the palette covers from the bottom and the panels at the top centre
        // from the top; what is left between is the view.
        var (below, above) = Covered(building);
        float left = CoveredLeft(building);
        float tanHigh = tan * (1f - below - above), tanWide = tan * aspect * (1f - left);
        float tanFit = Math.Min(tanHigh, tanWide);
        float sinFit = tanFit / MathF.Sqrt(1f + tanFit * tanFit);
        currentDistance = Mathf.Clamp(radius / sinFit * 1.1f, minDistance, maxDistance);
        if (cameraMove)
        {
            // Looking that far below the middle (along the camera's up) puts the middle in the free part's middle.
            var pitch = camPivot[1].IsAlive() ? camPivot[1] : cam;
            var up = pitch.IsAlive() ? pitch.Up : Vector3.UnitY;
            var right = pitch.IsAlive() ? pitch.Right : Vector3.UnitX;
            var centre = bounds.Center - up * (tan * (below - above) * currentDistance) - right * (tan * aspect * left * currentDistance);
            var anchor = target.Parent != null ? target.Parent.Position : Vector3.Zero;
            var offset = centre - anchor;
            if (offset.Length() >= PanLimit) offset *= (PanLimit - 0.01f) / offset.Length();
            target.Position = anchor + offset;
            lastPointTargetPos = target.Position;
        }
    }

    /// <summary>How far from an edited block's middle its move and turn buttons reach.</summary>
    public const float EditReach = 2f;

    /// <summary>
    /// The shares of the window's height that the shown palette or edit strip covers from the bottom and the level's
    /// time and goals (and the bindings of the block in hand or edited) from the top (together at most 0.8).
    /// </summary>
    private static (float Below, float Above) Covered(Building building)
    {
        float height = Screen.Height;
        var ui = building.uIgame;
        if (ui == null || height <= 0f) return (0f, 0f);
        float below = Math.Clamp(Math.Max(TopOf(ui.PanelBlocks), TopOf(ui.PanelEditBlock)) / height, 0f, 0.5f);
        var info = ui.TextTimeLevel.IsAlive() ? ui.TextTimeLevel.Transform.Parent?.Object : null;
        float bottom = Math.Min(BottomOf(info, height), BottomOf(ui.blockSetting.ButtonControllCreateBlock, height));
        return (below, Math.Clamp(1f - bottom / height, 0f, 0.3f));
    }

    /// <summary>The share of the window's width (at most 0.5) that the level designer's panel covers from the left.</summary>
    private static float CoveredLeft(Building building)
    {
        float width = Screen.Width;
        var panel = building.uIgame?.GameControll?.Transform.Find("Designer Panel")?.Object;
        if (width <= 0f || !panel.IsAlive() || !panel.ActiveInHierarchy || panel.Get<RectTransform>() is not { } rect) return 0f;
        return Math.Clamp(rect.ScreenRect.XMax / width, 0f, 0.5f);
    }

    private static float BottomOf(SceneObject? panel, float height)
        => panel.IsAlive() && panel.ActiveInHierarchy && panel.Get<RectTransform>() is { } rect ? rect.ScreenRect.YMin : height;

    private static float TopOf(SceneObject? strip)
        => strip.IsAlive() && strip.ActiveInHierarchy && strip.Get<RectTransform>() is { } rect ? rect.ScreenRect.YMax : 0f;

    private static Bounds BlockBounds(ConnectionPoints block)
    {
        var collider = block.Get<Collider>();
        return collider != null && collider.Enabled ? collider.Bounds : new Bounds(block.Transform.Position, Vector3.One);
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
            // Each notch moves the camera by the same share of its distance, near or far.
            float notches = Input.WheelDelta;
            if (notches != 0f) currentDistance *= MathF.Pow(ZoomPerNotch, -notches);
        }
        currentDistance = Mathf.Clamp(currentDistance, minDistance, maxDistance);
    }

    private void TurnPanFollow(bool turning, Vector2 dragPan)
    {
        var target = pointTarget!;
        if (turning)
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

        if (cameraMove) Pan(target, dragPan);

        camAngleZ = Mathf.Clamp(camAngleZ, LimitRotDownZ, LimitRotTopZ);
        camAngleZ = Math.Max(camAngleZ, LowestPitch());
        if (camPivot[1].IsAlive()) camPivot[1].LocalEulerAngles = new Vector3(camAngleZ, 0f, 0f);

        if (cam.IsAlive()) cam.LocalPosition = Vector3.Lerp(cam.LocalPosition, new Vector3(0f, 0f, -currentDistance), Mathf.Clamp01(deltaTime * 5f));
        myTransform ??= Transform;
        // In play the rig rides along with the vehicle and eases out only the rest: easing alone trails a vehicle by
        // its speed over speedMoveCam (a climbing machine at 30 m/s left the picture from 10 m away).
        var goal = target.Position;
        if (!cameraMove && _followed is { } last) myTransform.Position += goal - last;
        _followed = goal;
        myTransform.Position = Vector3.Lerp(myTransform.Position, goal, Mathf.Clamp01(deltaTime * speedMoveCam));
    }

    /// <summary>Where the target stood when the rig last followed it.</summary>
    private Vector3? _followed;

    /// <summary>
    /// The lowest pitch (degrees) at which the camera, at its distance from the rig, stays above the ground: the
    /// rig can stand low (a vehicle driven into a dip), so the pitch alone does not keep it out.
    /// </summary>
    private float LowestPitch()
    {
        myTransform ??= Transform;
        float d = cam.IsAlive() ? Math.Max(cam.LocalPosition.Length(), currentDistance) : currentDistance;
        if (d <= 0f) return LimitRotDownZ;
        float sin = (groundHeight + GroundClearance - myTransform.Position.Y) / d;
        return MathF.Asin(Math.Clamp(sin, -1f, 0.99f)) * Mathf.Rad2Deg;
    }

    private void Pan(Transform target, Vector2 dragPan)
    {
        var stick = MoveJoystick.IsAlive() ? MoveJoystick.InputDirection : Vector3.Zero;
        // The keys move the target at a steady speed; a drag carries the ground under the pointer along with it.
        moveDirection = (target.Forward * stick.Z + target.Right * stick.X) * (KeyPanSpeed * deltaTime);
        if (dragPan != Vector2.Zero)
        {
            var camera = Camera.Main;
            float fov = camera.IsAlive() ? camera.FieldOfView : 60f;
            float perPixel = 2f * currentDistance * MathF.Tan(fov * 0.5f * Mathf.Deg2Rad) / Math.Max(1f, Object.Runtime.ScreenSize.Y);
            var yawPivot = camPivot[0].IsAlive() ? camPivot[0] : Transform;
            var right = yawPivot.Right with { Y = 0f };
            var forward = yawPivot.Forward with { Y = 0f };
            moveDirection -= (right * dragPan.X + forward * dragPan.Y) * perPixel;
        }
        var anchor = target.Parent != null ? target.Parent.Position : Vector3.Zero;
        // Panning keeps the target's height (its anchor's, or where framing put it).
        var candidate = target.Position + moveDirection;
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
