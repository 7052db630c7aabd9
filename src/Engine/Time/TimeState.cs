namespace Quelto.Engine;

/// <summary>The runtime's clocks: scaled game time, frame deltas, real time, UTC and the fixed step.</summary>
public sealed class TimeState
{
    private readonly IClock clock;
    private readonly double origin;
    private double lastReal;
    private float frameDelta;
    private float unscaledDelta;
    internal bool inFixedStep;

    internal TimeState(IClock clock)
    {
        this.clock = clock;
        origin = clock.RealSeconds;
        lastReal = origin;
    }

    /// <summary>The clock underneath.</summary>
    public IClock Clock => clock;

    /// <summary>Scaled game time since the runtime started, in seconds.</summary>
    public double GameTime { get; private set; }

    /// <summary>Game time as a float, for behaviour code.</summary>
    public float Time => (float)GameTime;

    /// <summary>Unscaled game time (sum of unscaled frame deltas).</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Seconds of the last frame, scaled; inside a fixed step the fixed step.</summary>
    public float DeltaTime => inFixedStep ? FixedDeltaTime : frameDelta;

    public float UnscaledDeltaTime => unscaledDelta;

    /// <summary>A smoothed frame delta.</summary>
    public float SmoothDeltaTime { get; private set; }

    /// <summary>Real seconds since the runtime started, from the clock.</summary>
    public double RealTime => clock.RealSeconds - origin;

    /// <summary>Real time as a float.</summary>
    public float RealtimeSinceStartup => (float)RealTime;

    public DateTime UtcNow => clock.UtcNow;
    public DateTime Now => clock.UtcNow.ToLocalTime();

    /// <summary>Game time speed; 0 pauses game time.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Fixed step length in seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Game time at the last fixed step.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Longest frame delta counted, in seconds.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Most fixed steps run in one frame; the rest of a long stall is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Frames begun so far (1 during the first frame).</summary>
    public long FrameCount { get; private set; }

    internal double FixedAccumulator;

    internal void BeginFrame()
    {
        FrameCount++;
        double now = clock.RealSeconds;
        float raw = (float)Math.Max(0, now - lastReal);
        lastReal = now;
        unscaledDelta = Math.Min(raw, MaximumDeltaTime);
        frameDelta = unscaledDelta * Math.Max(0f, TimeScale);
        GameTime += frameDelta;
        UnscaledTime += unscaledDelta;
        SmoothDeltaTime = FrameCount == 1 ? frameDelta : SmoothDeltaTime + (frameDelta - SmoothDeltaTime) * 0.2f;
        FixedAccumulator += frameDelta;
    }

    internal void AdvanceFixed() => FixedTime += FixedDeltaTime;
}
