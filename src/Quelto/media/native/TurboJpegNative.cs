/*
 * Binds the C functions that compress and decompress JPEG images. A handle from the matching init
 * call, zero on failure, goes into the other calls and is released with tjDestroy.
 */
using System.Runtime.InteropServices;

namespace Quelto.Media.Native;

/// <summary>The TurboJPEG calls of libjpeg-turbo (Debian package libturbojpeg0). Sizes are C unsigned long: 64-bit on Linux x64.</summary>
internal static unsafe partial class TurboJpegNative
{
    private const string Library = "libturbojpeg.so.0";

    public const int TJPF_RGB = 0;
    public const int TJPF_RGBA = 7;
    public const int TJPF_BGRA = 8;
    public const int TJPF_ARGB = 10;

    public const int TJSAMP_420 = 2;

    public const int TJFLAG_BOTTOMUP = 2;
    /// <summary>
    /// Stops tjCompress2 from reallocating the output, so the caller's buffer must already hold
    /// tjBufSize bytes for the same dimensions and subsampling.
    /// </summary>
    public const int TJFLAG_NOREALLOC = 1024;

    [LibraryImport(Library)]
    public static partial nint tjInitCompress();

    [LibraryImport(Library)]
    public static partial nint tjInitDecompress();

    [LibraryImport(Library)]
    public static partial int tjDestroy(nint handle);

    /// <summary>
    /// Failure returns -1 as an unsigned long, here the largest nuint, so check it before
    /// allocating.
    /// </summary>
    [LibraryImport(Library)]
    public static partial nuint tjBufSize(int width, int height, int jpegSubsamp);

    /// <summary>
    /// The pitch is bytes per row, and 0 means tightly packed: 100 RGBA pixels give 400.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int tjCompress2(nint handle, byte* srcBuf, int width, int pitch, int height, int pixelFormat,
        byte** jpegBuf, nuint* jpegSize, int jpegSubsamp, int jpegQual, int flags);

    [LibraryImport(Library)]
    public static partial int tjDecompressHeader3(nint handle, byte* jpegBuf, nuint jpegSize,
        int* width, int* height, int* jpegSubsamp, int* jpegColorspace);

    [LibraryImport(Library)]
    public static partial int tjDecompress2(nint handle, byte* jpegBuf, nuint jpegSize, byte* dstBuf,
        int width, int pitch, int height, int pixelFormat, int flags);

    [LibraryImport(Library)]
    public static partial byte* tjGetErrorStr2(nint handle);

    /// <summary>
    /// Takes buffers TurboJPEG allocated, not managed or pinned memory.
    /// </summary>
    [LibraryImport(Library)]
    public static partial void tjFree(byte* buffer);
}
