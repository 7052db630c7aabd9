using System.Numerics;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>The avatar-rig components of one player, as <see cref="AvatarRig.Attach"/> wires them.</summary>
public sealed class AvatarRigParts
{
    public required XRRig XrRig { get; init; }
    public required LocomotionSystem LocomotionSystem { get; init; }
    public required TeleportationProvider TeleportationProvider { get; init; }
    public required ComfortVignette ComfortVignette { get; init; }
    public required VRConstraints VRConstraints { get; init; }
    public required Transform HeadTarget { get; init; }
    public required Transform LeftHandTarget { get; init; }
    public required Transform RightHandTarget { get; init; }
    public required HumanoidSkeleton Skeleton { get; init; }
    public required Animator Animator { get; init; }
    public required FullBodyIK BodyIK { get; init; }
    public required VRFootIK FootIK { get; init; }
    public required VRAnimatorController WalkingAnimation { get; init; }
}

/// <summary>
/// Wires the avatar rig of a player template: the tracked rig, the rig-target driver with its three targets,
/// and the avatar's joints, animator, full-body IK, foot placement and walking animation. The rig pieces that
/// only the local user's copy runs (XR rig, locomotion system, teleportation provider, rig-target driver) are
/// left disabled for the player bootstrap to switch on; the tracked-pose drivers act only while the headset
/// rig object is active, which the rig binding does on the local headset player. Every copy poses its avatar
/// from the three targets, so remote copies follow their networked targets.
/// </summary>
public static class AvatarRig
{
    /// <summary>From the eye camera to the avatar's head joint, in the camera's space: down to the neck, back from the eyes.</summary>
    public static readonly Vector3 HeadOffset = new(0f, -0.11f, -0.1f);

    /// <summary>
    /// Adds the rig to <paramref name="player"/>. <paramref name="headsetRig"/> is the rig object (its child
    /// <paramref name="camera"/>'s parent is the tracking space), <paramref name="leftController"/> and
    /// <paramref name="rightController"/> the hand anchors, <paramref name="constraints"/> the object that carries
    /// the rig-target driver and its targets, <paramref name="avatar"/> the avatar model's root (standing on the
    /// floor, facing +Z); its joints are built unless it already has a skeleton.
    /// </summary>
    public static AvatarRigParts Attach(GameObject player, GameObject headsetRig, GameObject camera, GameObject leftController,
        GameObject rightController, GameObject constraints, GameObject avatar)
    {
        var rt = player.Runtime;
        using var _ = rt.Lifecycle.DeferCreation();

        var xr = player.AddComponent<XRRig>();
        xr.CameraFloorOffsetObject = headsetRig;
        xr.CameraGameObject = camera;
        xr.Enabled = false;
        var locomotion = player.AddComponent<LocomotionSystem>();
        locomotion.XrRig = xr;
        locomotion.Enabled = false;
        var teleport = player.AddComponent<TeleportationProvider>();
        teleport.System = locomotion;
        teleport.Enabled = false;

        Driver(camera, XRNode.Head);
        Driver(leftController, XRNode.LeftHand);
        Driver(rightController, XRNode.RightHand);
        var vignette = camera.GetComponent<ComfortVignette>() ?? camera.AddComponent<ComfortVignette>();
        vignette.Watched = player.Transform;

        var head = Target(constraints, "HeadTarget");
        var left = Target(constraints, "LeftHandTarget");
        var right = Target(constraints, "RightHandTarget");
        var vrc = constraints.AddComponent<VRConstraints>();
        vrc.head = new VRMap { vrTarget = camera.Transform, rigTarget = head, trackingPositionOffset = HeadOffset };
        vrc.leftHand = new VRMap { vrTarget = leftController.Transform, rigTarget = left };
        vrc.rightHand = new VRMap { vrTarget = rightController.Transform, rigTarget = right };
        vrc.Enabled = false;

        var skeleton = avatar.GetComponent<HumanoidSkeleton>() ?? HumanoidSkeleton.Build(avatar);
        var animator = avatar.GetComponent<Animator>() ?? avatar.AddComponent<Animator>();
        animator.AddBool("isMoving").AddFloat("DirectionX").AddFloat("DirectionY");
        var ik = avatar.AddComponent<FullBodyIK>();
        ik.Skeleton = skeleton;
        ik.Spine.HeadTarget = head;
        ik.LeftArm.Target = left;
        ik.RightArm.Target = right;
        var feet = avatar.AddComponent<VRFootIK>();
        feet.footOffset = new Vector3(0f, HumanoidSkeleton.Default.Ankle, 0f);
        // the walking animation reads the head source of a rig root; that root itself stays off. The source is the
        // head target, which every copy has from the network, so other people see the walk as well as its owner
        var headSource = avatar.AddComponent<VRRig>();
        headSource.head.vrTarget = head;
        headSource.Enabled = false;
        var walk = avatar.AddComponent<VRAnimatorController>();
        ik.Gait.Animator = animator;

        return new AvatarRigParts
        {
            XrRig = xr, LocomotionSystem = locomotion, TeleportationProvider = teleport, ComfortVignette = vignette,
            VRConstraints = vrc, HeadTarget = head, LeftHandTarget = left, RightHandTarget = right,
            Skeleton = skeleton, Animator = animator, BodyIK = ik, FootIK = feet, WalkingAnimation = walk,
        };
    }

    private static void Driver(GameObject anchor, XRNode node)
    {
        var d = anchor.GetComponent<TrackedPoseDriver>() ?? anchor.AddComponent<TrackedPoseDriver>();
        d.Node = node;
    }

    private static Transform Target(GameObject parent, string name)
        => parent.Transform.Find(name) ?? parent.CreateChild(name).Transform;
}
