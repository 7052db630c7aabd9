using System.Globalization;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Interface;

/// <summary>Reads a slider's value out in a label ("Caption: value"), also after the slider was set without notice.</summary>
public sealed class SliderValueText : Behaviour
{
    public Slider? slider;
    public TextLabel? label;
    public string caption = "";
    public string format = "0.00";

    protected override void LateUpdate()
    {
        if (slider == null || label == null) return;
        string text = caption + ": " + slider.value.ToString(format, CultureInfo.InvariantCulture);
        if (label.Text != text) label.Text = text;
    }
}
