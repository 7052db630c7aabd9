/*
 * Finds where a ray or a moving sphere first meets one shape, and the point of a shape nearest to
 * a given point. Ray and Sphere clear the result, then branch on the shape's kind; the mesh
 * routines walk the triangles and keep the closest hit so far as the limit for the rest. A moving
 * sphere is treated as a ray for its centre against the shape grown by the sphere's radius. The
 * result is meant to be read only when the call returns true.
 */
using System.Numerics;

namespace Quelto.Engine;

/// <summary>What a ray or a swept sphere found on one shape.</summary>
internal struct CastResult
{
    /// <summary>
    /// Measured in lengths of the direction vector, since the hit position is o + d * Distance; it
    /// is a world distance only when d has length 1.
    /// </summary>
    public float Distance;
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>
    /// Filled by rays on boxes and on meshes that have coordinates, and by spheres landing on the
    /// flat of a box face; otherwise zero.
    /// </summary>
    public Vector2 Uv;
    /// <summary>
    /// Weights of the triangle's three vertices in order; only a ray against a mesh sets them.
    /// </summary>
    public Vector3 Barycentric;
    /// <summary>
    /// Index of the mesh triangle that was hit, or -1 for other shapes.
    /// </summary>
    public int Triangle;
}

/// <summary>Rays and swept spheres against one shape.</summary>
internal static class ShapeCasts
{
    public static bool Ray(Shape s, Vector3 o, Vector3 d, float maxDistance, out CastResult hit)
    {
        hit = default; hit.Triangle = -1;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                if (!Geometry.RaySphere(o, d, s.A, s.Radius, out var ts) || ts > maxDistance) return false;
                hit.Distance = ts; hit.Point = o + d * ts; hit.Normal = Vector3.Normalize(hit.Point - s.A);
                return true;
            case ShapeKind.Capsule:
                if (!Geometry.RayCapsule(o, d, s.A, s.B, s.Radius, out var tc) || tc > maxDistance) return false;
                hit.Distance = tc; hit.Point = o + d * tc;
                hit.Normal = (hit.Point - Geometry.ClosestOnSegment(s.A, s.B, hit.Point, out _)).Normalized();
                return true;
            case ShapeKind.Box:
                if (!Geometry.RayBox(o, d, s.Center, s.Rotation, s.HalfExtents, out var tb, out int face, out var local) || tb > maxDistance) return false;
                hit.Distance = tb; hit.Point = o + d * tb;
                // Faces are numbered in pairs per axis, positive side first: face 3 gives axis 1
                // and sign -1, which is -Y.
                int axis = face / 2; float sign = face % 2 == 0 ? 1f : -1f;
                hit.Normal = Vector3.Transform(Geometry.Axis(axis) * sign, s.Rotation);
                hit.Uv = BoxUv(face, local, s.HalfExtents);
                return true;
            case ShapeKind.Mesh:
                return RayMesh(s.Mesh!, o, d, maxDistance, ref hit);
        }
        return false;
    }

    /// <summary>
    /// Texture coordinate on a box face, as a unit cube's faces are mapped: u runs to the right and v
    /// upward as the face is seen from outside (top and bottom seen with +Z away from the viewer).
    /// </summary>
    internal static Vector2 BoxUv(int face, Vector3 l, Vector3 h)
    {
        // Maps -h..h onto 0..1, so 0.5 on a half size of 1 becomes 0.75. A box with no thickness
        // on an axis gets the middle instead of a division by zero.
        float x = h.X > 0 ? l.X / (2 * h.X) + 0.5f : 0.5f;
        float y = h.Y > 0 ? l.Y / (2 * h.Y) + 0.5f : 0.5f;
        float z = h.Z > 0 ? l.Z / (2 * h.Z) + 0.5f : 0.5f;
        var uv = face switch
        {
            0 => new Vector2(z, y),         // +X: right is +Z
            1 => new Vector2(1 - z, y),     // -X: right is -Z
            2 => new Vector2(x, z),         // +Y: right +X, up +Z
            3 => new Vector2(x, 1 - z),     // -Y: right +X, up -Z
            4 => new Vector2(1 - x, y),     // +Z (back): right is -X
            _ => new Vector2(x, y),         // -Z (front): right is +X
        };
        return Vector2.Clamp(uv, Vector2.Zero, Vector2.One);
    }

    private static bool RayMesh(MeshData m, Vector3 o, Vector3 d, float maxDistance, ref CastResult hit)
    {
        float best = maxDistance; int bestTri = -1; float bu = 0, bv = 0;
        for (int i = 0; i < m.TriangleCount; i++)
        {
            // Passing best rather than maxDistance lets each hit rule out triangles whose bounds
            // start farther away.
            if (!RayHitsBounds(o, d, m.TriangleBounds[i], best)) continue;
            m.Tri(i, out var a, out var b, out var c);
            if (Geometry.RayTriangle(o, d, a, b, c, out float t, out float u, out float v) && t <= best)
            {
                if (t == best && bestTri >= 0) continue; // the first triangle wins a tie
                best = t; bestTri = i; bu = u; bv = v;
            }
        }
        if (bestTri < 0) return false;
        hit.Distance = best; hit.Point = o + d * best; hit.Triangle = bestTri;
        var n = m.Normals[bestTri];
        // The normal is turned to face against the ray, so a triangle hit from behind does not
        // report one pointing away from the viewer.
        hit.Normal = Vector3.Dot(n, d) > 0 ? -n : n;
        // u and v weigh the second and third vertices and the first takes the rest; the texture
        // coordinate below is blended with the same weights.
        hit.Barycentric = new Vector3(1 - bu - bv, bu, bv);
        if (m.Uv != null)
        {
            var uv0 = m.Uv[m.Triangles[3 * bestTri]]; var uv1 = m.Uv[m.Triangles[3 * bestTri + 1]]; var uv2 = m.Uv[m.Triangles[3 * bestTri + 2]];
            hit.Uv = uv0 * (1 - bu - bv) + uv1 * bu + uv2 * bv;
        }
        return true;
    }

    /// <summary>
    /// Intersects the stretches of the ray that lie between each pair of opposite box sides; the
    /// box is hit when a common stretch remains within 0..maxDistance.
    /// </summary>
    public static bool RayHitsBounds(Vector3 o, Vector3 d, Bounds b, float maxDistance)
    {
        // The padding gives thickness to the bounds of triangles lying flat along an axis, which
        // rounding could otherwise make the ray miss.
        var mn = b.Min - new Vector3(1e-4f); var mx = b.Max + new Vector3(1e-4f);
        float tmin = 0, tmax = maxDistance;
        for (int i = 0; i < 3; i++)
        {
            float oi = Geometry.Get(o, i), di = Geometry.Get(d, i), lo = Geometry.Get(mn, i), hi = Geometry.Get(mx, i);
            // A ray parallel to this pair of sides never crosses them, so it only has to start
            // between them; dividing by di would be meaningless.
            if (MathF.Abs(di) < 1e-12f) { if (oi < lo || oi > hi) return false; continue; }
            float t1 = (lo - oi) / di, t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1); tmax = MathF.Min(tmax, t2);
            // If x allows 2..4 and y allows 5..6, tmin becomes 5 and tmax 4, so the ray leaves one
            // pair before entering the other.
            if (tmin > tmax) return false;
        }
        return true;
    }

    // ---------- swept spheres ----------

    /// <summary>
    /// A sphere of radius r moving from o along d: the first distance at which it touches the shape.
    /// A sphere that already overlaps the shape at the start reports nothing.
    /// </summary>
    public static bool Sphere(Shape s, Vector3 o, Vector3 d, float r, float maxDistance, out CastResult hit)
    {
        hit = default; hit.Triangle = -1;
        float t;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
                // The centre touches at the distance where it comes within both radii of the
                // segment, so the moving sphere becomes a ray against a thicker capsule.
                if (!Geometry.RayCapsule(o, d, s.A, s.B, s.Radius + r, out t) || t > maxDistance) return false;
                {
                    var c = o + d * t;
                    var q = Geometry.ClosestOnSegment(s.A, s.B, c, out _);
                    hit.Normal = (c - q).Normalized();
                    // The contact is put on the shape's own surface, not at the moving sphere's
                    // centre, which is a further r away.
                    hit.Point = q + hit.Normal * s.Radius;
                    hit.Distance = t;
                }
                return true;
            case ShapeKind.Box:
                return SphereBox(s, o, d, r, maxDistance, ref hit);
            case ShapeKind.Mesh:
                return SphereMesh(s.Mesh!, o, d, r, maxDistance, ref hit);
        }
        return false;
    }

    private static bool SphereBox(Shape s, Vector3 o, Vector3 d, float r, float maxDistance, ref CastResult hit)
    {
        var q0 = s.ClosestOnBox(o, out bool inside);
        // A start that only just touches the box counts as overlapping too, since the comparison
        // includes equality.
        if (inside || (q0 - o).LengthSquared() <= r * r) return false;
        // The grown box encloses every centre position that can touch the box, so missing it means
        // no hit at all.
        if (!Geometry.RayBox(o, d, s.Center, s.Rotation, s.HalfExtents + new Vector3(r), out float t, out int face, out var local) || t > maxDistance)
            return false;
        // A hit on the flat part of a face of the grown box is exact; near edges and corners the
        // rounded shape lies behind the grown box, so test the edges as capsules.
        int axis = face / 2; int outside = 0;
        // Counts the other axes on which the entry point lies beyond the real box. With half size
        // 1 and r = 0.5, entering the top face at x = 1.2 gives 1, an edge region; two such axes
        // mean a corner.
        for (int i = 0; i < 3; i++)
            if (i != axis && MathF.Abs(Geometry.Get(local, i)) > Geometry.Get(s.HalfExtents, i)) outside++;
        if (outside == 0)
        {
            var c = o + d * t;
            hit.Distance = t;
            hit.Point = s.ClosestOnBox(c, out _);
            hit.Normal = Vector3.Transform(Geometry.Axis(axis) * (face % 2 == 0 ? 1f : -1f), s.Rotation);
            hit.Uv = BoxUv(face, Vector3.Transform(hit.Point - s.Center, Quaternion.Conjugate(s.Rotation)), s.HalfExtents);
            return true;
        }
        Span<Vector3> corners = stackalloc Vector3[8];
        s.Corners(corners);
        float best = maxDistance; bool any = false;
        // corner i has bits (x, y, z) = (i>>2, i>>1, i)&1; edges join corners that differ in one bit
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit <= 4; bit <<= 1)
            {
                // Setting a bit that is already set gives i back and is skipped, so each of the 12
                // edges is tried once, from its lower corner. Corner 1, for example, leads to 3
                // and 5.
                int j = i | bit;
                if (j == i) continue;
                if (Geometry.RayCapsule(o, d, corners[i], corners[j], r, out float te) && te <= best) { best = te; any = true; }
            }
        // The ray can cut through the grown box's corner space without touching the rounded shape.
        // The flat parts lie on the grown box's surface, so no face hit can follow after entering
        // here.
        if (!any) return false;
        var cc = o + d * best;
        hit.Distance = best;
        hit.Point = s.ClosestOnBox(cc, out _);
        hit.Normal = (cc - hit.Point).Normalized();
        return true;
    }

    private static bool SphereMesh(MeshData m, Vector3 o, Vector3 d, float r, float maxDistance, ref CastResult hit)
    {
        float best = maxDistance; bool any = false; Vector3 bestPoint = default, bestNormal = default; int bestTri = -1;
        var sweep = Bounds.FromMinMax(Vector3.Min(o, o + d * maxDistance), Vector3.Max(o, o + d * maxDistance));
        sweep = sweep.Grown(2 * r);
        for (int i = 0; i < m.TriangleCount; i++)
        {
            if (!sweep.Intersects(m.TriangleBounds[i])) continue;
            m.Tri(i, out var a, out var b, out var c);
            // Only this triangle is passed over; the sphere can still hit others farther along.
            if ((Geometry.ClosestOnTriangle(o, a, b, c) - o).LengthSquared() <= r * r) continue; // already touching
            var n = m.Normals[i];
            // Picks the side the sphere starts on, so a triangle can be hit from either side.
            float side = Vector3.Dot(o - a, n) >= 0 ? 1f : -1f;
            var face = n * side;
            float approach = -Vector3.Dot(d, face);
            // At zero or below, the centre moves along the plane or away from it, and the face
            // cannot be the first thing touched; the edges still can.
            if (approach > 1e-9f)
            {
                // Time for the centre to come within r of the plane. From 5 above with r = 1,
                // straight down (approach 1) gives 4 and a slant with approach 0.5 gives 8. A
                // negative value means the plane is already within r.
                float t = (Vector3.Dot(o - a, face) - r) / approach;
                if (t >= 0 && t <= best)
                {
                    var touch = o + d * t - face * r;
                    if (Geometry.ProjectsInside(touch, a, b, c, n))
                    {
                        best = t; any = true; bestPoint = touch; bestNormal = face; bestTri = i;
                        // Touching the interior comes before touching this triangle's edges, so
                        // they need no test.
                        continue;
                    }
                }
            }
            Span<(Vector3, Vector3)> edges = [(a, b), (b, c), (c, a)];
            // Capsules of radius r around the edges also cover the vertices through their round
            // ends. Equal distances are accepted here, so on a tie the later candidate wins,
            // unlike in RayMesh.
            foreach (var (e0, e1) in edges)
                if (Geometry.RayCapsule(o, d, e0, e1, r, out float te) && te <= best)
                {
                    best = te; any = true; bestTri = i;
                    var cc = o + d * te;
                    bestPoint = Geometry.ClosestOnSegment(e0, e1, cc, out _);
                    bestNormal = (cc - bestPoint).Normalized();
                }
        }
        if (!any) return false;
        hit.Distance = best; hit.Point = bestPoint; hit.Normal = bestNormal; hit.Triangle = bestTri;
        return true;
    }

    /// <summary>The point of the shape nearest to p (p itself when inside a box or a round shape).</summary>
    public static Vector3 ClosestPoint(Shape s, Vector3 p)
    {
        switch (s.Kind)
        {
            case ShapeKind.Box: return s.ClosestOnBox(p, out _);
            case ShapeKind.Mesh:
            {
                // Starts from p itself, so a mesh without triangles returns p. There is no inside
                // for a mesh: a point within a closed one still moves to the surface.
                var m = s.Mesh!; float best = float.MaxValue; var bp = p;
                for (int i = 0; i < m.TriangleCount; i++)
                {
                    m.Tri(i, out var a, out var b, out var c);
                    var q = Geometry.ClosestOnTriangle(p, a, b, c);
                    float dd = (q - p).LengthSquared();
                    if (dd < best) { best = dd; bp = q; }
                }
                return bp;
            }
            default:
            {
                var q = Geometry.ClosestOnSegment(s.A, s.B, p, out _);
                var d = p - q;
                float l = d.Length();
                // Returning p within the radius also avoids dividing by zero when p lies on the
                // segment.
                return l <= s.Radius ? p : q + d / l * s.Radius;
            }
        }
    }
}
