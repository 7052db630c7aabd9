using System.Numerics;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Interface;

/// <summary>Scales its object uniformly by a slider's value.</summary>
public sealed class ResizeBySlider : Behaviour
{
    /// <summary>The last applied scale.</summary>
    public float objScale;
    public Slider? slider;

    /// <summary>Wired to the slider's change.</summary>
    public void Resize()
    {
        if (slider == null) return;
        objScale = slider.value;
        Transform.LocalScale = new Vector3(objScale, objScale, objScale);
    }
}
