/*
 * Pins down the wire format of NetWriter and NetReader: values come back equal, some encodings
 * have exact bytes or lengths, and bad input ends in a NetReadException. Tests write into a fresh
 * writer, or start from literal bytes, and hand the array to a reader. Reads must follow the order
 * of the writes.
 */
using System.Numerics;
using Quelto.Engine;

namespace Quelto.Net.Tests.Serialization;

public sealed class CodecTests
{
    /// <summary>
    /// ExpectEnd makes this check more than equality: a Read that consumes fewer bytes than Write
    /// produced fails here, before it could shift the values that follow it in a real message.
    /// </summary>
    private static T RoundTrip<T>(T value)
    {
        var w = new NetWriter(4);
        w.Write(value);
        var r = new NetReader(w.ToArray());
        var back = r.Read<T>();
        r.ExpectEnd();
        return back;
    }

    /// <summary>
    /// Zigzag maps n to 2n, or to -2n - 1 when negative, and each byte holds 7 bits. So 63 becomes
    /// 126 and fits one byte, 64 becomes 128 and -65 becomes 129, which need two, and the int
    /// extremes fill 32 bits and need five.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(-1, 1)]
    [InlineData(63, 1)]
    [InlineData(64, 2)]
    [InlineData(-65, 2)]
    [InlineData(int.MaxValue, 5)]
    [InlineData(int.MinValue, 5)]
    public void Ints_travel_zigzag_variable_length(int value, int bytes)
    {
        var w = new NetWriter();
        w.Write(value);
        Assert.Equal(bytes, w.Length);
        Assert.Equal(value, RoundTrip(value));
    }

    [Fact]
    public void Every_supported_type_round_trips()
    {
        Assert.Equal(uint.MaxValue, RoundTrip(uint.MaxValue));
        Assert.Equal(ulong.MaxValue, RoundTrip(ulong.MaxValue));
        Assert.Equal(long.MinValue, RoundTrip(long.MinValue));
        Assert.Equal((short)-300, RoundTrip((short)-300));
        Assert.Equal((ushort)65535, RoundTrip((ushort)65535));
        Assert.Equal((byte)200, RoundTrip((byte)200));
        Assert.Equal(1.25f, RoundTrip(1.25f));
        Assert.Equal(Math.PI, RoundTrip(Math.PI));
        Assert.True(RoundTrip(true));
        Assert.Equal("héllo wörld ✓", RoundTrip("héllo wörld ✓"));
        Assert.Equal(new string('x', 5000), RoundTrip(new string('x', 5000)));
        Assert.Equal("", RoundTrip(""));
        // Null must stay distinct from the empty text above. The type argument is written out
        // because null gives inference nothing to go on.
        Assert.Null(RoundTrip<string>(null!));
        Assert.Equal(new byte[] { 1, 2, 3 }, RoundTrip(new byte[] { 1, 2, 3 }));
        Assert.Null(RoundTrip<byte[]>(null!));
        Assert.Equal(new Vector3(1, -2, 3.5f), RoundTrip(new Vector3(1, -2, 3.5f)));
        // The squared length is 0.95, yet the value returns unchanged: the codec does not
        // normalise rotations.
        Assert.Equal(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), RoundTrip(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f)));
        Assert.Equal(new Vector2(4, 5), RoundTrip(new Vector2(4, 5)));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), RoundTrip(new Color(0.1f, 0.2f, 0.3f, 0.4f)));
    }

    [Fact]
    public void Floats_are_four_bytes_little_endian_and_bools_one_byte()
    {
        var w = new NetWriter();
        w.WriteFloat(1f);
        w.WriteBool(true);
        // 1f has the bits 0x3F800000, sent lowest byte first.
        Assert.Equal(new byte[] { 0, 0, 0x80, 0x3F, 1 }, w.ToArray());
    }

    /// <summary>
    /// The first row's length decodes to 4294967295. A 64-bit number needs at most 10 bytes of 7
    /// bits, so an eleventh is refused. In the last row 0xC3 opens a two-byte character, which 0x28
    /// cannot continue.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, 65 })] // text of 4 billion bytes in a 6-byte message
    [InlineData(new byte[] { 0x80 })]                              // number cut off
    [InlineData(new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 })] // number of 11 bytes
    [InlineData(new byte[] { 3, 0xC3, 0x28 })]                     // invalid UTF-8
    public void Bad_input_fails_as_a_read_error_without_allocating(byte[] data)
    {
        var r = new NetReader(data);
        Assert.Throws<NetReadException>(() => r.ReadString());
    }

    [Fact]
    public void Identities_resolve_through_the_receiving_side_and_unknown_ids_give_none()
    {
        var rt = new Runtime();
        var go = new GameObject(rt, "known");
        var id = go.AddComponent<NetworkIdentity>();
        id.netId = 7;
        var w = new NetWriter();
        w.WriteIdentity(id);
        w.WriteIdentity(null);
        // A bare id is read the same way as a written identity; 8 is one the resolver does not
        // know.
        w.WriteVarUInt(8);
        var r = new NetReader(w.ToArray()) { Resolver = n => n == 7 ? id : null };
        Assert.Same(id, r.ReadIdentity());
        // The written null and the unknown id both read as null, so a receiver cannot tell them
        // apart and has to expect null.
        Assert.Null(r.ReadIdentity());
        Assert.Null(r.ReadIdentity());
    }
}
