using Quelto.Engine;
using Quelto.Net.Transport;

namespace Quelto.Net;

/// <summary>Which sides a <see cref="NetworkManager"/> runs.</summary>
public enum NetworkManagerMode { Offline, ServerOnly, ClientOnly, Host }

/// <summary>
/// Runs the networking of one runtime: a server, a client, or both (a host). It polls the transport at
/// the start of every frame and sends changed state after late update. Each connection gets one player
/// object built from <see cref="PlayerTemplateName"/>. Subclasses override the connect, ready, add-player
/// and disconnect handling and call the base to keep the default. One manager per runtime: a second
/// one (a scene that holds it loaded again) removes itself. A subclass that overrides
/// <see cref="Awake"/> or <see cref="OnDestroy"/> calls the base first.
/// </summary>
/// <remarks>
/// <code>
/// var m = new GameObject(rt, "NetworkManager").AddComponent&lt;NetworkManager&gt;();
/// m.PlayerTemplateName = "Player";
/// m.Port = 7777;               // server: listens on ListenAddress ("127.0.0.1") and Port
/// m.StartServer();             // or m.StartHost();
/// m.networkAddress = "127.0.0.1";
/// m.StartClient();             // client: loads the server's scene, then gets its player
/// m.ServerChangeScene("Garden");
/// </code>
/// </remarks>
public class NetworkManager : Behaviour
{
    /// <summary>Settings key of the largest message a client may send (bytes).</summary>
    public const string MaxClientMessageSetting = "network.maxClientMessageSize";

    /// <summary>65536 bytes: one 32785-byte stream chunk plus framing fits with room to spare.</summary>
    public const int DefaultMaxClientMessageSize = 64 * 1024;

    private NetworkLoop? loop;
    private NetworkServer? server;
    private NetworkClient? client;

    /// <summary>Where a client connects to.</summary>
    public string networkAddress = "localhost";

    /// <summary>The game transport's port: the server listens on it, a client connects to it.</summary>
    public int Port = 7777;

    /// <summary>The address the server listens on; only loopback unless configured.</summary>
    public string ListenAddress = "127.0.0.1";

    /// <summary>Registered template of the player object; empty for none.</summary>
    public string PlayerTemplateName = "";

    /// <summary>Keep the manager's object across scene loads.</summary>
    public bool DontDestroyOnLoad = true;

    /// <summary>The largest message a client may send; a bigger one disconnects it. Read from <see cref="MaxClientMessageSetting"/> when set.</summary>
    public int MaxClientMessageSize = DefaultMaxClientMessageSize;

    /// <summary>Makes transports; null takes the runtime's <see cref="ITransportFactory"/> service, else LiteNetLib.</summary>
    public ITransportFactory? TransportFactory;

    /// <summary>Client: the text sent in the greeting that opens every connection (a room's join ticket); empty for none.</summary>
    public string ClientGreeting = "";

    /// <summary>
    /// Server: decides on each client's greeting before the client is told anything (scene, objects, players). Null
    /// admits; a text refuses with that reason, which the client is told before its connection is closed. Left unset,
    /// every client is admitted without waiting for its greeting.
    /// </summary>
    public Func<NetworkConnection, string, string?>? Admission;

    /// <summary>Server: seconds a client may take to greet when <see cref="Admission"/> is set.</summary>
    public double GreetingTimeoutSeconds = 10;

    /// <summary>Settings key of <see cref="ReadyTimeoutSeconds"/>.</summary>
    public const string ReadyTimeoutSetting = "network.readyTimeoutSeconds";

    /// <summary>
    /// Server: seconds a client may take, after it was told the scene, to report that it loaded it; one that does not
    /// is disconnected, so connections that never become players cannot pile up. Read from <see cref="ReadyTimeoutSetting"/>.
    /// </summary>
    public double ReadyTimeoutSeconds = 30;

    /// <summary>Settings keys of the bound on what one client's bad messages may write to the log.</summary>
    public const string BadMessageLinesSetting = "network.badMessageLines";
    public const string BadMessagePeriodSetting = "network.badMessagePeriodSeconds";
    public const string BadMessagesToDropSetting = "network.badMessagesToDrop";

    /// <summary>Server: log lines one client's refused or malformed messages may write per period.</summary>
    public int BadMessageLines = 5;
    /// <summary>Server: the period of <see cref="BadMessageLines"/>, seconds.</summary>
    public double BadMessagePeriodSeconds = 10;
    /// <summary>Server: refused messages within one period past which the client is disconnected.</summary>
    public int BadMessagesToDrop = 100;

    /// <summary>Client: the reason the server gave when it refused this client; cleared when the client starts again.</summary>
    public string? LastRefusal { get; internal set; }

    /// <summary>The manager of a runtime, if one exists.</summary>
    public static NetworkManager? For(Runtime rt)
    {
        var m = rt.GetService<NetworkManager>();
        return m == null ? null : m;
    }

    public NetworkServer Server => server ??= new NetworkServer(this);
    public NetworkClient Client => client ??= new NetworkClient(this);

    public NetworkManagerMode Mode => (server?.Active ?? false, client?.Active ?? false) switch
    {
        (true, true) => NetworkManagerMode.Host,
        (true, false) => NetworkManagerMode.ServerOnly,
        (false, true) => NetworkManagerMode.ClientOnly,
        _ => NetworkManagerMode.Offline,
    };

    public bool IsNetworkActive => Mode != NetworkManagerMode.Offline;

    /// <summary>The server's number of players (connections with a player object).</summary>
    public int PlayerCount => server?.Active == true ? server.PlayerCount : 0;

    /// <summary>Raised on the client side when it connected (also for a host's own client).</summary>
    public event Action? ClientConnected;

    /// <summary>Raised on the client side when the connection ended, failed or was stopped.</summary>
    public event Action? ClientDisconnected;

    protected override void Awake()
    {
        var existing = For(Runtime);
        if (existing != null && existing != this)
        {
            Runtime.Log.Info($"A second network manager on '{Name}' was removed; '{existing.Name}' stays.");
            Runtime.Destroy(GameObject);
            return;
        }
        Runtime.SetService<NetworkManager>(this);
        if (DontDestroyOnLoad) Runtime.DontDestroyOnLoad(GameObject);
        int fromSettings = Runtime.Settings.GetInt(MaxClientMessageSetting, 0);
        if (fromSettings > 0) MaxClientMessageSize = fromSettings;
        float readyTimeout = Runtime.Settings.GetFloat(ReadyTimeoutSetting, 0);
        if (readyTimeout > 0 && float.IsFinite(readyTimeout)) ReadyTimeoutSeconds = readyTimeout;
        int lines = Runtime.Settings.GetInt(BadMessageLinesSetting, -1);
        if (lines >= 0) BadMessageLines = lines;
        float period = Runtime.Settings.GetFloat(BadMessagePeriodSetting, 0);
        if (period > 0 && float.IsFinite(period)) BadMessagePeriodSeconds = period;
        int toDrop = Runtime.Settings.GetInt(BadMessagesToDropSetting, 0);
        if (toDrop > 0) BadMessagesToDrop = toDrop;
        var scene = NetworkSceneObjects.For(Runtime);
        scene.Collected += OnSceneCollected;
        loop = new NetworkLoop(this);
        Runtime.AddSystem(loop);
    }

    protected override void OnDestroy()
    {
        if (For(Runtime) != this) return;
        StopHost();
        if (loop != null) Runtime.RemoveSystem(loop);
        NetworkSceneObjects.For(Runtime).Collected -= OnSceneCollected;
        Runtime.SetService<NetworkManager>(null!);
    }

    protected override void OnApplicationQuit() => StopHost();

    private ITransportFactory Factory => TransportFactory ?? Runtime.GetService<ITransportFactory>() ?? new LiteNetTransportFactory();

    // ---------- starting and stopping ----------

    /// <summary>Starts a dedicated server on <see cref="ListenAddress"/> and <see cref="Port"/>; false (logged) when it cannot listen.</summary>
    public bool StartServer()
    {
        if (Server.Active) return false;
        LiteNetDiagnostics.RouteTo(Runtime.Log);
        if (!Server.Start(Factory.CreateServer(), ListenAddress, Port))
        {
            Runtime.Log.Error($"The server could not listen on {ListenAddress}:{Port} (port taken or address not usable).");
            return false;
        }
        Runtime.Log.Info($"Server listening on {ListenAddress}:{Server.Transport!.Port}.");
        OnStartServer();
        return true;
    }

    /// <summary>Starts a client that connects to <see cref="networkAddress"/> and <see cref="Port"/>.</summary>
    public bool StartClient()
    {
        if (Client.Active) return false;
        LastRefusal = null;
        LiteNetDiagnostics.RouteTo(Runtime.Log);
        if (!Client.Connect(Factory.CreateClient(), networkAddress, Port))
        {
            Runtime.Log.Error($"The client could not connect to {networkAddress}:{Port}.");
            return false;
        }
        OnStartClient();
        return true;
    }

    /// <summary>Starts a server and a local client sharing its objects.</summary>
    public bool StartHost()
    {
        if (!StartServer()) return false;
        Client.StartLocal(Server);
        OnStartHost();
        OnStartClient();
        return true;
    }

    public void StopClient()
    {
        if (client?.Active != true) return;
        bool local = client.IsLocal;
        client.Stop();
        OnStopClient();
        if (local) OnStopHost();
    }

    public void StopServer()
    {
        if (server?.Active != true) return;
        if (client?.IsLocal == true) StopClient();
        server.Stop();
        OnStopServer();
    }

    public void StopHost()
    {
        StopClient();
        StopServer();
    }

    /// <summary>
    /// Server: loads a scene and makes every client load it; every spawned object goes (objects kept
    /// across scene loads included), the new scene's objects are spawned, and players are spawned anew
    /// as each client reports ready. Before the server starts it only loads the scene.
    /// </summary>
    public virtual void ServerChangeScene(string newSceneName) => Server.ChangeScene(newSceneName);

    private void OnSceneCollected(string name)
    {
        server?.OnSceneCollected(name);
        client?.OnSceneCollected(name);
    }

    // ---------- overridable handling ----------

    internal void CallServerConnect(NetworkConnection conn) => Guard(() => OnServerConnect(conn), nameof(OnServerConnect));
    internal void CallServerDisconnect(NetworkConnection conn) => Guard(() => OnServerDisconnect(conn), nameof(OnServerDisconnect));
    internal void CallServerReady(NetworkConnection conn) => Guard(() => OnServerReady(conn), nameof(OnServerReady));
    internal void CallServerSceneChanged(string name) => Guard(() => OnServerSceneChanged(name), nameof(OnServerSceneChanged));
    internal void CallClientConnect()
    {
        Guard(OnClientConnect, nameof(OnClientConnect));
        Guard(() => ClientConnected?.Invoke(), nameof(ClientConnected));
    }
    internal void CallClientDisconnect()
    {
        Guard(OnClientDisconnect, nameof(OnClientDisconnect));
        Guard(() => ClientDisconnected?.Invoke(), nameof(ClientDisconnected));
    }
    internal void CallClientSceneChanged() => Guard(OnClientSceneChanged, nameof(OnClientSceneChanged));

    private void Guard(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { Runtime.Log.Exception(e, $"{GetType().Name}.{what}"); }
    }

    /// <summary>Server: a client connected (it has been told the scene to load).</summary>
    public virtual void OnServerConnect(NetworkConnection conn) { }

    /// <summary>Server: a client's connection ended. The default destroys its player object and every object it still owns.</summary>
    public virtual void OnServerDisconnect(NetworkConnection conn) => Server.DestroyPlayerForConnection(conn);

    /// <summary>Server: a client loaded the scene. The default marks it ready (it receives every object) and adds its player.</summary>
    public virtual void OnServerReady(NetworkConnection conn)
    {
        Server.SetClientReady(conn);
        if (conn.Identity == null && conn.IsConnected) OnServerAddPlayer(conn);
    }

    /// <summary>Server: builds the connection's player object from <see cref="PlayerTemplateName"/> and spawns it.</summary>
    public virtual void OnServerAddPlayer(NetworkConnection conn)
    {
        if (string.IsNullOrEmpty(PlayerTemplateName)) return;
        var go = Runtime.Instantiate(PlayerTemplateName);
        if (go == null) return;
        var start = GetStartPosition();
        if (start.HasValue) go.Transform.Position = start.Value;
        Server.AddPlayerForConnection(conn, go);
    }

    /// <summary>Where a new player object is placed; null leaves the template's position.</summary>
    public virtual System.Numerics.Vector3? GetStartPosition() => null;

    /// <summary>Server: a scene change finished loading on the server.</summary>
    public virtual void OnServerSceneChanged(string sceneName) { }

    /// <summary>Client: connected to the server (or a host's own client started).</summary>
    public virtual void OnClientConnect() { }

    /// <summary>Client: the connection ended, failed or was stopped; every copy of a spawned object is gone.</summary>
    public virtual void OnClientDisconnect() { }

    /// <summary>Client: the server's scene finished loading here.</summary>
    public virtual void OnClientSceneChanged() { }

    public virtual void OnStartServer() { }
    public virtual void OnStopServer() { }
    public virtual void OnStartClient() { }
    public virtual void OnStopClient() { }
    public virtual void OnStartHost() { }
    public virtual void OnStopHost() { }

    // ---------- the frame ----------

    internal void PollAll()
    {
        server?.Poll();
        client?.Poll();
    }

    internal void SendAll() => server?.SendDirty();

    private sealed class NetworkLoop(NetworkManager m) : IFrameSystem
    {
        public void PreUpdate() => m.PollAll();
        public void PostLateUpdate() => m.SendAll();
    }
}
