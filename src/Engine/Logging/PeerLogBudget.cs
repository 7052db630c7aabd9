namespace Quelto.Engine;

/// <summary>What a <see cref="PeerLogBudget{TKey}"/> made of one report.</summary>
public enum PeerVerdict
{
    /// <summary>The line was written.</summary>
    Logged,
    /// <summary>The peer used up its lines for this period; the line was counted, not written.</summary>
    Suppressed,
    /// <summary>The peer keeps sending bad input: the caller should disconnect it. Reported once per peer.</summary>
    Drop,
}

/// <summary>
/// Bounds the log lines that one peer's bad input can cause. Each peer may write <see cref="LinesPerPeriod"/>
/// lines per period; what it sends beyond that is counted, and summed up in one line when its next period
/// begins. A peer that sends more than <see cref="StrikesToDrop"/> bad messages within one period is judged
/// hostile: the report says <see cref="PeerVerdict.Drop"/> once, with one line saying so, and the caller cuts it off.
/// Safe to call from several threads.
/// </summary>
public sealed class PeerLogBudget<TKey> where TKey : notnull
{
    private sealed class Account
    {
        public double PeriodStart;
        public int Lines;
        public int Strikes;
        public int Suppressed;
        public bool Dropped;
    }

    private readonly Log log;
    private readonly Func<double> now;
    private readonly Dictionary<TKey, Account> accounts = new();
    private readonly object gate = new();

    /// <param name="log">Where the lines go.</param>
    /// <param name="now">Seconds of a steady clock (real time, not game time: a flood must not stretch a period).</param>
    public PeerLogBudget(Log log, Func<double> now, int linesPerPeriod = 5, double periodSeconds = 10, int strikesToDrop = 100)
    {
        if (linesPerPeriod < 0) throw new ArgumentOutOfRangeException(nameof(linesPerPeriod));
        if (!(periodSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(periodSeconds));
        if (strikesToDrop < 1) throw new ArgumentOutOfRangeException(nameof(strikesToDrop));
        this.log = log;
        this.now = now;
        LinesPerPeriod = linesPerPeriod;
        PeriodSeconds = periodSeconds;
        StrikesToDrop = strikesToDrop;
    }

    /// <summary>Lines one peer may write per period.</summary>
    public int LinesPerPeriod { get; }

    /// <summary>Length of a period, seconds.</summary>
    public double PeriodSeconds { get; }

    /// <summary>Bad messages within one period past which the peer is to be dropped.</summary>
    public int StrikesToDrop { get; }

    /// <summary>Reports one bad message of <paramref name="peer"/>; <paramref name="text"/> is built only when it is written.</summary>
    public PeerVerdict Report(TKey peer, LogLevel level, Func<string> text, string peerName)
    {
        string? summary = null, line = null, dropLine = null;
        PeerVerdict verdict;
        lock (gate)
        {
            double t = now();
            if (!accounts.TryGetValue(peer, out var a))
                accounts[peer] = a = new Account { PeriodStart = t };
            if (t - a.PeriodStart >= PeriodSeconds)
            {
                if (a.Suppressed > 0) summary = $"{a.Suppressed} more such lines from {peerName} were left out.";
                a.PeriodStart = t;
                a.Lines = a.Strikes = a.Suppressed = 0;
            }
            a.Strikes++;
            if (a.Dropped) verdict = PeerVerdict.Suppressed;
            else if (a.Strikes > StrikesToDrop)
            {
                a.Dropped = true;
                verdict = PeerVerdict.Drop;
                dropLine = $"{peerName} sent {a.Strikes} bad messages within {PeriodSeconds:0.#} s and is disconnected.";
            }
            else if (a.Lines < LinesPerPeriod)
            {
                a.Lines++;
                verdict = PeerVerdict.Logged;
                line = text();
            }
            else
            {
                a.Suppressed++;
                verdict = PeerVerdict.Suppressed;
            }
        }
        if (summary != null) log.Write(level, summary);
        if (line != null) log.Write(level, line);
        if (dropLine != null) log.Warning(dropLine);
        return verdict;
    }

    /// <summary>
    /// Forgets a peer that is gone (its counts would otherwise be kept for the life of the process), with one
    /// line for what it sent beyond its budget in its last period.
    /// </summary>
    public void Forget(TKey peer, string peerName)
    {
        int suppressed = 0;
        lock (gate)
        {
            if (accounts.Remove(peer, out var a)) suppressed = a.Suppressed;
        }
        if (suppressed > 0) log.Info($"{suppressed} more such lines from {peerName} were left out.");
    }

    /// <summary>Peers with an account, for tests and diagnostics.</summary>
    public int Count
    {
        get { lock (gate) return accounts.Count; }
    }
}
