using Quelto.Engine;

namespace Quelto.TestKit;

/// <summary>Runtimes for tests: a stepped clock, a captured log, preferences in memory or a temp folder.</summary>
public static class TestRuntime
{
    public static Runtime Create(RuntimePlatform platform = RuntimePlatform.LinuxPlayer, string name = "test", string? home = null, ManualClock? clock = null)
    {
        var rt = new Runtime(new RuntimeOptions
        {
            Platform = platform,
            Clock = clock ?? new ManualClock(),
            HomeDirectory = home,
            Name = name,
            CaptureLog = true,
            Environment = _ => null,
        });
        rt.Input.Backends.Add(new ScriptedInput());
        return rt;
    }

    /// <summary>The scripted input backend that <see cref="Create"/> installed.</summary>
    public static ScriptedInput Script(this Runtime rt) => rt.Input.Backends.OfType<ScriptedInput>().First();

    /// <summary>The stepped clock of a test runtime.</summary>
    public static ManualClock Clock(this Runtime rt) => (ManualClock)rt.Time.Clock;
}

/// <summary>Fails a test on error lines nobody expected.</summary>
public static class LogAssert
{
    /// <summary>Asserts that every error line of the runtimes contains one of the allowed texts.</summary>
    public static void NoUnexpectedErrors(IEnumerable<Runtime> runtimes, params string[] allowed)
    {
        var bad = runtimes.SelectMany(r => r.Log.Entries)
            .Where(e => e.Level == LogLevel.Error && !allowed.Any(a => e.Text.Contains(a, StringComparison.Ordinal)))
            .Select(e => $"[{e.Source}] {e.Text}")
            .ToList();
        Xunit.Assert.True(bad.Count == 0, "Unexpected error lines:\n" + string.Join("\n", bad));
    }

    public static void NoUnexpectedErrors(Runtime rt, params string[] allowed) => NoUnexpectedErrors(new[] { rt }, allowed);
}

/// <summary>A temporary folder removed on dispose.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quelto-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
