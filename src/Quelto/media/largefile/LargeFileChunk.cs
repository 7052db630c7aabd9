using System.Buffers.Binary;

namespace Quelto.Media;

/// <summary>
/// The framing of large files: the stream chunk format without its gzip flag, so a 16-byte header (label 8001,
/// message id, total length, offset, all 32-bit little-endian) before up to 8096 payload bytes. The chunking and
/// message-id rules are those of <see cref="StreamChunk"/>: L / C + 1 chunks, the last header-only when L is a multiple of C.
/// </summary>
public static class LargeFileChunk
{
    /// <summary>Bytes before each chunk's payload.</summary>
    public const int HeaderSize = 16;

    /// <summary>Writes a 16-byte header.</summary>
    public static void WriteHeader(Span<byte> destination, int label, int messageId, int totalLength, int offset)
    {
        if (destination.Length < HeaderSize) throw new ArgumentException("A large-file chunk header needs 16 bytes.", nameof(destination));
        BinaryPrimitives.WriteInt32LittleEndian(destination, label);
        BinaryPrimitives.WriteInt32LittleEndian(destination[4..], messageId);
        BinaryPrimitives.WriteInt32LittleEndian(destination[8..], totalLength);
        BinaryPrimitives.WriteInt32LittleEndian(destination[12..], offset);
    }

    /// <summary>Reads the header of a chunk; false for a chunk shorter than the header. The gzip flag of the result is always clear.</summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> chunk, out ChunkHeader header)
    {
        if (chunk.Length < HeaderSize) { header = default; return false; }
        header = new ChunkHeader(
            BinaryPrimitives.ReadInt32LittleEndian(chunk),
            BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]),
            BinaryPrimitives.ReadInt32LittleEndian(chunk[8..]),
            BinaryPrimitives.ReadInt32LittleEndian(chunk[12..]),
            false);
        return true;
    }

    /// <summary>Cuts <paramref name="data"/> into chunks and hands each, in order, to <paramref name="emit"/>; each is a fresh array.</summary>
    public static void Split(ReadOnlySpan<byte> data, int label, int messageId, int chunkSize, Action<byte[]> emit)
    {
        ArgumentNullException.ThrowIfNull(emit);
        int count = StreamChunk.ChunkCount(data.Length, chunkSize);
        for (int i = 0; i < count; i++)
        {
            int offset = i * chunkSize;
            int n = Math.Min(chunkSize, data.Length - offset);
            var chunk = GC.AllocateUninitializedArray<byte>(HeaderSize + n);
            WriteHeader(chunk, label, messageId, data.Length, offset);
            data.Slice(offset, n).CopyTo(chunk.AsSpan(HeaderSize));
            emit(chunk);
        }
    }

    /// <summary>Cuts <paramref name="data"/> into chunks and returns them in order.</summary>
    public static byte[][] Split(ReadOnlySpan<byte> data, int label, int messageId, int chunkSize)
    {
        var chunks = new List<byte[]>(StreamChunk.ChunkCount(data.Length, chunkSize));
        Split(data, label, messageId, chunkSize, chunks.Add);
        return chunks.ToArray();
    }
}
