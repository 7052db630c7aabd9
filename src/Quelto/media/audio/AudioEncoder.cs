using Quelto.Engine;

namespace Quelto.Media;

/// <summary>
/// Sends the game's own mixed sound: the audio thread hands every block that reaches this object's audio listener to
/// <see cref="OnAudioFilterRead"/>, which queues it while <see cref="StreamGameSound"/> is set, and the sender loop
/// turns the queue into audio packets about 20 times a second. While it runs, the listener on its own object is the
/// only one enabled, so the whole mix passes through it.
/// </summary>
public sealed class AudioEncoder : AudioPacketEncoder
{
    /// <summary>The scene's audio listeners, found at start.</summary>
    public AudioListener[] AudioListenerObject = Array.Empty<AudioListener>();
    /// <summary>Whether the audio-thread hook queues sound; packets still go out (8 bytes each) while it is clear.</summary>
    public volatile bool StreamGameSound = true;

    private AudioListener? ownListener;
    private readonly HashSet<AudioListener> silenced = new();
    private bool started;

    public AudioEncoder() : base(48000, 2) { }

    protected override void Start()
    {
        Runtime.App.RunInBackground = true;
        ownListener = GetComponent<AudioListener>() ?? GameObject.AddComponent<AudioListener>();
        ownListener.FilterRead += OnAudioFilterRead;
        OutputSampleRate = ownListener.OutputSampleRate;
        AudioListenerObject = Runtime.FindObjectsOfType<AudioListener>(includeInactive: true);
        TakeOverListeners();
        started = true;
        StartSenderLoop();
    }

    protected override void OnEnable()
    {
        if (!started || Runtime.Time.RealTime <= 3) return;
        StartSenderLoop();
        TakeOverListeners();
    }

    protected override void OnDisable()
    {
        StopSenderLoop();
        GiveBackListeners();
    }

    protected override void OnDestroy()
    {
        if (ownListener != null) ownListener.FilterRead -= OnAudioFilterRead;
        GiveBackListeners();
    }

    /// <summary>
    /// The audio thread's hook (interleaved samples, channel count); the block itself goes on to the speakers unchanged.
    /// </summary>
    public void OnAudioFilterRead(float[] data, int channels)
    {
        if (!StreamGameSound || data == null) return;
        lock (_asyncLockAudio) OutputChannels = channels;
        QueueSamples(data, channels);
    }

    // only listeners this encoder switched off are switched on again: the listeners of other participants' copies
    // were off before sharing began and must stay off after it
    private void TakeOverListeners()
    {
        foreach (var l in AudioListenerObject)
        {
            if (l == null) continue;
            if (l.GameObject == GameObject) { l.Enabled = true; continue; }
            if (l.Enabled) silenced.Add(l);
            l.Enabled = false;
        }
    }

    private void GiveBackListeners()
    {
        foreach (var l in silenced)
            if (l != null) l.Enabled = true;
        silenced.Clear();
    }
}
