/*
 * Checks the mixer by ear, so to speak: sine clips are played through sources, rendered to a
 * buffer, and the strength of chosen frequencies is measured in the result. Sine makes the clips,
 * Play starts a source, and Render passes the runtime to the mixer and collects the left channel.
 * Distance and side gains are instead asked of the mixer's static methods, with no rendering.
 */
using System.Numerics;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Engine.Tests.Audio;

public class AudioMixerTests
{
    private const int Rate = AudioMixer.SampleRate;

    /// <summary>
    /// The tones used here fit a whole number of cycles into their clip, such as 700 Hz for 0.1 s
    /// giving 70, so a loop joins without a jump that would blur the measured level.
    /// </summary>
    private static AudioClip Sine(float hz, int rate, float amplitude = 0.4f, float seconds = 1f)
    {
        int n = (int)(rate * seconds);
        var clip = AudioClip.Create("tone", n, 1, rate, false);
        clip.SetData(Enumerable.Range(0, n).Select(i => amplitude * MathF.Sin(2 * MathF.PI * hz * i / rate)).ToArray(), 0);
        return clip;
    }

    private static AudioSource Play(Runtime rt, AudioClip clip, Vector3 at = default, bool loop = true)
    {
        var src = new GameObject(rt, "Source").AddComponent<AudioSource>();
        src.Transform.Position = at;
        src.Clip = clip;
        src.Loop = loop;
        src.Play();
        return src;
    }

    // renders seconds of sound in device-sized blocks; the left channel
    private static float[] Render(AudioMixer m, Runtime rt, double seconds, int block = 441)
    {
        var all = new List<float>();
        var buf = new float[block * 2];
        // Update runs once before the blocks, so a source started, stopped or repitched since the
        // last call goes through it before anything is rendered.
        m.Update(rt);
        // Whole blocks are rendered, so the result can run slightly long: 0.1 s is 4800 samples,
        // which takes 11 blocks of 441, or 4851.
        for (int done = 0; done < seconds * Rate; done += block)
        {
            m.Render(buf);
            for (int i = 0; i < block; i++) all.Add(buf[2 * i]);
        }
        return all.ToArray();
    }

    [Theory]
    [InlineData(44100, 1f, 1000)]   // a clip at another rate plays at its own pitch
    [InlineData(48000, 2f, 1200)]   // pitch 2 doubles it
    [InlineData(22050, 0.5f, 250)]
    public void Clips_are_resampled_to_the_output_rate_at_their_pitch(int clipRate, float pitch, double heardHz)
    {
        var rt = TestRuntime.Create();
        new GameObject(rt, "Ear").AddComponent<AudioListener>();
        // The tone is chosen so that tone times pitch gives the expected frequency: 600 at pitch 2
        // is 1200, 500 at pitch 0.5 is 250.
        var src = Play(rt, Sine(clipRate == 48000 ? 600 : clipRate == 22050 ? 500 : 1000, clipRate));
        src.Pitch = pitch;
        var heard = Render(new AudioMixer(), rt, 0.5);
        Assert.True(Quelto.TestKit.Tone.Level(heard, Rate, heardHz) > 0.3, $"{Quelto.TestKit.Tone.Level(heard, Rate, heardHz):0.000} at {heardHz} Hz");
        // A frequency a quarter higher must be nearly absent, which rules out noise or a smeared
        // tone passing the first check.
        Assert.True(Quelto.TestKit.Tone.Level(heard, Rate, heardHz * 1.25) < 0.02);
    }

    [Fact]
    public void The_listeners_hooks_hear_the_game_sound_but_not_the_sources_that_bypass_them_and_the_output_has_both()
    {
        var rt = TestRuntime.Create();
        var ear = new GameObject(rt, "Ear").AddComponent<AudioListener>();
        var tapped = new List<float>();
        // The hook's block is interleaved, so stepping by the channel count keeps the first
        // channel, matching what Render collects.
        ear.FilterRead += (block, channels) => { for (int i = 0; i < block.Length; i += channels) tapped.Add(block[i]); };
        Play(rt, Sine(500, Rate));
        Play(rt, Sine(900, Rate)).BypassListenerEffects = true;   // a voice
        var heard = Render(new AudioMixer(), rt, 0.5);
        Assert.True(Quelto.TestKit.Tone.Level(heard, Rate, 500) > 0.3 && Quelto.TestKit.Tone.Level(heard, Rate, 900) > 0.3, "both are played");
        Assert.True(Quelto.TestKit.Tone.Level(tapped.ToArray(), Rate, 500) > 0.3, "the hook hears the game sound");
        Assert.True(Quelto.TestKit.Tone.Level(tapped.ToArray(), Rate, 900) < 0.005, "the hook does not hear the voice");
        Assert.Equal(48000, ear.OutputSampleRate);
    }

    [Theory]
    [InlineData(AudioRolloffMode.Linear, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 5f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 8.9f, 0.0125f)]
    [InlineData(AudioRolloffMode.Linear, 9.5f, 0f)]
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 4f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 9.5f, 0f)]
    public void A_positional_source_fades_with_distance_by_its_rolloff_to_silence_at_its_maximum(AudioRolloffMode mode, float distance, float gain)
    {
        var rt = TestRuntime.Create();
        var src = new GameObject(rt, "S").AddComponent<AudioSource>();
        src.SpatialBlend = 1f;
        src.RolloffMode = mode;
        src.MinDistance = 1f;
        src.MaxDistance = 9f;
        Assert.Equal(gain, AudioMixer.DistanceGain(src, distance), 3);
        // With no spatial blend the distance is ignored, even beyond the maximum.
        src.SpatialBlend = 0f;
        Assert.Equal(1f, AudioMixer.DistanceGain(src, distance));
    }

    [Fact]
    public void A_positional_source_is_louder_in_the_ear_on_its_side()
    {
        var rt = TestRuntime.Create();
        var ear = new GameObject(rt, "Ear");
        var src = new GameObject(rt, "S").AddComponent<AudioSource>();
        src.SpatialBlend = 1f;
        src.Transform.Position = new Vector3(0.8f, 0, 0);   // to the right, within full loudness
        var (left, right) = AudioMixer.Gains(src, ear.Transform, 1f, 1f);
        Assert.Equal(1f, right, 3);
        // The far ear drops to half, not to silence.
        Assert.Equal(0.5f, left, 3);
        src.Mute = true;
        Assert.Equal((0f, 0f), AudioMixer.Gains(src, ear.Transform, 1f, 1f));
    }

    [Fact]
    public void A_clip_that_does_not_loop_and_a_one_shot_play_once_and_a_stopped_source_falls_silent()
    {
        var rt = TestRuntime.Create();
        new GameObject(rt, "Ear").AddComponent<AudioListener>();
        var mixer = new AudioMixer();
        var once = Play(rt, Sine(700, Rate, seconds: 0.1f), loop: false);
        // The one-shot sounds on top of the source's own clip, so both tones must be present in
        // the first render.
        once.PlayOneShot(Sine(300, Rate, seconds: 0.1f), 1f);
        var first = Render(mixer, rt, 0.1);
        Assert.True(Quelto.TestKit.Tone.Level(first, Rate, 700) > 0.3 && Quelto.TestKit.Tone.Level(first, Rate, 300) > 0.3);
        var later = Render(mixer, rt, 0.2);
        // Only the second half is measured, so a short tail after the clips' ends would not fail
        // the test.
        Assert.True(Quelto.TestKit.Tone.Rms(later.AsSpan(later.Length / 2)) < 1e-3, "both ended");

        var looping = Play(rt, Sine(700, Rate, seconds: 0.1f));
        // 0.3 s is three times the clip's length, so the level can only hold if the clip repeats.
        Assert.True(Quelto.TestKit.Tone.Level(Render(mixer, rt, 0.3), Rate, 700) > 0.3);
        looping.Stop();
        Assert.Equal(0, Quelto.TestKit.Tone.Rms(Render(mixer, rt, 0.1)), 4);
    }
}
