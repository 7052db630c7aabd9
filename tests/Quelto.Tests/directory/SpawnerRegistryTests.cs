/*
 * Tests how the master picks a spawner for a room request, forwards the request and tells the
 * requester the outcome. A request travels from a lobby's ClientGameManager to the master, which
 * checks it, chooses an entry of MasterSpawner.registeredSpawners and sends it on; the spawner's
 * reply comes back the same way. FakeSpawner stands at the far end and answers only when a test
 * tells it to, which lets tests hold a request open, fail it or let it time out. Other tests cover
 * the limits on who may create rooms, register spawners or claim a room id.
 */
using Quelto.Core;
using Quelto.Directory;
using Quelto.Engine;

namespace Quelto.Tests.Directory;

public class SpawnerRegistryTests
{
    /// <summary>
    /// Each load is "running/slots" in registration order, and the expected number is an index into
    /// that list, with -1 for no choice. In "6/5,4/5" the first has no free slot, since 6 is not
    /// below 5, so index 1 is chosen although its load is high.
    /// </summary>
    [Theory]
    [InlineData("2/5,0/5", 1)]
    [InlineData("1/5,1/5", 0)] // a tie goes to the one registered first
    [InlineData("3/5,1/5,1/5", 1)]
    [InlineData("5/5,5/5", -1)] // all full
    [InlineData("0/0,3/5", 1)] // zero slots is never chosen
    [InlineData("0/0", -1)]
    [InlineData("", -1)]
    [InlineData("6/5,4/5", 1)] // over-reported load counts as full
    public void TheLeastLoadedSpawnerWithAFreeSlotIsChosen(string loads, int expected)
    {
        // The choice needs only the list, so the component runs here without a server or any
        // connection.
        var registry = new GameObject(new Runtime(), "m").AddComponent<MasterSpawner>();
        int conn = 1;
        foreach (var load in loads.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = load.Split('/');
            registry.registeredSpawners.Add(new SpawnerContainer { connectionId = conn++, CurrentThreads = int.Parse(p[0]), MaxThreads = int.Parse(p[1]) });
        }
        var chosen = registry.ChooseSpawner();
        // Comparing positions instead of loads is what makes the tie row meaningful: both spawners
        // there have the same numbers.
        Assert.Equal(expected, chosen == null ? -1 : registry.registeredSpawners.IndexOf(chosen));
    }

    /// <summary>A fake spawner: registers with its slots, records the requests, answers when told.</summary>
    private sealed class FakeSpawner
    {
        public readonly QuorinClient Client;
        /// <summary>
        /// Unanswered requests in order of arrival. A test replies through the stored message,
        /// which still carries the callback id the master is waiting on.
        /// </summary>
        public readonly List<QuorinNetworkMessage> Requests = new();

        public FakeSpawner(DirectoryHarness h, string name, int slots)
        {
            Client = h.Client(name);
            Client.RegisterHandler<RequestSpawnStartMsg>(Requests.Add);
            // Subscribed before any frame runs, so the first connect is not missed. Registration
            // is sent again after a reconnect, as the handler stays attached.
            Client.Connected += () => Client.Send(new RegisterSpawnerMsg { UniqueID = "", MaxThreads = slots });
        }
    }

    /// <summary>
    /// Creates the master first, so its runtime is h.Runtimes[0]; several tests read the master's
    /// log through that index. Optional settings are applied through the callback.
    /// </summary>
    private static (DirectoryHarness h, MasterSpawner registry) Master(Action<Settings>? settings = null)
    {
        var h = new DirectoryHarness();
        var server = h.Master(settings);
        return (h, server.GetComponentInChildren<MasterSpawner>()!);
    }

    /// <summary>
    /// The master does not count a forwarded request as load; only a spawner's status report
    /// changes CurrentThreads. Requests sent between two reports therefore go to the same spawner,
    /// and a test that expects them to spread must send a report first.
    /// </summary>
    [Fact]
    public void ARequestIsForwardedUnchangedAndTheLoadStaysStaleUntilTheNextReport()
    {
        var (h, registry) = Master();
        var a = new FakeSpawner(h, "a", 5);
        // Waiting for a before creating b fixes the registration order, which decides the tie when
        // both report a load of 1.
        Assert.True(h.Until(() => registry.registeredSpawners.Count == 1));
        var b = new FakeSpawner(h, "b", 5);
        Assert.True(h.Until(() => registry.registeredSpawners.Count == 2));
        a.Client.Send(new SpawnerStatusMsg { CurrentThreads = 1 });
        b.Client.Send(new SpawnerStatusMsg { CurrentThreads = 1 });
        Assert.True(h.Until(() => registry.registeredSpawners.All(s => s.CurrentThreads == 1)));

        var lobby = h.LoggedInLobby("lobby");
        var games = lobby.GetComponent<ClientGameManager>()!;
        // an id of the requester's choosing (here a live room's, say) is replaced by one of the master's
        var request = new RequestSpawnStartMsg { SceneName = GlobalSettings.ConferenceScene, UniqueID = "chosen", NetworkAddress = "10.9.9.9", RoomName = "Room", RoomPassword = "-", RoomMaxPlayers = 20 };
        games.SendRequestSpawnStart(request);
        games.SendRequestSpawnStart(request);
        // Both requests reach a: the first one did not raise its recorded load from 1 to 2, so the
        // tie is settled the same way again.
        Assert.True(h.Until(() => a.Requests.Count == 2));
        Assert.Empty(b.Requests);
        var forwarded = a.Requests[0].ReadMessage<RequestSpawnStartMsg>();
        Assert.Equal((GlobalSettings.ConferenceScene, null, "Room", "-", 20),
            (forwarded.SceneName, forwarded.NetworkAddress, forwarded.RoomName, forwarded.RoomPassword, forwarded.RoomMaxPlayers));
        // The master's id is a GUID in the dashed form, and a new one is made for each request,
        // even when the same message object is sent twice.
        Assert.True(Guid.TryParseExact(forwarded.UniqueID, "D", out _), forwarded.UniqueID);
        Assert.NotEqual(forwarded.UniqueID, a.Requests[1].ReadMessage<RequestSpawnStartMsg>().UniqueID);
        // A callback id other than 0 shows that the master expects an answer from the spawner.
        Assert.NotEqual(0, a.Requests[0].callbackId);

        // With a at 3 and b still at 1, the next request has to go to b.
        a.Client.Send(new SpawnerStatusMsg { CurrentThreads = 3 });
        Assert.True(h.Until(() => registry.registeredSpawners[0].CurrentThreads == 3));
        games.SendRequestSpawnStart(request);
        Assert.True(h.Until(() => b.Requests.Count == 1));
    }

    /// <summary>
    /// The creator gets one answer per request: the new room's id if the spawner replied Success or
    /// Default, and null if it replied Error or stayed silent until the timeout.
    /// </summary>
    [Fact]
    public void TheCreatorHearsItsRoomsIdOrWhyThereIsNone()
    {
        var (h, registry) = Master();
        var a = new FakeSpawner(h, "a", 5);
        Assert.True(h.Until(() => registry.registeredSpawners.Count == 1));
        var lobby = h.LoggedInLobby("lobby");
        var games = lobby.GetComponent<ClientGameManager>()!;
        var heard = new List<string?>();
        games.CreateAnswered += id => heard.Add(id);
        var room = new RequestSpawnStartMsg { SceneName = GlobalSettings.BarScene, RoomName = "Bar", RoomPassword = "pw", RoomMaxPlayers = 4 };

        // the spawner started it (Success), took it (Default), could not (Error), never said (Timeout)
        foreach (var status in new[] { CallbackStatus.Success, CallbackStatus.Default, CallbackStatus.Error })
        {
            games.SendRequestSpawnStart(room);
            // The request count runs one ahead of the answers while a request is open, and the two
            // are equal again once the creator has heard.
            Assert.True(h.Until(() => a.Requests.Count == heard.Count + 1));
            var req = a.Requests[^1];
            var forwarded = req.ReadMessage<RequestSpawnStartMsg>();
            req.Reply(new RequestSpawnStartMsg { Status = status, UniqueID = forwarded.UniqueID, SceneName = forwarded.SceneName });
            Assert.True(h.Until(() => heard.Count == a.Requests.Count));
            Assert.Equal(status == CallbackStatus.Error ? null : forwarded.UniqueID, heard[^1]);
        }
        // Error is the last status in the loop, so the refusal text left behind belongs to that
        // request.
        Assert.Equal(MasterSpawner.NoSpawnerText, games.createRefusal);
        games.SendRequestSpawnStart(room);
        Assert.True(h.Until(() => a.Requests.Count == 4));
        // One second past the timeout, with the fourth request deliberately left unanswered.
        h.Wait(QuorinCommon.callbackTimeout + 1);
        Assert.True(h.Until(() => heard.Count == 4));
        Assert.Null(heard[3]);
        Assert.True(h.Runtimes[0].Log.Contains("[Spawn Callback] Game Created on Child Spawner: "));
        // Searches the logs of all runtimes, since the room password passes through the lobby, the
        // master and the spawner.
        Assert.DoesNotContain(h.Runtimes.SelectMany(r => r.Log.Entries), e => e.Text.Contains("pw"));
    }

    /// <summary>
    /// Having no spawner at all and having only full ones are separate cases with their own log
    /// lines, though the requester is given the same text for both. InternalSpawnRequest, which
    /// starts on the master itself, makes the same distinction.
    /// </summary>
    [Fact]
    public void RequestsThatCannotBeServedAreRefusedWithTheirLines()
    {
        var (h, registry) = Master();
        var master = h.Runtimes[0];
        var lobby = h.LoggedInLobby("lobby");
        var games = lobby.GetComponent<ClientGameManager>()!;
        var room = new RequestSpawnStartMsg { SceneName = GlobalSettings.ConferenceScene, RoomMaxPlayers = 5 };
        games.SendRequestSpawnStart(room);
        Assert.True(h.Until(() => master.Log.Contains("[MasterSpawner] - No Spawner Regsitered To Handle Spawn Request", LogLevel.Warning)));
        Assert.True(h.Until(() => games.createRefusal == MasterSpawner.NoSpawnerText));

        // Zero slots makes a spawner that is registered but can never be chosen.
        var full = new FakeSpawner(h, "full", 0);
        Assert.True(h.Until(() => registry.registeredSpawners.Count == 1));
        games.SendRequestSpawnStart(room);
        Assert.True(h.Until(() => master.Log.Contains("[MasterSpawner] - No Spawners with slots free available to service SpawnRequest.", LogLevel.Error)));
        Assert.True(h.Until(() => games.createRefusal == MasterSpawner.NoSpawnerText));
        Assert.Empty(full.Requests);

        registry.InternalSpawnRequest(new RequestSpawnStartMsg());
        // One line comes from the lobby's request and one from the internal call, which logs
        // before it returns, so no frame is needed in between.
        Assert.Equal(2, master.Log.Count("No Spawners with slots free available"));

        // Without this the spawner would reconnect and register again, and the list would not stay
        // empty for the last request.
        full.Client.AutoReconnect = false;
        full.Client.StopQuorin();
        Assert.True(h.Until(() => registry.registeredSpawners.Count == 0));
        registry.InternalSpawnRequest(new RequestSpawnStartMsg());
        Assert.True(master.Log.Contains("[MasterSpawner] - No Spawner Regsitered To Handle Internal Spawn Request", LogLevel.Warning));
    }

    /// <summary>
    /// Uses the overload that takes a callback. The refusal has to arrive as a real reply with
    /// status Error, or the requester would sit out the whole callback timeout.
    /// </summary>
    [Theory]
    [InlineData("no spawner")]
    [InlineData("no free slot")]
    [InlineData("spawner error")]
    public void A_requester_that_waits_for_an_answer_hears_at_once_when_no_room_is_coming(string why)
    {
        var (h, registry) = Master();
        // Zero slots gives a spawner that is registered but full; five slots lets the request
        // through, so that the spawner itself can refuse it.
        FakeSpawner? spawner = why == "no spawner" ? null : new FakeSpawner(h, "s", why == "no free slot" ? 0 : 5);
        if (spawner != null) Assert.True(h.Until(() => registry.registeredSpawners.Count == 1));
        var lobby = h.LoggedInLobby("lobby");
        var answers = new List<RequestSpawnStartMsg>();
        lobby.GetComponent<ClientGameManager>()!.SendRequestSpawnStart(new RequestSpawnStartMsg { SceneName = GlobalSettings.ConferenceScene, RoomMaxPlayers = 5 }, answers.Add);
        if (why == "spawner error")
        {
            Assert.True(h.Until(() => spawner!.Requests.Count == 1));
            // The spawner gives no reason here, so the text the requester receives below is filled
            // in by the master.
            spawner!.Requests[0].Reply(new RequestSpawnStartMsg { Status = CallbackStatus.Error });
        }
        Assert.True(h.Until(() => answers.Count == 1, 60)); // a second at most, far from the 30 s of a callback's timeout
        Assert.Equal(CallbackStatus.Error, answers[0].Status);
        Assert.Equal(MasterSpawner.NoSpawnerText, answers[0].Reason);
    }

    /// <summary>
    /// Columns are scene, room name, password, player limit and the exact refusal. The lengths and
    /// limits sit one step outside what is allowed: 49 characters against 48, 65 against 64, and 0
    /// and 1001 against the range 1 to 1000. A null scene is reported as an empty name. In the last
    /// row the name equals a command-line flag, which a spawner could not tell from the flag
    /// itself.
    /// </summary>
    public static TheoryData<string?, string?, string?, int, string> Refused => new()
    {
        { GlobalSettings.WelcomeScene, "Team", "-", 5, "\"WelcomeScene_URP\" is not a room that can be created." },
        { "TutorialScene", "Team", "-", 5, "\"TutorialScene\" is not a room that can be created." },
        { GlobalSettings.AllScene, "Team", "-", 5, "\"AllScene\" is not a room that can be created." },
        { "MasterScene", "Team", "-", 5, "\"MasterScene\" is not a room that can be created." },
        { null, "Team", "-", 5, "\"\" is not a room that can be created." },
        { GlobalSettings.ConferenceScene, new string('n', 49), "-", 5, "The room name is too long (at most 48 characters)." },
        { GlobalSettings.ConferenceScene, "Team", new string('p', 65), 5, "The room password is too long (at most 64 characters)." },
        { GlobalSettings.ConferenceScene, "Team", "-", 0, "The player limit must be a whole number from 1 to 1000." },
        { GlobalSettings.ConferenceScene, "Team", "-", 1001, "The player limit must be a whole number from 1 to 1000." },
        { GlobalSettings.ConferenceScene, "-RoomName", "-", 5, "The room cannot be created: the room name is the flag text -RoomName." },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ARequestForSomethingThatIsNoRoomIsRefusedWithItsReason(string? scene, string? name, string? password, int limit, string reason)
    {
        var (h, registry) = Master();
        // A spawner with free slots is present, so a refusal can only come from checking the
        // request, and the empty request list at the end shows that nothing was forwarded.
        var a = new FakeSpawner(h, "a", 5);
        Assert.True(h.Until(() => registry.registeredSpawners.Count == 1));
        var games = h.LoggedInLobby("lobby").GetComponent<ClientGameManager>()!;
        games.SendRequestSpawnStart(new RequestSpawnStartMsg { SceneName = scene, RoomName = name, RoomPassword = password, RoomMaxPlayers = limit });
        Assert.True(h.Until(() => games.createRefusal != null));
        Assert.Equal(reason, games.createRefusal);
        Assert.Empty(a.Requests);
    }

    /// <summary>
    /// Pins the list and its order, so adding a room scene means changing this test as well. Names
    /// are compared case-sensitively: the lower-case spelling of a listed scene is not a room.
    /// </summary>
    [Fact]
    public void EveryRoomSceneCanBeCreatedAndNothingElse()
    {
        Assert.Equal(new[] { "MatrixScene", "ConferenceScene_URP", "Morvane_URP", "RolePlayHall", "Rektoratsraum_URP", "BarScene", "MobileFloodScene_URP", "ScoutScene" }, RoomScenes.All);
        Assert.False(RoomScenes.IsRoomScene("conferencescene_urp"));
    }

    /// <summary>
    /// Allows two creations a minute, counted per connection and also per login name, so logging in
    /// again under the same name gives no fresh allowance. The spawner's 50 slots keep a lack of
    /// capacity from being the cause of a refusal.
    /// </summary>
    [Fact]
    public void ThirdCreateInAMinuteIsRefusedPerConnectionAndPerName()
    {
        var (h, registry) = Master(s => s.Set(MasterSettings.CreatesPerMinute, "2"));
        var a = new FakeSpawner(h, "a", 50);
        Assert.True(h.Until(() => registry.registeredSpawners.Count == 1));
        var games = h.LoggedInLobby("Ann").GetComponent<ClientGameManager>()!;
        var room = new RequestSpawnStartMsg { SceneName = GlobalSettings.ConferenceScene, RoomMaxPlayers = 5 };
        games.SendRequestSpawnStart(room);
        games.SendRequestSpawnStart(room);
        Assert.True(h.Until(() => a.Requests.Count == 2));
        games.SendRequestSpawnStart(room);
        Assert.True(h.Until(() => games.createRefusal != null));
        Assert.Equal("Too many rooms created: try again in 60 s.", games.createRefusal);
        // the same name from another connection waits too; another name does not
        var again = h.LoggedInLobby("Ann").GetComponent<ClientGameManager>()!;
        // This connection has created nothing yet; it is refused because the name Ann has already
        // used up both creations.
        again.SendRequestSpawnStart(room);
        Assert.True(h.Until(() => again.createRefusal != null));
        var bob = h.LoggedInLobby("Bob").GetComponent<ClientGameManager>()!;
        bob.SendRequestSpawnStart(room);
        // The count goes from 2 to 3, which shows that neither of Ann's refused requests reached
        // the spawner.
        Assert.True(h.Until(() => a.Requests.Count == 3));
        // a minute later Ann may again
        h.Wait(61);
        games.SendRequestSpawnStart(room);
        Assert.True(h.Until(() => a.Requests.Count == 4));
    }

    /// <summary>
    /// Lobby only connects, whereas LoggedInLobby also logs in. A connection alone must not be
    /// enough to have a room started, even with a free spawner.
    /// </summary>
    [Fact]
    public void ARequestFromAConnectionThatIsNotLoggedInIsRefused()
    {
        var (h, registry) = Master();
        var a = new FakeSpawner(h, "a", 5);
        Assert.True(h.Until(() => registry.registeredSpawners.Count == 1));
        var stranger = h.Lobby("stranger");
        Assert.True(h.Until(() => stranger.isConnected));
        var games = stranger.GetComponent<ClientGameManager>()!;
        games.SendRequestSpawnStart(new RequestSpawnStartMsg { SceneName = GlobalSettings.ConferenceScene, RoomMaxPlayers = 5 });
        Assert.True(h.Until(() => h.Runtimes[0].Log.Contains("refused: not logged in", LogLevel.Warning)));
        Assert.True(h.Until(() => games.createRefusal != null));
        Assert.Equal(ServerGameManager.NotLoggedInText, games.createRefusal);
        Assert.Empty(a.Requests);
    }

    /// <summary>
    /// The master makes a secret key along with each room id and sends it only to the spawner.
    /// Registering a game under that id requires the key before the room first appears, while it
    /// runs and after it has dropped out, so the id cannot be taken over in a gap.
    /// </summary>
    [Fact]
    public void AnIdTheMasterGaveOutIsRegisteredOnlyWithItsKeyAlsoAfterTheRoomWasGone()
    {
        var (h, registry) = Master();
        var games = h.Runtimes[0].FindObjectOfType<ServerGameManager>()!;
        var a = new FakeSpawner(h, "a", 5);
        Assert.True(h.Until(() => registry.registeredSpawners.Count == 1));
        var lobby = h.LoggedInLobby("lobby").GetComponent<ClientGameManager>()!;
        var created = new List<RequestSpawnStartMsg>();
        // A request sent without a callback is answered by an ordinary message of the same type.
        // Handling it here gives access to the whole answer, including the key field that must be
        // null.
        lobby.client!.RegisterHandler<RequestSpawnStartMsg>(m => created.Add(m.ReadMessage<RequestSpawnStartMsg>()));
        lobby.SendRequestSpawnStart(new RequestSpawnStartMsg { SceneName = GlobalSettings.ConferenceScene, RoomName = "Team", RoomPassword = "-", RoomMaxPlayers = 4 });
        Assert.True(h.Until(() => a.Requests.Count == 1));
        var forwarded = a.Requests[0].ReadMessage<RequestSpawnStartMsg>();
        Assert.True(forwarded.RoomKey!.Length >= 40);
        a.Requests[0].Reply(new RequestSpawnStartMsg { Status = CallbackStatus.Success, UniqueID = forwarded.UniqueID });
        Assert.True(h.Until(() => created.Count == 1));
        // the creator hears the id, never the key
        Assert.Equal((forwarded.UniqueID, null), (created[0].UniqueID, created[0].RoomKey));

        var refusals = new List<string?>();
        // Connects a game server that claims the forwarded id with the given key. It registers on
        // each connect, so a room that lost its connection claims its id again without help from
        // the test.
        QuorinClient Room(string name, string? key)
        {
            var c = h.Client(name);
            c.Connected += () => c.Send(new RegisterGameMsg { UniqueID = forwarded.UniqueID, NetworkAddress = "127.0.0.1", NetworkPort = 7790, SceneName = forwarded.SceneName, RoomName = name, RoomMaxPlayers = 4, RoomKey = key });
            c.RegisterHandler<RegisterGameMsg>(m => refusals.Add(m.ReadMessage<RegisterGameMsg>().Reason));
            return c;
        }
        // No room holds the id yet, so this refusal shows that the key is demanded from the moment
        // the id is given out.
        var early = Room("early impostor", null);
        Assert.True(h.Until(() => refusals.Count == 1));
        Assert.Equal("The room key does not match the room id " + forwarded.UniqueID + ".", refusals[0]);
        var real = Room("real", forwarded.RoomKey);
        Assert.True(h.Until(() => games.GetGameByUniqueID(forwarded.UniqueID) != null));
        // the real room loses its connection; in the gap an impostor with a made-up key cannot take the id
        real.StopQuorin();
        Assert.True(h.Until(() => games.registeredGameServers.Count == 0));
        var late = Room("late impostor", "guessed");
        Assert.True(h.Until(() => refusals.Count == 2));
        // The larger frame budget leaves time for the reconnect. Checking the name shows that the
        // id went back to the real room and not to the impostor.
        Assert.True(h.Until(() => games.GetGameByUniqueID(forwarded.UniqueID)?.RoomName == "real", 900));
        Assert.DoesNotContain(h.Runtimes.SelectMany(r => r.Log.Entries), e => e.Text.Contains(forwarded.RoomKey));
        _ = early;
        _ = late;
    }

    /// <summary>
    /// A spawner's answer has the same message type as a creation request. Once its callback has
    /// timed out, the answer must be discarded; if it fell through to the request handler, the
    /// master would start a second room.
    /// </summary>
    [Fact]
    public void ALateSpawnerAnswerIsNotTakenAsANewRequest()
    {
        var (h, registry) = Master();
        var a = new FakeSpawner(h, "a", 5);
        Assert.True(h.Until(() => registry.registeredSpawners.Count == 1));
        var lobby = h.LoggedInLobby("lobby");
        lobby.GetComponent<ClientGameManager>()!.SendRequestSpawnStart(new RequestSpawnStartMsg { SceneName = GlobalSettings.ConferenceScene, RoomMaxPlayers = 5 });
        Assert.True(h.Until(() => a.Requests.Count == 1));
        h.Wait(31);
        h.Frames(2);
        // Sends the request's own content back, which makes the late answer look as much like a
        // new request as possible.
        a.Requests[0].Reply(a.Requests[0].ReadMessage<RequestSpawnStartMsg>());
        h.Frames(10);
        Assert.Single(a.Requests);
    }

    /// <summary>
    /// A status report names no spawner, so the master has to find the entry by the connection it
    /// came from.
    /// </summary>
    [Fact]
    public void StatusReportsOnlyChangeTheSendersOwnEntries()
    {
        var (h, registry) = Master();
        var a = new FakeSpawner(h, "a", 5);
        var b = new FakeSpawner(h, "b", 4);
        Assert.True(h.Until(() => registry.registeredSpawners.Count == 2));
        b.Client.Send(new SpawnerStatusMsg { CurrentThreads = 2 });
        Assert.True(h.Until(() => registry.registeredSpawners.Any(s => s.CurrentThreads == 2)));
        // Sorting on the slot count puts a, with 5 slots, first and b, with 4, second, because
        // false sorts before true. The result then does not depend on which one registered first.
        Assert.Equal(new[] { 0, 2 }, registry.registeredSpawners.OrderBy(s => s.MaxThreads == 4).Select(s => s.CurrentThreads));
        _ = a;
    }

    [Fact]
    public void RegistrationsFromUntrustedAddressesAreDropped()
    {
        var (h, registry) = Master(s => s.Set(MasterSettings.TrustedAddresses, "10.0.0.0/8"));
        new FakeSpawner(h, "a", 5);
        Assert.True(h.Until(() => h.Runtimes[0].Log.Contains("[MasterSpawner] - Spawner registration from untrusted address 127.0.0.1", LogLevel.Warning)));
        Assert.Empty(registry.registeredSpawners);
    }

    [Theory]
    [InlineData(null, "127.0.0.1", true)]
    [InlineData(null, "127.4.5.6", true)]
    [InlineData(null, "::1", true)]
    [InlineData(null, "::ffff:127.0.0.1", true)]
    [InlineData(null, "192.168.1.20", false)]
    [InlineData(null, "", false)]
    [InlineData(null, "not-an-ip", false)]
    [InlineData("10.0.0.0/8", "10.200.3.4", true)]
    [InlineData("10.0.0.0/8", "11.0.0.1", false)]
    [InlineData("10.0.0.0/8", "127.0.0.1", false)]
    [InlineData("loopback, 192.168.1.0/25", "192.168.1.100", true)]
    [InlineData("loopback, 192.168.1.0/25", "192.168.1.200", false)]
    [InlineData("192.168.1.7", "192.168.1.7", true)]
    [InlineData("*", "203.0.113.9", true)]
    public void TrustedAddressTable(string? setting, string address, bool trusted)
        => Assert.Equal(trusted, new TrustedAddresses(setting).IsTrusted(address));
}
