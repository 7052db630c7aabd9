namespace Quelto.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>One logged line.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text, DateTime Utc, string Source);

/// <summary>Receives log lines.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>The runtime's log: info, warning and error lines with the system's own texts.</summary>
public sealed class Log
{
    private readonly List<ILogSink> sinks = new();
    private readonly List<LogEntry> captured = new();
    private readonly object gate = new();

    /// <summary>Name of the peer, shown by sinks (for example "server" or "client 2").</summary>
    public string Source { get; set; } = "";

    /// <summary>Lowest level written to sinks and captured.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>When true every entry is kept in <see cref="Entries"/> (tests).</summary>
    public bool Capture { get; set; }

    public void AddSink(ILogSink sink) { lock (gate) sinks.Add(sink); }
    public void RemoveSink(ILogSink sink) { lock (gate) sinks.Remove(sink); }

    public void Debug(string text) => Write(LogLevel.Debug, text);
    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Logs an exception as an error line with where it happened.</summary>
    public void Exception(Exception e, string context) => Write(LogLevel.Error, $"Exception in {context}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    public void Write(LogLevel level, string text)
    {
        if (level < MinimumLevel) return;
        var entry = new LogEntry(level, text, DateTime.UtcNow, Source);
        ILogSink[] targets;
        lock (gate)
        {
            if (Capture) captured.Add(entry);
            targets = sinks.ToArray();
        }
        foreach (var s in targets)
        {
            try { s.Write(entry); } catch { /* a broken sink must not break the caller */ }
        }
    }

    /// <summary>Captured entries (only while <see cref="Capture"/> is on).</summary>
    public IReadOnlyList<LogEntry> Entries { get { lock (gate) return captured.ToArray(); } }

    public void ClearCaptured() { lock (gate) captured.Clear(); }

    /// <summary>True when a captured line at the level contains the text.</summary>
    public bool Contains(string text, LogLevel? level = null)
    {
        lock (gate) return captured.Any(e => e.Text.Contains(text, StringComparison.Ordinal) && (level == null || e.Level == level));
    }

    public int Count(string text, LogLevel? level = null)
    {
        lock (gate) return captured.Count(e => e.Text.Contains(text, StringComparison.Ordinal) && (level == null || e.Level == level));
    }
}

/// <summary>Writes lines to standard error (warnings and errors) or standard output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private static readonly object Gate = new();
    public void Write(in LogEntry e)
    {
        string prefix = e.Source.Length > 0 ? $"[{e.Source}] " : "";
        string level = e.Level switch { LogLevel.Error => "error: ", LogLevel.Warning => "warning: ", LogLevel.Debug => "debug: ", _ => "" };
        lock (Gate) Console.Out.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {prefix}{level}{e.Text}");
    }
}

/// <summary>Appends lines to a file.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;
    private readonly object gate = new();

    public FileLogSink(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(in LogEntry e)
    {
        lock (gate) writer.WriteLine($"{e.Utc:yyyy-MM-dd HH:mm:ss.fff} {e.Level.ToString().ToUpperInvariant()} {e.Text}");
    }

    public void Dispose() { lock (gate) writer.Dispose(); }
}
