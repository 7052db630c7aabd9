using System.Diagnostics;

namespace Quelto.Engine;

/// <summary>Source of real time for a runtime; tests inject a <see cref="ManualClock"/>.</summary>
public interface IClock
{
    /// <summary>Seconds of real time since some fixed origin.</summary>
    double RealSeconds { get; }

    /// <summary>The current UTC date and time.</summary>
    DateTime UtcNow { get; }
}

/// <summary>The machine's clock.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    public double RealSeconds => watch.Elapsed.TotalSeconds;
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that only moves when told to, so tests run minutes of room time in milliseconds.</summary>
public sealed class ManualClock : IClock
{
    private double seconds;
    private DateTime utc;

    public ManualClock(DateTime? utcStart = null) { utc = utcStart ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc); }

    public double RealSeconds => seconds;
    public DateTime UtcNow => utc;

    public void Advance(double s)
    {
        if (s < 0) throw new ArgumentOutOfRangeException(nameof(s));
        seconds += s;
        utc = utc.AddSeconds(s);
    }
}
