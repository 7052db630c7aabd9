/*
 * Tests how a client endpoint numbers its requests, matches replies to callbacks, times them out,
 * and connects again after a failure. Most tests start from Connected, whose server stores each
 * GameStatusMsg request without answering, so a test decides if and when Reply is called. Time
 * moves only through the harness: Until and Frames step frames, while Wait jumps the clocks and
 * then runs a single frame. Waits just over 30 seconds expire a callback, and waits of 5.01
 * seconds let one reconnect attempt come due.
 */
using Quelto.Directory;
using Quelto.TestKit;

namespace Quelto.Tests.Directory;

public class ClientEndpointTests
{
    /// <summary>A master that records the callback id of every request and answers only when asked.</summary>
    private static (DirectoryHarness h, QuorinServer server, QuorinClient client, List<QuorinNetworkMessage> requests) Connected()
    {
        // The server is created before the client, and the harness runs peers in creation order,
        // so it gets its first frame before the client tries to connect. The handler is registered
        // before any frame runs, so no request can arrive without it.
        var h = new DirectoryHarness();
        var server = h.Server();
        var requests = new List<QuorinNetworkMessage>();
        server.RegisterHandler<GameStatusMsg>(requests.Add);
        var client = h.Client("lobby");
        // Both ends are awaited, because tests go on to use the server's connection entry as well
        // as the client.
        Assert.True(h.Until(() => client.isConnected && server.connections.Count == 1));
        return (h, server, client, requests);
    }

    /// <summary>
    /// Zero marks a message that expects no reply. Such a send does not use up a number, which is
    /// why the fourth send gets 3 and not 4.
    /// </summary>
    [Fact]
    public void CallbackIdsCountFromOneAndASendWithoutCallbackCarriesZero()
    {
        var (h, _, client, requests) = Connected();
        Assert.True(client.Send(new GameStatusMsg(), _ => { }));
        Assert.True(client.Send(new GameStatusMsg(), _ => { }));
        Assert.True(client.Send(new GameStatusMsg()));
        Assert.True(client.Send(new GameStatusMsg(), _ => { }));
        Assert.True(h.Until(() => requests.Count == 4));
        Assert.Equal(new[] { 1, 2, 0, 3 }, requests.Select(r => r.callbackId));
    }

    [Fact]
    public void CallbackIdsSkipZeroWhenTheyWrap()
    {
        var (h, _, client, requests) = Connected();
        // The index holds the last id used. From -1 the next would be 0, which is skipped in
        // favour of 1. From int.MaxValue the increment overflows to int.MinValue, which is not
        // zero and so is a valid id.
        client.callbackIdIndex = -1;
        client.Send(new GameStatusMsg(), _ => { });
        client.callbackIdIndex = int.MaxValue;
        client.Send(new GameStatusMsg(), _ => { });
        Assert.True(h.Until(() => requests.Count == 2));
        Assert.Equal(new[] { 1, int.MinValue }, requests.Select(r => r.callbackId));
    }

    [Fact]
    public void ThreeExpiriesInOneFrameAreCalledOverThreeSweeps()
    {
        var (h, _, client, requests) = Connected();
        var statuses = new List<(int frame, CallbackStatus status)>();
        // Recording the frame number of each call is what later proves that no two expiries were
        // handled in the same frame.
        for (int i = 0; i < 3; i++)
            client.Send(new GameStatusMsg(), m => statuses.Add(((int)client.Runtime.Time.FrameCount, m.ReadMessage<GameStatusMsg>().Status)));
        Assert.True(h.Until(() => requests.Count == 3));
        // One jump makes all three requests overdue together. Wait runs one frame itself, and
        // three more leave room for a sweep that calls a single expired callback at a time.
        h.Wait(30.5);
        h.Frames(3);
        Assert.Equal(3, statuses.Count);
        Assert.All(statuses, s => Assert.Equal(CallbackStatus.Timeout, s.status));
        Assert.Equal(3, statuses.Select(s => s.frame).Distinct().Count());
        Assert.Empty(client.callbacks);
    }

    [Fact]
    public void AReplyAfterItsDeadlineGoesToTheHandlerOfItsId()
    {
        var (h, _, client, requests) = Connected();
        var timeouts = new List<CallbackStatus>();
        var handled = new List<int>();
        // This handler sits on the client, under the same message type as the reply.
        client.RegisterHandler<GameStatusMsg>(m => handled.Add(m.callbackId));
        client.Send(new GameStatusMsg(), m => timeouts.Add(m.ReadMessage<GameStatusMsg>().Status));
        Assert.True(h.Until(() => requests.Count == 1));
        // The timeout uses up the pending entry, so the reply that follows, still carrying
        // callback id 1, finds no callback and falls through to the handler.
        h.Wait(31);
        requests[0].Reply(new GameStatusMsg { Status = CallbackStatus.Success });
        Assert.True(h.Until(() => handled.Count == 1));
        Assert.Equal(new[] { CallbackStatus.Timeout }, timeouts);
        Assert.Equal(new[] { 1 }, handled);
    }

    [Fact]
    public void APendingReplyGoesOnlyToItsCallback()
    {
        var (h, _, client, requests) = Connected();
        var handled = 0;
        var answered = new List<CallbackStatus>();
        client.RegisterHandler<GameStatusMsg>(_ => handled++);
        client.Send(new GameStatusMsg(), m => answered.Add(m.ReadMessage<GameStatusMsg>().Status));
        Assert.True(h.Until(() => requests.Count == 1));
        requests[0].Reply(new GameStatusMsg { Status = CallbackStatus.Success });
        Assert.True(h.Until(() => answered.Count == 1));
        // The extra frames give a second delivery to the handler time to happen before its absence
        // is asserted.
        h.Frames(3);
        Assert.Equal(0, handled);
        Assert.Equal(new[] { CallbackStatus.Success }, answered);
        Assert.Empty(client.callbacks);
    }

    /// <summary>
    /// No server exists in this harness, so the client can't connect. Waiting 40 seconds goes
    /// beyond the callback deadline: had the refused send been stored, its callback would have run
    /// with a timeout.
    /// </summary>
    [Fact]
    public void SendingWhileDisconnectedIsRefusedAndTheCallbackNeverRuns()
    {
        var h = new DirectoryHarness();
        var client = h.Client("lobby");
        h.Frames(2);
        int calls = 0;
        Assert.False(client.Send(new LoginMsg(), _ => calls++));
        h.Wait(40);
        h.Frames(3);
        Assert.Equal(0, calls);
        Assert.Empty(client.callbacks);
        Assert.True(client.Runtime.Log.Contains("[QuorinClient] - Client not connected!", Engine.LogLevel.Error));
    }

    [Fact]
    public void AnEmptyAddressIsRefused()
    {
        var h = new DirectoryHarness();
        // AutoStart has to be off before the first frame, or the client would begin connecting by
        // itself. AutoReconnect is turned off below so that no retry disturbs the transport state
        // checked at the end.
        var client = h.Client("lobby", go => go.GetComponent<QuorinClient>()!.AutoStart = false);
        h.Frames(1);
        client.AutoReconnect = false;
        client.networkAddress = "master.example";
        client.StartQuorin("");
        Assert.Equal("master.example", client.networkAddress);
        Assert.True(client.Runtime.Log.Contains("[QuorinClient] - Address provided in StartQuorin is Null or Empty. Not Starting.", Engine.LogLevel.Error));
        Assert.Equal(Net.Transport.ClientTransportState.Disconnected, client.ClientTransport!.State);
    }

    [Fact]
    public void AMasterDownAtStartIsTriedEveryFiveSecondsUntilItListens()
    {
        var h = new DirectoryHarness();
        var client = h.Client("lobby");
        h.Frames(2);
        Assert.Equal(ConnectState.Disconnected, client.connectState);
        var log = client.Runtime.Log;
        for (int i = 0; i < 3; i++) h.Wait(5.01);
        // Each wait lets one attempt come due, and the range leaves room for one more.
        Assert.InRange(log.Count("[QuorinClient] - Trying to reconnect..."), 3, 4);

        var server = h.Server();
        h.Frames(2);
        Assert.True(server.IsListening);
        // Counting from here separates the attempt that succeeds from the earlier failures. The
        // two waits after connecting must add none, so the total is exactly one higher.
        int before = log.Count("[QuorinClient] - Trying to reconnect...");
        h.Wait(5.01);
        Assert.True(h.Until(() => client.isConnected, 60));
        h.Wait(5.01);
        h.Wait(5.01);
        Assert.Equal(before + 1, log.Count("[QuorinClient] - Trying to reconnect..."));
        Assert.Single(server.connections);
        Assert.Equal(1, server.Runtime.Log.Count("[QuorinServer] - Client connected connectionID: "));
    }

    [Fact]
    public void ALostConnectionIsDisconnectedAtOnceAndRetriedWithinFiveSeconds()
    {
        var (h, server, client, _) = Connected();
        int connects = 0;
        // Subscribed after the first connection is up, so the count covers reconnects only.
        client.Connected += () => connects++;
        server.Disconnect(server.connections.Keys.Single());
        Assert.True(h.Until(() => client.connectState == ConnectState.Disconnected, 5));
        h.Wait(5.01);
        Assert.True(h.Until(() => client.isConnected, 30));
        Assert.Equal(1, connects);
        Assert.Single(server.connections);
    }

    [Fact]
    public void PendingRepliesOfAnEndedConnectionAreNotMatchedByTheNextOne()
    {
        var (h, server, client, requests) = Connected();
        var outcomes = new List<CallbackStatus>();
        client.Send(new GameStatusMsg(), m => outcomes.Add(m.ReadMessage<GameStatusMsg>().Status));
        Assert.True(h.Until(() => requests.Count == 1));
        // The request with callback id 1 stays unanswered while its connection ends and a new one
        // is made.
        server.Disconnect(server.connections.Keys.Single());
        h.Wait(5.01);
        Assert.True(h.Until(() => client.isConnected, 30));
        int handled = 0;
        client.RegisterHandler<KillSpawnMsg>(_ => handled++);
        // the master, on the new connection, sends a request whose callback id equals the old pending one
        server.callbackIdIndex = 0;
        server.SendToClient(server.connections.Keys.Single(), new KillSpawnMsg(), _ => { });
        Assert.True(h.Until(() => handled == 1));
        Assert.Empty(outcomes);
        h.Wait(31);
        h.Frames(2);
        Assert.Equal(new[] { CallbackStatus.Timeout }, outcomes);
    }

    [Fact]
    public void ShortMessagesAreDroppedWithALine()
    {
        var (h, _, client, _) = Connected();
        // One byte can't hold an id and is reported as id 0. The bytes A3 07 read low byte first
        // are 07A3, or 1955, the id of LoginMsg, but four bytes end in the middle of the callback
        // id.
        client.HandleBytes(new byte[] { 1 }, 0);
        client.HandleBytes(new byte[] { 0xA3, 0x07, 0, 0 }, 0);
        Assert.True(client.Runtime.Log.Contains("Unknown message ID 0", Engine.LogLevel.Error));
        Assert.True(client.Runtime.Log.Contains("Dropped message id 1955 (4 bytes)", Engine.LogLevel.Error));
        h.Frame();
    }
}
