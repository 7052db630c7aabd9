using System.Numerics;
using Quelto.Core;
using Quelto.Engine;
using Quelto.Net;
using Quelto.Net.Testing;
using Quelto.Scenes;
using Quelto.TestKit;

namespace Quelto.Tests.Core.Player;

/// <summary>
/// Where newcomers appear: never where somebody already stands, so people joining and leaving in a loop cannot put a
/// body around another player's head.
/// </summary>
public sealed class StartPositionTests
{
    [Fact]
    public void A_newcomer_never_appears_on_a_player_and_churn_leaves_the_one_who_stays_alone()
    {
        var h = new NetworkHarness(name =>
        {
            var rt = NetworkHarness.DefaultRuntime(name);
            rt.Platform = name == "server" ? RuntimePlatform.LinuxPlayer : RuntimePlatform.Android;
            rt.Input.Backends.Add(new ScriptedInput());
            return rt;
        });
        void Setup(Runtime rt) { QueltoScenes.RegisterAll(rt); rt.Scenes.LoadSceneNow(GlobalSettings.ConferenceScene); }
        var server = h.AddPeer("server", Setup);
        h.StartServer(server);
        var stayer = h.AddPeer("stayer", Setup);
        h.StartClient(stayer);
        Assert.True(h.RunUntilPlayersSpawned(stayer));
        var manager = NetworkHarness.ManagerOf(server)!;
        var starts = server.FindObjectsOfType<NetworkStartPosition>();
        Assert.Equal(8, starts.Length);

        // the one who stays stands on the next start position while others come and go
        for (int round = 0; round < 16; round++)
        {
            // the start position a newcomer would get next in turn (the stayer took the first, each newcomer one more)
            var spot = starts[(round + 1) % starts.Length].Transform.Position;
            var mine = NetworkHarness.ManagerOf(stayer)!.Client.LocalPlayer!;
            mine.GetComponent<NetworkTransform>()!.CmdPose(spot, Quaternion.Identity);
            h.Step(3);
            var comer = h.AddPeer("comer" + round, Setup);
            h.StartClient(comer);
            Assert.True(h.RunUntilPlayersSpawned(comer));
            var stayerOnServer = manager.Server.Connections.Single(c => c.Identity?.netId == mine.netId).Identity!.Transform.Position;
            var comerOnServer = manager.Server.Connections.Single(c => c.Identity?.netId == NetworkHarness.ManagerOf(comer)!.Client.LocalPlayer!.netId).Identity!.Transform.Position;
            Assert.True(Vector2.Distance(new Vector2(stayerOnServer.X, stayerOnServer.Z), new Vector2(comerOnServer.X, comerOnServer.Z)) >= RoomNetworkManager.StartClearance,
                $"round {round}: the newcomer appeared at {comerOnServer}, on the player at {stayerOnServer}");
            NetworkHarness.ManagerOf(comer)!.StopClient();
            h.Step(3);
        }
        Assert.Equal(1, manager.PlayerCount);
    }
}
