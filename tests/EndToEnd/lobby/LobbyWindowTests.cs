using System.Text.RegularExpressions;
using Quelto.Engine;
using Quelto.EndToEnd.Tests.Spawner;

namespace Quelto.EndToEnd.Tests.Lobby;

/// <summary>
/// The desktop lobby in a real window on the virtual screen, with a real master, spawner and room servers on
/// 127.0.0.1: a user clicks through login, creates two rooms, joins one, leaves it with the right mouse button and is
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

        // the first room with the form's defaults, the second with a name of its own
        var (cx, cy) = layout.CreateButton;
        screen.Click(cx, cy);
        // an empty room server quits after a minute, so the second room follows as soon as the button is free again
        Thread.Sleep(3500);
        var (nx, ny) = layout.RoomNameField;
        screen.Click(nx, ny);
        // the field takes keys once a frame has seen the click: on a busy machine that frame may come late
        Thread.Sleep(1000);
        screen.Key(XScreen.End);
        for (int i = 0; i < 20; i++) screen.Key(XScreen.BackSpace);
        screen.Type("Team B");
        screen.Click(cx, cy);
        Assert.True(client.WaitFor("Rooms listed: 2", 90), "CLIENT\n" + client.Output + "\nSPAWNER\n" + spawner.Output + "\nMASTER\n" + master.Output);
        // found by their ports: on a busy machine some of the keys that erase the default name may be lost
        rooms.AddRange(Peers.ProcessesWithArguments("-NetworkPort", Peers.Text(firstGamePort)));
        rooms.AddRange(Peers.ProcessesWithArguments("-NetworkPort", Peers.Text(firstGamePort + 1)));
        Assert.True(rooms.Count >= 2, "room servers not found:\n" + spawner.Output);
        Thread.Sleep(1000);
        var listed = screen.Capture();
        File.WriteAllBytes(Path.Combine(shots, "2-two-rooms.png"), listed.EncodeToPNG());
        var (j0x, j0y) = layout.JoinButton(0);
        var (j1x, j1y) = layout.JoinButton(1);
        Assert.True(Blue(listed.GetPixel(j0x, LobbyLayout.Height - 1 - j0y)) && Blue(listed.GetPixel(j1x, LobbyLayout.Height - 1 - j1y)),
            "two open join buttons expected; see 2-two-rooms.png");

        // join the first room: its scene, connected to the spawned room server
        screen.Click(j0x, j0y);
        Assert.True(client.WaitFor("Players in room: Alice", 60), client.Output);
        // whichever room registered first is the first row; both run on the spawner's ports
        var joined = Regex.Match(client.Output, @"\[QuorinClient\] - Connecting to GameServer: 127\.0\.0\.1:(\d+)/ConferenceScene_URP/(No Name Room|.*Team B)");
        Assert.True(joined.Success, client.Output);
        Assert.Contains(int.Parse(joined.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), new[] { firstGamePort, firstGamePort + 1 });
        // the room fades in from black: wait, within bounds, until the middle of the view shows something
        var room = screen.Capture();
        for (var until = DateTime.UtcNow.AddSeconds(20); Dark(room) && DateTime.UtcNow < until; room = screen.Capture()) Thread.Sleep(500);
        File.WriteAllBytes(Path.Combine(shots, "3-room.png"), room.EncodeToPNG());
        Assert.False(Dark(room), "the room never showed; see 3-room.png");
        Assert.False(Blue(room.GetPixel(j0x, LobbyLayout.Height - 1 - j0y)) && Blue(room.GetPixel(j1x, LobbyLayout.Height - 1 - j1y)), "the lobby is still shown; see 3-room.png");

        // the right mouse button leaves the room; the lobby is back, logged in, and lists both rooms again
        int listedBefore = Count(client, "Rooms listed: 2");
        screen.Click(LobbyLayout.Width / 2, LobbyLayout.Height / 2, 3);
        Assert.True(client.WaitFor(o => Regex.Matches(o, "Rooms listed: 2").Count > listedBefore, 60), client.Output);
        // rows show the answer to the refresh before, so a refresh whose answer is still on its way empties them for a
        // moment: look again, within bounds, until the room's row is drawn
        var back = screen.Capture();
        for (var until = DateTime.UtcNow.AddSeconds(25); !Blue(back.GetPixel(j0x, LobbyLayout.Height - 1 - j0y)) && DateTime.UtcNow < until; back = screen.Capture())
            Thread.Sleep(500);
        File.WriteAllBytes(Path.Combine(shots, "4-back-in-lobby.png"), back.EncodeToPNG());
        Assert.True(Blue(back.GetPixel(j0x, LobbyLayout.Height - 1 - j0y)), "the room list is not back; see 4-back-in-lobby.png");
        // one directory endpoint for the whole run: its two modules were loaded once
        Assert.Equal(2, Count(client, "Loaded QuorinClient Module"));
        Assert.Equal(1, Count(client, "[ClientAuthentication] - Login Successful!"));
        Assert.False(client.HasExited, client.Output);
    }

    public void Dispose()
    {
        foreach (var p in started) p.Dispose();
        foreach (var pid in rooms) Peers.Kill(pid);
    }
}
