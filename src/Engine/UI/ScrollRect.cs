using System.Numerics;

namespace Quelto.Engine.UI;

/// <summary>How a scroll view keeps its content in view.</summary>
public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scroll view: <see cref="content"/> moves inside <see cref="viewport"/> (this object when not set), which
/// clips it (a <see cref="Mask"/> is added to the viewport when it has none). Dragging moves the content with
/// the pointer, the wheel (or a ray pointer's scroll) moves it by <see cref="scrollSensitivity"/> canvas units a
/// notch; the content is kept covering the viewport (Elastic behaves as Clamped: there is no spring-back animation).
/// Normalised positions run 0..1, vertical 1 at the top, horizontal 0 at the left.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Scrollbar? hBar, vBar;
    private Vector2 dragStartLocal;
    private Vector3 dragStartContent;
    private bool dragging;
    private Vector2 lastNormalized = new(float.NaN);

    public RectTransform? content { get; set; }
    public RectTransform? viewport { get; set; }
    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Clamped;
    public float scrollSensitivity { get; set; } = 20f;
    public Vector2Event onValueChanged { get; set; } = new();

    public Scrollbar? horizontalScrollbar
    {
        get => hBar;
        set { if (hBar != null) hBar.onValueChanged.RemoveListener(SetHorizontal); hBar = value; if (hBar != null) hBar.onValueChanged.AddListener(SetHorizontal); }
    }

    public Scrollbar? verticalScrollbar
    {
        get => vBar;
        set { if (vBar != null) vBar.onValueChanged.RemoveListener(SetVertical); vBar = value; if (vBar != null) vBar.onValueChanged.AddListener(SetVertical); }
    }

    private RectTransform View => viewport != null ? viewport : RectTransform;

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float horizontalNormalizedPosition { get => Normalized(0); set => SetNormalized(0, value); }
    public float verticalNormalizedPosition { get => Normalized(1); set => SetNormalized(1, value); }

    private void SetHorizontal(float v) => SetNormalized(0, v);
    private void SetVertical(float v) => SetNormalized(1, v);

    /// <summary>The content's rectangle in the viewport's local space.</summary>
    private Rect ContentInView()
    {
        if (content == null) return default;
        Span<Vector3> w = stackalloc Vector3[4];
        content.GetWorldCorners(w);
        Span<Vector2> l = stackalloc Vector2[4];
        var view = View;
        for (int i = 0; i < 4; i++) { var p = view.InverseTransformPoint(w[i]); l[i] = new Vector2(p.X, p.Y); }
        return Rect.Enclosing(l);
    }

    private float Normalized(int axis)
    {
        if (content == null) return 0;
        var c = ContentInView();
        var v = View.Rect;
        float cs = axis == 0 ? c.Width : c.Height, vs = axis == 0 ? v.Width : v.Height;
        if (cs <= vs) return axis == 0 ? 0 : 1;
        float cmin = axis == 0 ? c.X : c.Y, vmin = axis == 0 ? v.X : v.Y;
        return Mathf.Clamp01((vmin - cmin) / (cs - vs));
    }

    private void SetNormalized(int axis, float t)
    {
        if (content == null) return;
        var c = ContentInView();
        var v = View.Rect;
        float cs = axis == 0 ? c.Width : c.Height, vs = axis == 0 ? v.Width : v.Height;
        float cmin = axis == 0 ? c.X : c.Y, vmin = axis == 0 ? v.X : v.Y;
        float target = vmin - Mathf.Clamp01(t) * MathF.Max(0, cs - vs);
        float d = target - cmin;
        if (MathF.Abs(d) < 1e-5f) return;
        MoveContent(axis == 0 ? new Vector2(d, 0) : new Vector2(0, d));
        UpdateBounds();
    }

    /// <summary>Moves the content by a delta in the viewport's local space.</summary>
    private void MoveContent(Vector2 delta)
    {
        if (content == null || delta == Vector2.Zero) return;
        content.Position += View.TransformVector(new Vector3(delta, 0));
    }

    /// <summary>Keeps the content in view, updates the scrollbars and reports a changed position.</summary>
    public void UpdateBounds()
    {
        if (content == null) return;
        if (movementType != MovementType.Unrestricted && !dragging) Clamp();
        var c = ContentInView();
        var v = View.Rect;
        if (hBar != null)
        {
            hBar.size = c.Width <= 0 ? 1 : Mathf.Clamp01(v.Width / c.Width);
            hBar.SetValueWithoutNotify(Normalized(0));
        }
        if (vBar != null)
        {
            vBar.size = c.Height <= 0 ? 1 : Mathf.Clamp01(v.Height / c.Height);
            vBar.SetValueWithoutNotify(Normalized(1));
        }
        var n = normalizedPosition;
        if (n != lastNormalized)
        {
            bool first = float.IsNaN(lastNormalized.X);
            lastNormalized = n;
            if (!first) onValueChanged.Invoke(n);
        }
    }

    private void Clamp()
    {
        var c = ContentInView();
        var v = View.Rect;
        var d = Vector2.Zero;
        // Too small content sits at the top-left; larger content must cover the view.
        if (c.Width <= v.Width) d.X = v.X - c.X;
        else if (c.X > v.X) d.X = v.X - c.X;
        else if (c.XMax < v.XMax) d.X = v.XMax - c.XMax;
        if (c.Height <= v.Height) d.Y = v.YMax - c.YMax;
        else if (c.Y > v.Y) d.Y = v.Y - c.Y;
        else if (c.YMax < v.YMax) d.Y = v.YMax - c.YMax;
        if (MathF.Abs(d.X) > 1e-4f || MathF.Abs(d.Y) > 1e-4f) MoveContent(d);
    }

    public void OnInitializePotentialDrag(PointerEventData e) { }

    public void OnBeginDrag(PointerEventData e)
    {
        if (content == null || !e.TryGetLocalPoint(View, out dragStartLocal)) return;
        dragStartContent = content.Position;
        dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || content == null || !e.TryGetLocalPoint(View, out var l)) return;
        var d = l - dragStartLocal;
        if (!horizontal) d.X = 0;
        if (!vertical) d.Y = 0;
        content.Position = dragStartContent + View.TransformVector(new Vector3(d, 0));
        if (movementType != MovementType.Unrestricted) Clamp();
        UpdateBounds();
    }

    public void OnEndDrag(PointerEventData e)
    {
        dragging = false;
        UpdateBounds();
    }

    public void OnScroll(PointerEventData e)
    {
        if (content == null) return;
        var d = e.ScrollDelta;
        var move = Vector2.Zero;
        // A plain wheel scrolls vertically, or horizontally in a horizontal-only view.
        if (vertical) move.Y = -d.Y * scrollSensitivity;
        else if (horizontal) move.X = d.Y * scrollSensitivity;
        if (horizontal && d.X != 0) move.X = -d.X * scrollSensitivity;
        MoveContent(move);
        UpdateBounds();
    }

    protected internal override void Awake()
    {
        var v = View;
        if (v.GameObject.GetComponent<Mask>() == null) v.GameObject.AddComponent<Mask>();
    }

    protected internal override void OnEnable() => UISystem.Of(Runtime).Register(this);
    protected internal override void OnDisable() { dragging = false; UISystem.Of(Runtime).Unregister(this); }
}
