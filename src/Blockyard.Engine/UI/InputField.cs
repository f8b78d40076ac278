using System.Numerics;

namespace Blockyard.Engine;

/// <summary>
/// A one-line text field. A press on it starts editing (a blinking caret); typed characters, Latin or Cyrillic,
/// go in at the caret; Backspace and Delete remove, Left, Right, Home and End move the caret; Enter, Escape or a
/// press elsewhere ends editing. Every change of the text raises <see cref="OnValueChanged"/>; a handler may set
/// <see cref="Text"/> to something else (refusing what was typed) and the field then shows that text.
/// </summary>
public sealed class InputField : Selectable, ISelectHandler, IDeselectHandler
{
    private const int MaxNestedChanges = 8;
    private string _text = "";
    private int _caret;
    private int _notifyDepth;
    private float _blink;
    private float _repeatAt;

    /// <summary>The label that shows the text (a child).</summary>
    public Text? TextComponent;
    /// <summary>Shown while the text is empty (a child label).</summary>
    public Graphic? Placeholder;
    /// <summary>Longest text accepted; 0 for no limit.</summary>
    public int CharacterLimit;
    public Color CaretColor = new(0.1f, 0.1f, 0.1f, 1f);

    public UiEvent<string> OnValueChanged { get; } = new();
    /// <summary>Raised with the text when editing ends.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused { get; private set; }

    public string Text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    private void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) { Refresh(); return; }
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        Refresh();
        if (!notify) return;
        if (_notifyDepth >= MaxNestedChanges)
        {
            Log.Warn($"Text field '{Name}': its change handlers keep changing the text; stopped after {MaxNestedChanges} rounds at \"{_text}\".");
            return;
        }
        _notifyDepth++;
        try
        {
            OnValueChanged.Invoke(_text);
        }
        finally
        {
            _notifyDepth--;
        }
    }

    private void Refresh()
    {
        if (TextComponent != null) TextComponent.Value = _text;
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
    }

    protected internal override void Start() => Refresh();

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!Interactable) return;
        if (!IsFocused) Focus();
        _caret = CaretFromPointer(e.Position);
    }

    public void OnSelect() { if (Interactable && !IsFocused) Focus(); }
    public void OnDeselect() => EndEdit();

    private void Focus()
    {
        IsFocused = true;
        _caret = _text.Length;
        _blink = 0f;
        var es = EventSystem.For(Object.Runtime);
        if (es.Selected != Object) es.SetSelected(Object);
    }

    private void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        OnEndEdit.Invoke(_text);
        var es = EventSystem.For(Object.Runtime);
        if (es.Selected == Object) es.SetSelected(null);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        IsFocused = false;
    }

    private int CaretFromPointer(Vector2 screen)
    {
        if (TextComponent == null) return _text.Length;
        var r = TextComponent.RectTransform.ScreenRect;
        float scale = TextComponent.RectTransform.ScreenRect.Height / MathF.Max(1e-3f, TextComponent.RectTransform.Rect.Height);
        float size = TextComponent.FontSize * scale;
        float x = screen.X - TextStartX(r, size);
        for (int i = 0; i < _text.Length; i++)
        {
            float mid = (Measure(_text[..i], size) + Measure(_text[..(i + 1)], size)) / 2f;
            if (x < mid) return i;
        }
        return _text.Length;
    }

    private static float Measure(string s, float size) => TextMetrics.Current.MeasureText(s, size).X;

    private float TextStartX(Rect r, float size)
    {
        int col = (int)(TextComponent?.Alignment ?? TextAnchor.MiddleLeft) % 3;
        float w = Measure(_text, size);
        return col switch { 0 => r.X, 1 => r.X + (r.Width - w) / 2f, _ => r.XMax - w };
    }

    protected internal override void Update()
    {
        if (!IsFocused || !Interactable) return;
        float dt = Time.UnscaledDelta;
        _blink += dt;
        foreach (var c in Input.Typed)
        {
            if (char.IsControl(c) || char.IsSurrogate(c)) continue;
            if (CharacterLimit > 0 && _text.Length >= CharacterLimit) break;
            Insert(c.ToString());
            if (!IsFocused) return;
        }
        if (Repeats(Key.Backspace) && _caret > 0) Remove(_caret - 1);
        if (Repeats(Key.Delete) && _caret < _text.Length) Remove(_caret);
        if (Repeats(Key.Left)) { _caret = Math.Max(0, _caret - 1); _blink = 0; }
        if (Repeats(Key.Right)) { _caret = Math.Min(_text.Length, _caret + 1); _blink = 0; }
        if (Input.GetKeyDown(Key.Home)) _caret = 0;
        if (Input.GetKeyDown(Key.End)) _caret = _text.Length;
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Escape)) EndEdit();
    }

    /// <summary>A key pressed this frame, or held long enough to repeat (half a second, then twenty a second).</summary>
    private bool Repeats(Key key)
    {
        if (Input.GetKeyDown(key))
        {
            _repeatAt = (float)Time.UnscaledElapsed + 0.5f;
            return true;
        }
        if (Input.GetKey(key) && Time.UnscaledElapsed >= _repeatAt)
        {
            _repeatAt = (float)Time.UnscaledElapsed + 0.05f;
            return true;
        }
        return false;
    }

    private void Insert(string s)
    {
        int caret = _caret;
        string wanted = _text.Insert(caret, s);
        _caret = caret + s.Length;
        SetText(wanted, notify: true);
        // A handler that refused the change leaves the caret where it was.
        if (_text != wanted) _caret = Math.Clamp(caret, 0, _text.Length);
        _blink = 0f;
    }

    private void Remove(int index)
    {
        int caret = _caret;
        string wanted = _text.Remove(index, 1);
        _caret = index;
        SetText(wanted, notify: true);
        if (_text != wanted) _caret = Math.Clamp(caret, 0, _text.Length);
        _blink = 0f;
    }

    /// <summary>Draws the caret over the text while editing (called by the caret's graphic).</summary>
    internal void PaintCaret(IUiPainter painter)
    {
        if (!IsFocused || TextComponent == null || !TextComponent.IsActiveAndEnabled) return;
        if ((_blink % 1f) >= 0.5f) return;
        var rt = TextComponent.RectTransform;
        var r = rt.ScreenRect;
        float scale = r.Height / MathF.Max(1e-3f, rt.Rect.Height);
        float size = TextComponent.FontSize * scale;
        float w = painter.MeasureText(_text, size).X;
        int col = (int)TextComponent.Alignment % 3;
        float start = col switch { 0 => r.X, 1 => r.X + (r.Width - w) / 2f, _ => r.XMax - w };
        float x = start + painter.MeasureText(_text[.._caret], size).X;
        float cy = r.Y + r.Height / 2f;
        painter.FillRect(new Rect(MathF.Round(x), cy - size / 2f, MathF.Max(1f, 2f * scale), size), CaretColor);
    }
}

/// <summary>Draws a text field's caret; sits on the field's text label object, after the label.</summary>
public sealed class CaretGraphic : Graphic
{
    public InputField? Field;

    protected internal override void Awake()
    {
        base.Awake();
        RaycastTarget = false;
    }

    protected internal override void Paint(IUiPainter painter, Rect screenRect, float scale) => Field?.PaintCaret(painter);
}
