using Quelto.Directory;
using Quelto.EndToEnd.Tests.Spawner;
using Quelto.Interface;

namespace Quelto.EndToEnd.Tests.Room;

/// <summary>
/// The room server holds its own player limit, with real processes on 127.0.0.1: a master, a room server started with
/// `-RoomMaxPlayers 10`, ten lobbies in the test that join it, and an eleventh user's `quelto client` whose lobby says why
/// it was not let in. The room reports its players to the master seldom here, so the master's count is stale and lets
/// the eleventh through: what refuses it is the room server.
/// </summary>
public sealed class RoomLimitTests : IDisposable
{
    private readonly RoomDeployment d = new();
    private readonly Peers peers = new();

    [Fact]
    public void With_ten_allowed_the_eleventh_player_is_refused_by_the_room_server_and_its_lobby_shows_why()
    {
        d.RoomMaxPlayers = 10;
        d.RoomEnv["QUELTO_ROOM_STATUSSECONDS"] = "600";
        var (room, _) = d.Room("Ten");
        var lobbies = new List<LobbyPeer>();
        for (int i = 0; i < 10; i++)
        {
            var lobby = new LobbyPeer(peers, d.MasterPort, "lobby" + i);
            lobby.LogIn(peers, "User" + i);
            lobbies.Add(lobby);
        }
        foreach (var lobby in lobbies) Assert.True(lobby.Games.SendJoinGameMsg("id-Ten"));
        Assert.True(peers.Until(() => lobbies.All(l => l.Net.Client.LocalPlayer != null), 120), d.Report());
        // the master still counts the room as it registered: it hands out the eleventh ticket
        Assert.Equal(0, lobbies[0].WaitForRoom(peers, g => g.UniqueId == "id-Ten", 20, d.Report).CurrentPlayers);

        var eve = d.Client(null, null, "--headless", "--join", "Ten", "--name", "Eve");
        bool shown = false;
        Assert.True(peers.Until(() => shown = eve.Output.Contains("Lobby notice: " + LobbyNotice.RoomFull, StringComparison.Ordinal), 90), d.Report() + "\n---- eve\n" + eve.Output);
        Assert.True(shown);
        Assert.Contains("The room server refused this client: " + GameRegistration.RoomFullText, eve.Output);
        Assert.True(peers.Until(() => room.Output.Contains("was refused: " + GameRegistration.RoomFullText, StringComparison.Ordinal), 10), room.Output);
        Assert.DoesNotContain("Players in room: Eve", eve.Output);
        // nobody inside noticed: all ten are still in the room
        peers.Until(() => false, 1);
        Assert.All(lobbies, l => Assert.True(l.Net.Client.IsConnected));
        Assert.False(room.HasExited, room.Output);
    }

    public void Dispose()
    {
        peers.QuitAll();
        d.Dispose();
    }
}
