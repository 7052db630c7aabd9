/*
 * Runs a room server and two clients in one process over real loopback sockets, to show that a
 * kicked client can shut its connection down from within the kick message while the room carries
 * on. Peer creates each runtime, and Until advances all of them together on the test's thread
 * until a condition holds.
 */
using Quelto.Core;
using Quelto.Engine;
using Quelto.Net;
using Quelto.Net.Transport;
using Quelto.Scenes;
using Quelto.TestKit;

namespace Quelto.Tests.Core.Tablet;

/// <summary>A kick between a room server and two clients over real LiteNetLib sockets on 127.0.0.1.</summary>
public sealed class KickOverSocketsTests
{
    private static Runtime Peer(string name, RuntimePlatform platform)
    {
        var rt = TestRuntime.Create(platform, name);
        rt.SetService<ITransportFactory>(new LiteNetTransportFactory());
        QueltoScenes.RegisterAll(rt);
        // The Linux runtime plays the server and starts in the room's scene; the others start in
        // the lobby.
        rt.Scenes.LoadSceneNow(platform == RuntimePlatform.LinuxPlayer ? GlobalSettings.ConferenceScene : GlobalSettings.WelcomeScene);
        return rt;
    }

    // the sockets work in real time: every wait is bounded by the wall clock
    private static void Until(Runtime[] all, Func<bool> done, string what)
    {
        // generous, since a busy machine slows the frames; 20 frames a second of room time keeps the count low
        var until = DateTime.UtcNow.AddSeconds(90);
        // The condition is tested before the deadline, so a result that is already there never
        // times out.
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, $"timed out waiting for {what}");
            foreach (var rt in all) rt.RunFrames(1, 1f / 20f);
            Thread.Sleep(1);
        }
    }

    private static NetworkManager Manager(Runtime rt) => NetworkManager.For(rt)!;

    [Fact]
    public void The_kicked_client_leaves_from_inside_the_kick_and_the_room_goes_on()
    {
        var server = Peer("server", RuntimePlatform.LinuxPlayer);
        var room = server.FindObjectOfType<RoomNetworkManager>()!;
        // Port 0 lets the system pick a free port, so the real number can be read only after the
        // server has started.
        room.Port = 0;
        Assert.True(room.StartServer());
        int port = room.Server.Transport!.Port;
        var admin = Peer("admin", RuntimePlatform.Android);
        var target = Peer("target", RuntimePlatform.Android);
        var all = new[] { server, admin, target };
        try
        {
            // Clients join one at a time, each waiting for its player, which makes the first one
            // the longest present and so entitled to kick.
            foreach (var c in new[] { admin, target })
            {
                // Uses the manager the lobby scene brought along, or makes one if there is none.
                var m = NetworkManager.For(c) ?? new GameObject(c, "NetworkManager").AddComponent<RoomNetworkManager>();
                m.networkAddress = "127.0.0.1";
                m.Port = port;
                Assert.True(m.StartClient());
                Until(all, () => m.Client.LocalPlayer != null, c.Options.Name + "'s player");
            }
            Until(all, () => new[] { admin, target }.All(c => c.FindObjectOfType<TheRoomService>()?.theLocalPlayer != null), "the room services' first listing");

            int id = (int)Manager(target).Client.LocalPlayer!.netId;
            Manager(admin).Client.LocalPlayer!.GetComponent<Tablet_KickPeople>()!.UI_Kickout_isClicked(id);
            Until(all, () => target.Scenes.ActiveSceneName == GlobalSettings.WelcomeScene && room.PlayerCount == 1, "the kicked client to leave");
            Until(all, () => admin.FindObjectsOfType<PlayerSetup>().Length == 1, "the kicked player's object to vanish");
            Assert.False(Manager(target).Client.Active);
            Assert.True(Manager(admin).Client.IsConnected);
            LogAssert.NoUnexpectedErrors(all);
        }
        finally
        {
            // Runs after a failed assertion too, so sockets do not stay open for later tests.
            foreach (var rt in all) NetworkManager.For(rt)?.StopHost();
        }
    }
}
