using System.Collections;
using System.Globalization;
using Quelto.Engine;

namespace Quelto.Embodiment.Content;

/// <summary>
/// Put on an object whose gaze focus is recorded. It counts the focus time in ticks of 0.1 s of game time and,
/// when the focus leaves, hands the object's name and the time to the recorder on "EyeTrackingRecordCanvas".
/// </summary>
public sealed class EyeTrackFocusTrigger : Behaviour, IGazeFocusable
{
    /// <summary>Seconds between two ticks of the focus timer.</summary>
    public const double Tick = 0.1;

    public CsvReadWrite? _csvReadWrite;
    /// <summary>True while the object has the focus.</summary>
    public bool _timerActive;
    /// <summary>The focus time of the current episode in seconds.</summary>
    public double _counterSeconds;

    private bool started;

    protected override void Start()
    {
        started = true;
        var recorder = Runtime.Find(CsvReadWrite.RecorderObjectName);
        _csvReadWrite = recorder != null ? recorder.GetComponent<CsvReadWrite>() : null;
        if (_csvReadWrite == null)
            Runtime.Log.Warning($"Gaze focus on '{Name}' is not recorded: there is no \"{CsvReadWrite.RecorderObjectName}\" with a recorder.");
        StartCoroutine(CountFocus());
    }

    // routines stop with their owner; a trigger switched off and on again keeps counting
    protected override void OnEnable()
    {
        if (started) StartCoroutine(CountFocus());
    }

    private IEnumerator CountFocus()
    {
        while (true)
        {
            if (_timerActive) _counterSeconds += Tick;
            yield return new WaitForSeconds((float)Tick);
        }
    }

    /// <summary>Starts timing when the focus arrives; reports and resets the time when it leaves.</summary>
    public void GazeFocusChanged(bool hasFocus)
    {
        if (hasFocus)
        {
            _timerActive = true;
            return;
        }
        if (_csvReadWrite != null) _csvReadWrite.AddToTracking(Name, DurationText(_counterSeconds));
        _counterSeconds = 0;
        _timerActive = false;
    }

    /// <summary>A duration as written in a recording: at most 15 significant digits, the current culture's decimal separator.</summary>
    public static string DurationText(double seconds) => seconds.ToString("G15", CultureInfo.CurrentCulture);
}
