using System.Numerics;

namespace Blockyard.Engine;

/// <summary>
/// A button showing the chosen one of <see cref="Options"/>; a click opens the list of all options over everything
/// else, a click on one chooses it, a click beside the list closes it. Every change of <see cref="Value"/>, by the
/// player or by code, raises <see cref="OnValueChanged"/> with the drop-down.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private readonly List<string> _options = new();
    private int _value;
    private SceneObject? _list;
    private SceneObject? _blocker;

    /// <summary>The label that shows the chosen option (a child).</summary>
    public Text? CaptionText;
    /// <summary>Height of one row of the open list, in reference units.</summary>
    public float ItemHeight = 56f;
    public float FontSize = 32f;
    public Color ListColor = new(0.97f, 0.97f, 0.98f, 1f);
    public Color ItemTextColor = new(0.1f, 0.1f, 0.12f, 1f);
    public Color ChosenColor = new(0.78f, 0.86f, 1f, 1f);

    public UiEvent<Dropdown> OnValueChanged { get; } = new();

    public IReadOnlyList<string> Options => _options;

    public bool IsExpanded => _list.IsAlive();

    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    public void ClearOptions()
    {
        _options.Clear();
        Set(0, false);
    }

    public void AddOptions(IEnumerable<string> options)
    {
        _options.AddRange(options.Select(o => o ?? ""));
        RefreshShownValue();
    }

    /// <summary>Replaces the options, keeping the chosen index where it still exists.</summary>
    public void SetOptions(IEnumerable<string> options)
    {
        _options.Clear();
        AddOptions(options);
        Set(_value, false);
    }

    private void Set(int v, bool notify)
    {
        v = _options.Count == 0 ? 0 : Math.Clamp(v, 0, _options.Count - 1);
        bool changed = v != _value;
        _value = v;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(this);
    }

    public void RefreshShownValue()
    {
        if (CaptionText != null) CaptionText.Value = _options.Count == 0 ? "" : _options[Math.Clamp(_value, 0, _options.Count - 1)];
    }

    protected internal override void Start() => RefreshShownValue();

    public void OnPointerClick(PointerEventData e)
    {
        if (!Interactable) return;
        if (IsExpanded) Hide(); else Show();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    /// <summary>Opens the list under the drop-down (above it when there is no room below).</summary>
    public void Show()
    {
        if (IsExpanded || _options.Count == 0) return;
        var canvas = Object.GetInParent<Canvas>();
        if (canvas == null) return;
        var croot = canvas.RectTransform;

        // A clear layer over the whole canvas takes a click beside the list and closes it.
        _blocker = UiFactory.Element("Dropdown Blocker", croot);
        _blocker.Get<RectTransform>()!.Stretch();
        _blocker.Add<Image>().Color = Color.Clear;
        _blocker.Add<EventTrigger>().PointerDown += _ => Hide();

        var own = RectTransform.ScreenRect;
        float s = canvas.ScaleFactor;
        float width = own.Width / s, full = ItemHeight * _options.Count + 8;
        // The room from the drop-down to the canvas's bottom and top edges, a margin kept.
        float below = own.Y / s - ListMargin, above = croot.Rect.Height - own.YMax / s - ListMargin;
        bool down = below >= full || below >= above;
        // A list taller than the room on its side scrolls (wheel or drag) within that room.
        float height = Math.Min(full, Math.Max(ItemHeight + 8, down ? below : above));
        _list = UiFactory.Element("Dropdown List", croot);
        var lrt = _list.Get<RectTransform>()!;
        lrt.AnchorMin = lrt.AnchorMax = Vector2.Zero;
        lrt.Pivot = new Vector2(0, down ? 1 : 0);
        lrt.SizeDelta = new Vector2(width, height);
        lrt.AnchoredPosition = new Vector2(own.X / s, down ? own.Y / s : own.YMax / s);
        var bg = _list.Add<Image>();
        bg.Sprite = BuiltinSprites.RoundedPanel;
        bg.Type = ImageType.Sliced;
        bg.SliceBorder = BuiltinSprites.RoundedPanelBorder;
        bg.Color = ListColor;
        var items = lrt;
        ScrollRect? scroll = null;
        if (height < full)
        {
            _list.Add<RectMask>();
            items = UiFactory.Element("Content", lrt).Get<RectTransform>()!;
            items.AnchorMin = items.AnchorMax = items.Pivot = new Vector2(0, 1);
            items.SizeDelta = new Vector2(width, full);
            items.AnchoredPosition = Vector2.Zero;
            scroll = _list.Add<ScrollRect>();
            scroll.Viewport = lrt;
            scroll.Content = items;
            scroll.Horizontal = false;
        }
        for (int i = 0; i < _options.Count; i++)
        {
            int index = i;
            var item = UiFactory.Element($"Item {i}: {_options[i]}", items);
            var irt = item.Get<RectTransform>()!;
            irt.AnchorMin = new Vector2(0, 1);
            irt.AnchorMax = new Vector2(1, 1);
            irt.Pivot = new Vector2(0.5f, 1);
            irt.SizeDelta = new Vector2(-8, ItemHeight);
            irt.AnchoredPosition = new Vector2(0, -4 - i * ItemHeight);
            var img = item.Add<Image>();
            img.Color = i == _value ? ChosenColor : ListColor;
            var b = item.Add<Button>();
            b.OnClick.AddListener(() => { Hide(); Value = index; });
            var label = UiFactory.Label(irt, _options[i], FontSize, ItemTextColor, TextAnchor.MiddleLeft);
            label.RectTransform.Stretch();
            label.RectTransform.OffsetMin = new Vector2(16, 0);
            label.RaycastTarget = false;
        }
        // The chosen option opens in view, near the middle of a scrolling list.
        if (scroll != null)
        {
            float top = Math.Clamp(4 + _value * ItemHeight - (height - ItemHeight) / 2f, 0f, full - height);
            items.AnchoredPosition = new Vector2(0f, top);
        }
    }

    /// <summary>Room, in reference units, an open list keeps from the canvas's edge.</summary>
    public const float ListMargin = 8f;

    public void Hide()
    {
        // Hidden at once so that the rest of this frame neither draws nor hits them.
        foreach (var o in new[] { _list, _blocker })
        {
            if (!o.IsAlive()) continue;
            o.SetActive(false);
            SceneObject.Destroy(o);
        }
        _list = null;
        _blocker = null;
    }
}
