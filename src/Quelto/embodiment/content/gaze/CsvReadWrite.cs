using System.Globalization;
using System.Text;
using Quelto.Engine;

namespace Quelto.Embodiment.Content;

/// <summary>
/// Records gaze-focus episodes between a start and a stop and writes them to a semicolon-separated file under
/// the application's data folder: "EyeTrackingData/CSV/Session_yyyy-MM-dd_HHmmss.csv", one row per episode in
/// the order the episodes ended, after a header row that names the scene.
/// </summary>
public sealed class CsvReadWrite : Behaviour
{
    /// <summary>The name of the recorder's object, by which the focus triggers find it.</summary>
    public const string RecorderObjectName = "EyeTrackingRecordCanvas";

    /// <summary>Date and time of an episode row (the culture's separators in place of "/" and ":").</summary>
    public const string RowTimeFormat = "yyyy/MM/dd/, HH:mm:ss";

    /// <summary>Local date and time in a file name.</summary>
    public const string FileTimeFormat = "yyyy-MM-dd_HHmmss";

    public List<string[]> rowData = new();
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
        if (string.IsNullOrEmpty(Runtime.App.PersistentDataPath))
        {
            Runtime.Log.Error("Gaze recording not saved: the application has no data folder.");
            return;
        }
        string path = GetPath();
        try
        {
            System.IO.Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, ToText(), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
            Runtime.Log.Info("Gaze recording saved to " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException or ArgumentException)
        {
            Runtime.Log.Error($"Gaze recording could not be saved to {path}: {e.Message}");
        }
    }
}
