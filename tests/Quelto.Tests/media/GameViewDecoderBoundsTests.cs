using Quelto.Engine;
using Quelto.Media;
using Quelto.TestKit;

namespace Quelto.Tests.Media;

/// <summary>What one frame may cost a receiver: its pixels, its scans, and the memory kept once large frames stop.</summary>
public sealed class GameViewDecoderBoundsTests
{
    private static byte[] Jpeg(int w, int h) => TurboJpeg.Compress(SyntheticFrame.Pixels(w, h), w, h, w * 3, JpegPixelFormat.RGB, 60);

    private static CodecRig Rig(string mode)
    {
        var rig = new CodecRig();
        rig.Decoder.FastMode = mode != "engine";
        rig.Decoder.AsyncMode = mode == "fast async";
        return rig;
    }

    /// <summary>A JPEG whose one scan is repeated: as many start-of-scan markers as a crafted progressive file carries.</summary>
    private static byte[] WithScans(byte[] jpeg, int scans)
    {
        int sos = -1;
        for (int i = 2; i + 1 < jpeg.Length; i++) if (jpeg[i] == 0xFF && jpeg[i + 1] == 0xDA) { sos = i; break; }
        var scan = jpeg.AsSpan(sos, jpeg.Length - 2 - sos).ToArray();  // the scan and its data, without the end marker
        using var ms = new MemoryStream();
        ms.Write(jpeg, 0, sos);
        for (int i = 0; i < scans; i++) ms.Write(scan);
        ms.Write(new byte[] { 0xFF, 0xD9 });
        return ms.ToArray();
    }

    [Theory]
    [InlineData("engine")]
    [InlineData("fast")]
    [InlineData("fast async")]
    public void A_frame_of_more_pixels_than_the_limit_is_dropped_before_it_is_decoded(string mode)
    {
        var rig = Rig(mode);
        rig.Rt.Log.MinimumLevel = LogLevel.Debug;
        rig.Decoder.MaxFramePixels = 320 * 240;
        rig.Feed(StreamChunk.Split(Jpeg(400, 240), 1001, 1, 32768, false));
        Assert.Empty(rig.Frames);
        Assert.True(rig.Rt.Log.Contains("dropped a frame because it is 400 x 240 pixels", LogLevel.Debug));
        rig.Feed(StreamChunk.Split(Jpeg(320, 240), 1001, 2, 32768, false));
        Assert.Single(rig.Frames);
        Assert.Equal(MediaSettings.DefaultMaxFramePixels, new CodecRig().Decoder.MaxFramePixels);
    }

    // null: the decoder is let try (a repeated baseline scan decodes with some decoders and fails with others)
    public static TheoryData<string, int, bool?> ScanCases => new()
    {
        { "one scan (baseline)", 1, true },
        { "at the limit", 32, null },
        { "one over the limit", 33, false },
        { "ten thousand", 10_000, false },
    };

    [Theory]
    [MemberData(nameof(ScanCases))]
    public void The_scans_of_a_frame_are_counted_and_one_over_the_limit_is_not_decoded(string what, int scans, bool? decodes)
    {
        var jpeg = WithScans(Jpeg(64, 48), scans);
        Assert.Equal(scans, JpegScans.Count(jpeg));
        foreach (var mode in new[] { "engine", "fast", "fast async" })
        {
            var rig = Rig(mode);
            rig.Rt.Log.MinimumLevel = LogLevel.Debug;
            rig.Feed(StreamChunk.Split(jpeg, 1001, 1, 32768, false));
            if (decodes != null) Assert.Equal(decodes, rig.Frames.Count == 1);
            bool overLimit = rig.Rt.Log.Contains($"dropped a frame because it has more than {MediaSettings.DefaultMaxJpegScans} scans", LogLevel.Debug);
            Assert.True(overLimit == scans > MediaSettings.DefaultMaxJpegScans, $"{what} ({mode})");
            // the decoder goes on with the next frame
            rig.Feed(StreamChunk.Split(Jpeg(64, 48), 1001, 2, 32768, false));
            Assert.NotEmpty(rig.Frames);
        }
    }

    [Theory]
    [InlineData("engine")]
    [InlineData("fast")]
    [InlineData("fast async")]
    public void The_memory_of_large_frames_is_let_go_once_small_frames_follow(string mode)
    {
        var rig = Rig(mode);
        var large = Jpeg(2048, 1200);
        for (int i = 0; i < 3; i++) rig.Feed(StreamChunk.Split(large, 1001, i, 32768, false));
        Assert.Equal(3, rig.Frames.Count);
        long whileLarge = rig.Decoder.RetainedBytes;
        Assert.True(whileLarge >= 2048L * 1200 * 3, $"{whileLarge}");
        var small = Jpeg(160, 90);
        for (int i = 3; i < 6; i++) rig.Feed(StreamChunk.Split(small, 1001, i, 32768, false));
        Assert.Equal(6, rig.Frames.Count);
        // the small frame's texture and a buffer or two of its size; nothing of the large ones
        Assert.True(rig.Decoder.RetainedBytes < 512 * 1024, $"{rig.Decoder.RetainedBytes} bytes kept (large: {whileLarge})");
    }
}
