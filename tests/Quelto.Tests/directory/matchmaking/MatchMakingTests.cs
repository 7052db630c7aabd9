/*
 * Runs the master's matchmaking against real clients on one harness, from the queue to the message
 * that sends a player to a room server. A start message puts a logged-in player in the queue; a
 * poll turns the queue into a match and asks the spawner for a server; a later poll moves the
 * players once that server has registered. Fixture holds the master and a spawner that only
 * records requests, so a test starts the room server itself through RoomServer, or leaves it out
 * to see the match time out. Tests wait for each message to arrive before they go on, as polls
 * depend on what the master knows by then.
 */
using Quelto.Directory;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Tests.Directory.Matchmaking;

public class MatchMakingTests
{
    /// <summary>A master with its modules, a spawner that records what it is asked, and players.</summary>
    private sealed class Fixture
    {
        public readonly DirectoryHarness H = new();
        public readonly QuorinServer Server;
        public readonly ServerMatchMaking Match;
        public readonly List<QuorinNetworkMessage> SpawnRequests = new();
        public QuorinClient? Spawner;

        public Fixture(bool spawner = true, Action<Settings>? settings = null)
        {
            Server = H.Master(settings);
            Match = Server.GetComponentInChildren<ServerMatchMaking>()!;
            // the modules start in the first frame; every later Poll() then crosses exactly one poll time
            H.Frames(1);
            // Without a spawner a poll makes no match, which is what the tests of the queue and
            // the settings want.
            if (!spawner) return;
            Spawner = H.Client("spawner");
            Spawner.RegisterHandler<RequestSpawnStartMsg>(SpawnRequests.Add);
            // The handler and this hook are in place before the wait below runs the frames in
            // which the spawner connects, so neither the connection nor a request is missed.
            Spawner.Connected += () => Spawner.Send(new RegisterSpawnerMsg { UniqueID = "", MaxThreads = 5 });
            var registry = Server.GetComponentInChildren<MasterSpawner>()!;
            Assert.True(H.Until(() => registry.registeredSpawners.Count == 1));
        }

        public Log MasterLog => Server.Runtime.Log;

        public Player Player(string name, bool login = true) => new(H, name, login);

        /// <summary>Runs 10 s of game time on every peer: one poll.</summary>
        public void Poll() => H.Frames(40, 0.25f);

        /// <summary>
        /// Throws while the list is empty, so wait for SpawnRequests to fill before reading this.
        /// </summary>
        public RequestSpawnStartMsg LastSpawn => SpawnRequests[^1].ReadMessage<RequestSpawnStartMsg>();

        /// <summary>The join tickets the match's room servers were handed.</summary>
        public readonly List<string> Tickets = new();

        /// <summary>A room server that registers the match's room once connected and takes every join ticket for it.</summary>
        public QuorinClient RoomServer(string uniqueId, ushort port = 7790)
        {
            var room = H.Client("room " + port);
            // the key the master gave the match's room, as the spawner hands it to the room server
            string? key = SpawnRequests.Select(r => r.ReadMessage<RequestSpawnStartMsg>()).LastOrDefault(r => r.UniqueID == uniqueId)?.RoomKey;
            // The key was looked up when the method was called, so the spawn request must have
            // arrived by then; for an unknown id the key is null and is sent like that.
            room.Connected += () => room.Send(new RegisterGameMsg
            {
                UniqueID = uniqueId, NetworkAddress = "127.0.0.1", NetworkPort = port, SceneName = ServerMatchMaking.MatchSceneName, RoomKey = key,
            });
            room.RegisterHandler<JoinTicketMsg>(m =>
            {
                // The ticket is noted before the reply goes out, so it is in the list by the time
                // a player's move can be compared with it.
                Tickets.Add(m.ReadMessage<JoinTicketMsg>().Ticket!);
                m.Reply(new JoinTicketMsg { Status = CallbackStatus.Success, UniqueID = uniqueId });
            });
            var games = Server.GetComponentInChildren<ServerGameManager>()!;
            // Returns only once the master lists the game, so the very next poll can find the room
            // server.
            Assert.True(H.Until(() => games.GetGameByUniqueID(uniqueId) != null));
            return room;
        }
    }

    /// <summary>A client with the login and matchmaking modules that notes every change-server message.</summary>
    private sealed class Player
    {
        public readonly QuorinClient Client;
        public readonly ClientMatchMaking Match;
        public readonly List<ChangeServerMsg> Moves = new();

        public Player(DirectoryHarness h, string name, bool login)
        {
            ClientMatchMaking? match = null;
            Client = h.Client(name, go =>
            {
                go.AddComponent<ModuleManager>();
                go.AddComponent<ClientAuthentication>();
                match = go.AddComponent<ClientMatchMaking>();
            });
            // The build callback has run by the time the client is returned, so the module it
            // captured is set here.
            Match = match!;
            Client.RegisterHandler<ChangeServerMsg>(m => Moves.Add(m.ReadMessage<ChangeServerMsg>()));
            Assert.True(h.Until(() => Client.isConnected));
            // A player without a login stays connected but unknown to the master, for the test of
            // refused requests.
            if (!login) return;
            var auth = Client.GetComponent<ClientAuthentication>()!;
            auth.SendLoginMsg(name, "");
            Assert.True(h.Until(() => auth.loginSucessful));
        }

        /// <summary>
        /// The scene name sent here must not matter: the spawn request carries the scene the master
        /// chose, which the tests compare.
        /// </summary>
        public void Start() => Assert.True(Match.SendStartMatchMaking(new StartMatchMakingMsg { SceneName = "ignored" }));

        public void Leave()
        {
            // Reconnecting is switched off before the stop, or the client could come back and the
            // player would not really be gone.
            Client.AutoReconnect = false;
            Client.StopQuorin();
        }
    }

    private static void StartAndWait(Fixture f, Player p, int queueLength)
    {
        p.Start();
        // The length is that of the whole queue after this player joins. Waiting for it after
        // every start fixes the order in which players stand in the queue.
        Assert.True(f.H.Until(() => f.Match.playerQueue.Count == queueLength));
    }

    [Fact]
    public void AQueuedPlayerIsMatchedAtTheNextPollAndSentToTheRoomServerOnceItRegisters()
    {
        var f = new Fixture();
        var ann = f.Player("Ann");
        StartAndWait(f, ann, 1);
        Assert.True(f.MasterLog.Contains("[MatchMaking] - Player joining MatchMaking."));

        f.Poll();
        Assert.Empty(f.Match.playerQueue);
        var match = Assert.Single(f.Match.matchList);
        Assert.True(f.H.Until(() => f.SpawnRequests.Count == 1));
        var spawn = f.LastSpawn;
        // An id of 0 means that the master awaits no answer to the request; it learns of the new
        // server when that registers.
        Assert.Equal(0, f.SpawnRequests[0].callbackId);
        Assert.Equal(ServerMatchMaking.MatchSceneName, spawn.SceneName);
        Assert.True(Guid.TryParseExact(spawn.UniqueID, "D", out _));
        // The match and the spawn request share one id, and the room server registers under it,
        // which ties the three together.
        Assert.Equal(match.matchProperties.UniqueID, spawn.UniqueID);
        Assert.Equal((null, null, null, 0), (spawn.NetworkAddress, spawn.RoomName, spawn.RoomPassword, spawn.RoomMaxPlayers));
        // The match exists, but nobody is moved while there is no server to go to.
        Assert.Empty(ann.Moves);

        var room = f.RoomServer(spawn.UniqueID!, 7790);
        f.Poll();
        Assert.True(f.H.Until(() => ann.Moves.Count == 1));
        f.H.Frames(5);
        var move = Assert.Single(ann.Moves);
        // Address and port are those the room server registered with; the match sets no room name,
        // password or player limit.
        Assert.Equal(("127.0.0.1", (ushort)7790, ServerMatchMaking.MatchSceneName, (string?)null, (string?)null, 0),
            (move.NetworkAddress, move.NetworkPort, move.SceneName, move.RoomName, move.RoomPassword, move.RoomMaxPlayers));
        // the player enters by a ticket its room server was handed first
        Assert.Equal(f.Tickets, new[] { move.JoinTicket! });
        Assert.True(match.InitMatch);
        Assert.Single(f.Match.matchList);

        // a started match stays as long as its room server is registered, then goes at the next poll
        f.Poll();
        Assert.Single(f.Match.matchList);
        // The room server must stay away for the match to end, so it may not reconnect after the
        // stop.
        room.AutoReconnect = false;
        room.StopQuorin();
        f.H.Frames(5);
        f.Poll();
        Assert.Empty(f.Match.matchList);
        // The later polls, and the removal of the match, must not send the player on a second
        // time.
        Assert.Single(ann.Moves);
        LogAssert.NoUnexpectedErrors(f.H.Runtimes);
    }

    [Fact]
    public void AMatchTakesTheWholeQueueLastFirst()
    {
        var f = new Fixture();
        var players = new[] { f.Player("A"), f.Player("B"), f.Player("C") };
        for (int i = 0; i < players.Length; i++) StartAndWait(f, players[i], i + 1);
        f.Poll();
        var match = Assert.Single(f.Match.matchList);
        // The queue was A, B, C; it is emptied from its end, so the match lists C, B, A.
        Assert.Equal(new[] { "C", "B", "A" }, match.matchUsers.Select(u => u.username));
        Assert.Empty(f.Match.playerQueue);

        Assert.True(f.H.Until(() => f.SpawnRequests.Count == 1));
        f.RoomServer(f.LastSpawn.UniqueID!);
        f.Poll();
        Assert.True(f.H.Until(() => players.All(p => p.Moves.Count == 1)));
    }

    [Fact]
    public void AMatchWhoseRoomServerNeverComesIsCancelledAndItsPlayersGetANewMatch()
    {
        var f = new Fixture();
        var a = f.Player("A");
        var b = f.Player("B");
        StartAndWait(f, a, 1);
        StartAndWait(f, b, 2);
        f.Poll();
        Assert.True(f.H.Until(() => f.SpawnRequests.Count == 1));
        string firstId = f.LastSpawn.UniqueID!;
        var late = f.Player("Late");
        StartAndWait(f, late, 1);
        // The raised minimum also keeps the three players in the queue after the cancellation,
        // where their order can be checked.
        f.Match.MinimumPlayersForGame = 5; // the late player alone makes no match

        const string cancelled = "Server failed to start within timoue period. Cancelling match.";
        int polls = 0;
        while (!f.MasterLog.Contains(cancelled) && polls++ < 6) f.Poll();
        // The counter equals the polls run if the message appeared; giving up after six leaves it
        // at 7, outside the range. At 10 s a poll, three polls make about 30 s and four about 40
        // s.
        Assert.InRange(polls, 3, 4); // the first poll that finds more than 30 s gone
        Assert.True(f.MasterLog.Contains(cancelled, LogLevel.Error));
        Assert.True(f.MasterLog.Contains("Server not active at this time"));
        Assert.Empty(f.Match.matchList);
        // The late player was already queued, and the cancelled match's users, held as B, A, are
        // added behind.
        Assert.Equal(new[] { "Late", "B", "A" }, f.Match.playerQueue.Select(u => u.username));

        f.Match.MinimumPlayersForGame = 1;
        f.Poll();
        Assert.True(f.H.Until(() => f.SpawnRequests.Count == 2));
        Assert.NotEqual(firstId, f.LastSpawn.UniqueID);
        // Taking the queue Late, B, A from its end turns it round once more.
        Assert.Equal(new[] { "A", "B", "Late" }, Assert.Single(f.Match.matchList).matchUsers.Select(u => u.username));
        Assert.Empty(a.Moves);
    }

    [Fact]
    public void OnlyLoggedInPlayersAreQueuedAndEachOnlyOnce()
    {
        var f = new Fixture();
        var stranger = f.Player("stranger", login: false);
        stranger.Start();
        // The test waits for the warning because a refused request leaves no other trace to wait
        // for.
        Assert.True(f.H.Until(() => f.MasterLog.Contains("[MatchMaking] - Matchmaking request from connection", LogLevel.Warning)));
        Assert.Empty(f.Match.playerQueue);

        var ann = f.Player("Ann");
        StartAndWait(f, ann, 1);
        ann.Start();
        Assert.True(f.H.Until(() => f.MasterLog.Contains("[MatchMaking] - Player already searching; request ignored.")));
        Assert.Single(f.Match.playerQueue);

        // while its match waits for the room server the player is still searching
        f.Poll();
        ann.Start();
        f.H.Frames(5);
        // The player stands in the waiting match, so a new start must not queue them as well.
        Assert.Empty(f.Match.playerQueue);
        Assert.True(f.H.Until(() => f.SpawnRequests.Count == 1));
        f.RoomServer(f.LastSpawn.UniqueID!);
        f.Poll();
        Assert.True(f.H.Until(() => ann.Moves.Count == 1));
        f.H.Frames(5);
        // Three starts in all lead to one move.
        Assert.Single(ann.Moves);
    }

    [Fact]
    public void StopAndDisconnectTakePlayersOutOfTheSearch()
    {
        var f = new Fixture();
        var a = f.Player("A");
        var b = f.Player("B");
        StartAndWait(f, a, 1);
        StartAndWait(f, b, 2);
        Assert.True(a.Match.SendStopMatchMaking());
        Assert.True(f.H.Until(() => f.Match.playerQueue.Count == 1));
        // A stood first and is taken out by name, not by position, so B moves up.
        Assert.Equal("B", f.Match.playerQueue[0].username);
        b.Leave();
        Assert.True(f.H.Until(() => f.Match.playerQueue.Count == 0));

        // a player who leaves while its match waits is neither sent on nor queued again
        var c = f.Player("C");
        var d = f.Player("D");
        StartAndWait(f, c, 1);
        StartAndWait(f, d, 2);
        f.Poll();
        var match = Assert.Single(f.Match.matchList);
        c.Leave();
        // The match was made of D and C; the master has to drop C on disconnect before the room
        // server arrives, or it would still count as a player to move.
        Assert.True(f.H.Until(() => match.matchUsers.Count == 1));
        Assert.True(f.H.Until(() => f.SpawnRequests.Count == 1));
        f.RoomServer(f.LastSpawn.UniqueID!);
        f.Poll();
        // The match goes ahead with the player who is left.
        Assert.True(f.H.Until(() => d.Moves.Count == 1));
        Assert.Empty(c.Moves);

        // a stop after the match was made changes nothing
        d.Match.SendStopMatchMaking();
        f.H.Frames(5);
        Assert.Single(f.Match.matchList);
    }

    /// <summary>
    /// The queue length is checked before the spawners: the empty queue logs the first message, and
    /// one waiting player gets past that check to the second.
    /// </summary>
    [Fact]
    public void APollWithTooFewPlayersOrNoSpawnerLeavesTheQueueAlone()
    {
        var f = new Fixture(spawner: false);
        f.Poll();
        Assert.True(f.MasterLog.Contains("[MatchMaking] - Minimum players in queue not reached."));
        var ann = f.Player("Ann");
        StartAndWait(f, ann, 1);
        f.Poll();
        Assert.True(f.MasterLog.Contains("[MatchMaking] - No spawners for players in queue."));
        Assert.Single(f.Match.playerQueue);
        Assert.Empty(f.Match.matchList);
    }

    /// <summary>
    /// A minimum below 1 becomes 1 and a poll rate of 0 or less becomes 10 s, with a warning; 3 and
    /// 2 are taken as given, without one.
    /// </summary>
    [Theory]
    [InlineData("3", "2", 3, 2f, false)]
    [InlineData("0", "10", 1, 10f, true)]
    [InlineData("-4", "0", 1, 10f, true)]
    [InlineData("1", "-1", 1, 10f, true)]
    public void TheQueueLengthAndPollRateComeFromTheSettings(string minimum, string rate, int expectedMinimum, float expectedRate, bool warned)
    {
        var f = new Fixture(spawner: false, settings: s =>
        {
            s.Set(ServerMatchMaking.MinimumPlayersSetting, minimum);
            s.Set(ServerMatchMaking.PollRateSetting, rate);
        });
        f.H.Frames(2);
        Assert.Equal((expectedMinimum, expectedRate), (f.Match.MinimumPlayersForGame, f.Match.MatchMakingPollRate));
        // The text searched for ends at the part the setting names share, so a warning about
        // either setting counts.
        Assert.Equal(warned, f.MasterLog.Entries.Any(e => e.Level == LogLevel.Warning && e.Text.StartsWith("[MatchMaking] - master.matchMaking.")));
    }

    [Fact]
    public void TheMatchSceneIsASetting()
    {
        var f = new Fixture(settings: s => s.Set(ServerMatchMaking.SceneSetting, "ConferenceScene_URP"));
        StartAndWait(f, f.Player("Ann"), 1);
        f.Poll();
        Assert.True(f.H.Until(() => f.SpawnRequests.Count == 1));
        Assert.Equal("ConferenceScene_URP", f.LastSpawn.SceneName);
    }

    [Fact]
    public void AMalformedStartIsDroppedWithALogLine()
    {
        var f = new Fixture();
        var ann = f.Player("Ann");
        var bytes = Message.Frame(new StartMatchMakingMsg { SceneName = "a scene name" }, 0);
        // A valid frame loses its last four bytes, so the master cannot read the message whole.
        // Ann is logged in, so the damage is the only reason why she is not queued.
        Assert.True(ann.Client.Send(bytes[..^4]));
        Assert.True(f.H.Until(() => f.MasterLog.Contains("[QuorinServer] - Dropped message id " + MessageId.Of<StartMatchMakingMsg>(), LogLevel.Error)));
        Assert.Empty(f.Match.playerQueue);
    }

    [Fact]
    public void TheMasterModulesLoadAfterWhatTheyNeed()
    {
        var h = new DirectoryHarness();
        var server = h.Server(build: go =>
        {
            go.AddComponent<ModuleManager>();
            // Matchmaking is added first but has to load last, so the load order checked below
            // cannot come from the order of adding.
            foreach (var add in new Action<GameObject>[]
                     {
                         g => g.AddComponent<ServerMatchMaking>(), g => g.AddComponent<ServerGameManager>(), g => g.AddComponent<ChatServer>(),
                         g => g.AddComponent<ServerAuthentication>(), g => g.AddComponent<MasterSpawner>(),
                     })
                add(new GameObject(go.Runtime, "module", go.Transform));
        });
        h.Frames(2);
        // Each log line ends with the module's type name, so the text after the last space is that
        // name, in the order of loading.
        var loaded = server.Runtime.Log.Entries.Select(e => e.Text).Where(t => t.Contains("Loaded QuorinServer Module: "))
            .Select(t => t[(t.LastIndexOf(' ') + 1)..]);
        Assert.Equal(new[] { "Quorin.ServerAuthentication", "Quorin.MasterSpawner", "Quorin.ServerGameManager", "Quorin.ChatServer", "Quorin.ServerMatchMaking" }, loaded);
        Assert.True(server.IsListening);
    }
}
