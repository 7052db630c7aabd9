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

    private readonly bool owned;

    public Fonts(string? path = null)
    {
        var file = path ?? Candidates.FirstOrDefault(File.Exists);
        if (file != null)
        {
            // Latin-1 and the Latin Extended blocks: the room's texts are European languages.
            var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 0x250 - 160)).Concat(new[] { 0x2022, 0x2026, 0x20AC }).ToArray();
            Font = Raylib.LoadFontEx(file, BaseSize, codepoints, codepoints.Length);
            if (Font.Texture.Id != 0)
            {
                owned = true;
                Raylib.GenTextureMipmaps(ref Font.Texture);
                Raylib.SetTextureFilter(Font.Texture, TextureFilter.Trilinear);
                Size = BaseSize;
                return;
            }
        }
        Font = Raylib.GetFontDefault();
        Size = Font.BaseSize;
    }

    public Font Font;

    /// <summary>Native pixel height of a line.</summary>
    public int Size { get; }

    public float Spacing(float size) => size / 16f;

    /// <summary>The text without markup tags (bold, italics, colour, size).</summary>
    public static string StripRichText(string text) => Markup().Replace(text, "");

    [GeneratedRegex("</?(b|i|u|s|color|size|material|quad|sub|sup|mark|alpha)(=[^>]*)?>", RegexOptions.IgnoreCase)]
    private static partial Regex Markup();

    public void Dispose() { if (owned) Raylib.UnloadFont(Font); }
}
