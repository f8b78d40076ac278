using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// Builds the game scene "Map". For now: the ground, the sky, the sun, a camera looking at the cabin (the core
/// block) standing on the ground, and the scene's name in the top-left corner.
/// </summary>
public static class MapScene
{
    /// <summary>Layer of every block.</summary>
    public const int BlockLayer = 9;

    public static readonly Color SkyColor = new(0.55f, 0.75f, 0.95f);
    public static readonly Color GroundColor = new(0.36f, 0.55f, 0.27f);

    public static void Build()
    {
        RenderSettings.SkyColor = SkyColor;
        RenderSettings.AmbientColor = new Color(0.45f, 0.48f, 0.55f);

        var ground = new SceneObject("Groung");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.Add<MeshRenderer>().AddPart(PrimitiveKind.Box, new Vector3(400f, 1f, 400f), GroundColor);

        var sun = new SceneObject("Directional Light");
        sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);
        var light = sun.Add<Light>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 0.9f;

        BuildCabin(new Vector3(0f, 0.5f, 0f));

        var camera = new SceneObject("Main Camera");
        camera.Transform.Position = new Vector3(3.2f, 2.4f, -4.2f);
        camera.Transform.LookAt(new Vector3(0f, 0.45f, 0f));
        camera.Add<Camera>().FieldOfView = 60f;

        new SceneObject("Scene Label").Add<SceneLabel>().Text = "Blockyard — Карта";
    }

    /// <summary>The cabin: a one-unit block with a driver's window at the front and a seat inside.</summary>
    public static SceneObject BuildCabin(Vector3 position)
    {
        var cabin = new SceneObject("Cabin") { Layer = BlockLayer };
        cabin.Transform.Position = position;
        cabin.Add<MeshRenderer>()
            .AddPart(PrimitiveKind.Box, new Vector3(1f, 1f, 1f), new Color(0.85f, 0.62f, 0.2f))
            .AddPart(PrimitiveKind.Box, new Vector3(0.8f, 0.4f, 0.04f), new Color(0.2f, 0.3f, 0.4f), new Vector3(0f, 0.18f, 0.5f))
            .AddPart(PrimitiveKind.Box, new Vector3(1.04f, 0.08f, 1.04f), new Color(0.35f, 0.35f, 0.38f), new Vector3(0f, -0.46f, 0f))
            .AddPart(PrimitiveKind.Cylinder, new Vector3(0.12f, 0.3f, 0.12f), new Color(0.25f, 0.25f, 0.28f), new Vector3(0.3f, 0.65f, -0.3f));
        return cabin;
    }

    /// <summary>A line of text in the top-left corner over a dark band, painted straight through the interface painter.</summary>
    public sealed class SceneLabel : Component
    {
        public string Text = "";
        public float Size = 32f;
        public Color Color = Color.White;

        private Action<IUiPainter>? _paint;

        protected override void OnEnable()
        {
            _paint ??= Paint;
            Object.Runtime.DrawOverlay += _paint;
        }

        protected override void OnDisable()
        {
            if (_paint != null) Object.Runtime.DrawOverlay -= _paint;
        }

        private void Paint(IUiPainter painter)
        {
            if (string.IsNullOrEmpty(Text)) return;
            const float margin = 16f, pad = 10f;
            var extent = painter.MeasureText(Text, Size);
            float top = painter.ScreenSize.Y - margin;
            painter.FillRect(new Rect(margin, top - extent.Y - pad * 2f, extent.X + pad * 2f, extent.Y + pad * 2f), new Color(0f, 0f, 0f, 0.45f));
            painter.DrawText(Text, new Vector2(margin + pad, top - pad), Size, Color);
        }
    }
}
