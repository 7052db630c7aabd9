/*
 * Drives the network manager through initialisation, sending, connection timeout and pose
 * synchronisation on a runtime whose clock moves only when a test runs frames. Sends are checked
 * in two places: the local events collected by Heard, and the packets waiting in the server's or
 * client's queue. Pose tests hand encoded records straight to the manager and then read its time
 * window or the moved object. Network objects are added before the role is initialised, because
 * the manager's pose entries are expected to match them from that point.
 */
using System.Buffers.Binary;
using Quelto.Engine;
using Quelto.Media;
using Quelto.TestKit;

namespace Quelto.Tests.Media.Lan;

public class LumoNetworkManagerTests
{
    private static LumoNetworkManager Manager(Runtime rt)
    {
        var m = new GameObject(rt, "LumoNetwork").AddComponent<LumoNetworkManager>();
        // With automatic initialisation off, a test can attach listeners, add objects or send
        // early before it picks the role.
        m.AutoInit = false;
        // nothing here may reach the network: loopback only, on ports nobody uses
        m.ServerSettings.ServerListenPort = LanRig.FreePort();
        m.ClientSettings.ClientListenPort = LanRig.FreePort();
        m.ClientSettings.BroadcastAddress = "127.0.0.1";
        return m;
    }

    [Fact]
    public void The_manager_becomes_a_server_or_a_client_with_its_settings_and_keeps_running_in_the_background()
    {
        var rt = TestRuntime.Create();
        var s = Manager(rt);
        s.ServerSettings.UseAsyncListener = true;
        s.Action_InitAsServer();
        Assert.True(rt.App.RunInBackground);
        Assert.True(s.Initialised);
        Assert.Null(s.Client);
        Assert.NotNull(s.Server);
        Assert.Same(s, s.Server!.Manager);
        Assert.Equal((s.ServerSettings.ServerListenPort, s.ClientSettings.ClientListenPort, true, true),
            (s.Server.ServerListenPort, s.Server.ClientListenPort, s.Server.UseAsyncListener, s.Server.UseMainThreadSender));

        // A second runtime gives the client its own application state, separate from the server
        // set up above.
        var rt2 = TestRuntime.Create();
        var c = Manager(rt2);
        c.ClientSettings.AutoNetworkDiscovery = false;
        c.NetworkObjects.Add(new GameObject(rt2, "cube"));
        c.Action_InitAsClient();
        Assert.Null(c.Server);
        Assert.NotNull(c.Client);
        Assert.Equal("127.0.0.1", c.ClientSettings.ServerIP);
        Assert.Equal("127.0.0.1", c.Client!.ServerIP);
        Assert.False(c.Client.AutoNetworkDiscovery);
        // One registered object yields one entry, filled with the initial pose until a record
        // arrives.
        Assert.Equal(new[] { LumoNetworkTransform.Initial }, c.NetworkTransform);
    }

    [Fact]
    public void On_the_server_all_goes_to_clients_and_the_server_while_server_stays_local_and_nothing_leaves_before_initialisation()
    {
        var rt = TestRuntime.Create();
        var m = Manager(rt);
        var heard = Heard.On(m);
        // Before a role is chosen even the local event stays silent, so the text is lost and not
        // held back for later.
        m.SendToAll("early");
        Assert.Empty(heard.Texts);

        m.Action_InitAsServer();
        m.SendToAll("all");
        m.SendToServer("server");
        m.SendToOthers(new byte[] { 1 });
        m.Send(new byte[] { 2 }, LumoSendType.TargetIP, "10.0.0.7");
        m.Send(new byte[] { 3 }, LumoSendType.TargetIP, "1.2");        // too short an address: nothing
        m.Send("x", LumoSendType.TargetIP, "1.2.3");                     // a text needs seven characters
        // All and Server both reach the local listeners because this device is the server. Others
        // and TargetIP do not, which leaves the byte list empty.
        Assert.Equal(new[] { "all", "server" }, heard.Texts);
        Assert.Empty(heard.Bytes);
        var sent = m.Server!.PendingSends();
        // The Server packet is missing because it was delivered locally, and the two short
        // addresses queued nothing. That leaves three packets from six calls.
        Assert.Equal(new[] { LumoSendType.All, LumoSendType.Others, LumoSendType.TargetIP }, sent.Select(p => p.SendType));
        Assert.Equal(new byte[] { 1, 0, (byte)'a', (byte)'l', (byte)'l' }, sent[0].SendByte);
        Assert.Equal(new byte[] { 0, 2, 1 }, sent[1].SendByte);
        Assert.Equal(new byte[] { 0, 3, 2 }, sent[2].SendByte);
        Assert.Equal("10.0.0.7", sent[2].TargetIP);
    }

    [Theory]
    [InlineData(LumoNetworkType.Server, "localhost")]
    [InlineData(LumoNetworkType.Server, "127.0.0.1")]
    [InlineData(LumoNetworkType.Client, "127.0.0.1")]
    [InlineData(LumoNetworkType.Client, "own")]
    public void Sending_to_this_devices_own_address_only_raises_the_local_event(LumoNetworkType role, string target)
    {
        var rt = TestRuntime.Create();
        var m = Manager(rt);
        // Presetting the local address keeps the test independent of the machine's real one. It
        // has to happen before the next line reads it back.
        m._localIP = "192.168.5.5";
        // Attribute arguments must be constants, so the word "own" is swapped here for the address
        // known only at run time.
        if (target == "own") target = m.ReadLocalIPAddress;
        if (role == LumoNetworkType.Server) m.Action_InitAsServer(); else m.Action_InitAsClient();
        var heard = Heard.On(m);
        m.SendToTarget("hello", target);
        m.SendToTarget(new byte[] { 4 }, target);
        Assert.Equal(new[] { "hello" }, heard.Texts);
        Assert.Equal(new byte[] { 4 }, Assert.Single(heard.Bytes));
        // Server is null in the client role, so the null-conditional read gives null and the count
        // comes from the client.
        Assert.Equal(0, m.Server?.SendQueueCount ?? m.Client!.SendQueueCount);
    }

    [Fact]
    public void A_client_queues_sends_only_while_it_counts_as_connected()
    {
        var rt = TestRuntime.Create();
        var m = Manager(rt);
        m.Action_InitAsClient();
        m.SendToServer("before start");           // not connected yet: dropped
        rt.RunFrames(1, 0.01f);                   // the start counts as having heard the server
        Assert.True(m.Client!.IsConnected);
        m.SendToServer("waits");
        m.SendToOthers(new byte[] { 1 });
        Assert.Equal(2, m.Client.SendQueueCount);
        // Steps of 0.1 s carry the clock just past the three-second limit, counted from the start
        // that stood in for hearing the server.
        rt.RunFor(3.1, 0.1f);                     // nobody answered for 3 s
        Assert.False(m.Client.IsConnected);
        m.SendToAll("dropped");
        // Losing the connection blocks new sends but does not clear the queue, so the two earlier
        // packets remain.
        Assert.Equal(2, m.Client.SendQueueCount);  // still waiting for a server to be found
        rt.RunFrames(1, 0.1f);                    // the status is built before the client's own update
        Assert.Contains("Is Connected: False\n", m.Status);
        rt.Destroy(m.GameObject);
        // The listener is checked after one more frame, which lets the destruction run its
        // cleanup.
        rt.RunFrames(1);
        Assert.Null(m.Client.ClientListener);
    }

    /// <summary>
    /// The expected numbers are running totals. At 0.03 s per frame the packets appear by 0.06 s
    /// and 0.12 s. A 0.2 s frame spans several such intervals and still adds a single packet, so
    /// missed ones are not made up. Both rows end before 0.5 s, while the queue is still untouched
    /// by the server's sending.
    /// </summary>
    [Theory]
    [InlineData(0.03f, new[] { 0, 1, 1, 2 })]
    [InlineData(0.2f, new[] { 1, 2 })]
    public void Pose_packets_leave_at_the_sync_rate_never_two_in_one_frame(float frame, int[] packetsAfterEachFrame)
    {
        var rt = TestRuntime.Create();
        var m = Manager(rt);
        m.NetworkObjects.Add(new GameObject(rt, "cube"));
        m.Action_InitAsServer();
        m.Server!.ConnectionCount = 1;   // as if a client were known; the server's own passes begin only after 0.5 s
        var counts = new List<int>();
        foreach (var _ in packetsAfterEachFrame)
        {
            rt.RunFrames(1, frame);
            counts.Add(m.Server.PendingSends().Count(p => p.SendByte[0] == LumoDatagram.KindPose));
        }
        Assert.Equal(packetsAfterEachFrame, counts);
        var pose = m.Server.PendingSends()[0];
        // Two header bytes, a four-byte time stamp and 40 bytes for the single object.
        Assert.Equal(2 + 4 + 40, pose.SendByte.Length);
        Assert.Equal(new byte[] { 2, 2 }, pose.SendByte[..2]);
    }

    /// <summary>
    /// Builds a pose payload for one object without the two header bytes: the stamp at offset 0,
    /// then ten floats from offset 4, ending at byte 44. The defaults give an identity rotation and
    /// unit scale, so a caller can spoil one part at a time.
    /// </summary>
    private static byte[] Pose(float stamp, float x, float scale = 1f, float w = 1f)
    {
        var b = new byte[44];
        BinaryPrimitives.WriteSingleLittleEndian(b, stamp);
        float[] v = { x, 0, 0, 0, 0, 0, w, scale, scale, scale };
        for (int i = 0; i < 10; i++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(4 + 4 * i), v[i]);
        return b;
    }

    [Fact]
    public void A_client_takes_only_newer_complete_and_finite_pose_records()
    {
        var rt = TestRuntime.Create();
        var m = Manager(rt);
        var cube = new GameObject(rt, "cube");
        m.NetworkObjects.Add(cube);
        m.Action_InitAsClient();

        m.Action_SyncNetworkObjectTransform(Pose(2f, 5f));
        // Accepting a record moves the old target into both the last and current stamps, and the
        // new stamp becomes the target. Here the old target was 0.
        Assert.Equal((0f, 0f, 2f), (m.LastReceivedTimestamp, m.CurrentTimestamp, m.TargetTimestamp));
        Assert.Equal(5f, m.NetworkTransform[0].position.X);

        m.Action_SyncNetworkObjectTransform(Pose(3f, 6f)[..43]);               // short: ignored whole
        m.Action_SyncNetworkObjectTransform(Pose(float.NaN, 6f));               // no time stamp
        m.Action_SyncNetworkObjectTransform(Pose(3f, float.PositiveInfinity));  // a pose no object could follow back from
        m.Action_SyncNetworkObjectTransform(Pose(3f, 6f, w: 0f));               // a rotation of no length
        m.Action_SyncNetworkObjectTransform(Pose(3f, 2e19f));                   // finite, but its blend overflows
        // This value and the 2e19 above are finite, yet the square of either exceeds the largest
        // float, about 3.4e38.
        m.Action_SyncNetworkObjectTransform(Pose(3f, 6f, scale: -3e20f));
        m.Action_SyncNetworkObjectTransform(Pose(0f, 6f));                      // not newer
        Assert.Equal((0f, 2f), (m.LastReceivedTimestamp, m.TargetTimestamp));
        Assert.Equal(5f, m.NetworkTransform[0].position.X);

        // newer than the last but older than the target: applied, and the window runs backwards
        m.Action_SyncNetworkObjectTransform(Pose(1f, 7f));
        // Newness is judged against the last stamp, 0, and not the target, 2, so 1 is accepted.
        // The old target 2 then becomes both last and current.
        Assert.Equal((2f, 2f, 1f), (m.LastReceivedTimestamp, m.CurrentTimestamp, m.TargetTimestamp));
        Assert.Equal(7f, m.NetworkTransform[0].position.X);
    }

    [Fact]
    public void A_connected_client_blends_its_objects_towards_the_received_pose()
    {
        var rt = TestRuntime.Create();
        var m = Manager(rt);
        var cube = new GameObject(rt, "cube");
        cube.Transform.Position = new(1, 0, 0);
        m.NetworkObjects.Add(cube);
        m.Action_InitAsClient();
        rt.RunFrames(2, 0.01f);   // before any pose the window is empty: the object takes the initial entry
        Assert.Equal(System.Numerics.Vector3.Zero, cube.Transform.Position);

        m.Action_SyncNetworkObjectTransform(Pose(1f, 4f, 2f));
        m.Action_SyncNetworkObjectTransform(Pose(2f, 8f, 2f));   // window 1 s to 2 s, now at 1 s
        rt.RunFrames(1, 0.5f);                                   // a frame longer than the engine counts: 1/3 s
        // No frame ran between the two poses, so the object still stands at 0 and the pose at 4
        // was never applied. One third of 8 is about 2.67, inside the range.
        Assert.InRange(cube.Transform.Position.X, 2.5f, 3.0f);   // a third of the way from 0 to 8
        // Four quarters make one second, more than the two thirds left in the window, so the
        // object must have arrived at the target.
        rt.RunFrames(4, 0.25f);
        Assert.Equal(8f, cube.Transform.Position.X, 3);
        Assert.Equal(2f, cube.Transform.LocalScale.Y, 3);
    }
}
