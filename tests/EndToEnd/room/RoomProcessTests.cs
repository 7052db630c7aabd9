using System.Globalization;

namespace Quelto.EndToEnd.Tests.Room;

/// <summary>A real room server and real headless clients over LiteNetLib on 127.0.0.1.</summary>
public sealed class RoomProcessTests : IDisposable
{
    private readonly List<AppProcess> started = new();

    private AppProcess Start(params string[] args)
    {
        var p = AppProcess.Start(args, new Dictionary<string, string> { ["QUELTO_HOME"] = AppProcess.NewHome() });
        started.Add(p);
        return p;
    }

    /// <summary>Starts a room server on a free port; a port another test took in the meantime is retried.</summary>
    internal static (AppProcess room, string port) StartRoom(Func<string[], AppProcess> start, params string[] extra)
    {
        for (int attempt = 0; ; attempt++)
        {
            string p = AppProcess.FreeUdpPort().ToString(CultureInfo.InvariantCulture);
            var room = start(new[] { "room", "-NetworkPort", p, "-SceneName", "ConferenceScene_URP" }.Concat(extra).ToArray());
            if (room.WaitFor(o => o.Contains("Server listening on 127.0.0.1:" + p, StringComparison.Ordinal) || room.HasExited, 60) && !room.HasExited)
                return (room, p);
            Assert.True(attempt < 3, room.Output);
        }
    }

    [Fact]
    public void Two_clients_joined_to_a_room_server_see_each_others_names()
    {
        var (room, p) = StartRoom(Start, "-RoomName", "Team A");

        var alice = Start("client", "--headless", "--connect", "127.0.0.1:" + p, "--name", "Alice");
        var bob = Start("client", "--headless", "--connect", "127.0.0.1:" + p, "--name", "Bob");
        Assert.True(alice.WaitFor("Players in room: Alice, Bob", 60), alice.Output);
        Assert.True(bob.WaitFor("Players in room: Alice, Bob", 60), bob.Output);
        Assert.False(room.HasExited, room.Output);
    }

    [Theory]
    [InlineData("-NetworkPort", "abc")]
    [InlineData("-SceneName", "NoSuchScene")]
    public void A_room_server_with_bad_arguments_says_why_and_exits_non_zero(string flag, string value)
    {
        // the first occurrence of a flag wins, so the bad one goes first
        var args = new List<string> { "room", flag, value, "-NetworkPort", AppProcess.FreeUdpPort().ToString(CultureInfo.InvariantCulture) };
        var room = Start(args.ToArray());
        Assert.True(room.WaitForExit(60), room.Output);
        Assert.NotEqual(0, room.ExitCode);
        Assert.Contains(value, room.Output);
    }

    public void Dispose()
    {
        foreach (var p in started) p.Dispose();
    }
}
