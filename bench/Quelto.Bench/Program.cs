namespace Quelto.Bench;

/// <summary>Benchmarks: prints "CASE ours=… limit=… ratio=…" per case, then the machine line.</summary>
public static class Program
{
    private static readonly Dictionary<string, Action<Report>> Cases = new(StringComparer.OrdinalIgnoreCase);

    public static int Main(string[] args)
    {
        string which = args.Length > 0 ? args[0] : "all";
        var report = new Report();
        // the soak runs for minutes and starts a server process of its own: a command apart from "all"
        if (which == "soak-server") return Soak.ServerMain();
        if (which == "soak")
        {
            int code = Soak.Command(args[1..], report);
            report.Machine();
            return code;
        }
        if (which == "all")
            foreach (var (_, run) in Cases.OrderBy(c => c.Key)) run(report);
        else if (Cases.TryGetValue(which, out var run)) run(report);
        else
        {
            Console.Error.WriteLine($"unknown case '{which}'; known: all {string.Join(' ', Cases.Keys.Order())}");
            return 2;
        }
        report.Machine();
        return 0;
    }

    /// <summary>Adds a named group of cases.</summary>
    internal static void Register(string name, Action<Report> run) => Cases[name] = run;
}

/// <summary>Prints result lines in one format.</summary>
public sealed class Report
{
    /// <summary>Prints one case; ratio = ours ÷ limit (higher is better).</summary>
    public void Line(string name, double ours, double limit, string unit)
        => Console.Out.WriteLine($"{name} ours={ours:0.###} {unit} limit={limit:0.###} {unit} ratio={(limit == 0 ? 0 : ours / limit):0.###}");

    /// <summary>Prints one case of a cost (bytes, time) where less is better; ratio = limit ÷ ours, so higher is better here too.</summary>
    public void Cost(string name, double ours, double limit, string unit)
        => Console.Out.WriteLine($"{name} ours={ours:0.###} {unit} limit={limit:0.###} {unit} ratio={(ours == 0 ? 0 : limit / ours):0.###}");

    public void Machine()
        => Console.Out.WriteLine($"machine cores={Environment.ProcessorCount} cpu={CpuName()} dotnet={Environment.Version} os={System.Runtime.InteropServices.RuntimeInformation.OSDescription}");

    private static string CpuName()
    {
        try
        {
            var line = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal));
            return line?.Split(':', 2)[1].Trim().Replace(' ', '_') ?? "unknown";
        }
        catch (IOException) { return "unknown"; }
    }
}
