namespace Quelto.Net.Transport;

/// <summary>Receives one message; <paramref name="data"/> is only valid during the call (copy it to keep it).</summary>
public delegate void ServerDataHandler(int connectionId, ReadOnlySpan<byte> data);

/// <summary>Receives one message; <paramref name="data"/> is only valid during the call (copy it to keep it).</summary>
public delegate void ClientDataHandler(ReadOnlySpan<byte> data);

/// <summary>Where a client endpoint stands.</summary>
public enum ClientTransportState { Disconnected, Connecting, Connected }

/// <summary>
/// The listening side of a message transport. Every message travels reliable and ordered on one channel;
/// a message larger than the network's packet size is split and joined again by the transport, so the
/// receiver always sees whole messages. Connection ids start at 1 and are never reused while the
/// object lives (across restarts too), so a late event can never be confused with a newer peer.
/// </summary>
/// <remarks>
/// Events are raised only from <see cref="Poll"/>, on the caller's thread: call it once per frame.
/// After <see cref="Disconnect"/> no further data of that connection is delivered, and its
/// <see cref="Disconnected"/> event follows on a later poll, as for a peer that left by itself.
/// <see cref="Stop"/> forgets every connection without raising events.
/// </remarks>
public interface IServerTransport : IDisposable
{
    /// <summary>True between a successful <see cref="Start"/> and <see cref="Stop"/>.</summary>
    bool IsListening { get; }

    /// <summary>The port actually bound (useful when started on port 0); 0 when not listening.</summary>
    int Port { get; }

    /// <summary>The largest message <see cref="Send"/> accepts.</summary>
    int MaxMessageSize { get; }

    /// <summary>
    /// The largest message accepted from a peer; a peer that sends a bigger one is disconnected (reported through
    /// <see cref="Error"/>). A transport that cannot tell before assembling leaves the check to its user.
    /// </summary>
    int MaxReceiveSize { get => MaxMessageSize; set { } }

    /// <summary>Starts listening on the address ("127.0.0.1", "0.0.0.0", "localhost", an IPv6 text) and port; false when that is impossible (port taken, bad address).</summary>
    bool Start(string address, int port);

    /// <summary>Stops listening and drops every connection; no events are raised for them.</summary>
    void Stop();

    /// <summary>Queues a message to one connection; false for an unknown id, an empty or oversized message, or when not listening.</summary>
    bool Send(int connectionId, ReadOnlySpan<byte> data);

    /// <summary>Drops one connection; false for an unknown id.</summary>
    bool Disconnect(int connectionId);

    /// <summary>
    /// Messages, or pieces of them, queued to a connection that it has not acknowledged yet: how far behind the peer is.
    /// 0 for an unknown id, and from a transport that does not count them.
    /// </summary>
    int Backlog(int connectionId) => 0;

    /// <summary>The remote address of a connection (IP text), or "" for an unknown id.</summary>
    string GetAddress(int connectionId);

    /// <summary>Ids of the live connections.</summary>
    IReadOnlyCollection<int> ConnectionIds { get; }

    /// <summary>Delivers what arrived since the last poll by raising the events below.</summary>
    void Poll();

    /// <summary>A peer connected; its id is new.</summary>
    event Action<int>? Connected;

    /// <summary>A whole message arrived from a connection.</summary>
    event ServerDataHandler? DataReceived;

    /// <summary>A connection ended (the peer left, timed out, or was dropped by <see cref="Disconnect"/>).</summary>
    event Action<int>? Disconnected;

    /// <summary>A transport-level fault (connection id, or 0 when none applies; a description).</summary>
    event Action<int, string>? Error;
}

/// <summary>
/// The connecting side of a message transport: one connection to one server, reliable and ordered,
/// large messages split and joined by the transport. Events are raised only from <see cref="Poll"/>,
/// on the caller's thread. A connect attempt that fails and a connection that ends both raise
/// <see cref="Disconnected"/>; so does a local <see cref="Disconnect"/> (on the next poll). After a
/// disconnect the same object can connect again.
/// </summary>
public interface IClientTransport : IDisposable
{
    ClientTransportState State { get; }

    /// <summary>True while connected.</summary>
    bool IsConnected => State == ClientTransportState.Connected;

    /// <summary>The largest message <see cref="Send"/> accepts.</summary>
    int MaxMessageSize { get; }

    /// <summary>Starts connecting; false when already connecting or connected, while an earlier disconnect is still to be reported by <see cref="Poll"/>, or when the address cannot be used (then no event follows).</summary>
    bool Connect(string address, int port);

    /// <summary>Queues a message to the server; false when not connected, or the message is empty or oversized.</summary>
    bool Send(ReadOnlySpan<byte> data);

    /// <summary>Ends the connection or the attempt; <see cref="Disconnected"/> follows on the next poll.</summary>
    void Disconnect();

    /// <summary>Delivers what arrived since the last poll by raising the events below.</summary>
    void Poll();

    /// <summary>
    /// Whether the last connection ended because the server closed it (it stopped or dropped this client), as
    /// against a lost network, a failed attempt or a local disconnect. Read it when <see cref="Disconnected"/> fires.
    /// </summary>
    bool ClosedByServer => false;

    event Action? Connected;
    event ClientDataHandler? DataReceived;
    event Action? Disconnected;
    event Action<string>? Error;
}

/// <summary>Makes transport endpoints of one kind (real sockets, or an in-memory hub).</summary>
public interface ITransportFactory
{
    IServerTransport CreateServer();
    IClientTransport CreateClient();
}
