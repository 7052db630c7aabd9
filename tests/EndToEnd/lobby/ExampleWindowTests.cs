using System.Numerics;
using Quelto.Directory;
using Quelto.EndToEnd.Tests.Room;
using Quelto.EndToEnd.Tests.Spawner;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.EndToEnd.Tests.Lobby;

/// <summary>
/// `quelto examples` in a real window on the virtual screen, clicked and typed into, against a real master and spawner;
/// a second user of the example screens runs in the test. Screenshots go to $TMPDIR/quelto-example-shots. Skipped where
/// Xvfb or the X test extension is missing.
/// </summary>
public sealed class ExampleWindowTests
{
    private const int Width = 1280, Height = 720;

    /// <summary>Where the example screens' controls are on the window: the scene built here, offline, read from its layout.</summary>
    private sealed class Layout
    {
        private readonly PlayerClientGUI gui;

        public Layout()
        {
            var rt = new Runtime(new RuntimeOptions { Platform = RuntimePlatform.WindowsPlayer, Clock = new ManualClock(), CaptureLog = true, Environment = _ => null, Name = "layout" });
            rt.Screen.Width = Width;
            rt.Screen.Height = Height;
            rt.Settings.Set(SpawnerSettings.MasterPort, Peers.Text(AppProcess.FreeUdpPort())); // nobody listens: offline
            gui = ExamplesRole.Build(rt);
            rt.RunFrames(2);
        }

        private (int x, int y) Of(GameObject root, string name)
        {
            var rect = root.GetComponentsInChildren<RectTransform>(true).First(r => r.Name == name);
            Span<Vector3> corners = stackalloc Vector3[4];
            rect.GetWorldCorners(corners);
            var canvas = rect.GameObject.GetComponentInParent<Canvas>(true)!.RootCanvas;
            var p = canvas.CanvasToScreen(canvas.WorldToCanvas((corners[0] + corners[2]) / 2));
            return ((int)MathF.Round(p.X), (int)MathF.Round(Height - p.Y));
        }

        public (int x, int y) LoginButton => Of(gui.RootLoginPanel!, "LoginButton");
        public (int x, int y) ChatInput => Of(gui.RootMainPanel!, "ChatInput");
        public (int x, int y) SendChat => Of(gui.RootMainPanel!, "SendChatButton");
        public (int x, int y) FindAGame => Of(gui.RootMainPanel!, "StartMatchMakingButton");
    }

    [Fact]
    public void A_user_clicks_through_the_example_screens_chats_and_is_matched_into_a_room_with_another()
    {
        using var display = VirtualScreen.Start(Width, Height);
        if (display == null) return;
        using var screen = XScreen.Open(display.Display);
        if (screen == null) return;
        var layout = new Layout();
        string shots = Path.Combine(Path.GetTempPath(), "quelto-example-shots");
        System.IO.Directory.CreateDirectory(shots);

        using var run = new DirectoryRun(masterEnv: new Dictionary<string, string>
        {
            ["QUELTO_MASTER_MATCHMAKING_MINIMUMPLAYERS"] = "2",
            ["QUELTO_MASTER_MATCHMAKING_POLLRATE"] = "1",
        });
        string annHome = AppProcess.NewHome();
        var ann = run.Start(new Dictionary<string, string>
        {
            ["QUELTO_HOME"] = annHome,
            ["QUELTO_DIRECTORY_MASTERPORT"] = Peers.Text(run.MasterPort),
            ["QUELTO_DIRECTORY_LOGLEVEL"] = "Information",
            ["DISPLAY"] = display.Display,
        }, "examples", "--name", "Ann");
        Assert.True(ann.WaitFor("[QuorinClient] - Connected to Quorin Server", 90), ann.Output);
        Thread.Sleep(1500);
        screen.Save(Path.Combine(shots, "1-login.png"));
        var (lx, ly) = layout.LoginButton;
        screen.Click(lx, ly);
        Assert.True(ann.WaitFor("[ClientAuthentication] - Login Successful!", 30), ann.Output);

        var bob = run.User("Bob");
        var bobGui = ExamplesRole.Build(bob);
        Assert.True(run.Until(() => bobGui.authComp!.client?.isConnected == true, 30), run.Report());
        bobGui.RootLoginPanel!.GetComponent<LoginGUI>()!.usernameField!.text = "Bob";
        bobGui.RootLoginPanel.GetComponentsInChildren<Button>(true).Single(b => b.Name == "LoginButton").Press();
        Assert.True(run.Until(() => bobGui.RootMainPanel!.ActiveSelf, 30), run.Report());

        // Ann types a line into the chat field and sends it: Bob reads it
        var (cx, cy) = layout.ChatInput;
        screen.Click(cx, cy);
        Thread.Sleep(1000); // the field takes keys once a frame has seen the click
        screen.Type("hello Bob");
        var (sx, sy) = layout.SendChat;
        screen.Click(sx, sy);
        Assert.True(run.Until(() => bobGui.chatTextField!.Text.Contains("Ann: hello Bob\n"), 30), "the line did not reach Bob\n" + ann.Output + run.Report());
        Thread.Sleep(500);
        screen.Save(Path.Combine(shots, "2-chat.png"));

        // both look for a game: the master matches them into one room server, which runs the conference room
        bobGui.RootMainPanel!.GetComponentsInChildren<Button>(true).Single(b => b.Name == "StartMatchMakingButton").Press();
        var (fx, fy) = layout.FindAGame;
        screen.Click(fx, fy);
        Assert.True(run.Until(() => ann.Output.Contains("Players in room: Ann, Bob"), 90), "no match\n" + ann.Output + run.Report());
        Assert.Equal(Quelto.Core.GlobalSettings.ConferenceScene, bob.Scenes.ActiveSceneName);
        Assert.Contains("/ConferenceScene_URP/", ann.Output);
        Thread.Sleep(3000); // the room fades in
        screen.Save(Path.Combine(shots, "3-matched-room.png"));
        Assert.Single(run.RoomProcesses());
        // like the other roles, it keeps its log in a file under its home
        using var log = new FileStream(Path.Combine(annHome, "logs", "examples.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        Assert.Contains("Players in room: Ann, Bob", new StreamReader(log).ReadToEnd());
    }
}
