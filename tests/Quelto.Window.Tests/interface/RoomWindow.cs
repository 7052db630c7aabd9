using System.Numerics;
using Quelto.Core;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Net;
using Quelto.Net.Testing;
using Quelto.Net.Transport;
using Quelto.Scenes;
using Quelto.TestKit;

namespace Quelto.Window.Tests.Interface;

/// <summary>
/// A room server (headless, in this process) and one client shown in a real window, who joined from the lobby as the
/// application does. The window steps the client; the test steps the server beside it.
/// </summary>
public sealed class RoomWindow : IDisposable
{
    private readonly NetworkHarness harness = new();
    private readonly TempDir home = new();

    public RoomWindow(int width = 1280, int height = 720, RuntimePlatform platform = RuntimePlatform.WindowsPlayer, string name = "Ann")
    {
        Server = harness.AddPeer("server", rt =>
        {
            rt.Platform = RuntimePlatform.LinuxPlayer;
            QueltoScenes.RegisterAll(rt);
            rt.Scenes.LoadSceneNow(GlobalSettings.ConferenceScene);
        });
        harness.StartServer(Server);

        Client = TestRuntime.Create(platform, "client", home.Path);
        Client.SetService<ITransportFactory>(harness.Hub);
        Client.Screen.Width = width;
        Client.Screen.Height = height;
        Client.Prefs.SetInt("hasPlayedBefore", 1);
        Client.Prefs.SetString(PrefDataList.savedUsername, name);
        QueltoScenes.RegisterAll(Client);
        Client.Scenes.LoadSceneNow(GlobalSettings.WelcomeScene);
        Host = new WindowHost(Client, new WindowHostOptions { Width = width, Height = height, Input = false, FrameRate = 0, Audio = false, Resizable = false });
        Host.Open();
        Frames(3);
        harness.StartClient(Client);
        Assert.True(Until(() =>
        {
            var joining = Client.FindObjectOfType<Quelto.Interface.JoiningScreen>();
            if (JoiningSeen == null && joining?.screen is { ActiveSelf: true } && Host.FramesDrawn > 0)
            {
                JoiningSeen = joining.message!.Text;
                JoiningShot = Shot("joining-screen");
            }
            return NetworkManager.For(Client)?.Client.LocalPlayer != null;
        }, 600), "the player never arrived");
        Seconds(3); // the bootstrap shows the windows 2 s after the player starts
    }

    /// <summary>What the joining screen said while the client waited for its place, and its screenshot.</summary>
    public string? JoiningSeen { get; private set; }
    public string? JoiningShot { get; private set; }

    public Runtime Server { get; }
    public Runtime Client { get; }
    public WindowHost Host { get; }
    public ScriptedInput Script => Client.Script();
    public NetworkIdentity Me => NetworkManager.For(Client)!.Client.LocalPlayer!;

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            if (!Server.HasQuit) Server.RunFrames(1, 1f / 60f);
            Client.Clock().Advance(1f / 60f);
            Assert.True(Host.RunFrame(), "the window stopped");
        }
    }

    public void Seconds(double s) => Frames((int)Math.Ceiling(s * 60));

    public bool Until(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frames(1);
        }
        return condition();
    }

    /// <summary>The camera that draws the window's view.</summary>
    public Camera ViewCamera => Client.FindObjectsOfType<Camera>().Where(c => c.Enabled && c.TargetTexture == null).OrderByDescending(c => c.Depth).First();

    /// <summary>Where the centre of a world-canvas element shows in the window, in pixels from the bottom-left.</summary>
    public Vector2 OnScreen(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2;
        var s = ViewCamera.WorldToScreenPoint(centre);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Moves the mouse onto a world-canvas element and clicks.</summary>
    public void Click(RectTransform rect)
    {
        Script.MoveMouse(OnScreen(rect));
        Frames(2);
        Script.Click(MouseButton.Left);
        Frames(3);
    }

    public Texture2D Capture() => Host.CaptureNow();

    public string Shot(string name) => Host.ShotInto("quelto-ui-shots", name);

    private readonly List<string> allowed = new();
    public void AllowError(string text) => allowed.Add(text);

    public void Dispose()
    {
        Host.Dispose();
        harness.StopAll();
        LogAssert.NoUnexpectedErrors(new[] { Server, Client }, allowed.ToArray());
        home.Dispose();
    }
}
