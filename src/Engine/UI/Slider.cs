using System.Numerics;

namespace Quelto.Engine.UI;

/// <summary>Which way a slider or scrollbar grows.</summary>
public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing and dragging along it.
/// Every value is clamped to the range (and rounded with <see cref="wholeNumbers"/>); <see cref="onValueChanged"/>
/// runs only when the stored value changes and never through <see cref="SetValueWithoutNotify"/>.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float min, max = 1f, val;
    private bool whole;
    private RectTransform? fill, handle;

    public FloatEvent onValueChanged { get; set; } = new();

    public SliderDirection direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>The filled part: stretched from the start to the value.</summary>
    public RectTransform? fillRect { get => fill; set { fill = value; UpdateVisuals(); } }

    /// <summary>The knob: placed at the value.</summary>
    public RectTransform? handleRect { get => handle; set { handle = value; UpdateVisuals(); } }

    public float minValue { get => min; set { if (min == value) return; min = value; Set(val, true); UpdateVisuals(); } }
    public float maxValue { get => max; set { if (max == value) return; max = value; Set(val, true); UpdateVisuals(); } }
    public bool wholeNumbers { get => whole; set { if (whole == value) return; whole = value; Set(val, true); UpdateVisuals(); } }

    public float value { get => whole ? MathF.Round(val) : val; set => Set(value, true); }

    /// <summary>The value as 0..1 of the range.</summary>
    public float normalizedValue
    {
        get => min == max ? 0f : Mathf.InverseLerp(min, max, value);
        set => this.value = Mathf.Lerp(min, max, value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    /// <summary>Stores the clamped value; runs the change listeners only when it changed and <paramref name="sendCallback"/> is set.</summary>
    public void Set(float input, bool sendCallback)
    {
        float nv = ClampValue(input);
        if (val == nv) return;
        val = nv;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(nv);
    }

    private float ClampValue(float v)
    {
        if (float.IsNaN(v)) v = min;
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = Mathf.Clamp(v, lo, hi);
        if (whole) v = MathF.Round(v);
        return v;
    }

    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    private int Axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    /// <summary>Places the fill and the knob for the current value.</summary>
    public void UpdateVisuals()
    {
        float t = normalizedValue;
        int axis = Axis;
        if (fill != null)
        {
            Vector2 amin = Vector2.Zero, amax = Vector2.One;
            if (Reversed) SetAxis(ref amin, axis, 1 - t); else SetAxis(ref amax, axis, t);
            fill.AnchorMin = amin; fill.AnchorMax = amax;
        }
        if (handle != null)
        {
            Vector2 amin = Vector2.Zero, amax = Vector2.One;
            float p = Reversed ? 1 - t : t;
            SetAxis(ref amin, axis, p); SetAxis(ref amax, axis, p);
            handle.AnchorMin = amin; handle.AnchorMax = amax;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) UpdateDrag(e);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) UpdateDrag(e);
    }

    private void UpdateDrag(PointerEventData e)
    {
        var area = handle?.ParentRect ?? fill?.ParentRect ?? RectTransform;
        if (!e.TryGetLocalPoint(area, out var l)) return;
        var r = area.Rect;
        int axis = Axis;
        float size = axis == 0 ? r.Width : r.Height;
        if (size <= 0) return;
        float t = ((axis == 0 ? l.X - r.X : l.Y - r.Y)) / size;
        t = Mathf.Clamp01(t);
        normalizedValue = Reversed ? 1 - t : t;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Set(val, false);
        UpdateVisuals();
    }
}
