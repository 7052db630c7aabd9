using Quelto.Engine;
using Quelto.Net.Transport;

namespace Quelto.Net.Testing;

/// <summary>
/// Several peers in one process for tests: each peer is its own <see cref="Runtime"/> with a stepped
/// clock, all joined by one <see cref="InMemoryHub"/> (installed as each runtime's transport factory,
/// so network managers that scenes create use it too). <see cref="Step"/> advances every peer by one
/// frame, in the order they were added; nothing is delivered between peers except inside their polls,
/// so a run is fully deterministic.
/// </summary>
/// <example>
/// <code>
/// var h = new NetworkHarness();
/// var server = h.AddPeer("server", Setup);           // Setup registers scenes and templates, loads the room
/// var clients = Enumerable.Range(1, 3).Select(i => h.AddPeer($"client {i}", Setup)).ToList();
/// h.StartServer(server);
/// foreach (var c in clients) h.StartClient(c);
/// Assert.True(h.RunUntil(() => clients.All(c => NetworkHarness.ManagerOf(c)?.Client.LocalPlayer != null)));
/// </code>
/// </example>
public sealed class NetworkHarness
{
    private readonly Func<string, Runtime> createRuntime;
    private readonly List<Runtime> peers = new();

    /// <param name="createRuntime">Makes a peer's runtime from its name; the default has a <see cref="ManualClock"/>, a captured log and no environment.</param>
    public NetworkHarness(Func<string, Runtime>? createRuntime = null)
    {
        this.createRuntime = createRuntime ?? DefaultRuntime;
    }

    public InMemoryHub Hub { get; } = new();

    public IReadOnlyList<Runtime> Peers => peers;

    /// <summary>The seconds of one frame used by <see cref="Step"/> and <see cref="RunUntil"/> unless given.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    public static Runtime DefaultRuntime(string name) => new(new RuntimeOptions
    {
        Name = name,
        Clock = new ManualClock(),
        CaptureLog = true,
        Environment = _ => null,
    });

    /// <summary>Adds a peer; <paramref name="setup"/> registers its scenes and templates (and may load a scene or build its manager).</summary>
    public Runtime AddPeer(string name, Action<Runtime>? setup = null)
    {
        var rt = createRuntime(name);
        rt.SetService<ITransportFactory>(Hub);
        setup?.Invoke(rt);
        peers.Add(rt);
        return rt;
    }

    /// <summary>The runtime's network manager, or null.</summary>
    public static NetworkManager? ManagerOf(Runtime rt) => NetworkManager.For(rt);

    /// <summary>The runtime's network manager; one is made on an object "NetworkManager" when the runtime has none.</summary>
    public static NetworkManager EnsureManager(Runtime rt, string playerTemplate = "")
    {
        var m = NetworkManager.For(rt);
        if (m != null) return m;
        m = new GameObject(rt, "NetworkManager").AddComponent<NetworkManager>();
        m.PlayerTemplateName = playerTemplate;
        return m;
    }

    public NetworkManager StartServer(Runtime rt, int port = 7777) => Start(rt, port, m => m.StartServer(), "server");
    public NetworkManager StartHost(Runtime rt, int port = 7777) => Start(rt, port, m => m.StartHost(), "host");
    public NetworkManager StartClient(Runtime rt, int port = 7777) => Start(rt, port, m => m.StartClient(), "client");

    private static NetworkManager Start(Runtime rt, int port, Func<NetworkManager, bool> start, string what)
    {
        var m = EnsureManager(rt);
        m.Port = port;
        if (!start(m)) throw new InvalidOperationException($"The {what} of '{rt.Options.Name}' did not start.");
        return m;
    }

    /// <summary>Runs frames on every peer, in the order they were added.</summary>
    public void Step(int frames = 1, float? frameTime = null)
    {
        float dt = frameTime ?? FrameTime;
        for (int i = 0; i < frames; i++)
            foreach (var rt in peers.ToArray())
                if (!rt.HasQuit) rt.RunFrames(1, dt);
    }

    /// <summary>Steps until the condition holds or the frame budget is spent; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600, float? frameTime = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(1, frameTime);
        }
        return condition();
    }

    /// <summary>Steps until every client peer given has its player object.</summary>
    public bool RunUntilPlayersSpawned(params Runtime[] clients)
        => RunUntil(() => clients.All(c => ManagerOf(c)?.Client.LocalPlayer != null));

    /// <summary>Error lines of every peer, as "[peer] text".</summary>
    public IEnumerable<string> ErrorLines()
        => peers.SelectMany(p => p.Log.Entries).Where(e => e.Level == LogLevel.Error).Select(e => $"[{e.Source}] {e.Text}");

    /// <summary>Stops every peer's networking.</summary>
    public void StopAll()
    {
        foreach (var rt in peers) NetworkManager.For(rt)?.StopHost();
    }
}
