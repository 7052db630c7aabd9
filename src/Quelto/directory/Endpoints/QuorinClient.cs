using Microsoft.Extensions.Logging;
using Quelto.Net.Transport;

namespace Quelto.Directory;

/// <summary>
/// The connecting side of the directory (lobbies, spawners, room servers): one connection to the master, retried every
/// few seconds of real time while it is down, with at most one attempt or connection at a time.
/// </summary>
public class QuorinClient : QuorinCommon
{
    private ILogger? logger;
    private IClientTransport? subscribed;
    private int session;

    public bool AutoReconnect = true;
    public int clientID = -1;
    public int connectionID;
    /// <summary>The single connection; replies to the master go out through it.</summary>
    public QuorinNetworkConnection? quorinNetworkConnection;
    public float ReconnectDelayInSeconds = 5f;
    /// <summary>Real time when the next reconnection attempt is due.</summary>
    public double _reconnectTimer;

    /// <summary>Raised after every connection to the master, the first and each reconnection (modules announce themselves again).</summary>
    public event Action? Connected;

    /// <summary>Raised when the connection to the master ends or an attempt fails.</summary>
    public event Action? Disconnected;

    protected ILogger Logger => logger ??= DirectoryLogging.Get(Runtime, nameof(QuorinClient));
    protected override ILogger EndpointLogger => Logger;
    protected override string LogPrefix => "[QuorinClient]";

    /// <summary>The connecting transport endpoint, or null without a transport component.</summary>
    public IClientTransport? ClientTransport => transport?.Client;

    protected override void Start()
    {
        if (DontDestroy) Runtime.DontDestroyOnLoad(GameObject);
        Runtime.App.RunInBackground = true;
        if (AutoStart) StartQuorin();
        clientID = 0;
        quorinNetworkConnection = new QuorinNetworkConnection();
        quorinNetworkConnection.Initialize(this, networkAddress, clientID, connectionID);
        quorinNetworkConnection.SetHandlers(messageHandlers);
        Subscribe();
    }

    private void Subscribe()
    {
        var t = ClientTransport;
        if (t == null || subscribed == t) return;
        subscribed = t;
        t.Connected += OnConnected;
        t.DataReceived += OnTransportData;
        t.Disconnected += OnDisconnected;
        t.Error += OnError;
    }

    protected override void Update()
    {
        subscribed?.Poll();
        CheckConnection();
        CheckCallbackTimeouts();
    }

    /// <summary>Connects to <see cref="QuorinCommon.networkAddress"/> at the transport's port; an attempt already under way is kept.</summary>
    public override void StartQuorin()
    {
        var t = ClientTransport;
        if (t != null)
        {
            Subscribe();
            // one attempt or connection at a time: a second one would leave the first dangling
            if (t.State == ClientTransportState.Disconnected && !t.Connect(networkAddress, transport!.port))
                Logger.Error($"[QuorinClient] - Cannot connect to {networkAddress}:{transport.port}");
        }
        OnStartQuorin();
        _reconnectTimer = Now + ReconnectDelayInSeconds;
    }

    protected override void OnStartQuorin() => Logger.Info("[QuorinClient] - Connecting to Quorin Server: " + networkAddress);

    public void StartQuorin(string? Address)
    {
        if (string.IsNullOrEmpty(Address))
        {
            Logger.Error("[QuorinClient] - Address provided in StartQuorin is Null or Empty. Not Starting.");
            return;
        }
        networkAddress = Address;
        StartQuorin();
    }

    /// <summary>Connects to the host and port of a URI (the transport's port when the URI names none).</summary>
    public void StartQuorin(Uri uri)
    {
        var t = ClientTransport;
        int port = uri.IsDefaultPort || uri.Port <= 0 ? transport?.port ?? 0 : uri.Port;
        if (t != null)
        {
            Subscribe();
            if (t.State == ClientTransportState.Disconnected && !t.Connect(uri.Host, port))
                Logger.Error($"[QuorinClient] - Cannot connect to {uri.Host}:{port}");
        }
        OnStartQuorin();
        _reconnectTimer = Now + ReconnectDelayInSeconds;
    }

    public override void StopQuorin()
    {
        ClientTransport?.Disconnect();
        OnStopQuorin();
    }

    protected override void OnStopQuorin() => Logger.Info("[QuorinClient] - Disconnecting from Quorin Server");

    /// <summary>Retries the connection every <see cref="ReconnectDelayInSeconds"/> of real time while it is down.</summary>
    public void CheckConnection()
    {
        if (!AutoReconnect || connectState == ConnectState.Connected) return;
        if (Now > _reconnectTimer)
        {
            Logger.Info("[QuorinClient] - Trying to reconnect...");
            _reconnectTimer = Now + ReconnectDelayInSeconds;
            StartQuorin();
        }
    }

    public bool Send(Message record) => Send(record, null);

    /// <summary>Sends a record to the master; a callback is registered only once the transport took the message.</summary>
    public bool Send(Message record, CallbackHandler? callback)
    {
        var t = ClientTransport;
        if (t == null || !t.IsConnected)
        {
            Logger.Error("[QuorinClient] - Client not connected!");
            return false;
        }
        int callbackId = callback != null ? NextCallbackId() : 0;
        byte[] bytes;
        try { bytes = Message.Frame(record, callbackId); }
        catch (MessageFormatException e)
        {
            Logger.Error($"[QuorinClient] - Cannot send {record.GetType().Name}: {e.Message}");
            return false;
        }
        if (!t.Send(bytes))
        {
            Logger.Error($"[QuorinClient] - The transport refused a message of {bytes.Length} bytes");
            return false;
        }
        if (callback != null) AddCallback(callbackId, callback, session);
        return true;
    }

    /// <summary>The raw send on channel 0, used by the connection for replies.</summary>
    public bool Send(byte[] bytes) => ClientTransport?.Send(bytes) ?? false;

    private void OnTransportData(ReadOnlySpan<byte> data) => HandleBytes(data.ToArray(), 0);

    /// <summary>Receive dispatch: a pending reply of this connection goes to its callback, anything else to its handler.</summary>
    public void HandleBytes(byte[] data, int channel)
    {
        if (!Message.TryReadHeader(data, out var msgType, out int callbackId))
        {
            ushort id = msgType;
            Malformed(quorinNetworkConnection?.connectionId ?? 0, () => data.Length < 2
                ? "Unknown message ID " + id
                : $"[QuorinClient] - Dropped message id {id} ({data.Length} bytes): shorter than its {Message.HeaderSize}-byte header");
            return;
        }
        var conn = quorinNetworkConnection;
        var envelope = new QuorinNetworkMessage(conn, msgType, callbackId, data);
        if (TryTakeCallback(callbackId, session, out var callback))
        {
            Guarded(() => callback(envelope), envelope, "reply callback");
            return;
        }
        if (messageHandlers.TryGetValue(msgType, out var handler))
            Guarded(() => handler(envelope), envelope, "handler");
    }

    public void OnConnected()
    {
        if (quorinNetworkConnection == null)
        {
            Logger.Error("Skipped Connect message handling because m_Connection is null.");
            return;
        }
        Logger.Info("[QuorinClient] - Connected to Quorin Server");
        session++;
        connectState = ConnectState.Connected;
        foreach (var listener in Connected?.GetInvocationList() ?? Array.Empty<Delegate>())
        {
            try { ((Action)listener)(); }
            catch (Exception e) { Logger.Error(e, "[QuorinClient] - A connected listener failed"); }
        }
    }

    public void OnDisconnected()
    {
        connectState = ConnectState.Disconnected;
        // replies still pending belong to the ended connection; a later session never answers them
        session++;
        StopQuorin();
        foreach (var listener in Disconnected?.GetInvocationList() ?? Array.Empty<Delegate>())
        {
            try { ((Action)listener)(); }
            catch (Exception e) { Logger.Error(e, "[QuorinClient] - A disconnected listener failed"); }
        }
    }

    public void OnError(string error) => Logger.Error("[QuorinClient] - Transport error: " + error);

    /// <summary>A master that keeps sending malformed messages: the connection is closed (and tried again later).</summary>
    protected override void DropPeer(int connectionKey) => StopQuorin();

    /// <summary>Kept for modules that pass it as a status callback; does nothing.</summary>
    public void HandleCallbackHandler(CallbackStatus status, MessageReader? reader) { }

    protected override void OnApplicationQuit()
    {
        Logger.Info("[QuorinClient] Stopping Client");
        StopQuorin();
    }
}
