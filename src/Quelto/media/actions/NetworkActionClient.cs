using System.Collections;
using System.Net;
using System.Net.Sockets;
using Quelto.Engine;

namespace Quelto.Media;

/// <summary>
/// The client side of the network action transport: remote calls go to the server by UDP, and the server's frames
/// arrive over one TCP connection read on a worker. A connection that stays silent for <see cref="TimeoutThresholdMS"/>
/// counts as lost and is made again. Received bodies reach the events on the main thread.
/// </summary>
public sealed class NetworkActionClient : Behaviour
{
    public const int MaxQueuedTextCalls = 101;
    public const int MaxQueuedByteCalls = 1001;

    /// <summary>The first client created in this runtime.</summary>
    public NetworkActionClient? instance;
    public bool enableLog;
    /// <summary>The server's address in dotted decimal.</summary>
    public string IP = DefaultServerAddress;
    public int ServerListenPort = 2389;
    public int ClientListenPort = 2390;
    public TcpClient? client;
    public NetworkStream? stream;
    public int dataSize;
    public byte[] dataBytesCount = new byte[4];
    public int CurrentSeenTimeMS;
    public int LastReceivedTimeMS;
    public int TimeoutThresholdMS = 5000;
    public bool autoReconnect = true;
    public int checkTimer;
    public readonly object _asyncLockReceived = new();
    public readonly Queue<byte[]> _appendQueueReceived = new();
    public EngineEvent OnConnectedEvent = new();
    public EngineEvent OnDisconnectedEvent = new();
    public StringEvent OnReceivedStringDataEvent = new();
    public ByteArrayEvent OnReceivedByteDataEvent = new();
    public Socket? udpClient;
    public readonly Queue<byte[]> _appendQueueCmd = new();
    public readonly object _asyncSend = new();
    public bool triggerQuitApp;
    public bool isPaused, isPaused_old;
    /// <summary>The workers the receive loop runs on; null uses the streaming code's shared pool.</summary>
    public WorkerPool? Pool;

    /// <summary>The setting that holds the default server address.</summary>
    public const string ServerAddressKey = "actions.serverAddress";
    public const string DefaultServerAddress = "127.0.0.1";

    private volatile bool stopFlag, connectedFlag, reachedFlag;
    private int generation;
    private Runtime rt = null!;

    public bool stop { get => stopFlag; set => stopFlag = value; }
    /// <summary>A frame arrived within the time-out.</summary>
    public bool isConnected { get => connectedFlag; set => connectedFlag = value; }
    /// <summary>The current connection reached the server.</summary>
    public bool isReachedServer { get => reachedFlag; set => reachedFlag = value; }

    private WorkerPool Workers => Pool ?? WorkerPool.Shared;

    protected override void Awake()
    {
        rt = Runtime;
        var first = rt.GetService<NetworkActionClient>();
        if (first == null || first.IsDestroyed) rt.SetService(this);
        instance = rt.GetService<NetworkActionClient>();
        if (IP == DefaultServerAddress) IP = rt.Settings.GetString(ServerAddressKey, DefaultServerAddress);
    }

    protected override void Start()
    {
        rt.App.RunInBackground = true;
        ClientListenPort = ServerListenPort + 1;
        // the first frame finds a time-out and makes the first connection
        Volatile.Write(ref LastReceivedTimeMS, int.MinValue);
    }

    protected override void OnDisable() => Action_Disconnect();
    protected override void OnDestroy()
    {
        Action_Disconnect();
        CloseUdp();
    }

    protected override void OnApplicationQuit()
    {
        rt.Log.Warning("[NetworkActionClient] application quits: closing the connection");
        stop = true;
        CloseTcp();
        CloseUdp();
    }

    public void Action_SetIP(string ip) => IP = ip ?? "";

    public void Action_SetServerListenPort(int port)
    {
        ServerListenPort = port;
        ClientListenPort = port + 1;
    }

    /// <summary>Queues a text remote call while connected, unless more than 100 wait.</summary>
    public void Action_RpcSend(string cmd) => Enqueue(ActionFrames.RpcDatagram(cmd ?? ""), MaxQueuedTextCalls);

    /// <summary>Queues a byte remote call while connected, unless more than 1000 wait.</summary>
    public void Action_RpcSend(byte[] data) => Enqueue(ActionFrames.RpcDatagram(ActionFrames.KindBytes, data ?? Array.Empty<byte>()), MaxQueuedByteCalls);

    private void Enqueue(byte[] datagram, int limit)
    {
        if (!isConnected) return;
        lock (_asyncSend)
        {
            if (_appendQueueCmd.Count >= limit) return;
            _appendQueueCmd.Enqueue(datagram);
        }
    }

    public void Action_ConnectServer() => StartCoroutine(ConnectionRoutine());

    public void Action_Disconnect()
    {
        stop = true;
        Interlocked.Increment(ref generation);
        CloseTcp();
        isConnected = false;
    }

    public void Action_ReceivedDataDebug(string text) => rt.Log.Info(PeerText.Clean(text));

    public void LOGWARNING(string text)
    {
        if (enableLog) rt.Log.Warning(text);
    }

    protected override void Update()
    {
        if (isConnected) OnConnectedEvent.Invoke();
        else OnDisconnectedEvent.Invoke();

        isPaused = !rt.App.IsFocused;
        if (isPaused && !isPaused_old)
        {
            LOGWARNING("pause");
            Action_Disconnect();
        }
        else if (!isPaused && isPaused_old)
        {
            LOGWARNING("running");
            if (!triggerQuitApp)
            {
                triggerQuitApp = true;
                StartCoroutine(RelaunchApp());
            }
        }
        isPaused_old = isPaused;

        CurrentSeenTimeMS = LanTicks.Now(rt);
        int age = LanTicks.Age(CurrentSeenTimeMS, Volatile.Read(ref LastReceivedTimeMS));
        // slightly negative: a worker stamped a frame after this frame's sample; far negative: more than half the counter ago
        checkTimer = age >= 0 ? age : age < -TimeoutThresholdMS ? int.MaxValue : 0;
        if (checkTimer > TimeoutThresholdMS)
        {
            isConnected = false;
            // an application that keeps running in the background keeps its link too: losing focus ends the
            // connection, and the time-out makes a new one while the window is still in the background
            if (autoReconnect && !triggerQuitApp && (!isPaused || rt.App.RunInBackground))
            {
                triggerQuitApp = true;
                StartCoroutine(RelaunchApp());
            }
        }
    }

    /// <summary>Ends the current connection and makes a new one, then waits for it to settle.</summary>
    public IEnumerator RelaunchApp()
    {
        LOGWARNING("trigger reconnection");
        stop = true;
        while (Workers.NumThreads >= Workers.MaxThreads) yield return null;
        Action_ConnectServer();
        yield return new WaitForSeconds(2f);
        if (isReachedServer)
        {
            LOGWARNING("reached server, wait longer");
            yield return new WaitForSeconds(3f);
        }
        triggerQuitApp = false;
    }

    private IEnumerator ConnectionRoutine()
    {
        int gen = Interlocked.Increment(ref generation);
        Volatile.Write(ref LastReceivedTimeMS, LanTicks.Now(rt));
        LOGWARNING("try reconnecting");
        isReachedServer = false;
        CloseTcp();
        yield return new WaitForSeconds(0.5f);
        if (Volatile.Read(ref generation) != gen) yield break;
        var tcp = new TcpClient(AddressFamily.InterNetwork);
        tcp.Client.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        client = tcp;
        stop = false;
        yield return new WaitForSeconds(0.1f);
        if (!Live(gen))
        {
            tcp.Close();
            yield break;
        }
        string ip = IP;
        int port = ClientListenPort;
        int maxFrame = ActionSettings.MaxFrameLength(rt);
        int maxQueued = ActionSettings.MaxReceived(rt);
        while (!Workers.TryRun(() => ReceiveLoop(gen, tcp, ip, port, maxFrame, maxQueued)))
        {
            yield return null;
            if (!Live(gen))
            {
                tcp.Close();
                yield break;
            }
        }
        StartCoroutine(SendLoop(gen));
        var batch = new List<byte[]>();
        while (Live(gen))
        {
            lock (_asyncLockReceived)
            {
                while (_appendQueueReceived.Count > 0) batch.Add(_appendQueueReceived.Dequeue());
            }
            foreach (var b in batch) ProcessBody(b);
            batch.Clear();
            yield return null;
        }
    }

    private bool Live(int gen) => !stop && Volatile.Read(ref generation) == gen && !IsDestroyed;

    private void ReceiveLoop(int gen, TcpClient tcp, string ip, int port, int maxFrame, int maxQueued)
    {
        try
        {
            if (!IPAddress.TryParse(ip, out var address))
            {
                LOGWARNING("not an IP address: " + ip);
                return;
            }
            var connecting = tcp.ConnectAsync(address, port);
            while (!connecting.IsCompleted)
            {
                if (!Live(gen)) return;
                Thread.Sleep(1);
            }
            if (connecting.IsFaulted || connecting.IsCanceled || !Live(gen)) return;
            var s = tcp.GetStream();
            s.ReadTimeout = 1000;
            s.WriteTimeout = 200;
            if (Volatile.Read(ref generation) != gen) return;
            stream = s;
            LOGWARNING("Connected!");
            Loom.QueueOnMainThread(rt, () => { if (Volatile.Read(ref generation) == gen) isReachedServer = true; });
            s.WriteByte(0);
            s.Flush();

            var prefix = new byte[4];
            while (Live(gen))
            {
                s.ReadExactly(prefix);
                int length = ActionFrames.ReadLength(prefix);
                if (length < 0 || length > maxFrame)
                {
                    // a length that cannot be a real frame: trusting it would allocate whatever it claims
                    LOGWARNING("frame length " + length + " out of bounds: closing the connection");
                    return;
                }
                LOGWARNING("Received Data byte Length: " + length);
                Volatile.Write(ref LastReceivedTimeMS, LanTicks.Now(rt));
                isConnected = true;
                if (length == 0) continue;   // nothing to hand on, but a sign of life
                var body = new byte[length];
                s.ReadExactly(body);
                lock (_asyncLockReceived)
                {
                    if (_appendQueueReceived.Count < maxQueued) _appendQueueReceived.Enqueue(body);
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // the connection closed or failed: the time-out makes the next one
        }
        finally
        {
            // only the loop's own connection: a newer routine's is left alone
            tcp.Close();
        }
    }

    private void ProcessBody(byte[] b)
    {
        if (!ActionFrames.TryReadBody(b, out string tag, out byte[] payload)) return;   // a heartbeat
        var esm = rt.GetService<EnergySavingManager>();
        if (esm != null && !esm.IsDestroyed && esm.isSleeping) return;
        if (tag == ActionFrames.NormTag) OnReceivedStringDataEvent.Invoke(ActionFrames.FromAscii(payload));
        else if (tag == ActionFrames.ByteTag) OnReceivedByteDataEvent.Invoke(payload);
        else LOGWARNING("dropped a frame with the unknown tag " + tag);
    }

    private IEnumerator SendLoop(int gen)
    {
        while (Live(gen))
        {
            SendPass();
            yield return null;
        }
    }

    private void SendPass()
    {
        if (!IPAddress.TryParse(IP, out var address)) return;
        try
        {
            if (udpClient == null)
                udpClient = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { SendTimeout = 200 };
            var to = new IPEndPoint(address, ServerListenPort);
            while (true)
            {
                byte[] d;
                lock (_asyncSend)
                {
                    if (_appendQueueCmd.Count == 0) break;
                    d = _appendQueueCmd.Dequeue();
                }
                udpClient.SendTo(d, to);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            LOGWARNING("Socket exception: " + e.Message);
            CloseUdp();
        }
    }

    private void CloseTcp()
    {
        var c = Interlocked.Exchange(ref client, null);
        stream = null;
        if (c == null) return;
        try { c.Close(); }
        catch (Exception e) { rt.Log.Info("[NetworkActionClient] close failed: " + e.Message); }
    }

    private void CloseUdp()
    {
        var u = Interlocked.Exchange(ref udpClient, null);
        u?.Dispose();
    }
}
