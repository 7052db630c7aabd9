using System.Text.RegularExpressions;
using Quelto.Engine;
using Quelto.EndToEnd.Tests.Spawner;

namespace Quelto.EndToEnd.Tests.Lobby;

/// <summary>
/// The desktop lobby in a real window on the virtual screen, with a real master, spawner and room servers on
/// 127.0.0.1: a user clicks through login, creates a room and is taken into it, leaves it with the right mouse button and is
/// back in the lobby. Screenshots go to $TMPDIR/quelto-lobby-shots. Skipped where Xvfb or the X test extension is missing.
/// </summary>
public sealed class LobbyWindowTests : IDisposable
{
    private readonly List<AppProcess> started = new();
    private readonly List<int> rooms = new();
    private readonly string home = AppProcess.NewHome();

    private AppProcess Start(Dictionary<string, string> env, params string[] args)
    {
        env.TryAdd("QUELTO_HOME", home);
        env.TryAdd("QUELTO_DIRECTORY_LOGLEVEL", "Information");
        var p = AppProcess.Start(args, env);
        started.Add(p);
        return p;
    }

    private static int Count(AppProcess p, string text) => Regex.Matches(p.Output, Regex.Escape(text)).Count;

    private static bool Blue(Color c) => c.B > 0.55f && c.B > c.R + 0.3f;

    // true while a band across the middle of the view is all but black
    private static bool Dark(Texture2D shot)
    {
        for (int x = 0; x < LobbyLayout.Width; x += 16)
        {
            var c = shot.GetPixel(x, LobbyLayout.Height / 2);
            if (c.R + c.G + c.B > 0.15f) return false;
        }
        return true;
    }

    [Fact]
    public void A_desktop_user_logs_in_creates_joins_leaves_and_is_back_in_the_lobby()
    {
        // a screen of its own (Xvfb, which test.sh installs) with the X test extension for the clicks and keys
        using var display = VirtualScreen.Start(LobbyLayout.Width, LobbyLayout.Height);
        if (display == null) return;
        using var screen = XScreen.Open(display.Display);
        if (screen == null) return;
        var layout = new LobbyLayout();
        string shots = Path.Combine(Path.GetTempPath(), "quelto-lobby-shots");
        System.IO.Directory.CreateDirectory(shots);

        int masterPort = AppProcess.FreeUdpPort();
        int firstGamePort = AppProcess.FreeUdpPort();
        var master = Start(new(), "master", "--port", Peers.Text(masterPort));
        Assert.True(master.WaitFor("quelto master: listening on 127.0.0.1:" + masterPort), master.Output);
        var spawner = Start(new()
        {
            ["QUELTO_DIRECTORY_MASTERPORT"] = Peers.Text(masterPort),
            ["QUELTO_SPAWNER_STARTINGPORT"] = Peers.Text(firstGamePort),
            ["QUELTO_SPAWNER_MAXPROCESSES"] = "2",
            ["QUELTO_ROOM_STATUSSECONDS"] = "2",
        }, "spawner");
        Assert.True(master.WaitFor("[MasterSpawner] - New Process Spawner Regsitered"), master.Output + spawner.Output);

        string clientHome = AppProcess.NewHome();
        var client = Start(new() { ["QUELTO_HOME"] = clientHome, ["QUELTO_DIRECTORY_MASTERPORT"] = Peers.Text(masterPort), ["DISPLAY"] = display.Display }, "client", "--name", "Alice");
        Assert.True(client.WaitFor("[QuorinClient] - Connected to Quorin Server", 90), client.Output);
        Thread.Sleep(1500);
        var login = screen.Capture();
        File.WriteAllBytes(Path.Combine(shots, "1-login.png"), login.EncodeToPNG());
        var (gx, gy) = layout.GuestButton;
        Assert.True(Blue(login.GetPixel(gx, LobbyLayout.Height - 1 - gy)), "no guest button where the layout puts it; see 1-login.png");

        screen.Click(gx, gy);
        Assert.True(client.WaitFor("[ClientAuthentication] - Login Successful!", 30), client.Output);

        // a room with a name of its own: the create button says what happens and takes Alice into the room
        var (cx, cy) = layout.CreateButton;
        var (nx, ny) = layout.RoomNameField;
        screen.Click(nx, ny);
        // the field takes keys once a frame has seen the click: on a busy machine that frame may come late
        Thread.Sleep(1000);
        screen.Key(XScreen.End);
        for (int i = 0; i < 20; i++) screen.Key(XScreen.BackSpace);
        screen.Type("Team B");
        screen.Click(cx, cy);
        // on a busy machine some of the keys that erase the default name may be lost: the name ends in what was typed
        Assert.True(client.WaitFor(o => Regex.IsMatch(o, "Room created: [^\n]*Team B"), 60), "CLIENT\n" + client.Output + "\nSPAWNER\n" + spawner.Output + "\nMASTER\n" + master.Output);
        Thread.Sleep(300);
        File.WriteAllBytes(Path.Combine(shots, "2-starting.png"), screen.Capture().EncodeToPNG());
        Assert.True(client.WaitFor("Players in room: Alice", 90), client.Output);
        rooms.AddRange(Peers.ProcessesWithArguments("-NetworkPort", Peers.Text(firstGamePort)));
        Assert.True(rooms.Count >= 1, "room server not found:\n" + spawner.Output);
        var (j0x, j0y) = layout.JoinButton(0);
        var joined = Regex.Match(client.Output, @"\[QuorinClient\] - Connecting to GameServer: 127\.0\.0\.1:(\d+)/ConferenceScene_URP/.*Team B");
        Assert.True(joined.Success, client.Output);
        Assert.Equal(firstGamePort, int.Parse(joined.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        // the room fades in from black: wait, within bounds, until the middle of the view shows something
        var room = screen.Capture();
        for (var until = DateTime.UtcNow.AddSeconds(20); Dark(room) && DateTime.UtcNow < until; room = screen.Capture()) Thread.Sleep(500);
        File.WriteAllBytes(Path.Combine(shots, "3-room.png"), room.EncodeToPNG());
        Assert.False(Dark(room), "the room never showed; see 3-room.png");
        Assert.False(Blue(room.GetPixel(j0x, LobbyLayout.Height - 1 - j0y)), "the lobby is still shown; see 3-room.png");

        // the right mouse button leaves the room; the lobby is back, logged in, and lists the room again
        int listedBefore = Count(client, "Rooms listed: 1");
        screen.Click(LobbyLayout.Width / 2, LobbyLayout.Height / 2, 3);
        Assert.True(client.WaitFor(o => Regex.Matches(o, "Rooms listed: 1").Count > listedBefore, 60), client.Output);
        // rows show the answer to the refresh before, so a refresh whose answer is still on its way empties them for a
        // moment: look again, within bounds, until the room's row is drawn
        var back = screen.Capture();
        for (var until = DateTime.UtcNow.AddSeconds(25); !Blue(back.GetPixel(j0x, LobbyLayout.Height - 1 - j0y)) && DateTime.UtcNow < until; back = screen.Capture())
            Thread.Sleep(500);
        File.WriteAllBytes(Path.Combine(shots, "4-back-in-lobby.png"), back.EncodeToPNG());
        Assert.True(Blue(back.GetPixel(j0x, LobbyLayout.Height - 1 - j0y)), "the room list is not back; see 4-back-in-lobby.png");
        // one directory endpoint for the whole run: its three modules were loaded once
        Assert.Equal(3, Count(client, "Loaded QuorinClient Module"));
        Assert.Equal(1, Count(client, "[ClientAuthentication] - Login Successful!"));
        // the client keeps its log in a file under its home, like the other roles
        using (var log = new FileStream(Path.Combine(clientHome, "logs", "client.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            Assert.Contains("Players in room: Alice", new StreamReader(log).ReadToEnd());
        Assert.False(client.HasExited, client.Output);
    }

    public void Dispose()
    {
        foreach (var p in started) p.Dispose();
        foreach (var pid in rooms) Peers.Kill(pid);
    }
}
