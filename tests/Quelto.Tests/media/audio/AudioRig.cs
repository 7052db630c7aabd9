using Quelto.Engine;
using Quelto.Media;
using Quelto.TestKit;

namespace Quelto.Tests.Media.Audio;

/// <summary>A runtime with a decoder (and its source) and helpers to make packets and read what the clip plays.</summary>
internal sealed class AudioRig
{
    public readonly Runtime Rt;
    public readonly AudioDecoder Decoder;
    private int nextId;

    public AudioRig(Action<Runtime>? settings = null)
    {
        Rt = TestRuntime.Create(name: "audio");
        settings?.Invoke(Rt);
        using (Rt.Lifecycle.DeferCreation())
        {
            var go = new GameObject(Rt, "Audio Decoder");
            go.AddComponent<AudioSource>().PlayOnAwake = false;
            Decoder = go.AddComponent<AudioDecoder>();
        }
        Rt.RunFrames(1);
    }

    /// <summary>Samples 0.001, 0.002, … so that order and loss show.</summary>
    public static float[] Ramp(int count, int start = 1)
    {
        var s = new float[count];
        for (int i = 0; i < count; i++) s[i] = (start + i) / 1000f;
        return s;
    }

    public byte[][] Chunks(byte[] packet, bool gzip = false, int? id = null)
        => StreamChunk.Split(gzip ? Gzip.Compress(packet) : packet, StreamChunk.AudioLabel, id ?? nextId++, StreamChunk.AudioChunkSize, gzip);

    public void Feed(IEnumerable<byte[]> chunks)
    {
        foreach (var c in chunks) Decoder.Action_ProcessData(c);
        Rt.RunFrames(1);
    }

    public void FeedPacket(int rate, int channels, float[] samples, bool gzip = false)
        => Feed(Chunks(AudioPacket.Build(rate, channels, samples), gzip));

    /// <summary>What the clip's reader hands the audio thread for <paramref name="count"/> slots.</summary>
    public float[] Read(int count)
    {
        var data = new float[count];
        Assert.NotNull(Decoder.myClip);
        Decoder.myClip!.Reader!(data);
        return data;
    }
}
