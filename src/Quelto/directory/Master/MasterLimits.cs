using System.Globalization;
using Quelto.Core;
using Quelto.Engine;

namespace Quelto.Directory;

/// <summary>The scenes a room may run: the rooms of the scene table, never the lobby, the tutorial or a name it lacks.</summary>
public static class RoomScenes
{
    /// <summary>Scene ids from -2 to 6 name the rooms, apart from "AllScene" (the filter for every scene).</summary>
    public static readonly IReadOnlyList<string> All = Enumerable.Range(-2, 9)
        .Select(GlobalSettings.requestedSceneName)
        .Where(n => n != GlobalSettings.AllScene)
        .ToArray();

    public static bool IsRoomScene(string? name) => name != null && All.Contains(name, StringComparer.Ordinal);
}

/// <summary>The master's limits, from the settings (see <see cref="MasterSettings"/>); every refusal says which one and when to try again.</summary>
public sealed class MasterLimits
{
    public int CreatesPerMinute = 5;
    public int WrongPasswordsBeforeBackoff = 5;
    public double FirstBackoffSeconds = 10;
    public double MaxBackoffSeconds = 300;
    public int MaxConnectionsPerAddress = 32;
    public int MaxMessageSize = 8192;
    public int MaxRoomNameLength = 48;
    public int MaxRoomPasswordLength = 64;
    public int MaxRoomPlayers = 1000;

    /// <summary>The limits of a runtime's settings, read once.</summary>
    public static MasterLimits For(Runtime rt) => rt.GetOrAddService(r => FromSettings(r.Settings));

    public static MasterLimits FromSettings(Settings s)
    {
        var l = new MasterLimits();
        l.CreatesPerMinute = Positive(s, MasterSettings.CreatesPerMinute, l.CreatesPerMinute);
        l.WrongPasswordsBeforeBackoff = Positive(s, MasterSettings.WrongPasswordsBeforeBackoff, l.WrongPasswordsBeforeBackoff);
        l.MaxConnectionsPerAddress = Positive(s, MasterSettings.MaxConnectionsPerAddress, l.MaxConnectionsPerAddress);
        l.MaxMessageSize = Positive(s, MasterSettings.MaxMessageSize, l.MaxMessageSize);
        return l;
    }

    private static int Positive(Settings s, string key, int fallback)
    {
        int v = s.GetInt(key, fallback);
        return v > 0 ? v : fallback;
    }

    /// <summary>Whole seconds for a user, at least 1.</summary>
    public static string Seconds(double seconds) => Math.Max(1, (int)Math.Ceiling(seconds)).ToString(CultureInfo.InvariantCulture);
}

/// <summary>At most <see cref="Max"/> events per key within a sliding window of <see cref="WindowSeconds"/>.</summary>
public sealed class RateLimit
{
    private readonly Dictionary<string, Queue<double>> events = new(StringComparer.Ordinal);
    private readonly Func<double> now;

    public RateLimit(int max, double windowSeconds, Func<double> now)
    {
        Max = max;
        WindowSeconds = windowSeconds;
        this.now = now;
    }

    public int Max { get; }
    public double WindowSeconds { get; }

    /// <summary>Seconds until every key may take one more event; 0 when all may now. Takes nothing.</summary>
    public double WaitFor(params string[] keys)
    {
        double t = now(), wait = 0;
        foreach (var k in keys)
        {
            if (!events.TryGetValue(k, out var q)) continue;
            while (q.Count > 0 && t - q.Peek() >= WindowSeconds) q.Dequeue();
            if (q.Count >= Max) wait = Math.Max(wait, q.Peek() + WindowSeconds - t);
        }
        return wait;
    }

    /// <summary>Counts one event for every key.</summary>
    public void Take(params string[] keys)
    {
        double t = now();
        if (events.Count > 10_000) Prune(t);
        foreach (var k in keys)
        {
            if (!events.TryGetValue(k, out var q)) events[k] = q = new Queue<double>();
            q.Enqueue(t);
        }
    }

    public void Forget(string key) => events.Remove(key);

    private void Prune(double t)
    {
        foreach (var (k, q) in events.ToArray())
            if (q.Count == 0 || t - q.Last() >= WindowSeconds) events.Remove(k);
    }
}

/// <summary>
/// Wrong passwords per key: the first <see cref="FreeFailures"/> cost nothing, each one after that makes the key wait,
/// twice as long as the time before, up to a ceiling. A right password clears the key.
/// </summary>
public sealed class FailureBackoff
{
    private sealed class Entry
    {
        public int Failures;
        public double BlockedUntil;
        public double LastFailure;
    }

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly Func<double> now;

    public FailureBackoff(int freeFailures, double firstDelaySeconds, double maxDelaySeconds, Func<double> now)
    {
        FreeFailures = freeFailures;
        FirstDelaySeconds = firstDelaySeconds;
        MaxDelaySeconds = maxDelaySeconds;
        this.now = now;
    }

    public int FreeFailures { get; }
    public double FirstDelaySeconds { get; }
    public double MaxDelaySeconds { get; }

    /// <summary>Seconds until any of the keys may try again; 0 when all may now.</summary>
    public double WaitFor(params string[] keys)
    {
        double t = now(), wait = 0;
        foreach (var k in keys)
            if (entries.TryGetValue(k, out var e)) wait = Math.Max(wait, e.BlockedUntil - t);
        return Math.Max(0, wait);
    }

    /// <summary>Counts a wrong password for every key.</summary>
    public void Fail(params string[] keys)
    {
        double t = now();
        if (entries.Count > 10_000) Prune(t);
        foreach (var k in keys)
        {
            if (!entries.TryGetValue(k, out var e)) entries[k] = e = new Entry();
            // a key quiet for the longest wait starts afresh
            if (t - e.LastFailure > MaxDelaySeconds) e.Failures = 0;
            e.Failures++;
            e.LastFailure = t;
            int over = e.Failures - FreeFailures;
            if (over > 0) e.BlockedUntil = t + Math.Min(MaxDelaySeconds, FirstDelaySeconds * Math.Pow(2, Math.Min(over - 1, 30)));
        }
    }

    /// <summary>A right password: the keys start afresh.</summary>
    public void Succeed(params string[] keys)
    {
        foreach (var k in keys) entries.Remove(k);
    }

    public void Forget(string key) => entries.Remove(key);

    private void Prune(double t)
    {
        foreach (var (k, e) in entries.ToArray())
            if (t - e.LastFailure > MaxDelaySeconds && t > e.BlockedUntil) entries.Remove(k);
    }
}
