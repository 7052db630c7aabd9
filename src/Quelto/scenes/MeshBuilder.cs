using System.Numerics;
using Quelto.Engine;

namespace Quelto.Scenes;

/// <summary>Merges primitive parts, each with its own placement and vertex colour, into one mesh.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> vertices = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uv = new();
    private readonly List<Color> colors = new();
    private readonly List<int> triangles = new();
    private readonly List<int> bones = new();

    /// <summary>Adds a primitive scaled, turned and moved into place.</summary>
    public MeshBuilder Add(PrimitiveType type, Vector3 position, Vector3 scale, Color color, Quaternion? rotation = null, int bone = -1)
        => Add(PrimitiveMeshes.Create(type), position, scale, color, rotation, bone);

    /// <summary>Adds a mesh (a coarser primitive, say, for small parts) scaled, turned and moved into place.</summary>
    public MeshBuilder Add(Mesh m, Vector3 position, Vector3 scale, Color color, Quaternion? rotation = null, int bone = -1)
    {
        var matrix = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(position);
        int start = vertices.Count;
        foreach (var v in m.Vertices) vertices.Add(Vector3.Transform(v, matrix));
        foreach (var n in m.Normals) normals.Add(Vector3.TransformNormal(n, matrix).Normalized());
        uv.AddRange(m.UV);
        for (int i = 0; i < m.VertexCount; i++) { colors.Add(color); bones.Add(bone); }
        foreach (var t in m.Triangles) triangles.Add(start + t);
        return this;
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh { Name = name };
        mesh.Vertices = vertices.ToArray();
        mesh.Normals = normals.ToArray();
        mesh.UV = uv.ToArray();
        mesh.Colors = colors.ToArray();
        mesh.Triangles = triangles.ToArray();
        if (bones.Any(b => b >= 0)) mesh.BoneIndices = bones.ToArray();
        return mesh;
    }
}
