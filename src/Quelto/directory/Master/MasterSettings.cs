using System.Net;
using System.Security.Cryptography;
using System.Text;
using Quelto.Engine;

namespace Quelto.Directory;

/// <summary>
/// The master's deployment settings ("master.*" in quelto.json or QUELTO_MASTER_* variables). The login account has no
/// built-in value, and values are never logged.
/// </summary>
public static class MasterSettings
{
    public const string Port = "master.port";
    public const string Address = "master.address";
    public const string EnforceAuthentication = "master.enforceAuthentication";
    public const string AllowedAccountName = "master.allowedAccountName";
    public const string AllowedAccountPassword = "master.allowedAccountPassword";
    /// <summary>Comma-separated addresses or prefixes ("10.0.0.0/8") that may register spawners and rooms; "loopback" by default.</summary>
    public const string TrustedAddresses = "master.trustedAddresses";

    /// <summary>Rooms one connection, and one user name, may create per minute (5).</summary>
    public const string CreatesPerMinute = "master.createsPerMinute";

    /// <summary>Wrong passwords (login or room) a connection or user may give before each further try waits, 10 s doubling up to 5 min (5).</summary>
    public const string WrongPasswordsBeforeBackoff = "master.wrongPasswordsBeforeBackoff";

    /// <summary>Connections one address may hold at once (32).</summary>
    public const string MaxConnectionsPerAddress = "master.maxConnectionsPerAddress";

    /// <summary>The largest directory message the master accepts, in bytes (8192); a bigger one ends the sender's connection.</summary>
    public const string MaxMessageSize = "master.maxMessageSize";

    public const int DefaultPort = 7000;
    public const string DefaultAddress = "127.0.0.1";
}

/// <summary>Which peer addresses may register spawners and room servers.</summary>
public sealed class TrustedAddresses
{
    private readonly List<(IPAddress network, int prefix)> ranges = new();
    private readonly bool loopback;
    private readonly bool any;

    public TrustedAddresses(string? setting)
    {
        foreach (var raw in (setting ?? "loopback").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (raw.Equals("loopback", StringComparison.OrdinalIgnoreCase)) { loopback = true; continue; }
            if (raw == "*") { any = true; continue; }
            var parts = raw.Split('/', 2);
            if (!IPAddress.TryParse(parts[0], out var ip)) continue;
            ip = Normalise(ip);
            int max = ip.GetAddressBytes().Length * 8;
            int prefix = parts.Length == 2 && int.TryParse(parts[1], out var p) ? Math.Clamp(p, 0, max) : max;
            ranges.Add((ip, prefix));
        }
    }

    /// <summary>The trust list of a runtime's settings.</summary>
    public static TrustedAddresses For(Runtime rt)
        => rt.GetOrAddService(r => new TrustedAddresses(r.Settings.Get(MasterSettings.TrustedAddresses)));

    private static IPAddress Normalise(IPAddress ip) => ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip;

    public bool IsTrusted(string? address)
    {
        if (any) return true;
        if (string.IsNullOrEmpty(address) || !IPAddress.TryParse(address, out var ip)) return false;
        ip = Normalise(ip);
        if (loopback && IPAddress.IsLoopback(ip)) return true;
        var bytes = ip.GetAddressBytes();
        foreach (var (network, prefix) in ranges)
        {
            var net = network.GetAddressBytes();
            if (net.Length != bytes.Length) continue;
            int full = prefix / 8, rest = prefix % 8;
            if (!bytes.AsSpan(0, full).SequenceEqual(net.AsSpan(0, full))) continue;
            if (rest == 0 || ((bytes[full] ^ net[full]) & (0xFF << (8 - rest)) & 0xFF) == 0) return true;
        }
        return false;
    }
}

/// <summary>Helpers for secrets and for user texts in log lines.</summary>
public static class DirectoryText
{
    /// <summary>Compares two texts in time that does not depend on where they differ or how long they are; unset never matches.</summary>
    public static bool SecretEquals(string? given, string? expected)
    {
        if (given == null || expected == null) return false;
        var a = SHA256.HashData(Encoding.UTF8.GetBytes(given));
        var b = SHA256.HashData(Encoding.UTF8.GetBytes(expected));
        return CryptographicOperations.FixedTimeEquals(a, b);
    }

    /// <summary>A user-supplied text made safe for one log line (control characters replaced, length bounded).</summary>
    public static string ForLog(string? text)
    {
        if (text == null) return "";
        var sb = new StringBuilder(Math.Min(text.Length, 200));
        foreach (char c in text.Length > 200 ? text[..200] : text) sb.Append(char.IsControl(c) ? '?' : c);
        if (text.Length > 200) sb.Append('…');
        return sb.ToString();
    }
}
