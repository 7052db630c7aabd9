using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quelto.Engine;
using Raylib_cs;

namespace Quelto.Window;

/// <summary>
/// Plays the room's audio sources through the audio device: one stream per playing source fed from its clip (or
/// its clip's reader for streamed clips), loudness by distance to the listener, and the mixed sound handed to the
/// listener's filter hooks on the audio thread.
/// </summary>
internal sealed unsafe class WindowAudio : IDisposable
{
    private const int FramesPerUpdate = 2048;
    private static WindowAudio? current;

    private sealed class Voice
    {
        public AudioStream Stream;
        public AudioClip Clip = null!;
        public long Frame;
        public float LastTime;
        public bool OneShot;
        public float[] Buffer = Array.Empty<float>();
    }

    private readonly Runtime rt;
    private readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> oneShots = new();
    private volatile AudioListener? listener;
    private float[] mixCopy = Array.Empty<float>();

    private WindowAudio(Runtime rt) { this.rt = rt; }

    public static WindowAudio? TryOpen(Runtime rt)
    {
        if (!DeviceLikely())
        {
            rt.Log.Info("No audio device: sound is not played.");
            return null;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            rt.Log.Info("No audio device: sound is not played.");
            return null;
        }
        Raylib.SetAudioStreamBufferSizeDefault(FramesPerUpdate);
        var a = new WindowAudio(rt);
        current = a;
        Raylib.AttachAudioMixedProcessor(&OnMixed);
        return a;
    }

    /// <summary>
    /// Whether a sound device or server is there at all. Without one the sound library's probing only fills the
    /// console with low-level complaints before failing, so it is not asked.
    /// </summary>
    internal static bool DeviceLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtimeDir)
            && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"))))
            return true;
        try { return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Once a frame on the main thread: starts, feeds and stops voices.</summary>
    public void Pump()
    {
        var (l, hearing) = Ear(rt);
        listener = l;
        var ear = l != null ? l.Transform.Position : Vector3.Zero;
        var seen = new HashSet<AudioSource>(ReferenceEqualityComparer.Instance);
        foreach (var src in rt.FindObjectsOfType<AudioSource>())
        {
            foreach (var (clip, vol) in src.PendingOneShots)
            {
                var v = Start(clip, true);
                if (v == null) continue;
                Raylib.SetAudioStreamVolume(v.Stream, Math.Clamp(hearing * vol * src.Volume * Loudness(src, ear), 0f, 1f));
                oneShots.Add(v);
            }
            src.PendingOneShots.Clear();
            if (!src.Enabled || !src.IsPlaying || src.Clip == null) continue;
            seen.Add(src);
            if (!voices.TryGetValue(src, out var voice) || !ReferenceEquals(voice.Clip, src.Clip))
            {
                if (voice != null) Stop(voice);
                voice = Start(src.Clip, false);
                if (voice == null) continue;
                voice.Frame = (long)(src.Time * src.Clip.Frequency);
                voices[src] = voice;
            }
            // a restart or seek on the source moves the voice with it
            if (!src.Clip.IsStreamed && MathF.Abs(src.Time - voice.LastTime) > 0.25f && src.Time < voice.LastTime)
                voice.Frame = (long)(src.Time * src.Clip.Frequency);
            voice.LastTime = src.Time;
            Raylib.SetAudioStreamVolume(voice.Stream, src.Mute ? 0f : Math.Clamp(hearing * src.Volume * Loudness(src, ear), 0f, 1f));
            Raylib.SetAudioStreamPitch(voice.Stream, Math.Clamp(src.Pitch, 0.1f, 4f));
            Feed(voice, src.Loop);
        }
        foreach (var gone in voices.Keys.Where(s => !seen.Contains(s)).ToList()) { Stop(voices[gone]); voices.Remove(gone); }
        for (int i = oneShots.Count - 1; i >= 0; i--)
            if (!Feed(oneShots[i], false)) { Stop(oneShots[i]); oneShots.RemoveAt(i); }
    }

    /// <summary>
    /// The ear: the first enabled listener of the scene. A scene whose listeners are all switched off hears nothing
    /// (hearing 0); one without any listener hears everything at full loudness.
    /// </summary>
    internal static (AudioListener? Ear, float Hearing) Ear(Runtime rt)
    {
        bool any = false;
        foreach (var candidate in rt.FindObjectsOfType<AudioListener>())
        {
            any = true;
            if (candidate.Enabled) return (candidate, 1f);
        }
        return (null, any ? 0f : 1f);
    }

    private static float Loudness(AudioSource src, Vector3 ear)
    {
        if (src.SpatialBlend <= 0f) return 1f;
        float d = Vector3.Distance(src.Transform.Position, ear);
        float fall = 1f / (1f + MathF.Max(0f, d - 1f));
        if (d >= src.MaxDistance) fall = 0f;
        return Mathf.Lerp(1f, fall, Mathf.Clamp01(src.SpatialBlend));
    }

    private static Voice? Start(AudioClip clip, bool oneShot)
    {
        if (clip.Channels is < 1 or > 2) return null;
        var stream = Raylib.LoadAudioStream((uint)clip.Frequency, 32, (uint)clip.Channels);
        if (!Raylib.IsAudioStreamValid(stream)) return null;
        var v = new Voice { Stream = stream, Clip = clip, OneShot = oneShot, Buffer = new float[FramesPerUpdate * clip.Channels] };
        Feed(v, false);
        Raylib.PlayAudioStream(stream);
        return v;
    }

    /// <summary>Tops up the stream; false once a clip that does not loop has run out.</summary>
    private static bool Feed(Voice v, bool loop)
    {
        var clip = v.Clip;
        bool more = true;
        while (Raylib.IsAudioStreamProcessed(v.Stream))
        {
            Array.Clear(v.Buffer);
            if (clip.IsStreamed) clip.Reader?.Invoke(v.Buffer);
            else
            {
                for (int written = 0; written < FramesPerUpdate;)
                {
                    if (v.Frame >= clip.Samples)
                    {
                        if (!loop || clip.Samples == 0) { more = false; break; }
                        v.Frame = 0;
                    }
                    int n = (int)Math.Min(FramesPerUpdate - written, clip.Samples - v.Frame);
                    var part = new float[n * clip.Channels];
                    clip.GetData(part, (int)v.Frame);
                    Array.Copy(part, 0, v.Buffer, written * clip.Channels, part.Length);
                    written += n; v.Frame += n;
                }
            }
            fixed (float* p = v.Buffer) Raylib.UpdateAudioStream(v.Stream, p, FramesPerUpdate);
            if (!more) break;
        }
        return more;
    }

    private static void Stop(Voice v)
    {
        Raylib.StopAudioStream(v.Stream);
        Raylib.UnloadAudioStream(v.Stream);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMixed(void* buffer, uint frames)
    {
        var a = current;
        var l = a?.listener;
        if (a == null || l == null || buffer == null) return;
        try
        {
            int n = checked((int)frames * 2);
            if (a.mixCopy.Length != n) a.mixCopy = new float[n];
            var span = new Span<float>(buffer, n);
            span.CopyTo(a.mixCopy);
            l.RaiseFilterRead(a.mixCopy, 2);
            a.mixCopy.AsSpan().CopyTo(span);
        }
        catch (Exception)
        {
            // an exception must not cross into the native audio thread; a failing hook only loses this block
        }
    }

    public void Dispose()
    {
        Raylib.DetachAudioMixedProcessor(&OnMixed);
        foreach (var v in voices.Values) Stop(v);
        foreach (var v in oneShots) Stop(v);
        voices.Clear(); oneShots.Clear();
        current = null;
        Raylib.CloseAudioDevice();
    }
}
