using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Blockyard.Engine.Raylib;

/// <summary>The lighting of every mesh: one directional light with a soft wrap, plus ambient light.</summary>
internal sealed class LitShader : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec3 fragPosition;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragNormal;
        in vec3 fragPosition;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform float fogDistance;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDirection), 0.0);
            // A little light from the sky on faces that look up keeps shaded sides from going flat.
            float sky = 0.5 + 0.5 * n.y;
            vec3 lit = colDiffuse.rgb * (ambientColor * (0.6 + 0.4 * sky) + lightColor * diffuse);
            float fog = clamp(length(fragPosition - viewPosition) / fogDistance, 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, fog * fog), colDiffuse.a);
        }
        """;

    private readonly int _lightDirection, _lightColor, _ambient, _view, _fogColor, _fogDistance;

    public LitShader()
    {
        Shader = LoadShaderFromMemory(Vertex, Fragment);
        _lightDirection = GetShaderLocation(Shader, "lightDirection");
        _lightColor = GetShaderLocation(Shader, "lightColor");
        _ambient = GetShaderLocation(Shader, "ambientColor");
        _view = GetShaderLocation(Shader, "viewPosition");
        _fogColor = GetShaderLocation(Shader, "fogColor");
        _fogDistance = GetShaderLocation(Shader, "fogDistance");
        Material = LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }
    public Material Material;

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

    /// <summary>The colour of the next draw.</summary>
    public unsafe void SetColor(Raylib_cs.Color color) => Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;

    public void Dispose() => UnloadShader(Shader);
}
