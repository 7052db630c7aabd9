/*
 * Runs one client connection at a time over UDP and reports its life through events. Connect
 * resolves the address, starts a manager and returns while the attempt is still under way; the
 * outcome arrives later, because library callbacks run only inside Poll, which the owner must keep
 * calling. Both a local Disconnect and a lost peer merely set pendingDisconnect, and Poll turns
 * that flag into one Disconnected event.
 */
using System.Net;
using LiteNetLib;

namespace Quelto.Net.Transport;

/// <summary>Client endpoint over LiteNetLib UDP: reliable ordered channel 0, fragmentation by the library.</summary>
public sealed class LiteNetClientTransport : IClientTransport, INetEventListener
{
    private NetManager? manager;
    private NetPeer? peer;
    private bool pendingDisconnect;

    public LiteNetClientTransport(int maxMessageSize = LiteNetDefaults.MaxMessageSize, string connectionKey = LiteNetDefaults.ConnectionKey)
    {
        if (maxMessageSize <= 0) throw new ArgumentOutOfRangeException(nameof(maxMessageSize));
        MaxMessageSize = maxMessageSize;
        ConnectionKey = connectionKey;
    }

    public string ConnectionKey { get; }
    public int MaxMessageSize { get; }
    public ClientTransportState State { get; private set; }
    public bool IsConnected => State == ClientTransportState.Connected;

    /// <summary>Milliseconds without a packet after which the server counts as gone (also bounds a connect attempt).</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;

    public event Action? Connected;
    public event ClientDataHandler? DataReceived;
    public event Action? Disconnected;

    public bool ClosedByServer { get; private set; }
    public event Action<string>? Error;

    public bool Connect(string address, int port)
    {
        // A disconnect not yet reported also blocks a new attempt, so the old connection's
        // Disconnected event cannot be mistaken for the new one's.
        if (State != ClientTransportState.Disconnected || pendingDisconnect) return false;
        ClosedByServer = false;
        // Ports 0 and 65536 are both refused here. A false result means no Disconnected event
        // follows for this attempt.
        if (port is <= 0 or > 65535 || string.IsNullOrWhiteSpace(address)) return false;
        IPEndPoint endPoint;
        try
        {
            // A host name may need a DNS lookup, which blocks the caller; a lookup that throws
            // ends as false below.
            var ip = LiteNetDefaults.Resolve(address);
            if (ip == null) return false;
            endPoint = new IPEndPoint(ip, port);
        }
        catch (Exception) { return false; }
        var m = LiteNetDefaults.CreateManager(this, MaxMessageSize, DisconnectTimeoutMs, endPoint.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6);
        if (!m.Start()) return false;
        manager = m;
        State = ClientTransportState.Connecting;
        peer = m.Connect(endPoint, ConnectionKey);
        // The attempt still counts as started: Connect returns true and the next Poll raises
        // Disconnected.
        if (peer == null) { Shutdown(); pendingDisconnect = true; }
        return true;
    }

    public bool Send(ReadOnlySpan<byte> data)
    {
        if (State != ClientTransportState.Connected || peer == null) return false;
        // With the default limit, 4194304 bytes pass and 4194305 are refused.
        if (data.Length == 0 || data.Length > MaxMessageSize) return false;
        peer.Send(data, 0, DeliveryMethod.ReliableOrdered);
        return true;
    }

    public void Disconnect()
    {
        if (State == ClientTransportState.Disconnected) return;
        Shutdown();
        pendingDisconnect = true;
    }

    public void Poll()
    {
        manager?.PollEvents();
        if (pendingDisconnect)
        {
            // Cleared before the event is raised, so a handler may call Connect again at once.
            pendingDisconnect = false;
            // After a local Disconnect the manager is already gone; after a lost peer it is still
            // running and is stopped here, once PollEvents has returned.
            if (State != ClientTransportState.Disconnected || manager != null) Shutdown();
            Disconnected?.Invoke();
        }
    }

    public void Dispose()
    {
        Shutdown();
        // Dropping the flag means disposal raises no Disconnected event.
        pendingDisconnect = false;
    }

    private void Shutdown()
    {
        State = ClientTransportState.Disconnected;
        // The fields are cleared before the stop, so a second call finds nothing to stop and
        // callbacks still to come fail their peer check.
        var m = manager;
        manager = null;
        peer = null;
        m?.Stop(true);
    }

    // ---------- library callbacks (raised inside PollEvents) ----------

    void INetEventListener.OnPeerConnected(NetPeer p)
    {
        if (p != peer) return;
        State = ClientTransportState.Connected;
        Connected?.Invoke();
    }

    void INetEventListener.OnPeerDisconnected(NetPeer p, DisconnectInfo info)
    {
        if (p != peer) return;
        ClosedByServer = info.Reason is DisconnectReason.RemoteConnectionClose or DisconnectReason.DisconnectPeerCalled;
        // stopping the manager inside its own event loop is avoided: Poll does it afterwards
        State = ClientTransportState.Disconnected;
        peer = null;
        pendingDisconnect = true;
    }

    void INetEventListener.OnNetworkReceive(NetPeer p, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        try
        {
            if (p != peer || State != ClientTransportState.Connected) return;
            DataReceived?.Invoke(new ReadOnlySpan<byte>(reader.RawData, reader.UserDataOffset, reader.UserDataSize));
        }
        finally { reader.Recycle(); }
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, System.Net.Sockets.SocketError socketError)
        => Error?.Invoke($"socket error {socketError} from {endPoint}");

    /// <summary>
    /// A client accepts no incoming connections.
    /// </summary>
    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => reader.Recycle();
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer p, int latency) { }
    void INetEventListener.OnMessageDelivered(NetPeer p, object userData) { }
    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer p, IPEndPoint previousAddress) { }
}
