/*
 * Checks how a byte array is cut into chunks with a 16-byte header and put together again. Encoder
 * and decoder sit in one runtime but are not wired to each other: what the encoder emits lands in
 * a list, and a test hands chunks to the decoder itself, so it can reorder, repeat, forge or leave
 * out some. Sending needs a frame to pass after the call, while the decoder reports a finished
 * array from within the call that completes it. Tests that need no encoder cut their arrays
 * directly with LargeFileChunk.Split.
 */
using Quelto.Engine;
using Quelto.Media;
using Quelto.TestKit;

namespace Quelto.Tests.Media.LargeFile;

public class LargeFileCodecTests
{
    private sealed class Rig
    {
        public readonly Runtime Rt = TestRuntime.Create(name: "large-file");
        public readonly LargeFileEncoder Encoder;
        public readonly LargeFileDecoder Decoder;
        public readonly List<byte[]> Chunks = new();
        public readonly List<byte[]> Received = new();

        /// <summary>
        /// Both components are created inside one deferred scope and their events are subscribed
        /// before the first frame runs, so neither list can miss an array or chunk.
        /// </summary>
        public Rig()
        {
            using (Rt.Lifecycle.DeferCreation())
            {
                Encoder = new GameObject(Rt, "Sender").AddComponent<LargeFileEncoder>();
                Decoder = new GameObject(Rt, "Receiver").AddComponent<LargeFileDecoder>();
            }
            Encoder.OnDataByteReadyEvent += Chunks.Add;
            Decoder.OnReceivedByteArray += Received.Add;
            Rt.RunFrames(1);
        }

        /// <summary>
        /// Runs one frame after the last chunk, so a test that expects nothing also covers work put
        /// off to the next frame.
        /// </summary>
        public void Feed(IEnumerable<byte[]> chunks)
        {
            foreach (var c in chunks) Decoder.Action_ProcessData(c);
            Rt.RunFrames(1);
        }
    }

    /// <summary>
    /// The same length and seed give the same bytes again, which lets a test rebuild the expected
    /// array instead of keeping it.
    /// </summary>
    private static byte[] Data(int length, int seed = 1)
    {
        var d = new byte[length];
        new Random(seed).NextBytes(d);
        return d;
    }

    /// <summary>
    /// Fails the test itself when the header can't be read or carries a gzip flag, so callers
    /// compare only the four numbers.
    /// </summary>
    private static (int label, int id, int total, int offset) Header(byte[] chunk)
    {
        Assert.True(LargeFileChunk.TryReadHeader(chunk, out var h));
        Assert.False(h.GZip);
        return (h.Label, h.MessageId, h.TotalLength, h.Offset);
    }

    [Fact]
    public void The_header_is_16_little_endian_bytes_without_a_gzip_flag()
    {
        // Little-endian order puts the low byte first: 8001 is 0x1F41 and goes out as 41 1F, 258
        // is 0x0102 and goes out as 02 01.
        var only = Assert.Single(LargeFileChunk.Split(new byte[] { 0xAA, 0xBB, 0xCC }, 8001, 258, 8096));
        Assert.Equal(new byte[]
        {
            0x41, 0x1F, 0x00, 0x00,   // label 8001
            0x02, 0x01, 0x00, 0x00,   // message id 258
            0x03, 0x00, 0x00, 0x00,   // total length 3
            0x00, 0x00, 0x00, 0x00,   // offset 0
            0xAA, 0xBB, 0xCC,
        }, only);
        // An empty array still makes one chunk, the bare header; without it the receiver would
        // never learn of the array.
        Assert.Equal(16, Assert.Single(LargeFileChunk.Split(ReadOnlySpan<byte>.Empty, 8001, 0, 8096)).Length);
    }

    [Fact]
    public void A_16192_byte_array_goes_as_8096_8096_and_a_header_only_chunk_and_arrives_once_with_the_second()
    {
        var r = new Rig();
        // 16192 is exactly 2 × 8096, the case in which a chunk without payload follows, its offset
        // equal to the total length.
        var data = Data(16192);
        r.Encoder.Action_SendLargeByte(data);
        Assert.Empty(r.Chunks);   // one frame later
        r.Rt.RunFrames(1);
        Assert.Equal(new[] { 8096, 8096, 0 }, r.Chunks.Select(c => c.Length - 16));
        Assert.Equal(new[] { 0, 8096, 16192 }, r.Chunks.Select(c => Header(c).offset));
        Assert.All(r.Chunks, c => Assert.Equal((8001, 0, 16192), (Header(c).label, Header(c).id, Header(c).total)));

        r.Decoder.Action_ProcessData(r.Chunks[0]);
        Assert.Empty(r.Received);
        r.Decoder.Action_ProcessData(r.Chunks[1]);
        Assert.Equal(data, Assert.Single(r.Received));
        r.Decoder.Action_ProcessData(r.Chunks[2]);   // completes nothing a second time
        Assert.Single(r.Received);
    }

    [Fact]
    public void Two_arrays_handed_over_in_one_frame_both_go_out_with_consecutive_ids_and_id_1024_is_followed_by_0()
    {
        var r = new Rig();
        // The preset id is used as it stands and moves on only afterwards. The 100 bytes take one
        // chunk with id 1024, the 9000 bytes take two (8096 + 904) with id 0, hence 1024, 0, 0.
        r.Encoder.dataID = 1024;
        r.Encoder.Action_SendLargeByte(Data(100, 1));
        r.Encoder.Action_SendLargeByte(Data(9000, 2));
        r.Rt.RunFrames(1);
        Assert.Equal(new[] { 1024, 0, 0 }, r.Chunks.Select(c => Header(c).id));
        r.Feed(r.Chunks);
        Assert.Equal(new[] { Data(100, 1), Data(9000, 2) }, r.Received);
    }

    [Fact]
    public void Stopping_before_the_frame_passes_sends_nothing()
    {
        var r = new Rig();
        // Two ways of cancelling are tried on one encoder: StopAll for the first array, disabling
        // the component for the second.
        r.Encoder.Action_SendLargeByte(Data(10));
        r.Encoder.StopAll();
        r.Encoder.Action_SendLargeByte(Data(20));
        r.Encoder.Enabled = false;
        r.Rt.RunFrames(3);
        Assert.Empty(r.Chunks);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(8095)]
    [InlineData(8096)]
    [InlineData(8097)]
    [InlineData(300_000)]
    public void Any_array_comes_back_whole_and_exactly_as_long_whatever_the_order_of_its_chunks(int length)
    {
        var r = new Rig();
        var data = Data(length, length);
        var chunks = LargeFileChunk.Split(data, 8001, 5, 8096);
        // The shuffle has no fixed seed, so each run tries another order. At 300,000 bytes there
        // are 38 chunks, the last holding 448 bytes; at 0 bytes the single header alone must yield
        // an empty array.
        r.Feed(chunks.OrderBy(_ => Random.Shared.Next()));
        Assert.Equal(data, Assert.Single(r.Received));
        r.Feed(LargeFileChunk.Split(Data(50, 9), 8001, 6, 8096));
        Assert.Equal(50, r.Received[1].Length);   // a reused buffer never shows through
        Assert.Equal(data, r.Received[0]);
    }

    /// <summary>
    /// Writes the header without checking it against the payload, so the claimed total and offset
    /// can contradict the bytes that follow.
    /// </summary>
    private static byte[] Chunk(int id, int total, int offset, int payload, int label = 8001)
    {
        var c = new byte[16 + payload];
        LargeFileChunk.WriteHeader(c, label, id, total, offset);
        return c;
    }

    /// <summary>
    /// Each name must have a matching case in Malformed, which throws for a name it doesn't know.
    /// </summary>
    public static TheoryData<string> MalformedCases() => new()
    {
        "short", "screen label", "audio label", "negative total", "offset past total", "overflow-crafted offset",
        "2 GiB header", "changed total mid-message", "duplicate plus missing chunk", "a 17-byte stream chunk",
    };

    private static IEnumerable<byte[]> Malformed(string name)
    {
        var good = Data(20000, 3);
        switch (name)
        {
            case "short": return new[] { new byte[15], new byte[1], Array.Empty<byte>() };
            case "screen label": return LargeFileChunk.Split(good, 1001, 1, 8096);
            case "audio label": return LargeFileChunk.Split(good, 2001, 1, 8096);
            case "negative total": return new[] { Chunk(1, -1, 0, 10), Chunk(1, -20000, 0, 0) };
            // With a total of 100 these start past the end (200), run over it (95 + 10 = 105) and
            // start before the beginning (-3).
            case "offset past total": return new[] { Chunk(1, 100, 200, 10), Chunk(1, 100, 95, 10), Chunk(1, 100, -3, 10) };
            // The first end, int.MaxValue - 4 + 16, wraps to a negative int and would pass a plain
            // "end <= total" check. The last chunk's 10 bytes would bring the valid 990 up to 1000
            // if they were merely counted.
            case "overflow-crafted offset": return new[] { Chunk(1, 1000, int.MaxValue - 4, 16), Chunk(1, 1000, 0, 990), Chunk(1, 1000, int.MaxValue, 10) };
            case "2 GiB header": return new[] { Chunk(1, int.MaxValue, 0, 0), Chunk(1, int.MaxValue, 0, 8096) };
            case "changed total mid-message":
            {
                var chunks = LargeFileChunk.Split(good, 8001, 1, 8096);
                // The 20000 bytes split into 8096, 8096 and 3808. The second chunk fed claims
                // 30000 under the same id, and the true chunks after it must not complete the
                // array.
                return new[] { chunks[0], Chunk(1, 30000, 8096, 8096), chunks[1], chunks[2] };
            }
            case "duplicate plus missing chunk":
            {
                var chunks = LargeFileChunk.Split(good, 8001, 1, 8096);
                // The payloads add up to 8096 + 8096 + 3808 = 20000, the full total, though the
                // middle is missing; a decoder that only adds up lengths would deliver a damaged
                // array.
                return new[] { chunks[0], chunks[0], chunks[2] };
            }
            case "a 17-byte stream chunk":
                // a screen chunk read as a large-file chunk: label 1001, dropped
                return StreamChunk.Split(good, 1001, 1, 8096, false);
            default: throw new ArgumentException(name);
        }
    }

    [Theory]
    [MemberData(nameof(MalformedCases))]
    public void Malformed_chunks_are_dropped_quietly_and_the_next_good_array_arrives(string name)
    {
        var r = new Rig();
        r.Feed(Malformed(name));
        Assert.Empty(r.Received);
        var next = Data(12345, 8);
        // The good array has id 2 where the malformed chunks used 1, so leftovers of an unfinished
        // message must not hold up a new one.
        r.Feed(LargeFileChunk.Split(next, 8001, 2, 8096));
        Assert.Equal(next, Assert.Single(r.Received));
        LogAssert.NoUnexpectedErrors(r.Rt);
        Assert.DoesNotContain(r.Rt.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void An_array_longer_than_the_setting_is_dropped_before_it_is_assembled()
    {
        var r = new Rig();
        // The limit is inclusive: 10001 bytes are dropped with nothing counted as received, 10000
        // still arrive.
        r.Decoder.MaxMessageBytes = 10000;
        r.Feed(LargeFileChunk.Split(Data(10001), 8001, 1, 8096));
        Assert.Empty(r.Received);
        Assert.Equal(0, r.Decoder.receivedLength);
        r.Feed(LargeFileChunk.Split(Data(10000), 8001, 2, 8096));
        Assert.Single(r.Received);
    }
}
