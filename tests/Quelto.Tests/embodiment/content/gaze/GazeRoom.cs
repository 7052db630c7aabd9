using System.Globalization;
using Quelto.Embodiment.Content;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment.Content.Gaze;

/// <summary>
/// A scene "DemoRoom" with the recorder and two observed objects, "Poster" and "Chair", in a runtime whose data
/// folder is a temporary one. Frames are 0.05 s, so the focus timer ticks every second frame. Runs with the
/// invariant culture unless a test sets another.
/// </summary>
public sealed class GazeRoom : IDisposable
{
    public const float Frame = 0.05f;
    public readonly TempDir home = new();
    public readonly Runtime rt;
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public GazeRoom(string poster = "Poster")
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        rt = TestRuntime.Create(RuntimePlatform.Android, home: home.Path, clock: new ManualClock(new DateTime(2024, 3, 7, 14, 15, 2, DateTimeKind.Utc)));
        rt.Scenes.RegisterScene("DemoRoom", r =>
        {
            new GameObject(r, CsvReadWrite.RecorderObjectName).AddComponent<CsvReadWrite>();
            new GameObject(r, poster).AddComponent<EyeTrackFocusTrigger>();
            new GameObject(r, "Chair").AddComponent<EyeTrackFocusTrigger>();
        });
        rt.Scenes.RegisterScene("Other", _ => { });
        rt.Scenes.LoadSceneNow("DemoRoom");
        Run(1);
    }

    public CsvReadWrite Recorder => rt.Find(CsvReadWrite.RecorderObjectName)!.GetComponent<CsvReadWrite>()!;
    public EyeTrackFocusTrigger Trigger(string name) => rt.Find(name)!.GetComponent<EyeTrackFocusTrigger>()!;

    public void Run(int frames) => rt.RunFrames(frames, Frame);

    /// <summary>Focus on the object for <paramref name="ticks"/> ticks of the timer.</summary>
    public void Look(string name, int ticks)
    {
        var t = Trigger(name);
        t.GazeFocusChanged(true);
        Run(ticks * 2);
        t.GazeFocusChanged(false);
    }

    public string CsvFolder => Path.Combine(home.Path, "EyeTrackingData", "CSV");

    /// <summary>The file name a recording stopped now gets (local time).</summary>
    public string FileNow()
    {
        var t = rt.Time.Now;
        return Path.Combine(CsvFolder, $"Session_{t:yyyy}-{t:MM}-{t:dd}_{t:HH}{t:mm}{t:ss}.csv");
    }

    /// <summary>The row time of an episode ending now, with the invariant culture's separators.</summary>
    public string RowTimeNow()
    {
        var t = rt.Time.Now;
        return $"{t:yyyy}/{t:MM}/{t:dd}/, {t:HH}:{t:mm}:{t:ss}";
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        home.Dispose();
    }
}
