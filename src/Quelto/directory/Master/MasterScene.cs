using Quelto.Engine;

namespace Quelto.Directory;

/// <summary>The master's scene: its directory endpoint with the login, spawner-registry, room-registry, chat and matchmaking modules, and its status console.</summary>
public static class MasterScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "MasterScene";

    /// <summary>Registers the scene, listening on the given address and port.</summary>
    public static void Register(Runtime rt, string address, int port)
        => rt.Scenes.RegisterScene(Name, r => Build(r, address, port));

    /// <summary>Builds the master's objects; returns the endpoint.</summary>
    public static QuorinServer Build(Runtime rt, string address, int port)
    {
        using (rt.Lifecycle.DeferCreation())
        {
            var go = new GameObject(rt, "MasterServer");
            var transport = go.AddComponent<QuorinTransport>();
            transport.address = address;
            transport.port = port;
            var server = go.AddComponent<QuorinServer>();
            var limits = MasterLimits.For(rt);
            server.MaxMessageSize = limits.MaxMessageSize;
            server.MaxConnectionsPerAddress = limits.MaxConnectionsPerAddress;
            go.AddComponent<ModuleManager>();
            new GameObject(rt, "ServerAuthentication", go.Transform).AddComponent<ServerAuthentication>();
            new GameObject(rt, "MasterSpawner", go.Transform).AddComponent<MasterSpawner>();
            new GameObject(rt, "ServerGameManager", go.Transform).AddComponent<ServerGameManager>();
            new GameObject(rt, "ChatServer", go.Transform).AddComponent<ChatServer>();
            new GameObject(rt, "ServerMatchMaking", go.Transform).AddComponent<ServerMatchMaking>();
            MasterConsoleScreen.Build(rt, server);
            return server;
        }
    }
}
