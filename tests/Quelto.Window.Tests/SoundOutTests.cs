using System.Numerics;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Window.Tests;

/// <summary>The window's sound, heard on a sound server of the test's own (PulseAudio with a null sink, recorded from its monitor).</summary>
[Collection("window")]
public sealed class SoundOutTests
{
    private static AudioClip Tone(float hz, float amplitude, int rate = 44100)
    {
        var clip = AudioClip.Create("tone", rate, 1, rate, false);
        var s = new float[rate];
        for (int i = 0; i < s.Length; i++) s[i] = amplitude * MathF.Sin(2 * MathF.PI * hz * i / rate);
        clip.SetData(s, 0);
        return clip;
    }

    // runs the window's frames (about 60 a second) until the condition holds; false when it did not within its own bound
    private static bool PlayWhile(WindowHost host, Runtime rt, Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            rt.Clock().Advance(1f / 60f);
            if (!host.RunFrame()) return false;
            Thread.Sleep(15);
        }
        return done();
    }

    private static float[] Next(WindowHost host, Runtime rt, OutputRecording recording, double seconds)
    {
        long from = recording.Samples, count = (long)(seconds * 48000);
        Assert.True(PlayWhile(host, rt, () => recording.Samples >= from + count), "the recording stalled");
        return recording.Read(from, (int)count);
    }

    [Fact]
    public void A_looping_tone_in_the_room_comes_out_of_the_desktops_sound_server_at_its_pitch_and_stops_with_its_source()
    {
        using var server = VirtualSoundServer.Start() ?? throw new InvalidOperationException(VirtualSoundServer.LastFailure);
        using var env = new ProcessEnvironment(server.Environment);
        var rt = TestRuntime.Create(RuntimePlatform.WindowsPlayer);
        using (var host = new WindowHost(rt, new WindowHostOptions { Width = 320, Height = 240, Input = false, FrameRate = 0, Audio = true }))
        {
            host.Open();
            Assert.True(host.HasAudioDevice, string.Join("\n", rt.Log.Entries.Select(e => e.Text)));
            var ear = new GameObject(rt, "Ear").AddComponent<AudioListener>();
            var speaker = new GameObject(rt, "Speaker");
            speaker.Transform.Position = new Vector3(0, 0, 2);
            var src = speaker.AddComponent<AudioSource>();
            src.Clip = Tone(660, 0.5f);   // a 44.1 kHz clip into the 48 kHz mix
            src.Loop = true;
            src.Play();
            using var recording = server.RecordOutput() ?? throw new InvalidOperationException("parecord did not start");
            // the frames go on as they would in the window; the sound is mixed on the device's own thread meanwhile
            Assert.True(PlayWhile(host, rt, () => recording.WaitForSamples(4800, 15)), "nothing came out of the sound server: " + server.Log);

            var heard = Next(host, rt, recording, 0.5);
            double at660 = Quelto.TestKit.Tone.Level(heard, 48000, 660), at440 = Quelto.TestKit.Tone.Level(heard, 48000, 440);
            Assert.True(at660 > 0.2, $"the tone came out at {at660:0.000}");
            Assert.True(at660 > 20 * at440, $"660 Hz {at660:0.000} against 440 Hz {at440:0.000}: the pitch is off");

            src.Stop();
            Next(host, rt, recording, 0.3);
            var after = Next(host, rt, recording, 0.5);
            Assert.True(Quelto.TestKit.Tone.Rms(after) < 0.01, $"still {Quelto.TestKit.Tone.Rms(after):0.000} after the source stopped");
            GC.KeepAlive(ear);
        }
        LogAssert.NoUnexpectedErrors(rt);
    }
}
