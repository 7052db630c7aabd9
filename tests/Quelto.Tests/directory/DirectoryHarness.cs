using Quelto.Directory;
using Quelto.Engine;
using Quelto.Net.Transport;
using Quelto.TestKit;

namespace Quelto.Tests.Directory;

/// <summary>A master endpoint and client endpoints in one process over an in-memory hub, each peer with its own stepped clock.</summary>
internal sealed class DirectoryHarness
{
    public const int Port = 7000;

    public readonly InMemoryHub Hub = new();
    public readonly List<Runtime> Runtimes = new();

    public Runtime NewRuntime(string name)
    {
        var rt = TestRuntime.Create(name: name);
        rt.SetService<ITransportFactory>(Hub);
        DirectoryLogging.For(rt).SetLevelForAll(Microsoft.Extensions.Logging.LogLevel.Information);
        Runtimes.Add(rt);
        return rt;
    }

    /// <summary>A server endpoint object; <paramref name="build"/> adds modules or handlers before the first frame.</summary>
    public QuorinServer Server(string name = "master", Action<GameObject>? build = null)
    {
        var rt = NewRuntime(name);
        using (rt.Lifecycle.DeferCreation())
        {
            var go = new GameObject(rt, "QuorinServer");
            go.AddComponent<QuorinTransport>().port = Port;
            var server = go.AddComponent<QuorinServer>();
            build?.Invoke(go);
            return server;
        }
    }

    public QuorinClient Client(string name, Action<GameObject>? build = null)
    {
        var rt = NewRuntime(name);
        using (rt.Lifecycle.DeferCreation())
        {
            var go = new GameObject(rt, "QuorinClient");
            go.AddComponent<QuorinTransport>().port = Port;
            var client = go.AddComponent<QuorinClient>();
            build?.Invoke(go);
            return client;
        }
    }

    /// <summary>The master's scene (endpoint, login, spawner and room registries); settings are applied before its first frame.</summary>
    public QuorinServer Master(Action<Settings>? settings = null)
    {
        var rt = NewRuntime("master");
        settings?.Invoke(rt.Settings);
        return MasterScene.Build(rt, "127.0.0.1", Port);
    }

    /// <summary>A lobby-like client with the login and room modules; <paramref name="game"/> is its game client.</summary>
    public QuorinClient Lobby(string name, IGameClient? game = null)
        => Client(name, go =>
        {
            go.AddComponent<ModuleManager>();
            go.AddComponent<ClientAuthentication>();
            go.AddComponent<ClientGameManager>().gameClient = game;
        });

    /// <summary>A lobby that is connected and logged in.</summary>
    public QuorinClient LoggedInLobby(string name, IGameClient? game = null)
    {
        var lobby = Lobby(name, game);
        Xunit.Assert.True(Until(() => lobby.isConnected));
        var auth = lobby.GetComponent<ClientAuthentication>()!;
        auth.SendLoginMsg(name, "");
        Xunit.Assert.True(Until(() => auth.loginSucessful));
        return lobby;
    }

    /// <summary>Runs one frame of every peer, in creation order.</summary>
    public void Frame(float seconds = 1f / 60f)
    {
        foreach (var rt in Runtimes) rt.RunFrames(1, seconds);
    }

    public void Frames(int n, float seconds = 1f / 60f)
    {
        for (int i = 0; i < n; i++) Frame(seconds);
    }

    public bool Until(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>Advances every clock without running frames (a stall), then runs one frame.</summary>
    public void Wait(double seconds)
    {
        foreach (var rt in Runtimes) rt.Clock().Advance(seconds);
        Frame(0f);
    }
}
