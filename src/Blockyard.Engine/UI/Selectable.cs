namespace Blockyard.Engine;

/// <summary>Tints a button's picture by its state.</summary>
public struct ColorBlock
{
    public Color Normal;
    public Color Highlighted;
    public Color Pressed;
    public Color Disabled;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.9f, 0.95f, 1f),
        Pressed = new Color(0.7f, 0.72f, 0.76f),
        Disabled = new Color(0.6f, 0.6f, 0.6f, 0.5f),
    };
}

/// <summary>
/// An element the player works with: it knows whether the pointer is over it or pressing it and tints
/// <see cref="TargetGraphic"/> for that (normal, hover, pressed, disabled).
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;

    /// <summary>The picture that shows the state; the image on the same object unless set.</summary>
    public Graphic? TargetGraphic;
    public ColorBlock Colors = ColorBlock.Default;

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; if (!value) IsPressed = false; ApplyTint(); }
    }

    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }

    private RectTransform? _rect;
    public RectTransform RectTransform => _rect.IsAlive() ? _rect : _rect = Object.Get<RectTransform>() ?? Object.Add<RectTransform>();

    protected internal override void Awake()
    {
        _ = RectTransform;
        TargetGraphic ??= Object.Get<Graphic>();
    }

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void OnDisable()
    {
        IsPressed = false;
        IsHovered = false;
        ApplyTint();
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!_interactable) return;
        IsPressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        IsPressed = false;
        ApplyTint();
    }

    public virtual void OnPointerEnter(PointerEventData e) { IsHovered = true; ApplyTint(); }
    public virtual void OnPointerExit(PointerEventData e) { IsHovered = false; ApplyTint(); }

    /// <summary>Shown lit as when hovered though the pointer is elsewhere (a text field being edited).</summary>
    protected virtual bool Lit => false;

    protected void ApplyTint()
    {
        if (TargetGraphic == null) return;
        TargetGraphic.Tint = !_interactable ? Colors.Disabled
            : IsPressed && IsHovered ? Colors.Pressed
            : IsHovered || IsPressed || Lit ? Colors.Highlighted
            : Colors.Normal;
    }
}

/// <summary>A push button: <see cref="OnClick"/> runs when the pointer goes down and up again on it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (Interactable && IsActiveAndEnabled) OnClick.Invoke();
    }
}

/// <summary>
/// Press, release and click of an element as C# events, for code that only listens (an on-screen control).
/// It takes no drags, so a list it sits in still scrolls.
/// </summary>
public sealed class EventTrigger : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public event Action<PointerEventData>? PointerDown;
    public event Action<PointerEventData>? PointerUp;
    public event Action<PointerEventData>? Click;

    public void OnPointerDown(PointerEventData e) => PointerDown?.Invoke(e);
    public void OnPointerUp(PointerEventData e) => PointerUp?.Invoke(e);
    public void OnPointerClick(PointerEventData e) => Click?.Invoke(e);
}

/// <summary>The drag of an element as C# events (a joystick's knob).</summary>
public sealed class DragTrigger : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public event Action<PointerEventData>? BeginDrag;
    public event Action<PointerEventData>? Drag;
    public event Action<PointerEventData>? EndDrag;

    public void OnBeginDrag(PointerEventData e) => BeginDrag?.Invoke(e);
    public void OnDrag(PointerEventData e) => Drag?.Invoke(e);
    public void OnEndDrag(PointerEventData e) => EndDrag?.Invoke(e);
}
