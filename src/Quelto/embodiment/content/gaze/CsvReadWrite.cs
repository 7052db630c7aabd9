using System.Globalization;
using System.Text;
using Quelto.Engine;

namespace Quelto.Embodiment.Content;

/// <summary>
/// Records gaze-focus episodes between a start and a stop and writes them to a semicolon-separated file under
/// the application's data folder: "EyeTrackingData/CSV/Session_yyyy-MM-dd_HHmmss.csv", one row per episode in
/// the order the episodes ended, after a header row that names the scene.
/// </summary>
/// <remarks>
/// A recording is never lost: one that ends in the same second as an earlier one gets a numbered name of its
/// own ("…_HHmmss_2.csv") instead of replacing it, and one that cannot be written to the data folder goes to
/// <see cref="fallbackFolder"/>; when that fails too it is kept and written with the next recording that can be.
/// </remarks>
public sealed class CsvReadWrite : Behaviour
{
    /// <summary>The name of the recorder's object, by which the focus triggers find it.</summary>
    public const string RecorderObjectName = "EyeTrackingRecordCanvas";

    /// <summary>Date and time of an episode row (the culture's separators in place of "/" and ":").</summary>
    public const string RowTimeFormat = "yyyy/MM/dd/, HH:mm:ss";

    /// <summary>Local date and time in a file name.</summary>
    public const string FileTimeFormat = "yyyy-MM-dd_HHmmss";

    public List<string[]> rowData = new();
    /// <summary>Where a recording goes when the data folder cannot take it.</summary>
    public string fallbackFolder = Path.Combine(Path.GetTempPath(), "quelto", "EyeTrackingData", "CSV");
    // recordings no folder could take yet: their file name and text, oldest first
    private readonly List<(string name, string text)> unsaved = new();

    /// <summary>How many stopped recordings still wait to be written.</summary>
    public int UnsavedRecordings => unsaved.Count;
    /// <summary>Rows are accepted only while true.</summary>
    public bool _enabled;
    /// <summary>A recording is open.</summary>
    public bool _recordingStarted;

    /// <summary>Opens a recording; one already open is thrown away and started again.</summary>
    public void StartRecording()
    {
        _recordingStarted = true;
        rowData.Clear();
        rowData.Add(new[] { "Object Name", "Focus Start Time", "Focus Duration (s)", "Scene Name: " + Runtime.Scenes.ActiveSceneName });
        _enabled = true;
    }

    /// <summary>Adds one focus episode, stamped with the time now, while a recording accepts rows.</summary>
    public void AddToTracking(string objectName, string duration)
    {
        if (!_enabled) return;
        rowData.Add(new[] { objectName ?? "", Runtime.Time.Now.ToString(RowTimeFormat, CultureInfo.CurrentCulture), duration ?? "" });
    }

    /// <summary>Writes the open recording to its file and closes it; without one, does nothing.</summary>
    public void StopRecording()
    {
        if (!_recordingStarted) return;
        Save();
        _enabled = false;
        _recordingStarted = false;
    }

    // leaving the room or closing the application must not lose an open recording
    protected override void OnDisable()
    {
        if (_recordingStarted) StopRecording();
    }

    /// <summary>The file a recording stopped now is written to.</summary>
    public string GetPath() => Runtime.App.PersistentDataPath + "/EyeTrackingData/CSV/Session_"
        + Runtime.Time.Now.ToString(FileTimeFormat, CultureInfo.InvariantCulture) + ".csv";

    /// <summary>The file's text: each row's fields joined by ";" and ended by the line terminator, then one empty line.</summary>
    public string ToText()
    {
        var text = new StringBuilder();
        foreach (var row in rowData)
        {
            text.Append(string.Join(";", row.Select(Field)));
            text.Append(Environment.NewLine);
        }
        text.Append(Environment.NewLine);
        return text.ToString();
    }

    /// <summary>
    /// A field as written: unchanged unless it holds the separator, a quote or a line break (an object's name
    /// may), then quoted with its quotes doubled, so a name can never shift the columns or split a row.
    /// </summary>
    public static string Field(string value)
    {
        if (value.IndexOfAny(new[] { ';', '"', '\r', '\n' }) < 0) return value;
        return "\"" + value.Replace("\"", "\"\"") + "\"";
    }

    private void Save()
    {
        unsaved.Add((Path.GetFileName(GetPath()), ToText()));
        string folder = string.IsNullOrEmpty(Runtime.App.PersistentDataPath) ? ""
            : Path.GetDirectoryName(GetPath())!;
        if (folder == "") Runtime.Log.Error("Gaze recording not saved to the data folder: the application has none.");
        while (unsaved.Count > 0)
        {
            var (name, text) = unsaved[0];
            string? written = folder != "" ? TryWrite(folder, name, text) : null;
            if (written != null) Runtime.Log.Info("Gaze recording saved to " + written);
            else if ((written = TryWrite(fallbackFolder, name, text)) != null)
                Runtime.Log.Warning("Gaze recording saved to the fallback folder instead: " + written);
            else
            {
                Runtime.Log.Error($"Gaze recording {name} could not be written anywhere; it is kept and written with the next recording ({unsaved.Count} waiting).");
                return;
            }
            unsaved.RemoveAt(0);
        }
    }

    /// <summary>
    /// Writes a recording into <paramref name="folder"/> under its name, or under the first numbered variant of
    /// it that no file has yet; the full path written, or null when the folder cannot take it.
    /// </summary>
    private string? TryWrite(string folder, string name, string text)
    {
        string stem = Path.GetFileNameWithoutExtension(name), ext = Path.GetExtension(name);
        try
        {
            System.IO.Directory.CreateDirectory(folder);
            for (int n = 1; n < 1000; n++)
            {
                string path = Path.GetFullPath(Path.Combine(folder, n == 1 ? name : $"{stem}_{n}{ext}"));
                try
                {
                    using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                    var bytes = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text);
                    file.Write(bytes);
                    return path;
                }
                catch (IOException) when (File.Exists(path)) { } // taken by an earlier recording of the same second
            }
            Runtime.Log.Error($"Gaze recording could not be saved to {folder}: every name for {name} is taken.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException or ArgumentException)
        {
            Runtime.Log.Error($"Gaze recording could not be saved to {folder}: {e.Message}");
        }
        return null;
    }
}
