/*
 * Maps a type to the pair of delegates that writes it to a NetWriter and reads it back from a
 * NetReader. The generic Write and Read of those classes go through the static fields of NetCodec,
 * whose static constructor asks Lookup for the pair, so the chain of type tests runs once per type
 * and not once per value. No type tag is written, so both halves of a pair must agree on encoding
 * and field order, and both sides of a connection on the type.
 */
using System.Numerics;
using Quelto.Engine;

namespace Quelto.Net;

/// <summary>The types that command and RPC arguments and synchronised fields may have.</summary>
public static class NetCodecs
{
    /// <summary>
    /// Has to list the same types as the chain in Lookup: a type only here passes IsSupported but
    /// throws when used.
    /// </summary>
    private static readonly HashSet<Type> Supported = new()
    {
        typeof(int), typeof(uint), typeof(long), typeof(ulong), typeof(short), typeof(ushort), typeof(byte),
        typeof(float), typeof(double), typeof(bool), typeof(string), typeof(byte[]),
        typeof(Vector2), typeof(Vector3), typeof(Quaternion), typeof(Color),
        typeof(NetworkIdentity), typeof(GameObject),
    };

    /// <summary>
    /// Matches the exact type, so an enum, a nullable value type or a subclass of GameObject is not
    /// supported.
    /// </summary>
    public static bool IsSupported(Type t) => Supported.Contains(t);

    internal static (Action<NetWriter, T> write, Func<NetReader, T> read) Lookup<T>()
    {
        // Held as object because the compiler cannot convert an Action over int to an Action over
        // T; the casts at the end succeed because the branch taken has proved that T is that very
        // type.
        object w, r;
        var t = typeof(T);
        // Signed integers are zigzag-mapped and unsigned ones are not, so int 300 becomes 600 and
        // travels as D8 04, while uint 300 travels as AC 02. Types narrower than the decoded
        // number are range-checked on reading. C# evaluates arguments left to right, which keeps
        // the component reads in the order of the writes.
        if (t == typeof(int)) { w = (Action<NetWriter, int>)((wr, v) => wr.WriteVarInt(v)); r = (Func<NetReader, int>)(rd => rd.ReadInt()); }
        else if (t == typeof(uint)) { w = (Action<NetWriter, uint>)((wr, v) => wr.WriteVarUInt(v)); r = (Func<NetReader, uint>)(rd => rd.ReadUInt()); }
        else if (t == typeof(long)) { w = (Action<NetWriter, long>)((wr, v) => wr.WriteVarInt(v)); r = (Func<NetReader, long>)(rd => rd.ReadVarInt()); }
        else if (t == typeof(ulong)) { w = (Action<NetWriter, ulong>)((wr, v) => wr.WriteVarUInt(v)); r = (Func<NetReader, ulong>)(rd => rd.ReadVarUInt()); }
        else if (t == typeof(short)) { w = (Action<NetWriter, short>)((wr, v) => wr.WriteVarInt(v)); r = (Func<NetReader, short>)(rd => (short)Ranged(rd.ReadVarInt(), short.MinValue, short.MaxValue)); }
        else if (t == typeof(ushort)) { w = (Action<NetWriter, ushort>)((wr, v) => wr.WriteVarUInt(v)); r = (Func<NetReader, ushort>)(rd => rd.ReadVarUInt() is var u && u <= ushort.MaxValue ? (ushort)u : throw new NetReadException("number out of range")); }
        else if (t == typeof(byte)) { w = (Action<NetWriter, byte>)((wr, v) => wr.WriteByte(v)); r = (Func<NetReader, byte>)(rd => rd.ReadByte()); }
        else if (t == typeof(float)) { w = (Action<NetWriter, float>)((wr, v) => wr.WriteFloat(v)); r = (Func<NetReader, float>)(rd => rd.ReadFloat()); }
        else if (t == typeof(double)) { w = (Action<NetWriter, double>)((wr, v) => wr.WriteDouble(v)); r = (Func<NetReader, double>)(rd => rd.ReadDouble()); }
        else if (t == typeof(bool)) { w = (Action<NetWriter, bool>)((wr, v) => wr.WriteBool(v)); r = (Func<NetReader, bool>)(rd => rd.ReadBool()); }
        else if (t == typeof(string)) { w = (Action<NetWriter, string>)((wr, v) => wr.WriteString(v)); r = (Func<NetReader, string>)(rd => rd.ReadString()!); }
        else if (t == typeof(byte[])) { w = (Action<NetWriter, byte[]>)((wr, v) => wr.WriteBytes(v)); r = (Func<NetReader, byte[]>)(rd => rd.ReadBytes()!); }
        else if (t == typeof(Vector2)) { w = (Action<NetWriter, Vector2>)((wr, v) => { wr.WriteFloat(v.X); wr.WriteFloat(v.Y); }); r = (Func<NetReader, Vector2>)(rd => new Vector2(rd.ReadFloat(), rd.ReadFloat())); }
        else if (t == typeof(Vector3)) { w = (Action<NetWriter, Vector3>)((wr, v) => wr.WriteVector3(v)); r = (Func<NetReader, Vector3>)(rd => rd.ReadVector3()); }
        else if (t == typeof(Quaternion)) { w = (Action<NetWriter, Quaternion>)((wr, v) => wr.WriteQuaternion(v)); r = (Func<NetReader, Quaternion>)(rd => rd.ReadQuaternion()); }
        else if (t == typeof(Color)) { w = (Action<NetWriter, Color>)((wr, v) => { wr.WriteFloat(v.R); wr.WriteFloat(v.G); wr.WriteFloat(v.B); wr.WriteFloat(v.A); }); r = (Func<NetReader, Color>)(rd => new Color(rd.ReadFloat(), rd.ReadFloat(), rd.ReadFloat(), rd.ReadFloat())); }
        else if (t == typeof(NetworkIdentity)) { w = (Action<NetWriter, NetworkIdentity>)((wr, v) => wr.WriteIdentity(v)); r = (Func<NetReader, NetworkIdentity>)(rd => rd.ReadIdentity()!); }
        else if (t == typeof(GameObject))
        {
            w = (Action<NetWriter, GameObject>)((wr, v) => wr.WriteIdentity(v == null ? null : v.GetComponent<NetworkIdentity>()));
            // Id 0 and an id the resolver does not know both give null, despite the non-nullable
            // signature.
            r = (Func<NetReader, GameObject>)(rd => { var id = rd.ReadIdentity(); return id == null ? null! : id.GameObject; });
        }
        else
        {
            // The delegates throw, not Lookup itself: an exception here would leave the static
            // constructor as a TypeInitializationException and hide this message.
            w = (Action<NetWriter, T>)((_, _) => throw new NotSupportedException($"{t.Name} cannot travel over the network"));
            r = (Func<NetReader, T>)(_ => throw new NotSupportedException($"{t.Name} cannot travel over the network"));
        }
        return ((Action<NetWriter, T>)w, (Func<NetReader, T>)r);
    }

    /// <summary>
    /// Both bounds are allowed: for short, 32767 passes and 32768 throws, where a bare cast would
    /// wrap it to -32768.
    /// </summary>
    private static long Ranged(long v, long min, long max)
    {
        if (v < min || v > max) throw new NetReadException("number out of range");
        return v;
    }
}

/// <summary>Typed writer and reader of one supported type, looked up once per type.</summary>
public static class NetCodec<T>
{
    public static readonly Action<NetWriter, T> Write;
    public static readonly Func<NetReader, T> Read;

    static NetCodec() => (Write, Read) = NetCodecs.Lookup<T>();
}
