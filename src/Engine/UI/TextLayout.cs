using System.Numerics;

namespace Quelto.Engine.UI;

/// <summary>
/// The fixed-advance text model the UI measures with and the window host draws to: every character is
/// <see cref="AdvanceFactor"/> × its size wide and a line is <see cref="LineHeightFactor"/> × its largest size high.
/// </summary>
public static class TextMetrics
{
    public const float AdvanceFactor = 0.55f;
    public const float LineHeightFactor = 1.2f;

    public static float Advance(float fontSize) => fontSize * AdvanceFactor;
    public static float LineHeight(float fontSize) => fontSize * LineHeightFactor;
}

/// <summary>A piece of a laid-out line drawn in one look; X and the line's Top are relative to the rectangle's lower-left corner.</summary>
public readonly record struct TextSegment(string Text, float X, Color Color, float Size, FontStyle Style);

/// <summary>One laid-out line.</summary>
public sealed class TextLine
{
    /// <summary>Top of the line box, from the rectangle's bottom edge (y up).</summary>
    public float Top { get; internal set; }
    public float Height { get; internal set; }
    /// <summary>Left edge after alignment, from the rectangle's left edge.</summary>
    public float X { get; internal set; }
    public float Width { get; internal set; }
    public List<TextSegment> Segments { get; } = new();
    /// <summary>Index (in the tag-free text) of the first character of the line.</summary>
    public int StartIndex { get; internal set; }
    /// <summary>Index just past the line's last character, including a line break or a space dropped at a wrap.</summary>
    public int EndIndex { get; internal set; }
    internal readonly List<(int index, float x, float adv)> glyphs = new();
}

/// <summary>Text broken into lines and placed in a rectangle by alignment, with caret look-ups.</summary>
public sealed class TextLayout
{
    private TextLayout(List<TextLine> lines, float width, float height, int length)
    {
        Lines = lines; Width = width; Height = height; Length = length;
    }

    public IReadOnlyList<TextLine> Lines { get; }
    /// <summary>Width of the widest line.</summary>
    public float Width { get; }
    /// <summary>Height of all lines.</summary>
    public float Height { get; }
    /// <summary>Length of the tag-free text.</summary>
    public int Length { get; }

    /// <summary>Lays out runs in a rectangle of the given size (wrapping at spaces when asked).</summary>
    public static TextLayout Build(IReadOnlyList<TextRun> runs, Vector2 size, TextAnchor alignment, bool wrap, float lineSpacing, float baseSize)
    {
        var lines = new List<List<(char ch, TextRun run, int index)>> { new() };
        var ends = new List<int>();
        int index = 0;
        float x = 0;
        foreach (var run in runs)
        {
            float adv = TextMetrics.Advance(run.Size);
            foreach (char ch in run.Text)
            {
                var cur = lines[^1];
                if (ch == '\n') { ends.Add(index + 1); lines.Add(new()); x = 0; index++; continue; }
                if (ch == '\r') { index++; continue; }
                if (wrap && size.X > 0 && x + adv > size.X + 1e-3f && cur.Count > 0 && ch != ' ')
                {
                    int space = cur.FindLastIndex(g => g.ch == ' ');
                    var next = new List<(char, TextRun, int)>();
                    if (space >= 0)
                    {
                        next.AddRange(cur.Skip(space + 1));
                        ends.Add(cur[space].index + 1);
                        cur.RemoveRange(space, cur.Count - space);
                    }
                    else ends.Add(index);
                    lines.Add(next);
                    x = next.Sum(g => TextMetrics.Advance(g.Item2.Size));
                    cur = lines[^1];
                }
                cur.Add((ch, run, index));
                x += adv;
                index++;
            }
        }
        ends.Add(index);

        var result = new List<TextLine>();
        float total = 0;
        int start = 0;
        for (int li = 0; li < lines.Count; li++)
        {
            var g = lines[li];
            var line = new TextLine { StartIndex = start, EndIndex = ends[li] };
            float maxSize = g.Count == 0 ? baseSize : g.Max(c => c.run.Size);
            line.Height = TextMetrics.LineHeight(maxSize) * (lineSpacing <= 0 ? 1 : lineSpacing);
            float gx = 0;
            foreach (var c in g)
            {
                float a = TextMetrics.Advance(c.run.Size);
                line.glyphs.Add((c.index, gx, a));
                gx += a;
            }
            line.Width = gx;
            total += line.Height;
            result.Add(line);
            start = ends[li];
        }

        int col = (int)alignment % 3; // 0 left, 1 centre, 2 right
        int row = (int)alignment / 3; // 0 upper, 1 middle, 2 lower
        float top = row switch { 0 => size.Y, 1 => (size.Y + total) * 0.5f, _ => total };
        float maxW = 0;
        for (int li = 0; li < result.Count; li++)
        {
            var line = result[li];
            line.X = col switch { 0 => 0, 1 => (size.X - line.Width) * 0.5f, _ => size.X - line.Width };
            line.Top = top;
            top -= line.Height;
            maxW = MathF.Max(maxW, line.Width);
            var g = lines[li];
            int i = 0;
            while (i < g.Count)
            {
                var run = g[i].run;
                int j = i;
                var sb = new System.Text.StringBuilder();
                while (j < g.Count && g[j].run == run) sb.Append(g[j++].ch);
                line.Segments.Add(new TextSegment(sb.ToString(), line.X + line.glyphs[i].x, run.Color, run.Size, run.Style));
                i = j;
            }
        }
        return new TextLayout(result, maxW, total, index);
    }

    /// <summary>The line holding a caret before character <paramref name="index"/>.</summary>
    public int LineOf(int index)
    {
        for (int i = 0; i < Lines.Count; i++)
            if (index < Lines[i].EndIndex || i == Lines.Count - 1) return i;
        return Lines.Count - 1;
    }

    /// <summary>Where a caret before character <paramref name="index"/> stands: its bottom point and height.</summary>
    public (Vector2 bottom, float height) CaretAt(int index)
    {
        if (Lines.Count == 0) return (Vector2.Zero, 0);
        var line = Lines[LineOf(index)];
        float x = line.X + line.Width;
        foreach (var (gi, gx, _) in line.glyphs)
            if (gi >= index) { x = line.X + gx; break; }
        return (new Vector2(x, line.Top - line.Height), line.Height);
    }

    /// <summary>The caret index nearest to a point relative to the rectangle's lower-left corner.</summary>
    public int IndexAt(Vector2 p)
    {
        if (Lines.Count == 0) return 0;
        int li = Lines.Count - 1;
        for (int i = 0; i < Lines.Count; i++)
            if (p.Y >= Lines[i].Top - Lines[i].Height) { li = i; break; }
        var line = Lines[li];
        foreach (var (gi, gx, adv) in line.glyphs)
            if (p.X < line.X + gx + adv * 0.5f) return gi;
        if (line.glyphs.Count > 0) return line.glyphs[^1].index + 1;
        return line.StartIndex;
    }

    /// <summary>The caret index on another line at about the same x, for up and down keys.</summary>
    public int IndexOnLine(int fromIndex, int lineDelta)
    {
        int li = LineOf(fromIndex) + lineDelta;
        if (li < 0) return 0;
        if (li >= Lines.Count) return Length;
        var (b, h) = CaretAt(fromIndex);
        var line = Lines[li];
        return IndexAt(new Vector2(b.X, line.Top - line.Height * 0.5f));
    }
}
