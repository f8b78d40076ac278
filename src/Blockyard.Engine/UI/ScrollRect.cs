using System.Numerics;

namespace Blockyard.Engine;

public enum ScrollbarDirection { LeftToRight, BottomToTop }

/// <summary>
/// A bar whose handle shows which part of a scroll view's content is in sight: <see cref="Value"/> 0 is the start
/// (left, or bottom), 1 the end; <see cref="Size"/> is the share in sight (the handle is hidden while that is all). Dragging the handle or pressing the bar
/// moves the value; every change raises <see cref="OnValueChanged"/>.
/// </summary>
public sealed class Scrollbar : Selectable, IDragHandler, IBeginDragHandler
{
    private float _value, _size = 0.2f;
    private float _grabOffset;

    public ScrollbarDirection Direction = ScrollbarDirection.LeftToRight;
    /// <summary>The handle, a child of the bar's sliding area (its anchors are driven).</summary>
    public RectTransform? HandleRect;

    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value { get => _value; set => Set(value, true); }

    public float Size
    {
        get => _size;
        set { _size = Mathf.Clamp01(value); UpdateVisuals(); }
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) v = 0f;
        v = Mathf.Clamp01(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        if (HandleRect == null) return;
        // With all of the content in sight there is nothing to scroll: the bar shows an empty track.
        HandleRect.Object.SetActive(_size < 0.999f);
        float start = _value * (1f - _size);
        if (Direction == ScrollbarDirection.LeftToRight)
        {
            HandleRect.AnchorMin = new Vector2(start, 0);
            HandleRect.AnchorMax = new Vector2(start + _size, 1);
        }
        else
        {
            HandleRect.AnchorMin = new Vector2(0, start);
            HandleRect.AnchorMax = new Vector2(1, start + _size);
        }
    }

    protected internal override void Start() => UpdateVisuals();

    private float Along(Vector2 p) => Direction == ScrollbarDirection.LeftToRight ? p.X : p.Y;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!Interactable) return;
        // Pressing the handle grabs it where it was touched; pressing the bar beside it centres it there.
        var handle = HandleRect?.ScreenRect;
        if (handle != null && handle.Value.Contains(e.Position))
        {
            _grabOffset = Along(e.Position) - Along(handle.Value.Center);
        }
        else
        {
            _grabOffset = 0f;
            FollowPointer(e.Position);
        }
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (Interactable) FollowPointer(e.Position);
    }

    private void FollowPointer(Vector2 screen)
    {
        var area = (HandleRect?.Transform.Parent?.Object.Get<RectTransform>() ?? RectTransform).ScreenRect;
        float length = Direction == ScrollbarDirection.LeftToRight ? area.Width : area.Height;
        float start = Direction == ScrollbarDirection.LeftToRight ? area.X : area.Y;
        float travel = length * (1f - _size);
        if (travel <= 0f) return;
        float handleStart = Along(screen) - _grabOffset - length * _size / 2f;
        Value = (handleStart - start) / travel;
    }
}

/// <summary>
/// A view onto content larger than itself, dragged by the pointer or scrolled with the wheel. The content stays
/// inside the view (no stretching past the ends); after a drag it glides on with <see cref="Velocity"/>, slowing
/// by <see cref="DecelerationRate"/> per second. Scroll bars follow the content and move it.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IPointerDownHandler
{
    public RectTransform? Content;
    /// <summary>The visible window; the scroll view's own rectangle unless set.</summary>
    public RectTransform? Viewport;
    public bool Horizontal = true;
    public bool Vertical = true;
    public bool Inertia = true;
    /// <summary>Share of the speed left after one second of gliding.</summary>
    public float DecelerationRate = 0.135f;
    /// <summary>Reference units moved per wheel notch.</summary>
    public float ScrollSensitivity = 60f;

    private Scrollbar? _hBar, _vBar;
    private bool _dragging;
    private Vector2 _pointerStart, _contentStart, _prevPosition;
    private bool _updatingBars;

    /// <summary>Speed of the content in reference units per second.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging => _dragging;

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public Scrollbar? HorizontalScrollbar
    {
        get => _hBar;
        set => SetBar(ref _hBar, value, OnHorizontalBar);
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _vBar;
        set => SetBar(ref _vBar, value, OnVerticalBar);
    }

    private void OnHorizontalBar(float v) { if (!_updatingBars) HorizontalNormalizedPosition = v; }
    private void OnVerticalBar(float v) { if (!_updatingBars) VerticalNormalizedPosition = v; }

    private void SetBar(ref Scrollbar? field, Scrollbar? bar, Action<float> handler)
    {
        if (field == bar) return;
        field?.OnValueChanged.RemoveListener(handler);
        field = bar;
        bar?.OnValueChanged.AddListener(handler);
        UpdateBars();
    }

    public RectTransform RectTransform => Object.Get<RectTransform>() ?? Object.Add<RectTransform>();

    private RectTransform View => Viewport ?? RectTransform;

    /// <summary>Content and view rectangles in the view's units.</summary>
    private bool Bounds(out Rect content, out Rect view)
    {
        var viewRect = View;
        view = viewRect.Rect;
        content = default;
        if (Content == null) return false;
        var c = Content.ScreenRect;
        viewRect.GetMapping(out var offset, out var scale, out _);
        if (scale.X == 0 || scale.Y == 0) return false;
        content = Rect.MinMax((c.Min - offset) / scale, (c.Max - offset) / scale);
        return true;
    }

    /// <summary>0 with the content's left edge at the view's left, 1 with its right edge at the view's right.</summary>
    public float HorizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(0, value);
    }

    /// <summary>0 with the content's bottom at the view's bottom, 1 with its top at the view's top.</summary>
    public float VerticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(1, value);
    }

    private float Normalized(int axis)
    {
        if (!Bounds(out var c, out var v)) return 0f;
        float cMin = axis == 0 ? c.XMin : c.YMin, cSize = axis == 0 ? c.Width : c.Height;
        float vMin = axis == 0 ? v.XMin : v.YMin, vSize = axis == 0 ? v.Width : v.Height;
        if (cSize <= vSize) return vMin > cMin ? 1f : 0f;
        return (vMin - cMin) / (cSize - vSize);
    }

    private void SetNormalized(int axis, float value)
    {
        if (!Bounds(out var c, out var v)) return;
        float cMin = axis == 0 ? c.XMin : c.YMin, cSize = axis == 0 ? c.Width : c.Height;
        float vMin = axis == 0 ? v.XMin : v.YMin, vSize = axis == 0 ? v.Width : v.Height;
        float target = vMin - Mathf.Clamp01(value) * (cSize - vSize);
        if (cSize <= vSize) target = vMin;
        var p = Content!.AnchoredPosition;
        if (axis == 0) p.X += target - cMin; else p.Y += target - cMin;
        MoveContent(p);
    }

    /// <summary>Puts the content at an anchored position, kept inside the view, and updates the bars.</summary>
    private void MoveContent(Vector2 position)
    {
        if (Content == null) return;
        var before = Content.AnchoredPosition;
        Content.AnchoredPosition = position;
        var clamped = Clamp(position);
        Content.AnchoredPosition = clamped;
        if (clamped.X != position.X) Velocity = Velocity with { X = 0 };
        if (clamped.Y != position.Y) Velocity = Velocity with { Y = 0 };
        UpdateBars();
        if (Content.AnchoredPosition != before) OnValueChanged.Invoke(new Vector2(HorizontalNormalizedPosition, VerticalNormalizedPosition));
    }

    /// <summary>The anchored position nearest to <paramref name="p"/> that keeps the view filled with content.</summary>
    private Vector2 Clamp(Vector2 p)
    {
        if (!Bounds(out var c, out var v)) return p;
        return new Vector2(p.X + ClampAxis(c.XMin, c.Width, v.XMin, v.Width, false), p.Y + ClampAxis(c.YMin, c.Height, v.YMin, v.Height, true));
    }

    private static float ClampAxis(float cMin, float cSize, float vMin, float vSize, bool restAtEnd)
    {
        float cMax = cMin + cSize, vMax = vMin + vSize;
        // Content smaller than the view rests at the start: the left, or the top of a vertical list.
        if (cSize <= vSize) return restAtEnd ? vMax - cMax : vMin - cMin;
        if (cMin > vMin) return vMin - cMin;
        if (cMax < vMax) return vMax - cMax;
        return 0f;
    }

    private void UpdateBars()
    {
        if (!Bounds(out var c, out var v)) return;
        _updatingBars = true;
        try
        {
            if (_hBar != null)
            {
                _hBar.Size = c.Width <= 0 ? 1f : Mathf.Clamp01(v.Width / c.Width);
                _hBar.Value = HorizontalNormalizedPosition;
            }
            if (_vBar != null)
            {
                _vBar.Size = c.Height <= 0 ? 1f : Mathf.Clamp01(v.Height / c.Height);
                _vBar.Value = VerticalNormalizedPosition;
            }
        }
        finally
        {
            _updatingBars = false;
        }
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    public void OnPointerDown(PointerEventData e) => StopMovement();

    public void OnBeginDrag(PointerEventData e)
    {
        // The drag counts from where the press was, not from where it passed the drag threshold.
        if (Content == null || !RectTransform.ScreenPointToLocalPoint(View, e.PressPosition, out _pointerStart)) return;
        _dragging = true;
        _contentStart = Content.AnchoredPosition;
        _prevPosition = _contentStart;
        Velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content == null) return;
        if (!RectTransform.ScreenPointToLocalPoint(View, e.Position, out var local)) return;
        var delta = local - _pointerStart;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        MoveContent(_contentStart + delta);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content == null) return;
        // A vertical list scrolls up with the wheel pushed away; a horizontal-only one moves its content left.
        var step = Vertical ? new Vector2(0, -e.ScrollDelta) : new Vector2(e.ScrollDelta, 0);
        StopMovement();
        MoveContent(Content.AnchoredPosition + step * ScrollSensitivity);
    }

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        float dt = Time.UnscaledDelta;
        var pos = Content.AnchoredPosition;
        if (_dragging)
        {
            if (Inertia && dt > 0)
            {
                var speed = (pos - _prevPosition) / dt;
                Velocity = Vector2.Lerp(Velocity, speed, MathF.Min(1f, dt * 10f));
            }
        }
        else if (Velocity != Vector2.Zero)
        {
            if (!Inertia) Velocity = Vector2.Zero;
            else
            {
                Velocity *= MathF.Pow(DecelerationRate, dt);
                if (Velocity.Length() < 1f) Velocity = Vector2.Zero;
                var v = Velocity;
                if (!Horizontal) v.X = 0;
                if (!Vertical) v.Y = 0;
                MoveContent(pos + v * dt);
            }
        }
        else
        {
            // Content that changed size (a list refilled) is kept inside the view.
            MoveContent(pos);
        }
        _prevPosition = Content.AnchoredPosition;
    }
}
