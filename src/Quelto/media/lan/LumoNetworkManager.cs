using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Media;

/// <summary>
/// The scene's way into the LAN transport: becomes a server or a client by adding the endpoint component to its own
/// object, routes every send by send type, raises the receive events on the main thread, publishes or follows the
/// poses of <see cref="NetworkObjects"/>, and keeps a status text.
/// </summary>
public sealed partial class LumoNetworkManager : Behaviour
{
    /// <summary>The cached local address; computed again while it has 3 characters or fewer.</summary>
    public string _localIP = "";
    /// <summary>Initialise once at start.</summary>
    public bool AutoInit = true;
    /// <summary>Set at the end of initialisation; every send is ignored before it.</summary>
    public bool Initialised;
    public LumoNetworkType NetworkType = LumoNetworkType.Server;
    /// <summary>The endpoint added at initialisation; only one of the two is ever set.</summary>
    public LumoServer? Server;
    public LumoClient? Client;
    public LumoServerSettings ServerSettings = new();
    public LumoClientSettings ClientSettings = new();
    /// <summary>Copied every frame into the endpoint.</summary>
    public bool ShowLog = true;
    /// <summary>The status text, rebuilt every frame.</summary>
    public string Status = "";
    /// <summary>Shows <see cref="Status"/> when set.</summary>
    public TextLabel? UIStatus;
    /// <summary>Payloads of data kind bytes.</summary>
    public ByteArrayEvent OnReceivedByteDataEvent = new();
    /// <summary>Payloads of data kind text.</summary>
    public StringEvent OnReceivedStringDataEvent = new();
    /// <summary>Every received data packet whole, header included.</summary>
    public ByteArrayEvent GetRawReceivedData = new();
    /// <summary>The workers the endpoint's loops run on; null uses the streaming code's shared pool.</summary>
    public WorkerPool? Pool;

    /// <summary>The first manager created in a runtime.</summary>
    public static LumoNetworkManager? instance(Runtime rt) => rt.GetService<LumoNetworkManager>() is { } m && m != null ? m : null;

    protected override void Awake()
    {
        Runtime.App.RunInBackground = true;
        if (instance(Runtime) == null) Runtime.SetService(this);
    }

    protected override void Start()
    {
        if (AutoInit) Init();
    }

    protected override void Update()
    {
        if (!Initialised) return;
        if (NetworkType == LumoNetworkType.Server) PublishPoses();
        else FollowPoses();
        if (Server != null) Server.ShowLog = ShowLog;
        if (Client != null) Client.ShowLog = ShowLog;
        UpdateStatus();
    }

    /// <summary>Initialises as a server.</summary>
    public void Action_InitAsServer()
    {
        NetworkType = LumoNetworkType.Server;
        Init();
    }

    /// <summary>Initialises as a client.</summary>
    public void Action_InitAsClient()
    {
        NetworkType = LumoNetworkType.Client;
        Init();
    }

    /// <summary>Adds and sets up the endpoint of <see cref="NetworkType"/>; it begins its work at its start.</summary>
    public void Init()
    {
        if (NetworkType == LumoNetworkType.Server)
        {
            var s = GameObject.AddComponent<LumoServer>();
            Server = s;
            s.Manager = this;
            s.ServerListenPort = ServerSettings.ServerListenPort;
            s.ClientListenPort = ClientSettings.ClientListenPort;
            s.UseAsyncListener = ServerSettings.UseAsyncListener;
            s.UseMainThreadSender = ServerSettings.UseMainThreadSender;
            s.IdentifyClientsByEndpoint = ServerSettings.IdentifyClientsByEndpoint;
            s.Pool = Pool;
        }
        else
        {
            var c = GameObject.AddComponent<LumoClient>();
            Client = c;
            c.Manager = this;
            c.ServerListenPort = ServerSettings.ServerListenPort;
            c.ClientListenPort = ClientSettings.ClientListenPort;
            c.UseMainThreadSender = ClientSettings.UseMainThreadSender;
            c.AutoNetworkDiscovery = ClientSettings.AutoNetworkDiscovery;
            c.BroadcastAddress = ClientSettings.BroadcastAddress;
            c.SendFromListenSocket = ClientSettings.SendFromListenSocket;
            c.Pool = Pool;
            if (string.IsNullOrEmpty(ClientSettings.ServerIP)) ClientSettings.ServerIP = "127.0.0.1";
            if (!ClientSettings.AutoNetworkDiscovery) c.ServerIP = ClientSettings.ServerIP;
            NetworkTransform = new LumoNetworkTransform[NetworkObjects.Count];
            for (int i = 0; i < NetworkTransform.Length; i++) NetworkTransform[i] = LumoNetworkTransform.Initial;
        }
        Initialised = true;
    }

    /// <summary>Reloads the active scene by its name.</summary>
    public void Action_ReloadScene() => Runtime.Scenes.LoadScene(Runtime.Scenes.ActiveSceneName);

    // ---------- local address ----------

    /// <summary>The device's own IPv4 address, computed on first use and cached.</summary>
    public string ReadLocalIPAddress
    {
        get
        {
            if (_localIP == null || _localIP.Length <= 3) _localIP = LocalIPAddress();
            return _localIP;
        }
    }

    /// <summary>The device's own IPv4 address by the interface rule; "0.0.0.0" when there is none.</summary>
    public string LocalIPAddress() => LocalAddress.Find();

    // ---------- sending ----------

    public void Send(byte[] data, LumoSendType type) => Send(data, type, "");

    /// <summary>Routes one byte payload by send type; nothing before initialisation, nothing from a client that is not connected.</summary>
    public void Send(byte[] data, LumoSendType type, string targetIP)
    {
        data ??= Array.Empty<byte>();
        if (!CanSend()) return;
        if (type == LumoSendType.TargetIP && (targetIP == null || targetIP.Length < 5)) return;
        if (Server != null)
        {
            switch (type)
            {
                case LumoSendType.All: Server.Action_AddPacket(data, LumoSendType.All); OnReceivedByteDataEvent.Invoke(data); break;
                case LumoSendType.Server: OnReceivedByteDataEvent.Invoke(data); break;
                case LumoSendType.Others: Server.Action_AddPacket(data, LumoSendType.Others); break;
                case LumoSendType.TargetIP: Server.Action_AddPacket(data, targetIP!); break;
            }
        }
        else if (Client != null)
        {
            if (type == LumoSendType.TargetIP) Client.Action_AddPacket(data, targetIP!);
            else Client.Action_AddPacket(data, type);
        }
    }

    public void Send(string data, LumoSendType type) => Send(data, type, "");

    /// <summary>Routes one text payload by send type (ASCII on the wire).</summary>
    public void Send(string data, LumoSendType type, string targetIP)
    {
        data ??= "";
        if (!CanSend()) return;
        if (type == LumoSendType.TargetIP && (targetIP == null || targetIP.Length < 7)) return;
        if (Server != null)
        {
            switch (type)
            {
                case LumoSendType.All: Server.Action_AddPacket(data, LumoSendType.All); OnReceivedStringDataEvent.Invoke(data); break;
                case LumoSendType.Server: OnReceivedStringDataEvent.Invoke(data); break;
                case LumoSendType.Others: Server.Action_AddPacket(data, LumoSendType.Others); break;
                case LumoSendType.TargetIP: Server.Action_AddPacket(data, targetIP!); break;
            }
        }
        else if (Client != null)
        {
            if (type == LumoSendType.TargetIP) Client.Action_AddPacket(data, targetIP!);
            else Client.Action_AddPacket(data, type);
        }
    }

    private bool CanSend()
    {
        if (!Initialised) return false;
        if (NetworkType == LumoNetworkType.Client) return Client != null && Client.IsConnected;
        return Server != null;
    }

    public void SendToAll(byte[] data) => Send(data, LumoSendType.All);
    public void SendToAll(string data) => Send(data, LumoSendType.All);
    public void SendToServer(byte[] data) => Send(data, LumoSendType.Server);
    public void SendToServer(string data) => Send(data, LumoSendType.Server);
    public void SendToOthers(byte[] data) => Send(data, LumoSendType.Others);
    public void SendToOthers(string data) => Send(data, LumoSendType.Others);

    /// <summary>Sends to one participant; an address of this device delivers locally only.</summary>
    public void SendToTarget(byte[] data, string targetIP)
    {
        if (LocalAddress.IsSelf(targetIP, ReadLocalIPAddress)) OnReceivedByteDataEvent.Invoke(data ?? Array.Empty<byte>());
        else Send(data, LumoSendType.TargetIP, targetIP);
    }

    /// <summary>Sends a text to one participant; an address of this device delivers locally only.</summary>
    public void SendToTarget(string data, string targetIP)
    {
        if (LocalAddress.IsSelf(targetIP, ReadLocalIPAddress)) OnReceivedStringDataEvent.Invoke(data ?? "");
        else Send(data, LumoSendType.TargetIP, targetIP);
    }
}
