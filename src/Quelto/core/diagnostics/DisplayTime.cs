using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Core;

/// <summary>A wall clock: three hands turning about their local y axes and an "hh:mm:ss" text.</summary>
public sealed class DisplayTime : Behaviour
{
    public const float hoursToDegrees = 30f, minutesToDegrees = 6f, secondsToDegrees = 6f;

    public Transform? hoursHandPivot;
    public Transform? minutesHandPivot;
    public Transform? secondsHandPivot;
    public TextLabel? textClock;

    protected override void Update() => ShowTime(Runtime.Time.Now.TimeOfDay);

    /// <summary>Sets the hands and the text for a time of day.</summary>
    public void ShowTime(TimeSpan t)
    {
        if (hoursHandPivot != null) hoursHandPivot.LocalRotation = Quat.Euler(0, (float)(-hoursToDegrees * t.TotalHours), 0);
        if (minutesHandPivot != null) minutesHandPivot.LocalRotation = Quat.Euler(0, (float)(-minutesToDegrees * t.TotalMinutes), 0);
        if (secondsHandPivot != null) secondsHandPivot.LocalRotation = Quat.Euler(0, (float)(-secondsToDegrees * t.TotalSeconds), 0);
        if (textClock != null) textClock.Text = LeadingZero(t.Hours) + ":" + LeadingZero(t.Minutes) + ":" + LeadingZero(t.Seconds);
    }

    public static string LeadingZero(int n) => n.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
}
