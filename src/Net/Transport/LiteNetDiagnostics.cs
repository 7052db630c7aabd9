using System.Globalization;
using LiteNetLib;
using Quelto.Engine;

namespace Quelto.Net.Transport;

/// <summary>
/// Takes LiteNetLib's own diagnostics into our log, bounded: the library writes one line per bad datagram or
/// fragment, so a peer sending junk could otherwise write thousands of lines a second. Each kind of line (its
/// format text) may be written <see cref="LinesPerPeriod"/> times per <see cref="PeriodSeconds"/>; the rest are
/// counted and summed up in one line when the next period of that kind begins. The library's logger is one for the
/// whole process, so the lines go to the log of the runtime that last started a network endpoint (a process
/// normally has one), or to standard error before any did.
/// </summary>
public static class LiteNetDiagnostics
{
    public const int LinesPerPeriod = 5;
    public const double PeriodSeconds = 10;

    private static readonly object Gate = new();
    private static readonly System.Diagnostics.Stopwatch Clock = System.Diagnostics.Stopwatch.StartNew();
    private static Log? target;
    private static PeerLogBudget<string>? budget;
    private static bool installed;

    /// <summary>Sends the library's lines to <paramref name="log"/> from now on (and installs the bounded logger).</summary>
    public static void RouteTo(Log log)
    {
        lock (Gate)
        {
            if (!ReferenceEquals(target, log))
            {
                target = log;
                budget = new PeerLogBudget<string>(log, () => Clock.Elapsed.TotalSeconds, LinesPerPeriod, PeriodSeconds, int.MaxValue);
            }
            Install();
        }
    }

    /// <summary>Makes sure the library never prints by itself; called by every LiteNetLib endpoint we create.</summary>
    internal static void Install()
    {
        lock (Gate)
        {
            if (installed) return;
            installed = true;
            NetDebug.Logger = new Sink();
        }
    }

    /// <summary>The log the lines go to now, or null (standard error).</summary>
    internal static Log? Target { get { lock (Gate) return target; } }

    private sealed class Sink : INetLogger
    {
        private readonly PeerLogBudget<string> toStderr;

        public Sink()
        {
            var log = new Log();
            log.AddSink(new ConsoleLogSink());
            toStderr = new PeerLogBudget<string>(log, () => Clock.Elapsed.TotalSeconds, LinesPerPeriod, PeriodSeconds, int.MaxValue);
        }

        public void WriteNet(NetLogLevel level, string str, params object[] args)
        {
            PeerLogBudget<string> b;
            lock (Gate) b = budget ?? toStderr;
            var ours = level switch
            {
                NetLogLevel.Error => LogLevel.Warning, // a peer's bad datagram is no fault of ours
                NetLogLevel.Warning => LogLevel.Warning,
                NetLogLevel.Info => LogLevel.Info,
                _ => LogLevel.Debug,
            };
            b.Report(str ?? "", ours, () => "Network library: " + Format(str, args), "the network library");
        }

        private static string Format(string? format, object[] args)
        {
            if (format == null) return "";
            if (args == null || args.Length == 0) return Clean(format);
            try { return Clean(string.Format(CultureInfo.InvariantCulture, format, args)); }
            catch (FormatException) { return Clean(format); }
        }

        // one line, of a length a log reader can take in
        private static string Clean(string text)
        {
            var s = text.Length > 300 ? text[..300] + "…" : text;
            return s.Replace('\n', ' ').Replace('\r', ' ');
        }
    }
}
