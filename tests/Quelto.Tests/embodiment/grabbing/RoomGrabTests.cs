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
    private static Transform HandOf(Runtime client, XRNode node)
    {
        var me = RoomFixture.LocalPlayer(client).GameObject;
        return node == XRNode.LeftHand
            ? me.GetComponentInChildren<LeftHandControllerReference>(true)!.Transform
            : me.GetComponentInChildren<RightHandControllerReference>(true)!.Transform;
    }

    // the headset reports the hand in the rig's tracking space
    private static void HandAt(Runtime client, XRNode node, Vector3 world)
    {
        var space = HandOf(client, node).Parent!;
        client.Script().Device(node).Position = space.InverseTransformPoint(world);
        client.Script().Device(node).Rotation = Quaternion.Inverse(space.Rotation);
    }

    private static void Grip(Runtime client, XRNode node, float v) => client.Script().Device(node).SetAxis(XRAxis.Grip, v);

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
        float closed = DoorYaw(door);

        // reach for the handle and close the hand: the grip controller holds the door by it
        HandAt(ann, XRNode.RightHand, handle.Position);
        room.RunForSeconds(0.3);
        Assert.Same(handle, grip.OffsetObject);
        Grip(ann, XRNode.RightHand, 1f);
        room.RunForSeconds(0.1);
        Assert.Same(door, grip.ConnectedObject);
        Assert.True(handle.GetComponent<GrabPoint>()!.Gripped);

        // pull the handle round the hinge, a quarter of a circle in small steps: the door swings with the hand
        var hinge = door.GetComponent<ConfigurableJoint>()!.ConnectedBody!.Transform.Position;
        var arm = handle.Position - hinge;
        arm.Y = 0f;
        for (int step = 1; step <= 30; step++)
        {
            var turn = Quat.Euler(0, -3f * step, 0); // toward the room: the door opens outward
            HandAt(ann, XRNode.RightHand, hinge + Vector3.Transform(arm, turn) + new Vector3(0, handle.Position.Y - hinge.Y, 0));
            room.RunForSeconds(1f / 30f);
        }
        room.RunForSeconds(0.3);
        float opened = DoorYaw(door);
        Assert.True(MathF.Abs(opened - closed) > 45f, $"door yaw went from {closed} to {opened}");
        var joint = door.GetComponent<ConfigurableJoint>()!;
        Assert.True(Vector3.Distance(door.Transform.TransformPoint(joint.Anchor), hinge) < 0.03f, "the door stays on its hinge");
        Assert.True(Vector3.Distance(handle.Position, HandOf(ann, XRNode.RightHand).Position) < 0.15f,
            $"the handle stays in the hand: handle {handle.Position}, hand {HandOf(ann, XRNode.RightHand).Position}");
        // Bob sees the door open as well: it moves through the server while Ann holds it
        var doorOnBob = bob.FindObjectsOfType<Interactable>().Single(i => i.Name == "Cupboard Door").GameObject;
        Assert.True(MathF.Abs(DoorYaw(doorOnBob) - opened) < 3f, $"Bob sees {DoorYaw(doorOnBob)}, Ann {opened}");

        // open the hand and draw it back: the handle is let go and the door stays open where it was left
        Grip(ann, XRNode.RightHand, 0f);
        room.RunForSeconds(0.1);
        Assert.Null(grip.ConnectedObject);
        Assert.False(handle.GetComponent<GrabPoint>()!.Gripped);
        room.RunForSeconds(0.5);
        Assert.True(MathF.Abs(DoorYaw(door) - opened) < 10f, $"left at {opened}, now {DoorYaw(door)}");
        Assert.True(MathF.Abs(DoorYaw(doorOnBob) - DoorYaw(door)) < 3f, $"Bob sees {DoorYaw(doorOnBob)}, Ann {DoorYaw(door)}");
        HandAt(ann, XRNode.RightHand, handle.Position + new Vector3(0, 0.6f, 0));
        room.RunForSeconds(0.3);
        Assert.Null(grip.ConnectedObject);

        // the ball on the table: into the hand with a squeeze, carried up, dropped
        var ball = ann.FindObjectsOfType<XRGrabInteractable>().Single(g => g.Name == "Ball");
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
        Assert.True(Vector3.Distance(ball.Transform.Position, up) < 0.02f, $"ball at {ball.Transform.Position}, hand at {up}");
        var ballOnBob = bob.FindObjectsOfType<XRGrabInteractable>().Single(g => g.Name == "Ball");
        Assert.True(Vector3.Distance(ballOnBob.Transform.Position, up) < 0.02f, $"Bob sees the ball at {ballOnBob.Transform.Position}");
        Grip(ann, XRNode.LeftHand, 0f);
        room.RunForSeconds(0.1);
        Assert.False(direct.HasSelection);
        room.RunForSeconds(1);
        Assert.True(ballOnBob.Transform.Position.Y < up.Y - 0.2f, $"the ball falls back (at {ballOnBob.Transform.Position})");
        LogAssert.NoUnexpectedErrors(new[] { room.Server, ann, bob });
    }
}
