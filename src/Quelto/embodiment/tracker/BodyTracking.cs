/*
 * Awake records the rest pose relative to the head, and Update rebuilds the body from that pose on
 * each run. Update first places the root under the head, then steers hips and feet, turns the body
 * in small passes, and last places torso, hips, head and feet. The order matters because the bend
 * from Crouch starts from the body rotation the passes leave behind. PastPos carries the root
 * position to the next run, where the difference gives the walking direction.
 */
using System.Numerics;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// Poses a body from the headset alone: the body root under the head, hips and feet turned toward walking,
/// the torso bent by crouching and looking down, the body kept with a far-turned head or a far-reaching arm,
/// and two arm solvers.
/// </summary>
public sealed class BodyTracking : Behaviour
{
    public Transform? Head, CameraRig, BodyRoot, HeadRoot, Torso, Hips, FeetRoot;
    public IK? LeftArm, RightArm;
    public float DefaultHeight = 1.7f;
    public float rotationWhenCrouched = 60f;
    public Vector3 HeadOffset;

    public Quaternion HeadRotation = Quaternion.Identity, TorsoRotation = Quaternion.Identity;
    public Vector3 TorsoOffset, HipOffset;
    public Quaternion HipOffsetRot = Quaternion.Identity, TorsoOffsetRotation = Quaternion.Identity, HipOffsetRotation = Quaternion.Identity;
    public Vector3 PastPos;

    protected override void Awake()
    {
        // With one of these missing, the recorded offsets stay zero and the rotations identity.
        if (HeadRoot == null || BodyRoot == null || Torso == null || Hips == null) return;
        HeadRotation = HeadRoot.Rotation;
        TorsoRotation = BodyRoot.Rotation;
        TorsoOffset = Torso.Position - HeadRoot.Position;
        HipOffset = Hips.Position - HeadRoot.Position;
        HipOffsetRot = Hips.Rotation;
        TorsoOffsetRotation = Torso.Rotation;
        HipOffsetRotation = Torso.Rotation;
    }

    private static Quaternion Yaw(Quaternion q) => Quat.Euler(0, Quat.ToEuler(q).Y, 0);
    private static float FixEuler(float x) => x < 180f ? x : x - 360f;

    protected override void Update()
    {
        if (Head == null || CameraRig == null || BodyRoot == null || HeadRoot == null || Torso == null || Hips == null || FeetRoot == null) return;
        var feet = FeetRoot.GetComponent<FootMovment>();
        BodyRoot.Position = new Vector3(Head.Position.X, CameraRig.Position.Y, Head.Position.Z);
        var m = BodyRoot.Position - PastPos;
        var headYaw = Yaw(Head.Rotation);
        if (m.Length() > 0.005f)
        {
            if (feet != null) feet.HeightMultiplyer += 0.01f;
            float d = Quat.Angle(Quat.LookRotation(m), headYaw);
            // Moving 100 degrees or more off the head's yaw counts as walking backward, and the
            // direction is flipped: a step straight back (180) keeps hips and feet facing with the
            // head.
            bool forward = d < 100f;
            var along = Yaw(Quat.LookRotation(forward ? m : -m));
            Hips.Rotation = Quat.RotateTowards(Hips.Rotation, along * HipOffsetRot, 3f);
            FeetRoot.Rotation = Quat.RotateTowards(FeetRoot.Rotation, along, 3f);
            var player = CameraRig.GetComponent<Player>();
            if (player != null && player.TouchingGround) feet?.WalkM(forward ? m.Length() : -m.Length());
        }
        else
        {
            Hips.Rotation = Quat.RotateTowards(Hips.Rotation, Yaw(BodyRoot.Rotation) * HipOffsetRot, 2.5f);
            FeetRoot.Rotation = Quat.RotateTowards(FeetRoot.Rotation, Yaw(BodyRoot.Rotation), 2f);
            if (feet != null) feet.HeightMultiplyer -= 0.01f;
        }
        // Each pass turns the body a little and solves the arms again, so the next pass tests the
        // new stance. A head 120 degrees off turns the body about 2.4 degrees in the first pass.
        for (int pass = 0; pass < 5; pass++)
        {
            if (Quat.Angle(Yaw(BodyRoot.Rotation), headYaw) > 90f)
                BodyRoot.Rotation = Quat.Slerp(BodyRoot.Rotation, headYaw * TorsoRotation, 0.02f);
            else
            {
                TurnToward(RightArm, -90f);
                TurnToward(LeftArm, 90f);
            }
            RightArm?.UpdateIK();
            LeftArm?.UpdateIK();
        }
        Torso.Position = Head.Position + Vector3.Transform(TorsoOffset + HeadOffset, Crouch()) - Lean() * 0.3f * LeanFactor();
        Hips.Position = Head.Position + Vector3.Transform(HipOffset + HeadOffset, Crouch()) - Lean() * 0.3f * LeanFactor();
        Torso.Rotation = Crouch() * TorsoOffsetRotation;
        HeadRoot.Position = Head.Position + Vector3.Transform(HeadOffset, Head.Rotation);
        HeadRoot.Rotation = Head.Rotation * HeadRotation;
        FeetRoot.Position = new Vector3(Torso.Position.X, CameraRig.Position.Y, Torso.Position.Z);
        PastPos = BodyRoot.Position;
        // Torso and hips have moved since the passes, so the arms are solved once more.
        RightArm?.UpdateIK();
        LeftArm?.UpdateIK();
    }

    private void TurnToward(IK? arm, float side)
    {
        if (arm == null || !arm.CantReach || arm.Target == null) return;
        // The body heads for the yaw that puts the target out to its side: with side -90, a target
        // at yaw 120 asks for body yaw 30, at most 3 degrees per call.
        var toTarget = Yaw(Quat.FromToRotation(Vector3.UnitZ, arm.Target.Position - BodyRoot!.Position));
        BodyRoot.Rotation = Quat.RotateTowards(BodyRoot.Rotation, Quat.Euler(0, side, 0) * toTarget * TorsoRotation, 3f);
    }

    private Quaternion Crouch()
    {
        // With DefaultHeight 1.7, a head at 0.85 gives ratio 0.5 and a 30 degree bend; a head
        // above 1.7 bends the other way.
        float ratio = DefaultHeight == 0f ? 0f : 1f - Head!.LocalPosition.Y / DefaultHeight;
        return BodyRoot!.Rotation * Quat.Euler(rotationWhenCrouched * ratio, 0, 0);
    }

    private Vector3 Lean() => Vector3.Transform(Vector3.UnitZ, Yaw(Head!.Rotation) * TorsoRotation);
    /// <summary>
    /// Pitch is made signed first, so 315 counts as -45. A pitch of 45 gives 0.25, which shifts
    /// torso and hips back by 0.075.
    /// </summary>
    private float LeanFactor() => FixEuler(Head!.EulerAngles.X) / 180f;
}
