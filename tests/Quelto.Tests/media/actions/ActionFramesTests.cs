/*
 * Pins the byte layouts that the action server and clients share by comparing ActionFrames with
 * bytes written out by hand. A remote call is one datagram: a kind byte, the label Rpc and the
 * payload. A frame is a length and a body, and the body is either a heartbeat or a four-letter tag
 * with its data.
 */
using Quelto.Media;

namespace Quelto.Tests.Media.Actions;

public sealed class ActionFramesTests
{
    [Fact]
    public void A_text_remote_call_is_kind_1_then_Rpc_then_the_ascii_text()
    {
        Assert.Equal(new byte[] { 1, (byte)'R', (byte)'p', (byte)'c', (byte)'A', (byte)',', (byte)'5' },
            ActionFrames.RpcDatagram("A,5"));
        // With an explicit kind the payload goes out raw: 255 is not an ASCII code, so a text
        // conversion would alter it.
        Assert.Equal(new byte[] { 0, (byte)'R', (byte)'p', (byte)'c', 7, 255 },
            ActionFrames.RpcDatagram(ActionFrames.KindBytes, new byte[] { 7, 255 }));
    }

    /// <summary>
    /// Kind 9 is accepted, so the reader checks the label and leaves the kind to its caller. The
    /// label is case-sensitive: RPc fails.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, (byte)'R', (byte)'p', (byte)'c' }, true, 1, 0)]
    [InlineData(new byte[] { 9, (byte)'R', (byte)'p', (byte)'c', 65, 66 }, true, 9, 2)]
    [InlineData(new byte[] { 0, (byte)'R', (byte)'p', (byte)'c', 1 }, true, 0, 1)]
    [InlineData(new byte[] { 1, (byte)'R', (byte)'p' }, false, 0, 0)]
    [InlineData(new byte[] { }, false, 0, 0)]
    [InlineData(new byte[] { 1, (byte)'R', (byte)'P', (byte)'c', 65 }, false, 0, 0)]
    [InlineData(new byte[] { 1, (byte)'C', (byte)'m', (byte)'d', 65 }, false, 0, 0)]
    public void Only_datagrams_of_at_least_4_bytes_labelled_Rpc_are_remote_calls(byte[] d, bool ok, int kind, int payloadLength)
    {
        Assert.Equal(ok, ActionFrames.TryReadRpc(d, out byte k, out byte[] payload));
        if (!ok) return;
        Assert.Equal(kind, k);
        Assert.Equal(payloadLength, payload.Length);
    }

    [Fact]
    public void Frames_are_a_little_endian_length_then_the_tagged_body()
    {
        // The length counts tag and text but not itself: 4 + 2 = 6.
        Assert.Equal(new byte[] { 6, 0, 0, 0, (byte)'N', (byte)'o', (byte)'r', (byte)'m', (byte)'h', (byte)'i' },
            ActionFrames.Frame(ActionFrames.NormBody("hi")));
        Assert.Equal(new byte[] { 5, 0, 0, 0, (byte)'B', (byte)'y', (byte)'t', (byte)'e', 42 },
            ActionFrames.Frame(ActionFrames.ByteBody(new byte[] { 42 })));
        Assert.Equal(new byte[] { 1, 0, 0, 0, 0 }, ActionFrames.Frame(ActionFrames.HeartbeatBody));
        // 0x0102 is 258 = 2 + 1 * 256; unequal low bytes expose a swapped order.
        var big = ActionFrames.Frame(new byte[0x0102]);
        Assert.Equal(new byte[] { 2, 1, 0, 0 }, big[..4]);
        Assert.Equal(-1, ActionFrames.ReadLength(new byte[] { 255, 255, 255, 255 }));
    }

    [Fact]
    public void A_body_shorter_than_its_tag_is_a_heartbeat_and_a_longer_one_splits_at_4()
    {
        Assert.False(ActionFrames.TryReadBody(new byte[] { 0 }, out _, out _));
        Assert.False(ActionFrames.TryReadBody(new byte[] { 1, 2, 3 }, out _, out _));
        Assert.True(ActionFrames.TryReadBody(ActionFrames.NormBody("x"), out string tag, out byte[] p));
        Assert.Equal("Norm", tag);
        Assert.Equal(new byte[] { (byte)'x' }, p);
        // Exactly four bytes is a tag with empty data, not a heartbeat.
        Assert.True(ActionFrames.TryReadBody(ActionFrames.ByteBody(ReadOnlySpan<byte>.Empty), out tag, out p));
        Assert.Equal("Byte", tag);
        Assert.Empty(p);
    }
}
