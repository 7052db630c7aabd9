using System.Numerics;

namespace Quelto.Engine;

public sealed partial class PhysicsWorld
{
    private const float ContactMargin = 0.01f;
    private const int StepsToSleep = 25;
    private readonly List<ContactData> contactScratch = new();
    private (float minX, int index)[] sweep = Array.Empty<(float, int)>();

    /// <summary>Runs one step of <paramref name="dt"/> seconds now; the runtime calls it at every fixed step.</summary>
    public void Simulate(float dt)
    {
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
        DeliverEvents();
    }

    // ---------- bodies and colliders ----------

    private void SyncBodies(float dt)
    {
        for (int i = bodies.Count - 1; i >= 0; i--)
            if (bodies[i].IsDestroyed) bodies.RemoveAt(i);
        foreach (var b in bodies)
        {
            var t = b.Transform;
            bool first = b.syncedVersion == int.MinValue;
            var oldPos = b.position; var oldRot = b.rotation;
            if (b.moveTarget.HasValue || b.rotateTarget.HasValue)
            {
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
            if (b.IsKinematic)
            {
                // a kinematic body moves by its transform; its velocity is that of the move, for contacts and joints
                if (first || !moved) b.SetVelocityRaw(Vector3.Zero, Vector3.Zero);
                else b.SetVelocityRaw((b.position - oldPos) / dt, RotationVector(b.rotation * Quaternion.Conjugate(oldRot)) / dt);
            }
            b.colliders.Clear();
        }
    }

    private void PrepareColliders()
    {
        for (int i = colliders.Count - 1; i >= 0; i--)
        {
            var c = colliders[i];
            if (c.IsDestroyed) { colliders.RemoveAt(i); colliderSet.Remove(c); EndPairsOf(c); continue; }
        }
        foreach (var c in colliders)
        {
            c.movedThisStep = false;
            var body = c.AttachedRigidbody;
            if (body != null && !body.registered) body = null;
            if (!ReferenceEquals(body, c.attachedBody) && c.attachedBody != null) EndPairsOf(c);
            c.attachedBody = body;
            c.isMover = body != null || c.OwningCharacter != null;
            c.GetShape();
            body?.colliders.Add(c);
        }
    }

    private void PrepareBodies()
    {
        foreach (var b in bodies)
        {
            if (b.IsKinematic || b.sleeping)
            {
                b.invMassAxes = Vector3.Zero;
                b.invInertiaWorld = default;
                continue;
            }
            ComputeMassProperties(b);
            b.invMassAxes = b.MaskLinear(new Vector3(1f / b.Mass));
            var r = Matrix4x4.CreateFromQuaternion(b.rotation);
            // I⁻¹ in world = R · diag · Rᵀ (row vectors: columns of R are the rows of the matrix)
            var d = b.invInertiaLocal;
            var m = new Matrix4x4();
            for (int i = 0; i < 3; i++)
                for (int j = 0; j < 3; j++)
                {
                    float s = 0;
                    for (int k = 0; k < 3; k++) s += MatrixAt(r, k, i) * Geometry.Get(d, k) * MatrixAt(r, k, j);
                    Set(ref m, i, j, s);
                }
            var c = b.Constraints;
            for (int axis = 0; axis < 3; axis++)
            {
                var flag = axis == 0 ? RigidbodyConstraints.FreezeRotationX : axis == 1 ? RigidbodyConstraints.FreezeRotationY : RigidbodyConstraints.FreezeRotationZ;
                if ((c & flag) == 0) continue;
                for (int k = 0; k < 3; k++) { Set(ref m, axis, k, 0); Set(ref m, k, axis, 0); }
            }
            b.invInertiaWorld = m;
        }
    }

    private static float MatrixAt(Matrix4x4 m, int row, int col) => row switch
    {
        0 => col == 0 ? m.M11 : col == 1 ? m.M12 : m.M13,
        1 => col == 0 ? m.M21 : col == 1 ? m.M22 : m.M23,
        _ => col == 0 ? m.M31 : col == 1 ? m.M32 : m.M33,
    };

    private static void Set(ref Matrix4x4 m, int row, int col, float v)
    {
        switch (row * 3 + col)
        {
            case 0: m.M11 = v; break; case 1: m.M12 = v; break; case 2: m.M13 = v; break;
            case 3: m.M21 = v; break; case 4: m.M22 = v; break; case 5: m.M23 = v; break;
            case 6: m.M31 = v; break; case 7: m.M32 = v; break; default: m.M33 = v; break;
        }
    }

    internal static Vector3 MulInertia(in Matrix4x4 m, Vector3 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
        m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z,
        m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z);

    /// <summary>Centre of mass and inertia from the bounds of the body's colliders in its own frame.</summary>
    private static void ComputeMassProperties(Rigidbody b)
    {
        var inv = Quaternion.Conjugate(b.rotation);
        bool any = false; var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        bool singleSphere = b.colliders.Count == 1 && b.colliders[0].shape!.Kind == ShapeKind.Sphere;
        foreach (var c in b.colliders)
        {
            if (c.IsTrigger) continue;
            var s = c.shape!;
            switch (s.Kind)
            {
                case ShapeKind.Box:
                {
                    var lc = Vector3.Transform(s.Center - b.position, inv);
                    var rel = inv * s.Rotation;
                    var m = Matrix4x4.CreateFromQuaternion(rel); var h = s.HalfExtents;
                    var e = new Vector3(
                        MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                        MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                        MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
                    min = Vector3.Min(min, lc - e); max = Vector3.Max(max, lc + e); any = true;
                    break;
                }
                case ShapeKind.Sphere:
                case ShapeKind.Capsule:
                {
                    var la = Vector3.Transform(s.A - b.position, inv); var lb = Vector3.Transform(s.B - b.position, inv);
                    var r = new Vector3(s.Radius);
                    min = Vector3.Min(min, Vector3.Min(la, lb) - r); max = Vector3.Max(max, Vector3.Max(la, lb) + r); any = true;
                    break;
                }
                case ShapeKind.Mesh:
                {
                    foreach (var v in s.Mesh!.Vertices)
                    {
                        var l = Vector3.Transform(v - b.position, inv);
                        min = Vector3.Min(min, l); max = Vector3.Max(max, l); any = true;
                    }
                    break;
                }
            }
        }
        if (!any) { min = new Vector3(-0.5f); max = new Vector3(0.5f); }
        b.comLocal = any ? (min + max) * 0.5f : Vector3.Zero;
        var half = Vector3.Max((max - min) * 0.5f, new Vector3(0.01f));
        float mass = b.Mass;
        Vector3 inertia;
        if (singleSphere) inertia = new Vector3(0.4f * mass * half.X * half.X);
        else inertia = mass / 3f * new Vector3(half.Y * half.Y + half.Z * half.Z, half.X * half.X + half.Z * half.Z, half.X * half.X + half.Y * half.Y);
        b.invInertiaLocal = new Vector3(1f / inertia.X, 1f / inertia.Y, 1f / inertia.Z);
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
                v *= 1f / (1f + MathF.Max(0, b.Drag) * dt);
                w *= 1f / (1f + MathF.Max(0, b.AngularDrag) * dt);
                b.SetVelocityRaw(b.MaskLinear(v), b.MaskAngular(w));
            }
            b.forceAccum = b.accelAccum = b.torqueAccum = b.angularAccelAccum = Vector3.Zero;
            b.biasV = b.biasW = Vector3.Zero;
        }
    }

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

    // ---------- integration ----------

    private void Integrate(float dt)
    {
        foreach (var b in bodies)
        {
            if (!b.IsAwakeDynamic) continue;
            var v = b.Velocity; var w = b.AngularVelocity;
            float wl = w.Length();
            if (wl > b.MaxAngularVelocity) { w *= b.MaxAngularVelocity / wl; b.SetVelocityRaw(v, w); }
            var move = (v + b.biasV) * dt;
            var turn = (w + b.biasW) * dt;
            move = LimitByCcd(b, move, ref v);
            b.SetVelocityRaw(b.MaskLinear(v), w);
            var com = b.WorldCom + b.MaskLinear(move);
            var rot = b.rotation;
            var tl = turn.Length();
            if (tl > 1e-9f) rot = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(turn / tl, tl) * rot);
            b.rotation = rot;
            b.position = com - Vector3.Transform(b.comLocal, rot);
            if (!b.position.IsFinite() || !rot.IsFinite())
            {
                rt.Log.Error($"Rigidbody on '{b.Name}' left the finite range; its velocity is reset.");
                b.position = b.Transform.Position; b.rotation = b.Transform.Rotation;
                b.SetVelocityRaw(Vector3.Zero, Vector3.Zero);
            }
            b.Transform.SetPositionAndRotation(b.position, b.rotation);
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
        float allowed = len;
        Vector3 hitNormal = default; bool hit = false;
        foreach (var c in b.colliders)
        {
            if (c.IsTrigger) continue;
            var s = c.shape!;
            float r = s.InnerRadius;
            if (r <= 0 || len < r * 0.5f) continue;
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
            if (b.jointCount > 0 || b.Velocity.LengthSquared() > th * th || b.AngularVelocity.LengthSquared() > 4 * th * th) { b.stillSteps = 0; continue; }
            if (++b.stillSteps >= StepsToSleep) b.Sleep();
        }
    }

    /// <summary>Axis × angle (radians) of a rotation, the short way round.</summary>
    internal static Vector3 RotationVector(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        if (q.W < 0) q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        var v = new Vector3(q.X, q.Y, q.Z);
        float s = v.Length();
        if (s < 1e-7f) return v * 2f;
        float angle = 2f * MathF.Atan2(s, q.W);
        return v / s * angle;
    }
}
