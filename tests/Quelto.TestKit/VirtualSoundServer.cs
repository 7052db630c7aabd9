using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quelto.TestKit;

/// <summary>
/// A sound server of the test's own: PulseAudio in user mode (no system daemon, no kernel module, no sound card) with
/// its socket, runtime and home folders in a fresh temp folder, so parallel runs never meet. It has one output, a null
/// sink named <see cref="SinkName"/> whose monitor a test records to hear what a program played, and optionally a
/// sine source that a program records from as its microphone. Root (as in CI) is fine: the daemon runs as a user
/// daemon of that root, with its own HOME. Stopped, by its process id, on dispose.
/// </summary>
public sealed class VirtualSoundServer : IDisposable
{
    /// <summary>Name of the null sink (the output).</summary>
    public const string SinkName = "speakers";

    /// <summary>Name of the sink whose monitor is the microphone, when there is one.</summary>
    public const string SineSourceName = "voice";

    /// <summary>How the microphone's sink is described; its monitor is "Monitor of " and this.</summary>
    public const string MicrophoneDescription = "Microphone";

    private readonly Process daemon;
    private readonly string folder;

    private VirtualSoundServer(Process daemon, string folder, double sineHz)
    {
        this.daemon = daemon;
        this.folder = folder;
        SineHz = sineHz;
    }

    /// <summary>The server address for PULSE_SERVER ("unix:/…/native").</summary>
    public string Address => "unix:" + Path.Combine(folder, "run", "native");

    /// <summary>Frequency of the sine source, Hz; 0 when the server has none.</summary>
    public double SineHz { get; }

    /// <summary>How the sound system names the sine microphone to its clients (OpenAL lists the description).</summary>
    public string SineSourceDescription => "Monitor of " + MicrophoneDescription;

    /// <summary>What a program needs in its environment to use this server and nothing else.</summary>
    public Dictionary<string, string> Environment => new()
    {
        ["PULSE_SERVER"] = Address,
        ["PULSE_RUNTIME_PATH"] = Path.Combine(folder, "run"),
        ["PULSE_COOKIE"] = Path.Combine(folder, "cookie"),
    };

    /// <summary>What the daemon printed.</summary>
    public string Log { get { lock (log) return log.ToString(); } }
    private readonly System.Text.StringBuilder log = new();

    /// <summary>The reason the last <see cref="Start"/> gave none.</summary>
    public static string LastFailure { get; private set; } = "";

    /// <summary>
    /// Starts a server with a null sink and, when <paramref name="sineHz"/> is above 0, a sine source of that frequency;
    /// null (see <see cref="LastFailure"/>) where PulseAudio is not installed or does not come up within 15 s.
    /// </summary>
    public static VirtualSoundServer? Start(double sineHz = 0)
    {
        const string exe = "/usr/bin/pulseaudio";
        if (!File.Exists(exe)) { LastFailure = "pulseaudio is not installed"; return null; }
        string folder = Path.Combine(Path.GetTempPath(), "quelto-pulse-" + Guid.NewGuid().ToString("N")[..10]);
        foreach (var sub in new[] { "run", "home", "state" }) System.IO.Directory.CreateDirectory(Path.Combine(folder, sub));
        var info = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        info.Environment.Clear();
        info.Environment["PATH"] = "/usr/bin:/bin";
        info.Environment["HOME"] = Path.Combine(folder, "home");
        info.Environment["XDG_RUNTIME_DIR"] = Path.Combine(folder, "run");
        info.Environment["PULSE_RUNTIME_PATH"] = Path.Combine(folder, "run");
        info.Environment["PULSE_STATE_PATH"] = Path.Combine(folder, "state");
        info.Environment["PULSE_COOKIE"] = Path.Combine(folder, "cookie");
        var args = new List<string>
        {
            "-n", "--daemonize=no", "--system=false", "--exit-idle-time=-1", "--use-pid-file=false",
            "--high-priority=no", "--realtime=no", "--disallow-module-loading=false", "--log-target=stderr", "--log-level=warning",
            "-L", $"module-native-protocol-unix socket={Path.Combine(folder, "run", "native")} auth-anonymous=1",
            "-L", $"module-null-sink sink_name={SinkName} rate=48000",
        };
        if (sineHz > 0)
            // the microphone: a sine played into a null sink of its own, recorded from that sink's monitor. (The sine
            // source module hands its samples out two seconds at a time, which no microphone does; a monitor follows
            // the latency its recorder asks for, as a real capture device does.)
            args.AddRange(new[]
            {
                "-L", $"module-null-sink sink_name={SineSourceName} rate=48000 sink_properties=device.description={MicrophoneDescription}",
                "-L", $"module-sine sink={SineSourceName} frequency={sineHz:0}",
            });
        foreach (var a in args) info.ArgumentList.Add(a);
        var p = Process.Start(info);
        if (p == null) { LastFailure = "pulseaudio did not start"; return null; }
        var server = new VirtualSoundServer(p, folder, sineHz);
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (server.log) server.log.AppendLine(e.Data); };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (server.log) server.log.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        var until = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < until && !p.HasExited)
        {
            if (File.Exists(Path.Combine(folder, "run", "native")) && server.Pactl("info").Contains("Server Name", StringComparison.Ordinal))
            {
                // programs record from the microphone and play to the speakers unless told otherwise
                server.Pactl("set-default-sink", SinkName);
                if (sineHz > 0) server.Pactl("set-default-source", SineSourceName + ".monitor");
                return server;
            }
            Thread.Sleep(100);
        }
        LastFailure = "pulseaudio did not come up: " + server.Log;
        server.Dispose();
        return null;
    }

    /// <summary>Runs pactl against this server; its output ("" when it failed).</summary>
    public string Pactl(params string[] args)
    {
        var info = new ProcessStartInfo("/usr/bin/pactl") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var (k, v) in Environment) info.Environment[k] = v;
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info)!;
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(10_000)) { p.Kill(); return ""; }
            return p.ExitCode == 0 ? output : "";
        }
        catch (System.ComponentModel.Win32Exception) { return ""; }
    }

    /// <summary>
    /// Starts recording what the server's output plays (the null sink's monitor, mono float at 48 kHz, through
    /// parecord) into a file that grows as it goes; null when the recorder cannot start. A null sink plays only while
    /// something listens to it, so a test keeps one recording running and reads stretches of it.
    /// </summary>
    public OutputRecording? RecordOutput()
    {
        string file = Path.Combine(folder, "recording-" + Guid.NewGuid().ToString("N")[..8] + ".raw");
        var info = new ProcessStartInfo("/usr/bin/parecord") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var (k, v) in Environment) info.Environment[k] = v;
        foreach (var a in new[] { "--raw", "--format=float32le", "--rate=48000", "--channels=1", "--latency-msec=20", "-d", SinkName + ".monitor", file })
            info.ArgumentList.Add(a);
        try
        {
            var p = Process.Start(info);
            return p == null ? null : new OutputRecording(p, file);
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    /// <summary>
    /// Records <paramref name="seconds"/> of the output once it plays (waiting up to 10 s for the first sound to arrive);
    /// null when nothing arrives.
    /// </summary>
    public float[]? RecordOutput(double seconds)
    {
        using var rec = RecordOutput();
        if (rec == null) return null;
        if (!rec.WaitForSamples(1, 10)) return null;
        long from = rec.Samples;
        return rec.WaitForSamples(from + (long)(seconds * 48000), seconds + 10) ? rec.Read(from, (int)(seconds * 48000)) : null;
    }

    public void Dispose()
    {
        try { if (!daemon.HasExited) kill(daemon.Id, 15); } catch (InvalidOperationException) { }
        if (!daemon.WaitForExit(5000))
        {
            try { daemon.Kill(); } catch (InvalidOperationException) { }
            daemon.WaitForExit(5000);
        }
        daemon.Dispose();
        try { System.IO.Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}

/// <summary>One running recording of a sound server's output, read while it grows.</summary>
public sealed class OutputRecording : IDisposable
{
    private readonly Process process;
    private readonly string file;

    internal OutputRecording(Process process, string file)
    {
        this.process = process;
        this.file = file;
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
    }

    /// <summary>Samples recorded so far (48 kHz mono).</summary>
    public long Samples
    {
        get
        {
            try { return File.Exists(file) ? new FileInfo(file).Length / 4 : 0; }
            catch (IOException) { return 0; }
        }
    }

    /// <summary>Waits (bounded) until <paramref name="count"/> samples have been recorded.</summary>
    public bool WaitForSamples(long count, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (Samples < count)
        {
            if (DateTime.UtcNow > until || process.HasExited) return Samples >= count;
            Thread.Sleep(20);
        }
        return true;
    }

    /// <summary>Up to <paramref name="count"/> samples from sample <paramref name="from"/> on.</summary>
    public float[] Read(long from, int count)
    {
        using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        long available = Math.Max(0, f.Length / 4 - from);
        var bytes = new byte[Math.Min(count, available) * 4];
        f.Position = from * 4;
        f.ReadExactly(bytes);
        var samples = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes, 0, samples, 0, bytes.Length);
        return samples;
    }

    /// <summary>The next <paramref name="seconds"/> of sound from now on (waits for it, bounded).</summary>
    public float[] Next(double seconds)
    {
        long from = Samples;
        int count = (int)(seconds * 48000);
        WaitForSamples(from + count, seconds + 10);
        return Read(from, count);
    }

    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(); } catch (InvalidOperationException) { }
        process.WaitForExit(5000);
        process.Dispose();
        try { File.Delete(file); } catch (IOException) { }
    }
}

/// <summary>What a recording holds: how strong one frequency is in it.</summary>
public static class Tone
{
    /// <summary>Amplitude of the <paramref name="hz"/> component of the samples (a sine of amplitude A gives about A).</summary>
    public static double Level(ReadOnlySpan<float> samples, int rate, double hz)
    {
        if (samples.Length == 0) return 0;
        // Goertzel over the whole stretch
        double w = 2 * Math.PI * hz / rate, coeff = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        foreach (var x in samples)
        {
            double s0 = x + coeff * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        double power = s1 * s1 + s2 * s2 - coeff * s1 * s2;
        return 2 * Math.Sqrt(Math.Max(0, power)) / samples.Length;
    }

    /// <summary>
    /// The median of the <paramref name="hz"/> levels of 50 ms windows: unlike one measure over the whole stretch it is
    /// not cancelled by a jump of phase (a gap, a dropped frame) and not pulled down by a short silence.
    /// </summary>
    public static double SteadyLevel(ReadOnlySpan<float> samples, int rate, double hz) => WindowLevel(samples, rate, hz, 0.5);

    /// <summary>
    /// The <paramref name="hz"/> level that 50 ms windows of the stretch reach or pass a given share of the time
    /// (<paramref name="quantile"/> 0.8: how loud it is while it sounds, even when a busy machine leaves gaps;
    /// 1: the loudest window).
    /// </summary>
    public static double WindowLevel(ReadOnlySpan<float> samples, int rate, double hz, double quantile)
    {
        int w = rate / 20;
        var levels = new List<double>();
        for (int at = 0; at + w <= samples.Length; at += w) levels.Add(Level(samples.Slice(at, w), rate, hz));
        if (levels.Count == 0) return Level(samples, rate, hz);
        levels.Sort();
        return levels[(int)Math.Clamp(Math.Round(quantile * (levels.Count - 1)), 0, levels.Count - 1)];
    }

    /// <summary>Root mean square of the samples.</summary>
    public static double Rms(ReadOnlySpan<float> samples)
    {
        if (samples.Length == 0) return 0;
        double sum = 0;
        foreach (var x in samples) sum += x * (double)x;
        return Math.Sqrt(sum / samples.Length);
    }

    /// <summary>Which of the candidate frequencies is strongest in the samples.</summary>
    public static double Dominant(ReadOnlySpan<float> samples, int rate, params double[] candidates)
    {
        double best = 0, bestHz = 0;
        foreach (var hz in candidates)
        {
            double l = Level(samples, rate, hz);
            if (l > best) { best = l; bestHz = hz; }
        }
        return bestHz;
    }
}

/// <summary>
/// Sets environment variables for this process and the native libraries in it (which read the C environment, not
/// .NET's copy of it), and puts the old values back on dispose.
/// </summary>
public sealed class ProcessEnvironment : IDisposable
{
    private readonly List<(string Key, string? Old)> saved = new();

    public ProcessEnvironment(IReadOnlyDictionary<string, string> values)
    {
        foreach (var (k, v) in values)
        {
            saved.Add((k, System.Environment.GetEnvironmentVariable(k)));
            Set(k, v);
        }
    }

    private static void Set(string key, string? value)
    {
        System.Environment.SetEnvironmentVariable(key, value);
        if (value == null) unsetenv(key);
        else setenv(key, value, 1);
    }

    public void Dispose()
    {
        foreach (var (k, old) in saved) Set(k, old);
        saved.Clear();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    private static extern int unsetenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
}
