using System.Numerics;
using Raylib_cs;
using HB = HarfBuzzSharp;

namespace Quelto.Window;

/// <summary>
/// Writes text in a font of its own (a label's font, such as the Arabic one) with real shaping: HarfBuzz joins the
/// letters into their contextual forms, applies the font's ligatures and orders a right-to-left run for display;
/// the glyphs it picks are drawn by glyph index from their own outlines.
/// </summary>
internal sealed class TextShaper : IDisposable
{
    /// <summary>The font's em drawn this much larger than the label's size: script fonts draw small letters in their em.</summary>
    public const float EmPerSize = 1.15f;

    private readonly HB.Blob blob;
    private readonly HB.Face face;
    private readonly HB.Font hbFont;
    private readonly GlyphRasterizer glyphs;
    private readonly int unitsPerEm;

    public string Path { get; }

    private TextShaper(string path)
    {
        Path = path;
        blob = HB.Blob.FromFile(path);
        face = new HB.Face(blob, 0);
        hbFont = new HB.Font(face);
        unitsPerEm = Math.Max(1, face.UnitsPerEm);
        hbFont.SetScale(unitsPerEm, unitsPerEm);
        glyphs = new GlyphRasterizer(hbFont, unitsPerEm);
    }

    /// <summary>A shaper for the font file, or null when it cannot be read or shaped with.</summary>
    public static TextShaper? Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var s = new TextShaper(path);
            if (s.face.GlyphCount > 0) return s;
            s.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or TypeInitializationException or BadImageFormatException)
        {
        }
        return null;
    }

    /// <summary>One glyph placed for display: its index in the font and its pen position, in ems.</summary>
    public readonly record struct Placed(uint Glyph, float X, float Y);

    /// <summary>Shapes <paramref name="text"/> (direction, script and language taken from the text itself) into glyphs
    /// in display order, left to right; <paramref name="width"/> is the run's advance in ems.</summary>
    public List<Placed> Shape(string text, out float width)
    {
        var placed = new List<Placed>();
        width = 0;
        if (text.Length == 0) return placed;
        using var buffer = new HB.Buffer();
        buffer.AddUtf16(text);
        buffer.GuessSegmentProperties();
        hbFont.Shape(buffer);
        var infos = buffer.GlyphInfos;
        var positions = buffer.GlyphPositions;
        float pen = 0;
        for (int i = 0; i < infos.Length; i++)
        {
            placed.Add(new Placed(infos[i].Codepoint, (pen + positions[i].XOffset) / unitsPerEm, positions[i].YOffset / (float)unitsPerEm));
            pen += positions[i].XAdvance;
        }
        width = pen / unitsPerEm;
        return placed;
    }

    /// <summary>Draws a shaped run of em <paramref name="em"/> pixels with its left end at <paramref name="left"/>,
    /// the top of its line box at <paramref name="left"/>.Y.</summary>
    public void Draw(IReadOnlyList<Placed> run, Vector2 left, float em, Raylib_cs.Color color)
    {
        // the baseline sits where the default font's would: four fifths of a label size below the line's top
        float baseline = left.Y + em / EmPerSize * 0.8f;
        foreach (var g in run)
        {
            if (glyphs.Get(g.Glyph) is not { } mask) continue;
            var dest = new Rectangle(left.X + (g.X + mask.Left) * em, baseline - (g.Y + mask.Top) * em, mask.Width * em, mask.Height * em);
            var src = new Rectangle(0, 0, mask.Texture.Width, mask.Texture.Height);
            Raylib.DrawTexturePro(mask.Texture, src, dest, Vector2.Zero, 0, color);
        }
    }

    public void Dispose()
    {
        glyphs.Dispose();
        hbFont.Dispose();
        face.Dispose();
        blob.Dispose();
    }
}
