/*
 * Turns the first command-line word into a role and hands the remaining words to that role's
 * `Run`, whose return value becomes the exit code of the process. Help and unknown roles are
 * answered here, before any runtime exists. Roles such as room, spawner, examples and stream call
 * back into `CreateRuntime`, so logging and the command line are set up in one place for them.
 */
using Quelto.Engine;

namespace Quelto;

/// <summary>The roles of the one Quelto program: local, client, master, spawner and room.</summary>
public static class Program
{
    private const string Usage = """
        usage: quelto ROLE [options]
          local [client options]
                                master and spawner in the background ($QUELTO_HOME/logs), then the client window
          client [--headset] [--join ROOM] [--name NAME]
                                the desktop client window (--headset: the simulated headset; --join: straight into the
                                open room of that name, through the master)
          master [--port P]     the room directory
          spawner [ARGS]        starts room servers on request of the master (ARGS go first on every room's command line)
          examples [--headless] [--name NAME]
                                the example client screens: login, rooms, create, join, matchmaking and chat
          room -NetworkPort P -SceneName NAME [-NetworkAddress A -UniqueID ID -RoomName N -RoomMaxPlayers M]
                                one headless room server; clients get in only with a join ticket from the master
                                (the room password comes in $QUELTO_ROOM_PASSWORD, or -RoomPassword W)
          stream server|client [options]
                                the streaming demo, one side per process (see `quelto stream` for its options)
        """;

    public static int Main(string[] args)
    {
        // An empty command line counts as a usage error and ends with 2, while asking for help
        // ends with 0; both print to standard output.
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            Console.Out.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        string role = args[0];
        string[] rest = args[1..];
        // Names match case-sensitively, so `Room` is unknown. Only the matching arm runs, and it
        // blocks until its role has ended.
        return role switch
        {
            "master" => Directory.MasterProcess.Run(rest),
            "room" => RoomServerRole.Run(rest),
            "client" => ClientRole.Run(rest),
            "spawner" => SpawnerRole.Run(rest),
            "local" => LocalRole.Run(rest),
            "examples" => ExamplesRole.Run(rest),
            "stream" => StreamRole.Run(rest),
            _ => UnknownRole(role),
        };
    }

    /// <summary>
    /// Returns 2, the code the stream and room roles also give for arguments they refuse.
    /// </summary>
    private static int UnknownRole(string role)
    {
        Console.Error.WriteLine($"quelto: unknown role '{role}'.");
        Console.Error.WriteLine(Usage);
        return 2;
    }

    /// <summary>The runtime a process role runs, with its log on the console.</summary>
    internal static Runtime CreateRuntime(RuntimePlatform platform, string name)
    {
        var rt = new Runtime(new RuntimeOptions { Platform = platform, HomeDirectory = Settings.DefaultHome(), Name = name });
        // Added before the log file is tried, so the error below has somewhere to go.
        rt.Log.AddSink(new ConsoleLogSink());
        // a process started in the background (by `local` or a spawner) is told where its log goes
        var logFile = rt.Settings.Get(Directory.SpawnerSettings.LogFile);
        if (!string.IsNullOrEmpty(logFile))
        {
            // A path that cannot be opened does not stop the role; exceptions outside this filter
            // still do.
            try { rt.Log.AddSink(new FileLogSink(logFile)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                rt.Log.Error($"The log file {logFile} cannot be written ({e.GetType().Name}); logging to the console only.");
            }
        }
        // Element 0 is the program itself and is dropped, but the role word stays: `quelto stream
        // server` leaves `stream`, `server` here, while `StreamRole.Run` receives just `server`.
        rt.App.CommandLineArgs = Environment.GetCommandLineArgs().Skip(1).ToArray();
        return rt;
    }
}
