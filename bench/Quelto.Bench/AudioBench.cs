using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using LiteNetLib;
using Quelto.Engine;
using Quelto.Media;
using Quelto.Net;
using Quelto.Net.Transport;

namespace Quelto.Bench;

/// <summary>
/// Voice: what one speaker costs on the wire and in CPU, and the delay from the microphone to the listener's mixed
/// output on loopback, each beside the plain thing (raw samples, the bare codec call, the same samples sent raw through
/// LiteNetLib and played as they come).
/// </summary>
internal static class AudioBench
{
    private const int Rate = VoiceCodec.SampleRate, Frame = VoiceCodec.FrameSamples;

    [ModuleInitializer]
    internal static void RegisterCases() => Program.Register("audio", Run);

    // speech-like: a voiced sound whose pitch and loudness wander, with breath noise; it is what the codec spends on
    private static float[] Speech(int seconds)
    {
        var rng = new Random(7);
        var s = new float[seconds * Rate];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double pitch = 140 + 40 * Math.Sin(2 * Math.PI * 0.7 * t);
            phase += 2 * Math.PI * pitch / Rate;
            double envelope = 0.5 + 0.5 * Math.Sin(2 * Math.PI * 3 * t);
            double voiced = Math.Sin(phase) + 0.5 * Math.Sin(2 * phase) + 0.25 * Math.Sin(3 * phase);
            s[i] = (float)(0.2 * envelope * voiced + 0.01 * (rng.NextDouble() - 0.5));
        }
        return s;
    }

    private static void Run(Report report)
    {
        var speech = Speech(10);
        int frames = speech.Length / Frame;

        // bytes on the wire per speaker: our packets against the raw 16-bit samples
        var encoder = VoiceCodec.CreateEncoder();
        var scratch = new byte[VoiceCodec.MaxOpusBytes];
        var packets = new List<byte[]>();
        for (int f = 0; f < frames; f++) packets.Add(VoiceCodec.Encode(encoder, (ushort)f, speech.AsSpan(f * Frame, Frame), scratch));
        double oursBytes = packets.Sum(p => p.Length) / (speech.Length / (double)Rate);
        report.Cost("audio.voice_bytes_per_speaker", oursBytes / 1000, Rate * 2 / 1000.0, "kB/s");

        // CPU per speaker: one second of voice through our encoder path, and through the bare codec call
        double oursEncode = Best(() =>
        {
            var e = VoiceCodec.CreateEncoder();
            for (int f = 0; f < frames; f++) VoiceCodec.Encode(e, (ushort)f, speech.AsSpan(f * Frame, Frame), scratch);
        }) / 10 * 1000;
        double rawEncode = Best(() =>
        {
            var e = VoiceCodec.CreateEncoder();
            for (int f = 0; f < frames; f++) e.Encode(speech.AsSpan(f * Frame, Frame), Frame, scratch, scratch.Length);
        }) / 10 * 1000;
        report.Cost("audio.voice_encode_cpu_per_speaker", oursEncode, rawEncode, "ms/s");

        // decoding: our playback (decode, queue, the output thread's reads) against the bare codec call
        var rt = new Runtime(new RuntimeOptions { Name = "bench", Environment = _ => null });
        rt.Scenes.RegisterScene("Bench", _ => { });
        rt.Scenes.LoadSceneNow("Bench");
        var read = new float[Frame];
        double oursDecode = Best(() =>
        {
            var playback = new GameObject(rt, "Voice").AddComponent<VoicePlayback>();
            playback.StartSeconds = 0;
            foreach (var p in packets)
            {
                playback.Receive(p);
                playback.OnAudioRead(read);
            }
            rt.DestroyImmediate(playback.GameObject);
        }) / 10 * 1000;
        var pcm = new float[Frame * 6];
        double rawDecode = Best(() =>
        {
            var d = VoiceCodec.CreateDecoder();
            foreach (var p in packets) d.Decode(p.AsSpan(VoiceCodec.HeaderSize), pcm, pcm.Length, false);
        }) / 10 * 1000;
        report.Cost("audio.voice_decode_cpu_per_listener", oursDecode, rawDecode, "ms/s");

        var (ours, raw) = MouthToEar.Measure();
        report.Cost("audio.mouth_to_ear_loopback", ours, raw, "ms");
    }

    private static double Best(Action run)
    {
        run();
        double best = double.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            var w = Stopwatch.StartNew();
            run();
            best = Math.Min(best, w.Elapsed.TotalSeconds);
        }
        return best;
    }
}

/// <summary>
/// The delay from a sound reaching the speaker's microphone to it leaving the listener's mixer, on loopback: short
/// clicks on a synthetic microphone, a room server and two clients over LiteNetLib, frames at about 100 a second, and
/// the listener's output taken every 10 ms as a device would. The raw path sends the same samples, as they are read
/// each frame, through LiteNetLib to a relay and on to the listener, which plays them as they come.
/// </summary>
internal static class MouthToEar
{
    private const int Rate = AudioMixer.SampleRate;
    private const double Period = 0.5, Click = 0.01, RunSeconds = 6;

    private static float Signal(double t) => t % Period < Click ? 0.8f * MathF.Sin((float)(2 * Math.PI * 1000 * t)) : 0f;

    public static (double ours, double raw) Measure() => (Median(Ours()), Median(Raw()));

    private static double Median(List<double> delays)
    {
        if (delays.Count == 0) throw new InvalidOperationException("no click was heard");
        delays.Sort();
        return delays[delays.Count / 2] * 1000;
    }

    // click starts heard in output blocks stamped with the wall time they were taken at; delay = heard - spoken
    private sealed class Ear
    {
        private bool inClick;
        private double lastOnset = -1;
        public readonly List<double> Delays = new();

        public void Take(ReadOnlySpan<float> mono, double blockTime, Func<double, double> spokenAt)
        {
            for (int i = 0; i < mono.Length; i++)
            {
                bool loud = MathF.Abs(mono[i]) > 0.05f;
                double t = blockTime + i / (double)Rate;
                if (loud && !inClick && t - lastOnset > Period / 2)
                {
                    lastOnset = t;
                    Delays.Add(t - spokenAt(t));
                }
                inClick = loud || (inClick && MathF.Abs(mono[i]) > 0.01f);
            }
        }
    }

    // the wall time of the last click that started before t
    private static double SpokenBefore(double t, double clickClockOffset)
    {
        double local = t - clickClockOffset;
        return Math.Floor(local / Period) * Period + clickClockOffset;
    }

    private static List<double> Ours()
    {
        var wall = Stopwatch.StartNew();
        Runtime Make(string name, bool speaks)
        {
            var rt = new Runtime(new RuntimeOptions { Name = name, Environment = _ => null, Platform = RuntimePlatform.Android });
            rt.Log.MinimumLevel = LogLevel.Warning;
            rt.Log.AddSink(new ConsoleLogSink());
            rt.Scenes.RegisterTemplate("VoicePlayer", r =>
            {
                var go = new GameObject(r, "VoicePlayer");
                go.AddComponent<NetworkIdentity>();
                var voice = go.AddComponent<PlayerVoice>();
                voice.speaker = go.CreateChild("Voice").AddComponent<VoicePlayback>();
                return go;
            });
            rt.Scenes.RegisterScene("Bench", r =>
            {
                var chat = new GameObject(r, "VoiceChatSetup").AddComponent<VoiceChat>();
                chat.Mute = !speaks;
                new GameObject(r, "Ear").AddComponent<AudioListener>();
            });
            rt.Scenes.LoadSceneNow("Bench");
            var m = new GameObject(rt, "NetworkManager").AddComponent<NetworkManager>();
            m.PlayerTemplateName = "VoicePlayer";
            m.TransportFactory = new LiteNetTransportFactory();
            return rt;
        }
        var server = Make("server", false);
        var speaker = Make("speaker", true);
        var listener = Make("listener", false);
        Microphone.Of(speaker).SetSignal(null, Signal);
        var sm = NetworkManager.For(server)!;
        sm.Port = 0;
        if (!sm.StartServer()) throw new InvalidOperationException("server did not start");
        foreach (var c in new[] { speaker, listener })
        {
            var cm = NetworkManager.For(c)!;
            cm.networkAddress = "127.0.0.1";
            cm.Port = sm.Server.Transport!.Port;
            if (!cm.StartClient()) throw new InvalidOperationException("client did not start");
        }
        var peers = new[] { server, speaker, listener };
        var wait = Stopwatch.StartNew();
        while (NetworkManager.For(speaker)!.Client.LocalPlayer == null || NetworkManager.For(listener)!.Client.LocalPlayer == null
               || listener.FindObjectsOfType<PlayerVoice>().Length < 2)
        {
            if (wait.Elapsed.TotalSeconds > 10) throw new InvalidOperationException("the players did not spawn");
            foreach (var p in peers) p.Step();
            Thread.Sleep(1);
        }
        // the speaker's click clock (its runtime's real time) against the wall clock
        double offset = wall.Elapsed.TotalSeconds - speaker.Time.RealTime;
        var mixer = new AudioMixer();
        var ear = new Ear();
        var device = new OutputDevice((block, at) => mixer.Render(block), ear, wall, t => SpokenBefore(t, offset));
        var frame = Stopwatch.StartNew();
        double end = wall.Elapsed.TotalSeconds + RunSeconds;
        while (wall.Elapsed.TotalSeconds < end)
        {
            foreach (var p in peers) p.Step();
            mixer.Update(listener);
            device.Catch(wall.Elapsed.TotalSeconds);
            Thread.Sleep(Math.Max(0, 10 - (int)frame.ElapsedMilliseconds));
            frame.Restart();
        }
        foreach (var p in new[] { speaker, listener, server }) NetworkManager.For(p)?.StopHost();
        return ear.Delays.Skip(2).ToList();   // the first clicks fall in the start of the stream
    }

    /// <summary>An output device in the main loop's time: every 10 ms of wall time it takes 10 ms of sound.</summary>
    private sealed class OutputDevice(Action<float[], double> render, Ear ear, Stopwatch wall, Func<double, double> spokenAt)
    {
        private readonly float[] block = new float[Rate / 100 * 2];
        private readonly float[] mono = new float[Rate / 100];
        private double next = wall.Elapsed.TotalSeconds;

        // a late call takes the blocks it missed at once; they play one after another from now on
        public void Catch(double now)
        {
            double playsAt = now;
            while (next <= now)
            {
                render(block, next);
                for (int i = 0; i < mono.Length; i++) mono[i] = 0.5f * (block[2 * i] + block[2 * i + 1]);
                ear.Take(mono, playsAt, spokenAt);
                next += 0.01;
                playsAt += 0.01;
            }
        }
    }

    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    private static List<double> Raw()
    {
        var wall = Stopwatch.StartNew();
        NetManager Manager(EventBasedNetListener l) => new(l) { UpdateTime = 1, AutoRecycle = false, IPv6Enabled = false };
        var relayListener = new EventBasedNetListener();
        var relay = Manager(relayListener);
        relayListener.ConnectionRequestEvent += r => r.AcceptIfKey(LiteNetDefaults.ConnectionKey);
        var relayPeers = new List<NetPeer>();
        relayListener.PeerConnectedEvent += relayPeers.Add;
        int port = FreeUdpPort();
        relay.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, port);
        // the relay passes each message to the other peer, as the room server does
        relayListener.NetworkReceiveEvent += (from, reader, _, _) =>
        {
            foreach (var p in relayPeers)
                if (p != from) p.Send(reader.RawData, reader.UserDataOffset, reader.UserDataSize, DeliveryMethod.ReliableOrdered);
            reader.Recycle();
        };

        var queue = new Queue<float>();
        var mouthListener = new EventBasedNetListener();
        var mouth = Manager(mouthListener);
        var earListener = new EventBasedNetListener();
        var earNet = Manager(earListener);
        earListener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            for (int i = reader.UserDataOffset; i + 4 <= reader.UserDataOffset + reader.UserDataSize; i += 4)
                queue.Enqueue(BitConverter.ToSingle(reader.RawData, i));
            reader.Recycle();
        };
        mouth.Start();
        earNet.Start();
        earNet.Connect("127.0.0.1", port, LiteNetDefaults.ConnectionKey);
        var wait = Stopwatch.StartNew();
        while (relayPeers.Count < 1) { relay.PollEvents(); earNet.PollEvents(); Thread.Sleep(1); if (wait.Elapsed.TotalSeconds > 5) throw new InvalidOperationException("raw ear did not connect"); }
        mouth.Connect("127.0.0.1", port, LiteNetDefaults.ConnectionKey);
        while (relayPeers.Count < 2 || mouth.FirstPeer?.ConnectionState != ConnectionState.Connected)
        {
            relay.PollEvents(); mouth.PollEvents(); earNet.PollEvents(); Thread.Sleep(1);
            if (wait.Elapsed.TotalSeconds > 5) throw new InvalidOperationException("raw mouth did not connect");
        }

        var ear = new Ear();
        var device = new OutputDevice((block, _) =>
        {
            for (int i = 0; i < block.Length / 2; i++)
            {
                float v = queue.Count > 0 ? queue.Dequeue() : 0f;
                block[2 * i] = block[2 * i + 1] = v;
            }
        }, ear, wall, t => SpokenBefore(t, 0));
        long sentSamples = (long)(wall.Elapsed.TotalSeconds * Rate);
        var frame = Stopwatch.StartNew();
        var bytes = new byte[Rate * 4];
        double end = wall.Elapsed.TotalSeconds + RunSeconds;
        while (wall.Elapsed.TotalSeconds < end)
        {
            // the microphone: what is due by now, sent at once
            long due = (long)(wall.Elapsed.TotalSeconds * Rate);
            int n = (int)Math.Min(due - sentSamples, Rate);
            for (int i = 0; i < n; i++) BitConverter.TryWriteBytes(bytes.AsSpan(i * 4), Signal((sentSamples + i) / (double)Rate));
            sentSamples += n;
            if (n > 0) mouth.FirstPeer!.Send(bytes, 0, n * 4, DeliveryMethod.ReliableOrdered);
            mouth.PollEvents(); relay.PollEvents(); earNet.PollEvents();
            device.Catch(wall.Elapsed.TotalSeconds);
            Thread.Sleep(Math.Max(0, 10 - (int)frame.ElapsedMilliseconds));
            frame.Restart();
        }
        mouth.Stop(); earNet.Stop(); relay.Stop();
        return ear.Delays.Skip(2).ToList();
    }
}
