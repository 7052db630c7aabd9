/*
 * Plays through the use of the writing corner with a scripted right hand, from the tray to the ink
 * on the board. The constructor builds the props and a hand with a controller and a direct
 * interactor, then runs a few frames. A test calls PickUp to close the grip on a named tool, then
 * Aim to bring its tip to a board point, and then works the trigger. Aim needs the tool to be held
 * already, since it measures from the hand to the tip.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Embodiment.Content;
using Quelto.Engine;
using Quelto.Scenes;
using Quelto.TestKit;
using static Quelto.Tests.Embodiment.Content.Whiteboards.BoardFixture;

namespace Quelto.Tests.Embodiment.Content.Whiteboards;

/// <summary>The writing corner as a room builds it, used with a hand: pick up a pen, write, erase, put it down.</summary>
public class WhiteboardCornerTests
{
    private readonly Runtime rt = TestRuntime.Create(RuntimePlatform.Android);
    private readonly XRDevice device;
    private readonly GameObject hand;
    private readonly Whiteboard board;

    public WhiteboardCornerTests()
    {
        using (rt.Lifecycle.DeferCreation())
        {
            WhiteboardProps.Build(rt, new Vector3(0, 1.45f, 1f), 0f); // the board faces -Z at z = 1
            hand = new GameObject(rt, "RightHand Controller");
            hand.AddComponent<RightHandControllerReference>();
            var controller = hand.AddComponent<XRController>();
            controller.ControllerNode = XRNode.RightHand;
            var grab = hand.AddComponent<XRDirectInteractor>();
            grab.Controller = controller;
            grab.InteractionLayers = LayerMask.Of(GlobalSettings.layerGrabbable);
        }
        device = rt.Script().Device(XRNode.RightHand);
        board = rt.Find("Whiteboard")!.GetComponent<Whiteboard>()!;
        rt.RunFrames(10); // the pens settle on the tray
    }

    /// <summary>
    /// Leaves the grip closed, so a test has to open it before picking up the next tool. The final
    /// check catches the hand taking a neighbour from the tray instead of the named tool.
    /// </summary>
    private WhiteboardPen PickUp(string name)
    {
        var pen = rt.Find(name)!.GetComponent<WhiteboardPen>()!;
        hand.Transform.Position = pen.Transform.Position;
        device.SetAxis(XRAxis.Grip, 1f);
        rt.RunFrames(1);
        Assert.Same(pen.GetComponent<XRGrabInteractable>(), hand.GetComponent<XRDirectInteractor>()!.SelectTarget);
        return pen;
    }

    // the hand held pointing at the board, the pen's tip a centimetre from the board at (u, v)
    private void Aim(WhiteboardPen pen, float u, float v)
    {
        hand.Transform.Rotation = Quaternion.Identity;
        // The held pen follows the hand's new rotation during this frame; measured earlier, the
        // reach would belong to the old pose.
        rt.RunFrames(1);
        float reach = Vector3.Distance(hand.Transform.Position, pen.tip!.Position);
        // The board is 1.8 by 1.2 m around (0, 1.45), so (0.3, 0.6) lands at x = -0.36, y = 1.57.
        hand.Transform.Position = new Vector3((u - 0.5f) * 1.8f, 1.45f + (v - 0.5f) * 1.2f, 1f - 0.01f - reach);
    }

    [Fact]
    public void A_pen_picked_up_from_the_tray_writes_its_colour_on_the_board_while_the_trigger_is_held()
    {
        var pen = PickUp("Whiteboard Pen Blue");
        Aim(pen, 0.5f, 0.5f);
        rt.RunFrames(3);
        Assert.Empty(Painted(board)); // no trigger yet

        device.SetAxis(XRAxis.Trigger, 1f);
        rt.RunFrames(4);
        Assert.True(board.touching);
        Assert.Equal(pen.color.ToBytes(), Pixel(board, 320, 320));
        // Allows an 8 pixel square around the centre pixel 320, since a hand-held tip need not
        // land on one exact pixel.
        Assert.All(Painted(board), p => { Assert.InRange(p.x, 316, 323); Assert.InRange(p.y, 316, 323); });

        device.SetAxis(XRAxis.Trigger, 0f);
        rt.RunFrames(2);
        Assert.False(board.touching);
        Assert.False(pen.Enabled);
    }

    [Fact]
    public void The_eraser_from_the_tray_rubs_ink_out_and_a_pen_put_down_is_off()
    {
        var pen = PickUp("Whiteboard Pen Red");
        Aim(pen, 0.3f, 0.6f);
        device.SetAxis(XRAxis.Trigger, 1f);
        rt.RunFrames(4);
        Assert.NotEmpty(Painted(board));
        // The trigger stays pressed while the grip opens, so it is the dropping that must switch
        // the pen off.
        device.SetAxis(XRAxis.Grip, 0f);
        rt.RunFrames(2);
        Assert.False(pen.Enabled);
        Assert.False(board.touching);
        Assert.Null(pen.GetComponent<WhiteboardPenControl>()!.controller);

        // Released before the next pick-up, so the eraser does not come off the tray with the
        // trigger already down.
        device.SetAxis(XRAxis.Trigger, 0f);
        var eraser = PickUp("Whiteboard Eraser");
        Aim(eraser, 0.3f, 0.6f);
        device.SetAxis(XRAxis.Trigger, 1f);
        rt.RunFrames(4);
        Assert.Empty(Painted(board));
        LogAssert.NoUnexpectedErrors(rt);
    }
}
