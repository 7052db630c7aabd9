/*
 * Checks the room service on the server and its clients: who is administrator, and when an empty
 * or lost room is given up. Most tests use RoomFixture and step all peers together, then read the
 * service on each peer, since every one must reach the same answer from its own listings. Listings
 * fall due at 5 s and every 3 s after that, and the control bar appears 2 s after a player starts,
 * which explains most of the waiting times. The countdown tests use 0.05 s frames to cover a
 * minute in fewer steps.
 */
using Quelto.Core;
using Quelto.Engine;
using Quelto.Net;
using Quelto.Net.Testing;
using Quelto.Scenes;
using Quelto.TestKit;

namespace Quelto.Tests.Core.Profile;

public class RoomServiceTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_to_arrive_is_administrator_whatever_the_listing_order_and_the_next_takes_over_within_3_s(bool reversed)
    {
        var room = new RoomFixture();
        // Fixes the ids in advance, 9 for Ann and 12 for Bob, so the assertions can name them.
        room.SkipIdsUntil(9);
        var ann = room.Join("Ann");
        room.SkipIdsUntil(12);
        var bob = room.Join("Bob");
        Assert.Equal(9u, RoomFixture.LocalPlayer(ann).netId);
        Assert.Equal(12u, RoomFixture.LocalPlayer(bob).netId);
        // Moves Bob's player to the front of the scene on each peer, so that listings return him
        // first. The administrator must still be 9, which shows that the position in the list does
        // not decide.
        if (reversed)
            foreach (var peer in new[] { room.Server, ann, bob })
                peer.FindObjectsOfType<PlayerSetup>().Single(p => p.NetIdentity!.netId == 12).Transform.Root.SetAsFirstSibling();

        room.RunForSeconds(9); // (ids well past the room's own shared objects) the bars show 2 s after each player starts; listings run from 5 s every 3 s
        foreach (var peer in new[] { room.Server, ann, bob })
        {
            var service = RoomFixture.Service(peer);
            Assert.Equal(9u, service.theOldestAdmin!.netId);
            Assert.Equal(2, service.playerList.Length);
            Assert.Equal(reversed ? 12u : 9u, service.playerList[0].NetIdentity!.netId);
        }
        // The server has no player of its own, so it lists both players but knows no local one.
        Assert.Null(RoomFixture.Service(room.Server).theLocalPlayer);
        Assert.Same(RoomFixture.LocalPlayer(ann), RoomFixture.Service(ann).theLocalPlayer);
        Assert.Same(RoomFixture.LocalPlayer(bob), RoomFixture.Service(bob).theLocalPlayer);
        Assert.True(RoomFixture.AdminButton(ann).ActiveSelf);
        Assert.False(RoomFixture.AdminButton(bob).ActiveSelf);

        NetworkHarness.ManagerOf(ann)!.StopClient();
        // 190 frames are one 3 s listing interval plus ten frames of slack at 60 frames a second.
        Assert.True(room.H.RunUntil(() => RoomFixture.AdminButton(bob).ActiveSelf, maxFrames: 3 * 60 + 10));
        Assert.Equal(12u, RoomFixture.Service(bob).theOldestAdmin!.netId);
        Assert.Single(RoomFixture.Service(room.Server).playerList);
        LogAssert.NoUnexpectedErrors(room.H.Peers);
    }

    /// <summary>Runs frames on the server and the given clients only: the others are slow to answer.</summary>
    private static void StepOnly(RoomFixture room, int frames, params Runtime[] clients)
    {
        // The server steps first in each round, then the clients in the order given. Peers left
        // out do not advance at all, so their answers wait until they are stepped again.
        for (int i = 0; i < frames; i++)
            foreach (var rt in clients.Prepend(room.Server)) rt.RunFrames(1, room.H.FrameTime);
    }

    [Fact]
    public void The_longest_present_participant_stays_administrator_when_another_answers_a_scene_switch_first_and_the_next_takes_over_when_it_leaves()
    {
        var room = new RoomFixture();
        room.Server.Scenes.RegisterScene(GlobalSettings.MorvaneScene, ConferenceScene.Build);
        var ann = room.Join("Ann");
        var bob = room.Join("Bob");
        // Each peer needs the second scene registered before the switch. It is built like the
        // conference scene, so the room's services exist after the reload too.
        bob.Scenes.RegisterScene(GlobalSettings.MorvaneScene, ConferenceScene.Build);
        ann.Scenes.RegisterScene(GlobalSettings.MorvaneScene, ConferenceScene.Build);
        room.RunForSeconds(9); // the bars show 2 s after each player starts; listings run from 5 s every 3 s
        Assert.True(RoomFixture.AdminButton(ann).ActiveSelf);

        // Ann moves the room; Bob answers the reload at once, Ann only after Bob has his new player object
        RoomFixture.LocalPlayer(ann).GetComponent<Tablet_ChangeScenario>()!.UI_ChangeScene(1);
        // Neither client is stepped here, so the server changes scene before anyone has answered.
        StepOnly(room, 2);
        Assert.Equal(GlobalSettings.MorvaneScene, room.Server.Scenes.ActiveSceneName);
        // Marks the border between old and new player objects: those spawned after the reload get
        // higher ids. Ann joined before Bob, so her old id lies below this border as well.
        uint bobBefore = RoomFixture.LocalPlayer(bob).netId;
        bool BobRespawned() => NetworkHarness.ManagerOf(bob)!.Client.LocalPlayer is { } p && p.netId > bobBefore;
        for (int i = 0; i < 300 && !BobRespawned(); i++) StepOnly(room, 1, bob);
        Assert.True(BobRespawned());
        // Ann has not been stepped since the switch, so she cannot have a new player object yet.
        // Her old one, if still present, counts as null.
        Assert.Null(NetworkHarness.ManagerOf(ann)!.Client.LocalPlayer is { } a && a.netId > bobBefore ? a : null);
        Assert.True(room.H.RunUntil(() => NetworkHarness.ManagerOf(ann)!.Client.LocalPlayer is { } a && a.netId > bobBefore));
        // This is the point of the setup: Bob now has the lower id, so choosing the lowest id
        // would make him administrator. The message gives the ids and the last server log lines if
        // the order came out differently.
        Assert.True(RoomFixture.LocalPlayer(bob).netId < RoomFixture.LocalPlayer(ann).netId, $"bob {RoomFixture.LocalPlayer(bob).netId} ann {RoomFixture.LocalPlayer(ann).netId} " + string.Join("\n", room.Server.Log.Entries.Select(e => e.Text).TakeLast(30)));

        room.RunForSeconds(6); // the new bars show 2 s after the new players start; a listing follows within 3 s
        uint annId = RoomFixture.LocalPlayer(ann).netId;
        foreach (var peer in new[] { room.Server, ann, bob })
        {
            Assert.Equal(annId, RoomFixture.Service(peer).theOldestAdmin!.netId);
            // The role must be marked on Ann's player and on nobody else's, seen from each of the
            // three peers.
            Assert.True(peer.FindObjectsOfType<PlayerSyncVar>().Single(p => p.netId == annId).isAdministrator, peer.Options.Name);
            Assert.Single(peer.FindObjectsOfType<PlayerSyncVar>(), p => p.isAdministrator);
        }
        var bar = RoomFixture.LocalPlayer(ann).GetComponentInChildren<Quelto.Interface.MainControlWindow>(true)!;
        Assert.True(RoomFixture.AdminButton(ann).ActiveSelf, $"bar active {bar.GameObject.ActiveInHierarchy} local {RoomFixture.Service(ann).theLocalPlayer?.netId} t={ann.Time.Time}");
        Assert.False(RoomFixture.AdminButton(bob).ActiveSelf);
        // the quick answer gave Bob no rights: his kick is refused, Ann's light reaches the room
        RoomFixture.LocalPlayer(bob).GetComponent<Tablet_KickPeople>()!.UI_Kickout_isClicked((int)annId);
        RoomFixture.LocalPlayer(bob).GetComponent<Tablet_ChangeLight>()!.Cmd_Lightning_isDragged(0.3f);
        // Gives both of Bob's requests time to reach the server. Ann still being connected and the
        // light value still being Unchanged show that neither took effect.
        room.RunForSeconds(1);
        Assert.True(NetworkHarness.ManagerOf(ann)!.Client.IsConnected);
        Assert.Equal(RoomState.Unchanged, RoomState.For(room.Server)!.lightValue);

        NetworkHarness.ManagerOf(ann)!.StopClient();
        Assert.True(room.H.RunUntil(() => RoomFixture.AdminButton(bob).ActiveSelf, maxFrames: 3 * 60 + 10));
        Assert.Equal(RoomFixture.LocalPlayer(bob).netId, RoomFixture.Service(bob).theOldestAdmin!.netId);
        Assert.Single(RoomFixture.Service(room.Server).playerList);
        LogAssert.NoUnexpectedErrors(room.H.Peers);
    }

    [Fact]
    public void A_client_that_spent_a_while_in_the_lobby_lists_at_once_and_shows_the_button_once_its_bar_is_shown()
    {
        var room = new RoomFixture();
        var ann = room.AddClient("Ann");
        // Listings due at 5 s and 8 s are already behind the clock when the room loads, so the
        // service need not wait for the first one.
        room.RunForSeconds(10); // in the lobby: the room service's first listings are long due when the room loads
        room.H.StartClient(ann);
        Assert.True(room.H.RunUntilPlayersSpawned(ann));
        room.RunForSeconds(0.2);
        Assert.Same(RoomFixture.LocalPlayer(ann), RoomFixture.Service(ann).theOldestAdmin);
        Assert.False(RoomFixture.AdminButton(ann).ActiveSelf); // the bar shows only 2 s after the player starts
        // Covers the 2 s until the bar is shown and at least one further 3 s listing step in the
        // combined wait.
        room.RunForSeconds(4);
        Assert.True(RoomFixture.AdminButton(ann).ActiveSelf);
    }

    /// <summary>
    /// The setting is in minutes and the countdown in seconds: 2.5 gives 150. A missing or negative
    /// value gives the default of 600, while 0 is kept as 0. The client's countdown must come out
    /// the same for each row.
    /// </summary>
    [Theory]
    [InlineData(null, 600f)]
    [InlineData(2.5f, 150f)]
    [InlineData(0f, 0f)]     // 0 keeps an empty room for good
    [InlineData(-3f, 600f)]  // no usable figure: the default
    public void The_room_servers_empty_countdown_is_its_idle_setting_and_a_clients_wait_for_its_player_stays_60_s(float? minutes, float seconds)
    {
        var room = new RoomFixture(idleMinutes: minutes);
        Assert.Equal(seconds, RoomFixture.Service(room.Server).CountdownSeconds);
        var ann = room.Join("Ann");
        Assert.Equal(TheRoomService.EmptyRoomSeconds, RoomFixture.Service(ann).CountdownSeconds);
    }

    [Fact]
    public void A_room_server_that_nobody_joins_quits_after_its_idle_time_of_room_time()
    {
        var room = new RoomFixture(idleMinutes: 1);
        room.RunForSeconds(59, 0.05f);
        Assert.False(room.Server.HasQuit);
        // 40 frames of 0.05 s are 2 s, so the server has to quit between 59 s and 61 s.
        Assert.True(room.H.RunUntil(() => room.Server.HasQuit, maxFrames: 40, frameTime: 0.05f));
        Assert.True(room.Server.Log.Contains("Nobody has been in this room for 1 minute; the room server quits."));
    }

    [Fact]
    public void A_client_that_joins_in_time_keeps_the_room_server_alive_until_its_idle_time_after_it_left()
    {
        var room = new RoomFixture(idleMinutes: 1);
        room.RunForSeconds(50, 0.05f);
        var ann = room.Join("Ann");
        // Together with the first 50 s this is twice the idle time, so a countdown that ignored
        // Ann's presence would have ended by now.
        room.RunForSeconds(70, 0.05f);
        Assert.False(room.Server.HasQuit);

        NetworkHarness.ManagerOf(ann)!.StopClient();
        // 56 s is still short of the one-minute idle time, counted from Ann's leaving. The 200
        // frames below add up to 10 s in which the server must quit.
        room.RunForSeconds(56, 0.05f);
        Assert.False(room.Server.HasQuit);
        Assert.True(room.H.RunUntil(() => room.Server.HasQuit, maxFrames: 200, frameTime: 0.05f));
    }

    [Fact]
    public void A_client_whose_room_server_dies_returns_to_the_lobby()
    {
        var room = new RoomFixture();
        var ann = room.Join("Ann");
        room.RunForSeconds(1);
        room.Server.Quit();
        Assert.True(room.H.RunUntil(() => ann.Scenes.ActiveSceneName == GlobalSettings.WelcomeScene, maxFrames: 120));
        Assert.True(ann.Log.Contains("The connection to the room server ended; returning to the lobby."));
        // Longer than the 60 s a client waits for its player, to show that no countdown left over
        // from the room acts in the lobby.
        room.RunForSeconds(70, 0.05f);
        Assert.False(ann.HasQuit);
        Assert.Equal(GlobalSettings.WelcomeScene, ann.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_client_that_never_receives_its_player_object_returns_to_the_lobby_after_60_s_instead_of_quitting()
    {
        // Uses a bare harness with no server, so the client sits in the room and no player object
        // can arrive.
        var h = new NetworkHarness(name =>
        {
            var rt = NetworkHarness.DefaultRuntime(name);
            rt.Platform = RuntimePlatform.WindowsPlayer;
            return rt;
        });
        var client = h.AddPeer("client", rt =>
        {
            QueltoScenes.RegisterAll(rt);
            rt.Scenes.LoadSceneNow(GlobalSettings.ConferenceScene);
        });
        // 1180 frames of 0.05 s make 59 s, just inside the 60 s wait. The return to the lobby must
        // then follow within 40 frames, or 2 s.
        h.Step(59 * 20, 0.05f);
        Assert.Equal(GlobalSettings.ConferenceScene, client.Scenes.ActiveSceneName);
        Assert.True(h.RunUntil(() => client.Scenes.ActiveSceneName == GlobalSettings.WelcomeScene, maxFrames: 40, frameTime: 0.05f));
        Assert.False(client.HasQuit);
        Assert.True(client.Log.Contains("No player object arrived in this room within 60 s; returning to the lobby."));
        LogAssert.NoUnexpectedErrors(client);
    }

    [Fact]
    public void ChangeBGM_reaches_the_local_players_music_component_once_the_local_player_is_known()
    {
        var room = new RoomFixture();
        var ann = room.Join("Ann");
        var service = RoomFixture.Service(ann);
        // Join has returned, so Ann's player exists, but the service learns of it with its first
        // listing. Until then the call must not reach the music component.
        service.ChangeBGM(2);
        Assert.False(ann.Log.Contains("Bdidge executed"));

        // 360 frames cover the 5 s before the first listing at 60 frames a second.
        Assert.True(room.H.RunUntil(() => service.theLocalPlayer != null, maxFrames: 6 * 60));
        service.ChangeBGM(3);
        Assert.Equal(1, ann.Log.Count("Bdidge executed 3"));
    }

    [Fact]
    public void A_service_created_late_catches_up_one_listing_per_frame()
    {
        var rt = TestRuntime.Create(RuntimePlatform.Android);
        // The clock is at 20 s before the service exists, while its first listing is due at 5 s.
        rt.RunFor(20);
        var service = new GameObject(rt, "Room Services").AddComponent<TheRoomService>();
        var times = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            float before = service.nextActionTime;
            rt.RunFrames(1);
            // Records the due time that was just handled. A frame with no listing leaves the value
            // alone and adds nothing, as in the last two of the eight frames.
            if (service.nextActionTime != before) times.Add(before);
        }
        // 5, 8, 11, 14, 17 and 20 are all behind the clock: one listing per frame until caught up
        Assert.Equal(new[] { 5f, 8f, 11f, 14f, 17f, 20f }, times);
        // After the listing due at 20 s the next is due 3 s later, which is ahead of the clock, so
        // the catching up ends here.
        Assert.Equal(23f, service.nextActionTime);
    }
}
