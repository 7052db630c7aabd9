using System.Numerics;
using Raylib_cs;

namespace Quelto.Window;

/// <summary>
/// Shows the drawn view in the window, smoothing edges with a light screen-space pass that leaves the captured view
/// untouched. On a software renderer (a virtual screen) the pass would cost more than the whole room, so it is left out.
/// </summary>
/// <remarks>
/// Without smoothing the view is drawn over the window with blending off, its colour times its coverage worked out in
/// the shader: the very picture blending it over the black window gives, without reading the window back per pixel
/// (on a software renderer that read is a good part of the pass).
/// </remarks>
internal sealed class ViewPresenter : IDisposable
{
    private const string EdgeSmoothing = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        void main()
        {
            vec3 luma = vec3(0.299, 0.587, 0.114);
            vec3 m = texture(texture0, fragTexCoord).rgb;
            float lm = dot(m, luma);
            float nw = dot(texture(texture0, fragTexCoord + vec2(-1.0, -1.0) * texel).rgb, luma);
            float ne = dot(texture(texture0, fragTexCoord + vec2(1.0, -1.0) * texel).rgb, luma);
            float sw = dot(texture(texture0, fragTexCoord + vec2(-1.0, 1.0) * texel).rgb, luma);
            float se = dot(texture(texture0, fragTexCoord + vec2(1.0, 1.0) * texel).rgb, luma);
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            if (hi - lo < 0.05) { finalColor = vec4(m, 1.0); return; }
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, fragTexCoord + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, fragTexCoord + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, fragTexCoord - dir * 0.5).rgb + texture(texture0, fragTexCoord + dir * 0.5).rgb);
            float lb = dot(b, luma);
            finalColor = vec4((lb < lo || lb > hi) ? a : b, 1.0);
        }
        """;

    private const string OverBlack = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(c.rgb * c.a, c.a * c.a);
        }
        """;

    private readonly Shader? smoothing;
    private readonly Shader overBlack;

    /// <summary>Whether edges are smoothed.</summary>
    public bool Smoothing => smoothing != null;
    private readonly int texelLoc;

    public ViewPresenter(bool smoothEdges)
    {
        overBlack = LoadFragmentOnly(OverBlack);
        if (!smoothEdges || Gl.IsSoftwareRenderer()) return;
        var s = LoadFragmentOnly(EdgeSmoothing);
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault()) return;
        smoothing = s;
        texelLoc = Raylib.GetShaderLocation(s, "texel");
    }

    /// <summary>A shader with Raylib's own vertex stage.</summary>
    internal static unsafe Shader LoadFragmentOnly(string fragment)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(fragment + "\0");
        fixed (byte* p = bytes) return Raylib.LoadShaderFromMemory((sbyte*)null, (sbyte*)p);
    }

    /// <summary>Draws the view texture over the whole window (render textures are stored bottom row first, hence the flip).</summary>
    public void Draw(Texture2D view, int width, int height)
    {
        var source = new Rectangle(0, 0, view.Width, -view.Height);
        var window = new Rectangle(0, 0, width, height);
        if (smoothing == null && overBlack.Id != 0 && overBlack.Id != Rlgl.GetShaderIdDefault())
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.BeginShaderMode(overBlack);
            Raylib.DrawTexturePro(view, source, window, Vector2.Zero, 0f, Raylib_cs.Color.White);
            Raylib.EndShaderMode();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            return;
        }
        if (smoothing is { } s)
        {
            Raylib.SetShaderValue(s, texelLoc, new Vector2(1f / view.Width, 1f / view.Height), ShaderUniformDataType.Vec2);
            Raylib.BeginShaderMode(s);
        }
        Raylib.DrawTexturePro(view, source, window, Vector2.Zero, 0f, Raylib_cs.Color.White);
        if (smoothing != null) Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (smoothing is { } s) Raylib.UnloadShader(s);
        if (overBlack.Id != 0 && overBlack.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(overBlack);
    }
}
