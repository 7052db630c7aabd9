using System.Numerics;

namespace Quelto.Engine;

/// <summary>
/// A hand that grabs what it touches: when its controller's select input (the grip) is pressed, it
/// takes the nearest selectable interactable with a solid collider within <see cref="Radius"/> of its
/// attach point, holds it while the input stays pressed and lets go when it is released. A press that
/// starts away from everything grabs nothing, even if the hand then sweeps through an object. Pulling the trigger
/// while holding activates the held interactable; releasing it, or letting go, deactivates it.
/// </summary>
public sealed class XRDirectInteractor : XRBaseInteractor
{
    private bool wasPressed;
    private bool wasActivatePressed;
    private XRBaseInteractable? activated;

    /// <summary>The controller whose select input is read; the one on this object when unset.</summary>
    public XRController? Controller { get; set; }

    /// <summary>How far from the attach point a collider may be and still be grabbed, metres.</summary>
    public float Radius { get; set; } = 0.1f;

    /// <summary>Layers whose colliders can be grabbed.</summary>
    public LayerMask InteractionLayers { get; set; } = LayerMask.Everything;

    /// <summary>When off, the controller input is ignored; <see cref="XRBaseInteractor.StartSelect"/> still works.</summary>
    public bool ReadInput { get; set; } = true;

    protected internal override void Awake()
    {
        if (Controller == null) Controller = GetComponent<XRController>();
    }

    protected internal override void OnEnable() => wasPressed = wasActivatePressed = false;

    protected internal override void OnDisable()
    {
        Deactivate();
        base.OnDisable();
    }

    /// <summary>The selectable interactables in reach, nearest first.</summary>
    public List<XRBaseInteractable> ValidTargets()
    {
        var origin = AttachTransform.Position;
        var found = new List<(XRBaseInteractable it, float d, int order)>();
        var hits = Runtime.Physics().OverlapSphere(origin, Radius, InteractionLayers, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < hits.Length; i++)
        {
            var it = hits[i].GetComponentInParent<XRBaseInteractable>();
            if (it == null || !it.IsSelectableBy(this)) continue;
            float d = Vector3.DistanceSquared(hits[i].ClosestPoint(origin), origin);
            int at = found.FindIndex(f => f.it == it);
            if (at < 0) found.Add((it, d, i));
            else if (d < found[at].d) found[at] = (it, d, found[at].order);
        }
        found.Sort(static (a, b) => a.d != b.d ? a.d.CompareTo(b.d) : a.order.CompareTo(b.order));
        return found.Select(f => f.it).ToList();
    }

    protected internal override void Update()
    {
        if (ReadInput && Controller != null)
        {
            bool pressed = Controller.IsSelectPressed;
            if (!pressed && HasSelection) EndSelect();
            else if (pressed && !wasPressed && !HasSelection)
            {
                var nearest = ValidTargets().FirstOrDefault();
                if (nearest != null) StartSelect(nearest);
            }
            wasPressed = pressed;
            bool use = Controller.IsActivatePressed;
            var held = SelectTarget;
            if (activated != null && (!use || held != activated)) Deactivate();
            if (use && !wasActivatePressed && held != null && activated == null)
            {
                activated = held;
                held.OnActivated(new ActivateEventArgs(this, held));
            }
            wasActivatePressed = use;
        }
        else if (activated != null && SelectTarget != activated) Deactivate();
        if (SelectTarget is XRGrabInteractable grab && grab.FirstInteractorSelecting == this) grab.Follow(this);
    }

    private void Deactivate()
    {
        var was = activated;
        activated = null;
        if (was != null && !was.IsDestroyed) was.OnDeactivated(new DeactivateEventArgs(this, was));
    }
}
