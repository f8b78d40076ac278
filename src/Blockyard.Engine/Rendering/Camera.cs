using System.Numerics;

namespace Blockyard.Engine;

/// <summary>
/// A camera looking along its transform's forward. The enabled camera with the lowest depth and no target
/// texture draws the window; a camera with a target texture draws into it when asked.
/// </summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 1000f;
    public float Depth;
    public RenderTexture? TargetTexture;
    /// <summary>The colour behind everything; null uses the scene's sky colour.</summary>
    public Color? Background;
    /// <summary>Layers this camera draws (bit mask); all by default.</summary>
    public int CullingMask = ~0;

    /// <summary>Raised after this camera has drawn into its target texture.</summary>
    public event Action<Camera>? Rendered;

    /// <summary>The window's camera: the enabled one without a target texture and with the lowest depth.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in Runtime.Current.Cameras)
            {
                if (!c.IsActiveAndEnabled || c.TargetTexture != null) continue;
                if (best == null || c.Depth < best.Depth) best = c;
            }
            return best;
        }
    }

    protected internal override void OnEnable() => Object.Runtime.Cameras.Add(this);
    protected internal override void OnDisable() => Object.Runtime.Cameras.Remove(this);

    internal void RaiseRendered() => Rendered?.Invoke(this);

    /// <summary>Asks the platform to draw this camera into its target texture now.</summary>
    public bool Render() => Object.Runtime.Platform.RenderCameraToTexture(this);

    /// <summary>Aspect of what this camera draws into.</summary>
    public float Aspect
    {
        get
        {
            if (TargetTexture != null) return TargetTexture.Width / (float)TargetTexture.Height;
            var s = Screen.Size;
            return s.Y <= 0 ? 1f : s.X / s.Y;
        }
    }

    /// <summary>A world-space ray through a screen point (pixels, 0 at the bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var size = TargetTexture != null ? new Vector2(TargetTexture.Width, TargetTexture.Height) : Screen.Size;
        float nx = size.X <= 0 ? 0 : (screen.X / size.X) * 2f - 1f;
        float ny = size.Y <= 0 ? 0 : (screen.Y / size.Y) * 2f - 1f;
        float tan = MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);
        var local = new Vector3(nx * tan * Aspect, ny * tan, 1f);
        var dir = Vector3.Normalize(Transform.TransformDirection(local));
        return new Ray(Transform.Position, dir);
    }

    /// <summary>Screen point (pixels, 0 at the bottom-left) of a world point; Z is the depth along the view, negative behind.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var size = TargetTexture != null ? new Vector2(TargetTexture.Width, TargetTexture.Height) : Screen.Size;
        var local = Transform.InverseTransformDirection(world - Transform.Position);
        float tan = MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);
        if (MathF.Abs(local.Z) < 1e-6f) local.Z = 1e-6f;
        float nx = local.X / (local.Z * tan * Aspect);
        float ny = local.Y / (local.Z * tan);
        return new Vector3((nx + 1f) * 0.5f * size.X, (ny + 1f) * 0.5f * size.Y, local.Z);
    }
}

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>The window's size in pixels.</summary>
public static class Screen
{
    public static Vector2 Size => Runtime.Current.Platform.ScreenSize;
    public static int Width => (int)Size.X;
    public static int Height => (int)Size.Y;
}
