namespace Quelto.Engine;

/// <summary>A video to play: a name, a length and a frame size. The stand-in decodes no pictures.</summary>
public sealed class VideoClip
{
    public VideoClip(string name, float length, int width = 1920, int height = 960)
    {
        if (!float.IsFinite(length) || length < 0f) throw new ArgumentOutOfRangeException(nameof(length), "A clip needs a length of 0 s or more.");
        Name = name; Length = length; Width = width; Height = height;
    }

    public string Name { get; }
    /// <summary>Length in seconds.</summary>
    public float Length { get; }
    public int Width { get; }
    public int Height { get; }

    public override string ToString() => Name;
}

/// <summary>
/// The video-player stand-in: holds a clip and a play position that advances with scaled time. Changing
/// the clip stops playback; <see cref="Play"/> prepares first when needed.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private VideoClip? clip;

    public VideoClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            Stop();
            clip = value;
        }
    }

    public bool IsLooping { get; set; }
    public bool PlayOnAwake { get; set; }
    public bool IsPrepared { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>Play position in seconds.</summary>
    public double Time { get; set; }

    protected internal override void Awake() { if (PlayOnAwake && clip != null) Play(); }

    /// <summary>Gets the clip ready to start; without a clip nothing is prepared.</summary>
    public void Prepare() => IsPrepared = clip != null;

    public void Play()
    {
        if (clip == null) return;
        if (!IsPrepared) Prepare();
        IsPlaying = true;
        IsPaused = false;
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
    }

    /// <summary>Stops and goes back to the start; the clip must be prepared again.</summary>
    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        IsPrepared = false;
        Time = 0;
    }

    protected internal override void Update()
    {
        if (!IsPlaying || clip == null) return;
        Time += Runtime.Time.DeltaTime;
        if (Time < clip.Length) return;
        if (IsLooping && clip.Length > 0f) Time %= clip.Length;
        else { IsPlaying = false; Time = clip.Length; }
    }
}
