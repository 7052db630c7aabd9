using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// Lets the shoulder constraint take over as the hand reaches away from the spine: its weight is the
/// hand-to-spine distance times a gain (the constraint clamps it to 0..1 when it applies).
/// </summary>
public sealed class ShoulderCorrection : Behaviour
{
    public float dist;
    public OverrideTransform? shoulders;
    public Transform? handTarget;
    public Transform? spineBone;
    public float offset;

    private bool reported;

    protected override void Awake() => shoulders = GetComponent<OverrideTransform>();

    protected override void FixedUpdate()
    {
        if (handTarget == null || spineBone == null) { PoseMapping.ReportMissing(this, ref reported, "handTarget or spineBone"); return; }
        dist = System.Numerics.Vector3.Distance(handTarget.Position, spineBone.Position);
        if (shoulders == null) { PoseMapping.ReportMissing(this, ref reported, "the shoulder constraint"); return; }
        shoulders.Weight = dist * offset;
    }
}
