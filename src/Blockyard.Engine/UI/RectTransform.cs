using System.Numerics;

namespace Blockyard.Engine;

/// <summary>
/// Where an interface element sits inside its parent element: anchors (fractions of the parent's rectangle),
/// a pivot (fraction of its own rectangle), a size added to the anchors' span, and the pivot's offset from the
/// anchors' reference point. Units are those of the canvas's 1920×1080 reference layout; the canvas scales them to
/// window pixels. The object's transform scale (x and y) grows the element about its pivot, children included.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 SizeDelta = new(100, 100);
    public Vector2 AnchoredPosition;

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            Vector2 offset = value - OffsetMin;
            SizeDelta -= offset;
            AnchoredPosition += offset * (Vector2.One - Pivot);
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            Vector2 offset = value - OffsetMax;
            SizeDelta += offset;
            AnchoredPosition += offset * Pivot;
        }
    }

    /// <summary>The element's rectangle in its own units, with the pivot at (0, 0).</summary>
    public Rect Rect
    {
        get
        {
            GetMapping(out _, out _, out var local);
            return local;
        }
    }

    public float Width => Rect.Width;
    public float Height => Rect.Height;

    /// <summary>The element's rectangle in window pixels (origin bottom-left).</summary>
    public Rect ScreenRect
    {
        get
        {
            GetMapping(out var offset, out var scale, out var local);
            return ToScreen(local, offset, scale);
        }
    }

    /// <summary>The four corners in window pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2[] GetWorldCorners()
    {
        var r = ScreenRect;
        return [new(r.XMin, r.YMin), new(r.XMin, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.YMin)];
    }

    /// <summary>Makes the element fill its parent: anchors at the corners, no offsets.</summary>
    public void Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Anchors and pivot at one point of the parent (0..1 each), placed at an offset from it, with a size.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
    }

    /// <summary>
    /// Converts a window point to this element's own units (pivot at 0). False when the element has no area to
    /// convert into (scaled to nothing).
    /// </summary>
    public static bool ScreenPointToLocalPoint(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        rect.GetMapping(out var offset, out var scale, out _);
        if (MathF.Abs(scale.X) < 1e-9f || MathF.Abs(scale.Y) < 1e-9f)
        {
            localPoint = Vector2.Zero;
            return false;
        }
        localPoint = (screenPoint - offset) / scale;
        return true;
    }

    /// <summary>True when a window point falls inside the element's rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    /// <summary>A point in this element's own units to window pixels.</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        GetMapping(out var offset, out var scale, out _);
        return offset + scale * local;
    }

    internal static Rect ToScreen(Rect local, Vector2 offset, Vector2 scale)
    {
        Vector2 a = offset + scale * local.Min, b = offset + scale * local.Max;
        return Rect.MinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>
    /// The map from this element's units to window pixels (screen = offset + scale × local) and its own rectangle.
    /// </summary>
    internal void GetMapping(out Vector2 offset, out Vector2 scale, out Rect local)
    {
        var canvas = Object.Get<Canvas>();
        if (canvas != null && canvas.IsRoot)
        {
            float s = canvas.ScaleFactor;
            var size = canvas.ScreenSize / s;
            local = new Rect(0, 0, size.X, size.Y);
            scale = new Vector2(s, s);
            offset = Vector2.Zero;
            return;
        }
        Vector2 pOffset, pScale;
        Rect pRect;
        var parent = Transform.Parent?.Object.Get<RectTransform>();
        if (parent != null)
        {
            parent.GetMapping(out pOffset, out pScale, out pRect);
        }
        else
        {
            var screen = Object.Runtime.ScreenSize;
            pOffset = Vector2.Zero;
            pScale = Vector2.One;
            pRect = new Rect(0, 0, screen.X, screen.Y);
        }
        LocalIn(pRect, out var pivotPos, out local);
        var ls = Transform.LocalScale;
        offset = pOffset + pScale * pivotPos;
        scale = pScale * new Vector2(ls.X, ls.Y);
    }

    /// <summary>This element's pivot in the parent's units and its own rectangle, inside a parent rectangle.</summary>
    internal void LocalIn(Rect parentRect, out Vector2 pivotPos, out Rect local)
    {
        Vector2 size = parentRect.Size * (AnchorMax - AnchorMin) + SizeDelta;
        Vector2 anchorRef = parentRect.Min + parentRect.Size * (AnchorMin + (AnchorMax - AnchorMin) * Pivot);
        pivotPos = anchorRef + AnchoredPosition;
        local = new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
    }
}
