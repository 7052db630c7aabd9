/*
 * Runs LAN managers against each other, or against bare UDP peers, and checks who receives what,
 * when clients come and go, and how bad packets are treated. Tests of whole conversations use
 * real-time runtimes. Tests of timing use stepped ones: RunFor and RunFrames move the clock, while
 * Pump with a frame time of 0 waits for the sockets without moving it. Heard must be attached
 * before traffic starts, as it records events as they come. The runtimes and peers made through
 * the helpers, and the worker pool, are released in Dispose.
 */
using System.Buffers.Binary;
using Quelto.Engine;
using Quelto.Media;
using Quelto.TestKit;

namespace Quelto.Tests.Media.Lan;

/// <summary>A LAN server and clients over real sockets on 127.0.0.1, each test on ports of its own.</summary>
public sealed class LanLoopbackTests : IDisposable
{
    /// <summary>
    /// Shared by all managers of a test and handed to them before they start. It has to outlive
    /// them.
    /// </summary>
    private readonly WorkerPool pool = new(16);
    private readonly List<Runtime> runtimes = new();
    private readonly List<IDisposable> peers = new();

    /// <summary>
    /// The order matters: quitting the runtimes stops the managers that work on the pool and talk
    /// to the peers, and the pool goes last.
    /// </summary>
    public void Dispose()
    {
        foreach (var rt in runtimes) rt.Quit();
        foreach (var p in peers) p.Dispose();
        pool.Dispose();
    }

    /// <summary>
    /// A stepped runtime's clock moves by the frame times the test gives, so limits such as 3 s can
    /// be hit exactly; the other kind follows real time. Both are recorded for Dispose.
    /// </summary>
    private Runtime Rt(string name, bool stepped)
    {
        var rt = stepped ? TestRuntime.Create(name: name) : LanRig.RealTimeRuntime(name);
        runtimes.Add(rt);
        return rt;
    }

    /// <summary>
    /// A bare socket that speaks the protocol byte by byte, which lets a test send what a manager
    /// would not and see exactly what comes back.
    /// </summary>
    private RawPeer Peer()
    {
        var p = new RawPeer();
        peers.Add(p);
        return p;
    }

    /// <summary>
    /// With byEndpoint, clients are told apart by address and port, which is needed when several
    /// share 127.0.0.1. Without it, the server answers to the client listening port set here, so a
    /// test with a raw peer must pass that peer's port. A clientPort of 0 picks a free one.
    /// </summary>
    private LumoNetworkManager Server(Runtime rt, int port, bool byEndpoint, int clientPort = 0)
    {
        var m = new GameObject(rt, "LumoNetwork").AddComponent<LumoNetworkManager>();
        m.Pool = pool;
        m.NetworkType = LumoNetworkType.Server;
        m.ServerSettings.ServerListenPort = port;
        m.ServerSettings.IdentifyClientsByEndpoint = byEndpoint;
        m.ClientSettings.ClientListenPort = clientPort == 0 ? LanRig.FreePort() : clientPort;
        m._localIP = "10.99.99.99";   // what the server takes itself for; loopback peers are other devices to it
        return m;
    }

    private LumoNetworkManager Client(Runtime rt, int serverPort, bool discovery = true, int listenPort = 0)
    {
        var m = new GameObject(rt, "LumoNetwork").AddComponent<LumoNetworkManager>();
        m.Pool = pool;
        m.NetworkType = LumoNetworkType.Client;
        m.ServerSettings.ServerListenPort = serverPort;
        m.ClientSettings.ClientListenPort = listenPort == 0 ? LanRig.FreePort() : listenPort;
        m.ClientSettings.AutoNetworkDiscovery = discovery;
        m.ClientSettings.BroadcastAddress = "127.0.0.1";
        m.ClientSettings.SendFromListenSocket = true;
        return m;
    }

    /// <summary>
    /// Builds a text packet: the kind byte, the send type byte, then the ASCII text.
    /// </summary>
    private static byte[] Text(byte kind, LumoSendType type, string s) => LumoDatagram.Frame(kind, type, LumoDatagram.Ascii(s));

    [Fact]
    public void A_server_and_two_clients_exchange_data_by_send_type()
    {
        int port = LanRig.FreePort();
        var (rs, ra, rb) = (Rt("server", false), Rt("a", false), Rt("b", false));
        var server = Server(rs, port, byEndpoint: true);
        var a = Client(ra, port);
        var b = Client(rb, port);
        var (hs, ha, hb) = (Heard.On(server), Heard.On(a), Heard.On(b));
        var all = new[] { rs, ra, rb };

        // the clients find the server by their broadcast keep-alive and its answer
        Assert.True(LanRig.Pump(all, () => a.Client is { FoundServer: true } && b.Client is { FoundServer: true } && server.Server is { ConnectionCount: 2 }));
        Assert.Equal("127.0.0.1", a.Client!.ServerIP);

        a.SendToOthers("others from a");
        a.SendToServer("server from a");
        a.SendToAll("all from a");
        // Waits for the least that must arrive; the exact comparisons below then fail if a packet
        // went to the wrong side. The server hears all three, b hears those for others and for
        // all, and a hears back just the one for all.
        Assert.True(LanRig.Pump(all, () => ha.Texts.Count >= 1 && hb.Texts.Count >= 2 && hs.Texts.Count >= 3));
        Assert.Equal(new[] { "others from a", "server from a", "all from a" }, hs.Texts);
        Assert.Equal(new[] { "others from a", "all from a" }, hb.Texts);
        Assert.Equal(new[] { "all from a" }, ha.Texts);

        // From the server, others means the clients, all means the clients and itself, and server
        // means itself alone, so the packet {4} must not show up at a client.
        server.SendToOthers(new byte[] { 1, 2 });
        server.SendToAll(new byte[] { 3 });
        server.SendToServer(new byte[] { 4 });
        Assert.True(LanRig.Pump(all, () => ha.Bytes.Count >= 2 && hb.Bytes.Count >= 2));
        foreach (var h in new[] { ha, hb }) Assert.Equal(new[] { new byte[] { 1, 2 }, new byte[] { 3 } }, h.Bytes);
        Assert.Equal(new[] { new byte[] { 3 }, new byte[] { 4 } }, hs.Bytes);

        // an addressed packet reaches that address's clients without its address bytes
        server.Send("to loopback", LumoSendType.TargetIP, "127.0.0.1");
        Assert.True(LanRig.Pump(all, () => ha.Texts.Count >= 2 && hb.Texts.Count >= 3));
        // The first two bytes are the header. What follows must be the bare text, with the four
        // address bytes gone.
        Assert.Equal(Text(1, LumoSendType.Server, "to loopback")[2..], ha.Raw[^1][2..]);
        // The header survives the removal: kind 1 is text and 3 is the send type for a target
        // address.
        Assert.Equal(new byte[] { 1, 3 }, hb.Raw[^1][..2]);

        Assert.Contains("Connection Count: 2\nAsync Listener: False\nUse Main Thread Sender: True\nconnected ip: 127.0.0.1\n", server.Status);
        LogAssert.NoUnexpectedErrors(all);
    }

    /// <summary>
    /// Here the client sends from one port and listens on another, so the server cannot answer to
    /// where a packet came from. Both sides must agree on the listening port beforehand. It is run
    /// with the senders on the main thread and on workers.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_client_on_the_plain_protocol_sends_from_a_port_of_its_own_and_hears_the_server_on_its_listening_port(bool mainThreadSenders)
    {
        int port = LanRig.FreePort(), listen = LanRig.FreePort();
        var (rs, rc) = (Rt("server", false), Rt("client", false));
        // The same listen port goes to server and client; with different ones the server's answers
        // would reach nobody.
        var server = Server(rs, port, byEndpoint: false, clientPort: listen);
        server.ServerSettings.UseMainThreadSender = mainThreadSenders;
        var client = Client(rc, port, listenPort: listen);
        client.ClientSettings.SendFromListenSocket = false;
        client.ClientSettings.UseMainThreadSender = mainThreadSenders;
        var (hs, hc) = (Heard.On(server), Heard.On(client));
        var both = new[] { rs, rc };

        Assert.True(LanRig.Pump(both, () => client.Client is { FoundServer: true, IsConnected: true } && server.Server is { ConnectionCount: 1 }));
        client.SendToAll("ping");
        Assert.True(LanRig.Pump(both, () => hc.Texts.Count == 1 && hs.Texts.Count == 1));
        server.SendToOthers(new byte[] { 42 });
        Assert.True(LanRig.Pump(both, () => hc.Bytes.Count == 1));
        Assert.Equal(42, hc.Bytes[0][0]);
        Assert.Contains("Is Connected: True\n", client.Status);
        LogAssert.NoUnexpectedErrors(both);
    }

    [Fact]
    public void A_server_disabled_later_in_the_scene_closes_its_sockets_and_listens_again_when_enabled()
    {
        int port = LanRig.FreePort();
        var rs = Rt("server", true);
        var peer = Peer();
        var server = Server(rs, port, byEndpoint: false, clientPort: peer.Port);
        // The manager's Server component is not there at once; it must have run for a while before
        // server.Server is read.
        rs.RunFor(1.0, 0.1f);
        var s = server.Server!;
        // The socket opens in the background, so this waits in real time while the scene's clock
        // stands still.
        Assert.True(LanRig.Pump(rs, () => s.Server != null, frameTime: 0f));
        rs.RunFor(4.0, 0.1f);   // 5 s into the scene
        // A single zero byte is a keep-alive, and it is enough to be listed as a client.
        peer.SendTo(port, 0);
        Assert.True(LanRig.Pump(rs, () => s.ConnectionCount == 1, frameTime: 0f));
        // Held on to so that its socket can be checked after the server has let go of it.
        var record = s.ConnectedClients.Single();
        Assert.NotNull(record.Client);
        // The checks below run without a frame between, so the sockets must be closed within the
        // assignment itself.
        s.Enabled = false;
        Assert.True(s.Stopped);
        Assert.Null(s.Server);
        Assert.Null(record.Client);
        Assert.Single(s.ConnectedClients);   // kept, to expire later unless the client speaks

        s.Enabled = true;
        // Listening resumes after a delay, not at the moment of enabling.
        rs.RunFor(0.6, 0.1f);
        Assert.True(LanRig.Pump(rs, () => s.Server != null, frameTime: 0f));
        // Clears packets sent before the stop, so that what is read next is the server's new
        // answer.
        peer.Drain();
        peer.SendTo(port, 1, 0, (byte)'!');
        // Three bytes come back because a packet with send type 0 is relayed to its sender as
        // well.
        Assert.True(LanRig.Pump(rs, () => DataFrom(peer) is { Length: 3 }, frameTime: 0f));   // relayed back: listening and sending again
        LogAssert.NoUnexpectedErrors(rs);
    }

    /// <summary>
    /// The same rules must hold for each way of moving packets: the default, an asynchronous
    /// listener, and a sender on a worker.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_server_relays_a_clients_addressed_packet_without_the_address_and_keeps_one_for_itself(bool asyncListener, bool workerSender)
    {
        int port = LanRig.FreePort();
        var rs = Rt("server", false);
        var peer = Peer();
        var server = Server(rs, port, byEndpoint: false, clientPort: peer.Port);
        server.ServerSettings.UseAsyncListener = asyncListener;
        server.ServerSettings.UseMainThreadSender = !workerSender;
        var hs = Heard.On(server);
        Assert.True(LanRig.Pump(rs, () => server.Server?.Server != null));

        peer.SendTo(port, 0);
        Assert.Equal(new byte[] { 0 }, peer.Receive());   // a new client is answered at once

        // to 127.0.0.1, which is not the server: relayed to the clients there, the address removed
        peer.SendTo(port, 1, 3, 127, 0, 0, 1, (byte)'h', (byte)'i');
        byte[]? relayed = null;
        // The condition is tested again and again and DataFrom consumes what it reads, so the
        // first packet is kept in the variable. Eight bytes went in; four are expected back, as
        // the address takes up four.
        Assert.True(LanRig.Pump(rs, () => (relayed ??= DataFrom(peer)) != null));
        Assert.Equal(new byte[] { 1, 3, (byte)'h', (byte)'i' }, relayed);
        Assert.Empty(hs.Texts);

        // to the server's own address: delivered to it, not relayed
        peer.SendTo(port, 1, 3, 10, 99, 99, 99, (byte)'m', (byte)'e');
        Assert.True(LanRig.Pump(rs, () => hs.Texts.Count == 1));
        Assert.Equal("me", hs.Texts[0]);
        // A wrong relay could still be under way; without this pause the check for nothing would
        // pass too early.
        LanRig.Settle(new[] { rs });
        Assert.Null(DataFrom(peer));
        LogAssert.NoUnexpectedErrors(rs);
    }

    // the next data packet waiting at the peer, skipping keep-alives
    private static byte[]? DataFrom(RawPeer peer)
    {
        // A wait of 0 means reading what is already there, so the loop ends with null once the
        // queue is empty. Keep-alives are one byte long, and everything longer counts as data.
        while (peer.Receive(0) is { } d)
            if (d.Length > 1) return d;
        return null;
    }

    [Fact]
    public void A_silent_client_is_dropped_after_three_seconds_and_kept_alive_every_second_until_then()
    {
        int port = LanRig.FreePort();
        var rs = Rt("server", true);
        var peer = Peer();
        var server = Server(rs, port, byEndpoint: false, clientPort: peer.Port);
        rs.RunFor(1.0, 0.1f);
        Assert.True(LanRig.Pump(rs, () => server.Server!.Server != null, frameTime: 0f));   // listening
        var s = server.Server!;

        peer.SendTo(port, 0);
        Assert.True(LanRig.Pump(rs, () => s.ConnectionCount == 1, frameTime: 0f));
        Assert.Equal(new byte[] { 0 }, peer.Receive());
        // Pump did not move the clock, so this is the very time at which the server recorded the
        // keep-alive.
        double heardAt = rs.Time.RealTime;

        // 35 queued packets leave in two passes, 30 then 5
        for (int i = 0; i < 35; i++) server.SendToOthers(new byte[] { (byte)i });
        // Frames without length show that the limit is per pass and not per second: 35 - 30 = 5
        // remain, then none.
        rs.RunFrames(1, 0f);
        Assert.Equal(5, s.SendQueueCount);
        rs.RunFrames(1, 0f);
        Assert.Equal(0, s.SendQueueCount);
        // Each packet is a two-byte header and one byte of data. The loop stops at the first gap
        // or odd length, and the count then shows the loss.
        int got = 0;
        while (got < 35 && peer.Receive() is { Length: 3 }) got++;
        Assert.Equal(35, got);

        // with nothing queued, a keep-alive once more than a second passed since the last send
        rs.RunFrames(1, 0.9985f);
        // At 0.9985 s after the last send nothing may come; the peer listens for a while to be
        // sure of it.
        Assert.Null(peer.Receive(150));
        // 0.9985 + 0.003 = 1.0015 s, just past the second.
        rs.RunFrames(1, 0.003f);
        Assert.Equal(new byte[] { 0 }, peer.Receive());

        // silent for just under 3 s: kept; for 3 s: gone at the next pass, its socket closed
        var record = s.ConnectedClients.Single();
        // The step is worked out from the clock because 1.0015 s have already gone by: 2.9985 -
        // 1.0015 = 1.997. The next step of 0.003 then passes 3 s.
        rs.RunFrames(1, (float)(heardAt + 2.9985 - rs.Time.RealTime));
        Assert.Equal(1, s.ConnectionCount);
        rs.RunFrames(1, 0.003f);
        Assert.Equal(0, s.ConnectionCount);
        Assert.Empty(s.ConnectedClients);
        // The record taken from the list before the drop shows that the socket was released too,
        // not merely forgotten.
        Assert.Null(record.Client);

        // it comes back with its next datagram
        peer.SendTo(port, 0);
        Assert.True(LanRig.Pump(rs, () => s.ConnectionCount == 1, frameTime: 0f));
        LogAssert.NoUnexpectedErrors(rs);
    }

    [Fact]
    public void Malformed_datagrams_reach_no_event_and_a_clients_pose_packet_is_not_relayed()
    {
        int port = LanRig.FreePort();
        var rs = Rt("server", true);
        var peer = Peer();
        var server = Server(rs, port, byEndpoint: false, clientPort: peer.Port);
        var hs = Heard.On(server);
        rs.RunFor(1.0, 0.1f);
        Assert.True(LanRig.Pump(rs, () => server.Server!.Server != null, frameTime: 0f));   // listening

        // Sent through the socket directly: a datagram with no bytes at all, not even a kind.
        peer.Socket.SendTo(Array.Empty<byte>(), new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, port));
        peer.SendTo(port, 0);
        // A header without data counts as malformed too, although its kind and type are known.
        peer.SendTo(port, 1, 0);
        peer.SendTo(port, 0, 3, 1, 2, 3);                   // addressed, but too short for the address
        peer.SendTo(port, 2, 0, 0, 0, 0x80, 0x3f);          // a pose from a client
        peer.SendTo(port, 9, 0, 1);                         // an unknown kind: relayed, delivered to nobody
        // The one good text goes last, so that once it is heard, the packets before it have been
        // dealt with.
        peer.SendTo(port, 1, 0, (byte)'m');
        Assert.True(LanRig.Pump(rs, () => hs.Texts.Count == 1, frameTime: 0f));
        Assert.Empty(hs.Bytes);
        // Of the seven datagrams, three reach the raw event, in the order sent: the pose, the
        // unknown kind and the text. The empty one, the keep-alive, the bare header and the cut
        // address do not.
        Assert.Equal(new[] { new byte[] { 2, 0, 0, 0, 0x80, 0x3f }, new byte[] { 9, 0, 1 }, new byte[] { 1, 0, (byte)'m' } }, hs.Raw);

        var relayed = new List<byte[]>();
        // Drains the peer on each round and collects, since the relayed packets may arrive in
        // different rounds.
        Assert.True(LanRig.Pump(rs, () => { while (DataFrom(peer) is { } d) relayed.Add(d); return relayed.Count >= 2; }, frameTime: 0f));
        // The pose is missing: a client must not be able to move the objects of others through the
        // server.
        Assert.Equal(new[] { new byte[] { 9, 0, 1 }, new byte[] { 1, 0, (byte)'m' } }, relayed);
        Assert.Equal(1, server.Server!.ConnectionCount);
        LogAssert.NoUnexpectedErrors(rs);
    }

    [Fact]
    public void A_server_whose_port_is_taken_says_so_once_and_listens_as_soon_as_the_port_is_free()
    {
        int port = LanRig.FreePort();
        // Made without the Peer helper, because it has to give up the port in the middle of the
        // test.
        var squatter = new RawPeer(port);
        var rs = Rt("server", true);
        var server = Server(rs, port, byEndpoint: false);
        rs.RunFor(1.0, 0.1f);
        Assert.True(LanRig.Pump(rs, () => rs.Log.Contains("cannot listen on port"), frameTime: 0f));
        // Time for further attempts to fail; they must not repeat the message.
        LanRig.Settle(new[] { rs }, 400);
        Assert.Equal(1, rs.Log.Count("cannot listen on port"));
        squatter.Dispose();
        // Nothing is restarted here: the server keeps trying and picks the port up by itself.
        Assert.True(LanRig.Pump(rs, () => server.Server!.Server != null, frameTime: 0f));
        LogAssert.NoUnexpectedErrors(rs);
    }

    [Fact]
    public void The_client_list_is_bounded_so_new_addresses_cannot_grow_it_without_end()
    {
        int port = LanRig.FreePort();
        var rs = Rt("server", true);
        // Set before the manager exists, so the limit is in place when the server starts.
        rs.Settings.Set(LanSettings.MaxClientsKey, "2");
        // Endpoints are needed for the five peers to count as five clients; by address they would
        // be one.
        var server = Server(rs, port, byEndpoint: true);
        rs.RunFor(1.0, 0.1f);
        Assert.True(LanRig.Pump(rs, () => server.Server!.Server != null, frameTime: 0f));   // listening
        // ToList makes the peers once. Without it, each pass over the sequence would open five new
        // sockets.
        var flood = Enumerable.Range(0, 5).Select(_ => Peer()).ToList();
        foreach (var p in flood) p.SendTo(port, 0);
        Assert.True(LanRig.Pump(rs, () => server.Server!.ConnectionCount == 2, frameTime: 0f));
        // The limit was reached a moment ago; this gives the remaining datagrams time to push the
        // count past it.
        LanRig.Settle(new[] { rs });
        Assert.Equal(2, server.Server!.ConnectionCount);
        Assert.Equal(2, flood.Count(p => p.Receive(200) != null));   // only the kept ones were answered
        Assert.True(rs.Log.Contains("client list full"));
    }

    /// <summary>
    /// A pose packet of 46 bytes: the kind and type, a 4-byte time stamp at offset 2, and ten
    /// floats from offset 6, the last ending at 6 + 4 * 9 + 4 = 46. The first float arrives as
    /// position.X.
    /// </summary>
    private static byte[] Pose(float stamp, float x)
    {
        var b = new byte[2 + 44];
        b[0] = 2;
        b[1] = 2;
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(2), stamp);
        float[] v = { x, 0, 0, 0, 0, 0, 1, 1, 1, 1 };
        for (int i = 0; i < 10; i++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(6 + 4 * i), v[i]);
        return b;
    }

    [Fact]
    public void A_client_takes_its_server_from_the_first_datagram_and_drops_malformed_ones()
    {
        var rc = Rt("client", true);
        var fakeServer = Peer();
        int listen = LanRig.FreePort();
        // With discovery off, the client talks to the configured address and port, where the fake
        // server sits.
        var client = Client(rc, fakeServer.Port, discovery: false, listenPort: listen);
        client.ClientSettings.SendFromListenSocket = false;
        var cube = new GameObject(rc, "cube");
        // The pose packet describes one object, so the client gets one to apply it to.
        client.NetworkObjects.Add(cube);
        var hc = Heard.On(client);
        rc.RunFor(1.0, 0.1f);
        Assert.True(LanRig.Pump(rc, () => client.Client!.ClientListener != null, frameTime: 0f));
        Assert.Equal("127.0.0.1", client.Client!.ServerIP);   // configured: empty became loopback

        fakeServer.SendTo(listen, 0);
        Assert.True(LanRig.Pump(rc, () => client.Client.FoundServer, frameTime: 0f));
        Assert.Empty(hc.Raw);                                   // a keep-alive raises nothing

        var nanPose = Pose(1f, 0f);
        // Offset 6 is position.X. The packet keeps its right length, so the value itself has to be
        // what gets it refused.
        BinaryPrimitives.WriteSingleLittleEndian(nanPose.AsSpan(6), float.NaN);
        fakeServer.SendTo(listen, Pose(1f, 3f)[..45]);         // one byte short
        fakeServer.SendTo(listen, nanPose);
        fakeServer.SendTo(listen, 0, 0);
        fakeServer.SendTo(listen, 7, 0, 1);
        fakeServer.SendTo(listen, 0, 0, 5, 6);
        fakeServer.SendTo(listen, 1, 2, (byte)'k');
        // The good text was sent last, so its arrival shows that the bad packets before it were
        // handled.
        Assert.True(LanRig.Pump(rc, () => hc.Texts.Count == 1, frameTime: 0f));
        Assert.Equal(new[] { new byte[] { 5, 6 } }, hc.Bytes);
        Assert.Equal(new[] { "k" }, hc.Texts);
        // Six were sent; the one with a header and no data is not counted.
        Assert.Equal(5, hc.Raw.Count);                          // every data packet, even one that delivers nothing
        // Both bad poses carry the stamp 1, so a stamp still at 0 shows that neither was taken,
        // not even in part.
        Assert.Equal(0f, client.TargetTimestamp);

        fakeServer.SendTo(listen, Pose(1f, 3f));
        Assert.True(LanRig.Pump(rc, () => client.TargetTimestamp == 1f, frameTime: 0f));
        Assert.Equal(3f, client.NetworkTransform[0].position.X);

        // the client sends what it queues to the server it found
        client.SendToServer("up");
        // DataFrom skips the client's keep-alives, which come to the same port.
        Assert.True(LanRig.Pump(rc, () => DataFrom(fakeServer) is { } d && d.SequenceEqual(Text(1, LumoSendType.Server, "up")), frameTime: 0f));
        LogAssert.NoUnexpectedErrors(rc);
    }

    /// <summary>
    /// The same stranger speaks first in both cases. With discovery on it becomes the server; with
    /// discovery off it must change nothing.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_discovery_a_client_keeps_its_configured_server_whoever_else_speaks_first(bool discovery)
    {
        var rc = Rt("client", true);
        var server = Peer();
        // Another loopback address, because the client tells servers apart by IP. It is not made
        // by the Peer helper, so it disposes itself.
        using var stranger = new RawPeer(0, "127.0.0.2");
        int listen = LanRig.FreePort();
        var client = Client(rc, server.Port, discovery, listenPort: listen);
        client.ClientSettings.SendFromListenSocket = false;
        var hc = Heard.On(client);
        rc.RunFor(1.0, 0.1f);
        Assert.True(LanRig.Pump(rc, () => client.Client!.ClientListener != null, frameTime: 0f));

        stranger.SendTo(listen, Text(1, LumoSendType.All, "not your server"));
        if (discovery)
        {
            // searching, the first voice is taken for the server
            Assert.True(LanRig.Pump(rc, () => client.Client!.FoundServer, frameTime: 0f));
            Assert.Equal("127.0.0.2", client.Client!.ServerIP);
            // The rest concerns the configured server, which this case has just given up for the
            // stranger.
            return;
        }
        // Time for the stranger's packet to be read, so that the checks below show it was refused
        // and not merely late.
        LanRig.Settle(new[] { rc });
        Assert.False(client.Client!.FoundServer);
        Assert.Equal("127.0.0.1", client.Client.ServerIP);
        Assert.Empty(hc.Texts);

        server.SendTo(listen, Text(1, LumoSendType.All, "hello"));
        Assert.True(LanRig.Pump(rc, () => hc.Texts.Count == 1, frameTime: 0f));
        Assert.Equal("hello", hc.Texts[0]);
        Assert.Equal("127.0.0.1", client.Client.ServerIP);
        // Having found its server does not open the client to others either.
        stranger.SendTo(listen, Text(1, LumoSendType.All, "me neither"));
        LanRig.Settle(new[] { rc });
        Assert.Equal(new[] { "hello" }, hc.Texts);
        LogAssert.NoUnexpectedErrors(rc);
    }
}
