using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quelto.Engine;

/// <summary>Runs a runtime without a window at a capped frame rate until it quits or the process is signalled.</summary>
public sealed class HeadlessHost
{
    private readonly Runtime rt;

    /// <summary>Fixed steps a headless frame runs at most: a server that falls behind lets physics time slow down
    /// instead of running ever more steps per frame, which would only make it fall further behind.</summary>
    public const int MaxFixedStepsPerFrame = 2;

    public HeadlessHost(Runtime rt, int framesPerSecond = 60)
    {
        this.rt = rt;
        FramesPerSecond = framesPerSecond;
        rt.Time.MaxFixedStepsPerFrame = Math.Min(rt.Time.MaxFixedStepsPerFrame, MaxFixedStepsPerFrame);
    }

    /// <summary>Frame cap; the runtime's target frame rate wins when set.</summary>
    public int FramesPerSecond { get; set; }

    /// <summary>Runs until the runtime quits. SIGINT and SIGTERM make it quit cleanly.</summary>
    public void Run(CancellationToken cancel = default)
    {
        using var sigInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        var watch = Stopwatch.StartNew();
        double next = 0;
        while (!rt.HasQuit)
        {
            if (cancel.IsCancellationRequested) { rt.Quit(); break; }
            rt.Step();
            int fps = rt.App.TargetFrameRate > 0 ? rt.App.TargetFrameRate : FramesPerSecond;
            double period = 1.0 / Math.Max(1, fps);
            next += period;
            double wait = next - watch.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else if (wait < -0.25) next = watch.Elapsed.TotalSeconds; // fell behind: do not burst
        }
    }

    private void OnSignal(PosixSignalContext ctx)
    {
        ctx.Cancel = true;
        rt.Log.Info($"Received {ctx.Signal}, stopping.");
        rt.Post(rt.Quit);
    }
}
