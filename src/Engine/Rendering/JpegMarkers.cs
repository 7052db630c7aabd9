namespace Quelto.Engine;

/// <summary>
/// Walks the marker structure of a JPEG file without decoding it: every segment's length must lie inside the data,
/// a frame header must come before the first scan, and the file must end with its end marker after its scans. The
/// managed decoder is handed only files that pass: on some cut or crafted marker sequences it never returns (a
/// 33-byte file found by the fuzzer stops it for good).
/// </summary>
public static class JpegMarkers
{
    /// <summary>The result of a walk.</summary>
    public readonly record struct Walk(bool WellFormed, int Width, int Height, int Scans);

    public static bool IsJpeg(ReadOnlySpan<byte> data) => data.Length >= 2 && data[0] == 0xFF && data[1] == 0xD8;

    /// <summary>Walks the file; counting scans stops at <paramref name="stopAfterScans"/> (the walk is then not well-formed).</summary>
    public static Walk Read(ReadOnlySpan<byte> jpeg, int stopAfterScans = int.MaxValue)
    {
        int width = 0, height = 0, scans = 0;
        if (!IsJpeg(jpeg)) return default;
        int i = 2;
        while (true)
        {
            // markers may be preceded by fill bytes
            if (i >= jpeg.Length || jpeg[i] != 0xFF) return new Walk(false, width, height, scans);
            while (i < jpeg.Length && jpeg[i] == 0xFF) i++;
            if (i >= jpeg.Length) return new Walk(false, width, height, scans);
            byte marker = jpeg[i++];
            if (marker == 0xD9) return new Walk(scans > 0 && width > 0, width, height, scans);
            if (marker == 0x00 || marker == 0xD8) return new Walk(false, width, height, scans);
            if (marker == 0x01 || (marker >= 0xD0 && marker <= 0xD7)) continue;
            if (i + 2 > jpeg.Length) return new Walk(false, width, height, scans);
            int length = (jpeg[i] << 8) | jpeg[i + 1];
            if (length < 2 || i + length > jpeg.Length) return new Walk(false, width, height, scans);
            bool frame = marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
            if (frame)
            {
                if (length < 8 || width > 0) return new Walk(false, width, height, scans);
                height = (jpeg[i + 3] << 8) | jpeg[i + 4];
                width = (jpeg[i + 5] << 8) | jpeg[i + 6];
                if (width == 0 || height == 0) return new Walk(false, width, height, scans);
            }
            i += length;
            if (marker != 0xDA) continue;
            if (width == 0) return new Walk(false, width, height, scans);
            if (++scans >= stopAfterScans) return new Walk(false, width, height, scans);
            // the entropy-coded data runs to the next marker that is neither a stuffed zero nor a restart
            while (true)
            {
                if (i + 1 >= jpeg.Length) return new Walk(false, width, height, scans);
                if (jpeg[i] == 0xFF)
                {
                    byte next = jpeg[i + 1];
                    if (next != 0x00 && next != 0xFF && !(next >= 0xD0 && next <= 0xD7)) break;
                }
                i++;
            }
        }
    }
}
