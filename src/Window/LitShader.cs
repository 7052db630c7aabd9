using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Quelto.Window;

/// <summary>
/// The shader meshes are drawn with: the material colour times its texture and the vertex colour, lit by
/// an ambient term and up to <see cref="MaxLights"/> directional and point lights (per vertex) (positions in Raylib's frame).
/// </summary>
/// <remarks>
/// Lighting is worked out per vertex: on a software renderer (a virtual screen) the cost of a frame is mostly per pixel
/// and per vertex, and a room of simple shapes looks the same either way. The vertex stage is built for the room's
/// lights as they are (so many directional, so many point lights) with no loop or branch left for the renderer to
/// run per vertex, and the light on back faces is worked out only for the surfaces seen from both sides. A new mix
/// of lights builds its stage once and keeps it.
/// </remarks>
internal sealed class LitShader : IDisposable
{
    public const int MaxLights = 8;

    private static string Fragment(bool twoSided) => $$"""
        #version 330
        #define TWO_SIDED {{(twoSided ? 1 : 0)}}
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 frontLight;
        #if TWO_SIDED
        in vec3 backLight;
        #endif
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform int unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            #if TWO_SIDED
            vec3 light = gl_FrontFacing ? frontLight : backLight;
            #else
            vec3 light = frontLight;
            #endif
            finalColor = unlit == 1 ? base : vec4(base.rgb * light + emission, base.a);
        }
        """;

    private static string Vertex(int directional, int point, bool twoSided) => $$"""
        #version 330
        #define DIRECTIONAL {{directional.ToString(CultureInfo.InvariantCulture)}}
        #define POINT {{point.ToString(CultureInfo.InvariantCulture)}}
        #define TWO_SIDED {{(twoSided ? 1 : 0)}}
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        uniform vec3 ambient;
        #if DIRECTIONAL > 0
        uniform vec3 directionalVector[DIRECTIONAL];
        uniform vec3 directionalColor[DIRECTIONAL];
        #endif
        #if POINT > 0
        uniform vec3 pointPosition[POINT];
        uniform vec3 pointColor[POINT];
        uniform float pointRange[POINT];
        #endif
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 frontLight;
        #if TWO_SIDED
        out vec3 backLight;
        #endif
        void main()
        {
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec3 front = ambient;
            #if TWO_SIDED
            vec3 back = ambient;
            #endif
            #if DIRECTIONAL > 0
            for (int i = 0; i < DIRECTIONAL; i++)
            {
                float k = dot(n, -directionalVector[i]);
                front += directionalColor[i] * max(k, 0.0);
                #if TWO_SIDED
                back += directionalColor[i] * max(-k, 0.0);
                #endif
            }
            #endif
            #if POINT > 0
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            for (int i = 0; i < POINT; i++)
            {
                vec3 d = pointPosition[i] - position;
                float dist = length(d);
                float reach = clamp(1.0 - dist / max(pointRange[i], 1e-3), 0.0, 1.0);
                float k = dot(n, d / max(dist, 1e-4));
                front += pointColor[i] * max(k, 0.0) * (reach * reach);
                #if TWO_SIDED
                back += pointColor[i] * max(-k, 0.0) * (reach * reach);
                #endif
            }
            #endif
            frontLight = front;
            #if TWO_SIDED
            backLight = back;
            #endif
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>One build of the shader for one mix of lights and sidedness, with its uniform places.</summary>
    private sealed class Variant
    {
        public Shader Shader;
        public int Ambient, Emission, Unlit, Uv, DirVector, DirColor, PointPosition, PointColor, PointRange;
        public int LightsSet = -1;
        public Vector4 UvValue = new(float.NaN);
        public Vector3 EmissionValue = new(float.NaN);
        public int UnlitValue = -1;
    }

    private readonly Dictionary<(int dir, int point, bool twoSided), Variant> variants = new();
    private Vector3 ambient;
    private readonly List<LightData> directional = new(), point = new();
    private int lightsVersion;
    private Variant current;

    public LitShader()
    {
        current = VariantFor(1, 0, false);
    }

    /// <summary>The shader the next draw uses (the one-sided build for the room's current lights, unless <see cref="Use"/> chose another).</summary>
    public Shader Shader => current.Shader;

    /// <summary>One light as the shader takes it: type 0 directional (vector = direction it shines), 1 point (vector = position).</summary>
    public readonly record struct LightData(int Type, Vector3 Vector, Vector3 Color, float Range);

    public void SetLights(Vector3 ambientLight, IReadOnlyList<LightData> lights)
    {
        ambient = ambientLight;
        directional.Clear();
        point.Clear();
        for (int i = 0; i < lights.Count && directional.Count + point.Count < MaxLights; i++)
            (lights[i].Type == 0 ? directional : point).Add(lights[i]);
        lightsVersion++;
        Use(twoSided: false);
    }

    /// <summary>Chooses the build for the next draws: lit on both sides, or on the front only (a culled surface).</summary>
    public Shader Use(bool twoSided)
    {
        current = VariantFor(directional.Count, point.Count, twoSided);
        if (current.LightsSet != lightsVersion) Upload(current);
        return current.Shader;
    }

    private Variant VariantFor(int dir, int pt, bool twoSided)
    {
        if (variants.TryGetValue((dir, pt, twoSided), out var v)) return v;
        var s = Raylib.LoadShaderFromMemory(Vertex(dir, pt, twoSided), Fragment(twoSided));
        v = new Variant
        {
            Shader = s,
            Ambient = Raylib.GetShaderLocation(s, "ambient"),
            Emission = Raylib.GetShaderLocation(s, "emission"),
            Unlit = Raylib.GetShaderLocation(s, "unlit"),
            Uv = Raylib.GetShaderLocation(s, "uvTransform"),
            DirVector = Raylib.GetShaderLocation(s, "directionalVector"),
            DirColor = Raylib.GetShaderLocation(s, "directionalColor"),
            PointPosition = Raylib.GetShaderLocation(s, "pointPosition"),
            PointColor = Raylib.GetShaderLocation(s, "pointColor"),
            PointRange = Raylib.GetShaderLocation(s, "pointRange"),
        };
        variants[(dir, pt, twoSided)] = v;
        return v;
    }

    private void Upload(Variant v)
    {
        v.LightsSet = lightsVersion;
        Raylib.SetShaderValue(v.Shader, v.Ambient, ambient, ShaderUniformDataType.Vec3);
        if (directional.Count > 0)
        {
            Raylib.SetShaderValueV(v.Shader, v.DirVector, directional.Select(l => l.Vector).ToArray(), ShaderUniformDataType.Vec3, directional.Count);
            Raylib.SetShaderValueV(v.Shader, v.DirColor, directional.Select(l => l.Color).ToArray(), ShaderUniformDataType.Vec3, directional.Count);
        }
        if (point.Count > 0)
        {
            Raylib.SetShaderValueV(v.Shader, v.PointPosition, point.Select(l => l.Vector).ToArray(), ShaderUniformDataType.Vec3, point.Count);
            Raylib.SetShaderValueV(v.Shader, v.PointColor, point.Select(l => l.Color).ToArray(), ShaderUniformDataType.Vec3, point.Count);
            Raylib.SetShaderValueV(v.Shader, v.PointRange, point.Select(l => l.Range).ToArray(), ShaderUniformDataType.Float, point.Count);
        }
    }

    // the per-draw values change the shader's state only when they differ from what it holds
    public void SetEmission(Vector3 emission)
    {
        if (current.EmissionValue == emission) return;
        current.EmissionValue = emission;
        Raylib.SetShaderValue(current.Shader, current.Emission, emission, ShaderUniformDataType.Vec3);
    }

    /// <summary>Whether the next meshes show their colour and picture as they are, without the room's light (screens).</summary>
    public void SetUnlit(bool unlit)
    {
        int value = unlit ? 1 : 0;
        if (current.UnlitValue == value) return;
        current.UnlitValue = value;
        Raylib.SetShaderValue(current.Shader, current.Unlit, value, ShaderUniformDataType.Int);
    }

    public void SetUvTransform(Vector2 scale, Vector2 offset)
    {
        var value = new Vector4(scale, offset.X, offset.Y);
        if (current.UvValue == value) return;
        current.UvValue = value;
        Raylib.SetShaderValue(current.Shader, current.Uv, value, ShaderUniformDataType.Vec4);
    }

    public void Dispose()
    {
        foreach (var v in variants.Values) Raylib.UnloadShader(v.Shader);
        variants.Clear();
    }
}
