using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>Sample: a grabbable object that says so in the log each time its holder pulls the trigger.</summary>
public sealed class Weapon : Behaviour
{
    private XRGrabInteractable? grabbable;

    protected override void Awake() => grabbable = GetComponent<XRGrabInteractable>();

    protected override void OnEnable()
    {
        if (grabbable != null) grabbable.Activated += Fire;
    }

    protected override void OnDisable()
    {
        if (grabbable != null) grabbable.Activated -= Fire;
    }

    public void Fire(ActivateEventArgs args) => Runtime.Log.Info("Fire!!");
}
