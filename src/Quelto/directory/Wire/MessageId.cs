using System.Collections.Concurrent;

namespace Quelto.Directory;

/// <summary>
/// The 16-bit id of a record type: a 32-bit hash of its wire name ("Quorin." + class name) folded to 16 bits.
/// Peers compute it the same way, so the wire name of a record class must never change.
/// </summary>
public static class MessageId
{
    /// <summary>The namespace every record's wire name begins with.</summary>
    public const string WireNamespace = "Quorin";

    private static readonly ConcurrentDictionary<Type, ushort> Cache = new();

    /// <summary>The 32-bit hash: h = 23, then h = h × 31 + each UTF-16 code unit, modulo 2^32.</summary>
    public static uint Hash(string text)
    {
        uint h = 23;
        foreach (char c in text) h = unchecked(h * 31 + c);
        return h;
    }

    /// <summary>The id of a wire name.</summary>
    public static ushort Of(string wireName) => (ushort)(Hash(wireName) & 0xFFFF);

    /// <summary>The full name a record type travels under, for example "Quorin.LoginMsg".</summary>
    public static string WireName(Type type) => WireNamespace + "." + type.Name;

    /// <summary>The id of a record type.</summary>
    public static ushort Of(Type type) => Cache.GetOrAdd(type, static t => Of(WireName(t)));

    /// <summary>The id of a record type.</summary>
    public static ushort Of<T>() where T : Message => Of(typeof(T));
}
