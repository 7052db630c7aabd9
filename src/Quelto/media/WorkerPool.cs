namespace Quelto.Media;

/// <summary>
/// A bounded set of worker slots on the platform's thread pool: at most <see cref="MaxThreads"/> work items run at once.
/// A slot is reserved by compare-and-exchange before the item is queued and released when it ends, failed or not,
/// so the count can never pass the bound even when many threads ask at the same moment.
/// </summary>
public sealed class WorkerPool
{
    private readonly int configuredMax;
    private int processorCount;
    private int numThreads;

    /// <summary>The process-wide pool the media codecs and transports share: one slot per processor.</summary>
    public static WorkerPool Shared { get; } = new();

    /// <summary>A pool of <paramref name="maxThreads"/> slots; 0 means one per processor.</summary>
    public WorkerPool(int maxThreads = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxThreads);
        configuredMax = maxThreads;
    }

    /// <summary>The most work items that run at once.</summary>
    public int MaxThreads
    {
        get
        {
            if (configuredMax > 0) return configuredMax;
            // filled lazily without a lock: every thread that fills it writes the same value
            if (processorCount == 0) processorCount = Math.Max(1, Environment.ProcessorCount);
            return processorCount;
        }
    }

    /// <summary>Work items handed to workers and not finished yet; a hint when read without reserving.</summary>
    public int NumThreads => Volatile.Read(ref numThreads);

    /// <summary>Whether a slot looks free right now (a hint: another thread may take it first).</summary>
    public bool HasFreeSlot => NumThreads < MaxThreads;

    /// <summary>Runs <paramref name="work"/> on a worker if a slot is free; returns false at once otherwise.</summary>
    public bool TryRun(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (!TryReserve()) return false;
        Queue(work);
        return true;
    }

    /// <summary>Runs <paramref name="work"/> on a worker, waiting in 1 ms steps while every slot is taken.</summary>
    public void Run(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        while (!TryReserve()) Thread.Sleep(1);
        Queue(work);
    }

    private bool TryReserve()
    {
        int max = MaxThreads;
        while (true)
        {
            int n = Volatile.Read(ref numThreads);
            if (n >= max) return false;
            if (Interlocked.CompareExchange(ref numThreads, n + 1, n) == n) return true;
        }
    }

    private void Queue(Action work)
    {
        ThreadPool.UnsafeQueueUserWorkItem(static state =>
        {
            try { state.work(); }
            catch
            {
                // a work item reports through its own completion flag; its failure must not take the process down
            }
            finally { Interlocked.Decrement(ref state.pool.numThreads); }
        }, (pool: this, work), preferLocal: false);
    }
}
