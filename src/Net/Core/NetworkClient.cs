using Quelto.Engine;
using Quelto.Net.Transport;

namespace Quelto.Net;

/// <summary>
/// The client side of a <see cref="NetworkManager"/>: the connection to the server, the copies of the
/// spawned objects, commands that go out and RPCs and state that arrive. On a host the client is
/// local: it shares the server's objects and exchanges nothing over a transport.
/// </summary>
public sealed partial class NetworkClient
{
    private readonly NetworkManager manager;
    private readonly Runtime rt;
    private readonly Dictionary<uint, NetworkIdentity> spawned = new();
    private readonly NetWriter writer = new(256);
    private readonly NetReader reader = new();
    private byte[] receiveBuffer = new byte[1024];
    private IClientTransport? transport;
    private string? expectedScene;

    internal NetworkClient(NetworkManager manager)
    {
        this.manager = manager;
        rt = manager.Runtime;
        reader.Resolver = Resolve;
    }

    /// <summary>True from the start of connecting until the client stops or the connection ends.</summary>
    public bool Active { get; private set; }

    /// <summary>True while connected to the server (always, for a host's own client).</summary>
    public bool IsConnected { get; private set; }

    /// <summary>True for a host's own client.</summary>
    public bool IsLocal { get; private set; }

    /// <summary>True once the client loaded the server's scene and told it so.</summary>
    public bool IsReady { get; private set; }

    /// <summary>This client's player object, or null.</summary>
    public NetworkIdentity? LocalPlayer { get; private set; }

    /// <summary>The objects this client knows, by network id.</summary>
    public IReadOnlyDictionary<uint, NetworkIdentity> Spawned => spawned;

    /// <summary>A host's own connection on its server.</summary>
    internal NetworkConnection? LocalConnection { get; private set; }

    public IClientTransport? Transport => transport;

    internal NetworkIdentity? Resolve(uint netId) => spawned.TryGetValue(netId, out var id) && id != null ? id : null;

    internal bool Connect(IClientTransport t, string address, int port)
    {
        if (Active) return false;
        t.Connected += OnTransportConnected;
        t.Disconnected += OnTransportDisconnected;
        t.DataReceived += OnTransportData;
        t.Error += OnTransportError;
        if (!t.Connect(address, port))
        {
            Detach(t);
            t.Dispose();
            return false;
        }
        transport = t;
        Active = true;
        IsLocal = false;
        return true;
    }

    internal void StartLocal(NetworkServer server)
    {
        Active = true;
        IsLocal = true;
        IsConnected = true;
        LocalConnection = server.AddLocalConnection();
        manager.CallClientConnect();
        if (!rt.Scenes.IsLoadPending) { IsReady = true; server.LocalClientReady(); }
    }

    /// <summary>Stops the client: every copy of a spawned object goes, then the disconnect handling runs once.</summary>
    internal void Stop()
    {
        if (!Active) return;
        bool wasLocal = IsLocal;
        Cleanup();
        var t = transport;
        transport = null;
        if (t != null)
        {
            Detach(t);
            t.Disconnect();
            t.Dispose();
        }
        if (wasLocal) manager.Server.RemoveLocalConnection();
        LastClosedByServer = false;
        LastStoppedHere = true;
        manager.CallClientDisconnect();
    }

    private void Cleanup()
    {
        foreach (var id in spawned.Values.ToArray())
        {
            if (id == null) continue;
            if (IsLocal) { HostDespawn(id); continue; }
            StopObject(id);
            if (!id.IsSceneObject) rt.Destroy(id.GameObject);
        }
        spawned.Clear();
        Active = false;
        IsConnected = false;
        IsReady = false;
        IsLocal = false;
        LocalPlayer = null;
        LocalConnection = null;
        expectedScene = null;
    }

    private void Detach(IClientTransport t)
    {
        t.Connected -= OnTransportConnected;
        t.Disconnected -= OnTransportDisconnected;
        t.DataReceived -= OnTransportData;
        t.Error -= OnTransportError;
    }

    internal void Poll()
    {
        transport?.Poll();
        // a refusal read during the poll ends the client here, outside the transport's own event dispatch
        if (refused && Active) Stop();
        refused = false;
    }

    private bool refused;

    private void OnTransportConnected()
    {
        IsConnected = true;
        // every connection opens with the greeting; a server that admits by it tells nothing before reading it
        writer.Reset();
        writer.WriteByte(MessageType.Greeting);
        writer.WriteString(manager.ClientGreeting ?? "");
        transport?.Send(writer.Span);
        manager.CallClientConnect();
    }

    /// <summary>The server will not admit this client: the reason is kept and the client stops.</summary>
    private void OnRefused(string reason)
    {
        manager.LastRefusal = reason;
        rt.Log.Warning($"The room server refused this client: {reason}");
        refused = true;
    }

    /// <summary>Whether the last connection ended because the server closed it (it stopped, or dropped this client).</summary>
    public bool LastClosedByServer { get; private set; }

    /// <summary>Whether the last connection ended because this side stopped the client.</summary>
    public bool LastStoppedHere { get; private set; }

    private void OnTransportDisconnected()
    {
        var t = transport;
        LastClosedByServer = t?.ClosedByServer == true;
        LastStoppedHere = false;
        transport = null;
        Cleanup();
        if (t != null) { Detach(t); t.Dispose(); }
        manager.CallClientDisconnect();
    }

    private void OnTransportError(string text) => rt.Log.Warning($"Network transport: {text}");

    // ---------- commands ----------

    internal NetWriter BeginCommand(NetworkIdentity id, NetworkBehaviour b, RemoteCall call)
    {
        writer.Reset();
        writer.WriteByte(MessageType.Command);
        writer.WriteVarUInt(id.netId);
        writer.WriteVarUInt((uint)b.componentIndex);
        writer.WriteVarUInt((uint)call.Index);
        return writer;
    }

    internal void EndCommand(string name)
    {
        int limit = manager.MaxClientMessageSize;
        if (writer.Length > limit)
        {
            rt.Log.Error($"Command {name} was not sent: its {writer.Length} bytes exceed the limit of {limit}.");
            return;
        }
        if (transport == null || !transport.Send(writer.Span))
            rt.Log.Warning($"Command {name} could not be sent.");
    }

    private void SendReady()
    {
        IsReady = true;
        if (IsLocal) { manager.Server.LocalClientReady(); return; }
        writer.Reset();
        writer.WriteByte(MessageType.Ready);
        transport?.Send(writer.Span);
    }
}
