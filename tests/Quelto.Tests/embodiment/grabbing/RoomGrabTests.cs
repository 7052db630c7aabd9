/*
 * Drives scripted headset hands through whole grab cycles in loaded scenes and checks what the
 * held object does: a hinged door and a ball in the room, a stop log with two handles, a tent
 * pole. The tests follow one path: put the hand on the object, set the grip axis, run simulated
 * time, read the result, then open the grip and run again. Order matters, because a hand has to be
 * in place before its grip closes, and nothing moves until time is run. Device poses are local to
 * the rig's tracking space, so world targets are converted first. In the room test a second client
 * is read too, to show that the movement travels between players.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.Net;
using Quelto.Tests.Core.Profile;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment.Grabbing;

/// <summary>The conference room's cupboard door and table props, taken and let go with a scripted headset's hands.</summary>
public class RoomGrabTests
{
    /// <summary>
    /// Looks the hand up by its controller reference under the local player's object. A node other
    /// than LeftHand gives the right hand, so pass just the two hand nodes.
    /// </summary>
    private static Transform HandOf(Runtime client, XRNode node)
    {
        var me = RoomFixture.LocalPlayer(client).GameObject;
        return node == XRNode.LeftHand
            ? me.GetComponentInChildren<LeftHandControllerReference>(true)!.Transform
            : me.GetComponentInChildren<RightHandControllerReference>(true)!.Transform;
    }

    // the headset reports the hand in the rig's tracking space
    private static void HandAt(Runtime client, XRNode node, Vector3 world, Quaternion? turn = null)
    {
        var space = HandOf(client, node).Parent!;
        client.Script().Device(node).Position = space.InverseTransformPoint(world);
        // World rotation is the space's rotation times the local one, so the inverse comes first.
        // Without a turn the hand is set to no rotation in the world, which also undoes a turn
        // given by an earlier call.
        client.Script().Device(node).Rotation = Quaternion.Inverse(space.Rotation) * (turn ?? Quaternion.Identity);
    }

    private static void Grip(Runtime client, XRNode node, float v) => client.Script().Device(node).SetAxis(XRAxis.Grip, v);

    /// <summary>
    /// Folds the yaw from 0..360 into -180..180, so 350 reads as -10. Two readings on either side
    /// of zero can then be subtracted without a false jump of nearly 360 degrees.
    /// </summary>
    private static float DoorYaw(GameObject door) => Quat.ToEuler(door.Transform.Rotation).Y is var y && y > 180f ? y - 360f : y;

    [Fact]
    public void A_hand_swings_the_cupboard_door_by_its_handle_and_carries_a_ball_that_falls_when_let_go()
    {
        var room = new RoomFixture();
        var ann = room.Join("Ann");
        var bob = room.Join("Bob");
        room.RunForSeconds(3.5);
        var door = ann.FindObjectsOfType<Interactable>().Single(i => i.Name == "Cupboard Door").GameObject;
        var handle = door.Transform.Find("Door Handle Front")!;
        var grip = HandOf(ann, XRNode.RightHand).GetComponent<GripController>()!;
        // Taken before the hand comes near, as the base that the swing is measured from.
        float closed = DoorYaw(door);

        // reach for the handle and close the hand: the grip controller holds the door by it
        HandAt(ann, XRNode.RightHand, handle.Position);
        room.RunForSeconds(0.3);
        // The handle is already the candidate while the hand is still open. Closing the grip then
        // turns that candidate into a hold on the door, so this wait has to come before the grip.
        Assert.Same(handle, grip.OffsetObject);
        Grip(ann, XRNode.RightHand, 1f);
        room.RunForSeconds(0.1);
        Assert.Same(door, grip.ConnectedObject);
        Assert.True(handle.GetComponent<GrabPoint>()!.Gripped);

        // pull the handle round the hinge, a quarter of a circle in small steps: the door swings with the hand
        var hinge = door.GetComponent<ConfigurableJoint>()!.ConnectedBody!.Transform.Position;
        var arm = handle.Position - hinge;
        // Flattening the arm makes the path a level circle round the hinge. The handle's height is
        // added back where the hand is placed.
        arm.Y = 0f;
        // Thirty steps of 3 degrees make 90 degrees in one second. The turn is computed from the
        // step number and not from the door, so the hand leads and a lagging door does not slow
        // the path.
        for (int step = 1; step <= 30; step++)
        {
            var turn = Quat.Euler(0, -3f * step, 0); // toward the room: the door opens outward
            // the hand turns with the handle as a hand round a door's handle does
            HandAt(ann, XRNode.RightHand, hinge + Vector3.Transform(arm, turn) + new Vector3(0, handle.Position.Y - hinge.Y, 0), turn);
            room.RunForSeconds(1f / 30f);
        }
        room.RunForSeconds(0.3);
        float opened = DoorYaw(door);
        // Half of the hand's 90 degrees is enough, which leaves room for a door that trails the
        // hand. The absolute value accepts either sign of yaw.
        Assert.True(MathF.Abs(opened - closed) > 45f, $"door yaw went from {closed} to {opened}");
        var joint = door.GetComponent<ConfigurableJoint>()!;
        // The joint's anchor is local to the door. Brought into the world it must still meet the
        // pivot, or the pull has dragged the door off its hinge instead of turning it.
        Assert.True(Vector3.Distance(door.Transform.TransformPoint(joint.Anchor), hinge) < 0.03f, "the door stays on its hinge");
        Assert.True(Vector3.Distance(handle.Position, HandOf(ann, XRNode.RightHand).Position) < 0.15f,
            $"the handle stays in the hand: handle {handle.Position}, hand {HandOf(ann, XRNode.RightHand).Position}, door at {opened}°");
        // Bob sees the door open as well: it moves through the server while Ann holds it
        var doorOnBob = bob.FindObjectsOfType<Interactable>().Single(i => i.Name == "Cupboard Door").GameObject;
        Assert.True(MathF.Abs(DoorYaw(doorOnBob) - opened) < 3f, $"Bob sees {DoorYaw(doorOnBob)}, Ann {opened}");

        // open the hand and draw it back: the handle is let go and the door stays open where it was left
        Grip(ann, XRNode.RightHand, 0f);
        room.RunForSeconds(0.1);
        Assert.Null(grip.ConnectedObject);
        Assert.False(handle.GetComponent<GrabPoint>()!.Gripped);
        room.RunForSeconds(0.5);
        // The yaw in `opened` was read while the hand still held the door, so the 10 degrees cover
        // both the moment of release and any drift in the 0.6 seconds after it.
        Assert.True(MathF.Abs(DoorYaw(door) - opened) < 10f, $"left at {opened}, now {DoorYaw(door)}");
        Assert.True(MathF.Abs(DoorYaw(doorOnBob) - DoorYaw(door)) < 3f, $"Bob sees {DoorYaw(doorOnBob)}, Ann {DoorYaw(door)}");
        // The open hand leaves upward past the handle, and the connection must stay empty: being
        // near the handle without a squeeze takes no hold.
        HandAt(ann, XRNode.RightHand, handle.Position + new Vector3(0, 0.6f, 0));
        room.RunForSeconds(0.3);
        Assert.Null(grip.ConnectedObject);

        // the ball on the table: into the hand with a squeeze, carried up, dropped
        var ball = ann.FindObjectsOfType<XRGrabInteractable>().Single(g => g.Name == "Ball");
        // The ball is held through the direct interactor, not through the grip controller that
        // held the door, so the release is read from this component.
        var direct = HandOf(ann, XRNode.LeftHand).GetComponent<XRDirectInteractor>()!;
        var start = ball.Transform.Position;
        HandAt(ann, XRNode.LeftHand, start);
        room.RunForSeconds(0.2);
        Grip(ann, XRNode.LeftHand, 1f);
        room.RunForSeconds(0.1);
        Assert.True(ball.IsSelected);
        var up = start + new Vector3(0.2f, 0.4f, -0.3f);
        HandAt(ann, XRNode.LeftHand, up);
        room.RunForSeconds(0.5);
        // The hand was placed at the ball's own position, so the held ball should sit at the
        // hand's target with no offset.
        Assert.True(Vector3.Distance(ball.Transform.Position, up) < 0.02f, $"ball at {ball.Transform.Position}, hand at {up}");
        var ballOnBob = bob.FindObjectsOfType<XRGrabInteractable>().Single(g => g.Name == "Ball");
        Assert.True(Vector3.Distance(ballOnBob.Transform.Position, up) < 0.02f, $"Bob sees the ball at {ballOnBob.Transform.Position}");
        Grip(ann, XRNode.LeftHand, 0f);
        room.RunForSeconds(0.1);
        Assert.False(direct.HasSelection);
        room.RunForSeconds(1);
        // Read on Bob's client, so both the fall and its replication are needed. The ball was
        // lifted 0.4 above its start, and dropping half of that is enough.
        Assert.True(ballOnBob.Transform.Position.Y < up.Y - 0.2f, $"the ball falls back (at {ballOnBob.Transform.Position})");
        LogAssert.NoUnexpectedErrors(new[] { room.Server, ann, bob });
    }
}

/// <summary>The flood training's stop log, carried by its two handles in the real riverside scene.</summary>
public class FloodHandlesTests
{
    [Fact]
    public void Two_hands_lift_the_stop_log_by_its_handles_and_it_drops_when_both_let_go()
    {
        var s = new Quelto.Tests.Embodiment.Content.Flood.FloodSite();
        // Stands the player on the floor, 0.95 along Z from the rack, before the hands reach for
        // the handles.
        s.WalkTo(new Vector3(Quelto.Scenes.FloodTraining.Rack.X, 0, Quelto.Scenes.FloodTraining.Rack.Z + 0.95f));
        var log = s.Obj("StopLog");
        var left = log.Transform.Find("Stop Log Handle Left")!;
        var right = log.Transform.Find("Stop Log Handle Right")!;
        var start = log.Transform.Position;
        s.MoveHand(XRNode.LeftHand, left.Position);
        s.MoveHand(XRNode.RightHand, right.Position);
        s.Grip(XRNode.LeftHand, true);
        s.Grip(XRNode.RightHand, true);
        var leftGrip = s.HandOf(XRNode.LeftHand).GetComponent<GripController>()!;
        var rightGrip = s.HandOf(XRNode.RightHand).GetComponent<GripController>()!;
        Assert.Same(log, leftGrip.ConnectedObject);
        Assert.Same(log, rightGrip.ConnectedObject);
        Assert.False(s.Grab(XRNode.LeftHand).HasSelection || s.Grab(XRNode.RightHand).HasSelection); // the handles, not a direct grab
        var item = log.GetComponent<Interactable>()!;
        // One Interactable on the log carries both flags, so two hands on two handles count as a
        // first and a second grip of the same object.
        Assert.True(item.gripped && item.SecondGripped);

        // both hands come up a little over a quarter metre: the log comes with them, level
        var lift = new Vector3(0, 0.28f, -0.1f);
        // The lift is added to where the hands really are after gripping, so the first step causes
        // no jump.
        var (l0, r0) = (s.HandOf(XRNode.LeftHand).Position, s.HandOf(XRNode.RightHand).Position);
        // Twenty even steps of two frames: at step 10 the hands are 0.14 up and 0.05 back along Z.
        // A single leap would pull on the held log abruptly.
        for (int i = 1; i <= 20; i++)
        {
            s.Hand(XRNode.LeftHand, l0 + lift * (i / 20f));
            s.Hand(XRNode.RightHand, r0 + lift * (i / 20f));
            s.Frames(2);
        }
        s.Seconds(0.5);
        // The log must gain more than 0.15 of the hands' 0.28, so some lag under its load is
        // allowed.
        Assert.True(log.Transform.Position.Y > start.Y + 0.15f, $"the log rose from {start.Y} to {log.Transform.Position.Y}");
        Assert.True(MathF.Abs(left.Position.Y - right.Position.Y) < 0.08f, $"carried level between the hands: {left.Position} {right.Position}");

        s.Grip(XRNode.LeftHand, false);
        s.Grip(XRNode.RightHand, false);
        // No time is run here after the grips open, so both releases must be complete by the time
        // the Grip calls return.
        Assert.Null(leftGrip.ConnectedObject);
        Assert.Null(rightGrip.ConnectedObject);
        Assert.False(item.gripped || item.SecondGripped);
        // Measured after the release, so the later drop is compared with the height at which the
        // log was let go.
        float held = log.Transform.Position.Y;
        s.Seconds(1);
        Assert.True(log.Transform.Position.Y < held - 0.1f, $"the log falls when let go ({held} -> {log.Transform.Position.Y})");
        s.NoErrors();
    }
}

/// <summary>The scout camp's tent pole, carried with both hands in the real scene.</summary>
public class TentPoleTests
{
    [Fact]
    public void Hands_closing_on_the_pole_take_it_where_they_are_and_lift_it_together()
    {
        var room = new RoomFixture(scene: GlobalSettings.ScoutScene);
        var ann = room.Join("Ann");
        room.RunForSeconds(3);
        var pole = ann.FindObjectOfType<PoleGrip>()!;
        var me = RoomFixture.LocalPlayer(ann).GameObject;
        // Puts the player on floor level, 0.7 behind the pole along Z, and lets the rig settle
        // before hand targets are computed.
        me.Transform.Position = pole.Transform.Position with { Y = 0 } + new Vector3(0, 0, -0.7f);
        room.RunForSeconds(0.5);
        var start = pole.Transform.Position;
        // The pole's length runs along its own up axis, so the hand targets are laid out on that
        // axis whichever way the pole leans.
        var along = Vector3.Normalize(pole.Transform.Up);
        var space = me.GetComponentInChildren<LeftHandControllerReference>(true)!.Transform.Parent!;
        // Both hands share one tracking space, taken from the left hand's parent. No rotation is
        // set, so the devices keep the one they have.
        void Hands(Vector3 left, Vector3 right)
        {
            ann.Script().Device(XRNode.LeftHand).Position = space.InverseTransformPoint(left);
            ann.Script().Device(XRNode.RightHand).Position = space.InverseTransformPoint(right);
        }
        // The hands close 0.4 to either side of the pole's position, 0.8 apart, rather than at
        // places fixed in the scene.
        var l = start - along * 0.4f;
        var r = start + along * 0.4f;
        Hands(l, r);
        room.RunForSeconds(0.3);
        // the handles have slid along the pole to the hands
        Assert.True(Vector3.Distance(pole.LeftHandGrip!.Transform.Position, l) < 0.06f, $"left handle {pole.LeftHandGrip.Transform.Position}, hand {l}");
        Assert.True(Vector3.Distance(pole.RightHandGrip!.Transform.Position, r) < 0.06f);
        ann.Script().Device(XRNode.LeftHand).SetAxis(XRAxis.Grip, 1f);
        ann.Script().Device(XRNode.RightHand).SetAxis(XRAxis.Grip, 1f);
        room.RunForSeconds(0.2);
        Assert.True(pole.LeftHandGrip.Gripped && pole.RightHandGrip.Gripped);
        Assert.True(pole.GetComponent<Interactable>()!.gripped);

        // Raises both hands by 0.025 a step to 0.5 in all. The pole has to follow for more than
        // 0.3 of it.
        for (int i = 1; i <= 20; i++)
        {
            var up = new Vector3(0, 0.5f * i / 20f, 0);
            Hands(l + up, r + up);
            room.RunForSeconds(1f / 30f);
        }
        room.RunForSeconds(0.5);
        Assert.True(pole.Transform.Position.Y > start.Y + 0.3f, $"the pole rose from {start.Y} to {pole.Transform.Position.Y}");

        ann.Script().Device(XRNode.LeftHand).SetAxis(XRAxis.Grip, 0f);
        ann.Script().Device(XRNode.RightHand).SetAxis(XRAxis.Grip, 0f);
        room.RunForSeconds(1.5);
        // With both grips open the pole must end no more than 0.1 above where it began, having
        // risen more than 0.3.
        Assert.True(pole.Transform.Position.Y < start.Y + 0.1f, $"let go, it falls back ({pole.Transform.Position.Y})");
        LogAssert.NoUnexpectedErrors(new[] { room.Server, ann });
    }
}
