using System.Numerics;

namespace Quelto.Engine.UI;

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static readonly Padding Zero = new(0, 0, 0, 0);
}

/// <summary>Overrides how a layout group sizes one child, or leaves it out.</summary>
public sealed class LayoutElement : UIBehaviour
{
    /// <summary>The group neither places nor counts this child.</summary>
    public bool IgnoreLayout { get; set; }
    /// <summary>Preferred width and height; negative means "use the child's own".</summary>
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
}

/// <summary>
/// Places the active children of its object in a column (<see cref="VerticalLayoutGroup"/>) or a row
/// (<see cref="HorizontalLayoutGroup"/>) from the top-left, in sibling order. The UI layer lays out every
/// frame, so rows follow at once when children are added, destroyed, shown, hidden or reordered.
/// Children are anchored to the group's upper-left corner; their size stays theirs unless the group controls it.
/// </summary>
public abstract class LayoutGroup : UIBehaviour
{
    public Padding Padding { get; set; } = Padding.Zero;
    public float Spacing { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Give children their preferred size along the group's axis.</summary>
    public bool ChildControlHeight { get; set; }
    public bool ChildControlWidth { get; set; }
    /// <summary>With size control: stretch children across the group (the other axis).</summary>
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;

    protected abstract bool Vertical { get; }

    /// <summary>The children the group places, in order.</summary>
    public List<RectTransform> LayoutChildrenList()
    {
        var list = new List<RectTransform>();
        foreach (var c in Transform.Children)
        {
            if (c.IsDestroyed || c is not RectTransform rt || !c.GameObject.ActiveSelf) continue;
            if (c.GameObject.GetComponent<LayoutElement>() is { IgnoreLayout: true } le && le.Enabled) continue;
            list.Add(rt);
        }
        return list;
    }

    /// <summary>The size the children need with padding and spacing.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var kids = LayoutChildrenList();
            float along = 0, across = 0;
            foreach (var k in kids)
            {
                var s = ChildSize(k);
                along += Vertical ? s.Y : s.X;
                across = MathF.Max(across, Vertical ? s.X : s.Y);
            }
            if (kids.Count > 1) along += Spacing * (kids.Count - 1);
            return Vertical
                ? new Vector2(across + Padding.Left + Padding.Right, along + Padding.Top + Padding.Bottom)
                : new Vector2(along + Padding.Left + Padding.Right, across + Padding.Top + Padding.Bottom);
        }
    }

    /// <summary>The size a child is given (its preferred size where the group controls it).</summary>
    protected Vector2 ChildSize(RectTransform k)
    {
        var size = k.Size;
        var pref = PreferredOf(k);
        if (ChildControlWidth) size.X = pref.X;
        if (ChildControlHeight) size.Y = pref.Y;
        return size;
    }

    internal static Vector2 PreferredOf(RectTransform k)
    {
        var size = k.Size;
        var le = k.GameObject.GetComponent<LayoutElement>();
        if (k.GameObject.GetComponent<LayoutGroup>() is { } g && g.Enabled) size = g.PreferredSize;
        else if (k.GameObject.GetComponent<TextLabel>() is { } t && t.Enabled) size = new Vector2(t.PreferredWidth, t.PreferredHeight);
        if (le != null && le.Enabled)
        {
            if (le.PreferredWidth >= 0) size.X = le.PreferredWidth;
            if (le.PreferredHeight >= 0) size.Y = le.PreferredHeight;
        }
        return size;
    }

    /// <summary>Places the children now.</summary>
    public void LayoutChildren()
    {
        var kids = LayoutChildrenList();
        var own = RectTransform.Size;
        var innerW = own.X - Padding.Left - Padding.Right;
        var innerH = own.Y - Padding.Top - Padding.Bottom;
        var pref = PreferredSize;
        int col = (int)ChildAlignment % 3, row = (int)ChildAlignment / 3;
        float free = Vertical ? own.Y - pref.Y : own.X - pref.X;
        float cursor = (Vertical ? row : col) switch { 0 => 0, 1 => free * 0.5f, _ => free };
        cursor = MathF.Max(0, cursor);
        foreach (var k in kids)
        {
            var s = ChildSize(k);
            if (Vertical && ChildControlWidth && ChildForceExpandWidth) s.X = innerW;
            if (!Vertical && ChildControlHeight && ChildForceExpandHeight) s.Y = innerH;
            float x, y;
            if (Vertical)
            {
                y = Padding.Top + cursor;
                x = Padding.Left + col switch { 0 => 0, 1 => (innerW - s.X) * 0.5f, _ => innerW - s.X };
                cursor += s.Y + Spacing;
            }
            else
            {
                x = Padding.Left + cursor;
                y = Padding.Top + row switch { 0 => 0, 1 => (innerH - s.Y) * 0.5f, _ => innerH - s.Y };
                cursor += s.X + Spacing;
            }
            Place(k, x, y, s);
        }
    }

    /// <summary>Puts a child with its upper-left corner at (x, y) below the group's upper-left corner.</summary>
    private static void Place(RectTransform k, float x, float y, Vector2 s)
    {
        var topLeft = new Vector2(0, 1);
        if (k.AnchorMin != topLeft || k.AnchorMax != topLeft)
        {
            k.AnchorMin = topLeft;
            k.AnchorMax = topLeft;
        }
        if (k.SizeDelta != s) k.SizeDelta = s;
        var ap = new Vector2(x + k.Pivot.X * s.X, -(y + (1 - k.Pivot.Y) * s.Y));
        if (Vector2.DistanceSquared(k.AnchoredPosition, ap) > 1e-8f) k.AnchoredPosition = ap;
    }

    /// <summary>Lays out this group now instead of at the end of the frame.</summary>
    public void Rebuild() => UISystem.Of(Runtime).Refresh();

    protected internal override void OnEnable() => UISystem.Of(Runtime).Register(this);
    protected internal override void OnDisable() => UISystem.Of(Runtime).Unregister(this);
}

/// <summary>Children in a column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    protected override bool Vertical => true;
}

/// <summary>Children in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    protected override bool Vertical => false;
}

/// <summary>How a fitter sizes an axis.</summary>
public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its rectangle to what its layout group or label needs (a scroll list's content grows with its rows).</summary>
public sealed class ContentSizeFitter : UIBehaviour
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    internal void Fit()
    {
        var rt = RectTransform;
        var pref = LayoutGroup.PreferredOf(rt);
        var size = rt.Size;
        if (HorizontalFit == FitMode.PreferredSize) size.X = pref.X;
        if (VerticalFit == FitMode.PreferredSize) size.Y = pref.Y;
        if (size != rt.Size) rt.SetSize(size);
    }

    protected internal override void OnEnable() => UISystem.Of(Runtime).Register(this);
    protected internal override void OnDisable() => UISystem.Of(Runtime).Unregister(this);
}
