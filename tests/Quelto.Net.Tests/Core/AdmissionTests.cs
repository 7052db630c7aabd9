/*
 * Checks that a server with an admission function lets a client in by its greeting alone, and that
 * a refused peer gets at most the reason. Each test builds its server on the harness, connects
 * full clients through Client or a hand-driven RawPeer, then steps frames until the expected state
 * or a frame limit is reached. The admission rule and the greetings are set before the peers
 * start, so they hold from the first connection on.
 */
using Quelto.Engine;
using Quelto.Net.Testing;
using Quelto.Net.Tests.Fixtures;
using Quelto.TestKit;

namespace Quelto.Net.Tests.Core;

/// <summary>A server that lets clients in by their greeting: the others are told why and learn nothing of the room.</summary>
public sealed class AdmissionTests
{
    private readonly NetworkHarness h = new();

    private Runtime Server()
    {
        var server = h.AddPeer("server", TestWorld.Peer());
        // Null admits the client; a string refuses it and is the reason that later turns up in
        // LastRefusal and in both logs.
        server.Manager().Admission = (_, greeting) => greeting == "let me in" ? null : "no valid join ticket";
        h.StartServer(server);
        return server;
    }

    private Runtime Client(string name, string greeting)
    {
        // Loading Lobby gives the client a known scene, which the first test reads back to see
        // that the refused one was never moved.
        var client = h.AddPeer(name, rt => { TestWorld.Register(rt); rt.Scenes.LoadSceneNow("Lobby"); });
        var m = NetworkHarness.EnsureManager(client);
        m.ClientGreeting = greeting;
        h.StartClient(client);
        return client;
    }

    [Fact]
    public void A_client_with_the_right_greeting_joins_and_one_without_is_refused_seeing_nothing()
    {
        var server = Server();
        var good = Client("good", "let me in");
        var stranger = Client("stranger", "");
        Assert.True(h.RunUntilPlayersSpawned(good));
        Assert.True(h.RunUntil(() => !stranger.Manager().Client.Active, 200));

        Assert.Equal("no valid join ticket", stranger.Manager().LastRefusal);
        Assert.Null(good.Manager().LastRefusal);
        // the stranger was never told the scene, nor shown an object
        Assert.Equal("Lobby", stranger.Scenes.ActiveSceneName);
        Assert.Empty(stranger.Manager().Client.Spawned);
        Assert.Equal(1, server.Manager().PlayerCount);
        Assert.Single(server.Manager().Server.Connections);
        Assert.Contains(server.Log.Entries, e => e.Text.Contains("was refused: no valid join ticket"));
        Assert.Contains(stranger.Log.Entries, e => e.Text == "The room server refused this client: no valid join ticket");
        // and its connection is closed on the server's side too
        Assert.True(h.RunUntil(() => server.Manager().Server.WaitingCount == 0, 200));
    }

    [Fact]
    public void A_peer_that_never_greets_is_refused_after_the_timeout_and_gets_nothing_else()
    {
        var server = Server();
        server.Manager().GreetingTimeoutSeconds = 1;
        var raw = new RawPeer(h, 7777);
        // The raw peer is polled by hand inside the condition. At 60 frames a second the
        // one-second timeout takes about 60 frames, so 300 leaves ample room.
        Assert.True(h.RunUntil(() => { raw.Client.Poll(); return raw.Disconnects == 1; }, 300));
        // the only message it ever got is the refusal
        var only = Assert.Single(raw.Received);
        Assert.Equal(MessageType.Refused, only[0]);
        Assert.Equal(0, server.Manager().PlayerCount);
    }

    [Fact]
    public void A_peer_that_sends_anything_before_its_greeting_is_dropped_at_once()
    {
        var server = Server();
        var raw = new RawPeer(h, 7777);
        // A valid message type, but sent out of turn: the greeting has to come first. Unlike after
        // the timeout, the peer gets no refusal message, just the disconnect.
        raw.Send(new[] { MessageType.Ready });
        Assert.True(h.RunUntil(() => { raw.Client.Poll(); return raw.Disconnects == 1; }, 20));
        Assert.Empty(raw.Received);
        Assert.Equal(0, server.Manager().Server.WaitingCount);
        Assert.Equal(0, server.Manager().PlayerCount);
    }

    [Fact]
    public void Without_an_admission_check_a_greeting_is_read_and_ignored()
    {
        // Admission is left unset here, so the client's greeting must neither block the join nor
        // log an error.
        var server = h.AddPeer("server", TestWorld.Peer());
        h.StartServer(server);
        var client = Client("client", "anything");
        Assert.True(h.RunUntilPlayersSpawned(client));
        LogAssert.NoUnexpectedErrors(h.Peers);
    }
}
