/*
 * Tests the budget that limits how many log lines one misbehaving peer can cause. Make builds a
 * budget over a capturing Log and a clock that stands still until a test advances it, so results
 * depend on the calls made and not on real time. The tests feed Report in loops, then compare the
 * captured lines, their order and the returned verdicts.
 */
namespace Quelto.Engine.Tests.Logging;

public class PeerLogBudgetTests
{
    /// <summary>
    /// The budget's clock and the returned advance capture the same local t, so time moves only
    /// when a test calls advance.
    /// </summary>
    private static (PeerLogBudget<int> budget, Log log, Func<double, double> advance) Make(int lines, double period, int strikes)
    {
        var log = new Log { Capture = true };
        double t = 0;
        var budget = new PeerLogBudget<int>(log, () => t, lines, period, strikes);
        return (budget, log, dt => t += dt);
    }

    /// <summary>
    /// Strikes count reports, not written lines: with 100 strikes, 100 frames give no drop and the
    /// 101st does. With 0 lines allowed the cut-off line is still written, hence 1 in the last
    /// case.
    /// </summary>
    [Theory]
    // frames sent in one period, lines allowed, strikes before the drop → lines written, drop verdicts
    [InlineData(3, 5, 100, 3, 0)]
    [InlineData(5, 5, 100, 5, 0)]
    [InlineData(50, 5, 100, 5, 0)]
    [InlineData(100, 5, 100, 5, 0)]
    [InlineData(101, 5, 100, 6, 1)] // the sixth line is the one that says the peer is cut off
    [InlineData(10_000, 5, 100, 6, 1)]
    [InlineData(10_000, 0, 10, 1, 1)]
    public void A_flood_of_bad_frames_writes_a_bounded_number_of_lines_then_asks_once_for_the_drop(int frames, int lines, int strikes, int expectedLines, int expectedDrops)
    {
        var (budget, log, _) = Make(lines, 10, strikes);
        int drops = 0;
        for (int i = 0; i < frames; i++)
            if (budget.Report(7, LogLevel.Warning, () => "Dropped a malformed frame.", "peer 7") == PeerVerdict.Drop) drops++;
        Assert.Equal(expectedLines, log.Entries.Count);
        Assert.Equal(expectedDrops, drops);
        if (expectedDrops > 0) Assert.Contains("peer 7 sent", log.Entries[^1].Text);
    }

    [Fact]
    public void A_new_period_sums_up_what_was_left_out_and_gives_the_lines_back()
    {
        var (budget, log, advance) = Make(2, 10, 100);
        for (int i = 0; i < 7; i++) budget.Report(1, LogLevel.Warning, () => "bad", "peer 1");
        // Exactly one period is enough to start a new one. Of 7 reports 2 were written, so the
        // summary says 5, ahead of the line that triggered it.
        advance(10);
        budget.Report(1, LogLevel.Warning, () => "bad", "peer 1");
        Assert.Equal(new[] { "bad", "bad", "5 more such lines from peer 1 were left out.", "bad" }, log.Entries.Select(e => e.Text));
    }

    [Fact]
    public void Peers_have_budgets_of_their_own_and_a_forgotten_peer_leaves_its_summary()
    {
        var (budget, log, _) = Make(1, 10, 100);
        for (int i = 0; i < 4; i++) budget.Report(1, LogLevel.Warning, () => "one", "peer 1");
        Assert.Equal(PeerVerdict.Logged, budget.Report(2, LogLevel.Warning, () => "two", "peer 2"));
        // Forget writes the pending count, 4 - 1 = 3, without waiting for the period to end.
        budget.Forget(1, "peer 1");
        Assert.Equal(1, budget.Count);
        Assert.Equal(new[] { "one", "two", "3 more such lines from peer 1 were left out." }, log.Entries.Select(e => e.Text));
    }

    [Fact]
    public void Text_is_built_only_for_lines_that_are_written()
    {
        var (budget, _, _) = Make(1, 10, 1000);
        int built = 0;
        for (int i = 0; i < 500; i++) budget.Report(1, LogLevel.Warning, () => { built++; return "x"; }, "peer 1");
        Assert.Equal(1, built);
    }
}
