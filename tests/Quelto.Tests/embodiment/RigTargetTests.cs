/*
 * Checks how tracked poses become avatar poses, first for single mapping records and correction
 * components, then for the whole `PlayerRig`. The small tests build bare transforms, step the
 * runtime a few frames and compare with positions worked out by hand. The rig tests set device
 * poses and follow them through the camera and controllers to the targets and the skeleton. A
 * second class checks that cloning a player leaves the clone wired to itself.
 */
using System.Numerics;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment;

public class RigTargetTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Rotations are compared by the angle between them, so two quaternions of opposite sign that
    /// describe the same turn count as equal. Euler angles serve the message alone.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual, float tolDeg = 0.05f)
        => Assert.True(Quat.Angle(expected, actual) < tolDeg, $"expected {Quat.ToEuler(expected)}, got {Quat.ToEuler(actual)}");

    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 0f, 0f, 0f, 0f)]        // zero offsets: the target coincides with the source
    [InlineData(2f, 0f, 0f, 0.1f, 0f, 0f, 0f, 0.2f)]    // the offset scales with the source: 0.2 m along its forward
    [InlineData(1f, 0f, 0.5f, 0.2f, 0f, 90f, 0f, 0.2f)] // the rotation offset does not move the target
    public void A_mapping_places_the_target_at_the_source_point_of_the_offset_and_turns_it_after_the_source(
        float scale, float ox, float oy, float oz, float rx, float ry, float rz, float forward)
    {
        var rt = TestRuntime.Create();
        var source = new GameObject(rt, "source").Transform;
        // The source is turned by yaw alone, so its up axis equals the world's. That is why the
        // expected point below can add the y offset along `Vector3.UnitY`.
        source.Position = new Vector3(1, 1.5f, -2);
        source.Rotation = Quat.Euler(0, 90, 0);
        source.LocalScale = new Vector3(scale);
        var driven = new GameObject(rt, "driven").Transform;
        var offset = new Vector3(ox, oy, oz);
        var rotation = new Vector3(rx, ry, rz);

        var map = new VRMap { vrTarget = source, rigTarget = driven, trackingPositionOffset = offset, trackingRotationOffset = rotation };
        Assert.True(map.Map());
        // In the second row, scale 2 turns the offset of 0.1 into 0.2 along the source's forward,
        // which is +X here, giving (1.2, 1.5, -2). In the third row the y offset of 0.5 is added
        // at scale 1, giving (1.2, 2, -2).
        Near(source.Position + source.Forward * forward + Vector3.UnitY * oy * scale, driven.Position);
        Near(source.Rotation * Quat.Euler(rotation), driven.Rotation);

        // the other two records do the same with their own field names
        var other = new GameObject(rt, "other").Transform;
        Assert.True(new VRMapping { vrTarget = source, rigTarget = other, trackingPositionOffset = offset, trackingRotationOffset = rotation }.Map());
        Near(driven.Position, other.Position);
        var ghost = new GameObject(rt, "ghost").Transform;
        // The roles are named the other way round in this record: `origin` is the transform that
        // gets moved and `target` is the source it is taken from.
        Assert.True(new TargetMapping { origin = ghost, target = source, trackingPosOffset = offset, trackingRotOffset = rotation }.Map());
        Near(driven.Position, ghost.Position);
        Near(driven.Rotation, ghost.Rotation);
    }

    [Fact]
    public void Head_and_hand_targets_follow_the_scripted_devices_every_physics_step()
    {
        var p = new PlayerRig();
        // The root is moved and turned so that a mapping that mixed up local and world space would
        // fail the checks below.
        p.Root.Transform.Position = new Vector3(3, 0, 1);
        p.Root.Transform.Rotation = Quat.Euler(0, 180, 0);
        p.Device(XRNode.Head).Rotation = Quat.Euler(15, 30, 0);
        p.Device(XRNode.RightHand).Position = new Vector3(0.3f, 1.3f, 0.4f);
        p.Device(XRNode.RightHand).Rotation = Quat.Euler(-40, 0, 0);
        p.Rt.RunFrames(3, 0.02f);

        Near(p.Camera.TransformPoint(new Vector3(0, -0.1f, -0.1f)), p.HeadTarget.Position);
        Near(p.Camera.Rotation, p.HeadTarget.Rotation);
        Near(p.RightController.Position, p.RightTarget.Position);
        Near(p.RightController.Rotation * Quat.Euler(0, 0, -90), p.RightTarget.Rotation);
        Near(p.LeftController.Rotation * Quat.Euler(0, 0, 90), p.LeftTarget.Rotation);
        // the rig is turned half round: the device's forward offset points to -Z in the room
        Near(new Vector3(3 - 0.3f, 1.3f, 1 - 0.4f), p.RightTarget.Position);

        // the desktop head offset puts the camera in front of and above the avatar's head
        p.Constraints.head.trackingPositionOffset = new Vector3(0, -0.21f, -0.25f);
        p.Rt.RunFrames(1, 0.02f);
        Near(p.Camera.TransformPoint(new Vector3(0, -0.21f, -0.25f)), p.HeadTarget.Position);
    }

    [Fact]
    public void The_avatar_follows_the_tracked_head_and_raises_its_right_hand_with_the_controller()
    {
        var p = new PlayerRig(footIK: false);
        // Ten frames let the body settle before the resting height of the right hand is recorded
        // for the comparison at the end.
        p.Rt.RunFrames(10, 0.02f);
        Near(p.HeadTarget.Position, p.Skeleton.Head!.Position, 0.03f);
        float handDown = p.Skeleton.RightHand!.Position.Y;

        p.Device(XRNode.RightHand).Position = new Vector3(0.3f, 1.95f, 0.15f);
        p.Rt.RunFrames(10, 0.02f);
        Assert.True(p.Skeleton.RightHand.Position.Y > p.Skeleton.Head.Position.Y, "the right hand is above the head");
        // The hand must reach its target within 2 mm, much tighter than the 3 cm allowed for the
        // head, so the arm has to do the reaching.
        Near(p.RightTarget.Position, p.Skeleton.RightHand.Position, 2e-3f);
        // The left hand and the earlier right hand are both below 1 m, which shows that the raise
        // came from the controller and not from the whole body shifting.
        Assert.True(p.Skeleton.LeftHand!.Position.Y < 1.0f && handDown < 1.0f);
        LogAssert.NoUnexpectedErrors(p.Rt);
    }

    [Fact]
    public void A_missing_mapping_ends_the_step_there_and_is_reported_once()
    {
        var p = new PlayerRig(footIK: false);
        // The mappings run in the order head, left hand, right hand. Removing the middle source
        // shows both sides of the break: the head target still follows, while the right target
        // stays behind its controller.
        p.Constraints.leftHand.vrTarget = null;
        p.Device(XRNode.RightHand).Position = new Vector3(0.5f, 1.5f, 0.5f);
        p.Rt.RunFrames(10, 0.02f);
        Near(p.Camera.TransformPoint(new Vector3(0, -0.1f, -0.1f)), p.HeadTarget.Position);
        Assert.True(Vector3.Distance(p.RightController.Position, p.RightTarget.Position) > 0.1f, "the right hand comes after the missing left hand");
        // The mapping fails in all ten frames, yet one warning is expected, so the report must not
        // repeat per step.
        Assert.Equal(1, p.Rt.Log.Count("VRConstraints on 'VRConstraints'", LogLevel.Warning));
        LogAssert.NoUnexpectedErrors(p.Rt);
    }

    /// <summary>
    /// The rows fit two straight lines: offset y = 0.6 × scale − 0.05 and local z = 0.15 − 0.2 ×
    /// scale. For scale 1.2 that gives 0.67 and −0.09.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.55f, -0.05f)]
    [InlineData(1.2f, 0.67f, -0.09f)]
    [InlineData(0.8f, 0.43f, -0.01f)]
    public void Head_correction_scales_the_offset_and_the_target_depth_with_the_avatar(float scale, float offsetY, float localZ)
    {
        var rt = TestRuntime.Create();
        var root = new GameObject(rt, "AvatarRoot").Transform;
        root.LocalScale = new Vector3(scale);
        var parent = new GameObject(rt, "Head").Transform;
        parent.Position = new Vector3(0, 1.6f, 0);
        var target = new GameObject(rt, "HeadTarget", parent).Transform;
        target.LocalPosition = new Vector3(0.01f, 0.02f, 0.5f);
        var c = new GameObject(rt, "corr").AddComponent<HeadCorrection>();
        c.rootTransformPos = root;
        c.targetTransformPos = target;
        // The y of 9 is a deliberately wrong start value that the component must overwrite, as is
        // the target's local z of 0.5. The other coordinates have to survive.
        c.trackingPositionOffset = new Vector3(0.1f, 9f, 0.2f);
        rt.RunFrames(2);

        Assert.Equal(offsetY, c.trackingPositionOffset.Y, 5);
        Assert.Equal(new Vector3(0.1f, offsetY, 0.2f).X, c.trackingPositionOffset.X);
        Near(new Vector3(0.01f, 0.02f, localZ), target.LocalPosition, 1e-5f);
        // The root is placed at the target minus the corrected offset. At scale 1 the target is at
        // (0.01, 1.62, -0.05) and the offset is (0.1, 0.55, 0.2), so the root goes to (-0.09,
        // 1.07, -0.25).
        Near(target.Position - c.trackingPositionOffset, root.Position, 1e-5f);
    }

    [Fact]
    public void Shoulder_correction_weights_the_shoulder_constraint_by_the_reach_and_the_constraint_clamps_it()
    {
        var rt = TestRuntime.Create();
        var go = new GameObject(rt, "Shoulders");
        ShoulderCorrection sc;
        OverrideTransform shoulders;
        var hand = new GameObject(rt, "hand").Transform;
        var spine = new GameObject(rt, "spine").Transform;
        var bone = new GameObject(rt, "chest").Transform;
        var source = new GameObject(rt, "source").Transform;
        source.Position = new Vector3(0, 0, 1);
        using (rt.Lifecycle.DeferCreation())
        {
            shoulders = go.AddComponent<OverrideTransform>();
            shoulders.ConstrainedObject = bone;
            shoulders.SourceObject = source;
            go.AddComponent<RigBuilder>();
            sc = go.AddComponent<ShoulderCorrection>();
            sc.handTarget = hand;
            sc.spineBone = spine;
            sc.offset = 2.5f;
        }
        // The test never assigns `shoulders`; the component has to find the constraint on its own
        // object.
        Assert.Same(shoulders, sc.shoulders);
        hand.Position = new Vector3(0.2f, 0, 0);
        rt.RunFrames(1, 0.02f);
        Assert.Equal(0.2f, sc.dist, 5);
        // The weight is the distance from hand to spine times `offset`: 0.2 × 2.5 = 0.5. The bone
        // therefore moves half of the way to the source at z = 1.
        Assert.Equal(0.5f, shoulders.Weight, 5);
        Near(new Vector3(0, 0, 0.5f), bone.Position);

        hand.Position = new Vector3(0.8f, 0, 0);
        // The bone goes back to zero, so the second result does not build on the first. Now 0.8 ×
        // 2.5 = 2 is stored as the weight.
        bone.Position = Vector3.Zero;
        rt.RunFrames(1, 0.02f);
        Assert.Equal(2f, shoulders.Weight, 5); // not clamped here
        Near(source.Position, bone.Position);   // applied at most fully
    }

    /// <summary>
    /// The expected facing is the horizontal part of the head's up axis. Upright, that part
    /// vanishes, so the body keeps its initial yaw of 45 degrees, whose forward is (0.7071, 0,
    /// 0.7071).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0.7071f, 0f, 0.7071f)] // upright: the facing keeps its direction
    [InlineData(0f, 0f, 90f, -1f, 0f, 0f)]   // rolled 90°: faces along the head's up axis
    [InlineData(90f, 0f, 0f, 0f, 0f, 1f)]    // looking straight down: the up axis is horizontal
    [InlineData(-90f, 0f, 0f, 0f, 0f, -1f)]  // looking straight up: the up axis points backwards
    public void The_alternative_rig_root_follows_the_head_and_turns_toward_its_up_axis(float pitch, float yaw, float roll, float fx, float fy, float fz)
    {
        var rt = TestRuntime.Create();
        var head = new GameObject(rt, "headConstraint").Transform;
        head.Position = new Vector3(0, 1.6f, 0);
        var body = new GameObject(rt, "body");
        body.Transform.Position = new Vector3(0, 0.2f, -0.1f);
        body.Transform.Rotation = Quat.Euler(0, 45, 0);
        var rig = body.AddComponent<VRRig>();
        rig.headConstraint = head;
        rt.RunFrames(1, 0.02f);
        // The offset is body minus head at start-up, (0, 0.2 − 1.6, −0.1), so both must be placed
        // before the first frame.
        Near(new Vector3(0, -1.4f, -0.1f), rig.headBodyOffset);

        head.Position = new Vector3(1, 1.7f, 2);
        head.Rotation = Quat.Euler(pitch, yaw, roll);
        // The turn is eased over time, hence 200 frames. The position is the new head plus the
        // stored offset, unrotated: (1, 1.7 − 1.4, 2 − 0.1).
        rt.RunFrames(200, 0.02f);
        Near(new Vector3(1, 0.3f, 1.9f), body.Transform.Position);
        Near(new Vector3(fx, fy, fz), body.Transform.Forward, 1e-3f);
    }

    [Fact]
    public void The_capsule_centres_under_the_rig_root()
    {
        var rt = TestRuntime.Create();
        var player = new GameObject(rt, "player");
        AdaptiveCharController acc;
        GameObject avatar;
        using (rt.Lifecycle.DeferCreation())
        {
            player.AddComponent<CharacterController>();
            avatar = player.CreateChild("AvatarFBX", new Vector3(0.3f, 0.5f, -0.2f));
            avatar.AddComponent<RigBuilder>();
            acc = player.AddComponent<AdaptiveCharController>();
        }
        Assert.NotNull(acc.cc);
        Assert.NotNull(acc.rigBuilder);
        rt.RunFrames(2);
        // The capsule takes x and z from the avatar's local position, while its height is 1 and
        // not the avatar's 0.5.
        Near(new Vector3(0.3f, 1f, -0.2f), acc.cc!.Center);
    }
}

/// <summary>
/// Guards the cloning of a wired player: references to objects inside the hierarchy must point into
/// the clone, and the mapping records must be separate objects that carry the same offsets.
/// Otherwise two players would drive one set of targets.
/// </summary>
public class RigCopyTests
{
    [Fact]
    public void A_copied_player_maps_its_own_devices_onto_its_own_targets()
    {
        var p = new PlayerRig(footIK: false);
        p.Rt.RunFrames(2, 0.02f);
        var copy = p.Rt.Instantiate(p.Root);
        var c = copy.GetComponentInChildren<VRConstraints>()!;
        Assert.NotSame(p.Constraints.head, c.head);
        Assert.True(c.head.vrTarget!.IsChildOf(copy.Transform));
        Assert.True(c.rightHand.rigTarget!.IsChildOf(copy.Transform));
        Assert.Equal(p.Constraints.head.trackingPositionOffset, c.head.trackingPositionOffset);
        Assert.Equal(p.Constraints.leftHand.trackingRotationOffset, c.leftHand.trackingRotationOffset);
    }
}
