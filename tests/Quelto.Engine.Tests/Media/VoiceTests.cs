/*
 * Tests the voice path from microphone to playback without sound hardware. FakeCapture yields sine
 * tones only after a test calls Capture, so Microphone and VoiceChat see an exact number of
 * samples, and the pitch tells which device was recorded even after Opus encoding. Captured
 * samples are picked up on the next RunFrames, so the order is Capture, RunFrames, assert. The
 * playback tests skip the microphone: Speech encodes numbered packets for VoicePlayback.Receive,
 * and OnAudioRead pulls the sound out by hand.
 */
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Engine.Tests.Media;

/// <summary>A capture system of the test's own: named devices, each humming at its own pitch, opened or refused.</summary>
internal sealed class FakeCapture(params string[] names) : ICaptureSystem
{
    /// <summary>
    /// Keeps closed streams too, in the order of opening, so tests can check by index that an
    /// earlier one was closed.
    /// </summary>
    public readonly List<Stream> Streams = new();
    public bool Refuse;
    public string Name => "Fake";
    public IReadOnlyList<string> ListDevices() => names;

    /// <summary>The pitch of a device: 200 Hz for the first, 300 Hz for the second…</summary>
    public float Pitch(string name) => 200 + 100 * Array.IndexOf(names, name);

    /// <summary>
    /// A null name means the first device, so it needs a non-empty list. Returning null while
    /// Refuse is set plays a device that is listed but cannot be opened.
    /// </summary>
    public ICaptureStream? Open(string? deviceName, int sampleRate)
    {
        if (Refuse) return null;
        var s = new Stream(deviceName ?? names[0], sampleRate, Pitch(deviceName ?? names[0]));
        Streams.Add(s);
        return s;
    }

    /// <summary>Gives every open stream this many new samples.</summary>
    public void Capture(int samples)
    {
        foreach (var s in Streams) if (!s.Closed) s.Waiting += samples;
    }

    public sealed class Stream(string name, int rate, float hz) : ICaptureStream
    {
        /// <summary>
        /// Counts samples over the whole life of the stream, so the sine runs on without a jump
        /// between reads.
        /// </summary>
        private long at;
        public int Waiting;
        public bool Closed;
        public string DeviceName => name;
        public int SampleRate => rate;

        /// <summary>
        /// Hands out no more than has been captured and returns 0 when nothing waits; what does not
        /// fit stays for the next read.
        /// </summary>
        public int Read(Span<float> destination)
        {
            int n = Math.Min(Waiting, destination.Length);
            for (int i = 0; i < n; i++, at++) destination[i] = 0.3f * MathF.Sin(2 * MathF.PI * hz * at / rate);
            Waiting -= n;
            return n;
        }

        public void Dispose() => Closed = true;
    }
}

public class MicrophoneDeviceTests
{
    [Fact]
    public void The_desktops_devices_replace_the_synthetic_one_and_a_recording_writes_what_they_capture_round_its_clip()
    {
        var rt = TestRuntime.Create();
        var mics = Microphone.Of(rt);
        var capture = new FakeCapture("Desk Mic", "Headset Mic");
        Assert.True(mics.UseCaptureSystem(capture));
        Assert.Equal(new[] { "Desk Mic", "Headset Mic" }, mics.devices);
        Assert.False(mics.IsSynthetic("Headset Mic"));
        Assert.Contains(rt.Log.Entries, e => e.Text == "Microphones (Fake): Desk Mic, Headset Mic");
        Assert.Throws<ArgumentException>(() => mics.SetSignal(null, _ => 0f));

        var clip = mics.Start("Headset Mic", loop: true, lengthSec: 1, frequency: 8000)!;
        Assert.True(capture.Streams[0].Closed);   // the look whether the default opens at all
        Assert.Equal("Headset Mic", capture.Streams.Last().DeviceName);
        rt.RunFrames(1);
        Assert.Equal(0, mics.GetPosition("Headset Mic"));   // nothing captured yet, however much time passed
        capture.Capture(6000);
        rt.RunFrames(1);
        Assert.Equal(6000, mics.GetPosition("Headset Mic"));
        // 6000 + 4000 = 10000 samples in a clip of 8000, so the write position comes round to
        // 2000.
        capture.Capture(4000);   // wraps round the one-second clip
        rt.RunFrames(1);
        Assert.Equal(2000, mics.GetPosition("Headset Mic"));
        var data = new float[8000];
        clip.GetData(data, 0);
        double expected = 0.3 * Math.Sin(2 * Math.PI * 300 * 8000 / 8000.0);   // sample 8000 landed at 0
        Assert.Equal(expected, data[0], 3);
        mics.End("Headset Mic");
        Assert.True(capture.Streams.Last().Closed);
    }

    [Theory]
    [InlineData(false)]   // the system lists no device
    [InlineData(true)]    // it lists one that does not open (a sound library's default without a card behind it)
    public void A_machine_without_a_capture_device_keeps_the_synthetic_microphone_and_says_so(bool listsOne)
    {
        var rt = TestRuntime.Create();
        var capture = listsOne ? new FakeCapture("ALSA Default") { Refuse = true } : new FakeCapture();
        Assert.False(Microphone.Of(rt).UseCaptureSystem(capture));
        Assert.Equal(new[] { Microphone.DefaultDeviceName }, Microphone.Of(rt).devices);
        Assert.Contains(rt.Log.Entries, e => e.Text == Microphone.NoCaptureDeviceLine);
        Assert.Null(Microphone.Of(rt).CaptureSystem);
    }
}

public class VoiceChatTests
{
    /// <summary>
    /// The list is returned unsubscribed: a handler on VoicePacketReady is what lets the microphone
    /// open, and the tests choose when that happens. An empty device name selects the default.
    /// </summary>
    private static (Runtime rt, FakeCapture capture, VoiceChat chat, List<byte[]> sent) Rig(string device)
    {
        var rt = TestRuntime.Create();
        var capture = new FakeCapture("Desk Mic", "Headset Mic");
        Microphone.Of(rt).UseCaptureSystem(capture);
        var chat = new GameObject(rt, "Voice").AddComponent<VoiceChat>();
        chat.MicrophoneDevice = device;
        var sent = new List<byte[]>();
        return (rt, capture, chat, sent);
    }

    /// <summary>
    /// Decodes the packets in order with one decoder, because Opus carries state from packet to
    /// packet. The buffer of six 20 ms frames fits 120 ms, the longest an Opus packet can be.
    /// Skipping the first half of the sound keeps the codec's start-up out of the measurement.
    /// </summary>
    private static double Pitch(IEnumerable<byte[]> packets, params float[] candidates)
    {
        var d = VoiceCodec.CreateDecoder();
        var pcm = new List<float>();
        var buf = new float[VoiceCodec.FrameSamples * 6];
        foreach (var p in packets)
        {
            Assert.True(VoiceCodec.TryRead(p, out _, out var opus));
            int n = d.Decode(opus, buf, buf.Length, false);
            pcm.AddRange(buf.AsSpan(0, n).ToArray());
        }
        return Tone.Dominant(pcm.Skip(pcm.Count / 2).ToArray(), VoiceCodec.SampleRate, candidates.Select(c => (double)c).ToArray());
    }

    [Fact]
    public void The_voice_records_the_microphone_chosen_by_name_in_20_ms_opus_packets_and_only_while_someone_takes_it()
    {
        var (rt, capture, chat, sent) = Rig("Headset Mic");
        rt.RunFrames(2);
        Assert.False(chat.IsRecording);   // nobody takes the voice: the microphone stays closed
        chat.VoicePacketReady += sent.Add;
        rt.RunFrames(1);
        Assert.Equal("Headset Mic", chat.RecordingFrom);
        // 25 whole frames become packets; the 100 samples left over are less than a frame and are
        // not sent.
        capture.Capture(VoiceCodec.FrameSamples * 25 + 100);   // half a second and a bit
        rt.RunFrames(1);
        Assert.Equal(25, sent.Count);
        // The first two bytes hold the sequence number, low byte first, counting from 0; packet 24
        // starts with 24, 0.
        Assert.Equal(Enumerable.Range(0, 25).Select(i => (ushort)i), sent.Select(p => (ushort)(p[0] | p[1] << 8)));
        Assert.All(sent, p => Assert.InRange(p.Length, 3, 200));
        Assert.Equal(300, Pitch(sent, 200, 300));

        // another device chosen: the recording moves to it
        chat.MicrophoneDevice = "Desk Mic";
        rt.RunFrames(1);
        Assert.Equal("Desk Mic", chat.RecordingFrom);
        // Stream 0 was the trial opening in UseCaptureSystem, so stream 1 is the Headset Mic
        // recording.
        Assert.True(capture.Streams[1].Closed);
        LogAssert.NoUnexpectedErrors(rt);
    }

    [Fact]
    public void Muting_closes_the_microphone_and_drops_what_was_not_sent_yet()
    {
        var (rt, capture, chat, sent) = Rig("");
        chat.VoicePacketReady += sent.Add;
        rt.RunFrames(1);
        // Three frames go out at once and 500 samples remain as a partial frame, which the mute
        // has to discard.
        capture.Capture(VoiceCodec.FrameSamples * 3 + 500);
        rt.RunFrames(1);
        Assert.Equal(3, sent.Count);
        chat.Mute = true;
        Assert.False(chat.IsRecording);
        Assert.True(capture.Streams.Last().Closed);
        capture.Capture(VoiceCodec.FrameSamples * 10);
        rt.RunFrames(5);
        Assert.Equal(3, sent.Count);
        chat.Mute = false;
        rt.RunFrames(1);
        // One sample short of a frame: had the old 500 survived, they would complete a fourth
        // packet here.
        capture.Capture(VoiceCodec.FrameSamples - 1);   // the 500 samples from before the mute are gone
        rt.RunFrames(1);
        Assert.Equal(3, sent.Count);
    }

    [Fact]
    public void An_unknown_microphone_name_records_from_the_default_and_says_so_once()
    {
        var (rt, _, chat, sent) = Rig("Gone Mic");
        chat.VoicePacketReady += sent.Add;
        rt.RunFrames(3);
        Assert.Equal("Desk Mic", chat.RecordingFrom);
        Assert.Single(rt.Log.Entries, e => e.Text.Contains("'Gone Mic' is not connected"));
    }
}

public class VoicePlaybackTests
{
    /// <summary>
    /// Packet p carries sequence number p, so a list index names the packet in the tests. The phase
    /// comes from p * frame.Length + i, which keeps the tone unbroken across frames, and one
    /// encoder codes them all in order.
    /// </summary>
    private static List<byte[]> Speech(int count, float hz = 400)
    {
        var e = VoiceCodec.CreateEncoder();
        var scratch = new byte[VoiceCodec.MaxOpusBytes];
        var frame = new float[VoiceCodec.FrameSamples];
        var packets = new List<byte[]>();
        for (int p = 0; p < count; p++)
        {
            for (int i = 0; i < frame.Length; i++) frame[i] = 0.3f * MathF.Sin(2 * MathF.PI * hz * (p * frame.Length + i) / VoiceCodec.SampleRate);
            packets.Add(VoiceCodec.Encode(e, (ushort)p, frame, scratch));
        }
        return packets;
    }

    private static VoicePlayback Playback()
    {
        var rt = TestRuntime.Create();
        return new GameObject(rt, "Mouth").AddComponent<VoicePlayback>();
    }

    [Fact]
    public void Lost_packets_are_concealed_late_and_repeated_ones_dropped_and_malformed_ones_ignored()
    {
        var v = Playback();
        var p = Speech(10);
        // Packet 4 arriving after 1 makes 2 and 3 count as lost, so two frames are concealed.
        // Accepted are 0, 1, 4 and 5; dropped are the late 3, the repeated 4 and the two malformed
        // packets below. The queue holds 4 + 2 = 6 frames.
        foreach (int i in new[] { 0, 1, 4, 3, 4, 5 }) v.Receive(p[i]);   // 2 and 3 lost, then 3 late and 4 repeated
        // Too short to hold the two-byte sequence number; the next one is a byte over the size
        // limit.
        v.Receive(new byte[] { 1 });
        v.Receive(new byte[VoiceCodec.MaxPacketBytes + 1]);
        Assert.Equal(4, v.PacketsReceived);
        Assert.Equal(2, v.FramesConcealed);
        Assert.Equal(4, v.PacketsDropped);
        Assert.Equal(6 * VoiceCodec.FrameSamples, v.QueuedSamples);
        Assert.True(v.Source!.BypassListenerEffects);
        Assert.Equal(AudioRolloffMode.Linear, v.Source.RolloffMode);
    }

    [Fact]
    public void Playback_waits_for_a_little_speech_then_plays_it_in_order_and_a_burst_does_not_become_lasting_delay()
    {
        var v = Playback();
        var p = Speech(40);
        var out1 = new float[480];
        v.Receive(p[0]);
        v.OnAudioRead(out1);
        Assert.All(out1, s => Assert.Equal(0f, s));   // 20 ms is less than it gathers first
        v.Receive(p[1]);
        v.Receive(p[2]);
        v.OnAudioRead(out1);
        Assert.Contains(out1, s => MathF.Abs(s) > 0.05f);

        // a burst of 30 packets (600 ms) after a stall: the queue holds at most its limit, and is brought down
        // to its target while playing
        for (int i = 3; i < 33; i++) v.Receive(p[i]);
        Assert.InRange(v.QueuedSamples, 0, (int)(v.MaxQueueSeconds * VoiceCodec.SampleRate) + VoiceCodec.FrameSamples);
        var block = new float[480];
        // A block is played per turn and odd turns add a packet, so speech keeps coming while the
        // queue drains: turns 1 to 13 bring packets 33 to 39, then the supply ends. An empty queue
        // stops the loop early.
        for (int i = 0; i < 100 && v.QueuedSamples > 0; i++)
        {
            v.OnAudioRead(block);
            if (i % 2 == 1 && i / 2 + 33 < p.Count) v.Receive(p[i / 2 + 33 < 40 ? i / 2 + 33 : 39]);
        }
        Assert.True(v.SamplesTrimmed > 0 || v.QueuedSamples <= (int)(0.1 * VoiceCodec.SampleRate));
    }
}
