/*
 * Sets up a simulated network with one room server and any number of headset clients, for tests
 * that need real joins and spawns. The constructor creates the server and normally starts it;
 * AddClient then puts a client in the lobby, and Join also connects it and waits for its player
 * object. The peer's name fixes its platform, and the platform decides in Setup which scene it
 * loads. The static helpers look up objects on one peer and expect them to exist already.
 */
using Quelto.Core;
using Quelto.Engine;
using Quelto.Interface;
using Quelto.Net;
using Quelto.Net.Testing;
using Quelto.Scenes;
using Quelto.TestKit;

namespace Quelto.Tests.Core.Profile;

/// <summary>A room server on "ConferenceScene_URP" and headset clients that start in the lobby.</summary>
internal sealed class RoomFixture
{
    public const string FillerTemplate = "Filler";

    public readonly NetworkHarness H;
    public readonly Runtime Server;

    private readonly string scene;

    /// <param name="idleMinutes">The room server's idle time (the room.maxMinutesOfIdle setting); null leaves the default.</param>
    public RoomFixture(bool startServer = true, string scene = GlobalSettings.ConferenceScene, float? idleMinutes = null)
    {
        // Must be set before AddPeer is called for the server, because Setup reads the field when
        // it loads the server's scene.
        this.scene = scene;
        H = new NetworkHarness(name =>
        {
            var rt = NetworkHarness.DefaultRuntime(name);
            rt.Platform = name == "server" ? RuntimePlatform.LinuxPlayer : RuntimePlatform.Android;
            rt.Input.Backends.Add(new ScriptedInput());
            return rt;
        });
        Server = H.AddPeer("server", rt =>
        {
            // Set before Setup loads the room, so the room service finds it there. The invariant
            // culture writes 2.5 with a point on any machine.
            if (idleMinutes is { } m) rt.Settings.Set(TheRoomService.MaxMinutesOfIdleSetting, m.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Setup(rt);
        });
        if (startServer) H.StartServer(Server);
    }

    private void Setup(Runtime rt)
    {
        QueltoScenes.RegisterAll(rt);
        // an object that exists only to take up network ids
        rt.Scenes.RegisterTemplate(FillerTemplate, r =>
        {
            var go = new GameObject(r, FillerTemplate);
            go.AddComponent<NetworkIdentity>();
            return go;
        });
        rt.Scenes.LoadSceneNow(rt.Platform == RuntimePlatform.LinuxPlayer ? scene : GlobalSettings.WelcomeScene);
    }

    public Runtime AddClient(string name, Action<Preferences>? profile = null)
    {
        var c = H.AddPeer(name, Setup);
        c.Prefs.SetString(PrefDataList.savedUsername, name);
        // Runs after the lobby scene is loaded but before this method steps a frame, so the lobby
        // menu still starts with these values.
        profile?.Invoke(c.Prefs);
        return c;
    }

    public Runtime Join(string name, Action<Preferences>? profile = null)
    {
        var c = AddClient(name, profile);
        H.StartClient(c);
        Assert.True(H.RunUntilPlayersSpawned(c));
        return c;
    }

    /// <summary>Spawns objects on the server until the next network id handed out is <paramref name="id"/>.</summary>
    public void SkipIdsUntil(uint id)
    {
        var server = NetworkHarness.ManagerOf(Server)!.Server;
        // Takes the highest id now spawned as the last one handed out, or 0 when nothing is
        // spawned. With 9 as the highest and 12 wanted, fillers take 10 and 11.
        uint last = server.Spawned.Keys.DefaultIfEmpty(0u).Max();
        Assert.True(last < id, $"network id {last} is already past {id}");
        for (uint i = last + 1; i < id; i++)
            Assert.True(server.Spawn(Server.Instantiate(FillerTemplate)!));
    }

    public static NetworkIdentity LocalPlayer(Runtime client) => NetworkHarness.ManagerOf(client)!.Client.LocalPlayer!;

    public static TheRoomService Service(Runtime rt) => rt.FindObjectOfType<TheRoomService>()!;

    /// <summary>The administrator button of the client's own main control bar.</summary>
    public static GameObject AdminButton(Runtime client)
        => LocalPlayer(client).GetComponentInChildren<MainControlWindow>(true)!.adminButton!.GameObject;

    public bool RunForSeconds(double seconds, float frameTime = 1f / 60f)
    {
        // Rounds up to whole frames, so at least the requested time passes: 59 s at 0.05 s a frame
        // is 1180 frames.
        H.Step((int)Math.Ceiling(seconds / frameTime), frameTime);
        return true;
    }
}
