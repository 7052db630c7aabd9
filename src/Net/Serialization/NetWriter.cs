using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Quelto.Net;

/// <summary>
/// Builds one message: variable-length integers (7 bits a byte, low first; signed ints zigzag-mapped),
/// floats as 4 bytes little-endian, bools as one byte, texts and byte arrays with a variable-length
/// prefix of length + 1 (0 stands for null), vectors and quaternions as their floats, network
/// identities as their id (0 for none).
/// </summary>
public sealed class NetWriter
{
    private byte[] buffer;
    private int position;

    public NetWriter(int capacity = 256) { buffer = new byte[Math.Max(16, capacity)]; }

    /// <summary>Bytes written so far.</summary>
    public int Length => position;

    /// <summary>The written bytes, valid until the next write or <see cref="Reset"/>.</summary>
    public ReadOnlySpan<byte> Span => new(buffer, 0, position);

    public void Reset() => position = 0;

    public byte[] ToArray() => Span.ToArray();

    private Span<byte> Take(int count)
    {
        if (position + count > buffer.Length)
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, position + count));
        var s = new Span<byte>(buffer, position, count);
        position += count;
        return s;
    }

    public void WriteByte(byte v) => Take(1)[0] = v;

    public void WriteBool(bool v) => Take(1)[0] = v ? (byte)1 : (byte)0;

    public void WriteVarUInt(ulong v)
    {
        while (v >= 0x80)
        {
            WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        WriteByte((byte)v);
    }

    public void WriteVarInt(long v) => WriteVarUInt((ulong)((v << 1) ^ (v >> 63)));

    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);

    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), v);

    public void WriteString(string? v)
    {
        if (v == null) { WriteVarUInt(0); return; }
        int max = Encoding.UTF8.GetMaxByteCount(v.Length);
        int count = max <= 512 ? Encoding.UTF8.GetBytes(v, stackalloc byte[max]) : Encoding.UTF8.GetByteCount(v);
        WriteVarUInt((ulong)count + 1);
        Encoding.UTF8.GetBytes(v, Take(count));
    }

    public void WriteBytes(byte[]? v)
    {
        if (v == null) { WriteVarUInt(0); return; }
        WriteVarUInt((ulong)v.Length + 1);
        v.CopyTo(Take(v.Length));
    }

    /// <summary>Raw bytes without a prefix.</summary>
    public void WriteRaw(ReadOnlySpan<byte> v) => v.CopyTo(Take(v.Length));

    public void WriteVector3(Vector3 v)
    {
        var s = Take(12);
        BinaryPrimitives.WriteSingleLittleEndian(s, v.X);
        BinaryPrimitives.WriteSingleLittleEndian(s[4..], v.Y);
        BinaryPrimitives.WriteSingleLittleEndian(s[8..], v.Z);
    }

    public void WriteQuaternion(Quaternion q)
    {
        var s = Take(16);
        BinaryPrimitives.WriteSingleLittleEndian(s, q.X);
        BinaryPrimitives.WriteSingleLittleEndian(s[4..], q.Y);
        BinaryPrimitives.WriteSingleLittleEndian(s[8..], q.Z);
        BinaryPrimitives.WriteSingleLittleEndian(s[12..], q.W);
    }

    /// <summary>A reference to a networked object: its id, 0 for none (or an object that is not spawned).</summary>
    public void WriteIdentity(NetworkIdentity? id) => WriteVarUInt(id == null ? 0u : id.netId);

    /// <summary>Writes a value of any supported type.</summary>
    public void Write<T>(T value) => NetCodec<T>.Write(this, value);
}
