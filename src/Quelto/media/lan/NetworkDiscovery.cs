using System.Net.Sockets;
using Quelto.Engine;

namespace Quelto.Media;

/// <summary>
/// Stand-alone discovery of a stream server on the local network. The server answers every broadcast question on
/// <see cref="port"/> with its <see cref="StreamingPort"/> in decimal; a client broadcasts the question until it is
/// answered, then announces the server's address and port through events. Whatever the loops learn reaches the
/// fields and events on the main thread.
/// </summary>
public sealed partial class NetworkDiscovery : Behaviour
{
    /// <summary>The role of a discovery component.</summary>
    public enum NetworkType
    {
        Server = 0,
        Client = 1,
    }

    public NetworkType NT = NetworkType.Server;
    /// <summary>On the server, a line about the last question.</summary>
    public string ServerStr = "";
    /// <summary>On the client, a line about the last answer.</summary>
    public string ClientStr = "";
    /// <summary>The discovery port.</summary>
    public int port = 2222;
    /// <summary>On the server its own address; on the client the address of the server found.</summary>
    public string ServerIP = "0,0,0,0";
    /// <summary>On the client its own address; on the server the address of the last asking client.</summary>
    public string ClientIP = "0,0,0,0";
    /// <summary>Milliseconds between two turns of either loop.</summary>
    public int frequency = 100;
    /// <summary>On the server the number it announces; on the client the number it was told.</summary>
    public int StreamingPort;
    /// <summary>The client was told a stream runs; its search pauses.</summary>
    public bool isStreaming;
    /// <summary>The client's search routine is active.</summary>
    public bool isListening;
    /// <summary>The client's last successful discovery, or the start of its search, as "mm:ss" of local time.</summary>
    public string LastSeenTime = "";
    public IntEvent GetStreamingServerPort_Event = new();
    public StringEvent GetServerIP_Event = new();
    public StringEvent GetClientIP_Event = new();
    /// <summary>The client stops searching after its first answer.</summary>
    public bool StopAfterFoundIP;
    /// <summary>The server receives with asynchronous callbacks instead of a worker loop.</summary>
    public bool UseAsyncServer;
    public bool ShowLog = true;
    /// <summary>Where the client's questions go.</summary>
    public string BroadcastAddress = LumoDatagram.BroadcastAddress;
    /// <summary>The workers the loops run on; null uses the streaming code's shared pool.</summary>
    public WorkerPool? Pool;

    private volatile bool stopFlag;
    private volatile bool streamingFlag;
    private volatile string lastSeenShared = "";
    private int generation;
    private Socket? serverSocket, clientSocket;
    private Runtime rt = null!;
    private bool startedOnce;

    /// <summary>Tells the loops to end.</summary>
    public bool stop { get => stopFlag; set => stopFlag = value; }

    /// <summary>The server's current socket.</summary>
    public Socket? Server => Volatile.Read(ref serverSocket);

    /// <summary>The client's current socket.</summary>
    public Socket? Client => Volatile.Read(ref clientSocket);

    private WorkerPool Workers => Pool ?? WorkerPool.Shared;

    protected override void Awake() => rt = Runtime;

    protected override void Start()
    {
        startedOnce = true;
        StartAll();
    }

    protected override void OnEnable()
    {
        // a component enabled again restarts only what StopAll ended
        if (startedOnce && stop) StartAll();
    }

    protected override void Update()
    {
        if (NT == NetworkType.Client && !isStreaming && !isListening) StartCoroutine(NetworkClientStart());
        if (rt.Input.GetKeyDown(Key.Q)) StopAll();
    }

    protected override void OnDisable() => StopAll();
    protected override void OnDestroy() => StopAll();
    protected override void OnApplicationQuit() => StopAll();

    /// <summary>Starts the component in its role, from a clean state.</summary>
    public void StartAll()
    {
        isStreaming = false;
        streamingFlag = false;
        isListening = false;
        stop = false;
        if (!IsActiveAndEnabled) return;
        if (NT == NetworkType.Server)
        {
            ServerIP = LocalIPAddress();
            StartCoroutine(NetworkServerStart());
        }
        else
        {
            ClientIP = LocalIPAddress();
            StartCoroutine(NetworkClientStart());
        }
    }

    /// <summary>Ends the loops and closes both sockets.</summary>
    public void StopAll()
    {
        stop = true;
        Interlocked.Increment(ref generation);
        Close(ref serverSocket, logFailure: true);
        Close(ref clientSocket, logFailure: true);
    }

    /// <summary>Begins the server's routine without the resets of <see cref="StartAll"/>.</summary>
    public void Action_StartServer()
    {
        if (IsActiveAndEnabled) StartCoroutine(NetworkServerStart());
    }

    /// <summary>Begins the client's routine without the resets of <see cref="StartAll"/>.</summary>
    public void Action_StartClient()
    {
        if (IsActiveAndEnabled) StartCoroutine(NetworkClientStart());
    }

    /// <summary>The number a server announces from its next turn on.</summary>
    public void SetStreamingPort(int port) => Volatile.Write(ref StreamingPort, port);

    /// <summary>
    /// Marks whether a stream runs. True ends the client's search now (its socket is closed); false lets the next
    /// frame begin a new search.
    /// </summary>
    public void Action_SetIsStreaming(bool value)
    {
        isStreaming = value;
        streamingFlag = value;
        if (!value) return;
        Close(ref clientSocket, logFailure: true);
        isListening = false;
    }

    /// <summary>The device's own IPv4 address; when the platform cannot tell address lifetimes, its reason is logged.</summary>
    public string LocalIPAddress() => LocalAddress.Find(why => rt.Log.Info(why));

    /// <summary>Writes <paramref name="text"/> to the log when <see cref="ShowLog"/> is set.</summary>
    public void DebugLog(string text)
    {
        if (ShowLog) rt.Log.Info(text);
    }

    private bool Current(int gen) => !stop && Volatile.Read(ref generation) == gen;

    private void Close(ref Socket? field, bool logFailure)
    {
        var s = Interlocked.Exchange(ref field, null);
        if (s == null) return;
        try { s.Close(); }
        catch (Exception e) { if (logFailure) DebugLog(e.Message); }
    }

    /// <summary>Local time as two-digit minutes and seconds.</summary>
    private string MinutesSeconds() => rt.Time.Now.ToString("mm:ss", System.Globalization.CultureInfo.InvariantCulture);
}
