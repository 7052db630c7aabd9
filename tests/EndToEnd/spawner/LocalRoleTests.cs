using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Quelto.EndToEnd.Tests.Spawner;

/// <summary>`quelto local` starts the master and a spawner in the background, runs the client, and stops both when told to.</summary>
public sealed class LocalRoleTests : IDisposable
{
    private readonly string home = AppProcess.NewHome();
    private readonly List<int> children = new();
    private AppProcess? local;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)] // SIGINT
    public void LocalStartsMasterAndSpawnerWithLogFilesAndStopsThemOnASignal(int signal)
    {
        local = AppProcess.Start(new[] { "local", "--headless", "--name", "Ann" }, new Dictionary<string, string>
        {
            ["QUELTO_HOME"] = home,
            ["QUELTO_MASTER_PORT"] = Peers.Text(AppProcess.FreeUdpPort()),
            ["QUELTO_SPAWNER_STARTINGPORT"] = Peers.Text(AppProcess.FreeUdpPort()),
        });
        Assert.True(local.WaitFor("quelto local: master on", 90), local.Output);
        var m = Regex.Match(local.Output, @"\(pid (\d+)\), spawner \(pid (\d+)\)");
        Assert.True(m.Success, local.Output);
        int master = int.Parse(m.Groups[1].Value), spawner = int.Parse(m.Groups[2].Value);
        children.AddRange(new[] { master, spawner });
        Assert.True(Peers.IsAlive(master) && Peers.IsAlive(spawner));
        Assert.Contains("quelto master: listening on", File.ReadAllText(Path.Combine(home, "logs", "master.log")));
        Assert.Contains("[ProcessSpawner] - Registering to Master", File.ReadAllText(Path.Combine(home, "logs", "spawner.log")));

        Assert.Equal(0, kill(local.Id, signal));
        Assert.True(local.WaitForExit(60), local.Output);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while ((Peers.IsAlive(master) || Peers.IsAlive(spawner)) && watch.Elapsed.TotalSeconds < 30) Thread.Sleep(50);
        Assert.False(Peers.IsAlive(master), "the master outlived local");
        Assert.False(Peers.IsAlive(spawner), "the spawner outlived local");
    }

    [Fact]
    public void LocalSaysWhyAndExitsNonZeroWhenTheMasterCannotListen()
    {
        int port = AppProcess.FreeUdpPort();
        var env = new Dictionary<string, string> { ["QUELTO_HOME"] = home, ["QUELTO_MASTER_PORT"] = Peers.Text(port) };
        using var first = AppProcess.Start(new[] { "master" }, env);
        Assert.True(first.WaitFor("quelto master: listening on 127.0.0.1:" + port), first.Output);

        local = AppProcess.Start(new[] { "local", "--headless" }, env);
        Assert.True(local.WaitForExit(90), local.Output);
        Assert.Equal(1, local.ExitCode);
        Assert.Contains("quelto local: the master did not start; see " + Path.Combine(home, "logs", "master.log"), local.Output);
        Assert.Contains("cannot listen on 127.0.0.1:" + port, local.Output);
        Assert.False(File.Exists(Path.Combine(home, "logs", "spawner.log")), "a spawner was started without a master");
    }

    public void Dispose()
    {
        local?.Dispose();
        foreach (var pid in children) Peers.Kill(pid);
        try { System.IO.Directory.Delete(home, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
