using System.Numerics;

namespace Quelto.Engine;

/// <summary>
/// Analytic two-bone solve (shoulder–elbow–wrist, hip–knee–ankle): the triangle of the two bone lengths and
/// the distance to the goal fixes the middle joint, which bends toward a hint direction. Bones are turned with
/// the smallest rotations that aim them, so it works whatever axis a joint's bone runs along.
/// </summary>
public static class TwoBoneIK
{
    /// <summary>
    /// Turns <paramref name="upper"/> and <paramref name="lower"/> so that <paramref name="end"/> reaches
    /// <paramref name="goal"/> (or points straight at it when out of reach), bending the middle joint toward
    /// <paramref name="bendDirection"/>. Returns whether the goal was reached.
    /// </summary>
    public static bool Solve(Transform upper, Transform lower, Transform end, Vector3 goal, Vector3 bendDirection)
    {
        var root = upper.Position;
        var mid = lower.Position;
        var tip = end.Position;
        float a = Vector3.Distance(root, mid);
        float b = Vector3.Distance(mid, tip);
        if (a < 1e-5f || b < 1e-5f || !goal.IsFinite()) return false;

        var toGoal = goal - root;
        float distance = toGoal.Length();
        var axis = distance > 1e-5f ? toGoal / distance : Vector3.Normalize(tip - root + new Vector3(0, -1e-4f, 0));
        // keep the triangle from collapsing into a line: a straight chain has no bend plane
        float c = Math.Clamp(distance, MathF.Abs(a - b) + 1e-4f, a + b - 1e-4f);
        bool reached = MathF.Abs(c - distance) < 1e-3f;

        var bend = Vec.ProjectOnPlane(bendDirection, axis);
        if (bend.LengthSquared() < 1e-10f) bend = Vec.ProjectOnPlane(mid - root, axis);
        if (bend.LengthSquared() < 1e-10f) bend = Vec.ProjectOnPlane(Vector3.UnitZ, axis);
        if (bend.LengthSquared() < 1e-10f) bend = Vec.ProjectOnPlane(Vector3.UnitX, axis);
        bend = Vector3.Normalize(bend);

        float cosA = Math.Clamp((a * a + c * c - b * b) / (2f * a * c), -1f, 1f);
        float sinA = MathF.Sqrt(MathF.Max(0f, 1f - cosA * cosA));
        var wantMid = root + axis * (a * cosA) + bend * (a * sinA);
        var wantTip = root + axis * c;

        upper.Rotation = Quat.FromToRotation(mid - root, wantMid - root) * upper.Rotation;
        mid = lower.Position;
        lower.Rotation = Quat.FromToRotation(end.Position - mid, wantTip - mid) * lower.Rotation;
        return reached;
    }
}
