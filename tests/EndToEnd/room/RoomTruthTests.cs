using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using Quelto.Core;
using Quelto.Directory;
using Quelto.Engine;
using Quelto.EndToEnd.Tests.Spawner;

namespace Quelto.EndToEnd.Tests.Room;

/// <summary>
/// One room, one truth, with real processes: a master, a spawner and the room servers it starts, and users in the test
/// who reach them from the real lobby scene over real sockets.
/// </summary>
public sealed class RoomTruthTests
{
    private static T Mine<T>(Runtime user) where T : Component => DirectoryRun.LocalPlayer(user)!.GetComponent<T>()!;

    private static uint IdOf(Runtime user) => DirectoryRun.LocalPlayer(user)!.netId;

    /// <summary>Whether the player of that id is the room's administrator, as one user's copy of it says.</summary>
    private static bool IsAdmin(Runtime seenBy, uint playerId) => seenBy.FindObjectsOfType<PlayerSyncVar>().FirstOrDefault(p => p.netId == playerId)?.isAdministrator == true;

    /// <summary>Fills the create form and presses the create button; returns once the spawn answer has come.</summary>
    private static GameContainer Create(DirectoryRun run, RoomClientManager lobby, string name, string password)
    {
        lobby.roomName!.text = name;
        lobby.roomPWD!.text = password;
        lobby.createNewGameButton!.Press();
        Assert.True(run.Until(() => lobby.createStep == RoomClientManager.CreateStep.Starting, 30), $"no spawn answer ({lobby.createStep}, interactable {lobby.createNewGameButton.IsInteractable()}, active {lobby.createNewGameButton.GameObject.ActiveInHierarchy})\n" + run.Report());
        var room = lobby.createdRoom!;
        // listed at the answer: the row is there in the very frame the answer came, long before any timed refresh
        Assert.Contains(lobby.RoomListContent!.GetComponentsInChildren<RoomListEntry>(true), r => r.UniqueID == room.UniqueId);
        return room;
    }

    /// <summary>Waits until the room shows in the user's list (asking for it about once a second), types the password into its row and presses join.</summary>
    private static void JoinFromList(DirectoryRun run, RoomClientManager lobby, string roomId, string? password)
    {
        RoomListEntry? row = null;
        var asked = Stopwatch.StartNew();
        Assert.True(run.Until(() =>
        {
            if (asked.Elapsed.TotalSeconds > 1) { asked.Restart(); lobby.OnRefreshButton(); }
            row = lobby.RoomListContent!.GetComponentsInChildren<RoomListEntry>().FirstOrDefault(r => r.UniqueID == roomId && r.Init);
            return row != null;
        }, 30), "the room never showed in the list\n" + run.Report());
        if (password != null) row!.enterPassInputField!.text = password;
        run.Run(0.1, lobby.Runtime);
        Assert.True(row!.joinButton!.interactable);
        row.joinButton.Press();
    }

    private static void InRoom(DirectoryRun run, Runtime user, string what)
        => Assert.True(run.Until(() => DirectoryRun.LocalPlayer(user) != null, 60), what + "\n" + run.Report());

    [Fact]
    public void A_creator_is_taken_in_at_once_stays_administrator_through_a_scene_switch_another_answered_first_and_late_joiners_see_the_room_as_it_is()
    {
        using var run = new DirectoryRun();
        var (ann, annLobby) = run.LobbyUser("Ann");
        var room = Create(run, annLobby, "Training", "p w");
        // nobody typed the password again: the lobby sent the one of the form, and the master let the creator in
        InRoom(run, ann, "the creator was not taken into the room");
        Assert.Equal(GlobalSettings.ConferenceScene, ann.Scenes.ActiveSceneName);
        Assert.DoesNotContain("Join refused", run.Master.Output);

        var (bob, bobLobby) = run.LobbyUser("Bob");
        JoinFromList(run, bobLobby, room.UniqueId!, "p w");
        InRoom(run, bob, "Bob did not get in");
        Assert.True(run.Until(() => IsAdmin(bob, IdOf(ann)) && IsAdmin(ann, IdOf(ann)), 10), run.Report());
        Assert.False(IsAdmin(bob, IdOf(bob)));

        // Ann moves the room; Bob's client answers the reload at once, Ann's only once Bob has his new player
        uint bobBefore = IdOf(bob);
        Mine<Tablet_ChangeScenario>(ann).UI_ChangeScene(1);
        ann.Step(); // one frame: the command goes out, and a scene told meanwhile would only start loading
        Assert.True(run.Until(() => DirectoryRun.LocalPlayer(bob) is { } p && p.netId > bobBefore && bob.Scenes.ActiveSceneName == GlobalSettings.MorvaneScene, 60, bob),
            "Bob was not moved\n" + run.Report());
        Assert.True(run.Until(() => DirectoryRun.LocalPlayer(ann) is { } p && p.netId > bobBefore, 60), "Ann was not moved\n" + run.Report());
        Assert.True(IdOf(bob) < IdOf(ann), "Bob's quick answer must have given him the lower id");
        Assert.True(run.Until(() => IsAdmin(ann, IdOf(ann)) && IsAdmin(bob, IdOf(ann)), 10), run.Report());
        Assert.False(IsAdmin(bob, IdOf(bob)));
        Assert.False(IsAdmin(ann, IdOf(bob)));
        Assert.Contains("'Ann' (connection", run.RoomLogs());
        Assert.Contains("moved the room from ConferenceScene_URP to Morvane_URP.", run.RoomLogs());

        // Bob has no rights: his kick and his light are refused; Ann's changes reach the room
        Mine<Tablet_KickPeople>(bob).UI_Kickout_isClicked((int)IdOf(ann));
        Mine<Tablet_ChangeLight>(bob).Cmd_Lightning_isDragged(0.3f);
        // the room server's log line says it refused them; on a busy machine it may come a while after the commands
        Assert.True(run.Until(() => run.RoomLogs().Contains("Refused a kick of player"), 20), run.Report());
        run.Run(1);
        Assert.NotNull(DirectoryRun.LocalPlayer(ann));

        Mine<Tablet_ChangeLight>(ann).Cmd_Lightning_isDragged(0.77f);
        Mine<Tablet_ChangeEnvironment>(ann).UI_EnvironmentButtonClicked(2);
        Mine<Tablet_ChangeLogo>(ann).UI_LogoButtonClicked(3);
        Mine<Tablet_ChangeBgm>(ann).UI_BgmIsClicked(2);
        Mine<Tablet_Change360Video>(ann).UI_Video360ButtonClicked(2);
        Assert.True(run.Until(() => RoomState.For(bob) is { video360Id: 2, musicId: 2, logoId: 3, environmentId: 2 } s && s.lightValue == 0.77f, 10), run.Report());

        // a late joiner finds every control as it was last set
        var (cat, catLobby) = run.LobbyUser("Cat");
        JoinFromList(run, catLobby, room.UniqueId!, "p w");
        InRoom(run, cat, "Cat did not get in");
        run.Run(3); // the environment grows into view over 2 s
        Assert.Equal(GlobalSettings.MorvaneScene, cat.Scenes.ActiveSceneName);
        var state = RoomState.For(cat)!;
        Assert.Equal((0.77f, 2, 3, 2, 2, 1), (state.lightValue, state.environmentId, state.logoId, state.musicId, state.video360Id, state.scenarioId));
        var lights = cat.FindObjectsOfType<DirectionalLightReference>().Select(l => l.GetComponent<Light>()!.Intensity)
            .Concat(cat.FindObjectsOfType<PointLightReference>().Select(l => l.GetComponent<Light>()!.Intensity)).ToList();
        Assert.NotEmpty(lights);
        Assert.All(lights, i => Assert.Equal(0.77f, i));
        var environments = cat.FindObjectsOfType<EnvironmentReference>();
        Assert.Equal(Vector3.Zero, environments[0].Transform.LocalScale);
        Assert.Equal(environments[1].activatedScale, environments[1].Transform.LocalScale);
        var media = TabletMedia.For(cat);
        Assert.Same(media.LogoQuasta, cat.FindObjectOfType<LogoContainerReference>()!.GetComponentInChildren<Renderer>()!.SharedMaterial!.MainTexture);
        var music = cat.FindObjectOfType<BgmReference>()!.GetComponent<AudioSource>()!;
        Assert.True(music.IsPlaying);
        Assert.Same(media.MusicTracks[2], music.Clip);
        var video = cat.FindObjectOfType<VideoContainerReference>(includeInactive: true)!;
        Assert.True(video.GameObject.ActiveSelf);
        Assert.Same(media.Video2, video.GetComponentInChildren<VideoPlayer>(true)!.Clip);
        // Cat's arrival left the others' video playing, and Ann is still the one who runs the room
        Assert.True(bob.FindObjectOfType<VideoContainerReference>(includeInactive: true)!.GameObject.ActiveSelf);
        Assert.True(IsAdmin(cat, IdOf(ann)));

        // Ann steps out: Bob, present longest of those left, runs the room; she comes back by the lobby with a new
        // connection and a new ticket for the same login, and runs it again
        Mine<Tablet_GeneralFunction>(ann).OnExitToLobbyButtonPressed();
        Assert.True(run.Until(() => IsAdmin(cat, IdOf(bob)) && IsAdmin(bob, IdOf(bob)), 15), run.Report());
        Assert.True(run.Until(() => ann.Scenes.ActiveSceneName == GlobalSettings.WelcomeScene, 10), run.Report());
        run.Run(1);
        var annAgain = ann.FindObjectsOfType<RoomClientManager>().Single(b => b.IsActiveAndEnabled);
        JoinFromList(run, annAgain, room.UniqueId!, "p w");
        InRoom(run, ann, "Ann did not get back in");
        Assert.True(run.Until(() => IsAdmin(ann, IdOf(ann)) && IsAdmin(bob, IdOf(ann)) && IsAdmin(cat, IdOf(ann)), 10), run.Report());
        Assert.False(IsAdmin(cat, IdOf(bob)));
    }

    [Fact]
    public void A_double_join_leaves_the_user_in_the_room_and_a_kicked_client_that_ignores_the_kick_is_closed_also_when_the_administrator_left()
    {
        using var run = new DirectoryRun();
        var (ann, annLobby) = run.LobbyUser("Ann");
        var room = Create(run, annLobby, "Open house", "");
        InRoom(run, ann, "the creator was not taken into the room");

        // Dan double-clicks join, and a second request gets through anyway: one player, and he stays
        var (dan, danLobby) = run.LobbyUser("Dan");
        JoinFromList(run, danLobby, room.UniqueId!, null);
        danLobby.gameComp!.SendJoinGameMsg(room.UniqueId);
        danLobby.gameComp.client!.Send(new JoinGameMsg { UniqueID = room.UniqueId });
        InRoom(run, dan, "Dan did not get in");
        var danPlayer = DirectoryRun.LocalPlayer(dan);
        run.Run(3);
        Assert.Same(danPlayer, DirectoryRun.LocalPlayer(dan));
        Assert.True(DirectoryRun.Net(dan).Client.IsConnected);
        Assert.Single(dan.FindObjectsOfType<PlayerSetup>(), p => p.IsLocalPlayer);
        Assert.True(dan.Log.Contains("A join is already under way; this join request was not sent"));
        Assert.True(dan.Log.Contains("Ignored a join answer: this client is already joining or in a room"), run.Report());

        // Eve's client ignores kicks; Ann kicks her and leaves at once
        var (eve, eveLobby) = run.LobbyUser("Eve");
        JoinFromList(run, eveLobby, room.UniqueId!, null);
        InRoom(run, eve, "Eve did not get in");
        run.Run(1);
        foreach (var exit in eve.FindObjectsOfType<Tablet_GeneralFunction>(true)) eve.Destroy(exit);
        eve.Step(); // destroyed at the end of her frame
        Assert.Empty(eve.FindObjectsOfType<Tablet_GeneralFunction>(true));
        int eveId = (int)IdOf(eve);
        Mine<Tablet_KickPeople>(ann).UI_Kickout_isClicked(eveId);
        run.Run(0.1, ann);
        Mine<Tablet_GeneralFunction>(ann).OnExitToLobbyButtonPressed();
        Assert.True(run.Until(() => !DirectoryRun.Net(eve).Client.IsConnected, Tablet_KickPeople.LeaveGraceSeconds + 5), "the kicked client stayed\n" + run.Report());
        Assert.True(run.RoomLogs().Contains($"Closed the connection of kicked player {eveId}: it did not leave by itself ('Eve'"), run.Report());
        var kickLine = new Regex("'Ann' \\(connection \\d+, user [0-9a-f-]{36}\\) kicked 'Eve' \\(connection \\d+, user ([0-9a-f-]{36})\\) out of the room; no return for 5 minutes").Match(run.RoomLogs());
        Assert.True(kickLine.Success, run.RoomLogs());
        string eveUser = kickLine.Groups[1].Value;
        Assert.Equal(RoomDepartureReason.Kicked, RoomDeparture.For(eve).Pending?.reason);
        Assert.Equal("You were removed from this room by Ann. You can come back in 5 minutes.", RoomDeparture.For(eve).Pending?.text);
        Assert.True(DirectoryRun.Net(dan).Client.IsConnected);

        // she cannot come straight back, not under another name either (the room knows her by the login her join
        // ticket was issued to), and is told why
        RoomDeparture.For(eve).Take();
        Assert.True(run.Until(() => eve.Scenes.ActiveSceneName == GlobalSettings.WelcomeScene, 10), run.Report());
        run.Run(1);
        eve.Prefs.SetString(PrefDataList.savedUsername, "Eva");
        var eveAgain = eve.FindObjectsOfType<RoomClientManager>().Single(b => b.IsActiveAndEnabled);
        eveAgain.gameComp!.SendJoinGameMsg(room.UniqueId);
        Assert.True(run.Until(() => RoomDeparture.For(eve).Pending != null && !DirectoryRun.Net(eve).Client.Active, 30), run.Report());
        Assert.StartsWith("You were removed from this room a short while ago.", RoomDeparture.For(eve).Pending!.Value.text);
        Assert.Matches(new Regex("Refused [^\\n]*user " + eveUser + "\\)?: kicked out of this room a short while ago"), run.RoomLogs());
        Assert.True(DirectoryRun.Net(dan).Client.IsConnected);
    }

    /// <summary>The default of a setting as the README's settings table gives it.</summary>
    private static string ReadmeDefault(string setting)
    {
        string root = Environment.GetEnvironmentVariable("QUELTO_ROOT") ?? FindRoot();
        foreach (var line in File.ReadLines(Path.Combine(root, "README.md")))
        {
            if (!line.StartsWith("| `" + setting + "`", StringComparison.Ordinal)) continue;
            var cells = line.Split('|', StringSplitOptions.TrimEntries);
            return cells[^2];
        }
        throw new InvalidOperationException(setting + " is not in the README's settings table");
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quelto.slnx"))) return dir.FullName;
        throw new InvalidOperationException("no Quelto.slnx above the tests");
    }

    [Fact]
    public void The_idle_figure_in_the_README_is_what_a_room_server_does()
    {
        string figure = ReadmeDefault(RoomServerScene.MaxMinutesOfIdleSetting);
        Assert.Matches("^[0-9]+$", figure);

        // without the setting, a room server counts the README's minutes
        using (var lone = new RoomDeployment())
        {
            var (room, _) = lone.Room("Lone");
            Assert.True(room.WaitFor($"An empty room server shuts down after {figure} minutes ({RoomServerScene.MaxMinutesOfIdleSetting} {figure}).", 30), room.Output);
        }

        // with a figure of 0.1 minutes a room waits 6 s for someone to come back, and then goes
        using var run = new DirectoryRun(roomEnv: new Dictionary<string, string> { ["QUELTO_ROOM_MAXMINUTESOFIDLE"] = "0.1" });
        var (ann, annLobby) = run.LobbyUser("Ann");
        Create(run, annLobby, "Short", "");
        InRoom(run, ann, "the creator was not taken into the room");
        var roomPids = run.RoomProcesses();
        Assert.Single(roomPids);
        run.Run(8); // more than the idle time, with somebody in it
        Assert.True(Peers.IsAlive(roomPids[0]), run.Report());
        Mine<Tablet_GeneralFunction>(ann).OnExitToLobbyButtonPressed();
        Assert.True(run.Until(() => !Peers.IsAlive(roomPids[0]), 40), "the empty room stayed\n" + run.Report());
        Assert.Contains("Nobody has been in this room for 6 s; the room server quits.", run.RoomLogs());
    }
}
