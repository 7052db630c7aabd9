using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// The held state of a joint-held object: whether a first hand holds it, whether a second does too,
/// and which player leads. A pole counts as held only while both of its handles are taken.
/// </summary>
public sealed class Interactable : Behaviour
{
    /// <summary>A contact count kept for the grip modes; nothing counts contacts, so only the scene value and the controllers' clamp change it.</summary>
    public int touchCount;
    public XRController? Hand;
    public bool gripped;
    public bool SecondGripped;
    public GameObject? GrippedBy;
    public PoleGrip? poleGrip;

    /// <summary>Whether the body fell of itself before the first hand took it; given back when the last hand lets go.</summary>
    internal bool? GravityWhenFree { get; set; }

    /// <summary>True while any hand holds one of its handles.</summary>
    public bool HeldByAnyHandle => GetComponentsInChildren<GrabPoint>(true).Any(h => h.Gripped);

    protected override void Start()
    {
        poleGrip = GetComponentInChildren<PoleGrip>(true);
    }

    protected override void Update()
    {
        if (poleGrip == null) return;
        gripped = poleGrip.LeftHandGrip != null && poleGrip.LeftHandGrip.Gripped
               && poleGrip.RightHandGrip != null && poleGrip.RightHandGrip.Gripped;
    }

    protected override void OnCollisionEnter(Collision collision) { }

    protected override void OnCollisionExit(Collision collision) { }
}
