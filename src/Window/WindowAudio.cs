using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quelto.Engine;
using Raylib_cs;

namespace Quelto.Window;

/// <summary>
/// Sound out: one stereo stream into the window library's audio device (miniaudio, on PulseAudio, PipeWire or ALSA,
/// whichever the desktop offers, a virtual one included), filled on the device's own thread by the engine's mixer.
/// The main thread only tells the mixer once a frame what plays, so the sound goes on evenly however slowly frames
/// come, and the delay to the speakers is the device's period rather than a frame.
/// </summary>
internal sealed unsafe class WindowAudio : IDisposable
{
    private const string NoDeviceLine = "No audio device: sound is not played.";
    private static volatile WindowAudio? current;

    private readonly Runtime rt;
    private readonly AudioMixer mixer = new();
    private AudioStream stream;

    private WindowAudio(Runtime rt) { this.rt = rt; }

    public static WindowAudio? TryOpen(Runtime rt)
    {
        if (!SoundSystem.Present())
        {
            rt.Log.Info(NoDeviceLine);
            return null;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            rt.Log.Info(NoDeviceLine);
            return null;
        }
        var a = new WindowAudio(rt);
        a.stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, AudioMixer.Channels);
        if (!Raylib.IsAudioStreamValid(a.stream))
        {
            Raylib.CloseAudioDevice();
            rt.Log.Info(NoDeviceLine);
            return null;
        }
        current = a;
        Raylib.SetAudioStreamCallback(a.stream, &OnStreamWanted);
        Raylib.PlayAudioStream(a.stream);
        rt.Log.Info("Sound plays through the desktop's audio device.");
        return a;
    }

    /// <summary>Whether a sound device or server is there at all.</summary>
    internal static bool DeviceLikely() => SoundSystem.Present();

    /// <summary>The mixer behind the device (tests read its counters).</summary>
    internal AudioMixer Mixer => mixer;

    /// <summary>Once a frame on the main thread: hands the mixer what plays now.</summary>
    public void Pump() => mixer.Update(rt);

    /// <summary>The ear of a scene; see <see cref="AudioMixer.Ear"/>.</summary>
    internal static (AudioListener? Ear, float Hearing) Ear(Runtime rt) => AudioMixer.Ear(rt);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnStreamWanted(void* buffer, uint frames)
    {
        if (buffer == null) return;
        var span = new Span<float>(buffer, checked((int)frames * AudioMixer.Channels));
        var a = current;
        if (a == null) { span.Clear(); return; }
        try { a.mixer.Render(span); }
        catch (Exception)
        {
            // an exception must not cross into the native audio thread; this block is silent instead
            span.Clear();
        }
    }

    public void Dispose()
    {
        current = null;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
