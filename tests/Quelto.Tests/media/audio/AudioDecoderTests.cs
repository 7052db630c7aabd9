/*
 * Pushes audio packets through an AudioDecoder as stream chunks and compares what its clip plays
 * with the samples that went in. An AudioRig builds a packet, splits it into chunks, hands them to
 * the decoder and runs one frame; the tests then read samples back through the clip's reader. Ramp
 * samples rise by 0.001, so a lost, repeated or swapped sample shows up as a wrong value.
 * Malformed input comes from one builder that is keyed by case name.
 */
using Quelto.Engine;
using Quelto.Media;

namespace Quelto.Tests.Media.Audio;

public class AudioDecoderTests
{
    /// <summary>
    /// The packet is 8 + 9000 × 4 = 36008 bytes, which makes four chunks of 8096 bytes and one of
    /// 3624. The gzip cases skip the count because it depends on how well the ramp compresses.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Chunks_in_any_order_become_sound_that_the_clip_plays_then_silence(bool gzip, bool reversed)
    {
        var rig = new AudioRig();
        var samples = AudioRig.Ramp(9000);
        var chunks = rig.Chunks(AudioPacket.Build(44100, 2, samples), gzip);
        if (!gzip) Assert.Equal(5, chunks.Length);
        rig.Feed(reversed ? chunks.Reverse() : chunks);

        var d = rig.Decoder;
        Assert.Equal("StreamingAudio", d.myClip!.Name);
        Assert.True(d.myClip.IsStreamed);
        Assert.Equal((44100, 2), (d.myClip.Frequency, d.myClip.Channels));
        Assert.True(d.Audio!.IsPlaying);
        Assert.True(d.Audio.Loop);
        Assert.Same(d.myClip, d.Audio.Clip);
        Assert.Equal(samples[..4000], rig.Read(4000));
        // Only 5000 samples are left after the first read, so the last 1000 of these 6000 slots
        // must be filled with zeros.
        var rest = rig.Read(6000);
        Assert.Equal(samples[4000..], rest[..5000]);
        Assert.All(rest[5000..], s => Assert.Equal(0f, s));
    }

    /// <summary>
    /// 1032 is the 8-byte format header plus 256 four-byte samples. Resizing the packet to 1031
    /// cuts one byte from the last sample, and 8 leaves the header alone.
    /// </summary>
    [Theory]
    [InlineData(1032, true)]
    [InlineData(1031, false)]
    [InlineData(8, false)]
    public void Packets_shorter_than_1032_bytes_are_not_played(int length, bool played)
    {
        var rig = new AudioRig();
        var packet = AudioPacket.Build(48000, 1, AudioRig.Ramp(256));
        Array.Resize(ref packet, length);
        rig.Feed(rig.Chunks(packet));
        Assert.Equal(played, rig.Decoder.myClip != null);
        Assert.Equal(played ? 256 : 0, rig.Decoder.QueuedSamples);
    }

    [Fact]
    public void A_new_format_makes_a_new_clip_and_the_same_format_keeps_it()
    {
        var rig = new AudioRig();
        rig.FeedPacket(48000, 2, AudioRig.Ramp(600));
        var first = rig.Decoder.myClip;
        rig.FeedPacket(48000, 2, AudioRig.Ramp(600));
        Assert.Same(first, rig.Decoder.myClip);
        // Only the rate differs here, and only the channel count in the later 22050 Hz mono
        // packet, so each half of the format is shown to force a new clip by itself.
        rig.FeedPacket(22050, 2, AudioRig.Ramp(600));
        Assert.NotSame(first, rig.Decoder.myClip);
        Assert.Equal(22050, rig.Decoder.myClip!.Frequency);
        var second = rig.Decoder.myClip;
        rig.FeedPacket(22050, 1, AudioRig.Ramp(600));
        Assert.NotSame(second, rig.Decoder.myClip);
        Assert.Equal((1, 22050.0), (rig.Decoder.SourceChannels, rig.Decoder.SourceSampleRate));
        Assert.True(rig.Decoder.Audio!.IsPlaying);
    }

    /// <summary>
    /// Builds one chunk by hand: a 17-byte header followed by zeros. Total and offset are written
    /// as given and need not agree with the payload, which lets a case claim sizes that
    /// StreamChunk.Split would not produce.
    /// </summary>
    private static byte[] Chunk(int id, int total, int offset, int payload, bool gzip = false, int label = 2001)
    {
        var c = new byte[17 + payload];
        StreamChunk.WriteHeader(c, new ChunkHeader(label, id, total, offset, gzip));
        return c;
    }

    /// <summary>
    /// Each name must have a case in Malformed, whose default branch throws ArgumentException.
    /// </summary>
    public static TheoryData<string> MalformedCases() => new()
    {
        "short", "wrong label", "negative total", "offset past total", "overflow-crafted offset", "2 GiB header",
        "changed total mid-message", "gzip bomb", "corrupt gzip", "rate 0", "negative rate", "rate 2^31-1",
        "no channels", "negative channels", "1000 channels", "huge rate times channels",
    };

    private static IEnumerable<byte[]> Malformed(AudioRig rig, string name)
    {
        var good = AudioPacket.Build(48000, 2, AudioRig.Ramp(1000));
        // Rewrites the format on a copy and keeps the 1000 samples. The packet stays 4008 bytes
        // long, well over the 1032 minimum, so its length can't be the reason it is dropped.
        byte[] WithFormat(int rate, int channels)
        {
            var p = (byte[])good.Clone();
            AudioPacket.WriteHeader(p, rate, channels);
            return p;
        }
        switch (name)
        {
            case "short": return new[] { new byte[16], new byte[3], Array.Empty<byte>() };
            case "wrong label": return StreamChunk.Split(good, 1001, 1, 8096, false);
            case "negative total": return new[] { Chunk(1, -1, 0, 10), Chunk(1, int.MinValue, 0, 0) };
            // Against a total of 2000, the first chunk starts 500 bytes past the end, the second
            // runs from 1995 to 2005, and the third starts before the buffer.
            case "offset past total": return new[] { Chunk(1, 2000, 2500, 10), Chunk(1, 2000, 1995, 10), Chunk(1, 2000, -4, 8) };
            // In 32-bit arithmetic int.MaxValue - 4 + 16 wraps to a negative number, which would
            // pass a plain "end <= total" test. The last two payloads add up to exactly 4000
            // bytes, so counting received bytes without checking offsets would complete the
            // message.
            case "overflow-crafted offset": return new[] { Chunk(1, 4000, int.MaxValue - 4, 16), Chunk(1, 4000, 0, 3990), Chunk(1, 4000, int.MaxValue, 10) };
            // Both headers announce 2,147,483,647 bytes but bring 0 and 100, so the message never
            // completes.
            case "2 GiB header": return new[] { Chunk(1, int.MaxValue, 0, 0), Chunk(1, int.MaxValue, 0, 100) };
            case "changed total mid-message":
            {
                // The 4008 bytes split into four chunks of 1000 and one of 8. A chunk with the
                // same id but a total of 4108 is slipped in before the last one, so the message
                // must not be completed from the pieces on either side.
                var chunks = StreamChunk.Split(good, 2001, 1, 1000, false);
                return chunks[..^1].Append(Chunk(1, good.Length + 100, 0, 1000)).Append(chunks[^1]);
            }
            // 64 MiB of zeros shrinks to a small compressed message, so the size shows only while
            // unpacking.
            case "gzip bomb": return StreamChunk.Split(Gzip.Compress(new byte[64 << 20]), 2001, 1, 8096, true);
            case "corrupt gzip":
            {
                var z = Gzip.Compress(good);
                // The first and last 10 bytes are kept, so the data still starts like gzip and
                // fails only while it is being unpacked. The fixed seed makes each run corrupt it
                // identically.
                new Random(3).NextBytes(z.AsSpan(10, z.Length - 20));
                return StreamChunk.Split(z, 2001, 1, 8096, true);
            }
            case "rate 0": return rig.Chunks(WithFormat(0, 2));
            case "negative rate": return rig.Chunks(WithFormat(-48000, 2));
            case "rate 2^31-1": return rig.Chunks(WithFormat(int.MaxValue, 2));
            case "no channels": return rig.Chunks(WithFormat(48000, 0));
            case "negative channels": return rig.Chunks(WithFormat(48000, -2));
            case "1000 channels": return rig.Chunks(WithFormat(48000, 1000));
            // 2^24 × 2^10 is 2^34, which wraps to 0 in a 32-bit int, so a limit checked on the
            // plain product would not catch it.
            case "huge rate times channels": return rig.Chunks(WithFormat(1 << 24, 1 << 10));
            default: throw new ArgumentException(name);
        }
    }

    [Theory]
    [MemberData(nameof(MalformedCases))]
    public void Malformed_chunks_and_packets_are_dropped_and_the_next_good_packet_plays(string name)
    {
        var rig = new AudioRig();
        rig.Feed(Malformed(rig, name));
        Assert.Null(rig.Decoder.myClip);
        Assert.Equal(0, rig.Decoder.QueuedSamples);
        Assert.True(rig.Decoder.ReadyToGetFrame);

        // Id 7 is used by none of the malformed cases, which send ids 0 and 1, so a half-received
        // message left behind can't mix with this one.
        rig.Feed(rig.Chunks(AudioPacket.Build(16000, 1, AudioRig.Ramp(800)), id: 7));
        Assert.Equal(16000, rig.Decoder.myClip!.Frequency);
        Assert.Equal(AudioRig.Ramp(800), rig.Read(800));
        Assert.DoesNotContain(rig.Rt.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// 601 samples are 300 stereo frames and one odd sample. If that sample were queued, each later
    /// left sample would play on the right; the expected sound therefore goes straight from sample
    /// 600 to 1001.
    /// </summary>
    [Fact]
    public void A_half_sample_frame_at_the_end_of_a_packet_is_dropped_so_the_channels_stay_in_step()
    {
        var rig = new AudioRig();
        rig.FeedPacket(48000, 2, AudioRig.Ramp(601));
        rig.FeedPacket(48000, 2, AudioRig.Ramp(600, 1001));
        var played = rig.Read(1200);
        Assert.Equal(AudioRig.Ramp(600).Concat(AudioRig.Ramp(600, 1001)), played);
    }

    [Fact]
    public void The_queue_keeps_at_most_the_configured_seconds_and_drops_the_oldest_sound()
    {
        // The setting goes in through the rig's callback, which runs before the decoder is
        // created.
        var rig = new AudioRig(rt => rt.Settings.Set(AudioSettings.MaxAudioQueueSecondsKey, "0.5"));
        // 1.875 seconds arrive in total. The bound of 0.5 × 8000 × 2 = 8000 samples holds the last
        // eight packets, i = 22 to 29, hence a first value of 22001.
        for (int i = 0; i < 30; i++) rig.FeedPacket(8000, 2, AudioRig.Ramp(1000, i * 1000 + 1));   // 30 × 62.5 ms
        Assert.Equal(8000, rig.Decoder.QueuedSamples);                // 0.5 s of 8 kHz stereo
        Assert.Equal(AudioRig.Ramp(8000, 22001), rig.Read(8000));     // the newest half second
    }

    [Fact]
    public void The_audio_thread_can_play_while_packets_arrive()
    {
        var rig = new AudioRig();
        const int packets = 200, size = 400;   // less than the 2 s the queue keeps
        var heard = new List<float>();
        bool done = false;
        var player = new Thread(() =>
        {
            var data = new float[128];
            while (!Volatile.Read(ref done))
            {
                rig.Decoder.OnAudioRead(data);
                // Zeros are the silence read while the queue is empty. The ramp starts at 0.001,
                // so dropping them loses no real sample.
                lock (heard) heard.AddRange(data.Where(s => s != 0));
            }
        });
        rig.FeedPacket(48000, 1, AudioRig.Ramp(size));
        player.Start();
        for (int p = 1; p < packets; p++) rig.FeedPacket(48000, 1, AudioRig.Ramp(size, p * size + 1));
        while (rig.Decoder.QueuedSamples > 0) Thread.Sleep(1);
        // The flag is set only once the queue is empty. The player tests it between rounds, so a
        // block it has already taken is still added to the list before Join returns.
        Volatile.Write(ref done, true);
        player.Join();
        Assert.Equal(AudioRig.Ramp(packets * size), heard);
    }
}
