/*
 * Puts a room server under load through an impaired relay and then checks that each client's copy
 * of the world agrees with the server's. `Soak.Run` starts the server, either as a child process
 * or on a thread here, connects the clients through the relay, lets them act for the set time,
 * stops them and compares poses by network id. The child process is driven by text: commands go in
 * on its standard input, and prefixed lines come back on its standard output. Runtimes live on
 * threads of their own, so their state is reached by handing them a question, not by reading it
 * directly.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quelto.Core;
using Quelto.Engine;
using Quelto.Media;
using Quelto.Net;
using Quelto.Net.Transport;
using Quelto.Scenes;

namespace Quelto.Bench;

/// <summary>What a soak run is asked to do.</summary>
public sealed record SoakOptions
{
    /// <summary>
    /// Odd-numbered clients are the grabbers, so 20 clients give 10 of them.
    /// </summary>
    public int Clients { get; init; } = 20;
    public double Seconds { get; init; } = 600;
    /// <summary>
    /// Loss and duplication are fractions, not percentages: 0.02 is reported as 2 %.
    /// </summary>
    public double Loss { get; init; } = 0.02;
    public double Duplicate { get; init; } = 0.02;
    public int MinLatencyMs { get; init; } = 20;
    public int MaxLatencyMs { get; init; } = 80;
    /// <summary>
    /// The first clients by index do the sharing. With the default of 2 these are clients 0 and 1,
    /// and client 1 is a grabber as well.
    /// </summary>
    public int Sharers { get; init; } = 2;
    /// <summary>The room server in a process of its own (its memory measured), or stepped in this one (the tests' short run).</summary>
    public bool ServerProcess { get; init; } = true;
    /// <summary>The bound the server's memory must stay within, MiB.</summary>
    public double ServerMemoryBoundMiB { get; init; } = 600;
    /// <summary>
    /// Seeds the relay and, through one generator, each client's own random source. Threads and the
    /// network still run in real time, so equal seeds do not make two runs identical.
    /// </summary>
    public int Seed { get; init; } = 27;
    /// <summary>Seconds everybody stands still before the poses are compared.</summary>
    public double SettleSeconds { get; init; } = 10;
}

/// <summary>What a soak run saw.</summary>
public sealed record SoakResult
{
    /// <summary>
    /// The two SeenEverywhere counts ask only whether each client holds an object; ClientsInSync
    /// also wants every one of them within 5 cm of the server's position.
    /// </summary>
    public int MovingAtTheEnd, Clients, ClientsInSync, Disconnects, PlayersSeenEverywhere, ObjectsSeenEverywhere;
    /// <summary>
    /// Offsets are in metres. The three server memory figures stay 0 when the server runs in this
    /// process, since its share could not be told apart from the clients'.
    /// </summary>
    public double SlowestClientFps, WorstPlayerOffset, WorstObjectOffset, ServerPeakMiB, ServerStartMiB, ServerEndMiB, Seconds;
    public long Grabs, Reaches, FramesShared, FramesDecoded, Walks;
    public long RelayForwarded, RelayDropped, RelayDuplicated;
    /// <summary>
    /// Any entry here fails the run, whatever the other figures say.
    /// </summary>
    public List<string> Problems = new();
    public List<string> ServerLog = new();
    /// <summary>
    /// The memory bound counts only for a server in its own process, and a peak equal to the bound
    /// still passes.
    /// </summary>
    public bool Passed(SoakOptions o) => Problems.Count == 0 && ClientsInSync == Clients && Disconnects == 0
        && (!o.ServerProcess || ServerPeakMiB <= o.ServerMemoryBoundMiB);
}

/// <summary>
/// Clients in one room over an impaired network for a while: each walks with its thumbstick and every other one grabs
/// and carries the room's props with its hand; some share their screen the whole time. At the end everybody stands
/// still, and every client's copy of every player and every prop must be where the server has it, every client must
/// still be in the room and see all the others, and the server's memory must have stayed within its bound.
/// </summary>
public static class Soak
{
    /// <summary>
    /// Marks the lines of the server process that answer the soak, so that they can be told from
    /// log lines on the same output. Both ends build and match their lines with it.
    /// </summary>
    private const string Sync = "SOAK ";

    /// <summary>
    /// Blocks the calling thread for the whole run: joining, load, settling and comparison. Clients
    /// that fall short are noted in the result's problems, while a server that does not start
    /// throws.
    /// </summary>
    public static SoakResult Run(SoakOptions o, Action<string>? say = null)
    {
        say ??= _ => { };
        var result = new SoakResult { Clients = o.Clients };
        var watch = Stopwatch.StartNew();
        using var server = o.ServerProcess ? ServerProcess.Start() : null;
        Runtime? inProcess = null;
        int serverPort;
        if (server != null) serverPort = server.Port;
        else
        {
            inProcess = ServerRuntime(0);
            // The server was asked for port 0, so the port it really got has to be read back from
            // its transport.
            serverPort = NetworkManager.For(inProcess)!.Server.Transport!.Port;
        }
        // Clients are given the relay's port and not the server's; connecting them to `serverPort`
        // would bypass the loss, duplication and latency.
        using var relay = new ImpairedRelay(serverPort, o.Loss, o.Duplicate, o.MinLatencyMs, o.MaxLatencyMs, o.Seed);
        say($"room server on port {serverPort} ({(server != null ? "process " + server.Id : "in this process")}), impaired relay on {relay.Port}: loss {o.Loss:P0}, duplication {o.Duplicate:P0}, latency {o.MinLatencyMs}-{o.MaxLatencyMs} ms");

        var random = new Random(o.Seed);
        var clients = new List<SoakClient>();
        // Each client gets its own generator, seeded from the shared one here on one thread,
        // because a `Random` instance must not be used by several threads at once.
        for (int i = 0; i < o.Clients; i++) clients.Add(new SoakClient(i, relay.Port, grabber: i % 2 == 1, sharer: i < o.Sharers, new Random(random.Next())));
        // each client (and a server in this process) runs on a thread of its own, as on its own machine
        foreach (var c in clients) c.RunOnThread();
        using var serverThread = inProcess != null ? new StepThread(inProcess) : null;
        // Steps nothing itself: the runtimes advance on their own threads, and this only keeps the
        // waiting loops from spinning.
        void StepAll() => Thread.Sleep(20);
        // everybody in: a client busy loading the room (long on a busy machine) answers when it is done, within the wait
        var until = DateTime.UtcNow.AddSeconds(120);
        bool InRoom(SoakClient c)
        {
            // The wait shrinks as the common deadline nears but never falls below 1 s, so a client
            // asked after the deadline still has a moment to answer. A timeout counts as not in
            // the room yet.
            try { return c.Ask(() => c.InRoom(o.Clients), Math.Max(1, (until - DateTime.UtcNow).TotalSeconds)); }
            catch (TimeoutException) { return false; }
        }
        while (clients.Any(c => !InRoom(c)) && DateTime.UtcNow < until) StepAll();
        // Latecomers are recorded as a problem and the run goes on, so the other figures are still
        // gathered.
        if (clients.Any(c => !InRoom(c))) result.Problems.Add($"only {clients.Count(InRoom)} of {o.Clients} clients saw the whole room after 120 s");
        say($"all {o.Clients} clients in the room after {watch.Elapsed.TotalSeconds:0} s");
        result.ServerStartMiB = server?.RssMiB() ?? 0;

        // the load
        var soak = Stopwatch.StartNew();
        double nextReport = 60;
        // All clients act by one clock that starts with the load, so the time spent joining does
        // not count towards it.
        foreach (var c in clients) c.ActBy(() => soak.Elapsed.TotalSeconds);
        while (soak.Elapsed.TotalSeconds < o.Seconds)
        {
            StepAll();
            // The loop turns about every 20 ms, but the reading is renewed at most once a second;
            // in between the last value comes back.
            if (server != null) result.ServerPeakMiB = Math.Max(result.ServerPeakMiB, server.RssMiB(sampleEvery: 1));
            if (soak.Elapsed.TotalSeconds >= nextReport)
            {
                // Adding 60 to the old mark, not to the present time, keeps the reports near 60,
                // 120, 180 s and so on without drift.
                nextReport += 60;
                say($"{soak.Elapsed.TotalSeconds:0} s: server {server?.RssMiB() ?? 0:0} MiB, grabs {clients.Sum(c => c.Grabs)}, walks {clients.Sum(c => c.Walks)}, frames decoded {clients.Sum(c => c.FramesDecoded)}, disconnects {clients.Sum(c => c.Disconnects)}");
            }
        }

        // everybody stops and lets go; the network settles
        foreach (var c in clients) { c.ActBy(null); c.Ask(() => { c.StandStill(); return 0; }); }
        var settle = Stopwatch.StartNew();
        while (settle.Elapsed.TotalSeconds < o.SettleSeconds) StepAll();

        // objects thrown or knocked over may still roll: the comparison waits (up to 30 s more) until nothing on the
        // server moved for a second, so that every client has had the last pose
        Dictionary<uint, (string name, Vector3 pos, bool isPlayer)> Truth() => server != null ? server.Report() : serverThread!.Ask(() => Poses(inProcess!));
        var truth = Truth();
        for (int i = 0; i < 30; i++)
        {
            var second = Stopwatch.StartNew();
            while (second.Elapsed.TotalSeconds < 1) StepAll();
            var now = Truth();
            // Still means that each object was already there a round earlier and moved less than 1
            // mm since. A newly spawned object therefore counts as movement and costs another
            // round.
            bool still = now.All(kv => truth.TryGetValue(kv.Key, out var before) && Vector3.Distance(before.pos, kv.Value.pos) < 0.001f);
            truth = now;
            if (still) break;
        }
        // The last pose must still cross the relay, whose latency delays it and whose loss may
        // cost a resend, so one more second passes before anyone is compared.
        var quiet = Stopwatch.StartNew();
        while (quiet.Elapsed.TotalSeconds < 1) StepAll();
        // the clients' views, between two looks at the server's: an object still rolling (a ball against a hand at rest)
        // is compared with the nearer of the two, and counted
        var before = Truth();
        // `ToList` makes the clients answer now, one after the other. Left lazy, the query would
        // run only after the second look at the server, and the views would no longer lie between
        // the two.
        var views = clients.Select(c => c.Ask(c.Poses)).ToList();
        truth = Truth();
        // Only objects seen in both looks and more than 1 cm apart count as moving. The figure is
        // reported and does not fail the run.
        result.MovingAtTheEnd = truth.Count(kv => before.TryGetValue(kv.Key, out var b) && Vector3.Distance(b.pos, kv.Value.pos) > 0.01f);
        for (int ci = 0; ci < clients.Count; ci++)
        {
            var c = clients[ci];
            var seen = views[ci];
            bool inSync = true;
            foreach (var (netId, (name, pos, isPlayer)) in truth)
            {
                // An object the client lacks puts it out of sync but adds nothing to the worst
                // offsets, as there is no position to measure.
                if (!seen.TryGetValue(netId, out var mine))
                {
                    inSync = false;
                    result.Problems.Add($"client {c.Index} does not hold '{name}' ({netId})");
                    continue;
                }
                float off = Vector3.Distance(mine.pos, pos);
                // Say a ball is at 1.00 m in the first look and 1.10 m in the second, and the
                // client shows 1.02 m. The distances are 0.08 and 0.02, so 0.02 counts and the
                // client stays within the 0.05 limit.
                if (before.TryGetValue(netId, out var earlier)) off = Math.Min(off, Vector3.Distance(mine.pos, earlier.pos));
                if (isPlayer) result.WorstPlayerOffset = Math.Max(result.WorstPlayerOffset, off);
                else result.WorstObjectOffset = Math.Max(result.WorstObjectOffset, off);
                if (off > 0.05f) { inSync = false; result.Problems.Add($"client {c.Index} shows '{name}' ({netId}) at {mine.pos} ({off:0.###} m from where the server has it, {pos}){(c.OwnNetId == netId ? ", its own player" : "")}{c.Ask(() => c.Explain(netId))}"); }
            }
            if (inSync) result.ClientsInSync++;
        }
        result.PlayersSeenEverywhere = truth.Count(t => t.Value.isPlayer && views.All(v => v.ContainsKey(t.Key)));
        result.ObjectsSeenEverywhere = truth.Count(t => !t.Value.isPlayer && views.All(v => v.ContainsKey(t.Key)));
        // An average over the whole run, start-up and joining included: 36000 frames in 720 s give
        // 50. The divisor is at least 1, which keeps very short runs from inflating it.
        result.SlowestClientFps = clients.Min(c => c.FramesRun) / Math.Max(1, watch.Elapsed.TotalSeconds);
        result.Disconnects = clients.Sum(c => c.Disconnects);
        result.Grabs = clients.Sum(c => c.Grabs);
        result.Reaches = clients.Sum(c => c.Reaches);
        result.Walks = clients.Sum(c => c.Walks);
        result.FramesShared = clients.Sum(c => c.FramesSent);
        result.FramesDecoded = clients.Sum(c => c.FramesDecoded);
        // Up to three errors per client are copied, enough to fail the run without flooding the
        // list.
        foreach (var c in clients) result.Problems.AddRange(c.Errors.Take(3).Select(e => $"client {c.Index} logged an error: {e}"));
        result.ServerEndMiB = server?.RssMiB() ?? 0;
        if (server != null) lock (server.Logged) result.ServerLog.AddRange(server.Logged);
        // The kernel's own high-water mark catches peaks between the samples. It has to be read
        // while the process lives, and the larger value is kept because an unreadable status gives
        // 0.
        if (server != null) result.ServerPeakMiB = Math.Max(result.ServerPeakMiB, server.PeakMiB());
        (result.RelayForwarded, result.RelayDropped, result.RelayDuplicated) = (relay.Forwarded, relay.Dropped, relay.Duplicated);
        result.Seconds = watch.Elapsed.TotalSeconds;
        foreach (var c in clients) c.Dispose();
        // The stepping thread must end before the server is stopped below, or both threads would
        // work on the same runtime. The `using` disposes it a second time, which does no harm.
        serverThread?.Dispose();
        if (inProcess != null) NetworkManager.For(inProcess)?.StopServer();
        return result;
    }

    /// <summary>The bench command: `soak [--clients N] [--minutes M]`; prints the figures as bench lines.</summary>
    public static int Command(string[] args, Report report)
    {
        // Unknown arguments, and a flag with no value after it, are passed over. Minutes are
        // turned into seconds, so `--minutes 2` gives 120, and the later of `--minutes` and
        // `--seconds` wins.
        var o = new SoakOptions();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--clients" && i + 1 < args.Length) o = o with { Clients = int.Parse(args[++i], CultureInfo.InvariantCulture) };
            else if (args[i] == "--minutes" && i + 1 < args.Length) o = o with { Seconds = 60 * double.Parse(args[++i], CultureInfo.InvariantCulture) };
            else if (args[i] == "--seconds" && i + 1 < args.Length) o = o with { Seconds = double.Parse(args[++i], CultureInfo.InvariantCulture) };
            else if (args[i] == "--settle" && i + 1 < args.Length) o = o with { SettleSeconds = double.Parse(args[++i], CultureInfo.InvariantCulture) };
        }
        var r = Run(o, line => Console.Out.WriteLine("# " + line));
        report.Line("soak.clients_in_sync", r.ClientsInSync, o.Clients, "clients");
        report.Line("soak.players_seen_by_every_client", r.PlayersSeenEverywhere, o.Clients, "players");
        report.Cost("soak.server_peak_memory", r.ServerPeakMiB, o.ServerMemoryBoundMiB, "MiB");
        report.Cost("soak.worst_player_offset", r.WorstPlayerOffset, 0.05, "m");
        report.Cost("soak.worst_object_offset", r.WorstObjectOffset, 0.05, "m");
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"# {o.Clients} clients (each on its own thread, the slowest at {r.SlowestClientFps:0} frames a second), {o.Seconds:0} s of load ({r.Seconds:0} s in all); disconnects {r.Disconnects}; grabs {r.Grabs} of {r.Reaches} reaches; walks {r.Walks}; shared frames sent {r.FramesShared}, decoded by the others {r.FramesDecoded}; objects held by every client {r.ObjectsSeenEverywhere} ({r.MovingAtTheEnd} still moving at the end); server memory {r.ServerStartMiB:0} MiB with everybody in, {r.ServerEndMiB:0} MiB at the end, peak {r.ServerPeakMiB:0} MiB (bound {o.ServerMemoryBoundMiB:0}); relay forwarded {r.RelayForwarded}, dropped {r.RelayDropped}, duplicated {r.RelayDuplicated}"));
        foreach (var p in r.Problems.Take(20)) Console.Out.WriteLine("# problem: " + p);
        foreach (var l in r.ServerLog.Where(l => l.Contains("warning: ") || l.Contains("error: ")).Take(30)) Console.Out.WriteLine("# server: " + l);
        Console.Out.WriteLine(r.Passed(o) ? "# soak passed" : "# soak FAILED");
        // The exit code for the shell: 0 for a pass, 1 for a failure.
        return r.Passed(o) ? 0 : 1;
    }

    /// <summary>A conference room server listening on loopback (the port 0 picks a free one).</summary>
    internal static Runtime ServerRuntime(int port)
    {
        var rt = new Runtime(new RuntimeOptions { Platform = RuntimePlatform.LinuxPlayer, Name = "room", Environment = _ => null });
        rt.Log.AddSink(new ConsoleLogSink());
        QueltoScenes.RegisterAll(rt);
        rt.Scenes.LoadSceneNow(GlobalSettings.ConferenceScene);
        // Uses the manager the scene brought along, if there is one, and adds one otherwise; its
        // template, address and port must be set before the server starts.
        var manager = NetworkManager.For(rt) ?? new GameObject(rt, "NetworkManager").AddComponent<RoomNetworkManager>();
        manager.PlayerTemplateName = PlayerTemplate.Name;
        manager.ListenAddress = "127.0.0.1";
        manager.Port = port;
        if (!manager.StartServer()) throw new InvalidOperationException("the soak's room server did not start");
        return rt;
    }

    /// <summary>Every spawned object's position on a peer: the server's truth or a client's copy.</summary>
    internal static Dictionary<uint, (string name, Vector3 pos, bool isPlayer)> Poses(Runtime rt)
    {
        // Reads live objects, so callers run it on the thread that steps the runtime. The same
        // method serves both sides: an active server gives its own objects, any other peer its
        // client copies.
        var m = NetworkManager.For(rt)!;
        var all = m.Server.Active ? m.Server.Spawned : m.Client.Spawned;
        return all.Where(kv => kv.Value != null).ToDictionary(kv => kv.Key, kv => (kv.Value.Name, kv.Value.Transform.Position, kv.Value.GetComponent<PlayerSyncVarHook>() != null));
    }

    /// <summary>The room server's own process: `Quelto.Bench soak-server`, asked for its poses on its standard input.</summary>
    private sealed class ServerProcess : IDisposable
    {
        private readonly Process p;
        /// <summary>
        /// Holds only the prefixed lines. The output reader's thread fills it and `WaitLine`
        /// empties it, both under a lock on the queue itself.
        /// </summary>
        private readonly Queue<string> lines = new();
        private readonly Stopwatch sampled = Stopwatch.StartNew();
        private double lastRss;

        private ServerProcess(Process p) { this.p = p; }

        public int Port { get; private set; }
        public int Id => p.Id;

        /// <summary>What the server logged (its first lines).</summary>
        public readonly List<string> Logged = new();

        public static ServerProcess Start()
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // When the program was launched through the `dotnet` host, the process path is the
            // host, which needs the assembly as its first argument.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") psi.ArgumentList.Add(typeof(Soak).Assembly.Location);
            psi.ArgumentList.Add("soak-server");
            var s = new ServerProcess(Process.Start(psi)!);
            s.p.OutputDataReceived += (_, e) =>
            {
                // A null line marks the end of the output.
                if (e.Data == null) return;
                lock (s.lines)
                {
                    if (e.Data.StartsWith(Sync, StringComparison.Ordinal)) s.lines.Enqueue(e.Data);
                    else if (s.Logged.Count < 2000) s.Logged.Add(e.Data);
                }
            };
            // The text is dropped, but the stream must still be read: a full pipe would block the
            // server at its next write.
            s.p.ErrorDataReceived += (_, _) => { };
            s.p.BeginOutputReadLine();
            s.p.BeginErrorReadLine();
            string? port = s.WaitLine(l => l.StartsWith(Sync + "PORT ", StringComparison.Ordinal), 60);
            // The line "SOAK PORT 40123" splits at spaces into three parts, and the third is the
            // port. No such line within 60 s means the start failed.
            s.Port = int.Parse(port?.Split(' ')[2] ?? throw new InvalidOperationException("the soak server did not start"), CultureInfo.InvariantCulture);
            return s;
        }

        /// <summary>
        /// Takes lines in order until one matches, and discards those that do not. Returns null
        /// when the time is up. The lock is released before each sleep, so that the reader can add
        /// lines meanwhile.
        /// </summary>
        private string? WaitLine(Func<string, bool> match, double seconds)
        {
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (DateTime.UtcNow < until)
            {
                lock (lines)
                    while (lines.Count > 0)
                    {
                        var l = lines.Dequeue();
                        if (match(l)) return l;
                    }
                Thread.Sleep(10);
            }
            return null;
        }

        public double RssMiB(double sampleEvery = 0)
        {
            if (sampleEvery > 0 && sampled.Elapsed.TotalSeconds < sampleEvery) return lastRss;
            sampled.Restart();
            return lastRss = Status("VmRSS:");
        }

        public double PeakMiB() => Status("VmHWM:");

        /// <summary>
        /// Picks one figure from the Linux status file, where it stands in kB: "VmRSS: 204800 kB"
        /// becomes 200 MiB. A missing file or key gives 0.
        /// </summary>
        private double Status(string key)
        {
            try
            {
                var line = File.ReadLines($"/proc/{p.Id}/status").FirstOrDefault(l => l.StartsWith(key, StringComparison.Ordinal));
                return line == null ? 0 : double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
            }
            catch (IOException) { return 0; }
        }

        /// <summary>
        /// Asks for one snapshot and gathers pose lines up to the end mark. If no line comes for 30
        /// s, it returns what has arrived so far.
        /// </summary>
        public Dictionary<uint, (string name, Vector3 pos, bool isPlayer)> Report()
        {
            p.StandardInput.WriteLine("report");
            p.StandardInput.Flush();
            var poses = new Dictionary<uint, (string, Vector3, bool)>();
            while (WaitLine(_ => true, 30) is { } l && l != Sync + "END")
            {
                var f = l.Split('\t');
                // A pose has seven tab-separated fields: mark, id, name, three coordinates and
                // kind. Anything else is skipped.
                if (f.Length != 7 || f[0] != Sync + "POSE") continue;
                float F(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
                poses[uint.Parse(f[1], CultureInfo.InvariantCulture)] = (f[2], new Vector3(F(3), F(4), F(5)), f[6] == "player");
            }
            return poses;
        }

        public void Dispose()
        {
            try { p.StandardInput.WriteLine("quit"); p.StandardInput.Flush(); } catch (IOException) { }
            // The server gets 5 s to leave by itself before it is killed; it may also exit just
            // before the kill, hence the catch.
            if (!p.WaitForExit(5000)) try { p.Kill(); } catch (InvalidOperationException) { }
            p.Dispose();
        }
    }

    /// <summary>`Quelto.Bench soak-server`: the soak's room server process.</summary>
    public static int ServerMain()
    {
        var rt = ServerRuntime(0);
        Console.Out.WriteLine(Sync + "PORT " + NetworkManager.For(rt)!.Server.Transport!.Port.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        var commands = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Reading blocks, so it has a thread of its own and only queues the commands. The end of
        // input counts as "quit", which lets the server stop when its parent is gone; as a
        // background thread it does not keep the process alive.
        new Thread(() => { while (Console.In.ReadLine() is { } l) commands.Enqueue(l); commands.Enqueue("quit"); }) { IsBackground = true }.Start();
        var host = new HeadlessHost(rt);
        rt.AddSystem(new Commands(rt, commands));
        host.Run();
        return 0;
    }

    /// <summary>
    /// Carries out the queued commands inside the runtime's frame, so poses are never read from the
    /// input thread while objects move.
    /// </summary>
    private sealed class Commands(Runtime rt, System.Collections.Concurrent.ConcurrentQueue<string> queue) : IFrameSystem
    {
        public void PreUpdate()
        {
            while (queue.TryDequeue(out var c))
            {
                if (c == "quit") { rt.Quit(); return; }
                if (c != "report") continue;
                // Tabs in a name become spaces, since one more tab would change the field count
                // and the reader would skip the line.
                foreach (var (id, (name, pos, player)) in Poses(rt))
                    Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Sync}POSE\t{id}\t{name.Replace('\t', ' ')}\t{pos.X}\t{pos.Y}\t{pos.Z}\t{(player ? "player" : "object")}"));
                // The reader waits for this mark even when there are no objects, and the flush
                // sends the answer out at once.
                Console.Out.WriteLine(Sync + "END");
                Console.Out.Flush();
            }
        }

        public void PostLateUpdate() { }
    }

    /// <summary>A runtime stepped on a thread of its own at 60 frames a second (the tests' server).</summary>
    private sealed class StepThread : IDisposable
    {
        private readonly Runtime rt;
        private readonly Thread thread;
        /// <summary>
        /// Written by the disposing thread and read by the stepping one; volatile makes the change
        /// visible to the loop.
        /// </summary>
        private volatile bool running = true;

        public StepThread(Runtime rt)
        {
            this.rt = rt;
            thread = new Thread(() =>
            {
                while (running) { rt.Step(); Thread.Sleep(16); }
            }) { IsBackground = true, Name = "soak server" };
            thread.Start();
        }

        /// <summary>
        /// Runs the question on the stepping thread through `rt.Post` and waits up to 30 s for the
        /// answer. An exception in the question reaches the caller wrapped in an
        /// `AggregateException`. Call it from another thread: the stepping thread would be waiting
        /// for itself.
        /// </summary>
        public T Ask<T>(Func<T> ask)
        {
            var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
            rt.Post(() => { try { done.SetResult(ask()); } catch (Exception e) { done.SetException(e); } });
            if (!done.Task.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("the server did not answer");
            return done.Task.Result;
        }

        public void Dispose()
        {
            running = false;
            // Lets the step in progress finish, but waits no longer than 5 s for it.
            thread.Join(5000);
        }
    }
}
