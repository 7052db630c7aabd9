using System.Diagnostics;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Core;

/// <summary>
/// Shows the machine's processor load, sampled once per interval by a background thread of its own from
/// the processor time of every running process.
/// </summary>
public sealed class CPUMeasurement : Behaviour
{
    public TextLabel? cpuCounterText;
    public float updateInterval = 1f;
    public int processorCount = Environment.ProcessorCount / 2;

    // written by the sampling thread, read by the main thread: a float read and written whole
    private int cpuUsageBits;
    private Thread? _cpuThread;
    private volatile bool stopping;
    private float _lasCpuUsage;

    /// <summary>Reads the processor time of every process; a test puts a failing one in its place.</summary>
    internal Func<TimeSpan> readTotal = TotalProcessorTime;

    /// <summary>Reads that failed since the component started (the thread goes on after each).</summary>
    public int FailedReads => Volatile.Read(ref failedReads);
    private int failedReads;

    /// <summary>The last measured load in percent.</summary>
    public float CpuUsage
    {
        get => BitConverter.Int32BitsToSingle(Volatile.Read(ref cpuUsageBits));
        internal set => Volatile.Write(ref cpuUsageBits, BitConverter.SingleToInt32Bits(value));
    }

    protected override void Start()
    {
        Runtime.App.RunInBackground = true;
        if (cpuCounterText != null) cpuCounterText.Text = "0% CPU";
        float interval = Math.Max(0.01f, updateInterval);
        int count = processorCount;
        var log = Runtime.Log;
        _cpuThread = new Thread(() => UpdateCPUUsage(interval, count, log)) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "CPU load sampler" };
        _cpuThread.Start();
    }

    protected override void Update() => Show(CpuUsage);

    /// <summary>Shows a sampled value when it is new and a plausible percentage.</summary>
    internal void Show(float usage)
    {
        if (Mathf.Approximately(usage, _lasCpuUsage)) return;
        if (!(usage >= 0f && usage <= 100f)) return;
        if (cpuCounterText != null) cpuCounterText.Text = usage.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + "% CPU";
        _lasCpuUsage = usage;
    }

    private void UpdateCPUUsage(float interval, int count, Log log)
    {
        TimeSpan? previous = TimeSpan.Zero;
        while (!stopping)
        {
            // a failing read (a process table that cannot be read) costs one sample, never the thread: the shown
            // value stays, and the next read that works measures from there on
            TimeSpan? total = null;
            try { total = readTotal(); }
            catch (Exception e)
            {
                if (Interlocked.Increment(ref failedReads) == 1) log.Warning($"The processor load could not be read ({e.GetType().Name}: {e.Message}); trying again every {interval:0.##} s.");
            }
            if (stopping) break;   // destroyed during the scan: the component is not written again
            if (total is { } t && previous is { } p) CpuUsage = (float)((t - p).TotalSeconds * 100.0 / interval / Math.Max(1, count));
            int sleep = (int)Math.Round(interval * 1000.0);
            for (int slept = 0; slept < sleep && !stopping; slept += 50) Thread.Sleep(Math.Min(50, sleep - slept));
            previous = total;
        }
    }

    private static TimeSpan TotalProcessorTime()
    {
        var sum = TimeSpan.Zero;
        foreach (var p in Process.GetProcesses())
        {
            try { sum += p.TotalProcessorTime; }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { }
            finally { p.Dispose(); }
        }
        return sum;
    }

    protected override void OnDestroy()
    {
        stopping = true;
        _cpuThread = null;
    }
}
