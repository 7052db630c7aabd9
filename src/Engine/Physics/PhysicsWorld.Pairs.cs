using System.Numerics;

namespace Quelto.Engine;

public sealed partial class PhysicsWorld
{
    // ---------- pairs ----------

    private void FindPairs(float dt)
    {
        int n = colliders.Count;
        if (sweep.Length < n) sweep = new (float, int)[Math.Max(n, sweep.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var c = colliders[i];
            // Contacts are found ahead by as far as the body can move this step, so a falling body is
            // stopped where it touches instead of sinking in first (farther moves are swept, see Integrate).
            float reach = ContactMargin;
            var body = c.attachedBody;
            if (body != null && body.IsAwakeDynamic)
            {
                var ext = c.shape!.Bounds.Extents.Length();
                reach += MathF.Min((body.Velocity.Length() + body.AngularVelocity.Length() * ext) * dt, MaxReach);
            }
            c.reach = reach;
            c.sweepBounds = c.shape!.Bounds.Grown(2 * reach);
            sweep[i] = (c.sweepBounds.Min.X, i);
        }
        Array.Sort(sweep, 0, n, SweepOrder.Instance);
        for (int i = 0; i < n; i++)
        {
            var a = colliders[sweep[i].index];
            var ab = a.sweepBounds;
            float maxX = ab.Max.X;
            for (int j = i + 1; j < n; j++)
            {
                if (sweep[j].minX > maxX) break;
                var b = colliders[sweep[j].index];
                if (!ab.Intersects(b.sweepBounds)) continue;
                ConsiderPair(a, b, dt);
            }
        }
    }

    private const float MaxReach = 0.5f;

    private sealed class SweepOrder : IComparer<(float minX, int index)>
    {
        public static readonly SweepOrder Instance = new();
        public int Compare((float minX, int index) x, (float minX, int index) y)
        {
            int c = x.minX.CompareTo(y.minX);
            return c != 0 ? c : x.index.CompareTo(y.index);
        }
    }

    private void ConsiderPair(Collider a, Collider b, float dt)
    {
        var ba = a.attachedBody; var bb = b.attachedBody;
        if (ba != null && ReferenceEquals(ba, bb)) return;
        if (!LayersCollide(a.GameObject.Layer, b.GameObject.Layer)) return;
        if (ignoredPairs.Count > 0 && ignoredPairs.Contains((a, b))) return;
        // order the pair by registration so callbacks come in a stable order
        if (a.physicsId > b.physicsId) { (a, b) = (b, a); (ba, bb) = (bb, ba); }

        if (a.IsTrigger || b.IsTrigger)
        {
            if (!a.isMover && !b.isMover) return;
            // an overlap nobody hears is not followed (one that began while someone listened still ends as it should)
            if (!a.hearsTriggers && !b.hearsTriggers && !pairs.ContainsKey((a.physicsId, b.physicsId))) return;
            if (Narrowphase.Overlaps(a.shape!, b.shape!)) TouchPair(a, b, trigger: true, null, Vector3.Zero);
            return;
        }

        bool dynA = ba != null && !ba.IsKinematic, dynB = bb != null && !bb.IsKinematic;
        if (!dynA && !dynB) return;
        if ((ba != null && !ba.DetectCollisions) || (bb != null && !bb.DetectCollisions)) return;
        if (JointBlocksCollision(ba, bb)) return;
        bool awakeA = ba != null && ba.IsAwakeDynamic, awakeB = bb != null && bb.IsAwakeDynamic;
        bool movedA = a.movedThisStep || (ba != null && ba.IsKinematic && ba.movedThisStep);
        bool movedB = b.movedThisStep || (bb != null && bb.IsKinematic && bb.movedThisStep);
        if (!awakeA && !awakeB && !movedA && !movedB)
        {
            KeepPair(a, b); // both resting: the contact holds as it was
            return;
        }
        contactScratch.Clear();
        Narrowphase.Collide(a.shape!, b.shape!, contactScratch, a.reach + b.reach);
        if (contactScratch.Count == 0) return;
        // something moving touches a sleeping body: wake it (a neighbour that is merely settling does not)
        if (ba != null && ba.sleeping && !ba.IsKinematic && Disturbs(b, bb) && Touching(contactScratch)) ba.WakeUp();
        if (bb != null && bb.sleeping && !bb.IsKinematic && Disturbs(a, ba) && Touching(contactScratch)) bb.WakeUp();
        int pairSlot = -1;
        var relV = VelocityOf(bb) - VelocityOf(ba);
        if (Touching(contactScratch)) pairSlot = TouchPair(a, b, trigger: false, contactScratch, relV);
        AddContactRows(a, b, ba, bb, contactScratch, dt, pairSlot, relV);
    }

    private bool Disturbs(Collider c, Rigidbody? body)
    {
        // gravity of this step is already in the velocity, so judge by how the body ended the last step
        if (body != null && !body.IsKinematic) return !body.sleeping && body.stillSteps == 0;
        return c.movedThisStep || (body != null && body.IsKinematic && body.movedThisStep);
    }

    private static bool Touching(List<ContactData> contacts)
    {
        foreach (var c in contacts) if (c.Depth > -1e-3f) return true;
        return false;
    }

    private static Vector3 VelocityOf(Rigidbody? b) => b == null ? Vector3.Zero : b.Velocity;

    private bool JointBlocksCollision(Rigidbody? a, Rigidbody? b)
    {
        if (a == null || b == null || (a.jointCount == 0 && b.jointCount == 0)) return false;
        foreach (var j in joints)
        {
            if (j.EnableCollision || j.broken) continue;
            var own = j.OwnBody; var other = j.ConnectedBody;
            if (own == null || other == null) continue;
            if ((ReferenceEquals(own, a) && ReferenceEquals(other, b)) || (ReferenceEquals(own, b) && ReferenceEquals(other, a))) return true;
        }
        return false;
    }
}
