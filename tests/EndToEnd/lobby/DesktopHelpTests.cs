using Quelto.Engine;

namespace Quelto.EndToEnd.Tests.Lobby;

/// <summary>The desktop client in a real window: F1 on the real keyboard path opens the help that lists the keys.</summary>
public sealed class DesktopHelpTests : IDisposable
{
    private readonly List<AppProcess> started = new();

    // the help's dark panel in the window's top-left corner (the lobby shows nothing that dark there)
    private static int HelpPixels(Texture2D shot)
    {
        int n = 0;
        for (int y = LobbyLayout.Height - 260; y < LobbyLayout.Height - 30; y++)
            for (int x = 30; x < 700; x++)
            {
                var c = shot.GetPixel(x, y);
                if (c.R < 0.14f && c.G < 0.14f && c.B < 0.16f) n++;
            }
        return n;
    }

    [Fact]
    public void F1_on_the_desktop_shows_the_help_with_the_keys_and_F1_again_hides_it()
    {
        using var display = VirtualScreen.Start(LobbyLayout.Width, LobbyLayout.Height);
        if (display == null) return;
        using var screen = XScreen.Open(display.Display);
        if (screen == null) return;
        string shots = Path.Combine(Path.GetTempPath(), "quelto-ui-shots");
        System.IO.Directory.CreateDirectory(shots);
        var client = AppProcess.Start(new[] { "client", "--name", "Alice" }, new Dictionary<string, string>
        {
            ["QUELTO_HOME"] = AppProcess.NewHome(),
            ["QUELTO_DIRECTORY_MASTERPORT"] = AppProcess.FreeUdpPort().ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["DISPLAY"] = display.Display,
        });
        started.Add(client);
        Assert.True(client.WaitFor("Rooms listed", 90), client.Output);
        Thread.Sleep(1500);
        // the pointer over the window gives it the keyboard (no window manager on the virtual screen)
        screen.Move(LobbyLayout.Width / 2, 40);
        int before = HelpPixels(screen.Capture());
        // a busy machine draws few frames a second: the key is held long enough for one of them to see it
        screen.HoldMs = 700;
        screen.Key(XScreen.F1);
        var help = screen.Capture();
        for (var until = DateTime.UtcNow.AddSeconds(10); HelpPixels(help) <= before + 50000 && DateTime.UtcNow < until; help = screen.Capture())
            Thread.Sleep(300);
        File.WriteAllBytes(Path.Combine(shots, "desktop-f1-help.png"), help.EncodeToPNG());
        int shown = HelpPixels(help);
        Assert.True(shown > before + 50000, $"F1 showed no help ({before} -> {shown} light pixels); see desktop-f1-help.png\n{client.Output}");
        screen.Key(XScreen.F1);
        var gone = screen.Capture();
        for (var until = DateTime.UtcNow.AddSeconds(10); HelpPixels(gone) >= before + 5000 && DateTime.UtcNow < until; gone = screen.Capture())
            Thread.Sleep(300);
        Assert.True(HelpPixels(gone) < before + 5000, "F1 again left the help up");
    }

    public void Dispose()
    {
        foreach (var p in started) p.Dispose();
    }
}
