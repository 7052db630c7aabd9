using System.Globalization;
using System.Text.Json;
using Quelto.Engine;

namespace Quelto.Directory;

/// <summary>
/// Deployment settings of the spawner and of the processes that connect to the master (quelto.json or QUELTO_*
/// variables). The defaults work on one machine: the master on 127.0.0.1:7000, five slots from port 7777, this
/// application as the room server.
/// </summary>
public static class SpawnerSettings
{
    /// <summary>A file every line of a process's log is appended to (besides the console).</summary>
    public const string LogFile = "log.file";

    /// <summary>Where spawners and room servers reach the master; 127.0.0.1 by default.</summary>
    public const string MasterAddress = "directory.masterAddress";

    /// <summary>The master's port for spawners and room servers; "master.port", else 7000, by default.</summary>
    public const string MasterPort = "directory.masterPort";

    /// <summary>The address game clients reach this machine's room servers at.</summary>
    public const string Address = "spawner.address";

    public const string StartingPort = "spawner.startingPort";
    public const string MaxProcesses = "spawner.maxProcesses";
    public const string HealthCheckSeconds = "spawner.healthCheckSeconds";

    /// <summary>
    /// The room-server program and the elements it needs before the spawner's arguments, as a JSON array of texts
    /// (["/opt/quelto/quelto", "room"]) or a single path; this application's own room role by default.
    /// </summary>
    public const string RoomCommand = "spawner.roomCommand";

    public const string DefaultMasterAddress = "127.0.0.1";
    public const string DefaultAddress = "127.0.0.1";
    public const int DefaultStartingPort = 7777;
    public const int DefaultMaxProcesses = 5;
    public const int DefaultHealthCheckSeconds = 5;

    public static string MasterAddressOf(Settings s) => s.GetString(MasterAddress, DefaultMasterAddress);

    public static int MasterPortOf(Settings s) => s.GetInt(MasterPort, s.GetInt(MasterSettings.Port, MasterSettings.DefaultPort));

    /// <summary>The configured room command, or null (with the reason) when the setting cannot be read.</summary>
    public static string[]? RoomCommandOf(Settings s, out string? error)
    {
        error = null;
        var text = s.Get(RoomCommand);
        if (string.IsNullOrWhiteSpace(text)) return AppCommand.ForRole("room");
        if (!text.TrimStart().StartsWith('[')) return new[] { text };
        try
        {
            var parts = JsonSerializer.Deserialize<string[]>(text);
            if (parts is { Length: > 0 } && parts.All(p => p != null) && parts[0].Length > 0) return parts;
            error = RoomCommand + " must name a program first";
        }
        catch (JsonException e)
        {
            error = RoomCommand + " is not a JSON array of texts: " + e.Message;
        }
        return null;
    }

    /// <summary>A whole-number setting within bounds; null (with the reason) when it is set to something else.</summary>
    public static int? IntOf(Settings s, string key, int defaultValue, int min, int max, out string? error)
    {
        error = null;
        var text = s.Get(key);
        if (text == null) return defaultValue;
        if (int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max) return v;
        error = $"{key} must be a whole number from {min} to {max}, not \"{DirectoryText.ForLog(text)}\"";
        return null;
    }
}

/// <summary>The command line that runs this application in a role, as a child of the running process.</summary>
public static class AppCommand
{
    /// <summary>The program, then the elements before the role's own arguments (the assembly under a shared host, then the role).</summary>
    public static string[] ForRole(string role)
    {
        string host = Environment.ProcessPath ?? "dotnet";
        string name = Path.GetFileNameWithoutExtension(host);
        if (name.Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            // run as "dotnet Quelto.dll": the child needs the assembly too
            string dll = typeof(AppCommand).Assembly.Location;
            return new[] { host, dll, role };
        }
        return new[] { host, role };
    }
}
