using Quelto.Core;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// Shows the teleport ray while its button is held: letting go ends the aim, and the ray teleports to what
/// it pointed at. The ray is offered only while the rig it belongs to runs (the local user's own rig).
/// </summary>
public sealed class RayController : Behaviour
{
    /// <summary>The controller of the teleport-ray object.</summary>
    public XRController? rayInteractor;
    public ControllerButton teleportButton = ControllerButton.Primary2DAxisUp;
    public float activationThreshold = 0.1f;
    public bool usePcVr;
    public PcVrController? pcVrController;
    public TeleportRayInteractor? xrRayInteractor;
    public LineRenderer? xrInteractorLineVisual;

    /// <summary>Held by a button binding of the controller: aims the ray like the teleport button does.</summary>
    public bool heldByBinding;

    /// <summary>For button bindings: start aiming (press) and teleport where the ray points (release).</summary>
    public void BeginAim() => heldByBinding = true;
    public void EndAim() => heldByBinding = false;

    protected override void Update()
    {
        if (rayInteractor == null)
        {
            Runtime.Log.Warning("the Ray is not assign");
            return;
        }
        if (usePcVr) return;
        var rig = GetComponentInParent<XRRig>(true);
        bool pressed = (rig == null || rig.IsActiveAndEnabled)
            && (heldByBinding || ControllerButtons.IsPressed(rayInteractor.InputDevice, teleportButton, activationThreshold));
        var ray = rayInteractor.GameObject;
        if (ray != GameObject && ray.ActiveSelf != pressed) ray.SetActive(pressed);
    }
}
