using Quelto.Engine;
using Quelto.Net.Transport;

namespace Quelto.Net;

/// <summary>
/// The server side of a <see cref="NetworkManager"/>: connections, the spawned objects, commands that
/// arrive, RPCs and state that go out. Created by the manager; one per runtime.
/// </summary>
public sealed partial class NetworkServer
{
    private readonly NetworkManager manager;
    private readonly Runtime rt;
    private readonly Dictionary<int, NetworkConnection> connections = new();
    private readonly NetWriter writer = new(1024);
    private readonly NetReader reader = new();
    private byte[] receiveBuffer = new byte[1024];
    private IServerTransport? transport;

    internal NetworkServer(NetworkManager manager)
    {
        this.manager = manager;
        rt = manager.Runtime;
    }

    /// <summary>True while the server runs.</summary>
    public bool Active { get; private set; }

    /// <summary>The transport the server listens with while active.</summary>
    public IServerTransport? Transport => transport;

    /// <summary>Live connections, a host's own client included.</summary>
    public IReadOnlyCollection<NetworkConnection> Connections => connections.Values;

    /// <summary>A host's own client connection, or null.</summary>
    public NetworkConnection? LocalConnection { get; private set; }

    /// <summary>Connections that have a player object.</summary>
    public int PlayerCount => connections.Values.Count(c => c.Identity != null);

    internal bool Start(IServerTransport t, string address, int port)
    {
        if (Active) return false;
        t.MaxReceiveSize = manager.MaxClientMessageSize;
        if (!t.Start(address, port))
        {
            t.Dispose();
            return false;
        }
        transport = t;
        t.Connected += OnTransportConnected;
        t.Disconnected += OnTransportDisconnected;
        t.DataReceived += OnTransportData;
        t.Error += OnTransportError;
        Active = true;
        NetworkSceneObjects.For(rt).EnsureCollected();
        if (!rt.Scenes.IsLoadPending) SpawnSceneObjects();
        return true;
    }

    internal void Stop()
    {
        if (!Active) return;
        // objects built from templates go with the server; the scene's own objects stay, no longer networked
        foreach (var id in spawned.Values.ToArray()) Unspawn(id, destroy: !id.IsSceneObject, tellClients: false);
        spawned.Clear();
        foreach (var c in connections.Values) c.IsConnected = false;
        connections.Clear();
        ForgetWaiting();
        LocalConnection = null;
        badMessages = null;
        addressLines = null;
        Active = false;
        var t = transport;
        transport = null;
        if (t != null)
        {
            t.Connected -= OnTransportConnected;
            t.Disconnected -= OnTransportDisconnected;
            t.DataReceived -= OnTransportData;
            t.Error -= OnTransportError;
            t.Stop();
            t.Dispose();
        }
    }

    internal void Poll()
    {
        transport?.Poll();
        CheckWaiting();
        CheckReadyTimeouts();
    }

    // ---------- connections ----------

    internal NetworkConnection AddLocalConnection()
    {
        var conn = new NetworkConnection(this, 0, "localhost", isLocal: true);
        LocalConnection = conn;
        connections[0] = conn;
        manager.CallServerConnect(conn);
        return conn;
    }

    internal void RemoveLocalConnection()
    {
        var conn = LocalConnection;
        if (conn == null) return;
        LocalConnection = null;
        connections.Remove(0);
        conn.IsConnected = false;
        conn.IsReady = false;
        manager.CallServerDisconnect(conn);
    }

    private void OnTransportConnected(int id)
    {
        var conn = new NetworkConnection(this, id, transport!.GetAddress(id), isLocal: false);
        // a server that admits by greeting tells a new client nothing until it has greeted and been let in
        if (manager.Admission != null) { AwaitGreeting(conn); return; }
        Admit(conn);
    }

    private void Admit(NetworkConnection conn)
    {
        connections[conn.ConnectionId] = conn;
        SendScene(conn, rt.Scenes.ActiveSceneName, reload: false);
        manager.CallServerConnect(conn);
    }

    private void OnTransportDisconnected(int id)
    {
        if (ForgetWaiting(id)) return;
        if (!connections.Remove(id, out var conn)) return;
        ForgetBudgets(conn);
        conn.IsConnected = false;
        conn.IsReady = false;
        manager.CallServerDisconnect(conn);
    }

    private void OnTransportError(int id, string text)
    {
        string address = connections.TryGetValue(id, out var c) ? c.Address : waiting.TryGetValue(id, out var w) ? w.Conn.Address : "";
        LogForAddress(address, LogLevel.Warning, () => $"Network transport: {text}");
    }

    internal void Disconnect(NetworkConnection conn)
    {
        if (conn.IsLocal) { manager.StopClient(); return; }
        transport?.Disconnect(conn.ConnectionId);
    }

    /// <summary>Destroys the connection's player object and every object it still owns.</summary>
    public void DestroyPlayerForConnection(NetworkConnection conn)
    {
        foreach (var id in conn.owned.ToArray())
            if (id != null && id.IsServer) Destroy(id.GameObject);
        if (conn.Identity != null && conn.Identity.IsServer) Destroy(conn.Identity.GameObject);
        conn.owned.Clear();
        conn.Identity = null;
    }

    // ---------- sending ----------

    private void Send(NetworkConnection conn, ReadOnlySpan<byte> data)
    {
        if (conn.IsLocal || !conn.IsConnected) return;
        if (!transport!.Send(conn.ConnectionId, data))
            rt.Log.Warning($"A message of {data.Length} bytes to {conn} could not be sent.");
    }

    private void SendToReady(ReadOnlySpan<byte> data)
    {
        foreach (var c in connections.Values)
            if (c.IsReady && !c.IsLocal) Send(c, data);
    }

    /// <summary>Messages, or pieces of them, queued to a client and not acknowledged yet (0 for the host's own client).</summary>
    public int Backlog(NetworkConnection conn) => conn.IsLocal || transport == null ? 0 : transport.Backlog(conn.ConnectionId);

    /// <summary>While set, the client RPCs being sent go only to the ready clients it admits.</summary>
    internal Func<NetworkConnection, bool>? RpcReceivers;

    private void SendScene(NetworkConnection conn, string scene, bool reload)
    {
        conn.ToldScene = scene;
        conn.ToldSceneAt = rt.Time.RealTime;
        writer.Reset();
        writer.WriteByte(MessageType.Scene);
        writer.WriteString(scene);
        writer.WriteBool(reload);
        Send(conn, writer.Span);
    }

    internal NetWriter BeginRpc(NetworkIdentity id, NetworkBehaviour b, RemoteCall call)
    {
        writer.Reset();
        writer.WriteByte(MessageType.Rpc);
        writer.WriteVarUInt(id.netId);
        writer.WriteVarUInt((uint)b.componentIndex);
        writer.WriteVarUInt((uint)call.Index);
        return writer;
    }

    /// <summary>Sends the RPC in the writer to every ready client; true when a host's own client must run it too.</summary>
    internal bool EndRpc(NetworkBehaviour b)
    {
        if (RpcReceivers is { } admits)
        {
            foreach (var c in connections.Values)
                if (c.IsReady && !c.IsLocal && admits(c)) Send(c, writer.Span);
        }
        else SendToReady(writer.Span);
        return LocalConnection is { IsReady: true } && b.NetIdentity is { IsClient: true };
    }

    // ---------- receiving ----------

    /// <summary>The receive path of one message, without the transport (for the fuzzer, which feeds it millions).</summary>
    internal void Receive(int connectionId, ReadOnlySpan<byte> data) => OnTransportData(connectionId, data);

    private void OnTransportData(int connectionId, ReadOnlySpan<byte> data)
    {
        if (IsWaiting(connectionId)) { OnGreeting(connectionId, data); return; }
        if (!connections.TryGetValue(connectionId, out var conn)) return;
        int limit = manager.MaxClientMessageSize;
        if (data.Length > limit)
        {
            int length = data.Length;
            DisconnectForBadInput(conn, () => $"{conn} sent a message of {length} bytes, over the limit of {limit}");
            return;
        }
        if (receiveBuffer.Length < data.Length) receiveBuffer = new byte[Math.Max(data.Length, receiveBuffer.Length * 2)];
        data.CopyTo(receiveBuffer);
        reader.SetSource(receiveBuffer, 0, data.Length);
        reader.Resolver = Resolve;
        try
        {
            HandleMessage(conn, reader);
        }
        catch (NetReadException e)
        {
            DisconnectForBadInput(conn, () => $"Malformed message from {conn} ({e.Message})");
        }
    }

    private void HandleMessage(NetworkConnection conn, NetReader r)
    {
        byte type = r.ReadByte();
        switch (type)
        {
            case MessageType.Ready:
                r.ExpectEnd();
                OnClientReady(conn);
                break;
            case MessageType.Command:
                HandleCommand(conn, r);
                break;
            case MessageType.Greeting:
                // the opening of every client; only a server that admits by it reads it
                r.ReadString();
                r.ExpectEnd();
                break;
            case MessageType.Rpc:
                var (_, _, call) = ReadCallTarget(r, out bool known, out bool gone);
                if (known) ReportBadMessage(conn, LogLevel.Error, () => $"RPC {call!.Name} called on server.");
                else if (!gone) ReportBadMessage(conn, LogLevel.Warning, () => $"A client RPC from {conn} for an object that is not spawned was dropped.");
                break;
            default:
                throw new NetReadException($"unknown message type {type}");
        }
    }

    /// <summary>
    /// Reads netId, behaviour index and call index; bad indexes are an error. An object that is not spawned is
    /// <paramref name="gone"/> when this server gave out its id and has since removed it: a call the client sent
    /// before it heard of the removal (a scene switch removes every object at once), which is dropped without a word.
    /// </summary>
    private (NetworkIdentity? id, NetworkBehaviour? b, RemoteCall? call) ReadCallTarget(NetReader r, out bool known, out bool gone)
    {
        uint netId = r.ReadUInt();
        ulong bIndex = r.ReadVarUInt();
        ulong cIndex = r.ReadVarUInt();
        known = false;
        gone = false;
        if (!spawned.TryGetValue(netId, out var id) || id == null)
        {
            gone = netId != 0 && netId <= lastNetId;
            return (null, null, null);
        }
        if (bIndex >= (ulong)id.behaviours.Length) throw new NetReadException($"object {netId} has no component {bIndex}");
        var b = id.behaviours[bIndex];
        var calls = b.typeInfo!.Calls;
        if (cIndex >= (ulong)calls.Length) throw new NetReadException($"{b.GetType().Name} has no call {cIndex}");
        known = true;
        return (id, b, calls[cIndex]);
    }

    private void HandleCommand(NetworkConnection conn, NetReader r)
    {
        var (id, b, call) = ReadCallTarget(r, out bool known, out bool gone);
        if (!known)
        {
            if (!gone) ReportBadMessage(conn, LogLevel.Warning, () => $"A command from {conn} for an object that is not spawned was dropped.");
            return;
        }
        if (call!.Kind != RemoteCallKind.Command) throw new NetReadException($"{call.Name} is not a command");
        if (call.RequiresAuthority && id!.ConnectionToClient != conn)
        {
            ReportBadMessage(conn, LogLevel.Warning, () => $"Command {call.Name} from {conn} refused: it has no authority over '{id.Name}'.");
            return;
        }
        if (!WithinRate(conn, call)) return;
        b!.Dispatch(call, r, conn);
    }

    internal NetworkIdentity? Resolve(uint netId) => spawned.TryGetValue(netId, out var id) && id != null ? id : null;
}
