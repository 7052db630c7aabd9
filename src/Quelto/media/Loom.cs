using System.Runtime.CompilerServices;
using Quelto.Engine;

namespace Quelto.Media;

/// <summary>An action due at a game time (seconds of the scaled clock).</summary>
public readonly record struct DelayedQueueItem(float time, Action action);

/// <summary>
/// The worker pool and main-thread dispatcher of the streaming code. Work goes to <see cref="WorkerPool.Shared"/>;
/// actions for the main thread go into the runtime's queues, which the current dispatcher drains once a frame.
/// The queues belong to the runtime rather than to a dispatcher object, so nothing queued is lost when a scene
/// change takes a dispatcher away: a new one is brought up on the main thread and drains what waited.
/// </summary>
public sealed class Loom : Behaviour
{
    private static readonly ConditionalWeakTable<Runtime, LoomQueues> PerRuntime = new();

    private readonly List<Action> _currentActions = new();
    private readonly List<DelayedQueueItem> _currentDelayed = new();
    private LoomQueues? queues;

    /// <summary>The most work items that run at once: one per processor.</summary>
    public static int maxThreads => WorkerPool.Shared.MaxThreads;

    /// <summary>Work items running or queued on workers; a hint when read.</summary>
    public static int numThreads => WorkerPool.Shared.NumThreads;

    /// <summary>The runtime's current dispatcher, created first when there is none (main thread only).</summary>
    public static Loom? Current(Runtime rt)
    {
        Initialize(rt);
        return QueuesOf(rt).current;
    }

    /// <summary>Creates a dispatcher on an object named "Loom", kept across scene loads, when the runtime has none (main thread only).</summary>
    public static void Initialize(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        var q = QueuesOf(rt);
        if (q.current != null || rt.HasQuit) return;
        var go = new GameObject(rt, "Loom");
        rt.DontDestroyOnLoad(go);
        go.AddComponent<Loom>();
    }

    /// <summary>Runs <paramref name="a"/> on a worker, waiting in 1 ms steps while every slot is taken; a failure of <paramref name="a"/> is swallowed.</summary>
    public static void RunAsync(Action a) => WorkerPool.Shared.Run(a);

    /// <summary>Runs <paramref name="a"/> on a worker when a slot is free right now; false (nothing queued) otherwise.</summary>
    public static bool TryRunAsync(Action a) => WorkerPool.Shared.TryRun(a);

    /// <summary>Queues <paramref name="a"/> for the main thread's next drain; any thread.</summary>
    public static void QueueOnMainThread(Runtime rt, Action a) => QueueOnMainThread(rt, a, 0f);

    /// <summary>Queues <paramref name="a"/> for the main thread, due <paramref name="time"/> seconds of game time from now (0: the next drain); any thread.</summary>
    public static void QueueOnMainThread(Runtime rt, Action a, float time)
    {
        ArgumentNullException.ThrowIfNull(rt);
        ArgumentNullException.ThrowIfNull(a);
        var q = QueuesOf(rt);
        if (time != 0f)
        {
            lock (q.delayed) q.delayed.Add(new DelayedQueueItem(rt.Time.Time + time, a));
        }
        else
        {
            lock (q.actions) q.actions.Add(a);
        }
        if (Volatile.Read(ref q.current) == null) q.EnsureDispatcher(rt);
    }

    // the last runtime asked for, so the common case of one peer per process skips the table look-up
    // (one object, swapped whole, so a reader on another thread never pairs one runtime with another's queues)
    private static LastQueues? lastQueues;

    private static LoomQueues QueuesOf(Runtime rt)
    {
        var last = Volatile.Read(ref lastQueues);
        if (last != null && ReferenceEquals(last.Runtime, rt)) return last.Queues;
        var q = PerRuntime.GetValue(rt, static _ => new LoomQueues());
        Volatile.Write(ref lastQueues, new LastQueues(rt, q));
        return q;
    }

    private sealed record LastQueues(Runtime Runtime, LoomQueues Queues);

    protected override void Awake()
    {
        queues = QueuesOf(Runtime);
        Register();
    }

    protected override void OnEnable() => Register();

    protected override void OnDisable() => Unregister();

    protected override void OnDestroy() => Unregister();

    private void Register()
    {
        if (queues == null) return;
        Volatile.Write(ref queues.current, this);
        queues.initialized = true;
    }

    private void Unregister()
    {
        if (queues == null || queues.current != this) return;
        Volatile.Write(ref queues.current, null);
        // what waits must still run: bring a dispatcher up again at the start of the next frame
        if (queues.HasPending) queues.EnsureDispatcher(Runtime);
    }

    protected override void Update()
    {
        if (queues == null || queues.current != this) return;
        Drain();
    }

    private void Drain()
    {
        var q = queues!;
        lock (q.actions)
        {
            _currentActions.Clear();
            _currentActions.AddRange(q.actions);
            q.actions.Clear();
        }
        foreach (var a in _currentActions) RunGuarded(a);
        _currentActions.Clear();

        float now = Runtime.Time.Time;
        lock (q.delayed)
        {
            _currentDelayed.Clear();
            foreach (var item in q.delayed)
                if (item.time <= now) _currentDelayed.Add(item);
            if (_currentDelayed.Count > 0) q.delayed.RemoveAll(item => item.time <= now);
        }
        foreach (var item in _currentDelayed) RunGuarded(item.action);
        _currentDelayed.Clear();
    }

    private void RunGuarded(Action a)
    {
        // one failing action must not cost the rest of its batch
        try { a(); }
        catch (Exception e) { Runtime.Log.Exception(e, "Loom main-thread action"); }
    }

    /// <summary>A runtime's main-thread queues; each list is its own lock.</summary>
    private sealed class LoomQueues
    {
        public readonly List<Action> actions = new();
        public readonly List<DelayedQueueItem> delayed = new();
        public Loom? current;
        public bool initialized;
        private int creationPosted;

        public bool HasPending
        {
            get
            {
                lock (actions) if (actions.Count > 0) return true;
                lock (delayed) return delayed.Count > 0;
            }
        }

        /// <summary>Asks the main thread, from any thread, to create a dispatcher; asked at most once until it ran.</summary>
        public void EnsureDispatcher(Runtime rt)
        {
            if (Interlocked.Exchange(ref creationPosted, 1) == 1) return;
            rt.Post(() =>
            {
                Volatile.Write(ref creationPosted, 0);
                Initialize(rt);
            });
        }
    }
}
