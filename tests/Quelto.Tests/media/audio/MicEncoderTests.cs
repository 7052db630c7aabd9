/*
 * Runs a MicEncoder against a simulated microphone whose signal is the recording time in seconds.
 * Each sample thus states its own position, and the tests find gaps, repeats and restarts by
 * comparing sample i with i / 11025. The Rig collects the chunks the encoder raises and Packets
 * joins them again; the tests cover normal streaming, disabling and enabling, a missing device and
 * one that delivers nothing.
 */
using Quelto.Engine;
using Quelto.Media;
using Quelto.TestKit;

namespace Quelto.Tests.Media.Audio;

public class MicEncoderTests
{
    private sealed class Rig
    {
        public readonly Runtime Rt = TestRuntime.Create(name: "mic");
        public readonly MicEncoder Encoder;
        public readonly List<byte[]> Chunks = new();

        public Rig(Action<Microphone>? devices = null)
        {
            // The "Start Mic(pos): " entry is looked up at Debug level, so the log has to keep
            // that level.
            Rt.Log.MinimumLevel = LogLevel.Debug;
            var mic = Microphone.Of(Rt);
            // the time in seconds as the signal: every sample tells where in the recording it was taken
            mic.SetSignal(null, t => (float)t);
            // Device changes run before the encoder exists, so it meets them when it first looks
            // for a microphone.
            devices?.Invoke(mic);
            using (Rt.Lifecycle.DeferCreation())
                Encoder = new GameObject(Rt, "Mic").AddComponent<MicEncoder>();
            Encoder.OnDataByteReadyEvent += Chunks.Add;
            Rt.RunFrames(1);
        }

        /// <summary>
        /// Joins chunk payloads into packets without their 17-byte headers. It relies on chunks
        /// arriving in order: offset 0 opens a packet, and a later offset with no packet open would
        /// throw.
        /// </summary>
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
    public void The_default_microphone_is_sent_at_11025_Hz_mono_without_gaps_across_the_wrap_of_its_one_second_clip()
    {
        var r = new Rig();
        r.Rt.RunFor(2.5, 1 / 45f);
        var packets = r.Packets();
        Assert.InRange(packets.Count, 30, 52);   // one packet per frame at most, so 15 a second at 45 frames a second
        Assert.All(packets, p =>
        {
            Assert.True(AudioPacket.TryReadHeader(p, out int rate, out int channels));
            Assert.Equal((11025, 1), (rate, channels));
        });
        var samples = packets.SelectMany(p => AudioDecoder.ToFloatArray(p[8..])).ToArray();
        // More than 22050 samples means over two lengths of the one-second clip, so the check
        // below does cross the wrap. Neighbouring samples differ by about 9.1e-5 and the tolerance
        // is 1e-5, so even one skipped or repeated sample fails.
        Assert.True(samples.Length > 2 * 11025, $"only {samples.Length} samples");
        // the recording wrapped twice, yet every sample follows the one before it
        for (int i = 0; i < samples.Length; i++) Assert.True(Math.Abs(samples[i] - i / 11025.0) < 1e-5, $"sample {i} is {samples[i]}");
        Assert.True(r.Rt.Log.Contains("Start Mic(pos): ", LogLevel.Debug));
        Assert.True(r.Encoder.AudioMic!.IsPlaying);
        // The source has to play, yet at volume 0 the speaker does not hear themselves.
        Assert.Equal(0f, r.Encoder.AudioMic.Volume);
    }

    [Fact]
    public void Disabling_ends_the_recording_and_enabling_later_starts_it_again()
    {
        var r = new Rig();
        r.Rt.RunFor(3.5);
        r.Encoder.Enabled = false;
        Assert.False(Microphone.Of(r.Rt).IsRecording(null));
        Assert.False(r.Encoder.AudioMic!.IsPlaying);
        // Cleared after the encoder is disabled, so whatever is in the list later was sent while
        // it was off or after it came back.
        r.Chunks.Clear();
        r.Rt.RunFor(0.5);
        Assert.Empty(r.Chunks);

        r.Encoder.Enabled = true;
        r.Rt.RunFor(1);
        Assert.True(Microphone.Of(r.Rt).IsRecording(null));
        var samples = r.Packets().SelectMany(p => AudioDecoder.ToFloatArray(p[8..])).ToArray();
        // A second holds at most about 11025 samples; asking for 5000 leaves time for the
        // microphone to start.
        Assert.True(samples.Length > 5000);
        for (int i = 0; i < samples.Length; i++) Assert.True(Math.Abs(samples[i] - i / 11025.0) < 1e-5, $"sample {i} is {samples[i]}");   // a fresh recording from its start
    }

    [Fact]
    public void Without_a_microphone_only_empty_packets_go_out_and_a_warning_says_why()
    {
        var r = new Rig(mic => mic.RemoveDevice(Microphone.DefaultDeviceName));
        r.Rt.RunFor(1);
        Assert.True(r.Rt.Log.Contains("is not connected", LogLevel.Warning));
        // 8 bytes are the rate and channel header with no samples behind it.
        Assert.All(r.Packets(), p => Assert.Equal(8, p.Length));
    }

    [Fact]
    public void A_microphone_that_never_delivers_is_given_up_after_five_seconds()
    {
        var r = new Rig();
        // a device that stops right after it started never reports a position
        Microphone.Of(r.Rt).End(null);
        // Six seconds leave one to spare after the five-second limit.
        r.Rt.RunFor(6);
        Assert.True(r.Rt.Log.Contains("the microphone delivered nothing", LogLevel.Warning));
        Assert.All(r.Packets(), p => Assert.Equal(8, p.Length));
    }
}
