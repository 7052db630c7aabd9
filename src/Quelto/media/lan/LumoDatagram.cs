using System.Buffers.Binary;
using System.Text;

namespace Quelto.Media;

/// <summary>
/// The datagrams of the LAN transport: a 1-byte keep-alive, or a data packet of data kind, send type and payload
/// (for a client's addressed packet, the target's four address bytes come before the payload). Anything of 2 bytes
/// or fewer is only a sign of life.
/// </summary>
public static class LumoDatagram
{
    /// <summary>An opaque byte array.</summary>
    public const byte KindBytes = 0;
    /// <summary>An ASCII text.</summary>
    public const byte KindText = 1;
    /// <summary>A pose record, sent only by the server.</summary>
    public const byte KindPose = 2;

    /// <summary>Bytes before the payload of a data packet.</summary>
    public const int HeaderLength = 2;
    /// <summary>Bytes before the payload of a client's addressed packet.</summary>
    public const int TargetHeaderLength = 6;
    /// <summary>The IPv4 broadcast address.</summary>
    public const string BroadcastAddress = "255.255.255.255";
    /// <summary>The largest payload one UDP datagram over IPv4 carries.</summary>
    public const int MaxDatagram = 65507;
    /// <summary>
    /// Receive buffer asked for by the listening sockets: a send pass bursts up to 30 datagrams, and stream chunks of
    /// 8 KB each would overflow a default buffer (about 200 KB) and be lost. The system may grant less.
    /// </summary>
    public const int ReceiveBufferBytes = 2 << 20;

    private static readonly byte[] keepAlive = { 0 };

    /// <summary>A fresh keep-alive datagram.</summary>
    public static byte[] KeepAlive() => (byte[])keepAlive.Clone();

    /// <summary>Whether a received datagram carries data rather than only a sign of life.</summary>
    public static bool IsDataPacket(ReadOnlySpan<byte> d) => d.Length > HeaderLength;

    /// <summary>Byte 1 as the sender writes it: the send type for All, Server and Others, 0 otherwise.</summary>
    public static byte TypeByte(LumoSendType type) => type is LumoSendType.All or LumoSendType.Server or LumoSendType.Others ? (byte)type : (byte)0;

    /// <summary>kind, send type, payload.</summary>
    public static byte[] Frame(byte kind, LumoSendType type, ReadOnlySpan<byte> payload) => Frame(kind, TypeByte(type), payload);

    /// <summary>kind, a raw send-type byte, payload.</summary>
    public static byte[] Frame(byte kind, byte typeByte, ReadOnlySpan<byte> payload)
    {
        var d = new byte[HeaderLength + payload.Length];
        d[0] = kind;
        d[1] = typeByte;
        payload.CopyTo(d.AsSpan(HeaderLength));
        return d;
    }

    /// <summary>A client's addressed packet: kind, 3, the four address bytes in network order, payload.</summary>
    public static byte[] FrameTargeted(byte kind, ReadOnlySpan<byte> address, ReadOnlySpan<byte> payload)
    {
        if (address.Length != 4) throw new ArgumentException("An IPv4 address has four bytes.", nameof(address));
        var d = new byte[TargetHeaderLength + payload.Length];
        d[0] = kind;
        d[1] = (byte)LumoSendType.TargetIP;
        address.CopyTo(d.AsSpan(HeaderLength));
        payload.CopyTo(d.AsSpan(TargetHeaderLength));
        return d;
    }

    /// <summary>A text as one byte per character; characters outside ASCII become "?".</summary>
    public static byte[] Ascii(string text) => Encoding.ASCII.GetBytes(text ?? "");

    /// <summary>Bytes read as ASCII; bytes above 127 read as "?".</summary>
    public static string FromAscii(ReadOnlySpan<byte> bytes) => Encoding.ASCII.GetString(bytes);

    /// <summary>
    /// Reads a strict dotted-decimal IPv4 address ("a.b.c.d", each 0 to 255 in at most three digits) into its
    /// four bytes. The platform's parser also takes short and hexadecimal forms, which would send a packet to an
    /// address nobody typed.
    /// </summary>
    public static bool TryParseIPv4(string? text, Span<byte> address)
    {
        if (text == null || address.Length < 4) return false;
        int part = 0, value = 0, digits = 0;
        foreach (char c in text)
        {
            if (c == '.')
            {
                if (digits == 0 || part == 3) return false;
                address[part++] = (byte)value;
                value = 0;
                digits = 0;
            }
            else if (c is >= '0' and <= '9')
            {
                if (++digits > 3) return false;
                value = value * 10 + (c - '0');
                if (value > 255) return false;
            }
            else return false;
        }
        if (digits == 0 || part != 3) return false;
        address[3] = (byte)value;
        return true;
    }

    /// <summary>Four address bytes in dotted decimal.</summary>
    public static string FormatIPv4(ReadOnlySpan<byte> address) => $"{address[0]}.{address[1]}.{address[2]}.{address[3]}";

    /// <summary>A little-endian float at <paramref name="offset"/>.</summary>
    public static float ReadFloat(ReadOnlySpan<byte> data, int offset) => BinaryPrimitives.ReadSingleLittleEndian(data.Slice(offset, 4));

    /// <summary>Writes a little-endian float at <paramref name="offset"/>.</summary>
    public static void WriteFloat(Span<byte> data, int offset, float value) => BinaryPrimitives.WriteSingleLittleEndian(data.Slice(offset, 4), value);
}
