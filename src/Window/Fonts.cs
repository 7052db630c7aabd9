using System.Text.RegularExpressions;
using Raylib_cs;

namespace Quelto.Window;

/// <summary>
/// The font the host writes with: a TrueType sans-serif from the system when one is found (sharp at label sizes),
/// else Raylib's built-in bitmap font.
/// </summary>
internal sealed partial class Fonts : IDisposable
{
    /// <summary>Pixel height glyphs are rasterised at.</summary>
    public const int BaseSize = 48;

    private static readonly string[] Candidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "C:/Windows/Fonts/segoeui.ttf",
        "C:/Windows/Fonts/arial.ttf",
    };

    private static readonly string[] MonoCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf",
        "/usr/share/fonts/TTF/DejaVuSansMono.ttf",
        "/usr/share/fonts/dejavu/DejaVuSansMono.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationMono-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSansMono-Regular.ttf",
        "C:/Windows/Fonts/consola.ttf",
    };

    private readonly bool owned, ownedUi;
    private readonly Dictionary<string, TextShaper?> shapers = new(StringComparer.Ordinal);

    /// <summary>Where the right-to-left font (Amiri, from the Debian package fonts-hosny-amiri) is looked for.</summary>
    private static readonly string[] ArabicCandidates =
    {
        "/usr/share/fonts/opentype/fonts-hosny-amiri/Amiri-Regular.ttf",
        "/usr/share/fonts/truetype/fonts-hosny-amiri/Amiri-Regular.ttf",
        "/usr/share/fonts/opentype/amiri/Amiri-Regular.ttf",
        "/usr/share/fonts/truetype/amiri/Amiri-Regular.ttf",
        "C:/Windows/Fonts/Amiri-Regular.ttf",
    };

    /// <summary>
    /// The shaping writer for a label's font name: a name that mentions Amiri (the right-to-left switch's font
    /// resource) is the Amiri font; a path to a font file is that file. Null for the default font or a font this
    /// machine lacks (the label is then written in the default font).
    /// </summary>
    public TextShaper? ShaperFor(string fontName)
    {
        if (string.IsNullOrEmpty(fontName)) return null;
        if (shapers.TryGetValue(fontName, out var known)) return known;
        string? file = fontName.Contains("Amiri", StringComparison.OrdinalIgnoreCase)
            ? ArabicCandidates.FirstOrDefault(File.Exists)
            : fontName.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || fontName.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ? fontName : null;
        var shaper = file == null ? null : shapers.Values.FirstOrDefault(s => s?.Path == file) ?? TextShaper.Load(file);
        shapers[fontName] = shaper;
        return shaper;
    }

    public Fonts(string? path = null)
    {
        (Font, owned) = Load(path ?? Candidates.FirstOrDefault(File.Exists));
        Size = owned ? BaseSize : Font.BaseSize;
        (UiFont, ownedUi) = Load(MonoCandidates.FirstOrDefault(File.Exists));
        if (!ownedUi) UiFont = Font;
    }

    private static (Font, bool) Load(string? file)
    {
        if (file != null)
        {
            // Latin-1 and the Latin Extended blocks: the room's texts are European languages.
            var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 0x250 - 160)).Concat(new[] { 0x2022, 0x2026, 0x20AC }).ToArray();
            var font = Raylib.LoadFontEx(file, BaseSize, codepoints, codepoints.Length);
            if (font.Texture.Id != 0)
            {
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                return (font, true);
            }
        }
        return (Raylib.GetFontDefault(), false);
    }

    /// <summary>The font canvas texts are written in: fixed-width, as the UI layer lays texts out with a fixed advance.</summary>
    public Font UiFont;

    /// <summary>Width a character takes in <see cref="UiFont"/> at a pixel size.</summary>
    public float UiAdvance(int codepoint, float size)
    {
        var g = Raylib.GetGlyphInfo(UiFont, codepoint);
        float adv = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width;
        return adv * size / Math.Max(1, UiFont.BaseSize);
    }

    public Font Font;

    /// <summary>Native pixel height of a line.</summary>
    public int Size { get; }

    public float Spacing(float size) => size / 16f;

    /// <summary>The text without markup tags (bold, italics, colour, size).</summary>
    public static string StripRichText(string text) => Markup().Replace(text, "");

    [GeneratedRegex("</?(b|i|u|s|color|size|material|quad|sub|sup|mark|alpha)(=[^>]*)?>", RegexOptions.IgnoreCase)]
    private static partial Regex Markup();

    public void Dispose()
    {
        foreach (var s in shapers.Values.Distinct()) s?.Dispose();
        shapers.Clear();
        if (owned) Raylib.UnloadFont(Font);
        if (ownedUi) Raylib.UnloadFont(UiFont);
    }
}
