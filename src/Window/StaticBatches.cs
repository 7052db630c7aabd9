using System.Numerics;
using System.Runtime.CompilerServices;
using Quelto.Engine;
using EngineColor = Quelto.Engine.Color;
using EngineMaterial = Quelto.Engine.Material;
using EngineMesh = Quelto.Engine.Mesh;

namespace Quelto.Window;

/// <summary>
/// Joins small plain meshes that have stood still for a while (furniture, walls, props at rest) into a few big meshes
/// in world space, one per patch of floor, so a room of hundreds of pieces is drawn in a handful of calls. A piece
/// that moves, changes colour or goes away leaves its batch at once and is drawn on its own again; it comes back
/// once it has been still for a while. Only opaque, untextured, unglowing pieces of up to
/// <see cref="MaxMeshVertices"/> vertices join: their colour goes into the vertices, their lighting is the same.
/// </summary>
internal sealed class StaticBatches
{
    /// <summary>Frames a piece must keep its pose and look before it joins a batch.</summary>
    internal const int StillFrames = 30;
    /// <summary>Pieces with more vertices are drawn alone: joining them would save little and copy much.</summary>
    internal const int MaxMeshVertices = 4096;
    /// <summary>Batches are cut by a grid of this size (metres), so pieces out of view still fall out by culling.</summary>
    internal const float CellSize = 8f;
    private const int MaxBatchVertices = 60000;

    /// <summary>One joined mesh, drawn with a white material at the origin.</summary>
    public sealed class Batch
    {
        public required EngineMesh Mesh;
        public required Bounds Bounds;
        public required int Layer;
        public required bool DoubleSided;
        public int Members;
    }

    private sealed class Track
    {
        public int Signature;
        public int StillFor;
        public long Seen;
    }

    private readonly Dictionary<Renderer, Track> tracks = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Renderer> members = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Renderer r, EngineMesh mesh, EngineMaterial? mat, Matrix4x4 world)> still = new();
    private readonly List<Batch> batches = new();
    private int membership;
    private long frame;

    /// <summary>This frame's batches.</summary>
    public IReadOnlyList<Batch> Batches => batches;

    /// <summary>Batches built so far (for tests and diagnostics).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Whether a renderer is drawn by a batch this frame, so it is not drawn on its own.</summary>
    public bool Contains(Renderer r) => members.Contains(r);

    /// <summary>Once a frame, with the frame's enabled renderers: finds what stands still and rebuilds the batches when that changed.</summary>
    public void Update(IReadOnlyList<Renderer> renderers)
    {
        frame++;
        still.Clear();
        var hash = new HashCode();
        foreach (var r in renderers)
        {
            if (r is not MeshRenderer) continue;
            var mesh = r.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh == null) continue;
            var mat = r.SharedMaterial;
            if (!Joinable(mesh, mat)) continue;
            var world = r.Transform.LocalToWorldMatrix;
            if (world.GetDeterminant() <= 0) continue; // a mirrored piece keeps its own draw (its faces turn inside out)
            int signature = Signature(r, mesh, mat, world);
            if (!tracks.TryGetValue(r, out var t)) tracks[r] = t = new Track { Signature = signature };
            t.Seen = frame;
            if (t.Signature != signature) { t.Signature = signature; t.StillFor = 0; continue; }
            if (++t.StillFor < StillFrames) continue;
            still.Add((r, mesh, mat, world));
            hash.Add(RuntimeHelpers.GetHashCode(r));
            hash.Add(signature);
        }
        if (frame % 120 == 0) Forget();
        hash.Add(still.Count);
        int now = hash.ToHashCode();
        if (now == membership) return;
        membership = now;
        Rebuild();
    }

    private static bool Joinable(EngineMesh mesh, EngineMaterial? mat)
    {
        if (mesh.VertexCount == 0 || mesh.VertexCount > MaxMeshVertices || mesh.Normals.Length != mesh.VertexCount) return false;
        if (mat == null) return true;
        return mat.Mode == RenderMode.Opaque && mat.MainTexture == null && mat.EmissionColor.R <= 0 && mat.EmissionColor.G <= 0 && mat.EmissionColor.B <= 0;
    }

    // what the picture of a piece depends on: where it is, its mesh as it is now, its material as it is now, its layer
    private static int Signature(Renderer r, EngineMesh mesh, EngineMaterial? mat, Matrix4x4 world)
    {
        var h = new HashCode();
        h.Add(world);
        h.Add(RuntimeHelpers.GetHashCode(mesh));
        h.Add(mesh.Version);
        h.Add(mat == null ? 0 : RuntimeHelpers.GetHashCode(mat));
        h.Add(mat?.Color ?? EngineColor.White);
        h.Add(mat?.DoubleSided ?? false);
        h.Add(r.GameObject.Layer);
        return h.ToHashCode();
    }

    private void Forget()
    {
        List<Renderer>? gone = null;
        foreach (var (r, t) in tracks)
            if (t.Seen < frame - 2) (gone ??= new()).Add(r);
        if (gone != null) foreach (var r in gone) tracks.Remove(r);
    }

    private readonly struct Key(int layer, bool doubleSided, int x, int y, int z) : IEquatable<Key>
    {
        public readonly int Layer = layer, X = x, Y = y, Z = z;
        public readonly bool DoubleSided = doubleSided;
        public bool Equals(Key o) => Layer == o.Layer && DoubleSided == o.DoubleSided && X == o.X && Y == o.Y && Z == o.Z;
        public override bool Equals(object? obj) => obj is Key k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(Layer, DoubleSided, X, Y, Z);
    }

    private void Rebuild()
    {
        Rebuilds++;
        members.Clear();
        batches.Clear();
        var groups = new Dictionary<Key, List<int>>();
        for (int i = 0; i < still.Count; i++)
        {
            var (r, mesh, mat, world) = still[i];
            var c = mesh.Bounds.Transformed(world).Center / CellSize;
            var key = new Key(r.GameObject.Layer, mat?.DoubleSided ?? false, (int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Floor(c.Z));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<int>();
            list.Add(i);
        }
        foreach (var (key, list) in groups)
        {
            int start = 0;
            while (start < list.Count)
            {
                int vertices = 0, end = start;
                while (end < list.Count && (end == start || vertices + still[list[end]].mesh.VertexCount <= MaxBatchVertices))
                    vertices += still[list[end++]].mesh.VertexCount;
                // a piece alone gains nothing from a batch
                if (end - start > 1) batches.Add(Join(list, start, end, vertices, key));
                start = end;
            }
        }
    }

    private Batch Join(List<int> list, int start, int end, int vertexCount, Key key)
    {
        var positions = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var colors = new EngineColor[vertexCount];
        var triangles = new List<int>();
        int at = 0;
        for (int k = start; k < end; k++)
        {
            var (r, mesh, mat, world) = still[list[k]];
            members.Add(r);
            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var v = mesh.Vertices;
            var n = mesh.Normals;
            var vc = mesh.Colors.Length == v.Length ? mesh.Colors : null;
            var tint = mat?.Color ?? EngineColor.White;
            tint = tint with { A = 1f };
            for (int i = 0; i < v.Length; i++)
            {
                positions[at + i] = Vector3.Transform(v[i], world);
                var wn = Vector3.TransformNormal(n[i], normalMatrix);
                normals[at + i] = wn.LengthSquared() > 0 ? Vector3.Normalize(wn) : wn;
                colors[at + i] = vc == null ? tint : vc[i] * tint;
            }
            var t = mesh.Triangles;
            for (int i = 0; i + 2 < t.Length; i += 3)
                if ((uint)t[i] < (uint)v.Length && (uint)t[i + 1] < (uint)v.Length && (uint)t[i + 2] < (uint)v.Length)
                {
                    triangles.Add(at + t[i]);
                    triangles.Add(at + t[i + 1]);
                    triangles.Add(at + t[i + 2]);
                }
            at += v.Length;
        }
        var joined = new EngineMesh { Name = "Static batch" };
        joined.Vertices = positions;
        joined.Normals = normals;
        joined.UV = new Vector2[vertexCount];
        joined.Colors = colors;
        joined.Triangles = triangles.ToArray();
        joined.RecalculateBounds();
        return new Batch { Mesh = joined, Bounds = joined.Bounds, Layer = key.Layer, DoubleSided = key.DoubleSided, Members = end - start };
    }
}
