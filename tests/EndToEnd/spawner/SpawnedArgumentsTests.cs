using Quelto.Directory;
using Quelto.Engine;

namespace Quelto.EndToEnd.Tests.Spawner;

/// <summary>
/// The spawner starting real processes: a small shell script stands in for the room server and writes the argument
/// elements it received, NUL-separated, to a file named after its process id. The values reach it as positional
/// parameters, never as script text, so what it writes is exactly what the spawner passed. The room password it gets in
/// its environment goes to a second file.
/// </summary>
public sealed class SpawnedArgumentsTests : IDisposable
{
    private const string EchoScript = "printf '%s' \"$QUELTO_ROOM_PASSWORD\" > \"$0/$$.pw\"; printf '%s\\0' \"$@\" > \"$0/$$.tmp\" && mv \"$0/$$.tmp\" \"$0/$$.args\"; exec sleep 120";

    private readonly string dir = AppProcess.NewHome();
    private readonly Runtime rt;
    private readonly ProcessSpawner spawner;

    public SpawnedArgumentsTests()
    {
        rt = new Runtime(new RuntimeOptions { Name = "spawner", CaptureLog = true, Environment = _ => null });
        spawner = new GameObject(rt, "ProcessSpawner").AddComponent<ProcessSpawner>();
        spawner.ProcessName = "/bin/sh";
        spawner.ProcessLeadingArguments = new[] { "-c", EchoScript, dir };
        spawner.OwnArguments = new[] { "--own", "two words" };
        rt.Step();
    }

    private string[] WaitForArguments(int pid)
    {
        string file = Path.Combine(dir, pid + ".args");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!File.Exists(file) && watch.Elapsed.TotalSeconds < 30) Thread.Sleep(20);
        Assert.True(File.Exists(file), "the child wrote no arguments");
        var text = File.ReadAllText(file);
        Assert.EndsWith("\0", text);
        return text[..^1].Split('\0');
    }

    [Theory]
    [InlineData("Team A")]
    [InlineData("say \"hi\" and 'bye'")]
    [InlineData("a; rm -rf x")]
    [InlineData("$(x)")]
    [InlineData("`x` && $HOME | *")]
    [InlineData("-leading")]
    [InlineData("")]
    [InlineData("two\nlines\\")]
    public void TheChildReceivesExactlyTheGivenElements(string value)
    {
        var request = new RequestSpawnStartMsg { SceneName = value, UniqueID = "id " + value, RoomName = value, RoomPassword = value, RoomMaxPlayers = 4 };
        Assert.True(spawner.InternalStartNewProcess(request));
        var args = WaitForArguments(spawner.spawnerProcesses[0].pid);
        Assert.Equal(new[]
        {
            "--own", "two words",
            "-NetworkAddress", "localhost", "-NetworkPort", "7777", "-SceneName", value, "-UniqueID", "id " + value,
            "-RoomName", value, "-RoomMaxPlayers", "4",
        }, args);
        Assert.Equal(value, File.ReadAllText(Path.Combine(dir, spawner.spawnerProcesses[0].pid + ".pw")));
    }

    [Theory]
    [InlineData("-RoomPassword")]
    [InlineData("a\0b")]
    public void ARefusedValueStartsNothing(string value)
    {
        Assert.False(spawner.InternalStartNewProcess(new RequestSpawnStartMsg { SceneName = "s", RoomName = value, RoomPassword = "pw" }));
        Assert.Equal(0, spawner.GetRunningProcessCount());
        Assert.True(rt.Log.Contains("[ProcessSpawner] - Spawn request refused: the room name", Engine.LogLevel.Error));

        // a good request after it: its child is the only one that ever wrote
        Assert.True(spawner.InternalStartNewProcess(new RequestSpawnStartMsg { SceneName = "s", RoomName = "fine", RoomPassword = "pw" }));
        int pid = spawner.spawnerProcesses[0].pid;
        Assert.Contains("fine", WaitForArguments(pid));
        Assert.Equal(new[] { pid + ".args", pid + ".pw" }, System.IO.Directory.GetFiles(dir).Select(Path.GetFileName).Order());
        Assert.Equal(1, spawner.GetRunningProcessCount());
    }

    [Fact]
    public void AProgramThatCannotStartIsTheCreationFailedLine()
    {
        spawner.ProcessName = Path.Combine(dir, "no-such-program");
        Assert.False(spawner.InternalStartNewProcess(new RequestSpawnStartMsg { SceneName = "s" }));
        Assert.True(rt.Log.Contains("[ProcessSpawner] - Process Creation Failed.", Engine.LogLevel.Error));
        Assert.Equal(0, spawner.GetRunningProcessCount());
    }

    public void Dispose()
    {
        foreach (var slot in spawner.spawnerProcesses)
            if (slot.pid != 0) Peers.Kill(slot.pid);
        rt.Quit();
        try { System.IO.Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
