using System.Diagnostics;
using System.Globalization;
using Quelto.Engine;

namespace Quelto.EndToEnd.Tests.Spawner;

/// <summary>In-test runtimes on the machine clock, stepped together while a test waits (always bounded).</summary>
internal sealed class Peers
{
    private readonly List<Runtime> runtimes = new();

    public Runtime Add(string name, RuntimePlatform platform = RuntimePlatform.LinuxPlayer)
    {
        var rt = new Runtime(new RuntimeOptions { Name = name, Platform = platform, CaptureLog = true, Environment = _ => null });
        Quelto.Directory.DirectoryLogging.For(rt).SetLevelForAll(Microsoft.Extensions.Logging.LogLevel.Information);
        runtimes.Add(rt);
        return rt;
    }

    /// <summary>Steps every runtime until the condition holds or the seconds ran out; <paramref name="every"/> runs about once a second.</summary>
    public bool Until(Func<bool> condition, double seconds, Action? every = null)
    {
        var watch = Stopwatch.StartNew();
        double nextEvery = 0;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            foreach (var rt in runtimes) rt.Step();
            if (condition()) return true;
            if (every != null && watch.Elapsed.TotalSeconds >= nextEvery)
            {
                nextEvery = watch.Elapsed.TotalSeconds + 1;
                every();
            }
            Thread.Sleep(5);
        }
        return condition();
    }

    public void QuitAll()
    {
        foreach (var rt in runtimes) rt.Quit();
    }

    public static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Ids of this test run's processes (descendants of this process, so runs side by side never see each other's)
    /// whose command line holds these elements in a row, read from /proc.
    /// </summary>
    public static List<int> ProcessesWithArguments(params string[] elements)
    {
        var found = new List<int>();
        int self = Environment.ProcessId;
        foreach (var dir in System.IO.Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid) || !IsDescendantOf(pid, self)) continue;
            string[] args;
            try { args = File.ReadAllText(Path.Combine(dir, "cmdline")).Split('\0'); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            for (int i = 0; i + elements.Length <= args.Length; i++)
                if (elements.Select((e, k) => args[i + k] == e).All(b => b)) { found.Add(pid); break; }
        }
        return found;
    }

    private static bool IsDescendantOf(int pid, int ancestor)
    {
        for (int depth = 0; depth < 64 && pid > 1; depth++)
        {
            int parent = ParentOf(pid);
            if (parent == ancestor) return true;
            pid = parent;
        }
        return false;
    }

    private static int ParentOf(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return int.TryParse(fields[1], out int ppid) ? ppid : 0;
        }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
    }

    /// <summary>True while the process exists and has not ended (a zombie waiting for its parent counts as ended).</summary>
    public static bool IsAlive(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            int close = stat.LastIndexOf(')');
            return close > 0 && close + 2 < stat.Length && stat[close + 2] != 'Z' && stat[close + 2] != 'X';
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>Kills a process by id, ignoring one that is already gone.</summary>
    public static void Kill(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
        }
        catch (ArgumentException) { }
        catch (InvalidOperationException) { }
    }
}
