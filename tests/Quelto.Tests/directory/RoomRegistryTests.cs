using Quelto.Directory;
using Quelto.Engine;

namespace Quelto.Tests.Directory;

public class RoomRegistryTests
{
    /// <summary>A game client whose transport has a "port" field; it notes the port it starts with.</summary>
    private sealed class FakeGameClient : IGameClient
    {
        public sealed class Transport { public ushort port = 7777; }

        public readonly Transport transport = new();
        public readonly List<(string address, ushort port, string scene)> Starts = new();
        public Runtime? Runtime;

        public object? ActiveTransport => transport;
        public string networkAddress { get; set; } = "localhost";
        public void StartClient() => Starts.Add((networkAddress, transport.port, Runtime!.Scenes.IsLoadPending ? "pending" : Runtime.Scenes.ActiveSceneName));
    }

    private static RegisterGameMsg Room(string id, string? password = "-", ushort port = 7778, int players = 0) => new()
    {
        UniqueID = id,
        NetworkAddress = "127.0.0.1",
        NetworkPort = port,
        SceneName = "OutdoorScene_URP",
        CurrentPlayers = players,
        RoomName = "Room " + id,
        RoomPassword = password,
        RoomMaxPlayers = 20,
    };

    private static (DirectoryHarness h, ServerGameManager registry) Master()
    {
        var h = new DirectoryHarness();
        var server = h.Master();
        return (h, server.GetComponentInChildren<ServerGameManager>()!);
    }

    private static QuorinClient RoomServer(DirectoryHarness h, string name, params RegisterGameMsg[] rooms)
    {
        var client = h.Client(name);
        client.Connected += () => { foreach (var r in rooms) client.Send(r); };
        return client;
    }

    private static List<GameContainer> List(DirectoryHarness h, QuorinClient lobby)
    {
        var games = lobby.GetComponent<ClientGameManager>()!;
        games.gamesList.Add(new GameContainer { UniqueId = "stale" });
        var log = lobby.Runtime.Log;
        int before = log.Count("[QuorinClient] - Received Games List");
        Assert.True(games.SendGetGameListMsg());
        Assert.True(h.Until(() => log.Count("[QuorinClient] - Received Games List") > before));
        return games.gamesList.ToList();
    }

    [Fact]
    public void RegisteredRoomsAreListedWithoutTheirPasswords()
    {
        var (h, registry) = Master();
        RoomServer(h, "rooms", Room("open", "-"), Room("secret", "hunter2"), Room("blank", ""), Room("unset", null));
        Assert.True(h.Until(() => registry.registeredGameServers.Count == 4));
        var lobby = h.Lobby("lobby"); // the list needs no login
        Assert.True(h.Until(() => lobby.isConnected));
        var list = List(h, lobby);
        Assert.Equal(new[] { "open", "secret", "blank", "unset" }, list.Select(g => g.UniqueId));
        Assert.Equal(new[] { "-", ServerGameManager.PasswordProtectedMarker, "-", "-" }, list.Select(g => g.RoomPassword));
        Assert.Equal("Room secret", list[1].RoomName);
        Assert.Equal(20, list[1].RoomMaxPlayers);
        // the client keeps no address or port of a room
        Assert.All(list, g => Assert.Null(g.NetworkAddress));
        Assert.DoesNotContain(h.Runtimes.SelectMany(r => r.Log.Entries), e => e.Text.Contains("hunter2"));
        Assert.Equal("hunter2", registry.GetGameByUniqueID("secret")!.RoomPassword);
    }

    [Fact]
    public void AnEmptyRegistryAnswersWithAnEmptyList()
    {
        var (h, _) = Master();
        var lobby = h.Lobby("lobby");
        Assert.True(h.Until(() => lobby.isConnected));
        Assert.Empty(List(h, lobby));
    }

    [Fact]
    public void DuplicateIdsAreBothListedAndStatusComesOnlyFromTheOwningConnection()
    {
        var (h, registry) = Master();
        var first = RoomServer(h, "first", Room("dup", port: 7778));
        Assert.True(h.Until(() => registry.registeredGameServers.Count == 1));
        var second = RoomServer(h, "second", Room("dup", port: 7779));
        Assert.True(h.Until(() => registry.registeredGameServers.Count == 2));
        Assert.Equal(7778, registry.GetGameByUniqueID("dup")!.NetworkPort);

        second.Send(new GameStatusMsg { UniqueID = "dup", CurrentPlayers = 4 });
        Assert.True(h.Until(() => registry.registeredGameServers[1].CurrentPlayers == 4));
        Assert.Equal(0, registry.registeredGameServers[0].CurrentPlayers);

        // a foreign connection cannot change a room it did not register
        var foreign = RoomServer(h, "foreign");
        Assert.True(h.Until(() => foreign.isConnected));
        foreign.Send(new GameStatusMsg { UniqueID = "dup", CurrentPlayers = 99 });
        foreign.Send(new GameStatusMsg { UniqueID = "nothing", CurrentPlayers = 5 });
        h.Frames(5);
        Assert.Equal(new[] { 0, 4 }, registry.registeredGameServers.Select(g => g.CurrentPlayers));
        _ = first;
    }

    [Fact]
    public void ADisconnectRemovesEveryRoomOfThatConnection()
    {
        var (h, registry) = Master();
        var rooms = RoomServer(h, "rooms", Room("a"), Room("b"));
        RoomServer(h, "other", Room("c"));
        Assert.True(h.Until(() => registry.registeredGameServers.Count == 3));
        rooms.AutoReconnect = false;
        rooms.StopQuorin();
        Assert.True(h.Until(() => registry.registeredGameServers.Count == 1));
        Assert.Equal("c", registry.registeredGameServers[0].UniqueId);
    }

    [Fact]
    public void RoomRegistrationsFromUntrustedAddressesAreDropped()
    {
        var h = new DirectoryHarness();
        var server = h.Master(s => s.Set(MasterSettings.TrustedAddresses, "192.168.0.0/16"));
        var registry = server.GetComponentInChildren<ServerGameManager>()!;
        RoomServer(h, "rooms", Room("a"));
        Assert.True(h.Until(() => server.Runtime.Log.Contains("[GameManager] - Room registration from untrusted address 127.0.0.1", LogLevel.Warning)));
        Assert.Empty(registry.registeredGameServers);
    }

    [Theory]
    [InlineData("-", null, true)]
    [InlineData("-", "anything", true)]
    [InlineData("hunter2", "hunter2", true)]
    [InlineData("hunter2", "Hunter2", false)]
    [InlineData("hunter2", null, false)]
    [InlineData("hunter2", "", false)]
    public void AJoinIsAnsweredByTheMasterWhoChecksThePassword(string roomPassword, string? typed, bool admitted)
    {
        var (h, registry) = Master();
        RoomServer(h, "rooms", Room("r1", roomPassword, port: 7778));
        Assert.True(h.Until(() => registry.registeredGameServers.Count == 1));
        var game = new FakeGameClient();
        var lobby = h.LoggedInLobby("lobby", game);
        game.Runtime = lobby.Runtime;
        lobby.Runtime.Scenes.RegisterScene("OutdoorScene_URP", _ => { });
        var games = lobby.GetComponent<ClientGameManager>()!;
        int refusals = 0;
        games.JoinRefused += () => refusals++;

        Assert.True(games.SendJoinGameMsg("r1", typed));
        Assert.True(h.Until(() => game.Starts.Count == 1 || games.joinRefused, 60));
        h.Frames(2);
        if (admitted)
        {
            // the port is set before the game client starts, and the room's scene is on its way
            Assert.Equal(new[] { ("127.0.0.1", (ushort)7778, "pending") }, game.Starts);
            Assert.Equal("OutdoorScene_URP", lobby.Runtime.Scenes.ActiveSceneName);
            Assert.Equal(0, refusals);
            Assert.True(lobby.Runtime.Log.Contains("[QuorinClient] - Connecting to GameServer: 127.0.0.1:7778/OutdoorScene_URP/Room r1"));
        }
        else
        {
            Assert.Empty(game.Starts);
            Assert.Equal(1, refusals);
            Assert.Equal(7777, game.transport.port);
            Assert.NotEqual("OutdoorScene_URP", lobby.Runtime.Scenes.ActiveSceneName);
        }
    }

    [Fact]
    public void AJoinForAnUnknownIdOrFromALoggedOutConnectionGetsNoAnswer()
    {
        var (h, registry) = Master();
        RoomServer(h, "rooms", Room("r1"));
        Assert.True(h.Until(() => registry.registeredGameServers.Count == 1));
        var answers = new List<QuorinNetworkMessage>();

        var lobby = h.LoggedInLobby("lobby");
        lobby.RegisterHandler<ChangeServerMsg>(answers.Add);
        lobby.GetComponent<ClientGameManager>()!.SendJoinGameMsg("missing");

        var stranger = h.Lobby("stranger");
        Assert.True(h.Until(() => stranger.isConnected));
        stranger.RegisterHandler<ChangeServerMsg>(answers.Add);
        stranger.GetComponent<ClientGameManager>()!.SendJoinGameMsg("r1");
        h.Frames(20);
        Assert.Empty(answers);
        Assert.True(h.Runtimes[0].Log.Contains("[GameManager] - Join request from connection", LogLevel.Warning));
    }

    [Fact]
    public void AJoinAnswerCarriesTheRoomsServerData()
    {
        var (h, registry) = Master();
        RoomServer(h, "rooms", Room("r1", "-", port: 7790));
        Assert.True(h.Until(() => registry.registeredGameServers.Count == 1));
        var lobby = h.LoggedInLobby("lobby");
        var answers = new List<ChangeServerMsg>();
        lobby.RegisterHandler<ChangeServerMsg>(m => answers.Add(m.ReadMessage<ChangeServerMsg>()));
        lobby.Send(new JoinGameMsg { UniqueID = "r1" });
        Assert.True(h.Until(() => answers.Count == 1));
        var a = answers[0];
        Assert.Equal((CallbackStatus.Default, "127.0.0.1", (ushort)7790, "OutdoorScene_URP", "Room r1", 20),
            (a.Status, a.NetworkAddress, a.NetworkPort, a.SceneName, a.RoomName, a.RoomMaxPlayers));
    }

    [Fact]
    public void AJoinAnswerForAnUnknownSceneDoesNotMoveTheClient()
    {
        var h = new DirectoryHarness();
        var game = new FakeGameClient();
        var lobby = h.Lobby("lobby", game);
        game.Runtime = lobby.Runtime;
        h.Frames(2);
        var bytes = Message.Frame(new ChangeServerMsg { NetworkAddress = "127.0.0.1", NetworkPort = 7778, SceneName = "NoSuchScene" }, 0);
        lobby.HandleBytes(bytes, 0);
        Assert.Empty(game.Starts);
        Assert.True(lobby.Runtime.Log.Contains("[QuorinClient] - The room's scene is unknown: NoSuchScene", LogLevel.Error));
    }

    [Theory]
    [InlineData(typeof(ushort))]
    [InlineData(typeof(int))]
    public void ThePortSettingIsSetWhateverItsNumberType(Type type)
    {
        object transport = type == typeof(ushort) ? new UShortPort() : new IntPort();
        Assert.True(ClientGameManager.SetTransportPort(transport, 7778));
        Assert.Equal(7778, Convert.ToInt32(transport.GetType().GetField("port")!.GetValue(transport)));
        Assert.False(ClientGameManager.SetTransportPort(new object(), 7778));
    }

    private sealed class UShortPort { public ushort port = 1; }

    private sealed class IntPort { public int port = 1; }
}

public class JoinOverTheGameNetworkTests
{
    [Fact]
    public void AJoinAnswerPointsTheNetworkManagerAtTheRoomServerBeforeItConnects()
    {
        var h = new DirectoryHarness();
        var server = h.Master();
        var registry = server.GetComponentInChildren<ServerGameManager>()!;

        // a room server's game side on port 7778, and its directory registration
        var roomRt = h.NewRuntime("room");
        Net.NetworkManager roomGame;
        using (roomRt.Lifecycle.DeferCreation())
        {
            roomGame = new Engine.GameObject(roomRt, "NetworkManager").AddComponent<Net.NetworkManager>();
            roomGame.Port = 7778;
        }
        roomRt.RunFrames(1);
        Assert.True(roomGame.StartServer());
        var roomDirectory = h.Client("room-directory");
        roomDirectory.Connected += () => roomDirectory.Send(new RegisterGameMsg
        {
            UniqueID = "r1", NetworkAddress = "127.0.0.1", NetworkPort = 7778, SceneName = "OutdoorScene_URP", RoomPassword = "-", RoomMaxPlayers = 20,
        });
        Assert.True(h.Until(() => registry.registeredGameServers.Count == 1));

        // the lobby has its own network manager, still on the default port
        var lobbyRt = h.NewRuntime("lobby-game");
        Net.NetworkManager lobbyGame;
        using (lobbyRt.Lifecycle.DeferCreation())
            lobbyGame = new Engine.GameObject(lobbyRt, "NetworkManager").AddComponent<Net.NetworkManager>();
        lobbyRt.Scenes.RegisterScene("OutdoorScene_URP", _ => { });
        QuorinClient lobby;
        using (lobbyRt.Lifecycle.DeferCreation())
        {
            var go = new Engine.GameObject(lobbyRt, "QuorinClient");
            go.AddComponent<QuorinTransport>().port = DirectoryHarness.Port;
            lobby = go.AddComponent<QuorinClient>();
            go.AddComponent<ModuleManager>();
            go.AddComponent<ClientAuthentication>();
            go.AddComponent<ClientGameManager>();
        }
        Assert.True(h.Until(() => lobby.isConnected));
        var auth = lobby.GetComponent<ClientAuthentication>()!;
        auth.SendLoginMsg("Ann", "");
        Assert.True(h.Until(() => auth.loginSucessful));
        Assert.Equal(7777, lobbyGame.Port);

        lobby.GetComponent<ClientGameManager>()!.SendJoinGameMsg("r1");
        Assert.True(h.Until(() => lobbyGame.Client.IsConnected, 120));
        Assert.Equal(7778, lobbyGame.Port);
        Assert.Equal("127.0.0.1", lobbyGame.networkAddress);
        Assert.Equal("OutdoorScene_URP", lobbyRt.Scenes.ActiveSceneName);
        Assert.Single(roomGame.Server.Connections);
    }
}
