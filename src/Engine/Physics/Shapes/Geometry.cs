/*
 * Answers closest-point and ray questions for segments, triangles, spheres, capsules and oriented
 * boxes, working on plain vectors without any stored state. RayCapsule builds on ClosestOnSegment
 * and RaySphere; the other tests stand alone apart from small axis helpers. Ray distances count in
 * lengths of d, and RaySphere and RayCapsule need d to be a unit vector because their equations
 * leave out its length. The out values of a ray test mean something only when it returns true.
 */
using System.Numerics;

namespace Quelto.Engine;

/// <summary>Closest points and ray tests on the primitive shapes.</summary>
internal static class Geometry
{
    public const float Eps = 1e-6f;

    /// <summary>
    /// Projects p onto the line and clamps t to the ends. From (0,0,0) to (4,0,0) with p (1,3,0), t
    /// is 4/16 = 0.25 and the result (1,0,0). A segment of almost no length counts as the point a,
    /// which avoids dividing by zero.
    /// </summary>
    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p, out float t)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        t = l2 < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points between segments p1–q1 and p2–q2.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) { c1 = p1; c2 = p2; return; }
        if (a <= 1e-12f) { s = 0; t = Math.Clamp(f / e, 0, 1); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // A denom near zero means parallel segments, where many pairs are equally near, so
                // the middle of the first segment is the starting guess.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0.5f;
                t = (b * s + f) / e;
                // When t falls off the second segment it is pinned to that end and s is solved
                // again for it. For (0,0,0)–(2,0,0) and (1,1,0)–(1,3,0), t is -0.5, so it becomes
                // 0 and s stays 0.5.
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        c1 = p1 + d1 * s; c2 = p2 + d2 * t;
    }

    /// <summary>The point of triangle abc nearest to p.</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        // Corners and edges are ruled out one by one, and only a point that passes them all
        // projects inside the face. The later formulas rely on this order.
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        // Nearest to edge ab. With a (0,0,0), b (4,0,0), c (0,4,0) and p (1,-2,0), d1 is 4 and d3
        // is -12, so the fraction is 4/16 and the result (1,0,0).
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>True when the projection of p onto the triangle's plane lies inside it (with a small tolerance).</summary>
    public static bool ProjectsInside(Vector3 p, Vector3 a, Vector3 b, Vector3 c, Vector3 n)
    {
        // With a unit n, each left side is the edge length times the distance inside that edge, so
        // scaling by the length makes this a distance. n must agree with the winding a, b, c.
        const float tol = -1e-4f;
        return Vector3.Dot(Vector3.Cross(b - a, p - a), n) >= tol * (b - a).Length()
            && Vector3.Dot(Vector3.Cross(c - b, p - b), n) >= tol * (c - b).Length()
            && Vector3.Dot(Vector3.Cross(a - c, p - c), n) >= tol * (a - c).Length();
    }

    // ---------- rays ----------

    /// <summary>Ray against a sphere; a ray that starts inside does not hit.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        t = 0;
        var m = o - c;
        float cc = m.LengthSquared() - r * r;
        if (cc <= 0) return false;
        float b = Vector3.Dot(m, d);
        // The origin is outside by now, so a centre behind it means no hit.
        if (b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        // The smaller root is the entry point. From (0,0,-5) along +Z at a unit sphere around
        // zero, b is -5 and cc is 24, so t is 4.
        t = -b - MathF.Sqrt(disc);
        return t >= 0;
    }

    /// <summary>Ray against a capsule (segment a–b, radius r); a ray that starts inside does not hit.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t)
    {
        t = 0;
        var q = ClosestOnSegment(a, b, o, out _);
        // Checked against the whole capsule first. An origin inside the middle part may lie
        // outside both end spheres and would otherwise hit one from within.
        if ((o - q).LengthSquared() <= r * r) return false;
        var ba = b - a;
        float baba = ba.LengthSquared();
        if (baba < 1e-12f) return RaySphere(o, d, a, r, out t);
        var oa = o - a;
        float bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa), rdoa = Vector3.Dot(d, oa), oaoa = oa.LengthSquared();
        float qa = baba - bard * bard;
        float best = float.PositiveInfinity;
        // Near zero when the ray runs along the axis; then only the end spheres can be hit.
        if (qa > 1e-9f)
        {
            float qb = baba * rdoa - baoa * bard;
            float qc = baba * oaoa - baoa * baoa - r * r * baba;
            float h = qb * qb - qa * qc;
            if (h >= 0)
            {
                float tc = (-qb - MathF.Sqrt(h)) / qa;
                float y = baoa + tc * bard;
                // y is the place along the axis, scaled so that baba is the far end. Hits beyond
                // either end belong to the spheres.
                if (tc >= 0 && y > 0 && y < baba) best = tc;
            }
        }
        // The capsule lies within the endless cylinder, so a valid side hit is already the first
        // one and the ends need no test.
        if (float.IsPositiveInfinity(best))
        {
            if (RaySphere(o, d, a, r, out var ta)) best = ta;
            if (RaySphere(o, d, b, r, out var tb) && tb < best) best = tb;
        }
        if (float.IsPositiveInfinity(best)) return false;
        t = best;
        return true;
    }

    /// <summary>Ray against an oriented box; reports the face (0..5: +X,-X,+Y,-Y,+Z,-Z) and the local hit point.</summary>
    public static bool RayBox(Vector3 o, Vector3 d, Vector3 center, Quaternion rot, Vector3 h, out float t, out int face, out Vector3 local)
    {
        t = 0; face = -1; local = default;
        // The conjugate undoes the rotation only if rot has unit length.
        var inv = Quaternion.Conjugate(rot);
        var lo = Vector3.Transform(o - center, inv);
        var ld = Vector3.Transform(d, inv);
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int enterAxis = -1; float enterSign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = Get(lo, i), di = Get(ld, i), hi = Get(h, i);
            if (MathF.Abs(di) < 1e-12f)
            {
                // A ray parallel to this pair of faces misses if it starts outside them; otherwise
                // they set no limit.
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float sign = -1f;
            // Swapped when the ray runs toward negative values, so it enters by the positive face.
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tmin) { tmin = t1; enterAxis = i; enterSign = sign; }
            if (t2 < tmax) tmax = t2;
            // The ray has left one pair of faces before entering another, so it misses the box.
            if (tmin > tmax) return false;
        }
        if (enterAxis < 0 || tmin < 0) return false; // starts inside or points away
        t = tmin;
        // Entering by -Y gives 1 × 2 + 1 = 3.
        face = enterAxis * 2 + (enterSign > 0 ? 0 : 1);
        local = lo + ld * t;
        return true;
    }

    /// <summary>Ray against triangle abc from either side; u, v are the barycentric weights of b and c.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t, out float u, out float v)
    {
        t = u = v = 0;
        var e1 = b - a; var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // Near zero when the ray is parallel to the triangle or the triangle has no area. The sign
        // is ignored, so both sides can be hit.
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        v = Vector3.Dot(d, q) * inv;
        // The weight of a is 1 - u - v, so a sum above 1 lies beyond edge bc.
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }

    public static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    public static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;

    /// <summary>Any unit vector perpendicular to n.</summary>
    public static Vector3 Perpendicular(Vector3 n)
    {
        // Crossing with an almost parallel axis would leave nearly nothing to normalize. For a
        // unit n with |X| of at least 0.9, |Y| is at most about 0.44, so UnitY is far enough off.
        var t = MathF.Abs(n.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        return Vector3.Normalize(Vector3.Cross(n, t));
    }
}
