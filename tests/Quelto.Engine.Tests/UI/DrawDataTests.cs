/*
 * Checks the flat draw lists that UISystem builds from a UI tree: element order, canvas and world
 * corners, clip rectangles, mirroring and the parts of a focused text field. Each test builds its
 * own fixture, places elements through UIFactory, takes the single list from BuildDrawLists and
 * compares it with numbers worked out by hand. Corner 0 is the lower left, 2 the upper right and 3
 * the lower right of an unflipped element, with the canvas origin at its lower-left corner.
 */
using System.Numerics;
using Quelto.Engine.UI;

namespace Quelto.Engine.Tests.UI;

public class DrawDataTests
{
    [Fact]
    public void Elements_come_back_to_front_with_canvas_and_world_corners()
    {
        var f = new UiFixture();
        var canvas = f.WorldCanvas(new Vector3(0, 1, 2));
        var panel = UIFactory.Image(canvas.Transform, "panel", Vector2.Zero, new Vector2(400, 200), Color.Blue);
        var label = UIFactory.Text(panel.Transform, "label", "Hi", new Vector2(100, 0), new Vector2(100, 50));
        var hidden = UIFactory.Image(canvas.Transform, "hidden", Vector2.Zero, new Vector2(10, 10));
        hidden.GameObject.SetActive(false);
        UIFactory.Image(canvas.Transform, "top", new Vector2(-450, -250), new Vector2(100, 100), Color.Red);
        f.Rt.RunFrames(1);
        var list = UISystem.Of(f.Rt).BuildDrawLists().Single();
        Assert.True(list.IsWorld);
        Assert.Equal(new Vector2(1000, 600), list.Size);
        // Order is depth first: a child follows its parent and a later sibling follows both, so it
        // is painted over them. The inactive element gives no entry.
        Assert.Equal(new[] { "panel", "label", "top" }, list.Elements.Select(e => e.Source.Name));
        var p = list.Elements[0];
        // The panel is centred on a 1000 by 600 canvas, so its lower-left corner is (500 - 200,
        // 300 - 100) = (300, 200).
        AssertNear(new Vector2(300, 200), p.CanvasCorners[0]);
        AssertNear(new Vector2(700, 400), p.CanvasCorners[2]);
        // World corners scale by 0.001 around the canvas centre at (0, 1, 2): (300 - 500) * 0.001
        // = -0.2 and 1 + (200 - 300) * 0.001 = 0.9.
        AssertNear(new Vector3(-0.2f, 0.9f, 2), p.WorldCorners[0]);
        AssertNear(new Vector3(0.2f, 1.1f, 2), p.WorldCorners[2]);
        AssertNear(Vector3.Transform(new Vector3(300, 200, 0), list.CanvasToWorld), p.WorldCorners[0]);
        Assert.Equal(Color.Blue, p.Color);
        Assert.Equal(UIDrawKind.Text, list.Elements[1].Kind);
        Assert.Equal("Hi", list.Elements[1].Text!.Shown);
    }

    [Fact]
    public void A_screen_canvas_gives_pixel_corners_and_scroll_viewports_give_clip_rectangles()
    {
        var f = new UiFixture();
        var canvas = UIFactory.ScreenCanvas(f.Rt, "hud", scaleFactor: 2);
        var list = UIFactory.ScrollList(canvas.Transform, "list", Vector2.Zero, new Vector2(200, 100), withScrollbar: false);
        UIFactory.Image(list.content!, "row", Vector2.Zero, new Vector2(10, 30));
        f.Rt.RunFrames(1);
        Assert.Equal(new Vector2(640, 360), canvas.Size);
        var draw = UISystem.Of(f.Rt).BuildDrawLists().Single();
        Assert.False(draw.IsWorld);
        var bg = draw.Elements.First(e => e.Source.Name == "list");
        // Screen canvases report pixels here: the 200 by 100 list starts at (320 - 100, 180 - 50)
        // = (220, 130) in canvas units, doubled by the scale factor to (440, 260).
        AssertNear(new Vector3(440, 260, 0), bg.WorldCorners[0]);
        Assert.Null(bg.Clip);
        Assert.DoesNotContain(draw.Elements, e => e.Source.Name == "Viewport"); // its mask graphic is hidden
        var row = draw.Elements.Single(e => e.Source.Name == "row");
        var clip = row.Clip!.Value;
        // The clip stays in canvas units, not pixels, and without a scrollbar it spans the list's
        // whole 200 by 100 area.
        AssertNear(new Vector2(220, 130), clip.Min);
        AssertNear(new Vector2(420, 230), clip.Max);
        // The 30 high row hangs from the viewport's top edge at 230, so its bottom is at 200.
        AssertNear(new Vector2(220, 200), row.CanvasCorners[0]);
    }

    [Fact]
    public void A_label_under_a_negative_x_scale_is_drawn_mirrored()
    {
        var f = new UiFixture();
        var canvas = f.WorldCanvas();
        var label = UIFactory.Text(canvas.Transform, "label", "abc", Vector2.Zero, new Vector2(200, 50));
        var plain = UISystem.Of(f.Rt).BuildDrawLists().Single().Elements.Single();
        Assert.False(plain.Mirrored);
        label.Transform.LocalScale = new Vector3(-1, 1, 1);
        var flipped = UISystem.Of(f.Rt).BuildDrawLists().Single().Elements.Single();
        Assert.True(flipped.Mirrored);
        // The flip swaps left and right, so corner 0 ends up to the right of corner 3.
        Assert.True(flipped.CanvasCorners[0].X > flipped.CanvasCorners[3].X);
    }

    [Fact]
    public void A_focused_field_draws_its_selection_behind_and_its_caret_after_the_text()
    {
        var f = new UiFixture();
        var canvas = f.ScreenCanvas();
        var field = UIFactory.InputField(canvas.Transform, "field", Vector2.Zero, new Vector2(400, 50), fontSize: 20);
        field.text = "hello";
        f.Rt.RunFrames(1);
        field.Select();
        // Setting the caret moves both ends of the selection to 1; moving the focus end to 3
        // afterwards selects the two characters "el".
        field.caretPosition = 1;
        field.selectionFocusPosition = 3;
        var kinds = UISystem.Of(f.Rt).BuildDrawLists().Single().Elements
            .Where(e => e.Source == field.textComponent).Select(e => e.Kind).ToArray();
        Assert.Equal(new[] { UIDrawKind.Selection, UIDrawKind.Text, UIDrawKind.Caret }, kinds);
        var els = UISystem.Of(f.Rt).BuildDrawLists().Single().Elements;
        var sel = els.Single(e => e.Kind == UIDrawKind.Selection);
        float adv = TextMetrics.Advance(20);
        Assert.Equal(2 * adv, sel.CanvasCorners[3].X - sel.CanvasCorners[0].X, 3);
        var caret = els.Single(e => e.Kind == UIDrawKind.Caret);
        var text = els.Single(e => e.Kind == UIDrawKind.Text);
        // The caret is drawn at the focus end of the selection, three advances from the text's
        // left edge.
        Assert.Equal(3 * adv, caret.CanvasCorners[0].X - text.CanvasCorners[0].X, 3);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
        => Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// World canvases here use 0.001 world units per canvas unit, so this tolerance equals a tenth
    /// of a canvas unit on them.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
