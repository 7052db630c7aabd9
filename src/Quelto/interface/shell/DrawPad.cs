using System.Numerics;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Interface;

/// <summary>
/// The drawing pad's paper: a picture the pointer draws on while pressed, in one ink colour. Lines join the
/// points a drag passes, so quick strokes stay whole. The drawing lives on this device only and is lost when
/// the player leaves the room.
/// </summary>
public sealed class DrawPad : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler, IInitializePotentialDragHandler
{
    public static readonly Color Paper = Color.White;

    /// <summary>The picture the drawing is shown on; the pad takes the one on its own object when unset.</summary>
    public RawImage? surface;
    /// <summary>Width of the drawing in pixels; the height follows the surface's shape.</summary>
    public int textureWidth = 320;
    /// <summary>Side of the square dab that draws a point, in pixels.</summary>
    public int penSize = 3;
    public Color ink = new(0.1f, 0.12f, 0.2f);
    public Texture2D? texture;

    private Vector2? last;

    // the paper is made once the pad's settings are in
    protected override void Start()
    {
        surface ??= GetComponent<RawImage>();
        Clear();
    }

    /// <summary>Starts over on blank paper.</summary>
    public void Clear()
    {
        last = null;
        if (surface == null) return;
        var size = surface.RectTransform.Size;
        int w = Math.Max(1, textureWidth);
        int h = size.X > 0 && size.Y > 0 ? Math.Max(1, (int)MathF.Round(w * size.Y / size.X)) : w;
        texture = new Texture2D(w, h) { Name = Name + " Drawing" };
        texture.Fill(Paper);
        texture.Apply();
        surface.Texture = texture;
    }

    public void OnPointerDown(PointerEventData e)
    {
        last = null;
        DrawTo(e);
    }

    public void OnDrag(PointerEventData e) => DrawTo(e);

    public void OnPointerUp(PointerEventData e) => last = null;

    // the line follows the pointer from the first move
    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    private void DrawTo(PointerEventData e)
    {
        if (surface == null || texture == null) return;
        if (!e.TryGetLocalPoint(surface.RectTransform, out var local)) return;
        var rect = surface.RectTransform.Rect;
        if (rect.Width <= 0 || rect.Height <= 0 || !float.IsFinite(local.X) || !float.IsFinite(local.Y)) return;
        var pixel = new Vector2((local.X - rect.X) / rect.Width * texture.Width, (local.Y - rect.Y) / rect.Height * texture.Height);
        DrawLine(last ?? pixel, pixel);
        last = pixel;
        texture.Apply();
    }

    /// <summary>Dabs the ink from <paramref name="from"/> to <paramref name="to"/> (pixels), one dab per pixel of length.</summary>
    public void DrawLine(Vector2 from, Vector2 to)
    {
        if (texture == null) return;
        int steps = Math.Clamp((int)MathF.Ceiling(Vector2.Distance(from, to)), 1, texture.Width + texture.Height);
        for (int i = 0; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            Dab((int)p.X, (int)p.Y);
        }
    }

    private void Dab(int x, int y)
    {
        int side = Math.Max(1, penSize), h = side / 2;
        for (int j = 0; j < side; j++)
            for (int i = 0; i < side; i++)
            {
                int px = x - h + i, py = y - h + j;
                if (px >= 0 && py >= 0 && px < texture!.Width && py < texture.Height) texture.SetPixel(px, py, ink);
            }
    }
}
