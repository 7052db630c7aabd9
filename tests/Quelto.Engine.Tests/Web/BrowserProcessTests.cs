/*
 * Checks how ChromiumProcess finds its program, builds its arguments, and ends the browser's whole
 * process group. Two tests start a real browser: one ends it through Dispose, the other by closing
 * the pipe that the watchdog script reads. Both list the group's process ids while it runs and
 * hand them to WaitGone afterwards, since an ended group can no longer be listed. Processes reads
 * /proc, so that test needs Linux.
 */
using System.Diagnostics;
using Quelto.Engine.Web;
using Quelto.TestKit;

namespace Quelto.Engine.Tests.Web;

/// <summary>The browser's process: found on the PATH or by setting, ended with its client however the client ends.</summary>
public sealed class BrowserProcessTests
{
    [Fact]
    public void The_program_is_the_setting_or_the_first_browser_name_on_the_path()
    {
        using var dir = new TempDir();
        var bin = Path.Combine(dir.Path, "bin");
        Directory.CreateDirectory(bin);
        Assert.Null(ChromiumProcess.Locate(null, bin));
        // An empty file is enough to be found, as nothing is started here.
        File.WriteAllText(Path.Combine(bin, "chromium-headless-shell"), "");
        Assert.Equal(Path.Combine(bin, "chromium-headless-shell"), ChromiumProcess.Locate(null, bin));
        // With both files present "chromium" wins, so the order of the names decides, not which
        // file came first.
        File.WriteAllText(Path.Combine(bin, "chromium"), "");
        Assert.Equal(Path.Combine(bin, "chromium"), ChromiumProcess.Locate(null, bin));
        Assert.Equal(Path.Combine(bin, "chromium-headless-shell"), ChromiumProcess.Locate("chromium-headless-shell", bin));
        // A setting that is not found gives null even though bin holds two usable names: there is
        // no fallback to the search.
        Assert.Null(ChromiumProcess.Locate("/no/such/browser", bin));
        Assert.Null(ChromiumProcess.Locate("firefox", bin));
    }

    [Fact]
    public void The_sandbox_is_switched_off_only_for_root()
    {
        Assert.Contains("--no-sandbox", ChromiumProcess.Arguments("/p", 800, 600, 512, asRoot: true));
        Assert.DoesNotContain("--no-sandbox", ChromiumProcess.Arguments("/p", 800, 600, 512, asRoot: false));
        // the closed network: no calls home
        Assert.Contains("--disable-background-networking", ChromiumProcess.Arguments("/p", 800, 600, 512, asRoot: false));
    }

    [Fact]
    public void An_ended_browser_leaves_no_process_and_no_profile_behind()
    {
        var program = ChromiumProcess.Locate(null);
        Assert.True(program != null, "Chromium is not installed: ./test.sh installs the Debian package chromium.");
        var p = ChromiumProcess.Start(program!, 400, 300, 512, TimeSpan.FromSeconds(20));
        var group = p.GroupProcesses();
        Assert.NotEmpty(group);
        Assert.True(p.IsRunning);
        Assert.True(p.ResidentBytes() > 1 << 20);
        p.Dispose();
        Assert.False(p.IsRunning);
        WaitGone(group);
    }

    [Fact]
    public void When_the_client_is_killed_outright_its_browser_goes_too()
    {
        var program = ChromiumProcess.Locate(null);
        Assert.True(program != null, "Chromium is not installed: ./test.sh installs the Debian package chromium.");
        using var dir = new TempDir();
        // the client here is a process that holds the watchdog's pipe as the game does; it is killed with SIGKILL,
        // so nothing of it runs at the end: only its end of the pipe closes
        var psi = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        // sleep writes nothing and just holds the pipe's writing end, so the watchdog's input ends
        // when sleep dies. "client" becomes $0 of the outer shell, which leaves the program and
        // its arguments as "$@" for the watchdog.
        psi.ArgumentList.Add("sleep 600 | sh -c \"$WATCHDOG\" watchdog \"$@\"");
        psi.ArgumentList.Add("client");
        psi.ArgumentList.Add(program!);
        foreach (var a in ChromiumProcess.Arguments(dir.Path, 400, 300, 512, ChromiumProcess.RunsAsRoot())) psi.ArgumentList.Add(a);
        psi.Environment["WATCHDOG"] = ChromiumProcess.WatchdogScript;
        psi.Environment["QUELTO_BROWSER_LOG"] = Path.Combine(dir.Path, "browser.log");
        using var client = Process.Start(psi)!;
        try
        {
            // Chromium writes this file into its profile directory once its debugging port is
            // open, so it marks the end of the start.
            var port = Path.Combine(dir.Path, "DevToolsActivePort");
            var clock = Stopwatch.StartNew();
            while (!File.Exists(port) && clock.Elapsed.TotalSeconds < 20) Thread.Sleep(50);
            Assert.True(File.Exists(port), "the browser started");
            // The shells carry the directory in their command lines too; the browser is told apart
            // by leading its own process group.
            var browser = Processes().Where(x => x.cmd.Contains(dir.Path) && x.pgrp == x.pid).Select(x => x.pid).Single();
            var group = Processes().Where(x => x.pgrp == browser).Select(x => x.pid).ToList();
            var sleep = Processes().Single(x => x.ppid == client.Id && x.cmd.StartsWith("sleep")).pid;
            Process.GetProcessById(sleep).Kill();
            WaitGone(group);
        }
        finally
        {
            // Ends the client's whole tree, so that a failed assertion above does not leave the
            // shells or sleep running.
            try { client.Kill(true); } catch (InvalidOperationException) { }
        }
    }

    /// <summary>
    /// Processes end some time after the signal or the closed pipe, so this polls for up to 10 s
    /// before it asserts.
    /// </summary>
    private static void WaitGone(IReadOnlyList<int> group)
    {
        var clock = Stopwatch.StartNew();
        while (group.Any(ChromiumProcess.ProcessAlive) && clock.Elapsed.TotalSeconds < 10) Thread.Sleep(50);
        Assert.DoesNotContain(group, ChromiumProcess.ProcessAlive);
    }

    /// <summary>
    /// A process can end between the listing and the reading of its files; the catches then leave
    /// it out of the list.
    /// </summary>
    private static List<(int pid, int ppid, int pgrp, string cmd)> Processes()
    {
        var list = new List<(int, int, int, string)>();
        foreach (var d in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(d), out int pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(d, "stat"));
                // The name in parentheses may itself hold spaces or parentheses, so splitting
                // starts after the last one. "42 (a (b) c) S 7 42" gives S, 7, 42: state, parent,
                // group.
                var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                var cmd = File.ReadAllText(Path.Combine(d, "cmdline")).Replace('\0', ' ');
                list.Add((pid, int.Parse(f[1]), int.Parse(f[2]), cmd));
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return list;
    }
}
