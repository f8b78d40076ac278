using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Blockyard.Engine.Raylib;

/// <summary>
/// The lighting of every mesh: one directional light with a soft wrap, plus ambient light. Meshes are drawn
/// instanced: each instance brings its model matrix and a tint that multiplies the colours baked into its
/// vertices (<see cref="InstanceLayout"/>).
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string Vertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 6) in vec4 instanceX;
        layout(location = 7) in vec4 instanceY;
        layout(location = 8) in vec4 instanceZ;
        layout(location = 9) in vec4 instanceTint;
        uniform mat4 viewProjection;
        out vec3 fragNormal;
        out vec3 fragPosition;
        // One colour a part, so one a triangle: nothing to interpolate.
        flat out vec4 fragColor;
        void main()
        {
            vec4 p = vec4(vertexPosition, 1.0);
            vec3 world = vec3(dot(instanceX, p), dot(instanceY, p), dot(instanceZ, p));
            fragPosition = world;
            // Instances are turned and scaled evenly, so the normal keeps its direction; the parts' own stretching
            // is baked into the normals, and the pixels normalise what they are given.
            fragNormal = vec3(dot(instanceX.xyz, vertexNormal), dot(instanceY.xyz, vertexNormal), dot(instanceZ.xyz, vertexNormal));
            fragColor = vertexColor * instanceTint;
            gl_Position = viewProjection * vec4(world, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragNormal;
        in vec3 fragPosition;
        flat in vec4 fragColor;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform float fogDistance;
        uniform mat4 lightViewProjection;
        uniform sampler2D shadowMap;
        uniform int shadowsOn;
        uniform float shadowTexel;
        out vec4 finalColor;

        // 0 in full light, 1 in full shadow; a 3x3 filter softens the edge.
        float shadowAt(vec3 n)
        {
            if (shadowsOn == 0) return 0.0;
            vec4 p = lightViewProjection * vec4(fragPosition, 1.0);
            vec3 c = p.xyz / p.w * 0.5 + 0.5;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 0.0;
            float bias = max(0.0025 * (1.0 - dot(n, -lightDirection)), 0.0006);
            float shadow = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    shadow += (c.z - bias > texture(shadowMap, c.xy + vec2(x, y) * shadowTexel).r) ? 1.0 : 0.0;
            return shadow / 9.0;
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDirection), 0.0);
            if (diffuse > 0.0) diffuse *= 1.0 - 0.85 * shadowAt(n);
            // A little light from the sky on faces that look up keeps shaded sides from going flat.
            float sky = 0.5 + 0.5 * n.y;
            vec3 lit = fragColor.rgb * (ambientColor * (0.6 + 0.4 * sky) + lightColor * diffuse);
            float fog = clamp(length(fragPosition - viewPosition) / fogDistance, 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, fog * fog), fragColor.a);
        }
        """;

    private readonly int _lightDirection, _lightColor, _ambient, _view, _fogColor, _fogDistance;
    private readonly int _lightViewProjection, _shadowMap, _shadowsOn, _shadowTexel, _viewProjection;

    /// <summary>The texture unit the shadow map is bound to, clear of the ones materials use.</summary>
    public const int ShadowSlot = 10;

    public LitShader()
    {
        Shader = LoadShaderFromMemory(Vertex, Fragment);
        _lightDirection = GetShaderLocation(Shader, "lightDirection");
        _lightColor = GetShaderLocation(Shader, "lightColor");
        _ambient = GetShaderLocation(Shader, "ambientColor");
        _view = GetShaderLocation(Shader, "viewPosition");
        _fogColor = GetShaderLocation(Shader, "fogColor");
        _fogDistance = GetShaderLocation(Shader, "fogDistance");
        _lightViewProjection = GetShaderLocation(Shader, "lightViewProjection");
        _shadowMap = GetShaderLocation(Shader, "shadowMap");
        _shadowsOn = GetShaderLocation(Shader, "shadowsOn");
        _shadowTexel = GetShaderLocation(Shader, "shadowTexel");
        _viewProjection = GetShaderLocation(Shader, "viewProjection");
    }

    public Shader Shader { get; }

    /// <summary>The camera's view and projection (Raylib's layout) for the next draws.</summary>
    public void SetViewProjection(Matrix4x4 viewProjection) => SetShaderValueMatrix(Shader, _viewProjection, viewProjection);

    /// <summary>Sets the light for the next draws; every vector is in Raylib space.</summary>
    public void SetScene(Vector3 lightDirection, Vector3 lightColor, Vector3 ambient, Vector3 viewPosition, Vector3 fogColor, float fogDistance)
    {
        SetShaderValue(Shader, _lightDirection, Vector3.Normalize(lightDirection), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _lightColor, lightColor, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _view, viewPosition, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _fogDistance, MathF.Max(1f, fogDistance), ShaderUniformDataType.Float);
    }

    /// <summary>Shadows for the next draws: the light's view-projection and its depth texture, or none.</summary>
    public void SetShadows(bool on, Matrix4x4 lightViewProjection, uint depthTexture, int size)
    {
        SetShaderValue(Shader, _shadowsOn, on ? 1 : 0, ShaderUniformDataType.Int);
        if (!on) return;
        SetShaderValueMatrix(Shader, _lightViewProjection, lightViewProjection);
        SetShaderValue(Shader, _shadowTexel, 1f / size, ShaderUniformDataType.Float);
        SetShaderValue(Shader, _shadowMap, ShadowSlot, ShaderUniformDataType.Int);
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.EnableTexture(depthTexture);
        Rlgl.ActiveTextureSlot(0);
    }

    public void Dispose() => UnloadShader(Shader);
}

/// <summary>Draws only depth, for the light's view of the scene.</summary>
internal sealed class DepthShader : IDisposable
{
    private const string Vertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 6) in vec4 instanceX;
        layout(location = 7) in vec4 instanceY;
        layout(location = 8) in vec4 instanceZ;
        uniform mat4 viewProjection;
        void main()
        {
            vec4 p = vec4(vertexPosition, 1.0);
            gl_Position = viewProjection * vec4(dot(instanceX, p), dot(instanceY, p), dot(instanceZ, p), 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private readonly int _viewProjection;

    public DepthShader()
    {
        Shader = LoadShaderFromMemory(Vertex, Fragment);
        _viewProjection = GetShaderLocation(Shader, "viewProjection");
    }

    public Shader Shader { get; }

    /// <summary>The sun's view and projection (Raylib's layout) for the next draws.</summary>
    public void SetViewProjection(Matrix4x4 viewProjection) => SetShaderValueMatrix(Shader, _viewProjection, viewProjection);

    public void Dispose() => UnloadShader(Shader);
}

/// <summary>The depth texture the sun renders into, seen through an orthographic camera.</summary>
internal sealed class ShadowMap : IDisposable
{
    public ShadowMap(int size)
    {
        Size = size;
        uint fbo = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Ready = Rlgl.FramebufferComplete(fbo);
        // BeginTextureMode takes the viewport from the colour texture's size; there is no colour texture.
        Target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Raylib_cs.Texture2D { Id = 0, Width = Size, Height = Size },
            Depth = new Raylib_cs.Texture2D { Id = depth, Width = Size, Height = Size, Mipmaps = 1, Format = (PixelFormat)19 },
        };
    }

    public int Size { get; }
    public bool Ready { get; }
    public RenderTexture2D Target { get; }

    public void Dispose()
    {
        // Unloading the framebuffer deletes its depth texture too.
        Rlgl.UnloadFramebuffer(Target.Id);
    }
}

/// <summary>
/// Smooths the stair-steps along the edges of the 3D view, drawn from its texture one texel to one pixel: where
/// the brightness around a pixel changes sharply, the pixel is blended along the edge's direction (across it
/// the picture stays sharp); flat areas are left as they are. Far cheaper on a software renderer than
/// multisampling, which shades and stores every pixel several times.
/// </summary>
internal sealed class SmoothShader : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        void main()
        {
            vec2 at = fragTexCoord;
            // The pixel and its corner neighbours sit on texel centres: read them whole, without filtering.
            ivec2 t = ivec2(at / texel);
            ivec2 last = textureSize(texture0, 0) - 1;
            vec3 centre = texelFetch(texture0, t, 0).rgb;
            float m = luma(centre);
            float nw = luma(texelFetch(texture0, clamp(t + ivec2(-1, -1), ivec2(0), last), 0).rgb);
            float ne = luma(texelFetch(texture0, clamp(t + ivec2(1, -1), ivec2(0), last), 0).rgb);
            float sw = luma(texelFetch(texture0, clamp(t + ivec2(-1, 1), ivec2(0), last), 0).rgb);
            float se = luma(texelFetch(texture0, clamp(t + ivec2(1, 1), ivec2(0), last), 0).rgb);
            float lo = min(m, min(min(nw, ne), min(sw, se)));
            float hi = max(m, max(max(nw, ne), max(sw, se)));
            if (hi - lo < max(0.03, hi * 0.1)) { finalColor = vec4(centre, 1.0); return; }
            // The edge runs square to the way the brightness changes.
            vec2 along = vec2((sw + se) - (nw + ne), (nw + sw) - (ne + se));
            float damp = max((nw + ne + sw + se) * 0.03, 0.008);
            along = clamp(along / (min(abs(along.x), abs(along.y)) + damp), vec2(-4.0), vec2(4.0)) * texel;
            vec3 near = 0.5 * (texture(texture0, at - along * (1.0 / 6.0)).rgb + texture(texture0, at + along * (1.0 / 6.0)).rgb);
            vec3 wide = near * 0.5 + 0.25 * (texture(texture0, at - along * 0.5).rgb + texture(texture0, at + along * 0.5).rgb);
            float w = luma(wide);
            // A wide blend that reaches past the edge's own brightness range crossed another edge: keep the near one.
            finalColor = vec4(w < lo || w > hi ? near : wide, 1.0);
        }
        """;

    private readonly int _texel;

    public SmoothShader()
    {
        Shader = LoadShaderFromMemory(null, Fragment);
        _texel = GetShaderLocation(Shader, "texel");
    }

    public Shader Shader { get; }

    /// <summary>The size of one texel of the texture the next draw smooths.</summary>
    public void SetTexture(int width, int height) =>
        SetShaderValue(Shader, _texel, new Vector2(1f / Math.Max(1, width), 1f / Math.Max(1, height)), ShaderUniformDataType.Vec2);

    public void Dispose() => UnloadShader(Shader);
}
