using System.Diagnostics;
using System.Globalization;
using CsCheck;

namespace Quelto.Fuzz;

/// <summary>
/// `dotnet run -c Release --project tests/Quelto.Fuzz -- [--inputs N] [--seed S] [--target NAME] [--timeout SECONDS]`:
/// runs every fuzz target (or one) for N inputs (default 1,000,000) from the seed S, each target in a process of its
/// own so its peak memory is its own, and prints per target: inputs run, crashes, hangs, peak memory. A crash prints
/// the input's seed; `--target NAME --replay SEED` runs that one input again. Exits non-zero when anything crashed or hung.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        long inputs = 1_000_000;
        string seed = "27";
        string? target = null, replay = null;
        double timeout = 10;
        bool child = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--inputs" when i + 1 < args.Length: inputs = long.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seed" when i + 1 < args.Length: seed = args[++i]; break;
                case "--target" when i + 1 < args.Length: target = args[++i]; break;
                case "--replay" when i + 1 < args.Length: replay = args[++i]; break;
                case "--timeout" when i + 1 < args.Length: timeout = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--child": child = true; break;
                case "--churn" when i + 1 < args.Length:
                {
                    using var t = new NetServerTarget();
                    int n = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    Console.WriteLine(t.Churn(0));
                    Console.WriteLine(t.Churn(n));
                    Console.WriteLine(t.Churn(n));
                    if (Environment.GetEnvironmentVariable("QUELTO_FUZZ_PAUSE") is { } pause) Thread.Sleep(int.Parse(pause, CultureInfo.InvariantCulture) * 1000);
                    return 0;
                }
                default: Console.Error.WriteLine($"quelto fuzz: unknown option '{args[i]}'"); return 2;
            }
        }
        if (target != null && !FuzzTargets.All.ContainsKey(target))
        {
            Console.Error.WriteLine($"quelto fuzz: no target '{target}'; the targets: {string.Join(", ", FuzzTargets.All.Keys)}");
            return 2;
        }
        if (replay != null && target != null) return Replay(target, replay);
        if (child && target != null) return RunOne(target, inputs, seed, timeout);
        return RunAll(target == null ? FuzzTargets.All.Keys.ToArray() : new[] { target }, inputs, seed, timeout);
    }

    // one process per target, a few at a time
    private static int RunAll(string[] targets, long inputs, string seed, double timeout)
    {
        Console.WriteLine($"fuzz: {targets.Length} targets, {inputs} inputs each, seed {seed}, hang after {timeout} s of one input ({Environment.ProcessorCount} cores, .NET {Environment.Version})");
        var self = Environment.ProcessPath!;
        var dll = typeof(Program).Assembly.Location;
        var results = new Dictionary<string, string>();
        int failed = 0;
        Parallel.ForEach(targets, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Math.Min(4, Environment.ProcessorCount / 2)) }, name =>
        {
            var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(dll);
            foreach (var a in new[] { "--child", "--target", name, "--inputs", inputs.ToString(CultureInfo.InvariantCulture), "--seed", seed, "--timeout", timeout.ToString(CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            string line = output.Split('\n').LastOrDefault(l => l.StartsWith("TARGET ", StringComparison.Ordinal)) ?? $"TARGET {name} did not report (exit {p.ExitCode}): {err.Result.Split('\n').FirstOrDefault()}";
            lock (results)
            {
                results[name] = output.TrimEnd();
                if (p.ExitCode != 0) failed++;
                Console.WriteLine(line.TrimEnd());
                foreach (var l in output.Split('\n').Where(l => l.StartsWith("CRASH ", StringComparison.Ordinal) || l.StartsWith("HANG ", StringComparison.Ordinal)).Take(10))
                    Console.WriteLine("  " + l.TrimEnd());
            }
        });
        Console.WriteLine(failed == 0 ? "fuzz: every target ran without a crash or a hang" : $"fuzz: {failed} targets crashed or hung");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>Runs one target in this process; the line it ends with is what the parent reports.</summary>
    public static int RunOne(string name, long inputs, string seed, double timeout)
    {
        var watch = Stopwatch.StartNew();
        var result = FuzzRun.Fuzz(name, inputs, seed, timeout, report: l => Console.WriteLine(l));
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"TARGET {name} seeds={result.Seeds} inputs={result.Inputs} crashes={result.Crashes} hangs={result.Hangs} peak_memory={self.PeakWorkingSet64 / (1024.0 * 1024):0} MiB seconds={watch.Elapsed.TotalSeconds:0} rate={result.Inputs / Math.Max(0.001, watch.Elapsed.TotalSeconds):0}/s {result.Notes}").TrimEnd());
        return result.Crashes == 0 && result.Hangs == 0 ? 0 : 1;
    }

    private static int Replay(string name, string pcgText)
    {
        using var target = FuzzTargets.All[name]();
        var input = new Mutator(target.Seeds, target.MaxLength).Generate(PCG.Parse(pcgText), null, out _);
        Console.WriteLine($"replay {name} {pcgText}: {input.Length} bytes {Convert.ToHexString(input)}");
        target.Run(input);
        Console.WriteLine("no crash");
        return 0;
    }
}

/// <summary>The fuzzing loop, for the command and for the test suite's short runs.</summary>
public static class FuzzRun
{
    public readonly record struct FuzzResult(long Inputs, int Crashes, int Hangs, IReadOnlyList<string> Failures, int Seeds = 0, string Notes = "");

    /// <summary>
    /// Feeds <paramref name="inputs"/> generated inputs to a target (used by the command and, with a small count, by the
    /// test suite). Each input's seed is the state of the random stream before it was generated, so it can be replayed.
    /// A hang (one input running past <paramref name="timeout"/> seconds) ends the run: the input cannot be interrupted.
    /// </summary>
    public static FuzzResult Fuzz(string name, long inputs, string seed, double timeout, Action<string>? report = null)
    {
        using var target = FuzzTargets.All[name]();
        var gen = new Mutator(target.Seeds, target.MaxLength);
        var pcg = SeedOf(name, seed);
        var failures = new List<string>();
        int crashes = 0, hangs = 0;
        long done = 0;
        long started = 0; // Stopwatch ticks at which the current input started; 0 between inputs
        string current = "";
        bool hung = false;
        using var watchdog = new Timer(_ =>
        {
            long s = Interlocked.Read(ref started);
            if (s == 0 || hung || Stopwatch.GetElapsedTime(s).TotalSeconds < timeout) return;
            hung = true;
            string line = $"HANG {name} input {Volatile.Read(ref current)} ran past {timeout} s";
            report?.Invoke(line);
            Console.Out.Flush();
            Environment.Exit(3);
        }, null, 500, 500);
        foreach (var s in target.Seeds) Feed(s, "seed");
        for (long i = 0; i < inputs && crashes < 20 && !hung; i++)
        {
            string id = pcg.ToString();
            var input = gen.Generate(pcg, null, out _);
            Feed(input, id);
            done++;
            if (i % 256 == 255) Guard(target.Settle, id);
        }
        Guard(target.Settle, "end");
        return new FuzzResult(done, crashes, hangs, failures, target.Seeds.Count, target.Notes);

        void Feed(byte[] input, string id)
        {
            Volatile.Write(ref current, id);
            Interlocked.Exchange(ref started, Stopwatch.GetTimestamp());
            try { target.Run(input); }
            catch (Exception e) when (!target.IsRefusal(e)) { Crash(id, input, e); }
            catch (Exception) { }
            finally { Interlocked.Exchange(ref started, 0); }
        }

        void Guard(Action a, string id)
        {
            try { a(); }
            catch (Exception e) { Crash(id + " (settling)", Array.Empty<byte>(), e); }
        }

        void Crash(string id, byte[] input, Exception e)
        {
            crashes++;
            var where = e.StackTrace?.Split('\n').FirstOrDefault(l => l.Contains("Quelto.", StringComparison.Ordinal))?.Trim() ?? "";
            string line = $"CRASH {name} input {id} ({input.Length} bytes: {Convert.ToHexString(input.AsSpan(0, Math.Min(48, input.Length)))}…): {e.GetType().Name}: {e.Message} {where}";
            failures.Add(line);
            report?.Invoke(line);
        }
    }

    /// <summary>The random stream of a target: the command's seed, and the target's name so targets do not share inputs.</summary>
    public static PCG SeedOf(string name, string seed)
    {
        ulong s = 1469598103934665603UL;
        foreach (char c in seed + "/" + name) s = (s ^ c) * 1099511628211UL;
        return new PCG((uint)(s >> 40) | 1, s);
    }

}
