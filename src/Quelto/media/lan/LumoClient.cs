using Quelto.Engine;

namespace Quelto.Media;

/// <summary>
/// The client half of the LAN transport. Finds the server by broadcast or at a configured address, sends what the
/// manager queues to the server's port, keeps the link alive, listens on its own port and hands every received data
/// packet to the manager on the main thread. It counts as connected while it has heard something within 3 s.
/// </summary>
public sealed partial class LumoClient : Behaviour
{
    /// <summary>Silence after which the client no longer counts as connected, in milliseconds.</summary>
    public const int ConnectionTimeoutMS = 3000;
    /// <summary>Most milliseconds the client goes without sending (and between discovery broadcasts).</summary>
    public const int KeepAliveMS = 2000;
    /// <summary>Most queued packets one send pass sends.</summary>
    public const int PacketsPerPass = 30;

    /// <summary>The manager that receives the payloads.</summary>
    public LumoNetworkManager? Manager;
    public int ServerListenPort = 3333;
    public int ClientListenPort = 3334;
    /// <summary>The server's address; replaced whole, read by the workers.</summary>
    public volatile string ServerIP = "0,0,0,0";
    /// <summary>Something was received within the last 3 s.</summary>
    public bool IsConnected;
    /// <summary>A datagram has been received since the last start.</summary>
    public volatile bool FoundServer;
    public bool AutoNetworkDiscovery = true;
    /// <summary>The tick counter as sampled once a frame.</summary>
    public int CurrentSeenTimeMS;
    /// <summary>Tick of the last datagram sent.</summary>
    public int LastSentTimeMS;
    /// <summary>Tick of the last datagram received.</summary>
    public int LastReceivedTimeMS;
    public bool UseMainThreadSender;
    /// <summary>Where discovery keep-alives go.</summary>
    public string BroadcastAddress = LumoDatagram.BroadcastAddress;
    /// <summary>Send from the listening socket instead of an ephemeral one (for a server that tells clients apart by endpoint).</summary>
    public bool SendFromListenSocket;
    /// <summary>The source of the last received datagram.</summary>
    public System.Net.IPEndPoint? ServerEp;
    /// <summary>Length of the receive queue before each removal.</summary>
    public int ReceivedCount;
    public bool ShowLog = true;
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

    private volatile bool stop;
    private int generation;
    private Runtime rt = null!;
    private float createdAt;
    private bool everStarted;
    private bool receiveFullLogged, sendFullLogged;

    /// <summary>Tells every loop of the client to end.</summary>
    public bool Stopped => stop;

    /// <summary>The first client created in a runtime.</summary>
    public static LumoClient? instance(Runtime rt) => rt.GetService<LumoClient>() is { } c && c != null ? c : null;

    private WorkerPool Workers => Pool ?? WorkerPool.Shared;

    private int Ticks() => LanTicks.Now(rt);

    protected override void Awake()
    {
        rt = Runtime;
        createdAt = rt.Time.Time;
        if (instance(rt) == null) rt.SetService(this);
        MaxReceivedPackets = LanSettings.MaxReceivedPackets(rt);
        MaxQueuedPackets = LanSettings.MaxQueuedPackets(rt);
    }

    protected override void Start()
    {
        everStarted = true;
        stop = false;
        Action_StartClient();
    }

    protected override void OnEnable()
    {
        if (everStarted && stop && rt.Time.Time - createdAt > 3f) StartAll();
    }

    protected override void Update()
    {
        IsConnected = LanTicks.Age(CurrentSeenTimeMS, Volatile.Read(ref LastReceivedTimeMS)) < ConnectionTimeoutMS;
    }

    protected override void OnDisable() => StopAll();
    protected override void OnDestroy() => StopAll();
    protected override void OnApplicationQuit() => StopAll();

    /// <summary>Starts the start routine.</summary>
    public void Action_StartClient()
    {
        if (!IsActiveAndEnabled) return;
        StartCoroutine(NetworkClientStart());
    }

    /// <summary>Clears <c>stop</c>, then starts the start routine.</summary>
    public void StartAll()
    {
        stop = false;
        Action_StartClient();
    }

    /// <summary>Ends every loop and closes both sockets; a restart looks for the server anew.</summary>
    public void StopAll()
    {
        stop = true;
        Interlocked.Increment(ref generation);
        IsConnected = false;
        FoundServer = false;
        CloseSender(logFailure: true);
        // closed here too, so a stopped client holds no port
        CloseListener();
    }

    /// <summary>Writes <paramref name="text"/> to the log when <see cref="ShowLog"/> is set.</summary>
    public void DebugLog(string text)
    {
        if (ShowLog) rt.Log.Info(text);
    }

    // ---------- queueing (main thread) ----------

    /// <summary>Queues kind bytes, <paramref name="type"/>, <paramref name="data"/>.</summary>
    public void Action_AddPacket(byte[] data, LumoSendType type)
        => Enqueue(LumoDatagram.Frame(LumoDatagram.KindBytes, type, data), type, "");

    /// <summary>Queues bytes for the participant at <paramref name="targetIP"/>; for the server's own address, a packet for the server.</summary>
    public void Action_AddPacket(byte[] data, string targetIP) => AddTargeted(LumoDatagram.KindBytes, data, targetIP);

    /// <summary>Queues kind text, <paramref name="type"/>, the text's ASCII bytes.</summary>
    public void Action_AddPacket(string data, LumoSendType type)
        => Enqueue(LumoDatagram.Frame(LumoDatagram.KindText, type, LumoDatagram.Ascii(data)), type, "");

    /// <summary>Queues a text for the participant at <paramref name="targetIP"/>; for the server's own address, a packet for the server.</summary>
    public void Action_AddPacket(string data, string targetIP) => AddTargeted(LumoDatagram.KindText, LumoDatagram.Ascii(data), targetIP);

    private void AddTargeted(byte kind, byte[] payload, string targetIP)
    {
        if (targetIP == ServerIP)
        {
            Enqueue(LumoDatagram.Frame(kind, LumoSendType.Server, payload), LumoSendType.Server, "");
            return;
        }
        Span<byte> address = stackalloc byte[4];
        if (!LumoDatagram.TryParseIPv4(targetIP, address))
        {
            DebugLog("LumoClient: not an IPv4 address: " + targetIP);
            return;
        }
        Enqueue(LumoDatagram.FrameTargeted(kind, address, payload), LumoSendType.TargetIP, targetIP);
    }

    /// <summary>Packets waiting to be sent.</summary>
    public int SendQueueCount
    {
        get { lock (_asyncLock) return _appendQueueSendPacket.Count; }
    }

    private void Enqueue(byte[] datagram, LumoSendType type, string target)
    {
        bool full;
        lock (_asyncLock)
        {
            full = _appendQueueSendPacket.Count >= MaxQueuedPackets;
            if (!full) _appendQueueSendPacket.Enqueue(new LumoPacket { SendByte = datagram, SkipIP = "", SendType = type, TargetIP = target });
        }
        if (full && !sendFullLogged) DebugLog($"LumoClient: send queue full ({MaxQueuedPackets} packets), dropping packets.");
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
