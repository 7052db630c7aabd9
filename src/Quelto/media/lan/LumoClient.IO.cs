/*
 * Runs the client's traffic over UDP, from the start coroutine through to delivery to the manager.
 * The coroutine launches a send loop and a receive loop, then stays on the main thread and drains
 * the queue that the receive loop fills; the send loop empties the queue filled by the
 * Action_AddPacket methods. The first accepted datagram sets ServerIP and FoundServer, which moves
 * sending from discovery broadcasts to the server itself. Loops are tied to a generation number
 * and end once it changes or stop is set. Sockets are opened on demand, so a loop that loses one
 * gets a new one on a later pass.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;

namespace Quelto.Media;

public sealed partial class LumoClient
{
    private readonly object listenerGate = new();
    private bool bindFailureLogged;
    private Socket? sender;
    private Socket? listener;

    /// <summary>The sending socket, when open (the listening socket when sending from it).</summary>
    public Socket? Client => SendFromListenSocket ? ClientListener : Volatile.Read(ref sender);

    /// <summary>The listening socket, when open.</summary>
    public Socket? ClientListener => Volatile.Read(ref listener);

    /// <summary>The start routine: after 0.5 s starts sending and receiving, then processes what was received once a frame.</summary>
    public IEnumerator NetworkClientStart()
    {
        // All three ticks start from the same moment, so ages left from an earlier run do not
        // count and the first keep-alive falls due more than 2 s from here.
        int now = Ticks();
        LastSentTimeMS = now;
        Volatile.Write(ref LastReceivedTimeMS, now);
        CurrentSeenTimeMS = now;
        stop = false;
        int gen = Interlocked.Increment(ref generation);
        yield return new Engine.WaitForSeconds(0.5f);
        if (!Current(gen)) yield break;

        if (UseMainThreadSender) StartCoroutine(MainThreadSender(gen));
        else
        {
            // A refused worker request is repeated next frame instead of blocking the main thread,
            // and a stop during the wait ends the start.
            while (!Workers.TryRun(() => SenderLoop(gen)))
            {
                yield return null;
                if (!Current(gen)) yield break;
            }
        }

        while (!Workers.TryRun(() => ReceiveLoop(gen)))
        {
            yield return null;
            if (!Current(gen)) yield break;
        }

        while (Current(gen))
        {
            CurrentSeenTimeMS = Ticks();
            while (true)
            {
                LumoPacket p;
                // The lock covers the removal alone, so the receive loop can go on queueing while
                // the manager handles a packet. With three packets waiting, ReceivedCount reads 3,
                // 2, 1 and finally 0.
                lock (_asyncLockReceived)
                {
                    ReceivedCount = _appendQueueReceivedPacket.Count;
                    if (!_appendQueueReceivedPacket.TryDequeue(out p)) break;
                }
                ProcessReceived(p);
            }
            yield return null;
        }
    }

    /// <summary>
    /// The stop flag alone is not enough, because a restart clears it. A loop of generation 1 that
    /// sleeps through StopAll (2) and a new start (3) finds stop false again, but its number no
    /// longer matches, so it ends.
    /// </summary>
    private bool Current(int gen) => !stop && Volatile.Read(ref generation) == gen;

    /// <summary>The main-thread send loop: one send pass a frame.</summary>
    public IEnumerator MainThreadSender() => MainThreadSender(Volatile.Read(ref generation));

    private IEnumerator MainThreadSender(int gen)
    {
        while (Current(gen))
        {
            Sender();
            yield return null;
        }
    }

    private void SenderLoop(int gen)
    {
        while (Current(gen) && !IsDestroyed)
        {
            Sender();
            // Passes follow each other quickly once a server is found; before that, five a second
            // are enough for a broadcast due every 2 s.
            Thread.Sleep(FoundServer ? 1 : 200);
        }
        Thread.Sleep(1);
    }

    /// <summary>
    /// One send pass: while no server is found, a broadcast keep-alive every 2 s and nothing else; then up to 30
    /// queued packets to the server, or a keep-alive when nothing was sent for 2 s.
    /// </summary>
    public void Sender()
    {
        var s = SendFromListenSocket ? EnsureListener() : EnsureSender();
        if (s == null) return;
        // This is the frame's sample, while LastSentTimeMS is stamped live and may be later. With
        // 10000 here and 10005 there the age is -5, which is below the limit, so no keep-alive
        // goes out.
        int now = CurrentSeenTimeMS;
        try
        {
            if (!FoundServer && AutoNetworkDiscovery)
            {
                if (LanTicks.Age(now, LastSentTimeMS) > KeepAliveMS && Endpoint(BroadcastAddress, ServerListenPort) is { } broadcast)
                {
                    s.SendTo(LumoDatagram.KeepAlive(), broadcast);
                    LastSentTimeMS = Ticks();
                }
                // Queued packets stay in the queue during discovery, up to MaxQueuedPackets.
                return;
            }
            if (Endpoint(ServerIP, ServerListenPort) is not { } server) return;
            if (SendQueueCount > 0)
            {
                for (int i = 0; i < PacketsPerPass && TryDequeueSend(out var p); i++)
                {
                    // too big for one datagram: lost, like any failed send
                    if (p.SendByte.Length > LumoDatagram.MaxDatagram) continue;
                    s.SendTo(p.SendByte, server);
                    LastSentTimeMS = Ticks();
                }
                return;
            }
            if (LanTicks.Age(now, LastSentTimeMS) > KeepAliveMS)
            {
                s.SendTo(LumoDatagram.KeepAlive(), server);
                LastSentTimeMS = Ticks();
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // A packet already dequeued is lost. The next pass opens a new sending socket; a
            // shared listening socket is left for the receive loop to replace.
            if (!SendFromListenSocket) CloseSender(logFailure: false);
        }
    }

    /// <summary>
    /// Gives null for anything but strict dotted decimal or for a port out of range. The initial
    /// ServerIP "0,0,0,0" fails on its commas, so nothing is sent to it.
    /// </summary>
    private static IPEndPoint? Endpoint(string? address, int port)
    {
        Span<byte> b = stackalloc byte[4];
        if (!LumoDatagram.TryParseIPv4(address, b) || port is < 0 or > 65535) return null;
        return new IPEndPoint(new IPAddress(b), port);
    }

    private Socket EnsureSender()
    {
        var s = Volatile.Read(ref sender);
        if (s != null) return s;
        s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { SendTimeout = 200, EnableBroadcast = true };
        // Two send loops may briefly overlap around a restart. The first to publish its socket
        // wins; the other disposes its own and uses the winner's.
        var old = Interlocked.CompareExchange(ref sender, s, null);
        if (old == null) return s;
        s.Dispose();
        return old;
    }

    private void CloseSender(bool logFailure)
    {
        var s = Interlocked.Exchange(ref sender, null);
        if (s == null) return;
        try { s.Close(); }
        catch (Exception e) { if (logFailure) DebugLog(e.Message); }
    }

    /// <summary>
    /// Opens the listening socket if needed, or returns null when stopped or when the port cannot
    /// be bound. StopAll sets stop before it takes this lock to close, so a socket published
    /// earlier is closed there and a later call sees stop.
    /// </summary>
    private Socket? EnsureListener()
    {
        lock (listenerGate)
        {
            // never once stopped, so a loop racing with StopAll cannot leave the port taken
            if (stop) return null;
            if (listener != null) return listener;
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 2000, SendTimeout = 200, EnableBroadcast = true, ReceiveBufferSize = LumoDatagram.ReceiveBufferBytes };
            try { s.Bind(new IPEndPoint(IPAddress.Any, ClientListenPort)); }
            catch (SocketException e)
            {
                s.Dispose();
                // the loop retries; one line per failure episode, not one per retry
                if (!bindFailureLogged) DebugLog("LumoClient: cannot listen on port " + ClientListenPort + ": " + e.Message);
                bindFailureLogged = true;
                return null;
            }
            bindFailureLogged = false;
            Volatile.Write(ref listener, s);
            return s;
        }
    }

    private void CloseListener()
    {
        Socket? s;
        lock (listenerGate)
        {
            s = listener;
            listener = null;
        }
        s?.Dispose();
    }

    private void ReceiveLoop(int gen)
    {
        // Larger than the biggest datagram, so none is cut off. It is reused for every receive,
        // which is why Received copies what it queues.
        var buffer = new byte[65536];
        while (Current(gen) && !IsDestroyed)
        {
            var s = EnsureListener();
            if (s == null) { Thread.Sleep(100); continue; }
            if (!Current(gen)) break;
            try
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                // Gives up after the 2 s receive timeout, so a silent network still lets the loop
                // check whether it should end.
                int n = s.ReceiveFrom(buffer, ref from);
                Received(buffer.AsSpan(0, n), (IPEndPoint)from, gen);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut) { }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // The field is cleared only if it still holds the failed socket; a restart may
                // already have put a new one there.
                lock (listenerGate)
                    if (ReferenceEquals(listener, s)) listener = null;
                s.Dispose();
                if (Current(gen)) Thread.Sleep(10);
            }
        }
        // A loop that was merely superseded leaves the listener open, since the newer loop may be
        // using it.
        if (stop) CloseListener();
        Thread.Sleep(1);
    }

    internal void Received(ReadOnlySpan<byte> d, IPEndPoint from, int gen)
    {
        string a = LocalAddress.Text(from.Address);
        // once the server is found, only the server speaks to this client; without discovery only the configured
        // server ever does: a datagram from elsewhere must not take the link over
        if ((FoundServer || !AutoNetworkDiscovery) && a != ServerIP) return;
        if (!Current(gen)) return;
        ServerEp = from;
        Volatile.Write(ref LastReceivedTimeMS, Ticks());
        if (!FoundServer)
        {
            // The address is written before the flag, so a send loop that sees FoundServer set
            // also sees the server's address.
            ServerIP = a;
            FoundServer = true;
        }
        // Keep-alives end here, having already refreshed the receive tick.
        if (!LumoDatagram.IsDataPacket(d)) return;
        bool full;
        lock (_asyncLockReceived)
        {
            // When the queue is full the arriving datagram is dropped and the waiting ones keep
            // their order.
            full = _appendQueueReceivedPacket.Count >= MaxReceivedPackets;
            if (!full) _appendQueueReceivedPacket.Enqueue(new LumoPacket { SendByte = d.ToArray(), SkipIP = "", SendType = LumoSendType.All, TargetIP = "" });
        }
        if (full && !receiveFullLogged) DebugLog($"LumoClient: receive queue full ({MaxReceivedPackets} datagrams), dropping datagrams.");
        receiveFullLogged = full;
    }

    /// <summary>Processes one received datagram on the main thread: poses to the manager's following, bytes and texts to its events.</summary>
    internal void ProcessReceived(LumoPacket p)
    {
        var m = Manager;
        var d = p.SendByte;
        if (m == null || d == null || !LumoDatagram.IsDataPacket(d)) return;
        var payload = d.AsSpan(LumoDatagram.HeaderLength);
        if (d[0] == LumoDatagram.KindPose) m.Action_SyncNetworkObjectTransform(payload.ToArray());
        else LumoServer.Deliver(m, d[0], payload);
        // Raw listeners get the whole datagram, including its two header bytes, after the payload
        // has been delivered.
        m.GetRawReceivedData.Invoke(d);
    }
}
