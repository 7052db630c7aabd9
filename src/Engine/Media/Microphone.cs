namespace Quelto.Engine;

/// <summary>
/// The microphones of a runtime, as synthetic devices: each has a name and a signal (seconds → sample) that stands in
/// for what it hears. Recording writes the signal, at the requested rate and in real time, into a mono clip of the
/// requested length (looping round it when asked), and reports the write position in samples as a device would.
/// A runtime starts with one device, <see cref="DefaultDeviceName"/>, playing a quiet 440 Hz tone.
/// </summary>
public sealed class Microphone : IFrameSystem
{
    /// <summary>Name of the device every runtime has.</summary>
    public const string DefaultDeviceName = "Synthetic Microphone";

    private readonly Runtime rt;
    private readonly List<Device> list = new();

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

    /// <summary>Connects a device; <paramref name="signal"/> gives the sample heard at a time in seconds (silence when null).</summary>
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
        list.Remove(d);
        return true;
    }

    /// <summary>Replaces what a device hears.</summary>
    public void SetSignal(string? deviceName, Func<double, float> signal)
    {
        ArgumentNullException.ThrowIfNull(signal);
        var d = Resolve(deviceName) ?? throw new ArgumentException($"No microphone named '{deviceName}'.", nameof(deviceName));
        d.Signal = signal;
    }

    /// <summary>
    /// Starts recording a device ("" or null: the default) into a new mono clip of <paramref name="lengthSec"/> seconds
    /// at <paramref name="frequency"/> Hz; null, with a warning, for an unknown device or an impossible length or rate.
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
        int samples = lengthSec * frequency;
        d.Clip = AudioClip.Create(d.Name, samples, 1, frequency, false);
        d.Loop = loop;
        d.StartTime = rt.Time.RealTime;
        d.Written = 0;
        d.Recording = true;
        return d.Clip;
    }

    /// <summary>Stops recording a device.</summary>
    public void End(string? deviceName)
    {
        var d = Resolve(deviceName);
        if (d != null) d.Recording = false;
    }

    public bool IsRecording(string? deviceName) => Resolve(deviceName)?.Recording ?? false;

    /// <summary>Where the device writes next in its clip, in samples (0 when it is not recording).</summary>
    public int GetPosition(string? deviceName)
    {
        var d = Resolve(deviceName);
        if (d == null || !d.Recording || d.Clip == null) return 0;
        return (int)(d.Written % d.Clip.Samples);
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
        long due = (long)Math.Floor((rt.Time.RealTime - d.StartTime) * clip.Frequency);
        if (!d.Loop && due >= length) due = length;
        long from = Math.Max(d.Written, due - length);   // more than a clip's worth behind: only the newest clip survives
        int n = (int)(due - from);
        if (n > 0)
        {
            if (d.Scratch.Length < n) d.Scratch = new float[Math.Max(n, 1024)];
            for (int i = 0; i < n; i++) d.Scratch[i] = d.Signal((from + i) / (double)clip.Frequency);
            int at = (int)(from % length);
            int first = Math.Min(n, length - at);
            clip.SetData(d.Scratch[..first], at);
            if (n > first) clip.SetData(d.Scratch[first..n], 0);
        }
        d.Written = due;
        if (!d.Loop && due >= length) d.Recording = false;
    }

    private Device? Find(string name) => list.FirstOrDefault(d => string.Equals(d.Name, name, StringComparison.Ordinal));

    private Device? Resolve(string? name) => string.IsNullOrEmpty(name) ? list.FirstOrDefault() : Find(name);

    private sealed class Device(string name, Func<double, float> signal)
    {
        public readonly string Name = name;
        public Func<double, float> Signal = signal;
        public AudioClip? Clip;
        public bool Loop, Recording;
        public double StartTime;
        public long Written;
        public float[] Scratch = Array.Empty<float>();
    }
}
