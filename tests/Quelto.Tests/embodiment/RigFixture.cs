/*
 * Builds a complete local player in code, so that embodiment tests can run without loading a
 * scene. The constructor wires a chain: scripted devices drive the camera and controllers,
 * `VRConstraints` maps these onto three targets, and the full-body IK pulls the avatar's skeleton
 * to the targets. Tests move a device through `Device`, step `Rt`, and read the result from the
 * public fields.
 */
using System.Numerics;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment;

/// <summary>
/// A local player as the template wires it: XR rig with tracked camera and controllers, the rig-target driver
/// with its three targets, and an avatar with animator, full-body IK and foot placement.
/// </summary>
internal sealed class PlayerRig
{
    public readonly Runtime Rt;
    public readonly GameObject Root;
    public readonly XRRig Rig;
    public readonly Transform Camera, LeftController, RightController;
    public readonly VRConstraints Constraints;
    public readonly Transform HeadTarget, LeftTarget, RightTarget;
    public readonly GameObject Avatar;
    public readonly Animator Animator;
    public readonly HumanoidSkeleton Skeleton;
    public readonly FullBodyIK Ik;
    /// <summary>
    /// Null when the rig was built with `footIK: false`, despite the non-nullable type.
    /// </summary>
    public readonly VRFootIK FootIK;

    /// <summary>
    /// Pass a runtime to place the player in an existing world; otherwise a new Android one is
    /// made. Leave out the foot placement for tests that have no floor and look at head and hands.
    /// </summary>
    public PlayerRig(Runtime? rt = null, bool footIK = true)
    {
        Rt = rt ?? TestRuntime.Create(RuntimePlatform.Android);
        // Creation is deferred until the block ends, so the components start up with their
        // references and children in place. Wiring added after the block would come too late for
        // code that reads it at start-up.
        using (Rt.Lifecycle.DeferCreation())
        {
            Root = new GameObject(Rt, "XR Rig NetworkPlayer(Clone)");
            Rig = Root.AddComponent<XRRig>();
            var offset = Root.CreateChild("Camera Offset");
            Camera = Driven(offset, "CenterEyeAnchor", XRNode.Head);
            Camera.GameObject.AddComponent<Camera>();
            LeftController = Driven(offset, "LeftHand Controller", XRNode.LeftHand);
            RightController = Driven(offset, "RightHand Controller", XRNode.RightHand);
            Rig.CameraFloorOffsetObject = offset;
            Rig.CameraGameObject = Camera.GameObject;

            var targets = Root.CreateChild("VRConstraints");
            Constraints = targets.AddComponent<VRConstraints>();
            HeadTarget = targets.CreateChild("HeadTarget").Transform;
            LeftTarget = targets.CreateChild("LeftHandTarget").Transform;
            RightTarget = targets.CreateChild("RightHandTarget").Transform;
            Constraints.head = new VRMap { vrTarget = Camera, rigTarget = HeadTarget, trackingPositionOffset = new Vector3(0, -0.1f, -0.1f) };
            Constraints.leftHand = new VRMap { vrTarget = LeftController, rigTarget = LeftTarget, trackingRotationOffset = new Vector3(0, 0, 90) };
            Constraints.rightHand = new VRMap { vrTarget = RightController, rigTarget = RightTarget, trackingRotationOffset = new Vector3(0, 0, -90) };

            Avatar = Root.CreateChild("AvatarFBX");
            Skeleton = HumanoidSkeleton.Build(Avatar);
            Animator = Avatar.AddComponent<Animator>();
            Animator.AddBool("isMoving").AddFloat("DirectionX").AddFloat("DirectionY");
            Ik = Avatar.AddComponent<FullBodyIK>();
            Ik.Spine.HeadTarget = HeadTarget;
            Ik.LeftArm.Target = LeftTarget;
            Ik.RightArm.Target = RightTarget;
            if (footIK)
            {
                FootIK = Avatar.AddComponent<VRFootIK>();
                FootIK.footOffset = new Vector3(0, HumanoidSkeleton.Default.Ankle, 0);
            }
            else FootIK = null!;
        }
        // Rest pose of a standing user: head at 1.62 m, hands at 0.86 m beside the hips. The
        // values are local to the rig, so moving `Root` carries them along.
        Device(XRNode.Head).Position = new Vector3(0, 1.62f, 0.1f);
        Device(XRNode.LeftHand).Position = new Vector3(-0.26f, 0.86f, 0.05f);
        Device(XRNode.RightHand).Position = new Vector3(0.26f, 0.86f, 0.05f);
    }

    public XRDevice Device(XRNode node) => Rt.Script().Device(node);

    private static Transform Driven(GameObject parent, string name, XRNode node)
    {
        var go = parent.CreateChild(name);
        go.AddComponent<TrackedPoseDriver>().Node = node;
        return go.Transform;
    }

    /// <summary>A solid floor slab whose top is at <paramref name="top"/>, covering x and z from min to max.</summary>
    public GameObject Floor(string name, float top, Vector2 min, Vector2 max)
    {
        var go = new GameObject(Rt, name);
        // The `Y` of the two corners stands for world z. The slab is 0.2 thick and its centre lies
        // 0.1 below `top`: min (-1, -1), max (3, 1) and top 0 give size (4, 0.2, 2) centred at (1,
        // -0.1, 0).
        var size = new Vector3(max.X - min.X, 0.2f, max.Y - min.Y);
        go.Transform.Position = new Vector3((min.X + max.X) / 2, top - 0.1f, (min.Y + max.Y) / 2);
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }
}
