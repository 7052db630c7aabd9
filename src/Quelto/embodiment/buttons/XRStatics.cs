using Quelto.Engine;
using Feature = Quelto.Engine.XRButton;

namespace Quelto.Embodiment.Buttons;

/// <summary>Maps a bindable button to the controller's boolean input feature.</summary>
public static class XRStatics
{
    /// <summary>The input feature that <paramref name="button"/> reads; an unknown value logs an error and reads the trigger.</summary>
    public static Feature GetFeature(XRButton button, Log? log = null)
    {
        switch (button)
        {
            case XRButton.Trigger: return Feature.TriggerButton;
            case XRButton.Grip: return Feature.GripButton;
            case XRButton.Primary: return Feature.PrimaryButton;
            case XRButton.PrimaryTouch: return Feature.PrimaryTouch;
            case XRButton.Secondary: return Feature.SecondaryButton;
            case XRButton.SecondaryTouch: return Feature.SecondaryTouch;
            case XRButton.Primary2DAxisClick: return Feature.Primary2DAxisClick;
            case XRButton.Primary2DAxisTouch: return Feature.Primary2DAxisTouch;
            default:
                log?.Error("button " + button + " not found");
                return Feature.TriggerButton;
        }
    }
}
