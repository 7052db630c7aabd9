/*
 * Tests a way of grabbing in which the hand holds an object through physics joints, next to the
 * toolkit's own direct grab. JointRig wires the hands and a bar with two handles; Track and Grip
 * feed the scripted devices, and running frames lets the components react. The usual order is to
 * track a hand, run frames so that its volume lists the handles in reach, and then squeeze,
 * because a handle is chosen from that list. Smaller tests set up a grabber, a gravity component
 * or a pole by themselves.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment.Grabbing;

/// <summary>
/// Two joint-grabbing hands under a player object (each a kinematic body with its controller, direct
/// interactor, grip controller and a grabber volume with its three joints) and a bar with two handles.
/// </summary>
internal sealed class JointRig
{
    public readonly Runtime Rt = TestRuntime.Create(RuntimePlatform.Android);
    public readonly GameObject Player;
    public readonly GripController Left, Right;
    public readonly GameObject Bar;
    public readonly Interactable Item;
    public readonly GrabPoint Main, Helper;

    /// <summary>
    /// The reach is the radius of both grabber volumes. At 0.1 a hand on one handle does not see
    /// the other, which is 0.4 m away; tests that need both in range pass a larger value.
    /// </summary>
    public JointRig(float reach = 0.1f)
    {
        using (Rt.Lifecycle.DeferCreation())
        {
            Player = new GameObject(Rt, "Player");
            Left = Hand("LeftHand Controller", XRNode.LeftHand, reach);
            Right = Hand("RightHand Controller", XRNode.RightHand, reach);
            Bar = new GameObject(Rt, "Bar");
            Bar.Transform.Position = new Vector3(0, 1f, 0.5f);
            Bar.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.04f, 0.04f);
            Bar.AddComponent<Rigidbody>().Mass = 2f;
            Item = Bar.AddComponent<Interactable>();
            // With the bar at (0, 1, 0.5) this handle sits at (-0.2, 1, 0.5) and the helper at
            // (0.2, 1, 0.5), the positions the tests send the hands to.
            Main = Handle("Main Handle", new Vector3(-0.2f, 0, 0), helper: false);
            Helper = Handle("Helper Handle", new Vector3(0.2f, 0, 0), helper: true);
        }
    }

    /// <summary>
    /// The three joints belong to the hand's own body, while the grabber sits on the child volume
    /// and refers to them. They connect to nothing until a grip sets their ConnectedBody.
    /// </summary>
    private GripController Hand(string name, XRNode node, float reach)
    {
        var hand = Player.CreateChild(name);
        // A kinematic body is not moved by forces, so the weight of the bar cannot drag the hand
        // away from its tracked pose.
        hand.AddComponent<Rigidbody>().IsKinematic = true;
        hand.AddComponent<XRController>().ControllerNode = node;
        hand.AddComponent<XRDirectInteractor>();
        hand.AddComponent<TrackedPoseDriver>().Node = node;
        var volume = hand.CreateChild("Grabber");
        volume.AddComponent<SphereCollider>().IsTrigger = true;
        volume.GetComponent<SphereCollider>()!.Radius = reach;
        var grabber = volume.AddComponent<Grabber>();
        grabber.FixedJoint = hand.AddComponent<FixedJoint>();
        // The strong spring is ten times the weak one, so with two hands on the bar the leading
        // hand has the greater say.
        grabber.StrongGrip = Spring(hand, 2000f);
        grabber.WeakGrip = Spring(hand, 200f);
        var grip = hand.AddComponent<GripController>();
        grip.grabber = grabber;
        return grip;
    }

    /// <summary>
    /// The other drive values follow from the one spring number: 2000 gives (2000, 100) for
    /// position and (200, 10) for rotation.
    /// </summary>
    private static ConfigurableJoint Spring(GameObject hand, float spring)
    {
        var j = hand.AddComponent<ConfigurableJoint>();
        // The anchor is set explicitly during a two-handed grip, where it has to equal the Offset
        // of the held handle, so it must not be worked out automatically.
        j.AutoConfigureConnectedAnchor = false;
        j.XDrive = j.YDrive = j.ZDrive = new JointDrive(spring, spring / 20f);
        j.SlerpDrive = new JointDrive(spring / 10f, spring / 200f);
        j.RotationDriveMode = RotationDriveMode.Slerp;
        return j;
    }

    private GrabPoint Handle(string name, Vector3 local, bool helper)
    {
        var go = Bar.CreateChild(name, local);
        go.AddComponent<BoxCollider>().Size = new Vector3(0.04f, 0.04f, 0.04f);
        var g = go.AddComponent<GrabPoint>();
        g.HelperGrip = helper;
        return g;
    }

    /// <summary>
    /// Sets the device's pose only; the hand object follows through its TrackedPoseDriver once
    /// frames run. The player stands at the origin, so p is also the world position.
    /// </summary>
    public void Track(XRNode node, Vector3 p)
    {
        Rt.Script().Device(node).Position = p;
        Rt.Script().Device(node).Rotation = Quaternion.Identity;
    }

    public void Grip(XRNode node, float v) => Rt.Script().Device(node).SetAxis(XRAxis.Grip, v);
}

public class JointGrabTests
{
    [Fact]
    public void The_nearest_handle_wins_and_on_a_tie_the_one_that_came_in_first()
    {
        var rt = TestRuntime.Create();
        var grabber = new GameObject(rt, "Grabber").AddComponent<Grabber>();
        GrabPoint At(string name, Vector3 p) { var g = new GameObject(rt, name).AddComponent<GrabPoint>(); g.Transform.Position = p; return g; }
        Assert.Null(grabber.ClosestGrabbable());
        var a = At("a", new Vector3(0.05f, 0, 0));
        var b = At("b", new Vector3(-0.05f, 0, 0));
        var c = At("c", new Vector3(0, 0.08f, 0));
        // b and a are both 0.05 away and c is 0.08. c comes first in the list but is farther off,
        // so b wins by standing before a.
        grabber.NearObjects.AddRange(new[] { c.GameObject, b.GameObject, a.GameObject });
        Assert.Same(b, grabber.ClosestGrabbable());
        rt.Destroy(b.GameObject);
        rt.RunFrames(1);
        Assert.Same(a, grabber.ClosestGrabbable()); // a destroyed handle is passed over
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.01f, true)]
    public void A_rotation_restricted_handle_is_taken_only_strictly_within_its_limit(float margin, bool taken)
    {
        var rt = TestRuntime.Create();
        var grabber = new GameObject(rt, "Grabber").AddComponent<Grabber>();
        var handle = new GameObject(rt, "Handle").AddComponent<GrabPoint>();
        handle.Transform.Rotation = Quat.Euler(0, 30, 0);
        handle.RestrictByRotation = true;
        // The limit is taken from the measured angle and not written as 30, so rounding in the
        // quaternions cannot decide the case with margin 0, where angle and limit must be equal.
        handle.RotationLimit = Grabber.AngleBetween(grabber.Transform.Rotation, handle.Transform.Rotation) + margin;
        Assert.Equal(30f, handle.RotationLimit - margin, 2);
        grabber.NearObjects.Add(handle.GameObject);
        Assert.Equal(taken, grabber.ClosestGrabbable() == handle);
    }

    [Fact]
    public void The_volume_lists_free_handles_as_they_come_and_go_and_skips_held_ones()
    {
        var f = new JointRig();
        // Marks the handle as held without involving a second hand.
        f.Helper.Gripped = true;
        f.Track(XRNode.RightHand, new Vector3(0.2f, 1f, 0.5f));  // on the helper handle, which is held
        f.Rt.RunFrames(3);
        Assert.Empty(f.Right.grabber!.NearObjects);
        f.Track(XRNode.RightHand, new Vector3(-0.2f, 1f, 0.5f));
        f.Rt.RunFrames(3);
        Assert.Equal(new[] { f.Main.GameObject }, f.Right.grabber.NearObjects);
        Assert.Same(f.Main.Transform, f.Right.OffsetObject);
        // One metre above the bar, out of reach, so the handle has to leave the list again.
        f.Track(XRNode.RightHand, new Vector3(-0.2f, 2f, 0.5f));
        f.Rt.RunFrames(3);
        Assert.Empty(f.Right.grabber.NearObjects);
    }

    [Fact]
    public void One_hand_carries_the_object_with_the_fixed_joint_easing_it_in_a_quarter_metre_a_frame()
    {
        // From 1 m behind, a reach of 1.2 also takes in the helper at about 1.08 m, so the main
        // handle is chosen as the nearer of the two.
        var f = new JointRig(reach: 1.2f);
        var body = f.Bar.GetComponent<Rigidbody>()!;
        f.Track(XRNode.RightHand, new Vector3(-0.2f, 1f, -0.5f)); // 1 m behind the main handle
        f.Rt.RunFrames(3);
        f.Grip(XRNode.RightHand, 1f);
        f.Rt.RunFrames(1);
        Assert.Same(f.Bar, f.Right.ConnectedObject);
        Assert.True(f.Main.Gripped);
        Assert.True(f.Item.gripped && f.Right.DomanantGrip);
        Assert.Same(f.Player, f.Item.GrippedBy);
        Assert.False(body.UseGravity);
        // The distance starts at 1 m and shrinks by 0.25 a frame, so four frames bring the handle
        // to the hand.
        float[] expected = { 0.75f, 0.5f, 0.25f, 0f };
        foreach (float d in expected)
        {
            f.Rt.RunFrames(1);
            Assert.Equal(d, Vector3.Distance(f.Main.Transform.Position, f.Right.Transform.Position), 2);
            // With a single hand the fixed joint is connected during the whole approach; the
            // strong spring stays free, as it serves the two-handed hold.
            Assert.Same(body, f.Right.grabber!.FixedJoint!.ConnectedBody);
            Assert.Null(f.Right.grabber.StrongGrip!.ConnectedBody);
        }
        f.Track(XRNode.RightHand, new Vector3(0.5f, 1.3f, 0f));
        f.Rt.RunFrames(10);
        Assert.True(Vector3.Distance(f.Main.Transform.Position, f.Right.Transform.Position) < 0.05f, "the fixed joint carries it");

        f.Grip(XRNode.RightHand, 0.2f); // exactly the threshold: neither grips nor lets go
        f.Rt.RunFrames(2);
        Assert.Same(f.Bar, f.Right.ConnectedObject);
        // Below 0.2 the hand lets go, which must undo all that the grip set: the joint, both
        // gripped flags, the owner and the gravity.
        f.Grip(XRNode.RightHand, 0.1f);
        f.Rt.RunFrames(1);
        Assert.Null(f.Right.ConnectedObject);
        Assert.Null(f.Right.grabber!.FixedJoint!.ConnectedBody);
        Assert.True(body.UseGravity);
        Assert.False(f.Item.gripped || f.Main.Gripped);
        Assert.Null(f.Item.GrippedBy);
        f.Rt.RunFrames(30);
        // The hand held the bar at a height of about 1.3, so below 1.2 it has really dropped.
        Assert.True(f.Bar.Transform.Position.Y < 1.2f, "released, it falls");
    }

    [Fact]
    public void A_second_hand_on_the_helper_follows_weakly_and_carries_alone_once_the_leader_lets_go()
    {
        var f = new JointRig();
        var body = f.Bar.GetComponent<Rigidbody>()!;
        f.Track(XRNode.LeftHand, new Vector3(-0.2f, 1f, 0.5f));
        f.Track(XRNode.RightHand, new Vector3(0.2f, 1f, 0.5f));
        f.Rt.RunFrames(3);
        // The left hand squeezes a frame before the right, which makes it the leader.
        f.Grip(XRNode.LeftHand, 1f);
        f.Rt.RunFrames(1);
        f.Grip(XRNode.RightHand, 1f);
        f.Rt.RunFrames(2);
        Assert.True(f.Item.gripped && f.Item.SecondGripped);
        Assert.True(f.Left.DomanantGrip);
        Assert.False(f.Right.DomanantGrip);
        // With two hands the leader moves from its fixed joint to the strong spring and the
        // follower uses the weak one. Two fixed joints to separately moving hands could not both
        // be satisfied; springs can give way.
        Assert.Same(body, f.Right.grabber!.WeakGrip!.ConnectedBody);
        Assert.Equal(f.Helper.Offset, f.Right.grabber.WeakGrip.ConnectedAnchor);
        Assert.Null(f.Right.grabber.FixedJoint!.ConnectedBody);
        Assert.Same(body, f.Left.grabber!.StrongGrip!.ConnectedBody);
        Assert.Equal(f.Main.Offset, f.Left.grabber.StrongGrip.ConnectedAnchor);
        Assert.Null(f.Left.grabber.FixedJoint!.ConnectedBody);

        f.Grip(XRNode.LeftHand, 0f);
        f.Rt.RunFrames(2);
        Assert.Null(f.Left.ConnectedObject);
        Assert.False(f.Item.SecondGripped);
        Assert.True(f.Item.gripped); // the remaining hand still holds it
        Assert.False(body.UseGravity); // and gravity does not pull the bar out of it
        // The remaining hand changes from its spring to the fixed joint, the same state as a grab
        // made with one hand from the start.
        Assert.Same(body, f.Right.grabber.FixedJoint.ConnectedBody);
        Assert.Null(f.Right.grabber.StrongGrip!.ConnectedBody);

        f.Grip(XRNode.RightHand, 0f);
        f.Rt.RunFrames(1);
        Assert.False(f.Item.gripped);
        Assert.True(body.UseGravity);
    }

    [Fact]
    public void A_toolkit_grab_in_the_hand_or_a_pc_vr_controller_keeps_the_joint_grab_from_starting()
    {
        var f = new JointRig();
        f.Track(XRNode.RightHand, new Vector3(-0.2f, 1f, 0.5f));
        f.Rt.RunFrames(3);
        var other = new GameObject(f.Rt, "Cup").AddComponent<XRGrabInteractable>();
        var direct = (XRDirectInteractor)f.Right.xrDirectInteractor!;
        // Input reading is switched off so that the selection made by hand on the next line does
        // not depend on the grip axis.
        direct.ReadInput = false;
        direct.StartSelect(other);
        f.Grip(XRNode.RightHand, 1f);
        // The hand is at the free main handle, so the cup it already holds is what keeps the
        // squeeze from taking the bar.
        f.Rt.RunFrames(2);
        Assert.Null(f.Right.ConnectedObject);

        // A second runtime for the other case: a hand with a PcVrController and no XRController.
        var rt = TestRuntime.Create();
        var hand = new GameObject(rt, "Hand");
        hand.AddComponent<PcVrController>();
        var grip = hand.AddComponent<GripController>();
        Assert.True(grip.usePcVr);
        rt.RunFrames(5);
        // Five frames, one error: the missing controller is reported once and not again on each
        // frame.
        Assert.Single(rt.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("neither"));
    }

    [Fact]
    public void One_squeeze_takes_one_thing_whether_it_rises_slowly_or_at_once()
    {
        var f = new JointRig();
        // a cup the hand's direct grab could take, right above the main handle
        var cup = new GameObject(f.Rt, "Cup");
        cup.Transform.Position = new Vector3(-0.2f, 1.05f, 0.5f);
        cup.AddComponent<BoxCollider>().Size = new Vector3(0.04f, 0.04f, 0.04f);
        // Kinematic, so the cup stays where it is while frames run and does not fall out of range.
        cup.AddComponent<Rigidbody>().IsKinematic = true;
        cup.AddComponent<XRGrabInteractable>();
        var direct = (XRDirectInteractor)f.Right.xrDirectInteractor!;
        // At 1.02 the hand is 0.02 above the handle and 0.03 below the cup, so both kinds of grab
        // have a candidate, as the two checks below confirm.
        f.Track(XRNode.RightHand, new Vector3(-0.2f, 1.02f, 0.5f));
        f.Rt.RunFrames(3);
        Assert.Contains(f.Main.GameObject, f.Right.grabber!.NearObjects);
        Assert.NotEmpty(direct.ValidTargets());

        // a squeeze passing the joint grab's threshold first: the joint holds, the rest of the press is not a second grab
        f.Grip(XRNode.RightHand, 0.3f);
        f.Rt.RunFrames(1);
        f.Grip(XRNode.RightHand, 1f);
        f.Rt.RunFrames(3);
        Assert.Same(f.Bar, f.Right.ConnectedObject);
        Assert.False(direct.HasSelection);
        f.Grip(XRNode.RightHand, 0f);
        f.Rt.RunFrames(2);
        Assert.Null(f.Right.ConnectedObject);
        // The direct interactor must read input again after the release, or the hand could no
        // longer pick things up with it.
        Assert.True(direct.ReadInput);

        // a squeeze at once: exactly one of the two grabs takes something, and letting go frees both
        f.Track(XRNode.RightHand, new Vector3(-0.2f, 1.02f, 0.5f));
        f.Rt.RunFrames(3);
        f.Grip(XRNode.RightHand, 1f);
        f.Rt.RunFrames(3);
        // The exclusive or fails both when the two grabs take something and when neither does;
        // which one wins is left open.
        Assert.True(direct.HasSelection ^ (f.Right.ConnectedObject != null), $"direct {direct.SelectTarget?.Name}, joint {f.Right.ConnectedObject?.Name}");
        f.Grip(XRNode.RightHand, 0f);
        f.Rt.RunFrames(2);
        Assert.False(direct.HasSelection || f.Right.ConnectedObject != null);
    }

    [Fact]
    public void Extra_gravity_pulls_while_allowed_and_holds_the_body_still_otherwise()
    {
        var rt = TestRuntime.Create();
        var go = new GameObject(rt, "Ball");
        go.Transform.Position = new Vector3(0, 5, 0);
        go.AddComponent<SphereCollider>();
        var body = go.AddComponent<Rigidbody>();
        var gravity = go.AddComponent<ObjectGravity>();
        gravity.allowForce = false; // held
        rt.RunFrames(30);
        // Thirty frames without any speed or drop show that a held body is kept from ordinary
        // gravity too.
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(new Vector3(0, 5, 0), go.Transform.Position);
        gravity.allowForce = true;
        rt.RunFrames(30, 1f / 60f);
        // 30 frames of 1/60 s make half a second, in which gravity alone gives 4.9 m/s. The limit
        // is one and a half times that, 7.35, so the extra pull must have worked.
        Assert.True(body.Velocity.Y < -9.8f * 0.5f * 1.5f, $"faster than gravity alone ({body.Velocity.Y})");
        gravity.allowForce = false;
        rt.RunFrames(2);
        Assert.Equal(Vector3.Zero, body.Velocity);
        // The hold is done by making the body kinematic, so allowing the force again must also
        // undo that.
        Assert.True(body.IsKinematic);
        gravity.allowForce = true; // let go: a body again, from rest
        rt.RunFrames(1);
        Assert.False(body.IsKinematic);
    }

    [Fact]
    public void A_hand_inside_a_poles_trigger_slides_its_handle_to_the_hand_and_becomes_a_trigger()
    {
        var f = new JointRig();
        var pole = new GameObject(f.Rt, "Pole");
        pole.Transform.Position = new Vector3(1f, 1f, 0f);
        var capsule = pole.AddComponent<CapsuleCollider>();
        capsule.Height = 1.6f;
        capsule.Radius = 0.03f;
        var volume = pole.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        // The volume reaches 0.15 to the sides of the pole's centre and 0.8 up and down, so a hand
        // at (1.1, 1.4, 0) is inside it.
        volume.Size = new Vector3(0.3f, 1.6f, 0.3f);
        pole.AddComponent<Rigidbody>().IsKinematic = true;
        var item = pole.AddComponent<Interactable>();
        var pivot = pole.CreateChild("Right Pivot");
        var handle = pivot.CreateChild("Right Grip").AddComponent<GrabPoint>();
        handle.ParentInteractable = item;
        var poleGrip = pole.AddComponent<PoleGrip>();
        poleGrip.RightHandGrip = handle;
        var poser = f.Right.GameObject.AddComponent<PhysicsPoser>();
        var handCollider = f.Right.GameObject.AddComponent<SphereCollider>();
        handCollider.Radius = 0.04f;
        poser.controllerObject = handCollider;

        f.Track(XRNode.RightHand, new Vector3(1.1f, 1.4f, 0f));
        f.Rt.RunFrames(3);
        Assert.Same(f.Right.grabber!.Transform, poleGrip.RightHand);
        // As a trigger the hand's collider no longer pushes against the pole it is about to hold;
        // it must turn solid again once the hand has left.
        Assert.True(handCollider.IsTrigger);
        Assert.Equal(new Vector3(1f, 1.4f, 0f).Y, pivot.Transform.Position.Y, 3);
        // The pivot takes the hand's height but keeps the pole's x, so the handle slides along the
        // pole and does not come off it. The Offset is then 1.4 - 1 = 0.4 up from the pole's
        // centre.
        Assert.Equal(1f, pivot.Transform.Position.X, 3);
        Assert.True(Vector3.Distance(handle.Offset, new Vector3(0, 0.4f, 0)) < 1e-3f);

        f.Track(XRNode.RightHand, new Vector3(3f, 1.4f, 0f));
        f.Rt.RunFrames(3);
        Assert.Null(poleGrip.RightHand);
        Assert.False(handCollider.IsTrigger);
    }

    [Fact]
    public void A_handle_in_one_hand_is_not_offered_to_the_other_and_a_body_without_gravity_gets_none_after_the_hold()
    {
        var f = new JointRig(reach: 0.3f);
        var body = f.Bar.GetComponent<Rigidbody>()!;
        // Set before the first grip, to show that letting go gives back the gravity setting the
        // body had and does not simply turn gravity on.
        body.UseGravity = false; // a hinged door, say
        // both hands near the main handle, the right one a little nearer the helper too
        f.Track(XRNode.LeftHand, new Vector3(-0.2f, 1f, 0.5f));
        // This hand is 0.1 from the main handle and 0.3 from the helper, whose 0.04 box reaches
        // into the 0.3 volume. Both are in range, so without the left hand's hold the main handle
        // would win.
        f.Track(XRNode.RightHand, new Vector3(-0.1f, 1f, 0.5f));
        f.Rt.RunFrames(3);
        f.Grip(XRNode.LeftHand, 1f);
        f.Rt.RunFrames(1);
        Assert.Same(f.Main, f.Left.HeldHandle);
        f.Grip(XRNode.RightHand, 1f);
        f.Rt.RunFrames(1);
        Assert.Same(f.Helper, f.Right.HeldHandle); // the main handle is taken: the right hand gets the other one
        // Both hands open together, so the gravity setting has to survive two releases in the same
        // frame.
        f.Grip(XRNode.LeftHand, 0f);
        f.Grip(XRNode.RightHand, 0f);
        f.Rt.RunFrames(2);
        Assert.False(f.Main.Gripped || f.Helper.Gripped);
        Assert.False(body.UseGravity);
        LogAssert.NoUnexpectedErrors(f.Rt);
    }
}
