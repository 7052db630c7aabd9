using System.Globalization;
using Quelto.Engine;

namespace Quelto.Core.Utilities;

/// <summary>
/// Conversions between texts, numbers, truth values and colours used by panels and room content.
/// Numbers are read and written in the invariant culture, so a panel behaves the same on every
/// machine whatever its regional settings. The lenient operations never throw; they log through
/// the optional <c>log</c> argument (the runtime's log of the caller) and fall back to a default.
/// </summary>
public static class ConverterFunction
{
    private const string NotABoolLine = "You can't cast that value to a bool!";

    /// <summary>Texts longer than this are not parsed: no id typed into a panel is that long.</summary>
    private const int LongestParsedInt = 6;

    /// <summary>
    /// Reads a decimal integer (surrounding white space and one leading sign allowed). An unset, empty or
    /// malformed text gives 0; a text of more than six characters gives <see cref="int.MaxValue"/> unread,
    /// which matches no player id.
    /// </summary>
    public static int StringToInt(string? _value)
    {
        if (_value == null) return 0;
        if (_value.Length > LongestParsedInt) return int.MaxValue;
        return int.TryParse(_value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
    }

    /// <summary>The decimal digits, with "-" for negatives.</summary>
    public static string IntToString(int _value) => _value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads a decimal number ("." as the separator). An unset or empty text gives 0.</summary>
    /// <exception cref="FormatException">The text is not a number.</exception>
    public static float StringToFloat(string? _value)
    {
        if (string.IsNullOrEmpty(_value)) return 0f;
        return float.Parse(_value, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    /// <summary>"true", "t", "1" give true and "false", "f", "0" false, in any case; anything else is logged and gives false.</summary>
    public static bool StrToBool(string? value, Log? log = null) => ReadBool(value, log) ?? false;

    /// <summary>As <see cref="StrToBool"/>, giving 1 or 0.</summary>
    public static int StrBoolToInt(string? value, Log? log = null) => ReadBool(value, log) == true ? 1 : 0;

    private static bool? ReadBool(string? value, Log? log)
    {
        switch (value?.ToLowerInvariant())
        {
            case "true" or "t" or "1": return true;
            case "false" or "f" or "0": return false;
            default:
                log?.Warning(NotABoolLine);
                return null;
        }
    }

    /// <summary>1 for true, 0 for false.</summary>
    public static int BoolToInt(bool value) => value ? 1 : 0;

    /// <summary>True for any non-zero value.</summary>
    public static bool IntToBool(int value) => value != 0;

    /// <summary>"true" or "false".</summary>
    public static string BoolToString(bool value) => value ? "true" : "false";

    /// <summary>Whether <paramref name="needles"/> occurs in <paramref name="haystack"/> as one contiguous, case-sensitive piece.</summary>
    public static bool ContainsAny(string? haystack, string? needles)
        => haystack != null && needles != null && haystack.Contains(needles, StringComparison.Ordinal);

    /// <summary>The text with its first character in upper case; an unset or empty text is logged and gives "".</summary>
    public static string FirstCharToUpper(string? _input, Log? log = null)
    {
        if (string.IsNullOrEmpty(_input))
        {
            log?.Warning("should never happened");
            return "";
        }
        return char.ToUpperInvariant(_input[0]) + _input[1..];
    }

    /// <summary>The text in lower case ("" for an unset text).</summary>
    public static string stringToAllLowercase(string? _value) => _value?.ToLowerInvariant() ?? "";

    /// <summary>The text in upper case ("" for an unset text).</summary>
    public static string stringToAllUppercase(string? _value) => _value?.ToUpperInvariant() ?? "";

    /// <summary>Red, green and blue as six upper-case hexadecimal digits, without "#"; alpha is left out.</summary>
    public static string colorToHex(Color32 color)
        => color.R.ToString("X2", CultureInfo.InvariantCulture)
           + color.G.ToString("X2", CultureInfo.InvariantCulture)
           + color.B.ToString("X2", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads "RRGGBB" or "RRGGBBAA" after removing every "0x" and "#"; alpha is 255 unless exactly
    /// eight characters remain. The channels come back as bytes, the inverse of <see cref="colorToHex"/>.
    /// </summary>
    /// <exception cref="FormatException">Fewer than six hexadecimal digits, or a character that is not one.</exception>
    public static Color32 hexToColor(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        string digits = hex.Replace("0x", "", StringComparison.Ordinal).Replace("#", "", StringComparison.Ordinal);
        if (digits.Length < 6) throw new FormatException($"'{hex}' is not a colour: it needs six hexadecimal digits.");
        byte r = HexByte(digits, 0, hex), g = HexByte(digits, 2, hex), b = HexByte(digits, 4, hex);
        byte a = digits.Length == 8 ? HexByte(digits, 6, hex) : (byte)255;
        return new Color32(r, g, b, a);
    }

    private static byte HexByte(string digits, int at, string original)
    {
        if (byte.TryParse(digits.AsSpan(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte v)) return v;
        throw new FormatException($"'{original}' is not a colour: '{digits.Substring(at, 2)}' is not a hexadecimal byte.");
    }

    /// <summary>Size of the texture <see cref="RenderTexToTexture2D"/> makes, whatever the source's size.</summary>
    public const int CopyWidth = 1200, CopyHeight = 720;

    /// <summary>
    /// Copies a render texture into a new 1200 × 720 RGB texture: the source's own area from its bottom-left
    /// corner, as far as it fits, the rest black. Reading needs the window's graphics device
    /// (<paramref name="rt"/>'s <see cref="IGraphicsDevice"/>); a headless peer has none and gets the black texture.
    /// </summary>
    public static Texture2D RenderTexToTexture2D(RenderTexture rTex, Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rTex);
        ArgumentNullException.ThrowIfNull(rt);
        var result = new Texture2D(CopyWidth, CopyHeight, TextureFormat.RGB24);
        var device = rt.GetService<IGraphicsDevice>();
        if (device == null)
        {
            rt.Log.Warning("No graphics device to read the render texture from; the copy stays black.");
            return result;
        }
        var read = new Texture2D(1, 1, TextureFormat.RGB24);
        if (!device.ReadRenderTexture(rTex, read))
        {
            rt.Log.Warning("The render texture could not be read; the copy stays black.");
            return result;
        }
        CopyInto(read, result);
        result.Apply();
        return result;
    }

    /// <summary>Copies the overlapping area from the bottom-left corner of both textures (rows bottom first).</summary>
    private static void CopyInto(Texture2D from, Texture2D to)
    {
        int w = Math.Min(from.Width, to.Width), h = Math.Min(from.Height, to.Height);
        byte[] src = from.GetRawTextureData(), dst = to.GetRawTextureData();
        int sb = from.BytesPerPixel, db = to.BytesPerPixel;
        for (int y = 0; y < h; y++)
        {
            int si = y * from.Width * sb, di = y * to.Width * db;
            if (sb == db)
            {
                Array.Copy(src, si, dst, di, w * sb);
                continue;
            }
            for (int x = 0; x < w; x++, si += sb, di += db)
            {
                dst[di] = src[si]; dst[di + 1] = src[si + 1]; dst[di + 2] = src[si + 2];
                if (db == 4) dst[di + 3] = 255;
            }
        }
    }
}
