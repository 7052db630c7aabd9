/*
 * Relays remote calls received by UDP to the connected TCP clients as framed bodies. A worker or
 * an async receive fills _appendQueueReceived, and a coroutine drains it and passes each datagram
 * to ProcessDatagram. Byte blocks then go straight to _appendQueueCmd, while text calls wait in
 * commands until Update moves them there. SendRoutine runs one Sender pass at a time, which prunes
 * silent clients and writes the queued bodies or a heartbeat. The client lists are guarded by
 * clientsLock, and a generation number, raised on each start and stop, makes the loops of an
 * earlier run end.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using Quelto.Engine;

namespace Quelto.Media;

/// <summary>
/// The server side of the network action transport: remote calls arrive by UDP on <see cref="ServerListenPort"/>,
/// and every connected client gets, over its TCP connection on <see cref="ClientListenPort"/>, the waiting commands
/// and byte blocks as length-prefixed frames, or a heartbeat when nothing waits. Workers receive, accept and send;
/// what arrives is handed to the main thread before any event is raised.
/// </summary>
public sealed class NetworkActionServer : Behaviour
{
    /// <summary>
    /// Compared with the whole send queue, byte blocks included: with 30 blocks waiting, a text
    /// command is refused while another block is still accepted.
    /// </summary>
    public const int MaxQueuedTextCommands = 30;
    public const int MaxQueuedBodies = 1000;
    /// <summary>
    /// How long a new connection may go without unread bytes before a send pass drops it: the greeting is written by
    /// the client after its connect completes, which may be after the server's next pass has already run.
    /// </summary>
    public const int GreetingGraceMs = 2000;

    /// <summary>The first server created in this runtime.</summary>
    public NetworkActionServer? instance;
    /// <summary>
    /// Bodies not yet framed, filled by Enqueue and emptied by Sender; hold _asyncLock to touch it.
    /// </summary>
    public readonly Queue<byte[]> _appendQueueCmd = new();
    public readonly object _asyncLock = new();
    /// <summary>
    /// Raw datagrams on their way from the receiving thread to the main thread, guarded by
    /// _asyncLockReceived.
    /// </summary>
    public readonly Queue<byte[]> _appendQueueReceived = new();
    public readonly object _asyncLockReceived = new();
    public bool enableLog;
    public int ServerListenPort = 2389;
    public int ClientListenPort = 2390;
    /// <summary>
    /// Gates Enqueue. Accepted sets it as soon as a client joins, and Update refreshes it from
    /// ConnectionCount.
    /// </summary>
    public bool isConnected;
    /// <summary>
    /// A copy of clients.Count that can be read without taking clientsLock; code that changes the
    /// lists has to write it again.
    /// </summary>
    public int ConnectionCount;
    public IntEvent GetServerListenPort_Event = new();
    public TcpListener? listener;
    /// <summary>
    /// One index means the same connection in clients, streams, dataLostTimers and acceptedAtMs, so
    /// entries must be added and removed in all four together under clientsLock.
    /// </summary>
    public readonly List<TcpClient> clients = new();
    public readonly List<NetworkStream> streams = new();
    /// <summary>
    /// Counts send passes that found no unread bytes, not time.
    /// </summary>
    public readonly List<int> dataLostTimers = new();
    public Socket? Server;
    public EndPoint? ClientEp;
    public readonly object _UdpLock = new();
    /// <summary>
    /// Text calls waiting for Update, already prefixed with "Cmd" and guarded by _UdpLock.
    /// </summary>
    public readonly Queue<string> commands = new();
    public bool UseAsyncUdpReceiver;
    public StringEvent OnReceivedStringDataEvent = new();
    public ByteArrayEvent OnReceivedByteDataEvent = new();
    public bool CreatedServer;
    public bool UseAsyncTcpListener = true;
    public bool UseMainThreadSender;
    /// <summary>The local address both sockets bind to; any address by default.</summary>
    public string ListenAddress = "0.0.0.0";
    /// <summary>The workers the loops run on; null uses the streaming code's shared pool.</summary>
    public WorkerPool? Pool;

    private readonly object clientsLock = new();
    // when each client was accepted, on the transport's tick counter; parallel to the three client lists
    private readonly List<int> acceptedAtMs = new();
    private volatile bool stopFlag;
    private int generation;
    private Runtime rt = null!;
    private bool started;
    // the bounds, read on the main thread when the routines begin, as the settings are not for workers to read
    private int maxReceived = ActionSettings.DefaultMaxReceived, maxClients = ActionSettings.DefaultMaxClients;

    /// <summary>Tells every loop to end.</summary>
    public bool stop { get => stopFlag; set => stopFlag = value; }

    private WorkerPool Workers => Pool ?? WorkerPool.Shared;

    /// <summary>
    /// Registers this server unless a live one is already registered; in that case instance points
    /// to the earlier one.
    /// </summary>
    protected override void Awake()
    {
        rt = Runtime;
        var first = rt.GetService<NetworkActionServer>();
        if (first == null || first.IsDestroyed) rt.SetService(this);
        instance = rt.GetService<NetworkActionServer>();
    }

    protected override void Start()
    {
        rt.App.RunInBackground = true;
        ClientListenPort = ServerListenPort + 1;
        started = true;
        BeginRoutines();
    }

    protected override void OnEnable()
    {
        // Before Start has run, Start itself begins the routines. Later, StopAll has cleared
        // CreatedServer, so enabling again gets past this test once three seconds of real time
        // have gone by.
        if (!started || rt.Time.RealTime <= 3.0 || CreatedServer) return;
        stop = false;
        isConnected = false;
        lock (clientsLock) while (clients.Count > 0) RemoveClient(0);
        BeginRoutines();
    }

    protected override void OnDisable() => StopAll();
    protected override void OnDestroy() => StopAll();
    protected override void OnApplicationQuit() => StopAll();

    private void BeginRoutines()
    {
        // The TCP port is derived, so a value set by hand is overwritten: 2389 for UDP gives 2390
        // for TCP.
        ClientListenPort = ServerListenPort + 1;
        maxReceived = ActionSettings.MaxReceived(rt);
        maxClients = ActionSettings.MaxClients(rt);
        // Loops started with an earlier number see the mismatch in Current and end.
        int gen = Interlocked.Increment(ref generation);
        StartCoroutine(UdpRoutine(gen));
        if (!CreatedServer) StartCoroutine(TcpRoutine(gen));
    }

    protected override void Update()
    {
        GetServerListenPort_Event.Invoke(ServerListenPort);
        // Refreshed before the queue is drained, because Enqueue discards while this is false:
        // commands taken out with no client connected are lost, not kept for the next one.
        isConnected = Volatile.Read(ref ConnectionCount) > 0;
        while (true)
        {
            string cmd;
            lock (_UdpLock)
            {
                if (commands.Count == 0) break;
                cmd = commands.Dequeue();
            }
            Action_AddCmd(cmd);
        }
    }

    /// <summary>Queues a command for every client, while one is connected and fewer than 30 wait.</summary>
    public void Action_AddCmd(string cmd) => Enqueue(ActionFrames.NormBody(cmd ?? ""), MaxQueuedTextCommands);

    /// <summary>Queues a byte block for every client, while one is connected and fewer than 1000 wait.</summary>
    public void Action_AddCmd(byte[] data) => Enqueue(ActionFrames.ByteBody(data ?? Array.Empty<byte>()), MaxQueuedBodies);

    /// <summary>
    /// A body that arrives with no client connected or at the limit is dropped without notice to
    /// the caller; those already queued stay.
    /// </summary>
    private void Enqueue(byte[] body, int limit)
    {
        if (!isConnected) return;
        lock (_asyncLock)
        {
            if (_appendQueueCmd.Count >= limit) return;
            _appendQueueCmd.Enqueue(body);
        }
    }

    /// <summary>Ends every loop, closes the listener, every client and the UDP socket.</summary>
    public void StopAll()
    {
        // The flag and the generation change before any socket is closed, so a loop woken by the
        // closing finds Current false and ends instead of reopening.
        stop = true;
        Interlocked.Increment(ref generation);
        // The exchange hands the listener to one caller, so repeated stops, as from OnDisable
        // followed by OnDestroy, do not stop it twice.
        var l = Interlocked.Exchange(ref listener, null);
        try { l?.Stop(); }
        catch (SocketException e) { LOG(e.Message); }
        lock (clientsLock) while (clients.Count > 0) RemoveClient(0);
        Volatile.Write(ref ConnectionCount, 0);
        StopServerListener();
        CreatedServer = false;
    }

    /// <summary>Closes the UDP socket.</summary>
    public void StopServerListener()
    {
        var s = Interlocked.Exchange(ref Server, null);
        s?.Dispose();
    }

    /// <summary>Writes to the log when <see cref="enableLog"/> is set.</summary>
    public void LOG(string text)
    {
        if (enableLog) rt.Log.Info(text);
    }

    /// <summary>
    /// The flag alone is not enough, since a restart clears it. If a run has generation 1, stopping
    /// makes it 2 and restarting 3, so a slow loop from the first run still ends.
    /// </summary>
    private bool Current(int gen) => !stop && Volatile.Read(ref generation) == gen && !IsDestroyed;

    /// <summary>
    /// An address that does not parse falls back to listening on any interface.
    /// </summary>
    private IPAddress BindAddress => IPAddress.TryParse(ListenAddress, out var a) ? a : IPAddress.Any;

    // ---- UDP side ----

    private IEnumerator UdpRoutine(int gen)
    {
        // Clears the flag a previous StopAll left set; otherwise Current would be false for this
        // run too.
        stop = false;
        yield return new WaitForSeconds(1f);
        if (!Current(gen)) yield break;
        if (UseAsyncUdpReceiver)
        {
            var s = OpenUdp();
            if (s != null) _ = ReceiveAsync(s, gen);
        }
        else
        {
            // Tries again on the next frame until the pool takes the loop, and gives up if the run
            // ends meanwhile.
            while (!Workers.TryRun(() => UdpLoop(gen)))
            {
                yield return null;
                if (!Current(gen)) yield break;
            }
        }
        var batch = new List<byte[]>();
        while (Current(gen))
        {
            lock (_asyncLockReceived)
            {
                while (_appendQueueReceived.Count > 0) batch.Add(_appendQueueReceived.Dequeue());
            }
            // Handled after the lock is released, so event handlers do not hold up the receiving
            // thread.
            foreach (var d in batch) ProcessDatagram(d);
            batch.Clear();
            yield return null;
        }
    }

    /// <summary>
    /// Returns the bound socket after publishing it in Server and disposing the one it replaces, or
    /// null when setting it up fails.
    /// </summary>
    private Socket? OpenUdp()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            s.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            s.EnableBroadcast = true;
            // Makes a blocking receive give up after a second, so UdpLoop checks Current even when
            // nothing arrives. Async receives are not affected by it.
            s.ReceiveTimeout = 1000;
            s.Bind(new IPEndPoint(BindAddress, ServerListenPort));
        }
        catch (SocketException e)
        {
            s.Dispose();
            LOG("Socket exception: " + e.Message);
            return null;
        }
        Interlocked.Exchange(ref Server, s)?.Dispose();
        return s;
    }

    private void UdpLoop(int gen)
    {
        // Larger than any UDP datagram can be, so none is cut short.
        var buffer = new byte[65536];
        while (Current(gen))
        {
            // Server is null at first and after a socket error, so this also reopens the socket;
            // the sleep below keeps a failing bind from spinning.
            var s = Volatile.Read(ref Server) ?? OpenUdp();
            if (s == null)
            {
                Thread.Sleep(100);
                continue;
            }
            if (!Current(gen)) break;   // a stop that raced with the opening may have missed this socket
            try
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n = s.ReceiveFrom(buffer, ref from);
                ClientEp = from;
                // Copied because the next receive overwrites the buffer while this datagram may
                // still be queued.
                Received(buffer.AsSpan(0, n).ToArray());
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut) { }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                if (!Current(gen)) break;
                LOG("Socket exception: " + e.Message);
                // Clears Server only if it still holds this socket, so a newer socket put there by
                // another thread is left open.
                if (Interlocked.CompareExchange(ref Server, null, s) == s) s.Dispose();
            }
        }
        Thread.Sleep(1);
        // Closes a socket opened after StopAll had already taken the previous one. If a new run
        // has started, the flag is clear and its socket is left alone.
        if (stop) StopServerListener();
    }

    /// <summary>
    /// Ends when its socket is disposed, or when an error comes after the run ended or Server was
    /// replaced; after other socket errors it goes on receiving on the same socket.
    /// </summary>
    private async Task ReceiveAsync(Socket s, int gen)
    {
        var buffer = new byte[65536];
        while (Current(gen))
        {
            try
            {
                var r = await s.ReceiveFromAsync(buffer.AsMemory(), SocketFlags.None, new IPEndPoint(IPAddress.Any, 0)).ConfigureAwait(false);
                ClientEp = r.RemoteEndPoint;
                Received(buffer.AsSpan(0, r.ReceivedBytes).ToArray());
            }
            catch (ObjectDisposedException) { return; }
            catch (SocketException e)
            {
                if (!Current(gen) || !ReferenceEquals(Server, s)) return;
                LOG("Socket exception: " + e.Message);
            }
        }
    }

    private void Received(byte[] datagram)
    {
        lock (_asyncLockReceived)
        {
            if (_appendQueueReceived.Count >= maxReceived) return;   // full: the newest is dropped
            _appendQueueReceived.Enqueue(datagram);
        }
    }

    private void ProcessDatagram(byte[] d)
    {
        if (!ActionFrames.TryReadRpc(d, out byte kind, out byte[] payload))
        {
            LOG("dropped a datagram that is not a remote call (" + d.Length + " bytes)");
            return;
        }
        if (kind == ActionFrames.KindBytes)
        {
            // Byte blocks skip the commands queue and are ready for the next send pass, whereas
            // text waits for Update.
            lock (_UdpLock) Action_AddCmd(payload);
            OnReceivedByteDataEvent.Invoke(payload);
        }
        else
        {
            string t = ActionFrames.FromAscii(payload);
            lock (_UdpLock)
            {
                // The prefix is added only to the queued copy: for "Action_SetInt,(int)5" clients
                // get "CmdAction_SetInt,(int)5", while the event below carries the text as
                // received.
                if (commands.Count < maxReceived) commands.Enqueue("Cmd" + t);
            }
            OnReceivedStringDataEvent.Invoke(t);
        }
    }

    // ---- TCP side ----

    private IEnumerator TcpRoutine(int gen)
    {
        if (CreatedServer) yield break;
        // Set before the listener is opened so that a second routine ends at the check above; a
        // failed start clears it again to allow another try.
        CreatedServer = true;
        TcpListener l;
        try
        {
            l = new TcpListener(BindAddress, ClientListenPort);
            l.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            l.Start();
        }
        catch (SocketException e)
        {
            rt.Log.Warning("[NetworkActionServer] cannot listen on port " + ClientListenPort + ": " + e.Message);
            CreatedServer = false;
            yield break;
        }
        Interlocked.Exchange(ref listener, l)?.Stop();
        if (UseAsyncTcpListener) _ = AcceptAsync(l, gen);
        else
        {
            while (!Workers.TryRun(() => AcceptLoop(l, gen)))
            {
                yield return null;
                if (!Current(gen)) yield break;
            }
        }
        // The routine carries on as the sender, so nothing is sent unless listening succeeded.
        yield return SendRoutine(gen);
    }

    private async Task AcceptAsync(TcpListener l, int gen)
    {
        while (Current(gen))
        {
            try
            {
                var c = await l.AcceptTcpClientAsync().ConfigureAwait(false);
                // Zero leaves the stream's own write timeout in place; Sender sets a short one
                // before it writes.
                Accepted(c, gen, writeTimeout: 0);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;   // the listener was stopped
            }
        }
    }

    private void AcceptLoop(TcpListener l, int gen)
    {
        while (Current(gen))
        {
            try
            {
                // a bounded wait, so the loop sees a stop even when nothing connects
                if (!l.Server.Poll(100_000, SelectMode.SelectRead)) continue;
                Accepted(l.AcceptTcpClient(), gen, writeTimeout: 500);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            Thread.Sleep(1);
        }
    }

    private void Accepted(TcpClient c, int gen, int writeTimeout)
    {
        lock (clientsLock)
        {
            // Checked under the lock because StopAll raises the generation before it empties the
            // lists. A connection that completes late is closed here rather than added to lists
            // already cleared.
            if (!Current(gen) || clients.Count >= maxClients)
            {
                c.Close();
                return;
            }
            c.NoDelay = true;
            var s = c.GetStream();
            if (writeTimeout > 0) s.WriteTimeout = writeTimeout;
            clients.Add(c);
            streams.Add(s);
            dataLostTimers.Add(0);
            acceptedAtMs.Add(LanTicks.Now(rt));
            Volatile.Write(ref ConnectionCount, clients.Count);
        }
        // Set at once, so commands can be queued and SendRoutine can begin without waiting for the
        // next Update.
        isConnected = true;
    }

    /// <summary>
    /// Waits for a first client, then starts passes one after another; a new pass begins only when
    /// the previous one has signalled done.
    /// </summary>
    private IEnumerator SendRoutine(int gen)
    {
        while (!isConnected)
        {
            yield return null;
            if (!Current(gen)) yield break;
        }
        LOG("Connected!");
        while (Current(gen))
        {
            if (Volatile.Read(ref ConnectionCount) > 0)
            {
                var done = new ManualResetEventSlim(false);
                void Pass()
                {
                    // The signal is in a finally block because the coroutine waits for it: a pass
                    // that threw without setting it would stall sending for the rest of the run.
                    try { Sender(gen); }
                    finally { done.Set(); }
                }
                // Run inline, the pass has finished by the time the wait below is reached, so that
                // loop is skipped.
                if (UseMainThreadSender) Pass();
                else
                {
                    while (!Workers.TryRun(Pass))
                    {
                        yield return null;
                        if (!Current(gen)) yield break;
                    }
                }
                double began = rt.Time.RealTime;
                bool swept = false;
                while (!done.IsSet)
                {
                    LOG("Waiting To get new frame");
                    // Once per pass, after two seconds of waiting, clients that report themselves
                    // disconnected are removed. Going backwards keeps the indexes still to be
                    // visited valid.
                    if (!swept && rt.Time.RealTime - began > 2.0)
                    {
                        swept = true;
                        lock (clientsLock)
                        {
                            for (int i = clients.Count - 1; i >= 0; i--)
                                if (!clients[i].Connected) RemoveClient(i);
                        }
                    }
                    yield return null;
                    if (!Current(gen)) yield break;
                }
                lock (clientsLock) Volatile.Write(ref ConnectionCount, clients.Count);
            }
            yield return null;
        }
    }

    /// <summary>
    /// One send pass: drops clients without unread bytes (once past the greeting grace), then writes the waiting
    /// bodies or a heartbeat.
    /// </summary>
    private void Sender(int gen)
    {
        lock (clientsLock)
        {
            int now = LanTicks.Now(rt);
            for (int i = 0; i < clients.Count; i++)
            {
                try
                {
                    // Bytes are only counted here, not read, so a greeting that stays in the
                    // buffer keeps its client alive on later passes too. With nothing unread, a
                    // client aged 1999 ms is kept and one aged 2000 ms is dropped.
                    if (clients[i].Available > 0) dataLostTimers[i] = 0;
                    else if (LanTicks.Age(now, acceptedAtMs[i]) < GreetingGraceMs) { }   // its greeting may still be on the way
                    else
                    {
                        dataLostTimers[i]++;
                        if (dataLostTimers[i] >= 1)
                        {
                            // Stepping back makes the loop's increment land on the client that
                            // moved into the gap: after removing index 2, i goes to 1 and then 2,
                            // where the former index 3 now sits.
                            RemoveClient(i--);
                            continue;
                        }
                    }
                    // Limits how long a client that stops reading can hold up a write, during
                    // which clientsLock is held.
                    if (streams[i].CanWrite) streams[i].WriteTimeout = 200;
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
                {
                    LOG("Socket exception: " + i + " >> " + e.Message);
                    RemoveClient(i--);
                }
            }
            Volatile.Write(ref ConnectionCount, clients.Count);
        }

        bool sentAny = false;
        while (Current(gen))
        {
            byte[] body;
            // The lock covers just the dequeue, so new bodies can be queued during a write; those
            // added before the queue runs empty go out in this same pass.
            lock (_asyncLock)
            {
                if (_appendQueueCmd.Count == 0) break;
                body = _appendQueueCmd.Dequeue();
            }
            WriteToAll(ActionFrames.Frame(body));
            sentAny = true;
        }
        // Written only when the pass sent no body, so an idle connection still gets regular
        // traffic.
        if (!sentAny && Current(gen)) WriteToAll(ActionFrames.Frame(ActionFrames.HeartbeatBody));
    }

    /// <summary>
    /// Sends one frame to the clients in turn under clientsLock. A failed write removes that client
    /// and the rest still get the frame.
    /// </summary>
    private void WriteToAll(byte[] frame)
    {
        lock (clientsLock)
        {
            for (int i = 0; i < streams.Count; i++)
            {
                var s = streams[i];
                try
                {
                    if (!s.CanWrite)
                    {
                        s.Flush();
                        LOG("can't write?");
                        continue;
                    }
                    s.Write(frame);
                    s.Flush();
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
                {
                    // a connection that failed a write is gone: keeping it would only fail every later pass
                    LOG("Socket exception: " + e.Message);
                    RemoveClient(i--);
                }
            }
            Volatile.Write(ref ConnectionCount, clients.Count);
        }
    }

    // callers hold clientsLock
    private void RemoveClient(int i)
    {
        // The two closes are guarded separately so that a failure in one does not skip the other
        // or the removals below, which keep the four lists aligned.
        try { streams[i].Close(); } catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        try { clients[i].Close(); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        streams.RemoveAt(i);
        clients.RemoveAt(i);
        dataLostTimers.RemoveAt(i);
        acceptedAtMs.RemoveAt(i);
    }
}
