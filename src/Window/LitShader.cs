using System.Numerics;
using Raylib_cs;

namespace Quelto.Window;

/// <summary>
/// The shader meshes are drawn with: the material colour times its texture and the vertex colour, lit by
/// an ambient term and up to <see cref="MaxLights"/> directional and point lights (per vertex) (positions in Raylib's frame).
/// </summary>
internal sealed class LitShader : IDisposable
{
    public const int MaxLights = 8;

    // Lighting is worked out per vertex: on a software renderer (a virtual screen) the cost of a frame is mostly
    // per pixel, and a room of simple shapes looks the same either way.
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform int lightType[8];
        uniform vec3 lightVector[8];
        uniform vec3 lightColor[8];
        uniform float lightRange[8];
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 frontLight;
        out vec3 backLight;
        void main()
        {
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec3 front = ambient;
            vec3 back = ambient;
            for (int i = 0; i < lightCount; i++)
            {
                vec3 l;
                float reach = 1.0;
                if (lightType[i] == 0) l = -lightVector[i];
                else
                {
                    vec3 d = lightVector[i] - position;
                    float dist = length(d);
                    l = d / max(dist, 1e-4);
                    reach = clamp(1.0 - dist / max(lightRange[i], 1e-3), 0.0, 1.0);
                    reach *= reach;
                }
                float k = dot(n, l);
                front += lightColor[i] * max(k, 0.0) * reach;
                back += lightColor[i] * max(-k, 0.0) * reach;
            }
            frontLight = front;
            backLight = back;
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 frontLight;
        in vec3 backLight;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform int unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 light = gl_FrontFacing ? frontLight : backLight;
            finalColor = unlit == 1 ? base : vec4(base.rgb * light + emission, base.a);
        }
        """;

    private readonly int unlitLoc;
    private readonly int ambientLoc, emissionLoc, countLoc, typeLoc, vectorLoc, colorLoc, rangeLoc, uvLoc;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        ambientLoc = Raylib.GetShaderLocation(Shader, "ambient");
        emissionLoc = Raylib.GetShaderLocation(Shader, "emission");
        unlitLoc = Raylib.GetShaderLocation(Shader, "unlit");
        countLoc = Raylib.GetShaderLocation(Shader, "lightCount");
        typeLoc = Raylib.GetShaderLocation(Shader, "lightType");
        vectorLoc = Raylib.GetShaderLocation(Shader, "lightVector");
        colorLoc = Raylib.GetShaderLocation(Shader, "lightColor");
        rangeLoc = Raylib.GetShaderLocation(Shader, "lightRange");
        uvLoc = Raylib.GetShaderLocation(Shader, "uvTransform");
        SetUvTransform(Vector2.One, Vector2.Zero);
    }

    public Shader Shader { get; }

    /// <summary>One light as the shader takes it: type 0 directional (vector = direction it shines), 1 point (vector = position).</summary>
    public readonly record struct LightData(int Type, Vector3 Vector, Vector3 Color, float Range);

    public void SetLights(Vector3 ambient, IReadOnlyList<LightData> lights)
    {
        int n = Math.Min(lights.Count, MaxLights);
        var types = new int[MaxLights];
        var vectors = new Vector3[MaxLights];
        var colors = new Vector3[MaxLights];
        var ranges = new float[MaxLights];
        for (int i = 0; i < n; i++) { types[i] = lights[i].Type; vectors[i] = lights[i].Vector; colors[i] = lights[i].Color; ranges[i] = lights[i].Range; }
        Raylib.SetShaderValue(Shader, ambientLoc, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, countLoc, n, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(Shader, typeLoc, types, ShaderUniformDataType.Int, MaxLights);
        Raylib.SetShaderValueV(Shader, vectorLoc, vectors, ShaderUniformDataType.Vec3, MaxLights);
        Raylib.SetShaderValueV(Shader, colorLoc, colors, ShaderUniformDataType.Vec3, MaxLights);
        Raylib.SetShaderValueV(Shader, rangeLoc, ranges, ShaderUniformDataType.Float, MaxLights);
    }

    public void SetEmission(Vector3 emission) => Raylib.SetShaderValue(Shader, emissionLoc, emission, ShaderUniformDataType.Vec3);

    /// <summary>Whether the next meshes show their colour and picture as they are, without the room's light (screens).</summary>
    public void SetUnlit(bool unlit) => Raylib.SetShaderValue(Shader, unlitLoc, unlit ? 1 : 0, ShaderUniformDataType.Int);

    public void SetUvTransform(Vector2 scale, Vector2 offset)
        => Raylib.SetShaderValue(Shader, uvLoc, new Vector4(scale, offset.X, offset.Y), ShaderUniformDataType.Vec4);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
