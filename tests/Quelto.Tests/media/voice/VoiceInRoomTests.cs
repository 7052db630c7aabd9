using System.Numerics;
using Quelto.Engine;
using Quelto.Interface;
using Quelto.Media;
using Quelto.Tests.Media.Sharing;
using Quelto.TestKit;

namespace Quelto.Tests.Media.Voice;

/// <summary>
/// Voice between headset clients of one room, over the in-memory network with a stepped clock: each client's synthetic
/// microphone speaks a tone, and each listener's sound is the engine's mixer rendered in step with the frames.
/// </summary>
public class VoiceInRoomTests
{
    private const int Rate = AudioMixer.SampleRate;

    /// <summary>A room whose clients speak at the given frequencies (0: muted), with one mixer per client.</summary>
    private sealed class VoiceRoom
    {
        public readonly SharingRoom Room;
        public readonly Dictionary<Runtime, AudioMixer> Mixers = new();
        public readonly Dictionary<Runtime, List<float>> Heard = new();

        public VoiceRoom(params float[] voices)
        {
            Room = new SharingRoom(voices.Length);
            for (int i = 0; i < voices.Length; i++)
            {
                var c = Room.Clients[i];
                float hz = voices[i];
                Microphone.Of(c).SetSignal(null, t => 0.3f * MathF.Sin(2 * MathF.PI * hz * (float)t));
                Chat(c).Mute = hz == 0;
                Mixers[c] = new AudioMixer();
                Heard[c] = new List<float>();
            }
            // the clients spoke while the room came up; what they sent before their voices were set has landed after this
            Run(0.3);
            foreach (var list in Heard.Values) list.Clear();
        }

        public static VoiceChat Chat(Runtime c) => c.FindObjectOfType<VoiceChat>(true)!;

        /// <summary>Runs frames; every client's output device takes one frame's worth of sound after each.</summary>
        public void Run(double seconds)
        {
            var block = new float[(int)(Rate * Room.H.FrameTime) * 2];
            for (int f = 0; f < (int)(seconds / Room.H.FrameTime); f++)
            {
                Room.Step(1);
                foreach (var (c, m) in Mixers)
                {
                    m.Update(c);
                    m.Render(block);
                    var heard = Heard[c];
                    for (int i = 0; i < block.Length; i += 2) heard.Add(0.5f * (block[i] + block[i + 1]));
                }
            }
        }

        /// <summary>The last <paramref name="seconds"/> of what a client heard, then forgets what it heard.</summary>
        public float[] Take(Runtime c, double seconds)
        {
            var all = Heard[c];
            int n = Math.Min(all.Count, (int)(seconds * Rate));
            var tail = all.GetRange(all.Count - n, n).ToArray();
            all.Clear();
            return tail;
        }

        public static Vector3 Ear(Runtime c) => AudioMixer.Ear(c).Ear!.Transform.Position;

        public static Vector3 Mouth(Runtime listener, Runtime speaker) => SharingRoom.CopyOf<VoicePlayback>(listener, speaker).Transform.Position;

        /// <summary>Moves the user panel's hearing-range slider of a client, as a hand on it would.</summary>
        public static void SetRange(Runtime c, float metres)
        {
            var panel = SharingRoom.LocalPlayer(c).GetComponentInChildren<UserPanel_Conference>(true)!;
            panel.AudioRange_slider!.value = metres;
        }
    }

    [Fact]
    public void A_speakers_voice_reaches_the_others_at_its_pitch_from_its_head_louder_near_than_at_the_edge_of_the_hearing_range()
    {
        var v = new VoiceRoom(300f, 0f, 0f);
        var (a, b, c) = (v.Room.Clients[0], v.Room.Clients[1], v.Room.Clients[2]);
        v.Run(1.0);
        Assert.True(VoiceRoom.Chat(a).IsRecording);
        Assert.Equal(Microphone.DefaultDeviceName, VoiceRoom.Chat(a).RecordingFrom);

        // the voice sits at the speaker's head on every copy
        foreach (var listener in new[] { b, c })
        {
            var mouth = SharingRoom.CopyOf<VoicePlayback>(listener, a).Transform;
            Assert.NotNull(mouth.Parent!.GetComponent<Quelto.Net.NetworkTransform>());   // the head pose the speaker shares
            Assert.True(Vector3.Distance(mouth.Position, SharingRoom.CopyOf<VoicePlayback>(a, a).Transform.Position) < 0.1f);
        }
        float dB = Vector3.Distance(VoiceRoom.Mouth(b, a), VoiceRoom.Ear(b));
        Assert.InRange(dB, 0.5f, 8f);

        // wide range: clearly heard, at the speaker's pitch and not at another one
        VoiceRoom.SetRange(b, 27);
        v.Run(1.0);
        var near = v.Take(b, 0.6);
        double loud = Tone.Level(near, Rate, 300);
        Assert.True(loud > 0.05, $"the voice came out at {loud:0.000}");
        Assert.True(loud > 10 * Tone.Level(near, Rate, 440), "the voice is not at the speaker's pitch");
        Assert.False(VoiceRoom.Chat(b).IsRecording);

        // the range drawn in to just past the speaker: the same voice, much quieter
        VoiceRoom.SetRange(b, dB + 0.4f);
        v.Run(1.0);
        double edge = Tone.Level(v.Take(b, 0.6), Rate, 300);
        Assert.True(edge > 0.001 && edge < loud / 3, $"at the edge {edge:0.0000}, near {loud:0.0000}");

        // beyond the range: nothing
        VoiceRoom.SetRange(b, MathF.Max(1, dB - 0.4f));
        v.Run(1.0);
        Assert.True(Tone.Level(v.Take(b, 0.6), Rate, 300) < 0.0005);
        v.Room.NoUnexpectedErrors();
    }

    [Fact]
    public void Muting_stops_the_voice_at_once_and_a_muted_speaker_costs_nothing()
    {
        var v = new VoiceRoom(300f, 500f, 0f);
        var (a, b, c) = (v.Room.Clients[0], v.Room.Clients[1], v.Room.Clients[2]);
        var earlier = new[] { a, b }.ToDictionary(p => p, p => SharingRoom.CopyOf<VoicePlayback>(p, c).PacketsReceived);
        long sentBefore = VoiceRoom.Chat(c).PacketsSent;
        v.Run(1.5);
        var fromA = SharingRoom.CopyOf<VoicePlayback>(c, a);
        var fromB = SharingRoom.CopyOf<VoicePlayback>(c, b);
        var heard = v.Take(c, 0.5);
        Assert.True(Tone.Level(heard, Rate, 300) > 0.02 && Tone.Level(heard, Rate, 500) > 0.02, "both voices are heard together");
        // the silent third one never recorded, never sent, and nobody received anything of it
        Assert.False(VoiceRoom.Chat(c).IsRecording);
        Assert.Equal(sentBefore, VoiceRoom.Chat(c).PacketsSent);
        Assert.All(new[] { a, b }, p => Assert.Equal(earlier[p], SharingRoom.CopyOf<VoicePlayback>(p, c).PacketsReceived));
        // about 50 packets a second of a few dozen bytes each
        var chatA = VoiceRoom.Chat(a);
        Assert.InRange(chatA.BytesSent / (chatA.PacketsSent / 50.0), 500, 6000);

        VoiceRoom.Chat(a).Mute = true;
        long sent = VoiceRoom.Chat(a).PacketsSent;
        Assert.False(VoiceRoom.Chat(a).IsRecording);
        v.Run(0.5);   // what was on its way plays out within the listener's small queue
        long arrived = fromA.PacketsReceived;
        Assert.True(arrived <= sent);
        v.Run(1.0);
        Assert.Equal(sent, VoiceRoom.Chat(a).PacketsSent);
        Assert.Equal(arrived, fromA.PacketsReceived);
        var after = v.Take(c, 0.8);
        Assert.True(Tone.Level(after, Rate, 300) < 0.0005, $"the muted voice still sounds at {Tone.Level(after, Rate, 300):0.0000}");
        Assert.True(Tone.Level(after, Rate, 500) > 0.02, "the other voice went on");
        Assert.True(fromB.PacketsReceived > 0);

        // unmuted, it speaks again
        VoiceRoom.Chat(a).Mute = false;
        v.Run(1.0);
        Assert.True(Tone.Level(v.Take(c, 0.5), Rate, 300) > 0.02);
        v.Room.NoUnexpectedErrors();
    }

    [Fact]
    public void The_server_relays_a_sender_only_within_its_voice_allowance_and_drops_what_is_no_voice()
    {
        var v = new VoiceRoom(0f, 0f);
        var (a, b) = (v.Room.Clients[0], v.Room.Clients[1]);
        var mine = SharingRoom.Mine<PlayerVoice>(a);
        var heardOfA = SharingRoom.CopyOf<VoicePlayback>(b, a);
        var encoder = VoiceCodec.CreateEncoder();
        var frame = new float[VoiceCodec.FrameSamples];
        var scratch = new byte[VoiceCodec.MaxOpusBytes];
        ushort seq = 0;

        long before = heardOfA.PacketsReceived + heardOfA.PacketsDropped;
        // a hostile client: 500 packets in one frame, then some that are no voice at all
        for (int i = 0; i < 500; i++) mine.CmdVoice(VoiceCodec.Encode(encoder, seq++, frame, scratch));
        mine.CmdVoice(new byte[] { 1, 2 });
        mine.CmdVoice(new byte[4000]);
        v.Run(0.2);
        long relayed = heardOfA.PacketsReceived + heardOfA.PacketsDropped;
        Assert.InRange(relayed - before, 20, 40);   // the burst allowance, half a second of voice
        var warnings = v.Room.Server.Log.Entries.Where(e => e.Text.StartsWith("Dropped voice from", StringComparison.Ordinal)).ToList();
        Assert.InRange(warnings.Count, 1, 2);   // a flood of refusals costs the server's log two lines

        // the allowance refills: a steady voice afterwards goes through
        v.Run(1.0);
        for (int i = 0; i < 25; i++)
        {
            mine.CmdVoice(VoiceCodec.Encode(encoder, seq++, frame, scratch));
            v.Run(0.02);
        }
        Assert.True(heardOfA.PacketsReceived + heardOfA.PacketsDropped >= relayed + 24);
        Assert.True(NetworkHarnessConnected(a));
        v.Room.NoUnexpectedErrors();
    }

    private static bool NetworkHarnessConnected(Runtime c) => Quelto.Net.Testing.NetworkHarness.ManagerOf(c)!.Client.Active;

    [Fact]
    public void Shared_game_sound_and_voices_mix_without_one_starving_the_other_and_the_share_does_not_carry_the_voices()
    {
        var v = new VoiceRoom(300f, 0f);
        var (a, b) = (v.Room.Clients[0], v.Room.Clients[1]);
        // b shares its game sound: a looping tone in b's room, while a talks
        var jukebox = new GameObject(b, "Tone");
        var clip = AudioClip.Create("tone", Rate, 1, Rate, false);
        clip.SetData(Enumerable.Range(0, Rate).Select(i => 0.3f * MathF.Sin(2 * MathF.PI * 700 * i / Rate)).ToArray(), 0);
        var src = jukebox.AddComponent<AudioSource>();
        src.Clip = clip;
        src.Loop = true;
        src.Play();
        SharingRoom.Share(b, true);
        v.Run(2.0);

        var atB = v.Take(b, 0.6);
        Assert.True(Tone.Level(atB, Rate, 700) > 0.1, "b hears its own tone");
        Assert.True(Tone.Level(atB, Rate, 300) > 0.02, "b hears a's voice beside it");
        var atA = v.Take(a, 0.6);
        Assert.True(Tone.Level(atA, Rate, 700) > 0.02, $"a hears b's shared sound ({Tone.Level(atA, Rate, 700):0.000})");
        // a's own voice came back to nobody through b's share
        Assert.True(Tone.Level(atA, Rate, 300) < 0.001, $"a hears its own voice through the share at {Tone.Level(atA, Rate, 300):0.0000}");
        v.Room.NoUnexpectedErrors();
    }
}
