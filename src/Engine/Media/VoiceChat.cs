using Concentus.Structs;

namespace Quelto.Engine;

/// <summary>
/// The local voice: records the chosen microphone while someone takes the voice (a handler of
/// <see cref="VoicePacketReady"/>, the room's networked player) and the voice is not muted, and hands out one Opus
/// packet per 20 ms of speech (<see cref="VoiceCodec"/>). Muting closes the microphone and drops what was recorded
/// but not yet sent, so nothing more leaves from that frame on; nothing is recorded or sent while muted, while nobody
/// takes the voice, or while the component is off. It also keeps how far the local user hears others
/// (<see cref="HearingRange"/>), which every voice heard in the room follows.
/// </summary>
public sealed class VoiceChat : Behaviour
{
    /// <summary>Seconds between attempts to open a microphone that would not open.</summary>
    public const double RetrySeconds = 5;

    private bool mute;
    private ICaptureStream? stream;
    private string openedFor = "";
    private OpusEncoder? encoder;
    // a slow frame finds several frames' worth of sound waiting: all of it goes out, frame by frame (the capture's own
    // buffer bounds how much can wait, and each listener keeps its delay down)
    private readonly float[] pending = new float[VoiceCodec.FrameSamples * 4];
    private int pendingCount;
    private readonly byte[] scratch = new byte[VoiceCodec.MaxOpusBytes];
    private double retryAt = double.NegativeInfinity;
    private ushort sequence;
    private string warnedName = "";

    /// <summary>When true the local voice is not recorded or sent. Setting it stops sending at once.</summary>
    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            if (value) StopCapture();
        }
    }

    /// <summary>Name of the microphone device to record from ("" = the system default). An unknown name records from the default.</summary>
    public string MicrophoneDevice { get; set; } = "";

    /// <summary>How far, in metres, the local user hears the others' voices.</summary>
    public float HearingRange { get; set; } = 9f;

    /// <summary>Bits per second the voice is encoded at.</summary>
    public int Bitrate { get; set; } = VoiceCodec.DefaultBitrate;

    /// <summary>One encoded voice packet, raised on the main thread.</summary>
    public event Action<byte[]>? VoicePacketReady;

    /// <summary>Whether a microphone is open now.</summary>
    public bool IsRecording => stream != null;

    /// <summary>The device recorded from, or "" when none is open.</summary>
    public string RecordingFrom => stream?.DeviceName ?? "";

    /// <summary>Packets handed out since start.</summary>
    public long PacketsSent { get; private set; }

    /// <summary>Bytes of those packets.</summary>
    public long BytesSent { get; private set; }

    protected internal override void Update()
    {
        if (mute || VoicePacketReady == null)
        {
            StopCapture();
            return;
        }
        if (stream != null && (!stream.Connected || !string.Equals(openedFor, MicrophoneDevice, StringComparison.Ordinal))) StopCapture();
        if (stream == null && !Open()) return;
        Pump();
    }

    protected internal override void OnDisable() => StopCapture();

    protected internal override void OnDestroy() => StopCapture();

    private bool Open()
    {
        if (Runtime.Time.RealTime < retryAt) return false;
        var mics = Microphone.Of(Runtime);
        string wanted = MicrophoneDevice ?? "";
        string? device = wanted;
        if (wanted.Length > 0 && !mics.devices.Contains(wanted, StringComparer.Ordinal))
        {
            if (warnedName != wanted)
            {
                warnedName = wanted;
                Runtime.Log.Warning($"Voice chat: the microphone '{wanted}' is not connected; recording from '{mics.devices.FirstOrDefault() ?? "none"}' instead.");
            }
            device = null;
        }
        stream = mics.OpenStream(device, VoiceCodec.SampleRate);
        if (stream == null)
        {
            retryAt = Runtime.Time.RealTime + RetrySeconds;
            Runtime.Log.Warning($"Voice chat: no microphone could be opened; trying again in {RetrySeconds:0} s.");
            return false;
        }
        openedFor = wanted;
        encoder ??= VoiceCodec.CreateEncoder(Bitrate);
        Runtime.Log.Info($"Voice chat: recording from '{stream.DeviceName}'.");
        return true;
    }

    private void Pump()
    {
        var s = stream!;
        while (true)
        {
            int n = s.Read(pending.AsSpan(pendingCount));
            pendingCount += n;
            int at = 0;
            while (pendingCount - at >= VoiceCodec.FrameSamples)
            {
                var packet = VoiceCodec.Encode(encoder!, sequence++, pending.AsSpan(at, VoiceCodec.FrameSamples), scratch);
                at += VoiceCodec.FrameSamples;
                PacketsSent++;
                BytesSent += packet.Length;
                VoicePacketReady?.Invoke(packet);
                if (mute || stream == null) return;   // a handler muted the voice: nothing more goes out
            }
            if (at > 0)
            {
                Array.Copy(pending, at, pending, 0, pendingCount - at);
                pendingCount -= at;
            }
            if (n == 0) return;
        }
    }

    private void StopCapture()
    {
        stream?.Dispose();
        stream = null;
        pendingCount = 0;
        encoder?.ResetState();
    }
}
