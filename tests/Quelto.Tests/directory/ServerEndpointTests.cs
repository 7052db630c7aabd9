/*
 * Exercises the directory server's message endpoint over an in-memory network: framing, callback
 * matching, broadcasts, size limits and connection bookkeeping. A DirectoryHarness owns the hub,
 * the clock and the endpoints, and nothing moves until a test advances it with Frame, Frames,
 * Until or Wait. LiveServer adds a raw transport client that can send arbitrary bytes, while the
 * remaining tests connect real clients. Tests then inspect the server's own tables (connections,
 * callbacks) and its log, so they depend on those members and on exact log texts.
 */
using Quelto.Directory;
using Quelto.Net.Transport;
using Quelto.TestKit;

namespace Quelto.Tests.Directory;

public class ServerEndpointTests
{
    /// <summary>
    /// Shares the hex parser of the wire format tests, so the rows below are read by the same
    /// rules.
    /// </summary>
    private static byte[] Hex(string hex) => WireFormatTests.Hex(hex);

    /// <summary>A server that answers logins, reads a few records, and has one handler that throws.</summary>
    private static (DirectoryHarness h, QuorinServer server, InMemoryClientTransport raw, List<(ushort id, int cb, byte[] data)> got) LiveServer()
    {
        // The read-only handlers exist so that malformed bodies reach the message readers: a type
        // without a handler would be dropped before its body is parsed.
        var h = new DirectoryHarness();
        var server = h.Server();
        server.RegisterHandler<LoginMsg>(m =>
        {
            var login = m.ReadMessage<LoginMsg>();
            m.Reply(new LoginResponseMsg { Status = CallbackStatus.Success, UniqueID = login.AccountName });
        });
        server.RegisterHandler<GameListMsg>(m => m.ReadMessage<GameListMsg>());
        server.RegisterHandler<SpawnerStatusMsg>(m => m.ReadMessage<SpawnerStatusMsg>());
        server.RegisterHandler<KillSpawnMsg>(_ => throw new InvalidOperationException("handler fault"));
        h.Frames(2);
        Assert.True(server.IsListening);

        var raw = h.Hub.CreateClient();
        var got = new List<(ushort, int, byte[])>();
        raw.DataReceived += d =>
        {
            Message.TryReadHeader(d, out var id, out var cb);
            // Keeps a copy, so the recorded bytes do not depend on the transport's buffer after
            // the callback returns.
            got.Add((id, cb, d.ToArray()));
        };
        Assert.True(raw.Connect("127.0.0.1", DirectoryHarness.Port));
        // The raw transport is not a harness client, so the test has to poll it itself, here and
        // again before it looks at received data.
        Assert.True(h.Until(() => { raw.Poll(); return raw.State == ClientTransportState.Connected; }));
        // One more frame lets the server process the connect event, because callers read
        // server.connections straight after this returns.
        h.Frame();
        return (h, server, raw, got);
    }

    /// <summary>
    /// Ids are little-endian: A3 07 is 0x07A3, or 1955, the login message. The id takes two bytes
    /// and the callback id four, so the rows of 5 and 6 bytes end before any usable body. Later
    /// rows have a complete start and fail inside the body or in the handler. The second argument
    /// is the error text to expect, or null where no error may be logged.
    /// </summary>
    [Theory]
    [InlineData("", "(0 bytes)")]
    [InlineData("A3", "(1 bytes)")]
    [InlineData("A307000000", "Dropped message id 1955 (5 bytes)")]
    [InlineData("A30700000000", "Dropped message id 1955 (6 bytes)")]
    [InlineData("FFFF0000000000", null)] // unknown id: dropped without a line
    [InlineData("A3070000000000" + "030061", "Dropped message id 1955 (10 bytes)")] // truncated text
    [InlineData("A3070000000000" + "6400616263", "Dropped message id 1955 (12 bytes)")] // text length past the end
    [InlineData("A3070000000000" + "0400616263", "Dropped message id 1955 (12 bytes)")] // password missing
    [InlineData("86D50000000000" + "FBFEFFFFFF", "Dropped message id 54662 (12 bytes)")] // array count 0x7FFFFFFF
    [InlineData("F29A0000000000" + "FC0000000001", "Dropped message id 39666 (13 bytes)")] // packed value above 2^32
    [InlineData("4FF60000000000" + "0000", "handler of message id 63055")] // a handler that throws
    public void MalformedFramesAreDroppedAndTheServerStillAnswers(string hex, string? logged)
    {
        var (h, server, raw, got) = LiveServer();
        var bad = Hex(hex);
        // Callback id 9 marks the valid login, so its answer can be told apart from anything the
        // bad frame might provoke.
        var valid = Message.Frame(new LoginMsg { AccountName = "ok", AccountPassword = "" }, 9);
        int connId = server.connections.Keys.Single();
        if (bad.Length == 0) server.HandleData(connId, bad, 0); // the transport never carries an empty message
        else Assert.True(raw.Send(bad));
        Assert.True(raw.Send(valid));

        // Handling both in one frame shows that a failure in the first message, even a throwing
        // handler, does not stop the processing of those queued behind it.
        h.Frame(); // both arrive in one server frame
        raw.Poll();

        // Exactly one reply means that the bad frame was answered with nothing, not even an error
        // message.
        var reply = Assert.Single(got);
        Assert.Equal(MessageId.Of<LoginResponseMsg>(), reply.id);
        Assert.Equal(9, reply.cb);
        var rt = server.Runtime;
        if (logged != null) Assert.True(rt.Log.Contains(logged, Engine.LogLevel.Error), string.Join("\n", rt.Log.Entries.Select(e => e.Text)));
        else LogAssert.NoUnexpectedErrors(rt);
        // The sender stays connected: a malformed frame costs only itself.
        Assert.Single(server.connections);
    }

    /// <summary>
    /// A callback id has to survive the round trip: the handler sees the sender's 5, and Reply puts
    /// the same 5 on the response, which is how a requester finds its waiting callback.
    /// </summary>
    [Fact]
    public void ALoginWithCallbackIdFiveIsHandledAndTheReplyCarriesFive()
    {
        var (h, server, raw, got) = LiveServer();
        QuorinNetworkMessage? seen = null;
        // LiveServer has already registered a login handler. The second registration takes its
        // place and logs the replacement, which the last assertion checks.
        server.RegisterHandler<LoginMsg>(m =>
        {
            seen = m;
            m.Reply(new LoginResponseMsg { Status = CallbackStatus.Success });
        });
        raw.Send(Message.Frame(new LoginMsg { AccountName = "a" }, 5));
        h.Frame();
        raw.Poll();
        Assert.NotNull(seen);
        Assert.Equal(5, seen!.callbackId);
        Assert.Equal(server.connections.Keys.Single(), seen.connectionId);
        Assert.Equal(5, Assert.Single(got).cb);
        Assert.True(server.Runtime.Log.Contains("NetworkConnection.RegisterHandler replacing 1955"));
    }

    /// <summary>
    /// Passwords must stay out of the log both as text and as a byte dump: 68-75-6E is "hun", the
    /// start of the password, in dashed hex.
    /// </summary>
    [Fact]
    public void TheReceiveLineNamesIdLengthAndConnectionButNotTheContent()
    {
        var (h, server, raw, _) = LiveServer();
        raw.Send(Message.Frame(new LoginMsg { AccountName = "someone", AccountPassword = "hunter2secret" }, 0));
        h.Frame();
        var lines = server.Runtime.Log.Entries.Select(e => e.Text).ToList();
        Assert.Contains(lines, l => l.StartsWith("ConnectionRecv QuorinNetworkConnection msgType:1955", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("hunter2secret") || l.Contains("68-75-6E"));
    }

    /// <summary>
    /// Both sides number their callbacks independently, so equal ids on different connections are
    /// normal. An incoming message may complete a pending callback only if it comes from the
    /// connection that was asked; otherwise it has to go to the ordinary handler.
    /// </summary>
    [Fact]
    public void ARequestFromAnotherConnectionIsNotTakenAsAPendingReply()
    {
        var h = new DirectoryHarness();
        var server = h.Server();
        var logins = new List<int>();
        server.RegisterHandler<LoginMsg>(m => logins.Add(m.callbackId));
        var spawner = h.Client("spawner");
        QuorinNetworkMessage? request = null;
        spawner.RegisterHandler<RequestSpawnStartMsg>(m => request = m);
        Assert.True(h.Until(() => spawner.isConnected && server.connections.Count == 1));
        int spawnerConn = server.connections.Keys.Single();

        var replies = new List<int>();
        Assert.True(server.SendToClient(spawnerConn, new RequestSpawnStartMsg { SceneName = "s" }, m => replies.Add(m.connectionId)));
        // The index is raised before use, so the first request carries id 1.
        int pending = server.callbackIdIndex;
        Assert.Equal(1, pending);
        Assert.True(h.Until(() => request != null));

        var lobby = h.Client("lobby");
        Assert.True(h.Until(() => lobby.isConnected));
        // a new client's first login happens to carry the pending callback id
        lobby.callbackIdIndex = pending - 1;
        // The client's index was set to 0 and this send raises it to 1, the very id the server is
        // waiting on from the spawner.
        Assert.True(lobby.Send(new LoginMsg { AccountName = "x" }, _ => { }));
        Assert.True(h.Until(() => logins.Count == 1));
        Assert.Equal(new[] { pending }, logins);
        Assert.Empty(replies);
        // The login must not use up the entry, or the spawner's real answer would find no
        // callback.
        Assert.True(server.callbacks.ContainsKey(pending));

        // the spawner's late answer still reaches the callback
        request!.Reply(request.ReadMessage<RequestSpawnStartMsg>());
        Assert.True(h.Until(() => replies.Count == 1));
        Assert.Equal(new[] { spawnerConn }, replies);
        Assert.Single(logins);
        Assert.Empty(server.callbacks);
    }

    /// <summary>
    /// The finished callback runs once per broadcast, after the last client has either answered or
    /// timed out. A single timeout makes the overall status Timeout, even though the other two
    /// reported Success.
    /// </summary>
    [Fact]
    public void SendToAllReportsSuccessAfterEveryReplyAndTimeoutWhenOneStaysSilent()
    {
        var h = new DirectoryHarness();
        var server = h.Server();
        var clients = Enumerable.Range(0, 3).Select(i => h.Client("c" + i)).ToList();
        for (int i = 0; i < 2; i++) clients[i].RegisterHandler<KillSpawnMsg>(m => m.Reply(new KillSpawnMsg { Status = CallbackStatus.Success }));
        bool silentAnswers = false;
        // Despite its name, the flag being true means that this client does answer, with an empty
        // reply.
        clients[2].RegisterHandler<KillSpawnMsg>(m => { if (silentAnswers) m.Reply(); });
        Assert.True(h.Until(() => server.connections.Count == 3 && clients.All(c => c.isConnected)));

        silentAnswers = true;
        var done = new List<CallbackStatus>();
        var each = new List<CallbackStatus>();
        Assert.True(server.SendToAll(new KillSpawnMsg(), m => each.Add(m.ReadMessage<Message>().Status), done.Add));
        Assert.True(h.Until(() => done.Count == 1));
        Assert.Equal(new[] { CallbackStatus.Success }, done);
        Assert.Equal(3, each.Count);

        silentAnswers = false;
        done.Clear();
        each.Clear();
        Assert.True(server.SendToAll(new KillSpawnMsg(), m => each.Add(m.ReadMessage<Message>().Status), done.Add));
        // Two answers arrive in these frames, but the broadcast stays open for the third client.
        h.Frames(10);
        Assert.Empty(done);
        // 31 seconds passes the 30-second callback timeout.
        h.Wait(31);
        h.Frames(3);
        Assert.Equal(new[] { CallbackStatus.Timeout }, done);
        Assert.Contains(CallbackStatus.Timeout, each);
        // The silent client is counted too: its callback is run with a Timeout status, so the
        // per-client callback still fires three times.
        Assert.Equal(3, each.Count);
    }

    /// <summary>
    /// With no replies to wait for, the finished callback must run inside SendToAll itself. No
    /// frame is advanced before the check, and no bookkeeping entry may remain.
    /// </summary>
    [Fact]
    public void SendToAllWithNobodyConnectedReportsSuccessAtOnce()
    {
        var h = new DirectoryHarness();
        var server = h.Server();
        h.Frames(2);
        var done = new List<CallbackStatus>();
        Assert.True(server.SendToAll(new KillSpawnMsg(), _ => { }, done.Add));
        Assert.Equal(new[] { CallbackStatus.Success }, done);
        Assert.Empty(server.sendToAllFinishedCallbacks);
    }

    /// <summary>
    /// The id was valid before the stop, so the failure comes from the stopped server and not from
    /// a wrong id. A refused send must leave no callback behind.
    /// </summary>
    [Fact]
    public void AfterStopSendsFailAndTheConnectionTableIsEmpty()
    {
        var h = new DirectoryHarness();
        var server = h.Server();
        var client = h.Client("c");
        Assert.True(h.Until(() => server.connections.Count == 1));
        int id = server.connections.Keys.Single();
        server.StopQuorin();
        Assert.Empty(server.connections);
        Assert.False(server.SendToClient(id, new KillSpawnMsg(), _ => { }));
        Assert.Empty(server.callbacks);
        Assert.True(server.Runtime.Log.Contains("Server.Send: not connected!", Engine.LogLevel.Error));
        Assert.Equal(-1, server.serverHostId);
        Assert.Equal(ConnectState.Disconnected, server.connectState);
        _ = client;
    }

    [Fact]
    public void ASecondConnectEventForAKnownIdKeepsTheFirstConnection()
    {
        var h = new DirectoryHarness();
        var server = h.Server();
        h.Client("c");
        Assert.True(h.Until(() => server.connections.Count == 1));
        var (id, first) = server.connections.Single();
        // Calls the event handler directly to repeat a connect for an id already in the table.
        // Replacing the object would lose whatever state the first connection holds.
        server.HandleConnect(id);
        Assert.Same(first, server.connections[id]);
    }

    /// <summary>
    /// The limit is inclusive: with a maximum of 64, a packet of 65 bytes is refused and one of
    /// exactly 64 is sent. Zero bytes are refused with a different error.
    /// </summary>
    [Fact]
    public void SizeChecksRefuseOversizedAndEmptyPackets()
    {
        var h = new DirectoryHarness();
        h.Hub.MaxMessageSize = 64;
        var server = h.Server();
        h.Client("c");
        Assert.True(h.Until(() => server.connections.Count == 1));
        var conn = server.connections.Values.Single();
        Assert.False(conn.SendBytes(new byte[65]));
        Assert.False(conn.SendBytes(Array.Empty<byte>()));
        Assert.True(conn.SendBytes(new byte[64]));
        var log = server.Runtime.Log;
        Assert.True(log.Contains("NetworkConnection:SendBytes cannot send packet larger than 64 bytes", Engine.LogLevel.Error));
        Assert.True(log.Contains("NetworkConnection:SendBytes cannot send zero bytes", Engine.LogLevel.Error));
    }

    /// <summary>
    /// Writing the message fails before anything is sent, so the callback must not be registered
    /// for an answer that cannot come.
    /// </summary>
    [Fact]
    public void ATextTooLongToWriteFailsTheSendAndRegistersNothing()
    {
        var h = new DirectoryHarness();
        var server = h.Server();
        h.Client("c");
        Assert.True(h.Until(() => server.connections.Count == 1));
        int id = server.connections.Keys.Single();
        Assert.False(server.SendToClient(id, new KillSpawnMsg { UniqueID = new string('x', 40000) }, _ => { }));
        Assert.Empty(server.callbacks);
    }

    [Fact]
    public void ADisconnectRemovesTheConnectionAndTellsListeners()
    {
        var h = new DirectoryHarness();
        var server = h.Server();
        var gone = new List<int>();
        server.ClientDisconnected += gone.Add;
        var client = h.Client("c");
        Assert.True(h.Until(() => server.connections.Count == 1));
        int id = server.connections.Keys.Single();
        // Switched off first, because a client with AutoReconnect on connects again after
        // StopQuorin.
        client.AutoReconnect = false;
        client.StopQuorin();
        Assert.True(h.Until(() => server.connections.Count == 0));
        Assert.Equal(new[] { id }, gone);
        Assert.True(server.Runtime.Log.Contains("[QuorinServer] - Client disconnected connectionID: " + id));
    }

    /// <summary>
    /// Both servers use the harness's single port, so the second cannot bind. It reports the error
    /// and keeps host id -1, while the first goes on listening.
    /// </summary>
    [Fact]
    public void ATakenPortLeavesTheServerStoppedWithAnError()
    {
        var h = new DirectoryHarness();
        var first = h.Server("a");
        var second = h.Server("b");
        h.Frames(2);
        Assert.True(first.IsListening);
        Assert.False(second.IsListening);
        Assert.Equal(-1, second.serverHostId);
        Assert.True(second.Runtime.Log.Contains("[QuorinServer] - Could not listen on 127.0.0.1:7000", Engine.LogLevel.Error));
    }
}
