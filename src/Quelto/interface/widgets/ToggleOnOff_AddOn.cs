using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Interface;

/// <summary>Shows one of two labels by a toggle's value: <see cref="textOn"/> while it is off, <see cref="textOff"/> while it is on.</summary>
public sealed class ToggleOnOff_AddOn : Behaviour
{
    public TextLabel? textOn;
    public TextLabel? textOff;

    /// <summary>Wired to the toggle's change.</summary>
    public void OnToggleClicked(Toggle _toggle)
    {
        if (_toggle == null) return;
        ShowTextOn(_toggle.isOn);
    }

    public void ShowTextOn(bool _value)
    {
        if (textOn != null) textOn.GameObject.SetActive(!_value);
        if (textOff != null) textOff.GameObject.SetActive(_value);
    }
}
