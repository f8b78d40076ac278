namespace Blockyard.Engine;

/// <summary>A directional light shining along its transform's forward.</summary>
public sealed class Light : Component
{
    public Color Color = Color.White;
    public float Intensity = 1f;
    /// <summary>Whether this light casts shadows (switched by the graphics quality setting).</summary>
    public bool Shadows = true;

    protected internal override void OnEnable() => RenderWorld.For(Object.Runtime).Lights.Add(this);
    protected internal override void OnDisable() => RenderWorld.For(Object.Runtime).Lights.Remove(this);
}

/// <summary>The look of the scene around the objects: the sky behind them and the light that reaches every side.</summary>
public static class RenderSettings
{
    public static readonly Color DefaultSky = new(0.53f, 0.74f, 0.92f);
    public static readonly Color DefaultAmbient = new(0.42f, 0.45f, 0.5f);

    public const int DefaultShadowResolution = 2048;

    public static Color SkyColor { get; set; } = DefaultSky;
    public static Color AmbientColor { get; set; } = DefaultAmbient;

    /// <summary>
    /// The most pixels the 3D view is drawn with (the graphics quality's resolution); a larger window gets the view
    /// drawn smaller with its shape kept and stretched to fill it, under a sharp interface. Null draws at the window's size.
    /// </summary>
    public static System.Numerics.Vector2? MaxViewResolution { get; set; }

    /// <summary>Texels along each side of the sun's shadow map: more gives finer shadow edges.</summary>
    public static int ShadowResolution { get; set; } = DefaultShadowResolution;

    public static void Reset()
    {
        SkyColor = DefaultSky;
        AmbientColor = DefaultAmbient;
        MaxViewResolution = null;
        ShadowResolution = DefaultShadowResolution;
    }
}
