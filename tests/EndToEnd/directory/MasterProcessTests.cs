/*
 * Runs the application's master role as a child process and checks it from outside, through its
 * output, its exit code and what clients receive over loopback UDP. StartMaster launches the
 * process and returns only once its output reports the listening port, so clients and a rival
 * process can rely on the port being held. Endpoint builds clients on in-process runtimes, which
 * RunUntil steps by hand until a condition holds. Processes that the tests start go into a shared
 * list, which Dispose kills before it deletes the home folder they were given.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using Quelto.Directory;
using Quelto.Engine;

namespace Quelto.EndToEnd.Tests.Directory;

/// <summary>`quelto master` as a real process, with a headless directory client in the test over loopback sockets.</summary>
public sealed class MasterProcessTests : IDisposable
{
    private readonly List<Process> started = new();
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own folder;
    /// the two masters of the taken-port test share one.
    /// </summary>
    private readonly string home = Path.Combine(Path.GetTempPath(), "quelto-e2e-" + Guid.NewGuid().ToString("N")[..10]);

    /// <summary>
    /// Process.Kill ends a process without letting it clean up, so the orderly stop is requested
    /// with a real signal through libc.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    private const int SIGINT = 2;

    /// <summary>Starts the master and waits (bounded) for the line that says where it listens.</summary>
    private (Process process, StringBuilder output) StartMaster(int port)
    {
        System.IO.Directory.CreateDirectory(home);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppProcess.AppDll());
        psi.ArgumentList.Add("master");
        psi.ArgumentList.Add("--port");
        psi.ArgumentList.Add(port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        psi.Environment["QUELTO_HOME"] = home;
        psi.Environment["QUELTO_DIRECTORY_LOGLEVEL"] = "Information";
        var output = new StringBuilder();
        var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        // Registered before anything can throw, so Dispose still ends the process when the wait
        // below fails.
        started.Add(p);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 60)
        {
            // The output handlers run on other threads and StringBuilder is not thread-safe, hence
            // the same lock for reading as for appending.
            lock (output) if (output.ToString().Contains($"quelto master: listening on 127.0.0.1:{port}")) return (p, output);
            // A master that died will never report listening; leaving the loop fails at once with
            // its output instead of using up the 60 seconds.
            if (p.HasExited) break;
            Thread.Sleep(50);
        }
        lock (output) throw new Xunit.Sdk.XunitException("the master did not report listening:\n" + output);
    }

    private static Runtime ClientRuntime(string name)
    {
        var rt = new Runtime(new RuntimeOptions { Name = name, CaptureLog = true, Environment = _ => null });
        DirectoryLogging.For(rt).SetLevelForAll(Microsoft.Extensions.Logging.LogLevel.Information);
        return rt;
    }

    private static QuorinClient Endpoint(Runtime rt, int port, Action<GameObject> modules)
    {
        // Port, address and modules are set inside the deferral, which ends as the method returns
        // and before the caller steps the runtime.
        using (rt.Lifecycle.DeferCreation())
        {
            var go = new GameObject(rt, "QuorinClient");
            go.AddComponent<QuorinTransport>().port = port;
            var client = go.AddComponent<QuorinClient>();
            client.networkAddress = "127.0.0.1";
            modules(go);
            return client;
        }
    }

    private static bool RunUntil(IEnumerable<Runtime> rts, Func<bool> condition, double seconds)
    {
        // The condition is checked after each round of steps and once more when time is up; with
        // zero seconds it is checked without any step.
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            foreach (var rt in rts) rt.Step();
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return condition();
    }

    [Fact]
    public void TheMasterLogsInListsAndHidesARegisteredRoomsPassword()
    {
        int port = AppProcess.FreeUdpPort();
        var (master, output) = StartMaster(port);

        var lobbyRt = ClientRuntime("lobby");
        var lobby = Endpoint(lobbyRt, port, go =>
        {
            go.AddComponent<ModuleManager>();
            go.AddComponent<ClientAuthentication>();
            go.AddComponent<ClientGameManager>();
        });
        var roomRt = ClientRuntime("room");
        var room = Endpoint(roomRt, port, _ => { });
        room.Connected += () => room.Send(new RegisterGameMsg
        {
            UniqueID = "9a1f2c3d-0000-4000-8000-000000000001",
            NetworkAddress = "127.0.0.1",
            NetworkPort = 7790,
            SceneName = "OutdoorScene_URP",
            CurrentPlayers = 2,
            RoomName = "End to end",
            RoomPassword = "e2e-hunter2",
            RoomMaxPlayers = 12,
        });
        var all = new[] { lobbyRt, roomRt };
        Assert.True(RunUntil(all, () => lobby.isConnected && room.isConnected, 20), "clients did not connect");

        var auth = lobby.GetComponent<ClientAuthentication>()!;
        Assert.True(auth.SendLoginMsg("Ann", ""));
        Assert.True(RunUntil(all, () => auth.loginSucessful, 20), "no login answer");

        var games = lobby.GetComponent<ClientGameManager>()!;
        GameContainer? listed = null;
        Assert.True(RunUntil(all, () =>
        {
            // The room's registration may reach the master after an early list request, so the
            // request is repeated on frames divisible by 20 (20, 40, 60) until an entry arrives.
            if (games.gamesList.Count > 0) listed = games.gamesList[0];
            else if (lobbyRt.Time.FrameCount % 20 == 0) games.SendGetGameListMsg();
            return listed != null;
        }, 20), "the room never appeared in the list");
        Assert.Equal("End to end", listed!.RoomName);
        Assert.Equal(2, listed.CurrentPlayers);
        // The room registered with a real password; the lobby must see only the marker that one is
        // set.
        Assert.Equal(ServerGameManager.PasswordProtectedMarker, listed.RoomPassword);

        Assert.Equal(0, kill(master.Id, SIGINT));
        Assert.True(master.WaitForExit(20_000), "the master did not stop on SIGINT");
        // The timed wait can return before the redirected output is fully read; this one waits for
        // its end, so the "stopped" line is in the buffer.
        master.WaitForExit();
        Assert.Equal(0, master.ExitCode);
        string text;
        lock (output) text = output.ToString();
        Assert.Contains("quelto master: stopped", text);
        Assert.DoesNotContain("e2e-hunter2", text);
        Assert.Contains("[ServerAuthentication] - Login Received: Ann", text);

        lobbyRt.Quit();
        roomRt.Quit();
    }

    [Fact]
    public void ASecondMasterOnATakenPortExitsNonZero()
    {
        int port = AppProcess.FreeUdpPort();
        StartMaster(port);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { AppProcess.AppDll(), "master", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        psi.Environment["QUELTO_HOME"] = home;
        var second = Process.Start(psi)!;
        started.Add(second);
        Assert.True(second.WaitForExit(60_000));
        string stdout = second.StandardOutput.ReadToEnd();
        Assert.NotEqual(0, second.ExitCode);
        Assert.Contains("cannot listen on 127.0.0.1:" + port, stdout);
    }

    public void Dispose()
    {
        foreach (var p in started)
        {
            try
            {
                if (!p.HasExited)
                {
                    p.Kill(entireProcessTree: true);
                    p.WaitForExit(10_000);
                }
            }
            catch (InvalidOperationException) { }
            // Runs for processes that had already exited too, as Dispose releases the handle and
            // does not end the process.
            p.Dispose();
        }
        // Comes after the kills, since a running master could still use the folder; a failed
        // delete leaves it in the temp directory without failing the test.
        try { System.IO.Directory.Delete(home, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
