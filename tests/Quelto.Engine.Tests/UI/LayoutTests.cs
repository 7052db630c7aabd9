/*
 * Checks where layout puts things: stacked rows, scroll content that fits its rows, and children
 * anchored to a parent that is resized. Group layout is settled by running frames, so those tests
 * change the tree, run a frame or two and then measure. Anchored positions and sizes are read
 * straight after a change with no frame in between.
 */
using System.Numerics;
using Quelto.Engine.UI;

namespace Quelto.Engine.Tests.UI;

public class LayoutTests
{
    private static (UiFixture f, RectTransform content, List<RectTransform> rows) List(int count)
    {
        var f = new UiFixture();
        var canvas = f.WorldCanvas();
        var content = UIFactory.Element(canvas.Transform, "Content", Vector2.Zero, new Vector2(400, 500));
        var g = content.GameObject.AddComponent<VerticalLayoutGroup>();
        g.Spacing = 10;
        // The third value is the space above the first row. With rows 40 high and a spacing of 10,
        // tops fall every 50 units from there: 20, 70, 120.
        g.Padding = new Padding(5, 5, 20, 0);
        var rows = Enumerable.Range(0, count)
            .Select(i => UIFactory.Image(content, $"row{i}", Vector2.Zero, new Vector2(300, 40)).RectTransform).ToList();
        f.Rt.RunFrames(1);
        return (f, content, rows);
    }

    /// <summary>Distance of a row's top edge below the content's top edge.</summary>
    private static float Top(RectTransform content, RectTransform row)
    {
        // Goes through world space and back, so the result does not depend on the row's pivot or
        // on the canvas's scale.
        var top = row.TransformPoint(new Vector3(0, row.Rect.YMax, 0));
        return content.Rect.YMax - content.InverseTransformPoint(top).Y;
    }

    [Fact]
    public void Rows_stack_from_the_top_with_padding_and_spacing()
    {
        var (_, content, rows) = List(3);
        Assert.Equal(new[] { 20f, 70f, 120f }, rows.Select(r => MathF.Round(Top(content, r), 3)));
    }

    [Fact]
    public void Rows_reflow_when_a_row_is_destroyed_added_or_moved()
    {
        var (f, content, rows) = List(4);
        f.Rt.Destroy(rows[1].GameObject);
        // The destroyed row must leave the tree and the group must then close the gap.
        f.Rt.RunFrames(2);
        Assert.Equal(new[] { 20f, 70f, 120f }, new[] { rows[0], rows[2], rows[3] }.Select(r => MathF.Round(Top(content, r), 3)));

        rows[3].SetAsFirstSibling();
        var added = UIFactory.Image(content, "new", Vector2.Zero, new Vector2(300, 40)).RectTransform;
        rows[0].GameObject.SetActive(false);
        f.Rt.RunFrames(1);
        // Sibling order decides the place, not creation order: rows[3] was moved to the front, the
        // inactive rows[0] takes no space, and the new row comes last.
        Assert.Equal(new[] { 20f, 70f, 120f }, new[] { rows[3], rows[2], added }.Select(r => MathF.Round(Top(content, r), 3)));
    }

    [Fact]
    public void A_fitted_content_grows_with_its_rows_and_the_scroll_view_clamps_it()
    {
        var f = new UiFixture();
        var canvas = f.ScreenCanvas();
        var list = UIFactory.ScrollList(canvas.Transform, "list", Vector2.Zero, new Vector2(300, 200), spacing: 0, withScrollbar: true);
        for (int i = 0; i < 8; i++) UIFactory.Image(list.content!, $"r{i}", Vector2.Zero, new Vector2(10, 50));
        f.Rt.RunFrames(1);
        // Eight rows of 50 with no spacing make 400, twice the 200 high view, hence the scrollbar
        // size of 0.5 below.
        Assert.Equal(400f, list.content!.Size.Y, 3);
        // The row asked for a width of 10 but is stretched to 280, which is 20 less than the list
        // with its scrollbar.
        Assert.Equal(280f, list.content.GetChild(0).GetComponent<Image>()!.RectTransform.Size.X, 3);
        Assert.Equal(1f, list.verticalNormalizedPosition, 3);
        Assert.Equal(0.5f, list.verticalScrollbar!.size, 3);

        // Normalized position runs from 1 at the top to 0 at the bottom, and the scrollbar follows
        // it.
        list.verticalNormalizedPosition = 0;
        Assert.Equal(0f, list.verticalScrollbar.value, 3);
        // Rows removed: the content shrinks and is pulled back to cover the viewport.
        for (int i = 0; i < 5; i++) f.Rt.Destroy(list.content.GetChild(i).GameObject);
        // The loop above relies on child indexes staying put while it destroys rows; the children
        // go once frames run. Three rows of 50 are then shorter than the view, and the position
        // reads 1 again.
        f.Rt.RunFrames(2);
        Assert.Equal(150f, list.content.Size.Y, 3);
        Assert.Equal(1f, list.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void Children_keep_their_anchored_place_when_the_parent_is_resized()
    {
        var f = new UiFixture();
        var canvas = f.WorldCanvas();
        var panel = UIFactory.Element(canvas.Transform, "panel", Vector2.Zero, new Vector2(200, 100));
        var corner = UIFactory.Element(panel, "corner", new Vector2(-10, -10), new Vector2(20, 20));
        corner.AnchorMin = corner.AnchorMax = Vector2.One;
        // Written after the anchors so that the offset is measured from the parent's top-right
        // corner: (100, 50) - (10, 10) = (90, 40).
        corner.AnchoredPosition = new Vector2(-10, -10);
        var fill = UIFactory.Element(panel, "fill", Vector2.Zero, Vector2.Zero);
        fill.Stretch(5, 5, 5, 5);
        Assert.Equal(new Vector3(90, 40, 0), corner.LocalPosition);
        Assert.Equal(new Vector2(190, 90), fill.Size);
        // The corner keeps its offset, (200, 150) - (10, 10) = (190, 140), and the fill keeps its
        // margins of 5 on each side, 400 - 10 = 390 wide.
        panel.SizeDelta = new Vector2(400, 300);
        Assert.Equal(new Vector3(190, 140, 0), corner.LocalPosition);
        Assert.Equal(new Vector2(390, 290), fill.Size);
        // Writing the local position directly is kept and read back as the anchored position.
        corner.LocalPosition = new Vector3(0, 0, -2);
        // The anchor lies at (200, 150) from the parent's centre, so local (0, 0) reads back as
        // (-200, -150).
        Assert.Equal(new Vector2(-200, -150), corner.AnchoredPosition);
    }
}
