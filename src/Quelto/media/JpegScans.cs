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
        => Quelto.Engine.JpegMarkers.IsJpeg(jpeg) ? Quelto.Engine.JpegMarkers.Read(jpeg, stopAfter).Scans : -1;
}
