using System.Numerics;

namespace Quelto.Engine.UI;

/// <summary>Where a canvas is shown.</summary>
public enum CanvasRenderMode
{
    /// <summary>Drawn over the window; canvas units are pixels divided by the scale factor.</summary>
    ScreenSpaceOverlay,
    /// <summary>A flat panel in the room; the object's scale maps canvas units to metres.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree. Canvas space, used by the draw data and the pointer events, has its origin at the
/// lower-left corner of the canvas rectangle, x right, y up, in canvas units.
/// A world canvas lies in its object's local XY plane and faces -Z (a viewer looks along its +Z at it);
/// its event camera turns mouse positions into rays and may be left empty, then the main camera serves.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.WorldSpace;

    /// <summary>The camera that sees a world canvas for mouse and touch events; empty means the main camera.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Pixels per canvas unit for a screen canvas.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>Screen canvases draw and receive pointers in increasing order (higher is on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>When true, a pointer ray only hits graphics that it meets from the front.</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;

    /// <summary>The camera that events on this canvas use: none for a screen canvas.</summary>
    public Camera? EventCamera
        => RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? null : WorldCamera != null ? WorldCamera : Camera.Main(Runtime);

    /// <summary>True when no canvas is above this one; nested canvases belong to their root.</summary>
    public bool IsRootCanvas => Transform.Parent == null || Transform.Parent.GameObject.GetComponentInParent<Canvas>() == null;

    /// <summary>The topmost canvas of this tree.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c && c.Enabled) root = c;
            return root;
        }
    }

    /// <summary>Size of the canvas in canvas units.</summary>
    public Vector2 Size => RectTransform.Size;

    /// <summary>A world point expressed in canvas space (the canvas plane's coordinates; depth dropped).</summary>
    public Vector2 WorldToCanvas(Vector3 world)
    {
        var l = Transform.InverseTransformPoint(world);
        var r = RectTransform.Rect;
        return new Vector2(l.X - r.X, l.Y - r.Y);
    }

    /// <summary>A canvas-space point in the world (on the canvas plane).</summary>
    public Vector3 CanvasToWorld(Vector2 p)
    {
        var r = RectTransform.Rect;
        return Transform.TransformPoint(new Vector3(p.X + r.X, p.Y + r.Y, 0));
    }

    /// <summary>For a screen canvas: pixel position of a canvas-space point.</summary>
    public Vector2 CanvasToScreen(Vector2 p) => p * ScaleFactor;

    /// <summary>For a screen canvas: canvas-space point of a pixel position.</summary>
    public Vector2 ScreenToCanvas(Vector2 pixels) => ScaleFactor == 0 ? pixels : pixels / ScaleFactor;

    /// <summary>A screen canvas covers the window: its size follows the screen and the scale factor.</summary>
    internal void SyncScreenSize()
    {
        if (RenderMode != CanvasRenderMode.ScreenSpaceOverlay || !IsRootCanvas) return;
        var s = new Vector2(Runtime.Screen.Width, Runtime.Screen.Height);
        if (ScaleFactor > 0) s /= ScaleFactor;
        if (RectTransform.Size != s) RectTransform.SetSize(s);
    }

    protected internal override void OnEnable() => UISystem.Of(Runtime).Register(this);
    protected internal override void OnDisable() => UISystem.Of(Runtime).Unregister(this);
}
