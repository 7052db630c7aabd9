using Quelto.Engine;

namespace Quelto.Embodiment.Content;

/// <summary>The palette's colour buttons: each sets the stroke line's and trail's colour and the pen tip's colour.</summary>
public sealed class LineRendererChangeColor : Behaviour
{
    public LineRenderer? LineRenderer;
    public TrailRenderer? TrailRenderer;
    /// <summary>The pen tip, whose renderer's material shows the colour.</summary>
    public GameObject? DrawToolTip;

    /// <summary>The engine's named yellow: 235/255 green and 4/255 blue.</summary>
    public static readonly Color Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);

    public void ColorChangeWhite() => ChangeColor(new Color(1f, 1f, 1f, 1f));
    public void ColorChangeGray() => ChangeColor(new Color(0.5f, 0.5f, 0.5f, 1f));
    public void ColorChangeBlack() => ChangeColor(new Color(0f, 0f, 0f, 1f));
    public void ColorChangeRed() => ChangeColor(new Color(1f, 0f, 0f, 1f));
    public void ColorChangeGreen() => ChangeColor(new Color(0f, 1f, 0f, 1f));
    public void ColorChangeBlue() => ChangeColor(new Color(0f, 0f, 1f, 1f));
    public void ColorChangeMagenta() => ChangeColor(new Color(1f, 0f, 1f, 1f));
    public void ColorChangeYellow() => ChangeColor(Yellow);
    public void ColorChangeCyan() => ChangeColor(new Color(0f, 1f, 1f, 1f));

    // the gradient has the colour at both ends and full alpha at both ends: one colour along the whole line
    private void ChangeColor(Color c)
    {
        var opaque = c.WithAlpha(1f);
        if (LineRenderer != null)
        {
            LineRenderer.StartColor = opaque;
            LineRenderer.EndColor = opaque;
        }
        if (TrailRenderer != null)
        {
            TrailRenderer.StartColor = opaque;
            TrailRenderer.EndColor = opaque;
        }
        var tip = DrawToolTip != null ? DrawToolTip.GetComponent<Renderer>() : null;
        tip?.Material?.SetColor("_Color", c);
    }
}
