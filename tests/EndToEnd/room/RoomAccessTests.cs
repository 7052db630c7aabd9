using System.Text.RegularExpressions;
using Quelto.Core;
using Quelto.Directory;
using Quelto.EndToEnd.Tests.Spawner;

namespace Quelto.EndToEnd.Tests.Room;

/// <summary>
/// Who gets into a room, with real processes on 127.0.0.1: a master, a spawner and the room servers it starts; lobbies
/// in the test and `quelto client` processes. Ports are predictable (the spawner's first port plus the slot), so a
/// stranger knows where the rooms are: what keeps it out is the join ticket only the master hands out.
/// </summary>
public sealed class RoomAccessTests : IDisposable
{
    private const string Secret = "s3cret-Kettle";

    private readonly RoomDeployment d = new();
    private readonly Peers peers = new();
    private readonly List<int> rooms = new();
    private readonly string logs;
    private readonly int firstGamePort;
    private readonly AppProcess spawner;

    public RoomAccessTests()
    {
        logs = Path.Combine(AppProcess.NewHome(), "logs");
        firstGamePort = FreePortRun(2);
        var env = d.Env(AppProcess.NewHome());
        env["QUELTO_SPAWNER_STARTINGPORT"] = Peers.Text(firstGamePort);
        env["QUELTO_SPAWNER_MAXPROCESSES"] = "2";
        env["QUELTO_LOG_FILE"] = Path.Combine(logs, "spawner.log");
        spawner = d.Start(env, "spawner");
        Assert.True(d.Master.WaitFor("[MasterSpawner] - New Process Spawner Regsitered"), d.Report());
    }

    /// <summary>A first port with <paramref name="count"/> free ports after it.</summary>
    private static int FreePortRun(int count)
    {
        for (int attempt = 0; attempt < 50; attempt++)
        {
            int first = AppProcess.FreeUdpPort();
            if (first + count > 65535) continue;
            var probes = new List<System.Net.Sockets.UdpClient>();
            try
            {
                for (int i = 0; i < count; i++) probes.Add(new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, first + i)));
                return first;
            }
            catch (System.Net.Sockets.SocketException) { }
            finally { foreach (var p in probes) p.Dispose(); }
        }
        throw new InvalidOperationException("no run of free ports");
    }

    private string Report(params LobbyPeer[] lobbies)
    {
        var sb = new System.Text.StringBuilder(d.Report());
        foreach (var l in lobbies) sb.Append("\n---- lobby\n").Append(l.Log);
        if (System.IO.Directory.Exists(logs))
            foreach (var f in System.IO.Directory.GetFiles(logs, "room-*.log")) sb.Append("\n---- ").Append(Path.GetFileName(f)).Append('\n').Append(File.ReadAllText(f));
        return sb.ToString();
    }

    private string RoomLogs() => string.Join("\n", System.IO.Directory.Exists(logs) ? System.IO.Directory.GetFiles(logs, "room-*.log").Select(File.ReadAllText) : Array.Empty<string>());

    private GameContainer Create(LobbyPeer lobby, string name, string password)
    {
        Assert.True(lobby.Games.SendRequestSpawnStart(new RequestSpawnStartMsg { SceneName = GlobalSettings.ConferenceScene, RoomName = name, RoomPassword = password, RoomMaxPlayers = 8 }));
        var room = lobby.WaitForRoom(peers, g => g.RoomName == name, 90, () => Report(lobby));
        rooms.AddRange(Peers.ProcessesWithArguments("-UniqueID", room.UniqueId!));
        return room;
    }

    [Fact]
    public void A_stranger_at_a_rooms_port_is_refused_and_sees_nothing_a_lobby_join_works_and_the_password_shows_nowhere()
    {
        var lobby = new LobbyPeer(peers, d.MasterPort);
        lobby.LogIn(peers, "Ann");
        var locked = Create(lobby, "Locked", Secret);
        var open = Create(lobby, "Open", "-");
        Assert.Equal((ServerGameManager.PasswordProtectedMarker, ServerGameManager.NoPassword), (locked.RoomPassword, open.RoomPassword));
        Assert.Equal(2, rooms.Count);

        // straight to each room server's port, with no ticket: told why, never shown the room
        foreach (int port in new[] { firstGamePort, firstGamePort + 1 })
        {
            var stranger = d.Client(null, null, "--headless", "--connect", "127.0.0.1:" + port, "--name", "Mallory", "--quit-after", "30");
            Assert.True(stranger.WaitFor("The room server refused this client: " + JoinTicketBook.NoTicket, 60), Report(lobby));
            Assert.DoesNotContain("Players in room", stranger.Output);
            // it stays in its lobby: the room server never told it the room's scene
            Assert.Contains("Scene: " + GlobalSettings.WelcomeScene, stranger.Output);
            Assert.DoesNotContain("Scene: " + GlobalSettings.ConferenceScene, stranger.Output);
            stranger.Kill();
        }
        Assert.True(peers.Until(() => Regex.Matches(RoomLogs(), "was refused: " + Regex.Escape(JoinTicketBook.NoTicket)).Count == 2, 30), Report(lobby));
        // nobody was counted in either room
        var counted = lobby.WaitForRoom(peers, g => g.UniqueId == locked.UniqueId, 10, () => Report(lobby));
        Assert.Equal(0, counted.CurrentPlayers);

        // through the master: for another user a wrong password is refused with its reason, the right one gets in
        var bob = new LobbyPeer(peers, d.MasterPort, "bob");
        bob.LogIn(peers, "Bob");
        Assert.True(bob.Games.SendJoinGameMsg(locked.UniqueId, "not-it"));
        Assert.True(peers.Until(() => bob.Games.joinRefused, 30), Report(lobby, bob));
        Assert.Equal(ServerGameManager.WrongRoomPasswordText, bob.Games.refusalReason);
        Assert.True(bob.Games.SendJoinGameMsg(locked.UniqueId, Secret));
        Assert.True(peers.Until(() => bob.Net.Client.LocalPlayer != null, 60), Report(lobby, bob));
        var answer = bob.JoinAnswers.Last();
        Assert.Equal((ServerGameManager.PasswordProtectedMarker, true), (answer.RoomPassword, answer.JoinTicket!.Length >= 40));
        // the creator needs no password for its own room
        Assert.True(lobby.Games.SendJoinGameMsg(locked.UniqueId));
        Assert.True(peers.Until(() => lobby.Net.Client.LocalPlayer != null, 60), Report(lobby, bob));
        Assert.True(lobby.WaitForRoom(peers, g => g.UniqueId == locked.UniqueId && g.CurrentPlayers == 2, 30, () => Report(lobby, bob)) != null);

        // an open room the same way, from a client process
        var alice = d.Client(null, null, "--headless", "--join", "Open", "--name", "Alice");
        Assert.True(alice.WaitFor("Players in room: Alice", 90), Report(lobby));

        // the password: on no room server's command line, in no log, in no answer
        foreach (int pid in rooms)
        {
            string cmdline = File.ReadAllText($"/proc/{pid}/cmdline");
            Assert.DoesNotContain(Secret, cmdline);
            Assert.DoesNotContain("-RoomPassword", cmdline);
        }
        Assert.DoesNotContain(Secret, Report(lobby, bob));
        Assert.All(lobby.JoinAnswers.Concat(bob.JoinAnswers), a => Assert.NotEqual(Secret, a.RoomPassword));
        // the room still has it: the master checked the join against the password the room server registered
        Assert.Contains("[Args] - RoomPassword (from the spawner): ", RoomLogs());
    }

    [Fact]
    public void A_create_with_a_chosen_id_gets_one_from_the_master_and_one_for_a_scene_that_is_no_room_is_refused()
    {
        var lobby = new LobbyPeer(peers, d.MasterPort);
        lobby.LogIn(peers, "Ann");
        var open = Create(lobby, "Open", "-");

        // the id of a live room, asked for again: the new room gets an id of the master's, the live one keeps its own
        Assert.True(lobby.Games.SendRequestSpawnStart(new RequestSpawnStartMsg
        {
            SceneName = GlobalSettings.BarScene, UniqueID = open.UniqueId, RoomName = "Impostor", RoomPassword = "-", RoomMaxPlayers = 8,
        }));
        Assert.True(peers.Until(() => lobby.Games.createdRoomId != null, 30), Report(lobby));
        Assert.NotEqual(open.UniqueId, lobby.Games.createdRoomId);
        Assert.True(Guid.TryParseExact(lobby.Games.createdRoomId, "D", out _));
        var impostor = lobby.WaitForRoom(peers, g => g.RoomName == "Impostor", 90, () => Report(lobby));
        rooms.AddRange(Peers.ProcessesWithArguments("-UniqueID", impostor.UniqueId!));
        Assert.Equal(lobby.Games.createdRoomId, impostor.UniqueId);
        Assert.Equal("Open", lobby.WaitForRoom(peers, g => g.UniqueId == open.UniqueId, 10, () => Report(lobby)).RoomName);

        // the lobby, the tutorial, a name of nothing: refused, and no room server starts
        foreach (var scene in new[] { GlobalSettings.WelcomeScene, "TutorialScene", "NoSuchScene" })
        {
            Assert.True(lobby.Games.SendRequestSpawnStart(new RequestSpawnStartMsg { SceneName = scene, RoomName = "X", RoomPassword = "-", RoomMaxPlayers = 8 }));
            Assert.True(peers.Until(() => lobby.Games.createRefusal != null, 30), Report(lobby));
            Assert.Equal("\"" + scene + "\" is not a room that can be created.", lobby.Games.createRefusal);
            Assert.Empty(Peers.ProcessesWithArguments("-SceneName", scene));
        }
        Assert.Equal(2, Regex.Matches(spawner.Output, "\\[ProcessSpawner\\]: spawning: ").Count);
    }

    public void Dispose()
    {
        peers.QuitAll();
        d.Dispose();
        foreach (var pid in rooms) Peers.Kill(pid);
    }
}
