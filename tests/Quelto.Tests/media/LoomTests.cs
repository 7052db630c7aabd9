/*
 * Checks the two halves of background work: a worker pool with a fixed number of slots, and a
 * dispatcher that runs queued actions on the runtime's main thread during its frames. The pool
 * tests use real threads, so they wait on events or poll with a time bound. The dispatcher tests
 * run frames by hand, so an action can run only inside RunFrames, and the tests read off the frame
 * or time in which it did.
 */
using Quelto.Engine;
using Quelto.Media;
using Quelto.TestKit;

namespace Quelto.Tests.Media;

public class WorkerPoolTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    [Fact]
    public void Four_slots_run_four_items_and_a_fifth_waits_for_a_free_one()
    {
        using var pool = new WorkerPool(4);
        using var gate = new ManualResetEventSlim(false);
        using var allStarted = new CountdownEvent(4);
        // The items hold their slots until the gate opens, so the pool is known to be full once
        // all four have signalled.
        for (int i = 0; i < 4; i++)
            pool.Run(() => { allStarted.Signal(); gate.Wait(Bound); });
        Assert.True(allStarted.Wait(Bound));
        Assert.Equal(4, pool.NumThreads);
        // With no free slot TryRun returns false at once, while Run blocks its caller. The fifth
        // item is therefore started from a thread of its own, or the test would lock itself out
        // before opening the gate.
        Assert.False(pool.TryRun(() => { }));

        using var fifthRan = new ManualResetEventSlim(false);
        using var fifthQueued = new ManualResetEventSlim(false);
        var fifth = new Thread(() => { pool.Run(fifthRan.Set); fifthQueued.Set(); });
        fifth.Start();
        Assert.False(fifthQueued.Wait(50));   // still waiting for a slot
        gate.Set();
        Assert.True(fifthQueued.Wait(Bound));
        Assert.True(fifthRan.Wait(Bound));
        fifth.Join();
        // An item signals from inside its body, before its slot is given back, so the count may
        // reach zero a little later and has to be polled.
        SpinWait.SpinUntil(() => pool.NumThreads == 0, Bound);
        Assert.Equal(0, pool.NumThreads);
    }

    [Fact]
    public void A_failing_item_frees_its_slot()
    {
        using var pool = new WorkerPool(1);
        pool.Run(() => throw new InvalidOperationException("boom"));
        Assert.True(SpinWait.SpinUntil(() => pool.NumThreads == 0, Bound));
        using var ran = new ManualResetEventSlim(false);
        // With one slot in the pool, TryRun can succeed only if the item that threw has released
        // it.
        Assert.True(pool.TryRun(ran.Set));
        Assert.True(ran.Wait(Bound));
    }

    [Fact]
    public void Many_threads_racing_for_slots_never_pass_the_bound()
    {
        using var pool = new WorkerPool(3);
        int running = 0, peak = 0, done = 0;
        Parallel.For(0, 60, _ => pool.Run(() =>
        {
            int now = Interlocked.Increment(ref running);
            int seen;
            // Raises peak to now without a lock: it stops once peak is at least now, or once the
            // swap succeeds. If another thread raised peak from 1 to 2 in between, the swap fails
            // and the loop compares with 2.
            while ((seen = Volatile.Read(ref peak)) < now && Interlocked.CompareExchange(ref peak, now, seen) != seen) { }
            // The short spin keeps items alive long enough to overlap. The running count drops
            // before the item ends, so it cannot exceed the number of slots in use.
            Thread.SpinWait(2000);
            Interlocked.Decrement(ref running);
            Interlocked.Increment(ref done);
        }));
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref done) == 60, Bound));
        Assert.InRange(peak, 1, 3);
    }

    [Fact]
    public void The_shared_pool_has_one_slot_per_processor()
    {
        Assert.Equal(Environment.ProcessorCount, Loom.maxThreads);
    }
}

public class LoomTests
{
    private static Runtime NewRuntime() => TestRuntime.Create(name: "loom");

    [Fact]
    public void An_action_with_no_delay_runs_in_the_next_frame()
    {
        var rt = NewRuntime();
        rt.RunFrames(1);
        int ran = 0;
        // Initialize is not called here, so queueing itself has to bring the "Loom" object into
        // being. Three frames are run, and the count of 1 also shows that the action is not
        // repeated.
        Loom.QueueOnMainThread(rt, () => ran++);
        Assert.Equal(0, ran);
        rt.RunFrames(3);
        Assert.Equal(1, ran);
        Assert.NotNull(rt.Find("Loom"));
        LogAssert.NoUnexpectedErrors(rt);
    }

    [Fact]
    public void A_delayed_action_runs_in_the_first_frame_at_least_its_delay_later()
    {
        var rt = NewRuntime();
        Loom.Initialize(rt);
        rt.RunFrames(1, 0.1f);
        float queuedAt = rt.Time.Time;
        float? ranAt = null;
        Loom.QueueOnMainThread(rt, () => ranAt = rt.Time.Time, 0.5f);
        // Frames last 0.1 s, so a 0.5 s delay falls due around the fifth. While the action has not
        // run, the clock must still be short of the due time. The slack of 1e-4 absorbs the
        // rounding of summed floats, and the cap of 20 ends the loop if it never runs.
        for (int i = 0; i < 20 && ranAt == null; i++)
        {
            rt.RunFrames(1, 0.1f);
            if (ranAt == null) Assert.True(rt.Time.Time < queuedAt + 0.5f + 1e-4f, "the action is late");
        }
        Assert.NotNull(ranAt);
        Assert.True(ranAt >= queuedAt + 0.5f - 1e-4f);
    }

    [Fact]
    public void An_action_queued_during_the_drain_runs_one_frame_later()
    {
        var rt = NewRuntime();
        Loom.Initialize(rt);
        rt.RunFrames(1);
        var frames = new List<long>();
        Loom.QueueOnMainThread(rt, () =>
        {
            frames.Add(rt.Time.FrameCount);
            // An action queued by a running action must wait for the next frame, so one that keeps
            // queueing itself cannot hold up a frame forever.
            Loom.QueueOnMainThread(rt, () => frames.Add(rt.Time.FrameCount));
        });
        rt.RunFrames(3);
        Assert.Equal(2, frames.Count);
        Assert.Equal(frames[0] + 1, frames[1]);
    }

    [Fact]
    public void Actions_from_two_threads_run_in_the_next_frame_in_append_order()
    {
        var rt = NewRuntime();
        Loom.Initialize(rt);
        rt.RunFrames(1);
        var order = new List<string>();
        var t1 = new Thread(() => Loom.QueueOnMainThread(rt, () => order.Add("first")));
        // Joining the first thread before starting the second fixes the order of the two appends,
        // which makes the expected list certain.
        t1.Start(); t1.Join();
        var t2 = new Thread(() => Loom.QueueOnMainThread(rt, () => order.Add("second")));
        t2.Start(); t2.Join();
        rt.RunFrames(1);
        Assert.Equal(new[] { "first", "second" }, order);
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_rest_of_its_batch_still_runs()
    {
        var rt = NewRuntime();
        Loom.Initialize(rt);
        rt.RunFrames(1);
        var ran = new List<int>();
        Loom.QueueOnMainThread(rt, () => ran.Add(1));
        // The failing action stands between two good ones, so the third shows that the batch went
        // on after the exception.
        Loom.QueueOnMainThread(rt, () => throw new InvalidOperationException("bad action"));
        Loom.QueueOnMainThread(rt, () => ran.Add(3));
        rt.RunFrames(1);
        Assert.Equal(new[] { 1, 3 }, ran);
        Assert.True(rt.Log.Contains("bad action", LogLevel.Error));
    }

    [Fact]
    public void Queued_actions_survive_a_scene_change_that_destroys_a_scene_dispatcher()
    {
        var rt = NewRuntime();
        rt.Scenes.RegisterScene("A", r => new GameObject(r, "SceneLoom").AddComponent<Loom>());
        rt.Scenes.RegisterScene("B", r => new GameObject(r, "Other"));
        rt.Scenes.LoadSceneNow("A");
        rt.RunFrames(1);
        // The scene's own component has become the dispatcher in use, so leaving scene A destroys
        // the very object that should drain the queue.
        Assert.Same(rt.Find("SceneLoom")!.GetComponent<Loom>(), Loom.Current(rt));

        int ran = 0;
        // The scene change is requested before the two actions are queued, one from a worker
        // thread and one with a delay. Both must still run although the dispatcher that was
        // current goes away.
        rt.Scenes.LoadScene("B");
        var worker = new Thread(() => Loom.QueueOnMainThread(rt, () => ran++));
        worker.Start(); worker.Join();
        Loom.QueueOnMainThread(rt, () => ran++, 0.2f);
        rt.RunFrames(30);
        Assert.Equal(2, ran);
        Assert.Null(rt.Find("SceneLoom"));

        rt.Scenes.LoadSceneNow("A");
        // Going back to scene A brings in a new scene dispatcher, and queueing must work with it
        // as well, taking the count from 2 to 3.
        Loom.QueueOnMainThread(rt, () => ran++);
        rt.RunFrames(3);
        Assert.Equal(3, ran);
        LogAssert.NoUnexpectedErrors(rt);
    }

    [Fact]
    public void Only_one_dispatcher_drains_a_runtime()
    {
        var rt = NewRuntime();
        Loom.Initialize(rt);
        Loom.Initialize(rt);
        // This adds a second live component beside the initialized one. If both drained the queue,
        // or each kept a copy of it, the action could run twice.
        new GameObject(rt, "Second").AddComponent<Loom>();
        int ran = 0;
        Loom.QueueOnMainThread(rt, () => ran++);
        rt.RunFrames(2);
        Assert.Equal(1, ran);
        Assert.Single(rt.FindObjectsOfType<Loom>(), l => l.GameObject.Name == "Loom");
    }
}
