/*
 * Turns joints into solver rows and reads the solved rows back as the forces that may break a
 * joint. CountJoints drops destroyed joints and wakes joined bodies, PrepareJoints writes a
 * joint's rows as one contiguous range from firstRow to rowEnd, and CheckJointBreaks sums the
 * impulses in that range. Rows refer to joints by list index, so the joints list must keep its
 * order while the rows are in use. Locked axes and exceeded limits become hard rows, springs and
 * dampers soft ones. The step length dt must be above zero, as errors and impulses are divided by
 * it.
 */
using System.Numerics;

namespace Quelto.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Share of a position error that a hard row's bias speed would remove in one step: an error of
    /// 0.01 at dt 0.02 gives a speed of -0.2, which covers 0.004 in that step.
    /// </summary>
    private const float JointBeta = 0.4f;

    /// <summary>
    /// Has to run before PrepareBodies, which gives sleeping bodies zero inverse mass; a body woken
    /// later would stay immovable for that step.
    /// </summary>
    private void CountJoints()
    {
        foreach (var b in bodies) b.jointCount = 0;
        // Runs backwards so that RemoveAt does not shift an unchecked joint past the index.
        for (int i = joints.Count - 1; i >= 0; i--)
            if (joints[i].IsDestroyed) joints.RemoveAt(i);
        foreach (var j in joints)
        {
            if (!j.IsActive(out var own, out var other)) continue;
            own.jointCount++; other.jointCount++;
            // joined bodies stay awake: a resting joint must react at once when its holder moves or lets go
            if (own.sleeping) own.WakeUp();
            if (other.sleeping) other.WakeUp();
        }
    }

    private void PrepareJoints(float dt)
    {
        for (int index = 0; index < joints.Count; index++)
        {
            var j = joints[index];
            // Starts as an empty range, so an inactive joint reports zero force in
            // CheckJointBreaks.
            j.firstRow = j.rowEnd = rowCount;
            if (!j.IsActive(out var a, out var b)) continue;
            var qa = a.rotation; var qb = b.rotation;
            var frame = Quaternion.Normalize(qa * j.LocalFrame());
            Span<Vector3> ax = [Vector3.Transform(Vector3.UnitX, frame), Vector3.Transform(Vector3.UnitY, frame), Vector3.Transform(Vector3.UnitZ, frame)];
            var pa = j.Transform.TransformPoint(j.Anchor);
            var pb = b.Transform.TransformPoint(j.ConnectedAnchor);
            var ra = pa - a.WorldCom; var rb = pb - b.WorldCom;
            // Errors are measured as the connected body b relative to the joint's own body a,
            // along the joint axes turned into world space.
            var d = pb - pa;
            var targetOffset = Vector3.Transform(j.DriveTargetPosition, frame);
            float limit = j.LinearLimitValue;

            var rest = Quaternion.Normalize(qa * j.restRelative);
            // The rotation that leads from the rest pose to b's present pose; its dot product with
            // an axis is the angle about that axis, in radians.
            var fromRest = RotationVector(qb * Quaternion.Conjugate(rest));
            var local = j.LocalFrame();
            // The drive target is given in the joint's frame, so it is wrapped in local and its
            // conjugate. With an identity target this equals the rest pose.
            var target = Quaternion.Normalize(qa * local * j.DriveTargetRotation * Quaternion.Conjugate(local) * j.restRelative);
            var fromTarget = RotationVector(qb * Quaternion.Conjugate(target));

            // the locked axes are solved together as one block: one by one they fight each other
            // when the anchor sits far from the body's centre, and a held object would sag
            int blockStart = rowCount;
            for (int i = 0; i < 3; i++)
                if (j.LinearMotion(i) == ConfigurableJointMotion.Locked)
                    AddHardRow(j, index, false, a, b, ax[i], ra, rb, Vector3.Dot(d, ax[i]), float.NegativeInfinity, float.PositiveInfinity, dt);
            for (int i = 0; i < 3; i++)
                if (j.AngularMotion(i) == ConfigurableJointMotion.Locked)
                    AddHardRow(j, index, true, a, b, ax[i], default, default, Vector3.Dot(fromRest, ax[i]), float.NegativeInfinity, float.PositiveInfinity, dt);
            // AddHardRow may drop a row, so the size comes from rowCount and lies between 0 and 6.
            // The block needs adjacent rows, which is why limits and drives are added only
            // afterwards.
            AddBlock(blockStart, rowCount - blockStart);

            for (int i = 0; i < 3; i++)
            {
                var n = ax[i];
                float c = Vector3.Dot(d, n);
                var motion = j.LinearMotion(i);
                if (motion == ConfigurableJointMotion.Locked) continue;
                if (motion == ConfigurableJointMotion.Limited)
                {
                    // Within the limit there is no row and the axis is free. Past it, only the
                    // returning direction may carry impulse: with limit 0.5 and c 0.6 the error is
                    // 0.1 and the impulse range ends at 0.
                    if (c > limit) AddHardRow(j, index, false, a, b, n, ra, rb, c - limit, float.NegativeInfinity, 0, dt);
                    else if (c < -limit) AddHardRow(j, index, false, a, b, n, ra, rb, c + limit, 0, float.PositiveInfinity, dt);
                }
                var drive = j.LinearDrive(i);
                if (drive.Active)
                    AddDriveRow(index, false, a, b, n, ra, rb, Vector3.Dot(d - targetOffset, n), Geometry.Get(j.DriveTargetVelocity, i), drive, dt);
            }

            for (int i = 0; i < 3; i++)
            {
                var n = ax[i];
                float angle = Vector3.Dot(fromRest, n);
                var motion = j.AngularMotion(i);
                if (motion == ConfigurableJointMotion.Locked) continue;
                if (motion == ConfigurableJointMotion.Limited)
                {
                    var (lo, hi) = j.AngularLimit(i);
                    float low = lo * Mathf.Deg2Rad, high = hi * Mathf.Deg2Rad;
                    if (angle > high) AddHardRow(j, index, true, a, b, n, default, default, angle - high, float.NegativeInfinity, 0, dt);
                    else if (angle < low) AddHardRow(j, index, true, a, b, n, default, default, angle - low, 0, float.PositiveInfinity, dt);
                }
                if (!j.SlerpMode)
                {
                    var drive = j.AngularDrive(i);
                    if (drive.Active)
                        AddDriveRow(index, true, a, b, n, default, default, Vector3.Dot(fromTarget, n), Geometry.Get(j.DriveTargetAngularVelocity, i), drive, dt);
                }
            }
            if (j.SlerpMode)
            {
                // In slerp mode the drive of axis 0 serves all three axes.
                var drive = j.AngularDrive(0);
                if (drive.Active)
                    for (int i = 0; i < 3; i++)
                        AddDriveRow(index, true, a, b, ax[i], default, default, Vector3.Dot(fromTarget, ax[i]), Geometry.Get(j.DriveTargetAngularVelocity, i), drive, dt);
            }
            j.rowEnd = rowCount;
        }
    }

    private void AddHardRow(Joint j, int index, bool angular, Rigidbody a, Rigidbody b, Vector3 n, Vector3 ra, Vector3 rb, float error, float lo, float hi, float dt)
    {
        ref var r = ref NewRow();
        bool ok = angular ? SetAngular(ref r, a, b, n) : SetLinear(ref r, a, b, n, ra, rb);
        // Takes back the row just reserved when the axis cannot be set up; this works only while
        // it is the last row.
        if (!ok) { rowCount--; return; }
        r.Joint = index; r.Lo = lo; r.Hi = hi;
        r.Position = true;
        r.BiasTarget = -JointBeta * error / dt;
        // a one-sided limit that is exceeded may also be left at any speed
        r.Target = 0;
    }

    private void AddDriveRow(int index, bool angular, Rigidbody a, Rigidbody b, Vector3 n, Vector3 ra, Vector3 rb, float error, float targetVelocity, JointDrive drive, float dt)
    {
        float k = MathF.Max(0, drive.PositionSpring), c = MathF.Max(0, drive.PositionDamper);
        // Spring and damper are folded into one soft row. With spring 100, damper 10 and dt 0.02
        // this is 12, so an error of 0.12 gives a SoftBias of 1. If both are zero or negative, no
        // row is made.
        float denom = c + dt * k;
        if (denom <= 0) return;
        ref var r = ref NewRow();
        r.Gamma = 1f / (dt * denom);
        bool ok = angular ? SetAngular(ref r, a, b, n) : SetLinear(ref r, a, b, n, ra, rb);
        if (!ok) { rowCount--; return; }
        r.Joint = index;
        r.SoftBias = error * k / denom;
        r.Target = targetVelocity;
        // Rows are limited by impulse, so the maximum force is multiplied by the step length.
        float max = drive.MaximumForce * dt;
        r.Lo = -max; r.Hi = max;
    }

    private void CheckJointBreaks(float dt)
    {
        foreach (var j in joints)
        {
            if (j.rowEnd <= j.firstRow) { j.CurrentForce = j.CurrentTorque = Vector3.Zero; continue; }
            Vector3 force = Vector3.Zero, torque = Vector3.Zero;
            for (int i = j.firstRow; i < j.rowEnd && i < rowCount; i++)
            {
                ref var r = ref rows[i];
                if (r.Angular) torque += r.AngB * r.Accum;
                else force += r.LinB * r.Accum;
            }
            // Impulse over time gives force: 4 over a step of 0.02 is 200.
            j.CurrentForce = force / dt;
            j.CurrentTorque = torque / dt;
            if (j.broken) continue;
            float f = j.CurrentForce.Length(), t = j.CurrentTorque.Length();
            if (f > j.BreakForce || t > j.BreakTorque)
            {
                // Keeps a joint from breaking twice; later passes still update its forces but
                // queue no further event.
                j.broken = true;
                events.Add(new PendingEvent(EventKind.JointBreak, null, null, null, j, f));
                rt.Destroy(j);
            }
        }
    }
}
