using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Quelto.Media;

/// <summary>One IPv4 address of an interface as the address rule sees it.</summary>
/// <param name="Address">Dotted decimal.</param>
/// <param name="ValidLifetime">Seconds the address stays valid; null when the platform cannot tell.</param>
/// <param name="LifetimeError">The platform's reason when it cannot tell.</param>
public readonly record struct LocalAddressCandidate(string Address, long? ValidLifetime, string? LifetimeError = null);

/// <summary>
/// The device's own IPv4 address: the leased address of the last wireless or Ethernet interface that has one, else
/// the first permanent one; "0.0.0.0" when there is none.
/// </summary>
public static class LocalAddress
{
    public const string None = "0.0.0.0";

    /// <summary>The lifetime that marks an address as permanent rather than leased (halved, as the rule compares it).</summary>
    private const long PermanentHalfLifetime = 2147483647;

    /// <summary>Applies the rule to the device's interfaces; <paramref name="onLifetimeError"/> hears the platform's reason when lifetimes cannot be read.</summary>
    public static string Find(Action<string>? onLifetimeError = null) => Choose(ListInterfaces(), onLifetimeError);

    /// <summary>
    /// Applies the rule to interfaces already listed (each one's eligible IPv4 addresses in order). A leased address
    /// ends its interface's scan and wins; a permanent one is taken only while nothing was found; an address whose
    /// lifetime is unknown ends its interface's scan and wins. Later interfaces overwrite earlier ones.
    /// </summary>
    public static string Choose(IEnumerable<IReadOnlyList<LocalAddressCandidate>> interfaces, Action<string>? onLifetimeError = null)
    {
        string result = None;
        foreach (var addresses in interfaces)
        {
            foreach (var a in addresses)
            {
                if (a.ValidLifetime is not long lifetime)
                {
                    if (a.LifetimeError != null) onLifetimeError?.Invoke(a.LifetimeError);
                    result = a.Address;
                    break;
                }
                if (lifetime / 2 != PermanentHalfLifetime)
                {
                    result = a.Address;
                    break;
                }
                if (result == None) result = a.Address;
            }
        }
        return result;
    }

    private static IEnumerable<IReadOnlyList<LocalAddressCandidate>> ListInterfaces()
    {
        NetworkInterface[] all;
        try { all = NetworkInterface.GetAllNetworkInterfaces(); }
        catch (NetworkInformationException) { yield break; }
        foreach (var ni in all)
        {
            if (ni.NetworkInterfaceType is not (NetworkInterfaceType.Wireless80211 or NetworkInterfaceType.Ethernet)) continue;
            var list = new List<LocalAddressCandidate>();
            UnicastIPAddressInformationCollection unicast;
            try { unicast = ni.GetIPProperties().UnicastAddresses; }
            catch (NetworkInformationException) { continue; }
            foreach (var u in unicast)
            {
                if (u.Address.AddressFamily != AddressFamily.InterNetwork) continue;
                if (!IsDnsEligible(u)) continue;
                string text = u.Address.ToString();
                list.Add(Candidate(u, text));
            }
            yield return list;
        }
    }

    private static LocalAddressCandidate Candidate(UnicastIPAddressInformation u, string text)
    {
        const string unsupported = "Address lifetimes are not available on this platform.";
        if (!OperatingSystem.IsWindows()) return new LocalAddressCandidate(text, null, unsupported);
        try { return new LocalAddressCandidate(text, u.AddressValidLifetime); }
        catch (PlatformNotSupportedException e) { return new LocalAddressCandidate(text, null, e.Message); }
    }

    // where the platform cannot say, every address counts as eligible
    private static bool IsDnsEligible(UnicastIPAddressInformation u)
    {
        if (!OperatingSystem.IsWindows()) return true;
        try { return u.IsDnsEligible; }
        catch (PlatformNotSupportedException) { return true; }
    }

    /// <summary>Whether <paramref name="text"/> names this device for a transport whose own address is <paramref name="local"/>.</summary>
    internal static bool IsSelf(string? text, string local) => text == local || text == "127.0.0.1" || text == "localhost";

    /// <summary>An endpoint's address in dotted decimal (IPv4-mapped addresses unwrapped).</summary>
    internal static string Text(IPAddress a) => (a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a).ToString();
}
