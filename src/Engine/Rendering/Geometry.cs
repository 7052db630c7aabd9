/*
 * Supplies the ray, box and plane maths behind bounds and hit tests. A box is stored as a centre
 * and half-size, and its corners and full size are worked out from those on each access. Growing a
 * box goes through min and max and back, and transforming one grows a new box around its moved
 * corners. The ray constructor makes the direction unit length, so the distances the box and plane
 * tests return can be passed straight to GetPoint.
 */
using System.Numerics;

namespace Quelto.Engine;

/// <summary>A half-line with a unit direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        // Normalising a zero vector would give NaN components, so a zero direction becomes +Z.
        Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => $"Ray({Origin} -> {Direction})";
}

/// <summary>An axis-aligned box.</summary>
public struct Bounds
{
    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public Vector3 Center;
    public Vector3 Extents;
    public Vector3 Size { readonly get => Extents * 2f; set => Extents = value * 0.5f; }
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    /// <summary>
    /// Corners (0,0,0) and (4,2,2) give centre (2,1,1) and extents (2,1,1). The arguments are not
    /// sorted: swapped ones give negative extents, and Contains then fails for every point.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public readonly bool Contains(Vector3 p)
        => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public readonly bool Intersects(Bounds o)
        => Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    /// <summary>
    /// Grows from the current box, so a default box already holds the origin; start from a
    /// zero-size box at the first point instead. It changes the struct in place, so calling it on a
    /// box returned by a property alters only a copy.
    /// </summary>
    public void Encapsulate(Vector3 p)
    {
        var min = Vector3.Min(Min, p);
        var max = Vector3.Max(Max, p);
        this = FromMinMax(min, max);
    }

    public void Encapsulate(Bounds b) { Encapsulate(b.Min); Encapsulate(b.Max); }

    /// <summary>The eight corners.</summary>
    public readonly Vector3[] Corners()
    {
        var mn = Min; var mx = Max;
        return new[]
        {
            new Vector3(mn.X, mn.Y, mn.Z), new Vector3(mx.X, mn.Y, mn.Z), new Vector3(mn.X, mx.Y, mn.Z), new Vector3(mx.X, mx.Y, mn.Z),
            new Vector3(mn.X, mn.Y, mx.Z), new Vector3(mx.X, mn.Y, mx.Z), new Vector3(mn.X, mx.Y, mx.Z), new Vector3(mx.X, mx.Y, mx.Z),
        };
    }

    /// <summary>World bounds of a local box under a matrix (row vectors).</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        var c = Corners();
        var first = Vector3.Transform(c[0], m);
        var b = new Bounds(first, Vector3.Zero);
        for (int i = 1; i < 8; i++) b.Encapsulate(Vector3.Transform(c[i], m));
        return b;
    }

    /// <summary>Distance along the ray to the box, or null when missed.</summary>
    public readonly float? IntersectRay(Ray r)
    {
        // Starting at 0 makes an origin inside the box return 0 and rejects boxes behind the ray.
        // For a box from -1 to 1 and a ray from (0,0,-5) along +Z, the Z faces give 4 and 6, so
        // the result is 4.
        float tmin = 0f, tmax = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float o = i == 0 ? r.Origin.X : i == 1 ? r.Origin.Y : r.Origin.Z;
            float d = i == 0 ? r.Direction.X : i == 1 ? r.Direction.Y : r.Direction.Z;
            float mn = i == 0 ? Min.X : i == 1 ? Min.Y : Min.Z;
            float mx = i == 0 ? Max.X : i == 1 ? Max.Y : Max.Z;
            // A ray parallel to these two faces never crosses them, so it can hit only if its
            // origin lies between them.
            if (MathF.Abs(d) < 1e-9f) { if (o < mn || o > mx) return null; continue; }
            float t1 = (mn - o) / d, t2 = (mx - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1); tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return null;
        }
        return tmin;
    }

    public override readonly string ToString() => $"Bounds(center {Center}, size {Size})";
}

/// <summary>A plane: points p with Dot(Normal, p) + Distance = 0; the normal side is in front.</summary>
public readonly struct Plane
{
    public Plane(Vector3 normal, Vector3 point)
    {
        Normal = Vector3.Normalize(normal);
        Distance = -Vector3.Dot(Normal, point);
    }

    public Plane(Vector3 normal, float distance) { Normal = Vector3.Normalize(normal); Distance = distance; }

    public Vector3 Normal { get; }
    public float Distance { get; }
    public float GetDistanceToPoint(Vector3 p) => Vector3.Dot(Normal, p) + Distance;
    public bool GetSide(Vector3 p) => GetDistanceToPoint(p) > 0f;

    /// <summary>Distance along the ray to the plane; false when parallel or behind.</summary>
    public bool Raycast(Ray ray, out float enter)
    {
        float denom = Vector3.Dot(Normal, ray.Direction);
        float num = -GetDistanceToPoint(ray.Origin);
        if (MathF.Abs(denom) < 1e-9f) { enter = 0f; return false; }
        // From 5 above a floor with normal +Y, looking straight down, this is -5 / -1 = 5. A plane
        // behind gives a negative value, and an origin on the plane gives 0; both return false.
        enter = num / denom;
        return enter > 0f;
    }
}
