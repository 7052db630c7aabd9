using System.Collections.Concurrent;

namespace Quelto.Media;

/// <summary>
/// A bounded set of worker threads: at most <see cref="MaxThreads"/> work items run at once. A slot is reserved by
/// compare-and-exchange before the item is queued and released when it ends, failed or not, so the count never passes
/// the bound even when many threads ask at the same moment. The workers are threads of the pool's own, started on
/// first use, so image work never waits behind a busy platform thread pool.
/// </summary>
public sealed class WorkerPool : IDisposable
{
    private readonly int configuredMax;
    private readonly BlockingCollection<Action> queue = new(new ConcurrentQueue<Action>());
    private readonly object startGate = new();
    private int processorCount;
    private int numThreads;
    private int started;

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

    /// <summary>Lets the workers end once the queued items ran.</summary>
    public void Dispose() => queue.CompleteAdding();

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
        StartWorkers();
        try { queue.Add(work); }
        catch (InvalidOperationException)
        {
            Interlocked.Decrement(ref numThreads);   // disposed: the item is dropped like a failed one
        }
    }

    private void StartWorkers()
    {
        if (Volatile.Read(ref started) != 0) return;
        lock (startGate)
        {
            if (started != 0) return;
            for (int i = 0; i < MaxThreads; i++)
                new Thread(Work) { IsBackground = true, Name = "media worker " + (i + 1) }.Start();
            Volatile.Write(ref started, 1);
        }
    }

    private void Work()
    {
        foreach (var work in queue.GetConsumingEnumerable())
        {
            try { work(); }
            catch
            {
                // a work item reports through its own completion flag; its failure must not take the process down
            }
            finally { Interlocked.Decrement(ref numThreads); }
        }
    }
}
