using System.Numerics;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.Net;

namespace Quelto.Core;

/// <summary>
/// Turns the local player into the desktop first-person player on the Windows player: hides the headset
/// pieces, shows the desktop pointer and input, tunes the body IK for a seated desktop user and puts the
/// camera in front of and above the avatar's head.
/// </summary>
public sealed class FPSOnlineChanges : Behaviour
{
    public GameObject? UIHelpers, Forwarddirection, LeftEyeAnchor, CenterEyeAnchor, RightEyeAnchor, TrackerAnchor;
    public GameObject? LeftHandAnchor, RightHandAnchor, LeftRobotHand, RightRobotHand, DetectGrabRange, UserPanel_conference;
    public GameObject? Colliders, Teleportation, TeleportFader, AvatarFBX, VRConstraints, GazerPointer, FPSEventSystem;
    public GameObject? Player, HeadTarget, LeftHandTarget, RightHandTarget;
    public bool _isSync;
    public Behaviour? playerSyncVar;

    /// <summary>Where a desktop user's hands rest in the rig (no controllers track them): beside the thighs of the body, which stands a little behind the camera.</summary>
    public const float DesktopHandSide = 0.25f, DesktopHandHeight = 0.88f, DesktopHandAhead = -0.15f;

    protected override void Start()
    {
        if (Runtime.Platform != RuntimePlatform.WindowsPlayer) return;
        // remote avatars keep their networked pose; only the local user's copy becomes the desktop player
        var identity = GetComponentInParent<NetworkIdentity>(true);
        if (identity != null && !identity.IsLocalPlayer) return;
        foreach (var go in new[] { UIHelpers, Forwarddirection, LeftEyeAnchor, RightEyeAnchor, TrackerAnchor, LeftHandAnchor, RightHandAnchor,
                     LeftRobotHand, RightRobotHand, DetectGrabRange, UserPanel_conference, Colliders, Teleportation, TeleportFader })
            if (go != null) go.SetActive(false);
        // no controllers on the desktop: the hands rest low beside the body, so others see arms that hang
        foreach (var (hand, x) in new[] { (LeftHandAnchor, -1f), (RightHandAnchor, 1f) })
            if (hand != null) hand.Transform.LocalPosition = new Vector3(x * DesktopHandSide, DesktopHandHeight, DesktopHandAhead);
        if (GazerPointer != null) GazerPointer.SetActive(true);
        if (FPSEventSystem != null) FPSEventSystem.SetActive(true);
        ChangeIKValuesFPS();
        ChangeVRConstraintsFPS();
    }

    public void ChangeIKValuesFPS()
    {
        var ik = AvatarFBX != null ? AvatarFBX.GetComponent<FullBodyIK>() : null;
        if (ik == null) return;
        ik.LevelOfDetail = 1;
        ik.PlantFeet = true;
        ik.Spine.ChestGoalWeight = 1f;
        ik.Spine.MinHeadHeight = 1.5f;
        ik.Spine.BodyPosStiffness = 1f;
        ik.Spine.BodyRotStiffness = 0.5f;
        ik.Spine.NeckStiffness = 0.676f;
        ik.Spine.RotateChestByHands = 0.469f;
        ik.Spine.ChestClampWeight = 1f;
        ik.LeftArm.PositionWeight = 0.75f;
        ik.RightArm.PositionWeight = 0.75f;
        ik.LeftLeg.BendGoalWeight = 0.75f;
        ik.RightLeg.BendGoalWeight = 0.75f;
        ik.Locomotion.FootDistance = 0.1f;
        ik.Locomotion.AngleThreshold = 30f;
        ik.Locomotion.MaxLegStretch = 0.9f;
        ik.Locomotion.RootSpeed = 5f;
    }

    public void ChangeVRConstraintsFPS()
    {
        var cam = CenterEyeAnchor != null ? CenterEyeAnchor.GetComponent<Camera>() : null;
        if (cam != null) cam.NearClipPlane = 0.01f;
        if (VRConstraints == null) return;
        VRConstraints.SetActive(true);
        var rig = VRConstraints.GetComponent<VRConstraints>();
        if (rig == null) return;
        rig.Enabled = true;
        rig.head.trackingPositionOffset = new Vector3(0f, -0.21f, -0.25f);
        // the camera goes that much above the avatar's head: with the head target at the figure's own head height the
        // body stands upright on every copy (at the rig's default eye height it would crouch, 8 cm short of its head)
        if (CenterEyeAnchor != null)
        {
            var eye = CenterEyeAnchor.Transform;
            float height = PrefDataList.StoredHeight(Runtime.Prefs);
            var before = eye.Position;
            eye.LocalPosition = new Vector3(eye.LocalPosition.X, HumanoidSkeleton.Default.Head * height - rig.head.trackingPositionOffset.Y, eye.LocalPosition.Z);
            // the menu bar was placed for the rig's default eye height: it goes along, so both its rows stay in view
            var bar = (Player ?? Transform.Root.GameObject).GetComponentInChildren<Quelto.Interface.MainControlWindow>(true);
            if (bar != null) bar.Transform.Position += eye.Position - before;
        }
    }
}
