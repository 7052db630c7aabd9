using System.Numerics;

namespace Quelto.Engine.UI;

/// <summary>
/// A text label. The font is a resource name the window host maps to a font of its own; sizes are canvas units.
/// With <see cref="RichText"/> the tags of <see cref="UI.RichText"/> change bold, italic, colour and size.
/// Under a negative x scale (a right-to-left flip) the label is drawn mirrored, as the draw data reports.
/// </summary>
public class TextLabel : Graphic
{
    private string text = "";

    /// <summary>The shown text (tags included).</summary>
    public string Text { get => text; set => text = value ?? ""; }

    /// <summary>Font resource name; empty means the host's default font.</summary>
    public string Font { get; set; } = "";
    public float FontSize { get; set; } = 14f;
    public FontStyle FontStyle { get; set; } = FontStyle.Normal;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool RichText { get; set; } = true;
    /// <summary>Break lines at spaces to fit the width.</summary>
    public bool WrapText { get; set; } = true;
    public float LineSpacing { get; set; } = 1f;

    /// <summary>The text without rich-text tags (what is shown).</summary>
    public string PlainText => RichText ? UI.RichText.Strip(text) : text;

    /// <summary>The text split into runs of one look.</summary>
    public List<TextRun> Runs() => UI.RichText.Parse(text, DrawColor, FontSize, FontStyle, RichText);

    /// <summary>The text laid out in the current rectangle.</summary>
    public TextLayout Layout() => TextLayout.Build(Runs(), RectTransform.Size, Alignment, WrapText, LineSpacing, FontSize);

    /// <summary>Width the text needs on one line per line break.</summary>
    public float PreferredWidth => TextLayout.Build(Runs(), Vector2.Zero, Alignment, false, LineSpacing, FontSize).Width;

    /// <summary>Height the text needs at the current width.</summary>
    public float PreferredHeight => Layout().Height;
}
