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
/// ignored, a chunk overlapping bytes that already arrived is dropped, and a message completes once, when every one
/// of its bytes has arrived, never past it.
/// </summary>
public sealed class ChunkAssembler
{
    private readonly HashSet<int> offsets = new();
    private readonly List<(int offset, int length)> spans = new();
    private readonly Stack<byte[]> spare = new();
    private const int MaxSpare = 2;
    private const int BufferStep = 64 * 1024;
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
    /// Takes one chunk. On <see cref="ChunkResult.Completed"/>, <paramref name="message"/> is the whole message at the
    /// start of a buffer that the assembler no longer touches, so a decode may keep it while the next message arrives;
    /// hand the buffer back with <see cref="Recycle"/> once it is no longer read.
    /// </summary>
    public ChunkResult Add(ReadOnlySpan<byte> chunk, out ArraySegment<byte> message)
    {
        message = default;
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
        if (!TryClaim(h.Offset, (int)n))
        {
            // overlaps bytes that already arrived: counting it would complete the message with a hole in it
            offsets.Remove(h.Offset);
            return ChunkResult.OutOfRange;
        }

        GZip = h.GZip;
        chunk[StreamChunk.HeaderSize..].CopyTo(buffer.AsSpan(h.Offset));
        ReceivedLength += n;
        if (ReceivedLength != TotalLength) return ChunkResult.Accepted;
        completed = true;
        message = new ArraySegment<byte>(buffer!, 0, TotalLength);
        buffer = null;
        return ChunkResult.Completed;
    }

    /// <summary>
    /// Gives a completed message's buffer back for a later message, so frames arriving many times a second do not each
    /// take a fresh large array. Only a buffer nobody reads any more may be handed back.
    /// </summary>
    public void Recycle(byte[]? used)
    {
        if (used == null || used.Length == 0 || used == buffer || spare.Count >= MaxSpare || spare.Contains(used)) return;
        // a buffer of a message far larger than the ones arriving now is let go, so memory returns once large ones stop
        if (TotalLength > 0 && used.Length > 2L * TotalLength + BufferStep) return;
        spare.Push(used);
    }

    /// <summary>Bytes of the buffers kept for later messages.</summary>
    public long SpareBytes => spare.Sum(b => (long)b.Length);

    /// <summary>Forgets the message in progress.</summary>
    public void Reset()
    {
        assembling = false;
        completed = false;
        buffer = null;
        offsets.Clear();
        spans.Clear();
        ReceivedLength = 0;
    }

    // every byte of the message is written before it is handed out (the ranges are disjoint and add up to the total),
    // so the buffer needs no clearing; what lies past the message is never read
    private byte[] Rent(int length)
    {
        while (spare.Count > 0)
        {
            var b = spare.Pop();
            if (b.Length >= length && b.Length <= 2L * length + BufferStep) return b;
        }
        long rounded = ((long)length + BufferStep - 1) / BufferStep * BufferStep;
        return GC.AllocateUninitializedArray<byte>((int)Math.Min(rounded, Array.MaxLength));
    }

    // keeps the received byte ranges sorted and disjoint, so a complete count means every byte arrived
    private bool TryClaim(int offset, int length)
    {
        if (length == 0) return true;
        int lo = 0, hi = spans.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (spans[mid].offset < offset) lo = mid + 1; else hi = mid;
        }
        if (lo > 0 && (long)spans[lo - 1].offset + spans[lo - 1].length > offset) return false;
        if (lo < spans.Count && (long)offset + length > spans[lo].offset) return false;
        spans.Insert(lo, (offset, length));
        return true;
    }

    private void Begin(in ChunkHeader h)
    {
        assembling = true;
        completed = false;
        MessageId = h.MessageId;
        TotalLength = h.TotalLength;
        ReceivedLength = 0;
        offsets.Clear();
        spans.Clear();
        var abandoned = buffer;   // an incomplete message's buffer was never handed out
        buffer = null;
        Recycle(abandoned);
        buffer = h.TotalLength == 0 ? Array.Empty<byte>() : Rent(h.TotalLength);
    }
}
