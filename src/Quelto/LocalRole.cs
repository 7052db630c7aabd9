using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Quelto.Directory;
using Quelto.Engine;

namespace Quelto;

/// <summary>
/// `quelto local [client options]`: the whole system on one machine. Starts the master and a spawner as background
/// children of this program (each logging to $QUELTO_HOME/logs), then runs the client, and stops both (and the room
/// servers the spawner started) when the client ends, on Ctrl-C or on SIGTERM.
/// </summary>
internal static class LocalRole
{
    private const double StartTimeoutSeconds = 60;

    public static int Run(string[] args)
    {
        string home = Settings.DefaultHome();
        string logs = Path.Combine(home, "logs");
        System.IO.Directory.CreateDirectory(logs);
        var settings = new Settings(home, new Log());
        int masterPort = settings.GetInt(MasterSettings.Port, MasterSettings.DefaultPort);
        string listen = settings.GetString(MasterSettings.Address, MasterSettings.DefaultAddress);
        string masterAddress = listen is "" or "*" or "0.0.0.0" or "::" ? "127.0.0.1" : listen;
        string masterPortText = masterPort.ToString(CultureInfo.InvariantCulture);

        using var children = new Children();
        using var sigInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, _ => children.StopAll());
        using var sigTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, _ => children.StopAll());
        using var sigHup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, _ => children.StopAll());
        AppDomain.CurrentDomain.ProcessExit += (_, _) => children.StopAll();

        var master = children.Start("master", Path.Combine(logs, "master.log"), new Dictionary<string, string>());
        if (master == null) return 1;
        if (!master.WaitFor("quelto master: listening on", StartTimeoutSeconds))
            return Failed("the master did not start", master, Path.Combine(logs, "master.log"));

        var spawner = children.Start("spawner", Path.Combine(logs, "spawner.log"), new Dictionary<string, string>
        {
            [Settings.EnvironmentName(SpawnerSettings.MasterAddress)] = masterAddress,
            [Settings.EnvironmentName(SpawnerSettings.MasterPort)] = masterPortText,
        });
        if (spawner == null) return 1;
        if (!spawner.WaitFor("[ProcessSpawner] - Registering to Master", StartTimeoutSeconds))
            return Failed("the spawner did not reach the master", spawner, Path.Combine(logs, "spawner.log"));

        Console.Out.WriteLine($"quelto local: master on {masterAddress}:{masterPort} (pid {master.Id}), spawner (pid {spawner.Id}); logs in {logs}");
        // the client (this process) and the children it starts log beside them
        Environment.SetEnvironmentVariable(Settings.EnvironmentName(SpawnerSettings.LogFile), Path.Combine(logs, "client.log"));
        Environment.SetEnvironmentVariable(Settings.EnvironmentName(SpawnerSettings.MasterAddress), masterAddress);
        Environment.SetEnvironmentVariable(Settings.EnvironmentName(SpawnerSettings.MasterPort), masterPortText);
        try
        {
            return ClientRole.Run(args);
        }
        finally
        {
            children.StopAll();
        }
    }

    private static int Failed(string what, Child child, string log)
    {
        Console.Error.WriteLine($"quelto local: {what}; see {log}");
        foreach (var line in child.LastLines()) Console.Error.WriteLine("  " + line);
        return 1;
    }

    /// <summary>One background child: its output is read (the log file has it all) and its last lines kept for errors.</summary>
    private sealed class Child
    {
        private readonly Queue<string> last = new();
        private readonly ManualResetEventSlim changed = new();

        public Child(Process process, string role)
        {
            Process = process;
            Role = role;
        }

        public Process Process { get; }
        public string Role { get; }
        public int Id => Process.Id;

        public void Add(string line)
        {
            lock (last)
            {
                last.Enqueue(line);
                while (last.Count > 200) last.Dequeue();
            }
            changed.Set();
        }

        public string[] LastLines()
        {
            lock (last) return last.TakeLast(10).ToArray();
        }

        /// <summary>Waits (bounded) for a line holding the text; false when the time ran out or the child ended.</summary>
        public bool WaitFor(string text, double seconds)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                lock (last) if (last.Any(l => l.Contains(text, StringComparison.Ordinal))) return true;
                if (Process.HasExited) return false;
                changed.Wait(200);
                changed.Reset();
            }
            return false;
        }
    }

    /// <summary>The children of this run; each is stopped once, by id, however the run ends.</summary>
    private sealed class Children : IDisposable
    {
        private const int SIGTERM = 15;
        private readonly List<Child> started = new();
        private readonly object stopGate = new();
        private bool stopped;

        [DllImport("libc", SetLastError = true)]
        private static extern int kill(int pid, int sig);

        public Child? Start(string role, string logFile, Dictionary<string, string> env)
        {
            var command = AppCommand.ForRole(role);
            var psi = new ProcessStartInfo(command[0])
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
            };
            foreach (var a in command[1..]) psi.ArgumentList.Add(a);
            psi.Environment[Settings.EnvironmentName(SpawnerSettings.LogFile)] = logFile;
            foreach (var (k, v) in env) psi.Environment[k] = v;
            var p = new Process { StartInfo = psi };
            var child = new Child(p, role);
            p.OutputDataReceived += (_, e) => { if (e.Data != null) child.Add(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) child.Add(e.Data); };
            lock (started)
            {
                if (stopped) return null; // a signal came first
                p.Start();
                started.Add(child);
            }
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return child;
        }

        /// <summary>
        /// The spawner goes first, with its room servers, so no new room starts while the master stops; the master
        /// gets SIGTERM and a few seconds to finish before it is killed. A second caller (a signal during the normal
        /// end) waits until the first has finished, so the process never exits with a child half stopped.
        /// </summary>
        public void StopAll()
        {
            lock (stopGate)
            {
                Child[] all;
                lock (started)
                {
                    if (stopped) return;
                    stopped = true;
                    all = started.ToArray();
                }
                foreach (var c in all.Where(c => c.Role == "spawner")) KillTree(c);
                foreach (var c in all.Where(c => c.Role != "spawner"))
                {
                    try
                    {
                        if (c.Process.HasExited) continue;
                        kill(c.Id, SIGTERM);
                        if (!c.Process.WaitForExit(5000)) KillTree(c);
                    }
                    catch (InvalidOperationException) { }
                }
            }
        }

        private static void KillTree(Child c)
        {
            try
            {
                if (!c.Process.HasExited) c.Process.Kill(entireProcessTree: true);
                c.Process.WaitForExit(5000);
            }
            catch (InvalidOperationException) { }
            catch (System.ComponentModel.Win32Exception) { }
        }

        public void Dispose()
        {
            StopAll();
            foreach (var c in started) c.Process.Dispose();
        }
    }
}
