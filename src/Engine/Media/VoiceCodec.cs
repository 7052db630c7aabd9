using System.Buffers.Binary;
using Concentus.Enums;
using Concentus.Structs;

namespace Quelto.Engine;

/// <summary>
/// The voice packet: a 16-bit little-endian sequence number, then one Opus frame of 20 ms of mono speech at 48 kHz
/// (Concentus, the managed Opus codec). The sequence lets a listener tell a lost packet (played as concealment) from
/// a late or repeated one (dropped).
/// </summary>
public static class VoiceCodec
{
    /// <summary>Rate of the voice, Hz.</summary>
    public const int SampleRate = 48000;

    /// <summary>Samples in one packet's frame (20 ms).</summary>
    public const int FrameSamples = SampleRate / 50;

    /// <summary>Bytes before the Opus frame.</summary>
    public const int HeaderSize = 2;

    /// <summary>The longest Opus frame there is; a packet longer than this and its header is not a voice packet.</summary>
    public const int MaxOpusBytes = 1275;

    /// <summary>Longest packet.</summary>
    public const int MaxPacketBytes = HeaderSize + MaxOpusBytes;

    /// <summary>Bits per second the encoder aims at: clear speech, a few kilobytes a second.</summary>
    public const int DefaultBitrate = 24000;

    // The managed codec is made directly, not through the library's factory: the factory switches to a native libopus
    // when one happens to be installed, and the voice must sound and cost the same on every machine.
#pragma warning disable CS0618
    /// <summary>A speech encoder for one speaker.</summary>
    public static OpusEncoder CreateEncoder(int bitrate = DefaultBitrate)
    {
        var e = new OpusEncoder(SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP)
        {
            Bitrate = Math.Clamp(bitrate, 6000, 128000),
            Complexity = 5,
            SignalType = OpusSignal.OPUS_SIGNAL_VOICE,
            UseVBR = true,
        };
        return e;
    }

    /// <summary>A decoder for one speaker heard.</summary>
    public static OpusDecoder CreateDecoder() => new(SampleRate, 1);
#pragma warning restore CS0618

    /// <summary>Encodes one frame of <see cref="FrameSamples"/> samples into a packet with the sequence number.</summary>
    public static byte[] Encode(OpusEncoder encoder, ushort sequence, ReadOnlySpan<float> frame, Span<byte> scratch)
    {
        if (frame.Length != FrameSamples) throw new ArgumentException($"A voice frame has {FrameSamples} samples.", nameof(frame));
        int n = encoder.Encode(frame, FrameSamples, scratch, Math.Min(scratch.Length, MaxOpusBytes));
        var packet = new byte[HeaderSize + n];
        BinaryPrimitives.WriteUInt16LittleEndian(packet, sequence);
        scratch[..n].CopyTo(packet.AsSpan(HeaderSize));
        return packet;
    }

    /// <summary>Splits a packet; false for one too short or too long to be a voice packet.</summary>
    public static bool TryRead(ReadOnlySpan<byte> packet, out ushort sequence, out ReadOnlySpan<byte> opus)
    {
        sequence = 0;
        opus = default;
        if (packet.Length <= HeaderSize || packet.Length > MaxPacketBytes) return false;
        sequence = BinaryPrimitives.ReadUInt16LittleEndian(packet);
        opus = packet[HeaderSize..];
        return true;
    }
}
