using System.Globalization;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Interface;

/// <summary>The unit a slider label shows.</summary>
public enum Unit
{
    Percentage = 0,
    Cm = 1,
    Meter = 2,
}

/// <summary>Shows a slider's value with two decimals and its unit ("50.00 %").</summary>
public sealed class Slider_AddOn : Behaviour
{
    public Unit unit;
    public Slider? slider;
    public TextLabel? textMesh;

    protected override void Start() => PercentageSlider_isSlided();

    /// <summary>Wired to the slider's change: rewrites the label.</summary>
    public void PercentageSlider_isSlided()
    {
        if (textMesh == null) return;
        textMesh.Text = getValue().ToString("0.00", CultureInfo.InvariantCulture) + " " + getUnit();
    }

    /// <summary>The shown number: the position in the range as a percentage, or the raw value for lengths.</summary>
    public float getValue()
    {
        if (slider == null) return 0f;
        switch (unit)
        {
            case Unit.Percentage:
                float span = slider.maxValue - slider.minValue;
                return span == 0 ? 0f : (slider.value - slider.minValue) / span * 100f;
            case Unit.Cm:
            case Unit.Meter:
                return slider.value;
            default:
                return 0f;
        }
    }

    public string getUnit() => unit switch
    {
        Unit.Percentage => "%",
        Unit.Cm => "Cm",
        Unit.Meter => "Meter",
        _ => "",
    };
}
