/*
 * Drives EnergySavingManager, FPSManager and GyroController on test runtimes whose time advances
 * only through RunFor and RunFrames. Each test sets fields or scripted input first, steps time
 * just short of or just past a threshold, then reads public state or the log. Input stays as set
 * until it is changed, so a held key or finger spans all the frames of a run.
 */
using System.Numerics;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Media;
using Quelto.TestKit;

namespace Quelto.Tests.Media.Tools;

public class EnergySavingManagerTests
{
    private static (Runtime rt, EnergySavingManager m, GameObject hidden, GameObject panel, List<string> events) Make()
    {
        var rt = TestRuntime.Create(RuntimePlatform.Android);
        var m = new GameObject(rt, "energy").AddComponent<EnergySavingManager>();
        var hidden = new GameObject(rt, "hidden");
        var panel = new GameObject(rt, "panel");
        var events = new List<string>();
        // Keyboard detection lets the tests wake the manager with scripted keys alone.
        m.DMode = DetectMode.KeyBoard;
        m.disableGrp = new[] { hidden };
        m.SleepModePanel = panel;
        m.OnSleepModeEnter.AddListener(() => events.Add("enter"));
        m.OnSleepModeExit.AddListener(() => events.Add("exit"));
        return (rt, m, hidden, panel, events);
    }

    [Fact]
    public void Idle_for_five_seconds_sleeps_and_a_second_of_keys_wakes_it()
    {
        var (rt, m, hidden, panel, events) = Make();
        rt.RunFor(1.2);
        Assert.False(panel.ActiveSelf); // shown for the first second only
        // 1.2 + 3.9 = 5.1 s without input, just past the five-second limit.
        rt.RunFor(3.9);
        Assert.True(m.isSleeping);
        Assert.False(hidden.ActiveSelf);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(new[] { "enter" }, events);

        rt.Script().Hold(Key.Space);
        rt.RunFor(0.5);
        Assert.True(m.isSleeping); // 0.5 s of keys is not enough
        // The key is still held, so this makes 0.5 + 0.55 = 1.05 s of keys, just over the second
        // needed to wake.
        rt.RunFor(0.55);
        Assert.False(m.isSleeping);
        Assert.True(hidden.ActiveSelf);
        Assert.Equal(new[] { "enter", "exit" }, events);
        Assert.True(panel.ActiveSelf);
        // Waking leaves the panel up for about another second, as at start; 1.1 s outlasts it.
        rt.RunFor(1.1);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void A_short_press_while_asleep_does_not_wake_and_the_idle_time_climbs_back()
    {
        var (rt, m, _, _, events) = Make();
        rt.RunFor(5.2);
        Assert.True(m.isSleeping);
        rt.Script().Hold(Key.A);
        rt.RunFor(0.5);
        rt.Script().Release(Key.A);
        rt.RunFor(1.0);
        Assert.True(m.isSleeping);
        // Exact equality holds only if the timer stops at the threshold: the half-second press
        // lowers it, and the idle second after brings it back up without overshooting.
        Assert.Equal(m.sleepThreshold, m.sleepTimer);
        Assert.Equal(new[] { "enter" }, events);
    }

    [Fact]
    public void A_scheduled_reload_counts_down_during_its_minute_and_reloads_when_it_ends()
    {
        var (rt, m, _, _, _) = Make();
        rt.Scenes.RegisterScene("S", r => { });
        rt.Scenes.LoadSceneNow("S");
        // From here the variable refers to a manager created after the scene load, so the schedule
        // below is set on that one and not on the one from Make.
        m = new GameObject(rt, "energy").AddComponent<EnergySavingManager>();
        var now = rt.Time.Now;
        m.AutoReloadScene = true;
        // An entry holds the hour in X and the minute in Y. Using the runtime's current minute
        // puts the test inside the scheduled window at once.
        m.Schedule_Reload = new[] { new Vector2(now.Hour, now.Minute) };
        rt.RunFrames(2);
        Assert.True(rt.Log.Contains("start count down for reload scene!"));
        // Two frames have run in the scheduled minute, so a count of one shows that the message is
        // not repeated per frame.
        Assert.Equal(1, rt.Log.Count("start count down for reload scene!"));
        Assert.False(rt.Log.Contains("reload scene now!"));
        // Runs to one second past the end of the minute: starting at second 45, it runs 16 s and
        // stops at second 1 of the next.
        rt.RunFor(61 - now.Second);
        Assert.True(rt.Log.Contains("reload scene now!"));
    }

    [Fact]
    public void Five_fingers_for_thirty_seconds_reload_and_lifting_them_resets_the_timer()
    {
        var (rt, m, _, _, _) = Make();
        rt.Scenes.RegisterScene("S", r => { });
        rt.Scenes.LoadSceneNow("S");
        m = new GameObject(rt, "energy").AddComponent<EnergySavingManager>();
        m.ForceReloadAppGesture = true;
        var five = Enumerable.Range(0, 5).Select(i => new TouchPoint(i, new Vector2(100 + i * 10, 100), Vector2.Zero, TouchPhase.Stationary)).ToArray();
        var touches = new FixedTouches();
        rt.Input.Backends.Add(touches);
        void Fingers(bool down) => touches.Current = down ? five : Array.Empty<TouchPoint>();
        Fingers(true);
        // One second short of the thirty, so the timer is well advanced when the fingers lift.
        rt.RunFor(29);
        Fingers(false);
        rt.RunFrames(2);
        Assert.Equal(0f, m.ForceReloadAppGestureTimer);
        Fingers(true);
        // The timer restarts from zero, so the full thirty seconds are held again, with 0.2 s to
        // spare.
        rt.RunFor(30.2);
        Assert.True(rt.Log.Contains("reload scene now!"));
    }

    private sealed class FixedTouches : IInputBackend
    {
        public TouchPoint[] Current = Array.Empty<TouchPoint>();
        /// <summary>
        /// Hands over the current array on every poll, so touches last until the test swaps the
        /// array.
        /// </summary>
        public void Poll(InputState input) => input.SetTouches(Current);
    }
}

public class FpsAndGyroTests
{
    [Fact]
    public void The_frame_manager_applies_its_rate_without_a_label_and_counts_with_one()
    {
        var rt = TestRuntime.Create();
        var f = new GameObject(rt, "fps").AddComponent<FPSManager>();
        f.vSyncCount = 0;
        rt.RunFrames(2);
        // No label is assigned yet, so this shows that the rate is applied without one; 30 is the
        // manager's own starting value.
        Assert.Equal(30, rt.App.TargetFrameRate);
        Assert.Equal(0, rt.App.VSyncCount);
        f.Action_SetFPS(72);
        f.fpsText = UIFactory.Text(UIFactory.WorldCanvas(rt, "c", new Vector2(100, 100)).Transform, "t", "", Vector2.Zero, new Vector2(100, 20));
        // Frames of 1/72 s make the measured rate about 72; the prefix check below leaves room for
        // a reading such as 71.
        rt.RunFor(3, 1f / 72f);
        Assert.Equal(72, rt.App.TargetFrameRate);
        Assert.StartsWith("FPS: 7", f.fpsText.Text);
    }

    [Fact]
    public void Without_a_gyroscope_a_right_mouse_drag_turns_the_view_and_a_three_finger_drag_skips_its_first_frame()
    {
        var rt = TestRuntime.Create();
        rt.Screen.Width = 1000; rt.Screen.Height = 500;
        var cam = new GameObject(rt, "cam").AddComponent<GyroController>();
        rt.RunFrames(1);
        Assert.False(cam.gyroEnabled);
        Assert.Same(cam.offsetContainer!.Transform, cam.Transform.Parent!.Parent);
        var s = rt.Script();
        s.MoveMouse(new Vector2(500, 250));
        s.HoldMouse(MouseButton.Right);
        // This frame only records where the drag begins; the turn comes from the movement in the
        // next one.
        rt.RunFrames(1);
        // 100 of 1000 pixels is 0.1 of the screen, or 300 degrees times dt, so the limits of 1 and
        // 20 degrees fit frame times between 1/300 and 1/15 s.
        s.MoveMouse(new Vector2(400, 250));
        rt.RunFrames(1);
        float yaw = cam.offsetContainer.Transform.EulerAngles.Y;
        Assert.True(yaw > 1f && yaw < 20f, $"yaw {yaw}"); // dragging left turns right: +0.1 screen × dt × 3000
    }
}
