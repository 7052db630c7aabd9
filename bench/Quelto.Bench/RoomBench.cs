/*
 * Runs each load case against the room and then against a raw relay, and reports the two side by
 * side. Run starts a master, then one room process that registers with it, and keeps both for all
 * cases; disposal goes in the opposite order. For each case Measure gets tickets, connects the
 * players, starts a driver thread that calls their Frame, and opens a time window in the shared
 * LoadRun. The players' network threads gather counts and delays, which Measure reads under each
 * player's lock after a grace period. An update belongs to the window by the time it was sent, not
 * the time it arrived.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Runtime.CompilerServices;
using Quelto.Directory;
using Quelto.Engine;

namespace Quelto.Bench;

/// <summary>
/// The room server under load: N headless players (8, 16, 32, 64, 100) in one real `quelto room` process, each
/// sending its head and hands at the client's pose rate and receiving everyone else's, against a bare LiteNetLib
/// relay of the same bytes polled 60 times a second (raw60), with the same players. Per N: the main thread's CPU
/// (share of one core; lower is better, the goal is at most twice raw60), the share of updates delivered to every
/// other player (higher is better) and the 95th percentile of their delay (lower is better). The players stand piled
/// on the room's spawn points; the last case spreads 100 of them over the floor. Join tickets come from a master
/// run inside the bench, as the lobby's would.
/// </summary>
internal static class RoomBench
{
    private static readonly int[] Counts = { 8, 16, 32, 64, 100 };
    /// <summary>
    /// Measure sleeps through all three in turn, 12 seconds a run, besides connecting and the pause
    /// at the end.
    /// </summary>
    private const double WarmSeconds = 3, WindowSeconds = 8, GraceSeconds = 1;

    [ModuleInitializer]
    internal static void RegisterCases() => Program.Register("room", Run);

    private static void Run(Report report)
    {
        // A comma-separated list replaces the default counts: "16,64" runs 16 piled, 64 piled and
        // then, from the Append below, 64 spread.
        var counts = Environment.GetEnvironmentVariable("QUELTO_BENCH_ROOM_PLAYERS") is { Length: > 0 } only
            ? only.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray()
            : Counts;
        var shape = PlayerShape.Read();
        using var master = new BenchMaster();
        using var room = new RoomProcess(master.Port);
        var cases = counts.Select(n => (n, spread: false)).Append((counts.Max(), spread: true));
        foreach (var (n, spread) in cases)
        {
            string name = $"room.{(spread ? "spread" : "piled")}.N{n}";
            var ours = Measure(shape, n, spread, raw: false, master, room);
            var raw = Measure(shape, n, spread, raw: true, master, room);
            Console.Error.WriteLine($"{name}: ours cpu {ours.Cpu:P1} delivered {ours.Delivered:P2} delay mean/p95/p99 {ours.Mean:0.0}/{ours.P95:0.0}/{ours.P99:0.0} ms, {ours.Batches:0.#} batches a second to one player; " +
                                    $"raw60 cpu {raw.Cpu:P1} delivered {raw.Delivered:P2} delay mean/p95/p99 {raw.Mean:0.0}/{raw.P95:0.0}/{raw.P99:0.0} ms; load {Load()}");
            report.Line($"{name}.main_thread_cpu(limit=raw60,lower_is_better)", ours.Cpu * 100, raw.Cpu * 100, "%core");
            report.Line($"{name}.delivered(limit=raw60)", ours.Delivered * 100, raw.Delivered * 100, "%");
            report.Line($"{name}.delay_p95(limit=raw60,lower_is_better)", ours.P95, raw.P95, "ms");
        }
    }

    internal static string Load()
    {
        // The first field is the one-minute load average. Where the file does not exist the read
        // throws a kind of IOException, and "?" is printed instead.
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    /// <summary>
    /// Cpu and Delivered are fractions (1 is a whole core, or every expected update); the delays
    /// are in milliseconds and NaN when nothing arrived. Batches is per second for the first
    /// player, and stays 0 on the relay, whose messages are not read as batches.
    /// </summary>
    private sealed record Result(double Cpu, double Delivered, double Mean, double P95, double P99, double Batches);

    private static Result Measure(PlayerShape shape, int n, bool spread, bool raw, BenchMaster master, RoomProcess room)
    {
        var run = new LoadRun(shape, n);
        using var relay = raw ? new RawRelay() : null;
        var tickets = raw ? new string?[n] : master.Tickets(n);
        var players = new LoadPlayer[n];
        for (int i = 0; i < n; i++)
        {
            // spread: a grid over the floor, 1.2 m apart; piled: wherever the room puts them
            var spot = new Vector3(-6 + (i % 10) * 1.2f, 0, -5 + (i / 10) * 1.2f);
            // The spot is worked out for every player but sent only when spread is set. Player 23
            // is in column 3, row 2, so x = -6 + 3.6 = -2.4 and z = -5 + 2.4 = -2.6.
            players[i] = new LoadPlayer(i, run, raw, tickets[i], spot, spread);
        }
        int port = raw ? relay!.Port : room.Port;
        var stopDriver = false;
        var driver = new Thread(() =>
        {
            const double period = 1.0 / 60;
            var clock = Stopwatch.StartNew();
            double next = 0;
            while (!Volatile.Read(ref stopDriver))
            {
                double now = clock.Elapsed.TotalSeconds;
                foreach (var p in players) p.Frame(now);
                // The next frame is due a fixed step after the last due time, not after now, so
                // sleep errors do not add up. A small lag is caught up by frames without a sleep;
                // beyond a quarter of a second the schedule restarts from now, which avoids a long
                // burst.
                next += period;
                double wait = next - clock.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
                else if (wait < -0.25) next = clock.Elapsed.TotalSeconds;
            }
        }) { IsBackground = true, Name = "load driver" };
        try
        {
            // joins come a few at a time, as people arrive
            for (int i = 0; i < n; i++)
            {
                players[i].Connect(port);
                if (i % 4 == 3) Thread.Sleep(20);
            }
            var wait = Stopwatch.StartNew();
            while (players.Any(p => !p.Ready))
            {
                // Checked on every pass, so a refusal ends the run at once with the room's reason
                // instead of after the 120 second limit.
                if (players.FirstOrDefault(p => p.Refusal != null) is { } refused) throw new InvalidOperationException($"room: a player was refused: {refused.Refusal}");
                if (wait.Elapsed.TotalSeconds > 120) throw new InvalidOperationException($"room: only {players.Count(p => p.Ready)} of {n} players got in\n{room.Tail()}");
                Thread.Sleep(20);
            }
            // Started only once all players are ready, so the warm-up and the window both see the
            // full number of players sending.
            driver.Start();
            Thread.Sleep(TimeSpan.FromSeconds(WarmSeconds));
            double cpu0 = raw ? 0 : ThreadCpu.MainThreadSeconds(room.Pid);
            if (raw) relay!.MarkStart();
            long batches0 = players[0].Batches;
            var window = Stopwatch.StartNew();
            // InWindow stays false until WindowStart gets a real time. The end is left open
            // meanwhile, so updates that arrive during the run are already counted.
            run.WindowEnd = long.MaxValue;
            run.WindowStart = Stopwatch.GetTimestamp();
            Console.Error.WriteLine($"room: measuring {n} players{(raw ? " on the raw relay" : $" in room process {room.Pid}")}");
            Thread.Sleep(TimeSpan.FromSeconds(WindowSeconds));
            run.WindowEnd = Stopwatch.GetTimestamp();
            double seconds = window.Elapsed.TotalSeconds;
            double cpu = raw ? relay!.MarkEnd() : ThreadCpu.MainThreadSeconds(room.Pid) - cpu0;
            long batches = players[0].Batches - batches0;
            // Updates sent just before the end may still be on their way; they count if they
            // arrive during this pause.
            Thread.Sleep(TimeSpan.FromSeconds(GraceSeconds));
            // Frame counts one send for the head and both hands together, hence the 3. If 8
            // players each send 160 times, that is 3840 updates, and with 7 receivers each, 26880
            // are expected below.
            long sent = players.Sum(p => p.SentInWindow) * 3;
            long received = 0;
            var delays = new List<float>();
            // The network threads are still running and change both figures under this same lock.
            foreach (var p in players)
                lock (p.Delays) { received += p.ReceivedInWindow; delays.AddRange(p.Delays); }
            delays.Sort();
            double expected = sent * (double)(n - 1);
            // Needs the sorted list. With 50 delays, 0.95 gives index 47, the 48th smallest; the
            // Min keeps the index inside the list.
            float Pct(double q) => delays.Count == 0 ? float.NaN : delays[Math.Min(delays.Count - 1, (int)(q * delays.Count))];
            return new Result(cpu / seconds, expected > 0 ? received / expected : 0, delays.Count == 0 ? double.NaN : delays.Average(), Pct(0.95), Pct(0.99), batches / seconds);
        }
        finally
        {
            Volatile.Write(ref stopDriver, true);
            // Join throws on a thread that was never started, which is the case when connecting
            // failed, so IsAlive is asked first. The driver is ended before the players, as it
            // still calls their Frame.
            if (driver.IsAlive) driver.Join(2000);
            foreach (var p in players) p.Stop();
            // the room takes the players out before the next run comes in
            Thread.Sleep(raw ? 200 : 2000);
        }
    }
}

/// <summary>The master, run inside the bench on a thread of its own: the room registers with it and it hands out join tickets.</summary>
internal sealed class BenchMaster : IDisposable
{
    private readonly Runtime rt;
    private readonly QuorinServer server;
    private readonly Thread thread;

    public BenchMaster()
    {
        rt = new Runtime(new RuntimeOptions { Name = "master", Platform = RuntimePlatform.LinuxPlayer, Environment = _ => null, HomeDirectory = Path.Combine(Path.GetTempPath(), "quelto-bench-master-" + Environment.ProcessId) });
        rt.Log.MinimumLevel = LogLevel.Error;
        rt.Log.AddSink(new ConsoleLogSink());
        server = MasterScene.Build(rt, "127.0.0.1", 0);
        // Up to five steps are run here, on the constructing thread, until the server listens.
        // Port 0 was asked for, so the real port can only be read after that.
        for (int i = 0; i < 5 && !server.IsListening; i++) rt.Step();
        if (!server.IsListening) throw new InvalidOperationException("the bench's master did not listen");
        Port = server.ListeningPort;
        // From here on the runtime runs on this thread; Tickets and Dispose reach it through Post.
        thread = new Thread(() => new HeadlessHost(rt).Run()) { IsBackground = true, Name = "master" };
        thread.Start();
    }

    public int Port { get; }

    /// <summary>Fresh join tickets for the one room registered here.</summary>
    public string?[] Tickets(int n)
    {
        var tickets = new string?[n];
        int answered = 0;
        string? problem = null;
        rt.Post(() =>
        {
            var games = server.GetComponentInChildren<ServerGameManager>()!;
            var game = games.registeredGameServers.FirstOrDefault();
            if (game == null) { problem = "the room has not registered with the master"; return; }
            for (int i = 0; i < n; i++)
            {
                // The loop variable is shared by all the callbacks and would be n by the time a
                // late answer came, so each callback gets its own copy.
                int k = i;
                games.SendToRoom(game, null, answer =>
                {
                    if (answer.JoinTicket != null) tickets[k] = answer.JoinTicket;
                    else problem = answer.Reason ?? "refused";
                    // Counted after the ticket or the problem is stored, so once the waiting
                    // thread sees n answers, all the results are in place. A refusal counts as an
                    // answer too.
                    Interlocked.Increment(ref answered);
                });
            }
        });
        var wait = Stopwatch.StartNew();
        while (Volatile.Read(ref answered) < n && problem == null)
        {
            if (wait.Elapsed.TotalSeconds > 60) throw new InvalidOperationException($"the room took {answered} of {n} join tickets");
            Thread.Sleep(10);
        }
        if (problem != null) throw new InvalidOperationException("no join ticket: " + problem);
        return tickets;
    }

    public void Dispose()
    {
        // Quit is posted so that it runs on the runtime's own thread. The wait is limited, and a
        // background thread does not keep the process alive.
        rt.Post(rt.Quit);
        thread.Join(3000);
    }
}

/// <summary>One real room server process of the conference scene, registered with the bench's master; killed on dispose.</summary>
internal sealed class RoomProcess : IDisposable
{
    private readonly Process process;
    private readonly Queue<string> tail = new();
    private readonly string home = Path.Combine(Path.GetTempPath(), "quelto-bench-room-" + Environment.ProcessId);

    public RoomProcess(int masterPort)
    {
        Port = FreeUdpPort();
        // Written in full because inside the Quelto namespaces the plain name Directory means the
        // namespace Quelto.Directory.
        System.IO.Directory.CreateDirectory(home);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quelto.dll"));
        // 200 places are twice the largest default case.
        foreach (var a in new[] { "room", "-NetworkAddress", "127.0.0.1", "-NetworkPort", Port.ToString(CultureInfo.InvariantCulture),
                     "-SceneName", "ConferenceScene_URP", "-UniqueID", "bench-room", "-RoomName", "bench", "-RoomMaxPlayers", "200" })
            psi.ArgumentList.Add(a);
        psi.Environment["QUELTO_HOME"] = home;
        psi.Environment["QUELTO_DIRECTORY_MASTERPORT"] = masterPort.ToString(CultureInfo.InvariantCulture);
        psi.Environment["QUELTO_ROOM_STATUSSECONDS"] = "1";
        psi.Environment["QUELTO_ROOM_MAXMINUTESOFIDLE"] = "30";
        psi.Environment["QUELTO_DIRECTORY_LOGLEVEL"] = "Information";
        // QUELTO_BENCH_PERFMAP=1 lets perf name the room's compiled methods
        if (Environment.GetEnvironmentVariable("QUELTO_BENCH_PERFMAP") == "1")
        {
            psi.Environment["DOTNET_PerfMapEnabled"] = "1";
            psi.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        }
        process = new Process { StartInfo = psi };
        bool listening = false, registered = false;
        void Line(string? l)
        {
            if (l == null) return;
            // Output and error lines arrive on different threads, so this lock guards the queue
            // and both flags; the waiting loop below takes it too. Only the last 40 lines are
            // kept, for error messages.
            lock (tail)
            {
                tail.Enqueue(l);
                while (tail.Count > 40) tail.Dequeue();
                // Start-up is recognised by these two texts alone. If the room's wording changes,
                // the constructor waits its full 120 seconds and then throws.
                if (l.Contains("Server listening on", StringComparison.Ordinal)) listening = true;
                if (l.Contains("registering with master", StringComparison.Ordinal)) registered = true;
            }
        }
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        process.Start();
        // Both redirected streams must be drained all the time, or the room would block on a full
        // pipe.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var wait = Stopwatch.StartNew();
        while (true)
        {
            lock (tail) if (listening && registered) break;
            if (process.HasExited || wait.Elapsed.TotalSeconds > 120) throw new InvalidOperationException("the room server did not start\n" + Tail());
            Thread.Sleep(50);
        }
        Thread.Sleep(1500); // the registration reaches the master
    }

    public int Port { get; }
    public int Pid => process.Id;

    public string Tail() { lock (tail) return string.Join("\n", tail); }

    private static int FreeUdpPort()
    {
        // Binding to port 0 lets the system choose a free port. The probe is closed on return so
        // that the room can bind the same number.
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    public void Dispose()
    {
        // The process may exit between the check and the kill, and the exception that can follow
        // is ignored. The wait comes before the delete because a living room may still hold files
        // in its home.
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        process.WaitForExit(5000);
        process.Dispose();
        try { System.IO.Directory.Delete(home, true); } catch (IOException) { }
    }
}
