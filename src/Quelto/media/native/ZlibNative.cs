using System.Runtime.InteropServices;

namespace Quelto.Media.Native;

/// <summary>
/// zlib's stream state as the C library lays it out on Linux x64 (uInt 32-bit, uLong and pointers 64-bit).
/// zlib keeps a pointer back to it, so it must stay where it is (a stack local) from init to end.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct ZStream
{
    public byte* next_in;
    public uint avail_in;
    public nuint total_in;
    public byte* next_out;
    public uint avail_out;
    public nuint total_out;
    public byte* msg;
    public nint state;
    public nint zalloc;
    public nint zfree;
    public nint opaque;
    public int data_type;
    public nuint adler;
    public nuint reserved;
}

/// <summary>The zlib calls of libz.so.1.</summary>
internal static unsafe partial class ZlibNative
{
    private const string Library = "libz.so.1";

    public const int Z_OK = 0;
    public const int Z_STREAM_END = 1;
    public const int Z_NEED_DICT = 2;
    public const int Z_BUF_ERROR = -5;
    public const int Z_NO_FLUSH = 0;
    public const int Z_FINISH = 4;
    public const int Z_DEFAULT_COMPRESSION = -1;
    public const int Z_DEFLATED = 8;
    public const int Z_DEFAULT_STRATEGY = 0;
    public const int DefaultMemLevel = 8;
    /// <summary>A 32 KiB window with a gzip wrapper (15 + 16).</summary>
    public const int GzipWindowBits = 15 + 16;

    [LibraryImport(Library)]
    public static partial byte* zlibVersion();

    [LibraryImport(Library)]
    public static partial int deflateInit2_(ZStream* strm, int level, int method, int windowBits, int memLevel, int strategy, byte* version, int streamSize);

    [LibraryImport(Library)]
    public static partial nuint deflateBound(ZStream* strm, nuint sourceLen);

    [LibraryImport(Library)]
    public static partial int deflate(ZStream* strm, int flush);

    [LibraryImport(Library)]
    public static partial int deflateEnd(ZStream* strm);

    [LibraryImport(Library)]
    public static partial int inflateInit2_(ZStream* strm, int windowBits, byte* version, int streamSize);

    [LibraryImport(Library)]
    public static partial int inflate(ZStream* strm, int flush);

    [LibraryImport(Library)]
    public static partial int inflateEnd(ZStream* strm);
}
