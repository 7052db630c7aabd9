using System.Text;

namespace Quelto.Media;

/// <summary>
/// A text that came from a peer (a discovery answer, a remote call's name or argument), made safe to log or draw:
/// control characters (newlines, escapes), bidirectional overrides and broken surrogates become "?", and the text is
/// cut at <see cref="MaxLength"/> characters with "…". A peer can then neither forge log lines, nor recolour or
/// rearrange a terminal or a label, nor fill either with a 64 KiB datagram.
/// </summary>
public static class PeerText
{
    public const int MaxLength = 200;

    public static string Clean(string? text, int maxLength = MaxLength)
    {
        if (string.IsNullOrEmpty(text)) return "";
        int n = Math.Min(text.Length, Math.Max(0, maxLength));
        var sb = new StringBuilder(n + 1);
        for (int i = 0; i < n; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                if (i + 1 >= n) break; // a pair cut in two at the end is left out whole
                sb.Append(c).Append(text[++i]);
                continue;
            }
            sb.Append(IsUnsafe(c) ? '?' : c);
        }
        if (text.Length > n) sb.Append('…');
        return sb.ToString();
    }

    private static bool IsUnsafe(char c)
        => char.IsControl(c) || char.IsSurrogate(c)
           || c is '\u061C' or '\u200E' or '\u200F' or '\u2028' or '\u2029' or '\uFEFF'
           || (c >= '\u202A' && c <= '\u202E') || (c >= '\u2066' && c <= '\u2069');
}
