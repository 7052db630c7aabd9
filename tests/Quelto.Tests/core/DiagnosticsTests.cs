/*
 * Drives the CPU readout, the frame rate readout and the hand clock as components on fresh test
 * runtimes and reads back the text and rotations they produce. Texts land on a label that Label
 * builds on a world canvas of its own. The frame rate test steps simulated frames of chosen
 * length, while the sampler test waits on real time because processor reads go on between frames.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.TestKit;

namespace Quelto.Tests.Core;

public class DiagnosticsTests
{
    private static TextLabel Label(Runtime rt) => UIFactory.Text(UIFactory.WorldCanvas(rt, "c", new Vector2(100, 100)).Transform, "t", "", Vector2.Zero, new Vector2(100, 20));

    [Fact]
    public void The_cpu_readout_shows_plausible_new_values_with_one_decimal()
    {
        var rt = TestRuntime.Create();
        var cpu = new GameObject(rt, "cpu").AddComponent<CPUMeasurement>();
        cpu.cpuCounterText = Label(rt);
        cpu.processorCount = 0; // the sampler's own values are never finite: only ours are shown
        rt.RunFrames(1);
        Assert.Equal("0% CPU", cpu.cpuCounterText.Text);
        Assert.True(rt.App.RunInBackground);
        cpu.Show(12.34f);
        Assert.Equal("12.3% CPU", cpu.cpuCounterText.Text);
        // Values below 0, above 100 or not finite are dropped and the last good text stays. The
        // 100 accepted further down shows that the upper limit is inclusive.
        foreach (var bad in new[] { -1f, 100.5f, float.NaN, float.PositiveInfinity })
        {
            cpu.Show(bad);
            Assert.Equal("12.3% CPU", cpu.cpuCounterText.Text);
        }
        cpu.Show(100f);
        Assert.Equal("100.0% CPU", cpu.cpuCounterText.Text);
        rt.Destroy(cpu.GameObject);
        rt.RunFrames(1);
    }

    [Fact]
    public void The_cpu_sampler_survives_reads_that_fail_and_measures_again_after_them()
    {
        var rt = TestRuntime.Create();
        var cpu = new GameObject(rt, "cpu").AddComponent<CPUMeasurement>();
        cpu.updateInterval = 0.05f;
        cpu.processorCount = 1;
        // The counter rises before it is compared, so reads 1 to 3 throw, read 4 returns 40 ms and
        // read 5 returns 50 ms. At the 0.05 s interval that is 10 ms of work per 50 ms.
        int reads = 0;
        // three reads that throw, then a process time that grows by 10 ms per read: 20 % of one processor
        cpu.readTotal = () => ++reads <= 3 ? throw new System.IO.IOException("/proc is gone") : TimeSpan.FromMilliseconds(10 * reads);
        rt.RunFrames(1);
        // No frame runs in this loop, so the sampler has to advance by itself; the deadline keeps
        // a stuck sampler from hanging the test.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!(reads > 6 && Math.Abs(cpu.CpuUsage - 20f) < 0.5f) && DateTime.UtcNow < until) Thread.Sleep(20);
        Assert.True(reads > 6, $"{reads} reads");
        Assert.Equal(20f, cpu.CpuUsage, 0.5f);
        Assert.Equal(3, cpu.FailedReads);
        // Three failures are counted but they leave a single log line.
        Assert.Single(rt.Log.Entries, e => e.Text.StartsWith("The processor load could not be read (IOException: /proc is gone)", StringComparison.Ordinal));
        rt.Destroy(cpu.GameObject);
        rt.RunFrames(1);
    }

    [Theory]
    [InlineData(0.5f, 2, 3)]  // about twice a second
    [InlineData(0f, 60, 61)]   // every frame
    public void The_frame_rate_number_changes_as_often_as_refresh_says(float refresh, int minChanges, int maxChanges)
    {
        var rt = TestRuntime.Create();
        var fps = new GameObject(rt, "fps").AddComponent<FPSMeasurement>();
        fps.m_Text = Label(rt);
        fps.refresh = refresh;
        rt.RunFrames(5);
        int changes = 0;
        float last = fps.avgFramerate;
        // The 60 frames last 30/50 + 30/70, about 1.03 s, so a refresh of 0.5 s fits two or three
        // changes. The frame lengths alternate so that neighbouring values differ; with equal
        // frames an update would not be visible as a change.
        for (int i = 0; i < 60; i++)
        {
            rt.RunFrames(1, i % 2 == 0 ? 1f / 50f : 1f / 70f);
            if (fps.avgFramerate != last) changes++;
            last = fps.avgFramerate;
        }
        Assert.InRange(changes, minChanges, maxChanges);
        Assert.Equal($"{fps.avgFramerate} FPS", fps.m_Text.Text);
    }

    [Fact]
    public void The_clock_at_half_past_one()
    {
        var rt = TestRuntime.Create();
        var clock = new GameObject(rt, "clock").AddComponent<DisplayTime>();
        clock.hoursHandPivot = new GameObject(rt, "h").Transform;
        clock.minutesHandPivot = new GameObject(rt, "m").Transform;
        clock.secondsHandPivot = new GameObject(rt, "s").Transform;
        clock.textClock = Label(rt);
        clock.ShowTime(new TimeSpan(13, 30, 0));
        // 13.5 hours at 30 degrees each is 405, or 45 past the top, and the hand turns by negative
        // Y, hence 315. The minutes hand is at 30 * 6 = 180.
        Assert.True(Quat.Angle(Quat.Euler(0, 315, 0), clock.hoursHandPivot.LocalRotation) < 0.01f);
        Assert.True(Quat.Angle(Quat.Euler(0, 180, 0), clock.minutesHandPivot.LocalRotation) < 0.01f);
        Assert.True(Quat.Angle(Quaternion.Identity, clock.secondsHandPivot.LocalRotation) < 0.05f);
        Assert.Equal("13:30:00", clock.textClock.Text);
        clock.ShowTime(new TimeSpan(9, 5, 3));
        Assert.Equal("09:05:03", clock.textClock.Text);
    }
}
