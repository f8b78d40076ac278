using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// Keeps an interface element over a point of the 3D world: the point <see cref="offset"/> from
/// <see cref="target"/> as the main camera sees it. Its parent must fill the screen. Put off the screen while the
/// point is behind the camera.
/// </summary>
public sealed class ScreenFollow : Component
{
    public Transform? target;
    public Vector3 offset;

    protected override void LateUpdate() => Follow();

    public void Follow()
    {
        var cam = Camera.Main;
        var rect = Object.Get<RectTransform>();
        var canvas = Object.GetInParent<Canvas>();
        if (!target.IsAlive() || cam == null || rect == null || canvas == null) return;
        var screen = cam.WorldToScreenPoint(target.Position + offset);
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        // Behind the camera: far off the screen, where nothing draws or hits it.
        rect.AnchoredPosition = screen.Z > cam.NearClip ? new Vector2(screen.X, screen.Y) / canvas.ScaleFactor : new Vector2(-100000f, -100000f);
    }
}
