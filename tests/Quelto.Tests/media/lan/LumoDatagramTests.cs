/*
 * Pins the byte layouts and small calculations the LAN transport depends on, mostly by calling
 * static helpers with literal input and comparing whole arrays. Where packets are built by a
 * client, server or manager component, the component is added to a test runtime and its pending
 * queue is read without running a frame, so these tests exchange no datagrams. The second class
 * feeds hand-made candidate lists to the local address choice, so its results do not depend on the
 * network interfaces of the machine.
 */
using Quelto.Engine;
using Quelto.Media;
using Quelto.TestKit;

namespace Quelto.Tests.Media.Lan;

public class LumoDatagramTests
{
    [Fact]
    public void Data_packets_are_kind_send_type_payload_and_a_keep_alive_is_one_zero_byte()
    {
        Assert.Equal(new byte[] { 0 }, LumoDatagram.KeepAlive());
        Assert.Equal(new byte[] { 0, 0, 7, 8 }, LumoDatagram.Frame(LumoDatagram.KindBytes, LumoSendType.All, new byte[] { 7, 8 }));
        Assert.Equal(new byte[] { 1, 1, (byte)'o', (byte)'k' }, LumoDatagram.Frame(LumoDatagram.KindText, LumoSendType.Server, LumoDatagram.Ascii("ok")));
        Assert.Equal(new byte[] { 0, 2 }, LumoDatagram.Frame(LumoDatagram.KindBytes, LumoSendType.Others, Array.Empty<byte>()));
        // a send type outside the three plain ones leaves byte 1 at 0
        Assert.Equal(new byte[] { 0, 0, 5 }, LumoDatagram.Frame(LumoDatagram.KindBytes, LumoSendType.TargetIP, new byte[] { 5 }));
        // The cast makes a value with no named member, which still has to give a well-formed
        // header instead of an exception.
        Assert.Equal(new byte[] { 0, 0, 5 }, LumoDatagram.Frame(LumoDatagram.KindBytes, (LumoSendType)9, new byte[] { 5 }));
    }

    [Fact]
    public void Texts_travel_as_ascii_with_question_marks_for_everything_else()
    {
        Assert.Equal(new byte[] { (byte)'a', (byte)'?', (byte)'b' }, LumoDatagram.Ascii("a\u00e9b"));
        // Byte 200 lies above the 7-bit ASCII range, so decoding replaces it just as encoding
        // replaces the accented letter. A text with such characters therefore does not survive a
        // round trip.
        Assert.Equal("a?b", LumoDatagram.FromAscii(new byte[] { (byte)'a', 200, (byte)'b' }));
    }

    [Theory]
    [InlineData("10.1.2.3", true, 10, 1, 2, 3)]
    [InlineData("255.255.255.255", true, 255, 255, 255, 255)]
    [InlineData("0.0.0.0", true, 0, 0, 0, 0)]
    [InlineData("256.1.1.1", false, 0, 0, 0, 0)]
    [InlineData("1.2.3", false, 0, 0, 0, 0)]
    [InlineData("1.2.3.4.5", false, 0, 0, 0, 0)]
    [InlineData("1..3.4", false, 0, 0, 0, 0)]
    [InlineData("0x7f.0.0.1", false, 0, 0, 0, 0)]
    [InlineData("1.2.3.0004", false, 0, 0, 0, 0)]
    [InlineData(" 1.2.3.4", false, 0, 0, 0, 0)]
    [InlineData("localhost", false, 0, 0, 0, 0)]
    [InlineData("", false, 0, 0, 0, 0)]
    public void Only_dotted_decimal_addresses_parse(string text, bool ok, byte a, byte b, byte c, byte d)
    {
        var bytes = new byte[4];
        Assert.Equal(ok, LumoDatagram.TryParseIPv4(text, bytes));
        // The bytes are compared only after a successful parse, so the four zeros in the failing
        // rows are never checked and the buffer's content after a failure is left open.
        if (ok) Assert.Equal(new[] { a, b, c, d }, bytes);
    }

    [Fact]
    public void A_clients_addressed_two_letter_text_is_eight_bytes_and_one_for_the_server_loses_its_address()
    {
        var rt = TestRuntime.Create();
        var client = new GameObject(rt, "lan").AddComponent<LumoClient>();
        client.ServerIP = "192.168.0.9";
        client.Action_AddPacket("hi", "10.1.2.3");
        client.Action_AddPacket("hi", "192.168.0.9");
        // A target that does not parse as IPv4 drops the packet without throwing, which is why
        // four calls leave three packets.
        client.Action_AddPacket("hi", "not an address");
        client.Action_AddPacket(new byte[] { 9 }, "10.1.2.3");
        var sent = client.PendingSends();
        Assert.Equal(3, sent.Length);
        // Two header bytes, four address bytes and two letters make eight. The client has to write
        // the final target into the packet, because the datagram itself goes to the server.
        Assert.Equal(new byte[] { 1, 3, 10, 1, 2, 3, (byte)'h', (byte)'i' }, sent[0].SendByte);
        Assert.Equal(LumoSendType.TargetIP, sent[0].SendType);
        // The target equals ServerIP, so the send type changes from TargetIP to Server and the
        // four address bytes are left out.
        Assert.Equal(new byte[] { 1, 1, (byte)'h', (byte)'i' }, sent[1].SendByte);
        Assert.Equal(LumoSendType.Server, sent[1].SendType);
        Assert.Equal(new byte[] { 0, 3, 10, 1, 2, 3, 9 }, sent[2].SendByte);
    }

    [Fact]
    public void The_servers_addressed_packets_carry_no_address_and_pose_packets_stop_at_120_waiting()
    {
        var rt = TestRuntime.Create();
        var server = new GameObject(rt, "lan").AddComponent<LumoServer>();
        server.Action_AddPacket("hi", "10.1.2.3");
        var p = server.PendingSends()[0];
        // Unlike the client's packet, this one keeps the target beside the bytes in TargetIP, so
        // the payload starts right after the two header bytes.
        Assert.Equal(new byte[] { 1, 3, (byte)'h', (byte)'i' }, p.SendByte);
        Assert.Equal(("10.1.2.3", LumoSendType.TargetIP), (p.TargetIP, p.SendType));

        server.Action_AddNetworkObjectPacket(new byte[] { 1, 2, 3, 4 }, LumoSendType.Others);
        Assert.Equal(new byte[] { 2, 2, 1, 2, 3, 4 }, server.PendingSends()[1].SendByte);
        // Two packets are waiting already, so the loop adds 118 to reach exactly 120. The next
        // pose packet is then discarded, while an ordinary packet is still accepted as number 121.
        for (int i = server.SendQueueCount; i < 120; i++) server.Action_AddPacket(new byte[] { 1 }, LumoSendType.All);
        server.Action_AddNetworkObjectPacket(new byte[] { 1, 2, 3, 4 }, LumoSendType.Others);
        Assert.Equal(120, server.SendQueueCount);
        server.Action_AddPacket(new byte[] { 1 }, LumoSendType.All);
        Assert.Equal(121, server.SendQueueCount);
    }

    [Fact]
    public void A_pose_record_is_a_time_stamp_then_position_rotation_and_scale_per_object()
    {
        var rt = TestRuntime.Create();
        var m = new GameObject(rt, "lan").AddComponent<LumoNetworkManager>();
        var cube = new GameObject(rt, "cube");
        cube.Transform.Position = new(1, 2, 3);
        cube.Transform.LocalScale = new(7, 8, 9);
        var bytes = m.EncodeTransformByte(cube);
        // Ten floats of four bytes: three for position, four for rotation and three for scale. The
        // encoded object holds no time stamp.
        Assert.Equal(40, bytes.Length);
        Assert.Equal(new byte[] { 0, 0, 0x80, 0x3f }, bytes[..4]);   // 1.0f little-endian
        // The 0, 0, 0, 1 in the middle is the untouched identity rotation in x, y, z, w order.
        Assert.Equal(new float[] { 1, 2, 3, 0, 0, 0, 1, 7, 8, 9 }, m.DecodeByteToFloatArray(bytes, 0));
    }

    /// <summary>
    /// The age is now minus then in wrapping 32-bit arithmetic. In the third row the plain
    /// difference is -4294966000, and adding 2^32 gives 1296. A negative age, as in the last row,
    /// means that then lies ahead of now.
    /// </summary>
    [Theory]
    [InlineData(1000, 0, 1000)]
    [InlineData(-2147483648, 2147483647, 1)]
    [InlineData(-2147483000, 2147483000, 1296)]
    [InlineData(10, 12, -2)]
    public void Tick_ages_run_across_the_wrap_of_the_counter(int now, int then, int age)
        => Assert.Equal(age, LanTicks.Age(now, then));
}

public class LocalAddressTests
{
    /// <summary>
    /// This is the largest unsigned 32-bit value, too big for an int, so lifetimes are held as
    /// long.
    /// </summary>
    private const long Permanent = 4294967295;

    private static IReadOnlyList<LocalAddressCandidate> Iface(params LocalAddressCandidate[] a) => a;
    private static LocalAddressCandidate A(string address, long? lifetime, string? error = null) => new(address, lifetime, error);

    /// <summary>
    /// The winner has the shorter lease, so position in the list decides between interfaces and not
    /// the time remaining.
    /// </summary>
    [Fact]
    public void The_later_of_two_leased_interfaces_wins()
        => Assert.Equal("10.0.0.2", LocalAddress.Choose(new[] { Iface(A("10.0.0.1", 86400)), Iface(A("10.0.0.2", 3600)) }));

    [Fact]
    public void No_interface_gives_the_empty_address()
        => Assert.Equal("0.0.0.0", LocalAddress.Choose(Array.Empty<IReadOnlyList<LocalAddressCandidate>>()));

    [Fact]
    public void A_leased_address_beats_a_permanent_one_on_the_same_interface_and_a_permanent_one_is_kept_otherwise()
    {
        Assert.Equal("10.0.0.9", LocalAddress.Choose(new[] { Iface(A("10.0.0.1", Permanent), A("10.0.0.9", 3600)) }));
        Assert.Equal("10.0.0.1", LocalAddress.Choose(new[] { Iface(A("10.0.0.1", Permanent), A("10.0.0.2", Permanent)) }));
    }

    [Fact]
    public void An_unknown_lifetime_takes_the_address_and_reports_why()
    {
        var why = new List<string>();
        Assert.Equal("10.0.0.5", LocalAddress.Choose(new[] { Iface(A("10.0.0.5", null, "no lifetimes"), A("10.0.0.6", 3600)) }, why.Add));
        Assert.Equal(new[] { "no lifetimes" }, why);
    }
}
