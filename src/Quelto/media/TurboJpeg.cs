using System.Runtime.InteropServices;
using Quelto.Media.Native;
using static Quelto.Media.Native.TurboJpegNative;

namespace Quelto.Media;

/// <summary>A failure reported by libjpeg-turbo, with the library's own error text.</summary>
public sealed class TurboJpegException(string message) : Exception(message);

/// <summary>Pixel layouts libjpeg-turbo reads and writes here.</summary>
public enum JpegPixelFormat
{
    RGB = TJPF_RGB,
    RGBA = TJPF_RGBA,
    BGRA = TJPF_BGRA,
    ARGB = TJPF_ARGB,
}

/// <summary>
/// JPEG compression and decompression with libjpeg-turbo: RGB rows bottom row first, 4:2:0 chroma subsampling.
/// Each thread keeps its own compressor, decompressor and output buffer (a TurboJPEG handle is not to be shared
/// between threads); they are released when the thread ends.
/// </summary>
public static unsafe class TurboJpeg
{
    [ThreadStatic] private static ThreadCodec? perThread;

    private static ThreadCodec Codec => perThread ??= new ThreadCodec();

    /// <summary>Bytes per pixel of a layout.</summary>
    public static int BytesPerPixel(JpegPixelFormat format) => format == JpegPixelFormat.RGB ? 3 : 4;

    /// <summary>
    /// Compresses <paramref name="height"/> rows of <paramref name="width"/> pixels, <paramref name="pitch"/> bytes apart,
    /// bottom row first, at <paramref name="quality"/> (kept within 1–100). Returns a fresh array with the JPEG file.
    /// </summary>
    public static byte[] Compress(ReadOnlySpan<byte> pixels, int width, int height, int pitch, JpegPixelFormat format, int quality)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "An image needs at least one pixel.");
        int bpp = BytesPerPixel(format);
        if (pitch < (long)width * bpp) throw new ArgumentOutOfRangeException(nameof(pitch), "The row pitch is shorter than a row.");
        if (pixels.Length < (long)pitch * (height - 1) + (long)width * bpp) throw new ArgumentException("The pixel buffer is shorter than the image.", nameof(pixels));
        var codec = Codec;
        var output = codec.OutputFor(width, height);
        nuint size = (nuint)output.Length;
        fixed (byte* src = pixels)
        fixed (byte* dst = output)
        {
            byte* jpeg = dst;
            int rc = tjCompress2(codec.Compressor, src, width, pitch, height, (int)format, &jpeg, &size,
                TJSAMP_420, Math.Clamp(quality, 1, 100), TJFLAG_BOTTOMUP | TJFLAG_NOREALLOC);
            if (rc != 0)
            {
                string error = ErrorText(codec.Compressor);
                codec.ResetCompressor();
                throw new TurboJpegException(error);
            }
        }
        return output.AsSpan(0, checked((int)size)).ToArray();
    }

    /// <summary>Reads a JPEG's size from its header; false when the data is no JPEG the library understands.</summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> jpeg, out int width, out int height)
    {
        width = height = 0;
        if (jpeg.IsEmpty) return false;
        int w, h, subsamp, colorspace;
        var codec = Codec;
        fixed (byte* src = jpeg)
        {
            if (tjDecompressHeader3(codec.Decompressor, src, (nuint)jpeg.Length, &w, &h, &subsamp, &colorspace) != 0)
            {
                codec.ResetDecompressor();
                return false;
            }
        }
        if (w <= 0 || h <= 0) return false;
        width = w;
        height = h;
        return true;
    }

    /// <summary>
    /// Decompresses into <paramref name="rgb"/>: 24-bit RGB rows, bottom row first, of the size <see cref="TryReadHeader"/>
    /// gave. Throws <see cref="TurboJpegException"/> when the data does not decode.
    /// </summary>
    public static void Decompress(ReadOnlySpan<byte> jpeg, Span<byte> rgb, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "An image needs at least one pixel.");
        if (rgb.Length < (long)width * height * 3) throw new ArgumentException("The pixel buffer is shorter than the image.", nameof(rgb));
        if (jpeg.IsEmpty) throw new TurboJpegException("empty JPEG data");
        var codec = Codec;
        fixed (byte* src = jpeg)
        fixed (byte* dst = rgb)
        {
            if (tjDecompress2(codec.Decompressor, src, (nuint)jpeg.Length, dst, width, width * 3, height, TJPF_RGB, TJFLAG_BOTTOMUP) != 0)
            {
                string error = ErrorText(codec.Decompressor);
                codec.ResetDecompressor();
                throw new TurboJpegException(error);
            }
        }
    }

    private static string ErrorText(nint handle)
    {
        var text = tjGetErrorStr2(handle);
        return text == null ? "unknown libjpeg-turbo error" : Marshal.PtrToStringUTF8((nint)text) ?? "unknown libjpeg-turbo error";
    }

    /// <summary>One thread's handles and output buffer; the finalizer gives the handles back once the thread is gone.</summary>
    private sealed class ThreadCodec
    {
        private nint compressor, decompressor;
        private byte[] output = Array.Empty<byte>();
        private int outputWidth, outputHeight;

        public nint Compressor
        {
            get
            {
                if (compressor == 0 && (compressor = tjInitCompress()) == 0) throw new TurboJpegException(ErrorText(0));
                return compressor;
            }
        }

        public nint Decompressor
        {
            get
            {
                if (decompressor == 0 && (decompressor = tjInitDecompress()) == 0) throw new TurboJpegException(ErrorText(0));
                return decompressor;
            }
        }

        // a handle keeps a warning from one image and fails every later call with it, so a failed handle is replaced
        public void ResetCompressor()
        {
            if (compressor != 0) tjDestroy(compressor);
            compressor = 0;
        }

        public void ResetDecompressor()
        {
            if (decompressor != 0) tjDestroy(decompressor);
            decompressor = 0;
        }

        /// <summary>A buffer large enough for any JPEG of this size, kept while frames keep their size.</summary>
        public byte[] OutputFor(int width, int height)
        {
            if (width != outputWidth || height != outputHeight || output.Length == 0)
            {
                ulong bound = tjBufSize(width, height, TJSAMP_420);
                if (bound == 0 || bound > (ulong)Array.MaxLength) throw new TurboJpegException($"no output size for a {width} x {height} image");
                if ((ulong)output.Length < bound || (ulong)output.Length > bound * 2) output = GC.AllocateUninitializedArray<byte>((int)bound);
                outputWidth = width;
                outputHeight = height;
            }
            return output;
        }

        ~ThreadCodec()
        {
            if (compressor != 0) tjDestroy(compressor);
            if (decompressor != 0) tjDestroy(decompressor);
        }
    }
}
