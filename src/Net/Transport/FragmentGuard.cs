using System.Collections.Concurrent;
using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Quelto.Net.Transport;

/// <summary>
/// Looks at every datagram before LiteNetLib does and stops a message that announces more fragments than the largest
/// message we accept could need: its first fragment is enough to know, so the message is never assembled, the library
/// writes nothing about it, and its sender is marked for the transport to disconnect. Further datagrams of a marked
/// sender are dropped until it is gone. Runs on the library's receive thread.
/// </summary>
/// <remarks>
/// A fragmented datagram starts with its property byte (top bit set), a 2-byte sequence, the channel byte, then
/// the fragment id, the part number and the total number of parts, each 2 bytes little-endian.
/// </remarks>
internal sealed class FragmentGuard : PacketLayerBase
{
    private const int FragmentedFlag = 0x80;
    private const int TotalOffset = 8;

    private readonly ConcurrentDictionary<IPEndPoint, int> marked = new();
    private readonly ConcurrentQueue<(IPEndPoint from, int parts)> found = new();

    public FragmentGuard() : base(0) { }

    /// <summary>The most fragments a message may have; 0 lets everything through.</summary>
    public volatile int MaxFragments;

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (length <= 0) return;
        if (!marked.IsEmpty && marked.ContainsKey(endPoint)) { length = 0; return; }
        int max = MaxFragments;
        if (max <= 0 || (data[0] & FragmentedFlag) == 0 || length < TotalOffset + 2) return;
        int parts = data[TotalOffset] | (data[TotalOffset + 1] << 8);
        if (parts <= max) return;
        length = 0;
        if (marked.TryAdd(endPoint, parts)) found.Enqueue((endPoint, parts));
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }

    /// <summary>The senders marked since the last call (each once).</summary>
    public bool TryTakeFound(out IPEndPoint from, out int parts)
    {
        if (found.TryDequeue(out var f)) { from = f.from; parts = f.parts; return true; }
        from = null!;
        parts = 0;
        return false;
    }

    /// <summary>Lets a sender's datagrams through again (after its connection is gone, a new one starts clean).</summary>
    public void Unmark(IPEndPoint endPoint) => marked.TryRemove(endPoint, out _);

    /// <summary>The fragments a message of <paramref name="bytes"/> bytes can need at most, with the smallest packet size.</summary>
    public static int FragmentsFor(int bytes)
    {
        int perFragment = NetConstants.InitialMtu - NetConstants.FragmentedHeaderTotalSize - 64;
        return Math.Clamp(bytes / perFragment + 2, 2, 65535);
    }
}
