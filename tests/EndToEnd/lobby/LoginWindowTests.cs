using Quelto.Engine;
using Quelto.EndToEnd.Tests.Spawner;

namespace Quelto.EndToEnd.Tests.Lobby;

/// <summary>
/// The desktop lobby in a real window on the virtual screen, against a real master that accepts only its account: the
/// user clicks and types as people do. Screenshots go to $TMPDIR/quelto-login-shots. Skipped where Xvfb or the X test
/// extension is missing.
/// </summary>
public sealed class LoginWindowTests : IDisposable
{
    private const string Account = "trainer", Password = "bluekettle42";
    private readonly List<AppProcess> started = new();
    private readonly string home = AppProcess.NewHome();

    private AppProcess Start(Dictionary<string, string> env, params string[] args)
    {
        env.TryAdd("QUELTO_HOME", home);
        env.TryAdd("QUELTO_DIRECTORY_LOGLEVEL", "Information");
        var p = AppProcess.Start(args, env);
        started.Add(p);
        return p;
    }

    // the login panel's red words: many strongly red pixels around the status line
    private static int RedAround(Texture2D shot, (int x, int y) at)
    {
        int red = 0;
        for (int y = at.y - 14; y <= at.y + 14; y++)
            for (int x = at.x - 260; x <= at.x + 260; x += 2)
            {
                var c = shot.GetPixel(x, LobbyLayout.Height - 1 - y);
                if (c.R > 0.5f && c.G < 0.35f && c.B < 0.35f) red++;
            }
        return red;
    }

    /// <summary>
    /// Clicks the password field, types and submits until the client says <paramref name="expected"/>: on a busy machine
    /// the frame that gives the field its focus may come after the first keys (bounded, three tries).
    /// </summary>
    private static bool TypePassword(XScreen screen, AppProcess client, int x, int y, string text, Action submit, string expected)
    {
        int before = System.Text.RegularExpressions.Regex.Matches(client.Output, System.Text.RegularExpressions.Regex.Escape(expected)).Count;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            screen.Click(x, y);
            Thread.Sleep(1500);
            screen.Key(XScreen.End);
            for (int i = 0; i < 14; i++) screen.Key(XScreen.BackSpace);
            screen.Type(text);
            submit();
            if (client.WaitFor(o => System.Text.RegularExpressions.Regex.Matches(o, System.Text.RegularExpressions.Regex.Escape(expected)).Count > before, 15)) return true;
        }
        return false;
    }

    [Fact]
    public void The_lobby_asks_for_the_accounts_password_refuses_a_wrong_one_with_a_message_and_lets_the_right_one_in()
    {
        using var display = VirtualScreen.Start(LobbyLayout.Width, LobbyLayout.Height);
        if (display == null) return;
        using var screen = XScreen.Open(display.Display);
        if (screen == null) return;
        var layout = new LobbyLayout();
        string shots = Path.Combine(Path.GetTempPath(), "quelto-login-shots");
        System.IO.Directory.CreateDirectory(shots);

        int masterPort = AppProcess.FreeUdpPort();
        var master = Start(new()
        {
            ["QUELTO_MASTER_ENFORCEAUTHENTICATION"] = "true",
            ["QUELTO_MASTER_ALLOWEDACCOUNTNAME"] = Account,
            ["QUELTO_MASTER_ALLOWEDACCOUNTPASSWORD"] = Password,
        }, "master", "--port", Peers.Text(masterPort));
        Assert.True(master.WaitFor("quelto master: listening on 127.0.0.1:" + masterPort), master.Output);

        var client = Start(new() { ["QUELTO_HOME"] = AppProcess.NewHome(), ["QUELTO_DIRECTORY_MASTERPORT"] = Peers.Text(masterPort), ["DISPLAY"] = display.Display },
            "client", "--name", Account);
        Assert.True(client.WaitFor("[QuorinClient] - Connected to Quorin Server", 90), client.Output);
        Thread.Sleep(1500);

        // the guest login: the master wants its account, and the lobby asks for the password
        var (gx, gy) = layout.GuestButton;
        screen.Click(gx, gy);
        Assert.True(client.WaitFor("Login panel: This server asks for its account", 30), client.Output);
        Thread.Sleep(800);
        var asked = screen.Capture();
        File.WriteAllBytes(Path.Combine(shots, "1-asked-for-password.png"), asked.EncodeToPNG());
        Assert.True(RedAround(asked, layout.LoginStatus) > 40, "no message on the login panel; see 1-asked-for-password.png");

        // a wrong password, with Enter: refused, and the panel says so
        var (px, py) = layout.PasswordField;
        Assert.True(TypePassword(screen, client, px, py, "redkettle", () => screen.Key(XScreen.Return), "Login panel: Wrong account name or password."), client.Output);
        Thread.Sleep(800);
        var wrong = screen.Capture();
        File.WriteAllBytes(Path.Combine(shots, "2-wrong-password.png"), wrong.EncodeToPNG());
        Assert.True(RedAround(wrong, layout.LoginStatus) > 40, "no message on the login panel; see 2-wrong-password.png");
        Assert.DoesNotContain("Login Successful", client.Output);

        // the right one, with the button: in, and the rooms panel shows
        Assert.True(TypePassword(screen, client, px, py, Password, () => screen.Click(gx, gy), "[ClientAuthentication] - Login Successful!"), client.Output);
        Assert.True(client.WaitFor("[ClientAuthentication] - Login Successful!", 30), client.Output);
        Thread.Sleep(1000);
        var inside = screen.Capture();
        File.WriteAllBytes(Path.Combine(shots, "3-logged-in.png"), inside.EncodeToPNG());
        Assert.True(RedAround(inside, layout.LoginStatus) < 10, "the login panel is still shown; see 3-logged-in.png");
        Assert.DoesNotContain(Password, client.Output + master.Output);
        Assert.DoesNotContain("redkettle", client.Output + master.Output);
    }

    public void Dispose()
    {
        foreach (var p in started) p.Dispose();
    }
}
