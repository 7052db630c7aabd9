using System.Numerics;
using Quelto.Engine;
using Raylib_cs;
using EngineColor = Quelto.Engine.Color;
using EngineMaterial = Quelto.Engine.Material;
using EngineMesh = Quelto.Engine.Mesh;
using Texture2D = Raylib_cs.Texture2D;

namespace Quelto.Window;

/// <summary>
/// Draws what one camera sees into a render target: sky or clear colour, lit meshes, lines and trails, labels,
/// transparent meshes back to front, particles. The scene is gathered once per frame and shared by every camera.
/// </summary>
internal sealed partial class SceneRenderer : IDisposable
{
    /// <summary>Light when a scene has none, so an unlit room still reads as a room: a soft sun from above and in front.</summary>
    internal static readonly Vector3 DefaultSunDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
    private static readonly Vector3 AmbientWithLights = new(0.28f, 0.29f, 0.32f);
    private static readonly Vector3 AmbientWithoutLights = new(0.42f, 0.43f, 0.46f);

    private const int CullFront = 0, CullBack = 1;

    private readonly Runtime rt;
    private readonly MeshCache meshes = new();
    private readonly LitShader lit = new();
    private readonly CutoutShader cutout = new();
    private readonly Fonts fonts;
    private Raylib_cs.Material material;
    private readonly Texture2D white;

    private readonly List<Renderer> renderers = new();
    private readonly StaticBatches statics = new();
    private readonly List<LitShader.LightData> lights = new();

    public SceneRenderer(Runtime rt, TextureCache textures, Fonts fonts)
    {
        this.rt = rt;
        Textures = textures;
        this.fonts = fonts;
        Labels = new LabelCache(fonts);
        material = Raylib.LoadMaterialDefault();
        material.Shader = lit.Shader;
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public TextureCache Textures { get; }

    /// <summary>World canvases to show this frame (drawn into their textures already).</summary>
    public IReadOnlyList<CanvasRenderer.WorldQuad> CanvasQuads { get; set; } = Array.Empty<CanvasRenderer.WorldQuad>();
    public LabelCache Labels { get; }
    public int MeshCount => meshes.Count;

    /// <summary>What the given cameras would draw this frame, as one number (see <see cref="ViewSignature"/>).</summary>
    public int ViewSignatureOf(IReadOnlyList<Camera> viewCameras, CanvasRenderer canvases, int width, int height, long frame)
        => ViewSignature.Of(viewCameras, renderers, lights, canvases, width, height, frame);

    /// <summary>The joined meshes of still pieces drawn this frame.</summary>
    public StaticBatches Statics => statics;

    /// <summary>Gathers the scene's renderers and lights for this frame's cameras.</summary>
    public void BeginFrame()
    {
        renderers.Clear();
        lights.Clear();
        foreach (var go in rt.World.AllObjects())
        {
            if (!go.ActiveInHierarchy) continue;
            foreach (var c in go.Components)
            {
                if (c is Renderer r && r.Enabled) renderers.Add(r);
                else if (c is Light l && l.Enabled && lights.Count < LitShader.MaxLights) lights.Add(ToShader(l));
            }
        }
        statics.Update(renderers);
        if (lights.Count == 0)
        {
            lights.Add(new LitShader.LightData(0, Space.ToRaylib(DefaultSunDirection), new Vector3(0.75f, 0.73f, 0.68f), 0f));
            lit.SetLights(AmbientWithoutLights, lights);
        }
        else lit.SetLights(AmbientWithLights, lights);
    }

    private static LitShader.LightData ToShader(Light l)
    {
        var c = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
        return l.Type == LightType.Directional
            ? new LitShader.LightData(0, Space.ToRaylib(l.Transform.Forward), c, 0f)
            : new LitShader.LightData(1, Space.ToRaylib(l.Transform.Position), c, l.Range);
    }

    public void EndFrame()
    {
        meshes.EndFrame();
        Labels.EndFrame();
    }

    /// <summary>Draws <paramref name="cam"/> into <paramref name="target"/>; a render texture the camera itself shows is not sampled (no feedback).</summary>
    public void DrawCamera(Camera cam, RenderTexture2D target)
    {
        Raylib.BeginTextureMode(target);
        Clear(cam);
        Rlgl.SetClipPlanes(Math.Max(1e-4f, cam.NearClipPlane), Math.Max(cam.NearClipPlane + 1e-3f, cam.FarClipPlane));
        var rc = Space.ToRaylibCamera(cam);
        Raylib.BeginMode3D(rc);
        DrawScene(cam);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    private void Clear(Camera cam)
    {
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.Skybox: Raylib.ClearBackground(Space.ToRaylib(Sky.Horizon)); break;
            case CameraClearFlags.SolidColor: Raylib.ClearBackground(Space.ToRaylib(cam.BackgroundColor with { A = 1f })); break;
            case CameraClearFlags.Depth: Gl.ClearDepth(); break;
        }
    }

    private readonly struct Item
    {
        public Item(Renderer? r, EngineMesh m, EngineMaterial? mat, Matrix4x4 world, float distance) { Renderer = r; Mesh = m; Material = mat; World = world; Distance = distance; }
        public Renderer? Renderer { get; }
        public EngineMesh Mesh { get; }
        public EngineMaterial? Material { get; }
        public Matrix4x4 World { get; }
        public float Distance { get; }
    }

    private static readonly EngineMaterial DoubleSidedWhite = new("Static batch", EngineColor.White) { DoubleSided = true };

    private readonly List<Item> opaque = new();
    private readonly List<Item> transparent = new();
    private readonly List<Renderer> others = new();

    private void DrawScene(Camera cam)
    {
        opaque.Clear(); transparent.Clear(); others.Clear();
        var planes = cam.CalculateFrustumPlanes();
        var eye = cam.Transform.Position;
        var ownTarget = cam.TargetTexture;
        foreach (var b in statics.Batches)
        {
            if ((cam.CullingMask & (1 << (b.Layer & 31))) == 0 || !Camera.TestPlanesAABB(planes, b.Bounds)) continue;
            opaque.Add(new Item(null, b.Mesh, b.DoubleSided ? DoubleSidedWhite : null, Matrix4x4.Identity, 0f));
        }
        foreach (var r in renderers)
        {
            if (r == null || (cam.CullingMask & (1 << (r.GameObject.Layer & 31))) == 0 || statics.Contains(r)) continue;
            EngineMesh? mesh = r switch
            {
                MeshRenderer => r.GetComponent<MeshFilter>()?.SharedMesh,
                SkinnedMeshRenderer s => s.CurrentMesh(),
                _ => null,
            };
            if (mesh == null) { others.Add(r); continue; }
            if (mesh.VertexCount == 0) continue;
            var world = r.Transform.LocalToWorldMatrix;
            var bounds = mesh.Bounds.Transformed(world);
            if (!Camera.TestPlanesAABB(planes, bounds)) continue;
            var mat = r.SharedMaterial;
            if (mat != null && ownTarget != null && ReferenceEquals(mat.MainTexture, ownTarget)) continue;
            var item = new Item(r, mesh, mat, world, Vector3.DistanceSquared(bounds.Center, eye));
            if (mat != null && mat.Mode == RenderMode.Transparent) transparent.Add(item); else opaque.Add(item);
        }

        // near to far, so hidden pixels are rejected by depth before they are shaded; the sky after them only fills what is left
        opaque.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        foreach (var i in opaque) DrawMesh(i);
        if (cam.ClearFlags == CameraClearFlags.Skybox) DrawSky(cam);
        DrawLinesAndTrails(cam);
        DrawCanvases(cam, planes);
        transparent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        Rlgl.DisableDepthMask();
        foreach (var i in transparent) DrawMesh(i);
        DrawLabels(cam);
        DrawParticles(cam);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private unsafe void DrawMesh(in Item i)
    {
        var parts = meshes.Get(i.Mesh);
        if (parts.Length == 0) return;
        var mat = i.Material;
        var color = mat?.Color ?? EngineColor.White;
        bool unlit = mat?.Shader.StartsWith("Unlit", StringComparison.Ordinal) == true;
        // an unlit textured surface (a screen) shows its picture as it is; without a picture, its colour
        if (unlit && mat!.MainTexture != null && mat.Shader == "Unlit/Texture") color = EngineColor.White;
        if (mat == null || mat.Mode == RenderMode.Opaque) color = color with { A = 1f };
        var tex = Textures.Sample(mat?.MainTexture) ?? white;
        bool both = mat?.DoubleSided == true;
        material.Shader = lit.Use(twoSided: both);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Space.ToRaylib(color);
        lit.SetUvTransform(mat?.TextureScale ?? Vector2.One, mat?.TextureOffset ?? Vector2.Zero);
        var e = mat?.EmissionColor ?? EngineColor.Black;
        lit.SetEmission(new Vector3(e.R, e.G, e.B));
        // a screen's picture is light of its own: it shows as it was taken, whatever lights the room
        lit.SetUnlit(unlit);
        var model = Space.ToRaylibModel(i.World);
        // a mirrored (negatively scaled) object turns its faces inside out: cull the other side for it
        bool flipped = i.World.GetDeterminant() < 0;
        if (both) Rlgl.DisableBackfaceCulling();
        else if (flipped) Rlgl.SetCullFace(CullFront);
        foreach (var p in parts) Raylib.DrawMesh(p, material, model);
        if (both) Rlgl.EnableBackfaceCulling();
        else if (flipped) Rlgl.SetCullFace(CullBack);
    }

    public unsafe void Dispose()
    {
        meshes.Dispose();
        Labels.Dispose();
        lit.Dispose();
        cutout.Dispose();
        Raylib.MemFree(material.Maps);
    }
}
