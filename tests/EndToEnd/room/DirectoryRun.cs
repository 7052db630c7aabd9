using System.Diagnostics;
using Quelto.Core;
using Quelto.Directory;
using Quelto.EndToEnd.Tests.Spawner;
using Quelto.Engine;
using Quelto.Net;
using Quelto.Scenes;

namespace Quelto.EndToEnd.Tests.Room;

/// <summary>
/// A master and a spawner as real `quelto` processes on free loopback ports (the spawner starts real room servers),
/// and users in the test: runtimes with the real lobby or example scene talking to them over real sockets. Every wait
/// is bounded; everything started is stopped on dispose.
/// </summary>
internal sealed class DirectoryRun : IDisposable
{
    private readonly List<AppProcess> started = new();
    private readonly List<Runtime> users = new();
    public readonly string Home = AppProcess.NewHome();
    public readonly int MasterPort = AppProcess.FreeUdpPort();
    public AppProcess Master = null!;
    public AppProcess Spawner = null!;

    /// <summary>Starts the master (with extra settings) and a spawner (whose room servers inherit its environment).</summary>
    public DirectoryRun(IDictionary<string, string>? masterEnv = null, IDictionary<string, string>? roomEnv = null)
    {
        Master = Start(Env(masterEnv), "master", "--port", Peers.Text(MasterPort));
        Assert.True(Master.WaitFor("quelto master: listening on 127.0.0.1:" + MasterPort, 60), Report());
        var spawnerEnv = new Dictionary<string, string>
        {
            ["QUELTO_DIRECTORY_MASTERPORT"] = Peers.Text(MasterPort),
            ["QUELTO_SPAWNER_STARTINGPORT"] = Peers.Text(AppProcess.FreeUdpPortRun(3)),
            ["QUELTO_SPAWNER_MAXPROCESSES"] = "3",
            ["QUELTO_LOG_FILE"] = Path.Combine(Home, "logs", "spawner.log"),
        };
        foreach (var (k, v) in roomEnv ?? new Dictionary<string, string>()) spawnerEnv[k] = v;
        Spawner = Start(Env(spawnerEnv), "spawner");
        Assert.True(Master.WaitFor("[MasterSpawner] - New Process Spawner Regsitered", 60), Report());
    }

    private Dictionary<string, string> Env(IDictionary<string, string>? extra)
    {
        var env = new Dictionary<string, string> { ["QUELTO_HOME"] = Home, ["QUELTO_DIRECTORY_LOGLEVEL"] = "Information" };
        foreach (var (k, v) in extra ?? new Dictionary<string, string>()) env[k] = v;
        return env;
    }

    public AppProcess Start(Dictionary<string, string> env, params string[] args)
    {
        var p = AppProcess.Start(args, env);
        started.Add(p);
        return p;
    }

    /// <summary>A user's runtime on the machine clock, set to reach this master.</summary>
    public Runtime User(string name)
    {
        var rt = new Runtime(new RuntimeOptions { Name = name, Platform = RuntimePlatform.WindowsPlayer, CaptureLog = true, Environment = _ => null });
        DirectoryLogging.For(rt).SetLevelForAll(Microsoft.Extensions.Logging.LogLevel.Information);
        rt.Settings.Set(SpawnerSettings.MasterAddress, "127.0.0.1");
        rt.Settings.Set(SpawnerSettings.MasterPort, Peers.Text(MasterPort));
        rt.Prefs.SetString(PrefDataList.savedUsername, name);
        users.Add(rt);
        return rt;
    }

    /// <summary>A user in the real lobby scene, logged in as a guest through its login button.</summary>
    public (Runtime rt, RoomClientManager lobby) LobbyUser(string name)
    {
        var rt = User(name);
        QueltoScenes.RegisterAll(rt);
        Assert.True(rt.Scenes.LoadSceneNow(GlobalSettings.WelcomeScene));
        // the platform checker picks the desktop browser in the first frame
        Assert.True(Until(() => rt.FindObjectOfType<QuorinClient>(true)?.isConnected == true, 30, rt), "the lobby did not reach the master\n" + Report());
        var lobby = rt.FindObjectsOfType<RoomClientManager>().Single(b => b.IsActiveAndEnabled);
        lobby.playerNameInputField!.text = name;
        lobby.OnLoginAsGuest_isClicked();
        Assert.True(Until(() => lobby.MainPanel!.ActiveSelf, 30), "no login\n" + Report());
        return (rt, lobby);
    }

    public static NetworkManager Net(Runtime rt) => NetworkManager.For(rt)!;

    public static NetworkIdentity? LocalPlayer(Runtime rt) => NetworkManager.For(rt)?.Client.LocalPlayer;

    /// <summary>Steps the given users (all when none given) until the condition holds or the seconds ran out.</summary>
    public bool Until(Func<bool> condition, double seconds, params Runtime[] only)
    {
        var watch = Stopwatch.StartNew();
        var stepped = only.Length > 0 ? only : users.ToArray();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            foreach (var rt in stepped) if (!rt.HasQuit) rt.Step();
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return condition();
    }

    /// <summary>Steps every user for a while.</summary>
    public void Run(double seconds, params Runtime[] only) => Until(() => false, seconds, only);

    /// <summary>Ids of the live room servers this run's spawner started (its children).</summary>
    public List<int> RoomProcesses()
    {
        var found = new List<int>();
        foreach (var dir in System.IO.Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (fields[0] is "Z" or "X" || !int.TryParse(fields[1], out int parent) || parent != Spawner.Id) continue;
                found.Add(pid);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return found;
    }

    /// <summary>Everything the processes and users said, for a failure message.</summary>
    public string Report()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var p in started) sb.Append("---- process ").Append(p.Id).AppendLine().Append(p.Output);
        foreach (var rt in users)
        {
            sb.Append("---- user ").AppendLine(rt.Options.Name);
            foreach (var e in rt.Log.Entries.TakeLast(40)) sb.Append(e.Level).Append(' ').AppendLine(e.Text);
        }
        var logs = Path.Combine(Home, "logs");
        if (System.IO.Directory.Exists(logs))
            foreach (var f in System.IO.Directory.GetFiles(logs, "room-*.log"))
                sb.Append("---- ").AppendLine(Path.GetFileName(f)).Append(File.ReadAllText(f));
        return sb.ToString();
    }

    /// <summary>The text of every room server's log file so far.</summary>
    public string RoomLogs()
    {
        var logs = Path.Combine(Home, "logs");
        if (!System.IO.Directory.Exists(logs)) return "";
        return string.Concat(System.IO.Directory.GetFiles(logs, "room-*.log").Select(f =>
        {
            using var s = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(s).ReadToEnd();
        }));
    }

    public void Dispose()
    {
        foreach (var rt in users) { NetworkManager.For(rt)?.StopClient(); rt.Quit(); }
        var rooms = RoomProcesses();
        foreach (var p in started) p.Dispose(); // the spawner's room servers go with its process tree
        foreach (var pid in rooms) Peers.Kill(pid);
        try { System.IO.Directory.Delete(Home, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
