/*
 * Checks how the spawner turns text settings into a room command, a master address and port, and a
 * start-up verdict. With builds a settings object from key and value pairs, and the parsing tests
 * pass it straight to the SpawnerSettings readers. The last test goes through SpawnerProcess.Run
 * instead, so a bad value is followed to the exit code, the log and the objects left in the
 * runtime.
 */
using Quelto.Directory;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Tests.Directory.Spawner;

public class SpawnerSettingsTests
{
    private static Settings With(params (string key, string value)[] values)
    {
        // The lookup passed last answers null for every name, so the tests' own pairs are the
        // values that count.
        var s = new Settings(null, new Log(), _ => null);
        foreach (var (k, v) in values) s.Set(k, v);
        return s;
    }

    [Theory]
    [InlineData("[\"/opt/q/quelto\", \"room\"]", "/opt/q/quelto|room")]
    [InlineData("/opt/q/room-server", "/opt/q/room-server")]
    [InlineData("[\"/usr/bin/dotnet\", \"/opt/q/Quelto.dll\", \"room\", \"two words\"]", "/usr/bin/dotnet|/opt/q/Quelto.dll|room|two words")]
    public void TheRoomCommandIsAnArrayOfElementsOrOnePath(string setting, string expected)
    {
        var command = SpawnerSettings.RoomCommandOf(With((SpawnerSettings.RoomCommand, setting)), out var error);
        Assert.Null(error);
        // The expected elements are joined with a bar, so "two words" shows that a space inside an
        // element does not split it.
        Assert.Equal(expected.Split('|'), command);
    }

    [Theory]
    [InlineData("[\"a\", ")]
    [InlineData("[]")]
    [InlineData("[\"\"]")]
    [InlineData("[1, 2]")]
    public void AnUnreadableRoomCommandIsReported(string setting)
    {
        Assert.Null(SpawnerSettings.RoomCommandOf(With((SpawnerSettings.RoomCommand, setting)), out var error));
        Assert.StartsWith(SpawnerSettings.RoomCommand, error);
    }

    [Fact]
    public void WithoutSettingsTheRoomIsThisApplicationsRoomRole()
    {
        var command = SpawnerSettings.RoomCommandOf(With(), out var error);
        Assert.Null(error);
        Assert.Equal("room", command![^1]);
        // A bare "dotnet" is accepted without a file check because the system finds it through the
        // search path.
        Assert.True(File.Exists(command[0]) || command[0] == "dotnet");
        Assert.Equal("127.0.0.1", SpawnerSettings.MasterAddressOf(With()));
        Assert.Equal(7000, SpawnerSettings.MasterPortOf(With()));
        Assert.Equal(7100, SpawnerSettings.MasterPortOf(With((MasterSettings.Port, "7100"))));
        // The spawner's own port wins over the master's port, which wins over the default: 7200,
        // then 7100, then 7000.
        Assert.Equal(7200, SpawnerSettings.MasterPortOf(With((MasterSettings.Port, "7100"), (SpawnerSettings.MasterPort, "7200"))));
    }

    [Theory]
    [InlineData(SpawnerSettings.MaxProcesses, "-1")]
    [InlineData(SpawnerSettings.MaxProcesses, "five")]
    [InlineData(SpawnerSettings.StartingPort, "0")]
    [InlineData(SpawnerSettings.StartingPort, "65535")] // five slots from it go past the last port
    [InlineData(SpawnerSettings.HealthCheckSeconds, "0")]
    [InlineData(SpawnerSettings.MasterPort, "70000")]
    [InlineData(SpawnerSettings.RoomCommand, "[")]
    public void ASpawnerWithABadSettingSaysWhichAndExitsNonZero(string key, string value)
    {
        var rt = TestRuntime.Create(name: "spawner");
        rt.Settings.Set(key, value);
        Assert.Equal(2, SpawnerProcess.Run(rt, Array.Empty<string>()));
        Assert.Contains(rt.Log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("quelto spawner: ", StringComparison.Ordinal));
        // A refused setting must leave no spawner object behind, so nothing could start rooms on a
        // half-read configuration.
        Assert.Empty(rt.FindObjectsOfType<ProcessSpawner>());
    }
}
