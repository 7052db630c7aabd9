/*
 * Counts down by smoothed frame time and samples the frame rate for the label when time runs out.
 */
using System.Globalization;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Core;

/// <summary>Shows the frame rate, refreshed every <see cref="refresh"/> seconds.</summary>
public sealed class FPSMeasurement : Behaviour
{
    public TextLabel? m_Text;
    public float timer;
    public float refresh;
    public float avgFramerate;
    public string display = "{0} FPS";

    protected override void Update()
    {
        float dt = Runtime.Time.SmoothDeltaTime;
        // Reloading waits for the frame after the sample, so a refresh of 0 samples on every frame
        // with dt above 0.
        timer = timer <= 0f ? refresh : timer - dt;
        // The cast drops the fraction: a dt of 0.0167 gives 59.
        if (timer <= 0f && dt > 0f) avgFramerate = (int)(1f / dt);
        if (m_Text != null) m_Text.Text = string.Format(CultureInfo.InvariantCulture, display, avgFramerate);
    }
}
