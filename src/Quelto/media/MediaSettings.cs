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

    /// <summary>Most pixels of a decoded frame (width × height): the decode cost every receiver pays per frame.</summary>
    public const string MaxFramePixelsKey = "media.maxFramePixels";
    /// <summary>Most scans of a JPEG frame; a progressive file with more is dropped before it is decoded.</summary>
    public const string MaxJpegScansKey = "media.maxJpegScans";
    /// <summary>Room server: bytes a second one sender's shared screen may have relayed, averaged over a few seconds.</summary>
    public const string ShareBytesPerSecondKey = "media.shareBytesPerSecond";
    /// <summary>Room server: frames a second one sender's shared screen may have relayed.</summary>
    public const string ShareFramesPerSecondKey = "media.shareFramesPerSecond";
    /// <summary>Room server: bytes a second one sender's shared sound may have relayed.</summary>
    public const string ShareAudioBytesPerSecondKey = "media.shareAudioBytesPerSecond";

    /// <summary>
    /// Whether a shared screen's JPEG work runs on the worker pool (true) or on the main thread (false). On the pool a
    /// shared frame costs the main thread a fraction of what it costs there (bench "share"), so the view stays smooth.
    /// </summary>
    public const string ShareOnWorkersKey = "media.shareOnWorkers";

    public const int DefaultMaxScreenMessageBytes = 8 << 20;
    public const int DefaultMaxInflatedBytes = 8 << 20;
    public const int DefaultMaxFrameSide = 4096;
    /// <summary>2560 × 1440: a full desktop screen; a 4096 × 4096 frame costs a receiver about five times as much.</summary>
    public const int DefaultMaxFramePixels = 2560 * 1440;
    /// <summary>A progressive JPEG has about ten scans; libjpeg-turbo's own guard stops at 500.</summary>
    public const int DefaultMaxJpegScans = 32;
    /// <summary>
    /// 1 MiB/s: twenty frames a second of 50 KiB (a quarter-size screen at the encoder's quality). The server sends it
    /// to every client, so a room of twenty carries twenty times as much per sharer.
    /// </summary>
    public const int DefaultShareBytesPerSecond = 1 << 20;
    /// <summary>Above the encoder's 20 frames a second, with room for jitter.</summary>
    public const int DefaultShareFramesPerSecond = 30;
    /// <summary>512 KiB/s: 48 kHz stereo float samples are 375 KiB/s.</summary>
    public const int DefaultShareAudioBytesPerSecond = 512 << 10;

    public static int MaxScreenMessageBytes(Runtime rt) => Positive(rt, MaxScreenMessageBytesKey, DefaultMaxScreenMessageBytes);
    public static int MaxInflatedBytes(Runtime rt) => Positive(rt, MaxInflatedBytesKey, DefaultMaxInflatedBytes);
    public static int MaxFrameWidth(Runtime rt) => Positive(rt, MaxFrameWidthKey, DefaultMaxFrameSide);
    public static int MaxFrameHeight(Runtime rt) => Positive(rt, MaxFrameHeightKey, DefaultMaxFrameSide);

    public static int MaxFramePixels(Runtime rt) => Positive(rt, MaxFramePixelsKey, DefaultMaxFramePixels);
    public static int MaxJpegScans(Runtime rt) => Positive(rt, MaxJpegScansKey, DefaultMaxJpegScans);
    public static int ShareBytesPerSecond(Runtime rt) => Positive(rt, ShareBytesPerSecondKey, DefaultShareBytesPerSecond);
    public static int ShareFramesPerSecond(Runtime rt) => Positive(rt, ShareFramesPerSecondKey, DefaultShareFramesPerSecond);
    public static int ShareAudioBytesPerSecond(Runtime rt) => Positive(rt, ShareAudioBytesPerSecondKey, DefaultShareAudioBytesPerSecond);

    public static bool ShareOnWorkers(Runtime rt)
        => !string.Equals(rt.Settings.Get(ShareOnWorkersKey)?.Trim(), "false", StringComparison.OrdinalIgnoreCase)
           && rt.Settings.Get(ShareOnWorkersKey)?.Trim() != "0";

    private static int Positive(Runtime rt, string key, int fallback)
    {
        int v = rt.Settings.GetInt(key, fallback);
        return v > 0 ? v : fallback;
    }
}
