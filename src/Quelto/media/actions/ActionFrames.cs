using System.Buffers.Binary;
using System.Text;
using Quelto.Engine;

namespace Quelto.Media;

/// <summary>
/// The two wire forms of the network action transport: the remote-call datagram a client sends by UDP (one kind byte,
/// the label "Rpc", the payload) and the length-prefixed frame the server writes on each TCP stream (a 32-bit signed
/// little-endian length, then "Norm" + text, "Byte" + bytes, or the single heartbeat byte 0).
/// </summary>
public static class ActionFrames
{
    public const byte KindBytes = 0;
    public const byte KindText = 1;
    public const string RpcLabel = "Rpc";
    public const string NormTag = "Norm";
    public const string ByteTag = "Byte";

    /// <summary>The body of a heartbeat frame.</summary>
    public static readonly byte[] HeartbeatBody = { 0 };

    /// <summary>A remote-call datagram: kind, "Rpc", payload.</summary>
    public static byte[] RpcDatagram(byte kind, ReadOnlySpan<byte> payload)
    {
        var d = new byte[4 + payload.Length];
        d[0] = kind;
        d[1] = (byte)'R'; d[2] = (byte)'p'; d[3] = (byte)'c';
        payload.CopyTo(d.AsSpan(4));
        return d;
    }

    public static byte[] RpcDatagram(string text) => RpcDatagram(KindText, Ascii(text));

    /// <summary>
    /// Splits a received datagram; false for one shorter than 4 bytes or whose label does not contain "Rpc"
    /// (the label is exactly 3 bytes, so only "Rpc" itself passes).
    /// </summary>
    public static bool TryReadRpc(ReadOnlySpan<byte> datagram, out byte kind, out byte[] payload)
    {
        kind = 0;
        payload = Array.Empty<byte>();
        if (datagram.Length < 4) return false;
        if (!FromAscii(datagram.Slice(1, 3)).Contains(RpcLabel, StringComparison.Ordinal)) return false;
        kind = datagram[0];
        payload = datagram[4..].ToArray();
        return true;
    }

    /// <summary>"Norm" + the text in ASCII.</summary>
    public static byte[] NormBody(string text) => Tagged(NormTag, Ascii(text));

    /// <summary>"Byte" + the bytes.</summary>
    public static byte[] ByteBody(ReadOnlySpan<byte> data) => Tagged(ByteTag, data);

    /// <summary>The whole frame: length prefix and body.</summary>
    public static byte[] Frame(ReadOnlySpan<byte> body)
    {
        var f = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(f, body.Length);
        body.CopyTo(f.AsSpan(4));
        return f;
    }

    /// <summary>The length field of a frame.</summary>
    public static int ReadLength(ReadOnlySpan<byte> prefix) => BinaryPrimitives.ReadInt32LittleEndian(prefix);

    /// <summary>The tag and payload of a received body; false for one shorter than 4 bytes (a heartbeat).</summary>
    public static bool TryReadBody(byte[] body, out string tag, out byte[] payload)
    {
        tag = "";
        payload = Array.Empty<byte>();
        if (body.Length < 4) return false;
        tag = FromAscii(body.AsSpan(0, 4));
        payload = body.AsSpan(4).ToArray();
        return true;
    }

    /// <summary>ASCII bytes; characters outside ASCII become '?'.</summary>
    public static byte[] Ascii(string text) => Encoding.ASCII.GetBytes(text ?? "");

    /// <summary>ASCII text; bytes above 127 become '?'.</summary>
    public static string FromAscii(ReadOnlySpan<byte> bytes) => Encoding.ASCII.GetString(bytes);

    private static byte[] Tagged(string tag, ReadOnlySpan<byte> payload)
    {
        var b = new byte[4 + payload.Length];
        Encoding.ASCII.GetBytes(tag, b);
        payload.CopyTo(b.AsSpan(4));
        return b;
    }
}

/// <summary>
/// Bounds of the network action transport as deployment settings, so a peer that sends a huge length, floods
/// datagrams or opens connections without end cannot make it allocate or grow without limit.
/// </summary>
public static class ActionSettings
{
    /// <summary>Largest frame body a client accepts; a longer length field closes that connection.</summary>
    public const string MaxFrameLengthKey = "actions.maxFrameLength";
    /// <summary>Most received datagrams (server) or frame bodies (client) waiting for the main thread.</summary>
    public const string MaxReceivedKey = "actions.maxReceived";
    /// <summary>Most TCP clients the server keeps; further connections are closed at once.</summary>
    public const string MaxClientsKey = "actions.maxClients";

    public const int DefaultMaxFrameLength = 16 * 1024 * 1024;
    public const int DefaultMaxReceived = 1000;
    public const int DefaultMaxClients = 64;

    public static int MaxFrameLength(Runtime rt) => Positive(rt, MaxFrameLengthKey, DefaultMaxFrameLength);
    public static int MaxReceived(Runtime rt) => Positive(rt, MaxReceivedKey, DefaultMaxReceived);
    public static int MaxClients(Runtime rt) => Positive(rt, MaxClientsKey, DefaultMaxClients);

    private static int Positive(Runtime rt, string key, int fallback)
    {
        int v = rt.Settings.GetInt(key, fallback);
        return v > 0 ? v : fallback;
    }
}
