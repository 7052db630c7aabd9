using System.Numerics;

namespace Quelto.Engine;

public sealed partial class PhysicsWorld
{
    private sealed class PairRecord
    {
        public Collider A = null!, B = null!;
        public bool Trigger;
        public long LastStep;
        public ContactPoint[]? Contacts;
        public Vector3 RelativeVelocity;
        public Vector3 Impulse;
        public bool Entered;
        public float[]? Warm;
    }

    private enum EventKind { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionExit, JointBreak }

    private readonly record struct PendingEvent(EventKind Kind, Collider? A, Collider? B, PairRecord? Pair, Joint? Joint = null, float Force = 0);

    private readonly Dictionary<(long, long), PairRecord> pairs = new();
    private readonly List<PairRecord> pairSlots = new();
    private readonly List<PendingEvent> events = new();
    private readonly List<PendingEvent> carriedEvents = new();
    private readonly List<(long, long)> pairRemovals = new();

    /// <summary>Marks an overlap or contact as present this step; returns its slot for impulse totals.</summary>
    private int TouchPair(Collider a, Collider b, bool trigger, List<ContactData>? contacts, Vector3 relV)
    {
        var key = (a.physicsId, b.physicsId);
        if (pairs.TryGetValue(key, out var rec) && rec.Trigger != trigger)
        {
            // the trigger flag changed on one side: the old kind of overlap ends, the new one begins
            QueueExit(rec, carried: false);
            pairs.Remove(key);
            rec = null;
        }
        if (rec == null)
        {
            rec = new PairRecord { A = a, B = b, Trigger = trigger };
            pairs[key] = rec;
        }
        rec.LastStep = stepIndex;
        rec.Impulse = Vector3.Zero;
        if (!trigger && contacts != null && !rec.Entered)
        {
            var pts = new ContactPoint[contacts.Count];
            for (int i = 0; i < contacts.Count; i++) pts[i] = new ContactPoint(contacts[i].Point, contacts[i].Normal, -contacts[i].Depth, a, b);
            rec.Contacts = pts;
            rec.RelativeVelocity = relV;
        }
        pairSlots.Add(rec);
        return pairSlots.Count - 1;
    }

    private void KeepPair(Collider a, Collider b)
    {
        if (pairs.TryGetValue((a.physicsId, b.physicsId), out var rec)) rec.LastStep = stepIndex;
    }

    private void QueueExit(PairRecord rec, bool carried)
    {
        if (!rec.Entered) return;
        var e = new PendingEvent(rec.Trigger ? EventKind.TriggerExit : EventKind.CollisionExit, rec.A, rec.B, rec);
        (carried ? carriedEvents : events).Add(e);
    }

    /// <summary>Ends every overlap and contact of a collider; the exits are delivered at the next step.</summary>
    private void EndPairsOf(Collider c)
    {
        pairRemovals.Clear();
        foreach (var (key, rec) in pairs)
        {
            if (!ReferenceEquals(rec.A, c) && !ReferenceEquals(rec.B, c)) continue;
            pairRemovals.Add(key);
            QueueExit(rec, carried: !simulating);
            var other = ReferenceEquals(rec.A, c) ? rec.B : rec.A;
            other.attachedBody?.WakeUp();
            c.attachedBody?.WakeUp();
        }
        foreach (var k in pairRemovals) pairs.Remove(k);
    }

    /// <summary>Wakes the bodies touching a collider whose shape or kind changed, and its own.</summary>
    internal void WakeAround(Collider c)
    {
        if (!colliderSet.Contains(c)) return;
        c.attachedBody?.WakeUp();
        foreach (var rec in pairs.Values)
        {
            if (ReferenceEquals(rec.A, c)) rec.B.attachedBody?.WakeUp();
            else if (ReferenceEquals(rec.B, c)) rec.A.attachedBody?.WakeUp();
        }
    }

    private void FinishPairs()
    {
        pairRemovals.Clear();
        foreach (var (key, rec) in pairs)
        {
            if (rec.LastStep == stepIndex)
            {
                if (!rec.Entered)
                {
                    rec.Entered = true;
                    events.Add(new PendingEvent(rec.Trigger ? EventKind.TriggerEnter : EventKind.CollisionEnter, rec.A, rec.B, rec));
                }
                else if (rec.Trigger) events.Add(new PendingEvent(EventKind.TriggerStay, rec.A, rec.B, rec));
                continue;
            }
            pairRemovals.Add(key);
            QueueExit(rec, carried: false);
        }
        foreach (var k in pairRemovals) pairs.Remove(k);
        pairSlots.Clear();
    }

    /// <summary>Number of overlaps and contacts currently held (for tests and diagnostics).</summary>
    public int PairCount => pairs.Count;

    private readonly List<PendingEvent> delivering = new();

    private void DeliverEvents()
    {
        delivering.Clear();
        delivering.AddRange(carriedEvents);
        carriedEvents.Clear();
        // this step's events in the order of the pairs' registration ids, exits of ended pairs included
        events.Sort(static (x, y) =>
        {
            int c = (x.A?.physicsId ?? 0).CompareTo(y.A?.physicsId ?? 0);
            if (c != 0) return c;
            c = (x.B?.physicsId ?? 0).CompareTo(y.B?.physicsId ?? 0);
            return c != 0 ? c : ((int)x.Kind).CompareTo((int)y.Kind);
        });
        delivering.AddRange(events);
        events.Clear();
        foreach (var e in delivering)
        {
            switch (e.Kind)
            {
                case EventKind.JointBreak:
                    ForBehaviours(e.Joint!.GameObject, null, b => b.OnJointBreak(e.Force));
                    break;
                case EventKind.TriggerEnter:
                    Both(e, static (b, other) => b.OnTriggerEnter(other));
                    break;
                case EventKind.TriggerStay:
                    Both(e, static (b, other) => b.OnTriggerStay(other));
                    break;
                case EventKind.TriggerExit:
                    Both(e, static (b, other) => b.OnTriggerExit(other));
                    break;
                case EventKind.CollisionEnter:
                case EventKind.CollisionExit:
                {
                    bool enter = e.Kind == EventKind.CollisionEnter;
                    var rec = e.Pair!;
                    var forA = MakeCollision(e.A!, e.B!, rec, enter, flip: true);
                    var forB = MakeCollision(e.B!, e.A!, rec, enter, flip: false);
                    Deliver(e.A!, b => { if (enter) b.OnCollisionEnter(forA); else b.OnCollisionExit(forA); });
                    Deliver(e.B!, b => { if (enter) b.OnCollisionEnter(forB); else b.OnCollisionExit(forB); });
                    break;
                }
            }
        }
        delivering.Clear();
    }

    private static Collision MakeCollision(Collider own, Collider other, PairRecord rec, bool enter, bool flip)
    {
        // stored normals point from A toward B; each side sees them pointing from the other toward itself
        ContactPoint[] pts = Array.Empty<ContactPoint>();
        if (enter && rec.Contacts != null)
        {
            pts = new ContactPoint[rec.Contacts.Length];
            for (int i = 0; i < pts.Length; i++)
            {
                var c = rec.Contacts[i];
                pts[i] = new ContactPoint(c.Point, flip ? -c.Normal : c.Normal, c.Separation, own, other);
            }
        }
        var rel = flip ? rec.RelativeVelocity : -rec.RelativeVelocity;
        var imp = flip ? -rec.Impulse : rec.Impulse;
        return new Collision(own, other, pts, rel, imp);
    }

    private void Both(PendingEvent e, Action<Behaviour, Collider> call)
    {
        var a = e.A!; var b = e.B!;
        Deliver(a, beh => call(beh, b));
        Deliver(b, beh => call(beh, a));
    }

    /// <summary>Calls every created, live behaviour on the collider's object and on its body's object.</summary>
    private void Deliver(Collider c, Action<Behaviour> call)
    {
        var go = SafeObject(c);
        if (go == null) return;
        var body = c.attachedBody;
        var bodyGo = body != null && !ReferenceEquals(body.GameObject, go) ? SafeObject(body) : null;
        ForBehaviours(go, bodyGo, call);
    }

    private static GameObject? SafeObject(Component c)
    {
        try { return c.GameObject; } catch (InvalidOperationException) { return null; }
    }

    private void ForBehaviours(GameObject go, GameObject? second, Action<Behaviour> call)
    {
        Call(go, call);
        if (second != null) Call(second, call);
    }

    private void Call(GameObject go, Action<Behaviour> call)
    {
        if (go.IsDestroyed) return;
        foreach (var comp in go.Components.ToArray())
        {
            if (comp is not Behaviour b || b.IsDestroyed || !b.awoken) continue;
            rt.Lifecycle.Safe(b, "physics callback", () => call(b));
        }
    }
}
