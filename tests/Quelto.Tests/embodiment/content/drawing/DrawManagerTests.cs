/*
 * Tests the life of a stroke and the tool's switches through DrawManager, using a fresh
 * DrawFixture per test. The manager looks for the local right hand one second after start, and its
 * actions work only while that hand holds the tool. Each StartDrawingErasing call adds the tip
 * position to CurrentLineObject, creating it from the template when there is none, and StopDrawing
 * bakes the line into a mesh collider and clears the reference. The tests walk through this order
 * and then break it by releasing, switching or removing parts midway.
 */
using System.Numerics;
using Quelto.Embodiment.Content;
using Quelto.Engine;
using Quelto.Net;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment.Content.Drawing;

public class DrawManagerTests
{
    private readonly DrawFixture f = new();
    private static readonly Vector3 A = new(0, 1.2f, 0.5f), B = new(0.1f, 1.25f, 0.5f), C = new(0.2f, 1.2f, 0.55f);

    [Fact]
    public void Each_draw_step_adds_the_tip_position_to_a_stroke_made_from_the_template_at_the_origin()
    {
        f.StartUp();
        Assert.Same(f.hand, f.manager.xrDirectInteractor);
        Assert.Same(f.point, f.manager.Pointer);
        f.Hold();
        f.Draw(A, B, C);
        var stroke = Assert.Single(f.Strokes());
        Assert.Same(stroke, f.manager.CurrentLineObject);
        Assert.Equal("3D Line(Clone)", stroke.Name);
        Assert.True(stroke.ActiveInHierarchy);
        Assert.Equal(DrawManager.LineTag, stroke.Tag);
        // The points are world positions, so the stroke object has to sit at the origin for its
        // own coordinates to agree with them.
        Assert.Equal(Vector3.Zero, stroke.Transform.Position);
        Assert.Equal(new[] { A, B, C }, stroke.GetComponent<LineRenderer>()!.GetPositions());
        Assert.Null(stroke.GetComponent<MeshCollider>());
        // The points went into the copy; a template that collected them would pass them on to each
        // later stroke.
        Assert.Equal(0, f.template.PositionCount);
    }

    [Fact]
    public void Finishing_bakes_the_stroke_into_a_solid_mesh_in_world_space_and_the_next_step_starts_a_new_stroke()
    {
        f.StartUp();
        f.Hold();
        f.Draw(A, B, C);
        var stroke = f.manager.CurrentLineObject!;
        f.manager.StopDrawing();
        Assert.Null(f.manager.CurrentLineObject);
        var collider = stroke.GetComponent<MeshCollider>()!;
        Assert.NotNull(collider.SharedMesh);
        Assert.Equal(6, collider.Vertices.Count); // two edges of the ribbon per point
        // the ribbon lies flat at the drawn points: a ray from above meets it at the middle point
        f.rt.RunFrames(1);
        // The ray starts 0.3 m above B and goes down one metre. A hit at B's height of 1.25 shows
        // that the collider lies where the stroke was drawn.
        Assert.True(f.rt.Physics().Raycast(B + new Vector3(0, 0.3f, 0), -Vector3.UnitY, out var hit, 1f));
        Assert.Same(stroke, hit.GameObject);
        Assert.Equal(B.Y, hit.Point.Y, 3);

        // StopDrawing cleared the current stroke, so this step makes a second one that holds only
        // C.
        f.Draw(C);
        Assert.Equal(2, f.Strokes().Length);
        Assert.NotSame(stroke, f.manager.CurrentLineObject);
        Assert.Equal(new[] { C }, f.manager.CurrentLineObject!.GetComponent<LineRenderer>()!.GetPositions());
    }

    [Fact]
    public void Letting_go_of_the_tool_mid_stroke_finishes_the_stroke_at_the_next_draw_step()
    {
        f.StartUp();
        f.Hold();
        f.Draw(A, B);
        var stroke = f.manager.CurrentLineObject!;
        f.hand.EndSelect();
        // Releasing the tool does not finish the stroke by itself. This step finds the tool no
        // longer held, bakes the stroke and leaves C out, so the count stays at two.
        f.Draw(C);
        Assert.Null(f.manager.CurrentLineObject);
        Assert.NotNull(stroke.GetComponent<MeshCollider>());
        Assert.Equal(2, stroke.GetComponent<LineRenderer>()!.PositionCount);
        Assert.Single(f.Strokes());
    }

    [Fact]
    public void Before_the_start_up_second_or_without_a_right_hand_a_draw_step_draws_nothing()
    {
        f.Hold();
        // 0.9 s plus the two frames of drawing come to about 0.93 s, still short of the manager's
        // one-second search, so the held tool does nothing yet.
        f.rt.RunFor(0.9);
        f.Draw(A, B);
        Assert.Empty(f.Strokes());
        f.manager.switchTool();
        f.manager.activateCanvas();
        Assert.True(f.manager.isPen);
        Assert.Equal(Vector3.Zero, f.manager.Canvas!.Transform.LocalScale);

        var bare = new DrawFixture(withHand: false);
        bare.StartUp();
        bare.Hold();
        // The tool is in a hand here too, but in one without the marker, so the manager has no
        // interactor to check and draws nothing.
        bare.Draw(A, B);
        Assert.Null(bare.manager.xrDirectInteractor);
        Assert.Empty(bare.Strokes());
        LogAssert.NoUnexpectedErrors(bare.rt);
    }

    [Fact]
    public void A_right_hand_that_shows_up_after_the_start_up_is_found_at_the_next_draw_step_and_only_the_local_player_s_counts()
    {
        var bare = new DrawFixture(withHand: false);
        bare.StartUp();
        // another participant's copy: its hand is marked too, but it is not this device's
        var remote = new GameObject(bare.rt, "XR Rig NetworkPlayer(Clone)");
        // The identity on the parent is what sets this hand apart as another participant's; the
        // hand itself is built like the local one below.
        remote.AddComponent<NetworkIdentity>();
        var remoteHand = bare.Hand("RightHand Controller", marked: true);
        remoteHand.Transform.SetParent(remote.Transform);
        bare.rt.RunFrames(1);
        bare.Draw(A);
        Assert.Null(bare.manager.xrDirectInteractor);

        var local = bare.Hand("RightHand Controller", marked: true);
        Assert.True(local.StartSelect(bare.tool));
        // The search is repeated at the draw step, so no second start-up is needed. The stroke has
        // two points because the earlier step at A, made without a hand, left nothing behind.
        bare.Draw(A, B);
        Assert.Same(local, bare.manager.xrDirectInteractor);
        Assert.Equal(2, Assert.Single(bare.Strokes()).GetComponent<LineRenderer>()!.PositionCount);
    }

    [Fact]
    public void The_tool_switches_and_the_palette_opens_and_closes_only_while_held()
    {
        f.StartUp();
        // Nobody holds the tool yet, so both calls must leave the pen selected and the palette
        // closed.
        f.manager.switchTool();
        f.manager.activateCanvas();
        Assert.True(f.manager.isPen);
        Assert.Equal(Vector3.Zero, f.manager.Canvas!.Transform.LocalScale);

        f.Hold();
        f.manager.activateCanvas();
        Assert.Equal(new Vector3(0.25f, 0.2f, 0.01f), f.manager.Canvas.Transform.LocalScale);
        f.manager.switchTool();
        Assert.False(f.manager.isPen);
        // The order is eraser, button to the pen, pen, button to the eraser. The visible button is
        // the one for the tool that is not in use.
        Assert.Equal((true, true, false, false), (f.manager.Eraser!.ActiveSelf, f.manager.ButtonPen!.ActiveSelf, f.manager.Pen!.ActiveSelf, f.manager.ButtonEraser!.ActiveSelf));
        f.manager.switchTool();
        Assert.True(f.manager.isPen);
        Assert.Equal((false, false, true, true), (f.manager.Eraser.ActiveSelf, f.manager.ButtonPen.ActiveSelf, f.manager.Pen.ActiveSelf, f.manager.ButtonEraser.ActiveSelf));
        f.manager.deactivateCanvas();
        Assert.Equal(Vector3.Zero, f.manager.Canvas.Transform.LocalScale);

        f.manager.activateCanvas();
        f.hand.EndSelect();
        // The tool was released with the palette open, so closing is ignored as well and the
        // palette keeps its open size.
        f.manager.deactivateCanvas();
        Assert.Equal(new Vector3(0.25f, 0.2f, 0.01f), f.manager.Canvas.Transform.LocalScale);
    }

    [Fact]
    public void Switching_to_the_eraser_mid_stroke_leaves_the_stroke_unfinished_until_the_next_stop()
    {
        f.StartUp();
        f.Hold();
        f.Draw(A, B);
        var stroke = f.manager.CurrentLineObject!;
        f.manager.switchTool();
        // In eraser mode a step adds no point, so C is missing from the stroke, but the stroke
        // stays current and unbaked.
        f.Draw(C);
        Assert.Same(stroke, f.manager.CurrentLineObject);
        Assert.Equal(2, stroke.GetComponent<LineRenderer>()!.PositionCount);
        Assert.Null(stroke.GetComponent<MeshCollider>());
        // Stopping finishes a pending stroke whichever head is selected, and afterwards the
        // eraser's startCollision is off.
        f.manager.StopDrawing();
        Assert.NotNull(stroke.GetComponent<MeshCollider>());
        Assert.False(f.eraser.startCollision);
    }

    [Fact]
    public void Without_a_draw_point_a_step_does_nothing_and_without_a_template_it_warns()
    {
        f.StartUp();
        f.Hold();
        f.manager.DrawPointPosition = null;
        f.manager.StartDrawingErasing();
        Assert.Empty(f.Strokes());
        // The draw point is put back before the template is taken away, so that each half of the
        // test lacks just one part.
        f.manager.DrawPointPosition = f.point;
        f.manager.LineObject = null;
        f.manager.StartDrawingErasing();
        Assert.Empty(f.Strokes());
        // A missing template is reported as a warning and not as an error, so the final check for
        // errors still passes.
        Assert.Contains(f.rt.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("stroke template"));
        LogAssert.NoUnexpectedErrors(f.rt);
    }
}
