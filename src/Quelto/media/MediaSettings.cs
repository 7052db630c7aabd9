using Quelto.Engine;

namespace Quelto.Media;

/// <summary>
/// Limits on what a receiver accepts from the stream, as deployment settings. A frame over a limit is dropped
/// before the memory for it is taken, so a peer cannot make every client allocate what it claims.
/// </summary>
public static class MediaSettings
{
    /// <summary>Longest screen message (after gzip) a decoder assembles, in bytes.</summary>
    public const string MaxScreenMessageBytesKey = "media.maxScreenMessageBytes";
    /// <summary>Most bytes a screen message may inflate to.</summary>
    public const string MaxInflatedBytesKey = "media.maxInflatedBytes";
    /// <summary>Widest decoded frame, in pixels.</summary>
    public const string MaxFrameWidthKey = "media.maxFrameWidth";
    /// <summary>Highest decoded frame, in pixels.</summary>
    public const string MaxFrameHeightKey = "media.maxFrameHeight";

    /// <summary>
    /// Whether a shared screen's JPEG work runs on the worker pool (true) or on the main thread (false). On the pool a
    /// shared frame costs the main thread a fraction of what it costs there (bench "share"), so the view stays smooth.
    /// </summary>
    public const string ShareOnWorkersKey = "media.shareOnWorkers";

    public const int DefaultMaxScreenMessageBytes = 8 << 20;
    public const int DefaultMaxInflatedBytes = 8 << 20;
    public const int DefaultMaxFrameSide = 4096;

    public static int MaxScreenMessageBytes(Runtime rt) => Positive(rt, MaxScreenMessageBytesKey, DefaultMaxScreenMessageBytes);
    public static int MaxInflatedBytes(Runtime rt) => Positive(rt, MaxInflatedBytesKey, DefaultMaxInflatedBytes);
    public static int MaxFrameWidth(Runtime rt) => Positive(rt, MaxFrameWidthKey, DefaultMaxFrameSide);
    public static int MaxFrameHeight(Runtime rt) => Positive(rt, MaxFrameHeightKey, DefaultMaxFrameSide);

    public static bool ShareOnWorkers(Runtime rt)
        => !string.Equals(rt.Settings.Get(ShareOnWorkersKey)?.Trim(), "false", StringComparison.OrdinalIgnoreCase)
           && rt.Settings.Get(ShareOnWorkersKey)?.Trim() != "0";

    private static int Positive(Runtime rt, string key, int fallback)
    {
        int v = rt.Settings.GetInt(key, fallback);
        return v > 0 ? v : fallback;
    }
}
