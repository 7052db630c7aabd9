using System.Numerics;

namespace Quelto.Engine.UI;

/// <summary>A graphic of a canvas in drawing order with the clipping that applies to it.</summary>
internal readonly record struct CanvasItem(Graphic Graphic, Rect? Clip, bool Visible, int Order);

/// <summary>Walks a canvas in drawing order: parents before children, siblings in order, inactive branches skipped.</summary>
internal static class CanvasTraversal
{
    public static List<CanvasItem> Items(Canvas canvas)
    {
        var list = new List<CanvasItem>();
        Visit(canvas, canvas.Transform, null, list);
        return list;
    }

    private static void Visit(Canvas canvas, Transform t, Rect? clip, List<CanvasItem> into)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var mask = go.GetComponent<Mask>();
        bool masking = mask != null && mask.Enabled;
        foreach (var g in go.GetComponents<Graphic>())
        {
            if (!g.Enabled) continue;
            bool visible = !(masking && !mask!.ShowMaskGraphic);
            into.Add(new CanvasItem(g, clip, visible, into.Count));
        }
        Rect? childClip = clip;
        if (masking && t is RectTransform rt)
        {
            var r = CanvasRect(canvas, rt);
            childClip = clip is { } c ? c.Intersect(r) : r;
        }
        foreach (var c in t.Children)
            if (!c.IsDestroyed) Visit(canvas, c, childClip, into);
    }

    /// <summary>The rectangle of an element in canvas space (the box around its corners).</summary>
    public static Rect CanvasRect(Canvas canvas, RectTransform rt)
    {
        Span<Vector3> w = stackalloc Vector3[4];
        rt.GetWorldCorners(w);
        Span<Vector2> c = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++) c[i] = canvas.WorldToCanvas(w[i]);
        return Rect.Enclosing(c);
    }
}
