/*
 * Runs discovery servers and clients against each other, or against a raw socket playing the other
 * side, with the socket loops on a shared worker pool. Each test first steps simulated time past
 * the initial wait, then pumps frames of zero length while real time passes, so that results from
 * the workers can reach events and fields on the runtime. Sockets may bind and datagrams arrive at
 * any moment, so the tests repeat a condition until it holds or a bound passes. Absence is checked
 * by settling for a fixed real time.
 */
using Quelto.Engine;
using Quelto.Media;
using Quelto.TestKit;

namespace Quelto.Tests.Media.Lan;

/// <summary>Discovery over real sockets on 127.0.0.1, the broadcast address set to loopback and the port to a free one.</summary>
public sealed class NetworkDiscoveryTests : IDisposable
{
    private readonly WorkerPool pool = new(8);
    private readonly List<Runtime> runtimes = new();
    private readonly List<IDisposable> peers = new();

    /// <summary>
    /// The runtimes quit first so that their discovery loops are told to stop, then the raw peers
    /// close, and the pool those loops run on goes last.
    /// </summary>
    public void Dispose()
    {
        foreach (var rt in runtimes) rt.Quit();
        foreach (var p in peers) p.Dispose();
        pool.Dispose();
    }

    private Runtime Rt(string name)
    {
        var rt = TestRuntime.Create(name: name);
        runtimes.Add(rt);
        return rt;
    }

    /// <summary>
    /// The settings are applied before a frame runs, so the routine starts with the loopback
    /// address, the chosen port and the shared pool.
    /// </summary>
    private NetworkDiscovery Discovery(Runtime rt, NetworkDiscovery.NetworkType role, int port)
    {
        var d = new GameObject(rt, "Discovery").AddComponent<NetworkDiscovery>();
        d.NT = role;
        d.port = port;
        d.BroadcastAddress = "127.0.0.1";
        d.Pool = pool;
        return d;
    }

    private static void Asks(Runtime rt) => rt.RunFor(2.7, 0.1f);   // past the routine's first wait

    [Theory]
    [InlineData(false, 8080, "8080")]
    [InlineData(true, 8080, "8080")]
    [InlineData(false, 0, "0")]
    public void A_server_answers_any_question_with_its_port_in_decimal_and_shows_the_question(bool async, int streamingPort, string answer)
    {
        int port = LanRig.FreePort();
        var rt = Rt("server");
        var d = Discovery(rt, NetworkDiscovery.NetworkType.Server, port);
        d.UseAsyncServer = async;
        // A row with 0 leaves the port unset, which shows that the server then answers "0" and
        // does not stay silent.
        if (streamingPort != 0) d.SetStreamingPort(streamingPort);
        var askers = new List<string>();
        d.GetClientIP_Event.AddListener(askers.Add);
        Asks(rt);

        var peer = new RawPeer();
        peers.Add(peer);
        byte[]? got = null;
        // the worker's socket may not be bound yet: ask again until answered
        Assert.True(LanRig.Pump(rt, () =>
        {
            // The question goes out again on every pass, so the server may see several copies.
            // That is why the checks below look at the first asker and do not count them.
            peer.SendTo(port, LumoDatagram.Ascii("last: 07:42"));
            return (got = peer.Receive(100)) != null;
        }, frameTime: 0f));
        Assert.Equal(answer, LumoDatagram.FromAscii(got));
        // The answer can reach the peer before the runtime has raised the event, so more frames
        // are pumped before the fields are read.
        Assert.True(LanRig.Pump(rt, () => askers.Count > 0, frameTime: 0f));
        Assert.Equal("127.0.0.1", askers[0]);
        Assert.Equal("127.0.0.1", d.ClientIP);
        Assert.Equal("from client 127.0.0.1 : CMDlast: 07:42", d.ServerStr);
        LogAssert.NoUnexpectedErrors(rt);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_client_finds_the_server_on_loopback_and_announces_its_address_and_port(bool stopAfterFound)
    {
        int port = LanRig.FreePort();
        var (rs, rc) = (Rt("server"), Rt("client"));
        var server = Discovery(rs, NetworkDiscovery.NetworkType.Server, port);
        server.SetStreamingPort(8080);
        var client = Discovery(rc, NetworkDiscovery.NetworkType.Client, port);
        client.StopAfterFoundIP = stopAfterFound;
        var ports = new List<int>();
        var addresses = new List<string>();
        client.GetStreamingServerPort_Event.AddListener(ports.Add);
        client.GetServerIP_Event.AddListener(addresses.Add);
        // The server is stepped first so that its listener is already starting when the client
        // begins to ask.
        Asks(rs);
        Asks(rc);

        Assert.True(LanRig.Pump(new[] { rs, rc }, () => ports.Count > 0, frameTime: 0f));
        Assert.Equal(8080, ports[0]);
        Assert.Equal("127.0.0.1", addresses[0]);
        Assert.Equal(8080, client.StreamingPort);
        Assert.Equal("from server: 8080 : 127.0.0.1", client.ClientStr);
        // Only the prefix is compared because the rest of the question is not fixed by the test.
        Assert.StartsWith("from client 127.0.0.1 : CMDlast: ", server.ServerStr);

        if (stopAfterFound)
        {
            // These 400 ms of real time give a repeated question or a late answer the chance to
            // show up, so a count of one means the search has ended.
            LanRig.Settle(new[] { rs, rc }, 400);
            Assert.Equal((1, 1), (ports.Count, addresses.Count));
            Assert.True(client.stop);
            Assert.True(client.isListening);   // so the every-frame check does not start it again
        }
        else
        {
            // it keeps asking and is answered again
            Assert.True(LanRig.Pump(new[] { rs, rc }, () => ports.Count >= 3, frameTime: 0f));
        }
        LogAssert.NoUnexpectedErrors(new[] { rs, rc });
    }

    [Fact]
    public void A_streaming_client_pauses_its_search_and_resumes_it_when_the_stream_ends()
    {
        int port = LanRig.FreePort();
        var rc = Rt("client");
        // The raw peer holds the discovery port and never answers, so the client has no reason to
        // stop asking on its own.
        var fake = new RawPeer(port);
        peers.Add(fake);
        var client = Discovery(rc, NetworkDiscovery.NetworkType.Client, port);
        Asks(rc);
        Assert.True(LanRig.Pump(rc, () => fake.Receive(0) != null, frameTime: 0f));

        client.Action_SetIsStreaming(true);
        Assert.False(client.isListening);
        LanRig.Settle(new[] { rc }, 700);   // the turn in progress ends within its 500 ms wait
        // Questions sent before the pause took effect may still be waiting, and they must be
        // thrown away or the emptiness check below would count them.
        fake.Drain();
        LanRig.Settle(new[] { rc }, 300);
        Assert.Empty(fake.Drain());

        client.Action_SetIsStreaming(false);
        // Ending the stream does not restart the search directly; the next frame's check does. The
        // routine then begins again, which is why its first wait is stepped through once more.
        rc.RunFrames(1, 0f);
        Assert.True(client.isListening);
        Asks(rc);
        Assert.True(LanRig.Pump(rc, () => fake.Receive(0) is { } q && LumoDatagram.FromAscii(q).StartsWith("last: ", StringComparison.Ordinal), frameTime: 0f));
    }

    [Fact]
    public void An_answer_that_is_not_a_port_number_announces_nothing()
    {
        int port = LanRig.FreePort();
        var rc = Rt("client");
        var fake = new RawPeer(port);
        peers.Add(fake);
        var client = Discovery(rc, NetworkDiscovery.NetworkType.Client, port);
        var ports = new List<int>();
        client.GetStreamingServerPort_Event.AddListener(ports.Add);
        Asks(rc);

        // The first four answers fail as letters, a number above 65535, a negative number and
        // trailing text. The valid one comes last, so a list holding just 4242 proves that the
        // others were passed over without ending the search.
        foreach (var answer in new[] { "abc", "99999", "-5", "12x", "4242" })
        {
            var from = new System.Net.IPEndPoint(System.Net.IPAddress.Any, 0);
            Assert.True(LanRig.Pump(rc, () => fake.Receive(0, out from) != null, frameTime: 0f));
            // The reply goes to the source of the question just received, since that is the socket
            // on which the client waits.
            fake.Socket.SendTo(LumoDatagram.Ascii(answer), from);
        }
        Assert.True(LanRig.Pump(rc, () => ports.Count > 0, frameTime: 0f));
        Assert.Equal(new[] { 4242 }, ports);
        Assert.Equal("127.0.0.1", client.ServerIP);
        Assert.Equal(4242, client.StreamingPort);
        LogAssert.NoUnexpectedErrors(rc);
    }

    [Fact]
    public void Stopping_closes_the_sockets_and_ends_the_loops()
    {
        int port = LanRig.FreePort();
        var rt = Rt("server");
        var d = Discovery(rt, NetworkDiscovery.NetworkType.Server, port);
        Asks(rt);
        Assert.True(LanRig.Pump(rt, () => d.Server != null, frameTime: 0f));
        rt.Destroy(d.GameObject);
        rt.RunFrames(1, 0f);
        Assert.True(d.stop);
        // The loops end on their own threads, so the test waits for the pool to empty before it
        // checks that the socket field is cleared.
        Assert.True(SpinWait.SpinUntil(() => pool.NumThreads == 0, LanRig.Bound));
        Assert.Null(d.Server);
        // Binding throws if the port is still held, so constructing the peer is itself the check.
        using var again = new RawPeer(port);   // the port is free again
    }
}
