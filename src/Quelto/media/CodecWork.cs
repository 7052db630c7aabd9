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

    public JpegEncodeWork(Texture2D texture, int quality)
    {
        pixels = (byte[])texture.GetRawTextureData().Clone();
        width = texture.Width;
        height = texture.Height;
        format = texture.Format == TextureFormat.RGB24 ? JpegPixelFormat.RGB : JpegPixelFormat.RGBA;
        this.quality = quality;
    }

    public bool InProgress => Volatile.Read(ref inProgress) != 0;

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
    private int inProgress = 1;

    public JpegDecodeWork(ArraySegment<byte> jpeg, int maxWidth, int maxHeight)
    {
        this.jpeg = jpeg;
        this.maxWidth = maxWidth;
        this.maxHeight = maxHeight;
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
            if (w > maxWidth || h > maxHeight) { Outcome = DecodeOutcome.OverLimit; return; }
            var rgb = GC.AllocateUninitializedArray<byte>(w * h * 3);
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
