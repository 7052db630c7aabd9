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
    public void The_lowest_network_id_is_administrator_whatever_the_listing_order_and_the_next_takes_over_within_3_s(bool reversed)
    {
        var room = new RoomFixture();
        room.SkipIdsUntil(9);
        var ann = room.Join("Ann");
        room.SkipIdsUntil(12);
        var bob = room.Join("Bob");
        Assert.Equal(9u, RoomFixture.LocalPlayer(ann).netId);
        Assert.Equal(12u, RoomFixture.LocalPlayer(bob).netId);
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
        Assert.Null(RoomFixture.Service(room.Server).theLocalPlayer);
        Assert.Same(RoomFixture.LocalPlayer(ann), RoomFixture.Service(ann).theLocalPlayer);
        Assert.Same(RoomFixture.LocalPlayer(bob), RoomFixture.Service(bob).theLocalPlayer);
        Assert.True(RoomFixture.AdminButton(ann).ActiveSelf);
        Assert.False(RoomFixture.AdminButton(bob).ActiveSelf);

        NetworkHarness.ManagerOf(ann)!.StopClient();
        Assert.True(room.H.RunUntil(() => RoomFixture.AdminButton(bob).ActiveSelf, maxFrames: 3 * 60 + 10));
        Assert.Equal(12u, RoomFixture.Service(bob).theOldestAdmin!.netId);
        Assert.Single(RoomFixture.Service(room.Server).playerList);
        LogAssert.NoUnexpectedErrors(room.H.Peers);
    }

    [Fact]
    public void A_client_that_spent_a_while_in_the_lobby_lists_at_once_and_shows_the_button_once_its_bar_is_shown()
    {
        var room = new RoomFixture();
        var ann = room.AddClient("Ann");
        room.RunForSeconds(10); // in the lobby: the room service's first listings are long due when the room loads
        room.H.StartClient(ann);
        Assert.True(room.H.RunUntilPlayersSpawned(ann));
        room.RunForSeconds(0.2);
        Assert.Same(RoomFixture.LocalPlayer(ann), RoomFixture.Service(ann).theOldestAdmin);
        Assert.False(RoomFixture.AdminButton(ann).ActiveSelf); // the bar shows only 2 s after the player starts
        room.RunForSeconds(4);
        Assert.True(RoomFixture.AdminButton(ann).ActiveSelf);
    }

    [Fact]
    public void A_room_server_that_nobody_joins_quits_after_60_s_of_room_time()
    {
        var room = new RoomFixture();
        room.RunForSeconds(59, 0.05f);
        Assert.False(room.Server.HasQuit);
        Assert.True(room.H.RunUntil(() => room.Server.HasQuit, maxFrames: 40, frameTime: 0.05f));
        Assert.True(room.Server.Log.Contains("Nobody has been in this room for 60 s; the room server quits."));
    }

    [Fact]
    public void A_client_that_joins_in_time_keeps_the_room_server_alive_until_60_s_after_it_left()
    {
        var room = new RoomFixture();
        room.RunForSeconds(50, 0.05f);
        var ann = room.Join("Ann");
        room.RunForSeconds(70, 0.05f);
        Assert.False(room.Server.HasQuit);

        NetworkHarness.ManagerOf(ann)!.StopClient();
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
        room.RunForSeconds(70, 0.05f);
        Assert.False(ann.HasQuit);
        Assert.Equal(GlobalSettings.WelcomeScene, ann.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_client_that_never_receives_its_player_object_returns_to_the_lobby_after_60_s_instead_of_quitting()
    {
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
        service.ChangeBGM(2);
        Assert.False(ann.Log.Contains("Bdidge executed"));

        Assert.True(room.H.RunUntil(() => service.theLocalPlayer != null, maxFrames: 6 * 60));
        service.ChangeBGM(3);
        Assert.Equal(1, ann.Log.Count("Bdidge executed 3"));
    }

    [Fact]
    public void A_service_created_late_catches_up_one_listing_per_frame()
    {
        var rt = TestRuntime.Create(RuntimePlatform.Android);
        rt.RunFor(20);
        var service = new GameObject(rt, "Room Services").AddComponent<TheRoomService>();
        var times = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            float before = service.nextActionTime;
            rt.RunFrames(1);
            if (service.nextActionTime != before) times.Add(before);
        }
        // 5, 8, 11, 14, 17 and 20 are all behind the clock: one listing per frame until caught up
        Assert.Equal(new[] { 5f, 8f, 11f, 14f, 17f, 20f }, times);
        Assert.Equal(23f, service.nextActionTime);
    }
}
