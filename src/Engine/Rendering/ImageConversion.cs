using StbImageSharp;
using StbImageWriteSharp;

namespace Quelto.Engine;

/// <summary>
/// The engine's own image encoders and loader for <see cref="Texture2D"/>: plain managed code, no native library.
/// Textures keep their rows bottom row first while image files store the top row first, so every call flips.
/// </summary>
public static class ImageConversion
{
    /// <summary>Encodes the texture as a baseline JPEG file at <paramref name="quality"/> (kept within 1–100).</summary>
    public static byte[] EncodeToJPG(this Texture2D texture, int quality = 75)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var rows = TopRowFirst(texture);
        using var output = new MemoryStream(texture.Width * texture.Height / 4 + 1024);
        new ImageWriter().WriteJpg(rows, texture.Width, texture.Height, WriteComponents(texture.Format), output, Math.Clamp(quality, 1, 100));
        return output.ToArray();
    }

    /// <summary>Encodes the texture as a PNG file, with an alpha channel for RGBA32 textures.</summary>
    public static byte[] EncodeToPNG(this Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var rows = TopRowFirst(texture);
        using var output = new MemoryStream();
        new ImageWriter().WritePng(rows, texture.Width, texture.Height, WriteComponents(texture.Format), output);
        return output.ToArray();
    }

    /// <summary>
    /// Reads the width and height of a JPEG, PNG, BMP, TGA or GIF image from its header without decoding it.
    /// </summary>
    public static bool TryReadImageSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (data.IsEmpty) return false;
        try
        {
            if (JpegMarkers.IsJpeg(data))
            {
                var walk = JpegMarkers.Read(data);
                if (!walk.WellFormed) return false;
                width = walk.Width;
                height = walk.Height;
                return true;
            }
            if (PngChunks.IsPng(data)) return PngChunks.IsWellFormed(data, out width, out height);
            // the header is near the start; reading a bounded prefix keeps the probe cheap on large files
            using var stream = new MemoryStream(data[..Math.Min(data.Length, HeaderProbeBytes)].ToArray(), writable: false);
            var info = ImageInfo.FromStream(stream);
            if (info is not { } i || i.Width <= 0 || i.Height <= 0) return false;
            width = i.Width;
            height = i.Height;
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }

    /// <summary>
    /// Decodes a JPEG, PNG, BMP, TGA or GIF image into the texture, which takes the image's size; images with an
    /// alpha channel become RGBA32, others RGB24. Returns false, leaving the texture as it was, when the data does not decode.
    /// </summary>
    public static bool LoadImage(this Texture2D texture, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (data is null || data.Length == 0) return false;
        ImageResult image;
        // a JPEG or PNG goes to the decoder only with a sound structure (see JpegMarkers, PngChunks)
        if (JpegMarkers.IsJpeg(data) && !JpegMarkers.Read(data).WellFormed) return false;
        if (PngChunks.IsPng(data) && !PngChunks.IsWellFormed(data, out _, out _)) return false;
        try
        {
            // the source's component count decides the format, so ask for the header first
            using var probe = new MemoryStream(data, writable: false);
            var info = ImageInfo.FromStream(probe);
            if (info is not { } i || i.Width <= 0 || i.Height <= 0) return false;
            bool alpha = i.ColorComponents is StbImageSharp.ColorComponents.GreyAlpha or StbImageSharp.ColorComponents.RedGreenBlueAlpha;
            image = ImageResult.FromMemory(data, alpha ? StbImageSharp.ColorComponents.RedGreenBlueAlpha : StbImageSharp.ColorComponents.RedGreenBlue);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
        if (image?.Data is null || image.Width <= 0 || image.Height <= 0) return false;
        var format = image.Comp == StbImageSharp.ColorComponents.RedGreenBlueAlpha ? TextureFormat.RGBA32 : TextureFormat.RGB24;
        int bpp = format == TextureFormat.RGB24 ? 3 : 4;
        if (image.Data.Length < (long)image.Width * image.Height * bpp) return false;
        texture.Reinitialize(image.Width, image.Height, format);
        FlipRows(image.Data, texture.GetRawTextureData(), image.Width * bpp, image.Height);
        texture.Apply();
        return true;
    }

    private const int HeaderProbeBytes = 64 * 1024;

    private static StbImageWriteSharp.ColorComponents WriteComponents(TextureFormat format)
        => format == TextureFormat.RGB24 ? StbImageWriteSharp.ColorComponents.RedGreenBlue : StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha;

    private static byte[] TopRowFirst(Texture2D texture)
    {
        var source = texture.GetRawTextureData();
        var rows = new byte[source.Length];
        FlipRows(source, rows, texture.Width * texture.BytesPerPixel, texture.Height);
        return rows;
    }

    private static void FlipRows(ReadOnlySpan<byte> source, Span<byte> destination, int stride, int height)
    {
        for (int y = 0; y < height; y++)
            source.Slice(y * stride, stride).CopyTo(destination.Slice((height - 1 - y) * stride, stride));
    }
}
