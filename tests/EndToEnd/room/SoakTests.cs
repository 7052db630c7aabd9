using Quelto.Bench;

namespace Quelto.EndToEnd.Tests.Room;

/// <summary>
/// The soak's short run (the long one is `bench soak`): three headset clients and a room server on real sockets on
/// 127.0.0.1, through a relay that loses, duplicates and delays datagrams, walking, grabbing and one sharing its screen;
/// at the end every client is still in and has every player and prop where the server has it.
/// </summary>
[Collection("heavy in-process")]
public sealed class SoakTests
{
    [Fact]
    public void Three_clients_on_a_bad_network_stay_in_sync_with_the_room_server()
    {
        var o = new SoakOptions { Clients = 3, Seconds = 8, Sharers = 1, ServerProcess = false, SettleSeconds = 3 };
        var lines = new List<string>();
        var r = Soak.Run(o, lines.Add);
        string report = string.Join("\n", lines.Concat(r.Problems));
        Assert.True(r.Passed(o), report);
        Assert.Equal((3, 0), (r.ClientsInSync, r.Disconnects));
        Assert.Equal(3, r.PlayersSeenEverywhere);
        Assert.True(r.ObjectsSeenEverywhere >= 6, report);
        Assert.True(r.Walks > 0 && r.FramesDecoded > 0, report);
        Assert.True(r.RelayDropped > 0 && r.RelayDuplicated > 0, "the relay impaired nothing");
    }
}
