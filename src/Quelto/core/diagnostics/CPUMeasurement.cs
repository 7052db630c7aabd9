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
        _cpuThread = new Thread(() => UpdateCPUUsage(interval, count)) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "CPU load sampler" };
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

    private void UpdateCPUUsage(float interval, int count)
    {
        var previous = TimeSpan.Zero;
        while (!stopping)
        {
            var total = TotalProcessorTime();
            if (stopping) break;   // destroyed during the scan: the component is not written again
            CpuUsage = (float)((total - previous).TotalSeconds * 100.0 / interval / count);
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
