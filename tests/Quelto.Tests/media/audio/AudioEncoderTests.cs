using Quelto.Engine;
using Quelto.Media;
using Quelto.TestKit;

namespace Quelto.Tests.Media.Audio;

public class AudioEncoderTests
{
    private sealed class Rig
    {
        public readonly Runtime Rt = TestRuntime.Create(name: "game-sound");
        public readonly AudioEncoder Encoder;
        public readonly AudioListener Ear, OtherEar;
        public readonly AudioListener OffEar;
        public readonly List<byte[]> Chunks = new();

        public Rig(float fps = 20)
        {
            using (Rt.Lifecycle.DeferCreation())
            {
                Ear = new GameObject(Rt, "Eye").AddComponent<AudioListener>();
                OtherEar = new GameObject(Rt, "Spare Ear").AddComponent<AudioListener>();
                OffEar = new GameObject(Rt, "Remote Ear").AddComponent<AudioListener>();
                OffEar.Enabled = false;
                Encoder = new GameObject(Rt, "Game Sound").AddComponent<AudioEncoder>();
                Encoder.StreamFPS = fps;
            }
            Encoder.OnDataByteReadyEvent += Chunks.Add;
            Rt.RunFrames(1);
        }

        // chunks come in order, a packet's first at offset 0
        public List<byte[]> Packets()
        {
            var packets = new List<List<byte>>();
            foreach (var c in Chunks)
            {
                if (CodecRig.Header(c).Offset == 0) packets.Add(new List<byte>());
                packets[^1].AddRange(c[17..]);
            }
            return packets.Select(p => p.ToArray()).ToList();
        }
    }

    [Fact]
    public void At_start_the_mix_is_routed_through_its_own_listener_and_handed_back_when_disabled()
    {
        var r = new Rig();
        var own = r.Encoder.GetComponent<AudioListener>();
        Assert.NotNull(own);
        Assert.True(own!.Enabled);
        Assert.False(r.Ear.Enabled);
        Assert.False(r.OtherEar.Enabled);
        Assert.Equal(4, r.Encoder.AudioListenerObject.Length);

        r.Encoder.Enabled = false;
        Assert.True(r.Ear.Enabled);
        Assert.True(r.OtherEar.Enabled);
        Assert.False(r.OffEar.Enabled);   // it was off before: a remote copy's ear stays off

        r.Rt.RunFor(4);
        r.Encoder.Enabled = true;
        Assert.False(r.Ear.Enabled);
        Assert.True(own.Enabled);
    }

    [Fact]
    public void About_twenty_packets_a_second_go_out_and_carry_only_8_bytes_while_game_sound_is_off()
    {
        var r = new Rig();
        r.Encoder.StreamGameSound = false;
        r.Encoder.OnAudioFilterRead(AudioRig.Ramp(960), 2);
        r.Chunks.Clear();
        r.Rt.RunFor(1, 1 / 500f);   // short frames: at 60 frames a second the 50 ms period rounds up to four frames
        var packets = r.Packets();
        Assert.InRange(packets.Count, 18, 21);
        Assert.All(packets, p => Assert.Equal(AudioPacket.Build(48000, 2, ReadOnlySpan<float>.Empty), p));

        r.Encoder.StreamGameSound = true;
        r.Chunks.Clear();
        r.Encoder.OnAudioFilterRead(AudioRig.Ramp(960), 2);
        r.Rt.RunFor(0.1);
        var sound = r.Packets().Single(p => p.Length > 8);
        Assert.Equal(AudioPacket.Build(48000, 2, AudioRig.Ramp(960)), sound);
    }

    [Fact]
    public void A_rate_of_zero_sends_nothing_and_the_stream_comes_back_when_a_rate_is_set()
    {
        var r = new Rig(fps: 0);
        r.Rt.RunFor(1);
        Assert.Empty(r.Chunks);
        r.Encoder.StreamFPS = 20;
        r.Rt.RunFor(1, 1 / 500f);
        Assert.InRange(r.Packets().Count, 18, 21);
    }

    [Fact]
    public void A_queue_past_its_bound_is_cut_back_from_the_front_and_the_new_block_is_dropped()
    {
        var r = new Rig(fps: 0);
        var e = r.Encoder;
        Assert.Equal(192000, e.QueueBoundBytes(2));              // half a second of 48 kHz stereo
        e.OnAudioFilterRead(AudioRig.Ramp(47000), 2);            // 188000 bytes: kept
        e.OnAudioFilterRead(AudioRig.Ramp(2000, 47001), 2);      // 196000 bytes: kept, now past the bound
        Assert.Equal(196000, e.QueuedBytes);
        e.OnAudioFilterRead(AudioRig.Ramp(1000, 49001), 2);      // cut back to 192000, this block lost
        Assert.Equal(192000, e.QueuedBytes);
        e.EncodeBytes();
        var samples = AudioDecoder.ToFloatArray(r.Packets().Single()[8..]);
        Assert.Equal(AudioRig.Ramp(48000, 1001), samples);       // the newest 48000 samples of the first two blocks

        // never less than 20480 bytes; with six channels the bound is cut at whole frames (20472 bytes)
        e.MaxQueuedSeconds = 0.01f;
        e.OnAudioFilterRead(new float[6000], 6);
        e.OnAudioFilterRead(new float[6], 6);
        Assert.Equal(20472, e.QueuedBytes);
    }

    /// <summary>
    /// The audio thread delivers blocks on its own clock (48 kHz stereo) while frames come at the client's rate;
    /// everything that is queued reaches a decoder, in order, whatever the frame rate and block size.
    /// </summary>
    [Theory]
    [InlineData(30, 256)] [InlineData(30, 480)] [InlineData(30, 1024)]
    [InlineData(60, 256)] [InlineData(60, 480)] [InlineData(60, 1024)]
    [InlineData(72, 256)] [InlineData(72, 480)] [InlineData(72, 1024)]
    [InlineData(90, 256)] [InlineData(90, 480)] [InlineData(90, 1024)]
    public void Game_sound_is_delivered_without_loss_at_any_frame_rate_and_block_size(int fps, int block)
    {
        const int rate = 48000, channels = 2;
        var r = new Rig();
        float dt = 1f / fps;
        double audioClock = 0;
        long framesDelivered = 0;
        var blockSamples = new float[block * channels];
        for (int frame = 0; frame < 3 * fps; frame++)
        {
            audioClock += dt;
            // every block whose time has come, as an audio device would pull them between two frames
            while ((framesDelivered + block) / (double)rate <= audioClock)
            {
                for (int i = 0; i < blockSamples.Length; i++) blockSamples[i] = framesDelivered * channels + i + 1;
                r.Encoder.OnAudioFilterRead(blockSamples, channels);
                framesDelivered += block;
            }
            r.Rt.RunFrames(1, dt);
        }
        r.Rt.RunFrames(2 * fps / 10 + 2, dt);   // the last packet leaves

        // the receiver plays as packets come, so its own queue never fills
        var rx = new AudioRig();
        var played = new List<float>();
        foreach (var packet in r.Chunks.GroupBy(c => CodecRig.Header(c).MessageId))
        {
            rx.Feed(packet);
            if (rx.Decoder.myClip != null) played.AddRange(rx.Read(rx.Decoder.QueuedSamples));
        }
        long sent = framesDelivered * channels;
        for (int i = 1; i < played.Count; i++)
            Assert.True(played[i] > played[i - 1], $"sample {i} out of order at {fps} fps, {block}-frame blocks");
        Assert.True(played.Count >= sent * 0.999, $"{played.Count} of {sent} samples arrived at {fps} fps, {block}-frame blocks");
    }

    [Fact]
    public void The_audio_thread_can_feed_while_the_main_thread_sends()
    {
        var r = new Rig(fps: 0);
        const int blocks = 2000, size = 64;
        var feeder = new Thread(() =>
        {
            for (int b = 0; b < blocks; b++)
            {
                r.Encoder.OnAudioFilterRead(AudioRig.Ramp(size, b * size + 1), 1);
                if (b % 16 == 0) Thread.Yield();
            }
        });
        feeder.Start();
        while (feeder.IsAlive) r.Encoder.EncodeBytes();
        feeder.Join();
        r.Encoder.EncodeBytes();
        // nothing is torn or reordered: what arrives is increasing, in whole blocks
        var all = r.Packets().SelectMany(p => AudioDecoder.ToFloatArray(p[8..])).ToArray();
        Assert.Equal(0, all.Length % size);
        for (int i = 1; i < all.Length; i++) Assert.True(all[i] > all[i - 1]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Game_sound_reaches_a_decoder_sample_for_sample(bool gzip)
    {
        var r = new Rig();
        r.Encoder.GZipMode = gzip;
        var tone = Enumerable.Range(0, 48000).Select(i => 0.5f * MathF.Sin(2 * MathF.PI * 440 * (i / 2) / 48000f)).ToArray();
        for (int at = 0; at < tone.Length; at += 1024)
        {
            r.Encoder.OnAudioFilterRead(tone[at..Math.Min(tone.Length, at + 1024)], 2);
            r.Rt.RunFrames(1, 1 / 90f);   // the audio thread delivers faster than frames come
        }
        r.Rt.RunFor(0.2);
        var rx = new AudioRig();
        var rng = new Random(4);
        foreach (var packet in r.Chunks.GroupBy(c => CodecRig.Header(c).MessageId))
            rx.Feed(packet.OrderBy(_ => rng.Next()));
        Assert.Equal((48000, 2), (rx.Decoder.myClip!.Frequency, rx.Decoder.myClip.Channels));
        Assert.Equal(tone, rx.Read(tone.Length));
    }
}
