using Quelto.Media;

namespace Quelto.Tests.Media.Sharing;

/// <summary>The room server's budget for one sharer: what passes of a stream sent at a given size and rate.</summary>
public sealed class ShareBudgetTests
{
    // budget 1 MiB/s and 10 frames/s; a sender for 10 s at its rate and frame size: frames relayed, dropped, warnings
    public static TheoryData<string, int, double, int, int, int> Streams => new()
    {
        // what,                       frame bytes, frames/s, relayed (at least), relayed (at most), warnings (at most)
        { "well within both",                50_000,    10,     100, 101, 0 },
        { "frames over the rate",            10_000,    40,     110, 121, 2 },
        { "bytes over the rate",            400_000,     5,      25,  31, 2 },
        { "one frame bigger than 2 s",    3_000_000,     1,       0,   0, 2 },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void A_sender_gets_its_budget_and_loses_whole_frames_beyond_it(string what, int frameBytes, double rate, int least, int most, int maxWarnings)
    {
        var budget = new ShareBudget(1 << 20, 10);
        int relayed = 0, warnings = 0, partial = 0;
        double t = 0;
        for (int id = 0; t < 10; id = StreamChunk.NextId(id, 1024), t += 1 / rate)
        {
            int chunks = StreamChunk.ChunkCount(frameBytes, StreamChunk.ScreenChunkSize), passed = 0;
            for (int i = 0; i < chunks; i++)
            {
                int n = Math.Min(StreamChunk.ScreenChunkSize, frameBytes - i * StreamChunk.ScreenChunkSize);
                var v = budget.Take(new ChunkHeader(1001, id, frameBytes, i * StreamChunk.ScreenChunkSize, false), n, t);
                if (v == ShareVerdict.DropAndWarn) warnings++;
                if (v == ShareVerdict.Relay) passed++;
            }
            if (passed == chunks) relayed++;
            else if (passed > 0) partial++;
        }
        Assert.InRange(relayed, least, most);
        Assert.Equal(0, partial);               // a frame passes whole or not at all
        Assert.InRange(warnings, maxWarnings == 0 ? 0 : 1, maxWarnings); // told at most once per 5 s
        _ = what;
    }

    [Fact]
    public void Repeated_chunks_of_a_message_pass_only_up_to_its_declared_bytes()
    {
        var budget = new ShareBudget(1 << 20, 10);
        var h = new ChunkHeader(1001, 7, 40_000, 0, false);
        Assert.Equal(ShareVerdict.Relay, budget.Take(h, 32768, 0));
        Assert.Equal(ShareVerdict.Relay, budget.Take(h with { Offset = 32768 }, 40_000 - 32768, 0));
        Assert.Equal(ShareVerdict.Drop, budget.Take(h, 32768, 0));          // the same chunk again
        Assert.Equal(ShareVerdict.Relay, budget.Take(h with { Offset = 40_000 }, 0, 0)); // a header-only last chunk adds nothing
    }

    public static TheoryData<string, int, string?> Chunks => new()
    {
        { "a full screen chunk", StreamChunk.ScreenChunkSize, null },
        { "one byte more than the chunk size", StreamChunk.ScreenChunkSize + 1, "more than the chunk size of 32768" },
        { "4 MiB in one chunk", 4 << 20, "more than the chunk size of 32768" },
    };

    [Theory]
    [MemberData(nameof(Chunks))]
    public void A_chunk_longer_than_the_streams_chunk_size_is_not_relayed(string what, int payload, string? refusal)
    {
        var chunk = new byte[StreamChunk.HeaderSize + payload];
        StreamChunk.WriteHeader(chunk, new ChunkHeader(1001, 1, 8 << 20, 0, false));
        var why = StreamRelay.Refusal(chunk, 1001, 8 << 20, StreamChunk.ScreenChunkSize);
        if (refusal == null) Assert.Null(why);
        else Assert.Contains(refusal, why);
        _ = what;
    }
}
