namespace Quelto.Media;

/// <summary>What became of one chunk handed to a <see cref="ChunkAssembler"/>.</summary>
public enum ChunkResult
{
    /// <summary>Stored; the message is not complete yet.</summary>
    Accepted,
    /// <summary>Stored, and the message is now complete.</summary>
    Completed,
    /// <summary>Shorter than the header.</summary>
    TooShort,
    /// <summary>Another stream kind's label.</summary>
    WrongLabel,
    /// <summary>A negative total, or a payload outside the message.</summary>
    OutOfRange,
    /// <summary>The message is longer than the receiver accepts.</summary>
    OverLimit,
    /// <summary>A chunk of the current message that adds nothing: its offset already arrived, or the message is complete.</summary>
    Ignored,
}

/// <summary>
/// Puts messages back together from their chunks. Chunks are placed by their offset, so their order within a message
/// does not matter; a new message id or a different total length starts a new message and abandons the one in
/// progress. Every chunk is checked in 64-bit arithmetic against the buffer it is written into, a repeated offset is
/// ignored, and a message completes once, when its bytes reach its total, never past it.
/// </summary>
public sealed class ChunkAssembler
{
    private readonly HashSet<int> offsets = new();
    private byte[]? buffer;
    private bool assembling;
    private bool completed;

    /// <param name="label">The only label accepted.</param>
    /// <param name="maxMessageBytes">The longest message accepted; longer ones are dropped before anything is allocated.</param>
    public ChunkAssembler(int label, long maxMessageBytes)
    {
        Label = label;
        MaxMessageBytes = maxMessageBytes;
    }

    /// <summary>The only label accepted.</summary>
    public int Label { get; set; }

    /// <summary>The longest message accepted.</summary>
    public long MaxMessageBytes { get; set; }

    /// <summary>Id of the message being assembled.</summary>
    public int MessageId { get; private set; }

    /// <summary>Total length of the message being assembled.</summary>
    public int TotalLength { get; private set; }

    /// <summary>Payload bytes of it received so far.</summary>
    public long ReceivedLength { get; private set; }

    /// <summary>The gzip flag of the last chunk stored.</summary>
    public bool GZip { get; private set; }

    /// <summary>The header of the last chunk that was dropped as over the limit.</summary>
    public ChunkHeader LastRejected { get; private set; }

    /// <summary>
    /// Takes one chunk. On <see cref="ChunkResult.Completed"/>, <paramref name="message"/> is the whole message: a fresh
    /// buffer that the assembler no longer touches, so a decode may keep it while the next message arrives.
    /// </summary>
    public ChunkResult Add(ReadOnlySpan<byte> chunk, out byte[]? message)
    {
        message = null;
        if (!StreamChunk.TryReadHeader(chunk, out var h)) return ChunkResult.TooShort;
        if (h.Label != Label) return ChunkResult.WrongLabel;
        long n = chunk.Length - StreamChunk.HeaderSize;
        if (h.TotalLength < 0 || h.Offset < 0 || (long)h.Offset + n > h.TotalLength) return ChunkResult.OutOfRange;
        if (h.TotalLength > MaxMessageBytes)
        {
            LastRejected = h;
            return ChunkResult.OverLimit;
        }

        if (!assembling || h.MessageId != MessageId || h.TotalLength != TotalLength) Begin(h);
        if (completed || !offsets.Add(h.Offset)) return ChunkResult.Ignored;
        if (ReceivedLength + n > TotalLength)
        {
            // overlaps bytes already counted: taking it would complete the message with a hole in it
            offsets.Remove(h.Offset);
            return ChunkResult.OutOfRange;
        }

        GZip = h.GZip;
        chunk[StreamChunk.HeaderSize..].CopyTo(buffer.AsSpan(h.Offset));
        ReceivedLength += n;
        if (ReceivedLength != TotalLength) return ChunkResult.Accepted;
        completed = true;
        message = buffer;
        buffer = null;
        return ChunkResult.Completed;
    }

    /// <summary>Forgets the message in progress.</summary>
    public void Reset()
    {
        assembling = false;
        completed = false;
        buffer = null;
        offsets.Clear();
        ReceivedLength = 0;
    }

    private void Begin(in ChunkHeader h)
    {
        assembling = true;
        completed = false;
        MessageId = h.MessageId;
        TotalLength = h.TotalLength;
        ReceivedLength = 0;
        offsets.Clear();
        buffer = h.TotalLength == 0 ? Array.Empty<byte>() : new byte[h.TotalLength];
    }
}
