/*
 * Joins server and client endpoints by letting them put events straight into each other's inbox
 * queues, which are emptied only by the owner's Poll. A client's Connect finds the server through
 * the hub's port table and queues a request; the server's Poll gives it an id and queues the
 * acceptance, and the client's next Poll raises Connected. Connection ids tell clients apart on
 * the server, while a session number kept by the client marks events of earlier attempts as stale.
 * Nothing is locked, so the endpoints of one hub must not be used from several threads at once.
 */
namespace Quelto.Net.Transport;

/// <summary>
/// A network inside one process for deterministic tests: servers listen on a port of the hub, clients
/// connect to it, and nothing is delivered until the receiving endpoint polls. Addresses are not told
/// apart: one port is one server. Ordering and reliability are perfect, as on the real channel 0.
/// </summary>
public sealed class InMemoryHub : ITransportFactory
{
    private readonly Dictionary<int, InMemoryServerTransport> servers = new();
    /// <summary>
    /// Only grows, so an automatically chosen port is not chosen again after its server stops.
    /// </summary>
    private int nextFreePort = 40000;

    /// <summary>Largest message an endpoint made by this hub sends.</summary>
    public int MaxMessageSize { get; set; } = LiteNetDefaults.MaxMessageSize;

    public InMemoryServerTransport CreateServer() => new(this);
    public InMemoryClientTransport CreateClient() => new(this);
    IServerTransport ITransportFactory.CreateServer() => CreateServer();
    IClientTransport ITransportFactory.CreateClient() => CreateClient();

    /// <summary>
    /// Returns the port bound, or -1 when another server holds it. Port 0 picks the next free one:
    /// with 40000 already taken explicitly, the first automatic port is 40001.
    /// </summary>
    internal int Bind(InMemoryServerTransport server, int port)
    {
        if (port == 0)
        {
            while (servers.ContainsKey(nextFreePort)) nextFreePort++;
            port = nextFreePort++;
        }
        if (!servers.TryAdd(port, server)) return -1;
        return port;
    }

    internal void Unbind(int port, InMemoryServerTransport server)
    {
        // The identity check keeps a server from removing another one that holds the port.
        if (servers.TryGetValue(port, out var s) && s == server) servers.Remove(port);
    }

    internal InMemoryServerTransport? Find(int port) => servers.GetValueOrDefault(port);
}

/// <summary>
/// ConnectRequest and PeerLeft go from client to server, Accepted and Closed from server to client,
/// and Data both ways. LocalDisconnect is queued by a server to itself.
/// </summary>
internal enum InMemoryEventKind { ConnectRequest, Accepted, Data, Closed, PeerLeft, LocalDisconnect }

/// <summary>
/// Session is filled in for connect requests and for events sent to a client; the other events to a
/// server carry 0 and are matched by ConnectionId.
/// </summary>
internal readonly record struct InMemoryEvent(InMemoryEventKind Kind, int ConnectionId, int Session, byte[]? Data, InMemoryClientTransport? Client = null);

/// <summary>Server endpoint of an <see cref="InMemoryHub"/>.</summary>
public sealed class InMemoryServerTransport : IServerTransport
{
    private readonly InMemoryHub hub;
    /// <summary>
    /// The session is the one the client had when it asked to connect; it is stamped on what is
    /// sent to that client, so the client can tell old events from new.
    /// </summary>
    private readonly Dictionary<int, (InMemoryClientTransport client, int session)> connections = new();
    private readonly Queue<InMemoryEvent> inbox = new();
    /// <summary>
    /// Not reset by Stop, so ids stay unique across restarts; the first id is 1.
    /// </summary>
    private int nextConnectionId;
    private int port;

    internal InMemoryServerTransport(InMemoryHub hub) { this.hub = hub; }

    public bool IsListening { get; private set; }
    public int Port => IsListening ? port : 0;
    public int MaxMessageSize => hub.MaxMessageSize;
    public IReadOnlyCollection<int> ConnectionIds => connections.Keys;

    public event Action<int>? Connected;
    public event ServerDataHandler? DataReceived;
    public event Action<int>? Disconnected;
    public event Action<int, string>? Error;

    public bool Start(string address, int port)
    {
        if (IsListening || port is < 0 or > 65535) return false;
        int bound = hub.Bind(this, port);
        if (bound < 0) return false;
        this.port = bound;
        IsListening = true;
        return true;
    }

    public void Stop()
    {
        if (!IsListening) return;
        IsListening = false;
        hub.Unbind(port, this);
        // Closed joins the end of the client's inbox, so messages sent earlier are still delivered
        // before it.
        foreach (var (_, (client, session)) in connections) client.Enqueue(new(InMemoryEventKind.Closed, 0, session, null));
        connections.Clear();
        inbox.Clear();
    }

    public bool Send(int connectionId, ReadOnlySpan<byte> data)
    {
        if (!IsListening || data.Length == 0 || data.Length > MaxMessageSize) return false;
        if (!connections.TryGetValue(connectionId, out var c)) return false;
        // The copy is needed because the caller's span may be reused before the client polls.
        c.client.Enqueue(new(InMemoryEventKind.Data, 0, c.session, data.ToArray()));
        return true;
    }

    /// <summary>
    /// The connection is removed at once, so its data still in the inbox is skipped by Poll. The
    /// queued LocalDisconnect raises the event later, and a PeerLeft from the same client then
    /// finds nothing to remove, so Disconnected is raised once.
    /// </summary>
    public bool Disconnect(int connectionId)
    {
        if (!connections.Remove(connectionId, out var c)) return false;
        c.client.Enqueue(new(InMemoryEventKind.Closed, 0, c.session, null));
        inbox.Enqueue(new(InMemoryEventKind.LocalDisconnect, connectionId, 0, null));
        return true;
    }

    public string GetAddress(int connectionId) => connections.ContainsKey(connectionId) ? "127.0.0.1" : "";

    /// <summary>The messages waiting for the client to poll them: a client that stops running falls behind.</summary>
    public int Backlog(int connectionId) => connections.TryGetValue(connectionId, out var c) ? c.client.Waiting : 0;

    internal void Enqueue(in InMemoryEvent e) { if (IsListening) inbox.Enqueue(e); }

    public void Poll()
    {
        // Takes the count first, so events queued by handlers wait for the next poll. The second
        // test in the loop covers a handler that calls Stop, which empties the inbox.
        int n = inbox.Count;
        while (n-- > 0 && inbox.Count > 0)
        {
            var e = inbox.Dequeue();
            switch (e.Kind)
            {
                case InMemoryEventKind.ConnectRequest:
                    // The client may have given up or started another attempt since asking; such a
                    // request uses up no id.
                    if (e.Client == null || !e.Client.IsAttempting(this, e.Session)) break;
                    int id = ++nextConnectionId;
                    connections[id] = (e.Client, e.Session);
                    // Queued before Connected is raised: a handler may send at once, and the
                    // client ignores data that comes ahead of its acceptance.
                    e.Client.Enqueue(new(InMemoryEventKind.Accepted, id, e.Session, null));
                    Connected?.Invoke(id);
                    break;
                case InMemoryEventKind.Data:
                    if (connections.ContainsKey(e.ConnectionId)) DataReceived?.Invoke(e.ConnectionId, e.Data);
                    break;
                case InMemoryEventKind.PeerLeft:
                    if (connections.Remove(e.ConnectionId)) Disconnected?.Invoke(e.ConnectionId);
                    break;
                case InMemoryEventKind.LocalDisconnect:
                    Disconnected?.Invoke(e.ConnectionId);
                    break;
            }
        }
    }

    public void Dispose() => Stop();

    /// <summary>Raises a transport error (tests of error handling).</summary>
    public void RaiseError(int connectionId, string text) => Error?.Invoke(connectionId, text);
}

/// <summary>Client endpoint of an <see cref="InMemoryHub"/>.</summary>
public sealed class InMemoryClientTransport : IClientTransport
{
    private readonly InMemoryHub hub;
    private readonly Queue<InMemoryEvent> inbox = new();
    private InMemoryServerTransport? server;
    /// <summary>
    /// Raised by both Connect and Reset. If attempt 1 is dropped, the number becomes 2 and the next
    /// Connect makes it 3, so an event stamped 1 no longer matches.
    /// </summary>
    private int session;
    private int connectionId;
    /// <summary>
    /// A Disconnected event is owed to the next Poll; until it is raised, Connect refuses.
    /// </summary>
    private bool pendingDisconnect;

    internal InMemoryClientTransport(InMemoryHub hub) { this.hub = hub; }

    internal int Waiting => inbox.Count;

    public ClientTransportState State { get; private set; }
    public bool IsConnected => State == ClientTransportState.Connected;
    public int MaxMessageSize => hub.MaxMessageSize;

    public event Action? Connected;
    public event ClientDataHandler? DataReceived;
    public event Action? Disconnected;

    public bool ClosedByServer { get; private set; }
    public event Action<string>? Error;

    public bool Connect(string address, int port)
    {
        if (State != ClientTransportState.Disconnected || pendingDisconnect) return false;
        ClosedByServer = false;
        if (string.IsNullOrWhiteSpace(address) || port is <= 0 or > 65535) return false;
        session++;
        inbox.Clear();
        State = ClientTransportState.Connecting;
        server = hub.Find(port);
        // With no server on the port the attempt still counts as started: the result is true and
        // the failure arrives as Disconnected on the next poll.
        if (server is not { IsListening: true }) { server = null; State = ClientTransportState.Disconnected; pendingDisconnect = true; return true; }
        server.Enqueue(new(InMemoryEventKind.ConnectRequest, 0, session, null, this));
        return true;
    }

    public bool Send(ReadOnlySpan<byte> data)
    {
        if (State != ClientTransportState.Connected || server == null) return false;
        if (data.Length == 0 || data.Length > MaxMessageSize) return false;
        server.Enqueue(new(InMemoryEventKind.Data, connectionId, 0, data.ToArray()));
        return true;
    }

    public void Disconnect()
    {
        if (State == ClientTransportState.Disconnected) return;
        ClosedByServer = false;
        // Must come before Reset, which clears both the server and the connection id.
        if (State == ClientTransportState.Connected) server?.Enqueue(new(InMemoryEventKind.PeerLeft, connectionId, 0, null));
        Reset();
        pendingDisconnect = true;
    }

    /// <summary>
    /// Shared by a local disconnect and a close from the server; the callers set ClosedByServer and
    /// pendingDisconnect themselves.
    /// </summary>
    private void Reset()
    {
        State = ClientTransportState.Disconnected;
        server = null;
        connectionId = 0;
        session++; // anything still in flight belongs to the old session
        inbox.Clear();
    }

    internal bool IsAttempting(InMemoryServerTransport s, int attempt) => State == ClientTransportState.Connecting && server == s && session == attempt;

    internal void Enqueue(in InMemoryEvent e) => inbox.Enqueue(e);

    public void Poll()
    {
        int n = inbox.Count;
        while (n-- > 0 && inbox.Count > 0)
        {
            var e = inbox.Dequeue();
            if (e.Session != session) continue;
            switch (e.Kind)
            {
                case InMemoryEventKind.Accepted when State == ClientTransportState.Connecting:
                    connectionId = e.ConnectionId;
                    State = ClientTransportState.Connected;
                    Connected?.Invoke();
                    break;
                case InMemoryEventKind.Data when State == ClientTransportState.Connected:
                    DataReceived?.Invoke(e.Data);
                    break;
                case InMemoryEventKind.Closed:
                    // Resetting first lets a Disconnected handler see the final state and call
                    // Connect right away.
                    Reset();
                    ClosedByServer = true;
                    Disconnected?.Invoke();
                    // Leaves at once, so if the handler reconnects to a port without a server,
                    // that failure is reported by the next poll and not this one.
                    return;
            }
        }
        if (pendingDisconnect)
        {
            // Cleared before the event, or a Connect from inside the handler would be refused.
            pendingDisconnect = false;
            Disconnected?.Invoke();
        }
    }

    /// <summary>
    /// A connected server is still told that the peer left, but the owed Disconnected event is
    /// dropped.
    /// </summary>
    public void Dispose() { if (State != ClientTransportState.Disconnected) Disconnect(); pendingDisconnect = false; }

    /// <summary>Raises a transport error (tests of error handling).</summary>
    public void RaiseError(string text) => Error?.Invoke(text);
}
