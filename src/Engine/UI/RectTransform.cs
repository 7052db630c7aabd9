using System.Numerics;

namespace Quelto.Engine.UI;

/// <summary>
/// The transform of a UI element: a rectangle in its parent's rectangle, in canvas units.
/// Anchors (0..1 of the parent rectangle) fix where the element hangs; equal anchors give a fixed size
/// (<see cref="SizeDelta"/>), spread anchors stretch with the parent (SizeDelta is then added to the
/// anchored span). <see cref="Pivot"/> is the point of the rectangle that sits at the anchor point
/// plus <see cref="AnchoredPosition"/>, and the point the element rotates and scales about.
/// The local position stays the stored truth (code may set it directly); anchored position is read from it.
/// When an element's rectangle changes, its children keep their anchored positions, so they follow the new rectangle.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f), anchorMax = new(0.5f), pivot = new(0.5f), sizeDelta = new(100f);

    public Vector2 AnchorMin { get => anchorMin; set { if (anchorMin != value) ChangeLayout(() => anchorMin = value); } }
    public Vector2 AnchorMax { get => anchorMax; set { if (anchorMax != value) ChangeLayout(() => anchorMax = value); } }
    public Vector2 Pivot { get => pivot; set { if (pivot != value) ChangeLayout(() => pivot = value); } }
    public Vector2 SizeDelta { get => sizeDelta; set { if (sizeDelta != value) ChangeLayout(() => sizeDelta = value); } }

    /// <summary>The parent as a UI rectangle, or null under a plain transform.</summary>
    public RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>Position of the pivot relative to the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get { var lp = LocalPosition; return new Vector2(lp.X, lp.Y) - AnchorReference(); }
        set { var r = AnchorReference() + value; var lp = LocalPosition; LocalPosition = new Vector3(r.X, r.Y, lp.Z); }
    }

    /// <summary>The rectangle's size in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            var ps = ParentRect is { } p ? p.Size : Vector2.Zero;
            return ps * (anchorMax - anchorMin) + sizeDelta;
        }
    }

    /// <summary>The rectangle in local space; the pivot is at the origin.</summary>
    public Rect Rect
    {
        get
        {
            var s = Size;
            return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - OffsetMin;
            var ap = AnchoredPosition;
            SizeDelta -= d;
            AnchoredPosition = ap + d * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - OffsetMax;
            var ap = AnchoredPosition;
            SizeDelta += d;
            AnchoredPosition = ap + d * pivot;
        }
    }

    /// <summary>Sets a fixed size (anchors unchanged: the size of a stretched element is adjusted through SizeDelta).</summary>
    public void SetSize(Vector2 size)
    {
        var ps = ParentRect is { } p ? p.Size : Vector2.Zero;
        SizeDelta = size - ps * (anchorMax - anchorMin);
    }

    /// <summary>Stretches over the parent with the given insets (left, bottom, right, top) in parent units.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        ChangeLayout(() => { anchorMin = Vector2.Zero; anchorMax = Vector2.One; });
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
    }

    /// <summary>The four corners of the rectangle in local space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>The four corners in world space, in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>Where the anchors put the pivot when the anchored position is zero, in the parent's local space.</summary>
    private Vector2 AnchorReference()
    {
        if (ParentRect is not { } p) return Vector2.Zero;
        var pr = p.Rect;
        var a = anchorMin + (anchorMax - anchorMin) * pivot;
        return pr.Min + pr.Size * a;
    }

    /// <summary>Applies a change to this rectangle while every element below keeps its anchored position.</summary>
    private void ChangeLayout(Action change)
    {
        if (!IsAttachedForLayout) { change(); return; }
        var nodes = new List<(RectTransform rt, Vector2 ap)>();
        Collect(this, nodes);
        change();
        foreach (var (rt, ap) in nodes) rt.AnchoredPosition = ap;
    }

    private static void Collect(RectTransform rt, List<(RectTransform, Vector2)> into)
    {
        into.Add((rt, rt.AnchoredPosition));
        foreach (var c in rt.Children)
            if (c is RectTransform r && !r.IsDestroyed) Collect(r, into);
    }

    private bool IsAttachedForLayout
    {
        get { try { return GameObject != null; } catch (InvalidOperationException) { return false; } }
    }
}
