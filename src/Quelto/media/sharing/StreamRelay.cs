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
    public static string? Refusal(ReadOnlySpan<byte> chunk, int label, long maxMessageBytes)
    {
        if (!StreamChunk.TryReadHeader(chunk, out var h)) return $"it is {chunk.Length} bytes, shorter than a chunk header";
        if (h.Label != label) return $"its label is {h.Label}, not {label}";
        long n = chunk.Length - StreamChunk.HeaderSize;
        if (h.TotalLength < 0 || h.Offset < 0 || h.Offset + n > h.TotalLength)
            return $"its {n} bytes at offset {h.Offset} lie outside a message of {h.TotalLength} bytes";
        if (h.TotalLength > maxMessageBytes) return $"its message of {h.TotalLength} bytes is over the limit of {maxMessageBytes}";
        return null;
    }
}

/// <summary>
/// Logs refused chunks from one sender: the first with a warning, the rest at debug level, so a broken or hostile
/// peer sending twenty a second cannot flood the server's log.
/// </summary>
internal sealed class RefusalLog
{
    private bool warned;

    public void Report(Log log, string what, string who, string why)
    {
        string text = $"Dropped {what} from {who}: {why}.";
        if (warned) { log.Debug(text); return; }
        warned = true;
        log.Warning(text + " Further ones from this sender are logged at debug level.");
    }
}
