using System.Numerics;
using Raylib_cs;
using EngineMesh = Quelto.Engine.Mesh;

namespace Quelto.Window;

/// <summary>
/// GPU copies of engine meshes, uploaded on first use and again whenever a mesh's version changes; copies not drawn
/// for a while are released so meshes the scene dropped do not pile up on the GPU.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    /// <summary>Raylib indexes with 16 bits; bigger meshes are cut into parts of whole triangles.</summary>
    internal const int MaxVerticesPerPart = 65535;
    private const int UnusedFramesBeforeRelease = 600;

    private sealed class Entry
    {
        public int Version;
        public Mesh[] Parts = Array.Empty<Mesh>();
        public long LastUsed;
        // what the GPU copy was built from, to tell a mesh that only moved its vertices (a posed avatar)
        public int[]? Triangles;
        public int TriangleHash;
        public int VertexCount;
        public bool HasColors;
    }

    private readonly Dictionary<EngineMesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private long frame;

    public int Count => entries.Count;

    /// <summary>The uploaded parts of a mesh (empty for a mesh with nothing to draw).</summary>
    public Mesh[] Get(EngineMesh mesh)
    {
        if (!entries.TryGetValue(mesh, out var e))
        {
            e = new Entry { Version = int.MinValue };
            entries[mesh] = e;
        }
        e.LastUsed = frame;
        if (e.Version != mesh.Version)
        {
            if (!TryUpdateInPlace(e, mesh))
            {
                Unload(e);
                e.Parts = Upload(mesh);
                e.Triangles = mesh.Triangles;
                e.TriangleHash = Hash(mesh.Triangles);
                e.VertexCount = mesh.VertexCount;
                e.HasColors = mesh.Colors.Length == mesh.VertexCount;
            }
            e.Version = mesh.Version;
        }
        return e.Parts;
    }

    /// <summary>
    /// Rewrites the vertex buffers of a one-part copy when the triangles are the very same array and the vertex count
    /// is unchanged (a skinned mesh posed anew each frame): far cheaper than building the buffers again.
    /// </summary>
    private static unsafe bool TryUpdateInPlace(Entry e, EngineMesh mesh)
    {
        if (e.Parts.Length != 1 || !ReferenceEquals(e.Triangles, mesh.Triangles) || e.VertexCount != mesh.VertexCount) return false;
        if (Hash(mesh.Triangles) != e.TriangleHash) return false; // the same array edited in place
        bool hasColors = mesh.Colors.Length == mesh.VertexCount;
        if (hasColors != e.HasColors || mesh.VertexCount > MaxVerticesPerPart) return false;
        var d = MeshData.From(mesh);
        var m = e.Parts[0];
        var v = m.VerticesAs<Vector3>();
        var n = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        for (int i = 0; i < d.Positions.Length; i++)
        {
            v[i] = Space.ToRaylib(d.Positions[i]);
            n[i] = Space.ToRaylib(d.Normals[i]);
            uv[i] = d.UV[i];
        }
        int count = d.Positions.Length;
        Raylib.UpdateMeshBuffer(m, PositionBuffer, m.Vertices, count * 12, 0);
        Raylib.UpdateMeshBuffer(m, TexCoordBuffer, m.TexCoords, count * 8, 0);
        Raylib.UpdateMeshBuffer(m, NormalBuffer, m.Normals, count * 12, 0);
        if (hasColors)
        {
            var c = m.ColorsAs<Raylib_cs.Color>();
            for (int i = 0; i < count; i++) c[i] = Space.ToRaylib(d.Colors![i]);
            Raylib.UpdateMeshBuffer(m, ColorBuffer, m.Colors, count * 4, 0);
        }
        return true;
    }

    private static int Hash(int[] t)
    {
        var h = new HashCode();
        h.AddBytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(t.AsSpan()));
        return h.ToHashCode();
    }

    // Raylib's vertex buffer slots
    private const int PositionBuffer = 0, TexCoordBuffer = 1, NormalBuffer = 2, ColorBuffer = 3;

    /// <summary>Ends a frame: releases copies unused for long.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        List<EngineMesh>? stale = null;
        foreach (var (m, e) in entries)
            if (frame - e.LastUsed > UnusedFramesBeforeRelease) (stale ??= new()).Add(m);
        if (stale == null) return;
        foreach (var m in stale) { Unload(entries[m]); entries.Remove(m); }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Unload(e);
        entries.Clear();
    }

    private static void Unload(Entry e)
    {
        foreach (var p in e.Parts) Raylib.UnloadMesh(p);
        e.Parts = Array.Empty<Mesh>();
    }

    private static Mesh[] Upload(EngineMesh mesh)
    {
        var data = MeshData.From(mesh);
        if (data.Triangles.Length == 0) return Array.Empty<Mesh>();
        var parts = new List<Mesh>();
        foreach (var part in data.Split(MaxVerticesPerPart)) parts.Add(UploadPart(part));
        return parts.ToArray();
    }

    private static unsafe Mesh UploadPart(MeshData d)
    {
        var m = new Mesh(d.Positions.Length, d.Triangles.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        var v = m.VerticesAs<Vector3>();
        var n = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        for (int i = 0; i < d.Positions.Length; i++)
        {
            v[i] = Space.ToRaylib(d.Positions[i]);
            n[i] = Space.ToRaylib(d.Normals[i]);
            uv[i] = d.UV[i];
        }
        if (d.Colors != null)
        {
            m.AllocColors();
            var c = m.ColorsAs<Raylib_cs.Color>();
            for (int i = 0; i < d.Colors.Length; i++) c[i] = Space.ToRaylib(d.Colors[i]);
        }
        var idx = m.IndicesAs<ushort>();
        for (int i = 0; i + 2 < d.Triangles.Length; i += 3)
        {
            var (a, b, c) = Space.ToRaylibTriangle(d.Triangles[i], d.Triangles[i + 1], d.Triangles[i + 2]);
            idx[i] = (ushort)a; idx[i + 1] = (ushort)b; idx[i + 2] = (ushort)c;
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }
}

/// <summary>
/// A mesh's arrays made safe to upload: missing normals, texture coordinates or colours filled in, triangles with
/// an index out of range dropped.
/// </summary>
internal sealed class MeshData
{
    public Vector3[] Positions = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public Vector2[] UV = Array.Empty<Vector2>();
    public Quelto.Engine.Color[]? Colors;
    public int[] Triangles = Array.Empty<int>();

    public static MeshData From(EngineMesh mesh)
    {
        var v = mesh.Vertices;
        int n = v.Length;
        var tris = new List<int>(mesh.Triangles.Length);
        var t = mesh.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
            if ((uint)t[i] < (uint)n && (uint)t[i + 1] < (uint)n && (uint)t[i + 2] < (uint)n)
                tris.AddRange(new[] { t[i], t[i + 1], t[i + 2] });
        var d = new MeshData { Positions = v, Triangles = tris.ToArray() };
        d.Normals = mesh.Normals.Length == n ? mesh.Normals : FaceNormals(v, d.Triangles);
        d.UV = mesh.UV.Length == n ? mesh.UV : new Vector2[n];
        d.Colors = mesh.Colors.Length == n ? mesh.Colors : null;
        return d;
    }

    private static Vector3[] FaceNormals(Vector3[] v, int[] t)
    {
        var n = new Vector3[v.Length];
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var f = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            n[t[i]] += f; n[t[i + 1]] += f; n[t[i + 2]] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    /// <summary>This mesh when small enough, else parts of whole triangles that each use at most <paramref name="maxVertices"/> vertices.</summary>
    public IEnumerable<MeshData> Split(int maxVertices)
    {
        if (Positions.Length <= maxVertices) { yield return this; yield break; }
        var map = new Dictionary<int, int>();
        var part = new List<int>();
        for (int i = 0; i + 2 < Triangles.Length; i += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (!map.ContainsKey(Triangles[i + k])) fresh++;
            if (map.Count + fresh > maxVertices) { yield return Part(map, part); map.Clear(); part.Clear(); }
            for (int k = 0; k < 3; k++)
            {
                int src = Triangles[i + k];
                if (!map.TryGetValue(src, out int dst)) { dst = map.Count; map[src] = dst; }
                part.Add(dst);
            }
        }
        if (part.Count > 0) yield return Part(map, part);
    }

    private MeshData Part(Dictionary<int, int> map, List<int> tris)
    {
        var d = new MeshData
        {
            Positions = new Vector3[map.Count], Normals = new Vector3[map.Count], UV = new Vector2[map.Count],
            Colors = Colors == null ? null : new Quelto.Engine.Color[map.Count], Triangles = tris.ToArray(),
        };
        foreach (var (src, dst) in map)
        {
            d.Positions[dst] = Positions[src]; d.Normals[dst] = Normals[src]; d.UV[dst] = UV[src];
            if (d.Colors != null) d.Colors[dst] = Colors![src];
        }
        return d;
    }
}
