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

    [Fact]
    public void Two_clients_joined_to_a_room_server_see_each_others_names()
    {
        using var d = new RoomDeployment();
        var (room, _) = d.Room("Team A");

        // through the master, as the lobby's join button does: the room server lets them in by their tickets
        var alice = d.Client(null, null, "--headless", "--join", "Team A", "--name", "Alice");
        var bob = d.Client(null, null, "--headless", "--join", "Team A", "--name", "Bob");
        Assert.True(alice.WaitFor("Players in room: Alice, Bob", 90), alice.Output);
        Assert.True(bob.WaitFor("Players in room: Alice, Bob", 90), bob.Output);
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
