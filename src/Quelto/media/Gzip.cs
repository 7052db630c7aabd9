using Quelto.Media.Native;
using static Quelto.Media.Native.ZlibNative;

namespace Quelto.Media;

/// <summary>What became of an inflate.</summary>
public enum InflateResult
{
    Ok,
    /// <summary>The data inflates to more than the limit; inflation stopped there.</summary>
    TooLarge,
    /// <summary>Not one complete gzip member.</summary>
    Corrupt,
}

/// <summary>gzip (RFC 1952) compression of stream messages with zlib: one member at the default level.</summary>
public static unsafe class Gzip
{
    /// <summary>Compresses <paramref name="data"/> into one gzip member at zlib's default level.</summary>
    public static byte[] Compress(ReadOnlySpan<byte> data)
    {
        ZStream zs = default;
        int rc = deflateInit2_(&zs, Z_DEFAULT_COMPRESSION, Z_DEFLATED, GzipWindowBits, DefaultMemLevel, Z_DEFAULT_STRATEGY, zlibVersion(), sizeof(ZStream));
        if (rc != Z_OK) throw new InvalidOperationException($"zlib could not start compressing ({rc}).");
        try
        {
            ulong bound = deflateBound(&zs, (nuint)data.Length);
            if (bound > (ulong)Array.MaxLength) throw new ArgumentException("Too much data to compress at once.", nameof(data));
            var output = GC.AllocateUninitializedArray<byte>((int)bound);
            fixed (byte* src = data)
            fixed (byte* dst = output)
            {
                zs.next_in = src;
                zs.avail_in = (uint)data.Length;
                zs.next_out = dst;
                zs.avail_out = (uint)output.Length;
                rc = deflate(&zs, Z_FINISH);
            }
            if (rc != Z_STREAM_END) throw new InvalidOperationException($"zlib could not finish compressing ({rc}).");
            return output.AsSpan(0, checked((int)zs.total_out)).ToArray();
        }
        finally
        {
            deflateEnd(&zs);
        }
    }

    /// <summary>
    /// Inflates one gzip member, stopping as soon as the output would pass <paramref name="maxOutput"/> bytes,
    /// so a small stream that claims to unpack to gigabytes costs no more than the limit.
    /// </summary>
    public static InflateResult TryDecompress(ReadOnlySpan<byte> data, int maxOutput, out byte[] output)
    {
        output = Array.Empty<byte>();
        if (data.IsEmpty || maxOutput < 0) return InflateResult.Corrupt;
        ZStream zs = default;
        if (inflateInit2_(&zs, GzipWindowBits, zlibVersion(), sizeof(ZStream)) != Z_OK) return InflateResult.Corrupt;
        try
        {
            // JPEG frames barely shrink under gzip: start near the input size and grow by doubling up to the limit
            var buffer = new byte[(int)Math.Min(maxOutput, Math.Max(4096L, data.Length + data.Length / 4L))];
            int produced = 0;
            fixed (byte* src = data)
            {
                zs.next_in = src;
                zs.avail_in = (uint)data.Length;
                while (true)
                {
                    int rc;
                    fixed (byte* dst = buffer)
                    {
                        zs.next_out = dst + produced;
                        zs.avail_out = (uint)(buffer.Length - produced);
                        rc = inflate(&zs, Z_NO_FLUSH);
                        produced = buffer.Length - (int)zs.avail_out;
                    }
                    if (rc == Z_STREAM_END) break;
                    if (rc != Z_OK && rc != Z_BUF_ERROR) return InflateResult.Corrupt;
                    if (zs.avail_out != 0)
                    {
                        // room left but no progress possible: the input ended before the member did
                        if (zs.avail_in == 0 || rc == Z_BUF_ERROR) return InflateResult.Corrupt;
                        continue;
                    }
                    if (buffer.Length >= maxOutput)
                    {
                        if (IsFinished(&zs)) break;
                        return InflateResult.TooLarge;
                    }
                    Array.Resize(ref buffer, (int)Math.Min(maxOutput, buffer.Length * 2L));
                }
            }
            output = produced == buffer.Length ? buffer : buffer.AsSpan(0, produced).ToArray();
            return InflateResult.Ok;
        }
        finally
        {
            inflateEnd(&zs);
        }
    }

    // a member that fills the buffer exactly still needs one more call to read its trailer
    private static bool IsFinished(ZStream* zs)
    {
        byte probe;
        zs->next_out = &probe;
        zs->avail_out = 1;
        int rc = inflate(zs, Z_NO_FLUSH);
        return rc == Z_STREAM_END && zs->avail_out == 1;
    }
}
