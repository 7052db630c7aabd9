using System.Collections;
using Quelto.Engine;

namespace Quelto.Media;

/// <summary>
/// Sends the default microphone's sound in audio packets, at 11025 Hz mono by default: the microphone records into a
/// looping 1 s clip, and every frame the samples written since the last frame (round the end of the clip when the
/// recording wrapped) are queued for the sender loop. Nothing in the room uses it; a scene may wire it.
/// </summary>
public sealed class MicEncoder : AudioPacketEncoder
{
    /// <summary>How long the capture waits for the microphone's first sample before giving up.</summary>
    public const float StartTimeoutSeconds = 5f;

    /// <summary>The source that holds the recording clip (silent); the one on this object when unset, added when missing.</summary>
    public AudioSource? AudioMic;
    /// <summary>The microphone's recording position at the last frame, in samples.</summary>
    public int CurrentAudioTimeSample;
    /// <summary>The position the frame before.</summary>
    public int LastAudioTimeSample;

    private Routine? capture;
    private float[] clipSamples = Array.Empty<float>();
    private float[] frameSamples = Array.Empty<float>();

    public MicEncoder() : base(11025, 1) { }

    protected override void Start()
    {
        Runtime.App.RunInBackground = true;
        StartCapture();
        StartSenderLoop();
    }

    protected override void OnEnable()
    {
        if (Runtime.Time.RealTime > 3) StartAll();
    }

    protected override void OnDisable() => StopAll();

    protected override void OnDestroy() => StopAll();

    /// <summary>Starts capture and sending again after <see cref="StopAll"/>.</summary>
    public void StartAll()
    {
        if (!stop) return;
        StartSenderLoop();
        StartCapture();
    }

    /// <summary>Stops sending and capture, silences the source and ends the microphone's recording.</summary>
    public void StopAll()
    {
        StopSenderLoop();
        if (capture != null) StopCoroutine(capture);
        capture = null;
        if (AudioMic != null) AudioMic.Stop();
        Microphone.Of(Runtime).End(null);
    }

    private void StartCapture()
    {
        if (!IsActiveAndEnabled || (capture != null && capture.IsRunning)) return;
        capture = StartCoroutine(Capture());
    }

    private IEnumerator Capture()
    {
        AudioMic ??= GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        AudioMic.PlayOnAwake = false;
        var mic = Microphone.Of(Runtime);
        var clip = mic.Start(null, true, 1, OutputSampleRate);
        if (clip == null) yield break;   // the microphone said why
        AudioMic.Clip = clip;
        AudioMic.Loop = true;
        CurrentAudioTimeSample = LastAudioTimeSample = 0;

        // a microphone that never delivers must not keep a routine waiting for ever
        double giveUp = Runtime.Time.RealTime + StartTimeoutSeconds;
        while (mic.GetPosition(null) <= 0)
        {
            if (Runtime.Time.RealTime > giveUp)
            {
                Runtime.Log.Warning("MicEncoder: the microphone delivered nothing; nothing is sent from it.");
                yield break;
            }
            yield return null;
        }
        Runtime.Log.Debug("Start Mic(pos): " + mic.GetPosition(null));
        AudioMic.Volume = 0;
        AudioMic.Play();
        lock (_asyncLockAudio) OutputChannels = clip.Channels;

        while (!stop)
        {
            AddMicData(mic, clip);
            yield return null;
        }
    }

    private void AddMicData(Microphone mic, AudioClip clip)
    {
        LastAudioTimeSample = CurrentAudioTimeSample;
        CurrentAudioTimeSample = mic.GetPosition(null);
        if (CurrentAudioTimeSample == LastAudioTimeSample) return;

        int channels = clip.Channels;
        int total = clip.Samples * channels;
        if (clipSamples.Length != total) clipSamples = new float[total];
        clip.GetData(clipSamples, 0);

        int last = Math.Clamp(LastAudioTimeSample, 0, clip.Samples) * channels;
        int current = Math.Clamp(CurrentAudioTimeSample, 0, clip.Samples) * channels;
        if (current > last)
        {
            QueueSamples(clipSamples.AsSpan(last, current - last), channels);
            return;
        }
        // the recording wrapped round the clip: the old position to the end, then the start to the new position
        int n = total - last + current;
        if (frameSamples.Length < n) frameSamples = new float[n];
        clipSamples.AsSpan(last).CopyTo(frameSamples);
        clipSamples.AsSpan(0, current).CopyTo(frameSamples.AsSpan(total - last));
        QueueSamples(frameSamples.AsSpan(0, n), channels);
    }
}
