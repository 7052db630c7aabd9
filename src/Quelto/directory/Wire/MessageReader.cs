using System.Buffers.Binary;
using System.Text;

namespace Quelto.Directory;

/// <summary>
/// Reads the fields of one received directory message. Every length and count is checked against the bytes left
/// before anything is allocated; a read past the end throws <see cref="MessageFormatException"/>.
/// </summary>
public sealed class MessageReader
{
    private readonly ReadOnlyMemory<byte> data;
    private int position;

    public MessageReader(ReadOnlyMemory<byte> data, int position = 0)
    {
        this.data = data;
        this.position = Math.Clamp(position, 0, data.Length);
    }

    /// <summary>Offset of the next byte.</summary>
    public int Position => position;

    /// <summary>Bytes of the message not read yet.</summary>
    public int Remaining => data.Length - position;

    /// <summary>Length of the whole message.</summary>
    public int Length => data.Length;

    private ReadOnlySpan<byte> Take(int n, string what)
    {
        if (n > Remaining)
            throw new MessageFormatException($"the message ends at byte {data.Length} while reading {what} at byte {position}");
        var s = data.Span.Slice(position, n);
        position += n;
        return s;
    }

    public byte ReadByte() => Take(1, "a byte")[0];

    /// <summary>Any non-zero byte is true.</summary>
    public bool ReadBool() => Take(1, "a bool")[0] != 0;

    public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2, "a 16-bit integer"));

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2, "a 16-bit integer"));

    public int ReadFixedInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4, "a 32-bit integer"));

    /// <summary>A packed, zigzag-mapped 32-bit integer; prefixes 252 to 255 carry 5 to 8 value bytes, and a value past 32 bits fails.</summary>
    public int ReadPackedInt32()
    {
        byte b = ReadByte();
        ulong v;
        if (b <= 240)
        {
            v = b;
        }
        else if (b <= 248)
        {
            v = 240 + 256u * (uint)(b - 241) + ReadByte();
        }
        else if (b == 249)
        {
            var s = Take(2, "a packed integer");
            v = 2288 + 256u * s[0] + s[1];
        }
        else
        {
            int count = b - 247; // 250 → 3 bytes … 255 → 8 bytes
            var s = Take(count, "a packed integer");
            v = 0;
            for (int i = count - 1; i >= 0; i--) v = (v << 8) | s[i];
            if (v > uint.MaxValue)
                throw new MessageFormatException($"a packed integer of {v} does not fit in 32 bits");
        }
        uint u = (uint)v;
        return (int)(u >> 1) ^ -(int)(u & 1);
    }

    /// <summary>A text: null for the length field 0, otherwise length − 1 UTF-8 bytes.</summary>
    public string? ReadString()
    {
        int field = ReadUInt16();
        if (field == 0) return null;
        int n = field - 1;
        if (n > MessageWriter.MaxTextBytes)
            throw new MessageFormatException($"a text length of {n} bytes is longer than {MessageWriter.MaxTextBytes}");
        return Encoding.UTF8.GetString(Take(n, $"a text of {n} bytes"));
    }

    /// <summary>An array of room records: null for the count −1; a count the remaining bytes cannot hold fails before allocating.</summary>
    public GameContainer[]? ReadGames()
    {
        int count = ReadPackedInt32();
        if (count == -1) return null;
        if (count < 0)
            throw new MessageFormatException($"an array count of {count} is negative");
        if (count > Remaining / GameContainer.MinWireSize)
            throw new MessageFormatException($"an array count of {count} needs more than the {Remaining} bytes left");
        var games = new GameContainer[count];
        for (int i = 0; i < count; i++)
        {
            var g = new GameContainer();
            g.Deserialize(this);
            games[i] = g;
        }
        return games;
    }
}
