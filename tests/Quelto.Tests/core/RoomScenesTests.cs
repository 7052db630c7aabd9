/*
 * Loads each room from the scene table and checks that it brings what a session needs, then lets a
 * client follow a server into a room. The room test runs on plain runtimes without a connection.
 * The join test uses the network harness, where the server already has its scene loaded before the
 * client connects.
 */
using Quelto.Core;
using Quelto.Engine;
using Quelto.Net;
using Quelto.Net.Testing;
using Quelto.Scenes;
using Quelto.TestKit;

namespace Quelto.Tests.Core;

public class RoomScenesTests
{
    /// <summary>
    /// Range(-2, 9) yields -2 to 6. -1 is left out because it has no room of its own and maps to
    /// AllScene like an unknown id.
    /// </summary>
    public static IEnumerable<object[]> RoomIds() => Enumerable.Range(-2, 9).Where(id => id != -1).Select(id => new object[] { id });

    [Theory]
    [MemberData(nameof(RoomIds))]
    public void Every_room_of_the_scene_table_loads_with_its_services(int id)
    {
        string scene = GlobalSettings.requestedSceneName(id);
        // Covers both sides of the platform switches, the server and the desktop, since each turns
        // different objects of the same scene on or off.
        foreach (var platform in new[] { RuntimePlatform.LinuxPlayer, RuntimePlatform.WindowsPlayer })
        {
            var rt = TestRuntime.Create(platform);
            QueltoScenes.RegisterAll(rt);
            Assert.True(rt.Scenes.LoadSceneNow(scene));
            rt.RunFrames(10);
            Assert.Equal(scene, rt.Scenes.ActiveSceneName);
            Assert.NotNull(rt.FindObjectOfType<TheRoomService>());
            Assert.NotNull(rt.FindObjectOfType<PlattformChecker>());
            Assert.NotNull(NetworkManager.For(rt));
            Assert.True(rt.FindObjectsOfType<NetworkStartPosition>().Length >= 8);
            Assert.NotEmpty(rt.FindObjectsOfType<BigVideoScreenReference>());
            Assert.NotEmpty(rt.FindObjectsOfType<EnvironmentReference>());
            // The video container may be switched off at the start, so inactive objects are
            // searched too.
            Assert.NotNull(rt.FindObjectOfType<VideoContainerReference>(true));
            LogAssert.NoUnexpectedErrors(rt);
        }
    }

    [Fact]
    public void A_client_joins_a_room_server_running_another_scene_and_follows_it()
    {
        var h = new NetworkHarness(name =>
        {
            var rt = NetworkHarness.DefaultRuntime(name);
            rt.Platform = name == "server" ? RuntimePlatform.LinuxPlayer : RuntimePlatform.Android;
            return rt;
        });
        // The client is set up with the lobby and never told about BarScene, so it can only learn
        // the room from the server.
        var server = h.AddPeer("server", rt => { QueltoScenes.RegisterAll(rt); rt.Scenes.LoadSceneNow(GlobalSettings.BarScene); });
        var client = h.AddPeer("client", rt => { QueltoScenes.RegisterAll(rt); rt.Prefs.SetInt("hasPlayedBefore", 1); rt.Scenes.LoadSceneNow(GlobalSettings.WelcomeScene); });
        h.StartServer(server);
        h.StartClient(client);
        Assert.True(h.RunUntilPlayersSpawned(client));
        Assert.Equal(GlobalSettings.BarScene, client.Scenes.ActiveSceneName);
        LogAssert.NoUnexpectedErrors(h.Peers);
    }
}
