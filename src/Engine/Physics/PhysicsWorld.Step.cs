/*
 * Advances the world by one fixed step and then sends out the events it gathered. Simulate runs
 * the phases in a fixed order: transforms are read into bodies, colliders find their bodies,
 * forces change velocities, joints and pairs are set up and solved, and Integrate writes the new
 * poses back. The phases hand data on through the world's lists and the fields of each Rigidbody,
 * not through return values. The version of a transform separates a write from outside from the
 * one Integrate made itself.
 */
using System.Numerics;

namespace Quelto.Engine;

public sealed partial class PhysicsWorld
{
    private const float ContactMargin = 0.01f;
    /// <summary>
    /// Counts steps in a row, so the time depends on dt: at 0.02 s a step, 25 steps are 0.5 s.
    /// </summary>
    private const int StepsToSleep = 25;
    private readonly List<ContactData> contactScratch = new();
    private (float minX, int index)[] sweep = Array.Empty<(float, int)>();

    /// <summary>Runs one step of <paramref name="dt"/> seconds now; the runtime calls it at every fixed step.</summary>
    public void Simulate(float dt)
    {
        // Written as !(dt > 0) so that NaN is refused too. A call made while a step is running
        // returns at once, so steps never nest.
        if (simulating || !(dt > 0) || !float.IsFinite(dt)) return;
        simulating = true;
        try
        {
            stepIndex++;
            SyncBodies(dt);
            PrepareColliders();
            CountJoints();
            PrepareBodies();
            ApplyForces(dt);
            rowCount = 0;
            blocks.Clear();
            PrepareJoints(dt);
            FindPairs(dt);
            Solve(dt);
            Integrate(dt);
            UpdateSleep();
            CheckJointBreaks(dt);
            FinishPairs();
        }
        finally { simulating = false; }
        // Runs with the flag already cleared, so a Simulate call made from here would start a
        // step. An exception in a phase skips it.
        DeliverEvents();
    }

    // ---------- bodies and colliders ----------

    private void SyncBodies(float dt)
    {
        // Goes backwards so that RemoveAt only shifts entries already checked.
        for (int i = bodies.Count - 1; i >= 0; i--)
            if (bodies[i].IsDestroyed) bodies.RemoveAt(i);
        foreach (var b in bodies)
        {
            var t = b.Transform;
            // OnEnable resets the version to this value. The first pose read after that is a
            // placement, not a move, so it gives no velocity.
            bool first = b.syncedVersion == int.MinValue;
            var oldPos = b.position; var oldRot = b.rotation;
            if (b.moveTarget.HasValue || b.rotateTarget.HasValue)
            {
                // Targets go through the transform, so the version check and pose copy below
                // handle them like a write from outside.
                if (b.moveTarget.HasValue) t.Position = b.moveTarget.Value;
                if (b.rotateTarget.HasValue) t.Rotation = b.rotateTarget.Value;
                b.moveTarget = null; b.rotateTarget = null;
            }
            bool moved = t.Version != b.syncedVersion;
            if (moved)
            {
                b.position = t.Position;
                b.rotation = t.Rotation;
                b.syncedVersion = t.Version;
                if (!first) b.WakeUp();
            }
            b.movedThisStep = moved && !first;
            // A kinematic body moved 0.1 m with dt 0.02 gets 5 m/s. Without a move the velocity
            // must be zeroed, or that of an earlier step would go on pushing others.
            if (b.IsKinematic)
            {
                // a kinematic body moves by its transform; its velocity is that of the move, for contacts and joints
                if (first || !moved) b.SetVelocityRaw(Vector3.Zero, Vector3.Zero);
                else b.SetVelocityRaw((b.position - oldPos) / dt, RotationVector(b.rotation * Quaternion.Conjugate(oldRot)) / dt);
            }
            // PrepareColliders refills this list, so it must run after this method.
            b.colliders.Clear();
        }
    }

    private void PrepareColliders()
    {
        for (int i = colliders.Count - 1; i >= 0; i--)
        {
            var c = colliders[i];
            // The set must shrink with the list, because Register asks only the set whether a
            // collider is already present.
            if (c.IsDestroyed) { colliders.RemoveAt(i); colliderSet.Remove(c); EndPairsOf(c); continue; }
        }
        foreach (var c in colliders)
        {
            c.movedThisStep = false;
            c.FindOwners(out var body, out bool character);
            if (body != null && !body.registered) body = null;
            // Compared before the new owner is stored. Pairs end when a collider leaves a body it
            // had, but not when it gains one after having none.
            if (!ReferenceEquals(body, c.attachedBody) && c.attachedBody != null) EndPairsOf(c);
            c.attachedBody = body;
            c.isMover = body != null || character;
            c.hearsTriggers = HearsTriggers(c, body);
            c.GetShape();
            body?.colliders.Add(c);
        }
    }

    private void ApplyForces(float dt)
    {
        foreach (var b in bodies)
        {
            if (b.IsAwakeDynamic)
            {
                var v = b.Velocity; var w = b.AngularVelocity;
                if (b.UseGravity) v += Gravity * dt;
                v += (b.forceAccum / b.Mass + b.accelAccum) * dt;
                w += MulInertia(b.invInertiaWorld, b.torqueAccum) * dt + b.angularAccelAccum * dt;
                // Dividing by 1 + drag × dt can shrink a velocity but never reverse it: drag 50 at
                // dt 0.02 halves it. Negative drag counts as zero.
                v *= 1f / (1f + MathF.Max(0, b.Drag) * dt);
                w *= 1f / (1f + MathF.Max(0, b.AngularDrag) * dt);
                b.SetVelocityRaw(b.MaskLinear(v), b.MaskAngular(w));
            }
            // Cleared for sleeping and kinematic bodies too, so a force acts for one step and
            // cannot pile up.
            b.forceAccum = b.accelAccum = b.torqueAccum = b.angularAccelAccum = Vector3.Zero;
            b.biasV = b.biasW = Vector3.Zero;
        }
    }

    // ---------- integration ----------

    private void Integrate(float dt)
    {
        foreach (var b in bodies)
        {
            if (!b.IsAwakeDynamic) continue;
            var v = b.Velocity; var w = b.AngularVelocity;
            float wl = w.Length();
            if (wl > b.MaxAngularVelocity) { w *= b.MaxAngularVelocity / wl; b.SetVelocityRaw(v, w); }
            // The bias velocities shift the pose in this step only. They are not added to the
            // stored velocity, so a correction leaves no lasting speed.
            var move = (v + b.biasV) * dt;
            var turn = (w + b.biasW) * dt;
            move = LimitByCcd(b, move, ref v);
            b.SetVelocityRaw(b.MaskLinear(v), w);
            var com = b.WorldCom + b.MaskLinear(move);
            var rot = b.rotation;
            var tl = turn.Length();
            // The turn is in world axes, so it multiplies from the left. Tiny angles are skipped
            // because the axis would come from dividing by almost zero.
            if (tl > 1e-9f) rot = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(turn / tl, tl) * rot);
            b.rotation = rot;
            // The body turns about its centre of mass, so the origin is worked back from it. With
            // the centre 1 m above the origin, a half turn about Z lifts the origin by 2 m.
            b.position = com - Vector3.Transform(b.comLocal, rot);
            if (!b.position.IsFinite() || !rot.IsFinite())
            {
                rt.Log.Error($"Rigidbody on '{b.Name}' left the finite range; its velocity is reset.");
                b.position = b.Transform.Position; b.rotation = b.Transform.Rotation;
                b.SetVelocityRaw(Vector3.Zero, Vector3.Zero);
            }
            b.Transform.SetPositionAndRotation(b.position, b.rotation);
            // Without this the next SyncBodies would take our own write for an outside move and
            // wake the body, so its still count would never build up.
            b.syncedVersion = b.Transform.Version;
            b.biasV = b.biasW = Vector3.Zero;
        }
    }

    /// <summary>
    /// Against tunnelling: a body that moves more than part of its own thickness in one step sweeps the
    /// largest sphere inside each of its colliders along the move and stops where it would first touch.
    /// </summary>
    private Vector3 LimitByCcd(Rigidbody b, Vector3 move, ref Vector3 v)
    {
        float len = move.Length();
        if (len < 1e-5f) return move;
        var dir = move / len;
        // Shrinks with each hit, so later casts search only the shorter path and the nearest hit
        // wins.
        float allowed = len;
        Vector3 hitNormal = default; bool hit = false;
        foreach (var c in b.colliders)
        {
            if (c.IsTrigger) continue;
            var s = c.shape!;
            float r = s.InnerRadius;
            // moves within the contact reach are already held by contacts found ahead (see FindPairs)
            if (r <= 0 || len < MathF.Max(r * 0.5f, MaxReach * 0.9f)) continue;
            float sr = r * 0.9f;
            foreach (var o in colliders)
            {
                if (o.IsTrigger || ReferenceEquals(o.attachedBody, b)) continue;
                if (!LayersCollide(c.GameObject.Layer, o.GameObject.Layer)) continue;
                if (ignoredPairs.Count > 0 && ignoredPairs.Contains((c, o))) continue;
                if (!ShapeCasts.RayHitsBounds(s.Center, dir, Grow(o.shape!.Bounds, sr), allowed)) continue;
                if (ShapeCasts.Sphere(o.shape!, s.Center, dir, sr, allowed, out var res) && res.Distance < allowed)
                {
                    allowed = res.Distance; hitNormal = res.Normal; hit = true;
                }
            }
        }
        if (!hit) return move;
        float vn = Vector3.Dot(v, hitNormal);
        // Only the part heading into the surface is removed: (3, -4, 0) against normal (0, 1, 0)
        // becomes (3, 0, 0). The caller stores the changed v.
        if (vn < 0) v -= hitNormal * vn;
        return dir * MathF.Max(0, allowed - 0.002f);
    }

    private static Bounds Grow(Bounds b, float r) { b = b.Grown(2 * r); return b; }

    private void UpdateSleep()
    {
        float th = SleepThreshold;
        foreach (var b in bodies)
        {
            if (!b.IsAwakeDynamic) continue;
            // Bodies with joints stay awake. The limit for turning is twice the threshold, so 0.05
            // means 0.05 m/s and 0.1 rad/s. One faster step restarts the count.
            if (b.jointCount > 0 || b.Velocity.LengthSquared() > th * th || b.AngularVelocity.LengthSquared() > 4 * th * th) { b.stillSteps = 0; continue; }
            if (++b.stillSteps >= StepsToSleep) b.Sleep();
        }
    }

    /// <summary>Axis × angle (radians) of a rotation, the short way round.</summary>
    internal static Vector3 RotationVector(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // q and -q are the same rotation. A non-negative W keeps the angle within half a turn, so
        // 350° becomes 10° the other way.
        if (q.W < 0) q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        var v = new Vector3(q.X, q.Y, q.Z);
        float s = v.Length();
        // For tiny angles the vector part is about half the angle times the axis, so doubling it
        // avoids a division by almost zero.
        if (s < 1e-7f) return v * 2f;
        float angle = 2f * MathF.Atan2(s, q.W);
        return v / s * angle;
    }
}
