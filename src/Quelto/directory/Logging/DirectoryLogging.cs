using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Quelto.Engine;
using EngineLevel = Quelto.Engine.LogLevel;
using MsLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Quelto.Directory;

/// <summary>
/// The named loggers of the directory classes of one runtime, one category per class. Each category starts at warning;
/// the setting "directory.loglevel" raises every category and "directory.loglevel.CLASS" one of them
/// (values: Trace, Debug, Information, Warning, Error, Critical, None). Lines go to the runtime's log.
/// </summary>
public sealed class DirectoryLogging : ILoggerProvider
{
    /// <summary>The setting that sets the level of every directory category.</summary>
    public const string LevelSetting = "directory.loglevel";

    private readonly Runtime runtime;
    private readonly ILoggerFactory factory;
    private readonly ConcurrentDictionary<string, MsLevel> levels = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, ILogger> loggers = new(StringComparer.Ordinal);

    private DirectoryLogging(Runtime runtime)
    {
        this.runtime = runtime;
        factory = LoggerFactory.Create(b =>
        {
            b.ClearProviders();
            b.SetMinimumLevel(MsLevel.Trace);
            b.AddProvider(this);
        });
    }

    /// <summary>The directory loggers of a runtime.</summary>
    public static DirectoryLogging For(Runtime rt) => rt.GetOrAddService(static r => new DirectoryLogging(r));

    /// <summary>The logger of a directory class.</summary>
    public static ILogger Get(Runtime rt, string category) => For(rt).Logger(category);

    /// <summary>The logger of a directory class.</summary>
    public static ILogger Get<T>(Runtime rt) => For(rt).Logger(typeof(T).Name);

    /// <summary>The cached logger of a category.</summary>
    public ILogger Logger(string category) => loggers.GetOrAdd(category, c => factory.CreateLogger(c));

    /// <summary>The level a category writes from.</summary>
    public MsLevel LevelOf(string category) => levels.GetOrAdd(category, ConfiguredLevel);

    /// <summary>Sets the level of one category (a debug switch, tests).</summary>
    public void SetLevel(string category, MsLevel level) => levels[category] = level;

    /// <summary>Sets the level of every category, also those made later.</summary>
    public void SetLevelForAll(MsLevel level)
    {
        runtime.Settings.Set(LevelSetting, level.ToString());
        foreach (var k in levels.Keys) levels[k] = level;
    }

    private MsLevel ConfiguredLevel(string category)
    {
        var text = runtime.Settings.Get(LevelSetting + "." + category) ?? runtime.Settings.Get(LevelSetting);
        if (text != null && Enum.TryParse<MsLevel>(text.Trim(), true, out var level)) return level;
        return MsLevel.Warning;
    }

    ILogger ILoggerProvider.CreateLogger(string categoryName) => new RuntimeLogger(this, categoryName);

    void IDisposable.Dispose() { }

    /// <summary>Writes one category's lines into the runtime's log.</summary>
    private sealed class RuntimeLogger : ILogger
    {
        private readonly DirectoryLogging owner;
        private readonly string category;

        public RuntimeLogger(DirectoryLogging owner, string category)
        {
            this.owner = owner;
            this.category = category;
        }

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(MsLevel logLevel) => logLevel != MsLevel.None && logLevel >= owner.LevelOf(category);

        public void Log<TState>(MsLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            string text = formatter(state, exception);
            if (exception != null) text = $"{text}\n{exception.GetType().Name}: {exception.Message}\n{exception.StackTrace}";
            var level = logLevel switch
            {
                MsLevel.Trace or MsLevel.Debug => EngineLevel.Debug,
                MsLevel.Information => EngineLevel.Info,
                MsLevel.Warning => EngineLevel.Warning,
                _ => EngineLevel.Error,
            };
            owner.runtime.Log.Write(level, text);
        }
    }
}

/// <summary>Plain-text logging helpers: the system's texts are written as they stand, never read as message templates.</summary>
public static class DirectoryLogExtensions
{
    public static void Info(this ILogger logger, string text) => Write(logger, MsLevel.Information, text, null);
    public static void Warn(this ILogger logger, string text) => Write(logger, MsLevel.Warning, text, null);
    public static void Error(this ILogger logger, string text) => Write(logger, MsLevel.Error, text, null);
    public static void Error(this ILogger logger, Exception e, string text) => Write(logger, MsLevel.Error, text, e);

    /// <summary>True when informational lines of this logger are written (skip building costly texts otherwise).</summary>
    public static bool InfoEnabled(this ILogger logger) => logger.IsEnabled(MsLevel.Information);

    private static void Write(ILogger logger, MsLevel level, string text, Exception? e)
    {
        if (!logger.IsEnabled(level)) return;
        logger.Log(level, default, text, e, static (s, _) => s);
    }
}
