using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Quelto.Media;

/// <summary>
/// The payload of an audio message (label 2001, before optional gzip): the sample rate and the channel count as
/// 32-bit little-endian integers, then the samples as 32-bit little-endian floats, interleaved by channel.
/// </summary>
public static class AudioPacket
{
    /// <summary>Bytes before the first sample.</summary>
    public const int HeaderSize = 8;

    /// <summary>The shortest packet that is played: the header and 256 samples. Shorter ones (the empty 8-byte packets) are ignored.</summary>
    public const int MinPlayedLength = HeaderSize + 256 * 4;

    /// <summary>A packet of the header and <paramref name="sampleBytes"/> (samples already in their wire form).</summary>
    public static byte[] Build(int sampleRate, int channels, ReadOnlySpan<byte> sampleBytes)
    {
        var packet = GC.AllocateUninitializedArray<byte>(HeaderSize + sampleBytes.Length);
        WriteHeader(packet, sampleRate, channels);
        sampleBytes.CopyTo(packet.AsSpan(HeaderSize));
        return packet;
    }

    /// <summary>A packet of the header and <paramref name="samples"/>.</summary>
    public static byte[] Build(int sampleRate, int channels, ReadOnlySpan<float> samples)
    {
        var packet = GC.AllocateUninitializedArray<byte>(HeaderSize + samples.Length * 4);
        WriteHeader(packet, sampleRate, channels);
        WriteSamples(samples, packet.AsSpan(HeaderSize));
        return packet;
    }

    /// <summary>Writes the 8-byte header.</summary>
    public static void WriteHeader(Span<byte> destination, int sampleRate, int channels)
    {
        BinaryPrimitives.WriteInt32LittleEndian(destination, sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(destination[4..], channels);
    }

    /// <summary>Reads the header; false for a packet shorter than it.</summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> packet, out int sampleRate, out int channels)
    {
        sampleRate = channels = 0;
        if (packet.Length < HeaderSize) return false;
        sampleRate = BinaryPrimitives.ReadInt32LittleEndian(packet);
        channels = BinaryPrimitives.ReadInt32LittleEndian(packet[4..]);
        return true;
    }

    /// <summary>Writes floats as 4 little-endian bytes each.</summary>
    public static void WriteSamples(ReadOnlySpan<float> samples, Span<byte> destination)
    {
        if (BitConverter.IsLittleEndian)
        {
            MemoryMarshal.AsBytes(samples).CopyTo(destination);
            return;
        }
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(destination[(i * 4)..], samples[i]);
    }

    /// <summary>Reads 4 little-endian bytes per float; trailing bytes that make no whole float are ignored.</summary>
    public static float[] ReadSamples(ReadOnlySpan<byte> bytes)
    {
        var samples = GC.AllocateUninitializedArray<float>(bytes.Length / 4);
        if (BitConverter.IsLittleEndian)
        {
            bytes[..(samples.Length * 4)].CopyTo(MemoryMarshal.AsBytes(samples.AsSpan()));
            return samples;
        }
        for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes[(i * 4)..]);
        return samples;
    }
}
