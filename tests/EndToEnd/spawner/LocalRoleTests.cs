/*
 * Drives `quelto local` as a real process to two endings: a signal after a normal start, and a
 * start where the master's port is already taken. The signal test takes the master's and spawner's
 * process ids from local's printed line and finds the room server by its command-line arguments,
 * then watches all three end. xUnit builds a new instance for each case, so the fields belong to
 * one case, and Dispose can still kill the processes recorded by then when an assertion fails.
 */
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Quelto.Directory;
using Quelto.Engine;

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
    public void LocalStartsMasterAndSpawnerWithLogFilesAndStopsThemAndTheirRoomsOnASignal(int signal)
    {
        int masterPort = AppProcess.FreeUdpPort();
        local = AppProcess.Start(new[] { "local", "--headless", "--name", "Ann" }, new Dictionary<string, string>
        {
            ["QUELTO_HOME"] = home,
            ["QUELTO_MASTER_PORT"] = Peers.Text(masterPort),
            ["QUELTO_SPAWNER_STARTINGPORT"] = Peers.Text(AppProcess.FreeUdpPort()),
        });
        Assert.True(local.WaitFor("quelto local: master on", 90), local.Output);
        // For example, "(pid 4100), spawner (pid 4200)" gives 4100 as the master and 4200 as the
        // spawner.
        var m = Regex.Match(local.Output, @"\(pid (\d+)\), spawner \(pid (\d+)\)");
        Assert.True(m.Success, local.Output);
        int master = int.Parse(m.Groups[1].Value), spawner = int.Parse(m.Groups[2].Value);
        // Recorded before anything is asserted about them, so that a failure from here on still
        // has them killed in Dispose.
        children.AddRange(new[] { master, spawner });
        Assert.True(Peers.IsAlive(master) && Peers.IsAlive(spawner));
        Assert.Contains("quelto master: listening on", File.ReadAllText(Path.Combine(home, "logs", "master.log")));
        Assert.Contains("[ProcessSpawner] - Registering to Master", File.ReadAllText(Path.Combine(home, "logs", "spawner.log")));

        int room = CreateRoom(masterPort);
        children.Add(room);

        // Only local gets the signal; the other three must end as a consequence of it. A return of
        // 0 means the signal was sent.
        Assert.Equal(0, kill(local.Id, signal));
        Assert.True(local.WaitForExit(60), local.Output);
        // Local's exit does not prove that the others are gone, so they get up to 30 s more; the
        // separate assertions then name the one that survived.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while ((Peers.IsAlive(master) || Peers.IsAlive(spawner) || Peers.IsAlive(room)) && watch.Elapsed.TotalSeconds < 30) Thread.Sleep(50);
        Assert.False(Peers.IsAlive(master), "the master outlived local");
        Assert.False(Peers.IsAlive(spawner), "the spawner outlived local");
        Assert.False(Peers.IsAlive(room), "the room server outlived local");
    }

    /// <summary>Logs in at local's master, asks for a room and returns its room server's process id once it is listed.</summary>
    private int CreateRoom(int masterPort)
    {
        var peers = new Peers();
        var rt = peers.Add("lobby");
        ClientAuthentication auth;
        ClientGameManager games;
        using (rt.Lifecycle.DeferCreation())
        {
            var go = new GameObject(rt, "QuorinClient");
            go.AddComponent<QuorinTransport>().port = masterPort;
            go.AddComponent<QuorinClient>().networkAddress = "127.0.0.1";
            go.AddComponent<ModuleManager>();
            auth = go.AddComponent<ClientAuthentication>();
            games = go.AddComponent<ClientGameManager>();
        }
        try
        {
            Assert.True(peers.Until(() => games.client?.isConnected == true, 30), "no connection to local's master");
            auth.SendLoginMsg("Ann", "");
            Assert.True(peers.Until(() => auth.loginSucessful, 30), "no login at local's master");
            games.SendRequestSpawnStart(new RequestSpawnStartMsg { SceneName = "ConferenceScene_URP", RoomName = "Team A", RoomPassword = "-", RoomMaxPlayers = 4 });
            // The room server needs time to start and be listed, so the list is requested again
            // during the wait.
            Assert.True(peers.Until(() => games.gamesList.Count > 0, 90, () => games.SendGetGameListMsg()), "the room never appeared:\n" + local!.Output);
            // The listed id ties the room to its process: exactly one may carry it after
            // -UniqueID.
            var pids = Peers.ProcessesWithArguments("-UniqueID", games.gamesList[0].UniqueId!);
            Assert.Single(pids);
            return pids[0];
        }
        finally
        {
            peers.QuitAll();
        }
    }

    [Fact]
    public void LocalSaysWhyAndExitsNonZeroWhenTheMasterCannotListen()
    {
        int port = AppProcess.FreeUdpPort();
        var env = new Dictionary<string, string> { ["QUELTO_HOME"] = home, ["QUELTO_MASTER_PORT"] = Peers.Text(port) };
        using var first = AppProcess.Start(new[] { "master" }, env);
        // The first master must hold the port before local starts, or local's own master could get
        // it.
        Assert.True(first.WaitFor("quelto master: listening on 127.0.0.1:" + port), first.Output);

        // The same environment gives local the occupied port, and the same home for its logs.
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
        // A directory that cannot be deleted is left behind rather than failing the test.
        try { System.IO.Directory.Delete(home, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
