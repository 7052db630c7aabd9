using System.Globalization;
using Quelto.Engine;

namespace Quelto.Directory;

/// <summary>
/// `quelto master [--port P] [--address A]`: the room directory, headless. Listens on 127.0.0.1:7000 unless the
/// options or the settings "master.address" and "master.port" say otherwise, logs where it listens, and stops
/// cleanly on SIGINT or SIGTERM. A process that cannot listen says why and exits non-zero.
/// </summary>
public static class MasterProcess
{
    public static int Run(string[] args)
    {
        string? portText = null;
        string? address = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--port" when i + 1 < args.Length:
                    portText = args[++i];
                    break;
                case "--address" when i + 1 < args.Length:
                    address = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"quelto master: unknown or incomplete option '{args[i]}' (usage: quelto master [--port P] [--address A])");
                    return 2;
            }
        }

        var rt = Program.CreateRuntime(RuntimePlatform.LinuxPlayer, "master");
        portText ??= rt.Settings.Get(MasterSettings.Port);
        int port = MasterSettings.DefaultPort;
        if (portText != null && (!int.TryParse(portText.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out port) || port is < 0 or > 65535))
        {
            Console.Error.WriteLine($"quelto master: the port \"{portText}\" is not a number from 0 to 65535");
            return 2;
        }
        address ??= rt.Settings.GetString(MasterSettings.Address, MasterSettings.DefaultAddress);

        var server = MasterScene.Build(rt, address, port);
        var manager = server.GetComponent<ModuleManager>()!;
        for (int i = 0; i < 3 && !server.IsListening; i++) rt.Step();
        if (!server.IsListening)
        {
            rt.Log.Error(manager.InitializeComplete && !manager.StartupSucceeded
                ? "quelto master: the directory modules could not be initialised"
                : $"quelto master: cannot listen on {address}:{port} (port taken or address unusable)");
            rt.Quit();
            return 1;
        }
        rt.Log.Info($"quelto master: listening on {address}:{server.ListeningPort}");
        new HeadlessHost(rt).Run();
        rt.Log.Info("quelto master: stopped");
        return 0;
    }
}
