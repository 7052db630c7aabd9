/*
 * Checks how gaze episodes become semicolon-separated files: layout, quoting, culture, file names,
 * and what happens when a folder cannot be written. A GazeRoom supplies the runtime, scene,
 * recorder, triggers and a home folder. The usual path is to start a recording, let the room look
 * at a named object for some ticks or add a row directly, stop, and read the file back. Game time
 * moves only while the room runs or looks, so a file name or row time asked for right after a step
 * matches what the recorder used.
 */
using System.Globalization;
using System.Text;
using Quelto.Embodiment.Content;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment.Content.Gaze;

public class CsvReadWriteTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test gets its own room,
    /// disposed afterwards.
    /// </summary>
    private readonly GazeRoom room = new();
    private static string NL => Environment.NewLine;

    public void Dispose() => room.Dispose();

    [Fact]
    public void A_recording_writes_the_header_naming_the_scene_then_one_row_per_episode_and_a_final_empty_line()
    {
        room.Recorder.StartRecording();
        // The second argument counts ticks of a tenth of a second, so 15 gives the duration 1.5.
        room.Look("Poster", 15);
        // Must be read before the room runs on, because the row carries the clock as it stands
        // when the look ends.
        string posterTime = room.RowTimeNow();
        room.Run(130); // 6.5 s on
        room.Look("Chair", 3);
        string chairTime = room.RowTimeNow();
        string file = room.FileNow();
        room.Recorder.StopRecording();

        var bytes = File.ReadAllBytes(file);
        // A UTF-8 mark would put 0xEF first; the file has to open with the header text itself.
        Assert.NotEqual(0xEF, bytes[0]); // no byte-order mark
        Assert.Equal(
            "Object Name;Focus Start Time;Focus Duration (s);Scene Name: DemoRoom" + NL +
            $"Poster;{posterTime};1.5" + NL +
            $"Chair;{chairTime};0.3" + NL + NL,
            Encoding.UTF8.GetString(bytes));
        Assert.Matches(@"^Session_\d{4}-\d{2}-\d{2}_\d{6}\.csv$", Path.GetFileName(file));
        // The date part ends with a separator of its own before the comma.
        Assert.Matches(@"^\d{4}/\d{2}/\d{2}/, \d{2}:\d{2}:\d{2}$", posterTime);
        Assert.False(room.Recorder._recordingStarted);
        Assert.False(room.Recorder._enabled);
        LogAssert.NoUnexpectedErrors(room.rt);
    }

    [Fact]
    public void An_empty_recording_holds_the_header_its_terminator_and_the_final_empty_line()
    {
        room.Recorder.StartRecording();
        string file = room.FileNow();
        room.Recorder.StopRecording();
        Assert.Equal("Object Name;Focus Start Time;Focus Duration (s);Scene Name: DemoRoom" + NL + NL, File.ReadAllText(file));
    }

    [Fact]
    public void Episodes_outside_a_recording_are_dropped_and_a_stop_without_a_recording_writes_nothing()
    {
        room.Look("Poster", 4);
        // Losing focus resets the counter even when no recording takes the episode.
        Assert.Equal(0, room.Trigger("Poster")._counterSeconds);
        room.Recorder.StopRecording();
        // Stopping without a recording does not even create the folder.
        Assert.False(System.IO.Directory.Exists(room.CsvFolder));

        room.Recorder.StartRecording();
        room.Look("Chair", 2);
        room.Recorder.StopRecording();
        room.Look("Poster", 2); // after the stop
        var rows = File.ReadAllLines(room.FileNow());
        // The blank last line is filtered out, leaving the header and the one look made between
        // start and stop.
        Assert.Equal(new[] { "Object Name", "Chair" }, rows.Where(r => r.Length > 0).Select(r => r.Split(';')[0]));
    }

    [Fact]
    public void Starting_again_discards_the_rows_and_names_the_scene_active_at_the_new_start()
    {
        // Without this the scene change would destroy the recorder, which closes its recording and
        // writes the file.
        room.rt.DontDestroyOnLoad(room.Recorder.GameObject);
        room.Recorder.StartRecording();
        room.Look("Poster", 2);
        room.rt.Scenes.LoadSceneNow("Other");
        room.Run(1);
        room.Recorder.StartRecording();
        room.Recorder.AddToTracking("Lamp", "0.2");
        room.Recorder.StopRecording();
        var lines = File.ReadAllLines(room.FileNow());
        Assert.Equal("Object Name;Focus Start Time;Focus Duration (s);Scene Name: Other", lines[0]);
        Assert.Equal(new[] { "Lamp", room.RowTimeNow(), "0.2" }, lines[1].Split(';'));
        // Header, Lamp row and the final empty line: the Poster row of the first start is gone.
        Assert.Equal(3, lines.Length);
    }

    [Fact]
    public void Two_recordings_ending_in_the_same_second_each_keep_a_file_of_their_own()
    {
        room.Recorder.StartRecording();
        room.Look("Poster", 2);
        room.Recorder.StopRecording();
        room.Recorder.StartRecording();
        room.Recorder.AddToTracking("Chair", "0.1");
        room.Recorder.StopRecording();
        room.Recorder.StartRecording();
        room.Recorder.StopRecording();
        // No time passes after the look, so all three recordings end at the same moment and want
        // this one name; the later ones get _2 and _3.
        var first = room.FileNow();
        var second = first.Replace(".csv", "_2.csv");
        var third = first.Replace(".csv", "_3.csv");
        // In ordinal order a full stop sorts before an underscore, which puts the plain name ahead
        // of the numbered ones.
        Assert.Equal(new[] { first, second, third }, System.IO.Directory.GetFiles(room.CsvFolder).Order(StringComparer.Ordinal));
        Assert.Contains("Poster;", File.ReadAllText(first));
        Assert.Contains("Chair;", File.ReadAllText(second));
        Assert.DoesNotContain("Chair;", File.ReadAllText(first));
        Assert.Equal(2, File.ReadAllLines(third).Length); // the header and the final empty line
    }

    [Fact]
    public void Disabling_or_destroying_the_recorder_during_a_recording_writes_the_file_at_once()
    {
        room.Recorder.StartRecording();
        room.Look("Chair", 1);
        room.Recorder.Enabled = false;
        var first = room.FileNow();
        Assert.Contains("Chair;", File.ReadAllText(first));
        // With the file removed, a second write by the later stop would show as the file coming
        // back.
        File.Delete(first);

        room.Recorder.Enabled = true;
        room.Recorder.StopRecording();
        Assert.False(File.Exists(first)); // that recording was closed by the disabling

        room.Recorder.StartRecording();
        room.Look("Poster", 1);
        // The recorder belongs to the scene being left, so its destruction has to write the rows.
        room.rt.Scenes.LoadSceneNow("Other"); // the scene ends
        Assert.Contains("Poster;", File.ReadAllText(room.FileNow()));
    }

    /// <summary>
    /// A field is quoted only if it holds a semicolon, a quote or a line break, and inner quotes
    /// are doubled: "big" becomes ""big"" within the quoted name. A comma is not the separator
    /// here, so it needs no quoting.
    /// </summary>
    [Theory]
    [InlineData("Poster;A", "\"Poster;A\"")]
    [InlineData("The \"big\" board", "\"The \"\"big\"\" board\"")]
    [InlineData("Two\nlines", "\"Two\nlines\"")]
    [InlineData("Plain, with comma", "Plain, with comma")]
    public void A_name_that_holds_the_separator_a_quote_or_a_line_break_is_quoted_and_keeps_its_row_whole(string name, string written)
    {
        room.Recorder.StartRecording();
        room.Recorder.AddToTracking(name, "0.4");
        room.Recorder.StopRecording();
        var text = File.ReadAllText(room.FileNow());
        // The line ends on both sides prove that the name begins its row and that nothing follows
        // the duration.
        Assert.Contains(NL + written + ";" + room.RowTimeNow() + ";0.4" + NL, text);
        Assert.Equal(written, CsvReadWrite.Field(name));
    }

    [Fact]
    public void The_row_time_and_the_duration_use_the_current_culture_s_separators()
    {
        // The invariant culture is read-only; its clone can be changed.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberDecimalSeparator = ",";
        culture.DateTimeFormat.DateSeparator = ".";
        culture.DateTimeFormat.TimeSeparator = "-";
        CultureInfo.CurrentCulture = culture;
        room.Recorder.StartRecording();
        room.Look("Poster", 15);
        var t = room.rt.Time.Now;
        string file = room.FileNow();
        room.Recorder.StopRecording();
        // The expected text is put together from single date parts and literal separators, so it
        // does not go through the culture formatting under test. The decimal comma in 1,5 is
        // harmless because fields are split at semicolons.
        Assert.Equal($"Poster;{t:yyyy}.{t:MM}.{t:dd}., {t:HH}-{t:mm}-{t:ss};1,5", File.ReadAllLines(file)[1]);
    }

    [Fact]
    public void A_missing_folder_is_made_and_a_recording_the_data_folder_cannot_take_goes_to_the_fallback()
    {
        Assert.False(System.IO.Directory.Exists(room.CsvFolder));
        room.Recorder.StartRecording();
        room.Recorder.StopRecording();
        Assert.True(File.Exists(room.FileNow()));

        // the data folder's place is taken by a file: nothing can be written below it
        var fallback = room.Recorder.fallbackFolder = Path.Combine(room.home.Path, "fallback");
        var blocked = Path.Combine(room.home.Path, "blocked");
        File.WriteAllText(blocked, "");
        room.rt.App.PersistentDataPath = blocked;
        room.Recorder.StartRecording();
        room.Recorder.AddToTracking("Poster", "0.7");
        room.Recorder.StopRecording();
        Assert.False(room.Recorder._recordingStarted);
        // The failure on the data folder is logged as an error first, and the successful fallback
        // then adds a warning with the full path.
        Assert.Contains(room.rt.Log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("Gaze recording could not be saved to " + Path.Combine(blocked, "EyeTrackingData")));
        // The fallback keeps the file name the data folder would have had.
        var saved = Path.Combine(fallback, Path.GetFileName(room.FileNow()));
        Assert.Contains("Poster;", File.ReadAllText(saved));
        Assert.Contains(room.rt.Log.Entries, e => e.Level == LogLevel.Warning && e.Text == "Gaze recording saved to the fallback folder instead: " + saved);

        room.rt.App.PersistentDataPath = "";
        room.Recorder.StartRecording();
        room.Recorder.StopRecording();
        Assert.Contains(room.rt.Log.Entries, e => e.Level == LogLevel.Error && e.Text == "Gaze recording not saved to the data folder: the application has none.");
        // The clock has not moved since the previous save, so the name is already taken in the
        // fallback folder and the number is added.
        Assert.True(File.Exists(saved.Replace(".csv", "_2.csv")));
        Assert.Equal(0, room.Recorder.UnsavedRecordings);
        room.Run(2);
        // The text names the messages this test provokes on purpose; other errors still fail it.
        LogAssert.NoUnexpectedErrors(room.rt, "Gaze recording");
    }

    [Fact]
    public void A_recording_no_folder_can_take_is_kept_and_written_with_the_next_one_that_can_be()
    {
        var blocked = Path.Combine(room.home.Path, "blocked");
        File.WriteAllText(blocked, "");
        // The fallback lies below the same plain file, so neither folder can be created.
        room.Recorder.fallbackFolder = Path.Combine(blocked, "fallback");
        var data = room.rt.App.PersistentDataPath;
        room.rt.App.PersistentDataPath = blocked;
        room.Recorder.StartRecording();
        room.Look("Poster", 3);
        // The name is noted before time moves on, because the kept recording is later written
        // under it and not under the name of the later stop.
        string lost = Path.GetFileName(room.FileNow());
        room.Recorder.StopRecording();
        Assert.Equal(1, room.Recorder.UnsavedRecordings);
        Assert.Contains(room.rt.Log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith($"Gaze recording {lost} could not be written anywhere; it is kept"));

        // 30 frames of 0.05 s are 1.5 s, enough for the second recording to get a name of its own.
        room.Run(30); // later, the data folder is back
        room.rt.App.PersistentDataPath = data;
        room.Recorder.StartRecording();
        room.Look("Chair", 2);
        room.Recorder.StopRecording();
        // This stop wrote both recordings, each to its own file, as the checks below confirm.
        Assert.Equal(0, room.Recorder.UnsavedRecordings);
        Assert.Contains("Poster;", File.ReadAllText(Path.Combine(room.CsvFolder, lost)));
        Assert.Contains("Chair;", File.ReadAllText(room.FileNow()));
        Assert.DoesNotContain("Poster;", File.ReadAllText(room.FileNow()));
    }
}
