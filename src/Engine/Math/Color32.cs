namespace Quelto.Engine;

/// <summary>An RGBA colour of four bytes (0..255 per channel), as texture pixels and hex texts hold it.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>The channels scaled to 0..1.</summary>
    public Color ToColor() => Color.FromBytes(R, G, B, A);

    /// <summary>A float colour rounded to bytes (channels clamped to 0..1 first).</summary>
    public static Color32 FromColor(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color32(r, g, b, a);
    }

    public static implicit operator Color(Color32 c) => c.ToColor();
    public static implicit operator Color32(Color c) => FromColor(c);
}
