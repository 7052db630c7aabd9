using System.Numerics;
using Quelto.Core;
using Quelto.Directory;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Net.Transport;
using Quelto.Scenes;
using Quelto.TestKit;

namespace Quelto.Tests.Directory.Lobby;

/// <summary>
/// A stand-in master on the in-memory hub: it answers logins, list requests with <see cref="Rooms"/>, joins as told,
/// and notes every request it got.
/// </summary>
internal sealed class FakeMaster
{
    public readonly QuorinServer Server;
    public readonly List<GameContainer> Rooms = new();
    public readonly List<LoginMsg> Logins = new();
    public readonly List<RequestSpawnStartMsg> Creates = new();
    public readonly List<JoinGameMsg> Joins = new();
    public int ListRequests;
    /// <summary>What a create gets when it asks for an answer: null for no answer, else the spawn answer.</summary>
    public Func<RequestSpawnStartMsg, RequestSpawnStartMsg?> CreateAnswer = _ => null;
    /// <summary>What a join gets: null for no answer, else the answer.</summary>
    public Func<JoinGameMsg, ChangeServerMsg?> JoinAnswer = _ => null;

    public FakeMaster(DirectoryHarness h)
    {
        Server = h.Server("master", go => { });
        Server.RegisterHandler<LoginMsg>(m =>
        {
            Logins.Add(m.ReadMessage<LoginMsg>());
            m.Reply(new LoginResponseMsg { Status = CallbackStatus.Success, UniqueID = "u" + Logins.Count });
        });
        Server.RegisterHandler<GameListMsg>(m =>
        {
            ListRequests++;
            var reply = new GameListMsg();
            reply.Load(Rooms.Select(r => r.Clone()));
            m.Reply(reply);
        });
        Server.RegisterHandler<RequestSpawnStartMsg>(m =>
        {
            var create = m.ReadMessage<RequestSpawnStartMsg>();
            Creates.Add(create);
            if (m.callbackId != 0 && CreateAnswer(create) is { } answer) m.Reply(answer);
        });
        Server.RegisterHandler<JoinGameMsg>(m =>
        {
            var join = m.ReadMessage<JoinGameMsg>();
            Joins.Add(join);
            var answer = JoinAnswer(join);
            if (answer != null) m.Reply(answer);
        });
    }

    public static GameContainer Room(string id, string scene = GlobalSettings.ConferenceScene, int players = 0, int max = 20, string password = "-")
        => new() { UniqueId = id, SceneName = scene, CurrentPlayers = players, RoomMaxPlayers = max, RoomName = "Room " + id, RoomPassword = password };
}

/// <summary>A client runtime with the real lobby scene, on the harness's hub and stepped clock.</summary>
internal sealed class LobbyClient
{
    public readonly Runtime Rt;
    public readonly PlattformChecker Checker;

    public LobbyClient(DirectoryHarness h, RuntimePlatform platform, string name = "client", Action<Runtime>? before = null)
    {
        Rt = TestRuntime.Create(platform, name);
        Rt.SetService<ITransportFactory>(h.Hub);
        h.Runtimes.Add(Rt);
        before?.Invoke(Rt);
        QueltoScenes.RegisterAll(Rt);
        Rt.Scenes.LoadSceneNow(GlobalSettings.WelcomeScene);
        Checker = Rt.FindObjectOfType<PlattformChecker>(true)!;
    }

    /// <summary>The browser that runs on this platform (exactly one does).</summary>
    public RoomClientManager Browser => Rt.FindObjectsOfType<RoomClientManager>().Single(b => b.IsActiveAndEnabled);

    public QuorinClient Endpoint => Rt.FindObjectOfType<QuorinClient>(true)!;

    /// <summary>The rows not hidden by themselves or the filter, in list order (the panel itself may be hidden).</summary>
    public List<RoomListEntry> ShownRows => AllRows.Where(r => r.GameObject.ActiveSelf).ToList();

    public List<RoomListEntry> AllRows => Browser.RoomListContent!.GetComponentsInChildren<RoomListEntry>(includeInactive: true).ToList();

    /// <summary>Types a name and logs in; returns once the main panel shows.</summary>
    public void LogIn(DirectoryHarness h, string name = "Alice")
    {
        Xunit.Assert.True(h.Until(() => Endpoint.isConnected));
        Browser.playerNameInputField!.text = name;
        Browser.OnLoginAsGuest_isClicked();
        Xunit.Assert.True(h.Until(() => Browser.MainPanel!.ActiveSelf));
    }

    /// <summary>Runs the harness until the browser's next automatic refresh has happened.</summary>
    public void NextRefresh(DirectoryHarness h)
    {
        // the first-frame refresh does not count: it always finds nothing
        Xunit.Assert.True(h.Until(() => Browser.nextActionTime > 0, 5));
        float due = Browser.nextActionTime;
        Xunit.Assert.True(h.Until(() => Browser.nextActionTime > due, 1200));
        h.Frame(); // the rows' first late pass
    }
}
