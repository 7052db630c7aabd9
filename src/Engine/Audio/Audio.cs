namespace Quelto.Engine;

/// <summary>
/// Sound samples (interleaved floats -1..1). A streamed clip asks its reader for samples as it plays
/// instead of holding them.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] data;

    private AudioClip(string name, int lengthSamples, int channels, int frequency, bool stream, Action<float[]>? reader, Action<int>? setPosition)
    {
        if (channels <= 0 || frequency <= 0 || lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(channels), "A clip needs channels, a rate and a length.");
        Name = name; Samples = lengthSamples; Channels = channels; Frequency = frequency; IsStreamed = stream;
        Reader = reader; PositionSetter = setPosition;
        data = stream ? Array.Empty<float>() : new float[checked(lengthSamples * channels)];
    }

    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream, Action<float[]>? pcmReader = null, Action<int>? pcmSetPosition = null)
        => new(name, lengthSamples, channels, frequency, stream, pcmReader, pcmSetPosition);

    public string Name { get; set; }
    /// <summary>Length in samples per channel.</summary>
    public int Samples { get; }
    public int Channels { get; }
    public int Frequency { get; }
    public bool IsStreamed { get; }
    public float Length => Samples / (float)Frequency;
    public Action<float[]>? Reader { get; }
    public Action<int>? PositionSetter { get; }

    /// <summary>Copies samples starting at <paramref name="offsetSamples"/> (per channel) into the buffer.</summary>
    public bool GetData(float[] buffer, int offsetSamples)
    {
        if (IsStreamed || offsetSamples < 0) return false;
        int start = offsetSamples * Channels;
        int n = Math.Min(buffer.Length, data.Length - start);
        if (n <= 0) return false;
        Array.Copy(data, start, buffer, 0, n);
        return true;
    }

    /// <summary>The samples themselves, for the mixer (empty for a streamed clip).</summary>
    internal float[] Data => data;

    public bool SetData(float[] samples, int offsetSamples)
    {
        if (IsStreamed || offsetSamples < 0) return false;
        int start = offsetSamples * Channels;
        int n = Math.Min(samples.Length, data.Length - start);
        if (n <= 0) return false;
        Array.Copy(samples, 0, data, start, n);
        return true;
    }
}

/// <summary>How a positional source fades with distance.</summary>
public enum AudioRolloffMode
{
    /// <summary>Loudness falls as MinDistance / distance, and is cut off at the maximum distance.</summary>
    Logarithmic,
    /// <summary>Full loudness within the minimum distance, falling in a straight line to silence at the maximum.</summary>
    Linear,
}

/// <summary>Plays a clip in the room; the host mixes what plays into the audio device when one exists.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>0 = flat (2D), 1 = fully positional.</summary>
    public float SpatialBlend { get; set; }
    /// <summary>How loudness falls with distance when the source is positional.</summary>
    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;
    /// <summary>Within this distance the source plays at full loudness.</summary>
    public float MinDistance { get; set; } = 1f;
    /// <summary>Beyond this distance the source is not heard.</summary>
    public float MaxDistance { get; set; } = 500f;
    /// <summary>
    /// When set, the sound skips the listener's effects: the listener's filter hooks (the shared game sound) do not
    /// see it, and it is added to the mix after them. Voices are played this way, so a participant sharing the room's
    /// sound does not send everybody's voice round again.
    /// </summary>
    public bool BypassListenerEffects { get; set; }
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>Play position in seconds.</summary>
    public float Time { get; set; }

    /// <summary>Clips started with <see cref="PlayOneShot"/> that the host has not taken yet.</summary>
    public List<(AudioClip clip, float volume)> PendingOneShots { get; } = new();

    protected internal override void Awake() { if (PlayOnAwake && Clip != null) Play(); }

    public void Play() { IsPlaying = Clip != null; IsPaused = false; Time = 0; }
    public void Stop() { IsPlaying = false; IsPaused = false; Time = 0; }
    public void Pause() { if (IsPlaying) { IsPlaying = false; IsPaused = true; } }
    public void UnPause() { if (IsPaused) { IsPlaying = true; IsPaused = false; } }
    public void PlayOneShot(AudioClip clip, float volume = 1f) => PendingOneShots.Add((clip, volume));

    protected internal override void Update()
    {
        if (!IsPlaying || Clip == null) return;
        Time += Runtime.Time.DeltaTime * Pitch;
        if (Clip.IsStreamed || Time < Clip.Length) return;
        if (Loop) Time %= Math.Max(1e-3f, Clip.Length);
        else Stop();
    }
}

/// <summary>
/// Where the room is heard from. Behaviours on the same object can tap the mixed sound: the host calls
/// <see cref="FilterRead"/> on its audio thread with the interleaved samples it is about to play.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Audio-thread hooks (samples, channels); they must only queue data.</summary>
    public event Action<float[], int>? FilterRead;

    /// <summary>Runs the hooks; called by the host's audio thread (or a test).</summary>
    public void RaiseFilterRead(float[] samples, int channels) => FilterRead?.Invoke(samples, channels);

    /// <summary>Whether any hook taps the sound.</summary>
    public bool HasFilterHooks => FilterRead != null;

    /// <summary>Output sample rate of the device (48000 when there is none).</summary>
    public int OutputSampleRate { get; set; } = 48000;
}
