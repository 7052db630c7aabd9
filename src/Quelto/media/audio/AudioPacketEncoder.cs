using System.Buffers.Binary;
using System.Collections;
using System.Runtime.InteropServices;
using Quelto.Engine;

namespace Quelto.Media;

/// <summary>
/// What the game-sound and microphone encoders share: a byte queue of float samples guarded by one lock, and a
/// sender loop that, about <see cref="StreamFPS"/> times a second, empties the queue into one audio packet, gzips it
/// when asked, cuts it into chunks (label 2001, 8096 payload bytes) and raises <see cref="OnDataByteReadyEvent"/>
/// once per chunk. A packet goes out even when nothing was queued (8 bytes), so receivers see a steady stream.
/// </summary>
public abstract class AudioPacketEncoder : Behaviour
{
    /// <summary>
    /// The least that is ever kept waiting, in bytes (about 53 ms of 48 kHz stereo). A bound of this many bytes alone
    /// is shorter than what a client at 30 or 60 frames a second gathers between two packets, so the real bound is
    /// <see cref="MaxQueuedSeconds"/> of sound in the current format, never less than this.
    /// </summary>
    public const int MaxQueuedBytes = 20480;
    /// <summary>The default of <see cref="MaxQueuedSeconds"/>.</summary>
    public const float DefaultMaxQueuedSeconds = 0.5f;

    /// <summary>
    /// Most seconds of sound kept waiting for the sender; past it (the main thread fell that far behind) the oldest
    /// sound is dropped. Long enough that the frame rate never loses sound, short enough to bound latency and memory.
    /// </summary>
    public float MaxQueuedSeconds = DefaultMaxQueuedSeconds;

    /// <summary>Sample rate written into every packet.</summary>
    public int OutputSampleRate;
    /// <summary>Channel count written into every packet.</summary>
    public int OutputChannels;
    /// <summary>Guards the byte queue and the format fields read for a packet.</summary>
    public readonly object _asyncLockAudio = new();
    /// <summary>Packets per second; 0 or less sends nothing.</summary>
    public float StreamFPS = 20;
    /// <summary>1 / <see cref="StreamFPS"/>, recomputed at each packet.</summary>
    public float interval = 0.05f;
    /// <summary>gzip each packet before chunking; written into every chunk's flag.</summary>
    public bool GZipMode;
    /// <summary>Stream label written into every chunk.</summary>
    public int label = StreamChunk.AudioLabel;
    /// <summary>Id of the next packet.</summary>
    public int dataID;
    /// <summary>The highest id before ids start at 0 again.</summary>
    public int maxID = StreamChunk.DefaultMaxId;
    /// <summary>Payload bytes per chunk.</summary>
    public int chunkSize = StreamChunk.AudioChunkSize;
    /// <summary>Real time after which the next packet is sent.</summary>
    public float next;
    /// <summary>Stops the sender loop.</summary>
    public bool stop;
    /// <summary>Length of the last packet, after gzip.</summary>
    public int dataLength;

    /// <summary>Sample bytes waiting to be sent (guarded by <see cref="_asyncLockAudio"/>).</summary>
    internal readonly SampleQueue<byte> AudioBytes = new(MaxQueuedBytes * 2);

    private Routine? senderLoop;

    protected AudioPacketEncoder(int sampleRate, int channels)
    {
        OutputSampleRate = sampleRate;
        OutputChannels = channels;
    }

    /// <summary>Raised once per chunk, in chunk order; each chunk is a fresh array the receiver may keep.</summary>
    public event Action<byte[]>? OnDataByteReadyEvent;

    /// <summary>The byte bound of the queue for <paramref name="channels"/> channels at <see cref="OutputSampleRate"/>.</summary>
    public int QueueBoundBytes(int channels)
    {
        double seconds = float.IsFinite(MaxQueuedSeconds) && MaxQueuedSeconds > 0 ? MaxQueuedSeconds : DefaultMaxQueuedSeconds;
        double bytes = seconds * Math.Clamp(OutputSampleRate, 1, 384000) * Math.Clamp(channels, 1, 64) * 4;
        return (int)Math.Clamp(bytes, MaxQueuedBytes, 64 << 20);
    }

    /// <summary>Bytes waiting to be sent.</summary>
    public int QueuedBytes { get { lock (_asyncLockAudio) return AudioBytes.Count; } }

    /// <summary>Packs every queued byte into one packet, cuts it into chunks and raises them (main thread).</summary>
    public void EncodeBytes()
    {
        byte[] packet;
        lock (_asyncLockAudio)
        {
            packet = GC.AllocateUninitializedArray<byte>(AudioPacket.HeaderSize + AudioBytes.Count);
            AudioPacket.WriteHeader(packet, OutputSampleRate, OutputChannels);
            AudioBytes.DrainInto(packet.AsSpan(AudioPacket.HeaderSize));
        }
        bool gzip = GZipMode;
        if (gzip)
        {
            try { packet = Gzip.Compress(packet); }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                Runtime.Log.Debug($"{GetType().Name}: a packet did not compress ({e.Message}).");
                return;
            }
        }
        dataLength = packet.Length;
        StreamChunk.Split(packet, label, dataID, Math.Max(1, chunkSize), gzip, RaiseChunk);
        dataID = StreamChunk.NextId(dataID, maxID);
    }

    /// <summary>
    /// Appends one block of samples under the lock. A queue already past <see cref="QueueBoundBytes"/> (the main thread
    /// fell behind) is cut back to it from the front, whole sample frames at a time so the channels stay in step, and
    /// the block is dropped.
    /// </summary>
    protected void QueueSamples(ReadOnlySpan<float> samples, int channels)
    {
        lock (_asyncLockAudio)
        {
            int bound = QueueBoundBytes(channels);
            if (AudioBytes.Count > bound)
            {
                int frame = 4 * Math.Max(1, channels);
                int keep = bound / frame * frame;
                AudioBytes.DropFront(AudioBytes.Count - keep);
                return;
            }
            if (BitConverter.IsLittleEndian)
            {
                AudioBytes.Enqueue(MemoryMarshal.AsBytes(samples));
                return;
            }
            Span<byte> one = stackalloc byte[4];
            foreach (float s in samples)
            {
                BinaryPrimitives.WriteSingleLittleEndian(one, s);
                AudioBytes.Enqueue(one);
            }
        }
    }

    /// <summary>Starts the sender loop unless it runs already.</summary>
    protected void StartSenderLoop()
    {
        stop = false;
        if (senderLoop != null && senderLoop.IsRunning) return;
        if (IsActiveAndEnabled) senderLoop = StartCoroutine(SenderLoop());
    }

    /// <summary>Stops the sender loop and forgets what was queued: sound held back over a pause is stale when sending resumes.</summary>
    protected void StopSenderLoop()
    {
        stop = true;
        if (senderLoop != null) StopCoroutine(senderLoop);
        senderLoop = null;
        lock (_asyncLockAudio) AudioBytes.Clear();
    }

    private IEnumerator SenderLoop()
    {
        while (!stop)
        {
            float now = Runtime.Time.RealtimeSinceStartup;
            // a rate of 0 would push the next packet to infinity and silence the stream for good
            if (now > next && StreamFPS > 0)
            {
                interval = 1f / StreamFPS;
                next = now + interval;
                EncodeBytes();
            }
            yield return null;
        }
    }

    private void RaiseChunk(byte[] chunk) => OnDataByteReadyEvent?.Invoke(chunk);
}
