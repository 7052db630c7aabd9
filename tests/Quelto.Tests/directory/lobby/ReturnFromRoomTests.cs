/*
 * Follows a lobby client into a room server and back, with a fake master giving the join answers.
 * Master, room server and client are separate runtimes on one in-memory hub, so a join answer that
 * names RoomPort leads the client to the server that RoomServer started. The tests check that the
 * master connection outlives the scene changes, and that repeated joins or answers do not disturb
 * a player already in a room.
 */
using Quelto.Core;
using Quelto.Directory;
using Quelto.Engine;
using Quelto.Net;
using Quelto.Net.Transport;
using Quelto.Scenes;
using Quelto.TestKit;

namespace Quelto.Tests.Directory.Lobby;

public class ReturnFromRoomTests
{
    private const int RoomPort = 7790;

    /// <summary>A room server on the harness's hub: the conference room listening at <see cref="RoomPort"/>.</summary>
    private static NetworkManager RoomServer(DirectoryHarness h)
    {
        var rt = TestRuntime.Create(RuntimePlatform.LinuxPlayer, "room");
        rt.SetService<ITransportFactory>(h.Hub);
        h.Runtimes.Add(rt);
        QueltoScenes.RegisterAll(rt);
        rt.Scenes.LoadSceneNow(GlobalSettings.ConferenceScene);
        // Takes the runtime's manager if there is one and creates one otherwise; the template name
        // and port must be set before StartServer runs.
        var manager = NetworkManager.For(rt) ?? new GameObject(rt, "NetworkManager").AddComponent<RoomNetworkManager>();
        manager.PlayerTemplateName = PlayerTemplate.Name;
        manager.Port = RoomPort;
        Assert.True(manager.StartServer());
        return manager;
    }

    [Theory]
    [InlineData("right mouse button")]
    [InlineData("room server stops")]
    public void Leaving_a_room_brings_the_user_back_to_the_lobby_logged_in_on_the_same_endpoint_with_the_list_refreshing(string how)
    {
        var h = new DirectoryHarness();
        var master = new FakeMaster(h);
        var room = RoomServer(h);
        var client = new LobbyClient(h, RuntimePlatform.WindowsPlayer);
        master.Rooms.Add(FakeMaster.Room("r"));
        master.JoinAnswer = _ => new ChangeServerMsg { NetworkAddress = "127.0.0.1", NetworkPort = RoomPort, SceneName = GlobalSettings.ConferenceScene, RoomName = "Room r", RoomPassword = "-", RoomMaxPlayers = 20 };
        client.LogIn(h);
        var endpoint = client.Endpoint;
        client.NextRefresh(h);
        // Rows are built from the answer to an earlier request, so a second refresh makes sure
        // that the room is listed before its button is pressed.
        client.NextRefresh(h);
        client.ShownRows.Single().joinButton!.Press();
        var game = NetworkManager.For(client.Rt)!;
        Assert.True(h.Until(() => game.Client.LocalPlayer != null, 300), "the client did not join the room server");
        Assert.Equal(GlobalSettings.ConferenceScene, client.Rt.Scenes.ActiveSceneName);
        // The lobby's browsers went away with its scene, so the one found after the return is a
        // new object.
        Assert.Empty(client.Rt.FindObjectsOfType<RoomClientManager>(true));

        // Both ways out must end alike: the user's own click, and a connection lost because the
        // server stopped.
        if (how == "right mouse button") client.Rt.Script().Click(MouseButton.Right);
        else room.StopServer();
        Assert.True(h.Until(() => client.Rt.Scenes.ActiveSceneName == GlobalSettings.WelcomeScene, 300), "not back in the lobby");

        int before = master.ListRequests;
        Assert.True(h.Until(() => client.Browser.MainPanel!.ActiveSelf, 10), "the lobby should show the rooms at once: the user is still logged in");
        // Loading the welcome scene again must not leave a second endpoint beside the surviving
        // one, and Single would throw if it did.
        Assert.Same(endpoint, client.Rt.FindObjectsOfType<QuorinClient>(true).Single());
        Assert.True(endpoint.isConnected);
        // One login in the whole run shows that the main panel came back without logging in again.
        Assert.Single(master.Logins);
        client.NextRefresh(h);
        Assert.True(master.ListRequests > before);
        Assert.Equal(new[] { "r" }, client.ShownRows.Select(r => r.UniqueID));
        Assert.Single(client.Rt.FindObjectsOfType<NetworkManager>(true));
    }

    [Fact]
    public void A_double_join_sends_one_request_and_a_second_answer_leaves_the_user_in_the_room_with_their_player()
    {
        var h = new DirectoryHarness();
        var master = new FakeMaster(h);
        RoomServer(h);
        var client = new LobbyClient(h, RuntimePlatform.WindowsPlayer);
        master.Rooms.Add(FakeMaster.Room("r"));
        var answer = new ChangeServerMsg { NetworkAddress = "127.0.0.1", NetworkPort = RoomPort, SceneName = GlobalSettings.ConferenceScene, RoomName = "Room r", RoomMaxPlayers = 20 };
        master.JoinAnswer = _ => answer;
        client.LogIn(h);
        client.NextRefresh(h);
        client.NextRefresh(h);
        var join = client.ShownRows.Single().joinButton!;
        join.Press();
        join.Press();
        // These frames give a second request time to arrive, so that the single join below means
        // something.
        h.Frames(5);
        Assert.Single(master.Joins);
        Assert.Equal(1, client.Rt.Log.Count("A join is already under way; this join request was not sent"));

        var game = NetworkManager.For(client.Rt)!;
        Assert.True(h.Until(() => game.Client.LocalPlayer != null, 300), "the client did not join the room server");
        var player = game.Client.LocalPlayer!;
        // an answer that comes anyway (a repeated match message, a second master reply) is not followed
        int conn = master.Server.connections.Keys.Single();
        // The master pushes this answer unasked. The lobby client is its only connection, since
        // the room server never connects to the master here.
        master.Server.SendToClient(conn, answer);
        h.Frames(60);
        Assert.Equal(1, client.Rt.Log.Count("Ignored a join answer: this client is already joining or in a room"));
        // The same player object, not just an equal one, shows that the client neither left nor
        // joined again.
        Assert.Same(player, game.Client.LocalPlayer);
        Assert.True(game.Client.IsConnected);
        Assert.Equal(GlobalSettings.ConferenceScene, client.Rt.Scenes.ActiveSceneName);
        Assert.Single(client.Rt.FindObjectsOfType<PlayerSetup>());
    }
}
