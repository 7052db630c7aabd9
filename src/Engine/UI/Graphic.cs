using System.Numerics;

namespace Quelto.Engine.UI;

/// <summary>
/// A drawn UI element: a rectangle with a colour. Graphics are drawn in hierarchy order (parents before
/// children, siblings in order), so later ones are on top; pointer rays pick the topmost raycast target.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    /// <summary>The element's own colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer rays stop at this element (and so reach its handlers).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>An optional material (for special shading the host knows by shader name).</summary>
    public Material? Material { get; set; }

    /// <summary>The state colour of a control drawn through this graphic (white when none); multiplied with <see cref="Color"/>.</summary>
    public Color TintColor { get; internal set; } = Color.White;

    /// <summary>What is drawn: <see cref="Color"/> times <see cref="TintColor"/>.</summary>
    public Color DrawColor => Color * TintColor;

    /// <summary>The nearest canvas above (or on) this element.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>()?.RootCanvas;

    /// <summary>Whether a point in the element's local space hits it.</summary>
    public virtual bool HitTest(Vector2 localPoint) => RectTransform.Rect.Contains(localPoint);

    /// <summary>Sets the colour.</summary>
    public void CrossFadeColor(Color target) => Color = target;
}

/// <summary>A rectangle in a colour, optionally with a texture.</summary>
public class Image : Graphic
{
    /// <summary>The picture; none draws a plain colour.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Keep the texture's aspect ratio inside the rectangle when drawing.</summary>
    public bool PreserveAspect { get; set; }
}

/// <summary>A rectangle showing a texture (a live camera or a shared screen) with texture coordinates.</summary>
public class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, in texture coordinates (0,0 lower-left).</summary>
    public Rect UVRect { get; set; } = new(0, 0, 1, 1);
}

/// <summary>
/// Clips everything below it to its rectangle, for drawing and for pointer rays.
/// The graphic on the mask's own object is drawn only when <see cref="ShowMaskGraphic"/> is set.
/// </summary>
public sealed class Mask : UIBehaviour
{
    public bool ShowMaskGraphic { get; set; } = true;
}
