using System.Globalization;

namespace Quelto.Directory;

/// <summary>
/// A room server's options from its own command line: each flag (compared whole and case-sensitively) followed by its
/// value as one element; the first occurrence of a flag wins and the value is taken by position. A numeric option
/// that is not a decimal 32-bit integer is reported in <see cref="Errors"/> (which option, which value) and keeps its
/// default, so the process can refuse to start with a clear line.
/// </summary>
public sealed class QuorinArgs
{
    /// <summary>The flag texts.</summary>
    public sealed class ArgNames
    {
        public string NetworkAddress => "-NetworkAddress";
        public string NetworkPort => "-NetworkPort";
        public string UniqueID => "-UniqueID";
        public string SceneName => "-SceneName";
        public string RoomName => "-RoomName";
        public string RoomPassword => "-RoomPassword";
        public string RoomMaxPlayers => "-RoomMaxPlayers";
    }

    private readonly IReadOnlyList<string> _args;
    private readonly List<string> errors = new();

    public readonly ArgNames Names = new();
    public string NetworkAddress;
    public int NetworkPort;
    public string UniqueID;
    public string SceneName;
    public string RoomName;
    public string RoomPassword;
    public int RoomMaxPlayers;

    /// <summary>Reads the process's own command line (program path first).</summary>
    public QuorinArgs() : this(Environment.GetCommandLineArgs()) { }

    /// <summary>Reads a command line given as its elements, the program path first.</summary>
    public QuorinArgs(IReadOnlyList<string> args)
    {
        _args = args.ToArray();
        NetworkAddress = ExtractValue(Names.NetworkAddress, "localhost");
        NetworkPort = ExtractValueInt(Names.NetworkPort, 7777);
        UniqueID = ExtractValue(Names.UniqueID, "");
        SceneName = ExtractValue(Names.SceneName, "");
        RoomName = ExtractValue(Names.RoomName, "");
        RoomPassword = ExtractValue(Names.RoomPassword, "");
        RoomMaxPlayers = ExtractValueInt(Names.RoomMaxPlayers, -1);
    }

    /// <summary>What could not be read, one line per option; empty when every option was fine.</summary>
    public IReadOnlyList<string> Errors => errors;

    public bool IsValid => errors.Count == 0;

    /// <summary>The element after the first occurrence of the flag, whatever it is; the default when absent or last.</summary>
    public string ExtractValue(string argName, string defaultValue)
    {
        for (int i = 0; i < _args.Count; i++)
        {
            if (_args[i] != argName) continue;
            return i + 1 < _args.Count ? _args[i + 1] : defaultValue;
        }
        return defaultValue;
    }

    /// <summary>The value read as a signed decimal 32-bit integer (white space around it and one sign allowed).</summary>
    public int ExtractValueInt(string argName, int defaultValue)
    {
        string text = ExtractValue(argName, defaultValue.ToString(CultureInfo.InvariantCulture));
        if (int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                CultureInfo.InvariantCulture, out int value))
            return value;
        errors.Add($"{argName}: \"{text}\" is not a decimal 32-bit integer");
        return defaultValue;
    }

    public bool IsProvided(string argName) => _args.Contains(argName);
}
