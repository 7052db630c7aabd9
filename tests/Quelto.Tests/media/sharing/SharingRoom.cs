using Quelto.Core;
using Quelto.Engine;
using Quelto.Media;
using Quelto.Net;
using Quelto.Net.Testing;
using Quelto.Scenes;
using Quelto.TestKit;

namespace Quelto.Tests.Media.Sharing;

/// <summary>A view capture that draws a fixed pattern at the size the camera renders.</summary>
internal sealed class PatternGraphics(Runtime rt) : IGraphicsDevice
{
    public int Captures;

    /// <summary>Red rises left to right, green bottom to top: a flipped or mirrored frame would not match.</summary>
    public static byte[] Pattern(int w, int h)
    {
        var p = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 3;
                p[i] = (byte)(x * 255 / Math.Max(1, w - 1));
                p[i + 1] = (byte)(y * 255 / Math.Max(1, h - 1));
                p[i + 2] = 96;
            }
        return p;
    }

    public bool CaptureView(Camera? camera, Texture2D destination)
    {
        Captures++;
        int w = camera?.TargetTexture?.Width ?? rt.Screen.Width;
        int h = camera?.TargetTexture?.Height ?? rt.Screen.Height;
        destination.Reinitialize(w, h, TextureFormat.RGB24);
        destination.LoadRawTextureData(Pattern(w, h));
        return true;
    }

    public bool ReadRenderTexture(RenderTexture source, Texture2D destination) => false;
    public bool SaveScreenshot(string path) => false;
}

/// <summary>A headless room server and headset clients in the conference room; every client can capture its view.</summary>
internal sealed class SharingRoom
{
    public readonly NetworkHarness H;
    public readonly Runtime Server;
    public readonly List<Runtime> Clients = new();

    public SharingRoom(int clients)
    {
        H = new NetworkHarness(name =>
        {
            var rt = NetworkHarness.DefaultRuntime(name);
            rt.Platform = name == "server" ? RuntimePlatform.LinuxPlayer : RuntimePlatform.Android;
            rt.Input.Backends.Add(new ScriptedInput());
            if (name != "server") rt.SetService<IGraphicsDevice>(new PatternGraphics(rt));
            return rt;
        });
        Server = H.AddPeer("server", Setup);
        H.StartServer(Server);
        for (int i = 1; i <= clients; i++) Join($"c{i}");
        // the encoder starts only once its process is 3 s old, and the administrator is found from 5 s on
        Assert.True(H.RunUntil(() => Everyone.All(p => p.Time.RealTime > 6), maxFrames: 1000));
    }

    private static void Setup(Runtime rt)
    {
        QueltoScenes.RegisterAll(rt);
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

    public static T Mine<T>(Runtime client) where T : Component => LocalPlayer(client).GetComponent<T>()!;

    /// <summary>What <paramref name="peer"/> holds of <paramref name="owner"/>'s player: its sharing components.</summary>
    public static T CopyOf<T>(Runtime peer, Runtime owner) where T : Component
    {
        uint id = LocalPlayer(owner).netId;
        return peer.FindObjectsOfType<T>(includeInactive: true).Single(c => c.GetComponentInParent<NetworkIdentity>(true)!.netId == id);
    }

    public static void Share(Runtime client, bool on) => Mine<Tablet_ShareScreen>(client).ShareScreen_toggle!.isOn = on;

    /// <summary>The texture on the room's big screen of a peer.</summary>
    public static Texture? BigScreen(Runtime peer)
        => peer.FindObjectOfType<BigVideoScreenReference>()!.GetComponentInChildren<Renderer>(true)!.SharedMaterial!.MainTexture;

    /// <summary>Frames decoded by each peer's copy of the sharer's player.</summary>
    public Dictionary<Runtime, List<Texture2D>> CountFrames(Runtime sharer)
    {
        var counts = new Dictionary<Runtime, List<Texture2D>>();
        foreach (var c in Clients)
        {
            var list = new List<Texture2D>();
            CopyOf<GameViewDecoder>(c, sharer).OnReceivedTexture2D += list.Add;
            counts[c] = list;
        }
        return counts;
    }

    public void Step(int frames = 5) => H.Step(frames);

    public void NoUnexpectedErrors(params string[] allowed) => LogAssert.NoUnexpectedErrors(H.Peers, allowed);
}
