/*
 * Builds players from plain game objects, attaches the avatar rig and checks the resulting bone
 * positions after running frames. Player makes the hierarchy with its headset part switched off,
 * and StartLocal enables what a local headset player needs; a player without that call stands for
 * a remote copy. Scripted devices or directly moved targets then supply the pose, and the frames
 * that follow let tracking, constraints and body IK act before anything is asserted. The tests
 * cover local against remote behaviour, walking, and the desktop tuning without tracked devices.
 */
using System.Numerics;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment;

public class AvatarRigTests
{
    private static (GameObject player, GameObject headsetRig, AvatarRigParts parts) Player(Runtime rt, string name)
    {
        // Creation stays deferred until this method returns, so the components start only when the
        // hierarchy is complete, the parts are attached and the headset rig is inactive.
        using var _ = rt.Lifecycle.DeferCreation();
        var player = new GameObject(rt, name);
        var headsetRig = player.CreateChild("HeadsetRig");
        var offset = headsetRig.CreateChild("Camera Offset");
        var eye = offset.CreateChild("CenterEyeAnchor", new Vector3(0, 1.65f, 0));
        eye.AddComponent<Camera>();
        var left = offset.CreateChild("LeftHand Controller");
        var right = offset.CreateChild("RightHand Controller");
        var constraints = player.CreateChild("VRConstraints");
        var avatar = player.CreateChild("AvatarFBX");
        headsetRig.SetActive(false); // bound (activated) on the local headset player only
        var parts = AvatarRig.Attach(player, headsetRig, eye, left, right, constraints, avatar);
        return (player, headsetRig, parts);
    }

    private static void StartLocal(GameObject headsetRig, AvatarRigParts p)
    {
        // The behaviours are enabled before the rig is activated, so they are already on when its
        // objects wake. A player that skips this call keeps its targets free of device input.
        foreach (var b in new Behaviour[] { p.XrRig, p.LocomotionSystem, p.TeleportationProvider, p.VRConstraints }) b.Enabled = true;
        headsetRig.SetActive(true);
    }

    [Fact]
    public void The_local_avatar_follows_the_headset_and_raises_its_right_hand_while_a_remote_copy_follows_only_its_targets()
    {
        var rt = TestRuntime.Create(RuntimePlatform.Android);
        var floor = new GameObject(rt, "Floor");
        floor.Transform.Position = new Vector3(0, -0.1f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 0.2f, 20);
        var (local, localRig, me) = Player(rt, "local");
        var (remote, _, other) = Player(rt, "remote");
        // Three metres aside keeps the two figures apart while both still stand on the 20 m floor,
        // which reaches 10 m each way.
        remote.Transform.Position = new Vector3(3, 0, 0);
        StartLocal(localRig, me);

        var script = rt.Script();
        script.Device(XRNode.Head).Position = new Vector3(0, 1.65f, 0.1f);
        script.Device(XRNode.LeftHand).Position = new Vector3(-0.25f, 0.9f, 0.1f);
        // The right hand is put at 1.95, above the head at 1.65, so a raised hand can only come
        // from the device pose.
        script.Device(XRNode.RightHand).Position = new Vector3(0.3f, 1.95f, 0.15f);
        // Thirty frames of 0.02 s give the solver 0.6 s to settle before the bones are measured.
        rt.RunFrames(30, 0.02f);

        Assert.True(me.Skeleton.RightHand!.Position.Y > me.Skeleton.Head!.Position.Y, "the local right hand is up");
        Assert.True(Vector3.Distance(me.RightHandTarget.Position, me.Skeleton.RightHand.Position) < 2e-3f);
        // The ankle bone sits above the sole, so a foot standing on a floor at height 0 has its
        // bone at the ankle height, not at 0.
        Assert.Equal(HumanoidSkeleton.Default.Ankle, me.Skeleton.LeftFoot!.Position.Y, 3);
        Assert.Equal(1f, me.Animator.GetIKPositionWeight(AvatarIKGoal.LeftFoot));
        Assert.False(me.Animator.GetBool("isMoving"));

        // the remote copy neither reads this machine's devices nor drives its targets
        Assert.True(other.Skeleton.RightHand!.Position.Y < 1f, "the remote right hand hangs");
        // A target still at its local zero shows that the right-hand device, which has moved, did
        // not write to the remote copy.
        Assert.Equal(Vector3.Zero, other.RightHandTarget.LocalPosition);

        // what the network brings for the remote player poses its avatar
        other.HeadTarget.Position = new Vector3(3.2f, 1.5f, 0.4f);
        // These are world positions near the remote body at X = 3. The hand is again higher than
        // the head, 1.9 against 1.5, so the earlier hanging pose would fail the check below.
        other.RightHandTarget.Position = new Vector3(3.5f, 1.9f, 0.5f);
        rt.RunFrames(30, 0.02f);
        // The head is allowed 3 cm, wider than the 2 mm for the local hand, since the spine has to
        // bend to reach a target moved away from the body.
        Assert.True(Vector3.Distance(other.HeadTarget.Position, other.Skeleton.Head!.Position) < 0.03f);
        Assert.True(other.Skeleton.RightHand.Position.Y > other.Skeleton.Head.Position.Y);
        LogAssert.NoUnexpectedErrors(rt);
    }

    [Fact]
    public void Walking_with_the_headset_moves_the_avatar_and_drives_the_walking_animation()
    {
        var rt = TestRuntime.Create(RuntimePlatform.Android);
        var floor = new GameObject(rt, "Floor");
        floor.Transform.Position = new Vector3(0, -0.1f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 0.2f, 20);
        var (_, rig, me) = Player(rt, "local");
        StartLocal(rig, me);
        var head = rt.Script().Device(XRNode.Head);
        head.Position = new Vector3(0, 1.65f, 0);
        rt.RunFrames(10);
        // The head moves 0.01 m per frame, 0.6 m in all. At 60 frames a second that is 0.6 m/s,
        // the value expected in DirectionY. Moving and running frame by frame matters: one jump
        // would not give a steady speed.
        for (int i = 0; i < 60; i++) { head.Position += new Vector3(0, 0, 0.6f / 60f); rt.RunFrames(1); }
        Assert.True(me.Animator.GetBool("isMoving"));
        Assert.Equal(0.6f, me.Animator.GetFloat("DirectionY"), 2);
        // The head now stays still, so the measured speed must fall and end the walking state.
        rt.RunFrames(60);
        Assert.False(me.Animator.GetBool("isMoving"));
        // The feet may trail the head's 0.6 m a little, but must have stepped past 0.4 m and not
        // been left at the start.
        Assert.True(me.Skeleton.LeftFoot!.Position.Z > 0.4f && me.Skeleton.RightFoot!.Position.Z > 0.4f, "the feet followed the walk");
        Assert.Equal(HumanoidSkeleton.Default.Ankle, me.Skeleton.RightFoot.Position.Y, 3);
    }

    [Fact]
    public void The_desktop_tuning_of_the_body_ik_keeps_a_standing_avatar_below_and_behind_the_camera()
    {
        var rt = TestRuntime.Create(RuntimePlatform.WindowsPlayer);
        var (_, rig, me) = Player(rt, "desktop");
        rig.SetActive(true);
        // With no valid device the camera keeps the height of its anchor, as for a user without a
        // headset.
        foreach (var node in new[] { XRNode.Head, XRNode.LeftHand, XRNode.RightHand }) rt.Script().Device(node).IsValid = false;
        var ik = me.BodyIK;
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
        // From a camera at 1.65 this offset puts the head target near 1.65 - 0.21 = 1.44 and 0.25
        // behind, which keeps the head out of the user's view.
        me.VRConstraints.head.trackingPositionOffset = new Vector3(0, -0.21f, -0.25f);
        me.VRConstraints.Enabled = true;
        rt.RunFrames(60, 0.02f);

        var camera = me.XrRig.CameraGameObject!.Transform.Position;
        var head = me.Skeleton.Head!.Position;
        Assert.True(head.Y < camera.Y && head.Z < camera.Z, $"head {head} below and behind the camera {camera}");
        // The lower bound sits under the 1.44 target, leaving room for the solver's stiffness but
        // failing a figure that crouches or collapses.
        Assert.True(head.Y >= 1.35f, $"the avatar stands ({head})");
        Assert.Equal(HumanoidSkeleton.Default.Ankle, me.Skeleton.LeftFoot!.Position.Y, 3);
        // A degenerate solve can yield NaN or infinite positions, which spread through the bones,
        // so joints from the trunk, an arm and a leg are sampled.
        foreach (var j in new[] { HumanBodyBones.Hips, HumanBodyBones.Chest, HumanBodyBones.LeftHand, HumanBodyBones.RightFoot })
            Assert.True(me.Skeleton.Get(j)!.Position.IsFinite());
        LogAssert.NoUnexpectedErrors(rt);
    }
}
