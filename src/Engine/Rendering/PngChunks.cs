using System.Buffers.Binary;

namespace Quelto.Engine;

/// <summary>
/// Walks the chunk structure of a PNG file without decoding it: the signature, a header chunk first, every chunk's
/// length inside the data, an end chunk. The managed decoder sizes its buffers from the lengths the chunks declare, so a
/// 281-byte file declaring a chunk of a gigabyte made it allocate one (found by the fuzzer); it is handed only files
/// whose chunks lie inside them.
/// </summary>
public static class PngChunks
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>True when the chunks are sound; <paramref name="width"/> and <paramref name="height"/> from the header.</summary>
    public static bool IsWellFormed(ReadOnlySpan<byte> png, out int width, out int height)
    {
        width = height = 0;
        if (!IsPng(png)) return false;
        int i = 8;
        bool first = true;
        while (i + 12 <= png.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[i..]);
            var type = png.Slice(i + 4, 4);
            if (length > (uint)(png.Length - i - 12)) return false;
            if (first)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13) return false;
                width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(png[(i + 8)..]), int.MaxValue);
                height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(png[(i + 12)..]), int.MaxValue);
                if (width == 0 || height == 0) return false;
                first = false;
            }
            if (type.SequenceEqual("IEND"u8)) return true;
            i += 12 + (int)length;
        }
        return false;
    }
}
