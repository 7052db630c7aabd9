/*
 * Covers the life of networked objects between a server or host and its clients: ids, spawning,
 * field updates and their hooks, commands, RPCs, authority, scene changes and leaving. Room builds
 * the usual setup, and tests that need to see or forge raw messages put a TappingFactory or a
 * RawPeer in its place or beside it. Nothing moves until the harness steps frames, so a test acts
 * on one peer, steps, and then compares the copies the others hold. An object's copies are matched
 * by netId, as each runtime has its own instance. Tests end with NoErrors, which also catches
 * errors that no assertion looks for.
 */
using System.Numerics;
using Quelto.Engine;
using Quelto.Net.Testing;
using Quelto.Net.Tests.Fixtures;
using Quelto.TestKit;

namespace Quelto.Net.Tests.Core;

/// <summary>A host or dedicated server and clients in one process over the in-memory transport.</summary>
public sealed class MultiPeerTests
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so peers and connections are never shared
    /// between tests.
    /// </summary>
    private readonly NetworkHarness h = new();

    /// <summary>
    /// Starts the server, then the clients one by one, waiting for each player before the next
    /// joins. That makes the ids predictable: the cup has 1, then a host's own player 2 and its
    /// clients 3 and 4, while on a dedicated server the clients' players get 2 and 3. A serverSetup
    /// replaces the standard world setup on the server only.
    /// </summary>
    private (Runtime server, Runtime[] clients) Room(bool host, int clients, Action<Runtime>? serverSetup = null)
    {
        var server = h.AddPeer(host ? "host" : "server", serverSetup ?? TestWorld.Peer());
        if (host) h.StartHost(server); else h.StartServer(server);
        var cs = new Runtime[clients];
        for (int i = 0; i < clients; i++)
        {
            cs[i] = h.AddPeer($"client {i + 1}", TestWorld.Peer());
            h.StartClient(cs[i]);
            Assert.True(h.RunUntilPlayersSpawned(cs[i]));
        }
        return (server, cs);
    }

    /// <summary>
    /// Checks the logs of all peers in the harness. Pass the text of an error that the test
    /// provokes on purpose, or the test fails on it.
    /// </summary>
    private void NoErrors(params string[] allowed) => LogAssert.NoUnexpectedErrors(h.Peers, allowed);

    [Fact]
    public void Host_and_two_clients_spawn_in_order_with_matching_ids()
    {
        var (host, cs) = Room(host: true, clients: 2);
        h.Step(2);
        // the scene's cup is spawned first, then one player per connection in joining order
        Assert.Equal(1u, host.SceneObject("Cup").netId);
        var hostPlayer = host.Manager().Client.LocalPlayer!;
        Assert.Equal(2u, hostPlayer.netId);
        Assert.Equal(3u, cs[0].Manager().Client.LocalPlayer!.netId);
        Assert.Equal(4u, cs[1].Manager().Client.LocalPlayer!.netId);
        Assert.Equal(3, host.Manager().PlayerCount);

        foreach (var rt in new[] { host, cs[0], cs[1] })
        {
            Assert.Equal(1u, rt.SceneObject("Cup").netId);
            var players = rt.Players().OrderBy(p => p.netId).ToArray();
            Assert.Equal(new uint[] { 2, 3, 4 }, players.Select(p => p.netId));
            // exactly one local player, the only object with authority besides nothing else
            Assert.Single(players, p => p.IsLocalPlayer);
            Assert.All(players, p => Assert.Equal(p.IsLocalPlayer, p.HasAuthority));
            // The counters show that the start callbacks ran once on each copy: the local one for
            // the peer's own player and not for the other two.
            Assert.All(players, p => Assert.Equal(p.IsLocalPlayer ? 1 : 0, p.LocalStarts));
            Assert.All(players, p => Assert.Equal(1, p.ClientStarts));
            Assert.All(players, p => Assert.Equal("Player(Clone)", p.Name));
        }
        // On a host, server and client share one object, so a player there is both at once and has
        // had its server start and its client start.
        Assert.All(host.Players(), p => Assert.True(p.IsServer && p.IsClient));
        Assert.All(host.Players(), p => Assert.Equal(1, p.ServerStarts));
        Assert.All(cs[0].Players(), p => Assert.True(p.IsClientOnly));
        Assert.All(cs[0].Players(), p => Assert.Equal(0, p.ServerStarts));
        NoErrors();
    }

    /// <summary>
    /// A message still under way for a removed object must not hit a newer one, so a player who
    /// rejoins gets a higher id. Here the cup has 1 and the first player 2, so the second player
    /// must have more than 2.
    /// </summary>
    [Fact]
    public void Net_ids_are_never_reused_in_a_server_run()
    {
        var (server, cs) = Room(host: false, clients: 1);
        uint first = cs[0].Manager().Client.LocalPlayer!.netId;
        cs[0].Manager().StopClient();
        // Gives the server frames to notice the departure and remove the old player; otherwise the
        // check for a single player below could count both.
        h.Step(3);
        h.StartClient(cs[0]);
        Assert.True(h.RunUntilPlayersSpawned(cs[0]));
        Assert.True(cs[0].Manager().Client.LocalPlayer!.netId > first);
        Assert.Single(server.Players());
        NoErrors();
    }

    [Fact]
    public void A_late_joiner_receives_every_players_full_state_and_hooks_once()
    {
        var (server, cs) = Room(host: false, clients: 2);
        cs[0].LocalPlayer().CmdSetName("Ana");
        cs[0].LocalPlayer().CmdSetHeight(1.5f);
        cs[1].LocalPlayer().CmdSetName("Bo");
        h.Step(3);
        // The avatar is changed through the server's copy, because a write on a client's copy
        // would stay local.
        var p2 = server.PlayerById(cs[1].LocalPlayer().netId);
        p2.playerAvatar = 7; // written on the server directly
        h.Step(2);

        var late = h.AddPeer("late", TestWorld.Peer());
        h.StartClient(late);
        Assert.True(h.RunUntilPlayersSpawned(late));
        h.Step(2);
        var ana = late.PlayerById(cs[0].LocalPlayer().netId);
        var bo = late.PlayerById(cs[1].LocalPlayer().netId);
        Assert.Equal(("Ana", 0, 1.5f), (ana.playerName, ana.playerAvatar, ana.playerHeight));
        // Nobody set Bo's height or Ana's avatar, so those keep the template's values, 1 and 0,
        // and no hook runs for them.
        Assert.Equal(("Bo", 7, 1f), (bo.playerName, bo.playerAvatar, bo.playerHeight));
        // hooks run for the values that differ from the template's, once each
        Assert.Equal(new[] { "name ->Ana", "height 1->1.5" }, ana.Hooks);
        Assert.Equal(new[] { "name ->Bo", "avatar 0->7" }, bo.Hooks);
        // the clients that were there saw each change once
        Assert.Equal(new[] { "name ->Bo", "avatar 0->7" }, cs[0].PlayerById(bo.netId).Hooks);
        NoErrors();
    }

    [Fact]
    public void A_change_update_carries_only_dirty_fields_and_an_equal_value_sends_nothing()
    {
        var server = h.AddPeer("server", TestWorld.Peer());
        h.StartServer(server);
        var client = h.AddPeer("client", TestWorld.Peer());
        // Records the messages the client receives. It has to be in place before StartClient, and
        // Received is cleared before each step under test so that earlier traffic is not counted.
        var tap = new TappingFactory(h.Hub);
        client.Manager().TransportFactory = tap;
        h.StartClient(client);
        Assert.True(h.RunUntilPlayersSpawned(client));
        h.Step(2);
        var mine = client.LocalPlayer();
        var onServer = server.PlayerById(mine.netId);
        tap.Received.Clear();

        onServer.playerAvatar = 3;
        h.Step(2);
        var sync = tap.Received.Where(m => m[0] == MessageType.Sync).ToList();
        Assert.Single(sync);
        var r = new NetReader(sync[0]);
        // A Sync message is read in the order it was written: type byte, netId, number of changed
        // components, then for each one its index, a mask of dirty fields and their values. The
        // reads must follow that order exactly, since nothing in the message names its parts.
        r.ReadByte();
        Assert.Equal(mine.netId, r.ReadUInt());
        Assert.Equal(1u, r.ReadUInt());      // one component changed
        Assert.Equal(0u, r.ReadUInt());      // the player component
        Assert.Equal(2ul, r.ReadVarUInt());  // dirty bit 2: playerAvatar only
        Assert.Equal(3, r.ReadInt());
        // Fails if bytes are left over, which is how the test knows that no clean field was sent
        // along.
        r.ExpectEnd();
        Assert.Equal(3, mine.playerAvatar);

        // two fields, one frame: one update with bits 1 and 4
        tap.Received.Clear();
        onServer.playerName = "Cy";
        onServer.playerHeight = 2f;
        h.Step(2);
        sync = tap.Received.Where(m => m[0] == MessageType.Sync).ToList();
        r = new NetReader(Assert.Single(sync));
        r.ReadByte(); r.ReadUInt(); r.ReadUInt(); r.ReadUInt();
        // The mask is 1 for the name plus 4 for the height, which makes 5; the values follow from
        // the lowest bit up, so the name is read before the height.
        Assert.Equal(5ul, r.ReadVarUInt());
        Assert.Equal("Cy", r.ReadString());
        Assert.Equal(2f, r.ReadFloat());
        r.ExpectEnd();

        // the same values again, by the server and by a command: nothing goes out, no hook runs
        tap.Received.Clear();
        int hooks = mine.Hooks.Count;
        onServer.playerAvatar = 3;
        // The command itself does travel to the server, but there it assigns the 2 that the field
        // already holds, so the field is not marked dirty.
        mine.CmdSetHeight(2f);
        h.Step(3);
        Assert.DoesNotContain(tap.Received, m => m[0] == MessageType.Sync);
        Assert.Equal(hooks, mine.Hooks.Count);
        NoErrors();
    }

    [Fact]
    public void A_frames_changes_of_many_objects_reach_a_client_batched_and_whole()
    {
        var server = h.AddPeer("server", TestWorld.Peer());
        h.StartServer(server);
        var clients = new List<Runtime>();
        for (int i = 0; i < 3; i++)
        {
            var c = h.AddPeer($"client {i}", TestWorld.Peer());
            h.StartClient(c);
            Assert.True(h.RunUntilPlayersSpawned(c));
            clients.Add(c);
        }
        // Joins last and is the one that is tapped. With the three clients it makes four players,
        // so four objects change in the frame below.
        var watcher = h.AddPeer("watcher", TestWorld.Peer());
        var tap = new TappingFactory(h.Hub);
        watcher.Manager().TransportFactory = tap;
        h.StartClient(watcher);
        Assert.True(h.RunUntilPlayersSpawned(watcher));
        h.Step(2);
        tap.Received.Clear();

        // every player's name changes in one server frame, a long one among them, so the frame fills more than a batch
        var players = server.Players().OrderBy(p => p.netId).ToArray();
        for (int i = 0; i < players.Length; i++) players[i].playerName = i == 1 ? new string('x', 3000) : $"P{i}";
        h.Step(2);
        // fewer messages than changed objects: the short updates share a batch, the long one goes alone
        Assert.True(tap.Received.Count < players.Length, $"{tap.Received.Count} messages for {players.Length} changed players");
        Assert.Contains(tap.Received, m => m[0] == MessageType.Batch);
        Assert.Contains(tap.Received, m => m[0] == MessageType.Sync && m.Length > 3000);
        foreach (var p in watcher.Players())
        {
            var source = players.Single(s => s.netId == p.netId);
            Assert.Equal(source.playerName, p.playerName);
        }
        // Both sides are sorted by netId, because the order in which a runtime lists its players
        // is not what is being tested.
        Assert.All(clients, c => Assert.Equal(players.Select(p => p.playerName), c.Players().OrderBy(p => p.netId).Select(p => p.playerName)));
        NoErrors();
    }

    [Fact]
    public void A_batch_that_claims_more_than_it_holds_is_dropped_with_an_error()
    {
        var server = h.AddPeer("server", TestWorld.Peer());
        h.StartServer(server);
        var client = h.AddPeer("client", TestWorld.Peer());
        h.StartClient(client);
        Assert.True(h.RunUntilPlayersSpawned(client));
        h.Step(2);
        var w = new NetWriter();
        w.WriteByte(MessageType.Batch);
        // The batch announces two messages, the first of 40 bytes, but a single byte follows. The
        // reader has to check the length against what is left before it takes the message.
        w.WriteVarUInt(2);
        w.WriteVarUInt(40);   // a message longer than what follows
        w.WriteByte(MessageType.Sync);
        var conn = server.Manager().Server.Connections.Single();
        // Goes straight to the transport, past the server's own batching, which would not produce
        // such a message.
        server.Manager().Server.Transport!.Send(conn.ConnectionId, w.Span);
        h.Step(2);
        Assert.Equal(1, client.Log.Count("Malformed message from the server"));
        // The bad message costs the client neither its player nor its place in the room.
        Assert.NotNull(client.LocalPlayer());
        NoErrors("Malformed message from the server");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Hooks_run_once_on_clients_and_on_a_host_never_on_a_dedicated_server(bool host)
    {
        var (server, cs) = Room(host, clients: 2);
        var target = cs[0].LocalPlayer();
        target.CmdSetName("Dee");
        h.Step(3);
        var onServer = server.PlayerById(target.netId);
        onServer.playerAvatar = 2;
        h.Step(2);
        // Two changes give two hook entries on each client, in the order they were made, whether
        // or not the client owns the player.
        foreach (var c in cs)
            Assert.Equal(new[] { "name ->Dee", "avatar 0->2" }, c.PlayerById(target.netId).Hooks);
        if (host) Assert.Equal(new[] { "name ->Dee", "avatar 0->2" }, onServer.Hooks);
        else Assert.Empty(onServer.Hooks);

        // a hook that writes its own field does not run again on a host; clients get the final value
        onServer.playerHeight = 5f;
        h.Step(3);
        if (host) Assert.Equal("height 1->5", onServer.Hooks.Last());
        if (host) Assert.Single(onServer.Hooks, s => s.StartsWith("height", StringComparison.Ordinal));
        // The height hook sets the field to 3. On a host, writing 5 runs the hook once, the field
        // ends at 3, and the clients receive 3 and log 1->3. On a dedicated server no hook runs,
        // so the field stays 5; the clients receive 5, log 1->5, and their own hook then sets
        // their copy to 3.
        Assert.Equal(host ? 3f : 5f, onServer.playerHeight);
        foreach (var c in cs)
        {
            var copy = c.PlayerById(target.netId);
            Assert.Equal(3f, copy.playerHeight); // from the host's hook, or from the client's own
            Assert.Equal(host ? "height 1->3" : "height 1->5", copy.Hooks.Last());
            Assert.Single(copy.Hooks, s => s.StartsWith("height", StringComparison.Ordinal));
        }
        NoErrors();
    }

    /// <summary>
    /// Synchronisation runs from server to client only: the local write stays as it is until the
    /// server sends that field, and the server never hears of it.
    /// </summary>
    [Fact]
    public void A_client_may_write_a_synchronised_field_locally()
    {
        var (server, cs) = Room(host: false, clients: 1);
        var mine = cs[0].LocalPlayer();
        mine.playerName = "local only";
        h.Step(3);
        Assert.Equal("local only", mine.playerName);
        Assert.Equal("", server.PlayerById(mine.netId).playerName);
        NoErrors();
    }

    [Fact]
    public void A_command_from_a_non_owner_is_refused()
    {
        var (server, cs) = Room(host: false, clients: 2);
        // The second client's copy of the first client's player, so a command called on it comes
        // from a peer that does not own the object.
        var othersCopy = cs[1].PlayerById(cs[0].LocalPlayer().netId);
        othersCopy.CmdSetName("intruder");
        h.Step(3);
        // The first of two checks: the client's own side stops the call before anything is sent,
        // which is why the server has to be tested with a forged message.
        Assert.True(cs[1].Log.Contains("Command CmdSetName was not sent: this client has no authority", LogLevel.Warning));
        Assert.Equal("", server.PlayerById(othersCopy.netId).playerName);

        // forged on the wire: the server checks the sending connection, not the content
        var raw = new RawPeer(h, 7777);
        var index = NetworkTypeInfo.For(typeof(TestPlayer)).Find(nameof(TestPlayer.CmdSetName))!.Index;
        var w = new NetWriter();
        // A command consists of its type, the object's netId, the index of the component on it,
        // the index of the call and then the arguments. All but the sender is what the real owner
        // would send.
        w.WriteByte(MessageType.Command); w.WriteVarUInt(othersCopy.netId); w.WriteVarUInt(0); w.WriteVarUInt((uint)index); w.WriteString("forged");
        raw.Send(w.ToArray());
        h.Step(3);
        Assert.True(server.Log.Contains("Command CmdSetName from connection", LogLevel.Warning));
        Assert.Equal("", server.PlayerById(othersCopy.netId).playerName);
        // One refused command is dropped with a warning; it does not cost the sender its
        // connection.
        Assert.True(raw.Client.IsConnected);
        NoErrors();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_rpc_reaches_every_client_including_the_sender(bool host)
    {
        var (server, cs) = Room(host, clients: 2);
        var sender = cs[0].LocalPlayer();
        sender.CmdPing(41);
        h.Step(3);
        Assert.Equal(new[] { 41 }, sender.Pings);
        Assert.Equal(new[] { 41 }, cs[1].PlayerById(sender.netId).Pings);
        // A dedicated server sends the RPC without running it, so its own copy records nothing; a
        // host is a client too and runs it.
        Assert.Equal(host ? new[] { 41 } : Array.Empty<int>(), server.PlayerById(sender.netId).Pings);

        if (host)
        {
            // the host's own command runs at once; its RPC runs on its own copy and on every client
            var own = server.LocalPlayer();
            own.CmdPing(5);
            // Checked before any frame is stepped, to show that the call is not queued. The same
            // check after the steps shows that it does not arrive a second time.
            Assert.Equal(new[] { 5 }, own.Pings);
            h.Step(3);
            Assert.Equal(new[] { 5 }, own.Pings);
            Assert.All(cs, c => Assert.Equal(new[] { 5 }, c.PlayerById(own.netId).Pings));
        }
        NoErrors();
    }

    /// <summary>
    /// An identity is sent as a reference and looked up by the receiver, so the client must get its
    /// own instance of the cup, not the server's. What it cannot look up has to arrive as null,
    /// without an error.
    /// </summary>
    [Fact]
    public void Network_identity_arguments_arrive_as_the_receivers_object_or_none()
    {
        var (server, cs) = Room(host: false, clients: 1);
        var mine = cs[0].LocalPlayer();
        var onServer = server.PlayerById(mine.netId);
        var cup = server.SceneObject("Cup");
        onServer.RpcPoint(cup);
        onServer.RpcPoint(null!);
        // an object the client never saw (not spawned) travels as none
        var stray = server.Instantiate(server.Scenes.GetTemplate("Player")!);
        onServer.RpcPoint(stray.GetComponent<NetworkIdentity>()!);
        h.Step(3);
        Assert.Equal(3, mine.Pointed.Count);
        Assert.Same(cs[0].SceneObject("Cup"), mine.Pointed[0]);
        Assert.Null(mine.Pointed[1]);
        Assert.Null(mine.Pointed[2]);
        NoErrors();
    }

    [Fact]
    public void A_command_reaches_a_disabled_component()
    {
        var (server, cs) = Room(host: false, clients: 1);
        var tool = cs[0].Manager().Client.LocalPlayer!.GetComponentInChildren<HandTool>(includeInactive: true)!;
        Assert.False(tool.Enabled);
        tool.CmdTouch(2);
        h.Step(3);
        // The tool sits below the player and shares its netId, so the server finds the player's
        // object first and then the tool within it. Its Enabled flag plays no part in delivering
        // the command.
        var serverTool = server.Manager().Server.Spawned[tool.netId].GetComponentInChildren<HandTool>(includeInactive: true)!;
        Assert.False(serverTool.Enabled);
        Assert.Equal(2, serverTool.Touches);
        NoErrors();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_server_scene_change_moves_every_client_and_respawns_players(bool host)
    {
        var (server, cs) = Room(host, clients: 2);
        // The highest id before the change: 3 on a dedicated server and 4 with a host, whose own
        // player has the lower id 2. Whatever is spawned in the new scene must lie above it.
        uint before = cs.Max(c => c.Manager().Client.LocalPlayer!.netId);
        server.Manager().ServerChangeScene("Garden");
        // Waits for the scene and the new player on every client, and on a host for its own player
        // too, as peers need not finish loading in the same frame.
        Assert.True(h.RunUntil(() => cs.All(c => c.Scenes.ActiveSceneName == "Garden" && c.Manager().Client.LocalPlayer != null)
                                     && (!host || server.Manager().Client.LocalPlayer != null)));
        h.Step(2);
        Assert.Equal("Garden", server.Scenes.ActiveSceneName);
        int expected = host ? 3 : 2;
        Assert.Equal(expected, server.Manager().PlayerCount);
        foreach (var rt in cs.Append(server))
        {
            // The cup belongs to the scene that was left. The lamp belongs to the new one, and
            // each peer must tie its own lamp to the server's id.
            Assert.Null(rt.Find("Cup"));
            var lamp = rt.SceneObject("Lamp");
            Assert.Equal(server.SceneObject("Lamp").netId, lamp.netId);
            Assert.True(lamp.netId > before);
            Assert.Equal(expected, rt.Players().Length);
            Assert.All(rt.Players(), p => Assert.True(p.netId > before));
        }
        // The players are new objects, so their counters begin again at 0 and one local start is
        // expected, not two.
        Assert.All(cs, c => Assert.Equal(1, c.LocalPlayer().LocalStarts));
        NoErrors();
    }

    /// <summary>
    /// What a leaver still owns goes with it, unless the manager takes the authority back first.
    /// The plain manager shows the first case, where the cup disappears everywhere;
    /// KeepHeldObjectsManager shows the second, where the cup stays and has no owner.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Disconnect_destroys_the_player_and_objects_still_owned_but_not_revoked_ones(bool revoke)
    {
        Action<Runtime> serverSetup = revoke ? TestWorld.Peer<KeepHeldObjectsManager>() : TestWorld.Peer();
        var (server, cs) = Room(host: false, clients: 2, serverSetup);
        var leaver = cs[0].LocalPlayer();
        uint leaverId = leaver.netId;
        var cupOnLeaver = cs[0].SceneObject("Cup");
        leaver.CmdSetAuthority(cupOnLeaver, leaver.NetIdentity!);
        // Sent right after the request for authority, without a step between them. The server
        // handles them in order, so the leaver already owns the cup when the move is carried out.
        leaver.CmdMoveObject(cupOnLeaver, new Vector3(2, 1, 0), Quaternion.Identity);
        h.Step(3);
        var cup = server.SceneObject("Cup");
        Assert.True(cupOnLeaver.HasAuthority);
        // Kept in a variable so that the later checks can compare the cup's owner with this very
        // connection.
        var leaverConn = cup.ConnectionToClient!;
        Assert.Contains(cup, leaverConn.OwnedObjects);
        Assert.Equal(new Vector3(2, 1, 0), cup.Transform.Position);

        // another client's grant is refused while the leaver owns it; a repeated grant to the owner is accepted
        var other = cs[1].LocalPlayer();
        other.CmdSetAuthority(cs[1].SceneObject("Cup"), other.NetIdentity!);
        h.Step(3);
        Assert.True(server.Log.Contains($"Authority over 'Cup' cannot be given to connection", LogLevel.Error));
        Assert.Same(leaverConn, cup.ConnectionToClient);
        // Giving the cup to the connection that already has it counts as success and changes
        // nothing, so a repeated request does no harm.
        Assert.True(cup.AssignClientAuthority(leaverConn));

        cs[0].Manager().StopClient();
        // The server has to see the disconnect, remove the objects and tell the other client, and
        // each of these may need a frame.
        h.Step(4);
        Assert.DoesNotContain(server.Players(), p => p.netId == leaverId);
        Assert.DoesNotContain(cs[1].Players(), p => p.netId == leaverId);
        Assert.Empty(cs[0].Players());
        if (revoke)
        {
            Assert.NotNull(server.Find("Cup"));
            Assert.Null(cup.ConnectionToClient);
            Assert.NotNull(cs[1].Find("Cup"));
            // The same request that was refused above now succeeds, because the cup no longer has
            // an owner.
            other.CmdSetAuthority(cs[1].SceneObject("Cup"), other.NetIdentity!);
            h.Step(3);
            Assert.True(cs[1].SceneObject("Cup").HasAuthority);
        }
        else
        {
            Assert.Null(server.Find("Cup"));
            Assert.Null(cs[1].Find("Cup"));
        }
        Assert.Equal(1, server.Manager().PlayerCount);
        // The refused grant is logged as an error, so its text has to be allowed here.
        NoErrors("Authority over 'Cup' cannot be given to connection");
    }

    [Fact]
    public void A_client_that_leaves_raises_its_disconnected_event_once()
    {
        var (_, cs) = Room(host: false, clients: 1);
        int events = 0;
        cs[0].Manager().ClientDisconnected += () => events++;
        cs[0].Manager().StopClient();
        // StopClient ends the session at once, and the frames after it give a second notice of the
        // same disconnect the chance to show up.
        h.Step(5);
        Assert.Equal(1, events);
        Assert.Equal(NetworkManagerMode.Offline, cs[0].Manager().Mode);
        NoErrors();
    }

    [Fact]
    public void A_client_sees_the_server_go_away()
    {
        var (server, cs) = Room(host: false, clients: 1);
        int events = 0;
        cs[0].Manager().ClientDisconnected += () => events++;
        server.Manager().StopServer();
        h.Step(3);
        Assert.Equal(1, events);
        Assert.Empty(cs[0].Players());
        // The players were spawned by the server and vanish with it, but the cup is part of the
        // client's scene: it stays and only loses its id, back to 0 for not spawned.
        Assert.Equal(0u, cs[0].SceneObject("Cup").netId);
        NoErrors();
    }

    [Fact]
    public void A_client_in_another_scene_loads_the_servers_scene_before_it_gets_its_player()
    {
        var server = h.AddPeer("server", TestWorld.Peer());
        server.Manager().ServerChangeScene("Garden"); // before the start: only loads
        h.Step(1);
        h.StartServer(server);
        var client = h.AddPeer("client", rt =>
        {
            // The standard setup runs first, and Lobby is loaded over it, so that the client
            // really starts in a different scene from the server's.
            TestWorld.Peer()(rt);
            rt.Scenes.LoadSceneNow("Lobby");
        });
        h.StartClient(client);
        Assert.True(h.RunUntilPlayersSpawned(client));
        Assert.Equal("Garden", client.Scenes.ActiveSceneName);
        Assert.Equal(server.SceneObject("Lamp").netId, client.SceneObject("Lamp").netId);
        Assert.Equal(4, client.SceneObject("Lamp").GetComponent<Prop>()!.colour);
        NoErrors();
    }

    /// <summary>
    /// Copying must not carry over the network state. With the original's id or owner, the copy
    /// would pass for the player itself; with the cup's scene key, it would pass for the scene's
    /// own cup.
    /// </summary>
    [Fact]
    public void A_copy_of_a_spawned_object_starts_unspawned()
    {
        var (server, cs) = Room(host: false, clients: 1);
        var original = server.PlayerById(cs[0].LocalPlayer().netId);
        var copy = server.Instantiate(original.GameObject).GetComponent<NetworkIdentity>()!;
        var cupCopy = server.Instantiate(server.Find("Cup")!).GetComponent<NetworkIdentity>()!;
        Assert.Equal(0u, copy.netId);
        Assert.False(copy.IsServer);
        Assert.Null(copy.ConnectionToClient);
        Assert.Null(cupCopy.SceneKey);
        Assert.True(original.IsServer);
        // Destroying the copy must not be announced under the original's id, or the client would
        // lose its real player.
        server.Destroy(copy.GameObject);
        h.Step(2);
        Assert.Single(cs[0].Players());
        NoErrors();
    }
}
