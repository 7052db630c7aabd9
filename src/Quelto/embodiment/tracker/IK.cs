/*
 * Solves the arm analytically each frame from the bone lengths a and b and the shoulder-to-target
 * distance c. The upper bone is aimed at the target and swung aside by the triangle's shoulder
 * angle; the lower bone is then aimed from where that leaves the elbow. The joints must be nested,
 * since each child's local position serves as its parent's bone direction.
 */
using System.Numerics;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>Bends a two-bone chain (upper arm, forearm, hand) so the hand reaches a target, the elbow toward a pole.</summary>
public sealed class IK : Behaviour
{
    public Transform? Upper, Lower, End, Target, Pole;
    public bool ReversePole;
    public float UpperElbowRotation, LowerElbowRotation;
    public bool SetRotation;
    public Vector3 OffsetEndRotation;

    public float a, b, c;
    public Vector3 en;
    public bool CantReach;

    protected override void Update() => UpdateIK();

    /// <summary>The angle in degrees opposite side <paramref name="cc"/>; 1 when the triangle cannot close.</summary>
    public static float CosAngle(float aa, float bb, float cc)
    {
        if (aa == 0f || bb == 0f) return 1f;
        float ratio = (aa * aa + bb * bb - cc * cc) / (2f * aa * bb);
        // The negated test also catches NaN. Sides 3, 4, 5 give ratio 0 and 90 degrees; 1, 1, 3
        // give -3.5 and so 1.
        if (!(ratio >= -1f && ratio <= 1f)) return 1f;
        return MathF.Acos(ratio) * 57.29578f;
    }

    public void UpdateIK()
    {
        if (Upper == null || Lower == null || End == null || Target == null || Pole == null) return;
        a = Vector3.Distance(Lower.Position, Upper.Position);
        b = Vector3.Distance(End.Position, Lower.Position);
        c = Vector3.Distance(Target.Position, Upper.Position);
        en = Vector3.Cross(Target.Position - Upper.Position, Pole.Position - Upper.Position);
        // Flipping the normal reverses the swing below, so the elbow bends to the other side.
        if (ReversePole) en = -en;
        if (!en.IsFinite() || en.LengthSquared() < 1e-12f) return; // target on the pole line: no bend plane

        var up = Vector3.Transform(en, Quat.AngleAxis(UpperElbowRotation, Lower.Position - Upper.Position));
        Upper.Rotation = Quat.LookRotation(Target.Position - Upper.Position, up);
        // LookRotation aims the Z axis; this correction makes the actual bone direction point
        // there instead.
        Upper.Rotation = Upper.Rotation * Quaternion.Inverse(Quat.FromToRotation(Vector3.UnitZ, Lower.LocalPosition));
        // The angle at the shoulder, opposite the forearm. A target out of reach yields 1 degree,
        // an almost straight arm.
        float theta = CosAngle(a, c, b);
        Upper.Rotation = Quat.AngleAxis(-theta, -en) * Upper.Rotation;

        var upLower = Vector3.Transform(en, Quat.AngleAxis(LowerElbowRotation, End.Position - Lower.Position));
        Lower.Rotation = Quat.LookRotation(Target.Position - Lower.Position, upLower);
        Lower.Rotation = Lower.Rotation * Quaternion.Inverse(Quat.FromToRotation(Vector3.UnitZ, End.LocalPosition));

        // Set last, because turning the parent bones would carry the hand along.
        if (SetRotation) End.Rotation = Target.Rotation * Quat.Euler(OffsetEndRotation);
        var gap = End.Position - Target.Position;
        CantReach = Math.Sqrt((double)gap.X * gap.X + (double)gap.Y * gap.Y + (double)gap.Z * gap.Z) > 0.01;
    }
}
