/*
 * Runs a directory server inside a DirectoryHarness and checks what GUIMasterServer makes of it:
 * the texts on its labels and the status lines in the server's log. Test clients join the same
 * harness and register spawners, rooms and users by sending messages, so the figures come from the
 * server's own modules. Time moves only through Frames and Until, and each assertion depends on
 * the frames run before it.
 */
using Microsoft.Extensions.Logging;
using Quelto.Directory;
using Quelto.Engine;
using Quelto.TestKit;
using LogLevel = Quelto.Engine.LogLevel;

namespace Quelto.Tests.Directory.Console;

public class MasterConsoleTests
{
    /// <summary>
    /// The registration is sent from the Connected handler, so on return no room is registered yet;
    /// the caller has to run frames until the server has taken it in.
    /// </summary>
    private static QuorinClient RoomServer(DirectoryHarness h, string id, ushort port, string scene, int players, int max, string name, string password)
    {
        var room = h.Client("room " + id);
        room.Connected += () => room.Send(new RegisterGameMsg
        {
            UniqueID = id, NetworkAddress = "127.0.0.1", NetworkPort = port, SceneName = scene,
            CurrentPlayers = players, RoomMaxPlayers = max, RoomName = name, RoomPassword = password,
        });
        return room;
    }

    [Fact]
    public void TheConsoleLooksNothingUpBeforeTheMasterHasStarted()
    {
        var h = new DirectoryHarness();
        var server = h.Server(build: go =>
        {
            // With AutoStart off the server stays down until StartQuorin, which gives the test a
            // stretch of frames before the start.
            go.GetComponent<QuorinServer>()!.AutoStart = false;
            go.AddComponent<ModuleManager>();
            new GameObject(go.Runtime, "ServerAuthentication", go.Transform).AddComponent<ServerAuthentication>();
        });
        GUIMasterServer console;
        using (server.Runtime.Lifecycle.DeferCreation()) console = MasterConsoleScreen.Build(server.Runtime, server);
        // A marker no refresh would write: finding it again after ten frames shows the console
        // left its labels alone.
        console.spawnerCountText!.Text = "untouched";
        h.Frames(10);
        Assert.False(console.Init);
        Assert.Null(console.moduleManager);
        Assert.Null(console.authModule);
        Assert.Equal("untouched", console.spawnerCountText.Text);

        server.StartQuorin();
        h.Frames(3);
        Assert.True(console.Init);
        Assert.NotNull(console.authModule);
        // The build callback adds no matchmaking module, so this stays null even after the start,
        // and the queue label must still read "0".
        Assert.Null(console.matchModule);
        Assert.Equal(("0", "0", "0", "0", ""), (console.spawnerCountText.Text, console.gameCountText!.Text, console.userCountText!.Text,
            console.playersInQueueCountText!.Text, console.activeGamesText!.Text));
    }

    [Fact]
    public void TheConsoleCountsAndListsTheRoomsWithoutTheirPasswords()
    {
        var h = new DirectoryHarness();
        var master = h.Master();
        var console = master.Runtime.FindObjectOfType<GUIMasterServer>()!;
        var games = master.GetComponentInChildren<ServerGameManager>()!;
        var spawner = h.Client("spawner");
        spawner.Connected += () => spawner.Send(new RegisterSpawnerMsg { UniqueID = "", MaxThreads = 5 });
        RoomServer(h, "id-1", 7790, "ConferenceScene_URP", 0, 20, "Team A", "-");
        // Waiting for the first room before connecting the second fixes the order of the list
        // compared below.
        Assert.True(h.Until(() => games.registeredGameServers.Count == 1));
        // The line break in the name must come out as "?", or one room would spill over two lines
        // of the list.
        RoomServer(h, "id-2", 7791, "OutdoorScene_URP", 3, 10, "Team\nB", "hunter2-secret");
        Assert.True(h.Until(() => games.registeredGameServers.Count == 2));
        var lobby = h.LoggedInLobby("lobby");
        var queued = h.Client("queued", go =>
        {
            go.AddComponent<ModuleManager>();
            go.AddComponent<ClientAuthentication>();
            go.AddComponent<ClientMatchMaking>();
        });
        Assert.True(h.Until(() => queued.isConnected));
        queued.GetComponent<ClientAuthentication>()!.SendLoginMsg("Q", "");
        Assert.True(h.Until(() => queued.GetComponent<ClientAuthentication>()!.loginSucessful));
        queued.GetComponent<ClientMatchMaking>()!.SendStartMatchMaking(new StartMatchMakingMsg());
        // Waits on the label, not on the server's state, so the console has refreshed since the
        // last client queued and the other labels can be read.
        Assert.True(h.Until(() => console.playersInQueueCountText!.Text == "1"));

        // The two users are the lobby and the queued client; room servers and the spawner log in
        // as nobody and don't count.
        Assert.Equal(("1", "2", "2"), (console.spawnerCountText!.Text, console.gameCountText!.Text, console.userCountText!.Text));
        string nl = Environment.NewLine;
        Assert.Equal("id-1 - 127.0.0.1:7790 - ConferenceScene_URP - 0/20 - Team A - " + nl
                     + "id-2 - 127.0.0.1:7791 - OutdoorScene_URP - 3/10 - Team?B - " + nl, console.activeGamesText!.Text);
        Assert.DoesNotContain("hunter2", console.activeGamesText.Text);
        Assert.NotNull(lobby);
    }

    [Fact]
    public void AHeadlessMasterWritesItsStatusToTheLogOnlyWhenAskedTo()
    {
        var h = new DirectoryHarness();
        var master = h.Master();
        var logging = DirectoryLogging.For(master.Runtime);
        logging.SetLevel(nameof(GUIMasterServer), Microsoft.Extensions.Logging.LogLevel.Warning);
        RoomServer(h, "id-1", 7790, "ConferenceScene_URP", 0, 20, "Team A", "hunter2-secret");
        h.LoggedInLobby("Ann");
        // 100 simulated seconds pass with the level at Warning, which filters out Information
        // lines.
        h.Frames(200, 0.5f);
        Assert.False(master.Runtime.Log.Contains("[GUIMasterServer]"));

        logging.SetLevel(nameof(GUIMasterServer), Microsoft.Extensions.Logging.LogLevel.Information);
        var console = master.Runtime.FindObjectOfType<GUIMasterServer>()!;
        console.StatusLogPeriod = 30;
        h.Frames(130, 0.5f); // 65 s
        var log = master.Runtime.Log;
        // A 65 s stretch holds two or three ticks of a 30 s period, depending on where the period
        // stands when the stretch begins.
        Assert.InRange(log.Count("[GUIMasterServer] - Spawners: 0, Games: 1, Users: 1, Players in queue: 0"), 2, 3);
        Assert.True(log.Contains("[GUIMasterServer] - id-1 - 127.0.0.1:7790 - ConferenceScene_URP - 0/20 - Team A - ", LogLevel.Info));
        Assert.DoesNotContain(log.Entries, e => e.Text.Contains("hunter2"));
    }
}
