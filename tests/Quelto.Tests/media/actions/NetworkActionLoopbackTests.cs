/*
 * Runs action servers and clients in separate runtimes that meet only through loopback sockets,
 * with UDP on a chosen port and TCP on the one after it. Each test builds its runtimes with Rt,
 * adds components through the helpers, then calls Pump, which steps the runtimes until a condition
 * holds or time runs out. Where one side has to misbehave or be observed byte by byte, a raw
 * socket, RawPeer or FakeFrameServer takes its place. Settings such as the frame and client bounds
 * are written before the component that uses them is created.
 */
using System.Net;
using System.Net.Sockets;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Media;
using Quelto.TestKit;
using Quelto.Tests.Media.Lan;

namespace Quelto.Tests.Media.Actions;

/// <summary>The action server and clients over real sockets on 127.0.0.1, on free ports.</summary>
public sealed class NetworkActionLoopbackTests : IDisposable
{
    /// <summary>
    /// One pool serves the server and clients of a test, so it has to outlive their runtimes.
    /// </summary>
    private readonly WorkerPool pool = new(8);
    /// <summary>
    /// Pump is handed this same list, so a runtime added between two pumps is stepped from the next
    /// one on.
    /// </summary>
    private readonly List<Runtime> runtimes = new();
    /// <summary>
    /// Raw sockets and peers are kept here so that they are released even when an assertion ends
    /// the test early.
    /// </summary>
    private readonly List<IDisposable> owned = new();

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs after every one. Runtimes quit
    /// first, because their components still hold the pool and may be talking to the owned sockets.
    /// </summary>
    public void Dispose()
    {
        foreach (var rt in runtimes) rt.Quit();
        foreach (var o in owned) o.Dispose();
        pool.Dispose();
    }

    private Runtime Rt(string name)
    {
        var rt = TestRuntime.Create(name: name);
        runtimes.Add(rt);
        return rt;
    }

    /// <summary>
    /// The port and modes are assigned straight after AddComponent, before the test runs a frame on
    /// the server's runtime.
    /// </summary>
    private NetworkActionServer Server(Runtime rt, int port, bool asyncUdp = false, bool asyncTcp = true, bool mainThreadSender = false)
    {
        var s = new GameObject(rt, "ActionServer").AddComponent<NetworkActionServer>();
        s.ServerListenPort = port;
        s.ListenAddress = "127.0.0.1";
        s.UseAsyncUdpReceiver = asyncUdp;
        s.UseAsyncTcpListener = asyncTcp;
        s.UseMainThreadSender = mainThreadSender;
        s.Pool = pool;
        return s;
    }

    /// <summary>
    /// Takes the server's UDP port; Action_SetServerListenPort derives the TCP port from it by
    /// adding one, so callers never pass port + 1.
    /// </summary>
    private NetworkActionClient Client(Runtime rt, int port)
    {
        var c = new GameObject(rt, "ActionClient").AddComponent<NetworkActionClient>();
        c.Action_SetIP("127.0.0.1");
        c.Action_SetServerListenPort(port);
        c.Pool = pool;
        return c;
    }

    /// <summary>
    /// Wires the client's two receive events to the demo, so what arrives over the network ends up
    /// in the returned label, where a test can wait for it.
    /// </summary>
    private static (NetworkActionDemo demo, TextLabel text) Demo(Runtime rt, NetworkActionClient client, NetworkActionServer? server = null)
    {
        var go = new GameObject(rt, "Demo");
        var text = go.AddComponent<TextLabel>();
        var demo = go.AddComponent<NetworkActionDemo>();
        demo.demoText = text;
        demo.client = client;
        demo.server = server;
        demo.NetworkObjects.Add(go);
        client.OnReceivedStringDataEvent.AddListener(demo.Action_ProcessRpcMessage);
        client.OnReceivedByteDataEvent.AddListener(demo.Action_ProcessByteData);
        return (demo, text);
    }

    private bool Pump(Func<bool> condition, TimeSpan? bound = null) => LanRig.Pump(runtimes, condition, bound: bound);

    /// <summary>
    /// The two rows flip all three switches together: each mode of the UDP receiver, the TCP
    /// listener and the sender runs once, without trying every combination.
    /// </summary>
    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    public void A_remote_call_from_one_client_reaches_every_client_as_a_command(bool asyncUdp, bool asyncTcp, bool mainThreadSender)
    {
        int port = ActionRig.FreePortPair();
        var rs = Rt("server");
        var server = Server(rs, port, asyncUdp, asyncTcp, mainThreadSender);
        var serverTexts = new List<string>();
        server.OnReceivedStringDataEvent.AddListener(serverTexts.Add);
        var (ra, rb) = (Rt("a"), Rt("b"));
        var (a, b) = (Client(ra, port), Client(rb, port));
        var (demoA, textA) = Demo(ra, a);
        var (_, textB) = Demo(rb, b);
        var heardB = new List<string>();
        b.OnReceivedStringDataEvent.AddListener(heardB.Add);

        // Both ends must agree before the first call: a client drops calls made while isConnected
        // is false, and the server must count both connections for the command to reach a and b.
        Assert.True(Pump(() => a.isConnected && b.isConnected && server.ConnectionCount == 2));
        Assert.True(server.isConnected);
        // the server's UDP side opens a second after start: call until it is heard
        Assert.True(Pump(() =>
        {
            // A datagram sent before the server listens is lost, hence the repeat on every 30th
            // frame. It stops once a has heard the answer, while the condition goes on waiting for
            // b.
            if (textA.Text == "" && ra.Time.FrameCount % 30 == 0) demoA.Rpc_SetInt(5);
            return textA.Text != "" && textB.Text != "";
        }));
        Assert.Equal("[Receive] demo int: 5", textA.Text);
        Assert.Equal("[Receive] demo int: 5", textB.Text);
        // The call travels as Action_SetInt,(int)5, is raised unchanged on the server and comes
        // back with Cmd in front. Contains is used because the repeats may deliver it more than
        // once.
        Assert.Contains("CmdAction_SetInt,(int)5", heardB);
        Assert.Contains("Action_SetInt,(int)5", serverTexts);

        // and the other way: a byte block the server queues itself
        server.Action_AddCmd(ActionFrames.Ascii("Hello"));
        Assert.True(Pump(() => textA.Text == "[Decode Bytes] Hello" && textB.Text == "[Decode Bytes] Hello"));
        foreach (var rt in runtimes) LogAssert.NoUnexpectedErrors(rt);
    }

    [Fact]
    public void Byte_remote_calls_are_relayed_as_byte_blocks_and_raised_on_the_server()
    {
        int port = ActionRig.FreePortPair();
        var rs = Rt("server");
        var server = Server(rs, port);
        var serverBytes = new List<byte[]>();
        server.OnReceivedByteDataEvent.AddListener(serverBytes.Add);
        var rc = Rt("client");
        var c = Client(rc, port);
        var got = new List<byte[]>();
        c.OnReceivedByteDataEvent.AddListener(got.Add);
        Assert.True(Pump(() => c.isConnected));
        Assert.True(Pump(() =>
        {
            // Repeated for the same reason as a text call: the first datagrams may go out before
            // the server's UDP side is open.
            if (got.Count == 0 && rc.Time.FrameCount % 30 == 0) c.Action_RpcSend(new byte[] { 1, 2, 3 });
            return got.Count > 0;
        }));
        Assert.Equal(new byte[] { 1, 2, 3 }, got[0]);
        // No further wait here: the server is expected to have raised its own event by the time
        // the relayed block is back at the client.
        Assert.Equal(new byte[] { 1, 2, 3 }, serverBytes[0]);
    }

    [Fact]
    public void A_greeted_connection_gets_heartbeats_and_one_without_a_greeting_is_dropped()
    {
        int port = ActionRig.FreePortPair();
        var rs = Rt("server");
        var server = Server(rs, port);
        // One frame lets the server open its listener; Connect would throw if nothing were
        // listening yet.
        rs.RunFrames(1);
        var greeted = new TcpClient();
        owned.Add(greeted);
        greeted.Connect(IPAddress.Loopback, port + 1);
        // The greeting is this single byte.
        greeted.GetStream().WriteByte(0);
        greeted.ReceiveTimeout = 3000;
        // A heartbeat frame takes five bytes, a length of 1 and one zero, so ten bytes prove that
        // the beat repeats.
        Assert.True(Pump(() => greeted.Available >= 10));
        var buf = new byte[10];
        greeted.GetStream().ReadExactly(buf);
        Assert.Equal(new byte[] { 1, 0, 0, 0, 0, 1, 0, 0, 0, 0 }, buf);

        var silent = new TcpClient();
        owned.Add(silent);
        silent.Connect(IPAddress.Loopback, port + 1);
        var s = silent.Client;
        Assert.True(Pump(() => ClosedByServer(s)));   // beaten during the grace, then closed
        // The count settles at 1, not 0: only the silent connection was dropped.
        Assert.True(Pump(() => server.ConnectionCount == 1));
    }

    [Fact]
    public void A_frame_length_above_the_bound_closes_only_that_connection_and_the_client_reconnects()
    {
        int port = ActionRig.FreePortPair();
        using var fake = new FakeFrameServer(port + 1);
        var (ra, rb) = (Rt("a"), Rt("b"));
        ra.Settings.Set(ActionSettings.MaxFrameLengthKey, "1024");
        rb.Settings.Set(ActionSettings.MaxFrameLengthKey, "1024");
        var a = Client(ra, port);
        // The fake accepts only when asked, so TryAccept sits inside the condition. Creating b
        // after this accept makes index 0 the connection of a and index 1 that of b.
        Assert.True(Pump(() => fake.TryAccept() || fake.Accepted.Count >= 1));
        var b = Client(rb, port);
        Assert.True(Pump(() => fake.TryAccept() || fake.Accepted.Count >= 2));
        var heartbeat = ActionFrames.Frame(ActionFrames.HeartbeatBody);
        Assert.True(Pump(() =>
        {
            // Beats are written until both clients report isConnected, since an accepted socket
            // alone is not what the test waits for.
            fake.Write(0, heartbeat);
            fake.Write(1, heartbeat);
            return a.isConnected && b.isConnected;
        }));

        fake.Write(0, new byte[] { 1, 4, 0, 0 });   // 1025: one byte over the bound, with no body behind it
        Assert.True(Pump(() => fake.ClosedByPeer(0)));
        var heardB = new List<string>();
        b.OnReceivedStringDataEvent.AddListener(heardB.Add);
        fake.Write(1, ActionFrames.Frame(ActionFrames.NormBody("still here")));
        Assert.True(Pump(() => heardB.Contains("still here")));
        // Only a received the oversized length, so b must keep its connection as well as its data.
        Assert.False(fake.ClosedByPeer(1));

        // the silent client times out and connects again by itself
        Assert.True(Pump(() =>
        {
            // The third accepted connection is a coming back. WriteBeat always yields false, so in
            // this condition it only keeps b supplied with beats during the wait.
            fake.TryAccept();
            return fake.Accepted.Count >= 3 || WriteBeat(fake, 1, heartbeat);
        }));
        Assert.True(b.isConnected);
        foreach (var rt in runtimes) LogAssert.NoUnexpectedErrors(rt);
    }

    /// <summary>Whether the server has closed this connection, once the frames it wrote before are read away.</summary>
    private static bool ClosedByServer(Socket s)
    {
        try
        {
            // Unread data has to go first, because Poll reports a socket as readable both for
            // waiting bytes and for a closed end.
            var buf = new byte[4096];
            while (s.Available > 0) s.Receive(buf);
            // Readable with nothing available means the end of the stream; an open, idle socket
            // fails the Poll and gives false.
            return s.Poll(0, SelectMode.SelectRead) && s.Available == 0;
        }
        catch (SocketException) { return true; }
    }

    /// <summary>
    /// Returns false whatever happens, so that it can stand behind || in a pump condition without
    /// ending the wait.
    /// </summary>
    private static bool WriteBeat(FakeFrameServer fake, int i, byte[] beat)
    {
        fake.Write(i, beat);
        return false;
    }

    [Fact]
    public void The_client_sends_to_the_set_port_and_connects_to_the_next_one()
    {
        int port = ActionRig.FreePortPair();
        // Both of the server's ports are taken before the client exists, so its first datagram and
        // first connection already find a listener.
        var udp = new RawPeer(port);
        owned.Add(udp);
        using var fake = new FakeFrameServer(port + 1);
        var rc = Rt("client");
        var c = new GameObject(rc, "ActionClient").AddComponent<NetworkActionClient>();
        c.Pool = pool;
        c.Action_SetIP("127.0.0.1");
        c.Action_SetServerListenPort(port);
        Assert.Equal(port + 1, c.ClientListenPort);
        // beat on the newest connection: a client whose read timed out on a busy machine connects again
        Assert.True(Pump(() =>
        {
            fake.TryAccept();
            if (fake.Accepted.Count > 0) fake.Write(fake.Accepted.Count - 1, ActionFrames.Frame(ActionFrames.HeartbeatBody));
            return c.isConnected;
        }));
        // Sent only after isConnected, as an earlier call would be dropped; the next frame then
        // moves it from the queue to the socket.
        c.Action_RpcSend("hi");
        rc.RunFrames(1);
        Assert.Equal(ActionFrames.RpcDatagram("hi"), udp.Receive());
    }

    [Fact]
    public void A_greeting_that_arrives_after_the_first_send_passes_keeps_the_connection()
    {
        int port = ActionRig.FreePortPair();
        var rs = Rt("server");
        var server = Server(rs, port);
        rs.RunFrames(1);
        var late = new TcpClient();
        owned.Add(late);
        late.Connect(IPAddress.Loopback, port + 1);
        Assert.True(Pump(() => server.ConnectionCount == 1));
        // Five bytes are one whole heartbeat, which shows that a send pass has run before the
        // greeting is written.
        Assert.True(Pump(() => late.Available >= 5));   // passes run and beat while the greeting is still missing
        late.GetStream().WriteByte(0);
        // well past the grace: the unread greeting keeps it
        for (int k = 0; k < 240; k++)
        {
            // 240 frames of 1/60 s make 4 s of frame time, while the sleep gives worker threads
            // real time to act.
            rs.RunFrames(1, 1f / 60f);
            Thread.Sleep(1);
        }
        Assert.Equal(1, server.ConnectionCount);
        // Drained first, so that bytes found afterwards must come from a beat written since.
        var s = late.Client;
        while (s.Available > 0) s.Receive(new byte[4096]);
        Assert.True(Pump(() => s.Available > 0));   // still beaten, not closed
        LogAssert.NoUnexpectedErrors(rs);
    }

    [Fact]
    public void A_paused_client_disconnects_and_reconnects_on_resuming()
    {
        int port = ActionRig.FreePortPair();
        var rs = Rt("server");
        var server = Server(rs, port);
        var rc = Rt("client");
        var c = Client(rc, port);
        Assert.True(Pump(() => c.isConnected && server.ConnectionCount == 1));
        // Losing focus is the pause here: one frame later the client has disconnected and set
        // stop. The server learns of it only through its own frames, so that side is pumped.
        rc.App.IsFocused = false;
        rc.RunFrames(1);
        Assert.False(c.isConnected);
        Assert.True(c.stop);
        Assert.True(Pump(() => server.ConnectionCount == 0));
        rc.App.IsFocused = true;
        Assert.True(Pump(() => c.isConnected && server.ConnectionCount == 1));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_unfocused_client_reconnects_by_itself_only_when_it_runs_in_the_background(bool inBackground)
    {
        int port = ActionRig.FreePortPair();
        var rs = Rt("server");
        var server = Server(rs, port);
        var rc = Rt("client");
        var c = Client(rc, port);
        Assert.True(Pump(() => c.isConnected && server.ConnectionCount == 1));
        rc.App.RunInBackground = inBackground;
        rc.App.IsFocused = false;
        // The connection drops on loss of focus in both cases; RunInBackground decides only
        // whether it comes back.
        Assert.True(Pump(() => !c.isConnected && server.ConnectionCount == 0));
        // well past the time-out, still without focus
        bool back = Pump(() => c.isConnected && server.ConnectionCount == 1, bound: TimeSpan.FromSeconds(inBackground ? 15 : 3));
        // The negative case has to sit out its whole bound, so it gets 3 s, while a reconnect may
        // take up to 15 s.
        Assert.Equal(inBackground, back);
        // Matters only when back is false: staying away proves something only if the runtime's
        // clock has passed 5 s.
        Assert.True(rc.Time.RealTime > 5 || back);
        Assert.False(rc.App.IsFocused);
    }

    [Fact]
    public void Stopping_the_server_closes_its_sockets_and_frees_its_ports()
    {
        int port = ActionRig.FreePortPair();
        var rs = Rt("server");
        var server = Server(rs, port);
        var rc = Rt("client");
        var c = Client(rc, port);
        Assert.True(Pump(() => c.isConnected));
        // Deactivating tears everything down at once: the checks below run without another frame.
        server.GameObject.SetActive(false);
        Assert.Null(server.Server);
        Assert.Null(server.listener);
        Assert.Empty(server.clients);
        Assert.False(server.CreatedServer);
        // Start throws if the server still holds the TCP port.
        var l = new TcpListener(IPAddress.Loopback, port + 1);
        l.Start();   // free again
        l.Stop();
        Assert.True(Pump(() => !c.isConnected));
    }

    [Fact]
    public void Datagrams_that_are_not_remote_calls_are_dropped_and_connections_past_the_bound_are_closed()
    {
        int port = ActionRig.FreePortPair();
        var rs = Rt("server");
        rs.Settings.Set(ActionSettings.MaxClientsKey, "1");
        var server = Server(rs, port);
        var texts = new List<string>();
        server.OnReceivedStringDataEvent.AddListener(texts.Add);
        var bytes = new List<byte[]>();
        server.OnReceivedByteDataEvent.AddListener(bytes.Add);
        rs.RunFrames(1);
        var first = new TcpClient();
        owned.Add(first);
        first.Connect(IPAddress.Loopback, port + 1);
        first.GetStream().WriteByte(0);
        // The first connection must be counted before the second is made, or either could take the
        // only place.
        Assert.True(Pump(() => server.ConnectionCount == 1));
        var second = new TcpClient();
        owned.Add(second);
        second.Connect(IPAddress.Loopback, port + 1);
        second.GetStream().WriteByte(0);
        var s2 = second.Client;
        // The second has greeted too, so the client bound closes it and not a lack of greeting.
        Assert.True(Pump(() => ClosedByServer(s2)));

        var peer = new RawPeer();
        owned.Add(peer);
        Assert.True(Pump(() =>
        {
            // Each round sends one datagram too short for the label, one with a wrong label and
            // one valid call last. Once ok is heard, the bad ones have been sent ahead of it.
            peer.SendTo(port, 1, (byte)'R', (byte)'p');
            peer.SendTo(port, 1, (byte)'X', (byte)'p', (byte)'c', 65);
            peer.SendTo(port, ActionFrames.RpcDatagram("ok"));
            return texts.Count > 0;
        }));
        // Repeated rounds may deliver ok several times, so every text is compared and the number
        // is left open.
        Assert.All(texts, t => Assert.Equal("ok", t));
        Assert.Empty(bytes);
        Assert.Equal(1, server.ConnectionCount);
        LogAssert.NoUnexpectedErrors(rs);
    }
}
