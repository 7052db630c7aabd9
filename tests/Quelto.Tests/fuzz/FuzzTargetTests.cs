using System.Text;
using Quelto.Engine;
using Quelto.Fuzz;
using Quelto.Media;

namespace Quelto.Tests.Fuzz;

/// <summary>
/// Every fuzz target for a short, fixed run (the long one is the fuzz command in the README), and every crash or hang
/// the fuzzer found, as a case of its own.
/// </summary>
public sealed class FuzzTargetTests
{
    public static TheoryData<string> Targets => new(FuzzTargets.All.Keys);

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_short_run_of_each_target_finds_no_crash_and_no_hang(string target)
    {
        var result = FuzzRun.Fuzz(target, inputs: 1500, seed: "suite", timeout: 30);
        Assert.True(result.Crashes == 0, string.Join("\n", result.Failures));
        Assert.Equal(1500, result.Inputs);
    }

    // found by the fuzzer: the managed decoder never returned on these (a header probe and a decode of a few bytes)
    public static TheoryData<string, string> HangingJpegs => new()
    {
        { "a 33-byte frame (images, seed 1)", "FFD8FFE0BFFED757BC6DFF0022D58FFD7E2FFE80F5C6538CAEDAEDFE57067FFFD9" },
        { "a marker cut after its length", "FFD8FFC0" },
        { "a scan with no end", "FFD8FFC0000B0800100010011100FFDA0008010100003F00" },
    };

    [Theory]
    [MemberData(nameof(HangingJpegs))]
    public async Task A_jpeg_with_a_broken_marker_structure_is_refused_at_once_by_the_engines_loader(string what, string hex)
    {
        var data = Convert.FromHexString(hex);
        var done = Task.Run(() => (ImageConversion.TryReadImageSize(data, out _, out _), new Texture2D(2, 2).LoadImage(data)));
        var result = await done.WaitAsync(TimeSpan.FromSeconds(10)); // a hang fails here instead of stopping the suite
        Assert.True((false, false) == result, what);
    }

    [Fact]
    public async Task A_frame_that_stopped_the_engine_decoder_is_dropped_and_the_next_frame_shows()
    {
        var rig = new Media.CodecRig();
        var bad = Convert.FromHexString("FFD8FFE0BFFED757BC6DFF0022D58FFD7E2FFE80F5C6538CAEDAEDFE57067FFFD9");
        await Task.Run(() => rig.Feed(StreamChunk.Split(bad, 1001, 1, 32768, false))).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Empty(rig.Frames);
        var good = TurboJpeg.Compress(new byte[64 * 48 * 3], 64, 48, 64 * 3, JpegPixelFormat.RGB, 60);
        rig.Feed(StreamChunk.Split(good, 1001, 2, 32768, false));
        Assert.Single(rig.Frames);
    }

    // found by the fuzzer: a preferences file with a key given twice threw out of the store's constructor at start-up
    public static TheoryData<string, string> BrokenStores => new()
    {
        { "a key twice (stored-files, seed 1)", "{\"Username\":{\"text\":\"a\"},\"Username\":{\"text\":\"b\"}}" },
        { "a key twice in the settings form", "{\"master.port\":\"5000\",\"master.port\":\"6000\"}" },
    };

    [Theory]
    [MemberData(nameof(BrokenStores))]
    public void A_preferences_file_with_a_key_twice_is_set_aside_and_the_store_starts_empty(string what, string json)
    {
        var dir = System.IO.Directory.CreateTempSubdirectory("quelto-prefs-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "prefs.json"), json, Encoding.UTF8);
            var log = new Log { Capture = true };
            var prefs = new Preferences(dir, log);
            Assert.Equal("", prefs.GetString("Username"));
            Assert.True(File.Exists(Path.Combine(dir, "prefs.json.bad")), what);
            Assert.True(log.Contains("is unreadable", LogLevel.Error), what);
        }
        finally { System.IO.Directory.Delete(dir, recursive: true); }
    }

    // found by the fuzzer (images, seed 27, with the heap held to 512 MiB): a 281-byte PNG whose chunk lengths run past
    // its end made the managed decoder allocate past the limit; every such file used to cost hundreds of megabytes
    public static TheoryData<string, string> GreedyPngs => new()
    {
        { "an image data chunk longer than the file", "89504E470D0A1A0A0000000D494844520000002800000018080200000007E628973900009849444154785E63ACA86F131D08C068606E373016BF78FF6D602C5EB07C444154785E63ACA86F131D08C068606E373016BF78FF6D602C5EB07C444154785E63ACA86F131D08C068606E373016BF78FF6D602C5EB07C444154785E63ACA86F131D08C068606E373016BF78FF6D602C5EB07C444154785E63ACA86F131D08C068606E373016BF78FF6D602C5EB07CDDC0581C119F3630160B88CB0D8CC527CE5F1B188B1BDAFB06C6620B7BB781B1F8C3F77F0363F18AF5DB06C6E284F4BC81B158425E6D602CBE70FDDEC058DCD13F6D602C7670F71B188B7FFC671B188B376CDF373016584BCE7E100000000049454E44AE426082" },
        { "a gigabyte chunk in 43 bytes", "89504E470D0A1A0A0000000D4948445200000028000000180802000000" + "07E628974000000049444154" + "7800" },
    };

    [Theory]
    [MemberData(nameof(GreedyPngs))]
    public void A_png_whose_chunks_run_past_its_end_is_refused_without_allocating(string what, string hex)
    {
        var data = Convert.FromHexString(hex);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(ImageConversion.TryReadImageSize(data, out _, out _), what);
        Assert.False(new Texture2D(2, 2).LoadImage(data), what);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, what);
        // a sound PNG still loads
        var t = new Texture2D(40, 24, TextureFormat.RGB24);
        Assert.True(new Texture2D(2, 2).LoadImage(t.EncodeToPNG()));
    }

    [Fact]
    public void A_shared_frame_that_is_no_jpeg_is_not_handed_to_the_engines_loader()
    {
        var rig = new Media.CodecRig();
        var png = new Texture2D(64, 48, TextureFormat.RGB24).EncodeToPNG();
        rig.Feed(StreamChunk.Split(png, 1001, 1, 32768, false));
        Assert.Empty(rig.Frames);
    }
}
