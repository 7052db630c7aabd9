using Quelto.Engine;

namespace Quelto.Media;

/// <summary>
/// The server half of the LAN transport. Learns clients from whatever arrives on its port, hands received payloads
/// to its manager on the main thread, relays them by send type, sends what the manager queues, keeps clients alive
/// with keep-alives and forgets a client 3 s after its last datagram.
/// </summary>
public sealed partial class LumoServer : Behaviour
{
    /// <summary>Age after which a silent client is forgotten, in milliseconds.</summary>
    public const int ClientTimeoutMS = 3000;
    /// <summary>Most milliseconds a client goes without hearing from the server.</summary>
    public const int KeepAliveMS = 1000;
    /// <summary>Most queued packets one send pass sends.</summary>
    public const int PacketsPerPass = 30;
    /// <summary>Queued packets at which pose packets are dropped.</summary>
    public const int MaxQueuedPosePackets = 120;

    /// <summary>The manager whose events receive the payloads.</summary>
    public LumoNetworkManager? Manager;
    public int ServerListenPort = 3333;
    /// <summary>The port every client listens on; each new client record takes it.</summary>
    public int ClientListenPort = 3334;
    /// <summary>At least one client is known.</summary>
    public bool IsConnected;
    /// <summary>Known clients, set by every send pass.</summary>
    public int ConnectionCount;
    /// <summary>Known clients in the order they were first heard; read and changed only under <see cref="ClientsLock"/>.</summary>
    public readonly List<ConnectedClient> ConnectedClients = new();
    /// <summary>The tick counter as sampled once a frame; every age is measured against it.</summary>
    public int CurrentSeenTimeMS;
    /// <summary>Length of the send queue, sampled every frame.</summary>
    public int CmdLength;
    public bool UseAsyncListener;
    public bool UseMainThreadSender;
    /// <summary>Tell clients apart by address and port, answering each at the port it sends from.</summary>
    public bool IdentifyClientsByEndpoint;
    /// <summary>The source of the last received datagram.</summary>
    public System.Net.IPEndPoint? ClientEp;
    public bool ShowLog = true;
    /// <summary>Most clients kept (a deployment setting).</summary>
    public int MaxClients = LanSettings.DefaultMaxClients;
    /// <summary>Most received datagrams waiting for the main thread.</summary>
    public int MaxReceivedPackets = LanSettings.DefaultMaxReceivedPackets;
    /// <summary>Most packets waiting to be sent.</summary>
    public int MaxQueuedPackets = LanSettings.DefaultMaxQueuedPackets;
    /// <summary>The workers the loops run on; null uses the streaming code's shared pool.</summary>
    public WorkerPool? Pool;

    private readonly Queue<LumoPacket> _appendQueueReceivedPacket = new();
    private readonly object _asyncLockReceived = new();
    private readonly Queue<LumoPacket> _appendQueueSendPacket = new();
    private readonly object _asyncLock = new();
    /// <summary>Guards <see cref="ConnectedClients"/>.</summary>
    public readonly object ClientsLock = new();

    private volatile bool stop;
    private int generation;
    private Runtime rt = null!;
    private float createdAt;
    private bool everStarted;
    private bool receiveFullLogged, sendFullLogged, clientsFullLogged;

    /// <summary>Tells every loop of the server to end.</summary>
    public bool Stopped => stop;

    /// <summary>The first server created in a runtime.</summary>
    public static LumoServer? instance(Runtime rt) => rt.GetService<LumoServer>() is { } s && s != null ? s : null;

    private WorkerPool Workers => Pool ?? WorkerPool.Shared;

    /// <summary>The live tick counter.</summary>
    private int Ticks() => LanTicks.Now(rt);

    protected override void Awake()
    {
        rt = Runtime;
        createdAt = rt.Time.Time;
        if (instance(rt) == null) rt.SetService(this);
        MaxClients = LanSettings.MaxClients(rt);
        MaxReceivedPackets = LanSettings.MaxReceivedPackets(rt);
        MaxQueuedPackets = LanSettings.MaxQueuedPackets(rt);
    }

    protected override void Start()
    {
        everStarted = true;
        stop = false;
        Action_StartServer();
    }

    protected override void OnEnable()
    {
        // right after a scene load the start covers it; later, a re-enabled server listens again
        if (everStarted && stop && rt.Time.Time - createdAt > 3f) StartAll();
    }

    protected override void Update()
    {
        IsConnected = ConnectionCount > 0;
        CmdLength = SendQueueCount;
    }

    protected override void OnDisable() => StopAll();
    protected override void OnDestroy() => StopAll();
    protected override void OnApplicationQuit() => StopAll();

    /// <summary>Starts the start routine.</summary>
    public void Action_StartServer()
    {
        if (!IsActiveAndEnabled) return;
        StartCoroutine(NetworkServerStart());
    }

    /// <summary>Clears <c>stop</c>, then starts the start routine.</summary>
    public void StartAll()
    {
        stop = false;
        Action_StartServer();
    }

    /// <summary>Ends every loop and closes the listening socket and every client's socket; the records stay and expire later.</summary>
    public void StopAll()
    {
        stop = true;
        Interlocked.Increment(ref generation);
        IsConnected = false;
        CloseListener(logFailure: true);
        lock (ClientsLock)
            foreach (var c in ConnectedClients) c.Close();
    }

    /// <summary>Writes <paramref name="text"/> to the log when <see cref="ShowLog"/> is set.</summary>
    public void DebugLog(string text)
    {
        if (ShowLog) rt.Log.Info(text);
    }

    // ---------- queueing (main thread) ----------

    /// <summary>Queues kind bytes, <paramref name="type"/>, <paramref name="data"/>.</summary>
    public void Action_AddPacket(byte[] data, LumoSendType type)
        => Enqueue(new LumoPacket { SendByte = LumoDatagram.Frame(LumoDatagram.KindBytes, type, data), SkipIP = "", SendType = type, TargetIP = "" });

    /// <summary>Queues kind bytes, 3, <paramref name="data"/> for the client at <paramref name="targetIP"/>.</summary>
    public void Action_AddPacket(byte[] data, string targetIP)
        => Enqueue(new LumoPacket { SendByte = LumoDatagram.Frame(LumoDatagram.KindBytes, (byte)LumoSendType.TargetIP, data), SkipIP = "", SendType = LumoSendType.TargetIP, TargetIP = targetIP ?? "" });

    /// <summary>Queues kind text, <paramref name="type"/>, the text's ASCII bytes.</summary>
    public void Action_AddPacket(string data, LumoSendType type)
        => Enqueue(new LumoPacket { SendByte = LumoDatagram.Frame(LumoDatagram.KindText, type, LumoDatagram.Ascii(data)), SkipIP = "", SendType = type, TargetIP = "" });

    /// <summary>Queues kind text, 3, the text's ASCII bytes for the client at <paramref name="targetIP"/>.</summary>
    public void Action_AddPacket(string data, string targetIP)
        => Enqueue(new LumoPacket { SendByte = LumoDatagram.Frame(LumoDatagram.KindText, (byte)LumoSendType.TargetIP, LumoDatagram.Ascii(data)), SkipIP = "", SendType = LumoSendType.TargetIP, TargetIP = targetIP ?? "" });

    /// <summary>Queues a ready packet unchanged.</summary>
    public void Action_AddPacket(LumoPacket packet) => Enqueue(packet);

    /// <summary>Queues a pose record unless <see cref="MaxQueuedPosePackets"/> packets already wait.</summary>
    public void Action_AddNetworkObjectPacket(byte[] data, LumoSendType type)
    {
        if (SendQueueCount >= MaxQueuedPosePackets) return;
        Enqueue(new LumoPacket { SendByte = LumoDatagram.Frame(LumoDatagram.KindPose, type, data), SkipIP = "", SendType = type, TargetIP = "" });
    }

    /// <summary>Packets waiting to be sent.</summary>
    public int SendQueueCount
    {
        get { lock (_asyncLock) return _appendQueueSendPacket.Count; }
    }

    /// <summary>Received datagrams waiting for the main thread.</summary>
    public int ReceiveQueueCount
    {
        get { lock (_asyncLockReceived) return _appendQueueReceivedPacket.Count; }
    }

    private void Enqueue(LumoPacket p)
    {
        p.SkipIP ??= "";
        p.TargetIP ??= "";
        if (p.SendByte == null) return;
        bool full;
        lock (_asyncLock)
        {
            full = _appendQueueSendPacket.Count >= MaxQueuedPackets;
            if (!full) _appendQueueSendPacket.Enqueue(p);
        }
        if (full && !sendFullLogged) DebugLog($"LumoServer: send queue full ({MaxQueuedPackets} packets), dropping packets.");
        sendFullLogged = full;
    }

    /// <summary>A copy of the packets waiting to be sent, in order.</summary>
    internal LumoPacket[] PendingSends()
    {
        lock (_asyncLock) return _appendQueueSendPacket.ToArray();
    }

    private bool TryDequeueSend(out LumoPacket p)
    {
        lock (_asyncLock) return _appendQueueSendPacket.TryDequeue(out p);
    }
}
