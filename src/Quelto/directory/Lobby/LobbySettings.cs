using Quelto.Engine;

namespace Quelto.Directory;

/// <summary>
/// Where a lobby reaches the master ("directory.masterAddress" and "directory.masterPort" in quelto.json or
/// QUELTO_DIRECTORY_* variables, shared with spawners and room servers). The defaults work on one machine.
/// </summary>
public static class LobbySettings
{
    public const string MasterAddress = "directory.masterAddress";
    public const string MasterPort = "directory.masterPort";
    public const string DefaultMasterAddress = "127.0.0.1";

    public static string MasterAddressOf(Settings s)
    {
        string address = s.GetString(MasterAddress, DefaultMasterAddress).Trim();
        return address.Length == 0 ? DefaultMasterAddress : address;
    }

    /// <summary>"directory.masterPort", else the master's own "master.port", else 7000; a value out of range gives 7000.</summary>
    public static int MasterPortOf(Settings s)
    {
        int port = s.GetInt(MasterPort, s.GetInt(MasterSettings.Port, MasterSettings.DefaultPort));
        return port is > 0 and <= 65535 ? port : MasterSettings.DefaultPort;
    }
}
