using System.Numerics;

namespace Quelto.Engine;

/// <summary>Shapes the engine can generate.</summary>
public enum PrimitiveType { Sphere, Capsule, Cylinder, Cube, Plane, Quad }

/// <summary>Triangle geometry in an object's local space. <see cref="Version"/> grows on every change so hosts re-upload.</summary>
public sealed class Mesh
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private int[] triangles = Array.Empty<int>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector2[] uv = Array.Empty<Vector2>();
    private Color[] colors = Array.Empty<Color>();

    public string Name { get; set; } = "";
    public int Version { get; private set; }

    public Vector3[] Vertices { get => vertices; set { vertices = value ?? Array.Empty<Vector3>(); Changed(); } }
    // setting any array bumps the version, so hosts re-upload a mesh whose colours or texture coordinates alone changed
    public Vector3[] Normals { get => normals; set { normals = value ?? Array.Empty<Vector3>(); Version++; } }
    /// <summary>Texture coordinates, (0,0) bottom-left of a texture.</summary>
    public Vector2[] UV { get => uv; set { uv = value ?? Array.Empty<Vector2>(); Version++; } }
    public Color[] Colors { get => colors; set { colors = value ?? Array.Empty<Color>(); Version++; } }
    /// <summary>For skinned meshes: the bone each vertex follows (index into the renderer's bones), or -1.</summary>
    public int[] BoneIndices { get; set; } = Array.Empty<int>();
    /// <summary>Vertex indices, three per triangle, clockwise seen from the front in the left-handed frame.</summary>
    public int[] Triangles { get => triangles; set { triangles = value ?? Array.Empty<int>(); Changed(); } }
    public Bounds Bounds { get; private set; }
    public int VertexCount => vertices.Length;

    /// <summary>The primitive this mesh was generated from, if any (hosts draw those natively).</summary>
    public PrimitiveType? Primitive { get; internal set; }

    public void Clear() { vertices = Array.Empty<Vector3>(); triangles = Array.Empty<int>(); Normals = Array.Empty<Vector3>(); UV = Array.Empty<Vector2>(); Colors = Array.Empty<Color>(); Changed(); }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { Bounds = default; return; }
        var b = new Bounds(vertices[0], Vector3.Zero);
        foreach (var v in vertices) b.Encapsulate(v);
        Bounds = b;
    }

    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= n.Length || (uint)b >= n.Length || (uint)c >= n.Length) continue;
            // left-handed, clockwise front faces: (b-a) x (c-a) points out of the front
            var f = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].Normalized();
        Normals = n;
        Version++;
    }

    /// <summary>Marks the mesh changed after editing arrays in place.</summary>
    public void MarkChanged() => Changed();

    private void Changed()
    {
        Version++;
        RecalculateBounds();
    }
}
