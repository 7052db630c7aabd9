using System.Numerics;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>The controller inputs a scene can pick for an action, buttons as well as axes and stick directions.</summary>
public enum ControllerButton
{
    None, MenuButton, Trigger, Grip, TriggerPressed, GripPressed, PrimaryButton, PrimaryTouch, SecondaryButton,
    SecondaryTouch, Primary2DAxisTouch, Primary2DAxisClick, Primary2DAxisUp, Primary2DAxisDown, Primary2DAxisLeft,
    Primary2DAxisRight,
}

/// <summary>Reads a <see cref="ControllerButton"/> as pressed or not.</summary>
public static class ControllerButtons
{
    /// <summary>
    /// Whether <paramref name="button"/> reads as pressed: an axis or stick direction counts from
    /// <paramref name="threshold"/> up. A device that cannot be read presses nothing.
    /// </summary>
    public static bool IsPressed(XRDevice device, ControllerButton button, float threshold = 0.1f)
    {
        if (!device.IsValid) return false;
        Vector2 stick = device.Primary2DAxis;
        return button switch
        {
            ControllerButton.MenuButton => device.GetButton(XRButton.MenuButton),
            ControllerButton.Trigger => device.GetAxis(XRAxis.Trigger) >= threshold,
            ControllerButton.Grip => device.GetAxis(XRAxis.Grip) >= threshold,
            ControllerButton.TriggerPressed => device.GetButton(XRButton.TriggerButton),
            ControllerButton.GripPressed => device.GetButton(XRButton.GripButton),
            ControllerButton.PrimaryButton => device.GetButton(XRButton.PrimaryButton),
            ControllerButton.PrimaryTouch => device.GetButton(XRButton.PrimaryTouch),
            ControllerButton.SecondaryButton => device.GetButton(XRButton.SecondaryButton),
            ControllerButton.SecondaryTouch => device.GetButton(XRButton.SecondaryTouch),
            ControllerButton.Primary2DAxisTouch => device.GetButton(XRButton.Primary2DAxisTouch),
            ControllerButton.Primary2DAxisClick => device.GetButton(XRButton.Primary2DAxisClick),
            ControllerButton.Primary2DAxisUp => stick.Y >= threshold,
            ControllerButton.Primary2DAxisDown => -stick.Y >= threshold,
            ControllerButton.Primary2DAxisLeft => -stick.X >= threshold,
            ControllerButton.Primary2DAxisRight => stick.X >= threshold,
            _ => false,
        };
    }
}
