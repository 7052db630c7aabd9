/*
 * Checks the trigger that times how long an object holds the gaze and hands the duration to the
 * recorder when the focus is lost. Tests report focus changes by hand or through the room's look
 * helper, run the room in steps of 0.05 s, so two frames make one tick, and read either the live
 * counter or the written file.
 */
using Quelto.Embodiment.Content;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment.Content.Gaze;

public class EyeTrackFocusTriggerTests : IDisposable
{
    private readonly GazeRoom room = new();

    public void Dispose() => room.Dispose();

    /// <summary>
    /// Ends the recording to get the file written, then takes the last field of each row, skipping
    /// the header and the empty last line. Call it once, after the last look.
    /// </summary>
    private string[] Durations()
    {
        room.Recorder.StopRecording();
        return File.ReadAllLines(room.FileNow()).Skip(1).Where(l => l.Length > 0).Select(l => l.Split(';')[^1]).ToArray();
    }

    [Fact]
    public void The_trigger_finds_the_recorder_by_its_object_name_and_counts_ticks_of_a_tenth_of_a_second()
    {
        var poster = room.Trigger("Poster");
        Assert.Same(room.Recorder, poster._csvReadWrite);
        poster.GazeFocusChanged(true);
        Assert.True(poster._timerActive);
        room.Run(2 * 7);
        Assert.Equal(0.7, poster._counterSeconds, 9);
        room.Trigger("Chair").GazeFocusChanged(true); // each trigger counts its own episode
        room.Run(2 * 3);
        Assert.Equal(1.0, poster._counterSeconds, 9);
        Assert.Equal(0.3, room.Trigger("Chair")._counterSeconds, 9);
    }

    /// <summary>
    /// The rows for 3 and 10 catch a counter that adds up tenths: in doubles that gives
    /// 0.30000000000000004 and 0.9999999999999999 instead of 0.3 and 1.
    /// </summary>
    [Theory]
    [InlineData(10, "1")]
    [InlineData(3, "0.3")]
    [InlineData(15, "1.5")]
    [InlineData(1, "0.1")]
    public void The_reported_duration_is_the_tick_count_times_a_tenth_in_the_shortest_form(int ticks, string written)
    {
        room.Recorder.StartRecording();
        room.Look("Poster", ticks);
        Assert.Equal(new[] { written }, Durations());
    }

    [Fact]
    public void Focus_gained_and_lost_within_one_tick_is_reported_as_zero_and_every_loss_resets_the_counter()
    {
        room.Recorder.StartRecording();
        var chair = room.Trigger("Chair");
        chair.GazeFocusChanged(true);
        // No frame runs in between, so there are no ticks, yet the episode still gets a row with
        // 0.
        chair.GazeFocusChanged(false);
        Assert.Equal(0, chair._counterSeconds);
        Assert.False(chair._timerActive);
        room.Look("Chair", 2);
        Assert.Equal(0, chair._counterSeconds);
        Assert.Equal(new[] { "0", "0.2" }, Durations());
    }

    [Fact]
    public void The_timer_follows_scaled_game_time_and_keeps_counting_after_the_trigger_is_switched_off_and_on()
    {
        var poster = room.Trigger("Poster");
        poster.GazeFocusChanged(true);
        poster.Enabled = false;
        room.Run(10);
        Assert.Equal(0, poster._counterSeconds);
        poster.Enabled = true;
        room.Run(2 * 4);
        // Eight frames are four ticks, and the immediate tick after switching on may add a fifth,
        // hence 0.4 to 0.5 with a small margin.
        Assert.InRange(poster._counterSeconds, 0.39, 0.51); // the restarted routine ticks at once, then every tenth
    }

    [Fact]
    public void Without_a_recorder_in_the_scene_the_trigger_warns_once_and_a_focus_loss_only_resets()
    {
        // A separate runtime, because the room's own scene already holds a recorder.
        var rt = TestRuntime.Create(RuntimePlatform.Android);
        var lone = new GameObject(rt, "Poster").AddComponent<EyeTrackFocusTrigger>();
        rt.RunFrames(2);
        lone.GazeFocusChanged(true);
        rt.RunFor(0.5);
        lone.GazeFocusChanged(false);
        Assert.Equal(0, lone._counterSeconds);
        Assert.Single(rt.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("EyeTrackingRecordCanvas"));
        LogAssert.NoUnexpectedErrors(rt);
    }
}
