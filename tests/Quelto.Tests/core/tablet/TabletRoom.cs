using Quelto.Core;
using Quelto.Engine;
using Quelto.Net;
using Quelto.Net.Testing;
using Quelto.Scenes;
using Quelto.TestKit;

namespace Quelto.Tests.Core.Tablet;

/// <summary>
/// A headless room server and headset clients over the in-memory transport. The room also offers a
/// second scenario ("Morvane_URP", built like the conference room) so scene changes can be followed.
/// </summary>
internal sealed class TabletRoom
{
    public readonly NetworkHarness H;
    public readonly Runtime Server;
    public readonly List<Runtime> Clients = new();

    public TabletRoom(int clients)
    {
        H = new NetworkHarness(name =>
        {
            var rt = NetworkHarness.DefaultRuntime(name);
            rt.Platform = name == "server" ? RuntimePlatform.LinuxPlayer : RuntimePlatform.Android;
            rt.Input.Backends.Add(new ScriptedInput());
            return rt;
        });
        Server = H.AddPeer("server", Setup);
        H.StartServer(Server);
        for (int i = 1; i <= clients; i++) Join($"c{i}");
    }

    private static void Setup(Runtime rt)
    {
        QueltoScenes.RegisterAll(rt);
        rt.Scenes.RegisterScene(GlobalSettings.MorvaneScene, ConferenceScene.Build);
        rt.Scenes.LoadSceneNow(rt.Platform == RuntimePlatform.LinuxPlayer ? GlobalSettings.ConferenceScene : GlobalSettings.WelcomeScene);
    }

    public Runtime Join(string name)
    {
        var c = H.AddPeer(name, Setup);
        c.Prefs.SetString("Username", name);
        H.StartClient(c);
        Assert.True(H.RunUntilPlayersSpawned(c));
        Clients.Add(c);
        return c;
    }

    public IEnumerable<Runtime> Everyone => Clients.Prepend(Server);

    public static NetworkIdentity LocalPlayer(Runtime client) => NetworkHarness.ManagerOf(client)!.Client.LocalPlayer!;

    /// <summary>The client's own tablet component.</summary>
    public static T Mine<T>(Runtime client) where T : Component => LocalPlayer(client).GetComponent<T>()!;

    /// <summary>The player's network id, as the attendance panel passes it.</summary>
    public static int IdOf(Runtime client) => (int)LocalPlayer(client).netId;

    /// <summary>Steps until every client's room service has listed its own player (the kick and admin handlers compare with it).</summary>
    public void WaitForRoomServices()
        => Assert.True(H.RunUntil(() => Clients.Where(IsInRoom).All(c => c.FindObjectOfType<TheRoomService>()?.theLocalPlayer != null), maxFrames: 600));

    public static bool IsInRoom(Runtime c) => NetworkHarness.ManagerOf(c)?.Client.IsConnected == true;

    public void Step(int frames = 5) => H.Step(frames);

    public void NoUnexpectedErrors(params string[] allowed) => LogAssert.NoUnexpectedErrors(H.Peers, allowed);
}
