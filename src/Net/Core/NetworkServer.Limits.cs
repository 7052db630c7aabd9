using Quelto.Engine;

namespace Quelto.Net;

// What one client's bad input may cost the server: bounded log lines, a disconnect for a client that keeps at it,
// a rate for open commands, and a time-out for a client that never loads the scene.
public sealed partial class NetworkServer
{
    private PeerLogBudget<int>? badMessages;
    private PeerLogBudget<string>? addressLines;
    private double nextReadyCheck;

    /// <summary>
    /// Per client: the log lines its refused and malformed messages may write, and how many bad messages within one
    /// period get it disconnected (the manager's <see cref="NetworkManager.BadMessageLines"/> and neighbours).
    /// </summary>
    public PeerLogBudget<int> BadMessages => badMessages ??= new PeerLogBudget<int>(rt.Log, () => rt.Time.RealTime,
        manager.BadMessageLines, manager.BadMessagePeriodSeconds, manager.BadMessagesToDrop);

    // lines about connections as they come and go (refused greetings, disconnects for bad input, time-outs): bounded
    // per remote address, so opening and dropping connections in a loop cannot flood the log either
    private PeerLogBudget<string> AddressLines => addressLines ??= new PeerLogBudget<string>(rt.Log, () => rt.Time.RealTime,
        manager.BadMessageLines, manager.BadMessagePeriodSeconds, int.MaxValue);

    /// <summary>
    /// Reports one refused or malformed message from <paramref name="conn"/>: the line is written while the client has
    /// lines left in its period, and a client that sends more bad messages than the budget allows is disconnected.
    /// A host's own client is never disconnected this way.
    /// </summary>
    public void ReportBadMessage(NetworkConnection? conn, LogLevel level, Func<string> text)
    {
        if (conn == null) { rt.Log.Write(level, text()); return; }
        var verdict = BadMessages.Report(conn.ConnectionId, level, text, conn.ToString());
        if (verdict == PeerVerdict.Drop && !conn.IsLocal) Disconnect(conn);
    }

    /// <summary>A line about a connection at <paramref name="address"/>, bounded per address.</summary>
    internal void LogForAddress(string address, LogLevel level, Func<string> text)
        => AddressLines.Report(address ?? "", level, text, "the clients at " + (string.IsNullOrEmpty(address) ? "an unknown address" : address));

    /// <summary>Disconnects a client for a message it should never have sent, with a line bounded per address.</summary>
    private void DisconnectForBadInput(NetworkConnection conn, Func<string> why)
    {
        LogForAddress(conn.Address, LogLevel.Error, () => $"{why()}; disconnecting it.");
        Disconnect(conn);
    }

    private void ForgetBudgets(NetworkConnection conn) => badMessages?.Forget(conn.ConnectionId, conn.ToString());

    /// <summary>True when a rate-limited command may run now; otherwise it is reported as refused.</summary>
    private bool WithinRate(NetworkConnection conn, RemoteCall call)
    {
        if (call.MaxPerSecond <= 0 || conn.IsLocal) return true;
        double now = rt.Time.RealTime;
        conn.rates ??= new Dictionary<RemoteCall, (double tokens, double at)>();
        var (tokens, at) = conn.rates.TryGetValue(call, out var r) ? r : (call.Burst, now);
        tokens = Math.Min(call.Burst, tokens + (now - at) * call.MaxPerSecond);
        if (tokens < 1)
        {
            conn.rates[call] = (tokens, now);
            ReportBadMessage(conn, LogLevel.Warning, () => $"Command {call.Name} from {conn} dropped: over its rate of {call.MaxPerSecond:0.##} a second.");
            return false;
        }
        conn.rates[call] = (tokens - 1, now);
        return true;
    }

    /// <summary>Disconnects clients that were told the scene long ago and never reported it loaded.</summary>
    private void CheckReadyTimeouts()
    {
        double now = rt.Time.RealTime;
        if (now < nextReadyCheck || connections.Count == 0) return;
        nextReadyCheck = now + 0.5;
        double limit = manager.ReadyTimeoutSeconds;
        if (!(limit > 0)) return;
        // while the server itself loads, nobody can be ready; the wait starts again when it told them the new scene
        if (rt.Scenes.IsLoadPending) return;
        foreach (var c in connections.Values.ToArray())
        {
            if (c.IsLocal || c.IsReady || !c.IsConnected || waitingReady.Contains(c)) continue;
            if (now - c.ToldSceneAt < limit) continue;
            LogForAddress(c.Address, LogLevel.Warning, () => $"{c} at {c.Address} did not load the scene within {limit:0.#} s; disconnecting it.");
            Disconnect(c);
        }
    }
}
