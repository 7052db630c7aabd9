using System.Numerics;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.Tests.Core.Authority;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment.Content;

/// <summary>The props of a room fall when they are knocked, whether or not anybody has held one yet.</summary>
public class PropGravityTests
{
    [Fact]
    public void A_ball_knocked_off_the_table_falls_to_the_floor_on_every_client_before_anything_was_let_go()
    {
        var room = new SharedRoom(2);
        var (c1, c2, server) = (room.Clients[0], room.Clients[1], room.Server);
        var ball = SharedRoom.Prop(server, "Ball").Transform.Position;
        var cup = SharedRoom.Prop(server, "Cup").Transform.Position;
        float table = ball.Y - 0.06f;
        Assert.All(new[] { server, c1, c2 }, rt => Assert.True(SharedRoom.Prop(rt, "Ball").GetComponent<ObjectGravity>()!.allowForce));

        // the first client takes the cup and sweeps it across the table through the ball, still holding it
        SharedRoom.Hand(c1, XRNode.RightHand, cup);
        room.H.Step(2);
        SharedRoom.Grip(c1, XRNode.RightHand, 1f);
        room.H.Step(3);
        Assert.True(SharedRoom.Prop(c1, "Cup").GetComponent<XRGrabInteractable>()!.IsSelected);
        var from = ball + new Vector3(-0.15f, 0, 0);
        for (int i = 0; i <= 20; i++)
        {
            SharedRoom.Hand(c1, XRNode.RightHand, Vector3.Lerp(cup, from, i / 20f));
            room.H.Step(1);
        }
        for (int i = 0; i <= 60; i++)
        {
            SharedRoom.Hand(c1, XRNode.RightHand, from + new Vector3(1.6f * i / 60f, 0, 0));
            room.H.Step(1);
        }
        room.H.Step(90);

        foreach (var rt in new[] { server, c1, c2 })
        {
            var at = SharedRoom.Prop(rt, "Ball").Transform.Position;
            Assert.True(at.Y < table - 0.4f, $"{rt.Options.Name}: the ball stays up at {at}; cup {SharedRoom.Prop(rt, "Cup").Transform.Position} from {from} kin {SharedRoom.Prop(rt, "Cup").GetComponent<Rigidbody>()!.IsKinematic}");
        }
        Assert.True(SharedRoom.Prop(c1, "Cup").GetComponent<XRGrabInteractable>()!.IsSelected); // nothing was let go
        LogAssert.NoUnexpectedErrors(room.H.Peers);
    }
}
