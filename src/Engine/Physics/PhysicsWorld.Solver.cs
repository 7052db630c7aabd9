using System.Numerics;

namespace Quelto.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// One scalar constraint between two bodies: J·v = target, with the impulse kept in [Lo, Hi].
    /// Soft rows (drives) carry a spring: Gamma and SoftBias make them an implicit spring-damper.
    /// Position rows also take part in the separate position pass, which moves bodies apart without
    /// leaving them with velocity (so resting bodies do not hop).
    /// </summary>
    internal struct Row
    {
        public Rigidbody? A, B;
        public bool DynA, DynB;
        public Vector3 LinA, AngA, LinB, AngB;
        public float InvK, InvKSoft;
        public float Target, BiasTarget;
        public float Lo, Hi;
        public float Accum, BiasAccum;
        public int NormalRow;
        public float Friction;
        public bool Position;
        public float Gamma, SoftBias;
        public int Joint;      // index into joints, or -1
        public bool Angular;
        public int Pair;       // contact pair slot, or -1
        public int WarmIndex;  // slot in the pair's stored impulses
        public bool InBlock;   // solved with its joint's other locked axes
        public Collider? CA, CB; // contact rows: the two colliders, the point and the approach velocity
        public Vector3 Point;
        public float Depth;
        public Vector3 RelV;
        public float ScaleA, ScaleB; // contact rows: how much each side yields (see AddContactRows)
    }

    /// <summary>Consecutive bilateral rows solved together through the inverse of their coupling matrix.</summary>
    private struct Block
    {
        public int Start, Count;
        public float[] Inverse;
    }

    private readonly List<Block> blocks = new();
    private readonly float[] blockScratch = new float[12];

    /// <summary>Groups rows [start, start+count) into a block; falls back to one-by-one solving when singular.</summary>
    private void AddBlock(int start, int count)
    {
        if (count <= 1) return;
        int n = count;
        var k = new float[n * n];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                k[i * n + j] = Coupling(ref rows[start + i], ref rows[start + j]);
        var inv = new float[n * n];
        if (!Invert(k, inv, n)) return;
        for (int i = 0; i < n; i++) rows[start + i].InBlock = true;
        blocks.Add(new Block { Start = start, Count = n, Inverse = inv });
    }

    private static float Coupling(ref Row a, ref Row b)
    {
        float k = 0;
        if (a.DynA && ReferenceEquals(a.A, b.A)) k += Vector3.Dot(a.LinA, a.A!.invMassAxes * b.LinA) + Vector3.Dot(a.AngA, MulInertia(a.A.invInertiaWorld, b.AngA));
        if (a.DynB && ReferenceEquals(a.B, b.B)) k += Vector3.Dot(a.LinB, a.B!.invMassAxes * b.LinB) + Vector3.Dot(a.AngB, MulInertia(a.B.invInertiaWorld, b.AngB));
        return k;
    }

    /// <summary>Gauss–Jordan inversion with partial pivoting; false when (nearly) singular.</summary>
    private static bool Invert(float[] m, float[] inv, int n)
    {
        var a = new double[n, 2 * n];
        double scale = 0;
        for (int i = 0; i < n; i++) scale = Math.Max(scale, Math.Abs(m[i * n + i]));
        if (scale <= 0) return false;
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++) a[i, j] = m[i * n + j];
            a[i, n + i] = 1;
        }
        for (int col = 0; col < n; col++)
        {
            int pivot = col;
            for (int r = col + 1; r < n; r++) if (Math.Abs(a[r, col]) > Math.Abs(a[pivot, col])) pivot = r;
            if (Math.Abs(a[pivot, col]) < 1e-9 * scale) return false;
            if (pivot != col) for (int c = 0; c < 2 * n; c++) (a[col, c], a[pivot, c]) = (a[pivot, c], a[col, c]);
            double p = a[col, col];
            for (int c = 0; c < 2 * n; c++) a[col, c] /= p;
            for (int r = 0; r < n; r++)
            {
                if (r == col || a[r, col] == 0) continue;
                double f = a[r, col];
                for (int c = 0; c < 2 * n; c++) a[r, c] -= f * a[col, c];
            }
        }
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++) inv[i * n + j] = (float)a[i, n + j];
        return true;
    }

    private readonly List<ContactData> impactScratch = new();

    /// <summary>
    /// A body stopped by a contact found ahead of time has its impact in this step, though the shapes never
    /// overlapped: report the contact now, with the speed it arrived at.
    /// </summary>
    private void ReportSpeculativeImpacts()
    {
        for (int i = 0; i < rowCount; i++)
        {
            ref var r = ref rows[i];
            if (r.CA == null || r.Pair >= 0 || r.NormalRow >= 0 || r.Accum <= 1e-7f) continue;
            var ca = r.CA; var cb = r.CB!;
            impactScratch.Clear();
            var impulse = Vector3.Zero;
            int j = i;
            for (; j < rowCount && ReferenceEquals(rows[j].CA, ca) && ReferenceEquals(rows[j].CB, cb); j++)
            {
                ref var q = ref rows[j];
                if (q.NormalRow >= 0 || q.Accum <= 1e-7f) continue;
                impactScratch.Add(new ContactData { Point = q.Point, Normal = q.LinB, Depth = 0 });
                impulse += q.LinB * q.Accum;
            }
            int slot = TouchPair(ca, cb, trigger: false, impactScratch, r.RelV);
            pairSlots[slot].Impulse = impulse;
            i = j - 1;
        }
    }

    private void SolveBlock(in Block b, bool position)
    {
        int n = b.Count;
        var e = blockScratch;
        for (int i = 0; i < n; i++)
        {
            ref var r = ref rows[b.Start + i];
            e[i] = position ? RowBiasVelocity(ref r) - r.BiasTarget : RowVelocity(ref r) - r.Target;
        }
        for (int i = 0; i < n; i++)
        {
            float lambda = 0;
            for (int j = 0; j < n; j++) lambda -= b.Inverse[i * n + j] * e[j];
            e[6 + i] = lambda;
        }
        for (int i = 0; i < n; i++)
        {
            ref var r = ref rows[b.Start + i];
            float lambda = e[6 + i];
            if (position) { r.BiasAccum += lambda; ApplyBias(ref r, lambda); }
            else { r.Accum += lambda; Apply(ref r, lambda); }
        }
    }

    private Row[] rows = new Row[256];
    private int rowCount;

    private const float ContactSlop = 0.005f;
    private const float ContactBeta = 0.2f;
    private const float MaxContactPush = 2f;

    internal ref Row NewRow()
    {
        if (rowCount == rows.Length) Array.Resize(ref rows, rows.Length * 2);
        rows[rowCount] = default;
        rows[rowCount].NormalRow = -1;
        rows[rowCount].Joint = -1;
        rows[rowCount].Pair = -1;
        return ref rows[rowCount++];
    }

    /// <summary>Fills the Jacobian of a row acting along <paramref name="n"/> at lever arms ra, rb (linear) and finishes it.</summary>
    internal bool SetLinear(ref Row r, Rigidbody? a, Rigidbody? b, Vector3 n, Vector3 ra, Vector3 rb)
    {
        r.A = a; r.B = b;
        r.LinA = -n; r.AngA = -Vector3.Cross(ra, n);
        r.LinB = n; r.AngB = Vector3.Cross(rb, n);
        return Finish(ref r);
    }

    /// <summary>Fills a row that acts on relative turning about axis n.</summary>
    internal bool SetAngular(ref Row r, Rigidbody? a, Rigidbody? b, Vector3 n)
    {
        r.A = a; r.B = b; r.Angular = true;
        r.LinA = Vector3.Zero; r.AngA = -n; r.LinB = Vector3.Zero; r.AngB = n;
        return Finish(ref r);
    }

    private static bool Finish(ref Row r)
    {
        r.DynA = r.A != null && r.A.IsAwakeDynamic;
        r.DynB = r.B != null && r.B.IsAwakeDynamic;
        float k = 0;
        if (r.ScaleA == 0) r.ScaleA = 1;
        if (r.ScaleB == 0) r.ScaleB = 1;
        if (r.DynA) k += r.ScaleA * (Vector3.Dot(r.LinA, r.A!.invMassAxes * r.LinA) + Vector3.Dot(r.AngA, MulInertia(r.A.invInertiaWorld, r.AngA)));
        if (r.DynB) k += r.ScaleB * (Vector3.Dot(r.LinB, r.B!.invMassAxes * r.LinB) + Vector3.Dot(r.AngB, MulInertia(r.B.invInertiaWorld, r.AngB)));
        if (k < 1e-10f) return false;
        r.InvK = 1f / k;
        r.InvKSoft = 1f / (k + r.Gamma);
        return true;
    }

    private void AddContactRows(Collider ca, Collider cb, Rigidbody? a, Rigidbody? b, List<ContactData> contacts, float dt, int pair, Vector3 relV)
    {
        var ma = ca.EffectiveMaterial; var mb = cb.EffectiveMaterial;
        float dyn = PhysicMaterial.Combine(ma.DynamicFriction, mb.DynamicFriction, ma.FrictionCombine, mb.FrictionCombine);
        float bounce = PhysicMaterial.Combine(ma.Bounciness, mb.Bounciness, ma.BounceCombine, mb.BounceCombine);
        var comA = a?.WorldCom ?? Vector3.Zero; var comB = b?.WorldCom ?? Vector3.Zero;
        int firstRow = rowCount;
        // A light body under a heavy one yields in their contact as if it were as heavy as the one on top:
        // the solver then carries the weight down to the floor instead of pressing the light body into it.
        float scaleA = 1, scaleB = 1;
        if (a != null && b != null && a.IsAwakeDynamic && b.IsAwakeDynamic && contacts.Count > 0)
        {
            float up = Vector3.Dot(contacts[0].Normal, -Vector3.Normalize(Gravity == Vector3.Zero ? -Vector3.UnitY : Gravity));
            if (up > 0.5f && a.Mass < b.Mass) scaleA = a.Mass / b.Mass;        // A is below B
            else if (up < -0.5f && b.Mass < a.Mass) scaleB = b.Mass / a.Mass;  // B is below A
        }
        float[]? warm = null;
        if (pair >= 0)
        {
            var rec = pairSlots[pair];
            if (rec.Warm != null && rec.Warm.Length == contacts.Count * 3) warm = rec.Warm;
            else rec.Warm = new float[contacts.Count * 3];
        }
        for (int ci = 0; ci < contacts.Count; ci++)
        {
            var c = contacts[ci];
            var ra = c.Point - comA; var rb = c.Point - comB;
            int normalIndex = rowCount;
            ref var r = ref NewRow();
            r.ScaleA = scaleA; r.ScaleB = scaleB;
            if (!SetLinear(ref r, a, b, c.Normal, ra, rb)) { rowCount--; continue; }
            r.Lo = 0; r.Hi = float.PositiveInfinity;
            r.Pair = pair; r.WarmIndex = ci * 3;
            r.CA = ca; r.CB = cb; r.Point = c.Point; r.Depth = c.Depth; r.RelV = relV;
            float vn = RowVelocity(ref r);
            if (c.Depth < 0)
            {
                // not touching yet: allow closing the gap, no more; a bouncy impact due within this step bounces now
                r.Target = c.Depth / dt;
                if (bounce > 0 && vn < -BounceThreshold && -vn * dt >= -c.Depth) r.Target = -bounce * vn;
            }
            else
            {
                r.Target = vn < -BounceThreshold ? -bounce * vn : 0f;
                r.Position = true;
                r.BiasTarget = MathF.Min((c.Depth - ContactSlop) * ContactBeta / dt, MaxContactPush);
                if (r.BiasTarget < 0) r.BiasTarget = 0;
            }
            // fixed tangent directions, so that last step's friction impulses still fit this step
            var t1 = Geometry.Perpendicular(c.Normal);
            var t2 = Vector3.Cross(c.Normal, t1);
            for (int k = 0; k < 2; k++)
            {
                ref var f = ref NewRow();
                f.ScaleA = scaleA; f.ScaleB = scaleB;
                if (!SetLinear(ref f, a, b, k == 0 ? t1 : t2, ra, rb)) { rowCount--; continue; }
                f.NormalRow = normalIndex; f.Friction = dyn;
                f.Pair = pair; f.WarmIndex = ci * 3 + 1 + k;
                f.Lo = f.Hi = 0;
            }
        }
        if (warm != null)
        {
            // start from last step's impulses: a resting contact then holds from the first iteration
            for (int i = firstRow; i < rowCount; i++)
            {
                ref var r = ref rows[i];
                float w = warm[r.WarmIndex] * 0.9f;
                if (r.NormalRow >= 0)
                {
                    float lim = r.Friction * rows[r.NormalRow].Accum;
                    w = Math.Clamp(w, -lim, lim);
                }
                r.Accum = w;
                if (w != 0) Apply(ref r, w);
            }
        }
    }

    private static Vector3 TangentVelocity(Rigidbody? a, Rigidbody? b, Vector3 ra, Vector3 rb, Vector3 n)
    {
        var va = a == null ? Vector3.Zero : a.Velocity + Vector3.Cross(a.AngularVelocity, ra);
        var vb = b == null ? Vector3.Zero : b.Velocity + Vector3.Cross(b.AngularVelocity, rb);
        var rel = vb - va;
        return rel - n * Vector3.Dot(rel, n);
    }

    private static float RowVelocity(ref Row r)
    {
        float v = 0;
        if (r.A != null) v += Vector3.Dot(r.LinA, r.A.Velocity) + Vector3.Dot(r.AngA, r.A.AngularVelocity);
        if (r.B != null) v += Vector3.Dot(r.LinB, r.B.Velocity) + Vector3.Dot(r.AngB, r.B.AngularVelocity);
        return v;
    }

    private static float RowBiasVelocity(ref Row r)
    {
        float v = 0;
        if (r.DynA) v += Vector3.Dot(r.LinA, r.A!.biasV) + Vector3.Dot(r.AngA, r.A.biasW);
        if (r.DynB) v += Vector3.Dot(r.LinB, r.B!.biasV) + Vector3.Dot(r.AngB, r.B.biasW);
        return v;
    }

    private static void Apply(ref Row r, float lambda)
    {
        if (r.DynA)
        {
            var a = r.A!; float l = lambda * r.ScaleA;
            a.SetVelocityRaw(a.Velocity + a.invMassAxes * r.LinA * l, a.AngularVelocity + MulInertia(a.invInertiaWorld, r.AngA) * l);
        }
        if (r.DynB)
        {
            var b = r.B!; float l = lambda * r.ScaleB;
            b.SetVelocityRaw(b.Velocity + b.invMassAxes * r.LinB * l, b.AngularVelocity + MulInertia(b.invInertiaWorld, r.AngB) * l);
        }
    }

    private static void ApplyBias(ref Row r, float lambda)
    {
        if (r.DynA) { var a = r.A!; float l = lambda * r.ScaleA; a.biasV += a.invMassAxes * r.LinA * l; a.biasW += MulInertia(a.invInertiaWorld, r.AngA) * l; }
        if (r.DynB) { var b = r.B!; float l = lambda * r.ScaleB; b.biasV += b.invMassAxes * r.LinB * l; b.biasW += MulInertia(b.invInertiaWorld, r.AngB) * l; }
    }

    private void Solve(float dt)
    {
        if (rowCount == 0) return;
        for (int it = 0; it < SolverIterations; it++)
        {
            foreach (var b in blocks) SolveBlock(b, position: false);
            for (int i = 0; i < rowCount; i++)
            {
                ref var r = ref rows[i];
                if (r.InBlock) continue;
                if (r.NormalRow >= 0)
                {
                    float limit = r.Friction * rows[r.NormalRow].Accum;
                    r.Lo = -limit; r.Hi = limit;
                }
                float jv = RowVelocity(ref r);
                float lambda = -(jv - r.Target + r.SoftBias + r.Gamma * r.Accum) * r.InvKSoft;
                float old = r.Accum;
                r.Accum = Math.Clamp(old + lambda, r.Lo, r.Hi);
                lambda = r.Accum - old;
                if (lambda != 0) Apply(ref r, lambda);
            }
        }
        for (int it = 0; it < PositionIterations; it++)
        {
            foreach (var b in blocks) SolveBlock(b, position: true);
            for (int i = 0; i < rowCount; i++)
            {
                ref var r = ref rows[i];
                if (!r.Position || r.InBlock) continue;
                float jv = RowBiasVelocity(ref r);
                float lambda = -(jv - r.BiasTarget) * r.InvK;
                float old = r.BiasAccum;
                r.BiasAccum = Math.Clamp(old + lambda, r.Lo, r.Hi);
                lambda = r.BiasAccum - old;
                if (lambda != 0) ApplyBias(ref r, lambda);
            }
        }
        ReportSpeculativeImpacts();
        // impulse totals for contact reports
        for (int i = 0; i < rowCount; i++)
        {
            ref var r = ref rows[i];
            if (r.Pair < 0 || r.Pair >= pairSlots.Count) continue;
            var rec = pairSlots[r.Pair];
            if (r.NormalRow < 0) rec.Impulse += r.LinB * r.Accum;
            if (rec.Warm != null && r.WarmIndex < rec.Warm.Length) rec.Warm[r.WarmIndex] = r.Accum;
        }
    }
}
