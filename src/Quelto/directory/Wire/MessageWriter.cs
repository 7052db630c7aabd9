using System.Buffers.Binary;
using System.Text;

namespace Quelto.Directory;

/// <summary>Builds the bytes of one directory message: fixed-width values little-endian, packed 32-bit integers, length-prefixed texts.</summary>
public sealed class MessageWriter
{
    /// <summary>The longest text, in UTF-8 bytes, that the 16-bit length field can carry (the field holds the length + 1).</summary>
    public const int MaxTextBytes = 32767;

    private byte[] buffer;
    private int length;

    public MessageWriter(int capacity = 64) { buffer = new byte[Math.Max(16, capacity)]; }

    /// <summary>Bytes written so far.</summary>
    public int Length => length;

    /// <summary>A copy of the bytes written so far.</summary>
    public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();

    private Span<byte> Take(int n)
    {
        if (length + n > buffer.Length)
        {
            int size = buffer.Length * 2;
            while (size < length + n) size *= 2;
            Array.Resize(ref buffer, size);
        }
        var span = buffer.AsSpan(length, n);
        length += n;
        return span;
    }

    public void WriteByte(byte value) => Take(1)[0] = value;

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteInt16(short value) => BinaryPrimitives.WriteInt16LittleEndian(Take(2), value);

    public void WriteUInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), value);

    /// <summary>A plain 4-byte value (the callback id of the header).</summary>
    public void WriteFixedInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);

    /// <summary>A 32-bit integer zigzag-mapped and packed into 1 to 5 bytes.</summary>
    public void WritePackedInt32(int value)
    {
        uint v = (uint)((value << 1) ^ (value >> 31));
        if (v <= 240)
        {
            WriteByte((byte)v);
        }
        else if (v <= 2287)
        {
            var s = Take(2);
            s[0] = (byte)(241 + (v - 240) / 256);
            s[1] = (byte)((v - 240) % 256);
        }
        else if (v <= 67823)
        {
            var s = Take(3);
            s[0] = 249;
            s[1] = (byte)((v - 2288) / 256);
            s[2] = (byte)((v - 2288) % 256);
        }
        else if (v < 1u << 24)
        {
            var s = Take(4);
            s[0] = 250;
            s[1] = (byte)v;
            s[2] = (byte)(v >> 8);
            s[3] = (byte)(v >> 16);
        }
        else
        {
            var s = Take(5);
            s[0] = 251;
            BinaryPrimitives.WriteUInt32LittleEndian(s[1..], v);
        }
    }

    /// <summary>
    /// A text: length field 0 for unset, otherwise the UTF-8 byte count + 1 and the bytes.
    /// A text longer than <see cref="MaxTextBytes"/> cannot be written and throws <see cref="MessageFormatException"/>.
    /// </summary>
    public void WriteString(string? value)
    {
        if (value == null)
        {
            WriteUInt16(0);
            return;
        }
        int n = Encoding.UTF8.GetByteCount(value);
        if (n > MaxTextBytes)
            throw new MessageFormatException($"a text of {n} bytes is longer than the {MaxTextBytes} bytes a message can carry");
        WriteUInt16((ushort)(n + 1));
        Encoding.UTF8.GetBytes(value, Take(n));
    }

    /// <summary>An array of room records: packed count (−1 for unset), then each record's fields.</summary>
    public void WriteGames(GameContainer[]? games)
    {
        if (games == null)
        {
            WritePackedInt32(-1);
            return;
        }
        WritePackedInt32(games.Length);
        foreach (var g in games) (g ?? new GameContainer()).Serialize(this);
    }
}
