namespace Quelto.Engine;

/// <summary>
/// The microphones of a runtime. A runtime starts with one synthetic device, <see cref="DefaultDeviceName"/>, playing
/// a quiet 440 Hz tone; once the host hands in the desktop's capture system (<see cref="UseCaptureSystem"/>) and that
/// system has a capture device, the list is the system's own and recording reads real sound. A machine without any
/// capture device keeps the synthetic one, and says so once.
/// Recording writes what a device hears, at the requested rate and as it arrives, into a mono clip of the requested
/// length (looping round it when asked), and reports the write position in samples as a device would.
/// <see cref="OpenStream"/> gives a recording of its own that is read sample by sample (the voice chat uses it).
/// </summary>
public sealed class Microphone : IFrameSystem
{
    /// <summary>Name of the synthetic device.</summary>
    public const string DefaultDeviceName = "Synthetic Microphone";

    /// <summary>The line logged when the machine has no microphone to record from.</summary>
    public const string NoCaptureDeviceLine = "No microphone found on this machine: the synthetic microphone (a quiet 440 Hz tone) stands in for one.";

    private readonly Runtime rt;
    private readonly List<Device> list = new();
    private ICaptureSystem? system;

    private Microphone(Runtime rt)
    {
        this.rt = rt;
        list.Add(new Device(DefaultDeviceName, t => 0.25f * MathF.Sin(2 * MathF.PI * 440f * (float)t)));
    }

    /// <summary>The runtime's microphones (made on first use).</summary>
    public static Microphone Of(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        var m = rt.GetService<Microphone>();
        if (m != null) return m;
        m = new Microphone(rt);
        rt.SetService(m);
        rt.AddSystem(m);
        return m;
    }

    /// <summary>Names of the connected devices, the default first.</summary>
    public string[] devices => list.Select(d => d.Name).ToArray();

    /// <summary>The capture system in use, or null while the devices are synthetic.</summary>
    public ICaptureSystem? CaptureSystem => system;

    /// <summary>Whether the named device ("" or null: the default) is a synthetic one.</summary>
    public bool IsSynthetic(string? deviceName) => Resolve(deviceName) is { System: false };

    /// <summary>
    /// Takes the desktop's capture devices as this runtime's microphones, in place of the synthetic one. When the
    /// system lists none, or its default device does not open, the synthetic microphone stays and
    /// <see cref="NoCaptureDeviceLine"/> is logged. Returns whether the system's devices are used.
    /// </summary>
    public bool UseCaptureSystem(ICaptureSystem capture)
    {
        ArgumentNullException.ThrowIfNull(capture);
        IReadOnlyList<string> names;
        try { names = capture.ListDevices(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            rt.Log.Warning($"{capture.Name} could not list its capture devices ({e.GetType().Name}).");
            names = Array.Empty<string>();
        }
        var usable = names.Where(n => !string.IsNullOrEmpty(n)).Distinct(StringComparer.Ordinal).ToList();
        if (usable.Count > 0)
        {
            // a listed device that does not open (an ALSA default without a card behind it) is no microphone
            using var probe = capture.Open(null, 48000);
            if (probe == null) usable.Clear();
        }
        if (usable.Count == 0)
        {
            rt.Log.Info(NoCaptureDeviceLine);
            return false;
        }
        foreach (var d in list) d.Recording = false;
        list.Clear();
        foreach (var name in usable) list.Add(new Device(name, null) { System = true });
        system = capture;
        rt.Log.Info($"Microphones ({capture.Name}): {string.Join(", ", usable)}");
        return true;
    }

    /// <summary>
    /// Takes the desktop's own microphones through OpenAL Soft, when the machine has a sound server or card and the
    /// library; otherwise the synthetic microphone stays, with <see cref="NoCaptureDeviceLine"/> in the log.
    /// </summary>
    public bool UseDesktopCapture()
    {
        if (system != null) return true;
        if (!SoundSystem.Present())
        {
            rt.Log.Info(NoCaptureDeviceLine);
            return false;
        }
        var capture = OpenAlCapture.TryLoad(out var reason);
        if (capture == null)
        {
            rt.Log.Info($"Sound capture is not available: {reason}.");
            rt.Log.Info(NoCaptureDeviceLine);
            return false;
        }
        return UseCaptureSystem(capture);
    }

    /// <summary>Connects a synthetic device; <paramref name="signal"/> gives the sample heard at a time in seconds (silence when null).</summary>
    public void AddDevice(string name, Func<double, float>? signal = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (Find(name) != null) throw new ArgumentException($"A microphone named '{name}' is connected already.", nameof(name));
        list.Add(new Device(name, signal ?? (_ => 0f)));
    }

    /// <summary>Disconnects a device; its recording ends.</summary>
    public bool RemoveDevice(string name)
    {
        var d = Find(name);
        if (d == null) return false;
        d.Stop();
        list.Remove(d);
        return true;
    }

    /// <summary>Replaces what a synthetic device hears.</summary>
    public void SetSignal(string? deviceName, Func<double, float> signal)
    {
        ArgumentNullException.ThrowIfNull(signal);
        var d = Resolve(deviceName) ?? throw new ArgumentException($"No microphone named '{deviceName}'.", nameof(deviceName));
        if (d.System) throw new ArgumentException($"'{d.Name}' is a real microphone: it hears what is around it.", nameof(deviceName));
        d.Signal = signal;
    }

    /// <summary>
    /// Starts recording a device ("" or null: the default) into a new mono clip of <paramref name="lengthSec"/> seconds
    /// at <paramref name="frequency"/> Hz; null, with a warning, for an unknown device, one that does not open, or an
    /// impossible length or rate.
    /// </summary>
    public AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        var d = Resolve(deviceName);
        if (d == null) { rt.Log.Warning($"Microphone '{deviceName}' is not connected."); return null; }
        if (lengthSec <= 0 || frequency <= 0 || (long)lengthSec * frequency > 10_000_000)
        {
            rt.Log.Warning($"Microphone '{d.Name}' cannot record {lengthSec} s at {frequency} Hz.");
            return null;
        }
        d.Stop();
        if (d.System)
        {
            d.Capture = system!.Open(d.Name, frequency);
            if (d.Capture == null)
            {
                rt.Log.Warning($"Microphone '{d.Name}' could not be opened for recording.");
                return null;
            }
        }
        int samples = lengthSec * frequency;
        d.Clip = AudioClip.Create(d.Name, samples, 1, frequency, false);
        d.Loop = loop;
        d.StartTime = rt.Time.RealTime;
        d.Written = 0;
        d.Recording = true;
        return d.Clip;
    }

    /// <summary>Stops recording a device.</summary>
    public void End(string? deviceName) => Resolve(deviceName)?.Stop();

    public bool IsRecording(string? deviceName) => Resolve(deviceName)?.Recording ?? false;

    /// <summary>Where the device writes next in its clip, in samples (0 when it is not recording).</summary>
    public int GetPosition(string? deviceName)
    {
        var d = Resolve(deviceName);
        if (d == null || !d.Recording || d.Clip == null) return 0;
        return (int)(d.Written % d.Clip.Samples);
    }

    /// <summary>
    /// A recording of one device ("" or null: the default) of its own, mono at <paramref name="sampleRate"/>, read as it
    /// arrives; null for an unknown device or one that does not open. The caller disposes it.
    /// </summary>
    public ICaptureStream? OpenStream(string? deviceName, int sampleRate)
    {
        var d = Resolve(deviceName);
        if (d == null || sampleRate <= 0) return null;
        if (d.System) return system!.Open(d.Name, sampleRate);
        return new SyntheticStream(rt, d, sampleRate);
    }

    void IFrameSystem.PreUpdate()
    {
        foreach (var d in list)
            if (d.Recording) Advance(d);
    }

    private void Advance(Device d)
    {
        var clip = d.Clip!;
        int length = clip.Samples;
        if (d.Capture != null)
        {
            if (d.Scratch.Length < length) d.Scratch = new float[length];
            int n = d.Capture.Read(d.Scratch.AsSpan(0, d.Loop ? length : (int)Math.Min(length, length - d.Written)));
            if (n > 0) WriteRound(clip, d.Scratch, (int)(d.Written % length), n);
            d.Written += n;
            if (!d.Loop && d.Written >= length) d.Stop();
            return;
        }
        long due = (long)Math.Floor((rt.Time.RealTime - d.StartTime) * clip.Frequency);
        if (!d.Loop && due >= length) due = length;
        long from = Math.Max(d.Written, due - length);   // more than a clip's worth behind: only the newest clip survives
        int count = (int)(due - from);
        if (count > 0)
        {
            if (d.Scratch.Length < count) d.Scratch = new float[Math.Max(count, 1024)];
            for (int i = 0; i < count; i++) d.Scratch[i] = d.Signal!((from + i) / (double)clip.Frequency);
            WriteRound(clip, d.Scratch, (int)(from % length), count);
        }
        d.Written = due;
        if (!d.Loop && due >= length) d.Recording = false;
    }

    private static void WriteRound(AudioClip clip, float[] samples, int at, int n)
    {
        int first = Math.Min(n, clip.Samples - at);
        clip.SetData(samples[..first], at);
        if (n > first) clip.SetData(samples[first..n], 0);
    }

    private Device? Find(string name) => list.FirstOrDefault(d => string.Equals(d.Name, name, StringComparison.Ordinal));

    private Device? Resolve(string? name) => string.IsNullOrEmpty(name) ? list.FirstOrDefault() : Find(name);

    private sealed class Device(string name, Func<double, float>? signal)
    {
        public readonly string Name = name;
        public Func<double, float>? Signal = signal;
        public bool System;
        public AudioClip? Clip;
        public ICaptureStream? Capture;
        public bool Loop, Recording;
        public double StartTime;
        public long Written;
        public float[] Scratch = Array.Empty<float>();

        public void Stop()
        {
            Recording = false;
            Capture?.Dispose();
            Capture = null;
        }
    }

    /// <summary>
    /// A synthetic device read as a stream: its signal at the runtime's real time (a microphone hears what sounds now,
    /// whenever the recording began), as much as is due since the last read.
    /// </summary>
    private sealed class SyntheticStream(Runtime rt, Device device, int rate) : ICaptureStream
    {
        private long written = (long)Math.Floor(rt.Time.RealTime * rate);
        private bool closed;

        public string DeviceName => device.Name;
        public int SampleRate => rate;
        public bool Connected => !closed;

        public int Read(Span<float> destination)
        {
            if (closed) return 0;
            long due = (long)Math.Floor(rt.Time.RealTime * rate);
            written = Math.Max(written, due - rate / 2);   // a stall longer than the buffer loses the oldest sound, as a device does
            int n = (int)Math.Clamp(due - written, 0, destination.Length);
            var signal = device.Signal ?? (_ => 0f);
            for (int i = 0; i < n; i++) destination[i] = signal((written + i) / (double)rate);
            written += n;
            return n;
        }

        public void Dispose() => closed = true;
    }
}
