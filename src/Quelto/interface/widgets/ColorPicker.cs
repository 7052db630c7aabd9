using System.Numerics;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Interface;

/// <summary>Where a press on the colour picker started.</summary>
public enum PointerDownLocation { HueCircle = 0, SVSquare = 1, Outside = 2 }

/// <summary>
/// A hue ring around a saturation-value square, on a UI image whose material uses the "UI/ColorPicker" shader.
/// The window host draws it from <see cref="h"/>, <see cref="s"/>, <see cref="v"/> and the material's ring and
/// square sizes. In the picker's square (the largest square centred in its rectangle) positions run -0.5..0.5:
/// the ring lies between the radius <c>_HueCircleInner</c> and 0.5, the square has the half side <c>_SVSquareSize</c>.
/// A press on the ring picks the hue, a press in the square the saturation (x) and value (y); a drag keeps
/// changing what the press started on.
/// </summary>
public sealed class ColorPicker : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IInitializePotentialDragHandler
{
    public const float recip2Pi = 0.5f / MathF.PI;
    public const string colorPickerShaderName = "UI/ColorPicker";
    public static readonly string _HSV = "_HSV";
    public static readonly string _AspectRatio = "_AspectRatio";
    public static readonly string _HueCircleInner = "_HueCircleInner";
    public static readonly string _SVSquareSize = "_SVSquareSize";

    /// <summary>Ring inner radius and square half side of a generated picker material.</summary>
    public const float DefaultHueCircleInner = 0.4f;
    public const float DefaultSVSquareSize = 0.25f;

    /// <summary>The picker shader (a name: the host knows how to draw it).</summary>
    public string? colorPickerShader = colorPickerShaderName;
    public Material? generatedMaterial;
    public PointerDownLocation pointerDownLocation = PointerDownLocation.Outside;
    public RectTransform? rectTransform;
    public Image? image;
    public float h, s, v;
    public ColorEvent onColorChanged = new();

    /// <summary>The colour in RGB; setting it converts to HSV and applies it.</summary>
    public Color color
    {
        get => Color.HSVToRGB(h, s, v);
        set
        {
            Color.RGBToHSV(value, out h, out s, out v);
            ApplyColor();
        }
    }

    protected override void Awake()
    {
        onColorChanged.Log = Runtime.Log;
        rectTransform = Transform as RectTransform;
        image = GetComponent<Image>();
        h = s = v = 0;
        if (WrongShader())
        {
            Runtime.Log.Warning("Color picker requires image material with UI/ColorPicker shader.");
            if (image == null) return;
            if (!string.IsNullOrEmpty(colorPickerShader))
            {
                generatedMaterial = new Material("ColorPicker (generated)") { Shader = colorPickerShader };
                generatedMaterial.SetFloat(_HueCircleInner, DefaultHueCircleInner);
                generatedMaterial.SetFloat(_SVSquareSize, DefaultSVSquareSize);
                image.Material = generatedMaterial;
            }
        }
        else ApplyColor();
    }

    protected override void Update()
    {
        if (WrongShader() || rectTransform == null) return;
        var size = rectTransform.Size;
        if (size.Y != 0) image!.Material!.SetFloat(_AspectRatio, size.X / size.Y);
    }

    protected override void OnDestroy()
    {
        if (generatedMaterial != null && image != null && image.Material == generatedMaterial) image.Material = null;
        generatedMaterial = null;
    }

    /// <summary>Writes the colour to the material and tells the listeners.</summary>
    public void ApplyColor()
    {
        // The material keeps (h, s, v, 0) in the channels of a colour property.
        image?.Material?.SetColor(_HSV, new Color(h, s, v, 0));
        if (onColorChanged.ListenerCount > 0) onColorChanged.Invoke(Color.HSVToRGB(h, s, v));
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnPointerDown(PointerEventData e)
    {
        if (WrongShader() || !TryGetRelativePosition(e, out var p)) return;
        float r = p.Length();
        if (r < 0.5f && r > Material.GetFloat(_HueCircleInner))
        {
            pointerDownLocation = PointerDownLocation.HueCircle;
            h = Hue(p);
            ApplyColor();
            return;
        }
        float q = Material.GetFloat(_SVSquareSize);
        if (p.X >= -q && p.X <= q && p.Y >= -q && p.Y <= q)
        {
            pointerDownLocation = PointerDownLocation.SVSquare;
            SetSV(p, q);
            ApplyColor();
        }
    }

    public void OnDrag(PointerEventData e)
    {
        if (WrongShader() || !TryGetRelativePosition(e, out var p)) return;
        if (pointerDownLocation == PointerDownLocation.HueCircle)
        {
            h = Hue(p);
            ApplyColor();
        }
        else if (pointerDownLocation == PointerDownLocation.SVSquare)
        {
            SetSV(p, Material.GetFloat(_SVSquareSize));
            ApplyColor();
        }
    }

    public void OnPointerUp(PointerEventData e) => pointerDownLocation = PointerDownLocation.Outside;

    private Material Material => image!.Material!;

    private static float Hue(Vector2 p)
    {
        float t = MathF.Atan2(p.Y, p.X) * recip2Pi + 1f;
        t %= 1f;
        return t >= 1f ? 0f : t;
    }

    private void SetSV(Vector2 p, float q)
    {
        if (q <= 0) return;
        s = Mathf.Clamp01((p.X + q) / (2 * q));
        v = Mathf.Clamp01((p.Y + q) / (2 * q));
    }

    /// <summary>The largest square centred in the picker's rectangle, in its local space.</summary>
    public Rect GetSquaredRect()
    {
        var r = rectTransform?.Rect ?? default;
        float side = MathF.Min(r.Width, r.Height);
        var c = r.Center;
        return new Rect(c.X - side * 0.5f, c.Y - side * 0.5f, side, side);
    }

    /// <summary>The pointer relative to the square: -0.5..0.5 on both axes, 0 at the centre.</summary>
    public bool TryGetRelativePosition(PointerEventData e, out Vector2 p)
    {
        p = default;
        if (rectTransform == null || !e.TryGetLocalPoint(rectTransform, out var l)) return false;
        p = GetRelativePosition(l);
        return true;
    }

    /// <summary>A point of the rectangle's local space relative to the square.</summary>
    public Vector2 GetRelativePosition(Vector2 local)
    {
        var sq = GetSquaredRect();
        if (sq.Width <= 0) return new Vector2(float.NaN);
        return new Vector2((local.X - sq.X) / sq.Width - 0.5f, (local.Y - sq.Y) / sq.Height - 0.5f);
    }

    public static float InverseLerpUnclamped(float min, float max, float value) => (value - min) / (max - min);

    /// <summary>True when the image has no material or its material is not a picker material.</summary>
    public bool WrongShader() => image == null || image.Material == null || image.Material.Shader != colorPickerShaderName;
}
