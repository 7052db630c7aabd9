/*
 * Turns a pair of shapes into contact points for overlap tests and contact handling. Collide
 * orders the pair by kind and hands it to one routine per combination, which appends to the
 * caller's list and leaves earlier entries alone. Round shapes are reduced to points with a
 * radius, box pairs go through a separating-axis test, and meshes are handled triangle by
 * triangle. A positive margin also lets through near misses, whose depth is negative. Overlaps
 * runs the same path into a per-thread scratch list and only asks whether something was added.
 */
using System.Numerics;

namespace Quelto.Engine;

/// <summary>A contact point; the normal points from the first shape toward the second.</summary>
internal struct ContactData
{
    /// <summary>
    /// Where it lies depends on the pair: midway through the overlap for two round shapes, on the
    /// box or triangle surface for a round shape against those, and at a corner or vertex in most
    /// box contacts.
    /// </summary>
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>
    /// Positive when the shapes overlap, negative for a gap; a gap is kept only up to the margin,
    /// so 0.02 apart with margin 0.05 gives -0.02.
    /// </summary>
    public float Depth;
}

/// <summary>
/// Contact generation between two shapes. Boxes give up to eight points (the corners of one inside the
/// other) so that a box resting on a face stays flat; capsules add their end points for the same reason.
/// Two meshes never touch: meshes are surfaces, used for static scenery and baked strokes.
/// </summary>
internal static class Narrowphase
{
    /// <summary>Adds the contacts of a and b (normal from a toward b) with depth above -<paramref name="margin"/>.</summary>
    public static void Collide(Shape a, Shape b, List<ContactData> into, float margin = 0f)
    {
        // The handlers exist only for the lower kind first (Sphere 0 up to Mesh 3). A box against
        // a sphere is therefore run as sphere against box, and the normals come back pointing the
        // wrong way round.
        if (a.Kind > b.Kind)
        {
            int start = into.Count;
            Collide(b, a, into, margin);
            // Starts at the old count, so contacts the caller collected from other pairs keep
            // their normals.
            for (int i = start; i < into.Count; i++)
            {
                var c = into[i]; c.Normal = -c.Normal; into[i] = c;
            }
            return;
        }
        // Two meshes match no case and add nothing, which is why Overlaps has to answer for them
        // before calling Collide.
        switch (a.Kind, b.Kind)
        {
            case (ShapeKind.Sphere or ShapeKind.Capsule, ShapeKind.Sphere or ShapeKind.Capsule): RoundRound(a, b, into, margin); break;
            case (ShapeKind.Sphere or ShapeKind.Capsule, ShapeKind.Box): RoundBox(a, b, into, margin); break;
            case (ShapeKind.Sphere or ShapeKind.Capsule, ShapeKind.Mesh): RoundMesh(a, b, into, margin); break;
            case (ShapeKind.Box, ShapeKind.Box): BoxBox(a, b, into, margin); break;
            case (ShapeKind.Box, ShapeKind.Mesh): BoxMesh(a, b, into, margin); break;
        }
    }

    /// <summary>
    /// Created on first use in each thread, because an initializer on a thread-static field runs
    /// for one thread only. The contents last until that thread's next Overlaps call.
    /// </summary>
    [ThreadStatic] private static List<ContactData>? scratch;

    /// <summary>True when the two shapes overlap; two meshes overlap when their bounds do.</summary>
    public static bool Overlaps(Shape a, Shape b)
    {
        if (!a.Bounds.Intersects(b.Bounds)) return false;
        if (a.Kind == ShapeKind.Mesh && b.Kind == ShapeKind.Mesh) return true;
        var list = scratch ??= new List<ContactData>();
        list.Clear();
        // With the default margin of 0, shapes that just touch (depth exactly 0) still count as
        // overlapping.
        Collide(a, b, list);
        return list.Count > 0;
    }

    private static void Add(List<ContactData> into, Vector3 point, Vector3 normal, float depth, float margin)
    {
        // NaN fails every comparison and would slip past the depth test, so finiteness is checked
        // separately.
        if (depth < -margin || !float.IsFinite(depth)) return;
        into.Add(new ContactData { Point = point, Normal = normal, Depth = depth });
    }

    private static void RoundRound(Shape a, Shape b, List<ContactData> into, float margin)
    {
        // A sphere is passed as a segment with equal ends, so one call covers spheres and capsules
        // in either place.
        Geometry.ClosestSegmentSegment(a.A, a.B, b.A, b.B, out var pa, out var pb);
        PointPoint(pa, a.Radius, pb, b.Radius, into, margin);
        if (a.Kind == ShapeKind.Capsule && b.Kind == ShapeKind.Capsule)
        {
            // Nearly parallel capsules lying side by side need two points to stay still.
            var da = Vector3.Normalize(a.B - a.A); var db = Vector3.Normalize(b.B - b.A);
            // An absolute dot product above 0.98 means the axes are within about 11.5° of each
            // other, whichever way each one runs.
            if (MathF.Abs(Vector3.Dot(da, db)) > 0.98f)
            {
                Span<Vector3> ends = [a.A, a.B];
                foreach (var end in ends)
                {
                    var q = Geometry.ClosestOnSegment(b.A, b.B, end, out float t);
                    // An end of a counts only where it lies beside the inner part of b's segment,
                    // and only if it is more than 0.001 from the first contact's point, which
                    // would otherwise be added twice.
                    if (t > 0.01f && t < 0.99f && (end - pa).LengthSquared() > 1e-6f) PointPoint(end, a.Radius, q, b.Radius, into, margin);
                }
            }
        }
    }

    private static void PointPoint(Vector3 pa, float ra, Vector3 pb, float rb, List<ContactData> into, float margin)
    {
        var d = pb - pa;
        float dist = d.Length();
        // Coincident centres give no direction, so up is used instead of dividing by zero.
        var n = dist > 1e-6f ? d / dist : Vector3.UnitY;
        float depth = ra + rb - dist;
        // The point sits in the middle of the overlap. With both radii 1 and centres 1.5 apart,
        // depth is 0.5 and the point lies 0.75 from pa, halfway between the surfaces at 0.5 and 1.
        Add(into, pa + n * (ra - depth * 0.5f), n, depth, margin);
    }

    // ---------- round against box ----------

    private static void RoundBox(Shape a, Shape box, List<ContactData> into, float margin)
    {
        if (a.Kind == ShapeKind.Sphere) { PointBox(a.A, a.Radius, box, into, margin); return; }
        int before = into.Count;
        PointBox(a.A, a.Radius, box, into, margin);
        PointBox(a.B, a.Radius, box, into, margin);
        // the point of the segment nearest the box, found by projecting back and forth
        var s = (a.A + a.B) * 0.5f; float t = 0.5f;
        for (int i = 0; i < 6; i++)
        {
            var q = box.ClosestOnBox(s, out _);
            s = Geometry.ClosestOnSegment(a.A, a.B, q, out t);
        }
        // Near t = 0 or 1 the nearest point is practically an end that was already tested, so
        // adding it would duplicate that contact. If neither end gave a contact it is tried
        // regardless.
        if (t > 0.02f && t < 0.98f || into.Count == before) PointBox(s, a.Radius, box, into, margin);
    }

    private static void PointBox(Vector3 p, float r, Shape box, List<ContactData> into, float margin)
    {
        var q = box.ClosestOnBox(p, out bool inside);
        if (!inside)
        {
            var d = q - p;
            float dist = d.Length();
            if (dist - r > margin) return;
            // Rounding can leave a point on the surface reported as outside at almost no distance,
            // where d has no usable direction.
            var n = dist > 1e-7f ? d / dist : Vector3.UnitY;
            Add(into, q, n, r - dist, margin);
            return;
        }
        // centre inside the box: leave through the nearest face
        var l = Vector3.Transform(p - box.Center, Quaternion.Conjugate(box.Rotation));
        int axis = 0; float best = float.MaxValue; float sign = 1;
        for (int i = 0; i < 3; i++)
        {
            float li = Geometry.Get(l, i), hi = Geometry.Get(box.HalfExtents, i);
            // Distances to the positive and negative face of this axis. With half size 1 and li =
            // 0.8 they are 0.2 and 1.8, so the positive face is the nearer exit; on a tie the face
            // tried first stays.
            float dPos = hi - li, dNeg = hi + li;
            if (dPos < best) { best = dPos; axis = i; sign = 1; }
            if (dNeg < best) { best = dNeg; axis = i; sign = -1; }
        }
        var outward = Vector3.Transform(Geometry.Axis(axis) * sign, box.Rotation);
        // The round shape has to travel to the face and then by its own radius: 0.2 to the face
        // with radius 0.5 gives depth 0.7. The normal is reversed because it must point from the
        // round shape into the box.
        Add(into, p + outward * best, -outward, r + best, margin);
    }

    // ---------- round against mesh ----------

    private static void RoundMesh(Shape a, Shape m, List<ContactData> into, float margin)
    {
        var mesh = m.Mesh;
        if (mesh == null) return;
        var bounds = a.Bounds; bounds = bounds.Grown(2 * margin);
        // Contacts are gathered here first, since whether an edge contact is kept depends on face
        // contacts that later triangles may still add.
        var found = meshScratch ??= new List<(ContactData contact, bool face)>();
        found.Clear();
        for (int i = 0; i < mesh.TriangleCount; i++)
        {
            if (!bounds.Intersects(mesh.TriangleBounds[i])) continue;
            mesh.Tri(i, out var t0, out var t1, out var t2);
            var tn = mesh.Normals[i];
            if (a.Kind == ShapeKind.Sphere) { PointTriangle(a.A, a.Radius, t0, t1, t2, tn, a.Center, found, margin); continue; }
            int before = found.Count;
            PointTriangle(a.A, a.Radius, t0, t1, t2, tn, a.Center, found, margin);
            PointTriangle(a.B, a.Radius, t0, t1, t2, tn, a.Center, found, margin);
            var s = (a.A + a.B) * 0.5f; float t = 0.5f;
            for (int k = 0; k < 6; k++)
            {
                var q = Geometry.ClosestOnTriangle(s, t0, t1, t2);
                s = Geometry.ClosestOnSegment(a.A, a.B, q, out t);
            }
            // Same rule as for a box, but counted per triangle: the inner point is added when it
            // is not an end, or when the ends missed this triangle.
            if (t > 0.02f && t < 0.98f || found.Count == before) PointTriangle(s, a.Radius, t0, t1, t2, tn, a.Center, found, margin);
        }
        // Edges between flat neighbouring triangles would push a ball sideways on a flat floor: where the
        // shape also lies on a face, edge contacts that lean less than 30° from that face's normal are dropped.
        foreach (var (c, face) in found)
        {
            if (!face)
            {
                bool shadowed = false;
                // 0.866 is the cosine of 30°. Face contacts are never dropped, and an edge contact
                // survives when no face contact lies that close to its direction, as when a ball
                // meets a bare ridge.
                foreach (var (f, isFace) in found)
                    if (isFace && Vector3.Dot(f.Normal, c.Normal) > 0.866f) { shadowed = true; break; }
                if (shadowed) continue;
            }
            into.Add(c);
        }
    }

    [ThreadStatic] private static List<(ContactData, bool)>? meshScratch;

    /// <summary>
    /// Finds the triangle point nearest to p and records whether p lies over the triangle's
    /// interior, which RoundMesh needs for its edge filter. The normal follows the side p is on, so
    /// either side of the surface can be hit; side, the shape's centre, decides only when p lies on
    /// the surface.
    /// </summary>
    private static void PointTriangle(Vector3 p, float r, Vector3 t0, Vector3 t1, Vector3 t2, Vector3 tn, Vector3 side, List<(ContactData, bool)> into, float margin)
    {
        var q = Geometry.ClosestOnTriangle(p, t0, t1, t2);
        var d = q - p;
        float dist = d.Length();
        if (dist - r > margin) return;
        float depth = r - dist;
        if (depth < -margin || !float.IsFinite(depth)) return;
        bool face = Geometry.ProjectsInside(p, t0, t1, t2, tn);
        Vector3 n;
        if (dist > 1e-5f) n = d / dist;
        else n = Vector3.Dot(side - t0, tn) >= 0 ? -tn : tn; // on the surface: push out to the shape's side
        into.Add((new ContactData { Point = q, Normal = n, Depth = depth }, face));
    }

    // ---------- boxes ----------

    private static void BoxBox(Shape a, Shape b, List<ContactData> into, float margin)
    {
        Span<Vector3> axes = stackalloc Vector3[15];
        Span<Vector3> aa = [a.AxisX, a.AxisY, a.AxisZ];
        Span<Vector3> ba = [b.AxisX, b.AxisY, b.AxisZ];
        int n = 0;
        for (int i = 0; i < 3; i++) axes[n++] = aa[i];
        for (int i = 0; i < 3; i++) axes[n++] = ba[i];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var c = Vector3.Cross(aa[i], ba[j]);
                float l = c.Length();
                // Nearly parallel edges have a cross product close to zero, which cannot be
                // normalised reliably. The face axes already cover that direction, so n may end
                // below 15.
                if (l > 1e-4f) axes[n++] = c / l;
            }
        var delta = b.Center - a.Center;
        float bestOverlap = float.MaxValue; Vector3 bestAxis = Vector3.UnitY;
        for (int i = 0; i < n; i++)
        {
            var L = axes[i];
            float ra = a.BoxRadiusAlong(L), rb = b.BoxRadiusAlong(L);
            float dist = Vector3.Dot(delta, L);
            float overlap = ra + rb - MathF.Abs(dist);
            // One axis with a gap wider than the margin proves the boxes are apart, so no other
            // axis needs testing.
            if (overlap < -margin) return;
            // prefer face axes: they give stable multi-point contacts
            float score = i < 6 ? overlap : overlap * 1.05f + 1e-4f;
            // The axis is flipped where needed so that it points from a toward b, as the contact
            // normal must.
            if (score < bestOverlap) { bestOverlap = score; bestAxis = dist < 0 ? -L : L; }
        }
        var normal = bestAxis;
        // aTop is how far a reaches along the normal and bBottom is where b begins, so their
        // difference is the overlap along it. Each corner's depth is measured against the other
        // box's limit.
        float aTop = Vector3.Dot(a.Center, normal) + a.BoxRadiusAlong(normal);
        float bBottom = Vector3.Dot(b.Center, normal) - b.BoxRadiusAlong(normal);
        Span<Vector3> corners = stackalloc Vector3[8];
        int before = into.Count;
        // Lets corners lying exactly on a face count as inside despite rounding, as with two equal
        // boxes stacked flush.
        const float tol = 1e-3f;
        b.Corners(corners);
        foreach (var v in corners)
            if (InsideBox(a, v, tol + margin)) Add(into, v, normal, aTop - Vector3.Dot(v, normal), margin);
        a.Corners(corners);
        foreach (var v in corners)
            if (InsideBox(b, v, tol + margin)) Add(into, v, normal, Vector3.Dot(v, normal) - bBottom, margin);
        Dedupe(into, before);
        if (into.Count == before)
        {
            // edge against edge: one point between the two deepest corners
            var sa = Support(a, normal); var sb = Support(b, -normal);
            // bestOverlap may carry the edge-axis penalty. The smaller value restores the plain
            // overlap, for example 0.1 rather than 0.1051.
            Add(into, (sa + sb) * 0.5f, normal, MathF.Min(aTop - bBottom, bestOverlap), margin);
        }
    }

    /// <summary>Drops contacts within a millimetre of an earlier one (corners of both boxes can coincide).</summary>
    private static void Dedupe(List<ContactData> list, int from)
    {
        // Runs backward so a removal shifts only entries already checked, and stops at from so
        // contacts of other pairs stay untouched. Of two close contacts the deeper one survives,
        // in the earlier one's place.
        for (int i = list.Count - 1; i > from; i--)
            for (int j = from; j < i; j++)
                if ((list[i].Point - list[j].Point).LengthSquared() < 1e-6f)
                {
                    if (list[i].Depth > list[j].Depth) list[j] = list[i];
                    list.RemoveAt(i);
                    break;
                }
    }

    private static bool InsideBox(Shape box, Vector3 p, float tol)
    {
        var l = Vector3.Transform(p - box.Center, Quaternion.Conjugate(box.Rotation));
        var h = box.HalfExtents + new Vector3(tol);
        return MathF.Abs(l.X) <= h.X && MathF.Abs(l.Y) <= h.Y && MathF.Abs(l.Z) <= h.Z;
    }

    /// <summary>
    /// Finds the box corner farthest along dir by choosing, on each box axis, the end that leans
    /// toward dir.
    /// </summary>
    private static Vector3 Support(Shape box, Vector3 dir)
    {
        var p = box.Center;
        p += box.AxisX * (Vector3.Dot(box.AxisX, dir) >= 0 ? box.HalfExtents.X : -box.HalfExtents.X);
        p += box.AxisY * (Vector3.Dot(box.AxisY, dir) >= 0 ? box.HalfExtents.Y : -box.HalfExtents.Y);
        p += box.AxisZ * (Vector3.Dot(box.AxisZ, dir) >= 0 ? box.HalfExtents.Z : -box.HalfExtents.Z);
        return p;
    }

    private static void BoxMesh(Shape box, Shape m, List<ContactData> into, float margin)
    {
        var mesh = m.Mesh;
        if (mesh == null) return;
        Span<Vector3> corners = stackalloc Vector3[8];
        box.Corners(corners);
        var bounds = box.Bounds; bounds = bounds.Grown(2 * margin);
        float maxDepth = box.HalfExtents.Length() * 2f;
        for (int i = 0; i < mesh.TriangleCount; i++)
        {
            if (!bounds.Intersects(mesh.TriangleBounds[i])) continue;
            mesh.Tri(i, out var t0, out var t1, out var t2);
            var tn = mesh.Normals[i];
            // The triangle is treated as two-sided: whichever side holds the box centre is the
            // side the box is pushed to.
            var outward = Vector3.Dot(box.Center - t0, tn) >= 0 ? tn : -tn; // toward the box
            // The plane lies beyond the box's reach, so neither corners nor vertices can touch.
            // The sign of tn does not matter to the reach.
            if (MathF.Abs(Vector3.Dot(box.Center - t0, tn)) > box.BoxRadiusAlong(tn) + margin) continue;
            foreach (var v in corners)
            {
                float dist = Vector3.Dot(v - t0, outward);
                if (dist > margin || dist < -maxDepth) continue;
                if (!Geometry.ProjectsInside(v, t0, t1, t2, tn)) continue;
                // A corner 0.1 behind the plane has dist -0.1 and so depth 0.1.
                Add(into, v, -outward, -dist, margin);
            }
            float low = Vector3.Dot(box.Center, outward) - box.BoxRadiusAlong(outward);
            Span<Vector3> tri = [t0, t1, t2];
            // Triangles smaller than the box may have no box corner above them, so their vertices
            // are tested against the box too. Depth is the vertex's height above the box's lowest
            // reach along outward.
            foreach (var v in tri)
                if (InsideBox(box, v, margin)) Add(into, v, -outward, Vector3.Dot(v, outward) - low, margin);
        }
    }
}
