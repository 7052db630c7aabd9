/*
 * Adds up frame time while a flag is set and rewrites the label on each counted frame. Starting
 * and stopping only flip the flag, so a stopped count resumes from its total.
 */
using System.Globalization;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Embodiment.Content.Flood;

/// <summary>The training's stopwatch, shown as hours:minutes:seconds.</summary>
public sealed class Component_Stopwatch : Behaviour
{
    public float timer;
    public float seconds, minutes, hours;
    public bool startCounting;
    public TextLabel? stopwatchText;

    protected override void Start()
    {
        startCounting = false;
        timer = 0f;
    }

    protected override void Update()
    {
        if (!startCounting) return;
        timer += Runtime.Time.DeltaTime;
        ShowTime();
    }

    private void ShowTime()
    {
        // Floored before formatting, since "00" rounds and 59.7 would show as 60. A timer of
        // 3725.4 gives 5 seconds, 2 minutes and 1 hour, shown as 01:02:05.
        seconds = MathF.Floor(timer % 60f);
        minutes = MathF.Floor(timer / 60f % 60f);
        // Not wrapped, so 100 hours shows three digits.
        hours = MathF.Floor(timer / 3600f);
        if (stopwatchText != null) stopwatchText.Text = Format(hours, minutes, seconds);
    }

    internal static string Format(float h, float m, float s)
        => string.Join(":", new[] { h, m, s }.Select(v => v.ToString("00", CultureInfo.InvariantCulture)));

    /// <summary>Counts on from the current time.</summary>
    public void StartTimer() => startCounting = true;

    /// <summary>Stops counting; the last time stays shown.</summary>
    public void stopTimer() => startCounting = false;

    /// <summary>Stops counting and shows "00:00:00".</summary>
    public void resetTimer()
    {
        startCounting = false;
        timer = 0f;
        // Written directly because Update returns early once counting is off.
        if (stopwatchText != null) stopwatchText.Text = "00:00:00";
    }
}
