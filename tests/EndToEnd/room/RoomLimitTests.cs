using Quelto.Directory;
using Quelto.EndToEnd.Tests.Spawner;
using Quelto.Interface;

namespace Quelto.EndToEnd.Tests.Room;

/// <summary>
/// The room server holds its own player limit, with real processes on 127.0.0.1: a master, a room server started with
/// `-RoomMaxPlayers 10`, eleven lobbies in the test that ask to join it at once, and a later user's `quelto client`
/// whose lobby says why it was not let in. The eleven requests reach the master before any of them is in the room, so
/// the master hands out eleven tickets: what refuses the eleventh is the room server. Once the room has told the master
/// it is full (within a second of a join), the master refuses the later user itself, and that lobby says so too.
/// </summary>
[Collection("heavy in-process")]
public sealed class RoomLimitTests : IDisposable
{
    private readonly RoomDeployment d = new();
    private readonly Peers peers = new();

    [Fact]
    public void With_ten_allowed_the_eleventh_player_is_refused_by_the_room_server_and_its_lobby_shows_why()
    {
        d.RoomMaxPlayers = 10;
        var (room, _) = d.Room("Ten");
        var lobbies = new List<LobbyPeer>();
        for (int i = 0; i < 11; i++)
        {
            var lobby = new LobbyPeer(peers, d.MasterPort, "lobby" + i);
            lobby.LogIn(peers, "User" + i);
            lobbies.Add(lobby);
        }
        foreach (var lobby in lobbies) Assert.True(lobby.Games.SendJoinGameMsg("id-Ten"));
        // every request had its ticket: ten get in, the room server itself refuses the one that comes last
        Assert.True(peers.Until(() => lobbies.Count(l => l.Net.Client.LocalPlayer != null) == 10
            && lobbies.Count(l => l.Net.LastRefusal == GameRegistration.RoomFullText) == 1, 300), d.Report()); // eleven rooms' worth of players in one process: minutes on a busy machine
        Assert.All(lobbies, l => Assert.False(string.IsNullOrEmpty(Assert.Single(l.JoinAnswers).JoinTicket)));
        Assert.True(peers.Until(() => room.Output.Contains("was refused: " + GameRegistration.RoomFullText, StringComparison.Ordinal), 10), room.Output);
        var inside = lobbies.Where(l => l.Net.LastRefusal == null).ToList();

        // the room has told the master it is full; a later user is refused there, and its lobby says why
        Assert.Equal(10, inside[0].WaitForRoom(peers, g => g.UniqueId == "id-Ten" && g.CurrentPlayers == 10, 20, d.Report).CurrentPlayers);
        var eve = d.Client(null, null, "--headless", "--join", "Ten", "--name", "Eve");
        bool shown = false;
        Assert.True(peers.Until(() => shown = eve.Output.Contains("Lobby notice: " + LobbyNotice.RoomFull, StringComparison.Ordinal), 90), d.Report() + "\n---- eve\n" + eve.Output);
        Assert.True(shown);
        Assert.DoesNotContain("Players in room: Eve", eve.Output);
        // nobody inside noticed: all ten are still in the room
        peers.Until(() => false, 1);
        Assert.All(inside, l => Assert.True(l.Net.Client.IsConnected));
        Assert.False(room.HasExited, room.Output);
    }

    public void Dispose()
    {
        peers.QuitAll();
        d.Dispose();
    }
}
