namespace Quelto.Net;

/// <summary>
/// The server's view of one client: its id (from the transport, never reused in a server run; 0 is a
/// host's own client), whether it has loaded the scene, its player object and the objects it owns.
/// The server decides who sent a message from the connection it came on, never from its content.
/// </summary>
public sealed class NetworkConnection
{
    internal readonly HashSet<NetworkIdentity> owned = new();
    /// <summary>This frame's state updates for this client, each with its length, sent together at the end of the frame.</summary>
    internal readonly NetWriter batch = new(1024);
    internal int batchCount;

    internal NetworkConnection(NetworkServer server, int connectionId, string address, bool isLocal)
    {
        Server = server;
        ConnectionId = connectionId;
        Address = address;
        IsLocal = isLocal;
    }

    public NetworkServer Server { get; }
    public int ConnectionId { get; }
    public string Address { get; }

    /// <summary>True for the client of a host, which shares the server's objects.</summary>
    public bool IsLocal { get; }

    /// <summary>True once the client has loaded the server's scene and receives objects, state and RPCs.</summary>
    public bool IsReady { get; internal set; }

    /// <summary>True until the connection ended.</summary>
    public bool IsConnected { get; internal set; } = true;

    /// <summary>The player object of this connection, or null.</summary>
    public NetworkIdentity? Identity { get; internal set; }

    /// <summary>The objects this connection has authority over (its player object included).</summary>
    public IReadOnlyCollection<NetworkIdentity> OwnedObjects => owned;

    /// <summary>The scene this client was last told to load.</summary>
    internal string? ToldScene { get; set; }

    /// <summary>Real time at which it was told; it must report ready within the server's time-out.</summary>
    internal double ToldSceneAt { get; set; }

    /// <summary>Rate-limited commands: tokens left and when they were last counted, per call.</summary>
    internal Dictionary<RemoteCall, (double tokens, double at)>? rates;

    /// <summary>Drops the connection; the disconnect handling follows in a later frame.</summary>
    public void Disconnect() => Server.Disconnect(this);

    public override string ToString() => $"connection {ConnectionId}";
}
