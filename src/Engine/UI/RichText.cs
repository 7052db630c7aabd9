/*
 * Turns marked-up label text into runs of uniform colour, size and style, or into plain text
 * without the tags. ReadTag alone decides what counts as a tag; TagLengthAt, Strip and Parse all
 * go through it, so they agree on where each tag ends. Strip and Parse scan left to right, jumping
 * over a recognised tag by its length and otherwise taking one character as text. Parse keeps its
 * formatting state in locals, and the only shared data is the colour name table, which is read and
 * never changed here.
 */
using System.Globalization;

namespace Quelto.Engine.UI;

/// <summary>Bold and italic.</summary>
[Flags]
public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldItalic = 3 }

/// <summary>A piece of text with one look.</summary>
public readonly record struct TextRun(string Text, Color Color, float Size, FontStyle Style);

/// <summary>
/// The rich-text tags of labels: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB[AA] or a name&gt; and &lt;size=N&gt;,
/// each closed by its end tag. Anything that is not a well-formed known tag is ordinary text.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Lookup ignores case, so "Red" and "red" match. "green" is half-bright, while "lime" gives
    /// Color.Green.
    /// </summary>
    private static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Color.Black, ["white"] = Color.White, ["red"] = Color.Red, ["green"] = new(0, 0.5f, 0),
        ["lime"] = Color.Green, ["blue"] = Color.Blue, ["yellow"] = new(1, 1, 0), ["cyan"] = Color.Cyan,
        ["aqua"] = Color.Cyan, ["magenta"] = Color.Magenta, ["grey"] = Color.Gray, ["gray"] = Color.Gray,
        ["orange"] = new(1, 0.65f, 0), ["purple"] = new(0.5f, 0, 0.5f), ["brown"] = new(0.65f, 0.16f, 0.16f),
    };

    private enum TagKind { None, Bold, Italic, Color, Size, EndBold, EndItalic, EndColor, EndSize }

    /// <summary>Length of the well-formed tag that starts at <paramref name="index"/>, or 0.</summary>
    public static int TagLengthAt(string s, int index) => ReadTag(s, index, out _, out _);

    /// <summary>The text without its tags.</summary>
    public static string Strip(string s)
    {
        if (s.IndexOf('<') < 0) return s;
        var sb = new System.Text.StringBuilder(s.Length);
        for (int i = 0; i < s.Length;)
        {
            int n = ReadTag(s, i, out _, out _);
            // An end tag with no opener also has a length, so it is removed too.
            if (n > 0) { i += n; continue; }
            sb.Append(s[i++]);
        }
        return sb.ToString();
    }

    /// <summary>Splits a text into runs of one look, starting from the label's own colour, size and style.</summary>
    public static List<TextRun> Parse(string s, Color color, float size, FontStyle style, bool rich = true)
    {
        var runs = new List<TextRun>();
        // Without tags the whole text is one run; an empty text gives an empty list.
        if (!rich || s.IndexOf('<') < 0)
        {
            if (s.Length > 0) runs.Add(new TextRun(s, color, size, style));
            return runs;
        }
        // Stacks let an end tag restore the enclosing colour or size; bold and italic only need a
        // nesting depth.
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        int bold = 0, italic = 0;
        var sb = new System.Text.StringBuilder();
        void Flush()
        {
            if (sb.Length == 0) return;
            // Tags only add to the label's own style: a bold label stays bold after an end tag.
            var st = style | (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0);
            runs.Add(new TextRun(sb.ToString(), colors.Count > 0 ? colors.Peek() : color, sizes.Count > 0 ? sizes.Peek() : size, st));
            sb.Clear();
        }
        for (int i = 0; i < s.Length;)
        {
            int n = ReadTag(s, i, out var kind, out var value);
            if (n == 0) { sb.Append(s[i++]); continue; }
            // The text gathered so far must become a run before the tag changes the state, or it
            // would take the new look.
            Flush();
            switch (kind)
            {
                case TagKind.Bold: bold++; break;
                case TagKind.Italic: italic++; break;
                // The guard keeps a stray end tag from driving the depth negative, which would
                // cancel a later opening tag.
                case TagKind.EndBold: if (bold > 0) bold--; break;
                case TagKind.EndItalic: if (italic > 0) italic--; break;
                case TagKind.Color: colors.Push((Color)value!); break;
                case TagKind.EndColor: if (colors.Count > 0) colors.Pop(); break;
                case TagKind.Size: sizes.Push((float)value!); break;
                case TagKind.EndSize: if (sizes.Count > 0) sizes.Pop(); break;
            }
            i += n;
        }
        Flush();
        return runs;
    }

    /// <summary>Parses a colour value of a tag: #RGB, #RRGGBB, #RRGGBBAA or a colour name.</summary>
    public static bool TryParseColor(string v, out Color c)
    {
        c = default;
        if (Names.TryGetValue(v, out c)) return true;
        if (v.Length < 4 || v[0] != '#') return false;
        var hex = v[1..];
        // Doubles each digit of the short form: #F80 becomes FF8800.
        if (hex.Length == 3) hex = string.Concat(hex.Select(ch => $"{ch}{ch}"));
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var u)) return false;
        // Six digits carry no alpha, so opaque is appended: FF8800 becomes FF8800FF, matching the
        // byte order read below.
        if (hex.Length == 6) u = (u << 8) | 0xFF;
        c = Color.FromBytes((byte)(u >> 24), (byte)(u >> 16), (byte)(u >> 8), (byte)u);
        return true;
    }

    private static int ReadTag(string s, int i, out TagKind kind, out object? value)
    {
        kind = TagKind.None; value = null;
        if (i >= s.Length || s[i] != '<') return 0;
        // Takes the nearest closing bracket. In "<<b>" the first try sees "<b" and fails, so that
        // bracket is text and the next index finds the tag.
        int end = s.IndexOf('>', i + 1);
        if (end < 0) return 0;
        var body = s.AsSpan(i + 1, end - i - 1);
        int len = end - i + 1;
        // Tag names match in lower case only, so "<B>" stays text.
        switch (body)
        {
            case "b": kind = TagKind.Bold; return len;
            case "i": kind = TagKind.Italic; return len;
            case "/b": kind = TagKind.EndBold; return len;
            case "/i": kind = TagKind.EndItalic; return len;
            case "/color": kind = TagKind.EndColor; return len;
            case "/size": kind = TagKind.EndSize; return len;
        }
        if (body.StartsWith("color="))
        {
            var v = body[6..].Trim('"').ToString();
            if (!TryParseColor(v, out var c)) return 0;
            kind = TagKind.Color; value = c; return len;
        }
        if (body.StartsWith("size="))
        {
            var v = body[5..].Trim('"');
            // Written as !(f > 0) so that NaN is refused along with zero and negatives; 10000
            // itself is accepted. A refused size leaves the tag visible as text.
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !(f > 0) || f > 10000) return 0;
            kind = TagKind.Size; value = f; return len;
        }
        return 0;
    }
}
