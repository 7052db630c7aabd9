/*
 * Checks that the trigger switches a pen's drawing on and off, and that a marker finds the board
 * in front of its tip. WhiteboardPenControlTests sets the trigger of a scripted right hand, runs
 * frames, and looks at the pen's Enabled flag, the board's touching flag and the painted pixels.
 * MarkersTests builds its own fixture and counts log entries instead, as a marker leaves no ink.
 */
using Quelto.Embodiment.Content;
using Quelto.Engine;
using Quelto.TestKit;
using static Quelto.Tests.Embodiment.Content.Whiteboards.BoardFixture;

namespace Quelto.Tests.Embodiment.Content.Whiteboards;

public class WhiteboardPenControlTests
{
    private readonly BoardFixture f = new();
    private readonly WhiteboardPen pen;
    private readonly WhiteboardPenControl control;
    private readonly XRDevice hand;

    public WhiteboardPenControlTests()
    {
        // The 0.03 gap lies within the pen's 0.05 ray, so the pen already reaches the board and
        // the trigger alone decides whether it draws.
        pen = f.Pen(0.5f, 0.5f, gap: 0.03f, new Color(0, 0, 0, 1));
        control = pen.GameObject.AddComponent<WhiteboardPenControl>();
        var controller = new GameObject(f.rt, "RightHand Controller").AddComponent<XRController>();
        controller.ControllerNode = XRNode.RightHand;
        control.controller = controller;
        hand = f.rt.Script().Device(XRNode.RightHand);
    }

    [Fact]
    public void The_pen_writes_only_while_the_trigger_is_pressed_past_a_tenth()
    {
        f.rt.RunFrames(3);
        Assert.False(pen.Enabled); // switched off at start
        Assert.Same(pen, control.whiteboardPen);
        Assert.Empty(Painted(f.board));

        // Exactly 0.1 must leave the pen off; 0.11 below switches it on.
        hand.SetAxis(XRAxis.Trigger, 0.1f);
        f.rt.RunFrames(3);
        Assert.False(pen.Enabled);

        hand.SetAxis(XRAxis.Trigger, 0.11f);
        f.rt.RunFrames(4);
        Assert.True(pen.Enabled);
        // 0.5 of 640 pixels is 320, less 5 / 2 = 2 gives 318, so the block covers 318 to 322 both
        // ways.
        Assert.Equal(Block(318, 318, 5), Painted(f.board));
    }

    [Fact]
    public void Releasing_the_trigger_mid_stroke_clears_the_touch_and_stops_drawing()
    {
        hand.SetAxis(XRAxis.Trigger, 1f);
        f.rt.RunFrames(4);
        Assert.True(f.board.touching);

        hand.SetAxis(XRAxis.Trigger, 0f);
        f.rt.RunFrames(1);
        Assert.False(pen.Enabled);
        Assert.False(f.board.touching);
        f.rt.RunFrames(1); // the board's last stamp at the last point
        int painted = Painted(f.board).Count;
        // Moved to a blank spot, where a pen that still drew would raise the count.
        Place(pen, 0.2f, 0.2f, 0.03f);
        f.rt.RunFrames(3);
        Assert.Equal(painted, Painted(f.board).Count);
    }

    [Fact]
    public void A_controller_that_cannot_be_read_changes_nothing()
    {
        hand.SetAxis(XRAxis.Trigger, 1f);
        f.rt.RunFrames(3);
        // The axis still holds 1 while the device becomes unreadable; the pen and the touch must
        // keep their last state and not be taken as released.
        hand.IsValid = false;
        f.rt.RunFrames(3);
        Assert.True(pen.Enabled);
        Assert.True(f.board.touching);
        LogAssert.NoUnexpectedErrors(f.rt);
    }
}

public class MarkersTests
{
    [Fact]
    public void A_marker_whose_tip_ray_meets_a_board_logs_touching_and_takes_that_board()
    {
        var f = new BoardFixture();
        var marker = new GameObject(f.rt, "Marker");
        marker.Transform.Up = System.Numerics.Vector3.UnitZ; // the marker's ray runs along its upward axis
        marker.Transform.Position = new System.Numerics.Vector3(0, 0, 0.97f);
        marker.CreateChild("Tip").Transform.LocalScale = new System.Numerics.Vector3(1, 0.05f, 1);
        var check = marker.AddComponent<Markers>();
        f.rt.RunFrames(2);
        Assert.Same(f.board, check.whiteboard);
        // Two frames in contact give two entries, one per frame, so the count also shows below
        // that contact has ended.
        Assert.Equal(2, f.rt.Log.Entries.Count(e => e.Text == "touching"));
        Assert.Empty(Painted(f.board));

        // Now 0.1 from the board, beyond the 0.05 ray, so the count must stay at 2.
        marker.Transform.Position = new System.Numerics.Vector3(0, 0, 0.9f);
        f.rt.RunFrames(2);
        Assert.Equal(2, f.rt.Log.Entries.Count(e => e.Text == "touching"));
    }
}
