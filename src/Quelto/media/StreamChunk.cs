using System.Buffers.Binary;

namespace Quelto.Media;

/// <summary>One chunk as its two pieces: the 17-byte header and the payload, a slice of the message; valid during the call only.</summary>
public delegate void ChunkPieces(ReadOnlySpan<byte> header, ReadOnlySpan<byte> payload);

/// <summary>The fields of a chunk header.</summary>
public readonly record struct ChunkHeader(int Label, int MessageId, int TotalLength, int Offset, bool GZip);

/// <summary>
/// The framing of stream messages: a message (a JPEG frame or an audio block) is cut into chunks, each a fresh array of
/// a 17-byte header (label, message id, total length, offset, all 32-bit little-endian, then a gzip flag byte) and up
/// to one chunk size of payload. A message of L bytes gives L / C + 1 chunks, so the last one is header-only when L is
/// a multiple of C, and an empty message is one header-only chunk.
/// </summary>
public static class StreamChunk
{
    /// <summary>Bytes before each chunk's payload.</summary>
    public const int HeaderSize = 17;

    /// <summary>Label of shared-screen frames.</summary>
    public const int ScreenLabel = 1001;
    /// <summary>Label of audio blocks.</summary>
    public const int AudioLabel = 2001;
    /// <summary>Label of large files (their header has no gzip flag).</summary>
    public const int LargeFileLabel = 8001;

    /// <summary>Payload bytes per chunk of a screen frame.</summary>
    public const int ScreenChunkSize = 32768;
    /// <summary>Payload bytes per chunk of an audio block or a large file.</summary>
    public const int AudioChunkSize = 8096;

    /// <summary>The highest message id; the id after it is 0.</summary>
    public const int DefaultMaxId = 1024;

    /// <summary>How many chunks a message of <paramref name="length"/> bytes takes.</summary>
    public static int ChunkCount(int length, int chunkSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(chunkSize);
        return length / chunkSize + 1;
    }

    /// <summary>The id after <paramref name="id"/>: ids run 0 … <paramref name="maxId"/> and then start at 0 again.</summary>
    public static int NextId(int id, int maxId) => id >= maxId || id < 0 ? 0 : id + 1;

    /// <summary>Writes a 17-byte header.</summary>
    public static void WriteHeader(Span<byte> destination, in ChunkHeader header)
    {
        if (destination.Length < HeaderSize) throw new ArgumentException("A chunk header needs 17 bytes.", nameof(destination));
        BinaryPrimitives.WriteInt32LittleEndian(destination, header.Label);
        BinaryPrimitives.WriteInt32LittleEndian(destination[4..], header.MessageId);
        BinaryPrimitives.WriteInt32LittleEndian(destination[8..], header.TotalLength);
        BinaryPrimitives.WriteInt32LittleEndian(destination[12..], header.Offset);
        destination[16] = header.GZip ? (byte)1 : (byte)0;
    }

    /// <summary>Reads the header of a chunk; false for a chunk shorter than the header. Only a flag byte of 1 means gzip.</summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> chunk, out ChunkHeader header)
    {
        if (chunk.Length < HeaderSize) { header = default; return false; }
        header = new ChunkHeader(
            BinaryPrimitives.ReadInt32LittleEndian(chunk),
            BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]),
            BinaryPrimitives.ReadInt32LittleEndian(chunk[8..]),
            BinaryPrimitives.ReadInt32LittleEndian(chunk[12..]),
            chunk[16] == 1);
        return true;
    }

    /// <summary>Cuts <paramref name="message"/> into chunks and hands each, in order, to <paramref name="emit"/>.</summary>
    public static void Split(ReadOnlySpan<byte> message, int label, int messageId, int chunkSize, bool gzip, Action<byte[]> emit)
    {
        ArgumentNullException.ThrowIfNull(emit);
        int count = ChunkCount(message.Length, chunkSize);
        for (int i = 0; i < count; i++)
        {
            int offset = i * chunkSize;
            int n = Math.Min(chunkSize, message.Length - offset);
            var chunk = GC.AllocateUninitializedArray<byte>(HeaderSize + n);   // every byte is written below
            WriteHeader(chunk, new ChunkHeader(label, messageId, message.Length, offset, gzip));
            message.Slice(offset, n).CopyTo(chunk.AsSpan(HeaderSize));
            emit(chunk);
        }
    }

    /// <summary>
    /// Cuts <paramref name="message"/> into chunks without copying it: each chunk goes to <paramref name="emit"/> as
    /// its header and a slice of the message, in order, so a sender writes it once, straight where it is sent from.
    /// </summary>
    public static void Split(ReadOnlySpan<byte> message, int label, int messageId, int chunkSize, bool gzip, ChunkPieces emit)
    {
        ArgumentNullException.ThrowIfNull(emit);
        int count = ChunkCount(message.Length, chunkSize);
        Span<byte> header = stackalloc byte[HeaderSize];
        for (int i = 0; i < count; i++)
        {
            int offset = i * chunkSize;
            int n = Math.Min(chunkSize, message.Length - offset);
            WriteHeader(header, new ChunkHeader(label, messageId, message.Length, offset, gzip));
            emit(header, message.Slice(offset, n));
        }
    }

    /// <summary>One chunk as one fresh array: the header, then the payload.</summary>
    public static byte[] Join(ReadOnlySpan<byte> header, ReadOnlySpan<byte> payload)
    {
        var chunk = GC.AllocateUninitializedArray<byte>(header.Length + payload.Length);   // every byte is written below
        header.CopyTo(chunk);
        payload.CopyTo(chunk.AsSpan(header.Length));
        return chunk;
    }

    /// <summary>Cuts <paramref name="message"/> into chunks and returns them in order.</summary>
    public static byte[][] Split(ReadOnlySpan<byte> message, int label, int messageId, int chunkSize, bool gzip)
    {
        var chunks = new List<byte[]>(ChunkCount(message.Length, chunkSize));
        Split(message, label, messageId, chunkSize, gzip, chunks.Add);
        return chunks.ToArray();
    }
}
