using Quelto.Net;

namespace Quelto.Media;

/// <summary>
/// The room server's choice, per receiver, of which frames of one sender's stream it passes on: a client whose
/// connection is far behind (more than <see cref="BehindPackets"/> pieces queued to it and not acknowledged) is left out
/// of whole frames until it catches up. Without it, a client on a slow or lossy link made the server queue every frame
/// for it without end (gigabytes in minutes), and everything else it was sent waited behind those frames.
/// </summary>
internal sealed class RelayFanout
{
    /// <summary>
    /// 256 pieces (about a quarter of a mebibyte, four of the transport's windows): a client that keeps up has a few
    /// dozen queued at most; one that lags a second behind a shared screen has more.
    /// </summary>
    public const int BehindPackets = 256;

    private readonly int behind;
    // receiver connection id → the message it is left out of
    private readonly Dictionary<int, int> leftOut = new();

    public RelayFanout(int behindPackets = BehindPackets) { behind = behindPackets; }

    /// <summary>Frames not passed on to a client that was behind, since the count was last taken.</summary>
    public int Skipped { get; private set; }

    /// <summary>
    /// Whether the connection <paramref name="receiver"/> is sent this chunk: decided at a frame's first chunk from how far behind the
    /// receiver is, and kept for the frame's other chunks, so a receiver gets a frame whole or not at all.
    /// </summary>
    public bool Admits(int receiver, ChunkHeader h, int backlog)
    {
        int id = receiver;
        if (h.Offset == 0)
        {
            if (backlog > behind)
            {
                leftOut[id] = h.MessageId;
                Skipped++;
                return false;
            }
            leftOut.Remove(id);
            return true;
        }
        return !(leftOut.TryGetValue(id, out int m) && m == h.MessageId);
    }

    /// <summary>The receivers of one relayed chunk, for <c>SendRpcsOnlyTo</c>.</summary>
    public Func<NetworkConnection, bool> Receivers(NetworkServer server, byte[] chunk)
    {
        StreamChunk.TryReadHeader(chunk, out var h);
        return c => Admits(c.ConnectionId, h, server.Backlog(c));
    }

    private double nextLine = double.NegativeInfinity;

    /// <summary>At most every ten seconds, the line that says how many frames were left out since the last one.</summary>
    public string? Line(double now, string what, NetworkConnection? sender)
    {
        if (Skipped == 0 || now < nextLine) return null;
        nextLine = now + 10;
        int n = Skipped;
        Skipped = 0;
        return $"Left {n} {what} from {sender} out for clients that were far behind (more than {behind} pieces queued to them).";
    }
}
