using System.Numerics;
using System.Text;

namespace Blockyard.Engine;

/// <summary>
/// A one-line text field that edits as desktop fields do. A press on it starts editing and puts the caret where it
/// landed; a drag selects, a double press selects a word and a third the whole text; Shift with a press extends the
/// selection. Typed characters, Latin or Cyrillic, go in at the caret and replace the selection. Backspace and
/// Delete remove a character or the selection, with Ctrl a word; Left, Right, Home and End move the caret (Ctrl by
/// words), with Shift they select. Ctrl+Z undoes an edit (a run of typing at once), Ctrl+Y or Ctrl+Shift+Z redoes
/// it. Ctrl+A selects all, Ctrl+C and Ctrl+X copy and cut to the desktop's clipboard, Ctrl+V pastes: what is
/// pasted loses line breaks and control characters and is cut to the field's length. Tab and Shift+Tab go on to
/// the next and the previous field the player can reach, with its text chosen. Enter, Escape or a press elsewhere
/// ends editing. Every change of the text raises <see cref="OnValueChanged"/>; a handler may set
/// <see cref="Text"/> to something else (refusing what was typed or pasted) and the field then shows that text. A text longer than the field scrolls to keep the caret in sight
/// when the label sits in a clipping area (<see cref="UiFactory.InputField"/> builds it so).
/// </summary>
public sealed class InputField : Selectable, ISelectHandler, IDeselectHandler, IInitializePotentialDragHandler, IDragHandler
{
    private const int MaxNestedChanges = 8;
    /// <summary>Longest pause between the presses of a double press, in seconds.</summary>
    private const double MultiPressSeconds = 0.45;
    /// <summary>Farthest the pointer may move between the presses of a double press, in pixels.</summary>
    private const float MultiPressSlop = 6f;

    private string _text = "";
    private int _caret;
    private int _anchor;
    private int _notifyDepth;
    private float _blink;
    private float _repeatAt;
    private double _lastPressAt = double.NegativeInfinity;
    private Vector2 _lastPressPosition;
    private int _presses;
    // The frame Tab brought the focus here: that frame's keys belong to the field it came from.
    private long _tabbedInAt = -1;
    // What Ctrl+Z and Ctrl+Y step through: the field's text, anchor and caret before each edit of this editing.
    private const int UndoSteps = 100;
    private readonly List<(string Text, int Anchor, int Caret)> _undo = new(), _redo = new();
    // Where the last typed character left the caret: typing on from there is one step to undo.
    private int _typedTo = -1;
    // Widths of every start of the text at one size, made again only when the text or the size changes.
    private float[] _prefix = [0f];
    private string? _prefixText;
    private float _prefixSize;
    // How far the label is moved left to keep the caret in sight (reference units), and the label's own offsets.
    private float _scroll;
    private Vector2 _labelMin, _labelMax;
    private RectTransform? _scrolledLabel;

    /// <summary>The label that shows the text (a child).</summary>
    public Text? TextComponent;
    /// <summary>Shown while the text is empty (a child label).</summary>
    public Graphic? Placeholder;
    /// <summary>Longest text accepted; 0 for no limit.</summary>
    public int CharacterLimit;
    public Color CaretColor = new(0.1f, 0.1f, 0.1f, 1f);
    public Color SelectionColor = new(0.45f, 0.65f, 1f, 0.45f);

    public UiEvent<string> OnValueChanged { get; } = new();
    /// <summary>Raised with the text when editing ends.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused
    {
        get => _focused;
        private set
        {
            if (_focused == value) return;
            _focused = value;
            // A field being edited stays lit, so the player sees where the typing goes.
            ApplyTint();
        }
    }

    private bool _focused;

    protected override bool Lit => _focused;

    public string Text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    /// <summary>Where the caret is; setting it drops the selection.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _anchor = _caret = Math.Clamp(value, 0, _text.Length);
    }

    public int SelectionStart => Math.Min(_anchor, _caret);
    public int SelectionEnd => Math.Max(_anchor, _caret);
    public bool HasSelection => _anchor != _caret;
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    /// <summary>Selects from <paramref name="anchor"/> to <paramref name="caret"/> (the caret's end moves with Shift).</summary>
    public void Select(int anchor, int caret)
    {
        _anchor = Math.Clamp(anchor, 0, _text.Length);
        _caret = Math.Clamp(caret, 0, _text.Length);
        _blink = 0f;
    }

    public void SelectAll() => Select(0, _text.Length);

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    private void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) { Refresh(); return; }
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        _anchor = Math.Clamp(_anchor, 0, _text.Length);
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
        bool wasFocused = IsFocused;
        if (!IsFocused) Focus();
        int at = CaretFromPointer(e.Position);
        double now = Time.UnscaledElapsed;
        bool again = now - _lastPressAt <= MultiPressSeconds && Vector2.Distance(e.Position, _lastPressPosition) <= MultiPressSlop;
        _presses = again ? Math.Min(_presses + 1, 3) : 1;
        _lastPressAt = now;
        _lastPressPosition = e.Position;
        _typedTo = -1;
        if (_presses == 2) SelectWordAt(at);
        else if (_presses == 3) SelectAll();
        else if (wasFocused && ShiftHeld()) Select(_anchor, at);
        else Select(at, at);
    }

    /// <summary>A drag selects from the press at once, without waiting for the pointer to go some way.</summary>
    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        // After a double or triple press the word or the whole text stays chosen.
        if (!IsFocused || !Interactable || _presses != 1) return;
        Select(_anchor, CaretFromPointer(e.Position));
    }

    public void OnSelect() { if (Interactable && !IsFocused) Focus(); }
    public void OnDeselect() => EndEdit();

    private void Focus()
    {
        IsFocused = true;
        _anchor = _caret = _text.Length;
        _undo.Clear();
        _redo.Clear();
        _typedTo = -1;
        _blink = 0f;
        var es = EventSystem.For(Object.Runtime);
        if (es.Selected != Object) es.SetSelected(Object);
    }

    private void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        _anchor = _caret;
        ScrollTo(0f);
        OnEndEdit.Invoke(_text);
        var es = EventSystem.For(Object.Runtime);
        if (es.Selected == Object) es.SetSelected(null);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        EventSystem.For(Object.Runtime).AddField(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        EventSystem.For(Object.Runtime).RemoveField(this);
        IsFocused = false;
        _anchor = _caret;
    }

    /// <summary>Starts editing with the whole text chosen, as Tab arriving at a field does.</summary>
    public void FocusAndSelectAll()
    {
        if (!Interactable) return;
        EventSystem.For(Object.Runtime).SetSelected(Object);
        if (!IsFocused) Focus();
        SelectAll();
        _tabbedInAt = Time.FrameCount;
    }

    // ---- measuring --------------------------------------------------------------------------------------------

    /// <summary>The label's font size in window pixels.</summary>
    private float LabelPixels(out Rect screen)
    {
        var rt = TextComponent!.RectTransform;
        screen = rt.ScreenRect;
        return TextComponent.FontSize * (screen.Height / MathF.Max(1e-3f, rt.Rect.Height));
    }

    /// <summary>The width of the text's first <paramref name="count"/> characters at a size in pixels.</summary>
    private float PrefixWidth(int count, float size)
    {
        if (!ReferenceEquals(_prefixText, _text) || _prefixSize != size)
        {
            if (_prefix.Length < _text.Length + 1) _prefix = new float[_text.Length + 1];
            for (int i = 1; i <= _text.Length; i++) _prefix[i] = TextMetrics.Current.MeasureText(_text[..i], size).X;
            _prefix[0] = 0f;
            (_prefixText, _prefixSize) = (_text, size);
        }
        return _prefix[Math.Clamp(count, 0, _text.Length)];
    }

    private float TextStartX(Rect r, float size)
    {
        int col = (int)(TextComponent?.Alignment ?? TextAnchor.MiddleLeft) % 3;
        float w = PrefixWidth(_text.Length, size);
        return col switch { 0 => r.X, 1 => r.X + (r.Width - w) / 2f, _ => r.XMax - w };
    }

    private int CaretFromPointer(Vector2 screen)
    {
        if (TextComponent == null) return _text.Length;
        float size = LabelPixels(out var r);
        float x = screen.X - TextStartX(r, size);
        for (int i = 0; i < _text.Length; i++)
        {
            if (x < (PrefixWidth(i, size) + PrefixWidth(i + 1, size)) / 2f) return i;
        }
        return _text.Length;
    }

    // ---- words ------------------------------------------------------------------------------------------------

    /// <summary>0 for a blank, 1 for a letter, digit or underscore, 2 for any other sign: a word is a run of one kind.</summary>
    private static int Kind(char c) => char.IsWhiteSpace(c) ? 0 : char.IsLetterOrDigit(c) || c == '_' ? 1 : 2;

    /// <summary>Where Ctrl+Left goes: back over blanks, then to the start of the word before.</summary>
    private int WordStartBefore(int i)
    {
        while (i > 0 && Kind(_text[i - 1]) == 0) i--;
        if (i == 0) return 0;
        int kind = Kind(_text[i - 1]);
        while (i > 0 && Kind(_text[i - 1]) == kind) i--;
        return i;
    }

    /// <summary>Where Ctrl+Right goes: past the word at the caret and the blanks after it.</summary>
    private int WordStartAfter(int i)
    {
        if (i < _text.Length && Kind(_text[i]) != 0)
        {
            int kind = Kind(_text[i]);
            while (i < _text.Length && Kind(_text[i]) == kind) i++;
        }
        while (i < _text.Length && Kind(_text[i]) == 0) i++;
        return i;
    }

    private void SelectWordAt(int at)
    {
        if (_text.Length == 0) return;
        int i = Math.Min(at, _text.Length - 1);
        int kind = Kind(_text[i]);
        int start = i, end = i + 1;
        while (start > 0 && Kind(_text[start - 1]) == kind) start--;
        while (end < _text.Length && Kind(_text[end]) == kind) end++;
        Select(start, end);
    }

    // ---- keys -------------------------------------------------------------------------------------------------

    private static InputState Keys => Runtime.Current.InputState;

    // A chord typed fast may press and let go of its modifier within the same frame as its key.
    private static bool Held(Key key) => Keys.KeyHeld(key) || Keys.KeyPressed(key) || Keys.KeyReleased(key);
    private static bool ShiftHeld() => Held(Key.LeftShift) || Held(Key.RightShift);
    private static bool CtrlHeld() => Held(Key.LeftControl) || Held(Key.RightControl);
    private static bool AltHeld() => Held(Key.LeftAlt) || Held(Key.RightAlt);

    protected internal override void Update()
    {
        if (!IsFocused || !Interactable || _tabbedInAt == Time.FrameCount) return;
        _blink += Time.UnscaledDelta;
        bool shift = ShiftHeld();
        // Ctrl with Alt is AltGr on some keyboards: that is typing, not a shortcut.
        bool ctrl = CtrlHeld() && !AltHeld();
        if (ctrl)
        {
            if (Keys.KeyPressed(Key.A)) SelectAll();
            if (Keys.KeyPressed(Key.C)) Copy();
            if (Keys.KeyPressed(Key.X)) Cut();
            if (Repeats(Key.V)) Paste();
            if (Repeats(Key.Z))
            {
                if (shift) Redo();
                else Undo();
            }
            if (Repeats(Key.Y)) Redo();
        }
        else
        {
            foreach (var c in Keys.Typed)
            {
                if (char.IsControl(c) || char.IsSurrogate(c)) continue;
                Replace(c.ToString(), typing: true);
                if (!IsFocused) return;
            }
        }
        if (!IsFocused) return;
        if (Repeats(Key.Backspace))
        {
            if (HasSelection) Replace("");
            else if (_caret > 0) RemoveRange(ctrl ? WordStartBefore(_caret) : _caret - 1, _caret);
        }
        if (Repeats(Key.Delete))
        {
            if (HasSelection) Replace("");
            else if (_caret < _text.Length) RemoveRange(_caret, ctrl ? WordStartAfter(_caret) : _caret + 1);
        }
        if (Repeats(Key.Left)) MoveCaret(ctrl ? WordStartBefore(_caret) : HasSelection && !shift ? SelectionStart : _caret - 1, shift);
        if (Repeats(Key.Right)) MoveCaret(ctrl ? WordStartAfter(_caret) : HasSelection && !shift ? SelectionEnd : _caret + 1, shift);
        if (Keys.KeyPressed(Key.Home)) MoveCaret(0, shift);
        if (Keys.KeyPressed(Key.End)) MoveCaret(_text.Length, shift);
        if (Keys.KeyPressed(Key.Tab) && EventSystem.For(Object.Runtime).NextField(this, shift) is { } next)
        {
            next.FocusAndSelectAll();
            return;
        }
        if (Keys.KeyPressed(Key.Enter) || Keys.KeyPressed(Key.Escape)) EndEdit();
        else KeepCaretInSight();
    }

    private void MoveCaret(int to, bool extend)
    {
        _typedTo = -1;
        to = Math.Clamp(to, 0, _text.Length);
        Select(extend ? _anchor : to, to);
    }

    /// <summary>A key pressed this frame, or held long enough to repeat (half a second, then twenty a second).</summary>
    private bool Repeats(Key key)
    {
        if (Keys.KeyPressed(key))
        {
            _repeatAt = (float)Time.UnscaledElapsed + 0.5f;
            return true;
        }
        if (Keys.KeyHeld(key) && Time.UnscaledElapsed >= _repeatAt)
        {
            _repeatAt = (float)Time.UnscaledElapsed + 0.05f;
            return true;
        }
        return false;
    }

    // ---- editing ----------------------------------------------------------------------------------------------

    private void Copy()
    {
        if (HasSelection) Clipboard.Text = SelectedText;
    }

    private void Cut()
    {
        if (!HasSelection) return;
        Copy();
        Replace("");
    }

    private void Paste()
    {
        string pasted = OneLine(Clipboard.Text);
        if (pasted.Length > 0) Replace(pasted);
    }

    /// <summary>
    /// What a one-line field takes of a pasted text: line breaks, tabs and other control characters dropped, and
    /// characters outside the basic plane (which the font cannot draw and typing leaves out too).
    /// </summary>
    public static string OneLine(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var kept = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (!char.IsControl(c) && !char.IsSurrogate(c)) kept.Append(c);
        }
        return kept.ToString();
    }

    /// <summary>Puts a text in place of the selection (at the caret when none), cut to what the field's length leaves room for.</summary>
    private void Replace(string s, bool typing = false)
    {
        int start = SelectionStart, end = SelectionEnd;
        if (CharacterLimit > 0)
        {
            int room = Math.Max(0, CharacterLimit - (_text.Length - (end - start)));
            if (s.Length > room) s = s[..room];
        }
        if (s.Length == 0 && start == end) return;
        Apply(_text.Remove(start, end - start).Insert(start, s), start + s.Length, typing);
    }

    private void RemoveRange(int start, int end)
    {
        if (end <= start) return;
        Apply(_text.Remove(start, end - start), start);
    }

    /// <summary>
    /// Sets an edited text with the caret after the edit, as one step to undo (a run of typing is one step); a
    /// handler that refuses it leaves caret and selection where they were.
    /// </summary>
    private void Apply(string wanted, int caret, bool typing = false)
    {
        int oldCaret = _caret, oldAnchor = _anchor;
        string oldText = _text;
        _anchor = _caret = caret;
        SetText(wanted, notify: true);
        if (_text != oldText)
        {
            bool typingOn = typing && _typedTo == oldCaret && oldAnchor == oldCaret && _undo.Count > 0;
            if (!typingOn)
            {
                _undo.Add((oldText, oldAnchor, oldCaret));
                if (_undo.Count > UndoSteps) _undo.RemoveAt(0);
            }
            _redo.Clear();
        }
        _typedTo = typing && _text == wanted ? _caret : -1;
        if (_text != wanted) Select(oldAnchor, oldCaret);
        _blink = 0f;
    }

    private void Undo() => Step(_undo, _redo);
    private void Redo() => Step(_redo, _undo);

    /// <summary>Goes back (or forward) one step, keeping the state left for the other way.</summary>
    private void Step(List<(string Text, int Anchor, int Caret)> from, List<(string Text, int Anchor, int Caret)> to)
    {
        if (from.Count == 0) return;
        var state = from[^1];
        from.RemoveAt(from.Count - 1);
        to.Add((_text, _anchor, _caret));
        _typedTo = -1;
        SetText(state.Text, notify: true);
        Select(state.Anchor, state.Caret);
    }

    // ---- scrolling and drawing --------------------------------------------------------------------------------

    /// <summary>The clipping area the label sits in, when it has one.</summary>
    private RectTransform? Viewport()
    {
        var parent = TextComponent?.Transform.Parent?.Object;
        return parent != null && parent.Get<RectMask>() != null ? parent.Get<RectTransform>() : null;
    }

    /// <summary>Scrolls a left-aligned text that is wider than its area so that the caret stays inside.</summary>
    private void KeepCaretInSight()
    {
        if (TextComponent == null || (int)TextComponent.Alignment % 3 != 0 || Viewport() is not { } view) return;
        var area = view.ScreenRect;
        float scale = area.Height / MathF.Max(1e-3f, view.Rect.Height);
        if (scale <= 0f || area.Width <= 0f) return;
        float size = TextComponent.FontSize * scale;
        float caret = PrefixWidth(_caret, size), whole = PrefixWidth(_text.Length, size);
        float shift = _scroll * scale;
        // The caret's own width stays in sight at the right.
        float room = area.Width - MathF.Max(1f, 2f * scale);
        if (caret - shift > room) shift = caret - room;
        if (caret - shift < 0f) shift = caret;
        shift = Math.Clamp(shift, 0f, MathF.Max(0f, whole - room));
        ScrollTo(shift / scale);
    }

    private void ScrollTo(float scroll)
    {
        if (TextComponent == null) return;
        var label = TextComponent.RectTransform;
        if (!ReferenceEquals(_scrolledLabel, label))
        {
            _scrolledLabel = label;
            (_labelMin, _labelMax) = (label.OffsetMin, label.OffsetMax);
            _scroll = 0f;
        }
        if (scroll == _scroll) return;
        _scroll = scroll;
        label.OffsetMin = new Vector2(_labelMin.X - scroll, _labelMin.Y);
        label.OffsetMax = _labelMax;
    }

    /// <summary>The caret's and the selection's horizontal span in window pixels, with the label's size.</summary>
    private bool Span(out float from, out float to, out float size, out Rect label)
    {
        from = to = size = 0f;
        label = default;
        if (!IsFocused || TextComponent == null || !TextComponent.IsActiveAndEnabled) return false;
        size = LabelPixels(out label);
        float start = TextStartX(label, size);
        from = start + PrefixWidth(SelectionStart, size);
        to = start + PrefixWidth(SelectionEnd, size);
        return true;
    }

    /// <summary>Draws the caret over the text while editing (called by the caret's graphic).</summary>
    internal void PaintCaret(IUiPainter painter)
    {
        if ((_blink % 1f) >= 0.5f || !Span(out float from, out float to, out float size, out var label)) return;
        float x = _caret == SelectionStart ? from : to;
        float scale = TextComponent!.RectTransform.ScreenRect.Height / MathF.Max(1e-3f, TextComponent.RectTransform.Rect.Height);
        float cy = label.Y + label.Height / 2f;
        painter.FillRect(new Rect(MathF.Round(x), cy - size / 2f, MathF.Max(1f, 2f * scale), size), CaretColor);
    }

    /// <summary>Draws the selection's highlight behind the text (called by the selection's graphic, inside the text area).</summary>
    internal void PaintSelection(IUiPainter painter, Rect area)
    {
        if (!HasSelection || !Span(out float from, out float to, out float size, out var label)) return;
        float cy = label.Y + label.Height / 2f;
        var band = new Rect(from, cy - size / 2f, to - from, size);
        if (!band.Overlaps(area)) return;
        painter.FillRect(band.Intersect(area), SelectionColor);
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

/// <summary>Draws a text field's selection; sits on the area that holds the field's label, so it is drawn under the text.</summary>
public sealed class SelectionGraphic : Graphic
{
    public InputField? Field;

    protected internal override void Awake()
    {
        base.Awake();
        RaycastTarget = false;
    }

    protected internal override void Paint(IUiPainter painter, Rect screenRect, float scale) => Field?.PaintSelection(painter, screenRect);
}
