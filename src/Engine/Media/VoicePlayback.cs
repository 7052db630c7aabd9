using Concentus.Structs;

namespace Quelto.Engine;

/// <summary>
/// Plays one other participant's voice where it sits (on the speaker's head): decodes each packet as it arrives,
/// covers a lost packet with the codec's concealment, and plays the speech from a small queue through a streamed
/// clip on a positional source. Loudness falls in a straight line from full at 1 m to silence at the local user's
/// hearing range (<see cref="VoiceChat.HearingRange"/> of the scene's voice chat). Playback starts once
/// <see cref="StartSeconds"/> of speech wait, which rides over the jitter of the network; the queue never holds more
/// than <see cref="MaxQueueSeconds"/>, so a burst after a stall does not become lasting delay. The voice skips the
/// listener's effects: a participant sharing the room's sound does not send it round again.
/// </summary>
public sealed class VoicePlayback : Behaviour
{
    /// <summary>Least speech gathered before playback (re)starts; more when packets come further apart (slow frames, a busy network).</summary>
    public float StartSeconds = 0.06f;

    /// <summary>Most speech gathered before playback (re)starts, however unevenly packets come.</summary>
    public float MaxStartSeconds = 0.25f;

    /// <summary>Most speech kept waiting; the oldest goes first.</summary>
    public float MaxQueueSeconds = 0.3f;

    /// <summary>
    /// Speech the queue is kept down to: when it never ran lower than this over a second, the excess is dropped, so a
    /// burst (a stall of the speaker or the network) does not become lasting delay.
    /// </summary>
    public float TargetSeconds = 0.08f;

    private int lowest = int.MaxValue;
    private double lastArrival = -1, spread;
    private volatile int startSamples = -1, targetSamples = -1;
    private int readSinceTrim;

    /// <summary>Lost packets in a row that are concealed; a longer gap is taken as a new stretch of speech.</summary>
    public const int MaxConcealedFrames = 5;

    private readonly object gate = new();
    private readonly Queue<float[]> frames = new();
    private int queuedSamples;
    private float[]? current;
    private int currentAt;
    private bool playing;
    private OpusDecoder? decoder;
    private int expected = -1;
    private readonly float[] decoded = new float[VoiceCodec.FrameSamples * 6];
    private VoiceChat? chat;
    private double nextChatLookup;

    /// <summary>The source the voice plays through (made on this object when none is given).</summary>
    public AudioSource? Source;

    /// <summary>Packets taken since start.</summary>
    public long PacketsReceived { get; private set; }

    /// <summary>Packets dropped as malformed, late or repeated.</summary>
    public long PacketsDropped { get; private set; }

    /// <summary>Frames made up for lost packets.</summary>
    public long FramesConcealed { get; private set; }

    /// <summary>Samples of speech waiting to be played.</summary>
    public int QueuedSamples { get { lock (gate) return queuedSamples + (current != null ? current.Length - currentAt : 0); } }

    protected internal override void Awake()
    {
        Source ??= GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        Source.PlayOnAwake = false;
        Source.SpatialBlend = 1f;
        Source.RolloffMode = AudioRolloffMode.Linear;
        Source.MinDistance = 1f;
        Source.BypassListenerEffects = true;
        Source.Loop = true;
        Source.Clip = AudioClip.Create("Voice", VoiceCodec.SampleRate, 1, VoiceCodec.SampleRate, true, OnAudioRead);
        Source.Play();
    }

    protected internal override void Update()
    {
        if (Source == null) return;
        if (chat == null && Runtime.Time.RealTime >= nextChatLookup)
        {
            chat = Runtime.FindObjectOfType<VoiceChat>(true);
            nextChatLookup = Runtime.Time.RealTime + 1;
        }
        Source.MaxDistance = MathF.Max(Source.MinDistance + 0.01f, chat != null ? chat.HearingRange : 9f);
        if (!Source.IsPlaying) Source.Play();
    }

    /// <summary>Takes one voice packet of this speaker (main thread); malformed, late and repeated ones are dropped.</summary>
    public void Receive(ReadOnlySpan<byte> packet)
    {
        if (!VoiceCodec.TryRead(packet, out ushort seq, out var opus)) { PacketsDropped++; return; }
        decoder ??= VoiceCodec.CreateDecoder();
        if (expected >= 0)
        {
            int ahead = (ushort)(seq - expected);
            if (ahead >= 0x8000) { PacketsDropped++; return; }   // behind what was played: late or repeated
            if (ahead > MaxConcealedFrames) decoder.ResetState();
            else
                for (int i = 0; i < ahead; i++)
                {
                    int made = decoder.Decode(ReadOnlySpan<byte>.Empty, decoded.AsSpan(0, VoiceCodec.FrameSamples), VoiceCodec.FrameSamples, false);
                    if (made > 0) { Queue(decoded.AsSpan(0, made)); FramesConcealed++; }
                }
        }
        int n;
        try { n = decoder.Decode(opus, decoded, decoded.Length, false); }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException or Concentus.OpusException)
        {
            PacketsDropped++;
            decoder.ResetState();
            return;
        }
        if (n <= 0) { PacketsDropped++; return; }
        expected = (ushort)(seq + 1);
        PacketsReceived++;
        Pace(Runtime.Time.RealTime);
        Queue(decoded.AsSpan(0, n));
    }

    // packets are taken once a frame: the longest recent gap between them (slow frames on either side, a busy network)
    // sets how much speech is gathered before playing, so playback does not run dry between two arrivals
    private void Pace(double now)
    {
        if (lastArrival >= 0) spread = Math.Max(now - lastArrival, spread * 0.995);
        lastArrival = now;
        double start = Math.Clamp(spread + 0.03, StartSeconds, Math.Max(StartSeconds, MaxStartSeconds));
        startSamples = (int)(start * VoiceCodec.SampleRate);
        targetSamples = (int)(Math.Max(TargetSeconds, start + 0.02) * VoiceCodec.SampleRate);
    }

    private void Queue(ReadOnlySpan<float> samples)
    {
        int cap = (int)(MaxQueueSeconds * VoiceCodec.SampleRate);
        lock (gate)
        {
            frames.Enqueue(samples.ToArray());
            queuedSamples += samples.Length;
            while (queuedSamples > cap && frames.Count > 1) queuedSamples -= frames.Dequeue().Length;
        }
    }

    /// <summary>Samples of speech dropped to keep the delay down.</summary>
    public long SamplesTrimmed { get; private set; }

    /// <summary>Times playback ran dry and waited for speech to gather again.</summary>
    public long Underruns { get; private set; }

    /// <summary>The clip's reader (output thread): queued speech, then silence until enough has gathered again.</summary>
    public void OnAudioRead(float[] data)
    {
        int start = startSamples >= 0 ? startSamples : (int)(StartSeconds * VoiceCodec.SampleRate);
        int w = 0;
        lock (gate)
        {
            if (playing) Trim(data.Length);
            if (!playing && queuedSamples + (current != null ? current.Length - currentAt : 0) >= start) playing = true;
            while (playing && w < data.Length)
            {
                if (current == null || currentAt >= current.Length)
                {
                    if (frames.Count == 0) { playing = false; current = null; Underruns++; lowest = int.MaxValue; readSinceTrim = 0; break; }   // ran dry: gather again before going on
                    current = frames.Dequeue();
                    queuedSamples -= current.Length;
                    currentAt = 0;
                }
                int n = Math.Min(data.Length - w, current.Length - currentAt);
                Array.Copy(current, currentAt, data, w, n);
                w += n;
                currentAt += n;
            }
        }
        Array.Clear(data, w, data.Length - w);
    }

    // called under the lock: keeps the lowest fill of the last second, and drops what never got played down to
    private void Trim(int reading)
    {
        int queued = queuedSamples + (current != null ? current.Length - currentAt : 0);
        lowest = Math.Min(lowest, queued);
        readSinceTrim += reading;
        if (readSinceTrim < VoiceCodec.SampleRate) return;
        int excess = lowest - (targetSamples >= 0 ? targetSamples : (int)(TargetSeconds * VoiceCodec.SampleRate));
        readSinceTrim = 0;
        lowest = int.MaxValue;
        if (excess < VoiceCodec.FrameSamples) return;
        SamplesTrimmed += excess;
        while (excess > 0)
        {
            if (current == null || currentAt >= current.Length)
            {
                if (frames.Count == 0) break;
                current = frames.Dequeue();
                queuedSamples -= current.Length;
                currentAt = 0;
            }
            int n = Math.Min(excess, current.Length - currentAt);
            currentAt += n;
            excess -= n;
        }
    }
}
