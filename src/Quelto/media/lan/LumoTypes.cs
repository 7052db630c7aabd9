using System.Numerics;

namespace Quelto.Media;

/// <summary>Who receives a packet of the LAN transport; one byte on the wire.</summary>
public enum LumoSendType
{
    /// <summary>The server and every client, the sender included.</summary>
    All = 0,
    /// <summary>Only the server.</summary>
    Server = 1,
    /// <summary>Every participant but the sender.</summary>
    Others = 2,
    /// <summary>Only the participant with the given IPv4 address.</summary>
    TargetIP = 3,
}

/// <summary>The role a LAN transport manager takes.</summary>
public enum LumoNetworkType
{
    Server = 0,
    Client = 1,
}

/// <summary>One queued outgoing or incoming datagram.</summary>
public record struct LumoPacket
{
    /// <summary>The whole datagram.</summary>
    public byte[] SendByte;
    /// <summary>On the server, the client that must not receive it (a relayed packet for the others).</summary>
    public string SkipIP;
    /// <summary>How the server's sender distributes it.</summary>
    public LumoSendType SendType;
    /// <summary>The target's address for <see cref="LumoSendType.TargetIP"/>.</summary>
    public string TargetIP;
}

/// <summary>The last received pose of one synchronised object.</summary>
public record struct LumoNetworkTransform
{
    public Vector3 position;
    public Quaternion rotation;
    public Vector3 localScale;

    /// <summary>The origin, no rotation, unit scale: what an object follows before the first pose arrives.</summary>
    public static LumoNetworkTransform Initial => new() { position = Vector3.Zero, rotation = Quaternion.Identity, localScale = Vector3.One };
}

/// <summary>The server side's settings, owned by the manager.</summary>
public sealed class LumoServerSettings
{
    public int ServerListenPort = 3333;
    /// <summary>Receive with asynchronous callbacks instead of a worker loop.</summary>
    public bool UseAsyncListener;
    /// <summary>Send from the main thread once a frame instead of from a worker.</summary>
    public bool UseMainThreadSender = true;
    /// <summary>The server's client count, for display.</summary>
    public int ConnectionCount;
    /// <summary>
    /// Tell clients apart by address and port instead of by address alone, answering each at the port it sends from.
    /// Lets several clients share one host (their clients must send from their listening socket).
    /// </summary>
    public bool IdentifyClientsByEndpoint;
}

/// <summary>The client side's settings, owned by the manager.</summary>
public sealed class LumoClientSettings
{
    public int ClientListenPort = 3334;
    public bool UseMainThreadSender = true;
    /// <summary>Find the server by broadcast.</summary>
    public bool AutoNetworkDiscovery = true;
    /// <summary>The server's address when discovery is off; empty becomes "127.0.0.1".</summary>
    public string ServerIP = "";
    /// <summary>The client's state, for display.</summary>
    public bool IsConnected;
    /// <summary>Where discovery keep-alives go.</summary>
    public string BroadcastAddress = LumoDatagram.BroadcastAddress;
    /// <summary>Send from the listening socket, so a server that tells clients apart by endpoint answers at the listening port.</summary>
    public bool SendFromListenSocket;
}
