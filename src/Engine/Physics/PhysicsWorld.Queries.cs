/*
 * Answers spatial questions about the registered colliders: what a ray or moving sphere hits, what
 * a sphere or box overlaps, and what a character's capsule presses against. Each query walks the
 * whole colliders list, filters, rejects by bounding box, and only then runs the exact shape test.
 * The casts share ValidRay and Accepts, the overlap queries build a temporary probe shape and meet
 * in Overlap, and the character query applies the simulation's own collision rules instead. Cost
 * therefore grows with the number of colliders, and the sweep order built for pair finding is not
 * used.
 */
using System.Numerics;

namespace Quelto.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Common filter for the casts and overlap queries, run before any shape work so that rejected
    /// colliders cost little.
    /// </summary>
    private bool Accepts(Collider c, int layerMask, QueryTriggerInteraction q)
    {
        if (c.IsDestroyed || !colliderSet.Contains(c)) return false;
        // Layer n is tested as bit n of the mask: layer 3 gives 1 << 3 = 8, so a mask of 8 accepts
        // it and a mask of 4 does not. A mask of ~0 lets every layer through.
        if ((layerMask & (1 << (c.GameObject.Layer & 31))) == 0) return false;
        if (c.IsTrigger)
        {
            // An explicit Collide wins over the world setting; only UseGlobal consults
            // QueriesHitTriggers, and other values leave triggers out.
            bool hitTriggers = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
            if (!hitTriggers) return false;
        }
        return true;
    }

    /// <summary>
    /// Normalises direction in place, so callers may pass any length and the distances that follow
    /// are in world units. An infinite maxDistance is allowed; NaN or a negative one is refused.
    /// </summary>
    private static bool ValidRay(Vector3 origin, ref Vector3 direction, float maxDistance)
    {
        if (!origin.IsFinite() || !direction.IsFinite() || float.IsNaN(maxDistance) || maxDistance < 0) return false;
        float l = direction.Length();
        // Too short to give a direction, and dividing by it would blow up. A Linecast whose two
        // points coincide ends here and reports no hit.
        if (l < 1e-9f) return false;
        direction /= l;
        return true;
    }

    /// <summary>The nearest collider along a ray (layer mask and trigger option as given); a ray starting inside a collider does not hit that collider.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!ValidRay(origin, ref direction, maxDistance)) return false;
        // best shrinks with each hit, so later colliders are tested only against the distance
        // still in question.
        float best = maxDistance; bool any = false;
        foreach (var c in colliders)
        {
            if (!Accepts(c, layerMask, queryTriggers)) continue;
            var s = c.GetShape();
            if (!ShapeCasts.RayHitsBounds(origin, direction, s.Bounds, best)) continue;
            // The any flag lets a first hit at exactly maxDistance count, since r.Distance < best
            // would fail there. After that the comparison is strict, so of two equally distant
            // colliders the earlier in the list wins.
            if (ShapeCasts.Ray(s, origin, direction, best, out var r) && (!any || r.Distance < best))
            {
                best = r.Distance; any = true;
                hit = ToHit(c, r);
            }
        }
        return any;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
        => Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggers);

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, queryTriggers);

    /// <summary>The first collider between two points.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
        => Raycast(start, end - start, out hit, (end - start).Length(), layerMask, queryTriggers);

    /// <summary>Every collider along a ray, nearest first (one hit per collider).</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!ValidRay(origin, ref direction, maxDistance)) return Array.Empty<RaycastHit>();
        // The list index is kept with each hit because List.Sort is not stable; it settles ties in
        // the sort below.
        var list = new List<(RaycastHit hit, int order)>();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Accepts(c, layerMask, queryTriggers)) continue;
            var s = c.GetShape();
            // The limit stays at maxDistance here, as farther hits are wanted too.
            if (!ShapeCasts.RayHitsBounds(origin, direction, s.Bounds, maxDistance)) continue;
            if (ShapeCasts.Ray(s, origin, direction, maxDistance, out var r)) list.Add((ToHit(c, r), i));
        }
        list.Sort(static (x, y) => { int c = x.hit.Distance.CompareTo(y.hit.Distance); return c != 0 ? c : x.order.CompareTo(y.order); });
        return list.Select(x => x.hit).ToArray();
    }

    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
        => RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, queryTriggers);

    /// <summary>Sweeps a sphere along a ray; colliders the sphere already overlaps at the start are not reported.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        // Written as a negated comparison so that a NaN radius is refused along with negative
        // ones; zero passes.
        if (!ValidRay(origin, ref direction, maxDistance) || !(radius >= 0)) return false;
        float best = maxDistance; bool any = false;
        foreach (var c in colliders)
        {
            if (!Accepts(c, layerMask, queryTriggers)) continue;
            var s = c.GetShape();
            // The ray follows the sphere's centre, which can pass up to radius outside a
            // collider's box while the sphere still touches it, hence the grown bounds.
            if (!ShapeCasts.RayHitsBounds(origin, direction, Grow(s.Bounds, radius), best)) continue;
            if (ShapeCasts.Sphere(s, origin, direction, radius, best, out var r) && (!any || r.Distance < best))
            {
                best = r.Distance; any = true;
                hit = ToHit(c, r);
            }
        }
        return any;
    }

    /// <summary>Every collider touching or inside a sphere, in the order they were enabled.</summary>
    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = ~0,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!position.IsFinite() || !(radius >= 0)) return Array.Empty<Collider>();
        var probe = new Shape();
        probe.SetSphere(position, radius);
        return Overlap(probe, layerMask, queryTriggers);
    }

    /// <summary>True when any collider touches the sphere.</summary>
    public bool CheckSphere(Vector3 position, float radius, int layerMask = LayerMask.DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
        => OverlapSphere(position, radius, layerMask, queryTriggers).Length > 0;

    /// <summary>Every collider touching or inside an oriented box (half sizes given).</summary>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = ~0,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!center.IsFinite() || !halfExtents.IsFinite()) return Array.Empty<Collider>();
        var probe = new Shape();
        // The rotation is brought to unit length first, so a slightly drifted quaternion does not
        // distort the box.
        probe.SetBox(center, Quaternion.Normalize(orientation), halfExtents);
        return Overlap(probe, layerMask, queryTriggers);
    }

    /// <summary>
    /// Results follow the order of the colliders list, and an empty array, not null, means nothing
    /// was found.
    /// </summary>
    private Collider[] Overlap(Shape probe, int layerMask, QueryTriggerInteraction q)
    {
        var found = new List<Collider>();
        foreach (var c in colliders)
        {
            if (!Accepts(c, layerMask, q)) continue;
            var s = c.GetShape();
            if (!s.Bounds.Intersects(probe.Bounds)) continue;
            if (OverlapsProbe(probe, s)) found.Add(c);
        }
        return found.ToArray();
    }

    private static bool OverlapsProbe(Shape probe, Shape s)
    {
        if (Narrowphase.Overlaps(probe, s)) return true;
        // a probe wholly inside a closed mesh touches no triangle; meshes are surfaces, so that is no overlap
        return false;
    }

    /// <summary>Contacts of a character's capsule with every solid collider that may block it (normals from the capsule outward).</summary>
    internal void CollectObstacleContacts(CharacterController cc, Shape probe, List<ContactData> into)
    {
        var own = cc.Transform;
        int layer = cc.GameObject.Layer;
        foreach (var c in colliders)
        {
            // Accepts is not used here: triggers never block a character, whatever
            // QueriesHitTriggers says.
            if (c.IsTrigger || c.IsDestroyed || ReferenceEquals(c, cc)) continue;
            // Colliders on the character's own hierarchy would otherwise push against the capsule
            // they move with.
            if (c.Transform.IsChildOf(own)) continue;
            if (!LayersCollide(layer, c.GameObject.Layer)) continue;
            if (ignoredPairs.Count > 0 && ignoredPairs.Contains((cc, c))) continue;
            var s = c.GetShape();
            // The box margin of 0.004 exceeds the 0.002 contact margin passed below, so this early
            // test does not drop near contacts that Collide could still report.
            var pb = probe.Bounds; pb = pb.Grown(0.004f);
            if (!pb.Intersects(s.Bounds)) continue;
            // The list is not cleared here, so contacts from several colliders gather in it; the
            // caller must empty it between uses.
            Narrowphase.Collide(probe, s, into, 0.002f);
        }
    }
}
