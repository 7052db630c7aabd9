/*
 * Checks that bad messages and calls made on the wrong side are logged as errors and leave game
 * state alone. The networked tests add peers to an in-memory harness, start them, advance them
 * with Step or RunUntil, then read their logs and player objects. Raw bytes come from a RawPeer
 * client or a fake server transport, which the tests poll themselves. Calls are written by hand,
 * so they must keep the wire order: message type, object id, component index, call index,
 * arguments.
 */
using Quelto.Engine;
using Quelto.Net.Testing;
using Quelto.Net.Tests.Fixtures;
using Quelto.Net.Transport;
using Quelto.TestKit;

namespace Quelto.Net.Tests.Core;

/// <summary>What the layer does with bad input and with calls made on the wrong side.</summary>
public sealed class SafetyTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so each theory row gets its
    /// own harness and can reuse a port such as 9001.
    /// </summary>
    private readonly NetworkHarness h = new();

    /// <summary>
    /// The index found here is what travels on the wire, for commands and RPCs alike. Find returns
    /// null for an unknown name, so renaming a TestPlayer method breaks the tests that spell it as
    /// a string.
    /// </summary>
    private static int CallIndex(string name) => NetworkTypeInfo.For(typeof(TestPlayer)).Find(name)!.Index;

    private static byte[] Msg(Action<NetWriter> write)
    {
        var w = new NetWriter();
        write(w);
        return w.ToArray();
    }

    /// <summary>
    /// Object 3 is the raw peer's player and component 0 its TestPlayer. The rows that name a call
    /// are correct up to one fault: "int truncated" ends in 0x80, whose high bit promises a byte
    /// that never comes, and "argument left over" gives CmdPing its 1 and leaves the 2 unread. The
    /// RpcPing row carries an index that exists, so checking the range is not enough; the kind of
    /// call has to match too.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "unknown type", new byte[] { 99 } },
        { "empty command", new byte[] { MessageType.Command } },
        { "ready with trailing bytes", new byte[] { MessageType.Ready, 1 } },
        { "component out of range", Msg(w => { w.WriteByte(MessageType.Command); w.WriteVarUInt(3); w.WriteVarUInt(9); w.WriteVarUInt(0); }) },
        { "call out of range", Msg(w => { w.WriteByte(MessageType.Command); w.WriteVarUInt(3); w.WriteVarUInt(0); w.WriteVarUInt(500); }) },
        { "text longer than the message", Msg(w => { w.WriteByte(MessageType.Command); w.WriteVarUInt(3); w.WriteVarUInt(0); w.WriteVarUInt((uint)CallIndex("CmdSetName")); w.WriteVarUInt(2_000_000_000); w.WriteByte(65); }) },
        { "byte array longer than the message", Msg(w => { w.WriteByte(MessageType.Command); w.WriteVarUInt(3); w.WriteVarUInt(0); w.WriteVarUInt((uint)CallIndex("CmdBlob")); w.WriteVarUInt(ulong.MaxValue); }) },
        { "int truncated", Msg(w => { w.WriteByte(MessageType.Command); w.WriteVarUInt(3); w.WriteVarUInt(0); w.WriteVarUInt((uint)CallIndex("CmdPing")); w.WriteByte(0x80); }) },
        { "argument left over", Msg(w => { w.WriteByte(MessageType.Command); w.WriteVarUInt(3); w.WriteVarUInt(0); w.WriteVarUInt((uint)CallIndex("CmdPing")); w.WriteVarInt(1); w.WriteVarInt(2); }) },
        { "an RPC name used as a command", Msg(w => { w.WriteByte(MessageType.Command); w.WriteVarUInt(3); w.WriteVarUInt(0); w.WriteVarUInt((uint)CallIndex("RpcPing")); w.WriteVarInt(1); }) },
        { "over the size limit", new byte[NetworkManager.DefaultMaxClientMessageSize + 1] },
    };

    /// <summary>
    /// The good client's command shares a server poll with the bad message, which shows that
    /// dropping one connection does not stop the others from being handled.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_message_disconnects_only_its_sender(string what, byte[] message)
    {
        var server = h.AddPeer("server", TestWorld.Peer());
        h.StartServer(server);
        var good = h.AddPeer("good", TestWorld.Peer());
        h.StartClient(good);
        Assert.True(h.RunUntilPlayersSpawned(good));
        // the raw peer gets player 3; its bad message and the good client's command arrive in one server poll
        var raw = new RawPeer(h, 7777);
        // Ready gets the raw peer a player on the server. Without it object 3 would not exist, and
        // the rows could be rejected for the wrong reason.
        raw.Send(new[] { MessageType.Ready });
        h.Step(2);
        Assert.Equal(2, server.Manager().PlayerCount);
        // Guards the id written into Malformed: if something else took a network id earlier, this
        // fails at once instead of letting a row test the wrong object.
        Assert.Equal(3u, server.Manager().Server.Connections.Single(c => c.ConnectionId == 2).Identity!.netId);
        raw.Send(message);
        good.LocalPlayer().CmdSetName("still here");
        h.Step(3);
        // The raw peer is not one of the harness's peers, so its disconnect is picked up by
        // polling it here.
        raw.Client.Poll();
        Assert.True(raw.Disconnects == 1, what);
        Assert.True(good.Manager().Client.IsConnected);
        Assert.Equal("still here", server.PlayerById(good.LocalPlayer().netId).playerName);
        Assert.Single(server.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("disconnecting it", server.Log.Entries.Single(e => e.Level == LogLevel.Error).Text);
        // The count falls from 2 to 1: the raw peer's player goes with its connection, and the
        // dedicated server has none of its own.
        Assert.Equal(1, server.Manager().PlayerCount);
        LogAssert.NoUnexpectedErrors(h.Peers, "disconnecting it");
    }

    [Fact]
    public void The_client_message_limit_is_a_setting()
    {
        var server = h.AddPeer("server", rt =>
        {
            // Stored before Peer() adds the manager, so the value is there however early the
            // manager reads it.
            rt.Settings.Set(NetworkManager.MaxClientMessageSetting, "100");
            TestWorld.Peer()(rt);
        });
        Assert.Equal(100, server.Manager().MaxClientMessageSize);
        h.StartServer(server);
        var raw = new RawPeer(h, 7777);
        // One byte past the limit of 100. The length alone is at fault, as the log text below
        // confirms.
        raw.Send(new byte[101]);
        h.Step(2);
        raw.Client.Poll();
        Assert.Equal(1, raw.Disconnects);
        Assert.True(server.Log.Contains("over the limit of 100", LogLevel.Error));
    }

    /// <summary>
    /// Each direction needs a sender that breaks the protocol: a raw client sends the RPC, a fake
    /// server the command. Both messages are well formed and name an existing player, so only their
    /// direction is wrong.
    /// </summary>
    [Fact]
    public void Wrong_side_handlers_log_their_name_and_do_nothing()
    {
        // a client's RPC message at the server
        var server = h.AddPeer("server", TestWorld.Peer());
        h.StartServer(server);
        var client = h.AddPeer("client", TestWorld.Peer());
        h.StartClient(client);
        Assert.True(h.RunUntilPlayersSpawned(client));
        uint id = client.LocalPlayer().netId;
        var raw = new RawPeer(h, 7777);
        raw.Send(Msg(w => { w.WriteByte(MessageType.Rpc); w.WriteVarUInt(id); w.WriteVarUInt(0); w.WriteVarUInt((uint)CallIndex("RpcPing")); w.WriteVarInt(3); }));
        h.Step(2);
        Assert.True(server.Log.Contains("RPC RpcPing called on server.", LogLevel.Error));
        // Had the RPC body run, its 3 would be in this list.
        Assert.Empty(server.PlayerById(id).Pings);

        // a server's command message at a client: a fake server spawns a player and sends it a command
        var fake = h.Hub.CreateServer();
        Assert.True(fake.Start("127.0.0.1", 9000));
        int conn = 0;
        fake.Connected += c => conn = c;
        var victim = h.AddPeer("victim", TestWorld.Peer());
        h.StartClient(victim, 9000);
        // The condition polls the fake server so that its Connected handler can run; conn stays 0
        // until a client has connected.
        Assert.True(h.RunUntil(() => { fake.Poll(); return conn != 0; }, 20));
        fake.Send(conn, Msg(w => { w.WriteByte(MessageType.Scene); w.WriteString("Room"); w.WriteBool(false); }));
        // The last three values are TestPlayer's synced fields in declared order: name, avatar,
        // height.
        fake.Send(conn, Msg(w =>
        {
            w.WriteByte(MessageType.Spawn); w.WriteVarUInt(5); w.WriteByte(0); w.WriteByte(1); w.WriteString("Player");
            w.WriteVector3(default); w.WriteQuaternion(System.Numerics.Quaternion.Identity); w.WriteVector3(System.Numerics.Vector3.One);
            w.WriteVarUInt(2); w.WriteString("fake"); w.WriteVarInt(0); w.WriteFloat(1f);
        }));
        fake.Send(conn, Msg(w => { w.WriteByte(MessageType.Command); w.WriteVarUInt(5); w.WriteVarUInt(0); w.WriteVarUInt((uint)CallIndex("CmdSetName")); w.WriteString("x"); }));
        h.Step(2);
        Assert.True(victim.Log.Contains("Command CmdSetName called on client.", LogLevel.Error));
        // Had the command body run, the name would now be "x".
        Assert.Equal("fake", victim.PlayerById(5).playerName);
        fake.Dispose();
    }

    /// <summary>
    /// Each row spoils one part of the pose and keeps the rest valid. A default vector is a usable
    /// zero position, but a default quaternion has length 0 and cannot be scaled to length 1.
    /// </summary>
    public static TheoryData<string, System.Numerics.Vector3, System.Numerics.Quaternion, System.Numerics.Vector3> UnholdablePoses => new()
    {
        { "NaN position", new(float.NaN, 0, 0), System.Numerics.Quaternion.Identity, System.Numerics.Vector3.One },
        { "infinite scale", default, System.Numerics.Quaternion.Identity, new(1, float.PositiveInfinity, 1) },
        { "rotation of no length", default, default, System.Numerics.Vector3.One },
        { "infinite rotation", default, new(float.PositiveInfinity, 0, 0, 1), System.Numerics.Vector3.One },
    };

    /// <summary>
    /// Unlike a bad message from a client, a bad spawn from the server does not end the connection:
    /// it is logged and skipped, and the next message is still handled.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnholdablePoses))]
    public void A_spawn_whose_pose_no_transform_can_hold_is_dropped_and_the_next_one_still_spawns(
        string what, System.Numerics.Vector3 pos, System.Numerics.Quaternion rot, System.Numerics.Vector3 scale)
    {
        var fake = h.Hub.CreateServer();
        Assert.True(fake.Start("127.0.0.1", 9001));
        int conn = 0;
        fake.Connected += c => conn = c;
        var victim = h.AddPeer("victim", TestWorld.Peer());
        h.StartClient(victim, 9001);
        Assert.True(h.RunUntil(() => { fake.Poll(); return conn != 0; }, 20));
        fake.Send(conn, Msg(w => { w.WriteByte(MessageType.Scene); w.WriteString("Room"); w.WriteBool(false); }));
        // The player's name carries the id, so "p5" identifies the spawn that must be missing.
        byte[] Spawn(uint id, System.Numerics.Vector3 p, System.Numerics.Quaternion q, System.Numerics.Vector3 s) => Msg(w =>
        {
            w.WriteByte(MessageType.Spawn); w.WriteVarUInt(id); w.WriteByte(0); w.WriteByte(1); w.WriteString("Player");
            w.WriteVector3(p); w.WriteQuaternion(q); w.WriteVector3(s);
            w.WriteVarUInt(2); w.WriteString("p" + id); w.WriteVarInt(0); w.WriteFloat(1f);
        });
        fake.Send(conn, Spawn(5, pos, rot, scale));
        // This rotation is finite but has length 2. Dividing by 2 gives (0, 0, 0, 1), the
        // identity, so a spawn's rotation need not arrive with length 1.
        fake.Send(conn, Spawn(6, new(1, 2, 3), new(0, 0, 0, 2), System.Numerics.Vector3.One));
        h.Step(2);
        Assert.True(victim.Log.Contains("Malformed message from the server (spawn pose that is not finite)", LogLevel.Error), what);
        Assert.DoesNotContain(victim.FindObjectsOfType<TestPlayer>(), p => p.playerName == "p5");
        var six = victim.PlayerById(6);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), six.Transform.Position);
        Assert.Equal(System.Numerics.Quaternion.Identity, six.Transform.Rotation);   // stored normalised
        fake.Dispose();
    }

    /// <summary>
    /// The methods are called directly here, so SendCommand and SendRpc do the refusing: they log
    /// the error and return true, which keeps the rest of the body from running locally.
    /// </summary>
    [Fact]
    public void Calls_without_an_active_side_are_refused()
    {
        var server = h.AddPeer("server", TestWorld.Peer());
        h.StartServer(server);
        var client = h.AddPeer("client", TestWorld.Peer());
        h.StartClient(client);
        Assert.True(h.RunUntilPlayersSpawned(client));
        var mine = client.LocalPlayer();
        var onServer = server.PlayerById(mine.netId);

        onServer.CmdSetHeight(2f); // a dedicated server has no client to send from
        Assert.True(server.Log.Contains("Command CmdSetHeight was not sent: no client is active.", LogLevel.Error));
        mine.RpcPing(1);           // a client has no server to send from
        Assert.True(client.Log.Contains("RPC RpcPing was not sent: no server is active.", LogLevel.Error));
        // Gives anything that was sent after all time to arrive. The height still at its initial 1
        // and the empty list then show that neither body ran.
        h.Step(3);
        Assert.Equal(1f, onServer.playerHeight);
        Assert.Empty(mine.Pings);
    }

    /// <summary>
    /// Two objects in one runtime carry the same faulty type, so reporting per instance would count
    /// 2 where 1 is expected.
    /// </summary>
    [Fact]
    public void Problems_of_a_component_type_are_logged_once()
    {
        var rt = NetworkHarness.DefaultRuntime("t");
        var go = new GameObject(rt, "bad");
        go.AddComponent<NetworkIdentity>();
        var b1 = go.AddComponent<BadBehaviour>();
        var go2 = new GameObject(rt, "bad2");
        go2.AddComponent<NetworkIdentity>();
        go2.AddComponent<BadBehaviour>();
        go.GetComponent<NetworkIdentity>()!.CollectBehaviours();
        go2.GetComponent<NetworkIdentity>()!.CollectBehaviours();
        Assert.Equal(1, rt.Log.Count("CmdList has an argument of type List`1", LogLevel.Error));
        Assert.Equal(1, rt.Log.Count("hook Missing(Int32, Int32) not found", LogLevel.Error));
        // The two faults end differently: the command with an unsupported argument is left out of
        // the type's calls, while the field with a missing hook stays listed.
        Assert.Null(NetworkTypeInfo.For(typeof(BadBehaviour)).Find("CmdList"));
        Assert.Single(NetworkTypeInfo.For(typeof(BadBehaviour)).Fields);
        _ = b1;
    }

    /// <summary>
    /// Carries one fault of each kind: a hook naming a method that does not exist, sought with an
    /// old and a new int, and a command taking a List&lt;int&gt;.
    /// </summary>
    public sealed class BadBehaviour : NetworkBehaviour
    {
        [SyncVar(hook = "Missing")] public int value;
        [Command] public void CmdList(List<int> l) { }
    }
}
