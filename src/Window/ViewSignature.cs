using System.Runtime.CompilerServices;
using Quelto.Engine;
using EngineMaterial = Quelto.Engine.Material;

namespace Quelto.Window;

/// <summary>
/// What the window's view will show, folded into one number: its cameras, the room's lights and every drawn thing as
/// it stands (pose, mesh, material and picture versions, text, line points), the world canvases' pictures and places
/// and the screen canvases. A still screen (the lobby, a menu, a room where nothing moves) gives the same number frame
/// after frame, and its view is not drawn again. Whatever cannot be told apart cheaply (particles in flight, trails,
/// pictures drawn by cameras this frame, a renderer of a kind not known here) counts as changed in every frame.
/// </summary>
internal static class ViewSignature
{
    public static int Of(IReadOnlyList<Camera> viewCameras, IReadOnlyList<Renderer> renderers, IReadOnlyList<LitShader.LightData> lights,
        CanvasRenderer canvases, int width, int height, long frame)
    {
        var h = new HashCode();
        h.Add(width);
        h.Add(height);
        foreach (var c in viewCameras)
        {
            h.Add(RuntimeHelpers.GetHashCode(c));
            h.Add(c.Transform.LocalToWorldMatrix);
            h.Add(c.FieldOfView); h.Add(c.NearClipPlane); h.Add(c.FarClipPlane);
            h.Add(c.Orthographic); h.Add(c.OrthographicSize);
            h.Add(c.ClearFlags); h.Add(c.BackgroundColor); h.Add(c.CullingMask); h.Add(c.Depth);
            var v = c.GetComponent<ComfortVignette>();
            if (v != null) { h.Add(v.IsActiveAndEnabled); h.Add(v.Intensity); }
        }
        foreach (var l in lights) h.Add(l);
        foreach (var r in renderers) Add(ref h, r, frame);
        canvases.AddSignature(ref h);
        return h.ToHashCode();
    }

    private static void Add(ref HashCode h, Renderer r, long frame)
    {
        h.Add(RuntimeHelpers.GetHashCode(r));
        h.Add(r.GameObject.Layer);
        h.Add(r.SortingOrder);
        h.Add(r.Transform.LocalToWorldMatrix);
        Add(ref h, r.SharedMaterial, frame);
        switch (r)
        {
            case MeshRenderer:
                Add(ref h, r.GetComponent<MeshFilter>()?.SharedMesh);
                break;
            case SkinnedMeshRenderer s:
                Add(ref h, s.SharedMesh);
                h.Add(RuntimeHelpers.GetHashCode(s.Bones));
                h.Add(RuntimeHelpers.GetHashCode(s.BindPoses));
                foreach (var b in s.Bones) h.Add(b == null ? default : b.LocalToWorldMatrix);
                break;
            case TextMesh t:
                h.Add(t.Text); h.Add(t.Color); h.Add(t.CharacterSize); h.Add(t.FontSize); h.Add(t.Font);
                h.Add(t.Anchor); h.Add(t.FaceViewer); h.Add(t.RichText);
                break;
            case LineRenderer l:
                h.Add(l.UseWorldSpace); h.Add(l.Loop); h.Add(l.StartWidth); h.Add(l.EndWidth); h.Add(l.StartColor); h.Add(l.EndColor);
                h.Add(l.PositionCount);
                for (int i = 0; i < l.PositionCount; i++) h.Add(l.GetPosition(i));
                break;
            default:
                // particles, trails and kinds this window does not know move on their own
                h.Add(frame);
                break;
        }
    }

    private static void Add(ref HashCode h, Mesh? mesh)
    {
        if (mesh == null) { h.Add(0); return; }
        h.Add(RuntimeHelpers.GetHashCode(mesh));
        h.Add(mesh.Version);
    }

    private static void Add(ref HashCode h, EngineMaterial? m, long frame)
    {
        if (m == null) { h.Add(0); return; }
        h.Add(RuntimeHelpers.GetHashCode(m));
        h.Add(m.Shader); h.Add(m.Color); h.Add(m.Mode); h.Add(m.DoubleSided); h.Add(m.EmissionColor);
        h.Add(m.TextureScale); h.Add(m.TextureOffset);
        var t = m.MainTexture;
        if (t == null) return;
        h.Add(RuntimeHelpers.GetHashCode(t));
        h.Add(t.Version);
        // a camera's picture may change in any frame without a new version
        if (t is RenderTexture) h.Add(frame);
    }
}
