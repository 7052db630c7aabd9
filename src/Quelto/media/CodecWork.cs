using Quelto.Engine;

namespace Quelto.Media;

/// <summary>
/// One JPEG compression on a worker. The worker gets its own copy of the pixels and touches no texture; it publishes
/// the result and then clears the in-progress flag (a release write), so the main thread that sees the flag clear
/// (an acquire read) also sees the result. A failed compression clears the flag and leaves no result.
/// </summary>
internal sealed class JpegEncodeWork
{
    private readonly byte[] pixels;
    private readonly int width, height, quality;
    private readonly JpegPixelFormat format;
    private int inProgress = 1;

    /// <param name="spare">A buffer of an earlier work item to copy the pixels into when it has the right size; a
    /// frame of several megabytes each time would otherwise be a fresh large allocation, and the collections it
    /// causes stop the main thread as well.</param>
    public JpegEncodeWork(Texture2D texture, int quality, byte[]? spare = null)
    {
        var source = texture.GetRawTextureData();
        pixels = spare != null && spare.Length == source.Length ? spare : GC.AllocateUninitializedArray<byte>(source.Length);
        source.CopyTo(pixels.AsSpan());
        width = texture.Width;
        height = texture.Height;
        format = texture.Format == TextureFormat.RGB24 ? JpegPixelFormat.RGB : JpegPixelFormat.RGBA;
        this.quality = quality;
    }

    public bool InProgress => Volatile.Read(ref inProgress) != 0;

    /// <summary>The pixel copy, for the next work item once this one has finished.</summary>
    public byte[] Pixels => pixels;

    /// <summary>The JPEG file, or null when the compression failed.</summary>
    public byte[]? Result { get; private set; }

    /// <summary>The library's error text of a failed compression.</summary>
    public string? Error { get; private set; }

    public void Run()
    {
        try { Result = TurboJpeg.Compress(pixels, width, height, width * TurboJpeg.BytesPerPixel(format), format, quality); }
        catch (Exception e) { Error = e.Message; }
        finally { Volatile.Write(ref inProgress, 0); }
    }
}

/// <summary>How a JPEG decode ended.</summary>
internal enum DecodeOutcome { Decoded, OverLimit, Failed }

/// <summary>
/// One JPEG decompression on a worker, to 24-bit RGB rows bottom row first. The size is read from the header and
/// checked against the limits before the pixel buffer is allocated. Published like <see cref="JpegEncodeWork"/>.
/// </summary>
internal sealed class JpegDecodeWork
{
    private readonly ArraySegment<byte> jpeg;
    private readonly int maxWidth, maxHeight;
    private readonly long maxPixels;
    private readonly byte[]? spare;
    private int inProgress = 1;

    /// <param name="spare">The pixel buffer of an earlier work item, used again when the frame has its size.</param>
    public JpegDecodeWork(ArraySegment<byte> jpeg, int maxWidth, int maxHeight, byte[]? spare = null, long maxPixels = long.MaxValue)
    {
        this.jpeg = jpeg;
        this.maxWidth = maxWidth;
        this.maxHeight = maxHeight;
        this.maxPixels = maxPixels;
        this.spare = spare;
    }

    public bool InProgress => Volatile.Read(ref inProgress) != 0;
    public DecodeOutcome Outcome { get; private set; } = DecodeOutcome.Failed;
    public byte[]? Pixels { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    public void Run()
    {
        try
        {
            if (!TurboJpeg.TryReadHeader(jpeg, out int w, out int h)) return;
            Width = w;
            Height = h;
            if (w > maxWidth || h > maxHeight || (long)w * h > maxPixels) { Outcome = DecodeOutcome.OverLimit; return; }
            int length = w * h * 3;
            var rgb = spare != null && spare.Length == length ? spare : GC.AllocateUninitializedArray<byte>(length);
            TurboJpeg.Decompress(jpeg, rgb, w, h);
            Pixels = rgb;
            Outcome = DecodeOutcome.Decoded;
        }
        catch (Exception)
        {
            Outcome = DecodeOutcome.Failed;
        }
        finally { Volatile.Write(ref inProgress, 0); }
    }
}
