/*
 * Checks that device poses reach the camera and hand anchors, and that the rig moves its origin
 * correctly around the camera. RigFixture builds the shared hierarchy: the rig at the root, a
 * floor offset below it, and the camera and both controllers below the offset, each with a pose
 * driver for its node. Tests write poses through Device and run a frame, after which local
 * positions equal the device pose and world positions include the rig. FixedProbe lets a test look
 * at the scene from inside a physics step.
 */
using System.Numerics;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Engine.Tests.XR;

/// <summary>A rig as a player template carries it: origin, floor offset, camera and two controller anchors.</summary>
internal sealed class RigFixture
{
    public readonly Runtime Rt;
    public readonly XRRig Rig;
    public readonly GameObject Offset;
    public readonly GameObject Camera;
    public readonly GameObject Left;
    public readonly GameObject Right;
    public readonly LocomotionSystem Locomotion;
    public readonly TeleportationProvider Teleport;

    public RigFixture(Runtime? rt = null)
    {
        Rt = rt ?? TestRuntime.Create(RuntimePlatform.Android);
        var root = new GameObject(Rt, "Player");
        // Components are added and wired inside one deferred scope, so the rig's offset and camera
        // references and each driver's node are set before creation is completed at the end of the
        // block.
        using (Rt.Lifecycle.DeferCreation())
        {
            Rig = root.AddComponent<XRRig>();
            Offset = root.CreateChild("Camera Offset");
            Camera = Offset.CreateChild("Main Camera");
            Camera.AddComponent<Camera>();
            Camera.AddComponent<TrackedPoseDriver>().Node = XRNode.Head;
            Left = Offset.CreateChild("LeftHand Controller");
            Left.AddComponent<TrackedPoseDriver>().Node = XRNode.LeftHand;
            Right = Offset.CreateChild("RightHand Controller");
            Right.AddComponent<TrackedPoseDriver>().Node = XRNode.RightHand;
            Rig.CameraFloorOffsetObject = Offset;
            Rig.CameraGameObject = Camera;
            Locomotion = root.AddComponent<LocomotionSystem>();
            Teleport = root.AddComponent<TeleportationProvider>();
        }
    }

    public XRDevice Device(XRNode node) => Rt.Script().Device(node);
}

public class XRRigTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares by the angle between the two rotations, in degrees, so q and -q or different Euler
    /// triples for one rotation don't matter; Euler angles appear only in the message.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual, float tolDeg = 0.05f)
        => Assert.True(Quat.Angle(expected, actual) < tolDeg, $"expected {Quat.ToEuler(expected)}, got {Quat.ToEuler(actual)}");

    [Fact]
    public void Anchors_follow_the_device_poses_inside_the_moved_and_turned_rig()
    {
        var f = new RigFixture();
        f.Rig.Transform.Position = new Vector3(2, 0, 3);
        f.Rig.Transform.Rotation = Quat.Euler(0, 90, 0);
        f.Device(XRNode.Head).Position = new Vector3(0, 1.6f, 0.1f);
        f.Device(XRNode.Head).Rotation = Quat.Euler(10, 20, 0);
        f.Device(XRNode.RightHand).Position = new Vector3(0.3f, 1.2f, 0.4f);
        f.Rt.RunFrames(1);

        // The anchor's local pose is the raw device pose; the rig's own position and turn must
        // show up only in the world values below.
        Near(new Vector3(0, 1.6f, 0.1f), f.Camera.Transform.LocalPosition);
        Near(new Vector3(2.1f, 1.6f, 3f), f.Camera.Transform.Position); // the rig's forward is +X
        // The rig's yaw of 90° is applied outside the head's own rotation, so the yaws add up to
        // 110° and the pitch stays 10°.
        Near(Quat.Euler(10, 110, 0), f.Camera.Transform.Rotation);
        // At 90° of yaw local +Z points along +X and local +X along -Z: x is 2 + 0.4 and z is 3 -
        // 0.3.
        Near(new Vector3(2.4f, 1.2f, 2.7f), f.Right.Transform.Position);
    }

    [Fact]
    public void A_device_that_loses_tracking_leaves_its_anchor_at_the_last_pose()
    {
        var f = new RigFixture();
        var hand = f.Device(XRNode.LeftHand);
        hand.Position = new Vector3(-0.3f, 1.1f, 0.2f);
        f.Rt.RunFrames(1);
        hand.IsTracked = false;
        // The device goes on reporting a new position while untracked. The anchor must ignore it
        // now, yet take it up in the first frame after tracking returns.
        hand.Position = new Vector3(5, 5, 5);
        f.Rt.RunFrames(2);
        Near(new Vector3(-0.3f, 1.1f, 0.2f), f.Left.Transform.LocalPosition);
        hand.IsTracked = true;
        f.Rt.RunFrames(1);
        Near(new Vector3(5, 5, 5), f.Left.Transform.LocalPosition);
    }

    [Fact]
    public void Poses_are_applied_before_the_physics_steps_of_the_same_frame()
    {
        var f = new RigFixture();
        var seen = new List<Vector3>();
        var probe = new GameObject(f.Rt, "probe").AddComponent<FixedProbe>();
        probe.Read = () => seen.Add(f.Camera.Transform.LocalPosition);
        f.Rt.RunFrames(1, 0.02f);
        f.Device(XRNode.Head).Position = new Vector3(0, 1.5f, 0);
        // The new head pose is set between the two frames. If poses were applied after physics,
        // the last value recorded in this frame would still be the old one.
        f.Rt.RunFrames(1, 0.02f);
        Near(new Vector3(0, 1.5f, 0), seen[^1]);
    }

    [Theory]
    [InlineData(TrackingType.RotationOnly, false, true)]
    [InlineData(TrackingType.PositionOnly, true, false)]
    [InlineData(TrackingType.RotationAndPosition, true, true)]
    public void The_tracking_type_chooses_which_part_of_the_pose_is_applied(TrackingType type, bool position, bool rotation)
    {
        var f = new RigFixture();
        f.Camera.GetComponent<TrackedPoseDriver>()!.TrackingType = type;
        f.Device(XRNode.Head).Position = new Vector3(0, 1.7f, 0);
        f.Device(XRNode.Head).Rotation = Quat.Euler(0, 45, 0);
        f.Rt.RunFrames(1);
        // Compares a flag with a match, so a false row demands that this part of the pose did not
        // reach the camera: RotationOnly must leave it away from height 1.7.
        Assert.Equal(position, Vector3.Distance(new Vector3(0, 1.7f, 0), f.Camera.Transform.LocalPosition) < 1e-4f);
        Assert.Equal(rotation, Quat.Angle(Quat.Euler(0, 45, 0), f.Camera.Transform.LocalRotation) < 0.05f);
    }

    [Theory]
    [InlineData(TrackingOriginMode.Floor, 0f)]
    [InlineData(TrackingOriginMode.Device, 1.36f)]
    public void The_tracking_origin_sets_the_height_of_the_floor_offset(TrackingOriginMode mode, float height)
    {
        var f = new RigFixture();
        f.Offset.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        f.Rig.RequestedTrackingOriginMode = mode;
        // No frame runs after the assignment, so the setter has to move the offset at once,
        // replacing the 0.5 set above. The 1.36 row is the height expected while CameraYOffset is
        // left as it was created.
        Assert.Equal(height, f.Offset.Transform.LocalPosition.Y, 4);
        f.Rig.RequestedTrackingOriginMode = TrackingOriginMode.NotSpecified;
        f.Offset.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        // With no origin mode requested the offset belongs to the scene, so a new camera height
        // must leave the 0.5 alone.
        f.Rig.CameraYOffset = 2f;
        Assert.Equal(0.5f, f.Offset.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void Moving_and_turning_the_camera_through_the_rig_moves_the_origin_only()
    {
        var f = new RigFixture();
        f.Device(XRNode.Head).Position = new Vector3(0.5f, 1.6f, 0);
        f.Rt.RunFrames(1);
        Assert.True(f.Rig.MoveCameraToWorldLocation(new Vector3(10, 1.6f, 10)));
        Near(new Vector3(10, 1.6f, 10), f.Camera.Transform.Position);
        // The camera sits 0.5 to the right of the origin, so the rig stops at x = 9.5 and stays on
        // the floor.
        Near(new Vector3(9.5f, 0, 10), f.Rig.Transform.Position);

        var before = f.Camera.Transform.Position;
        // The turn pivots on the camera, so the origin swings round it: the offset (0.5, 0)
        // becomes (0, -0.5) in x and z, which takes the rig from (9.5, 0, 10) to (10, 0, 10.5).
        Assert.True(f.Rig.RotateAroundCameraUsingOriginUp(90));
        Near(before, f.Camera.Transform.Position);
        Near(Quat.Euler(0, 90, 0), f.Rig.Transform.Rotation);
        Assert.Equal(1.6f, f.Rig.CameraInOriginSpaceHeight, 4);

        // A rig without a camera has nothing to move or pivot on, and must report false rather
        // than throw.
        var bare = new GameObject(f.Rt, "bare").AddComponent<XRRig>();
        Assert.False(bare.MoveCameraToWorldLocation(Vector3.One));
        Assert.False(bare.RotateAroundCameraUsingOriginUp(10));
    }
}

public class FixedProbe : Behaviour
{
    public Action? Read;
    protected override void FixedUpdate() => Read?.Invoke();
}
