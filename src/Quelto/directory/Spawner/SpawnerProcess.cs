using Quelto.Engine;

namespace Quelto.Directory;

/// <summary>
/// `quelto spawner [ARGS]`: starts room servers on request of the master. Everything it needs comes from the settings
/// (see <see cref="SpawnerSettings"/>); its own arguments are handed on to every room server before the room's flags.
/// Each room server logs to its own file beside the spawner's log.
/// </summary>
public static class SpawnerProcess
{
    public static int Run(Runtime rt, string[] args)
    {
        var s = rt.Settings;
        var errors = new List<string>();
        int? slots = SpawnerSettings.IntOf(s, SpawnerSettings.MaxProcesses, SpawnerSettings.DefaultMaxProcesses, 0, 1000, out var e1);
        int? first = SpawnerSettings.IntOf(s, SpawnerSettings.StartingPort, SpawnerSettings.DefaultStartingPort, 1, 65535, out var e2);
        int? poll = SpawnerSettings.IntOf(s, SpawnerSettings.HealthCheckSeconds, SpawnerSettings.DefaultHealthCheckSeconds, 1, 3600, out var e3);
        int? masterPort = SpawnerSettings.IntOf(s, SpawnerSettings.MasterPort, SpawnerSettings.MasterPortOf(s), 1, 65535, out var e4);
        var command = SpawnerSettings.RoomCommandOf(s, out var e5);
        foreach (var e in new[] { e1, e2, e3, e4, e5 }) if (e != null) errors.Add(e);
        if (errors.Count == 0 && first + slots - 1 > 65535) errors.Add($"{slots} slots from port {first} go past port 65535");
        if (errors.Count > 0)
        {
            foreach (var e in errors) rt.Log.Error("quelto spawner: " + e);
            return 2;
        }

        string masterAddress = SpawnerSettings.MasterAddressOf(s);
        string logDirectory = LogDirectoryOf(rt);
        SpawnerScene.Build(rt, masterAddress, masterPort!.Value, p =>
        {
            p.SpawnerNetworkAddress = s.GetString(SpawnerSettings.Address, SpawnerSettings.DefaultAddress);
            p.StartingNetworkPort = first!.Value;
            p.MaximumProcesses = slots!.Value;
            p.HealthCheckPollRate = poll!.Value;
            p.ProcessPath = "";
            p.ProcessName = command![0];
            p.ProcessLeadingArguments = command[1..];
            p.OwnArguments = args;
            p.LogDirectory = logDirectory;
            // the room servers report to the master this spawner uses
            p.ChildEnvironment[Settings.EnvironmentName(SpawnerSettings.MasterAddress)] = masterAddress;
            p.ChildEnvironment[Settings.EnvironmentName(SpawnerSettings.MasterPort)] = masterPort.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        });
        rt.Log.Info($"quelto spawner: {slots} slots from port {first}, master at {masterAddress}:{masterPort}, room logs in {logDirectory}");
        new HeadlessHost(rt).Run();
        rt.Log.Info("quelto spawner: stopped");
        return 0;
    }

    /// <summary>The folder of the spawner's own log file, else $QUELTO_HOME/logs.</summary>
    public static string LogDirectoryOf(Runtime rt)
    {
        var file = rt.Settings.Get(SpawnerSettings.LogFile);
        var dir = !string.IsNullOrEmpty(file) ? Path.GetDirectoryName(Path.GetFullPath(file)) : null;
        return dir ?? Path.Combine(rt.Options.HomeDirectory ?? Engine.Settings.DefaultHome(), "logs");
    }
}
