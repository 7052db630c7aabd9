/*
 * Checks the JPEG, gzip and texture conversion code by round trips and by broken input. The
 * picture tests take SyntheticFrame pixels, encode them, decode them and hand the result to
 * AssertMatches, since JPEG is lossy and bytes cannot be compared directly. TurboJpeg and the
 * engine's texture loader also read JPEGs made by the other side, so both must agree on which row
 * is the top. The gzip tests look at the result code as well as the data, because a size limit and
 * corruption are reported as different outcomes.
 */
using Quelto.Engine;
using Quelto.Media;

namespace Quelto.Tests.Media;

public class TurboJpegTests
{
    [Theory]
    [InlineData(64, 48)]
    [InlineData(97, 31)]   // odd sizes exercise the 4:2:0 edges
    [InlineData(480, 270)]
    public void Compressed_rows_come_back_upright_and_unmirrored(int w, int h)
    {
        // The fourth argument is the row length in bytes, here w * 3 for rows without padding; 97
        // pixels give 291, which is no multiple of four.
        var jpeg = TurboJpeg.Compress(SyntheticFrame.Pixels(w, h), w, h, w * 3, JpegPixelFormat.RGB, 90);
        // FF D8 is the start-of-image marker that opens a JPEG.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, jpeg[..2]);
        Assert.True(TurboJpeg.TryReadHeader(jpeg, out int rw, out int rh));
        Assert.Equal((w, h), (rw, rh));
        var rgb = new byte[w * h * 3];
        TurboJpeg.Decompress(jpeg, rgb, rw, rh);
        SyntheticFrame.AssertMatches(rgb, w, h);
    }

    [Fact]
    public void Four_byte_pixels_compress_from_their_own_layout()
    {
        const int w = 40, h = 30;
        var rgb = SyntheticFrame.Pixels(w, h);
        var rgba = new byte[w * h * 4];
        // Copies the three colours of pixel i from offset i * 3 to i * 4 and makes it opaque.
        // Reading the result with a three-byte layout would shift the colours from the second
        // pixel on.
        for (int i = 0; i < w * h; i++) { rgba[i * 4] = rgb[i * 3]; rgba[i * 4 + 1] = rgb[i * 3 + 1]; rgba[i * 4 + 2] = rgb[i * 3 + 2]; rgba[i * 4 + 3] = 255; }
        var jpeg = TurboJpeg.Compress(rgba, w, h, w * 4, JpegPixelFormat.RGBA, 90);
        var back = new byte[w * h * 3];
        TurboJpeg.Decompress(jpeg, back, w, h);
        SyntheticFrame.AssertMatches(back, w, h);
    }

    [Fact]
    public void Quality_changes_the_size_and_is_kept_within_range()
    {
        var px = SyntheticFrame.Pixels(128, 128);
        int low = TurboJpeg.Compress(px, 128, 128, 384, JpegPixelFormat.RGB, 10).Length;
        int high = TurboJpeg.Compress(px, 128, 128, 384, JpegPixelFormat.RGB, 95).Length;
        Assert.True(low < high);
        // Qualities below 1 act as 1 and those above 100 as 100. Comparing whole arrays works
        // because equal input and quality give equal bytes.
        Assert.Equal(TurboJpeg.Compress(px, 128, 128, 384, JpegPixelFormat.RGB, 1), TurboJpeg.Compress(px, 128, 128, 384, JpegPixelFormat.RGB, -20));
        Assert.Equal(TurboJpeg.Compress(px, 128, 128, 384, JpegPixelFormat.RGB, 100), TurboJpeg.Compress(px, 128, 128, 384, JpegPixelFormat.RGB, 400));
    }

    [Fact]
    public void Garbage_fails_with_the_library_error_text()
    {
        var junk = new byte[200];
        // A fixed seed yields the same junk on every run.
        new Random(3).NextBytes(junk);
        // The header check reports bad data by returning false, while Decompress throws.
        Assert.False(TurboJpeg.TryReadHeader(junk, out _, out _));
        var e = Assert.Throws<TurboJpegException>(() => TurboJpeg.Decompress(junk, new byte[64 * 64 * 3], 64, 64));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public void A_damaged_image_does_not_spoil_the_next_one_on_the_same_thread()
    {
        var good = TurboJpeg.Compress(SyntheticFrame.Pixels(64, 48), 64, 48, 192, JpegPixelFormat.RGB, 80);
        var rgb = new byte[64 * 48 * 3];
        // cut short: the library reads what is there and warns about the premature end
        Assert.Throws<TurboJpegException>(() => TurboJpeg.Decompress(good[..(good.Length * 2 / 3)], rgb, 64, 48));
        // These calls run on the thread that has just failed, so an error left behind in its
        // handles would surface here. The full decode also overwrites whatever the cut image put
        // into rgb.
        Assert.True(TurboJpeg.TryReadHeader(good, out int w, out int h));
        TurboJpeg.Decompress(good, rgb, w, h);
        SyntheticFrame.AssertMatches(rgb, 64, 48);
    }

    [Fact]
    public void A_too_short_pixel_buffer_is_refused_before_the_library_reads_it()
    {
        // 64 rows of 192 bytes need 12,288 bytes and only 100 are given. Throws accepts this exact
        // exception type, not one derived from it.
        Assert.Throws<ArgumentException>(() => TurboJpeg.Compress(new byte[100], 64, 64, 192, JpegPixelFormat.RGB, 50));
    }

    [Fact]
    public void Each_thread_uses_its_own_handles()
    {
        var px = SyntheticFrame.Pixels(96, 64);
        var expected = TurboJpeg.Compress(px, 96, 64, 288, JpegPixelFormat.RGB, 60);
        var results = new byte[8][];
        // Each index writes its own slot, so no lock is needed. Ten rounds keep the threads
        // overlapping; the last result of each is compared.
        Parallel.For(0, 8, i => { for (int k = 0; k < 10; k++) results[i] = TurboJpeg.Compress(px, 96, 64, 288, JpegPixelFormat.RGB, 60); });
        Assert.All(results, r => Assert.Equal(expected, r));
    }
}

/// <summary>
/// Covers the size limit and the result codes of Gzip, which a receiver needs to tell an oversized
/// message from a broken one.
/// </summary>
public class GzipTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(70000)]
    public void A_message_survives_gzip_and_back(int length)
    {
        var data = new byte[length];
        // Random bytes hardly compress, and 70,000 of them exceed the 65,535 that one stored
        // deflate block can hold. Length 0 must still give a complete gzip stream.
        new Random(length).NextBytes(data);
        var gz = Gzip.Compress(data);
        Assert.Equal(new byte[] { 0x1F, 0x8B, 0x08 }, gz[..3]);   // one gzip member, deflate
        Assert.Equal(InflateResult.Ok, Gzip.TryDecompress(gz, 1 << 20, out var back));
        Assert.Equal(data, back);
    }

    [Fact]
    public void Inflating_stops_at_the_limit()
    {
        // 16 MiB of zeros shrink to under 100,000 bytes, so the compressed length says little
        // about the cost of inflating.
        var bomb = Gzip.Compress(new byte[16 << 20]);
        Assert.True(bomb.Length < 100_000);
        Assert.Equal(InflateResult.TooLarge, Gzip.TryDecompress(bomb, 8 << 20, out var output));
        // On TooLarge the caller gets an empty array, not the part inflated so far.
        Assert.Empty(output);
    }

    [Fact]
    public void A_message_exactly_at_the_limit_inflates()
    {
        var data = new byte[50000];
        Assert.Equal(InflateResult.Ok, Gzip.TryDecompress(Gzip.Compress(data), 50000, out var back));
        Assert.Equal(50000, back.Length);
        // The limit is inclusive: 50,000 bytes fit a limit of 50,000 and fail one of 49,999.
        Assert.Equal(InflateResult.TooLarge, Gzip.TryDecompress(Gzip.Compress(data), 49999, out _));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("flipped")]
    [InlineData("not gzip")]
    [InlineData("empty")]
    public void Broken_streams_are_reported_as_corrupt(string how)
    {
        var data = new byte[5000];
        new Random(1).NextBytes(data);
        var gz = Gzip.Compress(data);
        // A gzip stream ends with a four-byte checksum and a four-byte length. Length - 3 is the
        // second byte of that length, so "flipped" leaves data and checksum intact and is caught
        // by the length alone. An empty input is corrupt too, unlike the compressed form of an
        // empty message.
        byte[] broken = how switch
        {
            "truncated" => gz[..(gz.Length / 2)],
            "flipped" => gz.Select((b, i) => i == gz.Length - 3 ? (byte)~b : b).ToArray(),
            "not gzip" => data,
            _ => Array.Empty<byte>(),
        };
        Assert.Equal(InflateResult.Corrupt, Gzip.TryDecompress(broken, 1 << 20, out _));
    }
}

public class EngineImageConversionTests
{
    [Fact]
    public void The_managed_jpeg_encoder_and_loader_keep_the_picture_upright()
    {
        var tex = SyntheticFrame.Texture(120, 80);
        var jpeg = tex.EncodeToJPG(90);
        // The starting size does not matter, since LoadImage resizes the texture to the picture.
        var back = new Texture2D(2, 2);
        Assert.True(back.LoadImage(jpeg));
        Assert.Equal((120, 80, TextureFormat.RGB24), (back.Width, back.Height, back.Format));
        SyntheticFrame.AssertMatches(back.GetRawTextureData(), 120, 80);

        // the other decoder reads the same file the same way up
        var rgb = new byte[120 * 80 * 3];
        TurboJpeg.Decompress(jpeg, rgb, 120, 80);
        SyntheticFrame.AssertMatches(rgb, 120, 80);
    }

    [Fact]
    public void The_loader_reads_libjpeg_turbo_output_upright()
    {
        var jpeg = TurboJpeg.Compress(SyntheticFrame.Pixels(90, 60), 90, 60, 270, JpegPixelFormat.RGB, 90);
        var tex = new Texture2D(2, 2);
        Assert.True(tex.LoadImage(jpeg));
        SyntheticFrame.AssertMatches(tex.GetRawTextureData(), 90, 60);
    }

    [Fact]
    public void Png_keeps_every_pixel_and_the_alpha_channel()
    {
        var tex = new Texture2D(5, 3, TextureFormat.RGBA32);
        var raw = tex.GetRawTextureData();
        // The loop writes through raw into the texture itself; with a copy the final comparison
        // would fail. Values wrap at 256, so byte 20 becomes 260 - 256 = 4, and alpha varies like
        // the colours.
        for (int i = 0; i < raw.Length; i++) raw[i] = (byte)(i * 13);
        tex.Apply();
        // Starts without alpha, so the format check shows that loading switched the texture to
        // RGBA32.
        var back = new Texture2D(1, 1, TextureFormat.RGB24);
        Assert.True(back.LoadImage(tex.EncodeToPNG()));
        Assert.Equal(TextureFormat.RGBA32, back.Format);
        Assert.Equal(raw, back.GetRawTextureData());
    }

    [Fact]
    public void Data_that_is_no_image_leaves_the_texture_alone()
    {
        var tex = new Texture2D(4, 4, TextureFormat.RGB24);
        Assert.False(tex.LoadImage(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }));
        Assert.False(tex.LoadImage(Array.Empty<byte>()));
        // Both failed loads must leave the old size, where a successful one would have changed it.
        Assert.Equal((4, 4), (tex.Width, tex.Height));
    }

    [Fact]
    public void The_image_size_is_read_from_the_header()
    {
        var jpeg = SyntheticFrame.Texture(33, 17).EncodeToJPG(50);
        Assert.True(ImageConversion.TryReadImageSize(jpeg, out int w, out int h));
        Assert.Equal((33, 17), (w, h));
        // Three bytes are too few for a header, and the answer is false, not an exception.
        Assert.False(ImageConversion.TryReadImageSize(new byte[] { 0, 1, 2 }, out _, out _));
    }
}
