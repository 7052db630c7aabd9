/*
 * Follows a room from its registration with the master, through the lobby's list, to a player's
 * join. A room server registers its rooms over a directory connection; a lobby then asks for the
 * list or for a join, and the master checks login, password and free places before it offers the
 * room server a ticket and sends the lobby the room's address. The first class plays the room
 * server and the game client with small fakes. The second runs the whole path with real network
 * managers, up to the room admitting the ticket holder.
 */
using Quelto.Directory;
using Quelto.Engine;

namespace Quelto.Tests.Directory;

public class RoomRegistryTests
{
    /// <summary>A game client whose transport has a "port" field; it notes the port it starts with.</summary>
    private sealed class FakeGameClient : IGameClient
    {
        /// <summary>
        /// The port starts at 7777 and the rooms use other numbers, so a changed value shows that a
        /// join has written it.
        /// </summary>
        public sealed class Transport { public ushort port = 7777; }

        public readonly Transport transport = new();
        public readonly List<(string address, ushort port, string scene)> Starts = new();
        /// <summary>
        /// Set by the test once the lobby exists, since the lobby's runtime is created only then.
        /// StartClient relies on it being there.
        /// </summary>
        public Runtime? Runtime;

        public object? ActiveTransport => transport;
        public string networkAddress { get; set; } = "localhost";
        public string joinTicket { get; set; } = "";
        /// <summary>
        /// Notes the address, port and scene state at the moment of the call. That lets a test
        /// check the order of steps: a port set too late would be recorded as 7777, and a load not
        /// yet requested would show the active scene's name instead of "pending".
        /// </summary>
        public void StartClient() => Starts.Add((networkAddress, transport.port, Runtime!.Scenes.IsLoadPending ? "pending" : Runtime.Scenes.ActiveSceneName));
    }

    /// <summary>
    /// The default password "-" marks a room that is open to everyone. Null and an empty text are
    /// passed on as they are, so that the list test can cover them as well.
    /// </summary>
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

    /// <summary>A room server's directory side: it registers its rooms and takes every join ticket offered for them.</summary>
    private static QuorinClient RoomServer(DirectoryHarness h, string name, params RegisterGameMsg[] rooms)
        => RoomServer(h, name, new List<string>(), rooms);

    /// <summary>
    /// The tickets offered by the master are collected in the order they arrive, for tests that
    /// compare them with the join answers.
    /// </summary>
    private static QuorinClient RoomServer(DirectoryHarness h, string name, List<string> tickets, params RegisterGameMsg[] rooms)
    {
        var client = h.Client(name);
        // The rooms are sent at every connect, so a reconnect registers them again. Tests that
        // want rooms to vanish must therefore turn AutoReconnect off before they stop this client.
        client.Connected += () => { foreach (var r in rooms) client.Send(r); };
        client.RegisterHandler<JoinTicketMsg>(m =>
        {
            var offer = m.ReadMessage<JoinTicketMsg>();
            tickets.Add(offer.Ticket!);
            // The master waits for this Success before it answers the joiner; without it the join
            // ends as refused.
            m.Reply(new JoinTicketMsg { Status = CallbackStatus.Success, UniqueID = offer.UniqueID });
        });
        return client;
    }

    /// <summary>
    /// Requests the list and waits for it to arrive, then returns a copy of what the lobby holds.
    /// </summary>
    private static List<GameContainer> List(DirectoryHarness h, QuorinClient lobby)
    {
        var games = lobby.GetComponent<ClientGameManager>()!;
        // The planted entry must be gone afterwards, which shows that an answer replaces the old
        // list instead of adding to it.
        games.gamesList.Add(new GameContainer { UniqueId = "stale" });
        var log = lobby.Runtime.Log;
        // Arrival is seen by one more log line than before. The list's own size would not do,
        // since an empty answer is valid and a lobby may ask more than once.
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
        // "-", an empty text and null are all listed as "-", meaning open. A real password is
        // replaced by the marker, so the lobby learns that one is needed but not what it is.
        Assert.Equal(new[] { "-", ServerGameManager.PasswordProtectedMarker, "-", "-" }, list.Select(g => g.RoomPassword));
        Assert.Equal("Room secret", list[1].RoomName);
        Assert.Equal(20, list[1].RoomMaxPlayers);
        // the client keeps no address or port of a room
        Assert.All(list, g => Assert.Null(g.NetworkAddress));
        // The password must not turn up in the log of any runtime in the harness, be it master,
        // room server or lobby.
        Assert.DoesNotContain(h.Runtimes.SelectMany(r => r.Log.Entries), e => e.Text.Contains("hunter2"));
        // The master itself keeps the real password, because it has to compare it at a join.
        Assert.Equal("hunter2", registry.GetGameByUniqueID("secret")!.RoomPassword);
    }

    [Fact]
    public void AnEmptyRegistryAnswersWithAnEmptyList()
    {
        var (h, _) = Master();
        var lobby = h.Lobby("lobby");
        Assert.True(h.Until(() => lobby.isConnected));
        // An empty result also proves that the stale entry planted by List was cleared.
        Assert.Empty(List(h, lobby));
    }

    [Fact]
    public void ASecondRoomWithALiveIdIsRefusedAndStatusComesOnlyFromTheOwningConnection()
    {
        var (h, registry) = Master();
        var first = RoomServer(h, "first", Room("dup", port: 7778));
        Assert.True(h.Until(() => registry.registeredGameServers.Count == 1));
        var refusals = new List<RegisterGameMsg>();
        var second = RoomServer(h, "second", Room("dup", port: 7779));
        // Registered before the next frame runs, so the refusal cannot arrive ahead of its
        // handler.
        second.RegisterHandler<RegisterGameMsg>(m => refusals.Add(m.ReadMessage<RegisterGameMsg>()));
        Assert.True(h.Until(() => refusals.Count == 1));
        Assert.Equal((CallbackStatus.Error, "Another room server has the room id dup."), (refusals[0].Status, refusals[0].Reason));
        Assert.Single(registry.registeredGameServers);
        // Port 7778 shows that the refused registration did not overwrite the first room's data.
        Assert.Equal(7778, registry.GetGameByUniqueID("dup")!.NetworkPort);

        // a foreign connection cannot change a room it did not register
        second.Send(new GameStatusMsg { UniqueID = "dup", CurrentPlayers = 99 });
        first.Send(new GameStatusMsg { UniqueID = "dup", CurrentPlayers = 4 });
        Assert.True(h.Until(() => registry.registeredGameServers[0].CurrentPlayers == 4));
        // The foreign status was sent first, but the two connections need not be served in that
        // order. A few more frames give a late 99 the chance to show up.
        h.Frames(5);
        Assert.Equal(4, registry.registeredGameServers[0].CurrentPlayers);

        // once the first room is gone its id is free again
        first.AutoReconnect = false;
        first.StopQuorin();
        Assert.True(h.Until(() => registry.registeredGameServers.Count == 0));
        // The refusal was final for that message, so second has to register its room once more.
        second.Send(Room("dup", port: 7779));
        Assert.True(h.Until(() => registry.registeredGameServers.Count == 1));
        Assert.Equal(7779, registry.GetGameByUniqueID("dup")!.NetworkPort);
    }

    [Fact]
    public void ADisconnectRemovesEveryRoomOfThatConnection()
    {
        var (h, registry) = Master();
        var rooms = RoomServer(h, "rooms", Room("a"), Room("b"));
        RoomServer(h, "other", Room("c"));
        Assert.True(h.Until(() => registry.registeredGameServers.Count == 3));
        // Rooms a and b share one connection and c has another, so only c may remain after the
        // stop. A reconnect would bring a and b back.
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
        // Waiting for the warning makes sure the registration was handled; the registry would also
        // be empty if it had merely not arrived yet.
        Assert.True(h.Until(() => server.Runtime.Log.Contains("[GameManager] - Room registration from untrusted address 127.0.0.1", LogLevel.Warning)));
        Assert.Empty(registry.registeredGameServers);
    }

    /// <summary>
    /// An open room admits with or without a typed password. A protected one wants an exact match,
    /// so a difference in case, null and an empty text are each refused.
    /// </summary>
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
        // A join answer naming a scene unknown to the runtime does not move the client, so the
        // room's scene has to be registered first.
        lobby.Runtime.Scenes.RegisterScene("OutdoorScene_URP", _ => { });
        var games = lobby.GetComponent<ClientGameManager>()!;
        int refusals = 0;
        games.JoinRefused += () => refusals++;

        Assert.True(games.SendJoinGameMsg("r1", typed));
        // Ends on either outcome, so a wrong result fails in the assertions below instead of
        // running out of time here.
        Assert.True(h.Until(() => game.Starts.Count == 1 || games.joinRefused, 60));
        // The scene was still pending when the game client started; these frames let the load
        // finish, so that it can be the active one below.
        h.Frames(2);
        if (admitted)
        {
            // the port is set before the game client starts, and the room's scene is on its way
            Assert.Equal(new[] { ("127.0.0.1", (ushort)7778, "pending") }, game.Starts);
            Assert.Equal("OutdoorScene_URP", lobby.Runtime.Scenes.ActiveSceneName);
            Assert.Equal(0, refusals);
            Assert.True(lobby.Runtime.Log.Contains("[QuorinClient] - Connecting to GameServer: 127.0.0.1:7778/OutdoorScene_URP/Room r1"));
            Assert.True(game.joinTicket.Length > 0);
        }
        else
        {
            Assert.Empty(game.Starts);
            Assert.Equal(1, refusals);
            Assert.Equal(ServerGameManager.WrongRoomPasswordText, games.refusalReason);
            // A refused join must leave the game client as it was, its port and scene included.
            Assert.Equal(7777, game.transport.port);
            Assert.NotEqual("OutdoorScene_URP", lobby.Runtime.Scenes.ActiveSceneName);
        }
    }

    [Fact]
    public void AJoinForAnUnknownIdGetsNoAnswerAndOneFromALoggedOutConnectionIsAskedToLogIn()
    {
        var (h, registry) = Master();
        RoomServer(h, "rooms", Room("r1"));
        Assert.True(h.Until(() => registry.registeredGameServers.Count == 1));
        var answers = new List<ChangeServerMsg>();

        var lobby = h.LoggedInLobby("lobby");
        lobby.RegisterHandler<ChangeServerMsg>(m => answers.Add(m.ReadMessage<ChangeServerMsg>()));
        lobby.GetComponent<ClientGameManager>()!.SendJoinGameMsg("missing");
        // A missing answer gives no event to wait for, so a fixed number of frames passes before
        // the check.
        h.Frames(20);
        Assert.Empty(answers);

        var stranger = h.Lobby("stranger");
        // This lobby is connected but has not logged in, unlike the one above.
        Assert.True(h.Until(() => stranger.isConnected));
        stranger.RegisterHandler<ChangeServerMsg>(m => answers.Add(m.ReadMessage<ChangeServerMsg>()));
        stranger.GetComponent<ClientGameManager>()!.SendJoinGameMsg("r1");
        Assert.True(h.Until(() => answers.Count == 1));
        // The refusal carries no address, so someone who has not logged in does not learn where
        // the room runs.
        Assert.Equal((CallbackStatus.Error, ServerGameManager.NotLoggedInText, null), (answers[0].Status, answers[0].Reason, answers[0].NetworkAddress));
        Assert.True(h.Runtimes[0].Log.Contains("[GameManager] - Join request from connection", LogLevel.Warning));
    }

    [Fact]
    public void AJoinAnswerCarriesTheRoomsServerDataAndTheTicketTheRoomTookButNeverThePassword()
    {
        var (h, registry) = Master();
        var tickets = new List<string>();
        RoomServer(h, "rooms", tickets, Room("r1", "hunter2", port: 7790));
        Assert.True(h.Until(() => registry.registeredGameServers.Count == 1));
        var lobby = h.LoggedInLobby("lobby");
        var answers = new List<ChangeServerMsg>();
        lobby.RegisterHandler<ChangeServerMsg>(m => answers.Add(m.ReadMessage<ChangeServerMsg>()));
        // Two equal requests from one connection must still get two different tickets, as checked
        // below.
        lobby.Send(new JoinGameMsg { UniqueID = "r1", RoomPassword = "hunter2" });
        lobby.Send(new JoinGameMsg { UniqueID = "r1", RoomPassword = "hunter2" });
        Assert.True(h.Until(() => answers.Count == 2));
        var a = answers[0];
        // The answer has the marker where the password would be, even though the joiner typed the
        // right one.
        Assert.Equal((CallbackStatus.Default, "127.0.0.1", (ushort)7790, "OutdoorScene_URP", "Room r1", 20, ServerGameManager.PasswordProtectedMarker),
            (a.Status, a.NetworkAddress, a.NetworkPort, a.SceneName, a.RoomName, a.RoomMaxPlayers, a.RoomPassword));
        // each join has a ticket of its own, and the room server held it before the joiner heard of it
        Assert.Equal(tickets, answers.Select(x => x.JoinTicket!));
        Assert.NotEqual(tickets[0], tickets[1]);
        Assert.True(tickets[0].Length >= 40);
        Assert.DoesNotContain(h.Runtimes.SelectMany(r => r.Log.Entries), e => e.Text.Contains("hunter2"));
    }

    [Fact]
    public void AJoinToARoomServerThatTakesNoTicketIsRefusedAfterItsWait()
    {
        var (h, registry) = Master();
        // A plain client that registers a room but has no handler for JoinTicketMsg, so the
        // master's ticket offer is never confirmed.
        var silent = h.Client("silent");
        silent.Connected += () => silent.Send(Room("r1"));
        Assert.True(h.Until(() => registry.registeredGameServers.Count == 1));
        var lobby = h.LoggedInLobby("lobby");
        var games = lobby.GetComponent<ClientGameManager>()!;
        games.SendJoinGameMsg("r1");
        h.Frames(5);
        // The join is still open here: neither an admission nor a refusal goes out while the
        // master waits for the room server.
        Assert.False(games.joinRefused);
        // One second more than the callback timeout, after which the unconfirmed offer counts as a
        // failure.
        h.Wait(QuorinCommon.callbackTimeout + 1);
        Assert.True(h.Until(() => games.joinRefused));
        Assert.Equal(ServerGameManager.RoomUnreachableText, games.refusalReason);
    }

    [Fact]
    public void WrongRoomPasswordsThatComeTooFastAreRefusedForAWhileAndTheRightOneAfterIt()
    {
        var (h, registry) = Master();
        RoomServer(h, "rooms", Room("r1", "hunter2"));
        Assert.True(h.Until(() => registry.registeredGameServers.Count == 1));
        var lobby = h.LoggedInLobby("lobby");
        var games = lobby.GetComponent<ClientGameManager>()!;
        var reasons = new List<string?>();
        games.JoinRefused += () => reasons.Add(games.refusalReason);
        for (int i = 0; i < 6; i++)
        {
            games.SendJoinGameMsg("r1", "guess" + i);
            // Each guess waits for its own refusal before the next is sent, so the six are handled
            // one at a time.
            Assert.True(h.Until(() => reasons.Count == i + 1));
        }
        // five are free; the sixth makes the next try wait 10 s, even with the right password
        Assert.Equal(Enumerable.Repeat(ServerGameManager.WrongRoomPasswordText, 6), reasons);
        // The right password is not even accepted during the wait; the seventh answer names the
        // delay instead of a wrong password.
        games.SendJoinGameMsg("r1", "hunter2");
        Assert.True(h.Until(() => reasons.Count == 7));
        Assert.Equal("Too many wrong passwords: try again in 10 s.", reasons[6]);
        // One second more than the 10 s named in the refusal.
        h.Wait(11);
        var moved = new List<ChangeServerMsg>();
        // This lobby has no game client to watch, so the answer itself is recorded to show the
        // admission.
        lobby.RegisterHandler<ChangeServerMsg>(m => moved.Add(m.ReadMessage<ChangeServerMsg>()));
        lobby.Send(new JoinGameMsg { UniqueID = "r1", RoomPassword = "hunter2" });
        Assert.True(h.Until(() => moved.Count == 1));
        Assert.Equal(CallbackStatus.Default, moved[0].Status);
        Assert.NotNull(moved[0].JoinTicket);
    }

    [Fact]
    public void AFullRoomIsRefusedWithItsReason()
    {
        var (h, registry) = Master();
        // The room already has 20 players and its limit is 20, so reaching the limit is enough to
        // count as full.
        var room = Room("r1", players: 20);
        RoomServer(h, "rooms", room);
        Assert.True(h.Until(() => registry.registeredGameServers.Count == 1));
        var lobby = h.LoggedInLobby("lobby");
        var games = lobby.GetComponent<ClientGameManager>()!;
        games.SendJoinGameMsg("r1");
        Assert.True(h.Until(() => games.joinRefused));
        Assert.Equal(ServerGameManager.RoomFullText, games.refusalReason);
    }

    [Fact]
    public void AJoinAnswerForAnUnknownSceneDoesNotMoveTheClient()
    {
        var h = new DirectoryHarness();
        var game = new FakeGameClient();
        var lobby = h.Lobby("lobby", game);
        game.Runtime = lobby.Runtime;
        h.Frames(2);
        // The answer is built by hand and given straight to the client. No master or connection is
        // needed, and the result can be checked on the next line.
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
        // The setter sees only an object, so each holder has a "port" field of a different number
        // type, and 7778 fits both.
        object transport = type == typeof(ushort) ? new UShortPort() : new IntPort();
        Assert.True(ClientGameManager.SetTransportPort(transport, 7778));
        Assert.Equal(7778, Convert.ToInt32(transport.GetType().GetField("port")!.GetValue(transport)));
        // An object without a port setting gives false and no exception.
        Assert.False(ClientGameManager.SetTransportPort(new object(), 7778));
    }

    private sealed class UShortPort { public ushort port = 1; }

    private sealed class IntPort { public int port = 1; }
}

public class JoinOverTheGameNetworkTests
{
    /// <summary>A network manager of its own in a runtime of the harness, on the default port, with the room's scene registered.</summary>
    private static Net.NetworkManager Game(DirectoryHarness h, string name, string greeting = "")
    {
        var rt = h.NewRuntime(name);
        rt.Scenes.RegisterScene("OutdoorScene_URP", _ => { });
        // The greeting is set before the deferred creation ends, so the manager has it from its
        // start.
        using (rt.Lifecycle.DeferCreation())
        {
            var m = new Engine.GameObject(rt, "NetworkManager").AddComponent<Net.NetworkManager>();
            m.ClientGreeting = greeting;
            return m;
        }
    }

    /// <summary>
    /// Two separate networks are at work here: the directory connections on the harness's port, and
    /// the game network, where the room serves on 7778. The directory hands out address and ticket,
    /// and the ticket then opens the game connection.
    /// </summary>
    [Fact]
    public void AJoinAnswerPointsTheNetworkManagerAtTheRoomServerWhichLetsInOnlyTicketHolders()
    {
        var h = new DirectoryHarness();
        var server = h.Master();
        var registry = server.GetComponentInChildren<ServerGameManager>()!;

        // a room server: its game side on port 7778 behind the registration module, which holds the join tickets
        var roomRt = h.NewRuntime("room");
        Net.NetworkManager roomGame;
        GameRegistration registration;
        // The room server's components depend on one another and on the settings below, so they
        // are all put together before creation is released.
        using (roomRt.Lifecycle.DeferCreation())
        {
            roomGame = new Engine.GameObject(roomRt, "NetworkManager").AddComponent<Net.NetworkManager>();
            var go = new Engine.GameObject(roomRt, "RoomServerClient");
            // This is the way to the master. The port on which players reach the room comes from
            // the command line below.
            go.AddComponent<QuorinTransport>().port = DirectoryHarness.Port;
            go.AddComponent<QuorinClient>().networkAddress = "127.0.0.1";
            go.AddComponent<ModuleManager>();
            registration = go.AddComponent<GameRegistration>();
            registration.CommandLine = new[] { "room", "-NetworkAddress", "127.0.0.1", "-NetworkPort", "7778", "-UniqueID", "r1", "-RoomName", "Team A", "-RoomMaxPlayers", "20" };
            registration.GameScene = "OutdoorScene_URP";
            // The password is handed over apart from the command line, and the assertion below
            // shows that it reaches the master with the registration.
            registration.PasswordFromParent = "hunter2";
            // The book reads the time from the room's own runtime, so the age of a ticket follows
            // the harness's clock.
            registration.Tickets = new JoinTicketBook(() => roomRt.Time.RealTime);
        }
        Assert.True(h.Until(() => registry.registeredGameServers.Count == 1));
        Assert.Equal("hunter2", registry.registeredGameServers[0].RoomPassword);

        // the lobby has its own network manager, still on the default port
        var lobbyGame = Game(h, "lobby-game");
        var lobbyRt = lobbyGame.Runtime;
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
        // Taken before the join, so that 7778 afterwards can only come from the master's answer.
        Assert.Equal(7777, lobbyGame.Port);

        lobby.GetComponent<ClientGameManager>()!.SendJoinGameMsg("r1", "hunter2");
        // Both ends must agree: the lobby's client counts as connected, and the room's server
        // holds exactly one connection.
        Assert.True(h.Until(() => lobbyGame.Client.IsConnected && roomGame.Server.Connections.Count == 1, 120));
        Assert.Equal(7778, lobbyGame.Port);
        Assert.Equal("127.0.0.1", lobbyGame.networkAddress);
        Assert.Equal("OutdoorScene_URP", lobbyRt.Scenes.ActiveSceneName);
        Assert.Null(lobbyGame.LastRefusal);
        // After the join the greeting holds the ticket that was just spent. It is kept for the
        // replay below.
        string used = lobbyGame.ClientGreeting;
        // the room knows who came in by its ticket: the master's login, which the room's rights and bans go by
        string login = server.GetComponentInChildren<ServerAuthentication>()!.registeredUsers.Single().uniqueId;
        var admitted = roomGame.Server.Connections.Single();
        Assert.Equal(login, registration.VerifiedUserOf(admitted));
        Assert.Equal("user " + login, Quelto.Core.AdministratorRights.For(roomRt).IdentityOf(admitted));

        // straight to the port: without a ticket, and with the one already used
        foreach (var (name, greeting, reason) in new[] { ("stranger", "", JoinTicketBook.NoTicket), ("replay", used, JoinTicketBook.BadTicket) })
        {
            var stranger = Game(h, name, greeting);
            // Port and address are entered directly, so no join through the master has supplied a
            // fresh ticket.
            stranger.Port = 7778;
            stranger.networkAddress = "127.0.0.1";
            Assert.True(stranger.StartClient());
            Assert.True(h.Until(() => stranger.LastRefusal != null, 120), name);
            Assert.Equal(reason, stranger.LastRefusal);
            // A refused client must not be taken into the room's scene.
            Assert.NotEqual("OutdoorScene_URP", stranger.Runtime.Scenes.ActiveSceneName);
        }
        Assert.Single(roomGame.Server.Connections);
        // The admitted player's ticket was used up on entry and the refused attempts added none,
        // so the book is empty.
        Assert.Equal(0, registration.Tickets.Count);
    }
}
