/*
 * Checks which directory log lines reach the runtime's log, and in what form. Loggers are fetched
 * by name from DirectoryLogging, and their level comes from a setting or from SetLevelForAll.
 */
using Quelto.Directory;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Tests.Directory;

public class DirectoryLoggingTests
{
    [Fact]
    public void InformationIsHiddenUntilASettingRaisesTheLevel()
    {
        var rt = TestRuntime.Create();
        var log = DirectoryLogging.Get(rt, "QuorinServer");
        log.Info("[QuorinServer] - Start");
        log.Warn("a warning");
        Assert.False(rt.Log.Contains("[QuorinServer] - Start"));
        Assert.True(rt.Log.Contains("a warning", Engine.LogLevel.Warning));

        var raised = TestRuntime.Create();
        // The setting is keyed by logger name and is in place before the logger is fetched. It
        // raises QuorinServer only, so the QuorinClient line stays hidden.
        raised.Settings.Set("directory.loglevel.QuorinServer", "Information");
        DirectoryLogging.Get(raised, "QuorinServer").Info("[QuorinServer] - Start");
        DirectoryLogging.Get(raised, "QuorinClient").Info("client line");
        Assert.True(raised.Log.Contains("[QuorinServer] - Start", Engine.LogLevel.Info));
        Assert.False(raised.Log.Contains("client line"));
    }

    [Fact]
    public void TextsAreWrittenAsTheyStandAndExceptionsCarryTheirMessage()
    {
        var rt = TestRuntime.Create();
        DirectoryLogging.For(rt).SetLevelForAll(Microsoft.Extensions.Logging.LogLevel.Information);
        var log = DirectoryLogging.Get(rt, "X");
        // Logging libraries often treat braces as placeholders; here no arguments are given and
        // the text must come through unchanged.
        log.Info("braces {0} {name} stay");
        log.Error(new InvalidOperationException("boom"), "[X] - failed");
        Assert.True(rt.Log.Contains("braces {0} {name} stay"));
        Assert.True(rt.Log.Contains("boom", Engine.LogLevel.Error));
    }
}
