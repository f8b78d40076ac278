using System.Numerics;

namespace Blockyard.Engine;

/// <summary>
/// The root of an interface tree, drawn over the 3D view. Its children are laid out in a reference layout of
/// <see cref="ReferenceResolution"/> (1920×1080) units, scaled to the window.
///
/// The scale follows the window's width by default (<see cref="MatchWidthOrHeight"/> = 0): the game's palette
/// strip is as tall as an eighth of the window's width, so everything keeps its share of the width, and a 16:9
/// window at any size (1280×720, 1920×1080) shows exactly the reference layout. On a wider or narrower window the
/// elements anchored to the top and bottom edges move apart or together while keeping their size.
/// Setting 1 follows the height instead; values between blend the two (geometrically).
/// With <see cref="FitInside"/> the scale is the smaller of the two, so the whole reference layout stays inside
/// any window: a window wider than 16:9 keeps the reference height and widens the layout instead.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution = new(1920, 1080);
    public float MatchWidthOrHeight;
    /// <summary>Scale by whichever of width and height leaves less room (see the class remarks).</summary>
    public bool FitInside;
    /// <summary>Canvases with a higher order draw over lower ones and take the pointer first.</summary>
    public int SortOrder;

    public RectTransform RectTransform { get; private set; } = null!;

    /// <summary>True for a canvas that is not inside another canvas (inner canvases are plain elements).</summary>
    public bool IsRoot => Transform.Parent?.Object.GetInParent<Canvas>() == null;

    public Vector2 ScreenSize => Object.Runtime.ScreenSize;

    /// <summary>Window pixels per reference unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = ScreenSize;
            if (screen.X <= 0 || screen.Y <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
            if (FitInside) return MathF.Min(screen.X / ReferenceResolution.X, screen.Y / ReferenceResolution.Y);
            float m = Mathf.Clamp01(MatchWidthOrHeight);
            float logW = MathF.Log2(screen.X / ReferenceResolution.X);
            float logH = MathF.Log2(screen.Y / ReferenceResolution.Y);
            return MathF.Pow(2f, Mathf.LerpUnclamped(logW, logH, m));
        }
    }

    protected internal override void Awake()
    {
        RectTransform = Object.Get<RectTransform>() ?? Object.Add<RectTransform>();
    }

    protected internal override void OnEnable() => EventSystem.For(Object.Runtime).AddCanvas(this);
    protected internal override void OnDisable() => EventSystem.For(Object.Runtime).RemoveCanvas(this);

    /// <summary>Runs every layout group now (after adding or resizing children, before reading their places).</summary>
    public static void ForceUpdateCanvases() => EventSystem.Current.RunLayout();

    /// <summary>Makes a screen-filling canvas object with the game's reference layout.</summary>
    public static Canvas Create(string name = "Canvas", int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.Add<RectTransform>();
        var c = o.Add<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }
}

/// <summary>Clips the drawing and the pointer hits of this element's children to its rectangle (a scroll view's viewport).</summary>
public sealed class RectMask : Component
{
}
