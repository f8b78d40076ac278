using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// A short note by the pointer that says why a block cannot stay where it is (it touches the ground, leaves the
/// build area or overlaps a block). Shown while the block in hand or the block being edited is red, and for a
/// moment after a red block was let go.
/// </summary>
public sealed class RefusalNote : Component
{
    public Text? label;

    /// <summary>Pixels between the pointer and the note's lower-left corner.</summary>
    public static readonly Vector2 Offset = new(22f, 18f);

    private float _hideAt = float.PositiveInfinity;
    private BlockFit _shown = BlockFit.Fits;

    /// <summary>What the note says now; <see cref="BlockFit.Fits"/> while it is hidden.</summary>
    public BlockFit Shown => Object.ActiveSelf ? _shown : BlockFit.Fits;

    public static string TextKey(BlockFit fit) => fit switch
    {
        BlockFit.TouchesGround => "text_refuse_ground",
        BlockFit.OutsideArea => "text_refuse_outside",
        BlockFit.OverlapsBlock => "text_refuse_overlap",
        _ => "",
    };

    /// <summary>Shows the reason; with <paramref name="seconds"/> above 0 it goes away by itself after that time.</summary>
    public void Show(BlockFit fit, float seconds = 0f)
    {
        if (fit == BlockFit.Fits)
        {
            Hide();
            return;
        }
        if (_shown != fit || !Object.ActiveSelf)
        {
            _shown = fit;
            if (label.IsAlive()) label.Value = LocalizationText.GetText(TextKey(fit));
            Fit();
        }
        _hideAt = seconds > 0f ? Time.Elapsed + seconds : float.PositiveInfinity;
        if (!Object.ActiveSelf) Object.SetActive(true);
        Follow();
    }

    public void Hide()
    {
        _hideAt = float.PositiveInfinity;
        if (Object.ActiveSelf) Object.SetActive(false);
    }

    protected override void Update()
    {
        if (Time.Elapsed >= _hideAt)
        {
            Hide();
            return;
        }
        Follow();
    }

    private void Fit()
    {
        var rt = Object.Get<RectTransform>();
        if (rt == null || !label.IsAlive()) return;
        rt.SizeDelta = new Vector2(label.PreferredSize.X + 32f, rt.SizeDelta.Y);
    }

    /// <summary>Keeps the note by the pointer and on the screen.</summary>
    private void Follow()
    {
        var rt = Object.Get<RectTransform>();
        if (rt == null) return;
        var canvas = Object.GetInParent<Canvas>();
        float scale = canvas != null && canvas.ScaleFactor > 0f ? canvas.ScaleFactor : 1f;
        var size = rt.SizeDelta;
        var screen = Object.Runtime.ScreenSize / scale;
        var p = Input.PointerPosition / scale + Offset;
        if (p.X + size.X > screen.X - 8f) p.X = Input.PointerPosition.X / scale - Offset.X - size.X;
        if (p.Y + size.Y > screen.Y - 8f) p.Y = Input.PointerPosition.Y / scale - Offset.Y - size.Y;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = p;
    }
}
