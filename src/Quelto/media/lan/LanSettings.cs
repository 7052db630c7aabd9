using Quelto.Engine;

namespace Quelto.Media;

/// <summary>
/// Bounds of the LAN transport as deployment settings. The transport learns peers from whatever arrives, so without
/// them a flood of datagrams from new addresses, or faster than the main thread drains, would grow its lists and
/// queues without end.
/// </summary>
public static class LanSettings
{
    /// <summary>Most clients the server keeps; datagrams from further addresses are ignored until one expires.</summary>
    public const string MaxClientsKey = "lan.maxClients";
    /// <summary>Most received datagrams waiting for the main thread; further ones are dropped.</summary>
    public const string MaxReceivedPacketsKey = "lan.maxReceivedPackets";
    /// <summary>Most packets waiting to be sent; further ones are dropped.</summary>
    public const string MaxQueuedPacketsKey = "lan.maxQueuedPackets";

    public const int DefaultMaxClients = 256;
    public const int DefaultMaxReceivedPackets = 4096;
    public const int DefaultMaxQueuedPackets = 4096;

    public static int MaxClients(Runtime rt) => Positive(rt, MaxClientsKey, DefaultMaxClients);
    public static int MaxReceivedPackets(Runtime rt) => Positive(rt, MaxReceivedPacketsKey, DefaultMaxReceivedPackets);
    public static int MaxQueuedPackets(Runtime rt) => Positive(rt, MaxQueuedPacketsKey, DefaultMaxQueuedPackets);

    private static int Positive(Runtime rt, string key, int fallback)
    {
        int v = rt.Settings.GetInt(key, fallback);
        return v > 0 ? v : fallback;
    }
}
