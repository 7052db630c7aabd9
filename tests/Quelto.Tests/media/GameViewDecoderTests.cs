/*
 * Sends chunked JPEG messages to a decoder and checks which of them become textures, with the
 * stress on input that must be dropped without harming the next frame. Jpeg makes a real image,
 * Frame cuts it into chunks, and Chunk and WithSize build headers and images whose stated sizes
 * disagree with their data. MalformedCases pairs each case name with a decoder mode, Malformed
 * turns the name into chunks, and Rig turns the mode into decoder settings. The remaining tests
 * cover partial messages, disabling, size limits and the objects that display the texture.
 */
using System.Buffers.Binary;
using Quelto.Engine;
using Quelto.Media;
using Quelto.TestKit;

namespace Quelto.Tests.Media;

public class GameViewDecoderTests
{
    private const int W = 160, H = 90;

    private static byte[] Jpeg(int w = W, int h = H) => TurboJpeg.Compress(SyntheticFrame.Pixels(w, h), w, h, w * 3, JpegPixelFormat.RGB, 85);

    private static byte[][] Frame(int id, byte[]? message = null, bool gzip = false, int chunkSize = 1024, int label = 1001)
        => StreamChunk.Split(message ?? Jpeg(), label, id, chunkSize, gzip);

    /// <summary>
    /// The payload is only a count of zero bytes, and total and offset go into the header
    /// unchecked, so a test can state values that the chunk does not bear out.
    /// </summary>
    private static byte[] Chunk(int id, int total, int offset, int payload, bool gzip = false, int label = 1001)
    {
        var c = new byte[17 + payload];
        StreamChunk.WriteHeader(c, new ChunkHeader(label, id, total, offset, gzip));
        return c;
    }

    /// <summary>
    /// Rewrites only the size fields of the baseline frame header (FF C0). After the two marker
    /// bytes come a two-byte length and one precision byte, so the height sits at i + 5 and the
    /// width at i + 7, both big-endian. The compressed pixels still describe the old size.
    /// </summary>
    private static byte[] WithSize(byte[] jpeg, int w, int h)
    {
        var patched = (byte[])jpeg.Clone();
        // The search starts after the two-byte start marker, and i + 9 < Length keeps both
        // two-byte writes inside the array.
        for (int i = 2; i + 9 < patched.Length; i++)
            if (patched[i] == 0xFF && patched[i + 1] == 0xC0)
            {
                BinaryPrimitives.WriteUInt16BigEndian(patched.AsSpan(i + 5), (ushort)h);
                BinaryPrimitives.WriteUInt16BigEndian(patched.AsSpan(i + 7), (ushort)w);
                return patched;
            }
        throw new InvalidOperationException("no baseline frame header");
    }

    /// <summary>
    /// Yields 14 names times 3 modes, 42 runs. A name added here needs a matching case in
    /// Malformed, which throws for a name it does not know.
    /// </summary>
    public static IEnumerable<object[]> MalformedCases()
    {
        string[] cases =
        {
            "short", "wrong label", "negative total", "offset past total", "overflow-crafted offset",
            "changed total mid-message", "duplicate plus missing chunk", "2 GiB header", "gzip bomb",
            "65535 x 65535 JPEG", "20000 x 20000 JPEG", "corrupt JPEG", "8 pixels wide", "random gzip",
        };
        foreach (var c in cases)
            foreach (var mode in new[] { "engine", "fast", "fast async" })
                yield return new object[] { c, mode };
    }

    private static IEnumerable<byte[]> Malformed(string name)
    {
        var good = Jpeg();
        switch (name)
        {
            // The lengths 10, 16 and 0 are all below the 17 bytes of a header.
            case "short": return new[] { new byte[10], new byte[16], Array.Empty<byte>() };
            case "wrong label": return Frame(1, label: 2001);
            case "negative total": return new[] { Chunk(1, -1, 0, 10), Chunk(1, -70000, 0, 0) };
            // The three chunks start past the end (200 of 100), run over it (95 + 10 = 105) and
            // start before the beginning (-5).
            case "offset past total": return new[] { Chunk(1, 100, 200, 10), Chunk(1, 100, 95, 10), Chunk(1, 100, -5, 10) };
            // int.MaxValue - 4 + 16 wraps to a negative number in 32-bit arithmetic, so a plain
            // offset + length <= total test would let it through. The middle chunk is valid but
            // leaves the message 10 bytes short of 1000, so it cannot complete.
            case "overflow-crafted offset": return new[] { Chunk(1, 1000, int.MaxValue - 4, 16), Chunk(1, 1000, 0, 990), Chunk(1, 1000, int.MaxValue, 10) };
            case "changed total mid-message":
            {
                var chunks = Frame(1, good);
                // The message's real last chunk is left out, so the bytes sent cannot make up a
                // whole image even if the chunk with the other total is ignored.
                return chunks[..^2].Append(Chunk(1, good.Length + 500, 0, 1024)).Append(chunks[^2]);
            }
            case "duplicate plus missing chunk":
            {
                // A third of the length plus one gives three chunks: 3000 bytes would be cut into
                // 1001, 1001 and 998. Sending the first twice and skipping the second adds up to
                // 3000 again, so a decoder that only summed payload lengths would take the message
                // as complete.
                var chunks = Frame(1, good, chunkSize: good.Length / 3 + 1);
                Assert.Equal(3, chunks.Length);
                return new[] { chunks[0], chunks[0], chunks[2] };
            }
            case "2 GiB header": return new[] { Chunk(1, int.MaxValue, 0, 0), Chunk(1, int.MaxValue, 0, 100) };
            // 16 MiB of zeros shrink to a small message, so the size only shows once it is
            // unpacked.
            case "gzip bomb": return Frame(1, Gzip.Compress(new byte[16 << 20]), gzip: true, chunkSize: 32768);
            case "65535 x 65535 JPEG": return Frame(1, WithSize(good, 65535, 65535));
            case "20000 x 20000 JPEG": return Frame(1, WithSize(good, 20000, 20000));
            case "corrupt JPEG":
            {
                var broken = (byte[])good.Clone();
                // The seed is fixed, so each run damages the same bytes. The first third stays
                // intact, the second becomes noise and the slice below cuts off the rest, end
                // marker included.
                new Random(5).NextBytes(broken.AsSpan(broken.Length / 3, broken.Length / 3));
                broken[^1] = 0;
                return Frame(1, broken[..(broken.Length * 2 / 3)]);
            }
            // This JPEG is whole and well formed, yet the test expects it to be dropped like the
            // damaged ones.
            case "8 pixels wide": return Frame(1, Jpeg(8, 64));
            case "random gzip":
            {
                var junk = new byte[3000];
                new Random(9).NextBytes(junk);
                // 1F 8B is the gzip signature, so the data passes for gzip at first glance and
                // fails only further in.
                junk[0] = 0x1F; junk[1] = 0x8B;
                return Frame(1, junk, gzip: true);
            }
            default: throw new ArgumentException(name);
        }
    }

    /// <summary>
    /// "engine" turns both flags off, "fast" sets FastMode alone and "fast async" sets both. The
    /// log level is lowered to Debug because the test of dropped frames looks for entries at that
    /// level.
    /// </summary>
    private static CodecRig Rig(string mode)
    {
        var rig = new CodecRig();
        rig.Rt.Log.MinimumLevel = LogLevel.Debug;
        rig.Decoder.FastMode = mode != "engine";
        rig.Decoder.AsyncMode = mode == "fast async";
        return rig;
    }

    [Theory]
    [MemberData(nameof(MalformedCases))]
    public void A_malformed_frame_is_dropped_and_the_next_good_frame_decodes(string name, string mode)
    {
        var rig = Rig(mode);
        rig.Feed(Malformed(name));
        Assert.Empty(rig.Frames);
        Assert.True(rig.Decoder.ReadyToGetFrame);
        // Only these three cases must leave a debug entry. For the others the test asks just that
        // nothing at warning level or above is logged.
        if (name is "2 GiB header" or "gzip bomb" or "20000 x 20000 JPEG")
            Assert.True(rig.Rt.Log.Contains("GameViewDecoder: dropped", LogLevel.Debug));

        // The good frame has id 2, while the malformed ones use id 1, so it also has to displace
        // whatever partial message they left behind.
        rig.Feed(Frame(2));
        var frame = Assert.Single(rig.Frames);
        SyntheticFrame.AssertMatches(frame.GetRawTextureData(), W, H);
        LogAssert.NoUnexpectedErrors(rig.Rt);
        Assert.DoesNotContain(rig.Rt.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// One chunk is taken first so that there is a message in progress to disturb. The rest of it
    /// must still complete after the short arrays.
    /// </summary>
    [Fact]
    public void A_chunk_of_9_to_16_bytes_changes_nothing()
    {
        var rig = Rig("fast");
        var chunks = Frame(4);
        rig.Decoder.Action_ProcessImageData(chunks[0]);
        var before = (rig.Decoder.dataID, rig.Decoder.dataLength, rig.Decoder.receivedLength);
        for (int n = 9; n <= 16; n++) rig.Decoder.Action_ProcessImageData(new byte[n]);
        Assert.Equal(before, (rig.Decoder.dataID, rig.Decoder.dataLength, rig.Decoder.receivedLength));
        rig.Feed(chunks[1..]);
        Assert.Single(rig.Frames);
    }

    [Fact]
    public void A_corrupt_frame_drops_the_texture_and_the_next_good_one_shows()
    {
        var rig = Rig("fast");
        rig.Feed(Frame(1));
        Assert.NotNull(rig.Decoder.ReceivedTexture);
        // The data opens like a JPEG and then turns to nonsense, so it is a complete message that
        // fails in decoding.
        rig.Feed(Frame(2, new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3, 4, 5, 6, 7, 8 }));
        Assert.Null(rig.Decoder.ReceivedTexture);
        Assert.Single(rig.Frames);
        rig.Feed(Frame(3));
        Assert.Equal(2, rig.Frames.Count);
        // The texture was dropped in between, so the third message must bring a new object,
        // although its size equals the first one's.
        Assert.NotSame(rig.Frames[0], rig.Frames[1]);
        Assert.Same(rig.Decoder.ReceivedTexture, rig.Frames[1]);
    }

    [Fact]
    public void A_new_id_abandons_an_incomplete_message()
    {
        var rig = Rig("fast");
        var first = Frame(1);
        // Message 1 lacks just its last chunk here. Had its bytes been kept while message 2 came
        // in, that chunk would complete it later and give a second frame.
        rig.Feed(first[..^1]);
        rig.Feed(Frame(2).Reverse());
        rig.Feed(first[^1..]);   // the old message's last chunk starts it again, and it never completes
        Assert.Single(rig.Frames);
    }

    [Fact]
    public void The_header_only_last_chunk_does_not_decode_the_frame_twice()
    {
        var rig = Rig("fast");
        var jpeg = Jpeg();
        // Pads the message to a multiple of 2048, which makes the splitter add a chunk with no
        // payload. A 3000-byte JPEG would get 1096 bytes and become chunks of 2048, 2048 and 0, so
        // all its data is in before the last chunk.
        var padded = jpeg.Concat(new byte[2048 - jpeg.Length % 2048]).ToArray();   // bytes after the end marker are ignored
        var chunks = Frame(1, padded, chunkSize: 2048);
        Assert.Equal(17, chunks[^1].Length);
        rig.Feed(chunks[..^1]);
        Assert.Single(rig.Frames);
        rig.Feed(chunks[^1..]);
        Assert.Single(rig.Frames);
    }

    [Fact]
    public void A_disabled_decoder_ignores_chunks_and_decodes_the_next_message_when_enabled()
    {
        var rig = Rig("fast async");
        rig.Decoder.Enabled = false;
        rig.Feed(Frame(1));
        Assert.Empty(rig.Frames);
        rig.Decoder.Enabled = true;
        rig.Feed(Frame(2));
        Assert.Single(rig.Frames);
    }

    [Fact]
    public void Disabling_during_a_worker_decode_leaves_the_decoder_ready_when_enabled()
    {
        var rig = Rig("fast async");
        // The chunks go straight to the decoder and no frame is run, so the test can see it busy
        // and disable it before the result has been handed over.
        foreach (var c in Frame(1)) rig.Decoder.Action_ProcessImageData(c);
        Assert.False(rig.Decoder.ReadyToGetFrame);
        rig.Decoder.Enabled = false;
        rig.Rt.RunFrames(3);
        rig.Decoder.Enabled = true;
        Assert.True(rig.Decoder.ReadyToGetFrame);
        rig.Feed(Frame(2));
        Assert.Single(rig.Frames);
    }

    [Fact]
    public void Limits_come_from_the_settings()
    {
        var rig = new CodecRig();
        // The setting is written before the decoder is created, so this does not show whether a
        // later change would be picked up. The limit of 100 refuses the 160-wide frame and lets
        // the 96-wide one through.
        rig.Rt.Settings.Set(MediaSettings.MaxFrameWidthKey, "100");
        var decoder = new GameObject(rig.Rt, "Small").AddComponent<GameViewDecoder>();
        decoder.FastMode = true;
        int frames = 0;
        decoder.OnReceivedTexture2D += _ => frames++;
        foreach (var c in Frame(1)) decoder.Action_ProcessImageData(c);   // 160 wide
        rig.Rt.RunFrames(2);
        Assert.Equal(0, frames);
        foreach (var c in Frame(2, Jpeg(96, 64))) decoder.Action_ProcessImageData(c);
        rig.Rt.RunFrames(2);
        Assert.Equal(1, frames);
    }

    [Fact]
    public void The_test_quad_and_image_show_the_frame()
    {
        var rig = Rig("engine");
        var quad = new GameObject(rig.Rt, "Quad");
        // The quad gets a material before the frame arrives, since the decoder is expected to put
        // the texture on that renderer's material.
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material();
        rig.Decoder.TestQuad = quad;
        var image = new GameObject(rig.Rt, "Image").AddComponent<Quelto.Engine.UI.RawImage>();
        rig.Decoder.TestImg = image;
        rig.Feed(Frame(1));
        Assert.Same(rig.Decoder.ReceivedTexture, quad.GetComponent<MeshRenderer>()!.Material!.MainTexture);
        Assert.Same(rig.Decoder.ReceivedTexture, image.Texture);
    }
}
