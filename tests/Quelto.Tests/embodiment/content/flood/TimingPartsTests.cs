/*
 * Drives a stopwatch, a sliding cover and a pair of rescaled objects through a test runtime whose
 * clock moves only when a test runs frames or seconds. Each test builds its own runtime and
 * objects, lets at least one frame pass so the components have started, calls their public methods
 * and compares text, position or scale after a measured stretch of time. The stopwatch tests share
 * a helper that wires a text label to the component.
 */
using System.Numerics;
using Quelto.Embodiment.Content.Flood;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment.Content.Flood;

/// <summary>The stopwatch, the glass cover and the scale swap.</summary>
public class TimingPartsTests
{
    /// <summary>
    /// 3725.4 s is 3600 + 2 × 60 + 5.4, so the fraction is cut, not rounded; 59.99 must stay at 59
    /// for the same reason. 360000 s is 100 hours and keeps its third digit.
    /// </summary>
    [Theory]
    [InlineData(3725.4f, "01:02:05")]
    [InlineData(7f, "00:00:07")]
    [InlineData(59.99f, "00:00:59")]
    [InlineData(360000f, "100:00:00")]
    public void The_stopwatch_shows_hours_minutes_and_seconds_with_two_digits_at_least(float timer, string shown)
    {
        var rt = TestRuntime.Create();
        var sw = Stopwatch(rt);
        rt.RunFrames(1);
        sw.timer = timer;
        sw.StartTimer();
        // The frame refreshes the text but is only a millisecond long, so 59.99 becomes about
        // 59.991 and does not reach the next minute.
        rt.RunFrames(1, 0.001f);
        Assert.Equal(shown, sw.stopwatchText!.Text);
    }

    private static Component_Stopwatch Stopwatch(Runtime rt)
    {
        var go = new GameObject(rt, "Stopwatch");
        var sw = go.AddComponent<Component_Stopwatch>();
        sw.stopwatchText = go.CreateChild("Text").AddComponent<TextLabel>();
        sw.stopwatchText.Text = "--";
        return sw;
    }

    [Fact]
    public void The_stopwatch_stops_keeps_its_time_continues_and_resets()
    {
        var rt = TestRuntime.Create();
        var sw = Stopwatch(rt);
        rt.RunFrames(2);
        Assert.Equal("--", sw.stopwatchText!.Text); // the start leaves the text alone
        sw.StartTimer();
        rt.RunFor(2.5);
        sw.stopTimer();
        string shown = sw.stopwatchText.Text;
        Assert.Equal("00:00:02", shown);
        rt.RunFor(5);
        Assert.Equal(shown, sw.stopwatchText.Text);
        sw.StartTimer();
        rt.RunFor(1);
        // 2.5 s before the stop plus 1 s after it make 3.5 s; had the five stopped seconds
        // counted, 8 would show.
        Assert.Equal("00:00:03", sw.stopwatchText.Text);
        sw.resetTimer();
        Assert.Equal("00:00:00", sw.stopwatchText.Text);
        Assert.Equal(0f, sw.timer);
        // A reset also leaves the stopwatch stopped, so another second adds nothing.
        rt.RunFor(1);
        Assert.Equal("00:00:00", sw.stopwatchText.Text);
    }

    [Fact]
    public void The_glass_cover_slides_down_in_two_seconds_and_back_on_reset()
    {
        var rt = TestRuntime.Create();
        var go = new GameObject(rt, "Glass Cover");
        go.Transform.Position = new Vector3(1, 0.8f, 2);
        var glass = go.AddComponent<GlassCube>();
        rt.RunFrames(1);
        glass.OpenGlassCube();
        rt.RunFor(1);
        glass.ResetTransform(); // pressed mid-way: the open move must not win afterwards
        // The abandoned opening would have ended one second after the reset, so this wait outlasts
        // both moves and would reveal a late win.
        rt.RunFor(2.2);
        Assert.Equal(new Vector3(1, 0.8f, 2), go.Transform.Position);
        glass.OpenGlassCube();
        rt.RunFor(2.2);
        Assert.Equal(new Vector3(1, -1.55f, 2), go.Transform.Position);
    }

    [Fact]
    public void The_scale_swap_grows_one_object_and_flattens_the_other_over_fifty_seconds()
    {
        var rt = TestRuntime.Create();
        Rescaler r;
        // Creation is deferred so that both object fields are filled before the component wakes.
        using (rt.Lifecycle.DeferCreation())
        {
            r = new GameObject(rt, "Rescaler").AddComponent<Rescaler>();
            r.go_1 = new GameObject(rt, "Assembled");
            r.go_2 = new GameObject(rt, "Kit");
            r.go_1.Transform.LocalScale = new Vector3(3);
            r.go_2.SetActive(false);
        }
        rt.RunFrames(1);
        // The start has replaced the scale of 3 with one.
        Assert.Equal(Vector3.One, r.go_1.Transform.LocalScale);
        r.ShowObject_1();
        Assert.True(r.go_2.ActiveSelf);
        Assert.Equal(new Vector3(1, 0, 0), r.go_1.Transform.LocalScale);
        // Half of the fifty seconds, so the second call reverses a swap still under way; the later
        // 51 s outlast a full swap.
        rt.RunFor(25);
        r.go_1.SetActive(false);
        r.ShowObject_2();
        Assert.True(r.go_1.ActiveSelf);
        rt.RunFor(51);
        Assert.Equal(new Vector3(1, 0, 0), r.go_1.Transform.LocalScale);
        Assert.Equal(Vector3.One, r.go_2.Transform.LocalScale);
    }
}
