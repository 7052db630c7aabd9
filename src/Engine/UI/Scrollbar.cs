using System.Numerics;

namespace Quelto.Engine.UI;

/// <summary>
/// A bar with a handle whose position is a value 0..1 and whose length is <see cref="size"/> (the visible part).
/// Pressing off the handle jumps it to the pointer; dragging moves it. <see cref="onValueChanged"/> runs only on a
/// change and never through <see cref="SetValueWithoutNotify"/>.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    private float val, barSize = 0.2f;
    private int steps;
    private RectTransform? handle;
    private float grabOffset;

    public FloatEvent onValueChanged { get; set; } = new();

    public SliderDirection direction { get; set; } = SliderDirection.LeftToRight;

    public RectTransform? handleRect { get => handle; set { handle = value; UpdateVisuals(); } }

    /// <summary>Length of the handle as 0..1 of the bar.</summary>
    public float size { get => barSize; set { barSize = Mathf.Clamp01(value); UpdateVisuals(); } }

    /// <summary>With two or more, the value snaps to that many evenly spaced positions.</summary>
    public int numberOfSteps { get => steps; set { steps = Math.Max(0, value); Set(val, true); UpdateVisuals(); } }

    public float value
    {
        get => steps > 1 ? MathF.Round(val * (steps - 1)) / (steps - 1) : val;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    /// <summary>Stores the clamped (and stepped) value; notifies only on a change when asked.</summary>
    public void Set(float input, bool sendCallback)
    {
        float nv = float.IsNaN(input) ? 0 : Mathf.Clamp01(input);
        if (steps > 1) nv = MathF.Round(nv * (steps - 1)) / (steps - 1);
        if (val == nv) return;
        val = nv;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(nv);
    }

    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    private int Axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    public void UpdateVisuals()
    {
        if (handle == null) return;
        float start = value * (1 - barSize);
        if (Reversed) start = 1 - barSize - start;
        Vector2 amin = Vector2.Zero, amax = Vector2.One;
        if (Axis == 0) { amin.X = start; amax.X = start + barSize; } else { amin.Y = start; amax.Y = start + barSize; }
        handle.AnchorMin = amin; handle.AnchorMax = amax;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        var area = handle?.ParentRect ?? RectTransform;
        if (!e.TryGetLocalPoint(area, out var l)) return;
        float along = Along(area, l);
        float len = Length(area);
        float handleStart = (Reversed ? 1 - barSize - value * (1 - barSize) : value * (1 - barSize)) * len;
        float handleLen = barSize * len;
        grabOffset = along >= handleStart && along <= handleStart + handleLen ? along - handleStart : handleLen * 0.5f;
        MoveTo(along, len);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;
    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!IsInteractable()) return;
        var area = handle?.ParentRect ?? RectTransform;
        if (!e.TryGetLocalPoint(area, out var l)) return;
        MoveTo(Along(area, l), Length(area));
    }

    private void MoveTo(float along, float len)
    {
        float free = len * (1 - barSize);
        if (free <= 0) return;
        float t = Mathf.Clamp01((along - grabOffset) / free);
        value = Reversed ? 1 - t : t;
    }

    private float Along(RectTransform area, Vector2 l) { var r = area.Rect; return Axis == 0 ? l.X - r.X : l.Y - r.Y; }
    private float Length(RectTransform area) { var r = area.Rect; return Axis == 0 ? r.Width : r.Height; }

    protected internal override void OnEnable() { base.OnEnable(); UpdateVisuals(); }
}
