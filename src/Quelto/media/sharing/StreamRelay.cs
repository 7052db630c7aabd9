using Quelto.Engine;

namespace Quelto.Media;

/// <summary>
/// The room server's check of a stream chunk before it relays it to every client: a well-formed header of the
/// expected label whose payload lies inside a message no longer than the receivers accept. The server never
/// assembles or decodes; it only refuses to pass on what every client would drop anyway.
/// </summary>
public static class StreamRelay
{
    /// <summary>Why a chunk is not relayed, or null when it is.</summary>
    /// <param name="maxPayload">The stream's chunk size: no sender of the room cuts a message into bigger pieces.</param>
    public static string? Refusal(ReadOnlySpan<byte> chunk, int label, long maxMessageBytes, int maxPayload = int.MaxValue)
    {
        if (!StreamChunk.TryReadHeader(chunk, out var h)) return $"it is {chunk.Length} bytes, shorter than a chunk header";
        if (h.Label != label) return $"its label is {h.Label}, not {label}";
        long n = chunk.Length - StreamChunk.HeaderSize;
        if (n > maxPayload) return $"it carries {n} bytes, more than the chunk size of {maxPayload}";
        if (h.TotalLength < 0 || h.Offset < 0 || h.Offset + n > h.TotalLength)
            return $"its {n} bytes at offset {h.Offset} lie outside a message of {h.TotalLength} bytes";
        if (h.TotalLength > maxMessageBytes) return $"its message of {h.TotalLength} bytes is over the limit of {maxMessageBytes}";
        return null;
    }
}

/// <summary>The room server's relay of one sender's stream chunks: the checks, then the sender's budget.</summary>
internal static class RelayGate
{
    /// <summary>
    /// True when <paramref name="chunk"/> may be relayed. A malformed chunk is a refused message of its sender (bounded
    /// log lines, a disconnect when it keeps at it); one over the sender's budget is dropped with its whole message,
    /// and <paramref name="warn"/> is set when the sender is to be told.
    /// </summary>
    public static bool Pass(string what, Quelto.Net.NetworkConnection? sender, byte[] chunk, int label, long maxMessageBytes, int chunkSize, ShareBudget budget, double now,
        Action<Func<string>> refuse, out bool warn)
    {
        warn = false;
        string? why = StreamRelay.Refusal(chunk, label, maxMessageBytes, chunkSize);
        if (why != null)
        {
            refuse(() => $"Dropped {what} from {sender}: {why}.");
            return false;
        }
        StreamChunk.TryReadHeader(chunk, out var h);
        var verdict = budget.Take(h, chunk.Length - StreamChunk.HeaderSize, now);
        warn = verdict == ShareVerdict.DropAndWarn;
        return verdict == ShareVerdict.Relay;
    }
}
