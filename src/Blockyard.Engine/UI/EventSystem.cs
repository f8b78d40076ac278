using System.Numerics;
using System.Runtime.CompilerServices;

namespace Blockyard.Engine;

/// <summary>What a pointer event carries.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in window pixels, 0 at the bottom-left.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous frame, in window pixels.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public MouseButton Button { get; internal set; } = MouseButton.Left;
    /// <summary>The object under the pointer at the top.</summary>
    public SceneObject? PointerEnter { get; internal set; }
    /// <summary>The object that took the press.</summary>
    public SceneObject? PointerPress { get; internal set; }
    /// <summary>The object that takes the drag.</summary>
    public SceneObject? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>
    /// Whether the drag waits for the pointer to move <see cref="EventSystem.DragThreshold"/> pixels; an element
    /// that follows the finger at once (a joystick) clears it when told of the potential drag.
    /// </summary>
    public bool UseDragThreshold { get; set; } = true;
    /// <summary>Wheel notches this frame, positive away from the player.</summary>
    public float ScrollDelta { get; internal set; }
}

/// <summary>One element under a screen position.</summary>
public readonly record struct RaycastResult(SceneObject Object, Graphic Graphic, int Depth);

public interface IEventHandler { }
public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEventData e); }
/// <summary>Told when a press lands on it, before any drag starts (to clear <see cref="PointerEventData.UseDragThreshold"/>).</summary>
public interface IInitializePotentialDragHandler : IEventHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventData e); }
/// <summary>Told when it becomes (or stops being) the element that takes the keyboard.</summary>
public interface ISelectHandler : IEventHandler { void OnSelect(); }
public interface IDeselectHandler : IEventHandler { void OnDeselect(); }

/// <summary>
/// The interface's pointer handling and drawing, one per runtime. After input is read each frame (before game
/// code runs) it lays out the canvases and sends the pointer's events to the topmost element that takes them:
/// down, up and click go to the element pressed; a move of more than <see cref="DragThreshold"/> pixels while
/// held starts a drag; the wheel scrolls the scroll view under the pointer. Game code in the same frame can ask
/// <see cref="IsPointerOverUI"/>. After the 3D view it draws every canvas, lowest sort order first, each in
/// hierarchy order, leaving out inactive objects with all their children.
/// </summary>
public sealed class EventSystem
{
    private static readonly ConditionalWeakTable<Runtime, EventSystem> s_systems = new();

    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly List<LayoutGroup> _layouts = new();
    private readonly List<ModalLayer> _modals = new();
    private readonly List<InputField> _fields = new();
    private readonly PointerEventData _pointer = new();
    private readonly List<SceneObject> _hovered = new();
    private bool _pressed;
    private PointerShape _shape;
    // Lists kept from frame to frame, so that a frame's layout, hit test and painting allocate nothing.
    private readonly List<Canvas> _roots = new();
    private readonly List<LayoutGroup> _layoutWalk = new();
    private readonly List<RaycastResult> _hits = new();
    private readonly List<SceneObject> _chain = new();
    private readonly List<SceneObject> _left = new();

    private EventSystem(Runtime runtime)
    {
        _runtime = runtime;
        runtime.EarlyUpdate += OnEarlyUpdate;
        runtime.BeforeRender += RunLayout;
        runtime.DrawOverlay += Draw;
    }

    public static EventSystem For(Runtime runtime) => s_systems.GetValue(runtime, r => new EventSystem(r));

    /// <summary>The event system of the running runtime.</summary>
    public static EventSystem Current => For(Runtime.Current);

    /// <summary>Pixels the pointer must move while held before a drag starts.</summary>
    public float DragThreshold { get; set; } = 6f;

    /// <summary>The element taking the keyboard (a text field being edited), or null.</summary>
    public SceneObject? Selected { get; private set; }

    /// <summary>The pointer's state as of this frame's handling.</summary>
    public PointerEventData Pointer => _pointer;

    /// <summary>True when an interface element is under the pointer (game code leaves such clicks alone).</summary>
    public static bool IsPointerOverUI => Current.IsOverUI(Runtime.Current.InputState.PointerPosition);

    public bool IsOverUI(Vector2 screenPos)
    {
        Raycast(screenPos, _hits);
        return _hits.Count > 0;
    }

    internal void AddCanvas(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);
    internal void AddField(InputField f) { if (!_fields.Contains(f)) _fields.Add(f); }
    internal void RemoveField(InputField f) => _fields.Remove(f);

    /// <summary>
    /// The text field after (or before) <paramref name="from"/> in reading order, top to bottom and left to right,
    /// among those the pointer could reach (none under a question that covers them); null when there is no other.
    /// </summary>
    public InputField? NextField(InputField from, bool backwards)
    {
        var open = new List<InputField>();
        foreach (var f in _fields)
        {
            if (f == from || (f.IsActiveAndEnabled && f.Interactable && Reachable(f))) open.Add(f);
        }
        if (open.Count < 2) return null;
        // Rows a few pixels apart are one row.
        open.Sort((a, b) =>
        {
            Rect ra = a.RectTransform.ScreenRect, rb = b.RectTransform.ScreenRect;
            if (MathF.Abs(ra.YMax - rb.YMax) > 4f) return rb.YMax.CompareTo(ra.YMax);
            return ra.X.CompareTo(rb.X);
        });
        int at = open.IndexOf(from);
        return open[(at + (backwards ? open.Count - 1 : 1)) % open.Count];
    }

    private bool Reachable(InputField f)
    {
        Raycast(f.RectTransform.ScreenRect.Center, _hits);
        return _hits.Count > 0 && _hits[0].Object.Transform.IsChildOf(f.Object.Transform);
    }

    internal void AddModal(ModalLayer m) { if (!_modals.Contains(m)) _modals.Add(m); }
    internal void RemoveModal(ModalLayer m) => _modals.Remove(m);

    /// <summary>True while a modal layer (a question, a card over the screen) is shown: the game under it takes no keys and no clicks.</summary>
    public bool ModalShown
    {
        get
        {
            foreach (var m in _modals)
            {
                if (m.IsActiveAndEnabled) return true;
            }
            return false;
        }
    }

    /// <summary>A text field being typed in, or a modal layer shown.</summary>
    public bool KeyboardTaken => ModalShown || TextFieldFocused;

    /// <summary>A text field has the keyboard: keys are typing, not commands.</summary>
    public bool TextFieldFocused => Selected is { } s && s.IsAlive() && s.Get<InputField>() is { IsFocused: true };

    internal void AddLayout(LayoutGroup g) { if (!_layouts.Contains(g)) _layouts.Add(g); }
    internal void RemoveLayout(LayoutGroup g) => _layouts.Remove(g);

    /// <summary>The active root canvases, lowest sort order first (in the order they came for equal orders).</summary>
    private List<Canvas> RootCanvases()
    {
        _roots.Clear();
        foreach (var c in _canvases)
        {
            if (!c.IsActiveAndEnabled || !c.IsRoot) continue;
            int at = _roots.Count;
            while (at > 0 && _roots[at - 1].SortOrder > c.SortOrder) at--;
            _roots.Insert(at, c);
        }
        return _roots;
    }

    /// <summary>Places the children of every active layout group.</summary>
    public void RunLayout()
    {
        // A layout may add or remove groups; walk a copy.
        _layoutWalk.Clear();
        _layoutWalk.AddRange(_layouts);
        foreach (var g in _layoutWalk)
        {
            if (g.IsActiveAndEnabled) g.SetLayout();
        }
        _layoutWalk.Clear();
    }

    /// <summary>Every element the pointer can hit at a window position, topmost first.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screenPos)
    {
        var hits = new List<RaycastResult>();
        Raycast(screenPos, hits);
        return hits;
    }

    private void Raycast(Vector2 screenPos, List<RaycastResult> hits)
    {
        hits.Clear();
        var walk = new WalkState { Hits = hits, Point = screenPos };
        foreach (var canvas in RootCanvases()) Walk(canvas, ref walk);
        hits.Reverse();
        for (int i = 0; i < hits.Count; i++) hits[i] = hits[i] with { Depth = hits.Count - 1 - i };
    }

    private void Draw(IUiPainter painter)
    {
        RunLayout();
        var walk = new WalkState { Painter = painter };
        foreach (var canvas in RootCanvases()) Walk(canvas, ref walk);
    }

    /// <summary>What a walk over the elements does: paint them (with a painter) or collect those under a point.</summary>
    private struct WalkState
    {
        public IUiPainter? Painter;
        public List<RaycastResult>? Hits;
        public Vector2 Point;
    }

    /// <summary>An element met by a walk, with its window rectangle, pixels per unit and the clip of the masks above it.</summary>
    private void Visit(ref WalkState walk, SceneObject o, Rect rect, float scale, Rect? clip)
    {
        if (walk.Painter is { } painter)
        {
            if (clip != null && !clip.Value.Overlaps(rect)) return;
            foreach (var c in o.Components)
            {
                if (c is Graphic g && g.IsActiveAndEnabled)
                {
                    _runtime.Safely(g, "Paint", (g, painter, rect, scale), static s => s.g.Paint(s.painter, s.rect, s.scale));
                }
            }
            return;
        }
        if ((clip != null && !clip.Value.Contains(walk.Point)) || !rect.Contains(walk.Point)) return;
        foreach (var c in o.Components)
        {
            if (c is Graphic g && g.RaycastTarget && g.IsActiveAndEnabled) { walk.Hits!.Add(new RaycastResult(o, g, 0)); break; }
        }
    }

    /// <summary>
    /// Visits a canvas's shown elements in drawing order; when painting, the masks' clips are pushed on the painter
    /// around their children.
    /// </summary>
    private void Walk(Canvas canvas, ref WalkState walk)
    {
        canvas.RectTransform.GetMapping(out var offset, out var scale, out var local);
        Walk(canvas.Object, offset, scale, local, null, ref walk);
    }

    private void Walk(SceneObject o, Vector2 offset, Vector2 scale, Rect local, Rect? clip, ref WalkState walk)
    {
        var painter = walk.Painter;
        var screenRect = RectTransform.ToScreen(local, offset, scale);
        Visit(ref walk, o, screenRect, MathF.Abs(scale.Y), clip);
        var mask = o.Get<RectMask>();
        bool clipped = mask != null && mask.IsActiveAndEnabled;
        if (clipped)
        {
            clip = clip == null ? screenRect : clip.Value.Intersect(screenRect);
            painter?.PushClip(clip.Value);
        }
        foreach (var child in o.Transform.Children)
        {
            var co = child.Object;
            if (!co.ActiveSelf || !co.IsAlive()) continue;
            var crt = co.Get<RectTransform>();
            if (crt == null) continue;
            crt.LocalIn(local, out var pivotPos, out var clocal);
            var ls = child.LocalScale;
            Walk(co, offset + scale * pivotPos, scale * new Vector2(ls.X, ls.Y), clocal, clip, ref walk);
        }
        if (clipped) painter?.PopClip();
    }

    /// <summary>Makes an element take the keyboard (null for none), telling the old and new ones.</summary>
    public void SetSelected(SceneObject? obj)
    {
        if (obj == Selected) return;
        var old = Selected;
        Selected = obj;
        if (old.IsAlive()) Send<IDeselectHandler>(old, h => h.OnDeselect(), bubble: false);
        if (obj.IsAlive()) Send<ISelectHandler>(obj, h => h.OnSelect(), bubble: false);
    }

    private void OnEarlyUpdate()
    {
        RunLayout();
        var input = _runtime.InputState;
        var pos = input.PointerPosition;
        Raycast(pos, _hits);
        var top = _hits.Count > 0 ? _hits[0].Object : null;
        _pointer.Delta = input.PointerDelta;
        _pointer.Position = pos;
        _pointer.PointerEnter = top;
        if (Selected != null && !(Selected.IsAlive() && Selected.ActiveInHierarchy)) SetSelected(null);
        // A question that comes up over a field being typed in takes the keyboard from it.
        if (Selected != null && ModalShown && Selected.Get<InputField>() is { } field && !Reachable(field)) SetSelected(null);

        UpdateHover(top);
        // Over a text field the pointer is a text cursor, as on a desktop; it is told only when it changes.
        var shape = Find<InputField>(top)?.Get<InputField>() is { Interactable: true } ? PointerShape.Text : PointerShape.Arrow;
        if (shape != _shape)
        {
            _shape = shape;
            _runtime.Platform.SetPointerShape(shape);
        }

        // A press whose release was never seen (focus lost) ends before the new one starts.
        if (input.ButtonPressed(MouseButton.Left) && _pressed) Release(top);
        bool pressedNow = input.ButtonPressed(MouseButton.Left);
        if (pressedNow) PressDown(top);
        else if (_pressed && input.PointerDelta != Vector2.Zero) Move(top);
        if (_pressed && !input.ButtonHeld(MouseButton.Left)) Release(top);

        if (input.Wheel != 0f && top != null)
        {
            _pointer.ScrollDelta = input.Wheel;
            Send<IScrollHandler>(top, h => h.OnScroll(_pointer));
            _pointer.ScrollDelta = 0f;
        }
    }

    private void UpdateHover(SceneObject? top)
    {
        var chain = _chain;
        chain.Clear();
        for (var t = top?.Transform; t != null; t = t.Parent) chain.Add(t.Object);
        _left.Clear();
        foreach (var old in _hovered)
        {
            if (!chain.Contains(old)) _left.Add(old);
        }
        foreach (var old in _left)
        {
            _hovered.Remove(old);
            if (old.IsAlive()) Send<IPointerExitHandler>(old, h => h.OnPointerExit(_pointer), bubble: false);
        }
        _left.Clear();
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            if (_hovered.Contains(chain[i])) continue;
            _hovered.Add(chain[i]);
            Send<IPointerEnterHandler>(chain[i], h => h.OnPointerEnter(_pointer), bubble: false);
        }
    }

    private void PressDown(SceneObject? top)
    {
        _pressed = true;
        _pointer.PressPosition = _pointer.Position;
        _pointer.Dragging = false;
        _pointer.PointerPress = null;
        _pointer.PointerDrag = null;
        if (top == null)
        {
            SetSelected(null);
            return;
        }
        var downTarget = Send<IPointerDownHandler>(top, h => h.OnPointerDown(_pointer));
        // Without a down handler the click handler takes the press (a plain button).
        _pointer.PointerPress = downTarget ?? Find<IPointerClickHandler>(top);
        _pointer.PointerDrag = Find<IDragHandler>(top);
        _pointer.UseDragThreshold = true;
        if (_pointer.PointerDrag != null) Send<IInitializePotentialDragHandler>(_pointer.PointerDrag, h => h.OnInitializePotentialDrag(_pointer), bubble: false);
        var sel = Find<ISelectHandler>(top);
        SetSelected(sel);
    }

    private void Move(SceneObject? top)
    {
        var drag = _pointer.PointerDrag;
        if (drag == null || !drag.IsAlive() || !drag.ActiveInHierarchy) return;
        if (!_pointer.Dragging)
        {
            if (_pointer.UseDragThreshold && Vector2.Distance(_pointer.Position, _pointer.PressPosition) < DragThreshold) return;
            _pointer.Dragging = true;
            Send<IBeginDragHandler>(drag, h => h.OnBeginDrag(_pointer), bubble: false);
            // A drag that another element takes (a list scrolled from one of its cells) cancels the cell's press.
            var press = _pointer.PointerPress;
            if (press != null && press != drag)
            {
                if (press.IsAlive() && press.ActiveInHierarchy) Send<IPointerUpHandler>(press, h => h.OnPointerUp(_pointer), bubble: false);
                _pointer.PointerPress = null;
            }
        }
        Send<IDragHandler>(drag, h => h.OnDrag(_pointer), bubble: false);
    }

    private void Release(SceneObject? top)
    {
        _pressed = false;
        var press = _pointer.PointerPress;
        if (press != null && press.IsAlive() && press.ActiveInHierarchy)
        {
            Send<IPointerUpHandler>(press, h => h.OnPointerUp(_pointer), bubble: false);
            if (top != null && Find<IPointerClickHandler>(top) == press) Send<IPointerClickHandler>(press, h => h.OnPointerClick(_pointer), bubble: false);
        }
        var drag = _pointer.PointerDrag;
        if (_pointer.Dragging && drag != null && drag.IsAlive() && drag.ActiveInHierarchy) Send<IEndDragHandler>(drag, h => h.OnEndDrag(_pointer), bubble: false);
        _pointer.Dragging = false;
        _pointer.PointerPress = null;
        _pointer.PointerDrag = null;
    }

    /// <summary>The first object from <paramref name="start"/> upwards with an enabled component taking T.</summary>
    public static SceneObject? Find<T>(SceneObject? start) where T : class, IEventHandler
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.Object.Components)
            {
                if (c is T && c.IsActiveAndEnabled) return t.Object;
            }
        }
        return null;
    }

    /// <summary>Calls every enabled T on the first object that has one (from <paramref name="target"/> upwards when bubbling).</summary>
    private SceneObject? Send<T>(SceneObject target, Action<T> call, bool bubble = true) where T : class, IEventHandler
    {
        var o = bubble ? Find<T>(target) : target;
        if (o == null) return null;
        bool any = false;
        foreach (var c in o.Components.ToArray())
        {
            if (c is T h && c.IsActiveAndEnabled)
            {
                any = true;
                _runtime.Safely(c, typeof(T).Name, () => call(h));
            }
        }
        return any ? o : null;
    }
}
