using Quelto.Media;

namespace Quelto.Tests.Media.Sharing;

/// <summary>The room server's choice of which frames of a shared stream a client that is far behind is sent.</summary>
public sealed class RelayFanoutTests
{
    // two frames of three chunks each to one receiver; its backlog at each chunk, and which chunks it is sent (+) or not (-)
    public static TheoryData<string, int[], string> Receivers => new()
    {
        { "keeps up",                                 new[] { 0, 20, 40, 0, 20, 40 },           "++++++" },
        { "behind at a frame's start, then caught up", new[] { 300, 0, 0, 0, 0, 0 },            "---+++" },
        { "falls behind within a frame",               new[] { 0, 300, 300, 300, 300, 300 },    "+++---" },
        { "just at the bound",                         new[] { 256, 256, 256, 257, 0, 0 },      "+++---" },
    };

    [Theory]
    [MemberData(nameof(Receivers))]
    public void A_receiver_far_behind_is_left_out_of_whole_frames_until_it_catches_up(string what, int[] backlogs, string sent)
    {
        var fanout = new RelayFanout();
        var got = "";
        for (int i = 0; i < backlogs.Length; i++)
        {
            var h = new ChunkHeader(StreamChunk.ScreenLabel, 7 + i / 3, 3 * 32768, i % 3 * 32768, false);
            got += fanout.Admits(2, h, backlogs[i]) ? "+" : "-";
        }
        Assert.True(sent == got, $"{what}: {got}");
        // another receiver that keeps up is never left out by the first one's lag
        for (int i = 0; i < 3; i++)
            Assert.True(fanout.Admits(3, new ChunkHeader(StreamChunk.ScreenLabel, 9, 3 * 32768, i * 32768, false), 0));
        Assert.Equal(sent.Count(c => c == '-') / 3, fanout.Skipped);
        // the log says so at most every ten seconds
        int skipped = fanout.Skipped;
        string? line = fanout.Line(100, "screen frames", null);
        Assert.Equal(skipped > 0, line != null);
        fanout.Admits(2, new ChunkHeader(StreamChunk.ScreenLabel, 20, 32768, 0, false), 1000);
        if (line == null) return;
        Assert.StartsWith($"Left {skipped} screen frames from ", line);
        Assert.Null(fanout.Line(105, "screen frames", null));
        Assert.StartsWith("Left 1 screen frames from ", fanout.Line(110, "screen frames", null));
    }
}
