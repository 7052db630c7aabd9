using System.Numerics;

namespace Quelto.Engine;

/// <summary>
/// Mixes the room's playing sources into one stereo stream at <see cref="SampleRate"/>, as an engine's audio thread
/// does: the main thread calls <see cref="Update"/> once a frame to take what plays, how loud and from where; the
/// output device's thread calls <see cref="Render"/> whenever it wants samples. Each source is resampled from its
/// clip's rate and pitch, given a loudness by its distance to the listener (ramped over a block, so no clicks), and
/// panned a little towards the ear it is nearer to. The game's sound is mixed first and handed to the listener's
/// filter hooks (what the shared game sound records); sources that bypass listener effects (voices) are added after.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Output rate, Hz.</summary>
    public const int SampleRate = 48000;

    /// <summary>Output channels (interleaved left, right).</summary>
    public const int Channels = 2;

    private readonly Dictionary<AudioSource, MixVoice> playing = new(ReferenceEqualityComparer.Instance);
    private readonly List<MixVoice> oneShots = new();
    private volatile MixVoice[] active = Array.Empty<MixVoice>();
    private volatile AudioListener? listener;
    private float[] tap = Array.Empty<float>();

    /// <summary>Blocks the device has taken so far (for tests and diagnostics).</summary>
    public long FramesRendered { get; private set; }

    /// <summary>Main thread, once a frame: starts, updates and stops the voices of the playing sources.</summary>
    public void Update(Runtime rt)
    {
        var (ear, hearing) = Ear(rt);
        listener = ear;
        if (ear != null) ear.OutputSampleRate = SampleRate;
        var seen = new HashSet<AudioSource>(ReferenceEqualityComparer.Instance);
        foreach (var src in rt.FindObjectsOfType<AudioSource>())
        {
            foreach (var (clip, volume) in src.PendingOneShots)
            {
                if (clip.Channels is < 1 or > 2) continue;
                var shot = new MixVoice(clip, loop: false) { Bypass = src.BypassListenerEffects };
                shot.SetTarget(src, ear, hearing, volume, first: true);
                oneShots.Add(shot);
            }
            src.PendingOneShots.Clear();
            if (!src.Enabled || !src.IsPlaying || src.Clip == null || src.Clip.Channels is < 1 or > 2) continue;
            seen.Add(src);
            if (!playing.TryGetValue(src, out var voice) || !ReferenceEquals(voice.Clip, src.Clip))
            {
                voice = new MixVoice(src.Clip, src.Loop);
                voice.Seek(src.Time);
                voice.SetTarget(src, ear, hearing, 1f, first: true);
                playing[src] = voice;
            }
            else
            {
                // a restart or seek on the source moves the voice with it
                if (!src.Clip.IsStreamed && src.Time < voice.LastTime - 0.25f) voice.Seek(src.Time);
                voice.SetTarget(src, ear, hearing, 1f, first: false);
            }
            voice.LastTime = src.Time;
            voice.Loop = src.Loop;
            voice.Bypass = src.BypassListenerEffects;
        }
        foreach (var gone in playing.Keys.Where(s => !seen.Contains(s)).ToList()) playing.Remove(gone);
        oneShots.RemoveAll(v => v.Finished);
        active = playing.Values.Concat(oneShots).ToArray();
    }

    /// <summary>
    /// Output thread: fills <paramref name="output"/> (interleaved stereo, its length a multiple of 2) with the next
    /// stretch of the room's sound. Never throws: a failing clip reader or hook loses only its own part of the block.
    /// </summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        int frames = output.Length / Channels;
        if (frames == 0) return;
        var voices = active;
        foreach (var v in voices) if (!v.Bypass) Mix(v, output, frames);
        var ear = listener;
        if (ear != null && ear.HasFilterHooks)
        {
            if (tap.Length != frames * Channels) tap = new float[frames * Channels];
            output[..tap.Length].CopyTo(tap);
            try { ear.RaiseFilterRead(tap, Channels); }
            catch (Exception) { /* a failing hook must not silence the room */ }
            tap.AsSpan().CopyTo(output);
        }
        foreach (var v in voices) if (v.Bypass) Mix(v, output, frames);
        for (int i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
        FramesRendered += frames;
    }

    private static void Mix(MixVoice v, Span<float> output, int frames)
    {
        try { v.MixInto(output, frames); }
        catch (Exception) { v.Fail(); }
    }

    /// <summary>
    /// The ear: the first enabled listener of the scene. A scene whose listeners are all switched off hears nothing
    /// (hearing 0); one without any listener hears everything at full loudness.
    /// </summary>
    public static (AudioListener? Ear, float Hearing) Ear(Runtime rt)
    {
        bool any = false;
        foreach (var candidate in rt.FindObjectsOfType<AudioListener>())
        {
            any = true;
            if (candidate.Enabled) return (candidate, 1f);
        }
        return (null, any ? 0f : 1f);
    }

    /// <summary>How loud a source is at a distance, 0..1, by its rolloff and spatial blend.</summary>
    public static float DistanceGain(AudioSource src, float distance)
    {
        if (src.SpatialBlend <= 0f) return 1f;
        float min = MathF.Max(1e-3f, src.MinDistance), max = src.MaxDistance;
        float fall;
        if (distance >= max) fall = 0f;
        else if (src.RolloffMode == AudioRolloffMode.Linear)
            fall = distance <= min ? 1f : Math.Clamp((max - distance) / MathF.Max(1e-3f, max - min), 0f, 1f);
        else fall = min / (min + MathF.Max(0f, distance - min));
        return Mathf.Lerp(1f, fall, Mathf.Clamp01(src.SpatialBlend));
    }

    /// <summary>Left and right gains of a source heard from an ear (0..1 each).</summary>
    public static (float Left, float Right) Gains(AudioSource src, Transform? ear, float hearing, float volume)
    {
        if (src.Mute) return (0f, 0f);
        float g = hearing * volume * src.Volume;
        if (src.SpatialBlend <= 0f || ear == null) return (Math.Clamp(g, 0f, 1f), Math.Clamp(g, 0f, 1f));
        var offset = src.Transform.Position - ear.Position;
        float d = offset.Length();
        g *= DistanceGain(src, d);
        float side = d > 1e-4f ? Vector3.Dot(offset / d, ear.Right) * Mathf.Clamp01(src.SpatialBlend) : 0f;
        // the far ear hears at most half as loud: enough to tell the side without losing the voice in one ear
        float left = g * (1f - 0.5f * MathF.Max(0f, side)), right = g * (1f - 0.5f * MathF.Max(0f, -side));
        return (Math.Clamp(left, 0f, 1f), Math.Clamp(right, 0f, 1f));
    }

    /// <summary>One playing clip: its read position, resampling state and loudness, owned by the output thread once started.</summary>
    private sealed class MixVoice
    {
        private const int Block = 256;
        private readonly float[] frames;   // frame 0 is the last frame of the previous block, then Block new ones
        private readonly float[] read;
        private double position = 1;       // in source frames within `frames`
        private bool primed;
        private long cursor;               // next frame of a plain clip
        private volatile float targetLeft, targetRight;
        private float left, right;
        private volatile int seekTo = -1;
        private volatile bool failed;
        private double step;

        public readonly AudioClip Clip;
        public volatile bool Loop;
        public volatile bool Bypass;
        public volatile bool Finished;
        public float LastTime;

        public MixVoice(AudioClip clip, bool loop)
        {
            Clip = clip;
            Loop = loop;
            frames = new float[(Block + 1) * clip.Channels];
            read = new float[Block * clip.Channels];
            step = clip.Frequency / (double)SampleRate;
        }

        public void Seek(float seconds) => seekTo = (int)Math.Clamp(seconds * Clip.Frequency, 0, Math.Max(0, Clip.Samples - 1));

        public void Fail() { failed = true; Finished = true; }

        public void SetTarget(AudioSource src, AudioListener? ear, float hearing, float volume, bool first)
        {
            var (l, r) = Gains(src, ear?.Transform, hearing, volume);
            targetLeft = l;
            targetRight = r;
            step = Clip.Frequency / (double)SampleRate * Math.Clamp(src.Pitch, 0.1f, 4f);
            if (first) { left = l; right = r; }
        }

        public void MixInto(Span<float> output, int count)
        {
            if (failed || Finished) return;
            int s = seekTo;
            if (s >= 0) { seekTo = -1; cursor = s; primed = false; }
            if (!primed) { Refill(first: true); primed = true; }
            float l0 = left, r0 = right, l1 = targetLeft, r1 = targetRight;
            float dl = (l1 - l0) / count, dr = (r1 - r0) / count;
            int ch = Clip.Channels;
            double pos = position, st = step;
            for (int i = 0; i < count; i++)
            {
                while (pos >= Block)
                {
                    pos -= Block;
                    Refill(first: false);
                    if (Finished) { position = pos; left = l1; right = r1; return; }
                }
                int at = (int)pos;
                float frac = (float)(pos - at);
                float gl = l0 + dl * i, gr = r0 + dr * i;
                if (ch == 1)
                {
                    float a = frames[at], b = frames[at + 1];
                    float v = a + (b - a) * frac;
                    output[2 * i] += v * gl;
                    output[2 * i + 1] += v * gr;
                }
                else
                {
                    int j = at * 2;
                    float al = frames[j], bl = frames[j + 2], ar = frames[j + 1], br = frames[j + 3];
                    output[2 * i] += (al + (bl - al) * frac) * gl;
                    output[2 * i + 1] += (ar + (br - ar) * frac) * gr;
                }
                pos += st;
            }
            position = pos;
            left = l1;
            right = r1;
        }

        // moves the last frame to the front and reads the next block behind it
        private void Refill(bool first)
        {
            int ch = Clip.Channels;
            if (first) Array.Clear(frames, 0, ch);
            else Array.Copy(frames, Block * ch, frames, 0, ch);
            Array.Clear(read);
            if (Clip.IsStreamed) Clip.Reader?.Invoke(read);
            else if (!ReadPlain()) { Finished = true; return; }
            Array.Copy(read, 0, frames, ch, read.Length);
            if (first) position = 1;
        }

        private bool ReadPlain()
        {
            var data = Clip.Data;
            int ch = Clip.Channels, total = Clip.Samples;
            if (total == 0) return false;
            if (cursor >= total && !Loop) return false;
            for (int written = 0; written < Block;)
            {
                if (cursor >= total)
                {
                    if (!Loop) break;   // the rest of the block stays silent; the next refill ends the voice
                    cursor = 0;
                }
                int n = (int)Math.Min(Block - written, total - cursor);
                Array.Copy(data, cursor * ch, read, written * ch, n * ch);
                written += n;
                cursor += n;
            }
            return true;
        }
    }
}
