using System.Numerics;

namespace Quelto.Engine.UI;

/// <summary>Conversions between screen pixels, rays and UI rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// A pixel position in <paramref name="rect"/>'s local space: through <paramref name="camera"/> for a world
    /// canvas, directly for a screen canvas (camera null). False when the camera ray misses the rectangle's plane.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screen, Camera? camera, out Vector2 local)
    {
        local = default;
        if (camera == null)
        {
            var canvas = rect.GameObject.GetComponentInParent<Canvas>(true)?.RootCanvas;
            if (canvas == null) return false;
            var world = canvas.CanvasToWorld(canvas.ScreenToCanvas(screen));
            var l = rect.InverseTransformPoint(world);
            local = new Vector2(l.X, l.Y);
            return true;
        }
        return RayToLocalPoint(rect, camera.ScreenPointToRay(screen), out local);
    }

    /// <summary>Where a ray meets <paramref name="rect"/>'s plane, in its local space (from either side).</summary>
    public static bool RayToLocalPoint(RectTransform rect, Ray ray, out Vector2 local)
    {
        local = default;
        var plane = new Plane(rect.Forward, rect.Position);
        if (!plane.Raycast(ray, out float d)) return false;
        var l = rect.InverseTransformPoint(ray.GetPoint(d));
        local = new Vector2(l.X, l.Y);
        return true;
    }

    /// <summary>True when the pixel position lies on the rectangle (seen through the camera for a world canvas).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen, Camera? camera)
        => ScreenPointToLocalPointInRectangle(rect, screen, camera, out var l) && rect.Rect.Contains(l);

    /// <summary>The world corners of a rectangle on the screen, in pixels (x, y, distance).</summary>
    public static Vector3 WorldToScreenPoint(Camera? camera, Vector3 world)
        => camera == null ? new Vector3(world.X, world.Y, 0) : camera.WorldToScreenPoint(world);
}
