using System.Collections;
using Quelto.Engine;

namespace Quelto.Media;

/// <summary>
/// Plays an audio stream: reassembles each audio packet from its chunks (label 2001), inflates it when its gzip flag
/// is set, queues its samples and plays them through a streamed clip named "StreamingAudio" whose reader, on the
/// audio thread, takes samples from the queue and plays silence when it runs dry. A packet in another format makes a
/// new clip. Malformed chunks and packets are dropped; the queue holds at most a few seconds, oldest sound first out.
/// </summary>
public sealed class AudioDecoder : Behaviour
{
    /// <summary>False while a packet is being unpacked.</summary>
    public bool ReadyToGetFrame = true;
    /// <summary>The gzip flag of the last complete packet.</summary>
    public bool GZipMode;
    /// <summary>Channel count of the last packet played.</summary>
    public int SourceChannels = 1;
    /// <summary>Sample rate of the last packet played.</summary>
    public double SourceSampleRate = 48000;
    /// <summary>Guards the sample queue.</summary>
    public readonly object _asyncLock = new();
    /// <summary>Sample rate the current clip was made for.</summary>
    public int samplerate;
    /// <summary>Channel count the current clip was made for.</summary>
    public int channel;
    /// <summary>The streamed clip.</summary>
    public AudioClip? myClip;
    /// <summary>The source that plays it.</summary>
    public AudioSource? Audio;

    /// <summary>Longest packet assembled, and most bytes one may inflate to.</summary>
    public int MaxMessageBytes = AudioSettings.DefaultMaxAudioMessageBytes;
    /// <summary>Most seconds of sound kept waiting.</summary>
    public float MaxQueueSeconds = AudioSettings.DefaultMaxAudioQueueSeconds;
    /// <summary>Highest sample rate played.</summary>
    public int MaxSampleRate = AudioSettings.DefaultMaxAudioSampleRate;
    /// <summary>Most channels played.</summary>
    public int MaxChannels = AudioSettings.DefaultMaxAudioChannels;

    /// <summary>Samples waiting to be played (guarded by <see cref="_asyncLock"/>).</summary>
    internal readonly SampleQueue<float> ABufferQueue = new(48000);

    private readonly ChunkAssembler assembler = new(StreamChunk.AudioLabel, AudioSettings.DefaultMaxAudioMessageBytes);

    /// <summary>The only label accepted.</summary>
    public int label { get => assembler.Label; set => assembler.Label = value; }
    /// <summary>Id of the packet being reassembled.</summary>
    public int dataID => assembler.MessageId;
    /// <summary>Its total length.</summary>
    public int dataLength => assembler.TotalLength;
    /// <summary>Payload bytes of it received so far.</summary>
    public long receivedLength => assembler.ReceivedLength;

    /// <summary>Samples waiting to be played.</summary>
    public int QueuedSamples { get { lock (_asyncLock) return ABufferQueue.Count; } }

    protected override void Awake()
    {
        MaxMessageBytes = AudioSettings.MaxAudioMessageBytes(Runtime);
        MaxQueueSeconds = AudioSettings.MaxAudioQueueSeconds(Runtime);
        MaxSampleRate = AudioSettings.MaxAudioSampleRate(Runtime);
        MaxChannels = AudioSettings.MaxAudioChannels(Runtime);
    }

    protected override void Start() => Runtime.App.RunInBackground = true;

    // an unpack cut off by disabling must not leave the decoder refusing packets
    protected override void OnEnable()
    {
        ReadyToGetFrame = true;
        assembler.Reset();
    }

    /// <summary>Takes one chunk of the stream, in arrival order; a packet that completes while the decoder is ready is unpacked.</summary>
    public void Action_ProcessData(byte[] _byteData)
    {
        if (!IsActiveAndEnabled || _byteData == null) return;
        assembler.MaxMessageBytes = MaxMessageBytes;
        var result = assembler.Add(_byteData, out var message);
        if (result is ChunkResult.TooShort or ChunkResult.WrongLabel) return;
        if (Runtime.Log.MinimumLevel <= LogLevel.Debug)
            Runtime.Log.Debug("GZipMode: " + (_byteData[16] == 1 ? "True" : "False"));
        if (result == ChunkResult.OverLimit)
        {
            Runtime.Log.Debug($"AudioDecoder: dropped packet {assembler.LastRejected.MessageId} of {assembler.LastRejected.TotalLength} bytes (limit {MaxMessageBytes}).");
            return;
        }
        if (result != ChunkResult.Completed) return;
        GZipMode = assembler.GZip;
        if (ReadyToGetFrame) StartCoroutine(Unpack(message));
        else assembler.Recycle(message.Array);
    }

    /// <summary>Bytes to floats, 4 little-endian bytes each; trailing bytes that make no whole float are ignored.</summary>
    public static float[] ToFloatArray(byte[] bytes) => AudioPacket.ReadSamples(bytes);

    private IEnumerator Unpack(ArraySegment<byte> message)
    {
        ReadyToGetFrame = false;
        try { Play(message); }
        finally
        {
            assembler.Recycle(message.Array);
            ReadyToGetFrame = true;
        }
        yield return null;
    }

    private void Play(ArraySegment<byte> message)
    {
        ReadOnlySpan<byte> packet = message;
        if (GZipMode)
        {
            if (Gzip.TryDecompress(message, MaxMessageBytes, out var inflated) != InflateResult.Ok)
            {
                Runtime.Log.Debug("AudioDecoder: a packet did not inflate within the limit.");
                return;
            }
            packet = inflated;
        }
        if (packet.Length < AudioPacket.MinPlayedLength) return;
        AudioPacket.TryReadHeader(packet, out int rate, out int channels);
        if (rate <= 0 || rate > MaxSampleRate || channels <= 0 || channels > MaxChannels)
        {
            Runtime.Log.Debug($"AudioDecoder: dropped a packet of {rate} Hz and {channels} channels.");
            return;
        }
        // a sample frame cut in half would swap the channels of everything after it
        int frames = (packet.Length - AudioPacket.HeaderSize) / 4 / channels;
        var samples = AudioPacket.ReadSamples(packet.Slice(AudioPacket.HeaderSize, frames * channels * 4));
        SourceSampleRate = rate;
        SourceChannels = channels;
        int cap = (int)Math.Min(int.MaxValue / 2, Math.Max(samples.Length, (long)(MaxQueueSeconds * rate) * channels));
        lock (_asyncLock)
        {
            int over = ABufferQueue.Count + samples.Length - cap;
            if (over > 0)
            {
                // whole sample frames from the front, so the channels stay in step
                over = (over + channels - 1) / channels * channels;
                int fromQueue = Math.Min(over, ABufferQueue.Count);
                ABufferQueue.DropFront(fromQueue);
                int fromPacket = over - fromQueue;
                ABufferQueue.Enqueue(samples.AsSpan(Math.Min(fromPacket, samples.Length)));
            }
            else ABufferQueue.Enqueue(samples);
        }
        CreateClip();
    }

    /// <summary>Keeps the clip when it was made for the current source format; otherwise replaces it and plays the new one.</summary>
    public void CreateClip()
    {
        int rate = (int)SourceSampleRate;
        if (myClip != null && samplerate == rate && channel == SourceChannels) return;
        samplerate = rate;
        channel = SourceChannels;
        if (Audio != null) Audio.Stop();
        myClip = null;
        myClip = AudioClip.Create("StreamingAudio", samplerate * SourceChannels, SourceChannels, samplerate, true, OnAudioRead, OnAudioSetPosition);
        Audio = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        Audio.Clip = myClip;
        Audio.Loop = true;
        Audio.Play();
    }

    /// <summary>The clip's reader (audio thread): the next queued samples, then silence.</summary>
    public void OnAudioRead(float[] data)
    {
        if (data == null) return;
        int n;
        lock (_asyncLock) n = ABufferQueue.Dequeue(data);
        Array.Clear(data, n, data.Length - n);
    }

    /// <summary>The clip's position callback; a stream has no position to go to.</summary>
    public void OnAudioSetPosition(int newPosition) { }
}
