/*
 * Prepares the inverse mass and inertia that decide how bodies answer impulses. PrepareBodies goes
 * through the bodies, lets ComputeMassProperties derive centre of mass and local inertia from the
 * collider bounds, then turns the inertia into world axes and applies the rotation constraints.
 * Collider shapes must be set and body rotations normalised beforehand, and Mass must be above
 * zero because it is divided by. MulInertia applies the finished matrix to a vector.
 */
using System.Numerics;

namespace Quelto.Engine;

public sealed partial class PhysicsWorld
{
    private void PrepareBodies()
    {
        foreach (var b in bodies)
        {
            if (b.IsKinematic || b.sleeping)
            {
                // Zero inverse mass and inertia make the body immovable to impulses; its local
                // centre and inertia keep their previous values.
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
                    // Sums over the local axes k, whose world directions are the matrix rows.
                    // Turned 90° about Z, a local inverse of (1, 2, 3) becomes (2, 1, 3) on the
                    // world diagonal.
                    for (int k = 0; k < 3; k++) s += MatrixAt(r, k, i) * Geometry.Get(d, k) * MatrixAt(r, k, j);
                    Set(ref m, i, j, s);
                }
            var c = b.Constraints;
            for (int axis = 0; axis < 3; axis++)
            {
                var flag = axis == 0 ? RigidbodyConstraints.FreezeRotationX : axis == 1 ? RigidbodyConstraints.FreezeRotationY : RigidbodyConstraints.FreezeRotationZ;
                if ((c & flag) == 0) continue;
                // Clearing both row and column stops turning about the frozen axis, also through
                // coupling with the other axes, and keeps the matrix symmetric.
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
        // Row and column are numbered 0 to 2, so row 1, column 2 gives 5, which is M23.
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
        // The conjugate is the inverse only for a unit quaternion.
        var inv = Quaternion.Conjugate(b.rotation);
        bool any = false; var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        bool singleSphere = b.colliders.Count == 1 && b.colliders[0].shape!.Kind == ShapeKind.Sphere;
        foreach (var c in b.colliders)
        {
            // Triggers add nothing to the mass bounds.
            if (c.IsTrigger) continue;
            var s = c.shape!;
            switch (s.Kind)
            {
                case ShapeKind.Box:
                {
                    var lc = Vector3.Transform(s.Center - b.position, inv);
                    var rel = inv * s.Rotation;
                    var m = Matrix4x4.CreateFromQuaternion(rel); var h = s.HalfExtents;
                    // Half size of the axis-aligned box around the turned box: half extents (2, 1,
                    // 1) turned 90° about Z give (1, 2, 1).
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
                    // Both kinds are bounded through the two end points A and B, so a sphere needs
                    // both set as well.
                    var la = Vector3.Transform(s.A - b.position, inv); var lb = Vector3.Transform(s.B - b.position, inv);
                    var r = new Vector3(s.Radius);
                    min = Vector3.Min(min, Vector3.Min(la, lb) - r); max = Vector3.Max(max, Vector3.Max(la, lb) + r); any = true;
                    break;
                }
                case ShapeKind.Mesh:
                {
                    // Mesh vertices are in world space here, and each one is visited whenever an
                    // awake body is prepared.
                    foreach (var v in s.Mesh!.Vertices)
                    {
                        var l = Vector3.Transform(v - b.position, inv);
                        min = Vector3.Min(min, l); max = Vector3.Max(max, l); any = true;
                    }
                    break;
                }
            }
        }
        // Without a solid collider the body counts as a unit cube around its own origin.
        if (!any) { min = new Vector3(-0.5f); max = new Vector3(0.5f); }
        b.comLocal = any ? (min + max) * 0.5f : Vector3.Zero;
        // The lower bound keeps flat or line-like shapes from getting zero inertia about an axis,
        // which would make the inverse infinite.
        var half = Vector3.Max((max - min) * 0.5f, new Vector3(0.01f));
        float mass = b.Mass;
        Vector3 inertia;
        // A lone sphere uses 2/5·m·r²: mass 10 and radius 0.5 give 1. Anything else counts as one
        // solid box filling the bounds: mass 3 with halves (1, 2, 3) gives (13, 10, 5).
        if (singleSphere) inertia = new Vector3(0.4f * mass * half.X * half.X);
        else inertia = mass / 3f * new Vector3(half.Y * half.Y + half.Z * half.Z, half.X * half.X + half.Z * half.Z, half.X * half.X + half.Y * half.Y);
        b.invInertiaLocal = new Vector3(1f / inertia.X, 1f / inertia.Y, 1f / inertia.Z);
    }
}
