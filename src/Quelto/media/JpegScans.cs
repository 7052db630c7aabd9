namespace Quelto.Media;

/// <summary>
/// Counts the scans of a JPEG file by walking its markers, without decoding it. A baseline frame has one scan and a
/// progressive one about ten; a crafted progressive file can carry thousands, each of which a decoder works through
/// over the whole image, so a frame with more scans than the receiver allows is dropped before it is decoded.
/// </summary>
public static class JpegScans
{
    /// <summary>
    /// The number of start-of-scan markers, counting stops at <paramref name="stopAfter"/> (so a file of a million
    /// scans costs no more than one over the limit); -1 when the data is no JPEG marker stream.
    /// </summary>
    public static int Count(ReadOnlySpan<byte> jpeg, int stopAfter = int.MaxValue)
    {
        if (jpeg.Length < 4 || jpeg[0] != 0xFF || jpeg[1] != 0xD8) return -1;
        int scans = 0;
        int i = 2;
        while (i + 1 < jpeg.Length)
        {
            if (jpeg[i] != 0xFF) return scans > 0 ? scans : -1;
            byte marker = jpeg[i + 1];
            i += 2;
            if (marker == 0xFF) { i--; continue; }               // fill byte
            if (marker == 0xD9) return scans;                       // end of image
            if (marker == 0x01 || (marker >= 0xD0 && marker <= 0xD7)) continue; // no length
            if (i + 1 >= jpeg.Length) return scans;
            int length = (jpeg[i] << 8) | jpeg[i + 1];
            if (length < 2) return -1;
            i += length;
            if (marker != 0xDA) continue;
            if (++scans >= stopAfter) return scans;
            // the entropy-coded data runs to the next marker that is neither a stuffed zero nor a restart
            while (i + 1 < jpeg.Length)
            {
                if (jpeg[i] == 0xFF)
                {
                    byte next = jpeg[i + 1];
                    if (next != 0x00 && !(next >= 0xD0 && next <= 0xD7) && next != 0xFF) break;
                }
                i++;
            }
        }
        return scans;
    }
}
