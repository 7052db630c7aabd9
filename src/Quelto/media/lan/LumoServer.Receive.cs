using System.Collections;
using System.Net;
using System.Net.Sockets;

namespace Quelto.Media;

public sealed partial class LumoServer
{
    private Socket? listener;

    /// <summary>The listening socket, when open.</summary>
    public Socket? Server => Volatile.Read(ref listener);

    /// <summary>The start routine: after 0.5 s starts receiving and sending, then drains what was received once a frame.</summary>
    public IEnumerator NetworkServerStart()
    {
        stop = false;
        int gen = Interlocked.Increment(ref generation);
        yield return new Engine.WaitForSeconds(0.5f);
        if (!Current(gen)) yield break;

        if (UseAsyncListener)
        {
            var s = Server ?? OpenListener(asyncMode: true);
            if (s != null && !stop) _ = ReceiveAsyncLoop(s, gen);
        }
        else
        {
            while (!Workers.TryRun(() => ReceiveLoop(gen)))
            {
                yield return null;
                if (!Current(gen)) yield break;
            }
        }

        if (UseMainThreadSender) StartCoroutine(MainThreadSender(gen));
        else
        {
            while (!Workers.TryRun(() => SenderLoop(gen)))
            {
                yield return null;
                if (!Current(gen)) yield break;
            }
        }

        while (Current(gen))
        {
            CurrentSeenTimeMS = Ticks();
            while (TryDequeueReceived(out var p)) ProcessReceived(p);
            yield return null;
        }
    }

    private bool Current(int gen) => !stop && Volatile.Read(ref generation) == gen;

    private readonly object listenerGate = new();
    private bool bindFailureLogged;

    // opened under the gate, and never once stopped, so a loop racing with StopAll cannot leave a socket open
    private Socket? OpenListener(bool asyncMode)
    {
        lock (listenerGate)
        {
            if (stop) return null;
            if (listener != null) return listener;
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            try
            {
                s.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
                s.EnableBroadcast = true;
                if (asyncMode) s.SendTimeout = 200;
                // a bounded wait, so the loop sees a stop even if nothing closes the socket
                s.ReceiveTimeout = 1000;
                s.ReceiveBufferSize = LumoDatagram.ReceiveBufferBytes;
                s.Bind(new IPEndPoint(IPAddress.Any, ServerListenPort));
            }
            catch (SocketException e)
            {
                s.Dispose();
                // the loop retries; one line per failure episode, not one per retry
                if (!bindFailureLogged) DebugLog("LumoServer: cannot listen on port " + ServerListenPort + ": " + e.Message);
                bindFailureLogged = true;
                return null;
            }
            bindFailureLogged = false;
            Volatile.Write(ref listener, s);
            return s;
        }
    }

    private void CloseListener(bool logFailure) => CloseListener(null, logFailure);

    /// <summary>Closes the listening socket (only if it is still <paramref name="only"/>, when given) and forgets it.</summary>
    private void CloseListener(Socket? only, bool logFailure)
    {
        Socket? s;
        lock (listenerGate)
        {
            s = listener;
            if (s == null || (only != null && !ReferenceEquals(s, only))) return;
            listener = null;
        }
        try { s.Close(); }
        catch (Exception e) { if (logFailure) DebugLog(e.Message); }
    }

    private void ReceiveLoop(int gen)
    {
        var buffer = new byte[65536];
        while (Current(gen) && !IsDestroyed)
        {
            var s = Server ?? OpenListener(asyncMode: false);
            if (s == null) { Thread.Sleep(100); continue; }
            if (!Current(gen)) break;   // a stop that raced with the opening: its close may have missed this socket
            try
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n = s.ReceiveFrom(buffer, ref from);
                Received(buffer.AsSpan(0, n), (IPEndPoint)from);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut) { }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                CloseListener(s, logFailure: false);
                if (Current(gen)) Thread.Sleep(10);
            }
        }
        if (stop) CloseListener(logFailure: false);
    }

    private async Task ReceiveAsyncLoop(Socket s, int gen)
    {
        var buffer = new byte[65536];
        while (Current(gen))
        {
            try
            {
                var r = await s.ReceiveFromAsync(buffer.AsMemory(), SocketFlags.None, new IPEndPoint(IPAddress.Any, 0)).ConfigureAwait(false);
                Received(buffer.AsSpan(0, r.ReceivedBytes), (IPEndPoint)r.RemoteEndPoint);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // the asynchronous listener stops receiving until it is started again
                CloseListener(s, logFailure: false);
                return;
            }
        }
    }

    /// <summary>One datagram from the socket (receive worker or completion thread).</summary>
    internal void Received(ReadOnlySpan<byte> d, IPEndPoint from)
    {
        ClientEp = from;
        string a = LocalAddress.Text(from.Address);
        string key = IdentifyClientsByEndpoint ? a + ":" + from.Port : a;
        if (LumoDatagram.IsDataPacket(d))
        {
            var p = new LumoPacket
            {
                SendByte = d.ToArray(),
                SkipIP = d[1] == (byte)LumoSendType.Others ? key : "",
                SendType = LumoSendType.All,
                TargetIP = "",
            };
            bool full;
            lock (_asyncLockReceived)
            {
                full = _appendQueueReceivedPacket.Count >= MaxReceivedPackets;
                if (!full) _appendQueueReceivedPacket.Enqueue(p);
            }
            if (full && !receiveFullLogged) DebugLog($"LumoServer: receive queue full ({MaxReceivedPackets} datagrams), dropping datagrams.");
            receiveFullLogged = full;
        }
        CheckClientStatus(a, IdentifyClientsByEndpoint ? from.Port : ClientListenPort, key);
    }

    private bool TryDequeueReceived(out LumoPacket p)
    {
        lock (_asyncLockReceived) return _appendQueueReceivedPacket.TryDequeue(out p);
    }

    /// <summary>Records a sign of life of the client at <paramref name="ip"/>; a new client is answered at once with a keep-alive.</summary>
    public void Action_CheckClientStatus(string ip) => CheckClientStatus(ip, ClientListenPort, ip);

    private void CheckClientStatus(string ip, int port, string key)
    {
        int now = Ticks();
        bool full = false;
        lock (ClientsLock)
        {
            bool known = false;
            foreach (var c in ConnectedClients)
                if (c.Key == key) { c.LastSeenTimeMS = now; known = true; }
            if (known) return;
            if (ConnectedClients.Count >= MaxClients) full = true;
            else
            {
                var record = new ConnectedClient { IP = ip, Port = port, Key = key, LastSeenTimeMS = now };
                // this answer is what tells a client that the server exists
                record.Send(LumoDatagram.KeepAlive(), Ticks);
                ConnectedClients.Add(record);
            }
        }
        if (full && !clientsFullLogged) DebugLog($"LumoServer: client list full ({MaxClients} clients), ignoring {key}.");
        clientsFullLogged = full;
    }

    /// <summary>Processes one received datagram on the main thread: delivers it to the manager and relays it by send type.</summary>
    internal void ProcessReceived(LumoPacket p)
    {
        var m = Manager;
        var d = p.SendByte;
        if (m == null || d == null || !LumoDatagram.IsDataPacket(d)) return;
        byte kind = d[0];
        // poses come only from the server: a client's would move every other client's objects
        bool relayable = kind != LumoDatagram.KindPose;
        if (d[1] == (byte)LumoSendType.TargetIP)
        {
            if (d.Length < LumoDatagram.TargetHeaderLength) return;
            string t = LumoDatagram.FormatIPv4(d.AsSpan(2, 4));
            var payload = d.AsSpan(LumoDatagram.TargetHeaderLength);
            if (t == m.ReadLocalIPAddress) Deliver(m, kind, payload);
            else if (relayable)
                Enqueue(new LumoPacket { SendByte = LumoDatagram.Frame(kind, (byte)LumoSendType.TargetIP, payload), SkipIP = "", SendType = LumoSendType.TargetIP, TargetIP = t });
        }
        else
        {
            Deliver(m, kind, d.AsSpan(LumoDatagram.HeaderLength));
            if (relayable && d[1] is (byte)LumoSendType.Others or (byte)LumoSendType.All) Enqueue(p);
        }
        m.GetRawReceivedData.Invoke(d);
    }

    internal static void Deliver(LumoNetworkManager m, byte kind, ReadOnlySpan<byte> payload)
    {
        if (kind == LumoDatagram.KindText) m.OnReceivedStringDataEvent.Invoke(LumoDatagram.FromAscii(payload));
        else if (kind == LumoDatagram.KindBytes) m.OnReceivedByteDataEvent.Invoke(payload.ToArray());
    }
}
