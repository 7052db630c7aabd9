using System.Numerics;

namespace Quelto.Engine.UI;

/// <summary>
/// Finds the UI graphics under a pointer: the raycast targets hit, honouring masks and scroll-view clipping,
/// topmost first. Screen canvases come first (highest sorting order first), then world canvases by distance;
/// inside one canvas the later-drawn graphic is on top.
/// </summary>
public static class UIRaycaster
{
    /// <summary>Every hit of a world-space ray on the world canvases of the runtime.</summary>
    public static List<UIRaycastResult> RaycastWorld(Runtime rt, Ray ray, float maxDistance = float.PositiveInfinity)
    {
        var perCanvas = new List<List<UIRaycastResult>>();
        foreach (var c in UISystem.Of(rt).RootCanvases)
        {
            if (c.RenderMode != CanvasRenderMode.WorldSpace) continue;
            var hits = Raycast(c, ray, maxDistance, null);
            if (hits.Count > 0) perCanvas.Add(hits);
        }
        return Merge(perCanvas);
    }

    /// <summary>Every hit of a pixel position: screen canvases directly, world canvases through their event camera.</summary>
    public static List<UIRaycastResult> RaycastScreen(Runtime rt, Vector2 pixel)
    {
        var overlay = new List<List<UIRaycastResult>>();
        var world = new List<List<UIRaycastResult>>();
        foreach (var c in UISystem.Of(rt).RootCanvases)
        {
            if (c.RenderMode == CanvasRenderMode.ScreenSpaceOverlay)
            {
                var hits = RaycastOverlay(c, pixel);
                if (hits.Count > 0) overlay.Add(hits);
            }
            else if (c.EventCamera is { } cam)
            {
                var ray = cam.ScreenPointToRay(pixel);
                var hits = Raycast(c, ray, cam.FarClipPlane, cam);
                if (hits.Count > 0) world.Add(hits);
            }
        }
        overlay.Sort((a, b) => b[0].Canvas.SortingOrder.CompareTo(a[0].Canvas.SortingOrder));
        var all = new List<UIRaycastResult>();
        foreach (var l in overlay) all.AddRange(l);
        all.AddRange(Merge(world));
        return all;
    }

    /// <summary>Hits of a ray on one world canvas, topmost first.</summary>
    public static List<UIRaycastResult> Raycast(Canvas canvas, Ray ray, float maxDistance = float.PositiveInfinity, Camera? camera = null)
    {
        var hits = new List<UIRaycastResult>();
        foreach (var item in CanvasTraversal.Items(canvas))
        {
            var g = item.Graphic;
            if (!g.RaycastTarget) continue;
            var rt = g.RectTransform;
            if (Flattened(rt)) continue;
            var normal = rt.Forward;
            if (canvas.IgnoreReversedGraphics && Vector3.Dot(ray.Direction, normal) <= 0) continue;
            if (!new Plane(normal, rt.Position).Raycast(ray, out float d) || d > maxDistance) continue;
            var point = ray.GetPoint(d);
            var l = rt.InverseTransformPoint(point);
            if (!g.HitTest(new Vector2(l.X, l.Y))) continue;
            var cp = canvas.WorldToCanvas(point);
            if (item.Clip is { } clip && !clip.Contains(cp)) continue;
            hits.Add(new UIRaycastResult(g.GameObject, g, canvas, d, point, cp, camera, item.Order));
        }
        hits.Reverse();
        return hits;
    }

    /// <summary>Hits of a pixel position on one screen canvas, topmost first.</summary>
    public static List<UIRaycastResult> RaycastOverlay(Canvas canvas, Vector2 pixel)
    {
        var hits = new List<UIRaycastResult>();
        var cp = canvas.ScreenToCanvas(pixel);
        var world = canvas.CanvasToWorld(cp);
        foreach (var item in CanvasTraversal.Items(canvas))
        {
            var g = item.Graphic;
            if (!g.RaycastTarget || Flattened(g.RectTransform)) continue;
            var l = g.RectTransform.InverseTransformPoint(world);
            if (!g.HitTest(new Vector2(l.X, l.Y))) continue;
            if (item.Clip is { } clip && !clip.Contains(cp)) continue;
            hits.Add(new UIRaycastResult(g.GameObject, g, canvas, 0, world, cp, null, item.Order));
        }
        hits.Reverse();
        return hits;
    }

    /// <summary>An element scaled to nothing (a panel shrunk away) has no inverse and cannot be hit.</summary>
    private static bool Flattened(RectTransform rt)
    {
        float det = rt.LocalToWorldMatrix.GetDeterminant();
        return !(MathF.Abs(det) > 0) || !float.IsFinite(det);
    }

    private static List<UIRaycastResult> Merge(List<List<UIRaycastResult>> perCanvas)
    {
        perCanvas.Sort((a, b) => a.Min(h => h.Distance).CompareTo(b.Min(h => h.Distance)));
        var all = new List<UIRaycastResult>();
        foreach (var l in perCanvas) all.AddRange(l);
        return all;
    }
}
