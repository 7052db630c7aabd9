using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Quelto.Net;

/// <summary>A message read past its end or holding an impossible value; the message is dropped.</summary>
public sealed class NetReadException(string message) : Exception(message);

/// <summary>
/// Reads one message written by <see cref="NetWriter"/>. Every length is checked against the bytes
/// that remain before anything is allocated, so a forged length cannot make the reader allocate more
/// than the message itself holds.
/// </summary>
public sealed class NetReader
{
    private byte[] buffer = Array.Empty<byte>();
    private int position;
    private int end;

    public NetReader() { }

    public NetReader(byte[] data) => SetSource(data, 0, data.Length);

    /// <summary>Turns a network id into the object this side knows by it; unknown ids give null.</summary>
    public Func<uint, NetworkIdentity?>? Resolver { get; set; }

    public int Remaining => end - position;
    public int Position => position;

    public void SetSource(byte[] data, int offset, int count)
    {
        buffer = data;
        position = offset;
        end = offset + count;
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > end - position) throw new NetReadException($"message ends early (wanted {count} bytes, {end - position} left)");
        var s = new ReadOnlySpan<byte>(buffer, position, count);
        position += count;
        return s;
    }

    public byte ReadByte() => Take(1)[0];

    public bool ReadBool()
    {
        byte b = ReadByte();
        if (b > 1) throw new NetReadException($"bool byte {b}");
        return b == 1;
    }

    public ulong ReadVarUInt()
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = ReadByte();
            v |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                if (shift == 63 && b > 1) break;
                return v;
            }
        }
        throw new NetReadException("variable-length number too long");
    }

    public long ReadVarInt()
    {
        ulong u = ReadVarUInt();
        return (long)(u >> 1) ^ -(long)(u & 1);
    }

    public int ReadInt()
    {
        long v = ReadVarInt();
        if (v is < int.MinValue or > int.MaxValue) throw new NetReadException("int out of range");
        return (int)v;
    }

    public uint ReadUInt()
    {
        ulong v = ReadVarUInt();
        if (v > uint.MaxValue) throw new NetReadException("uint out of range");
        return (uint)v;
    }

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    /// <summary>Reads a length prefix (length + 1, 0 = null); -1 for null. The length never exceeds what remains.</summary>
    private int ReadLengthPrefix()
    {
        ulong p = ReadVarUInt();
        if (p == 0) return -1;
        if (p - 1 > (ulong)Remaining) throw new NetReadException($"length {p - 1} exceeds the {Remaining} bytes left");
        return (int)(p - 1);
    }

    public string? ReadString()
    {
        int n = ReadLengthPrefix();
        if (n < 0) return null;
        try { return new UTF8Encoding(false, true).GetString(Take(n)); }
        catch (DecoderFallbackException) { throw new NetReadException("text is not valid UTF-8"); }
    }

    public byte[]? ReadBytes()
    {
        int n = ReadLengthPrefix();
        if (n < 0) return null;
        return Take(n).ToArray();
    }

    public Vector3 ReadVector3()
    {
        var s = Take(12);
        return new Vector3(BinaryPrimitives.ReadSingleLittleEndian(s), BinaryPrimitives.ReadSingleLittleEndian(s[4..]), BinaryPrimitives.ReadSingleLittleEndian(s[8..]));
    }

    public Quaternion ReadQuaternion()
    {
        var s = Take(16);
        return new Quaternion(BinaryPrimitives.ReadSingleLittleEndian(s), BinaryPrimitives.ReadSingleLittleEndian(s[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(s[8..]), BinaryPrimitives.ReadSingleLittleEndian(s[12..]));
    }

    /// <summary>A reference to a networked object; an id this side does not know arrives as null.</summary>
    public NetworkIdentity? ReadIdentity()
    {
        uint id = ReadUInt();
        if (id == 0) return null;
        var found = Resolver?.Invoke(id);
        return found == null ? null : found;
    }

    /// <summary>Reads a value of any supported type.</summary>
    public T Read<T>() => NetCodec<T>.Read(this);

    /// <summary>Fails when bytes are left over: a well-formed message is read exactly to its end.</summary>
    public void ExpectEnd()
    {
        if (Remaining != 0) throw new NetReadException($"{Remaining} unexpected bytes at the end");
    }
}
