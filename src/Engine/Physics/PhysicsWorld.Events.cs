/*
 * Turns the overlaps and contacts found in a step into enter, stay and exit callbacks on
 * behaviours. TouchPair or KeepPair stamps a pair's record with stepIndex, FinishPairs compares
 * the stamps and queues events, and DeliverEvents sorts the queue and calls the behaviours. They
 * must run in that order, with stepIndex unchanged until FinishPairs is done. The pairs dictionary
 * carries the state from step to step, and EndPairsOf takes a single collider's pairs out of it at
 * once. Joint breaks travel through the same queue.
 */
using System.Numerics;

namespace Quelto.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Pending events hold a reference to the record, so it stays readable after its pair has left
    /// the dictionary, and delivery reads the values it has by then.
    /// </summary>
    private sealed class PairRecord
    {
        public Collider A = null!, B = null!;
        public bool Trigger;
        public long LastStep;
        /// <summary>
        /// Taken until the enter event is queued and then left alone, so they describe the entry
        /// step; null for triggers.
        /// </summary>
        public ContactPoint[]? Contacts;
        public Vector3 RelativeVelocity;
        public Vector3 Impulse;
        /// <summary>
        /// Set when the enter event is queued. QueueExit checks it, so a pair that was never
        /// announced gets no exit either.
        /// </summary>
        public bool Entered;
        public float[]? Warm;
    }

    /// <summary>
    /// The numeric order matters: DeliverEvents uses it as the last sort key between events of the
    /// same two colliders.
    /// </summary>
    private enum EventKind { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionExit, JointBreak }

    /// <summary>
    /// A joint break fills Joint and Force and leaves the colliders and Pair null; the other kinds
    /// fill A, B and Pair.
    /// </summary>
    private readonly record struct PendingEvent(EventKind Kind, Collider? A, Collider? B, PairRecord? Pair, Joint? Joint = null, float Force = 0);

    /// <summary>
    /// Keyed by both ids in the order given, so (3, 7) and (7, 3) would be two pairs; callers must
    /// pass the colliders in a consistent order.
    /// </summary>
    private readonly Dictionary<(long, long), PairRecord> pairs = new();
    private readonly List<PairRecord> pairSlots = new();
    private readonly List<PendingEvent> events = new();
    /// <summary>
    /// Exits queued while no step is being simulated; they wait here and go out ahead of the next
    /// delivery's own events.
    /// </summary>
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
        // A touched pair starts its impulse total again from zero, while KeepPair leaves the last
        // total standing.
        rec.Impulse = Vector3.Zero;
        if (!trigger && contacts != null && !rec.Entered)
        {
            var pts = new ContactPoint[contacts.Count];
            // Separation is the negated depth: a depth of 0.02 is stored as -0.02.
            for (int i = 0; i < contacts.Count; i++) pts[i] = new ContactPoint(contacts[i].Point, contacts[i].Normal, -contacts[i].Depth, a, b);
            rec.Contacts = pts;
            rec.RelativeVelocity = relV;
        }
        // The slot index holds only until FinishPairs clears the list.
        pairSlots.Add(rec);
        return pairSlots.Count - 1;
    }

    /// <summary>
    /// Keeps a known pair alive without new contacts or a slot, so it does not exit this step; an
    /// unknown pair is ignored.
    /// </summary>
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
        // Keys are gathered first and removed after the loop, so the dictionary is not changed
        // while it is enumerated.
        pairRemovals.Clear();
        foreach (var (key, rec) in pairs)
        {
            if (!ReferenceEquals(rec.A, c) && !ReferenceEquals(rec.B, c)) continue;
            pairRemovals.Add(key);
            QueueExit(rec, carried: !simulating);
            var other = ReferenceEquals(rec.A, c) ? rec.B : rec.A;
            // A body that rested on this collider has to wake, or it would stay asleep after
            // losing its support.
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

    /// <summary>
    /// Compares each record's LastStep with stepIndex. A match gives an enter the first time and,
    /// for triggers, a stay on later steps; a lasting collision queues nothing. A pair not stamped
    /// this step gets its exit and is removed.
    /// </summary>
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

    /// <summary>
    /// A separate list, because callbacks may queue new events while this one is enumerated; those
    /// wait for the next delivery.
    /// </summary>
    private readonly List<PendingEvent> delivering = new();

    private void DeliverEvents()
    {
        delivering.Clear();
        delivering.AddRange(carriedEvents);
        carriedEvents.Clear();
        // this step's events in the order of the pairs' registration ids, exits of ended pairs included
        events.Sort(static (x, y) =>
        {
            // Joint breaks have no colliders and compare as id 0.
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
                    // The joint itself is already destroyed by now, so the check is on its object.
                    if (!e.Joint!.GameObject.IsDestroyed && HasReceiver(e.Joint.GameObject, PhysicsCall.JointBreak))
                        Call(e.Joint.GameObject, PhysicsCall.JointBreak, e.Force, null, null);
                    break;
                case EventKind.TriggerEnter:
                    Both(e, PhysicsCall.TriggerEnter);
                    break;
                case EventKind.TriggerStay:
                    Both(e, PhysicsCall.TriggerStay);
                    break;
                case EventKind.TriggerExit:
                    Both(e, PhysicsCall.TriggerExit);
                    break;
                case EventKind.CollisionEnter:
                case EventKind.CollisionExit:
                {
                    bool enter = e.Kind == EventKind.CollisionEnter;
                    var kind = enter ? PhysicsCall.CollisionEnter : PhysicsCall.CollisionExit;
                    var rec = e.Pair!;
                    // a collision record is made only for a side that has someone to read it
                    if (Receives(e.A!, kind)) Deliver(e.A!, kind, null, MakeCollision(e.A!, e.B!, rec, enter, flip: true));
                    if (Receives(e.B!, kind)) Deliver(e.B!, kind, null, MakeCollision(e.B!, e.A!, rec, enter, flip: false));
                    break;
                }
            }
        }
        delivering.Clear();
    }

    private enum PhysicsCall { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionExit, JointBreak }

    /// <summary>
    /// Builds one side's view of the record. A gets flip true and B false, so relative velocity and
    /// impulse have opposite signs on the two sides. An exit has an empty contact array but still
    /// carries both vectors.
    /// </summary>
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

    private void Both(PendingEvent e, PhysicsCall kind)
    {
        var a = e.A!; var b = e.B!;
        Deliver(a, kind, b, null);
        Deliver(b, kind, a, null);
    }

    /// <summary>Calls every created, live behaviour on the collider's object and on its body's object.</summary>
    private void Deliver(Collider c, PhysicsCall kind, Collider? other, Collision? collision)
    {
        var go = SafeObject(c);
        if (go == null) return;
        var body = c.attachedBody;
        // The body's object is looked up before the first call, since a callback may detach or
        // destroy it; IsDestroyed is then tested again before the second call.
        var bodyGo = body != null && !ReferenceEquals(body.GameObject, go) ? SafeObject(body) : null;
        if (!go.IsDestroyed && HasReceiver(go, kind)) Call(go, kind, 0, other, collision);
        if (bodyGo != null && !bodyGo.IsDestroyed && HasReceiver(bodyGo, kind)) Call(bodyGo, kind, 0, other, collision);
    }

    /// <summary>
    /// Mirrors the conditions in Deliver. Change both together, or collisions will be built for
    /// nobody or withheld from a behaviour that wants them.
    /// </summary>
    private bool Receives(Collider c, PhysicsCall kind)
    {
        var go = SafeObject(c);
        if (go == null) return false;
        if (!go.IsDestroyed && HasReceiver(go, kind)) return true;
        var body = c.attachedBody;
        var bodyGo = body != null && !ReferenceEquals(body.GameObject, go) ? SafeObject(body) : null;
        return bodyGo != null && !bodyGo.IsDestroyed && HasReceiver(bodyGo, kind);
    }

    private static string SafeName(GameObject go) { try { return go.Name; } catch { return "?"; } }

    /// <summary>
    /// Turns the InvalidOperationException a component may throw for its object into null, which
    /// callers treat as no receiver.
    /// </summary>
    private static GameObject? SafeObject(Component c)
    {
        try { return c.GameObject; } catch (InvalidOperationException) { return null; }
    }

    // the base callbacks do nothing, so only behaviours whose type has one are called
    private static bool Wants(Behaviour b, PhysicsCall kind) => kind switch
    {
        PhysicsCall.TriggerEnter or PhysicsCall.TriggerStay or PhysicsCall.TriggerExit => b.callbacks.Trigger,
        PhysicsCall.CollisionEnter or PhysicsCall.CollisionExit => b.callbacks.Collision,
        _ => b.callbacks.JointBreak,
    };

    private static bool HearsTriggers(Collider c, Rigidbody? body)
    {
        var go = c.GameObject;
        // Testing TriggerEnter is enough, as Wants answers all three trigger kinds from one flag.
        if (HasReceiver(go, PhysicsCall.TriggerEnter)) return true;
        return body != null && !ReferenceEquals(body.GameObject, go) && HasReceiver(body.GameObject, PhysicsCall.TriggerEnter);
    }

    private static bool HasReceiver(GameObject go, PhysicsCall kind)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour { IsDestroyed: false, awoken: true } b && Wants(b, kind)) return true;
        return false;
    }

    /// <summary>
    /// Reused between calls to save allocations and doubled when full. Call empties it before
    /// invoking anything, so a nested Call can use it and no behaviour is kept referenced.
    /// </summary>
    private Behaviour[] callScratch = new Behaviour[8];

    private void Call(GameObject go, PhysicsCall kind, float force, Collider? other, Collision? collision)
    {
        // a callback may add or remove components: the receivers are taken first
        var list = go.components;
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour { IsDestroyed: false, awoken: true } b || !Wants(b, kind)) continue;
            if (n == callScratch.Length) Array.Resize(ref callScratch, n * 2);
            callScratch[n++] = b;
        }
        if (n == 0) return;
        if (n == 1)
        {
            // the common case takes no copy
            var only = callScratch[0];
            callScratch[0] = null!;
            Invoke(only, go, kind, force, other, collision);
            return;
        }
        // A range on an array makes a copy, which stays intact if a callback leads back into Call.
        var taken = callScratch[..n];
        Array.Clear(callScratch, 0, n);
        foreach (var b in taken) Invoke(b, go, kind, force, other, collision);
    }

    private void Invoke(Behaviour b, GameObject go, PhysicsCall kind, float force, Collider? other, Collision? collision)
    {
        // An earlier receiver in the same round may have destroyed this one.
        if (b.IsDestroyed || !b.awoken) return;
        // A throwing callback is logged and the remaining receivers and events still get their
        // turn.
        try
        {
            switch (kind)
            {
                case PhysicsCall.TriggerEnter: b.OnTriggerEnter(other!); break;
                case PhysicsCall.TriggerStay: b.OnTriggerStay(other!); break;
                case PhysicsCall.TriggerExit: b.OnTriggerExit(other!); break;
                case PhysicsCall.CollisionEnter: b.OnCollisionEnter(collision!); break;
                case PhysicsCall.CollisionExit: b.OnCollisionExit(collision!); break;
                case PhysicsCall.JointBreak: b.OnJointBreak(force); break;
            }
        }
        catch (Exception e) { rt.Log.Exception(e, $"{b.GetType().Name}.physics callback on '{SafeName(go)}'"); }
    }
}
