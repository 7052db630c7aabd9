/*
 * Pins down the wire format of a chunk and the rules for putting chunks together again. The
 * splitting tests compare exact header bytes, payload sizes and offsets, including the header-only
 * chunk that ends a message whose length is a multiple of the chunk size. The assembler tests feed
 * chunks in chosen orders and check the result of each Add: accepted, completed, ignored, out of
 * range or over the limit. An assembler holds one message at a time, so their outcome depends on
 * what was added before.
 */
using Quelto.Media;

namespace Quelto.Tests.Media;

public class StreamChunkTests
{
    /// <summary>
    /// Byte i is (i * 7 + 3) modulo 256, so the content starts 3, 10, 17 and wraps at index 37 (262
    /// becomes 6). Neighbouring bytes differ, which makes data shifted by one place visible.
    /// </summary>
    private static byte[] Message(int length)
    {
        var m = new byte[length];
        for (int i = 0; i < length; i++) m[i] = (byte)(i * 7 + 3);
        return m;
    }

    [Fact]
    public void The_header_is_17_little_endian_bytes_in_field_order()
    {
        // The id 258 is 0x0102, so its two low bytes differ and a swapped byte order would show.
        // 1001 is 0x03E9.
        var chunks = StreamChunk.Split(new byte[] { 0xAA, 0xBB }, 1001, 258, 32768, gzip: true);
        var only = Assert.Single(chunks);
        Assert.Equal(new byte[]
        {
            0xE9, 0x03, 0x00, 0x00,   // label 1001
            0x02, 0x01, 0x00, 0x00,   // message id 258
            0x02, 0x00, 0x00, 0x00,   // total length 2
            0x00, 0x00, 0x00, 0x00,   // offset 0
            0x01,                     // gzip flag
            0xAA, 0xBB,
        }, only);
    }

    /// <summary>
    /// The count is length / chunk size + 1 in whole numbers. 70000 gives 2 + 1 chunks with 70000 -
    /// 65536 = 4464 bytes in the last, while 65536 also gives 2 + 1, the last one being empty.
    /// </summary>
    [Theory]
    // length, expected payload sizes, expected offsets
    [InlineData(65536, new[] { 32768, 32768, 0 }, new[] { 0, 32768, 65536 })]
    [InlineData(70000, new[] { 32768, 32768, 4464 }, new[] { 0, 32768, 65536 })]
    [InlineData(0, new[] { 0 }, new[] { 0 })]
    [InlineData(1, new[] { 1 }, new[] { 0 })]
    [InlineData(32767, new[] { 32767 }, new[] { 0 })]
    [InlineData(32768, new[] { 32768, 0 }, new[] { 0, 32768 })]
    public void A_message_is_cut_into_length_over_chunk_size_plus_one_chunks(int length, int[] payloads, int[] offsets)
    {
        var message = Message(length);
        var chunks = StreamChunk.Split(message, 1001, 7, 32768, gzip: false);
        Assert.Equal(payloads.Length, chunks.Length);
        for (int i = 0; i < chunks.Length; i++)
        {
            Assert.Equal(17 + payloads[i], chunks[i].Length);
            var header = chunks[i].AsSpan(0, 17).ToArray();
            // The expected header is built field by field without StreamChunk's own writer, so a
            // mistake there cannot hide itself. Byte 16 stays 0 because gzip is off.
            var expected = new byte[17];
            BitConverter.TryWriteBytes(expected.AsSpan(0), 1001);
            BitConverter.TryWriteBytes(expected.AsSpan(4), 7);
            BitConverter.TryWriteBytes(expected.AsSpan(8), length);
            BitConverter.TryWriteBytes(expected.AsSpan(12), offsets[i]);
            Assert.Equal(expected, header);
            Assert.Equal(message.AsSpan(offsets[i], payloads[i]).ToArray(), chunks[i].AsSpan(17).ToArray());
        }
        // the pieces a sender writes straight into its message are the same chunks, byte for byte
        var pieces = new List<byte[]>();
        // The callback form passes header and payload separately. Joined, they must match the
        // arrays from the other overload in content and order.
        StreamChunk.Split(message, 1001, 7, 32768, false, (header, payload) => pieces.Add(StreamChunk.Join(header, payload)));
        Assert.Equal(chunks, pieces);
    }

    [Fact]
    public void An_empty_message_is_one_header_only_chunk()
    {
        // A length of 0 gives 0 / 8096 + 1 = 1 chunk, so a receiver still hears of an empty
        // message. 2001 is 0x07D1.
        var chunk = Assert.Single(StreamChunk.Split(ReadOnlySpan<byte>.Empty, 2001, 0, 8096, gzip: false));
        Assert.Equal(new byte[] { 0xD1, 0x07, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, chunk);
    }

    /// <summary>
    /// The maximum itself is a valid id, so 1023 is followed by 1024 and only then comes 0. A
    /// negative id also leads to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1023, 1024)]
    [InlineData(1024, 0)]
    [InlineData(-5, 0)]
    public void Ids_run_up_to_the_maximum_and_wrap_to_zero(int id, int next)
    {
        Assert.Equal(next, StreamChunk.NextId(id, StreamChunk.DefaultMaxId));
    }

    [Fact]
    public void Ids_take_1025_distinct_values()
    {
        var seen = new HashSet<int>();
        int id = 0;
        // 3000 steps go round the ids 0 to 1024 almost three times, so a value outside that range
        // or one left out would change the count.
        for (int i = 0; i < 3000; i++) { seen.Add(id); id = StreamChunk.NextId(id, 1024); }
        Assert.Equal(1025, seen.Count);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(255, false)]
    public void Only_a_flag_byte_of_one_means_gzip(byte flag, bool gzip)
    {
        var chunk = new byte[17];
        chunk[16] = flag;
        Assert.True(StreamChunk.TryReadHeader(chunk, out var h));
        Assert.Equal(gzip, h.GZip);
    }

    [Fact]
    public void Chunks_in_any_order_reassemble_the_message_once()
    {
        var message = Message(70000);
        var chunks = StreamChunk.Split(message, 1001, 3, 32768, gzip: false).Reverse().ToArray();
        var assembler = new ChunkAssembler(1001, 8 << 20);
        byte[]? done = null;
        // The message is copied inside the callback, as soon as it completes. Reversed, the
        // 4464-byte tail comes first, so the assembler must place data by offset and not by
        // arrival.
        var results = chunks.Select(c => { var r = assembler.Add(c, out var m); if (r == ChunkResult.Completed) done = m.ToArray(); return r; }).ToArray();
        Assert.Equal(new[] { ChunkResult.Accepted, ChunkResult.Accepted, ChunkResult.Completed }, results);
        Assert.Equal(message, done);
    }

    [Fact]
    public void The_trailing_header_only_chunk_does_not_complete_a_message_again()
    {
        var chunks = StreamChunk.Split(Message(65536), 1001, 3, 32768, gzip: false);
        var assembler = new ChunkAssembler(1001, 8 << 20);
        // The first two chunks already hold all 65536 bytes, so completion comes with the second.
        // The empty third must be ignored, or the receiver would handle the message twice.
        var results = chunks.Select(c => assembler.Add(c, out _)).ToArray();
        Assert.Equal(new[] { ChunkResult.Accepted, ChunkResult.Completed, ChunkResult.Ignored }, results);
    }

    [Fact]
    public void A_new_id_abandons_an_incomplete_message()
    {
        var first = StreamChunk.Split(Message(70000), 1001, 1, 32768, gzip: false);
        var second = StreamChunk.Split(Message(40000), 1001, 2, 32768, gzip: false);
        var assembler = new ChunkAssembler(1001, 8 << 20);
        assembler.Add(first[0], out _);
        assembler.Add(first[1], out _);
        // Message 2 displaces message 1 here, and the next line displaces it in turn.
        Assert.Equal(ChunkResult.Accepted, assembler.Add(second[1], out _));
        Assert.Equal(ChunkResult.Accepted, assembler.Add(first[2], out _)); // id 1 again: a new start, not a completion
        // 4464 is the size of the last chunk alone, which proves that the 65536 bytes received
        // earlier for id 1 no longer count.
        Assert.Equal(4464, assembler.ReceivedLength);
        // This chunk has to be sent again because its first copy was lost when id 1 came back.
        Assert.Equal(ChunkResult.Accepted, assembler.Add(second[1], out _));
        Assert.Equal(ChunkResult.Completed, assembler.Add(second[0], out var done));
        Assert.Equal(Message(40000), done.ToArray());
    }

    /// <summary>
    /// A chunk that repeats an offset already received is ignored as a duplicate, whereas one that
    /// starts inside received data is out of range. Neither may add to the received length, so
    /// completion waits for bytes 100 to 150.
    /// </summary>
    [Fact]
    public void A_chunk_overlapping_bytes_that_arrived_is_dropped()
    {
        var assembler = new ChunkAssembler(1001, 8 << 20);
        byte[] Part(int offset, int n)
        {
            var c = new byte[17 + n];
            StreamChunk.WriteHeader(c, new ChunkHeader(1001, 1, 150, offset, false));
            return c;
        }
        Assert.Equal(ChunkResult.Accepted, assembler.Add(Part(0, 100), out _));
        Assert.Equal(ChunkResult.OutOfRange, assembler.Add(Part(50, 50), out _));   // would count to 150 with 100..150 missing
        Assert.Equal(ChunkResult.Ignored, assembler.Add(Part(0, 100), out _));
        Assert.Equal(ChunkResult.Completed, assembler.Add(Part(100, 50), out var done));
        Assert.Equal(150, done.Count);
    }

    [Fact]
    public void A_recycled_buffer_carries_the_next_message_whole()
    {
        var assembler = new ChunkAssembler(1001, 8 << 20);
        var big = Message(100_000);
        ArraySegment<byte> first = default;
        foreach (var c in StreamChunk.Split(big, 1001, 1, 32768, false)) assembler.Add(c, out first);
        // Recycling hands the buffer back to the assembler, so the caller must be finished with
        // the first message by now.
        assembler.Recycle(first.Array);

        var small = new byte[70_000];
        // The random content differs from the pattern of the big message, so bytes left over from
        // it would be noticed. The buffer is longer than this message, and the segment's count
        // marks where the message ends.
        new Random(2).NextBytes(small);
        ArraySegment<byte> second = default;
        foreach (var c in StreamChunk.Split(small, 1001, 2, 32768, false).Reverse())
            if (assembler.Add(c, out var m) == ChunkResult.Completed) second = m;
        Assert.Same(first.Array, second.Array);
        Assert.Equal(small, second.ToArray());
    }

    /// <summary>
    /// The limit itself is allowed and one byte more is not. Only 10 payload bytes are sent, so the
    /// refusal has to rest on the total stated in the header.
    /// </summary>
    [Theory]
    [InlineData(8 << 20, ChunkResult.Accepted)]
    [InlineData((8 << 20) + 1, ChunkResult.OverLimit)]
    [InlineData(int.MaxValue, ChunkResult.OverLimit)]
    public void Messages_over_the_limit_are_refused_before_allocating(int total, ChunkResult expected)
    {
        var assembler = new ChunkAssembler(1001, 8 << 20);
        var c = new byte[17 + 10];
        StreamChunk.WriteHeader(c, new ChunkHeader(1001, 9, total, 0, false));
        Assert.Equal(expected, assembler.Add(c, out _));
    }
}
