using System.Net;
using LiteNetLib;

namespace Quelto.Net.Transport;

/// <summary>
/// Server endpoint over LiteNetLib UDP: reliable ordered channel 0, fragmentation by the library.
/// LiteNetLib reuses its peer ids, so each peer gets an id of our own counter instead.
/// </summary>
public sealed class LiteNetServerTransport : IServerTransport, INetEventListener
{
    private readonly Dictionary<int, NetPeer> peers = new();
    private readonly Queue<int> localDisconnects = new();
    private readonly FragmentGuard guard = new();
    private NetManager? manager;
    private int nextConnectionId;

    /// <param name="maxMessageSize">Largest message sent or accepted (bytes).</param>
    /// <param name="connectionKey">Key a client must present; both sides of one protocol use the same.</param>
    public LiteNetServerTransport(int maxMessageSize = LiteNetDefaults.MaxMessageSize, string connectionKey = LiteNetDefaults.ConnectionKey)
    {
        if (maxMessageSize <= 0) throw new ArgumentOutOfRangeException(nameof(maxMessageSize));
        MaxMessageSize = maxMessageSize;
        ConnectionKey = connectionKey;
        MaxReceiveSize = maxMessageSize;
    }

    /// <summary>
    /// The largest message accepted from a peer (bytes); a peer that starts a bigger one is disconnected at its first
    /// fragment, before anything is assembled. At most <see cref="MaxMessageSize"/>.
    /// </summary>
    public int MaxReceiveSize
    {
        get => maxReceiveSize;
        set
        {
            maxReceiveSize = Math.Clamp(value, 1, MaxMessageSize);
            guard.MaxFragments = FragmentGuard.FragmentsFor(maxReceiveSize);
        }
    }

    private int maxReceiveSize;

    public string ConnectionKey { get; }
    public int MaxMessageSize { get; }
    public bool IsListening => manager?.IsRunning == true;
    public int Port => IsListening ? manager!.LocalPort : 0;
    public IReadOnlyCollection<int> ConnectionIds => peers.Keys;

    /// <summary>Milliseconds without a packet after which a peer counts as gone.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;

    public event Action<int>? Connected;
    public event ServerDataHandler? DataReceived;
    public event Action<int>? Disconnected;
    public event Action<int, string>? Error;

    public bool Start(string address, int port)
    {
        if (IsListening) return false;
        if (port is < 0 or > 65535) return false;
        if (!LiteNetDefaults.TryParseListenAddress(address, out var v4, out var v6, out bool ipv6)) return false;
        var m = LiteNetDefaults.CreateManager(this, MaxMessageSize, DisconnectTimeoutMs, ipv6, guard);
        bool ok;
        try { ok = m.Start(v4, v6, port); }
        catch (Exception) { ok = false; }
        if (!ok) { m.Stop(false); return false; }
        manager = m;
        return true;
    }

    public void Stop()
    {
        var m = manager;
        manager = null;
        peers.Clear();
        localDisconnects.Clear();
        m?.Stop(true);
    }

    public bool Send(int connectionId, ReadOnlySpan<byte> data)
    {
        if (data.Length == 0 || data.Length > MaxMessageSize || manager == null) return false;
        if (!peers.TryGetValue(connectionId, out var peer)) return false;
        peer.Send(data, 0, DeliveryMethod.ReliableOrdered);
        return true;
    }

    public bool Disconnect(int connectionId)
    {
        if (!peers.Remove(connectionId, out var peer)) return false;
        peer.Tag = null; // the library's own disconnect event for it is ignored
        peer.Disconnect();
        localDisconnects.Enqueue(connectionId);
        return true;
    }

    public string GetAddress(int connectionId)
        => peers.TryGetValue(connectionId, out var p) ? p.Address.ToString() : "";

    // every message goes on the reliable ordered channel; a fragment is one packet of it
    public int Backlog(int connectionId)
        => peers.TryGetValue(connectionId, out var p) ? p.GetPacketsCountInReliableQueue(0, ordered: true) : 0;

    public void Poll()
    {
        while (localDisconnects.Count > 0) Disconnected?.Invoke(localDisconnects.Dequeue());
        manager?.PollEvents();
        DropOversized();
    }

    // senders the guard caught starting a message over the limit: cut off, with one line each
    private void DropOversized()
    {
        while (guard.TryTakeFound(out var from, out int parts))
        {
            int id = 0;
            foreach (var (cid, p) in peers)
                if (p.Address.Equals(from.Address) && p.Port == from.Port) { id = cid; break; }
            Error?.Invoke(id, $"{(id != 0 ? "connection " + id : "a peer")} at {from} started a message of {parts} fragments, over the limit of {MaxReceiveSize} bytes; disconnecting it.");
            if (id != 0) Disconnect(id);
            else guard.Unmark(from);
        }
    }

    public void Dispose() => Stop();

    // ---------- library callbacks (raised inside PollEvents, on the polling thread) ----------

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.AcceptIfKey(ConnectionKey);

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        int id = ++nextConnectionId;
        peer.Tag = id;
        peers[id] = peer;
        Connected?.Invoke(id);
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        guard.Unmark(new IPEndPoint(peer.Address, peer.Port));
        if (peer.Tag is not int id || !peers.Remove(id)) return;
        peer.Tag = null;
        Disconnected?.Invoke(id);
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        try
        {
            if (peer.Tag is not int id || !peers.ContainsKey(id)) return;
            DataReceived?.Invoke(id, new ReadOnlySpan<byte>(reader.RawData, reader.UserDataOffset, reader.UserDataSize));
        }
        finally { reader.Recycle(); }
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, System.Net.Sockets.SocketError socketError)
        => Error?.Invoke(0, $"socket error {socketError} from {endPoint}");

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => reader.Recycle();
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
