/*
 * Runs the same scenarios against the in-memory hub and the LiteNet transport, so both have to
 * behave alike behind the shared interfaces. Each test takes its servers and clients from one
 * factory, and where events or data matter it wraps them in probes that record what arrives.
 * Probes are attached before Start or Connect, so an early event is not missed. After that the
 * test alternates between calling an endpoint and pumping the polls until the expected state shows
 * up.
 */
using Quelto.Net.Transport;

namespace Quelto.Net.Tests.Transport;

public sealed class TransportTests
{
    public static TheoryData<string> Kinds => new() { "memory", "litenet" };

    /// <summary>A server and its events, recorded in arrival order.</summary>
    private sealed class ServerProbe
    {
        public readonly IServerTransport T;
        public readonly List<string> Events = new();
        public readonly List<(int id, byte[] data)> Data = new();
        public ServerProbe(IServerTransport t)
        {
            T = t;
            t.Connected += id => Events.Add($"connected {id}");
            t.Disconnected += id => Events.Add($"disconnected {id}");
            // ToArray keeps a copy of its own, so the recorded bytes stay valid after the callback
            // returns, whatever happens to the receive buffer.
            t.DataReceived += (id, d) => Data.Add((id, d.ToArray()));
        }
    }

    private sealed class ClientProbe
    {
        public readonly IClientTransport T;
        public readonly List<string> Events = new();
        public readonly List<byte[]> Data = new();
        public ClientProbe(IClientTransport t)
        {
            T = t;
            t.Connected += () => Events.Add("connected");
            t.Disconnected += () => Events.Add("disconnected");
            t.DataReceived += d => Data.Add(d.ToArray());
        }
    }

    /// <summary>
    /// Each call makes a new hub or factory, so a test calls this once and creates both ends from
    /// that one result.
    /// </summary>
    private static ITransportFactory Factory(string kind) => kind == "memory" ? new InMemoryHub() : new LiteNetTransportFactory();

    /// <summary>
    /// Checks the condition before each round of polls, so one that already holds returns without
    /// polling. A condition that stays false fails the test after 10 s instead of hanging it. Pass
    /// the Poll of every endpoint that has to make progress.
    /// </summary>
    private static void Pump(Func<bool> done, params Action[] polls)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "timed out waiting for the transport");
            foreach (var p in polls) p();
            Thread.Sleep(1);
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Connects_exchanges_large_messages_and_disconnects(string kind)
    {
        var f = Factory(kind);
        using var serverT = f.CreateServer();
        var server = new ServerProbe(serverT);
        // Port 0 lets the transport choose a port; the number to connect to is read back from Port
        // afterwards.
        Assert.True(serverT.Start("127.0.0.1", 0));
        Assert.True(serverT.IsListening);
        int port = serverT.Port;
        Assert.NotEqual(0, port);

        using var aT = f.CreateClient();
        using var bT = f.CreateClient();
        var a = new ClientProbe(aT);
        var b = new ClientProbe(bT);
        Assert.True(aT.Connect("127.0.0.1", port));
        Assert.False(aT.Connect("127.0.0.1", port)); // already connecting
        Assert.True(bT.Connect("localhost", port));
        Action[] all = { serverT.Poll, aT.Poll, bT.Poll };
        // Waits for both views, because a client and the server can learn of the connection in
        // different rounds.
        Pump(() => aT.IsConnected && bT.IsConnected && serverT.ConnectionIds.Count == 2, all);
        // Sorted because either client may be accepted first; only the set of ids, 1 and 2, is
        // fixed.
        Assert.Equal(new[] { 1, 2 }, serverT.ConnectionIds.Order());

        // a 100 KB message is split and joined by the transport; order is kept
        var big = new byte[100 * 1024];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(big);
        Assert.True(aT.Send(new byte[] { 1, 2, 3 }));
        Assert.True(aT.Send(big));
        Assert.True(aT.Send(new byte[] { 4 }));
        Pump(() => server.Data.Count == 3, all);
        // The server's id for a may be 1 or 2, so it is taken from the first message a sent.
        int aId = server.Data[0].id;
        Assert.All(server.Data, d => Assert.Equal(aId, d.id));
        Assert.Equal(new byte[] { 1, 2, 3 }, server.Data[0].data);
        Assert.Equal(big, server.Data[1].data);
        Assert.Equal(new byte[] { 4 }, server.Data[2].data);
        Assert.Equal("127.0.0.1", serverT.GetAddress(aId));

        int bId = serverT.ConnectionIds.Single(id => id != aId);
        Assert.True(serverT.Send(bId, big));
        Assert.False(serverT.Send(999, big));
        Assert.False(serverT.Send(bId, ReadOnlySpan<byte>.Empty));
        // One byte over the limit is refused by the return value, as are an unknown id and an
        // empty message above.
        Assert.False(serverT.Send(bId, new byte[serverT.MaxMessageSize + 1]));
        Pump(() => b.Data.Count == 1, all);
        Assert.Equal(big, b.Data[0]);
        Assert.Empty(a.Data);

        // the server drops b: both sides hear of it once, and nothing more of b is delivered
        Assert.True(serverT.Disconnect(bId));
        // The id is gone as soon as the first call returns, before any poll, so a second call
        // reports false.
        Assert.False(serverT.Disconnect(bId));
        Pump(() => b.Events.Contains("disconnected") && server.Events.Contains($"disconnected {bId}"), all);
        Assert.Equal(ClientTransportState.Disconnected, bT.State);
        Assert.False(bT.Send(new byte[] { 9 }));

        // b reconnects and gets a new id; a leaves by itself
        Assert.True(bT.Connect("127.0.0.1", port));
        Pump(() => bT.IsConnected && serverT.ConnectionIds.Count == 2, all);
        // Ids are not reused: 1 and 2 were handed out before, so b comes back as 3 although its
        // old id is free.
        Assert.Contains(3, serverT.ConnectionIds);
        aT.Disconnect();
        Pump(() => a.Events.Contains("disconnected") && server.Events.Contains($"disconnected {aId}"), all);
        // Extra rounds after both sides have heard give a duplicate disconnect event time to
        // appear before the count.
        for (int i = 0; i < 5; i++) foreach (var p in all) p();
        Assert.Equal(1, server.Events.Count(e => e == $"disconnected {aId}"));
        Assert.Equal(new[] { "connected", "disconnected" }, a.Events);
        Assert.Equal(new[] { "connected", "disconnected", "connected" }, b.Events);

        serverT.Stop();
        Assert.False(serverT.IsListening);
        Assert.Empty(serverT.ConnectionIds);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Connecting_to_a_port_without_server_ends_in_disconnected(string kind)
    {
        var f = Factory(kind);
        // Starting and stopping a server yields a port number that was just usable and now has no
        // listener.
        using var probe = f.CreateServer();
        Assert.True(probe.Start("127.0.0.1", 0));
        int port = probe.Port;
        probe.Stop();

        using var cT = f.CreateClient();
        // Shortens the wait so the failed attempt ends well within Pump's 10 s limit.
        if (cT is LiteNetClientTransport lc) lc.DisconnectTimeoutMs = 500;
        var c = new ClientProbe(cT);
        // True means only that the attempt began; its failure arrives later through polling, as a
        // lone "disconnected" with no "connected" before it.
        Assert.True(cT.Connect("127.0.0.1", port));
        Pump(() => c.Events.Count > 0, cT.Poll);
        Assert.Equal(new[] { "disconnected" }, c.Events);
        Assert.Equal(ClientTransportState.Disconnected, cT.State);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_taken_port_or_bad_address_fails_to_start(string kind)
    {
        var f = Factory(kind);
        using var first = f.CreateServer();
        Assert.True(first.Start("127.0.0.1", 0));
        using var second = f.CreateServer();
        // The first server is still listening, so its port cannot be taken again.
        Assert.False(second.Start("127.0.0.1", first.Port));
        Assert.False(second.IsListening);
        if (kind == "litenet") Assert.False(second.Start("not an address", 0));
        using var c = f.CreateClient();
        // Port 0 means "choose one" only for a server; as a target it is refused at once.
        Assert.False(c.Connect("127.0.0.1", 0));
    }
}
