/*
 * Drives HideAfterSeconds, ShowAfterSeconds, InteractableButtonAfterSeconds and AnimationOverTime
 * frame by frame and checks what they have changed at each point. A test builds its own Runtime, a
 * RoutineHost that owns the routine and an object to act on, then starts the routine, whose first
 * step runs inside StartCoroutine. RunFrames moves time on by 1/60 s a frame, so a delay of s
 * seconds ends in frame 60 × s. Timing is pinned from both sides, with one assertion on the last
 * frame before the change and one on the frame that makes it.
 */
using Quelto.Core.Utilities;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.TestKit;

namespace Quelto.Tests.Core.Utilities;

public class DelayTests
{
    /// <summary>
    /// The last column is the delay in frames minus one: 2 s is 120 frames, so the notice is still
    /// shown after 119 and hidden by the next. Zero and negative delays share the value 0, because
    /// the hide then comes in the first frame after the start.
    /// </summary>
    [Theory]
    [InlineData(false, 2f, 119)]   // hidden: shown at once, hidden 2 s later
    [InlineData(true, 2f, 119)]    // already shown: stays shown, hidden 2 s later
    [InlineData(true, 0.5f, 29)]
    [InlineData(false, 0f, 0)]     // no delay still waits a frame
    [InlineData(true, -1f, 0)]
    public void HideAfterSecondsShowsNowAndHidesLater(bool activeBefore, float seconds, int framesStillShown)
    {
        var rt = TestRuntime.Create();
        var host = new GameObject(rt, "Host").AddComponent<RoutineHost>();
        var notice = new GameObject(rt, "Notice");
        notice.SetActive(activeBefore);
        var routine = host.StartCoroutine(CoroutineExtensions.HideAfterSeconds(notice, seconds));
        // No frame has run yet, so this holds only if the routine shows the object in its first
        // step, before it begins to wait.
        Assert.True(notice.ActiveSelf);
        rt.RunFrames(framesStillShown);
        Assert.True(notice.ActiveSelf);
        rt.RunFrames(1);
        Assert.False(notice.ActiveSelf);
        // The routine ends in the same frame as the hide, with no extra frame after it.
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void ShowAfterSecondsHidesNowAndShowsLater()
    {
        var rt = TestRuntime.Create();
        var host = new GameObject(rt, "Host").AddComponent<RoutineHost>();
        var panel = new GameObject(rt, "Panel");
        host.StartCoroutine(CoroutineExtensions.ShowAfterSeconds(panel, 1f));
        Assert.False(panel.ActiveSelf);
        // One second is 60 frames; stopping at 59 catches a delay that ends a frame early.
        rt.RunFrames(59);
        Assert.False(panel.ActiveSelf);
        rt.RunFrames(1);
        Assert.True(panel.ActiveSelf);
    }

    [Fact]
    public void TheFinalChangeIsLostWhenTheOwnerStopsItsRoutines()
    {
        var rt = TestRuntime.Create();
        var host = new GameObject(rt, "Host").AddComponent<RoutineHost>();
        var notice = new GameObject(rt, "Notice");
        host.StartCoroutine(CoroutineExtensions.HideAfterSeconds(notice, 2f));
        // Half of the 2 s wait has passed when the owner is disabled. The 120 frames that follow
        // go well beyond the point where the hide was due, so a routine that was still alive would
        // have hidden the notice.
        rt.RunFrames(60);
        host.Enabled = false;
        rt.RunFrames(120);
        Assert.True(notice.ActiveSelf);
    }

    [Fact]
    public void AnObjectGoneMeanwhileEndsTheDelayQuietly()
    {
        var rt = TestRuntime.Create();
        var host = new GameObject(rt, "Host").AddComponent<RoutineHost>();
        var notice = new GameObject(rt, "Notice");
        var routine = host.StartCoroutine(CoroutineExtensions.ShowAfterSeconds(notice, 1f));
        rt.Destroy(notice);
        // 90 frames outlast the 60-frame delay, so the routine has to meet the destroyed object
        // when it wakes.
        rt.RunFrames(90);
        Assert.False(routine.IsRunning);
        // A null object ends the routine within its first step, so it is already finished when
        // StartCoroutine returns.
        Assert.False(host.StartCoroutine(CoroutineExtensions.HideAfterSeconds(null!, 1f)).IsRunning);
        LogAssert.NoUnexpectedErrors(rt);
    }
}

public class InteractableButtonAfterSecondsTests
{
    /// <summary>
    /// The frame counts are again the delay minus one frame: 3 s gives 180 - 1 = 179.
    /// </summary>
    [Theory]
    [InlineData(3f, 179)]
    [InlineData(0.5f, 29)]
    [InlineData(0f, 0)]
    public void PressesDoNothingUntilTheDelayIsOver(float seconds, int lockedFrames)
    {
        var rt = TestRuntime.Create();
        var host = new GameObject(rt, "Host").AddComponent<RoutineHost>();
        var button = new GameObject(rt, "Create").AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        host.StartCoroutine(CoroutineExtensions.InteractableButtonAfterSeconds(button, seconds));
        Assert.False(button.interactable);
        // Pressed once right after the lock and once on the last locked frame; neither press may
        // reach the listener, nor be kept and delivered after the unlock.
        button.Press();
        rt.RunFrames(lockedFrames);
        button.Press();
        Assert.Equal(0, clicks);
        rt.RunFrames(1);
        Assert.True(button.interactable);
        button.Press();
        Assert.Equal(1, clicks);
        LogAssert.NoUnexpectedErrors(rt);
    }

    [Fact]
    public void AButtonLockedWhenItsOwnerStopsStaysLocked()
    {
        var rt = TestRuntime.Create();
        var host = new GameObject(rt, "Host").AddComponent<RoutineHost>();
        var button = new GameObject(rt, "Create").AddComponent<Button>();
        host.StartCoroutine(CoroutineExtensions.InteractableButtonAfterSeconds(button, 3f));
        rt.RunFrames(60);
        rt.Destroy(host.GameObject);
        // 60 + 200 frames is past the 180 at which the button would have been unlocked, so it
        // stays locked because its routine died with the host. A caller whose host can go away has
        // to unlock the button itself.
        rt.RunFrames(200);
        Assert.False(button.interactable);
        var gone = new GameObject(rt, "Gone").AddComponent<Button>();
        var other = new GameObject(rt, "Host 2").AddComponent<RoutineHost>();
        var routine = other.StartCoroutine(CoroutineExtensions.InteractableButtonAfterSeconds(gone, 1f));
        rt.Destroy(gone.GameObject);
        rt.RunFrames(90);
        Assert.False(routine.IsRunning);
        LogAssert.NoUnexpectedErrors(rt);
    }
}

public class AnimationOverTimeTests
{
    /// <summary>
    /// The parameter has to be added before the routine starts, because AnimationOverTime gives up
    /// on a name the animator doesn't have.
    /// </summary>
    private static (Runtime rt, RoutineHost host, Animator anim) Make(float start)
    {
        var rt = TestRuntime.Create();
        var host = new GameObject(rt, "Host").AddComponent<RoutineHost>();
        var anim = new GameObject(rt, "Character").AddComponent<Animator>().AddFloat("Blend", start);
        return (rt, host, anim);
    }

    /// <summary>
    /// The first step is frame 0 with no time elapsed, so it moves nothing unless the duration is
    /// zero or less. Doubling the duration halves each step: after 60 frames 0 has risen to 0.305
    /// in 1 s mode but to 0.1525 in 2 s mode.
    /// </summary>
    public static TheoryData<float, float, float, int, float> Steps() => new()
    {
        // start, target, overTime, frames after the first step, value then.
        // Frame k's step is at most k / 6000 for a duration of 1, k / 12000 for 2: after n frames 0 → 1 has come n(n+1)/12000.
        { 0f, 1f, 1f, 0, 0f },
        { 0f, 1f, 1f, 1, 1f / 6000f },
        { 0f, 1f, 1f, 10, 110f / 12000f },
        { 0f, 1f, 1f, 60, 3660f / 12000f },   // 0.01 a frame once a second has passed
        { 0f, 1f, 1f, 109, 11990f / 12000f },
        { 0f, 1f, 1f, 110, 1f },              // the 111th step reaches the target
        { 0f, 1f, 1f, 200, 1f },
        { 0f, 1f, 2f, 60, 3660f / 24000f },   // a longer duration only slows the growth
        { 1f, 0.5f, 1f, 60, 1f - 3660f / 12000f },
        { 1f, 0.5f, 1f, 77, 0.5f },           // 77 × 78 / 12000 ≥ 0.5
        { 0.7f, 0f, 1f, 60, 0.7f },           // a target of 0 ends at once, untouched
        { 0.2f, 0.2f, 1f, 5, 0.2f },
        { 0f, 1f, 0f, 0, 1f },                // no duration: the target at once
        { 0f, -1f, -3f, 0, -1f },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void TheStepGrowsWithElapsedTime(float start, float target, float overTime, int frames, float expected)
    {
        var (rt, host, anim) = Make(start);
        host.StartCoroutine(CoroutineExtensions.AnimationOverTime(anim, "Blend", target, overTime));
        rt.RunFrames(frames);
        // The expected values are exact sums, while the parameter adds up to about a hundred
        // rounded float steps, hence the tolerance.
        Assert.True(MathF.Abs(anim.GetFloat("Blend") - expected) < 2e-5f, $"after {frames} frames: {anim.GetFloat("Blend")}, expected {expected}");
        LogAssert.NoUnexpectedErrors(rt);
    }

    /// <summary>
    /// The end comes one frame after the value arrives: 0 → 1 is on target after 110 frames, and
    /// the routine finds that out and stops in frame 111. Cases that finish in their first step
    /// have an end frame of 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 111)]    // about 1.85 s
    [InlineData(1f, 0.5f, 1f, 78)]
    [InlineData(0.7f, 0f, 1f, 0)]
    [InlineData(0f, 1f, 0f, 0)]
    [InlineData(0f, 1f, float.NaN, 0)]
    public void TheRoutineEndsOnceItHasWrittenTheTarget(float start, float target, float overTime, int endFrame)
    {
        var (rt, host, anim) = Make(start);
        var routine = host.StartCoroutine(CoroutineExtensions.AnimationOverTime(anim, "Blend", target, overTime));
        if (endFrame > 0)
        {
            rt.RunFrames(endFrame - 1);
            Assert.True(routine.IsRunning);
            rt.RunFrames(1);
        }
        Assert.False(routine.IsRunning);
        // Guards the NaN duration, which must count as no duration and not be divided into the
        // value.
        Assert.False(float.IsNaN(anim.GetFloat("Blend")));
    }

    [Fact]
    public void EachStepStartsFromTheParametersCurrentValue()
    {
        var (rt, host, anim) = Make(0f);
        host.StartCoroutine(CoroutineExtensions.AnimationOverTime(anim, "Blend", 1f, 1f));
        rt.RunFrames(10);
        anim.SetFloat("Blend", 0.9f); // someone else moves it meanwhile
        rt.RunFrames(1);
        // Frame 11 adds its own step of 11/6000 to the 0.9 it finds, giving about 0.9018. A
        // routine that kept its own running value would write 0.011 here.
        Assert.Equal(0.9f + 11f / 6000f, anim.GetFloat("Blend"), 5);
    }

    [Fact]
    public void AMissingParameterOrABadTargetChangesNothing()
    {
        var (rt, host, anim) = Make(0.3f);
        var missing = host.StartCoroutine(CoroutineExtensions.AnimationOverTime(anim, "Nope", 1f, 1f));
        var notANumber = host.StartCoroutine(CoroutineExtensions.AnimationOverTime(anim, "Blend", float.NaN, 1f));
        var endless = host.StartCoroutine(CoroutineExtensions.AnimationOverTime(anim, "Blend", float.PositiveInfinity, 1f));
        // All three are refused in their first step. An infinite or NaN target could never be
        // reached, so accepting one would leave a routine that doesn't end.
        Assert.False(missing.IsRunning || notANumber.IsRunning || endless.IsRunning);
        Assert.Equal(0.3f, anim.GetFloat("Blend"));
        Assert.True(rt.Log.Contains("'Nope'", LogLevel.Warning));
        Assert.Equal(2, rt.Log.Count("AnimationOverTime", LogLevel.Warning));
        LogAssert.NoUnexpectedErrors(rt);
    }

    [Fact]
    public void AnAnimatorGoneMeanwhileEndsTheChangeQuietly()
    {
        var (rt, host, anim) = Make(0f);
        var routine = host.StartCoroutine(CoroutineExtensions.AnimationOverTime(anim, "Blend", 1f, 1f));
        rt.RunFrames(10);
        rt.Destroy(anim.GameObject);
        // At frame 10 the value is still below 0.01, so the routine is far from done and must stop
        // because the animator is gone.
        rt.RunFrames(5);
        Assert.False(routine.IsRunning);
        Assert.False(host.StartCoroutine(CoroutineExtensions.AnimationOverTime(null!, "Blend", 1f, 1f)).IsRunning);
        LogAssert.NoUnexpectedErrors(rt);
    }
}
