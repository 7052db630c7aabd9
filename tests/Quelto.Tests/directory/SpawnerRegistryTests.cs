using Quelto.Directory;
using Quelto.Engine;

namespace Quelto.Tests.Directory;

public class SpawnerRegistryTests
{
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
        var registry = new GameObject(new Runtime(), "m").AddComponent<MasterSpawner>();
        int conn = 1;
        foreach (var load in loads.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = load.Split('/');
            registry.registeredSpawners.Add(new SpawnerContainer { connectionId = conn++, CurrentThreads = int.Parse(p[0]), MaxThreads = int.Parse(p[1]) });
        }
        var chosen = registry.ChooseSpawner();
        Assert.Equal(expected, chosen == null ? -1 : registry.registeredSpawners.IndexOf(chosen));
    }

    /// <summary>A fake spawner: registers with its slots, records the requests, answers when told.</summary>
    private sealed class FakeSpawner
    {
        public readonly QuorinClient Client;
        public readonly List<QuorinNetworkMessage> Requests = new();

        public FakeSpawner(DirectoryHarness h, string name, int slots)
        {
            Client = h.Client(name);
            Client.RegisterHandler<RequestSpawnStartMsg>(Requests.Add);
            Client.Connected += () => Client.Send(new RegisterSpawnerMsg { UniqueID = "", MaxThreads = slots });
        }
    }

    private static (DirectoryHarness h, MasterSpawner registry) Master(Action<Settings>? settings = null)
    {
        var h = new DirectoryHarness();
        var server = h.Master(settings);
        return (h, server.GetComponentInChildren<MasterSpawner>()!);
    }

    [Fact]
    public void ARequestIsForwardedUnchangedAndTheLoadStaysStaleUntilTheNextReport()
    {
        var (h, registry) = Master();
        var a = new FakeSpawner(h, "a", 5);
        Assert.True(h.Until(() => registry.registeredSpawners.Count == 1));
        var b = new FakeSpawner(h, "b", 5);
        Assert.True(h.Until(() => registry.registeredSpawners.Count == 2));
        a.Client.Send(new SpawnerStatusMsg { CurrentThreads = 1 });
        b.Client.Send(new SpawnerStatusMsg { CurrentThreads = 1 });
        Assert.True(h.Until(() => registry.registeredSpawners.All(s => s.CurrentThreads == 1)));

        var lobby = h.LoggedInLobby("lobby");
        var games = lobby.GetComponent<ClientGameManager>()!;
        var request = new RequestSpawnStartMsg { SceneName = "OutdoorScene_URP", RoomName = "Room", RoomPassword = "-", RoomMaxPlayers = 20 };
        games.SendRequestSpawnStart(request);
        games.SendRequestSpawnStart(request);
        Assert.True(h.Until(() => a.Requests.Count == 2));
        Assert.Empty(b.Requests);
        var forwarded = a.Requests[0].ReadMessage<RequestSpawnStartMsg>();
        Assert.Equal(("OutdoorScene_URP", null, null, "Room", "-", 20),
            (forwarded.SceneName, forwarded.UniqueID, forwarded.NetworkAddress, forwarded.RoomName, forwarded.RoomPassword, forwarded.RoomMaxPlayers));
        Assert.NotEqual(0, a.Requests[0].callbackId);

        a.Client.Send(new SpawnerStatusMsg { CurrentThreads = 3 });
        Assert.True(h.Until(() => registry.registeredSpawners[0].CurrentThreads == 3));
        games.SendRequestSpawnStart(request);
        Assert.True(h.Until(() => b.Requests.Count == 1));
    }

    [Fact]
    public void ASuccessfulSpawnReplyReachesARequesterThatAskedWithACallback()
    {
        var (h, registry) = Master();
        var a = new FakeSpawner(h, "a", 5);
        Assert.True(h.Until(() => registry.registeredSpawners.Count == 1));
        var lobby = h.LoggedInLobby("lobby");
        var answers = new List<RequestSpawnStartMsg>();
        lobby.Send(new RequestSpawnStartMsg { SceneName = "s" }, m => answers.Add(m.ReadMessage<RequestSpawnStartMsg>()));
        Assert.True(h.Until(() => a.Requests.Count == 1));
        a.Requests[0].Reply(new RequestSpawnStartMsg { Status = CallbackStatus.Success, UniqueID = "room-1", SceneName = "s" });
        Assert.True(h.Until(() => answers.Count == 1));
        Assert.Equal(("room-1", CallbackStatus.Success), (answers[0].UniqueID, answers[0].Status));
        Assert.True(h.Runtimes[0].Log.Contains("[Spawn Callback] Game Created on Child Spawner: room-1"));

        // the spawner's usual Default answer tells the requester nothing
        lobby.Send(new RequestSpawnStartMsg { SceneName = "s" }, m => answers.Add(m.ReadMessage<RequestSpawnStartMsg>()));
        Assert.True(h.Until(() => a.Requests.Count == 2));
        a.Requests[1].Reply(a.Requests[1].ReadMessage<RequestSpawnStartMsg>());
        h.Frames(10);
        Assert.Single(answers);
    }

    [Fact]
    public void RequestsThatCannotBeServedAreDroppedWithTheirLines()
    {
        var (h, registry) = Master();
        var master = h.Runtimes[0];
        var lobby = h.LoggedInLobby("lobby");
        var games = lobby.GetComponent<ClientGameManager>()!;
        games.SendRequestSpawnStart(new RequestSpawnStartMsg { SceneName = "s" });
        Assert.True(h.Until(() => master.Log.Contains("[MasterSpawner] - No Spawner Regsitered To Handle Spawn Request", LogLevel.Warning)));

        var full = new FakeSpawner(h, "full", 0);
        Assert.True(h.Until(() => registry.registeredSpawners.Count == 1));
        games.SendRequestSpawnStart(new RequestSpawnStartMsg { SceneName = "s" });
        Assert.True(h.Until(() => master.Log.Contains("[MasterSpawner] - No Spawners with slots free available to service SpawnRequest.", LogLevel.Error)));
        Assert.Empty(full.Requests);

        registry.InternalSpawnRequest(new RequestSpawnStartMsg());
        Assert.Equal(2, master.Log.Count("No Spawners with slots free available"));

        full.Client.AutoReconnect = false;
        full.Client.StopQuorin();
        Assert.True(h.Until(() => registry.registeredSpawners.Count == 0));
        registry.InternalSpawnRequest(new RequestSpawnStartMsg());
        Assert.True(master.Log.Contains("[MasterSpawner] - No Spawner Regsitered To Handle Internal Spawn Request", LogLevel.Warning));
    }

    [Theory]
    [InlineData("no spawner")]
    [InlineData("no free slot")]
    [InlineData("spawner error")]
    public void A_requester_that_waits_for_an_answer_hears_at_once_when_no_room_is_coming(string why)
    {
        var (h, registry) = Master();
        FakeSpawner? spawner = why == "no spawner" ? null : new FakeSpawner(h, "s", why == "no free slot" ? 0 : 5);
        if (spawner != null) Assert.True(h.Until(() => registry.registeredSpawners.Count == 1));
        var lobby = h.LoggedInLobby("lobby");
        var answers = new List<RequestSpawnStartMsg>();
        lobby.GetComponent<ClientGameManager>()!.SendRequestSpawnStart(new RequestSpawnStartMsg { SceneName = "s" }, answers.Add);
        if (why == "spawner error")
        {
            Assert.True(h.Until(() => spawner!.Requests.Count == 1));
            spawner!.Requests[0].Reply(new RequestSpawnStartMsg { Status = CallbackStatus.Error });
        }
        Assert.True(h.Until(() => answers.Count == 1, 60)); // a second at most, far from the 30 s of a callback's timeout
        Assert.Equal(CallbackStatus.Error, answers[0].Status);
    }

    [Fact]
    public void ARequestFromAConnectionThatIsNotLoggedInIsRefused()
    {
        var (h, registry) = Master();
        var a = new FakeSpawner(h, "a", 5);
        Assert.True(h.Until(() => registry.registeredSpawners.Count == 1));
        var stranger = h.Lobby("stranger");
        Assert.True(h.Until(() => stranger.isConnected));
        stranger.GetComponent<ClientGameManager>()!.SendRequestSpawnStart(new RequestSpawnStartMsg { SceneName = "s" });
        Assert.True(h.Until(() => h.Runtimes[0].Log.Contains("refused: not logged in", LogLevel.Warning)));
        h.Frames(5);
        Assert.Empty(a.Requests);
    }

    [Fact]
    public void ALateSpawnerAnswerIsNotTakenAsANewRequest()
    {
        var (h, registry) = Master();
        var a = new FakeSpawner(h, "a", 5);
        Assert.True(h.Until(() => registry.registeredSpawners.Count == 1));
        var lobby = h.LoggedInLobby("lobby");
        lobby.GetComponent<ClientGameManager>()!.SendRequestSpawnStart(new RequestSpawnStartMsg { SceneName = "s" });
        Assert.True(h.Until(() => a.Requests.Count == 1));
        h.Wait(31);
        h.Frames(2);
        a.Requests[0].Reply(a.Requests[0].ReadMessage<RequestSpawnStartMsg>());
        h.Frames(10);
        Assert.Single(a.Requests);
    }

    [Fact]
    public void StatusReportsOnlyChangeTheSendersOwnEntries()
    {
        var (h, registry) = Master();
        var a = new FakeSpawner(h, "a", 5);
        var b = new FakeSpawner(h, "b", 4);
        Assert.True(h.Until(() => registry.registeredSpawners.Count == 2));
        b.Client.Send(new SpawnerStatusMsg { CurrentThreads = 2 });
        Assert.True(h.Until(() => registry.registeredSpawners.Any(s => s.CurrentThreads == 2)));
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
