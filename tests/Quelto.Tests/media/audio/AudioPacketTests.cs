/*
 * Pins the byte layout of audio packets and of the chunks that carry them, so that a change to the
 * wire format fails here. The first test checks a packet by itself; the others put samples into an
 * AudioEncoder with OnAudioFilterRead, call EncodeBytes and inspect the chunks its event raised.
 * The encoder's own sending is switched off, so each EncodeBytes call accounts for exactly one
 * message.
 */
using Quelto.Engine;
using Quelto.Media;
using Quelto.TestKit;

namespace Quelto.Tests.Media.Audio;

public class AudioPacketTests
{
    [Fact]
    public void A_packet_is_rate_and_channels_then_little_endian_floats()
    {
        var packet = AudioPacket.Build(48000, 2, new[] { 0f, 1f, -0.5f });
        Assert.Equal(new byte[]
        {
            0x80, 0xBB, 0x00, 0x00,   // 48000 Hz
            0x02, 0x00, 0x00, 0x00,   // 2 channels
            0x00, 0x00, 0x00, 0x00,   // 0.0
            0x00, 0x00, 0x80, 0x3F,   // 1.0
            0x00, 0x00, 0x00, 0xBF,   // -0.5
        }, packet);
        Assert.Equal(new[] { 0f, 1f, -0.5f }, AudioDecoder.ToFloatArray(packet[8..]));
        // Seven bytes hold one whole float; the three left over are ignored.
        Assert.Equal(new[] { 1f }, AudioDecoder.ToFloatArray(new byte[] { 0x00, 0x00, 0x80, 0x3F, 0x12, 0x34, 0x56 }));
    }

    /// <summary>
    /// The returned list fills through the event as the test calls EncodeBytes. The handler is
    /// attached before the first frame runs, so nothing sent from then on is missed.
    /// </summary>
    private static (Runtime rt, AudioEncoder enc, List<byte[]> chunks) Encoder(bool gzip = false)
    {
        var rt = TestRuntime.Create(name: "audio-enc");
        AudioEncoder enc;
        using (rt.Lifecycle.DeferCreation())
        {
            enc = new GameObject(rt, "Game Sound").AddComponent<AudioEncoder>();
            enc.StreamFPS = 0;   // packets only when the test asks
            enc.GZipMode = gzip;
        }
        var chunks = new List<byte[]>();
        enc.OnDataByteReadyEvent += chunks.Add;
        rt.RunFrames(1);
        return (rt, enc, chunks);
    }

    [Fact]
    public void An_empty_queue_still_gives_one_25_byte_chunk_with_the_exact_header()
    {
        var (_, enc, chunks) = Encoder();
        // 258 is 0x0102, so its two low bytes differ and the expected 02 01 proves the byte order.
        enc.dataID = 258;
        enc.EncodeBytes();
        var only = Assert.Single(chunks);
        Assert.Equal(new byte[]
        {
            0xD1, 0x07, 0x00, 0x00,   // label 2001
            0x02, 0x01, 0x00, 0x00,   // message id 258
            0x08, 0x00, 0x00, 0x00,   // total length 8
            0x00, 0x00, 0x00, 0x00,   // offset 0
            0x00,                     // not gzipped
            0x80, 0xBB, 0x00, 0x00, 0x02, 0x00, 0x00, 0x00,
        }, only);
        Assert.Equal(259, enc.dataID);
    }

    [Fact]
    public void Fifty_milliseconds_of_48_kHz_stereo_travel_in_three_chunks_of_8096_8096_and_3016_bytes()
    {
        var (_, enc, chunks) = Encoder();
        var block = AudioRig.Ramp(4800);   // 2400 frames of two channels = 19200 bytes
        // The two blocks are queued separately but must leave as one packet, with no second format
        // header between them.
        enc.OnAudioFilterRead(block[..2400], 2);
        enc.OnAudioFilterRead(block[2400..], 2);
        enc.EncodeBytes();
        // 8 + 19200 = 19208 bytes, and 19208 - 2 × 8096 leaves 3016. The 17 header bytes of each
        // chunk are not counted.
        Assert.Equal(new[] { 8096, 8096, 3016 }, chunks.Select(c => c.Length - 17));
        Assert.Equal(new[] { 0, 8096, 16192 }, chunks.Select(c => CodecRig.Header(c).Offset));
        Assert.All(chunks, c => Assert.Equal(19208, CodecRig.Header(c).TotalLength));
        var packet = chunks.SelectMany(c => c[17..]).ToArray();
        Assert.Equal(AudioPacket.Build(48000, 2, block), packet);
        Assert.Equal(0, enc.QueuedBytes);
    }

    [Fact]
    public void The_id_after_1024_is_0_and_gzip_sets_the_flag_of_every_chunk()
    {
        var (_, enc, chunks) = Encoder(gzip: true);
        enc.dataID = 1024;
        enc.OnAudioFilterRead(new float[4000], 1);
        enc.EncodeBytes();
        // The queue is already empty, but this call still sends a packet. It takes id 0 after
        // 1024, which leaves dataID at 1.
        enc.EncodeBytes();
        var headers = chunks.Select(CodecRig.Header).ToList();
        Assert.All(headers, h => Assert.True(h.GZip));
        Assert.Equal(1024, headers[0].MessageId);
        Assert.Equal(0, headers[^1].MessageId);
        Assert.Equal(1, enc.dataID);
    }
}
