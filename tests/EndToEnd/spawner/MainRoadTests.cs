/*
 * Runs one long scenario against live processes: a master starts first, then a spawner pointed at
 * its port, and an in-test lobby asks for a room and joins the server that results. Processes are
 * judged by the lines they print, while the lobby runs on steps from peers, so waits on lobby
 * state go through peers.Until and waits on output through WaitFor. Later steps need the room id,
 * process id and port found by earlier ones. Dispose stops what is left and removes the home
 * folder the processes share.
 */
using Quelto.Core;
using Quelto.Directory;
using Quelto.Engine;
using Quelto.Net;
using Quelto.Scenes;

namespace Quelto.EndToEnd.Tests.Spawner;

/// <summary>
/// The whole road on 127.0.0.1 with real processes: master and spawner are `quelto` processes, the room servers are
/// started by the spawner, and a headless lobby client in the test logs in, creates, lists and joins a room.
/// </summary>
public sealed class MainRoadTests : IDisposable
{
    private readonly List<AppProcess> started = new();
    /// <summary>
    /// Process ids of the room servers, which are the spawner's children and have no AppProcess
    /// here, so Dispose kills them by id.
    /// </summary>
    private readonly List<int> rooms = new();
    private readonly string home = AppProcess.NewHome();
    private readonly Peers peers = new();

    private Dictionary<string, string> Env(params (string key, string value)[] extra)
    {
        // Entries in extra are assigned last, so a caller can override a default, and the later of
        // two equal keys wins.
        var env = new Dictionary<string, string> { ["QUELTO_HOME"] = home, ["QUELTO_DIRECTORY_LOGLEVEL"] = "Information" };
        foreach (var (k, v) in extra) env[k] = v;
        return env;
    }

    /// <summary>Everything the processes said, for a failure message.</summary>
    private string Report()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var p in started) sb.Append("---- process ").Append(p.Id).AppendLine().Append(p.Output);
        var logs = Path.Combine(home, "logs");
        if (System.IO.Directory.Exists(logs))
            foreach (var f in System.IO.Directory.GetFiles(logs, "room-*.log"))
                sb.Append("---- ").AppendLine(Path.GetFileName(f)).Append(File.ReadAllText(f));
        return sb.ToString();
    }

    private AppProcess Start(Dictionary<string, string> env, params string[] args)
    {
        var p = AppProcess.Start(args, env);
        started.Add(p);
        return p;
    }

    /// <summary>A lobby in the test: login and room modules over real sockets, and a game client that joins rooms.</summary>
    private (Runtime rt, ClientAuthentication auth, ClientGameManager games) Lobby(int masterPort)
    {
        var rt = peers.Add("lobby", RuntimePlatform.WindowsPlayer);
        QueltoScenes.RegisterAll(rt);
        var net = new GameObject(rt, "NetworkManager").AddComponent<RoomNetworkManager>();
        net.PlayerTemplateName = PlayerTemplate.Name;
        // The port and address are set while creation is deferred. The tuple is built first and
        // the scope ends as the method returns, with all five components added.
        using (rt.Lifecycle.DeferCreation())
        {
            var go = new GameObject(rt, "QuorinClient");
            go.AddComponent<QuorinTransport>().port = masterPort;
            go.AddComponent<QuorinClient>().networkAddress = "127.0.0.1";
            go.AddComponent<ModuleManager>();
            var auth = go.AddComponent<ClientAuthentication>();
            var games = go.AddComponent<ClientGameManager>();
            return (rt, auth, games);
        }
    }

    [Fact]
    public void ARoomIsCreatedListedJoinedCountedAndGoneWhenItsServerDies()
    {
        int masterPort = AppProcess.FreeUdpPort();
        // Two neighbouring ports, one for each process that QUELTO_SPAWNER_MAXPROCESSES allows
        // below.
        int firstGamePort = AppProcess.FreeUdpPortRun(2);
        var master = Start(Env(), "master", "--port", Peers.Text(masterPort));
        Assert.True(master.WaitFor("quelto master: listening on 127.0.0.1:" + masterPort), Report());
        var spawner = Start(Env(
                ("QUELTO_DIRECTORY_MASTERPORT", Peers.Text(masterPort)),
                ("QUELTO_SPAWNER_STARTINGPORT", Peers.Text(firstGamePort)),
                ("QUELTO_SPAWNER_MAXPROCESSES", "2"),
                ("QUELTO_ROOM_STATUSSECONDS", "2"),
                ("QUELTO_LOG_FILE", Path.Combine(home, "logs", "spawner.log"))),
            "spawner");
        // The spawner has to be known to the master before the lobby asks for a room. The text is
        // matched as the master prints it, spelling included.
        Assert.True(master.WaitFor("[MasterSpawner] - New Process Spawner Regsitered"), Report());

        var (rt, auth, games) = Lobby(masterPort);
        Assert.True(peers.Until(() => games.client?.isConnected == true, 30), "the lobby did not connect\n" + Report());
        Assert.True(auth.SendLoginMsg("Ann", ""));
        Assert.True(peers.Until(() => auth.loginSucessful, 30), "no login\n" + Report());

        Assert.True(games.SendRequestSpawnStart(new RequestSpawnStartMsg { SceneName = GlobalSettings.ConferenceScene, RoomName = "Team A", RoomPassword = "p w", RoomMaxPlayers = 4 }));
        var room = WaitForRoom(games, g => g.RoomName == "Team A", 90, spawner);
        Assert.Equal((GlobalSettings.ConferenceScene, 4, 0, ServerGameManager.PasswordProtectedMarker), (room.SceneName, room.RoomMaxPlayers, room.CurrentPlayers, room.RoomPassword));
        var roomPids = Peers.ProcessesWithArguments("-UniqueID", room.UniqueId!);
        // Recorded before the count is asserted, so that a failure there still leaves Dispose the
        // ids to kill.
        rooms.AddRange(roomPids);
        Assert.True(roomPids.Count == 1, "room processes: " + string.Join(",", roomPids) + "\n" + Report());

        // its log is a file of its own beside the spawner's
        string roomLog = Path.Combine(home, "logs", ProcessSpawner.RoomLogFileName(room.UniqueId!, firstGamePort));
        Assert.True(File.Exists(roomLog), Report());
        Assert.Contains("Server listening on 127.0.0.1:" + firstGamePort, File.ReadAllText(roomLog));
        // the password goes in the room server's environment: on no command line, in no log line
        Assert.Contains("-RoomName Team A -RoomMaxPlayers 4", spawner.Output);
        Assert.DoesNotContain("p w", spawner.Output);
        // The kernel separates arguments with NUL bytes here, so a password passed as one element
        // would still show with its space.
        Assert.DoesNotContain("p w", File.ReadAllText($"/proc/{roomPids[0]}/cmdline"));
        Assert.Contains("[Args] - RoomPassword (from the spawner): " + Environment.NewLine, File.ReadAllText(roomLog).Replace("\r", ""));

        // another user's wrong password is refused; the creator needs none and is moved onto the room server
        var (_, bobAuth, bobGames) = Lobby(masterPort);
        Assert.True(peers.Until(() => bobGames.client?.isConnected == true, 30), "the second lobby did not connect\n" + Report());
        Assert.True(bobAuth.SendLoginMsg("Bob", ""));
        Assert.True(peers.Until(() => bobAuth.loginSucessful, 30), "no login\n" + Report());
        bobGames.SendJoinGameMsg(room.UniqueId, "wrong");
        Assert.True(peers.Until(() => bobGames.joinRefused, 30), "the wrong password was not refused\n" + Report());
        Assert.Equal(ServerGameManager.WrongRoomPasswordText, bobGames.refusalReason);
        games.SendJoinGameMsg(room.UniqueId);
        var net = NetworkManager.For(rt)!;
        Assert.True(peers.Until(() => net.Client.LocalPlayer != null, 60), "the lobby did not join the room server:\n" + string.Join("\n", rt.Log.Entries.Select(e => e.Text)) + "\n" + Report());
        Assert.Equal(firstGamePort, net.Port);
        Assert.Equal(GlobalSettings.ConferenceScene, rt.Scenes.ActiveSceneName);

        // the next status report shows the player: 1/4
        room = WaitForRoom(games, g => g.UniqueId == room.UniqueId && g.CurrentPlayers == 1, 30, spawner);
        Assert.Equal(4, room.RoomMaxPlayers);

        // the room server dies: the master drops the room, the spawner frees the slot and reuses its port
        net.StopClient();
        Peers.Kill(roomPids[0]);
        string goneId = room.UniqueId!;
        // An empty list alone would not prove the room is gone, since AskList clears it before
        // each question. ListAnswered therefore requires an answer to have arrived after the
        // latest one.
        Assert.True(peers.Until(() => ListAnswered(rt) && !games.gamesList.Any(g => g.UniqueId == goneId), 60, () => AskList(games)),
            "the dead room stayed in the list\n" + Report());
        // The slot has to be free before the next request, or the first port could not be handed
        // out again.
        Assert.True(spawner.WaitFor("Removing process that has exited", 30), Report());
        Assert.True(games.SendRequestSpawnStart(new RequestSpawnStartMsg { SceneName = GlobalSettings.ConferenceScene, RoomName = "Team B", RoomPassword = "-", RoomMaxPlayers = 2 }));
        var second = WaitForRoom(games, g => g.RoomName == "Team B", 90, spawner);
        rooms.AddRange(Peers.ProcessesWithArguments("-UniqueID", second.UniqueId!));
        Assert.Contains("-NetworkPort " + firstGamePort + " ", spawner.Output);
        // Team A's start printed this port once and Team B's must print it again, so two matches
        // prove the reuse. The trailing space keeps port 4100 from matching 41001.
        Assert.Equal(2, System.Text.RegularExpressions.Regex.Matches(spawner.Output, "-NetworkPort " + firstGamePort + " ").Count);
    }

    /// <summary>
    /// Starts at the largest int, which no line count can exceed, so ListAnswered stays false until
    /// AskList has run.
    /// </summary>
    private int answersBeforeAsk = int.MaxValue;

    private const string ListAnswerLine = "[QuorinClient] - Received Games List";

    /// <summary>True once a list answer came after the last question.</summary>
    private bool ListAnswered(Runtime lobby) => lobby.Log.Count(ListAnswerLine) > answersBeforeAsk;

    private void AskList(ClientGameManager games)
    {
        // The count is taken before the message goes out: with 3 answers logged, ListAnswered
        // turns true at the 4th. Clearing the list means that a later match comes from an answer
        // that arrived after this point.
        answersBeforeAsk = games.Runtime.Log.Count(ListAnswerLine);
        games.gamesList.Clear();
        games.SendGetGameListMsg();
    }

    /// <summary>Asks for the room list about once a second until a room matches (bounded).</summary>
    private GameContainer WaitForRoom(ClientGameManager games, Func<GameContainer, bool> match, double seconds, AppProcess spawner)
    {
        GameContainer? found = null;
        // The condition stores its match in found as it runs. Until tests it before calling
        // AskList, so a list left by an earlier question can match at once.
        bool ok = peers.Until(() => (found = games.gamesList.FirstOrDefault(match)) != null, seconds, () => AskList(games));
        Assert.True(ok, "no such room in the list\n" + Report());
        return found!;
    }

    public void Dispose()
    {
        // The home folder goes last because the processes keep their logs in it. Kill ignores ids
        // that are already gone, such as the room server killed in the test, and a delete that
        // fails on IO or access is ignored.
        peers.QuitAll();
        foreach (var p in started) p.Dispose();
        foreach (var pid in rooms) Peers.Kill(pid);
        try { System.IO.Directory.Delete(home, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
