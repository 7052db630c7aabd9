using System.Diagnostics;

namespace Quelto.Engine.Web;

/// <summary>Why the browser could not start, in words for the page area.</summary>
public sealed class BrowserUnavailableException(string message) : Exception(message);

/// <summary>
/// One headless Chromium with its debugging port, in a fresh profile folder that is removed when it ends. It runs
/// under a small watchdog shell that holds a pipe from this process: when this process ends in any way, a crash
/// or a kill included, the pipe closes and the watchdog ends the browser's whole process group, so no browser is
/// left behind. Its memory is the sum of its processes' resident sets (<see cref="ResidentBytes"/>).
/// </summary>
public sealed class ChromiumProcess : IDisposable
{
    /// <summary>The Debian package that provides the browser.</summary>
    public const string PackageName = "chromium";

    /// <summary>The setting that names the browser's program, when it is not on the PATH as chromium.</summary>
    public const string ProgramSetting = "web.browser";

    /// <summary>Program names looked for on the PATH, in order.</summary>
    public static readonly string[] ProgramNames = { "chromium", "chromium-browser", "chromium-headless-shell", "google-chrome" };

    // The browser runs in a process group of its own (setsid), so the group is everything it started. The watchdog
    // waits for the pipe on its standard input to close, then stops the group: politely first, then for good.
    public const string WatchdogScript =
        "setsid \"$@\" </dev/null >/dev/null 2>>\"$QUELTO_BROWSER_LOG\" & pid=$!\n" +
        "read -r _ || true\n" +
        "kill -TERM -\"$pid\" 2>/dev/null\n" +
        "for _ in 1 2 3 4 5 6 7 8 9 10; do kill -0 -\"$pid\" 2>/dev/null || exit 0; sleep 0.2; done\n" +
        "kill -KILL -\"$pid\" 2>/dev/null\n";

    private readonly Process watchdog;
    private readonly string profile;
    private int disposed;

    private ChromiumProcess(Process watchdog, string profile, Uri debuggerAddress, int browserPid)
    {
        this.watchdog = watchdog;
        this.profile = profile;
        DebuggerAddress = debuggerAddress;
        BrowserPid = browserPid;
    }

    /// <summary>The browser-wide debugging WebSocket.</summary>
    public Uri DebuggerAddress { get; }

    /// <summary>The browser's main process, also the id of its process group.</summary>
    public int BrowserPid { get; }

    /// <summary>True while the browser's main process runs.</summary>
    public bool IsRunning => Volatile.Read(ref disposed) == 0 && ProcessAlive(BrowserPid);

    /// <summary>
    /// The browser's program: the setting's value when given (a path or a name on the PATH), else the first of
    /// <see cref="ProgramNames"/> on the PATH; null when there is none.
    /// </summary>
    public static string? Locate(string? setting, string? pathVariable = null)
    {
        var path = (pathVariable ?? Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries);
        if (!string.IsNullOrWhiteSpace(setting))
        {
            var s = setting.Trim();
            if (s.Contains('/')) return File.Exists(s) ? s : null;
            return OnPath(s, path);
        }
        foreach (var name in ProgramNames)
            if (OnPath(name, path) is { } found) return found;
        return null;
    }

    private static string? OnPath(string name, string[] path)
    {
        foreach (var dir in path)
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The command-line switches of a headless browser on this closed network, for a page of the given size.</summary>
    public static List<string> Arguments(string profileDir, int width, int height, int memoryMegabytes, bool asRoot)
    {
        var a = new List<string>
        {
            "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--no-default-browser-check",
            // without these the browser keeps calling home, and this network refuses each attempt
            "--disable-background-networking", "--disable-component-update", "--disable-sync",
            "--disable-extensions", "--disable-default-apps", "--disable-breakpad", "--disable-crash-reporter",
            "--disable-features=Translate,MediaRouter,OptimizationHints,DialMediaRouteProvider",
            "--metrics-recording-only", "--password-store=basic", "--use-mock-keychain", "--mute-audio",
            "--hide-scrollbars=false", "--disable-dev-shm-usage",
            // memory: few renderers, a bounded script heap, a small disk cache
            "--renderer-process-limit=2", $"--js-flags=--max-old-space-size={Math.Max(64, memoryMegabytes / 3)}",
            "--disk-cache-size=33554432",
            $"--window-size={width},{height}",
            "--remote-debugging-port=0", "--remote-allow-origins=*",
            "--user-data-dir=" + profileDir,
            "--log-level=2",
            "about:blank",
        };
        // the browser refuses to run as root with its sandbox on; ordinary users keep it
        if (asRoot) a.Insert(0, "--no-sandbox");
        return a;
    }

    /// <summary>
    /// Starts the browser and waits (at most <paramref name="timeout"/>) until its debugging port is open. Throws
    /// <see cref="BrowserUnavailableException"/> with the reason when it cannot.
    /// </summary>
    public static ChromiumProcess Start(string program, int width, int height, int memoryMegabytes, TimeSpan timeout, CancellationToken cancel = default)
    {
        if (!File.Exists("/bin/sh") || !OperatingSystem.IsLinux())
            throw new BrowserUnavailableException("The web browser needs a Linux system with /bin/sh.");
        var profile = Path.Combine(Path.GetTempPath(), "quelto-browser-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(profile);
        var log = Path.Combine(profile, "browser.log");
        var psi = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(WatchdogScript);
        psi.ArgumentList.Add("quelto-browser-watchdog");
        psi.ArgumentList.Add(program);
        foreach (var arg in Arguments(profile, width, height, memoryMegabytes, RunsAsRoot()))
            psi.ArgumentList.Add(arg);
        psi.Environment["QUELTO_BROWSER_LOG"] = log;
        Process sh;
        try
        {
            sh = Process.Start(psi) ?? throw new BrowserUnavailableException("The web browser could not be started.");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            RemoveProfile(profile);
            throw new BrowserUnavailableException($"The web browser could not be started ({e.Message}).");
        }

        var portFile = Path.Combine(profile, "DevToolsActivePort");
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            if (TryReadPort(portFile, out var address))
            {
                int pid = FindBrowserPid(sh.Id);
                return new ChromiumProcess(sh, profile, address, pid);
            }
            if (sh.HasExited || (deadline.Elapsed > TimeSpan.FromMilliseconds(500) && FindBrowserPid(sh.Id) is var p && p > 0 && !ProcessAlive(p)))
            {
                var tail = Tail(log);
                Stop(sh);
                RemoveProfile(profile);
                throw new BrowserUnavailableException("The web browser stopped while starting" + (tail.Length > 0 ? ": " + tail : "."));
            }
            if (deadline.Elapsed > timeout || cancel.IsCancellationRequested)
            {
                var tail = Tail(log);
                Stop(sh);
                RemoveProfile(profile);
                throw new BrowserUnavailableException($"The web browser did not open its debugging port within {timeout.TotalSeconds:0} s" + (tail.Length > 0 ? ": " + tail : "."));
            }
            Thread.Sleep(25);
        }
    }

    private static bool TryReadPort(string file, out Uri address)
    {
        address = null!;
        try
        {
            if (!File.Exists(file)) return false;
            var lines = File.ReadAllLines(file);
            if (lines.Length < 2 || !int.TryParse(lines[0].Trim(), out int port) || port <= 0 || port > 65535) return false;
            var path = lines[1].Trim();
            if (!path.StartsWith("/devtools/browser/", StringComparison.Ordinal)) return false;
            address = new Uri($"ws://127.0.0.1:{port}{path}");
            return true;
        }
        catch (IOException) { return false; }
    }

    // the watchdog's background child: the browser after setsid (a wrapper script execs into it)
    private static int FindBrowserPid(int shellPid)
    {
        try
        {
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
            {
                if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
                var stat = ReadStat(pid);
                if (stat != null && stat.Value.ppid == shellPid && stat.Value.pgrp == pid) return pid;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }

    /// <summary>
    /// Memory of the browser's group, in bytes: each process's proportional share of what it has resident (pages it
    /// shares with its siblings, the program itself above all, count once across them rather than once each).
    /// </summary>
    public long ResidentBytes()
    {
        long total = 0;
        foreach (var pid in GroupProcesses())
        {
            try
            {
                foreach (var line in File.ReadLines($"/proc/{pid}/smaps_rollup"))
                {
                    if (!line.StartsWith("Pss:", StringComparison.Ordinal)) continue;
                    var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                    if (f.Length >= 2 && long.TryParse(f[1], out long kb)) total += kb * 1024;
                    break;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return total;
    }

    /// <summary>The processes of the browser's group now (the browser and its helpers).</summary>
    public IReadOnlyList<int> GroupProcesses()
    {
        var list = new List<int>();
        try
        {
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
                if (int.TryParse(Path.GetFileName(dir), out int pid) && ReadStat(pid) is { } s && s.pgrp == BrowserPid) list.Add(pid);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return list;
    }

    private static (int ppid, int pgrp)? ReadStat(int pid)
    {
        try
        {
            var text = File.ReadAllText($"/proc/{pid}/stat");
            // the command name may hold spaces and brackets: fields start after the last ')'
            int close = text.LastIndexOf(')');
            if (close < 0) return null;
            var f = text[(close + 2)..].Split(' ');
            // after the name: state ppid pgrp session ...
            if (f.Length < 3) return null;
            return (int.Parse(f[1]), int.Parse(f[2]));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { return null; }
    }

    /// <summary>Whether a process runs (and is no zombie).</summary>
    public static bool ProcessAlive(int pid)
    {
        if (pid <= 0) return false;
        var s = StateOf(pid);
        return s != null && s != 'Z' && s != 'X';
    }

    private static char? StateOf(int pid)
    {
        try
        {
            var text = File.ReadAllText($"/proc/{pid}/stat");
            int close = text.LastIndexOf(')');
            return close < 0 || close + 2 >= text.Length ? null : text[close + 2];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static string Tail(string log)
    {
        try
        {
            if (!File.Exists(log)) return "";
            var lines = File.ReadAllLines(log).Where(l => l.Length > 0 && !l.Contains("dbus", StringComparison.OrdinalIgnoreCase) && !l.Contains("unexpected operator", StringComparison.Ordinal)).ToList();
            var last = lines.Count == 0 ? "" : lines[^1];
            return last.Length > 300 ? last[..300] : last;
        }
        catch (IOException) { return ""; }
    }

    // closing the watchdog's pipe is what stops the browser; the wait is short and bounded
    private static void Stop(Process sh)
    {
        try { sh.StandardInput.Close(); } catch (Exception) { }
        try
        {
            if (!sh.WaitForExit(3000)) sh.Kill(true);
        }
        catch (Exception) { }
        sh.Dispose();
    }

    private static void RemoveProfile(string dir)
    {
        for (int i = 0; i < 5; i++)
        {
            try { if (Directory.Exists(dir)) Directory.Delete(dir, true); return; }
            catch (IOException) { Thread.Sleep(100); }
            catch (UnauthorizedAccessException) { return; }
        }
    }

    /// <summary>Ends the browser and its helpers and removes the profile folder (at most a few seconds).</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        Stop(watchdog);
        RemoveProfile(profile);
    }

    /// <summary>Whether this process runs with the effective user id 0 (read from /proc, no native call).</summary>
    public static bool RunsAsRoot()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("Uid:", StringComparison.Ordinal))
                {
                    var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                    return f.Length > 2 && f[2] == "0";
                }
        }
        catch (IOException) { }
        return false;
    }
}
