/*
 * Pins down when component callbacks and coroutines run relative to the frame loop. Recorder
 * writes a line per callback, stamped with the frame number, and the lifecycle tests compare those
 * lines with an exact order while they enable, deactivate, destroy or quit between or inside
 * frames. The routine tests use a bare Host that has already lived one frame, start coroutines on
 * it and count the frames until they resume. Since frame numbers are part of the expected values,
 * adding or removing a RunFrames call shifts them.
 */
using System.Collections;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Engine.Tests.Core;

public class Recorder : Behaviour
{
    /// <summary>
    /// Tests replace this list with their own after AddComponent. Without deferred creation, Awake
    /// and OnEnable of an active object have run by then and their lines stay in the old list.
    /// </summary>
    public List<string> Events = new();
    public string Id = "";
    public bool UseFixed;
    public Action<Recorder>? OnUpdate;

    /// <summary>
    /// Gives lines like "r:Start@5". The count is 0 before the first frame, and a callback fired
    /// between frames carries the number of the frame last run.
    /// </summary>
    private void Add(string e) => Events.Add($"{Id}:{e}@{Runtime.Time.FrameCount}");
    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    /// <summary>
    /// Opt-in, because the number of fixed steps in a frame depends on its length and would clutter
    /// the other expected lists.
    /// </summary>
    protected override void FixedUpdate() { if (UseFixed) Add("Fixed"); }
    /// <summary>
    /// The line is written before the callback runs, so an Update that throws is still on record.
    /// </summary>
    protected override void Update() { Add("Update"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() => Add("Late");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
}

public class LifecycleTests
{
    [Fact]
    public void Creation_runs_for_a_disabled_component_but_start_waits_for_enabling_and_comes_a_frame_later()
    {
        var rt = TestRuntime.Create();
        var log = new List<string>();
        var go = new GameObject(rt, "a");
        // Holds back Awake until the block ends, so the log, the id and the disabled state are in
        // place when it runs.
        using (rt.Lifecycle.DeferCreation())
        {
            var r = go.AddComponent<Recorder>();
            r.Events = log; r.Id = "r"; r.Enabled = false;
        }
        Assert.Equal(new[] { "r:Awake@0" }, log);
        rt.RunFrames(2);
        Assert.Equal(new[] { "r:Awake@0" }, log);

        var enabler = go.AddComponent<Recorder>();
        enabler.Events = new List<string>();
        // GetComponent returns the recorder added first, the disabled one. It is enabled in the
        // middle of frame 4: OnEnable runs at once, but Start and the first Update wait for frame
        // 5.
        enabler.OnUpdate = self => { if (self.Runtime.Time.FrameCount == 4) go.GetComponent<Recorder>()!.Enabled = true; };
        rt.RunFrames(3); // frames 3, 4, 5
        Assert.Equal(new[] { "r:Awake@0", "r:OnEnable@4", "r:Start@5", "r:Update@5", "r:Late@5" }, log);
    }

    [Fact]
    public void Frame_order_is_start_fixed_update_late()
    {
        var rt = TestRuntime.Create();
        var log = new List<string>();
        var r = new GameObject(rt, "a").AddComponent<Recorder>();
        r.Events = log; r.Id = "r"; r.UseFixed = true;
        log.Clear();
        rt.RunFrames(1, 0.02f);
        Assert.Equal(new[] { "r:Start@1", "r:Fixed@1", "r:Update@1", "r:Late@1" }, log);
        log.Clear();
        rt.RunFrames(1, 0.05f); // two fixed steps, 0.01 s left over
        Assert.Equal(new[] { "r:Fixed@2", "r:Fixed@2", "r:Update@2", "r:Late@2" }, log);
        log.Clear();
        // The 0.01 s left from the last frame plus 0.005 s makes 0.015 s, still short of the 0.02
        // s step.
        rt.RunFrames(1, 0.005f); // no fixed step
        Assert.Equal(new[] { "r:Update@3", "r:Late@3" }, log);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_then_reads_as_missing()
    {
        var rt = TestRuntime.Create();
        var log = new List<string>();
        var go = new GameObject(rt, "victim");
        var child = go.CreateChild("child");
        var r = child.AddComponent<Recorder>();
        r.Events = log; r.Id = "c";
        bool stillThereInFrame = false;
        var killer = new GameObject(rt, "killer").AddComponent<Recorder>();
        killer.OnUpdate = self =>
        {
            if (self.Runtime.Time.FrameCount != 2) return;
            rt.Destroy(go);
            // Read right after Destroy, in the same frame: both must still count as present, since
            // removal waits for the frame's end.
            stillThereInFrame = go != null && r != null;
        };
        rt.RunFrames(2);
        Assert.True(stillThereInFrame);
        // The variable still holds a reference; the engine's own comparison is what makes a
        // destroyed object equal to null. The bool conversion below follows the same rule.
        Assert.True(go == null);
        Assert.True(r == null);
        Assert.False((bool)child);
        // Destroying the parent reaches the child's component too, with disable before destroy,
        // both still within frame 2.
        Assert.Equal("c:OnDisable@2", log[^2]);
        Assert.Equal("c:OnDestroy@2", log[^1]);
        Assert.Null(rt.Find("victim"));
        rt.RunFrames(1);
        Assert.DoesNotContain(log, e => e.EndsWith("@3"));
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_them_without_a_second_start()
    {
        var rt = TestRuntime.Create();
        var log = new List<string>();
        var parent = new GameObject(rt, "p");
        var r = parent.CreateChild("c").AddComponent<Recorder>();
        r.Events = log; r.Id = "c";
        rt.RunFrames(1);
        // Called between frames, so OnDisable is stamped 1. Frame 2 then runs without an Update,
        // and OnEnable is stamped 2 when the parent comes back before frame 3.
        parent.SetActive(false);
        rt.RunFrames(1);
        parent.SetActive(true);
        rt.RunFrames(1);
        Assert.Equal(1, log.Count(e => e.Contains("Start")));
        Assert.Contains("c:OnDisable@1", log);
        Assert.Contains("c:OnEnable@2", log);
        Assert.DoesNotContain("c:Update@2", log);
        Assert.Contains("c:Update@3", log);
    }

    [Fact]
    public void An_object_created_inactive_runs_creation_only_when_first_activated()
    {
        var rt = TestRuntime.Create();
        var log = new List<string>();
        var go = new GameObject(rt, "a");
        // Must come before AddComponent: on an active object Awake would run during that call. The
        // three frames below then prove that time alone does not trigger it.
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.Events = log; r.Id = "r";
        rt.RunFrames(3);
        Assert.Empty(log);
        go.SetActive(true);
        Assert.Equal(new[] { "r:Awake@3", "r:OnEnable@3" }, log);
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_and_the_others_still_run()
    {
        var rt = TestRuntime.Create();
        var a = new GameObject(rt, "a").AddComponent<Recorder>();
        a.OnUpdate = _ => throw new InvalidOperationException("boom");
        var b = new GameObject(rt, "b").AddComponent<Recorder>();
        rt.RunFrames(2);
        // Frame 2 is checked because it shows both that b is not skipped and that the loop goes on
        // after a failing frame.
        Assert.Contains(b.Events, e => e.Contains("Update@2"));
        Assert.True(rt.Log.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void Quit_runs_the_quit_callbacks_once_and_stops_the_frame_loop()
    {
        var rt = TestRuntime.Create();
        int quits = 0;
        rt.Quitting += () => quits++;
        new GameObject(rt, "a").AddComponent<Recorder>().OnUpdate = self => self.Runtime.Quit();
        rt.RunFrames(5);
        Assert.Equal(1, quits);
        Assert.True(rt.HasQuit);
        // Quit is called in the first Update, so four of the five requested frames never run.
        Assert.Equal(1, rt.Time.FrameCount);
    }
}

public class RoutineTests
{
    private sealed class Host : Behaviour { }

    private static (Runtime rt, Host host) Make()
    {
        var rt = TestRuntime.Create();
        var host = new GameObject(rt, "h").AddComponent<Host>();
        // One frame passes first, so the routine tests begin at frame 1 with a host already
        // running.
        rt.RunFrames(1);
        return (rt, host);
    }

    [Fact]
    public void First_step_runs_inside_the_start_call_and_a_null_wait_resumes_the_next_frame()
    {
        var (rt, host) = Make();
        var frames = new List<long>();
        IEnumerator Body() { frames.Add(rt.Time.FrameCount); yield return null; frames.Add(rt.Time.FrameCount); yield return null; frames.Add(rt.Time.FrameCount); }
        host.StartCoroutine(Body());
        Assert.Equal(new long[] { 1 }, frames);
        rt.RunFrames(3);
        Assert.Equal(new long[] { 1, 2, 3 }, frames);
    }

    [Theory]
    [InlineData(0f, 1)]     // a wait of 0 still yields one frame
    [InlineData(0.1f, 6)]   // 0.1 s at 60 frames a second
    [InlineData(1f, 60)]
    public void Wait_for_seconds_counts_scaled_game_time(float seconds, int expectedFrames)
    {
        var (rt, host) = Make();
        long startFrame = rt.Time.FrameCount, doneFrame = -1;
        IEnumerator Body() { yield return new WaitForSeconds(seconds); doneFrame = rt.Time.FrameCount; }
        host.StartCoroutine(Body());
        // Stops one frame short to prove the wait does not end early; the single frame after it
        // proves it does not end late. For 0.1 s that is five frames with no result, then the
        // sixth.
        rt.RunFrames(expectedFrames - 1);
        Assert.Equal(-1, doneFrame);
        rt.RunFrames(1);
        Assert.Equal(startFrame + expectedFrames, doneFrame);
    }

    [Fact]
    public void Paused_game_time_holds_a_seconds_wait_but_not_a_realtime_wait()
    {
        var (rt, host) = Make();
        bool game = false, real = false;
        IEnumerator G() { yield return new WaitForSeconds(0.5f); game = true; }
        IEnumerator R() { yield return new WaitForSecondsRealtime(0.5f); real = true; }
        // Only scaled time stands still. Frames keep running and real time advances through the
        // full second below, past both half-second waits.
        rt.Time.TimeScale = 0f;
        host.StartCoroutine(G());
        host.StartCoroutine(R());
        rt.RunFor(1.0);
        Assert.False(game);
        Assert.True(real);
    }

    [Fact]
    public void Wait_until_nested_routines_and_end_of_frame()
    {
        var (rt, host) = Make();
        var trace = new List<string>();
        bool flag = false;
        IEnumerator Inner() { trace.Add("inner"); yield return null; trace.Add("inner2"); }
        IEnumerator Outer()
        {
            // Yielding another routine runs its first step at once, which is why "inner" is traced
            // before StartCoroutine returns. The outer one goes on only after the inner has
            // finished.
            yield return Inner();
            trace.Add("after inner");
            yield return new WaitUntil(() => flag);
            trace.Add("flag");
            yield return new WaitForEndOfFrame();
            trace.Add("eof");
        }
        host.StartCoroutine(Outer());
        Assert.Equal(new[] { "inner" }, trace);
        rt.RunFrames(3);
        Assert.Equal(new[] { "inner", "inner2", "after inner" }, trace);
        // Set between frames. The next frame notices it and also reaches its own end, so both
        // remaining lines appear after a single frame.
        flag = true;
        rt.RunFrames(1);
        Assert.Equal(new[] { "inner", "inner2", "after inner", "flag", "eof" }, trace);
    }

    [Fact]
    public void Routines_stop_when_stopped_disabled_or_destroyed()
    {
        var (rt, host) = Make();
        int a = 0, b = 0, c = 0;
        // Counts one for the step inside StartCoroutine and one for each frame in which it
        // resumes.
        IEnumerator Count(Action inc) { while (true) { inc(); yield return null; } }
        var ra = host.StartCoroutine(Count(() => a++));
        // Stopped before any frame ran, so only the synchronous step was counted.
        host.StopCoroutine(ra);
        rt.RunFrames(2);
        Assert.Equal(1, a);
        Assert.False(ra.IsRunning);

        host.StartCoroutine(Count(() => b++));
        rt.RunFrames(2);
        // One synchronous step and two frames give 3; the two frames after disabling must add
        // nothing.
        host.Enabled = false;
        rt.RunFrames(2);
        Assert.Equal(3, b);

        host.Enabled = true;
        host.StartCoroutine(Count(() => c++));
        rt.Destroy(host.GameObject);
        rt.RunFrames(3);
        Assert.Equal(2, c); // the synchronous step and one frame before the end-of-frame destroy
    }
}
