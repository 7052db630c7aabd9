using System.Numerics;

namespace Quelto.Engine;

internal enum ShapeKind { Sphere = 0, Capsule = 1, Box = 2, Mesh = 3 }

/// <summary>
/// A collider's shape in world space, rebuilt when its transform or settings change.
/// Spheres and capsules are both a segment A–B with a radius (a sphere has A = B).
/// </summary>
internal sealed class Shape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Quaternion Rotation = Quaternion.Identity;
    /// <summary>Box half sizes in the box's own axes.</summary>
    public Vector3 HalfExtents;
    public Vector3 A, B;
    public float Radius;
    public MeshData? Mesh;
    public Bounds Bounds;

    public bool IsRound => Kind <= ShapeKind.Capsule;

    public Vector3 AxisX => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 AxisY => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 AxisZ => Vector3.Transform(Vector3.UnitZ, Rotation);

    public void SetSphere(Vector3 c, float r)
    {
        Kind = ShapeKind.Sphere; Center = c; A = B = c; Radius = r;
        Bounds = new Bounds(c, new Vector3(2 * r));
    }

    public void SetCapsule(Vector3 a, Vector3 b, float r)
    {
        Kind = a == b ? ShapeKind.Sphere : ShapeKind.Capsule;
        A = a; B = b; Radius = r; Center = (a + b) * 0.5f;
        Bounds = Bounds.FromMinMax(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
    }

    public void SetBox(Vector3 c, Quaternion rot, Vector3 half)
    {
        Kind = ShapeKind.Box; Center = c; Rotation = rot; HalfExtents = Vector3.Abs(half);
        var m = Matrix4x4.CreateFromQuaternion(rot);
        var h = HalfExtents;
        var e = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        Bounds = new Bounds(c, e * 2f);
    }

    /// <summary>Radius of the largest sphere around <see cref="Center"/> that lies inside the shape (used against tunnelling).</summary>
    public float InnerRadius => Kind switch
    {
        ShapeKind.Box => MathF.Min(HalfExtents.X, MathF.Min(HalfExtents.Y, HalfExtents.Z)),
        ShapeKind.Mesh => 0f,
        _ => Radius,
    };

    /// <summary>The eight corners of a box.</summary>
    public void Corners(Span<Vector3> into)
    {
        var ax = AxisX * HalfExtents.X; var ay = AxisY * HalfExtents.Y; var az = AxisZ * HalfExtents.Z;
        int i = 0;
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sy = -1; sy <= 1; sy += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                    into[i++] = Center + ax * sx + ay * sy + az * sz;
    }

    /// <summary>Half the extent of a box along a unit direction.</summary>
    public float BoxRadiusAlong(Vector3 n)
        => MathF.Abs(Vector3.Dot(AxisX, n)) * HalfExtents.X + MathF.Abs(Vector3.Dot(AxisY, n)) * HalfExtents.Y + MathF.Abs(Vector3.Dot(AxisZ, n)) * HalfExtents.Z;

    /// <summary>The point of a box nearest to <paramref name="p"/>; <paramref name="inside"/> tells whether p lies within.</summary>
    public Vector3 ClosestOnBox(Vector3 p, out bool inside)
    {
        var inv = Quaternion.Conjugate(Rotation);
        var l = Vector3.Transform(p - Center, inv);
        var c = Vector3.Clamp(l, -HalfExtents, HalfExtents);
        inside = c == l;
        return Center + Vector3.Transform(c, Rotation);
    }
}

/// <summary>A mesh collider's triangles in world space, with texture coordinates for ray hits.</summary>
internal sealed class MeshData
{
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public int[] Triangles = Array.Empty<int>();
    public Vector2[]? Uv;
    public Vector3[] Normals = Array.Empty<Vector3>();
    public Bounds[] TriangleBounds = Array.Empty<Bounds>();
    public int TriangleCount => Triangles.Length / 3;

    public void Tri(int i, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = Vertices[Triangles[3 * i]]; b = Vertices[Triangles[3 * i + 1]]; c = Vertices[Triangles[3 * i + 2]];
    }
}
