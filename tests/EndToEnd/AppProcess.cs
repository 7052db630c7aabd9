using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quelto.EndToEnd.Tests;

/// <summary>One `quelto ROLE …` process started by a test, with its output collected; killed on dispose.</summary>
public sealed class AppProcess : IDisposable
{
    private readonly StringBuilder output = new();
    private readonly Process process;

    private AppProcess(Process p) { process = p; }

    /// <summary>Starts the built application with the given arguments and environment.</summary>
    public static AppProcess Start(IEnumerable<string> args, IDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        var p = new Process { StartInfo = psi };
        var ap = new AppProcess(p);
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (ap.output) ap.output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (ap.output) ap.output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return ap;
    }

    public int Id => process.Id;
    public bool HasExited => process.HasExited;
    public int ExitCode => process.ExitCode;

    public string Output { get { lock (output) return output.ToString(); } }

    /// <summary>Waits (bounded) until the output holds the text; false when the time ran out or the process ended first.</summary>
    public bool WaitFor(string text, double seconds = 60) => WaitFor(o => o.Contains(text, StringComparison.Ordinal), seconds);

    public bool WaitFor(Func<string, bool> condition, double seconds = 60)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (condition(Output)) return true;
            if (process.HasExited) { process.WaitForExit(); return condition(Output); }
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>Waits (bounded) for the process to end and its output to be read to the end; false when it is still running.</summary>
    public bool WaitForExit(double seconds)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds))) return false;
        process.WaitForExit(); // the timed wait does not wait for the last output lines
        return true;
    }

    /// <summary>Writes one line to the process's standard input.</summary>
    public void WriteLine(string line)
    {
        process.StandardInput.WriteLine(line);
        process.StandardInput.Flush();
    }

    public void Kill()
    {
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        process.WaitForExit(5000);
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }

    /// <summary>The built application: $QUELTO_APP_DLL, else src/Quelto's Release build found above the test binaries.</summary>
    public static string AppDll()
    {
        var env = Environment.GetEnvironmentVariable("QUELTO_APP_DLL");
        if (!string.IsNullOrEmpty(env) && File.Exists(env)) return env;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Quelto.slnx"))) continue;
            var dll = Path.Combine(dir.FullName, "src", "Quelto", "bin", "Release", "net10.0", "Quelto.dll");
            if (File.Exists(dll)) return dll;
        }
        throw new FileNotFoundException("Quelto.dll not found: set QUELTO_APP_DLL or build src/Quelto in Release");
    }

    /// <summary>A UDP port on loopback that nothing uses right now.</summary>
    public static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>A first UDP port on loopback with <paramref name="count"/> free ports from it on (a spawner's slots).</summary>
    public static int FreeUdpPortRun(int count)
    {
        for (int attempt = 0; attempt < 50; attempt++)
        {
            int first = FreeUdpPort();
            if (first + count > 65535) continue;
            var probes = new List<UdpClient>();
            try
            {
                for (int i = 0; i < count; i++) probes.Add(new UdpClient(new IPEndPoint(IPAddress.Loopback, first + i)));
                return first;
            }
            catch (SocketException) { }
            finally { foreach (var p in probes) p.Dispose(); }
        }
        throw new InvalidOperationException("no run of free ports");
    }

    /// <summary>A fresh per-process home folder (preferences, settings, logs).</summary>
    public static string NewHome()
    {
        var home = Path.Combine(Path.GetTempPath(), "quelto-e2e-" + Guid.NewGuid().ToString("N")[..10]);
        System.IO.Directory.CreateDirectory(home);
        return home;
    }
}
