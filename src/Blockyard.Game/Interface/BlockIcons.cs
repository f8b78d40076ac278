using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// The palette's block icons, made from a template's look when it brings no picture of its own: with a window
/// the block is rendered by a small camera into a picture with a clear background; without one (headless) a
/// clean picture is drawn in code, the block's shape in three-quarter view on a tile of its category's colour.
/// Each template's icon is made once per run.
/// </summary>
public static class BlockIcons
{
    public const int Size = 96;

    /// <summary>Layer the preview is built on, seen by the icon camera alone.</summary>
    public const int PreviewLayer = 30;

    private static readonly Color Key = new(1f, 0f, 1f, 1f);
    private static readonly Vector3 ViewDirection = Vector3.Normalize(new Vector3(-0.9f, -0.75f, 1.15f));
    private static readonly Dictionary<string, Sprite> s_cache = new(StringComparer.Ordinal);

    /// <summary>The tile colour of a block category.</summary>
    public static Color CategoryColor(BlockType type) => type switch
    {
        BlockType.Locomotion => new Color(0.33f, 0.62f, 0.9f),
        BlockType.Mechanical => new Color(0.6f, 0.62f, 0.68f),
        BlockType.Weaponry => new Color(0.88f, 0.36f, 0.32f),
        BlockType.Flight => new Color(0.45f, 0.8f, 0.85f),
        BlockType.Armour => new Color(0.45f, 0.5f, 0.58f),
        BlockType.Core => new Color(0.97f, 0.76f, 0.25f),
        _ => new Color(0.95f, 0.63f, 0.28f),
    };

    /// <summary>The block's name for the player: the text "block_" + name, or the name with blanks for "_".</summary>
    public static string DisplayName(string templateName)
    {
        if (LocalizationText.GetContent().TryGetValue("block_" + templateName, out var text) && !string.IsNullOrEmpty(text)) return text;
        return templateName.Replace('_', ' ');
    }

    /// <summary>The icon of a template: from the cache, else rendered, else drawn.</summary>
    public static Sprite For(Template template, BlockType type)
    {
        if (s_cache.TryGetValue(template.Path, out var cached)) return cached;
        var parts = Parts(template);
        Texture2D? picture = null;
        if (!Runtime.Current.Platform.IsHeadless && parts.Count > 0) picture = Render(parts);
        picture ??= Draw(parts, type);
        picture.Name = "Icon " + template.Name;
        var sprite = new Sprite(picture, null, picture.Name);
        s_cache[template.Path] = sprite;
        return sprite;
    }

    /// <summary>Forgets every icon made (tests).</summary>
    internal static void ClearCache() => s_cache.Clear();

    /// <summary>Every visible mesh part of a template with its place in the template's root space.</summary>
    internal static List<(MeshPart Part, Matrix4x4 World)> Parts(Template template)
    {
        var list = new List<(MeshPart, Matrix4x4)>();
        Collect(template.Root, Matrix4x4.Identity, list, isRoot: true);
        return list;
    }

    private static void Collect(TemplateNode node, Matrix4x4 parent, List<(MeshPart, Matrix4x4)> list, bool isRoot)
    {
        if (!node.Active) return;
        // The root's own place is where the copy is put, not part of its look.
        var local = isRoot ? Matrix4x4.Identity
            : Matrix4x4.CreateScale(node.Scale) * Matrix4x4.CreateFromQuaternion(node.Rotation) * Matrix4x4.CreateTranslation(node.Position);
        var world = local * parent;
        foreach (var c in node.Components)
        {
            if (c.Type != typeof(MeshRenderer) || !c.Enabled) continue;
            if (c.TryGetValue(nameof(MeshRenderer.Visible), out var v) && v is false) continue;
            if (!c.TryGetValue(nameof(MeshRenderer.Parts), out var p) || p is not IEnumerable<MeshPart> parts) continue;
            foreach (var part in parts) list.Add((part, world));
        }
        foreach (var child in node.Children) Collect(child, world, list, isRoot: false);
    }

    private static (Vector3 Min, Vector3 Max) Bounds(List<(MeshPart Part, Matrix4x4 World)> parts)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var (part, world) in parts)
        {
            foreach (var corner in Corners(part, world))
            {
                min = Vector3.Min(min, corner);
                max = Vector3.Max(max, corner);
            }
        }
        return (min, max);
    }

    private static Vector3[] Corners(MeshPart part, Matrix4x4 world)
    {
        // The part's matrix scales a unit shape to its size.
        var m = Normalised(part).LocalMatrix * world;
        var corners = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
            corners[i] = Vector3.Transform(local, m);
        }
        return corners;
    }

    /// <summary>A part whose file left its rotation out turns not at all.</summary>
    private static MeshPart Normalised(MeshPart part)
    {
        if (part.Rotation == default) part.Rotation = Quaternion.Identity;
        return part;
    }

    /// <summary>Renders the parts with a camera of their own; null when the platform cannot draw.</summary>
    private static Texture2D? Render(List<(MeshPart Part, Matrix4x4 World)> parts)
    {
        var origin = new Vector3(0f, -2000f, 0f);
        var root = new SceneObject("Icon Preview") { Layer = PreviewLayer };
        root.Transform.Position = origin;
        var renderer = root.Add<MeshRenderer>();
        renderer.CastShadows = false;
        foreach (var (part, world) in parts)
        {
            // Each part goes in with its node's place folded into the part's own.
            Matrix4x4.Decompose(world, out var scale, out var rotation, out var translation);
            var p = Normalised(part);
            p.Offset = Vector3.Transform(part.Offset * scale, rotation) + translation;
            p.Rotation = rotation * Normalised(part).Rotation;
            p.Size = part.Size * scale;
            renderer.Parts.Add(p);
        }
        var (min, max) = Bounds(parts);
        var centre = origin + (min + max) * 0.5f;
        float radius = MathF.Max(0.25f, (max - min).Length() * 0.5f);

        var camObject = new SceneObject("Icon Camera");
        var camera = camObject.Add<Camera>();
        camera.FieldOfView = 30f;
        camera.Depth = 100f;
        camera.Background = Key;
        camera.CullingMask = 1 << PreviewLayer;
        var target = new RenderTexture(Size, Size);
        camera.TargetTexture = target;
        float distance = radius / MathF.Sin(camera.FieldOfView * 0.5f * Mathf.Deg2Rad) * 1.02f;
        camObject.Transform.Position = centre - ViewDirection * distance;
        camObject.Transform.LookAt(centre);
        // The far plane stays far: the scene's haze starts at most of it and must not tint the block.
        camera.NearClip = MathF.Max(0.01f, distance - radius * 2f);
        Texture2D? picture = null;
        try
        {
            if (camera.Render()) picture = Runtime.Current.Platform.ReadPixels(target);
        }
        finally
        {
            // Destroying waits for the end of the frame; the next preview must not see this one.
            root.SetActive(false);
            camObject.SetActive(false);
            SceneObject.Destroy(camObject);
            SceneObject.Destroy(root);
        }
        if (picture == null) return null;
        var px = picture.Pixels;
        for (int i = 0; i < px.Length; i += 4)
        {
            if (px[i] > 240 && px[i + 1] < 20 && px[i + 2] > 240) px[i] = px[i + 1] = px[i + 2] = px[i + 3] = 0;
        }
        picture.Apply();
        return picture;
    }

    /// <summary>A tile of the category's colour with the block drawn on it, face by face, far faces first.</summary>
    internal static Texture2D Draw(List<(MeshPart Part, Matrix4x4 World)> parts, BlockType type)
    {
        var tex = new Texture2D(Size, Size);
        var tile = CategoryColor(type);
        var rim = tile * 0.8f;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float d = RoundedBoxDistance(x + 0.5f, y + 0.5f, 6f, 6f, Size - 6f, Size - 6f, 22f);
                if (d > 0.5f) continue;
                var c = d > -4f ? rim : Color.Lerp(tile, Color.White, 0.35f * (y / (float)Size));
                tex.SetPixel(x, y, c.WithAlpha(Math.Clamp(0.5f - d, 0f, 1f)));
            }
        }
        if (parts.Count > 0)
        {
            var (right, up) = ViewAxes();
            var faces = new List<(float Depth, Vector2[] Quad, Color Color)>();
            foreach (var (part, world) in parts)
            {
                var c = Corners(part, world);
                foreach (var (quad, normal) in BoxFaces(c))
                {
                    if (Vector3.Dot(normal, ViewDirection) >= 0f) continue;
                    float light = 0.55f + 0.45f * MathF.Max(0f, Vector3.Dot(normal, Vector3.Normalize(new Vector3(-0.4f, 1f, -0.6f))));
                    float depth = 0f;
                    var q = new Vector2[4];
                    for (int k = 0; k < 4; k++)
                    {
                        depth += Vector3.Dot(quad[k], ViewDirection);
                        q[k] = new Vector2(Vector3.Dot(quad[k], right), Vector3.Dot(quad[k], up));
                    }
                    var colour = part.Color.A <= 0f ? new Color(0.8f, 0.8f, 0.8f) : part.Color;
                    faces.Add((depth, q, (colour * light).WithAlpha(1f)));
                }
            }
            var pmin = new Vector2(float.MaxValue);
            var pmax = new Vector2(float.MinValue);
            foreach (var f in faces) foreach (var p in f.Quad) { pmin = Vector2.Min(pmin, p); pmax = Vector2.Max(pmax, p); }
            var span = pmax - pmin;
            float scale = (Size * 0.66f) / MathF.Max(1e-3f, MathF.Max(span.X, span.Y));
            var mid = (pmin + pmax) * 0.5f;
            foreach (var f in faces.OrderByDescending(f => f.Depth))
            {
                var q = f.Quad.Select(p => (p - mid) * scale + new Vector2(Size / 2f, Size / 2f)).ToArray();
                FillQuad(tex, q, f.Color, f.Color * 0.6f);
            }
        }
        tex.Apply();
        return tex;
    }

    private static (Vector3 Right, Vector3 Up) ViewAxes()
    {
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, ViewDirection));
        var up = Vector3.Cross(ViewDirection, right);
        return (right, up);
    }

    private static IEnumerable<(Vector3[] Quad, Vector3 Normal)> BoxFaces(Vector3[] c)
    {
        int[][] faces = [[0, 2, 6, 4], [1, 5, 7, 3], [0, 4, 5, 1], [2, 3, 7, 6], [0, 1, 3, 2], [4, 6, 7, 5]];
        var centre = Vector3.Zero;
        foreach (var v in c) centre += v / 8f;
        foreach (var f in faces)
        {
            var quad = f.Select(i => c[i]).ToArray();
            var fc = (quad[0] + quad[1] + quad[2] + quad[3]) / 4f;
            var n = fc - centre;
            if (n.LengthSquared() < 1e-12f) continue;
            yield return (quad, Vector3.Normalize(n));
        }
    }

    private static void FillQuad(Texture2D tex, Vector2[] q, Color fill, Color edge)
    {
        float minX = q.Min(p => p.X), maxX = q.Max(p => p.X), minY = q.Min(p => p.Y), maxY = q.Max(p => p.Y);
        for (int y = Math.Max(0, (int)minY - 1); y <= Math.Min(Size - 1, (int)maxY + 1); y++)
        {
            for (int x = Math.Max(0, (int)minX - 1); x <= Math.Min(Size - 1, (int)maxX + 1); x++)
            {
                float inside = InsideDistance(q, new Vector2(x + 0.5f, y + 0.5f));
                if (inside < -0.5f) continue;
                var c = inside < 1.2f ? edge : fill;
                var under = tex.GetPixel(x, y);
                float a = Math.Clamp(inside + 0.5f, 0f, 1f);
                tex.SetPixel(x, y, Color.Lerp(under, c, a).WithAlpha(MathF.Max(under.A, a)));
            }
        }
    }

    /// <summary>Distance of a point inside a convex quad from its nearest edge (negative outside).</summary>
    private static float InsideDistance(Vector2[] q, Vector2 p)
    {
        float area = 0f;
        for (int i = 0; i < 4; i++) area += Cross(q[i], q[(i + 1) % 4]);
        float sign = area >= 0f ? 1f : -1f;
        float best = float.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            var a = q[i];
            var b = q[(i + 1) % 4];
            var e = b - a;
            float len = e.Length();
            if (len < 1e-5f) continue;
            best = MathF.Min(best, sign * Cross(e, p - a) / len);
        }
        return best == float.MaxValue ? -1f : best;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static float RoundedBoxDistance(float x, float y, float x0, float y0, float x1, float y1, float r)
    {
        float cx = Math.Clamp(x, x0 + r, x1 - r), cy = Math.Clamp(y, y0 + r, y1 - r);
        return MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;
    }
}
