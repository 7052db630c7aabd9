using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Quelto.Net.Transport;

/// <summary>Settings shared by the LiteNetLib endpoints.</summary>
public static class LiteNetDefaults
{
    /// <summary>4 MiB: far above one stream chunk, small enough that a peer cannot make us assemble huge messages.</summary>
    public const int MaxMessageSize = 4 * 1024 * 1024;

    /// <summary>Protocol key presented on connect; it only keeps strangers' datagrams out, it is no secret.</summary>
    public const string ConnectionKey = "quelto";

    internal static NetManager CreateManager(INetEventListener listener, int maxMessageSize, int disconnectTimeoutMs, bool ipv6 = false, LiteNetLib.Layers.PacketLayerBase? layer = null)
    {
        LiteNetDiagnostics.Install();
        // the smallest payload a fragment can carry bounds how many fragments a message may need
        int fragments = FragmentGuard.FragmentsFor(maxMessageSize);
        return new NetManager(listener, layer)
        {
            AutoRecycle = false,
            MaxFragmentsCount = (ushort)fragments,
            DisconnectTimeout = disconnectTimeoutMs,
            UnsyncedEvents = false,
            UpdateTime = 1,
            IPv6Enabled = ipv6,
        };
    }

    /// <summary>
    /// A listen address: "0.0.0.0", "*" or "" for every IPv4 interface, "localhost", an IPv4 text, or an IPv6
    /// text (then IPv6 is listened on as well, and IPv4 only on loopback). Nothing listens wider than asked.
    /// </summary>
    internal static bool TryParseListenAddress(string address, out IPAddress v4, out IPAddress v6, out bool ipv6)
    {
        v4 = IPAddress.Any;
        v6 = IPAddress.IPv6Loopback;
        ipv6 = false;
        string a = (address ?? "").Trim();
        if (a is "" or "*" or "0.0.0.0") return true;
        if (a.Equals("localhost", StringComparison.OrdinalIgnoreCase)) { v4 = IPAddress.Loopback; return true; }
        if (!IPAddress.TryParse(a, out var ip)) return false;
        if (ip.AddressFamily == AddressFamily.InterNetworkV6) { v6 = ip; v4 = IPAddress.Loopback; ipv6 = true; }
        else v4 = ip;
        return true;
    }

    /// <summary>Resolves a host text to an address, IPv4 first; null when it cannot be resolved.</summary>
    internal static IPAddress? Resolve(string host)
    {
        string h = host.Trim();
        if (h.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return IPAddress.Loopback;
        if (IPAddress.TryParse(h, out var ip)) return ip;
        var all = Dns.GetHostAddresses(h);
        return all.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? all.FirstOrDefault();
    }
}
