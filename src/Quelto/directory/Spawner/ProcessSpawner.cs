using System.Globalization;
using System.Text;

namespace Quelto.Directory;

/// <summary>
/// The spawner's module: registers this machine's process slots with the master at every connection, starts one
/// room-server process per spawn request in the lowest free slot (port <see cref="StartingNetworkPort"/> + slot), watches
/// the processes every <see cref="HealthCheckPollRate"/> seconds and reports the number running. The room password
/// goes to the room server in its environment, never on its command line, where every user of the machine could read it.
/// </summary>
public sealed class ProcessSpawner : QuorinModule
{
    public QuorinServer? server;
    public QuorinClient? client;

    /// <summary>The address under which game clients reach this machine's room servers.</summary>
    public string SpawnerNetworkAddress = "localhost";

    /// <summary>The port of slot 0; slot i uses this + i.</summary>
    public int StartingNetworkPort = 7777;

    /// <summary>Configured, never read.</summary>
    public string EditorPath = "";

    /// <summary>The directory of the room-server program.</summary>
    public string ProcessPath = "";

    /// <summary>The room-server program's file name (or a full path).</summary>
    public string ProcessName = "";

    /// <summary>
    /// Elements placed before the spawner's own arguments, for a program that needs them to act as a room server (this
    /// application's own assembly and its "room" role).
    /// </summary>
    public string[] ProcessLeadingArguments = Array.Empty<string>();

    public int MaximumProcesses = 5;

    /// <summary>Seconds between health checks.</summary>
    public int HealthCheckPollRate = 5;

    /// <summary>The registration went out on the current connection to the master.</summary>
    public bool registrationComplete;

    public RunningProcessContainer[] spawnerProcesses = Array.Empty<RunningProcessContainer>();

    /// <summary>Starts the processes; null takes the runtime's launcher service, else real processes.</summary>
    public IProcessLauncher? launcher;

    /// <summary>The spawner's own arguments; null takes the process's command line.</summary>
    public string[]? OwnArguments;

    /// <summary>Folder of the room servers' log files (one per room); null writes none.</summary>
    public string? LogDirectory;

    /// <summary>Environment variables every room server gets (the master it registers with).</summary>
    public readonly Dictionary<string, string> ChildEnvironment = new(StringComparer.Ordinal);

    private double nextHealthCheck;

    private IProcessLauncher Launcher => launcher ??= Runtime.GetService<IProcessLauncher>() ?? new SystemProcessLauncher();

    protected override void Awake()
    {
        spawnerProcesses = new RunningProcessContainer[Math.Max(0, MaximumProcesses)];
        nextHealthCheck = Runtime.Time.Time + HealthCheckPollRate;
    }

    protected override void Start()
    {
        for (int i = 0; i < spawnerProcesses.Length; i++) spawnerProcesses[i] = new RunningProcessContainer();
    }

    protected override void FixedUpdate() => RegisterToMaster();

    protected override void Update()
    {
        if (HealthCheckPollRate <= 0 || Runtime.Time.Time < nextHealthCheck) return;
        nextHealthCheck += HealthCheckPollRate;
        CheckSpawnedProcessHealth();
    }

    public override void Initialize(QuorinServer server, ModuleManager manager)
    {
        this.server = server;
        RegisterHandlers();
    }

    public override void Initialize(QuorinClient client, ModuleManager manager)
    {
        this.client = client;
        RegisterHandlers();
        // a master that lost the connection forgot this spawner, so every new connection registers again
        client.Connected += () =>
        {
            registrationComplete = false;
            RegisterToMaster();
        };
        client.Disconnected += () => registrationComplete = false;
    }

    public void RegisterHandlers()
    {
        client?.RegisterHandler<RequestSpawnStartMsg>(HandleRequestSpawnStart);
        client?.RegisterHandler<KillSpawnMsg>(HandleKillSpawn);
        server?.RegisterHandler<RequestSpawnStartMsg>(HandleRequestSpawnStart);
        server?.RegisterHandler<KillSpawnMsg>(HandleKillSpawn);
    }

    public void RegisterToMaster()
    {
        if (client == null || registrationComplete || !client.isConnected) return;
        Logger.Warn("[ProcessSpawner] - Registering to Master");
        if (client.Send(new RegisterSpawnerMsg { UniqueID = "", MaxThreads = MaximumProcesses })) registrationComplete = true;
    }

    /// <summary>Starts a room server for the request and answers it (when it asks for an answer) with Success or Error.</summary>
    public void HandleRequestSpawnStart(QuorinNetworkMessage netMsg)
    {
        var request = netMsg.ReadMessage<RequestSpawnStartMsg>();
        // requests carry the Default status; an answer that strayed here is no request
        if (request.Status != CallbackStatus.Default || request.Reason != null)
        {
            Logger.Warn("[ProcessSpawner] - A room-creation answer (" + request.Status + ") was not taken as a request");
            return;
        }
        bool started = InternalStartNewProcess(request);
        if (netMsg.callbackId == 0) return;
        // the password is not sent back: the master has it and nobody else needs it
        netMsg.Reply(new RequestSpawnStartMsg
        {
            Status = started ? CallbackStatus.Success : CallbackStatus.Error,
            SceneName = request.SceneName,
            UniqueID = request.UniqueID,
            RoomName = request.RoomName,
            RoomMaxPlayers = request.RoomMaxPlayers,
            NetworkAddress = SpawnerNetworkAddress,
        });
    }

    /// <summary>Kills the room server of the first occupied slot with the message's room id.</summary>
    public void HandleKillSpawn(QuorinNetworkMessage netMsg)
    {
        var msg = netMsg.ReadMessage<KillSpawnMsg>();
        foreach (var slot in spawnerProcesses)
        {
            if (!slot.IsOccupied || !string.Equals(slot.uniqueID, msg.UniqueID, StringComparison.Ordinal)) continue;
            try { slot.process!.Kill(); }
            catch (Exception e) { Logger.Error(e, "[ProcessSpawner] - Killing process " + slot.pid + " failed"); }
            slot.Clear();
            return;
        }
    }

    /// <summary>Starts one room server in the lowest free slot; false when none is free, the request is refused or the start failed.</summary>
    public bool InternalStartNewProcess(RequestSpawnStartMsg spawnProperties)
    {
        if (RefusalOf(spawnProperties) is { } refusal)
        {
            Logger.Error("[ProcessSpawner] - Spawn request refused: " + refusal);
            return false;
        }
        int slot = GetPort();
        if (slot < 0) return false;
        if (string.IsNullOrEmpty(spawnProperties.UniqueID))
        {
            spawnProperties.UniqueID = Guid.NewGuid().ToString("D");
            Logger.Warn("[ProcessSpawner] - UniqueID was not provided for spawn. Generating: " + spawnProperties.UniqueID);
        }
        int port = StartingNetworkPort + slot;
        string program = ProgramFile();
        var (arguments, passwordIndex) = BuildArguments(spawnProperties, port);
        var environment = EnvironmentFor(spawnProperties.UniqueID, port);
        environment[GameRegistration.RoomPasswordVariable] = spawnProperties.RoomPassword ?? "";
        if (!string.IsNullOrEmpty(spawnProperties.RoomKey)) environment[GameRegistration.RoomKeyVariable] = spawnProperties.RoomKey;

        IRoomProcess process;
        try
        {
            process = Launcher.Start(program, arguments, environment);
        }
        catch (Exception)
        {
            Logger.Error("[ProcessSpawner] - Process Creation Failed.");
            return false;
        }
        if (Logger.InfoEnabled())
            Logger.Info("[ProcessSpawner]: spawning: " + program + "; args=" + ArgumentsForLog(arguments, passwordIndex));
        spawnerProcesses[slot] = new RunningProcessContainer { process = process, pid = process.Id, uniqueID = spawnProperties.UniqueID };
        client?.Send(new SpawnerStatusMsg { CurrentThreads = GetRunningProcessCount() });
        return true;
    }

    /// <summary>Frees the first slot whose process ended (and reports nothing then); otherwise reports the running count.</summary>
    public void CheckSpawnedProcessHealth()
    {
        foreach (var slot in spawnerProcesses)
        {
            if (!slot.IsOccupied || !slot.process!.HasExited) continue;
            Logger.Info("Removing process that has exited");
            slot.Clear();
            return;
        }
        client?.Send(new SpawnerStatusMsg { CurrentThreads = GetRunningProcessCount() });
    }

    /// <summary>The lowest slot without a process; −1 (with an error line) when all are taken.</summary>
    public int GetPort()
    {
        for (int i = 0; i < spawnerProcesses.Length; i++)
            if (!spawnerProcesses[i].IsOccupied) return i;
        Logger.Error("[ProcessSpawner] - Maximum Process Count Reached");
        return -1;
    }

    public int GetRunningProcessCount() => spawnerProcesses.Count(s => s.IsOccupied);

    /// <summary>The spawner's own arguments, program path left out.</summary>
    public string[] ArgsString() => OwnArguments ?? Runtime.App.CommandLineArgs;

    /// <summary>The program file: the path and the name joined, the name alone when the path is empty or the name absolute.</summary>
    public string ProgramFile()
        => string.IsNullOrEmpty(ProcessPath) || Path.IsPathRooted(ProcessName) ? ProcessName : Path.Combine(ProcessPath, ProcessName);

    /// <summary>
    /// The room server's argument list. The password is not among them (it travels in the environment); the index is
    /// where a password among the spawner's own arguments would stand, or −1.
    /// </summary>
    public (List<string> arguments, int passwordIndex) BuildArguments(RequestSpawnStartMsg p, int port)
    {
        var names = new QuorinArgs.ArgNames();
        var list = new List<string>(ProcessLeadingArguments);
        list.AddRange(ArgsString());
        list.Add(names.NetworkAddress); list.Add(SpawnerNetworkAddress ?? "");
        list.Add(names.NetworkPort); list.Add(port.ToString(CultureInfo.InvariantCulture));
        list.Add(names.SceneName); list.Add(p.SceneName ?? "");
        list.Add(names.UniqueID); list.Add(p.UniqueID ?? "");
        list.Add(names.RoomName); list.Add(p.RoomName ?? "");
        list.Add(names.RoomMaxPlayers); list.Add(p.RoomMaxPlayers.ToString(CultureInfo.InvariantCulture));
        return (list, -1);
    }

    /// <summary>
    /// The arguments joined with spaces for the log. A password given by position is left out, and so is the value after
    /// a password flag among the spawner's own arguments (the room's texts come after them and cannot move it).
    /// </summary>
    public static string ArgumentsForLog(IReadOnlyList<string> arguments, int passwordIndex)
    {
        var names = new QuorinArgs.ArgNames();
        var sb = new StringBuilder();
        int own = passwordIndex >= 0 ? passwordIndex - 1 : arguments.Count;
        for (int i = 0; i < arguments.Count; i++)
        {
            if (i == passwordIndex) continue;
            if (i < own && i > 0 && arguments[i - 1] == names.RoomPassword) continue;
            if (sb.Length > 0) sb.Append(' ');
            sb.Append(DirectoryText.ForLog(arguments[i]));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Why a request cannot be passed to a room server: a NUL cannot travel in an argument or the environment, and a
    /// value equal to a flag would be read by the room server as that flag. Null when the request is fine. Never shows
    /// the password.
    /// </summary>
    public static string? RefusalOf(RequestSpawnStartMsg p)
    {
        var names = new QuorinArgs.ArgNames();
        string[] flags = { names.NetworkAddress, names.NetworkPort, names.SceneName, names.UniqueID, names.RoomName, names.RoomPassword, names.RoomMaxPlayers };
        foreach (var (what, value) in new[] { ("scene name", p.SceneName), ("room id", p.UniqueID), ("room name", p.RoomName) })
        {
            if (value == null) continue;
            if (value.Contains('\0')) return "the " + what + " holds a NUL character";
            if (flags.Contains(value, StringComparer.Ordinal)) return "the " + what + " is the flag text " + value;
        }
        // the password goes in the environment, where only a NUL cannot travel
        if (p.RoomPassword != null && p.RoomPassword.Contains('\0')) return "the room password holds a NUL character";
        return null;
    }

    private Dictionary<string, string> EnvironmentFor(string uniqueID, int port)
    {
        var env = new Dictionary<string, string>(ChildEnvironment, StringComparer.Ordinal);
        if (LogDirectory != null)
            env[LogFileVariable] = Path.Combine(LogDirectory, RoomLogFileName(uniqueID, port));
        return env;
    }

    /// <summary>The variable that names a process's log file.</summary>
    public static string LogFileVariable => Engine.Settings.EnvironmentName(SpawnerSettings.LogFile);

    /// <summary>
    /// "room-PORT-ID.log", the id reduced to letters, digits, '-' and '_' (at most 64): the id comes from the network
    /// and must not choose the file's folder.
    /// </summary>
    public static string RoomLogFileName(string uniqueID, int port)
    {
        var sb = new StringBuilder();
        foreach (char c in uniqueID)
        {
            if (sb.Length == 64) break;
            sb.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        }
        return "room-" + port.ToString(CultureInfo.InvariantCulture) + (sb.Length > 0 ? "-" + sb : "") + ".log";
    }
}
