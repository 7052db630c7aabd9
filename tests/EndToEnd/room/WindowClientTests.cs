using System.Globalization;
using Quelto.Engine;

namespace Quelto.EndToEnd.Tests.Room;

/// <summary>A desktop client window (on the virtual screen that test.sh provides) in a room with another player.</summary>
public sealed class WindowClientTests
{
    [Fact]
    public void The_desktop_client_shows_the_other_players_avatar_across_the_table()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // test.sh runs this under a virtual screen
        using var d = new RoomDeployment();
        d.Room("Team A");

        // Bob, a returning user (so the lobby writes no first-run defaults), wears the red hoodie (avatar 1)
        // and comes first, so he stands across the table from Alice
        string bobHome = AppProcess.NewHome();
        File.WriteAllText(Path.Combine(bobHome, "prefs.json"), "{\"AvatarID\": {\"int\": 1}, \"hasPlayedBefore\": {\"int\": 1}}");
        var bob = d.Client(bobHome, null, "--headless", "--join", "Team A", "--name", "Bob");
        Assert.True(bob.WaitFor("Players in room: Bob", 60), bob.Output);

        string aliceHome = AppProcess.NewHome();
        string shot = Path.Combine(aliceHome, "room.png");
        var alice = d.Client(aliceHome, null, "--join", "Team A", "--name", "Alice", "--screenshot", shot, "--screenshot-after", "3");
        Assert.True(alice.WaitFor("Screenshot saved", 90), alice.Output);

        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(shot)));
        // red hoodie pixels in the middle of the view: Bob's avatar
        int red = 0;
        for (int y = image.Height / 4; y < image.Height * 3 / 4; y++)
            for (int x = image.Width / 3; x < image.Width * 2 / 3; x++)
            {
                var c = image.GetPixel(x, y);
                if (c.R > 0.35f && c.R > 2.5f * c.G && c.R > 2.5f * c.B) red++;
            }
        Assert.True(red > 200, $"only {red} red pixels where Bob should stand; screenshot at {shot}");
        // the client lists who is present every 30 frames: on a busy machine that may come after the screenshot
        Assert.True(alice.WaitFor("Players in room: Alice, Bob", 30), alice.Output);
    }
}
