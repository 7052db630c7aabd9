/*
 * Tests hands that are moved by physics, grabbing with them, and the helpers that show or hide a
 * hand, its controller model or a ghost. PhysicsHand builds a rig in which the tracked controller
 * may go where the hand cannot, so the gap between the two is what many tests set up and measure.
 * Tests place the device with Track, run frames, and read transforms, colliders and renderers.
 * Some call the poser's steps directly after one frame has run, because further frames would move
 * the hand again. The hand, the wall and the things that can be grabbed have separate layers, and
 * new objects must follow that scheme.
 */
using System.Numerics;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment.Hands;

/// <summary>A rig root with one physical right hand (body, collider, controller, direct grab) and a thick wall on layer 3.</summary>
internal sealed class PhysicsHand
{
    /// <summary>
    /// The poser's mask holds just this layer, so an object has to be on it to count as a wall for
    /// the hand.
    /// </summary>
    public const int WallLayer = 3;
    public readonly Runtime Rt = TestRuntime.Create(RuntimePlatform.Android);
    public readonly GameObject Root;
    public readonly GameObject Hand;
    public readonly PhysicsPoser Poser;
    public readonly SphereCollider HandCollider;
    public readonly XRDirectInteractor Grab;
    public readonly GameObject Wall;

    public PhysicsHand()
    {
        // The parts are wired together before they start up, so the poser finds its mask and
        // collider already set.
        using (Rt.Lifecycle.DeferCreation())
        {
            Root = new GameObject(Rt, "Rig");
            Root.Transform.Position = new Vector3(0f, 1f, 0f); // the tracking space, at hand height
            Hand = Root.CreateChild("RightHand Controller");
            Hand.Layer = 8;
            var body = Hand.AddComponent<Rigidbody>();
            body.UseGravity = false;
            HandCollider = Hand.AddComponent<SphereCollider>();
            HandCollider.Radius = 0.04f;
            var controller = Hand.AddComponent<XRController>();
            controller.ControllerNode = XRNode.RightHand;
            Grab = Hand.AddComponent<XRDirectInteractor>();
            // Only layer 7 can be taken by this hand, so balls and boxes are put on it in the
            // tests.
            Grab.InteractionLayers = LayerMask.Of(7);
            Poser = Hand.AddComponent<PhysicsPoser>();
            Poser.physicsMask = LayerMask.Of(WallLayer);
            Poser.controllerObject = HandCollider;
            Wall = new GameObject(Rt, "Wall");
            Wall.Layer = WallLayer;
            Wall.Transform.Position = new Vector3(1f, 1f, 0f); // its face at x = 0.5
            Wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 2f);
        }
    }

    /// <summary>
    /// The pose is local to the rig, which stands at height 1: tracking (0.1, 0, 0.2) puts the hand
    /// at (0.1, 1, 0.2) in the world. Nothing moves until frames are run, and a missing rotation
    /// means none.
    /// </summary>
    public void Track(Vector3 p, Quaternion? q = null)
    {
        Rt.Script().Device(XRNode.RightHand).Position = p;
        Rt.Script().Device(XRNode.RightHand).Rotation = q ?? Quaternion.Identity;
    }
}

public class PhysicsHandTests
{
    [Fact]
    public void Away_from_the_walls_the_hand_sits_exactly_on_the_controller_and_near_one_it_is_stopped_by_it()
    {
        var f = new PhysicsHand();
        f.Track(new Vector3(0.1f, 0f, 0.2f), Quat.Euler(0, 30, 0));
        f.Rt.RunFrames(3);
        // Compared without tolerance: away from walls the pose is taken over directly, where a
        // hand steered by velocity would end slightly off.
        Assert.Equal(new Vector3(0.1f, 0f, 0.2f), f.Hand.Transform.LocalPosition);
        Assert.True(Quat.Angle(Quat.Euler(0, 30, 0), f.Hand.Transform.LocalRotation) < 0.01f);

        // The hand's sphere reaches to 0.48, two centimetres from the wall's face, so it is in
        // range without touching.
        f.Track(new Vector3(0.44f, 0f, 0f));
        f.Rt.RunFrames(3);
        Assert.True(f.Poser.WithinPhysicsRange());
        f.Track(new Vector3(0.9f, 0f, 0f)); // the controller goes into the wall; the hand does not
        f.Rt.RunFrames(60);
        float x = f.Hand.Transform.Position.X;
        // Centre against the wall is 0.5 less the radius of 0.04, so 0.46, with 0.01 allowed for
        // sinking in. The lower bound shows that the hand stays at the wall instead of bouncing
        // away.
        Assert.InRange(x, 0.4f, 0.5f - 0.04f + 0.01f);
        // The controller is about 0.44 ahead of the hand here, which is short of the distance at
        // which the collider is switched off.
        Assert.True(f.HandCollider.Enabled);

        f.Track(new Vector3(-0.3f, 0f, 0f)); // back out: it follows again and snaps once clear
        f.Rt.RunFrames(60);
        Assert.True(Vector3.Distance(new Vector3(-0.3f, 1f, 0f), f.Hand.Transform.Position) < 1e-4f);
        LogAssert.NoUnexpectedErrors(f.Rt);
    }

    [Fact]
    public void A_step_of_no_duration_keeps_the_damped_velocity()
    {
        var f = new PhysicsHand();
        f.Rt.RunFrames(1);
        var body = f.Hand.GetComponent<Rigidbody>()!;
        body.IsKinematic = false; // a hand already moving by physics
        body.Velocity = new Vector3(1f, 0f, 0f);
        // Target and position are equal, so the move is zero. Divided by a duration of zero it
        // would give NaN, which must not reach the body.
        f.Poser.targetPosition = f.Hand.Transform.LocalPosition;
        f.Poser.MoveUsingPhysics(0f);
        // The damping still applies: 1 becomes 0.75, with nothing added for the move.
        Assert.Equal(new Vector3(0.75f, 0f, 0f), body.Velocity);
    }

    [Fact]
    public void A_rotation_difference_of_270_degrees_turns_the_short_way()
    {
        var f = new PhysicsHand();
        f.Rt.RunFrames(1);
        var body = f.Hand.GetComponent<Rigidbody>()!;
        f.Hand.Transform.Rotation = Quaternion.Identity;
        f.Poser.targetRotation = Quat.Euler(0, 270, 0);
        // Lifts the limit on the turn far above what is needed, so the angle itself is measured
        // and not the limit.
        f.Poser.maxRotationChange = 1000f;
        f.Poser.RotateUsingPhysics(1f);
        Assert.Equal(0f, body.AngularVelocity.X, 4);
        // A yaw of 270 degrees is the same pose as -90. Turned in a step of one second, that is
        // -π/2 radians a second.
        Assert.Equal(-MathF.PI / 2f, body.AngularVelocity.Y, 3);
    }

    [Theory]
    [InlineData(0.99f, true)]
    [InlineData(1.2f, false)]
    public void A_hand_stuck_far_from_its_tracked_controller_loses_its_collider(float distance, bool enabled)
    {
        var f = new PhysicsHand();
        f.Rt.RunFrames(1); // the controller is at the tracking space's origin, the rig root here
        f.Hand.Transform.Position = f.Root.Transform.Position + new Vector3(0, 0, distance);
        // Called directly, because running a frame would bring the hand back to the controller
        // before the distance is judged.
        f.Poser.TeleportHand();
        Assert.Equal(enabled, f.HandCollider.Enabled);
        // Back at the controller the collider must be on in both cases, so switching it off is not
        // permanent.
        f.Hand.Transform.Position = f.Root.Transform.Position;
        f.Poser.TeleportHand();
        Assert.True(f.HandCollider.Enabled);
    }

    [Fact]
    public void Releasing_near_a_wall_keeps_the_controller_collider_off_until_the_hand_is_clear()
    {
        var f = new PhysicsHand();
        var model = f.Hand.CreateChild("Controller Model");
        // The model has a collider of its own, apart from the hand's sphere. This one and the skin
        // are what the hider switches.
        var modelCollider = model.AddComponent<BoxCollider>();
        modelCollider.Size = new Vector3(0.02f, 0.02f, 0.02f);
        var skin = model.CreateChild("Mesh").AddComponent<SkinnedMeshRenderer>();
        var hider = f.Hand.AddComponent<ControllerHider>();
        hider.controllerObject = model;
        var ball = new GameObject(f.Rt, "Ball");
        ball.Layer = 7;
        // The ball is 0.08 from the hand's centre and the two radii add up to 0.07, so the spheres
        // start a centimetre apart. It also ends at x = 0.47, clear of the wall.
        ball.Transform.Position = new Vector3(0.44f, 1f, 0.08f);
        ball.AddComponent<SphereCollider>().Radius = 0.03f;
        ball.AddComponent<Rigidbody>().UseGravity = false;
        ball.AddComponent<XRGrabInteractable>();

        f.Track(new Vector3(0.44f, 0f, 0f));
        f.Rt.RunFrames(2);
        f.Rt.Script().Device(XRNode.RightHand).SetAxis(XRAxis.Grip, 1f);
        f.Rt.RunFrames(2);
        Assert.True(f.Grab.HasSelection);
        Assert.False(modelCollider.Enabled);
        Assert.False(skin.Enabled);

        f.Rt.Script().Device(XRNode.RightHand).SetAxis(XRAxis.Grip, 0f);
        f.Rt.RunFrames(10);
        Assert.False(f.Grab.HasSelection);
        // The condition for the next check: the hand is still near the wall, and a collider
        // switched on here could start out pressing into it.
        Assert.True(f.Poser.WithinPhysicsRange());
        Assert.False(modelCollider.Enabled);
        Assert.True(skin.Enabled); // the model shows again at once: a hand never stays hidden

        // Takes the hand a full metre from the wall's face. Leaving the range is what brings the
        // model's collider back.
        f.Track(new Vector3(-0.5f, 0f, 0f));
        f.Rt.RunFrames(60);
        Assert.False(f.Poser.WithinPhysicsRange());
        Assert.True(modelCollider.Enabled);
        Assert.True(skin.Enabled);
    }

    /// <summary>
    /// A lag of exactly 0.25 still hides the ghost, and 0.3 shows it.
    /// </summary>
    [Theory]
    [InlineData(0.25f, false)]
    [InlineData(0.3f, true)]
    public void The_ghost_of_the_controller_shows_only_while_the_hand_lags_more_than_its_distance(float lag, bool shown)
    {
        var rt = TestRuntime.Create(RuntimePlatform.Android);
        var controller = new GameObject(rt, "Controller").AddComponent<XRController>();
        controller.ControllerNode = XRNode.LeftHand;
        // Nothing moves this hand from the origin, so the controller's distance from zero is the
        // lag.
        var hand = new GameObject(rt, "Hand");
        var ghost = rt.CreatePrimitive(PrimitiveType.Sphere, "Ghost");
        var indicator = ghost.AddComponent<HandIndicator>();
        indicator.controller = controller;
        indicator.hand = hand;
        rt.Script().Device(XRNode.LeftHand).Position = new Vector3(lag, 0f, 0f);
        rt.RunFrames(2);
        Assert.Equal(new Vector3(lag, 0f, 0f), ghost.Transform.Position);
        Assert.Equal(lag, indicator.currentDistance, 5);
        Assert.Equal(shown, ghost.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void The_distance_checker_swaps_hand_and_ghost_past_fifteen_centimetres_ten_times_a_second()
    {
        var rt = TestRuntime.Create(RuntimePlatform.Android);
        var hand = new GameObject(rt, "Hand");
        // A scale other than one shows that the hand gets its own size back, and not simply a
        // scale of one.
        hand.Transform.LocalScale = new Vector3(0.5f);
        var ghost = new GameObject(rt, "Ghost");
        var checker = hand.AddComponent<HandDistanceChecker>();
        checker.desiredTarget = ghost.Transform;
        ghost.Transform.Position = new Vector3(0.2f, 0, 0);
        rt.RunFrames(10);
        // Hiding is done by a scale of zero, so the objects stay active and the checker on the
        // hand keeps running while the hand is hidden.
        Assert.Equal(Vector3.Zero, hand.Transform.LocalScale);
        Assert.Equal(Vector3.One, ghost.Transform.LocalScale);
        ghost.Transform.Position = new Vector3(0.1f, 0, 0);
        rt.RunFrames(10);
        Assert.Equal(new Vector3(0.5f), hand.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, ghost.Transform.LocalScale);
        // The next check is due within one interval of 0.1 seconds of now, so the schedule has
        // kept up with the clock.
        Assert.InRange(checker.nextActionTime, rt.Time.Time - 0.1f, rt.Time.Time + 0.1f);
    }

    [Fact]
    public void An_offset_grab_keeps_the_object_where_it_was_taken_and_puts_the_attach_point_back()
    {
        var f = new PhysicsHand();
        // The attach point starts away from the hand's origin, so a reset to zero would not pass
        // for putting it back.
        var attach = f.Hand.CreateChild("Attach", new Vector3(0, 0, 0.03f));
        f.Grab.AttachTransform = attach.Transform;
        var box = new GameObject(f.Rt, "Box");
        box.Layer = 7;
        box.Transform.Position = new Vector3(0.09f, 1f, 0.02f);
        box.Transform.Rotation = Quat.Euler(0, 20, 0);
        box.AddComponent<BoxCollider>().Size = new Vector3(0.05f, 0.05f, 0.05f);
        box.AddComponent<Rigidbody>().UseGravity = false;
        var grab = box.AddComponent<OffsetGrab>();

        f.Track(Vector3.Zero);
        f.Rt.RunFrames(2);
        f.Rt.Script().Device(XRNode.RightHand).SetAxis(XRAxis.Grip, 1f);
        f.Rt.RunFrames(1);
        Assert.True(grab.IsSelected);
        // The box is neither at the hand nor at the attach point, so a grab that snapped would
        // move it by several centimetres.
        Assert.True(Vector3.Distance(new Vector3(0.09f, 1f, 0.02f), box.Transform.Position) < 1e-4f);
        Assert.True(Quat.Angle(Quat.Euler(0, 20, 0), box.Transform.Rotation) < 0.05f);
        f.Track(new Vector3(-0.2f, 0.1f, 0));
        f.Rt.RunFrames(2);
        // The box moves by the hand's own step: 0.09 - 0.2 gives -0.11, and 1 + 0.1 gives 1.1. Its
        // offset from the hand is kept.
        Assert.True(Vector3.Distance(new Vector3(-0.11f, 1.1f, 0.02f), box.Transform.Position) < 1e-3f);

        f.Rt.Script().Device(XRNode.RightHand).SetAxis(XRAxis.Grip, 0f);
        f.Rt.RunFrames(1);
        Assert.Equal(new Vector3(0, 0, 0.03f), attach.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, grab.interactorRotation);
        Assert.Equal(Vector3.Zero, grab.interactorPosition);
    }

    [Fact]
    public void The_empty_pose_provider_reports_no_pose()
    {
        var rt = TestRuntime.Create();
        var provider = new GameObject(rt, "Provider").AddComponent<EmptyPoseProvider>();
        Assert.Equal(PoseDataFlags.NoData, provider.GetPoseFromProvider(out var pose));
        // The pose that comes out is the identity, so a caller that overlooks the flags still gets
        // a valid rotation.
        Assert.Equal(Pose.Identity, pose);
        Assert.False(provider.TryGetPoseFromProvider(out _));
    }
}

/// <summary>
/// Covers holds that end without the grip being released: the grip axis stays at 1 to the end. The
/// hider must then undo its hiding by another way than the usual release.
/// </summary>
public class ControllerHiderFaultTests
{
    [Theory]
    [InlineData("the held object is destroyed")]
    [InlineData("the hider is switched off while holding")]
    public void The_hidden_controller_comes_back_when_the_hold_ends_in_an_unusual_way(string how)
    {
        var f = new PhysicsHand();
        var model = f.Hand.CreateChild("Controller Model");
        var modelCollider = model.AddComponent<BoxCollider>();
        modelCollider.Size = new Vector3(0.02f, 0.02f, 0.02f);
        var skin = model.CreateChild("Mesh").AddComponent<SkinnedMeshRenderer>();
        var hider = f.Hand.AddComponent<ControllerHider>();
        hider.controllerObject = model;
        var ball = new GameObject(f.Rt, "Ball");
        ball.Layer = 7;
        ball.Transform.Position = new Vector3(-0.3f, 1f, 0f); // far from the wall
        ball.AddComponent<SphereCollider>().Radius = 0.03f;
        ball.AddComponent<Rigidbody>().UseGravity = false;
        ball.AddComponent<XRGrabInteractable>();
        f.Track(new Vector3(-0.3f, 0f, 0f));
        f.Rt.RunFrames(2);
        f.Rt.Script().Device(XRNode.RightHand).SetAxis(XRAxis.Grip, 1f);
        f.Rt.RunFrames(2);
        Assert.True(f.Grab.HasSelection);
        Assert.False(skin.Enabled);

        // The test's text also picks the case: one that starts with "the held" destroys the ball,
        // and any other switches the hider off. Keep that beginning when rewording.
        if (how.StartsWith("the held", StringComparison.Ordinal)) f.Rt.Destroy(ball);
        else hider.Enabled = false;
        f.Rt.RunFrames(3);
        Assert.True(skin.Enabled, "the controller shows again");
        // Away from the wall the collider need not wait for the hand to get clear, so it is back
        // together with the skin.
        Assert.True(modelCollider.Enabled);
        LogAssert.NoUnexpectedErrors(f.Rt);
    }
}
