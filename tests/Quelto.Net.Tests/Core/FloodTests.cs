using Quelto.Engine;
using Quelto.Net.Testing;
using Quelto.Net.Tests.Fixtures;
using Quelto.TestKit;

namespace Quelto.Net.Tests.Core;

/// <summary>
/// A hostile client floods the server: whatever kind of bad message it sends, the server writes a bounded number of
/// lines, cuts the sender off once it is clearly at it, and a well-behaved client in the same room notices nothing.
/// </summary>
public sealed class FloodTests
{
    private readonly NetworkHarness h = new();

    private static int CallIndex(string name) => NetworkTypeInfo.For(typeof(TestPlayer)).Find(name)!.Index;

    private static byte[] Msg(Action<NetWriter> write)
    {
        var w = new NetWriter();
        write(w);
        return w.ToArray();
    }

    private static byte[] Call(byte type, uint netId, string name, int arg)
        => Msg(w => { w.WriteByte(type); w.WriteVarUInt(netId); w.WriteVarUInt(0); w.WriteVarUInt((uint)CallIndex(name)); w.WriteVarInt(arg); });

    // netId 1 is the room's cup, 2 the good client's player, 3 the flooder's own
    public static TheoryData<string, byte[], string> BadKinds => new()
    {
        { "command for an object that is not spawned", Call(MessageType.Command, 999, "CmdPing", 1), "for an object that is not spawned" },
        { "command for another player's object", Call(MessageType.Command, 2, "CmdSetName", 1), "it has no authority over" },
        { "client RPC sent to the server", Call(MessageType.Rpc, 3, "RpcPing", 1), "RPC RpcPing called on server." },
        { "command the component refuses", Call(MessageType.Command, 3, "CmdRefused", 1), "Ignored value 1 from connection 2." },
        { "open command over its rate", Call(MessageType.Command, 3, "CmdRated", 1), "over its rate of 2 a second" },
    };

    [Theory]
    [MemberData(nameof(BadKinds))]
    public void Ten_thousand_bad_messages_write_a_bounded_number_of_lines_and_disconnect_their_sender(string kind, byte[] message, string line)
    {
        var server = h.AddPeer("server", TestWorld.Peer());
        h.StartServer(server);
        var good = h.AddPeer("good", TestWorld.Peer());
        h.StartClient(good);
        Assert.True(h.RunUntilPlayersSpawned(good));
        var raw = new RawPeer(h, 7777);
        raw.Send(new[] { MessageType.Ready });
        h.Step(2);
        Assert.Equal(2, server.Manager().PlayerCount);
        server.Log.ClearCaptured();

        for (int i = 0; i < 10_000; i++) raw.Client.Send(message);
        good.LocalPlayer().CmdSetName("still in sync");
        h.Step(3);
        raw.Client.Poll();

        var m = server.Manager();
        int written = server.Log.Entries.Count(e => e.Text.Contains(line, StringComparison.Ordinal));
        Assert.True(written <= m.BadMessageLines, $"{kind}: {written} lines");
        Assert.True(written >= 1, kind);
        Assert.Single(server.Log.Entries, e => e.Text.Contains("bad messages within 10 s and is disconnected"));
        Assert.True(server.Log.Entries.Count <= m.BadMessageLines + 4, $"{kind}: {server.Log.Entries.Count} lines in all:\n{string.Join("\n", server.Log.Entries.Select(e => e.Text))}");
        Assert.Equal(1, raw.Disconnects);
        Assert.Equal(1, m.PlayerCount);
        Assert.Equal("still in sync", server.PlayerById(good.LocalPlayer().netId).playerName);
        Assert.Equal("still in sync", good.LocalPlayer().playerName);
        Assert.True(good.Manager().Client.IsConnected);
    }

    [Fact]
    public void Calls_for_an_object_the_server_just_removed_are_dropped_quietly_and_calls_for_one_it_never_had_are_not()
    {
        var server = h.AddPeer("server", TestWorld.Peer());
        h.StartServer(server);
        var leaver = h.AddPeer("leaver", TestWorld.Peer());
        h.StartClient(leaver);
        Assert.True(h.RunUntilPlayersSpawned(leaver));
        uint goneId = leaver.LocalPlayer().netId;
        var raw = new RawPeer(h, 7777);
        raw.Send(new[] { MessageType.Ready });
        h.Step(2);
        leaver.Manager().StopClient();
        h.Step(3);
        server.Log.ClearCaptured();

        // what a client sent before it heard the object went (a scene switch removes them all at once): past the
        // number that would cut a flooder off, and still not a line
        for (int i = 0; i < 300; i++)
        {
            raw.Client.Send(Call(MessageType.Command, goneId, "CmdPing", i));
            raw.Client.Send(Call(MessageType.Rpc, goneId, "RpcPing", i));
        }
        h.Step(3);
        Assert.DoesNotContain(server.Log.Entries, e => e.Text.Contains("not spawned"));
        Assert.Equal(0, raw.Disconnects);

        // an id the server never gave out is bad input as before
        raw.Client.Send(Call(MessageType.Command, 999, "CmdPing", 1));
        h.Step(2);
        Assert.Single(server.Log.Entries, e => e.Text.Contains("for an object that is not spawned was dropped"));
    }

    /// <summary>A server of the test world with two clients whose players have spawned.</summary>
    private (Runtime server, Runtime a, Runtime b) ServerAndTwoClients()
    {
        var server = h.AddPeer("server", TestWorld.Peer());
        h.StartServer(server);
        var a = h.AddPeer("a", TestWorld.Peer());
        var b = h.AddPeer("b", TestWorld.Peer());
        h.StartClient(a);
        h.StartClient(b);
        Assert.True(h.RunUntilPlayersSpawned(a, b));
        return (server, a, b);
    }

    [Fact]
    public void A_client_far_behind_is_left_out_of_what_it_may_miss_and_still_gets_everything_else()
    {
        var (server, a, b) = ServerAndTwoClients();
        var s = server.Manager().Server;
        var onServer = server.PlayerById(a.LocalPlayer().netId);
        var connB = s.Connections.Single(c => c.Identity?.netId == b.LocalPlayer().netId);
        h.Step(2);
        Assert.Equal(0, s.Backlog(connB));

        // fifty pings while b runs no frame (a client on a slow link) and a keeps up: b is sent them until ten wait for it
        for (int i = 0; i < 50; i++)
        {
            onServer.PingOnly(c => s.Backlog(c) < 10, i);
            a.RunFrames(1, h.FrameTime);
        }
        Assert.Equal(10, s.Backlog(connB));
        onServer.RpcPing(99); // what a client may not miss still goes to everybody
        h.Step(2);
        Assert.Equal(0, s.Backlog(connB));
        Assert.Equal(Enumerable.Range(0, 50).Append(99), a.PlayerById(onServer.netId).Pings);
        Assert.Equal(Enumerable.Range(0, 10).Append(99), b.PlayerById(onServer.netId).Pings);
        Assert.True(b.Manager().Client.IsConnected);
    }

    [Fact]
    public void An_open_command_keeps_working_at_a_persons_pace_and_its_flood_is_not_relayed()
    {
        var (server, a, b) = ServerAndTwoClients();
        var mine = a.LocalPlayer();
        var seenByB = b.PlayerById(mine.netId);

        // a burst of five presses, then one every second: all of them reach everybody
        for (int i = 0; i < 5; i++) mine.CmdRated(i);
        h.Step(3);
        for (int i = 5; i < 10; i++) { h.Step(60); mine.CmdRated(i); }
        h.Step(3);
        Assert.Equal(Enumerable.Range(0, 10), seenByB.Pings);

        // a flood: the burst and the rate pass, the rest is dropped at the server and never reaches b
        seenByB.Pings.Clear();
        for (int i = 0; i < 1000; i++) mine.CmdRated(i);
        h.Step(3);
        Assert.InRange(seenByB.Pings.Count, 1, 5);
        // a thousand in one go is far past the budget of bad messages: the sender is cut off, the others stay
        h.Step(2);
        Assert.False(a.Manager().Client.IsConnected);
        Assert.DoesNotContain(server.Manager().Server.Connections, c => c.Identity?.netId == mine.netId);
        Assert.True(b.Manager().Client.IsConnected);
    }

    [Fact]
    public void A_client_that_never_reports_ready_is_dropped_after_the_time_out_and_a_slow_loader_within_it_stays()
    {
        var server = h.AddPeer("server", rt =>
        {
            rt.Settings.Set(NetworkManager.ReadyTimeoutSetting, "3");
            TestWorld.Peer()(rt);
        });
        h.StartServer(server);
        Assert.Equal(3, server.Manager().ReadyTimeoutSeconds);
        var silent = new RawPeer(h, 7777);
        var slow = new RawPeer(h, 7777);
        h.Step(120); // two seconds
        slow.Send(new[] { MessageType.Ready });
        h.Step(120);
        silent.Client.Poll();
        slow.Client.Poll();
        Assert.Equal((1, 0), (silent.Disconnects, slow.Disconnects));
        Assert.Single(server.Log.Entries, e => e.Text.Contains("did not load the scene within 3 s; disconnecting it."));
        Assert.Equal(1, server.Manager().PlayerCount);
    }

    [Fact]
    public void Two_hundred_connections_opened_and_dropped_write_a_bounded_number_of_lines_and_the_player_in_the_room_keeps_its_view()
    {
        var server = h.AddPeer("server", rt =>
        {
            rt.Settings.Set(NetworkManager.ReadyTimeoutSetting, "1");
            TestWorld.Peer()(rt);
        });
        h.StartServer(server);
        var good = h.AddPeer("good", TestWorld.Peer());
        h.StartClient(good);
        Assert.True(h.RunUntilPlayersSpawned(good));
        var me = good.Manager().Client.LocalPlayer!;
        server.Log.ClearCaptured();

        var peers = new List<RawPeer>();
        for (int i = 0; i < 200; i++)
        {
            var p = new RawPeer(h, 7777);
            // half of them come in as players and leave at once, half never load the scene
            if (i % 2 == 0) p.Send(new[] { MessageType.Ready });
            else p.Send(new byte[] { 99 });
            peers.Add(p);
            h.Step(1);
            if (i % 2 == 0) p.Client.Disconnect();
        }
        h.Step(120);

        Assert.Equal(1, server.Manager().PlayerCount);
        Assert.Same(me, good.Manager().Client.LocalPlayer);
        Assert.True(good.Manager().Client.IsConnected);
        // the malformed openings are said about their address a few times, the rest summed up later
        int lines = server.Log.Entries.Count(e => e.Level >= LogLevel.Warning);
        Assert.True(lines <= server.Manager().BadMessageLines + 1, $"{lines} lines:\n{string.Join("\n", server.Log.Entries.Select(e => e.Text))}");
        LogAssert.NoUnexpectedErrors(new[] { good });
    }
}
