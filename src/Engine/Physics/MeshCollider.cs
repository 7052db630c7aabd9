using System.Numerics;

namespace Quelto.Engine;

/// <summary>
/// A triangle surface from a runtime mesh (a baked stroke, a board's quad). It is hit from both sides,
/// reports texture coordinates to rays, and blocks spheres, capsules and boxes; it does not touch other meshes.
/// </summary>
public class MeshCollider : Collider
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private int[] triangles = Array.Empty<int>();
    private Vector2[]? uv;

    private Mesh? sharedMesh;

    /// <summary>
    /// The mesh the shape was taken from. Setting it copies the mesh's vertices, triangles and texture
    /// coordinates; later edits of the mesh need the mesh to be set again, as baked geometry would.
    /// </summary>
    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set
        {
            sharedMesh = value;
            if (value == null) SetMesh(Array.Empty<Vector3>(), Array.Empty<int>());
            else SetMesh(value.Vertices, value.Triangles, value.UV.Length > 0 ? value.UV : null);
        }
    }

    /// <summary>Local vertex positions of the current mesh.</summary>
    public IReadOnlyList<Vector3> Vertices => vertices;
    /// <summary>Vertex indices, three per triangle.</summary>
    public IReadOnlyList<int> Triangles => triangles;

    /// <summary>
    /// Sets the shape from local vertices, triangles (three indices each) and optional per-vertex texture
    /// coordinates. Bad data (an index out of range, a count not divisible by three, a texture array of the
    /// wrong length) is logged and leaves the collider empty or without texture coordinates.
    /// </summary>
    public void SetMesh(Vector3[] meshVertices, int[] meshTriangles, Vector2[]? meshUv = null)
    {
        vertices = Array.Empty<Vector3>(); triangles = Array.Empty<int>(); uv = null;
        if (meshVertices == null || meshTriangles == null || meshTriangles.Length % 3 != 0)
        {
            Runtime.Log.Error($"MeshCollider on '{Name}': the triangle list must hold three indices per triangle.");
            ShapeChanged();
            return;
        }
        foreach (var i in meshTriangles)
            if (i < 0 || i >= meshVertices.Length)
            {
                Runtime.Log.Error($"MeshCollider on '{Name}': triangle index {i} is outside the {meshVertices.Length} vertices.");
                ShapeChanged();
                return;
            }
        vertices = (Vector3[])meshVertices.Clone();
        triangles = (int[])meshTriangles.Clone();
        if (meshUv != null)
        {
            if (meshUv.Length == meshVertices.Length) uv = (Vector2[])meshUv.Clone();
            else Runtime.Log.Warning($"MeshCollider on '{Name}': {meshUv.Length} texture coordinates for {meshVertices.Length} vertices; texture coordinates ignored.");
        }
        ShapeChanged();
    }

    /// <summary>Sets a flat rectangle of the given size in the local XY plane, centred, facing -Z, with texture coordinates 0..1.</summary>
    public void SetQuad(float width = 1f, float height = 1f)
    {
        float w = width * 0.5f, h = height * 0.5f;
        SetMesh(
            new[] { new Vector3(-w, -h, 0), new Vector3(w, -h, 0), new Vector3(-w, h, 0), new Vector3(w, h, 0) },
            new[] { 0, 2, 1, 2, 3, 1 },
            new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1) });
    }

    internal override void BuildShape(Shape s)
    {
        var m = s.Mesh ?? new MeshData();
        var mat = Transform.LocalToWorldMatrix;
        if (m.Vertices.Length != vertices.Length) m.Vertices = new Vector3[vertices.Length];
        for (int i = 0; i < vertices.Length; i++) m.Vertices[i] = Vector3.Transform(vertices[i], mat);
        m.Triangles = triangles;
        m.Uv = uv;
        int n = triangles.Length / 3;
        if (m.Normals.Length != n) { m.Normals = new Vector3[n]; m.TriangleBounds = new Bounds[n]; }
        var all = new Bounds(vertices.Length > 0 ? m.Vertices[0] : Transform.Position, Vector3.Zero);
        for (int i = 0; i < n; i++)
        {
            m.Tri(i, out var a, out var b, out var c);
            m.Normals[i] = Vector3.Cross(b - a, c - a).Normalized();
            var tb = Bounds.FromMinMax(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)));
            tb = tb.Grown(1e-4f);
            m.TriangleBounds[i] = tb;
            all.Encapsulate(tb);
        }
        s.Kind = ShapeKind.Mesh;
        s.Mesh = m;
        s.Center = all.Center;
        s.Rotation = Transform.Rotation;
        s.Bounds = all;
    }
}
