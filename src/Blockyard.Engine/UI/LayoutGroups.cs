using System.Numerics;

namespace Blockyard.Engine;

/// <summary>Inner margins of a layout, in reference units.</summary>
public record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public Padding(float all) : this(all, all, all, all) { }
}

/// <summary>
/// Places the shown children of its element (hidden ones are left out and take no room). Children are anchored at
/// the element's top-left corner; their own sizes are kept unless the group sets them.
/// </summary>
public abstract class LayoutGroup : Component
{
    public Padding Padding;

    private RectTransform? _rect;
    public RectTransform RectTransform => _rect.IsAlive() ? _rect : _rect = Object.Get<RectTransform>() ?? Object.Add<RectTransform>();

    protected internal override void OnEnable()
    {
        EventSystem.For(Object.Runtime).AddLayout(this);
        SetLayout();
    }

    protected internal override void OnDisable() => EventSystem.For(Object.Runtime).RemoveLayout(this);

    private readonly List<RectTransform> _laidOut = new();

    /// <summary>The shown children with a rectangle, in order (a list kept by the group: layout runs every frame).</summary>
    protected List<RectTransform> LaidOutChildren()
    {
        _laidOut.Clear();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var t = children[i];
            if (!t.Object.ActiveSelf) continue;
            var rt = t.Object.Get<RectTransform>();
            if (rt != null) _laidOut.Add(rt);
        }
        return _laidOut;
    }

    /// <summary>Puts a child's top-left corner at (x, y) below and right of the parent's top-left corner.</summary>
    protected static void PlaceTopLeft(RectTransform child, float x, float y, Vector2 size)
    {
        child.AnchorMin = child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = size;
        child.AnchoredPosition = new Vector2(x + size.X * child.Pivot.X, -y - size.Y * (1 - child.Pivot.Y));
    }

    /// <summary>Places the children now; the event system also does it before each frame's events and drawing.</summary>
    public abstract void SetLayout();
}

/// <summary>Children side by side from the left, <see cref="Spacing"/> apart, aligned to the top.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public float Spacing;
    /// <summary>Centres each child in the height between the top and bottom padding instead of putting it at the top.</summary>
    public bool CenterVertically;
    /// <summary>Gives every child the height between the top and bottom padding instead of keeping its own.</summary>
    public bool ChildControlHeight;

    /// <summary>Width the children need: left padding, their widths with spacing between, right padding.</summary>
    public float PreferredWidth
    {
        get
        {
            var kids = LaidOutChildren();
            float w = Padding.Left + Padding.Right;
            foreach (var k in kids) w += k.Rect.Width;
            return w + Spacing * Math.Max(0, kids.Count - 1);
        }
    }

    public override void SetLayout()
    {
        float x = Padding.Left;
        float inner = RectTransform.Rect.Height - Padding.Top - Padding.Bottom;
        foreach (var child in LaidOutChildren())
        {
            var size = child.Rect.Size;
            if (ChildControlHeight) size.Y = MathF.Max(0f, inner);
            float y = Padding.Top + (CenterVertically ? (inner - size.Y) / 2f : 0f);
            PlaceTopLeft(child, x, y, size);
            x += size.X + Spacing;
        }
    }
}

public enum GridConstraint { Flexible, FixedColumnCount }

/// <summary>
/// Children in cells of <see cref="CellSize"/> filled row by row from the top-left, <see cref="Spacing"/> apart,
/// in <see cref="ConstraintCount"/> columns (or as many as fit the width when flexible). Every child takes the
/// cell's size.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing;
    public GridConstraint Constraint = GridConstraint.FixedColumnCount;
    public int ConstraintCount = 2;

    public int Columns
    {
        get
        {
            if (Constraint == GridConstraint.FixedColumnCount) return Math.Max(1, ConstraintCount);
            float inner = RectTransform.Rect.Width - Padding.Left - Padding.Right;
            return Math.Max(1, (int)MathF.Floor((inner + Spacing.X) / (CellSize.X + Spacing.X)));
        }
    }

    /// <summary>Height the shown children need: rows of cells with spacing between, plus the top and bottom padding.</summary>
    public float PreferredHeight
    {
        get
        {
            int n = LaidOutChildren().Count;
            int rows = (n + Columns - 1) / Columns;
            return Padding.Top + Padding.Bottom + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        }
    }

    public override void SetLayout()
    {
        int cols = Columns;
        var kids = LaidOutChildren();
        for (int i = 0; i < kids.Count; i++)
        {
            int col = i % cols, row = i / cols;
            PlaceTopLeft(kids[i], Padding.Left + col * (CellSize.X + Spacing.X), Padding.Top + row * (CellSize.Y + Spacing.Y), CellSize);
        }
    }
}
