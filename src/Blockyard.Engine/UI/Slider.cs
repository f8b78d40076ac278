using System.Numerics;

namespace Blockyard.Engine;

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/> picked by dragging a handle along a bar. Every change of
/// the value, by the player or by code, raises <see cref="OnValueChanged"/> with the slider.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float _min, _max = 1f, _value;
    private bool _whole;

    /// <summary>The bar part that grows from the left with the value (its anchors are driven).</summary>
    public RectTransform? FillRect;
    /// <summary>The handle (its anchors are driven).</summary>
    public RectTransform? HandleRect;

    public UiEvent<Slider> OnValueChanged { get; } = new();

    public float Min { get => _min; set { _min = value; Set(_value, true); } }
    public float Max { get => _max; set { _max = value; Set(_value, true); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }

    public float Value { get => _value; set => Set(value, true); }

    /// <summary>The value as a share of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get => Mathf.InverseLerp(_min, _max, _value);
        set => Value = Mathf.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float v, bool notify)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        if (!float.IsFinite(v)) v = lo;
        v = Mathf.Clamp(v, lo, hi);
        if (_whole) v = MathF.Round(v);
        UpdateVisuals(v);
        if (v == _value) return;
        _value = v;
        if (notify) OnValueChanged.Invoke(this);
    }

    private void UpdateVisuals(float v)
    {
        float t = Mathf.InverseLerp(_min, _max, v);
        if (FillRect != null)
        {
            FillRect.AnchorMin = new Vector2(0, 0);
            FillRect.AnchorMax = new Vector2(t, 1);
        }
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = new Vector2(t, 0);
            HandleRect.AnchorMax = new Vector2(t, 1);
        }
    }

    protected internal override void Start() => UpdateVisuals(_value);

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (Interactable) FollowPointer(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (Interactable) FollowPointer(e.Position);
    }

    private void FollowPointer(Vector2 screen)
    {
        // The handle travels over the handle's parent (its slide area), or the slider itself.
        var area = HandleRect?.Transform.Parent?.Object.Get<RectTransform>() ?? RectTransform;
        var r = area.ScreenRect;
        if (r.Width <= 0) return;
        NormalizedValue = Mathf.Clamp01((screen.X - r.X) / r.Width);
    }
}
