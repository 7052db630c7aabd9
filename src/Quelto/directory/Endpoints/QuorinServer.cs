using Microsoft.Extensions.Logging;
using Quelto.Net.Transport;

namespace Quelto.Directory;

/// <summary>
/// The listening side of the directory (the master's endpoint): one connection per peer, each received message
/// dispatched to the pending reply of that connection or to the handler of its id, sends to one or to all. It bounds
/// what a peer can do to it: messages over <see cref="MaxMessageSize"/> end the connection, malformed ones write a
/// bounded number of lines and then end it, and connections beyond <see cref="MaxConnectionsPerAddress"/> from one
/// address are answered with a refusal and closed.
/// </summary>
public partial class QuorinServer : QuorinCommon
{
    private ILogger? logger;
    private IServerTransport? subscribed;

    /// <summary>The largest message a peer may send (bytes); 0 for no bound beyond the transport's.</summary>
    public int MaxMessageSize;

    /// <summary>Connections one address may hold at once; 0 for no bound.</summary>
    public int MaxConnectionsPerAddress;

    /// <summary>0 while listening, −1 when stopped.</summary>
    public int serverHostId = -1;
    public readonly Dictionary<int, QuorinNetworkConnection> connections = new();
    public readonly List<SendToAllFinishedCallbackData> sendToAllFinishedCallbacks = new();

    /// <summary>A peer connected (its connection is in <see cref="connections"/>).</summary>
    public event Action<int>? ClientConnected;

    /// <summary>A peer's connection ended; modules drop what they kept for it.</summary>
    public event Action<int>? ClientDisconnected;

    protected ILogger Logger => logger ??= DirectoryLogging.Get(Runtime, nameof(QuorinServer));
    protected override ILogger EndpointLogger => Logger;
    protected override string LogPrefix => "[QuorinServer]";

    /// <summary>The listening transport endpoint, or null without a transport component.</summary>
    public IServerTransport? ServerTransport => transport?.Server;

    protected override void Start()
    {
        if (DontDestroy) Runtime.DontDestroyOnLoad(GameObject);
        Runtime.App.RunInBackground = true;
        Subscribe();
        if (AutoStart) StartQuorin();
    }

    private void Subscribe()
    {
        var t = ServerTransport;
        if (t == null || subscribed == t) return;
        subscribed = t;
        t.Connected += HandleConnect;
        t.Disconnected += HandleDisconnect;
        t.DataReceived += OnTransportData;
        t.Error += OnError;
    }

    protected override void Update()
    {
        subscribed?.Poll();
        CheckCallbackTimeouts();
        CheckRefused();
    }

    protected override void DropPeer(int connectionKey) => Disconnect(connectionKey);

    public override void StartQuorin()
    {
        Logger.Info("[QuorinServer] - Start");
        var t = ServerTransport;
        if (t == null) return;
        Subscribe();
        var where = transport!;
        if (!t.IsListening && !t.Start(where.address, where.port))
        {
            // a taken port or a bad address: the endpoint stays stopped and the process can tell
            Logger.Error($"[QuorinServer] - Could not listen on {where.address}:{where.port}");
            connectState = ConnectState.Disconnected;
            return;
        }
        serverHostId = 0;
        connectState = ConnectState.Connected;
        OnStartQuorin();
    }

    protected override void OnStartQuorin() => Logger.Info("[QuorinServer] - Server started listening");

    public override void StopQuorin()
    {
        connections.Clear();
        refused.Clear();
        ServerTransport?.Stop();
        serverHostId = -1;
        connectState = ConnectState.Disconnected;
        OnStopQuorin();
    }

    protected override void OnStopQuorin() => Logger.Info("[QuorinServer] - Server stopping");

    /// <summary>True while the transport listens.</summary>
    public bool IsListening => ServerTransport?.IsListening == true;

    /// <summary>The port actually listened on (when the scene asked for port 0), or 0.</summary>
    public int ListeningPort => ServerTransport?.Port ?? 0;

    public void HandleConnect(int connectionId)
    {
        Logger.Info("[QuorinServer] - Client connected connectionID: " + connectionId);
        var conn = new QuorinNetworkConnection();
        conn.Initialize(this, GetConnectionInfo(connectionId), serverHostId, connectionId);
        if (MaxConnectionsPerAddress > 0 && connections.Values.Count(c => c.address == conn.address && !IsRefused(c.connectionId)) >= MaxConnectionsPerAddress)
        {
            // kept just long enough to be told why; the modules never see it
            if (!connections.ContainsKey(connectionId)) connections.Add(connectionId, conn);
            Refuse(connectionId, $"Too many connections from {conn.address} (at most {MaxConnectionsPerAddress}).");
            return;
        }
        if (AddConnection(conn)) ClientConnected?.Invoke(connectionId);
    }

    public bool AddConnection(QuorinNetworkConnection conn)
    {
        if (connections.ContainsKey(conn.connectionId)) return false;
        connections.Add(conn.connectionId, conn);
        conn.SetHandlers(messageHandlers);
        return true;
    }

    public void HandleDisconnect(int connectionId)
    {
        Logger.Info("[QuorinServer] - Client disconnected connectionID: " + connectionId);
        MalformedBudget.Forget(connectionId, "connection " + connectionId);
        if (!connections.TryGetValue(connectionId, out var conn)) return;
        conn.isReady = false;
        RemoveConnection(connectionId);
        if (ForgetRefused(connectionId)) return;
        foreach (var listener in ClientDisconnected?.GetInvocationList() ?? Array.Empty<Delegate>())
        {
            try { ((Action<int>)listener)(connectionId); }
            catch (Exception e) { Logger.Error(e, "[QuorinServer] - A disconnect listener failed for connectionID: " + connectionId); }
        }
    }

    public bool RemoveConnection(int connectionId) => connections.Remove(connectionId);

    private void OnTransportData(int connectionId, ReadOnlySpan<byte> data)
    {
        if (MaxMessageSize > 0 && data.Length > MaxMessageSize)
        {
            int length = data.Length;
            Malformed(connectionId, () => $"[QuorinServer] - A message of {length} bytes from connection {connectionId} is over the limit of {MaxMessageSize}; disconnecting it");
            Disconnect(connectionId);
            return;
        }
        HandleData(connectionId, data.ToArray(), 0);
    }

    /// <summary>Receive dispatch: a pending reply of this connection goes to its callback, anything else to its handler.</summary>
    public void HandleData(int connectionId, byte[] data, int channel)
    {
        if (!Message.TryReadHeader(data, out var msgType, out int callbackId))
        {
            ushort id = msgType;
            Malformed(connectionId, () => $"[QuorinServer] - Dropped message id {id} ({data.Length} bytes) from connection {connectionId}: shorter than its {Message.HeaderSize}-byte header");
            return;
        }
        if (!connections.TryGetValue(connectionId, out var conn))
        {
            Logger.Error("HandleData: Unknown connectionId: " + connectionId);
            return;
        }
        if (IsRefused(connectionId))
        {
            AnswerRefused(conn, msgType, callbackId);
            return;
        }
        var envelope = new QuorinNetworkMessage(conn, msgType, callbackId, data);
        if (TryTakeCallback(callbackId, connectionId, out var callback))
        {
            Guarded(() => callback(envelope), envelope, "reply callback");
            CheckForFinishedCallback(callbackId);
            return;
        }
        Guarded(() => conn.TransportReceive(data), envelope, "handler");
    }

    public void OnError(int connectionId, string error)
        => Logger.Error($"[QuorinServer] - Transport error on connection {connectionId}: {error}");

    public string GetConnectionInfo(int connectionId) => ServerTransport?.GetAddress(connectionId) ?? "";

    /// <summary>Drops a peer; its connection goes when the disconnect event arrives.</summary>
    public void Disconnect(int connectionId) => ServerTransport?.Disconnect(connectionId);

    public bool SendToClient(int connectionId, Message record) => SendToClient(connectionId, record, null);

    /// <summary>Sends a record to one peer; a callback is registered only once the transport took the message.</summary>
    public bool SendToClient(int connectionId, Message record, CallbackHandler? callback)
    {
        if (!IsListening)
        {
            Logger.Error("Server.Send: not connected!");
            return false;
        }
        int callbackId = callback != null ? NextCallbackId() : 0;
        if (!connections.TryGetValue(connectionId, out var conn)) return false;
        if (!conn.SendRecord(record, callbackId)) return false;
        if (callback != null) AddCallback(callbackId, callback, connectionId);
        return true;
    }

    /// <summary>Raw bytes to one peer on channel 0.</summary>
    public bool SendToClient(int connectionId, byte[] bytes)
    {
        if (!IsListening)
        {
            Logger.Error("Server.Send: not connected!");
            return false;
        }
        return ServerTransport!.Send(connectionId, bytes);
    }

    public bool SendToAll(Message record) => SendToAll(record, null, null);

    public bool SendToAll(Message record, CallbackHandler? callback) => SendToAll(record, callback, null);

    /// <summary>
    /// Sends a record to every peer, each with its own reply callback; the completion callback hears Success once every
    /// peer sent to has replied (at once when there is nobody), Error when a send failed, Timeout after 30 s.
    /// </summary>
    public bool SendToAll(Message record, CallbackHandler? callback, SendToAllFinishedCallbackHandler? finishedCallback)
    {
        if (!IsListening)
        {
            Logger.Error("Server.Send: not connected!");
            return false;
        }
        var data = new SendToAllFinishedCallbackData();
        foreach (int id in connections.Keys.ToArray())
        {
            bool sent = SendToClient(id, record, callback);
            if (!sent) data.sendFailed = true;
            else if (callback != null) data.requiredCallbackIds.Add(callbackIdIndex);
        }
        if (callback != null && finishedCallback != null)
        {
            if (data.requiredCallbackIds.Count == 0)
            {
                finishedCallback(data.sendFailed ? CallbackStatus.Error : CallbackStatus.Success);
                return true;
            }
            data.callback = finishedCallback;
            data.timeout = Now + callbackTimeout;
            sendToAllFinishedCallbacks.Add(data);
        }
        return true;
    }

    /// <summary>Raw bytes to every peer.</summary>
    public bool SendToAll(byte[] bytes)
    {
        if (!IsListening)
        {
            Logger.Error("Server.Send: not connected!");
            return false;
        }
        foreach (var conn in connections.Values.ToArray()) conn.Send(bytes);
        return true;
    }

    /// <summary>Counts a reply towards the send-to-all that waits for it.</summary>
    public void CheckForFinishedCallback(int callbackId)
    {
        for (int i = 0; i < sendToAllFinishedCallbacks.Count; i++)
        {
            var entry = sendToAllFinishedCallbacks[i];
            if (entry.requiredCallbackIds.Contains(callbackId)) entry.callbacks++;
            if (entry.callbacks >= entry.requiredCallbackIds.Count)
            {
                sendToAllFinishedCallbacks.RemoveAt(i);
                var status = entry.sendFailed ? CallbackStatus.Error : CallbackStatus.Success;
                try { entry.callback?.Invoke(status); }
                catch (Exception e) { Logger.Error(e, "[QuorinServer] - A send-to-all completion callback failed"); }
                return;
            }
        }
    }

    /// <summary>The reply sweep, then at most one expired send-to-all.</summary>
    public override void CheckCallbackTimeouts()
    {
        base.CheckCallbackTimeouts();
        double now = Now;
        for (int i = 0; i < sendToAllFinishedCallbacks.Count; i++)
        {
            var entry = sendToAllFinishedCallbacks[i];
            if (now <= entry.timeout) continue;
            sendToAllFinishedCallbacks.RemoveAt(i);
            try { entry.callback?.Invoke(CallbackStatus.Timeout); }
            catch (Exception e) { Logger.Error(e, "[QuorinServer] - A send-to-all completion callback failed"); }
            return;
        }
    }

    protected override void OnApplicationQuit()
    {
        Logger.Info("[QuorinServer] Stopping Server");
        ServerTransport?.Stop();
    }
}
