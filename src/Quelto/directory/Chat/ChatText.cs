using System.Text;

namespace Quelto.Directory;

/// <summary>
/// Makes a chat text fit for other people's screens and logs: control characters (line breaks included) removed and
/// the length capped, never splitting a surrogate pair. An unset text stays unset.
/// </summary>
public static class ChatText
{
    /// <summary>The longest chat line relayed, in UTF-16 code units.</summary>
    public const int MaxLineLength = 500;

    /// <summary>The longest sender name or target shown with a line.</summary>
    public const int MaxNameLength = 64;

    public static string? Clean(string? text, int maxLength)
    {
        if (text == null) return null;
        var sb = new StringBuilder(Math.Min(text.Length, maxLength));
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                // a pair is kept whole or not at all
                if (sb.Length + 2 > maxLength) break;
                sb.Append(c).Append(text[++i]);
                continue;
            }
            if (char.IsSurrogate(c) || char.IsControl(c) || IsInvisibleFormat(c)) continue;
            if (sb.Length + 1 > maxLength) break;
            sb.Append(c);
        }
        return sb.ToString();
    }

    // bidirectional overrides and isolates can make a line read as something else on the screen
    private static bool IsInvisibleFormat(char c) => c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069';
}
