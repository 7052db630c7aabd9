/*
 * Simulates bodies linked by joints and checks that a joint holds, drives, limits or releases
 * them. Each test builds its own runtime, connects the joint, steps time and compares the
 * resulting pose with a tolerance. Where a carried pose matters, the box's position in the hand's
 * space is taken before the first step, because that is the offset the joint must keep. No scene
 * has a floor, so with gravity on a body that is not held falls freely, and the height limits
 * below come from that fall.
 */
using System.Numerics;
using Quelto.Engine;
using Quelto.TestKit;
using static Quelto.Engine.Tests.Physics.Scene;

namespace Quelto.Engine.Tests.Physics;

public class JointTests
{
    /// <summary>A kinematic hand at the origin holding a 1 kg box 0.4 m below and 0.2 m in front through a fixed joint.</summary>
    private static (Rigidbody hand, Rigidbody box, FixedJoint joint) Carry(Runtime rt)
    {
        // The hand is kinematic, so it goes only where a test puts it and the box's weight cannot
        // drag it down. Both objects are in place before ConnectedBody is set, so the offset (0,
        // -0.4, 0.2) is the one the joint has to keep.
        var hand = new GameObject(rt, "RightHand");
        hand.Transform.Position = new Vector3(0, 1.5f, 0);
        var handBody = hand.AddComponent<Rigidbody>();
        handBody.IsKinematic = true;
        var box = Box(rt, new Vector3(0, 1.1f, 0.2f), new Vector3(0.2f, 0.2f, 0.2f), "Prop");
        var joint = hand.AddComponent<FixedJoint>();
        joint.ConnectedBody = box;
        return (handBody, box, joint);
    }

    /// <summary>
    /// A smooth path for the hand, with t in seconds. At t = 0 it gives (0, 1.5, 0.4), which is 0.4
    /// m from where Carry puts the hand, so the first frame is a jump and not a small step.
    /// </summary>
    private static Vector3 HandPath(float t) => new(MathF.Sin(t * 2f) * 0.6f, 1.5f + MathF.Sin(t * 3f) * 0.3f, MathF.Cos(t * 2f) * 0.4f);

    [Fact]
    public void A_fixed_joint_carries_a_body_with_its_hand()
    {
        var rt = NewRuntime();
        var (hand, box, _) = Carry(rt);
        var local = hand.Transform.InverseTransformPoint(box.Transform.Position);
        float worst = 0;
        for (int frame = 0; frame < 180; frame++)
        {
            float t = frame / 60f;
            hand.Transform.Position = HandPath(t);
            hand.Transform.EulerAngles = new Vector3(0, t * 60f, 0);
            rt.RunFrames(1);
            // The first frames are left out because the hand starts with a 0.4 m jump and the box
            // needs a moment to catch up.
            if (frame > 10) worst = MathF.Max(worst, Vector3.Distance(hand.Transform.TransformPoint(local), box.Transform.Position));
        }
        // With the hand at rest the lag has to vanish, so the tolerance tightens from 8 cm on the
        // move to 2 cm.
        rt.RunFor(0.5);
        AssertNear(hand.Transform.TransformPoint(local), box.Transform.Position, 0.02f);
        Assert.True(Quat.Angle(hand.Transform.Rotation, box.Transform.Rotation) < 2f);
        Assert.True(worst < 0.08f, $"the box trailed the hand by up to {worst} m");
        LogAssert.NoUnexpectedErrors(rt);
    }

    /// <summary>
    /// Three ways to end the hold must have the same effect. The first second shows that the joint
    /// really carries the box at 1.1 m; after release, half a second of free fall covers about 1.23
    /// m, which takes it well below the 0.2 m limit.
    /// </summary>
    [Theory]
    [InlineData("clear")]
    [InlineData("destroy")]
    [InlineData("disable body")]
    public void A_cleared_joint_lets_the_body_fall(string how)
    {
        var rt = NewRuntime();
        var (hand, box, joint) = Carry(rt);
        rt.RunFor(1);
        AssertNear(1.1f, box.Transform.Position.Y, 0.02f);
        switch (how)
        {
            case "clear": joint.ConnectedBody = null; break;
            case "destroy": rt.Destroy(joint); break;
            default: hand.Enabled = false; break;
        }
        rt.RunFor(0.5);
        Assert.True(box.Transform.Position.Y < 0.2f, $"box at {box.Transform.Position}");
    }

    /// <summary>
    /// Assigning the body that is already connected must not capture the pose again. If it did, the
    /// lag of each frame would become part of the offset and the box would end away from the place
    /// recorded before the first frame.
    /// </summary>
    [Fact]
    public void Reconnecting_the_same_body_every_frame_keeps_the_first_captured_pose()
    {
        var rt = NewRuntime();
        var (hand, box, joint) = Carry(rt);
        var local = hand.Transform.InverseTransformPoint(box.Transform.Position);
        for (int frame = 0; frame < 120; frame++)
        {
            hand.Transform.Position = HandPath(frame / 60f);
            joint.ConnectedBody = box;
            rt.RunFrames(1);
        }
        rt.RunFor(0.5);
        AssertNear(hand.Transform.TransformPoint(local), box.Transform.Position, 0.02f);
    }

    /// <summary>
    /// An unconnected joint must not pin its body to the world. Free fall takes the box from 5 m to
    /// about 3.8 m in half a second, while a pinned box would stay at 5 m.
    /// </summary>
    [Fact]
    public void A_joint_without_a_connected_body_does_nothing()
    {
        var rt = NewRuntime();
        var box = Box(rt, new Vector3(0, 5, 0));
        box.GameObject.AddComponent<ConfigurableJoint>();
        box.GameObject.AddComponent<FixedJoint>();
        rt.RunFor(0.5);
        Assert.True(box.Transform.Position.Y < 4f);
        LogAssert.NoUnexpectedErrors(rt);
    }

    /// <summary>
    /// The springs run from soft and underdamped (50 with damper 5 on 1 kg) to extremely stiff
    /// (1e7), where a naive integration step would overshoot further each time. All of them must
    /// settle on the same target.
    /// </summary>
    [Theory]
    [InlineData(50f, 5f)]
    [InlineData(1000f, 60f)]
    [InlineData(1e7f, 10f)]
    public void A_configurable_joint_drive_pulls_the_body_to_its_target_without_blowing_up(float spring, float damper)
    {
        var rt = NewRuntime();
        rt.Physics().Gravity = Vector3.Zero;
        var anchor = new GameObject(rt, "Hand");
        var anchorBody = anchor.AddComponent<Rigidbody>();
        anchorBody.IsKinematic = true;
        var box = Box(rt, new Vector3(1, 0.5f, 0), new Vector3(0.3f, 0.3f, 0.3f));
        var joint = anchor.AddComponent<ConfigurableJoint>();
        // The connected anchor is set by hand to the box's centre, so TargetPosition says directly
        // where that centre must come to rest.
        joint.AutoConfigureConnectedAnchor = false;
        joint.ConnectedAnchor = Vector3.Zero;
        joint.TargetPosition = new Vector3(0, 0.2f, 0);
        joint.XDrive = joint.YDrive = joint.ZDrive = new JointDrive(spring, damper);
        joint.RotationDriveMode = RotationDriveMode.Slerp;
        joint.SlerpDrive = new JointDrive(spring, damper);
        joint.TargetRotation = Quat.Euler(0, 90, 0);
        joint.ConnectedBody = box;
        float farthest = 0;
        for (int i = 0; i < 300; i++)
        {
            rt.RunFrames(1);
            // Checked on each frame, so a blow-up fails at once and does not reach the distance
            // figures as NaN.
            Assert.True(box.Transform.Position.IsFinite());
            farthest = MathF.Max(farthest, box.Transform.Position.Length());
        }
        AssertNear(new Vector3(0, 0.2f, 0), box.Transform.Position, 0.02f);
        Assert.True(Quat.Angle(Quat.Euler(0, 90, 0), box.Transform.Rotation) < 2f, $"rotation {box.Transform.EulerAngles}");
        // The box starts about 1.12 m from the origin, so 1.6 m leaves some room for overshoot but
        // none for growing swings.
        Assert.True(farthest < 1.6f, $"overshot to {farthest} m");
        Assert.True(box.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void A_drive_with_a_force_cap_pulls_slowly()
    {
        var rt = NewRuntime();
        rt.Physics().Gravity = Vector3.Zero;
        var anchor = new GameObject(rt, "Hand");
        anchor.AddComponent<Rigidbody>().IsKinematic = true;
        var box = Box(rt, new Vector3(2, 0, 0), new Vector3(0.3f, 0.3f, 0.3f));
        var joint = anchor.AddComponent<ConfigurableJoint>();
        joint.AutoConfigureConnectedAnchor = false;
        // Without the cap this spring would pull with about 200,000 N at 2 m. The cap of 1 N has
        // to win over it.
        joint.XDrive = new JointDrive(1e5f, 100f, maximumForce: 1f);
        joint.ConnectedBody = box;
        rt.RunFor(1);
        // at most 1 N on 1 kg for 1 s: no more than half a metre
        Assert.True(box.Transform.Position.X > 1.45f, $"box at {box.Transform.Position}");
        // The upper bound shows that the capped drive still pulls at all.
        Assert.True(box.Transform.Position.X < 1.99f);
    }

    [Fact]
    public void A_limited_axis_stops_the_body_at_the_limit_and_locked_axes_hold()
    {
        var rt = NewRuntime();
        var top = new GameObject(rt, "Hook");
        top.Transform.Position = new Vector3(0, 3, 0);
        top.AddComponent<Rigidbody>().IsKinematic = true;
        var box = Box(rt, new Vector3(0, 3, 0), new Vector3(0.2f, 0.2f, 0.2f));
        var joint = top.AddComponent<ConfigurableJoint>();
        joint.XMotion = ConfigurableJointMotion.Locked;
        joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.YMotion = ConfigurableJointMotion.Limited;
        joint.LinearLimit = new SoftJointLimit(0.5f);
        joint.AngularXMotion = joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Locked;
        joint.ConnectedBody = box;
        // The sideways push would carry the box 2 m in 2 s if X were free. Only Y may move, and
        // gravity takes it to the 0.5 m limit, from 3 m down to 2.5 m.
        box.Velocity = new Vector3(1, 0, 0);
        rt.RunFor(2);
        AssertNear(new Vector3(0, 2.5f, 0), box.Transform.Position, 0.03f);
    }

    [Fact]
    public void A_joint_breaks_above_its_break_force_and_tells_its_object()
    {
        var rt = NewRuntime();
        var (hand, box, joint) = Carry(rt);
        var probe = hand.GameObject.AddComponent<PhysicsProbe>();
        joint.BreakForce = 5f; // the box weighs 9.81 N
        rt.RunFor(0.5);
        Assert.Equal(1, probe.JointBreaks);
        // The local still holds its reference, so this passes only because a destroyed joint
        // compares equal to null. Assert.Null would look at the bare reference.
        Assert.True(joint == null);
        Assert.True(box.Transform.Position.Y < 0.9f);
    }

    [Fact]
    public void Joined_bodies_do_not_collide_unless_asked()
    {
        var rt = NewRuntime();
        rt.Physics().Gravity = Vector3.Zero;
        var a = Box(rt, Vector3.Zero, name: "A");
        a.IsKinematic = true;
        var b = Box(rt, new Vector3(0.5f, 0, 0), name: "B"); // overlapping half way
        var joint = a.GameObject.AddComponent<FixedJoint>();
        joint.ConnectedBody = b;
        rt.RunFor(0.5);
        // Two unit boxes 0.5 m apart overlap by half a metre. If they collided, B would be pushed
        // away from A, so staying in place shows that the pair is left out of contact solving.
        AssertNear(new Vector3(0.5f, 0, 0), b.Transform.Position, 0.01f);
    }
}
