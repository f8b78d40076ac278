using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// The movement joystick (panning while building) or the swipe area that turns the camera. The joystick is an
/// interface widget; the swipe area is the 3D view itself: a drag that starts on empty scene (not on an interface
/// element and not while a block is in hand) turns the camera. On the desktop the arrow keys and WASD move the
/// joystick whenever its finger is off it (not while they type into a text field).
/// </summary>
public sealed class VirtualJoystick : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler, IInitializePotentialDragHandler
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

    /// <summary>Swipe area: drags on the empty 3D view turn the camera (the desktop's swipe area).</summary>
    public bool sceneSwipe = true;

    private bool _held;
    private bool _sceneDrag;

    protected override void Start()
    {
        InputDirection = Vector3.Zero;
    }

    protected override void OnEnable()
    {
        blockRot = false;
        touchNumber = 0;
    }

    protected override void OnDisable()
    {
        _held = false;
        _sceneDrag = false;
        InputDirection = Vector3.Zero;
        PlaceKnob();
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnPointerDown(PointerEventData e) => PointerDown(e.Position);

    public void OnDrag(PointerEventData e) => Drag(e.Position);

    public void OnPointerUp(PointerEventData e) => PointerUp();

    /// <summary>A press at a screen position (pixels, 0 at the bottom-left).</summary>
    public void PointerDown(Vector2 screen)
    {
        _held = true;
        if (Rotation)
        {
            DirectionRatation = screen;
        }
        else
        {
            RadiusMovePoint = ImageRadiusMovePoint.IsAlive() ? ImageRadiusMovePoint.RectTransform.Width : 0f;
            Drag(screen);
        }
        // The mouse counts as one finger.
        touchNumber = Math.Max(1, Input.TouchCount);
        if (touchNumber > 1) blockRot = true;
    }

    /// <summary>The pressed pointer moved to a screen position.</summary>
    public void Drag(Vector2 screen)
    {
        if (Rotation)
        {
            if (blockRot) return;
            PositionTouch = screen;
            InputDirection = new Vector3((PositionTouch.X - DirectionRatation.X) / 20f, 0f, (PositionTouch.Y - DirectionRatation.Y) / 30f);
            DirectionRatation = PositionTouch;
            return;
        }
        if (!ImageRadiusMovePoint.IsAlive() || RadiusMovePoint <= 0f) return;
        if (!RectTransform.ScreenPointToLocalPoint(ImageRadiusMovePoint.RectTransform, screen, out var local)) return;
        float u = local.X / RadiusMovePoint, v = local.Y / RadiusMovePoint;
        var dir = new Vector3(2f * u - 1f, 0f, 2f * v - 1f);
        if (dir.Length() > 1f) dir = Vector3.Normalize(dir);
        InputDirection = dir;
        PlaceKnob();
    }

    /// <summary>The pointer let go.</summary>
    public void PointerUp()
    {
        _held = false;
        InputDirection = Vector3.Zero;
        if (!Rotation) PlaceKnob();
        int before = touchNumber;
        touchNumber--;
        if (before == 1) blockRot = false;
    }

    protected override void Update()
    {
        if (Rotation)
        {
            if (sceneSwipe) FollowSceneDrag();
            // A swipe fades out after the finger stops.
            if (InputDirection.X != 0f || InputDirection.Z != 0f)
            {
                float step = Time.Delta;
                InputDirection = new Vector3(Mathf.MoveTowards(InputDirection.X, 0f, step), 0f, Mathf.MoveTowards(InputDirection.Z, 0f, step));
            }
            return;
        }
        // The keyboard moves the joystick whenever no finger is on it, and not while a text field
        // or a question over the screen has the keyboard, nor while the driving keys bind a block's input.
        if (_held) return;
        bool keysElsewhere = EventSystem.Current.KeyboardTaken || (UIgame.scr.IsAlive() && UIgame.scr.AwaitsBindingKey);
        InputDirection = keysElsewhere ? Vector3.Zero : new Vector3(Input.GetAxisRaw("Horizontal"), 0f, Input.GetAxisRaw("Vertical"));
        if (InputDirection.Length() > 1f) InputDirection = Vector3.Normalize(InputDirection);
        PlaceKnob();
    }

    /// <summary>The 3D view as the swipe area: a press on empty scene starts a swipe, its moves drive it.</summary>
    private void FollowSceneDrag()
    {
        var pos = Input.PointerPosition;
        if (Input.GetMouseButtonDown(0) && !_held && !EventSystem.IsPointerOverUI && !BlockInHand())
        {
            _sceneDrag = true;
            PointerDown(pos);
            return;
        }
        if (!_sceneDrag) return;
        if (!Input.GetMouseButton(0))
        {
            _sceneDrag = false;
            PointerUp();
            return;
        }
        if (BlockInHand())
        {
            // A block was picked up meanwhile: the camera stays still while it is placed.
            InputDirection = Vector3.Zero;
            DirectionRatation = pos;
            return;
        }
        if (Input.PointerDelta != Vector2.Zero) Drag(pos);
    }

    private static bool BlockInHand()
    {
        var b = Building.scr;
        return b.IsAlive() && !b.editingBlock && (b.createNameBlock.Length > 0 || b.createBlock.IsAlive());
    }

    private void PlaceKnob()
    {
        if (!ImageMovePoint.IsAlive()) return;
        float r = RadiusMovePoint > 0f ? RadiusMovePoint : ImageRadiusMovePoint.IsAlive() ? ImageRadiusMovePoint.RectTransform.Width : 0f;
        ImageMovePoint.RectTransform.AnchoredPosition = new Vector2(InputDirection.X * r / 2.5f, InputDirection.Z * r / 2.5f);
    }
}
