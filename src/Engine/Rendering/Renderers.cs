using System.Numerics;

namespace Quelto.Engine;

/// <summary>Holds the mesh a renderer draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }
    /// <summary>Same mesh as <see cref="SharedMesh"/>; kept for behaviour code that edits it.</summary>
    public Mesh? Mesh { get => SharedMesh; set => SharedMesh = value; }
}

/// <summary>Base of everything drawn from a mesh or generated geometry.</summary>
public abstract class Renderer : Behaviour
{
    private Material? material;
    private bool ownsMaterial;

    /// <summary>The material shared with others built from the same asset.</summary>
    public Material? SharedMaterial { get => material; set { material = value; ownsMaterial = false; } }

    /// <summary>This renderer's own material; reading it makes a private copy the first time, as editing it must not change others.</summary>
    public Material? Material
    {
        get
        {
            if (material != null && !ownsMaterial) { material = new Material(material) { Name = material.Name + " (Instance)" }; ownsMaterial = true; }
            return material;
        }
        set { material = value; ownsMaterial = value != null; }
    }

    /// <summary>Every material of the renderer (one per sub-mesh); the first is <see cref="SharedMaterial"/>.</summary>
    public Material[] SharedMaterials
    {
        get => material == null ? Array.Empty<Material>() : new[] { material }.Concat(extra).ToArray();
        set { material = value.Length > 0 ? value[0] : null; ownsMaterial = false; extra = value.Skip(1).ToArray(); }
    }

    private Material[] extra = Array.Empty<Material>();

    /// <summary>Drawing order among transparent things.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Local-space bounds of what is drawn.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>World-space bounds.</summary>
    public Bounds Bounds => LocalBounds.Transformed(Transform.LocalToWorldMatrix);
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>.</summary>
public sealed class MeshRenderer : Renderer
{
    public override Bounds LocalBounds => GetComponent<MeshFilter>()?.SharedMesh?.Bounds ?? new Bounds(Vector3.Zero, Vector3.Zero);
}

/// <summary>
/// Draws a deformable mesh (avatars) posed by bone transforms. Each vertex follows one bone
/// (<see cref="Mesh.BoneIndices"/>); <see cref="BindPoses"/> take a vertex from this renderer's space at rest into
/// its bone's space. Without bones the shared mesh is drawn as it is.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? baked;
    private long bakedFrame = -1;
    private Mesh? bakedFrom;

    public Mesh? SharedMesh { get; set; }
    public Transform[] Bones { get; set; } = Array.Empty<Transform>();
    public Matrix4x4[] BindPoses { get; set; } = Array.Empty<Matrix4x4>();
    public Transform? RootBone { get; set; }
    public override Bounds LocalBounds => SharedMesh?.Bounds ?? new Bounds(Vector3.Zero, Vector3.One);

    /// <summary>True when the mesh can follow the bones.</summary>
    public bool IsSkinned => SharedMesh != null && Bones.Length > 0 && BindPoses.Length == Bones.Length && SharedMesh.BoneIndices.Length == SharedMesh.VertexCount;

    /// <summary>Sets the bind poses from the bones' current placement (call while the skeleton is at rest).</summary>
    public void CaptureBindPoses()
    {
        var toWorld = Transform.LocalToWorldMatrix;
        BindPoses = Bones.Select(b => b == null ? Matrix4x4.Identity : toWorld * b.WorldToLocalMatrix).ToArray();
    }

    /// <summary>The mesh as posed this frame, in this renderer's space (the shared mesh itself when not skinned).</summary>
    public Mesh? CurrentMesh()
    {
        if (!IsSkinned) return SharedMesh;
        var src = SharedMesh!;
        long frame = Runtime.Time.FrameCount;
        if (baked != null && bakedFrame == frame && ReferenceEquals(bakedFrom, src)) return baked;
        baked ??= new Mesh { Name = src.Name + " (posed)" };
        var toLocal = Transform.WorldToLocalMatrix;
        var boneMatrices = new Matrix4x4[Bones.Length];
        for (int b = 0; b < Bones.Length; b++)
            boneMatrices[b] = Bones[b] == null ? Matrix4x4.Identity : BindPoses[b] * Bones[b].LocalToWorldMatrix * toLocal;
        var v = src.Vertices; var n = src.Normals; var idx = src.BoneIndices;
        var outV = new Vector3[v.Length];
        var outN = new Vector3[n.Length];
        for (int i = 0; i < v.Length; i++)
        {
            int b = idx[i];
            var m = (uint)b < (uint)boneMatrices.Length ? boneMatrices[b] : Matrix4x4.Identity;
            outV[i] = Vector3.Transform(v[i], m);
            if (i < n.Length) outN[i] = Vector3.Normalize(Vector3.TransformNormal(n[i], m));
        }
        baked.UV = src.UV;
        baked.Colors = src.Colors;
        baked.Normals = outN;
        baked.Triangles = src.Triangles;
        baked.Vertices = outV;
        bakedFrame = frame;
        bakedFrom = src;
        return baked;
    }
}

public static class PrimitiveFactory
{
    /// <summary>Creates an object showing a primitive with a plain material (colliders are added by the physics layer's builders).</summary>
    public static GameObject CreatePrimitive(this Runtime rt, PrimitiveType type, string? name = null, Color? color = null, Transform? parent = null)
    {
        var go = new GameObject(rt, name ?? type.ToString(), parent);
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Create(type);
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(type + " material", color ?? Color.White);
        return go;
    }
}
