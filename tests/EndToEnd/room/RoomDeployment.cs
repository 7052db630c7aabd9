using System.Globalization;

namespace Quelto.EndToEnd.Tests.Room;

/// <summary>
/// A master and its room servers as real processes on 127.0.0.1, each with a free port: clients join the rooms through
/// the master, as users do. Everything started is killed on dispose.
/// </summary>
internal sealed class RoomDeployment : IDisposable
{
    private readonly List<AppProcess> started = new();

    public readonly int MasterPort = AppProcess.FreeUdpPort();
    public readonly AppProcess Master;

    /// <param name="masterEnv">Extra settings of the master (QUELTO_* variables).</param>
    public RoomDeployment(IDictionary<string, string>? masterEnv = null)
    {
        var env = Env(AppProcess.NewHome());
        if (masterEnv != null) foreach (var (k, v) in masterEnv) env[k] = v;
        Master = Start(env, "master", "--port", MasterPort.ToString(CultureInfo.InvariantCulture));
        Assert.True(Master.WaitFor("quelto master: listening on 127.0.0.1:" + MasterPort), Master.Output);
    }

    /// <summary>The settings every process of the deployment gets: its own home, this master, directory lines.</summary>
    public Dictionary<string, string> Env(string home) => new()
    {
        ["QUELTO_HOME"] = home,
        ["QUELTO_DIRECTORY_MASTERPORT"] = MasterPort.ToString(CultureInfo.InvariantCulture),
        ["QUELTO_DIRECTORY_LOGLEVEL"] = "Information",
        ["QUELTO_ROOM_STATUSSECONDS"] = "1",
    };

    public AppProcess Start(IDictionary<string, string> env, params string[] args)
    {
        var p = AppProcess.Start(args, env);
        started.Add(p);
        return p;
    }

    /// <summary>
    /// A room server of the conference scene on a free port, registered with the master under the id "id-" + name;
    /// a port another test took in the meantime is retried. The password, when given, comes the way a spawner hands it over.
    /// </summary>
    /// <summary>The player limit of the rooms started from now on.</summary>
    public int RoomMaxPlayers = 8;

    /// <summary>Extra settings of the rooms started from now on (QUELTO_* variables).</summary>
    public Dictionary<string, string> RoomEnv = new();

    public (AppProcess room, string port) Room(string name, string? password = null, params string[] extra)
    {
        for (int attempt = 0; ; attempt++)
        {
            string p = AppProcess.FreeUdpPort().ToString(CultureInfo.InvariantCulture);
            var env = Env(AppProcess.NewHome());
            if (password != null) env["QUELTO_ROOM_PASSWORD"] = password;
            foreach (var (k, v) in RoomEnv) env[k] = v;
            var args = new[] { "room", "-NetworkAddress", "127.0.0.1", "-NetworkPort", p, "-SceneName", "ConferenceScene_URP", "-UniqueID", "id-" + name, "-RoomName", name, "-RoomMaxPlayers", RoomMaxPlayers.ToString(CultureInfo.InvariantCulture) };
            var room = Start(env, args.Concat(extra).ToArray());
            if (room.WaitFor(o => o.Contains("Server listening on 127.0.0.1:" + p, StringComparison.Ordinal) || room.HasExited, 60) && !room.HasExited)
            {
                Assert.True(room.WaitFor("[GameRegistration] - registering with master", 60), room.Output);
                return (room, p);
            }
            Assert.True(attempt < 3, room.Output);
        }
    }

    /// <summary>A client process of its own home with this master; <paramref name="home"/> null makes one.</summary>
    public AppProcess Client(string? home, IDictionary<string, string>? extraEnv, params string[] args)
    {
        var env = Env(home ?? AppProcess.NewHome());
        if (extraEnv != null) foreach (var (k, v) in extraEnv) env[k] = v;
        return Start(env, new[] { "client" }.Concat(args).ToArray());
    }

    /// <summary>Everything the processes said, for a failure message.</summary>
    public string Report() => string.Join("\n", started.Select(p => "---- process " + p.Id + "\n" + p.Output));

    public void Dispose()
    {
        foreach (var p in started) p.Dispose();
    }
}
