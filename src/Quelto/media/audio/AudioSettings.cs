using Quelto.Engine;

namespace Quelto.Media;

/// <summary>
/// Limits on the audio a receiver accepts, as deployment settings. An audio block arrives 20 times a second from
/// another peer, so every size it claims is checked before memory is taken for it.
/// </summary>
public static class AudioSettings
{
    /// <summary>Longest audio message (after gzip) a decoder assembles, and most bytes it may inflate to.</summary>
    public const string MaxAudioMessageBytesKey = "media.maxAudioMessageBytes";
    /// <summary>Most seconds of sound a decoder keeps waiting to be played; older sound is dropped first.</summary>
    public const string MaxAudioQueueSecondsKey = "media.maxAudioQueueSeconds";
    /// <summary>Highest sample rate played, in Hz.</summary>
    public const string MaxAudioSampleRateKey = "media.maxAudioSampleRate";
    /// <summary>Most channels played.</summary>
    public const string MaxAudioChannelsKey = "media.maxAudioChannels";

    public const int DefaultMaxAudioMessageBytes = 1 << 20;
    public const float DefaultMaxAudioQueueSeconds = 2f;
    public const int DefaultMaxAudioSampleRate = 192000;
    public const int DefaultMaxAudioChannels = 8;

    public static int MaxAudioMessageBytes(Runtime rt) => Positive(rt, MaxAudioMessageBytesKey, DefaultMaxAudioMessageBytes);
    public static int MaxAudioSampleRate(Runtime rt) => Positive(rt, MaxAudioSampleRateKey, DefaultMaxAudioSampleRate);
    public static int MaxAudioChannels(Runtime rt) => Positive(rt, MaxAudioChannelsKey, DefaultMaxAudioChannels);

    public static float MaxAudioQueueSeconds(Runtime rt)
    {
        float v = rt.Settings.GetFloat(MaxAudioQueueSecondsKey, DefaultMaxAudioQueueSeconds);
        return float.IsFinite(v) && v > 0 ? v : DefaultMaxAudioQueueSeconds;
    }

    private static int Positive(Runtime rt, string key, int fallback)
    {
        int v = rt.Settings.GetInt(key, fallback);
        return v > 0 ? v : fallback;
    }
}
